/*
 * Converts fields of .NET objects to and from JSON by reflection, with one contract object per
 * type that writes and reads values of that type. For and ForRoot look a contract up or build it
 * once; Build picks the kind, and ObjectContract.Resolve calls back into Build for every eligible
 * field, so contracts form a graph that may contain cycles. Write walks this graph down from an
 * object, and Read and Populate walk it alongside a parsed JsonElement. A read is strict unless
 * JsonReadFaults.Begin was called on the thread: a strict read throws with the path of the field,
 * a tolerant one records the fault and carries on with a substitute.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>How one type is written to and read from JSON. Built once per type and cached.</summary>
internal abstract class JsonContract
{
    public readonly Type type;
    protected JsonContract(Type type) => this.type = type;

    /// <summary>
    /// The depth grows by one per nested object, list or array; the contracts only pass it on, and
    /// ObjectContract checks it.
    /// </summary>
    public abstract void Write(Utf8JsonWriter w, object? value, int depth);

    /// <summary>Returns the value read from <paramref name="e"/>. Objects and lists are filled in
    /// place when <paramref name="existing"/> holds one.</summary>
    public abstract object? Read(JsonElement e, object? existing);

    /// <summary>True when reading needs the field's current value (objects and lists are filled in place).</summary>
    public virtual bool fillsInPlace => false;

    /// <summary>
    /// A null entry is a real answer, "not serialised", so callers must test the result of
    /// TryGetValue and not the contract itself.
    /// </summary>
    static readonly ConcurrentDictionary<Type, JsonContract?> s_cache = new();
    /// <summary>
    /// Held by For and ForRoot while they build, so one graph is built at a time.
    /// </summary>
    static readonly object s_buildLock = new();

    /// <summary>The contract of <paramref name="t"/>, or null when fields of that type are not serialised.</summary>
    public static JsonContract? For(Type t)
    {
        if (s_cache.TryGetValue(t, out var c)) return c;
        lock (s_buildLock)
        {
            // Looks again because another thread may have built the type while this one waited;
            // building twice would give two contracts for one type.
            if (s_cache.TryGetValue(t, out c)) return c;
            // Half-built contracts live in this private dictionary and reach s_cache after Build
            // has returned, so the lock-free lookup above doesn't meet an object contract whose
            // fields are still unresolved.
            var building = new Dictionary<Type, JsonContract?>();
            c = Build(t, building);
            foreach (var (k, v) in building) s_cache.TryAdd(k, v);
            return c;
        }
    }

    /// <summary>The contract used for a top-level object: any class or struct, marked serialisable or not.</summary>
    public static ObjectContract ForRoot(Type t)
    {
        if (s_roots.TryGetValue(t, out var oc)) return oc;
        // A type that is also valid as a field shares its field contract. The rest of the method
        // serves types for which For gives no ObjectContract.
        if (For(t) is ObjectContract marked) return s_roots.GetOrAdd(t, marked);
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsArray || t.IsAbstract || t.IsInterface || IsList(t)
            || typeof(Delegate).IsAssignableFrom(t))
            throw new ArgumentException($"JSON of plain objects needs a class or struct, not {t}");
        lock (s_buildLock)
        {
            if (s_roots.TryGetValue(t, out oc)) return oc;
            var building = new Dictionary<Type, JsonContract?>();
            var root = new ObjectContract(t, Naming.Plain);
            // Lets a field of the root's own type find this contract, although Build alone would
            // answer null for an unmarked type.
            building[t] = root;
            root.Resolve(building);
            // The root is left out because s_cache answers for field types, where this type counts
            // as not serialised.
            foreach (var (k, v) in building) if (k != t) s_cache.TryAdd(k, v);
            return s_roots.GetOrAdd(t, root);
        }
    }

    // Top-level types need not be marked serialisable, so they are kept apart from field types.
    static readonly ConcurrentDictionary<Type, ObjectContract> s_roots = new();

    /// <summary>
    /// Runs under s_buildLock and notes each outcome, null included, in the building dictionary. A
    /// contract returned from there may still lack its element or fields, so a caller may keep the
    /// reference but must not read or write with it until the whole build is done.
    /// </summary>
    internal static JsonContract? Build(Type t, Dictionary<Type, JsonContract?> building)
    {
        if (s_cache.TryGetValue(t, out var cached)) return cached;
        if (building.TryGetValue(t, out var inProgress)) return inProgress;
        JsonContract? c = Primitive(t);
        // A primitive without a contract, such as IntPtr, stops here with null instead of being
        // examined as a struct.
        if (c != null || t.IsPrimitive) { building[t] = c; return c; }
        if (t.IsEnum) { c = new EnumContract(t); building[t] = c; return c; }
        if ((t.IsArray && t.GetArrayRank() == 1) || IsList(t))
        {
            // Registered before its element so that a type holding a list of itself resolves.
            var sequence = t.IsArray ? (SequenceContract)new ArrayContract(t) : new ListContract(t);
            building[t] = sequence;
            var el = Build(t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0], building);
            // A sequence is only as serialisable as its element: List<Dictionary<string, int>>
            // becomes null, replacing the entry registered above.
            if (el == null) { building[t] = null; return null; }
            sequence.element = el;
            return sequence;
        }
        // Arrays of one dimension were handled above, so int[,] ends here and is not serialised.
        if (t.IsArray) { building[t] = null; return null; }
        var naming = SerialisableObject(t);
        if (naming == null) { building[t] = null; return null; }
        var oc = new ObjectContract(t, naming.Value);
        // Registered before Resolve, so a class with a field of its own type finds this entry
        // instead of recursing without end.
        building[t] = oc;
        oc.Resolve(building);
        return oc;
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Null means "not one of these", and Build goes on to the other kinds. IntegerContract is
    /// created per type because it carries that type's range; the others are shared instances.
    /// </summary>
    static JsonContract? Primitive(Type t)
    {
        if (t == typeof(string)) return StringContract.instance;
        if (t == typeof(int)) return Int32Contract.instance;
        if (t == typeof(bool)) return BoolContract.instance;
        if (t == typeof(float)) return SingleContract.instance;
        if (t == typeof(double)) return DoubleContract.instance;
        if (t == typeof(long) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(char))
            return new IntegerContract(t);
        if (t == typeof(ulong)) return UInt64Contract.instance;
        return null;
    }

    /// <summary>
    /// LowerCase turns the fields X and Y of a numeric vector into the keys "x" and "y"; Plain
    /// keeps the field name as it is.
    /// </summary>
    internal enum Naming { Plain, LowerCase }

    /// <summary>Custom classes and structs are serialised when marked [Serializable]; the engine's own
    /// value types and the numeric vectors always are (their fields are written in lower case: x, y, z, w).
    /// Other library types (dictionaries, sets, delegates) are not.</summary>
    static Naming? SerialisableObject(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return null;
        // Types derived from EngineObject are refused here even when they carry [Serializable].
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return null;
        // Must come before the test for System namespaces below, which would otherwise refuse the
        // numeric vectors.
        if (t.IsValueType && t.Namespace == "System.Numerics") return Naming.LowerCase;
        if (t.IsValueType && t.Assembly == typeof(JsonContract).Assembly) return Naming.Plain;
        if (t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)) return null;
        if (Nullable.GetUnderlyingType(t) != null) return null;
        // The attribute is looked for on the type itself, so a class derived from a marked one
        // needs its own mark.
        return t.IsDefined(typeof(SerializableAttribute), false) ? Naming.Plain : null;
    }

    /// <summary>The number in a JSON element as an integer of the field's range; integral values
    /// written with a fraction or exponent (1.0, 1e3) are accepted.</summary>
    protected static decimal ReadInteger(JsonElement e, decimal min, decimal max)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch("an integer", e);
        // Numbers too large for a decimal take the way through double. 1e40 is then pinned to
        // decimal.MaxValue, so the range test below deals with it instead of the cast overflowing.
        if (!e.TryGetDecimal(out var d))
        {
            if (!e.TryGetDouble(out var dbl) || !double.IsFinite(dbl)) throw new JsonException($"{e.GetRawText()} is out of range");
            d = Math.Abs(dbl) > (double)decimal.MaxValue ? (dbl < 0 ? decimal.MinValue : decimal.MaxValue) : (decimal)dbl;
        }
        // 1.0 equals its truncation and passes, while 1.5 throws in both kinds of read; in a
        // tolerant one the enclosing list, array or object catches it.
        if (d != decimal.Truncate(d)) throw new JsonException($"expected an integer, got {e.GetRawText()}");
        // For a byte field, 300 throws in a strict read; a tolerant read records the fault and
        // returns 255.
        if (d < min || d > max)
        {
            // A tolerant read keeps the nearest value the field can hold.
            var faults = JsonReadFaults.current;
            if (faults == null) throw new JsonException($"{e.GetRawText()} is out of range");
            var clamped = Math.Clamp(d, min, max);
            faults.Add($"{e.GetRawText()} is out of range: {clamped} is kept");
            return clamped;
        }
        return d;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that it can stand after "throw" inside
    /// switch expressions.
    /// </summary>
    protected static JsonException Mismatch(string expected, JsonElement e) =>
        new($"expected {expected}, got {Describe(e)}");

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the text \"" + e.GetString() + "\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };
}

/// <summary>A failure while reading, with the path of the field it happened in.</summary>
internal sealed class JsonFieldException(string path, string reason, Exception? inner) : JsonException(reason, inner)
{
    /// <summary>
    /// Built from the inside out by JsonPaths.Wrap and starts with the separator, as in ".ints[1]".
    /// The exception's Message holds the reason alone.
    /// </summary>
    public string path { get; } = path;
    public string reason { get; } = reason;
}

sealed class StringContract : JsonContract
{
    public static readonly StringContract instance = new();
    StringContract() : base(typeof(string)) { }
    // A missing text is written as the empty text.
    public override void Write(Utf8JsonWriter w, object? value, int depth) => w.WriteStringValue((string?)value ?? "");
    /// <summary>
    /// JSON null stays null here, whereas a null text that was written comes back as the empty
    /// text.
    /// </summary>
    public override object? Read(JsonElement e, object? existing) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw Mismatch("a text", e),
    };
}

sealed class Int32Contract : JsonContract
{
    public static readonly Int32Contract instance = new();
    Int32Contract() : base(typeof(int)) { }
    public override void Write(Utf8JsonWriter w, object? value, int depth) => w.WriteNumberValue((int)value!);
    public override object? Read(JsonElement e, object? existing) => ReadInt(e);
    /// <summary>
    /// The short way takes plain integers. Anything else, such as 1e3, an out-of-range number or a
    /// text, goes to ReadInteger to be converted, clamped or refused. ValueKind is tested first
    /// because TryGetInt32 throws on an element that is not a number.
    /// </summary>
    public static int ReadInt(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : (int)ReadInteger(e, int.MinValue, int.MaxValue);
}

sealed class IntegerContract(Type t) : JsonContract(t)
{
    /// <summary>
    /// The bounds come from the type's own MinValue and MaxValue constants. For char they are given
    /// as int, since Convert.ToDecimal refuses a char.
    /// </summary>
    readonly decimal _min = Convert.ToDecimal(t == typeof(char) ? 0 : t.GetField("MinValue")!.GetValue(null), CultureInfo.InvariantCulture);
    readonly decimal _max = Convert.ToDecimal(t == typeof(char) ? (int)char.MaxValue : t.GetField("MaxValue")!.GetValue(null), CultureInfo.InvariantCulture);

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        // A char is written as its code, 'A' as 65. The other types handled here, uint included,
        // fit in a long.
        if (value is char c) w.WriteNumberValue((int)c);
        else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    public override object? Read(JsonElement e, object? existing)
    {
        // ReadInteger has already kept the number within the range, so the conversion fits.
        // Convert.ChangeType can't turn a decimal into a char, hence the casts by way of int.
        var d = ReadInteger(e, _min, _max);
        return type == typeof(char) ? (char)(int)d : Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Kept apart from IntegerContract because values above long.MaxValue would overflow its conversion
/// to long.
/// </summary>
sealed class UInt64Contract : JsonContract
{
    public static readonly UInt64Contract instance = new();
    UInt64Contract() : base(typeof(ulong)) { }
    public override void Write(Utf8JsonWriter w, object? value, int depth) => w.WriteNumberValue((ulong)value!);
    public override object? Read(JsonElement e, object? existing) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var u) ? u : (ulong)ReadInteger(e, ulong.MinValue, ulong.MaxValue);
}

sealed class BoolContract : JsonContract
{
    public static readonly BoolContract instance = new();
    BoolContract() : base(typeof(bool)) { }
    public override void Write(Utf8JsonWriter w, object? value, int depth) => w.WriteBooleanValue((bool)value!);
    public override object? Read(JsonElement e, object? existing) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Mismatch("true or false", e),
    };
}

// JSON has no literal for non-finite numbers: they are written as the texts "NaN", "Infinity" and "-Infinity".
sealed class SingleContract : JsonContract
{
    public static readonly SingleContract instance = new();
    SingleContract() : base(typeof(float)) { }
    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        var f = (float)value!;
        // The writer throws on non-finite numbers. The invariant culture matters, because
        // ReadDouble compares with exactly these texts and another culture may use symbols
        // instead.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }
    public override object? Read(JsonElement e, object? existing) => (float)DoubleContract.ReadDouble(e);
}

sealed class DoubleContract : JsonContract
{
    public static readonly DoubleContract instance = new();
    DoubleContract() : base(typeof(double)) { }
    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        var d = (double)value!;
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }
    public override object? Read(JsonElement e, object? existing) => ReadDouble(e);

    /// <summary>
    /// Also serves SingleContract. Only the three texts, in this exact case, stand for numbers;
    /// "1.5" in quotes is a mismatch.
    /// </summary>
    public static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Mismatch("a number", e);
    }
}

/// <summary>Enumerations are written as their numbers; names are accepted when reading.</summary>
sealed class EnumContract(Type t) : JsonContract(t)
{
    readonly Type _underlying = Enum.GetUnderlyingType(t);

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        // An enumeration based on ulong can hold values that don't fit in a long.
        if (_underlying == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    public override object? Read(JsonElement e, object? existing)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // TryParse also takes numeric text, so "3" and "-1" are turned away by their first
            // character. The order matters: an empty text fails TryParse, so s[0] is not reached.
            // Names must match in case.
            if (Enum.TryParse(type, s, false, out var named) && !char.IsDigit(s[0]) && s[0] != '-') return named;
            throw Mismatch("a number of " + type.Name, e);
        }
        // The underlying type's contract applies its range, so 300 is out of range for a
        // byte-based enumeration. The number need not belong to a declared member.
        var contract = For(_underlying)!;
        return Enum.ToObject(type, contract.Read(e, null)!);
    }
}

abstract class SequenceContract(Type t) : JsonContract(t)
{
    /// <summary>
    /// Set by Build after construction, because the element's type may lead back to this sequence;
    /// null until then.
    /// </summary>
    public JsonContract element = null!;
}

sealed class ListContract(Type t) : SequenceContract(t)
{
    public override bool fillsInPlace => true;

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        w.WriteStartArray();
        // Avoids boxing each int through IList. A null list matches neither branch and is written
        // as an empty array.
        if (value is List<int> ints)
        {
            foreach (var i in ints) w.WriteNumberValue(i);
        }
        else if (value is IList list)
        {
            for (int i = 0; i < list.Count; i++) element.Write(w, list[i], depth + 1);
        }
        w.WriteEndArray();
    }

    public override object? Read(JsonElement e, object? existing)
    {
        // The existing list object is reused, so other holders of it see the new content. Clearing
        // comes before the null test, which makes JSON null an empty list.
        var list = (IList?)existing ?? (IList)Activator.CreateInstance(type)!;
        list.Clear();
        if (e.ValueKind == JsonValueKind.Null) return list;
        if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array", e);
        int index = 0;
        var faults = JsonReadFaults.current;
        // Only a strict read may take this shortcut, since it stops at the first bad element; the
        // general loop below can drop one and go on.
        if (list is List<int> ints && faults == null)
        {
            ints.EnsureCapacity(e.GetArrayLength());
            foreach (var item in e.EnumerateArray())
            {
                try { ints.Add(Int32Contract.ReadInt(item)); }
                catch (JsonException ex) { throw JsonPaths.Wrap(ex, "[" + index + "]"); }
                index++;
            }
            return list;
        }
        foreach (var item in e.EnumerateArray())
        {
            // The index counts positions in the JSON, not in the result: reading [1,"x",3]
            // tolerantly gives a list of two, and the fault is reported at [1].
            faults?.Enter("[" + index + "]");
            try { list.Add(element.Read(item, null)); }
            // A tolerant read drops an element it cannot read and keeps the others.
            catch (Exception ex) when (faults != null && JsonReadFaults.IsValueFault(ex)) { faults.Add(ex.Message + "; the element is dropped"); }
            catch (JsonException ex) { throw JsonPaths.Wrap(ex, "[" + index + "]"); }
            finally { faults?.Leave(); }
            index++;
        }
        return list;
    }
}

sealed class ArrayContract(Type t) : SequenceContract(t)
{
    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        w.WriteStartArray();
        if (value is Array a)
            for (int i = 0; i < a.Length; i++) element.Write(w, a.GetValue(i), depth + 1);
        w.WriteEndArray();
    }

    public override object? Read(JsonElement e, object? existing)
    {
        // An array can't be refilled at another length, so the existing one is ignored and a new
        // one is returned; JSON null gives an empty array.
        if (e.ValueKind == JsonValueKind.Null) return Array.CreateInstance(element.type, 0);
        if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array", e);
        var faults = JsonReadFaults.current;
        // Elements are gathered here first because a tolerant read may drop some, and the length
        // is known only at the end.
        var read = new List<object?>(e.GetArrayLength());
        int index = 0;
        foreach (var item in e.EnumerateArray())
        {
            faults?.Enter("[" + index + "]");
            try { read.Add(element.Read(item, null)); }
            catch (Exception ex) when (faults != null && JsonReadFaults.IsValueFault(ex)) { faults.Add(ex.Message + "; the element is dropped"); }
            catch (JsonException ex) { throw JsonPaths.Wrap(ex, "[" + index + "]"); }
            finally { faults?.Leave(); }
            index++;
        }
        var a = Array.CreateInstance(element.type, read.Count);
        for (int i = 0; i < read.Count; i++) a.SetValue(read[i], i);
        return a;
    }
}

internal sealed class JsonField(FieldInfo info, string name, JsonContract contract)
{
    public readonly FieldInfo info = info;
    public readonly string name = name;
    /// <summary>
    /// The key is escaped once here, not on each write.
    /// </summary>
    public readonly JsonEncodedText encodedName = JsonEncodedText.Encode(name);
    public readonly JsonContract contract = contract;
}

/// <summary>A class or struct: its serialised fields as keys, base-class fields first, each class's
/// fields in declaration order (metadata token order; reflection order is not guaranteed).</summary>
internal sealed class ObjectContract : JsonContract
{
    /// <summary>
    /// An object that reaches itself again adds levels on every turn, so this limit ends the write
    /// with an exception before the stack runs out.
    /// </summary>
    const int MaxDepth = 64;

    readonly Naming _naming;
    JsonField[] _fields = [];
    /// <summary>
    /// Keys match by exact case: "Speed" doesn't fill a field named speed.
    /// </summary>
    Dictionary<string, JsonField> _byName = new(StringComparer.Ordinal);

    public ObjectContract(Type t, Naming naming) : base(t) => _naming = naming;

    public IReadOnlyList<JsonField> fields => _fields;
    public override bool fillsInPlace => true;

    /// <summary>
    /// Called once, after the contract has been registered in the building dictionary, as field
    /// types may refer back to it. A field whose type has no contract is left out silently.
    /// </summary>
    internal void Resolve(Dictionary<Type, JsonContract?> building)
    {
        var chain = new List<Type>();
        // Collected from the derived class upwards, then reversed to put base fields first.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<JsonField>();
        var byName = new Dictionary<string, JsonField>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            // Each class is asked for its own fields, because reflection on a derived type doesn't
            // return private fields of its bases.
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                // Read-only and constant fields are skipped along with marked ones; a non-public
                // field takes part only with SerializeField.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeField), false)) continue;
                var contract = Build(f.FieldType, building);
                if (contract == null) continue;
                var name = _naming == Naming.LowerCase ? f.Name.ToLowerInvariant() : f.Name;
                // A field hiding one of a base class with the same name: the derived one wins the key.
                if (byName.TryGetValue(name, out var hidden)) fields.Remove(hidden);
                var jf = new JsonField(f, name, contract);
                fields.Add(jf);
                byName[name] = jf;
            }
        }
        _fields = fields.ToArray();
        _byName = byName;
    }

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        if (value == null) { w.WriteNullValue(); return; }
        if (depth > MaxDepth) throw new InvalidOperationException($"JSON nesting deeper than {MaxDepth} at {type.Name}: is there a reference cycle?");
        // Must run before any field is read. For a struct, the value is a boxed copy and the
        // fields below are read from that same box, so what the callback stores is written.
        if (value is ISerializationCallbackReceiver r) r.OnBeforeSerialize();
        w.WriteStartObject();
        foreach (var f in _fields)
        {
            w.WritePropertyName(f.encodedName);
            f.contract.Write(w, f.info.GetValue(value), depth + 1);
        }
        w.WriteEndObject();
    }

    public override object? Read(JsonElement e, object? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        // A private parameterless constructor is enough. For a struct the target is a box, and the
        // caller has to store the returned value back.
        var target = existing ?? Activator.CreateInstance(type, nonPublic: true)
            ?? throw new JsonException($"cannot create {type}");
        Populate(e, target);
        return target;
    }

    /// <summary>Fills <paramref name="target"/> from a JSON object: absent keys keep their values,
    /// unknown keys are ignored, nested objects and lists are filled in place.</summary>
    public void Populate(JsonElement e, object target)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object", e);
        var faults = JsonReadFaults.current;
        // Created at the first fault and shared by the later ones of this object, so a clean read
        // builds no spare instance.
        object? defaults = null;
        // Fields are set in the order of the JSON keys, so if a key occurs twice, the later one is
        // applied over the earlier.
        foreach (var p in e.EnumerateObject())
        {
            if (!_byName.TryGetValue(p.Name, out var f)) continue;
            faults?.Enter("." + f.name);
            try
            {
                // Our writer never writes null for an object: in a tolerant read it is a fault like any other.
                if (faults != null && p.Value.ValueKind == JsonValueKind.Null && f.contract is ObjectContract) throw Mismatch("an object", p.Value);
                // Contracts that build a new value ignore the current one, so the reflection read
                // is spared for them.
                var current = f.contract.fillsInPlace ? f.info.GetValue(target) : null;
                var value = f.contract.Read(p.Value, current);
                // In a strict read, null for a struct field leaves its present value untouched.
                if (value == null && f.info.FieldType.IsValueType) continue;
                // Needed even after filling in place: GetValue gave a boxed copy of a struct, and
                // without this the changes would be lost.
                f.info.SetValue(target, value);
            }
            catch (Exception ex) when (faults != null && JsonReadFaults.IsValueFault(ex))
            {
                // A tolerant read gives the field the value a new object of this type has.
                faults.Add(ex.Message + "; the default is kept");
                defaults ??= NewDefault();
                // Also undoes an attempt in place: the number 5 for a list field has already
                // emptied the current list, which is now replaced by the default's. Without a
                // default the field stays as the attempt left it.
                if (defaults != null) f.info.SetValue(target, f.info.GetValue(defaults));
            }
            catch (JsonException ex) { throw JsonPaths.Wrap(ex, "." + f.name); }
            catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException or ArgumentException)
            {
                // Turned into a JsonException so that these failures carry the field's path too.
                throw JsonPaths.Wrap(new JsonException(ex.Message, ex), "." + f.name);
            }
            finally { faults?.Leave(); }
        }
        // Runs once all keys are applied, and not at all when a strict read throws. For a struct
        // it works on the box, before the caller stores it.
        if (target is ISerializationCallbackReceiver r) r.OnAfterDeserialize();
    }

    /// <summary>
    /// Null when the class has no parameterless constructor, which can happen when the caller
    /// supplied the target.
    /// </summary>
    object? NewDefault()
    {
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (MissingMethodException) { return null; }
    }
}

/// <summary>A value a tolerant read could not take as it stands, with the path of its field
/// ("inner.n", "ints[1]") and what was done instead.</summary>
public readonly record struct JsonReadFault(string path, string reason)
{
    public override string ToString() => path + ": " + reason;
}

/// <summary>The faults of the tolerant read running on this thread, and the path it has reached.</summary>
internal sealed class JsonReadFaults(List<JsonReadFault> sink)
{
    /// <summary>
    /// One per thread, so reads on different threads don't mix their faults. Null means that a
    /// strict read is running.
    /// </summary>
    [ThreadStatic] static JsonReadFaults? t_current;
    readonly List<string> _path = new();

    public static JsonReadFaults? current => t_current;

    /// <summary>
    /// Returns the collector that was active before, null included. The caller must hand it to End
    /// on the same thread, so that a nested read restores the outer one.
    /// </summary>
    public static JsonReadFaults? Begin(List<JsonReadFault> sink)
    {
        var previous = t_current;
        t_current = new JsonReadFaults(sink);
        return previous;
    }

    public static void End(JsonReadFaults? previous) => t_current = previous;

    /// <summary>
    /// Each Enter needs its Leave, also when a read throws, hence the finally blocks in the
    /// callers; otherwise later faults would report a wrong path.
    /// </summary>
    public void Enter(string segment) => _path.Add(segment);
    public void Leave() => _path.RemoveAt(_path.Count - 1);

    /// <summary>
    /// Segments carry their own separators: ".inner" and ".n" join to ".inner.n", and the leading
    /// dot is cut to give "inner.n".
    /// </summary>
    public void Add(string reason) => sink.Add(new JsonReadFault(string.Concat(_path).TrimStart('.'), reason));

    /// <summary>Failures of one value (as opposed to text that is not JSON at all).</summary>
    public static bool IsValueFault(Exception ex) =>
        ex is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException;
}

static class JsonPaths
{
    /// <summary>
    /// Each level puts its segment in front as the exception travels outwards: "[1]" becomes
    /// ".ints[1]". The reason and the first inner exception are carried over, so wrappers don't
    /// pile up.
    /// </summary>
    public static JsonFieldException Wrap(JsonException ex, string segment) => ex is JsonFieldException fe
        ? new JsonFieldException(segment + fe.path, fe.reason, fe.InnerException)
        : new JsonFieldException(segment, ex.Message, ex);
}
