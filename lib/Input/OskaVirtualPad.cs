using System.Numerics;
using Engine;
using Engine.UI;

namespace OskaLib;

/// <summary>Two floating virtual sticks from touches anywhere on the screen: a touch that starts on the
/// left half is the move stick, one that starts on the right half the camera stick (and, when short, a
/// tap). A stick's origin is where the finger went down; the move stick's origin trails the finger by at
/// most <see cref="stickSlack"/>, so reversing direction responds at once. Positions are screen fractions
/// (pixel ÷ screen size, origin lower-left). Sits on a full-screen, invisible UI element that receives
/// the pointer events.</summary>
public sealed class OskaVirtualPad : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public float leftSensitivity = 16f;
    public float rightSensitivity = 16f;
    /// <summary>Largest distance, in screen fractions, that the move stick's origin lags behind the finger.</summary>
    public float stickSlack = 0.08f;

    readonly PointerInfo _leftPointer = new();
    readonly PointerInfo _rightPointer = new();

    public PointerInfo leftPointer => _leftPointer;
    public PointerInfo rightPointer => _rightPointer;

    protected override void Awake()
    {
        _leftPointer.Init(true, leftSensitivity);
        _rightPointer.Init(false, rightSensitivity);
    }

    /// <summary>A full-screen, invisible element under <paramref name="parent"/> (a canvas or a panel)
    /// that carries a pad and takes every touch that no element above it takes.</summary>
    public static OskaVirtualPad Create(Transform parent, string name = "VirtualPad")
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go).Stretch();
        go.AddComponent<Image>().color = Color.clear;
        return go.AddComponent<OskaVirtualPad>();
    }

    // Mouse buttons share pointer id 0: only the left one is the touch pointer, so a right-button drag
    // stays free for the desktop camera and its release cannot end a left-button press.
    static bool IsTouchButton(PointerEventData e) => e.button == PointerButton.Left;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsTouchButton(eventData)) PointerDown(eventData.pointerId, eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsTouchButton(eventData)) Drag(eventData.pointerId, eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsTouchButton(eventData)) PointerUp(eventData.pointerId);
    }

    /// <summary>A stick follows the finger from its first pixel: no drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (IsTouchButton(eventData)) eventData.useDragThreshold = false;
    }

    /// <summary>Whether a pressed stick belongs to pointer <paramref name="pointerId"/>: other consumers of
    /// the same pointer (the desktop mouse camera) leave such a drag to the pad.</summary>
    public bool IsHolding(int pointerId) =>
        (_leftPointer.isPressed && _leftPointer.pointerId == pointerId) ||
        (_rightPointer.isPressed && _rightPointer.pointerId == pointerId);

    /// <summary>A pixel position (origin lower-left) in screen fractions, for the screen size of now.</summary>
    public static Vector2 NormalizedScreenPos(Vector2 pixelPos) =>
        new(pixelPos.X / Math.Max(1, Screen.width), pixelPos.Y / Math.Max(1, Screen.height));

    /// <summary>Presses <paramref name="pointer"/> for touch <paramref name="id"/> at <paramref name="position"/>
    /// (screen fractions), as the pointer-down handler does.</summary>
    public static void InitPointer(PointerInfo pointer, int id, Vector2 position)
    {
        pointer.pointerId = id;
        pointer.originPos = position;
        pointer.currentPos = position;
        pointer.isPressed = true;
        pointer.OnPointerDown();
    }

    internal void PointerDown(int pointerId, Vector2 pixelPos)
    {
        var p = NormalizedScreenPos(pixelPos);
        // The exact middle belongs to the right stick.
        var pointer = p.X < 0.5f ? _leftPointer : _rightPointer;
        if (pointer.isPressed) return; // a second finger on the same half does nothing
        InitPointer(pointer, pointerId, p);
    }

    internal void Drag(int pointerId, Vector2 pixelPos)
    {
        var p = NormalizedScreenPos(pixelPos);
        if (_leftPointer.isPressed && _leftPointer.pointerId == pointerId)
        {
            _leftPointer.currentPos = p;
            TrailOrigin(_leftPointer);
        }
        // The camera stick's origin stays where the finger went down.
        if (_rightPointer.isPressed && _rightPointer.pointerId == pointerId)
            _rightPointer.currentPos = p;
    }

    internal void PointerUp(int pointerId)
    {
        // Only a pressed stick can be released: ids are reused by later touches (and the mouse always
        // has the same one), so an id left on a released stick must not raise its release again.
        if (_leftPointer.isPressed && _leftPointer.pointerId == pointerId)
        {
            _leftPointer.isPressed = false;
            _leftPointer.OnPointerUp();
        }
        if (_rightPointer.isPressed && _rightPointer.pointerId == pointerId)
        {
            _rightPointer.isPressed = false;
            _rightPointer.OnPointerUp();
        }
    }

    void TrailOrigin(PointerInfo pointer)
    {
        var d = pointer.currentPos - pointer.originPos;
        float len = d.Length();
        if (len < stickSlack) return;
        pointer.originPos = pointer.currentPos - d / len * stickSlack;
    }

    /// <summary>One stick: pressed state, origin and finger positions in screen fractions, and axes.</summary>
    public sealed class PointerInfo
    {
        public bool isLeft = true;
        public float sensitivity;
        /// <summary>The touch that last pressed this stick.</summary>
        public int pointerId;
        public bool isPressed;
        public Vector2 originPos;
        public Vector2 currentPos;
        /// <summary>Raised on release with the seconds the pointer was held.</summary>
        public event Action<float>? pointerUpEvent;
        float _pointerDownTime;

        public void Init(bool isLeft, float sensitivity)
        {
            this.isLeft = isLeft;
            this.sensitivity = sensitivity;
        }

        /// <summary>−1..1 from the finger's horizontal offset to the origin; 0 when released.</summary>
        public float GetHorizontalInput() => Axis(currentPos.X - originPos.X);

        /// <summary>−1..1 from the finger's vertical offset to the origin; 0 when released.</summary>
        public float GetVerticalInput() => Axis(currentPos.Y - originPos.Y);

        float Axis(float delta)
        {
            if (!isPressed) return 0f;
            // Screen fractions are not square: on screens at least twice as wide as high the offsets are
            // scaled by the whole-number aspect so a thumb travels about as far as on a narrower screen.
            int k = Screen.width / Math.Max(1, Screen.height);
            if (k > 1) delta *= k;
            return Math.Clamp(sensitivity * delta, -1f, 1f);
        }

        public void OnPointerDown() => _pointerDownTime = Time.time;

        public void OnPointerUp() => pointerUpEvent?.Invoke(Time.time - _pointerDownTime);
    }
}
