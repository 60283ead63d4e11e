/*
 * Runs scene changes through Oska.scene on a simulated host and checks their step order, fades,
 * clock, asset handling and recovery from failure. A test makes its own FwHost, boots it, and then
 * either calls fw.GoTo or starts the change inside fw.host.Start and steps frames until the
 * returned task completes. RecordingContext and FakeAssets append to a shared list where order
 * matters, so that list is the sequence of calls across contexts, assets and scene events. Boot
 * comes before any use of Oska.scene, and state is read through statics such as Oska, SceneManager
 * and Application.
 */
using Engine.Testing;
using Engine;
using OskaFramework;
using OskaFramework.Production;

namespace Framework.Tests;

public class SceneDirectorTests
{
    /// <summary>
    /// Puts the two scene events into the same list as the context and asset calls, so their place
    /// between those calls can be compared. It is called after Boot and before the first change.
    /// </summary>
    static void Record(List<string> log)
    {
        Oska.scene.sceneLoading += () => log.Add("sceneLoading");
        Oska.scene.sceneLoaded += () => log.Add("sceneLoaded");
    }

    [Fact]
    public void A_change_runs_its_steps_in_order()
    {
        using var fw = new FwHost();
        var log = new List<string>();
        var assets = new FakeAssets(log);
        assets.assets["a1"] = new object();
        assets.assets["b1"] = new object();
        assets.assets["shared"] = new object();
        fw.Boot(assets: assets);
        Record(log);
        // Both contexts retain "shared" and each has one asset of its own, so the second change
        // must release a1, load b1 and leave "shared" alone.
        var a = new RecordingContext("A", log) { retain = ["a1", "shared"] };
        fw.GoTo(a);
        Assert.Equal(["sceneLoading", "A.RetainResource", "load:a1", "load:shared", "A.InitBeforeLoadScene", "A.InitAfterLoadScene", "sceneLoaded", "A.OnStartupScene"], log);

        log.Clear();
        var b = new RecordingContext("B", log) { retain = ["b1", "shared"] };
        // Runs inside the change, after the scene has loaded and before the fade-in, which is the
        // only moment these in-between states can be seen.
        b.initAfter = () =>
        {
            // Loaded, not ready, still covered, the clock at 0 and the old context cancelled.
            Assert.Equal("B", SceneManager.activeScene.name);
            Assert.True(fw.director.isInTransition);
            Assert.False(b.IsReady);
            Assert.Same(b, Oska.sceneContext);
            Assert.Equal(1f, fw.director.screenFader.alpha);
            Assert.True(a.CancelTokenSource.IsCancellationRequested);
            Assert.NotNull(Oska.resource.GetObj<object>("b1"));
            return Task.CompletedTask;
        };
        // By the time OnStartupScene runs the transition flag is already cleared, so a context may
        // rely on being ready there.
        b.onStartup = () => { Assert.False(fw.director.isInTransition); Assert.True(b.IsReady); };
        fw.GoTo(b, 0.1f, 0.1f);
        // A is finalized before B states what it retains, and a1 is released only after that,
        // because only then is it known which loaded assets B still needs.
        Assert.Equal(["sceneLoading", "A.Finalize", "B.RetainResource", "release:a1", "load:b1", "B.InitBeforeLoadScene", "B.InitAfterLoadScene", "sceneLoaded", "B.OnStartupScene"], log);
        // Two contexts retained it, yet it was loaded once: it stayed in memory across the change.
        Assert.Equal(1, assets.loads["shared"]);
        Assert.False(fw.director.screenFader.panel.visible);
    }

    /// <summary>
    /// The contexts draw the fades themselves here: A still gets CustomFadeOut before it is
    /// finalized, and B gets CustomFadeIn before OnStartupScene. The scene events are missing from
    /// the expected list because Record is not called.
    /// </summary>
    [Fact]
    public void A_custom_change_uses_the_old_contexts_fade_out_and_the_new_ones_fade_in()
    {
        using var fw = new FwHost();
        var log = new List<string>();
        fw.Boot(assets: new FakeAssets());
        fw.GoTo(new RecordingContext("A", log));
        log.Clear();
        Task? t = null;
        fw.host.Start(() => t = Oska.scene.GoToNextSceneWithCustomTransition(new RecordingContext("B", log)));
        fw.RunUntil(() => t!.IsCompleted);
        Assert.Equal(["A.CustomFadeOut", "A.Finalize", "B.RetainResource", "B.InitBeforeLoadScene", "B.InitAfterLoadScene", "B.CustomFadeIn", "B.OnStartupScene"], log);
        Assert.False(fw.director.screenFader.panel.visible);
    }

    [Fact]
    public void The_first_change_clears_the_start_up_scene_before_the_next_scene_loads()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        // Single throws unless the start-up scene holds exactly one root object, so the test
        // depends on what Boot puts there.
        var startThing = SceneManager.activeScene.GetRootGameObjects().Single();
        bool destroyedBeforeLoad = false;
        // Looks one frame into InitBeforeLoadScene, so the object has to be gone by then and not
        // necessarily when the step begins.
        var a = new RecordingContext("A", new())
        {
            initBefore = async () => { await EngineTask.NextFrame(); destroyedBeforeLoad = startThing.isDestroyed; },
        };
        int started = 0;
        a.onStartup = () => started++;
        fw.GoTo(a, 0.1f, 0.1f);
        // The extra frames after the finished change give a repeated OnStartupScene time to show
        // up in the count.
        fw.Step(30);
        Assert.True(destroyedBeforeLoad);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_second_request_during_a_change_is_dropped()
    {
        using var fw = new FwHost();
        var log = new List<string>();
        fw.Boot(assets: new FakeAssets());
        Task? first = null, second = null;
        // The 0.3 s fade keeps the first change running while the second is requested three frames
        // later.
        fw.host.Start(() => first = Oska.scene.GoToNextScene(new RecordingContext("A", log), 0.3f, 0.3f));
        fw.Step(3);
        Assert.True(Oska.scene.isInTransition);
        fw.host.Start(() => second = Oska.scene.GoToNextScene(new RecordingContext("B", log), 0, 0));
        // No frame is stepped in between: a dropped request hands back a task that has already
        // succeeded, so a caller awaiting it goes on at once and gets no exception.
        Assert.True(second!.IsCompletedSuccessfully);
        fw.RunUntil(() => first!.IsCompleted);
        Assert.DoesNotContain(log, l => l.StartsWith("B."));
        Assert.Contains("A.OnStartupScene", log);
        Assert.Equal("A", SceneManager.activeScene.name);
    }

    /// <summary>
    /// Sample makes one change and returns the visible alpha after each frame, which lets the same
    /// check run with and without fade times.
    /// </summary>
    [Fact]
    public void Fades_move_the_alpha_frame_by_frame_and_zero_times_show_no_fade_frames()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        var fader = fw.director.screenFader;
        List<float> Sample(float fadeOut, float fadeIn, string scene)
        {
            var alphas = new List<float>();
            // Both start at -1, so if OnStartupScene never runs the comparison after the loop
            // fails, since -1 is not greater than any recorded frame.
            int loadedFrame = -1, startFrame = -1;
            Oska.scene.sceneLoaded += OnLoaded;
            var ctx = new RecordingContext(scene, new()) { onStartup = () => startFrame = Time.frameCount };
            Task? t = null;
            fw.host.Start(() => t = Oska.scene.GoToNextScene(ctx, fadeOut, fadeIn));
            // A hidden panel counts as 0 whatever alpha it holds, because only what covers the
            // screen matters.
            while (!t!.IsCompleted) { fw.Step(); alphas.Add(fader.panel.visible ? fader.alpha : 0); }
            // Sample runs twice on the same host, so the handler is removed before the next call.
            Oska.scene.sceneLoaded -= OnLoaded;
            Assert.True(startFrame > loadedFrame, "one frame passes between load and fade-in");
            return alphas;
            void OnLoaded() => loadedFrame = Time.frameCount;
        }

        var instant = Sample(0, 0, "A");
        // Zero times still cover the screen, but only fully: a sample between 0 and 1 would be a
        // fade frame.
        Assert.All(instant, a => Assert.True(a == 0 || a == 1));
        var faded = Sample(0.1f, 0.1f, "B");
        var partial = faded.Where(a => a > 0 && a < 1).ToList();
        Assert.True(partial.Count >= 8, string.Join(" ", faded));
        // IndexOf compares exactly and gives -1 when nothing matches, so the check below requires
        // the fade-out to reach precisely 1 and not to be there on the first frame.
        int top = faded.IndexOf(1f);
        Assert.True(top > 0);
        // Equal neighbours are allowed, so a frame that does not move the alpha passes, but one
        // that lowers it during the fade-out does not.
        for (int i = 1; i < top; i++) Assert.True(faded[i] >= faded[i - 1]);
        Assert.Equal(0f, faded[^1]);
    }

    [Fact]
    public void The_fade_colour_is_the_colour_the_screen_fades_to()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        Oska.scene.SetFadeColor(Color.white);
        Color seen = default;
        // The colour is read in InitBeforeLoadScene, after the fade-out and before the fade-in, so
        // it is the colour in use while the screen is covered.
        fw.GoTo(new RecordingContext("A", new()) { initBefore = () => { seen = fw.director.screenFader.panel.color; return Task.CompletedTask; } }, 0.1f, 0.1f);
        Assert.Equal(Color.white, seen);
    }

    [Fact]
    public void While_the_next_scene_initialises_time_and_tweens_stand_still()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        fw.GoTo(new RecordingContext("A", new()));
        bool completed = false;
        // The tween lasts 5 s, far longer than the ten frames stepped, so it is still running when
        // the change begins. It needs the empty OnUpdate because a tween without one throws when
        // updated.
        fw.host.Start(() => Oska.Tween("k").FromTo(0, 1, 5).OnUpdate(_ => { }).OnComplete(_ => completed = true));
        fw.Step(10);
        // The -1 values cannot pass the checks below, so those also prove that the callback ran to
        // its end.
        float tDuring = -1;
        int tweensDuring = -1;
        var b = new RecordingContext("B", new())
        {
            initAfter = async () =>
            {
                await EngineTask.Frames(10);
                tDuring = Oska.t;
                tweensDuring = Oska.tweener.count;
            },
        };
        fw.GoTo(b);
        Assert.Equal(0f, tDuring);
        // The old scene's tween is dropped, not paused, and completed stays false because dropping
        // it does not call OnComplete.
        Assert.Equal(0, tweensDuring);
        Assert.False(completed);
        Assert.True(Oska.t > 0);
    }

    /// <summary>
    /// With only a scene name there is no context to retain anything, so a1 is released and
    /// Oska.sceneContext becomes null.
    /// </summary>
    [Fact]
    public void A_change_without_a_context_loads_the_scene_and_keeps_no_scene_assets()
    {
        using var fw = new FwHost();
        var assets = new FakeAssets();
        assets.assets["a1"] = new object();
        fw.Boot(assets: assets);
        var a = new RecordingContext("A", new()) { retain = ["a1"] };
        fw.GoTo(a);
        Task? t = null;
        fw.host.Start(() => t = Oska.scene.GoToNextScene("B", 0, 0));
        fw.RunUntil(() => t!.IsCompleted);
        Assert.Null(Oska.sceneContext);
        Assert.Equal("B", SceneManager.activeScene.name);
        Assert.Equal(1, assets.releases["a1"]);
        float t0 = Oska.t;
        // The count is taken after the change, so any later rise would mean the replaced context
        // is still being updated.
        int updates = a.updates;
        fw.Step(3);
        Assert.True(Oska.t > t0); // the update loop still runs the services
        Assert.Equal(updates, a.updates);
    }

    [Fact]
    public void A_failed_change_is_logged_frees_the_director_and_goes_back_to_a_fresh_boot_context_once()
    {
        using var fw = new FwHost();
        var log = new List<string>();
        int made = 0;
        // The factory supplies the recovery context: it answers only to "Boot", and made counts
        // how often it is asked.
        fw.BootWithTable(log, new FakeAssets(), name => { made++; return name == "Boot" ? new RecordingContext("Boot", log) : null; });
        using var capture = new LogCapture();
        var a = new RecordingContext("A", log);
        fw.GoTo(a);
        log.Clear();
        // The clean-up throws as well, so recovery has to go on even when the failed context
        // cannot be finalized.
        var broken = new RecordingContext("Broken", log) { finalize = () => throw new InvalidOperationException("clean-up of a broken scene") };
        fw.GoTo(broken);
        // The recovery change runs on after GoTo has returned, hence the separate wait.
        fw.RunUntil(() => log.Contains("Boot.OnStartupScene"), 120, "recovered");
        Assert.Equal(1, made);
        Assert.Equal("Boot", SceneManager.activeScene.name);
        Assert.False(Oska.scene.isInTransition);
        Assert.IsType<RecordingContext>(Oska.sceneContext);
        Assert.NotSame(broken, Oska.sceneContext);
        Assert.True(broken.CancelTokenSource.IsCancellationRequested);
        Assert.Contains("Broken.Finalize", log);
        // The kept error is the load failure and not the InvalidOperationException from the
        // clean-up, so the first cause is not overwritten.
        Assert.IsType<ContentException>(fw.director.lastTransitionError);
        Assert.Contains(capture.lines, l => l.level == LogLevel.Error && l.text.Contains("scene change to 'Broken' failed") && l.text.Contains("NoSuchComponent"));
        Assert.Null(Application.quitRequested);

        // A second failure in the same run ends it instead of cycling through the boot scene.
        var stderr = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in a finally block.
        Console.SetError(stderr);
        try { fw.GoTo(new RecordingContext("Missing", log)); }
        finally { Console.SetError(old); }
        // Still 1: the factory was not asked again, as the one recovery of this run is used up.
        Assert.Equal(1, made);
        Assert.Equal(Application.ExitContent, Application.quitRequested);
        // The failure goes to the host (which prints its first line), not to the terminal.
        Assert.Equal("", stderr.ToString());
        Assert.Contains("'Missing'", Application.failure!.Split('\n')[0]);
        Assert.False(Oska.scene.isInTransition);
    }

    [Fact]
    public void A_failing_boot_scene_ends_the_run_with_code_3_without_a_loop()
    {
        using var fw = new FwHost();
        var log = new List<string>();
        int made = 0;
        // The recovery context fails too, so a director that retried without limit would keep
        // raising made.
        fw.BootWithTable(log, new FakeAssets(), name => { made++; return new RecordingContext("Broken", log, "Boot"); });
        var stderr = new StringWriter();
        var old = Console.Error;
        Console.SetError(stderr);
        try
        {
            fw.GoTo(new RecordingContext("Broken", log));
            // These frames let the recovery start and fail, and would let a loop show itself.
            fw.Step(30);
        }
        finally { Console.SetError(old); }
        Assert.Equal(1, made);
        Assert.Equal(3, Application.quitRequested);
        Assert.Equal("", stderr.ToString());
        Assert.Contains("'Broken' failed", Application.failure);
    }

    /// <summary>
    /// Boot is given no context factory here, so the first failure already ends the run, and the
    /// exception from InitAfterLoadScene is kept with its own type.
    /// </summary>
    [Fact]
    public void Without_a_recovery_context_a_failed_change_ends_the_run_with_code_3()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        var old = Console.Error;
        Console.SetError(new StringWriter());
        try { fw.GoTo(new RecordingContext("A", new()) { initAfter = () => throw new InvalidOperationException("init failed") }); }
        finally { Console.SetError(old); }
        Assert.Equal(3, Application.quitRequested);
        Assert.False(Oska.scene.isInTransition);
        Assert.IsType<InvalidOperationException>(fw.director.lastTransitionError);
    }
}
