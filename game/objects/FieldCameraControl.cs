using System.Numerics;
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>Connects the follow camera to the user and to the game: right-half drags of the touch pad or
/// the gamepad's camera stick turn it (with the user's sensitivity and inversion), the HUD zoom button
/// switches between two distances, and field states and event commands look, turn and zoom it.</summary>
public sealed class FieldCameraControl : Behaviour
{
    /// <summary>Closer distance of zoom level 1 than level 0.</summary>
    public const float ZoomLevelStep = 3f;
    /// <summary>How much closer a temporary close-up brings the camera than the current level.</summary>
    public const float CloseUpDistance = 1.4f;

    /// <summary>The object that carries the follow camera.</summary>
    public Component? cameraComponent;
    /// <summary>Touch pad whose right pointer drives the camera.</summary>
    public OskaVirtualPad? virtualPad;
    /// <summary>Angle-move factor, from the camera-sensitivity setting.</summary>
    public float sensitivity = 1.0f;
    public bool reverseHorizontal;
    public bool reverseVertical;

    /// <summary>Accumulated camera input, read by the tutorial command that waits for the user to turn the camera.</summary>
    public float fingerMoveAcc { get; set; }

    OskaThirdPersonCamera? _thirdPersonCamera;
    Vector2 _lastPointerPos;
    float _baseDistance;
    float _originalDistance;
    bool _isMovable = true;
    bool _isMoving;
    bool _isAngleUpdating;

    // Tween keys: close-ups, zoom levels and turns run side by side and finish independently.
    readonly object _closeUpKey = new(), _zoomLevelKey = new(), _angleKey = new();

    public OskaThirdPersonCamera? thirdPersonCamera => _thirdPersonCamera;
    public bool isMovable => _isMovable;
    public bool isAngleUpdating => _isAngleUpdating;
    public float baseDistance => _baseDistance;
    public float originalDistance => _originalDistance;

    protected override void Awake() => Resolve();

    // The kit's template carries the camera reference; a control put together in code may get it later.
    bool Resolve()
    {
        if (_thirdPersonCamera != null) return true;
        _thirdPersonCamera = cameraComponent as OskaThirdPersonCamera ?? (cameraComponent ? cameraComponent!.GetComponent<OskaThirdPersonCamera>() : null);
        if (_thirdPersonCamera == null) return false;
        _originalDistance = _thirdPersonCamera.distance;
        _baseDistance = _originalDistance;
        UpdateZoomLevel(Game.store?.gameSettingsData.cameraZoomLevel ?? 0, 0f);
        return true;
    }

    public void EnableMove() => _isMovable = true;
    public void DisableMove() => _isMovable = false;

    /// <summary>A close-up 1.4 units nearer than the current zoom level.</summary>
    public void ZoomIn(float duration) => CloseUp(0f, 1f, duration);

    /// <summary>Back from a close-up to the current zoom level.</summary>
    public void ZoomOut(float duration) => CloseUp(1f, 0f, duration);

    void CloseUp(float from, float to, float duration)
    {
        var cam = _thirdPersonCamera;
        if (cam == null) return;
        if (duration <= 0f) { cam.distance = _baseDistance - CloseUpDistance * to; return; }
        Oska.Tween(_closeUpKey).FromTo(from, to, duration, OskaEase.InOut3)
            .OnUpdate(t => { if (this) cam.distance = _baseDistance - CloseUpDistance * t; });
    }

    /// <summary>Moves to zoom level 0 (the designer distance) or 1 (3 units closer). With a duration only
    /// those two levels are animated; any other level with a duration does nothing.</summary>
    public void UpdateZoomLevel(int zoomLevel, float duration)
    {
        var cam = _thirdPersonCamera;
        if (cam == null) return;
        if (duration <= 0f)
        {
            _baseDistance = _originalDistance - ZoomLevelStep * zoomLevel;
            cam.distance = _baseDistance;
            return;
        }
        float from, to;
        if (zoomLevel == 1) (from, to) = (0f, 1f);
        else if (zoomLevel == 0) (from, to) = (1f, 0f);
        else return;
        Oska.Tween(_zoomLevelKey).FromTo(from, to, duration, OskaEase.InOut3).OnUpdate(t =>
        {
            if (!this) return;
            _baseDistance = _originalDistance - ZoomLevelStep * t;
            cam.distance = _baseDistance;
        });
    }

    public void LookEventPos(Vector3 pos) => _thirdPersonCamera?.LookOther(pos);
    public void StopLookEventPos() => _thirdPersonCamera?.StopLookOther();
    public void FollowAtOnce() => _thirdPersonCamera?.FollowAtOnce();

    public void SetAngleAtOnce(float polar, float azimuth)
    {
        if (_thirdPersonCamera == null) return;
        _thirdPersonCamera.polarAngle = polar;
        _thirdPersonCamera.azimuthAngle = azimuth;
    }

    /// <summary>A scripted turn the short way round; a second call while one runs is dropped.</summary>
    public void SetAngle(float polar, float azimuth, float duration)
    {
        var cam = _thirdPersonCamera;
        if (cam == null || _isAngleUpdating) return;
        _isAngleUpdating = true;
        float startPolar = cam.polarAngle, startAzimuth = cam.azimuthAngle;
        if (MathF.Abs(azimuth - startAzimuth) > 180f) azimuth += startAzimuth < azimuth ? -360f : 360f;
        if (duration <= 0f)
        {
            SetAngleAtOnce(polar, azimuth);
            _isAngleUpdating = false;
            return;
        }
        Oska.Tween(_angleKey).FromTo(0f, 1f, duration, OskaEase.InOut3)
            .OnUpdate(t =>
            {
                if (!this) return;
                cam.polarAngle = startPolar + (polar - startPolar) * t;
                cam.azimuthAngle = startAzimuth + (azimuth - startAzimuth) * t;
            })
            .OnComplete(_ => _isAngleUpdating = false);
    }

    public void StartRecordFingerMoveAcc() => fingerMoveAcc = 0f;

    protected override void Update()
    {
        if (!Resolve() || !_isMovable) return;
        Vector2 move;
        var stick = Game.input != null ? Game.input.cameraMoveInput : Vector2.Zero;
        if (stick.Length() > 0f)
        {
            move = stick * 0.33f * (Oska.hasGlobalContext ? Oska.dt : Time.deltaTime);
        }
        else
        {
            var pointer = virtualPad != null ? virtualPad.rightPointer : null;
            if (pointer == null || !pointer.isPressed)
            {
                _isMoving = false;
                return;
            }
            if (!_isMoving)
            {
                _isMoving = true;
                _lastPointerPos = pointer.originPos;
            }
            move = pointer.currentPos - _lastPointerPos;
            _lastPointerPos = pointer.currentPos;
        }
        if (reverseHorizontal) move.X = -move.X;
        if (reverseVertical) move.Y = -move.Y;
        _thirdPersonCamera!.MoveAngle(sensitivity * move.X * 24f, sensitivity * move.Y * 12f);
        fingerMoveAcc += move.Length();
    }
}
