using System.Collections;
using System.Reflection;
using Engine;

namespace Mirelo;

/// <summary>One check of the content; every public class implementing it is found and run by
/// <see cref="ContentLint"/>.</summary>
public interface ILintPass
{
    IEnumerable<ContentFinding> Run(LintContext content);
}

/// <summary>A field of a scene object, a prefab part or a placement file that names something.</summary>
public sealed record ReferenceSite(string file, string objectPath, string field, object? value, ContentReferenceAttribute reference, object owner)
{
    public ContentFinding Finding(string message, bool pending = false) => new(file, objectPath, field, message, pending);

    /// <summary>The text values of the field (one, or each of a list), without the empty ones.</summary>
    public IEnumerable<(string value, string field)> Texts()
    {
        if (value is string s) { if (s.Length > 0) yield return (s, field); }
        else if (value is IEnumerable<string> list)
        {
            int i = 0;
            foreach (var x in list) { if (!string.IsNullOrEmpty(x)) yield return (x, $"{field}[{i}]"); i++; }
        }
    }
}

/// <summary>What the passes read: the tables, the content folder, the built scenes, prefabs and placement
/// data, and every field that carries a reference attribute.</summary>
public sealed class LintContext
{
    public readonly MasterDataStore master;
    public readonly ContentWorld world;
    public readonly ContentLoader loader = ContentLoader.current;
    /// <summary>Scene files that built, by name, with their root objects.</summary>
    public readonly Dictionary<string, IReadOnlyList<GameObject>> scenes = new(StringComparer.Ordinal);
    /// <summary>Placement data of the built field scenes, by scene name.</summary>
    public readonly Dictionary<string, FieldPlacementData> placements = new(StringComparer.Ordinal);
    public readonly List<ReferenceSite> references = new();

    public LintContext(MasterDataStore master, ContentWorld? world = null)
    {
        this.master = master;
        this.world = world ?? new ContentWorld();
        foreach (var name in loader.SceneNames())
        {
            try { scenes[name] = loader.BuildScene(name); }
            // A file that does not build is the load check's finding; the passes read what built.
            catch (ContentException) { }
        }
        foreach (var (name, roots) in scenes)
            foreach (var r in roots) Collect($"scenes/{name}.json", r);
        foreach (var name in loader.PrefabNames())
        {
            try { Collect($"prefabs/{name}.json", loader.GetPrefab(name)); }
            catch (ContentException) { }
        }
        foreach (var info in FieldScenes.all)
        {
            if (!scenes.ContainsKey(info.name)) continue;
            var file = $"placement/{info.name}.json";
            if (!File.Exists(Path.Combine(loader.root, file))) continue;
            try
            {
                var data = Resources.Load<FieldPlacementData>("placement/" + info.name)!;
                placements[info.name] = data;
                Walk(file, info.name, "", data, 0);
            }
            catch (ContentException) { }
        }
    }

    /// <summary>The field scene a file belongs to: the scene file itself or its placement data.</summary>
    public static string? SceneOfFile(string file) =>
        file.StartsWith("scenes/", StringComparison.Ordinal) || file.StartsWith("placement/", StringComparison.Ordinal)
            ? Path.GetFileNameWithoutExtension(file) : null;

    void Collect(string file, GameObject go)
    {
        var path = PathOf(go);
        foreach (var c in go.GetComponents<Component>())
            Walk(file, path, c.GetType().Name + ".", c, 0);
        for (int i = 0; i < go.transform.childCount; i++) Collect(file, go.transform.GetChild(i).gameObject);
    }

    /// <summary>"Root/Child/Grandchild": where an object sits in its scene or prefab.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    static readonly Assembly s_game = typeof(LintContext).Assembly;

    void Walk(string file, string objectPath, string prefix, object target, int depth)
    {
        if (depth > 4) return;
        for (var t = target.GetType(); t != null && t.Assembly == s_game; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeField))) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                var value = f.GetValue(target);
                var field = prefix + f.Name;
                if (f.GetCustomAttribute<ContentReferenceAttribute>() is { } reference)
                {
                    references.Add(new ReferenceSite(file, objectPath, field, value, reference, target));
                    continue;
                }
                if (value == null || value is string || value is EngineObject || value is Component) continue;
                if (value is IList list && value.GetType().IsGenericType && list.Count > 0 && IsGameData(list[0]))
                    for (int i = 0; i < list.Count; i++) { if (list[i] is { } item) Walk(file, objectPath, $"{field}[{i}].", item, depth + 1); }
                else if (IsGameData(value)) Walk(file, objectPath, field + ".", value, depth + 1);
            }
    }

    static bool IsGameData(object? v) => v != null && v.GetType().Assembly == s_game && v.GetType().IsClass && v is not EngineObject;

    /// <summary>The root of every built scene and of every prefab that loads, with its file.</summary>
    public IEnumerable<(string file, GameObject root)> Roots()
    {
        foreach (var (name, roots) in scenes)
            foreach (var r in roots) yield return ($"scenes/{name}.json", r);
        foreach (var name in loader.PrefabNames())
        {
            GameObject? template = null;
            try { template = loader.GetPrefab(name); }
            catch (ContentException) { }
            if (template != null) yield return ($"prefabs/{name}.json", template);
        }
    }

    public IEnumerable<ReferenceSite> Sites<TReference>() where TReference : ContentReferenceAttribute =>
        references.Where(r => r.reference is TReference);
}

/// <summary>Runs every lint pass of the game over the content folder of the current world.</summary>
public static class ContentLint
{
    public static IReadOnlyList<Type> passes { get; } = typeof(ILintPass).Assembly.GetTypes()
        .Where(t => typeof(ILintPass).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
        .OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();

    /// <summary>Every finding, faults first; a pending name (a scene or sound planned but not built) is
    /// listed once however many places name it.</summary>
    public static List<ContentFinding> Run(MasterDataStore master, ContentWorld? world = null)
    {
        var context = new LintContext(master, world);
        var all = new List<ContentFinding>();
        foreach (var type in passes)
            all.AddRange(((ILintPass)Activator.CreateInstance(type)!).Run(context));
        var seenPending = new HashSet<string>(StringComparer.Ordinal);
        var faults = all.Where(f => !f.pending).Distinct().ToList();
        var pending = all.Where(f => f.pending && seenPending.Add(PendingName(f.message))).ToList();
        return [.. faults, .. pending];
    }

    static readonly System.Text.RegularExpressions.Regex s_pendingName = new(@"(\S+) is not built yet");

    /// <summary>The name a pending finding waits for ("FieldScene-Girl-1" of "scene FieldScene-Girl-1 is not built yet ...").</summary>
    static string PendingName(string message) => s_pendingName.Match(message) is { Success: true } m ? m.Groups[1].Value : message;
}
