using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>A question with a yes and a no button (field menu confirmations, doors, waking gimmicks).
/// Created from its template for one answer: the gamepad's OK and cancel answer it too; the answer fades
/// it out, then runs <see cref="onYes"/> or <see cref="onNo"/> and destroys the dialog.</summary>
public sealed class YesNoDialog : Behaviour
{
    public const float FadeOutTime = 0.2f;

    public CanvasGroup? uiCanvasGroup;
    public Text? bodyText;
    public Text? yesText;
    public Text? noText;
    public Button? yesButton;
    public Button? noButton;
    public GameObject? noButtonRoot;

    [NonSerialized] public Action? onYes;
    [NonSerialized] public Action? onNo;
    [NonSerialized] bool _isShown;
    [NonSerialized] ButtonPressGate _okGate, _cancelGate;
    [NonSerialized] UiFocusLayer? _focusLayer;
    [NonSerialized] List<UiFocusItem>? _focusItems;

    public bool isShown => _isShown;

    protected override void Awake()
    {
        yesButton?.onClick.AddListener(OnClickYes);
        noButton?.onClick.AddListener(OnClickNo);
        Oska.Signal<InputSignal.Ok>().Connect(OnInputOk);
        Oska.Signal<InputSignal.Cancel>().Connect(OnInputCancel);
    }

    protected override void OnDestroy()
    {
        if (_focusLayer != null) Game.input?.focus.Remove(_focusLayer);
        Oska.Signal<InputSignal.Ok>().Disconnect(OnInputOk);
        Oska.Signal<InputSignal.Cancel>().Disconnect(OnInputCancel);
    }

    /// <summary>Puts the (already resolved) question and the two labels up. Nothing when already shown.</summary>
    public void Show(string bodyTextStr, string yesTextKey, string? noTextKey = null)
    {
        if (_isShown) return;
        _isShown = true;
        _okGate.Arm(Game.input?.ok);
        _cancelGate.Arm(Game.input?.cancel);
        if (bodyText != null) bodyText.text = bodyTextStr;
        if (yesText != null) yesText.text = GameString.Get(yesTextKey);
        if (!string.IsNullOrEmpty(noTextKey) && noText != null) noText.text = GameString.Get(noTextKey);
        PushFocus();
    }

    /// <summary>Keyboard and pad: the focus starts on "yes" and moves between the two; the confirm and
    /// cancel signals answer it as below, so the layer only moves the focus and keeps the screen under
    /// the dialog from taking the presses.</summary>
    void PushFocus()
    {
        if (Game.input == null) return;
        _focusItems = new List<UiFocusItem>();
        if (noButton != null && (noButtonRoot == null || noButtonRoot.activeSelf)) _focusItems.Add(new UiFocusItem(noButton.rectTransform));
        if (yesButton != null) _focusItems.Add(new UiFocusItem(yesButton.rectTransform));
        _focusLayer = new UiFocusLayer(this, () => _focusItems) { takesButtons = false };
        Game.input.focus.Push(_focusLayer);
        if (yesButton != null) _focusLayer.index = _focusItems.Count - 1;
        Game.input.focus.Refresh(_focusLayer);
    }

    /// <summary>True when the focus is on "no" (a confirm press then answers "no").</summary>
    bool isNoFocused => _focusLayer != null && _focusItems is { Count: 2 } && _focusLayer.index == 0;

    /// <summary>Answers once: later presses find the dialog no longer shown.</summary>
    public void Hide(bool isYes)
    {
        if (!_isShown) return;
        _isShown = false;
        var tween = Oska.Tween(this).FromTo(1f, 0f, FadeOutTime);
        if (uiCanvasGroup != null) tween.SetAlpha(uiCanvasGroup);
        else tween.OnUpdate(_ => { });
        tween.OnComplete(_ =>
        {
            if (isYes) onYes?.Invoke();
            else onNo?.Invoke();
            if (this) Destroy(gameObject);
        });
        if (isYes) GameAudio.PlaySe_Confirm();
        else GameAudio.PlaySe_CloseMenu();
    }

    public void OnClickYes() => Hide(true);
    public void OnClickNo() => Hide(false);
    // A press counts only when it began after the question was put, so the press that led here (a long
    // one, released now) cannot answer it.
    public void OnInputOk()
    {
        if (_isShown && _okGate.TryTake(Game.input?.ok)) Hide(!isNoFocused);
    }

    public void OnInputCancel()
    {
        if (_isShown && _cancelGate.TryTake(Game.input?.cancel)) Hide(false);
    }
}
