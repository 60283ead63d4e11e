/*
 * Connects its handlers in the constructor, after which the scene's signals drive it. Pick-ups and
 * woken gimmicks place and play an effect from the object pool; the gimmicks' effects and sounds
 * come from the rows of FieldEventKinds. Keys and gates are passed on to the controller, while a
 * tapped warp marker moves the player directly and leaves the trail and the camera catch-up
 * running as unawaited tasks.
 */
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>Turns the field objects' signals into what they cause: picked-up coins, gems and keys, the
/// sparkle and sound of a woken gimmick, the gates' scene changes, warps and paper-plane throws. Connected for the scene's lifetime (the scene's signal registry drops the connections).</summary>
public sealed class FieldObjectSignalHandler
{
    readonly FieldSceneController _controller;
    readonly FieldSceneKit _kit;
    readonly PlayerControl _player;
    readonly OskaThirdPersonCamera? _camera;
    /// <summary>
    /// Read once at construction and put back after each warp's catch-up. The 0 for a missing
    /// camera is not applied, as CatchUpCamera returns early then.
    /// </summary>
    readonly float _originalCameraFollowSpeed;
    readonly PlayerThrow _playerThrow;

    public FieldObjectSignalHandler(FieldSceneController controller, FieldSceneKit kit)
    {
        _controller = controller;
        _kit = kit;
        // Cached here, so the controller must have its player before this object is built.
        _player = controller._playerControl;
        _camera = kit.thirdPersonCamera;
        _originalCameraFollowSpeed = _camera?.followSpeed ?? 0f;
        _playerThrow = new PlayerThrow(controller, kit);
        Oska.Signal<FieldSignal.GetCoin>().Connect(OnGetCoin);
        Oska.Signal<FieldSignal.GetGem>().Connect(OnGetGem);
        Oska.Signal<FieldSignal.GetKey>().Connect(OnGetkey);
        foreach (var kind in FieldEventKinds.all)
        {
            var sound = kind.activationSound;
            var effect = kind.activationEffect;
            // Rows without an activation signal, such as OpenDoor, are skipped. A new kind that
            // fills these columns is handled with no change here.
            kind.connectActivated?.Invoke(o =>
            {
                if (effect?.Invoke(o) is { } e) PlayEffect(_kit.fieldObjectPool.GetGemEffect(e.gem), e.at, e.scale);
                sound?.Invoke();
            });
        }
        Oska.Signal<FieldSignal.EnterGate>().Connect(OnEnterGate);
        Oska.Signal<FieldSignal.TapWarpMarker>().Connect(OnTapWarpMarker);
        Oska.Signal<FieldSignal.ThrowPaperPlane>().Connect(ThrowPaperPlane);
    }

    public PlayerThrow playerThrow => _playerThrow;

    void ThrowPaperPlane() => _playerThrow.ThrowPaperPlane();

    void OnGetCoin(FieldCoin coin)
    {
        PlayEffect(_kit.fieldObjectPool.GetCoinEffect(coin.coinType), coin.transform.position, 1f);
        GameAudio.PlaySe_PickupCoin_S(coin.transform);
    }

    void OnGetGem(FieldGem gem)
    {
        PlayEffect(_kit.fieldObjectPool.GetGemEffect(gem.gemType), gem.transform.position, gem.effectScale);
        GameAudio.PlaySe_PickupGem_S(gem.transform);
    }

    static void PlayEffect(PoolableParticleSystem? effect, System.Numerics.Vector3 position, float scale)
    {
        // Without an effect the sparkle is left out, and the caller still plays its sound.
        if (effect == null) return;
        var t = effect.transform;
        t.position = position;
        t.localScale = new System.Numerics.Vector3(scale);
        effect.particleSystem?.Play();
    }

    void OnGetkey(FieldKey key)
    {
        // Stored before the event is sent, so whatever reacts to the event can already read the
        // key.
        _controller._grabbedKey = key;
        _controller.SendEvent(FieldSceneController.StateEvent.GetKey);
    }

    public const float WarpFollowSpeed = 7f, WarpFollowTime = 0.5f, WarpEffectInterval = 0.13f;
    public const int WarpEffectCount = 3;

    /// <summary>A tapped warp marker takes a walking player to its point at once; the camera catches up
    /// quickly and then follows at its usual speed again.</summary>
    void OnTapWarpMarker(WarpPoint point)
    {
        if (!_controller.IsState<FieldSceneState.Walk>() || !point) return;
        // Taken before the warp, which changes the player's position; the trail starts from here.
        var from = _player.transform.position;
        var to = point.transform.position;
        PlayWarpEffect(from, to).Forget();
        _player.Warp(to, to + _player.transform.forward);
        Oska.Signal<FieldSignal.PlayerWarped>().Emit();
        CatchUpCamera().Forget();
    }

    async Task CatchUpCamera()
    {
        if (_camera == null) return;
        _camera.followSpeed = WarpFollowSpeed;
        await Oska.Wait(WarpFollowTime);
        // Tested again because the camera may have gone during the wait.
        if (_camera) _camera.followSpeed = _originalCameraFollowSpeed;
    }

    /// <summary>
    /// Lays a shrinking trail from the old position towards the new one: effects at 0, 2 and 4
    /// units with scales 2, 1.6 and 1.2, started 0.13 apart.
    /// </summary>
    async Task PlayWarpEffect(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        GameAudio.PlaySe_Warp();
        var toward = to - from;
        // Normalizing a zero-length vector would give NaN, so a warp onto the same spot uses +Z.
        var direction = toward.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(toward) : System.Numerics.Vector3.UnitZ;
        for (int i = 0; i < WarpEffectCount; i++)
        {
            if (i > 0) await Oska.Wait(WarpEffectInterval);
            var effect = _kit.fieldObjectPool.GetWarpEffect();
            if (effect == null) continue;
            var t = effect.transform;
            t.position = from + direction * (2f * i);
            t.localScale = new System.Numerics.Vector3(2f - 0.4f * i);
            t.LookAt(to);
            effect.particleSystem?.Play();
        }
    }

    /// <summary>
    /// Needs no check of the door condition, since the gate tests IsArmed before it emits the
    /// signal.
    /// </summary>
    void OnEnterGate(FieldGate gate) =>
        _controller.GoToFieldScene(gate.destinationSceneName, gate.destinationId, true, gate.fadeColor, 0.3f, 0.3f);
}
