/*
 * Checks how the materials of two touching colliders combine, using crates on a tilted box and a
 * ball dropped on flat ground. For friction, CrateOnSlope builds the scene and returns the
 * downhill direction, and the tests project the crate's movement onto it to tell holding from
 * sliding. The tilt sets the threshold: a combined static friction above tan 35° ≈ 0.70 holds.
 * Time is run before the start position is read, so that settling is not counted as sliding.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsTestKit;

namespace Engine.Tests;

/// <summary>Friction and bounce from the two materials of each contact.</summary>
public class PhysicsMaterialTests
{
    const float SlopeDegrees = 35f; // tan 35° ≈ 0.70: friction above that holds a body

    static PhysicMaterial Mat(float staticFriction, float dynamicFriction, PhysicMaterialCombine combine = PhysicMaterialCombine.Average) =>
        new() { staticFriction = staticFriction, dynamicFriction = dynamicFriction, frictionCombine = combine };

    /// <summary>A crate resting on a 35° ramp; returns it and the downhill direction.</summary>
    static (Rigidbody crate, Vector3 downhill) CrateOnSlope(PhysicMaterial crateMat, PhysicMaterial slopeMat)
    {
        NewWorld();
        var tilt = MathX.Euler(SlopeDegrees, 0, 0);
        var ramp = Box("Ramp", Vector3.Zero, new Vector3(10, 1, 30), tilt);
        ramp.GetComponent<BoxCollider>()!.sharedMaterial = slopeMat;
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // Takes gravity's direction and removes the part along the ramp's normal, leaving the part
        // along the surface. At 35° that is 0.574 long before normalizing, and the result drops
        // 0.574 for each unit travelled.
        var downhill = Vector3.Normalize(-Vector3.UnitY - Vector3.Dot(-Vector3.UnitY, up) * up);
        // Placed touching the ramp: a drop would start it sliding, and sliding is dynamic friction's business.
        var crate = Box("Crate", up * 0.901f, new Vector3(0.8f, 0.8f, 0.8f), tilt);
        crate.GetComponent<BoxCollider>()!.sharedMaterial = crateMat;
        // The body is added last, once pose and materials are set, so its first step already uses
        // them.
        return (crate.AddComponent<Rigidbody>(), downhill);
    }

    /// <summary>
    /// Materials are objects, which attributes cannot hold, so the rows come from a property. Where
    /// the two modes differ, the rows expect Minimum and Multiply to win over Average, and Maximum
    /// over Minimum.
    /// </summary>
    public static TheoryData<PhysicMaterial, PhysicMaterial, bool> Pairs => new()
    {
        { Mat(1f, 1f), Mat(0.6f, 0.6f), true },                                           // average 0.8
        { Mat(0f, 0f), Mat(0.6f, 0.6f), false },                                          // average 0.3
        { Mat(0f, 0f, PhysicMaterialCombine.Minimum), Mat(1f, 1f), false },               // min 0
        { Mat(0.2f, 0.2f, PhysicMaterialCombine.Maximum), Mat(1f, 1f, PhysicMaterialCombine.Minimum), true }, // maximum wins: 1
        { Mat(1f, 1f, PhysicMaterialCombine.Multiply), Mat(0.6f, 0.6f), false },          // 0.6
        { Mat(1.5f, 0f, PhysicMaterialCombine.Multiply), Mat(0.6f, 0.6f), true },         // the player's standing grip: 0.9
        { Mat(0f, 0f), Mat(0f, 0f), false },
    };

    /// <summary>
    /// The holding limit of 0.02 leaves room for solver creep, while a sliding crate must cover
    /// more than 1 unit in the same 1.5 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void FrictionHoldsABodyOnASlopeOrLetsItSlide(PhysicMaterial crateMat, PhysicMaterial slopeMat, bool holds)
    {
        var (crate, downhill) = CrateOnSlope(crateMat, slopeMat);
        RunSeconds(0.5f);
        var start = crate.transform.position;
        RunSeconds(1.5f);
        float travelled = Vector3.Dot(crate.transform.position - start, downhill);
        if (holds) Assert.True(travelled < 0.02f, $"slid {travelled}");
        else Assert.True(travelled > 1f, $"only slid {travelled}");
    }

    /// <summary>
    /// Both materials are alike, so their average is the value itself. Static friction of 1 holds
    /// the crate in both cases; after the push, dynamic friction of 0.1 is below 0.70 and the crate
    /// speeds up, while 1 is above it and brakes.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(1f, false)]
    public void StaticFrictionHoldsAtRestAndDynamicFrictionActsOnceSliding(float dynamicFriction, bool keepsSliding)
    {
        var (crate, downhill) = CrateOnSlope(Mat(1f, dynamicFriction), Mat(1f, dynamicFriction));
        RunSeconds(1f);
        var rest = crate.transform.position;
        RunSeconds(0.5f);
        Assert.True(Vector3.Distance(rest, crate.transform.position) < 0.01f, "static friction let go");
        // VelocityChange sets the push at 3 units a second whatever the mass. Steady sliding would
        // cover 4.5 in 1.5 s, so the limit of 5 proves that the crate gained speed.
        crate.AddForce(downhill * 3f, ForceMode.VelocityChange);
        RunSeconds(1.5f);
        float travelled = Vector3.Dot(crate.transform.position - rest, downhill);
        if (keepsSliding) Assert.True(travelled > 5f, $"stopped after {travelled}");
        else Assert.True(travelled < 3f, $"slid {travelled} on rough ground");
    }

    [Fact]
    public void PrivateMaterialCopyLeavesTheSharedOneAlone()
    {
        NewWorld();
        var shared = Mat(0.6f, 0.6f);
        var a = Box("A", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
        var b = Box("B", new Vector3(3, 0, 0), Vector3.One).GetComponent<BoxCollider>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material is what gives this collider its own copy, so the write lands there.
        // From then on sharedMaterial returns the copy too, and further reads return the same
        // object.
        a.material.staticFriction = 0f;
        Assert.Equal(0.6f, shared.staticFriction);
        Assert.Same(shared, b.sharedMaterial);
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(a.material, a.material);
    }

    /// <summary>
    /// Rebound height goes with the square of speed, so a bounciness of 0.5 returns about a quarter
    /// of the drop. Maximum lets the ball's value decide unless the ground's is higher.
    /// </summary>
    [Theory]
    [InlineData(1f, PhysicMaterialCombine.Maximum, 2.7f, 3.1f)]
    [InlineData(0.5f, PhysicMaterialCombine.Maximum, 0.9f, 2f)]
    [InlineData(0f, PhysicMaterialCombine.Average, 0f, 0.55f)]
    public void BouncinessSendsABallBackUp(float bounciness, PhysicMaterialCombine combine, float minPeak, float maxPeak)
    {
        NewWorld();
        Ground();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 3, 0);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.material.bounciness = bounciness;
        sphere.material.bounceCombine = combine;
        ball.AddComponent<Rigidbody>();
        bool down = false;
        float peak = 0;
        for (int i = 0; i < 100; i++)
        {
            Run(1);
            float y = ball.transform.position.Y;
            // The peak is recorded only after the first touchdown, so the starting height of 3
            // does not count. Heights under 0.55 are left out as well: a ball that does not
            // rebound leaves the peak at 0.
            if (y < 0.55f) down = true;
            else if (down) peak = MathF.Max(peak, y);
        }
        Assert.True(down);
        Assert.InRange(peak, minPeak, maxPeak);
    }
}
