using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The end of the journey played by walking, talking, checking and answering only: the Nest Wood from
/// its cloud path, the Nest Lantern and the root stair up to Mirelo, her waking into the end roll, the roll
/// into the Harbour of Memories and a chapter replayed through its door; and the pair short of hearts, whom
/// the lantern sends back to the Cloud Garden.</summary>
public class FieldChapterSixNestTests
{
    const int SceneId = 14, LanternId = 40, ArrivalFlag = 11401, AwakeFlag = 11490;

    static GameFlagData Flags => Mirelo.Game.store.gameFlagData;
    static bool Walking => TestGame.controller.IsState<Walk>();
    static OskaFramework.Production.AudioPlayer Bgm => (OskaFramework.Production.AudioPlayer)Oska.bgm;
    static bool Plays(string address) =>
        Bgm.sourcePool.states.Where(st => st.source.isPlaying).Select(st => st.source.clip).SequenceEqual([Oska.resource.GetAudio(address)]);

    /// <summary>What the pair carries out of the Cloud Garden's far gate: every key, the story and unlock flags,
    /// the chapter's three doors opened and its purse after the garden's doubled gems (no flower woken), with
    /// <paramref name="hearts"/> hearts.</summary>
    static Action<UserDataStore> ArrivedFromTheGarden(int hearts) => s =>
    {
        var r = s.playerResourceData;
        (r.coin, r.dia, r.star, r.heart) = (380, 990, 1030, hearts);
        for (int key = 1; key <= 6; key++) r.AddKey(key);
        foreach (int flag in new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002, 11201, 11210, 11301 }) s.gameFlagData.SetEventFlag(flag);
        foreach (int door in new[] { 9001, 12001, 13001 }) s.gameFlagData.OpenDoorByDirectId(door);
    };

    /// <summary>A typical first arrival: about 1150 hearts, enough for the lantern without a garden flower.</summary>
    internal static readonly Action<UserDataStore> ArrivedWithEnoughHearts = ArrivedFromTheGarden(1150);

    /// <summary>From the Nest Wood's arrival (the pair on the cloud path, the opening about to play) to the
    /// white that leads into the end roll: the lantern lit with the hearts in the pouch, the root stair climbed
    /// into the Nest, sleeping Mirelo woken by talking to her and her finale read through.</summary>
    internal static void PlayNestWood(TestGame game)
    {
        game.WaitForField(SceneName.FieldScene_Last_5);
        game.WaitUntil(() => Plays(AssetAddress.AMB_Forest), "the forest rustling in the Nest Wood", 300);
        game.ReadOn();
        Assert.True(Flags.IsEventFlagOn(ArrivalFlag), "the arrival seen");

        // The white cat by the lantern, then the Nest Lantern: it raises the root stair.
        game.WalkTo("Snowdrop");
        game.Check();
        game.ReadOn();
        game.Collect(3f);
        var stair = Stair();
        Assert.False(stair.activeInHierarchy, "no stair before the lantern is lit");
        game.WalkTo("Lamp");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        Assert.True(Flags.IsGimmickFlagOn(SceneId, LanternId), "the Nest Lantern lit");
        Assert.True(stair.activeInHierarchy, "the root stair raised");

        // Round the Root Knot eight flights up to the bridge into the Nest.
        game.WalkTo("StairFoot");
        for (int flight = 1; flight <= 8; flight++)
        {
            game.WalkTo("Stair" + flight);
            float y = 1 + 17f * flight / 8;
            Assert.True(TestGame.player.transform.position.Y > y - 0.4f, $"up flight {flight}: {TestGame.player.transform.position}");
        }
        game.WalkTo("NestBridge");
        game.WalkTo("Mirelo", 0.6f, () => !Walking);
        Assert.True(TestGame.player.transform.position.Y > 17.6f, $"in the Nest: {TestGame.player.transform.position}");

        // Talking to her wakes her; the finale leaves through white for the end roll, without a save.
        game.WalkTo("Mirelo");
        game.Talk();
        game.ReadOn();
        Assert.True(Flags.IsEventFlagOn(AwakeFlag), "Mirelo awake");
        game.WaitUntilSettledIn<EndRollSceneContext>(1200);
        Assert.False(game.ReadRecord<GameFlagData>().IsEventFlagOn(AwakeFlag), "her waking is not saved");
    }

    /// <summary>From the end roll's start to the Harbour of Memories: the roll plays through (it has no skip),
    /// the game counts as cleared, and the pair stands on the hub's pier at start 0 with its welcome read.</summary>
    internal static void PlayEndRollToHub(TestGame game)
    {
        game.WaitUntilSettledIn<EndRollSceneContext>(1200);
        var roll = EngineObject.FindObjectOfType<EndRollPlayer>()!;
        game.WaitUntil(() => roll.isFinished, "the end roll played through", 6000);
        Assert.True(Mirelo.Game.globalStore.globalFlagData.isGameCleared, "the game cleared");
        game.WaitForField(SceneName.FieldScene_Last_6, 900);
        Assert.Equal(0, TestGame.context!.startPosId);
        game.ReadOn();
        Assert.True(Mirelo.Game.store.playerResourceData.HasKey(1));
    }

    /// <summary>Where the chest stands on the high branch of the west tree.</summary>
    static readonly Vector3 HighBranch = new(-14, 14, 4);

    static GameObject Stair() => GameObject.Find("DoorsAndGimmicks")!.transform.Find("Root Stair")!.gameObject;

    /// <summary>Walks up to the hub door of <paramref name="chapter"/>, asks it and says yes.</summary>
    static void EnterChapterDoor(TestGame game, int chapter)
    {
        var door = EngineObject.FindObjectsOfType<FieldDoor>().Single(d => d.chapterIndex == chapter);
        var front = door.transform.position + door.playerPosOffset;
        // Out along the pier toward the door, then up to it.
        game.WalkTo(Vector3.Lerp(TestGame.player.transform.position, front, 0.5f), 0.6f, null, $"toward chapter door {chapter}");
        game.WalkTo(front, 0.4f, null, $"chapter door {chapter}");
        game.Check();
        game.Answer(true);
    }

    [Fact]
    public void The_nest_lantern_raises_the_stair_mirelo_wakes_and_the_end_roll_leads_to_the_hub_where_a_chapter_replays()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_5, ArrivedWithEnoughHearts, playOpening: true);
        PlayNestWood(game);
        PlayEndRollToHub(game);

        // From the hub, the Hushed Stair's chapter again through its door: its preset, at its start scene.
        EnterChapterDoor(game, 6);
        game.WaitForField(SceneName.FieldScene_Girl_3);
        Assert.Equal(0, TestGame.context!.startPosId);
        var preset = ChapterService.GetPreset(6)!;
        Assert.Equal(preset.keys, Mirelo.Game.store.playerResourceData.keys);
        Assert.Equal(preset.coin, Mirelo.Game.store.playerResourceData.coin);
        Assert.Equal(preset.eventFlags.Order(), Flags.eventHash.Order());
        Assert.False(Flags.IsEventFlagOn(AwakeFlag), "the replayed chapter starts with Mirelo asleep again");
    }

    [Fact]
    public void After_farming_the_garden_the_spring_board_reaches_the_high_branch_chest_and_the_crate_the_root_ledge_cat()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_5, s =>
        {
            ArrivedFromTheGarden(1400)(s);
            (s.playerResourceData.dia, s.playerResourceData.star) = (1120, 1150);
            s.gameFlagData.SetEventFlag(ArrivalFlag);
        });

        // The spring board, woken with diamonds, throws the pair up to the high branch and its chest.
        game.WalkTo("LampWest");
        game.Wake("PadOne");
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > 15f, "thrown up past the high branch");
        // Steered in the air beside the chest, not onto its lid.
        game.WalkTo(HighBranch + new Vector3(1.6f, 0, 0), 0.6f, null, "the high branch");
        game.WaitUntil(() => !TestGame.player.IsJumping() && MathF.Abs(TestGame.player.transform.position.Y - 14f) < 0.2f, "landed on the high branch", 600);
        game.WalkTo(HighBranch + new Vector3(0.5f, 0, 0), 0.3f, () => Flags.IsChestFlagOn(14901), "the chest");
        Assert.True(Flags.IsChestFlagOn(14901), "the high branch's chest open");
        game.Collect(4f);

        // Down again; the crate, woken with stars, pushed against the root ledge, is the step up to Pip.
        game.WalkTo(new Vector3(-9.5f, 14, 4), 0.6f, () => TestGame.player.transform.position.Y < 13f, "off the high branch");
        game.WaitUntil(() => TestGame.player.transform.position.Y < 1.2f && !TestGame.player.IsJumping(), "back on the moss", 600);
        game.WalkTo("LampWest");
        game.WalkTo("Lamp");
        game.WalkTo("LampEast");
        game.WalkTo("BoxPush");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.WalkTo("BoxPush", 0.3f);
        game.WalkTo("BoxPushEnd", 0.3f);
        game.WalkTo("BoxStep", 0.3f);
        game.WalkTo("BoxTop", 0.3f);
        game.WalkTo("RootLedge", 0.3f);
        Assert.True(TestGame.player.transform.position.Y > 3.8f, $"on the root ledge: {TestGame.player.transform.position}");
        int hearts = Mirelo.Game.store.playerResourceData.heart;
        game.WalkTo("Pip");
        game.Check();
        game.ReadOn();
        game.Collect(3f);
        Assert.True(Flags.IsCatFlagOn(SceneId, 1), "Pip watched");
        Assert.True(Mirelo.Game.store.playerResourceData.heart > hearts, "Pip's hearts in the pouch");
    }

    [Fact]
    public void Short_of_hearts_the_lantern_asks_for_more_and_the_cloud_path_leads_back_to_the_garden()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_5, ArrivedFromTheGarden(1060), playOpening: true);
        game.ReadOn();
        game.WalkTo("Lamp");
        var pages = game.Check();
        Assert.Contains(pages, p => p.Contains("1100"));
        game.WaitUntil(() => Walking, "back to walking");
        Assert.False(Flags.IsGimmickFlagOn(SceneId, LanternId));
        Assert.False(Stair().activeInHierarchy, "the stair stays down");

        game.WalkTo("PathEnd");
        game.WalkTo("BackGate", 0.6f, () => !Walking);
        game.WaitForField(SceneName.FieldScene_Last_4);
        Assert.Equal(2, TestGame.context!.startPosId);
    }
}
