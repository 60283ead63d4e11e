using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Instanced drawing: the renderers a camera sees that share a mesh and a material (and no
/// property block of their own) go out as one instanced draw of the mesh, their matrices in a vertex
/// buffer, through the instanced form of their program (<see cref="Shaders.Instanced"/>). In software
/// GL each draw costs the main thread several microseconds of state and uniforms; a thousand copies
/// of a crate cost about one. The copies are shaded exactly as single draws would shade them.</summary>
sealed unsafe partial class SceneRenderer
{
    const int GlFloat = 0x1406;

    /// <summary>One instance's matrices, as the instanced program reads them: the model matrix as
    /// matModel's columns, the normal matrix as matNormal's.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Instance { public Matrix4x4 model, normal; }

    sealed class InstanceGroup
    {
        public readonly List<MeshRenderer> renderers = new(64);
        public Mesh mesh = null!;
        public ShaderProgram program = null!;
        public int first;
    }

    readonly Dictionary<(Mesh mesh, Material mat, ShaderProgram program), int> _instanceKeys = new();
    readonly List<InstanceGroup> _instanceGroups = new();
    int _instanceGroupCount;
    int[] _instanceGroupOf = new int[1024];
    Instance[] _instances = new Instance[256];

    /// <summary>Sets <see cref="_instanceGroupOf"/> for the sorted opaque list: the group of each entry
    /// drawn with others of its mesh and material, -1 for one drawn on its own.</summary>
    void GroupInstances()
    {
        _instanceKeys.Clear();
        _instanceGroupCount = 0;
        if (_instanceGroupOf.Length < _opaque.Count) _instanceGroupOf = new int[_opaque.Count * 2];
        for (int i = 0; i < _opaque.Count; i++)
        {
            _instanceGroupOf[i] = -1;
            var (r, mesh, program, _) = _opaque[i];
            var mat = r.sharedMaterial;
            if (mat == null || r.hasPropertyBlock || _shaders.Instanced(program) is not { } instanced) continue;
            if (!_instanceKeys.TryGetValue((mesh, mat, program), out int g))
            {
                g = _instanceGroupCount++;
                if (g == _instanceGroups.Count) _instanceGroups.Add(new InstanceGroup());
                var group = _instanceGroups[g];
                group.renderers.Clear();
                group.mesh = mesh; group.program = instanced; group.first = i;
                _instanceKeys[(mesh, mat, program)] = g;
            }
            _instanceGroups[g].renderers.Add(r);
            _instanceGroupOf[i] = g;
        }
        // A group of one is an ordinary draw.
        for (int i = 0; i < _opaque.Count; i++)
            if (_instanceGroupOf[i] >= 0 && _instanceGroups[_instanceGroupOf[i]].renderers.Count == 1) _instanceGroupOf[i] = -1;
    }

    void DrawInstanced(InstanceGroup group, Vector3 camPos)
    {
        var p = group.program;
        var list = group.renderers;
        var mat = list[0].sharedMaterial;
        if (!Prepare(group.mesh, p, mat, camPos, out var gpu, out _)) return;
        int n = list.Count;
        if (_instances.Length < n) _instances = new Instance[Math.Max(n, _instances.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var model = list[i].transform.localToWorldMatrix;
            Matrix4x4.Invert(model, out var inv);
            // System.Numerics' rows are the attribute's columns: the model matrix goes as it is, the
            // normal matrix (the inverse, in raylib's layout) transposed.
            _instances[i] = new Instance { model = model, normal = Matrix4x4.Transpose(inv) };
        }
        SetColour(p.shader, BaseColor(list[0], mat));
        _uniforms.Apply(p, mat, null);
        if (!Rlgl.EnableVertexArray(gpu.VaoId)) return;
        uint vbo;
        fixed (Instance* data = _instances) vbo = Rlgl.LoadVertexBuffer(data, n * sizeof(Instance), true);
        // A share of the copies per draw, so the flush cadence still hands the rasteriser work early.
        int perDraw = Math.Max(1, FlushCadence.TriangleBudget / Math.Max(1, gpu.TriangleCount));
        for (int start = 0; start < n; start += perDraw)
        {
            int count = Math.Min(perDraw, n - start);
            Point(vbo, ShaderSource.InstanceModelLocation, start * sizeof(Instance));
            Point(vbo, ShaderSource.InstanceNormalLocation, start * sizeof(Instance) + sizeof(Matrix4x4));
            if (gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, count);
            else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, count);
            drawCalls++;
            triangles += gpu.TriangleCount * count;
            Sent(gpu.TriangleCount * count);
        }
        // The mesh's vertex array serves single draws too: leave it as it was.
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.DisableVertexAttribute((uint)ShaderSource.InstanceModelLocation + c);
            Rlgl.DisableVertexAttribute((uint)ShaderSource.InstanceNormalLocation + c);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.UnloadVertexBuffer(vbo);
    }

    /// <summary>Points a mat4 attribute's four columns at <paramref name="offset"/> in the instance buffer, one step per instance.</summary>
    static void Point(uint vbo, int location, int offset)
    {
        Rlgl.EnableVertexBuffer(vbo);
        for (int c = 0; c < 4; c++)
        {
            uint loc = (uint)(location + c);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, sizeof(Instance), offset + c * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }
}
