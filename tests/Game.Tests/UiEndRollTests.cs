using System.Numerics;
using Engine;
using Engine.UI;
using Mirelo;
using OskaFramework;
using OskaFramework.Production;

namespace Game.Tests;

/// <summary>The end roll played through: the pages and the camera moves on their timetables, the ending
/// music once, the cleared flag set and saved, and the slow fade into the chapter hub without a checkpoint
/// save; a roll opened without the boot stays white; timings that fall into one frame are taken one a frame.</summary>
public class UiEndRollTests
{
    static EndRollPlayer Roll() => EngineObject.FindObjectOfType<EndRollPlayer>() ?? throw new InvalidOperationException("no end roll");

    static TestGame StartRoll(Action<UserDataStore>? prepareSave = null)
    {
        var options = StartOptions.Create(SceneName.EndRollScene, null, null, null, out var error) ?? throw new ArgumentException(error);
        var game = TestGame.Boot(SystemLanguage.English, options: options, prepareSave: prepareSave);
        game.WaitUntilSettledIn<EndRollSceneContext>();
        return game;
    }

    static float Alpha(CanvasGroup? page) => page!.alpha;

    [Fact]
    public void The_end_roll_runs_its_pages_and_camera_moves_on_time_then_clears_the_game_and_fades_into_the_hub()
    {
        using var game = StartRoll(s =>
        {
            s.playerStatusData.currentScene = SceneName.FieldScene_Boy_2;
            s.playerStatusData.posId = 3;
        });
        var roll = Roll();
        var camera = roll.mainCamera!.transform;
        Vector3 start = camera.position;
        Assert.Equal(1f, roll.whiteLayer!.alpha);
        Assert.All(roll.textLayers, p => Assert.Equal(0f, Alpha(p)));
        Assert.False(Mirelo.Game.globalStore.globalFlagData.isGameCleared);

        game.WaitUntil(() => roll.isPlaying, "the roll playing");
        var bgm = (AudioPlayer)Oska.bgm;
        var ending = Oska.resource.GetAudio(AssetAddress.BGM_Ending);
        Assert.Contains(bgm.sourcePool.states, s => s.isPlaying && s.source.clip == ending && !s.source.loop);

        // Frame by frame until the exit: when each page and move began, how the pages and the camera stood.
        float frame = TestGame.Frame + Time.fixedDeltaTime;
        var pageAt = new List<float>();
        var moveAt = new List<float>();
        var samples = new List<(float t, Vector3 camera, float[] alphas, bool tweening)>();
        float whiteGoneAt = -1;
        game.WaitUntil(() =>
        {
            if (roll.textHead > pageAt.Count) pageAt.Add(roll.elapsed);
            if (roll.cameraHead > moveAt.Count) moveAt.Add(roll.elapsed);
            if (whiteGoneAt < 0 && roll.whiteLayer.alpha == 0) whiteGoneAt = roll.elapsed;
            samples.Add((roll.elapsed, camera.position, roll.textLayers.Select(Alpha).ToArray(), roll.cameraTweening));
            return roll.isFinished;
        }, "the roll's exit", 6000);
        float exitAt = roll.elapsed;

        // Each page and each move begins at the first frame its time has come.
        Assert.Equal(roll.textTimingList.Count, pageAt.Count);
        for (int i = 0; i < pageAt.Count; i++) Assert.InRange(pageAt[i], roll.textTimingList[i], roll.textTimingList[i] + frame);
        Assert.Equal(roll.cameraTimingList.Count, moveAt.Count);
        for (int i = 0; i < moveAt.Count; i++) Assert.InRange(moveAt[i], roll.cameraTimingList[i], roll.cameraTimingList[i] + frame);
        Assert.InRange(exitAt, roll.exitTime, roll.exitTime + frame);
        Assert.InRange(whiteGoneAt, 0f, 1f);

        // Once a page has come up and its predecessor gone, it is the only one on screen.
        for (int i = 0; i < pageAt.Count; i++)
        {
            var settled = samples.First(s => s.t >= pageAt[i] + 1.5f || s == samples[^1]);
            for (int k = 0; k < settled.alphas.Length; k++) Assert.Equal(k == i ? 1f : 0f, settled.alphas[k]);
        }
        // Every move ends at its depth along +z, x and y unchanged; between moves the camera drifts forward.
        for (int i = 0; i < moveAt.Count; i++)
        {
            var done = samples.First(s => s.t >= moveAt[i] + 0.1f && !s.tweening || s == samples[^1]);
            Assert.Equal(roll.cameraPosList[i], done.camera.Z, 2);
            Assert.Equal((start.X, start.Y), (done.camera.X, done.camera.Y));
            if (i + 1 < moveAt.Count)
            {
                var before = samples.Last(s => s.t < moveAt[i + 1]);
                Assert.True(before.camera.Z > done.camera.Z + 0.5f, $"the camera drifts on after move {i + 1}");
            }
        }
        Assert.True(samples[^1].camera.Z >= roll.cameraPosList[^1] - 0.01f);

        // At the exit: cleared, the device-wide record on its way to disk, a fade to black into the hub.
        Assert.True(Mirelo.Game.globalStore.globalFlagData.isGameCleared);
        var fader = ((SceneDirector)Oska.scene).screenFader;
        Assert.Equal((0f, 0f, 0f), (fader.panel.color.r, fader.panel.color.g, fader.panel.color.b));
        game.WaitUntil(() => File.Exists(Mirelo.Game.globalStore.FilePath(Mirelo.Game.globalStore.globalFlagData))
            && game.ReadRecord<GlobalFlagData>().isGameCleared, "the cleared flag saved");
        game.WaitForField(SceneName.FieldScene_Last_6, 900);
        Assert.Equal(0, TestGame.context!.startPosId);
        Assert.False(TestGame.context.shouldSaveOnEnter);
        Assert.True(Mirelo.Game.store.playerResourceData.HasKey(1), "the hub hands key 1");
        game.Step(120);
        var saved = game.ReadRecord<PlayerStatusData>();
        Assert.Equal((SceneName.FieldScene_Boy_2, 3), (saved.currentScene, saved.posId));
        var logged = Mirelo.Game.service.usageStats.Flush();
        game.WaitUntil(() => logged.IsCompleted, "the usage stats written");
        Assert.Contains("game_clear", File.ReadAllText(Mirelo.Game.service.usageStats.filePath));
    }

    [Fact]
    public void Opened_without_the_boot_the_end_roll_stays_white()
    {
        using var w = TestGame.Bare();
        Mirelo.Game.isReady = false;
        var load = SceneManager.LoadSceneAsync(SceneName.EndRollScene);
        w.host.RunUntil(() => load.IsCompleted, 60, "the end roll scene");
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        var roll = Roll();
        w.StepSeconds(3f);

        Assert.False(roll.isPlaying);
        Assert.Equal(1f, roll.whiteLayer!.alpha);
        Assert.False(roll.debugGuide!.gameObject.activeSelf);
        Assert.All(roll.textLayers, p => Assert.False(p!.gameObject.activeSelf));
    }

    [Fact]
    public void Timings_that_fall_into_one_frame_are_taken_one_a_frame_and_a_roll_without_pages_still_exits()
    {
        using var game = TestGame.Boot();
        game.WaitUntilSettledIn<TitleSceneContext>();
        var cameraObj = new GameObject("Roll Camera");
        var roll = new GameObject("Roll").AddComponent<EndRollPlayer>();
        roll.mainCamera = cameraObj.AddComponent<Camera>();
        roll.textTimingList = [];
        roll.cameraTimingList = [0.5f, 0.5f];
        roll.cameraPosList = [10f, 20f];
        roll.exitTime = 4f;

        game.WaitUntil(() => roll.cameraHead > 0, "the first move");
        Assert.Equal(1, roll.cameraHead);
        game.Step();
        Assert.Equal(2, roll.cameraHead);
        game.WaitUntil(() => !roll.cameraTweening, "the moves over", 600);
        Assert.Equal(20f, cameraObj.transform.position.Z, 3);
        game.WaitUntil(() => roll.isFinished, "the exit", 600);
        Assert.InRange(roll.elapsed, 4f, 4f + TestGame.Frame + Time.fixedDeltaTime);
        Assert.Equal(0, roll.textHead);
        game.WaitForField(SceneName.FieldScene_Last_6, 900);
    }
}
