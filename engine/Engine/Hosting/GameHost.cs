using System.Diagnostics;

namespace Engine;

/// <summary>Settings of one run of the engine loop.</summary>
public sealed class HostSettings
{
    /// <summary>Fixed frame time; null means measured wall-clock frame time.</summary>
    public float? fixedDeltaTime;
    public int? maxFrames;
    public float? maxSeconds;
    public string? screenshotPath;
    public int? screenshotFrame;
    public ScriptedInput? input;
    public bool trace;
    public int seed = 1;
    /// <summary>Stand still while the window is in the background (<see cref="FocusPause"/>). Default true;
    /// a platform without a window is always in front, so headless runs never pause.</summary>
    public bool pauseInBackground = true;
    /// <summary>Where to write the run down for an exact replay (<see cref="InputRecorder"/>); null for none.</summary>
    public TextWriter? record;
}

/// <summary>Owns the world and runs the frame loop on the calling thread, which becomes the main thread.</summary>
public sealed class GameHost : IDisposable
{
    public World world { get; }
    public IPlatform platform { get; }
    public HostSettings settings { get; }
    /// <summary>Frames the loop has run.</summary>
    public int frame { get; private set; }
    public bool screenshotTaken { get; private set; }
    /// <summary>The pause for a window in the background.</summary>
    public FocusPause focusPause { get; } = new();
    readonly InputRecorder? _recorder;

    public GameHost(IPlatform platform, HostSettings settings, IClock? clock = null)
    {
        this.platform = platform;
        this.settings = settings;
        Screen.Reset();
        Application.ClearQuit();
        Input.state = new InputState();
        var replay = settings.input;
        int seed = replay?.seed ?? settings.seed;
        Rand.InitState(seed);
        // A recording fixes the timing, so its replay runs on a simulated clock like any headless run.
        bool simulated = settings.fixedDeltaTime.HasValue || replay?.hasTiming == true;
        world = World.Create(clock ?? (simulated ? new SimulatedClock() : new StopwatchClock()));
        if (replay?.hasTiming == true) world.background.schedule = replay.WorkFrame;
        world.tasks.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(world.tasks);
        Application.isPlaying = true;
        if (settings.record != null) _recorder = new InputRecorder(settings.record, world, seed);
    }

    /// <summary>Runs <paramref name="startup"/> inside the loop's context (the engine start-up hook).</summary>
    public void Start(Action startup)
    {
        SynchronizationContext.SetSynchronizationContext(world.tasks);
        // Content that cannot be loaded at start stops the run; any other failure of the hook is logged
        // like a failing behaviour.
        try { startup(); }
        catch (ContentException e) { Application.Fail(e.Message); }
        catch (Exception e) when (!world.rethrowErrors) { world.ReportError(e); }
    }

    /// <summary>Runs one frame: input, world update, drawing.</summary>
    public void Step()
    {
        var replay = settings.input;
        float dt = replay?.DeltaTimeAt(frame) ?? settings.fixedDeltaTime ?? Math.Clamp(platform.frameTime, 0f, 0.25f);
        if (frame == 0 && settings.fixedDeltaTime == null && replay?.DeltaTimeAt(0) == null) dt = 1f / 60f;
        if (world.clock is SimulatedClock sim) sim.RealTime += dt;
        if (replay != null)
        {
            // The game sets the physics step from its frame-rate setting; a replay keeps the recorded one.
            if (replay.PhysicsStepAt(frame) is float step) Time.fixedDeltaTime = step;
            if (replay.ScreenAt(frame) is var (w, h)) { Screen.width = w; Screen.height = h; }
        }
        _recorder?.BeforeFrame(frame, dt);

        var input = Input.state;
        input.ResetNext();
        platform.PollInput(input);
        replay?.Apply(input, frame, Time.unscaledTime);
        input.Latch();
        // A replay stands still where the recorded window was in the background.
        bool focused = replay?.FocusAt(frame) ?? platform.isFocused;
        if (settings.pauseInBackground) focusPause.Update(focused);
        _recorder?.AfterInput(frame, input, focused);

        world.RunFrame(dt);
        platform.Render(world);
        frame++;

        if (settings.screenshotPath != null && settings.screenshotFrame == frame)
            TakeScreenshot(settings.screenshotPath);
    }

    public void TakeScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        screenshotTaken = platform.SaveScreenshot(path) || screenshotTaken;
    }

    /// <summary>Loops until the window closes, <see cref="Application.Quit"/> or <see cref="Application.Fail"/>
    /// is called or a limit is reached. Content that fails to load during a frame stops the run like
    /// <see cref="Application.Fail"/>. Returns the exit code.</summary>
    public int Run()
    {
        while (true)
        {
            if (platform.shouldClose) break;
            if (Application.quitRequested.HasValue) break;
            if (settings.maxFrames.HasValue && frame >= settings.maxFrames.Value) break;
            if (settings.maxSeconds.HasValue && Time.time >= settings.maxSeconds.Value - 1e-6f) break;
            try { Step(); }
            catch (ContentException e) { Application.Fail(e.Message); }
        }
        if (settings.screenshotPath != null && settings.screenshotFrame == null) TakeScreenshot(settings.screenshotPath);
        return Application.quitRequested ?? 0;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        Application.isPlaying = false;
        platform.Dispose();
    }
}
