using Engine;
using OskaFramework.Production;

namespace OskaFramework;

/// <summary>The one way game code reaches the framework's services. The first use of any member
/// creates and initialises a default <see cref="GlobalContext"/> when none was set.</summary>
public static class Oska
{
    static IGlobalContext? _context;

    public static IGlobalContext context
    {
        get
        {
            if (_context == null)
            {
                var created = new GlobalContext();
                // Stored before Init, so services that reach the facade during Init find this context.
                _context = created;
                created.Init(null);
            }
            return _context;
        }
        set => _context = value;
    }

    public static bool hasGlobalContext => _context != null;

    /// <summary>Forgets the context without touching its objects: a new world (tests, a fresh host)
    /// starts from nothing.</summary>
    public static void Reset()
    {
        _context = null;
        sceneNameToContext = null;
    }

    /// <summary>The start-up hook's framework half: initialises <paramref name="context"/> (default a new
    /// <see cref="GlobalContext"/>) with <paramref name="bootConfig"/> (null: <see cref="DefaultBootConfig"/>)
    /// as <see cref="context"/>, keeps the game's scene table, and makes a failed scene change fall back
    /// once to a fresh context of <paramref name="bootSceneName"/> from that table.</summary>
    public static IGlobalContext Boot(IBootConfig? bootConfig, Func<string, ISceneContext?> sceneNameToContext, string bootSceneName, IGlobalContext? context = null)
    {
        ArgumentNullException.ThrowIfNull(sceneNameToContext);
        var created = context ?? new GlobalContext();
        _context = created;
        created.Init(bootConfig ?? new DefaultBootConfig());
        Oska.sceneNameToContext = sceneNameToContext;
        created.sceneDirector.recoverySceneContext = () => sceneNameToContext(bootSceneName);
        return created;
    }

    /// <summary>The game's scene table given to <see cref="Boot"/>; null before it.</summary>
    public static Func<string, ISceneContext?>? sceneNameToContext { get; private set; }

    public static ISceneDirector scene => context.sceneDirector;

    /// <summary>The current scene context; null before the first scene change set one.</summary>
    public static ISceneContext? sceneContext => context.sceneDirector?.currentSceneContext;
    public static bool hasSceneContext => sceneContext != null;

    /// <summary>The scaled frame time, capped at the time keeper's maximum.</summary>
    public static float dt => context.timeKeeper.dt;
    /// <summary>Capped seconds since the current scene change passed its fade-out.</summary>
    public static float t => context.timeKeeper.t;
    public static ITimeKeeper time => context.timeKeeper;
    public static IResourceStore resource => context.resourceStore;
    public static IAudioPlayer bgm => context.bgmPlayer;
    public static IAudioPlayer se => context.sePlayer;

    /// <summary>The scene-scope signal of class T; a fresh object after every scene change.</summary>
    public static T Signal<T>() where T : class, IOskaSignal, new() => context.signalHub.sceneScopeSignalRegistry.GetOrCreate<T>();
    public static T GlobalSignal<T>() where T : class, IOskaSignal, new() => context.signalHub.globalScopeSignalRegistry.GetOrCreate<T>();

    /// <summary>A new empty tween under <paramref name="obj"/> on the scene tweener.</summary>
    public static IOskaTween Tween(object? obj) => context.tweenerHub.sceneScopeTweener.NewTween(obj);
    public static IOskaTweener tweener => context.tweenerHub.sceneScopeTweener;

    public static OskaObjectPool<T> CreateObjectPool<T>(GameObject original, int reserveNum) where T : PoolableBehaviour =>
        context.objectPoolHub.sceneScopeObjectPoolRegistry.CreatePool<T>(original, reserveNum);
    public static OskaObjectPool<T> CreateObjectPool<T>(T original, int reserveNum) where T : PoolableBehaviour =>
        CreateObjectPool<T>(original.gameObject, reserveNum);
    /// <summary>Fails when the current scene has not created a pool for T.</summary>
    public static OskaObjectPool<T> ObjectPool<T>() where T : PoolableBehaviour => context.objectPoolHub.sceneScopeObjectPoolRegistry.GetPool<T>();

    /// <summary>The task bound to the current scene: awaiting it ends in cancellation once the scene is left.</summary>
    public static Task Async(Task task) => task.WaitAsync(SceneToken());
    public static Task<T> Async<T>(Task<T> task) => task.WaitAsync(SceneToken());

    /// <summary>A wait in capped game time that is cancelled when the scene is left.</summary>
    public static Task Wait(float seconds) => time.Wait(seconds, SceneToken());

    static CancellationToken SceneToken() =>
        (sceneContext ?? throw new InvalidOperationException("[Oska] Async and Wait need a current scene context")).CancelTokenSource.Token;
}
