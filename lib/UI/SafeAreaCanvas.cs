using System.Numerics;
using Engine;
using Engine.UI;

namespace OskaLib;

/// <summary>Keeps its panel's anchors on the screen's safe area (notches, rounded corners). The offsets
/// are left alone, so a panel that fills its anchors covers exactly the safe area.</summary>
public sealed class SafeAreaCanvas : Behaviour
{
    RectTransform? _panel;
    Rect _lastSafeArea;

    protected override void Awake()
    {
        _panel = RectTransform.Of(gameObject);
        Apply();
    }

    protected override void Update() => Apply();

    void Apply()
    {
        var area = Screen.safeArea;
        if (area.Equals(_lastSafeArea) || _panel == null) return;
        _lastSafeArea = area;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        _panel.anchorMin = new Vector2(area.x / w, area.y / h);
        _panel.anchorMax = new Vector2((area.x + area.width) / w, (area.y + area.height) / h);
    }
}
