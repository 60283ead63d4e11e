/*
 * Runs the program as a separate process through AppRunner and judges it from outside, by exit
 * code, stderr text and the pixels of the PNG it writes. The screenshot tests draw on the display
 * that the shared XvfbFixture started and are skipped when it has none. The last test passes its
 * own display values instead, to check the refusal to start. Output goes below a temporary
 * directory that the constructor creates and Dispose removes.
 */
namespace Window.Tests;

public class WindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    /// <summary>
    /// xUnit builds a new instance for every test case, so the random suffix gives each case its
    /// own directory, while the fixture is shared by the whole class.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-window-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public WindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    /// <summary>
    /// Tolerates a failed delete only for IOException, such as a file still in use; other
    /// exceptions still reach xUnit.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableFact]
    public void Showcase_screenshot_shows_the_scene_and_the_title()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, "shots", "showcase.png");
        var r = AppRunner.Run(_x.display, Timeout, "--showcase", "--frames", "60", "--fixed-dt", "0.016666668", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        Assert.True(File.Exists(png), "no screenshot written\n" + r.stderr);

        var img = PngImage.Load(png);
        Assert.Equal((1600, 900), (img.width, img.height));
        Assert.True(img.DistinctColours() > 200, $"screenshot looks blank ({img.DistinctColours()} colours)");
        // The title's ink colour (#5B3F8F) appears nowhere in the lit scene.
        int ink = img.Count(0x5B, 0x3F, 0x8F, 10);
        Assert.True(ink > 300, $"title colour found in only {ink} pixels");
        // Sky at the top centre: blue over red.
        var (sr, _, sb) = img[800, 4];
        Assert.True(sb > sr + 20, $"top of the frame is not sky ({sr}, {sb})");
        // The pond lies at -X: with the camera looking along +Z it must be on the left, so water
        // colours in the lower part of the frame sit mostly in the left half (a mirrored view fails).
        int left = 0, right = 0;
        // Starts at row 300 of 900, because blue sky higher up could pass the water test below.
        for (int y = img.height / 3; y < img.height; y++)
            for (int x = 0; x < img.width; x++)
            {
                var (pr, pg, pb) = img[x, y];
                // For example (80, 130, 150) counts as water, since 150 exceeds both 140 and 140.
                if (pb > pr + 60 && pb > pg + 10) { if (x < img.width / 2) left++; else right++; }
            }
        // The floor is needed because the ratio alone would pass with one pixel left and none
        // right; 25000 left allows at most 4999 right.
        Assert.True(left > 20000 && left > right * 5, $"water pixels left {left}, right {right}");
        Assert.DoesNotContain("[error]", r.stderr);
    }

    [SkippableFact]
    public void Screenshot_of_an_earlier_frame_goes_into_a_new_directory()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        // The test creates neither a nor b, so loading the image succeeds only if the program made
        // both.
        var png = Path.Combine(_dir, "a", "b", "frame5.png");
        var r = AppRunner.Run(_x.display, Timeout, "--showcase", "--frames", "12", "--screenshot", png, "--screenshot-at", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        Assert.True(PngImage.Load(png).DistinctColours() > 200);
    }

    [SkippableFact]
    public void A_content_scene_draws_through_the_backend()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var png = Path.Combine(_dir, "scene.png");
        var r = AppRunner.Run(_x.display, Timeout, "--start-scene", "Showcase", "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        Assert.True(PngImage.Load(png).DistinctColours() > 200);
        Assert.DoesNotContain("[error]", r.stderr);
        Assert.DoesNotContain("[warning] shader", r.stderr);
    }

    /// <summary>
    /// Needs no Xvfb, hence a plain Theory without a skip.
    /// </summary>
    [Theory]
    [InlineData(null)]      // no DISPLAY at all
    [InlineData(":4097")]   // a display nobody serves
    public void Without_a_display_the_program_says_so_and_exits_2(string? display)
    {
        var r = AppRunner.Run(display, Timeout, "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, r.exitCode);
        Assert.Contains("no display: run under a desktop session, or use --headless", r.stderr);
    }
}
