/*
 * Checks how master tables are turned from CSV text into records and how the repositories look
 * them up. The first tests parse a few lines in memory through the Tables helpers and pin down how
 * each kind of cell converts. The later ones write CSV files into a TestGame, run Init on the
 * shared master store and query the result, including the errors for missing or bad tables. Since
 * the store is shared, each of these tests creates its own world and writes its tables before
 * calling Init.
 */
using Engine.Testing;
using Engine;
using Mirelo;
using OskaLib;
using static Mirelo.EventSequenceMaster;
using static Mirelo.TalkMaster;

namespace Game.Tests;

public class DataMasterTests
{
    /// <summary>
    /// The sixteen talk columns in the order used by the rows that are parsed with this header; a
    /// row needs a cell for each, even if it is empty.
    /// </summary>
    const string TalkHeader = "key,speaker,message,speaker_en,message_en,actor,motion,icon,mode,jumpCond,jumpCondArg,jumpTo,eventType,eventArgStr,eventArgInt,eventFlag";

    /// <summary>
    /// An empty cell and an unknown name differ: the first gives Nothing, the second falls to 0,
    /// which is Event. A misspelt condition therefore imports silently as a real one.
    /// </summary>
    [Theory]
    [InlineData("Door", JumpCondition.Door)]
    [InlineData("1", JumpCondition.Door)]
    [InlineData("Event", JumpCondition.Event)]
    [InlineData("door", JumpCondition.Event)]      // names are exact-case; a non-member name gives 0
    [InlineData("Sometimes", JumpCondition.Event)]
    [InlineData("", JumpCondition.Nothing)]
    [InlineData("-1", JumpCondition.Nothing)]
    [InlineData("9", (JumpCondition)9)]            // an undefined number is kept
    public void Jump_conditions_take_a_member_name_or_a_number(string cell, JumpCondition expected)
    {
        var t = Tables.Talks("key,jumpCond", "A," + cell);
        Assert.Equal(expected, t[0].jumpCond);
    }

    /// <summary>
    /// A missing column is not the same as an empty cell: the record keeps the enum's zero value,
    /// Event or Gift, whereas an empty cell gives Nothing.
    /// </summary>
    [Fact]
    public void A_talk_table_without_a_jump_column_leaves_the_record_default()
    {
        var t = Tables.Talks("key,message", "A,hello");
        Assert.Equal(JumpCondition.Event, t[0].jumpCond);
        Assert.Equal(DisplayMode.Normal, t[0].mode);
        Assert.Equal(EventType.Gift, t[0].eventType);
    }

    /// <summary>
    /// An empty cell counts as 0, which is NPC, and an undefined number such as 7 is kept, so later
    /// code can meet actor values outside the enum.
    /// </summary>
    [Theory]
    [InlineData("2", ActorType.Girl)]
    [InlineData("", ActorType.NPC)]
    [InlineData("7", (ActorType)7)]
    [InlineData("-1", ActorType.Unknown)]
    public void Actors_are_numbers_cast_without_range_check(string cell, ActorType expected)
    {
        Assert.Equal(expected, Tables.Talks("key,actor", "A," + cell)[0].actor);
    }

    [Fact]
    public void An_actor_or_icon_that_is_no_number_is_an_import_error_naming_line_and_column()
    {
        var e = Assert.Throws<MasterDataImportException>(() => Tables.Talks("key,message,icon", "A,hi,0", "B,ho,Ex"));
        Assert.Equal((3, 3, "icon"), (e.line, e.column, e.columnName));
    }

    /// <summary>
    /// The row is split into cells before tags are converted, so a comma tag can put a comma into a
    /// text without adding a cell.
    /// </summary>
    [Fact]
    public void Talk_columns_convert_their_cells()
    {
        var t = Tables.Talks(TalkHeader,
            "T1,ネル,ね<comma>こ<br>だ,Nell<em>,Hi<comma> <coin>you</color>,0,Laugh,1,Monologue,Door,2004,T2,Gift,Diamond,3,10751",
            ",<em>x,<em>y,,,1,,,,,,,,,,");
        // The first row fills every column; the second leaves most cells empty to show what each
        // kind of column makes of an empty cell.
        var a = t[0];
        Assert.Equal(("T1", "ネル", "ね,こ\nだ", "Nell<color=#FFAEA5>", "Hi, <color=#FFFF6B>you</color>"), (a.key, a.speaker, a.message, a.speaker_en, a.message_en));
        Assert.Equal((ActorType.NPC, "Laugh", IconType.Ex, DisplayMode.Monologue), (a.actor, a.motion, a.icon, a.mode));
        Assert.Equal((JumpCondition.Door, 2004, "T2"), (a.jumpCond, a.jumpCondArg, a.jumpTo));
        Assert.Equal((EventType.Gift, "Diamond", 3, 10751), (a.eventType, a.eventArgStr, a.eventArgInt, a.eventFlag));
        // The Japanese speaker is plain; every other text column converts its tags.
        Assert.Equal(("<em>x", "<color=#FFAEA5>y"), (t[1].speaker, t[1].message));
        Assert.Equal((JumpCondition.Nothing, EventType.Nothing, DisplayMode.Normal), (t[1].jumpCond, t[1].eventType, t[1].mode));
    }

    /// <summary>
    /// Here an unknown name and an empty cell both give Unknown, unlike jump conditions, where the
    /// two differ. An undefined number is kept in the same way.
    /// </summary>
    [Theory]
    [InlineData("Talk", CommandType.Talk)]
    [InlineData("43", CommandType.NoticeScreen)]
    [InlineData("talk", CommandType.Unknown)]
    [InlineData("", CommandType.Unknown)]
    [InlineData("99", (CommandType)99)]
    public void Sequence_commands_take_a_member_name_or_a_number(string cell, CommandType expected)
    {
        var s = Tables.Sequences("key,command,floatArg1,intArg1,stringArg1", "EV," + cell + ",1.5,2,x");
        Assert.Equal(expected, s[0].command);
        Assert.Equal((1.5f, 2, "x"), (s[0].floatArg1, s[0].intArg1, s[0].stringArg1));
    }

    /// <summary>
    /// Value texts are split at line tags and keep their other tags, while info texts turn the line
    /// tag into a line break and convert the rest.
    /// </summary>
    [Fact]
    public void Settings_value_texts_split_at_line_tags_and_info_texts_convert()
    {
        var s = Tables.Settings("key,isSlider,valueTexts,infoText,valueTexts_en,infoText_en",
            "A,0,Off<br>On,a<br>b,<dpi> dpi<br><br><em>x,<star>s</color>",
            "B,1,,,,");
        Assert.Equal(new[] { "Off", "On" }, s[0].valueTexts);
        // Two line tags in a row leave an empty piece between them, so the positions of the later
        // texts still match their values.
        Assert.Equal(new[] { "<dpi> dpi", "", "<em>x" }, s[0].valueTexts_en);   // pieces keep their tags
        Assert.Equal("a\nb", s[0].infoText);
        Assert.Equal("<color=#99EC67>s</color>", s[0].infoText_en);
        Assert.False(s[0].isSlider);
        Assert.True(s[1].isSlider);
        // An empty cell gives a list with one empty text, neither null nor an empty list.
        Assert.Equal(new[] { "" }, s[1].valueTexts);
    }

    [Fact]
    public void A_repeated_string_key_is_refused_with_its_line_and_column()
    {
        var e = Assert.Throws<MasterDataImportException>(() =>
            Tables.Strings("value,key,value_en", "a,K1,b", "#,K1,x", "", "c,K2,d", "e,K1,f"));
        Assert.Equal((6, 2, "key"), (e.line, e.column, e.columnName));
        Assert.Contains("line 2", e.Message);
    }

    /// <summary>
    /// Lines without a key belong to the last key above them, and the comment row between b1 and b2
    /// does not break the group. When A comes back after B, its line joins the first group as a4.
    /// Lines before any key are kept under the empty key.
    /// </summary>
    [Fact]
    public void Talks_and_sequences_group_lines_under_the_last_key_above_them()
    {
        using var world = TestGame.Tables();
        world.WriteTables(
            talks: "key,message\n,stray\nA,a1\n,a2\n,a3\nB,b1\n#,note\n,b2\nA,a4\n",
            sequences: "key,command\nEV,Wait\n,Talk\nEV2,Blink\n");
        Mirelo.Game.master.Init();
        var talk = Mirelo.Game.master.talk;
        Assert.Equal(new[] { "a1", "a2", "a3", "a4" }, talk.GetListByKey("A")!.Select(l => l.message));
        Assert.Equal(new[] { "b1", "b2" }, talk.GetListByKey("B")!.Select(l => l.message));
        Assert.Equal(new[] { "stray" }, talk.GetListByKey("")!.Select(l => l.message));
        Assert.Null(talk.GetListByKey("C"));
        var seq = Mirelo.Game.master.eventSequence;
        Assert.Equal(new[] { CommandType.Wait, CommandType.Talk }, seq.GetListByKey("EV")!.Select(c => c.command));
        // Lookups are case-sensitive, and a key that is not there gives null.
        Assert.Null(seq.GetListByKey("ev"));
    }

    [Fact]
    public void Repositories_look_up_strings_options_and_categories()
    {
        using var world = TestGame.Tables();
        world.WriteTables(
            strings: "key,value,value_en\nHELLO,こんにちは,Hello\nEMPTY,,\n",
            settings: "key,categoryId,titleText\nA,2,a\nB,1,b\nC,2,c\n",
            categories: "id,categoryText,categoryText_en\n2,音,Sound\n1,画,Graphics\n");
        var master = Mirelo.Game.master;
        master.Init();
        Assert.Equal("こんにちは", master.gameString.GetStringByKey("HELLO"));
        // A key with an empty value gives an empty string, while an unknown key gives null, so
        // callers can tell the two apart.
        Assert.Equal("", master.gameString.GetStringByKey("EMPTY"));
        Assert.Null(master.gameString.GetStringByKey("hello"));
        Assert.Equal(new[] { "A", "C" }, master.gameSettings.GetByCategoryId(2).Select(o => o.key));
        Assert.Empty(master.gameSettings.GetByCategoryId(3));
        // Each call returns a new list, so one caller's list is not the one handed to the next.
        Assert.NotSame(master.gameSettings.GetByCategoryId(2), master.gameSettings.GetByCategoryId(2));
        Assert.Equal("b", master.gameSettings.GetByKey("B")!.titleText);
        // Categories keep the order of the file, here 2 before 1; they are not sorted by id.
        Assert.Equal(new[] { 2, 1 }, master.gameSettingsCategory.All().Select(c => c.id));
        Assert.Equal("画", master.gameSettingsCategory.GetById(1)!.categoryText);
        Assert.Equal("HELLO", master.gameString.GetByKey("HELLO")!.key);
    }

    /// <summary>
    /// Only 1 selects English; 0 and the out-of-range values -1 and 2 all give Japanese.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(2, false)]
    public void Every_getter_picks_the_language_at_call_time(int language, bool english)
    {
        using var world = TestGame.Tables();
        // Set after the world is created and before any getter is called, since the getters read
        // the language when they are called.
        TestGame.language = language;
        var s = new StringMaster { value = "ja", value_en = "en" };
        var t = new TalkMaster { speaker = "ja", speaker_en = "en", message = "ja", message_en = "en" };
        var c = new GameSettingsCategoryMaster { categoryText = "ja", categoryText_en = "en" };
        var o = new GameSettingsMaster { titleText = "ja", titleText_en = "en", infoText = "ja", infoText_en = "en", valueTexts = ["ja"], valueTexts_en = ["en"] };
        var want = english ? "en" : "ja";
        // Every text pair uses the same two values, so one expected string serves for all seven
        // getters.
        Assert.All(new[] { s.GetValue(), t.GetSpeaker(), t.GetMessage(), c.GetCategoryText(), o.GetTitleText(), o.GetInfoText(), o.GetValueTexts()![0] },
            got => Assert.Equal(want, got));
        Assert.Equal(english, Mirelo.Game.store.gameSettingsData.IsEn());
    }

    /// <summary>
    /// Init reports the missing table by throwing, but the other tables stay loaded and usable,
    /// which the assertions after the exception rely on.
    /// </summary>
    [Fact]
    public void A_missing_table_stops_the_start_after_the_others_loaded()
    {
        using var world = TestGame.Tables();
        world.WriteTables(strings: "key,value,value_en\nA,あ,a\n");
        // Deleted after WriteTables, so that the file is gone when Init looks for it.
        File.Delete(Path.Combine(world.contentRoot, "master", "TalkDataTable.csv"));
        using var log = new LogCapture();
        var e = Assert.Throws<ContentException>(() => Mirelo.Game.master.Init());
        Assert.Equal("master table TalkDataTable: master/TalkDataTable.csv is missing", e.Message);
        // The table's path is "MasterData/" + its type's name; the message names the file on disk.
        Assert.Equal("MasterData/TalkDataTable", Mirelo.Game.master.talk.DataPath());
        Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith("Master data load error : MasterData/TalkDataTable", StringComparison.Ordinal));
        Assert.Equal("あ", Mirelo.Game.master.gameString.GetStringByKey("A"));
        Assert.NotNull(Mirelo.Game.master.gameSettingsCategory.dataTable);
        // A lookup in the table that failed to load gives null and does not throw.
        Assert.Null(Mirelo.Game.master.talk.GetListByKey("A"));
    }

    [Theory]
    [InlineData("key,value,value_en\nA,a,a\nB,b,b\nA,c,c\n", "StringDataTable", "line 4, column 1 (key): the key \"A\" is already on line 2")]
    [InlineData(null, "GameSettingsDataTable", "line 3, column 2 (categoryId): \"two\" is not a valid int")]
    public void A_bad_cell_stops_the_start_naming_table_line_and_column(string? strings, string table, string where)
    {
        using var world = TestGame.Tables();
        world.WriteTables(strings: strings, settings: strings == null ? "key,categoryId\nA,1\nB,two\n" : null);
        var e = Assert.Throws<ContentException>(() => Mirelo.Game.master.Init());
        Assert.Equal($"master table {table} (master/{table}.csv) {where}", e.Message);
        // The message has to stay on one line, with table, file, line and column all in it.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// A column with no matching field is skipped with a warning, and the other cells of the row
    /// import as usual.
    /// </summary>
    [Fact]
    public void An_unknown_column_is_only_a_warning()
    {
        using var world = TestGame.Tables();
        world.WriteTables(categories: "id,categoryText,colour\n1,a,red\n");
        using var log = new LogCapture();
        Mirelo.Game.master.Init();
        Assert.Contains("field not found : colour", log.At(LogLevel.Warning));
        Assert.Equal("a", Mirelo.Game.master.gameSettingsCategory.GetById(1)!.categoryText);
    }
}
