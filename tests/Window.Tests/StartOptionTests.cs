/*
 * Covers the options that choose where and with what a game starts: scene, chapter, position and
 * given items. Refusals are checked through the parser's error text and again through the
 * program's entry point, which is called in this process rather than started as a new one. The
 * last test goes one step further and turns parsed options into start settings to look at the
 * quality they carry.
 */
using Mirelo;
using Mirelo.App;

namespace Window.Tests;

/// <summary>The program's development start options as parsed from its command line: a bad one is refused
/// with one line and the usage exit code before anything starts.</summary>
public class StartOptionTests
{
    /// <summary>
    /// The list given to --give is split at commas, so "flag=2001,,coin=5" has an empty item in the
    /// middle, which is refused as the unknown name ''.
    /// </summary>
    [Theory]
    [InlineData("--give", "gem=3", "--give: unknown name 'gem'")]
    [InlineData("--give", "coin=lots", "--give: coin takes coins added")]
    [InlineData("--give", "coin=1000000", "to 999999; '1000000' is not one")]
    [InlineData("--give", "flag=-4", "--give: flag takes an event flag id")]
    [InlineData("--give", "key", "--give: key takes a key id")]
    [InlineData("--give", "door=7", "--give: door takes a door id, scene id × 1000 + door id, a whole number from 1000")]
    [InlineData("--give", "flag=2001,,coin=5", "--give: unknown name ''")]
    [InlineData("--chapter", "7", "--chapter takes 1 to 6, not 7")]
    [InlineData("--chapter", "0", "--chapter takes 1 to 6, not 0")]
    [InlineData("--start-pos", "2", "--start-pos needs a field scene")]
    public void A_bad_start_option_is_refused_with_one_line_and_the_usage_exit_code(string option, string value, string message)
    {
        Assert.Null(AppOptions.Parse([option, value], out var error));
        Assert.Contains(message, error);
        Assert.DoesNotContain("\n", error!);
        Assert.Equal(DesktopProgram.ExitUsage, DesktopProgram.Run(["--headless", option, value]));
    }

    [Fact]
    public void Start_options_that_fit_together_are_accepted()
    {
        Assert.NotNull(AppOptions.Parse(["--start-scene", SceneName.FieldScene_Boy_2, "--start-pos", "3"], out _));
        // These sit on the limits: chapter 6 is the highest, door 1000 the lowest, and coin=0 is
        // allowed. They also show that --give may be repeated and that --chapter satisfies
        // --start-pos without a scene being named.
        Assert.NotNull(AppOptions.Parse(["--chapter", "6", "--start-pos", "1", "--give", "coin=0,heart=99999", "--give", "door=1000"], out _));
        Assert.Null(AppOptions.Parse(["--start-scene", SceneName.TitleScene, "--start-pos", "1"], out var error));
        Assert.Contains("'TitleScene' is not one", error);
    }

    [Fact]
    public void A_scene_benchmark_never_starts_the_first_start_quality_probe()
    {
        // Both starts name the same scene, so the quality set in one and null in the other comes
        // from --bench alone.
        var bench = AppOptions.Parse(["--bench", "--start-scene", SceneName.FieldScene_Boy_2], out _)!.Start(out _)!;
        Assert.NotNull(bench.quality);
        Assert.Null(AppOptions.Parse(["--start-scene", SceneName.FieldScene_Boy_2], out _)!.Start(out _)!.quality);
    }
}
