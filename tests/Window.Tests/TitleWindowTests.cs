namespace Window.Tests;

/// <summary>The title in the real window: its decorations rise through the sky around the island.</summary>
public class TitleWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-title-window-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public TitleWindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Pixels of the sky beside the logo (and away from the island, the lighthouse and the quit
    /// button) that are warm: the sky and the clouds are blue or white, the coins, hearts and stars are not.</summary>
    static int WarmSkyPixels(PngImage img)
    {
        int n = 0;
        foreach (var (x0, y0, x1, y1) in new[] { (0, 0, 500, 380), (1200, 130, 1600, 380) })
            for (int y = y0; y < y1; y += 2)
                for (int x = x0; x < x1; x += 2)
                {
                    var (r, g, b) = img[x, y];
                    if (r > b + 40 && g > 100) n++;
                }
        return n;
    }

    [SkippableFact]
    public void The_title_sky_holds_its_floating_objects_and_they_move()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        PngImage Shot(int frame)
        {
            var png = Path.Combine(_dir, $"title-{frame}.png");
            var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "TitleScene", "--seed", "1", "--quality", "1", "--frames", frame.ToString(),
                "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"));
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
            Assert.DoesNotContain("[error]", r.stderr);
            return PngImage.Load(png);
        }
        var early = Shot(200);
        var later = Shot(320);
        Assert.True(early.DistinctColours() > 200, "the title looks blank");
        Assert.True(WarmSkyPixels(early) > 60, $"hardly a coin, heart or star in the sky ({WarmSkyPixels(early)} warm samples)");
        // Two seconds later the sky has changed where the objects rose.
        int changed = 0;
        for (int y = 0; y < 380; y += 2)
            for (int x = 0; x < 500; x += 2)
            {
                var (a, b) = (early[x, y], later[x, y]);
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 30) changed++;
            }
        Assert.True(changed > 100, $"the sky did not move ({changed} samples changed)");
    }
}
