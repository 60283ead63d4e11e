using Engine;
using Mirelo.FieldSceneState;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>One kind of field event, described once: the dispatchers (the Event state, the Walk
/// event-command sub-state, the command button, the activation handler) read these columns instead of
/// each switching on the type.</summary>
public sealed class FieldEventKind
{
    public required FieldEventType type;
    /// <summary>The field object of this kind in a <see cref="FieldEvent"/> (its typed field); none for a sequence.</summary>
    public Func<FieldEvent, Behaviour?> target = _ => null;
    /// <summary>Changes the Event sub-machine to the kind's sub-state; null while the kind has none.</summary>
    public Action<OskaFSM<FieldSceneController>>? enterState;
    /// <summary>What the command button offers while the player stands at the object.</summary>
    public FieldCommandButton.CommandType command = FieldCommandButton.CommandType.StartEvent;
    /// <summary>The player looks at the object while the command is offered.</summary>
    public bool looksAtTarget;
    /// <summary>Connects the kind's activation signal for the scene to a handler of the activated object.</summary>
    public Action<Action<Behaviour>>? connectActivated;
    /// <summary>Played when an object of this kind is activated.</summary>
    public Action? activationSound;
    /// <summary>The sparkle an activation shows: the pick-up effect of a large gem of the kind, where and how big.</summary>
    public Func<Behaviour, ActivationEffect>? activationEffect;
    /// <summary>The saved set that records which objects of this kind are done (scene id × 1000 + object id).</summary>
    public Func<GameFlagData, SerialHash<int>>? flags;
}

/// <summary>An activation's sparkle: the pick-up effect of <paramref name="gem"/> at <paramref name="at"/>, scaled uniformly.</summary>
public readonly record struct ActivationEffect(GemType gem, System.Numerics.Vector3 at, float scale);

/// <summary>The table of field event kinds. A new kind adds its row here and its classes (object, signal,
/// sub-state).</summary>
public static class FieldEventKinds
{
    static void Activated<TSignal, TObject>(Action<Behaviour> handler)
        where TSignal : OskaSignal<TObject>, new() where TObject : Behaviour =>
        Oska.Signal<TSignal>().Connect(o => handler(o));

    public static readonly IReadOnlyList<FieldEventKind> all =
    [
        new() { type = FieldEventType.Sequential, enterState = m => m.ChangeState<Event_Sequential>() },
        new()
        {
            type = FieldEventType.OpenDoor, target = e => e.fieldDoor, flags = f => f.doorHash,
            enterState = m => m.ChangeState<Event_OpenDoor>(),
        },
        new()
        {
            type = FieldEventType.WatchCat, target = e => e.fieldCat, command = FieldCommandButton.CommandType.StartCatEvent,
            looksAtTarget = true, flags = f => f.catHash, enterState = m => m.ChangeState<Event_WatchCat>(),
        },
        new()
        {
            type = FieldEventType.ActivateWarp, target = e => e.warpFlag, flags = f => f.warpHash,
            enterState = m => m.ChangeState<Event_ActivateWarp>(),
            connectActivated = Activated<FieldSignal.ActivateWarp, WarpPoint>, activationSound = GameAudio.PlaySe_Activate,
            activationEffect = o => new(GemType.Diamond_L, o.transform.position, 1.2f),
        },
        new()
        {
            type = FieldEventType.ActivateFlower, target = e => e.flower, flags = f => f.flowerHash,
            enterState = m => m.ChangeState<Event_ActivateFlower>(),
            connectActivated = Activated<FieldSignal.ActivateFlower, FieldFlower>, activationSound = GameAudio.PlaySe_Activate,
            activationEffect = o => new(GemType.Heart_L, o.transform.position, 1.2f),
        },
        new()
        {
            type = FieldEventType.ActivateVein, target = e => e.vein, flags = f => f.veinHash,
            enterState = m => m.ChangeState<Event_ActivateVein>(),
            connectActivated = Activated<FieldSignal.ActivateVein, FieldVein>, activationSound = GameAudio.PlaySe_Activate,
            activationEffect = o => new(GemType.Star_L, o.transform.position, 1.2f),
        },
        new()
        {
            type = FieldEventType.ActivateJumpPad, target = e => e.jumpPad, flags = f => f.gimmickHash,
            enterState = m => m.ChangeState<Event_ActivateJumpPad>(),
            connectActivated = Activated<FieldSignal.ActivateJumpPad, JumpPad>, activationSound = GameAudio.PlaySe_Activate,
            activationEffect = o => new(GemType.Diamond_L, ((JumpPad)o).lookPoint?.position ?? o.transform.position, 1.2f),
        },
        new()
        {
            type = FieldEventType.ActivateBox, target = e => e.movableBox, flags = f => f.gimmickHash,
            enterState = m => m.ChangeState<Event_ActivateMovableBox>(),
            connectActivated = Activated<FieldSignal.ActivateMovableBox, MovableBox>, activationSound = GameAudio.PlaySe_Activate,
            activationEffect = o => new(GemType.Star_L, o.transform.position - new System.Numerics.Vector3(0, 0.5f, 0), 2.9f),
        },
        new()
        {
            type = FieldEventType.ActivateLamp, target = e => e.lamp, flags = f => f.gimmickHash,
            enterState = m => m.ChangeState<Event_ActivateLamp>(),
            connectActivated = Activated<FieldSignal.ActivateLamp, FieldLamp>, activationSound = GameAudio.PlaySe_Activate,
            activationEffect = o => new(GemType.Heart_L, ((FieldLamp)o).targetLookPoint?.position ?? o.transform.position, 2.9f),
        },
        new()
        {
            type = FieldEventType.ActivateStatue, target = e => e.statue, flags = f => f.gimmickHash,
            enterState = m => m.ChangeState<Event_ActivateStatue>(),
            connectActivated = Activated<FieldSignal.ActivateStatue, CatStatue>, activationSound = GameAudio.PlaySe_Activate,
            activationEffect = o => new(GemType.Star_L, o.transform.position + new System.Numerics.Vector3(0, 0.1f, 0), 3.5f),
        },
        new()
        {
            type = FieldEventType.UseJumpPad, target = e => e.jumpPad, command = FieldCommandButton.CommandType.UseJumpPad,
            enterState = m => m.ChangeState<Event_UseJumpPad>(),
        },
    ];

    static readonly Dictionary<FieldEventType, FieldEventKind> s_byType = all.ToDictionary(k => k.type);

    /// <summary>The row of <paramref name="type"/>, or null for a type no object produces.</summary>
    public static FieldEventKind? Of(FieldEventType type) => s_byType.GetValueOrDefault(type);
}

/// <summary>The table of command button types: the label each shows and whether a tap on it plays the
/// confirm sound (a jump answers with its own sound).</summary>
public static class FieldCommands
{
    public sealed record Row(FieldCommandButton.CommandType type, string labelKey, bool playsConfirmSe = true);

    public static readonly IReadOnlyList<Row> all =
    [
        new(FieldCommandButton.CommandType.StartTalk, StringKey.UI_TALK),
        new(FieldCommandButton.CommandType.ProceedTalk, StringKey.UI_NEXT),
        new(FieldCommandButton.CommandType.StartEvent, StringKey.UI_CHECK),
        new(FieldCommandButton.CommandType.StartCatEvent, StringKey.UI_CAT),
        new(FieldCommandButton.CommandType.UseJumpPad, StringKey.UI_JUMP, playsConfirmSe: false),
    ];

    /// <summary>A look through the few rows: a dictionary keyed by the enum would be compiled for that key
    /// type in the frame the button first shows, often the first frame of a talk.</summary>
    public static Row? Of(FieldCommandButton.CommandType type)
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i].type == type) return all[i];
        return null;
    }
}
