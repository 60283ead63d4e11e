using System.Text;

namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The engine log: stderr and a log file in the data directory, plus any sinks the host adds.</summary>
public static class Log
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;
    static readonly List<Action<LogLevel, string>> s_sinks = new();
    static readonly HashSet<string> s_once = new();

    public static LogLevel minimumLevel { get; set; } = LogLevel.Info;
    /// <summary>Whether lines also go to stderr (off in tests, which capture through sinks).</summary>
    public static bool toConsole { get; set; } = true;
    /// <summary>Strips &lt;color&gt; markup from console lines (the log file keeps it).</summary>
    public static Func<string, string>? consoleFilter { get; set; }

    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) { s_file = null; Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}"); }
        }
    }

    public static void CloseFile() { lock (s_lock) { s_file?.Dispose(); s_file = null; } }

    public static void AddSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Remove(sink); }
    public static void ResetOnce() { lock (s_lock) s_once.Clear(); }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a warning only the first time this exact text is seen in the run.</summary>
    public static void WarningOnce(string message)
    {
        lock (s_lock) if (!s_once.Add(message)) return;
        Write(LogLevel.Warning, message);
    }

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        if (level < minimumLevel) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (s_lock)
        {
            s_file?.WriteLine($"[{tag}] {message}");
            if (toConsole)
            {
                var text = consoleFilter?.Invoke(message) ?? message;
                Console.Error.WriteLine($"[{tag}] {text}");
            }
            foreach (var s in s_sinks) s(level, message);
        }
    }
}
