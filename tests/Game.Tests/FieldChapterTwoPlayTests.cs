using Mirelo;
using Mirelo.FieldSceneState;

namespace Game.Tests;

/// <summary>Chapters 2 and 3 played from their presets by walking, talking, checking and answering only:
/// every record they end with comes from play.</summary>
public class FieldChapterTwoPlayTests
{
    static GameFlagData flags => Mirelo.Game.store.gameFlagData;
    static PlayerResourceData purse => Mirelo.Game.store.playerResourceData;

    /// <summary>Keys, story flags (1001-1008, 2001-2002) and opened doors, as the chapter check table lists them.</summary>
    static (int[] keys, int[] flags, int[] doors) Boundary() =>
        (purse.keys.Order().ToArray(),
         flags.eventHash.Where(f => f is >= 1001 and <= 1008 or 2001 or 2002).Order().ToArray(),
         flags.doorHash.Order().ToArray());

    static void AssertBoundary(int[] keys, int[] storyFlags, int[] doors)
    {
        var (k, f, d) = Boundary();
        Assert.Equal(keys, k);
        Assert.Equal(storyFlags, f);
        Assert.Equal(doors, d);
    }

    [Fact]
    public void Chapter_2_from_windmill_hill_through_the_harbour_and_the_old_town_to_the_terraces()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        Mirelo.Game.service.chapter.GoToChapter(2);
        game.WaitForField(SceneName.FieldScene_Girl_1);
        Assert.Equal(0, TestGame.context!.startPosId);

        // Mina's opening: Teo's note in her pouch.
        game.ReadOn();
        Assert.True(flags.IsEventFlagOn(1003));

        // Granny Wren's errand and her diamonds, the stream cat's hearts.
        game.WalkTo("Granny");
        game.Talk();
        game.Collect(8f);
        game.WalkTo("PostOfficeChest", 0.2f, () => flags.chestHash.Count > 0);
        game.Collect(4f);
        game.WalkTo("LaneEnd");
        game.Collect(7f);
        game.WalkTo("Stones");
        game.Check();
        game.Collect(6f);
        Assert.True(purse.heart >= 12, $"hearts for the ravine lantern: {purse.heart}");

        // Over the ravine to the hilltop and down by gondola.
        game.WalkTo("Lantern");
        game.WalkTo("HillPath");
        game.Collect(7f);
        game.WalkTo("Gondola", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_2);
        Assert.Equal(2, TestGame.context!.startPosId);

        // The meeting on the quay; Ida lets the post-carrier through the north gate.
        game.ReadOn();
        Assert.True(flags.IsEventFlagOn(1004));
        game.WalkTo("NorthLane");
        game.Collect(6f);
        int chests = flags.chestHash.Count;
        game.WalkTo("LaneChest", 0.2f, () => flags.chestHash.Count > chests);
        game.Collect(4f);
        game.WalkTo("IdaOpen");
        game.Talk();
        game.WalkTo("NorthGateFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(2003) && TestGame.controller.IsState<Walk>(), "the north gate open");
        game.WalkTo("NorthRoad", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_3);
        Assert.Equal(0, TestGame.context!.startPosId);

        // The Old Town: the first bridge's look at the stopped clock, Sable, the Clock Passage door and its stairs.
        game.WalkTo("FirstBridge", 0.8f, () => !TestGame.controller.IsState<Walk>());
        game.WaitUntil(() => !TestGame.controller.IsState<Walk>(), "the look at the stopped clock", 300);
        game.ReadOn();
        Assert.True(flags.IsEventFlagOn(10301));
        game.WalkTo("Fountain");
        game.Collect(7f);
        game.WalkTo("ClockSquare");
        game.Collect(7f);
        game.WalkTo("Sable");
        game.Talk();
        game.WalkTo("PassageFront");
        Assert.True(purse.coin >= 40, $"coins for the Clock Passage door: {purse.coin}");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(3001) && TestGame.controller.IsState<Walk>(), "the Clock Passage open");
        game.WalkTo("PassageTop");
        game.WalkTo("TerraceRoad", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_4);
        Assert.Equal(0, TestGame.context!.startPosId);
        AssertBoundary([1, 2], [1001, 1002, 1003, 1004, 2001], [1001, 2001, 2003, 2004, 2005, 3001]);
    }
}
