using Engine;

namespace OskaFramework.Production;

/// <summary>The full-screen panel a fade shows: a colour whose alpha the fader drives, shown or hidden.</summary>
public interface IFadePanel
{
    Color color { get; set; }
    /// <summary>Shown panels cover the screen and swallow touches.</summary>
    bool visible { get; set; }
}

/// <summary>A panel that only keeps its state: headless runs, and hosts without a UI.</summary>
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

    /// <summary>Makes the panel; the UI layer sets this to build its top canvas. Default: <see cref="HeadlessFadePanel"/>.</summary>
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
        _panelImage = panelFactory?.Invoke(this) ?? new HeadlessFadePanel();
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
