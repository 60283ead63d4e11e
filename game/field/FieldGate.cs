using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A trigger volume that takes the player to another field scene, optionally only once a given
/// door has been opened. The field object signal handler performs the scene change.</summary>
public sealed class FieldGate : Behaviour
{
    [SceneReference] public string destinationSceneName = SceneName.FieldScene_Boy_1;
    /// <summary>Start position in the destination.</summary>
    [StartPositionReference(nameof(destinationSceneName))] public int destinationId;
    public Color fadeColor = Color.black;
    /// <summary>0: no condition.</summary>
    public int cond_sceneId;
    public int cond_doorId;

    /// <summary>True when the gate has no condition or its door is open in the saved flags.</summary>
    public bool IsArmed() =>
        cond_sceneId == 0 || (Game.isReady && Game.store.gameFlagData.IsDoorOpened(cond_sceneId, cond_doorId));

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !IsArmed()) return;
        Oska.Signal<FieldSignal.EnterGate>().Emit(this);
    }
}
