using Engine;
using Engine.UI;

namespace OskaLib;

/// <summary>Mouse control of a follow camera on desktop: drag to turn, wheel to zoom.
/// <para>On desktop the mouse is also the touch pointer of the UI and the virtual pad, so the two share
/// it by who took the press: a right-button drag always turns the camera (the pad and the UI treat only
/// the left button as a touch); a left-button drag turns it only when it started on the right half of
/// the screen and no UI element took the press. With a virtual pad on screen the pad takes every
/// left press itself: the left half walks, and the right half reaches the camera through the pad's right
/// stick (the game's camera control), so the mouse never turns it twice or while walking. The wheel zooms
/// unless the pointer is over a UI element that scrolls.</para></summary>
public sealed class OskaCameraControllerDesktop : Behaviour
{
    /// <summary>Component on the camera object that carries the <see cref="IOskaThirdPersonCamera"/>.</summary>
    public Component? cameraComponent;
    /// <summary>The pad that shares the mouse; found in the scene when not set.</summary>
    public OskaVirtualPad? virtualPad;
    /// <summary>Whether the wheel moves the camera's distance. A game that gives the wheel its own zoom
    /// steps turns this off, so one notch does not act twice.</summary>
    public bool wheelZooms = true;

    IOskaThirdPersonCamera? _camera;
    bool _leftDragTurns;

    public IOskaThirdPersonCamera? thirdPersonCamera => _camera;
    /// <summary>Whether the left-button drag in progress turns the camera.</summary>
    public bool leftDragTurns => _leftDragTurns;

    const int LeftButton = (int)MouseButton.Left;
    const int RightButton = (int)MouseButton.Right;
    const int MousePointerId = 0;

    protected override void Awake() => Resolve();

    void Resolve() =>
        _camera = cameraComponent as IOskaThirdPersonCamera ?? (cameraComponent ? cameraComponent!.GetComponent<IOskaThirdPersonCamera>() : null);

    protected override void Update()
    {
        if (_camera == null) Resolve();
        if (_camera == null) return;

        // The UI has routed this frame's presses before behaviours update, so who took one is known now.
        if (Input.GetMouseButtonDown(LeftButton)) _leftDragTurns = Input.mousePosition.X >= Screen.width * 0.5f && !PressTakenByUi();
        else if (!Input.GetMouseButton(LeftButton)) _leftDragTurns = false;

        // The press frame's motion is the jump to where the button went down, not a drag.
        bool right = Input.GetMouseButton(RightButton) && !Input.GetMouseButtonDown(RightButton);
        bool left = _leftDragTurns && !Input.GetMouseButtonDown(LeftButton);
        if (right || left) _camera.MoveAngle(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));

        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheelZooms && wheel != 0f && !WheelTakenByUi()) _camera.MoveDistance(wheel);
    }

    bool PressTakenByUi()
    {
        var pad = virtualPad ? virtualPad : FindAnyObjectByType<OskaVirtualPad>();
        if (pad && pad!.isActiveAndEnabled && pad.IsHolding(MousePointerId)) return true;
        var pointer = World.Current.TryService<EventSystem>()?.GetPointer(MousePointerId);
        return pointer?.rawPointerPress is { } hit && hit;
    }

    bool WheelTakenByUi()
    {
        var hovered = World.Current.TryService<EventSystem>()?.hoveredObject;
        return hovered && ExecuteEvents.GetEventHandler<IScrollHandler>(hovered) != null;
    }
}
