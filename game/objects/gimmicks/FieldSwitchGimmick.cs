using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A gimmick that is woken once for good and then only looks different: shown after the story has
/// woken the wonders, keyed by its gimmick flag (scene id × 1000 + gimmick id in the scene's shared hash of
/// pads, boxes, lamps and statues). Once active its trigger is off, so walking through offers nothing.</summary>
public abstract class FieldSwitchGimmick : FieldGimmickBase
{
    public int sceneId;
    public int gimmickId;
    /// <summary>Shown once awake.</summary>
    public GameObject? activeNode;
    /// <summary>Shown while asleep.</summary>
    public GameObject? inactiveNode;

    [NonSerialized] protected FieldEvent _activateEvent = null!;
    [NonSerialized] protected bool _isActive;
    [NonSerialized] Collider? _collider;

    public bool isActive => _isActive;
    public FieldEvent activateEvent => _activateEvent;

    /// <summary>The event type the command button starts.</summary>
    protected abstract FieldEvent MakeEvent();

    /// <summary>The kind's own part of the set-up, once the nodes show whether it is awake.</summary>
    protected virtual void OnSetUp(bool active) { }

    protected override void Awake()
    {
        base.Awake();
        _collider = GetComponent<Collider>();
        _activateEvent = MakeEvent();
        if (!Game.isReady) return;
        if (!gimmicksUnlocked)
        {
            gameObject.SetActive(false);
            return;
        }
        _isActive = flags.IsGimmickFlagOn(sceneId, gimmickId);
        if (_isActive)
        {
            inactiveNode?.SetActive(false);
            if (_collider != null) _collider.enabled = false;
        }
        else activeNode?.SetActive(false);
        OnSetUp(_isActive);
    }

    public override bool CanActivate() => !_isActive && HoldsEnoughGems();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isActive) ShowCommand(other, _activateEvent);
    }

    protected override void OnTriggerExit(Collider other) => HideCommand(other);

    /// <summary>Sets the flag and swaps the nodes; the subclass emits its signal first.</summary>
    protected void Wake()
    {
        flags.SetGimmickFlag(sceneId, gimmickId);
        _isActive = true;
        activeNode?.SetActive(true);
        inactiveNode?.SetActive(false);
        if (_collider != null) _collider.enabled = false;
    }
}

/// <summary>A stone cat, woken with stars: from then on every coin picked up is worth one more.</summary>
public sealed class CatStatue : FieldSwitchGimmick
{
    public override GemKind gemKind => GemKind.Star;
    protected override FieldEvent MakeEvent() => new() { eventType = FieldEventType.ActivateStatue, statue = this };

    public void Activate()
    {
        Oska.Signal<FieldSignal.ActivateStatue>().Emit(this);
        Game.store.playerStatusData.coinBonus += 1;
        Wake();
    }
}

/// <summary>A box woken with stars: its sleeping shape gives way to a body the player pushes. A body pushed
/// off the world is removed; the activation stays saved.</summary>
public sealed class MovableBox : FieldSwitchGimmick
{
    /// <summary>Below this height the box has left the world.</summary>
    public const float FallOutHeight = -49f;

    /// <summary>The pushable body (on <see cref="FieldSwitchGimmick.activeNode"/>, tagged "Movable").</summary>
    public Rigidbody? boxRigidbody;

    public override GemKind gemKind => GemKind.Star;
    protected override FieldEvent MakeEvent() => new() { eventType = FieldEventType.ActivateBox, movableBox = this };

    public void Activate()
    {
        Oska.Signal<FieldSignal.ActivateMovableBox>().Emit(this);
        Wake();
    }

    protected override void Update()
    {
        base.Update();
        if (boxRigidbody != null && boxRigidbody.gameObject.activeInHierarchy && boxRigidbody.transform.position.Y < FallOutHeight)
            Destroy(gameObject);
    }
}

/// <summary>A lamp woken with hearts: it lights and shows what it reveals (a bridge, a stair).</summary>
public sealed class FieldLamp : FieldSwitchGimmick
{
    public GameObject? targetObject;
    /// <summary>Where the camera looks while the lamp reveals its object.</summary>
    public Transform? targetLookPoint;

    public override GemKind gemKind => GemKind.Heart;
    protected override FieldEvent MakeEvent() => new() { eventType = FieldEventType.ActivateLamp, lamp = this };

    protected override void OnSetUp(bool active) => targetObject?.SetActive(active);

    public void Activate()
    {
        Oska.Signal<FieldSignal.ActivateLamp>().Emit(this);
        targetObject?.SetActive(true);
        Wake();
    }
}
