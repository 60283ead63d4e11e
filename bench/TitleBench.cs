using BenchmarkDotNet.Attributes;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Bench;

/// <summary>One headless frame of the title with its 64 rising decorations (each moves, turns and now and
/// then comes back from below). Goal: no allocation in a steady frame. The frame rate in the window comes
/// from the game's own <c>--bench --start-scene TitleScene</c>.</summary>
[MemoryDiagnoser]
public class TitleBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Oska.Reset();
        _host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        _host.Start(() => GameEntry.Start(new GameStart { startScene = SceneName.TitleScene }));
        _host.RunUntil(() => Oska.sceneContext is TitleSceneContext { IsReady: true } && !Oska.scene.isInTransition, 3000, "title ready");
        _host.StepSeconds(3f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
    }

    [Benchmark]
    public void TitleFrame() => _host.Step();
}
