using System.Numerics;
using Engine;

namespace OskaLib;

/// <summary>Keeps a subject of fixed width in view when the screen shape changes. Works on the camera of
/// its own object and reacts only when the main camera's aspect ratio (width ÷ height) changes.</summary>
public abstract class OskaAspectAdjuster : Behaviour
{
    public float aspectThresholdV = 9f;
    public float aspectThresholdH = 16f;
    public float subjectWidth = 20f;
    public Vector3 subjectPos;

    protected Camera? _camera;
    protected Camera? _mainCamera;
    float _lastAspect = float.NegativeInfinity;

    internal const string InvalidParameter = "[FovAdjuster] Invalid parameter.";

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        _mainCamera = Camera.main;
    }

    protected override void Update()
    {
        // Without a main camera the aspect reads as 0: the fallback is applied (and reported) once.
        float aspect = _mainCamera ? _mainCamera!.aspect : 0f;
        if (aspect == _lastAspect) return;
        _lastAspect = aspect;
        Adjust();
    }

    /// <summary>Applies the rule for the current main camera now, whether or not the aspect changed.</summary>
    public void Adjust()
    {
        bool valid = _camera && _mainCamera && subjectWidth > 0f;
        if (!valid) Log.Error(InvalidParameter);
        Apply(valid ? EffectiveAspect(_mainCamera!.aspect) : 0f, valid);
    }

    /// <summary>The main aspect, capped at <see cref="aspectThresholdV"/> ÷ <see cref="aspectThresholdH"/>.</summary>
    public float EffectiveAspect(float mainAspect) => MathF.Min(mainAspect, aspectThresholdV / aspectThresholdH);

    /// <summary>Half the height the view needs at the subject so that <see cref="subjectWidth"/> fits across it.</summary>
    protected float HalfHeight(float aspect) => subjectWidth / aspect * 0.5f;

    protected abstract void Apply(float aspect, bool valid);
}

/// <summary>Widens or narrows the vertical field of view so the subject keeps its width on screen.</summary>
public sealed class FovAdjuster : OskaAspectAdjuster
{
    public const float FallbackFieldOfView = 179f;

    /// <summary>Vertical field of view, in degrees, that shows the subject's width at the camera's distance.</summary>
    public float CalcFieldOfView(float aspect, float cameraDistance) =>
        2f * MathF.Atan(HalfHeight(aspect) / cameraDistance) * MathX.Rad2Deg;

    protected override void Apply(float aspect, bool valid)
    {
        if (!_camera) return;
        _camera!.fieldOfView = valid ? CalcFieldOfView(aspect, Vector3.Distance(_camera.transform.position, subjectPos)) : FallbackFieldOfView;
    }
}

/// <summary>Keeps the field of view and moves the camera along its line to the subject instead.</summary>
public sealed class FocalLengthAdjuster : OskaAspectAdjuster
{
    /// <summary>Distance from the subject at which <paramref name="fieldOfView"/> shows the subject's width.</summary>
    public float CalcDistance(float aspect, float fieldOfView) =>
        HalfHeight(aspect) / MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);

    protected override void Apply(float aspect, bool valid)
    {
        if (!_camera) return;
        float d = valid ? CalcDistance(aspect, _camera!.fieldOfView) : 0f;
        var tr = _camera!.transform;
        var dir = tr.position - subjectPos;
        // A camera sitting on the subject has no line to slide along: back off along its view.
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -tr.forward;
        tr.position = subjectPos + dir * d;
    }
}
