using Engine;

namespace Mirelo;

/// <summary>Shows its object only in the story phase its flags name, read once when created.</summary>
public sealed class FieldObjectSwitcher : Behaviour
{
    /// <summary>0: no condition.</summary>
    public int cond_eventId;
    /// <summary>0: no condition.</summary>
    public int condNot_eventId;

    protected override void Awake()
    {
        if (!Game.isReady) return;
        if (!IsShown(Game.store.gameFlagData, cond_eventId, condNot_eventId)) gameObject.SetActive(false);
    }

    public static bool IsShown(GameFlagData flags, int cond, int condNot) =>
        (cond == 0 || flags.IsEventFlagOn(cond)) && (condNot == 0 || !flags.IsEventFlagOn(condNot));
}
