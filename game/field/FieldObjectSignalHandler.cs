using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>Turns the field objects' signals into what they cause: picked-up coins, gems and keys, the gates'
/// scene changes and paper-plane throws. Connected for the scene's lifetime (the scene's signal registry drops the connections).</summary>
public sealed class FieldObjectSignalHandler
{
    readonly FieldSceneController _controller;
    readonly FieldSceneKit _kit;
    readonly PlayerControl _player;
    readonly OskaThirdPersonCamera? _camera;
    readonly float _originalCameraFollowSpeed;
    readonly PlayerThrow _playerThrow;

    public FieldObjectSignalHandler(FieldSceneController controller, FieldSceneKit kit)
    {
        _controller = controller;
        _kit = kit;
        _player = controller._playerControl;
        _camera = kit.thirdPersonCamera;
        _originalCameraFollowSpeed = _camera?.followSpeed ?? 0f;
        _playerThrow = new PlayerThrow(controller, kit);
        // Warps connect here with their objects.
        Oska.Signal<FieldSignal.GetCoin>().Connect(OnGetCoin);
        Oska.Signal<FieldSignal.GetGem>().Connect(OnGetGem);
        Oska.Signal<FieldSignal.GetKey>().Connect(OnGetkey);
        foreach (var kind in FieldEventKinds.all)
        {
            var sound = kind.activationSound;
            // The activation effect at the object joins the sound once the effect templates exist.
            kind.connectActivated?.Invoke(_ => sound?.Invoke());
        }
        Oska.Signal<FieldSignal.EnterGate>().Connect(OnEnterGate);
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
        if (effect == null) return;
        var t = effect.transform;
        t.position = position;
        t.localScale = new System.Numerics.Vector3(scale);
        effect.particleSystem?.Play();
    }

    void OnGetkey(FieldKey key)
    {
        _controller._grabbedKey = key;
        _controller.SendEvent(FieldSceneController.StateEvent.GetKey);
    }

    void OnEnterGate(FieldGate gate) =>
        _controller.GoToFieldScene(gate.destinationSceneName, gate.destinationId, true, gate.fadeColor, 0.3f, 0.3f);
}
