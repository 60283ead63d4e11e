using System.Diagnostics;
using Engine;
using Mirelo.App.Showcase;
using OskaFramework;

namespace Mirelo.App;

/// <summary>What the program starts with: the game from "BootScene" through its start-up hook (or from
/// the --start-scene scene through the same hook), the frame-time benchmark, or the code-built showcase.</summary>
public static class Startup
{
    /// <summary>Lit primitives the frame-time benchmark adds to the showcase.</summary>
    public const int BenchPrimitives = 1000;

    /// <summary>Work the title will wait for, begun off the main thread as soon as the content is known:
    /// the title's music renders from its recipe while the window opens and the boot scene runs (the
    /// renderer keeps the clip, so the title's own load, handed back as usual, finds it done). Only for a
    /// start that leads to the title. Begun before the world exists, it is none of a world's background work.
    /// Then the rest of the music is rendered into the disk cache, one piece after another, so that on a
    /// first run no scene's first visit waits on its synthesis.</summary>
    public static void WarmUp(AppOptions o)
    {
        if (o.bench || o.showcase || o.characters || o.help || o.check || o.soak != null || o.Start(out _)?.sceneToStart != null) return;
        if (!AudioRecipes.Exists(AssetAddress.BGM_Title)) return;
        _ = BackgroundWork.Run(() =>
        {
            // A fault shows where a scene loads the sound, with the file named; nothing to say twice here.
            try { AudioRecipes.LoadAddress(AssetAddress.BGM_Title); }
            catch (ContentException) { }
            foreach (var music in MusicInJourneyOrder())
            {
                try { AudioRecipes.PrepareOnDisk(AudioRecipes.PathOf(music)); }
                catch (ContentException) { }
            }
        });
    }

    /// <summary>The field scenes in the order a first play meets them.</summary>
    static readonly string[] s_journey =
    [
        SceneName.FieldScene_Boy_1, SceneName.FieldScene_Boy_2, SceneName.FieldScene_Girl_1, SceneName.FieldScene_Boy_3,
        SceneName.FieldScene_Boy_4, SceneName.FieldScene_Girl_2, SceneName.FieldScene_Boy_5, SceneName.FieldScene_Boy_6,
        SceneName.FieldScene_Girl_3, SceneName.FieldScene_Last_1, SceneName.FieldScene_Last_2, SceneName.FieldScene_Last_3,
        SceneName.FieldScene_Last_4, SceneName.FieldScene_Last_5, SceneName.FieldScene_Last_6,
    ];

    /// <summary>The music and ambience the field scenes retain, by the journey, then the end roll's; only
    /// those whose recipes exist.</summary>
    static IEnumerable<string> MusicInJourneyOrder() =>
        s_journey.SelectMany(scene => FieldScenes.Of(scene)?.extraAssets ?? [])
            .Append(AssetAddress.BGM_Ending)
            .Where(a => a.StartsWith("BGM-", StringComparison.Ordinal) || a.StartsWith("AMB-", StringComparison.Ordinal))
            .Distinct().Where(AudioRecipes.Exists);

    public static void Begin(AppOptions o)
    {
        Log.Info($"start: content at {Application.contentPath}");
        var start = o.Start(out var error) ?? throw new ArgumentException(error);
        var startScene = start.sceneToStart;
        if (o.bench && startScene != null)
        {
            Application.targetFrameRate = -1;
            QualitySettings.vSyncCount = 0;
            var probe = new GameObject("SceneBench");
            EngineObject.DontDestroyOnLoad(probe);
            probe.AddComponent<SceneBench>().scene = startScene;
            StartGame(startScene, start, o.trace);
            return;
        }
        if (o.bench)
        {
            // Measure what the machine can draw, not the display's refresh.
            Application.targetFrameRate = -1;
            QualitySettings.vSyncCount = 0;
            ShowcaseScene.Build();
            new GameObject("Bench").AddComponent<ShowcaseBench>().primitives = BenchPrimitives;
            return;
        }
        if (o.characters)
        {
            CharacterShowcase.Build();
            return;
        }
        if (o.showcase)
        {
            ShowcaseScene.Build();
            EffectsShowcase.Build();
            return;
        }
        StartGame(startScene ?? SceneName.BootScene, start, o.trace);
    }

    /// <summary>The game from <paramref name="startScene"/> through the game's entry; --trace prints its
    /// scene and field state changes on stdout.</summary>
    static void StartGame(string startScene, StartOptions start, bool trace)
    {
        FrameTimeOverlay.Create();
        GameEntry.Start(new GameStart
        {
            startScene = startScene,
            startOptions = start,
            trace = trace ? Console.WriteLine : null,
            beforeBoot = _ =>
            {
                var watch = new GameObject("TitleReadyWatch");
                EngineObject.DontDestroyOnLoad(watch);
                watch.AddComponent<TitleReadyWatch>();
            },
        });
        // A development scene outside the game's scene table runs without a scene flow: show the title card.
        if (Application.failure == null && SceneNameToContext.Get(startScene) == null) new GameObject("HUD").AddComponent<ShowcaseHud>();
    }
}

/// <summary>Logs once when the title is first ready to take a tap, with the wall time since the
/// process started (the start-up figure of the benchmark notes).</summary>
public sealed class TitleReadyWatch : Behaviour
{
    protected override void Update()
    {
        if (Oska.sceneContext is not TitleSceneContext { IsReady: true } || Oska.scene.isInTransition) return;
        var sinceStart = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        Log.Info($"title ready: frame {Time.frameCount}, {sinceStart.TotalMilliseconds:0} ms after process start " +
                 $"({jit.TotalMilliseconds:0} ms compiling {System.Runtime.JitInfo.GetCompiledMethodCount()} methods)");
        Destroy(gameObject);
    }
}
