using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirelo.App.Showcase;

/// <summary>A small UI panel in the lower-right corner: generated icons, a bilingual label, a gauge and
/// a button that changes the label and fills the gauge.</summary>
public static class UiShowcase
{
    public const string PromptJa = "ボタンを押してみてね";
    public const string PromptEn = "Give the button a press";
    public const string ButtonLabel = "押す / Press";
    /// <summary>The panel's button colour; the window test looks for it.</summary>
    public static readonly Color ButtonColor = Color.Html("#F2867A");

    /// <summary>Builds the panel on its own canvas and returns it.</summary>
    public static Canvas Build()
    {
        FontGlyphs.Register(PromptJa + PromptEn + ButtonLabel + "回押したよ！ times, well done!0123456789");
        var canvas = UIFactory.CreateCanvas("Showcase UI", sortingOrder: 10);

        var shadow = UIFactory.CreateImage(canvas.transform, "Shadow", new Color(0.25f, 0.2f, 0.4f, 0.16f), "Panel", Image.Type.Sliced);
        shadow.rectTransform.Place(new Vector2(1, 0), new Vector2(-24, 22), new Vector2(540, 262));
        shadow.raycastTarget = false;
        var panel = UIFactory.CreateImage(canvas.transform, "Panel", new Color(1f, 0.99f, 0.97f, 0.92f), "Panel", Image.Type.Sliced);
        panel.rectTransform.Place(new Vector2(1, 0), new Vector2(-28, 28), new Vector2(540, 262));

        // A row of the atlas's icons.
        string[] icons = { "Coin", "Diamond", "Star", "Heart", "Key" };
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = UIFactory.CreateImage(panel.transform, icons[i], Color.white, icons[i]);
            icon.rectTransform.Place(new Vector2(0, 1), new Vector2(26 + i * 50, -20), new Vector2(44, 44), pivotAt: new Vector2(0, 1));
            icon.preserveAspect = true;
            icon.raycastTarget = false;
        }

        var label = UIFactory.CreateText(panel.transform, "Label", $"{PromptJa}\n{PromptEn}", 26, Color.Html("#4A3B5C"), TextAnchor.UpperLeft);
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -76), new Vector2(484, 80), pivotAt: new Vector2(0, 1));
        label.lineSpacing = 1.1f;

        var gauge = UIFactory.CreateGauge(panel.transform, "Gauge", new Vector2(300, 22), Color.Html("#E9E2F0"), Color.Html("#8FD694"));
        gauge.rectTransform.Place(new Vector2(0, 0), new Vector2(28, 48), new Vector2(300, 22), pivotAt: new Vector2(0, 0.5f));

        var button = UIFactory.CreateButton(panel.transform, "Button", ButtonLabel, new Vector2(172, 64), ButtonColor, 24);
        button.rectTransform.Place(new Vector2(1, 0), new Vector2(-24, 22), new Vector2(172, 64));

        var ctl = panel.gameObject.AddComponent<UiShowcasePanel>();
        ctl.label = label;
        ctl.gauge = gauge;
        button.onClick.AddListener(ctl.Press);
        return canvas;
    }
}

/// <summary>Counts presses into the label and eases the gauge toward the next fifth.</summary>
public sealed class UiShowcasePanel : Behaviour
{
    public Text? label;
    public Slider? gauge;
    int _presses;
    float _target;

    public int presses => _presses;

    public void Press()
    {
        _presses++;
        _target = _presses % 5 == 0 ? 1f : (_presses % 5) / 5f;
        if (label != null)
            label.text = $"<color=#E0704A>{_presses}</color> 回押したよ！\nPressed <color=#E0704A>{_presses}</color> {(_presses == 1 ? "time" : "times")}, well done!";
    }

    protected override void Update()
    {
        if (gauge == null) return;
        float v = gauge.value;
        if (MathF.Abs(v - _target) < 0.001f) return;
        // A full gauge empties again before the next press.
        if (_target >= 1f && v >= 0.999f) { _target = 0; return; }
        gauge.value = v + (_target - v) * MathF.Min(1f, Time.unscaledDeltaTime * 8f);
    }
}
