using Engine;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>Plays an event sequence from the master table, then ends the event.</summary>
public sealed class Event_Sequential : FieldState
{
    FieldEventPlayer? _eventPlayer;

    protected override void OnEnter() => Run().Forget();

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

    protected override void OnExit() => _eventPlayer = null;
}
