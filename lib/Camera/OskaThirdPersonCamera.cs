using System.Numerics;
using Engine;

namespace OskaLib;

/// <summary>Follow camera for a character seen from behind and above: it sits on a sphere around a
/// smoothed look point (polar angle from the vertical, azimuth about it, distance), damps the angle and
/// zoom moves a controller feeds it, zooms in when looking from low down, steps in front of walls and
/// never sinks below <see cref="minCameraY"/>. Runs after all per-frame updates.</summary>
public class OskaThirdPersonCamera : Behaviour, IOskaThirdPersonCamera
{
    public Transform? target;
    public Vector3 lookPosOffset;
    public float distance = 7f;
    /// <summary>Degrees from straight above (0) toward the horizon (90).</summary>
    public float polarAngle = 60f;
    /// <summary>Degrees about the vertical axis, kept in [0, 360).</summary>
    public float azimuthAngle = 235f;
    public float minDistance = 2.5f;
    public float maxDistance = 100f;
    public float minPolarAngle = 5f;
    public float maxPolarAngle = 85f;
    public float minCameraY = -99f;
    public bool smoothFollow = true;
    public float followSpeed = 10f;
    /// <summary>Degrees per unit of damped angle move (x: azimuth, y: polar).</summary>
    public Vector2 angleMoveSensitivity = new(2f, 2f);
    public float angleMoveAttenuation = 4.8f;
    public float distanceMoveSensitivity = 0.1f;
    public float distanceMoveAttenuation = 4.8f;
    public bool detectWall = true;
    public int detectWallLayerMask = -1;
    public float detectWallRayLength = 3f;
    /// <summary>Rate at which the camera blends toward the wall position and back.</summary>
    public float detectWallCorrectSpeed = 3f;
    public float detectWallYOffset = 1.2f;
    public bool autoZoom = true;
    /// <summary>Polar range, in degrees below the horizon's 90, over which the auto zoom ramps in.</summary>
    public float autoZoomRange = 60f;
    public float autoZoomDistance = 5f;
    public Vector3 autoZoomLookPosOffset = new(0f, 2f, 0f);
    public float shakePower;
    /// <summary>Keeps the wall-check segments of the last frame in <see cref="wallCheckLines"/> for a debug view.</summary>
    public bool drawDebug = true;

    Vector3 _currentIdealPos;
    Vector3 _currentLookPos;
    Vector2 _currentAngleMove;
    float _currentDistanceMove;
    Vector3 _otherLookPos;
    bool _lookingOtherPos;
    Vector2 _inputAngleMove;
    float _inputDistanceMove;
    Vector3 _forcePos;
    bool _isPosForced;
    float _forcePosLerp;
    float _distanceOffset;
    Vector3 _autoZoomPosOffset;
    Vector3 _shakeOffset;
    readonly (Vector3 from, Vector3 to)[] _debugLines = new (Vector3, Vector3)[3];
    bool _hasDebugLines;

    public const float MinFrameTime = 1f / 60f;
    public const float MaxFrameTime = 1f / 15f;

    /// <summary>The smoothed point the camera turns around.</summary>
    public Vector3 currentLookPos => _currentLookPos;
    /// <summary>Camera position before the wall correction.</summary>
    public Vector3 currentIdealPos => _currentIdealPos;
    public bool isLookingOther => _lookingOtherPos;
    /// <summary>Whether the wall check hit this frame.</summary>
    public bool isPosForced => _isPosForced;
    /// <summary>How far (0..1) the camera has blended toward the wall position.</summary>
    public float forcePosLerp => _forcePosLerp;
    public Vector2 currentAngleMove => _currentAngleMove;
    /// <summary>The shake added to the camera position this frame (zero without shake).</summary>
    public Vector3 shakeOffset => _shakeOffset;
    public float currentDistanceMove => _currentDistanceMove;

    /// <summary>The three segments of the last wall check (look point to check start, the cast, check end
    /// to camera), or empty when <see cref="drawDebug"/> is off or the check did not run.</summary>
    public ReadOnlySpan<(Vector3 from, Vector3 to)> wallCheckLines => _hasDebugLines ? _debugLines : default;

    public void MoveAngle(float moveX, float moveY) => _inputAngleMove = new Vector2(moveX, moveY);

    public void MoveDistance(float moveZ) => _inputDistanceMove = moveZ;

    public void LookOther(Vector3 otherPos)
    {
        _otherLookPos = otherPos;
        _lookingOtherPos = true;
    }

    public void StopLookOther() => _lookingOtherPos = false;

    public void FollowAtOnce() => _currentLookPos = TargetLookPos();

    /// <summary>The frame time every rate of the camera uses: a stall never moves it by more than a
    /// 15-fps step, a very fast frame never by less than a 60-fps one.</summary>
    public static float ClampedDeltaTime(float frameTime) => Math.Clamp(frameTime, MinFrameTime, MaxFrameTime);

    /// <summary>Camera offset from the look point for the given angles (degrees) and distance.</summary>
    public static Vector3 SphericalOffset(float polarDegrees, float azimuthDegrees, float dist)
    {
        float p = polarDegrees * MathX.Deg2Rad, a = azimuthDegrees * MathX.Deg2Rad;
        return dist * new Vector3(MathF.Sin(p) * MathF.Cos(a), MathF.Cos(p), MathF.Sin(p) * MathF.Sin(a));
    }

    Vector3 TargetLookPos() => target ? target!.position + lookPosOffset : _currentLookPos;

    protected override void Start()
    {
        FollowAtOnce();
        // Seed the previous-frame ideal position so the first wall check has a direction to cast along.
        _currentIdealPos = _currentLookPos + SphericalOffset(polarAngle, azimuthAngle, Math.Clamp(distance, minDistance, maxDistance));
    }

    protected override void LateUpdate() => Step(ClampedDeltaTime(Time.deltaTime));

    void Step(float dt)
    {
        // Look point.
        var goal = _lookingOtherPos ? _otherLookPos : TargetLookPos();
        if (smoothFollow) _currentLookPos += (goal - _currentLookPos) * (followSpeed * dt);
        else _currentLookPos = goal;

        // Angle: the input is an impulse for this frame only.
        float k = angleMoveAttenuation * dt + 1f;
        _currentAngleMove = (_currentAngleMove + _inputAngleMove * (60f * dt)) / k;
        _inputAngleMove = Vector2.Zero;
        azimuthAngle = WrapAzimuth(azimuthAngle - _currentAngleMove.X * angleMoveSensitivity.X);
        polarAngle = Math.Clamp(polarAngle + _currentAngleMove.Y * angleMoveSensitivity.Y, minPolarAngle, maxPolarAngle);

        // Auto zoom: closer and a higher look point as the camera nears the horizon.
        if (autoZoom && autoZoomRange > 0f)
        {
            float c = Math.Clamp((polarAngle - (90f - autoZoomRange)) / autoZoomRange, 0f, 1f);
            _distanceOffset = -c * autoZoomDistance;
            _autoZoomPosOffset = c * autoZoomLookPosOffset;
        }
        else
        {
            _distanceOffset = 0f;
            _autoZoomPosOffset = Vector3.Zero;
        }

        // Distance.
        _currentDistanceMove = (_currentDistanceMove + _inputDistanceMove * 60f * dt) / (distanceMoveAttenuation * dt + 1f);
        _inputDistanceMove = 0f;
        distance = Math.Clamp(distance - _currentDistanceMove * distanceMoveSensitivity, minDistance, maxDistance);

        CheckWall();

        // Position and aim from the ideal spot, then slide toward the wall position without turning,
        // so the view keeps the unobstructed angle.
        float d = Math.Clamp(distance + _distanceOffset, minDistance, maxDistance);
        _currentIdealPos = _currentLookPos + SphericalOffset(polarAngle, azimuthAngle, d);
        var tr = transform;
        tr.position = _currentIdealPos;
        var aim = _currentLookPos + _autoZoomPosOffset;
        if (Vector3.DistanceSquared(aim, _currentIdealPos) > 1e-10f) tr.LookAt(aim);
        _forcePosLerp = Math.Clamp(_forcePosLerp + detectWallCorrectSpeed * ((_isPosForced ? 1f : 0f) - _forcePosLerp) * dt, 0f, 1f);
        var pos = Vector3.Lerp(_currentIdealPos, _forcePos, _forcePosLerp);
        if (pos.Y < minCameraY) pos.Y = minCameraY;

        _shakeOffset = shakePower > 0.00001f
            ? new Vector3(Rand.Range(-shakePower, shakePower), Rand.Range(-shakePower, shakePower), Rand.Range(-shakePower, shakePower))
            : Vector3.Zero;
        tr.position = pos + _shakeOffset;
    }

    void CheckWall()
    {
        _isPosForced = false;
        _hasDebugLines = false;
        if (!detectWall) return;
        var basePos = TargetLookPos() + _autoZoomPosOffset;
        var yOffset = new Vector3(0f, detectWallYOffset, 0f);
        var from = basePos - yOffset;
        var toIdeal = from - _currentIdealPos;
        float span = toIdeal.Length();
        if (span < 1e-6f) return;
        var dir = toIdeal / span;
        float len = MathF.Min(span, detectWallRayLength);
        var to = from - dir * len;
        if (Physics.Linecast(from, to, out var hit, detectWallLayerMask, QueryTriggerInteraction.Ignore))
        {
            _forcePos = hit.point + yOffset;
            _isPosForced = true;
        }
        if (drawDebug)
        {
            _debugLines[0] = (basePos, from);
            _debugLines[1] = (from, _isPosForced ? hit.point : to);
            _debugLines[2] = (to, _currentIdealPos);
            _hasDebugLines = true;
        }
    }

    static float WrapAzimuth(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // float rounding can turn a tiny negative into exactly 360
        return a >= 360f ? 0f : a;
    }
}
