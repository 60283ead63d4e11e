using System.Numerics;

namespace Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer's event: id (0 = the mouse or first touch), position and motion in screen
/// pixels (origin lower-left), where it went down, and the objects it pressed and drags.
/// The same object is reused for every event of that pointer; copy what you keep.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public PointerButton button;
    public Vector2 position;
    /// <summary>Motion since the previous event of this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The topmost raycast target under the pointer (null over nothing).</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the press (handles down and up), or null.</summary>
    public GameObject? pointerPress;
    /// <summary>The raycast target the press landed on.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that receives the click when the pointer comes up on it.</summary>
    public GameObject? pointerClick;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    /// <summary>Game time of the press.</summary>
    public float pressTime;
    public Vector2 scrollDelta;
    public bool used { get; private set; }

    public void Use() => used = true;
    internal void Reset() => used = false;
    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {pointerId} {button} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"}";
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Sends UI events to the components of an object.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, PointerEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll(e);

    /// <summary>Calls <paramref name="f"/> on every enabled component of <paramref name="target"/> that
    /// handles <typeparamref name="T"/>. A handler that throws is reported and the others still run.
    /// Returns whether any component handled it.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        if (target is null || target.isDestroyed || !target.activeInHierarchy) return false;
        var comps = target.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h) continue;
            if (comps[i] is Behaviour b ? !b.isActiveAndEnabled : comps[i].isDestroyed) continue;
            any = true;
            try { f(h, data); }
            catch (Exception e) when (!World.Current.rethrowErrors) { World.Current.ReportError(e, comps[i]); }
        }
        return any;
    }

    /// <summary>Sends to the nearest object at or above <paramref name="root"/> that handles
    /// <typeparamref name="T"/>; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, data, f);
        return target;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && (comps[i] is Behaviour b ? b.isActiveAndEnabled : !comps[i].isDestroyed)) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.isDestroyed) return null;
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}

/// <summary>Routes the pointers to the UI: each frame, before behaviours update, the mouse (pointer 0,
/// the touch pointer on desktop) and any fed touches are hit-tested against the canvases (highest
/// sorting order first, then the element drawn last), and pointer enter, exit, down, up, click, drag
/// and scroll events go to the components of the hit object or its nearest handling ancestor. A click
/// needs the pointer to go down and come up on the same element.</summary>
public sealed class EventSystem : IEngineSystem
{
    sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool pressed, pressedThisFrame, releasedThisFrame, fed;
    }

    readonly PointerState[] _mouse = { new(), new(), new() };
    readonly List<PointerState> _touches = new();
    readonly List<(int id, Vector2 pos, bool down)> _feeds = new();
    readonly List<GameObject> _chain = new(8);

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float pixelDragThreshold = 10f;
    /// <summary>When false, no UI events are sent (the pointer queries still work).</summary>
    public bool sendPointerEvents = true;

    public static EventSystem current => World.Current.Service<EventSystem>();

    public int order => -500;

    public EventSystem()
    {
        for (int i = 0; i < 3; i++) { _mouse[i].data.pointerId = 0; _mouse[i].data.button = (PointerButton)i; }
    }

    // ---- queries ----

    /// <summary>The primary pointer (left mouse button or first touch) went down this frame.</summary>
    public bool pointerPressedThisFrame => _mouse[0].pressedThisFrame;
    /// <summary>The primary pointer came up this frame.</summary>
    public bool pointerReleasedThisFrame => _mouse[0].releasedThisFrame;
    public bool pointerHeld => _mouse[0].pressed;
    public Vector2 pointerPosition => _mouse[0].data.position;
    /// <summary>The topmost raycast target under the primary pointer.</summary>
    public GameObject? hoveredObject => _mouse[0].data.pointerEnter;

    /// <summary>Whether pointer <paramref name="pointerId"/> (0 = mouse) is over a UI element that takes touches.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        var s = pointerId == 0 ? _mouse[0] : FindTouch(pointerId);
        return s != null && s.data.pointerEnter is { } go && go;
    }

    /// <summary>The event data of a pointer, or null when it is not known.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointerId == 0 ? _mouse[0].data : FindTouch(pointerId)?.data;

    /// <summary>The topmost element that takes touches at <paramref name="screenPoint"/> (pixels, origin lower-left).</summary>
    public GameObject? RaycastTopmost(Vector2 screenPoint)
    {
        var sys = World.Current.TryService<CanvasSystem>();
        if (sys == null) return null;
        sys.EnsureLaidOut();
        return sys.Raycast(screenPoint);
    }

    /// <summary>Every element that takes touches at the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<GameObject> results)
    {
        results.Clear();
        var sys = World.Current.TryService<CanvasSystem>();
        if (sys == null) return;
        sys.EnsureLaidOut();
        sys.RaycastAll(screenPoint, results);
    }

    /// <summary>Feeds an extra touch pointer (ids from 1; 0 is the mouse) for the next frames, until
    /// it is fed as released. For multi-touch devices and tests.</summary>
    public void FeedTouch(int pointerId, Vector2 position, bool down)
    {
        if (pointerId <= 0) throw new ArgumentOutOfRangeException(nameof(pointerId), "touch ids start at 1; pointer 0 is the mouse");
        _feeds.Add((pointerId, position, down));
    }

    PointerState? FindTouch(int id)
    {
        foreach (var t in _touches) if (t.data.pointerId == id) return t;
        return null;
    }

    // ---- frame ----

    public void EarlyUpdate()
    {
        var cur = Input.state.current;
        var prev = Input.state.previous;
        var canvases = World.Current.TryService<CanvasSystem>();
        bool anyActivity = _feeds.Count > 0 || _touches.Count > 0;
        for (int b = 0; b < 3; b++) anyActivity |= cur.mouse[b] || prev.mouse[b] || _mouse[b].pressed;
        anyActivity |= cur.mousePosition != prev.mousePosition || cur.scroll != Vector2.Zero;
        // Hit-test what is on screen now; without pointer activity last frame's layout (what was drawn) serves.
        if (canvases != null && sendPointerEvents && anyActivity) canvases.LayoutAll();

        // Mouse: left carries hover; each button presses on its own.
        var pos = cur.mousePosition;
        GameObject? hit = canvases != null && cur.mousePresent ? canvases.Raycast(pos) : null;
        for (int b = 0; b < 3; b++)
        {
            var s = _mouse[b];
            s.data.Reset();
            s.data.delta = pos - s.data.position;
            s.data.position = pos;
            bool down = cur.mouse[b];
            s.pressedThisFrame = down && !s.pressed;
            s.releasedThisFrame = !down && s.pressed;
            if (b == 0) HandleEnterExit(s.data, cur.mousePresent ? hit : null);
            Process(s, down, hit);
        }
        var sc = cur.scroll;
        if (sc != Vector2.Zero && sendPointerEvents && hit != null)
        {
            var d = _mouse[0].data;
            d.scrollDelta = sc;
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.scrollHandler);
        }

        // Fed touches.
        foreach (var t in _touches) t.fed = false;
        for (int i = 0; i < _feeds.Count; i++)
        {
            var (id, p, down) = _feeds[i];
            var s = FindTouch(id);
            if (s == null)
            {
                if (!down) continue;
                s = new PointerState();
                s.data.pointerId = id;
                s.data.position = p;
                _touches.Add(s);
            }
            s.fed = true;
            s.data.Reset();
            s.data.delta = p - s.data.position;
            s.data.position = p;
            s.pressedThisFrame = down && !s.pressed;
            s.releasedThisFrame = !down && s.pressed;
            var th = canvases?.Raycast(p);
            if (down) HandleEnterExit(s.data, th);
            Process(s, down, th);
            if (!down) HandleEnterExit(s.data, null);
        }
        _feeds.Clear();
        // A touch that was not fed this frame stays where it is, still held.
        foreach (var t in _touches) if (!t.fed) { t.pressedThisFrame = t.releasedThisFrame = false; t.data.delta = Vector2.Zero; }
        _touches.RemoveAll(static t => !t.pressed);
    }

    void Process(PointerState s, bool down, GameObject? hit)
    {
        var d = s.data;
        if (s.pressedThisFrame)
        {
            s.pressed = true;
            if (sendPointerEvents) Press(d, hit);
        }
        if (s.releasedThisFrame)
        {
            s.pressed = false;
            if (sendPointerEvents) Release(d, hit);
            return;
        }
        if (down && sendPointerEvents) Drag(d);
    }

    void Press(PointerEventData d, GameObject? hit)
    {
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pressTime = Time.unscaledTime;
        d.delta = Vector2.Zero;
        var pressed = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.pointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        d.pointerPress = pressed ?? click;
        d.rawPointerPress = hit;
        d.pointerClick = click;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    void Release(PointerEventData d, GameObject? hit)
    {
        ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
        var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (d.eligibleForClick && d.pointerClick != null && ReferenceEquals(d.pointerClick, clickHere))
            ExecuteEvents.Execute(d.pointerClick, d, ExecuteEvents.pointerClickHandler);
        if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        d.pointerPress = d.rawPointerPress = d.pointerClick = d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }

    void Drag(PointerEventData d)
    {
        if (d.pointerDrag is null) return;
        if (d.pointerDrag.isDestroyed) { d.pointerDrag = null; return; }
        if (!d.dragging)
        {
            bool beyond = !d.useDragThreshold || (d.position - d.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond) return;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
            // A drag taken by another object than the pressed one ends the press: no click.
            if (!ReferenceEquals(d.pointerPress, d.pointerDrag))
            {
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.eligibleForClick = false;
                d.pointerPress = d.rawPointerPress = d.pointerClick = null;
            }
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
            return;
        }
        if (d.delta != Vector2.Zero) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    /// <summary>Exit events up the old chain and enter events down the new one, stopping at the common ancestor.</summary>
    void HandleEnterExit(PointerEventData d, GameObject? hit)
    {
        var old = d.pointerEnter;
        if (old is not null && old.isDestroyed) old = null;
        if (ReferenceEquals(old, hit)) { d.pointerEnter = hit; return; }
        Transform? common = null;
        if (old != null && hit != null)
            for (var t = hit.transform; t != null && common == null; t = t.parent)
                if (old.transform.IsChildOf(t)) common = t;
        if (sendPointerEvents && old != null)
            for (var t = old.transform; t != null && t != common; t = t.parent)
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
        d.pointerEnter = hit;
        if (sendPointerEvents && hit != null)
        {
            _chain.Clear();
            for (var t = hit.transform; t != null && t != common; t = t.parent) _chain.Add(t.gameObject);
            for (int i = _chain.Count - 1; i >= 0; i--) ExecuteEvents.Execute(_chain[i], d, ExecuteEvents.pointerEnterHandler);
        }
    }

    public void SceneUnloaded(Scene scene)
    {
        foreach (var s in _mouse) { var d = s.data; d.pointerEnter = d.pointerPress = d.rawPointerPress = d.pointerClick = d.pointerDrag = null; d.dragging = false; }
        _touches.Clear();
    }
}
