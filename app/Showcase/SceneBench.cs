using System.Diagnostics;
using System.Globalization;
using Engine;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Mirelo.App.Showcase;

/// <summary>Frame-time figures of one game scene (--bench with --start-scene): waits until the scene
/// is shown and idle, then measures wall-clock frames at each quality level in turn, then at the
/// medium level with the 3D view at lower render scales (what the DPI setting buys), prints a table
/// and quits. In a field scene it then opens the field menu and the settings screen
/// <see cref="overlayOpens"/> times each at the medium level and reports the frame that opens them
/// (the one that takes the blurred still) and the frame after it.</summary>
public sealed class SceneBench : Behaviour
{
    public string scene = "";
    public int warmup = 90, measure = 300;
    public (int quality, float scale)[] levels = { (1, 1f), (2, 1f), (0, 1f), (1, 0.75f), (1, 0.5f) };
    /// <summary>Openings of each screen; the first is reported apart (its first activation and layout).</summary>
    public int overlayOpens = 9;
    /// <summary>Frames the field walks between a screen closing and the next opening.</summary>
    public int overlayGap = 20;
    readonly List<double> _ms = new();
    readonly List<string> _rows = new();
    long _last;
    double _cpuSince;
    int _frame, _level = -1;
    readonly OverlayProbe _overlays = new();

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (_level < 0)
        {
            if (SceneManager.activeScene.name != scene || Oska.scene.isInTransition) return;
            _level = 0;
            Apply(levels[0]);
        }
        // The game's settings pace frames; measure what the machine can draw.
        Application.targetFrameRate = -1;
        QualitySettings.vSyncCount = 0;
        if (_level >= levels.Length)
        {
            if (!_overlays.Step(now, this)) return;
            Finish();
            return;
        }
        if (_frame++ > warmup && _last != 0)
        {
            _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            if (_ms.Count == 1) _cpuSince = BenchTable.cpuMs;
        }
        _last = now;
        if (_ms.Count < measure) return;
        var (quality, scale) = levels[_level];
        _rows.Add(BenchTable.Row(_ms, _cpuSince, scale == 1f ? $"{scene} q{quality}" : $"{scene} q{quality} x{scale:0.##}"));
        _ms.Clear(); _frame = 0; _last = 0;
        if (++_level < levels.Length) { Apply(levels[_level]); return; }
        Apply(levels[0]);
        if (!_overlays.Begin()) Finish();
    }

    void Finish()
    {
        QualitySettings.renderScale = 1f;
        Console.WriteLine(BenchTable.Header);
        foreach (var r in _rows) Console.WriteLine(r);
        _overlays.Print(levels[0].quality);
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
        enabled = false;
        Application.Quit(0);
    }

    /// <summary>The 1, 5 and 15 minute load averages (a shared machine's figures are read against them).</summary>
    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    static void Apply((int quality, float scale) level)
    {
        QualitySettings.SetQualityLevel(level.quality);
        QualitySettings.renderScale = level.scale;
    }

    /// <summary>Opens the field menu and the settings screen in turn from Walk, as Escape and Tab would,
    /// and times the opening frame and the one after it; each screen is closed again and the field walks
    /// a few frames before the next opening.</summary>
    sealed class OverlayProbe
    {
        enum Phase { Idle, Opened, Next, Closing }
        readonly List<double>[] _open = { new(), new() }, _next = { new(), new() }, _show = { new(), new() };
        // Walking frames just before each opening: what the machine gives a frame at the time.
        readonly List<double> _walk = new();
        long _lastIdle;
        FieldSceneKit? _kit;
        Phase _phase;
        int _screen, _count, _wait;
        long _openedAt;

        FieldOverlayScreen? Screen(int i) => i == 0 ? _kit?.fieldMenuScreen : _kit?.gameSettingsScreen;

        /// <summary>False when the scene is no field scene with both screens.</summary>
        public bool Begin()
        {
            _kit = (Oska.sceneContext as FieldSceneContext)?.sceneController?._fieldSceneKit;
            if (Screen(0) == null || Screen(1) == null) return false;
            _phase = Phase.Idle;
            _wait = 60;
            return true;
        }

        /// <summary>One frame of the probe, at the start of its update; true when done.</summary>
        public bool Step(long now, SceneBench bench)
        {
            var screen = Screen(_screen)!;
            var controller = ((FieldSceneContext)Oska.sceneContext!).sceneController!;
            switch (_phase)
            {
                case Phase.Idle:
                    bool walking = controller.IsState<Walk>() && !screen.isShown;
                    if (walking && _lastIdle != 0 && _wait <= 10) _walk.Add(Stopwatch.GetElapsedTime(_lastIdle, now).TotalMilliseconds);
                    _lastIdle = walking ? now : 0;
                    if (--_wait > 0 || !walking) return false;
                    long before = Stopwatch.GetTimestamp();
                    if (_screen == 0) Oska.Signal<InputSignal.OpenMenu>().Emit();
                    else Oska.Signal<InputSignal.OpenSettings>().Emit();
                    _show[_screen].Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
                    _lastIdle = 0;
                    _openedAt = now;
                    _phase = Phase.Opened;
                    return false;
                case Phase.Opened:
                    _open[_screen].Add(Stopwatch.GetElapsedTime(_openedAt, now).TotalMilliseconds);
                    _openedAt = now;
                    _phase = Phase.Next;
                    return false;
                case Phase.Next:
                    _next[_screen].Add(Stopwatch.GetElapsedTime(_openedAt, now).TotalMilliseconds);
                    _phase = Phase.Closing;
                    return false;
                default:
                    if (!screen.isReady) return false;
                    screen.OnCloseButtonClick();
                    _phase = Phase.Idle;
                    _wait = bench.overlayGap;
                    if (++_count < bench.overlayOpens) return false;
                    _count = 0;
                    return ++_screen > 1;
            }
        }

        public void Print(int quality)
        {
            if (_open[0].Count == 0) return;
            Console.WriteLine("overlay (q{0})                   opens  first ms  p50 ms  max ms  next p50  next max  open call p50", quality);
            Row("field menu (blurred still)", 0);
            Row("settings screen", 1);
            var walk = _walk.Order().ToList();
            if (walk.Count > 0) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "walking frames just before    {0,7}           {1,7:0.0} {2,7:0.0}", walk.Count, walk[walk.Count / 2], walk[^1]));
        }

        void Row(string label, int i)
        {
            var open = _open[i];
            if (open.Count == 0) return;
            var rest = open.Skip(1).Order().ToList();
            var next = _next[i].Order().ToList();
            double P50(List<double> l) => l.Count == 0 ? double.NaN : l[l.Count / 2];
            var show = _show[i].Order().ToList();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,7} {2,9:0.0} {3,7:0.0} {4,7:0.0} {5,9:0.0} {6,9:0.0} {7,14:0.0}",
                label, open.Count, open[0], P50(rest), rest.Count > 0 ? rest[^1] : double.NaN, P50(next), next.Count > 0 ? next[^1] : double.NaN, P50(show)));
        }
    }
}
