using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirelo;

/// <summary>Braces in texts only where callers format them: a string or talk with "{n}" needs a caller passing
/// more than n arguments (<see cref="TextKeys"/>); any other brace is a stray one, shown as it stands on screen.</summary>
public sealed class FormatBracePass : ILintPass
{
    public const string StringFile = "master/StringDataTable.csv";
    static readonly Regex s_placeholder = new(@"\{(\d+)[^{}]*\}");

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var s in c.master.gameString.All())
        {
            int args = TextKeys.strings.TryGetValue(s.key ?? "", out var n) ? n : 0;
            foreach (var (text, field) in new[] { (s.value, "value"), (s.value_en, "value_en") })
                if (Fault(text, args) is { } message) yield return new ContentFinding(StringFile, s.key ?? "-", field, message);
        }
        foreach (var (key, lines) in MasterGrouping.ByRunningKey(c.master.talk.All(), r => r.key))
        {
            int args = TextKeys.talks.TryGetValue(key, out var n) ? n : 0;
            for (int i = 0; i < lines.Count; i++)
                foreach (var (text, field) in new[] { (lines[i].message, "message"), (lines[i].message_en, "message_en") })
                    if (Fault(text, args) is { } message) yield return new ContentFinding(StoryTableCheck.TalkFile, $"talk {key} line {i + 1}", field, message);
        }
    }

    /// <summary>What is wrong with the braces of <paramref name="text"/> formatted with <paramref name="args"/> arguments, or null.</summary>
    public static string? Fault(string? text, int args)
    {
        if (string.IsNullOrEmpty(text) || (text.IndexOf('{') < 0 && text.IndexOf('}') < 0)) return null;
        var needed = s_placeholder.Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(-1).Max();
        if (needed >= args)
            return args == 0 ? $"{{{needed}}} in a text no caller formats: \"{text}\""
                : $"{{{needed}}} but its callers pass {args} argument(s): \"{text}\"";
        try { _ = string.Format(CultureInfo.InvariantCulture, text, new object?[args]); return null; }
        catch (FormatException) { return $"a stray brace: \"{text}\""; }
    }
}

/// <summary>Every sound a field scene's objects or sequences play is retained by that scene's context (the base
/// list, the table's extras, or the UI sounds retained at boot): the players play nothing that is not loaded.</summary>
public sealed class SceneSoundRetainPass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var site in c.Sites<SoundReferenceAttribute>())
        {
            if (FieldScenes.Of(LintContext.SceneOfFile(site.file)) is not { } info) continue;
            foreach (var (address, field) in site.Texts())
                if (!Retains(info, address)) yield return site.Finding($"{info.name} does not retain {address}") with { field = field };
        }
        foreach (var (key, commands) in MasterGrouping.ByRunningKey(c.master.eventSequence.All(), r => r.key))
        {
            if (FieldScenes.Of(StoryTableCheck.SceneOfKey(key)?.name) is not { } info) continue;
            for (int i = 0; i < commands.Count; i++)
                if (commands[i].command == EventSequenceMaster.CommandType.PlayBgm && commands[i].stringArg1 is { Length: > 0 } clip && !Retains(info, clip))
                    yield return new ContentFinding(StoryTableCheck.SequenceFile, $"{key} #{i + 1}", "stringArg1", $"PlayBgm {clip}: {info.name} does not retain it");
        }
    }

    public static bool Retains(FieldSceneInfo scene, string address) =>
        FieldSceneContext.BaseAssets.Contains(address) || scene.extraAssets.Contains(address)
        || address.StartsWith("SE-UI-", StringComparison.Ordinal);
}

/// <summary>The world's short lists: music started by a sequence and signals a sequence emits, each only in its
/// one scene (the scene that retains the music or whose objects listen).</summary>
public sealed class SequenceWorldListPass : ILintPass
{
    public static readonly IReadOnlyList<(string scene, string clip)> music =
    [
        (SceneName.FieldScene_Last_2, AssetAddress.BGM_Last_2),
        (SceneName.FieldScene_Last_4, AssetAddress.BGM_Stage_2),
    ];

    public static readonly IReadOnlyList<(string scene, string symbol)> signals =
    [
        (SceneName.FieldScene_Girl_2, "UnlockPaperPlane"),
        (SceneName.FieldScene_Last_3, "ShowDoor"),
    ];

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (key, commands) in MasterGrouping.ByRunningKey(c.master.eventSequence.All(), r => r.key))
        {
            var scene = StoryTableCheck.SceneOfKey(key)?.name ?? "no field scene";
            for (int i = 0; i < commands.Count; i++)
            {
                var list = commands[i].command switch
                {
                    EventSequenceMaster.CommandType.PlayBgm => music,
                    EventSequenceMaster.CommandType.EmitSignal => signals,
                    _ => null,
                };
                if (list == null) continue;
                var arg = commands[i].stringArg1 ?? "";
                if (list.Contains((scene, arg))) continue;
                yield return new ContentFinding(StoryTableCheck.SequenceFile, $"{key} #{i + 1}", "stringArg1",
                    $"{commands[i].command} \"{arg}\" in {scene} (only {string.Join(" and ", list.Select(x => $"\"{x.Item2}\" in {x.Item1}"))})");
            }
        }
    }
}
