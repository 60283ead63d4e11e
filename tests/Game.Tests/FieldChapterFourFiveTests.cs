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

    /// <summary>Keys, story flags (1001-1008, 2001-2002) and opened doors, the chapter check table's columns.</summary>
    static (int[] keys, int[] flags, int[] doors) Boundary() =>
        (store.playerResourceData.keys.Order().ToArray(),
         store.gameFlagData.eventHash.Where(f => f is >= 1001 and <= 1008 or 2001 or 2002).Order().ToArray(),
         store.gameFlagData.doorHash.Order().ToArray());

    static void AssertBoundary(int[] keys, int[] storyFlags, int[] doors)
    {
        var (k, f, d) = Boundary();
        Assert.Equal(keys, k);
        Assert.Equal(storyFlags, f);
        Assert.Equal(doors, d);
    }

    /// <summary>The field has left walking: an event trigger has taken over.</summary>
    static bool Busy() => !TestGame.controller.IsState<Walk>();

    static void TakeKey(TestGame game, string waypoint)
    {
        game.WalkTo(waypoint, 0.25f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>(), "the key", 600);
        game.ReadOn();
    }

    static void Wake(TestGame game, string waypoint)
    {
        game.WalkTo(waypoint, 0.3f);
        game.Check();
        game.Answer(true);
        game.ReadOn();
    }

    [Fact]
    public void Chapter_4_the_lesson_a_plane_only_token_the_glider_the_reunion_and_the_great_sea_gate()
    {
        using var game = StartChapter(4, SceneName.FieldScene_Girl_2);
        PlayChapterFour(game);
        AssertBoundary([1, 2, 3, 4], [1001, 1002, 1003, 1004, 1005, 1006, 1007, 2001, 2002], [1001, 2001, 2003, 2004, 2005, 3001, 3002]);
    }

    /// <summary>Chapter 4 from Mina's landing in the Paper Meadows (start 0, the opening still to come) to the
    /// Isle of Whiskers' start 0: the lesson, a plane-only token, the lantern's paper stair and the glider; the
    /// reunion in the Old Town, the swing bridge Teo closed, the Great Sea Gate and the sea bridge.</summary>
    internal static void PlayChapterFour(TestGame game)
    {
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

        // From the south shore a plane glides over the reeds and brings back a coin of the lily pads before it.
        game.WalkTo("PondSouth", 0.3f);
        bool Taken() => Enumerable.Range(8013, 5).Any(store.gameFlagData.IsCoinFlagOn);
        Assert.False(Taken());
        int coins = store.playerResourceData.coin;
        game.PressKey(Key.Q);
        game.WaitUntil(Taken, "the plane takes a lily pad's coin", 400);
        game.WaitUntil(() => store.playerResourceData.coin > coins, "the coin counted");

        // The lantern unfolds the paper stair; up it to the launch hill and away on the glider.
        Wake(game, "LampFront");
        game.WalkTo("Launch", until: Busy);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Boy_3);
        Assert.Equal(3, TestGame.context!.startPosId);
        Assert.True(Flag(1006) && Flag(2002) && !Flag(1007));
        Assert.Equal([1, 2, 3, 4], store.playerResourceData.keys.Order());

        // The reunion on the post-office steps; the swing bridge Teo cranked shut lies across the wide canal.
        game.ReadOn();
        Assert.True(Flag(1007), "the reunion");
        Assert.True(GameObject.Find("SwingBridgeClosed") is { activeInHierarchy: true }, "the swing bridge closed");
        Assert.False(GameObject.Find("SwingBridgeOpen") is { activeInHierarchy: true }, "the open swing bridge gone");
        game.WalkTo("Tobin", 0.3f);
        game.Talk();

        // Over the bridge to the sea-gate square, its chest, and the Great Sea Gate for the iron key and 60 coins.
        game.WalkTo("SwingBridge");
        game.WalkTo("SeaGateSquare");
        int chests = store.gameFlagData.chestHash.Count;
        game.WalkTo("Chest3904Front");
        game.WalkTo("Chest3904", 0.2f, () => store.gameFlagData.chestHash.Count > chests);
        game.Collect(5f);
        game.WalkTo("SeaGateFront", 0.3f);
        coins = store.playerResourceData.coin;
        Assert.True(coins >= 60, $"coins for the Great Sea Gate: {coins}");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => store.gameFlagData.IsDoorOpened(3002), "the Great Sea Gate open");
        game.ReadOn();
        Assert.Equal(coins - 60, store.playerResourceData.coin);
        Assert.Equal((SceneName.FieldScene_Boy_3, 11), (game.ReadRecord<PlayerStatusData>().currentScene, game.ReadRecord<PlayerStatusData>().posId));

        // Down the sea bridge to the Isle of Whiskers.
        game.WalkTo("SeaBridge", until: () => TestGame.context?.sceneController is not { } c || c.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_5);
        Assert.Equal(0, TestGame.context!.startPosId);
    }

    [Fact]
    public void Chapter_5_the_stone_cats_bless_the_coins_the_two_keys_and_the_mirror_to_girl_3()
    {
        using var game = StartChapter(5, SceneName.FieldScene_Boy_5);
        game.ReadOn();
        Assert.True(Flag(1008), "the isle's opening");
        var status = store.playerStatusData;
        var purse = store.playerResourceData;

        game.WalkTo("Maru");
        game.Talk();
        Assert.True(Flag(10551));
        game.Collect();

        // The two stone cats of the first terrace wake with the preset's stars; each blesses the coins after it.
        Assert.Equal(0, status.coinBonus);
        Wake(game, "Statue60");
        Assert.Equal(1, status.coinBonus);
        Wake(game, "Statue61");
        Assert.Equal(2, status.coinBonus);
        int coins = purse.coin;
        game.WalkTo(new System.Numerics.Vector3(10, 6, -20), 0.3f, () => store.gameFlagData.IsCoinFlagOn(5008), "a copper coin of the terrace");
        game.WaitUntil(() => purse.coin != coins, "the coin counted");
        Assert.Equal(coins + 1 + 2, purse.coin);

        // The terraces' flowers, veins and chests would fill the purse on the way up; a full one stands in for them.
        (purse.dia, purse.star, purse.heart) = (800, 800, 800);
        foreach (var (statue, bonus) in new[] { ("Statue62", 3), ("Statue63", 4), ("Statue64", 5), ("GreatCat", 6) })
        {
            Wake(game, statue);
            Assert.Equal(bonus, status.coinBonus);
        }
        // The great cat's tail leaves the sanctum stair; the gold key lies across the only way to the forest.
        TakeKey(game, "Key");
        Assert.Contains(5, purse.keys);
        game.WalkTo("ForestPath", until: () => TestGame.context?.sceneController is not { } c || c.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_6);
        Assert.Equal(0, TestGame.context!.startPosId);
        game.ReadOn();
        Assert.True(Flag(10601), "the wood's arrival");

        Wake(game, "FireflyLantern");
        Wake(game, "OakLantern");
        TakeKey(game, "OakHollow");
        Assert.True(Flag(10602), "the platinum key's event");
        game.WalkTo("LakeShore", until: Busy);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_3);
        Assert.Equal(0, TestGame.context!.startPosId);

        // The chapter 5 to 6 boundary: keys 1-6, the story flags up to 1008, the doors of chapter 4.
        Assert.Equal([1, 2, 3, 4, 5, 6], purse.keys.Order());
        foreach (var flag in new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002 }) Assert.True(Flag(flag), $"flag {flag}");
        Assert.Equal(new[] { 1001, 2001, 2003, 2004, 2005, 3001, 3002 }, store.gameFlagData.doorHash.Order());
    }
}
