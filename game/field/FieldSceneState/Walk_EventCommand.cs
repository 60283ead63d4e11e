/*
 * Runs inside Walk's sub-machine. Walk stores the active event before it sends the transition
 * here; entry derives the button type, confirm sound and look target from that event, and a click
 * sends StartEvent to the parent machine, which owns the event states.
 */
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The player stands in a gimmick's, door's or cat's volume: the command button offers the event.</summary>
public sealed class Walk_EventCommand : FieldState
{
    PlayerControl _playerControl = null!;
    bool _shouldPlayConfirmSe = true;
    /// <summary>
    /// Kept in a field so that entering again creates no new delegate.
    /// </summary>
    Action<ValueType> _onCommandButtonClicked = null!;

    public override void Init()
    {
        _playerControl = context._playerControl;
        _onCommandButtonClicked = OnCommandButtonClicked;
    }

    protected override void OnEnter()
    {
        var e = context._activeEvent;
        var kind = e != null ? FieldEventKinds.Of(e.eventType) : null;
        // A missing event or unknown kind still gets a StartEvent button, with the confirm sound
        // on by default.
        var type = kind?.command ?? FieldCommandButton.CommandType.StartEvent;
        _shouldPlayConfirmSe = FieldCommands.Of(type)?.playsConfirmSe ?? true;
        Oska.Signal<FieldSignal.CommandButtonShowRequest>().Emit(FieldCommandButton.Boxed(type));
        GameAudio.PlaySe_ShowCommand();
        Connect<FieldSignal.CommandButtonClicked, ValueType>(_onCommandButtonClicked);
        // A non-null kind implies a non-null event, hence the e! here.
        if (kind is { looksAtTarget: true } && kind.target(e!) is { } target)
            _playerControl.StartLook(target.transform.position, false);
    }

    void OnCommandButtonClicked(ValueType _)
    {
        if (_shouldPlayConfirmSe) GameAudio.PlaySe_Confirm();
        SendEventToParentFsm(FieldSceneController.StateEvent.StartEvent);
    }

    protected override void OnExit()
    {
        Oska.Signal<FieldSignal.CommandButtonHideRequest>().Emit();
        DisconnectSignals();
        _playerControl.StopLook();
    }
}
