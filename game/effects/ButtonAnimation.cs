using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirelo;

/// <summary>A button sinks a little while it is held and comes back when let go, wherever the pointer is
/// released. The place it comes back to is the one it had when pressed, so a screen that lays its
/// buttons out again between presses (rows that stack up when one is hidden) keeps its layout.</summary>
public sealed class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How far the button moves while held, in reference units (down by default).</summary>
    public Vector2 onClickOffset = new(0f, -3f);

    [NonSerialized] RectTransform? _rectTransform;
    [NonSerialized] Vector2 _originalPos;
    [NonSerialized] bool _isPressed;

    public bool isPressed => _isPressed;

    protected override void Awake()
    {
        _rectTransform = RectTransform.Of(gameObject);
        _originalPos = _rectTransform.anchoredPosition;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || _rectTransform == null || _isPressed) return;
        _originalPos = _rectTransform.anchoredPosition;
        _isPressed = true;
        _rectTransform.anchoredPosition = _originalPos + onClickOffset;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        Release();
    }

    // A button whose press closes its screen is switched off before the pointer comes up.
    protected override void OnDisable() => Release();

    void Release()
    {
        if (!_isPressed || _rectTransform == null) return;
        _isPressed = false;
        _rectTransform.anchoredPosition = _originalPos;
    }
}
