using System.Diagnostics;
using Engine;
using OskaFramework;

namespace Mirelo.App.Showcase;

/// <summary>Frame-time figures of one game scene (--bench with --start-scene): waits until the scene
/// is shown and idle, then measures wall-clock frames at each quality level in turn, then at the
/// medium level with the 3D view at lower render scales (what the DPI setting buys), prints a table
/// and quits.</summary>
public sealed class SceneBench : Behaviour
{
    public string scene = "";
    public int warmup = 90, measure = 300;
    public (int quality, float scale)[] levels = { (1, 1f), (2, 1f), (0, 1f), (1, 0.75f), (1, 0.5f) };
    readonly List<double> _ms = new();
    readonly List<string> _rows = new();
    long _last;
    int _frame, _level = -1;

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
        if (_frame++ > warmup && _last != 0) _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
        if (_ms.Count < measure) return;
        var (quality, scale) = levels[_level];
        _rows.Add(BenchTable.Row(_ms, scale == 1f ? $"{scene} q{quality}" : $"{scene} q{quality} x{scale:0.##}"));
        _ms.Clear(); _frame = 0; _last = 0;
        if (++_level < levels.Length) { Apply(levels[_level]); return; }
        QualitySettings.renderScale = 1f;
        Console.WriteLine(BenchTable.Header);
        foreach (var r in _rows) Console.WriteLine(r);
        enabled = false;
        Application.Quit(0);
    }

    static void Apply((int quality, float scale) level)
    {
        QualitySettings.SetQualityLevel(level.quality);
        QualitySettings.renderScale = level.scale;
    }
}
