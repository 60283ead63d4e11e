namespace Window.Tests;

/// <summary>The end roll and the chapter hub in the real window.</summary>
public class EndRollWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-endroll-window-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    public EndRollWindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableFact]
    public void A_credit_page_stands_over_the_diorama()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, "endroll.png");
        // Nine seconds in: the second page is up, the camera over Saltbell Harbour.
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "EndRollScene", "--lang", "en", "--quality", "1",
            "--frames", "540", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-endroll"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        var img = PngImage.Load(png);
        Assert.True(img.DistinctColours() > 200, $"the end roll looks blank ({img.DistinctColours()} colours)");
        // The page's violet letters on their cream panel near the top.
        int letters = 0;
        for (int y = 110; y < 300; y++)
            for (int x = 200; x < 1400; x++)
            {
                var (pr, pg, pb) = img[x, y];
                if (Math.Abs(pr - 0x5B) <= 30 && Math.Abs(pg - 0x3F) <= 30 && Math.Abs(pb - 0x8F) <= 30) letters++;
            }
        Assert.True(letters > 800, $"no page text on screen ({letters} pixels of its colour)");
        // The painted sea of the table fills the lower frame: not the white cover any more.
        var (sr, sg, sb) = img[200, 820];
        Assert.True(sb > sr + 20 && sr + sg + sb < 700, $"the lower frame is not the sea ({sr}, {sg}, {sb})");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    // The diorama at the camera's stops: seconds of game time into the roll (at a coarse fixed step, so a long
    // roll stays quick to draw), and the share of the view below the pages that miniatures must fill.
    [SkippableTheory]
    [InlineData("harbour-and-hill", 17, 0.5)]
    [InlineData("terraces-and-meadows", 47, 0.4)]
    [InlineData("the-rise-to-the-nest", 72, 0.18)]
    public void The_diorama_shows_the_scenes_in_miniature_at_each_stop(string name, int seconds, double filled)
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, $"diorama-{name}.png");
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "EndRollScene", "--lang", "en", "--quality", "1",
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-dt", "0.05", "--screenshot", png,
            "--data-dir", Path.Combine(_dir, "data-" + name));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        var img = PngImage.Load(png);
        // Not the white cover, not an empty table.
        Assert.True(img.DistinctColours() > 250, $"the diorama looks bare ({img.DistinctColours()} colours)");
        // Below the pages: how much is not the painted sea (blue over green over red) — miniatures.
        int land = 0, all = 0;
        for (int y = 320; y < img.height; y += 4)
            for (int x = 160; x < img.width - 160; x += 4)
            {
                var (pr, pg, pb) = img[x, y];
                all++;
                if (!(pb > pg && pg > pr && pb - pr > 40)) land++;
            }
        Assert.True(land >= filled * all, $"miniatures fill {100.0 * land / all:0}% of the view, under {100 * filled:0}%");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    [SkippableFact]
    public void The_harbour_of_memories_shows_its_doors_under_a_night_sky()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, "hub.png");
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "FieldScene-Last-6", "--give", "flag=11501", "--lang", "en", "--quality", "1",
            "--frames", "240", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-hub"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        var img = PngImage.Load(png);
        Assert.True(img.DistinctColours() > 500, $"the hub looks blank ({img.DistinctColours()} colours)");
        // Above the doors the sky is night, darker than the lit deck below.
        int Sum((byte r, byte g, byte b) p) => p.r + p.g + p.b;
        Assert.True(Sum(img[800, 6]) < 330, $"the sky is not night ({img[800, 6]})");
        Assert.True(Sum(img[800, 6]) + 120 < Sum(img[400, 700]), "the deck stands out from the sky");
        Assert.DoesNotContain("[error]", r.stderr);
    }
}
