/*
 * Checks the life of a particle system: bursts, looping streams, the stop notice, switching the
 * object off and on, changes over a particle's life, and repeatability by seed. Burst builds a
 * seeded one-shot system with known values; the tests then advance time through PhysicsTestKit and
 * count the stopped notices. The last test loads the real effect prefabs in a headless host and
 * steps that instead.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests;

public class ParticleSystemTests
{
    static ParticleSystem Burst(int count = 12, float life = 0.5f, bool playOnAwake = true)
    {
        PhysicsTestKit.NewWorld();
        var go = new GameObject("Sparkles");
        // The object is inactive while it is set up, so that play on awake starts with these
        // values and not with the defaults.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.duration = 0.3f;
        // Both ends of the range are equal, so the particles of a burst die together.
        ps.startLifetime = new Vector2(life, life);
        ps.bursts.Add(new ParticleBurst { time = 0, count = count });
        ps.seed = 7;
        ps.playOnAwake = playOnAwake;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_stop_notice_comes_once()
    {
        var ps = Burst(count: 12, life: 0.5f);
        int stops = 0;
        ps.stopped += () => stops++;
        PhysicsTestKit.Run(1);
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
        // About 0.4 s in, the 0.3 s duration is over but the particles still live, so no notice
        // may come yet. Another 0.2 s takes them past their 0.5 s lifetime.
        PhysicsTestKit.RunSeconds(0.4f);
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(0, stops);
        PhysicsTestKit.RunSeconds(0.2f);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(1, stops);
        Assert.False(ps.isPlaying);
        PhysicsTestKit.RunSeconds(1f);
        Assert.Equal(1, stops);
    }

    [Theory]
    [InlineData(false, 1)] // Stop lets the live particles finish, then notifies
    [InlineData(true, 1)]  // Stop with clear notifies at once
    public void A_looping_stream_stops_only_when_told(bool clear, int expectedStops)
    {
        PhysicsTestKit.NewWorld();
        var ps = new GameObject("Stream").AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.rateOverTime = 50;
        ps.startLifetime = new Vector2(0.3f, 0.3f);
        int stops = 0;
        ps.stopped += () => stops++;
        PhysicsTestKit.RunSeconds(3f);
        Assert.Equal(0, stops);
        // The steady count is rate times lifetime, 50 × 0.3 = 15; the range leaves room for step
        // rounding.
        Assert.InRange(ps.particleCount, 10, 20); // 50 per second, 0.3 s each
        ps.Stop(clear);
        // With clear the notice comes from within Stop. Without it the live particles need up to
        // 0.3 s more, which the 0.5 s run below covers.
        Assert.Equal(clear ? 1 : 0, stops);
        PhysicsTestKit.RunSeconds(0.5f);
        Assert.Equal(expectedStops, stops);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Switching_the_object_off_clears_without_notice_and_on_again_plays_again()
    {
        var ps = Burst(count: 5);
        int stops = 0;
        ps.stopped += () => stops++;
        PhysicsTestKit.Run(2);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);
        PhysicsTestKit.Run(1);
        Assert.Equal(5, ps.particleCount);
        PhysicsTestKit.RunSeconds(1f);
        // Only the second playing ends by itself. A notice from the switch-off would make this 2.
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Gravity_colour_and_size_follow_the_particle_over_its_life()
    {
        var ps = Burst(count: 20, life: 1f);
        ps.startSpeed = Vector2.Zero;
        ps.gravityModifier = 1f;
        ps.startSize = new Vector2(0.2f, 0.2f);
        ps.sizeOverLifetime = new[] { 1f, 0f };
        ps.colorOverLifetime = new[] { Color.white, Color.white.WithAlpha(0f) };
        ps.Play();
        PhysicsTestKit.RunSeconds(0.5f);
        // Halfway through a 1 s life: 9.81 × 0.5 is about 4.9 downwards, size is 0.2 × 0.5 = 0.1
        // and alpha is 0.5. With no start speed, gravity is the only source of velocity.
        foreach (var p in ps.particles)
        {
            Assert.InRange(p.velocity.Y, -5.2f, -4.6f);          // about g × t after half a second
            Assert.InRange(p.size, 0.09f, 0.11f);
            Assert.InRange(p.color.a, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            var ps = Burst(count: 8);
            PhysicsTestKit.RunSeconds(0.2f);
            return ps.particles.ToArray().Select(p => p.position).ToArray();
        }
        // Each call builds a new world and system, and the positions are compared exactly.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Every_effect_template_bursts_and_stops_by_itself()
    {
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        host.world.rethrowErrors = true;
        var loader = ContentLoader.current;
        var names = loader.PrefabNames().Where(n => n.StartsWith("Effects/", StringComparison.Ordinal)).ToList();
        // Two known names guard against an empty list, with which the loop would check nothing.
        Assert.Contains("Effects/Effect-Warp", names);
        Assert.Contains("Effects/Effect-GrabCoin-S", names);
        foreach (var name in names)
        {
            var ps = EngineObject.Instantiate(loader.GetPrefab(name)).GetComponent<ParticleSystem>();
            Assert.NotNull(ps);
            bool stopped = false;
            ps!.stopped += () => stopped = true;
            host.Step(2);
            Assert.True(ps.particleCount > 0, $"{name} emits nothing");
            // An effect that loops never sets the flag, so it runs into the limit of 300 and fails
            // under its own name.
            host.RunUntil(() => stopped, 300, $"{name} stops");
        }
    }
}
