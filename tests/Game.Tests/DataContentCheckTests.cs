/*
 * Loads the repository's own master tables and checks their content against what the code expects
 * of them. The constructor runs the import for each test, with a log capture already listening,
 * and the tests then read the tables through the shared master store. Some checks go from code to
 * data, starting at the keys and argument counts in TextKeys; others walk every record and apply
 * the authoring rules. FormatsWith and MarkupIsClosed do the text checks for all of them and put
 * the record's name into the failure message. A failure here usually means that a CSV cell needs
 * correcting, or that a key list in the code and the tables have drifted apart.
 */
using Engine.Testing;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Mirelo;
using static Mirelo.EventSequenceMaster;
using static Mirelo.TalkMaster;

namespace Game.Tests;

/// <summary>The shipped master tables: they import cleanly, hold every key the code asks for in both
/// languages, and keep the authoring rules (no stray commas or braces, narration first, scripts that
/// restore what they hide).</summary>
public class DataContentCheckTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom and before the constructor body, so the game world
    /// exists before the log capture starts and before the master store is read.
    /// </summary>
    readonly TestGame _world = TestGame.Tables(repo: true);
    readonly LogCapture _log = new();
    readonly MasterDataStore _master = Mirelo.Game.master;

    /// <summary>
    /// Motion names a talk line may use. A talk with a motion outside this list fails, so a new
    /// motion has to be added here as well.
    /// </summary>
    static readonly string[] s_motions = ["Idle", "Talk", "Nod", "Wave", "Bow", "Laugh", "Surprise", "Think", "Sad", "Cheer", "Point", "Yawn", "Blow", "Sit"];
    static readonly Regex s_placeholder = new(@"\{(\d+)\}");

    /// <summary>
    /// The import runs after the log capture has been created; otherwise its warnings would be
    /// missed by the test that expects none.
    /// </summary>
    public DataContentCheckTests() => _master.Init();

    /// <summary>
    /// Releases in reverse order of creation: the capture first, then the world it was opened in.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Formats with an array of nulls, which print as empty text, so only the placeholder indexes
    /// and the braces matter. With args = 1, "{0}" passes, while "{1}" or a lone "{" throws
    /// FormatException. A text that uses fewer placeholders than it is given still passes.
    /// </summary>
    static void FormatsWith(string? text, int args, string what)
    {
        Assert.False(string.IsNullOrEmpty(text), $"{what} is empty");
        try { string.Format(CultureInfo.InvariantCulture, text!, new object[args]); }
        catch (FormatException) { Assert.Fail($"{what} needs more than {args} argument(s) or has a stray brace: {text}"); }
    }

    /// <summary>
    /// Removes the well-formed colour tags and refuses any angle bracket that is left, then
    /// compares the number of opening and closing tags. The six hex digits must be upper case: an
    /// opening tag with ff0000 is not removed and fails as unknown. Null passes, since some texts
    /// are optional.
    /// </summary>
    static void MarkupIsClosed(string? text, string what)
    {
        if (text == null) return;
        var stripped = text.Replace("</color>", "", StringComparison.Ordinal);
        stripped = Regex.Replace(stripped, "<color=#[0-9A-F]{6}>", "");
        Assert.False(stripped.Contains('<') || stripped.Contains('>'), $"{what} has an unknown tag: {text}");
        int open = Regex.Matches(text, "<color=").Count, close = Regex.Matches(text, "</color>").Count;
        Assert.True(open == close, $"{what} opens {open} colour runs and closes {close}: {text}");
    }

    [Fact]
    public void Every_table_imports_without_a_warning()
    {
        // An empty log alone could also come from tables with no rows, so the checks below ask for
        // records too.
        Assert.Empty(_log.At(LogLevel.Warning).Concat(_log.At(LogLevel.Error)));
        Assert.NotEmpty(_master.gameString.All());
        Assert.NotEmpty(_master.talk.All());
        Assert.NotEmpty(_master.eventSequence.All());
        Assert.NotEmpty(_master.gameSettingsCategory.All());
    }

    [Theory]
    [InlineData("StringDataTable")]
    [InlineData("TalkDataTable")]
    [InlineData("EventSequenceDataTable")]
    [InlineData("GameSettingsDataTable")]
    [InlineData("GameSettingsCategoryDataTable")]
    public void Every_line_has_exactly_the_header_cells(string table)
    {
        // A comma typed into a text would split it into one cell too many, silently dropped by the import.
        var lines = File.ReadAllLines(Path.Combine(_world.contentRoot, "master", table + ".csv"));
        // Counts cells by plain commas, with no quoting: a header of five names has four commas,
        // and so must every data line. Commas meant as text are written with the comma tag, which
        // the import converts.
        int columns = lines[0].Split(',').Length;
        for (int i = 1; i < lines.Length; i++)
        {
            // Blank lines and lines starting with # carry no record. The index is zero-based with
            // the header at 0, so i + 1 in the message is the line number an editor shows.
            if (lines[i].Length == 0 || lines[i].StartsWith('#')) continue;
            Assert.True(lines[i].Split(',').Length == columns, $"{table} line {i + 1} has {lines[i].Split(',').Length} cells, the header {columns}");
        }
    }

    /// <summary>
    /// Goes from the code to the table: TextKeys.strings pairs each key with the number of
    /// arguments the code passes, and both language texts must cope with that number.
    /// </summary>
    [Fact]
    public void Every_string_the_code_asks_for_exists_in_both_languages_and_formats_with_its_arguments()
    {
        foreach (var (key, args) in TextKeys.strings)
        {
            var record = _master.gameString.GetByKey(key);
            Assert.True(record != null, $"string {key} is missing");
            FormatsWith(record!.value, args, key + " (ja)");
            FormatsWith(record.value_en, args, key + " (en)");
        }
    }

    /// <summary>
    /// Goes from the table to the code: every record is checked, including those TextKeys does not
    /// list.
    /// </summary>
    [Fact]
    public void Every_string_is_in_both_languages_with_closed_markup_and_braces_only_where_formatted()
    {
        foreach (var s in _master.gameString.All())
        {
            // A string the code does not format counts as taking no arguments, so a "{0}" in it
            // fails rather than reaching the player as raw text.
            int args = TextKeys.strings.TryGetValue(s.key!, out var n) ? n : 0;
            FormatsWith(s.value, args, s.key + " (ja)");
            FormatsWith(s.value_en, args, s.key + " (en)");
            MarkupIsClosed(s.value, s.key + " (ja)");
            MarkupIsClosed(s.value_en, s.key + " (en)");
        }
    }

    [Fact]
    public void Talks_the_code_plays_exist_and_format_with_their_arguments()
    {
        foreach (var (key, args) in TextKeys.talks)
        {
            // The lookup gives null, not an empty list, for an unknown key.
            var lines = _master.talk.GetListByKey(key);
            Assert.True(lines != null, $"talk {key} is missing");
            foreach (var l in lines!)
            {
                FormatsWith(l.message, args, key + " (ja)");
                FormatsWith(l.message_en, args, key + " (en)");
                // Talks played from code must be plain narration: NPC actor, empty speaker and
                // normal display mode. The speaker is compared with an empty string, so null would
                // fail as well.
                Assert.Equal((ActorType.NPC, "", DisplayMode.Normal), (l.actor, l.speaker, l.mode));
            }
        }
    }

    [Fact]
    public void Talk_lines_follow_the_authoring_rules()
    {
        // Lines with an empty key continue the talk above them, so only lines that start a talk
        // supply a key.
        var keys = _master.talk.All().Where(l => !string.IsNullOrEmpty(l.key)).Select(l => l.key!).ToList();
        // A key used twice would not fail on import: the later lines are added to the first talk
        // of that name, so the repeat has to be caught here.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Null(_master.talk.GetListByKey(""));   // no line before the first key

        foreach (var key in keys)
        {
            var lines = _master.talk.GetListByKey(key)!;
            // Talks listed in TextKeys are checked with one argument, all others with none.
            int args = TextKeys.talks.ContainsKey(key) ? 1 : 0;
            bool speakerSeen = false;
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                var where = $"talk {key} line {i + 1}";
                // NPC lines are formatted with the talk's parameter, player lines are not: braces only in code talks.
                FormatsWith(l.message, args, where + " (ja)");
                FormatsWith(l.message_en, args, where + " (en)");
                // Stricter than the format check above, which accepts the escaped form "{{"; a
                // talk that is not played from code may hold no opening brace at all.
                if (args == 0) Assert.False((l.message + l.message_en).Contains('{'), where + " has a brace");
                MarkupIsClosed(l.message, where);
                MarkupIsClosed(l.message_en, where);
                Assert.True(string.IsNullOrEmpty(l.speaker) == string.IsNullOrEmpty(l.speaker_en), where + ": speaker in one language only");
                bool narration = string.IsNullOrEmpty(l.speaker);
                // speakerSeen is updated after this check, so the first named line is fine.
                // Speakers of "", "Nell", "" fail on the third line, while "", "", "Nell" pass.
                Assert.False(narration && speakerSeen, where + ": narration after a speaker keeps that speaker's name");
                Assert.False(narration && l.actor != ActorType.NPC, where + ": narration by a player actor");
                speakerSeen |= !narration;
                // The import casts actor numbers without a range check, so an undefined actor can
                // only be caught by a check like this.
                Assert.True(l.actor is ActorType.NPC or ActorType.Boy or ActorType.Girl, where + ": actor");
                Assert.True(l.icon is IconType.Talk or IconType.Ex, where + ": icon");
                Assert.True(string.IsNullOrEmpty(l.motion) || s_motions.Contains(l.motion), where + ": unknown motion " + l.motion);
                Assert.True(Enum.IsDefined(l.mode) && (i == 0 || l.mode == DisplayMode.Normal), where + ": the display mode belongs on the first line");
                Assert.True(Enum.IsDefined(l.eventType), where + ": event type");
                // Jump data counts on a talk's first line only. There it needs a positive argument
                // and an existing target; on any later line both the condition and the target must
                // be empty.
                if (i == 0 && l.jumpCond != JumpCondition.Nothing)
                {
                    Assert.True(Enum.IsDefined(l.jumpCond), where + ": jump condition");
                    Assert.True(l.jumpCondArg > 0 && _master.talk.GetListByKey(l.jumpTo ?? "") != null, where + $": jump to missing talk {l.jumpTo}");
                }
                else Assert.True(l.jumpCond == JumpCondition.Nothing && string.IsNullOrEmpty(l.jumpTo), where + ": a jump is only read on the first line");
            }
        }
    }

    [Fact]
    public void Event_sequences_reference_existing_texts_and_restore_what_they_hide()
    {
        // Reads the allowed scene names by reflection, so a scene added to SceneName is accepted
        // without a change here. The cast means each public static field there has to be a string.
        var sceneNames = typeof(SceneName).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToHashSet();
        var keys = _master.eventSequence.All().Where(c => !string.IsNullOrEmpty(c.key)).Select(c => c.key!).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Null(_master.eventSequence.GetListByKey(""));

        foreach (var key in keys)
        {
            // The first three follow the state a player would be in after each command; leaves
            // records that the sequence changes scene.
            bool hudHidden = false, moveDisabled = false, cameraDisabled = false, leaves = false;
            foreach (var c in _master.eventSequence.GetListByKey(key)!)
            {
                var where = $"sequence {key} {c.command}";
                Assert.True(Enum.IsDefined(c.command) && c.command != CommandType.Unknown, where + ": unknown command");
                switch (c.command)
                {
                    case CommandType.Talk:
                        // A missing argument is looked up as an empty key. The tables may hold no
                        // lines under that key, so a Talk command without a name fails like one
                        // with a wrong name.
                        Assert.True(_master.talk.GetListByKey(c.stringArg1 ?? "") != null, where + ": missing talk " + c.stringArg1);
                        break;
                    case CommandType.NoticeScreen:
                        Assert.True(_master.gameString.GetByKey(c.stringArg1 ?? "") != null, where + ": missing string " + c.stringArg1);
                        break;
                    case CommandType.FadeInBlack or CommandType.FadeInWhite or CommandType.CameraZoomIn or CommandType.CameraZoomOut or CommandType.FadeOutBgm:
                        Assert.True(c.floatArg1 > 0, where + ": a zero-length fade or zoom never finishes");
                        break;
                    case CommandType.SceneTransitionBlack or CommandType.SceneTransitionWhite or CommandType.GoToSceneWhite:
                        Assert.True(c.floatArg1 > 0, where + ": a zero-length fade never finishes");
                        Assert.True(sceneNames.Contains(c.stringArg1 ?? ""), where + ": unknown scene " + c.stringArg1);
                        // A scene change anywhere in the sequence waives the check at the end for
                        // all three states.
                        leaves = true;
                        break;
                    case CommandType.SetEventFlag:
                        Assert.True(c.intArg1 > 0, where + ": flag 0");
                        break;
                    case CommandType.HideHud: hudHidden = true; break;
                    case CommandType.ShowHud: hudHidden = false; break;
                    case CommandType.DisableMove: moveDisabled = true; break;
                    case CommandType.EnableMove: moveDisabled = false; break;
                    case CommandType.DisableCamera: cameraDisabled = true; break;
                    case CommandType.EnableCamera: cameraDisabled = false; break;
                }
            }
            // Only the state after the last command counts: HideHud, Talk, ShowHud passes, while
            // HideHud, Talk fails unless the sequence also changes scene.
            Assert.True(leaves || !(hudHidden || moveDisabled || cameraDisabled), $"sequence {key} ends with the HUD, movement or camera still off");
        }
    }

    [Fact]
    public void Settings_options_cover_the_fifteen_keys_with_texts_for_every_value()
    {
        var options = _master.gameSettings.All();
        // Both lists are sorted and compared in full, so a missing option, an extra one and a
        // duplicate all fail.
        Assert.Equal(GameSettingsMasterKey.all.OrderBy(k => k), options.Select(o => o.key!).OrderBy(k => k));
        var categories = _master.gameSettingsCategory.All();
        Assert.Equal(categories.Count, categories.Select(c => c.id).Distinct().Count());
        Assert.All(categories, c => Assert.False(string.IsNullOrEmpty(c.categoryText) || string.IsNullOrEmpty(c.categoryText_en)));
        // No category may be empty; the loop below checks the other direction, that each option's
        // category exists.
        Assert.All(categories, c => Assert.NotEmpty(_master.gameSettings.GetByCategoryId(c.id)));

        foreach (var o in options)
        {
            var where = "option " + o.key;
            Assert.True(categories.Any(c => c.id == o.categoryId), where + ": unknown category");
            Assert.True(o.minValue <= o.defaultValue && o.defaultValue <= o.maxValue, where + ": default out of range");
            Assert.False(string.IsNullOrEmpty(o.titleText) || string.IsNullOrEmpty(o.titleText_en), where + ": title");
            Assert.True(string.IsNullOrEmpty(o.infoText) == string.IsNullOrEmpty(o.infoText_en), where + ": info text in one language only");
            MarkupIsClosed(o.infoText, where);
            MarkupIsClosed(o.infoText_en, where);
            // A slider shows no value texts, so the count rule below does not apply to it.
            if (o.isSlider) continue;
            foreach (var texts in new[] { o.valueTexts!, o.valueTexts_en! })
            {
                // Value texts are looked up by value: one per value from 0 to the maximum.
                Assert.True(texts.Count == o.maxValue + 1, where + $": {texts.Count} value texts for values 0..{o.maxValue}");
                foreach (var t in texts)
                {
                    Assert.False(string.IsNullOrEmpty(t), where + ": empty value text");
                    // Value texts keep their short tags on import, unlike info texts, so they are
                    // converted here before the markup check; unconverted tags would be reported
                    // as unknown.
                    MarkupIsClosed(GameString.ConvertSystemTag(t), where);
                }
            }
        }
        // The ranges the settings service gives a meaning to.
        Assert.Equal(QualitySettings.names.Length - 1, _master.gameSettings.GetByKey(GameSettingsMasterKey.GRAPHICS_QUALITY)!.maxValue);
        Assert.Equal(6, _master.gameSettings.GetByKey(GameSettingsMasterKey.DPI)!.maxValue);
        Assert.Equal(3, _master.gameSettings.GetByKey(GameSettingsMasterKey.FPS)!.maxValue);
        // These four are checked as one group because they share the same slider range, with both
        // ends included.
        foreach (var key in new[] { GameSettingsMasterKey.BGM_VOLUME, GameSettingsMasterKey.SE_VOLUME, GameSettingsMasterKey.CAMERA_SENSITIVITY, GameSettingsMasterKey.MOVE_SENSITIVITY })
            Assert.True(_master.gameSettings.GetByKey(key) is { isSlider: true, minValue: 0, maxValue: 10 }, key + " is a 0–10 slider");
    }

    [Fact]
    public void The_defaults_fill_every_setting_of_a_fresh_installation()
    {
        // Both delegates return null, so the values compared below come from InitUserData and the
        // imported defaults.
        var service = new GameSettingsService(() => null, () => null);
        service.InitUserData();
        foreach (var key in GameSettingsMasterKey.all)
            Assert.Equal(_master.gameSettings.GetByKey(key)!.defaultValue, service.GetUserData(key));
    }
}
