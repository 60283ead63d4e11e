/*
 * Checks where rectangles end up: anchors and pivots, canvas scaling, the link between a
 * RectTransform and its plain transform, and layout groups. Each test creates its own headless
 * host, builds rectangles under a canvas and compares them with positions worked out by hand. rect
 * and anchoredPosition are in canvas units, while worldRect is in window pixels, so the canvas
 * scale factor links the two. Some values are read straight after a change and others after Step,
 * because both the on-demand path and the per-frame pass must give the same answer.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Compares the four fields within a tolerance, since scaled positions pick up float rounding,
    /// and prints both rectangles on failure.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
                    && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    [InlineData(2340, 1080)]
    [InlineData(900, 1600)]
    public void Anchors_and_pivots_follow_the_window_size(int w, int h)
    {
        using var host = new HeadlessHost();
        // The window size is set before the canvas is made, so the scale factor read next already
        // belongs to this size.
        Screen.width = w; Screen.height = h;
        var canvas = UIFactory.CreateCanvas("UI");
        float s = canvas.scaleFactor;
        // The geometric mean of the two ratios to 1600 by 900. A 1280 by 720 window gives 0.8, and
        // 900 by 1600 gives 0.5625 and 1.7778, which cancel to a scale of 1.
        float expectedScale = MathF.Pow(2, 0.5f * MathF.Log2(w / 1600f) + 0.5f * MathF.Log2(h / 900f));
        Assert.Equal(expectedScale, s, 4);

        // Without pivotAt the pivot equals the anchor, so this hangs from the top-right corner:
        // its left edge is 20 + 200 = 220 units from the window's right.
        var corner = UIFactory.CreateRect("TopRight", canvas.transform).Place(new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        var fill = UIFactory.CreateRect("Fill", canvas.transform).Stretch();
        // The offsets pull the stretched edges inwards: 10 on the left, right and bottom, and 40
        // at the top, so 20 is lost in width and 50 in height.
        fill.offsetMin = new Vector2(10, 10);
        fill.offsetMax = new Vector2(-10, -40);
        var centre = UIFactory.CreateRect("Centre", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 60), pivotAt: Vector2.Zero);
        // Placed from the lower-left corner of its parent, which is 220 and 130 units in from the
        // top right, so 5 more units give 215 and 125.
        var child = UIFactory.CreateRect("Child", corner.transform).Place(new Vector2(0, 0), new Vector2(5, 5), new Vector2(10, 10), pivotAt: Vector2.Zero);

        AssertRect(new Rect(w - 220 * s, h - 130 * s, 200 * s, 100 * s), corner.worldRect);
        AssertRect(new Rect(10 * s, 10 * s, w - 20 * s, h - 50 * s), fill.worldRect);
        AssertRect(new Rect(w / 2f, h / 2f, 50 * s, 60 * s), centre.worldRect);
        AssertRect(new Rect(w - 215 * s, h - 125 * s, 10 * s, 10 * s), child.worldRect);
        Assert.Equal(new Vector2(w / s - 20, h / s - 50), fill.rect.size);

        // The per-frame pass agrees with the on-demand values, also after the window is resized.
        host.Step();
        // The layout fields are filled in by the per-frame pass, whereas worldRect is worked out
        // when asked for.
        Assert.Equal(corner.worldRect, RectTransform.ToWorld(corner._layoutRect, corner._layoutOrigin, corner._layoutScale));
        Screen.width = w / 2; Screen.height = h / 2;
        // The pass has to run after the resize before the layout fields hold the new positions.
        host.Step();
        float s2 = canvas.scaleFactor;
        AssertRect(new Rect(w / 2 - 220 * s2, h / 2 - 130 * s2, 200 * s2, 100 * s2), RectTransform.ToWorld(corner._layoutRect, corner._layoutOrigin, corner._layoutScale));
        var corners = new Vector3[4];
        fill.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, both in window pixels.
        Assert.True(Vector3.Distance(new Vector3(10 * s2, 10 * s2, 0), corners[0]) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(w / 2 - 10 * s2, h / 2 - 40 * s2, 0), corners[2]) < 0.01f);
    }

    /// <summary>
    /// The window is 1920 / 1600 = 1.2 times as wide and 1200 / 900 = 1.3333 times as high. Match 0
    /// takes the width ratio, 1 the height ratio, and 0.5 the root of their product, 1.2649. The
    /// canvas size is the window divided by the scale, so match 0 gives 1600 by 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, 1600f, 1000f)]
    [InlineData(1f, 1.3333333f, 1440f, 900f)]
    [InlineData(0.5f, 1.2649111f, 1517.893f, 948.683f)]
    public void The_scaler_matches_width_or_height(float match, float scale, float width, float height)
    {
        using var host = new HeadlessHost();
        Screen.width = 1920; Screen.height = 1200;
        var c = UIFactory.CreateCanvas("UI", matchWidthOrHeight: match);
        Assert.Equal(scale, c.scaleFactor, 4);
        Assert.Equal(width, c.size.X, 1);
        Assert.Equal(height, c.size.Y, 1);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_scale_works_about_the_pivot()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("UI");
        var panel = UIFactory.CreateRect("Panel", canvas.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(200, 100));
        host.Step();
        Assert.Equal(new Vector3(100, 0, 0), panel.transform.localPosition);

        // An animation writes the transform; the rectangle follows and later layout keeps it.
        panel.transform.localPosition = new Vector3(130, -10, 0);
        Assert.Equal(new Vector2(130, -10), panel.anchoredPosition);
        host.Step();
        Assert.Equal(new Vector3(130, -10, 0), panel.transform.localPosition);
        // The link works the other way too, and at once: no step is needed before the transform
        // shows the new position.
        panel.anchoredPosition = new Vector2(0, 0);
        Assert.Equal(Vector3.Zero, panel.transform.localPosition);

        panel.transform.localScale = new Vector3(2, 2, 1);
        var inner = UIFactory.CreateRect("Inner", panel.transform).Stretch();
        // Scaled by 2 about its centre at (800, 450), the 200 by 100 panel becomes 400 by 200 from
        // (600, 350). The stretched child takes on the same scale.
        AssertRect(new Rect(600, 350, 400, 200), panel.worldRect);
        AssertRect(new Rect(600, 350, 400, 200), inner.worldRect);

        // Setting the world position moves the pivot there.
        panel.position = new Vector2(100, 100);
        Assert.Equal(new Vector2(100, 100), panel.position);
        // The pivot is the centre, so half the scaled size goes to each side: 100 - 200 = -100 and
        // 100 - 100 = 0.
        AssertRect(new Rect(-100, 0, 400, 200), panel.worldRect);

        // A copy keeps its place rather than doubling the offset.
        var copy = EngineObject.Instantiate(panel.gameObject, canvas.transform);
        host.Step();
        Assert.Equal(panel.worldRect, copy.GetComponent<RectTransform>()!.worldRect);
    }

    [Fact]
    public void Layout_groups_and_fitters_size_from_content_and_the_refresh_makes_sizes_known_at_once()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("UI");
        // The height of 10 is only a start value; the fitter added below replaces it with the
        // height of the content.
        var column = UIFactory.CreateRect("Column", canvas.transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 10));
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 20);
        group.spacing = 5;
        group.childControlHeight = true;
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = UIFactory.CreateText(column.transform, "A", "one line", 20);
        var b = UIFactory.CreateText(column.transform, "B", string.Join(' ', Enumerable.Repeat("word", 40)), 20);
        var c = UIFactory.CreateRect("C", column.transform);
        // This rectangle has no graphic to measure, so the LayoutElement supplies its height.
        c.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;

        // Sizes are read without a frame having run, so this call must do the whole layout itself.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        float lineH = Draw2D.textMeasurer.LineHeight(20);
        // The column's 300 less 10 padding on each side.
        Assert.Equal(280f, a.rectTransform.rect.width, 3);
        Assert.Equal(20f, a.rectTransform.rect.height, 3);
        Assert.True(b.lineCount > 2);
        // B's height depends on how its text wraps at that width, so the width must be settled
        // before the heights are.
        Assert.Equal(20 + (b.lineCount - 1) * lineH, b.rectTransform.rect.height, 3);
        // From the top: padding 20, A at 20, spacing 5, B, spacing 5, C at 50, padding 20.
        float expected = 20 + 20 + 5 + b.rectTransform.rect.height + 5 + 50 + 20;
        Assert.Equal(expected, column.rect.height, 3);
        // Children run down from the top-left inside the padding.
        Assert.Equal(new Vector2(10, -20), a.rectTransform.anchoredPosition - new Vector2(a.rectTransform.rect.width * 0.5f, -a.rectTransform.rect.height * 0.5f));
        var top = column.worldRect.yMax;
        // B starts below the top padding, A's height and one spacing.
        Assert.Equal(top - 20 - 20 - 5, b.rectTransform.worldRect.yMax, 3);
    }
}
