namespace OskaFramework.Production;

/// <summary>The global and the scene signal registry; the scene one is emptied when a scene change starts.</summary>
public sealed class SignalHub : ISignalHub
{
    public OskaSignalRegistry globalScopeSignalRegistry { get; } = new();
    public OskaSignalRegistry sceneScopeSignalRegistry { get; } = new();

    public SignalHub(ISceneDirector sceneDirector) => sceneDirector.sceneLoading += OnSceneLoading;

    void OnSceneLoading() => sceneScopeSignalRegistry.Clear();
}

/// <summary>The scene tweener: advanced by the time keeper's capped dt, dropped when a scene change starts.</summary>
public sealed class TweenerHub : ITweenerHub
{
    readonly ITimeKeeper _timeKeeper;

    public OskaTweener sceneScopeTweener { get; } = new();

    public TweenerHub(ISceneDirector sceneDirector, ITimeKeeper timeKeeper)
    {
        _timeKeeper = timeKeeper;
        sceneDirector.sceneLoading += OnSceneLoading;
        sceneDirector.sceneUpdate += OnSceneUpdate;
    }

    void OnSceneLoading() => sceneScopeTweener.ClearAll();
    void OnSceneUpdate() => sceneScopeTweener.Update(_timeKeeper.dt);
}

/// <summary>The scene pool registry, forgotten when a scene change starts (the copies go with the scene).</summary>
public sealed class ObjectPoolHub : IObjectPoolHub
{
    public OskaObjectPoolRegistry sceneScopeObjectPoolRegistry { get; } = new();

    public ObjectPoolHub(ISceneDirector sceneDirector) => sceneDirector.sceneLoading += OnSceneLoading;

    void OnSceneLoading() => sceneScopeObjectPoolRegistry.Clear();
}
