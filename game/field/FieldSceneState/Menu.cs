/*
 * Entering wires the menu's signals to controller moves, turns automatic physics off and shows the
 * screen; leaving undoes this and rebuilds the layout.
 */
using Engine;
using Engine.UI;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The field menu is open; the world stands still behind it.</summary>
public sealed class Menu : FieldState
{
    protected override void OnEnter()
    {
        Connect<FieldSignal.GoToTitle>(context.RebootGame);
        Connect<FieldSignal.GoToCheckPoint>(context.GoToLastCheckPoint);
        Connect<FieldSignal.GoToChapterScene>(GoToChapterScene);
        Physics.autoSimulation = false;
        context._fieldSceneKit.fieldMenuScreen?.Show();
    }

    protected override void OnExit()
    {
        // Called first, since the base class would disconnect only after the menu has been hidden.
        DisconnectSignals();
        Physics.autoSimulation = true;
        context._fieldSceneKit.fieldMenuScreen?.Hide();
        RefreshLayout(context._fieldSceneKit);
    }

    void GoToChapterScene() => context.GoToFieldScene(SceneName.FieldScene_Last_6, 0, false, null, 0.3f, 0.3f);

    /// <summary>
    /// Settings calls this on exit too. Without a RectTransform on the kit the marker layer is
    /// rebuilt.
    /// </summary>
    internal static void RefreshLayout(FieldSceneKit kit)
    {
        var rect = kit.GetComponent<RectTransform>() ?? kit.markerLayer;
        if (rect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}
