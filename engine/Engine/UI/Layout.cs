using System.Numerics;

namespace Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Overrides the sizes layout reads for this element (negative = not set), or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
}

/// <summary>Clips the drawing and the touches of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>Sizes its element to the preferred size of its content (a text, or a layout group's
/// children) along the chosen axes.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    internal void Fit(RectTransform rt, in Rect parentRect)
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        var sd = rt.sizeDelta;
        var span = parentRect.size * (rt.anchorMax - rt.anchorMin);
        float width = span.X + sd.X;
        if (horizontalFit == FitMode.PreferredSize)
        {
            width = LayoutUtility.GetPreferredWidth(rt);
            sd.X = width - span.X;
        }
        if (verticalFit == FitMode.PreferredSize) sd.Y = LayoutUtility.GetPreferredHeight(rt, width) - span.Y;
        if (sd != rt.sizeDelta) rt.sizeDelta = sd;
    }
}

/// <summary>Preferred sizes as layout groups and fitters see them.</summary>
public static class LayoutUtility
{
    /// <summary>A <see cref="LayoutElement"/>'s value, else a layout group's, else the graphic's content size,
    /// else the element's current width.</summary>
    public static float GetPreferredWidth(RectTransform rt)
    {
        if (rt.GetComponent<LayoutElement>() is { enabled: true, preferredWidth: >= 0 } le) return le.preferredWidth;
        if (rt.GetComponent<LayoutGroup>() is { enabled: true } g) return g.PreferredSize(rt, float.NaN).X;
        if (rt.GetComponent<Graphic>() is { enabled: true } gr && gr.preferredWidth > 0) return gr.preferredWidth;
        return rt.rect.width;
    }

    /// <summary>As <see cref="GetPreferredWidth"/>; text wraps at <paramref name="width"/>.</summary>
    public static float GetPreferredHeight(RectTransform rt, float width)
    {
        if (rt.GetComponent<LayoutElement>() is { enabled: true, preferredHeight: >= 0 } le) return le.preferredHeight;
        if (rt.GetComponent<LayoutGroup>() is { enabled: true } g) return g.PreferredSize(rt, width).Y;
        if (rt.GetComponent<Text>() is { enabled: true } t) return t.PreferredHeightFor(width);
        if (rt.GetComponent<Graphic>() is { enabled: true } gr && gr.preferredHeight > 0) return gr.preferredHeight;
        return rt.rect.height;
    }

    public static float GetPreferredHeight(RectTransform rt) => GetPreferredHeight(rt, rt.rect.width);
}

/// <summary>Places the active children in a row or a column from the top-left, with padding, spacing
/// and alignment of the whole run. Controlled sizes come from the children's preferred sizes
/// (force-expand stretches across the cross axis). Children are anchored to the top-left.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected abstract bool vertical { get; }

    static readonly Vector2 s_topLeft = new(0, 1);

    static bool InLayout(Transform t, out RectTransform rt)
    {
        rt = null!;
        if (!t.gameObject.activeInHierarchy) return false;
        var r = t.gameObject.GetComponent<RectTransform>();
        if (r == null) return false;
        if (r.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true }) return false;
        rt = r;
        return true;
    }

    Vector2 ChildSize(RectTransform child, float innerW, float innerH)
    {
        var r = child.rect;
        float w = r.width, h = r.height;
        if (childControlWidth) w = !vertical || !childForceExpandWidth ? LayoutUtility.GetPreferredWidth(child) : innerW;
        if (vertical && childForceExpandWidth && childControlWidth) w = innerW;
        if (childControlHeight) h = vertical || !childForceExpandHeight ? LayoutUtility.GetPreferredHeight(child, w) : innerH;
        return new Vector2(w, h);
    }

    /// <summary>Content size plus padding; <paramref name="width"/> (or NaN) is the group's own width for wrapping children.</summary>
    internal Vector2 PreferredSize(RectTransform rt, float width)
    {
        float innerW = float.IsNaN(width) ? rt.rect.width - padding.horizontal : width - padding.horizontal;
        float main = 0, cross = 0; int n = 0;
        var children = rt.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!InLayout(children[i], out var c)) continue;
            var s = ChildSize(c, innerW, float.PositiveInfinity);
            if (float.IsInfinity(s.Y)) s.Y = c.rect.height;
            main += vertical ? s.Y : s.X;
            cross = MathF.Max(cross, vertical ? s.X : s.Y);
            n++;
        }
        if (n > 1) main += spacing * (n - 1);
        return vertical ? new Vector2(cross + padding.horizontal, main + padding.vertical) : new Vector2(main + padding.horizontal, cross + padding.vertical);
    }

    internal void Arrange(RectTransform rt, in Rect rect)
    {
        float innerW = rect.width - padding.horizontal, innerH = rect.height - padding.vertical;
        var children = rt.transform.children;
        // First the run length, for alignment.
        float total = 0; int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!InLayout(children[i], out var c)) continue;
            var s = ChildSize(c, innerW, innerH);
            total += vertical ? s.Y : s.X;
            n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);
        int v = (int)childAlignment / 3, h = (int)childAlignment % 3;
        float along = vertical ? (v == 0 ? 0 : v == 1 ? (innerH - total) / 2 : innerH - total)
                               : (h == 0 ? 0 : h == 1 ? (innerW - total) / 2 : innerW - total);
        for (int i = 0; i < children.Count; i++)
        {
            if (!InLayout(children[i], out var c)) continue;
            var s = ChildSize(c, innerW, innerH);
            float x, y;
            if (vertical)
            {
                y = along;
                x = h == 0 ? 0 : h == 1 ? (innerW - s.X) / 2 : innerW - s.X;
                along += s.Y + spacing;
            }
            else
            {
                x = along;
                y = v == 0 ? 0 : v == 1 ? (innerH - s.Y) / 2 : innerH - s.Y;
                along += s.X + spacing;
            }
            var pv = c.pivot;
            var pos = new Vector2(padding.left + x + s.X * pv.X, -(padding.top + y) - s.Y * (1 - pv.Y));
            if (c.anchorMin != s_topLeft) c.anchorMin = s_topLeft;
            if (c.anchorMax != s_topLeft) c.anchorMax = s_topLeft;
            if (c.sizeDelta != s) c.sizeDelta = s;
            if (c.anchoredPosition != pos) c.anchoredPosition = pos;
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool vertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool vertical => false;
}
