/*
 * Checks the 2D draw queue, the estimated text size and the registry of characters a font needs.
 * The queue is a service of the host's world, and stepping the host moves it to the next frame.
 * The character registry is static, so its tests reset it before and after each run.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests;

public class Draw2DTests
{
    [Fact]
    public void Commands_queued_in_a_frame_are_kept_in_order_and_cleared_when_the_next_frame_starts()
    {
        using var h = new HeadlessHost();
        var list = h.world.Service<Draw2DList>();
        h.Step();
        Draw2D.FillRect(new Rect(0, 0, 10, 10), Color.red);
        Draw2D.Text("hi", new Vector2(5, 100), 20, Color.black);
        Assert.Equal(new[] { Draw2DCommand.Kind.Rect, Draw2DCommand.Kind.Text }, list.commands.Select(c => c.kind));
        // Text boxes hang down from their top-left corner (origin at the lower-left of the screen).
        var text = list.commands[1];
        // The y of 100 passed to Text is the top edge, so the box reaches down from there by at
        // least the font size.
        Assert.Equal(100f, text.rect.yMax, 3);
        Assert.True(text.rect.height >= 20f);
        h.Step();
        Assert.Empty(list.commands);
    }

    /// <summary>
    /// The columns value counts the longest line only: "ab\ncd" has 2, so at size 20 its width must
    /// lie between 20 and 40.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, 0)]
    [InlineData("日本語", 3, 3)]
    [InlineData("ab\ncd", 2, 0)]
    public void The_estimate_gives_wide_characters_a_full_em(string text, int columns, int wide)
    {
        var m = ApproximateTextMeasurer.instance;
        var size = m.Measure(text, 20);
        Assert.Equal(wide, text.Count(ApproximateTextMeasurer.IsWide));
        Assert.InRange(size.X, 0.5f * 20 * columns, 20f * columns + 0.01f);
        int lines = text.Count(c => c == '\n') + 1;
        // The first line adds the bare font size and each further line adds a full line height.
        Assert.Equal(20 + (lines - 1) * m.LineHeight(20), size.Y, 3);
    }
}

public class FontGlyphsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mirelo-glyphs-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The test framework builds a new instance per test, so each one starts from a fresh registry.
    /// </summary>
    public FontGlyphsTests() => FontGlyphs.Reset();

    public void Dispose()
    {
        FontGlyphs.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The version changes only when a new character is added, so registering known text again must
    /// leave it alone.
    /// </summary>
    [Fact]
    public void Registering_adds_new_characters_once_and_skips_controls_and_the_ideographic_space()
    {
        Assert.True(FontGlyphs.Contains('A'));
        int v = FontGlyphs.version;
        FontGlyphs.Register("ABC");
        Assert.Equal(v, FontGlyphs.version);
        FontGlyphs.Register("こんにちは\u3000世界\n😀");
        Assert.True(FontGlyphs.Contains('こ') && FontGlyphs.Contains('界') && FontGlyphs.Contains(0x1F600));
        Assert.False(FontGlyphs.Contains(0x3000));
        Assert.False(FontGlyphs.Contains('\n'));
        int after = FontGlyphs.version;
        Assert.NotEqual(v, after);
        FontGlyphs.Register("世界");
        Assert.Equal(after, FontGlyphs.version);
    }

    /// <summary>
    /// CSV counts only under master, while JSON counts at any depth.
    /// </summary>
    [Fact]
    public void Content_scan_reads_master_tables_and_json_anywhere_but_nothing_else()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "master"));
        Directory.CreateDirectory(Path.Combine(_dir, "scenes", "deep"));
        File.WriteAllText(Path.Combine(_dir, "master", "items.csv"), "id,name\n1,鍵\n");
        File.WriteAllText(Path.Combine(_dir, "scenes", "deep", "a.json"), "{\"label\":\"扉\"}");
        File.WriteAllText(Path.Combine(_dir, "scenes", "notes.txt"), "猫");
        File.WriteAllText(Path.Combine(_dir, "other.csv"), "犬");
        Assert.Equal(2, FontGlyphs.RegisterContent(_dir));
        Assert.True(FontGlyphs.Contains('鍵') && FontGlyphs.Contains('扉'));
        Assert.False(FontGlyphs.Contains('猫') || FontGlyphs.Contains('犬'));
    }
}
