/*
 * Works the settings screen in a booted field scene and compares its rows with the master table,
 * the stored settings and the engine's state. Open and Close bracket the work on the screen and
 * check the change between Walk and Settings; Row finds a setting by its key. A restart is played
 * by two games in turn over one temporary data folder, where the first must have finished saving
 * and be disposed before the second boots. The second class lets the first-start quality probe
 * run, once undisturbed and once against a choice made by the player.
 */
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The settings screen through the real boot: rows that step by one without wrapping, settings
/// that reach the engine and survive a restart, "default", the language switch, keys alone and pad alone.</summary>
public class UiSettingsScreenTests
{
    static GameSettingsScreen screen => TestGame.controller._fieldSceneKit.gameSettingsScreen!;

    /// <summary>
    /// Single throws when a key is missing or appears twice, so a changed table fails here and not
    /// in a later comparison.
    /// </summary>
    static SettingsOptionUI Row(string key) => screen.optionUIs.Single(r => r.master!.key == key);

    /// <summary>
    /// Needs the controller in Walk with nothing on top. It returns only once the screen takes
    /// input.
    /// </summary>
    static void Open(TestGame game)
    {
        game.PressKey(Key.Tab);
        Assert.True(TestGame.controller.IsState<Settings>());
        game.WaitUntilReady(screen);
    }

    /// <summary>
    /// Escape goes to whatever lies on top, so a language dialog or a balloon must be closed before
    /// this is called.
    /// </summary>
    static void Close(TestGame game)
    {
        game.PressKey(Key.Escape);
        game.WaitUntilClosed(screen);
        Assert.True(TestGame.controller.IsState<Walk>());
    }

    [Fact]
    public void Every_row_steps_by_one_between_its_ends_with_dimmed_icons_there()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        Open(game);
        Assert.Equal(15, screen.optionUIs.Count);
        foreach (var row in screen.optionUIs)
        {
            var m = row.master!;
            // Climbs from whatever value the row starts with, so the test does not depend on the
            // defaults.
            while (row.value < m.maxValue)
            {
                int before = row.value;
                row.OnRightButtonClick();
                Assert.Equal(before + 1, row.value);
            }
            // Read back through the service by key, which shows that the clicks reached the stored
            // setting and not just the row's display.
            Assert.Equal(m.maxValue, Mirelo.Game.service.gameSettings.GetUserData(m.key!));
            Assert.Equal(SettingsOptionUI.DimmedAlpha, row.rightButtonIcon!.alpha);
            // One click past the end: the value must stay at the maximum instead of wrapping to
            // the minimum.
            row.OnRightButtonClick();
            Assert.Equal(m.maxValue, row.value);
            while (row.value > m.minValue) row.OnLeftButtonClick();
            Assert.Equal(SettingsOptionUI.DimmedAlpha, row.leftButtonIcon!.alpha);
            // Having left the upper end, the right icon must be back at full strength; dimming is
            // not a one-way switch.
            Assert.Equal(1f, row.rightButtonIcon.alpha);
            row.OnLeftButtonClick();
            Assert.Equal(m.minValue, Mirelo.Game.service.gameSettings.GetUserData(m.key!));
            // A slider shows its minimum as a gauge of zero width. Other rows use the value itself
            // as the index into their texts.
            if (m.isSlider) Assert.Equal(0f, row.gaugeFg!.sizeDelta.X);
            else Assert.Equal(m.GetValueTexts()![m.minValue], row.valueText!.text);
        }
    }

    [Fact]
    public void Quality_frame_rate_far_clip_bloom_and_depth_of_field_reach_the_engine_and_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("mirelo-settings").FullName;
        try
        {
            using (var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, dataDir: dir))
            {
                Open(game);
                // Each pair is a row and a signed number of steps, taken one at a time as a click
                // would: -3 for CAMERA_FAR makes three steps of -1 and ends at 2, the value
                // expected after the restart.
                foreach (var (key, steps) in new[] { ("GRAPHICS_QUALITY", -1), ("FPS", -2), ("CAMERA_FAR", -3), ("BLOOM", -1), ("DEPTH_OF_FIELD", 1) })
                    for (int i = 0; i < Math.Abs(steps); i++) Row(key).Step(Math.Sign(steps));
                Close(game);
                AssertApplied();
                // Both conditions are needed: no save is running before one has begun, and the
                // file may exist while it is still being written.
                game.WaitUntil(() => !QuitGame.isSaving && File.Exists(Mirelo.Game.store.FilePath(Mirelo.Game.store.gameSettingsData)), "settings saved");
                game.Step(10);
            }
            using (var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, dataDir: dir))
            {
                // No row is touched in this second game, so these values can only have come from
                // the saved file.
                var d = Mirelo.Game.store.gameSettingsData;
                Assert.Equal((1, 1, 2, 0, 1), (d.graphicsQuality, d.fps, d.cameraFar, d.bloom, d.depthOfField));
                AssertApplied();
            }
        }
        finally { Directory.Delete(dir, true); }

        // Runs in both games: first it shows that a change takes effect at once, then that the
        // loaded values are applied at startup without opening the screen. Stored values are
        // choices, not engine numbers: fps 1 gives 30 frames a second, and cameraFar 2 a far plane
        // of 48.
        static void AssertApplied()
        {
            Assert.Equal(1, QualitySettings.GetQualityLevel());
            Assert.Equal(30, Application.targetFrameRate);
            Assert.Equal(48f, TestGame.controller._fieldSceneKit.mainCamera!.farClipPlane);
            var volume = GameObject.FindWithTag("PostProcess")!.GetComponent<PostProcessVolume>()!;
            Assert.False(volume.IsEffectActive(PostProcessEffectType.Bloom));
            Assert.True(volume.IsEffectActive(PostProcessEffectType.DepthOfField));
        }
    }

    [Fact]
    public void Default_restores_the_table_and_a_later_change_survives_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("mirelo-settings").FullName;
        try
        {
            using (var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, dataDir: dir))
            {
                Open(game);
                // Two rows are moved off their defaults, in opposite directions, so that the reset
                // has something to undo.
                Row("SE_VOLUME").Step(-1);
                Row("INVERT_CAMERA_V").Step(1);
                game.Tap(screen.setDefaultButton!);
                var d = Mirelo.Game.store.gameSettingsData;
                Assert.Equal((8, 0), (d.seVolume, d.invertCameraV));
                // The open row has to follow the reset too, not only the stored data behind it.
                Assert.Equal(8, Row("SE_VOLUME").value);
                Assert.True(d.isInitialized);
                // A change made after the reset, from the default 8 to 7. The second game must
                // find this 7 and not the table's value.
                Row("BGM_VOLUME").Step(-1);
                Close(game);
                game.WaitUntil(() => !QuitGame.isSaving && File.Exists(Mirelo.Game.store.FilePath(d)), "settings saved");
                game.Step(10);
            }
            using (var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, dataDir: dir))
            {
                var d = Mirelo.Game.store.gameSettingsData;
                // isInitialized is still set after loading, and the 7 shows that the defaults were
                // not filled in over the player's change.
                Assert.Equal((7, 8, true), (d.bgmVolume, d.seVolume, d.isInitialized));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_language_switch_from_settings_changes_every_text_and_cancel_keeps_it()
    {
        // The system language and the saved setting are both Japanese, so the switch to English
        // below is a real change.
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, language: SystemLanguage.Japanese,
            prepareSave: s => { s.gameSettingsData.language = (int)GameLanguage.Japanese; });
        Open(game);
        Assert.Equal("グラフィック", screen.categoryUIs[0].text!.text);

        game.Tap(screen.selectLanguageButton!);
        game.WaitUntil(() => screen.languageDialog is { isShown: true }, "the language dialog", 60);
        var dialog = screen.languageDialog!;
        Assert.True(dialog.cancelButton!.gameObject.activeInHierarchy);
        // Escape reaches only the dialog on top: the language stays as it was and the settings
        // screen remains open beneath.
        game.PressKey(Key.Escape);
        game.WaitUntil(() => screen.languageDialog == null, "the dialog gone", 60);
        Assert.False(GameString.isEnglish);
        Assert.True(TestGame.controller.IsState<Settings>());

        game.Tap(screen.selectLanguageButton!);
        game.WaitUntil(() => screen.languageDialog is { isShown: true }, "the language dialog", 60);
        game.Tap(screen.languageDialog!.englishButton!);
        game.WaitUntil(() => screen.languageDialog == null, "the dialog gone", 60);
        Assert.True(GameString.isEnglish);
        // Compared as whole sequences, so a category missing, added or out of order fails as well
        // as an untranslated one.
        var categories = Mirelo.Game.master.gameSettingsCategory.all;
        Assert.Equal(categories.Select(c => c.categoryText_en), screen.categoryUIs.Select(t => t.text!.text));
        foreach (var row in screen.optionUIs)
        {
            Assert.Equal(row.master!.titleText_en, row.titleText!.text);
            // The table's text carries tags that are converted before display, so the expected
            // text takes the same conversion. Sliders have no value text to compare.
            if (!row.master.isSlider) Assert.Equal(GameString.ConvertSystemTag(row.master.valueTexts_en![row.value]), row.valueText!.text);
        }
        foreach (var text in screen.localizedTexts) Assert.Equal(GameString.Get(text.key), text.text!.text);
        Assert.Equal("Settings", screen.localizedTexts[0].text!.text);

        // The field menu opened after the change speaks English too.
        Close(game);
        game.PressKey(Key.Escape);
        var menu = TestGame.controller._fieldSceneKit.fieldMenuScreen!;
        game.WaitUntilReady(menu);
        // Passing true takes in inactive children as well, so texts hidden at the moment must have
        // changed language too.
        Assert.All(menu.GetComponentsInChildren<LocalizedText>(true), t => Assert.Equal(GameString.Get(t.key), t.text!.text));
        Assert.Equal("Play time", menu.GetComponentsInChildren<LocalizedText>(true).Single(t => t.key == "MENU_PLAY_TIME").text!.text);
    }

    [Fact]
    public void The_settings_by_keys_alone_and_by_pad_alone()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        // The live settings object, held through the test: each step by key or pad can be read
        // from it at once.
        var d = Mirelo.Game.store.gameSettingsData;
        Open(game);
        // Tab bar first: right switches to the sound tab, down to its first row, left steps it.
        game.PressKey(Key.RightArrow);
        Assert.Equal(1, screen.selectedCategory);
        // From the tab bar, down enters the rows of the chosen tab; from then on left and right
        // step a value instead of switching tabs.
        game.PressKey(Key.DownArrow);
        int bgm = d.bgmVolume;
        game.PressKey(Key.LeftArrow);
        Assert.Equal(bgm - 1, d.bgmVolume);
        // Down past the rows to the buttons: default, language, OK; Enter on OK closes.
        for (int i = 0; i < 4; i++) game.PressKey(Key.DownArrow);
        game.PressKey(Key.Enter);
        game.WaitUntilClosed(screen);
        Assert.True(TestGame.controller.IsState<Walk>());

        // The pad (the settings button by pointer): the tab chosen last is still up, the focus on the tab bar.
        game.Tap(TestGame.controller._fieldSceneKit.settingsButton!);
        game.WaitUntilReady(screen);
        Assert.Equal(1, screen.selectedCategory);
        game.PressPad(GamepadButton.DpadLeft);
        // The first press goes from tab 1 to tab 0; the second shows that the tabs do not wrap
        // round at the left end.
        game.PressPad(GamepadButton.DpadLeft);
        Assert.Equal(0, screen.selectedCategory);
        game.PressPad(GamepadButton.DpadDown);
        int quality = d.graphicsQuality;
        game.PressPad(GamepadButton.DpadLeft);
        Assert.Equal(quality - 1, d.graphicsQuality);
        // Confirm on a row steps it up by one, which undoes the step down just made.
        game.PressPad(GamepadButton.East);
        Assert.Equal(quality, d.graphicsQuality);

        // The row's info button is the next stop: left/right still step its row, confirm opens the
        // balloon, cancel closes only the balloon.
        game.PressPad(GamepadButton.DpadDown);
        var row = Row("GRAPHICS_QUALITY");
        // The focus on top of the stack must be the info button itself, or the next presses would
        // merely repeat the checks made on the row.
        Assert.Same(row.infoButton!.gameObject, Mirelo.Game.input.focus.top!.current!.rect.gameObject);
        game.PressPad(GamepadButton.DpadLeft);
        Assert.Equal(quality - 1, d.graphicsQuality);
        // Puts the quality back to its first value, which the engine is checked against after
        // closing.
        game.PressPad(GamepadButton.DpadRight);
        game.PressPad(GamepadButton.East);
        var balloon = EngineObject.FindObjectOfType<TooltipBalloon>()!;
        Assert.True(balloon.isShown);
        Assert.Equal(GameString.ConvertMessageTag(row.master!.GetInfoText()!), balloon.text!.text);
        // One cancel, one layer: this press takes the balloon away and leaves the screen ready,
        // and only the next one closes the screen.
        game.PressPad(GamepadButton.South);
        Assert.False(balloon.isShown);
        Assert.True(screen.isReady);
        game.PressPad(GamepadButton.South);
        game.WaitUntilClosed(screen);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());

        // The key that opened the screen closes it.
        game.PressKey(Key.Tab);
        game.WaitUntilReady(screen);
        game.PressKey(Key.Tab);
        game.WaitUntilClosed(screen);
        Assert.True(TestGame.controller.IsState<Walk>());
    }
}

/// <summary>The first-start quality probe on a desktop platform, on the headless host's simulated clock
/// (every frame takes the full frame budget there, so no level holds it with the margin).</summary>
public class QualityProbeTests
{
    /// <summary>
    /// Boots as a Linux desktop player straight into the field, with the opening's flag already in
    /// the save. The graphics settings are left alone, so the probe finds a first start.
    /// </summary>
    static TestGame StartOnDesktop(string? dataDir = null) =>
        TestGame.Boot(SystemLanguage.English, dataDir: dataDir, startScene: SceneName.FieldScene_Boy_1, platform: RuntimePlatform.LinuxPlayer,
            options: StartOptions.Create(SceneName.FieldScene_Boy_1, null, null, null, out _),
            prepareSave: s => s.gameFlagData.SetEventFlag(TestGame.OpeningDoneFlag));

    [Fact]
    public void A_first_start_steps_down_to_what_holds_the_frame_rate_and_saves_it()
    {
        using var game = StartOnDesktop();
        game.WaitForField(SceneName.FieldScene_Boy_1);
        // The probe lives as an object in the scene and removes itself when done; seeing it here
        // first gives its later absence a meaning.
        Assert.NotNull(EngineObject.FindObjectOfType<QualityProbe>());
        game.WaitUntil(() => EngineObject.FindObjectOfType<QualityProbe>() == null, "the probe done", 6000);
        var d = Mirelo.Game.store.gameSettingsData;
        // With no level fast enough on this clock, the probe goes all the way down, for quality
        // and dpi alike.
        Assert.Equal((0, 0), (d.graphicsQuality, d.dpi));
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        game.WaitUntil(() => !QuitGame.isSaving, "saved");
        // Read from the record on disk after saving has ended, since the values in memory would
        // not show that they were kept.
        Assert.Equal((0, 0), (game.ReadRecord<GameSettingsData>().graphicsQuality, game.ReadRecord<GameSettingsData>().dpi));
    }

    [Fact]
    public void The_players_choice_during_the_probe_wins()
    {
        using var game = StartOnDesktop();
        game.WaitForField(SceneName.FieldScene_Boy_1);
        // A few frames let the probe get going, so that the player's change falls into its run.
        game.Step(5);
        game.PressKey(Key.Tab);
        var screen = TestGame.controller._fieldSceneKit.gameSettingsScreen!;
        game.WaitUntilReady(screen);
        // Down goes from the tab bar to the first row, the graphics quality, and left lowers it by
        // one to 1. That differs from the 0 the probe ends on when left alone, so the two outcomes
        // can be told apart.
        game.PressKey(Key.DownArrow);
        game.PressKey(Key.LeftArrow);
        game.PressKey(Key.Escape);
        game.WaitUntil(() => EngineObject.FindObjectOfType<QualityProbe>() == null, "the probe gave way", 600);
        Assert.Equal(1, Mirelo.Game.store.gameSettingsData.graphicsQuality);
        // Ten more simulated seconds, in which a probe still at work could overwrite the choice;
        // the value must hold.
        game.StepSeconds(10);
        Assert.Equal(1, Mirelo.Game.store.gameSettingsData.graphicsQuality);
    }
}
