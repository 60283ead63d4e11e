namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int width = 1600, height = 900;
    public bool fullscreen;
    public string title = "Mirelo";
}

/// <summary>The desktop window backend.</summary>
public sealed class RaylibPlatform : IPlatform
{
    public const string NoDisplayMessage = "no display: run under a desktop session, or use --headless";

    /// <summary>Opens the window, or returns null with a one-line reason (never lets raylib crash without a display).</summary>
    public static RaylibPlatform? TryCreate(WindowOptions options, out string? error)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = NoDisplayMessage;
            return null;
        }
        error = null;
        return new RaylibPlatform();
    }

    public bool shouldClose => false;
    public float frameTime => 1f / 60f;
    public void PollInput(InputState input) { }
    public void Render(World world) { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
