using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A key lying in the field. It is a solid object: touching it starts the key-getting sequence
/// (the field state adds the key and removes the object). A key already owned is not shown.</summary>
public sealed class FieldKey : Behaviour
{
    /// <summary>1 plastic, 2 bronze, 3 iron, 4 silver, 5 gold, 6 platinum.</summary>
    public int id;
    public float polarAngle = 63f;
    public float azimuthAngle = 209f;
    [StringKeyReference] public string? getMessageKey;
    [EventKeyReference] public string? postEventKey;

    [NonSerialized] bool _sent;

    protected override void Awake()
    {
        if (Game.isReady && Game.store.playerResourceData.HasKey(id)) gameObject.SetActive(false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_sent || !collision.gameObject.CompareTag("Player")) return;
        // One sequence per key: a second contact while the notice is up would start it again.
        _sent = true;
        Oska.Signal<FieldSignal.GetKey>().Emit(this);
    }
}
