/*
 * Turns the registered characters into one glyph atlas per weight, then measures and draws
 * multi-line text from them. Refresh drives the work: Locate picks the file paths once, TryLoad
 * bakes each weight, and the new pair replaces the old. Measure calls Refresh itself, while Draw
 * uses what the last bake left, so one of those two must run before it. Measure and Draw share
 * FontOf, Prepare, Spacing and LineHeight, so a change to how text is laid out belongs in those
 * helpers, or sizes and pixels drift apart.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The UI fonts (regular and bold) baked with the characters of <see cref="FontGlyphs"/>,
/// and the text measurer the engine's layout uses while the window is open.
/// Looks for Noto Sans JP next to the program, then in the build's font cache, then for a system
/// Japanese TTF (IPAexGothic, VL Gothic), then falls back to raylib's font with one warning.</summary>
sealed unsafe class Fonts : ITextMeasurer, IDisposable
{
    public const string RegularFile = "NotoSansJP_400Regular.ttf", BoldFile = "NotoSansJP_700Bold.ttf";
    static readonly string[] s_systemFonts = { "ipaexg.ttf", "ipag.ttf", "VL-Gothic-Regular.ttf" };

    Font _regular, _bold;
    /// <summary>
    /// True only for a font TryLoad baked here. A fallback to raylib's font, or bold standing in
    /// for regular, stays false so that Unload does not free a shared font.
    /// </summary>
    bool _ownsRegular, _ownsBold;
    int _version = -1;
    string? _regularPath, _boldPath;
    string _ideographicSpace = "    ";
    bool _located;

    public int bakedSize { get; private set; }
    public string? regularPath => _regularPath;
    public int glyphCount => _regular.GlyphCount;

    /// <summary>Rebakes the atlases when characters were registered since the last bake (main thread).</summary>
    public void Refresh()
    {
        if (_version == FontGlyphs.version) return;
        // Stored before baking, so a failed load is not tried again on every call, only once the
        // registered characters change.
        _version = FontGlyphs.version;
        if (!_located) Locate();
        var cps = FontGlyphs.Codepoints();
        int size = FontGlyphs.BakeSize(cps.Length);
        Font regular = default, bold = default;
        bool ownsR = false, ownsB = false;
        if (_regularPath != null) ownsR = TryLoad(_regularPath, size, cps, out regular);
        if (_regularPath != null && !ownsR) Log.WarningOnce($"fonts: cannot load {_regularPath}; text uses raylib's font");
        if (!ownsR) regular = RL.GetFontDefault();
        // Bold is tried only beside a loaded regular; otherwise both weights share one font.
        if (_boldPath != null && ownsR) ownsB = TryLoad(_boldPath, size, cps, out bold);
        if (!ownsB) bold = regular;
        // The old atlases go only after the new ones are loaded, and before the ownership flags
        // that describe them are overwritten.
        Unload();
        _regular = regular; _bold = bold; _ownsRegular = ownsR; _ownsBold = ownsB;
        bakedSize = ownsR ? size : _regular.BaseSize;
        // U+3000 has no advance in raylib's drawing: draw it as as many spaces as make one em.
        int spaceAdvance = SpaceAdvance(_regular);
        // For example, a base size of 64 with a space advance of 14 gives 4.57, so 5 spaces.
        // Without a usable advance it is 4.
        int n = spaceAdvance > 0 ? Math.Clamp((int)MathF.Round(_regular.BaseSize / (float)spaceAdvance), 1, 8) : 4;
        _ideographicSpace = new string(' ', n);
    }

    static int SpaceAdvance(Font f)
    {
        // A zero advance falls back to the width of the glyph's atlas rectangle; a font with no
        // space glyph gives 0.
        for (int i = 0; i < f.GlyphCount; i++)
            if (f.Glyphs[i].Value == ' ') return f.Glyphs[i].AdvanceX > 0 ? f.Glyphs[i].AdvanceX : (int)f.Recs[i].Width;
        return 0;
    }

    void Locate()
    {
        _located = true;
        var cacheRoot = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cacheRoot)) cacheRoot = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        var dirs = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "fonts"),
            Path.Combine(cacheRoot, "mirelo", "fonts", "noto-sans-jp-0.4.3"),
        };
        foreach (var d in dirs)
        {
            // The first folder holding a file wins, separately for each weight.
            if (_regularPath == null && File.Exists(Path.Combine(d, RegularFile))) _regularPath = Path.Combine(d, RegularFile);
            if (_boldPath == null && File.Exists(Path.Combine(d, BoldFile))) _boldPath = Path.Combine(d, BoldFile);
        }
        if (_regularPath != null) return;
        _boldPath = null;
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts") })
        {
            if (!Directory.Exists(root)) continue;
            foreach (var name in s_systemFonts)
            {
                // An unreadable folder ends the search for this name under this root only; the
                // next name is still tried.
                try
                {
                    var hit = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) { _regularPath = hit; Log.Info($"fonts: {RegularFile} not found; using {hit}"); return; }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        Log.Warning($"fonts: no Japanese font ({RegularFile}, IPAexGothic or VL Gothic); text uses raylib's font and Japanese shows as '?'");
    }

    static bool TryLoad(string path, int size, int[] cps, out Font font)
    {
        var lines = new List<string>();
        RaylibLog.capture = lines;
        try
        {
            fixed (int* p = cps)
            {
                // The native call reads a C string, so the terminating zero is added by hand.
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* b = bytes) font = RL.LoadFontEx((sbyte*)b, size, p, cps.Length);
            }
        }
        finally { RaylibLog.capture = null; }
        // raylib hands back its default font when a load fails. Accepting that as a success would
        // mark it owned, and Unload would later free it.
        if (font.GlyphCount == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id) { font = default; return false; }
        // Texture is a struct: the mipmap count is written to this copy, which must be stored back
        // in the font.
        var tex = font.Texture;
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        return true;
    }

    Font FontOf(FontWeight w) => w == FontWeight.Bold ? _bold : _regular;

    string Prepare(string text) => text.Contains('\u3000') ? text.Replace("\u3000", _ideographicSpace) : text;

    public float LineHeight(float fontSize) => fontSize * 1.3f;

    public Vector2 Measure(string text, float fontSize, FontWeight weight = FontWeight.Regular)
    {
        Refresh();
        var font = FontOf(weight);
        text = Prepare(text);
        float widest = 0; int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            lines++;
            if (line.Length > 0) widest = MathF.Max(widest, RL.MeasureTextEx(font, line, fontSize, Spacing(fontSize)).X);
        }
        // The last line adds only the font size. Three lines at size 20 give 20 + 2 * 26 = 72;
        // empty text is one line, 0 wide and 20 high.
        return new Vector2(widest, fontSize + (lines - 1) * LineHeight(fontSize));
    }

    /// <summary>Extra pixels between characters; the font's own advances are kept.</summary>
    static float Spacing(float fontSize) => 0f;

    /// <summary>Draws with the top-left of the first line at <paramref name="topLeft"/> (raylib's top-left pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color, FontWeight weight)
    {
        var font = FontOf(weight);
        text = Prepare(text);
        int i = 0;
        foreach (var line in text.Split('\n'))
        {
            // Blank lines draw nothing but still advance the row. Positions are rounded to whole
            // pixels.
            if (line.Length > 0) RL.DrawTextEx(font, line, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y + i * LineHeight(fontSize))), fontSize, Spacing(fontSize), color);
            i++;
        }
    }

    void Unload()
    {
        if (_ownsBold) RL.UnloadFont(_bold);
        if (_ownsRegular) RL.UnloadFont(_regular);
        _ownsBold = _ownsRegular = false;
    }

    /// <summary>
    /// Resetting the version makes a later Refresh or Measure bake again, from the paths already
    /// located.
    /// </summary>
    public void Dispose() { Unload(); _version = -1; }
}
