using System.Globalization;
using System.Text;
using Engine;

namespace Mirelo;

/// <summary>Builds the completion index from the built scenes and placement files, and checks that the
/// shipped one (content/index/Completion.json) is what the content gives.</summary>
public static class CompletionIndexBuilder
{
    public static CompletionIndex Build(LintContext c)
    {
        var index = new CompletionIndex();
        foreach (var info in FieldScenes.all)
        {
            if (!c.scenes.TryGetValue(info.name, out var roots)) continue;
            var entry = new CompletionSceneEntry { name = info.name, sceneId = info.id };
            if (c.placements.TryGetValue(info.name, out var data)) entry.chests.AddRange(data.chests.Select(x => x.id));
            foreach (var root in roots)
                foreach (var comp in root.GetComponentsInChildren<Component>(true))
                    Add(entry, comp);
            foreach (var list in new[] { entry.chests, entry.cats, entry.keys, entry.doors, entry.gimmicks, entry.flowers, entry.veins, entry.warps })
            {
                var sorted = list.Distinct().Order().ToList();
                list.Clear();
                list.AddRange(sorted);
            }
            index.scenes.Add(entry);
        }
        return index;
    }

    /// <summary>Each kind keys its saved flag as the object does. Gimmicks awake from the start (a jump pad
    /// that needs no gems, a flower marked always active, a warp flag whose point is always active) have
    /// nothing to wake and count for nothing.</summary>
    static void Add(CompletionSceneEntry entry, Component comp)
    {
        switch (comp)
        {
            case FieldCat cat: entry.cats.Add(GameFlagData.ToId(cat.sceneId, cat.catId)); break;
            case FieldKey key: entry.keys.Add(key.id); break;
            case FieldDoor door when !door.alwaysClosed: entry.doors.Add(GameFlagData.ToId(door.sceneId, door.doorId)); break;
            case FieldSwitchGimmick g: entry.gimmicks.Add(GameFlagData.ToId(g.sceneId, g.gimmickId)); break;
            case JumpPad pad when pad.requiredGem > 0: entry.gimmicks.Add(GameFlagData.ToId(pad.sceneId, pad.gimmickId)); break;
            case FieldFlower flower when !flower.alwaysActive: entry.flowers.Add(GameFlagData.ToId(flower.sceneId, flower.flowerId)); break;
            case FieldVein vein: entry.veins.Add(GameFlagData.ToId(vein.sceneId, vein.veinId)); break;
            case WarpFlag { warpPoint: { alwaysActive: false } point }: entry.warps.Add(GameFlagData.ToId(point.sceneId, point.warpId)); break;
        }
    }

    /// <summary>The index as its file holds it: one line per scene, so a change to a scene shows as a change to its line.</summary>
    public static string ToJson(CompletionIndex index)
    {
        var sb = new StringBuilder();
        sb.Append("// Built by the content check from the scenes and placement files; regenerate rather than edit\n");
        sb.Append("// (MIRELO_WRITE_INDEX=1 dotnet test --filter Completion_index).\n");
        sb.Append("{\"scenes\": [\n");
        for (int i = 0; i < index.scenes.Count; i++)
        {
            var s = index.scenes[i];
            sb.Append("  {\"name\": \"").Append(s.name).Append("\", \"sceneId\": ").Append(s.sceneId.ToString(CultureInfo.InvariantCulture));
            List("chests", s.chests); List("cats", s.cats); List("keys", s.keys); List("doors", s.doors);
            List("gimmicks", s.gimmicks); List("flowers", s.flowers); List("veins", s.veins); List("warps", s.warps);
            sb.Append('}').Append(i + 1 < index.scenes.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();

        void List(string name, List<int> ids) =>
            sb.Append(", \"").Append(name).Append("\": [").Append(string.Join(", ", ids.Select(x => x.ToString(CultureInfo.InvariantCulture)))).Append(']');
    }

    /// <summary>The file of the index below the content folder.</summary>
    public static string FilePath(string contentRoot) => System.IO.Path.Combine(contentRoot, CompletionIndex.Path + ".json");
}

/// <summary>The shipped completion index is the one the scenes and placement files give.</summary>
public sealed class CompletionIndexPass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        var file = CompletionIndex.Path + ".json";
        var path = CompletionIndexBuilder.FilePath(c.loader.root);
        var built = CompletionIndexBuilder.ToJson(CompletionIndexBuilder.Build(c));
        if (!File.Exists(path))
            yield return new ContentFinding(file, "-", "-", "missing; MIRELO_WRITE_INDEX=1 dotnet test --filter Completion_index writes it");
        else if (File.ReadAllText(path).ReplaceLineEndings("\n") != built)
            yield return new ContentFinding(file, "-", "-", "out of date with the scenes and placement files; MIRELO_WRITE_INDEX=1 dotnet test --filter Completion_index rewrites it");
    }
}
