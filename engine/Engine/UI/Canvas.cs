using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>The root of a UI tree, drawn over the 3D view. Canvases draw in ascending
/// <see cref="sortingOrder"/> (ties: the one enabled first draws first), so the highest order is on
/// top and is hit-tested first. A canvas takes touches only with an enabled <see cref="GraphicRaycaster"/>.
/// Its rectangle covers the screen, in canvas units (pixels ÷ <see cref="scaleFactor"/>).</summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>Pixels per canvas unit when there is no <see cref="CanvasScaler"/>.</summary>
    [SerializeField] float _scaleFactor = 1f;

    internal readonly List<UiNode> _nodes = new(64);
    internal int _serial;

    internal override void InternalAwake()
    {
        RectTransform.Of(gameObject);
        base.InternalAwake();
    }

    protected internal override void OnEnable() => World.Current.Service<CanvasSystem>().Register(this);
    protected internal override void OnDisable() => World.Current.Service<CanvasSystem>().Unregister(this);

    /// <summary>A canvas whose parent is not a UI element: it owns a layout and draw pass of its own.
    /// A canvas nested in a UI tree lays out like any element of that tree.</summary>
    public bool isRootCanvas
    {
        get
        {
            var p = _gameObject?.transform.parent;
            return p == null || p.gameObject.GetComponent<RectTransform>() == null;
        }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Screen pixels per canvas unit: the scaler's when there is one, else the canvas's own.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ScaleFor(Screen.width, Screen.height) : _scaleFactor;
        }
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size
    {
        get { RootMetrics(out var s, out _, out _); return s; }
    }

    internal void RootMetrics(out Vector2 sizeUnits, out Vector2 centre, out float scale)
    {
        scale = scaleFactor;
        if (scale <= 0) scale = 1;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        sizeUnits = new Vector2(w / scale, h / scale);
        centre = new Vector2(w / 2, h / 2);
    }

    /// <summary>Lays out every canvas now (sizes of text, fitters and groups become known).</summary>
    public static void ForceUpdateCanvases() => World.Current.Service<CanvasSystem>().LayoutAll();
}

/// <summary>Scales a canvas to the screen. With <see cref="ScaleMode.ScaleWithScreenSize"/> one canvas
/// unit is one pixel at <see cref="referenceResolution"/>; other sizes scale by a blend of the width and
/// height ratios (0 = width only, 1 = height only, blended in log space so halving and doubling balance).</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1600, 900);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public float ScaleFor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / referenceResolution.X), lh = MathF.Log2(height / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Lets a canvas take touches: without one, pointers pass through its graphics to the
/// canvases below.</summary>
public sealed class GraphicRaycaster : Behaviour { }

/// <summary>Fades and gates a UI subtree: <see cref="alpha"/> multiplies down the tree,
/// <see cref="interactable"/> false disables buttons and sliders below, <see cref="blocksRaycasts"/>
/// false lets touches pass through the subtree. <see cref="ignoreParentGroups"/> starts afresh here.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
