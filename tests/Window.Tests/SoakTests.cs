/*
 * Runs a short random-play soak inside the test process and checks its report. The engine's
 * settings are static, so they are saved first, pointed at a temporary data directory for the run
 * and put back afterwards, even when a check fails.
 */
using Engine;
using Mirelo.App;
using OskaFramework;

namespace Window.Tests;

/// <summary>A short stretch of the random-play soak: the long one is run by hand (<c>--soak 3600</c>).</summary>
public class SoakTests
{
    [Fact]
    public void Random_play_across_the_field_scenes_meets_no_error_and_no_stuck_state()
    {
        var dataDir = Directory.CreateTempSubdirectory("mirelo-soak-test").FullName;
        var (path, content, headless, console) = (Application.persistentDataPath, Application.contentPath, Application.isHeadless, Log.toConsole);
        Oska.Reset();
        Application.persistentDataPath = dataDir;
        Application.contentPath = Path.Combine(AppContext.BaseDirectory, "content");
        Application.isHeadless = true;
        try
        {
            var report = Soak.Run(240, seed: 7);
            Assert.True(report.clean, report.ToString());
            // A run that never left its first scene or never walked could also be clean, so both
            // kinds of progress are required.
            Assert.True(report.scenesVisited.Count >= 2, report.ToString());
            Assert.True(report.walkingFrames > 0, report.ToString());
        }
        finally
        {
            (Application.persistentDataPath, Application.contentPath, Application.isHeadless, Log.toConsole) = (path, content, headless, console);
            Oska.Reset();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
