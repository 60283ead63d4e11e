/*
 * Checks names and ids written in the content against the things they should name, and reports
 * those that nothing answers to. The reference passes walk the sites gathered in the LintContext,
 * read the texts or value at a site, and look them up in the built world, placement data, master
 * tables or asset catalog. StoryTablePass hands the tables to StoryTableCheck instead. A miss
 * becomes a ContentFinding, marked pending where the name is planned but not built. The passes
 * written as iterators check nothing until their result is enumerated.
 */
using System.Reflection;
using Engine;

namespace Mirelo;

/// <summary>Names of the game's scenes (the constants of <see cref="SceneName"/>).</summary>
static class KnownNames
{
    /// <summary>
    /// Read by reflection, so a new public constant in SceneName becomes a known scene without a
    /// change here. The cast needs these constants to be strings: one of another type would throw
    /// when this class is first used.
    /// </summary>
    public static readonly IReadOnlyList<string> scenes = typeof(SceneName).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (string)f.GetValue(null)!).ToArray();

    /// <summary>
    /// Callers append the result straight after the closing quote of the name, so any space or
    /// punctuation before the hint has to be part of it.
    /// </summary>
    public static string DidYouMean(string name, IEnumerable<string> known) => StoryTableCheck.DidYouMean(name, known);
}

/// <summary>A scene reference names a scene of the game; one planned but without a file yet is pending.</summary>
public sealed class SceneReferencePass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var site in c.Sites<SceneReferenceAttribute>())
            foreach (var (name, field) in site.Texts())
            {
                // A built scene passes before the name list is consulted, so a scene that is built
                // needs no constant in SceneName.
                if (c.world.SceneBuilt(name)) continue;
                // The match is exact and case-sensitive. With neither scene built,
                // "FieldScene-Boy-4" is pending because SceneName has it, while "FieldScene-Boy-7"
                // is an error with a spelling hint.
                if (KnownNames.scenes.Contains(name)) yield return site.Finding($"scene {name} is not built yet", pending: true) with { field = field };
                else yield return site.Finding($"no scene '{name}'{KnownNames.DidYouMean(name, KnownNames.scenes)}") with { field = field };
            }
    }
}

/// <summary>A start position reference names a start position of its scene's placement data.</summary>
public sealed class StartPositionReferencePass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var site in c.Sites<StartPositionReferenceAttribute>())
        {
            // The attribute holds the name of a sibling field, and that field of the same owner
            // holds the scene. GetField without flags finds public fields only, so a private field
            // or a property gives null and the site is skipped below.
            var sceneField = ((StartPositionReferenceAttribute)site.reference).sceneField;
            var scene = site.owner.GetType().GetField(sceneField)?.GetValue(site.owner) as string;
            if (scene == null || site.value is not int id) continue;
            var ids = c.world.StartPositionsOf(scene);
            // A scene not built yet is the scene pass's pending entry.
            if (ids == null) continue;
            // The continue keeps a missing id to one finding, as the walker check below needs a
            // position that exists.
            if (!ids.Contains(id)) { yield return site.Finding($"no start position {id} in {scene} (it has {string.Join(", ", ids.Order())})"); continue; }
            // Whoever walks the scene of the reference arrives there.
            var type = c.placements.GetValueOrDefault(scene)?.startPosList.FirstOrDefault(p => p.id == id)?.type;
            // The scene that holds the reference, not the one it leads to. A reference in
            // FieldScene-Boy-3 to a position of type Girl is reported, since only BoyAndGirl walks
            // there.
            var from = LintContext.SceneOfFile(site.file);
            if (type is { } t && from != null && SceneWalkers.bySceneName.TryGetValue(from, out var walkers) && !walkers.Contains(t))
                yield return site.Finding($"start position {id} of {scene} is for {t}, who does not walk {from}");
        }
    }
}

/// <summary>Talk, event and string keys name rows of their tables.</summary>
public sealed class TableKeyReferencePass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        // OfType drops null keys and the length test drops empty ones, so a row without a key adds
        // no name. Ordinal comparison makes a difference in case a miss.
        var talks = c.master.talk.All().Select(t => t.key).OfType<string>().Where(k => k.Length > 0).ToHashSet(StringComparer.Ordinal);
        var events = c.master.eventSequence.All().Select(t => t.key).OfType<string>().Where(k => k.Length > 0).ToHashSet(StringComparer.Ordinal);
        var strings = c.master.gameString.All().Select(t => t.key).OfType<string>().ToHashSet(StringComparer.Ordinal);
        foreach (var site in c.references)
        {
            // The attribute's type picks both the key set and the word used in the message. Other
            // kinds of reference get null and are skipped, so one walk over the references serves
            // all three tables.
            var (known, what) = site.reference switch
            {
                TalkKeyReferenceAttribute => (talks, "talk"),
                EventKeyReferenceAttribute => (events, "event sequence"),
                StringKeyReferenceAttribute => (strings, "string"),
                _ => (null, ""),
            };
            if (known == null) continue;
            foreach (var (key, field) in site.Texts())
            {
                if (!known.Contains(key)) { yield return site.Finding($"no {what} '{key}'{KnownNames.DidYouMean(key, known)}") with { field = field }; continue; }
                // Reached only for a key that exists. If both languages are empty, the one finding
                // names Japanese; English is named only when the Japanese text is present.
                if (site.reference is StringKeyReferenceAttribute && c.master.gameString.GetByKey(key) is { } row
                    && (string.IsNullOrEmpty(row.value) || string.IsNullOrEmpty(row.value_en)))
                    yield return site.Finding($"string '{key}' has no text in {(string.IsNullOrEmpty(row.value) ? "Japanese" : "English")}") with { field = field };
            }
        }
    }
}

/// <summary>Asset and sound references resolve; music planned for a scene not built yet is pending.</summary>
public sealed class AssetReferencePass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var site in c.references)
        {
            if (site.reference is not (AssetReferenceAttribute or SoundReferenceAttribute)) continue;
            bool sound = site.reference is SoundReferenceAttribute;
            foreach (var (address, field) in site.Texts())
            {
                // Sounds are looked up in the world and other assets through the loader, so the
                // two kinds can give different answers for the same address.
                if (sound ? c.world.SoundBuilt(address) : Resolves(c.loader, address)) continue;
                if (c.world.IsMusicAddress(address)) yield return site.Finding($"sound {address} is not built yet", pending: true) with { field = field };
                else yield return site.Finding($"no {(sound ? "sound" : "asset")} '{address}'") with { field = field };
            }
        }
    }

    public static bool Resolves(ContentLoader loader, string address)
    {
        // A ContentException from the catalog settles the answer as unresolved, without trying the
        // prefab or audio file. Other exceptions pass to the caller.
        try { if (Assets.InCatalog(address)) return true; }
        catch (ContentException) { return false; }
        // Addresses outside the catalog may still be a prefab or an audio description: "BGM-Title"
        // is looked for as audio/BGM-Title.json under the loader's root.
        return loader.PrefabExists(address) || File.Exists(Path.Combine(loader.root, "audio", address + ".json"));
    }
}

/// <summary>The talk and sequence tables: their lines, commands and everything they name.</summary>
public sealed class StoryTablePass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c) => StoryTableCheck.Run(c.master);
}
