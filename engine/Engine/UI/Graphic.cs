using System.Numerics;

namespace Engine.UI;

/// <summary>What a graphic is given to draw itself: its rectangle in screen pixels (origin lower-left),
/// pixels per canvas unit, and its final colour (own colour × button tint, alpha × canvas groups).</summary>
public readonly struct GraphicDrawArgs
{
    public readonly Draw2DList list;
    public readonly Rect rect;
    public readonly float scale;
    public readonly Color color;

    internal GraphicDrawArgs(Draw2DList list, Rect rect, float scale, Color color)
    {
        this.list = list; this.rect = rect; this.scale = scale; this.color = color;
    }
}

/// <summary>A visible UI element: a colour, and whether it takes touches (<see cref="raycastTarget"/>;
/// an invisible graphic with a zero-alpha colour still does). One graphic per object.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Multiplier set by a <see cref="Selectable"/>'s colour transition.</summary>
    internal Color _tint = Color.white;

    internal override void InternalAwake()
    {
        RectTransform.Of(gameObject);
        base.InternalAwake();
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>The alpha of <see cref="color"/> (what fades write).</summary>
    public float alpha { get => color.a; set => color.a = value; }

    /// <summary>The root canvas this graphic is drawn by, or null outside any canvas.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = _gameObject?.transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Size the content wants, in canvas units (layout groups and fitters read it).</summary>
    public virtual float preferredWidth => 0;
    public virtual float preferredHeight => 0;

    /// <summary>Extra hit test inside the rectangle (screen pixels); the default takes the whole rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Queues the drawing commands of this graphic.</summary>
    protected internal abstract void OnDraw(in GraphicDrawArgs args);
}

/// <summary>A sprite or a plain (optionally rounded) colour rectangle. <see cref="Type.Sliced"/> keeps
/// the sprite's borders at their size and stretches the middle (rounded panels);
/// <see cref="Type.Filled"/> shows <see cref="fillAmount"/> of it (gauges).</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }
    /// <summary>Where a fill starts: for horizontal fills 0 = left, 1 = right; for vertical 0 = bottom, 1 = top.</summary>
    public enum FillOrigin { Start, End }

    public Sprite? sprite;
    /// <summary>A sprite looked up by name in the loaded atlases when <see cref="sprite"/> is not set
    /// (how scene files pick sprites). An unknown name draws a magenta placeholder with one warning.</summary>
    [SerializeField] string _spriteName = "";
    public Type type;
    public FillMethod fillMethod;
    public FillOrigin fillOrigin;
    public float fillAmount = 1f;
    public bool fillCenter = true;
    public bool preserveAspect;
    /// <summary>Sliced borders are drawn at border pixels ÷ this, in canvas units.</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Corner radius in canvas units for an image without a sprite.</summary>
    public float cornerRadius;

    string? _resolvedName;
    Sprite? _resolved;

    public string spriteName { get => _spriteName; set => _spriteName = value ?? ""; }

    /// <summary>The sprite drawn: <see cref="sprite"/>, else the one named by <see cref="spriteName"/>
    /// (or the placeholder), else none.</summary>
    public Sprite? activeSprite
    {
        get
        {
            if (sprite != null) return sprite;
            if (_spriteName.Length == 0) return null;
            if (!ReferenceEquals(_resolvedName, _spriteName) || _resolved is { isPlaceholder: true } && SpriteAtlas.Find(_spriteName) != null)
            {
                _resolvedName = _spriteName;
                _resolved = SpriteAtlas.Find(_spriteName) ?? Sprite.Placeholder(_spriteName);
            }
            return _resolved;
        }
    }

    public override float preferredWidth => activeSprite is { } s ? s.size.X / PixelsPerUnit() : 0;
    public override float preferredHeight => activeSprite is { } s ? s.size.Y / PixelsPerUnit() : 0;

    float PixelsPerUnit() => pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s.size / PixelsPerUnit();
    }

    protected internal override void OnDraw(in GraphicDrawArgs a)
    {
        var r = a.rect;
        var s = activeSprite;
        if (s != null && (s.texture == null || s.isPlaceholder))
        {
            if (!s.isPlaceholder) Log.WarningOnce($"sprite '{s.name}' has no texture; drawing a magenta placeholder");
            a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Rect, r, Color.magenta.WithAlpha(a.color.a)));
            return;
        }
        if (type == Type.Filled)
        {
            float f = Math.Clamp(fillAmount, 0f, 1f);
            if (f <= 0) return;
            var src = s?.textureRect ?? default;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * f, sw = src.width * f;
                if (fillOrigin == FillOrigin.Start) { r.width = w; src.width = sw; }
                else { r.x = r.xMax - w; r.width = w; src.x = src.xMax - sw; src.width = sw; }
            }
            else
            {
                float h = r.height * f, sh = src.height * f;
                // Texture rows run top-down: the bottom of the image is the end of the source.
                if (fillOrigin == FillOrigin.Start) { r.height = h; src.y = src.yMax - sh; src.height = sh; }
                else { r.y = r.yMax - h; r.height = h; src.height = sh; }
            }
            if (s == null) FillPlain(a, r);
            else a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Texture, r, a.color, texture: s.texture, source: src));
            return;
        }
        if (s == null) { FillPlain(a, r); return; }
        if (type == Type.Sliced && s.border != Vector4.Zero) { DrawSliced(a, s, r); return; }
        if (preserveAspect && s.size.X > 0 && s.size.Y > 0)
        {
            float sa = s.size.X / s.size.Y, ra = r.height > 0 ? r.width / r.height : sa;
            if (ra > sa) { float w = r.height * sa; r.x += (r.width - w) / 2; r.width = w; }
            else { float h = r.width / sa; r.y += (r.height - h) / 2; r.height = h; }
        }
        a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Texture, r, a.color, texture: s.texture, source: s.textureRect));
    }

    void FillPlain(in GraphicDrawArgs a, Rect r)
    {
        if (cornerRadius > 0) a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.RoundedRect, r, a.color, cornerRadius * a.scale));
        else a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Rect, r, a.color));
    }

    void DrawSliced(in GraphicDrawArgs a, Sprite s, Rect r)
    {
        var b = s.border; // left, bottom, right, top (pixels)
        float k = a.scale / PixelsPerUnit();
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders wider than the rectangle shrink together so the halves still meet.
        if (l + ri > r.width && l + ri > 0) { float f = r.width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.height && bo + t > 0) { float f = r.height / (bo + t); bo *= f; t *= f; }
        var tr = s.textureRect;
        float x0 = r.x, x1 = r.x + l, x2 = r.xMax - ri, x3 = r.xMax;
        float y0 = r.y, y1 = r.y + bo, y2 = r.yMax - t, y3 = r.yMax;
        float sx0 = tr.x, sx1 = tr.x + b.X, sx2 = tr.xMax - b.Z, sx3 = tr.xMax;
        // Source rows from the top of the image: top border, middle, bottom border.
        float st0 = tr.y, st1 = tr.y + b.W, st2 = tr.yMax - b.Y, st3 = tr.yMax;
        for (int row = 0; row < 3; row++)
        {
            float dy0 = row == 0 ? y0 : row == 1 ? y1 : y2, dy1 = row == 0 ? y1 : row == 1 ? y2 : y3;
            float sy0 = row == 0 ? st2 : row == 1 ? st1 : st0, sy1 = row == 0 ? st3 : row == 1 ? st2 : st1;
            if (dy1 - dy0 <= 0 || sy1 - sy0 <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                float dx0 = col == 0 ? x0 : col == 1 ? x1 : x2, dx1 = col == 0 ? x1 : col == 1 ? x2 : x3;
                float sxa = col == 0 ? sx0 : col == 1 ? sx1 : sx2, sxb = col == 0 ? sx1 : col == 1 ? sx2 : sx3;
                if (dx1 - dx0 <= 0 || sxb - sxa <= 0) continue;
                a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Texture, new Rect(dx0, dy0, dx1 - dx0, dy1 - dy0), a.color,
                    texture: s.texture, source: new Rect(sxa, sy0, sxb - sxa, sy1 - sy0)));
            }
        }
    }
}

/// <summary>Any texture, such as a camera's render target, tinted by <see cref="Graphic.color"/>.
/// <see cref="uvRect"/> picks the part shown, in 0–1 texture coordinates from the lower-left.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public override float preferredWidth => texture?.width ?? 0;
    public override float preferredHeight => texture?.height ?? 0;

    protected internal override void OnDraw(in GraphicDrawArgs a)
    {
        if (texture == null) { a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Rect, a.rect, a.color)); return; }
        float w = texture.width, h = texture.height;
        var src = new Rect(uvRect.x * w, (1 - uvRect.y - uvRect.height) * h, uvRect.width * w, uvRect.height * h);
        a.list.Add(new Draw2DCommand(Draw2DCommand.Kind.Texture, a.rect, a.color, texture: texture, source: src));
    }
}
