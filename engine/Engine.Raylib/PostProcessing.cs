using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window view's post-processing and multisampling, planned once a frame.
/// <para>Bloom alone is an overlay: the finished 3D view (the window itself or an off-screen frame)
/// is copied down to half size by a framebuffer blit, a quarter-size bright pass gives the tight glow,
/// an eighth-size blurred copy of it the wide one; the two are blended at eighth size and added over
/// the view. No full-size pass but the final add (one fetch a pixel), which is what software GL can
/// afford every frame.</para>
/// <para>Depth of field (high quality) and 4× multisampling (high quality on a GPU; software GL smooths
/// edges with a pass over the view instead) need the view in a
/// <see cref="SceneTarget"/> with depth: the view is drawn there, resolved, blurred at half size by
/// the depth texture, and one composite pass draws it into the frame with the bloom.</para></summary>
sealed unsafe class PostProcessing : IDisposable
{
    const int GlOne = 1, GlFuncAdd = 0x8006, GlLinear = 0x2601;

    readonly Shaders _shaders;
    readonly SceneTarget _scene = new();
    ColorTarget _half, _quarter, _wideA, _wideB, _dof;
    bool _tried, _ok;
    Shader _prefilter, _blur, _dofBlur, _add;
    int _preTexel, _preCurve, _blurDir, _blurTight, _blurScatter, _addTint;
    /// <summary>The composite, plain and with edge smoothing folded in.</summary>
    Composite _composite, _smoothComposite;
    bool _smoothTried;
    int _dTexel, _dDepth, _dFocus, _dRadius, _dNear;
    PostProcessState _state;
    Camera? _camera;
    bool _bloomReady;

    public PostProcessing(Shaders shaders) { _shaders = shaders; }

    /// <summary>Bloom is added over the view this frame (no off-screen view needed for it).</summary>
    public bool overlay { get; private set; }
    /// <summary>The view goes through <see cref="Render"/> and <see cref="DrawResult"/> this frame.</summary>
    public bool full { get; private set; }
    /// <summary>Edges are smoothed by multisampling this frame (no need for a smoothing pass).</summary>
    public bool multisampled => full && _scene.samples > 1;
    public bool bloom => (overlay || full) && _state.bloom != null;
    public bool depthOfField => full && _state.depthOfField != null;

    /// <summary>Decides what this frame does for the window's view.</summary>
    public void Plan(World world)
    {
        _camera = Camera.main;
        if (_camera == null)
        {
            var cams = world.Service<RenderList>().cameras;
            for (int i = 0; i < cams.Count && _camera == null; i++) if (cams[i].isActiveAndEnabled && cams[i].targetTexture == null) _camera = cams[i];
        }
        _state = world.TryService<PostProcessVolumes>()?.Resolve(_camera) ?? default;
        bool msaa = QualitySettings.antiAliasing > 1 && Gl.canMultisample && !Gl.isSoftware;
        bool needsScene = _state.depthOfField != null || msaa;
        full = needsScene && Load();
        overlay = !full && _state.bloom != null && Gl.canBlit && Load();
        _bloomReady = false;
    }

    bool Load()
    {
        if (_tried) return _ok;
        _tried = true;
        _ok = _shaders.TryCompile("bloom_prefilter", "no post-processing", out _prefilter)
            & _shaders.TryCompile("bloom_blur", "no post-processing", out _blur)
            & _shaders.TryCompile("bloom_add", "no post-processing", out _add)
            & _shaders.TryCompile("dof_blur", "no post-processing", out _dofBlur)
            & Composite.TryLoad(_shaders, "post_composite", "no post-processing", out _composite);
        if (!_ok) return false;
        _preTexel = RL.GetShaderLocation(_prefilter, "texel"); _preCurve = RL.GetShaderLocation(_prefilter, "curve");
        _blurDir = RL.GetShaderLocation(_blur, "direction"); _blurTight = RL.GetShaderLocation(_blur, "tight"); _blurScatter = RL.GetShaderLocation(_blur, "scatter");
        _addTint = RL.GetShaderLocation(_add, "tint");
        _dTexel = RL.GetShaderLocation(_dofBlur, "texel"); _dDepth = RL.GetShaderLocation(_dofBlur, "depthTex");
        _dFocus = RL.GetShaderLocation(_dofBlur, "focus"); _dRadius = RL.GetShaderLocation(_dofBlur, "maxRadius"); _dNear = RL.GetShaderLocation(_dofBlur, "nearBlur");
        return true;
    }

    // ---- the view in its own target (depth of field, multisampling) ----

    /// <summary>Draws the view with <paramref name="drawCameras"/> into the scene target and runs the
    /// effects; <see cref="DrawResult"/> then puts it into the frame. Call outside any texture mode.</summary>
    public void Render(int w, int h, Action drawCameras, Action beginBlend)
    {
        bool dof = _state.depthOfField != null;
        int samples = QualitySettings.antiAliasing > 1 && !Gl.isSoftware ? QualitySettings.antiAliasing : 1;
        _scene.Ensure(w, h, dof, samples);
        RL.BeginTextureMode(_scene.drawTarget);
        beginBlend();
        drawCameras();
        RL.EndBlendMode();
        RL.EndTextureMode();
        _scene.Resolve();

        if (_state.bloom != null) Bloom(_scene.target.Id, w, h);
        if (dof) DepthOfField(_state.depthOfField!, w, h);
    }

    /// <summary>Whether <see cref="DrawResult"/> can smooth edges on the way (its smoothing program compiled).</summary>
    public bool canSmooth
    {
        get
        {
            if (!_smoothTried && _ok)
            {
                _smoothTried = true;
                Composite.TryLoad(_shaders, "post_composite_smooth", "a separate smoothing pass", out _smoothComposite);
            }
            return _smoothComposite.shader.Id != 0;
        }
    }

    /// <summary>Draws the finished view into the current target (<paramref name="w"/> × <paramref name="h"/>),
    /// smoothing its edges in the same pass when <paramref name="smooth"/> (see <see cref="canSmooth"/>):
    /// a second full-size pass would wait for this one to be rasterised and shade every pixel again.</summary>
    public void DrawResult(int w, int h, bool smooth = false) =>
        DrawComposite(_scene.color, _scene.width, _scene.height, w, h, smooth, _state.depthOfField != null);

    /// <summary>Draws <paramref name="view"/> (a 3D view of <paramref name="vw"/> × <paramref name="vh"/>
    /// without its glow) into the current target with the glow that <see cref="Bloom"/> made of it added, its
    /// edges smoothed when <paramref name="smooth"/>: the copy that brings an off-screen view to the window
    /// adds the glow on the way, instead of a pass of its own over the view before it.</summary>
    public void DrawWithBloom(Texture2D view, int vw, int vh, int w, int h, bool smooth) => DrawComposite(view, vw, vh, w, h, smooth, dof: false);

    void DrawComposite(Texture2D src, int sw, int sh, int w, int h, bool smooth, bool dof)
    {
        var c = smooth && canSmooth ? _smoothComposite : _composite;
        var s = c.shader;
        RL.BeginShaderMode(s);
        bool b = _bloomReady;
        Shaders.Set(s, c.bloomOn, b ? 1f : 0f);
        Shaders.Set(s, c.dofOn, dof ? 1f : 0f);
        Shaders.Set(s, c.weight, _state.any ? _state.weight : 1f);
        Shaders.Set(s, c.tint, b ? _state.bloom!.tint * _state.bloom.intensity : Color.black);
        Shaders.Set(s, c.texel, new Vector2(1f / sw, 1f / sh));
        // Unused samplers still point at a valid texture.
        RL.SetShaderValueTexture(s, c.bloom, b ? _wideA.rt.Texture : src);
        RL.SetShaderValueTexture(s, c.dof, dof ? _dof.rt.Texture : src);
        RL.DrawTexturePro(src, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndShaderMode();
    }

    /// <summary>A composite program and its uniforms' locations.</summary>
    struct Composite
    {
        public Shader shader;
        public int bloom, dof, bloomOn, tint, dofOn, weight, texel;

        public static bool TryLoad(Shaders shaders, string file, string instead, out Composite c)
        {
            c = default;
            if (!shaders.TryCompile(file, instead, out var s)) return false;
            c = new Composite
            {
                shader = s,
                bloom = RL.GetShaderLocation(s, "bloomTex"), dof = RL.GetShaderLocation(s, "dofTex"),
                bloomOn = RL.GetShaderLocation(s, "bloomOn"), tint = RL.GetShaderLocation(s, "bloomTint"),
                dofOn = RL.GetShaderLocation(s, "dofOn"), weight = RL.GetShaderLocation(s, "weight"), texel = RL.GetShaderLocation(s, "texel"),
            };
            return true;
        }
    }

    // ---- bloom ----

    /// <summary>Builds the glow from the <paramref name="w"/> × <paramref name="h"/> colour of framebuffer
    /// <paramref name="sourceFbo"/> (0: the window): a half-size blit, a quarter-size bright pass (the
    /// tight glow), blurred across into eighth size, then up and down with the tight glow blended in. Few
    /// passes on purpose: in software GL each pass that reads the one before waits for it. Call outside any texture mode;
    /// the window's framebuffer is bound afterwards.</summary>
    public void Bloom(uint sourceFbo, int w, int h)
    {
        _bloomReady = false;
        var b = _state.bloom;
        if (b == null) return;
        Rlgl.DrawRenderBatchActive();
        // Every pass writes the whole of its target: unblended, software GL does not read it first.
        Rlgl.DisableColorBlend();
        int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
        _half.Ensure(hw, hh);
        _quarter.Ensure(hw / 2, hh / 2);
        _wideA.Ensure(hw / 4, hh / 4);
        _wideB.Ensure(hw / 4, hh / 4);
        // Half size by the blit's filter: each texel is the mean of a 2 × 2 block.
        Gl.BindFramebuffer(Gl.ReadFramebuffer, sourceFbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _half.rt.Id);
        Gl.BlitFramebuffer(0, 0, w, h, 0, 0, hw, hh, Gl.ColorBufferBit, GlLinear);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, 0);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);

        float t = Math.Clamp(b.threshold, 0f, 4f), knee = MathF.Max(t * Math.Clamp(b.softKnee, 0f, 1f), 1e-4f);
        var curve = new Vector4(t, t - knee, knee * 2f, 0.25f / knee);
        RL.BeginTextureMode(_quarter.rt);
        RL.BeginShaderMode(_prefilter);
        Shaders.Set(_prefilter, _preTexel, new Vector2(1f / hw, 1f / hh));
        RL.SetShaderValue(_prefilter, _preCurve, curve, ShaderUniformDataType.Vec4);
        Draw(_half.rt.Texture, _quarter.rt);
        RL.EndShaderMode();
        RL.EndTextureMode();

        // The horizontal pass reads the quarter-size glow straight into eighth size: its centre tap
        // falls between four texels, which the filter averages (a pass fewer than copying down first).
        var e = _wideA.rt.Texture;
        float spread = 1f + Math.Clamp(b.scatter, 0f, 1f);
        Shaders.Set(_blur, _blurScatter, -1f);
        Pass(_blur, _blurDir, new Vector2(spread / e.Width, 0), _quarter.rt.Texture, _wideB.rt);
        RL.BeginTextureMode(_wideA.rt);
        RL.BeginShaderMode(_blur);
        Shaders.Set(_blur, _blurDir, new Vector2(0, spread / e.Height));
        Shaders.Set(_blur, _blurScatter, scatter);
        RL.SetShaderValueTexture(_blur, _blurTight, _quarter.rt.Texture);
        Draw(_wideB.rt.Texture, _wideA.rt);
        RL.EndShaderMode();
        RL.EndTextureMode();
        Rlgl.EnableColorBlend();
        _bloomReady = true;
    }

    static void Pass(Shader shader, int loc, Vector2 value, Texture2D src, RenderTexture2D dst)
    {
        RL.BeginTextureMode(dst);
        RL.BeginShaderMode(shader);
        Shaders.Set(shader, loc, value);
        Draw(src, dst);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    float scatter => Math.Clamp(_state.bloom?.scatter ?? 0.7f, 0f, 1f);

    /// <summary>Adds the glow made by <see cref="Bloom"/> over the current target (<paramref name="w"/> × <paramref name="h"/>);
    /// <paramref name="restoreBlend"/> puts the frame's blending back.</summary>
    public void DrawBloom(int w, int h, Action restoreBlend)
    {
        if (!_bloomReady) return;
        var b = _state.bloom!;
        Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        RL.BeginShaderMode(_add);
        Shaders.Set(_add, _addTint, b.tint * (b.intensity * _state.weight));
        var tex = _wideA.rt.Texture;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndShaderMode();
        RL.EndBlendMode();
        restoreBlend();
    }

    // ---- depth of field ----

    void DepthOfField(DepthOfFieldSettings d, int w, int h)
    {
        int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
        _half.Ensure(hw, hh);
        _dof.Ensure(hw, hh);
        Rlgl.DrawRenderBatchActive();
        // The blurred copy replaces the last frame's, its alpha the circle of confusion: blending would
        // mix in what the target held before.
        Rlgl.DisableColorBlend();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _scene.target.Id);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _half.rt.Id);
        Gl.BlitFramebuffer(0, 0, w, h, 0, 0, hw, hh, Gl.ColorBufferBit, GlLinear);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, 0);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);

        var cam = _camera;
        float near = cam?.nearClipPlane ?? 0.1f, far = cam?.farClipPlane ?? 300f;
        RL.BeginTextureMode(_dof.rt);
        RL.BeginShaderMode(_dofBlur);
        Shaders.Set(_dofBlur, _dTexel, new Vector2(1f / hw, 1f / hh));
        RL.SetShaderValue(_dofBlur, _dFocus, new Vector4(d.focusDistance, MathF.Max(d.focusRange, 0.01f), near, far), ShaderUniformDataType.Vec4);
        Shaders.Set(_dofBlur, _dRadius, d.maxBlur * hh / 450f);
        Shaders.Set(_dofBlur, _dNear, d.nearBlur ? 1f : 0f);
        RL.SetShaderValueTexture(_dofBlur, _dDepth, _scene.depth);
        Draw(_half.rt.Texture, _dof.rt);
        RL.EndShaderMode();
        RL.EndTextureMode();
        Rlgl.EnableColorBlend();
    }

    static void Draw(Texture2D src, RenderTexture2D dst) =>
        RL.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), Vector2.Zero, 0, Raylib_cs.Color.White);

    public void Dispose()
    {
        _scene.Dispose();
        _half.Dispose(); _quarter.Dispose(); _wideA.Dispose(); _wideB.Dispose(); _dof.Dispose();
        // The programs belong to Shaders, which frees them.
    }
}
