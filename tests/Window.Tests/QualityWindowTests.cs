/*
 * Starts the program twice on the fixture's display with one shared data directory and reads
 * stderr to tell whether quality was measured. The first run must log a probe line ending in a
 * choice, and the second must log no probe line at all. The runs differ only in their length, so
 * the data directory is what links them.
 */
namespace Window.Tests;

/// <summary>The first start in a window measures the machine and saves a quality; later starts keep it.</summary>
public class QualityWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture _x;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-quality-window-" + Guid.NewGuid().ToString("N")[..10]);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    public QualityWindowTests(XvfbFixture x) { _x = x; Directory.CreateDirectory(_dir); }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableFact]
    public void The_first_windowed_start_picks_a_quality_and_the_next_keeps_the_choice()
    {
        Skip.If(_x.display == null, _x.whyMissing);
        var data = Path.Combine(_dir, "data");
        string[] common = ["--start-scene", "FieldScene-Boy-1", "--give", "flag=1001", "--data-dir", data, "--quality-probe", "0.3"];
        var first = AppRunner.Run(_x.display, Timeout, [.. common, "--seconds", "30"]);
        Assert.True(first.exitCode == 0, $"exit {first.exitCode}\n{first.stderr}");
        // The dot does not match a newline, so the measurement at quality 2 and the choice must
        // stand on one log line.
        Assert.Matches(@"\[QualityProbe\] quality 2 dpi \d+: [\d.]+ ms.*chose quality \d, dpi \d", first.stderr);

        var second = AppRunner.Run(_x.display, Timeout, [.. common, "--seconds", "8"]);
        Assert.True(second.exitCode == 0, $"exit {second.exitCode}\n{second.stderr}");
        Assert.DoesNotContain("[QualityProbe]", second.stderr);
        Assert.DoesNotContain("[error]", first.stderr + second.stderr);
    }
}
