/*
 * Steers a companion along a queue of player positions recorded each time the player has moved
 * more than 0.6 units. Update records and trims the queue, turns the body and frees it when it is
 * held; FixedUpdate takes the next point and sets the rigidbody's velocity; LateUpdate bends the
 * neck over the animated pose. They share _targetPos, the queue and _moveSpeedFactor, whose 0.3
 * mark separates walking from standing for both the neck and the stuck test. A warp empties the
 * queue.
 */
using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The companion who walks behind the player: she follows the trail the player leaves, faster the
/// further behind she is, slides through what she cannot get round, is put back behind the player when
/// she falls too far behind, copies the player's jumps and looks at the player while she stands.</summary>
public sealed class PlayerFollowControl : Behaviour
{
    /// <summary>Trail length at which the follower is put behind the player.</summary>
    public const int PosHistorySize = 16;
    const float TrailStep = 0.6f;
    const float WarpDistance = 15f;
    const float TurnDegreesPerSecond = 500f;

    /// <summary>The player's position holder (set by the scene kit).</summary>
    public Transform? targetPlayer;
    public float moveSpeed = 400f;
    public float minVelocityY = -4.5f;
    public float maxVelocityY = 2.5f;
    /// <summary>Bone turned toward the player.</summary>
    public Transform? neckBone;
    /// <summary>The player (set by the scene kit).</summary>
    public PlayerControl? targetPlayerControl;

    Rigidbody? _rb;
    Animator? _animator;
    Quaternion _targetRotation = Quaternion.Identity;
    Vector3 _targetPos;
    Vector3 _prevTargetPos;
    Vector3 _moveForward;
    float _moveSpeedFactor;
    float _neckAngle;
    // One spare slot: a point is appended after the catch-up check, so the queue never grows past 17.
    readonly Queue<Vector3> _playerPosHistory = new(PosHistorySize + 1);
    /// <summary>
    /// Anchor for the stuck test. It moves on only in a frame that is neither stuck nor sliding, so
    /// small steps add up until they pass 0.1.
    /// </summary>
    Vector3 _prevSelfPos;
    Vector3 _stackTargetPos;
    float _stackTime;
    bool _fixStackMode;
    bool _initialised;

    /// <summary>
    /// The neck pose before and after the last write. A match with _neckWritten shows that no clip
    /// replaced it; without going back to _neckBase the offset would pile up frame after frame.
    /// </summary>
    Quaternion _neckBase, _neckWritten;
    bool _neckTouched;

    public int trailCount => _playerPosHistory.Count;
    public float moveSpeedFactor => _moveSpeedFactor;
    public bool isFixingStack => _fixStackMode;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _animator = GetComponent<Animator>();
        _targetRotation = transform.rotation;
        Oska.Signal<FieldSignal.PlayerWarped>().Connect(WarpToPlayerBack);
    }

    protected override void OnDestroy()
    {
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.PlayerWarped>().Disconnect(WarpToPlayerBack);
    }

    protected override void Start() => InitPos();

    void InitPos()
    {
        _initialised = true;
        _targetPos = Position;
        _prevSelfPos = _targetPos;
        if (targetPlayer == null) return;
        _prevTargetPos = targetPlayer.position;
        _playerPosHistory.Enqueue(_prevTargetPos);
    }

    Vector3 Position
    {
        get => _rb != null ? _rb.position : transform.position;
        set
        {
            if (_rb != null) _rb.position = value;
            transform.position = value;
        }
    }

    // ------------------------------------------------------------------ operations

    public void SetRotation(Quaternion rotation)
    {
        transform.rotation = rotation;
        // Without this, Update would turn her back toward the old goal.
        _targetRotation = rotation;
    }

    /// <summary>Places the follower and forgets the trail.</summary>
    public void Warp(Vector3 pos)
    {
        Position = pos;
        // With the goal at her own feet and no trail, Move slows her to a stand until a fourth
        // point is queued.
        _targetPos = pos;
        _prevSelfPos = pos;
        _fixStackMode = false;
        _playerPosHistory.Clear();
    }

    /// <summary>Faces the point, keeping only the yaw.</summary>
    public void LookAt(Vector3 lookAt)
    {
        transform.LookAt(lookAt);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(0, e.Y, 0);
        _targetRotation = transform.rotation;
    }

    /// <summary>One unit behind the player, facing where the player faces.</summary>
    public void WarpToPlayerBack()
    {
        if (targetPlayer == null) return;
        var forward = targetPlayer.forward;
        Warp(targetPlayer.position - forward);
        _prevTargetPos = targetPlayer.position;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() > 1e-8f) SetRotation(MathX.LookRotation(flat));
        if (_rb != null) _rb.velocity = Vector3.Zero;
        _moveForward = Vector3.Zero;
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        if (targetPlayer == null) return;
        if (!_initialised) InitPos();
        UpdateTargetPos();
        ShortCutTargetPos();
        transform.rotation = MathX.RotateTowards(transform.rotation, _targetRotation, TurnDegreesPerSecond * Time.deltaTime);
        FixCollisionStack();
    }

    void UpdateTargetPos()
    {
        var p = targetPlayer!.position;
        if (Vector3.Distance(p, _prevTargetPos) <= TrailStep) return;
        _prevTargetPos = p;
        // The warp has to come before the new point is added, because it clears the queue: at 16
        // points, over 9 units of walking, the trail is dropped and the new point starts the next
        // one.
        if (_playerPosHistory.Count >= PosHistorySize) WarpToPlayerBack();
        _playerPosHistory.Enqueue(p);
    }

    void ShortCutTargetPos()
    {
        // Cuts corners when the player is near: with 9 points queued and the player 2 units away,
        // the 5 oldest go and she heads for the oldest of the 4 left.
        if (Vector3.Distance(Position, targetPlayer!.position) >= 2.8f || _playerPosHistory.Count < 4) return;
        while (_playerPosHistory.Count > 4) _playerPosHistory.Dequeue();
        _targetPos = _playerPosHistory.Peek();
    }

    void FixCollisionStack()
    {
        var pos = Position;
        if (_fixStackMode && (Vector3.Distance(pos, _stackTargetPos) < 0.5f || Vector3.Distance(pos, _targetPos) < 0.7f))
            _fixStackMode = false;
        // Standing does not count as stuck, since ReduceSpeed keeps the factor at 0.3 or below.
        bool stuck = Vector3.Distance(pos, _prevSelfPos) < 0.1f && _moveSpeedFactor > 0.3f;
        if (!stuck && !_fixStackMode)
        {
            _prevSelfPos = pos;
            _stackTime = 0f;
            return;
        }
        if (stuck)
        {
            _stackTime += Time.deltaTime;
            if (_stackTime > 0.5f && !_fixStackMode)
            {
                _fixStackMode = true;
                _stackTargetPos = _targetPos;
            }
        }
        // Slides through whatever holds her, toward the trail point.
        if (_fixStackMode) Position = Vector3.Lerp(pos, _targetPos, 0.08f);
    }

    protected override void FixedUpdate()
    {
        if (targetPlayer == null || _rb == null) return;
        if (!_initialised) InitPos();
        // The order counts: Move keeps the vertical speed it reads, MoveY then limits or replaces
        // it, and FallAnimation judges the result.
        Move();
        MoveY();
        FallAnimation();
    }

    void Move()
    {
        _animator?.SetFloat(AnimationKey.Speed, _moveSpeedFactor > 0.01f ? _moveSpeedFactor * 0.5f : _moveSpeedFactor);
        var pos = _rb!.position;
        var player = targetPlayer!.position;
        if (Vector3.Distance(pos, player) > WarpDistance)
        {
            WarpToPlayerBack();
            return;
        }
        if (HorizontalDistance(pos, player) < 1.3f)
        {
            ReduceSpeed();
            return;
        }
        if (HorizontalDistance(pos, _targetPos) < 0.5f)
        {
            // Leaves the last three points unwalked, so she stops short of the player's newest
            // step.
            if (_playerPosHistory.Count <= 3)
            {
                ReduceSpeed();
                return;
            }
            _targetPos = _playerPosHistory.Dequeue();
        }

        int count = _playerPosHistory.Count;
        // The pace follows the points left: 6 give 1.6, 3 give 1.0, 2 give 0.5. The factor changes
        // by 0.02 a step, so going from 0 to 1.0 takes 50 steps.
        float target = count > 4 ? 1.6f : count > 2 ? 1.0f : 0.5f;
        _moveSpeedFactor = Math.Clamp(MathX.MoveTowards(_moveSpeedFactor, target, 0.02f), 0f, 2f);

        var dir = MathX.NormalizeSafe(_targetPos - pos);
        // Closes 15% of the gap each step: from rest the heading's length goes 0.15, 0.28, 0.39,
        // so it eases starts as well as turns.
        _moveForward += (dir - _moveForward) * 0.15f;

        var v = _rb.velocity;
        float scale = v.Y < -4f ? 1.5f : 1.0f;
        if (scale < 1.01f)
        {
            // Left out while the fall scale of 1.5 applies. A booster of 2 gives a scale of 1.2;
            // no store counts as 0.
            int booster = Game.store?.gameSettingsData.speedBooster ?? 0;
            if (booster >= 1) scale = 1f + 0.1f * booster;
        }
        // With the default moveSpeed, scale 1 and factor 1.0 this is 400 * 0.02 = 8 units per
        // second.
        float speed = scale * moveSpeed * _moveSpeedFactor * 0.02f;
        _rb.velocity = new Vector3(_moveForward.X * speed, v.Y, _moveForward.Z * speed);
        var flat = new Vector3(_moveForward.X, 0, _moveForward.Z);
        if (flat.LengthSquared() > 1e-8f) _targetRotation = MathX.LookRotation(flat);
    }

    void ReduceSpeed()
    {
        var v = _rb!.velocity;
        _rb.velocity = new Vector3(v.X * 0.85f, v.Y, v.Z * 0.85f);
        // Drops straight to 0.3 so the neck and the stuck test treat her as standing at once, then
        // fades to 0 in 15 steps.
        if (_moveSpeedFactor > 0.3f) _moveSpeedFactor = 0.3f;
        _moveSpeedFactor = MathX.MoveTowards(_moveSpeedFactor, 0f, 0.02f);
    }

    void MoveY()
    {
        var v = _rb!.velocity;
        var player = targetPlayerControl;
        if (player == null || !player.IsJumping() || player.rigidBody == null)
        {
            // The default floor of -4.5 lies below the -4 that FallAnimation tests; a floor of -4
            // or higher would leave that test unmet outside a shared jump.
            _rb.velocity = new Vector3(v.X, Math.Clamp(v.Y, minVelocityY, maxVelocityY), v.Z);
            _animator?.SetBool(AnimationKey.IsJumping, false);
            return;
        }
        // She jumps with the player: the same lift at the same moment.
        float vy = player.rigidBody.velocity.Y;
        _rb.velocity = new Vector3(v.X, vy, v.Z);
        // Stays set on the way down, as only the branch above clears it.
        if (vy > 1.0f) _animator?.SetBool(AnimationKey.IsJumping, true);
    }

    void FallAnimation()
    {
        float vy = _rb!.velocity.Y;
        var pos = _rb.position;
        // A slower fall counts only with the ground more than 1.3 below: at -3, a drop of 2 is a
        // fall and a step of 1 is not. A ray that hits nothing gives false.
        bool falling = vy < -4f
            || (vy < -2f && Physics.Raycast(pos, -Vector3.UnitY, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                && pos.Y - hit.point.Y > 1.3f);
        _animator?.SetBool(AnimationKey.IsFalling, falling);
    }

    static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    protected override void LateUpdate()
    {
        if (neckBone == null || targetPlayer == null) return;
        float target = 0f;
        if (_moveSpeedFactor <= 0.3f)
        {
            var forward = transform.forward;
            var d = targetPlayer.position - transform.position;
            // The sign of the cross product's Y gives the side: facing +Z with the player toward
            // +X it is positive, so the angle is +90 and is cut to 50.
            float sign = Vector3.Cross(forward, d).Y < 0 ? -1f : 1f;
            target = Math.Clamp(sign * MathX.Angle(forward, d), -50f, 50f);
        }
        _neckAngle += (target - _neckAngle) * 3f * Time.deltaTime;

        // A bone the current clip does not animate keeps our last write; start from the pose under it.
        if (_neckTouched && neckBone.localRotation == _neckWritten) neckBone.localRotation = _neckBase;
        _neckBase = neckBone.localRotation;
        neckBone.eulerAngles = neckBone.eulerAngles + new Vector3(-3f, _neckAngle, 0);
        _neckWritten = neckBone.localRotation;
        _neckTouched = true;
    }
}
