using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The engine's start-up hook: the framework's global context, then the boot scene.</summary>
public static class BootSequence
{
    /// <summary>Called once at application start, with the start-up scene loaded and active.</summary>
    public static void OnStartup() => OnStartup(null);

    /// <summary><see cref="OnStartup()"/>, handing the new context to <paramref name="beforeBoot"/> before the
    /// first scene change starts (hosts subscribe to the director's events there).</summary>
    public static void OnStartup(Action<IGlobalContext>? beforeBoot) => OnStartup(beforeBoot, null);

    /// <summary><see cref="OnStartup(Action{IGlobalContext}?)"/> with development start options, which the
    /// boot applies to the records it loads before it moves on.</summary>
    public static void OnStartup(Action<IGlobalContext>? beforeBoot, StartOptions? startOptions)
    {
        FieldScenePlaceholderSource.Install(World.Current);
        SetUpGlobalContext();
        beforeBoot?.Invoke(Oska.context);
        Boot(startOptions);
    }

    /// <summary>A global context with the default boot configuration; a failed scene change falls back
    /// once to a fresh boot scene context from the scene table.</summary>
    public static void SetUpGlobalContext()
    {
        var bootConfig = new DefaultBootConfig();
        Oska.Boot(bootConfig, SceneNameToContext.Get, SceneName.BootScene);
    }

    /// <summary>Goes through the boot scene to the scene the application was started in. A start-up scene
    /// outside the scene table starts no scene flow.</summary>
    public static void Boot(StartOptions? startOptions = null)
    {
        var startName = SceneManager.activeScene.name;
        var initial = SceneNameToContext.Get(startName);
        if (initial == null)
        {
            Log.Info($"[Boot] start-up scene '{startName}' has no scene context: no scene flow");
            return;
        }
        startOptions?.ApplyToStartContext(initial);
        var boot = new BootSceneContext { initialSceneContext = initial, startOptions = startOptions };
        // Started in the boot scene: it is only reloaded, so no fade is needed.
        if (initial is BootSceneContext) _ = Oska.scene.GoToNextScene(boot, 0f, 0f);
        else _ = Oska.scene.GoToNextScene(boot, 0.5f, 0f);
    }
}
