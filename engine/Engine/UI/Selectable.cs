/*
 * Turns pointer events into UI state, tints and callbacks. The base handlers record just two
 * flags, pointer down and pointer inside; the selection state is derived from them and the
 * interactable checks whenever it is read, and UpdateVisuals writes the matching tint to the
 * graphic. The button raises its event on a left click. The slider sends drags, normalized writes
 * and direct writes through one setter, which clamps, re-anchors the bars and then, unless asked
 * not to, calls the listeners.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Listeners called in the order they were added. Listeners may be added or removed while it runs
/// (the change applies from the next call).</summary>
public sealed class UIEvent
{
    /// <summary>
    /// Null while there are no listeners. Delegates are immutable, so adding or removing builds a
    /// new list and leaves a running Invoke on the old one. A listener added twice is called twice,
    /// and one removal takes away one of the two.
    /// </summary>
    Action? _listeners;
    public void AddListener(Action listener) => _listeners += listener;
    public void RemoveListener(Action listener) => _listeners -= listener;
    public void RemoveAllListeners() => _listeners = null;
    public int listenerCount => _listeners?.GetInvocationList().Length ?? 0;
    public void Invoke() => _listeners?.Invoke();
}

/// <summary>Listeners of a value, called in the order they were added.</summary>
public sealed class UIEvent<T>
{
    Action<T>? _listeners;
    public void AddListener(Action<T> listener) => _listeners += listener;
    public void RemoveListener(Action<T> listener) => _listeners -= listener;
    public void RemoveAllListeners() => _listeners = null;
    public int listenerCount => _listeners?.GetInvocationList().Length ?? 0;
    public void Invoke(T value) => _listeners?.Invoke(value);
}

/// <summary>Tints a selectable's graphic by its state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;

    /// <summary>
    /// Builds a new value on each read. A default ColorBlock has a multiplier of 0, so custom
    /// blocks are best started from this one.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

/// <summary>Base of buttons and sliders: <see cref="interactable"/> (together with every canvas group
/// above), and a colour tint of <see cref="targetGraphic"/> for the normal, hovered, pressed and
/// disabled states.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by the state; the object's own graphic when not set.</summary>
    public Graphic? targetGraphic;

    /// <summary>
    /// Kept apart so that a press dragged off the element stops showing as pressed and shows again
    /// when the pointer returns with the button still held.
    /// </summary>
    bool _pointerDown, _pointerInside;
    /// <summary>
    /// The graphic tinted last, remembered so its tint can be reset when the target changes or this
    /// component is disabled.
    /// </summary>
    Graphic? _tinted;

    internal override void InternalAwake()
    {
        RectTransform.Of(gameObject);
        base.InternalAwake();
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Interactable itself, enabled, and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && (GetComponent<RectTransform>()?._interactableInHierarchy ?? true);

    /// <summary>
    /// Order matters: disabled wins over the pointer flags, and pressed is tested before
    /// highlighted because it also needs the pointer inside.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool isPointerDown => _pointerDown;
    public bool isPointerInside => _pointerInside;

    Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    /// <summary>Applies the state tint (run by the layout pass every frame).</summary>
    internal virtual void UpdateVisuals()
    {
        var g = Target;
        // When the target has changed, the former graphic goes back to white; otherwise it would
        // keep its last state tint.
        if (!ReferenceEquals(g, _tinted) && _tinted != null) _tinted._tint = Color.white;
        _tinted = g;
        if (g == null) return;
        // Writing white here also clears a tint left from before the transition was set to None.
        if (transition != Transition.ColorTint) { g._tint = Color.white; return; }
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        g._tint = c * colors.colorMultiplier;
        // Only alpha is clamped: a disabled alpha of 0.5 with a multiplier of 3 ends at 1, not
        // 1.5.
        if (colors.colorMultiplier != 1) g._tint.a = Math.Clamp(g._tint.a, 0, 1);
    }

    protected internal override void OnDisable()
    {
        // Both flags are dropped so that the element does not come back pressed or highlighted
        // when enabled again.
        _pointerDown = _pointerInside = false;
        if (_tinted != null) _tinted._tint = Color.white;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        _pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        _pointerDown = false;
    }

    /// <summary>
    /// Recorded even while not interactable, so the highlight appears as soon as the element
    /// becomes interactable under a resting pointer.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => _pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => _pointerInside = false;
}

/// <summary>Calls <see cref="onClick"/> when the primary button goes down and comes up on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    readonly UIEvent _onClick = new();
    public UIEvent onClick => _onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by stretching
/// <see cref="fillRect"/> and moving <see cref="handleRect"/>; dragged by the pointer when interactable
/// (set <see cref="Selectable.interactable"/> false for a gauge).</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>
    /// May lie outside the range after the limits change, since reads clamp it without storing the
    /// result: a stored 5 reads as 3 while maxValue is 3, and as 5 again once it is 10.
    /// </summary>
    [SerializeField] float _value;

    readonly UIEvent<float> _onValueChanged = new();
    public UIEvent<float> onValueChanged => _onValueChanged;

    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. Reversed limits work too: from 10 to
        // 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => Math.Abs(maxValue - minValue) < 1e-9f ? 0 : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // Sorted first because Math.Clamp throws when the lower limit exceeds the upper. Rounding
        // sends halves to the even number, so 2.5 becomes 2.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value raises no event, which also ends the loop when a listener writes the
        // same value back.
        if (v == _value) return;
        _value = v;
        // Bars move before the listeners run, so a listener sees anchors that match the new value.
        UpdateBars();
        if (notify) _onValueChanged.Invoke(v);
    }

    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    int AxisIndex => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    internal override void UpdateVisuals()
    {
        base.UpdateVisuals();
        // Limits and direction are plain fields with no setter, so refreshing on each pass is what
        // makes changes to them visible.
        UpdateBars();
    }

    void UpdateBars()
    {
        float t = normalizedValue;
        int ax = AxisIndex;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25 of its parent along the axis, or 0.75 to 1 when
            // reversed; across the axis it spans the whole parent.
            if (Reversed) Set(ref min, ax, 1 - t); else Set(ref max, ax, t);
            if (fillRect.anchorMin != min) fillRect.anchorMin = min;
            if (fillRect.anchorMax != max) fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - t : t;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its sizeDelta alone.
            Set(ref min, ax, at); Set(ref max, ax, at);
            if (handleRect.anchorMin != min) handleRect.anchorMin = min;
            if (handleRect.anchorMax != max) handleRect.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press moves the value to the pointer at once, without waiting for a drag.
        if (eventData.button == PointerButton.Left && IsInteractable()) DragTo(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable()) DragTo(eventData.position);
    }

    void DragTo(Vector2 screen)
    {
        // Measures against the parent of the bar, because the fill's own rectangle changes with
        // the value.
        var area = (fillRect ?? handleRect)?.parentRect ?? rectTransform;
        var r = area.worldRect;
        int ax = AxisIndex;
        float lo = ax == 0 ? r.x : r.y, len = ax == 0 ? r.width : r.height;
        if (len <= 0) return;
        float t = Math.Clamp(((ax == 0 ? screen.X : screen.Y) - lo) / len, 0f, 1f);
        // With the area starting at 100 and 200 long, a pointer at 150 gives 0.25, or 0.75 when
        // reversed. The setter then maps this to the range, rounds if needed and notifies.
        normalizedValue = Reversed ? 1 - t : t;
    }
}
