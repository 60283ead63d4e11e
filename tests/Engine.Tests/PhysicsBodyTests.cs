/*
 * Checks rigidbodies by building small scenes in a new world, advancing them with Run and
 * RunSeconds, and comparing positions and velocities with values worked out from mechanics.
 * NewWorld has to come before a test creates objects or changes global settings such as the fixed
 * step, gravity or the simulation mode. The later tests feed in colliders with bad values, made by
 * MakeBad or by hand, and expect errors that name the object, both when the world throws them and
 * when it only records them.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsTestKit;

namespace Engine.Tests;

/// <summary>Rigidbodies: falling and resting, forces, locks, kinematic motion, teleports, pausing,
/// repeatability, and colliders that are set up wrongly.</summary>
public class PhysicsBodyTests
{
    public enum Shape { Box, Sphere, Capsule }

    [Theory]
    [InlineData(Shape.Box, false, 0.5f)]
    [InlineData(Shape.Box, true, 0.5f)]
    [InlineData(Shape.Sphere, false, 0.5f)]
    [InlineData(Shape.Capsule, true, 1f)]
    public void BodyFallsToRestOnTheGround(Shape shape, bool meshGround, float restHeight)
    {
        NewWorld();
        if (meshGround) MeshGround(); else Ground();
        var go = new GameObject("Body");
        go.transform.position = new Vector3(0.3f, 4, -0.2f);
        switch (shape)
        {
            case Shape.Box: go.AddComponent<BoxCollider>(); break;
            case Shape.Sphere: go.AddComponent<SphereCollider>(); break;
            case Shape.Capsule: go.AddComponent<CapsuleCollider>(); break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // A capsule that is free to turn could tip over and come to rest lower than its upright
        // height of 1.
        rb.freezeRotation = shape == Shape.Capsule;
        RunSeconds(4f);
        // The rest height is the distance from the centre to the lowest point: 0.5 for the box and
        // the sphere, 1 for the upright capsule. The body may sink 3 cm into the ground but stand
        // only 1 cm above it.
        Assert.InRange(go.transform.position.Y, restHeight - 0.03f, restHeight + 0.01f);
        Assert.True(rb.IsSleeping());
        Assert.True(rb.velocity.Length() < 1e-6f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(0.01f)]
    [InlineData(1f / 30f)]
    public void AnyFixedStepFallsAndLandsAlike(float step)
    {
        NewWorld();
        Time.fixedDeltaTime = step;
        Ground();
        var crate = Box("Crate", new Vector3(0, 20, 0), Vector3.One);
        var rb = crate.AddComponent<Rigidbody>();
        RunSeconds(1f);
        // Uses the time really simulated, because one second need not come out as exactly one
        // second of fixed steps.
        float t = Time.fixedTime;
        // Free fall covers 4.905 t²; the bounds allow the integration to be about one step ahead
        // or behind. With t = 1 and a step of 0.02 the height must lie between 20 − 4.905 − 0.196
        // = 14.90 and 20 − 4.905 × 0.98² + 0.01 = 15.30.
        Assert.InRange(crate.transform.position.Y, 20f - 4.905f * t * t - 9.81f * t * step, 20f - 4.905f * (t - step) * (t - step) + 0.01f);
        RunSeconds(3f);
        Assert.InRange(crate.transform.position.Y, 0.47f, 0.51f);
        Assert.True(rb.IsSleeping());
    }

    /// <summary>
    /// The push is 4 and the mass 2. Force accelerates by 4 / 2 for one second and gives 2;
    /// Acceleration ignores the mass and gives 4. Impulse gives 4 / 2 = 2 at once, and
    /// VelocityChange gives 4 whatever the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f)]
    [InlineData(ForceMode.Acceleration, 4f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void ForceModesChangeVelocityAsNamed(ForceMode mode, float expectedSpeed)
    {
        NewWorld();
        var body = new GameObject("Body").AddComponent<SphereCollider>().gameObject;
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 2f;
        rb.useGravity = false;
        rb.drag = 0f;
        var pusher = body.AddComponent<Pusher>();
        pusher.force = new Vector3(4, 0, 0);
        pusher.mode = mode;
        // These two modes act in full on each call, so fifty pushes would end at 100 and 200
        // instead of 2 and 4.
        pusher.once = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        pusher.steps = 50; // one second of 0.02 s steps
        // Runs 0.2 s longer than the pushing lasts, so all fifty pushes are in; without drag or
        // gravity the speed then holds.
        RunSeconds(1.2f);
        Assert.Equal(expectedSpeed, rb.velocity.X, 2);
    }

    /// <summary>
    /// Pushes from FixedUpdate, so that each push belongs to one physics step and the total does
    /// not depend on the frame rate.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public Vector3 force;
        public ForceMode mode;
        public bool once;
        public int steps;
        protected internal override void FixedUpdate()
        {
            // The count is tested before it is lowered, so steps = 50 gives exactly 50 pushes.
            // Setting it to 0 after the first push ends the one-shot modes.
            if (steps-- <= 0) return;
            GetComponent<Rigidbody>()!.AddForce(force, mode);
            if (once) steps = 0;
        }
    }

    [Fact]
    public void GravityCanBeSwitchedOffPerBodyAndChangedForTheWorld()
    {
        NewWorld();
        var floating = new GameObject("Floating").AddComponent<SphereCollider>().gameObject.AddComponent<Rigidbody>();
        floating.useGravity = false;
        var falling = new GameObject("Falling").AddComponent<SphereCollider>().gameObject.AddComponent<Rigidbody>();
        // Moved aside so that the two spheres do not start inside each other.
        falling.transform.position = new Vector3(5, 0, 0);
        Physics.gravity = new Vector3(0, -20, 0);
        // At t = 0.5 the range below runs from −10 to −9.6, its ends one step of 0.02 s apart.
        RunSeconds(0.5f);
        Assert.Equal(0f, floating.transform.position.Y, 4);
        // A body starts falling with the step after it was created.
        Assert.InRange(falling.velocity.Y, -20f * Time.fixedTime - 1e-3f, -20f * (Time.fixedTime - 0.02f) + 1e-3f);
    }

    [Fact]
    public void LockedAxesDoNotMove()
    {
        NewWorld();
        var go = new GameObject("Locked");
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        // X and Z get the same push, so the movement along Z proves that it arrived: 5 × 0.5 = 2.5
        // m, past the 2 m asked for below. X must stay put only because it is locked.
        rb.AddForce(new Vector3(5, 0, 5), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        RunSeconds(0.5f);
        Assert.Equal(0f, go.transform.position.X, 5);
        Assert.True(go.transform.position.Z > 2f);
        Assert.True(MathX.Angle(go.transform.rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTargetAndPushesDynamicBodies()
    {
        NewWorld();
        Ground();
        var pusher = Box("Pusher", new Vector3(0, 0.5f, 0), Vector3.One);
        var prb = pusher.AddComponent<Rigidbody>();
        prb.isKinematic = true;
        var crate = Box("Crate", new Vector3(0, 0.5f, 2f), Vector3.One);
        crate.AddComponent<Rigidbody>();
        RunSeconds(0.5f);
        // A kinematic body ignores gravity, so the pusher keeps its height before it is told to
        // move.
        Assert.Equal(0.5f, pusher.transform.position.Y, 4);
        // Ninety moves of 3 / 60 = 0.05 m come to 4.5 m. Each target starts from where the pusher
        // stands now, so a move that was not carried out is not made up later, and the range
        // allows for less.
        for (int i = 0; i < 90; i++)
        {
            prb.MovePosition(pusher.transform.position + new Vector3(0, 0, 3f / 60f));
            Run(1);
        }
        Assert.InRange(pusher.transform.position.Z, 3.5f, 4.6f);
        // Unit cubes that touch are 1 m apart between centres; 0.9 allows for a little overlap
        // while pushing.
        Assert.True(crate.transform.position.Z > pusher.transform.position.Z + 0.9f, "the crate was not pushed ahead");
        // Moving the transform directly works as well.
        pusher.transform.position = new Vector3(0, 3, 0);
        Run(3);
        // Reads the body's position, not the transform's, to show that the physics side has taken
        // over the direct move.
        Assert.Equal(3f, prb.position.Y, 3);
    }

    [Fact]
    public void SettingTheTransformTeleportsADynamicBody()
    {
        NewWorld();
        var go = new GameObject("Body");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);
        RunSeconds(0.5f);
        go.transform.position = new Vector3(10, 5, 0);
        RunSeconds(0.5f);
        // The teleport keeps the velocity: half a second at 1 m/s from the new place gives 10 +
        // 0.5.
        Assert.Equal(10.5f, go.transform.position.X, 1);
        Assert.Equal(5f, go.transform.position.Y, 3);
        Assert.Equal(1f, rb.velocity.X, 3);
    }

    [Fact]
    public void PausedSimulationHoldsBodiesAndResumesWhereItStopped()
    {
        NewWorld();
        var go = new GameObject("Body");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        go.transform.position = new Vector3(0, 10, 0);
        RunSeconds(0.5f);
        var y = go.transform.position.Y;
        var v = rb.velocity;
        Physics.autoSimulation = false;
        // The flag and the mode are two views of one setting, so switching off automatic
        // simulation must read back as Script.
        Assert.Equal(SimulationMode.Script, Physics.simulationMode);
        RunSeconds(1f);
        // Compared without tolerance, because nothing may move at all while the simulation is
        // paused.
        Assert.Equal(y, go.transform.position.Y);
        Assert.Equal(v, rb.velocity);
        // A step by hand still works during the pause and adds exactly one step of gravity, 9.81 ×
        // 0.02 = 0.196 m/s.
        Physics.Simulate(0.02f);
        Assert.Equal(v.Y - 9.81f * 0.02f, rb.velocity.Y, 3);
        Physics.autoSimulation = true;
        RunSeconds(0.5f);
        // The body resumes with the speed it had, about 5 m/s, so it drops roughly 3.7 m in this
        // half second.
        Assert.True(go.transform.position.Y < y - 1f);
    }

    [Fact]
    public void RemovingTheRigidbodyLeavesItsCollidersAsStaticGeometry()
    {
        NewWorld();
        Ground();
        var crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var rb = crate.AddComponent<Rigidbody>();
        // After 0.3 s the crate has fallen only about 0.44 m from a height of 3, so it is still in
        // the air when its body goes.
        RunSeconds(0.3f);
        EngineObject.Destroy(rb);
        // A step runs before the height is read, so that the removal has taken effect.
        Run(1);
        var y = crate.transform.position.Y;
        RunSeconds(1f);
        // Hanging still in mid-air shows that nothing simulates the crate any more, while the ray
        // below shows that its collider is still there.
        Assert.Equal(y, crate.transform.position.Y);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.collider.name);
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void ScaledObjectsCollideWithTheirScaledShape()
    {
        NewWorld();
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.transform.localScale = new Vector3(1, 1, 4);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 0, -6);
        ball.transform.localScale = new Vector3(2, 2, 2);
        ball.AddComponent<SphereCollider>();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out var hit));
        // Scaled by 4, the box reaches z = 2, so a ray from 5 travels 3. An unscaled box would
        // give 4.5.
        Assert.Equal(3f, hit.distance, 3);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -2), -Vector3.UnitZ, out hit));
        // The ball's radius is 0.5 × 2 = 1, so its near side is at z = −5, 3 m from the start of
        // the ray.
        Assert.Equal(3f, hit.distance, 3);
        box.transform.localScale = Vector3.One;
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out hit));
        // A scale set after the collider was already in use has to count as well: the box now ends
        // at 0.5, and 5 − 0.5 = 4.5.
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Fact]
    public void SameSceneGivesTheSameResult()
    {
        static Vector3[] Pile()
        {
            NewWorld();
            Ground();
            var bodies = new List<Transform>();
            for (int i = 0; i < 12; i++)
            {
                // The offsets and turns make the crates topple against each other, so small
                // differences would grow. Crate 4, for example, starts at (0.3, 5.4, 0), turned by
                // 68 degrees. The 1.1 m spacing keeps unit crates from overlapping at the start.
                var crate = Box("Crate" + i, new Vector3((i % 3) * 0.3f, 1 + i * 1.1f, (i % 2) * 0.2f), Vector3.One, MathX.Euler(0, i * 17, 0));
                crate.AddComponent<Rigidbody>();
                bodies.Add(crate.transform);
            }
            RunSeconds(3f);
            return bodies.Select(t => t.position).ToArray();
        }
        // Exact equality is intended: state left over from the first run, or contacts solved in
        // another order, would show here.
        Assert.Equal(Pile(), Pile());
    }

    // ---- bad input ----

    public enum BadInput { EmptyMesh, MeshIndexOutOfRange, NegativeSphereRadius, NegativeCapsuleRadius, NegativeCapsuleHeight, NegativeBoxSize }

    /// <summary>
    /// Returns the broken collider together with a piece of text that its error message must
    /// contain, so each kind is checked for its own problem and not just for failing.
    /// </summary>
    static (Collider collider, string problem) MakeBad(GameObject go, BadInput kind)
    {
        switch (kind)
        {
            // A mesh collider that was never given triangles is already the bad case.
            case BadInput.EmptyMesh: return (go.AddComponent<MeshCollider>(), "no triangles");
            case BadInput.MeshIndexOutOfRange:
                var mc = go.AddComponent<MeshCollider>();
                // With three vertices the valid indices are 0 to 2, so 3 is the first one out of
                // range.
                mc.SetTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 3 });
                return (mc, "index 3");
            case BadInput.NegativeSphereRadius:
                var s = go.AddComponent<SphereCollider>(); s.radius = -1f; return (s, "radius -1 is negative");
            case BadInput.NegativeCapsuleRadius:
                var c = go.AddComponent<CapsuleCollider>(); c.radius = -0.5f; return (c, "radius -0.5 is negative");
            case BadInput.NegativeCapsuleHeight:
                var h = go.AddComponent<CapsuleCollider>(); h.height = -2f; return (h, "height -2 is negative");
            // Stands for NegativeBoxSize. A new kind needs a case of its own, or it would be
            // tested as a box.
            default:
                var b = go.AddComponent<BoxCollider>(); b.size = new Vector3(1, -1, 1); return (b, "negative");
        }
    }

    [Theory]
    [InlineData(BadInput.EmptyMesh)]
    [InlineData(BadInput.MeshIndexOutOfRange)]
    [InlineData(BadInput.NegativeSphereRadius)]
    [InlineData(BadInput.NegativeCapsuleRadius)]
    [InlineData(BadInput.NegativeCapsuleHeight)]
    [InlineData(BadInput.NegativeBoxSize)]
    public void BadColliderIsAnErrorNamingTheObject(BadInput kind)
    {
        NewWorld();
        var level = new GameObject("Level");
        var bad = new GameObject("Bad");
        // The parent is there so that the message has to give the whole path, Level/Bad, and not
        // only the object's name.
        bad.transform.SetParent(level.transform, false);
        var (collider, problem) = MakeBad(bad, kind);

        var e = Assert.Throws<ArgumentException>(() => collider.Validate());
        Assert.Contains("'Level/Bad'", e.Message);
        Assert.Contains(problem, e.Message);
        // The same fault must also surface by itself when the world runs, without a call to
        // Validate.
        e = Assert.Throws<ArgumentException>(() => Run(2));
        Assert.Contains("'Level/Bad'", e.Message);
    }

    [Fact]
    public void BadColliderIsReportedAndLeftOutWhileTheRestRuns()
    {
        NewWorld();
        // Errors are now collected in World.Current.errors instead of ending the run, which lets
        // the crate go on falling beside the bad collider.
        World.Current.rethrowErrors = false;
        Log.toConsole = false;
        Ground();
        var bad = new GameObject("Bad");
        bad.transform.position = new Vector3(0, 2, 0);
        var mesh = bad.AddComponent<MeshCollider>();
        var crate = Box("Crate", new Vector3(3, 2, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        RunSeconds(1f);
        // One entry after a whole second means that the fault is reported once and not again on
        // each step.
        Assert.Single(World.Current.errors);
        Assert.Contains("'Bad'", World.Current.errors[0].Message);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
        // The ray starts at 5 and is 4 long, so it ends at height 1, above the ground. Only the
        // bad mesh at height 2 could be hit.
        Assert.False(Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out var hit, 4f));

        // Fixed values are picked up on the next step.
        var (v, t) = MeshCollider.Plane(new Vector2(2, 2));
        mesh.SetTriangles(v, t);
        Run(2);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out hit, 4f));
        Assert.Same(mesh, hit.collider);
        // Still the one old entry: the repaired collider has not raised another.
        Assert.Single(World.Current.errors);
    }

    [Fact]
    public void LayersOutsideTheRangeAreRefusedWithTheObjectName()
    {
        NewWorld();
        var go = new GameObject("Token");
        // Layers run from 0 to 31, so 32 and −1 are the nearest values outside the range.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
        Assert.Contains("'Token'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(-1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.GetIgnoreLayerCollision(0, 32));
        var rb = go.AddComponent<Rigidbody>();
        // The mass check names its object in the same way, so a bad value can be traced to where
        // it was set.
        var m = Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = -1f);
        Assert.Contains("'Token'", m.Message);
    }
}
