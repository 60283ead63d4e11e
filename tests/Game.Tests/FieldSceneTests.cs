/*
 * Drives whole field scenes frame by frame through TestGame and checks where the player, camera
 * and state machine end up. Tests start in Boy_1 and reach other scenes either by walking or by
 * calling the controller directly. Since a scene change replaces the context and its controller,
 * values are read again through TestGame after each WaitForField. Waits are used wherever a result
 * takes several frames, such as fades, camera easing and save writing.
 */
using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The field scenes played headless from the start-up hook: gates, the checkpoint, falls, HUD
/// buttons, the state machine's refusals.</summary>
public class FieldSceneTests
{
    /// <summary>
    /// These are the expected positions for start id 0 in each scene; moving a start point in the
    /// scene data means changing them here too.
    /// </summary>
    static readonly Vector3 s_boy1Start0 = new(-4, 2, -6), s_boy2Start0 = new(0, 1, -26);

    /// <summary>
    /// The tolerance leaves room for the small drift of a physics body settling on the ground.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // From the yard through the open garden gate up the cliff path to the harbour gate.
    static void WalkToCliffGate(TestGame game, Func<bool>? until = null)
    {
        // The optional condition ends the walk early, which is needed when the gate works and the
        // scene disappears before the walk is over.
        game.WalkTo("HarbourGate", radius: 0.4f, until: until);
    }

    [Fact]
    public void The_cliff_gate_leads_to_the_harbour_which_becomes_the_checkpoint_that_a_fall_returns_to()
    {
        // Opening the garden door in the save clears the path; without it the walk to the gate is
        // blocked, as the next test shows.
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, s => s.gameFlagData.OpenDoor(1, 1));
        AssertNear(s_boy1Start0, TestGame.player.transform.position);

        WalkToCliffGate(game, until: () => Oska.sceneContext is not FieldSceneContext_Boy_1);
        game.WaitForField(SceneName.FieldScene_Boy_2);
        var harbour = TestGame.context!;
        // Arriving through the gate asks for a save on entry, and that save is what makes the
        // harbour the checkpoint.
        Assert.Equal((0, true), (harbour.startPosId, harbour.shouldSaveOnEnter));
        AssertNear(s_boy2Start0, TestGame.player.transform.position);
        // The save is written in the background, so reading the record before isWriting drops
        // could return the older checkpoint.
        game.host.RunUntil(() => !Mirelo.Game.store.playerStatusData.isWriting, 120, "the entry save written");
        var saved = game.ReadRecord<PlayerStatusData>();
        Assert.Equal((SceneName.FieldScene_Boy_2, 0), (saved.currentScene, saved.posId));

        // Off the quay into the deep water south of it.
        game.WalkTo("DeepWater", until: () => TestGame.controller.IsState<Transition>());
        game.WaitForTransition();
        // The drawn pose trails the body by up to a physics step, so only "far below the quay" is certain here.
        Assert.True(TestGame.player.transform.position.Y < -5f, $"left the scene at {TestGame.player.transform.position}");
        game.WaitForField(SceneName.FieldScene_Boy_2);
        // The scene is the same before and after the fall, so only a new context object proves
        // that it was reloaded. The return must not save on entry, unlike the first arrival.
        Assert.NotSame(harbour, TestGame.context);
        Assert.Equal((0, false), (TestGame.context!.startPosId, TestGame.context.shouldSaveOnEnter));
        AssertNear(s_boy2Start0, TestGame.player.transform.position);
        Assert.True(TestGame.controller.IsState<Walk>());
        Assert.Empty(game.host.world.errors);
    }

    [Fact]
    public void The_cliff_gate_does_nothing_while_the_garden_door_is_closed()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        // The closed door bars the way: only a player put beyond it can reach the gate.
        Assert.Throws<Xunit.Sdk.XunitException>(() => game.WalkTo("CliffFoot"));
        // The first vector is the position and the second the point to look at, so the player
        // stands past the door facing the gate.
        TestGame.player.Warp(new System.Numerics.Vector3(0, 2, 8.5f), new System.Numerics.Vector3(0, 2, 12));
        WalkToCliffGate(game);
        game.host.Step(30);
        Assert.IsType<FieldSceneContext_Boy_1>(Oska.sceneContext);
        Assert.True(TestGame.controller.IsState<Walk>());
        // This shows the player did get to the gate, so staying in Boy_1 is due to the closed door
        // and not to a walk that stopped short.
        Assert.True(TestGame.player.transform.position.Z > 19f);
    }

    [Fact]
    public void Compass_and_zoom_buttons_act_in_Walk_and_are_ignored_in_the_menu()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var kit = TestGame.controller._fieldSceneKit;
        var camera = kit.thirdPersonCamera!;
        var settings = Mirelo.Game.store.gameSettingsData;
        var changes = new List<string>();
        void OnChange(string from, string to) => changes.Add($"{from} -> {to}");
        // The handler records each state change as text; it is removed in the finally block even
        // when an assertion fails.
        TestGame.controller.stateChanged += OnChange;
        try
        {
            // In Walk: the zoom button toggles the level and eases the camera in by 3; the compass turns
            // the camera back to the scene's default angles.
            float far = camera.distance;
            game.Tap(kit.zoomButton!);
            Assert.Equal(1, settings.cameraZoomLevel);
            // The distance changes over several frames, so the test waits until it is within 0.05
            // of the target.
            game.WaitUntil(() => MathF.Abs(camera.distance - (far - 3f)) < 0.05f, "the camera eased in by 3", 120);
            // The camera is turned away from the default first; otherwise the compass would have
            // nothing to undo and the check for 62 and 200 would prove little.
            camera.azimuthAngle = 320f;
            camera.polarAngle = 40f;
            game.Tap(kit.compassButton!);
            game.WaitUntil(() => !kit.fieldCameraControl!.isAngleUpdating, "the camera turned back", 120);
            Assert.Equal((62f, 200f), (MathF.Round(camera.polarAngle), MathF.Round(camera.azimuthAngle)));

            // In the menu the field stands still and both buttons do nothing.
            TestGame.controller.SendEvent(FieldSceneController.StateEvent.OpenMenu);
            Assert.True(TestGame.controller.IsState<Menu>());
            // Menu stops the physics stepping and closing it must start it again, or the field
            // would stay frozen in Walk.
            Assert.False(Physics.autoSimulation);
            camera.azimuthAngle = 320f;
            game.Tap(kit.zoomButton!);
            game.Tap(kit.compassButton!);
            // The wait gives a wrongly accepted tap time to move the camera; zoom level, distance
            // and angle must all be unchanged afterwards.
            game.host.StepSeconds(0.7f);
            Assert.Equal(1, settings.cameraZoomLevel);
            Assert.Equal(far - 3f, camera.distance, 0.05f);
            Assert.Equal(320f, camera.azimuthAngle, 0.01f);

            TestGame.controller.SendEvent(FieldSceneController.StateEvent.CloseMenu);
            Assert.True(TestGame.controller.IsState<Walk>());
            Assert.True(Physics.autoSimulation);
            // The exact list shows that the button taps caused no state change of their own.
            Assert.Equal(["Walk -> Menu", "Menu -> Walk"], changes);
        }
        finally { TestGame.controller.stateChanged -= OnChange; }
    }

    [Fact]
    public void Only_Walk_opens_the_menu_and_leaving_ignores_every_later_request()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        c.SendEvent(FieldSceneController.StateEvent.OpenSettings);
        // Settings is already open, so this request has to be refused and the state must stay
        // Settings.
        c.SendEvent(FieldSceneController.StateEvent.OpenMenu);
        Assert.True(c.IsState<Settings>());
        c.SendEvent(FieldSceneController.StateEvent.CloseSettings);

        // A scene name outside the scene table is refused before anything changes.
        c.GoToSceneSimple("NoSuchScene", null, 0.3f, 0.3f);
        Assert.True(c.IsState<Walk>());
        Assert.Contains(game.host.logLines, l => l.Contains("NoSuchScene") && l.Contains("scene table"));

        // Two requests in one frame: one scene change, to the first.
        c.GoToFieldScene(SceneName.FieldScene_Boy_2, 0, false, null, 0.3f, 0.3f);
        // The first call has already moved the controller to Transition, so this request for Boy_1
        // and the menu event after it are both dropped.
        c.GoToFieldScene(SceneName.FieldScene_Boy_1, 1, false, null, 0.3f, 0.3f);
        c.SendEvent(FieldSceneController.StateEvent.OpenMenu);
        Assert.True(c.IsState<Transition>());
        Assert.False(TestGame.player.isMovable);
        game.WaitForField(SceneName.FieldScene_Boy_2);
    }

    [Fact]
    public void An_unknown_start_position_is_reported_and_the_first_one_is_used()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        // Boy_2 has no position 42, so the player must land at the start for id 0, near (0, 1,
        // -26), and the log must name both the scene and the number.
        TestGame.controller.GoToFieldScene(SceneName.FieldScene_Boy_2, 42, false, null, 0.3f, 0.3f);
        game.WaitForField(SceneName.FieldScene_Boy_2);
        AssertNear(s_boy2Start0, TestGame.player.transform.position);
        Assert.Contains(game.host.logLines, l => l.Contains(SceneName.FieldScene_Boy_2) && l.Contains("no start position 42"));
        Assert.True(TestGame.controller.IsState<Walk>());
    }

    [Fact]
    public void A_start_position_with_Mina_brings_her_as_the_follower()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        TestGame.controller.GoToFieldScene(SceneName.FieldScene_Boy_2, 4, false, null, 0.3f, 0.3f);
        game.WaitForField(SceneName.FieldScene_Boy_2);
        var kit = TestGame.controller._fieldSceneKit;
        // The object names tell the roles apart: the boy is the one being played and the girl
        // follows, each with her or his own start point.
        Assert.Equal("PlayerBoy", kit.boy!.name);
        Assert.Equal("FollowerGirl", kit.girl!.name);
        AssertNear(new Vector3(0, 1, 25), kit.boy.transform.position);
        AssertNear(new Vector3(1, 1, 26), kit.girl.transform.position);
    }

    [Fact]
    public void The_pad_images_appear_under_a_walking_finger_and_follow_it()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var kit = TestGame.controller._fieldSceneKit;
        // The images exist from the start but are fully transparent, so visibility is tested
        // through alpha.
        Assert.Equal((0f, 0f), (kit.virtualPadHolder!.color.a, kit.virtualPadStick!.color.a));
        // Pointer positions are fractions of the pad, so multiplying by its size gives the image
        // position: 0.2 across a pad 1000 wide is 200.
        var size = kit.virtualPad!.GetComponent<Engine.UI.RectTransform>()!.rect.size;
        var screen = new Vector2(Screen.width, Screen.height);

        game.host.PointerDown(screen * new Vector2(0.2f, 0.3f));
        game.host.Step(2);
        // Moving the finger changes currentPos, which the stick follows, while the holder stays at
        // originPos where the press began. Y grows upwards, so going from 0.3 to 0.38 of the
        // screen height must raise currentPos.Y above originPos.Y.
        game.host.PointerMove(screen * new Vector2(0.25f, 0.38f));
        game.host.Step(2);
        Assert.Equal((1f, 1f), (kit.virtualPadHolder.color.a, kit.virtualPadStick.color.a));
        var pointer = kit.virtualPad.leftPointer;
        Assert.Equal(pointer.originPos * size, kit.virtualPadHolder.rectTransform.anchoredPosition);
        Assert.Equal(pointer.currentPos * size, kit.virtualPadStick.rectTransform.anchoredPosition);
        Assert.True(pointer.currentPos.Y > pointer.originPos.Y);

        game.host.PointerUp();
        // The images are updated as frames run, so the release needs a step before they are seen
        // to vanish.
        game.host.Step(2);
        Assert.Equal((0f, 0f), (kit.virtualPadHolder.color.a, kit.virtualPadStick.color.a));
    }
}
