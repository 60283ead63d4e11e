/*
 * Runs a GameHost inside a test process against a platform that draws nothing and takes its input
 * from the test. The constructor sets up the shared Application and Log settings before building
 * the host; the test then calls Start and advances the game only through the stepping methods.
 * Press, stick and pointer calls merely change fields of the nested platform, which its PollInput
 * copies into the engine's input state, so a change made between polls shows at the next one. Log
 * lines collect in a list that tests can inspect.
 */
using System.Numerics;

namespace Engine.Testing;

/// <summary>Hosts the engine in process for tests: no window, no sound, a fixed frame time,
/// a temporary data directory and scripted devices. Dispose to delete the data directory.</summary>
public sealed class HeadlessHost : IDisposable
{
    readonly HeadlessPlatform _platform = new();
    readonly bool _ownsDataDir;
    public GameHost host { get; }
    public World world => host.world;
    public string dataDir { get; }
    public List<string> logLines { get; } = new();
    readonly Action<LogLevel, string> _sink;

    public HeadlessHost(float fixedDt = 1f / 60f, int seed = 1, string? dataDir = null, SystemLanguage language = SystemLanguage.Japanese, string? contentPath = null)
    {
        // Only a directory made up here is deleted by Dispose; one passed in survives, so a later
        // host can be opened on the same data.
        _ownsDataDir = dataDir == null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "headless-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(this.dataDir);
        Application.persistentDataPath = this.dataDir;
        Application.systemLanguage = language;
        Application.isHeadless = true;
        if (contentPath != null) Application.contentPath = contentPath;
        Log.toConsole = false;
        // Engine code may log from several threads, hence the lock; a test reading the list while
        // others may still log needs the same lock. The sink goes in before the host is built, so
        // lines logged during its construction are kept.
        _sink = (level, line) => { lock (logLines) logLines.Add($"[{level}] {line}"); };
        Log.AddSink(_sink);
        host = new GameHost(_platform, new HostSettings { fixedDeltaTime = fixedDt, seed = seed });
        world.rethrowErrors = false;
    }

    /// <summary>The repository's content folder: the "content" folder beside the first solution file
    /// found walking up from the test binaries.</summary>
    public static string RepoContentPath()
    {
        // With no solution file in any parent, the result is "content" beside the binaries;
        // whether that folder exists is not checked.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (d.EnumerateFiles("*.slnx").Any()) return Path.Combine(d.FullName, "content");
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Start(Action startup) => host.Start(startup);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    /// <summary>Steps until <paramref name="predicate"/> holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> predicate, int maxFrames = 600, string? what = null)
    {
        // The condition is tested before each step and once more after the last, so the result is
        // the number of frames run: 0 if it already held, and with maxFrames 2 there are up to
        // three tests around two steps.
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return i;
            host.Step();
        }
        if (predicate()) return maxFrames;
        throw new TimeoutException($"condition {what ?? "(unnamed)"} not reached within {maxFrames} frames; last errors: {string.Join(" | ", world.errors.TakeLast(3).Select(e => e.Message))}");
    }

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(float seconds)
    {
        // The small tolerance in the loop keeps float rounding from adding a frame when the clock
        // lands just short of the end. Zero or negative seconds run no frame.
        float end = Time.time + seconds;
        while (Time.time < end - 1e-6f) host.Step();
    }

    // ---- scripted devices ----
    public void Press(Key k) => _platform.keys.Add(k);
    public void Release(Key k) => _platform.keys.Remove(k);
    public void Tap(Key k) { Press(k); Step(); Release(k); }
    public void Hold(Key k, int frames) { Press(k); Step(frames); Release(k); }
    /// <summary>
    /// Using a button or stick also connects the gamepad, and it stays connected after the release.
    /// </summary>
    public void PressButton(GamepadButton b) { _platform.gamepad = true; _platform.buttons.Add(b); }
    public void ReleaseButton(GamepadButton b) => _platform.buttons.Remove(b);
    public void TapButton(GamepadButton b) { PressButton(b); Step(); ReleaseButton(b); }
    public void LeftStick(Vector2 v) { _platform.gamepad = true; _platform.leftStick = v; }
    public void RightStick(Vector2 v) { _platform.gamepad = true; _platform.rightStick = v; }
    /// <summary>Pointer position in screen pixels, origin lower-left.</summary>
    public void PointerMove(Vector2 p) => _platform.pointer = p;
    public void PointerDown(Vector2 p) { _platform.pointer = p; _platform.pointerDown = true; }
    public void PointerUp() => _platform.pointerDown = false;
    /// <summary>The right mouse button (never a touch) down at <paramref name="p"/>.</summary>
    public void RightDown(Vector2 p) { _platform.pointer = p; _platform.rightDown = true; }
    public void RightUp() => _platform.rightDown = false;
    /// <summary>
    /// The second step lets the engine poll the released state; Tap and TapButton leave that to the
    /// test's next step.
    /// </summary>
    public void Click(Vector2 p) { PointerDown(p); Step(); PointerUp(); Step(); }
    /// <summary>
    /// Adds up until the next poll: Scroll(1) then Scroll(2) before one poll gives 3, and the poll
    /// after that reads 0.
    /// </summary>
    public void Scroll(float dy) => _platform.scroll += new Vector2(0, dy);

    public void Dispose()
    {
        // The sink is removed first, so lines logged while the host shuts down are not recorded.
        // The directory goes last, after the host is disposed, and a failed delete is ignored so
        // that cleanup does not fail the test.
        Log.RemoveSink(_sink);
        host.Dispose();
        if (_ownsDataDir) { try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    sealed class HeadlessPlatform : IPlatform
    {
        public readonly HashSet<Key> keys = new();
        public readonly HashSet<GamepadButton> buttons = new();
        public Vector2 pointer, leftStick, rightStick, scroll;
        public bool pointerDown, rightDown, gamepad;

        public bool shouldClose => false;
        public float frameTime => 1f / 60f;
        public void PollInput(InputState input)
        {
            var n = input.next;
            // Held keys and pad buttons are only written as true; a released one is simply not
            // written, unlike the mouse buttons below, which are assigned either way.
            foreach (var k in keys) n.keys[(int)k] = true;
            foreach (var b in buttons) n.pad[(int)b] = true;
            n.gamepadConnected = gamepad;
            n.leftStick = leftStick; n.rightStick = rightStick;
            n.mousePosition = pointer;
            n.mouse[(int)MouseButton.Left] = pointerDown;
            n.mouse[(int)MouseButton.Right] = rightDown;
            n.scroll = scroll; scroll = default;
        }
        public void Render(World world) { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }
}
