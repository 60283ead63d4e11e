using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Bench;

/// <summary>One headless steady walking frame in each scene of chapter 6's first half, entered through the real
/// boot with its arrival already seen: the player walks circles on open ground under the turning follow camera.
/// Goals: at most 1 ms median, no allocation.</summary>
[MemoryDiagnoser]
public class ChapterSixFieldBench
{
    HeadlessHost _host = null!;

    /// <summary>Scene, start position, the arrival's flag, and an open spot to walk circles on.</summary>
    public static readonly Dictionary<string, (int startPos, int seen, Vector3 spot)> Scenes = new()
    {
        [SceneName.FieldScene_Girl_3] = (0, 10901, new Vector3(18, 0, 0)),
        [SceneName.FieldScene_Last_1] = (0, 11001, new Vector3(12, 0, 28)),
        [SceneName.FieldScene_Last_2] = (2, 11102, new Vector3(0, 1, -11)),
        [SceneName.FieldScene_Last_3] = (0, 11201, new Vector3(0, 1, -16)),
    };

    [ParamsSource(nameof(SceneNames))]
    public string scene = "";

    public static IEnumerable<string> SceneNames => Scenes.Keys;

    [GlobalSetup]
    public void Setup()
    {
        var (startPos, seen, spot) = Scenes[scene];
        // The pair's start of the plaza comes after the reunion, whose arrival and together openings are seen too.
        _host = FieldBench.StartInField(scene, startPos, [$"flag={seen}", "flag=11101", "flag=11104"]);
        var player = ((FieldSceneContext)Oska.sceneContext!).sceneController!._playerControl;
        player.Warp(spot, Vector3.UnitY);
        _host.LeftStick(new Vector2(0.6f, 0.8f));
        _host.RightStick(new Vector2(1f, 0f));
        _host.StepSeconds(3f);
        FieldBench.AssertNoSteadyAllocation(_host, scene + " walk");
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
