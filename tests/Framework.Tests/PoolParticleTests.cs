using System.Numerics;
using Engine;
using Engine.Testing;
using OskaFramework;

namespace Framework.Tests;

/// <summary>A pooled effect built on the engine's own particle system goes back to its pool on the
/// system's stop notice, and plays again when it is handed out.</summary>
public class PoolParticleTests
{
    [Fact]
    public void An_engine_particle_burst_returns_itself_to_the_pool_when_it_stops()
    {
        using var host = new HeadlessHost();
        host.world.rethrowErrors = true;
        var template = new GameObject("Sparkle");
        template.SetActive(false);
        var ps = template.AddComponent<ParticleSystem>();
        ps.startLifetime = new Vector2(0.3f, 0.3f);
        ps.duration = 0.2f;
        ps.bursts.Add(new ParticleBurst { count = 6 });
        template.AddComponent<PoolableParticleSystem>();

        var pool = new OskaObjectPool<PoolableParticleSystem>(template, 1);
        var fx = pool.Get();
        Assert.IsType<EngineParticleSystem>(fx.particleSystem);
        Assert.True(fx.particleSystem!.isPlaying);
        host.Step(2);
        Assert.Equal(6, fx.GetComponent<ParticleSystem>()!.particleCount);
        host.RunUntil(() => pool.RemainCount == 1, 60, "the burst returns to its pool");
        Assert.False(fx.gameObject.activeSelf);

        Assert.Same(fx, pool.Get());
        host.Step(2);
        Assert.Equal(6, fx.GetComponent<ParticleSystem>()!.particleCount);
        host.RunUntil(() => pool.RemainCount == 1, 60, "and again");
        Assert.Equal(1, pool.reservedNum);
    }
}
