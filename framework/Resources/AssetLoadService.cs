using Engine;

namespace OskaFramework;

/// <summary>The outcome of one load by address: the asset and the handle that frees it, or a failure.</summary>
public readonly record struct AssetLoadResult(object? asset, object? handle, string? brokenReason = null)
{
    public bool succeeded => asset != null;
    /// <summary>A failure that may pass (the store tries again in its next round).</summary>
    public static AssetLoadResult Failed => default;
    /// <summary>Content that cannot load as it stands: the store does not try it again.</summary>
    public static AssetLoadResult Broken(string reason) => new(null, null, reason);
}

/// <summary>The platform's asset loading by address, as the resource store uses it: load (success or
/// failure, never an exception) and release of the handle.</summary>
public interface IAssetLoadService
{
    Task<AssetLoadResult> Load(string address);
    void Release(object handle);
}

/// <summary>Loads through the engine's <see cref="Assets"/>. A catalogue address loads as its listed type;
/// any other address by convention: an audio recipe (audio/&lt;address&gt;.json) as a clip, else a prefab
/// of that name. Neither an address that names nothing nor a broken file is worth trying again. An
/// address with no asset yet (music of a scene not built) is only logged; content that is there but does
/// not load (a broken file or catalogue) was required, so the run stops through <see cref="Application.Fail"/>.</summary>
public sealed class EngineAssetLoadService : IAssetLoadService
{
    public async Task<AssetLoadResult> Load(string address)
    {
        AssetHandle handle;
        Task task;
        try
        {
            (handle, task) = Start(address);
        }
        catch (ContentException e) { return Broken(e, stopsRun: true); }
        try { await task; }
        catch (Exception e) when (handle.status == AssetStatus.Failed)
        {
            Assets.Release(handle);
            return e is ContentException ? Broken(e, stopsRun: Exists(address)) : AssetLoadResult.Failed;
        }
        var asset = ResultOf(handle);
        if (asset == null) { Assets.Release(handle); return AssetLoadResult.Failed; }
        return new AssetLoadResult(asset, handle);
    }

    static AssetLoadResult Broken(Exception e, bool stopsRun)
    {
        var line = e.Message.Split('\n')[0];
        if (stopsRun) Application.Fail(line);
        return AssetLoadResult.Broken(line);
    }

    /// <summary>Whether the address names content: a catalogue entry, an audio recipe, a prefab or a file.</summary>
    static bool Exists(string address)
    {
        var loader = ContentLoader.current;
        try { if (Assets.InCatalog(address)) return true; }
        catch (ContentException) { return true; }
        return File.Exists(Path.Combine(loader.root, "audio", address + ".json")) || loader.PrefabExists(address)
            || File.Exists(Path.Combine(loader.root, address));
    }

    public void Release(object handle)
    {
        if (handle is AssetHandle h && h.isValid) Assets.Release(h);
    }

    static (AssetHandle, Task) Start(string address)
    {
        var loader = ContentLoader.current;
        if (!Assets.InCatalog(address))
        {
            if (File.Exists(Path.Combine(loader.root, "audio", address + ".json")))
            {
                var clip = Assets.LoadAsync<AudioClip>(address);
                return (clip, clip.Task);
            }
            if (loader.PrefabExists(address))
            {
                var prefab = Assets.LoadAsync<GameObject>(address);
                return (prefab, prefab.Task);
            }
        }
        var any = Assets.LoadAsync<object>(address);
        return (any, any.Task);
    }

    static object? ResultOf(AssetHandle h) => h switch
    {
        AssetHandle<AudioClip> a => a.result,
        AssetHandle<GameObject> g => g.result,
        AssetHandle<object> o => o.result,
        _ => null,
    };
}
