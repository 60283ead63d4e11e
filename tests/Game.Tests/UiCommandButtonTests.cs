/*
 * Drives the field's command button through its public signals and simulated input, then reads
 * back its label, alpha, glyph and reported clicks. Setup puts a new button under its own HUD
 * canvas and connects a listener to the click signal; after that a test emits show or hide
 * requests, sends taps, and compares the collected list. Fades need stepped time, so alpha is
 * checked only after the world has advanced.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirelo;
using OskaFramework;
using CommandType = Mirelo.FieldCommandButton.CommandType;

namespace Game.Tests;

/// <summary>The context button from its template under a HUD canvas, driven by the field signals.</summary>
public class UiCommandButtonTests
{
    // The button's middle: 122 units above the bottom centre of the 1600 × 900 screen.
    static readonly Vector2 ButtonCentre = new(800, 122);

    /// <summary>
    /// The returned list is live: the listener keeps appending to it, so a test can read it again
    /// after each input. Emit requests only after this call, when the button exists and has been
    /// stepped once.
    /// </summary>
    static (FieldCommandButton button, List<CommandType> clicks) Setup(TestGame w)
    {
        var canvas = UIFactory.CreateCanvas("HUD");
        var button = EngineObject.Instantiate(ContentLoader.current.GetPrefab("FieldCommandButton"), canvas.transform).GetComponent<FieldCommandButton>()!;
        var clicks = new List<CommandType>();
        Oska.Signal<FieldSignal.CommandButtonClicked>().Connect(v => clicks.Add((CommandType)v));
        w.Step();
        return (button, clicks);
    }

    static void RequestShow(CommandType t) => Oska.Signal<FieldSignal.CommandButtonShowRequest>().Emit(t);
    static void RequestHide() => Oska.Signal<FieldSignal.CommandButtonHideRequest>().Emit();

    /// <summary>
    /// Unknown has no text key, yet the button must still show, with an empty label. The 0.3
    /// seconds are enough for the fade-in to reach full alpha.
    /// </summary>
    [Theory]
    [InlineData(CommandType.StartTalk, "UI_TALK")]
    [InlineData(CommandType.ProceedTalk, "UI_NEXT")]
    [InlineData(CommandType.StartEvent, "UI_CHECK")]
    [InlineData(CommandType.StartCatEvent, "UI_CAT")]
    [InlineData(CommandType.UseJumpPad, "UI_JUMP")]
    [InlineData(CommandType.Unknown, null)]
    public void A_show_request_labels_the_button_by_its_command(CommandType type, string? key)
    {
        using var w = TestGame.Bare();
        var (button, _) = Setup(w);
        RequestShow(type);
        w.StepSeconds(0.3f);
        Assert.True(button.isShown);
        Assert.Equal(key == null ? "" : GameString.Get(key), button.label);
        // Guards the label check above, which would also pass if the text lookup gave an empty
        // string for a real key. Unknown has no key, so UI_TALK is looked up in its place.
        Assert.NotEqual("", GameString.Get(key ?? "UI_TALK"));
        Assert.Equal(1f, button.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void A_second_show_keeps_the_first_type_and_a_tap_reports_it()
    {
        using var w = TestGame.Bare();
        var (button, clicks) = Setup(w);
        RequestShow(CommandType.StartTalk);
        RequestShow(CommandType.StartEvent);
        w.StepSeconds(0.3f);
        Assert.Equal(GameString.Get("UI_TALK"), button.label);
        // The tap proves that the ignored second request changed the reported type no more than
        // the label.
        w.host.Click(ButtonCentre);
        Assert.Equal(new[] { CommandType.StartTalk }, clicks);
    }

    [Fact]
    public void The_gamepads_OK_works_like_a_tap_only_while_shown()
    {
        using var w = TestGame.Bare();
        var (button, clicks) = Setup(w);
        w.host.TapButton(GamepadButton.East);
        w.Step();
        Assert.Empty(clicks);
        RequestShow(CommandType.UseJumpPad);
        // No step separates the show request from this tap, so the button must accept a press
        // before its fade-in is over.
        w.host.TapButton(GamepadButton.East);
        w.Step();
        // The press reaches the button at each phase (twice on the way down, once on release); it acts once.
        Assert.Equal([CommandType.UseJumpPad], clicks);
        // Enter is the same press by keyboard.
        w.host.Tap(Key.Enter);
        w.Step();
        Assert.Equal(2, clicks.Count);
        RequestHide();
        // Tapped straight after the hide request: presses must stop counting at the request, not
        // at the end of the fade-out. The count stays at 2, one from East and one from Enter.
        w.host.TapButton(GamepadButton.East);
        w.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_confirm_held_from_before_the_button_showed_does_not_press_it()
    {
        using var w = TestGame.Bare();
        var (_, clicks) = Setup(w);
        w.host.PressButton(GamepadButton.East);
        w.Step();
        RequestShow(CommandType.StartEvent);
        // Keeps East held for 30 steps with the button up, so neither the holding nor the later
        // release may count as a press.
        w.Step(30);
        w.host.ReleaseButton(GamepadButton.East);
        w.Step();
        Assert.Empty(clicks);
        // A fresh press is reported, which shows the list was empty because of the held button and
        // not because the button was deaf.
        w.host.TapButton(GamepadButton.East);
        w.Step();
        Assert.Equal([CommandType.StartEvent], clicks);
    }

    [Fact]
    public void A_hidden_button_fades_out_and_takes_no_taps()
    {
        using var w = TestGame.Bare();
        var (button, clicks) = Setup(w);
        Assert.Equal(0f, button.GetComponent<CanvasGroup>()!.alpha);
        w.host.Click(ButtonCentre);
        Assert.Empty(clicks);
        RequestShow(CommandType.StartEvent);
        w.StepSeconds(0.3f);
        RequestHide();
        // A repeated hide request must neither restart the button nor disturb the fade already
        // running.
        RequestHide();
        w.StepSeconds(0.3f);
        Assert.False(button.isShown);
        Assert.Equal(0f, button.GetComponent<CanvasGroup>()!.alpha, 3);
        w.host.Click(ButtonCentre);
        Assert.Empty(clicks);
        // Hidden then shown again within the fade: the new show wins.
        RequestShow(CommandType.StartTalk);
        w.Step(3);
        RequestHide();
        w.Step(3);
        RequestShow(CommandType.StartCatEvent);
        // Long enough for the interrupted fade-out to have finished too; if it were still running
        // alongside the new show, alpha would not settle at 1.
        w.StepSeconds(0.3f);
        Assert.Equal(1f, button.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Equal(GameString.Get("UI_CAT"), button.label);
    }

    [Fact]
    public void The_button_shows_the_confirm_control_of_the_device_used_last()
    {
        using var w = TestGame.Bare();
        var (button, _) = Setup(w);
        RequestShow(CommandType.StartTalk);
        Assert.Equal("Enter", button.glyphText!.text);
        // DpadLeft is not the confirm control, so the glyph follows the device and not the button
        // pressed. Space below does the same for the keyboard, where the glyph reads Enter.
        w.host.TapButton(GamepadButton.DpadLeft);
        w.Step();
        Assert.Equal("B", button.glyphText.text);
        w.host.Tap(Key.Space);
        w.Step();
        Assert.Equal("Enter", button.glyphText.text);
    }
}
