namespace Mirelo.FieldSceneState;

/// <summary>The player jumps from a pad; the jump plays out while walking.</summary>
public sealed class Event_UseJumpPad : FieldState
{
    PlayerControl _playerControl = null!;

    public override void Init() => _playerControl = context._playerControl;

    protected override void OnEnter()
    {
        var pad = context._activeEvent?.jumpPad;
        if (pad != null)
        {
            pad.UseEffect();
            _playerControl.StartJump(pad.jumpPowerScale);
        }
        SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
    }
}
