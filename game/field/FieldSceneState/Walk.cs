using System.Numerics;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The player moves freely and the HUD buttons work. Sub-states: neutral, a command offered by
/// an object or an NPC, an NPC's passing remark.</summary>
public sealed class Walk : FieldState
{
    public enum StateEvent
    {
        ShowEventCommand = 0,
        HideEventCommand = 1,
        StartTweet = 2,
        EndTweet = 3,
        ShowTalkCommand = 4,
        HideTalkCommand = 5,
    }

    /// <summary>The sub-machine's state while Walk is not active.</summary>
    public sealed class Walk_Null : FieldState { }

    /// <summary>NPCs farther than this from the player's neck are skipped.</summary>
    public const float IgnoreNpcDistance = FieldSceneConst.IgnoreNpcDistance;
    /// <summary>An NPC this close may offer its talk button or tweet.</summary>
    public const float ShowCommandDistance = FieldSceneConst.ShowCommandDistance;
    /// <summary>No talk button in the first second after (re-)entering Walk.</summary>
    public const float TalkCommandDelay = 1.0f;
    /// <summary>Head height used when the player has no neck bone.</summary>
    const float FallbackNeckHeight = 1.1f;

    OskaFSM<FieldSceneController> _fsm = null!;
    PlayerControl _playerControl = null!;
    float _stateTime;

    /// <summary>The sub-machine (for inspection).</summary>
    public OskaFSM<FieldSceneController> subFsm => _fsm;
    public float stateTime => _stateTime;

    public override void Init()
    {
        _playerControl = context._playerControl;
        _fsm = CreateSubMachine();
        _fsm.AddTransition<Walk_Neutral, Walk_EventCommand>(StateEvent.ShowEventCommand);
        _fsm.AddTransition<Walk_EventCommand, Walk_Neutral>(StateEvent.HideEventCommand);
        _fsm.AddTransition<Walk_Neutral, Walk_Tweet>(StateEvent.StartTweet);
        _fsm.AddTransition<Walk_Tweet, Walk_Neutral>(StateEvent.EndTweet);
        _fsm.AddTransition<Walk_Neutral, Walk_TalkCommand>(StateEvent.ShowTalkCommand);
        _fsm.AddTransition<Walk_TalkCommand, Walk_Neutral>(StateEvent.HideTalkCommand);
        _fsm.SetState<Walk_Neutral>();
    }

    protected override void OnEnter()
    {
        _fsm.ChangeState<Walk_Neutral>();
        _stateTime = 0f;
        Connect<FieldSignal.ShowEventCommand, FieldEvent>(OnShowEventCommand);
        Connect<FieldSignal.HideEventCommand>(OnHideEventCommand);
    }

    void OnShowEventCommand(FieldEvent e)
    {
        // Set before the event is sent, because Walk_EventCommand.Enter picks its button from it.
        context._activeEvent = e;
        _fsm.SendEvent(StateEvent.ShowEventCommand);
    }

    void OnHideEventCommand()
    {
        _fsm.SendEvent(StateEvent.HideEventCommand);
        context._activeEvent = null;
    }

    public override void Update()
    {
        _stateTime += Oska.dt;
        ScanNpcs();
        if (CheckFall()) return;
        _fsm.Update();
    }

    /// <summary>World position of the player's neck, where NPCs look.</summary>
    public static Vector3 NeckPosition(PlayerControl player) =>
        player.neckBone != null ? player.neckBone.position : player.transform.position + new Vector3(0f, FallbackNeckHeight, 0f);

    void ScanNpcs()
    {
        var npcs = context._fieldSceneKit.fieldDynamicObjects.npcs;
        if (npcs.Count == 0) return;
        var neck = NeckPosition(_playerControl);
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
            float d = Vector3.Distance(neck, npc.transform.position);
            if (d > IgnoreNpcDistance) continue;
            npc.TurnNeck(neck);
            // Update adds the frame time before this test, so with frames of 0.25 s the button can
            // first show on the fourth. _activeNpc need not be empty, so the NPC just talked to
            // can offer again.
            if (_fsm.IsState<Walk_Neutral>() && d <= ShowCommandDistance && _stateTime >= TalkCommandDelay && npc.HasTalk())
            {
                context._activeNpc = npc;
                context._activeTalkKey = npc.GetTalkKey();
                _fsm.SendEvent(StateEvent.ShowTalkCommand);
            }
            // An NPC that has just offered a talk is already in _activeNpc, which blocks its tweet
            // in the same pass. An NPC also stays there after a finished tweet, so no new one
            // starts until Walk_Neutral releases it.
            if (_fsm.IsState<Walk_Neutral>() && d <= ShowCommandDistance && context._activeNpc == null && npc.HasTweet())
            {
                context._activeNpc = npc;
                context._activeTalkKey = npc.GetTweetKey();
                _fsm.SendEvent(StateEvent.StartTweet);
            }
        }
    }

    bool CheckFall()
    {
        // The limit itself counts as a fall: with fallingY at -10, a height of -9.5 walks on and
        // -10 goes back to the checkpoint. Update then skips the sub-state for that frame.
        if (_playerControl.transform.position.Y > context._fieldPlacementData.settings.fallingY) return false;
        context.GoToLastCheckPoint();
        return true;
    }

    protected override void OnExit()
    {
        _fsm.ChangeState<Walk_Null>();
    }
}
