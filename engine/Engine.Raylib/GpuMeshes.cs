using RMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>GPU copies of engine meshes, uploaded once per mesh version and kept in
/// <see cref="Mesh.gpuHandle"/>. Meshes go up unindexed (raylib's indices are 16-bit) with their
/// per-face vertices, normals and colours.</summary>
sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        public RMesh mesh;
        public int version;
        public GpuMeshes? owner;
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
            e = new Entry { owner = this };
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
        var r = new RMesh(count, count / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors();
        var pos = r.VerticesAs<float>(); var nor = r.NormalsAs<float>(); var col = r.ColorsAs<byte>();
        bool hasNormals = m.normals.Length == m.vertices.Length;
        bool hasColors = m.colors != null && m.colors.Length == m.vertices.Length;
        for (int i = 0; i < count; i++)
        {
            int v = tris[i];
            var p = m.vertices[v];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            var n = hasNormals ? m.normals[v] : System.Numerics.Vector3.UnitY;
            nor[i * 3] = n.X; nor[i * 3 + 1] = n.Y; nor[i * 3 + 2] = n.Z;
            var c = hasColors ? m.colors![v] : Color.white;
            col[i * 4] = ToByte(c.r); col[i * 4 + 1] = ToByte(c.g); col[i * 4 + 2] = ToByte(c.b); col[i * 4 + 3] = ToByte(c.a);
        }
        RL.UploadMesh(ref r, false);
        return r;
    }

    public static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _all) if (e.mesh.VertexCount > 0) RL.UnloadMesh(e.mesh);
        _all.Clear();
    }
}
