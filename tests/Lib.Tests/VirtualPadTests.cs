/*
 * Tests a two-stick touch pad by sending pointer input through a headless canvas and reading the
 * state of its left and right pointers. A rig sets the screen size, creates the pad and turns
 * screen fractions into pixels; its input helpers feed one event and then step one frame, so that
 * the state can be read straight after the call. The tests cover which stick a press takes, how
 * the origin follows the finger, how offsets become axis values, and what release reports. One
 * test calls the pad's handlers directly to control the mouse button of the event.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.UI;
using OskaLib;

namespace Lib.Tests;

public class VirtualPadTests
{
    /// <summary>A screen-space canvas with the pad on its full-screen element, routed by the engine's UI.
    /// The mouse is pointer 0; extra fingers are fed as touches.</summary>
    sealed class PadRig : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly OskaVirtualPad pad;

        /// <summary>
        /// The screen size is set before the pad is created, and one frame runs before any input is
        /// fed.
        /// </summary>
        public PadRig(int width = 1600, int height = 900)
        {
            host = new HeadlessHost();
            host.world.rethrowErrors = true;
            Screen.width = width;
            Screen.height = height;
            var canvas = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
            pad = OskaVirtualPad.Create(canvas.transform);
            host.Step();
        }

        /// <summary>
        /// Uses the screen size at the time of the call, so the same fractions mean the same
        /// relative place on each tested resolution.
        /// </summary>
        public static Vector2 Px(float fx, float fy) => new(fx * Screen.width, fy * Screen.height);
        public void Down(float fx, float fy) { host.PointerDown(Px(fx, fy)); host.Step(); }
        public void Move(float fx, float fy) { host.PointerMove(Px(fx, fy)); host.Step(); }
        public void Up() { host.PointerUp(); host.Step(); }
        /// <summary>
        /// Calling this again with the same id and down still true moves that finger; down false
        /// lifts it.
        /// </summary>
        public void Touch(int id, float fx, float fy, bool down) { EventSystem.current.FeedTouch(id, Px(fx, fy), down); host.Step(); }
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because positions go from fractions to pixels
    /// and back and pick up float rounding.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.499f, true)]
    [InlineData(0.5f, false)] // the exact middle belongs to the right stick
    [InlineData(0.8f, false)]
    public void A_touch_takes_the_stick_of_the_half_it_starts_on(float x, bool left)
    {
        using var rig = new PadRig();
        rig.Down(x, 0.4f);
        // Names the sticks by expectation, so one set of assertions serves both halves.
        var (taken, other) = left ? (rig.pad.leftPointer, rig.pad.rightPointer) : (rig.pad.rightPointer, rig.pad.leftPointer);
        Assert.True(taken.isPressed);
        Assert.False(other.isPressed);
        Assert.Equal(0, taken.pointerId);
        Near(new Vector2(x, 0.4f), taken.originPos);
        Near(new Vector2(x, 0.4f), taken.currentPos);
        Assert.Equal(left, taken.isLeft);

        // Crossing the middle later does not change sticks.
        rig.Move(left ? 0.9f : 0.1f, 0.4f);
        Assert.True(taken.isPressed);
        Assert.False(other.isPressed);
        rig.Up();
        Assert.False(taken.isPressed);
    }

    [Fact]
    public void The_move_stick_origin_trails_the_finger_by_the_slack_so_reversing_responds_at_once()
    {
        using var rig = new PadRig();
        var left = rig.pad.leftPointer;
        rig.Down(0.3f, 0.5f);
        // Small steps drag the origin along gradually. Adding 0.02 repeatedly gathers rounding
        // error and may stop short of 0.6, so the move after the loop puts the finger exactly
        // there.
        for (float x = 0.32f; x <= 0.6f; x += 0.02f) rig.Move(x, 0.5f);
        rig.Move(0.6f, 0.5f);
        // The slack is 0.08 of the screen: with the finger at 0.6 the origin has been pulled to
        // 0.52. The input would be 16 × 0.08 = 1.28 and is clamped to 1.
        Near(new Vector2(0.52f, 0.5f), left.originPos);
        Assert.Equal(1f, left.GetHorizontalInput());

        // Back inside the slack the origin stays; the input falls and flips once past the origin.
        rig.Move(0.55f, 0.5f);
        Near(new Vector2(0.52f, 0.5f), left.originPos);
        // The offset is 0.55 - 0.52 = 0.03, and 16 × 0.03 = 0.48. At 0.51 the finger is 0.01 left
        // of the origin, which gives -0.16 without first having to travel back to the starting
        // point.
        Assert.Equal(16f * 0.03f, left.GetHorizontalInput(), 4);
        rig.Move(0.51f, 0.5f);
        Assert.Equal(-16f * 0.01f, left.GetHorizontalInput(), 4);

        // Diagonal: the origin follows along the line to the finger, slack measured in screen fractions.
        rig.Move(0.51f, 0.9f);
        var d = left.currentPos - left.originPos;
        // The finger jumped far beyond the slack, so the origin ends exactly 0.08 behind it.
        // Nearly all of that is vertical, and 16 times it passes the clamp at 1.
        Assert.Equal(0.08f, d.Length(), 4);
        Assert.True(left.GetVerticalInput() > 0.99f);

        // The camera stick's origin never moves.
        rig.Up();
        rig.Down(0.7f, 0.5f);
        rig.Move(0.95f, 0.2f);
        Near(new Vector2(0.7f, 0.5f), rig.pad.rightPointer.originPos);
        Near(new Vector2(0.95f, 0.2f), rig.pad.rightPointer.currentPos);
    }

    /// <summary>
    /// The factor is width divided by height with the fraction cut off, not rounded: 1920 / 1080 =
    /// 1.78 gives 1 and 2340 / 1080 = 2.17 gives 2. An offset of 0.05 becomes 16 × 0.05 = 0.8, or
    /// 1.6 clamped to 1 when doubled.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 2, 1f)]     // k = 2: the offset counts double
    [InlineData(1920, 1080, 1, 0.8f)]   // k = 1
    [InlineData(1080, 2340, 1, 0.8f)]   // portrait: k = 0, no scaling
    public void Wide_screens_scale_the_offset_by_the_whole_number_aspect(int w, int h, int k, float expected)
    {
        using var rig = new PadRig(w, h);
        rig.Down(0.3f, 0.5f);
        rig.Move(0.35f, 0.5f);
        Assert.Equal(expected, rig.pad.leftPointer.GetHorizontalInput(), 4);
        Assert.Equal(0f, rig.pad.leftPointer.GetVerticalInput());
        // The earlier move of 0.05 stayed within the slack, so the origin is still 0.3 and the
        // offset is now -0.01. This value is below the clamp and shows the factor itself.
        rig.Move(0.29f, 0.5f);
        Assert.Equal(-16f * 0.01f * k, rig.pad.leftPointer.GetHorizontalInput(), 4);
    }

    [Fact]
    public void A_second_finger_on_the_same_half_is_ignored_and_the_other_half_is_independent()
    {
        using var rig = new PadRig();
        var left = rig.pad.leftPointer;
        var right = rig.pad.rightPointer;
        rig.Down(0.2f, 0.5f);
        rig.Touch(1, 0.4f, 0.3f, true);
        // Moves the ignored finger. The stick follows just the pointer id it stored on press, so
        // neither this move nor the later lift of finger 1 may affect it.
        rig.Touch(1, 0.45f, 0.1f, true);
        Assert.Equal(0, left.pointerId);
        Near(new Vector2(0.2f, 0.5f), left.currentPos);
        rig.Touch(1, 0.45f, 0.1f, false);
        Assert.True(left.isPressed);

        // The first finger keeps the stick; a finger on the right half turns at the same time.
        rig.Touch(2, 0.7f, 0.5f, true);
        rig.Move(0.25f, 0.5f);
        rig.Touch(2, 0.8f, 0.6f, true);
        Assert.True(left.isPressed && right.isPressed);
        Assert.Equal(2, right.pointerId);
        Near(new Vector2(0.25f, 0.5f), left.currentPos);
        Near(new Vector2(0.8f, 0.6f), right.currentPos);
        rig.Up();
        Assert.False(left.isPressed);
        Assert.True(right.isPressed);
    }

    [Fact]
    public void Release_reports_how_long_the_pointer_was_held()
    {
        using var rig = new PadRig();
        var held = new List<float>();
        var leftHeld = new List<float>();
        rig.pad.rightPointer.pointerUpEvent += held.Add;
        rig.pad.leftPointer.pointerUpEvent += leftHeld.Add;
        rig.Down(0.75f, 0.5f);
        // Down has already stepped one frame, so these 11 make 12 frames before the release: 12 /
        // 60 = 0.2 s.
        rig.host.Step(11);
        rig.Up();
        Assert.Single(held);
        Assert.Equal(0.2f, held[0], 3);
        Assert.Empty(leftHeld);

        // The mouse keeps id 0 for the next press: a walk on the left half must not release the
        // camera stick again (which would read as a tap).
        rig.Down(0.2f, 0.5f);
        rig.Move(0.3f, 0.5f);
        rig.Up();
        Assert.Single(held);
        Assert.Single(leftHeld);
        // Down and Move each stepped one frame before the release, hence two frames.
        Assert.Equal(2f / 60f, leftHeld[0], 3);

        // Removing works although held.Add is written anew, because delegates with the same target
        // and method compare equal. The count then stays at one after another press.
        rig.pad.rightPointer.pointerUpEvent -= held.Add;
        rig.Down(0.75f, 0.5f);
        rig.Up();
        Assert.Single(held);
    }

    [Fact]
    public void A_released_stick_reads_zero_whatever_its_positions()
    {
        using var rig = new PadRig();
        var left = rig.pad.leftPointer;
        rig.Down(0.2f, 0.2f);
        rig.Move(0.4f, 0.4f);
        Assert.NotEqual(0f, left.GetHorizontalInput());
        rig.Up();
        // The positions still differ after release, so the zero input below must come from the
        // pressed state and not from a reset offset.
        Assert.NotEqual(left.originPos, left.currentPos);
        Assert.Equal(0f, left.GetHorizontalInput());
        Assert.Equal(0f, left.GetVerticalInput());
        // Moving a released pointer changes nothing either.
        var was = left.currentPos;
        rig.Move(0.1f, 0.1f);
        Assert.Equal(was, left.currentPos);
    }

    [Fact]
    public void Only_the_left_mouse_button_is_a_touch_pointer()
    {
        using var rig = new PadRig();
        // Uses id 0, the same as the left button's press, so the id cannot tell the two apart and
        // the handlers have to check the button.
        var e = new PointerEventData { pointerId = 0, button = PointerButton.Right, position = PadRig.Px(0.7f, 0.5f) };
        rig.pad.OnPointerDown(e);
        Assert.False(rig.pad.rightPointer.isPressed);

        rig.Down(0.2f, 0.5f);
        e.position = PadRig.Px(0.3f, 0.5f);
        // Drag and release with the right button arrive while the left button holds the stick;
        // neither may move or free it.
        rig.pad.OnDrag(e);
        rig.pad.OnPointerUp(e);
        Assert.True(rig.pad.leftPointer.isPressed);
        Near(new Vector2(0.2f, 0.5f), rig.pad.leftPointer.currentPos);
    }

    [Fact]
    public void Sensitivities_are_copied_into_the_pointers_and_clamp_the_axis()
    {
        using var rig = new PadRig();
        Assert.Equal(16f, rig.pad.leftPointer.sensitivity);
        Assert.Equal(16f, rig.pad.rightPointer.sensitivity);
        Assert.False(rig.pad.rightPointer.isLeft);
        rig.pad.leftPointer.sensitivity = 4f;
        // The finger travels about 0.41, so a slack of 0.5 keeps the origin at the press point.
        // The axes are then 4 × 0.1 = 0.4 and 4 × -0.4 = -1.6, clamped to -1.
        rig.pad.stickSlack = 0.5f;
        rig.Down(0.1f, 0.5f);
        rig.Move(0.2f, 0.1f);
        Assert.Equal(0.4f, rig.pad.leftPointer.GetHorizontalInput(), 4);
        Assert.Equal(-1f, rig.pad.leftPointer.GetVerticalInput());
    }
}
