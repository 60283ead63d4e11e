namespace Engine;

/// <summary>A sound held in memory as 32-bit float PCM, interleaved by channel (mono or stereo).
/// Clips are assets shared by every source that plays them.</summary>
public sealed class AudioClip
{
    internal readonly float[] _data;

    public string name { get; set; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>A clip holding a copy of <paramref name="samples"/> (interleaved when stereo).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        Validate(name, samples.Length, channels, frequency);
        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        Validate(name, lengthSamples * channels, channels, frequency);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Takes ownership of <paramref name="data"/> without copying (the synthesiser's output).</summary>
    internal static AudioClip Wrap(string name, float[] data, int channels, int frequency)
    {
        Validate(name, data.Length, channels, frequency);
        return new AudioClip(name, data, channels, frequency);
    }

    static void Validate(string name, int count, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentException($"audio clip '{name}': {channels} channels; only mono and stereo are supported");
        if (frequency is < 1000 or > 192000) throw new ArgumentException($"audio clip '{name}': sample rate {frequency} Hz is out of range");
        if (count % channels != 0) throw new ArgumentException($"audio clip '{name}': {count} samples do not fill whole {channels}-channel frames");
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(data);
        return true;
    }

    /// <summary>Overwrites interleaved samples starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        data[..n].CopyTo(_data.AsSpan(start, n));
        return true;
    }

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {length:0.###} s)";
}
