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

    IEnumerable<(IMasterDataRepo repo, Func<string?> error)> Repos()
    {
        yield return (gameString, () => gameString.loadError);
        yield return (talk, () => talk.loadError);
        yield return (eventSequence, () => eventSequence.loadError);
        yield return (gameSettings, () => gameSettings.loadError);
        yield return (gameSettingsCategory, () => gameSettingsCategory.loadError);
    }

    /// <summary>Loads and preprocesses every table in order. Each failure is logged and the other tables
    /// still load; then, if any failed, throws <see cref="ContentException"/> with the first reason in one
    /// line — a game without its texts or scripts cannot be played, so the start stops there.</summary>
    public void Init()
    {
        _loadErrors.Clear();
        foreach (var (repo, error) in Repos())
        {
            if (!repo.LoadData()) _loadErrors.Add(error() ?? repo.GetType().Name + " did not load");
            repo.PreprocessData();
        }
        if (_loadErrors.Count == 0) return;
        var more = _loadErrors.Count > 1 ? $" (and {_loadErrors.Count - 1} more table(s) failed)" : "";
        throw new ContentException(_loadErrors[0] + more);
    }
}
