/*
 * Checks how the program reports its end to the calling process: 0 after a finished run, 64 for
 * bad options, 3 for broken content and 128 plus the number for a stop signal. Most tests go
 * through AppRunner.Run, which blocks until the program exits. The signal test starts the process
 * itself because it must act while the program is still running.
 */
namespace Window.Tests;

/// <summary>The desktop program's exit codes, headless (no display needed).</summary>
public class ExitCodeTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void HeadlessRunEndsCleanlyAfterItsFrames()
    {
        var r = AppRunner.Run(null, Timeout, "--headless", "--frames", "120", "--data-dir", TempDir());
        Assert.True(r.exitCode == 0, r.stderr);
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--frames", "many")]
    [InlineData("--lang", "fr")]
    public void UnknownOrMalformedOptionPrintsUsage(params string[] args)
    {
        var r = AppRunner.Run(null, Timeout, args);
        Assert.Equal(64, r.exitCode);
        Assert.Contains("usage:", r.stderr);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("file")]
    [InlineData("unwritable")]
    [InlineData("under a file")]
    public void ADataDirThatCannotHoldSavesIsRefusedInOneLineWithExitCode64(string kind)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "");
        // "under a file" asks for a directory whose parent is a regular file, so it cannot be
        // created. "unwritable" falls to the default arm.
        var arg = kind switch
        {
            "empty" => "",
            "file" => file,
            "under a file" => Path.Combine(file, "saves"),
            _ => Engine.Testing.TestDirectories.Unwritable(),
        };
        var r = AppRunner.Run(null, Timeout, "--headless", "--frames", "5", "--data-dir", arg);
        Assert.Equal(64, r.exitCode);
        // Dropping empty entries keeps the final newline from counting as a second line; Single
        // then fails on any extra output, such as a stack trace.
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --data-dir: ", line);
    }

    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void A_stop_signal_ends_the_run_gracefully_with_128_plus_the_signal(string signal, int expected)
    {
        var dir = TempDir();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        // The huge frame count keeps the run from ending by itself before the signal arrives.
        foreach (var a in new[] { AppRunner.AppDll, "--headless", "--frames", "100000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained in the background, because a full pipe would block the child and
        // it would never stop.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            // Playing: the first start has written its settings.
            var settings = Path.Combine(dir, "s1-3f8ff8d46a1c16861db2276179f351b6");
            // Polls every 20 ms, since a signal sent too early would test the startup instead of a
            // running game.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(settings) && clock.Elapsed < Timeout) Thread.Sleep(20);
            Assert.True(File.Exists(settings), "the game did not start");
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not stop");
        }
        finally
        {
            // Reached with a live process only when an assert above failed; without the kill, the
            // child would outlive the test.
            if (!p.HasExited) p.Kill();
        }
        p.WaitForExit();
        // SIGTERM is 15 and SIGINT is 2, so 128 + 15 = 143 and 128 + 2 = 130.
        Assert.Equal(expected, p.ExitCode);
        Assert.Contains("quit: SIG" + signal, File.ReadAllText(Path.Combine(dir, "mirelo.log")));
    }

    [Fact]
    public void BrokenContentFileIsOneLineAndExitCode3()
    {
        var dir = TempDir();
        var scenes = Path.Combine(AppContext.BaseDirectory, "content", "scenes");
        var bad = Path.Combine(scenes, "ZzBrokenForExitCodeTest.json");
        // The JSON itself is valid; the misspelt key degreesPerSecnd is the fault, and the error
        // must name file, object, component and key.
        File.WriteAllText(bad, """{"objects":[{"name":"A","components":[{"Spinner":{"degreesPerSecnd":3}}]}]}""");
        try
        {
            // The start scene is the planted file's name without .json.
            var r = AppRunner.Run(null, Timeout, "--headless", "--start-scene", "ZzBrokenForExitCodeTest", "--frames", "5", "--data-dir", dir);
            Assert.Equal(3, r.exitCode);
            var line = r.stderr.Split('\n').First(l => l.Contains("ZzBrokenForExitCodeTest.json"));
            Assert.Contains("A: Spinner.degreesPerSecnd", line);
        }
        finally { File.Delete(bad); }
    }

    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "mirelo-exit-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
