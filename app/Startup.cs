using Engine;
using Mirelo.App.Showcase;

namespace Mirelo.App;

/// <summary>What the program shows first.</summary>
public static class Startup
{
    /// <summary>Lit primitives the frame-time benchmark adds to the showcase.</summary>
    public const int BenchPrimitives = 1000;

    public static void Begin(AppOptions o)
    {
        Log.Info($"start: content at {Application.contentPath}");
        if (o.bench)
        {
            // Measure what the machine can draw, not the display's refresh.
            Application.targetFrameRate = -1;
            QualitySettings.vSyncCount = 0;
            ShowcaseScene.Build();
            var bench = new GameObject("Bench").AddComponent<ShowcaseBench>();
            bench.primitives = BenchPrimitives;
            return;
        }
        ShowcaseScene.Build();
    }
}
