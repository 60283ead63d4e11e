/*
 * Plugs a vein into the flow of Event_ActivateBase, which decides when the overrides here run.
 */
namespace Mirelo.FieldSceneState;

/// <summary>Wakes a vein with stars; its first harvest follows the notice.</summary>
public sealed class Event_ActivateVein : Event_ActivateBase
{
    FieldVein? vein => _fieldEvent?.vein;
    protected override FieldGimmickBase? target => vein;
    protected override string NoticeKey => "ACTIVATE_VEIN";

    protected override bool? GuideShown
    {
        get => sceneContext?.alreadyShowVeinGuide ?? false;
        set { if (sceneContext != null) sceneContext.alreadyShowVeinGuide = value == true; }
    }

    protected override void ActivateTarget() => vein?.Activate();
    /// <summary>
    /// Runs as the flow finishes, so the harvest also happens when an already shown notice is
    /// skipped.
    /// </summary>
    protected override void PostActivate() => vein?.Harvest();
}
