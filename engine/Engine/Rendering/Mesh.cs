using System.Numerics;

namespace Engine;

public enum PrimitiveType { Box, Wedge, Sphere, Cylinder, Capsule, Plane, Quad, Cone }

/// <summary>Triangle geometry in object space. Primitives are flat-shaded (vertices split per face)
/// to give the low-poly look; unit size, centred on the origin (plane and quad lie in XZ / XY).</summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? colors;
    public Vector2[]? uv;
    public int[] triangles = Array.Empty<int>();
    /// <summary>Bumped on every change so backends can re-upload.</summary>
    public int version;
    /// <summary>Backend-owned GPU data.</summary>
    public object? gpuHandle;

    public int vertexCount => vertices.Length;
    public Bounds bounds { get; private set; }

    /// <summary>A lighter stand-in the renderer draws instead from
    /// <see cref="QualitySettings.coarseMeshDistance"/> on (round primitives and the static batches
    /// merged from them have one); null: none.</summary>
    public Mesh? coarse;

    /// <summary>This mesh, or its <see cref="coarse"/> stand-in for something whose nearest point is
    /// <paramref name="distance"/> from the eye.</summary>
    public Mesh ForDistance(float distance) => coarse != null && distance >= QualitySettings.coarseMeshDistance ? coarse : this;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.NormalizeSafe(n[i]);
        normals = n;
    }

    public void MarkChanged() { RecalculateBounds(); version++; }

    static readonly Dictionary<PrimitiveType, Mesh> s_primitives = new();

    /// <summary>The shared mesh of a primitive; never modify it.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(type, out var m)) s_primitives[type] = m = MeshBuilder.Build(type);
            return m;
        }
    }
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p); this = FromMinMax(mn, mx); }
    public void Encapsulate(Bounds b) { var mn = Vector3.Min(min, b.min); var mx = Vector3.Max(max, b.max); this = FromMinMax(mn, mx); }
    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public readonly bool Intersects(Bounds o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>World bounds of this box transformed by <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds(c, e * 2f);
    }
}
