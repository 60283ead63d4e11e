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
    /// start that leads to the title. Begun before the world exists, it is none of a world's background work.</summary>
    public static void WarmUp(AppOptions o)
    {
        if (o.bench || o.showcase || o.characters || o.help || o.soak != null || o.Start(out _)?.sceneToStart != null) return;
        if (!AudioRecipes.Exists(AssetAddress.BGM_Title)) return;
        _ = BackgroundWork.Run(() =>
        {
            // A fault shows where the title loads it, with the file named; nothing to say twice here.
            try { AudioRecipes.LoadAddress(AssetAddress.BGM_Title); }
            catch (ContentException) { }
        });
    }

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
