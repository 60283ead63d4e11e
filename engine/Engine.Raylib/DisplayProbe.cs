using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Finds out whether a window can be opened before raylib tries: raylib crashes the
/// process when GLFW cannot reach a display.</summary>
static unsafe class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x)) return CanOpenX(x);
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens and closes a connection with Xlib, which also checks authorisation.</summary>
    static bool CanOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return true; // no Xlib to ask; let GLFW try
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return true;
            var name = Marshal.StringToHGlobalAnsi(display);
            try
            {
                var d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
                if (d == IntPtr.Zero) return false;
                ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(d);
                return true;
            }
            finally { Marshal.FreeHGlobal(name); }
        }
        finally { NativeLibrary.Free(lib); }
    }
}
