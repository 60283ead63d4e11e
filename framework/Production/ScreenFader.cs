using Engine;
using Engine.UI;

namespace OskaFramework.Production;

/// <summary>The full-screen panel a fade shows: a colour whose alpha the fader drives, shown or hidden.</summary>
public interface IFadePanel
{
    Color color { get; set; }
    /// <summary>Shown panels cover the screen and swallow touches.</summary>
    bool visible { get; set; }
}

/// <summary>"FadeCanvas": a screen-space canvas on top of every other (sorting order
/// <see cref="ScreenFader.PanelSortOrder"/>) whose raycaster makes the shown panel swallow touches, with
/// the full-screen black image "Panel". It survives scene loads; hidden, the canvas object is inactive.</summary>
public sealed class UiFadePanel : IFadePanel
{
    readonly GameObject _canvasObj;
    readonly Image _panelImage;

    public UiFadePanel()
    {
        _canvasObj = new GameObject("FadeCanvas");
        EngineObject.DontDestroyOnLoad(_canvasObj);
        var canvas = _canvasObj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = ScreenFader.PanelSortOrder;
        _canvasObj.AddComponent<CanvasScaler>();
        _canvasObj.AddComponent<GraphicRaycaster>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(_canvasObj.transform, false);
        RectTransform.Of(panel).Stretch();
        _panelImage = panel.AddComponent<Image>();
        _panelImage.color = Color.black;
    }

    public GameObject canvasObject => _canvasObj;
    public Image image => _panelImage;
    public Color color { get => _panelImage.color; set => _panelImage.color = value; }
    public bool visible { get => _canvasObj.activeSelf; set => _canvasObj.SetActive(value); }
}

/// <summary>A panel that only keeps its state, for hosts that draw no UI.</summary>
public sealed class HeadlessFadePanel : IFadePanel
{
    public Color color { get; set; } = Color.black;
    public bool visible { get; set; }
}

/// <summary>Owns the full-screen fade panel. Fades run on the engine's unscaled frame time, capped at
/// 1/30 s a frame, so they also run while a scene is being prepared and while the game is paused.</summary>
public sealed class ScreenFader : Behaviour
{
    public const int PanelSortOrder = 999;
    const float MaxFadeStep = 0.033333335f;

    /// <summary>Makes the panel. Default: a <see cref="UiFadePanel"/>.</summary>
    public static Func<ScreenFader, IFadePanel>? panelFactory { get; set; }

    IFadePanel? _panelImage;

    public IFadePanel panel => _panelImage ?? throw new InvalidOperationException("ScreenFader.Init has not run");
    /// <summary>The panel's current alpha (0 clear, 1 covered).</summary>
    public float alpha => panel.color.a;

    public void Init()
    {
        MakeUIPanel();
        panel.visible = false;
    }

    void MakeUIPanel()
    {
        _panelImage = panelFactory?.Invoke(this) ?? new UiFadePanel();
        _panelImage.color = Color.black;
    }

    public void SetColor(Color color) => panel.color = color;

    void SetPanelAlpha(float a) => panel.color = panel.color.WithAlpha(a);

    /// <summary>Covers the screen; the panel stays shown. A time of 0 or less covers at once.</summary>
    public async Task FadeOut(float fadeTime = 0.3f)
    {
        panel.visible = true;
        float elapsed = 0;
        while (elapsed < fadeTime)
        {
            SetPanelAlpha(elapsed / fadeTime);
            elapsed += MathF.Min(Time.unscaledDeltaTime, MaxFadeStep);
            await EngineTask.NextFrame();
        }
        SetPanelAlpha(1);
    }

    /// <summary>Uncovers the screen and hides the panel.</summary>
    public async Task FadeIn(float fadeTime = 0.3f)
    {
        float elapsed = 0;
        while (elapsed < fadeTime)
        {
            SetPanelAlpha(1 - elapsed / fadeTime);
            elapsed += MathF.Min(Time.unscaledDeltaTime, MaxFadeStep);
            await EngineTask.NextFrame();
        }
        SetPanelAlpha(0);
        panel.visible = false;
    }
}
