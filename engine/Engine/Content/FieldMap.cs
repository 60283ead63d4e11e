using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Designer fields of a type by the names content files use: the field's own name, the
/// name without a leading "_" or "m_" (so "enabled" finds <c>_enabled</c>), and any
/// <see cref="FormerlySerializedAs"/> name. An exact name wins over a derived one.</summary>
internal sealed class FieldMap
{
    static readonly ConcurrentDictionary<Type, FieldMap> s_cache = new();

    readonly Dictionary<string, FieldInfo> _byName = new(StringComparer.Ordinal);
    public readonly FieldInfo[] fields;

    FieldMap(Type t)
    {
        fields = SerializedFields.Of(t);
        foreach (var f in fields) _byName[f.Name] = f;
        foreach (var f in fields)
        {
            var plain = f.Name.StartsWith("m_", StringComparison.Ordinal) ? f.Name[2..] : f.Name.TrimStart('_');
            if (plain.Length > 0) _byName.TryAdd(plain, f);
            foreach (var old in f.GetCustomAttributes<FormerlySerializedAs>()) _byName.TryAdd(old.oldName, f);
        }
    }

    public static FieldMap Of(Type t) => s_cache.GetOrAdd(t, static t => new FieldMap(t));

    public FieldInfo? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The designer name of a field, as written in files.</summary>
    public static string DisplayName(FieldInfo f) =>
        f.Name.StartsWith("m_", StringComparison.Ordinal) ? f.Name[2..] : f.Name.TrimStart('_') is { Length: > 0 } s ? s : f.Name;

    /// <summary>"unknown field 'sped'" with the closest known name when there is a plausible one.</summary>
    public string Unknown(string name, string owner)
    {
        var hint = Suggest.Closest(name, fields.Select(DisplayName));
        return hint == null ? $"{owner} has no field '{name}'" : $"{owner} has no field '{name}' (did you mean '{hint}'?)";
    }
}

public static class Suggest
{
    /// <summary>The candidate within a small edit distance of <paramref name="name"/>, if any.</summary>
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestD = Math.Max(2, name.Length / 3) + 1;
        foreach (var c in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
