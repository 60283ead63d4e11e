using Engine;

namespace Mirelo;

/// <summary>A blurred still of the camera image for menu backgrounds. Buffers of the screen size
/// divided by 2, 4, 8 and 16 are made at <see cref="Init"/> and remade when the screen width changes.
/// A capture takes the camera's image at half size (a copy of the window's finished view while the
/// camera draws it, else a render of the camera), copies it down to a sixteenth and back up to a quarter
/// through the blur material, and hands out the quarter-size buffer. The image work happens at the end
/// of the frame (a copy's early in the next one), so the still shows a frame or two later: the screens
/// that show it fade in from nothing.</summary>
public sealed class BlurredCaptureService
{
    RenderTexture? _half, _quarter, _eighth, _sixteenth;
    int _screenWidth;

    /// <summary>The blur material ("Blur-5"); without it the copies up are plain filtered ones.</summary>
    public Material? blurMaterial { get; private set; }
    public RenderTexture? halfBuffer => _half;
    public RenderTexture? quarterBuffer => _quarter;
    public RenderTexture? eighthBuffer => _eighth;
    public RenderTexture? sixteenthBuffer => _sixteenth;

    public void Init()
    {
        CreateBuffers();
        blurMaterial = Resources.Load<Material>(ResourcePath.BlurMaterial);
        if (blurMaterial == null) Log.WarningOnce($"no material '{ResourcePath.BlurMaterial}': menu backgrounds are blurred by scaling only");
    }

    /// <summary>The blurred quarter-size image of <paramref name="camera"/> (default: the main camera).
    /// With no camera the buffer keeps its last picture.</summary>
    public RenderTexture TakeCapture(Camera? camera = null)
    {
        if (_quarter == null || Screen.width != _screenWidth) CreateBuffers();
        camera ??= Camera.main;
        if (camera == null) return _quarter!;

        // A camera that draws the window this frame is in the view already: copying the finished view
        // costs far less than drawing the scene a second time (and keeps the bloom). One resting behind
        // another screen, or drawing into an image of its own, renders again.
        if (camera.isActiveAndEnabled && camera.targetTexture == null) Graphics.CopyView(_half!);
        else
        {
            var ownTarget = camera.targetTexture;
            camera.targetTexture = _half;
            camera.Render();
            camera.targetTexture = ownTarget;
        }

        Graphics.Blit(_half!, _quarter!);
        Graphics.Blit(_quarter!, _eighth!);
        Graphics.Blit(_eighth!, _sixteenth!);
        Graphics.Blit(_sixteenth!, _eighth!, blurMaterial);
        Graphics.Blit(_eighth!, _quarter!, blurMaterial);
        return _quarter!;
    }

    /// <summary>One capture whose still nobody shows: the backend makes the images and the blur's program
    /// now (a scene's set-up, under its fade) rather than in the frame a menu first opens.</summary>
    public void WarmUp(Camera? camera = null) => TakeCapture(camera);

    void CreateBuffers()
    {
        foreach (var b in new[] { _half, _quarter, _eighth, _sixteenth }) b?.Release();
        int w = Math.Max(Screen.width, 16), h = Math.Max(Screen.height, 16);
        _screenWidth = Screen.width;
        _half = new RenderTexture(w / 2, h / 2) { name = "BlurredCapture 1/2" };
        _quarter = new RenderTexture(w / 4, h / 4) { name = "BlurredCapture 1/4" };
        _eighth = new RenderTexture(w / 8, h / 8) { name = "BlurredCapture 1/8" };
        _sixteenth = new RenderTexture(w / 16, h / 16) { name = "BlurredCapture 1/16" };
    }
}
