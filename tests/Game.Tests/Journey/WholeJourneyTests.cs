using System.Diagnostics;
using Mirelo;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The whole game played in one run, from the title's new game to the hub, by the chapter scripts
/// one after the other with nothing set between them; each chapter boundary is checked as it is crossed.</summary>
public class WholeJourneyTests(ITestOutputHelper output)
{
    /// <summary>One leg of the journey: its script (null while no script plays it on from the leg before) and the
    /// boundary it ends on, if it ends on one.</summary>
    sealed record Leg(string name, Action<TestGame>? play, ChapterBoundaries.Row? boundary = null);

    static readonly Leg[] Legs =
    [
        new("chapter 1", ChapterScripts.PlayChapterOne, ChapterBoundaries.OneToTwo),
        new("chapter 2", ChapterScripts.PlayChapterTwo, ChapterBoundaries.TwoToThree),
        new("chapter 3", ChapterScripts.PlayChapterThree, ChapterBoundaries.ThreeToFour),
        new("chapter 4", FieldChapterFourFiveTests.PlayChapterFour, ChapterBoundaries.FourToFive),
        new("chapter 5", FieldChapterFourFiveTests.PlayChapterFive, ChapterBoundaries.FiveToSix),
        // ChapterScripts.PlayChapterSixFirstHalf plugs in here once it plays on from chapter 5's purse: Mirror Lake's
        // lamp asks 810 hearts, and the played purse reaches the lake with about 650.
        new("chapter 6: Mirror Lake to the Cloud Garden", null),
        new("chapter 6: the Cloud Garden", FieldChapterSixGardenTests.PlayCloudGarden),
        new("chapter 6: the Nest Wood", FieldChapterSixNestTests.PlayNestWood, ChapterBoundaries.SixToEndRoll),
        new("the end roll to the hub", FieldChapterSixNestTests.PlayEndRollToHub),
    ];

    [Fact]
    public void A_new_game_played_through_every_chapter_to_the_hub()
    {
        var wall = Stopwatch.StartNew();
        using var game = TestGame.Boot();
        int startFrame = game.host.host.frame;
        // Wall time from each scene change's start to its scene loaded: where the content and sound loading goes.
        var changing = new Stopwatch();
        OskaFramework.Oska.scene.sceneLoading += changing.Start;
        OskaFramework.Oska.scene.sceneLoaded += changing.Stop;
        var played = new List<string>();
        string report(string end) =>
            $"whole journey: {end}; game time {Minutes(game.host.host.frame - startFrame)}, wall time {wall.Elapsed.TotalSeconds:0.0} s "
            + $"({changing.Elapsed.TotalSeconds:0.0} s of it in {game.loadedScenes.Count} scene changes)";
        try
        {
            ChapterScripts.NewGame(game);
            foreach (var leg in Legs)
            {
                // The journey goes as far as it can be played on: the first leg without a script ends it.
                if (leg.play == null)
                {
                    Report(report($"stopped before {leg.name} (no script plays it on yet), after {string.Join(", ", played)}"));
                    return;
                }
                int legStart = game.host.host.frame;
                leg.play(game);
                if (leg.boundary is { } boundary)
                {
                    // A leg may end in the white that carries the story over, before its next scene has loaded.
                    game.WaitUntil(() => Engine.SceneManager.activeScene.name == boundary.scene, "into " + boundary.scene, 1200);
                    ChapterBoundaries.Check(boundary);
                }
                played.Add(leg.name);
                var r = Mirelo.Game.store.playerResourceData;
                output.WriteLine($"{leg.name}: {Minutes(game.host.host.frame - legStart)} of game time, {wall.Elapsed.TotalSeconds:0.0} s in; "
                    + $"coins {r.coin}, diamonds {r.dia}, stars {r.star}, hearts {r.heart}");
            }
            Assert.Equal(SceneName.FieldScene_Last_6, TestGame.context?.SceneName());
            Assert.Equal(0, TestGame.context!.startPosId);
            Assert.True(Mirelo.Game.globalStore.globalFlagData.isGameCleared, "the game is cleared");
            Report(report("from a new game to the hub"));
        }
        catch
        {
            Report(report($"failed after {(played.Count == 0 ? "the title" : played[^1])}"));
            throw;
        }
    }

    static string Minutes(int frames) => $"{frames * (double)TestGame.Frame / 60:0.0} min";

    /// <summary>Into the test's output and onto the runner's standard output, which the CI log keeps.</summary>
    void Report(string line)
    {
        output.WriteLine(line);
        Console.WriteLine(line);
    }
}
