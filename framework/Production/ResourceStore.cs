/*
 * Keeps assets by address in four stores, one each for game objects, audio clips and sprite
 * atlases and one for everything else, while the registry holds reference counts and load state.
 * Retain and Release change only the counts; Load and Unload then bring the loaded assets into
 * line with them. At a scene change the director releases the scene scope, lets the next context
 * retain, then calls Unload before Load, so an asset both scenes want stays loaded.
 */
using Engine;
using Engine.UI;

namespace OskaFramework.Production;

/// <summary>The one two-scope resource store of the run.</summary>
public sealed class ResourceStore : IResourceStore
{
    /// <summary>Load rounds one <see cref="Load"/> call makes at most: the first plus the retries of
    /// addresses retained meanwhile or whose load failed for a passing reason (broken content is not retried).</summary>
    public const int MaxLoadRounds = 100;

    readonly ResourceRegistry _registry = new();
    readonly EngineObjectStore _gameObjs = new();
    readonly DataAssetStore _scriptableObjs = new();
    readonly AudioClipStore _audios = new();
    readonly SpriteAtlasStore _sprites = new();
    readonly IAssetLoadService _service;
    /// <summary>
    /// Set by Load only; loads started through RetainGlobalWithAutoLoad leave it false.
    /// </summary>
    bool _isLoading;
    int _loadRetryCount;

    public ResourceStore(IAssetLoadService? service = null)
    {
        _service = service ?? new EngineAssetLoadService();
    }

    public ResourceRegistry registry => _registry;
    public bool isLoading => _isLoading;
    /// <summary>Retry rounds of the load in progress (0 when none runs).</summary>
    public int loadRetryCount => _loadRetryCount;

    /// <summary>
    /// The registry's flag picks the scope: false for scene, true for global.
    /// </summary>
    public void Retain(params string[] assetAddressList) { foreach (var a in assetAddressList) _registry.Retain(a, false); }
    public void Release(params string[] assetAddressList) { foreach (var a in assetAddressList) _registry.Release(a, false); }
    public void RetainGlobal(params string[] assetAddressList) { foreach (var a in assetAddressList) _registry.Retain(a, true); }
    public void ReleaseGlobal(params string[] assetAddressList) { foreach (var a in assetAddressList) _registry.Release(a, true); }
    public void ReleaseAllSceneScoped() => _registry.ReleaseAll(false);

    /// <summary>
    /// Bypasses Load, so it runs even during a batch and makes one attempt without retry rounds.
    /// </summary>
    public async Task RetainGlobalWithAutoLoad(params string[] assetAddressList)
    {
        RetainGlobal(assetAddressList);
        await LoadAll(assetAddressList);
    }

    public void ReleaseGlobalWithAutoUnload(params string[] assetAddressList)
    {
        ReleaseGlobal(assetAddressList);
        foreach (var a in assetAddressList) UnloadSingle(a);
    }

    public GameObject? GetGameObj(string assetAddress) => _gameObjs.Get(assetAddress);
    /// <summary>
    /// An asset of another type gives null, not a cast exception.
    /// </summary>
    public T? GetObj<T>(string assetAddress) where T : class => _scriptableObjs.Get(assetAddress) as T;
    public AudioClip? GetAudio(string assetAddress) => _audios.Get(assetAddress);
    public SpriteAtlas? GetSpriteAtlas(string assetAddress) => _sprites.Get(assetAddress);
    public Sprite? GetSprite(string spriteName) => _sprites.GetSprite(spriteName);

    /// <summary>
    /// The global reference taken here is not released here, so the clip outlives scene changes
    /// until ReleaseGlobal is called for it. Calls that find the clip stored add no reference.
    /// </summary>
    public async Task<AudioClip?> GetAudioOndemand(string assetAddress)
    {
        if (!_audios.Contains(assetAddress)) await RetainGlobalWithAutoLoad(assetAddress);
        return _audios.Get(assetAddress);
    }

    // The retry budget belongs to each call: a run with many failed loads still retries later ones.
    public async Task Load()
    {
        // Returns at once without waiting for the running load, so completion here does not mean
        // the assets are in.
        if (_isLoading) return;
        try
        {
            for (int round = 1; ; round++)
            {
                _isLoading = true;
                await LoadAll(_registry.GetAddressesToLoad());
                _isLoading = false;
                // If round 1 leaves work, the retry count becomes 1 and round 2 starts; after
                // round 100 the call ends even with addresses left.
                if (!_registry.ShouldLoadAny() || round >= MaxLoadRounds) return;
                _loadRetryCount = round;
            }
        }
        finally
        {
            // Also needed when LoadAll throws: a flag left true would turn every later Load into a
            // no-op.
            _isLoading = false;
            _loadRetryCount = 0;
        }
    }

    /// <summary>
    /// Starts the loads together; one failing does not stop the others, and its exception surfaces
    /// once all have ended.
    /// </summary>
    Task LoadAll(IReadOnlyList<string> addresses)
    {
        if (addresses.Count == 0) return Task.CompletedTask;
        if (addresses.Count == 1) return LoadSingle(addresses[0]);
        var tasks = new Task[addresses.Count];
        for (int i = 0; i < tasks.Length; i++) tasks[i] = LoadSingle(addresses[i]);
        return Task.WhenAll(tasks);
    }

    async Task LoadSingle(string address)
    {
        if (!_registry.IsReferenced(address)) return;
        var result = await _service.Load(address);
        if (result.brokenReason != null) _registry.MarkBroken(address, result.brokenReason);
        if (!result.succeeded) return;
        // Read after the await, because counts and load state may have changed meanwhile.
        var entry = _registry.GetEntry(address)!;
        if (entry.loaded || entry.refCount <= 0)
        {
            // Loaded twice at once (a batch and an on-demand load), or released while loading: keep one copy.
            if (result.handle != null && result.handle != entry.handle) _service.Release(result.handle);
            return;
        }
        try { OnLoadResource(address, result.asset!); }
        catch
        {
            // A sprite name clash: the atlas stays unloaded and its handle goes back.
            if (result.handle != null) _service.Release(result.handle);
            throw;
        }
        // Marked only once a store has accepted the asset, so a loaded entry has its asset in a
        // store.
        _registry.MarkLoaded(address, result.asset!, result.handle);
    }

    /// <summary>
    /// UnloadSingle repeats this choice of store from the entry's type; change both together.
    /// </summary>
    void OnLoadResource(string address, object asset)
    {
        switch (asset)
        {
            case GameObject go: _gameObjs.OnLoad(address, go); break;
            case AudioClip clip: _audios.OnLoad(address, clip); break;
            case SpriteAtlas atlas: _sprites.OnLoad(address, atlas); break;
            default: _scriptableObjs.OnLoad(address, asset); break;
        }
    }

    public void Unload()
    {
        foreach (var a in _registry.GetAddressesToUnload()) UnloadSingle(a);
    }

    void UnloadSingle(string address)
    {
        // Another holder, in either scope, keeps the asset loaded; ReleaseGlobalWithAutoUnload
        // relies on this check.
        if (_registry.IsReferenced(address)) return;
        var entry = _registry.GetEntry(address)!;
        if (!entry.loaded) return;
        if (entry.handle != null) _service.Release(entry.handle);
        var type = entry.type;
        if (type != null)
        {
            if (typeof(GameObject).IsAssignableFrom(type)) _gameObjs.OnUnload(address);
            else if (typeof(AudioClip).IsAssignableFrom(type)) _audios.OnUnload(address);
            else if (typeof(SpriteAtlas).IsAssignableFrom(type)) _sprites.OnUnload(address);
            else _scriptableObjs.OnUnload(address);
        }
        _registry.UnmarkLoaded(address);
    }
}
