using System.Globalization;
using OskaFramework;

namespace Mirelo;

/// <summary>Development start options: the scene and start position play begins at, a chapter preset,
/// and records to hand the player (<c>--give flag=2001,key=2,door=1001,coin=50</c>). They change the
/// records in memory after the boot has loaded them, before the first scene after the boot starts;
/// nothing is written until the game reaches one of its own save points.</summary>
public sealed class StartOptions
{
    /// <summary>One kind of record <c>--give</c> hands out: its name, the smallest and largest value,
    /// what the value means, and how it is applied.</summary>
    public sealed record GiveKind(string name, int min, int max, string meaning, Action<UserDataStore, int> apply);

    /// <summary>Every name <c>--give</c> knows, in the order of its usage line.</summary>
    public static readonly IReadOnlyList<GiveKind> GiveKinds =
    [
        new("flag", 1, int.MaxValue, "an event flag id", (s, v) => s.gameFlagData.SetEventFlag(v)),
        new("key", 1, int.MaxValue, "a key id", (s, v) => s.playerResourceData.AddKey(v)),
        new("door", 1000, int.MaxValue, "a door id, scene id × 1000 + door id", (s, v) => s.gameFlagData.OpenDoorByDirectId(v)),
        new("coin", 0, 999999, "coins added", (s, v) => s.playerResourceData.Coin.Add(v)),
        new("dia", 0, 99999, "diamond gems added", (s, v) => s.playerResourceData.Dia.Add(v)),
        new("star", 0, 99999, "star gems added", (s, v) => s.playerResourceData.Star.Add(v)),
        new("heart", 0, 99999, "heart gems added", (s, v) => s.playerResourceData.Heart.Add(v)),
    ];

    /// <summary>The scene named by <c>--start-scene</c>, if any.</summary>
    public string? startScene { get; private init; }
    /// <summary>The start position in the first field scene, if given.</summary>
    public int? startPos { get; private init; }
    /// <summary>The chapter whose preset replaces the player's progress, if given.</summary>
    public int? chapter { get; private init; }
    /// <summary>The graphics quality fixed by <c>--quality N</c> for this run (the settings record keeps
    /// its own value, and no first-start probe runs), if given.</summary>
    public int? quality { get; set; }
    /// <summary>Seconds the first-start quality probe measures each level (<c>--quality-probe S</c>), if given.</summary>
    public float? qualityProbeSeconds { get; set; }
    /// <summary>What <c>--give</c> hands out, in the order given.</summary>
    public IReadOnlyList<(GiveKind kind, int value)> gives { get; private init; } = [];

    /// <summary>The scene the program starts in: <see cref="startScene"/>, else the chapter's scene,
    /// else null (the boot scene and then the title).</summary>
    public string? sceneToStart => startScene ?? (chapter is int k ? ChapterService.GetPreset(k)!.scene : null);

    /// <summary>Checks the options together; on a fault returns null with one line saying what is wrong.
    /// <paramref name="give"/> holds the texts of every <c>--give</c>, each a comma-separated list of name=value.</summary>
    public static StartOptions? Create(string? startScene, int? startPos, int? chapter, IEnumerable<string>? give, out string? error)
    {
        error = null;
        if (chapter is int k && ChapterService.GetPreset(k) == null)
        {
            error = $"--chapter takes {ChapterService.FirstChapter} to {ChapterService.LastChapter}, not {k}";
            return null;
        }
        var options = new StartOptions { startScene = startScene, startPos = startPos, chapter = chapter };
        if (startPos != null && SceneNameToContext.Get(options.sceneToStart) is not FieldSceneContext)
        {
            error = options.sceneToStart == null
                ? "--start-pos needs a field scene to start in: --start-scene NAME or --chapter K"
                : $"--start-pos needs a field scene to start in; '{options.sceneToStart}' is not one";
            return null;
        }
        var gives = new List<(GiveKind, int)>();
        foreach (var text in give ?? [])
            foreach (var item in text.Split(',', StringSplitOptions.TrimEntries))
            {
                if (!TryParseGive(item, out var kind, out int value, out error)) return null;
                gives.Add((kind!, value));
            }
        return new StartOptions { startScene = startScene, startPos = startPos, chapter = chapter, gives = gives };
    }

    static bool TryParseGive(string item, out GiveKind? kind, out int value, out string? error)
    {
        kind = null;
        value = 0;
        error = null;
        int eq = item.IndexOf('=');
        string name = eq < 0 ? item : item[..eq].Trim();
        kind = GiveKinds.FirstOrDefault(g => g.name == name);
        if (kind == null)
        {
            error = $"--give: unknown name '{name}' (known: {string.Join(", ", GiveKinds.Select(g => g.name))})";
            return false;
        }
        string text = eq < 0 ? "" : item[(eq + 1)..].Trim();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < kind.min || value > kind.max)
        {
            string range = kind.max == int.MaxValue ? $"a whole number from {kind.min}" : $"a whole number from {kind.min} to {kind.max}";
            error = $"--give: {name} takes {kind.meaning}, {range}; '{text}' is not one";
            return false;
        }
        return true;
    }

    /// <summary>True when the options change the player's records.</summary>
    public bool changesRecords => chapter != null || gives.Count > 0;

    /// <summary>The chapter preset, then every give, into <see cref="Game.store"/> (memory only).</summary>
    public void ApplyToRecords()
    {
        if (chapter is int k) Game.service.chapter.ApplyPreset(ChapterService.GetPreset(k)!);
        foreach (var (kind, value) in gives) kind.apply(Game.store, value);
        if (changesRecords) OskaLog.Info($"[StartOptions] records set from the start options{(chapter is int c ? $": chapter {c}" : "")}{(gives.Count > 0 ? $", {gives.Count} given" : "")}");
    }

    /// <summary>The start position of the first field scene (position 0 of a chapter's scene when none is given).</summary>
    public void ApplyToStartContext(ISceneContext context)
    {
        if (context is FieldSceneContext field && startPos is int pos) field.startPosId = pos;
    }
}
