/*
 * Boots the whole game without a window through TestGame and steps its frames until a chosen scene
 * context has settled. The tests then tap, or change the loaded store, and check which scenes were
 * loaded, which context is current, what is playing and what was saved. Mirelo.Game, Oska and
 * Application are static, so a boot is disposed before the next one begins. The test with an
 * unreadable table boots from a temporary copy of the content made by CopyOfRepoContent.
 */
using Engine;
using Engine.UI;
using Mirelo;
using OskaFramework;
using OskaFramework.Production;

namespace Game.Tests;

/// <summary>The real game from its start-up scene to the title and into a game.</summary>
public class BootFlowTests
{
    /// <summary>
    /// Looks for a playing source that holds the very clip the resource cache returns for the
    /// address. A null clip counts as not playing, and the player must be an AudioPlayer or the
    /// cast throws.
    /// </summary>
    static bool IsPlaying(IAudioPlayer player, string address)
    {
        var clip = Oska.resource.GetAudio(address);
        return clip != null && ((AudioPlayer)player).sourcePool.states.Any(s => s.isPlaying && s.source.clip == clip);
    }

    /// <summary>
    /// Two boots share one data directory: the first makes the choice, the second has to find it on
    /// disk and skip the dialog.
    /// </summary>
    [Fact]
    public void English_device_chooses_Japanese_once_and_then_starts_at_the_title()
    {
        // The directory is made here, not by the boot, so that it outlives the first run.
        var data = Directory.CreateTempSubdirectory("mirelo-lang").FullName;
        try
        {
            using (var b = TestGame.Boot(SystemLanguage.English, data))
            {
                // Until the dialog exists the lookup gives null, and null == true is false, so the
                // wait simply goes on.
                b.WaitUntil(() => EngineObject.FindObjectOfType<SelectLanguageDialog>()?.isShown == true, "language dialog shown");
                Assert.Equal([SceneName.BootScene, SceneName.SelectLanguageScene], b.loadedScenes);
                var dialog = EngineObject.FindObjectOfType<SelectLanguageDialog>()!;
                Assert.False(dialog.cancelButtonRoot!.activeInHierarchy, "the first-run dialog has no cancel button");
                // The device language is already stored before any choice, so the Japanese value
                // checked below can only come from the tap.
                Assert.Equal((int)GameLanguage.English, Mirelo.Game.store.gameSettingsData.language);
                Assert.True(IsPlaying(Oska.se, AssetAddress.SE_UI_Info));

                b.host.Step();
                b.Tap(dialog.japaneseButton!);
                b.WaitUntilSettledIn<TitleSceneContext>();

                Assert.Equal([SceneName.BootScene, SceneName.SelectLanguageScene, SceneName.TitleScene], b.loadedScenes);
                Assert.Equal((int)GameLanguage.Japanese, Mirelo.Game.store.gameSettingsData.language);
                Assert.True(Mirelo.Game.globalStore.globalFlagData.isLangChosen);
                Assert.Equal("タップ（クリック）してスタート", GameObject.Find("Title UI/Tap To Start/Label")!.GetComponent<Text>()!.text);
                // The choice flag and the language live in two stores, and saves run in the
                // background. Ending the first run before both files exist could make the second
                // boot ask again.
                b.WaitUntilSaved(Mirelo.Game.globalStore, Mirelo.Game.globalStore.globalFlagData);
                b.WaitUntilSaved(Mirelo.Game.store, Mirelo.Game.store.gameSettingsData);
            }
            using (var again = TestGame.Boot(SystemLanguage.English, data))
            {
                // The device is still English here, so only the saved choice can lead to Japanese
                // text.
                again.WaitUntilSettledIn<TitleSceneContext>();
                Assert.Equal([SceneName.BootScene, SceneName.TitleScene], again.loadedScenes);
                Assert.False(GameString.isEnglish);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Japanese_device_goes_straight_to_the_title_with_its_music_and_the_interface_sounds()
    {
        using var b = TestGame.Boot(SystemLanguage.Japanese);
        b.WaitUntilSettledIn<TitleSceneContext>();

        Assert.Equal([SceneName.BootScene, SceneName.TitleScene], b.loadedScenes);
        Assert.True(Mirelo.Game.isReady);
        Assert.True(IsPlaying(Oska.bgm, AssetAddress.BGM_Title));
        Assert.Equal(GameConst.systemMasterVolume, Oska.bgm.systemMasterVolume);
        // These clips must be loaded before anything asks to play them; a null from GetAudio names
        // the missing address in the failure.
        foreach (var address in new[] { AssetAddress.SE_UI_Open_Menu, AssetAddress.SE_UI_Close_Menu, AssetAddress.SE_UI_Increase, AssetAddress.SE_UI_Decrease,
                                         AssetAddress.SE_UI_Info, AssetAddress.SE_UI_Select_Tab, AssetAddress.SE_UI_Show_Command, AssetAddress.SE_UI_Confirm })
            Assert.True(Oska.resource.GetAudio(address) != null, $"{address} is not loaded at the title");
        Assert.DoesNotContain(b.host.logLines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void Taps_on_the_title_start_one_new_game_however_many_there_are()
    {
        using var b = TestGame.Boot();
        b.WaitUntilSettledIn<TitleSceneContext>();
        // Counted once the title has settled, so the scene changes of the boot itself are left
        // out.
        int before = b.transitionsStarted;

        var title = (TitleSceneContext)Oska.sceneContext!;
        // No wait separates these six taps, so the later ones arrive while the change begun by the
        // first is still running.
        for (int i = 0; i < 6; i++) b.Tap();
        Assert.True(title.isTransition && Oska.scene.isInTransition);
        var field = b.WaitUntilSettledIn<FieldSceneContext>();
        // Taps in the field must not start another change either: nine taps in all, one
        // transition.
        for (int i = 0; i < 3; i++) b.Tap();
        b.host.Step(30);

        Assert.Equal(before + 1, b.transitionsStarted);
        Assert.IsType<FieldSceneContext_Boy_1>(field);
        Assert.Equal(0, field.startPosId);
        Assert.False(IsPlaying(Oska.bgm, AssetAddress.BGM_Title), "the title music fades out");
    }

    /// <summary>
    /// A saved position counts only together with a field scene that exists. "EndRollScene" with
    /// position 7 falls back to the first boy scene at 0, while "FieldScene-Boy-2" with 3 is kept
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 0, typeof(FieldSceneContext_Boy_1), 0)]
    [InlineData("EndRollScene", 7, typeof(FieldSceneContext_Boy_1), 0)]
    [InlineData("NoSuchScene", 7, typeof(FieldSceneContext_Boy_1), 0)]
    [InlineData("FieldScene-Boy-2", 3, typeof(FieldSceneContext_Boy_2), 3)]
    public void The_title_continues_in_the_saved_field_scene_or_starts_a_new_game(string? savedScene, int savedPos, Type expected, int expectedPos)
    {
        using var b = TestGame.Boot();
        b.WaitUntilSettledIn<TitleSceneContext>();
        // Set in memory after the title has settled, so this passes only if the title reads the
        // store when it is tapped.
        Mirelo.Game.store.playerStatusData.currentScene = savedScene;
        Mirelo.Game.store.playerStatusData.posId = savedPos;

        b.Tap();
        var field = b.WaitUntilSettledIn<FieldSceneContext>();

        // IsType demands exactly this class; a subclass would fail.
        Assert.IsType(expected, field);
        Assert.Equal(expectedPos, field.startPosId);
    }

    [Fact]
    public void A_development_start_in_another_scene_goes_through_the_boot_scene_first()
    {
        using var b = TestGame.Boot(SystemLanguage.English, startScene: SceneName.TitleScene);
        b.WaitUntilSettledIn<TitleSceneContext>();
        // The requested title comes second, after the boot scene, and the language scene is not
        // visited although the device is English.
        Assert.Equal([SceneName.BootScene, SceneName.TitleScene], b.loadedScenes);
        Assert.True(Mirelo.Game.isReady);
    }

    [Fact]
    public void Play_time_counts_whole_seconds_in_a_field_scene()
    {
        using var b = TestGame.Boot();
        b.WaitUntilSettledIn<TitleSceneContext>();
        b.Tap();
        b.WaitUntilSettledIn<FieldSceneContext>();
        // Read after the field has settled, so time counted earlier drops out of the difference.
        // For 3.05 seconds a gain of 2 or 3 is accepted.
        int start = Mirelo.Game.store.playerStatusData.playSeconds;
        b.host.StepSeconds(3.05f);
        Assert.InRange(Mirelo.Game.store.playerStatusData.playSeconds - start, 2, 3);
    }

    [Fact]
    public void A_table_that_cannot_be_read_stops_the_start_with_one_line_and_exit_code_3()
    {
        var content = CopyOfRepoContent();
        // Replaces a real table with a header and one row whose id is a word; the start has to
        // fail on it.
        File.WriteAllText(Path.Combine(content, "master", "GameSettingsCategoryDataTable.csv"), "id,categoryText,categoryText_en\nfirst,A,B\n");
        var stderr = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put the previous
        // writer back.
        Console.SetError(stderr);
        try
        {
            // Declared inside the try so that the game is disposed before the finally block
            // deletes the content folder it was started from.
            using var b = TestGame.Boot(contentPath: content);
            b.WaitUntil(() => Application.quitRequested != null, "quit requested");
            // Ten more frames show that the start does not carry on to the title after asking to
            // quit.
            b.host.Step(10);
            Assert.Equal(Application.ExitContent, Application.quitRequested);
            // The game hands the fault to the host, which prints its first line; the game prints nothing.
            Assert.Equal("", stderr.ToString());
            Assert.Contains("GameSettingsCategoryDataTable", Application.failure!.Split('\n')[0]);
            Assert.DoesNotContain(SceneName.TitleScene, b.loadedScenes);
        }
        finally
        {
            Console.SetError(previous);
            Directory.Delete(content, true);
        }
    }

    /// <summary>The repository's content in a temporary folder (without rendered sound dumps).</summary>
    internal static string CopyOfRepoContent()
    {
        var from = Engine.Testing.HeadlessHost.RepoContentPath();
        // The caller owns this folder and has to delete it.
        var to = Directory.CreateTempSubdirectory("mirelo-content").FullName;
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (f.EndsWith(".wav", StringComparison.Ordinal)) continue;
            // The path relative to the source keeps the subfolders, so "master/x.csv" lands in
            // "master" under the new root.
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }
}
