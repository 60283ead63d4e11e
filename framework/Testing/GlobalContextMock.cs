/*
 * Init builds the framework's services once, and the properties throw until their service exists.
 * The director, a component on the context object, raises the scene events, and the clock and
 * other services are constructed around it. A scene change goes through Load, which finalizes the
 * old context, runs the next context's two init steps around the scene load and then starts it.
 * Update drives the current context and raises sceneUpdate once per frame unless that context is
 * not ready.
 */
using Engine;
using OskaFramework.Production;

namespace OskaFramework.Testing;

/// <summary>A light global context for a scene run on its own: the same services in the same order,
/// all on one object "GameContext", no audio listener, no camera follow, and a director that only
/// switches contexts and loads scenes.</summary>
public sealed class GlobalContextMock : IGlobalContext
{
    GameObject? _contextGameObj;
    SceneDirectorMock? _sceneDirector;
    ITimeKeeper? _timeKeeper;
    IResourceStore? _resourceStore;
    IAudioPlayer? _bgmPlayer, _sePlayer;
    ISignalHub? _signalHub;
    ITweenerHub? _tweenerHub;
    IObjectPoolHub? _objectPoolHub;
    readonly IAssetLoadService? _assetService;

    public GlobalContextMock() { }
    public GlobalContextMock(IAssetLoadService assetService) { _assetService = assetService; }

    public ISceneDirector sceneDirector => _sceneDirector ?? throw NotInit();
    public ITimeKeeper timeKeeper => _timeKeeper ?? throw NotInit();
    public IResourceStore resourceStore => _resourceStore ?? throw NotInit();
    public IAudioPlayer bgmPlayer => _bgmPlayer ?? throw NotInit();
    public IAudioPlayer sePlayer => _sePlayer ?? throw NotInit();
    public ISignalHub signalHub => _signalHub ?? throw NotInit();
    public ITweenerHub tweenerHub => _tweenerHub ?? throw NotInit();
    public IObjectPoolHub objectPoolHub => _objectPoolHub ?? throw NotInit();
    public GameObject contextGameObject => _contextGameObj ?? throw NotInit();

    static InvalidOperationException NotInit() => new("GlobalContextMock.Init has not run");

    public void Init(IBootConfig? bootConfig)
    {
        // The director field marks that Init has started, so a call that threw after setting it
        // cannot be repeated on this object.
        if (_sceneDirector != null) throw new InvalidOperationException("GlobalContextMock.Init runs once");
        bootConfig ??= new DefaultBootConfig();
        _contextGameObj = new GameObject("GameContext");
        EngineObject.DontDestroyOnLoad(_contextGameObj);
        // The store comes first because the director and both players take it as an argument.
        _resourceStore = new ResourceStore(_assetService);
        _sceneDirector = _contextGameObj.AddComponent<SceneDirectorMock>();
        _sceneDirector.Init(_contextGameObj, bootConfig, _resourceStore);
        // Event handlers run in the order they were added, so the clock has already advanced t
        // when sceneUpdate handlers added after this line run.
        _timeKeeper = new TimeKeeper(_sceneDirector);
        var bgm = new BgmPlayer();
        _bgmPlayer = bgm;
        bgm.Init(_contextGameObj, bootConfig.numBgmSourcePool, _sceneDirector, _resourceStore);
        var se = new SePlayer();
        _sePlayer = se;
        se.Init(_contextGameObj, bootConfig.numSeSourcePool, _sceneDirector, _resourceStore);
        _signalHub = new SignalHub(_sceneDirector);
        _tweenerHub = new TweenerHub(_sceneDirector, _timeKeeper);
        _objectPoolHub = new ObjectPoolHub(_sceneDirector);
        // Called last, so the boot hook finds every service property set.
        bootConfig.OnGameBoot();
    }
}

/// <summary>Switches scene contexts and loads scenes without fading, destroying objects or the resource
/// step. A scene that is already the active one is not loaded again, so a scene opened on its own keeps
/// its objects. A failed change leaves the error in <see cref="lastTransitionError"/> and frees the director.</summary>
public sealed class SceneDirectorMock : Behaviour, ISceneDirector
{
    public ISceneContext? currentSceneContext { get; private set; }
    public bool isInTransition { get; private set; }
    public event Action? sceneLoading;
    public event Action? sceneLoaded;
    public event Action? sceneUpdate;
    /// <summary>Not used by the double.</summary>
    public Func<ISceneContext?>? recoverySceneContext { get; set; }
    public Color fadeColor { get; private set; } = Color.black;
    public Exception? lastTransitionError { get; private set; }

    public void Init(GameObject hostObject, IBootConfig bootConfig, IResourceStore resourceStore) { }

    protected override void Update()
    {
        var ctx = currentSceneContext;
        // A context that is not ready holds back sceneUpdate too, which stops the clock's t. With
        // no context, as after a change by scene name, sceneUpdate still fires.
        if (ctx != null && !ctx.IsReady) return;
        // Runs before sceneUpdate, so the context still reads t without this frame's step.
        ctx?.Update();
        sceneUpdate?.Invoke();
    }

    /// <summary>
    /// The fade times are ignored. The overloads that take only a name pass null to Load, which
    /// leaves no current context.
    /// </summary>
    public Task GoToNextScene(ISceneContext nextSceneContext, float fadeOutTime = 0.3f, float fadeInTime = 0.3f) => Load(nextSceneContext, nextSceneContext.SceneName());
    public Task GoToNextScene(string nextSceneName, float fadeOutTime = 0.3f, float fadeInTime = 0.3f) => Load(null, nextSceneName);
    public Task GoToNextSceneWithCustomTransition(ISceneContext nextSceneContext) => Load(nextSceneContext, nextSceneContext.SceneName());
    public Task GoToNextSceneWithCustomTransition(string nextSceneName) => Load(null, nextSceneName);
    public void SetFadeColor(Color color) => fadeColor = color;

    async Task Load(ISceneContext? next, string sceneName)
    {
        // A request made during a change is dropped, and its task completes at once without an
        // error.
        if (isInTransition) return;
        isInTransition = true;
        try
        {
            sceneLoading?.Invoke();
            var current = currentSceneContext;
            if (current != null)
            {
                // Finalize runs before the cancel, so work tied to the token is still alive during
                // it. If it throws, the token is cancelled all the same and the old context stays
                // current but not ready.
                try { await current.Finalize(); }
                finally { current.CancelTokenSource.Cancel(); current.IsReady = false; }
            }
            // Set before the init steps, so code they call already sees the new context as
            // current.
            currentSceneContext = next;
            if (next != null) await next.InitBeforeLoadScene();
            if (SceneManager.activeScene.name != sceneName) await SceneManager.LoadSceneAsync(sceneName);
            if (next != null) await next.InitAfterLoadScene();
            if (next != null) next.IsReady = true;
            sceneLoaded?.Invoke();
            // Cleared before OnStartupScene, so that method can itself request the next change;
            // otherwise the check at the top would drop it.
            isInTransition = false;
            next?.OnStartupScene();
        }
        catch (Exception e)
        {
            // The error is not rethrown, so awaiting callers must read lastTransitionError to
            // notice a failure.
            lastTransitionError = e;
            isInTransition = false;
            Log.Exception(e, $"[SceneDirectorMock] scene change to '{sceneName}' failed");
        }
    }
}
