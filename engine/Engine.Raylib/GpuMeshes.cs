using System.Numerics;
using RMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>GPU copies of engine meshes, uploaded once per mesh version and kept in
/// <see cref="Mesh.gpuHandle"/>. Meshes go up indexed with merged corners (unindexed past raylib's
/// 16-bit index range).</summary>
sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        public RMesh mesh;
        public int version;
        public GpuMeshes? owner;
        /// <summary>The engine mesh, held weakly so that a dropped mesh frees its GPU copy at the next sweep.</summary>
        public WeakReference<Mesh>? source;
    }

    readonly List<Entry> _all = new();

    public int uploads { get; private set; }

    /// <summary>The uploaded mesh, or false for a mesh with no triangles.</summary>
    public bool TryGet(Mesh m, out RMesh gpu)
    {
        if (m.gpuHandle is Entry e && e.owner == this)
        {
            if (e.version == m.version) { gpu = e.mesh; return e.mesh.VertexCount > 0; }
            RL.UnloadMesh(e.mesh);
            e.mesh = default;
        }
        else
        {
            e = new Entry { owner = this, source = new WeakReference<Mesh>(m) };
            _all.Add(e);
            m.gpuHandle = e;
        }
        e.version = m.version;
        e.mesh = Upload(m);
        uploads++;
        gpu = e.mesh;
        return e.mesh.VertexCount > 0;
    }

    static RMesh Upload(Mesh m)
    {
        var tris = m.triangles;
        int count = tris.Length - tris.Length % 3;
        if (count == 0 || m.vertices.Length == 0) return default;
        bool hasNormals = m.normals.Length == m.vertices.Length;
        bool hasColors = m.colors != null && m.colors.Length == m.vertices.Length;

        // Flat shading comes from the shader, so per-face copies of a corner can be merged again:
        // one vertex per distinct (position, colour), its normal the average of the copies (what a
        // smooth-shaded material shows). Far fewer vertices for the vertex stage.
        var index = new Dictionary<(Vector3, Color), int>(count);
        var pos = new List<Vector3>(count); var nor = new List<Vector3>(count); var col = new List<Color>(count);
        var idx = new int[count];
        for (int i = 0; i < count; i++)
        {
            int v = tris[i];
            var key = (m.vertices[v], hasColors ? m.colors![v] : Color.white);
            if (!index.TryGetValue(key, out int at))
            {
                at = pos.Count;
                index[key] = at;
                pos.Add(key.Item1); nor.Add(Vector3.Zero); col.Add(key.Item2);
            }
            nor[at] += hasNormals ? m.normals[v] : Vector3.UnitY;
            idx[i] = at;
        }
        bool indexed = pos.Count <= ushort.MaxValue;
        int vc = indexed ? pos.Count : count;
        var r = new RMesh(vc, count / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors();
        if (indexed) r.AllocIndices();
        var P = r.VerticesAs<float>(); var N = r.NormalsAs<float>(); var C = r.ColorsAs<byte>();
        for (int i = 0; i < vc; i++)
        {
            int s = indexed ? i : idx[i];
            var p = pos[s]; var n = MathX.NormalizeSafe(nor[s]); var c = col[s];
            if (n == Vector3.Zero) n = Vector3.UnitY;
            P[i * 3] = p.X; P[i * 3 + 1] = p.Y; P[i * 3 + 2] = p.Z;
            N[i * 3] = n.X; N[i * 3 + 1] = n.Y; N[i * 3 + 2] = n.Z;
            C[i * 4] = ToByte(c.r); C[i * 4 + 1] = ToByte(c.g); C[i * 4 + 2] = ToByte(c.b); C[i * 4 + 3] = ToByte(c.a);
        }
        if (indexed)
        {
            var I = r.IndicesAs<ushort>();
            for (int i = 0; i < count; i++) I[i] = (ushort)idx[i];
        }
        RL.UploadMesh(ref r, false);
        return r;
    }

    public static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Frees GPU copies of meshes nobody holds any more.</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var e = _all[i];
            if (e.source != null && e.source.TryGetTarget(out _)) continue;
            if (e.mesh.VertexCount > 0) RL.UnloadMesh(e.mesh);
            e.mesh = default;
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
            freed++;
        }
        return freed;
    }

    public int count => _all.Count;

    public void Dispose()
    {
        foreach (var e in _all) if (e.mesh.VertexCount > 0) RL.UnloadMesh(e.mesh);
        _all.Clear();
    }
}
