namespace Mirelo;

/// <summary>What the Event state is to run.</summary>
public enum FieldEventType
{
    Unknown = 0,
    Sequential = 1,
    OpenDoor = 2,
    WatchCat = 3,
    ActivateWarp = 4,
    ActivateFlower = 5,
    ActivateVein = 6,
    ActivateJumpPad = 7,
    ActivateBox = 8,
    ActivateLamp = 9,
    ActivateStatue = 10,
    /// <summary>Declared for completeness; no object produces it.</summary>
    UseFlower = 11,
    /// <summary>Declared for completeness; no object produces it.</summary>
    UseVein = 12,
    UseJumpPad = 13,
}

/// <summary>A request to run a field event: a sequence key, or the one field object of the matching kind.</summary>
public sealed class FieldEvent
{
    public FieldEventType eventType;
    public FieldDoor? fieldDoor;
    public FieldCat? fieldCat;
    public WarpFlag? warpFlag;
    public JumpPad? jumpPad;
    public MovableBox? movableBox;
    public FieldLamp? lamp;
    public FieldFlower? flower;
    public FieldVein? vein;
    public CatStatue? statue;
    [EventKeyReference] public string? sequentialEventKey;

    public static FieldEvent MakeSequentialEvent(string key) =>
        new() { eventType = FieldEventType.Sequential, sequentialEventKey = key };

    public override string ToString() =>
        eventType == FieldEventType.Sequential ? $"Sequential({sequentialEventKey})" : eventType.ToString();
}
