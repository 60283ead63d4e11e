using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>A shape that takes part in physics. Without a <see cref="Rigidbody"/> on the object or
/// a parent it is static level geometry (moving its transform teleports it); under a rigidbody it
/// moves with that body. Designer values are read again on every physics step, so changing
/// <c>radius</c>, <c>size</c> or <see cref="isTrigger"/> from code takes effect on the next step.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.</summary>
    public bool isTrigger;
    /// <summary>Surface material shared with other colliders; none means the default material.</summary>
    public PhysicMaterial? sharedMaterial;

    PhysicMaterial? _ownMaterial;

    // ---- state owned by PhysicsWorld ----
    internal int _id;                      // > 0 while registered
    internal PhysicsWorld? _world;
    internal Rigidbody? _owner;            // body the shapes are attached to, null for static geometry
    internal JBody? _body;                 // the Jitter body carrying the shapes
    internal JBody? _staticBody;           // own body while static
    internal readonly List<RigidBodyShape> _shapes = new();
    internal bool _dirty;
    internal bool _faulty;                 // last build failed; retried when the values change
    internal int _transformVersion = -1;
    internal Vector3 _builtScale;
    internal Vector3 _builtLocalPos;       // pose relative to the owning body at build time
    internal Quaternion _builtLocalRot = Quaternion.Identity;
    internal bool _builtTrigger;

    /// <summary>The material actually used: a private copy of the shared one, made on first use,
    /// so that changing it affects this collider only.</summary>
    public PhysicMaterial material
    {
        get
        {
            if (_ownMaterial == null || !ReferenceEquals(sharedMaterial, _ownMaterial))
            {
                var src = sharedMaterial ?? PhysicMaterial.s_default;
                _ownMaterial = new PhysicMaterial(src) { name = src.name + " (Instance)" };
                sharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set { sharedMaterial = value; _ownMaterial = value; }
    }

    internal PhysicMaterial effectiveMaterial => sharedMaterial ?? PhysicMaterial.s_default;

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => _id != 0 && !_dirty ? _owner : FindOwner();

    internal Rigidbody? FindOwner()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>World-space box around the collider as the physics world sees it (after the last step
    /// or query); empty when the collider is not part of the simulation.</summary>
    public Bounds bounds
    {
        get
        {
            _world?.FlushIfDirty();
            return shapeBounds;
        }
    }

    internal Bounds shapeBounds
    {
        get
        {
            if (_shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var box = _shapes[0].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            for (int i = 1; i < _shapes.Count; i++)
            {
                var b = _shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected internal override void OnEnable() => World.Current.Service<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => _world?.Unregister(this);

    /// <summary>Throws an <see cref="ArgumentException"/> naming the object when a designer value
    /// cannot make a shape (negative sizes, an empty or broken mesh). Loaders call it to report bad
    /// content early; the physics world calls it before building the shape.</summary>
    public void Validate()
    {
        var problem = Problem();
        if (problem != null) throw new ArgumentException($"{GetType().Name} on '{PathOf()}': {problem}");
    }

    internal string PathOf() => _gameObject != null ? _gameObject.path : "(detached)";

    /// <summary>Null when the values are usable, otherwise what is wrong with them.</summary>
    private protected abstract string? Problem();

    /// <summary>True when the shape values differ from those the shapes were last built from.</summary>
    internal abstract bool ValuesChanged();

    /// <summary>Remembers the current shape values as the built ones.</summary>
    internal abstract void Snapshot();

    /// <summary>Adds this collider's shapes in the owning body's frame: <paramref name="pos"/> and
    /// <paramref name="rot"/> place the collider's transform in that frame, <paramref name="scale"/>
    /// is its world scale. Nothing is added when the shape has no volume (a radius of 0).</summary>
    internal abstract void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale);

    internal void AddConvex(RigidBodyShape shape, Vector3 offset, Quaternion rot)
    {
        bool moved = offset.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 0.999999f;
        if (!moved) { _shapes.Add(shape); return; }
        var m = JMatrix.CreateFromQuaternion(rot);
        _shapes.Add(new ColliderTransformedShape(shape, offset, m, this));
    }

    internal static bool Bad(float v) => float.IsNaN(v) || float.IsInfinity(v);
    internal static bool Bad(Vector3 v) => Bad(v.X) || Bad(v.Y) || Bad(v.Z);
    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    internal static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}

/// <summary>Shapes made by our colliders know their collider, so filters and contacts can find it.</summary>
internal interface IColliderShape
{
    Collider collider { get; }
}

internal sealed class ColliderBoxShape(Vector3 size, Collider c) : BoxShape(size), IColliderShape { public Collider collider { get; } = c; }
internal sealed class ColliderSphereShape(float radius, Collider c) : SphereShape(radius), IColliderShape { public Collider collider { get; } = c; }
internal sealed class ColliderCapsuleShape(float radius, float length, Collider c) : CapsuleShape(radius, length), IColliderShape { public Collider collider { get; } = c; }
internal sealed class ColliderTriangleShape(TriangleMesh mesh, int index, Collider c) : TriangleShape(mesh, index), IColliderShape
{
    public Collider collider { get; } = c;

    /// <summary>Front faces only, like the contacts, but edges and corners count as inside: a ray
    /// straight down a seam between two triangles (a character standing on a grid line) must not
    /// slip through both.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        Vector3 a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
        Vector3 o = origin, d = direction;
        var n = Vector3.Cross(b - a, c - a);
        float denom = Vector3.Dot(n, d);
        if (denom >= 0f) return false;
        float t = Vector3.Dot(n, a - o) / denom;
        if (t < 0f) return false;
        var p = o + d * t;
        float nn = n.LengthSquared();
        float eps = -1e-5f * nn;
        if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < eps) return false;
        if (Vector3.Dot(Vector3.Cross(c - b, p - b), n) < eps) return false;
        if (Vector3.Dot(Vector3.Cross(a - c, p - c), n) < eps) return false;
        lambda = t;
        normal = n / MathF.Sqrt(nn);
        return true;
    }
}

internal sealed class ColliderTransformedShape : TransformedShape, IColliderShape
{
    public ColliderTransformedShape(RigidBodyShape inner, JVector offset, JMatrix m, Collider c) : base(inner, offset, m) => collider = c;
    public Collider collider { get; }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    Vector3 _bCenter, _bSize;

    private protected override string? Problem()
    {
        if (Bad(center) || Bad(size)) return $"size {size} or center {center} is not a number";
        if (size.X < 0 || size.Y < 0 || size.Z < 0) return $"size {size} has a negative component";
        return null;
    }

    internal override bool ValuesChanged() => center != _bCenter || size != _bSize;
    internal override void Snapshot() { _bCenter = center; _bSize = size; }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        // A flat box (a floor tile of zero height) still collides: keep a sliver of thickness.
        var s = Vector3.Max(size * Abs(scale), new Vector3(1e-3f));
        AddConvex(new ColliderBoxShape(s, this), pos + Vector3.Transform(center * scale, rot), rot);
    }
}

/// <summary>A sphere around <see cref="center"/>; a radius of 0 makes it inactive.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    Vector3 _bCenter;
    float _bRadius;

    private protected override string? Problem()
    {
        if (Bad(center) || Bad(radius)) return $"radius {radius} or center {center} is not a number";
        if (radius < 0) return $"radius {radius} is negative";
        return null;
    }

    internal override bool ValuesChanged() => center != _bCenter || radius != _bRadius;
    internal override void Snapshot() { _bCenter = center; _bRadius = radius; }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        float r = radius * MaxComponent(Abs(scale));
        if (r < 1e-5f) return;
        AddConvex(new ColliderSphereShape(r, this), pos + Vector3.Transform(center * scale, rot), rot);
    }
}

/// <summary>A capsule: a cylinder of <see cref="height"/> (end to end, caps included) with half-sphere
/// ends, along the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z). A height below twice the
/// radius makes a sphere.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    Vector3 _bCenter;
    float _bRadius, _bHeight;
    int _bDirection;

    private protected override string? Problem()
    {
        if (Bad(center) || Bad(radius) || Bad(height)) return $"radius {radius}, height {height} or center {center} is not a number";
        if (radius < 0) return $"radius {radius} is negative";
        if (height < 0) return $"height {height} is negative";
        if ((uint)direction > 2) return $"direction {direction} is not 0 (X), 1 (Y) or 2 (Z)";
        return null;
    }

    internal override bool ValuesChanged() => center != _bCenter || radius != _bRadius || height != _bHeight || direction != _bDirection;
    internal override void Snapshot() { _bCenter = center; _bRadius = radius; _bHeight = height; _bDirection = direction; }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var s = Abs(scale);
        float axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = radius * radialScale;
        if (r < 1e-5f) return;
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        var axis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length < 1e-5f ? new ColliderSphereShape(r, this) : new ColliderCapsuleShape(r, length, this);
        AddConvex(shape, pos + Vector3.Transform(center * scale, rot), rot * axis);
    }
}
