using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Level geometry made of triangles in the object's space. Triangles are one-sided: the
/// front face is the one whose normal is cross(b − a, c − a) (clockwise seen from the front in our
/// left-handed convention, the same winding as the render meshes); bodies hitting a back face pass
/// through. Best kept static: a mesh on a moving body has no mass of its own.
/// The arrays are read when the collider is enabled and whenever a new array is assigned; after
/// changing their contents in place call <see cref="MarkChanged"/>.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();

    int _version, _bVersion = -1;
    Vector3[]? _bVertices;
    int[]? _bTriangles;

    public int triangleCount => triangles.Length / 3;

    public void MarkChanged() => _version++;

    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices;
        this.triangles = triangles;
        _version++;
    }

    private protected override string? Problem()
    {
        if (triangles.Length == 0) return "the mesh has no triangles";
        if (triangles.Length % 3 != 0) return $"the triangle list has {triangles.Length} indices, not a multiple of 3";
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                return $"triangle index {triangles[i]} at position {i} is outside the {vertices.Length} vertices";
        foreach (var v in vertices) if (Bad(v)) return $"vertex {v} is not a number";
        return null;
    }

    internal override bool ValuesChanged() =>
        !ReferenceEquals(vertices, _bVertices) || !ReferenceEquals(triangles, _bTriangles) || _version != _bVersion;

    internal override void Snapshot() { _bVertices = vertices; _bTriangles = triangles; _bVersion = _version; }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var pts = new JVector[vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = pos + Vector3.Transform(vertices[i] * scale, rot);
        // A mirrored scale turns every triangle inside out; flip the winding back.
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        var idx = triangles;
        if (mirrored)
        {
            idx = (int[])triangles.Clone();
            for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        var mesh = new TriangleMesh(pts.AsSpan(), idx.AsSpan(), ignoreDegenerated: true);
        int n = mesh.Indices.Length;
        if (n == 0) throw new ArgumentException($"MeshCollider on '{PathOf()}': every triangle of the mesh is degenerate");
        for (int i = 0; i < n; i++) _shapes.Add(new ColliderTriangleShape(mesh, i, this));
    }

    // ---- triangle sources for primitives and terrain ----

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, faces outward.</summary>
    public static (Vector3[] vertices, int[] triangles) Box(Vector3 size, Vector3 center = default)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ);
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        return b.ToArrays();
    }

    /// <summary>A ramp filling a box of <paramref name="size"/>: full height at +Z, zero height at −Z
    /// (the render wedge's shape), so its slope angle is atan(size.y / size.z).</summary>
    public static (Vector3[] vertices, int[] triangles) Wedge(Vector3 size, Vector3 center = default)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Vector3 fl = P(-1, -1, -1), fr = P(1, -1, -1), bl = P(-1, -1, 1), br = P(1, -1, 1), tl = P(-1, 1, 1), tr = P(1, 1, 1);
        var slopeNormal = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.Quad(bl, fl, fr, br, -Vector3.UnitY);
        b.Quad(br, tr, tl, bl, Vector3.UnitZ);
        b.Quad(fl, tl, tr, fr, slopeNormal);
        b.Triangle(fl, bl, tl, -Vector3.UnitX);
        b.Triangle(fr, tr, br, Vector3.UnitX);
        return b.ToArrays();
    }

    /// <summary>A flat rectangle in XZ facing +Y, <paramref name="size"/> = (x extent, z extent).</summary>
    public static (Vector3[] vertices, int[] triangles) Plane(Vector2 size, Vector3 center = default)
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Quad(center + new Vector3(-h.X, 0, -h.Y), center + new Vector3(-h.X, 0, h.Y), center + new Vector3(h.X, 0, h.Y), center + new Vector3(h.X, 0, -h.Y), Vector3.UnitY);
        return b.ToArrays();
    }

    /// <summary>Terrain from a height grid facing +Y: <paramref name="heights"/> holds
    /// <paramref name="columns"/> × <paramref name="rows"/> samples row by row (index = z × columns + x);
    /// sample (x, z) sits at (x × cellSize.X, height, z × cellSize.Y), so the grid starts at the origin
    /// and grows along +X and +Z.</summary>
    public static (Vector3[] vertices, int[] triangles) HeightGrid(float[] heights, int columns, int rows, Vector2 cellSize)
    {
        if (columns < 2 || rows < 2) throw new ArgumentException($"a height grid needs at least 2 × 2 samples, not {columns} × {rows}");
        if (heights.Length != columns * rows) throw new ArgumentException($"a height grid of {columns} × {rows} needs {columns * rows} heights, not {heights.Length}");
        var v = new Vector3[columns * rows];
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
                v[z * columns + x] = new Vector3(x * cellSize.X, heights[z * columns + x], z * cellSize.Y);
        var t = new int[(columns - 1) * (rows - 1) * 6];
        int k = 0;
        for (int z = 0; z + 1 < rows; z++)
            for (int x = 0; x + 1 < columns; x++)
            {
                int a = z * columns + x, b = a + columns, c = b + 1, d = a + 1;
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = a; t[k++] = c; t[k++] = d;
            }
        return (v, t);
    }

    /// <summary>Collects triangles, turning each to face <c>outward</c> whatever order its corners come in.</summary>
    sealed class Builder
    {
        readonly List<Vector3> _v = new();
        readonly List<int> _t = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public (Vector3[], int[]) ToArrays() => (_v.ToArray(), _t.ToArray());
    }
}
