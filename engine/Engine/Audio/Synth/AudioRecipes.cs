using System.Security.Cryptography;

namespace Engine;

/// <summary>Turns recipe files in content/audio/ into clips. Rendered clips are cached in memory
/// by full path and content hash, so loading an address twice renders once and an edited file
/// renders again; with a <see cref="diskCache"/> a clip rendered in an earlier run is read back
/// instead of rendered.</summary>
public static class AudioRecipes
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, (string hash, AudioClip clip)> s_cache = new();

    /// <summary>Where rendered clips are kept between runs; null (the default) renders every run.</summary>
    public static AudioDiskCache? diskCache { get; set; }

    /// <summary>content/audio/&lt;address&gt;.json under <see cref="Application.contentPath"/>.</summary>
    public static string PathOf(string address) => Path.Combine(Application.contentPath, "audio", address + ".json");

    public static bool Exists(string address) => File.Exists(PathOf(address));

    /// <summary>The clip of a recipe address; see <see cref="LoadClip(string)"/>.</summary>
    public static AudioClip LoadAddress(string address) => LoadClip(PathOf(address));

    /// <summary>Reads and renders a recipe file, or returns the clip rendered earlier from the same
    /// bytes. Faults are <see cref="ContentException"/>s that name the file.</summary>
    public static AudioClip LoadClip(string path) => LoadClip(path, diskCache);

    /// <summary>As <see cref="LoadClip(string)"/>, with <paramref name="disk"/> as the disk cache.</summary>
    public static AudioClip LoadClip(string path, AudioDiskCache? disk)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new ContentException($"{path}: cannot read audio recipe: {e.Message}", e); }
        return FromBytes(path, bytes, disk);
    }

    /// <summary>As <see cref="LoadClip(string)"/>, reading and rendering off the main thread (<see cref="BackgroundWork"/>).</summary>
    public static Task<AudioClip> LoadClipAsync(string path, CancellationToken ct = default) =>
        BackgroundWork.Run(() => LoadClip(path), ct);

    static AudioClip FromBytes(string path, byte[] bytes, AudioDiskCache? disk)
    {
        var key = Path.GetFullPath(path);
        var hash = Convert.ToHexString(SHA256.HashData(bytes));
        lock (s_lock)
            if (s_cache.TryGetValue(key, out var hit) && hit.hash == hash) return hit.clip;
        var clip = FromDisk(path, bytes, disk);
        lock (s_lock)
        {
            // Another thread may have rendered the same bytes meanwhile: keep one clip.
            if (s_cache.TryGetValue(key, out var hit) && hit.hash == hash) return hit.clip;
            s_cache[key] = (hash, clip);
        }
        return clip;
    }

    static AudioClip FromDisk(string path, byte[] bytes, AudioDiskCache? disk)
    {
        if (disk == null) return Render(path, bytes);
        string entry = EntryName(path), key = AudioDiskCache.KeyOf(bytes);
        if (disk.TryRead(entry, key) is { } stored)
        {
            stored.name = Path.GetFileNameWithoutExtension(path);
            return stored;
        }
        var clip = Render(path, bytes);
        disk.Write(entry, key, clip);
        return clip;
    }

    static AudioClip Render(string path, byte[] bytes) =>
        Synth.Render(SynthRecipe.Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), path));

    /// <summary>The disk-cache name of a recipe: its address under the content's audio folder ("se/jump"
    /// and "ui/jump" are two recipes), else its file name.</summary>
    static string EntryName(string path)
    {
        var audio = Path.GetFullPath(Path.Combine(Application.contentPath, "audio"));
        var full = Path.GetFullPath(path);
        var relative = Path.GetRelativePath(audio, full);
        bool inside = !relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative);
        return inside ? Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '_') : Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>Makes sure the <see cref="diskCache"/> holds the clip of the recipe at <paramref name="path"/>,
    /// rendering and storing it when it does not, without keeping it in memory: music to be played later
    /// is made ready on a background thread, so that no scene waits on its synthesis. False when there is no
    /// disk cache or it refused the entry.</summary>
    public static bool PrepareOnDisk(string path) => PrepareOnDisk(path, diskCache);

    /// <summary>As <see cref="PrepareOnDisk(string)"/>, into <paramref name="disk"/>.</summary>
    public static bool PrepareOnDisk(string path, AudioDiskCache? disk)
    {
        if (disk == null) return false;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new ContentException($"{path}: cannot read audio recipe: {e.Message}", e); }
        string entry = EntryName(path), key = AudioDiskCache.KeyOf(bytes);
        return disk.Contains(entry, key) || disk.Write(entry, key, Render(path, bytes));
    }

    /// <summary>Drops every clip cached in memory (tests, content reloads); the disk cache stays.</summary>
    public static void ClearCache() { lock (s_lock) s_cache.Clear(); }
}
