namespace Engine;

/// <summary>Lets a serialisable type keep state the JSON contract cannot express (sets, dictionaries)
/// in plain fields: <see cref="OnBeforeSerialize"/> runs just before the object's fields are written,
/// <see cref="OnAfterDeserialize"/> just after they have been filled from JSON.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
