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
        // The settings screen is shown here once it exists (its close sends CloseSettings).
    }

    protected override void OnExit()
    {
        Physics.autoSimulation = true;
        Game.store.SaveAsync(Game.store.gameSettingsData, false).Forget();
        var settings = Game.service.gameSettings;
        settings.ApplyCoreSettings();
        settings.ApplyFieldSettings(context._fieldSceneKit);
        Menu.RefreshLayout(context._fieldSceneKit);
    }
}
