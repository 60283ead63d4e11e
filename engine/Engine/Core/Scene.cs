namespace Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name) { this.name = name; }

    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();
    public void GetRootGameObjects(List<GameObject> into) { into.Clear(); into.AddRange(_roots); }

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);
    internal List<GameObject> roots => _roots;

    public override string ToString() => name;
}

/// <summary>Builds a scene's objects from its data. The content loader registers itself here.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);
    /// <summary>Returns the scene's root objects as templates; the engine brings them to life.</summary>
    IReadOnlyList<GameObject> Build(string sceneName);
}

public static class SceneManager
{
    public static Scene activeScene => World.Current.activeScene;
    public static Scene GetActiveScene() => World.Current.activeScene;

    /// <summary>Raised after a scene has been loaded and its objects woken.</summary>
    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
    internal static void RaiseUnloaded(Scene s) => sceneUnloaded?.Invoke(s);
    internal static void ClearHandlers() { sceneLoaded = null; sceneUnloaded = null; }

    public static bool Exists(string name) => World.Current.sceneSource?.Exists(name) ?? false;

    /// <summary>Replaces the current scene: its root objects are destroyed (survivors are kept),
    /// the named scene is built and woken, and the task completes with it on the next frame.</summary>
    public static Task<Scene> LoadSceneAsync(string name, CancellationToken ct = default) => World.Current.LoadSceneAsync(name, ct);

    /// <summary>Immediate load, for tools and tests.</summary>
    public static Scene LoadScene(string name) => World.Current.LoadSceneNow(name);
}
