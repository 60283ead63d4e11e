using Engine;
using Engine.UI;
using Mirelo;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Every UI string and every talk page, in both languages, laid out with the game's font at its
/// label's size and wrapped as the label wraps it, must fit its label's box: no more lines than the
/// box holds, no unwrapped line wider than it, no word cut in two.</summary>
public class UiTextFitTests(ITestOutputHelper output)
{
    /// <summary>What a "{0}" becomes: the widest fee or count the game shows.</summary>
    const string ArgumentSample = "999";

    /// <summary>Labels the code fills from the string table, by their path from the template's root (the
    /// first step names the template), with the keys (or key prefixes, ending in '*') each one shows.</summary>
    static readonly (string label, string[] keys)[] CodeFilledLabels =
    [
        ("FieldCommandButton/Button/Label", ["UI_TALK", "UI_NEXT", "UI_CHECK", "UI_CAT", "UI_JUMP"]),
        ("YesNoDialog/Panel/Body", ["DOOR_ASK_*", "DELIGHT_ASK_*", "MENU_CHECK_POINT", "MENU_TITLE", "MENU_CHAPTER", "HUB_ASK_*"]),
        ("YesNoDialog/Panel/Yes/Label", ["DOOR_YES_*", "DELIGHT_YES", "HUB_YES", "CHAPTER_GO", "UI_RETRY", "UI_GOTO_TITLE", "UI_OK"]),
        ("YesNoDialog/Panel/No Root/No/Label", ["DOOR_NO_*", "DELIGHT_NO", "HUB_NO", "CHAPTER_CANCEL", "UI_CANCEL"]),
        ("NoticeScreen/Card/Body", ["KEY_GET_*", "NOTICE_*", "ACTIVATE_*"]),
        ("FieldMenuScreen/Root/Panel/Completion/Place", ["PLACE_*"]),
    ];

    /// <summary>The two talk windows: speaker and message labels by display mode.</summary>
    static readonly Dictionary<TalkMaster.DisplayMode, (string speaker, string message)> TalkWindows = new()
    {
        [TalkMaster.DisplayMode.Normal] = ("TalkWindowNormal/NameTag/Speaker", "TalkWindowNormal/Message"),
        [TalkMaster.DisplayMode.Monologue] = ("TalkWindowMonologue/Speaker", "TalkWindowMonologue/Message"),
    };

    sealed record Sample(string label, string source, string language, string text);

    [Fact]
    public void Every_string_and_talk_page_fits_its_label_in_both_languages()
    {
        using var world = TestGame.Bare();
        using var fonts = GameFont.Install();
        var labels = CollectLabels();
        var samples = new List<Sample>();
        var covered = new HashSet<string>(StringComparer.Ordinal);

        foreach (var (path, text) in labels)
        {
            // The code's texts replace a designer's key on the same label.
            var mapped = CodeFilledLabels.FirstOrDefault(c => c.label == path).keys;
            if (mapped != null)
            {
                foreach (var pattern in mapped)
                    foreach (var k in KeysMatching(pattern)) AddString(samples, covered, path, k);
                continue;
            }
            var key = text.GetComponent<LocalizedText>()?.key;
            if (!string.IsNullOrEmpty(key)) { AddString(samples, covered, path, key); continue; }
            if (!string.IsNullOrEmpty(text.text)) samples.Add(new Sample(path, "(fixed text)", "-", text.text));
        }
        AddTalkPages(samples);

        var faults = new List<string>();
        foreach (var s in samples)
        {
            var fault = Check(labels[s.label], s.text);
            if (fault != null) faults.Add($"{s.label} ← {s.source} [{s.language}]: {fault}");
        }
        output.WriteLine($"{samples.Count} texts checked in {labels.Count} labels");
        var unchecked_ = Mirelo.Game.master.gameString.All().Select(r => r.key!).Where(k => !covered.Contains(k)).ToList();
        output.WriteLine($"strings whose screens are not built yet (not checked): {string.Join(", ", unchecked_)}");
        foreach (var f in faults) output.WriteLine(f);
        Assert.True(faults.Count == 0, $"{faults.Count} texts overflow their labels:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("FieldCommandButton/Button/Label", "Talk", null)]
    [InlineData("FieldCommandButton/Button/Label", "Look around", null)]
    [InlineData("FieldCommandButton/Button/Label", "Take a good long look around the old harbour", "3 lines in a label that holds 2")]
    [InlineData("FieldCommandButton/Button/Label", "港のまわりをぐるっとゆっくり見まわしてからもどる", "lines in a label that holds 2")]
    [InlineData("FieldCommandButton/Button/Label", "Unbelievablyoverlongword", "would be cut in two")]
    [InlineData("YesNoDialog/Panel/Body", "One\nTwo\nThree", null)]
    [InlineData("YesNoDialog/Panel/Body", "One\nTwo\nThree\nFour\nFive", "5 lines in a label that holds 4")]
    public void The_check_finds_a_text_too_long_for_its_label(string label, string text, string? fault)
    {
        using var world = TestGame.Bare();
        using var fonts = GameFont.Install();
        var found = Check(CollectLabels()[label], text.Replace("\\n", "\n"));
        if (fault == null) Assert.Null(found);
        else Assert.Contains(fault, found);
    }

    /// <summary>Every Text of every prefab and scene template, by path from its template's root.</summary>
    static Dictionary<string, Text> CollectLabels()
    {
        var loader = ContentLoader.current;
        var roots = loader.PrefabNames().Select(loader.GetPrefab).ToList();
        foreach (var scene in Directory.GetFiles(Path.Combine(loader.root, "scenes"), "*.json"))
            roots.AddRange(loader.BuildScene(Path.GetFileNameWithoutExtension(scene)));
        var labels = new Dictionary<string, Text>(StringComparer.Ordinal);
        foreach (var root in roots)
            foreach (var t in root.GetComponentsInChildren<Text>(true))
                labels.TryAdd(PathOf(t.transform), t);
        return labels;
    }

    static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    static IEnumerable<string> KeysMatching(string pattern)
    {
        var all = Mirelo.Game.master.gameString.All().Select(r => r.key!);
        return pattern.EndsWith('*') ? all.Where(k => k.StartsWith(pattern[..^1], StringComparison.Ordinal)) : all.Where(k => k == pattern);
    }

    static void AddString(List<Sample> samples, HashSet<string> covered, string label, string key)
    {
        var record = Mirelo.Game.master.gameString.GetByKey(key);
        Assert.True(record != null, $"{label} shows '{key}', which the string table lacks");
        covered.Add(key);
        samples.Add(new Sample(label, key, "ja", Fill(record!.value)));
        samples.Add(new Sample(label, key, "en", Fill(record.value_en)));
    }

    /// <summary>Each talk's pages in the window its first page chooses; a page without a speaker keeps the last one.</summary>
    static void AddTalkPages(List<Sample> samples)
    {
        TalkMaster.DisplayMode mode = TalkMaster.DisplayMode.Normal;
        string? key = null;
        int page = 0;
        foreach (var p in Mirelo.Game.master.talk.All())
        {
            if (!string.IsNullOrEmpty(p.key)) { key = p.key; page = 0; if (TalkWindows.ContainsKey(p.mode)) mode = p.mode; }
            page++;
            var (speaker, message) = TalkWindows[mode];
            string source = $"talk {key} page {page}";
            samples.Add(new Sample(message, source, "ja", Fill(p.message)));
            samples.Add(new Sample(message, source, "en", Fill(p.message_en)));
            if (!string.IsNullOrEmpty(p.speaker)) samples.Add(new Sample(speaker, source, "ja", p.speaker));
            if (!string.IsNullOrEmpty(p.speaker_en)) samples.Add(new Sample(speaker, source, "en", p.speaker_en));
        }
    }

    static string Fill(string? text) => (text ?? "").Replace("{0}", ArgumentSample, StringComparison.Ordinal);

    /// <summary>Why <paramref name="value"/> does not fit <paramref name="label"/>, or null when it does.</summary>
    static string? Check(Text label, string value)
    {
        var rect = label.rectTransform.rect;
        var m = Draw2D.textMeasurer;
        var weight = label.fontStyle == Engine.UI.FontStyle.Bold ? FontWeight.Bold : FontWeight.Regular;
        string plain = label.supportRichText ? RichText.Strip(value) : value;
        if (label.horizontalOverflow == HorizontalWrapMode.Wrap)
            foreach (var word in plain.Split([' ', '\n']))
            {
                float w = m.Measure(word, label.fontSize, weight).X;
                if (word.Length > 1 && !word.Any(ApproximateTextMeasurer.IsWide) && w > rect.width)
                    return $"the word \"{word}\" is {w:0} wide, the label {rect.width:0}: it would be cut in two";
            }
        else
        {
            float w = m.Measure(plain, label.fontSize, weight).X;
            if (w > rect.width + 0.5f) return $"{w:0} wide in a label {rect.width:0} wide";
        }
        string old = label.text;
        label.text = value;
        int lines = label.lineCount;
        label.text = old;
        float advance = m.LineHeight(label.fontSize) * label.lineSpacing;
        int fit = rect.height < label.fontSize ? 0 : 1 + (int)MathF.Floor((rect.height - label.fontSize) / advance + 1e-4f);
        return lines > fit ? $"{lines} lines in a label that holds {fit} ({rect.width:0} × {rect.height:0}, size {label.fontSize})" : null;
    }
}

/// <summary>The game's UI font measured from its files, as the desktop backend draws it, for the duration of a test.</summary>
sealed class GameFont : IDisposable
{
    public const string Regular = "NotoSansJP_400Regular.ttf", Bold = "NotoSansJP_700Bold.ttf";

    readonly ITextMeasurer? _previous;

    GameFont(ITextMeasurer measurer)
    {
        _previous = Draw2D.textMeasurer;
        Draw2D.textMeasurer = measurer;
    }

    /// <summary>The font next to the tests (the backend's build fetches and copies it), baked at the size the
    /// game bakes it: ASCII and every character of the content's texts.</summary>
    public static GameFont Install()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var regular = Path.Combine(dir, Regular);
        Assert.True(File.Exists(regular), $"no {regular}: the Engine.Raylib build fetches it (npm), see the guide's Fonts");
        FontGlyphs.RegisterContent(Application.contentPath);
        int bake = FontGlyphs.BakeSize(FontGlyphs.Codepoints().Length);
        var bold = Path.Combine(dir, Bold);
        return new GameFont(new TrueTypeTextMeasurer(TrueTypeMetrics.Load(regular), File.Exists(bold) ? TrueTypeMetrics.Load(bold) : null, bake));
    }

    public void Dispose() => Draw2D.textMeasurer = _previous;
}
