using System.Numerics;
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>The three gem kinds a gimmick can ask to see.</summary>
public enum GemKind { Diamond, Star, Heart }

public static class GemKinds
{
    /// <summary>The player's saved count of <paramref name="kind"/>.</summary>
    public static IntProp Count(GemKind kind)
    {
        var r = Game.store.playerResourceData;
        return kind switch { GemKind.Star => r.Star, GemKind.Heart => r.Heart, _ => r.Dia };
    }

    /// <summary>The talk played when the player holds too few ({0}: the count needed).</summary>
    public static string NoGemTalkKey(GemKind kind) =>
        kind switch { GemKind.Star => "DELIGHT_NO_STAR", GemKind.Heart => "DELIGHT_NO_HEART", _ => "DELIGHT_NO_DIA" };

    /// <summary>The question before waking ({0}: the count needed).</summary>
    public static string AskKey(GemKind kind) =>
        kind switch { GemKind.Star => "DELIGHT_ASK_STAR", GemKind.Heart => "DELIGHT_ASK_HEART", _ => "DELIGHT_ASK_DIA" };

    /// <summary>The large gem of <paramref name="kind"/> (whose pick-up sparkle an activation borrows).</summary>
    public static GemType LargeGem(GemKind kind) =>
        kind switch { GemKind.Star => GemType.Star_L, GemKind.Heart => GemType.Heart_L, _ => GemType.Diamond_L };
}

/// <summary>Base of the gimmicks the player switches on once holding enough gems of one kind: the
/// availability icon shows exactly while <see cref="CanActivate"/> holds. Holding is enough: nothing is
/// taken.</summary>
public abstract class FieldGimmickBase : Behaviour
{
    public Transform? iconParentNode;
    public Transform? iconNode;
    /// <summary>How many gems of <see cref="gemKind"/> the player must hold.</summary>
    public int requiredGem;

    /// <summary>The kind of gem that wakes this gimmick.</summary>
    public abstract GemKind gemKind { get; }

    /// <summary>False once active; otherwise whether the player holds at least <see cref="requiredGem"/>.</summary>
    public abstract bool CanActivate();

    protected bool HoldsEnoughGems() => Game.isReady && GemKinds.Count(gemKind).Get() >= requiredGem;

    protected static GameFlagData flags => Game.store.gameFlagData;

    /// <summary>Gimmicks appear only once the story has woken them (read when created).</summary>
    protected static bool gimmicksUnlocked => flags.IsEventFlagOn(FieldSceneConst.GimmickUnlockFlag);

    protected override void Awake()
    {
        if (!Game.isReady || iconNode == null) return;
        iconNode.gameObject.SetActive(false);
        // The icon keeps its size on scaled models.
        if (iconParentNode != null)
        {
            var s = iconParentNode.localScale;
            iconNode.localScale = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
        }
    }

    static float Inverse(float v) => v == 0f ? 1f : 1f / v;

    protected override void Update()
    {
        if (!Game.isReady || iconNode == null) return;
        bool show = CanActivate();
        if (iconNode.gameObject.activeSelf != show) iconNode.gameObject.SetActive(show);
    }

    protected static void ShowCommand(Collider other, FieldEvent e)
    {
        if (other.CompareTag("Player") && Game.isReady) Oska.Signal<FieldSignal.ShowEventCommand>().Emit(e);
    }

    protected static void HideCommand(Collider other)
    {
        if (other.CompareTag("Player")) Oska.Signal<FieldSignal.HideEventCommand>().Emit();
    }

    /// <summary>Scales <paramref name="grow"/> from 0 to 1 and <paramref name="shrink"/> from 1 to 0 over
    /// <paramref name="time"/>; <paramref name="shrink"/> is hidden at the end.</summary>
    protected void GrowInto(GameObject? grow, GameObject? shrink, float time, OskaEasingFunc ease)
    {
        grow?.SetActive(true);
        Oska.Tween(this).FromTo(0f, 1f, time, ease)
            .OnUpdate(t =>
            {
                if (grow) grow!.transform.localScale = new Vector3(t);
                if (shrink) shrink!.transform.localScale = new Vector3(1f - t);
            })
            .OnComplete(_ => { if (shrink) shrink!.SetActive(false); });
    }
}
