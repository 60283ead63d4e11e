/*
 * Plugs a flower into the flow of Event_ActivateBase, which checks the gems, asks, and then calls
 * back here to activate and harvest.
 */
namespace Mirelo.FieldSceneState;

/// <summary>Wakes a flower with hearts; its first harvest follows the notice.</summary>
public sealed class Event_ActivateFlower : Event_ActivateBase
{
    FieldFlower? flower => _fieldEvent?.flower;
    protected override FieldGimmickBase? target => flower;
    protected override string NoticeKey => "ACTIVATE_FLOWER";

    protected override bool? GuideShown
    {
        // Without a scene context this reads false, so the notice still shows.
        get => sceneContext?.alreadyShowFlowerGuide ?? false;
        set { if (sceneContext != null) sceneContext.alreadyShowFlowerGuide = value == true; }
    }

    protected override void ActivateTarget() => flower?.Activate();
    protected override void PostActivate() => flower?.Harvest();
}
