/*
 * Paints UI sprites from shape formulas and packs them into atlases. Sprites come either from the
 * fixed table in Build or from JSON that ReadRecipe parses; both routes meet in Add, which settles
 * the radius and the 9-slice border and hands the atlas builder a callback into Paint. Paint picks
 * the shape and lays its fills back to front, mostly from distance functions that are negative
 * inside the shape. ReadRecipe gathers the faults of separate sprites and reports them in one
 * ContentException, so an atlas is built only from a recipe without errors. LoadRecipeFile adds
 * the file reading and the registration.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.UI;

/// <summary>Shapes the sprite generator knows. Panels, buttons, pills, circles, rings and the plain
/// glyphs are white so that an image's colour tints them; coins, gems and keys have their own colours
/// (a recipe's colour replaces the main one).</summary>
public enum SpriteShape
{
    /// <summary>
    /// These names are also the spelling recipes use: AddRecipeSprite parses them without regard to
    /// case and lists them in its error text. Renaming a member breaks recipes that mention it.
    /// </summary>
    RoundedRect, Outline, Button, Pill, Circle, Ring, Square,
    Coin, Diamond, Star, Heart, Key,
    ArrowLeft, ArrowRight, Close, Menu, Check, Plus,
}

/// <summary>Paints the generated shapes, builds the engine's built-in atlas and reads atlas recipes:
/// <code>
/// { "padding": 2,
///   "sprites": [
///     {"name": "HudPanel", "shape": "RoundedRect", "size": [64, 64], "radius": 20},
///     {"name": "Frame", "shape": "Outline", "size": 64, "radius": 18, "thickness": 4, "color": "#FFFFFF"},
///     {"name": "BigCoin", "shape": "Coin", "size": 128} ] }
/// </code>
/// Rounded shapes get 9-slice borders of their radius (override with "border": n or [l, b, r, t]).</summary>
public static class BuiltInSprites
{
    /// <summary>Names in the built-in atlas.</summary>
    public static readonly string[] names =
    {
        "Panel", "PanelOutline", "Button", "Pill", "Circle", "Ring", "White",
        "Coin", "Diamond", "Star", "Heart", "Key", "ArrowLeft", "ArrowRight", "Close", "Menu", "Check", "Plus",
    };

    /// <summary>
    /// The names added here have to agree with the public names array, which is written out by hand
    /// and not derived from this table. A null colour leaves each shape its own default.
    /// </summary>
    internal static SpriteAtlas Build()
    {
        var b = new SpriteAtlasBuilder("BuiltInUI");
        Add(b, "Panel", SpriteShape.RoundedRect, 64, 64, null, 22, 0);
        Add(b, "PanelOutline", SpriteShape.Outline, 64, 64, null, 22, 4);
        Add(b, "Button", SpriteShape.Button, 64, 64, null, 22, 0);
        // The radius of 16 is half the height. The default border would be 16 + 2 = 18, but
        // DefaultBorder caps it at 15 so that the two 32-pixel-high slices do not meet.
        Add(b, "Pill", SpriteShape.Pill, 64, 32, null, 16, 0);
        Add(b, "Circle", SpriteShape.Circle, 64, 64, null, 0, 0);
        Add(b, "Ring", SpriteShape.Ring, 64, 64, null, 0, 6);
        // White is a solid fill, so 8 pixels are enough at whatever size it is drawn;
        // DefaultBorder gives it a border of 1.
        Add(b, "White", SpriteShape.Square, 8, 8, null, 0, 0);
        foreach (var (n, s) in new[] { ("Coin", SpriteShape.Coin), ("Diamond", SpriteShape.Diamond), ("Star", SpriteShape.Star), ("Heart", SpriteShape.Heart), ("Key", SpriteShape.Key) })
            Add(b, n, s, 96, 96, null, 0, 0);
        foreach (var (n, s) in new[] { ("ArrowLeft", SpriteShape.ArrowLeft), ("ArrowRight", SpriteShape.ArrowRight), ("Close", SpriteShape.Close), ("Menu", SpriteShape.Menu), ("Check", SpriteShape.Check), ("Plus", SpriteShape.Plus) })
            Add(b, n, s, 64, 64, null, 0, 0);
        return b.Build();
    }

    /// <summary>
    /// Shared by the built-in table and the recipes. A null border asks for the shape's default,
    /// while a given one, zero included, is used as it is.
    /// </summary>
    static void Add(SpriteAtlasBuilder b, string name, SpriteShape shape, int w, int h, Color? color, float radius, float thickness, Vector4? border = null)
    {
        // A pill's ends are half circles, so a radius passed in is overridden before the border is
        // worked out from it.
        if (shape == SpriteShape.Pill) radius = MathF.Min(w, h) / 2f;
        var br = border ?? DefaultBorder(shape, w, h, radius);
        b.Add(name, w, h, p => Paint(shape, p, color, radius, thickness), br);
    }

    /// <summary>
    /// Gives the same border on the four sides, or zero for shapes that are not meant to be sliced.
    /// A 64×64 RoundedRect of radius 22 gets 24, a Button of the same size 26.
    /// </summary>
    static Vector4 DefaultBorder(SpriteShape shape, int w, int h, float radius)
    {
        float r = shape switch
        {
            SpriteShape.RoundedRect or SpriteShape.Outline or SpriteShape.Pill => radius + 2,
            SpriteShape.Button => radius + 4,
            SpriteShape.Square => 1,
            _ => 0,
        };
        // Keeps opposite borders from meeting: at least two pixels stay between them to stretch.
        // For a short side of 32 the cap is 32 / 2 - 1 = 15, which leaves 2.
        r = MathF.Min(r, MathF.Floor(MathF.Min(w, h) / 2f - 1));
        // The cap drops to zero or below when a side is 3 pixels or less, and such sprites go
        // without a border.
        return r <= 0 ? Vector4.Zero : new Vector4(r, r, r, r);
    }

    /// <summary>Paints <paramref name="shape"/> filling the painter. <paramref name="color"/> replaces the
    /// shape's main colour; <paramref name="radius"/> and <paramref name="thickness"/> are pixels (0 = the shape's default).</summary>
    public static void Paint(SpriteShape shape, SpritePainter p, Color? color = null, float radius = 0, float thickness = 0)
    {
        // Sizes below are fractions of the shorter side m, so glyphs keep their proportions in a
        // sprite that isn't square.
        float w = p.width, h = p.height, m = MathF.Min(w, h);
        var c = new Vector2(w / 2, h / 2);
        var white = color ?? Color.white;
        // Zero or a negative value selects a default in proportion to the sprite: for 64 pixels a
        // radius of 21.76 and a thickness of 5.12. Under 25 pixels the thickness stays at 2 so
        // that lines do not thin away.
        if (radius <= 0) radius = m * 0.34f;
        if (thickness <= 0) thickness = MathF.Max(2, m * 0.08f);
        // Within a case, later fills cover earlier ones, so the order of the calls is the order of
        // the layers, from back to front.
        switch (shape)
        {
            case SpriteShape.RoundedRect:
                // The half-pixel inset keeps the edge off the sprite's bounds, leaving room for it
                // to soften: 64 pixels give a box from 0.5 to 63.5.
                p.Fill(q => SpritePainter.RoundedBox(q, 0.5f, 0.5f, w - 1, h - 1, radius), white);
                break;
            case SpriteShape.Pill:
                p.Fill(q => SpritePainter.RoundedBox(q, 0.5f, 0.5f, w - 1, h - 1, m / 2), white);
                break;
            case SpriteShape.Outline:
                // Turns the filled box into a band lying wholly inside its edge. With thickness 4,
                // distance 0 gives |0 + 2| - 2 = 0 and distance -4 gives 0 as well, so only the 4
                // pixels between them are negative.
                p.Fill(q => MathF.Abs(SpritePainter.RoundedBox(q, 0.5f, 0.5f, w - 1, h - 1, radius) + thickness / 2) - thickness / 2, white);
                break;
            case SpriteShape.Button:
            {
                // A lip under the face reads as a pressable key; the image colour tints both.
                float lip = MathF.Max(3, h * 0.09f);
                // The darker base takes the full height and the face drawn over it is shorter by
                // the lip. As y runs down, the base shows along the bottom, 5.76 pixels of it at a
                // height of 64.
                p.Fill(q => SpritePainter.RoundedBox(q, 0.5f, 0.5f, w - 1, h - 1, radius), Shade(white, 0.80f));
                p.Fill(q => SpritePainter.RoundedBox(q, 0.5f, 0.5f, w - 1, h - 1 - lip, radius), white);
                break;
            }
            case SpriteShape.Circle:
                p.Fill(q => SpritePainter.Circle(q, c, m / 2 - 0.5f), white);
                break;
            case SpriteShape.Ring:
                // The centre line is pulled in by half the thickness so that the outer edge stays
                // where Circle has it. For 64 pixels and thickness 6 the centre line is at 28.5
                // and the band runs from 25.5 to 31.5.
                p.Fill(q => MathF.Abs(SpritePainter.Circle(q, c, m / 2 - 0.5f - thickness / 2)) - thickness / 2, white);
                break;
            case SpriteShape.Square:
                // A constant negative distance counts every pixel as inside, so the fill reaches
                // the sprite's bounds with no soft edge.
                p.Fill(_ => -1, white);
                break;
            case SpriteShape.Coin:
            {
                var face = color ?? Color.Html("#FFD04A");
                float r = m / 2 - 1;
                p.Fill(q => SpritePainter.Circle(q, c, r), Shade(face, 0.78f));
                // The face is smaller than the rim and raised by 4% of r, so the rim shows 0.10r
                // at the top and 0.18r at the bottom, which gives the coin some depth.
                p.Fill(q => SpritePainter.Circle(q, c + new Vector2(0, -r * 0.04f), r * 0.86f), face);
                // A thin engraved ring, from 0.575r to 0.665r.
                p.Fill(q => MathF.Abs(SpritePainter.Circle(q, c, r * 0.62f)) - r * 0.045f, Shade(face, 0.86f));
                p.Fill(q => SpritePainter.Segment(q, c + new Vector2(0, -r * 0.3f), c + new Vector2(0, r * 0.3f), r * 0.16f), Shade(face, 0.86f));
                // A short slanted highlight at the upper left, painted last so that it lies over
                // the face and the ring.
                p.Fill(q => SpritePainter.Segment(q, c + new Vector2(-r * 0.5f, -r * 0.36f), c + new Vector2(-r * 0.28f, -r * 0.58f), r * 0.12f), Tint(face, 0.6f).WithAlpha(0.9f));
                break;
            }
            case SpriteShape.Diamond:
            {
                var body = color ?? Color.Html("#5CC8F0");
                // Corner points are fractions of the width and height, so the gem stretches with a
                // sprite that isn't square, unlike shapes sized from m.
                Vector2[] o = { P(0.08f, 0.36f), P(0.28f, 0.12f), P(0.72f, 0.12f), P(0.92f, 0.36f), P(0.5f, 0.92f) };
                Vector2[] crown = { P(0.08f, 0.36f), P(0.28f, 0.12f), P(0.72f, 0.12f), P(0.92f, 0.36f) };
                Vector2[] left = { P(0.08f, 0.36f), P(0.36f, 0.36f), P(0.5f, 0.92f) };
                Vector2[] right = { P(0.64f, 0.36f), P(0.92f, 0.36f), P(0.5f, 0.92f) };
                Vector2[] table = { P(0.36f, 0.36f), P(0.42f, 0.12f), P(0.58f, 0.12f), P(0.64f, 0.36f) };
                // The whole outline goes first as a backing. The left and right facets leave a
                // triangle between them uncovered, and there this shade remains as the middle
                // facet.
                p.Fill(q => SpritePainter.Polygon(q, o), Shade(body, 0.82f));
                p.Fill(q => SpritePainter.Polygon(q, crown), Tint(body, 0.35f));
                // The table has to follow the crown, because it lies within it.
                p.Fill(q => SpritePainter.Polygon(q, table), Tint(body, 0.6f));
                p.Fill(q => SpritePainter.Polygon(q, left), body);
                p.Fill(q => SpritePainter.Polygon(q, right), Shade(body, 0.7f));
                break;
            }
            case SpriteShape.Star:
            {
                var face = color ?? Color.Html("#FFD93B");
                var outer = StarPoints(c + new Vector2(0, m * 0.04f), m * 0.48f, m * 0.22f);
                var inner = StarPoints(c + new Vector2(0, m * 0.05f), m * 0.36f, m * 0.165f);
                // The rim stays orange even when a colour is given; the colour replaces only the
                // face, and the rim is then darkened to 0.8.
                p.Fill(q => SpritePainter.Polygon(q, outer), Shade(Color.Html("#F2A516"), color == null ? 1f : 0.8f));
                p.Fill(q => SpritePainter.Polygon(q, inner), face);
                p.Fill(q => SpritePainter.Circle(q, c + new Vector2(-m * 0.1f, -m * 0.06f), m * 0.05f), Tint(face, 0.7f));
                break;
            }
            case SpriteShape.Heart:
            {
                var face = color ?? Color.Html("#FF6F91");
                float s = m * 0.40f;
                var hc = c + new Vector2(0, m * 0.03f);
                // The heart is known only as an inside-or-outside test, not as a distance, hence
                // FillMask. Dividing by s turns pixel offsets into the units of the curve, and the
                // smaller divisor in the next fill shrinks the heart so that a darker rim remains.
                p.FillMask(q => HeartInside((q - hc) / s), Shade(face, 0.82f));
                p.FillMask(q => HeartInside((q - hc) / (s * 0.84f)), face);
                p.Fill(q => SpritePainter.Circle(q, c + new Vector2(-m * 0.17f, -m * 0.12f), m * 0.06f), Tint(face, 0.65f));
                break;
            }
            case SpriteShape.Key:
            {
                var gold = color ?? Color.Html("#F5C542");
                var head = new Vector2(w * 0.3f, h * 0.5f);
                float hr = m * 0.2f;
                Color rim = Shade(gold, 0.75f);
                // The dark strokes of head, shaft and teeth all come before the gold ones. The
                // gold is narrower, so a rim remains around it, and its head and shaft join
                // without a dark line between them. The two teeth stay in the rim colour.
                p.Fill(q => MathF.Abs(SpritePainter.Circle(q, head, hr * 0.72f)) - hr * 0.32f, rim);
                p.Fill(q => SpritePainter.Segment(q, new Vector2(w * 0.46f, h * 0.5f), new Vector2(w * 0.9f, h * 0.5f), m * 0.13f), rim);
                p.Fill(q => SpritePainter.Segment(q, new Vector2(w * 0.74f, h * 0.52f), new Vector2(w * 0.74f, h * 0.68f), m * 0.1f), rim);
                p.Fill(q => SpritePainter.Segment(q, new Vector2(w * 0.86f, h * 0.52f), new Vector2(w * 0.86f, h * 0.64f), m * 0.1f), rim);
                p.Fill(q => MathF.Abs(SpritePainter.Circle(q, head, hr * 0.72f)) - hr * 0.2f, gold);
                p.Fill(q => SpritePainter.Segment(q, new Vector2(w * 0.47f, h * 0.5f), new Vector2(w * 0.89f, h * 0.5f), m * 0.07f), gold);
                break;
            }
            case SpriteShape.ArrowLeft:
            case SpriteShape.ArrowRight:
            {
                // Mirrors one set of points for both arrows. At 64 pixels the right arrow has its
                // tip at x = 44.8 and its tails at x = 23.04.
                float dir = shape == SpriteShape.ArrowLeft ? -1 : 1;
                var tip = c + new Vector2(dir * m * 0.2f, 0);
                var top = c + new Vector2(-dir * m * 0.14f, -m * 0.3f);
                var bottom = c + new Vector2(-dir * m * 0.14f, m * 0.3f);
                // The smaller of two distances is the union of the shapes. Filling both strokes at
                // once avoids blending the soft edges twice where they meet; the glyphs below do
                // the same.
                p.Fill(q => MathF.Min(SpritePainter.Segment(q, top, tip, m * 0.14f), SpritePainter.Segment(q, tip, bottom, m * 0.14f)), white);
                break;
            }
            case SpriteShape.Close:
            {
                float k = m * 0.28f;
                p.Fill(q => MathF.Min(SpritePainter.Segment(q, c - new Vector2(k, k), c + new Vector2(k, k), m * 0.13f),
                                      SpritePainter.Segment(q, c + new Vector2(-k, k), c + new Vector2(k, -k), m * 0.13f)), white);
                break;
            }
            case SpriteShape.Plus:
            {
                float k = m * 0.32f;
                p.Fill(q => MathF.Min(SpritePainter.Segment(q, c - new Vector2(k, 0), c + new Vector2(k, 0), m * 0.13f),
                                      SpritePainter.Segment(q, c - new Vector2(0, k), c + new Vector2(0, k), m * 0.13f)), white);
                break;
            }
            case SpriteShape.Menu:
            {
                // Three bars of equal length and stroke, centred on the sprite and 0.24m apart.
                float k = m * 0.3f, t = m * 0.11f;
                p.Fill(q => MathF.Min(SpritePainter.Segment(q, c + new Vector2(-k, -m * 0.24f), c + new Vector2(k, -m * 0.24f), t),
                            MathF.Min(SpritePainter.Segment(q, c + new Vector2(-k, 0), c + new Vector2(k, 0), t),
                                      SpritePainter.Segment(q, c + new Vector2(-k, m * 0.24f), c + new Vector2(k, m * 0.24f), t))), white);
                break;
            }
            case SpriteShape.Check:
            {
                // The short stroke runs down from a to b and the long one up to e. Sharing b
                // closes the corner.
                var a = c + new Vector2(-m * 0.28f, 0); var b = c + new Vector2(-m * 0.08f, m * 0.22f); var e = c + new Vector2(m * 0.3f, -m * 0.24f);
                p.Fill(q => MathF.Min(SpritePainter.Segment(q, a, b, m * 0.14f), SpritePainter.Segment(q, b, e, m * 0.14f)), white);
                break;
            }
        }

        // Maps fractions of the sprite to pixels, each axis by its own side: P(0.5, 0.92) in a
        // 96×96 sprite is (48, 88.32).
        Vector2 P(float x, float y) => new(x * w, y * h);
    }

    /// <summary>
    /// Returns the ten corners of a five-pointed star in order around the centre, ready to be used
    /// as a polygon.
    /// </summary>
    static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which points up because y runs down, and goes on in steps of
            // 36 degrees. Even corners take the outer radius and odd ones the inner, so the points
            // and notches alternate.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    // The classic heart curve (x² + y² − 1)³ − x²y³ ≤ 0, y up; our y runs down.
    static bool HeartInside(Vector2 q)
    {
        // Flips y to suit the curve, then scales and shifts it to sit centred in the unit range.
        // The input (0, 1) becomes y = -1.15 + 0.15 = -1, where a is 0: the bottom tip of the
        // heart.
        float x = q.X * 1.15f, y = -q.Y * 1.15f + 0.15f;
        float a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    /// <summary>
    /// Darkens by multiplying the channels and leaves alpha alone.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    /// <summary>
    /// Moves each channel the fraction k of the way to white and keeps alpha: 0.5 with k = 0.6
    /// becomes 0.8.
    /// </summary>
    static Color Tint(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);

    // ---- recipes ----

    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads an atlas recipe file (the asset loader for <see cref="SpriteAtlas"/>). Loaded atlases
    /// join <see cref="SpriteAtlas.Find"/> until released.</summary>
    public static SpriteAtlas LoadRecipeFile(string path)
    {
        var display = Path.GetFileName(path);
        // A double extension is stripped in two steps: "hud.atlas.json" becomes "hud.atlas" and
        // then "hud".
        var atlas = ReadRecipe(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path).Replace(".atlas", ""), display);
        // Reached only when the recipe was read without faults. ReadRecipe does not register, so
        // its direct callers get an atlas that Find does not know through this path.
        SpriteAtlas.Register(atlas);
        return atlas;
    }

    /// <summary>Builds an atlas from recipe text; faults name <paramref name="display"/>, the sprite and the key.</summary>
    public static SpriteAtlas ReadRecipe(string json, string atlasName, string display = "atlas recipe")
    {
        JsonDocument doc;
        // JsonException counts lines from zero, so the message adds one.
        try { doc = JsonDocument.Parse(json, s_json); }
        catch (JsonException e) { throw new ContentException($"{display}: invalid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            // A wrong root or a missing sprite list ends the reading at once, as nothing useful
            // could be checked after it. Smaller faults are collected in errors instead.
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{display}: expected an object with \"sprites\"");
            int padding = 2;
            var errors = new List<string>();
            // Without the key the padding stays 2. A value such as 2.5 fails TryGetInt32 and
            // resets padding to 0, but the recorded error stops the build before that matters.
            if (root.TryGetProperty("padding", out var pad) && !(pad.ValueKind == JsonValueKind.Number && pad.TryGetInt32(out padding)))
                errors.Add($"{display}: padding: expected a whole number");
            if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{display}: expected a \"sprites\" list");
            // Unknown keys are reported, not skipped, so that a misspelt key cannot go unnoticed.
            foreach (var prop in root.EnumerateObject())
                if (prop.Name is not ("padding" or "sprites" or "name")) errors.Add($"{display}: {prop.Name}: unknown key");
            var b = new SpriteAtlasBuilder(atlasName, padding);
            var seen = new HashSet<string>();
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Passed by reference so that AddRecipeSprite can append the sprite's name, and
                // the catch below still sees it. The index counts from zero and moves on for
                // faulty sprites too.
                string where = $"{display}: sprites[{index++}]";
                try { AddRecipeSprite(b, e, seen, ref where); }
                catch (FormatException f) { errors.Add($"{where}: {f.Message}"); }
            }
            // Each faulty sprite contributes its first fault only, since the exception ends its
            // reading; the others are still checked.
            if (errors.Count > 0) throw new ContentException(string.Join("\n", errors));
            return b.Build();
        }
    }

    /// <summary>
    /// Reads one sprite and adds it to the builder. Faults are thrown as FormatException, the one
    /// type the caller collects; the text starts with the key.
    /// </summary>
    static void AddRecipeSprite(SpriteAtlasBuilder b, JsonElement e, HashSet<string> seen, ref string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object");
        // Values for absent keys: 64×64 pixels, null for the shape's own colour and border, and 0
        // for Paint's default radius and thickness. Name and shape start null so that their
        // absence can be detected.
        string? name = null; SpriteShape? shape = null; int w = 64, h = 64; Color? color = null; float radius = 0, thickness = 0; Vector4? border = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new FormatException("name: expected text");
                    where += $" '{name}'";
                    break;
                case "shape":
                    var s = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException("shape: expected text");
                    // Enum.TryParse also accepts digits, so "3" would pass as a shape; the
                    // int.TryParse test turns it away.
                    if (!Enum.TryParse<SpriteShape>(s, true, out var sh) || int.TryParse(s, out _))
                        throw new FormatException($"shape: unknown shape '{s}' (known: {string.Join(", ", Enum.GetNames<SpriteShape>())})");
                    shape = sh;
                    break;
                case "size":
                    if (p.Value.ValueKind == JsonValueKind.Number) w = h = Int(p.Value, "size");
                    else if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2) { w = Int(p.Value[0], "size"); h = Int(p.Value[1], "size"); }
                    else throw new FormatException("size: expected a number or [width, height]");
                    // Checked once both sides are set, so the single number and the pair obey the
                    // same limits.
                    if (w <= 0 || h <= 0 || w > 2048 || h > 2048) throw new FormatException($"size: {w}×{h} is outside 1–2048");
                    break;
                case "color":
                    if (p.Value.ValueKind != JsonValueKind.String || !Color.TryParseHtml(p.Value.GetString()!, out var c)) throw new FormatException("color: expected \"#RRGGBB\" or \"#RRGGBBAA\"");
                    color = c;
                    break;
                case "radius": radius = Float(p.Value, "radius"); break;
                case "thickness": thickness = Float(p.Value, "thickness"); break;
                case "border":
                    // One number serves all four sides. A border of 0 is still a given value and
                    // keeps Add from choosing the default.
                    if (p.Value.ValueKind == JsonValueKind.Number) { float v = Float(p.Value, "border"); border = new Vector4(v, v, v, v); }
                    else if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 4)
                        border = new Vector4(Float(p.Value[0], "border"), Float(p.Value[1], "border"), Float(p.Value[2], "border"), Float(p.Value[3], "border"));
                    else throw new FormatException("border: expected a number or [left, bottom, right, top]");
                    break;
                default: throw new FormatException($"{p.Name}: unknown key");
            }
        }
        // Required keys are checked after the loop because they may come in any order.
        if (string.IsNullOrEmpty(name)) throw new FormatException("name: missing");
        if (shape == null) throw new FormatException("shape: missing");
        // The name is claimed only here, so a sprite rejected earlier does not make a later one of
        // the same name a duplicate. Case counts: "coin" and "Coin" are different names.
        if (!seen.Add(name)) throw new FormatException("name: used twice in this atlas");
        Add(b, name, shape.Value, w, h, color, radius, thickness, border);
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws InvalidOperationException on a value
    /// that isn't a number, which the caller would not collect. Fractions such as 64.5 and values
    /// beyond int are refused.
    /// </summary>
    static int Int(JsonElement e, string key) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new FormatException($"{key}: expected a whole number");
    static float Float(JsonElement e, string key) => e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : throw new FormatException($"{key}: expected a number");
}
