/*
 * Plays back a list of 2D commands in order, so later ones paint over earlier ones, after turning
 * each rectangle upside down into raylib's coordinates. Clip commands drive a stack whose top is
 * the active scissor rectangle. Ordinary textures are uploaded on first use and cached on the
 * texture itself through gpuHandle, while render textures are looked up through a callback. Sweep
 * has to be called from time to time to release copies whose source has been collected, and
 * Dispose releases the rest.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the frame's <see cref="Draw2DList"/> over the 3D view. Converts the engine's
/// lower-left origin to raylib's top-left.</summary>
sealed unsafe class Renderer2D : IDisposable
{
    /// <summary>
    /// The owner tells this renderer's copies from those of another instance. The source is weak so
    /// that the cache does not keep a Texture alive; Sweep relies on that.
    /// </summary>
    sealed class GpuTexture { public Texture2D tex; public int version; public Renderer2D? owner; public WeakReference<Texture>? source; }

    /// <summary>
    /// Handed in from outside and not disposed here.
    /// </summary>
    readonly Fonts _fonts;
    readonly List<GpuTexture> _textures = new();
    readonly Stack<Rectangle> _clips = new();

    public Renderer2D(Fonts fonts) { _fonts = fonts; }

    public void Draw(IReadOnlyList<Draw2DCommand> commands, int w, int h, Func<RenderTexture, Texture2D?> renderTarget)
    {
        _clips.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // The bottom edge plus the height gives the top edge, measured from above: with h 600,
            // y 10 and height 20 the result is 570.
            var r = new Rectangle(c.rect.x, h - c.rect.y - c.rect.height, c.rect.width, c.rect.height);
            var col = SceneRenderer.ToRl(c.color);
            switch (c.kind)
            {
                case Draw2DCommand.Kind.Rect:
                    RL.DrawRectangleRec(r, col);
                    break;
                case Draw2DCommand.Kind.RoundedRect:
                    RL.DrawRectangleRounded(r, Roundness(c.size, r), 0, col);
                    break;
                case Draw2DCommand.Kind.RoundedRectOutline:
                    RL.DrawRectangleRoundedLinesEx(r, Roundness(c.size, r), 0, c.thickness, col);
                    break;
                case Draw2DCommand.Kind.Circle:
                    RL.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), c.size, col);
                    break;
                case Draw2DCommand.Kind.Text:
                    _fonts.Draw(c.text!, new Vector2(r.X, r.Y), c.size, col, c.weight);
                    break;
                case Draw2DCommand.Kind.Texture:
                    DrawTexture(c, r, col, renderTarget);
                    break;
                case Draw2DCommand.Kind.PushClip:
                    // Each entry is already cut down by its parents, so the top alone is the full
                    // clip. A parent spanning x 0 to 100 and a child spanning 80 to 150 leave 80
                    // to 100.
                    var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), r) : r;
                    _clips.Push(clip);
                    ApplyClip();
                    break;
                case Draw2DCommand.Kind.PopClip:
                    // A pop without a matching push is ignored.
                    if (_clips.Count > 0) _clips.Pop();
                    ApplyClip();
                    break;
            }
        }
        // Clips left open by the list would otherwise keep the scissor on for whatever is drawn
        // next.
        if (_clips.Count > 0) { _clips.Clear(); ApplyClip(); }
    }

    void ApplyClip()
    {
        RL.EndScissorMode();
        if (_clips.Count == 0) return;
        var c = _clips.Peek();
        RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not overlap give zero size, not a negative one, so nothing inside
        // shows.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// raylib wants the corner as a fraction of half the shorter side, not in pixels. Radius 8 on
    /// 100 by 40 gives 16 / 40 = 0.4; radius 30 gives 1.5, clamped to 1. An empty rectangle returns
    /// 0 and avoids the division.
    /// </summary>
    static float Roundness(float radius, Rectangle r)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    void DrawTexture(in Draw2DCommand c, Rectangle dest, Raylib_cs.Color tint, Func<RenderTexture, Texture2D?> renderTarget)
    {
        var t = c.texture!;
        Texture2D tex;
        bool flip = false;
        if (t is RenderTexture rt)
        {
            var got = renderTarget(rt);
            // No image is available for this render texture, so the command draws nothing.
            if (got == null) return;
            tex = got.Value;
            flip = true; // render targets are stored bottom row first
        }
        else if (!TryUpload(t, out tex)) return;
        // A source without area means the whole texture.
        var src = c.source.width > 0 && c.source.height > 0
            ? new Rectangle(c.source.x, c.source.y, c.source.width, c.source.height)
            : new Rectangle(0, 0, tex.Width, tex.Height);
        // The top 64 rows of a 256-high target are stored at rows 192 to 255, so Y 0 becomes 192,
        // and the negative height makes raylib draw them upright.
        if (flip) { src.Y = tex.Height - src.Y - src.Height; src.Height = -src.Height; }
        RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
    }

    bool TryUpload(Texture t, out Texture2D tex)
    {
        tex = default;
        if (t.gpuHandle is GpuTexture g && g.owner == this)
        {
            // An unchanged version reuses the earlier outcome, including a failure: an Id of 0
            // returns false without trying again until the version changes.
            if (g.version == t.version) { tex = g.tex; return tex.Id != 0; }
            if (g.tex.Id != 0) RL.UnloadTexture(g.tex);
        }
        else
        {
            g = new GpuTexture { owner = this, source = new WeakReference<Texture>(t) };
            _textures.Add(g);
            t.gpuHandle = g;
        }
        g.version = t.version;
        g.tex = default;
        // Four bytes per pixel are needed, so 64 by 64 takes at least 16384; a longer array is
        // accepted.
        if (t.pixels == null || t.width <= 0 || t.height <= 0 || t.pixels.Length < t.width * t.height * 4)
        {
            Log.WarningOnce($"texture '{t.name}': no pixels to upload");
            return false;
        }
        // The array is pinned only while raylib uploads from it. The Image borrows managed memory
        // and must not be passed to UnloadImage.
        fixed (byte* p = t.pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g.tex = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(g.tex, TextureFilter.Bilinear);
        tex = g.tex;
        return tex.Id != 0;
    }

    /// <summary>Frees GPU copies of textures nobody holds any more.</summary>
    public void Sweep()
    {
        // Walking backwards lets the last entry fill the gap: it has already been checked, so none
        // is skipped.
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var g = _textures[i];
            if (g.source != null && g.source.TryGetTarget(out _)) continue;
            if (g.tex.Id != 0) RL.UnloadTexture(g.tex);
            _textures[i] = _textures[^1];
            _textures.RemoveAt(_textures.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var g in _textures) if (g.tex.Id != 0) RL.UnloadTexture(g.tex);
        _textures.Clear();
    }
}
