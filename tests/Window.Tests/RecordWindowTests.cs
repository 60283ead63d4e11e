/*
 * Plays a scripted session in a window while recording it, then feeds the recording to a headless
 * run and requires the same scene and state changes in the same order. The script drives the first
 * run only; the second takes its input from the recording, so the first must have ended well
 * before the second starts.
 */
namespace Window.Tests;

/// <summary>A session in the real window, on its wall clock, written down with --record and replayed
/// headless with --input.</summary>
public class RecordWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-record-window-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    public RecordWindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Keeps just the scene and state lines, in order, so the two runs may differ in whatever else
    /// they print.
    /// </summary>
    static string[] Trace(string stdout) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("scene: ", StringComparison.Ordinal) || l.StartsWith("state: ", StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    public void A_windowed_session_replays_headless_to_the_same_trace()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        // Taps until the title has gone, then a walk from the start into the garden and back.
        var script = Path.Combine(_dir, "play.txt");
        // Tap i goes down at frame 40 + 25i and up one frame later: 40 and 41 for the first, 315
        // and 316 for the twelfth, which leaves about a hundred frames before the walk begins at
        // 420.
        File.WriteAllLines(script, Enumerable.Range(0, 12).SelectMany(i => new[] { $"{40 + 25 * i} pointer down 800 450", $"{41 + 25 * i} pointer up" })
            .Concat(["420 key down D", "520 key up D", "520 key down W", "600 key up W", "600 key down S", "700 key up S"]));
        var recording = Path.Combine(_dir, "recording.txt");
        string[] common = ["--start-scene", "TitleScene", "--lang", "en", "--trace"];

        var windowed = AppRunner.Run(_x.display, Timeout, [.. common, "--frames", "760", "--input", script, "--record", recording, "--data-dir", Path.Combine(_dir, "windowed")]);
        Assert.True(windowed.exitCode == 0, $"exit {windowed.exitCode}\n{windowed.stderr}");
        var lines = File.ReadAllLines(recording);
        Assert.True(lines.Count(l => l.Contains(" dt ")) > 1, "the window's frames were not timed by its clock");

        // The replay gets its own data directory, so nothing the windowed run saved can change its
        // course.
        var replay = AppRunner.Run(null, Timeout, [.. common, "--headless", "--input", recording, "--data-dir", Path.Combine(_dir, "replay")]);
        Assert.True(replay.exitCode == 0, $"exit {replay.exitCode}\n{replay.stderr}");

        var trace = Trace(windowed.stdout);
        // Without this, two empty traces would compare as equal.
        Assert.Contains("scene: TitleScene -> FieldScene-Boy-1", trace);
        Assert.Equal(trace, Trace(replay.stdout));
    }
}
