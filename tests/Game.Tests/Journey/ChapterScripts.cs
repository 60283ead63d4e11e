using System.Numerics;
using Mirelo;
using Mirelo.FieldSceneState;

namespace Game.Tests;

/// <summary>The chapters played by the test kit's verbs only, one script per chapter, each from the scene
/// its chapter starts in to the next chapter's start scene. A script plays the same from its chapter's
/// preset and from what the previous chapter's play leaves (another purse, tokens taken and grown back,
/// chests open, more flags): it waits on the state it needs, counts what it gathers from where it found it,
/// and where a purse may fall short of a gate ahead it lingers for what grows again.</summary>
static partial class ChapterScripts
{
    static GameFlagData flags => Mirelo.Game.store.gameFlagData;
    static PlayerResourceData purse => Mirelo.Game.store.playerResourceData;
    static bool Walking => TestGame.controller.IsState<Walk>();

    /// <summary>The title's new game, into Lighthouse Point's opening.</summary>
    public static void NewGame(TestGame game)
    {
        game.WaitUntilSettledIn<TitleSceneContext>();
        game.Tap();
        game.WaitForField(SceneName.FieldScene_Boy_1);
    }

    /// <summary>Walks toward the chest at <paramref name="waypoint"/> until one more chest is open (or the
    /// waypoint is reached: gathering on the way may have opened it already).</summary>
    static void OpenChestAt(TestGame game, string waypoint, float radius = 0.2f)
    {
        int opened = flags.chestHash.Count;
        game.WalkTo(waypoint, radius, () => flags.chestHash.Count > opened);
    }

    /// <summary>Walks up to the cat named <paramref name="cat"/> until its command is offered, watches it and
    /// gathers the hearts it gives.</summary>
    static void WatchCat(TestGame game, string cat)
    {
        var target = Engine.GameObject.Find(cat) ?? throw new Xunit.Sdk.XunitException($"no cat {cat} in {Engine.SceneManager.activeScene.name}");
        var button = TestGame.controller._fieldSceneKit.fieldCommandButton!;
        bool Offered() => button.isShown && button.commandType == FieldCommandButton.CommandType.StartCatEvent;
        game.WalkTo(target.transform.position, 0.3f, Offered, cat);
        int hearts = purse.heart;
        game.Check();
        game.Collect(4f);
        Assert.True(purse.heart > hearts, $"hearts from {cat}");
    }

    /// <summary>Walks up to the gimmick named <paramref name="gimmick"/> until it offers itself, wakes it with
    /// the gems it asks for and gathers what it gives.</summary>
    static void WakeGimmick(TestGame game, string gimmick, float radius = 4f, Func<Vector3, bool>? reachable = null)
    {
        var target = Engine.GameObject.Find(gimmick) ?? throw new Xunit.Sdk.XunitException($"no {gimmick} in {Engine.SceneManager.activeScene.name}");
        var button = TestGame.controller._fieldSceneKit.fieldCommandButton!;
        bool Offered() => button.isShown && button.commandType == FieldCommandButton.CommandType.StartEvent;
        game.WalkTo(target.transform.position, 0.3f, Offered, gimmick);
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.Collect(radius, reachable);
    }

    /// <summary>Gathers what the flower or vein named <paramref name="gimmick"/> gives: wakes it when it still
    /// sleeps, else waits where the player stands (away from it) for it to grow again, walks up to it by
    /// <paramref name="walkUp"/> and in, back out the same way and gathers there.</summary>
    static void HarvestGimmick(TestGame game, string gimmick, Action walkUp, float radius, Func<Vector3, bool>? reachable = null)
    {
        var target = Engine.GameObject.Find(gimmick)?.GetComponent<FieldHarvestGimmick>()
            ?? throw new Xunit.Sdk.XunitException($"no {gimmick} in {Engine.SceneManager.activeScene.name}");
        if (target.isActive) game.WaitUntil(target.CanHarvest, $"{gimmick} grown again");
        walkUp();
        if (!target.isActive)
        {
            WakeGimmick(game, gimmick, radius, reachable);
            return;
        }
        game.WalkTo(target.transform.position, 0.3f, () => !target.CanHarvest(), gimmick);
        // Gathered from where the walk came in: what rolled further lies out of reach.
        walkUp();
        game.Collect(radius, reachable);
    }

    /// <summary>Saltbell Harbour's quay ends at x 15 over the shallows: what rolls past it is left there.</summary>
    static bool OnTheQuay(Vector3 p) => p.X < 14.8f;

    /// <summary>Back in front of the quay wall's vein, round the south corner of its block when gathering left
    /// the player behind it.</summary>
    static void UpToTheQuayWall(TestGame game)
    {
        if (TestGame.player.transform.position.Z < -8.8f)
            game.WalkTo(new Vector3(12.8f, 1, -9.8f), 0.4f, null, "round the vein's block");
        game.WalkTo(new Vector3(12.5f, 1, -6), 0.6f, null, "the quay wall");
    }

    /// <summary>Chapter 1, from Lighthouse Point's opening to Windmill Hill's start 0 in white.</summary>
    public static void PlayChapterOne(TestGame game)
    {
        // The opening: waking up, the walking and looking lessons.
        game.ReadOn(until: () => Engine.EngineObject.FindObjectOfType<TutorialGuide>() is { leftCanvasGroup.alpha: > 0.99f });
        game.WalkTo("GardenGate");
        game.WalkTo("Yard");
        game.ReadOn(until: () => Engine.EngineObject.FindObjectOfType<TutorialGuide>() is { rightCanvasGroup.alpha: > 0.99f });
        game.Look(90);
        game.ReadOn();
        game.WalkTo("Grandma");
        Assert.True(flags.IsEventFlagOn(1001));

        // Grandma's errand, the toy box's coins, the spring board to the gallery and the plastic key.
        game.Talk();
        OpenChestAt(game, "ToyBox", 0.6f);
        game.Collect(11f);
        WatchCat(game, "Cat-1-Pepper");
        game.WalkTo("Yard");
        game.Collect(13f);
        game.WalkTo("EastCoin");
        game.WalkTo("SpringBoard");
        game.Check();
        // Up first, then over the gallery floor: the board throws Teo well above it.
        game.WaitUntil(() => TestGame.player.transform.position.Y > 6.4f, "up in the air over the gallery");
        game.WalkTo("Gallery", 0.25f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>(), "the plastic key", 600);
        game.ReadOn();
        Assert.True(purse.HasKey(1));

        // The garden gate, paid; the garden's coins; the cliff path to the harbour (saved on entry).
        game.WalkTo("GardenDoorFront");
        game.Collect(3f);
        game.WalkTo("GardenDoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Walking, "through the garden gate");
        game.WalkTo("CliffFoot");
        game.Collect(6f);
        game.WalkTo("HarbourGate", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_2);
        Assert.Equal(SceneName.FieldScene_Boy_2, game.ReadRecord<PlayerStatusData>().currentScene);

        // The harbour's coins and the quay's star, the market gate, the crates to the roof and the bronze key.
        game.WalkTo("QuayEast");
        game.WalkTo(new Vector3(5.5f, 1, -21), 0.3f, null, "the quay's star");
        game.WalkTo("QuayEast");
        game.WalkTo("Plaza");
        game.Collect(14f);
        game.WalkTo("Plaza");
        game.WalkTo("MarketGateFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(2001) && Walking, "the market gate open");
        OpenChestAt(game, "MarketChest", 0.6f);
        game.Collect();
        game.WalkTo("MarketLane");
        game.Collect(11f);
        game.WalkTo("LaneSouth");
        WatchCat(game, "Cat-2-Biscuit");
        game.WalkTo("Crates");
        game.WalkTo("CrateTop", 0.3f);
        game.WalkTo("ShedRoof", 0.3f);
        game.WalkTo("MarketEaves", 0.3f);
        game.WalkTo("FishMarketRoof", 0.4f, () => TestGame.controller.IsState<GetKey>());
        game.ReadOn();
        Assert.True(purse.HasKey(2));
        game.Collect(3f);

        // The bell tower door, the bell and the reload at the belfry.
        game.WalkTo("BellDoorFront");
        game.Collect(8f);
        game.WalkTo("BellDoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(2004) && Walking, "the tower open");
        game.WalkTo("Belfry", 1.0f, () => !Walking);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Boy_2);
        Assert.Equal(1, TestGame.context!.startPosId);
        Assert.True(flags.IsEventFlagOn(2001));
        Assert.Equal(1, game.ReadRecord<PlayerStatusData>().posId);

        // The wonders the bell woke: the plaza's flower for the hearts of the cats, the quay wall's vein for
        // the stars, and the way's coins to the boathouse; the finale: white into Windmill Hill, Mina at start 0.
        game.WalkTo("PlazaMid");
        WakeGimmick(game, "Flower-1 Plaza Flower");
        game.WalkTo("QuayEast");
        game.Collect(3f);
        game.WalkTo("QuayWall");
        WakeGimmick(game, "Vein-1 Quay Wall Vein", 4f, OnTheQuay);
        UpToTheQuayWall(game);
        game.WalkTo("BoathouseFront");
        game.Collect(9f);
        // Salt on the head of the first pier, out along its planks past Nell from the quay and back.
        var pierFoot = new Vector3(23, 1, 6.2f);
        game.WalkTo(pierFoot, 0.4f, null, "the first pier's foot");
        game.WalkTo(new Vector3(23, 0.8f, -1.5f), 0.3f, null, "along the first pier past Nell");
        WatchCat(game, "Cat-1-Salt");
        game.WalkTo(pierFoot, 0.4f, null, "back to the first pier's foot");
        game.WalkTo("BoathouseFront");
        Assert.True(purse.coin >= 25, $"{purse.coin} coins at the boathouse door, which asks 25");
        IntoTheBoathouse(game);
        Assert.True(flags.IsEventFlagOn(1002));
        var status = game.ReadRecord<PlayerStatusData>();
        Assert.Equal((SceneName.FieldScene_Girl_1, 0), (status.currentScene, status.posId));
        // In white: the fade that carried the story over is white.
        var fade = Assert.IsType<OskaFramework.Production.SceneDirector>(OskaFramework.Oska.scene).screenFader.panel.color;
        Assert.Equal((1f, 1f, 1f), (fade.r, fade.g, fade.b));
    }

    /// <summary>Chapter 1's finale from the boathouse door: paid, opened, and the walk in that carries the
    /// story over to Windmill Hill.</summary>
    public static void IntoTheBoathouse(TestGame game)
    {
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(2005) && Walking, "the boathouse open");
        game.WalkTo("Boathouse", 0.8f, () => !Walking);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_1);
    }

    /// <summary>Chapter 2, from Windmill Hill's start 0 through the harbour and the Old Town to the terraces' start 0.</summary>
    public static void PlayChapterTwo(TestGame game)
    {
        // Mina's opening: Teo's note in her pouch.
        game.ReadOn();
        Assert.True(flags.IsEventFlagOn(1003));

        // Granny Wren's errand and her diamonds, the stream cat's hearts.
        game.WalkTo("Granny");
        game.Talk();
        game.Collect(8f);
        OpenChestAt(game, "PostOfficeChest");
        game.Collect(4f);
        game.WalkTo("LaneEnd");
        game.Collect(7f);
        game.WalkTo("Stones");
        game.Check();
        game.Collect(6f);
        Assert.True(purse.heart >= 12, $"hearts for the ravine lantern: {purse.heart}");

        // The mill's spring board, woken with the diamonds gathered so far, up to the windmill platform's chest.
        game.WalkTo("MillFoot");
        game.WalkTo("SpringBoard", 0.3f);
        Assert.True(purse.dia >= 8, $"diamonds for the mill's spring board: {purse.dia}");
        game.Check();
        game.Answer(true);
        game.ReadOn();
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > 12.5f, "up in the air over the windmill platform");
        int chests = flags.chestHash.Count;
        game.WalkTo(new Vector3(-7.2f, 12, 11.6f), 0.3f, () => flags.chestHash.Count > chests, "the windmill platform's chest");
        game.Collect(3f);
        game.WalkTo("MillFoot");
        WatchCat(game, "Cat-Mop");
        game.WalkTo("MillFoot");
        game.Collect(7f);
        game.WalkTo("MillFoot");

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
        // Down the plaza's east side to the quay wall's vein for its coins (woken here, or grown again since the
        // bell rang), and back over the plaza for its coins.
        var plazaEast = new Vector3(10, 1, 0);
        game.WalkTo("QuayNorth");
        game.WalkTo(plazaEast, 0.6f, null, "the plaza's east side");
        HarvestGimmick(game, "Vein-1 Quay Wall Vein", () => UpToTheQuayWall(game), 4f, OnTheQuay);
        UpToTheQuayWall(game);
        // A purse short of the two gates ahead (20 and 40 coins, less the ten or so the Old Town gives on the
        // way) waits by the vein for it to grow again.
        for (int harvest = 0; purse.coin < 50 && harvest < 3; harvest++)
        {
            HarvestGimmick(game, "Vein-1 Quay Wall Vein", () => UpToTheQuayWall(game), 4f, OnTheQuay);
            UpToTheQuayWall(game);
        }
        game.WalkTo(plazaEast, 0.6f, null, "back up the plaza's east side");
        var plaza = new Vector3(0, 1, -4);
        game.WalkTo(plaza, 0.6f, null, "the plaza");
        game.Collect(10f, OnTheQuay);
        game.WalkTo(plaza, 0.6f, null, "the plaza again");
        game.WalkTo(plazaEast, 0.6f, null, "the plaza's east side again");
        game.WalkTo(new Vector3(13.5f, 1, 8.5f), 0.6f, null, "back to the quay's north end");
        game.WalkTo("NorthLane");
        game.Collect(6f);
        OpenChestAt(game, "LaneChest");
        game.Collect(4f);
        WatchCat(game, "Cat-3-Anchovy");
        game.WalkTo("IdaOpen");
        game.Talk();
        game.WalkTo("NorthGateFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(2003) && Walking, "the north gate open");
        game.WalkTo("NorthRoad", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_3);
        Assert.Equal(0, TestGame.context!.startPosId);

        // The Old Town: the first bridge's look at the stopped clock, Sable, the Clock Passage door and its stairs.
        game.WalkTo("FirstBridge", 0.8f, () => !Walking);
        game.WaitUntil(() => !Walking, "the look at the stopped clock", 300);
        game.ReadOn();
        Assert.True(flags.IsEventFlagOn(10301));
        game.WalkTo("Fountain");
        game.Collect(7f);
        game.WalkTo("ClockSquare");
        game.Collect(7f);
        WatchCat(game, "Cat-Marzipan");
        game.WalkTo("ClockSquare");
        game.WalkTo("Sable");
        game.Talk();
        game.WalkTo("PassageFront");
        Assert.True(purse.coin >= 40, $"coins for the Clock Passage door: {purse.coin}");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => flags.IsDoorOpened(3001) && Walking, "the Clock Passage open");
        game.WalkTo("PassageTop");
        game.WalkTo("TerraceRoad", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_4);
    }

    /// <summary>Chapter 3, from the terraces' bottom gate up by their wonders to the gust into the Paper Meadows' start 0.</summary>
    public static void PlayChapterThree(TestGame game)
    {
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
        OpenChestAt(game, "Chest4904");
        game.Collect(5f);
        // Lingering on the first terrace: its first flower grows again and is harvested a second time.
        game.WalkTo("ChestFront");
        HarvestGimmick(game, "Flower-1", () => game.WalkTo("Flower1Front"), 4f);
        Assert.True(purse.star >= 50, $"stars for box 20: {purse.star}");
        game.WalkTo("ChestFront");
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
        // The second terrace's wall vein, woken with the stars of the flowers, for the coins of the gates ahead;
        // a purse short of the Great Sea Gate's 60 lingers for it to grow again.
        var thirdFlower = new Vector3(-12, 9, -14.8f);
        game.WalkTo("Flower3Front");
        WakeGimmick(game, "Vein-1 Second Terrace Wall Vein", 4f, OnTheSecondTerrace);
        game.WalkTo(thirdFlower, 0.6f, null, "back to the third flower");
        for (int harvest = 0; purse.coin < 60 && harvest < 3; harvest++)
        {
            HarvestGimmick(game, "Vein-1 Second Terrace Wall Vein",
                () => game.WalkTo(new Vector3(-20, 9, -8), 0.5f, null, "before the terrace wall's vein"), 4f, OnTheSecondTerrace);
            game.WalkTo(thirdFlower, 0.6f, null, "back to the third flower");
        }
        game.WalkTo("Honey");
        game.Check();
        game.Collect(5f);
        WakeAndHarvest(game, "Flower4");
        // Lingering on the second terrace: both its flowers grow again and are harvested a second time.
        foreach (var flower in new[] { "3", "4" })
        {
            game.WalkTo("T2East");
            HarvestGimmick(game, "Flower-" + flower, () => game.WalkTo($"Flower{flower}Front"), 4f);
        }
        Assert.True(purse.dia >= 80, $"diamonds for the spring board: {purse.dia}");

        // Spring board 1 woken with the diamonds, and up to the third terrace.
        game.Wake("PadOne");
        game.Check();
        game.WaitUntil(() => TestGame.player.transform.position.Y > 18f, "up in the air over the third terrace");
        game.WalkTo("T3Landing", 0.6f);
        game.WaitUntil(() => Walking && TestGame.player.transform.position.Y > 16.5f, "landed on the third terrace");

        // The third terrace's chests of stars and diamonds and its cat; spring board 2 to the beekeeper's shrine and the iron key.
        OpenChest(game, "Chest4902");
        game.WalkTo("Nutmeg");
        game.Check();
        game.Collect(5f);
        OpenChest(game, "Chest4901");
        Assert.True(purse.dia >= 150, $"diamonds for the shrine's spring board: {purse.dia}");
        game.Wake("PadTwo");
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
        // Lingering on the fourth terrace while its flowers grow again: the Isle of Whiskers ahead wakes its spring
        // board with 320 diamonds and its great cat with 390 stars, more than the way there gathers.
        for (int round = 0; (purse.dia < 300 || purse.star < 275) && round < 6; round++)
            foreach (var flower in new[] { "5", "6" })
                HarvestGimmick(game, "Flower-" + flower, () => game.WalkTo($"Flower{flower}Front"), 4f);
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
        game.WalkTo("WindBridge", 0.6f, () => !Walking);
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_2);
    }

    /// <summary>Tokens that stayed up on the terraces' second step, not rolled down to the first.</summary>
    static bool OnTheSecondTerrace(Vector3 p) => p.Y > 8.5f;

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
        game.WalkTo(waypoint + "Front");
        OpenChestAt(game, waypoint);
        game.Collect(5f);
    }
}
