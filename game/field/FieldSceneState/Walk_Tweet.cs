/*
 * Plays the key that Walk stored for the active NPC, and ends in one of two ways: the talk player
 * signals TalkEnd, or the player walks too far off. Both send EndTweet, and exit then silences the
 * line and releases the look.
 */
using System.Numerics;
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>An NPC says a short line while the player keeps walking.</summary>
public sealed class Walk_Tweet : FieldState
{
    /// <summary>The line is cut off beyond this distance.</summary>
    public const float HideTweetDistance = 3.2f;

    Transform _playerTransform = null!;
    Action _onTalkEnd = null!;

    public override void Init()
    {
        _playerTransform = context._playerControl.transform;
        _onTalkEnd = OnTalkEnd;
    }

    protected override void OnEnter()
    {
        Connect<FieldSignal.TalkEnd>(_onTalkEnd);
        var npc = context._activeNpc;
        context._fieldSceneKit.fieldTalkPlayer.Play(context._activeTalkKey, npc);
        var head = npc?.GetHeadTransform();
        if (head != null) context._playerControl.StartLook(head.position, false);
    }

    public override void Update()
    {
        var npc = context._activeNpc;
        if (npc != null && Vector3.Distance(npc.transform.position, _playerTransform.position) > HideTweetDistance)
        {
            SendEvent(Walk.StateEvent.EndTweet);
            // Frees the slot at once, so that Walk can let an NPC tweet again. OnFinishTweet is
            // not called on this path.
            context._activeNpc = null;
        }
    }

    void OnTalkEnd()
    {
        // Here the NPC stays active, so it is Walk_Neutral that releases it, beyond the same
        // distance of 3.2.
        context._activeNpc?.OnFinishTweet();
        SendEvent(Walk.StateEvent.EndTweet);
    }

    protected override void OnExit()
    {
        DisconnectSignals();
        context._fieldSceneKit.fieldTalkPlayer.Stop();
        context._playerControl.StopLook();
    }
}
