/*
 * Gives data tests an isolated set of content, save folder and game stores, plus a short way to
 * parse table lines without files. DataWorld swaps process-wide state in its constructor, so two
 * of them must not be alive at the same time. The usual order is Temp(), WriteTables(), then
 * Game.master.Init() in the test, and Dispose at the end. Tables goes round all of this: it feeds
 * lines straight to a new table object and returns its records.
 */
using Engine;
using Mirelo;
using OskaLib;

namespace Game.Tests;

/// <summary>A fresh world whose content folder is either the repository's or a temporary one with
/// master tables written by the test; the game's stores are fresh and put back afterwards.</summary>
sealed class DataWorld : IDisposable
{
    /// <summary>
    /// Null when the world uses the repository's content. Dispose deletes only this folder and the
    /// data folder, so the repository's content is left in place.
    /// </summary>
    readonly string? _tempRoot;
    readonly string _dataDir = Directory.CreateTempSubdirectory("mirelo-data").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it.
    /// </summary>
    readonly string _oldDataPath = Application.persistentDataPath;

    public string contentRoot { get; }

    DataWorld(string? contentRoot)
    {
        // The world must exist first, because the content loader is installed on World.Current
        // below.
        World.Create(new SimulatedClock());
        if (contentRoot == null)
        {
            _tempRoot = Directory.CreateTempSubdirectory("mirelo-content").FullName;
            // WriteTable needs this subfolder, since File.WriteAllText does not create missing
            // directories.
            Directory.CreateDirectory(Path.Combine(_tempRoot, "master"));
            contentRoot = _tempRoot;
        }
        this.contentRoot = contentRoot;
        ContentLoader.Install(World.Current, contentRoot);
        Application.persistentDataPath = _dataDir;
        MasterDataSource.loader = null;
        Mirelo.Game.master = new MasterDataStore();
        Mirelo.Game.store = new UserDataStore();
        Mirelo.Game.globalStore = new GlobalUserDataStore();
    }

    /// <summary>The repository's content folder.</summary>
    public static DataWorld Repo() => new(Engine.Testing.HeadlessHost.RepoContentPath());

    /// <summary>An empty temporary content folder.</summary>
    public static DataWorld Temp() => new(null);

    /// <summary>
    /// Replaces the whole file. On a Repo() world this would overwrite the repository's own table,
    /// so call it on Temp() worlds.
    /// </summary>
    public void WriteTable(string table, string text) =>
        File.WriteAllText(Path.Combine(contentRoot, "master", table + ".csv"), text);

    /// <summary>Writes the five tables, each given text or a header-only table.</summary>
    public void WriteTables(string? strings = null, string? talks = null, string? sequences = null, string? settings = null, string? categories = null)
    {
        // File names come from the table types through nameof, so renaming a type renames its file
        // here too. Tables the test leaves out still get a header, so all five files exist when
        // the store loads.
        WriteTable(nameof(StringDataTable), strings ?? "key,value,value_en\n");
        WriteTable(nameof(TalkDataTable), talks ?? "key,speaker,message,speaker_en,message_en\n");
        WriteTable(nameof(EventSequenceDataTable), sequences ?? "key,command,floatArg1,floatArg2,floatArg3,intArg1,stringArg1\n");
        WriteTable(nameof(GameSettingsDataTable), settings ?? "key,categoryId,titleText\n");
        WriteTable(nameof(GameSettingsCategoryDataTable), categories ?? "id,categoryText,categoryText_en\n");
    }

    /// <summary>
    /// Writes to the current store, so set it after the DataWorld is created; the constructor puts
    /// in a new store.
    /// </summary>
    public static int language { set => Mirelo.Game.store.gameSettingsData.language = value; }

    public void Dispose()
    {
        Application.persistentDataPath = _oldDataPath;
        ContentLoader.Install(World.Current, Application.contentPath);
        // A file still held open raises IOException, which is ignored so that clean-up cannot fail
        // a test that passed.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        if (_tempRoot != null) try { Directory.Delete(_tempRoot, true); } catch (IOException) { }
    }
}

static class Tables
{
    static IReadOnlyList<TSchema> Import<TTable, TSchema>(string[] lines)
        where TTable : MasterDataTable<TSchema>, new() where TSchema : new()
    {
        var table = new TTable();
        table.Import(lines.ToList());
        return table.records;
    }

    public static IReadOnlyList<StringMaster> Strings(params string[] lines) => Import<StringDataTable, StringMaster>(lines);
    public static IReadOnlyList<TalkMaster> Talks(params string[] lines) => Import<TalkDataTable, TalkMaster>(lines);
    public static IReadOnlyList<EventSequenceMaster> Sequences(params string[] lines) => Import<EventSequenceDataTable, EventSequenceMaster>(lines);
    public static IReadOnlyList<GameSettingsMaster> Settings(params string[] lines) => Import<GameSettingsDataTable, GameSettingsMaster>(lines);
}
