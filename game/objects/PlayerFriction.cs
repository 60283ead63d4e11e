using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Keeps a standing character from sliding down slopes: static friction is high while the body is
/// (nearly) still and zero while it moves, so walking never drags. Off during a climb.</summary>
public sealed class PlayerFriction : Behaviour
{
    public Rigidbody? rigidBody;

    public const float StandingFriction = 1.5f;
    const float MovingSpeed = 0.5f;

    Collider? _collider;
    bool _isActive = true;

    public bool isActive => _isActive;
    public PhysicMaterial? material => _collider?.material;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        // A private copy: other colliders sharing the material keep their friction.
        if (_collider != null) _collider.material = new PhysicMaterial(_collider.material);
        Oska.Signal<FieldSignal.StartClimb>().Connect(OnStartClimb);
        Oska.Signal<FieldSignal.EndClimb>().Connect(OnEndClimb);
    }

    protected override void OnDestroy()
    {
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.StartClimb>().Disconnect(OnStartClimb);
        Oska.Signal<FieldSignal.EndClimb>().Disconnect(OnEndClimb);
    }

    protected override void Update()
    {
        if (!_isActive || _collider == null || rigidBody == null) return;
        _collider.material.staticFriction = rigidBody.velocity.Length() > MovingSpeed ? 0f : StandingFriction;
    }

    void OnStartClimb(ClimbPoint point)
    {
        _isActive = false;
        if (_collider != null) _collider.material.staticFriction = 0f;
    }

    void OnEndClimb() => _isActive = true;
}
