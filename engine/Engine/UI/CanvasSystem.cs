/*
 * Turns canvas trees into flat node lists that serve both drawing and hit-testing. LayoutAll picks
 * and sorts the root canvases, then walks each tree, with Visit settling an element's rectangle
 * and VisitResolved recording it and going on to its children. Draw reads the lists forward and
 * the raycasts read them backward, so what is drawn last is hit first. Both work from the latest
 * layout, and so depend on LayoutAll having run; EnsureLaidOut does this at most once a frame,
 * while PostLateUpdate repeats it before drawing.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>One laid-out element of a canvas, in draw order.</summary>
internal struct UiNode
{
    public RectTransform rt;
    /// <summary>
    /// Null for an element without an enabled graphic; it still gets a node, which drawing and
    /// hit-testing skip.
    /// </summary>
    public Graphic? graphic;
    /// <summary>
    /// In screen pixels, as are the clip rectangles, because the canvas scale is already applied.
    /// </summary>
    public Rect world;
    /// <summary>
    /// Holds the intersection of the masks above the element and means something only when clipped
    /// is true.
    /// </summary>
    public Rect clip;
    public bool clipped;
    public bool blocks;
    public float alpha;
    public float scale;
}

/// <summary>Lays out, draws and hit-tests the canvases of a world. Every frame after LateUpdate the
/// trees are walked once: fitters and layout groups size their elements, rectangles are resolved from
/// the anchors, canvas groups combine, and the graphics queue their 2D commands, canvas by canvas in
/// sorting order. The walk allocates nothing once its lists have grown.</summary>
internal sealed class CanvasSystem : IEngineSystem
{
    readonly List<Canvas> _canvases = new();
    /// <summary>
    /// The enabled root canvases from back to front, rebuilt by LayoutAll; _canvases also holds
    /// nested ones, in order of registration.
    /// </summary>
    readonly List<Canvas> _sorted = new();
    int _serial;
    /// <summary>
    /// Starts at -1 so that the first EnsureLaidOut does not take the layout as done.
    /// </summary>
    int _laidOutFrame = -1;

    /// <summary>Elements laid out and commands queued by the last pass.</summary>
    public int nodeCount { get; private set; }
    public int drawCommandCount { get; private set; }

    public int order => 1000;

    readonly Draw2DList _draw;

    public CanvasSystem()
    {
        // Pointer routing comes with the first canvas.
        _draw = World.Current.Service<Draw2DList>();
        World.Current.Service<EventSystem>();
    }

    /// <summary>
    /// A second registration is ignored. A canvas that was unregistered and comes back gets a
    /// higher serial, and so moves above others of equal sorting order.
    /// </summary>
    public void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._serial = ++_serial;
        _canvases.Add(c);
    }

    /// <summary>
    /// Also clears the sorted list and the nodes, so a raycast before the next layout cannot find
    /// the canvas.
    /// </summary>
    public void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sorted.Remove(c);
        c._nodes.Clear();
    }

    public void PostLateUpdate()
    {
        LayoutAll();
        Draw(_draw);
    }

    /// <summary>
    /// Changes made after a layout in the same frame are not picked up here; LayoutAll has to be
    /// called for those.
    /// </summary>
    public void EnsureLaidOut()
    {
        if (_laidOutFrame != Time.frameCount) LayoutAll();
    }

    public void LayoutAll()
    {
        _sorted.Clear();
        // Nested canvases are left out because the walk of their root visits them as ordinary
        // elements; listing them would lay them out twice.
        foreach (var c in _canvases) if (c.isActiveAndEnabled && c.isRootCanvas) _sorted.Add(c);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i]; int j = i - 1;
            while (j >= 0 && Compare(_sorted[j], x) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        int n = 0;
        foreach (var c in _sorted) { LayoutCanvas(c); n += c._nodes.Count; }
        nodeCount = n;
        _laidOutFrame = Time.frameCount;
    }

    /// <summary>
    /// Serials differ between registered canvases, so the order has no ties. CompareTo avoids the
    /// overflow that subtracting extreme sorting orders could cause.
    /// </summary>
    static int Compare(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._serial.CompareTo(b._serial);

    void LayoutCanvas(Canvas c)
    {
        c._nodes.Clear();
        var rt = RectTransform.Of(c.gameObject);
        c.RootMetrics(out var size, out var centre, out float s);
        rt.DriveAsRoot(size, centre, s);
        // The root is centred on its origin, which lies mid-screen. At 1920×1080 with scale 1.2
        // the size is 1600×900 and the rectangle starts at (-800, -450).
        var local = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        var state = new Inherited { alpha = 1, interactable = true, blocks = true };
        VisitResolved(c, rt, local, centre, new Vector2(s, s), state);
    }

    /// <summary>
    /// What an element hands to its children. It is a struct passed by value, so the changes made
    /// in one subtree do not reach its siblings.
    /// </summary>
    struct Inherited
    {
        public float alpha;
        public bool interactable, blocks, clipped;
        public Rect clip;
    }

    void Visit(Canvas c, RectTransform rt, in Rect parentRect, Vector2 po, Vector2 ps, Inherited st)
    {
        var go = rt.gameObject;
        ContentSizeFitter? fitter = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ContentSizeFitter f && f.enabled) { fitter = f; break; }
        // The fitter sets the size, so it has to run before Pull and Size read it.
        fitter?.Fit(rt, parentRect);

        rt.Pull();
        var sizeV = rt.Size(parentRect);
        var pivot = rt.pivot;
        // Measured from the pivot: a size of 100×40 with pivot (0.5, 0) gives a rectangle from
        // (-50, 0).
        var local = new Rect(-pivot.X * sizeV.X, -pivot.Y * sizeV.Y, sizeV.X, sizeV.Y);
        var lp = rt.LocalPivot(parentRect);
        rt.WriteLocal(lp);
        var ls = go.transform.localScale;
        // The pivot offset is in the parent's units and is scaled before it is added: origin (800,
        // 450), scale 2 and offset (10, -5) give (820, 440). The element's own scale then
        // multiplies down to its children.
        VisitResolved(c, rt, local, po + ps * lp, ps * new Vector2(ls.X, ls.Y), st);
    }

    void VisitResolved(Canvas c, RectTransform rt, in Rect local, Vector2 origin, Vector2 scale, Inherited st)
    {
        var go = rt.gameObject;
        rt._layoutRect = local;
        rt._layoutOrigin = origin;
        rt._layoutScale = scale;

        Graphic? graphic = null; Selectable? selectable = null; LayoutGroup? group = null; bool mask = false;
        var comps = go.components;
        // The first enabled graphic, selectable and layout group win, while every enabled
        // CanvasGroup is combined.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled:
                    // Replaces the inherited values instead of combining them: alpha 0.5 under a
                    // group of 0.5 stays 0.5 here, but becomes 0.25 in the other branch.
                    if (g.ignoreParentGroups) { st.alpha = g.alpha; st.interactable = g.interactable; st.blocks = g.blocksRaycasts; }
                    else { st.alpha *= g.alpha; st.interactable &= g.interactable; st.blocks &= g.blocksRaycasts; }
                    break;
                case Graphic gr when gr.enabled && graphic == null: graphic = gr; break;
                case Selectable se when se.enabled && selectable == null: selectable = se; break;
                case LayoutGroup lg when lg.enabled && group == null: group = lg; break;
                case RectMask2D m when m.enabled: mask = true; break;
            }
        }
        // Stored ahead of UpdateVisuals below, so that the selectable can find the value of this
        // pass.
        rt._interactableInHierarchy = st.interactable;
        var world = RectTransform.ToWorld(local, origin, scale);
        // Added before the children, which puts a parent beneath them. The clip is the inherited
        // one, so a mask on this element cuts its descendants but not its own graphic.
        c._nodes.Add(new UiNode
        {
            rt = rt, graphic = graphic, world = world, clip = st.clip, clipped = st.clipped,
            blocks = st.blocks, alpha = st.alpha, scale = MathF.Abs(scale.Y),
        });
        selectable?.UpdateVisuals();
        if (mask)
        {
            // Nested masks narrow the clip to their common area, so a single rectangle is enough
            // for each node.
            st.clip = st.clipped ? Intersect(st.clip, world) : world;
            st.clipped = true;
        }
        group?.Arrange(rt, local);

        // The layout group has arranged the children by now, so Visit reads the places it gave
        // them. Skipping an inactive child, or one without a RectTransform, skips its whole
        // subtree.
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            Visit(c, crt, local, origin, scale, st);
        }
    }

    /// <summary>
    /// Rectangles that do not meet give a size of zero, not a negative one: x ranges 0–10 and 20–30
    /// yield x = 20 and width 0.
    /// </summary>
    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static bool Overlaps(in Rect a, in Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    // ---- drawing ----

    public void Draw(Draw2DList list)
    {
        // The list may already hold commands from elsewhere, so only the growth is counted.
        int before = list.commands.Count;
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var world = World.Current;
        foreach (var c in _sorted)
        {
            if (!c.isActiveAndEnabled) continue;
            bool clipOpen = false;
            Rect current = default;
            var nodes = c._nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                var g = n.graphic;
                if (g == null || n.alpha <= 0) continue;
                var col = g.color * g._tint;
                col.a *= n.alpha;
                if (col.a <= 0 || !Overlaps(n.world, screen)) continue;
                if (n.clipped && !Overlaps(n.world, n.clip)) continue;
                // Clip commands are issued only when the clip changes, so neighbours under one
                // mask share a push and pop. The old clip is closed before a new one opens; one at
                // a time is enough because the rectangles are already intersected.
                if (n.clipped != clipOpen || (n.clipped && current != n.clip))
                {
                    if (clipOpen) list.Add(new Draw2DCommand(Draw2DCommand.Kind.PopClip, default, Color.white));
                    if (n.clipped) list.Add(new Draw2DCommand(Draw2DCommand.Kind.PushClip, n.clip, Color.white));
                    clipOpen = n.clipped; current = n.clip;
                }
                // A graphic that throws is reported and the loop goes on, so the others are drawn
                // and the open clip is still popped. With rethrowErrors set the filter lets the
                // exception out.
                try { g.OnDraw(new GraphicDrawArgs(list, n.world, n.scale, col)); }
                catch (Exception e) when (!world.rethrowErrors) { world.ReportError(e, g); }
            }
            if (clipOpen) list.Add(new Draw2DCommand(Draw2DCommand.Kind.PopClip, default, Color.white));
        }
        drawCommandCount = list.commands.Count - before;
    }

    // ---- hit-testing ----

    public GameObject? Raycast(Vector2 p)
    {
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var c = _sorted[ci];
            // The sorted list dates from the last layout, so a canvas may have been destroyed or
            // disabled since and is checked again.
            if (!c || !c.isActiveAndEnabled || !TakesTouches(c)) continue;
            var nodes = c._nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
                if (Hits(nodes[i], p)) return nodes[i].graphic!.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Appends every hit, topmost first, and does not clear the results, which belong to the
    /// caller.
    /// </summary>
    public void RaycastAll(Vector2 p, List<GameObject> results)
    {
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var c = _sorted[ci];
            if (!c || !c.isActiveAndEnabled || !TakesTouches(c)) continue;
            var nodes = c._nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
                if (Hits(nodes[i], p)) results.Add(nodes[i].graphic!.gameObject);
        }
    }

    static bool TakesTouches(Canvas c) => c.GetComponent<GraphicRaycaster>() is { enabled: true };

    /// <summary>
    /// Alpha plays no part, so a fully transparent graphic can still take touches. The graphic's
    /// own test runs last, only for points inside both its rectangle and its clip.
    /// </summary>
    static bool Hits(in UiNode n, Vector2 p)
    {
        var g = n.graphic;
        if (g == null || !n.blocks || !g.raycastTarget || !g.isActiveAndEnabled) return false;
        if (!n.world.Contains(p) || (n.clipped && !n.clip.Contains(p))) return false;
        return g.Raycast(p);
    }

    /// <summary>
    /// Drops canvases that were destroyed with the scene; the sorted list is rebuilt at the next
    /// layout.
    /// </summary>
    public void SceneUnloaded(Scene scene) => _canvases.RemoveAll(static c => !c);
}

/// <summary>Layout refresh on request (layout also runs every frame by itself).</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out every canvas now, so the sizes that text, fitters and layout groups give
    /// <paramref name="layoutRoot"/> are known at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot) => World.Current.Service<CanvasSystem>().LayoutAll();

    /// <summary>Nothing to do: layout runs every frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }
}
