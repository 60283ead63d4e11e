using Engine;

namespace OskaLib;

public interface IMasterDataRepo
{
    bool LoadData();
    void PreprocessData();
}

/// <summary>Where repositories find their prepared tables: by default the engine's built-in resources,
/// where a table at "MasterData/Name" is the text <c>MasterData/Name.csv</c> under the content folder,
/// imported when first loaded and kept. A host with another store of prepared tables sets <see cref="loader"/>.</summary>
public static class MasterDataSource
{
    /// <summary>When set, gives the prepared table for a path and table type (or null) instead of the resources.</summary>
    public static Func<string, Type, object?>? loader { get; set; }

    static readonly HashSet<Type> s_registered = new();

    public static TTable? Load<TTable, TSchema>(string path)
        where TTable : MasterDataTable<TSchema>, new() where TSchema : new()
    {
        if (loader != null) return loader(path, typeof(TTable)) as TTable;
        lock (s_registered)
        {
            if (s_registered.Add(typeof(TTable)))
                Assets.RegisterLoader(ImportFile<TTable, TSchema>, extension: ".csv");
        }
        return Resources.Load<TTable>(path);
    }

    static TTable ImportFile<TTable, TSchema>(string file)
        where TTable : MasterDataTable<TSchema>, new() where TSchema : new()
    {
        var table = new TTable();
        table.Import(SplitLines(File.ReadAllText(file)));
        return table;
    }

    /// <summary>Splits a table text into lines at "\r\n", "\n" or "\r".</summary>
    public static List<string> SplitLines(string text) => [.. text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None)];
}

/// <summary>Loads one prepared table and answers look-ups by id or key (first match in table order).
/// Games build dictionaries in <see cref="PreprocessData"/> for look-ups they need often.</summary>
public class MasterDataRepo<TDataTable, TSchema> : IMasterDataRepo
    where TDataTable : MasterDataTable<TSchema>, new()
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
        try { asset = MasterDataSource.Load<TDataTable, TSchema>(path); }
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
