using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>A loaded GPU program with a raylib material to draw meshes with, and the locations of
/// the engine's uniforms (-1 where a shader does not use one).</summary>
sealed class ShaderProgram
{
    public string name = "";
    /// <summary>The content/shaders file the GPU program was compiled from (null for raylib's default).</summary>
    public string? file;
    public RMaterial material;
    public bool isDefault;
    /// <summary>Draw with the lit program in its unlit mode.</summary>
    public bool unlit;
    /// <summary>flatShading: flat shading per pixel from derivatives; faceShading: a vertex-lit program,
    /// flat shading from the mesh's face-normal copy.</summary>
    public int lightDir = -1, lightColor = -1, ambientColor = -1, viewPos = -1, viewDir = -1, fogColor = -1, fogRange = -1, fogEnabled = -1,
        unlitLoc = -1, flatShading = -1, faceShading = -1, time = -1, viewProjection = -1,
        /// <summary>The see-through pass switch of the lit program (lit.fs), -1 elsewhere.</summary>
        seeThrough = -1;
    public Shader shader => material.Shader;
    /// <summary>An instanced variant (<see cref="Shaders.Instanced"/>): matModel and matNormal come per
    /// instance, at <see cref="ShaderSource.InstanceModelLocation"/> and <see cref="ShaderSource.InstanceNormalLocation"/>.</summary>
    public bool isInstanced;
    internal ShaderProgram? instanced;
    internal bool instancedTried;
    readonly Dictionary<string, int> _locs = new();

    /// <summary>Location of a material property's uniform (same name), -1 when the shader has none.</summary>
    public int Location(string property)
    {
        if (!_locs.TryGetValue(property, out int loc)) _locs[property] = loc = isDefault ? -1 : RL.GetShaderLocation(shader, property);
        return loc;
    }
}

/// <summary>Shaders by material shader name, loaded from content/shaders/&lt;name&gt;.vs/.fs on first use.
/// A failed load is one warning naming the file; the draw falls back to the lit program, and the lit
/// program itself to raylib's default shader.</summary>
sealed unsafe class Shaders : IDisposable
{
    readonly Dictionary<string, ShaderProgram> _byName = new(StringComparer.OrdinalIgnoreCase);
    readonly List<ShaderProgram> _owned = new();
    readonly List<Shader> _loose = new();
    readonly Dictionary<uint, ShaderProgram?> _instancedById = new();
    readonly string _dir;
    ShaderProgram? _lit;

    public Shaders(string contentPath) { _dir = Path.Combine(contentPath, "shaders"); }

    public ShaderProgram lit => _lit ??= LoadLit();

    /// <summary>The lit program that shades per vertex, which the renderer draws "Lit" meshes with; null
    /// when it does not compile (the per-pixel one serves then).</summary>
    public ShaderProgram? litPerVertex
    {
        get
        {
            if (_litVertexTried) return _litVertex;
            _litVertexTried = true;
            if (!lit.isDefault && Load("lit_vertex", out var p)) { p.name = "Lit"; _litVertex = p; }
            return _litVertex;
        }
    }
    ShaderProgram? _litVertex;
    bool _litVertexTried;

    ShaderProgram LoadLit() => Load("lit", out var p) ? p : Fallback("Lit", isDefault: true);

    public ShaderProgram Get(string name)
    {
        if (_byName.TryGetValue(name, out var p)) return p;
        if (name.Equals("Lit", StringComparison.OrdinalIgnoreCase)) p = lit;
        else if (File.Exists(Path.Combine(_dir, name.ToLowerInvariant() + ".fs")))
            p = Load(name.ToLowerInvariant(), out var loaded) ? loaded : Wrap(lit, name, unlit: false);
        else if (name.Equals("Unlit", StringComparison.OrdinalIgnoreCase)) p = Wrap(lit, name, unlit: true);
        else
        {
            Log.WarningOnce($"shader '{name}': {Path.Combine(_dir, name.ToLowerInvariant() + ".fs")} not found; drawing with Lit");
            p = Wrap(lit, name, unlit: false);
        }
        _byName[name] = p;
        return p;
    }

    static ShaderProgram Wrap(ShaderProgram source, string name, bool unlit)
    {
        // Shares the GPU program and material; only the unlit switch differs.
        return new ShaderProgram
        {
            name = name, file = source.file, material = source.material, isDefault = source.isDefault, unlit = unlit,
            lightDir = source.lightDir, lightColor = source.lightColor, ambientColor = source.ambientColor, viewPos = source.viewPos, viewDir = source.viewDir,
            fogColor = source.fogColor, fogRange = source.fogRange, fogEnabled = source.fogEnabled, unlitLoc = source.unlitLoc, seeThrough = source.seeThrough,
            flatShading = source.flatShading, faceShading = source.faceShading, time = source.time, viewProjection = source.viewProjection,
            isInstanced = source.isInstanced,
        };
    }

    ShaderProgram Fallback(string name, bool isDefault)
    {
        var p = new ShaderProgram { name = name, material = RL.LoadMaterialDefault(), isDefault = isDefault };
        _owned.Add(p);
        return p;
    }

    /// <summary>Compiles content/shaders/&lt;file&gt;.fs (and .vs when present; raylib's default vertex
    /// shader otherwise). A failure is one warning naming the file and what is used instead.</summary>
    public bool TryCompile(string file, string instead, out Shader shader) => TryCompile(file, instead, null, out shader);

    bool TryCompile(string file, string instead, Func<string, string?>? vertexVariant, out Shader shader)
    {
        shader = default;
        string vsPath = Path.Combine(_dir, file + ".vs"), fsPath = Path.Combine(_dir, file + ".fs");
        string? vs = null, fs;
        try
        {
            if (File.Exists(vsPath)) vs = ShaderSource.Expand(File.ReadAllText(vsPath), _dir);
            fs = ShaderSource.Expand(File.ReadAllText(fsPath), _dir);
            if (vertexVariant != null && (vs == null || (vs = vertexVariant(vs)) == null)) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"shader {fsPath}: cannot read ({e.Message}); using {instead}");
            return false;
        }
        var lines = new List<string>();
        RaylibLog.capture = lines;
        try { shader = RL.LoadShaderFromMemory(vs, fs); }
        finally { RaylibLog.capture = null; }
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            var why = lines.LastOrDefault(l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("ailed", StringComparison.Ordinal)) ?? "compile or link failed";
            Log.Warning($"shader {fsPath}: {why.Trim()}; using {instead}");
            shader = default;
            return false;
        }
        foreach (var l in lines) Log.Debug("raylib: " + l);
        _loose.Add(shader);
        return true;
    }

    /// <summary>The variant of <paramref name="p"/> that draws many copies of a mesh in one instanced
    /// draw, or null when its vertex program cannot take its transforms per instance (see
    /// <see cref="ShaderSource.Instanced"/>) or is raylib's default. Made once per program.</summary>
    public ShaderProgram? Instanced(ShaderProgram p)
    {
        if (p.instancedTried) return p.instanced;
        p.instancedTried = true;
        if (p.isDefault || p.file == null || p.isInstanced) return null;
        // Programs that share a GPU program (wraps) share its instanced one, with their own switches.
        if (!_instancedById.TryGetValue(p.shader.Id, out var gpu))
        {
            gpu = Load(p.file, out var inst, ShaderSource.Instanced, "single draws") ? inst : null;
            if (gpu != null) gpu.isInstanced = true;
            _instancedById[p.shader.Id] = gpu;
        }
        return p.instanced = gpu == null ? null : Wrap(gpu, p.name, p.unlit);
    }

    bool Load(string file, out ShaderProgram program, Func<string, string?>? vertexVariant = null, string? instead = null)
    {
        program = null!;
        if (!TryCompile(file, instead ?? (file == "lit" ? "raylib's default shader" : "Lit"), vertexVariant, out var shader)) return false;
        _loose.Remove(shader);
        var mat = RL.LoadMaterialDefault();
        mat.Shader = shader;
        program = new ShaderProgram
        {
            name = file, file = file, material = mat,
            lightDir = RL.GetShaderLocation(shader, "lightDir"), lightColor = RL.GetShaderLocation(shader, "lightColor"),
            ambientColor = RL.GetShaderLocation(shader, "ambientColor"), viewPos = RL.GetShaderLocation(shader, "viewPos"),
            viewDir = RL.GetShaderLocation(shader, "viewDir"),
            fogColor = RL.GetShaderLocation(shader, "fogColor"), fogRange = RL.GetShaderLocation(shader, "fogRange"),
            fogEnabled = RL.GetShaderLocation(shader, "fogEnabled"), unlitLoc = RL.GetShaderLocation(shader, "unlit"),
            flatShading = RL.GetShaderLocation(shader, "flatShading"), faceShading = RL.GetShaderLocation(shader, "faceShading"), time = RL.GetShaderLocation(shader, "time"),
            viewProjection = RL.GetShaderLocation(shader, "viewProjection"), seeThrough = RL.GetShaderLocation(shader, "seeThroughPass"),
        };
        _owned.Add(program);
        return true;
    }

    public static void Set(Shader s, int loc, float v) { if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    public static void Set(Shader s, int loc, Vector2 v) { if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    public static void Set(Shader s, int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    public static void Set(Shader s, int loc, Color c) => Set(s, loc, new Vector3(c.r, c.g, c.b));

    public void Dispose()
    {
        foreach (var p in _owned) RL.UnloadMaterial(p.material);
        foreach (var sh in _loose) RL.UnloadShader(sh);
        _loose.Clear();
        _owned.Clear(); _byName.Clear(); _instancedById.Clear(); _lit = null; _litVertex = null; _litVertexTried = false;
    }
}
