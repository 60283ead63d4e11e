using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the render model's cameras and mesh renderers.
/// <para>The engine is left-handed (+Z forward), OpenGL right-handed (-Z forward): the view matrix
/// mirrors Z, so the engine's +X stays on the right of the screen. The mirror also turns the
/// engine's clockwise front faces into OpenGL's counter-clockwise back faces, so 3D passes cull
/// OpenGL's front faces instead.</para></summary>
sealed unsafe partial class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;
    readonly GpuMeshes _meshes = new();
    readonly Shaders _shaders;
    readonly MaterialUniforms _uniforms;
    readonly ParticleRenderer _particles = new();
    readonly List<(MeshRenderer r, Mesh mesh, ShaderProgram program, float dist)> _opaque = new(1024);
    readonly Dictionary<uint, (float unlit, float flat, int frame)> _programState = new();
    readonly List<(MeshRenderer r, Mesh mesh, ShaderProgram program, float dist)> _transparent = new(64);
    int _frame;
    uint _bound;
    Matrix4x4 _viewProj;
    Vector3 _viewDir = Vector3.UnitZ;
    readonly FlushCadence _cadence = new();

    public Shaders shaders => _shaders;
    public MaterialUniforms uniforms => _uniforms;
    public int particlesDrawn => _particles.drawnParticles;
    public int drawCalls { get; private set; }
    /// <summary>Triangles submitted this frame by mesh renderers.</summary>
    public int triangles { get; private set; }
    public int meshUploads => _meshes.uploads;

    public SceneRenderer(string contentPath)
    {
        _shaders = new Shaders(contentPath);
        _uniforms = new MaterialUniforms(Path.Combine(contentPath, "shaders"));
        _ = _shaders.lit;
    }

    /// <summary>Converts a System.Numerics (row-vector) matrix to raylib's layout.</summary>
    static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Color ToRl(Color c) => new(GpuMeshes.ToByte(c.r), GpuMeshes.ToByte(c.g), GpuMeshes.ToByte(c.b), GpuMeshes.ToByte(c.a));

    /// <summary>Clears to the camera's background and draws what it sees into the current target of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public void RenderCamera(Camera cam, RenderList list, int w, int h)
    {
        _frame++;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky gradient comes after the opaque pass (DrawSky), where the depth test leaves
                // it only the pixels nothing covers.
                RL.ClearBackground(ToRl(RenderSettings.horizonColor));
                break;
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearScreenBuffers(); // raylib has no depth-only clear; overlay cameras redraw from empty
                break;
        }
        Rlgl.DrawRenderBatchActive();

        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        float aspect = h == 0 ? 1f : (float)w / h;
        var proj = Raymath.MatrixPerspective(cam.fieldOfView * MathX.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane);
        var view = cam.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(ToRl(view));
        _viewProj = view * Matrix4x4.Transpose(proj);
        _viewDir = cam.transform.forward;
        _bound = 0;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        _cadence.Begin();
        CollectPartBatches(cam, list, aspect);
        Collect(cam, list, aspect);
        var camPos = cam.transform.position;
        // Near to far by centre, so much of what is hidden fails the depth test before shading
        // (big ground meshes, whose centre lies far off, come after what stands on them).
        // Grouped by program (switching programs is dear in software GL): the vertex-lit bulk first,
        // then the programs that shade per pixel (water, effects), whose hidden pixels the bulk's
        // depth then spares: the sea under a town is mostly covered.
        _opaque.Sort(static (a, b) =>
        {
            int byGroup = (b.program.faceShading >= 0).CompareTo(a.program.faceShading >= 0);
            if (byGroup != 0) return byGroup;
            int byProgram = a.program.shader.Id.CompareTo(b.program.shader.Id);
            return byProgram != 0 ? byProgram : a.dist.CompareTo(b.dist);
        });
        // Opaque surfaces replace what is behind them: with blending off, software GL writes their
        // pixels without reading the target first. Characters (opaque Lit parts only) and the
        // vertex-lit bulk go so; DrawOpaque turns blending back on where other programs begin.
        Rlgl.DisableColorBlend();
        // Characters first, near to far, in one program: they stand in front of the rest.
        foreach (var (batch, _) in _partBatches) DrawPartBatch(batch, camPos);
        DrawOpaque(camPos);
        Rlgl.EnableColorBlend();
        DrawSeeThrough(cam, camPos);
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(proj, view);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DisableDepthMask();
            foreach (var (r, mesh, program, _) in _transparent) Draw(r, mesh, program, camPos);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _bound = 0;
        _particles.Draw(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
    }

    /// <summary>The opaque list in its sorted order, copies of one mesh and material drawn at once where
    /// the first of them comes (<see cref="GroupInstances"/>). The per-pixel programs come after the
    /// bulk but lose depth ties to it, as when they were drawn first: where the sea's surface meets a
    /// quay at exactly the same depth, the quay stays in front.</summary>
    void DrawOpaque(Vector3 camPos)
    {
        GroupInstances();
        bool strict = false;
        for (int i = 0; i < _opaque.Count; i++)
        {
            var (r, mesh, program, _) = _opaque[i];
            if (!strict && program.faceShading < 0)
            {
                // Programs other than the vertex-lit one may draw with their alpha (dissolves, glints): blend them.
                Gl.SetDepthFunc(Gl.Less);
                Rlgl.EnableColorBlend();
                strict = true;
            }
            int g = _instanceGroupOf[i];
            if (g < 0) Draw(r, mesh, program, camPos);
            else if (_instanceGroups[g].first == i) DrawInstanced(_instanceGroups[g], camPos);
        }
        if (strict) Gl.SetDepthFunc(Gl.Lequal);
    }

    /// <summary>Sky gradient, zenith at the top to the horizon colour a little above the middle, as a
    /// quad on the far plane: the depth test keeps it behind everything drawn.</summary>
    void DrawSky(Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _bound = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        const float bottom = 1f - 2f * 0.62f;
        Rlgl.Begin(DrawMode.Quads);
        var top = ToRl(RenderSettings.skyColor);
        var low = ToRl(RenderSettings.horizonColor);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(low.R, low.G, low.B, 255); Rlgl.Vertex3f(-1f, bottom, 1f);
        Rlgl.Color4ub(low.R, low.G, low.B, 255); Rlgl.Vertex3f(1f, bottom, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(ToRl(view));
    }

    void Collect(Camera cam, RenderList list, float aspect)
    {
        _opaque.Clear(); _transparent.Clear();
        var view = new ViewVolume(cam, aspect);
        var eye = cam.transform.position;
        var renderers = list.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.isActiveAndEnabled || r.staticBatch != null || (r.partBatch != null && _drawPartBatches)) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.sharedMesh;
            if (mesh.triangles.Length == 0) continue;
            var b = r.bounds;
            if (!view.Sees(b, out float depth)) continue;
            mesh = mesh.ForDistance(NearestDistance(b, eye));

            var mat = r.sharedMaterial;
            var program = _shaders.Get(mat?.shader ?? "Lit");
            // Software GL pays per pixel far more than per corner, even for small faces: light per vertex.
            if (program == _shaders.lit && _shaders.litPerVertex is { } perVertex) program = perVertex;
            var colour = BaseColor(r, mat);
            if ((mat != null && mat.transparent) || colour.a < 0.999f) _transparent.Add((r, mesh, program, depth));
            else _opaque.Add((r, mesh, program, depth));
        }
    }

    /// <summary>How far the nearest point of <paramref name="b"/> may be from <paramref name="eye"/> (by its
    /// bounding sphere): what the coarse stand-ins go by.</summary>
    static float NearestDistance(in Bounds b, Vector3 eye) => Vector3.Distance(b.center, eye) - b.extents.Length();

    /// <summary>Counts a draw sent and flushes when the cadence says so (<see cref="FlushCadence"/>).</summary>
    void Sent(int triangles)
    {
        if (_cadence.Sent(triangles)) GlFlush.Flush();
    }

    static Color BaseColor(MeshRenderer r, Material? mat)
    {
        if (r.hasPropertyBlock && r.propertyBlock!.colors.TryGetValue("_BaseColor", out var pc)) return pc;
        return mat?.color ?? r.color;
    }

    void Draw(MeshRenderer r, Mesh mesh, ShaderProgram p, Vector3 camPos)
    {
        var mat = r.sharedMaterial;
        if (!Prepare(mesh, p, mat, camPos, out var gpu, out bool normals)) return;
        var s = p.shader;
        var colour = BaseColor(r, mat);
        var model = r.transform.localToWorldMatrix;
        drawCalls++;
        triangles += gpu.TriangleCount;
        if (p.isDefault)
        {
            // raylib's own shader samples its default texture: let raylib bind everything.
            _bound = 0;
            p.material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(colour);
            RL.DrawMesh(gpu, p.material, ToRl(model));
            return;
        }
        var locs = s.Locs;
        int mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        if (mvpLoc >= 0) Rlgl.SetUniformMatrix(mvpLoc, ToRl(model * _viewProj));
        int modelLoc = locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc >= 0) Rlgl.SetUniformMatrix(modelLoc, ToRl(model));
        int normalLoc = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normalLoc >= 0 && normals)
        {
            // The inverse transpose: System.Numerics' inverse is it, in raylib's layout.
            Matrix4x4.Invert(model, out var inv);
            Rlgl.SetUniformMatrix(normalLoc, inv);
        }
        SetColour(s, colour);
        _uniforms.Apply(p, mat, r.hasPropertyBlock ? r.propertyBlock : null);
        if (!Rlgl.EnableVertexArray(gpu.VaoId)) return;
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.VertexCount);
        Sent(gpu.TriangleCount);
    }

    /// <summary>Draws the camera's see-through target, and the characters marked for it within its range,
    /// again where the scenery drawn so far hides them (see lit.fs): a checker of their pixels over whatever
    /// stands more than the margin in front of them.</summary>
    void DrawSeeThrough(Camera cam, Vector3 camPos)
    {
        var target = cam.seeThroughTarget;
        if (_skinned == null || _partBatches.Count == 0) return;
        int loc = _skinned.seeThrough;
        if (loc < 0) return;
        bool begun = false;
        float range2 = cam.seeThroughRange * cam.seeThroughRange;
        foreach (var (batch, _) in _partBatches)
        {
            bool mine = target != null && target && batch.transform == target;
            if (!mine && !(batch.seeThrough && Vector3.DistanceSquared(batch.transform.position, camPos) <= range2)) continue;
            var s = _skinned.shader;
            if (!begun)
            {
                Gl.SetDepthFunc(Gl.Greater);
                Rlgl.DisableDepthMask();
                begun = true;
            }
            // Set per draw: drawing a batch may bind the program afresh and set its frame uniforms.
            RL.SetShaderValue(s, loc, new Vector4(1f, cam.seeThroughMargin, cam.nearClipPlane, cam.farClipPlane), ShaderUniformDataType.Vec4);
            DrawPartBatch(batch, camPos);
            Rlgl.DrawRenderBatchActive();
        }
        if (!begun) return;
        RL.SetShaderValue(_skinned.shader, loc, Vector4.Zero, ShaderUniformDataType.Vec4);
        Rlgl.EnableDepthMask();
        Gl.SetDepthFunc(Gl.Lequal);
    }

    /// <summary>Binds <paramref name="p"/> and sets its per-frame uniforms and switches for
    /// <paramref name="mat"/>; false when the mesh has nothing to draw. <paramref name="normals"/>: the
    /// program needs the normal matrix (per-pixel flat shading takes the face's normal from derivatives).</summary>
    bool Prepare(Mesh mesh, ShaderProgram p, Material? mat, Vector3 camPos, out Raylib_cs.Mesh gpu, out bool normals)
    {
        var s = p.shader;
        float unlit = p.unlit || (mat != null && mat.GetFloat("_Unlit") > 0.5f) ? 1f : 0f;
        float flat = mat != null && mat.GetFloat("_Smooth") > 0.5f ? 0f : 1f;
        // A vertex-lit program shades flat from the face-normal copy of the mesh.
        bool faces = flat == 1f && unlit == 0f && p.faceShading >= 0;
        normals = flat == 0f || faces;
        if (!_meshes.TryGet(mesh, faces, out gpu)) return false;
        // Wrapped programs share one GPU program: its uniforms are tracked per GPU program.
        if (!_programState.TryGetValue(s.Id, out var st) || st.frame != _frame)
        {
            SetFrameUniforms(p, camPos);
            st = (-1, -1, _frame);
        }
        if (st.unlit != unlit) Shaders.Set(s, p.unlitLoc, unlit);
        float flatSwitch = p.faceShading >= 0 ? (faces ? 1f : 0f) : flat;
        if (st.flat != flatSwitch) Shaders.Set(s, p.faceShading >= 0 ? p.faceShading : p.flatShading, flatSwitch);
        _programState[s.Id] = (unlit, flatSwitch, _frame);
        // Our lit programs need no textures: keep the program bound across draws and set only
        // what changes per draw. Switching programs per draw is what costs most in software GL.
        if (!p.isDefault && _bound != s.Id) { Rlgl.EnableShader(s.Id); _bound = s.Id; }
        return true;
    }

    static void SetColour(Shader s, Color colour)
    {
        int colLoc = s.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colLoc < 0) return;
        var c = new Vector4(colour.r, colour.g, colour.b, colour.a);
        Rlgl.SetUniform(colLoc, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    void SetFrameUniforms(ShaderProgram p, Vector3 camPos)
    {
        var s = p.shader;
        Light? sun = null;
        var lights = World.Current.Service<RenderList>().lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].type == LightType.Directional && lights[i].isActiveAndEnabled) { sun = lights[i]; break; }
        Shaders.Set(s, p.lightDir, sun != null ? sun.transform.forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
        Shaders.Set(s, p.lightColor, sun != null ? sun.color * sun.intensity : Color.black);
        Shaders.Set(s, p.ambientColor, RenderSettings.ambientLight);
        Shaders.Set(s, p.viewPos, camPos);
        Shaders.Set(s, p.viewDir, _viewDir);
        Shaders.Set(s, p.fogColor, RenderSettings.fogColor);
        Shaders.Set(s, p.fogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        Shaders.Set(s, p.fogEnabled, RenderSettings.fog ? 1f : 0f);
        Shaders.Set(s, p.time, Time.time);
        if (p.viewProjection >= 0) { Rlgl.EnableShader(s.Id); _bound = s.Id; Rlgl.SetUniformMatrix(p.viewProjection, ToRl(_viewProj)); }
    }

    public void BeginFrame() { drawCalls = 0; triangles = 0; }

    /// <summary>Frees GPU meshes whose engine mesh is gone.</summary>
    public int Sweep() => _meshes.Sweep() + _partMeshes.Sweep();

    public void Dispose()
    {
        _meshes.Dispose();
        _partMeshes.Dispose();
        _particles.Dispose();
        _shaders.Dispose();
    }
}

/// <summary>A camera's view volume for bounding-sphere tests (a sphere around a box's extents).</summary>
readonly struct ViewVolume
{
    readonly Vector3 _pos;
    readonly Quaternion _inv;
    readonly float _tx, _ty, _kx, _ky, _near, _far;

    public ViewVolume(Camera cam, float aspect)
    {
        var ct = cam.transform;
        _pos = ct.position;
        _inv = Quaternion.Inverse(ct.rotation);
        _ty = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad); _tx = _ty * aspect;
        _ky = MathF.Sqrt(1 + _ty * _ty); _kx = MathF.Sqrt(1 + _tx * _tx);
        _near = cam.nearClipPlane; _far = cam.farClipPlane;
    }

    /// <summary>Whether anything inside <paramref name="b"/> may be seen; <paramref name="depth"/> is its
    /// centre's distance along the view.</summary>
    public bool Sees(in Bounds b, out float depth)
    {
        float rad = b.extents.Length();
        var local = Vector3.Transform(b.center - _pos, _inv);
        depth = local.Z;
        if (local.Z < _near - rad || local.Z > _far + rad) return false;
        if (MathF.Abs(local.X) > local.Z * _tx + rad * _kx) return false;
        return MathF.Abs(local.Y) <= local.Z * _ty + rad * _ky;
    }
}
