using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A ledge the player climbs when standing at it facing the same way as the point.</summary>
public sealed class ClimbPoint : Behaviour
{
    public const float HeightOffset = 0.4f, HeightTolerance = 0.35f, FacingTolerance = 0.3f;

    public float jumpPower = 16f;
    [NonSerialized] bool _isActive = true;

    public bool isActive => _isActive;

    /// <summary>Re-arms the point after a climb.</summary>
    public void Activate() => _isActive = true;

    protected override void OnTriggerStay(Collider other)
    {
        if (!_isActive || !other.CompareTag("Player")) return;
        var player = other.transform;
        if (MathF.Abs(transform.position.Y - (player.position.Y + HeightOffset)) > HeightTolerance) return;
        if (MathF.Abs(1f - Vector3.Dot(transform.forward, player.forward)) > FacingTolerance) return;
        _isActive = false;
        Oska.Signal<FieldSignal.StartClimb>().Emit(this);
    }
}
