using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace OskaFramework;

/// <summary>Coloured, tagged development lines in the engine log. The tag on the line after the
/// message tells the level at a glance; the framework's own lines carry the OSKA_FW tags. The colour
/// markup stays in the log file; <see cref="InstallConsoleFilter"/> strips it on a terminal.</summary>
public static partial class OskaLog
{
    public const string COLOR_FW = "22cccc";
    public const string COLOR_FW_WARN = "ff33ff";
    public const string COLOR_FW_ERROR = "d23225";
    public const string COLOR_VERBOSE = "8f8f8f";
    public const string COLOR_DEFAULT = "cccccc";
    public const string COLOR_SUCCESS = "33ee00";
    public const string COLOR_FAIL = "22aaff";
    public const string COLOR_NOTICE = "eeee33";
    public const string COLOR_WARN = "ff9900";
    public const string COLOR_ERROR = "ff3322";

    const string Format = "<color=#{0}>{1}</color>\n";

    public static void FW(object? message, EngineObject? context = null, string color = COLOR_FW) => Write(LogLevel.Info, message, context, color, "[OSKA_FW]");
    /// <summary>Goes to the information channel, like the other framework traces.</summary>
    public static void FW_Warn(object? message, EngineObject? context = null, string color = COLOR_FW_WARN) => Write(LogLevel.Info, message, context, color, "[OSKA_FW_WARN]");
    public static void FW_Error(object? message, EngineObject? context = null, string color = COLOR_FW_ERROR) => Write(LogLevel.Error, message, context, color, "[OSKA_FW_ERROR]");
    public static void Verb(object? message, EngineObject? context = null, string color = COLOR_VERBOSE) => Write(LogLevel.Info, message, context, color, "[@]");
    public static void Info(object? message, EngineObject? context = null, string color = COLOR_DEFAULT) => Write(LogLevel.Info, message, context, color, "[@@]");
    public static void Success(object? message, EngineObject? context = null, string color = COLOR_SUCCESS) => Write(LogLevel.Info, message, context, color, "[@@@]");
    public static void Fail(object? message, EngineObject? context = null, string color = COLOR_FAIL) => Write(LogLevel.Info, message, context, color, "[@@@]");
    public static void Notice(object? message, EngineObject? context = null, string color = COLOR_NOTICE) => Write(LogLevel.Info, message, context, color, "[@@@@]");
    public static void Warn(object? message, EngineObject? context = null, string color = COLOR_WARN) => Write(LogLevel.Warning, message, context, color, "[@@@@@]");
    public static void Error(object? message, EngineObject? context = null, string color = COLOR_ERROR) => Write(LogLevel.Error, message, context, color, "[@@@@@@]");

    /// <summary>One line "[i] : element" per element, in one coloured block.</summary>
    public static void DumpList<T>(IEnumerable<T> list, EngineObject? context = null, string color = COLOR_VERBOSE)
    {
        var sb = new StringBuilder();
        int i = 0;
        foreach (var item in list) sb.Append('[').Append(i++).Append("] : ").Append(item).Append('\n');
        Dump(sb, context, color);
    }

    /// <summary>One line "key : value" per entry, in the dictionary's order.</summary>
    public static void DumpDictionary<K, V>(IEnumerable<KeyValuePair<K, V>> dictionary, EngineObject? context = null, string color = COLOR_VERBOSE)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in dictionary) sb.Append(k).Append(" : ").Append(v).Append('\n');
        Dump(sb, context, color);
    }

    /// <summary>Kept for callers of the console's clear button; the engine log is append-only.</summary>
    public static void Clear() { }

    static void Dump(StringBuilder lines, EngineObject? context, string color) =>
        Emit(LogLevel.Info, "<color=#" + color + ">" + lines + "</color>\n[@@@@@@]", context);

    static void Write(LogLevel level, object? message, EngineObject? context, string color, string tag) =>
        Emit(level, string.Format(Format, color, message) + tag, context);

    // The engine log has no clickable console; the object's path stands in for the selection link.
    static void Emit(LogLevel level, string text, EngineObject? context)
    {
        if (context is not null) text += " (" + PathOf(context) + ")";
        Log.Write(level, text);
    }

    static string PathOf(EngineObject o) => o switch
    {
        GameObject go => go.path,
        Component c when c.isDestroyed => c.GetType().Name,
        Component c => c.gameObject.path + ":" + c.GetType().Name,
        _ => o.name,
    };

    [GeneratedRegex("</?color(=[^>]*)?>", RegexOptions.CultureInvariant)]
    private static partial Regex ColorMarkup();

    /// <summary>The text without &lt;color&gt; markup, for places that show plain text.</summary>
    public static string StripMarkup(string text) => text.Contains("color", StringComparison.Ordinal) ? ColorMarkup().Replace(text, "") : text;

    /// <summary>Strips colour markup from the lines the engine prints on the terminal; the log file
    /// keeps it. Hosts call this once at start-up.</summary>
    public static void InstallConsoleFilter() => Log.consoleFilter = StripMarkup;
}

/// <summary>Development-time expectations: a failed one raises <see cref="OskaAssertException"/>.</summary>
public static class OskaAssert
{
    public static void IsTrue(bool condition, string? errorMessage = null)
    {
        if (!condition) throw new OskaAssertException(errorMessage ?? "assertion failed: expected true");
    }

    /// <summary>Fails for a missing or already destroyed engine object.</summary>
    public static void IsNotNull(EngineObject? obj, string? errorMessage = null)
    {
        if (!obj) throw new OskaAssertException(errorMessage ?? "assertion failed: engine object is missing or destroyed");
    }

    public static void IsNotNull(object? obj, string? errorMessage = null)
    {
        if (obj is EngineObject eo) { IsNotNull(eo, errorMessage); return; }
        if (obj is null) throw new OskaAssertException(errorMessage ?? "assertion failed: value is null");
    }
}

public sealed class OskaAssertException(string message) : Exception(message);
