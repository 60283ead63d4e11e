using System.Numerics;

namespace Engine;

/// <summary>Turns its object at a steady rate: a demo behaviour for showcase scenes.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Axis in the object's own space (or world space with <see cref="space"/> World).</summary>
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;
    public Space space = Space.Self;

    protected internal override void Update() => transform.Rotate(axis, degreesPerSecond * Time.deltaTime, space);
}
