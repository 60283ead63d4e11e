using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo.App;

/// <summary>Random play for a stretch of game time, headless: held keys, taps, camera drags, the wheel
/// and the pad, with a move to the next field scene every <see cref="SoakWatch.SceneSeconds"/>. The
/// devices are the <see cref="SoakInput"/>; the <see cref="SoakWatch"/> writes down what went wrong and
/// what it cost.</summary>
public static class Soak
{
    /// <summary>A stretch of random play from <paramref name="startScene"/> (the title by default) on a
    /// host of its own, started as the program starts the game. Returns the figures.</summary>
    public static SoakReport Run(float seconds, int seed, string? startScene = null)
    {
        var settings = new HostSettings { fixedDeltaTime = 1f / 60f, maxSeconds = seconds, seed = seed };
        // The figures go to stdout; the log file keeps the game's own lines.
        Log.toConsole = false;
        using var host = new GameHost(new SoakInput(seed), settings);
        var watch = Begin();
        host.Start(() => Startup.Begin(new AppOptions { startScene = startScene ?? SceneName.TitleScene, headless = true }));
        host.Run();
        return watch.Report(host.world);
    }

    /// <summary>The watch, made before the game starts so that it sees every error.</summary>
    static SoakWatch Begin()
    {
        var obj = new GameObject("SoakWatch");
        EngineObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<SoakWatch>();
    }
}

/// <summary>Seeded random devices: each frame may start or end a held key, tap a key or the screen, drag
/// the camera with the right button, turn the wheel, or push the pad's sticks and buttons.</summary>
public sealed class SoakInput : IPlatform
{
    static readonly Key[] s_moveKeys = [Key.W, Key.A, Key.S, Key.D, Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow];
    // Not the menu's keys (Escape, the pad's start): the menu leads to the title, the checkpoint and
    // quitting, which would end a soak's walk across the scenes.
    static readonly Key[] s_tapKeys = [Key.Space, Key.Enter, Key.Backspace];
    static readonly GamepadButton[] s_padButtons = [GamepadButton.South, GamepadButton.East];

    readonly Random _rng;
    readonly Dictionary<Key, int> _held = new();
    int _dragFrames, _pointerFrames, _stickFrames;
    Vector2 _pointer = new(800, 450), _dragVelocity, _stick;
    GamepadButton? _padTap;
    MouseButton _pointerButton;

    public SoakInput(int seed) => _rng = new Random(seed);

    public bool shouldClose => false;
    public float frameTime => 1f / 60f;
    public void Render(World world) { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }

    bool Chance(double perSecond) => _rng.NextDouble() < perSecond / 60.0;
    int Frames(float minSeconds, float maxSeconds) => (int)(60 * (minSeconds + _rng.NextDouble() * (maxSeconds - minSeconds)));

    public void PollInput(InputState input)
    {
        var n = input.next;
        foreach (var k in _held.Keys.ToArray())
            if (--_held[k] <= 0) _held.Remove(k);
        if (Chance(1.2)) _held[s_moveKeys[_rng.Next(s_moveKeys.Length)]] = Frames(0.2f, 4f);
        foreach (var k in _held.Keys) n.keys[(int)k] = true;
        if (Chance(0.3)) n.keys[(int)s_tapKeys[_rng.Next(s_tapKeys.Length)]] = true;

        // The pointer: a tap somewhere, or a right-button drag that turns the camera.
        if (_pointerFrames > 0) _pointerFrames--;
        else if (_dragFrames > 0) { _dragFrames--; _pointer += _dragVelocity; }
        else if (Chance(0.8))
        {
            _pointer = new Vector2(_rng.Next(Screen.width), _rng.Next(Screen.height));
            _pointerButton = MouseButton.Left;
            _pointerFrames = 1;
        }
        else if (Chance(0.4))
        {
            _pointer = new Vector2(_rng.Next(Screen.width), _rng.Next(Screen.height));
            _dragVelocity = new Vector2((float)(_rng.NextDouble() * 16 - 8), (float)(_rng.NextDouble() * 8 - 4));
            _pointerButton = MouseButton.Right;
            _dragFrames = Frames(0.3f, 2f);
        }
        _pointer = Vector2.Clamp(_pointer, Vector2.Zero, new Vector2(Screen.width - 1, Screen.height - 1));
        n.mousePosition = _pointer;
        n.mouse[(int)MouseButton.Left] = _pointerFrames > 0 && _pointerButton == MouseButton.Left;
        n.mouse[(int)MouseButton.Right] = _dragFrames > 0;
        if (Chance(0.2)) n.scroll = new Vector2(0, _rng.Next(2) == 0 ? -1 : 1);

        // The pad: now and then a push of a stick or a button press.
        n.gamepadConnected = true;
        if (_stickFrames > 0) _stickFrames--;
        else { _stick = Vector2.Zero; if (Chance(0.2)) { _stick = new Vector2((float)(_rng.NextDouble() * 2 - 1), (float)(_rng.NextDouble() * 2 - 1)); _stickFrames = Frames(0.5f, 3f); } }
        n.leftStick = _stick;
        n.rightStick = _stickFrames % 120 < 30 ? new Vector2(_stick.Y, 0) : Vector2.Zero;
        if (_padTap is { } b) { n.pad[(int)b] = false; _padTap = null; }
        else if (Chance(0.15)) { _padTap = s_padButtons[_rng.Next(s_padButtons.Length)]; n.pad[(int)_padTap.Value] = true; }
    }
}

/// <summary>What a soak found: errors, states held too long, allocation per steady walking frame and the
/// growth of the working set.</summary>
public sealed record SoakReport(
    double gameSeconds, int frames, double wallSeconds, IReadOnlyList<string> scenesVisited,
    IReadOnlyList<string> errors, IReadOnlyList<string> stuck,
    int walkingFrames, double allocatedBytesPerWalkingFrameMean, long allocatedBytesPerWalkingFrameMedian, long allocatedBytesPerWalkingFrameP99, long allocatedBytesPerWalkingFrameMax,
    long workingSetStart, long workingSetEnd, long workingSetPeak, long managedHeapStart, long managedHeapEnd)
{
    public bool clean => errors.Count == 0 && stuck.Count == 0;

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    public override string ToString()
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"soak: {gameSeconds:0} s of game time in {frames} frames, {wallSeconds:0.0} s of wall time");
        s.AppendLine($"scenes visited: {string.Join(", ", scenesVisited)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"errors: {errors.Count}");
        foreach (var e in errors.Take(20)) s.AppendLine("  " + e);
        s.AppendLine(CultureInfo.InvariantCulture, $"states held too long: {stuck.Count}");
        foreach (var e in stuck.Take(20)) s.AppendLine("  " + e);
        s.AppendLine(CultureInfo.InvariantCulture, $"allocation per steady walking frame ({walkingFrames} frames): mean {allocatedBytesPerWalkingFrameMean:0} B, median {allocatedBytesPerWalkingFrameMedian} B, 99th percentile {allocatedBytesPerWalkingFrameP99} B, max {allocatedBytesPerWalkingFrameMax} B");
        s.AppendLine($"working set: {Mb(workingSetStart)} in the first field scene, {Mb(workingSetEnd)} at the end (growth {Mb(workingSetEnd - workingSetStart)}), peak {Mb(workingSetPeak)}");
        s.Append($"managed heap after a full collection: {Mb(managedHeapStart)} in the first field scene, {Mb(managedHeapEnd)} at the end");
        return s.ToString();
    }
}

/// <summary>Watches a soak from a survivor object: errors logged or thrown, a field state or scene change
/// held beyond its bound, allocation of steady walking frames, the working set. Moves the player to the
/// next field scene every <see cref="SceneSeconds"/> of walking, through the game's own scene change.</summary>
public sealed class SoakWatch : Behaviour
{
    /// <summary>Longest walk in one field scene before the soak moves on (each stay is a random part of it).</summary>
    public const float SceneSeconds = 90f;
    /// <summary>Longest a scene change may take, and a field state other than Walk may last (random taps
    /// end talks and menus long before this).</summary>
    public const float TransitionBound = 20f, StateBound = 300f;
    /// <summary>Frames a field scene runs before its walking frames count as steady.</summary>
    const int WarmUpFrames = 120;

    readonly List<string> _errors = new(), _stuck = new(), _visited = new();
    readonly AllocationCounts _walkAllocations = new();
    readonly Stopwatch _wall = Stopwatch.StartNew();
    Action<LogLevel, string>? _sink;
    string _state = "";
    float _stateSince, _directorBusySince = -1, _walkSince;
    bool _stateReported, _directorReported;
    FieldSceneController? _controller;
    int _controllerFrames, _moves;
    long _lastAllocated = -1, _wsStart, _wsPeak, _heapStart;

    protected override void Awake()
    {
        _sink = (level, line) => { if (level >= LogLevel.Error) lock (_errors) _errors.Add(line.Split('\n')[0]); };
        Log.AddSink(_sink);
    }

    protected override void OnDestroy()
    {
        if (_sink != null) Log.RemoveSink(_sink);
    }

    readonly Dictionary<string, int[]> _startIds = new();
    readonly Random _rng = new(1);

    /// <summary>Opens the doors the scene's gates wait for, so that random walking goes through them too
    /// (not those of gates to scenes still to be built), and notes the scene's start positions for later
    /// moves back to it.</summary>
    void OnFieldEntered(FieldSceneController controller)
    {
        var scene = SceneManager.activeScene.name;
        _visited.Add(scene);
        _startIds[scene] = controller._fieldPlacementData.startPosList.Select(p => p.id).ToArray();
        foreach (var gate in EngineObject.FindObjectsOfType<FieldGate>())
            if (gate.cond_sceneId != 0 && SceneManager.Exists(gate.destinationSceneName))
                Mirelo.Game.store.gameFlagData.OpenDoor(gate.cond_sceneId, gate.cond_doorId);
        _stayFor = SceneSeconds * (0.2f + 0.8f * (float)_rng.NextDouble());
    }

    float _stayFor = SceneSeconds;

    /// <summary>Every scene of the name table that has a field context and opens (built or a stand-in), in table order.</summary>
    static string[] FieldScenes() =>
        typeof(SceneName).GetFields().Select(f => f.GetValue(null) as string)
            .Where(n => n != null && SceneNameToContext.Get(n) is FieldSceneContext && SceneManager.Exists(n)).ToArray()!;

    string[]? _fieldScenes, _builtScenes;

    protected override void Update()
    {
        // The frame's allocation is measured from the end of the watch's work in the last frame to the
        // start of it in this one: the watch's own bookkeeping is left out.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bool steady = Watch(allocated);
        _lastAllocated = steady ? GC.GetAllocatedBytesForCurrentThread() : -1;
    }

    /// <summary>One frame of the watch; true when it was a steady walking frame.</summary>
    bool Watch(long allocated)
    {
        float now = Time.unscaledTime;
        var director = Oska.hasGlobalContext ? Oska.scene : null;
        if (director is { isInTransition: true })
        {
            if (_directorBusySince < 0) { _directorBusySince = now; _directorReported = false; }
            else if (!_directorReported && now - _directorBusySince > TransitionBound)
            {
                _directorReported = true;
                _stuck.Add($"{now:0.0} s: the scene director has been changing scene for {TransitionBound:0} s (in {SceneManager.activeScene.name})");
            }
        }
        else _directorBusySince = -1;

        var controller = (Oska.hasGlobalContext ? Oska.sceneContext : null) is FieldSceneContext { IsReady: true } ctx ? ctx.sceneController : null;
        if (controller != _controller)
        {
            _controller = controller;
            _controllerFrames = 0;
            _lastAllocated = -1;
            _walkSince = now;
            if (controller != null) OnFieldEntered(controller);
        }
        if (controller == null) { _state = ""; return false; }
        _controllerFrames++;

        var state = controller.currentStateName;
        if (state != _state) { _state = state; _stateSince = now; _stateReported = false; if (state == "Walk") _walkSince = now; }
        float bound = state == "Transition" ? TransitionBound : StateBound;
        if (state != "Walk" && !_stateReported && now - _stateSince > bound)
        {
            _stateReported = true;
            _stuck.Add($"{now:0.0} s: {SceneManager.activeScene.name} has been in {state} for {bound:0} s");
        }

        bool steady = state == "Walk" && !(director?.isInTransition ?? false) && _controllerFrames > WarmUpFrames;
        if (steady && _lastAllocated >= 0) _walkAllocations.Add(allocated - _lastAllocated);

        if (_wsStart == 0 && _controllerFrames == WarmUpFrames)
        {
            _heapStart = GC.GetTotalMemory(true);
            _wsStart = Environment.WorkingSet;
        }
        if (Time.frameCount % 600 == 0) _wsPeak = Math.Max(_wsPeak, Environment.WorkingSet);

        if (state == "Walk" && now - _walkSince > _stayFor)
        {
            var scenes = _fieldScenes ??= FieldScenes();
            var built = _builtScenes ??= scenes.Where(n => !FieldScenePlaceholderSource.IsStandIn(n)).ToArray();
            // Three moves in four go to a built scene, where the gates, NPCs and objects are; the rest
            // visit the stand-ins of scenes still to be built.
            var pool = built.Length > 0 && (_moves++ % 4 != 3 || built.Length == scenes.Length) ? built : scenes.Except(built).ToArray();
            if (pool.Length == 0) return steady;
            var next = pool[_rng.Next(pool.Length)];
            // Any start position seen there before (some sit right at a gate), else the first.
            int pos = _startIds.TryGetValue(next, out var ids) && ids.Length > 0 ? ids[_rng.Next(ids.Length)] : 0;
            _walkSince = now;
            controller.GoToFieldScene(next, pos, true, null, 0.3f, 0.3f);
        }
        return steady;
    }

    /// <summary>The figures of the soak so far.</summary>
    public SoakReport Report(World world)
    {
        foreach (var e in world.errors) _errors.Add("exception: " + e.GetType().Name + ": " + e.Message.Split('\n')[0]);
        long heapEnd = GC.GetTotalMemory(true);
        long wsEnd = Environment.WorkingSet;
        var a = _walkAllocations;
        string[] errors;
        lock (_errors) errors = _errors.Distinct().ToArray();
        return new SoakReport(Time.unscaledTime, Time.frameCount, _wall.Elapsed.TotalSeconds, _visited.Distinct().ToArray(),
            errors, _stuck.ToArray(), (int)a.count, a.mean, a.Percentile(0.5), a.Percentile(0.99), a.max,
            _wsStart, wsEnd, Math.Max(_wsPeak, wsEnd), _heapStart, heapEnd);
    }
}

/// <summary>Bytes allocated per frame, counted without allocating: exact counts up to 64 KiB a frame,
/// rarer larger frames kept apart.</summary>
sealed class AllocationCounts
{
    const int Exact = 65536;
    readonly long[] _counts = new long[Exact + 1];
    readonly List<long> _large = new(256);
    long _total;
    public long count { get; private set; }
    public long max { get; private set; }
    public double mean => count == 0 ? 0 : (double)_total / count;

    public void Add(long bytes)
    {
        if (bytes < 0) return;
        count++;
        _total += bytes;
        max = Math.Max(max, bytes);
        if (bytes <= Exact) _counts[bytes]++; else _large.Add(bytes);
    }

    /// <summary>The smallest figure that at least <paramref name="p"/> of the frames do not exceed.</summary>
    public long Percentile(double p)
    {
        if (count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * count)), seen = 0;
        for (int b = 0; b <= Exact; b++)
            if ((seen += _counts[b]) >= rank) return b;
        _large.Sort();
        return _large[(int)Math.Min(_large.Count - 1, rank - seen - 1)];
    }
}
