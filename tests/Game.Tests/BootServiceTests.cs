/*
 * Checks services and interface parts that the boot sets up, each test in a fresh game that has
 * first settled at the title. Most tests call the object directly, such as the dialog, the usage
 * statistics or the blurred capture, and then read what it left behind: events, a file, queued
 * graphics commands or a playing clip. The window test listens from before the start and boots a
 * second time within the same run. The interface sounds are driven from a table of helper names
 * and addresses.
 */
using Engine;
using Mirelo;
using OskaFramework;
using OskaFramework.Production;

namespace Game.Tests;

/// <summary>The boot context's window rule, the language dialog's cancel path, the usage statistics
/// file and the interface sounds of the audio catalogue.</summary>
public class BootServiceTests
{
    /// <summary>
    /// Desktop platforms ask for the size once per run and the headless platform not at all.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.OSXPlayer, true)]
    [InlineData(RuntimePlatform.Headless, false)]
    public void The_window_is_set_to_1600_by_900_on_desktops_at_the_first_boot_only(RuntimePlatform platform, bool sized)
    {
        var requests = new List<(int, int, bool)>();
        // The listener is attached through beforeStart because the request is made during the boot
        // and would be missed afterwards.
        using var b = TestGame.Boot(platform: platform, beforeStart: () => Screen.resolutionRequested += (w, h, f) => requests.Add((w, h, f)));
        b.WaitUntilSettledIn<TitleSceneContext>();
        Assert.Equal(sized ? [(1600, 900, false)] : [], requests);

        // A restart (as from a field scene) goes through a fresh boot context and keeps the player's window.
        b.host.Start(() => _ = Oska.scene.GoToNextScene(new BootSceneContext(), 0f, 0f));
        // The title is still the current context when the restart is requested, so waiting for the
        // title alone could succeed at once. The second boot scene proves that the restart
        // happened.
        b.WaitUntil(() => b.loadedScenes.Count(s => s == SceneName.BootScene) == 2, "boot scene entered again");
        b.WaitUntilSettledIn<TitleSceneContext>();
        Assert.Equal(sized ? [(1600, 900, false)] : [], requests);
    }

    [Fact]
    public void The_dialog_from_the_settings_keeps_its_cancel_button_and_cancel_raises_only_onCancel()
    {
        using var b = TestGame.Boot();
        b.WaitUntilSettledIn<TitleSceneContext>();
        // Built straight from the prefab, without going through the settings screen.
        var dialog = EngineObject.Instantiate(ContentLoader.current.GetPrefab("SelectLanguageDialog")).GetComponent<SelectLanguageDialog>()!;
        int cancels = 0, choices = 0;
        dialog.onCancel += () => cancels++;
        dialog.onSelectLang += _ => choices++;
        // With false the cancel button stays, unlike in the first-run dialog.
        dialog.Show(false);
        b.host.Step();
        Assert.True(dialog.cancelButtonRoot!.activeInHierarchy);

        dialog.ONCancelClick();
        // A choice clicked in the same frame as the cancel must be ignored; the count of choices
        // stays 0 below.
        dialog.OnJapaneseClick();
        Assert.True(IsPlaying(AssetAddress.SE_UI_Close_Menu));
        // The dialog destroys itself after its fade, so the wait is the fade time plus a margin of
        // 0.1 seconds.
        b.host.StepSeconds(SelectLanguageDialog.FadeOutTime + 0.1f);

        Assert.Equal((1, 0), (cancels, choices));
        Assert.True(dialog.isDestroyed);
        Assert.Equal((int)GameLanguage.Japanese, Mirelo.Game.store.gameSettingsData.language);
    }

    [Fact]
    public void Usage_events_are_appended_to_the_data_directory_in_the_order_logged()
    {
        using var b = TestGame.Boot();
        b.WaitUntilSettledIn<TitleSceneContext>();
        var stats = Mirelo.Game.service.usageStats;
        stats.LogEvent("getkey_plastic");
        stats.LogEvent("game_clear");
        // Flush hands back a task, and frames are stepped until it completes; reading the file
        // earlier could miss lines.
        var written = stats.Flush();
        b.WaitUntil(() => written.IsCompleted, "usage events written");

        Assert.Equal(Path.Combine(b.dataDir, UsageStatsService.FileName), stats.filePath);
        // The event name is the second field of a line split at spaces. "boot" comes first
        // although this test did not log it, as the start writes it.
        var events = File.ReadAllLines(stats.filePath).Select(l => l.Split(' ')[1]).ToArray();
        Assert.Equal(["boot", "getkey_plastic", "game_clear"], events);
    }

    [Fact]
    public void A_capture_takes_the_view_at_half_size_then_copies_down_and_back_up_through_the_blur()
    {
        using var b = TestGame.Boot();
        b.WaitUntilSettledIn<TitleSceneContext>();
        var capture = Mirelo.Game.service.blurredCapture;
        Assert.NotNull(capture.blurMaterial);
        var camera = Camera.main!;
        // Remembered because the capture must leave the camera's own target as it found it.
        var ownTarget = camera.targetTexture;

        var image = capture.TakeCapture();

        Assert.Same(ownTarget, camera.targetTexture);
        // The result is the capture's own quarter buffer, not a new texture, so a later capture
        // draws over it.
        Assert.Same(capture.quarterBuffer, image);
        Assert.Equal((Screen.width / 4, Screen.height / 4), (image.width, image.height));
        // The expected work goes half, quarter, eighth, sixteenth as plain copies, then back
        // through eighth to quarter with the blur material. That is why the finished image ends up
        // in the quarter buffer.
        var (half, quarter, eighth, sixteenth) = (capture.halfBuffer, capture.quarterBuffer, capture.eighthBuffer, capture.sixteenthBuffer);
        var work = World.Current.Service<GraphicsQueue>().commands
            .Select(c => (c.kind, c.camera, c.source, c.target, c.material)).ToList();
        (GraphicsCommandKind, Camera?, Texture?, RenderTexture?, Material?)[] blur = [
            (GraphicsCommandKind.Blit, null, half, quarter, null),
            (GraphicsCommandKind.Blit, null, quarter, eighth, null),
            (GraphicsCommandKind.Blit, null, eighth, sixteenth, null),
            (GraphicsCommandKind.Blit, null, sixteenth, eighth, capture.blurMaterial),
            (GraphicsCommandKind.Blit, null, eighth, quarter, capture.blurMaterial),
        ];
        // The camera draws the window: its finished view is copied, not drawn again.
        Assert.Equal([(GraphicsCommandKind.CopyView, null, null, half, null), .. blur], work);

        // A camera resting behind a screen is rendered once into the half-size buffer.
        camera.enabled = false;
        capture.TakeCapture(camera);
        // The queue still holds the first capture's six commands, one view copy and five blits, so
        // they are skipped before comparing.
        work = World.Current.Service<GraphicsQueue>().commands.Skip(work.Count).Select(c => (c.kind, c.camera, c.source, c.target, c.material)).ToList();
        Assert.Equal([(GraphicsCommandKind.Render, camera, null, half, null), .. blur], work);
        Assert.Same(ownTarget, camera.targetTexture);
        camera.enabled = true;

        // A new screen width remakes the buffers at the next capture.
        Screen.width = 1280;
        // 1280 / 4 gives a width of 320.
        Assert.Equal(1280 / 4, capture.TakeCapture().width);
    }

    /// <summary>
    /// Pairs each helper with the clip it should play. Several helpers share one: opening a talk
    /// sounds like Info, and the compass like selecting a tab. With nameof, renaming a helper
    /// breaks the build instead of the lookup by name.
    /// </summary>
    public static TheoryData<string, string> InterfaceSounds() => new()
    {
        { nameof(GameAudio.PlaySe_OpenMenu), AssetAddress.SE_UI_Open_Menu },
        { nameof(GameAudio.PlaySe_CloseMenu), AssetAddress.SE_UI_Close_Menu },
        { nameof(GameAudio.PlaySe_Increase), AssetAddress.SE_UI_Increase },
        { nameof(GameAudio.PlaySe_Decrease), AssetAddress.SE_UI_Decrease },
        { nameof(GameAudio.PlaySe_Info), AssetAddress.SE_UI_Info },
        { nameof(GameAudio.PlaySe_SelectTab), AssetAddress.SE_UI_Select_Tab },
        { nameof(GameAudio.PlaySe_ShowCommand), AssetAddress.SE_UI_Show_Command },
        { nameof(GameAudio.PlaySe_OpenTalk), AssetAddress.SE_UI_Info },
        { nameof(GameAudio.PlaySe_ProceedTalk), AssetAddress.SE_UI_Select_Tab },
        { nameof(GameAudio.PlaySe_Compass), AssetAddress.SE_UI_Select_Tab },
        { nameof(GameAudio.PlaySe_ToggleZoom), AssetAddress.SE_UI_Select_Tab },
        { nameof(GameAudio.PlaySe_Confirm), AssetAddress.SE_UI_Confirm },
    };

    // Every interface helper is heard in any scene: its clip is retained for the whole run at boot.
    [Theory]
    [MemberData(nameof(InterfaceSounds))]
    public void Interface_sound_helpers_play_their_clip_in_any_scene(string helper, string address)
    {
        using var b = TestGame.Boot();
        b.WaitUntilSettledIn<TitleSceneContext>();
        b.Tap();
        b.WaitUntilSettledIn<FieldSceneContext>();
        // IsPlaying cannot tell who started a clip, so some time passes between the tap and the
        // helper under test.
        b.host.Step(90);
        // Called by reflection as a public static method without parameters; a helper that gains a
        // parameter would fail here.
        typeof(GameAudio).GetMethod(helper)!.Invoke(null, null);
        Assert.True(IsPlaying(address), $"{helper} does not play {address}");
    }

    /// <summary>
    /// Searches only the sound effect player, so music does not count. A clip that is not loaded
    /// gives false.
    /// </summary>
    static bool IsPlaying(string address)
    {
        var clip = Oska.resource.GetAudio(address);
        return clip != null && ((AudioPlayer)Oska.se).sourcePool.states.Any(s => s.isPlaying && s.source.clip == clip);
    }
}
