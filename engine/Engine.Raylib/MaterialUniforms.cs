using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Sets a GPU program's material-property uniforms (those named '_…') for each draw: the
/// property block's value, else the material's, else the default the shader declares. GL keeps
/// uniform values per program, so a property one material leaves out must be put back to its
/// default, never left at what the previous draw set. Values are cached per program and only sent
/// when they change.</summary>
sealed unsafe class MaterialUniforms
{
    sealed class Slot
    {
        public string name = "";
        public int loc;
        public ShaderUniformDataType type;
        public Vector4 fallback, last;
        public bool sent;
    }

    readonly string _dir;
    readonly Dictionary<uint, Slot[]> _byProgram = new();

    public MaterialUniforms(string shaderDir) { _dir = shaderDir; }

    Slot[] SlotsOf(ShaderProgram p)
    {
        var id = p.shader.Id;
        if (_byProgram.TryGetValue(id, out var slots)) return slots;
        var list = new List<Slot>();
        if (!p.isDefault && p.file != null)
        {
            try
            {
                string src = "";
                var vs = Path.Combine(_dir, p.file + ".vs");
                if (File.Exists(vs)) src += ShaderSource.Expand(File.ReadAllText(vs), _dir) + "\n";
                src += ShaderSource.Expand(File.ReadAllText(Path.Combine(_dir, p.file + ".fs")), _dir);
                foreach (var prop in ShaderSource.Properties(src))
                {
                    // Drawn as colDiffuse; set by image copies themselves.
                    if (prop.name is "_BaseColor" or "_MainTex_TexelSize") continue;
                    int loc = RL.GetShaderLocation(p.shader, prop.name);
                    if (loc >= 0) list.Add(new Slot { name = prop.name, loc = loc, type = prop.type, fallback = prop.fallback });
                }
            }
            catch (IOException) { }
        }
        slots = list.ToArray();
        _byProgram[id] = slots;
        return slots;
    }

    /// <summary>Whether the program has material properties at all (the lit one has none).</summary>
    public bool Any(ShaderProgram p) => SlotsOf(p).Length > 0;

    /// <summary>Sets every material property of <paramref name="p"/>; the program must be bound.</summary>
    public void Apply(ShaderProgram p, Material? mat, MaterialPropertyBlock? block)
    {
        var slots = SlotsOf(p);
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            var v = Resolve(s, mat, block);
            if (s.sent && v == s.last) continue;
            s.last = v; s.sent = true;
            switch (s.type)
            {
                case ShaderUniformDataType.Float: { float f = v.X; Rlgl.SetUniform(s.loc, &f, (int)ShaderUniformDataType.Float, 1); break; }
                case ShaderUniformDataType.Vec2: { var f = new Vector2(v.X, v.Y); Rlgl.SetUniform(s.loc, &f, (int)ShaderUniformDataType.Vec2, 1); break; }
                case ShaderUniformDataType.Vec3: { var f = new Vector3(v.X, v.Y, v.Z); Rlgl.SetUniform(s.loc, &f, (int)ShaderUniformDataType.Vec3, 1); break; }
                default: Rlgl.SetUniform(s.loc, &v, (int)ShaderUniformDataType.Vec4, 1); break;
            }
        }
    }

    static Vector4 Resolve(Slot s, Material? mat, MaterialPropertyBlock? block)
    {
        var n = s.name;
        if (s.type == ShaderUniformDataType.Float)
        {
            if (block != null && block.floats.TryGetValue(n, out var bf)) return new Vector4(bf);
            if (mat != null && mat.floats.TryGetValue(n, out var mf)) return new Vector4(mf);
            return s.fallback;
        }
        if (block != null)
        {
            if (block.colors.TryGetValue(n, out var bc)) return new Vector4(bc.r, bc.g, bc.b, bc.a);
            if (block.vectors.TryGetValue(n, out var bv)) return bv;
        }
        if (mat != null)
        {
            if (mat.colors.TryGetValue(n, out var mc)) return new Vector4(mc.r, mc.g, mc.b, mc.a);
            if (mat.vectors.TryGetValue(n, out var mv)) return mv;
        }
        return s.fallback;
    }

    /// <summary>Forgets what was sent (after something else may have set the uniforms).</summary>
    public void Invalidate()
    {
        foreach (var slots in _byProgram.Values) foreach (var s in slots) s.sent = false;
    }
}
