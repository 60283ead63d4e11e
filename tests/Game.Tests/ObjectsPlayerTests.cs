/*
 * Moves the player over simple box levels and checks walking, slopes, steps, walls, falls, jumps,
 * climbs, scripted walks and the turning neck. A test builds a bare world, places ground, camera
 * and player, and usually runs 0.3 seconds so the body settles before input starts. It then
 * compares position, velocity or animator flags after a measured time, with ranges for positions
 * because they come out of a physics simulation. Setup serves the flat level, while tests with a
 * ramp, a turned camera or a drop build their own.
 */
using System.Numerics;
using Engine;
using Lib = OskaLib;
using Mirelo;
using OskaFramework;
using static Game.Tests.TestGame;

namespace Game.Tests;

/// <summary>The player template walked through scripted keys and sticks on level shapes.</summary>
public class ObjectsPlayerTests
{
    /// <summary>
    /// Hands the world back with the player, and the caller has to dispose it, which is why callers
    /// follow with a using on w. The short run at the end lets the body come to rest, so a start
    /// position read afterwards is not still changing.
    /// </summary>
    static (TestGame w, PlayerControl p) Setup(Vector3? feet = null, string groundTag = "Untagged")
    {
        var w = TestGame.Bare();
        Ground(groundTag);
        var player = Player(feet ?? Vector3.Zero, MainCamera());
        w.StepSeconds(0.3f);
        return (w, player);
    }

    /// <summary>
    /// The direction (dx, dz) is in world axes, which match the stick axes here because the default
    /// camera looks along +Z.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    public void Keys_walk_the_player_relative_to_the_camera_at_eight_units_a_second(Key key, float dx, float dz)
    {
        var (w, p) = Setup();
        using var _ = w;
        var start = p.transform.position;
        w.host.Press(key);
        w.StepSeconds(1.5f);
        var moved = p.transform.position - start;
        // 400 × 0.02 = 8 units a second at full stick; allow for the start-up step.
        Assert.InRange(Vector3.Dot(moved, new Vector3(dx, 0, dz)), 10.5f, 12.5f);
        // (dz, 0, -dx) is the walking direction turned by a right angle. For W, (0, 1) becomes (1,
        // 0, 0), so this measures sideways drift along X.
        Assert.InRange(MathF.Abs(Vector3.Dot(moved, new Vector3(dz, 0, -dx))), 0f, 0.3f);
        // The body has turned to face where it walks.
        Assert.InRange(Vector3.Dot(p.transform.forward, new Vector3(dx, 0, dz)), 0.99f, 1.01f);
        w.host.Release(key);
        // The body gets 0.3 seconds to brake. The resting point is taken after that, so the check
        // is about creeping on and not about the braking distance.
        w.StepSeconds(0.3f);
        var rest = p.transform.position;
        w.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(rest, p.transform.position) < 0.02f, "kept walking after the key was released");
        Assert.Equal(Vector2.Zero, Mirelo.Game.input.playerMoveInput);
    }

    [Fact]
    public void The_left_stick_walks_diagonally_and_a_half_stick_at_half_speed()
    {
        var (w, p) = Setup();
        using var _ = w;
        var start = p.transform.position;
        w.host.LeftStick(new Vector2(0.5f, 0f));
        w.StepSeconds(1f);
        // Half stick is 0.5 × 8 = 4 units in one second, less a little for starting up.
        Assert.InRange(p.transform.position.X - start.X, 3.4f, 4.2f);

        // The start is read again because the body has already moved, and it is still moving when
        // the stick swings to the diagonal. Each axis then covers about 0.7071 × 8 = 5.7 units.
        start = p.transform.position;
        w.host.LeftStick(new Vector2(0.7071f, 0.7071f));
        w.StepSeconds(1f);
        var d = p.transform.position - start;
        Assert.InRange(d.X, 5f, 6f);
        Assert.InRange(d.Z, 5f, 6f);
    }

    [Fact]
    public void The_camera_turned_aside_turns_forward_with_it()
    {
        using var w = TestGame.Bare();
        Ground();
        var cam = MainCamera(new Vector3(-10, 6, 0));
        // A yaw of 90 degrees makes the camera look along +X, so W has to carry the player along X
        // and leave Z near zero.
        cam.transform.rotation = MathX.Euler(25, 90, 0);
        var p = Player(Vector3.Zero, cam);
        w.StepSeconds(0.3f);
        w.host.Press(Key.W);
        w.StepSeconds(1f);
        Assert.True(p.transform.position.X > 6f && MathF.Abs(p.transform.position.Z) < 0.3f, $"at {p.transform.position}");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    public void Walks_up_a_slope_onto_the_top(float degrees)
    {
        using var w = TestGame.Bare();
        Ground();
        float height = Ramp(startZ: 2f, length: 6f, degrees);
        var p = Player(new Vector3(0, 0, -2), MainCamera());
        w.StepSeconds(0.3f);
        w.host.Press(Key.W);
        w.StepSeconds(2.5f);
        var pos = p.transform.position;
        // The ramp ends at Z = 2 + 6 × cos(angle), about 7.6 at 20 degrees and 6.9 at 35, so Z
        // above 9 is on the flat top behind it. The height check then rules out a player who got
        // that far without being on top.
        Assert.True(pos.Z > 9f, $"stopped at {pos}");
        Assert.InRange(pos.Y, height - 0.1f, height + 0.6f);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.7f, false)]
    public void Steps_up_low_steps_but_not_high_ones(float stepHeight, bool climbs)
    {
        using var w = TestGame.Bare();
        Ground();
        // The centre at half the step's height puts its underside on the ground, and a depth of 10
        // around Z = 7 puts its front face at Z = 2. A blocked player therefore stays below Z = 2,
        // and one who climbed is past 3.
        Box("Step", new Vector3(0, stepHeight / 2f, 7f), new Vector3(6, stepHeight, 10));
        var p = Player(Vector3.Zero, MainCamera());
        w.StepSeconds(0.3f);
        w.host.Press(Key.W);
        w.StepSeconds(1.2f);
        var pos = p.transform.position;
        if (climbs)
        {
            Assert.True(pos.Z > 3f, $"stuck at {pos}");
            Assert.InRange(pos.Y, stepHeight - 0.05f, stepHeight + 0.5f);
        }
        else Assert.True(pos.Z < 2f && pos.Y < 0.1f, $"went up a {stepHeight} step: {pos}");
    }

    [Fact]
    public void Stands_still_on_a_slope_once_the_stick_is_released()
    {
        using var w = TestGame.Bare();
        Ground();
        Ramp(startZ: 2f, length: 6f, 30f);
        var p = Player(new Vector3(0, 0, -2), MainCamera());
        w.StepSeconds(0.3f);
        w.host.Press(Key.W);
        // At 8 units a second, 0.75 seconds covers at most 6 units, from Z = -2 to about 4. That
        // is on the ramp, which runs from Z = 2 to about 7.2, so the key is released halfway up.
        w.StepSeconds(0.75f);
        w.host.Release(Key.W);
        // The climb's last upward speed lifts the body a little before it settles.
        w.StepSeconds(1f);
        var rest = p.transform.position;
        // Guards the test itself: on flat ground standing still would prove nothing about sliding.
        Assert.True(rest.Y > 0.5f, $"not on the slope: {rest}");
        w.StepSeconds(3f);
        Assert.True(Vector3.Distance(rest, p.transform.position) < 0.02f, $"slid from {rest} to {p.transform.position}");
        // With the stick released, the body's material carries the standing friction.
        Assert.Equal(PlayerFriction.StandingFriction, p.GetComponent<PlayerFriction>()!.material!.staticFriction);
    }

    [Fact]
    public void Stops_at_a_wall_and_reports_it_ahead()
    {
        var (w, p) = Setup();
        using var _ = w;
        Box("Wall", new Vector3(0, 1.5f, 4f), new Vector3(8, 3, 0.4f));
        // From the origin the wall's near face is 3.8 units away, which is too far to count as
        // ahead. The same call has to turn true once the player is up against it.
        Assert.False(p.IsFacedWithWall());
        w.host.Press(Key.W);
        float highest = 0;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            // The near face is at 4 - 0.2 = 3.8, and the body's centre must stay 0.35 short of it.
            // Checking on each frame catches a brief push into the wall that a look at the final
            // position would miss.
            Assert.True(p.transform.position.Z < 3.8f - 0.35f, $"inside the wall at frame {i}: {p.transform.position}");
            // Keeps the highest point reached, so a short hop up the wall counts even if the
            // player slides back down.
            highest = MathF.Max(highest, p.transform.position.Y);
        }
        Assert.True(p.transform.position.Z > 3f, "did not reach the wall");
        Assert.True(highest < 0.05f, $"climbed the wall to {highest}");
        Assert.True(p.IsFacedWithWall());
    }

    [Fact]
    public void Falls_with_the_fall_animation_and_lands_with_one_landing_step()
    {
        using var w = TestGame.Bare();
        Ground();
        var steps = new List<int>();
        // Connected before the player exists, so the list holds each step of the run. As no key is
        // pressed, the single entry expected at the end comes from the landing.
        Oska.Signal<FieldSignal.PlayerRunStep>().Connect(steps.Add);
        var p = Player(new Vector3(0, 8, 0), MainCamera());
        var animator = p.GetComponent<Animator>()!;
        bool sawFalling = false;
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            // Latched with |= because the flag is off again after the landing, and a check after
            // the loop would find it false.
            sawFalling |= animator.GetBool(AnimationKey.IsFalling);
        }
        Assert.True(sawFalling);
        Assert.False(p.isFalling);
        Assert.InRange(p.transform.position.Y, -0.05f, 0.05f);
        Assert.Equal(new[] { PlayerControl.PlayerWalkerId }, steps);
    }

    [Fact]
    public void DisableMove_stops_at_once_and_ignores_the_stick_until_enabled()
    {
        var (w, p) = Setup();
        using var _ = w;
        w.host.Press(Key.W);
        w.StepSeconds(0.5f);
        p.DisableMove();
        // Read with no step in between, so DisableMove itself has to clear the horizontal speed
        // and the animator's speed instead of leaving it to the next frame.
        Assert.InRange(new Vector2(p.rigidBody!.velocity.X, p.rigidBody.velocity.Z).Length(), 0f, 1e-4f);
        Assert.Equal(0f, p.GetComponent<Animator>()!.GetFloat(AnimationKey.Speed));
        var held = p.rigidBody.position;
        w.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(held, p.rigidBody.position) < 0.02f, $"moved from {held} to {p.rigidBody.position}");
        // W has been held all along, so walking resumes without a new press. Half a second at full
        // speed is 4 units, of which more than 3 are required.
        p.EnableMove();
        w.StepSeconds(0.5f);
        Assert.True(p.rigidBody.position.Z > held.Z + 3f);
    }

    /// <summary>
    /// 10.4 is 1.3 × 8, so a booster of 3 adds 30 percent. The setting is changed after the player
    /// is created, which means it has to be picked up while playing.
    /// </summary>
    [Theory]
    [InlineData(0, 8f)]
    [InlineData(3, 10.4f)]
    public void The_speed_booster_setting_speeds_up_walking(int booster, float unitsPerSecond)
    {
        var (w, p) = Setup();
        using var _ = w;
        Mirelo.Game.store.gameSettingsData.speedBooster = booster;
        w.host.Press(Key.W);
        w.StepSeconds(0.5f);
        Assert.Equal(unitsPerSecond, p.rigidBody!.velocity.Z, 1);
    }

    /// <summary>Per axis the stronger of the input map and the touch pad wins; a tie keeps the input map.</summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.8f, 0.2f, 0.8f, 0.2f)]
    [InlineData(1f, 0f, -0.3f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, -0.6f, 0f, 0.6f, 0f)]
    [InlineData(0f, -1f, 0.2f, 0.9f, 0.2f, -1f)]
    public void Pad_and_gamepad_each_axis_takes_the_stronger(float gx, float gy, float px, float py, float hx, float hy)
    {
        using var w = TestGame.Bare();
        var p = Player(Vector3.Zero, null);
        var padObject = new GameObject("Pad");
        var pad = padObject.AddComponent<Lib.OskaVirtualPad>();
        w.Step();
        pad.leftPointer.sensitivity = 1f;
        // A pointer held at an offset of (px, py) ÷ sensitivity from its origin.
        Lib.OskaVirtualPad.InitPointer(pad.leftPointer, 1, new Vector2(0.25f, 0.5f));
        pad.leftPointer.currentPos = pad.leftPointer.originPos + new Vector2(px, py);
        p.virtualPad = pad;
        // Written after the step and read without another one, because a step refreshes this
        // vector from the devices and would wipe the test value.
        Mirelo.Game.input.playerMoveInput = new Vector2(gx, gy);
        // Strength is the absolute value, and the winner keeps its sign. In the last case X is 0
        // against 0.2 and gives 0.2 from the pad, while Y is -1 against 0.9 and gives -1 from the
        // input map.
        var got = p.GetPlayerMoveInput();
        Assert.Equal(hx, got.X, 3);
        Assert.Equal(hy, got.Y, 3);
    }

    [Fact]
    public void Warp_and_LookAt_keep_the_body_level()
    {
        var (w, p) = Setup();
        using var _ = w;
        // The look target is 10 units ahead and 10 up, which would pitch the body by 45 degrees if
        // height counted. Ignoring height leaves straight +Z.
        p.Warp(new Vector3(3, 0, 3), new Vector3(3, 10, 13));
        w.Step();
        Assert.Equal(3f, p.transform.position.X, 2);
        Assert.InRange(Vector3.Dot(p.transform.up, Vector3.UnitY), 0.999f, 1.001f);
        Assert.InRange(Vector3.Dot(p.transform.forward, Vector3.UnitZ), 0.999f, 1.001f);
        p.LookAt(new Vector3(-10, -5, 3));
        Assert.InRange(Vector3.Dot(p.transform.forward, -Vector3.UnitX), 0.999f, 1.001f);
        // The target rotation has to follow the direct turn, otherwise the two would disagree
        // about where the player should face.
        Assert.Equal(p.transform.rotation, p.targetRotation);
    }

    [Fact]
    public void A_motion_request_for_the_playing_state_does_not_restart_it()
    {
        var (w, p) = Setup();
        using var _ = w;
        var animator = p.GetComponent<Animator>()!;
        Oska.Signal<FieldSignal.PlayerMotionRequest>().Emit("Wave", 0.1f);
        // Half a second is well past the 0.1 blend, so the state is settled before its progress is
        // recorded.
        w.StepSeconds(0.5f);
        var first = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(first.IsName("Wave"));
        Oska.Signal<FieldSignal.PlayerMotionRequest>().Emit("Wave", 0.1f);
        w.Step();
        // A restart would throw the normalized time back towards zero, so progress beyond the
        // recorded value shows that the second request left the state running.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > first.normalizedTime);
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void The_event_walk_goes_straight_ahead_until_stopped()
    {
        var (w, p) = Setup();
        using var _ = w;
        p.SetRotation(MathX.Euler(0, 90, 0));
        // The event walk has to work while stick movement is disabled. The yaw set just before
        // decides its direction, +X, and 2 units a second for one second gives about 2 units.
        p.DisableMove();
        p.StartEventWalk(2f);
        w.StepSeconds(1f);
        Assert.InRange(p.transform.position.X, 1.7f, 2.3f);
        p.StopEventWalk();
        var stop = p.transform.position;
        w.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(stop, p.transform.position) < 0.05f);
    }

    [Fact]
    public void A_jump_pad_jump_lifts_the_player_and_ends_on_the_ground()
    {
        var (w, p) = Setup();
        using var _ = w;
        var animator = p.GetComponent<Animator>()!;
        // Field gravity: the pad's lift carries the player about 5 units up.
        Physics.gravity = new Vector3(0, -25f, 0);
        p.StartJump(1f);
        // The speed is read without a step, so StartJump sets it directly. Under this gravity 6
        // units a second alone would rise only 36 / 50 = 0.72 units, so the 4 to 6 units checked
        // below need lift that goes on after the start.
        Assert.Equal(6f, p.rigidBody!.velocity.Y, 1);
        Assert.True(p.IsJumping());
        Assert.True(animator.GetBool(AnimationKey.IsJumping));
        float highest = 0;
        // 240 frames are about four seconds, enough for both the rise and the landing, so the
        // flags can be expected to be cleared afterwards.
        for (int i = 0; i < 240; i++) { w.Step(); highest = MathF.Max(highest, p.transform.position.Y); }
        Assert.InRange(highest, 4f, 6f);
        Assert.False(p.IsJumping());
        Assert.False(animator.GetBool(AnimationKey.IsJumping));
        Assert.InRange(p.transform.position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_climb_lifts_the_player_onto_a_ledge_and_gives_the_stick_back()
    {
        var (w, p) = Setup();
        using var _ = w;
        // The ledge's top is at 0.85 + 0.85 = 1.7, and its front edge is at 3.2 - 2 = 1.2. The
        // final check of Y above 1.6 and Z above 1.5 is thus only met by standing on it.
        Box("Ledge", new Vector3(0, 0.85f, 3.2f), new Vector3(4, 1.7f, 4));
        var pointObject = new GameObject("ClimbPoint");
        var point = pointObject.AddComponent<ClimbPoint>();
        point.jumpPower = 20f;
        int ended = 0;
        Oska.Signal<FieldSignal.EndClimb>().Connect(() => ended++);
        var friction = p.GetComponent<PlayerFriction>()!;
        Oska.Signal<FieldSignal.StartClimb>().Emit(point);
        // Checked right after the emit with no step, so the climb begins inside the signal call.
        // Movement and the friction component are both off while it lasts, and both must be back
        // on once EndClimb has fired.
        Assert.True(p.IsClimbing());
        Assert.False(p.isMovable);
        Assert.False(friction.isActive);
        w.StepSeconds(1.2f);
        Assert.Equal(1, ended);
        Assert.False(p.IsClimbing());
        Assert.True(p.isMovable);
        Assert.True(friction.isActive);
        w.host.Press(Key.W);
        w.StepSeconds(0.5f);
        var pos = p.transform.position;
        Assert.True(pos.Y > 1.6f && pos.Z > 1.5f, $"not on the ledge: {pos}");
    }

    [Fact]
    public void The_neck_turns_toward_a_point_of_interest_and_back()
    {
        var (w, p) = Setup();
        using var _ = w;
        var neck = p.neckBone!;
        // Angle of the neck against the body's forward, with the neck's height component dropped
        // so that nodding does not count. The resting angle is subtracted later because the bone
        // need not point exactly forward at rest.
        float Yaw() => MathX.SignedAngle(p.transform.forward, neck.forward with { Y = 0 }, Vector3.UnitY);
        float rest = Yaw();
        p.StartLook(new Vector3(5, 1, 1), ignoreY: true);
        w.StepSeconds(2f);
        float looking = Yaw() - rest;
        // The target at (5, 1, 1) lies about 79 degrees to the side, so the expected 30 to 52
        // degrees mean that the neck turns only part of the way.
        Assert.InRange(looking, 30f, 52f);
        p.StopLook();
        w.StepSeconds(3f);
        Assert.InRange(Yaw() - rest, -3f, 3f);
    }
}
