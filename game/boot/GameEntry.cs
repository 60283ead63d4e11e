using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>How a host starts the game: the start-up scene, an optional trace and a hook before the
/// first scene change.</summary>
public sealed class GameStart
{
    /// <summary>The start-up scene; a field scene is entered through the boot scene.</summary>
    public string startScene = SceneName.BootScene;
    /// <summary>Receives one line per scene change ("scene: BootScene -> TitleScene") and per change of
    /// a field scene's top-level state ("state: Walk -> Menu").</summary>
    public Action<string>? trace;
    /// <summary>Called with the new global context before the first scene change starts.</summary>
    public Action<IGlobalContext>? beforeBoot;
    /// <summary>Development start options the boot applies to the records it loads.</summary>
    public StartOptions? startOptions;
}

/// <summary>The one way into the game for the desktop program, the game tests and the benchmarks.</summary>
public static class GameEntry
{
    static Action<string>? s_trace;

    /// <summary>Loads the start-up scene from the content folder and runs the start-up hook. A start-up
    /// scene that does not exist stops the run (<see cref="Application.Fail"/>); one outside the scene
    /// table loads without a scene flow.</summary>
    public static void Start(GameStart start)
    {
        s_trace = start.trace;
        ContentSceneSource.Install(World.Current);
        FieldScenePlaceholderSource.Install(World.Current);
        if (!SceneManager.Exists(start.startScene))
        {
            Application.Fail($"no scene '{start.startScene}' in {Path.Combine(Application.contentPath, "scenes")}");
            return;
        }
        // Every load by address reads the catalogue: one that does not read is refused before the first scene.
        try { _ = ContentLoader.current.catalog; }
        catch (ContentException e)
        {
            Application.Fail(e.Message);
            return;
        }
        SceneManager.LoadScene(start.startScene);
        BootSequence.OnStartup(context =>
        {
            if (s_trace != null) TraceScenes(context.sceneDirector, s_trace);
            start.beforeBoot?.Invoke(context);
        }, start.startOptions);
    }

    static void TraceScenes(ISceneDirector director, Action<string> trace)
    {
        string from = SceneManager.activeScene.name;
        director.sceneLoading += () => from = SceneManager.activeScene.name;
        director.sceneLoaded += () => trace($"scene: {from} -> {SceneManager.activeScene.name}");
    }

    /// <summary>Hands a new field controller's state changes to the trace, before its first change.</summary>
    internal static void OnControllerCreated(FieldSceneController controller)
    {
        var trace = s_trace;
        if (trace != null) controller.stateChanged += (from, to) => trace($"state: {from} -> {to}");
    }
}
