/*
 * Checks the way table text reaches the screen: tags are replaced, keys are looked up in the
 * current language and placeholders are filled. The first class calls GameString directly, while
 * the second watches LocalizedText and LocalizedImage write to the Text or Image beside them. A
 * test that looks up keys writes a string table first and then calls Game.master.Init. Language
 * and screen density are static state, so a test sets the value it needs just before it reads a
 * result.
 */
using Engine.Testing;
using Engine;
using Mirelo;

namespace Game.Tests;

public class DataStringTests
{
    [Theory]
    [InlineData("one<comma>two<br>three", "one,two\nthree")]
    [InlineData("<em2>dark</color> <em>light</color>", "<color=#8C251A>dark</color> <color=#FFAEA5>light</color>")]
    [InlineData("<em>2", "<color=#FFAEA5>2")]
    [InlineData("<coin>c<dia>d<star>s<heart>h", "<color=#FFFF6B>c<color=#E0A2FF>d<color=#99EC67>s<color=#F889B9>h")]
    [InlineData("<sys>a<boy>b<girl>c<silent>d", "<color=#DAF393>a<color=#A9F5DD>b<color=#FFBBF2>c<color=#8D9CD1>d")]
    [InlineData("<BR><Comma><em 2><dpi>", "<BR><Comma><em 2><dpi>")]   // exact case, exact tags; system tags wait for display
    [InlineData("no tags, only text", "no tags, only text")]
    public void Message_tags_convert_exactly_and_in_order(string text, string converted)
    {
        // A tag matches only with its closing bracket: "<em2>" gives #8C251A, but "<em>2" gives
        // #FFAEA5 followed by a plain 2. No closing tag is added, so a colour stays open unless
        // the text itself has "</color>".
        Assert.Equal(converted, GameString.ConvertMessageTag(text));
    }

    [Fact]
    public void A_comma_tag_cannot_build_a_second_tag()
    {
        // "<br>" goes first: a line break written as tags around a comma stays a comma and a line break.
        Assert.Equal("a\n,\nb", GameString.ConvertMessageTag("a<br><comma><br>b"));
    }

    [Theory]
    [InlineData(411.4f, "411 dpi / 205 dpi")]
    [InlineData(96f, "96 dpi / 48 dpi")]
    [InlineData(401f, "401 dpi / 200 dpi")]
    public void System_tags_insert_the_screens_density_truncated(float dpi, string expected)
    {
        // Density is static and would leak into other tests, so the finally block puts it back
        // even when the assertion throws.
        var old = Screen.dpi;
        Screen.dpi = dpi;
        // Half of 411.4 is 205.7 and must show as 205, so rounding to the nearest whole number
        // would fail here.
        try { Assert.Equal(expected, GameString.ConvertSystemTag("<dpi> dpi / <half-dpi> dpi")); }
        finally { Screen.dpi = old; }
    }

    [Fact]
    public void Lookups_choose_the_language_at_every_call()
    {
        using var world = TestGame.Tables();
        // The value column holds the Japanese text and value_en the English one. Language 1 reads
        // value_en, while 0 and -1 read value.
        world.WriteTables(strings: "key,value,value_en\nHELLO,こんにちは,Hello\nASK,コイン{0}枚？,{0} coins?\n");
        Mirelo.Game.master.Init();
        TestGame.language = 1;
        Assert.Equal("Hello", GameString.Get("HELLO"));
        TestGame.language = 0;
        Assert.Equal("こんにちは", GameString.Get("HELLO"));
        TestGame.language = -1;
        Assert.Equal("こんにちは", GameString.Get("HELLO"));
        Assert.Equal("コイン25枚？", GameString.Get("ASK", 25));
        TestGame.language = 1;
        Assert.Equal("25 coins?", GameString.Get("ASK", 25));
        // An unknown key gives an empty string, not null or an exception, with or without
        // arguments.
        Assert.Equal("", GameString.Get("MISSING"));
        Assert.Equal("", GameString.Get("MISSING", 1));
    }

    [Fact]
    public void A_text_with_more_placeholders_than_arguments_shows_unformatted_and_is_logged()
    {
        using var world = TestGame.Tables();
        world.WriteTables(strings: "key,value,value_en\nTWO,{0} and {1},{0} and {1}\n");
        Mirelo.Game.master.Init();
        // The capture starts after Init, so that the count below is about the lookup and not the
        // loading of tables.
        using var log = new LogCapture();
        // The text asks for two arguments and gets one. The caller sees the raw text with even {0}
        // unfilled, and exactly one error is logged.
        Assert.Equal("{0} and {1}", GameString.Get("TWO", 1));
        Assert.Single(log.At(LogLevel.Error));
    }
}

public class DataLocalizedElementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the constructor opens a fresh world and
    /// Dispose closes it.
    /// </summary>
    readonly TestGame _world = TestGame.Tables();

    public DataLocalizedElementTests()
    {
        _world.WriteTables(strings: "key,value,value_en\nHUD_SAVING,セーブ中…,Saving…\n");
        Mirelo.Game.master.Init();
    }

    public void Dispose() => _world.Dispose();

    static (Engine.UI.Text text, LocalizedText localized) Label(string key, string initial)
    {
        var go = new GameObject("label");
        var text = go.AddComponent<Engine.UI.Text>();
        text.text = initial;
        // Adding the component to an inactive object delays its waking until the key is set. On an
        // active object it would wake with no key and miss its first text.
        go.SetActive(false);
        var localized = go.AddComponent<LocalizedText>();
        localized.key = key;
        go.SetActive(true);
        return (text, localized);
    }

    [Fact]
    public void A_localised_text_shows_its_string_when_created_and_again_on_refresh()
    {
        TestGame.language = 1;
        var (text, localized) = Label("HUD_SAVING", "");
        Assert.Same(text, localized.text);
        Assert.Equal("Saving…", text.text);
        TestGame.language = 0;
        Assert.Equal("Saving…", text.text);    // texts on screen change only when refreshed
        localized.SetTextByLanguage();
        Assert.Equal("セーブ中…", text.text);
    }

    [Theory]
    [InlineData("NOT_A_KEY")]
    [InlineData("")]
    public void A_missing_or_empty_key_leaves_the_text_alone(string key)
    {
        // GameString.Get answers an unknown key with an empty string, so writing that result
        // unchecked would blank the label. The text must survive both waking and an explicit
        // refresh.
        var (text, localized) = Label(key, "designer text");
        localized.SetTextByLanguage();
        Assert.Equal("designer text", text.text);
    }

    [Fact]
    public void A_localised_image_shows_the_picture_of_the_language()
    {
        var ja = new Engine.UI.Sprite { name = "ja" };
        var en = new Engine.UI.Sprite { name = "en" };
        TestGame.language = 1;
        var go = new GameObject("picture");
        var image = go.AddComponent<Engine.UI.Image>();
        go.SetActive(false);
        var localized = go.AddComponent<LocalizedImage>();
        localized.sprite_ja = ja;
        localized.sprite_en = en;
        go.SetActive(true);
        Assert.Same(en, image.sprite);
        TestGame.language = 0;
        localized.SetImageByLanguage();
        Assert.Same(ja, image.sprite);

        // With no sprite for the language, the component falls back to the sprite name. It must
        // also clear the old sprite, or the earlier picture would remain beside the new name.
        localized.sprite_ja = null;
        localized.spriteName_ja = "Title-Logo-JA";
        localized.SetImageByLanguage();
        Assert.Null(image.sprite);
        Assert.Equal("Title-Logo-JA", image.spriteName);
    }

    [Theory]
    [InlineData("fee {0}", "fee 5")]
    [InlineData("no placeholder", "no placeholder")]
    // Stray braces and missing arguments are table faults: the text shows as it stands.
    [InlineData("a {b", "a {b")]
    [InlineData("fee {0} }", "fee {0} }")]
    [InlineData("{1} needs two", "{1} needs two")]
    public void Table_text_is_formatted_with_its_parameter_or_shown_as_it_stands(string text, string shown)
    {
        using var world = TestGame.Tables();
        // Formatting is all or nothing: "fee {0} }" does not become "fee 5 }", because the stray
        // brace leaves the whole text as it was.
        Assert.Equal(shown, GameString.Format(text, 5));
    }
}
