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

    public GameHost(IPlatform platform, HostSettings settings, IClock? clock = null)
    {
        this.platform = platform;
        this.settings = settings;
        Screen.Reset();
        Application.ClearQuit();
        Input.state = new InputState();
        Rand.InitState(settings.seed);
        world = World.Create(clock ?? (settings.fixedDeltaTime.HasValue ? new SimulatedClock() : new StopwatchClock()));
        world.tasks.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(world.tasks);
        Application.isPlaying = true;
    }

    /// <summary>Runs <paramref name="startup"/> inside the loop's context (the engine start-up hook).</summary>
    public void Start(Action startup)
    {
        SynchronizationContext.SetSynchronizationContext(world.tasks);
        // Content that cannot be loaded at start stops the program (the caller maps it to its exit code);
        // any other failure of the hook is logged like a failing behaviour.
        try { startup(); }
        catch (Exception e) when (e is not ContentException && !world.rethrowErrors) { world.ReportError(e); }
    }

    /// <summary>Runs one frame: input, world update, drawing.</summary>
    public void Step()
    {
        float dt = settings.fixedDeltaTime ?? Math.Clamp(platform.frameTime, 0f, 0.25f);
        if (frame == 0 && settings.fixedDeltaTime == null) dt = 1f / 60f;
        if (world.clock is SimulatedClock sim) sim.RealTime += dt;

        var input = Input.state;
        input.ResetNext();
        platform.PollInput(input);
        settings.input?.Apply(input, frame, Time.unscaledTime);
        input.Latch();
        if (settings.pauseInBackground) focusPause.Update(platform.isFocused);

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

    /// <summary>Loops until the window closes, <see cref="Application.Quit"/> is called or a limit is reached.
    /// Returns the exit code.</summary>
    public int Run()
    {
        while (true)
        {
            if (platform.shouldClose) break;
            if (Application.quitRequested.HasValue) break;
            if (settings.maxFrames.HasValue && frame >= settings.maxFrames.Value) break;
            if (settings.maxSeconds.HasValue && Time.time >= settings.maxSeconds.Value - 1e-6f) break;
            Step();
        }
        if (settings.screenshotPath != null && settings.screenshotFrame == null) TakeScreenshot(settings.screenshotPath);
        return Application.quitRequested ?? 0;
    }

    public void Dispose()
    {
        Application.isPlaying = false;
        platform.Dispose();
    }
}
