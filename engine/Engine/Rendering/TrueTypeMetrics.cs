using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>The horizontal metrics of a TrueType or OpenType font read straight from its tables (cmap,
/// hhea, hmtx): enough to measure text as the desktop backend draws it, without a window or native code.</summary>
public sealed class TrueTypeMetrics
{
    readonly Dictionary<int, int> _glyphOf = new();
    readonly ushort[] _advances;
    readonly int _ascender, _descender;

    TrueTypeMetrics(byte[] font)
    {
        var tables = new Dictionary<string, (int offset, int length)>();
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(font, rec, 4)] = ((int)U32(font, rec + 8), (int)U32(font, rec + 12));
        }
        (int, int) Table(string tag) => tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"no '{tag}' table");

        var (hhea, _) = Table("hhea");
        _ascender = (short)U16(font, hhea + 4);
        _descender = (short)U16(font, hhea + 6);
        int metrics = U16(font, hhea + 34);
        var (hmtx, _) = Table("hmtx");
        _advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) _advances[i] = U16(font, hmtx + 4 * i);
        ReadCmap(font, Table("cmap").Item1);
    }

    /// <summary>Reads the font at <paramref name="path"/> (an <see cref="InvalidDataException"/> when its tables are unusable).</summary>
    public static TrueTypeMetrics Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>Pixels per font unit at a pixel height of <paramref name="pixelHeight"/>: ascender to descender
    /// span that height, as stb_truetype (and so raylib) scales a font.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (_ascender - _descender);

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of <paramref name="codepoint"/> in font units (glyph 0's for a missing one).</summary>
    public int Advance(int codepoint)
    {
        int glyph = _glyphOf.TryGetValue(codepoint, out var g) ? g : 0;
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    void ReadCmap(byte[] f, int cmap)
    {
        int n = U16(f, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(f, cmap + 4 + 8 * i), encoding = U16(f, cmap + 6 + 8 * i);
            int sub = cmap + (int)U32(f, cmap + 8 + 8 * i);
            int format = U16(f, sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode cmap");
        if (bestFormat == 12)
        {
            long groups = U32(f, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)(12 * g);
                long start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
                for (long c = start; c <= end; c++) _glyphOf[(int)c] = (int)(glyph + c - start);
            }
            return;
        }
        int segX2 = U16(f, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            short delta = (short)U16(f, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, range = U16(f, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(f, rangeAt + range + 2 * (c - start));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }

    static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
}

/// <summary>Measures text from font files as the desktop backend draws it: each glyph's advance rounded
/// down at the size the font is baked at, scaled to the asked size, lines 1.3 × the size apart,
/// U+3000 drawn as spaces. Lets headless checks see the real widths.</summary>
public sealed class TrueTypeTextMeasurer : ITextMeasurer
{
    readonly TrueTypeMetrics _regular, _bold;
    readonly int _bakeSize;
    readonly float _bakeScaleRegular, _bakeScaleBold;
    readonly int _ideographicSpaces;

    /// <param name="bakeSize">The pixel size the backend bakes the font at (<see cref="FontGlyphs.BakeSize"/>).</param>
    public TrueTypeTextMeasurer(TrueTypeMetrics regular, TrueTypeMetrics? bold, int bakeSize)
    {
        _regular = regular;
        _bold = bold ?? regular;
        _bakeSize = bakeSize;
        _bakeScaleRegular = regular.ScaleForPixelHeight(bakeSize);
        _bakeScaleBold = _bold.ScaleForPixelHeight(bakeSize);
        int space = (int)(regular.Advance(' ') * _bakeScaleRegular);
        _ideographicSpaces = space > 0 ? Math.Clamp((int)MathF.Round(bakeSize / (float)space), 1, 8) : 4;
    }

    public float LineHeight(float fontSize) => fontSize * 1.3f;

    public Vector2 Measure(string text, float fontSize, FontWeight weight = FontWeight.Regular)
    {
        var font = weight == FontWeight.Bold ? _bold : _regular;
        float scale = weight == FontWeight.Bold ? _bakeScaleBold : _bakeScaleRegular;
        int space = (int)(font.Advance(' ') * scale);
        float widest = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            int px = cp == 0x3000 ? space * _ideographicSpaces : (int)(font.Advance(cp) * scale);
            line += px;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * fontSize / _bakeSize, fontSize + (lines - 1) * LineHeight(fontSize));
    }
}
