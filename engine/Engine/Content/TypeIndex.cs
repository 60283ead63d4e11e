/*
 * Resolves a type name from a content file to a loaded .NET type, or gives the reason it can't.
 * FindComponent and FindType both go through Find, which answers from a cache until an assembly
 * load bumps the version counter. On a miss, FindUncached refreshes the name maps from the loaded
 * assemblies, looks the name up and, if that fails, loads referenced assemblies once and tries
 * again. The maps, scan state and cached results are shared statics guarded by s_lock; Refresh and
 * Lookup take no lock themselves and must be called with it held.
 */
using System.Reflection;

namespace Engine;

/// <summary>Finds component and data types by the names content files use: the simple class name
/// ("Spinner"), or the full name ("Game.Field.Spinner") where two assemblies share a simple name.
/// Only assemblies that are the engine or reference it are scanned: content never names a framework type.</summary>
public static class TypeIndex
{
    static readonly object s_lock = new();
    static Dictionary<string, List<Type>> s_bySimple = new(StringComparer.Ordinal);
    static Dictionary<string, Type> s_byFull = new(StringComparer.Ordinal);
    /// <summary>
    /// Also holds assemblies that turned out not to use the engine, so their references are
    /// examined just once.
    /// </summary>
    static readonly HashSet<Assembly> s_scanned = new();
    static int s_seenAssemblyCount = -1;
    static bool s_closureLoaded;
    // Bumped by every assembly load; lookups are cached until it changes.
    static int s_loadVersion, s_cacheVersion = -1;
    /// <summary>
    /// The base type is part of the key because one name can have two answers: a plain data class
    /// is found by FindType but not by FindComponent. Failures are kept too, with their reason.
    /// </summary>
    static readonly Dictionary<(string, Type?), (Type? type, string? error)> s_results = new();

    /// <summary>
    /// The event fires on whichever thread loads an assembly, hence the interlocked increment.
    /// </summary>
    static TypeIndex() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref s_loadVersion);

    /// <summary>A concrete component type by name; null with a reason when unknown or ambiguous.</summary>
    public static Type? FindComponent(string name, out string? error)
    {
        var t = Find(name, typeof(Component), out error);
        if (t != null && (t.IsAbstract || t == typeof(Transform)))
        {
            error = t == typeof(Transform) ? "Transform is part of every object; set position, rotation and scale instead" : $"{name} is abstract";
            return null;
        }
        return t;
    }

    /// <summary>Any named type (data classes, asset types) by name.</summary>
    public static Type? FindType(string name, out string? error) => Find(name, null, out error);

    static Type? Find(string name, Type? baseType, out string? error)
    {
        lock (s_lock)
        {
            int v = Volatile.Read(ref s_loadVersion);
            // A new assembly can make an unknown name known or a unique one ambiguous, so a
            // version change drops hits and failures alike.
            if (v != s_cacheVersion) { s_results.Clear(); s_cacheVersion = v; }
            else if (s_results.TryGetValue((name, baseType), out var hit)) { error = hit.error; return hit.type; }
        }
        var found = FindUncached(name, baseType, out error);
        lock (s_lock) s_results[(name, baseType)] = (found, error);
        return found;
    }

    static Type? FindUncached(string name, Type? baseType, out string? error)
    {
        error = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            lock (s_lock)
            {
                Refresh();
                var hit = Lookup(name, baseType, out error);
                // More assemblies cannot make an ambiguous name unique, so the search ends here.
                // The case is recognised by the first word of Lookup's message; the two texts must
                // change together.
                if (hit != null || error != null && error.StartsWith("ambiguous", StringComparison.Ordinal)) return hit;
            }
            // Assemblies load lazily: a game assembly may not be loaded until one of its types is touched.
            if (attempt == 0 && !LoadReferencedClosure()) break;
        }
        error ??= baseType == typeof(Component) ? $"unknown component type '{name}'" : $"unknown type '{name}'";
        return null;
    }

    static Type? Lookup(string name, Type? baseType, out string? error)
    {
        error = null;
        if (name.Contains('.'))
        {
            if (s_byFull.TryGetValue(name, out var full) && (baseType == null || baseType.IsAssignableFrom(full))) return full;
            return null;
        }
        if (!s_bySimple.TryGetValue(name, out var list)) return null;
        Type? found = null;
        int count = 0;
        foreach (var t in list)
        {
            // Filtering before counting means a data class that shares a component's name does not
            // make the component ambiguous.
            if (baseType != null && !baseType.IsAssignableFrom(t)) continue;
            found = t;
            count++;
        }
        if (count > 1)
        {
            var names = list.Where(t => baseType == null || baseType.IsAssignableFrom(t)).Select(FullName);
            error = $"ambiguous type name '{name}': {string.Join(", ", names)}; write the full name";
            return null;
        }
        return found;
    }

    /// <summary>
    /// Reflection writes a nested type as "Outer+Inner"; content files write "Outer.Inner".
    /// </summary>
    static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    static void Refresh()
    {
        var all = AppDomain.CurrentDomain.GetAssemblies();
        if (all.Length == s_seenAssemblyCount) return;
        s_seenAssemblyCount = all.Length;
        var engine = typeof(Component).Assembly;
        foreach (var a in all)
        {
            if (a.IsDynamic || s_scanned.Contains(a)) continue;
            s_scanned.Add(a);
            if (a != engine && !ReferencesEngine(a)) continue;
            Type[] types;
            // When some types of an assembly fail to load, the exception still carries the others,
            // with null in the failed places.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // Open generics and interfaces cannot be instantiated, and a name with '<' cannot
                // be written in C# source.
                if (t.IsGenericTypeDefinition || t.IsInterface || t.Name.Contains('<')) continue;
                if (!s_bySimple.TryGetValue(t.Name, out var list)) s_bySimple[t.Name] = list = new List<Type>(1);
                list.Add(t);
                s_byFull[FullName(t)] = t;
            }
        }
    }

    /// <summary>
    /// Checks direct references by simple name; an assembly that reaches the engine only through
    /// another one does not count.
    /// </summary>
    static bool ReferencesEngine(Assembly a)
    {
        var engineName = typeof(Component).Assembly.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies()) if (r.Name == engineName) return true;
        return false;
    }

    /// <summary>Loads the not yet loaded assemblies that the loaded engine-using ones reference. True if any loaded.</summary>
    static bool LoadReferencedClosure()
    {
        lock (s_lock)
        {
            if (s_closureLoaded) return false;
            // Set before the work starts, so the loading is tried once per process, even if
            // nothing could be loaded.
            s_closureLoaded = true;
        }
        bool any = false;
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && (a == typeof(Component).Assembly || ReferencesEngine(a))));
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                var n = r.Name ?? "";
                // Loaded assemblies start out in seen, and Add returns false for a repeat, so a
                // name is tried at most once and reference cycles end.
                if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) || n is "netstandard" or "mscorlib" || !seen.Add(n)) continue;
                try
                {
                    var loaded = Assembly.Load(r);
                    any = true;
                    if (ReferencesEngine(loaded)) queue.Enqueue(loaded);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return any;
    }
}
