using System.Diagnostics;
using Engine;

namespace Mirelo.App.Showcase;

/// <summary>Frame-time figures of the showcase: the scene as it is, then with
/// <see cref="primitives"/> extra lit primitives, the effects corner, then the peer-matched scenes
/// (<see cref="PeerScene"/>, what bench/RaylibPeer draws raw). Each phase skips a warm-up, measures
/// wall-clock frame times; the table goes to stdout and the program quits.</summary>
public sealed class ShowcaseBench : Behaviour
{
    public int warmup = 60, measure = 300, primitives = 1000, characters = 10;
    public int[] peerCounts = { 1000, 5000 };
    readonly List<double> _ms = new();
    readonly List<string> _rows = new();
    long _last;
    double _cpuSince;
    int _frame, _phase;

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frame++ > warmup && _last != 0)
        {
            _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            if (_ms.Count == 1) _cpuSince = BenchTable.cpuMs;
        }
        _last = now;
        if (_ms.Count < measure) return;
        _rows.Add(BenchTable.Row(_ms, _cpuSince, _phase switch
        {
            0 => "showcase",
            1 => $"showcase + {primitives} lit",
            2 => $"effects: {primitives} static, {characters} chars",
            _ => $"peer-matched {peerCounts[_phase - 3]} cubes",
        }));
        _ms.Clear(); _frame = 0; _last = 0;
        if (_phase++ == 0 && primitives > 0) { ShowcaseScene.AddBenchField(primitives); return; }
        if (_phase == 2 && characters > 0) { SwitchToEffects(); return; }
        if (_phase >= 3 && _phase - 3 < peerCounts.Length) { SwitchToPeer(peerCounts[_phase - 3]); return; }
        Console.WriteLine(BenchTable.Header);
        foreach (var r in _rows) Console.WriteLine(r);
        enabled = false;
        Application.Quit(0);
    }

    /// <summary>The peer-matched phases: everything but this benchmark gives way to <see cref="PeerScene"/>.</summary>
    void SwitchToPeer(int count)
    {
        foreach (var go in SceneManager.activeScene.GetRootGameObjects())
            if (go != gameObject) Destroy(go);
        PeerScene.Build(count);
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
}
