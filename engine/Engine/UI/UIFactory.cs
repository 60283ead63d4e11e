/*
 * Puts together canvases, images, labels, buttons and gauges as game objects with their components
 * already wired. CreateImage and CreateText build on CreateRect, and CreateButton and CreateGauge
 * build on those, so a change to a basic method reaches the composite ones. Each method returns
 * the main component, and callers reach the others through its game object.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Builds common UI elements in code (scene files list the same components).</summary>
public static class UIFactory
{
    /// <summary>A screen canvas scaled from the 1600 × 900 reference, taking touches unless told otherwise.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, bool takesTouches = true, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = matchWidthOrHeight;
        // Without touches the raycaster is left out altogether, not added and disabled.
        if (takesTouches) go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>, centred, 100 × 100.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    public static Image CreateImage(Transform parent, string name, Color color, string? spriteName = null, Image.Type type = Image.Type.Simple)
    {
        var rt = CreateRect(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.type = type;
        // With null the image's own sprite name is left untouched.
        if (spriteName != null) img.spriteName = spriteName;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string text, float fontSize = 28f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        // Labels do not take touches, so one lying on a button leaves them to the button's image.
        t.raycastTarget = false;
        // Without a colour the label keeps the dark grey set in the Text constructor.
        if (color is { } c) t.color = c;
        return t;
    }

    /// <summary>A sliced rounded button with a centred label child named "Label".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, Color color, float fontSize = 30f, Color? labelColor = null)
    {
        var img = CreateImage(parent, name, color, "Button", Image.Type.Sliced);
        img.rectTransform.sizeDelta = size;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var text = CreateText(img.transform, "Label", label, fontSize, labelColor ?? Color.white);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMax = new Vector2(0, 0);
        // Lifts the lower edge by 9% of the height, so the centred label sits a little above the
        // middle: at a height of 100 the inset is 9 and the text rises by 4.5. It is worked out
        // once from size and does not follow a later resize.
        text.rectTransform.offsetMin = new Vector2(0, size.Y * 0.09f);
        text.fontStyle = FontStyle.Bold;
        return button;
    }

    /// <summary>A horizontal bar: a pill-shaped track with a fill ("Fill Area/Fill") that follows the value.
    /// Not draggable unless <paramref name="interactable"/>.</summary>
    public static Slider CreateGauge(Transform parent, string name, Vector2 size, Color track, Color fill, bool interactable = false)
    {
        var bg = CreateImage(parent, name, track, "Pill", Image.Type.Sliced);
        bg.rectTransform.sizeDelta = size;
        // The track is the only part that can take touches, and only when the gauge is
        // interactable; the fill never does.
        bg.raycastTarget = interactable;
        var area = CreateRect("Fill Area", bg.transform).Stretch();
        var fillImg = CreateImage(area.transform, "Fill", fill, "Pill", Image.Type.Sliced);
        fillImg.raycastTarget = false;
        fillImg.rectTransform.Stretch();
        var slider = bg.gameObject.AddComponent<Slider>();
        // The fill sits inside the stretched "Fill Area", so its length is relative to the whole
        // track.
        slider.fillRect = fillImg.rectTransform;
        slider.interactable = interactable;
        slider.transition = Selectable.Transition.None;
        slider.targetGraphic = bg;
        return slider;
    }
}
