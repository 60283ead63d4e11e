using System.Numerics;

namespace Engine;

/// <summary>Builds flat-shaded meshes: every face gets its own vertices so lighting shows facets.
/// Triangles wind clockwise seen from outside (the engine's left-handed front face).</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new(), _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();
    Color _color = Color.white;
    bool _useColor;

    public MeshBuilder WithColor(Color c) { _color = c; _useColor = true; return this; }

    /// <summary>A flat triangle a, b, c (clockwise from the front).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = MathX.NormalizeSafe(Vector3.Cross(b - a, c - a));
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(_color); _c.Add(_color); _c.Add(_color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>A flat triangle whose corners carry their own colours (blended across the face).</summary>
    public void Triangle(Vector3 a, Color ca, Vector3 b, Color cb, Vector3 c, Color cc)
    {
        Triangle(a, b, c);
        int i = _c.Count - 3;
        _c[i] = ca; _c[i + 1] = cb; _c[i + 2] = cc;
        _useColor = true;
    }

    /// <summary>A flat quad a, b, c, d (clockwise from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>A triangle with smooth per-vertex normals.</summary>
    public void SmoothTriangle(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
    {
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(na); _n.Add(nb); _n.Add(nc);
        _c.Add(_color); _c.Add(_color); _c.Add(_color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>Vertices added so far (a mesh drawn with 16-bit indices holds at most 65,535).</summary>
    public int vertexCount => _v.Count;

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="world"/>, its colours (white where it has
    /// none) multiplied by <paramref name="tint"/>. A mirroring placement keeps front faces in front.</summary>
    public void Append(Mesh mesh, Matrix4x4 world, Color tint)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool hasNormals = mesh.normals.Length == mesh.vertexCount, hasColors = mesh.colors != null && mesh.colors.Length == mesh.vertexCount;
        int first = _v.Count;
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            _v.Add(Vector3.Transform(mesh.vertices[i], world));
            _n.Add(hasNormals ? MathX.NormalizeSafe(Vector3.TransformNormal(mesh.normals[i], normalMatrix)) : Vector3.UnitY);
            _c.Add(hasColors ? mesh.colors![i] * tint : tint);
        }
        bool mirrored = world.GetDeterminant() < 0;
        int n = mesh.triangles.Length - mesh.triangles.Length % 3;
        for (int i = 0; i < n; i += 3)
        {
            _t.Add(first + mesh.triangles[i]);
            _t.Add(first + mesh.triangles[mirrored ? i + 2 : i + 1]);
            _t.Add(first + mesh.triangles[mirrored ? i + 1 : i + 2]);
        }
        _useColor = true;
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { name = name, vertices = _v.ToArray(), normals = _n.ToArray(), triangles = _t.ToArray(), colors = _useColor ? _c.ToArray() : null };
        m.MarkChanged();
        return m;
    }

    /// <summary>The primitive's mesh; round ones carry a six-sided <see cref="Mesh.coarse"/> stand-in for
    /// a distance, where their facets are a few pixels wide anyway.</summary>
    public static Mesh Build(PrimitiveType type)
    {
        var m = Build(type, 10);
        if (type is PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Cone or PrimitiveType.Capsule)
        {
            m.coarse = Build(type, 6);
            m.coarse.name = type + " (coarse)";
        }
        return m;
    }

    static Mesh Build(PrimitiveType type, int sides)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Box: b.Box(Vector3.Zero, Vector3.One); break;
            case PrimitiveType.Wedge: b.Wedge(); break;
            case PrimitiveType.Sphere: b.Sphere(0.5f, sides, (sides * 3 + 4) / 5, smooth: false); break;
            case PrimitiveType.Cylinder: b.Cylinder(0.5f, 1f, sides); break;
            case PrimitiveType.Cone: b.Cone(0.5f, 1f, sides); break;
            case PrimitiveType.Capsule: b.Capsule(0.5f, 2f, sides); break;
            case PrimitiveType.Plane: b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)); break;
            case PrimitiveType.Quad: b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)); break;
        }
        return b.ToMesh(type.ToString());
    }

    public void Box(Vector3 c, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // front (-Z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // back (+Z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (-X)
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+X)
    }

    /// <summary>A ramp in the unit box: full height at +Z, zero at -Z.</summary>
    public void Wedge()
    {
        Vector3 a = new(-0.5f, -0.5f, -0.5f), b = new(0.5f, -0.5f, -0.5f), c = new(0.5f, -0.5f, 0.5f), d = new(-0.5f, -0.5f, 0.5f);
        Vector3 e = new(-0.5f, 0.5f, 0.5f), f = new(0.5f, 0.5f, 0.5f);
        Quad(a, e, f, b);           // slope
        Quad(d, a, b, c);           // bottom
        Quad(c, f, e, d);           // back
        Triangle(a, d, e);          // left
        Triangle(b, f, c);          // right
    }

    public void Sphere(float r, int seg, int rings, bool smooth)
    {
        Vector3 P(int i, int j)
        {
            float th = MathF.PI * j / rings, ph = MathF.Tau * i / seg;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)) * r;
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < seg; i++)
            {
                Vector3 a = P(i, j), b = P(i + 1, j), c = P(i + 1, j + 1), d = P(i, j + 1);
                if (smooth)
                {
                    if (j != 0) SmoothTriangle(a, Vector3.Normalize(a), b, Vector3.Normalize(b), c, Vector3.Normalize(c));
                    if (j != rings - 1) SmoothTriangle(a, Vector3.Normalize(a), c, Vector3.Normalize(c), d, Vector3.Normalize(d));
                }
                else
                {
                    if (j != 0) Triangle(a, b, c);
                    if (j != rings - 1) Triangle(a, c, d);
                }
            }
    }

    public void Cylinder(float r, float height, int seg)
    {
        float y0 = -height / 2, y1 = height / 2;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            Vector3 p0 = new(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), p1 = new(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            Quad(p0 + new Vector3(0, y0, 0), p0 + new Vector3(0, y1, 0), p1 + new Vector3(0, y1, 0), p1 + new Vector3(0, y0, 0));
            Triangle(new(0, y1, 0), p1 + new Vector3(0, y1, 0), p0 + new Vector3(0, y1, 0));
            Triangle(new(0, y0, 0), p0 + new Vector3(0, y0, 0), p1 + new Vector3(0, y0, 0));
        }
    }

    public void Cone(float r, float height, int seg)
    {
        float y0 = -height / 2, y1 = height / 2;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            Vector3 p0 = new(MathF.Cos(a0) * r, y0, MathF.Sin(a0) * r), p1 = new(MathF.Cos(a1) * r, y0, MathF.Sin(a1) * r);
            Triangle(p0, new(0, y1, 0), p1);
            Triangle(new(0, y0, 0), p0, p1);
        }
    }

    /// <summary>Capsule along Y with total height <paramref name="height"/> and radius <paramref name="r"/>; smooth-shaded.
    /// Two hemispheres joined by a straight band; the pole rows are fans without degenerate triangles.</summary>
    public void Capsule(float r, float height, int seg)
    {
        float half = MathF.Max(0, height / 2 - r);
        int rings = Math.Max(2, seg / 2 / 2 * 2); // even, so the equator is a ring of its own
        // Row k runs 0..rings+1: rows 0..rings/2 are the top hemisphere, rows rings/2+1..rings+1 the bottom one.
        Vector3 P(int i, int k, out Vector3 n)
        {
            bool top = k <= rings / 2;
            int j = top ? k : k - 1;
            float th = MathF.PI * j / rings, ph = MathF.Tau * i / seg;
            n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
            return n * r + new Vector3(0, top ? half : -half, 0);
        }
        for (int k = 0; k <= rings; k++)
            for (int i = 0; i < seg; i++)
            {
                var a = P(i, k, out var na); var b = P(i + 1, k, out var nb); var c = P(i + 1, k + 1, out var nc); var d = P(i, k + 1, out var nd);
                if (k != 0) SmoothTriangle(a, na, b, nb, c, nc);
                if (k != rings) SmoothTriangle(a, na, c, nc, d, nd);
            }
    }
}
