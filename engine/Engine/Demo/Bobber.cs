using System.Numerics;

namespace Engine;

/// <summary>Moves its object up and down on a sine around where it started: a demo behaviour for showcase scenes.</summary>
public sealed class Bobber : Behaviour
{
    /// <summary>Peak offset from the rest position, in units along <see cref="direction"/>.</summary>
    public float amplitude = 0.25f;
    /// <summary>Seconds for one full up-and-down.</summary>
    public float period = 2f;
    /// <summary>Offset into the cycle, 0–1, so that neighbours need not move in step.</summary>
    public float phase;
    /// <summary>Direction of travel in the parent's space.</summary>
    public Vector3 direction = Vector3.UnitY;

    Vector3 _rest;
    float _t;

    protected internal override void Start() => _rest = transform.localPosition;

    protected internal override void Update()
    {
        _t += Time.deltaTime;
        float s = period > 0 ? MathF.Sin((_t / period + phase) * MathF.Tau) : 0f;
        transform.localPosition = _rest + direction * (amplitude * s);
    }
}
