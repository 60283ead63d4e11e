using Engine;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>Plays an event sequence from the master table, then ends the event.</summary>
public sealed class Event_Sequential : OskaFSM<FieldSceneController>.OskaState
{
    FieldEventPlayer? _eventPlayer;

    public override void Enter() => Run().Forget();

    async Task Run()
    {
        var player = new FieldEventPlayer();
        _eventPlayer = player;
        player.Init(context._activeEvent?.sequentialEventKey, context);
        await player.Play();
        // A newer event (or a scene change) has taken over meanwhile: its end is not ours to send.
        if (_eventPlayer != player) return;
        SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
    }

    public override void Exit() => _eventPlayer = null;
}
