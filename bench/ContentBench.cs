/*
 * Writes a small content directory into the temp folder, installs a loader over it and times two
 * depths of loading the same scene: building the template objects alone, and a full load through
 * SceneManager. Setup puts the prefab on disk before the scene is first built, because every
 * generated group refers to it by name. It keeps the loader for BuildTemplates, while LoadScene
 * relies on the source that was installed in the world. Cleanup removes the directory.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Loading a generated scene file of 2,000 objects: 500 groups, each a parent with a
/// behaviour and three children (a box, a sphere and a one-object prefab instance with an override).</summary>
[MemoryDiagnoser]
public class ContentBench
{
    string _dir = "";
    ContentLoader _loader = null!;

    public const int Groups = 500;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mirelo-contentbench-" + Guid.NewGuid().ToString("N")[..8]);
        var root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.WriteAllText(Path.Combine(root, "prefabs", "Marker.json"),
            """{"components": [{"MeshRenderer": {"primitive": "Cylinder", "color": "#FFD3E8"}}, {"Bobber": {"amplitude": 0.1}}]}""");
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.json"), Generate(Groups));
        var world = World.Create(new SimulatedClock());
        _loader = ContentSceneSource.Install(world, root).loader;
        // Each group makes four objects, the parent and its three children, so 500 groups must
        // give 2,000. A mistake in the generated text stops the run here instead of skewing the
        // figures.
        if (CountObjects(_loader.BuildScene("Bench")) != Groups * 4) throw new InvalidOperationException("generated scene has the wrong size");
    }

    static int CountObjects(IReadOnlyList<GameObject> roots)
    {
        int n = 0;
        void Walk(Transform t) { n++; foreach (var c in t.children) Walk(c); }
        foreach (var r in roots) Walk(r.transform);
        return n;
    }

    public static string Generate(int groups)
    {
        var sb = new StringBuilder("{\"objects\": [\n");
        var ci = CultureInfo.InvariantCulture;
        for (int i = 0; i < groups; i++)
        {
            // Groups fill rows of 25, four units apart. The integer division picks the row, so
            // group 27 lands at x 8, z 4.
            float x = i % 25 * 4f, z = i / 25 * 4f;
            if (i > 0) sb.Append(",\n");
            // With three dollar signs only triple braces interpolate, so the JSON's own braces
            // stay literal. The invariant culture writes 0.3 with a point whatever the machine's
            // locale.
            sb.Append(ci, $$$"""
                {"name": "Group {{{i}}}", "position": [{{{x}}}, 0, {{{z}}}], "rotation": [0, {{{i * 7 % 360}}}, 0],
                 "components": [{"Spinner": {"axis": [0, 1, 0], "degreesPerSecond": {{{10 + i % 50}}}}}],
                 "children": [
                   {"box": {"at": [0, 0.5, 0], "size": [1, 1, 1], "color": "#E8E1F0", "surface": "Stone"}},
                   {"sphere": {"at": [0, 1.5, 0], "size": 0.6, "color": "#8FD3FF", "solid": false}},
                   {"prefab": "Marker", "name": "Marker", "position": [1, 0, 0], "overrides": {":Bobber.phase": {{{i % 10 / 10f}}}}}
                 ]}
                """);
        }
        return sb.Append("\n]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // An I/O error leaves the directory behind without failing the run; other exceptions still
        // surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Reading the file into template objects.</summary>
    [Benchmark]
    public int BuildTemplates() => _loader.BuildScene("Bench").Count;

    /// <summary>The whole scene load: the previous copy destroyed, the file read, every object woken.</summary>
    [Benchmark]
    public int LoadScene() => SceneManager.LoadScene("Bench").rootCount;
}
