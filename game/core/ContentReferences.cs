namespace Mirelo;

/// <summary>Marks a content field (of a component, a prefab part or a data asset) whose value names
/// something elsewhere in the content; the lint pass of its kind checks that the name exists.</summary>
[AttributeUsage(AttributeTargets.Field)]
public abstract class ContentReferenceAttribute : Attribute;

/// <summary>A scene by name (a field of text).</summary>
public sealed class SceneReferenceAttribute : ContentReferenceAttribute;

/// <summary>A start position id of the scene named by the field <see cref="sceneField"/> of the same object.</summary>
public sealed class StartPositionReferenceAttribute(string sceneField) : ContentReferenceAttribute
{
    public string sceneField { get; } = sceneField;
}

/// <summary>A talk of the talk table, by key.</summary>
public sealed class TalkKeyReferenceAttribute : ContentReferenceAttribute;

/// <summary>An event sequence of the sequence table, by key.</summary>
public sealed class EventKeyReferenceAttribute : ContentReferenceAttribute;

/// <summary>A text of the string table, by key.</summary>
public sealed class StringKeyReferenceAttribute : ContentReferenceAttribute;

/// <summary>An asset by address (catalogue entry, prefab or sound recipe).</summary>
public sealed class AssetReferenceAttribute : ContentReferenceAttribute;

/// <summary>A sound by address (a recipe in content/audio/).</summary>
public sealed class SoundReferenceAttribute : ContentReferenceAttribute;
