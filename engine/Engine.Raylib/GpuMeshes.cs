using System.Numerics;
using RMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>GPU copies of engine meshes, uploaded once per mesh version and kept in
/// <see cref="Mesh.gpuHandle"/>. Meshes go up indexed with merged corners (unindexed past raylib's
/// 16-bit index range); shaders that light per vertex take a second copy for flat shading, in
/// which each face's provoking corner carries the face's normal.</summary>
sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        public RMesh mesh;
        public int version;
        /// <summary>The face-normal copy, made on first use; <see cref="facesVersion"/> -1 while there is none.</summary>
        public RMesh faces;
        public int facesVersion = -1;
        public GpuMeshes? owner;
        /// <summary>The engine mesh, held weakly so that a dropped mesh frees its GPU copy at the next sweep.</summary>
        public WeakReference<Mesh>? source;
    }

    readonly List<Entry> _all = new();

    public int uploads { get; private set; }

    /// <summary>The uploaded mesh (its face-normal copy when <paramref name="faces"/>), or false for a
    /// mesh with no triangles.</summary>
    public bool TryGet(Mesh m, bool faces, out RMesh gpu)
    {
        if (!TryGet(m, out gpu)) return false;
        if (!faces) return true;
        var e = (Entry)m.gpuHandle!;
        if (e.facesVersion != m.version)
        {
            if (e.facesVersion >= 0 && e.faces.VertexCount > 0) RL.UnloadMesh(e.faces);
            e.faces = UploadFaces(m);
            e.facesVersion = m.version;
            uploads++;
        }
        gpu = e.faces;
        return gpu.VertexCount > 0;
    }

    /// <summary>The uploaded mesh, or false for a mesh with no triangles.</summary>
    public bool TryGet(Mesh m, out RMesh gpu)
    {
        if (m.gpuHandle is Entry e && e.owner == this)
        {
            if (e.version == m.version) { gpu = e.mesh; return e.mesh.VertexCount > 0; }
            RL.UnloadMesh(e.mesh);
            e.mesh = default;
            Free(e, faces: true);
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
        for (int i = 0; i < nor.Count; i++)
        {
            var n = MathX.NormalizeSafe(nor[i]);
            nor[i] = n == Vector3.Zero ? Vector3.UnitY : n;
        }
        return Pack(pos, nor, col, idx, faceCorner: false);
    }

    /// <summary>Uploads vertices <paramref name="pos"/>/<paramref name="nor"/>/<paramref name="col"/> and
    /// corners <paramref name="idx"/>, indexed while 16-bit indices reach; past that every corner gets
    /// its own copy, its normal and colour those of its own vertex or, with
    /// <paramref name="faceCorner"/>, of its face's last corner.</summary>
    static RMesh Pack(List<Vector3> pos, List<Vector3> nor, List<Color> col, int[] idx, bool faceCorner)
    {
        int count = idx.Length;
        bool indexed = pos.Count <= ushort.MaxValue;
        int vc = indexed ? pos.Count : count;
        var r = new RMesh(vc, count / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors();
        if (indexed) r.AllocIndices();
        var P = r.VerticesAs<float>(); var N = r.NormalsAs<float>(); var C = r.ColorsAs<byte>();
        for (int i = 0; i < vc; i++)
        {
            int sp = indexed ? i : idx[i], sa = indexed ? i : faceCorner ? idx[i - i % 3 + 2] : sp;
            var p = pos[sp]; var n = nor[sa]; var c = col[sa];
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

    /// <summary>The flat-shading copy: every face owns its last corner (GL's provoking vertex), which
    /// carries the face's normal and colour for the shader's flat-interpolated light; the other two
    /// corners only place the face, so any vertex at that position serves. About one vertex per face
    /// to shade, against three for faces wholly apart. The face normal follows the winding the engine
    /// calls front (clockwise seen from outside).</summary>
    static RMesh UploadFaces(Mesh m)
    {
        var tris = m.triangles;
        int count = tris.Length - tris.Length % 3;
        if (count == 0 || m.vertices.Length == 0) return default;
        bool hasColors = m.colors != null && m.colors.Length == m.vertices.Length;
        int faces = count / 3;
        var pos = new List<Vector3>(faces + faces / 2); var nor = new List<Vector3>(pos.Capacity); var col = new List<Color>(pos.Capacity);
        var at = new Dictionary<Vector3, int>(faces);
        var idx = new int[count];
        for (int t = 0; t < count; t += 3)
        {
            Vector3 a = m.vertices[tris[t]], b = m.vertices[tris[t + 1]], c = m.vertices[tris[t + 2]];
            var n = MathX.NormalizeSafe(Vector3.Cross(b - a, c - a));
            if (n == Vector3.Zero) n = Vector3.UnitY;
            idx[t + 2] = pos.Count;
            at.TryAdd(c, pos.Count);
            pos.Add(c); nor.Add(n); col.Add(hasColors ? m.colors![tris[t + 2]] : Color.white);
        }
        for (int t = 0; t < count; t += 3)
            for (int k = 0; k < 2; k++)
            {
                var p = m.vertices[tris[t + k]];
                if (!at.TryGetValue(p, out int v))
                {
                    v = pos.Count;
                    at[p] = v;
                    pos.Add(p); nor.Add(Vector3.UnitY); col.Add(Color.white);
                }
                idx[t + k] = v;
            }
        return Pack(pos, nor, col, idx, faceCorner: true);
    }

    static void Free(Entry e, bool faces)
    {
        if (faces && e.facesVersion >= 0 && e.faces.VertexCount > 0) RL.UnloadMesh(e.faces);
        if (faces) { e.faces = default; e.facesVersion = -1; }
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
            Free(e, faces: true);
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
            freed++;
        }
        return freed;
    }

    public int count => _all.Count;

    public void Dispose()
    {
        foreach (var e in _all)
        {
            if (e.mesh.VertexCount > 0) RL.UnloadMesh(e.mesh);
            Free(e, faces: true);
        }
        _all.Clear();
    }
}
