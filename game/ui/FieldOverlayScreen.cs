using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>What the field menu and the settings screen share: a root shown over a blurred still of the
/// field camera, faded in and out over <see cref="FadeTime"/>, with the field camera resting while the
/// still covers it. Buttons that act (close, confirmations) work only while <see cref="isReady"/>: from
/// the end of the fade-in to the start of the fade-out. While open the screen is a keyboard and pad focus
/// layer; escape or the pad's south button closes it, and so does the key that opened it.</summary>
public abstract class FieldOverlayScreen : Behaviour
{
    public const float FadeTime = 0.2f;

    public Camera? mainCamera;
    public GameObject? rootGameObj;
    public CanvasGroup? uiCanvasGroup;
    public RawImage? bgRawImage;
    public Button? closeButton;
    public Button? okButton;

    /// <summary>Set by the owner: leaves the state that shows this screen.</summary>
    [NonSerialized] public Action? onClose;
    [NonSerialized] protected FieldSceneKit? _fieldSceneKit;
    [NonSerialized] bool _isInitialized;
    [NonSerialized] bool _isShown;
    [NonSerialized] bool _isReady;
    [NonSerialized] bool _isOpen;
    [NonSerialized] UiFocusLayer? _focusLayer;

    public bool isShown => _isShown;
    public bool isReady => _isReady;
    /// <summary>From <see cref="Show"/> to <see cref="Hide"/>.</summary>
    public bool isOpen => _isOpen;

    protected override void Awake()
    {
        closeButton?.onClick.AddListener(OnCloseButtonClick);
        okButton?.onClick.AddListener(OnCloseButtonClick);
    }

    protected override void OnDestroy()
    {
        if (_focusLayer != null) Game.input?.focus.Remove(_focusLayer);
    }

    /// <summary>Once only: keeps the kit (its templates) and takes its field camera when none is set.
    /// False when the screen was initialised before.</summary>
    protected bool InitOverlay(FieldSceneKit kit)
    {
        if (_isInitialized) return false;
        _isInitialized = true;
        _fieldSceneKit = kit;
        if (mainCamera == null) mainCamera = kit.mainCamera;
        return true;
    }

    /// <summary>The signal of the field key that opens this screen; that key closes it again.</summary>
    protected virtual Type? toggleKey => null;

    /// <summary>The elements keyboard and pad move through, in order.</summary>
    protected abstract IReadOnlyList<UiFocusItem> FocusItems();

    /// <summary>Fills the screen before it fades in.</summary>
    protected abstract void OnBeforeShow();

    public void Show()
    {
        if (_isOpen) return;
        _isOpen = true;
        // A fade-out still running ends first (its completion switches the root off).
        Oska.tweener.Finish(this);
        OnBeforeShow();
        if (rootGameObj != null) rootGameObj.SetActive(true);
        if (bgRawImage != null)
        {
            var capture = Game.service?.blurredCapture.TakeCapture(mainCamera);
            if (capture != null) bgRawImage.texture = capture;
        }
        _focusLayer ??= new UiFocusLayer(this, FocusItems) { onCancel = OnCloseButtonClick, isReady = () => _isReady, toggledBy = toggleKey };
        Game.input?.focus.Push(_focusLayer);
        Fade(0f, 1f, () =>
        {
            if (mainCamera) mainCamera!.enabled = false;
            _isShown = true;
            _isReady = true;
        });
        GameAudio.PlaySe_OpenMenu();
    }

    public void Hide()
    {
        if (!_isOpen) return;
        _isOpen = false;
        // A fade-in still running ends first (its completion rests the camera and marks the screen ready).
        Oska.tweener.Finish(this);
        _isReady = false;
        if (mainCamera) mainCamera!.enabled = true;
        // The layer stays until the fade ends, so the press that closed the screen reaches nothing under it.
        Fade(1f, 0f, () =>
        {
            if (rootGameObj != null) rootGameObj.SetActive(false);
            _isShown = false;
            if (_focusLayer != null) Game.input?.focus.Remove(_focusLayer);
        });
        GameAudio.PlaySe_CloseMenu();
    }

    void Fade(float from, float to, Action done)
    {
        Oska.Tween(this).FromTo(from, to, FadeTime).OnUpdate(SetAlpha).OnComplete(_ => done());
    }

    void SetAlpha(float v)
    {
        if (bgRawImage) bgRawImage!.alpha = v;
        if (uiCanvasGroup) uiCanvasGroup!.alpha = v;
    }

    public void OnCloseButtonClick()
    {
        if (_isShown && _isReady) onClose?.Invoke();
    }

    /// <summary>Puts the focus ring on the focused element again after the screen's elements changed.</summary>
    protected void RefreshFocus()
    {
        if (_focusLayer != null) Game.input?.focus.Refresh(_focusLayer);
    }

    /// <summary>The focused element's index, for tests and for screens that move it themselves.</summary>
    public int focusIndex
    {
        get => _focusLayer?.index ?? 0;
        set { if (_focusLayer != null) { _focusLayer.index = value; RefreshFocus(); } }
    }

    protected static UiFocusItem Item(Component? c, Action? press = null, Action<int>? step = null) =>
        new(RectTransform.Of(c!.gameObject), press, step);
}
