/*
 * Most tests start the gimmick meadow with chosen gems or flags, walk the player to a waypoint and
 * follow the field's own sequence of check, question, effect, notice and return to walking. The
 * helpers at the top turn a kind's name into its component, its awake state and its saved flag, so
 * one theory can cover every kind. Live state and saved flag are checked separately, since one
 * could change without the other. The last tests use the harbour scene, where an event flag
 * decides whether the wonders are shown.
 */
using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The gimmicks of the gimmick meadow played by walking up to them: too few gems (the talk with the
/// count) and enough (a threshold: the question, the effect, the saved flag, the trigger off), harvests and
/// their regrowth, the see-through tiles, a box pushed off the world and a tapped warp marker.</summary>
public class ObjectsGimmickTests
{
    const int Scene = 90;

    /// <summary>(kind, the waypoint at it, gems needed, the gem kind) of each gimmick of the meadow.</summary>
    public static TheoryData<string, string, int, GemKind> Kinds => new()
    {
        { "Flower", "Flower", 3, GemKind.Heart },
        { "Vein", "Vein", 2, GemKind.Star },
        { "JumpPad", "JumpPad", 3, GemKind.Diamond },
        { "Box", "Box", 2, GemKind.Star },
        { "Lamp", "Lamp", 4, GemKind.Heart },
        { "Statue", "Statue", 5, GemKind.Star },
        { "WarpFlag", "WarpFlag", 2, GemKind.Diamond },
    };

    /// <summary>
    /// Any name not listed falls through to the warp flag, so a new kind needs its own arm here and
    /// in FlagSaved as well as a row in Kinds.
    /// </summary>
    static FieldGimmickBase Gimmick(string kind) => kind switch
    {
        "Flower" => One<FieldFlower>(),
        "Vein" => One<FieldVein>(),
        "JumpPad" => One<JumpPad>(),
        "Box" => One<MovableBox>(),
        "Lamp" => One<FieldLamp>(),
        "Statue" => One<CatStatue>(),
        _ => One<WarpFlag>(),
    };

    /// <summary>
    /// Single throws on none or on several, so this serves only for types that the scene holds
    /// once.
    /// </summary>
    static T One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Single();

    /// <summary>
    /// Sets the amount instead of adding to it, which lets a test land exactly on a threshold or
    /// one below it. Any kind other than heart or star is written as diamonds.
    /// </summary>
    static void Give(Mirelo.UserDataStore s, GemKind kind, int count)
    {
        var r = s.playerResourceData;
        if (kind == GemKind.Heart) r.heart = count; else if (kind == GemKind.Star) r.star = count; else r.dia = count;
    }

    /// <summary>
    /// All three counts are compared as one tuple, so a loss of the wrong kind of gem is noticed
    /// too.
    /// </summary>
    static (int dia, int star, int heart) Gems()
    {
        var r = Mirelo.Game.store.playerResourceData;
        return (r.dia, r.star, r.heart);
    }

    /// <summary>
    /// The kinds reach isActive through different types, hence the pattern match. A gimmick type
    /// without an arm reads as asleep, so a new one must be added here before its waking can be
    /// tested.
    /// </summary>
    static bool IsAwake(FieldGimmickBase g) => g switch
    {
        FieldSwitchGimmick s => s.isActive,
        FieldHarvestGimmick h => h.isActive,
        JumpPad p => p.isActive,
        WarpFlag f => f.isActive,
        _ => false,
    };

    /// <summary>
    /// Box, lamp, statue and jump pad share one set of gimmick flags and are told apart by number:
    /// 20, 40, 60 and 1. Flower, vein and warp flag each have a set of their own, so the flower and
    /// the vein can both use 1.
    /// </summary>
    static bool FlagSaved(string kind)
    {
        var f = Mirelo.Game.store.gameFlagData;
        return kind switch
        {
            "Flower" => f.IsFlowerFlagOn(Scene, 1),
            "Vein" => f.IsVeinFlagOn(Scene, 1),
            "JumpPad" => f.IsGimmickFlagOn(Scene, 1),
            "Box" => f.IsGimmickFlagOn(Scene, 20),
            "Lamp" => f.IsGimmickFlagOn(Scene, 40),
            "Statue" => f.IsGimmickFlagOn(Scene, 60),
            _ => f.IsWarpFlagOn(Scene, 2),
        };
    }

    /// <summary>
    /// One gem short is the closest miss: the flower needs 3 hearts, the player gets 2, and the
    /// talk must still name 3. A threshold that is off by one would wake the gimmick here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Too_few_gems_play_the_talk_with_the_count_and_wake_nothing(string kind, string waypoint, int required, GemKind gem)
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s => Give(s, gem, required - 1));
        var gimmick = Gimmick(kind);
        // Connected before the walk so that no emission is missed; the count must end at exactly
        // 1, not merely above zero.
        int showGemInfo = 0;
        Oska.Signal<FieldSignal.ShowGemInfo>().Connect(() => showGemInfo++);
        Assert.False(gimmick.iconNode!.gameObject.activeSelf);
        var before = Gems();
        game.WalkTo(waypoint);
        var pages = game.Check();

        // The save's language is Japanese: "ハート3こ" (3 hearts).
        string count = gem switch { GemKind.Heart => $"ハート{required}こ", GemKind.Star => $"星{required}こ", _ => $"ダイヤ{required}こ" };
        Assert.Contains(pages, p => p.Contains(count));
        Assert.True(TestGame.controller.IsState<Walk>());
        Assert.Null(EngineObject.FindObjectOfType<YesNoDialog>());
        Assert.Equal(1, showGemInfo);
        Assert.False(IsAwake(gimmick));
        Assert.False(FlagSaved(kind));
        Assert.Equal(before, Gems());
    }

    /// <summary>
    /// The other side of the same threshold: with exactly the required number the question comes
    /// up, and the gems are still all there afterwards because they are a condition, not a price.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Exactly_the_gems_needed_wake_the_gimmick_and_none_are_taken(string kind, string waypoint, int required, GemKind gem)
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s => Give(s, gem, required));
        var gimmick = Gimmick(kind);
        // The icon is judged by the gems held, and one frame has to pass before it is read.
        game.Step();
        Assert.True(gimmick.iconNode!.gameObject.activeSelf, "the icon shows while the player holds enough");
        var before = Gems();
        // Kept from before the wake, as the statue is expected to raise this bonus by exactly one.
        int bonus = Mirelo.Game.store.playerStatusData.coinBonus;
        game.WalkTo(waypoint);
        game.Check();
        var dialog = game.WaitForQuestion();
        Assert.Contains($"{required}", dialog.bodyText!.text);
        game.Answer(true);
        // The field answers the wake with the sparkle of the kind's large gem and the activation sound.
        var pool = TestGame.controller._fieldSceneKit.fieldObjectPool;
        var sparkles = gem switch
        {
            GemKind.Heart => pool.gemGrabEffect_Heart_Pool!, GemKind.Star => pool.gemGrabEffect_Star_Pool!, _ => pool.gemGrabEffect_Diamond_Pool!,
        };
        // Fewer effects left than the pool reserved means that at least one is out and in use.
        // Sound and sparkle have to be seen in the same poll, so both must overlap in time.
        game.WaitUntil(() => TestGame.PlayingSe(AssetAddress.SE_Activate) > 0 && sparkles.RemainCount < sparkles.reservedNum, "the activation's sound and sparkle");
        game.WaitUntil(() => EngineObject.FindObjectOfType<NoticeScreen>() is { isShown: true }, "the notice");
        // The stone cat's notice has the special sound.
        if (kind == "Statue") game.WaitUntil(() => TestGame.PlayingSe(AssetAddress.SE_Activate_Special) > 0, "the special sound");
        game.ReadOn();

        Assert.True(IsAwake(gimmick));
        Assert.True(FlagSaved(kind));
        Assert.Equal(before, Gems());
        Assert.False(gimmick.iconNode.gameObject.activeSelf);
        var trigger = gimmick.GetComponent<Collider>()!;
        // What waking means differs by kind. The statue, lamp and box are finished once woken and
        // turn their trigger off, while the other arms check for something the player can go on
        // using or has just used.
        switch (gimmick)
        {
            case CatStatue:
                Assert.Equal(bonus + 1, Mirelo.Game.store.playerStatusData.coinBonus);
                Assert.False(trigger.enabled);
                break;
            case FieldLamp lamp:
                Assert.True(lamp.targetObject!.activeInHierarchy);
                Assert.False(trigger.enabled);
                break;
            // The box swaps two nodes: the sleeping one is hidden and the one with the rigidbody,
            // which can be pushed, appears.
            case MovableBox box:
                Assert.True(box.boxRigidbody!.gameObject.activeInHierarchy);
                Assert.False(box.inactiveNode!.activeInHierarchy);
                Assert.False(trigger.enabled);
                break;
            case FieldHarvestGimmick harvest:
                // The notice is followed by the first harvest.
                Assert.False(harvest.CanHarvest());
                break;
            case JumpPad:
                // The board gives the player standing on it a fresh contact: the jump is offered.
                game.WaitUntil(() => TestGame.controller._fieldSceneKit.fieldCommandButton.isShown
                    && TestGame.controller._fieldSceneKit.fieldCommandButton.commandType == FieldCommandButton.CommandType.UseJumpPad, "the jump offered");
                break;
            case WarpFlag flag:
                Assert.NotNull(flag.warpPoint!.marker);
                break;
        }
    }

    /// <summary>
    /// With the setting at 0 a flower gives 3 tokens and at 1 it gives 4; the vein gives 6 at 1.
    /// The saved flag is set before the start, so the gimmick is awake from the first frame without
    /// gems or a question.
    /// </summary>
    [Theory]
    [InlineData("Flower", 0, 3)]
    [InlineData("Flower", 1, 4)]
    [InlineData("Vein", 1, 6)]
    public void A_woken_flower_or_vein_gives_once_and_grows_again_on_its_repop_chance(string kind, int additionalStar, int tokens)
    {
        bool flower = kind == "Flower";
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s =>
        {
            if (flower) s.gameFlagData.SetFlowerFlag(Scene, 1); else s.gameFlagData.SetVeinFlag(Scene, 1);
            // The meadow's re-spawn groups come due in turn: the vein's group 2 next.
            if (!flower) s.playerStatusData.SetRepoppedCycle(RepopTokenService.PrefixB + SceneName.GimmickShowcase, 1);
        });
        Mirelo.Game.store.gameSettingsData.additionalStar = additionalStar;
        var gimmick = (FieldHarvestGimmick)Gimmick(kind);
        Assert.True(gimmick.CanHarvest());
        Assert.True(gimmick.effectNode!.activeInHierarchy);
        // A flower gives gems and a vein gives coins, so the type to count depends on the kind.
        IEnumerable<Component> Tokens() => flower ? EngineObject.FindObjectsOfType<FieldGem>() : EngineObject.FindObjectsOfType<FieldCoin>();
        // The meadow may have tokens of its own lying about; those present before the harvest are
        // left out of the count.
        var placed = Tokens().ToHashSet();
        var seen = new HashSet<Component>();
        // Adds up tokens ever seen, not those present now, because the player can pick some up
        // while others are still coming out. It has to be polled during the harvest: a token that
        // came and went between two calls would be missed.
        int Count()
        {
            foreach (var t in Tokens()) if (!placed.Contains(t)) seen.Add(t);
            return seen.Count;
        }

        game.WalkTo(kind);
        game.WaitUntil(() => Count() >= tokens, $"{tokens} tokens out of the {kind}");
        // The wait above ends as soon as enough tokens have appeared. This extra second would let
        // a surplus one show up, which makes the next comparison exact.
        game.StepSeconds(1f);
        Assert.Equal(tokens, Count());
        Assert.False(gimmick.CanHarvest());
        game.WaitUntil(() => !gimmick.effectNode.activeInHierarchy, "the glow gone");

        // Walking in again gives nothing until the re-spawn rhythm has grown it back, in the scene.
        game.WalkTo("Hub");
        game.WalkTo(kind);
        game.StepSeconds(1f);
        Assert.Equal(tokens, Count());
        game.WalkTo("Hub");
        // The limit is given in frames: two re-spawn intervals in seconds, divided by the length
        // of a frame. The player waits at the hub, as standing at the gimmick could harvest it the
        // moment it grew back.
        game.WaitUntil(() => gimmick.CanHarvest(), "grown again", (int)(2 * RepopTokenService.InSceneInterval / TestGame.Frame));
        Assert.True(gimmick.effectNode.activeInHierarchy);
        Assert.Equal(Vector3.One, gimmick.effectNode.transform.localScale);
        game.WalkTo(kind);
        // The set keeps the first harvest's tokens, so the goal is the total of both: 6 for a
        // flower that gives 3.
        game.WaitUntil(() => Count() >= 2 * tokens, "a second harvest");
    }

    [Fact]
    public void The_flower_notice_shows_once_per_visit()
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s => s.playerResourceData.heart = 3);
        // Puts the visit in the state it has after a first notice, so the test needs only one
        // flower.
        TestGame.context!.alreadyShowFlowerGuide = true;
        bool noticed = false;
        game.WalkTo("Flower");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() =>
        {
            // Gathered on each poll, as a notice that opened and closed on the way back to walking
            // would leave no trace at the end.
            noticed |= EngineObject.FindObjectOfType<NoticeScreen>() != null;
            return TestGame.controller.IsState<Walk>();
        }, "back to walking");
        Assert.False(noticed);
        // The flower can no longer be harvested, which shows that leaving out the notice does not
        // leave out the first harvest.
        Assert.False(One<FieldFlower>().CanHarvest());
    }

    /// <summary>
    /// A small body to lay on a tile; its layer is what the tests vary to see who makes a tile
    /// show.
    /// </summary>
    static GameObject Body(string name, Vector3 at, int layer, string tag = "Untagged")
    {
        var go = TestGame.Box(name, at, new Vector3(0.4f, 0.4f, 0.4f), tag);
        go.layer = layer;
        go.AddComponent<Rigidbody>();
        return go;
    }

    [Fact]
    public void A_see_through_tile_shows_for_the_player_and_the_reveal_layer_but_not_for_a_wall_or_a_paper_plane()
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase);
        InvisibleBlock Tile(int n) => EngineObject.FindObjectsOfType<InvisibleBlock>().Single(b => b.name == $"Illusion-{n}");
        // Without a property block this gives NaN, which equals no expected value, so the
        // assertion fails instead of the read throwing. The offset is -1 for a hidden tile and 0
        // for one fully shown.
        float Clip(InvisibleBlock b) => b.meshRenderer!.propertyBlock?.GetFloat(ShaderProp.IllusionClipOffset) ?? float.NaN;
        Assert.Equal(-1f, Clip(Tile(1)));

        Body("Wall", Tile(3).transform.position + new Vector3(0, 0.5f, 0), GameLayers.InvisibleWall);
        // The plane and the later revealer lie on opposite halves of the same tile. The tile
        // staying hidden for a second with the plane alone proves that it is the revealer that
        // shows it.
        Body("Plane", Tile(2).transform.position + new Vector3(0.5f, 0.5f, 0), GameLayers.ProbeIgnored);
        game.StepSeconds(1f);
        Assert.Equal(0f, Tile(3).alpha);
        Assert.Equal(0f, Tile(2).alpha);

        Body("Revealer", Tile(2).transform.position + new Vector3(-0.5f, 0.5f, 0), GameLayers.IllusionReveal);
        game.WaitUntil(() => Tile(2).alpha >= 1f, "the reveal layer shows the tile", 120);

        var tile = Tile(1);
        game.WalkTo("Illusion");
        game.WalkTo(tile.transform.position, 0.2f, () => tile.alpha >= 1f, "the tile");
        Assert.Equal(0f, Clip(tile));
        game.WalkTo("Hub");
        // Left alone it fades slowly.
        Assert.InRange(tile.alpha, 0.05f, 0.99f);
        game.WaitUntil(() => tile.alpha <= 0f, "faded out");
        Assert.Equal(-1f, Clip(tile));
    }

    [Fact]
    public void A_woken_box_is_pushed_and_removed_once_off_the_world_while_its_flag_stays()
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s => s.gameFlagData.SetGimmickFlag(Scene, 20));
        var box = One<MovableBox>();
        var body = box.boxRigidbody!;
        Assert.True(body.gameObject.activeInHierarchy);
        Assert.False(box.GetComponent<Collider>()!.enabled);
        var start = body.position;
        game.WalkTo("Box");
        // The target lies 3 units north, past the box, so the player has to push it. The walk ends
        // early once the box has moved more than 0.4 units.
        game.WalkTo(start + new Vector3(0, 0, 3), 0.3f, () => Vector3.Distance(body.position, start) > 0.4f, "pushing the box");
        Assert.True(body.position.Z > start.Z + 0.3f, $"pushed north: {start} -> {body.position}");

        // Placed one unit under the height at which a box counts as fallen, instead of being
        // pushed all the way to an edge.
        body.position = new Vector3(3.5f, MovableBox.FallOutHeight - 1f, 7f);
        game.Step(3);
        // An engine object converts to false once it is destroyed, so this asserts that the
        // gimmick itself is gone and not just its body.
        Assert.False(box);
        Assert.True(Mirelo.Game.store.gameFlagData.IsGimmickFlagOn(Scene, 20));
    }

    [Fact]
    public void A_warp_marker_tapped_while_walking_takes_the_player_to_its_point()
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase);
        var point = EngineObject.FindObjectsOfType<WarpPoint>().Single(p => p.warpId == 1);
        var camera = TestGame.controller._fieldSceneKit.thirdPersonCamera!;
        // Read before the tap, because the warp replaces it for a while and the test has to
        // recognise the old value when it returns.
        float follow = camera.followSpeed;
        game.WaitUntil(() => point.marker is { } m && m.CanTap() && m.alpha > 0f, "the marker shown");
        var marker = point.marker!;
        int warped = 0;
        Oska.Signal<FieldSignal.PlayerWarped>().Connect(() => warped++);

        game.host.Click(marker.screenPos);
        Assert.True(Vector3.Distance(TestGame.player.transform.position, point.transform.position) < 0.5f, $"at {TestGame.player.transform.position}");
        Assert.Equal(1, warped);
        Assert.Equal(FieldObjectSignalHandler.WarpFollowSpeed, camera.followSpeed);
        game.WaitUntil(() => camera.followSpeed == follow, "the camera's own follow speed back");

        // Closer than a unit: faint and not tappable; beyond its range: hidden.
        Assert.False(marker.CanTap());
        Assert.True(marker.alpha < 1f / 3f);
        var home = point.transform.position;
        // The point is moved instead of the player. He stands within 0.5 of its old place, so 5
        // past the range leaves him at least 4.5 outside it.
        point.transform.position = home + new Vector3(0, 0, FieldSceneConst.WarpRange + 5f);
        game.Step();
        Assert.False(marker.CanTap());
        Assert.Equal(Vector3.Zero, marker.transform.localScale);
        point.transform.position = home;
    }

    [Fact]
    public void A_warp_marker_tapped_during_an_event_does_nothing()
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s => s.playerResourceData.heart = 3);
        var point = EngineObject.FindObjectsOfType<WarpPoint>().Single(p => p.warpId == 1);
        game.WalkTo("Flower");
        game.Check();
        game.WaitForQuestion();
        var at = TestGame.player.transform.position;
        // The signal is sent directly rather than by a click, so the marker's own tap check cannot
        // be what stops it: the receiving side has to ignore it while the question is open.
        Oska.Signal<FieldSignal.TapWarpMarker>().Emit(point);
        game.Step();
        Assert.Equal(at, TestGame.player.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saltbell_Harbour_shows_its_flower_vein_and_any_stone_cat_only_once_the_bell_has_woken_the_wonders(bool bellRung)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2, s =>
        {
            if (bellRung) s.gameFlagData.SetEventFlag(FieldSceneConst.GimmickUnlockFlag);
            // A woken stone cat's flag (the prefab's own ids) does not show it before the bell either.
            s.gameFlagData.SetGimmickFlag(0, 0);
        });
        // Searches from the scene's roots with inactive objects included, since a hidden wonder
        // must still be found to be reported as not shown.
        bool Shown<T>() where T : Component =>
            SceneManager.activeScene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(true)).Single().gameObject.activeInHierarchy;
        Assert.Equal(bellRung, Shown<FieldFlower>());
        Assert.Equal(bellRung, Shown<FieldVein>());
        // The quay's spring board stands all along.
        Assert.True(Shown<JumpPad>());
        var pad = One<JumpPad>();
        Assert.Equal((2, 1, 5), (pad.sceneId, pad.gimmickId, pad.requiredGem));
        // Made from the prefab after the scene has started, with its woken flag already saved.
        // Being active therefore depends on the bell alone: without it the statue is neither
        // visible nor awake despite the flag.
        var statue = EngineObject.Instantiate(ContentLoader.current.GetPrefab("Gimmicks/CatStatue")).GetComponent<CatStatue>()!;
        Assert.Equal(bellRung, statue.gameObject.activeSelf);
        Assert.Equal(bellRung, statue.isActive);
    }

    [Fact]
    public void In_Saltbell_Harbour_the_woken_wonders_offer_their_command_from_the_plaza()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2, s => s.gameFlagData.SetEventFlag(FieldSceneConst.GimmickUnlockFlag));
        var c = TestGame.controller;
        var button = c._fieldSceneKit.fieldCommandButton;
        var flower = One<FieldFlower>();
        var vein = One<FieldVein>();
        game.WalkTo("Plaza");
        // The walk stops as soon as the controller's active event points at this very flower,
        // which is what makes the command button appear.
        game.WalkTo(flower.transform.position, 0.3f, () => c._activeEvent?.flower == flower, "the planter's flower");
        Assert.True(button.isShown);
        // A stop on the way, so that the vein is approached from the quay and not in a straight
        // line from the planter.
        game.WalkTo(new Vector3(11.5f, 1, -6f), 0.4f, null, "the quay");
        game.WalkTo(vein.transform.position, 0.3f, () => c._activeEvent?.vein == vein, "the quay wall's vein");
        Assert.True(button.isShown);
    }
}
