using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Scene pieces shared by the physics tests: a fresh world per test, level geometry and a
/// character capsule driven the way the player's controller drives it.</summary>
internal static class PhysicsTestKit
{
    public const float Frame = 1f / 60f;

    public static void NewWorld()
    {
        World.Create(new SimulatedClock());
        World.Current.rethrowErrors = true;
    }

    public static void Run(int frames)
    {
        for (int i = 0; i < frames; i++) World.Current.RunFrame(Frame);
    }

    public static void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));

    public static GameObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (rotation.HasValue) go.transform.rotation = rotation.Value;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Ground whose top face is at y = 0.</summary>
    public static GameObject Ground(float extent = 60f) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(extent, 1, extent));

    /// <summary>A triangle-mesh floor at y = 0.</summary>
    public static GameObject MeshGround(float extent = 60f)
    {
        var go = new GameObject("MeshGround");
        var mc = go.AddComponent<MeshCollider>();
        var (v, t) = MeshCollider.Plane(new Vector2(extent, extent));
        mc.SetTriangles(v, t);
        return go;
    }

    /// <summary>A ramp rising along +Z from z = <paramref name="startZ"/> at <paramref name="degrees"/>,
    /// <paramref name="length"/> long (horizontally), with a flat top of the same height beyond it.</summary>
    /// <summary>With <paramref name="renderWedge"/> the ramp is the renderer's unit wedge (faces split,
    /// as content builds it) scaled by its transform.</summary>
    public static (GameObject ramp, float height) Slope(float startZ, float length, float degrees, float width = 6f, bool renderWedge = false)
    {
        float height = length * MathF.Tan(degrees * MathX.Deg2Rad);
        var go = new GameObject("Slope");
        go.transform.position = new Vector3(0, height / 2f, startZ + length / 2f);
        var mc = go.AddComponent<MeshCollider>();
        if (renderWedge)
        {
            var mesh = Mesh.Primitive(PrimitiveType.Wedge);
            go.transform.localScale = new Vector3(width, height, length);
            mc.SetTriangles(mesh.vertices, mesh.triangles);
        }
        else
        {
            var (v, t) = MeshCollider.Wedge(new Vector3(width, height, length));
            mc.SetTriangles(v, t);
        }
        Box("Top", new Vector3(0, height / 2f, startZ + length + 5f), new Vector3(width, height, 10f));
        return (go, height);
    }

    /// <summary>The test character: a capsule 1.5 tall and 0.4 in radius standing on its pivot,
    /// upright, moved by setting its velocity each physics step.</summary>
    public static Walker Character(Vector3 feet, string name = "Player")
    {
        var go = new GameObject(name) { tag = "Player" };
        go.transform.position = feet;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.4f;
        cap.height = 1.5f;
        cap.center = new Vector3(0, 0.75f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        return go.AddComponent<Walker>();
    }
}

/// <summary>Moves a body like the player's controller: horizontal velocity from the stick, vertical
/// velocity kept but clamped, and friction that grips when standing and lets go when walking.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 direction;
    public float speed = 8f;
    public float minVelocityY = -4.5f, maxVelocityY = 2.5f;
    public bool clampVertical = true;
    public float standingFriction = 1.5f;
    public Rigidbody body = null!;
    public CapsuleCollider capsule = null!;
    public float maxUpwardSpeed;
    /// <summary>Turns the body every frame through its transform, as the controller's Turn does.</summary>
    public float turnDegreesPerFrame;

    protected internal override void Awake()
    {
        body = GetComponent<Rigidbody>()!;
        capsule = GetComponent<CapsuleCollider>()!;
        // Walking ignores the ground's friction; standing grips (the player's friction switch).
        capsule.material.dynamicFriction = 0f;
        capsule.material.frictionCombine = PhysicMaterialCombine.Multiply;
    }

    protected internal override void Update()
    {
        if (turnDegreesPerFrame != 0) transform.rotation = MathX.Euler(0, turnDegreesPerFrame, 0) * transform.rotation;
    }

    protected internal override void FixedUpdate()
    {
        var v = body.velocity;
        maxUpwardSpeed = MathF.Max(maxUpwardSpeed, v.Y);
        float vy = clampVertical ? Math.Clamp(v.Y, minVelocityY, maxVelocityY) : v.Y;
        var h = direction * speed;
        body.velocity = new Vector3(h.X, vy, h.Z);
        capsule.material.staticFriction = body.velocity.Length() > 0.5f ? 0f : standingFriction;
    }
}

/// <summary>Records the physics callbacks it receives, in order.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> lines = new();
    public int enters, stays, exits, collisionEnters, collisionStays, collisionExits;
    public Collision? lastCollision;
    public Vector3 lastRelativeVelocity;

    protected internal override void OnTriggerEnter(Collider other) { enters++; lines.Add("enter " + other.name); }
    protected internal override void OnTriggerStay(Collider other) => stays++;
    protected internal override void OnTriggerExit(Collider other) { exits++; lines.Add("exit " + other.name); }
    protected internal override void OnCollisionEnter(Collision c)
    {
        collisionEnters++;
        lines.Add("hit " + c.gameObject.name);
        lastCollision = c;
        lastRelativeVelocity = c.relativeVelocity;
    }
    protected internal override void OnCollisionStay(Collision c) => collisionStays++;
    protected internal override void OnCollisionExit(Collision c) { collisionExits++; lines.Add("left " + c.gameObject.name); }
}
