/*
 * Walk picks the NPC and talk key, then enters this sub-state, which shows the button and checks
 * the distance on each update. Walking off sends HideTalkCommand within the sub-machine, while a
 * click sends StartTalk to the parent machine, where Talk reads the same NPC and key.
 */
using System.Numerics;
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>An NPC offers a talk on the command button.</summary>
public sealed class Walk_TalkCommand : FieldState
{
    /// <summary>The button is withdrawn beyond this distance.</summary>
    public const float HideCommandDistance = 2.2f;

    Transform _playerTransform = null!;
    Action<ValueType> _onCommandButtonClicked = null!;

    public override void Init()
    {
        _playerTransform = context._playerControl.transform;
        _onCommandButtonClicked = OnCommandButtonClicked;
    }

    protected override void OnEnter()
    {
        var type = context._activeNpc?.npcData.talkCommandType ?? FieldCommandButton.CommandType.StartTalk;
        Oska.Signal<FieldSignal.CommandButtonShowRequest>().Emit(FieldCommandButton.Boxed(type));
        GameAudio.PlaySe_ShowCommand();
        Connect<FieldSignal.CommandButtonClicked, ValueType>(_onCommandButtonClicked);
    }

    public override void Update()
    {
        var npc = context._activeNpc;
        // At exactly 2.2 the offer stands; a lost NPC withdraws it.
        if (npc == null || Vector3.Distance(npc.transform.position, _playerTransform.position) > HideCommandDistance)
            SendEvent(Walk.StateEvent.HideTalkCommand);
    }

    void OnCommandButtonClicked(ValueType _)
    {
        // A click while climbing is dropped, but the offer stays up.
        if (context._playerControl.IsClimbing()) return;
        SendEventToParentFsm(FieldSceneController.StateEvent.StartTalk);
    }

    protected override void OnExit()
    {
        // The click handler is disconnected by the base class right after this.
        Oska.Signal<FieldSignal.CommandButtonHideRequest>().Emit();
    }
}
