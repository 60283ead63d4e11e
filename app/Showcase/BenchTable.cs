using System.Globalization;
using Engine;

namespace Mirelo.App.Showcase;

/// <summary>The frame-time table the benchmarks print: one row per measured phase.</summary>
static class BenchTable
{
    public const string Header = "scene                           renderers  draws    tris  frames  mean ms  p50 ms  p95 ms  max ms     fps  cpu ms";

    /// <summary>CPU time the process has used so far, every thread (the main thread and a software
    /// rasteriser's workers), in milliseconds. Per frame it is the work a frame takes, which tells a
    /// change that does less work from one that only waits less.</summary>
    public static double cpuMs => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>A row of <paramref name="ms"/> (frame times, sorted here) with the last frame's draw figures;
    /// <paramref name="cpuSince"/>: <see cref="cpuMs"/> at the end of the first measured frame.</summary>
    public static string Row(List<double> ms, double cpuSince, string label)
    {
        double cpu = ms.Count > 1 ? (cpuMs - cpuSince) / (ms.Count - 1) : double.NaN;
        ms.Sort();
        double mean = ms.Average(), p50 = ms[ms.Count / 2], p95 = ms[(int)(ms.Count * 0.95)], max = ms[^1];
        int renderers = World.Current.Service<RenderList>().renderers.Count;
        var p = Engine.Raylib.RaylibPlatform.current;
        int draws = p?.drawCalls ?? 0, tris = p?.triangles ?? 0;
        var post = p == null ? "" : (p.bloomActive ? " bloom" : "") + (p.depthOfFieldActive ? " dof" : "") + (p.multisampled ? " msaa" : "");
        return string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,10} {2,6} {3,7} {4,7} {5,8:0.00} {6,7:0.00} {7,7:0.00} {8,7:0.00} {9,7:0.0} {10,7:0.00}{11}",
            label, renderers, draws, tris, ms.Count, mean, p50, p95, max, 1000.0 / mean, cpu, post);
    }
}
