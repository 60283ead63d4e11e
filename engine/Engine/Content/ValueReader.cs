/*
 * Converts parsed JSON into .NET values by the type of the field that will receive them. Read is
 * the hub: it picks a reader by type, and Fill, ReadArray, ReadList and ReadDictionary call it
 * again for their contents, so nested data is handled by recursion. Wrong input is reported as a
 * ValueError, to which those four add their path segment as it passes through them. References to
 * objects, prefabs and assets are handed to an IContentResolver; without one they are refused.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A wrong value in a content file. <see cref="path"/> is the part of the field path below
/// the field that was being read (".items[2].hp"), filled in while the error travels up.</summary>
internal sealed class ValueError(string reason, string path = "") : Exception(reason)
{
    public readonly string reason = reason;
    public readonly string path = path;
    /// <summary>
    /// The exception is immutable, so a copy with a longer path is thrown in its place. Segments
    /// are put in front because the innermost reader catches first: ".hp" becomes "[2].hp", then
    /// ".items[2].hp".
    /// </summary>
    public ValueError Under(string segment) => new(reason, segment + path);
}

/// <summary>What a value in a file can point at besides plain data: objects of the same file,
/// prefabs, and assets by address.</summary>
internal interface IContentResolver
{
    /// <summary>The object at <paramref name="path"/> in the file, or its component.</summary>
    object? ResolveRef(string path, string? componentType, Type target);
    GameObject ResolvePrefab(string name);
    /// <summary>
    /// ReadObjectReference asks for a GameObject and casts the result to it; Read passes the
    /// field's own type and returns the result as it is.
    /// </summary>
    object ResolveAsset(string address, Type target);
}

/// <summary>Turns JSON values of content files into field values of a known type.</summary>
internal static class ValueReader
{
    /// <summary>
    /// The order of the tests matters, as noted at the steps below. The existing value is used by
    /// Fill and ReadDictionary alone; other readers build a new value, and the caller has to store
    /// what is returned.
    /// </summary>
    public static object? Read(JsonElement e, Type t, object? existing, IContentResolver? r)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            t = u;
        }
        // Must come before the type code switch: an enum's type code is that of its underlying
        // integer, so it would be read as a plain number and names would be refused.
        if (t.IsEnum) return ReadEnum(e, t);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean:
                return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Expected("true or false", e) };
            case TypeCode.Single: return (float)Number(e);
            case TypeCode.Double: return Number(e);
            case TypeCode.Decimal: return (decimal)Number(e);
            case TypeCode.Int32: return (int)Integer(e, int.MinValue, int.MaxValue);
            case TypeCode.Int64: return Integer(e, long.MinValue, long.MaxValue);
            case TypeCode.Int16: return (short)Integer(e, short.MinValue, short.MaxValue);
            case TypeCode.Byte: return (byte)Integer(e, byte.MinValue, byte.MaxValue);
            case TypeCode.SByte: return (sbyte)Integer(e, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.UInt16: return (ushort)Integer(e, ushort.MinValue, ushort.MaxValue);
            case TypeCode.UInt32: return (uint)Integer(e, uint.MinValue, uint.MaxValue);
            // Integer carries its value as a long, so the range ends at long.MaxValue rather than
            // at ulong's own limit.
            case TypeCode.UInt64: return (ulong)Integer(e, 0, long.MaxValue);
            case TypeCode.Char:
                // One character means one UTF-16 unit, so an emoji made of a surrogate pair has
                // length 2 and is refused.
                return e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } cs ? cs[0] : throw Expected("a one-character text", e);
            case TypeCode.String:
                return e.ValueKind switch { JsonValueKind.String => e.GetString(), JsonValueKind.Null => null, _ => throw Expected("a text", e) };
        }
        if (t == typeof(Vector3)) { var v = Floats(e, 3, 3, "[x, y, z]"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector2)) { var v = Floats(e, 2, 2, "[x, y]"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector4)) { var v = Floats(e, 4, 4, "[x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(e);
        if (t == typeof(Color)) return ReadColor(e);
        if (t == typeof(Rect)) { var v = Floats(e, 4, 4, "[x, y, width, height]"); return new Rect(v[0], v[1], v[2], v[3]); }

        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadObjectReference(e, t, r);
        if (t.IsArray && t.GetArrayRank() == 1) return ReadArray(e, t.GetElementType()!, r);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return ReadList(e, t, r);
            if (def == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string)) return ReadDictionary(e, t, existing, r);
        }
        // Arrays, lists and string-keyed dictionaries have returned by now, and their readers
        // refuse null. Here null clears a field of a class type, while a struct has no such state.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Expected(Describe(t), e);
            return null;
        }
        // Tested before Fill, so an object whose sole key is "asset" is taken as a reference even
        // if the type has a field of that name.
        if (IsAssetReference(e, out var address))
        {
            if (r == null) throw new ValueError("assets cannot be referenced here");
            return r.ResolveAsset(address, t);
        }
        if (CanFill(t)) return Fill(e, t, existing, r);
        throw new ValueError($"fields of type {t.Name} cannot be set from files");
    }

    /// <summary>Classes and structs filled field by field from a JSON object.</summary>
    public static bool CanFill(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && t != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    /// <summary>Fills an object's fields from a JSON object; absent keys keep their values, unknown keys are errors.</summary>
    public static object Fill(JsonElement e, Type t, object? existing, IContentResolver? r)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected($"an object of {t.Name} fields", e);
        // A given object is changed in place, so keys that come before a faulty one have already
        // been written when the error is thrown. Without one, a new instance supplies the
        // defaults; its constructor may be non-public.
        var target = existing ?? Activator.CreateInstance(t, nonPublic: true)!;
        var map = FieldMap.Of(t);
        foreach (var p in e.EnumerateObject())
        {
            // Thrown outside the try block, so the path ends at the object that holds the unknown
            // key; the key itself is named in the message.
            var f = map.Find(p.Name) ?? throw new ValueError(map.Unknown(p.Name, t.Name));
            try
            {
                // Reading the old value lets a nested object keep the fields the file leaves out.
                // Other types are replaced whole, so the reflection call is saved.
                var current = NeedsCurrent(f.FieldType) ? f.GetValue(target) : null;
                f.SetValue(target, Read(p.Value, f.FieldType, current, r));
            }
            catch (ValueError ve) { throw ve.Under("." + p.Name); }
        }
        (target as ISerializationCallbackReceiver)?.OnAfterDeserialize();
        // A struct is boxed here and the fields were set on the box, so the change is lost unless
        // the caller stores the returned object.
        return target;
    }

    /// <summary>
    /// Caches the answer per type, as the tests use reflection and Fill asks for each key. Arrays
    /// and lists answer false and are rebuilt from the file; dictionaries answer true, so their old
    /// entries survive.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_needsCurrent = new();

    /// <summary>Nested plain objects are filled in place so that their field initialisers stay as defaults.</summary>
    public static bool NeedsCurrent(Type t) => s_needsCurrent.GetOrAdd(t, static t =>
        !t.IsPrimitive && t != typeof(string) && !t.IsEnum && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsArray
        && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4) && t != typeof(Quaternion) && t != typeof(Color) && t != typeof(Rect)
        && Nullable.GetUnderlyingType(t) == null
        && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)));

    static object ReadEnum(JsonElement e, Type t)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt64(out var n)) throw Expected($"a {t.Name} name or number", e);
            var v = Enum.ToObject(t, n);
            // A flags enum takes a number unchecked, since a combination such as 1 | 4 = 5 need
            // not have a name of its own.
            if (!flags && !Enum.IsDefined(t, v)) throw new ValueError($"{n} is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return v;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            // Enum.TryParse separates names by commas, so "A|B" is turned into "A,B". It would
            // also accept digits, which the first-character test prevents. For an enum without
            // flags, the combined value must itself be a defined member.
            var s = e.GetString()!;
            // Names only: a number written as text is more likely a mistake than intent.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s.Replace('|', ','), ignoreCase: true, out var v)
                && (flags || Enum.IsDefined(t, v!)))
                return v!;
            throw new ValueError($"'{s}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        if (flags && e.ValueKind == JsonValueKind.Array)
        {
            // Items go through ReadEnum again, so names and numbers may be mixed: values 1 and 4
            // give 5. An empty list gives 0.
            long bits = 0;
            foreach (var item in e.EnumerateArray()) bits |= Convert.ToInt64(ReadEnum(item, t));
            return Enum.ToObject(t, bits);
        }
        throw Expected($"a {t.Name} name or number", e);
    }

    /// <summary>A number within the range of a float: a larger one (1e39) would read as infinity and
    /// reach the physics and the drawing as such.</summary>
    public static double Number(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e);
        var d = e.GetDouble();
        // Both tests are needed: 1e39 is finite as a double but above float's limit of about
        // 3.4e38, while 1e400 already overflows the double to infinity.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw new ValueError($"{e.GetRawText()} is too large a number");
        return d;
    }

    static long Integer(JsonElement e, long min, long max)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a whole number", e);
        // TryGetInt64 fails for a number written with a fraction or exponent, even when its value
        // is whole, so such a number gets a second chance as a double.
        if (!e.TryGetInt64(out var v))
        {
            // 3.0 is a whole number; 3.5 is not.
            var d = e.GetDouble();
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) throw Expected("a whole number", e);
            v = (long)d;
        }
        // Checked before the caller's narrowing cast, which by default would drop the high bits
        // without an error: 300 cast to a byte gives 44.
        if (v < min || v > max) throw new ValueError($"{v} is outside {min}..{max}");
        return v;
    }

    /// <summary>
    /// Reads a list of min to max numbers. A wrong length or a non-number is reported against the
    /// whole list, with shape as the expected form, and no index is added to the path.
    /// </summary>
    public static float[] Floats(JsonElement e, int min, int max, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(shape, e);
        int n = e.GetArrayLength();
        if (n < min || n > max) throw Expected(shape, e);
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Expected(shape, e);
            result[i++] = (float)Number(item);
        }
        return result;
    }

    /// <summary>[x, y, z] Euler degrees or [x, y, z, w] quaternion.</summary>
    public static Quaternion ReadRotation(JsonElement e)
    {
        var v = Floats(e, 3, 4, "[x, y, z] (Euler degrees) or [x, y, z, w] (quaternion)");
        // The length decides the meaning: three numbers are angles, four are quaternion
        // components.
        if (v.Length == 3) return MathX.Euler(v[0], v[1], v[2]);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // Normalising divides by the length, which for zero would give NaN components. The limit
        // is on the squared length, so it refuses lengths below 0.0001; [0, 0, 0, 2] passes and
        // becomes [0, 0, 0, 1].
        if (q.LengthSquared() < 1e-8f) throw new ValueError("a quaternion of length 0 is not a rotation");
        return Quaternion.Normalize(q);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] in 0–1.</summary>
    public static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // The parser is not called for a text without '#', so nothing else it may accept gets
            // through.
            if (s.StartsWith('#') && Color.TryParseHtml(s, out var c)) return c;
            throw new ValueError($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = Floats(e, 3, 4, "\"#RRGGBB[AA]\" or [r, g, b, a]");
            // Three numbers leave the colour opaque.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw Expected("a colour \"#RRGGBB[AA]\"", e);
    }

    static object? ReadObjectReference(JsonElement e, Type t, IContentResolver? r)
    {
        // Null is a valid reference and empties the field, with or without a resolver.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind == JsonValueKind.Object && r != null)
        {
            // Null stands for an absent key. It cannot come from the file, because a value that is
            // not a text throws, so the counting below is reliable.
            string? refPath = null, component = null, prefab = null, asset = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "ref": refPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new ValueError("\"ref\" takes an object path text"); break;
                    case "component": component = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new ValueError("\"component\" takes a type name"); break;
                    case "prefab": prefab = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new ValueError("\"prefab\" takes a prefab name"); break;
                    case "asset": asset = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new ValueError("\"asset\" takes an address"); break;
                    default: throw new ValueError($"unknown key '{p.Name}' in a reference (use ref, component, prefab or asset)");
                }
            }
            int kinds = (refPath != null ? 1 : 0) + (prefab != null ? 1 : 0) + (asset != null ? 1 : 0);
            // "component" is left out of the count: alone it gives zero kinds and fails here,
            // beside "prefab" or "asset" it fails two lines further down, and with "ref" it goes
            // to the resolver.
            if (kinds != 1) throw new ValueError($"a {t.Name} reference needs exactly one of {{\"ref\": path}}, {{\"prefab\": name}}, {{\"asset\": address}}");
            if (refPath != null) return r.ResolveRef(refPath, component, t);
            if (component != null) throw new ValueError("\"component\" goes with \"ref\"");
            // An asset is requested as a GameObject whatever the field's type; PickFromObject then
            // takes the part that fits, as it does for a prefab.
            object root = prefab != null ? r.ResolvePrefab(prefab) : r.ResolveAsset(asset!, typeof(GameObject));
            return PickFromObject((GameObject)root, t, null, prefab != null ? $"prefab '{prefab}'" : $"asset '{asset}'");
        }
        throw Expected($"a {t.Name} reference {{\"ref\": \"Path/To/Object\"}}", e);
    }

    /// <summary>The object itself, its transform, or its component of the field's type.</summary>
    public static object PickFromObject(GameObject go, Type t, Type? component, string what)
    {
        // With an explicit component, its type must fit the field before the object is searched,
        // so a wrong type and a missing component give different messages.
        if (component != null)
        {
            if (!t.IsAssignableFrom(component)) throw new ValueError($"{component.Name} does not fit a field of type {t.Name}");
            return go.GetComponent(component) ?? throw new ValueError($"{what} has no {component.Name}");
        }
        // The direction of the test lets a field typed as a base of GameObject receive the object
        // as well.
        if (t.IsAssignableFrom(typeof(GameObject))) return go;
        if (t == typeof(Transform)) return go.transform;
        if (typeof(Component).IsAssignableFrom(t)) return go.GetComponent(t) ?? throw new ValueError($"{what} has no {t.Name}");
        throw new ValueError($"{what} cannot go into a field of type {t.Name}");
    }

    /// <summary>
    /// True for an object with exactly one key, "asset", holding a text. A sole "asset" key with
    /// another kind of value throws instead of returning false. The address is meaningful just when
    /// the result is true, as it may be set before a second key is met.
    /// </summary>
    static bool IsAssetReference(JsonElement e, out string address)
    {
        address = "";
        if (e.ValueKind != JsonValueKind.Object) return false;
        int n = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (++n > 1 || p.Name != "asset") return false;
            if (p.Value.ValueKind != JsonValueKind.String) throw new ValueError("\"asset\" takes an address");
            address = p.Value.GetString()!;
        }
        // An empty object ends with n = 0 and is no reference, so Read can go on to Fill it and
        // leave its defaults.
        return n == 1;
    }

    static Array ReadArray(JsonElement e, Type element, IContentResolver? r)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected($"a list of {Describe(element)}", e);
        var arr = Array.CreateInstance(element, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Elements are read with no existing value, so a nested object starts from its type's
            // defaults and not from what the field held before.
            try { arr.SetValue(Read(item, element, null, r), i); }
            catch (ValueError ve) { throw ve.Under($"[{i}]"); }
            i++;
        }
        return arr;
    }

    static IList ReadList(JsonElement e, Type t, IContentResolver? r)
    {
        var element = t.GetGenericArguments()[0];
        if (e.ValueKind != JsonValueKind.Array) throw Expected($"a list of {Describe(element)}", e);
        // The length is passed as the list's capacity, which saves regrowing; the list itself
        // starts empty and is filled by Add.
        var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try { list.Add(Read(item, element, null, r)); }
            catch (ValueError ve) { throw ve.Under($"[{i}]"); }
            i++;
        }
        return list;
    }

    static IDictionary ReadDictionary(JsonElement e, Type t, object? existing, IContentResolver? r)
    {
        var valueType = t.GetGenericArguments()[1];
        if (e.ValueKind != JsonValueKind.Object) throw Expected($"an object of {Describe(valueType)} by key", e);
        // Entries the file does not name stay: {"a": 1, "b": 2} filled from {"b": 5} ends as a =
        // 1, b = 5. This merging changes the existing dictionary itself.
        var dict = (IDictionary)(existing ?? Activator.CreateInstance(t)!);
        foreach (var p in e.EnumerateObject())
        {
            // The indexer overwrites where Add would throw on a key already present. The value is
            // replaced whole, not merged with the old entry.
            try { dict[p.Name] = Read(p.Value, valueType, null, r); }
            catch (ValueError ve) { throw ve.Under($"[\"{p.Name}\"]"); }
        }
        return dict;
    }

    /// <summary>
    /// Wording for error messages, in the plural where possible because it mostly follows "a list
    /// of".
    /// </summary>
    static string Describe(Type t)
    {
        if (t == typeof(string)) return "texts";
        if (t == typeof(float) || t == typeof(double)) return "numbers";
        if (t == typeof(int) || t == typeof(long)) return "whole numbers";
        return t.Name;
    }

    /// <summary>
    /// Returns the error for the caller to throw, so that it can stand in switch arms and after ??,
    /// and the compiler sees that the path ends there.
    /// </summary>
    public static ValueError Expected(string what, JsonElement got) => new($"expected {what}, got {Show(got)}");

    public static string Show(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: return "an object";
            case JsonValueKind.Array: return "a list";
            case JsonValueKind.String:
                var s = e.GetString()!;
                // Cuts a text after 40 characters to keep a long value from swamping the message.
                return s.Length > 40 ? $"\"{s[..40]}…\"" : $"\"{s}\"";
            // Numbers, true, false and null are shown as they were written in the file.
            default: return e.GetRawText();
        }
    }
}
