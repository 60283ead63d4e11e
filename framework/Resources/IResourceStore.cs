using Engine;

namespace OskaFramework;

/// <summary>Assets by address with reference counts in a scene and a global scope, loaded and freed in
/// batches at scene changes, looked up synchronously.</summary>
public interface IResourceStore
{
    ResourceRegistry registry { get; }
    void Retain(params string[] assetAddressList);
    void Release(params string[] assetAddressList);
    void RetainGlobal(params string[] assetAddressList);
    void ReleaseGlobal(params string[] assetAddressList);
    /// <summary>Every scene count above 0 drops by one.</summary>
    void ReleaseAllSceneScoped();
    /// <summary>Retains globally and loads those addresses now (also when a batch load is running).</summary>
    Task RetainGlobalWithAutoLoad(params string[] assetAddressList);
    /// <summary>Releases globally and frees those addresses that no scope references any more.</summary>
    void ReleaseGlobalWithAutoUnload(params string[] assetAddressList);
    GameObject? GetGameObj(string assetAddress);
    T? GetObj<T>(string assetAddress) where T : class;
    AudioClip? GetAudio(string assetAddress);
    Engine.UI.SpriteAtlas? GetSpriteAtlas(string assetAddress);
    /// <summary>The sprite of that plain name from any loaded atlas, or null.</summary>
    Engine.UI.Sprite? GetSprite(string spriteName);
    /// <summary>The cached clip, or loads it with a global reference first (null when that load fails).</summary>
    Task<AudioClip?> GetAudioOndemand(string assetAddress);
    /// <summary>Loads every referenced address that is not loaded, all at once, retrying what is still missing.</summary>
    Task Load();
    /// <summary>Frees every loaded address that no scope references.</summary>
    void Unload();
}
