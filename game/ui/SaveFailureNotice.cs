using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>A banner at the top of the screen, over everything including scene fades, telling the player
/// that progress cannot be saved and where saves go. It ignores touches, outlives scene changes and
/// removes itself after <see cref="ShowSeconds"/> of real time.</summary>
public sealed class SaveFailureNotice : Behaviour
{
    public const float ShowSeconds = 8f, FadeSeconds = 0.6f;
    public const int SortingOrder = OskaFramework.Production.ScreenFader.PanelSortOrder + 1;

    [NonSerialized] CanvasGroup? _group;
    [NonSerialized] Text? _label;
    [NonSerialized] double _shownAt;

    /// <summary>The text shown.</summary>
    public string message => _label?.text ?? "";

    /// <summary>Shows <paramref name="message"/> with <paramref name="translation"/> beneath it in a softer colour.</summary>
    public static SaveFailureNotice Show(string message, string translation)
    {
        var canvas = UIFactory.CreateCanvas("SaveFailureNotice", SortingOrder, takesTouches: false);
        DontDestroyOnLoad(canvas.gameObject);
        var panel = UIFactory.CreateImage(canvas.transform, "Panel", new Color(1f, 0.96f, 0.93f, 0.96f), "Panel", Image.Type.Sliced);
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(1100, 192));
        var accent = UIFactory.CreateImage(panel.transform, "Accent", Color.Html("#E07A6B"), "Pill", Image.Type.Sliced);
        accent.raycastTarget = false;
        accent.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(10, 156), new Vector2(0f, 0.5f));
        var text = message + "\n<color=#857A99>" + translation + "</color>";
        var label = UIFactory.CreateText(panel.transform, "Label", text, 25, Color.Html("#4A3B5C"), TextAnchor.MiddleLeft);
        label.rectTransform.Stretch();
        label.rectTransform.offsetMin = new Vector2(52, 10);
        label.rectTransform.offsetMax = new Vector2(-28, -10);
        var notice = canvas.gameObject.AddComponent<SaveFailureNotice>();
        notice._group = canvas.gameObject.AddComponent<CanvasGroup>();
        notice._group.blocksRaycasts = false;
        notice._label = label;
        notice._shownAt = Time.realtimeSinceStartupAsDouble;
        GameAudio.PlaySe_Info();
        return notice;
    }

    protected override void Update()
    {
        float age = (float)(Time.realtimeSinceStartupAsDouble - _shownAt);
        if (age < ShowSeconds) return;
        float alpha = 1f - (age - ShowSeconds) / FadeSeconds;
        if (_group != null) _group.alpha = Math.Max(0f, alpha);
        if (alpha <= 0f) Destroy(gameObject);
    }
}
