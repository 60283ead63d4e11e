using Engine;
using Engine.Testing;
using Engine.UI;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The real game in a headless host, started through the game's entry as the desktop program
/// starts it, with a record of every scene the director loads.</summary>
sealed class BootHost : IDisposable
{
    // A generous bound on any wait of the boot flow; background work is handed back at fixed frames.
    public const int MaxFrames = 30000;

    readonly RuntimePlatform _platform = Application.platform;
    readonly string? _ownDataDir;
    public readonly HeadlessHost host;
    /// <summary>Scenes loaded by the director, in order.</summary>
    public readonly List<string> loadedScenes = new();
    /// <summary>Scene changes started (the director's scene-scope ends).</summary>
    public int transitionsStarted;

    public BootHost(SystemLanguage language = SystemLanguage.Japanese, string? dataDir = null, string? startScene = null,
        string? contentPath = null, RuntimePlatform platform = RuntimePlatform.Headless, Action? beforeStart = null,
        StartOptions? options = null, Action<string>? trace = null)
    {
        Oska.Reset();
        if (dataDir == null) dataDir = _ownDataDir = Directory.CreateTempSubdirectory("mirelo-boot").FullName;
        host = new HeadlessHost(language: language, dataDir: dataDir, contentPath: contentPath ?? HeadlessHost.RepoContentPath());
        Application.platform = platform;
        beforeStart?.Invoke();
        host.Start(() => GameEntry.Start(new GameStart { startScene = options?.sceneToStart ?? startScene ?? SceneName.BootScene, startOptions = options, trace = trace }));
        // The first scene load completes a frame after the hook at the earliest: nothing is missed.
        if (Oska.hasGlobalContext)
        {
            Oska.scene.sceneLoading += () => transitionsStarted++;
            Oska.scene.sceneLoaded += () => loadedScenes.Add(SceneManager.activeScene.name);
        }
    }

    public string dataDir => host.dataDir;

    /// <summary>The current context is a <typeparamref name="T"/>, ready, and no change is running.</summary>
    public static bool IsSettledIn<T>() where T : ISceneContext =>
        Oska.sceneContext is T { IsReady: true } && !Oska.scene.isInTransition;

    public T RunUntilSettledIn<T>(int maxFrames = MaxFrames) where T : ISceneContext
    {
        host.RunUntil(IsSettledIn<T>, maxFrames, "settled in " + typeof(T).Name);
        return (T)Oska.sceneContext!;
    }

    public void RunUntil(Func<bool> condition, string what, int maxFrames = MaxFrames) => host.RunUntil(condition, maxFrames, what);

    /// <summary>Presses and releases the pointer on the middle of <paramref name="button"/>.</summary>
    public void Click(Button button) => host.Click(button.rectTransform.worldRect.center);

    /// <summary>A tap in the middle of the screen.</summary>
    public void Tap() => host.Click(new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f));

    /// <summary>Waits until the saved record's file is on disk (saves run in the background).</summary>
    public void RunUntilSaved(OskaLib.OskaStorage storage, OskaLib.IOskaStorageData data) =>
        RunUntil(() => File.Exists(storage.FilePath(data)), "saved " + data.GetType().Name);

    public void Dispose()
    {
        host.Dispose();
        Application.platform = _platform;
        Oska.Reset();
        if (_ownDataDir != null) try { Directory.Delete(_ownDataDir, true); } catch (IOException) { }
    }
}
