using System.Security.Cryptography;

namespace Engine;

/// <summary>Turns recipe files in content/audio/ into clips. Rendered clips are cached in memory
/// by full path and content hash, so loading an address twice renders once and an edited file
/// renders again.</summary>
public static class AudioRecipes
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, (string hash, AudioClip clip)> s_cache = new();

    /// <summary>content/audio/&lt;address&gt;.json under <see cref="Application.contentPath"/>.</summary>
    public static string PathOf(string address) => Path.Combine(Application.contentPath, "audio", address + ".json");

    public static bool Exists(string address) => File.Exists(PathOf(address));

    /// <summary>The clip of a recipe address; see <see cref="LoadClip"/>.</summary>
    public static AudioClip LoadAddress(string address) => LoadClip(PathOf(address));

    /// <summary>Reads and renders a recipe file, or returns the clip rendered earlier from the same
    /// bytes. Faults are <see cref="ContentException"/>s that name the file.</summary>
    public static AudioClip LoadClip(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new ContentException($"{path}: cannot read audio recipe: {e.Message}", e); }
        return FromBytes(path, bytes);
    }

    /// <summary>As <see cref="LoadClip"/>, reading and rendering off the main thread (<see cref="BackgroundWork"/>).</summary>
    public static Task<AudioClip> LoadClipAsync(string path, CancellationToken ct = default) =>
        BackgroundWork.Run(() => LoadClip(path), ct);

    static AudioClip FromBytes(string path, byte[] bytes)
    {
        var key = Path.GetFullPath(path);
        var hash = Convert.ToHexString(SHA256.HashData(bytes));
        lock (s_lock)
            if (s_cache.TryGetValue(key, out var hit) && hit.hash == hash) return hit.clip;
        var recipe = SynthRecipe.Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), path);
        var clip = Synth.Render(recipe);
        lock (s_lock)
        {
            // Another thread may have rendered the same bytes meanwhile: keep one clip.
            if (s_cache.TryGetValue(key, out var hit) && hit.hash == hash) return hit.clip;
            s_cache[key] = (hash, clip);
        }
        return clip;
    }

    /// <summary>Drops every cached clip (tests, content reloads).</summary>
    public static void ClearCache() { lock (s_lock) s_cache.Clear(); }
}
