/*
 * Turns the current world's particle systems into textured quads for one camera. Draw filters the
 * systems by activity and layer, sorts them into the reused _order list, switches the GL state,
 * lets DrawSystem emit the quads and then puts the frame's state back. EnsureAtlas paints the
 * sprite texture with Shape on the first draw that has something to show, and Dispose releases it.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the enabled particle systems as camera-facing sprites after the transparent pass:
/// far systems first, depth-tested against the scene but not writing depth, through raylib's
/// immediate batch (one texture, so a frame's particles go out in a draw or two per blend mode).
/// The sprites are drawn into a small atlas at start: sparkle, soft dot, star, ring.</summary>
sealed unsafe class ParticleRenderer : IDisposable
{
    /// <summary>
    /// The atlas is one row of four 64-pixel cells, 256 by 64. A cell's position is its
    /// ParticleSprite value, both when painting and when drawing, so a new shape needs a higher
    /// count here and a case in Shape.
    /// </summary>
    const int Cell = 64, Sprites = 4;
    // The frame's blend (as RaylibPlatform sets it): colour over, alpha towards opaque.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    Texture2D _atlas;
    bool _loaded;
    readonly List<(ParticleSystem ps, float dist)> _order = new();

    public int drawnParticles { get; private set; }

    void EnsureAtlas()
    {
        if (_loaded) return;
        _loaded = true;
        var px = new byte[Cell * Sprites * Cell * 4];
        for (int s = 0; s < Sprites; s++)
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    // Samples pixel centres, so x from 0 to 63 maps to about -0.984 to 0.984.
                    float u = (x + 0.5f) / Cell * 2f - 1f, v = (y + 0.5f) / Cell * 2f - 1f;
                    // Shape may exceed 1 (a sparkle's centre comes to about 1.9), so it is clamped
                    // before it becomes a byte.
                    float a = Math.Clamp(Shape((ParticleSprite)s, u, v), 0f, 1f);
                    // Soft edges reach zero before the cell border, so bilinear filtering never bleeds across.
                    float edge = MathX.Clamp01((1f - MathF.Max(MathF.Abs(u), MathF.Abs(v))) * 12f);
                    int i = (y * Cell * Sprites + s * Cell + x) * 4;
                    // Colour is white throughout and the shape lives in alpha alone, so the vertex
                    // colour tints the sprite.
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * edge * 255f);
                }
        fixed (byte* p = px)
        {
            uint id = Rlgl.LoadTexture(p, Cell * Sprites, Cell, PixelFormat.UncompressedR8G8B8A8, 1);
            _atlas = new Texture2D { Id = id, Width = Cell * Sprites, Height = Cell, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
    }

    static float Shape(ParticleSprite s, float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        switch (s)
        {
            case ParticleSprite.Sparkle:
            {
                // Four thin rays and a bright core: reads as a glint at any size.
                float rays = MathF.Max(MathF.Exp(-MathF.Abs(u) * 14f) * MathF.Max(0, 1 - MathF.Abs(v)),
                                       MathF.Exp(-MathF.Abs(v) * 14f) * MathF.Max(0, 1 - MathF.Abs(u)));
                float core = MathF.Exp(-r * r * 18f);
                return rays * 0.9f + core;
            }
            case ParticleSprite.Soft:
                // The second factor fades from radius 0.75 to 1, bringing the Gaussian's tail down
                // to exactly zero.
                return MathF.Exp(-r * r * 5f) * MathX.Clamp01((1 - r) * 4f);
            case ParticleSprite.Star:
            {
                float ang = MathF.Atan2(v, u) + MathF.PI / 2f;
                // The angle can be negative and % keeps the sign, hence the second wrap: -1.25
                // becomes -0.25, then 0.75. Straight down gives 2.5, so k is 0 and the radius
                // 0.85, a point; straight up gives k 1 and radius 0.40, a notch.
                float k = MathF.Abs(((ang / MathF.Tau * 5f) % 1f + 1f) % 1f - 0.5f) * 2f; // 0 at points, 1 between
                float edgeR = 0.85f - 0.45f * k;
                return MathX.Clamp01((edgeR - r) * 12f) + MathF.Exp(-r * r * 10f) * 0.4f;
            }
            default:
            {
                float d = MathF.Abs(r - 0.62f);
                return MathF.Exp(-d * d * 120f) + MathF.Exp(-r * r * 12f) * 0.15f;
            }
        }
    }

    /// <summary>Draws what <paramref name="cam"/> sees; the camera's matrices must be set.</summary>
    public void Draw(Camera cam)
    {
        drawnParticles = 0;
        var sim = World.Current.TryService<ParticleSimulation>();
        if (sim == null || sim.systems.Count == 0) return;
        var ct = cam.transform;
        var camPos = ct.position;
        var fwd = ct.forward;
        _order.Clear();
        foreach (var ps in sim.systems)
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            if ((cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
            // Depth along the view direction, measured at the system's origin. Whole systems are
            // sorted by it; particles within one keep their array order.
            _order.Add((ps, Vector3.Dot(ps.transform.position - camPos, fwd)));
        }
        if (_order.Count == 0) return;
        _order.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        EnsureAtlas();

        // State changes act at once but batched geometry waits, so earlier draws are flushed
        // before depth writes and culling go off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var right = ct.right; var up = ct.up;
        // Matches no real blend mode, so the first system sets its own.
        var blend = (ParticleBlendMode)(-1);
        foreach (var (ps, _) in _order)
        {
            if (ps.blend != blend)
            {
                blend = ps.blend;
                RL.BeginBlendMode(blend == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            DrawSystem(ps, right, up, camPos, cam.farClipPlane);
        }
        Rlgl.DrawRenderBatchActive();
        // The custom mode takes its factors from this call, so they must be set before it is
        // selected.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawSystem(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 camPos, float far)
    {
        var parts = ps.particles;
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        var m = ps.transform.localToWorldMatrix;
        // Sprite 2, for example, spans 0.5 to 0.75 of the atlas width.
        float u0 = (int)ps.sprite * (1f / Sprites), u1 = u0 + 1f / Sprites;
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            // Only the position goes through the system's matrix; size and rotation are used as
            // they are.
            var pos = local ? Vector3.Transform(p.position, m) : p.position;
            if (Vector3.DistanceSquared(pos, camPos) > far * far) continue;
            float h = p.size * 0.5f;
            if (h <= 0 || p.color.a <= 0.003f) continue;
            float rad = p.rotation * MathX.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
            // The camera's axes turned by the particle's rotation and scaled to half its size: at
            // 90 degrees r points along up and u along minus right.
            var r = (right * c + up * s) * h;
            var u = (up * c - right * s) * h;
            // Flushes the batch when four more vertices would not fit, so it has to come between
            // quads, never inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(GpuMeshes.ToByte(p.color.r), GpuMeshes.ToByte(p.color.g), GpuMeshes.ToByte(p.color.b), GpuMeshes.ToByte(p.color.a));
            Vertex(pos - r + u, u0, 0);
            Vertex(pos - r - u, u0, 1);
            Vertex(pos + r - u, u1, 1);
            Vertex(pos + r + u, u1, 0);
            drawnParticles++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        // The texture coordinate goes first because Vertex3f records the vertex with the current
        // coordinate and colour.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (_loaded && _atlas.Id != 0) RL.UnloadTexture(_atlas);
        // Makes a second Dispose do nothing.
        _loaded = false;
    }
}
