using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Turns its vane at a steady speed.</summary>
public sealed class Windmill : Behaviour
{
    public Transform? vane;
    /// <summary>Degrees per second about the rotation axis.</summary>
    public float rotationSpeed = 10f;
    [SerializeField] Vector3 _rotationAngle = new(0f, 0f, 1f);

    protected override void Update()
    {
        if (vane == null || rotationSpeed == 0f) return;
        float deg = rotationSpeed * Oska.dt;
        var q = Quaternion.CreateFromYawPitchRoll(
            _rotationAngle.Y * deg * MathF.PI / 180f, _rotationAngle.X * deg * MathF.PI / 180f, _rotationAngle.Z * deg * MathF.PI / 180f);
        vane.localRotation = vane.localRotation * q;
    }
}
