using Engine;
using Engine.Testing;
using Mirelo;

namespace Game.Tests;

/// <summary>Broken content is refused at the start: the run stops through the one failure channel with
/// one line naming the file and the line or object path, and a broken asset is not loaded again.</summary>
public class BootBrokenContentTests
{
    public static TheoryData<string, string?, string> Cases => new()
    {
        // what is broken (run in the content folder), start scene, what the failure line says
        { "master/StringDataTable.csv=", null, "master/StringDataTable.csv): line 1: the file is empty" },
        { "master/TalkDataTable.csv=key,speaker,message,speaker_en,message_en\n", null, "master/TalkDataTable.csv) line 2: no record below the header" },
        { "master/StringDataTable.csv+A,\u00ff,x", null, "master/StringDataTable.csv): line " },
        { "master/StringDataTable.csv^key,value,valu_en", null, "unknown column 'valu_en' (did you mean 'value_en'?)" },
        { "master/GameSettingsCategoryDataTable.csv+9" + new string('9', 2_000_000) + ",a,b", null, "column 1 (id): \"9999" },
        { "placement/FieldScene-Boy-1.json~\"startPosList\"~startPosList\"", SceneName.FieldScene_Boy_1, "placement/FieldScene-Boy-1.json: invalid JSON at line" },
        { "catalog.json~\"assets\"~assets\"", null, "catalog.json: invalid JSON at line" },
        { "prefabs/PlayerBoy.json<400", SceneName.FieldScene_Boy_1, "prefabs/PlayerBoy.json: invalid JSON at line" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_content_stops_the_start_with_one_short_line_and_exit_code_3(string breakage, string? startScene, string expected)
    {
        var content = BootFlowTests.CopyOfRepoContent();
        try
        {
            Break(content, breakage);
            using var log = new LogCapture();
            using var b = TestGame.Boot(contentPath: content, startScene: startScene);
            b.WaitUntil(() => Application.quitRequested != null, "quit requested", maxFrames: 3000);
            b.host.Step(30);
            Assert.Equal(Application.ExitContent, Application.quitRequested);
            var line = Application.failure!.Split('\n')[0];
            Assert.Contains(expected, line);
            Assert.True(line.Length < 400, $"a readable line, not {line.Length} characters");
            // Tried once: the log does not fill with the same failure.
            Assert.True(log.At(LogLevel.Warning).Count(l => l.Contains("asset load failed")) <= 1, string.Join("\n", log.At(LogLevel.Warning)));
            Assert.True(!b.loadedScenes.Contains(SceneName.TitleScene), string.Join(",", b.loadedScenes) + " / " + string.Join("\n", log.At(LogLevel.Error)));
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>"file=text" replaces the file, "file+line" appends a line, "file^line" replaces the first
    /// line, "file~old~new" replaces text, "file&lt;N" keeps the first N bytes.</summary>
    static void Break(string root, string breakage)
    {
        int at = breakage.IndexOfAny(['=', '+', '^', '~', '<']);
        var file = Path.Combine(root, breakage[..at]);
        var arg = breakage[(at + 1)..];
        switch (breakage[at])
        {
            case '=': File.WriteAllText(file, arg); break;
            case '+':
                // Written as Latin-1 so that a character above U+007F is a byte that is not UTF-8.
                var tail = System.Text.Encoding.Latin1.GetBytes("\n" + arg + "\n");
                using (var s = File.Open(file, FileMode.Append)) s.Write(tail);
                break;
            case '^':
                var lines = File.ReadAllLines(file);
                lines[0] = arg;
                File.WriteAllLines(file, lines);
                break;
            case '~':
                var parts = arg.Split('~');
                var text = File.ReadAllText(file);
                Assert.Contains(parts[0], text);
                File.WriteAllText(file, text.Replace(parts[0], parts[1]));
                break;
            case '<': File.WriteAllBytes(file, File.ReadAllBytes(file)[..int.Parse(arg)]); break;
        }
    }
}
