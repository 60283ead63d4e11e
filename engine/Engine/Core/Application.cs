using System.Numerics;

namespace Engine;

public enum SystemLanguage { English, Japanese, Unknown }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Headless }

/// <summary>What the program knows of its host: data directory, language, platform, frame pacing.</summary>
public static class Application
{
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "engine-data");
    public static SystemLanguage systemLanguage { get; set; } = LanguageFromLocale(Environment.GetEnvironmentVariable("LANG"));
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static bool isDesktop => platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;
    public static bool isHeadless { get; set; }
    public static bool isPlaying { get; internal set; }
    /// <summary>Frames per second the loop aims for; -1 means no limit beyond vertical sync.</summary>
    public static int targetFrameRate { get; set; } = 60;
    /// <summary>Folder of the shipped content (scenes, prefabs, tables, shaders, sounds).</summary>
    public static string contentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public static string version => "1.0.0";
    /// <summary>Set by <see cref="Quit"/>; the host ends the loop with this code.</summary>
    public static int? quitRequested { get; private set; }
    /// <summary>Exit code of a run stopped by <see cref="Fail"/>: content that cannot be used, or a scene
    /// flow that could not recover.</summary>
    public const int ExitContent = 3;
    /// <summary>What stopped the run through <see cref="Fail"/> (the first failure), or null.</summary>
    public static string? failure { get; private set; }

    public static void Quit(int exitCode = 0) => quitRequested ??= exitCode;

    /// <summary>The one way code below the program stops the run for a fault it cannot go on with. The
    /// message goes to the log (the terminal gets nothing here); the host ends the loop and the program
    /// prints the message's first line and exits with <see cref="ExitContent"/>.</summary>
    public static void Fail(string message)
    {
        if (failure != null) return;
        failure = message;
        bool console = Log.toConsole;
        Log.toConsole = false;
        try { Log.Error(message); }
        finally { Log.toConsole = console; }
        Quit(ExitContent);
    }

    internal static void ClearQuit()
    {
        quitRequested = null;
        failure = null;
    }

    /// <summary>Where a program keeps its saves by default: the directory named by the environment variable
    /// <paramref name="overrideVariable"/> when set, else $XDG_DATA_HOME/<paramref name="folder"/>, else
    /// ~/.local/share/<paramref name="folder"/>. The program names both; the engine knows no game.</summary>
    public static string DefaultDataPath(string folder, string? overrideVariable = null)
    {
        var env = overrideVariable != null ? Environment.GetEnvironmentVariable(overrideVariable) : null;
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, folder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", folder);
    }

    /// <summary>Where a program keeps what it can make again (rendered sounds): the directory named by
    /// <paramref name="overrideVariable"/> when set, else the platform's per-user cache directory with
    /// <paramref name="folder"/> under it ($XDG_CACHE_HOME or ~/.cache on Linux, ~/Library/Caches on macOS,
    /// the local application data folder on Windows).</summary>
    public static string DefaultCachePath(string folder, string? overrideVariable = null)
    {
        var env = overrideVariable != null ? Environment.GetEnvironmentVariable(overrideVariable) : null;
        if (!string.IsNullOrEmpty(env)) return env;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), folder, "cache");
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", folder);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, folder);
        return Path.Combine(home, ".cache", folder);
    }

    public static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return SystemLanguage.English;
        var l = locale.ToLowerInvariant();
        if (l.StartsWith("ja")) return SystemLanguage.Japanese;
        return SystemLanguage.English;
    }
}

/// <summary>The window's drawable area in pixels, its DPI and the safe area (the whole screen on desktop).</summary>
public static class Screen
{
    public static int width { get; set; } = 1600;
    public static int height { get; set; } = 900;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>The window opened as the player left it in the last run (size, place, full screen); a game
    /// that sizes its window at start leaves it alone then.</summary>
    public static bool placementRestored { get; set; }
    static Rect? s_safe;
    public static Rect safeArea { get => s_safe ?? new Rect(0, 0, width, height); set => s_safe = value; }
    /// <summary>Raised by the backend when the player resizes the window or asks for a new size.</summary>
    public static event Action<int, int, bool>? resolutionRequested;

    public static void SetResolution(int w, int h, bool fullscreen)
    {
        resolutionRequested?.Invoke(w, h, fullscreen);
        if (resolutionRequested == null) { width = w; height = h; fullScreen = fullscreen; }
    }

    internal static void Reset() { width = 1600; height = 900; dpi = 96f; fullScreen = false; placementRestored = false; s_safe = null; resolutionRequested = null; }
}

/// <summary>A rectangle with its origin at the lower-left in screen space (x, y, width, height).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>Seeded random numbers; the headless host seeds it so runs repeat.</summary>
public static class Rand
{
    static System.Random s_rng = new(1);
    public static int seed { get; private set; } = 1;
    public static void InitState(int newSeed) { seed = newSeed; s_rng = new System.Random(newSeed); }
    /// <summary>Uniform in [0, 1).</summary>
    public static float value => (float)s_rng.NextDouble();
    /// <summary>Uniform integer in [min, max); max is exclusive as in the usual game convention.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : s_rng.Next(minInclusive, maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_rng.NextDouble() * (max - min);
    public static Vector2 insideUnitCircle { get { var a = value * MathF.Tau; var r = MathF.Sqrt(value); return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r); } }
    public static Vector3 onUnitSphere { get { float z = Range(-1f, 1f), a = value * MathF.Tau, r = MathF.Sqrt(1 - z * z); return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z); } }
}
