using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One physics step of a field-sized level: a terrain mesh of 5,000 triangles (100 × 100
/// units of hills), 2 characters, 50 trigger tokens and 20 dynamic boxes.
/// Goals: at most 1.5 ms median per step; no allocation per step at rest.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBench
{
    const float Step = 0.02f;
    Rigidbody _player = null!, _follower = null!;
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        World.Create(new SimulatedClock());
        Physics.autoSimulation = false;

        const int n = 51;
        var heights = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[z * n + x] = 1.5f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.02f * ((x * 7 + z * 13) % 5);
        var terrain = new GameObject("Terrain") { tag = "Grass" };
        terrain.transform.position = new Vector3(-50, 0, -50);
        var (v, t) = MeshCollider.HeightGrid(heights, n, n, new Vector2(2, 2));
        terrain.AddComponent<MeshCollider>().SetTriangles(v, t);

        _player = Character("Player", new Vector3(0, 3, 0));
        _follower = Character("Follower", new Vector3(-2, 3, -1));

        for (int i = 0; i < 50; i++)
        {
            var token = new GameObject("Coin" + i);
            float a = i * 0.7f, r = 4f + i * 0.6f;
            token.transform.position = new Vector3(MathF.Cos(a) * r, Height(MathF.Cos(a) * r, MathF.Sin(a) * r) + 0.8f, MathF.Sin(a) * r);
            var s = token.AddComponent<SphereCollider>();
            s.isTrigger = true;
            s.radius = 0.5f;
            token.AddComponent<TokenCounter>();
        }

        for (int i = 0; i < 20; i++)
        {
            var box = new GameObject("Box" + i) { tag = "Movable" };
            float x = -30 + (i % 5) * 12, z = -30 + (i / 5) * 15;
            box.transform.position = new Vector3(x, Height(x, z) + 1.5f, z);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        }

        // Let the boxes land and settle before measuring.
        for (int i = 0; i < 300; i++) Physics.Simulate(Step);
    }

    static float Height(float wx, float wz)
    {
        Physics.Raycast(new Vector3(wx, 50, wz), -Vector3.UnitY, out var hit, 100f);
        return hit.collider != null ? hit.point.Y : 0f;
    }

    static Rigidbody Character(string name, Vector3 feet)
    {
        var go = new GameObject(name) { tag = "Player" };
        go.transform.position = feet;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.4f;
        cap.height = 1.5f;
        cap.center = new Vector3(0, 0.75f, 0);
        cap.material.dynamicFriction = 0f;
        cap.material.frictionCombine = PhysicMaterialCombine.Multiply;
        var rb = go.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        return rb;
    }

    static void Drive(Rigidbody rb, Vector3 dir)
    {
        var v = rb.velocity;
        rb.velocity = new Vector3(dir.X * 8f, Math.Clamp(v.Y, -4.5f, 2.5f), dir.Z * 8f);
    }

    /// <summary>Both characters walking in wide circles over the hills, passing tokens and boxes.</summary>
    [Benchmark(Baseline = true)]
    public void StepWalking()
    {
        _t += Step * 0.4f;
        var dir = new Vector3(MathF.Cos(_t), 0, MathF.Sin(_t));
        Drive(_player, dir);
        Drive(_follower, dir);
        Physics.Simulate(Step);
    }

    /// <summary>Everything standing still (bodies asleep): the cost of a quiet field.</summary>
    [Benchmark]
    public void StepAtRest()
    {
        Drive(_player, Vector3.Zero);
        Drive(_follower, Vector3.Zero);
        Physics.Simulate(Step);
    }

    /// <summary>The player controller's probes of one step: slope and wall sphere casts, the push
    /// ray, the ground ray and the footstep ray.</summary>
    [Benchmark]
    public int PlayerProbes()
    {
        var p = _player.position + new Vector3(0, 0.5f, 0);
        var f = Vector3.UnitZ;
        int hits = 0;
        if (Physics.SphereCast(p, 0.3f, f, out _, 0.6f, ~(1 << 10))) hits++;
        if (Physics.SphereCast(p, 0.3f, f, out _, 0.6f, ~((1 << 2) | (1 << 10)))) hits++;
        if (Physics.Raycast(p, f, out _, 0.6f)) hits++;
        if (Physics.Raycast(_player.position, -Vector3.UnitY, out _)) hits++;
        if (Physics.Raycast(p, -Vector3.UnitY, out _, 2.5f)) hits++;
        return hits;
    }

    sealed class TokenCounter : Behaviour
    {
        public int touches;
        protected internal override void OnTriggerEnter(Collider other) => touches++;
    }
}
