using System.Diagnostics;
using System.Runtime.InteropServices;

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
    /// <summary>Wall-clock seconds the host waits, once its loop has ended, for pending work (saves) to finish.</summary>
    public float exitWaitSeconds = 3f;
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
    /// is called, a limit is reached or the process is asked to stop (SIGTERM, SIGINT; a second one ends it
    /// at once). Content that fails to load during a frame stops the run like <see cref="Application.Fail"/>.
    /// Then waits for pending work (<see cref="PendingWork"/>). Returns the exit code: 128 + the signal's
    /// number after a signal.</summary>
    public int Run()
    {
        int signal = 0;
        void OnSignal(PosixSignalContext c)
        {
            // The first request ends the loop gracefully; a second one is left to end the process.
            if (Interlocked.CompareExchange(ref signal, c.Signal == PosixSignal.SIGINT ? 2 : 15, 0) == 0) c.Cancel = true;
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        try
        {
            while (true)
            {
                if (platform.shouldClose) break;
                if (Application.quitRequested.HasValue) break;
                if (Volatile.Read(ref signal) != 0) break;
                if (settings.maxFrames.HasValue && frame >= settings.maxFrames.Value) break;
                if (settings.maxSeconds.HasValue && Time.time >= settings.maxSeconds.Value - 1e-6f) break;
                try { Step(); }
                catch (ContentException e) { Application.Fail(e.Message); }
            }
            if (settings.screenshotPath != null && settings.screenshotFrame == null) TakeScreenshot(settings.screenshotPath);
        }
        finally { FinishPendingWork(); }
        int received = Volatile.Read(ref signal);
        if (received != 0) Log.Info($"quit: {(received == 2 ? "SIGINT" : "SIGTERM")}");
        return received != 0 ? 128 + received : Application.quitRequested ?? 0;
    }

    /// <summary>Keeps handing back finished background work (saves complete on the main thread) until no
    /// pending work is left or <see cref="HostSettings.exitWaitSeconds"/> of wall-clock time have passed;
    /// what is still unfinished then is logged and abandoned.</summary>
    public void FinishPendingWork()
    {
        var pending = world.pendingWork;
        if (pending.count == 0) return;
        var waited = Stopwatch.StartNew();
        // Hand work back as soon as it is done: a frame-locked hand-back would wait for it without a bound.
        world.background.frameLocked = false;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.tasks);
        try
        {
            while (pending.count > 0 && waited.Elapsed.TotalSeconds < settings.exitWaitSeconds)
            {
                world.tasks.Pump();
                if (pending.count > 0) Thread.Sleep(1);
            }
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        foreach (var what in pending.descriptions)
            Log.Warning($"quit: abandoned {what}, unfinished after {settings.exitWaitSeconds:0.#} s");
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        Application.isPlaying = false;
        platform.Dispose();
    }
}
