/*
 * Plays through the collecting of coins, gems, chests and keys in real field scenes, and checks
 * the save data, the objects in the scene and the HUD against each other. A test starts a scene,
 * in some cases with a prepared save, walks the player to objects and waits on conditions, because
 * a pick-up reaches the purse some frames after the contact and the HUD counter later still.
 * Tokens with id 0 come out of chests or are made by a test, while placed ones carry an id that
 * the save remembers. Two tests need no scene and check the chest contents and the counter's steps
 * by themselves.
 */
using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>Coins, gems, chests and keys in the real field scenes: spilling, picking up, the HUD's counters,
/// the repop groups and the key that is taken once.</summary>
public class ObjectsTokenTests
{
    static PlayerResourceData purse => Mirelo.Game.store.playerResourceData;
    /// <summary>
    /// Searched anew on each use, so it finds the HUD of the current scene even after a reload has
    /// replaced the previous one.
    /// </summary>
    static HudController hud => EngineObject.FindObjectOfType<HudController>()!;

    /// <summary>
    /// Single() fails when the id is missing and also when two chests share it.
    /// </summary>
    static FieldChest Chest(int id) => EngineObject.FindObjectsOfType<FieldChest>().Single(c => c.data!.id == id);

    /// <summary>
    /// Leaves out id 0, so spilled coins never mix with the placed ones.
    /// </summary>
    static HashSet<int> PlacedCoinIds() =>
        EngineObject.FindObjectsOfType<FieldCoin>().Where(c => c.id != 0).Select(c => c.id).ToHashSet();

    /// <summary>Walks to the nearest token lying still until none is left.</summary>
    static void CollectPopped(TestGame game)
    {
        game.WaitUntil(() => EngineObject.FindObjectsOfType<FieldTokenBase>().All(t => !t.isDelayed && !t.isPopping),
            "the spilled tokens at rest", 600);
        // The guard bounds the walk to 40 rounds. Running out of rounds raises no error here, so
        // callers have to check the purse to know that everything was collected.
        for (int guard = 0; guard < 40; guard++)
        {
            var p = TestGame.player.transform.position;
            // The word "or" belongs to the pattern and binds tighter than &&, so the test for not
            // being attracted applies to coins and gems alike. A token already flying to the
            // player needs no walk.
            var next = EngineObject.FindObjectsOfType<FieldTokenBase>()
                .Where(t => t is FieldCoin { id: 0 } or FieldGem { id: 0 } && !t.isAttracting)
                .MinBy(t => Vector3.DistanceSquared(t.transform.position, p));
            // MinBy gives null for an empty sequence of objects, which is the normal way out of
            // the loop.
            if (next == null) return;
            // !next becomes true when the token has been destroyed. It is tested first so that
            // isAttracting is not read from a destroyed object.
            game.WalkTo(next.transform.position, 0.3f, () => !next || next.isAttracting, "a spilled token");
            // A quarter of a second lets the pulled token arrive before the next search.
            game.Step(15);
        }
    }

    [Fact]
    public void The_toy_box_opens_on_a_bump_spills_its_coins_and_the_HUD_counts_up_to_them()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var chest = Chest(1901);
        var record = chest.data!;
        int worth = record.numCoin_Cuppoer * 1 + record.numCoin_Silver * 5;
        // Pins the record's value, so the comparisons with worth below cannot pass on an empty
        // chest.
        Assert.Equal(10, worth);
        Assert.False(chest.isOpened);
        Assert.Equal("0", hud.coinText!.text);

        game.WalkTo(chest.transform.position, 0.2f, () => chest.isOpened, "the toy box");
        Assert.True(Mirelo.Game.store.gameFlagData.IsChestFlagOn(1901));
        // The lid swings up over 0.6 s.
        game.StepSeconds(0.7f);
        // This is a quaternion component, not an angle: it is the sine of half the turn, so below
        // -0.5 means that the lid has swung by more than 60 degrees.
        Assert.True(chest.hinge!.localRotation.X < -0.5f);

        CollectPopped(game);
        game.WaitUntil(() => purse.coin == worth, "every spilled coin counted", 600);
        // The purse is right before the display is, because the counter rolls towards its target.
        // The text is compared only once the counter is stable.
        game.WaitUntil(() => hud.coinState.isStable, "the HUD counter at rest", 600);
        Assert.Equal(worth.ToString(), hud.coinText.text);
        // Bumping the open chest again spills nothing.
        game.WalkTo(chest.transform.position, 1.3f, null, "the open toy box");
        game.Step(30);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<FieldCoin>(), c => c.id == 0);
    }

    [Fact]
    public void A_chest_opened_in_the_save_is_shown_open_and_spills_nothing()
    {
        // The flag is set in the save before the scene starts, so the chest reads it while being
        // set up. The lid is checked with no wait for its swing.
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, s => s.gameFlagData.SetChestFlag(1901));
        var chest = Chest(1901);
        Assert.True(chest.isOpened);
        Assert.True(chest.hinge!.localRotation.X < -0.5f);
        game.WalkTo(chest.transform.position, 1.0f, null, "the open toy box");
        game.Step(30);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<FieldCoin>(), c => c.id == 0);
        Assert.Equal(0, purse.coin);
    }

    /// <summary>
    /// Coins and gems have separate limits of 64, filled in kind order, so the later kinds are cut.
    /// 60 copper and 10 silver leave room for 4 silver, and 64 small diamonds leave none for the 5
    /// stars.
    /// </summary>
    public static TheoryData<int, int, int, int, int, CoinType[], GemType[]> Contents => new()
    {
        // copper, silver, gold, diamond S, star L → coins then gems, each in kind order
        { 5, 1, 0, 0, 0, [.. Enumerable.Repeat(CoinType.Copper, 5), CoinType.Silver], [] },
        { 0, 0, 2, 3, 1, [CoinType.Gold, CoinType.Gold], [GemType.Diamond_S, GemType.Diamond_S, GemType.Diamond_S, GemType.Star_L] },
        { 70, 0, 0, 0, 0, [.. Enumerable.Repeat(CoinType.Copper, 64)], [] },
        { 60, 10, 0, 64, 5, [.. Enumerable.Repeat(CoinType.Copper, 60), .. Enumerable.Repeat(CoinType.Silver, 4)], [.. Enumerable.Repeat(GemType.Diamond_S, 64)] },
        { 0, 0, 0, 0, 0, [], [] },
    };

    [Theory, MemberData(nameof(Contents))]
    public void Chest_contents_are_the_records_counts_in_kind_order_at_most_64_of_each(
        int copper, int silver, int gold, int diaS, int starL, CoinType[] coins, GemType[] gems)
    {
        var data = new FieldChestData { numCoin_Cuppoer = copper, numCoin_Silver = silver, numCoin_Gold = gold, numGem_Diamond_S = diaS, numGem_Star_L = starL };
        // A previous, larger chest must not leave anything behind.
        ChestItemRandomizer.SetItems(new FieldChestData { numCoin_Gold = 64, numGem_Heart_L = 64 });
        ChestItemRandomizer.SetItems(data);
        // The buffers are static and shared between chests, so just the first numCoin or numGem
        // entries belong to the current one. The slice keeps the rest out of the comparison.
        Assert.Equal(coins, ChestItemRandomizer.coinBuffer[..ChestItemRandomizer.numCoin]);
        Assert.Equal(gems, ChestItemRandomizer.gemBuffer[..ChestItemRandomizer.numGem]);
    }

    [Fact]
    public void A_coin_taken_in_one_visit_is_gone_on_the_next_and_back_when_its_group_is_due()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var p = TestGame.player.transform.position;
        var coin = EngineObject.FindObjectsOfType<FieldCoin>().Where(c => c.id != 0)
            .MinBy(c => Vector3.DistanceSquared(c.transform.position, p))!;
        int id = coin.id;
        // The id decides the group, from 1 to 3. Coin 1001 leaves 2 when divided by 3 and is in
        // group 3, and coin 1002 leaves 0 and is in group 1.
        int cycle = id % 3 + 1;
        game.WalkTo(coin.transform.position, 0.3f, () => !coin, "the nearest coin");
        // The coin object is gone before its value is booked, so the purse needs a wait of its
        // own.
        game.WaitUntil(() => purse.coin == 1, "the coin counted", 120);
        Assert.True(Mirelo.Game.store.gameFlagData.IsCoinFlagOn(id));

        Reload(game);
        Assert.DoesNotContain(id, PlacedCoinIds());

        // Each 180 s of field time makes one more group due, in turn from group 1.
        Mirelo.Game.service.repopToken.ProceedRepopTime(RepopTokenService.CycleA * cycle);
        // Time has moved on by one cycle for each group up to the coin's own, so that group is now
        // due. The reload sets the scene up again, and the coin is looked for in the new one.
        Reload(game);
        Assert.Contains(id, PlacedCoinIds());
        // The flag has to be cleared along with the return, or the coin would count as taken
        // although it lies there again.
        Assert.False(Mirelo.Game.store.gameFlagData.IsCoinFlagOn(id));
    }

    /// <summary>
    /// Loads the same scene again from start position 0. The scene name is equal before and after,
    /// so it cannot tell the new field from the old one, and the transition is waited for first.
    /// Scene objects held from before the call must not be used afterwards.
    /// </summary>
    static void Reload(TestGame game)
    {
        TestGame.controller.GoToFieldScene(SceneName.FieldScene_Boy_1, 0, false, Color.black, 0.3f, 0.3f);
        game.WaitForTransition();
        game.WaitForField(SceneName.FieldScene_Boy_1);
    }

    /// <summary>
    /// One group falls due for each full 180 seconds, counting on from the last group and wrapping
    /// from 3 to 1. In the third case 400 seconds hold two full cycles, so after group 1 come 2 and
    /// 3, and 400 - 360 = 40 seconds carry over.
    /// </summary>
    public static TheoryData<int, int, int[], int, int> RepopCases => new()
    {
        // seconds since the last count, last group → groups due, carried-over seconds, last group after
        { 179, 0, [], 179, 0 },
        { 180, 0, [1], 0, 1 },
        { 400, 1, [2, 3], 40, 3 },
        { 200, 3, [1], 20, 1 },
        // capped at 640 s: all three groups once, 100 s carried over
        { 700, 2, [3, 1, 2], 100, 2 },
    };

    [Theory, MemberData(nameof(RepopCases))]
    public void Placed_coins_return_by_their_groups_three_at_most(int elapsed, int lastGroup, int[] due, int carried, int lastAfter)
    {
        const int now = 5000;
        var ids = Enumerable.Range(1001, 12).ToArray();
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, s =>
        {
            // Marks all twelve coins as taken, so any coin found in the scene must have been
            // brought back by its group.
            foreach (var id in ids) s.gameFlagData.SetCoinFlag(id);
            s.playerStatusData.accSeconds = now;
            s.playerStatusData.SetRepoppedAt("A_" + SceneName.FieldScene_Boy_1, now - elapsed);
            s.playerStatusData.SetRepoppedCycle("A_" + SceneName.FieldScene_Boy_1, lastGroup);
        });
        // Coin 1012 (on the beach rock) is in no group: it never comes back.
        var expected = ids.Where(id => id != 1012 && due.Contains(id % 3 + 1)).ToHashSet();
        // With group 1 due, for example, these are 1002, 1005, 1008 and 1011, the ids that divide
        // evenly by 3.
        Assert.Equal(expected, PlacedCoinIds());
        var status = Mirelo.Game.store.playerStatusData;
        int processedAt = status.GetRepoppedAt("A_" + SceneName.FieldScene_Boy_1);
        // The stored time is set back by the carried seconds so that they count towards the next
        // cycle: 5000 - 40 = 4960 in the 400-second case. If no group was due, it stays at now -
        // elapsed, which is 4821 for 179 seconds.
        Assert.Equal(now - (due.Length > 0 ? carried : elapsed), processedAt);
        Assert.Equal(lastAfter, status.GetRepoppedCycle("A_" + SceneName.FieldScene_Boy_1));
    }

    [Fact]
    public void The_key_is_taken_once_and_its_HUD_icon_pops_in()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        // The key is held in a variable because it is moved next and examined again after the
        // pick-up.
        var key = EngineObject.FindObjectsOfType<FieldKey>().Single(k => k.id == 1);
        Assert.False(hud.keyIcons[0].isShown);
        // The key waits on the lighthouse gallery; here it is brought down in front of Teo.
        key.transform.position = TestGame.player.transform.position + TestGame.player.transform.forward * 2f;
        int gets = 0;
        Oska.Signal<FieldSignal.GetKey>().Connect(_ => gets++);

        // The walk ends when the game enters the GetKey state, not on reaching the spot, since
        // contact alone starts the pick-up sequence.
        game.WalkTo(key.transform.position, 0.1f, () => TestGame.controller.IsState<GetKey>(), "the plastic key");
        Assert.True(TestGame.controller.IsState<GetKey>());
        int frame = 0;
        // Confirm is tapped on every 20th frame, because the number of messages to close is not
        // fixed here. The wait needs both the Walk state and the icon, as either may come first.
        game.WaitUntil(() =>
        {
            // The notice and the key's follow-up talk close with the confirm button.
            if (++frame % 20 == 0) game.host.TapButton(GamepadButton.East);
            return TestGame.controller.IsState<Walk>() && hud.keyIcons[0].isShown;
        }, "the key acquired and back in Walk", 3000);
        Assert.Equal(1, gets);
        Assert.True(purse.HasKey(1));
        // The key with id 1 belongs to icon index 0, and the other five must stay hidden.
        Assert.Equal([true, false, false, false, false, false], hud.keyIcons.Select(i => i.isShown));
        // The taken key is switched off and not destroyed, so it can still be examined here.
        Assert.False(key.gameObject.activeSelf);

        Reload(game);
        // After the reload the purse already holds the key, so none with this id may be in the
        // scene, while the icon has to be shown from the start.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<FieldKey>(), k => k.id == 1);
        Assert.True(hud.keyIcons[0].isShown);
    }

    [Fact]
    public void A_popped_coin_is_not_pulled_into_a_wall_a_still_body_or_a_trigger_but_the_player_takes_it()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var kit = TestGame.controller._fieldSceneKit;
        var at = TestGame.player.transform.position + TestGame.player.transform.forward * 3f;
        var coin = EngineObject.Instantiate(kit.objTemplates.coinCopper!, at, Quaternion.Identity).GetComponent<FieldCoin>()!;
        // The coin keeps id 0, so taking it touches no save flag. It has to finish its pop before
        // the obstacles are placed around its resting point.
        coin.Pop(CoinType.Copper, 0f);
        game.WaitUntil(() => !coin.isPopping, "the pop over", 600);

        // Where the coin came to rest: a wall through it, an NPC-like body that does not move, and a
        // trigger volume carried by a moving body.
        var rest = coin.transform.position;
        var wall = TestGame.Box("Wall", rest, new Vector3(0.3f, 2f, 2f));
        var still = TestGame.Box("Still body", rest + new Vector3(0.3f, 0, 0), new Vector3(0.5f, 1f, 0.5f));
        // Being kinematic, it has a rigid body like the player but is not moved by physics.
        still.AddComponent<Rigidbody>().isKinematic = true;
        var trigger = TestGame.Box("Trigger", rest + new Vector3(0, 0, 0.2f), new Vector3(2f, 2f, 2f));
        trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        var carrier = trigger.AddComponent<Rigidbody>();
        // Without gravity the trigger's body stays around the coin for the whole wait instead of
        // falling away.
        carrier.useGravity = false;
        // One second gives a wrong attraction time to start and to finish. Three things are then
        // checked: the coin still exists, is not being pulled and has not been counted.
        game.Step(60);
        Assert.True(coin);
        Assert.False(coin.isAttracting);
        Assert.Equal(0, purse.coin);

        // The obstacles have to go before the walk, since the wall stands right where the coin
        // lies.
        foreach (var o in new[] { wall, still, trigger }) EngineObject.Destroy(o);
        game.WalkTo(coin.transform.position, 0.3f, () => !coin, "the popped coin");
        game.WaitUntil(() => purse.coin == 1, "the coin counted", 120);
    }

    [Theory]
    [InlineData(SceneName.FieldScene_Boy_1)]
    [InlineData(SceneName.FieldScene_Boy_2)]
    [InlineData(SceneName.FieldScene_Girl_1)]
    [InlineData(SceneName.FieldScene_Boy_3)]
    [InlineData(SceneName.FieldScene_Boy_4)]
    [InlineData(SceneName.FieldScene_Last_4)]
    [InlineData(SceneName.FieldScene_Last_5)]
    public void No_placed_token_lies_inside_solid_geometry(string scene)
    {
        using var game = TestGame.StartAt(scene);
        var buried = new List<string>();
        // Ids above 0 select the placed tokens of both kinds.
        foreach (var token in EngineObject.FindObjectsOfType<FieldTokenBase>().Where(t => t is FieldCoin { id: > 0 } or FieldGem { id: > 0 }))
        {
            // The token's own colliders would lie inside the test sphere as well, so they are
            // collected here and left out of the hits.
            var own = token.GetComponentsInChildren<Collider>();
            // Triggers are ignored because a token may lie inside a trigger volume, while all
            // layers are searched for solid colliders.
            var inside = Physics.OverlapSphere(token.transform.position, 0.2f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
                .Where(c => !own.Contains(c)).Select(c => c.gameObject.name).ToList();
            if (inside.Count > 0) buried.Add($"{token.name} {(token as FieldCoin)?.id ?? (token as FieldGem)!.id} at {token.transform.position} in {string.Join(", ", inside)}");
        }
        Assert.True(buried.Count == 0, string.Join("\n", buried));
    }

    [Fact]
    public void A_coin_or_gem_record_of_an_unknown_type_is_skipped_with_a_log_line()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        int coins = EngineObject.FindObjectsOfType<FieldCoin>().Count;
        var data = new FieldPlacementData();
        // C# lets any integer be cast to an enum, so a value without a name can reach the set-up
        // code just as it could from a data file.
        data.coins.Add(new FieldCoinData { id = 1400, type = (CoinType)7, pos = new Vector3(0, 2, 0) });
        data.gems.Add(new FieldGemData { id = 1800, type = (GemType)9, pos = new Vector3(0, 2, 0) });
        // Set-up is run a second time on the live scene, with data that holds just the two unknown
        // records. An unchanged coin count and no gems at all show that neither produced an
        // object.
        new FieldSceneKitSetup(TestGame.controller._fieldSceneKit).SetUpDynamicObjects(data);
        Assert.Equal(coins, EngineObject.FindObjectsOfType<FieldCoin>().Count);
        Assert.Empty(EngineObject.FindObjectsOfType<FieldGem>());
        // The id and the word "skipped" must stand in the same log line, so the message tells
        // which record was left out.
        Assert.Contains(game.host.logLines, l => l.Contains("coin 1400") && l.Contains("skipped"));
        Assert.Contains(game.host.logLines, l => l.Contains("gem 1800") && l.Contains("skipped"));
    }

    [Fact]
    public void A_pick_up_sparkles_from_its_pool_and_with_all_eight_in_use_still_counts()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var pool = TestGame.controller._fieldSceneKit.fieldObjectPool;
        Assert.Equal(FieldObjectPool.EffectReserve, pool.coinGrabEffect_S_Pool!.RemainCount);

        var coin = EngineObject.FindObjectsOfType<FieldCoin>().First(c => c.coinType == CoinType.Copper);
        game.WalkTo(coin.transform.position, 0.3f, () => !coin, "a coin");
        // One less than the full reserve means that a single sparkle is out of the pool.
        game.WaitUntil(() => pool.coinGrabEffect_S_Pool.RemainCount == FieldObjectPool.EffectReserve - 1, "a sparkle playing", 60);
        // The sparkle goes back to its pool once it has played out.
        game.WaitUntil(() => pool.coinGrabEffect_S_Pool.RemainCount == FieldObjectPool.EffectReserve, "the sparkle back", 600);

        // ToList() runs the query at once, and without it nothing would be taken from the pool.
        // The sparkle from the first coin has to be back by now for the full reserve to be
        // available.
        var busy = Enumerable.Range(0, FieldObjectPool.EffectReserve).Select(_ => pool.GetCoinEffect(CoinType.Copper)).ToList();
        Assert.All(busy, Assert.NotNull);
        // An empty pool answers with null instead of creating another effect, so a pick-up has to
        // cope without one.
        Assert.Null(pool.GetCoinEffect(CoinType.Copper));
        int before = purse.coin;
        var next = EngineObject.FindObjectsOfType<FieldCoin>().Where(c => c.coinType == CoinType.Copper)
            .MinBy(c => Vector3.DistanceSquared(c.transform.position, TestGame.player.transform.position))!;
        game.WalkTo(next.transform.position, 0.3f, () => !next, "another coin");
        game.WaitUntil(() => purse.coin == before + 1, "the coin counted without a sparkle", 120);
        // The reserve is unchanged, so the pool did not grow to serve the extra pick-up.
        Assert.Equal(FieldObjectPool.EffectReserve, pool.coinGrabEffect_S_Pool.reservedNum);
    }

    [Fact]
    public void The_coin_counter_rolls_in_shrinking_steps()
    {
        var state = new HudTokenTextState();
        state.Init(100);
        state.SetTarget(130);
        var shown = new List<int>();
        // The 200 frames stop a counter that never settles from hanging the test.
        for (int i = 0; i < 200 && !state.isStable; i++)
        {
            int before = state.current;
            state.Update(1f / 60f);
            // Most frames leave the number alone, so just the changes are recorded.
            if (state.current != before) shown.Add(state.current);
        }
        // The steps are 5, 4, 3, 3, 2, 2 and then 1 at a time. They match a sixth of the distance
        // left, rounded down but at least 1: 30 left gives 5, 25 gives 4, 21 gives 3.
        Assert.Equal([105, 109, 112, 115, 117, 119, 120, .. Enumerable.Range(121, 10)], shown);

        state.SetTarget(0);
        int last = state.current;
        for (int i = 0; i < 2000 && !state.isStable; i++)
        {
            state.Update(1f / 60f);
            // On the way down from 130 a step may be 7 at most, although the distance is much
            // longer than before, and the number may never rise again.
            Assert.InRange(last - state.current, 0, 7);
            last = state.current;
        }
        Assert.Equal(0, state.current);
    }
}
