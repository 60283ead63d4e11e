/*
 * Drives OskaCameraControllerDesktop with scripted mouse input and checks which drags and wheel
 * turns reach the camera. Each test builds a Rig and steps its GameHost by hand; the host takes
 * its input from MousePlatform, the controller turns that into camera moves, and RecordingCamera
 * stores them instead of moving. The tests then compare the recorded lists, or the virtual pad's
 * pointers, with the scripted motion. Positions are fractions of the screen, and the expected
 * turns assume 1600 × 900 pixels.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using OskaLib;

namespace Lib.Tests;

/// <summary>The desktop mouse controller sharing the mouse with the UI and the virtual pad.</summary>
public class CameraDesktopTests
{
    /// <summary>
    /// Being a Behaviour as well as an IOskaThirdPersonCamera, it can sit on a GameObject and be
    /// assigned as the controller's cameraComponent. Turns and zooms are kept in call order; the
    /// look and follow calls leave no record.
    /// </summary>
    sealed class RecordingCamera : Behaviour, IOskaThirdPersonCamera
    {
        public readonly List<Vector2> angles = new();
        public readonly List<float> distances = new();
        public void MoveAngle(float moveX, float moveY) => angles.Add(new Vector2(moveX, moveY));
        public void MoveDistance(float moveZ) => distances.Add(moveZ);
        public void LookOther(Vector3 otherPos) { }
        public void StopLookOther() { }
        public void FollowAtOnce() { }
    }

    /// <summary>Both mouse buttons and the wheel (the headless host scripts only the left button).</summary>
    sealed class MousePlatform : IPlatform
    {
        public Vector2 pointer;
        public bool left, right;
        public float wheel;
        public bool shouldClose => false;
        public float frameTime => 1f / 60f;
        public void PollInput(InputState input)
        {
            input.next.mousePosition = pointer;
            input.next.mouse[(int)MouseButton.Left] = left;
            input.next.mouse[(int)MouseButton.Right] = right;
            input.next.scroll = new Vector2(0, wheel);
            // The wheel is an impulse: clearing it after the poll makes one assignment scroll for
            // one frame, while the pointer and buttons hold their values until a test changes
            // them.
            wheel = 0;
        }
        public void Render(World world) { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    sealed class Rig : IDisposable
    {
        public readonly MousePlatform mouse = new();
        public readonly GameHost host;
        public readonly RecordingCamera cam;
        public readonly OskaCameraControllerDesktop controller;
        public Canvas? canvas;

        public Rig()
        {
            host = new GameHost(mouse, new HostSettings { fixedDeltaTime = 1f / 60f });
            host.world.rethrowErrors = true;
            cam = new GameObject("Camera").AddComponent<RecordingCamera>();
            controller = new GameObject("Controller").AddComponent<OskaCameraControllerDesktop>();
            controller.cameraComponent = cam;
        }

        /// <summary>
        /// The canvas is created on first use and then reused, so a test that never calls this runs
        /// without any UI.
        /// </summary>
        public Canvas Canvas() => canvas ??= new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;

        public static Vector2 Px(float fx, float fy) => new(fx * Screen.width, fy * Screen.height);
        public void At(float fx, float fy) { mouse.pointer = Px(fx, fy); host.Step(); }

        /// <summary>Presses at the first point, moves through the rest, releases; returns the turns sent.</summary>
        public List<Vector2> Drag(bool rightButton, params (float x, float y)[] path)
        {
            // Clearing first keeps the turns of an earlier drag out of this result.
            cam.angles.Clear();
            mouse.pointer = Px(path[0].x, path[0].y);
            // The pointer reaches the start point in a frame with no button down, so the jump from
            // its previous position comes before the press.
            host.Step();
            if (rightButton) mouse.right = true; else mouse.left = true;
            // The press gets a frame of its own at the start point, so a path of three points
            // gives two moving frames and at most two turns.
            host.Step();
            foreach (var (x, y) in path.Skip(1)) At(x, y);
            // Both buttons are released whichever was pressed, and the step after it lets the
            // release be seen before the next drag begins.
            mouse.left = mouse.right = false;
            host.Step();
            // A copy is returned because the next Drag clears cam.angles.
            return new List<Vector2>(cam.angles);
        }

        public void Dispose() => host.Dispose();
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The moves are 0.02 × 1600 = 32 pixels across, then 48 across and 45 up, which at 0.1 per
    /// pixel gives turns of (3.2, 0) and (4.8, 4.5).
    /// </summary>
    static readonly (float, float)[] RightHalfDrag = [(0.7f, 0.5f), (0.72f, 0.5f), (0.75f, 0.55f)];
    static readonly (float, float)[] LeftHalfDrag = [(0.2f, 0.5f), (0.22f, 0.5f), (0.25f, 0.55f)];

    [Fact]
    public void Without_ui_a_left_drag_turns_only_when_it_starts_on_the_right_half()
    {
        using var rig = new Rig();
        var turns = rig.Drag(false, RightHalfDrag);
        // "Mouse X" / "Mouse Y" are the pixel motion × 0.1; the press frame's jump is not a drag.
        Assert.Equal(2, turns.Count);
        Assert.Equal(0.02f * 1600 * 0.1f, turns[0].X, 3);
        Assert.Equal(0f, turns[0].Y, 3);
        Assert.Equal(0.03f * 1600 * 0.1f, turns[1].X, 3);
        Assert.Equal(0.05f * 900 * 0.1f, turns[1].Y, 3);

        Assert.Empty(rig.Drag(false, LeftHalfDrag));
        // A drag that starts on the left and crosses over still does not turn.
        Assert.Empty(rig.Drag(false, (0.4f, 0.5f), (0.6f, 0.5f), (0.8f, 0.5f)));
        // Moving without a button turns nothing either.
        rig.cam.angles.Clear();
        rig.At(0.9f, 0.9f);
        Assert.Empty(rig.cam.angles);
    }

    [Fact]
    public void With_the_pad_on_screen_left_drags_belong_to_the_pad_and_right_drags_to_the_camera()
    {
        using var rig = new Rig();
        var pad = OskaVirtualPad.Create(rig.Canvas().transform);
        rig.host.Step();

        Assert.Empty(rig.Drag(false, RightHalfDrag));
        // The pad keeps its points as screen fractions, not pixels. originPos still holds the
        // press point after the release, and currentPos below holds the last point of the path.
        Near(new Vector2(0.7f, 0.5f), pad.rightPointer.originPos);
        Assert.Empty(rig.Drag(false, LeftHalfDrag));
        Near(new Vector2(0.25f, 0.55f), pad.leftPointer.currentPos);

        // The right button turns anywhere and leaves the pad alone.
        var turns = rig.Drag(true, LeftHalfDrag);
        Assert.Equal(2, turns.Count);
        Assert.Equal(0.03f * 1600 * 0.1f, turns[1].X, 3);
        Assert.False(pad.leftPointer.isPressed);
        Near(new Vector2(0.25f, 0.55f), pad.leftPointer.currentPos);
        Assert.Equal(2, rig.Drag(true, RightHalfDrag).Count);
    }

    [Fact]
    public void A_press_on_another_ui_element_does_not_turn_the_camera()
    {
        using var rig = new Rig();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(rig.Canvas().transform, false);
        // At 800 × 450 in the corner (1, 1) the panel covers the quarter where x and y exceed 0.5.
        // The first drag starts on it at (0.8, 0.8) and the second misses it at (0.7, 0.3); both
        // start on the right half, so the panel alone explains the different results.
        RectTransform.Of(panel).Place(new Vector2(1, 1), Vector2.Zero, new Vector2(800, 450));
        panel.AddComponent<Image>();
        rig.host.Step();

        Assert.Empty(rig.Drag(false, (0.8f, 0.8f), (0.85f, 0.8f), (0.9f, 0.7f)));
        Assert.Equal(2, rig.Drag(false, (0.7f, 0.3f), (0.72f, 0.3f), (0.75f, 0.35f)).Count);
    }

    [Fact]
    public void The_wheel_zooms_unless_the_pointer_is_over_a_scrolling_element()
    {
        using var rig = new Rig();
        rig.mouse.wheel = 2f;
        rig.At(0.3f, 0.3f);
        // A wheel step of 2 reaches the camera as 2 × 0.1 = 0.2. The extra step below adds no
        // second entry, because the wheel was cleared by the poll.
        Assert.Equal(0.2f, Assert.Single(rig.cam.distances), 5);
        rig.host.Step();
        Assert.Single(rig.cam.distances);

        var list = new GameObject("List");
        list.transform.SetParent(rig.Canvas().transform, false);
        // Stretched over the canvas, the list lies under the pointer at (0.3, 0.3), the same place
        // where the wheel zoomed before.
        RectTransform.Of(list).Stretch();
        list.AddComponent<Image>();
        list.AddComponent<ScrollSink>();
        rig.host.Step();
        rig.mouse.wheel = -1f;
        rig.At(0.3f, 0.3f);
        // The count is still one, so the scroll of -1 was not passed on.
        Assert.Single(rig.cam.distances);
    }

    /// <summary>
    /// The handler does nothing; having an IScrollHandler under the pointer is what holds back the
    /// zoom.
    /// </summary>
    sealed class ScrollSink : Behaviour, IScrollHandler
    {
        public void OnScroll(PointerEventData eventData) { }
    }

    [Fact]
    public void The_controller_finds_the_follow_camera_on_the_given_component_object()
    {
        using var rig = new Rig();
        var follow = new GameObject("Follow");
        var real = follow.AddComponent<OskaThirdPersonCamera>();
        var holder = follow.AddComponent<Camera>();
        var c2 = new GameObject("Controller 2");
        // The object stays inactive until cameraComponent is set, so the reference is already in
        // place when the controller is activated. The holder is a plain Camera, and the follow
        // camera has to be found beside it on the same object.
        c2.SetActive(false);
        var ctl = c2.AddComponent<OskaCameraControllerDesktop>();
        ctl.cameraComponent = holder;
        c2.SetActive(true);
        Assert.Same(real, ctl.thirdPersonCamera);
    }
}
