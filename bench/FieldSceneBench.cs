using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Bench;

/// <summary>One headless walking frame of the chapter 4 and 5 fields (the meadows, the isle, the wood), entered
/// through the real boot with the scene's opening already seen: the player walks circles on open ground under
/// the turning camera. Goals: at most 1 ms median, no allocation in a steady walking frame.</summary>
[MemoryDiagnoser]
public class FieldSceneBench
{
    HeadlessHost _host = null!;

    [Params(SceneName.FieldScene_Girl_2, SceneName.FieldScene_Boy_5, SceneName.FieldScene_Boy_6)]
    public string scene = "";

    // Each scene's opening flag, so the walk is not held by its opening event; and an open spot to circle on.
    static (int flag, Vector3 at) Walk(string scene) => scene switch
    {
        SceneName.FieldScene_Girl_2 => (1006, new Vector3(-2, 1, -14)),
        SceneName.FieldScene_Boy_5 => (1008, new Vector3(-10, 6, -20)),
        _ => (10601, new Vector3(0, 1, -28)),
    };

    [GlobalSetup]
    public void Setup()
    {
        var (flag, at) = Walk(scene);
        _host = FieldBench.StartInField(scene, give: [$"flag={flag}"]);
        var player = ((FieldSceneContext)Oska.sceneContext!).sceneController!._playerControl;
        player.Warp(at, at + Vector3.UnitZ);
        _host.LeftStick(new Vector2(0.6f, 0.8f));
        _host.RightStick(new Vector2(1f, 0f));
        _host.StepSeconds(3f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
    }

    [Benchmark]
    public void WalkingFrame() => _host.Step();
}
