using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The few GL 3.3 entry points rlgl does not wrap: multisampled renderbuffers,
/// framebuffer blits (resolving MSAA, copying depth) and the depth comparison. Null where the driver lacks them.</summary>
static unsafe class Gl
{
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, Nearest = 0x2600, Linear = 0x2601;
    /// <summary>
    /// The two storage formats are shared by the multisampled buffers and the textures they resolve
    /// into; changing one side alone breaks the match that a depth blit requires.
    /// </summary>
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    const int Texture2D = 0x0DE1, DepthComponent = 0x1902, UnsignedInt = 0x1405, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800,
        TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;

    public static readonly delegate* unmanaged[Cdecl]<int, uint, void> BindFramebuffer;
    public static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenRenderbuffers;
    public static readonly delegate* unmanaged[Cdecl]<int, uint*, void> DeleteRenderbuffers;
    public static readonly delegate* unmanaged[Cdecl]<int, uint, void> BindRenderbuffer;
    public static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static readonly delegate* unmanaged[Cdecl]<int, int, int, uint, void> FramebufferRenderbuffer;
    public static readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenTextures;
    public static readonly delegate* unmanaged[Cdecl]<int, uint, void> BindTexture;
    public static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static readonly delegate* unmanaged[Cdecl]<int, int, int, void> TexParameteri;
    public static readonly delegate* unmanaged[Cdecl]<int, void> DepthFunc;
    static readonly delegate* unmanaged[Cdecl]<int, byte*> GetString;
    /// <summary>Depth comparisons: raylib's own (a later draw wins a tie), the strict one and the one that
    /// passes only behind what is drawn.</summary>
    public const int Lequal = 0x0203, Less = 0x0201, Greater = 0x0204;

    static Gl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            nint F(string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
            BindFramebuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)F("glBindFramebuffer");
            BlitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void>)F("glBlitFramebuffer");
            GenRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glDeleteRenderbuffers");
            BindRenderbuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)F("glBindRenderbuffer");
            RenderbufferStorageMultisample = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)F("glRenderbufferStorageMultisample");
            FramebufferRenderbuffer = (delegate* unmanaged[Cdecl]<int, int, int, uint, void>)F("glFramebufferRenderbuffer");
            GenTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glGenTextures");
            BindTexture = (delegate* unmanaged[Cdecl]<int, uint, void>)F("glBindTexture");
            TexImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)F("glTexImage2D");
            TexParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)F("glTexParameteri");
            DepthFunc = (delegate* unmanaged[Cdecl]<int, void>)F("glDepthFunc");
            GetString = (delegate* unmanaged[Cdecl]<int, byte*>)F("glGetString");
            if (BindFramebuffer != null) return;
        }
    }

    /// <summary>Whether the GL rasterises on the CPU (Mesa's llvmpipe or softpipe, SwiftShader): there every
    /// sample is paid for in shading and memory, so edges are smoothed by a pass over the finished
    /// view instead of 4× multisampling. Read once the context exists.</summary>
    public static bool isSoftware => s_software ??= ReadSoftware();
    static bool? s_software;

    static bool ReadSoftware()
    {
        if (GetString == null) return false;
        const int Renderer = 0x1F01;
        var name = Marshal.PtrToStringUTF8((nint)GetString(Renderer)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Sets the depth comparison (after sending what was batched under the old one).</summary>
    public static void SetDepthFunc(int func)
    {
        if (DepthFunc == null) return;
        Rlgl.DrawRenderBatchActive();
        DepthFunc(func);
    }

    public static bool canBlit => BindFramebuffer != null && BlitFramebuffer != null;
    static bool canMakeDepthTexture => GenTextures != null && BindTexture != null && TexImage2D != null && TexParameteri != null;

    /// <summary>A 24-bit depth texture, the same format as the multisampled depth it is resolved from
    /// (a blit needs matching formats; raylib's own depth texture leaves the size to the driver).</summary>
    public static uint DepthTexture(int w, int h)
    {
        // The fallback also returns a texture that can be sampled (false means no renderbuffer),
        // but its depth size is the driver's choice.
        if (!canMakeDepthTexture) return Rlgl.LoadTextureDepth(w, h, false);
        uint id;
        GenTextures(1, &id);
        BindTexture(Texture2D, id);
        TexImage2D(Texture2D, 0, DepthComponent24, w, h, 0, DepthComponent, UnsignedInt, null);
        // GL's default minifying filter expects mipmaps, and only level 0 exists here, so leaving
        // it unset would make the texture incomplete when sampled.
        TexParameteri(Texture2D, TextureMinFilter, Nearest);
        TexParameteri(Texture2D, TextureMagFilter, Nearest);
        TexParameteri(Texture2D, TextureWrapS, ClampToEdge);
        TexParameteri(Texture2D, TextureWrapT, ClampToEdge);
        BindTexture(Texture2D, 0);
        return id;
    }
    public static bool canMultisample => canBlit && GenRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null
        && FramebufferRenderbuffer != null && DeleteRenderbuffers != null;

    /// <summary>Copies the given buffers of framebuffer <paramref name="from"/> into <paramref name="to"/> (same size).</summary>
    public static void Blit(uint from, uint to, int w, int h, int mask)
    {
        // Callers must have checked canBlit. Nearest is the only filter GL accepts for depth, and
        // equal rectangles are required when the source is multisampled. Afterwards both bindings
        // point at the default framebuffer, not at whatever was bound before, so a caller that
        // goes on drawing off screen must bind its target again.
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, mask, Nearest);
        BindFramebuffer(ReadFramebuffer, 0);
        BindFramebuffer(DrawFramebuffer, 0);
    }
}

/// <summary>An off-screen target the 3D view is drawn into: a colour texture and depth (a texture
/// when something samples it), optionally with a 4× multisampled twin that is drawn into and then
/// resolved into the textures.</summary>
sealed unsafe class SceneTarget : IDisposable
{
    /// <summary>
    /// Holds the single-sample textures that get sampled. While samples is above 1 its contents are
    /// out of date until Resolve has run.
    /// </summary>
    public RenderTexture2D target;
    public RenderTexture2D msaa;
    uint _msaaColor, _msaaDepth;
    /// <summary>
    /// The sample count is the one in effect, not the one asked for: it drops to 1 when
    /// multisampling is unavailable or its framebuffer fails.
    /// </summary>
    public int width, height, samples;
    public bool depthIsTexture;
    bool _loaded;

    public Texture2D color => target.Texture;
    /// <summary>
    /// Can be sampled only when depthIsTexture is true; otherwise the Id names a renderbuffer, not
    /// a texture.
    /// </summary>
    public Texture2D depth => target.Depth;
    /// <summary>What to draw into: the multisampled buffer when there is one.</summary>
    public RenderTexture2D drawTarget => samples > 1 ? msaa : target;

    /// <summary>Makes sure the target has this size and these parts; remade when they change.</summary>
    public void Ensure(int w, int h, bool depthTexture, int wantSamples)
    {
        // Lowered before the comparison below, so on a driver without multisampling a repeated
        // request for 4 compares as 1 with 1 and keeps the existing target.
        if (wantSamples > 1 && !Gl.canMultisample) wantSamples = 1;
        if (_loaded && w == width && h == height && depthTexture == depthIsTexture && wantSamples == samples) return;
        // Must come before the fields are overwritten, because Dispose reads the old samples value
        // to decide whether there is a twin to free.
        Dispose();
        width = w; height = h; depthIsTexture = depthTexture; samples = wantSamples;
        target = Make(w, h, depthTexture);
        if (samples > 1 && !MakeMultisampled(w, h, samples)) samples = 1;
        _loaded = true;
    }

    static RenderTexture2D Make(int w, int h, bool depthTexture)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        uint col = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        rt.Texture = new Texture2D { Id = col, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(rt.Id, col, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Depth that nothing samples goes into a renderbuffer, and the attachment type passed
        // below has to agree with this choice.
        uint depth = depthTexture ? Gl.DepthTexture(w, h) : Rlgl.LoadTextureDepth(w, h, true);
        Rlgl.FramebufferAttach(rt.Id, depth, FramebufferAttachType.Depth,
            depthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        rt.Depth = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        // An incomplete framebuffer is only reported; the target is still returned and its objects
        // are still owned and freed by Dispose.
        if (!Rlgl.FramebufferComplete(rt.Id)) Log.WarningOnce("render target: framebuffer incomplete");
        Rlgl.DisableFramebuffer();
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    /// <summary>
    /// Builds the twin from two renderbuffers with n samples each and returns false, with
    /// everything freed again, when the driver rejects the combination. Colour and depth must have
    /// the same size and sample count for the framebuffer to be complete.
    /// </summary>
    bool MakeMultisampled(int w, int h, int n)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint rb;
        Gl.GenRenderbuffers(1, &rb); _msaaColor = rb;
        Gl.BindRenderbuffer(Gl.Renderbuffer, _msaaColor);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, n, Gl.Rgba8, w, h);
        Gl.GenRenderbuffers(1, &rb); _msaaDepth = rb;
        Gl.BindRenderbuffer(Gl.Renderbuffer, _msaaDepth);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, n, Gl.DepthComponent24, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, fbo);
        Gl.FramebufferRenderbuffer(Gl.DrawFramebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, _msaaColor);
        Gl.FramebufferRenderbuffer(Gl.DrawFramebuffer, Gl.DepthAttachment, Gl.Renderbuffer, _msaaDepth);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // raylib only reads the id and the size of a render texture to draw into it.
        msaa = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = 0, Width = w, Height = h, Mipmaps = 1 } };
        if (!ok)
        {
            Log.WarningOnce("render target: no multisampled framebuffer; edges are not smoothed");
            FreeMultisampled();
        }
        return ok;
    }

    /// <summary>After drawing into <see cref="drawTarget"/>: resolves the samples into the textures.</summary>
    public void Resolve()
    {
        if (samples <= 1) return;
        // raylib queues vertices, so shapes drawn last may not have reached the GPU yet. Flushing
        // while the twin is still bound puts them in the image before it is copied.
        Rlgl.DrawRenderBatchActive();
        Gl.Blit(msaa.Id, target.Id, width, height, Gl.ColorBufferBit);
        // Depth is copied only when it can be sampled; a renderbuffer depth has no reader after
        // the pass, so that blit is skipped.
        if (depthIsTexture) Gl.Blit(msaa.Id, target.Id, width, height, Gl.DepthBufferBit);
    }

    /// <summary>
    /// Tolerates a partly built twin by skipping zero ids, and zeroes them all afterwards so that a
    /// second call does nothing.
    /// </summary>
    void FreeMultisampled()
    {
        if (msaa.Id != 0) Rlgl.UnloadFramebuffer(msaa.Id);
        uint rb = _msaaColor; if (rb != 0) Gl.DeleteRenderbuffers(1, &rb);
        rb = _msaaDepth; if (rb != 0) Gl.DeleteRenderbuffers(1, &rb);
        msaa = default; _msaaColor = _msaaDepth = 0;
    }

    /// <summary>
    /// May be called repeatedly, and Ensure can build the target anew afterwards, since clearing
    /// _loaded defeats its early return.
    /// </summary>
    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        // UnloadRenderTexture frees the colour texture, the depth (texture or renderbuffer) and the framebuffer.
        RL.UnloadRenderTexture(target);
        target = default;
        if (samples > 1) FreeMultisampled();
    }
}

/// <summary>A plain colour render target of a given size, remade when the size changes.</summary>
struct ColorTarget
{
    public RenderTexture2D rt;
    public bool loaded;

    public void Ensure(int w, int h)
    {
        // A minimised window can give a zero size, which cannot back a framebuffer; 0 by 720
        // becomes 1 by 720. The clamp precedes the comparison, so repeating that request does not
        // rebuild.
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (loaded && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (loaded) RL.UnloadRenderTexture(rt);
        rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // Clamping stops bilinear samples at the border from blending in the opposite edge.
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        loaded = true;
    }

    public void Dispose()
    {
        if (loaded) RL.UnloadRenderTexture(rt);
        loaded = false;
        rt = default;
    }
}
