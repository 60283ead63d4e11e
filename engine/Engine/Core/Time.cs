namespace Engine;

/// <summary>Frame clocks. Written only by the engine loop; read everywhere.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the previous frame (or the fixed step inside FixedUpdate).</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>Wall-clock seconds since start; simulated in headless runs.</summary>
    public static float realtimeSinceStartup => (float)World.Current.clock.RealTime;
    public static double realtimeSinceStartupAsDouble => World.Current.clock.RealTime;
    public static int frameCount { get; internal set; }
    public static float timeScale { get; set; } = 1f;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime { get; internal set; }
    /// <summary>Upper bound of one frame's scaled time fed to physics: caps the catch-up after a stall.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static bool inFixedTimeStep { get; internal set; }
    public static float smoothDeltaTime { get; internal set; }

    internal static float _frameDelta;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = smoothDeltaTime = _frameDelta = 0f;
        frameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        inFixedTimeStep = false;
    }
}

/// <summary>Source of wall-clock time. Headless runs use a simulated clock so runs repeat exactly.</summary>
public interface IClock
{
    double RealTime { get; }
}

public sealed class SimulatedClock : IClock
{
    public double RealTime { get; set; }
}

public sealed class StopwatchClock : IClock
{
    readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    public double RealTime => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
