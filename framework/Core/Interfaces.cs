using Engine;

namespace OskaFramework;

/// <summary>The process-wide services behind <see cref="Oska"/>.</summary>
public interface IGlobalContext
{
    ISceneDirector sceneDirector { get; }
    ITimeKeeper timeKeeper { get; }
    IResourceStore resourceStore { get; }
    IAudioPlayer bgmPlayer { get; }
    IAudioPlayer sePlayer { get; }
    ISignalHub signalHub { get; }
    ITweenerHub tweenerHub { get; }
    IObjectPoolHub objectPoolHub { get; }
    void Init(IBootConfig? bootConfig);
}

/// <summary>Boot-time configuration of the global context.</summary>
public interface IBootConfig
{
    int numBgmSourcePool { get; }
    int numSeSourcePool { get; }
    /// <summary>One listener on the global context object that follows the main camera; the
    /// camera's own listener is switched off after every scene load.</summary>
    bool useGlobalAudioListener { get; }
    /// <summary>Called once, as the last step of the context's Init.</summary>
    void OnGameBoot();
}

public class DefaultBootConfig : IBootConfig
{
    public virtual int numBgmSourcePool => 2;
    public virtual int numSeSourcePool => 16;
    public virtual bool useGlobalAudioListener => true;
    public virtual void OnGameBoot() { }
}

/// <summary>Owns the current scene context, performs every scene change as one faded routine and
/// drives the per-frame update of the context and the framework services.</summary>
public interface ISceneDirector
{
    ISceneContext? currentSceneContext { get; }
    /// <summary>From the start of a scene change until its fade-in has finished.</summary>
    bool isInTransition { get; }
    /// <summary>The scene scope ends: subscribers in order are the time keeper, signals, tweens, pools.</summary>
    event Action sceneLoading;
    event Action sceneLoaded;
    /// <summary>Every frame in which the current context is ready (or there is none).</summary>
    event Action sceneUpdate;
    void Init(GameObject hostObject, IBootConfig bootConfig, IResourceStore resourceStore);
    /// <summary>Completes when the whole change has finished, or at once when another change is running (the request is dropped).</summary>
    Task GoToNextScene(ISceneContext nextSceneContext, float fadeOutTime = 0.3f, float fadeInTime = 0.3f);
    /// <summary>Loads the scene with no context.</summary>
    Task GoToNextScene(string nextSceneName, float fadeOutTime = 0.3f, float fadeInTime = 0.3f);
    Task GoToNextSceneWithCustomTransition(ISceneContext nextSceneContext);
    Task GoToNextSceneWithCustomTransition(string nextSceneName);
    /// <summary>The colour the screen fades to and from (the fades change only its alpha).</summary>
    void SetFadeColor(Color color);
    /// <summary>Makes the context a failed scene change falls back to (a fresh boot scene context).
    /// Null: a failed change ends the program with exit code 3.</summary>
    Func<ISceneContext?>? recoverySceneContext { get; set; }
}

/// <summary>Capped frame time, the scene clock and waits in capped game time.</summary>
public interface ITimeKeeper
{
    /// <summary>The scaled frame time, capped.</summary>
    float dt { get; }
    /// <summary>Capped seconds since the current scene change passed its fade-out.</summary>
    float t { get; }
    /// <summary>Completes once <paramref name="seconds"/> of capped frame time have passed; not tied to a scene.</summary>
    Task Wait(float seconds, CancellationToken ct = default);
    Task WaitFrame(int frame, CancellationToken ct = default);
    /// <summary>Calls <paramref name="action"/> after a <see cref="Wait"/>; fire and forget, also across scene changes.</summary>
    void Delay(float seconds, Action? action);
    void DelayFrame(int frame, Action? action);
}

public interface ITweenerHub
{
    OskaTweener sceneScopeTweener { get; }
}

public interface IObjectPoolHub
{
    OskaObjectPoolRegistry sceneScopeObjectPoolRegistry { get; }
}
