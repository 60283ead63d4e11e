using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>JSON of plain objects with an exact, stable field contract (what save files rely on).
/// <list type="bullet">
/// <item>Keys are the serialised fields: public instance fields and private ones marked
/// <see cref="SerializeField"/>; not static, const, readonly or <see cref="NonSerializedAttribute"/>.
/// Base-class fields come first, each class's fields in declaration order.</item>
/// <item>Field types: numbers, bool, text (a missing text is written as ""), enumerations (as numbers),
/// <c>List&lt;T&gt;</c> and one-dimensional arrays (a missing one is written as []), the engine's value
/// types, numeric vectors (keys x, y, z, w) and custom classes or structs marked [Serializable].
/// Fields of other types are skipped.</item>
/// <item>The object handed in need not be marked [Serializable].</item>
/// <item><see cref="ISerializationCallbackReceiver"/> hooks run around each object.</item>
/// </list></summary>
public static class JsonUtility
{
    static readonly JsonWriterOptions s_compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    static readonly JsonWriterOptions s_indented = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
        Indented = true,
        IndentSize = 4,
        NewLine = "\n",
    };

    static readonly JsonDocumentOptions s_read = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The object's serialised fields as JSON: compact (no white space) or indented by four spaces.</summary>
    public static string ToJson(object obj, bool prettyPrint = false) =>
        Encoding.UTF8.GetString(ToJsonUtf8(obj, prettyPrint));

    /// <summary>As <see cref="ToJson"/>, as UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] ToJsonUtf8(object obj, bool prettyPrint = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        WriteTo(buffer, obj, prettyPrint);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the object's JSON as UTF-8 into <paramref name="output"/>.</summary>
    public static void WriteTo(IBufferWriter<byte> output, object obj, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var contract = JsonContract.ForRoot(obj.GetType());
        using var w = new Utf8JsonWriter(output, prettyPrint ? s_indented : s_compact);
        contract.Write(w, obj, 0);
    }

    /// <summary>A new object of type <typeparamref name="T"/> filled from <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        var contract = JsonContract.ForRoot(type);
        var target = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"cannot create {type}");
        Fill(json, target, contract);
        return target;
    }

    /// <summary>Fills an existing object from <paramref name="json"/>: keys that are absent keep the
    /// field's value, unknown keys are ignored, nested objects and lists are filled in place.
    /// A value of the wrong kind throws a <see cref="JsonException"/> naming the field's path; fields
    /// before it may already have been filled.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
            throw new ArgumentException("a struct cannot be filled in place; use FromJson");
        Fill(json, target, JsonContract.ForRoot(target.GetType()));
    }

    /// <summary>As <see cref="FromJsonOverwrite(string, object)"/>, reading what is readable: a value of the
    /// wrong kind (null for an object included) gives its field the value a new object of the field's
    /// class has, an unreadable list element is dropped, an integer beyond its type's range is clamped to
    /// it; each is added to <paramref name="faults"/> with the field's path. Text that is not a JSON
    /// object still throws a <see cref="JsonException"/>.</summary>
    public static void FromJsonOverwrite(string json, object target, List<JsonReadFault> faults)
    {
        ArgumentNullException.ThrowIfNull(faults);
        var previous = JsonReadFaults.Begin(faults);
        try { FromJsonOverwrite(json, target); }
        finally { JsonReadFaults.End(previous); }
    }

    /// <summary>For <see cref="ISerializationCallbackReceiver.OnAfterDeserialize"/> hooks that find their
    /// object inconsistent: in a tolerant read the fault is recorded at the object's path and the hook
    /// goes on with what it can keep; otherwise this throws a <see cref="JsonException"/>.</summary>
    public static void ReportReadFault(string reason)
    {
        var faults = JsonReadFaults.current;
        if (faults == null) throw new JsonException(reason);
        faults.Add(reason);
    }

    static void Fill(string json, object target, ObjectContract contract)
    {
        using var doc = JsonDocument.Parse(json, s_read);
        try
        {
            contract.Populate(doc.RootElement, target);
        }
        catch (JsonFieldException e)
        {
            throw new JsonException($"{target.GetType().Name}{e.path}: {e.reason}", e.path, null, null, e.InnerException);
        }
    }
}
