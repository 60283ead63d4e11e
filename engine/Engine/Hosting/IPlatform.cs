namespace Engine;

/// <summary>What a host needs from a window backend (or from the null one in headless runs).</summary>
public interface IPlatform : IDisposable
{
    /// <summary>The player closed the window.</summary>
    bool shouldClose { get; }
    /// <summary>Writes this frame's device state into <see cref="InputState.next"/>.</summary>
    void PollInput(InputState input);
    /// <summary>Draws the world's cameras, renderers and UI and presents the frame (pacing to the target rate).</summary>
    void Render(World world);
    /// <summary>Real seconds the last frame took.</summary>
    float frameTime { get; }
    /// <summary>Writes a PNG of the last rendered frame; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    bool isFocused => true;
}

/// <summary>No window, no drawing, no device input.</summary>
public sealed class NullPlatform : IPlatform
{
    public bool shouldClose => false;
    public void PollInput(InputState input) { }
    public void Render(World world) { }
    public float frameTime => 1f / 60f;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
