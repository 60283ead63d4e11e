/*
 * Tests a capsule steered by velocity against ramps, steps, walls, floors and a loose crate. A new
 * world has to come first, because the kit's helpers add their objects to the current one; level
 * pieces and a Walker follow, and then frames of 1/60 s are run. The tests only set fields on the
 * Walker, and its FixedUpdate turns them into body velocity on the next physics step. Results are
 * read back from the transform, or from the body where the simulated position matters. Expected
 * distances follow from the Walker's speed of 8 units a second unless a test changes it.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsTestKit;

namespace Engine.Tests;

/// <summary>The character capsule, driven by setting its velocity every physics step, on the level
/// shapes the fields are made of.</summary>
public class PhysicsCharacterTests
{
    [Theory]
    [InlineData(35f, false)]
    [InlineData(20f, false)]
    [InlineData(35f, true)]
    public void WalksUpASlopeOntoTheTop(float degrees, bool renderWedge)
    {
        NewWorld();
        Ground();
        // The height is 6 · tan(angle), about 4.2 at 35° and 2.2 at 20°. The flat top runs on from
        // z 8 to z 18.
        var (_, height) = Slope(startZ: 2f, length: 6f, degrees, renderWedge: renderWedge);
        var walker = Character(new Vector3(0, 0, -2));
        RunSeconds(0.3f);
        walker.direction = Vector3.UnitZ;
        RunSeconds(2.5f);
        var p = walker.transform.position;
        // The ramp ends at z 8, so passing 9 proves the capsule crossed the join between the ramp
        // and the top box.
        Assert.True(p.Z > 9f, $"stopped at {p}");
        Assert.InRange(p.Y, height - 0.05f, height + 0.6f);
    }

    /// <summary>
    /// The capsule's lower end is a half sphere of radius 0.4. A 0.15 or 0.3 edge meets that curve
    /// and can lift it, while a 0.6 edge meets the upright side and only blocks.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.15f, true)]
    [InlineData(0.6f, false)]
    public void ClimbsLowStepsButNotHighOnes(float stepHeight, bool climbs)
    {
        NewWorld();
        Ground();
        // The centre is at z 7 and the depth is 10, so the front face stands at z 2. A blocked
        // capsule stops with its pivot near 1.6.
        Box("Step", new Vector3(0, stepHeight / 2f, 7f), new Vector3(6, stepHeight, 10));
        var walker = Character(Vector3.Zero);
        RunSeconds(0.3f);
        walker.direction = Vector3.UnitZ;
        RunSeconds(1f);
        var p = walker.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"stuck at {p}");
            Assert.InRange(p.Y, stepHeight - 0.05f, stepHeight + 0.5f);
        }
        else Assert.True(p.Z < 2f && p.Y < 0.1f, $"went up a {stepHeight} step: {p}");
    }

    /// <summary>The controller zeroes the horizontal velocity when idle, so only friction decides
    /// whether gravity drags the character down the slope between steps.</summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    public void StandsStillOnASlopeOnlyWhileItsFrictionGrips(float standingFriction, bool holds)
    {
        NewWorld();
        Ground();
        Slope(startZ: 2f, length: 6f, 35f);
        var walker = Character(new Vector3(0, 0, -2));
        walker.standingFriction = standingFriction;
        RunSeconds(0.3f);
        walker.direction = Vector3.UnitZ;
        RunSeconds(0.8f);
        // Once the speed falls to 0.5 or less, FixedUpdate switches static friction from 0 to
        // standingFriction. The second that follows lets this happen before the rest position is
        // taken.
        walker.direction = Vector3.Zero;
        RunSeconds(1f);
        var rest = walker.transform.position;
        // Guards the premise: a character still on the flat ground would hold still whatever its
        // friction.
        Assert.True(rest.Y > 0.8f, $"not on the slope: {rest}");
        RunSeconds(3f);
        float moved = Vector3.Distance(rest, walker.transform.position);
        if (holds) Assert.True(moved < 0.01f, $"slid from {rest} to {walker.transform.position}");
        else Assert.True(moved > 0.3f && walker.transform.position.Z < rest.Z, $"held at {walker.transform.position}");
    }

    /// <summary>
    /// At 50 steps a second, speed 15 covers 0.3 per step and speed 40 covers 0.8, both more than
    /// the wall's 0.2 thickness. Checking positions only at the ends of steps could miss the wall
    /// entirely.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(40f)]
    public void ThinWallStopsAFastCharacter(float speed)
    {
        NewWorld();
        Ground();
        Box("Wall", new Vector3(0, 1.5f, 5f), new Vector3(6, 3, 0.2f));
        var walker = Character(Vector3.Zero);
        walker.speed = speed;
        RunSeconds(0.3f);
        walker.direction = Vector3.UnitZ;
        for (int i = 0; i < 120; i++)
        {
            Run(1);
            // The wall's near face is at z 4.9 and the capsule radius is 0.4, so contact is at
            // 4.5; using 0.35 allows 0.05 of overlap. Testing every frame also catches a brief
            // pass into the wall that is pushed back later.
            Assert.True(walker.transform.position.Z < 4.9f - 0.35f, $"inside or past the wall at frame {i}: {walker.transform.position}");
        }
    }

    /// <summary>
    /// Turning writes the transform every frame, and interpolation moves the transform between
    /// steps. The cases check that neither disturbs a body at rest, on a box or on a mesh.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, false)]
    [InlineData(true, 3f, false)]
    [InlineData(false, 3f, true)]
    public void RestsWithoutJitter(bool meshGround, float turnDegreesPerFrame, bool interpolate)
    {
        NewWorld();
        if (meshGround) MeshGround(); else Ground();
        var walker = Character(new Vector3(1.3f, 0.05f, -0.7f));
        walker.turnDegreesPerFrame = turnDegreesPerFrame;
        if (interpolate) walker.body.interpolation = RigidbodyInterpolation.Interpolate;
        RunSeconds(0.5f);
        var start = walker.transform.position;
        float maxStep = 0;
        var prev = start;
        for (int i = 0; i < 120; i++)
        {
            Run(1);
            var p = walker.transform.position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, prev));
            prev = p;
        }
        Assert.True(maxStep < 1e-3f, $"moved {maxStep} in one frame");
        // The per-frame limit alone would let a slow creep through: 120 frames of just under 0.001
        // add up to almost 0.12.
        Assert.True(Vector3.Distance(start, prev) < 2e-3f, $"drifted from {start} to {prev}");
        Assert.InRange(start.Y, -0.03f, 0.01f);
    }

    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 6f)]
    [InlineData(true, 15f)]
    public void LandsFromAFallWithoutBouncingOrSinking(bool meshGround, float height)
    {
        NewWorld();
        if (meshGround) MeshGround(); else Ground();
        var walker = Character(new Vector3(0.4f, height, 0.3f));
        // With the clamp on, FixedUpdate would cap the fall at 4.5 units a second and the landing
        // would be a soft one.
        walker.clampVertical = false;
        bool landed = false;
        float lowest = float.MaxValue, highestAfter = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            Run(1);
            float y = walker.transform.position.Y;
            lowest = MathF.Min(lowest, y);
            // The frame that first drops below 0.05 only sets the flag; heights count as a bounce
            // from the next frame on.
            if (!landed && y < 0.05f) landed = true;
            else if (landed) highestAfter = MathF.Max(highestAfter, y);
        }
        Assert.True(landed);
        Assert.True(lowest > -0.05f, $"sank to {lowest}");
        Assert.True(highestAfter < 0.05f, $"bounced up to {highestAfter}");
        // The Walker samples this at the start of its FixedUpdate, before writing the velocity, so
        // it shows an upward kick too short to be seen in the frame positions.
        Assert.True(walker.maxUpwardSpeed < 0.1f, $"moved up at {walker.maxUpwardSpeed}");
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate, true)]
    [InlineData(RigidbodyInterpolation.None, false)]
    public void InterpolationSmoothsMotionBetweenSteps(RigidbodyInterpolation mode, bool smooth)
    {
        NewWorld();
        Ground();
        var walker = Character(Vector3.Zero);
        walker.body.interpolation = mode;
        walker.direction = Vector3.UnitX;
        walker.turnDegreesPerFrame = 1f;
        RunSeconds(0.5f);
        float prev = walker.transform.position.X, worst = 0;
        for (int i = 0; i < 60; i++)
        {
            Run(1);
            float x = walker.transform.position.X;
            // An even frame moves 8/60 ≈ 0.133. Without interpolation a frame moves a whole step
            // of 0.16 or nothing, and the still frame is off by 0.133, which is above the 0.1
            // limit.
            worst = MathF.Max(worst, MathF.Abs(x - prev - 8f * Frame));
            prev = x;
        }
        // 50 steps a second under 60 frames: without interpolation every sixth frame stands still.
        if (smooth) Assert.True(worst < 0.01f, $"a frame was {worst} off");
        else Assert.True(worst > 0.1f);
        // Both modes must simulate the same motion: 1.5 s at 8 units a second is 12, read from the
        // body and not from the smoothed transform.
        Assert.Equal(12f, walker.body.position.X, 1);
    }

    [Fact]
    public void PushesABox()
    {
        NewWorld();
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 3f), Vector3.One);
        crate.tag = "Movable";
        crate.AddComponent<Rigidbody>().mass = 2f;
        var walker = Character(Vector3.Zero);
        RunSeconds(0.3f);
        walker.direction = Vector3.UnitZ;
        RunSeconds(1.5f);
        var box = crate.transform.position;
        var player = walker.transform.position;
        Assert.True(box.Z > 8f, $"box only reached {box}");
        // Touching centres are 0.5 + 0.4 = 0.9 apart, so 0.8 allows 0.1 of overlap.
        Assert.True(box.Z > player.Z + 0.8f, "the character went through the box");
        Assert.InRange(box.Y, 0.4f, 0.6f);
        // The push probe of the player's controller finds the box ahead.
        Assert.True(Physics.Raycast(player + new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit, 1.5f));
        Assert.Equal("Movable", hit.collider.tag);
    }
}
