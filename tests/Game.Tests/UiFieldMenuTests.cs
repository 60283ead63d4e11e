/*
 * Boots the game headless, drives the field menu with simulated keys, pad buttons and taps, and
 * checks what the screen, the controller and the engine show after each action. A field test
 * starts in FieldScene_Boy_1, opens the menu from Walk and waits with WaitUntilReady before it
 * acts, since presses during the fade-in are ignored. After a closing press it waits with
 * WaitUntilClosed, so that the next press meets Walk and not a menu still on its way out. The
 * controller's state tells which side took a press. Confirmations are separate YesNoDialog objects
 * lying over the menu, looked up when needed.
 */
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The field menu through the real boot: opened from Walk only (bag button, Escape, the pad's
/// start, which closes it too), what it shows, its confirmations, and driven by keys alone and by pad alone.</summary>
public class UiFieldMenuTests
{
    /// <summary>
    /// Looked up through the running controller on each use, so after a scene load it gives the
    /// current kit's screen and not a stale one. It needs a field scene to be up.
    /// </summary>
    static FieldMenuScreen menu => TestGame.controller._fieldSceneKit.fieldMenuScreen!;

    /// <summary>
    /// Seconds are cut down to whole minutes: 3725 is 1 h 2 min 5 s and shows 01：02. The cap is 999
    /// hours, which is 59940 minutes; one second less still shows 998：59, and anything above stays
    /// at 999：00. The colon is the full-width one.
    /// </summary>
    [Theory]
    [InlineData(0, "00：00")]
    [InlineData(59, "00：00")]
    [InlineData(3725, "01：02")]
    [InlineData(59940 * 60 - 1, "998：59")]
    [InlineData(59940 * 60, "999：00")]
    [InlineData(int.MaxValue, "999：00")]
    public void Play_time_shows_hours_and_minutes_up_to_999(int seconds, string shown) =>
        Assert.Equal(shown, FieldMenuScreen.PlayTimeText(seconds));

    [Fact]
    public void The_menu_opens_from_Walk_only_and_shows_the_records()
    {
        // The records go into the save before the boot, so the menu is tested on loaded values.
        // They all differ, so a label wired to the wrong record would show up.
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, store =>
        {
            store.playerResourceData.coin = 120;
            store.playerResourceData.star = 7;
            store.playerResourceData.keys.Add(2);
            store.playerStatusData.coinBonus = 3;
            store.playerStatusData.playSeconds = 3725;
        });
        var kit = TestGame.controller._fieldSceneKit;
        Assert.True(kit.bagButton!.gameObject.activeInHierarchy);
        Assert.True(kit.settingsButton!.gameObject.activeInHierarchy);

        game.PressKey(Key.Escape);
        // The state changes with the press itself, while the screen still has to fade in; hence
        // the state is checked first and the wait follows.
        Assert.True(TestGame.controller.IsState<Menu>());
        game.WaitUntilReady(menu);
        Assert.Equal("01：02", menu.playTimeText!.text);
        Assert.Equal(("120", "7"), (menu.coinText!.text, menu.starText!.text));
        Assert.Equal((true, "+3"), (menu.coinBonusObj!.activeSelf, menu.coinBonusText!.text));
        // Key ids start at 1, so key 2 lights the icon at index 1 and no other.
        Assert.Equal([false, true, false, false, false, false], menu.keyIcons.Select(k => k.isShown));
        Assert.Equal([1, 2, 3, 4, 5, 6], menu.keyIcons.Select(k => k.id));
        Assert.False(menu.chapterButtonNode!.activeSelf);
        // The world stands still behind the menu: physics stepping is off while it is open and
        // must be back on after closing, or the field would stay frozen.
        Assert.False(Physics.autoSimulation);

        // Escape closes it again, and the same press does not open it anew.
        game.PressKey(Key.Escape);
        game.WaitUntilClosed(menu);
        Assert.True(TestGame.controller.IsState<Walk>());
        Assert.True(Physics.autoSimulation);

        // The bag button opens it too; the pad's start button does, from Walk.
        game.Tap(kit.bagButton);
        Assert.True(TestGame.controller.IsState<Menu>());
        game.WaitUntilReady(menu);
        game.Tap(menu.okButton!);
        game.WaitUntilClosed(menu);
        game.PressPad(GamepadButton.Start);
        Assert.True(TestGame.controller.IsState<Menu>());
        game.WaitUntilReady(menu);
        // South is the pad's cancel and closes the menu from any ready state without a question;
        // East is its confirm.
        game.PressPad(GamepadButton.South);
        game.WaitUntilClosed(menu);
        // Start closes what it opened, and its press does not reopen it.
        game.PressPad(GamepadButton.Start);
        game.WaitUntilReady(menu);
        game.PressPad(GamepadButton.Start);
        game.WaitUntilClosed(menu);
        Assert.True(TestGame.controller.IsState<Walk>());

        // Elsewhere than Walk neither key opens anything.
        var key = new GameObject("Key").AddComponent<FieldKey>();
        // A key made by hand and announced by signal puts the controller into GetKey without
        // walking the player to a real one.
        key.id = 3;
        key.getMessageKey = "KEY_GET_3";
        Oska.Signal<FieldSignal.GetKey>().Emit(key);
        Assert.True(TestGame.controller.IsState<GetKey>());
        game.PressKey(Key.Escape);
        game.PressKey(Key.Tab);
        game.PressPad(GamepadButton.Start);
        Assert.True(TestGame.controller.IsState<GetKey>());
    }

    [Fact]
    public void The_chapter_button_appears_once_the_game_is_cleared_and_no_bonus_hides_the_badge()
    {
        // No coin bonus is put into this save, so the badge must be hidden, as must the chapter
        // button before the game is cleared.
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        game.PressKey(Key.Escape);
        game.WaitUntilReady(menu);
        Assert.False(menu.chapterButtonNode!.activeSelf);
        Assert.False(menu.coinBonusObj!.activeSelf);
        game.PressKey(Key.Escape);
        game.WaitUntilClosed(menu);

        // Set while the menu is closed: the button has to follow the flag at the next opening,
        // without a reload of the scene.
        Mirelo.Game.globalStore.globalFlagData.isGameCleared = true;
        game.PressKey(Key.Escape);
        game.WaitUntilReady(menu);
        Assert.True(menu.chapterButtonNode.activeSelf);
        // The buttons stand one under the other with the chapter button in third place.
        var ys = new[] { menu.checkPointButton!.gameObject, menu.titleButton!.gameObject, menu.chapterButtonNode, menu.quitButtonNode! }
            .Select(o => o.GetComponent<Engine.UI.RectTransform>()!.anchoredPosition.Y).ToArray();
        // A higher y stands further up, so a list already in descending order reads from top to
        // bottom.
        Assert.Equal(ys.OrderByDescending(y => y), ys);
        game.Tap(menu.chapterButton!);
        game.WaitForQuestion().OnClickYes();
        game.WaitForField(SceneName.FieldScene_Last_6);
    }

    [Fact]
    public void Back_to_title_asks_first_and_no_keeps_the_menu_open()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        game.Tap(TestGame.controller._fieldSceneKit.bagButton!);
        // A press during the fade-in does nothing.
        game.Tap(menu.titleButton!);
        // Looked for at once after the tap, before the menu is ready, so a question opened by the
        // early tap would be caught here.
        Assert.Null(EngineObject.FindObjectOfType<YesNoDialog>());
        game.WaitUntilReady(menu);

        game.Tap(menu.titleButton!);
        var dialog = game.WaitForQuestion();
        Assert.Equal(GameString.Get("MENU_TITLE"), dialog.bodyText!.text);
        Assert.Equal(GameString.Get("UI_GOTO_TITLE"), dialog.yesText!.text);
        game.Answer(false);
        // The question must be gone before the next tap, as it takes the input while it lies over
        // the menu.
        game.WaitUntil(() => EngineObject.FindObjectOfType<YesNoDialog>() == null, "the question gone", 120);
        Assert.True(TestGame.controller.IsState<Menu>());
        Assert.True(menu.isReady);

        // Counted beforehand because the game may have passed through the boot scene already; only
        // a load beyond that number proves the return to the title.
        int boots = game.loadedScenes.Count(n => n == SceneName.BootScene);
        game.Tap(menu.titleButton!);
        game.Answer(true);
        game.WaitUntil(() => game.loadedScenes.Count(n => n == SceneName.BootScene) > boots, "back through the boot scene");
    }

    [Fact]
    public void The_menu_and_its_question_by_keys_alone_one_action_per_press()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        game.PressKey(Key.Escape);
        game.WaitUntilReady(menu);
        Assert.Equal(0, menu.focusIndex);
        game.PressKey(Key.DownArrow);
        Assert.Equal(1, menu.focusIndex);
        // Held Enter: one question, not one per frame.
        game.host.Press(Key.Enter);
        // Twenty frames with the key down would give up to twenty questions if the menu acted on
        // the held state instead of the press.
        game.Step(20);
        game.host.Release(Key.Enter);
        game.Step();
        var dialog = game.WaitForQuestion();
        Assert.Single(EngineObject.FindObjectsOfType<YesNoDialog>());
        Assert.Equal(GameString.Get("MENU_TITLE"), dialog.bodyText!.text);
        Assert.True(dialog.isShown);

        // The question is on top: the arrows move its focus to "no", Enter answers it, the menu stays.
        game.PressKey(Key.LeftArrow);
        game.PressKey(Key.Enter);
        // The variable keeps its reference after the dialog is destroyed, so the test asks the
        // object itself whether it still lives.
        game.WaitUntil(() => !dialog, "the question closed", 120);
        Assert.True(TestGame.controller.IsState<Menu>());
        // The focus is still on the title button, which is why the next Enter asks the same
        // question again.
        Assert.Equal(1, menu.focusIndex);

        // Escape answers a new question "no" without closing the menu under it.
        game.PressKey(Key.Enter);
        dialog = game.WaitForQuestion();
        game.PressKey(Key.Escape);
        game.WaitUntil(() => !dialog, "the question closed", 120);
        Assert.True(TestGame.controller.IsState<Menu>());
        game.PressKey(Key.Backspace);
        game.WaitUntilClosed(menu);
        Assert.True(TestGame.controller.IsState<Walk>());
    }

    [Fact]
    public void The_menu_by_pad_alone_back_to_the_last_save_point()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        // The last save point lies in the same scene, so its name alone can't show that anything
        // was loaded; the count of loads can.
        int before = game.loadedScenes.Count;
        game.PressPad(GamepadButton.Start);
        game.WaitUntilReady(menu);
        game.PressPad(GamepadButton.DpadDown);
        game.PressPad(GamepadButton.DpadUp);
        Assert.Equal(0, menu.focusIndex);
        game.PressPad(GamepadButton.East);
        var dialog = game.WaitForQuestion();
        Assert.Equal(GameString.Get("MENU_CHECK_POINT"), dialog.bodyText!.text);
        // The second confirm goes to the question, whose focus starts on "yes"; the keyboard test
        // has to move it to reach "no".
        game.PressPad(GamepadButton.East);
        // The transition is awaited first, or the wait for the field could be met by the scene
        // that is about to be left.
        game.WaitForTransition();
        game.WaitForField(SceneName.FieldScene_Boy_1);
        Assert.True(game.loadedScenes.Count > before);
    }

    [Fact]
    public void Quitting_from_the_menu_asks_first_and_ends_the_program()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        game.PressKey(Key.Escape);
        game.WaitUntilReady(menu);
        Assert.True(menu.quitButtonNode!.activeSelf);
        game.Tap(menu.quitButton!);
        game.Answer(false);
        // Time for a quit to come through if "no" were taken for "yes"; without it the null check
        // would pass too early.
        game.Step(30);
        Assert.Null(Application.quitRequested);
        game.Tap(menu.quitButton!);
        game.Answer(true);
        game.WaitUntil(() => Application.quitRequested != null, "quit requested", 120);
        Assert.Equal(0, Application.quitRequested);
    }

    [Fact]
    public void Quitting_from_the_title_takes_its_press_and_ends_the_program()
    {
        using var game = TestGame.Boot(SystemLanguage.Japanese);
        var title = game.WaitUntilSettledIn<TitleSceneContext>();
        var quit = EngineObject.FindObjectOfType<TitleQuitButton>()!;
        game.Tap(quit.button!);
        game.WaitUntil(() => Application.quitRequested != null, "quit requested", 120);
        // The title asks no question before quitting, and the tap belongs to the button alone: it
        // must not start the title's own transition as well.
        Assert.False(title.isTransition);
    }
}
