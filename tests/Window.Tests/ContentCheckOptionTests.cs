/*
 * Runs the built program through AppRunner with no display and judges it by exit code and printed
 * text. Each run gets a fresh data directory, but all of them read the one content folder beside
 * the test binaries. A file planted there is therefore seen by every later run until it is
 * deleted.
 */
namespace Window.Tests;

/// <summary>--check and --fuzz of the built program: no window, no sound, the exit code says the result.</summary>
public class ContentCheckOptionTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    static string TempDir() => Directory.CreateTempSubdirectory("mirelo-check").FullName;

    [Fact]
    public void Check_is_clean_on_the_shipped_content_and_lists_a_planted_fault_with_exit_code_3()
    {
        var clean = AppRunner.Run(null, Timeout, "--check", "--data-dir", TempDir());
        Assert.True(clean.exitCode == 0, clean.stdout + clean.stderr);
        Assert.Contains("content check: 0 problem(s)", clean.stdout);

        var scenes = Path.Combine(AppContext.BaseDirectory, "content", "scenes");
        // Planted only after the clean run above, which expects 0 problems. The finally block
        // deletes it even when an assert fails, since a leftover would break the next clean check.
        var bad = Path.Combine(scenes, "ZzLintFixture.json");
        File.WriteAllText(bad, """{"objects":[{"name":"Gate","components":[{"FieldGate":{"destinationSceneName":"FieldScene-Boy-3x"}}]}]}""");
        try
        {
            var r = AppRunner.Run(null, Timeout, "--check", "--data-dir", TempDir());
            Assert.Equal(3, r.exitCode);
            Assert.Contains("scenes/ZzLintFixture.json: Gate: FieldGate.destinationSceneName: no scene 'FieldScene-Boy-3x' (did you mean FieldScene-Boy-3?)", r.stdout);
        }
        finally { File.Delete(bad); }
    }

    [Fact]
    public void A_short_fuzz_run_refuses_every_broken_file_and_never_throws_or_hangs()
    {
        // The count 25 comes back in the summary line asserted below, so change both together.
        var r = AppRunner.Run(null, Timeout, "--fuzz", "25", "--seed", "11", "--data-dir", TempDir());
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("fuzz: 25 cases", r.stdout);
        Assert.Contains("broken content that started: 0", r.stdout);
    }
}
