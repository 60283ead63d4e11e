using Engine;
using OskaLib;

namespace Mirelo;

/// <summary>Base of the game's repositories. A table's path is "MasterData/" + its type's name; its file is
/// content/master/&lt;TableType&gt;.csv. The file is read strictly: text that is not UTF-8, an empty file and a
/// header column that is a misspelling of a field the header lacks are faults, not warnings. A failed
/// load keeps its reason (<see cref="loadError"/>) so that the start can stop with it.</summary>
public abstract class GameMasterRepo<TDataTable, TSchema> : MasterDataRepo<TDataTable, TSchema>
    where TDataTable : MasterDataTable<TSchema>, new()
    where TSchema : class, IMasterDataSchema, new()
{
    /// <summary>Folder of the master tables under the content folder.</summary>
    public const string Folder = "master/";
    /// <summary>Longest stretch of a cell a message quotes.</summary>
    const int QuoteLength = 80;

    /// <summary>Why the last <see cref="LoadData"/> failed, in one line naming the file (and for a bad
    /// cell its line and column); null after a successful load.</summary>
    public string? loadError { get; private set; }

    /// <summary>The table's file under the content folder.</summary>
    public static string FileName => Folder + typeof(TDataTable).Name + ".csv";

    public override bool LoadData()
    {
        var table = typeof(TDataTable).Name;
        try
        {
            dataTable = MasterDataSource.loader != null
                ? MasterDataSource.Load<TDataTable, TSchema>(DataPath())
                : ReadFile(Path.Combine(ContentLoader.current.root, FileName));
            loadError = dataTable == null ? $"master table {table}: {FileName} is missing" : null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            dataTable = null;
            loadError = Describe(table, e);
        }
        if (loadError != null) Log.Error("Master data load error : " + DataPath() + " (" + loadError + ")");
        return loadError == null;
    }

    /// <summary>The records, or none when the table did not load.</summary>
    public int RecordCount => dataTable?.records.Count ?? 0;

    static TDataTable? ReadFile(string file)
    {
        if (!File.Exists(file)) return null;
        var text = MasterTableText.Decode(File.ReadAllBytes(file));
        var lines = MasterDataSource.SplitLines(text);
        if (lines.All(l => l.Length == 0)) throw new FormatException("line 1: the file is empty (line 1 names the columns)");
        MasterTableText.CheckHeader(lines[0], typeof(TSchema));
        var t = new TDataTable();
        t.Import(lines);
        return t;
    }

    static string Describe(string table, Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is MasterDataImportException mi)
                return $"master table {table} ({FileName}) line {mi.line}, column {mi.column} ({mi.columnName}): {Cut(mi.InnerException?.Message ?? Reason(mi))}";
        return $"master table {table} ({FileName}): {Cut(e.Message.Split('\n')[0])}";
    }

    static string Cut(string s) => s.Length <= QuoteLength * 2 ? s : s[..(QuoteLength * 2)] + "…";

    // The import exception's own text repeats the place; keep only what follows it.
    static string Reason(MasterDataImportException mi)
    {
        var m = mi.Message;
        int at = m.IndexOf("): ", StringComparison.Ordinal);
        return at < 0 ? m : m[(at + 3)..];
    }

    /// <summary>The records, or none when the table did not load.</summary>
    protected IReadOnlyList<TSchema> LoadedRecords => dataTable?.records ?? [];

    /// <summary>Groups the records by <see cref="MasterGrouping.ByRunningKey"/>.</summary>
    protected Dictionary<string, List<TSchema>> GroupByRunningKey(Func<TSchema, string?> keyOf) => MasterGrouping.ByRunningKey(LoadedRecords, keyOf);
}

/// <summary>The strict parts of reading a table file.</summary>
static class MasterTableText
{
    static readonly System.Text.UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text (without a byte-order mark); a byte that is not UTF-8 names its line.</summary>
    public static string Decode(byte[] bytes)
    {
        if (ContentText.FirstBadLine(bytes) is > 0 and var bad) throw new FormatException(ContentText.NotUtf8(bad));
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return s_utf8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>A header column that is no field of the record but close to one the header lacks is a
    /// renamed column: its cells would be dropped and the field left empty without a word. (A column far
    /// from every field is a designer's note and only warned about by the import.)</summary>
    public static void CheckHeader(string header, Type schema)
    {
        var names = header.Split(',').Where(n => n.Length > 0).ToList();
        var fields = schema.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name).ToList();
        var absent = fields.Where(f => !names.Contains(f)).ToList();
        foreach (var n in names)
        {
            if (fields.Contains(n)) continue;
            var close = Suggest.Closest(n, absent);
            if (close != null) throw new FormatException($"line 1: unknown column '{n}' (did you mean '{close}'?)");
        }
    }
}

public static class MasterGrouping
{
    /// <summary>Talks and sequences: each record goes under the key of the last keyed record above it
    /// (records before the first keyed one under the empty key; a key seen again appends to its list).</summary>
    public static Dictionary<string, List<T>> ByRunningKey<T>(IEnumerable<T> records, Func<T, string?> keyOf)
    {
        var map = new Dictionary<string, List<T>>(StringComparer.Ordinal);
        var current = "";
        foreach (var r in records)
        {
            var k = keyOf(r);
            if (!string.IsNullOrEmpty(k)) current = k;
            if (!map.TryGetValue(current, out var list)) map[current] = list = new List<T>();
            list.Add(r);
        }
        return map;
    }
}

public sealed class StringRepo : GameMasterRepo<StringDataTable, StringMaster>
{
    Dictionary<string, StringMaster> _byKey = new(StringComparer.Ordinal);

    public override void PreprocessData()
    {
        _byKey = new Dictionary<string, StringMaster>(StringComparer.Ordinal);
        foreach (var r in LoadedRecords)
            if (r.key != null) _byKey.TryAdd(r.key, r);
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or null when the table has no such key.</summary>
    public string? GetStringByKey(string key) => _byKey.TryGetValue(key, out var r) ? r.GetValue() : null;

    public override StringMaster? GetByKey(string key) => _byKey.TryGetValue(key, out var r) ? r : null;
}

public sealed class TalkRepo : GameMasterRepo<TalkDataTable, TalkMaster>
{
    Dictionary<string, List<TalkMaster>> _talks = new(StringComparer.Ordinal);

    public override void PreprocessData() => _talks = GroupByRunningKey(r => r.key);

    /// <summary>The lines of a talk in table order, or null when there is no such talk.</summary>
    public IReadOnlyList<TalkMaster>? GetListByKey(string key) => _talks.TryGetValue(key, out var l) ? l : null;
}

public sealed class EventSequenceRepo : GameMasterRepo<EventSequenceDataTable, EventSequenceMaster>
{
    Dictionary<string, List<EventSequenceMaster>> _sequences = new(StringComparer.Ordinal);

    public override void PreprocessData() => _sequences = GroupByRunningKey(r => r.key);

    /// <summary>The commands of a sequence in table order, or null when there is no such sequence.</summary>
    public IReadOnlyList<EventSequenceMaster>? GetListByKey(string key) => _sequences.TryGetValue(key, out var l) ? l : null;
}

public sealed class GameSettingsRepo : GameMasterRepo<GameSettingsDataTable, GameSettingsMaster>
{
    /// <summary>A new list of the options of one category, in table order.</summary>
    public List<GameSettingsMaster> GetByCategoryId(int categoryId) =>
        LoadedRecords.Where(r => r.categoryId == categoryId).ToList();
}

public sealed class GameSettingsCategoryRepo : GameMasterRepo<GameSettingsCategoryDataTable, GameSettingsCategoryMaster>
{
    /// <summary>The categories in table order (the settings screen's tabs).</summary>
    public IReadOnlyList<GameSettingsCategoryMaster> all => LoadedRecords;
}
