using System.Diagnostics;
using System.Globalization;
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
        _rows.Add(Row($"{scene} q{levels[_level]}"));
        _ms.Clear(); _frame = 0; _last = 0;
        if (++_level < levels.Length) { QualitySettings.SetQualityLevel(levels[_level]); return; }
        Console.WriteLine("scene                           renderers  draws    tris  frames  mean ms  p50 ms  p95 ms  max ms     fps");
        foreach (var r in _rows) Console.WriteLine(r);
        enabled = false;
        Application.Quit(0);
    }

    string Row(string label)
    {
        _ms.Sort();
        double mean = _ms.Average(), p50 = _ms[_ms.Count / 2], p95 = _ms[(int)(_ms.Count * 0.95)], max = _ms[^1];
        int renderers = World.Current.Service<RenderList>().renderers.Count;
        var p = Engine.Raylib.RaylibPlatform.current;
        int draws = p?.drawCalls ?? 0;
        var post = p == null ? "" : (p.bloomActive ? " bloom" : "") + (p.depthOfFieldActive ? " dof" : "") + (p.multisampled ? " msaa" : "");
        return string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,10} {2,6} {10,7} {3,7} {4,8:0.00} {5,7:0.00} {6,7:0.00} {7,7:0.00} {8,7:0.0}{9}",
            label, renderers, draws, _ms.Count, mean, p50, p95, max, 1000.0 / mean, post, Engine.Raylib.RaylibPlatform.current?.triangles ?? 0);
    }
}
