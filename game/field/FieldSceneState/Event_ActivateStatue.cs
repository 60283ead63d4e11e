using System.Numerics;

namespace Mirelo.FieldSceneState;

/// <summary>Wakes a stone cat with stars; its notice plays the special sound.</summary>
public sealed class Event_ActivateStatue : Event_ActivateBase
{
    public static readonly Vector3 CameraRaise = new(0, 0.8f, 0);

    CatStatue? statue => _fieldEvent?.statue;
    protected override FieldGimmickBase? target => statue;
    protected override string NoticeKey => "ACTIVATE_STATUE";
    protected override bool GorgeousSound => true;
    protected override Vector3 CameraPos => base.CameraPos + CameraRaise;

    protected override void ActivateTarget() => statue?.Activate();
}
