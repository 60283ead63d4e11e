/*
 * Checks which state dies with a scene and which outlives it. One test fills scene A with signals,
 * a tween, an object pool, waits and a retained asset, changes to scene B, and looks twice: inside
 * sceneLoading, when the resets must already have happened, and again afterwards through the old
 * references.
 */
using Engine;
using OskaFramework;

namespace Framework.Tests;

public class ScopeTests
{
    sealed class SceneSignal : OskaSignal<int>;
    sealed class Shared : OskaSignal;

    [Fact]
    public void Everything_scene_scoped_is_gone_when_the_change_starts()
    {
        using var fw = new FwHost();
        var assets = new FakeAssets();
        assets.assets["a1"] = new object();
        fw.Boot(assets: assets);
        fw.GoTo(new RecordingContext("A", new()) { retain = ["a1"] });

        int sceneCalls = 0, globalCalls = 0;
        bool tweenCompleted = false;
        Task? wait = null, bound = null;
        var oldSignal = Oska.Signal<SceneSignal>();
        var global = Oska.GlobalSignal<Shared>();
        fw.host.Start(() =>
        {
            oldSignal.Connect(_ => sceneCalls++);
            global.Connect(() => globalCalls++);
            Oska.Tween("k").FromTo(0, 1, 10).OnUpdate(_ => { }).OnComplete(_ => tweenCompleted = true);
            Oska.CreateObjectPool<PoolTests.Plane>(new GameObject("Plane template", typeof(PoolTests.Plane)), 2);
            // Both delays are far longer than the few frames stepped here, so their cancelled
            // state at the end comes from the scene change.
            wait = Oska.Wait(100);
            bound = Oska.Async(EngineTask.Delay(100));
        });
        fw.Step(5);
        Assert.True(Oska.t > 0);

        // Subscribed last, so it sees the state after the framework's own resets.
        bool checkedAtLoading = false;
        Oska.scene.sceneLoading += () =>
        {
            checkedAtLoading = true;
            Assert.Equal(0f, Oska.t);
            Assert.Equal(0, Oska.context.signalHub.sceneScopeSignalRegistry.Count);
            Assert.Equal(0, Oska.tweener.count);
            Assert.Equal(0, Oska.context.objectPoolHub.sceneScopeObjectPoolRegistry.Count);
        };
        fw.GoTo(new RecordingContext("B", new()));
        // The handler's assertions count only if the event is raised; the flag catches the case
        // where it is not.
        Assert.True(checkedAtLoading);

        var fresh = Oska.Signal<SceneSignal>();
        Assert.NotSame(oldSignal, fresh);
        // Emitting on the old object as well shows that its subscriber was removed, not merely
        // that new lookups miss it.
        fresh.Emit(1);
        oldSignal.Emit(1);
        Assert.Equal(0, sceneCalls);
        Assert.Same(global, Oska.GlobalSignal<Shared>());
        global.Emit();
        Assert.Equal(1, globalCalls);
        fw.Step(5);
        Assert.False(tweenCompleted);
        var e = Assert.Throws<InvalidOperationException>(() => Oska.ObjectPool<PoolTests.Plane>());
        Assert.Equal("[OskaObjectPoolRegistry] Object Pool not initialized : Plane", e.Message);
        Assert.True(wait!.IsCanceled);
        Assert.True(bound!.IsCanceled);
        Assert.Equal(0, Oska.resource.registry.GetEntry("a1")!.sceneScopeRefCount);
        Assert.Equal(1, assets.releases["a1"]);
        // The global signal survives scene changes, so the test removes its own subscriber.
        global.Clear();
    }
}
