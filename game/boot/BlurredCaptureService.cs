using Engine;

namespace Mirelo;

/// <summary>A soft still of the camera image for menu backgrounds. Buffers of the screen size divided by
/// 2, 4, 8 and 16 are made at <see cref="Init"/> and remade when the screen width changes; the result
/// is the quarter-size buffer.
/// <para>The engine renders cameras into images at the end of the frame and has no copy through a
/// material yet, so a capture is a camera that draws the view into the quarter buffer for one frame;
/// the blur passes through "Blur-5" are skipped with one warning until the engine can copy images.</para></summary>
public sealed class BlurredCaptureService
{
    RenderTexture? _half, _quarter, _eighth, _sixteenth;
    int _screenWidth;
    CaptureCamera? _captureCamera;

    /// <summary>The blur material, or null when the content has none.</summary>
    public Material? blurMaterial { get; private set; }
    public RenderTexture? halfBuffer => _half;
    public RenderTexture? quarterBuffer => _quarter;
    public RenderTexture? eighthBuffer => _eighth;
    public RenderTexture? sixteenthBuffer => _sixteenth;

    public void Init()
    {
        CreateBuffers();
        blurMaterial = Resources.Load<Material>(ResourcePath.BlurMaterial);
        if (blurMaterial == null) Log.WarningOnce($"no material '{ResourcePath.BlurMaterial}': menu backgrounds are not blurred");
    }

    /// <summary>The quarter-size image of <paramref name="camera"/> (default: the main camera), drawn at
    /// the end of this frame. With no camera the buffer keeps its last picture.</summary>
    public RenderTexture TakeCapture(Camera? camera = null)
    {
        if (_quarter == null || Screen.width != _screenWidth) CreateBuffers();
        camera ??= Camera.main;
        if (camera == null) return _quarter!;
        if (_captureCamera == null || _captureCamera.gameObject == null)
        {
            var go = new GameObject("BlurredCapture Camera");
            go.AddComponent<Camera>().enabled = false;
            _captureCamera = go.AddComponent<CaptureCamera>();
        }
        _captureCamera.Capture(camera, _quarter!);
        if (blurMaterial != null) Log.WarningOnce("the engine cannot copy images through a material yet: menu backgrounds are not blurred");
        return _quarter!;
    }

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

/// <summary>Draws one frame of another camera's view into an image, then switches itself off.</summary>
public sealed class CaptureCamera : Behaviour
{
    Camera? _source;
    int _frame = -1;

    public void Capture(Camera source, RenderTexture target)
    {
        _source = source;
        var cam = GetComponent<Camera>()!;
        cam.targetTexture = target;
        cam.fieldOfView = source.fieldOfView;
        cam.nearClipPlane = source.nearClipPlane;
        cam.farClipPlane = source.farClipPlane;
        cam.clearFlags = source.clearFlags;
        cam.backgroundColor = source.backgroundColor;
        cam.cullingMask = source.cullingMask;
        cam.depth = source.depth - 1;
        transform.SetPositionAndRotation(source.transform.position, source.transform.rotation);
        cam.enabled = true;
        _frame = Time.frameCount;
    }

    protected override void LateUpdate()
    {
        if (_frame < 0 || Time.frameCount <= _frame) return;
        // Drawn once at the end of the capture frame: keep the still.
        GetComponent<Camera>()!.enabled = false;
        _frame = -1;
    }
}
