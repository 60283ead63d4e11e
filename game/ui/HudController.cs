using Engine;
using Engine.UI;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>The always-present overlay of a field scene: the coin counter and the gem panel with rolling
/// numbers, the key icons, the full-screen image of fades and blinks, the "saving" notice and the main
/// HUD's show and hide. It connects its signals as soon as it is created, because the entry save of a
/// scene fires while the scene is still being set up. It never writes game state.</summary>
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

    /// <summary>The coin block ("Show"/"Hide" with the main HUD) and the gem panel (shown for a while
    /// after a gem is picked up).</summary>
    public Animator? tokenInfoAnimator;
    public Animator? gemInfoAnimator;
    public Text? coinText, diaText, starText, heartText;
    /// <summary>In key-id order.</summary>
    public List<HudKeyIcon> keyIcons = new();
    public float gemInfoDisplayTime = 3.0f;

    [NonSerialized] bool _isGemInfoShown;
    [NonSerialized] float _showGemInfoTime;
    [NonSerialized] readonly HudTokenTextState _coinState = new(), _diaState = new(), _starState = new(), _heartState = new();
    [NonSerialized] float _coinTextY, _diaTextY, _starTextY, _heartTextY;
    [NonSerialized] IntProp? _coinProp;
    [NonSerialized] bool _isMainHudShown = true;
    [NonSerialized] bool _connected;
    [NonSerialized] readonly object _fadeKey = new();
    [NonSerialized] readonly object _hudKey = new();

    public bool isMainHudShown => _isMainHudShown;
    public bool isGemInfoShown => _isGemInfoShown;
    public HudTokenTextState coinState => _coinState;
    public HudTokenTextState diaState => _diaState;
    public HudTokenTextState starState => _starState;
    public HudTokenTextState heartState => _heartState;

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
        Oska.Signal<FieldSignal.GetGem>().Connect(OnGetGem);
        Oska.Signal<FieldSignal.ShowGemInfo>().Connect(OnShowGemInfo);
        if (Game.isReady)
        {
            _coinProp = Game.store.playerResourceData.Coin;
            _coinProp.changedEvent += OnCoinChanged;
        }
    }

    protected override void Start()
    {
        Init();
        if (_isMainHudShown) tokenInfoAnimator?.SetTrigger(AnimationKey.Show);
    }

    public void Init()
    {
        var purse = Game.isReady ? Game.store.playerResourceData : null;
        _coinState.Init(purse?.coin ?? 0);
        _diaState.Init(purse?.dia ?? 0);
        _starState.Init(purse?.star ?? 0);
        _heartState.Init(purse?.heart ?? 0);
        _coinTextY = BaseY(coinText, _coinState);
        _diaTextY = BaseY(diaText, _diaState);
        _starTextY = BaseY(starText, _starState);
        _heartTextY = BaseY(heartText, _heartState);
        for (int i = 0; i < keyIcons.Count; i++) keyIcons[i]?.Init(i + 1);
    }

    static float BaseY(Text? label, HudTokenTextState state)
    {
        if (label == null) return 0f;
        Show(label, state);
        return label.rectTransform.anchoredPosition.Y;
    }

    // The counts below ten thousand as strings made once, up front: a rolling counter passes a new number
    // every few frames of a pick-up, and between steps it keeps its text (and the label its broken lines).
    static readonly string[] s_numbers = MakeNumbers(10000);

    static string[] MakeNumbers(int n)
    {
        var numbers = new string[n];
        for (int i = 0; i < n; i++) numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers;
    }

    static string NumberText(int v) => (uint)v < (uint)s_numbers.Length ? s_numbers[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void Show(Text label, HudTokenTextState state)
    {
        if (state.shown == state.current && label.text.Length > 0) return;
        state.shown = state.current;
        label.text = NumberText(state.current);
    }

    protected override void Update()
    {
        UpdateNumCount();
        if (!_isGemInfoShown) return;
        _showGemInfoTime += Oska.dt;
        if (_showGemInfoTime < gemInfoDisplayTime) return;
        _isGemInfoShown = false;
        gemInfoAnimator?.SetTrigger(AnimationKey.Hide);
    }

    void UpdateNumCount()
    {
        float dt = Oska.dt;
        _coinState.Update(dt);
        _diaState.Update(dt);
        _starState.Update(dt);
        _heartState.Update(dt);
        Draw(coinText, _coinState, _coinTextY);
        Draw(diaText, _diaState, _diaTextY);
        Draw(starText, _starState, _starTextY);
        Draw(heartText, _heartState, _heartTextY);
    }

    static void Draw(Text? label, HudTokenTextState state, float baseY)
    {
        if (state.isStable || label == null) return;
        Show(label, state);
        var rt = label.rectTransform;
        var p = rt.anchoredPosition;
        rt.anchoredPosition = new System.Numerics.Vector2(p.X, baseY + state.bump);
    }

    public void OnCoinChanged(int value) => _coinState.SetTarget(value);

    public void OnGetGem(FieldGem gem)
    {
        var purse = Game.store.playerResourceData;
        switch (gem.gemType)
        {
            case GemType.Diamond_S or GemType.Diamond_L: _diaState.SetTarget(purse.dia); break;
            case GemType.Star_S or GemType.Star_L: _starState.SetTarget(purse.star); break;
            case GemType.Heart_S or GemType.Heart_L: _heartState.SetTarget(purse.heart); break;
        }
        ShowGemInfo();
    }

    public void OnShowGemInfo() => ShowGemInfo();

    void ShowGemInfo()
    {
        if (!_isGemInfoShown)
        {
            _isGemInfoShown = true;
            gemInfoAnimator?.SetTrigger(AnimationKey.Show);
        }
        _showGemInfoTime = 0f;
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
        Oska.Signal<FieldSignal.GetGem>().Disconnect(OnGetGem);
        Oska.Signal<FieldSignal.ShowGemInfo>().Disconnect(OnShowGemInfo);
        if (_coinProp != null) _coinProp.changedEvent -= OnCoinChanged;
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
        tokenInfoAnimator?.SetTrigger(AnimationKey.Show);
        FadeHud(1f);
    }

    public void OnHideHud()
    {
        _isMainHudShown = false;
        tokenInfoAnimator?.SetTrigger(AnimationKey.Hide);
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
