using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Carries out the frame's <see cref="GraphicsQueue"/>: one-off camera renders into images
/// and copies between images, through a material's shader when one is given.</summary>
sealed unsafe class ImageCommands : IDisposable
{
    sealed class Upload { public Texture2D tex; public int version; }

    readonly SceneRenderer _scene;
    readonly List<GraphicsCommand> _list = new();
    readonly Dictionary<Texture, Upload> _uploads = new(ReferenceEqualityComparer.Instance);

    public ImageCommands(SceneRenderer scene) { _scene = scene; }

    public int executed { get; private set; }

    /// <summary>This frame's commands from a view copy on wait for its 3D view: the platform keeps the view
    /// in a texture this frame and hands it over in the next (<see cref="ExecuteDeferred"/>).</summary>
    public bool waitsForView => _afterView < _list.Count;
    public bool hasDeferred => _deferred.Count > 0;
    int _afterView;
    readonly List<GraphicsCommand> _deferred = new();
    World? _world;
    Func<RenderTexture, RenderTexture2D?>? _target;
    Action? _beginBlend;

    /// <summary>Runs the frame's commands up to the first view copy; the rest wait for the view. Those
    /// that waited for the last frame's view move to <see cref="ExecuteDeferred"/>.</summary>
    public void Execute(World world, Func<RenderTexture, RenderTexture2D?> target, Action beginBlend)
    {
        executed = 0;
        _deferred.Clear();
        for (int i = _afterView; i < _list.Count; i++) _deferred.Add(_list[i]);
        _list.Clear();
        _afterView = 0;
        (_world, _target, _beginBlend) = (world, target, beginBlend);
        var queue = world.TryService<GraphicsQueue>();
        if (queue == null || queue.commands.Count == 0) return;
        queue.Take(_list);
        _afterView = Run(_list, 0, stopAtView: true);
    }

    /// <summary>The commands that waited for the last frame's 3D view, now in framebuffer
    /// <paramref name="viewFbo"/> (<paramref name="w"/> × <paramref name="h"/>). Call outside any texture
    /// mode once that frame has been shown: its drawing is done by then, so reading it waits for nothing.</summary>
    public void ExecuteDeferred(uint viewFbo, int w, int h)
    {
        if (_deferred.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Run(_deferred, 0, stopAtView: false, viewFbo, w, h);
        _deferred.Clear();
    }

    /// <summary>Runs <paramref name="list"/> from <paramref name="from"/>; returns the index of the view copy
    /// it stopped at, or the list's length.</summary>
    int Run(List<GraphicsCommand> list, int from, bool stopAtView, uint viewFbo = 0, int w = 0, int h = 0)
    {
        var target = _target!;
        var renderList = _world!.Service<RenderList>();
        for (int i = from; i < list.Count; i++)
        {
            var c = list[i];
            if (c.kind == GraphicsCommandKind.CopyView && stopAtView) return i;
            if (c.target == null) continue;
            var dst = target(c.target);
            if (dst == null) continue;
            if (c.kind == GraphicsCommandKind.CopyView)
            {
                if (!Gl.canBlit) { Log.WarningOnce("view copy: no framebuffer blit; the image keeps its last picture"); continue; }
                // The view's own filter halves or quarters it on the way (each texel the mean of its block).
                Gl.BindFramebuffer(Gl.ReadFramebuffer, viewFbo);
                Gl.BindFramebuffer(Gl.DrawFramebuffer, dst.Value.Id);
                Gl.BlitFramebuffer(0, 0, w, h, 0, 0, dst.Value.Texture.Width, dst.Value.Texture.Height, Gl.ColorBufferBit, Gl.Linear);
                Gl.BindFramebuffer(Gl.ReadFramebuffer, 0);
                Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
            }
            else if (c.kind == GraphicsCommandKind.Render)
            {
                if (c.camera == null || !c.camera) continue;
                RL.BeginTextureMode(dst.Value);
                _beginBlend!();
                _scene.RenderCamera(c.camera, renderList, c.target.width, c.target.height);
                RL.EndBlendMode();
                RL.EndTextureMode();
            }
            else
            {
                var src = Source(c.source!, target);
                if (src == null) continue;
                Blit(src.Value, dst.Value, c.material, flip: c.source is RenderTexture);
            }
            executed++;
        }
        return list.Count;
    }

    Texture2D? Source(Texture t, Func<RenderTexture, RenderTexture2D?> target)
    {
        if (t is RenderTexture rt) return target(rt)?.Texture;
        // Four bytes per pixel are needed, so a 2 by 2 picture takes at least 16; a shorter array
        // skips the copy.
        if (t.pixels == null || t.width <= 0 || t.height <= 0 || t.pixels.Length < t.width * t.height * 4) return null;
        // Version -1 with texture id 0 makes a new entry upload below without unloading anything
        // first.
        if (!_uploads.TryGetValue(t, out var u)) _uploads[t] = u = new Upload { version = -1 };
        if (u.version != t.version)
        {
            if (u.tex.Id != 0) RL.UnloadTexture(u.tex);
            fixed (byte* p = t.pixels)
            {
                uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                u.tex = new Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            RL.SetTextureFilter(u.tex, TextureFilter.Bilinear);
            u.version = t.version;
        }
        return u.tex;
    }

    void Blit(Texture2D src, RenderTexture2D dst, Material? mat, bool flip)
    {
        var program = mat != null ? _scene.shaders.Get(mat.shader) : null;
        bool shaded = program is { isDefault: false };
        var tint = mat != null && mat.HasColor("_BaseColor") ? SceneRenderer.ToRl(mat.color) : Raylib_cs.Color.White;
        RL.BeginTextureMode(dst);
        // A copy replaces what was there, alpha included.
        Rlgl.DisableColorBlend();
        if (shaded)
        {
            RL.BeginShaderMode(program!.shader);
            // BeginShaderMode only selects the shader for the batch. Apply writes uniforms to the
            // program bound right now, so it has to be bound here first.
            Rlgl.EnableShader(program.shader.Id);
            _scene.uniforms.Apply(program, mat, null);
            // MaterialUniforms passes over this name, so it is set here: a 256 by 128 source gives
            // (1/256, 1/128, 256, 128). A negative location means the shader has no such uniform.
            int texel = program.Location("_MainTex_TexelSize");
            if (texel >= 0) RL.SetShaderValue(program.shader, texel, new Vector4(1f / src.Width, 1f / src.Height, src.Width, src.Height), ShaderUniformDataType.Vec4);
        }
        // Rendered images keep their rows bottom-up (a negative height keeps them so); pictures from
        // pixels run top row first.
        RL.DrawTexturePro(src, new Rectangle(0, 0, src.Width, flip ? -src.Height : src.Height), new Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), Vector2.Zero, 0, tint);
        if (shaded) RL.EndShaderMode();
        // DrawTexturePro only queues the quad. It must be flushed while blending is still off, or
        // the copy would mix with the old contents.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var u in _uploads.Values) if (u.tex.Id != 0) RL.UnloadTexture(u.tex);
        _uploads.Clear();
    }
}
