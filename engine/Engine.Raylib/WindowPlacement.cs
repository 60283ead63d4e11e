using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Raylib;

/// <summary>Where the window was when the program last ended: its windowed size and position and
/// whether it was full screen. Kept in a small file of the data directory, apart from the saves.</summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>Of a window placed at a remembered position, at least this much must lie on a screen.</summary>
    public const int MinVisibleWidth = 120, MinVisibleHeight = 40;

    public int width { get; set; } = 1600;
    public int height { get; set; } = 900;
    /// <summary>Top-left corner on the desktop; null lets the window open centred.</summary>
    public int? x { get; set; }
    public int? y { get; set; }
    public bool fullscreen { get; set; }

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>The remembered placement, or null when none was kept or the file cannot be used (logged).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), s_json);
            if (p == null || p.width < 1 || p.height < 1) throw new JsonException("no window size");
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: not used ({e.Message.Split('\n')[0]}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Writes the file (replaced whole, so an interrupted write leaves the previous one); a failure is logged.</summary>
    public void Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, s_json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: the window's placement was not kept ({e.Message})");
        }
    }

    /// <summary>True when enough of a window at (<paramref name="left"/>, <paramref name="top"/>) of the given
    /// size lies on one of <paramref name="screens"/> (each x, y, width, height on the desktop) to be grabbed.</summary>
    public static bool IsOnAnyScreen(int left, int top, int w, int h, IEnumerable<(int x, int y, int width, int height)> screens)
    {
        foreach (var s in screens)
        {
            int visibleW = Math.Min(left + w, s.x + s.width) - Math.Max(left, s.x);
            int visibleH = Math.Min(top + h, s.y + s.height) - Math.Max(top, s.y);
            if (visibleW >= Math.Min(MinVisibleWidth, w) && visibleH >= Math.Min(MinVisibleHeight, h)) return true;
        }
        return false;
    }
}
