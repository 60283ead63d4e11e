/*
 * Entering plays the active talk key through the kit's talk player and then waits for its TalkEnd
 * signal, which leads either to the NPC's follow-up event or to EndTalk. Exit stops the player of
 * lines and restores movement, camera and look.
 */
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>A conversation with the engaged NPC; the player stands still and every NPC looks at them.</summary>
public sealed class Talk : FieldState
{

    protected override void OnEnter()
    {
        Connect<FieldSignal.TalkEnd>(OnTalkEnd);
        playerControl.DisableMove();
        cameraControl?.ZoomIn(0.5f);
        var npc = context._activeNpc;
        context._fieldSceneKit.fieldTalkPlayer.Play(context._activeTalkKey, npc);
        var head = npc?.GetHeadTransform();
        if (head != null) playerControl.StartLook(head.position, false);
    }

    public override void Update()
    {
        var npcs = context._fieldSceneKit.fieldDynamicObjects.npcs;
        if (npcs.Count == 0) return;
        var neck = Walk.NeckPosition(playerControl);
        // Turns NPCs at whatever distance, whereas Walk skips the far ones.
        for (int i = 0; i < npcs.Count; i++) npcs[i].TurnNeck(neck);
    }

    void OnTalkEnd()
    {
        var npc = context._activeNpc;
        npc?.OnFinishTalk();
        var post = npc?.npcData.postEventKey;
        if (string.IsNullOrEmpty(post)) SendEvent(FieldSceneController.StateEvent.EndTalk);
        else context.StartEvent(post);
    }

    protected override void OnExit()
    {
        DisconnectSignals();
        playerControl.EnableMove();
        cameraControl?.ZoomOut(0.5f);
        context._fieldSceneKit.fieldTalkPlayer.Stop();
        // The NPC stays active in the context, which blocks new tweets until Walk_Neutral finds
        // the player more than 3.2 away.
        context._activeNpc?.OnEnterNeutral();
        playerControl.StopLook();
    }
}
