using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>Chapter 6's first half, one script per scene: Mirror Lake, the Hushed Stair, Cloud Plaza's two
/// arrivals and the Wind Archive, on to the Cloud Garden's start 0.</summary>
static partial class ChapterScripts
{
    static bool Flag(int id) => flags.IsEventFlagOn(id);
    static OskaFramework.Production.AudioPlayer Bgm => (OskaFramework.Production.AudioPlayer)Oska.bgm;
    /// <summary>No music is playing.</summary>
    public static bool Silent => !Bgm.sourcePool.states.Any(st => st.source.isPlaying);
    /// <summary>The clip of <paramref name="address"/> is playing, and it is the only music playing.</summary>
    public static bool Plays(string address) =>
        Bgm.sourcePool.states.Where(st => st.source.isPlaying).Select(st => st.source.clip).SequenceEqual([Oska.resource.GetAudio(address)]);

    /// <summary>The music source playing <paramref name="address"/>.</summary>
    static Engine.AudioSource MusicOf(string address) =>
        Bgm.sourcePool.states.Single(st => st.source.isPlaying && st.source.clip == Oska.resource.GetAudio(address)).source;

    /// <summary>Walks on toward <paramref name="waypoint"/> until the field leaves, then waits for <paramref name="scene"/>.</summary>
    internal static void LeaveBy(TestGame game, string waypoint, string scene, int startPos)
    {
        game.WalkTo(waypoint, 0.6f, () => !Walking);
        game.WaitForField(scene);
        Assert.Equal(startPos, TestGame.context!.startPosId);
    }

    /// <summary>Mirror Lake to the Cloud Garden's start 0.</summary>
    public static void PlayChapterSixFirstHalf(TestGame game)
    {
        PlayMirrorLake(game);
        PlayHushedStair(game);
        PlayCloudPlaza(game);
        PlayWindArchive(game);
    }

    /// <summary>From Mirror Lake's start 0, its opening unread, through the Mirror Door to the Hushed Stair's start 0.</summary>
    public static void PlayMirrorLake(TestGame game)
    {
        game.ReadOn();
        Assert.True(Flag(10901), "Mirror Lake's opening seen");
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
        Assert.True(flags.IsGimmickFlagOn(9, 40));
        game.WalkTo("NorthIsland");

        // The Mirror Door: silver key and 100 coins; it saves past the door.
        int coins = purse.coin;
        game.WalkTo("DoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(9001) && Walking, "through the Mirror Door");
        Assert.Equal(coins - 100, purse.coin);

        LeaveBy(game, "StairTop", SceneName.FieldScene_Last_1, 0);
        Assert.True(Silent, "no music");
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

    /// <summary>From the Hushed Stair's start 0, its opening unread, over its bell steps and both spring boards to Cloud Plaza's start 0.</summary>
    public static void PlayHushedStair(TestGame game)
    {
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

    /// <summary>From Cloud Plaza's start 0, its opening unread: Mina alone in silence, the reunion, the pair with
    /// music up to the terrace, on into the Wind Archive's start 0 with the music running on.</summary>
    public static void PlayCloudPlaza(TestGame game)
    {
        Assert.Null(Engine.EngineObject.FindObjectOfType<PlayerFollowControl>());
        game.ReadOn();
        Assert.True(Flag(11101));
        Assert.True(Silent, "Mina arrives alone in silence");

        // The solo half: the see-through bridge, the islet's chest of hearts.
        game.WalkTo("BridgeNorth");
        Assert.True(TestGame.player.transform.position.Y > 0.5f, "the see-through bridge held Mina");
        game.WalkTo("Islet", 0.6f, () => flags.IsChestFlagOn(11902));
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
        Assert.True(flags.IsGimmickFlagOn(11, 40));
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

    /// <summary>Wakes the memory lamp the player stands at and reads through its bridge appearing.</summary>
    static void Light(TestGame game, int gimmickId)
    {
        game.Check();
        game.Answer(true);
        game.ReadOn();
        Assert.True(flags.IsGimmickFlagOn(12, gimmickId), $"memory lamp {gimmickId} lit");
    }

    /// <summary>From the Wind Archive's start 0, its opening unread: the memory lamps light the way up, the Door of
    /// Winds appears in the empty arch and opens to the Cloud Garden's silent start 0.</summary>
    public static void PlayWindArchive(TestGame game)
    {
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
        game.WalkTo("Chest", 0.6f, () => flags.IsChestFlagOn(12901));
        Assert.True(flags.IsChestFlagOn(12901), "the balcony's chest open");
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
        int coins = purse.coin;
        // The door's command is offered on stepping up to it; the reveal happened with the children already there.
        game.WalkTo("ArchTerrace", 0.3f);
        game.WalkTo("ArchFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(12001) && Walking, "through the Door of Winds");
        Assert.Equal(coins - 150, purse.coin);
        LeaveBy(game, "NextGate", SceneName.FieldScene_Last_4, 0);
        Assert.True(Silent, "the Cloud Garden's antechamber is silent");
    }
}
