using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A cat the player can stop and watch: standing by it offers the cat command; watching it (the
/// cat-watching field state) makes it meow and, the first time, gives its hearts.</summary>
public sealed class FieldCat : Behaviour
{
    /// <summary>With <see cref="catId"/>, the key of the saved flag that records the hearts were given.</summary>
    public int sceneId;
    public int catId;
    public int numHeart_S;
    public int numHeart_L;
    public float minAngle;
    public float maxAngle = 360f;
    public float groundYOffset;
    public float forceXZ = 1.0f;

    public CatControl? catControl { get; set; }
    [NonSerialized] FieldEvent _fieldEvent = null!;

    public FieldEvent fieldEvent => _fieldEvent;

    protected override void Awake()
    {
        catControl = GetComponent<CatControl>();
        _fieldEvent = new FieldEvent { eventType = FieldEventType.WatchCat, fieldCat = this };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Oska.Signal<FieldSignal.ShowEventCommand>().Emit(_fieldEvent);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Oska.Signal<FieldSignal.HideEventCommand>().Emit();
    }
}

/// <summary>The cat's motions: every 3 to 8 seconds it drifts into one of its seven idle motions (it may pick
/// the one it shows); a meow holds a cry for 3 s.</summary>
public sealed class CatControl : Behaviour
{
    const float CrossFade = 0.3f;
    static readonly int[] s_idleMotions =
    [
        AnimationKey.Cat_A_Idle, AnimationKey.Cat_A_Eat, AnimationKey.Cat_B_Idle, AnimationKey.Cat_B_Wash,
        AnimationKey.Cat_B_Picks, AnimationKey.Cat_B_Drink, AnimationKey.Cat_C_Sleep,
    ];

    [NonSerialized] Animator? _animator;
    [NonSerialized] float _timeToChangeMotion;

    public float timeToChangeMotion => _timeToChangeMotion;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _timeToChangeMotion = Rand.Range(3f, 8f);
    }

    protected override void Update()
    {
        _timeToChangeMotion -= Oska.dt;
        if (_timeToChangeMotion <= 0f) ChangeMotion();
    }

    void ChangeMotion()
    {
        int pick = Rand.Range(1, 8);
        _animator?.CrossFade(s_idleMotions[pick - 1], CrossFade, 0);
        _timeToChangeMotion = Rand.Range(3f, 8f);
    }

    /// <summary>A cry, then the meow a moment later (fire and forget; ends with the scene).</summary>
    public async Task Meow()
    {
        int cry = Rand.Range(1, 3) == 1 ? AnimationKey.Cat_A_Cry : AnimationKey.Cat_B_Cry;
        _animator?.CrossFade(cry, CrossFade, 0);
        _timeToChangeMotion = 3f;
        await Oska.Wait(0.3f);
        if (this) GameAudio.PlaySe_Meow(transform);
    }
}

/// <summary>Receives the animation event "AnimalSound" that the animal clips fire, and does nothing with it.</summary>
public sealed class IgnoreAnimationEvent : Behaviour
{
    public void AnimalSound() { }
}
