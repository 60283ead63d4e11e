/*
 * Freezes physics while the menu is open and turns the menu's signals into scene moves. Init
 * builds the handlers, Enter connects them and stops the simulation, and Exit undoes both before
 * rebuilding the layout. Settings calls the same RefreshLayout when it closes.
 */
using Engine;
using Engine.UI;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The field menu is open; the world stands still behind it.</summary>
public sealed class Menu : OskaFSM<FieldSceneController>.OskaState
{
    /// <summary>
    /// Kept in fields so that Disconnect gets the very delegates that Connect was given.
    /// </summary>
    Action _onGoToTitle = null!, _onGoToCheckPoint = null!, _onGoToChapterScene = null!;

    public override void Init()
    {
        _onGoToTitle = context.RebootGame;
        _onGoToCheckPoint = context.GoToLastCheckPoint;
        _onGoToChapterScene = () => context.GoToFieldScene(SceneName.FieldScene_Last_6, 0, false, null, 0.3f, 0.3f);
    }

    public override void Enter()
    {
        context.OnStateEntered(this);
        Oska.Signal<FieldSignal.GoToTitle>().Connect(_onGoToTitle);
        Oska.Signal<FieldSignal.GoToCheckPoint>().Connect(_onGoToCheckPoint);
        Oska.Signal<FieldSignal.GoToChapterScene>().Connect(_onGoToChapterScene);
        Physics.autoSimulation = false;
        // The field menu screen is shown here once it exists (its close sends CloseMenu).
    }

    public override void Exit()
    {
        Oska.Signal<FieldSignal.GoToTitle>().Disconnect(_onGoToTitle);
        Oska.Signal<FieldSignal.GoToCheckPoint>().Disconnect(_onGoToCheckPoint);
        Oska.Signal<FieldSignal.GoToChapterScene>().Disconnect(_onGoToChapterScene);
        // The switch is global, so leaving it off would keep physics frozen in the state that
        // follows.
        Physics.autoSimulation = true;
        RefreshLayout(context._fieldSceneKit);
    }

    internal static void RefreshLayout(FieldSceneKit kit)
    {
        // Falls back to the marker layer when the kit has no RectTransform of its own; with
        // neither, nothing is rebuilt.
        var rect = kit.GetComponent<RectTransform>() ?? kit.markerLayer;
        if (rect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}
