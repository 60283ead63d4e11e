namespace Engine;

/// <summary>Image work that the backend does at the end of the frame, in the order it was asked for,
/// after the cameras that draw into images every frame and before the window's own view:
/// <see cref="Camera.Render"/> and <see cref="Blit"/>; from a <see cref="CopyView"/> on, in the next
/// frame, once this frame's view is drawn and shown. So a capture can render a camera into one image
/// and then copy it down and up through a material in the same frame.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, stretched to its size,
    /// drawn through <paramref name="material"/>'s shader when one is given (the source is its
    /// <c>texture0</c>, its size in <c>_MainTex_TexelSize</c> = (1/w, 1/h, w, h)); a plain filtered copy otherwise.</summary>
    public static void Blit(Texture source, RenderTexture dest, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        Queue.Add(new GraphicsCommand(GraphicsCommandKind.Blit, null, dest, source, material));
    }

    /// <summary>Copies the window's 3D view as this frame shows it (after post-processing, before the 2D
    /// layer) into <paramref name="dest"/>, stretched to its size. Cheaper than rendering a camera again:
    /// the copy and the commands queued after it are carried out early in the next frame, once this one is
    /// shown, so the result shows a frame later than a render's. Without a window it does nothing.</summary>
    public static void CopyView(RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        Queue.Add(new GraphicsCommand(GraphicsCommandKind.CopyView, null, dest, null, null));
    }

    internal static void QueueRender(Camera camera, RenderTexture? target) =>
        Queue.Add(new GraphicsCommand(GraphicsCommandKind.Render, camera, target, null, null));

    static GraphicsQueue Queue => World.Current.Service<GraphicsQueue>();
}

public enum GraphicsCommandKind { Render, Blit, CopyView }

/// <summary>One queued piece of image work.</summary>
public readonly record struct GraphicsCommand(GraphicsCommandKind kind, Camera? camera, RenderTexture? target, Texture? source, Material? material)
{
    public int frame { get; init; }
}

/// <summary>The frame's queued image work. The backend takes it when it draws the frame; without a
/// backend (headless) what was not taken by the next frame is dropped.</summary>
public sealed class GraphicsQueue : IEngineSystem
{
    readonly List<GraphicsCommand> _commands = new();

    public IReadOnlyList<GraphicsCommand> commands => _commands;

    internal void Add(GraphicsCommand c) => _commands.Add(c with { frame = Time.frameCount });

    /// <summary>Hands the queued commands to the backend and empties the queue.</summary>
    public void Take(List<GraphicsCommand> into)
    {
        into.AddRange(_commands);
        _commands.Clear();
    }

    void IEngineSystem.EarlyUpdate() => _commands.RemoveAll(static c => c.frame < Time.frameCount);
}
