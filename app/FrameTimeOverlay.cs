using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirelo.App;

/// <summary>F3 shows or hides a small panel of frame figures in the top-left corner: frames per second,
/// the mean frame time and the draw calls of the last frame, refreshed twice a second. Off at start and
/// kept nowhere, so a screenshot of a fresh run never shows it.</summary>
public sealed class FrameTimeOverlay : Behaviour
{
    const float RefreshSeconds = 0.5f;

    Canvas? _canvas;
    Text? _text;
    long _last;
    double _sum;
    int _frames;
    double _shownFor;

    public bool isShown => _canvas != null && _canvas.gameObject.activeSelf;

    public static FrameTimeOverlay Create()
    {
        var go = new GameObject("FrameTimeOverlay");
        DontDestroyOnLoad(go);
        return go.AddComponent<FrameTimeOverlay>();
    }

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = _last == 0 ? 0 : Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        if (Input.GetKeyDown(Key.F3)) Toggle();
        if (!isShown || ms <= 0) return;
        _sum += ms;
        _frames++;
        _shownFor += ms / 1000.0;
        if (_shownFor < RefreshSeconds) return;
        double mean = _sum / _frames;
        int draws = Engine.Raylib.RaylibPlatform.current?.drawCalls ?? 0;
        _text!.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} fps   {1:0.00} ms   {2} draws", 1000.0 / mean, mean, draws);
        _sum = 0; _frames = 0; _shownFor = 0;
    }

    void Toggle()
    {
        if (_canvas == null)
        {
            _canvas = UIFactory.CreateCanvas("FrameTimeOverlay Canvas", sortingOrder: 30000, takesTouches: false);
            _canvas.transform.SetParent(transform, false);
            var panel = UIFactory.CreateImage(_canvas.transform, "Panel", new Color(0.1f, 0.08f, 0.18f, 0.72f), "Button", Image.Type.Sliced);
            var rt = panel.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(16, -16);
            rt.sizeDelta = new Vector2(430, 52);
            panel.raycastTarget = false;
            _text = UIFactory.CreateText(panel.transform, "Figures", "…", 26f, Color.white);
            var tr = _text.rectTransform;
            tr.anchorMin = Vector2.Zero; tr.anchorMax = Vector2.One; tr.sizeDelta = Vector2.Zero;
            return;
        }
        _canvas.gameObject.SetActive(!_canvas.gameObject.activeSelf);
        _sum = 0; _frames = 0; _shownFor = 0;
    }
}
