using System.Numerics;

namespace Mirelo.FieldSceneState;

/// <summary>Wakes a lamp with hearts; the camera looks at what it reveals.</summary>
public sealed class Event_ActivateLamp : Event_ActivateBase
{
    FieldLamp? lamp => _fieldEvent?.lamp;
    protected override FieldGimmickBase? target => lamp;
    protected override string NoticeKey => "ACTIVATE_LAMP";
    protected override Vector3 CameraPos => lamp?.targetLookPoint?.position ?? base.CameraPos;

    protected override void ActivateTarget() => lamp?.Activate();
}
