using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int width = 1600, height = 900;
    public bool fullscreen;
    public string title = "Mirelo";
}

/// <summary>The desktop window backend: a raylib window, GL drawing of the render model and the 2D
/// list, device input, fonts and screenshots. Every call must come from the thread that created it.
/// <para>Each frame is drawn into an off-screen target and then copied to the window, so a
/// screenshot of the last frame can be taken after it was presented.</para></summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    public const string NoDisplayMessage = "no display: run under a desktop session, or use --headless";

    // GL blend constants: colour blends as usual, alpha accumulates towards opaque so the frame
    // (and its screenshots) never turn see-through where translucent things were drawn.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly WindowOptions _options;
    readonly RaylibInput _input = new();
    readonly Fonts _fonts = new();
    readonly Renderer2D _renderer2D;
    readonly SceneRenderer _scene;
    readonly int _mainThread;
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    RenderTexture2D _frame, _post;
    bool _hasFrame, _hasPost, _disposed, _screenshotKey, _fxaaTried;
    Shader _fxaa;
    int _fxaaTexel = -1;
    /// <summary>The texture holding the last finished frame (the frame itself, or its smoothed copy).</summary>
    Texture2D _shown;
    int _appliedFps = int.MinValue, _appliedVsync = -1, _screenshotCount;
    int _windowedW, _windowedH;

    /// <summary>Draw calls of the last frame's 3D passes.</summary>
    public int drawCalls => _scene.drawCalls;

    RaylibPlatform(WindowOptions options)
    {
        _options = options;
        _mainThread = Environment.CurrentManagedThreadId;
        _windowedW = options.width; _windowedH = options.height;
        _scene = new SceneRenderer(Application.contentPath);
        _renderer2D = new Renderer2D(_fonts);
        FontGlyphs.RegisterContent(Application.contentPath);
        _fonts.Refresh();
        Draw2D.textMeasurer = _fonts;
        Screen.resolutionRequested += OnResolutionRequested;
        UpdateScreenSize();
        ApplyPacing();
    }

    /// <summary>Opens the window, or returns null with a one-line reason (never lets raylib crash without a display).</summary>
    public static RaylibPlatform? TryCreate(WindowOptions options, out string? error)
    {
        if (!DisplayProbe.CanOpenWindow())
        {
            error = NoDisplayMessage;
            return null;
        }
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.vSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.width, options.height, options.title);
        if (!RL.IsWindowReady())
        {
            error = NoDisplayMessage;
            return null;
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(640, 360);
        if (options.fullscreen) RL.ToggleBorderlessWindowed();
        error = null;
        return new RaylibPlatform(options);
    }

    public bool shouldClose => RL.WindowShouldClose();

    public float frameTime => RL.GetFrameTime();

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("raylib calls must stay on the thread that opened the window");
    }

    void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, RL.GetScreenWidth());
        Screen.height = Math.Max(1, RL.GetScreenHeight());
        Screen.fullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();
        int monitor = RL.GetCurrentMonitor();
        float mm = RL.GetMonitorPhysicalWidth(monitor);
        if (mm > 0) Screen.dpi = RL.GetMonitorWidth(monitor) / (mm / 25.4f);
    }

    public void PollInput(InputState input)
    {
        CheckThread();
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (RL.IsKeyPressed(KeyboardKey.F12)) _screenshotKey = true;
        UpdateScreenSize();
        _input.Poll(input, Screen.height);
    }

    void ToggleFullscreen()
    {
        bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) { _windowedW = RL.GetScreenWidth(); _windowedH = RL.GetScreenHeight(); }
        RL.ToggleBorderlessWindowed();
        if (full) RL.SetWindowSize(_windowedW, _windowedH);
    }

    void OnResolutionRequested(int w, int h, bool fullscreen)
    {
        CheckThread();
        bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullscreen != full) ToggleFullscreen();
        if (!fullscreen) RL.SetWindowSize(w, h);
        UpdateScreenSize();
    }

    void ApplyPacing()
    {
        int fps = Application.targetFrameRate;
        if (fps != _appliedFps) { RL.SetTargetFPS(fps > 0 ? fps : 0); _appliedFps = fps; }
        int vsync = QualitySettings.vSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVsync)
        {
            if (vsync == 1) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVsync = vsync;
        }
    }

    public void Render(World world)
    {
        CheckThread();
        ApplyPacing();
        _fonts.Refresh();
        int w = Screen.width, h = Screen.height;
        if (!_hasFrame || _frame.Texture.Width != w || _frame.Texture.Height != h)
        {
            if (_hasFrame) RL.UnloadRenderTexture(_frame);
            _frame = RL.LoadRenderTexture(w, h);
            _hasFrame = true;
        }

        var list = world.Service<RenderList>();
        _scene.BeginFrame();
        var cams = list.cameras;
        // Cameras that draw into textures go first, so the main view can show them.
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled || cam.targetTexture == null) continue;
            var rt = Target(cam.targetTexture);
            if (rt == null) continue;
            RL.BeginTextureMode(rt.Value);
            BeginFrameBlend();
            _scene.RenderCamera(cam, list, cam.targetTexture.width, cam.targetTexture.height);
            RL.EndBlendMode();
            RL.EndTextureMode();
        }

        RL.BeginTextureMode(_frame);
        BeginFrameBlend();
        bool any = false;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled || cam.targetTexture != null) continue;
            _scene.RenderCamera(cam, list, w, h);
            any = true;
        }
        if (!any)
        {
            RL.ClearBackground(SceneRenderer.ToRl(RenderSettings.horizonColor));
            RL.DrawRectangleGradientV(0, 0, w, (int)(h * 0.62f), SceneRenderer.ToRl(RenderSettings.skyColor), SceneRenderer.ToRl(RenderSettings.horizonColor));
        }
        // With edge smoothing the 2D layer goes on after it, so text stays crisp.
        bool smooth = QualitySettings.antiAliasing > 0 && Fxaa();
        var draw2D = world.TryService<Draw2DList>();
        if (!smooth && draw2D != null) _renderer2D.Draw(draw2D.commands, w, h, t => Target(t)?.Texture);
        RL.EndBlendMode();
        RL.EndTextureMode();

        _shown = _frame.Texture;
        if (smooth)
        {
            if (!_hasPost || _post.Texture.Width != w || _post.Texture.Height != h)
            {
                if (_hasPost) RL.UnloadRenderTexture(_post);
                _post = RL.LoadRenderTexture(w, h);
                RL.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
                _hasPost = true;
            }
            RL.BeginTextureMode(_post);
            RL.BeginShaderMode(_fxaa);
            Shaders.Set(_fxaa, _fxaaTexel, new Vector2(1f / w, 1f / h));
            RL.DrawTextureRec(_frame.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
            RL.EndShaderMode();
            BeginFrameBlend();
            if (draw2D != null) _renderer2D.Draw(draw2D.commands, w, h, t => Target(t)?.Texture);
            RL.EndBlendMode();
            RL.EndTextureMode();
            _shown = _post.Texture;
        }

        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.DrawTextureRec(_shown, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        RL.EndDrawing();

        if (_screenshotKey)
        {
            _screenshotKey = false;
            var dir = Path.Combine(Application.persistentDataPath, "screenshots");
            var path = Path.Combine(dir, $"mirelo-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{++_screenshotCount}.png");
            try
            {
                Directory.CreateDirectory(dir);
                if (SaveScreenshot(path)) Log.Info($"screenshot: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"screenshot: cannot write {path}: {e.Message}"); }
        }
    }

    bool Fxaa()
    {
        if (!_fxaaTried)
        {
            _fxaaTried = true;
            if (_scene.shaders.TryCompile("fxaa", "no edge smoothing", out _fxaa)) _fxaaTexel = RL.GetShaderLocation(_fxaa, "texel");
        }
        return _fxaa.Id != 0;
    }

    static void BeginFrameBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    RenderTexture2D? Target(RenderTexture t)
    {
        if (t.width <= 0 || t.height <= 0) return null;
        if (_targets.TryGetValue(t, out var rt))
        {
            if (t.created && rt.Texture.Width == t.width && rt.Texture.Height == t.height) return rt;
            RL.UnloadRenderTexture(rt);
        }
        rt = RL.LoadRenderTexture(t.width, t.height);
        _targets[t] = rt;
        t.created = true;
        t.gpuHandle = rt;
        return rt;
    }

    public bool SaveScreenshot(string path)
    {
        CheckThread();
        if (!_hasFrame) return false;
        var img = RL.LoadImageFromTexture(_shown);
        RL.ImageFlipVertical(ref img);
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = RL.ExportImage(img, Path.GetFullPath(path));
        RL.UnloadImage(img);
        if (!ok) Log.Warning($"screenshot: cannot write {path}");
        return ok;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Screen.resolutionRequested -= OnResolutionRequested;
        if (ReferenceEquals(Draw2D.textMeasurer, _fonts)) Draw2D.textMeasurer = null;
        _renderer2D.Dispose();
        _fonts.Dispose();
        _scene.Dispose();
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_hasFrame) RL.UnloadRenderTexture(_frame);
        if (_hasPost) RL.UnloadRenderTexture(_post);
        _hasFrame = _hasPost = false;
        RL.CloseWindow();
    }
}
