using Engine;

namespace Mirelo;

/// <summary>What each built field scene places for the player to find, as the saved flags key it: built
/// from the scene and placement files by the content check (which reports it when it falls behind them),
/// read by the completion page. No save field of its own: every figure comes from the flags.</summary>
[Serializable]
public sealed class CompletionIndex
{
    /// <summary>The data asset's path below content/.</summary>
    public const string Path = "index/Completion";

    public List<CompletionSceneEntry> scenes = new();

    public CompletionSceneEntry? Scene(string? name) => scenes.Find(s => s.name == name);

    /// <summary>The index the game was shipped with (null when the file is missing).</summary>
    public static CompletionIndex? Load() => Resources.Load<CompletionIndex>(Path);
}

/// <summary>One scene's placed finds, each list the ids its saved flag uses.</summary>
[Serializable]
public sealed class CompletionSceneEntry
{
    public string name = "";
    public int sceneId;
    /// <summary>Chest ids (the chest hash).</summary>
    public List<int> chests = new();
    /// <summary>Scene id × 1000 + cat id (the cat hash).</summary>
    public List<int> cats = new();
    /// <summary>Key ids 1–6.</summary>
    public List<int> keys = new();
    /// <summary>Scene id × 1000 + door id (the door hash); doors that never open are left out.</summary>
    public List<int> doors = new();
    /// <summary>Scene id × 1000 + gimmick id (jump pads, boxes, lamps and statues that need waking).</summary>
    public List<int> gimmicks = new();
    /// <summary>Scene id × 1000 + flower id.</summary>
    public List<int> flowers = new();
    /// <summary>Scene id × 1000 + vein id.</summary>
    public List<int> veins = new();
    /// <summary>Scene id × 1000 + warp id of the warp flags.</summary>
    public List<int> warps = new();
}

/// <summary>How many of a kind were found (opened, watched, woken) of those placed.</summary>
public readonly record struct CompletionCount(int found, int placed)
{
    public static CompletionCount operator +(CompletionCount a, CompletionCount b) => new(a.found + b.found, a.placed + b.placed);
}

/// <summary>The completion figures of one scene or of the whole game.</summary>
public readonly record struct CompletionFigures(CompletionCount chests, CompletionCount cats, CompletionCount keys, CompletionCount doors, CompletionCount gimmicks)
{
    public static CompletionFigures operator +(CompletionFigures a, CompletionFigures b) =>
        new(a.chests + b.chests, a.cats + b.cats, a.keys + b.keys, a.doors + b.doors, a.gimmicks + b.gimmicks);

    /// <summary>One scene's figures from the saved records.</summary>
    public static CompletionFigures Of(CompletionSceneEntry scene, GameFlagData flags, PlayerResourceData resource) => new(
        Count(scene.chests, flags.chestHash.Contains),
        Count(scene.cats, flags.catHash.Contains),
        Count(scene.keys, resource.HasKey),
        Count(scene.doors, flags.doorHash.Contains),
        Count(scene.gimmicks, flags.gimmickHash.Contains) + Count(scene.flowers, flags.flowerHash.Contains)
            + Count(scene.veins, flags.veinHash.Contains) + Count(scene.warps, flags.warpHash.Contains));

    /// <summary>The whole game: every scene of the index added up.</summary>
    public static CompletionFigures Total(CompletionIndex index, GameFlagData flags, PlayerResourceData resource)
    {
        var sum = default(CompletionFigures);
        foreach (var s in index.scenes) sum += Of(s, flags, resource);
        return sum;
    }

    static CompletionCount Count(List<int> ids, Func<int, bool> isOn)
    {
        int found = 0;
        foreach (var id in ids) if (isOn(id)) found++;
        return new CompletionCount(found, ids.Count);
    }
}
