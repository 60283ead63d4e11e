using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The settings screen is open; the world stands still behind it. Closing it saves and applies
/// the settings.</summary>
public sealed class Settings : FieldState
{
    protected override void OnEnter()
    {
        Physics.autoSimulation = false;
        context._fieldSceneKit.gameSettingsScreen?.Show();
    }

    protected override void OnExit()
    {
        Physics.autoSimulation = true;
        Game.store.SaveAsync(Game.store.gameSettingsData, false).Forget();
        var settings = Game.service.gameSettings;
        settings.ApplyCoreSettings();
        settings.ApplyFieldSettings(context._fieldSceneKit);
        context._fieldSceneKit.gameSettingsScreen?.Hide();
        Menu.RefreshLayout(context._fieldSceneKit);
    }
}
