using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>The Jitter2 world behind our components, one per game world (<c>World.Current.Service</c>).
/// Each physics step: pending collider builds, transforms of moved static, kinematic and teleported
/// bodies go into Jitter; forces are applied; Jitter steps (single-threaded unless asked otherwise);
/// dynamic bodies' poses go back to their transforms; then contact and trigger pairs are compared
/// with the previous step and the callbacks are delivered on the calling (main) thread.</summary>
internal sealed partial class PhysicsWorld : IEngineSystem, IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    readonly JWorld _world;
    readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    readonly List<Collider> _colliders = new(256);
    readonly List<Collider> _dirty = new(64);
    readonly List<Rigidbody> _bodies = new(64);
    readonly Dictionary<ulong, Collider> _byShape = new(1024);
    readonly uint[] _layerCollides = new uint[32];
    readonly HashSet<(Collider, Collider)> _ignoredPairs = new();
    int _nextId = 1;
    bool _stepping;

    public SimulationMode simulationMode = SimulationMode.FixedUpdate;
    public bool queriesHitTriggers = true;
    public bool multiThreaded;
    public float staticFrictionSpeed = 0.1f;

    public int order => -100;

    public PhysicsWorld()
    {
        _world = new JWorld
        {
            // Same input, same result: contacts are solved in a fixed order.
            SolveMode = SolveMode.Deterministic,
            NarrowPhaseFilter = this,
            BroadPhaseFilter = this,
        };
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = QueryAccepts;
        _rayPost = static r => r.Lambda > 0;
        _sweepPre = QueryAccepts;
        _sweepPost = static r => r.Lambda > 0;
        _world.PreStep += OnPreStep;
        _world.PreSubStep += OnPreSubStep;
    }

    public void Dispose()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    public Vector3 gravity { get => _world.Gravity; set => _world.Gravity = value; }

    internal JWorld jitter => _world;

    // ---- frame hook ----

    public void FixedStep(float dt)
    {
        if (simulationMode == SimulationMode.FixedUpdate) Simulate(dt);
        else if (_events.Count > 0) Dispatch();   // exits of colliders removed while paused
    }

    public void Simulate(float dt)
    {
        if (_stepping) throw new InvalidOperationException("Physics.Simulate cannot be called from inside a physics callback");
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        _stepping = true;
        try
        {
            FlushIfDirty();
            SyncTransforms();
            PrepareBodies(dt);
            // Jitter wants steps of at most 1/60 s; longer fixed steps are split.
            int sub = Math.Max(1, (int)MathF.Ceiling(dt * 60f - 0.01f));
            if (_world.SubstepCount != sub) _world.SubstepCount = sub;
            _stamp++;
            _grace = ContactGraceSteps(dt);
            // Jitter skips pairs whose bodies were all asleep when the step began; remember which were.
            foreach (var rb in _bodies) rb._awakeAtStep = rb._body!.IsActive;
            _world.Step(dt, multiThreaded);
            _lastStepTime = Time.inFixedTimeStep ? Time.fixedTime : Time.time;
            WriteBackPoses();
            CollectContacts();
            DiffTriggers();
        }
        finally { _stepping = false; }
        Dispatch();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c._id != 0) return;
        c._id = _nextId++;
        c._world = this;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._id == 0 || c._world != this) return;
        EndPairsOf(c);
        if (c._staticBody != null && ReferenceEquals(c._body, c._staticBody))
        {
            // Removing its own body takes the shapes and contacts with it; taking the shapes off first
            // would make Jitter collect their contacts in a new list (a token goes every few steps).
            foreach (var s in c._shapes) _byShape.Remove(s.ShapeId);
            c._shapes.Clear();
        }
        else RemoveShapes(c);
        if (c._staticBody != null) { _world.Remove(c._staticBody); c._staticBody = null; }
        c._owner = null;
        c._body = null;
        c._id = 0;
        _colliders.Remove(c);
        // As a collider leaves, pairs it was told to ignore are forgotten.
        if (_ignoredPairs.Count > 0) ForgetIgnoredPairsOf(c);
    }

    readonly List<(Collider, Collider)> _forget = new();

    void ForgetIgnoredPairsOf(Collider c)
    {
        foreach (var p in _ignoredPairs)
            if (ReferenceEquals(p.Item1, c) || ReferenceEquals(p.Item2, c)) _forget.Add(p);
        foreach (var p in _forget) _ignoredPairs.Remove(p);
        _forget.Clear();
    }

    internal void Register(Rigidbody rb)
    {
        if (rb._body != null) return;
        rb._world = this;
        var t = rb.transform;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.position;
        b.Orientation = Quaternion.Normalize(t.rotation);
        // New contacts start frictionless and without bounce: continuous detection solves them before
        // our per-pair materials are applied, and friction there would stop a body sliding up a step.
        b.Friction = 0f;
        b.Restitution = 0f;
        b.AffectedByGravity = rb.useGravity;
        b.AllowedMotion = AllowedMotion(rb.constraints);
        rb._body = b;
        ApplyMotionType(rb);
        if (!rb.isKinematic)
        {
            b.Velocity = rb.storedVelocity;
            b.AngularVelocity = rb.storedAngularVelocity;
        }
        Shown(rb, resetInterpolation: true);
        rb._massDirty = true;
        rb._dampingDt = -1;
        _bodies.Add(rb);
        // Colliders below now move with this body (or the nearest body below it).
        foreach (var c in rb.GetComponentsInChildren<Collider>()) if (c._id != 0) MarkDirty(c);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb._body == null || rb._world != this) return;
        foreach (var c in _colliders)
        {
            if (c._owner != rb) continue;
            RemoveShapes(c);
            c._owner = null;
            c._body = null;
            MarkDirty(c);
        }
        _world.Remove(rb._body);
        rb._body = null;
        _bodies.Remove(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb._body!;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType == type) return;
        b.MotionType = type;
        if (type == MotionType.Kinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        rb._massDirty = true;
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    void MarkDirty(Collider c)
    {
        if (c._dirty) return;
        c._dirty = true;
        _dirty.Add(c);
    }

    /// <summary>Builds the shapes of colliders registered or changed since the last step or query.</summary>
    internal void FlushIfDirty()
    {
        if (_dirty.Count > 0)
        {
            int done = 0;
            try
            {
                for (; done < _dirty.Count; done++)
                {
                    var c = _dirty[done];
                    c._dirty = false;
                    if (c._id != 0) Build(c);
                }
            }
            finally { _dirty.RemoveRange(0, Math.Min(done + 1, _dirty.Count)); }
        }
        foreach (var rb in _bodies) if (rb._massDirty) UpdateMass(rb);
    }

    void Build(Collider c)
    {
        RemoveShapes(c);
        c._faulty = false;
        var t = c.transform;
        var scale = t.lossyScale;
        c._transformVersion = t.version;
        c._builtScale = scale;
        c._builtTrigger = c.isTrigger;
        var owner = c.FindOwner();
        Vector3 lp = Vector3.Zero;
        var lr = Quaternion.Identity;
        JBody body;
        if (owner != null && owner._body != null)
        {
            body = owner._body;
            LocalPose(c, owner, out lp, out lr);
            if (c._staticBody != null) { _world.Remove(c._staticBody); c._staticBody = null; }
        }
        else
        {
            owner = null;
            if (c._staticBody == null)
            {
                c._staticBody = _world.CreateRigidBody();
                c._staticBody.MotionType = MotionType.Static;
                c._staticBody.Friction = 0f;
                c._staticBody.Tag = c;
            }
            body = c._staticBody;
            body.Position = t.position;
            body.Orientation = Quaternion.Normalize(t.rotation);
        }
        c._owner = owner;
        c._body = body;
        c._builtLocalPos = lp;
        c._builtLocalRot = lr;
        try
        {
            c.Validate();
            c.BuildShapes(lp, lr, scale);
        }
        catch (ArgumentException e)
        {
            c._shapes.Clear();
            c._faulty = true;
            var w = World.Current;
            if (w.rethrowErrors) throw;
            w.ReportError(e, c);
            return;
        }
        finally { c.Snapshot(); }
        if (c._shapes.Count == 0) return;
        foreach (var s in c._shapes) _byShape[s.ShapeId] = c;
        body.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
        // New shapes are only tested against awake bodies: wake this one, or those a new static shape touches.
        if (owner != null) { owner._massDirty = true; if (body.MotionType != MotionType.Static) body.SetActivationState(true); }
        else WakeBodiesIn(c);
    }

    void RemoveShapes(Collider c)
    {
        if (c._shapes.Count == 0) return;
        foreach (var s in c._shapes) _byShape.Remove(s.ShapeId);
        if (c._body != null && c._body.IsValid) c._body.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
        if (c._owner != null) c._owner._massDirty = true;
        c._shapes.Clear();
    }

    static void LocalPose(Collider c, Rigidbody owner, out Vector3 pos, out Quaternion rot)
    {
        if (ReferenceEquals(c._gameObject, owner._gameObject)) { pos = Vector3.Zero; rot = Quaternion.Identity; return; }
        var rt = owner.transform;
        var inv = Quaternion.Inverse(rt.rotation);
        pos = Vector3.Transform(c.transform.position - rt.position, inv);
        rot = Quaternion.Normalize(inv * c.transform.rotation);
    }

    /// <summary>Mass from the solid shapes only (triggers and triangles weigh nothing), scaled to the
    /// body's mass.</summary>
    void UpdateMass(Rigidbody rb)
    {
        rb._massDirty = false;
        var b = rb._body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var inertia = JSymmetricMatrix.Zero;
        float m = 0;
        foreach (var c in _colliders)
        {
            if (c._owner != rb || c._builtTrigger) continue;
            foreach (var s in c._shapes)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia += si;
                m += sm;
            }
        }
        float mass = rb.mass;
        if (m <= 1e-9f) inertia = JSymmetricMatrix.Identity * (0.1f * mass);
        else inertia = inertia * (mass / m);
        b.SetMassInertia(inertia, mass);
    }

    internal static Vector3 InverseInertia(Rigidbody rb, Vector3 v)
    {
        if (rb._body == null) return Vector3.Zero;
        ref var d = ref rb._body.Data;
        return JVector.Transform(v, d.InverseInertiaWorld);
    }

    // ---- synchronisation ----

    /// <summary>Moves static colliders whose transforms changed, teleports dynamic bodies whose
    /// transforms were set from code and rebuilds colliders whose values changed.</summary>
    internal void SyncTransforms()
    {
        foreach (var rb in _bodies) rb._bounce = 0f;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._dirty) continue;
            if (c.ValuesChanged() || c.isTrigger != c._builtTrigger) { MarkDirty(c); continue; }
            if (c._faulty) continue;
            // Jitter takes a new contact's bounce from its bodies (the larger wins).
            float bounce = Math.Clamp(c.effectiveMaterial.bounciness, 0f, 1f);
            if (c._owner != null) c._owner._bounce = MathF.Max(c._owner._bounce, bounce);
            else if (c._body != null && c._body.Restitution != bounce) c._body.Restitution = bounce;
            var t = c.transform;
            int v = t.version;
            if (v == c._transformVersion) continue;
            c._transformVersion = v;
            if (!Same(t.lossyScale, c._builtScale)) { MarkDirty(c); continue; }
            if (c._owner == null)
            {
                var b = c._body;
                if (b == null) continue;
                b.Position = t.position;
                b.Orientation = Quaternion.Normalize(t.rotation);
                if (c._builtTrigger) WakeBodiesIn(c);
            }
            else if (!ReferenceEquals(c._gameObject, c._owner._gameObject))
            {
                LocalPose(c, c._owner, out var lp, out var lr);
                if (!Same(lp, c._builtLocalPos) || MathF.Abs(Quaternion.Dot(lr, c._builtLocalRot)) < 0.99999f) MarkDirty(c);
            }
        }
        FlushIfDirty();
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            if (b.Restitution != rb._bounce) b.Restitution = rb._bounce;
            // Continuous detection solves an impact before Jitter's bounce is applied: bouncy bodies stay discrete.
            bool ccd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous && rb._bounce <= 0f;
            if (b.EnableCcd != ccd) b.EnableCcd = ccd;
            if (b.MotionType == MotionType.Dynamic) TakeGameWrites(rb);
        }
    }

    /// <summary>Pushes what the game wrote to a dynamic body's transform since we last set it into the
    /// body: a new position teleports it, a new rotation turns it (a controller turning its character
    /// every frame must not also reset its position and contacts).</summary>
    void TakeGameWrites(Rigidbody rb)
    {
        var t = rb.transform;
        int v = t.version;
        if (v == rb._transformVersion) return;
        rb._transformVersion = v;
        var b = rb._body!;
        var pos = t.position;
        var rot = t.rotation;
        if (pos != rb._shownPos)
        {
            b.Position = pos;
            rb._shownPos = rb._prevPos = rb._currPos = pos;
        }
        if (rot != rb._shownRot)
        {
            b.Orientation = Quaternion.Normalize(rot);
            rb._shownRot = rb._prevRot = rb._currRot = rot;
        }
    }

    /// <summary>Remembers the transform's pose as ours (after we or a teleport set it).</summary>
    internal void Shown(Rigidbody rb, bool resetInterpolation)
    {
        var t = rb.transform;
        rb._shownPos = t.position;
        rb._shownRot = t.rotation;
        rb._transformVersion = t.version;
        if (!resetInterpolation) return;
        rb._prevPos = rb._currPos = rb._shownPos;
        rb._prevRot = rb._currRot = rb._shownRot;
    }

    float _lastStepTime;

    /// <summary>Interpolated bodies are shown between their last two step poses, after Update and
    /// before LateUpdate (cameras following them see the smooth pose).</summary>
    public void PreLateUpdate()
    {
        float dt = Time.fixedDeltaTime;
        float alpha = dt > 0 ? MathX.Clamp01((Time.time - _lastStepTime) / dt) : 1f;
        foreach (var rb in _bodies)
        {
            if (rb.interpolation != RigidbodyInterpolation.Interpolate) continue;
            var b = rb._body!;
            if (b.MotionType != MotionType.Dynamic) continue;
            TakeGameWrites(rb);
            if (rb._prevPos == rb._currPos && rb._prevRot == rb._currRot && rb._shownPos == rb._currPos && rb._shownRot == rb._currRot) continue;
            rb.transform.SetPositionAndRotation(Vector3.Lerp(rb._prevPos, rb._currPos, alpha), Quaternion.Slerp(rb._prevRot, rb._currRot, alpha));
            Shown(rb, resetInterpolation: false);
        }
    }

    /// <summary>Jitter only tests pairs with an awake body: a trigger moved onto a sleeping body
    /// (a token dropped onto a resting character) must wake it to be seen.</summary>
    void WakeBodiesIn(Collider c)
    {
        if (c._shapes.Count == 0) return;
        var bounds = c.shapeBounds;
        var box = new JBoundingBox(bounds.min, bounds.max);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        foreach (var p in _candidates)
        {
            if (p is not RigidBodyShape other) continue;
            var b = other.RigidBody;
            if (b.MotionType == MotionType.Dynamic && !b.IsActive) b.SetActivationState(true);
        }
        _candidates.Clear();
    }

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    const float KinematicTeleport = 5f;

    void PrepareBodies(float dt)
    {
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            if (rb._dampingDt != dt)
            {
                rb._dampingDt = dt;
                b.Damping = (1f - 1f / (1f + rb.drag * dt), 1f - 1f / (1f + rb.angularDrag * dt));
            }
            if (b.MotionType == MotionType.Kinematic)
            {
                // A kinematic body reaches its target by velocity, so it pushes what it meets.
                var t = rb.transform;
                var targetPos = rb._movePosition ?? t.position;
                var targetRot = rb._moveRotation ?? Quaternion.Normalize(t.rotation);
                Vector3 pos = b.Position;
                Quaternion rot = b.Orientation;
                if (Vector3.DistanceSquared(targetPos, pos) > KinematicTeleport * KinematicTeleport)
                {
                    // A jump across the level is a teleport, not a sweep that shoves everything on the way.
                    b.Position = targetPos;
                    b.Orientation = targetRot;
                    pos = targetPos;
                    rot = targetRot;
                }
                var vel = (targetPos - pos) / dt;
                var dq = targetRot * Quaternion.Inverse(rot);
                if (dq.W < 0) dq = -dq;
                var w = Vector3.Zero;
                float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                if (s > 1e-7f) w = new Vector3(dq.X, dq.Y, dq.Z) / s * (2f * MathF.Atan2(s, dq.W) / dt);
                if (vel != Vector3.Zero || (Vector3)b.Velocity != Vector3.Zero) b.Velocity = vel;
                if (w != Vector3.Zero || (Vector3)b.AngularVelocity != Vector3.Zero) b.AngularVelocity = w;
                continue;
            }
            rb._preStepVelocity = b.Velocity;
            if (rb._force != Vector3.Zero || rb._acceleration != Vector3.Zero)
            {
                b.Velocity = (Vector3)b.Velocity + (rb._force / rb.mass + rb._acceleration) * dt;
                rb._force = rb._acceleration = Vector3.Zero;
            }
            if (rb._torque != Vector3.Zero)
            {
                b.AngularVelocity = (Vector3)b.AngularVelocity + InverseInertia(rb, rb._torque) * dt;
                rb._torque = Vector3.Zero;
            }
        }
    }

    void WriteBackPoses()
    {
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            if (b.MotionType == MotionType.Kinematic)
            {
                if (rb._movePosition != null || rb._moveRotation != null)
                {
                    rb.transform.SetPositionAndRotation(b.Position, b.Orientation);
                    Shown(rb, resetInterpolation: true);
                    rb._movePosition = null;
                    rb._moveRotation = null;
                }
                if ((Vector3)b.Velocity != Vector3.Zero) b.Velocity = JVector.Zero;
                if ((Vector3)b.AngularVelocity != Vector3.Zero) b.AngularVelocity = JVector.Zero;
                continue;
            }
            rb._prevPos = rb._currPos;
            rb._prevRot = rb._currRot;
            if (!b.IsActive) continue;
            rb._currPos = b.Position;
            rb._currRot = b.Orientation;
            rb.transform.SetPositionAndRotation(rb._currPos, rb._currRot);
            Shown(rb, resetInterpolation: false);
        }
    }

    // ---- filters (called by Jitter inside Step) ----

    /// <summary>Layer matrix and ignored pairs.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var ca = sa.collider;
        var cb = sb.collider;
        if ((_layerCollides[ca._gameObject!.layer] & (1u << cb._gameObject!.layer)) == 0) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains((ca, cb))) return false;
        return true;
    }

    /// <summary>Triggers record the overlap and drop the contact; other pairs go through the
    /// triangle edge filter that keeps bodies from catching on the inner edges of meshes.</summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = ((IColliderShape)shapeA).collider;
        var cb = ((IColliderShape)shapeB).collider;
        if (ca._builtTrigger || cb._builtTrigger)
        {
            // Continuous detection also asks about predicted contacts (negative depth): not an overlap yet.
            if (penetration >= 0) RecordTrigger(ca, cb);
            return false;
        }
        return _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is outside 0–31");
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ignore) { _ignoredPairs.Add((a, b)); _ignoredPairs.Add((b, a)); }
        else { _ignoredPairs.Remove((a, b)); _ignoredPairs.Remove((b, a)); }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains((a, b));

    // ---- friction and restitution per contact ----

    bool _materialsDone;

    void OnPreStep(TimeStep ts) => _materialsDone = false;

    /// <summary>Jitter keeps one friction value per contact pair: set it from both materials, static
    /// friction while the surfaces barely slide, dynamic friction otherwise.</summary>
    void OnPreSubStep(TimeStep ts)
    {
        if (_materialsDone) return;
        _materialsDone = true;
        Scan(_world.RawData.ActiveContacts, 1);
        // A body resting on a slope picks up one step of gravity before friction takes it away again:
        // that much tangential speed still counts as not sliding.
        float slide = staticFrictionSpeed + ((Vector3)_world.Gravity).Length() * ts.StepDt;
        float slide2 = slide * slide;
        var span = _world.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var ca) || !_byShape.TryGetValue(cd.Key.Key2, out var cb)) continue;
            var ma = ca.effectiveMaterial;
            var mb = cb.effectiveMaterial;
            bool sliding = TangentSpeedSquared(ref cd) > slide2;
            cd.Friction = MathF.Max(0f, sliding
                ? PhysicMaterial.Combine(ma.dynamicFriction, ma.frictionCombine, mb.dynamicFriction, mb.frictionCombine)
                : PhysicMaterial.Combine(ma.staticFriction, ma.frictionCombine, mb.staticFriction, mb.frictionCombine));
            cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine), 0f, 1f);
        }
    }

    static float TangentSpeedSquared(ref ContactData cd)
    {
        ref var c = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
            else c = ref cd.Contact3;
        }
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        Vector3 v1 = b1.Velocity, w1 = b1.AngularVelocity, v2 = b2.Velocity, w2 = b2.AngularVelocity;
        Vector3 r1 = c.RelativePosition1, r2 = c.RelativePosition2, n = c.Normal;
        var rel = v2 + Vector3.Cross(w2, r2) - v1 - Vector3.Cross(w1, r1);
        var tangent = rel - n * Vector3.Dot(rel, n);
        return tangent.LengthSquared();
    }
}
