/*
 * Pins down the exact text and level OskaLog writes, the plain version shown on the terminal, and
 * when OskaAssert throws. The first tests collect entries with LogCapture, which has to exist
 * before the call under test. The terminal test instead redirects Console.Error and the engine's
 * static log settings, and puts them back afterwards.
 */
using Engine.Testing;
using Engine;
using OskaFramework;

namespace Framework.Tests;

public class LogTests
{
    /// <summary>
    /// Each row holds an OskaLog method name, the expected engine level and the full text. The
    /// level can't be guessed from the name: FW_Warn is written at Info, while Warn is written at
    /// Warning.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Levels => new()
    {
        { "FW", LogLevel.Info, "<color=#22cccc>x</color>\n[OSKA_FW]" },
        { "FW_Warn", LogLevel.Info, "<color=#ff33ff>x</color>\n[OSKA_FW_WARN]" },
        { "FW_Error", LogLevel.Error, "<color=#d23225>x</color>\n[OSKA_FW_ERROR]" },
        { "Verb", LogLevel.Info, "<color=#8f8f8f>x</color>\n[@]" },
        { "Info", LogLevel.Info, "<color=#cccccc>x</color>\n[@@]" },
        { "Success", LogLevel.Info, "<color=#33ee00>x</color>\n[@@@]" },
        { "Fail", LogLevel.Info, "<color=#22aaff>x</color>\n[@@@]" },
        { "Notice", LogLevel.Info, "<color=#eeee33>x</color>\n[@@@@]" },
        { "Warn", LogLevel.Warning, "<color=#ff9900>x</color>\n[@@@@@]" },
        { "Error", LogLevel.Error, "<color=#ff3322>x</color>\n[@@@@@@]" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_writes_the_message_in_colour_markup_and_its_tag_on_the_next_line(string op, LogLevel level, string text)
    {
        using var log = new LogCapture();
        var m = typeof(OskaLog).GetMethod(op)!;
        // Invoke needs a value for each parameter, so the third one's declared default is read
        // from the method and passed in.
        m.Invoke(null, ["x", null, m.GetParameters()[2].DefaultValue]);
        // Single also fails when a call writes more than one entry.
        Assert.Equal((level, text), log.lines.Single());
    }

    [Fact]
    public void Dumps_list_elements_and_entries_one_per_line()
    {
        using var log = new LogCapture();
        // An empty list still writes one entry, with nothing between the colour tags.
        OskaLog.DumpList(Array.Empty<int>());
        OskaLog.DumpList(new[] { "a", "b" });
        OskaLog.DumpDictionary(new Dictionary<string, int> { ["k"] = 1, ["j"] = 2 }, color: "ffffff");
        Assert.Equal([
            "<color=#8f8f8f></color>\n[@@@@@@]",
            "<color=#8f8f8f>[0] : a\n[1] : b\n</color>\n[@@@@@@]",
            "<color=#ffffff>k : 1\nj : 2\n</color>\n[@@@@@@]",
        ], log.lines.Select(l => l.text));
    }

    [Fact]
    public void The_terminal_gets_plain_text_while_the_log_file_keeps_the_markup()
    {
        var file = Path.Combine(Path.GetTempPath(), "oska-log-" + Guid.NewGuid().ToString("N")[..8] + ".log");
        var console = new StringWriter();
        // These settings are process-wide. They are saved here and restored in the finally block,
        // so a failure cannot leak them into later tests.
        var oldErr = Console.Error;
        bool oldToConsole = Log.toConsole;
        var oldFilter = Log.consoleFilter;
        try
        {
            Console.SetError(console);
            Log.toConsole = true;
            Log.OpenFile(file);
            OskaLog.InstallConsoleFilter();
            OskaLog.Notice("ready <b>now</b>");
        }
        finally
        {
            // The file has to be closed before its text is read below.
            Log.CloseFile();
            Console.SetError(oldErr);
            Log.toConsole = oldToConsole;
            Log.consoleFilter = oldFilter;
        }
        // Only the colour tags added by the logger are removed; the <b> tags belong to the message
        // and stay. Line endings are made equal so the check holds on each platform.
        Assert.Equal("[info] ready <b>now</b>\n[@@@@]\n", console.ToString().ReplaceLineEndings("\n"));
        Assert.Contains("<color=#eeee33>ready <b>now</b></color>", File.ReadAllText(file));
        File.Delete(file);
    }

    [Fact]
    public void Assertions_raise_on_false_null_and_destroyed_objects()
    {
        using var fw = new FwHost();
        OskaAssert.IsTrue(true);
        Assert.Equal("nope", Assert.Throws<OskaAssertException>(() => OskaAssert.IsTrue(false, "nope")).Message);
        Assert.Throws<OskaAssertException>(() => OskaAssert.IsNotNull((object?)null));
        var go = new GameObject("g");
        OskaAssert.IsNotNull(go);
        EngineObject.DestroyImmediate(go);
        // The C# reference is not null after DestroyImmediate, yet the assertion must count the
        // object as gone.
        Assert.Throws<OskaAssertException>(() => OskaAssert.IsNotNull(go));
        // The cast selects the object overload, which has to recognise a destroyed engine object
        // as well.
        Assert.Throws<OskaAssertException>(() => OskaAssert.IsNotNull((object)go));
    }
}
