using System.Diagnostics;
using Engine;
using OskaFramework;

namespace Mirelo.App.Showcase;

/// <summary>Frame-time figures of one game scene (--bench with --start-scene): waits until the scene
/// is shown and idle, then measures wall-clock frames at each quality level in turn, prints a table
/// and quits.</summary>
public sealed class SceneBench : Behaviour
{
    public string scene = "";
    public int warmup = 90, measure = 300;
    public int[] levels = { 1, 2, 0 };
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
            QualitySettings.SetQualityLevel(levels[0]);
        }
        // The game's settings pace frames; measure what the machine can draw.
        Application.targetFrameRate = -1;
        QualitySettings.vSyncCount = 0;
        if (_frame++ > warmup && _last != 0) _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
        if (_ms.Count < measure) return;
        _rows.Add(BenchTable.Row(_ms, $"{scene} q{levels[_level]}"));
        _ms.Clear(); _frame = 0; _last = 0;
        if (++_level < levels.Length) { QualitySettings.SetQualityLevel(levels[_level]); return; }
        Console.WriteLine(BenchTable.Header);
        foreach (var r in _rows) Console.WriteLine(r);
        enabled = false;
        Application.Quit(0);
    }
}
