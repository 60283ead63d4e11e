/*
 * Checks option and input-script validation, and the music cache, mostly through headless runs of
 * the program. Bad values are tried twice: once through the parser in this process, for the exact
 * message, and once through a started program, for the usage exit code and stderr. The cache test
 * instead runs the program twice over one cache directory and compares the files it leaves.
 */
using Engine;
using Mirelo.App;

namespace Window.Tests;

/// <summary>Run options that would end in a hang or in a fault after the whole run are refused before it
/// starts; so is an input file line that cannot play, by its line.</summary>
public class RunOptionTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The path cases lean on Linux: /proc takes no new files, even from root, and /etc/hostname is
    /// a plain file, so nothing can be created beneath it.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "Infinity", "--seconds needs")]
    [InlineData("--seconds", "NaN", "--seconds needs")]
    [InlineData("--seconds", "1e30", "--seconds needs")]
    [InlineData("--fixed-dt", "1e-30", "--fixed-dt needs")]
    [InlineData("--fixed-dt", "Infinity", "--fixed-dt needs")]
    [InlineData("--soak", "Infinity", "--soak needs")]
    [InlineData("--screenshot", "", "--screenshot needs a path")]
    [InlineData("--screenshot", "/proc/no-such-dir/shot.png", "--screenshot: cannot write /proc/no-such-dir/shot.png")]
    [InlineData("--screenshot", "/etc/hostname/shot.png", "--screenshot: /etc/hostname is a file, not a directory")]
    [InlineData("--screenshot", "/proc/shot.png", "--screenshot: cannot write /proc/shot.png")]
    [InlineData("--screenshot", "/tmp", "--screenshot: /tmp is a directory")]
    public void A_run_option_that_cannot_work_is_refused_before_the_run(string option, string value, string message)
    {
        Assert.Null(AppOptions.Parse(["--headless", option, value], out var error));
        Assert.Contains(message, error);
        var r = AppRunner.Run(null, Timeout, "--headless", "--frames", "5", option, value);
        Assert.Equal(DesktopProgram.ExitUsage, r.exitCode);
        Assert.Contains(message, r.stderr);
    }

    [Fact]
    public void A_screenshot_into_a_directory_still_to_make_and_the_edge_frame_times_are_accepted()
    {
        // Neither the unique directory nor "new" inside it exists yet, so the path is accepted
        // with two levels still to make.
        var shot = Path.Combine(Path.GetTempPath(), $"mirelo-shot-{Guid.NewGuid():N}", "new", "shot.png");
        Assert.NotNull(AppOptions.Parse(["--screenshot", shot, "--fixed-dt", "0.0001", "--seconds", "1000000"], out var error));
        Assert.Null(error);
        // Two steps up from shot.png pass "new" and reach the unique directory, so a leftover at
        // either level is caught.
        Assert.False(Directory.Exists(Path.GetDirectoryName(Path.GetDirectoryName(shot))), "the check leaves nothing behind");
    }

    [Fact]
    public void Synthesised_music_is_kept_under_the_cache_directory_and_read_back_by_the_next_run()
    {
        var root = Directory.CreateTempSubdirectory("mirelo-cache").FullName;
        try
        {
            // Each call shares the cache root but gets a fresh data directory, so the cache is
            // what carries over between runs. The names are sorted because GetFiles promises no
            // order and the lists are compared item by item.
            string[] Run()
            {
                var r = AppRunner.Run(null, Timeout, "--headless", "--start-scene", "FieldScene-Boy-2", "--frames", "120",
                    "--cache-dir", root, "--data-dir", Directory.CreateTempSubdirectory("mirelo-cache-data").FullName);
                Assert.True(r.exitCode == 0, r.stderr);
                return Directory.GetFiles(Path.Combine(root, "audio"), "*.clip").Order().ToArray();
            }
            var first = Run();
            var music = Assert.Single(first, f => Path.GetFileName(f).StartsWith("BGM-Stage-3-", StringComparison.Ordinal));
            var written = File.GetLastWriteTimeUtc(music);
            // This starts the program a second time; equal lists mean no clip was added, dropped
            // or renamed.
            Assert.Equal(first, Run());
            // A clip synthesised again under the same name would pass the list check, so the write
            // time must also be unchanged.
            Assert.Equal(written, File.GetLastWriteTimeUtc(music));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData("-5 key tap W", "in.txt:2: bad frame '-5'")]
    [InlineData("NaNs key tap W", "in.txt:2: bad time 'NaNs'")]
    [InlineData("Infinitys key tap W", "in.txt:2: bad time 'Infinitys'")]
    [InlineData("-1s key tap W", "in.txt:2: bad time '-1s'")]
    [InlineData("3 dt Infinity", "in.txt:2: bad time 'Infinity'")]
    [InlineData("3 pointer move NaN 4", "in.txt:2: bad number 'NaN'")]
    [InlineData("3 pad stick left 0.5 x", "in.txt:2: bad number 'x'")]
    [InlineData("3 pad stick middle 0 0", "in.txt:2: expected 'pad stick left|right X Y'")]
    [InlineData("3 scroll 1", "in.txt:2: expected 'scroll X Y'")]
    public void An_input_line_that_cannot_play_is_named_by_its_line(string line, string message)
    {
        // The bad line follows a good one, so the 2 in the message shows that lines are counted
        // from one and that the good line was accepted.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("1 key tap W\n" + line + "\n", "in.txt"));
        Assert.Equal(message, e.Message);
        var file = Path.Combine(Path.GetTempPath(), $"mirelo-input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "1 key tap W\n" + line + "\n");
        try
        {
            var r = AppRunner.Run(null, Timeout, "--headless", "--frames", "5", "--input", file, "--data-dir", Directory.CreateTempSubdirectory("mirelo-input").FullName);
            Assert.Equal(DesktopProgram.ExitUsage, r.exitCode);
            // The file has a random name here, so only the line number is checked; the full
            // wording was compared above.
            Assert.Contains(":2: ", r.stderr);
        }
        finally { File.Delete(file); }
    }
}
