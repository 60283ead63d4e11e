using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine;

public enum FontWeight { Regular, Bold }

/// <summary>Measures text the way the backend will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in pixels of <paramref name="text"/> (several lines when it holds '\n').</summary>
    Vector2 Measure(string text, float fontSize, FontWeight weight = FontWeight.Regular);
    /// <summary>Distance between baselines of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Width estimate without a font: half an em for narrow characters, a full em for wide
/// (CJK, kana, full-width) ones. Headless layout uses it, so UI code behaves the same without a window.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer instance = new();

    public float LineHeight(float fontSize) => fontSize * 1.3f;

    public Vector2 Measure(string text, float fontSize, FontWeight weight = FontWeight.Regular)
    {
        float widest = 0, line = 0; int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += (IsWide(ch) ? 1f : ch == ' ' ? 0.28f : 0.55f) * fontSize;
        }
        widest = MathF.Max(widest, line);
        if (weight == FontWeight.Bold) widest *= 1.04f;
        return new Vector2(widest, fontSize + (lines - 1) * LineHeight(fontSize));
    }

    public static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6));
}

/// <summary>One queued 2D drawing command. Coordinates are screen pixels with the origin at the
/// lower-left, like <see cref="Rect"/>, <see cref="Screen"/> and <see cref="Input.mousePosition"/>.</summary>
public readonly struct Draw2DCommand
{
    public enum Kind { Rect, RoundedRect, RoundedRectOutline, Circle, Texture, Text, PushClip, PopClip }

    public readonly Kind kind;
    public readonly Rect rect;
    public readonly Color color;
    /// <summary>Corner radius (rounded rects), radius (circles), font size (text).</summary>
    public readonly float size;
    /// <summary>Outline thickness.</summary>
    public readonly float thickness;
    public readonly string? text;
    public readonly FontWeight weight;
    public readonly Texture? texture;
    /// <summary>Source rectangle in texture pixels, origin top-left of the image; empty means the whole texture.</summary>
    public readonly Rect source;

    public Draw2DCommand(Kind kind, Rect rect, Color color, float size = 0, float thickness = 0, string? text = null,
        FontWeight weight = FontWeight.Regular, Texture? texture = null, Rect source = default)
    {
        this.kind = kind; this.rect = rect; this.color = color; this.size = size; this.thickness = thickness;
        this.text = text; this.weight = weight; this.texture = texture; this.source = source;
    }
}

/// <summary>This frame's 2D drawing, in queue order. Cleared at the start of every frame; the backend
/// draws it over the 3D view.</summary>
public sealed class Draw2DList : IEngineSystem
{
    readonly List<Draw2DCommand> _commands = new(256);
    public IReadOnlyList<Draw2DCommand> commands => _commands;
    public int order => -1000;
    public void EarlyUpdate() => _commands.Clear();
    public void Add(in Draw2DCommand c) => _commands.Add(c);
    public void Clear() => _commands.Clear();
}

/// <summary>Immediate-style 2D drawing for UI and overlays: queue shapes, images and text during the
/// frame (Update, LateUpdate or a system's PostLateUpdate); they are drawn after the 3D view, in order.
/// Screen pixels, origin at the lower-left.</summary>
public static class Draw2D
{
    static ITextMeasurer? s_measurer;

    /// <summary>The backend's measurer while a window is open, else an estimate (set null to go back to it).</summary>
    [AllowNull]
    public static ITextMeasurer textMeasurer { get => s_measurer ?? ApproximateTextMeasurer.instance; set => s_measurer = value; }

    static Draw2DList list => World.Current.Service<Draw2DList>();

    public static void FillRect(Rect r, Color c) => list.Add(new(Draw2DCommand.Kind.Rect, r, c));

    /// <summary>A filled rectangle with corners of <paramref name="radius"/> pixels.</summary>
    public static void FillRoundedRect(Rect r, float radius, Color c) => list.Add(new(Draw2DCommand.Kind.RoundedRect, r, c, radius));

    public static void StrokeRoundedRect(Rect r, float radius, float thickness, Color c) =>
        list.Add(new(Draw2DCommand.Kind.RoundedRectOutline, r, c, radius, thickness));

    public static void FillCircle(Vector2 centre, float radius, Color c) =>
        list.Add(new(Draw2DCommand.Kind.Circle, new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c, radius));

    /// <summary>Draws <paramref name="texture"/> (or its <paramref name="source"/> part, pixels from the image's top-left) into <paramref name="dest"/>, tinted.</summary>
    public static void DrawTexture(Texture texture, Rect dest, Color tint, Rect source = default) =>
        list.Add(new(Draw2DCommand.Kind.Texture, dest, tint, texture: texture, source: source));

    public static void DrawTexture(Texture texture, Rect dest) => DrawTexture(texture, dest, Color.white);

    /// <summary>Draws <paramref name="text"/> with the top-left of its first line at <paramref name="topLeft"/>.
    /// '\n' starts a new line. Characters not loaded yet are registered and appear from the next frames.</summary>
    public static void Text(string text, Vector2 topLeft, float fontSize, Color color, FontWeight weight = FontWeight.Regular)
    {
        if (string.IsNullOrEmpty(text)) return;
        FontGlyphs.Register(text);
        var sz = textMeasurer.Measure(text, fontSize, weight);
        list.Add(new(Draw2DCommand.Kind.Text, new Rect(topLeft.X, topLeft.Y - sz.Y, sz.X, sz.Y), color, fontSize, text: text, weight: weight));
    }

    public static Vector2 MeasureText(string text, float fontSize, FontWeight weight = FontWeight.Regular) =>
        textMeasurer.Measure(text, fontSize, weight);

    /// <summary>Limits later commands to <paramref name="r"/> until the matching <see cref="PopClip"/>; clips nest by intersection.</summary>
    public static void PushClip(Rect r) => list.Add(new(Draw2DCommand.Kind.PushClip, r, Color.white));
    public static void PopClip() => list.Add(new(Draw2DCommand.Kind.PopClip, default, Color.white));
}
