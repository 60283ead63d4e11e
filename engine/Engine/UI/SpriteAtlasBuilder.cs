/*
 * Paints small sprites in code and packs them into one texture. Add only records a size, a paint
 * callback and a border; nothing is drawn until Build places the entries, gives each callback its
 * own SpritePainter, copies the results into a shared float buffer and converts that to bytes.
 * Callbacks pass shapes to Fill or FillMask, which both go through Blend, so later calls cover
 * earlier ones. Colour stays straight, not multiplied by alpha, all the way to the texture.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Paints one sprite into a float RGBA buffer: shapes given as signed distances (pixels,
/// negative inside) get anti-aliased edges, and layers composite over each other. Coordinates are
/// pixels from the top-left; x right, y down.</summary>
public sealed class SpritePainter
{
    /// <summary>
    /// Four floats a pixel (r, g, b, a), row by row from the top. All start at 0, so r, g and b
    /// carry no colour until a is above 0.
    /// </summary>
    readonly float[] _px;
    public int width { get; }
    public int height { get; }

    public SpritePainter(int width, int height)
    {
        this.width = width; this.height = height;
        _px = new float[width * height * 4];
    }

    internal float[] pixels => _px;

    /// <summary>Composites <paramref name="color"/> where <paramref name="sdf"/> is negative, with one pixel of soft edge.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                // A distance of 0 at the pixel centre gives half coverage, -0.5 or less gives full
                // and 0.5 or more gives none. The distance must be in pixels, or the edge turns
                // blurred or jagged.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) Blend(x, y, color, cov);
            }
    }

    /// <summary>Composites <paramref name="color"/> where <paramref name="inside"/> holds, 4 × 4 samples a pixel
    /// (for shapes without a distance function).</summary>
    public void FillMask(Func<Vector2, bool> inside, Color color)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
                if (hits > 0) Blend(x, y, color, hits / 16f);
            }
    }

    void Blend(int x, int y, Color c, float coverage)
    {
        int i = (y * width + x) * 4;
        float sa = c.a * coverage, da = _px[i + 3];
        // Source-over on straight alpha: 0.5 painted over 0.5 gives 0.5 + 0.5 × 0.5 = 0.75. The
        // colour sum below is divided by this result, or half-transparent colours would come out
        // too dark.
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float s = k == 0 ? c.r : k == 1 ? c.g : c.b;
            _px[i + k] = (s * sa + _px[i + k] * da * (1 - sa)) / oa;
        }
        _px[i + 3] = oa;
    }

    // ---- distance functions (pixels) ----

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>Rounded box given by its top-left corner and size.</summary>
    public static float RoundedBox(Vector2 p, float x, float y, float w, float h, float radius)
    {
        // Capped at half the shorter side, so the inner box never gets a negative size: a 100 × 40
        // box with radius 50 uses 20 and becomes a pill.
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        var c = new Vector2(x + w / 2, y + h / 2);
        var q = Vector2.Abs(p - c) - new Vector2(w / 2 - radius, h / 2 - radius);
        // Distance to the box shrunk by radius: the first term counts outside it, the second is
        // the negative depth inside it. Subtracting radius then moves the edge back out and rounds
        // the corners.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A stroke of <paramref name="thickness"/> from a to b with round caps.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - thickness / 2;
    }

    /// <summary>
    /// Signed distance to a closed outline, with the last vertex joined to the first. It needs at
    /// least one vertex, because v[0] is read before the loop.
    /// </summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Flips for each edge crossed to the right of p, so an odd count means inside. The
            // test on Y also skips horizontal edges, which would divide by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }
}

/// <summary>Packs painted sprites into one texture (rows of sprites, transparent padding around each,
/// edge colours bled into the padding so filtering leaves no dark fringe).</summary>
public sealed class SpriteAtlasBuilder
{
    readonly record struct Entry(string name, int width, int height, Action<SpritePainter> paint, Vector4 border);

    readonly string _name;
    readonly int _padding;
    readonly List<Entry> _entries = new();

    public SpriteAtlasBuilder(string name, int padding = 2)
    {
        _name = name;
        _padding = Math.Max(1, padding);
    }

    public SpriteAtlasBuilder Add(string name, int width, int height, Action<SpritePainter> paint, Vector4 border = default)
    {
        if (width <= 0 || height <= 0 || width > 2048 || height > 2048)
            throw new ArgumentException($"sprite '{name}': size {width}×{height} is outside 1–2048");
        foreach (var e in _entries)
            if (e.name == name) throw new ArgumentException($"sprite atlas '{_name}': two sprites are named '{name}'");
        _entries.Add(new Entry(name, width, height, paint, border));
        return this;
    }

    public SpriteAtlas Build()
    {
        // Tallest first, then left to right in rows.
        var order = Enumerable.Range(0, _entries.Count).OrderByDescending(i => _entries[i].height).ThenBy(i => i).ToList();
        int maxW = _entries.Count == 0 ? 1 : _entries.Max(e => e.width) + 2 * _padding;
        int area = _entries.Sum(e => (e.width + 2 * _padding) * (e.height + 2 * _padding));
        // Aims at a square with 30% spare for gaps, but is never narrower than the widest padded
        // sprite, so an entry at the start of a row fits. An area of 10000 gives √13000, rounded
        // up to 115, then 128.
        int atlasW = NextPow2(Math.Max(maxW, (int)MathF.Ceiling(MathF.Sqrt(area * 1.3f))));
        var placed = new (int x, int y)[_entries.Count];
        int cx = 0, cy = 0, rowH = 0;
        foreach (var i in order)
        {
            var e = _entries[i];
            int w = e.width + 2 * _padding, h = e.height + 2 * _padding;
            if (cx + w > atlasW) { cx = 0; cy += rowH; rowH = 0; }
            // Stored by entry index, not packing order, so the sprite list built below keeps the
            // order of the Add calls. The position skips the padding, which the sprite's rectangle
            // leaves out.
            placed[i] = (cx + _padding, cy + _padding);
            cx += w; rowH = Math.Max(rowH, h);
        }
        int atlasH = NextPow2(Math.Max(1, cy + rowH));

        var rgba = new float[atlasW * atlasH * 4];
        var sprites = new List<Sprite>(_entries.Count);
        var tex = new Texture { width = atlasW, height = atlasH, name = _name };
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var painter = new SpritePainter(e.width, e.height);
            e.paint(painter);
            var src = painter.pixels;
            var (px, py) = placed[i];
            for (int y = 0; y < e.height; y++)
                Array.Copy(src, y * e.width * 4, rgba, ((py + y) * atlasW + px) * 4, e.width * 4);
            sprites.Add(Sprite.Create(tex, new Rect(px, py, e.width, e.height), e.border, e.name));
        }
        // Needs every sprite in place and must come before the conversion to bytes. The default
        // padding of 2 gives 3 passes.
        Bleed(rgba, atlasW, atlasH, _padding + 1);
        var bytes = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255f), 0, 255);
        tex.pixels = bytes;
        tex.version++;
        return new SpriteAtlas(_name, tex, sprites);
    }

    static int NextPow2(int v) { int p = 1; while (p < v) p <<= 1; return p; }

    /// <summary>Gives fully transparent pixels the colour of their painted neighbours.</summary>
    static void Bleed(float[] px, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] > 0;
        // New colours wait here until the scan ends. Written at once, they would spread along the
        // scan direction within a single pass.
        var next = new List<(int i, float r, float g, float b)>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            int j = ny * w + nx;
                            if (!filled[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                        }
                    if (n > 0) next.Add((i, r / n, g / n, b / n));
                }
            // Alpha stays 0, so these pixels remain invisible. Marking them filled lets the next
            // pass reach one pixel further.
            foreach (var (i, r, g, b) in next) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; filled[i] = true; }
        }
    }
}
