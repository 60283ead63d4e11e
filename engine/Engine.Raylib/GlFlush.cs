using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>glFlush, which raylib does not export. Software GL (llvmpipe) rasterises on its worker
/// threads only once commands are flushed, so flushing every few hundred draws lets rasterising
/// run alongside the rest of the frame's submission instead of after it. Harmless on GPUs.</summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged[Cdecl]<void> s_flush = Load();

    /// <summary>Draws between flushes within a pass. A field scene sends only a couple of hundred
    /// (merged) draws, so a rarer flush left all the rasterising until after the last one.</summary>
    public const int Every = 40;

    static delegate* unmanaged[Cdecl]<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged[Cdecl]<void>)f;
        return null;
    }

    public static void Flush() { if (s_flush != null) s_flush(); }
}
