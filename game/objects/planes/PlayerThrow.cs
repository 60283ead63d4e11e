using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The paper-plane throw: a quick tap on the right half of the screen (or the throw key) asks for
/// one; it happens while walking once planes are unlocked, not facing a wall, and not within 0.1 s of the
/// previous throw.</summary>
public sealed class PlayerThrow
{
    /// <summary>A right-half press released sooner than this is a throw tap.</summary>
    public const float TapTime = 0.25f;
    const float MinInterval = 0.1f;

    readonly FieldSceneController _controller;
    readonly FieldSceneKit _kit;
    float _lastThrownAt;

    public PlayerThrow(FieldSceneController controller, FieldSceneKit kit)
    {
        _controller = controller;
        _kit = kit;
        var pad = kit.virtualPad;
        if (pad != null) pad.rightPointer.pointerUpEvent += OnRightPointerUp;
    }

    void OnRightPointerUp(float pressedSeconds)
    {
        if (pressedSeconds < TapTime) Oska.Signal<FieldSignal.ThrowPaperPlane>().Emit();
    }

    /// <summary>Throws a plane when everything allows it; returns whether one left.</summary>
    public bool ThrowPaperPlane()
    {
        var player = _controller._playerControl;
        if (!_controller.IsState<FieldSceneState.Walk>() || player == null) return false;
        if (!Game.store.gameFlagData.IsEventFlagOn(FieldSceneConst.PaperPlaneUnlockFlag)) return false;
        float now = Time.time;
        if (now - _lastThrownAt < MinInterval || player.IsFacedWithWall()) return false;
        var plane = _kit.fieldObjectPool.GetPaperPlane();
        if (plane == null) return false;
        _ = plane.Init(player, now - _lastThrownAt);
        player.ThrowAnimation();
        GameAudio.PlaySe_PaperPlane();
        _lastThrownAt = now;
        return true;
    }
}
