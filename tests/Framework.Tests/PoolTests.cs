/*
 * Checks object pools made through the facade: how many copies exist and wait, which callbacks a
 * copy gets, and how it finds its way back. A pool is registered per component class, so the tests
 * use Plane for callback order and Effect for particle-driven returns. FakeParticles stands in for
 * a particle system that stops on command, so that return needs no frames.
 */
using Engine;
using OskaFramework;

namespace Framework.Tests;

public class PoolTests
{
    /// <summary>
    /// Records the pool callbacks in order, so a test can see how a copy was prepared.
    /// </summary>
    public sealed class Plane : PoolableBehaviour
    {
        public readonly List<string> calls = new();
        public override void OnCreate() => calls.Add("create");
        public override void OnGetFromPool() => calls.Add("get");
        public override void OnReturnToPool() => calls.Add("return");
    }

    sealed class FakeParticles : Behaviour, IParticleSystem
    {
        public bool isPlaying { get; private set; }
        public event Action? stopped;
        public void Play() => isPlaying = true;
        /// <summary>
        /// isPlaying is cleared before the event is raised, so a listener already sees the system
        /// as stopped.
        /// </summary>
        public void Stop() { isPlaying = false; stopped?.Invoke(); }
    }

    sealed class Effect : PoolableParticleSystem;

    [Fact]
    public void Reserved_copies_wait_inactive_and_a_fourth_get_makes_a_new_copy()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        fw.GoTo(new RecordingContext("A", new()));
        OskaObjectPool<Plane>? pool = null;
        var got = new List<Plane>();
        fw.host.Start(() =>
        {
            var template = new GameObject("Plane", typeof(Plane));
            pool = Oska.CreateObjectPool<Plane>(template, 3);
            Assert.Equal(3, pool.reservedNum);
            Assert.Equal(3, pool.RemainCount);
            Assert.Same(pool, Oska.ObjectPool<Plane>());
            for (int i = 0; i < 4; i++) got.Add(pool.Get());
        });
        Assert.Equal(4, pool!.reservedNum);
        Assert.Equal(0, pool.RemainCount);
        Assert.All(got, p => Assert.True(p.gameObject.activeSelf));
        // A reserved copy passes through the return callback while being put to wait. The fourth
        // copy was made on demand and handed straight out, so it has no "return" entry.
        Assert.Equal(["create", "return", "get"], got[0].calls);
        Assert.Equal(["create", "get"], got[3].calls);
        Assert.Equal(4, got.Distinct().Count());

        // Last returned is handed out first; nothing new is made.
        got[1].ReturnToPool();
        Assert.False(got[1].gameObject.activeSelf);
        Assert.Same(got[1], pool.Get());
        // With no copy waiting, GetIfAvailable answers null where Get would make a new one, so the
        // total stays at four.
        Assert.Null(pool.GetIfAvailable());
        Assert.Equal(4, pool.reservedNum);
    }

    [Fact]
    public void A_second_pool_for_the_same_class_and_a_missing_pool_are_errors()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        var template = new GameObject("Plane", typeof(Plane));
        // Reserving zero copies still registers the class, which is why the second call throws.
        Oska.CreateObjectPool<Plane>(template, 0);
        Assert.Throws<InvalidOperationException>(() => Oska.CreateObjectPool<Plane>(template, 0));
        var e = Assert.Throws<InvalidOperationException>(() => Oska.ObjectPool<Effect>());
        Assert.Equal("[OskaObjectPoolRegistry] Object Pool not initialized : Effect", e.Message);
    }

    [Fact]
    public void ReturnToPool_destroys_an_object_no_pool_made()
    {
        using var fw = new FwHost();
        var loose = new GameObject("Loose", typeof(Plane)).GetComponent<Plane>()!;
        loose.ReturnToPool();
        // Destruction is checked after a frame has passed, not straight after the call.
        fw.Step();
        Assert.True(loose.gameObject.isDestroyed);
    }

    [Fact]
    public void A_pooled_particle_effect_goes_back_when_its_particle_system_stops()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        var template = new GameObject("Burst", typeof(FakeParticles), typeof(Effect));
        var pool = Oska.CreateObjectPool<Effect>(template, 1);
        var fx = pool.Get();
        Assert.Equal(0, pool.RemainCount);
        // The effect finds its particle system through the IParticleSystem interface on its own
        // object, so the fake is picked up without further set-up.
        var ps = (FakeParticles)fx.particleSystem!;
        Assert.Same(fx.GetComponent<FakeParticles>(), ps);
        ps.Play();
        // Stop raises the event synchronously, so the copy is back in the pool by the next line
        // with no step in between.
        ps.Stop();
        Assert.Equal(1, pool.RemainCount);
        Assert.False(fx.gameObject.activeSelf);
        Assert.Same(fx, pool.Get());
    }
}
