namespace Window.Tests;

/// <summary>The field menu and the settings screen in the real window, opened by their keys.</summary>
public class ScreensWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-screens-window-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    public ScreensWindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableTheory]
    [InlineData("Escape", "Menu", "ja")]
    [InlineData("Tab", "Settings", "en")]
    public void A_screen_opens_over_the_blurred_field(string key, string state, string lang)
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, state + ".png");
        var input = Path.Combine(_dir, state + ".txt");
        File.WriteAllText(input, $"200 key tap {key}\n");
        // The opening seen (its flag given), so the field starts in Walk.
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "FieldScene-Boy-1", "--lang", lang, "--trace", "--give", "flag=1001",
            "--input", input, "--frames", "300", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-" + state));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        Assert.Contains($"Walk -> {state}", r.stdout);
        var img = PngImage.Load(png);
        Assert.True(img.DistinctColours() > 200, $"{state} looks blank ({img.DistinctColours()} colours)");
        // The panel's warm white in the middle of the screen, the blurred field at the edge.
        int panel = 0;
        for (int y = 160; y < 740; y += 4)
            for (int x = 260; x < 1340; x += 4)
            {
                var (pr, pg, pb) = img[x, y];
                if (pr >= 0xF8 && pg >= 0xF6 && pb >= 0xF0) panel++;
            }
        Assert.True(panel > 8000, $"no panel in the middle ({panel} samples)");
        var (er, eg, eb) = img[20, 450];
        Assert.False(er >= 0xF8 && eg >= 0xF6 && eb >= 0xF0, "the edge should show the field behind");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    [SkippableFact]
    public void The_journey_log_stands_over_the_menu()
    {
        const string lang = "ja";
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, "log-" + lang + ".png");
        var input = Path.Combine(_dir, "log-" + lang + ".txt");
        // The menu by its key, then its journey log button at the panel's top right.
        File.WriteAllText(input, "200 key tap Escape\n240 pointer down 1100 148\n242 pointer up\n");
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "FieldScene-Boy-2", "--lang", lang, "--trace", "--give", "flag=1001,key=1,coin=30",
            "--input", input, "--frames", "300", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-log-" + lang));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        Assert.Contains("Walk -> Menu", r.stdout);
        Assert.DoesNotContain("[error]", r.stderr);
        var img = PngImage.Load(png);
        // The log's five coloured dots down its left edge (chests' gold, cats' pink, keys' coral, doors' blue, wonders' lilac).
        foreach (var (y, colour) in new[] { (312, (0xF5, 0xC9, 0x6B)), (374, (0xF7, 0xA1, 0xC8)), (436, (0xF2, 0x8B, 0x82)), (498, (0x8F, 0xC3, 0xE8)), (560, (0xB5, 0x9C, 0xF0)) })
        {
            var (pr, pg, pb) = img[330, y];
            Assert.True(Math.Abs(pr - colour.Item1) + Math.Abs(pg - colour.Item2) + Math.Abs(pb - colour.Item3) < 40,
                $"no row dot at y {y}: ({pr}, {pg}, {pb})");
        }
    }
}
