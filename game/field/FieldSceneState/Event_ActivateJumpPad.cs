using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo.FieldSceneState;

/// <summary>Wakes a spring board with diamonds; the player and the camera look where it throws you.</summary>
public sealed class Event_ActivateJumpPad : Event_ActivateBase
{
    JumpPad? pad => _fieldEvent?.jumpPad;
    protected override FieldGimmickBase? target => pad;
    protected override string NoticeKey => "ACTIVATE_JUMP";
    protected override Vector3 LookPos => pad?.lookPoint?.position ?? base.LookPos;

    protected override void ActivateTarget() => pad?.Activate();
    // A player standing on the board gets a fresh contact, and with it the jump command.
    protected override void PostActivate() => pad?.BlinkCollider().Forget();
}
