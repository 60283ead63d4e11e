using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The boot scene: builds <see cref="Game"/> (tables, saves, services) while the screen is
/// covered, then moves on to the start scene, the language choice or the title.</summary>
public class BootSceneContext : DefaultSceneContext
{
    public const float WindowWidth = 1600, WindowHeight = 900;

    /// <summary>The context of the scene the application was started in; set only by the start-up hook.</summary>
    public ISceneContext? initialSceneContext;
    /// <summary>Development start options applied to the loaded records; set only by the start-up hook.</summary>
    public StartOptions? startOptions;

    // The window is sized once per run: a restart keeps the size and full-screen state the player chose.
    static World? s_windowSizedIn;
    bool _startFailed;

    public override string SceneName() => Mirelo.SceneName.BootScene;

    public override void RetainResource() => Oska.resource.RetainGlobal(
        AssetAddress.SE_UI_Open_Menu,
        AssetAddress.SE_UI_Close_Menu,
        AssetAddress.SE_UI_Increase,
        AssetAddress.SE_UI_Decrease,
        AssetAddress.SE_UI_Info,
        AssetAddress.SE_UI_Select_Tab,
        AssetAddress.SE_UI_Show_Command,
        AssetAddress.SE_UI_Confirm);

    public override Task InitAfterLoadScene() => InitGame();

    public async Task InitGame()
    {
        SetWindowSizeAtFirstBoot();
        // A table fault is logged where it is found; the terminal gets only the one line below
        // (the log file keeps both).
        bool console = Log.toConsole;
        Log.toConsole = false;
        try
        {
            await Game.Init();
        }
        catch (ContentException e)
        {
            // The game cannot be played without its tables: the run ends.
            _startFailed = true;
            Application.Fail(e.Message);
            return;
        }
        finally { Log.toConsole = console; }
        await Game.globalStore.LoadAll();
        await Game.store.LoadAll();
        Game.service.saveStatus.CheckDataDirectory();
        bool newSettings = !Game.store.gameSettingsData.isInitialized;
        Game.service.gameSettings.fixedQuality = startOptions?.quality;
        await Game.service.gameSettings.InitUserDataIfNeeded();
        Game.service.gameSettings.ApplyCoreSettings();
        // A first start in a window measures what this machine holds (a fixed quality skips it).
        if (newSettings && startOptions?.quality == null) QualityProbe.StartIfWanted(startOptions?.qualityProbeSeconds ?? 0f);
        startOptions?.ApplyToRecords();
        Oska.bgm.systemMasterVolume = GameConst.systemMasterVolume;
        Game.service.usageStats.LogEvent("boot");
    }

    /// <summary>1600 × 900 on every desktop system, at the first boot of the run only. A window already
    /// full screen (started so) stays full screen; one reopened as the player left it keeps that.</summary>
    static void SetWindowSizeAtFirstBoot()
    {
        if (!Application.isDesktop || Screen.placementRestored) return;
        var world = World.Current;
        if (ReferenceEquals(s_windowSizedIn, world)) return;
        s_windowSizedIn = world;
        Screen.SetResolution((int)WindowWidth, (int)WindowHeight, Screen.fullScreen);
    }

    /// <summary>First run on a device whose language is not Japanese, before any choice was made.</summary>
    public bool ShouldSelectLanguage() =>
        !Game.globalStore.globalFlagData.isLangChosen && Application.systemLanguage != SystemLanguage.Japanese;

    public override void OnStartupScene()
    {
        if (_startFailed) return;
        if (initialSceneContext != null && initialSceneContext is not BootSceneContext)
            _ = Oska.scene.GoToNextScene(initialSceneContext, 0f, 0.3f);
        else if (ShouldSelectLanguage())
            _ = Oska.scene.GoToNextScene(new SelectLanguageSceneContext(), 0f, 0.15f);
        else
            _ = Oska.scene.GoToNextScene(new TitleSceneContext(), 0f, 0.3f);
    }
}
