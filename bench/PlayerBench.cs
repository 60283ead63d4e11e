using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;
using OskaFramework.Testing;
using OskaLib;

namespace Bench;

/// <summary>One headless frame of the player walking in circles on grass under the follow camera turned by
/// the right stick: input map, player control with its probes, friction, footsteps (sounds included),
/// animation, camera and physics. Goal: no allocation of our own in a steady walking frame.</summary>
[MemoryDiagnoser]
public class PlayerBench
{
    HeadlessHost _host = null!;

    sealed class BenchContext : DefaultSceneContext
    {
        public override string SceneName() => SceneManager.activeScene.name;
        public override async Task InitBeforeLoadScene()
        {
            Oska.resource.Retain(FootstepSound.AllAddresses);
            await Oska.resource.Load();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Oska.Reset();
        _host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        Task? entered = null;
        _host.Start(() =>
        {
            ContentSceneSource.Install(World.Current, HeadlessHost.RepoContentPath());
            var context = new GlobalContextMock();
            Oska.context = context;
            context.Init(null);
            Mirelo.Game.store = new UserDataStore();
            Mirelo.Game.input = new GameInput();
            Mirelo.Game.input.Init();
            entered = Oska.scene.GoToNextScene(new BenchContext());
        });
        _host.RunUntil(() => entered!.IsCompleted, 600, "bench scene ready");

        var ground = new GameObject("Ground") { tag = "Grass" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.transform.localScale = new Vector3(200, 1, 200);
        ground.AddComponent<BoxCollider>();

        var camObject = new GameObject("Field Camera") { tag = "MainCamera" };
        camObject.SetActive(false);
        var cam = camObject.AddComponent<Camera>();
        var follow = camObject.AddComponent<OskaThirdPersonCamera>();
        var control = camObject.AddComponent<FieldCameraControl>();
        control.cameraComponent = follow;
        var player = EngineObject.Instantiate(ContentLoader.current.GetPrefab("PlayerBoy"), Vector3.Zero, Quaternion.Identity).GetComponent<PlayerControl>()!;
        player.mainCamera = cam;
        follow.target = player.transform;
        camObject.SetActive(true);

        // The camera turns slowly, so the walk bends into a wide circle.
        _host.LeftStick(new Vector2(0.6f, 0.8f));
        _host.RightStick(new Vector2(0.2f, 0f));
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
