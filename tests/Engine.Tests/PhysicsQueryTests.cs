/*
 * Checks the physics queries against a fixed row of boxes whose near faces lie at z 2.5, 5.5 and
 * 8.5. Row rebuilds that scene for a test, and the expected distances come straight from those
 * faces. The row holds a trigger, a box on its own layer and a default wall, so leaving one out by
 * mask or trigger setting exposes the next one behind it. Apart from one test, no frame is run
 * before querying, so the queries have to see colliders that were only just added.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsTestKit;

namespace Engine.Tests;

/// <summary>Ray, sphere, line and overlap queries: what they hit, what they report, and what masks,
/// distances and trigger settings leave out.</summary>
public class PhysicsQueryTests
{
    /// <summary>Along +Z from the origin: a trigger at z 3 (layer 4), a box on layer 10 at z 6 and
    /// a wall on the default layer at z 9, all 1 unit thick; ground below at y = −1.</summary>
    static void Row()
    {
        NewWorld();
        Box("Ground", new Vector3(0, -1.5f, 0), new Vector3(40, 1, 40));
        var trigger = Box("Trigger", new Vector3(0, 0, 3), Vector3.One);
        trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        trigger.layer = 4;
        Box("Crate", new Vector3(0, 0, 6), Vector3.One).layer = 10;
        Box("Wall", new Vector3(0, 0, 9), Vector3.One);
    }

    /// <summary>
    /// The trigger's layer 4 is still in this mask, so a ray that should reach the wall must also
    /// ignore triggers.
    /// </summary>
    const int AllButTen = ~(1 << 10);

    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, 100f, "Trigger", 2.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, 100f, "Crate", 5.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, 100f, "Trigger", 2.5f)]
    [InlineData(AllButTen, QueryTriggerInteraction.Ignore, 100f, "Wall", 8.5f)]
    [InlineData(~((1 << 10) | (1 << 4)), QueryTriggerInteraction.Collide, 100f, "Wall", 8.5f)]
    [InlineData(AllButTen, QueryTriggerInteraction.Ignore, 8f, null, 0f)]
    [InlineData(1 << 10, QueryTriggerInteraction.Collide, 100f, "Crate", 5.5f)]
    [InlineData(0, QueryTriggerInteraction.Collide, 100f, null, 0f)]
    public void RaycastRespectsMasksTriggersAndDistance(int mask, QueryTriggerInteraction qti, float maxDistance, string? expected, float distance)
    {
        Row();
        // The direction is 2 long on purpose. Distances must still come out in world units, 2.5
        // for the trigger and not 1.25.
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 2f, out var info, maxDistance, mask, qti);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), info.point);
        Assert.Equal(-Vector3.UnitZ, info.normal);
    }

    /// <summary>
    /// The first ray names no trigger setting and so follows the global switch; the second asks for
    /// Collide and still hits the trigger.
    /// </summary>
    [Fact]
    public void GlobalTriggerSettingAppliesToUseGlobalOnly()
    {
        Row();
        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info));
        Assert.Equal("Crate", info.collider.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out info, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Trigger", info.collider.name);
    }

    [Fact]
    public void IgnoreRaycastLayerIsOutsideTheDefaultMask()
    {
        Row();
        // Layer 2 is the one the default mask leaves out. The object remains a trigger, and only
        // AllLayers brings it back into view.
        GameObject.Find("Trigger")!.layer = 2;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info));
        Assert.Equal("Crate", info.collider.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out info, 100f, Physics.AllLayers));
        Assert.Equal("Trigger", info.collider.name);
    }

    /// <summary>
    /// The ray starts at the crate's centre. Neither the crate's inside nor its far face at z 6.5
    /// may be reported, so the wall is the first hit.
    /// </summary>
    [Fact]
    public void RayStartingInsideAColliderSkipsIt()
    {
        Row();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 6), Vector3.UnitZ, out var info));
        Assert.Equal("Wall", info.collider.name);
    }

    [Fact]
    public void LinecastStopsAtItsEnd()
    {
        Row();
        // The start at z 4 is already past the trigger, which ends at 3.5. The crate's face at 5.5
        // is 1.5 away, and the second line ends 0.1 short of it.
        Assert.True(Physics.Linecast(new Vector3(0, 0, 4), new Vector3(0, 0, 7), out var info));
        Assert.Equal("Crate", info.collider.name);
        Assert.Equal(1.5f, info.distance, 3);
        Assert.False(Physics.Linecast(new Vector3(0, 0, 4), new Vector3(0, 0, 5.4f)));
    }

    /// <summary>
    /// A ray on the seam or a corner must not slip between triangles. Either triangle may claim
    /// such a hit, hence the index range of 0 to 1. From below the ray meets back faces and finds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]      // on the seam between the two triangles
    [InlineData(-30f, -30f)]  // on a corner
    public void MeshTrianglesAreHitFromTheFrontOnly(float x, float z)
    {
        NewWorld();
        MeshGround();
        Assert.True(Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var info));
        Assert.Equal(5f, info.distance, 3);
        Assert.Equal(Vector3.UnitY, info.normal);
        Assert.InRange(info.triangleIndex, 0, 1);
        Assert.False(Physics.Raycast(new Vector3(x, -5, z), Vector3.UnitY));
    }

    [Theory]
    [InlineData(0.5f, Physics.DefaultRaycastLayers, 100f, "Crate", 5.5f)]
    [InlineData(0.25f, AllButTen, 100f, "Wall", 8.5f)]
    [InlineData(0.5f, AllButTen, 7f, null, 0f)]
    public void SphereCastTravelsUntilTheSphereTouches(float radius, int mask, float maxDistance, string? expected, float face)
    {
        Row();
        // Beside the boxes: a thin ray misses them, the sphere clips their edge.
        float side = radius * 0.5f;
        // The boxes end at x 0.5, so a centre half a radius further out overlaps them by half a
        // radius. A sphere of 0.5 therefore travels at x 0.75.
        var origin = new Vector3(0.5f + side, 0, 0);
        bool hit = Physics.SphereCast(origin, radius, Vector3.UnitZ, out var info, maxDistance, mask, QueryTriggerInteraction.Ignore);
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 100f, mask, QueryTriggerInteraction.Ignore));
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        // At first touch the box edge is one radius from the sphere's centre and half a radius to
        // the side. Pythagoras gives the gap along z: for radius 0.5 it is √(0.25 − 0.0625) ≈
        // 0.433, so the cast stops at about 5.067.
        float distance = face - MathF.Sqrt(radius * radius - side * side);
        Assert.Equal(distance, info.distance, 2);
        Assert.Equal(face, info.point.Z, 2);
        Assert.Equal(0.5f, info.point.X, 2);
        Assert.True(info.normal.Z < -0.5f && info.normal.X > 0f, $"normal {info.normal} should face the caster");
    }

    [Fact]
    public void SphereCastIgnoresWhatItStartsIn()
    {
        Row();
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 6), 0.3f, Vector3.UnitZ, out var info));
        Assert.Equal("Wall", info.collider.name);
    }

    /// <summary>
    /// From z 4.5 the trigger's and the crate's nearest faces are both 1 away, so radius 1.2 finds
    /// both and 0.9 neither. The height of 0.3 keeps the larger sphere's lowest point at −0.9,
    /// clear of the ground at −1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 0.6f, Physics.AllLayers, QueryTriggerInteraction.Collide, "Trigger")]
    [InlineData(0, 0, 3, 0.6f, Physics.AllLayers, QueryTriggerInteraction.Ignore, "")]
    [InlineData(0, 0.3f, 4.5f, 1.2f, Physics.AllLayers, QueryTriggerInteraction.Collide, "Trigger,Crate")]
    [InlineData(0, 0.3f, 4.5f, 1.2f, 1 << 10, QueryTriggerInteraction.Collide, "Crate")]
    [InlineData(0, 0.3f, 4.5f, 0.9f, Physics.AllLayers, QueryTriggerInteraction.Collide, "")]
    [InlineData(0, -0.9f, 6, 0.5f, Physics.AllLayers, QueryTriggerInteraction.Collide, "Ground,Crate")]
    public void OverlapSphereFindsEachTouchingColliderOnce(float x, float y, float z, float radius, int mask, QueryTriggerInteraction qti, string expected)
    {
        Row();
        var found = Physics.OverlapSphere(new Vector3(x, y, z), radius, mask, qti).Select(c => c.name).OrderBy(n => n);
        // Both lists are sorted, so result order does not matter, but a collider reported twice
        // still fails. Dropping empty entries turns "" into an empty list instead of one empty
        // name.
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n), found);
        Assert.Equal(expected.Length > 0, Physics.CheckSphere(new Vector3(x, y, z), radius, mask, qti));
    }

    [Fact]
    public void OverlapSphereNonAllocFillsTheGivenArray()
    {
        Row();
        var buffer = new Collider[1];
        // Two colliders touch this sphere but the array holds one, so the count is what was
        // written and not what was found. Which of the two it is stays open.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0.3f, 4.5f), 1.2f, buffer));
        Assert.NotNull(buffer[0]);
    }

    /// <summary>
    /// No frame may be run between the changes and the queries, or the next step could bring the
    /// colliders up to date and hide a stale query.
    /// </summary>
    [Fact]
    public void QueriesSeeCollidersMovedOrAddedSinceTheLastStep()
    {
        Row();
        Run(1);
        var wall = GameObject.Find("Wall")!;
        // The moved wall spans z 1 to 2, in front of the trigger's face at 2.5. Disabling it later
        // brings the trigger back as the nearest hit.
        wall.transform.position = new Vector3(0, 0, 1.5f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info));
        Assert.Equal("Wall", info.collider.name);
        Box("Late", new Vector3(0, 0, -3), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out info));
        Assert.Equal("Late", info.collider.name);
        wall.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out info));
        Assert.Equal("Trigger", info.collider.name);
    }

    [Fact]
    public void HitReportsTheRigidbodyOfAChildCollider()
    {
        NewWorld();
        var body = new GameObject("Body");
        body.transform.position = new Vector3(0, 0, 5);
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = new GameObject("Shell");
        child.transform.SetParent(body.transform, false);
        // The child's centre lies at 5 + 1 = 6, which puts its near face at 5.5. The collider
        // reported is the child's, while the rigidbody is found on its parent.
        child.transform.localPosition = new Vector3(0, 0, 1);
        child.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info));
        Assert.Equal("Shell", info.collider.name);
        Assert.Same(rb, info.rigidbody);
        Assert.Equal(5.5f, info.distance, 3);
    }
}
