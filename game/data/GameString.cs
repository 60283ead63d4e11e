using System.Globalization;
using Engine;

namespace Mirelo;

/// <summary>UI strings by key in the current language, and the two tag converters of the master texts.</summary>
public static class GameString
{
    /// <summary>True when the saved language is English; evaluated at every lookup, never cached, so a
    /// language change shows in the next text fetched.</summary>
    public static bool isEnglish => Game.store?.gameSettingsData.language == (int)GameLanguage.English;

    /// <summary>The string table's text for <paramref name="key"/>, or "" when there is none.</summary>
    public static string Get(string key) => Game.master?.gameString.GetStringByKey(key) ?? "";

    /// <summary><see cref="Get(string)"/> as a composite format. A text with more placeholders than
    /// arguments is a table fault: it is logged and the text is shown unformatted rather than ending the routine.</summary>
    public static string Get(string key, params object[] args)
    {
        var format = Get(key);
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            Log.Error($"string \"{key}\" needs more than {args.Length} argument(s)");
            return format;
        }
    }

    /// <summary><paramref name="text"/> with "{0}" filled from <paramref name="param"/>. A text that is not a
    /// valid composite format (a stray brace) is a table fault: it is logged once per text and shown as
    /// it stands.</summary>
    public static string Format(string text, object? param)
    {
        if (text.IndexOf('{') < 0 && text.IndexOf('}') < 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, param); }
        catch (FormatException)
        {
            lock (s_reportedFormats)
                if (s_reportedFormats.Add(text)) Log.Error($"text is not a valid format, shown unformatted: \"{text}\"");
            return text;
        }
    }

    static readonly HashSet<string> s_reportedFormats = new();

    // Replaced in this order. "<em>" cannot match inside "<em2>", so the order of those two is free.
    static readonly (string tag, string text)[] s_messageTags =
    [
        ("<br>", "\n"),
        ("<comma>", ","),
        ("<coin>", "<color=#FFFF6B>"),
        ("<dia>", "<color=#E0A2FF>"),
        ("<star>", "<color=#99EC67>"),
        ("<heart>", "<color=#F889B9>"),
        ("<em>", "<color=#FFAEA5>"),
        ("<em2>", "<color=#8C251A>"),
        ("<sys>", "<color=#DAF393>"),
        ("<boy>", "<color=#A9F5DD>"),
        ("<girl>", "<color=#FFBBF2>"),
        ("<silent>", "<color=#8D9CD1>"),
    ];

    /// <summary>The authors' short tags to line feeds, commas and colour runs (closed by "&lt;/color&gt;" in
    /// the text itself). Applied once, when the tables are imported.</summary>
    public static string ConvertMessageTag(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        foreach (var (tag, replacement) in s_messageTags)
            text = text.Replace(tag, replacement, StringComparison.Ordinal);
        return text;
    }

    /// <summary>"&lt;dpi&gt;" and "&lt;half-dpi&gt;" to the screen's DPI (and half of it), truncated. Applied when shown.</summary>
    public static string ConvertSystemTag(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var dpi = Screen.dpi;
        return text
            .Replace("<dpi>", ((int)dpi).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("<half-dpi>", ((int)(dpi * 0.5f)).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}

/// <summary>Keys of the command button's labels and the field menu's texts.</summary>
public static class StringKey
{
    public const string UI_TALK = "UI_TALK";
    public const string UI_NEXT = "UI_NEXT";
    public const string UI_CHECK = "UI_CHECK";
    public const string UI_CAT = "UI_CAT";
    public const string UI_JUMP = "UI_JUMP";

    // The field menu's questions and answers.
    public const string MenuCheckPoint = "MENU_CHECK_POINT";
    public const string MenuTitle = "MENU_TITLE";
    public const string MenuChapter = "MENU_CHAPTER";
    public const string MenuQuit = "MENU_QUIT";
    public const string UiRetry = "UI_RETRY";
    public const string UiGotoTitle = "UI_GOTO_TITLE";
    public const string UiQuit = "UI_QUIT";
    public const string UiCancel = "UI_CANCEL";
    public const string ChapterGo = "CHAPTER_GO";
    public const string ChapterCancel = "CHAPTER_CANCEL";
}
