using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The designer-value fields of a type: public instance fields and fields marked
/// <see cref="SerializeField"/>, excluding [NonSerialized] and read-only ones, base class first,
/// each class's fields in declaration order.</summary>
public static class SerializedFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(EngineObject); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var c in chain)
        {
            var fields = c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic || f.IsDefined(typeof(SerializeField), false))
                            && !f.IsDefined(typeof(NonSerializedAttribute), false)
                            && !f.IsInitOnly && !f.IsLiteral
                            && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
                            && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken);
            result.AddRange(fields);
        }
        return result.ToArray();
    });

    /// <summary>Plain data classes that are copied by value (deep) rather than shared.</summary>
    public static bool IsPlainData(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false) && t != typeof(string);
}
