/*
 * Runs the showcase twice on a virtual display, with and without bloom, and compares the two
 * screenshots. Each run gets a key script and a fixed time step, so the frames differ by the bloom
 * key and not by timing. The files go to a temporary folder of the test instance, which Dispose
 * deletes.
 */
namespace Window.Tests;

/// <summary>The showcase's effects corner through the real backend: bloom on and off (B), sparkles (E).</summary>
public class EffectsWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-fx-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public EffectsWindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Writes the key script, runs 90 frames and loads the screenshot. The exit code and the log
    /// are checked first, so a failed run reports its own error output instead of a missing image.
    /// </summary>
    PngImage Shot(string name, string input)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(script, input);
        var png = Path.Combine(_dir, name + ".png");
        var r = AppRunner.Run(_x.display, Timeout, "--showcase", "--frames", "90", "--fixed-dt", "0.016666668", "--input", script,
            "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        Assert.DoesNotContain("[error]", r.stderr);
        Assert.DoesNotContain("[warning] shader", r.stderr);
        Assert.True(File.Exists(png), "no screenshot written\n" + r.stderr);
        return PngImage.Load(png);
    }

    /// <summary>
    /// Mean channel value over the whole image, from 0 to 255; the test below asks for a gain of
    /// more than one level.
    /// </summary>
    static double Brightness(PngImage img)
    {
        long sum = 0;
        foreach (var v in img.rgb) sum += v;
        return sum / (double)img.rgb.Length;
    }

    [SkippableFact]
    public void Bloom_on_and_off_give_different_pictures_and_the_glow_adds_light()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        // The same frame of the same run, once with bloom switched off by the key.
        var on = Shot("bloom-on", "60 key tap E\n");
        var off = Shot("bloom-off", "10 key tap B\n60 key tap E\n");
        Assert.Equal((on.width, on.height), (off.width, off.height));

        int changed = 0;
        // Counts a pixel as changed when its three channel differences add up to more than 12, so
        // slight noise does not count.
        for (int i = 0; i < on.rgb.Length; i += 3)
            if (Math.Abs(on.rgb[i] - off.rgb[i]) + Math.Abs(on.rgb[i + 1] - off.rgb[i + 1]) + Math.Abs(on.rgb[i + 2] - off.rgb[i + 2]) > 12) changed++;
        Assert.True(changed > 20000, $"only {changed} pixels differ between bloom on and off");
        Assert.True(Brightness(on) > Brightness(off) + 1, $"bloom does not brighten the frame ({Brightness(on):0.0} vs {Brightness(off):0.0})");
        // The hint line says which it is; the 2D layer itself is not bloomed.
        Assert.True(off.DistinctColours() > 200 && on.DistinctColours() > 200);
    }
}
