using Engine;
using Mirelo;
using Mirelo.FieldSceneState;

namespace Game.Tests;

/// <summary>Chapters 4 and 5 played by walking, talking, checking and answering only, from their presets and from
/// the end of chapter 3: the Paper Meadows' lesson, a plane that brings back a token no walk reaches, the glider, the
/// Old Town's reunion and Great Sea Gate; the Isle of Whiskers' stone cats raising the coin bonus on gems gathered
/// there, the sanctum's key, Whisper Wood's lanterns, the oak's key and the mirror. The chapter plays are scripts a
/// longer journey calls in turn. Beside them, the optional routes: spring-board ledges, the canal step, the lantern stair.</summary>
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

    [Fact]
    public void Chapter_4_the_lesson_a_plane_only_token_the_glider_the_reunion_and_the_great_sea_gate()
    {
        using var game = StartChapter(4, SceneName.FieldScene_Girl_2);
        PlayChapterFour(game);
        AssertBoundary([1, 2, 3, 4], [1001, 1002, 1003, 1004, 1005, 1006, 1007, 2001, 2002], [1001, 2001, 2003, 2004, 2005, 3001, 3002]);
    }

    [Fact]
    public void The_end_of_chapter_3_played_on_reaches_the_presets_of_chapters_4_and_5()
    {
        // Mina blown into the meadows by the gust with what the terraces' play leaves in the pouch, which is less
        // than the chapter 4 preset holds.
        using var game = TestGame.StartAt(SceneName.FieldScene_Girl_2, s =>
        {
            foreach (var f in new[] { 1001, 1002, 1003, 1004, 1005, 2001, 10401, 10402, 10451, 10452 }) s.gameFlagData.SetEventFlag(f);
            foreach (var d in new[] { 1001, 2001, 2003, 2004, 2005, 3001 }) s.gameFlagData.OpenDoorByDirectId(d);
            foreach (var k in new[] { 1, 2, 3, 4 }) s.playerResourceData.AddKey(k);
            (s.playerResourceData.coin, s.playerResourceData.dia, s.playerResourceData.star, s.playerResourceData.heart) = (87, 229, 205, 269);
        });
        AssertPresetColumns(4);
        PlayChapterFour(game);
        AssertPresetColumns(5);
    }

    /// <summary>The keys, story flags and opened doors are the ones chapter <paramref name="chapter"/>'s preset starts from.</summary>
    static void AssertPresetColumns(int chapter)
    {
        var preset = ChapterService.GetPreset(chapter)!;
        AssertBoundary(preset.keys.Order().ToArray(), preset.eventFlags.Order().ToArray(), preset.doors.Order().ToArray());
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
        // A throw asks the walk state and a clear way ahead; one refused is thrown again.
        for (int throws = 0; throws < 4 && !Taken(); throws++)
        {
            game.WaitUntil(() => TestGame.controller.IsState<Walk>(), "walking on the south shore");
            game.PressKey(Key.Q);
            for (int f = 0; f < 200 && !Taken(); f++) game.Step();
        }
        game.WaitUntil(Taken, "the plane takes a lily pad's coin", 400);
        game.WaitUntil(() => store.playerResourceData.coin > coins, "the coin counted");

        // The lantern unfolds the paper stair; up it to the launch hill and away on the glider.
        game.Wake("LampFront");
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
        OpenChest(game, "Chest3904");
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
        PlayChapterFive(game);
        AssertBoundary([1, 2, 3, 4, 5, 6], [1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002], [1001, 2001, 2003, 2004, 2005, 3001, 3002]);
    }

    /// <summary>Chapter 5 from the sea-bridge landing on the Isle of Whiskers (start 0, the opening still to come)
    /// to Mirror Lake's start 0, every gem from the isle and the wood: the beach's and the tide cave's cats and
    /// chest, Maru's stars, the stone cats up the terraces with the flowers and chests beside them, the sanctum's
    /// gold key; Whisper Wood's lanterns, the oak's platinum key and the mirror.</summary>
    internal static void PlayChapterFive(TestGame game)
    {
        game.ReadOn();
        Assert.True(Flag(1008), "the isle's opening");
        var status = store.playerStatusData;
        var purse = store.playerResourceData;

        // The beach: the landing's tokens, Sultan; the tide cave's tokens, Sprout and the cave's chest of hearts.
        game.Collect(7f);
        Watch(game, "Sultan");
        game.WalkTo("BeachWest");
        game.Collect(6f);
        game.WalkTo("TideCave");
        game.Collect(6f);
        Watch(game, "Sprout");
        OpenChest(game, "Chest5903");

        // The beach's diamonds wake the spring board below the lighthouse rock: Pebble and the rock's two gold coins.
        Spring(game, "JumpPad1", At("LighthouseRock"), 7.5f);
        Watch(game, "Pebble");
        Assert.True(store.gameFlagData.IsCoinFlagOn(5025) && store.gameFlagData.IsCoinFlagOn(5026), "the rock's gold coins");

        game.WalkTo("Maru");
        game.Talk();
        Assert.True(Flag(10551));
        game.Collect();

        // The two stone cats of the first terrace; each blesses the coins after it.
        Assert.Equal(0, status.coinBonus);
        game.Wake("Statue60");
        Assert.Equal(1, status.coinBonus);
        game.Collect(6f);
        game.Wake("Statue61");
        Assert.Equal(2, status.coinBonus);
        int coins = purse.coin;
        game.WalkTo(new System.Numerics.Vector3(10, 6, -20), 0.3f, () => store.gameFlagData.IsCoinFlagOn(5008), "a copper coin of the terrace");
        game.WaitUntil(() => purse.coin != coins, "the coin counted");
        Assert.Equal(coins + 1 + 2, purse.coin);
        OpenChest(game, "Chest5901");
        game.Collect(8.5f);
        Watch(game, "Button");
        WakeAndHarvest(game, "Flower1");

        // The second terrace's cats, one each side of the temple stair, and its flower.
        game.Wake("Statue62");
        Assert.Equal(3, status.coinBonus);
        Watch(game, "Miso");
        game.Collect(7f);
        game.Wake("Statue63");
        Assert.Equal(4, status.coinBonus);
        game.Collect(6f);
        WakeAndHarvest(game, "Flower2");

        // The third terrace and the great cat, whose tail leaves the sanctum stair.
        game.Wake("Statue64");
        Assert.Equal(5, status.coinBonus);
        Watch(game, "Tofu");
        game.Collect(7f);
        game.Wake("GreatCat");
        Assert.Equal(6, status.coinBonus);

        // The sanctum's chest; the gold key lies across the only way to the forest.
        game.WalkTo("SanctumHall");
        game.Collect(6f);
        OpenChest(game, "SanctumChest");
        TakeKey(game, "Key");
        Assert.Contains(5, purse.keys);
        game.WalkTo("ForestPath", until: () => TestGame.context?.sceneController is not { } c || c.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_6);
        Assert.Equal(0, TestGame.context!.startPosId);
        game.ReadOn();
        Assert.True(Flag(10601), "the wood's arrival");

        // The entrance's cat and hearts, and the path flower; the firefly lantern lays the log bridge over the gully.
        WalkNear(game, new(-5, 1, -31.2f), "Acorn");
        game.Check();
        game.Collect(6f);
        WalkNear(game, new(-16, 1, -27), "the western hearts");
        game.Collect(6f);
        WalkNear(game, new(-8, 1, -21.1f), "the path flower");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        WalkNear(game, new(-8, 1, -20), "the path flower's bed");
        game.Collect(4f);
        game.Wake("FireflyLantern");

        // The fern hollow's chest of hearts and Sorrel by the lake path; the oak lantern opens the root path.
        game.WalkTo("LakePath");
        WalkNear(game, new(-9.4f, 1, 22.4f), "the fern hollow");
        int chests = store.gameFlagData.chestHash.Count;
        game.WalkTo(new System.Numerics.Vector3(-10, 1, 23.4f), 0.2f, () => store.gameFlagData.chestHash.Count > chests, "the fern hollow's chest");
        game.Collect(5f);
        WalkNear(game, new(-4, 1, 26.8f), "Sorrel");
        game.Check();
        game.Collect(5f);
        game.Wake("OakLantern");
        TakeKey(game, "OakHollow");
        Assert.True(Flag(10602), "the platinum key's event");
        game.WalkTo("LakeShore", until: Busy);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_3);
        Assert.Equal(0, TestGame.context!.startPosId);
    }

    /// <summary>Wakes the spring board at <paramref name="pad"/>, jumps, and lands on the ledge at
    /// <paramref name="ledge"/>, whose floor is above <paramref name="floor"/>.</summary>
    static void Spring(TestGame game, string pad, System.Numerics.Vector3 ledge, float floor)
    {
        game.WalkTo(pad, 0.3f);
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > floor + 1f, $"up in the air over the ledge at {ledge}");
        game.WalkTo(ledge, 0.6f, null, "the ledge");
        game.WaitUntil(() => TestGame.controller.IsState<Walk>() && !TestGame.player.IsJumping() && TestGame.player.transform.position.Y > floor,
            $"landed on the ledge at {ledge}");
    }

    static System.Numerics.Vector3 At(string waypoint) =>
        EngineObject.FindObjectsOfType<Waypoint>().Single(w => w.name == waypoint).transform.position;

    /// <summary>Each spring board off the critical path wakes with the diamonds it asks and throws the walker onto
    /// the ledge it serves: the meadows' attic, the isle's lighthouse rock and the dome's cap.</summary>
    [Theory]
    [InlineData(SceneName.FieldScene_Girl_2, 1006, 240, "JumpPad", -20f, 8f, 12f)]
    [InlineData(SceneName.FieldScene_Boy_5, 1008, 320, "JumpPad1", 32f, 8f, -26.4f)]
    [InlineData(SceneName.FieldScene_Boy_5, 1008, 380, "JumpPad2", -30.6f, 20f, 4f)]
    public void Spring_boards_throw_the_walker_onto_their_ledges(string scene, int openingSeen, int diamonds, string pad, float x, float y, float z)
    {
        using var game = TestGame.StartAt(scene, s =>
        {
            s.gameFlagData.SetEventFlag(openingSeen);
            s.playerResourceData.dia = diamonds;
        });
        Spring(game, pad, new(x, y, z), y - 0.5f);
        // Still up there a moment later: the ledge holds the walker, it was not a bounce off its rim.
        game.StepSeconds(1f);
        var p = TestGame.player.transform.position;
        Assert.True(p.Y > y - 0.5f && new System.Numerics.Vector2(p.X - x, p.Z - z).Length() < 2.5f, $"on the ledge at ({x}, {y}, {z}): {p}");
    }

    [Fact]
    public void The_old_towns_canal_box_pushed_into_the_gap_is_the_step_to_the_canal_garden()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_3, s =>
        {
            foreach (var f in new[] { 1001, 1002, 1003, 1004, 2001, 10301 }) s.gameFlagData.SetEventFlag(f);
            s.playerResourceData.star = 15;
        });
        // Behind the box, between it and the clock-square house; woken with the stars and pushed off the quay.
        game.Wake("BoxBack");
        game.WalkTo("BoxBack", 0.3f);
        game.WalkTo("BoxPushEnd", 0.3f);
        var body = EngineObject.FindObjectsOfType<MovableBox>().Single().boxRigidbody!;
        var box = body.transform;
        game.WaitUntil(() => box.position.Y < 0.6f && body.velocity.Length() < 0.05f, "the box come to rest in the canal");
        Assert.True(MathF.Abs(box.position.X + 8f) < 0.6f && box.position.Z is > 12.4f and < 14.4f && MathF.Abs(box.position.Y + 0.6f - 1f) < 0.15f, $"the box in the gap: {box.position}");

        // Over the box and the jetty into the canal garden: its chest.
        game.WalkTo("CanalStep", 0.3f);
        game.WalkTo("GardenJetty", 0.3f);
        game.WalkTo("CanalGarden");
        Assert.True(TestGame.player.transform.position.Y > 0.9f, $"in the canal garden, not the canal: {TestGame.player.transform.position}");
        OpenChest(game, "Chest3902");
        Assert.True(store.gameFlagData.IsChestFlagOn(3902));
    }

    [Fact]
    public void The_old_towns_clock_lantern_lights_the_stair_to_the_roof_garden()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_3, s =>
        {
            foreach (var f in new[] { 1001, 1002, 1003, 1004, 2001, 10301 }) s.gameFlagData.SetEventFlag(f);
            s.playerResourceData.heart = 30;
        });
        Assert.False(GameObject.Find("LanternStair") is { activeInHierarchy: true }, "no stair before the lantern");
        game.Wake("LampFront");
        Assert.True(GameObject.Find("LanternStair") is { activeInHierarchy: true }, "the lantern's stair");

        // Up both flights onto the roof garden: its chest and Saffron.
        game.WalkTo("LanternTop", 0.4f);
        game.WalkTo("RoofGarden");
        Assert.True(TestGame.player.transform.position.Y > 8.9f, $"on the roof garden: {TestGame.player.transform.position}");
        OpenChest(game, "Chest3903");
        Assert.True(store.gameFlagData.IsChestFlagOn(3903));
        int hearts = store.playerResourceData.heart;
        Watch(game, "Saffron");
        Assert.True(store.gameFlagData.IsCatFlagOn(3, 3), "Saffron watched");
        Assert.True(store.playerResourceData.heart > hearts, "Saffron's heart");
    }

    /// <summary>Walks to a place the scene names no waypoint for.</summary>
    static void WalkNear(TestGame game, System.Numerics.Vector3 place, string what) => game.WalkTo(place, 0.3f, null, what);

    /// <summary>Watches the cat by <paramref name="waypoint"/> and gathers the hearts it gives.</summary>
    static void Watch(TestGame game, string waypoint)
    {
        game.WalkTo(waypoint, 0.3f);
        game.Check();
        game.Collect(5f);
    }

    static void OpenChest(TestGame game, string waypoint)
    {
        int opened = store.gameFlagData.chestHash.Count;
        if (EngineObject.FindObjectsOfType<Waypoint>().Any(w => w.name == waypoint + "Front")) game.WalkTo(waypoint + "Front");
        game.WalkTo(waypoint, 0.2f, () => store.gameFlagData.chestHash.Count > opened);
        game.Collect(5f);
    }

    /// <summary>Wakes the flower from the edge of its bed and walks in to gather what it grew.</summary>
    static void WakeAndHarvest(TestGame game, string flower)
    {
        game.WalkTo(flower + "Front", 0.3f);
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.WalkTo(flower, 0.3f);
        game.Collect(4f);
    }
}
