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
    static bool Silent => !Bgm.sourcePool.states.Any(st => st.source.isPlaying);
    /// <summary>The clip of <paramref name="address"/> is playing, and it is the only music playing.</summary>
    static bool Plays(string address) =>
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
    static void LeaveBy(TestGame game, string waypoint, string scene, int startPos)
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
}
