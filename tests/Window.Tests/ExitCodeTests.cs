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
        var arg = kind switch
        {
            "empty" => "",
            "file" => file,
            "under a file" => Path.Combine(file, "saves"),
            _ => UnwritableDir(dir),
        };
        var r = AppRunner.Run(null, Timeout, "--headless", "--frames", "5", "--data-dir", arg);
        Assert.Equal(64, r.exitCode);
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --data-dir: ", line);
    }

    /// <summary>A directory this process cannot create files in: read-only by mode, or (for root, whom
    /// modes do not stop) one of the kernel's.</summary>
    static string UnwritableDir(string parent)
    {
        var dir = Path.Combine(parent, "read-only");
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try { File.WriteAllText(Path.Combine(dir, "probe"), ""); }
        catch (UnauthorizedAccessException) { return dir; }
        return "/proc/1";
    }

    [Fact]
    public void BrokenContentFileIsOneLineAndExitCode3()
    {
        var dir = TempDir();
        var scenes = Path.Combine(AppContext.BaseDirectory, "content", "scenes");
        var bad = Path.Combine(scenes, "ZzBrokenForExitCodeTest.json");
        File.WriteAllText(bad, """{"objects":[{"name":"A","components":[{"Spinner":{"degreesPerSecnd":3}}]}]}""");
        try
        {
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
