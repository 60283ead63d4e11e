/*
 * Fills a world with objects one unit apart along X, each adding the frame's delta time to a
 * field, and times one 60 fps step of that world. Frame steps World.Current, so Setup must have
 * created it.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A headless frame of a scene with many objects, each with one trivial behaviour.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    public sealed class Trivial : Behaviour
    {
        public float t;
        protected internal override void Update() => t += Time.deltaTime;
    }

    [Params(5000)] public int objects;

    [GlobalSetup]
    public void Setup()
    {
        World.Create(new SimulatedClock());
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Trivial>();
            go.transform.localPosition = new System.Numerics.Vector3(i, 0, 0);
        }
        // A few frames run first, so that work done only in an object's first frames stays out of
        // the measurement.
        for (int i = 0; i < 5; i++) World.Current.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => World.Current.RunFrame(1f / 60f);
}
