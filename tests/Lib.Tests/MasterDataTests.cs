/*
 * Checks how comma-separated master data text becomes typed records and how repositories find and
 * query those records. The small record, table and repository types here are fixtures: TextTable
 * has string columns, while MixedTable covers the converted field types and a custom list column.
 * Import tests feed lines straight to a table, whereas repository tests go through LoadData, which
 * reads from a temporary content folder or from the static MasterDataSource.loader hook. Both the
 * installed content root and that hook outlive a single test, so the tests that change them put
 * them back before they end.
 */
using Engine.Testing;
using Engine;
using OskaLib;

namespace Lib.Tests;

/// <summary>
/// PrimaryId is 0 for every record, so an id lookup in a TextTable can match only id 0, and then
/// gives the first row. Rows are told apart by key alone.
/// </summary>
public class TextRecord : IMasterDataSchema
{
    public string? key;
    public string? value;
    public string? value_en;
    public int PrimaryId => 0;
    public string? PrimaryKey => key;
}

public class TextTable : MasterDataTable<TextRecord> { }

/// <summary>
/// Has one field per cell type under test. The list and the enum are there because the default
/// conversion does not fill them: lines needs CustomImport, and day keeps its default.
/// </summary>
public class MixedRecord : IMasterDataSchema
{
    public int id;
    public long big;
    public float f;
    public double d;
    public bool flag;
    public string? text;
    public List<string> lines = new();
    public DayOfWeek day;
    public int PrimaryId => id;
    public string? PrimaryKey => text;
}

/// <summary>A table whose "lines" column is a list split at "&lt;br&gt;" by its custom import.</summary>
public class MixedTable : MasterDataTable<MixedRecord>
{
    protected override bool CustomImport(MixedRecord record, string key, string value)
    {
        // Returning false hands the column back to the default conversion by field type; returning
        // true means the value has been dealt with here.
        if (key != "lines") return false;
        record.lines = SplitStr("<br>", value);
        return true;
    }
}

public class TextRepo : MasterDataRepo<TextTable, TextRecord> { }
public class MixedRepo : MasterDataRepo<MixedTable, MixedRecord> { }

public class MasterDataTests
{
    /// <summary>
    /// The first argument is the header line and the rest are data lines. They are copied into a
    /// new list because Import alters the list it is given.
    /// </summary>
    static TextTable ImportText(params string[] lines)
    {
        var t = new TextTable();
        t.Import([.. lines]);
        return t;
    }

    [Fact]
    public void Trailing_empty_header_cells_are_dropped_and_missing_cells_keep_defaults()
    {
        // The header has five cells, but the two empty ones at the end are dropped, leaving three
        // columns. The data line has two cells, so value_en is never assigned and stays null.
        var lines = new List<string> { "key,value,value_en,,", "MENU_TITLE,メニュー" };
        var t = new TextTable();
        t.Import(lines);
        var r = Assert.Single(t.records);
        Assert.Equal("MENU_TITLE", r.key);
        Assert.Equal("メニュー", r.value);
        Assert.Null(r.value_en);
        // Import takes the header out of the caller's list, so a list cannot be imported twice
        // unchanged.
        Assert.Equal(["MENU_TITLE,メニュー"], lines);
    }

    /// <summary>
    /// The header is three columns wide, and only cells within that width decide whether a line is
    /// blank. So ",,x" is imported, but ",,,extra" has its text in a fourth cell and is skipped. A
    /// space counts as content, and # marks a comment only as the first character of the line.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(",,", false)]
    [InlineData(",", false)]
    [InlineData("#note,x,y", false)]
    [InlineData("# spaced", false)]
    [InlineData(",#not a comment", true)]
    [InlineData(" ,", true)]
    [InlineData(",,x", true)]
    [InlineData(",,,extra", false)]
    [InlineData("k", true)]
    public void Lines_are_skipped_when_blank_within_the_header_width_or_commented(string line, bool imported)
    {
        var t = ImportText("key,value,value_en", line);
        Assert.Equal(imported ? 1 : 0, t.records.Count);
    }

    [Fact]
    public void Columns_match_by_name_in_any_order_and_an_empty_header_cell_shifts_later_columns()
    {
        var t = ImportText("value_en,key", "Hello,GREETING,ignored extra");
        Assert.Equal(("GREETING", "Hello", (string?)null), (t.records[0].key, t.records[0].value_en, t.records[0].value));

        // The empty header cell is removed and the names after it move left: value becomes the
        // second column and receives B, while C has no column and is ignored.
        var shifted = ImportText("key,,value", "A,B,C");
        Assert.Equal(("A", "B"), (shifted.records[0].key, shifted.records[0].value));
    }

    [Fact]
    public void Spaces_and_tags_are_part_of_the_field()
    {
        var t = ImportText("key,value", " K ,a<comma>b<br>c ");
        Assert.Equal(" K ", t.records[0].key);
        Assert.Equal("a<comma>b<br>c ", t.records[0].value);
    }

    /// <summary>
    /// Empty number cells give zero, and an empty text cell gives an empty string, not null. For a
    /// bool only an empty cell and "0" are false, so even the word "false" gives true. The enum
    /// cell "3" is not converted, so day stays at its zero value, Sunday.
    /// </summary>
    public static TheoryData<string, string, object> Conversions => new()
    {
        { "id", "", 0 },
        { "id", "-42", -42 },
        { "id", " 7 ", 7 },
        { "big", "9000000000", 9000000000L },
        { "big", "", 0L },
        { "f", "1.5", 1.5f },
        { "f", "", 0f },
        { "d", "-0.125", -0.125 },
        { "d", "1e3", 1000.0 },
        { "flag", "", false },
        { "flag", "0", false },
        { "flag", "1", true },
        { "flag", "true", true },
        { "flag", "x", true },
        { "flag", "false", true },
        { "text", "", "" },
        { "day", "3", DayOfWeek.Sunday },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void Cells_convert_by_field_type(string column, string cell, object expected)
    {
        var t = new MixedTable();
        // The leading text cell keeps the line from being blank when the tested cell is empty.
        // When the tested column is text itself, the name occurs twice and the later cell wins, so
        // "row" is replaced.
        t.Import(["text," + column, "row," + cell]);
        var r = t.records[0];
        object? actual = typeof(MixedRecord).GetField(column)!.GetValue(r);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("id", "abc")]
    [InlineData("id", "1.5")]
    [InlineData("id", "99999999999")]
    [InlineData("f", "1.5.2")]
    [InlineData("big", "x")]
    public void A_cell_that_cannot_be_converted_names_table_line_and_column(string column, string cell)
    {
        var t = new MixedTable();
        // Line and column count from 1, and the header and comment lines are counted too: header
        // 1, first 2, comment 3, second 4. Rows before the bad one stay in the table, and the
        // third row is never reached.
        var e = Assert.Throws<MasterDataImportException>(() =>
            t.Import(["text," + column, "first,1", "# comment", "second," + cell, "third,2"]));
        Assert.Equal("MixedTable", e.table);
        Assert.Equal(4, e.line);
        Assert.Equal(2, e.column);
        Assert.Equal(column, e.columnName);
        Assert.Contains("MixedTable line 4, column 2 (" + column + ")", e.Message);
        Assert.Contains(cell, e.Message);
        Assert.Equal("first", Assert.Single(t.records).text);
    }

    [Fact]
    public void A_comma_in_a_number_cell_splits_it_since_there_is_no_quoting()
    {
        var t = new MixedTable();
        // The cells are "row", "1" and "5". The field f takes "1", and "5" lies beyond the header
        // and is dropped.
        t.Import(["text,f", "row,1,5"]);
        Assert.Equal(1f, t.records[0].f);
    }

    [Fact]
    public void An_unknown_column_warns_once_per_line_and_the_rest_imports()
    {
        using var log = new LogCapture();
        // Only the two imported lines warn about the unknown column; the empty line and the
        // comment are skipped before their cells are looked at.
        var t = ImportText("key,nope,value", "A,x,1", "B,y,2", "", "#c");
        Assert.Equal(["1", "2"], t.records.Select(r => r.value));
        Assert.Equal(["field not found : nope", "field not found : nope"], log.At(LogLevel.Warning));
    }

    [Fact]
    public void An_empty_table_text_warns_and_keeps_the_records()
    {
        using var log = new LogCapture();
        var t = ImportText("key", "A");
        // An empty list and null are both treated as no table at all, so the record imported
        // before survives.
        t.Import([]);
        t.Import(null!);
        Assert.Single(t.records);
        Assert.Equal(["csvLines is empty", "csvLines is empty"], log.At(LogLevel.Warning));

        // A header without data lines is a valid empty table, so this import replaces the old
        // records with none.
        t.Import(["key"]);
        Assert.Empty(t.records);
    }

    [Theory]
    [InlineData("a<br><br>b", new[] { "a", "", "b" })]
    [InlineData("", new[] { "" })]
    [InlineData("<br>", new[] { "", "" })]
    [InlineData("a<br", new[] { "a<br" })]
    public void SplitStr_splits_at_the_whole_delimiter_keeping_empty_pieces(string text, string[] pieces)
    {
        Assert.Equal(pieces, new MixedTable().SplitStr("<br>", text));
    }

    [Fact]
    public void Custom_import_claims_its_columns()
    {
        var t = new MixedTable();
        t.Import(["id,lines", "1,one<br>two"]);
        Assert.Equal(["one", "two"], t.records[0].lines);
    }

    /// <summary>
    /// A carriage return followed by a line feed is one line end, not two. A line end at the close
    /// of the text yields a last empty line, which Import later skips as blank.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\nc\rd", new[] { "a", "b", "c", "d" })]
    [InlineData("a\n", new[] { "a", "" })]
    public void Table_texts_split_at_every_kind_of_line_end(string text, string[] lines)
    {
        Assert.Equal(lines, MasterDataSource.SplitLines(text));
    }

    /// <summary>A content folder of its own for the current world, put back afterwards.</summary>
    sealed class ContentFolder : IDisposable
    {
        public readonly string root = Directory.CreateTempSubdirectory("content").FullName;
        public ContentFolder()
        {
            // Write does not create directories, so the MasterData folder must exist before the
            // first table is written.
            Directory.CreateDirectory(Path.Combine(root, "MasterData"));
            ContentLoader.Install(World.Current, root);
        }
        public void Write(string table, string text) => File.WriteAllText(Path.Combine(root, "MasterData", table + ".csv"), text);
        public void Dispose()
        {
            // The usual content path is installed again before the folder is deleted, so the world
            // never points at a missing directory.
            ContentLoader.Install(World.Current, Application.contentPath);
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Repositories_load_tables_from_the_content_resources_and_look_up_the_first_match()
    {
        using var content = new ContentFolder();
        // Id 5 occurs twice to show that GetById returns the earlier row. The comment and the
        // empty lines are not counted, which leaves three records.
        content.Write("MixedTable", "id,text\n#c\n5,five\n6,six\n5,again\n\n");
        var repo = new MixedRepo();
        Assert.Equal("MasterData/MixedTable", repo.DataPath());
        Assert.True(repo.LoadData());
        Assert.Equal(3, repo.All().Count);
        Assert.Equal("five", repo.GetById(5)!.text);
        Assert.Null(repo.GetById(7));
        Assert.Equal(6, repo.GetByKey("six")!.id);
        Assert.Null(repo.GetByKey("SIX"));

        content.Write("TextTable", "key,value\r\nA,1\r\nB,2");
        var texts = new TextRepo();
        Assert.True(texts.LoadData());
        Assert.Equal("A", texts.GetById(0)!.key);
        Assert.Null(texts.GetById(1));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("id,text\n1,ok\nx,bad")]
    public void A_missing_or_broken_table_logs_a_load_error(string? text)
    {
        using var content = new ContentFolder();
        using var log = new LogCapture();
        if (text != null) content.Write("MixedTable", text);
        var repo = new MixedRepo();
        Assert.False(repo.LoadData());
        // A failed load leaves no half-filled table behind, although one row had been read.
        // Lookups then throw instead of answering null, which would look like an unknown id.
        Assert.Null(repo.dataTable);
        var line = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith("Master data load error : MasterData/MixedTable", line);
        if (text != null) Assert.Contains("MixedTable line 3, column 1 (id)", line);
        Assert.Throws<InvalidOperationException>(() => repo.GetById(1));
    }

    [Fact]
    public void A_host_can_supply_prepared_tables_itself()
    {
        using var log = new LogCapture();
        var prepared = new MixedTable();
        prepared.Import(["id", "3"]);
        // The hook gets the resource path and the table type. Returning null means there is no
        // such table, so LoadData of the TextRepo below gives false.
        MasterDataSource.loader = (path, type) => path == "MasterData/MixedTable" && type == typeof(MixedTable) ? prepared : null;
        try
        {
            var repo = new MixedRepo();
            Assert.True(repo.LoadData());
            Assert.Same(prepared, repo.dataTable);
            Assert.False(new TextRepo().LoadData());
        }
        finally
        {
            // The hook is static, so leaving it set would feed the prepared table to later tests.
            MasterDataSource.loader = null;
        }
    }
}
