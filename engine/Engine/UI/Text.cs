using System.Text;

namespace Engine.UI;

/// <summary>
/// The order matters: OnDraw takes the row as value / 3 and the column as value % 3. MiddleRight is
/// 5, so row 1 and column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>A piece of text with one colour; null means the label's own colour.</summary>
public readonly record struct TextRun(string text, Color? color);

/// <summary>Colour markup: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RRGGBBAA and nested).
/// Anything else, including unclosed or malformed tags, stays as literal text.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Text without markup is one run of the text itself (a rolling counter changes every frame).
        if (text.IndexOf('<') < 0) { runs.Add(new TextRun(text, null)); return; }
        var stack = new List<Color>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (TryOpen(text, i, out var color, out int end))
                {
                    Flush();
                    stack.Add(color);
                    i = end;
                    continue;
                }
                if (stack.Count > 0 && string.CompareOrdinal(text, i, "</color>", 0, 8) == 0)
                {
                    Flush();
                    stack.RemoveAt(stack.Count - 1);
                    i += 8;
                    continue;
                }
            }
            sb.Append(text[i++]);
        }
        Flush();

        void Flush()
        {
            if (sb.Length == 0) return;
            Color? c = stack.Count > 0 ? stack[^1] : null;
            if (runs.Count > 0 && runs[^1].color == c) runs[^1] = new TextRun(runs[^1].text + sb, c);
            else runs.Add(new TextRun(sb.ToString(), c));
            sb.Clear();
        }
    }

    /// <summary>The text without colour tags.</summary>
    public static string Strip(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.text);
        return sb.ToString();
    }

    /// <summary>
    /// Accepts a tag only if it starts exactly at i, and sets end just past the '&gt;'. For
    /// "&lt;color=#FF0000&gt;" at 0 the value is 7 characters long and end is 15. Spaces and double
    /// quotes around the value are dropped.
    /// </summary>
    static bool TryOpen(string s, int i, out Color color, out int end)
    {
        color = default; end = i;
        const string head = "<color=";
        if (string.CompareOrdinal(s, i, head, 0, head.Length) != 0) return false;
        int close = s.IndexOf('>', i + head.Length);
        if (close < 0) return false;
        var value = s.AsSpan(i + head.Length, close - i - head.Length).Trim().Trim('"');
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!Color.TryParseHtml(value.ToString(), out color)) return false;
        end = close + 1;
        return true;
    }
}

/// <summary>A text label: size in canvas units, alignment in its rectangle, word wrapping (Japanese
/// breaks between characters, never before closing punctuation), colour runs from
/// <c>&lt;color=#RRGGBB&gt;</c> markup and preferred sizes from the backend's text measurer.
/// Line breaking is redone only when the text, size, width or font changes (going back to the text
/// before reuses its lines).</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 28f;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float lineSpacing = 1f;
    public bool supportRichText = true;

    public Text() { color = new Color(0.2f, 0.2f, 0.2f); }

    internal struct Segment
    {
        public string text;
        public int line;
        public float x, width;
        public Color? color;
    }

    /// <summary>The colour runs and broken lines of one text, with what they were made for.</summary>
    sealed class Lines
    {
        public readonly List<TextRun> runs = new();
        public readonly List<Segment> segments = new();
        public readonly List<float> lineWidths = new();
        public string? text; public bool rich; public float size = -1, width = -1, spacing; public FontStyle style; public bool wrap; public ITextMeasurer? measurer;
    }

    // The lines of the text shown and of the few before it, most recent first: a label that goes round a
    // handful of texts (a button's commands: talk, next, watch) breaks each once.
    Lines _lines = new();
    readonly Lines?[] _before = new Lines?[RecentLayouts - 1];

    const int RecentLayouts = 4;
    List<TextRun> _runs => _lines.runs;
    List<Segment> _segments => _lines.segments;
    List<float> _lineWidths => _lines.lineWidths;
    string? _pText; bool _pRich; float _pSize = -1; FontStyle _pStyle; ITextMeasurer? _pMeasurer; float _pWidth;
    readonly StringBuilder _sb = new();

    /// <summary>The colour runs of <see cref="text"/> (one run when rich text is off).</summary>
    public IReadOnlyList<TextRun> runs { get { EnsureRuns(); return _runs; } }

    /// <summary>Lines after wrapping at the current width.</summary>
    public int lineCount { get { Layout(CurrentWidth()); return _lineWidths.Count; } }

    /// <summary>Width of the longest line without wrapping.</summary>
    public override float preferredWidth
    {
        get
        {
            EnsureRuns();
            var m = Draw2D.textMeasurer;
            if (!ReferenceEquals(_pText, text) || _pRich != supportRichText || _pSize != fontSize || _pStyle != fontStyle || !ReferenceEquals(_pMeasurer, m))
            {
                _pText = text; _pRich = supportRichText; _pSize = fontSize; _pStyle = fontStyle; _pMeasurer = m;
                var plain = supportRichText ? RichText.Strip(text ?? "") : text ?? "";
                _pWidth = plain.Length == 0 ? 0 : m.Measure(plain, fontSize, Weight).X;
            }
            return _pWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public override float preferredHeight => PreferredHeightFor(CurrentWidth());

    /// <summary>
    /// The first line counts as fontSize and each further one adds a line advance: 3 lines at size
    /// 28 with an advance of 35 give 28 + 2 × 35 = 98. This re-breaks the lines for the given
    /// width, and the next draw at another width breaks them again.
    /// </summary>
    internal float PreferredHeightFor(float width)
    {
        Layout(width);
        int n = _lineWidths.Count;
        return n == 0 ? 0 : fontSize + (n - 1) * LineAdvance();
    }

    FontWeight Weight => fontStyle == FontStyle.Bold ? FontWeight.Bold : FontWeight.Regular;
    float LineAdvance() => Draw2D.textMeasurer.LineHeight(fontSize) * lineSpacing;
    float CurrentWidth() => _gameObject == null ? float.PositiveInfinity : rectTransform.rect.width;

    void EnsureRuns()
    {
        var k = _lines;
        if (ReferenceEquals(k.text, text) && k.rich == supportRichText) return;
        int found = -1;
        for (int i = 0; i < _before.Length; i++)
            if (_before[i] is { } b && ReferenceEquals(b.text, text) && b.rich == supportRichText) { found = i; break; }
        if (found >= 0)
        {
            // Back to one seen lately: it comes to the front, the others move down one.
            var back = _before[found]!;
            for (int i = found; i > 0; i--) _before[i] = _before[i - 1];
            _before[0] = k;
            _lines = back;
            return;
        }
        if (k.text != null)
        {
            // The current lines go to the front of those before; the oldest one's lists take the new text.
            var reuse = _before[^1] ?? new Lines();
            for (int i = _before.Length - 1; i > 0; i--) _before[i] = _before[i - 1];
            _before[0] = k;
            _lines = reuse;
        }
        k = _lines;
        k.text = text; k.rich = supportRichText;
        k.size = -1; // lines must be redone
        var t = text ?? "";
        if (supportRichText) RichText.Parse(t, _runs);
        else { _runs.Clear(); if (t.Length > 0) _runs.Add(new TextRun(t, null)); }
        foreach (var r in _runs) FontGlyphs.Register(r.text);
    }

    void Layout(float width)
    {
        EnsureRuns();
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap && width > 0 && !float.IsInfinity(width);
        var m = Draw2D.textMeasurer;
        var k = _lines;
        if (k.size == fontSize && k.style == fontStyle && k.wrap == wrap && (!wrap || SameWidth(k.width, width)) && k.spacing == lineSpacing && ReferenceEquals(k.measurer, m)) return;
        k.size = fontSize; k.style = fontStyle; k.wrap = wrap; k.width = width; k.spacing = lineSpacing; k.measurer = m;
        BreakLines(m, wrap ? width : float.PositiveInfinity);
    }

    // A width worked out back through a scale (a pulsing button) wobbles in its last bits: that is no
    // reason to break the lines again every frame.
    static bool SameWidth(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(1f, MathF.Abs(b));

    // ---- line breaking ----

    const string NoLineStart = "、。，．,.！？!?）)」』】〕〉》ー～…‥ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ・：；";

    void BreakLines(ITextMeasurer m, float maxWidth)
    {
        _segments.Clear();
        _lineWidths.Clear();
        if (_runs.Count == 0) return;
        var weight = Weight;
        int line = 0;
        float segX = 0;            // where the open segment starts on the line
        int segRun = -1;           // run of the open segment
        bool lineHasContent = false;
        _sb.Clear();

        for (int ri = 0; ri < _runs.Count; ri++)
        {
            var s = _runs[ri].text;
            int i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n') { EndLine(); i++; continue; }
                int end = PieceEnd(s, i);
                var piece = s.AsSpan(i, end - i);
                PlacePiece(piece, ri);
                i = end;
            }
        }
        EndLine();

        void PlacePiece(ReadOnlySpan<char> piece, int run)
        {
            if (segRun != run) { CloseSegment(); segRun = run; }
            if (!float.IsInfinity(maxWidth) && lineHasContent)
            {
                float w = m.Measure(_sb.ToString() + piece.TrimEnd(' ').ToString(), fontSize, weight).X;
                if (segX + w > maxWidth)
                {
                    EndLine();
                    segRun = run;
                    piece = piece.TrimStart(' ');
                    if (piece.IsEmpty) return;
                }
            }
            // A word wider than the whole line is cut between characters.
            if (!float.IsInfinity(maxWidth) && !lineHasContent && m.Measure(Whole(piece.TrimEnd(' '), run), fontSize, weight).X > maxWidth && piece.Length > 1)
            {
                for (int k = 0; k < piece.Length; k++)
                {
                    if (lineHasContent && segX + m.Measure(_sb.ToString() + piece[k], fontSize, weight).X > maxWidth) { EndLine(); segRun = run; }
                    _sb.Append(piece[k]);
                    lineHasContent = true;
                }
                return;
            }
            _sb.Append(piece);
            lineHasContent = true;
        }

        // A piece as long as its run is the run's own string (a one-word label, a count): no copy to measure it.
        string Whole(ReadOnlySpan<char> piece, int run) =>
            piece.Length == _runs[run].text.Length ? _runs[run].text : piece.ToString();

        void CloseSegment()
        {
            if (_sb.Length == 0) return;
            // A segment is a piece of its run: as long as the run, it is the run's own string.
            var whole = segRun >= 0 ? _runs[segRun].text : null;
            var t = whole != null && whole.Length == _sb.Length ? whole : _sb.ToString();
            float w = m.Measure(t, fontSize, weight).X;
            _segments.Add(new Segment { text = t, line = line, x = segX, width = w, color = segRun >= 0 ? _runs[segRun].color : null });
            segX += w;
            _sb.Clear();
        }

        void EndLine()
        {
            CloseSegment();
            float lw = 0;
            for (int k = _segments.Count - 1; k >= 0 && _segments[k].line == line; k--)
            {
                var sg = _segments[k];
                var trimmed = sg.text.TrimEnd(' ');
                lw = MathF.Max(lw, sg.x + (trimmed.Length == sg.text.Length ? sg.width : m.Measure(trimmed, fontSize, weight).X));
            }
            _lineWidths.Add(lw);
            line++;
            segX = 0;
            lineHasContent = false;
        }
    }

    /// <summary>End of the unbreakable piece starting at <paramref name="i"/>: a word with its trailing
    /// spaces, or one wide character with any closing punctuation after it.</summary>
    static int PieceEnd(string s, int i)
    {
        // The caller must have handled '\n' at i: a newline here would give back i itself and the
        // loop in BreakLines would not advance. A surrogate pair counts as one character, so it is
        // not split.
        int j = i;
        if (ApproximateTextMeasurer.IsWide(s[j]) || char.IsSurrogate(s[j]))
        {
            j += char.IsHighSurrogate(s[j]) && j + 1 < s.Length ? 2 : 1;
        }
        else
        {
            while (j < s.Length && s[j] != ' ' && s[j] != '\n' && !ApproximateTextMeasurer.IsWide(s[j])) j++;
        }
        while (j < s.Length && s[j] == ' ') j++;
        while (j < s.Length && NoLineStart.IndexOf(s[j]) >= 0) j++;
        return j;
    }

    // ---- drawing ----

    protected internal override void OnDraw(in GraphicDrawArgs a)
    {
        float scale = a.scale;
        if (scale <= 0) return;
        float wUnits = a.rect.width / scale, hUnits = a.rect.height / scale;
        Layout(wUnits);
        int lines = _lineWidths.Count;
        if (lines == 0) return;
        float adv = LineAdvance();
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            // The first line needs fontSize and each further one adv: a height of 98 at size 28
            // with an advance of 35 gives 1 + 2 = 3 lines. The 1e-4 keeps the last line when
            // rounding puts an exact fit slightly below a whole number.
            int fit = hUnits < fontSize ? 0 : 1 + (int)MathF.Floor((hUnits - fontSize) / MathF.Max(adv, 1e-3f) + 1e-4f);
            lines = Math.Min(lines, fit);
            if (lines == 0) return;
        }
        // Uses only the lines that are left, so cut text is still aligned by what is visible. If
        // the block is taller than the rectangle, middle alignment lets it stick out equally at
        // top and bottom.
        float block = fontSize + (lines - 1) * adv;
        int v = (int)alignment / 3, hz = (int)alignment % 3;
        float offY = v == 0 ? 0 : v == 1 ? (hUnits - block) / 2 : hUnits - block;
        float top = a.rect.yMax;
        float px = fontSize * scale;
        var weight = Weight;
        for (int i = 0; i < _segments.Count; i++)
        {
            var sg = _segments[i];
            // Segments are stored in line order, so everything after this one is hidden too.
            if (sg.line >= lines) break;
            float lw = _lineWidths[sg.line];
            float offX = hz == 0 ? 0 : hz == 1 ? (wUnits - lw) / 2 : wUnits - lw;
            float x = a.rect.x + (offX + sg.x) * scale;
            // Y points up here: lines are counted down from yMax, and the command's rectangle
            // starts at its lower edge.
            float yTop = top - (offY + sg.line * adv) * scale;
            // A tagged run keeps its own colour but takes on the label's alpha, so it fades
            // together with the rest.
            var c = sg.color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * a.color.a) : a.color;
            a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Text, new Rect(x, yTop - px, sg.width * scale, px), c, px, text: sg.text, weight: weight));
        }
    }
}
