using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>glFlush, which raylib does not export. Software GL (llvmpipe) rasterises on its worker
/// threads only once commands are flushed, so flushing now and then within a pass lets rasterising
/// run alongside the rest of the frame's submission instead of after it. Harmless on GPUs.</summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged[Cdecl]<void> s_flush = Load();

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

/// <summary>When to flush within a pass, by the work sent since the last flush. Every flush costs the
/// rasteriser a round over the tiles it touches, so it should carry enough work, yet the first should
/// come soon, or the workers idle while the main thread submits. A flush is due once the draws sent
/// since the last one took <see cref="Interval"/> of the main thread's time (which adapts to the
/// machine and to what a draw costs) or carried <see cref="TriangleBudget"/> triangles, whichever
/// comes first.</summary>
sealed class FlushCadence
{
    /// <summary>Main-thread time of submission between flushes.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(1.0);
    /// <summary>Triangles between flushes: a few big meshes are worth starting on at once.</summary>
    public const int TriangleBudget = 8000;

    long _since;
    int _triangles;

    /// <summary>A pass begins: what was sent before it was flushed with it.</summary>
    public void Begin() { _since = Stopwatch.GetTimestamp(); _triangles = 0; }

    /// <summary>Counts a draw of <paramref name="triangles"/> triangles just sent; true when a flush is
    /// due now (the count starts again).</summary>
    public bool Sent(int triangles)
    {
        _triangles += triangles;
        long now = Stopwatch.GetTimestamp();
        if (_triangles < TriangleBudget && Stopwatch.GetElapsedTime(_since, now) < Interval) return false;
        _since = now; _triangles = 0;
        return true;
    }
}
