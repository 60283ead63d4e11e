using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>Chapter 6's first half played from its preset by walking, talking, checking and answering only:
/// Mirror Lake, the Hushed Stair, Cloud Plaza's two arrivals and the Wind Archive, on to the Cloud Garden.</summary>
public class FieldChapterSixPlayTests
{
    static bool Flag(int id) => Mirelo.Game.store.gameFlagData.IsEventFlagOn(id);
    static bool Walking => TestGame.controller.IsState<Walk>();
    static OskaFramework.Production.AudioPlayer Bgm => (OskaFramework.Production.AudioPlayer)Oska.bgm;
    internal static bool Silent => !Bgm.sourcePool.states.Any(st => st.source.isPlaying);
    /// <summary>The clip of <paramref name="address"/> is playing, and it is the only music playing.</summary>
    internal static bool Plays(string address) =>
        Bgm.sourcePool.states.Where(st => st.source.isPlaying).Select(st => st.source.clip).SequenceEqual([Oska.resource.GetAudio(address)]);

    /// <summary>The chapter's preset, then Mirror Lake's opening read through.</summary>
    static TestGame FromChapterSix()
    {
        var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        Mirelo.Game.service.chapter.GoToChapter(6);
        game.WaitForField(SceneName.FieldScene_Girl_3);
        game.ReadOn();
        Assert.True(Flag(10901), "Mirror Lake's opening seen");
        return game;
    }

    /// <summary>Walks on toward <paramref name="waypoint"/> until the field leaves, then waits for <paramref name="scene"/>.</summary>
    internal static void LeaveBy(TestGame game, string waypoint, string scene, int startPos)
    {
        game.WalkTo(waypoint, 0.6f, () => !Walking);
        game.WaitForField(scene);
        Assert.Equal(startPos, TestGame.context!.startPosId);
    }

    [Fact]
    public void Mirror_lake_from_the_chapter_preset_through_the_mirror_door_to_the_hushed_stair()
    {
        using var game = FromChapterSix();
        Assert.True(Silent, "no music");

        // Anim's gift brings the hearts the mirror lamp asks for.
        game.WalkTo("Anim");
        game.Talk();
        Assert.True(Flag(10951));
        game.Collect();

        // The see-through path to the west island and back.
        game.WalkTo("WestIsland");
        Assert.True(TestGame.player.transform.position.Y > -0.5f, "the see-through tiles held Mina");
        game.WalkTo("Centre");

        // The causeway, the lamp and its reflected stones to the north island.
        game.WalkTo("Lamp");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        Assert.True(Mirelo.Game.store.gameFlagData.IsGimmickFlagOn(9, 40));
        game.WalkTo("NorthIsland");

        // The Mirror Door: silver key and 100 coins; it saves past the door.
        int coins = Mirelo.Game.store.playerResourceData.coin;
        game.WalkTo("DoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Mirelo.Game.store.gameFlagData.IsDoorOpened(9001) && Walking, "through the Mirror Door");
        Assert.Equal(coins - 100, Mirelo.Game.store.playerResourceData.coin);

        LeaveBy(game, "StairTop", SceneName.FieldScene_Last_1, 0);
        Assert.True(Silent, "no music");
    }

    /// <summary>The chapter's preset purse and keys, with what Mirror Lake's way adds (its chest's 20 diamonds and
    /// the two on its see-through path, Anim's 10 hearts, the door's 100 coins spent), as a player arrives on the stair.</summary>
    static void ArrivedFromMirrorLake(UserDataStore s)
    {
        var r = s.playerResourceData;
        (r.coin, r.dia, r.star, r.heart) = (700, 822, 800, 810);
        for (int key = 1; key <= 6; key++) r.AddKey(key);
        foreach (int flag in new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002 }) s.gameFlagData.SetEventFlag(flag);
        s.gameFlagData.OpenDoorByDirectId(9001);
    }

    /// <summary>Wakes the spring board the player stands on and rides it up past <paramref name="height"/>.</summary>
    internal static void Ride(TestGame game, float height)
    {
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > height + 1f, $"thrown up past y {height}");
    }

    /// <summary>Steers onto the ledge <paramref name="waypoint"/> in the air and waits until the player stands on it.</summary>
    internal static void LandOn(TestGame game, string waypoint, float height)
    {
        game.WalkTo(waypoint);
        game.WaitUntil(() => !TestGame.player.IsJumping() && MathF.Abs(TestGame.player.transform.position.Y - height) < 0.2f, $"landed on {waypoint}", 600);
    }

    [Fact]
    public void The_hushed_stair_climbs_over_its_bell_steps_and_both_spring_boards_to_the_cloud_plaza()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_1, ArrivedFromMirrorLake, playOpening: true);
        game.ReadOn();
        Assert.True(Flag(11001));
        Assert.True(Silent, "no music on the stair");

        game.WalkTo("Bells4");
        Assert.True(TestGame.player.transform.position.Y > 3.5f, "the bell steps held Mina");
        game.WalkTo("Pad1", 0.3f);
        Ride(game, 20f);
        LandOn(game, "Ledge20", 20f);
        game.WalkTo("Hush");
        game.Talk();
        game.WalkTo("Pad2", 0.3f);
        Ride(game, 36f);
        LandOn(game, "Ledge36", 36f);
        foreach (var (w, y) in new[] { ("Bells36", 35.5f), ("Turn36", 35.5f), ("Turn40", 39.5f), ("LastFlight", 43f), ("Top", 47.5f) })
        {
            game.WalkTo(w);
            Assert.True(TestGame.player.transform.position.Y > y, $"at {w}: {TestGame.player.transform.position}");
        }
        LeaveBy(game, "TopGate", SceneName.FieldScene_Last_2, 0);
    }

    /// <summary>What a player carries onto Cloud Plaza: the stair's diamonds and the Hush's landing added.</summary>
    static void ArrivedFromTheStair(UserDataStore s)
    {
        ArrivedFromMirrorLake(s);
        (s.playerResourceData.dia, s.playerResourceData.heart) = (832, 820);
    }

    /// <summary>The music source playing <paramref name="address"/>.</summary>
    static Engine.AudioSource MusicOf(string address) =>
        Bgm.sourcePool.states.Single(st => st.source.isPlaying && st.source.clip == Oska.resource.GetAudio(address)).source;

    [Fact]
    public void Cloud_plaza_mina_arrives_in_silence_finds_teo_and_the_pair_goes_on_with_music_into_the_archive()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_2, ArrivedFromTheStair, playOpening: true);
        Assert.Null(Engine.EngineObject.FindObjectOfType<PlayerFollowControl>());
        game.ReadOn();
        Assert.True(Flag(11101));
        Assert.True(Silent, "Mina arrives alone in silence");

        // The solo half: the see-through bridge, the islet's chest of hearts.
        game.WalkTo("BridgeNorth");
        Assert.True(TestGame.player.transform.position.Y > 0.5f, "the see-through bridge held Mina");
        game.WalkTo("Islet", 0.6f, () => Mirelo.Game.store.gameFlagData.IsChestFlagOn(11902));
        game.Collect();

        // Teo at the fountain: the reunion, then white into the pair's start by the fountain, with music.
        game.WalkTo("Reunion", 0.6f, () => !Walking);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Last_2);
        Assert.Equal(2, TestGame.context!.startPosId);
        Assert.NotNull(Engine.EngineObject.FindObjectOfType<PlayerFollowControl>());
        Assert.True(Flag(11102));
        game.WaitUntil(() => Plays(AssetAddress.BGM_Last_1), "BGM-Last-1 at the pair's start", 120);
        game.ReadOn();
        Assert.True(Flag(11104));

        // Vane's gift and the lantern lamp light the bridge up to the terrace; the view changes the music.
        game.WalkTo("Vane");
        game.Talk();
        game.Collect();
        game.WalkTo("Lamp");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        Assert.True(Mirelo.Game.store.gameFlagData.IsGimmickFlagOn(11, 40));
        game.WalkTo("BridgeTop");
        game.WalkTo("UpperTerrace", 0.6f, () => !Walking);
        game.ReadOn();
        Assert.True(Flag(11103));
        Assert.True(Plays(AssetAddress.BGM_Last_2), "the view plays BGM-Last-2");

        // The piece runs on into the Wind Archive without starting again.
        var music = MusicOf(AssetAddress.BGM_Last_2);
        float before = music.time;
        LeaveBy(game, "ArchiveGate", SceneName.FieldScene_Last_3, 0);
        Assert.Same(music, MusicOf(AssetAddress.BGM_Last_2));
        Assert.True(music.time > before, $"the music went on ({before:0.00} s, then {music.time:0.00} s)");
    }

    /// <summary>What the pair carries into the Wind Archive: Cloud Plaza's chest of hearts and Vane's gift added.</summary>
    static void ArrivedFromThePlaza(UserDataStore s)
    {
        ArrivedFromTheStair(s);
        s.playerResourceData.heart = 865;
        foreach (int flag in new[] { 11101, 11102, 11103, 11104 }) s.gameFlagData.SetEventFlag(flag);
    }

    /// <summary>Wakes the memory lamp the player stands at and reads through its bridge appearing.</summary>
    static void Light(TestGame game, int gimmickId)
    {
        game.Check();
        game.Answer(true);
        game.ReadOn();
        Assert.True(Mirelo.Game.store.gameFlagData.IsGimmickFlagOn(12, gimmickId), $"memory lamp {gimmickId} lit");
    }

    [Fact]
    public void The_wind_archive_lamps_light_the_way_up_the_door_of_winds_appears_and_opens_to_the_cloud_garden()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_3, ArrivedFromThePlaza, playOpening: true);
        game.ReadOn();
        Assert.True(Flag(11201));
        Assert.True(Plays(AssetAddress.BGM_Last_2), "BGM-Last-2 in the Archive");

        game.WalkTo("Pell");
        game.Talk();
        Assert.True(Flag(11251));
        game.Collect();

        game.WalkTo("Lamp40");
        Light(game, 40);
        game.WalkTo("Quill");
        game.Check();
        game.ReadOn();
        game.Collect(3f);
        game.WalkTo("Balcony20", 0.6f);
        game.WalkTo("Chest", 0.6f, () => Mirelo.Game.store.gameFlagData.IsChestFlagOn(12901));
        Assert.True(Mirelo.Game.store.gameFlagData.IsChestFlagOn(12901), "the balcony's chest open");
        game.Collect(4f);
        game.WalkTo("Lamp41");
        Light(game, 41);
        game.WalkTo("Folio");
        game.Check();
        game.ReadOn();
        game.Collect(3f);
        game.WalkTo("Lamp42");
        Light(game, 42);

        // The empty arch: the children remember the wind and the Door of Winds shows itself.
        var door = Engine.GameObject.Find("DoorsAndGimmicks")!.transform.Find("Door-12001 Door of Winds")!.GetComponent<DissolveAppearEffect>()!;
        Assert.False(door.gameObject.activeInHierarchy, "no door in the empty arch before the reveal");
        game.WalkTo("ArchFront", 0.6f, () => !Walking);
        game.ReadOn();
        Assert.True(Flag(11210));
        Assert.True(door.gameObject.activeInHierarchy && door.isTriggered, "the Door of Winds dissolved into the arch");

        // Gold key and 150 coins; through it to the Cloud Garden's antechamber, where it is silent.
        int coins = Mirelo.Game.store.playerResourceData.coin;
        // The door's command is offered on stepping up to it; the reveal happened with the children already there.
        game.WalkTo("ArchTerrace", 0.3f);
        game.WalkTo("ArchFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Mirelo.Game.store.gameFlagData.IsDoorOpened(12001) && Walking, "through the Door of Winds");
        Assert.Equal(coins - 150, Mirelo.Game.store.playerResourceData.coin);
        LeaveBy(game, "NextGate", SceneName.FieldScene_Last_4, 0);
        Assert.True(Silent, "the Cloud Garden's antechamber is silent");
    }
}
