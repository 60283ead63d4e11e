using System.Numerics;

namespace Engine;

/// <summary>Secondary motion for dangling parts (pigtails, scarf ends, ear tufts, tails): after the
/// pose, the bone lags behind its parent's movement on a damped spring and swings back, so hair
/// bounces when a character hops or turns. Works on top of any animation of the bone itself.</summary>
public sealed class SwingBone : Behaviour
{
    /// <summary>Direction of the dangling part in the bone's local space at rest.</summary>
    public Vector3 axis = -Vector3.UnitY;
    /// <summary>Length of the part (world units at rest scale); sets how far the tip travels.</summary>
    public float length = 0.2f;
    /// <summary>Spring stiffness (1/s²) and damping (1/s): higher stiffness swings faster.</summary>
    public float stiffness = 90f, damping = 7f;
    /// <summary>How strongly gravity pulls the tip (0 for parts that hold their shape).</summary>
    public float gravity = 0.6f;
    /// <summary>Largest swing away from the posed direction, degrees.</summary>
    public float maxAngle = 50f;

    Vector3 _tip, _velocity;
    bool _live, _wrote;
    Quaternion _base, _written;

    protected internal override void OnEnable() => _live = false;

    protected internal override void LateUpdate()
    {
        float dt = Time.deltaTime;
        var t = transform;
        // Undo last frame's swing unless something posed the bone since (an animator writes it every frame).
        if (_wrote && t.localRotation == _written) t.localRotation = _base;
        _base = t.localRotation;
        var pivot = t.position;
        // Where the posed (animated) bone points this frame.
        var rest = Vector3.Normalize(Vector3.TransformNormal(axis, t.localToWorldMatrix));
        float len = length * MathF.Max(1e-4f, t.lossyScale.Y);
        var goal = pivot + rest * len;
        if (!_live || dt <= 0 || dt > 0.25f)
        {
            if (!_live) { _tip = goal; _velocity = Vector3.Zero; }
            _live = true;
            if (dt <= 0) return;
        }
        if (dt > 0.05f) dt = 0.05f;
        var accel = (goal - _tip) * stiffness - _velocity * damping + new Vector3(0, -9.8f * gravity, 0);
        _velocity += accel * dt;
        _tip += _velocity * dt;
        // Keep the tip on the sphere round the pivot, within the allowed cone.
        var dir = MathX.NormalizeSafe(_tip - pivot);
        if (dir == Vector3.Zero) dir = rest;
        float angle = MathX.Angle(rest, dir);
        if (angle > maxAngle) dir = Vector3.Normalize(Vector3.Lerp(rest, dir, maxAngle / angle));
        _tip = pivot + dir * len;
        var turn = MathX.FromToRotation(rest, dir);
        t.rotation = turn * t.rotation;
        _written = t.localRotation;
        _wrote = true;
    }
}
