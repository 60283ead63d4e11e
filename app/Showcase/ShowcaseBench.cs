using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Mirelo.App.Showcase;

/// <summary>Frame-time figures of the showcase: the scene as it is, then with
/// <see cref="primitives"/> extra lit primitives. Each phase skips a warm-up, measures wall-clock
/// frame times; the table goes to stdout and the program quits.</summary>
public sealed class ShowcaseBench : Behaviour
{
    public int warmup = 60, measure = 300, primitives = 1000, characters = 10;
    readonly List<double> _ms = new();
    readonly List<string> _rows = new();
    long _last;
    int _frame, _phase;

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frame++ > warmup && _last != 0) _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
        if (_ms.Count < measure) return;
        _rows.Add(Row(_phase switch { 0 => "showcase", 1 => $"showcase + {primitives} lit", _ => $"effects: {primitives} static, {characters} chars" }));
        _ms.Clear(); _frame = 0; _last = 0;
        if (_phase++ == 0 && primitives > 0) { ShowcaseScene.AddBenchField(primitives); return; }
        if (_phase == 2 && characters > 0) { SwitchToEffects(); return; }
        Console.WriteLine("scene                           renderers  draws    tris  frames  mean ms  p50 ms  p95 ms  max ms     fps");
        foreach (var r in _rows) Console.WriteLine(r);
        enabled = false;
        Application.Quit(0);
    }

    /// <summary>The third phase: the spinning primitives give way to as many static ones (merged), ten
    /// walking characters and the effects corner with bloom, at the current quality level.</summary>
    void SwitchToEffects()
    {
        foreach (var go in SceneManager.activeScene.GetRootGameObjects())
            if (go.name.StartsWith("Bench ", StringComparison.Ordinal)) Destroy(go);
        EffectsShowcase.Build();
        EffectsShowcase.AddBenchLoad(primitives, characters);
    }

    string Row(string label)
    {
        _ms.Sort();
        double mean = _ms.Average(), p50 = _ms[_ms.Count / 2], p95 = _ms[(int)(_ms.Count * 0.95)], max = _ms[^1];
        int renderers = World.Current.Service<RenderList>().renderers.Count;
        int draws = Engine.Raylib.RaylibPlatform.current?.drawCalls ?? 0;
        var p = Engine.Raylib.RaylibPlatform.current;
        var post = p == null ? "" : (p.bloomActive ? " bloom" : "") + (p.depthOfFieldActive ? " dof" : "") + (p.multisampled ? " msaa" : "");
        return string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,10} {2,6} {10,7} {3,7} {4,8:0.00} {5,7:0.00} {6,7:0.00} {7,7:0.00} {8,7:0.0}{9}",
            label, renderers, draws, _ms.Count, mean, p50, p95, max, 1000.0 / mean, post, Engine.Raylib.RaylibPlatform.current?.triangles ?? 0);
    }
}
