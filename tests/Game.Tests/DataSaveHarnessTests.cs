using SaveHarness;

namespace Game.Tests;

/// <summary>Short runs of the save harnesses; long runs are a command each (tools/SaveHarness).</summary>
public class DataSaveHarnessTests
{
    [Fact]
    public async Task Damaged_saves_never_crash_the_load_keep_what_is_readable_and_are_kept_as_bad()
    {
        var report = await SaveFuzzer.Run(seed: 18, count: 400);
        Assert.True(report.failures.Count == 0, report.ToString());
        // Every kind of damage was tried, and both outcomes were reached.
        Assert.All(report.byKind.Values, n => Assert.True(n > 0));
        Assert.True(report.partlyRead > 0 && report.unreadable > 0, report.ToString());
    }

    [Fact]
    public void Killing_the_game_while_it_saves_loses_nothing_but_the_save_in_flight()
    {
        var report = CrashLoop.Run(seed: 18, count: 4, typeof(CrashLoop).Assembly.Location);
        Assert.True(report.failures.Count == 0, report.ToString());
        Assert.True(report.savesAcknowledged > 0, report.ToString());
    }
}
