namespace Window.Tests;

/// <summary>The first field scenes in the real window: started through the game's normal boot.</summary>
public class FieldWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-field-window-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    public FieldWindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableTheory]
    [InlineData("FieldScene-Boy-1")]
    [InlineData("FieldScene-Boy-2")]
    [InlineData("FieldScene-Girl-1")]
    [InlineData("FieldScene-Boy-3")]
    [InlineData("FieldScene-Boy-4")]
    [InlineData("FieldScene-Girl-2")]
    [InlineData("FieldScene-Boy-5")]
    [InlineData("FieldScene-Boy-6")]
    public void Field_scene_renders_with_its_hud(string scene)
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, scene + ".png");
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", scene, "--lang", "ja", "--trace",
            "--frames", "240", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-" + scene));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        // The trace output has to show the switch to the scene; a good picture alone could come
        // from another one.
        Assert.Contains($"-> {scene}", r.stdout);
        var img = PngImage.Load(png);
        Assert.Equal((1600, 900), (img.width, img.height));
        // A blank or nearly flat frame has few colours even when its size is right, so this
        // catches a scene that loaded but did not draw.
        Assert.True(img.DistinctColours() > 500, $"{scene} looks blank ({img.DistinctColours()} colours)");
        // The top of the frame is sky or sea, not the black of an empty frame.
        var (r0, g0, b0) = img[800, 4];
        // The three channels add up to at most 765; the sample is the middle column, a few rows
        // below the top edge.
        Assert.True(r0 + g0 + b0 > 200, $"top of the frame is dark ({r0}, {g0}, {b0})");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    // Chapter 6's first half, each with its arrival seen: the mirror, the stair, the plaza alone and as the pair, the archive.
    [SkippableTheory]
    [InlineData("mirror-lake", "FieldScene-Girl-3", "0", "flag=10901")]
    [InlineData("hushed-stair", "FieldScene-Last-1", "0", "flag=11001")]
    [InlineData("cloud-plaza-alone", "FieldScene-Last-2", "0", "flag=11101")]
    [InlineData("cloud-plaza-together", "FieldScene-Last-2", "2", "flag=11101,flag=11102,flag=11104")]
    [InlineData("wind-archive", "FieldScene-Last-3", "0", "flag=11201")]
    [InlineData("cloud-garden-antechamber", "FieldScene-Last-4", "0", "flag=11301")]
    [InlineData("cloud-garden-inside-the-door", "FieldScene-Last-4", "1", "flag=11301,door=13001")]
    [InlineData("nest-wood", "FieldScene-Last-5", "0", "flag=11401,flag=2001")]
    [InlineData("nest-wood-arrival-at-the-nest", "FieldScene-Last-5", "0", "flag=2001")]
    public void Chapter_6_scene_renders_with_its_hud(string name, string scene, string startPos, string give)
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, name + ".png");
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", scene, "--start-pos", startPos, "--give", give, "--lang", "en", "--trace",
            "--frames", "200", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-" + name));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        Assert.Contains($"-> {scene}", r.stdout);
        var img = PngImage.Load(png);
        Assert.True(img.DistinctColours() > 500, $"{name} looks blank ({img.DistinctColours()} colours)");
        // Not the stand-in's green plain: the scene's own sky or walls at the top of the frame.
        var (r0, g0, b0) = img[800, 4];
        Assert.True(r0 + g0 + b0 > 200 && !(g0 > r0 + 20 && g0 > b0 + 20), $"{name}: top of the frame ({r0}, {g0}, {b0})");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    [SkippableFact]
    public void A_new_game_opens_with_the_wake_up_in_the_narration_window()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, "wake-up.png");
        // No input: the opening waits on its first line, Teo's thought in his light green.
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "FieldScene-Boy-1", "--lang", "en",
            "--frames", "720", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-wake-up"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        var img = PngImage.Load(png);
        // The message row of the narration card (the scene's greens share the colour elsewhere).
        int boyText = 0;
        for (int y = 590; y < 680; y++)
            for (int x = 300; x < 1300; x++)
            {
                var (pr, pg, pb) = img[x, y];
                if (Math.Abs(pr - 0xA9) <= 24 && Math.Abs(pg - 0xF5) <= 24 && Math.Abs(pb - 0xDD) <= 24) boyText++;
            }
        Assert.True(boyText > 400, $"no line of Teo's on screen ({boyText} pixels of his colour)");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    /// <summary>Pixels of Teo's brown hair in the middle of the frame (where the follow camera holds him).</summary>
    // Pale grounds under the light: the mirror's shoal and the stair's cloud-stone hold their lilac and grey
    // instead of burning to white (a lit colour near the top of the range must keep its hue).
    [SkippableTheory]
    [InlineData("mirror-lake-ground", "FieldScene-Girl-3", "flag=10901")]
    [InlineData("hushed-stair-ground", "FieldScene-Last-1", "flag=11001")]
    public void Pale_ground_keeps_its_colour(string name, string scene, string give)
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, name + ".png");
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", scene, "--give", give, "--lang", "en",
            "--frames", "200", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-" + name));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        var img = PngImage.Load(png);
        int white = 0, all = 0;
        for (int y = 300; y < 880; y += 4)
            for (int x = 0; x < 1600; x += 4)
            {
                var (r0, g0, b0) = img[x, y];
                all++;
                if (Math.Min(r0, Math.Min(g0, b0)) > 232) white++;
            }
        Assert.True(white * 100 < all * 8, $"{name}: {white} of {all} pixels of the ground are white ({png})");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    static int HairPixels(PngImage img)
    {
        int n = 0;
        for (int y = 250; y < 800; y++)
            for (int x = 500; x < 1100; x++)
            {
                var (r, g, b) = img[x, y];
                // The hair's brown however it is lit (the bell's bronze has less blue, wood more green).
                if (r is >= 60 and <= 165 && g * 100 >= r * 60 && g * 100 <= r * 71 && b * 100 >= r * 47 && b * 100 <= r * 62) n++;
            }
        return n;
    }

    [SkippableTheory]
    // The first view of a new game: the yard of Lighthouse Point.
    [InlineData("first-view", "--chapter", "1")]
    // The belfry after the bell (so its event does not take the camera), where pillars stand between the camera and Teo.
    [InlineData("belfry", "--start-scene", "FieldScene-Boy-2", "--start-pos", "1", "--give", "flag=2001")]
    public void Teo_stands_in_plain_view(string name, params string[] start)
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, name + ".png");
        var r = AppRunner.Run(_x.display, Timeout, [.. start, "--lang", "en", "--frames", "200", "--fixed-dt", "0.016666668",
            "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-" + name)]);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        var img = PngImage.Load(png);
        Assert.True(img.DistinctColours() > 500, $"{name} looks blank ({img.DistinctColours()} colours)");
        int hair = HairPixels(img);
        Assert.True(hair > 1000, $"{name}: only {hair} pixels of Teo's hair in the middle of the frame ({png})");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    [SkippableFact]
    public void In_the_gimmick_meadow_the_lamp_wakes_and_shows_its_bridge()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        // At the lamp: check it, answer yes, close the notice; the same run without input for comparison.
        var input = Path.Combine(_dir, "wake.txt");
        File.WriteAllText(input, "5s key tap E\n7s key tap Enter\n10s key tap Enter\n");
        (PngImage img, string stdout) Run(string name, params string[] extra)
        {
            var png = Path.Combine(_dir, name + ".png");
            var r = AppRunner.Run(_x.display, Timeout, [.. extra, "--start-scene", "GimmickShowcase", "--start-pos", "5", "--give", "heart=4",
                "--quality", "0", "--trace", "--frames", "780", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-" + name)]);
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
            Assert.DoesNotContain("[error]", r.stderr);
            return (PngImage.Load(png), r.stdout);
        }
        var (asleep, _) = Run("lamp-asleep");
        var (awake, trace) = Run("lamp-awake", "--input", input);
        Assert.Contains("state: Walk -> Event", trace);
        Assert.EndsWith("state: Event -> Walk", trace.Trim());
        // Where the plank bridge crosses the ditch, up left of the lamp.
        int changed = 0;
        for (int y = 320; y < 420; y++)
            for (int x = 100; x < 800; x++)
            {
                var (r0, g0, b0) = asleep[x, y];
                var (r1, g1, b1) = awake[x, y];
                if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 24) changed++;
            }
        Assert.True(changed > 8000, $"the bridge did not appear: {changed} of 70000 pixels changed where it stands");
    }
}
