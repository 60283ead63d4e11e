using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>The mixer's cost per frame: 16 sources (mono and stereo clips, resampled pitches,
/// half of them positional, looping, plus one-shots) mixed into one 60 fps frame of stereo.
/// Goal: at most 0.5 ms per frame and no allocation.</summary>
[MemoryDiagnoser]
public class AudioBench
{
    AudioMixer _mixer = null!;
    readonly float[] _frame = new float[735 * 2];
    readonly float[] _deviceBuffer = new float[4096 * 2];

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        World.Create(new SimulatedClock());
        _mixer = World.Current.Service<AudioMixer>();
        new GameObject("ears").AddComponent<AudioListener>();

        var mono = Tone(1, 44100 * 2, 0.05f);
        var stereo = Tone(2, 44100 * 2, 0.05f);
        var low = Tone(1, 22050 * 2, 0.05f, 22050);
        for (int i = 0; i < 16; i++)
        {
            var go = new GameObject($"source {i}");
            go.transform.position = new Vector3(i - 8, 0, 3 + i);
            var s = go.AddComponent<AudioSource>();
            s.clip = (i % 3) switch { 0 => mono, 1 => stereo, _ => low };
            s.loop = true;
            s.pitch = i % 4 == 0 ? 1f : 0.8f + i * 0.03f;
            s.spatialBlend = i % 2;
            s.panStereo = (i % 5 - 2) * 0.3f;
            s.volume = 0.5f;
            s.Play();
        }
    }

    static AudioClip Tone(int channels, int frames, float level, int rate = 44100)
    {
        var d = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) d[i * channels + c] = level * MathF.Sin(i * (0.05f + c * 0.01f));
        return AudioClip.Create("tone", d, channels, rate);
    }

    /// <summary>One frame at 60 fps.</summary>
    [Benchmark(Baseline = true)]
    public void Mix16Sources() => _mixer.Mix(_frame);

    /// <summary>A sound card's stream buffer of 4096 frames (about 93 ms).</summary>
    [Benchmark]
    public void Mix16SourcesDeviceBuffer() => _mixer.Mix(_deviceBuffer);

    /// <summary>What the silent device does per frame.</summary>
    [Benchmark]
    public void Skip16Sources() => _mixer.Skip(735);
}

/// <summary>Load-time cost of synthesising the showcase music (16 s stereo) from its recipe.</summary>
[MemoryDiagnoser]
public class SynthBench
{
    SynthRecipe _music = null!, _blip = null!;

    [GlobalSetup]
    public void Setup()
    {
        var audio = ContentAudio();
        _music = SynthRecipe.Load(Path.Combine(audio, "BGM-Showcase.json"));
        _blip = SynthRecipe.Load(Path.Combine(audio, "SE-UI-Decide.json"));
    }

    static string ContentAudio()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirelo.slnx"))) return Path.Combine(d.FullName, "content", "audio");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public AudioClip RenderShowcaseMusic() => Synth.Render(_music);

    [Benchmark]
    public AudioClip RenderInterfaceSound() => Synth.Render(_blip);
}
