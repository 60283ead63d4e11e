/*
 * Tests what UI elements draw and which of them a touch hits, without a window. Most tests build a
 * canvas with UIFactory, step a headless host through Frame and inspect the list of 2D draw
 * commands that step produced; touches are checked by raycasting through the EventSystem. Others
 * call the rich text parser and the sprite atlas reader directly. The last class runs the same
 * path from content files: it loads an atlas and a scene, then checks layout, drawing and release.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public class UiGraphicTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance for each test case, so each has its own host,
    /// disposed afterwards.
    /// </summary>
    readonly HeadlessHost _h = new();
    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Changes to the UI show up in the commands only after a step, so tests call this again after
    /// each change.
    /// </summary>
    List<Draw2DCommand> Frame()
    {
        _h.Step();
        return UiTestKit.Commands(_h.world);
    }

    /// <summary>
    /// Input, expected run texts and expected run colours, where null means the label's own colour.
    /// Nested tags return to the outer colour when closed, and an unclosed tag colours the rest. A
    /// colour name or five hex digits is not accepted as a tag, and then its closing tag stays in
    /// the text as well.
    /// </summary>
    public static TheoryData<string, string[], string?[]> RichTextRows => new()
    {
        { "plain", new[] { "plain" }, new string?[] { null } },
        { "a <color=#FF0000>red</color> b", new[] { "a ", "red", " b" }, new string?[] { null, "#FF0000", null } },
        { "<color=#00FF00>g<color=#0000FF80>b</color>g</color>", new[] { "g", "b", "g" }, new string?[] { "#00FF00", "#0000FF80", "#00FF00" } },
        { "<color=#FF0000>open", new[] { "open" }, new string?[] { "#FF0000" } },
        { "x <color=red>y</color> 1 < 2 </color>", new[] { "x <color=red>y</color> 1 < 2 </color>" }, new string?[] { null } },
        { "<color=#12345>bad</color>", new[] { "<color=#12345>bad</color>" }, new string?[] { null } },
        { "<b>bold</b>", new[] { "<b>bold</b>" }, new string?[] { null } },
    };

    [Theory]
    [MemberData(nameof(RichTextRows))]
    public void Colour_markup_becomes_runs_and_anything_else_stays_literal(string text, string[] texts, string?[] colors)
    {
        var runs = RichText.Parse(text);
        Assert.Equal(texts, runs.Select(r => r.text));
        // Alpha digits are written only for translucent colours, so #0000FF80 compares with eight
        // digits and #FF0000 with six.
        Assert.Equal(colors, runs.Select(r => r.color is { } c ? c.ToHtml(c.a < 1) : null));
        Assert.Equal(string.Concat(texts), RichText.Strip(text));
    }

    [Fact]
    public void Coloured_runs_are_drawn_in_their_colours_side_by_side()
    {
        var c = UIFactory.CreateCanvas("C");
        var t = UIFactory.CreateText(c.transform, "T", "Coins: <color=#FFAA00>120</color> left", 30, Color.black, TextAnchor.UpperLeft);
        t.rectTransform.sizeDelta = new Vector2(800, 100);
        var texts = Frame().Where(k => k.kind == Draw2DCommand.Kind.Text).ToList();
        Assert.Equal(new[] { "Coins: ", "120", " left" }, texts.Select(k => k.text));
        Assert.Equal(Color.Html("#FFAA00"), texts[1].color);
        Assert.Equal(Color.black, texts[0].color);
        // Each run must start no further left than the previous one ends, give or take 0.01 for
        // rounding. The equal top edges checked next show that the runs share one line.
        Assert.True(texts[1].rect.x >= texts[0].rect.xMax - 0.01f && texts[2].rect.x >= texts[1].rect.xMax - 0.01f);
        Assert.All(texts, k => Assert.Equal(texts[0].rect.yMax, k.rect.yMax));
        Assert.Equal(3, t.runs.Count);
    }

    [Theory]
    // Text, box width in canvas units, expected lines.
    [InlineData("the quick brown fox jumps over the lazy dog", 180, new[] { "the quick brown", "fox jumps over", "the lazy dog" })]
    [InlineData("ミレロの世界へようこそ", 110, new[] { "ミレロの世", "界へようこ", "そ" })]
    [InlineData("ミレロの世界。ようこそ", 120, new[] { "ミレロの世", "界。ようこそ" })]
    [InlineData("abcdefghijklmnopqrst", 100, new[] { "abcdefghi", "jklmnopqr", "st" })]
    [InlineData("one\ntwo", 500, new[] { "one", "two" })]
    public void Text_wraps_at_spaces_between_wide_characters_and_never_before_closing_punctuation(string text, float width, string[] lines)
    {
        // The headless estimate: 0.55 em for narrow characters, 0.28 for spaces, 1 em for wide ones (20 here).
        var c = UIFactory.CreateCanvas("C");
        // At size 20 a narrow character is 11 wide, a space 5.6 and a wide one 20. "the quick
        // brown" takes 154.2 of 180, and " fox" would make it 192.8. In the 120 case six wide
        // characters fit exactly, but the full stop would then open the next line, so the
        // character before it moves down too.
        var t = UIFactory.CreateText(c.transform, "T", text, 20, null, TextAnchor.UpperLeft);
        t.rectTransform.sizeDelta = new Vector2(width, 400);
        var cmds = Frame().Where(k => k.kind == Draw2DCommand.Kind.Text).ToList();
        // Commands with the same top edge form one line. Y grows upwards, so descending order
        // reads from the top, and trimming drops the space left at a break.
        var got = cmds.GroupBy(k => k.rect.yMax).OrderByDescending(g => g.Key).Select(g => string.Concat(g.Select(k => k.text)).TrimEnd()).ToArray();
        Assert.Equal(lines, got);
        Assert.Equal(lines.Length, t.lineCount);
        // The first line counts 20 and each further one 26, so three lines give 72.
        Assert.Equal(20 + (lines.Length - 1) * 26f, t.preferredHeight, 2);
    }

    [Fact]
    public void A_label_going_back_to_its_last_text_shows_that_text_broken_at_the_width_it_has_now()
    {
        var c = UIFactory.CreateCanvas("C");
        var t = UIFactory.CreateText(c.transform, "T", "", 20, null, TextAnchor.UpperLeft);
        t.rectTransform.sizeDelta = new Vector2(500, 400);
        string a = "alpha beta gamma", b = "<color=#FF0000>red</color> words";
        // Steps a frame and rebuilds the visible lines from its commands, so each call sees the
        // text and width set just before it.
        string[] Lines() => Frame().Where(k => k.kind == Draw2DCommand.Kind.Text)
            .GroupBy(k => k.rect.yMax).OrderByDescending(g => g.Key).Select(g => string.Concat(g.Select(k => k.text)).TrimEnd()).ToArray();

        t.text = a;
        Assert.Equal(["alpha beta gamma"], Lines());
        t.text = b;
        Assert.Equal(["red words"], Lines());
        Assert.Equal(new Color(1, 0, 0), t.runs[0].color);
        t.text = a;
        Assert.Equal(["alpha beta gamma"], Lines());
        // The red of the other text's first run must not remain when the runs of the plain text
        // come back.
        Assert.Null(t.runs[0].color);
        // Narrower while the other text was shown: the lines kept for it are broken again.
        t.text = b;
        // At 80 both texts have to break: "alpha beta" needs 104.6 and "red words" 93.6. The first
        // text was last laid out at 500, where its 165.2 fitted on one line, so reusing that
        // result below would show up at once.
        t.rectTransform.sizeDelta = new Vector2(80, 400);
        Assert.Equal(["red", "words"], Lines());
        t.text = a;
        Assert.Equal(["alpha", "beta", "gamma"], Lines());
        t.text = "third";
        Assert.Equal(["third"], Lines());
        t.text = b;
        Assert.Equal(["red", "words"], Lines());
    }

    [Fact]
    public void A_label_going_round_more_texts_than_it_keeps_lines_for_shows_each_one_right()
    {
        var c = UIFactory.CreateCanvas("C");
        var t = UIFactory.CreateText(c.transform, "T", "", 20, null, TextAnchor.UpperLeft);
        // At 64 the three wide characters of the longest command, 60 in all, stay on one line,
        // while "one two" at 71.6 must break.
        t.rectTransform.sizeDelta = new Vector2(64, 400);
        // A button's commands in turn (two kept before would not hold three), then more than are kept.
        string[][] texts = [["話す"], ["次へ"], ["見守る"], ["one two", "one", "two"], ["<color=#00FF00>green</color> leaf", "green", "leaf"], ["six"]];
        // Two rounds of three repeat a small set, two rounds of six go through more texts than are
        // kept, and the last round returns to the small set.
        foreach (var round in new[] { 3, 3, 6, 6, 3 })
            for (int i = 0; i < round; i++)
            {
                t.text = texts[i][0];
                // A row with one entry is both the input and its only line; otherwise the first
                // entry is the input and the rest are the lines.
                var expected = texts[i].Length == 1 ? texts[i] : texts[i][1..];
                var got = Frame().Where(k => k.kind == Draw2DCommand.Kind.Text)
                    .GroupBy(k => k.rect.yMax).OrderByDescending(g => g.Key).Select(g => string.Concat(g.Select(k => k.text)).TrimEnd()).ToArray();
                Assert.Equal(expected, got);
                Assert.Equal(expected.Length, t.lineCount);
            }
        // Runs are checked as well as lines: "green" is coloured again and the text after it has
        // no colour of its own.
        t.text = texts[4][0];
        Assert.Equal(new Color(0, 1, 0), t.runs[0].color);
        Assert.Null(t.runs[1].color);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_blocking_lets_touches_through()
    {
        var c = UIFactory.CreateCanvas("C");
        var outer = UIFactory.CreateRect("Outer", c.transform).Stretch();
        var g1 = outer.gameObject.AddComponent<CanvasGroup>();
        g1.alpha = 0.5f;
        var inner = UIFactory.CreateRect("Inner", outer.transform).Stretch();
        var g2 = inner.gameObject.AddComponent<CanvasGroup>();
        g2.alpha = 0.5f;
        var img = UiTestKit.Box(inner.transform, "Img", 0, 0, 100, 100, new Color(1, 0, 0, 0.8f));
        var back = UiTestKit.Box(c.transform, "Back", 0, 0, 100, 100, Color.white);
        // As first sibling the white box lies beneath the groups, so a touch reaches it only once
        // the red image lets it through.
        back.transform.SetAsFirstSibling();

        var rect = Frame().Single(k => k.kind == Draw2DCommand.Kind.Rect && k.color.r == 1 && k.color.g == 0);
        // The image's own 0.8 is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2. When the inner
        // group ignores its parents, one factor drops out and 0.4 remains.
        Assert.Equal(0.2f, rect.color.a, 4);
        g2.ignoreParentGroups = true;
        Assert.Equal(0.4f, Frame().Single(k => k.kind == Draw2DCommand.Kind.Rect && k.color.g == 0).color.a, 4);
        // The inner group must listen to its parents again, or the outer alpha of 0 would not
        // reach the image. Nothing red may then be drawn at all.
        g1.alpha = 0; g2.ignoreParentGroups = false;
        Assert.DoesNotContain(Frame(), k => k.kind == Draw2DCommand.Kind.Rect && k.color.g == 0);

        // Still there for touches while faded out, until the group stops blocking.
        Assert.Equal(img.gameObject, EventSystem.current.RaycastTopmost(new Vector2(50, 50)));
        // Blocking is switched off on the outer group only, so the image below it is passed over
        // because of an ancestor's setting.
        g1.blocksRaycasts = false;
        _h.Step();
        Assert.Equal(back.gameObject, EventSystem.current.RaycastTopmost(new Vector2(50, 50)));
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_filled_images_show_a_part()
    {
        var c = UIFactory.CreateCanvas("C");
        var panel = UIFactory.CreateImage(c.transform, "Panel", Color.white, "Panel", Image.Type.Sliced);
        panel.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 200));
        var bar = UIFactory.CreateImage(c.transform, "Bar", Color.green);
        bar.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 20));
        bar.type = Image.Type.Filled;
        bar.fillAmount = 0.25f;
        var cmds = Frame();
        // The panel has a sprite and is drawn as textures, while the bar has none and is drawn as
        // a plain rectangle, so the kind tells them apart.
        var pieces = cmds.Where(k => k.kind == Draw2DCommand.Kind.Texture).ToList();
        // Slicing gives three columns by three rows. The first pieces are the bottom row from left
        // to right, and that row must add up to the full 400.
        Assert.Equal(9, pieces.Count);
        var border = SpriteAtlas.Find("Panel")!.border.X;
        Assert.Equal(border, pieces[0].rect.width, 3);                  // lower-left corner at its pixel size
        Assert.Equal(400 - 2 * border, pieces[1].rect.width, 3);        // the middle stretches
        Assert.Equal(400f, pieces.Where(p => p.rect.y == 0).Sum(p => p.rect.width), 2);
        var fill = cmds.Single(k => k.kind == Draw2DCommand.Kind.Rect && k.color == Color.green);
        // The bar hangs from the top of a canvas 900 high, so its bottom is at 880, and a quarter
        // of 300 is 75. Filling from the end moves the start to 300 - 75 = 225.
        Assert.Equal(new Rect(0, 880, 75, 20), fill.rect);
        bar.fillOrigin = Image.FillOrigin.End;
        Assert.Equal(new Rect(225, 880, 75, 20), Frame().Single(k => k.kind == Draw2DCommand.Kind.Rect && k.color == Color.green).rect);
    }

    [Fact]
    public void A_missing_sprite_draws_magenta_with_one_warning()
    {
        var c = UIFactory.CreateCanvas("C");
        // The random part keeps the name out of any atlas and lets the log filter pick out this
        // test's warning alone.
        var name = "NoSuchSprite-" + Guid.NewGuid().ToString("N")[..6];
        UIFactory.CreateImage(c.transform, "A", Color.white, name);
        UIFactory.CreateImage(c.transform, "B", Color.white, name);
        var cmds = Frame();
        // The images are drawn again in these steps, which shows that the warning is repeated
        // neither per frame nor per image.
        _h.Step(3);
        Assert.Equal(2, cmds.Count(k => k.kind == Draw2DCommand.Kind.Rect && k.color == Color.magenta));
        Assert.Single(_h.logLines, l => l.Contains(name) && l.StartsWith("[Warning]"));
    }

    [Fact]
    public void The_built_in_atlas_has_every_named_sprite_painted_into_its_texture()
    {
        var atlas = SpriteAtlas.builtIn;
        Assert.Equal(BuiltInSprites.names.Length, atlas.spriteCount);
        var tex = atlas.texture;
        // Pixels are four bytes each, row by row, with alpha last; hence the (y * width + x) * 4 +
        // 3 in the lookups below.
        Assert.Equal(tex.width * tex.height * 4, tex.pixels!.Length);
        foreach (var n in BuiltInSprites.names)
        {
            var s = atlas.GetSprite(n)!;
            Assert.Equal(n + "(Clone)", s.name);
            // The centre of every sprite but the outlines and glyphs is opaque; every sprite has some ink.
            int cx = (int)(s.textureRect.x + s.textureRect.width / 2), cy = (int)(s.textureRect.y + s.textureRect.height / 2);
            // Sums the alpha over the sprite's rectangle, so a sprite that was listed but never
            // painted gives zero and is named in the failure.
            float inkSum = 0;
            for (int y = (int)s.textureRect.y; y < s.textureRect.yMax; y++)
                for (int x = (int)s.textureRect.x; x < s.textureRect.xMax; x++) inkSum += tex.pixels[(y * tex.width + x) * 4 + 3];
            Assert.True(inkSum > 0, n);
            if (n is "Panel" or "Button" or "Circle" or "Coin" or "Star" or "Heart" or "Diamond" or "White")
                Assert.Equal(255, tex.pixels[(cy * tex.width + cx) * 4 + 3]);
        }
        // Corners of the rounded panel are transparent; its border covers the rounding.
        var panel = atlas.GetSprite("Panel")!;
        // Samples the first pixel of the panel's rectangle, which lies outside the rounded corner.
        // The border must be at least 22 wide so that slicing does not stretch the rounding.
        Assert.Equal(0, tex.pixels[((int)panel.textureRect.y * tex.width + (int)panel.textureRect.x) * 4 + 3]);
        Assert.True(panel.border.X >= 22);
        var arr = new Sprite[atlas.spriteCount];
        // GetSprites fills the given array and returns how many it wrote, so an array of exactly
        // the sprite count must be filled completely.
        Assert.Equal(atlas.spriteCount, atlas.GetSprites(arr));
        Assert.All(arr, s => Assert.EndsWith("(Clone)", s.name));
    }

    [Fact]
    public void Atlas_recipes_build_sprites_and_faults_name_the_sprite_and_key()
    {
        // The recipe covers both forms of size, a pair and a single number, and a shape name in
        // lower case. A radius of 10 with thickness 3 gives a border of 12 on each side.
        var atlas = BuiltInSprites.ReadRecipe("""
            { "sprites": [
                {"name": "Frame", "shape": "Outline", "size": [48, 32], "radius": 10, "thickness": 3},
                {"name": "Gem", "shape": "diamond", "size": 40, "color": "#FF00FF"} ] }
            """, "test");
        Assert.Equal(new Vector2(48, 32), atlas.GetSprite("Frame")!.size);
        Assert.Equal(new Vector4(12, 12, 12, 12), atlas.GetSprite("Frame")!.border);
        Assert.True(atlas.Contains("Gem"));

        // Three faulty entries are read at once to show that faults are collected, one per line in
        // entry order, rather than stopping at the first. Each line starts with the path given as
        // the third argument, and an entry without a name is known by its index alone.
        var e = Assert.Throws<ContentException>(() => BuiltInSprites.ReadRecipe("""
            { "sprites": [ {"name": "A", "shape": "Blob"}, {"name": "B", "shape": "Circle", "sise": 3}, {"shape": "Circle"} ] }
            """, "bad", "ui/bad.atlas.json"));
        var lines = e.Message.Split('\n');
        Assert.StartsWith("ui/bad.atlas.json: sprites[0] 'A': shape: unknown shape 'Blob'", lines[0]);
        Assert.Equal("ui/bad.atlas.json: sprites[1] 'B': sise: unknown key", lines[1]);
        Assert.Equal("ui/bad.atlas.json: sprites[2]: name: missing", lines[2]);
        // Text that cannot be parsed is reported as the same ContentException, so callers have one
        // type to catch.
        Assert.Contains("invalid JSON", Assert.Throws<ContentException>(() => BuiltInSprites.ReadRecipe("{ sprites: ", "x")).Message);
    }

    [Fact]
    public void Registered_atlases_are_found_by_sprite_name_until_disposed()
    {
        var atlas = BuiltInSprites.ReadRecipe("""{ "sprites": [ {"name": "OnlyHere", "shape": "Circle", "size": 16} ] }""", "reg");
        // Reading a recipe only builds the atlas; its sprites can be looked up by name after
        // Register.
        Assert.Null(SpriteAtlas.Find("OnlyHere"));
        SpriteAtlas.Register(atlas);
        Assert.Same(atlas.texture, SpriteAtlas.Find("OnlyHere")!.texture);
        // Disposing must also take the atlas out of the lookup, while the built-in sprites remain
        // available.
        atlas.Dispose();
        Assert.Null(SpriteAtlas.Find("OnlyHere"));
        Assert.NotNull(SpriteAtlas.Find("Coin"));
    }

    [Fact]
    public void Masks_clip_drawing_and_touches_to_their_rectangle()
    {
        var c = UIFactory.CreateCanvas("C");
        var view = UiTestKit.Box(c.transform, "View", 0, 0, 200, 200, record: false);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiTestKit.Box(view.transform, "Content", 0, 0, 600, 600, Color.red, record: false);
        var cmds = Frame();
        // If no clip was pushed the index is -1 and the next line throws, which fails the test
        // too. The content must come directly between push and pop, or it would be drawn
        // unclipped.
        int push = cmds.FindIndex(k => k.kind == Draw2DCommand.Kind.PushClip);
        Assert.Equal(new Rect(0, 0, 200, 200), cmds[push].rect);
        Assert.Equal(Draw2DCommand.Kind.Rect, cmds[push + 1].kind);
        Assert.Equal(Draw2DCommand.Kind.PopClip, cmds[push + 2].kind);
        Assert.Equal(content.gameObject, EventSystem.current.RaycastTopmost(new Vector2(150, 150)));
        // The point (400, 400) is within the content's 600 but beyond the mask's 200, so the touch
        // must find nothing.
        Assert.Null(EventSystem.current.RaycastTopmost(new Vector2(400, 400)));
    }
}

/// <summary>
/// Runs the UI from files in a temporary content folder, through loading, layout, touch and drawing
/// to release.
/// </summary>
public class UiContentTests
{
    [Fact]
    public void Atlases_load_by_address_and_ui_objects_load_from_scene_files()
    {
        using var c = new TempContent();
        c.Write("ui/hud.atlas.json", "{'sprites': [ {'name': 'HudCoin', 'shape': 'Coin', 'size': 48} ]}");
        c.Scene("Hud", """
            {'name': 'UI', 'components': ['RectTransform', {'Canvas': {'sortingOrder': 3}}, 'CanvasScaler', 'GraphicRaycaster'],
             'children': [
               {'name': 'Coin', 'components': [
                  {'RectTransform': {'anchorMin': [0, 1], 'anchorMax': [0, 1], 'pivot': [0, 1], 'anchoredPosition': [20, -20], 'sizeDelta': [64, 64]}},
                  {'Image': {'spriteName': 'HudCoin', 'preserveAspect': true}}]},
               {'name': 'Label', 'components': [
                  {'RectTransform': {'anchorMin': [0, 1], 'anchorMax': [0, 1], 'pivot': [0, 1], 'anchoredPosition': [90, -20], 'sizeDelta': [200, 64]}},
                  {'Text': {'text': '<color=#FFAA00>120</color>', 'fontSize': 40, 'alignment': 'MiddleLeft'}}]}]}
            """);
        // The atlas is requested by the short address "hud", and the request completes during the
        // step that follows. It is loaded before the scene so that the image can find "HudCoin" by
        // name.
        var handle = Assets.LoadAsync<SpriteAtlas>("hud");
        c.host.Step();
        Assert.Equal(AssetStatus.Succeeded, handle.status);
        c.Load("Hud");
        c.host.Step();
        var canvas = c.Root("UI").GetComponent<Canvas>()!;
        Assert.Equal(3, canvas.sortingOrder);
        var coin = canvas.transform.Find("Coin")!.GetComponent<Image>()!;
        Assert.Same(handle.result!.texture, coin.activeSprite!.texture);
        // Anchor and pivot are both top left, so the top is at 900 - 20 = 880 and the bottom 64
        // lower, at 816. The touch at (50, 850) falls inside this square.
        Assert.Equal(new Rect(20, 900 - 84, 64, 64), coin.rectTransform.worldRect);
        Assert.Equal(coin.gameObject, EventSystem.current.RaycastTopmost(new Vector2(50, 850)));
        var cmds = c.world.Service<Draw2DList>().commands;
        Assert.Contains(cmds, k => k.kind == Draw2DCommand.Kind.Text && k.text == "120" && k.color == Color.Html("#FFAA00"));
        // This is the only handle the test took on the atlas, so releasing it must also end the
        // lookup of its sprites by name.
        Assets.Release(handle);
        Assert.Null(SpriteAtlas.Find("HudCoin"));
    }
}
