using System.Numerics;

namespace Engine.Tests;

public class MeshBuilderTests
{
    /// <summary>A point inside each primitive, from which every face must point away.</summary>
    public static TheoryData<PrimitiveType, Vector3, bool> Primitives => new()
    {
        { PrimitiveType.Box, Vector3.Zero, true },
        { PrimitiveType.Wedge, new Vector3(0, -0.2f, 0.2f), true },
        { PrimitiveType.Sphere, Vector3.Zero, true },
        { PrimitiveType.Cylinder, Vector3.Zero, true },
        { PrimitiveType.Cone, Vector3.Zero, true },
        { PrimitiveType.Capsule, Vector3.Zero, true },
        // Open surfaces: the front of a plane faces up, the front of a quad faces a camera looking along +Z.
        { PrimitiveType.Plane, new Vector3(0, -1, 0), false },
        { PrimitiveType.Quad, new Vector3(0, 0, 1), false },
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Faces_point_outward_and_vertex_normals_agree(PrimitiveType type, Vector3 inside, bool closed)
    {
        _ = closed;
        var m = MeshBuilder.Build(type);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{type}: triangle {t / 3} is degenerate");
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"{type}: triangle {t / 3} at {centroid} faces inward");
            for (int k = 0; k < 3; k++)
            {
                var n = m.normals[m.triangles[t + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0, $"{type}: vertex normal {n} of triangle {t / 3} disagrees with its face");
            }
        }
    }

    [Theory, MemberData(nameof(Primitives))]
    public void Winding_is_consistent_and_closed_solids_have_no_holes(PrimitiveType type, Vector3 inside, bool closed)
    {
        _ = inside;
        var m = MeshBuilder.Build(type);
        // Vertices are split per face, so edges are matched by position.
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        var directed = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int t = 0; t < m.triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (Key(m.vertices[m.triangles[t + k]]), Key(m.vertices[m.triangles[t + (k + 1) % 3]]));
                directed[e] = directed.GetValueOrDefault(e) + 1;
            }
        foreach (var (edge, count) in directed)
        {
            Assert.True(count == 1, $"{type}: edge {edge} is used twice in the same direction (flipped neighbour)");
            if (closed) Assert.True(directed.ContainsKey((edge.Item2, edge.Item1)), $"{type}: edge {edge} has no opposite (hole or T-junction)");
        }
    }
}
