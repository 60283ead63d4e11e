namespace Mirelo.FieldSceneState;

/// <summary>Wakes a warp flag with diamonds, and with it the flag's warp point.</summary>
public sealed class Event_ActivateWarp : Event_ActivateBase
{
    WarpFlag? flag => _fieldEvent?.warpFlag;
    protected override FieldGimmickBase? target => flag;
    protected override string NoticeKey => "ACTIVATE_WARP";

    protected override bool? GuideShown
    {
        get => sceneContext?.alreadyShowFlagGuide ?? false;
        set { if (sceneContext != null) sceneContext.alreadyShowFlagGuide = value == true; }
    }

    protected override void ActivateTarget() => flag?.Activate();
}
