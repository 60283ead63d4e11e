using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Bench;

/// <summary>A field scene change with its fades left out, into each built field scene (from Lighthouse Point,
/// or into Lighthouse Point from Saltbell Harbour), and into the end roll, whose table builds every scene's miniature
/// as it loads. Each launch is a fresh process (nothing of the scene in
/// memory): with the rendered-sound disk cache empty, the first visit of a first run; filled, every later run.
/// Goal: at most 250 ms with the cache filled.</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class SceneChangeBench
{
    [Params(false, true)]
    public bool cacheFilled;

    public static IEnumerable<string> Scenes => FieldBench.Scenes.Append(SceneName.EndRollScene);

    [ParamsSource(nameof(Scenes))]
    public string scene = SceneName.FieldScene_Boy_2;

    HeadlessHost _host = null!;
    string _cacheDir = "";

    [GlobalSetup]
    public void Setup()
    {
        // The filled cache is shared by the launches (it is keyed by each recipe's content, so it never goes
        // stale): only the first launch renders the sounds into it.
        _cacheDir = cacheFilled ? Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mirelo-scenebench-filled")).FullName
            : Directory.CreateTempSubdirectory("mirelo-scenebench").FullName;
        AudioRecipes.diskCache = new AudioDiskCache(_cacheDir);
        if (cacheFilled)
            foreach (var recipe in Directory.GetFiles(Path.Combine(HeadlessHost.RepoContentPath(), "audio"), "*.json"))
                AudioRecipes.LoadClip(recipe);
        AudioRecipes.ClearCache();
        _host = FieldBench.StartInField(scene == SceneName.FieldScene_Boy_1 ? SceneName.FieldScene_Boy_2 : SceneName.FieldScene_Boy_1);
    }

    [Benchmark]
    public void IntoTheScene()
    {
        _ = Oska.scene.GoToNextScene(SceneNameToContext.Get(scene)!, 0f, 0f);
        _host.RunUntil(() => SceneManager.activeScene.name == scene && !Oska.scene.isInTransition
            && Oska.sceneContext is FieldSceneContext { IsReady: true, sceneController: not null } or EndRollSceneContext, 3000, scene + " ready");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
        AudioRecipes.diskCache = null;
        if (!cacheFilled) Directory.Delete(_cacheDir, recursive: true);
    }
}
