/*
 * Checks the Oska facade and the global context behind it: creation on first read, the objects a
 * boot leaves in the survivor scene, who owns the audio listener, and what the mock context leaves
 * out. Tests either let the facade create its own context, boot a production one through FwHost,
 * or install a GlobalContextMock by hand. Scene changes use the small scenes FwHost writes, and
 * scene A's camera supplies the listener and position that the listener tests rely on.
 */
using Engine;
using OskaFramework;
using OskaFramework.Production;
using OskaFramework.Testing;

namespace Framework.Tests;

public class FacadeTests
{
    [Fact]
    public void The_first_read_creates_exactly_one_default_context()
    {
        using var fw = new FwHost();
        // hasGlobalContext can be asked without creating anything, unlike reading Oska.context.
        Assert.False(Oska.hasGlobalContext);
        IGlobalContext? a = null, b = null;
        fw.host.Start(() => { a = Oska.context; b = Oska.context; });
        Assert.True(Oska.hasGlobalContext);
        Assert.Same(a, b);
        Assert.IsType<GlobalContext>(a);
        Assert.Null(Oska.sceneContext);
        Assert.Single(fw.world.survivorScene.GetRootGameObjects(), g => g.name == "OskaGlobalContext");
    }

    [Fact]
    public void The_context_builds_its_objects_and_sources_and_survives_scene_loads()
    {
        using var fw = new FwHost();
        var ctx = fw.Boot();
        var roots = fw.world.survivorScene.GetRootGameObjects().Select(g => g.name).ToArray();
        Assert.Contains("OskaGlobalContext", roots);
        Assert.Contains("OskaAudioSource", roots);
        var sources = ctx.audioSourceGameObject.transform.children.Select(c => c.gameObject.name).ToList();
        // Two music sources and sixteen effect sources share one parent. Music comes first and the
        // numbering starts at 1, which the first and last names confirm.
        Assert.Equal(2 + 16, sources.Count);
        Assert.Equal("BGM Source (1)", sources[0]);
        Assert.Equal("SE Source (16)", sources[^1]);
        Assert.NotNull(ctx.contextGameObject.GetComponent<AudioListener>());
        Assert.NotNull(ctx.contextGameObject.GetComponent<ScreenFader>());
    }

    /// <summary>
    /// Turns the global listener off, asks for a smaller effect pool and counts the boot callback,
    /// so a test can tell that its own configuration was used and called once.
    /// </summary>
    sealed class NoListener : DefaultBootConfig
    {
        public int boots;
        public override bool useGlobalAudioListener => false;
        public override int numSeSourcePool => 4;
        public override void OnGameBoot() => boots++;
    }

    [Fact]
    public void Without_the_global_listener_the_cameras_own_listener_stays_on()
    {
        using var fw = new FwHost();
        var config = new NoListener();
        var ctx = fw.Boot(config);
        Assert.Equal(1, config.boots);
        Assert.Null(ctx.contextGameObject.GetComponent<AudioListener>());
        fw.GoTo(new RecordingContext("A", new()));
        // Scene A's camera object has its own AudioListener, which must be left enabled when the
        // context has none.
        Assert.True(Camera.main!.GetComponent<AudioListener>()!.enabled);
    }

    [Fact]
    public void With_the_global_listener_the_cameras_listener_is_switched_off_and_the_context_follows_the_camera()
    {
        using var fw = new FwHost();
        var ctx = fw.Boot();
        fw.GoTo(new RecordingContext("A", new()));
        Assert.False(Camera.main!.GetComponent<AudioListener>()!.enabled);
        // The context takes over the camera's position during a frame, so one step is run before
        // comparing. The position comes from scene A's JSON.
        fw.Step();
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ctx.contextGameObject.transform.position);
    }

    [Fact]
    public void Async_and_Wait_need_a_scene_context()
    {
        using var fw = new FwHost();
        fw.Boot();
        // Both calls have to throw at once. The returned task is discarded, so an error stored in
        // the task would go unseen here. Boot installs a global context but enters no scene.
        Assert.Throws<InvalidOperationException>(() => { _ = Oska.Wait(1); });
        Assert.Throws<InvalidOperationException>(() => { _ = Oska.Async(Task.CompletedTask); });
    }

    [Fact]
    public void The_mock_context_switches_scenes_without_fading_or_resources()
    {
        using var fw = new FwHost();
        var mock = new GlobalContextMock(new FakeAssets());
        var log = new List<string>();
        Task? t = null;
        fw.host.Start(() =>
        {
            // The mock is installed before Init and before the first read of Oska.scene, since
            // reading the facade with no context set would create the default one.
            Oska.context = mock;
            mock.Init(null);
            t = Oska.scene.GoToNextScene(new RecordingContext("A", log) { retain = ["X"] });
        });
        fw.RunUntil(() => t!.IsCompleted);
        // RetainResource and the fade hooks are absent from the log, and the registry stays empty
        // although the scene context lists "X" to retain.
        Assert.Equal(["A.InitBeforeLoadScene", "A.InitAfterLoadScene", "A.OnStartupScene"], log);
        Assert.Equal("A", SceneManager.activeScene.name);
        Assert.Equal(0, Oska.resource.registry.Count);
        Assert.Single(fw.world.survivorScene.GetRootGameObjects(), g => g.name == "GameContext");
        Assert.Null(mock.contextGameObject.GetComponent<AudioListener>());
    }
}
