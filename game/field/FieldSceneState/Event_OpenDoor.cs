/*
 * Handles the player's request at a door as a state of the event sub-machine. With a door present,
 * OnEnter starts either a refusal talk, which ends the event through OnTalkEnd, or a delayed
 * yes/no dialog, whose yes leads through OpenDoor to OnClose. Waits and dialog callbacks compare
 * the visit number they captured with _visit, which both entering and leaving raise, so a late one
 * does nothing. OnExit gives back movement and camera whichever path ran.
 */
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The player asked to open a door: without its key or its fee a refusal talk plays; otherwise
/// the camera closes in, a question asks for the fee, and on yes the coins are paid, the door opens and
/// its follow-up (an event, a chapter, or nothing) runs.</summary>
public sealed class Event_OpenDoor : FieldState
{
    public const string DefaultNoKeyMessage = "DOOR_NO_KEY_2";
    public const string DefaultNoCoinMessage = "DOOR_NO_COIN_1";
    public const string DefaultAskMessage = "DOOR_ASK_2";
    public const string DefaultYesString = "DOOR_YES_1";
    public const string DefaultNoString = "DOOR_NO_1";
    public const float AskDelay = 0.7f;

    FieldEvent? _fieldEvent;
    // Counts visits, so that a routine of an earlier visit does not act on a later one.
    int _visit;

    protected override void OnEnter()
    {
        _visit++;
        _fieldEvent = context._activeEvent;
        var door = _fieldEvent?.fieldDoor;
        if (door == null)
        {
            SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
            return;
        }
        Connect<FieldSignal.TalkEnd>(OnTalkEnd);
        playerControl.StartLook(door.GetLookPos(), true);
        var resource = Game.store.playerResourceData;
        var talk = context._fieldSceneKit.fieldTalkPlayer;
        // The key is checked before the fee, so a player lacking both gets only the no-key talk. A
        // balance equal to the fee is enough: with a fee of 100, 99 coins are refused and 100 lead
        // to the question.
        if (!resource.HasKey(door.keyId))
        {
            playerControl.DisableMove();
            cameraControl?.ZoomIn(0.5f);
            talk.Play(door.noKeyMessage ?? DefaultNoKeyMessage, null);
        }
        else if (resource.Coin.Get() < door.fee)
        {
            playerControl.DisableMove();
            cameraControl?.ZoomIn(0.5f);
            talk.SetMessageParam(door.fee);
            talk.Play(door.noCoinMessage ?? DefaultNoCoinMessage, null);
        }
        else StartToOpenDoor(door);
    }

    void OnTalkEnd()
    {
        context._fieldSceneKit.fieldTalkPlayer.Stop();
        SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
    }

    void StartToOpenDoor(FieldDoor door)
    {
        playerControl.DisableMove();
        cameraControl?.DisableMove();
        cameraControl?.ZoomIn(1.0f);
        cameraControl?.SetAngle(door.polarAngle, door.azimuthAngle, 1.0f);
        playerControl.Warp(door.transform.position + door.playerPosOffset, door.GetLookPos());
        Oska.Signal<FieldSignal.Blink>().Emit();
        ShowYesNoDialog(door, AskDelay).Forget();
    }

    async Task ShowYesNoDialog(FieldDoor door, float delay)
    {
        // Runs before the first await, still inside OnEnter, so it captures the number of the
        // visit that asked.
        int visit = _visit;
        await Oska.Wait(delay);
        if (visit != _visit) return;
        var template = context._fieldSceneKit.yesNoDialogTemplate;
        var dialog = template != null ? EngineObject.Instantiate(template).GetComponent<YesNoDialog>() : null;
        if (dialog == null)
        {
            OskaLog.Error("[Event_OpenDoor] the kit has no yes/no dialog template");
            SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
            return;
        }
        dialog.onYes = () => { if (visit == _visit) OpenDoor(door, visit).Forget(); };
        dialog.onNo = () => { if (visit == _visit) SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent); };
        dialog.Show(GameString.Get(door.askMessage ?? DefaultAskMessage, door.fee),
            door.yesString ?? DefaultYesString, door.noString ?? DefaultNoString);
    }

    async Task OpenDoor(FieldDoor door, int visit)
    {
        // Payment and opening come before the animation wait, so leaving the state during that
        // wait skips only the follow-up.
        Game.store.playerResourceData.Coin.Reduce(door.fee);
        door.OpenDoor();
        await door.PlayOpenAnimation(cameraControl);
        if (visit != _visit) return;
        OnClose(door);
    }

    void OnClose(FieldDoor door)
    {
        // An event key wins over the chapter flag, and only a door with neither sends EndEvent
        // from here.
        if (!string.IsNullOrEmpty(door.postEventKey)) context.StartEvent(door.postEventKey);
        else if (door.chapterDoor) Game.service.chapter.GoToChapter(door.chapterIndex);
        else SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
    }

    protected override void OnExit()
    {
        DisconnectSignals();
        playerControl.EnableMove();
        cameraControl?.EnableMove();
        playerControl.StopLook();
        // Uses the event saved on entry, since StartEvent may have changed the active one by now.
        // A door with a follow-up event passes 1.5 instead of 0.5, even after a refusal or a no.
        cameraControl?.ZoomOut(string.IsNullOrEmpty(_fieldEvent?.fieldDoor?.postEventKey) ? 0.5f : 1.5f);
        _visit++;
    }
}
