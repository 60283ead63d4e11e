using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (depends on mass).</summary>
    Force = 0,
    /// <summary>An acceleration, applied over the next physics step (ignores mass).</summary>
    Acceleration = 5,
    /// <summary>An instant kick (depends on mass).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange = 2,
}

/// <summary>Movement a rigidbody is not allowed to make, along or about world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Interpolate shows the body between its last two physics poses at render time, so it
/// moves smoothly when frames and physics steps do not line up (60 fps with 50 steps a second);
/// the picture lags the simulation by up to one step.</summary>
public enum RigidbodyInterpolation { None = 0, Interpolate = 1 }

/// <summary>Discrete tests overlaps once per step, so a fast body sinks into what it hits before it
/// is pushed out (a fall lands a few centimetres deep). Continuous, the default, also sweeps the body
/// along its motion and stops it at the surface: no sinking on landing, no passing through thin
/// walls. Discrete is cheaper for many slow bodies.</summary>
public enum CollisionDetectionMode { Discrete = 0, Continuous = 1 }

/// <summary>A body moved by the physics simulation, carrying the colliders on its object and its
/// children. A dynamic body writes its pose to the transform after each step; moving the transform
/// from code teleports it. A kinematic body follows its transform (or <see cref="MovePosition"/>),
/// pushing dynamic bodies out of the way but never being pushed.</summary>
public class Rigidbody : Behaviour
{
    [SerializeField] float _mass = 1f;
    [SerializeField] float _drag;
    [SerializeField] float _angularDrag = 0.05f;
    [SerializeField] bool _useGravity = true;
    [SerializeField] bool _isKinematic;
    [SerializeField] RigidbodyConstraints _constraints;
    [SerializeField] CollisionDetectionMode _collisionDetectionMode = CollisionDetectionMode.Continuous;
    [SerializeField] RigidbodyInterpolation _interpolation;

    // Velocities kept while there is no simulated body (inactive object) and handed to it on creation.
    Vector3 _velocity, _angularVelocity;

    // ---- state owned by PhysicsWorld ----
    internal JBody? _body;
    internal PhysicsWorld? _world;
    internal int _index = -1;
    internal int _transformVersion = -1;
    internal bool _massDirty = true;
    internal Vector3 _force, _acceleration, _torque;
    internal Vector3? _movePosition;
    internal Quaternion? _moveRotation;
    internal Vector3 _preStepVelocity;
    internal float _dampingDt = -1f;
    internal float _bounce;
    internal bool _awakeAtStep;
    // The pose last put on the transform (to tell our writes from the game's), and the poses of the
    // last two steps for interpolation.
    internal Vector3 _shownPos, _prevPos, _currPos;
    internal Quaternion _shownRot = Quaternion.Identity, _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(mass), $"mass {value} of '{PathOf()}' must be positive");
            _mass = value; _massDirty = true;
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second (roughly).</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); _dampingDt = -1; } }
    public float linearDamping { get => drag; set => drag = value; }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); _dampingDt = -1; } }
    public float angularDamping { get => angularDrag; set => angularDrag = value; }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body != null) _world!.ApplyMotionType(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body != null) _body.AllowedMotion = PhysicsWorld.AllowedMotion(value); }
    }

    /// <summary>Locks all rotation (characters stand upright).</summary>
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set => _collisionDetectionMode = value;
    }

    public RigidbodyInterpolation interpolation { get => _interpolation; set => _interpolation = value; }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => _body != null ? (Vector3)_body.Velocity : _velocity;
        set
        {
            if (Collider.Bad(value)) throw new ArgumentException($"velocity {value} of '{PathOf()}' is not a number");
            _velocity = value;
            if (_body != null && _body.MotionType == MotionType.Dynamic) _body.Velocity = value;
        }
    }

    public Vector3 linearVelocity { get => velocity; set => velocity = value; }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? (Vector3)_body.AngularVelocity : _angularVelocity;
        set
        {
            if (Collider.Bad(value)) throw new ArgumentException($"angular velocity {value} of '{PathOf()}' is not a number");
            _angularVelocity = value;
            if (_body != null && _body.MotionType == MotionType.Dynamic) _body.AngularVelocity = value;
        }
    }

    /// <summary>The body's position; setting it teleports the body and its transform.</summary>
    public Vector3 position
    {
        get => _body != null ? (Vector3)_body.Position : transform.position;
        set
        {
            transform.position = value;
            if (_body == null) return;
            _body.Position = value;
            _world!.Shown(this, resetInterpolation: true);
        }
    }

    public Quaternion rotation
    {
        get => _body != null ? (Quaternion)_body.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            if (_body == null) return;
            _body.Orientation = Quaternion.Normalize(value);
            _world!.Shown(this, resetInterpolation: true);
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="target"/> during the next step, pushing what
    /// is in the way; a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 target)
    {
        if (_isKinematic) _movePosition = target;
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (_isKinematic) _moveRotation = Quaternion.Normalize(target);
        else rotation = target;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Collider.Bad(force)) throw new ArgumentException($"force {force} on '{PathOf()}' is not a number");
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        if (force != Vector3.Zero) WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Torque about world axes; ForceMode works as for forces, against the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Collider.Bad(torque)) throw new ArgumentException($"torque {torque} on '{PathOf()}' is not a number");
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: angularVelocity += torque * Time.fixedDeltaTime; break;
            case ForceMode.Impulse: angularVelocity += PhysicsWorld.InverseInertia(this, torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        if (torque != Vector3.Zero) WakeUp();
    }

    /// <summary>A force at a world point: also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(point - position, force), mode);
    }

    public bool IsSleeping() => _body != null && _body.MotionType != MotionType.Static && !_body.IsActive;
    public void Sleep() => _body?.SetActivationState(false);
    public void WakeUp() { if (_body != null && _body.MotionType != MotionType.Static) _body.SetActivationState(true); }

    /// <summary>Velocity of the body at a world point (linear plus the turning part).</summary>
    public Vector3 GetPointVelocity(Vector3 point) => velocity + Vector3.Cross(angularVelocity, point - position);

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal string PathOf() => _gameObject != null ? _gameObject.path : "(detached)";

    protected internal override void OnEnable() => World.Current.Service<PhysicsWorld>().Register(this);

    protected internal override void OnDisable()
    {
        if (_body != null) { _velocity = _body.Velocity; _angularVelocity = _body.AngularVelocity; }
        _world?.Unregister(this);
    }
}
