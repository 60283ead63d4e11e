using Engine;

namespace OskaFramework.Production;

/// <summary>Performs every scene change as one routine behind a full-screen fade and drives the
/// per-frame update of the current scene context and the framework services.</summary>
public sealed class SceneDirector : Behaviour, ISceneDirector
{
    bool _useGlobalAudioListener;
    IResourceStore? _resourceStore;
    ScreenFader? _screenFader;
    bool _recoveryUsed, _recovering;

    public ISceneContext? currentSceneContext { get; private set; }
    public bool isInTransition { get; private set; }
    public event Action? sceneLoading;
    public event Action? sceneLoaded;
    public event Action? sceneUpdate;
    public Func<ISceneContext?>? recoverySceneContext { get; set; }

    public ScreenFader screenFader => _screenFader ?? throw new InvalidOperationException("SceneDirector.Init has not run");
    /// <summary>The error of the last failed scene change, if any.</summary>
    public Exception? lastTransitionError { get; private set; }

    public void Init(GameObject hostObject, IBootConfig bootConfig, IResourceStore resourceStore)
    {
        _useGlobalAudioListener = bootConfig.useGlobalAudioListener;
        _resourceStore = resourceStore;
        _screenFader = hostObject.AddComponent<ScreenFader>();
        _screenFader.Init();
    }

    protected override void Update()
    {
        var ctx = currentSceneContext;
        if (ctx != null && !ctx.IsReady) return;
        ctx?.Update();
        sceneUpdate?.Invoke();
    }

    public Task GoToNextScene(ISceneContext nextSceneContext, float fadeOutTime = 0.3f, float fadeInTime = 0.3f) =>
        LoadSceneWithFade(nextSceneContext, nextSceneContext.SceneName(), false, fadeOutTime, fadeInTime);

    public Task GoToNextScene(string nextSceneName, float fadeOutTime = 0.3f, float fadeInTime = 0.3f) =>
        LoadSceneWithFade(null, nextSceneName, false, fadeOutTime, fadeInTime);

    public Task GoToNextSceneWithCustomTransition(ISceneContext nextSceneContext) =>
        LoadSceneWithFade(nextSceneContext, nextSceneContext.SceneName(), true, 0.3f, 0.3f);

    public Task GoToNextSceneWithCustomTransition(string nextSceneName) =>
        LoadSceneWithFade(null, nextSceneName, true, 0.3f, 0.3f);

    public void SetFadeColor(Color color) => screenFader.SetColor(color);

    /// <summary>A request made while a change runs is dropped. A failed change is logged and handled
    /// here (see <see cref="OnTransitionFailed"/>), so the returned task does not fault.</summary>
    async Task LoadSceneWithFade(ISceneContext? nextSceneContext, string nextSceneName, bool useCustomTransition, float fadeOutTime, float fadeInTime)
    {
        if (isInTransition) return;
        isInTransition = true;
        try
        {
            await RunTransition(nextSceneContext, nextSceneName, useCustomTransition, fadeOutTime, fadeInTime);
        }
        catch (Exception e)
        {
            await OnTransitionFailed(e, nextSceneName);
        }
    }

    async Task RunTransition(ISceneContext? next, string nextSceneName, bool useCustomTransition, float fadeOutTime, float fadeInTime)
    {
        var fader = screenFader;
        var store = _resourceStore!;
        var current = currentSceneContext;

        if (useCustomTransition && current != null) await current.CustomFadeOut();
        else await fader.FadeOut(fadeOutTime);

        sceneLoading?.Invoke();
        DestroyAllObjectsInScene();

        if (current != null)
        {
            try { await current.Finalize(); }
            catch (Exception e) when (_recovering)
            {
                // The context being left is the one that failed; its clean-up must not stop the recovery.
                Log.Exception(e, $"[SceneDirector] clean-up of failed {current.GetType().Name}");
            }
            finally { current.CancelTokenSource.Cancel(); }
        }
        SetIsSceneReady(false);
        currentSceneContext = next;

        store.ReleaseAllSceneScoped();
        next?.RetainResource();
        store.Unload();
        await store.Load();
        // A required asset that did not load has stopped the run: the scene is not built without it.
        if (Application.failure != null) { isInTransition = false; return; }

        if (next != null) await next.InitBeforeLoadScene();
        await SceneManager.LoadSceneAsync(nextSceneName);
        if (_useGlobalAudioListener) DisableLocalAudioListener();
        if (next != null) await next.InitAfterLoadScene();
        // The new scene's collision shapes are built at their first query or step: build them now, while
        // the screen is covered, not in the first frame it shows.
        Physics.SyncTransforms();

        SetIsSceneReady(true);
        sceneLoaded?.Invoke();
        await EngineTask.NextFrame();

        if (useCustomTransition && next != null) await next.CustomFadeIn();
        else await fader.FadeIn(fadeInTime);

        isInTransition = false;
        _recovering = false;
        next?.OnStartupScene();
    }

    static void DestroyAllObjectsInScene()
    {
        foreach (var root in SceneManager.activeScene.GetRootGameObjects()) Destroy(root);
    }

    static void DisableLocalAudioListener()
    {
        var listener = Camera.main?.GetComponent<AudioListener>();
        if (listener != null) listener.enabled = false;
    }

    void SetIsSceneReady(bool ready)
    {
        if (currentSceneContext != null) currentSceneContext.IsReady = ready;
    }

    /// <summary>The error goes to the log and the director is free again. The first failure of the run
    /// then goes back to a fresh context from <see cref="recoverySceneContext"/> (the boot scene); a
    /// failure after that, or with no recovery context, ends the run through <see cref="Application.Fail"/>.
    /// Only one recovery per run, so a scene that always fails after the boot scene cannot make the game
    /// cycle through the boot scene for ever.</summary>
    async Task OnTransitionFailed(Exception e, string sceneName)
    {
        lastTransitionError = e;
        isInTransition = false;
        // A content fault names its file, object and field; a stack adds nothing there. Code faults keep it.
        if (e is ContentException) Log.Error($"[SceneDirector] scene change to '{sceneName}' failed: {e.Message}");
        else Log.Exception(e, $"[SceneDirector] scene change to '{sceneName}' failed");
        if (Application.failure != null) return;
        if (!_recoveryUsed && recoverySceneContext?.Invoke() is { } fresh)
        {
            _recoveryUsed = true;
            _recovering = true;
            OskaLog.FW_Warn($"[SceneDirector] back to a fresh {fresh.GetType().Name}");
            await LoadSceneWithFade(fresh, fresh.SceneName(), false, 0, 0);
            return;
        }
        _recovering = false;
        Application.Fail($"scene change to '{sceneName}' failed: {e.Message}");
    }
}
