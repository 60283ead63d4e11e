/*
 * Runs the visual effects in a game stepped by hand and measures them: dissolve distance, ring
 * size and alpha, floating height and button offset. Helpers build a door or a wading player in a
 * bare world, while the title, button and harbour tests use real scenes. A test emits a signal or
 * feeds input, advances the game by steps, and then reads the components. Ring objects are reused,
 * so rings are counted by object together with its running count, not by object alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirelo;
using OskaFramework;
using static Game.Tests.TestGame;

namespace Game.Tests;

/// <summary>The scene effects: a door that a story event reveals, rings round wading feet, the title's
/// rising decorations and buttons that sink while pressed.</summary>
public class EffectsTests
{
    /// <summary>
    /// The door's condition and the flag set by the test must be the same number, or the second
    /// visit would find the door hidden again.
    /// </summary>
    const int RevealFlag = 11210;

    static readonly Color Gold = Color.Html("#F5C96B");

    /// <summary>A door whose two panels share one dissolve material, whose frame is plain lit and whose
    /// handle is a primitive with a colour and no material.</summary>
    static (DissolveAppearEffect effect, Material panel, Material frame) DissolveDoor()
    {
        var panel = new Material("Dissolve") { name = "Panel" };
        var frame = new Material("Lit") { name = "Frame" };
        var root = new GameObject("Door of Winds");
        // The order fixes the renderer indexes used by the tests: 0 left panel, 1 right panel, 2
        // frame, 3 handle.
        foreach (var (name, m) in new[] { ("Left", panel), ("Right", panel), ("Frame", frame), ("Handle", null) })
        {
            var part = new GameObject(name);
            part.transform.SetParent(root.transform, false);
            var r = part.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            r.color = Gold;
        }
        // Set up inactive, as a scene file is: the component wakes with its fields set.
        root.SetActive(false);
        var effect = root.AddComponent<DissolveAppearEffect>();
        // The effect hides the very object it sits on, so it has to receive the signal while that
        // object is inactive.
        effect.rootNode = root;
        effect.condNot_eventId = RevealFlag;
        root.SetActive(true);
        return (effect, panel, frame);
    }

    /// <summary>
    /// Reads the value on the material, which is what gets drawn, rather than the effect's own
    /// field. Inactive children are included, so it also works on a hidden door.
    /// </summary>
    static float Distance(DissolveAppearEffect e, int renderer) =>
        e.GetComponentsInChildren<MeshRenderer>(true)[renderer].sharedMaterial!.GetFloat(DissolveAppearEffect.DissolveDistanceProperty);

    [Fact]
    public void A_hidden_door_dissolves_in_on_the_signal_and_the_revealing_event_marks_it_for_later_visits()
    {
        using var w = Bare(AssetAddress.SE_Appear_Door);
        var (door, panel, frame) = DissolveDoor();
        w.Step();
        Assert.False(door.gameObject.activeSelf);
        // The shared panel material got one copy for both panels; the scene's materials are untouched.
        var renderers = door.GetComponentsInChildren<MeshRenderer>(true);
        // Four renderers need three materials: one for the two panels, one for the frame and one
        // for the handle.
        Assert.Equal(3, door.cachedMaterials.Count);
        Assert.Same(renderers[0].sharedMaterial, renderers[1].sharedMaterial);
        Assert.NotSame(panel, renderers[0].sharedMaterial);
        Assert.NotSame(frame, renderers[2].sharedMaterial);
        // Plain lit parts dissolve too, in their own colour; the frame's material stays lit for the rest of the scene.
        Assert.All(renderers, r => Assert.Equal("Dissolve", r.sharedMaterial!.shader));
        Assert.Equal(("Lit", Gold), (frame.shader, renderers[3].sharedMaterial!.color));

        // The event: the signal, then the flag as the sequence sets it.
        Oska.Signal<FieldSignal.TriggerShowDoor>().Emit();
        Mirelo.Game.store.gameFlagData.SetEventFlag(RevealFlag);
        Assert.True(door.gameObject.activeSelf);
        Assert.Equal(1, PlayingSe(AssetAddress.SE_Appear_Door));
        w.StepSeconds(1f);
        // Setting the flag during the reveal must not make the door whole at once: after one
        // second the distance is still about 0.5.
        Assert.InRange(Distance(door, 0), 0.4f, 0.6f);
        Assert.Equal(Distance(door, 0), Distance(door, 2));
        Assert.Equal(Distance(door, 0), Distance(door, 3));
        w.WaitUntil(() => door.spreadDistance >= door.maxDistance, "the door fully drawn");
        float final = Distance(door, 1);
        // The distance grows in steps, so the last one may pass the limit, here by at most 0.5 ×
        // 0.05 = 0.025.
        Assert.InRange(final, door.maxDistance, door.maxDistance + 0.5f * 0.05f);
        w.StepSeconds(0.5f);
        // Half a second later the value is unchanged, which shows that growth has stopped and not
        // merely passed the limit.
        Assert.Equal(final, Distance(door, 1));
        Assert.False(panel.HasFloat(DissolveAppearEffect.DissolveDistanceProperty));

        // The next visit: the flag set, the door is whole from the start and the signal changes nothing.
        EngineObject.Destroy(door.gameObject);
        // Only the door object was destroyed. The flag lives in the game's store, so the new door
        // finds it set.
        var (again, _, _) = DissolveDoor();
        w.Step();
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(again.maxDistance, Distance(again, 0));
        Oska.Signal<FieldSignal.TriggerShowDoor>().Emit();
        w.Step();
        Assert.False(again.isTriggered);
        Assert.Equal(again.maxDistance, Distance(again, 2));
    }

    [Fact]
    public void The_dissolve_door_prefab_waits_hidden_for_the_signal_and_then_grows_whole()
    {
        using var w = Bare(AssetAddress.SE_Appear_Door);
        var door = EngineObject.Instantiate(ContentLoader.current.GetPrefab("DissolveDoor"));
        w.Step();
        Assert.False(door.activeSelf);
        Oska.Signal<FieldSignal.TriggerShowDoor>().Emit();
        var effect = door.GetComponent<DissolveAppearEffect>()!;
        w.WaitUntil(() => effect.spreadDistance >= effect.maxDistance, "the door fully drawn");
        Assert.True(door.activeSelf && door.GetComponent<FieldDoor>()!.isActiveAndEnabled);
        // Exact equality with the effect's own distance shows that no part lags behind the others.
        Assert.All(door.GetComponentsInChildren<MeshRenderer>(), r =>
            Assert.Equal(("Dissolve", effect.spreadDistance), (r.sharedMaterial!.shader, r.sharedMaterial.GetFloat(DissolveAppearEffect.DissolveDistanceProperty))));
    }

    /// <summary>The walker on ground of the given surface; returns its ripple generator.</summary>
    static WaterRippleGenerator Wader(string surface, float waterHeight = 0f)
    {
        var ground = Ground();
        ground.AddComponent<SurfaceTag>().surface = surface;
        // A height of 0 means no ShoreFoam at all, so the surface tag alone marks the ground as
        // water.
        if (waterHeight > 0f) ground.AddComponent<ShoreFoam>().waterHeight = waterHeight;
        return Player(Vector3.Zero, MainCamera()).GetComponent<WaterRippleGenerator>()!;
    }

    static List<WaterRipple> Ripples() => EngineObject.FindObjectsOfType<WaterRipple>().ToList();

    /// <summary>Each ring showing now, once per start: a pooled ring object starts many rings.</summary>
    static IEnumerable<(WaterRipple, int)> Rings() => Ripples().Select(r => (r, r.rings));

    /// <summary>Steps <paramref name="seconds"/> and counts the rings that showed meanwhile.</summary>
    static int RipplesDuring(TestGame w, float seconds)
    {
        var seen = new HashSet<(WaterRipple, int)>();
        // Runs 60 steps per second and drops a part step. One object with counts 1 and then 2 adds
        // two entries, and a ring already showing at the start is counted as well.
        for (int i = 0; i < (int)(seconds * 60); i++) { w.Step(); seen.UnionWith(Rings()); }
        return seen.Count;
    }

    [Theory]
    [InlineData("Water", true)]
    [InlineData("Sand", false)]
    [InlineData("Grass", false)]
    public void Steps_ring_the_water_and_not_dry_ground(string surface, bool rings)
    {
        using var w = Bare();
        Wader(surface);
        w.StepSeconds(0.3f);
        int steps = 0;
        // Connected before the stick moves, so the first step is not missed. Steps of other
        // walkers are left out.
        Oska.Signal<FieldSignal.PlayerWalkStep>().Connect(id => { if (id == PlayerControl.PlayerWalkerId) steps++; });
        w.host.LeftStick(new Vector2(0, 0.5f));
        var seen = new HashSet<(WaterRipple, int)>();
        // The condition also gathers rings while it waits, because a ring may be gone before the
        // third step.
        w.WaitUntil(() => { seen.UnionWith(Rings()); return steps >= 3; }, "three steps");
        Assert.Equal(rings ? steps : 0, seen.Count);
    }

    [Fact]
    public void A_ripple_grows_from_nothing_and_fades_out_on_the_water_surface_and_another_walkers_step_makes_none()
    {
        using var w = Bare();
        var gen = Wader("Water", waterHeight: 0.45f);
        w.StepSeconds(0.2f);
        Oska.Signal<FieldSignal.PlayerWalkStep>().Emit(2);
        Assert.Empty(Ripples());

        Oska.Signal<FieldSignal.PlayerRunStep>().Emit(PlayerControl.PlayerWalkerId);
        var ripple = Assert.Single(Ripples());
        // Shallows painted on the ground lie under the water the shore band knows: the ring is on top.
        Assert.InRange(ripple.transform.position.Y, 0.45f, 0.5f);
        // No game step comes between the signal and this check, so the ring is made while Emit
        // runs and is seen before it has grown.
        Assert.Equal(Vector3.Zero, ripple.transform.localScale);
        Assert.InRange(ripple.finalSize, WaterRipple.MinSize, WaterRipple.MaxSize);
        float startAlpha = ripple.material!.color.a;
        w.StepSeconds(0.5f);
        // Halfway through, a ring of final size 1 must measure 0.4 to 0.6, and its alpha must have
        // dropped to a similar share.
        Assert.InRange(ripple.transform.localScale.X, 0.4f * ripple.finalSize, 0.6f * ripple.finalSize);
        Assert.InRange(ripple.material.color.a, 0.4f * startAlpha, 0.6f * startAlpha);
        w.WaitUntil(() => !ripple.gameObject.activeSelf, "the ripple gone");
        // Fading changes the material's colour, so a ring that used the template's shared material
        // would fade the template with it.
        Assert.NotSame(ripple.material, gen.rippleTemplate!.GetComponent<MeshRenderer>()!.sharedMaterial);

        // The next ring is the same object with the same private material, started afresh at the new place.
        var material = ripple.material;
        // The move makes a ring left at its old place fail the position check below.
        gen.transform.position += new Vector3(3, 0, 0);
        Oska.Signal<FieldSignal.PlayerRunStep>().Emit(PlayerControl.PlayerWalkerId);
        Assert.Same(ripple, Assert.Single(Ripples()));
        Assert.Same(material, ripple.material);
        Assert.Equal(Vector3.Zero, ripple.transform.localScale);
        Assert.Equal(startAlpha, ripple.material.color.a, 3);
        Assert.Equal(gen.transform.position.X, ripple.transform.position.X, 3);
    }

    [Fact]
    public void Someone_standing_in_the_water_rings_it_now_and_then_and_on_dry_ground_never()
    {
        using var w = Bare();
        var gen = Wader("Water");
        w.StepSeconds(0.2f);
        // A span of 3.5 intervals holds three or four rings, depending on where in an interval the
        // count begins.
        Assert.InRange(RipplesDuring(w, gen.idleInterval * 3.5f), 3, 4);
        EngineObject.FindObjectOfType<SurfaceTag>()!.surface = "Soil";
        // Rings made on the water must die out first, or the count for dry ground would include
        // them.
        w.StepSeconds(WaterRipple.LifeTime + 0.1f);
        Assert.Equal(0, RipplesDuring(w, gen.idleInterval * 3f));
    }

    [Fact]
    public void The_title_fills_with_64_floating_objects_that_rise_turn_and_come_back_from_below()
    {
        using var game = Boot(startScene: SceneName.TitleScene);
        game.WaitUntil(() => IsSettledIn<TitleSceneContext>(), "the title");
        var floats = EngineObject.FindObjectsOfType<TitleFloatingObject>().ToList();
        Assert.Equal(64, floats.Count);
        // The templates take turns.
        Assert.Equal(6, floats.Select(f => f.name).Distinct().Count());
        foreach (var f in floats)
        {
            Assert.InRange(f.height, TitleFloatingObject.BottomHeight, TitleFloatingObject.TopHeight);
            Assert.InRange(f.speed, 2f, 3f);
            var p = f.transform.position;
            Assert.InRange(p.X, -20f, 32f);
            Assert.InRange(p.Z, 13f, 35f);
        }

        // The highest object is the nearest to its return, which keeps the wait short.
        var top = floats.OrderByDescending(f => f.height).First();
        var before = (top.transform.rotation, top.transform.localScale);
        // Objects only rise, so a height below zero means that this one has been put back at the
        // bottom.
        game.WaitUntil(() => top.height < 0f, "the highest object back at the bottom", 1200);
        Assert.InRange(top.height, TitleFloatingObject.BottomHeight, TitleFloatingObject.BottomHeight + 1f);
        Assert.NotEqual(before, (top.transform.rotation, top.transform.localScale));
        float h = top.height;
        var rot = top.transform.rotation;
        game.Step(30);
        // Thirty steps are half a second, so speeds of 2 to 3 give a rise of 1.0 to 1.5. The
        // limits of 0.9 and 1.65 leave a tenth for timing.
        Assert.InRange(top.height - h, 2f * 0.45f, 3f * 0.55f);
        Assert.NotEqual(rot, top.transform.rotation);
    }

    [Fact]
    public void A_pressed_button_sinks_3_units_and_comes_back_wherever_it_is_let_go()
    {
        using var game = StartAt(SceneName.FieldScene_Boy_1);
        var bag = TestGame.controller._fieldSceneKit.bagButton!;
        var rect = bag.GetComponent<RectTransform>()!;
        var anim = bag.GetComponent<ButtonAnimation>()!;
        var home = rect.anchoredPosition;
        var centre = rect.worldRect.center;
        game.host.PointerDown(centre);
        game.Step();
        Assert.Equal(home + new Vector2(0, -3), rect.anchoredPosition);
        // The pointer leaves the button before it is let go, so the release must reach the button
        // that was pressed, not whatever lies under the pointer.
        game.host.PointerMove(new Vector2(5, 5));
        game.Step();
        game.host.PointerUp();
        game.Step();
        Assert.Equal(home, rect.anchoredPosition);
        Assert.False(anim.isPressed);
    }
}

/// <summary>Wading in Saltbell Harbour's shallows, in the real scene.</summary>
public class EffectsHarbourTests
{
    [Fact]
    public void Wading_in_the_harbour_shallows_rings_the_water_at_its_surface_and_the_quay_does_not()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2);
        // The people of the harbour ring the water too when they stand in it (they have no steps).
        var npcs = EngineObject.FindObjectsOfType<NpcControl>();
        Assert.NotEmpty(npcs);
        Assert.All(npcs, n => Assert.Equal(0, n.GetComponent<WaterRippleGenerator>()!.walkerId));
        var player = TestGame.player;
        var seen = new HashSet<(WaterRipple, int)>();
        void Walk(Vector3 at, float seconds)
        {
            // The set is shared with the checks after each walk, so it is emptied here to hold the
            // latest walk only.
            seen.Clear();
            player.Warp(at, at + new Vector3(0, 0, 1));
            game.Step(10);
            // Clears rings made before the walk, and the step that follows lets the removal take
            // effect before counting starts.
            foreach (var r in EngineObject.FindObjectsOfType<WaterRipple>()) EngineObject.Destroy(r.gameObject);
            game.Step();
            game.host.LeftStick(new Vector2(0, 0.5f));
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                game.Step();
                foreach (var r in EngineObject.FindObjectsOfType<WaterRipple>())
                    if (Vector3.Distance(r.transform.position with { Y = 0 }, player.transform.position with { Y = 0 }) < 3f) seen.Add((r, r.rings));
            }
            game.host.LeftStick(Vector2.Zero);
        }
        // The walk lasts 1.5 seconds, or 90 steps, and must show at least two rings near the
        // player.
        Walk(new Vector3(26, 0.2f, -16), 1.5f);
        Assert.True(seen.Count >= 2, $"{seen.Count} ripples while wading");
        Assert.All(seen, r => Assert.InRange(r.Item1.transform.position.Y, 0.4f, 0.55f));
        Walk(new Vector3(-4, 1.2f, -4), 1.5f);
        Assert.Empty(seen);
    }
}
