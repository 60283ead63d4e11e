/*
 * Measures sample buffers and supplies clips, paths and a world to the audio tests. The statistics
 * take spans, so a test can measure one window of a render without copying it. They know nothing
 * of channels, so a stereo buffer goes through Channel first.
 */
using System.Text;

namespace Engine.Tests;

/// <summary>Helpers for the audio tests: a fresh world, recipe paths, waveform statistics and a
/// WAV writer for listening to renders by hand (set MIRELO_AUDIO_DUMP to a folder).</summary>
static class AudioTestKit
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Log's settings are static, so they stay changed after the test that called this.
    /// </summary>
    public static World NewWorld()
    {
        Log.toConsole = false;
        Log.ResetOnce();
        var w = World.Create(new SimulatedClock());
        w.rethrowErrors = true;
        return w;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the one holding the solution file, so the current
    /// directory doesn't matter.
    /// </summary>
    public static string ContentAudio()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirelo.slnx"))) return Path.Combine(d.FullName, "content", "audio");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static AudioClip Constant(float value, int frames, int channels = 1, int frequency = AudioMixer.sampleRate)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return AudioClip.Create("const", data, channels, frequency);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        // Summing in double keeps small squares from being lost in long buffers. An empty span
        // gives 0 instead of NaN.
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Samples of one channel of an interleaved buffer.</summary>
    public static float[] Channel(float[] data, int channels, int channel)
    {
        var r = new float[data.Length / channels];
        for (int i = 0; i < r.Length; i++) r[i] = data[i * channels + channel];
        return r;
    }

    public static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Zero counts as positive, so -0.1, 0, 0.1 is one crossing, not two.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    public static float[] Data(AudioClip clip)
    {
        var d = new float[clip.samples * clip.channels];
        clip.GetData(d, 0);
        return d;
    }

    /// <summary>16-bit PCM WAV of a clip.</summary>
    public static void WriteWav(string path, AudioClip clip)
    {
        var data = Data(clip);
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        int bytes = data.Length * 2;
        // 36 is the rest of the header: 4 for "WAVE", 24 for the format chunk, 8 for the data
        // chunk's head.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.channels);
        w.Write(clip.frequency); w.Write(clip.frequency * clip.channels * 2); w.Write((short)(clip.channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Without the clamp, a sample of 1.5 would become 49151 and overflow 16 bits.
        foreach (var v in data) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768, 32767));
    }
}
