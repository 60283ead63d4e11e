using Engine;
using OskaLib;

namespace Mirelo;

/// <summary>The five master tables, loaded once at start-up and read-only afterwards (<c>Game.master</c>).</summary>
public sealed class MasterDataStore
{
    public readonly StringRepo gameString = new();
    public readonly TalkRepo talk = new();
    public readonly EventSequenceRepo eventSequence = new();
    public readonly GameSettingsRepo gameSettings = new();
    public readonly GameSettingsCategoryRepo gameSettingsCategory = new();

    /// <summary>The reasons of the tables that failed in the last <see cref="Init"/>, in load order.</summary>
    public IReadOnlyList<string> loadErrors => _loadErrors;
    readonly List<string> _loadErrors = new();

    IEnumerable<(IMasterDataRepo repo, Func<string?> error, Func<int> count, string file)> Repos()
    {
        yield return (gameString, () => gameString.loadError, () => gameString.RecordCount, StringRepo.FileName);
        yield return (talk, () => talk.loadError, () => talk.RecordCount, TalkRepo.FileName);
        yield return (eventSequence, () => eventSequence.loadError, () => eventSequence.RecordCount, EventSequenceRepo.FileName);
        yield return (gameSettings, () => gameSettings.loadError, () => gameSettings.RecordCount, GameSettingsRepo.FileName);
        yield return (gameSettingsCategory, () => gameSettingsCategory.loadError, () => gameSettingsCategory.RecordCount, GameSettingsCategoryRepo.FileName);
    }

    /// <summary>Loads and preprocesses every table in order. Each failure is logged and the other tables
    /// still load; then, if any failed, throws <see cref="ContentException"/> with the first reason in one
    /// line — a game without its texts or scripts cannot be played, so the start stops there. With
    /// <paramref name="requireRecords"/> (the game's start) a table with no record below its header fails too.</summary>
    public void Init(bool requireRecords = false)
    {
        _loadErrors.Clear();
        foreach (var (repo, error, count, file) in Repos())
        {
            if (!repo.LoadData()) _loadErrors.Add(error() ?? repo.GetType().Name + " did not load");
            else if (requireRecords && count() == 0) _loadErrors.Add($"master table {Path.GetFileNameWithoutExtension(file)} ({file}) line 2: no record below the header");
            repo.PreprocessData();
        }
        if (_loadErrors.Count == 0) return;
        var more = _loadErrors.Count > 1 ? $" (and {_loadErrors.Count - 1} more table(s) failed)" : "";
        throw new ContentException(_loadErrors[0] + more);
    }
}
