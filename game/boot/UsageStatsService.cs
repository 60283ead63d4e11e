using System.Globalization;
using System.Text;
using Engine;

namespace Mirelo;

/// <summary>Usage statistics: each event is one line ("2025-01-31T12:00:00Z boot") appended to
/// <see cref="FileName"/> in the data directory. Writes run in the background, one after another in
/// the order logged; a failed write is logged and the game carries on.</summary>
public sealed class UsageStatsService
{
    public const string FileName = "usage-stats.log";

    Task _pending = Task.CompletedTask;

    public string filePath { get; private set; } = "";

    public Task Init()
    {
        filePath = Path.Combine(Application.persistentDataPath, FileName);
        return Task.CompletedTask;
    }

    public void LogEvent(string eventName)
    {
        if (string.IsNullOrWhiteSpace(eventName) || filePath.Length == 0) return;
        var line = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture) + " " + eventName.Trim() + "\n";
        var path = filePath;
        var previous = _pending;
        _pending = Append(previous, path, line);
        PendingWork.Track(_pending, "writing usage stats");
    }

    /// <summary>Completes when every event logged so far is written (tests, shutdown).</summary>
    public Task Flush() => _pending;

    static async Task Append(Task previous, string path, string line)
    {
        await previous.OnAnyThread();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await File.AppendAllTextAsync(path, line, Encoding.UTF8).OnAnyThread();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"usage stats: cannot write {path}: {e.Message}");
        }
    }
}
