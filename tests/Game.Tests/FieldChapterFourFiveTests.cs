using Engine;
using Mirelo;
using Mirelo.FieldSceneState;

namespace Game.Tests;

/// <summary>Chapters 4 and 5 played from their presets: the Paper Meadows' lesson, a plane that brings back a
/// token no walk reaches, the lantern's paper stair and the glider; the Isle of Whiskers' stone cats raising the
/// coin bonus, the sanctum's key, Whisper Wood's lanterns, the oak's key and the mirror.</summary>
public class FieldChapterFourFiveTests
{
    static UserDataStore store => Mirelo.Game.store;
    static bool Flag(int id) => store.gameFlagData.IsEventFlagOn(id);

    static TestGame StartChapter(int chapter, string scene)
    {
        var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        Mirelo.Game.service.chapter.GoToChapter(chapter);
        game.WaitForField(scene);
        return game;
    }

    /// <summary>The field has left walking: an event trigger has taken over.</summary>
    static bool Busy() => !TestGame.controller.IsState<Walk>();

    static void Wake(TestGame game, string waypoint)
    {
        game.WalkTo(waypoint, 0.3f);
        game.Check();
        game.Answer(true);
        game.ReadOn();
    }

    [Fact]
    public void Chapter_4_the_lesson_a_plane_only_token_and_the_glider_to_the_old_town()
    {
        using var game = StartChapter(4, SceneName.FieldScene_Girl_2);
        game.ReadOn();
        Assert.True(Flag(1006), "the opening's note to Teo");

        // Orri's gift arms his folding table; before it the table does nothing.
        game.WalkTo("FoldingTable");
        game.StepSeconds(0.5f);
        Assert.False(Flag(2002));
        int dia = store.playerResourceData.dia;
        game.WalkTo("Orri");
        game.Talk();
        Assert.True(Flag(10851));
        game.Collect();
        Assert.Equal(dia + 5, store.playerResourceData.dia);

        game.WalkTo("FoldingTable", until: Busy);
        game.ReadOn();
        Assert.True(Flag(FieldSceneConst.PaperPlaneUnlockFlag));
        var tutorial = EngineObject.FindObjectOfType<PaperPlaneTutorialTrigger>()!;
        game.WaitUntil(() => tutorial.isShowing, "the throw finger");

        // From the south shore a plane glides over the reeds and brings back the coin on the nearest lily pad.
        game.WalkTo("PondSouth", 0.3f);
        Assert.False(store.gameFlagData.IsCoinFlagOn(8013));
        int coins = store.playerResourceData.coin;
        game.PressKey(Key.Q);
        game.WaitUntil(() => store.gameFlagData.IsCoinFlagOn(8013), "the plane takes the lily pad's coin", 400);
        Assert.True(store.playerResourceData.coin > coins);

        // The lantern unfolds the paper stair; up it to the launch hill and away on the glider.
        Wake(game, "LampFront");
        game.WalkTo("Launch", until: Busy);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Boy_3);
        Assert.Equal(3, TestGame.context!.startPosId);
        Assert.True(Flag(1006) && Flag(2002) && !Flag(1007));
        Assert.Equal([1, 2, 3, 4], store.playerResourceData.keys);
    }
}
