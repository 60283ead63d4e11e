/*
 * Checks how pointer input reaches UI elements: which element takes a touch, when a press becomes
 * a click or a drag, and how buttons and sliders react. Each test builds a canvas, moves the
 * pointer through the headless host, and calls Step so that the event system handles that input in
 * a frame. Elements carrying a UiRecorder write what they receive into one shared static log,
 * which the tests read back by element name. The coordinates assume a 1600 by 900 window, where
 * one canvas unit is one pixel and (800, 450) is the centre.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public class UiEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own host, while the
    /// recorder log is static and has to be emptied in the constructor.
    /// </summary>
    readonly HeadlessHost _h = new();
    public UiEventTests() => UiRecorder.log.Clear();
    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Keeps one element's entries and cuts off its name, so "Front:down" becomes "down". Hover
    /// entries are dropped because they depend on where the pointer passes, which would clutter the
    /// exact press and drag sequences compared below.
    /// </summary>
    List<string> Log(string who) => UiRecorder.log.Where(e => e.StartsWith(who + ":")).Select(e => e[(who.Length + 1)..]).Where(e => e is not ("enter" or "exit")).ToList();

    /// <summary>
    /// Press and release each get their own frame, so the event system sees the pointer held before
    /// it sees it let go.
    /// </summary>
    void Tap(Vector2 p) { _h.PointerDown(p); _h.Step(); _h.PointerUp(); _h.Step(); }

    [Theory]
    // Sorting orders of a canvas made first and one made second, and which one takes the touch.
    [InlineData(0, 5, "Second")]
    [InlineData(5, 0, "First")]
    [InlineData(3, 3, "Second")]   // equal orders: the later canvas is on top
    public void The_topmost_canvas_by_sorting_order_takes_the_touch(int firstOrder, int secondOrder, string expected)
    {
        var c1 = UIFactory.CreateCanvas("C1", firstOrder);
        var c2 = UIFactory.CreateCanvas("C2", secondOrder);
        UiTestKit.Box(c1.transform, "First", 0, 0, 400, 400);
        UiTestKit.Box(c2.transform, "Second", 0, 0, 400, 400);
        // Both boxes cover (100, 100) and are the same size, so only the canvas order can decide
        // between them.
        Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "down", "up", "click" }, Log(expected));
        // Counting clicks over the whole log shows that the losing canvas got none, which the
        // check on the expected element alone would not.
        Assert.Single(UiRecorder.log, e => e.EndsWith(":click"));
    }

    [Fact]
    public void Within_a_canvas_the_last_drawn_element_wins_and_pass_through_elements_do_not_take_touches()
    {
        var c = UIFactory.CreateCanvas("C");
        UiTestKit.Box(c.transform, "Back", 0, 0, 400, 400);
        var front = UiTestKit.Box(c.transform, "Front", 100, 100, 100, 100);
        // A child of Front, so its lower-left corner is at (100, 100) on the canvas and it spans
        // 100 to 150 both ways.
        var label = UiTestKit.Box(front.transform, "Label", 0, 0, 50, 50);
        label.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        label.raycastTarget = false;
        // A canvas without a raycaster lets touches through even though it is on top.
        var overlay = UIFactory.CreateCanvas("Overlay", 10, takesTouches: false);
        UiTestKit.Box(overlay.transform, "Ghost", 0, 0, 1600, 900);

        // (110, 110) lies inside Label, Front, Back and Ghost. Label has raycastTarget off and
        // Ghost's canvas takes no touches, so Front is the topmost one left.
        Tap(new Vector2(110, 110));
        Assert.Equal(new[] { "down", "up", "click" }, Log("Front"));
        // Outside Front, which ends at 200, but still inside Back.
        Tap(new Vector2(300, 300));
        Assert.Equal(new[] { "down", "up", "click" }, Log("Back"));
        Assert.Empty(Log("Label"));
        Assert.Empty(Log("Ghost"));
        Assert.Equal(front.gameObject, EventSystem.current.RaycastTopmost(new Vector2(110, 110)));
        // RaycastAll lists the hits from the top down, so the order matters here as well as the
        // contents.
        var all = new List<GameObject>();
        EventSystem.current.RaycastAll(new Vector2(110, 110), all);
        Assert.Equal(new[] { "Front", "Back" }, all.Select(g => g.name));
    }

    [Fact]
    public void A_covering_canvas_swallows_touches_even_when_invisible()
    {
        var c = UIFactory.CreateCanvas("Game");
        var button = UIFactory.CreateButton(c.transform, "Go", "Go", new Vector2(200, 80), Color.white);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Order 999 puts the fader above the game canvas, and its stretched panel has alpha 0: it
        // shows nothing but still takes the touch.
        var fader = UIFactory.CreateCanvas("Fader", 999);
        UIFactory.CreateImage(fader.transform, "Panel", Color.black.WithAlpha(0)).rectTransform.Stretch();
        Tap(new Vector2(800, 450));
        Assert.Equal(0, clicks);
        // The same tap is repeated with only the fader switched off, which proves the fader was
        // what held back the first one.
        fader.gameObject.SetActive(false);
        Tap(new Vector2(800, 450));
        Assert.Equal(1, clicks);
    }

    [Theory]
    // Where the pointer goes down, where it comes up: a click needs both on the same element.
    [InlineData(110, 110, 120, 120, "A")]
    [InlineData(110, 110, 310, 110, null)]
    [InlineData(310, 110, 110, 110, null)]
    [InlineData(110, 110, 600, 600, null)]
    public void A_click_needs_down_and_up_on_the_same_element(float dx, float dy, float ux, float uy, string? clicked)
    {
        var c = UIFactory.CreateCanvas("C");
        UiTestKit.Box(c.transform, "A", 100, 100, 100, 100);
        UiTestKit.Box(c.transform, "B", 300, 100, 100, 100);
        // A spans x 100 to 200 and B 300 to 400, so (310, 110) is on B and (600, 600) is on
        // neither.
        _h.PointerDown(new Vector2(dx, dy)); _h.Step();
        // The button is still held here, so this second call carries the pointer to the release
        // point. PointerUp takes no position and releases wherever the pointer was last.
        _h.PointerDown(new Vector2(ux, uy)); _h.Step();
        _h.PointerUp(); _h.Step();
        var clicks = UiRecorder.log.Where(e => e.EndsWith(":click")).ToList();
        if (clicked == null) Assert.Empty(clicks);
        else Assert.Equal(new[] { clicked + ":click" }, clicks);
        // The element pressed hears the release wherever it happens.
        Assert.Contains(UiRecorder.log, e => e.EndsWith(":up"));
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_carry_the_pointer_id_for_a_full_screen_invisible_pad()
    {
        var c = UIFactory.CreateCanvas("Kit");
        var pad = UIFactory.CreateImage(c.transform, "Pad", Color.white.WithAlpha(0));
        pad.rectTransform.Stretch();
        // The recorder is added by hand because the pad comes from UIFactory, not from
        // UiTestKit.Box.
        var rec = pad.gameObject.AddComponent<UiRecorder>();
        _h.PointerDown(new Vector2(200, 300)); _h.Step();
        _h.PointerMove(new Vector2(204, 300)); _h.Step();      // inside the drag threshold
        // Now 60 units from the press in x, which passes the threshold: begin and the first drag
        // both come from this one step.
        _h.PointerMove(new Vector2(260, 320)); _h.Step();
        _h.PointerMove(new Vector2(300, 330)); _h.Step();
        _h.PointerUp(); _h.Step();
        // The pad fills the screen, so the release is still over the pressed element and a click
        // is sent even after a drag. It falls between up and end.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, Log("Pad"));
        // The small move to (204, 300) is missing, since drag positions are reported only once the
        // drag has begun.
        Assert.Equal(new[] { new Vector2(260, 320), new Vector2(300, 330) }, rec.drags);
        Assert.Equal(0, rec.downs[0].pointerId);

        // A second finger arrives as its own pointer while the mouse is held.
        UiRecorder.log.Clear(); rec.downs.Clear();
        // The mouse stays down at (100, 100) while touch 1 presses and lifts elsewhere on the same
        // pad.
        _h.PointerDown(new Vector2(100, 100)); _h.Step();
        EventSystem.current.FeedTouch(1, new Vector2(1200, 400), true); _h.Step();
        EventSystem.current.FeedTouch(1, new Vector2(1200, 400), false); _h.Step();
        _h.PointerUp(); _h.Step();
        Assert.Equal(new[] { 0, 1 }, rec.downs.Select(d => d.pointerId));
        Assert.Equal(new Vector2(1200, 400), rec.downs[1].position);
        // The finger lifts first, so the first up and click are its own and the second pair
        // belongs to the mouse. Neither pointer moved, so no drag entries appear.
        Assert.Equal(new[] { "down", "down", "up", "click", "up", "click" }, Log("Pad"));
    }

    [Fact]
    public void Pressed_and_released_this_frame_and_hover_follow_the_primary_pointer()
    {
        var c = UIFactory.CreateCanvas("C");
        UiTestKit.Box(c.transform, "A", 100, 100, 100, 100);
        var es = EventSystem.current;
        // Hover is updated by movement alone, with no button pressed.
        _h.PointerMove(new Vector2(150, 150)); _h.Step();
        Assert.Equal("A", es.hoveredObject?.name);
        Assert.True(es.IsPointerOverGameObject());
        Assert.Contains("A:enter", UiRecorder.log);
        _h.PointerDown(new Vector2(150, 150)); _h.Step();
        Assert.True(es.pointerPressedThisFrame);
        Assert.False(es.pointerReleasedThisFrame);
        // A frame with no new input: the pressed flag lasts one frame, while held stays true until
        // the release.
        _h.Step();
        Assert.False(es.pointerPressedThisFrame);
        Assert.True(es.pointerHeld);
        // Release and move are both fed before one step, so that single frame must report the
        // release and also the exit from A.
        _h.PointerUp(); _h.PointerMove(new Vector2(800, 800)); _h.Step();
        Assert.True(es.pointerReleasedThisFrame);
        Assert.False(es.IsPointerOverGameObject());
        Assert.Contains("A:exit", UiRecorder.log);
    }

    [Fact]
    public void Buttons_tint_by_state_and_ignore_clicks_while_not_interactable()
    {
        var c = UIFactory.CreateCanvas("C");
        var button = UIFactory.CreateButton(c.transform, "B", "OK", new Vector2(200, 80), Color.white);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The state colour is read from _tint on the button's target image.
        var img = (Image)button.targetGraphic!;
        var at = new Vector2(800, 450);
        _h.PointerDown(at); _h.Step(); _h.Step();
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(button.colors.pressedColor, img._tint);
        _h.PointerUp(); _h.Step();
        Assert.Equal(1, clicks);

        // Only the button's own flag is off here. The tap must leave the count at 1 and the button
        // in its Disabled state.
        button.interactable = false;
        Tap(at);
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(button.colors.disabledColor, img._tint);

        button.interactable = true;
        // The group sits on the canvas, an ancestor of the button, so it can block clicks while
        // button.interactable is true again.
        var group = c.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Tap(at);
        Assert.Equal(1, clicks);
        group.interactable = true;
        Tap(at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_routing_goes_on()
    {
        var c = UIFactory.CreateCanvas("C");
        var button = UIFactory.CreateButton(c.transform, "B", "OK", new Vector2(200, 80), Color.white);
        int clicks = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        Tap(new Vector2(800, 450));
        // The exception is collected in the world's errors instead of escaping from Step, which
        // would have ended the test in Tap.
        Assert.Contains(_h.world.errors, e => e.Message == "boom");
        // The throwing listener has to go before the second tap, which then shows that the same
        // button still delivers clicks.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => clicks++);
        Tap(new Vector2(800, 450));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_when_interactable_and_stays_put_as_a_gauge()
    {
        var c = UIFactory.CreateCanvas("C");
        var slider = UIFactory.CreateGauge(c.transform, "G", new Vector2(400, 40), Color.gray, Color.green, interactable: true);
        float reported = -1;
        slider.onValueChanged.AddListener(v => reported = v);
        _h.PointerDown(new Vector2(700, 450)); _h.Step();   // the bar spans x 600–1000
        // Value is the pointer's share of the bar: (700 - 600) / 400 = 0.25, and 900 gives 0.75
        // below.
        Assert.Equal(0.25f, slider.value, 3);
        _h.PointerMove(new Vector2(900, 450)); _h.Step();
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0.75f, reported, 3);
        _h.PointerUp(); _h.Step();
        var fill = slider.fillRect!;
        // The fill is sized through its right anchor, which equals the value, so its width is 0.75
        // * 400 = 300.
        Assert.Equal(new Vector2(0.75f, 1), fill.anchorMax);
        Assert.Equal(300f, fill.worldRect.width, 2);

        slider.interactable = false;
        // At x 620 an interactable slider would go to 0.05, so an unchanged 0.75 shows the press
        // was ignored.
        _h.PointerDown(new Vector2(620, 450)); _h.Step(); _h.PointerUp(); _h.Step();
        Assert.Equal(0.75f, slider.value, 3);
        // Code can still set the value of a slider that ignores the pointer, and 2 is clamped to
        // 1.
        slider.value = 2;
        Assert.Equal(1f, slider.value);
    }
}
