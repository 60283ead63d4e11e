using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A shape painted over a terrain, in the coordinates of the terrain's <c>origin</c> (its parent's space):
/// a path (a polyline with a width), an area (a polygon) or a disc. Its edge is soft over <see cref="soft"/>
/// metres and may wander by up to <see cref="wobble"/> metres, so paths, lawns and sand read as painted
/// shapes rather than as the grid's cells.</summary>
public sealed class TerrainShape
{
    public enum Kind { Path, Area, Disc }

    public Kind kind;
    /// <summary>The path's points, the area's corners, or the disc's centre (one point), as x, z.</summary>
    public Vector2[] points = Array.Empty<Vector2>();
    /// <summary>A path's full width.</summary>
    public float width = 1.5f;
    /// <summary>A disc's radius.</summary>
    public float radius = 2f;
    public Color color = Color.white;
    /// <summary>The surface of the cells whose centre the shape covers; null keeps theirs.</summary>
    public string? surface;
    /// <summary>Width of the edge's blend; 0 = one paint step.</summary>
    public float soft;
    /// <summary>How far the edge wanders in and out.</summary>
    public float wobble;
    // The least and most coverage over the cell being painted (scratch of TerrainPaint).
    internal float _lo, _hi;

    /// <summary>Signed distance from the shape's edge (negative inside), without the wobble.</summary>
    public float Distance(Vector2 p)
    {
        switch (kind)
        {
            case Kind.Disc: return Vector2.Distance(p, points[0]) - radius;
            case Kind.Path:
            {
                float best = float.MaxValue;
                if (points.Length == 1) best = Vector2.Distance(p, points[0]);
                for (int i = 0; i + 1 < points.Length; i++) best = MathF.Min(best, SegmentDistance(p, points[i], points[i + 1]));
                return best - width * 0.5f;
            }
            default:
            {
                float best = float.MaxValue;
                bool inside = false;
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[j]; var b = points[i];
                    best = MathF.Min(best, SegmentDistance(p, a, b));
                    if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
                }
                return inside ? -best : best;
            }
        }
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>How much of the shape's colour a point gets, 0 to 1.</summary>
    public float Coverage(Vector2 p, float step)
    {
        float d = Distance(p);
        if (wobble > 0) d += wobble * Noise(p * 0.6f);
        float s = MathF.Max(soft, step);
        return Math.Clamp(0.5f - d / s, 0f, 1f);
    }

    /// <summary>Smooth value noise in −1..1, the same for every run.</summary>
    static float Noise(Vector2 p)
    {
        float x0 = MathF.Floor(p.X), z0 = MathF.Floor(p.Y);
        float u = p.X - x0, v = p.Y - z0;
        u = u * u * (3 - 2 * u); v = v * v * (3 - 2 * v);
        int ix = (int)x0, iz = (int)z0;
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    static float Hash(int x, int z)
    {
        uint h = (uint)(x * 374761393 + z * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    internal static readonly string[] keys = ["path", "area", "disc", "width", "radius", "color", "surface", "soft", "wobble"];

    /// <summary>One entry of a terrain's <c>"shapes"</c> list.</summary>
    internal static TerrainShape Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ValueReader.Expected("a shape {\"path\": [[x, z], ..], \"width\": 2, \"color\": \"#..\"}", e);
        var s = new TerrainShape();
        int kinds = 0;
        bool coloured = false;
        foreach (var q in e.EnumerateObject())
        {
            switch (q.Name)
            {
                case "path": s.kind = Kind.Path; s.points = (Vector2[])ValueReader.Read(q.Value, typeof(Vector2[]), null, null)!; kinds++; break;
                case "area": s.kind = Kind.Area; s.points = (Vector2[])ValueReader.Read(q.Value, typeof(Vector2[]), null, null)!; kinds++; break;
                case "disc": s.kind = Kind.Disc; s.points = [(Vector2)ValueReader.Read(q.Value, typeof(Vector2), null, null)!]; kinds++; break;
                case "width": s.width = (float)ValueReader.Number(q.Value); break;
                case "radius": s.radius = (float)ValueReader.Number(q.Value); break;
                case "color": s.color = ValueReader.ReadColor(q.Value); coloured = true; break;
                case "surface": s.surface = (string?)ValueReader.Read(q.Value, typeof(string), null, null); break;
                case "soft": s.soft = (float)ValueReader.Number(q.Value); break;
                case "wobble": s.wobble = (float)ValueReader.Number(q.Value); break;
                default:
                    var hint = Suggest.Closest(q.Name, keys);
                    throw new ValueError(hint != null ? $"unknown key '{q.Name}' (did you mean '{hint}'?)" : $"unknown key '{q.Name}'; a shape takes {string.Join(", ", keys)}");
            }
        }
        if (kinds != 1) throw new ValueError("a shape is one of path, area or disc");
        if (!coloured) throw new ValueError("a shape needs a color");
        if (s.kind == Kind.Path && s.points.Length == 0) throw new ValueError("a path needs at least one point");
        if (s.kind == Kind.Area && s.points.Length < 3) throw new ValueError("an area needs at least 3 corners");
        if (s.width <= 0 || s.radius <= 0 || s.soft < 0 || s.wobble < 0) throw new ValueError("width and radius are above 0, soft and wobble not below 0");
        return s;
    }
}

/// <summary>Paints a terrain's shapes into its mesh: cells of one colour keep their two flat triangles;
/// those an edge crosses are split into up to <c>paintDetail × paintDetail</c> quads (fewer for a soft
/// edge) on the cell's own two planes, whose corners carry the blended colours, so the ground's shape
/// and its collider stay the grid's.</summary>
public static class TerrainPaint
{
    static readonly Dictionary<string, Material> s_materials = new();

    /// <summary>The material painted terrains share (per shader): lit smooth, so the colours blend across
    /// each face, while the light stays the face's own (every corner carries its face's normal).</summary>
    public static Material Material(string shader)
    {
        lock (s_materials)
        {
            if (!s_materials.TryGetValue(shader, out var m))
            {
                s_materials[shader] = m = new Material(shader) { name = $"{shader} painted", color = Color.white };
                m.SetFloat("_Smooth", 1f);
            }
            return m;
        }
    }

    public static Mesh BuildMesh(TerrainSpec s)
    {
        if (s.shapes.Count == 0) return HeightGrid.BuildMesh(s.columns, s.rows, s.cell, s.heights, s.cellColors);
        int n = Math.Max(1, s.paintDetail);
        int cols = s.columns, rows = s.rows;
        float step = MathF.Min(s.cell.X, s.cell.Y) / n;
        var b = new MeshBuilder();
        var cs = new Color[(n + 1) * (n + 1)];
        var origin = new Vector2(s.origin.X, s.origin.Z);
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < cols; c++)
            {
                int ci = r * (cols - 1) + c;
                var baseColor = s.cellColors[ci];
                float h00 = s.heights[r * cols + c], h10 = s.heights[r * cols + c + 1];
                float h01 = s.heights[(r + 1) * cols + c], h11 = s.heights[(r + 1) * cols + c + 1];
                Vector3 P(float u, float v) => new((c + u) * s.cell.X,
                    v >= u ? h00 + u * (h11 - h01) + v * (h01 - h00) : h00 + u * (h10 - h00) + v * (h11 - h10),
                    (r + v) * s.cell.Y);

                // The cell's colours at full detail; how finely it needs splitting follows the softest
                // edge that crosses it (a wide blend needs few steps), and one colour needs no split.
                bool uniform = true;
                foreach (var shape in s.shapes) shape._lo = shape._hi = -1f;
                for (int j = 0; j <= n; j++)
                    for (int i = 0; i <= n; i++)
                    {
                        var p = origin + new Vector2((c + (float)i / n) * s.cell.X, (r + (float)j / n) * s.cell.Y);
                        var col = baseColor;
                        foreach (var shape in s.shapes)
                        {
                            float k = shape.Coverage(p, step);
                            if (shape._lo < 0) shape._lo = shape._hi = k;
                            else { shape._lo = MathF.Min(shape._lo, k); shape._hi = MathF.Max(shape._hi, k); }
                            if (k > 0) col = Color.Lerp(col, shape.color, k);
                        }
                        cs[j * (n + 1) + i] = col;
                        if (col != cs[0]) uniform = false;
                    }
                if (uniform)
                {
                    b.WithColor(cs[0]);
                    b.Triangle(P(0, 0), P(0, 1), P(1, 1));
                    b.Triangle(P(0, 0), P(1, 1), P(1, 0));
                    continue;
                }
                int need = 1;
                float side = MathF.Min(s.cell.X, s.cell.Y);
                foreach (var shape in s.shapes)
                    if (shape._hi - shape._lo > 0.002f)
                        need = Math.Max(need, (int)MathF.Ceiling(side * 1.5f / MathF.Max(shape.soft, step)));
                int d = n;
                for (int k = 1; k <= n; k++) if (n % k == 0 && k >= need) { d = k; break; }
                int stride = n / d;
                for (int j = 0; j < d; j++)
                    for (int i = 0; i < d; i++)
                    {
                        float u0 = (float)i / d, u1 = (float)(i + 1) / d, v0 = (float)j / d, v1 = (float)(j + 1) / d;
                        int i0 = i * stride, i1 = (i + 1) * stride, j0 = j * stride, j1 = (j + 1) * stride;
                        Color c00 = cs[j0 * (n + 1) + i0], c10 = cs[j0 * (n + 1) + i1], c01 = cs[j1 * (n + 1) + i0], c11 = cs[j1 * (n + 1) + i1];
                        // Off the cell's diagonal all four corners lie on one plane, so the quad may split
                        // along whichever diagonal joins the closer colours: an edge then runs smooth
                        // instead of zigzagging across the split.
                        if (i != j && Difference(c10, c01) < Difference(c00, c11))
                        {
                            b.Triangle(P(u0, v0), c00, P(u0, v1), c01, P(u1, v0), c10);
                            b.Triangle(P(u0, v1), c01, P(u1, v1), c11, P(u1, v0), c10);
                            continue;
                        }
                        b.Triangle(P(u0, v0), c00, P(u0, v1), c01, P(u1, v1), c11);
                        b.Triangle(P(u0, v0), c00, P(u1, v1), c11, P(u1, v0), c10);
                    }
            }
        return b.ToMesh("Terrain");
    }

    static float Difference(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>The surfaces of the cells whose centre a shape with a surface covers (the last such shape wins).</summary>
    public static void PaintSurfaces(TerrainSpec s)
    {
        int cellCols = s.columns - 1;
        var origin = new Vector2(s.origin.X, s.origin.Z);
        for (int r = 0; r + 1 < s.rows; r++)
            for (int c = 0; c < cellCols; c++)
            {
                var centre = origin + new Vector2((c + 0.5f) * s.cell.X, (r + 0.5f) * s.cell.Y);
                foreach (var shape in s.shapes)
                    if (shape.surface != null && shape.Coverage(centre, 0.01f) >= 0.5f) s.cellSurfaces[r * cellCols + c] = shape.surface;
            }
    }
}
