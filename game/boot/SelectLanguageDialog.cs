using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The language dialog: Japanese, English and (from the settings screen) cancel. A choice fades
/// the dialog out, raises <see cref="onSelectLang"/> or <see cref="onCancel"/>, and destroys it.</summary>
public sealed class SelectLanguageDialog : Behaviour
{
    public const float FadeOutTime = 0.2f;

    /// <summary>Group whose alpha fades the dialog out.</summary>
    public CanvasGroup? uiCanvasGroup;
    public Button? japaneseButton;
    public Button? englishButton;
    public Button? cancelButton;
    /// <summary>Holds the cancel button; hidden when no cancel is allowed.</summary>
    public GameObject? cancelButtonRoot;

    /// <summary>Raised after the fade-out when a language was chosen.</summary>
    public event Action<GameLanguage>? onSelectLang;
    /// <summary>Raised after the fade-out on cancel.</summary>
    public event Action? onCancel;

    [NonSerialized] bool _isShown;
    [NonSerialized] UiFocusLayer? _focusLayer;
    public bool isShown => _isShown;

    protected override void Awake()
    {
        japaneseButton?.onClick.AddListener(OnJapaneseClick);
        englishButton?.onClick.AddListener(OnEnglishClick);
        cancelButton?.onClick.AddListener(ONCancelClick);
    }

    protected override void OnDestroy()
    {
        if (_focusLayer != null) Game.input?.focus.Remove(_focusLayer);
    }

    public void Show(bool withoutCancelButton)
    {
        if (_isShown) return;
        _isShown = true;
        if (withoutCancelButton && cancelButtonRoot != null) cancelButtonRoot.SetActive(false);
        // Keyboard and pad: the focus moves over the languages (and cancel); confirm picks, cancel cancels.
        if (Game.input == null) return;
        var items = new List<UiFocusItem>();
        foreach (var b in new[] { japaneseButton, englishButton })
            if (b != null) items.Add(new UiFocusItem(b.rectTransform));
        if (!withoutCancelButton && cancelButton != null) items.Add(new UiFocusItem(cancelButton.rectTransform));
        _focusLayer = new UiFocusLayer(this, () => items) { onCancel = withoutCancelButton ? null : ONCancelClick, isReady = () => _isShown };
        Game.input.focus.Push(_focusLayer);
        if (GameString.isEnglish && items.Count > 1) _focusLayer.index = 1;
        Game.input.focus.Refresh(_focusLayer);
    }

    public void Hide(bool isSelected, GameLanguage selectedLang)
    {
        if (!_isShown) return;
        _isShown = false;
        var tween = Oska.Tween(null).FromTo(1f, 0f, FadeOutTime);
        if (uiCanvasGroup != null) tween.SetAlpha(uiCanvasGroup);
        tween.OnComplete(_ =>
        {
            if (isSelected) onSelectLang?.Invoke(selectedLang);
            else onCancel?.Invoke();
            if (this) Destroy(gameObject);
        });
        if (isSelected) GameAudio.PlaySe_Confirm();
        else GameAudio.PlaySe_CloseMenu();
    }

    public void OnJapaneseClick() => Hide(true, GameLanguage.Japanese);
    public void OnEnglishClick() => Hide(true, GameLanguage.English);
    public void ONCancelClick() => Hide(false, GameLanguage.Unknown);
}
