using System.Numerics;
using System.Runtime.CompilerServices;
using RMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>GPU copies of part batches' merged meshes, with each vertex's part index in the second
/// texture coordinate (what lit_skinned.vs reads). Uploaded once per merged mesh and version, freed
/// when the merged mesh is gone.</summary>
sealed unsafe class PartBatchMeshes : IDisposable
{
    sealed class Entry
    {
        public RMesh mesh;
        public int version;
        public bool flat;
        public WeakReference<Mesh> source = null!;
    }

    readonly List<Entry> _all = new();
    // Keyed by the merged mesh itself: GpuMeshes owns Mesh.gpuHandle.
    readonly ConditionalWeakTable<Mesh, Entry> _byMesh = new();

    public int uploads { get; private set; }

    /// <summary>The uploaded merged mesh of <paramref name="batch"/> (its far one when <paramref name="far"/>
    /// and it has one). <paramref name="flat"/>: every corner carries its face's normal (for lighting per
    /// vertex); otherwise corners of a part that share position and colour are one vertex with the average normal.</summary>
    public bool TryGet(PartBatch batch, bool far, bool flat, out RMesh gpu)
    {
        gpu = default;
        far &= batch.farMesh != null;
        var m = far ? batch.farMesh : batch.mesh;
        if (m == null) return false;
        if (_byMesh.TryGetValue(m, out var e))
        {
            if (e.version == m.version && e.flat == flat) { gpu = e.mesh; return gpu.VertexCount > 0; }
            if (e.mesh.VertexCount > 0) RL.UnloadMesh(e.mesh);
        }
        else
        {
            e = new Entry { source = new WeakReference<Mesh>(m) };
            _byMesh.Add(m, e);
            _all.Add(e);
        }
        e.version = m.version;
        e.flat = flat;
        e.mesh = Upload(m, far ? batch.farVertexParts : batch.vertexParts, flat);
        uploads++;
        gpu = e.mesh;
        return gpu.VertexCount > 0;
    }

    static RMesh Upload(Mesh m, ReadOnlySpan<byte> parts, bool flat)
    {
        var tris = m.triangles;
        int count = tris.Length - tris.Length % 3;
        if (count == 0 || m.vertices.Length == 0 || parts.Length != m.vertices.Length) return default;
        bool hasNormals = m.normals.Length == m.vertices.Length;
        var colors = m.colors;

        var pos = new List<Vector3>(count); var nor = new List<Vector3>(count); var col = new List<Color>(count); var part = new List<byte>(count);
        var idx = new int[count];
        // Corners of one part that agree on position and colour (and, for faces, normal) are one vertex.
        var index = new Dictionary<(Vector3, Vector3, Color, byte), int>(count);
        for (int i = 0; i < count; i += 3)
        {
            var face = Vector3.Zero;
            if (flat)
            {
                // The face's normal as the renderer's face copies take it (the engine's clockwise front).
                Vector3 a = m.vertices[tris[i]], b = m.vertices[tris[i + 1]], c = m.vertices[tris[i + 2]];
                face = MathX.NormalizeSafe(Vector3.Cross(b - a, c - a));
                if (face == Vector3.Zero) face = Vector3.UnitY;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                var key = (m.vertices[v], face, colors?[v] ?? Color.white, parts[v]);
                if (!index.TryGetValue(key, out int at))
                {
                    at = pos.Count;
                    index[key] = at;
                    pos.Add(key.Item1); nor.Add(Vector3.Zero); col.Add(key.Item3); part.Add(key.Item4);
                }
                nor[at] += flat ? face : hasNormals ? m.normals[v] : Vector3.UnitY;
                idx[i + k] = at;
            }
        }
        // PartBatch keeps its corners within 16-bit indices.
        if (pos.Count > ushort.MaxValue) return default;
        int vc = pos.Count;
        var r = new RMesh(vc, count / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocTexCoords2(); r.AllocIndices();
        var P = r.VerticesAs<float>(); var N = r.NormalsAs<float>(); var C = r.ColorsAs<byte>(); var T = r.TexCoords2As<float>();
        for (int i = 0; i < vc; i++)
        {
            var p = pos[i]; var n = MathX.NormalizeSafe(nor[i]); var c = col[i];
            if (n == Vector3.Zero) n = Vector3.UnitY;
            P[i * 3] = p.X; P[i * 3 + 1] = p.Y; P[i * 3 + 2] = p.Z;
            N[i * 3] = n.X; N[i * 3 + 1] = n.Y; N[i * 3 + 2] = n.Z;
            C[i * 4] = GpuMeshes.ToByte(c.r); C[i * 4 + 1] = GpuMeshes.ToByte(c.g); C[i * 4 + 2] = GpuMeshes.ToByte(c.b); C[i * 4 + 3] = GpuMeshes.ToByte(c.a);
            T[i * 2] = part[i]; T[i * 2 + 1] = 0f;
        }
        var I = r.IndicesAs<ushort>();
        for (int i = 0; i < count; i++) I[i] = (ushort)idx[i];
        RL.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>Frees GPU copies of merged meshes nobody holds any more.</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var e = _all[i];
            if (e.source.TryGetTarget(out _)) continue;
            if (e.mesh.VertexCount > 0) RL.UnloadMesh(e.mesh);
            e.mesh = default;
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
            freed++;
        }
        return freed;
    }

    public void Dispose()
    {
        foreach (var e in _all) if (e.mesh.VertexCount > 0) RL.UnloadMesh(e.mesh);
        _all.Clear();
    }
}
