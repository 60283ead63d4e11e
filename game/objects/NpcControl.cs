using System.Numerics;
using Engine;

namespace Mirelo;

/// <summary>A non-player character: steps through its talk and tweet keys, wears a balloon while it has
/// something to say, plays the talk player's motions (unless it holds a fixed pose) and turns its head
/// toward the player after the animation has posed it.</summary>
public class NpcControl : Behaviour
{
    public enum NeckType { Type1 = 0, Type2 = 1, NoLook = 2 }

    /// <summary>How near the player must be for the head to turn.</summary>
    public const float LookDistance = 3.2f;
    const float MaxYaw = 50f;
    const float MaxPitch = 30f;
    const float BalloonFollowSpeed = 1.5f;

    /// <summary>The neck bone, also the point the player looks at.</summary>
    public Transform? neckBone;
    public NeckType neckType = NeckType.Type1;
    public float neckLookDownScale = 1.0f;
    /// <summary>What the balloon icon follows.</summary>
    public Transform? iconNode;

    public FieldNpcData npcData = new();
    protected FieldIconTemplates? _iconTemplates;
    protected FieldBalloonIcon? _currentIcon;
    protected TalkMaster.IconType _currentIconType = TalkMaster.IconType.Unknown;
    protected Animator? _animator;
    protected string? _lastAnimationName;
    protected bool _isMotionFixed;
    protected bool _needToTurnNeck;
    protected float _neckAngleH, _neckAngleV;
    protected Vector3 _playerPos;
    protected int _tweetIndex, _talkIndex;

    Quaternion _neckBase, _neckWritten;
    bool _neckTouched;

    public float neckAngleH => _neckAngleH;
    public float neckAngleV => _neckAngleV;
    public TalkMaster.IconType currentIconType => _currentIconType;
    public bool isMotionFixed => _isMotionFixed;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        // The character templates are built without game components: bare ones find their bones by name.
        neckBone ??= BalloonAnchor.Find(transform, "Neck");
        // A figure that cannot turn its head (the signposts) has no animator.
        if (_animator == null && neckBone == null) neckType = NeckType.NoLook;
        iconNode ??= BalloonAnchor.Above(transform, neckBone);
        // People stay in sight behind pillars and eaves as the player does; a signpost need not.
        if (_animator != null && GetComponent<PartBatch>() is { } batch) batch.seeThrough = true;
    }

    public void Init(FieldNpcData data, FieldIconTemplates? iconTemplates)
    {
        npcData = data;
        _iconTemplates = iconTemplates;
        OnEnterNeutral();
        if (_animator != null && !string.IsNullOrEmpty(data.neutralMotion))
        {
            _animator.Play(data.neutralMotion, -1, 0f);
            _isMotionFixed = true;
        }
    }

    /// <summary>Back to rest after a talk: the neutral balloon, when the NPC has talks.</summary>
    public void OnEnterNeutral()
    {
        if (HasTalk()) ShowEmoteIcon(npcData.neutralIconType);
    }

    public bool HasTalk() => npcData.talkKeys.Count > 0;
    public bool HasTweet() => npcData.tweetKeys.Count > 0;
    public string GetTalkKey() => npcData.talkKeys[_talkIndex];
    public string GetTweetKey() => npcData.tweetKeys[_tweetIndex];
    public void OnFinishTalk() => _talkIndex = Next(_talkIndex, npcData.talkKeys.Count, npcData.talkType);
    public void OnFinishTweet() => _tweetIndex = Next(_tweetIndex, npcData.tweetKeys.Count, npcData.tweetType);
    public Transform? GetHeadTransform() => neckBone;

    static int Next(int index, int count, FieldNpcData.TalkType type)
    {
        index++;
        if (index < count) return index;
        return type == FieldNpcData.TalkType.RepeatLast ? Math.Max(count - 1, 0) : 0;
    }

    // ------------------------------------------------------------------ balloons

    public void ShowEmoteIcon(TalkMaster.IconType type)
    {
        if (type == _currentIconType) return;
        HideEmoteIcon();
        if (type == TalkMaster.IconType.Unknown) return;
        if (_iconTemplates == null) return;
        var icon = BalloonAnchor.Show(_iconTemplates, type, iconNode ?? transform, BalloonFollowSpeed);
        if (icon == null) return;
        _currentIcon = icon;
        _currentIconType = type;
    }

    public void HideEmoteIcon()
    {
        if (_currentIcon == null) return;
        BalloonAnchor.Hide(_currentIcon);
        _currentIcon = null;
        _currentIconType = TalkMaster.IconType.Unknown;
    }

    protected override void OnDestroy()
    {
        if (_currentIcon != null) Destroy(_currentIcon.gameObject);
    }

    // ------------------------------------------------------------------ motions

    /// <summary>Cross-fades to the state over <paramref name="duration"/> seconds, unless the pose is fixed
    /// or the state is the one asked for last.</summary>
    public void PlayMotion(string stateName, float duration)
    {
        if (_animator == null || _isMotionFixed || stateName == _lastAnimationName) return;
        _lastAnimationName = stateName;
        _animator.CrossFadeInFixedTime(stateName, duration, -1, 0f);
    }

    public void PlayMotionByTrigger(string trigger)
    {
        if (_animator == null || _isMotionFixed) return;
        _animator.SetTrigger(trigger);
    }

    // ------------------------------------------------------------------ head

    /// <summary>Asks the NPC to look at <paramref name="point"/> this frame.</summary>
    public void TurnNeck(Vector3 point)
    {
        _playerPos = point;
        _needToTurnNeck = true;
    }

    protected override void LateUpdate()
    {
        if (!_needToTurnNeck) return;
        _needToTurnNeck = false;
        if (neckType == NeckType.NoLook || neckBone == null) return;

        var n = transform.position;
        float targetH = 0f, targetV = 0f;
        if (Vector3.Distance(n, _playerPos) <= LookDistance)
        {
            var d = new Vector3(_playerPos.X - n.X, 0, _playerPos.Z - n.Z);
            var forward = transform.forward;
            float s = Vector3.Cross(forward, d).Y >= 0 ? 1f : -1f;
            targetH = Math.Clamp(s * MathX.Angle(forward, d), -MaxYaw, MaxYaw);
            targetV = Math.Clamp(neckLookDownScale * (_playerPos.Y - neckBone.position.Y) * -30f, -MaxPitch, MaxPitch);
        }
        float dt = Time.deltaTime;
        _neckAngleH += dt * (targetH - _neckAngleH) * 3f;
        _neckAngleV += dt * (targetV - _neckAngleV) * 3f;

        // A bone the current clip does not animate keeps our last write: start again from the pose under it.
        if (_neckTouched && neckBone.localRotation == _neckWritten) neckBone.localRotation = _neckBase;
        _neckBase = neckBone.localRotation;
        var add = neckType == NeckType.Type2 ? new Vector3(0, _neckAngleH, _neckAngleV) : new Vector3(_neckAngleV, _neckAngleH, 0);
        neckBone.eulerAngles = neckBone.eulerAngles + add;
        _neckWritten = neckBone.localRotation;
        _neckTouched = true;
    }
}
