using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>A full-screen message over a soft still of the field (a key found, a wonder woken, an event's
/// notice). The field camera rests while it is up. Created from its template for one use: OK (tap or the
/// gamepad) closes it, runs <see cref="onClose"/> and destroys it.</summary>
public sealed class NoticeScreen : Behaviour
{
    public const float FadeTime = 0.2f;
    /// <summary>Time after opening during which OK is ignored, so the press that led here cannot close it.</summary>
    public const float GuardTime = 0.2f;

    public CanvasGroup? uiCanvasGroup;
    public RawImage? bgRawImage;
    public Text? bodyText;
    public Button? okButton;

    [NonSerialized] public Action? onClose;
    [NonSerialized] bool _isShown;
    [NonSerialized] bool _canHide;
    [NonSerialized] Camera? _mainCamera;
    [NonSerialized] ButtonPressGate _okGate;

    public bool isShown => _isShown;
    public bool canHide => _canHide;

    protected override void Awake()
    {
        _mainCamera = Camera.main;
        okButton?.onClick.AddListener(Hide);
        Oska.Signal<InputSignal.Ok>().Connect(OnInputOk);
    }

    [NonSerialized] UiFocusLayer? _focusLayer;

    protected override void OnDestroy()
    {
        if (_focusLayer != null) Game.input?.focus.Remove(_focusLayer);
        Oska.Signal<InputSignal.Ok>().Disconnect(OnInputOk);
    }

    public void OnInputOk()
    {
        if (_isShown && _canHide && _okGate.TryTake(Game.input?.ok)) Hide();
    }

    /// <summary>Shows the text of <paramref name="bodyTextKey"/>; completes when OK is accepted from then on.</summary>
    public async Task Show(string bodyTextKey, bool gorgeousSound)
    {
        if (_isShown) return;
        _isShown = true;
        _okGate.Arm(Game.input?.ok);
        // OK closes the notice through its signal; the layer shows the focus and holds the screens under it.
        if (Game.input != null && okButton != null)
        {
            var items = new List<UiFocusItem> { new(okButton.rectTransform) };
            _focusLayer = new UiFocusLayer(this, () => items) { takesButtons = false };
            Game.input.focus.Push(_focusLayer);
        }
        if (bodyText != null) bodyText.text = GameString.Get(bodyTextKey);
        if (bgRawImage != null)
        {
            var capture = Game.service?.blurredCapture.TakeCapture(_mainCamera);
            if (capture != null) bgRawImage.texture = capture;
        }
        var camera = _mainCamera;
        var fade = Oska.Tween(this).FromTo(0f, 1f, FadeTime);
        if (bgRawImage != null) fade.SetAlpha(bgRawImage);
        else fade.OnUpdate(_ => { });
        // The still covers the screen: the field need not be drawn behind it.
        fade.OnComplete(_ => { if (_isShown && camera) camera!.enabled = false; });
        await Oska.Wait(GuardTime);
        if (!this) return;
        _canHide = true;
        if (gorgeousSound) GameAudio.PlaySe_ActivateSp();
        else GameAudio.PlaySe_GetKey();
    }

    /// <summary>Closes the notice once it accepts OK; earlier presses are ignored.</summary>
    public void Hide()
    {
        if (!_isShown || !_canHide) return;
        _isShown = false;
        _canHide = false;
        Oska.tweener.Finish(this);
        if (_mainCamera) _mainCamera!.enabled = true;
        var tween = Oska.Tween(this).FromTo(1f, 0f, FadeTime).OnUpdate(v =>
        {
            if (bgRawImage) bgRawImage!.alpha = v;
            if (uiCanvasGroup) uiCanvasGroup!.alpha = v;
        });
        tween.OnComplete(_ =>
        {
            onClose?.Invoke();
            if (this) Destroy(gameObject);
        });
        GameAudio.PlaySe_CloseMenu();
    }
}
