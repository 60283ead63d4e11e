namespace OskaFramework;

/// <summary>Reference counts per asset address in two scopes: scene references, all dropped at each
/// scene change, and global references, kept until released. Entries are never removed.</summary>
public sealed class ResourceRegistry
{
    public sealed class ResourceEntry
    {
        public ResourceEntry(string address) { this.address = address; }
        public string address { get; }
        public int sceneScopeRefCount;
        public int globalScopeRefCount;
        public bool loaded;
        /// <summary>Class of the loaded asset; null when not loaded.</summary>
        public Type? type;
        /// <summary>The asset service's handle of the load, used to free it.</summary>
        public object? handle;
        /// <summary>Why the asset cannot load as its content stands; such an entry is not loaded again.</summary>
        public string? broken;
        public int refCount => sceneScopeRefCount + globalScopeRefCount;
        public override string ToString() => $"{address} scene={sceneScopeRefCount} global={globalScopeRefCount}{(loaded ? " loaded" : "")}";
    }

    readonly Dictionary<string, ResourceEntry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public void Retain(string address, bool isGlobalScope)
    {
        if (!_entries.TryGetValue(address, out var e)) _entries.Add(address, e = new ResourceEntry(address));
        if (isGlobalScope) e.globalScopeRefCount++;
        else e.sceneScopeRefCount++;
    }

    /// <summary>No lower bound; an unknown address is ignored.</summary>
    public void Release(string address, bool isGlobalScope)
    {
        if (!_entries.TryGetValue(address, out var e)) return;
        if (isGlobalScope) e.globalScopeRefCount--;
        else e.sceneScopeRefCount--;
    }

    /// <summary>Every count of the scope above 0 drops by one.</summary>
    public void ReleaseAll(bool isGlobalScope)
    {
        foreach (var e in _entries.Values)
        {
            if (isGlobalScope) { if (e.globalScopeRefCount > 0) e.globalScopeRefCount--; }
            else if (e.sceneScopeRefCount > 0) e.sceneScopeRefCount--;
        }
    }

    public bool ValidateKey(string address) => _entries.ContainsKey(address);

    public void MarkLoaded(string address, object resource, object? handle)
    {
        if (!_entries.TryGetValue(address, out var e)) return;
        e.loaded = true;
        e.type = resource.GetType();
        e.handle = handle;
    }

    public void MarkBroken(string address, string reason)
    {
        if (_entries.TryGetValue(address, out var e)) e.broken = reason;
    }

    public void UnmarkLoaded(string address)
    {
        if (!_entries.TryGetValue(address, out var e)) return;
        e.loaded = false;
        e.type = null;
        e.handle = null;
    }

    public ResourceEntry? GetEntry(string address) => _entries.GetValueOrDefault(address);

    /// <summary>The loaded entries.</summary>
    public List<ResourceEntry> GetEntries() => _entries.Values.Where(e => e.type != null).ToList();

    public IEnumerable<ResourceEntry> AllEntries => _entries.Values;

    public bool IsReferenced(string address) =>
        _entries.TryGetValue(address, out var e) ? e.refCount > 0 : throw new KeyNotFoundException($"[ResourceRegistry] address never retained: {address}");

    public bool ShouldLoadAny()
    {
        foreach (var e in _entries.Values) if (!e.loaded && e.broken == null && e.refCount > 0) return true;
        return false;
    }

    public List<string> GetAddressesToLoad() => _entries.Values.Where(e => !e.loaded && e.broken == null && e.refCount > 0).Select(e => e.address).ToList();
    public List<string> GetAddressesToUnload() => _entries.Values.Where(e => e.loaded && e.refCount <= 0).Select(e => e.address).ToList();

    public void Clear() => _entries.Clear();
}

/// <summary>Loaded assets of one kind, by address.</summary>
public interface IResourceSubStore<T> where T : class
{
    T? Get(string address);
    bool Contains(string address);
    void OnLoad(string address, T resource);
    void OnUnload(string address);
}

public class ResourceSubStore<T> : IResourceSubStore<T> where T : class
{
    protected readonly Dictionary<string, T> _resources = new(StringComparer.Ordinal);

    public int Count => _resources.Count;
    public virtual T? Get(string address) => _resources.GetValueOrDefault(address);
    public virtual bool Contains(string address) => _resources.ContainsKey(address);
    /// <summary>Adds the asset only when the address has none yet.</summary>
    public virtual void OnLoad(string address, T resource) => _resources.TryAdd(address, resource);
    public virtual void OnUnload(string address) => _resources.Remove(address);
}

/// <summary>Template objects to copy into a scene.</summary>
public sealed class EngineObjectStore : ResourceSubStore<Engine.GameObject>;

/// <summary>Data assets: every loaded class that is not a template object, an audio clip or a sprite atlas.</summary>
public sealed class DataAssetStore : ResourceSubStore<object>;

public sealed class AudioClipStore : ResourceSubStore<Engine.AudioClip>;

/// <summary>Sprite atlases by address, and every sprite of the loaded atlases by its plain name.
/// Sprite names are unique over the atlases loaded at the same time.</summary>
public sealed class SpriteAtlasStore : ResourceSubStore<Engine.UI.SpriteAtlas>
{
    const string CopySuffix = "(Clone)";
    readonly Dictionary<string, Engine.UI.Sprite> _sprites = new(StringComparer.Ordinal);

    public int spriteCount => _sprites.Count;

    public Engine.UI.Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    public override void OnLoad(string address, Engine.UI.SpriteAtlas resource)
    {
        if (Contains(address)) return;
        var copies = new Engine.UI.Sprite[resource.spriteCount];
        resource.GetSprites(copies);
        // Check first, so a clash leaves neither the atlas nor a part of its sprites behind.
        foreach (var s in copies)
            if (_sprites.ContainsKey(PlainName(s.name)))
                throw new InvalidOperationException($"[SpriteAtlasStore] sprite '{PlainName(s.name)}' of atlas '{address}' is already loaded from another atlas");
        base.OnLoad(address, resource);
        foreach (var s in copies) _sprites.Add(PlainName(s.name), s);
    }

    public override void OnUnload(string address)
    {
        var atlas = Get(address);
        if (atlas == null) return;
        foreach (var s in atlas.sprites) _sprites.Remove(PlainName(s.name));
        base.OnUnload(address);
    }

    /// <summary>Copies handed out by an atlas end in "(Clone)"; plainly named sprites keep their name.</summary>
    public static string PlainName(string name) =>
        name.EndsWith(CopySuffix, StringComparison.Ordinal) ? name[..^CopySuffix.Length] : name;
}
