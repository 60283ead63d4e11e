/*
 * Checks the screens that ask or tell the player something: the yes/no dialog, the notice and the
 * tutorial hints. Each test builds one from its prefab in a bare world, steps once, shows it,
 * sends pad or pointer input and steps past the fade. The dialog and the notice accept an answer
 * at once but run their callback and destroy themselves only after fading out, so the tests check
 * both moments. Callbacks are counted, not just noticed, because one press can arrive several
 * times.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The yes/no dialog and the notice screen from their templates, answered by the gamepad and by taps.</summary>
public class UiDialogTests
{
    /// <summary>
    /// The prefab is instantiated with no parent, unlike the tutorial hints, which are placed under
    /// a HUD canvas.
    /// </summary>
    static T Create<T>(string prefab) where T : Component =>
        EngineObject.Instantiate(ContentLoader.current.GetPrefab(prefab)).GetComponent<T>()!;

    // Screen pixels (origin lower-left) of the dialog's buttons at the 1600 × 900 reference size.
    static readonly Vector2 YesButton = new(800 + 170, 450 - 112);
    /// <summary>
    /// Works out to (630, 338): 170 left of the screen's middle and 112 below it. Yes mirrors it at
    /// (970, 338).
    /// </summary>
    static readonly Vector2 NoButton = new(800 - 170, 450 - 112);

    [Fact]
    public void A_yes_no_dialog_answered_by_the_gamepads_confirm_button_runs_onYes_once()
    {
        using var w = TestGame.Bare();
        var dialog = Create<YesNoDialog>("YesNoDialog");
        int yes = 0, no = 0;
        dialog.onYes = () => yes++;
        dialog.onNo = () => no++;
        w.Step();
        // Not shown yet: the button does nothing.
        w.host.TapButton(GamepadButton.East);
        // Longer than the fade-out, so a press wrongly taken before Show would already have
        // destroyed the dialog by the next check.
        w.StepSeconds(0.4f);
        Assert.True(dialog);
        dialog.Show("Open the gate?", "DOOR_YES_1", "DOOR_NO_1");
        Assert.Equal("Open the gate?", dialog.bodyText!.text);
        Assert.Equal(GameString.Get("DOOR_YES_1"), dialog.yesText!.text);
        Assert.Equal(GameString.Get("DOOR_NO_1"), dialog.noText!.text);

        // One press and release reaches the dialog three times; it answers once, after its fade.
        w.host.PressButton(GamepadButton.East);
        w.Step();
        w.host.ReleaseButton(GamepadButton.East);
        w.Step();
        // The answer is taken but still pending: isShown drops at once, while onYes waits for the
        // fade.
        Assert.Equal(0, yes);
        Assert.False(dialog.isShown);
        // South is the cancel button. Pressed during the fade-out, it must not add a no to the yes
        // already given, hence (1, 0) below.
        w.host.TapButton(GamepadButton.South);
        w.StepSeconds(0.4f);
        Assert.Equal((1, 0), (yes, no));
        // An engine object converts to false once destroyed, so this checks that the dialog is
        // gone, not that the variable is null.
        Assert.False(dialog);
        Assert.Empty(EngineObject.FindObjectsOfType<YesNoDialog>());
        // Gone for good: later presses reach nothing.
        w.host.TapButton(GamepadButton.East);
        w.StepSeconds(0.3f);
        Assert.Equal(1, yes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_or_the_no_button_runs_onNo(bool byGamepad)
    {
        using var w = TestGame.Bare();
        var dialog = Create<YesNoDialog>("YesNoDialog");
        int yes = 0, no = 0;
        dialog.onYes = () => yes++;
        dialog.onNo = () => no++;
        w.Step();
        dialog.Show("Return to the title?", "UI_GOTO_TITLE", "UI_CANCEL");
        // South and the on-screen No button must lead to the same result: one onNo, no onYes, and
        // the dialog destroyed.
        if (byGamepad) w.host.TapButton(GamepadButton.South);
        else w.host.Click(NoButton);
        w.StepSeconds(0.4f);
        Assert.Equal((0, 1), (yes, no));
        Assert.False(dialog);
    }

    [Fact]
    public void Two_quick_taps_on_yes_answer_once()
    {
        using var w = TestGame.Bare();
        var dialog = Create<YesNoDialog>("YesNoDialog");
        int yes = 0;
        dialog.onYes = () => yes++;
        w.Step();
        dialog.Show("Wake it?", "DELIGHT_YES", "DELIGHT_NO");
        w.host.Click(YesButton);
        // Lands after the first tap has already answered, while the dialog has yet to fade out, so
        // it must be dropped.
        w.host.Click(YesButton);
        w.StepSeconds(0.4f);
        Assert.Equal(1, yes);
    }

    [Fact]
    public void A_notice_ignores_OK_for_its_first_moment_then_closes_once()
    {
        using var w = TestGame.Bare();
        var camera = TestGame.MainCamera();
        var notice = Create<NoticeScreen>("NoticeScreen");
        int closed = 0;
        notice.onClose = () => closed++;
        w.Step();
        // Show returns a task, kept here to check below that it has completed once the fade-in
        // time has passed.
        var shown = notice.Show("KEY_GET_1", false);
        Assert.True(notice.isShown);
        Assert.Equal(GameString.Get("KEY_GET_1"), notice.bodyText!.text);
        // OK right away is the press that led here: ignored.
        w.host.TapButton(GamepadButton.East);
        Assert.True(notice.isShown);
        w.StepSeconds(0.3f);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.True(notice.canHide);
        // The main camera is switched off while the notice fully covers the screen.
        Assert.False(camera.enabled);
        Assert.Equal(1f, notice.bgRawImage!.alpha, 3);

        w.host.TapButton(GamepadButton.East);
        Assert.False(notice.isShown);
        // The camera is back as soon as the notice starts to close, before any step, so the scene
        // is drawn again during the fade-out. onClose is counted only after that fade.
        Assert.True(camera.enabled);
        w.StepSeconds(0.4f);
        Assert.Equal(1, closed);
        Assert.False(notice);
    }

    [Fact]
    public void The_notice_closes_with_its_OK_button_too()
    {
        using var w = TestGame.Bare();
        var notice = Create<NoticeScreen>("NoticeScreen");
        int closed = 0;
        notice.onClose = () => closed++;
        w.Step();
        _ = notice.Show("ACTIVATE_LAMP", true);
        // Gets past the opening moment in which OK is ignored; without it the click below could be
        // dropped.
        w.StepSeconds(0.3f);
        // The OK pill sits 212 units below the middle of the screen.
        w.host.Click(new Vector2(800, 450 - 212));
        w.StepSeconds(0.4f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_tutorial_hints_start_hidden_and_fade_in_and_out()
    {
        using var w = TestGame.Bare();
        var canvas = UIFactory.CreateCanvas("HUD");
        var guide = EngineObject.Instantiate(ContentLoader.current.GetPrefab("TutorialGuide"), canvas.transform).GetComponent<TutorialGuide>()!;
        w.Step();
        Assert.Equal((0f, 0f), (guide.leftCanvasGroup!.alpha, guide.rightCanvasGroup!.alpha));
        guide.ShowLeftFinger();
        w.StepSeconds(0.35f);
        Assert.Equal(1f, guide.leftCanvasGroup.alpha, 3);
        // The two hints fade separately: showing the left one leaves the right at exactly 0.
        Assert.Equal(0f, guide.rightCanvasGroup.alpha);
        guide.HideLeftFinger();
        w.StepSeconds(0.5f);
        // Fading out is slower than fading in. Half a second in, alpha is only about halfway, and
        // it reaches 0 by 1.1 seconds in total, whereas 0.35 seconds were enough to appear.
        Assert.InRange(guide.leftCanvasGroup.alpha, 0.3f, 0.7f);
        w.StepSeconds(0.6f);
        Assert.Equal(0f, guide.leftCanvasGroup.alpha, 3);
    }
}
