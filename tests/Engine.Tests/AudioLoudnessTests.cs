using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>Every piece of music and ambience sits at one loudness, and every sound effect at the level
/// of its class, so that no sound jumps out of the mix or drowns in it. The measure is a gated RMS in
/// the manner of broadcast loudness: 50 ms blocks, silence (below −70 dBFS) left out, then every block
/// more than 10 dB under the rest; a mono clip counts as played at the centre.</summary>
public class AudioLoudnessTests(ITestOutputHelper output)
{
    /// <summary>Music and ambience: each within this of the middle of their range.</summary>
    const double MusicTolerance = 2;

    /// <summary>Sound-effect classes by address prefix, most specific first: the level they aim at (dBFS)
    /// and how far a member may lie from it.</summary>
    static readonly (string prefix, string name, double target, double tolerance)[] Classes =
    [
        ("SE-Footstep-", "footsteps", -23, 2),
        ("SE-UI-", "interface", -17, 2),
        ("SE-", "field", -19, 2),
    ];

    public static double GatedLoudness(float[] samples, int channels, int rate)
    {
        int block = Math.Max(1, rate / 20);
        var powers = new List<double>();
        for (int start = 0; start + block <= samples.Length / channels; start += block)
        {
            double sum = 0;
            for (int i = start * channels; i < (start + block) * channels; i++) sum += samples[i] * (double)samples[i];
            powers.Add(sum / (block * channels));
        }
        var audible = powers.Where(p => p > Math.Pow(10, -7)).ToList();
        if (audible.Count == 0) return double.NegativeInfinity;
        double relative = audible.Average() / 10;
        return 10 * Math.Log10(audible.Where(p => p >= relative).Average());
    }

    static (string address, double lufs) Measure(string path)
    {
        var recipe = SynthRecipe.Load(path);
        var samples = Synth.RenderSamples(recipe);
        // Louder must not mean clipped.
        Assert.True(AudioTestKit.Peak(samples) <= 1f, $"{path}: peak {AudioTestKit.Peak(samples):0.00} clips");
        return (Path.GetFileNameWithoutExtension(path), GatedLoudness(samples, recipe.channels, recipe.sampleRate));
    }

    static IEnumerable<string> Recipes() => Directory.GetFiles(AudioTestKit.ContentAudio(), "*.json").Order(StringComparer.Ordinal);

    [Fact]
    public void Music_and_ambience_sit_within_two_decibels_of_each_other()
    {
        var music = Recipes().Where(p => Path.GetFileName(p) is var n && (n.StartsWith("BGM-") || n.StartsWith("AMB-"))).Select(Measure).ToList();
        foreach (var (a, l) in music) output.WriteLine($"{a,-28} {l,7:0.0} dBFS");
        Assert.NotEmpty(music);
        double mid = (music.Max(m => m.lufs) + music.Min(m => m.lufs)) / 2;
        var off = music.Where(m => Math.Abs(m.lufs - mid) > MusicTolerance).Select(m => $"{m.address} {m.lufs:0.0}").ToList();
        Assert.True(off.Count == 0, $"music outside ±{MusicTolerance} dB of {mid:0.0}: {string.Join(", ", off)}");
    }

    [Fact]
    public void Every_sound_effect_sits_at_the_level_of_its_class()
    {
        var faults = new List<string>();
        foreach (var path in Recipes().Where(p => Path.GetFileName(p).StartsWith("SE-")))
        {
            var (address, lufs) = Measure(path);
            var c = Classes.First(k => address.StartsWith(k.prefix, StringComparison.Ordinal));
            output.WriteLine($"{address,-28} {c.name,-10} {lufs,7:0.0} dBFS");
            if (Math.Abs(lufs - c.target) > c.tolerance) faults.Add($"{address} {lufs:0.0} (the {c.name} class aims at {c.target} ± {c.tolerance})");
        }
        Assert.True(faults.Count == 0, "sound effects off their class's level: " + string.Join(", ", faults));
    }
}
