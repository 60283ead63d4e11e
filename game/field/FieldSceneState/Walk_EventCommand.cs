/*
 * Offers the active field event on the command button and passes a click up as StartEvent. Enter
 * picks the button from context._activeEvent and listens for clicks; Exit withdraws it, whether
 * the player clicked or walked out. The Event state then reads the same _activeEvent to choose
 * what to run.
 */
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The player stands in a gimmick's, door's or cat's volume: the command button offers the event.</summary>
public sealed class Walk_EventCommand : OskaFSM<FieldSceneController>.OskaState
{
    PlayerControl _playerControl = null!;
    bool _shouldPlayConfirmSe = true;
    Action<ValueType> _onClicked = null!;

    public override void Init()
    {
        _playerControl = context._playerControl;
        _onClicked = OnCommandButtonClicked;
    }

    public override void Enter()
    {
        var e = context._activeEvent;
        // A missing event, or a type not listed here, gets the general StartEvent button.
        var type = e?.eventType switch
        {
            FieldEventType.WatchCat => FieldCommandButton.CommandType.StartCatEvent,
            FieldEventType.UseJumpPad => FieldCommandButton.CommandType.UseJumpPad,
            _ => FieldCommandButton.CommandType.StartEvent,
        };
        // A jump pad starts without the confirm sound; decided on each entry, as the last event
        // may have been of another type.
        _shouldPlayConfirmSe = type != FieldCommandButton.CommandType.UseJumpPad;
        Oska.Signal<FieldSignal.CommandButtonShowRequest>().Emit(type);
        GameAudio.PlaySe_ShowCommand();
        Oska.Signal<FieldSignal.CommandButtonClicked>().Connect(_onClicked);
        if (type == FieldCommandButton.CommandType.StartCatEvent && e?.fieldCat != null)
            _playerControl.StartLook(e.fieldCat.transform.position, false);
    }

    void OnCommandButtonClicked(ValueType _)
    {
        if (_shouldPlayConfirmSe) GameAudio.PlaySe_Confirm();
        SendEventToParentFsm(FieldSceneController.StateEvent.StartEvent);
    }

    public override void Exit()
    {
        Oska.Signal<FieldSignal.CommandButtonHideRequest>().Emit();
        Oska.Signal<FieldSignal.CommandButtonClicked>().Disconnect(_onClicked);
        // Called for every type, though Enter starts a look only for a cat.
        _playerControl.StopLook();
    }
}
