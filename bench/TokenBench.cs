using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Bench;

/// <summary>A steady walking frame of Saltbell Harbour with every placed coin, gem, chest and the key, and
/// no pick-up. Goals: at most 1 ms median, 0 B.</summary>
[MemoryDiagnoser]
public class TokenBench
{
    HeadlessHost _host = null!;
    int _coinsAtStart;

    [GlobalSetup]
    public void Setup()
    {
        _host = FieldBench.StartInField(SceneName.FieldScene_Boy_2);
        // Back and forth across the plaza, clear of the placed tokens.
        var player = ((FieldSceneContext)Oska.sceneContext!).sceneController!._playerControl;
        player.Warp(new Vector3(-1, 1, -2), new Vector3(-1, 1, 2));
        _player = player;
        _host.LeftStick(new Vector2(0f, _stick));
        for (int i = 0; i < 300; i++) WalkingAmongTokensFrame();
        _coinsAtStart = Mirelo.Game.store.playerResourceData.coin;
        Console.WriteLine($"// tokens in the scene: {EngineObject.FindObjectsOfType<FieldTokenBase>().Count}");
    }

    PlayerControl _player = null!;
    float _stick = 1f;

    /// <summary>The stick turns round at the ends of a 5-unit strip, so the walk never strays.</summary>
    [Benchmark]
    public void WalkingAmongTokensFrame()
    {
        float z = _player.transform.position.Z;
        float stick = z > 3f ? -1f : z < -2f ? 1f : _stick;
        if (stick != _stick)
        {
            _stick = stick;
            _host.LeftStick(new Vector2(0f, stick));
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Mirelo.Game.store.playerResourceData.coin != _coinsAtStart)
            Console.WriteLine("// a coin was picked up while measuring: the walking figures include a pick-up");
        _host.Dispose();
        Oska.Reset();
    }
}

/// <summary>The frames of a chest spilling 64 coins and 64 gems in Saltbell Harbour, over and over. Goal:
/// no frame over 4 ms (each iteration is one frame, so Max is the worst frame). The warm-up covers the
/// first spill, whose frames also compile the token code for the first time.</summary>
[MemoryDiagnoser, MaxColumn, Config(typeof(TalkBench.PercentileConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 900, iterationCount: 2400, invocationCount: 1)]
public class ChestSpillBench
{
    HeadlessHost _host = null!;
    FieldSceneKit _kit = null!;
    readonly FieldChestData _bigChest = new()
    {
        numCoin_Cuppoer = 40, numCoin_Silver = 16, numCoin_Gold = 8,
        numGem_Diamond_S = 11, numGem_Diamond_L = 11, numGem_Star_S = 11, numGem_Star_L = 11, numGem_Heart_S = 10, numGem_Heart_L = 10,
    };
    // Away from the player, so the frames measure the spill and not pick-ups.
    static readonly Vector3 SpillAt = new(-8, 1, -14);

    [GlobalSetup]
    public void Setup()
    {
        _host = FieldBench.StartInField(SceneName.FieldScene_Boy_2);
        _kit = ((FieldSceneContext)Oska.sceneContext!).sceneController!._fieldSceneKit;
        ChestItemRandomizer.SetItems(_bigChest);
        if (ChestItemRandomizer.numCoin != 64 || ChestItemRandomizer.numGem != 64) throw new InvalidOperationException("the chest is not 64 + 64");
        _host.StepSeconds(1f);
    }

    /// <summary>Between frames, unmeasured: once every token lies still they are cleared (in a frame of
    /// their own) and the chest spills again, so the measured frames are all frames of a spill.</summary>
    [IterationSetup]
    public void NextSpill()
    {
        if (TokenSpawnQueue.Current().pending > 0) return;
        var tokens = EngineObject.FindObjectsOfType<FieldTokenBase>();
        foreach (var t in tokens)
            if (t.isPopping || t.isDelayed || t.isAttracting) return;
        foreach (var t in tokens)
            if (t is FieldCoin { id: 0 } or FieldGem { id: 0 }) EngineObject.Destroy(t.gameObject);
        _host.Step();
        FieldTokenSpawner.SpawnItems(_bigChest, _kit.objTemplates, SpillAt);
    }

    /// <summary>One frame while the chest's 128 tokens pop out one every 0.08 s, bounce and settle.</summary>
    [Benchmark]
    public void ChestSpillFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
    }
}
