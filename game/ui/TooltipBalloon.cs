using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>A speech balloon with a tail that points at a spot of the screen. It opens above the spot,
/// or below it when there is no room at the top, and slides sideways to stay on screen while its tail
/// keeps pointing at the spot. The open animation grows out of the tail.
/// <para>Positions are in screen pixels (the UI's world units); sizes and margins in canvas units.</para></summary>
public sealed class TooltipBalloon : Behaviour
{
    public Text? text;
    public Animator? animator;
    /// <summary>Seconds of the close animation before the balloon is switched off.</summary>
    public float hideAnimationTime = 0.16f;
    /// <summary>The part that is positioned and scaled; its rectangle is the text frame.</summary>
    public RectTransform? balloonRoot;
    /// <summary>The text frame, sized to its text.</summary>
    public RectTransform? balloonFrame;
    public RectTransform? bottomTail;
    public RectTransform? topTail;
    /// <summary>Least distance of a tail from the frame's sides, in canvas units.</summary>
    public float tailSidePadding = 28f;
    /// <summary>Widest frame, in canvas units; shorter texts make a narrower balloon.</summary>
    public float maxWidth = 560f;
    /// <summary>Space between the text and the frame's edges, in canvas units (x: each side, y: top and bottom).</summary>
    public Vector2 textPadding = new(28f, 22f);

    [NonSerialized] public bool isShown;

    [NonSerialized] Canvas? _overlayCanvas;
    [NonSerialized] Vector4 _screenPadding;
    [NonSerialized] Vector2 _rootPivot = new(0.5f, 0f);
    [NonSerialized] Vector2 _bottomTailPos, _topTailPos;
    [NonSerialized] float _tailHeight;
    [NonSerialized] bool _isAbove = true;
    [NonSerialized] int _showSerial;

    /// <summary>Whether the last placement put the balloon above its spot.</summary>
    public bool isAbove => _isAbove;

    RectTransform Root => balloonRoot ?? RectTransform.Of(gameObject);

    public void Init(Canvas? overlayCanvas, Vector4 screenPadding)
    {
        _overlayCanvas = overlayCanvas;
        _screenPadding = screenPadding;
        _rootPivot = Root.pivot;
        if (bottomTail != null) _bottomTailPos = bottomTail.anchoredPosition;
        if (topTail != null) _topTailPos = topTail.anchoredPosition;
        _tailHeight = bottomTail != null ? bottomTail.rect.height : 0f;
        isShown = false;
        gameObject.SetActive(false);
    }

    public void Show(string message, Vector3 speakerPos, float marginForUpper, float marginForLower)
    {
        isShown = true;
        _showSerial++;
        gameObject.SetActive(true);
        if (text != null) text.text = message;
        AdjustBalloonPos(new Vector2(speakerPos.X, speakerPos.Y), marginForUpper, marginForLower);
        animator?.Play(AnimationKey.Open, 0, 0f);
    }

    /// <summary>Plays the close animation, then switches the balloon off unless it was shown again meanwhile.</summary>
    public async Task Hide()
    {
        isShown = false;
        int serial = _showSerial;
        animator?.Play(AnimationKey.Close, 0, 0f);
        await Oska.Wait(hideAnimationTime);
        if (this && !isShown && serial == _showSerial) gameObject.SetActive(false);
    }

    float Scale => _overlayCanvas != null ? MathF.Max(_overlayCanvas.scaleFactor, 1e-4f) : 1f;

    /// <summary>Screen rectangle free for the balloon: the canvas less the padding (top, right, bottom, left).</summary>
    Rect Bounds()
    {
        float k = Scale;
        var screen = _overlayCanvas != null ? _overlayCanvas.rectTransform.worldRect : new Rect(0, 0, Screen.width, Screen.height);
        float left = screen.xMin + _screenPadding.W * k, right = screen.xMax - _screenPadding.Y * k;
        float bottom = screen.yMin + _screenPadding.Z * k, top = screen.yMax - _screenPadding.X * k;
        return new Rect(left, bottom, MathF.Max(0, right - left), MathF.Max(0, top - bottom));
    }

    /// <summary>Frame size in canvas units from its text.</summary>
    Vector2 LayOutFrame()
    {
        if (text == null) return Root.rect.size;
        var textRect = text.rectTransform;
        float natural = text.preferredWidth;
        float width = MathF.Min(maxWidth, natural + textPadding.X * 2f);
        float textWidth = MathF.Max(1f, width - textPadding.X * 2f);
        float height = LayoutUtility.GetPreferredHeight(textRect, textWidth) + textPadding.Y * 2f;
        return new Vector2(width, height);
    }

    public void AdjustBalloonPos(Vector2 spot, float marginForUpper, float marginForLower)
    {
        var root = Root;
        float k = Scale;
        var bounds = Bounds();

        // Reset, place at the spot with the tail tip on it, and size the frame now.
        root.pivot = _rootPivot;
        var size = LayOutFrame();
        root.sizeDelta = size;
        if (balloonFrame != null && balloonFrame != root) balloonFrame.sizeDelta = size;
        float th = _tailHeight * k;
        float fw = size.X * k, fh = size.Y * k;
        // The frame's lower-left corner in screen pixels, the tail tip on the spot below its middle.
        var lowerLeft = new Vector2(spot.X - fw * _rootPivot.X, spot.Y + th);

        _isAbove = lowerLeft.Y + fh < bounds.yMax;
        if (!_isAbove) lowerLeft.Y -= fh + 2f * th;

        float s = 0f;
        if (lowerLeft.X < bounds.xMin) s = bounds.xMin - lowerLeft.X;
        else if (lowerLeft.X + fw > bounds.xMax) s = bounds.xMax - (lowerLeft.X + fw);
        lowerLeft.X += s;

        if (_isAbove) lowerLeft.Y += marginForUpper * k;
        else lowerLeft.Y -= marginForLower * k;

        // The open animation grows out of the tail: the pivot sits where the tail meets the frame.
        float pad = tailSidePadding * k;
        float tailX = Math.Clamp(spot.X, lowerLeft.X + MathF.Min(pad, fw * 0.5f), lowerLeft.X + fw - MathF.Min(pad, fw * 0.5f));
        var pivot = new Vector2(fw > 0 ? (tailX - lowerLeft.X) / fw : 0.5f, _isAbove ? 0f : 1f);
        root.pivot = pivot;
        root.position = lowerLeft + pivot * new Vector2(fw, fh);

        var shown = _isAbove ? bottomTail : topTail;
        var hidden = _isAbove ? topTail : bottomTail;
        if (hidden != null) hidden.gameObject.SetActive(false);
        if (shown != null)
        {
            shown.gameObject.SetActive(true);
            shown.anchoredPosition = _isAbove ? _bottomTailPos : _topTailPos;
            var p = shown.position;
            shown.position = new Vector2(tailX, p.Y);
        }
    }
}
