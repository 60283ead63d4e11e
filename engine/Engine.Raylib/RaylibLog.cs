using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Routes raylib's trace log into <see cref="Log"/>. raylib's chatty info lines become debug
/// lines; while <see cref="capture"/> is set, lines are collected instead (to fold a failed shader
/// or font load into one warning of our own).</summary>
static unsafe class RaylibLog
{
    /// <summary>When not null, raylib lines go here instead of the log (main thread only).</summary>
    public static List<string>? capture;

    public static void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (capture != null) { capture.Add(message); return; }
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            };
            Log.Write(lvl, "raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must never unwind into native code.
        }
    }
}
