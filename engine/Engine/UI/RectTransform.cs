using System.Numerics;

namespace Engine.UI;

/// <summary>The rectangle of a UI element, relative to its parent's rectangle: anchors (fractions of
/// the parent), a pivot (fraction of its own rectangle), the pivot's offset from the anchors and a
/// size that adds to the anchored span. Units are canvas units (the 1600 × 900 reference space);
/// world values are screen pixels with the origin at the lower-left, like <see cref="Input.mousePosition"/>.
/// <para>The object's <see cref="Transform"/> stays in step: the element's local position is the pivot
/// relative to the parent's pivot, and writing <c>transform.localPosition</c> (an animation, a
/// tween) moves <see cref="anchoredPosition"/> by the same amount. <c>localScale</c> scales the
/// element and its children about the pivot. Rotation is not drawn.</para></summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100, 100);
    [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);

    // Local position last written to the transform; a different value there means someone else moved it.
    Vector2 _written;
    bool _bound;

    // Results of the last layout pass, used for drawing and hit-testing.
    internal Rect _layoutRect;
    internal Vector2 _layoutOrigin, _layoutScale = Vector2.One;
    internal bool _interactableInHierarchy = true;

    public Vector2 anchorMin { get => _anchorMin; set { Pull(); _anchorMin = value; Push(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Pull(); _anchorMax = value; Push(); } }
    public Vector2 pivot { get => _pivot; set { Pull(); _pivot = value; Push(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Pull(); _sizeDelta = value; Push(); } }

    /// <summary>The pivot's position relative to the anchor reference point (the point between the
    /// anchors that the pivot fractions select).</summary>
    public Vector2 anchoredPosition
    {
        get { Pull(); return _anchoredPosition; }
        set { Pull(); _anchoredPosition = value; Push(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var ap = anchoredPosition; return ap - _sizeDelta * _pivot; }
        set
        {
            var delta = value - offsetMin;
            Pull();
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Push();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var ap = anchoredPosition; return ap + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var delta = value - offsetMax;
            Pull();
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Push();
        }
    }

    /// <summary>The rectangle in local canvas units, relative to the pivot (x, y is the lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            if (GetComponent<Canvas>() is { isRootCanvas: true } canvas)
            {
                canvas.RootMetrics(out var cs, out _, out _);
                return new Rect(-cs.X / 2, -cs.Y / 2, cs.X, cs.Y);
            }
            var size = ParentLocalRect(out _).size * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent element, or null at a canvas root or outside any UI.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = _gameObject?.transform.parent;
            return p == null ? null : p.gameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The pivot in screen pixels. Setting it moves <see cref="anchoredPosition"/>.</summary>
    public Vector2 position
    {
        get { World(out _, out var origin, out _); return origin; }
        set
        {
            if (GetComponent<Canvas>() is { isRootCanvas: true }) return;
            World(out _, out var origin, out _);
            var p = parentRect;
            var ps = Vector2.One;
            if (p != null) { p.World(out _, out _, out ps); }
            else if (_gameObject!.transform.parent is { } pt) { var s = pt.lossyScale; ps = new Vector2(s.X, s.Y); }
            anchoredPosition += Div(value - origin, ps);
        }
    }

    /// <summary>The rectangle in screen pixels (origin lower-left), after scales along the parent chain.</summary>
    public Rect worldRect
    {
        get
        {
            World(out var r, out var o, out var s);
            return ToWorld(r, o, s);
        }
    }

    /// <summary>Screen-pixel corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("GetWorldCorners needs an array of four corners", nameof(corners));
        var w = worldRect;
        corners[0] = new Vector3(w.xMin, w.yMin, 0);
        corners[1] = new Vector3(w.xMin, w.yMax, 0);
        corners[2] = new Vector3(w.xMax, w.yMax, 0);
        corners[3] = new Vector3(w.xMax, w.yMin, 0);
    }

    /// <summary>Local corners (relative to the pivot): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("GetLocalCorners needs an array of four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Whether <paramref name="screenPoint"/> (pixels, origin lower-left) lies inside the element.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => worldRect.Contains(screenPoint);

    /// <summary>A screen point in this element's local units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        World(out _, out var o, out var s);
        return Div(screenPoint - o, s);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentLocalRect(out _).size;
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge at <paramref name="inset"/> from it, with <paramref name="size"/> along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Pull();
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float a = fromMax ? 1 : 0;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = a;
            _sizeDelta.X = size;
            _anchoredPosition.X = fromMax ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = a;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = fromMax ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        Push();
    }

    /// <summary>Fills the parent: anchors (0, 0)–(1, 1), no offsets.</summary>
    public RectTransform Stretch()
    {
        Pull();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Push();
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), then position and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPos, Vector2 size, Vector2? pivotAt = null)
    {
        Pull();
        _anchorMin = _anchorMax = anchor;
        _pivot = pivotAt ?? anchor;
        _anchoredPosition = anchoredPos;
        _sizeDelta = size;
        Push();
        return this;
    }

    // ---- keeping the transform in step ----

    void Bind()
    {
        if (_bound || _gameObject == null) return;
        _bound = true;
        var lp = _gameObject.transform.localPosition;
        _written = new Vector2(lp.X, lp.Y);
    }

    /// <summary>Takes over a move made through the transform since the last write.</summary>
    internal void Pull()
    {
        if (_gameObject == null) return;
        if (!_bound) { Bind(); return; }
        var lp = _gameObject.transform.localPosition;
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            _anchoredPosition += new Vector2(lp.X - _written.X, lp.Y - _written.Y);
            _written = new Vector2(lp.X, lp.Y);
        }
    }

    /// <summary>Writes the local position the rectangle values give (only when it changed).</summary>
    void Push()
    {
        if (_gameObject == null) return;
        if (GetComponent<Canvas>() is { isRootCanvas: true }) return;
        var pr = ParentLocalRect(out bool hasParent);
        if (!hasParent) return;
        WriteLocal(LocalPivot(pr));
    }

    internal Vector2 LocalPivot(in Rect parentRect)
    {
        var anchorRef = parentRect.position + parentRect.size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return anchorRef + _anchoredPosition;
    }

    internal Vector2 Size(in Rect parentRect) => parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;

    internal void WriteLocal(Vector2 local)
    {
        var t = _gameObject!.transform;
        var lp = t.localPosition;
        if (lp.X != local.X || lp.Y != local.Y) t.localPosition = new Vector3(local.X, local.Y, lp.Z);
        _written = local;
        _bound = true;
    }

    /// <summary>Canvas-root values set by the layout pass (the canvas drives its own rectangle).</summary>
    internal void DriveAsRoot(Vector2 size, Vector2 screenCentre, float scale)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchoredPosition = Vector2.Zero;
        var t = _gameObject!.transform;
        if (t.parent == null)
        {
            var lp = t.localPosition;
            if (lp.X != screenCentre.X || lp.Y != screenCentre.Y) t.localPosition = new Vector3(screenCentre.X, screenCentre.Y, lp.Z);
            var ls = t.localScale;
            if (ls.X != scale || ls.Y != scale) t.localScale = new Vector3(scale, scale, ls.Z);
        }
        _written = new Vector2(t.localPosition.X, t.localPosition.Y);
        _bound = true;
    }

    Rect ParentLocalRect(out bool hasParent)
    {
        var p = parentRect;
        if (p != null && GetComponent<Canvas>() is not { isRootCanvas: true }) { hasParent = true; return p.rect; }
        hasParent = false;
        return default;
    }

    /// <summary>Local rectangle, world pivot and world scale, computed up the parent chain now.</summary>
    internal void World(out Rect localRect, out Vector2 origin, out Vector2 scale)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is { isRootCanvas: true })
        {
            canvas.RootMetrics(out var csize, out var centre, out float s);
            localRect = new Rect(-csize.X / 2, -csize.Y / 2, csize.X, csize.Y);
            origin = centre; scale = new Vector2(s, s);
            return;
        }
        Pull();
        var ls = _gameObject!.transform.localScale;
        var p = parentRect;
        if (p == null)
        {
            // Outside any canvas: the transform places the element.
            var size0 = _sizeDelta;
            localRect = new Rect(-_pivot.X * size0.X, -_pivot.Y * size0.Y, size0.X, size0.Y);
            var wp = _gameObject.transform.position; var lossy = _gameObject.transform.lossyScale;
            origin = new Vector2(wp.X, wp.Y); scale = new Vector2(lossy.X, lossy.Y);
            return;
        }
        p.World(out var pr, out var po, out var ps);
        var size = Size(pr);
        localRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var local = LocalPivot(pr);
        WriteLocal(local);
        origin = po + ps * local;
        scale = ps * new Vector2(ls.X, ls.Y);
    }

    internal static Rect ToWorld(in Rect local, Vector2 origin, Vector2 scale)
    {
        float x0 = origin.X + local.x * scale.X, x1 = origin.X + local.xMax * scale.X;
        float y0 = origin.Y + local.y * scale.Y, y1 = origin.Y + local.yMax * scale.Y;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    static Vector2 Div(Vector2 a, Vector2 b) => new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y);

    /// <summary>The element's rectangle, adding one when the object has none yet.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
