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

        // The ravine lantern sees the hearts and lowers the plank bridge; over it to the hilltop and down by gondola.
        game.WalkTo("Lantern");
        Assert.False(Engine.GameObject.Find("PlankBridge") is { activeInHierarchy: true }, "the bridge is up before the lantern");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        Assert.True(Engine.GameObject.Find("PlankBridge") is { activeInHierarchy: true }, "the lantern lowered the bridge");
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

    [Fact]
    public void Chapter_3_from_the_bottom_gate_up_the_terraces_by_their_wonders_to_the_gust()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        Mirelo.Game.service.chapter.GoToChapter(3);
        game.WaitForField(SceneName.FieldScene_Boy_4);
        Assert.Equal(0, TestGame.context!.startPosId);

        // The opening's look up at the Wind Bridge; Fern's welcome and her hearts.
        game.ReadOn();
        Assert.True(flags.IsEventFlagOn(1005));
        game.WalkTo("Fern");
        game.Talk();
        game.Collect(4f);

        // Plum's hearts wake the first terrace's flowers; the flowers' and the chest's stars wake box 20.
        game.WalkTo("Plum");
        game.Check();
        game.Collect(5f);
        WakeAndHarvest(game, "Flower2", "Flower1");
        int chests = flags.chestHash.Count;
        game.WalkTo("Chest4904", 0.2f, () => flags.chestHash.Count > chests);
        game.Collect(5f);
        Assert.True(purse.star >= 50, $"stars for box 20: {purse.star}");
        game.WalkTo("BoxPush");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.WalkTo("BoxPush", 0.3f);
        game.WalkTo("BoxPushEnd", 0.3f);
        game.WalkTo("PushStart");

        // Onto box 20, onto the broken stair's foot and up it to the second terrace; Bumble's diamonds.
        game.WalkTo("BoxStep", 0.3f);
        game.WalkTo("BoxTop", 0.3f);
        game.WalkTo("StairFoot", 0.3f);
        game.WalkTo("StairTop");
        Assert.True(TestGame.player.transform.position.Y > 8.5f, $"on the second terrace: {TestGame.player.transform.position}");
        game.WalkTo("Bumble");
        game.Talk();
        game.Collect(4f);
        WakeAndHarvest(game, "Flower3");
        game.WalkTo("Honey");
        game.Check();
        game.Collect(5f);
        WakeAndHarvest(game, "Flower4");
        Assert.True(purse.dia >= 80, $"diamonds for the spring board: {purse.dia}");

        // Spring board 1 woken with the diamonds, and up to the third terrace.
        game.WalkTo("PadOne", 0.3f);
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > 18f, "up in the air over the third terrace");
        game.WalkTo("T3Landing", 0.6f);
        game.WaitUntil(() => TestGame.controller.IsState<Walk>() && TestGame.player.transform.position.Y > 16.5f, "landed on the third terrace");

        // The third terrace's chests of stars and diamonds and its cat; spring board 2 to the beekeeper's shrine and the iron key.
        OpenChest(game, "Chest4902");
        game.WalkTo("Nutmeg");
        game.Check();
        game.Collect(5f);
        OpenChest(game, "Chest4901");
        Assert.True(purse.dia >= 150, $"diamonds for the shrine's spring board: {purse.dia}");
        game.WalkTo("PadTwo", 0.3f);
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > 28f, "up in the air over the shrine");
        game.WalkTo("Shrine", 1.2f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>() || !TestGame.player.IsJumping(), "landed in the shrine");
        game.WalkTo("Shrine", 0.2f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>(), "the iron key", 900);
        game.ReadOn();
        Assert.True(purse.HasKey(3));

        // The fourth terrace: its cat, box 21 woken with the chests' stars and pushed against the upper stair's foot.
        game.WalkTo("ShrineBack");
        game.WalkTo("Cloudlet");
        game.Check();
        game.Collect(5f);
        Assert.True(purse.heart >= 160, $"hearts for the fourth terrace's flowers: {purse.heart}");
        WakeAndHarvest(game, "Flower5");
        WakeAndHarvest(game, "Flower6");
        Assert.True(purse.star >= 150, $"stars for box 21: {purse.star}");
        game.WalkTo("Box21Push");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.WalkTo("Box21Push", 0.3f);
        game.WalkTo("Box21PushEnd", 0.3f);
        game.WalkTo("Box21Start");
        game.WalkTo("T4Box", 0.3f);
        game.WalkTo("Box21Top", 0.3f);
        game.WalkTo("Stair2Foot", 0.3f);
        game.WalkTo("Stair2Top");

        // The fifth terrace: the chest of hearts, the lamp and its bridge of light, the silver key and the gust.
        game.WalkTo("T5");
        OpenChest(game, "Chest4903");
        Assert.True(purse.heart >= 240, $"hearts for the lamp: {purse.heart}");
        game.WalkTo("Lamp");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.WalkTo("TopShrine", 0.2f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>(), "the silver key", 900);
        game.ReadOn();
        game.WalkTo("WindBridge", 0.6f, () => !TestGame.controller.IsState<Walk>());
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_2);
        Assert.Equal(0, TestGame.context!.startPosId);
        AssertBoundary([1, 2, 3, 4], [1001, 1002, 1003, 1004, 1005, 2001], [1001, 2001, 2003, 2004, 2005, 3001]);
    }

    /// <summary>Wakes each flower from the edge of its bed and walks in to gather what it grew.</summary>
    static void WakeAndHarvest(TestGame game, params string[] flowers)
    {
        foreach (var flower in flowers)
        {
            game.WalkTo(flower + "Front");
            game.Check();
            game.Answer(true);
            game.ReadOn();
            game.WalkTo(flower, 0.3f);
            game.Collect(4f);
        }
    }

    static void OpenChest(TestGame game, string waypoint)
    {
        int opened = flags.chestHash.Count;
        game.WalkTo(waypoint + "Front");
        game.WalkTo(waypoint, 0.2f, () => flags.chestHash.Count > opened);
        game.Collect(5f);
    }

    [Fact]
    public void The_end_of_chapter_1_played_on_reaches_the_chapter_2_preset()
    {
        // Back at the belfry after the bell, as chapter 1 leaves Teo there; the boathouse door is still shut.
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2, s =>
        {
            foreach (var f in new[] { 1001, 2001 }) s.gameFlagData.SetEventFlag(f);
            foreach (var d in new[] { 1001, 2001, 2004 }) s.gameFlagData.OpenDoorByDirectId(d);
            s.playerResourceData.AddKey(1);
            s.playerResourceData.AddKey(2);
            s.playerResourceData.coin = 30;
        }, startPos: 1);
        game.WalkTo("BoathouseFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(2005) && TestGame.controller.IsState<Walk>(), "the boathouse open");
        game.WalkTo("Boathouse", 0.8f, () => !TestGame.controller.IsState<Walk>());
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_1);
        Assert.Equal(0, TestGame.context!.startPosId);
        var continued = Boundary();

        // The chapter 2 preset's keys, story flags and doors are the ones the finale left.
        int loads = game.loadedScenes.Count;
        Mirelo.Game.service.chapter.GoToChapter(2);
        game.WaitUntil(() => game.loadedScenes.Count > loads, "the chapter's scene loading");
        game.WaitForField(SceneName.FieldScene_Girl_1);
        var preset = Boundary();
        Assert.Equal(preset.keys, continued.keys);
        Assert.Equal(preset.flags, continued.flags);
        Assert.Equal(preset.doors, continued.doors);
    }
}
