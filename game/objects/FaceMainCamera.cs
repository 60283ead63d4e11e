using System.Numerics;
using Engine;

namespace Mirelo;

/// <summary>Keeps a flat icon turned (about the vertical) toward the main camera, so its face always reads.</summary>
public sealed class FaceMainCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var d = cam.transform.position - transform.position;
        d.Y = 0;
        if (d.LengthSquared() > 1e-6f) transform.rotation = MathX.LookRotation(d);
    }
}
