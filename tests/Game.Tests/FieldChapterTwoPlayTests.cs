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
    public void Chapter_3_from_the_bottom_gate_up_the_first_terrace_to_the_beekeeper()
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

        // Onto box 20, onto the broken stair's foot and up it to the second terrace; Bumble's diamonds.
        game.WalkTo("BoxStep", 0.3f);
        game.WalkTo("BoxTop", 0.3f);
        game.WalkTo("StairFoot", 0.3f);
        game.WalkTo("StairTop");
        Assert.True(TestGame.player.transform.position.Y > 8.5f, $"on the second terrace: {TestGame.player.transform.position}");
        game.WalkTo("Bumble");
        game.Talk();
        game.Collect(4f);
        Assert.True(purse.dia >= 70, $"diamonds on the second terrace: {purse.dia}");
    }

    [Fact]
    public void The_terraces_whole_way_with_their_wonders_awake_leads_to_the_gust()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_4, s =>
        {
            s.gameFlagData.SetEventFlag(1005);
            s.gameFlagData.SetGimmickFlag(4, 1);
            foreach (var id in new[] { 2, 20, 21, 40 }) s.gameFlagData.SetGimmickFlag(4, id);
        });
        // Box 20 pushed along the wall against the stair's foot, then onto it and up.
        game.WalkTo("PushStart");
        game.WalkTo("BoxPush", 0.3f);
        game.WalkTo("BoxPushEnd", 0.3f);
        game.WalkTo("PushStart");
        game.WalkTo("BoxStep", 0.3f);
        game.WalkTo("BoxTop", 0.3f);
        game.WalkTo("StairFoot", 0.3f);
        game.WalkTo("StairTop");

        // Spring board 1 up to the third terrace, spring board 2 up to the beekeeper's shrine and the iron key.
        game.WalkTo("PadOne", 0.3f);
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > 18f, "up in the air over the third terrace");
        game.WalkTo("T3Landing", 0.6f);
        game.WaitUntil(() => TestGame.controller.IsState<Walk>() && TestGame.player.transform.position.Y > 16.5f, "landed on the third terrace");
        game.WalkTo("PadTwo", 0.3f);
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > 28f, "up in the air over the shrine");
        game.WalkTo("Shrine", 1.2f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>() || !TestGame.player.IsJumping(), "landed in the shrine");
        game.WalkTo("Shrine", 0.2f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>(), "the iron key", 900);
        game.ReadOn();
        Assert.True(purse.HasKey(3));
        Assert.True(flags.IsEventFlagOn(10401));

        // Off the shrine's back onto the fourth terrace, box 21 and the upper stair to the fifth.
        game.WalkTo("ShrineBack");
        game.WalkTo("Box21Start");
        game.WalkTo("Box21Push", 0.3f);
        game.WalkTo("Box21PushEnd", 0.3f);
        game.WalkTo("Box21Start");
        game.WalkTo("T4Box", 0.3f);
        game.WalkTo("Box21Top", 0.3f);
        game.WalkTo("Stair2Foot", 0.3f);
        game.WalkTo("Stair2Top");
        game.WalkTo("T5");
        Assert.True(TestGame.player.transform.position.Y > 32.5f, $"on the fifth terrace: {TestGame.player.transform.position}");

        // Over the bridge of light to the top shrine and the silver key, along the walkway to the Wind Bridge: the gust.
        game.WalkTo("TopShrine", 0.2f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>(), "the silver key", 900);
        game.ReadOn();
        Assert.True(purse.HasKey(4));
        game.WalkTo("WindBridge", 0.6f, () => !TestGame.controller.IsState<Walk>());
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_2);
        Assert.Equal(0, TestGame.context!.startPosId);
        AssertBoundary([3, 4], [1001, 1005], []);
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
