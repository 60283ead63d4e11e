/*
 * Checks that generated meshes are sound by walking their triangle lists. Two theories share the
 * Primitives rows: one passes each mesh to Outward, which tests faces and vertex normals against
 * an inside point, the other to Closed, which matches edges between neighbouring triangles.
 * Details feeds both with the full mesh and, where there is one, its coarse version. The remaining
 * tests cover merging meshes under a transform and the distance at which the coarse version takes
 * over.
 */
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
        // Each data row carries three values for two theories, so each theory discards the one it
        // has no use for.
        _ = closed;
        foreach (var m in Details(type)) Outward(type, inside, m);
    }

    /// <summary>The primitive and, for round ones, its coarse stand-in: both must be sound solids.</summary>
    static IEnumerable<Mesh> Details(PrimitiveType type)
    {
        var m = MeshBuilder.Build(type);
        yield return m;
        if (m.coarse != null) yield return m.coarse;
    }

    static void Outward(PrimitiveType type, Vector3 inside, Mesh m)
    {
        // Indices are read in threes below, and an empty list would pass the loop without checking
        // anything.
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            // The cross product points to the side from which a, b, c run in the front-facing
            // order, and its length is twice the triangle's area. A sliver must be ruled out
            // first, because its direction means nothing.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{type}: triangle {t / 3} is degenerate");
            var centroid = (a + b + c) / 3f;
            // The vector from the inside point to the centroid must lie on the same side as the
            // face normal. This holds for a whole solid only if the inside point is behind the
            // plane of every face.
            Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"{type}: triangle {t / 3} at {centroid} faces inward");
            for (int k = 0; k < 3; k++)
            {
                var n = m.normals[m.triangles[t + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0, $"{type}: vertex normal {n} of triangle {t / 3} disagrees with its face");
            }
        }
    }

    /// <summary>Placements a merged mesh takes its parts with: stretched and turned, and mirrored (which turns the winding over).</summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "stretched and turned", Matrix4x4.CreateScale(2f, 0.5f, 3f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4, 1, -2) },
        { "mirrored", Matrix4x4.CreateScale(-1.5f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 2, 5) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void An_appended_mesh_keeps_its_faces_outward_and_takes_the_tint(string placement, Matrix4x4 world)
    {
        var b = new MeshBuilder();
        var tint = new Color(0.8f, 0.4f, 0.2f);
        b.Append(Mesh.Primitive(PrimitiveType.Wedge), world, tint);
        // Matrices apply left to right here, so the box is moved down by 10 before the placement.
        // Mirrored, its centre goes from (0, -10, 0) to (0, -8, 5), the same point the box check
        // below derives.
        b.Append(Mesh.Primitive(PrimitiveType.Box), Matrix4x4.CreateTranslation(0, -10, 0) * world, tint);
        var m = b.ToMesh(placement);
        Assert.Equal(b.vertexCount, m.vertexCount);
        Assert.All(m.colors!, c => Assert.Equal(tint, c));
        // Each part faces away from its own inside: split the merged mesh back by vertex ranges.
        int wedge = Mesh.Primitive(PrimitiveType.Wedge).vertexCount;
        Outward(PrimitiveType.Wedge, Vector3.Transform(new Vector3(0, -0.2f, 0.2f), world), Part(m, 0, wedge));
        Outward(PrimitiveType.Box, Vector3.Transform(new Vector3(0, -10, 0), world), Part(m, wedge, m.vertexCount));
    }

    /// <summary>
    /// The vertex arrays are kept whole so that the indices stay valid. Testing the first index is
    /// enough as long as no triangle mixes vertices of two appended parts.
    /// </summary>
    static Mesh Part(Mesh m, int from, int to) => new()
    {
        vertices = m.vertices, normals = m.normals,
        triangles = m.triangles.Chunk(3).Where(t => t[0] >= from && t[0] < to).SelectMany(t => t).ToArray(),
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Winding_is_consistent_and_closed_solids_have_no_holes(PrimitiveType type, Vector3 inside, bool closed)
    {
        _ = inside;
        foreach (var m in Details(type)) Closed(type, closed, m);
    }

    static void Closed(PrimitiveType type, bool closed, Mesh m)
    {
        // Vertices are split per face, so edges are matched by position.
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        // Counts each edge by its start and end position. Coordinates are rounded to steps of
        // 0.0001, so 0.5 becomes 5000 and split vertices at one place share a key.
        var directed = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int t = 0; t < m.triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the triangle: for k = 2 the edge runs from the third corner
                // back to the first.
                var e = (Key(m.vertices[m.triangles[t + k]]), Key(m.vertices[m.triangles[t + (k + 1) % 3]]));
                directed[e] = directed.GetValueOrDefault(e) + 1;
            }
        foreach (var (edge, count) in directed)
        {
            // Neighbours with the same winding run along their shared edge in opposite directions,
            // so a repeated direction means one is turned over. The reverse edge is demanded of
            // closed solids only, since a plane or quad has a rim.
            Assert.True(count == 1, $"{type}: edge {edge} is used twice in the same direction (flipped neighbour)");
            if (closed) Assert.True(directed.ContainsKey((edge.Item2, edge.Item1)), $"{type}: edge {edge} has no opposite (hole or T-junction)");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere, true)]
    [InlineData(PrimitiveType.Cylinder, true)]
    [InlineData(PrimitiveType.Cone, true)]
    [InlineData(PrimitiveType.Capsule, true)]
    [InlineData(PrimitiveType.Box, false)]
    [InlineData(PrimitiveType.Wedge, false)]
    public void Round_primitives_give_way_to_a_coarse_stand_in_at_a_distance(PrimitiveType type, bool round)
    {
        var fine = Mesh.Primitive(type);
        Assert.Equal(round, fine.coarse != null);
        // The quality level is global state, so it is put back in the finally block even when an
        // assertion throws.
        int level = QualitySettings.GetQualityLevel();
        try
        {
            foreach (int q in new[] { 0, 1, 2 })
            {
                QualitySettings.SetQualityLevel(q);
                float far = QualitySettings.coarseMeshDistance;
                // The switch distance itself already belongs to the coarse mesh; just below it the
                // fine one is still returned. Meshes without a coarse version return themselves at
                // both distances.
                Assert.Same(fine, fine.ForDistance(far - 0.01f));
                Assert.Same(round ? fine.coarse : fine, fine.ForDistance(far));
            }
        }
        finally { QualitySettings.SetQualityLevel(level); }
        if (!round) return;
        var coarse = fine.coarse!;
        // Coarse must have fewer than two thirds of the fine triangles: against 300 fine ones, 199
        // pass and 200 fail.
        Assert.True(coarse.triangles.Length * 3 < fine.triangles.Length * 2, $"{coarse.triangles.Length / 3} vs {fine.triangles.Length / 3} triangles");
        // Same size, so switching does not make it jump.
        Assert.True(Vector3.Distance(fine.bounds.size, coarse.bounds.size) < 0.15f, $"{fine.bounds.size} vs {coarse.bounds.size}");
        // One step down only.
        Assert.Null(coarse.coarse);
    }
}
