using System.Numerics;
using Engine;

namespace Mirelo;

/// <summary>What a <see cref="FieldAreaMarker"/> box marks.</summary>
public enum FieldAreaKind
{
    /// <summary>Where the player may be: the union of a scene's play-area boxes.</summary>
    PlayArea,
    /// <summary>Where the scene wants the player to fall (below <c>fallingY</c> and back to a start).</summary>
    Fall,
}

/// <summary>A box in the scene (its object's position, rotation and <see cref="size"/>) that marks the
/// playable area or an intended fall. The game itself never reads it; the content checks walk the scene
/// against it.</summary>
public sealed class FieldAreaMarker : Behaviour
{
    public FieldAreaKind kind = FieldAreaKind.PlayArea;
    /// <summary>Full size of the box along its object's axes (scale is ignored).</summary>
    public Vector3 size = new(10f, 10f, 10f);

    /// <summary>Whether <paramref name="p"/> (world space) lies in the box.</summary>
    public bool Contains(Vector3 p)
    {
        var local = Vector3.Transform(p - transform.position, Quaternion.Inverse(transform.rotation));
        var h = size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    /// <summary>The box's corners in world space (for grids over the marked area).</summary>
    public IEnumerable<Vector3> Corners()
    {
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
            yield return transform.position + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), transform.rotation);
    }
}
