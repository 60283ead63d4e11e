using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A coin or gem lying in the field or popped out by a chest, flower, vein, cat or talk. Touched
/// by a character it flies into it (0.15 s) and is counted; a popped token flies in a ballistic arc first
/// and cannot be taken in its first moments.</summary>
public abstract class FieldTokenBase : Behaviour
{
    public Vector3 initialRotation;
    /// <summary>The visible part; it spins and bobs gently while the token rests, and is hidden while the
    /// token waits to pop.</summary>
    public Transform? visual;
    /// <summary>Degrees per second about the vertical axis.</summary>
    public float spinSpeed = 90f;
    public float bobHeight = 0.08f;

    [NonSerialized] protected SphereCollider? _collider;
    [NonSerialized] protected float _colliderOriginalRadius;
    [NonSerialized] protected float _attractTime = AttractSpan;
    [NonSerialized] protected float _attractSpan;
    [NonSerialized] protected bool _isAttracting;
    [NonSerialized] protected Vector3 _originalPos;
    [NonSerialized] protected Transform? _targetTransform;
    [NonSerialized] protected bool _isTargetPlayer;
    [NonSerialized] protected bool _isPopping;
    [NonSerialized] protected float _poppingTime;
    [NonSerialized] protected float _gravity;
    [NonSerialized] protected float _groundY;
    [NonSerialized] protected Vector3 _popVelocity;
    [NonSerialized] protected bool _isDelayed;
    [NonSerialized] protected float _delayTime;
    [NonSerialized] float _phase;

    public const float AttractSpan = 0.15f;
    /// <summary>A popped token cannot be taken while more pop time than this remains.</summary>
    public const float TakeablePopTime = 1.3f;
    public const float PlayerTargetRaise = 0.8f;

    public bool isAttracting => _isAttracting;
    public bool isPopping => _isPopping;
    public bool isDelayed => _isDelayed;

    protected override void Awake()
    {
        _collider = GetComponent<SphereCollider>();
        if (_collider != null) _colliderOriginalRadius = _collider.radius;
        // Tokens side by side should not spin in step.
        _phase = Rand.Range(0f, 6.2832f);
    }

    protected void InitCommon()
    {
        transform.localEulerAngles = initialRotation;
        _originalPos = transform.position;
    }

    const float Deg = MathF.PI / 180f;

    /// <summary>Called once the token has reached its character.</summary>
    protected virtual void OnGrab() { }

    protected override void Update()
    {
        float dt = Oska.dt;
        if (_isDelayed)
        {
            _delayTime -= dt;
            if (_delayTime > 0f) return;
            _isDelayed = false;
            SetVisible(true);
        }
        if (_isPopping) UpdatePop(dt);
        else if (_isAttracting) UpdateAttract(dt);
        AnimateVisual(dt);
    }

    void UpdatePop(float dt)
    {
        _poppingTime -= dt;
        if (_poppingTime < TakeablePopTime && _collider != null && _collider.radius != _colliderOriginalRadius)
            _collider.radius = _colliderOriginalRadius;
        if (_poppingTime <= 0f)
        {
            _isPopping = false;
            _originalPos = transform.position;
            return;
        }
        _popVelocity.Y += _gravity * dt;
        float damp = 1f - dt;
        _popVelocity.X *= damp;
        _popVelocity.Z *= damp;
        var pos = transform.position + _popVelocity * dt;
        if (pos.Y < _groundY)
        {
            pos.Y = _groundY;
            _popVelocity.Y *= -0.7f;
        }
        transform.position = pos;
    }

    void UpdateAttract(float dt)
    {
        _attractTime -= dt;
        var target = _targetTransform;
        if (_attractTime > 0f && target != null)
        {
            var to = target.position;
            if (_isTargetPlayer) to.Y += PlayerTargetRaise;
            float k = Math.Clamp(_attractTime / _attractSpan, 0f, 1f);
            transform.position = to + (_originalPos - to) * k;
            return;
        }
        _isAttracting = false;
        OnGrab();
        Destroy(gameObject);
    }

    void AnimateVisual(float dt)
    {
        if (visual == null) return;
        _phase += dt;
        visual.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _phase * spinSpeed * Deg);
        // Flying tokens do not bob: the arc and the fly-in already move them.
        float bob = _isPopping || _isAttracting ? 0f : bobHeight * MathF.Sin(_phase * 2f);
        visual.localPosition = new Vector3(0f, bob, 0f);
    }

    protected override void OnTriggerEnter(Collider other) => TryAttract(other);

    // A character already inside the sphere when the token becomes takeable (a pop running down, a
    // contact the physics reported before the token was ready) takes it without stepping out and in.
    protected override void OnTriggerStay(Collider other) => TryAttract(other);

    void TryAttract(Collider other)
    {
        if (_poppingTime > TakeablePopTime && _isPopping) return;
        if (_isAttracting || _isDelayed) return;
        if (!IsAttractor(other)) return;
        if (_isPopping)
        {
            _isPopping = false;
            _originalPos = transform.position;
        }
        _isAttracting = true;
        _attractSpan = _attractTime;
        var body = other.attachedRigidbody;
        _targetTransform = body != null ? body.transform : other.transform;
        _isTargetPlayer = _targetTransform.gameObject.CompareTag("Player");
    }

    /// <summary>Only a moving character or object takes a token: the player, the follower, a pushed box, a
    /// paper plane. Ground, walls, chests, NPCs and trigger volumes never do, or a token popped against a
    /// wall would fly into it and be counted.</summary>
    public static bool IsAttractor(Collider other)
    {
        if (other.isTrigger) return false;
        var body = other.attachedRigidbody;
        if (body == null) return false;
        if (!body.isKinematic) return true;
        var obj = body.gameObject;
        return obj.CompareTag("Player") || obj.CompareTag("Movable");
    }

    /// <summary>The shared pop: an arc from the current position that bounces on the ground it started on.</summary>
    protected void StartPopping(float delayTime, float poppingTime, float gravity, float groundYOffset, float posYOffset,
        float? forceY, float? forceXZ, float minAngle, float maxAngle)
    {
        if (delayTime > 0f)
        {
            _delayTime = delayTime;
            _isDelayed = true;
            SetVisible(false);
        }
        _isPopping = true;
        _poppingTime = poppingTime;
        _gravity = gravity;
        var pos = transform.position;
        _groundY = pos.Y + groundYOffset;
        pos.Y += posYOffset;
        transform.position = pos;
        float speed = forceXZ ?? Rand.Range(1.9f, 2.4f);
        float angle = Rand.Range(minAngle, maxAngle) * Deg;
        _popVelocity = new Vector3(speed * MathF.Cos(angle), forceY ?? Rand.Range(12f, 16f), speed * MathF.Sin(angle));
        if (_collider != null)
        {
            _colliderOriginalRadius = _collider.radius;
            _collider.radius = 0f;
        }
    }

    protected void ScaleRadius(float factor)
    {
        if (_collider == null) return;
        _collider.radius *= factor;
        _colliderOriginalRadius = _collider.radius;
    }

    void SetVisible(bool visible)
    {
        if (visual != null) visual.gameObject.SetActive(visible);
    }
}
