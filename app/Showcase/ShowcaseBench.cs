using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Mirelo.App.Showcase;

/// <summary>Frame-time figures of the showcase: skips a warm-up, measures wall-clock frame times,
/// prints a table on stdout and quits.</summary>
public sealed class ShowcaseBench : Behaviour
{
    public int warmup = 60, measure = 300;
    public string label = "showcase";
    readonly List<double> _ms = new();
    long _last;
    int _frame;

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frame++ > warmup && _last != 0) _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
        if (_ms.Count < measure) return;
        _ms.Sort();
        double mean = _ms.Average(), p50 = _ms[_ms.Count / 2], p95 = _ms[(int)(_ms.Count * 0.95)], max = _ms[^1];
        int renderers = World.Current.Service<RenderList>().renderers.Count;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("scene                       renderers  frames  mean ms  p50 ms  p95 ms  max ms     fps");
        Console.WriteLine(string.Format(ci, "{0,-26} {1,10} {2,7} {3,8:0.00} {4,7:0.00} {5,7:0.00} {6,7:0.00} {7,7:0.0}",
            label, renderers, _ms.Count, mean, p50, p95, max, 1000.0 / mean));
        enabled = false;
        Application.Quit(0);
    }
}
