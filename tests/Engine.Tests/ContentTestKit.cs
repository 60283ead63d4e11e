using System.Numerics;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>A throw-away content folder with a headless host that loads scenes from it.</summary>
public sealed class TempContent : IDisposable
{
    public readonly string root;
    public readonly HeadlessHost host;
    public readonly ContentLoader loader;

    public TempContent()
    {
        root = Path.Combine(Path.GetTempPath(), "mirelo-content-" + Guid.NewGuid().ToString("N")[..10], "content");
        Directory.CreateDirectory(root);
        host = new HeadlessHost(contentPath: root);
        host.world.rethrowErrors = true;
        loader = ContentSceneSource.Install(host.world, root).loader;
    }

    public World world => host.world;

    /// <summary>Writes a file; single quotes become double quotes so JSON reads well inside C# strings.</summary>
    public TempContent Write(string relativePath, string json, bool quotes = true)
    {
        var full = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, quotes ? json.Replace('\'', '"') : json);
        return this;
    }

    public TempContent Scene(string name, string objectsJson) => Write($"scenes/{name}.json", "{'objects': [" + objectsJson + "]}");
    public TempContent Prefab(string name, string json) => Write($"prefabs/{name}.json", json);

    public Scene Load(string name) => SceneManager.LoadScene(name);

    public GameObject Root(string name) => SceneManager.activeScene.GetRootGameObjects().Single(g => g.name == name);

    /// <summary>The message of the content error that loading <paramref name="scene"/> raises.</summary>
    public string LoadError(string scene) => Assert.Throws<ContentException>(() => Load(scene)).Message;

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(root)!, true); } catch (IOException) { }
    }
}

public enum CtMood { Calm = 0, Happy = 2, Cross = 7 }

[Flags]
public enum CtAbility { None = 0, Jump = 1, Swim = 2, Fly = 4 }

[Serializable]
public class CtStats
{
    public int hp = 10;
    public float speed = 1f;
    public List<string> notes = new();
    public GameObject? friend;
}

[Serializable]
public struct CtSpan { public float min, max; }

/// <summary>One field of every kind content files can set.</summary>
public sealed class CtProbe : Behaviour
{
    public int count;
    public long big;
    public float ratio;
    public double precise;
    public bool flag;
    public string? label = "default";
    public CtMood mood;
    public CtAbility abilities;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion euler = Quaternion.Identity;
    public Quaternion quat = Quaternion.Identity;
    public Color tint;
    public Color tintArray;
    public int[] numbers = Array.Empty<int>();
    public List<Vector3> points = new();
    public CtStats stats = new();
    public CtSpan span;
    public List<CtStats> party = new();
    public Dictionary<string, int> scores = new();
    public GameObject? target;
    public Transform? anchor;
    public CtProbe? other;
    public CtMarker? marker;
    public GameObject? prefab;
    public CtData? data;
    [SerializeField] float _hidden = 0f;
    public float hidden => _hidden;
    public int awakeCount;

    protected internal override void Awake() => awakeCount++;
}

public sealed class CtMarker : Component
{
    public string note = "";
    public CtMarker? link;
}

/// <summary>A plain data asset.</summary>
public class CtData
{
    public string title = "";
    public int level = 1;
    public List<CtStats> members = new();
    public CtMood mood;
}

/// <summary>An asset type with its own loader that counts disposals.</summary>
public sealed class CtClip : IDisposable
{
    public static int disposed;
    public string path = "";
    public int threadId;
    public void Dispose() => disposed++;
}
