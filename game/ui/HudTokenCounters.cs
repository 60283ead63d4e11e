using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The rolling number of one HUD counter: it steps toward its target, fast while far away and
/// one at a time over the last few, one step every 0.05 s.</summary>
public sealed class HudTokenTextState
{
    public const float StepTime = 0.05f;

    public int current;
    public int target;
    public float popTime;
    public bool isStable = true;
    /// <summary>The number the label shows now (it changes only when <see cref="current"/> steps).</summary>
    public int shown = int.MinValue;

    public void Init(int value)
    {
        current = value;
        target = value;
    }

    public void SetTarget(int value)
    {
        target = value;
        isStable = false;
    }

    public void Update(float dt)
    {
        if (isStable) return;
        if (popTime > 0f)
        {
            popTime -= dt;
            return;
        }
        int d = target - current;
        if (d == 0)
        {
            isStable = true;
            return;
        }
        if (d > 0) current = Math.Min(current + Math.Clamp(d / 6, 1, 7), target);
        else current = Math.Max(current + Math.Clamp(d / 6, -7, -1), target);
        popTime = StepTime;
    }

    /// <summary>How far the label jumps up right after a step.</summary>
    public float bump
    {
        get
        {
            float b = MathF.Max(0f, popTime * 40f);
            return b * b * b;
        }
    }
}

/// <summary>One key's icon on the HUD: shown while the player holds the key, popping in when it is got.</summary>
public sealed class HudKeyIcon : Behaviour
{
    public Animator? animator;
    /// <summary>The key picture; the empty slot behind it stays.</summary>
    public GameObject? icon;

    [NonSerialized] int _id;
    [NonSerialized] bool _connected;

    public int id => _id;
    public bool isShown => icon != null && icon.activeSelf;

    protected override void Awake()
    {
        if (!Oska.hasGlobalContext) return;
        _connected = true;
        Oska.Signal<FieldSignal.UpdateHudKey>().Connect(OnUpdateHudKey);
    }

    protected override void OnDestroy()
    {
        if (_connected && Oska.hasGlobalContext) Oska.Signal<FieldSignal.UpdateHudKey>().Disconnect(OnUpdateHudKey);
    }

    public void Init(int id)
    {
        _id = id;
        SetShown(Game.isReady && Game.store.playerResourceData.HasKey(id));
    }

    public void OnUpdateHudKey(FieldKey? key)
    {
        if (key == null || key.id != _id) return;
        SetShown(true);
        // An icon off screen (the closed field menu's) only keeps up; the one in view celebrates.
        if (!gameObject.activeInHierarchy) return;
        animator?.SetTrigger(AnimationKey.Get);
        GameAudio.PlaySe_GetKeyHud();
    }

    void SetShown(bool shown)
    {
        if (icon != null && icon.activeSelf != shown) icon.SetActive(shown);
    }
}
