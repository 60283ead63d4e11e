using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>An invisible volume that starts an event sequence when the player walks in, at most once per
/// scene visit, when its flag conditions hold.</summary>
public sealed class FieldEventTrigger : Behaviour
{
    [EventKeyReference] public string eventKey = "";
    /// <summary>0: no condition.</summary>
    public int cond_eventId;
    /// <summary>While this flag is on the trigger never fires.</summary>
    public int condNot_eventId;

    [NonSerialized] bool _isTriggered;

    public bool isTriggered => _isTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isTriggered || !other.CompareTag("Player") || !Game.isReady) return;
        var flags = Game.store.gameFlagData;
        if (condNot_eventId != 0 && flags.IsEventFlagOn(condNot_eventId)) return;
        if (cond_eventId != 0 && !flags.IsEventFlagOn(cond_eventId)) return;
        if (Oska.sceneContext is not FieldSceneContext { sceneController: { } controller }) return;
        controller.StartEvent(eventKey);
        // Spent even when the field state drops the event (a menu open, leaving the scene).
        _isTriggered = true;
    }
}
