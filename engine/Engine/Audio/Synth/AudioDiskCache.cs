using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>Rendered recipe clips kept on disk, so that a sound is synthesised once per recipe and
/// synthesiser, not once per run. An entry is named by the recipe's file name and a hash of the
/// synthesiser's version and the recipe's bytes; an edited recipe or a new synthesiser makes a new entry
/// and the older entries of that recipe are deleted. An entry is written to a temporary file and renamed
/// into place, so a reader sees a whole entry or none; an entry that does not read back whole (truncated,
/// damaged, another format) is ignored and written again. Every fault of the disk is logged once and
/// leaves the clip to be rendered as if there were no cache.</summary>
public sealed class AudioDiskCache
{
    /// <summary>Entry file format: "MSYN", format version, channels, frequency, frames, the samples as
    /// little-endian 32-bit floats, then the SHA-256 of everything before it.</summary>
    const uint Magic = 0x4E59534D; // "MSYN"
    const int FormatVersion = 1;
    const int HeaderBytes = 20, DigestBytes = 32;
    public const string Extension = ".clip";

    /// <summary>A temporary file this old is one a run left behind, not one being written.</summary>
    static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    public string directory { get; }

    public AudioDiskCache(string directory) => this.directory = directory;

    /// <summary>The entry's key: the synthesiser's version and the recipe's bytes, hashed.</summary>
    public static string KeyOf(ReadOnlySpan<byte> recipe)
    {
        Span<byte> version = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(version, Synth.Version);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(version);
        sha.AppendData(recipe);
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 12).ToLowerInvariant();
    }

    /// <summary>Path of the entry of recipe <paramref name="name"/> with key <paramref name="key"/>.</summary>
    public string PathOf(string name, string key) => Path.Combine(directory, $"{Sanitise(name)}-{key}{Extension}");

    static string Sanitise(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '-' or '_' or '.')) chars[i] = '_';
        return new string(chars);
    }

    /// <summary>Whether the entry's file exists (not whether it reads back whole: <see cref="TryRead"/> tells).</summary>
    public bool Contains(string name, string key) => File.Exists(PathOf(name, key));

    /// <summary>The clip of the entry, or null when there is none or it does not read back whole.</summary>
    public AudioClip? TryRead(string name, string key)
    {
        var path = PathOf(name, key);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce($"audio cache: cannot read {path}: {e.Message}");
            return null;
        }
        var clip = Decode(name, bytes);
        if (clip == null) Log.Warning($"audio cache: {path} is damaged; the sound is rendered and stored again");
        return clip;
    }

    static AudioClip? Decode(string name, byte[] bytes)
    {
        if (!BitConverter.IsLittleEndian || bytes.Length < HeaderBytes + DigestBytes) return null;
        var span = bytes.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion) return null;
        int channels = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int frequency = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        if (channels is not (1 or 2) || frequency is < 1000 or > 192000 || frames < 0) return null;
        long dataBytes = (long)frames * channels * sizeof(float);
        if (HeaderBytes + dataBytes + DigestBytes != bytes.Length) return null;
        int body = HeaderBytes + (int)dataBytes;
        if (!SHA256.HashData(span[..body]).AsSpan().SequenceEqual(span.Slice(body, DigestBytes))) return null;
        var data = MemoryMarshal.Cast<byte, float>(span.Slice(HeaderBytes, (int)dataBytes)).ToArray();
        return AudioClip.Wrap(name, data, channels, frequency);
    }

    /// <summary>Stores <paramref name="clip"/> as the entry, then deletes the other entries of the same
    /// recipe name. False (logged once) when the disk refuses.</summary>
    public bool Write(string name, string key, AudioClip clip)
    {
        if (!BitConverter.IsLittleEndian) return false;
        var path = PathOf(name, key);
        string? temp = null;
        try
        {
            Directory.CreateDirectory(directory);
            temp = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), clip.channels);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), clip.frequency);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), clip.samples);
            var data = MemoryMarshal.AsBytes(clip._data.AsSpan());
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                sha.AppendData(header);
                sha.AppendData(data);
                file.Write(header);
                file.Write(data);
                // Not forced to the disk: an entry a crash leaves half-written fails its digest and is rendered again.
                file.Write(sha.GetHashAndReset());
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce($"audio cache: cannot write to {directory}: {e.Message}; sounds are rendered on every run");
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        DeleteOtherEntries(name, path);
        return true;
    }

    void DeleteOtherEntries(string name, string keep)
    {
        try
        {
            // Temporary files a run left when it ended mid-write.
            foreach (var temp in Directory.EnumerateFiles(directory, $".{Sanitise(name)}-*{Extension}.*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow - StaleTemporary) File.Delete(temp);
            foreach (var old in Directory.EnumerateFiles(directory, $"{Sanitise(name)}-*{Extension}"))
            {
                // "BGM-Stage-3-<key>" must not take "BGM-Stage-3x-…" or "BGM-Stage-3-Intro-…" along.
                var rest = Path.GetFileNameWithoutExtension(old)[(Sanitise(name).Length + 1)..];
                if (old != keep && rest.Length == 24 && rest.All(char.IsAsciiHexDigitLower)) File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
