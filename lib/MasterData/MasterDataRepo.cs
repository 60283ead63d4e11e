using Engine;

namespace OskaLib;

public interface IMasterDataRepo
{
    bool LoadData();
    void PreprocessData();
}

/// <summary>Where repositories find their prepared tables. By default a table at "MasterData/Name" is
/// the text file <c>{directory}/Name.csv</c>, imported when it is loaded; a host with another store
/// of prepared tables sets <see cref="loader"/>.</summary>
public static class MasterDataSource
{
    /// <summary>The directory of the table texts; defaults to "master" in the engine's content folder.</summary>
    public static string? directory { get; set; }

    /// <summary>Gives the prepared table for a path and table type, or null when there is none.</summary>
    public static Func<string, Type, object?> loader { get; set; } = LoadText;

    public static object? Load(string path, Type tableType) => loader(path, tableType);

    static object? LoadText(string path, Type tableType)
    {
        var dir = directory ?? Path.Combine(Application.contentPath, "master");
        var file = Path.Combine(dir, Path.GetFileName(path) + ".csv");
        if (!File.Exists(file)) return null;
        var table = Activator.CreateInstance(tableType);
        var import = tableType.GetMethod("Import", [typeof(List<string>)]);
        if (table == null || import == null) return null;
        var lines = SplitLines(File.ReadAllText(file));
        try { import.Invoke(table, [lines]); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
        return table;
    }

    /// <summary>Splits a table text into lines at "\r\n", "\n" or "\r".</summary>
    public static List<string> SplitLines(string text) => [.. text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None)];
}

/// <summary>Loads one prepared table and answers look-ups by id or key (first match in table order).
/// Games build dictionaries in <see cref="PreprocessData"/> for look-ups they need often.</summary>
public class MasterDataRepo<TDataTable, TSchema> : IMasterDataRepo
    where TDataTable : MasterDataTable<TSchema>
    where TSchema : class, IMasterDataSchema, new()
{
    /// <summary>The loaded table; null until <see cref="LoadData"/> succeeds.</summary>
    public TDataTable? dataTable { get; protected set; }

    /// <summary>"MasterData/" + the table type's simple name.</summary>
    public virtual string DataPath() => "MasterData/" + typeof(TDataTable).Name;

    public virtual bool LoadData()
    {
        var path = DataPath();
        object? asset;
        try { asset = MasterDataSource.Load(path, typeof(TDataTable)); }
        catch (Exception e)
        {
            dataTable = null;
            Log.Error("Master data load error : " + path + " (" + e.Message + ")");
            return false;
        }
        dataTable = asset as TDataTable;
        if (dataTable != null) return true;
        Log.Error("Master data load error : " + path);
        return false;
    }

    public virtual void PreprocessData() { }

    /// <summary>The records in table order.</summary>
    public IReadOnlyList<TSchema> All() => Table.records;

    public virtual TSchema? GetById(int id)
    {
        foreach (var r in Table.records) if (r.PrimaryId == id) return r;
        return null;
    }

    public virtual TSchema? GetByKey(string key)
    {
        foreach (var r in Table.records) if (string.Equals(r.PrimaryKey, key, StringComparison.Ordinal)) return r;
        return null;
    }

    TDataTable Table => dataTable ?? throw new InvalidOperationException($"{GetType().Name}: the table {DataPath()} is not loaded");
}
