namespace OskaFramework;

/// <summary>One visit of one scene: the scene to load, the assets it needs, its set-up before and
/// after loading, its per-frame logic and its clean-up. The director drives it; a context object
/// serves exactly one visit.</summary>
public interface ISceneContext
{
    /// <summary>Set by the director; while a current context is not ready nothing is updated per frame.</summary>
    bool IsReady { get; set; }
    /// <summary>Cancelled by the director when the context is left (ends <see cref="Oska.Async(Task)"/> work).</summary>
    CancellationTokenSource CancelTokenSource { get; }
    string SceneName();
    /// <summary>Declare the assets this scene needs (<c>Oska.resource.Retain</c> / <c>RetainGlobal</c>).</summary>
    void RetainResource();
    /// <summary>Before the scene loads; the retained assets are already loaded.</summary>
    Task InitBeforeLoadScene();
    /// <summary>After the scene loaded, before it is shown.</summary>
    Task InitAfterLoadScene();
    /// <summary>Once, after the fade-in has finished.</summary>
    void OnStartupScene();
    /// <summary>When the context is left; the screen is covered.</summary>
    Task Finalize();
    /// <summary>Fade-in of a custom transition (the new context's).</summary>
    Task CustomFadeIn();
    /// <summary>Fade-out of a custom transition (the old context's).</summary>
    Task CustomFadeOut();
    void Update();
}

/// <summary>Base of every game scene context: every hook does nothing.</summary>
public abstract class DefaultSceneContext : ISceneContext
{
    bool _isReady;
    readonly CancellationTokenSource _cancelTokenSource = new();

    public virtual bool IsReady { get => _isReady; set => _isReady = value; }
    public virtual CancellationTokenSource CancelTokenSource => _cancelTokenSource;
    public abstract string SceneName();
    public virtual void RetainResource() { }
    public virtual Task InitBeforeLoadScene() => Task.CompletedTask;
    public virtual Task InitAfterLoadScene() => Task.CompletedTask;
    public virtual void OnStartupScene() { }
    public virtual void Update() { }
    public virtual Task Finalize() => Task.CompletedTask;
    public virtual Task CustomFadeIn() => Task.CompletedTask;
    public virtual Task CustomFadeOut() => Task.CompletedTask;

    public override string ToString() => $"{GetType().Name} ({SceneName()})";
}
