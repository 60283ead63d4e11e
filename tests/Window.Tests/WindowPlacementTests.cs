using System.Text.Json;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>The window reopens as the player left it: size, place and full screen, from a small file in
/// the data directory; the first run opens at 1600 × 900, and a place off every screen opens centred.</summary>
public class WindowPlacementTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-placement-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    // The fixture's screen.
    const int ScreenW = 1920, ScreenH = 1080;

    public WindowPlacementTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    string Data => Path.Combine(_dir, "data");
    string PlacementFile => Path.Combine(Data, WindowPlacement.FileName);

    (int w, int h) RunGame(string shot)
    {
        var png = Path.Combine(_dir, shot + ".png");
        var r = AppRunner.Run(_x.display, Timeout, "--frames", "40", "--screenshot", png, "--data-dir", Data);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        var img = PngImage.Load(png);
        return (img.width, img.height);
    }

    WindowPlacement Kept() => JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(PlacementFile))!;

    void Keep(string json) => File.WriteAllText(PlacementFile, json);

    [SkippableFact]
    public void The_window_reopens_as_it_was_left_and_a_place_off_every_screen_opens_centred()
    {
        Skip.If(_x.display == null, _x.whyMissing);

        Assert.Equal((1600, 900), RunGame("first"));
        var first = Kept();
        Assert.Equal((1600, 900, (ScreenW - 1600) / 2, (ScreenH - 900) / 2, false), (first.width, first.height, first.x, first.y, first.fullscreen));

        // The game's boot asks for 1600 × 900 only when nothing was remembered.
        Keep("""{"width": 1280, "height": 720, "x": 40, "y": 30}""");
        Assert.Equal((1280, 720), RunGame("remembered"));
        var kept = Kept();
        Assert.Equal((1280, 720, 40, 30), (kept.width, kept.height, kept.x, kept.y));

        Keep("""{"width": 1280, "height": 720, "x": 5000, "y": -3000}""");
        RunGame("off-screen");
        var centred = Kept();
        Assert.Equal(((ScreenW - 1280) / 2, (ScreenH - 720) / 2), (centred.x, centred.y));

        Keep("""{"width": 1280, "height": 720, "x": 40, "y": 30, "fullscreen": true}""");
        Assert.Equal((ScreenW, ScreenH), RunGame("full"));
        var full = Kept();
        Assert.Equal((1280, 720, 40, 30, true), (full.width, full.height, full.x, full.y, full.fullscreen));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(1900, 1000, false)]   // a 20 px corner on one screen, a 24 px strip on the other: too little to grab
    [InlineData(1700, 1000, true)]    // 220 × 80 px
    [InlineData(-1500, 100, false)]   // 100 px of the right edge
    [InlineData(2000, 100, true)]     // on the second screen
    [InlineData(5000, -3000, false)]
    public void A_place_counts_as_on_screen_when_enough_of_the_window_can_be_grabbed(int x, int y, bool expected)
    {
        (int, int, int, int)[] screens = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
        Assert.Equal(expected, WindowPlacement.IsOnAnyScreen(x, y, 1600, 900, screens));
    }
}
