using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The always-present overlay of a field scene: the full-screen image of fades and blinks, the
/// "saving" notice and the main HUD's show and hide. It connects its signals as soon as it is created,
/// because the entry save of a scene fires while the scene is still being set up. It never writes game
/// state. The token counters and key icons join it with the tokens.</summary>
public sealed class HudController : Behaviour
{
    public const float BlinkTime = 1.0f;
    public const float HudFadeTime = 0.3f;

    /// <summary>Full-screen image of fades and blinks; transparent when nothing is fading.</summary>
    public Image? fadeImage;
    /// <summary>The "saving" notice; its state "Show" slides it in, holds it and fades it out.</summary>
    public Animator? systemNoticeAnimator;
    public LocalizedText? savingText;
    /// <summary>The main HUD (its buttons), hidden during scripted scenes.</summary>
    public CanvasGroup? mainHud;

    [NonSerialized] bool _isMainHudShown = true;
    [NonSerialized] bool _connected;
    [NonSerialized] readonly object _fadeKey = new();
    [NonSerialized] readonly object _hudKey = new();

    public bool isMainHudShown => _isMainHudShown;

    protected override void Awake()
    {
        if (fadeImage != null)
        {
            fadeImage.raycastTarget = false;
            SetFadeAlpha(0f);
        }
        _connected = true;
        Oska.Signal<FieldSignal.Blink>().Connect(OnBlink);
        Oska.Signal<FieldSignal.FadeIn>().Connect(OnFadeIn);
        Oska.Signal<FieldSignal.FadeOut>().Connect(OnFadeOut);
        Oska.Signal<FieldSignal.ShowHud>().Connect(OnShowHud);
        Oska.Signal<FieldSignal.HideHud>().Connect(OnHideHud);
        Oska.Signal<FieldSignal.ShowSaveNotice>().Connect(OnShowSaveNotice);
    }

    protected override void OnDestroy()
    {
        if (!_connected || !Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.Blink>().Disconnect(OnBlink);
        Oska.Signal<FieldSignal.FadeIn>().Disconnect(OnFadeIn);
        Oska.Signal<FieldSignal.FadeOut>().Disconnect(OnFadeOut);
        Oska.Signal<FieldSignal.ShowHud>().Disconnect(OnShowHud);
        Oska.Signal<FieldSignal.HideHud>().Disconnect(OnHideHud);
        Oska.Signal<FieldSignal.ShowSaveNotice>().Disconnect(OnShowSaveNotice);
    }

    /// <summary>Current alpha of the fade image (0 when there is none).</summary>
    public float fadeAlpha => fadeImage != null ? fadeImage.alpha : 0f;

    public void OnBlink() => Fade(Color.black, 1f, 0f, BlinkTime, OskaEase.In2);

    /// <summary>From <paramref name="fadeColor"/> to the scene over <paramref name="fadeTime"/> seconds.</summary>
    public void OnFadeIn(float fadeTime, Color fadeColor) => Fade(fadeColor, 1f, 0f, fadeTime, OskaEase.In2);

    /// <summary>From the scene to <paramref name="fadeColor"/> over <paramref name="fadeTime"/> seconds.</summary>
    public void OnFadeOut(float fadeTime, Color fadeColor) => Fade(fadeColor, 0f, 1f, fadeTime, OskaEase.Out2);

    void Fade(Color color, float from, float to, float time, OskaEasingFunc ease)
    {
        var image = fadeImage;
        if (image == null) return;
        Oska.tweener.Finish(_fadeKey);
        image.color = color;
        // A tween of no length never runs: a fade of 0 s reaches its end at once instead of staying put.
        if (time <= 0f)
        {
            SetFadeAlpha(to);
            return;
        }
        SetFadeAlpha(from);
        Oska.Tween(_fadeKey).FromTo(from, to, time, ease).OnUpdate(SetFadeAlpha);
    }

    void SetFadeAlpha(float a)
    {
        if (!fadeImage) return;
        fadeImage!.alpha = a;
        // Fully clear, the image is switched off so it costs nothing to draw.
        bool visible = a > 0f;
        if (fadeImage.gameObject.activeSelf != visible) fadeImage.gameObject.SetActive(visible);
    }

    public void OnShowHud()
    {
        _isMainHudShown = true;
        FadeHud(1f);
    }

    public void OnHideHud()
    {
        _isMainHudShown = false;
        FadeHud(0f);
    }

    void FadeHud(float to)
    {
        var group = mainHud;
        if (group == null) return;
        Oska.tweener.Finish(_hudKey);
        group.blocksRaycasts = to > 0f;
        group.interactable = to > 0f;
        Oska.Tween(_hudKey).FromTo(group.alpha, to, HudFadeTime).OnUpdate(v => { if (group) group.alpha = v; });
    }

    /// <summary>The "saving" notice, in the current language, from its start.</summary>
    public void OnShowSaveNotice()
    {
        savingText?.SetTextByLanguage();
        systemNoticeAnimator?.Play(AnimationKey.Show, 0, 0f);
    }
}
