using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A thrown paper plane: it leaves the player's hand along the facing, sinks gently, turns its nose
/// into the wind of its own flight, shrinks out when it stalls or hits something and goes back to its pool.</summary>
public sealed class PaperPlane : PoolableBehaviour
{
    /// <summary>Physics layer of the planes: the player's wall and slope probes pass through it, and it does
    /// not meet the walking characters (a plane leaves from inside the thrower) or other planes.</summary>
    public const int PlaneLayer = 10;
    public const float Lifetime = 4.0f;
    const float LaunchSpeed = 6f;
    const float StallSpeed = 1.6f;
    const float FadeOutTime = 0.5f;
    const float GrowTime = 0.2f;
    const float TurnDegreesPerSecond = 500f;

    [NonSerialized] Rigidbody? _rb;
    [NonSerialized] float _lifetime;
    [NonSerialized] Vector3 _originalScale = Vector3.One;
    [NonSerialized] Quaternion _targetRotation = Quaternion.Identity;
    [NonSerialized] readonly Vector3 _gravity = new(0, -1, 0);

    public float lifetime => _lifetime;
    public bool isFlying => _lifetime > 0f;

    /// <summary>The layer rules of the planes, set whenever a pool makes one (the physics world of a scene
    /// starts from the defaults).</summary>
    public static void SetLayerRules()
    {
        Physics.IgnoreLayerCollision(PlaneLayer, PlayerControl.CharacterLayer);
        Physics.IgnoreLayerCollision(PlaneLayer, PlaneLayer);
    }

    public override void OnCreate()
    {
        _rb = GetComponent<Rigidbody>();
        _originalScale = transform.localScale;
        SetLayerRules();
    }

    /// <summary>Throws the plane from <paramref name="player"/>; a throw soon after the previous one
    /// (<paramref name="passedTime"/> up to 1 s) scatters a little.</summary>
    public async Task Init(PlayerControl player, float passedTime)
    {
        _lifetime = Lifetime;
        var forward = player.transform.forward;
        var v = passedTime > 1.0f
            ? forward
            : Vector3.Normalize(forward + new Vector3(Rand.Range(-0.1f, 0.1f), 0, Rand.Range(-0.1f, 0.1f)));
        var start = player.transform.position + 0.15f * v + new Vector3(0, 1, 0);
        transform.position = start;
        transform.localScale = Vector3.Zero;
        if (_rb != null)
        {
            _rb.position = start;
            _rb.velocity = LaunchSpeed * v;
            _rb.WakeUp();
        }
        await Oska.time.WaitFrame(1);
        if (!this) return;
        var velocity = _rb != null ? _rb.velocity : v;
        _targetRotation = MathX.LookRotation(velocity.LengthSquared() > 1e-8f ? velocity : v);
        if (_rb != null) _rb.rotation = _targetRotation;
        else transform.rotation = _targetRotation;
    }

    protected override void FixedUpdate()
    {
        if (_rb == null || _lifetime <= 0f) return;
        _rb.AddForce(_gravity, ForceMode.Acceleration);
        var velocity = _rb.velocity;
        float speed = velocity.Length();
        // Stalled or stopped by something: it glides out.
        if (_lifetime > FadeOutTime && speed < StallSpeed) _lifetime = FadeOutTime;
        if (speed > LaunchSpeed)
        {
            velocity *= LaunchSpeed / speed;
            _rb.velocity = velocity;
        }
        if (velocity.LengthSquared() > 1e-8f) _targetRotation = MathX.LookRotation(velocity);
        // Turned through the body only: a write to the transform would pull the body back to it.
        _rb.rotation = MathX.RotateTowards(_rb.rotation, _targetRotation, TurnDegreesPerSecond * Oska.dt);

        if (_lifetime > Lifetime - GrowTime) transform.localScale = _originalScale * ((Lifetime - _lifetime) / GrowTime);
        else if (_lifetime < FadeOutTime) transform.localScale = _originalScale * (2f * _lifetime);
        else transform.localScale = _originalScale;
    }

    protected override void Update()
    {
        if (_lifetime <= 0f) return;
        _lifetime -= Oska.dt;
        if (_lifetime <= 0f)
        {
            _lifetime = 0f;
            ReturnToPool();
        }
    }
}
