using System.Numerics;
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>The character the user walks. Stick input (touch pad, gamepad or keys) becomes a velocity on
/// the rigid body relative to the camera; the body turns toward the move direction; the animator gets
/// the locomotion parameters. Also the jump-pad jump, the scripted climb, the neck look-at and the stop,
/// warp, turn and event-walk operations of the field states and event commands.</summary>
public sealed class PlayerControl : Behaviour
{
    /// <summary>Walker id of the player's footsteps.</summary>
    public const int PlayerWalkerId = 1;
    /// <summary>Physics layer of the walking characters (player and follower) in their templates: the
    /// follow camera's wall check leaves it out, or the camera would pull in onto the player's back.</summary>
    public const int CharacterLayer = GameLayers.Character;

    const float TurnDegreesPerSecond = 500f;
    const float ProbeRadius = 0.3f;
    const float ProbeLength = 0.6f;
    const int s_wallProbeMask = GameLayers.WallProbeMask;
    const int s_slopeProbeMask = GameLayers.SlopeProbeMask;

    /// <summary>Camera whose orientation defines "forward" for the stick (set by the scene kit).</summary>
    public Camera? mainCamera;
    /// <summary>Touch pad; may be absent.</summary>
    public OskaVirtualPad? virtualPad;
    /// <summary>Ground speed at full stick is moveSpeed × 0.02 units per second (times the speed scale).</summary>
    public float moveSpeed = 400f;
    public float minVelocityY = -4.5f;
    /// <summary>Highest vertical velocity the walk code keeps outside the first part of a jump.</summary>
    public float maxVelocityY = 2.5f;
    /// <summary>Origin of the forward probes (slope, push, wall).</summary>
    public Transform? rayPoint;
    /// <summary>Bone turned by the look-at.</summary>
    public Transform? neckBone;

    /// <summary>Accumulated stick travel, read by the tutorial command that waits for the user to move.</summary>
    public float fingerMoveAcc { get; set; }

    Rigidbody? _rb;
    Animator? _animator;
    Quaternion _targetRotation = Quaternion.Identity;
    float _jumpTime;
    float _jumpPowerScale;
    bool _isMovable = true;
    bool _isFalling;
    float _neckAngleH, _neckAngleV;
    bool _isLooking;
    Vector3 _lookPos;
    bool _isClimbing;
    float _climbTime;
    float _climbJumpPower;
    Vector3 _climbForward;
    bool _autoWalk;
    float _autoWalkVx, _autoWalkVz;

    // The neck pose of the last frame before and after our offset: a bone the current clip does not
    // animate keeps our last write, which must not be added to again.
    Quaternion _neckBase, _neckWritten;
    bool _neckTouched;

    public Rigidbody? rigidBody => _rb;
    public bool isMovable => _isMovable;
    public bool isFalling => _isFalling;
    public bool isAutoWalking => _autoWalk;
    public Quaternion targetRotation => _targetRotation;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _animator = GetComponent<Animator>();
        _targetRotation = transform.rotation;
        Oska.Signal<FieldSignal.StartClimb>().Connect(OnStartClimbSignal);
        Oska.Signal<FieldSignal.PlayerMotionRequest>().Connect(OnPlayerMotionRequest);
    }

    // A player replaced within its scene stops listening (the scene's signals outlive it).
    protected override void OnDestroy()
    {
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.StartClimb>().Disconnect(OnStartClimbSignal);
        Oska.Signal<FieldSignal.PlayerMotionRequest>().Disconnect(OnPlayerMotionRequest);
    }

    // ------------------------------------------------------------------ operations

    public void EnableMove() => _isMovable = true;

    /// <summary>Stops stick input; the horizontal velocity goes to 0 at once (the vertical is kept).</summary>
    public void DisableMove()
    {
        _isMovable = false;
        if (_rb != null)
        {
            var v = _rb.velocity;
            _rb.velocity = new Vector3(0, v.Y, 0);
        }
        _animator?.SetFloat(AnimationKey.Speed, 0f);
    }

    public void StartLook(Vector3 lookPos, bool ignoreY)
    {
        _isLooking = true;
        _lookPos = ignoreY && neckBone != null ? new Vector3(lookPos.X, neckBone.position.Y, lookPos.Z) : lookPos;
    }

    /// <summary>The neck eases back to rest.</summary>
    public void StopLook() => _isLooking = false;

    public void SetRotation(Quaternion rotation)
    {
        transform.rotation = rotation;
        _targetRotation = rotation;
    }

    /// <summary>Moves the body to <paramref name="pos"/> and turns it, level, toward <paramref name="lookAt"/>.</summary>
    public void Warp(Vector3 pos, Vector3 lookAt)
    {
        if (_rb != null) _rb.position = pos;
        else transform.position = pos;
        LookAt(new Vector3(lookAt.X, pos.Y, lookAt.Z));
    }

    /// <summary>Faces the point, keeping only the yaw.</summary>
    public void LookAt(Vector3 lookAt)
    {
        transform.LookAt(lookAt);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(0, e.Y, 0);
        _targetRotation = transform.rotation;
    }

    public void StartRecordFingerMoveAcc() => fingerMoveAcc = 0f;

    /// <summary>A jump-pad jump: an impulse of 30 × scale, then about half a second of fading lift.</summary>
    public void StartJump(float jumpPowerScale)
    {
        _jumpPowerScale = jumpPowerScale;
        _jumpTime = 1.0f;
        _animator?.SetBool(AnimationKey.IsJumping, true);
        _rb?.AddForce(Vector3.UnitY * 30f * jumpPowerScale, ForceMode.Impulse);
    }

    public bool IsJumping() => _jumpTime >= 0.01f;

    public bool IsClimbing() => _isClimbing;

    /// <summary>The throw gesture, only when (nearly) standing still.</summary>
    public void ThrowAnimation()
    {
        if (_rb == null || _rb.velocity.Length() >= 0.2f) return;
        _animator?.CrossFadeInFixedTime(AnimationKey.Throw, 0.02f, 0);
    }

    /// <summary>Something other than layers 2 and 10 within 0.6 units straight ahead.</summary>
    public bool IsFacedWithWall()
    {
        var origin = rayPoint != null ? rayPoint.position : transform.position;
        return Physics.SphereCast(origin, ProbeRadius, transform.forward, out _, ProbeLength, s_wallProbeMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Walks straight ahead at <paramref name="speed"/> (the forward of this moment) until stopped.</summary>
    public void StartEventWalk(float speed)
    {
        _autoWalk = true;
        var f = transform.forward;
        _autoWalkVx = f.X * speed;
        _autoWalkVz = f.Z * speed;
    }

    public void StopEventWalk()
    {
        _autoWalk = false;
        _animator?.SetFloat(AnimationKey.Speed, 0f);
    }

    // ------------------------------------------------------------------ signals

    void OnStartClimbSignal(ClimbPoint point) => _ = OnStartClimb(point);

    /// <summary>Starts the climb of <paramref name="point"/>; completes when the point is re-armed (2.1 s).</summary>
    public async Task OnStartClimb(ClimbPoint point)
    {
        DisableMove();
        _isClimbing = true;
        _climbTime = 0f;
        _climbJumpPower = point.jumpPower;
        _climbForward = point.transform.forward;
        _targetRotation = MathX.LookRotation(_climbForward);
        if (_rb != null) _rb.velocity = Vector3.Zero;
        _animator?.SetTrigger(AnimationKey.Climb);
        await Oska.Wait(2.1f);
        if (point) point.Activate();
    }

    /// <summary>Cross-fades to the state unless it is already the current one.</summary>
    public void OnPlayerMotionRequest(string animationName, float duration)
    {
        if (_animator == null || _animator.GetCurrentAnimatorStateInfo(0).IsName(animationName)) return;
        _animator.CrossFadeInFixedTime(animationName, duration, 0);
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update() => Turn();

    protected override void FixedUpdate()
    {
        Jump();
        Climb();
        Move();
        FallAnimation();
    }

    protected override void LateUpdate() => TurnNeck();

    /// <summary>The stronger of the game input and the touch pad, per axis (a tie keeps the game input).</summary>
    public Vector2 GetPlayerMoveInput()
    {
        var input = Game.input != null ? Game.input.playerMoveInput : Vector2.Zero;
        float h = input.X, v = input.Y;
        if (virtualPad != null)
        {
            float ph = virtualPad.leftPointer.GetHorizontalInput();
            float pv = virtualPad.leftPointer.GetVerticalInput();
            if (MathF.Abs(ph) > MathF.Abs(h)) h = ph;
            if (MathF.Abs(pv) > MathF.Abs(v)) v = pv;
        }
        return new Vector2(h, v);
    }

    Vector3 CameraForward()
    {
        var f = mainCamera!.transform.forward;
        return MathX.NormalizeSafe(new Vector3(f.X, 0, f.Z));
    }

    void Turn()
    {
        if (mainCamera == null || !_isMovable) return;
        var input = GetPlayerMoveInput();
        if (input.X != 0 || input.Y != 0)
        {
            var dir = input.Y * CameraForward() + input.X * mainCamera.transform.right;
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (flat.LengthSquared() > 1e-12f) _targetRotation = MathX.LookRotation(flat);
        }
        transform.rotation = MathX.RotateTowards(transform.rotation, _targetRotation, TurnDegreesPerSecond * Time.deltaTime);
    }

    void Jump()
    {
        if (_jumpTime > 0)
        {
            _jumpTime -= Time.fixedDeltaTime;
            if (_jumpTime < 0.3f) _animator?.SetBool(AnimationKey.IsJumping, false);
        }
        if (_jumpTime > 0.5f)
            _rb?.AddForce(Vector3.UnitY * (((_jumpTime - 0.5f) * 8f + 28f) * _jumpPowerScale), ForceMode.Acceleration);
    }

    void Climb()
    {
        if (!_isClimbing) return;
        _climbTime += Time.fixedDeltaTime;
        if (_rb != null)
        {
            if (_climbTime < 0.53f) _rb.AddForce(Vector3.UnitY * _climbJumpPower, ForceMode.Acceleration);
            if (_climbTime < 0.64f) _rb.AddForce(_climbForward * 6.5f, ForceMode.Acceleration);
            else if (_climbTime < 0.73f) _rb.AddForce(_climbForward * 3.0f, ForceMode.Acceleration);
        }
        transform.rotation = MathX.RotateTowards(transform.rotation, _targetRotation, TurnDegreesPerSecond * Time.fixedDeltaTime);
        if (_climbTime >= 1.1f)
        {
            _isClimbing = false;
            _isMovable = true;
            Oska.Signal<FieldSignal.EndClimb>().Emit();
        }
    }

    void Move()
    {
        if (_rb == null) return;
        if (_autoWalk)
        {
            _rb.velocity = new Vector3(_autoWalkVx, 0, _autoWalkVz);
            _animator?.SetFloat(AnimationKey.Speed, 0.2f);
            return;
        }
        var current = _rb.velocity;
        if (mainCamera == null || !_isMovable)
        {
            if (!_isClimbing) _rb.velocity = new Vector3(0, current.Y, 0);
            return;
        }

        var input = GetPlayerMoveInput();
        // Not normalised: both axes at full give a length near 1.41, as on the touch pad.
        var dir = input.Y * CameraForward() + input.X * mainCamera.transform.right;
        float dirLength = dir.Length();
        fingerMoveAcc += dirLength;

        float vy = MathF.Max(current.Y, minVelocityY);
        // No upward cap during the first part of a jump.
        if (_jumpTime < 0.02f) vy = Math.Clamp(current.Y, minVelocityY, maxVelocityY);

        float scale = vy < -4f || _jumpTime > 0.5f ? 1.5f : 1.0f;
        if (scale < 1.01f)
        {
            int booster = Game.store?.gameSettingsData.speedBooster ?? 0;
            if (booster >= 1) scale = 1f + 0.1f * booster;
        }

        bool pushing = false;
        if (dirLength > 1e-6f)
        {
            var origin = rayPoint != null ? rayPoint.position : transform.position;
            var probeDir = dir / dirLength;
            if (!_isClimbing && IsOnSteepSlope(origin, probeDir)) vy -= 0.8f;
            pushing = IsPushing(origin, probeDir);
        }
        _animator?.SetBool(AnimationKey.IsPushing, pushing);

        float speed = scale * moveSpeed * 0.02f;
        _rb.velocity = new Vector3(dir.X * speed, vy, dir.Z * speed);
        _animator?.SetFloat(AnimationKey.Speed, dirLength * 0.5f);
    }

    // Walking into anything steep presses the body down instead of letting it ride up.
    static bool IsOnSteepSlope(Vector3 origin, Vector3 dir) =>
        Physics.SphereCast(origin, ProbeRadius, dir, out _, ProbeLength, s_slopeProbeMask, QueryTriggerInteraction.Ignore);

    static bool IsPushing(Vector3 origin, Vector3 dir) =>
        Physics.Raycast(origin, dir, out var hit, ProbeLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
        && hit.collider.CompareTag("Movable");

    void FallAnimation()
    {
        if (_rb == null) return;
        float vy = _rb.velocity.Y;
        bool falling = vy < -4f;
        var pos = _rb.position;
        if (Physics.Raycast(pos, -Vector3.UnitY, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && pos.Y - hit.point.Y > 1.6f && vy < -2f)
        {
            falling = true;
        }
        else if (vy >= -4f && _isFalling)
        {
            Oska.Signal<FieldSignal.PlayerRunStep>().Emit(PlayerWalkerId);
            falling = false;
        }
        _isFalling = falling;
        _animator?.SetBool(AnimationKey.IsFalling, falling);
    }

    void TurnNeck()
    {
        if (neckBone == null) return;
        float targetH = 0f, targetV = 0f;
        if (_isLooking)
        {
            var d = _lookPos - transform.position;
            var forward = transform.forward;
            float angle = MathX.Angle(forward, d);
            float sign = Vector3.Cross(forward, d).Y < 0 ? -1f : 1f;
            targetH = Math.Clamp(sign * angle, -50f, 50f);
            targetV = Math.Clamp((_lookPos.Y - neckBone.position.Y) * -30f, -30f, 30f);
        }
        float dt = Time.deltaTime;
        _neckAngleH += (targetH - _neckAngleH) * 3f * dt;
        _neckAngleV += (targetV - _neckAngleV) * 3f * dt;

        if (_neckTouched && neckBone.localRotation == _neckWritten) neckBone.localRotation = _neckBase;
        _neckBase = neckBone.localRotation;
        if (MathF.Abs(_neckAngleH) < 1e-4f && MathF.Abs(_neckAngleV) < 1e-4f) { _neckTouched = false; return; }
        neckBone.eulerAngles = neckBone.eulerAngles + new Vector3(_neckAngleV, _neckAngleH, 0);
        _neckWritten = neckBone.localRotation;
        _neckTouched = true;
    }
}
