/*
 * Checks OskaThirdPersonCamera frame by frame on a headless host, then FovAdjuster and
 * FocalLengthAdjuster, which fit a subject's width to the screen's aspect. The follow camera tests
 * build a Rig that runs no frame itself, so angles and switches can be set before the first Step.
 * Several tests advance their own copy of the damping or easing formula along with the host and
 * compare after each frame. AspectScene prepares the aspect tests and hands the host to the
 * caller, who disposes it.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using OskaLib;

namespace Lib.Tests;

public class CameraTests
{
    /// <summary>
    /// This is the short end of the range that the camera clamps frame times to, so rates in the
    /// default rig use it unchanged.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>A target at <paramref name="targetPos"/> and a follow camera on its own object; the
    /// first frame (Start, then the first after-update) has not run yet.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly GameObject target;
        public readonly OskaThirdPersonCamera cam;

        public Rig(float frameTime = Frame, Vector3 targetPos = default)
        {
            host = new HeadlessHost(fixedDt: frameTime);
            host.world.rethrowErrors = true;
            target = new GameObject("Target");
            target.transform.position = targetPos;
            cam = new GameObject("Camera").AddComponent<OskaThirdPersonCamera>();
            cam.target = target.transform;
        }

        public Vector3 pos => cam.transform.position;
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each axis.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(50f, 50f)]
    [InlineData(-50f, -50f)]
    [InlineData(400f, 0f)]
    public void Azimuth_wraps_into_0_360_and_polar_stays_in_its_limits(float moveX, float moveY)
    {
        using var rig = new Rig();
        float turned = 0f, last = rig.cam.azimuthAngle;
        for (int i = 0; i < 240; i++)
        {
            rig.cam.MoveAngle(moveX, moveY);
            rig.host.Step();
            float az = rig.cam.azimuthAngle;
            // InRange accepts both ends, so the upper bound sits just below 360 to reject 360
            // itself.
            Assert.InRange(az, 0f, 359.9999f);
            Assert.InRange(rig.cam.polarAngle, 5f, 85f);
            // DeltaAngle measures across the wrap, so a step from 350 to 10 counts as 20 and not
            // 340. A sum above 720 shows that the azimuth really went round while the range checks
            // were running.
            turned += MathF.Abs(MathX.DeltaAngle(last, az));
            last = az;
        }
        Assert.True(turned > 720f, $"turned only {turned}");
        // Upward input ends exactly on 85 and downward input on 5. The row with no vertical input
        // never pushes against a limit, so it is left out.
        if (moveY != 0) Assert.Equal(moveY > 0 ? 85f : 5f, rig.cam.polarAngle);
    }

    [Fact]
    public void Without_input_the_damped_moves_shrink_by_the_attenuation_every_frame()
    {
        using var rig = new Rig();
        rig.cam.MoveAngle(3f, -2f);
        rig.cam.MoveDistance(1f);
        rig.host.Step();
        // At 60 frames a second k is 1 + 4.8 / 60 = 1.08. The input is scaled by 60 × dt, here 1,
        // so the turn of 3 becomes 3 / 1.08 ≈ 2.778 and the zoom of 1 becomes about 0.926.
        float k = 1f + 4.8f * Frame;
        var move = rig.cam.currentAngleMove;
        float zoom = rig.cam.currentDistanceMove;
        Assert.Equal(3f * 60f * Frame / k, move.X, 5);
        Assert.Equal(1f * 60f * Frame / k, zoom, 5);
        for (int i = 0; i < 30; i++)
        {
            float az = rig.cam.azimuthAngle, dist = rig.cam.distance;
            rig.host.Step();
            // The expected moves shrink in step with the camera's own; over 30 frames they fall to
            // about a tenth, since 1.08 to the 30th power is about 10.
            move /= k;
            zoom /= k;
            Assert.Equal(move.X, rig.cam.currentAngleMove.X, 5);
            Assert.Equal(move.Y, rig.cam.currentAngleMove.Y, 5);
            Assert.Equal(zoom, rig.cam.currentDistanceMove, 5);
            // Positive x turns the azimuth down; positive zoom brings the camera in.
            Assert.Equal(MathX.Wrap360(az - move.X * 2f), rig.cam.azimuthAngle, 3);
            Assert.Equal(dist - zoom * 0.1f, rig.cam.distance, 4);
        }
        Assert.True(rig.cam.currentAngleMove.Length() < move.Length() + 1e-6f);
    }

    /// <summary>
    /// A frame of 0.2 s counts as 1/15 s and one of 1/240 s as 1/60 s; the other two rows are used
    /// as given. With 1/15 the turn is 4 / 1.32 ≈ 3.03 and the look point covers 10 / 15 ≈ 0.667 of
    /// its way.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f / 15f)]
    [InlineData(1f / 15f, 1f / 15f)]
    [InlineData(1f / 30f, 1f / 30f)]
    [InlineData(1f / 240f, 1f / 60f)]
    public void Rates_use_the_frame_time_clamped_to_15_to_60_fps(float frameTime, float used)
    {
        using var rig = new Rig(frameTime);
        rig.cam.smoothFollow = true;
        // This frame settles the look point on the target at the origin. The target then moves by
        // 1 along X, so after one more frame currentLookPos.X is itself the eased fraction.
        rig.host.Step();
        rig.cam.MoveAngle(1f, 0f);
        rig.target.transform.position = new Vector3(1, 0, 0);
        rig.host.Step();
        Assert.Equal(60f * used / (1f + 4.8f * used), rig.cam.currentAngleMove.X, 5);
        Assert.Equal(10f * used, rig.cam.currentLookPos.X, 5);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_at_rate_3_and_lets_it_go_at_the_same_rate()
    {
        using var rig = new Rig();
        var cam = rig.cam;
        cam.autoZoom = false;
        cam.polarAngle = 85f;
        cam.azimuthAngle = 0f;
        // The offset equals the 1.2 by which the wall check lowers its start, so the check begins
        // at the origin and the hit lies on a straight line through it.
        cam.lookPosOffset = new Vector3(0, 1.2f, 0);
        var look = new Vector3(0, 1.2f, 0);
        // The polar angle is measured from straight up: at 85 the camera is 7 × sin 85° ≈ 6.97 out
        // along X and 7 × cos 85° ≈ 0.61 above the look point, well beyond the wall.
        var ideal = look + OskaThirdPersonCamera.SphericalOffset(85f, 0f, 7f);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(2f, 0f, 0f);
        // The box is 0.2 thick around x = 2, so its near face is at 1.9. The other sides are large
        // enough for the check to hit that face.
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 20f, 20f);

        // The check runs from the look point lowered by 1.2 toward the camera; the hit is raised back.
        var hit = new Vector3(1.9f, 1.9f * ideal.Y / ideal.X, 0f);
        var forced = hit + new Vector3(0, 1.2f, 0);
        // The wall moves the camera but does not tilt it: the view direction stays that of the
        // ideal position in every frame.
        var unobstructedView = Vector3.Normalize(look - ideal);

        float expected = 0f;
        for (int i = 0; i < 20; i++)
        {
            rig.host.Step();
            // Each frame closes 3 / 60 = 5 % of the gap left to 1, giving 0.05, 0.0975 and so on,
            // up to 1 - 0.95^20 ≈ 0.64 after 20 frames.
            expected += 3f * (1f - expected) * Frame;
            Assert.True(cam.isPosForced);
            Assert.Equal(expected, cam.forcePosLerp, 4);
            Near(ideal, cam.currentIdealPos);
            Near(Vector3.Lerp(ideal, forced, expected), rig.pos, 1e-3f);
            Near(unobstructedView, cam.transform.forward, 1e-3f);
        }
        // About a third of a second brings it roughly two thirds of the way in.
        Assert.InRange(cam.forcePosLerp, 0.6f, 0.7f);

        // isPosForced drops in the next frame, but the blend fades gradually. The last forced
        // point therefore still has to serve as the end of the Lerp while the camera moves back
        // out.
        wall.SetActive(false);
        float atRelease = expected;
        for (int i = 0; i < 20; i++)
        {
            rig.host.Step();
            expected -= 3f * expected * Frame;
            Assert.False(cam.isPosForced);
            Assert.Equal(expected, cam.forcePosLerp, 4);
            Near(Vector3.Lerp(ideal, forced, expected), rig.pos, 1e-3f);
        }
        // Twenty frames at 5 % leave 0.95^20 ≈ 0.36 of the value at release.
        Assert.InRange(cam.forcePosLerp, atRelease * 0.3f, atRelease * 0.4f);
    }

    /// <summary>
    /// With the target at -10 the camera would sit at -10 + 7 × cos 85° ≈ -9.39. A floor of -5
    /// lifts it, and a floor of -99 leaves it there.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f)]
    [InlineData(-99f, -9.3899f)]
    public void The_camera_never_goes_below_minCameraY(float minCameraY, float expectedY)
    {
        using var rig = new Rig(targetPos: new Vector3(0, -10, 0));
        rig.cam.autoZoom = false;
        rig.cam.detectWall = false;
        rig.cam.polarAngle = 85f;
        rig.cam.minCameraY = minCameraY;
        rig.host.Step(3);
        var ideal = rig.cam.currentIdealPos;
        Assert.Equal(expectedY, rig.pos.Y, 3);
        // Only the height is limited; X and Z stay on the ideal position.
        Assert.Equal(ideal.X, rig.pos.X, 4);
        Assert.Equal(ideal.Z, rig.pos.Z, 4);
    }

    [Theory]
    [InlineData(30f, 7f, 0f)]
    [InlineData(60f, 4.5f, 1f)]
    [InlineData(85f, 2.5f, 1.8333f)]
    public void Auto_zoom_closes_in_toward_the_horizon_within_the_distance_limits(float polar, float dist, float aimRaise)
    {
        using var rig = new Rig();
        rig.cam.detectWall = false;
        rig.cam.polarAngle = polar;
        rig.host.Step();
        Assert.Equal(dist, Vector3.Distance(rig.pos, rig.cam.currentLookPos), 3);
        // Auto zoom changes where the camera is placed, not the distance setting, which still
        // reads 7.
        Assert.Equal(7f, rig.cam.distance);
        // As the camera closes in it aims above the look point, by aimRaise units, so the view is
        // checked against this raised point.
        var aim = rig.cam.currentLookPos + new Vector3(0, aimRaise, 0);
        Near(Vector3.Normalize(aim - rig.pos), rig.cam.transform.forward, 1e-3f);
    }

    [Fact]
    public void Look_other_mode_eases_to_the_point_and_back_to_the_target()
    {
        using var rig = new Rig(targetPos: new Vector3(1, 0, 1));
        var cam = rig.cam;
        cam.detectWall = false;
        cam.autoZoom = false;
        cam.lookPosOffset = new Vector3(0, 1, 0);
        rig.host.Step();
        Near(new Vector3(1, 1, 1), cam.currentLookPos);

        var other = new Vector3(7, 0, -5);
        // The gap from (1, 1, 1) is (6, -1, -6), and one frame covers 10 / 60 of it, which puts
        // the look point at about (2, 0.833, 0).
        cam.LookOther(other);
        rig.host.Step();
        // No offset is added to the other point; the look point eases by followSpeed × dt.
        Near(new Vector3(1, 1, 1) + (other - new Vector3(1, 1, 1)) * (10f * Frame), cam.currentLookPos);
        rig.host.Step(120);
        Near(other, cam.currentLookPos, 1e-3f);
        Near(Vector3.Normalize(other - rig.pos), cam.transform.forward, 1e-3f);
        Assert.True(cam.isLookingOther);

        cam.StopLookOther();
        // Without smoothing a single frame brings the look point back to the target, with the
        // offset of 1 added again.
        cam.smoothFollow = false;
        rig.host.Step();
        Near(new Vector3(1, 1, 1), cam.currentLookPos);
        Assert.Equal(7f, Vector3.Distance(rig.pos, cam.currentLookPos), 3);

        rig.target.transform.position = new Vector3(-4, 0, 0);
        cam.smoothFollow = true;
        // No frame runs after this call, so the look point must be placed inside it, without
        // easing even though smoothFollow is on.
        cam.FollowAtOnce();
        Near(new Vector3(-4, 1, 0), cam.currentLookPos);
    }

    [Fact]
    public void Shake_offsets_the_camera_by_at_most_the_power_per_axis()
    {
        using var rig = new Rig();
        rig.cam.detectWall = false;
        rig.cam.shakePower = 0.3f;
        bool moved = false;
        for (int i = 0; i < 30; i++)
        {
            rig.host.Step();
            // currentIdealPos does not include the shake, so the difference is the shake alone.
            var d = rig.pos - rig.cam.currentIdealPos;
            Assert.True(MathF.Abs(d.X) <= 0.3f && MathF.Abs(d.Y) <= 0.3f && MathF.Abs(d.Z) <= 0.3f, d.ToString());
            moved |= d.Length() > 1e-3f;
        }
        // A camera that never shook would also pass the bound above, so at least one frame has to
        // show a real offset.
        Assert.True(moved);
    }

    // ---- aspect helpers ----

    static (HeadlessHost host, Camera camera) AspectScene(Vector3 cameraPos)
    {
        var host = new HeadlessHost();
        host.world.rethrowErrors = true;
        // The camera tagged MainCamera is not the one returned; the tests put the helper on the
        // second camera and check that one.
        new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        var go = new GameObject("Subject camera");
        go.transform.position = cameraPos;
        var camera = go.AddComponent<Camera>();
        return (host, camera);
    }

    /// <summary>
    /// The subject is 20 wide and 10 away. In landscape the height to show is 20 / 0.5625 ≈ 35.56,
    /// so the view is 2 × atan(17.78 / 10) ≈ 121.28 degrees; at 1080 × 2340 the height is about
    /// 43.33 and the view 130.45.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 121.2845f)]   // landscape: capped at 9 ÷ 16
    [InlineData(1080, 2340, 130.4497f)]  // a tall portrait screen widens the view
    public void FovAdjuster_fits_the_subject_width_and_acts_only_when_the_aspect_changes(int w, int h, float fov)
    {
        var (host, camera) = AspectScene(new Vector3(0, 0, -10));
        using var _ = host;
        camera.gameObject.AddComponent<FovAdjuster>();
        Screen.width = w; Screen.height = h;
        host.Step();
        Assert.Equal(fov, camera.fieldOfView, 2);

        // A value written from outside survives three frames, which shows that nothing is
        // recomputed while the aspect stays the same. The new screen size below then triggers it
        // again.
        camera.fieldOfView = 50f;
        host.Step(3);
        Assert.Equal(50f, camera.fieldOfView);

        Screen.width = 1000; Screen.height = 2000;
        host.Step();
        Assert.Equal(2f * MathF.Atan(20f / 0.5f * 0.5f / 10f) * MathX.Rad2Deg, camera.fieldOfView, 2);
    }

    [Fact]
    public void FocalLengthAdjuster_moves_the_camera_along_its_line_to_the_subject()
    {
        var (host, camera) = AspectScene(new Vector3(0, 3, -4));
        using var _ = host;
        camera.fieldOfView = 60f;
        var adj = camera.gameObject.AddComponent<FocalLengthAdjuster>();
        adj.subjectPos = new Vector3(0, 3, 0);
        Screen.width = 1080; Screen.height = 2340;
        host.Step();
        // Half the height to show, about 21.67, divided by tan 30° gives about 37.5. The camera
        // backs away from 4 to that distance along Z and keeps its 60 degree view.
        float d = 20f / (1080f / 2340f) * 0.5f / MathF.Tan(30f * MathX.Deg2Rad);
        Near(new Vector3(0, 3, -d), camera.transform.position, 1e-3f);
        Assert.Equal(60f, camera.fieldOfView);
    }

    [Fact]
    public void Aspect_helpers_report_a_bad_subject_width_once_and_fall_back()
    {
        var (host, camera) = AspectScene(new Vector3(0, 0, -10));
        using var _ = host;
        var adj = camera.gameObject.AddComponent<FovAdjuster>();
        // A width of 0 gives no usable view, so the field of view falls back to 179. Three frames
        // run, yet the error may appear only once.
        adj.subjectWidth = 0f;
        host.Step(3);
        Assert.Equal(179f, camera.fieldOfView);
        Assert.Single(host.logLines, l => l == "[Error] [FovAdjuster] Invalid parameter.");
    }
}
