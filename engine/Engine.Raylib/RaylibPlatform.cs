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
/// <para>Frames go straight to the window unless render scale or edge smoothing needs an
/// off-screen target; a screenshot draws the last frame again off screen (nothing has moved since).</para>
/// <para>A drawn frame is shown at the start of the next <see cref="Render"/>, not at the end of its own:
/// showing it waits for rasterising to finish, and in software GL the world's next update can run
/// alongside that instead of after it. Input is still read at the start of every frame.</para></summary>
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
    RenderTexture2D _frame, _post, _scaled;
    bool _hasFrame, _hasPost, _hasScaled, _disposed, _screenshotKey, _fxaaTried;
    Shader _fxaa;
    int _fxaaTexel = -1;
    /// <summary>The texture holding the last finished frame (the frame itself, or its smoothed copy).</summary>
    Texture2D _shown;
    bool _shownIsCurrent;
    World? _lastWorld;
    int _appliedVsync = -1, _screenshotCount;
    int _windowedW, _windowedH, _frames;
    int? _windowedX, _windowedY;
    /// <summary>A frame is drawn and waits to be shown.</summary>
    bool _presentPending;
    long _lastPresent;
    float _frameTime = 1f / 60f;
    readonly Action<int, int, bool> _onResolution;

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
        Present();
        ApplyPacing();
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

        if (NeedsOffscreen(w, h))
        {
            ComposeOffscreen(world, w, h);
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.DrawTextureRec(_shown, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
            EndFrame();
            _shownIsCurrent = true;
        }
        else
        {
            // The plain case draws straight into the window; a screenshot draws the frame again off screen.
            RL.BeginDrawing();
            BeginFrameBlend();
            DrawCameras(list, w, h);
            if (_effects.overlay)
            {
                RL.EndBlendMode();
                _effects.Bloom(0, w, h);
                _effects.DrawBloom(w, h, BeginFrameBlend);
            }
            Draw2DLayer(world, w, h);
            RL.EndBlendMode();
            EndFrame();
            _shownIsCurrent = false;
        }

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

    /// <summary>Shows the frame drawn last, keeping to the target frame rate when there is one.</summary>
    void Present()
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

    bool NeedsOffscreen(int w, int h)
    {
        var (sw, sh) = ScaledSize(w, h);
        return sw != w || sh != h || _effects.full || (QualitySettings.antiAliasing > 0 && Fxaa());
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

    /// <summary>Draws the whole frame into <see cref="_shown"/>: the 3D view (at render scale),
    /// edge smoothing when on, then the 2D layer, which stays sharp either way.</summary>
    void ComposeOffscreen(World world, int w, int h)
    {
        var list = world.Service<RenderList>();
        EnsureTarget(ref _frame, ref _hasFrame, w, h, TextureFilter.Bilinear);
        var (sw, sh) = ScaledSize(w, h);
        bool scaled = sw != w || sh != h;
        bool smooth = QualitySettings.antiAliasing > 0 && !_effects.multisampled && Fxaa();
        if (scaled) EnsureTarget(ref _scaled, ref _hasScaled, sw, sh, TextureFilter.Bilinear);
        if (_effects.full) _effects.Render(sw, sh, () => DrawCameras(list, sw, sh), BeginFrameBlend);
        var view = scaled ? _scaled : _frame;
        RL.BeginTextureMode(view);
        BeginFrameBlend();
        if (_effects.full) _effects.DrawResult(sw, sh);
        else
        {
            DrawCameras(list, sw, sh);
            if (_effects.overlay)
            {
                RL.EndBlendMode();
                RL.EndTextureMode();
                _effects.Bloom(view.Id, sw, sh);
                RL.BeginTextureMode(view);
                _effects.DrawBloom(sw, sh, BeginFrameBlend);
            }
        }
        if (scaled)
        {
            RL.EndBlendMode();
            RL.EndTextureMode();
            RL.BeginTextureMode(_frame);
            BeginFrameBlend();
            RL.DrawTexturePro(_scaled.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        if (!smooth) Draw2DLayer(world, w, h);
        RL.EndBlendMode();
        RL.EndTextureMode();
        _shown = _frame.Texture;
        if (!smooth) return;

        EnsureTarget(ref _post, ref _hasPost, w, h, TextureFilter.Bilinear);
        RL.BeginTextureMode(_post);
        RL.BeginShaderMode(_fxaa);
        Shaders.Set(_fxaa, _fxaaTexel, new Vector2(1f / w, 1f / h));
        RL.DrawTextureRec(_frame.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        RL.EndShaderMode();
        BeginFrameBlend();
        Draw2DLayer(world, w, h);
        RL.EndBlendMode();
        RL.EndTextureMode();
        _shown = _post.Texture;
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
        if (!_shownIsCurrent) { ComposeOffscreen(_lastWorld, Screen.width, Screen.height); _shownIsCurrent = true; }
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
        if (_hasFrame) RL.UnloadRenderTexture(_frame);
        if (_hasPost) RL.UnloadRenderTexture(_post);
        if (_hasScaled) RL.UnloadRenderTexture(_scaled);
        _hasFrame = _hasPost = _hasScaled = false;
        RL.CloseWindow();
    }
}
