using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>One row of the settings screen: the option's title, its value (a text or a gauge) between a
/// left and a right button that step it by one, never past its ends (whose icons dim), and an info
/// button for the option's balloon.</summary>
public sealed class SettingsOptionUI : Behaviour
{
    /// <summary>Alpha of an arrow icon that can go no further.</summary>
    public const float DimmedAlpha = 0.3f;

    /// <summary>The option and who hears its changes.</summary>
    public sealed record Config(GameSettingsMaster master, Action<string, int> callback);

    public Text? titleText;
    public Text? valueText;
    public GameObject? gaugeNode;
    public RectTransform? gaugeFg;
    public float gaugeMaxWidth = 300f;
    public Button? infoButton;
    public float infoMarginForUpper = 24f;
    public float infoMarginForLower = 24f;
    public Button? leftButton;
    public Button? rightButton;
    public Graphic? leftButtonIcon;
    public Graphic? rightButtonIcon;

    [NonSerialized] Config? _config;
    [NonSerialized] int _value;

    public int value => _value;
    public GameSettingsMaster? master => _config?.master;

    protected override void Awake()
    {
        leftButton?.onClick.AddListener(OnLeftButtonClick);
        rightButton?.onClick.AddListener(OnRightButtonClick);
        infoButton?.onClick.AddListener(OnInfoButtonClick);
    }

    /// <summary>Once: keeps the config and shows the record's value. A second call is ignored.</summary>
    public void Init(Config config)
    {
        if (_config != null) return;
        _config = config;
        _value = Game.service.gameSettings.GetUserData(config.master.key ?? "");
        if (titleText != null) titleText.text = config.master.GetTitleText() ?? "";
        if (infoButton != null) infoButton.gameObject.SetActive(!string.IsNullOrEmpty(config.master.GetInfoText()));
        if (gaugeNode != null) gaugeNode.SetActive(config.master.isSlider);
        if (valueText != null) valueText.gameObject.SetActive(!config.master.isSlider);
        UpdateValueUI();
    }

    public void UpdateValueUI()
    {
        if (_config == null) return;
        var m = _config.master;
        if (leftButtonIcon != null) leftButtonIcon.alpha = _value <= m.minValue ? DimmedAlpha : 1f;
        if (rightButtonIcon != null) rightButtonIcon.alpha = _value >= m.maxValue ? DimmedAlpha : 1f;
        if (!m.isSlider)
        {
            if (valueText != null) valueText.text = GetValueText(_value);
        }
        else if (gaugeFg != null && m.maxValue > 0)
        {
            var size = gaugeFg.sizeDelta;
            gaugeFg.sizeDelta = new Vector2(gaugeMaxWidth * _value / m.maxValue, size.Y);
        }
    }

    /// <summary>The value's text with system tags filled in; empty outside the list.</summary>
    public string GetValueText(int value)
    {
        var texts = _config?.master.GetValueTexts();
        if (texts == null || value < 0 || value >= texts.Count) return "";
        return GameString.ConvertSystemTag(texts[value]);
    }

    /// <summary>One step left (−1) or right (+1); nothing at the end it would pass.</summary>
    public void Step(int direction)
    {
        if (direction < 0) OnLeftButtonClick();
        else if (direction > 0) OnRightButtonClick();
    }

    public void OnLeftButtonClick()
    {
        if (_config == null || _value <= _config.master.minValue) return;
        _value--;
        UpdateValueUI();
        _config.callback(_config.master.key ?? "", _value);
        GameAudio.PlaySe_Decrease();
    }

    public void OnRightButtonClick()
    {
        if (_config == null || _value >= _config.master.maxValue) return;
        _value++;
        UpdateValueUI();
        _config.callback(_config.master.key ?? "", _value);
        GameAudio.PlaySe_Increase();
    }

    public void OnInfoButtonClick()
    {
        var text = _config?.master.GetInfoText();
        if (string.IsNullOrEmpty(text) || infoButton == null) return;
        TooltipFacade.Show(GameString.ConvertMessageTag(text), infoButton.transform.position, infoMarginForUpper, infoMarginForLower);
        GameAudio.PlaySe_Info();
    }

    /// <summary>The record's value again (after "default").</summary>
    public void ResetValue()
    {
        if (_config == null) return;
        _value = Game.service.gameSettings.GetUserData(_config.master.key ?? "");
        UpdateValueUI();
    }

    /// <summary>Title and value in the current language.</summary>
    public void RefreshText()
    {
        if (_config == null) return;
        if (titleText != null) titleText.text = _config.master.GetTitleText() ?? "";
        UpdateValueUI();
    }
}

/// <summary>A tab button of the settings screen; its highlight fades in when selected.</summary>
public sealed class SettingsCategoryUI : Behaviour, IOskaToggleItem
{
    public const float HighlightTime = 0.13f;

    public Button? categoryButton;
    public Graphic? selectedBg;
    public Text? text;

    [NonSerialized] GameSettingsCategoryMaster? _master;
    [NonSerialized] int _id;
    [NonSerialized] Action<int>? _onClick;

    public int id => _id;

    protected override void Awake() => categoryButton?.onClick.AddListener(() => _onClick?.Invoke(_id));

    public void Init(GameSettingsCategoryMaster master, int id, Action<int> onClick)
    {
        _master = master;
        _id = id;
        _onClick = onClick;
        if (selectedBg != null) selectedBg.alpha = 0f;
        RefreshText();
    }

    public void RefreshText()
    {
        if (text != null) text.text = _master?.GetCategoryText() ?? "";
    }

    public void OnToggleSelect(bool isInitialSelect)
    {
        FadeHighlight(1f);
        if (!isInitialSelect) GameAudio.PlaySe_SelectTab();
    }

    public void OnToggleDeselect() => FadeHighlight(0f);

    void FadeHighlight(float to)
    {
        var bg = selectedBg;
        if (bg == null) return;
        Oska.tweener.Finish(this);
        Oska.Tween(this).FromTo(bg.alpha, to, HighlightTime).OnUpdate(v => { if (bg) bg.alpha = v; });
    }
}

/// <summary>One category's panel of rows. Selected, it fades in sliding from the left; deselected, it
/// fades out sliding to the right and switches off. It always starts from its laid-out place, so quick
/// tab changes never leave it drifting.</summary>
public sealed class SettingsOptionNode : Behaviour, IOskaToggleItem
{
    public const float FadeTime = 0.18f;
    public const float SlideDistance = 120f;

    [NonSerialized] CanvasGroup? _canvasGroup;
    [NonSerialized] RectTransform? _rectTransform;
    [NonSerialized] Vector2 _originalPos;

    public void Init()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        _rectTransform = GetComponent<RectTransform>();
        if (_rectTransform != null) _originalPos = _rectTransform.anchoredPosition;
    }

    public void OnToggleSelect(bool isInitialSelect)
    {
        // Finishing a fade-out first runs its switch-off, so the panel is switched on after it.
        Oska.tweener.Finish(this);
        gameObject.SetActive(true);
        SetX(0f);
        if (isInitialSelect) { SetAlpha(1f); return; }
        Oska.Tween(this).FromTo(0f, 1f, FadeTime, OskaEase.Out2).OnUpdate(t =>
        {
            SetAlpha(t);
            SetX(-SlideDistance * (1f - t));
        });
    }

    public void OnToggleDeselect()
    {
        Oska.tweener.Finish(this);
        SetX(0f);
        Oska.Tween(this).FromTo(1f, 0f, FadeTime, OskaEase.In2).OnUpdate(t =>
        {
            SetAlpha(t);
            SetX(SlideDistance * (1f - t));
        }).OnComplete(_ => { if (this) gameObject.SetActive(false); });
    }

    void SetAlpha(float a)
    {
        if (_canvasGroup) _canvasGroup!.alpha = a;
    }

    void SetX(float offset)
    {
        if (_rectTransform) _rectTransform!.anchoredPosition = _originalPos + new Vector2(offset, 0);
    }
}
