using System.Text;

namespace Engine;

/// <summary>The set of characters the UI font must hold. The backend bakes a font atlas of these
/// (ASCII is always in) at start-up and again when new characters are registered later.
/// Content and UI code register the texts they will show; <see cref="Draw2D.Text"/> registers
/// whatever it is asked to draw.</summary>
public static class FontGlyphs
{
    static readonly object s_lock = new();
    static readonly HashSet<int> s_codepoints = new();
    static bool[] s_bmp = new bool[0x10000];

    /// <summary>The pixel size the backend bakes a font of <paramref name="glyphCount"/> characters at: large
    /// sets get a smaller bake so the atlas stays within 4096².</summary>
    public static int BakeSize(int glyphCount) => glyphCount > 2500 ? 40 : glyphCount > 1200 ? 48 : 64;

    /// <summary>Bumped whenever a character is added.</summary>
    public static int version { get; private set; }

    static FontGlyphs() => Reset();

    /// <summary>Back to printable ASCII only.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_codepoints.Clear();
            s_bmp = new bool[0x10000];
            for (int c = 0x20; c < 0x7F; c++) { s_codepoints.Add(c); s_bmp[c] = true; }
            version++;
        }
    }

    /// <summary>Adds every character of <paramref name="text"/> (control characters are ignored;
    /// U+3000 is drawn as spaces and needs no glyph).</summary>
    public static void Register(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Fast path: the common case is text whose characters are all known.
        bool fresh = false;
        foreach (var ch in text)
            if (!s_bmp[ch] && ch >= 0x20 && ch != '\u3000') { fresh = true; break; }
        if (!fresh) return;
        lock (s_lock)
        {
            bool added = false;
            for (int i = 0; i < text.Length; i++)
            {
                int cp;
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                else if (char.IsSurrogate(text[i])) continue;
                else cp = text[i];
                if (cp < 0x20 || cp == 0x7F || cp == 0x3000 || (cp >= 0xFE00 && cp <= 0xFE0F)) continue;
                if (s_codepoints.Add(cp)) { added = true; if (cp < 0x10000) s_bmp[cp] = true; }
            }
            if (added) version++;
        }
    }

    public static bool Contains(int codepoint) { lock (s_lock) return s_codepoints.Contains(codepoint); }

    /// <summary>The registered characters in ascending order.</summary>
    public static int[] Codepoints()
    {
        lock (s_lock)
        {
            var a = s_codepoints.ToArray();
            Array.Sort(a);
            return a;
        }
    }

    /// <summary>Registers the non-ASCII characters of the master tables (master/*.csv) and of every
    /// JSON file under <paramref name="contentPath"/>. Returns the number of files read.</summary>
    public static int RegisterContent(string contentPath)
    {
        if (!Directory.Exists(contentPath)) return 0;
        int files = 0;
        var master = Path.Combine(contentPath, "master");
        var paths = new List<string>();
        if (Directory.Exists(master)) paths.AddRange(Directory.EnumerateFiles(master, "*.csv", SearchOption.AllDirectories));
        paths.AddRange(Directory.EnumerateFiles(contentPath, "*.json", SearchOption.AllDirectories));
        var sb = new StringBuilder();
        foreach (var p in paths)
        {
            string text;
            try { text = File.ReadAllText(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"fonts: cannot read {p}: {e.Message}"); continue; }
            files++;
            sb.Clear();
            foreach (var ch in text) if (ch > 0x7E) sb.Append(ch);
            Register(sb.ToString());
        }
        return files;
    }
}
