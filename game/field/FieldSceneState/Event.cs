using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>Runs the controller's active event in the sub-state of its type.</summary>
public sealed class Event : FieldState
{
    /// <summary>The sub-machine's state while Event is not active.</summary>
    public sealed class Event_Null : FieldState { }

    OskaFSM<FieldSceneController> _fsm = null!;

    /// <summary>The sub-machine (for inspection).</summary>
    public OskaFSM<FieldSceneController> subFsm => _fsm;

    public override void Init() => _fsm = CreateSubMachine();

    protected override void OnEnter()
    {
        var type = context._activeEvent?.eventType ?? FieldEventType.Unknown;
        // A type outside the table selects no sub-state.
        if (FieldEventKinds.Of(type) is not { } kind) return;
        if (kind.enterState != null)
        {
            kind.enterState(_fsm);
            return;
        }
        // A row without a sub-state ends at once rather than leaving the field stuck in Event.
        OskaLog.Warn($"[Event] no state for {type}: the event ends");
        SendEvent(FieldSceneController.StateEvent.EndEvent);
    }

    protected override void OnExit() => _fsm.ChangeState<Event_Null>();
}
