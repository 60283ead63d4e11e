namespace Engine;

/// <summary>Scenes and prefabs of one content folder: <c>scenes/&lt;Name&gt;.json</c> and
/// <c>prefabs/&lt;Name&gt;.json</c> (names may contain '/' for subfolders). Prefabs are read once
/// and kept as templates; scenes are read on every load. One loader belongs to each world.</summary>
public sealed class ContentLoader
{
    readonly Dictionary<string, (GameObject? template, ContentException? error)> _prefabs = new(StringComparer.Ordinal);
    readonly List<string> _building = new();
    AssetCatalog? _catalog;
    ContentException? _catalogError;
    internal readonly Dictionary<(string address, Type type), AssetEntry> assets = new();
    internal readonly Dictionary<(string path, Type type), object> resources = new();

    public ContentLoader(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    /// <summary>The content folder.</summary>
    public string root { get; }

    /// <summary>The current world's loader; made for <see cref="Application.contentPath"/> on first use.</summary>
    public static ContentLoader current
    {
        get
        {
            var w = World.Current;
            var l = w.TryService<ContentLoader>();
            if (l == null) { l = new ContentLoader(Application.contentPath); w.SetService(l); }
            return l;
        }
    }

    /// <summary>Gives <paramref name="world"/> a loader for <paramref name="contentRoot"/>.</summary>
    public static ContentLoader Install(World world, string contentRoot)
    {
        var l = new ContentLoader(contentRoot);
        world.SetService(l);
        return l;
    }

    public string ScenePath(string name) => Path.Combine(root, "scenes", name + ".json");
    public string PrefabPath(string name) => Path.Combine(root, "prefabs", name + ".json");

    /// <summary>A path as error messages show it: relative to the content folder's parent ("content/scenes/Town.json").</summary>
    public string Display(string fullPath)
    {
        var parent = Path.GetDirectoryName(root) ?? root;
        return Path.GetRelativePath(parent, fullPath).Replace('\\', '/');
    }

    public bool SceneExists(string name) => ValidName(name) && File.Exists(ScenePath(name));
    public bool PrefabExists(string name) => ValidName(name) && File.Exists(PrefabPath(name));

    static bool ValidName(string name) => name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name);

    /// <summary>Reads a scene file into new root templates. Throws <see cref="ContentException"/> listing every fault of the file.</summary>
    public IReadOnlyList<GameObject> BuildScene(string name)
    {
        if (!SceneExists(name)) throw new ContentException($"{Display(ScenePath(name))}: scene '{name}' not found");
        return SceneFile.ReadScene(this, ScenePath(name));
    }

    /// <summary>The template of a prefab (shared: instantiate it, never change it).</summary>
    public GameObject GetPrefab(string name)
    {
        if (!PrefabExists(name))
        {
            var e = new ContentException($"prefab '{name}' not found ({Display(PrefabPath(name))})");
            e.Data["direct"] = true;
            throw e;
        }
        return GetPrefabAt(PrefabPath(name));
    }

    /// <summary>A prefab template from any file under the content folder (catalogue entries may point anywhere).</summary>
    internal GameObject GetPrefabAt(string fullPath, byte[]? bytes = null)
    {
        fullPath = Path.GetFullPath(fullPath);
        if (_prefabs.TryGetValue(fullPath, out var cached))
            return cached.template ?? throw cached.error!;
        if (_building.Contains(fullPath))
        {
            var chain = _building.SkipWhile(p => p != fullPath).Append(fullPath).Select(p => Path.GetFileNameWithoutExtension(p));
            // Not cached: the same file read from outside the cycle reports it from its own side.
            var cycle = new ContentException($"prefab cycle {string.Join(" → ", chain)}");
            cycle.Data["direct"] = true;
            throw cycle;
        }
        _building.Add(fullPath);
        try
        {
            var t = SceneFile.ReadPrefab(this, fullPath, bytes);
            _prefabs[fullPath] = (t, null);
            return t;
        }
        catch (ContentException e)
        {
            if (!e.Message.Contains("prefab cycle", StringComparison.Ordinal)) _prefabs[fullPath] = (null, e);
            throw;
        }
        finally { _building.Remove(fullPath); }
    }

    /// <summary>content/catalog.json, read on first use. A catalogue that does not read fails every later
    /// use with the same error, without reading (and logging) it again.</summary>
    public AssetCatalog catalog
    {
        get
        {
            if (_catalog != null) return _catalog;
            if (_catalogError != null) throw _catalogError;
            try { return _catalog = AssetCatalog.Read(this); }
            catch (ContentException e) { _catalogError = e; throw; }
        }
    }

    public IEnumerable<string> SceneNames() => NamesUnder("scenes");
    public IEnumerable<string> PrefabNames() => NamesUnder("prefabs");

    IEnumerable<string> NamesUnder(string folder)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(dir, f), null).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Loads every scene, every prefab and every catalogue entry; returns the error lines (none when all is well).</summary>
    public List<string> Check()
    {
        var lines = new List<string>();
        void Add(ContentException e) { foreach (var l in e.Message.Split('\n')) if (!lines.Contains(l)) lines.Add(l); }
        foreach (var p in PrefabNames())
        {
            try { GetPrefab(p); } catch (ContentException e) { Add(e); }
        }
        foreach (var s in SceneNames())
        {
            try { BuildScene(s); } catch (ContentException e) { Add(e); }
        }
        AssetCatalog? cat = null;
        try { cat = catalog; } catch (ContentException e) { Add(e); }
        if (cat != null)
            foreach (var (address, entry) in cat.entries)
            {
                try { Assets.LoadForContent(this, address, entry.type ?? typeof(object)); }
                catch (ContentException e) { Add(e); }
            }
        return lines;
    }
}

/// <summary>Lets <see cref="SceneManager.LoadSceneAsync"/> build scenes from content files.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    public ContentSceneSource(ContentLoader loader) { this.loader = loader; }

    public ContentLoader loader { get; }

    /// <summary>Makes <paramref name="world"/> load scenes, prefabs and assets from <paramref name="contentRoot"/>
    /// (default <see cref="Application.contentPath"/>).</summary>
    public static ContentSceneSource Install(World world, string? contentRoot = null)
    {
        var source = new ContentSceneSource(ContentLoader.Install(world, contentRoot ?? Application.contentPath));
        world.sceneSource = source;
        return source;
    }

    public bool Exists(string sceneName) => loader.SceneExists(sceneName);
    public IReadOnlyList<GameObject> Build(string sceneName) => loader.BuildScene(sceneName);
}
