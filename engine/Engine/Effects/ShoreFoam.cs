using System.Numerics;

namespace Engine;

/// <summary>A pale band where the water meets a terrain: the line where the <see cref="HeightGrid"/> on this
/// object crosses <see cref="waterHeight"/> is traced once, when the object starts, and drawn as a strip
/// that is brightest on the line and fades out over <see cref="width"/> toward the water (and a little up
/// the shore, the wet sand). Baked from the shore's geometry, so it costs one small transparent mesh and
/// no depth texture.</summary>
public sealed class ShoreFoam : Behaviour
{
    /// <summary>World height of the water surface the shore meets.</summary>
    public float waterHeight;
    /// <summary>How far the band reaches out over the water.</summary>
    public float width = 1.1f;
    /// <summary>How far it reaches up the shore.</summary>
    public float shoreWidth = 0.35f;
    public Color color = new(1f, 0.98f, 0.94f, 0.75f);

    MeshRenderer? _renderer;
    GameObject? _band;
    static Material? s_material;

    /// <summary>Number of shore segments traced (0 before the first frame or when the water misses the terrain).</summary>
    public int segments { get; private set; }

    static Material sharedMaterial => s_material ??= new Material("Unlit") { name = "Shore Foam", transparent = true, renderQueue = 2950, color = Color.white };

    protected internal override void Start()
    {
        var grid = GetComponent<HeightGrid>();
        if (grid == null) return;
        var mesh = Build(grid, waterHeight - transform.position.Y, width, shoreWidth, color, out int n);
        segments = n;
        if (n == 0) return;
        // A child of its own, so the terrain's renderer and the scene's static batches stay as they are.
        _band = new GameObject("Shore Foam");
        _band.transform.SetParent(transform, false);
        _renderer = _band.AddComponent<MeshRenderer>();
        _renderer.mesh = mesh;
        _renderer.sharedMaterial = sharedMaterial;
        _renderer.castShadows = false;
        _renderer.receiveShadows = false;
    }

    /// <summary>The band's mesh in the grid's local space: each triangle of the grid (cells split along
    /// their lower-x lower-z diagonal, as the terrain mesh) that the level crosses adds a strip across the
    /// crossing, lifted a little above the water so it is not lost in the waves.</summary>
    public static Mesh Build(HeightGrid grid, float level, float width, float shoreWidth, Color color, out int segments)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        segments = 0;
        int cols = grid.columns, rows = grid.rows;
        var cell = grid.cellSize;
        Vector3 P(int cc, int rr) => new(cc * cell.X, grid.heights[rr * cols + cc], rr * cell.Y);
        for (int r = 0; r + 1 < rows; r++)
            for (int col = 0; col + 1 < cols; col++)
            {
                var p00 = P(col, r); var p10 = P(col + 1, r); var p01 = P(col, r + 1); var p11 = P(col + 1, r + 1);
                foreach (var (q0, q1, q2) in new[] { (p00, p01, p11), (p00, p11, p10) })
                {
                    if (!Segment(q0, q1, q2, level, out var a, out var b, out var downhill)) continue;
                    AddStrip(v, c, t, a, b, downhill, level, width, shoreWidth, color);
                    segments++;
                }
            }
        var mesh = new Mesh { name = "Shore Foam", vertices = v.ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
        mesh.normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Where the level crosses the triangle, and the flat direction down its slope (toward the water).</summary>
    static bool Segment(Vector3 p0, Vector3 p1, Vector3 p2, float level, out Vector3 a, out Vector3 b, out Vector3 downhill)
    {
        a = b = downhill = default;
        int n = 0;
        Edge(p0, p1, ref a, ref b); Edge(p1, p2, ref a, ref b); Edge(p2, p0, ref a, ref b);
        if (n < 2 || Vector3.DistanceSquared(a, b) < 1e-6f) return false;
        // The gradient of a plane through three points, projected flat: it points uphill.
        var nrm = Vector3.Cross(p1 - p0, p2 - p0);
        if (MathF.Abs(nrm.Y) < 1e-6f) return false;
        var up = new Vector3(-nrm.X / nrm.Y, 0, -nrm.Z / nrm.Y);
        if (up.LengthSquared() < 1e-8f) return false;
        downhill = -Vector3.Normalize(up);
        return true;

        void Edge(Vector3 u, Vector3 w, ref Vector3 first, ref Vector3 second)
        {
            if (n >= 2 || (u.Y < level) == (w.Y < level)) return;
            var hit = Vector3.Lerp(u, w, (level - u.Y) / (w.Y - u.Y));
            if (n++ == 0) first = hit; else second = hit;
        }
    }

    static void AddStrip(List<Vector3> v, List<Color> c, List<int> t, Vector3 a, Vector3 b, Vector3 downhill, float level, float width, float shoreWidth, Color color)
    {
        var lift = new Vector3(0, level + 0.06f, 0);
        a = new Vector3(a.X, 0, a.Z) + lift;
        b = new Vector3(b.X, 0, b.Z) + lift;
        // The band overhangs the segment's ends a little so neighbouring pieces meet without gaps.
        var along = Vector3.Normalize(b - a) * 0.12f;
        a -= along; b += along;
        int i = v.Count;
        var clear = color.WithAlpha(0f);
        v.Add(a - downhill * shoreWidth); c.Add(clear);
        v.Add(b - downhill * shoreWidth); c.Add(clear);
        v.Add(a); c.Add(color);
        v.Add(b); c.Add(color);
        v.Add(a + downhill * width); c.Add(clear);
        v.Add(b + downhill * width); c.Add(clear);
        // Both windings: seen from above whichever way the segment runs.
        int[] quads = { 0, 1, 3, 2, 2, 3, 5, 4 };
        for (int q = 0; q < quads.Length; q += 4)
        {
            int q0 = i + quads[q], q1 = i + quads[q + 1], q2 = i + quads[q + 2], q3 = i + quads[q + 3];
            t.AddRange(new[] { q0, q1, q2, q0, q2, q3, q0, q2, q1, q0, q3, q2 });
        }
    }
}
