using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Bench;

/// <summary>One headless frame of Saltbell Harbour with Teo and Mina (start position 3): the player walks
/// circles in the plaza between Old Brio and Pim, so their heads turn, Mina follows with her trail and neck,
/// the cats idle, balloons bob and every character's auto-hide checks the camera; on the way round an NPC's
/// remark and a spring board's command come and go. Goals: at most 1 ms median, no allocation in a steady
/// walking frame (checked in the setup, which fails the run otherwise).</summary>
[MemoryDiagnoser]
public class FieldLifeBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FieldBench.StartInField(SceneName.FieldScene_Boy_2, startPos: 3);
        var controller = ((FieldSceneContext)Oska.sceneContext!).sceneController!;
        controller._playerControl.Warp(new Vector3(-4, 1, -4), new Vector3(0, 1, 0));
        Oska.Signal<FieldSignal.PlayerWarped>().Emit();
        _host.LeftStick(new Vector2(0.6f, 0.8f));
        _host.RightStick(new Vector2(1f, 0f));
        _host.StepSeconds(3f);
        // The walk passes an NPC's remark and the quay's spring board every few seconds: their balloon,
        // window, button and fades come and go within the measured frames.
        FieldBench.AssertNoSteadyAllocation(_host, "harbour walk with its people");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
    }

    [Benchmark]
    public void WalkingFrameWithLife() => _host.Step();
}
