using Engine;
using OskaLib;

namespace Mirelo;

/// <summary>Base of the game's repositories: tables live in content/master/ as &lt;TableType&gt;.csv, and a
/// failed load keeps its reason (<see cref="loadError"/>) so that the start can stop with it.</summary>
public abstract class GameMasterRepo<TDataTable, TSchema> : MasterDataRepo<TDataTable, TSchema>
    where TDataTable : MasterDataTable<TSchema>, new()
    where TSchema : class, IMasterDataSchema, new()
{
    /// <summary>Folder of the master tables under the content folder.</summary>
    public const string Folder = "master/";

    /// <summary>Why the last <see cref="LoadData"/> failed, in one line naming the table (and for a bad
    /// cell its line and column); null after a successful load.</summary>
    public string? loadError { get; private set; }

    public override string DataPath() => Folder + typeof(TDataTable).Name;

    public override bool LoadData()
    {
        var path = DataPath();
        var table = typeof(TDataTable).Name;
        try
        {
            dataTable = MasterDataSource.Load<TDataTable, TSchema>(path);
            loadError = dataTable == null ? $"master table {table}: {path}.csv is missing" : null;
        }
        catch (Exception e)
        {
            dataTable = null;
            loadError = Describe(table, path, e);
        }
        if (loadError != null) Log.Error("Master data load error : " + path + " (" + loadError + ")");
        return loadError == null;
    }

    static string Describe(string table, string path, Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is MasterDataImportException mi)
                return $"master table {table} ({path}.csv) line {mi.line}, column {mi.column} ({mi.columnName}): {mi.InnerException?.Message ?? Reason(mi)}";
        return $"master table {table} ({path}.csv): {e.Message.Split('\n')[0]}";
    }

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

public sealed class GameSettingsCategoryRepo : GameMasterRepo<GameSettingsCategoryDataTable, GameSettingsCategoryMaster>;
