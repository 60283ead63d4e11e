/*
 * Checks how the field camera follows, turns, zooms and keeps clear of obstacles, by feeding
 * simulated input into a stepped game and reading back its angles and positions. Build assembles a
 * rig in code with known numbers, so the tests can compare against exact distances and angles.
 * KitRig instantiates the FieldSceneKit prefab instead, for the tests that need its clearance
 * component or its right-button mouse drag. Each test boots its own bare TestGame, sets input or
 * calls the control, steps time, and then asserts. Turns are measured with MathX.DeltaAngle
 * because an azimuth wraps at 360.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirelo;
using OskaLib;
using static Game.Tests.TestGame;

namespace Game.Tests;

/// <summary>The field camera rig: a follow camera behind the player, turned by the right stick, the
/// arrow keys or a drag on the right half of the screen, and moved by field states.</summary>
public class ObjectsCameraTests
{
    /// <summary>
    /// The parts of a built rig that tests reach into. The player and the camera control share the
    /// one pad, so a touch can end up as walking or as turning.
    /// </summary>
    sealed class Rig
    {
        public required PlayerControl player;
        public required OskaThirdPersonCamera follow;
        public required FieldCameraControl control;
        public required OskaVirtualPad pad;
    }

    /// <summary>
    /// Puts the player at the origin on open ground with the camera 9 away, looking at a point 1.2
    /// above the player's position. The default azimuth of 270 places the camera on the −Z side,
    /// which the walking tests rely on when they expect W to lead along +Z.
    /// </summary>
    static Rig Build(TestGame w, float azimuth = 270f)
    {
        Ground();
        var canvas = UIFactory.CreateCanvas("HUD");
        var pad = OskaVirtualPad.Create(canvas.transform);
        var camObject = new GameObject("Field Camera") { tag = "MainCamera" };
        // The object stays inactive while its components are added and wired, so that they first
        // run with target, distance and pad already in place.
        camObject.SetActive(false);
        var cam = camObject.AddComponent<Camera>();
        var follow = camObject.AddComponent<OskaThirdPersonCamera>();
        var control = camObject.AddComponent<FieldCameraControl>();
        var player = Player(Vector3.Zero, cam);
        player.virtualPad = pad;
        follow.target = player.transform;
        follow.lookPosOffset = new Vector3(0, 1.2f, 0);
        follow.distance = 9f;
        follow.azimuthAngle = azimuth;
        follow.polarAngle = 62f;
        follow.autoZoom = false;
        // The walking characters' layer is no wall between the player and the camera.
        follow.detectWallLayerMask = ~(1 << PlayerControl.CharacterLayer);
        control.cameraComponent = follow;
        control.virtualPad = pad;
        camObject.SetActive(true);
        // Gives the rig time to settle, so the angle a test reads as its starting value is not
        // still changing.
        w.StepSeconds(0.3f);
        return new Rig { player = player, follow = follow, control = control, pad = pad };
    }

    [Fact]
    public void The_camera_follows_the_walking_player_at_its_distance()
    {
        using var w = TestGame.Bare();
        var r = Build(w);
        w.host.Press(Key.W);
        w.StepSeconds(2f);
        w.host.Release(Key.W);
        w.StepSeconds(1f);
        var p = r.player.transform.position;
        Assert.True(p.Length() > 12f, $"player only at {p}");
        var look = p + new Vector3(0, 1.2f, 0);
        // The look point is rebuilt from the player's position plus the 1.2 offset given in Build,
        // and the distance has to match 9 to one decimal once the player has stopped.
        Assert.Equal(9f, Vector3.Distance(r.follow.transform.position, look), 1);
        // Camera azimuth 270 sits on −Z of the player, so W walks away from it along +Z.
        Assert.True(p.Z > 12f && MathF.Abs(p.X) < 0.5f, $"walked to {p}");
    }

    /// <summary>
    /// The sign is that of the azimuth change for a stick pushed right: down by default, up when
    /// reversed.
    /// </summary>
    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void The_right_stick_turns_the_camera_and_inversion_reverses_it(bool reverse, float sign)
    {
        using var w = TestGame.Bare();
        var r = Build(w);
        r.control.reverseHorizontal = reverse;
        float before = r.follow.azimuthAngle;
        w.host.RightStick(new Vector2(1f, 0f));
        w.StepSeconds(0.3f);
        w.host.RightStick(Vector2.Zero);
        w.StepSeconds(0.5f);
        float turned = MathX.DeltaAngle(before, r.follow.azimuthAngle);
        // The lower bound proves that a 0.3 s push has a real effect, the upper one that the
        // camera does not spin away or keep turning after release.
        Assert.InRange(MathF.Abs(turned), 10f, 120f);
        Assert.Equal(sign, MathF.Sign(turned));
        Assert.True(r.control.fingerMoveAcc > 0f);
    }

    [Fact]
    public void A_mouse_drag_on_the_right_half_turns_the_camera_while_one_on_the_left_walks()
    {
        using var w = TestGame.Bare();
        var r = Build(w);
        float before = r.follow.azimuthAngle;
        var start = r.player.transform.position;

        // Left half: the move stick. The player walks; the camera keeps its angle.
        w.host.PointerDown(new Vector2(400, 300));
        w.Step();
        // Moving the pointer 120 up from where it went down pushes the move stick forward, which
        // is +Z with the camera at azimuth 270.
        w.host.PointerMove(new Vector2(400, 420));
        w.StepSeconds(0.6f);
        w.host.PointerUp();
        w.StepSeconds(0.5f);
        Assert.True(r.player.transform.position.Z > start.Z + 2f, $"did not walk: {r.player.transform.position}");
        Assert.InRange(MathX.DeltaAngle(before, r.follow.azimuthAngle), -0.5f, 0.5f);

        // Right half: the camera stick.
        w.host.PointerDown(new Vector2(1100, 450));
        w.Step();
        // Twenty moves of 20 carry the pointer from x 1100 to 1500, with a step after each so that
        // the game sees a drag and not a single jump.
        for (int i = 1; i <= 20; i++) { w.host.PointerMove(new Vector2(1100 + 20 * i, 450)); w.Step(); }
        w.host.PointerUp();
        w.StepSeconds(1f);
        float turned = MathX.DeltaAngle(before, r.follow.azimuthAngle);
        Assert.True(MathF.Abs(turned) > 10f, $"turned only {turned}");
    }

    [Fact]
    public void The_gamepad_stick_wins_over_a_touch_drag_in_the_same_frame()
    {
        using var w = TestGame.Bare();
        var r = Build(w);
        w.host.PointerDown(new Vector2(1100, 450));
        w.Step();
        float before = r.follow.azimuthAngle;
        w.host.RightStick(new Vector2(-1f, 0f));
        // The stick stays held through all twenty steps of the drag, so both inputs compete in the
        // same frames.
        for (int i = 1; i <= 20; i++) { w.host.PointerMove(new Vector2(1100 + 20 * i, 450)); w.Step(); }
        w.host.RightStick(Vector2.Zero);
        w.host.PointerUp();
        w.StepSeconds(1f);
        // The drag went right (azimuth down); the stick went left and was the one obeyed.
        Assert.True(MathX.DeltaAngle(before, r.follow.azimuthAngle) > 5f);
    }

    [Fact]
    public void A_scripted_turn_takes_the_short_way_and_a_second_one_is_dropped()
    {
        using var w = TestGame.Bare();
        var r = Build(w, azimuth: 350f);
        r.control.DisableMove();
        // The arguments are polar angle, azimuth and seconds. From 350 to 10 the short way is +20
        // through 360; the long way would be 340 back.
        r.control.SetAngle(50f, 10f, 1f);
        // Issued while the first turn is still running, so it must leave no trace: the end values
        // below are 10 and 50, not 180 and 80.
        r.control.SetAngle(80f, 180f, 0.5f);
        Assert.True(r.control.isAngleUpdating);
        float farthest = 0;
        for (int i = 0; i < 70; i++)
        {
            w.Step();
            // Records the largest swing away from 350 on the way, because the final angle alone
            // would be the same for either direction. The short way peaks at 20, the long way
            // would pass through 180.
            farthest = MathF.Max(farthest, MathF.Abs(MathX.DeltaAngle(350f, r.follow.azimuthAngle)));
        }
        Assert.False(r.control.isAngleUpdating);
        Assert.Equal(10f, r.follow.azimuthAngle, 1);
        Assert.Equal(50f, r.follow.polarAngle, 1);
        Assert.InRange(farthest, 19f, 21f);
        // Idle again: the next turn is taken.
        r.control.SetAngle(60f, 40f, 0.3f);
        w.StepSeconds(0.5f);
        Assert.Equal(40f, r.follow.azimuthAngle, 1);
    }

    [Fact]
    public void Zoom_levels_and_the_close_up_are_measured_from_the_designer_distance()
    {
        using var w = TestGame.Bare();
        var r = Build(w);
        Assert.Equal(9f, r.control.originalDistance);
        // Level 1 brings the camera from 9 to 6 over the given half second; the extra 0.1 s
        // stepped lets the animation finish.
        r.control.UpdateZoomLevel(1, 0.5f);
        w.StepSeconds(0.6f);
        Assert.Equal(6f, r.follow.distance, 3);
        // A duration of 0 applies at once, so the distance is read without stepping the game.
        r.control.ZoomIn(0f);
        Assert.Equal(4.6f, r.follow.distance, 3);
        // Leaving the close-up returns to the distance of the current zoom level, 6, and not to
        // the original 9.
        r.control.ZoomOut(0.4f);
        w.StepSeconds(0.5f);
        Assert.Equal(6f, r.follow.distance, 3);
        r.control.UpdateZoomLevel(0, 0f);
        Assert.Equal(9f, r.follow.distance, 3);
        // Only levels 0 and 1 animate.
        r.control.UpdateZoomLevel(2, 0.5f);
        w.StepSeconds(0.6f);
        Assert.Equal(9f, r.follow.distance, 3);
    }

    [Fact]
    public void A_locked_camera_ignores_the_stick()
    {
        using var w = TestGame.Bare();
        var r = Build(w);
        // The lock shuts out the stick only as far as this test goes; a scripted SetAngle still
        // turns a camera locked this way, as the scripted turn test shows.
        r.control.DisableMove();
        float before = r.follow.azimuthAngle;
        w.host.RightStick(new Vector2(1f, 0f));
        w.StepSeconds(0.5f);
        Assert.Equal(before, r.follow.azimuthAngle, 3);
    }

    /// <summary>The kit's camera rig (follow camera, clearance, desktop mouse) following the player on open ground.</summary>
    static (OskaThirdPersonCamera follow, OskaCameraClearance clearance, PlayerControl player) KitRig(TestGame w)
    {
        Ground();
        var kit = EngineObject.Instantiate(ContentLoader.current.GetPrefab("FieldSceneKit")).GetComponent<FieldSceneKit>()!;
        var follow = kit.thirdPersonCamera!;
        var player = Player(Vector3.Zero, kit.mainCamera);
        player.virtualPad = kit.virtualPad;
        follow.target = player.transform;
        // Places the camera for its new target straight away, so the half second that follows only
        // has to settle it.
        follow.FollowAtOnce();
        w.StepSeconds(0.5f);
        return (follow, follow.GetComponent<OskaCameraClearance>()!, player);
    }

    [Fact]
    public void Looking_down_at_any_pitch_in_open_ground_the_camera_stays_at_least_its_min_distance_from_the_player()
    {
        using var w = TestGame.Bare();
        var (follow, clearance, player) = KitRig(w);
        Assert.NotNull(clearance);
        // Sweeps the prefab's own pitch range in steps of 5 at three azimuths, so changed limits
        // in the prefab are followed without editing the test.
        for (float polar = follow.minPolarAngle; polar <= follow.maxPolarAngle; polar += 5f)
            foreach (var azimuth in new[] { 0f, 135f, 250f })
            {
                follow.polarAngle = polar;
                follow.azimuthAngle = azimuth;
                // The angles are written directly, so the camera needs time to reach its new place
                // before its distance is measured.
                w.StepSeconds(1.2f);
                var look = player.transform.position + follow.lookPosOffset;
                float d = Vector3.Distance(follow.transform.position, look);
                Assert.True(d >= follow.minDistance - 0.05f, $"polar {polar}, azimuth {azimuth}: camera {d:0.00} from the player");
            }
    }

    [Fact]
    public void Under_a_low_ceiling_the_camera_comes_in_and_stays_clear_of_it()
    {
        using var w = TestGame.Bare();
        var (follow, clearance, player) = KitRig(w);
        follow.polarAngle = 60f;
        follow.azimuthAngle = 270f;
        w.StepSeconds(1f);
        // The distance with nothing overhead, taken before the roof exists, is what the shortened
        // distance is compared with at the end.
        float open = Vector3.Distance(follow.transform.position, follow.currentLookPos);
        // A tunnel roof 2.6 up over the player and the camera's ideal spot.
        Box("Roof", new Vector3(0, 2.85f, 0), new Vector3(6, 0.5f, 30));
        var distances = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            var p = follow.transform.position;
            distances.Add(Vector3.Distance(p, follow.currentLookPos));
            // Checked after every step and not just at the end, since the camera must not pass
            // through the roof while it is coming in. The sphere is a tenth smaller than the
            // clearance radius, so resting right against the surface does not count as a hit.
            Assert.False(Physics.CheckSphere(p, clearance.radius * 0.9f, clearance.layerMask, QueryTriggerInteraction.Ignore), $"frame {i}: camera at {p} is inside the roof");
        }
        Assert.True(distances[^1] < open - 1f, $"camera stayed at {distances[^1]:0.00} (open ground {open:0.00})");
        Assert.True(distances[^1] >= clearance.minDistance - 0.01f);
    }

    [Fact]
    public void A_right_button_drag_turns_the_camera_in_the_field()
    {
        using var w = TestGame.Bare();
        var (follow, _, _) = KitRig(w);
        float before = follow.azimuthAngle;
        // The drag starts at 30% of the width, in the half where an ordinary drag would walk, so a
        // turn here comes from the right button and not from the side of the screen.
        var at = new Vector2(Screen.width * 0.3f, Screen.height * 0.5f);
        w.host.RightDown(at);
        for (int i = 1; i <= 20; i++)
        {
            w.host.PointerMove(at + new Vector2(i * 12f, 0));
            w.Step();
        }
        w.host.RightUp();
        w.StepSeconds(0.5f);
        Assert.True(MathF.Abs(MathX.DeltaAngle(before, follow.azimuthAngle)) > 10f, $"azimuth {before} -> {follow.azimuthAngle}");
    }
}
