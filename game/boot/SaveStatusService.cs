using Engine;
using OskaLib;

namespace Mirelo;

/// <summary>Whether progress can be saved. Saving is known to fail when the data directory cannot be
/// written at start or a record's last write failed; the player is then told once per run, on screen in
/// both languages, where saves go (<see cref="SaveFailureNotice"/>), and the "saving" notice is no longer
/// shown as if all went well. A later successful write of every failed record clears the state.</summary>
public sealed class SaveStatusService
{
    readonly HashSet<IOskaStorageData> _failedRecords = new();
    string? _directoryProblem;
    // Told once per run: a restart rebuilds the services but not the player's memory of the notice.
    static World? s_toldIn;

    /// <summary>True while saving is known to fail.</summary>
    public bool isFailing => _failedRecords.Count > 0 || _directoryProblem != null;

    /// <summary>The notice shown this run, while it is on screen.</summary>
    public SaveFailureNotice? notice { get; private set; }

    public void Watch(OskaStorage storage) => storage.saveCompleted += OnSaveCompleted;

    /// <summary>At start-up: a data directory that cannot be written is reported before any save point.</summary>
    public void CheckDataDirectory()
    {
        _directoryProblem = OskaStorage.DirectoryProblem(Application.persistentDataPath);
        if (_directoryProblem == null) return;
        Log.Warning($"progress cannot be saved: {_directoryProblem}");
        TellPlayer();
    }

    void OnSaveCompleted(IOskaStorageData data, Exception? error)
    {
        if (error == null)
        {
            _failedRecords.Remove(data);
            _directoryProblem = null;
            return;
        }
        _failedRecords.Add(data);
        TellPlayer();
    }

    /// <summary>Shows the notice unless it was shown already this run.</summary>
    public void TellPlayer()
    {
        var world = World.Current;
        if (ReferenceEquals(s_toldIn, world)) return;
        s_toldIn = world;
        // Both languages: this may come before the player has chosen one. Theirs comes first.
        var record = Game.master?.gameString.GetByKey(TextKeys.SAVE_FAILED);
        var dir = Application.persistentDataPath;
        string ja = Format(record?.value, dir), en = Format(record?.value_en, dir);
        notice = GameString.isEnglish ? SaveFailureNotice.Show(en, ja) : SaveFailureNotice.Show(ja, en);
    }

    static string Format(string? text, string dir) =>
        string.IsNullOrEmpty(text) ? dir : text.Replace("{0}", dir, StringComparison.Ordinal);
}
