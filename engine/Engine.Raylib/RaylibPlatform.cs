using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int width = 1600, height = 900;
    /// <summary>Top-left corner on the desktop (a remembered placement); null, or a place off every screen, centres the window.</summary>
    public int? x, y;
    public bool fullscreen;
    /// <summary>The window's title; the program names itself.</summary>
    public string title = "";
}

/// <summary>The desktop window backend: a raylib window, GL drawing of the render model and the 2D
/// list, device input, fonts and screenshots. Every call must come from the thread that created it.
/// <para>Frames go straight to the window unless render scale, edge smoothing or post-processing
/// needs the 3D view off screen; a screenshot draws the last frame again off screen (nothing has moved since).</para>
/// <para>A drawn frame is shown during the next <see cref="Render"/>, not at the end of its own: showing
/// it waits for rasterising to finish, and in software GL the world's next update, and whatever of the
/// next frame is drawn off screen, can be sent alongside that instead of after it. Input is still read
/// at the start of every frame.</para></summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    // Screenshots are named after the program (its window title).
    string ScreenshotPrefix() => string.IsNullOrWhiteSpace(_options.title) ? "screenshot" : _options.title.Trim().ToLowerInvariant().Replace(' ', '-');

    public const string NoDisplayMessage = "no display: run under a desktop session, or use --headless";

    // GL blend constants: colour blends as usual, alpha accumulates towards opaque so the frame
    // (and its screenshots) never turn see-through where translucent things were drawn.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly WindowOptions _options;
    readonly RaylibInput _input = new();
    readonly Fonts _fonts = new();
    readonly Renderer2D _renderer2D;
    readonly SceneRenderer _scene;
    readonly PostProcessing _effects;
    readonly ImageCommands _images;
    readonly int _mainThread;
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    /// <summary>The 3D view at render scale when it goes through a texture; the whole frame for screenshots.</summary>
    RenderTexture2D _view, _frame;
    bool _hasView, _hasFrame, _disposed, _screenshotKey, _fxaaTried;
    Shader _fxaa;
    int _fxaaTexel = -1;
    World? _lastWorld;
    int _appliedVsync = -1, _screenshotCount;
    int _windowedW, _windowedH, _frames;
    int? _windowedX, _windowedY;
    /// <summary>A frame is drawn and waits to be shown.</summary>
    bool _presentPending;
    long _lastPresent;
    float _frameTime = 1f / 60f;
    readonly Action<int, int, bool> _onResolution;
    readonly Action _present;

    /// <summary>Draw calls of the last frame's 3D passes.</summary>
    public int drawCalls => _scene.drawCalls;
    public int triangles => _scene.triangles;
    /// <summary>Particles drawn by the last camera, and whether the last frame ran bloom / depth of field / MSAA.</summary>
    public int particlesDrawn => _scene.particlesDrawn;
    public bool bloomActive => _effects.bloom;
    public bool depthOfFieldActive => _effects.depthOfField;
    public bool multisampled => _effects.multisampled;
    /// <summary>The open window, if any (for figures such as <see cref="drawCalls"/>).</summary>
    public static RaylibPlatform? current { get; private set; }

    RaylibPlatform(WindowOptions options)
    {
        _options = options;
        _mainThread = Environment.CurrentManagedThreadId;
        _windowedW = options.width; _windowedH = options.height;
        _windowedX = options.x; _windowedY = options.y;
        _scene = new SceneRenderer(Application.contentPath);
        _renderer2D = new Renderer2D(_fonts);
        _effects = new PostProcessing(_scene.shaders);
        _images = new ImageCommands(_scene);
        // The atlas is baked on first use, after start-up code has registered its texts.
        FontGlyphs.RegisterContent(Application.contentPath);
        Draw2D.textMeasurer = _fonts;
        _onResolution = OnResolutionRequested;
        _present = Present;
        Screen.resolutionRequested += _onResolution;
        current = this;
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
        PlaceWindow(options);
        if (options.fullscreen) RL.ToggleBorderlessWindowed();
        error = null;
        return new RaylibPlatform(options);
    }

    static void PlaceWindow(WindowOptions options)
    {
        var screens = new List<(int, int, int, int)>();
        for (int m = 0; m < RL.GetMonitorCount(); m++)
        {
            var at = RL.GetMonitorPosition(m);
            screens.Add(((int)at.X, (int)at.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m)));
        }
        if (options.x is int x && options.y is int y && WindowPlacement.IsOnAnyScreen(x, y, options.width, options.height, screens))
        {
            RL.SetWindowPosition(x, y);
            return;
        }
        options.x = options.y = null;
        if (screens.Count == 0) return;
        var (sx, sy, sw, sh) = screens[Math.Clamp(RL.GetCurrentMonitor(), 0, screens.Count - 1)];
        options.x = sx + Math.Max(0, (sw - options.width) / 2);
        options.y = sy + Math.Max(0, (sh - options.height) / 2);
        RL.SetWindowPosition(options.x.Value, options.y.Value);
    }

    /// <summary>The window's size and position when windowed (kept while full screen) and its full-screen state.</summary>
    public WindowPlacement placement
    {
        get
        {
            CheckThread();
            bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (!full)
            {
                var at = RL.GetWindowPosition();
                return new WindowPlacement { width = RL.GetScreenWidth(), height = RL.GetScreenHeight(), x = (int)at.X, y = (int)at.Y };
            }
            return new WindowPlacement { width = _windowedW, height = _windowedH, x = _windowedX, y = _windowedY, fullscreen = true };
        }
    }

    public bool shouldClose => RL.WindowShouldClose();

    public bool isFocused => RL.IsWindowFocused();

    /// <summary>Seconds between the last two frames shown.</summary>
    public float frameTime => _frameTime;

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
        RL.PollInputEvents();
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (RL.IsKeyPressed(KeyboardKey.F12)) _screenshotKey = true;
        // The host resets Screen (and its listeners) after the window opens: stay subscribed, once.
        Screen.resolutionRequested -= _onResolution;
        Screen.resolutionRequested += _onResolution;
        UpdateScreenSize();
        _input.Poll(input, Screen.height);
    }

    void ToggleFullscreen()
    {
        bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full)
        {
            _windowedW = RL.GetScreenWidth(); _windowedH = RL.GetScreenHeight();
            var at = RL.GetWindowPosition();
            _windowedX = (int)at.X; _windowedY = (int)at.Y;
        }
        RL.ToggleBorderlessWindowed();
        if (full)
        {
            RL.SetWindowSize(_windowedW, _windowedH);
            if (_windowedX is int x && _windowedY is int y) RL.SetWindowPosition(x, y);
        }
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
        _fonts.Refresh();
        _lastWorld = world;
        // Now and then, free GPU copies of meshes and textures the game has dropped.
        if (++_frames % 300 == 0) { _scene.Sweep(); _renderer2D.Sweep(); }
        int w = Screen.width, h = Screen.height;
        var list = world.Service<RenderList>();
        _scene.BeginFrame();
        RenderTargetCameras(list);
        _images.Execute(world, Target, BeginFrameBlend);
        _effects.Plan(world);

        // Everything drawn off screen goes before the last frame is shown: software GL rasterises the
        // last frame while this one's view is sent.
        Compose(world, w, h, into: null, beforeWindow: _present);
        EndFrame();

        if (_screenshotKey)
        {
            _screenshotKey = false;
            var dir = Path.Combine(Application.persistentDataPath, "screenshots");
            var path = Path.Combine(dir, $"{ScreenshotPrefix()}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{++_screenshotCount}.png");
            try
            {
                Directory.CreateDirectory(dir);
                if (SaveScreenshot(path)) Log.Info($"screenshot: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"screenshot: cannot write {path}: {e.Message}"); }
        }
    }

    /// <summary>Sends the frame's last commands on their way; <see cref="Present"/> shows it.</summary>
    void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush.Flush();
        _presentPending = true;
    }

    /// <summary>Shows the frame drawn last, keeping to the target frame rate when there is one; then
    /// applies the pacing settings.</summary>
    void Present()
    {
        ShowPending();
        ApplyPacing();
    }

    void ShowPending()
    {
        if (!_presentPending) return;
        _presentPending = false;
        int fps = Application.targetFrameRate;
        if (fps > 0 && _lastPresent != 0)
        {
            double wait = 1.0 / fps - Stopwatch.GetElapsedTime(_lastPresent).TotalSeconds;
            if (wait > 0) RL.WaitTime(wait);
        }
        RL.SwapScreenBuffer();
        long now = Stopwatch.GetTimestamp();
        if (_lastPresent != 0) _frameTime = (float)Stopwatch.GetElapsedTime(_lastPresent, now).TotalSeconds;
        _lastPresent = now;
    }

    static (int, int) ScaledSize(int w, int h)
    {
        float scale = Math.Clamp(QualitySettings.renderScale, 0.25f, 1f);
        return (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));
    }

    void RenderTargetCameras(RenderList list)
    {
        // Cameras that draw into textures go first, so the main view can show them.
        var cams = list.cameras;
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
    }

    void Draw2DLayer(World world, int w, int h)
    {
        var draw2D = world.TryService<Draw2DList>();
        if (draw2D != null) _renderer2D.Draw(draw2D.commands, w, h, t => Target(t)?.Texture);
    }

    /// <summary>Draws the whole frame into the window (<paramref name="into"/> null) or into a
    /// texture of the window's size. The 3D view goes straight there when nothing needs it as a
    /// texture; otherwise it is drawn off screen at render scale (through the post-processing when
    /// that is on) and brought to the window's size in one pass, smoothing edges on the way when
    /// asked to. The 2D layer comes last, at full size, and stays sharp either way.</summary>
    void Compose(World world, int w, int h, RenderTexture2D? into, Action? beforeWindow = null)
    {
        var list = world.Service<RenderList>();
        var (sw, sh) = ScaledSize(w, h);
        bool scaled = sw != w || sh != h;
        bool smooth = QualitySettings.antiAliasing > 0 && !_effects.multisampled && Fxaa();
        // The composite of the post-processing can itself bring the view to size when no smoothing follows.
        // A frame whose view a menu's still copies keeps it in a texture: the copy is made from there in the
        // next frame, once this one has been shown, instead of waiting here for the view to be rasterised.
        bool keepView = into == null && _images.waitsForView;
        // The composite smooths edges itself where it can, so a post-processed view goes straight to the target.
        bool direct = _effects.full && (!smooth || _effects.canSmooth) && !keepView;
        bool viaView = !direct && (scaled || smooth || _effects.full || keepView);
        // The copy that brings an off-screen view of the target's size to it adds its glow on the way,
        // instead of a pass of its own over the view (a scaled-down view's own pass touches fewer pixels
        // than the copy). Not for a view that a menu's still copies: the still shows the glow.
        bool bloomInCopy = viaView && !scaled && _effects.overlay && !keepView && !(into == null && _images.hasDeferred) && (!smooth || _effects.canSmooth);
        if (_effects.full) _effects.Render(sw, sh, () => DrawCameras(list, sw, sh), BeginFrameBlend);
        if (viaView)
        {
            EnsureTarget(ref _view, ref _hasView, sw, sh, TextureFilter.Bilinear);
            RL.BeginTextureMode(_view);
            BeginFrameBlend();
            if (_effects.full) _effects.DrawResult(sw, sh);
            else if (bloomInCopy) DrawCameras(list, sw, sh);
            else DrawCamerasWithBloom(list, _view.Id, sw, sh, () => RL.BeginTextureMode(_view));
            RL.EndBlendMode();
            RL.EndTextureMode();
            if (bloomInCopy) _effects.Bloom(_view.Id, sw, sh);
        }

        beforeWindow?.Invoke();
        if (into == null && _images.hasDeferred && _hasView) _images.ExecuteDeferred(_view.Id, _view.Texture.Width, _view.Texture.Height);
        Begin(into);
        BeginFrameBlend();
        if (!direct && !viaView) DrawCamerasWithBloom(list, into?.Id ?? 0, w, h, () => Begin(into));
        else
        {
            // The finished view covers the whole target and is opaque: written without blending, software
            // GL does not read the target for each of its pixels.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            if (direct) _effects.DrawResult(w, h, smooth);
            else if (bloomInCopy) _effects.DrawWithBloom(_view.Texture, sw, sh, w, h, smooth);
            else
            {
                if (smooth)
                {
                    RL.BeginShaderMode(_fxaa);
                    Shaders.Set(_fxaa, _fxaaTexel, new Vector2(1f / sw, 1f / sh));
                }
                RL.DrawTexturePro(_view.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
                if (smooth) RL.EndShaderMode();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Draw2DLayer(world, w, h);
        RL.EndBlendMode();
        if (into != null) RL.EndTextureMode();
    }

    static void Begin(RenderTexture2D? into)
    {
        if (into is { } t) RL.BeginTextureMode(t);
        else RL.BeginDrawing();
    }

    /// <summary>The cameras into the current target (framebuffer <paramref name="fbo"/>), and the bloom
    /// over them when it is an overlay this frame; <paramref name="rebind"/> binds the target again
    /// after the bloom's own passes.</summary>
    void DrawCamerasWithBloom(RenderList list, uint fbo, int w, int h, Action rebind)
    {
        DrawCameras(list, w, h);
        if (!_effects.overlay) return;
        RL.EndBlendMode();
        if (fbo != 0) RL.EndTextureMode();
        _effects.Bloom(fbo, w, h);
        if (fbo != 0) rebind();
        _effects.DrawBloom(w, h, BeginFrameBlend);
    }

    void DrawCameras(RenderList list, int w, int h)
    {
        bool any = false;
        var cams = list.cameras;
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
    }

    static void EnsureTarget(ref RenderTexture2D rt, ref bool has, int w, int h, TextureFilter filter)
    {
        if (has && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (has) RL.UnloadRenderTexture(rt);
        rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, filter);
        has = true;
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
        // Images are copied down and up and shown scaled: filter them.
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _targets[t] = rt;
        t.created = true;
        t.gpuHandle = rt;
        return rt;
    }

    public bool SaveScreenshot(string path)
    {
        CheckThread();
        if (_lastWorld == null) return false;
        // The world has not moved since it was drawn, so drawing it again gives the same picture.
        int w = Screen.width, h = Screen.height;
        EnsureTarget(ref _frame, ref _hasFrame, w, h, TextureFilter.Bilinear);
        Compose(_lastWorld, w, h, _frame);
        var img = RL.LoadImageFromTexture(_frame.Texture);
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
        if (current == this) current = null;
        Screen.resolutionRequested -= _onResolution;
        if (ReferenceEquals(Draw2D.textMeasurer, _fonts)) Draw2D.textMeasurer = null;
        _renderer2D.Dispose();
        _fonts.Dispose();
        _effects.Dispose();
        _images.Dispose();
        _scene.Dispose();
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_hasView) RL.UnloadRenderTexture(_view);
        if (_hasFrame) RL.UnloadRenderTexture(_frame);
        _hasView = _hasFrame = false;
        RL.CloseWindow();
    }
}
