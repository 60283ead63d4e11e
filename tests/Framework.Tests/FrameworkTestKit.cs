/*
 * Supplies the shared fixtures of the framework tests: an engine host with its own content folder,
 * a scene context that logs its hooks, and a controllable asset service. FwHost resets the static
 * Oska facade, starts a HeadlessHost and loads the Start scene; a test then calls one of the boot
 * methods and drives time with Step, RunUntil or GoTo. RecordingContext and FakeAssets can write
 * to the same list, which lets a test check the order of hooks, loads and releases. The host must
 * be disposed, or the facade and the temporary folder outlive the test.
 */
using Engine;
using Engine.Testing;
using OskaFramework;
using OskaFramework.Production;

namespace Framework.Tests;

/// <summary>A headless engine with a private content folder (a few small scenes and one sound) and a
/// fresh framework facade. Dispose to drop both.</summary>
sealed class FwHost : IDisposable
{
    public readonly HeadlessHost host;
    /// <summary>
    /// Root of the temporary content folder. Its random name keeps hosts apart, and Dispose deletes
    /// it.
    /// </summary>
    public readonly string content;
    public World world => host.world;

    public FwHost(float fixedDt = 1f / 60f)
    {
        content = Path.Combine(Path.GetTempPath(), "oska-fw-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "audio"));
        WriteScene("Start", """{ "objects": [ { "name": "Start Thing" } ] }""");
        // Tests depend on this camera: its position is compared with the context's, and its
        // listener is switched off or left on depending on the boot configuration.
        WriteScene("A", """{ "objects": [ { "name": "Main Camera", "tag": "MainCamera", "position": [1, 2, 3], "components": ["Camera", "AudioListener"] }, { "name": "A Thing" } ] }""");
        WriteScene("B", """{ "objects": [ { "name": "Main Camera", "tag": "MainCamera", "components": ["Camera", "AudioListener"] }, { "name": "B Thing" } ] }""");
        WriteScene("Boot", """{ "objects": [ { "name": "Boot Thing" } ] }""");
        WriteScene("Broken", """{ "objects": [ { "name": "X", "components": ["NoSuchComponent"] } ] }""");
        // Provides one real sound recipe under an address of the tests' own, for loading through
        // the engine's asset service.
        File.Copy(Path.Combine(HeadlessHost.RepoContentPath(), "audio", "SE-UI-Open.json"), Path.Combine(content, "audio", "SE-Test.json"));
        // The facade is static, so a context left by an earlier test has to go before the new
        // engine starts.
        Oska.Reset();
        host = new HeadlessHost(fixedDt, contentPath: content);
        // Needs the host's world, and has to come before LoadScene so that "Start" is looked up in
        // the private folder.
        ContentSceneSource.Install(world, content);
        SceneManager.LoadScene("Start");
    }

    /// <summary>
    /// Tests can also call this after construction to add a scene or replace one.
    /// </summary>
    public void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), json);

    /// <summary>Creates the production context inside the engine loop, as the start-up hook does.</summary>
    public GlobalContext Boot(IBootConfig? config = null, IAssetLoadService? assets = null)
    {
        GlobalContext? ctx = null;
        host.Start(() =>
        {
            ctx = assets == null ? new GlobalContext() : new GlobalContext(assets);
            // Set before Init runs, so that a read of Oska.context during Init finds this context
            // and does not create a default one.
            Oska.context = ctx;
            ctx.Init(config ?? new DefaultBootConfig());
        });
        // ctx is still null only if the constructor did not finish. The message then lists the
        // errors the world has collected.
        return ctx ?? throw new InvalidOperationException("boot failed: " + string.Join(" | ", world.errors.Select(e => e.Message)));
    }

    /// <summary>Boots through <see cref="Oska.Boot"/> with a scene table whose "Boot" entry is a recording context.</summary>
    public GlobalContext BootWithTable(List<string> log, IAssetLoadService? assets = null, Func<string, ISceneContext?>? table = null)
    {
        IGlobalContext? ctx = null;
        host.Start(() =>
        {
            // With no assets given, null is passed for the context and Oska.Boot provides its own.
            // The default table knows only "Boot" and answers null for other names.
            ctx = Oska.Boot(null, table ?? (name => name == "Boot" ? new RecordingContext("Boot", log) : null), "Boot",
                assets == null ? null : new GlobalContext(assets));
        });
        return (GlobalContext)ctx!;
    }

    /// <summary>
    /// The cast holds only while the installed context uses a SceneDirector, as the production one
    /// does.
    /// </summary>
    public SceneDirector director => (SceneDirector)Oska.scene;

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Runs <paramref name="action"/> in the Update phase of the next frame (as game code would).</summary>
    public void InNextFrame(Action action)
    {
        var go = new GameObject("Runner");
        // Keeps the runner alive across a scene load that may happen before its Update comes
        // round.
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Runner>().action = action;
        host.Step();
    }

    public int RunUntil(Func<bool> predicate, int maxFrames = 600, string? what = null) => host.RunUntil(predicate, maxFrames, what);

    /// <summary>Starts a change and steps until it has finished.</summary>
    public void GoTo(ISceneContext next, float fadeOut = 0f, float fadeIn = 0f, int maxFrames = 600)
    {
        // Assigned inside the engine loop and polled from outside it. Both fades default to zero
        // length, so a test that doesn't care about fading doesn't spend frames on it.
        Task? t = null;
        host.Start(() => t = Oska.scene.GoToNextScene(next, fadeOut, fadeIn));
        RunUntil(() => t!.IsCompleted, maxFrames, $"change to {next.SceneName()}");
        // A failed change also counts as completed, so its exception is thrown here to fail the
        // test.
        if (t!.IsFaulted) throw t.Exception!;
    }

    public void Dispose()
    {
        // The facade is cleared while the engine still exists, and the folder is deleted last,
        // once the host has let go of it. An IOException during deletion is ignored so that a
        // locked file cannot fail a test that passed.
        Oska.Reset();
        host.Dispose();
        try { Directory.Delete(content, true); } catch (IOException) { }
    }
}

/// <summary>A scene context that records its hooks into a shared list.</summary>
class RecordingContext(string scene, List<string> log, string? tag = null) : DefaultSceneContext
{
    /// <summary>
    /// Tells contexts apart in a shared log when two of them use the same scene.
    /// </summary>
    readonly string _tag = tag ?? scene;
    /// <summary>
    /// An address is retained once per appearance: listing it twice takes two scene references.
    /// </summary>
    public string[] retain = [];
    public string[] retainGlobal = [];
    /// <summary>
    /// Optional bodies for the async hooks. A test uses them to delay a hook or make it throw.
    /// </summary>
    public Func<Task>? initBefore, initAfter, finalize;
    public Action? onStartup;
    public int updates;

    public override string SceneName() => scene;
    void Add(string what) => log.Add($"{_tag}.{what}");
    public override void RetainResource()
    {
        Add("RetainResource");
        if (retain.Length > 0) Oska.resource.Retain(retain);
        if (retainGlobal.Length > 0) Oska.resource.RetainGlobal(retainGlobal);
    }
    public override async Task InitBeforeLoadScene()
    {
        // Logged before the body is awaited, so the entry marks when the hook began, not when it
        // ended.
        Add("InitBeforeLoadScene");
        if (initBefore != null) await initBefore();
    }
    public override async Task InitAfterLoadScene()
    {
        Add("InitAfterLoadScene");
        if (initAfter != null) await initAfter();
    }
    public override void OnStartupScene() { Add("OnStartupScene"); onStartup?.Invoke(); }
    public override async Task Finalize()
    {
        // The suffix records whether the context's token had already been cancelled when Finalize
        // was called.
        Add("Finalize" + (CancelTokenSource.IsCancellationRequested ? "(cancelled)" : ""));
        if (finalize != null) await finalize();
    }
    public override Task CustomFadeIn() { Add("CustomFadeIn"); return Task.CompletedTask; }
    public override Task CustomFadeOut() { Add("CustomFadeOut"); return Task.CompletedTask; }
    public override void Update() => updates++;
}

/// <summary>An asset service under the test's control: each load waits until the test answers it
/// (or answers at once from <see cref="assets"/> when <see cref="immediate"/>), and every load and
/// release is counted and logged.</summary>
sealed class FakeAssets : IAssetLoadService
{
    /// <summary>
    /// What each address answers with. An address missing here fails to load.
    /// </summary>
    public readonly Dictionary<string, object> assets = new();
    /// <summary>
    /// An address gets a key only on its first load or release, so ContainsKey returning false
    /// means it never happened.
    /// </summary>
    public readonly Dictionary<string, int> loads = new(), releases = new();
    public readonly List<string> log;
    /// <summary>
    /// One queue per address, because the same address can be requested again before the first
    /// request is answered.
    /// </summary>
    public readonly Dictionary<string, Queue<TaskCompletionSource<AssetLoadResult>>> pending = new();
    /// <summary>Addresses whose next N loads fail.</summary>
    public readonly Dictionary<string, int> failNext = new();
    public bool immediate = true;

    public FakeAssets(List<string>? log = null) { this.log = log ?? new List<string>(); }

    public Task<AssetLoadResult> Load(string address)
    {
        // Counted before the outcome is known, so failed attempts are included.
        loads[address] = loads.GetValueOrDefault(address) + 1;
        log.Add("load:" + address);
        if (immediate) return Task.FromResult(Answer(address));
        // Keeps the awaiting code from running inside SetResult. Otherwise it could request
        // another load and change the pending dictionary while CompleteAll is looping over it.
        var tcs = new TaskCompletionSource<AssetLoadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!pending.TryGetValue(address, out var q)) pending[address] = q = new Queue<TaskCompletionSource<AssetLoadResult>>();
        q.Enqueue(tcs);
        return tcs.Task;
    }

    AssetLoadResult Answer(string address)
    {
        // Each failure uses up one count: with 2 set, the first two answers fail and the third
        // looks in assets.
        if (failNext.TryGetValue(address, out var n) && n > 0) { failNext[address] = n - 1; return AssetLoadResult.Failed; }
        return assets.TryGetValue(address, out var a) ? new AssetLoadResult(a, "handle:" + address) : AssetLoadResult.Failed;
    }

    /// <summary>Completes every waiting load.</summary>
    public void CompleteAll()
    {
        // The answer is worked out now, not when the load was requested, so changes to assets or
        // failNext made in between take effect.
        foreach (var (address, q) in pending)
            while (q.Count > 0) q.Dequeue().SetResult(Answer(address));
    }

    /// <summary>
    /// Adds up queue lengths because emptied queues stay in the dictionary.
    /// </summary>
    public int pendingCount => pending.Values.Sum(q => q.Count);

    public void Release(object handle)
    {
        // Handles are the "handle:" strings built in Answer, and the address is cut back out of
        // them.
        var address = ((string)handle)["handle:".Length..];
        releases[address] = releases.GetValueOrDefault(address) + 1;
        log.Add("release:" + address);
    }

    /// <summary>
    /// A mono clip whose sample count is rate times seconds, so its playing time equals the
    /// requested length.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, (int)(AudioMixer.sampleRate * seconds), 1, AudioMixer.sampleRate);
}

/// <summary>
/// Carries one action into an Update call. It waits until an action is set, runs it once and then
/// destroys its object.
/// </summary>
sealed class Runner : Behaviour
{
    public Action? action;
    protected override void Update()
    {
        var a = action;
        // Cleared before the call, so an action that throws is not run again in the next frame.
        action = null;
        a?.Invoke();
        if (a != null) Destroy(gameObject);
    }
}
