/*
 * Runs a spring board from locked to usable and animates it. Awake restores the active state from
 * the saved gimmick flag, and a player's contact then offers either the activate or the use event,
 * depending on that state. Activate records the flag, swaps the two nodes and grows the board back
 * to the scale Awake remembered, which UseEffect also wobbles around. As the event is picked only
 * on contact, BlinkCollider forces a new one.
 */
using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A spring board: once active, standing on it offers a jump. Switched on with diamonds; a pad
/// that needs none starts active.</summary>
public sealed class JumpPad : FieldGimmickBase
{
    /// <summary>
    /// Replaces the board's local scale outright; it is not multiplied with the authored one.
    /// </summary>
    public static readonly Vector3 InactiveScale = new(0.7f, 0.5f, 0.7f);
    public const float UseEffectTime = 0.9f, ActivateTime = 0.5f;

    public int sceneId;
    public int gimmickId;
    public GameObject? activeNode, inactiveNode;
    public float jumpPowerScale = 1.0f;
    /// <summary>The springy part that wobbles on a jump.</summary>
    public GameObject? jumpArea;
    public Transform? lookPoint;

    [NonSerialized] BoxCollider? _collider;
    [NonSerialized] FieldEvent _activateEvent = null!;
    [NonSerialized] FieldEvent _useEvent = null!;
    [NonSerialized] Vector3 _jumpAreaOriginalScale = Vector3.One;
    [NonSerialized] bool _isActive;

    public bool isActive => _isActive;
    public FieldEvent useEvent => _useEvent;

    protected override void Awake()
    {
        base.Awake();
        _collider = GetComponent<BoxCollider>();
        _activateEvent = new FieldEvent { eventType = FieldEventType.ActivateJumpPad, jumpPad = this };
        _useEvent = new FieldEvent { eventType = FieldEventType.UseJumpPad, jumpPad = this };
        // Must be read before the inactive scale is written below, or Activate would grow the
        // board only to its shrunken size.
        if (jumpArea != null) _jumpAreaOriginalScale = jumpArea.transform.localScale;
        if (!Game.isReady) return;
        _isActive = requiredGem <= 0 || flags.IsGimmickFlagOn(sceneId, gimmickId);
        activeNode?.SetActive(_isActive);
        inactiveNode?.SetActive(!_isActive);
        if (!_isActive && jumpArea != null) jumpArea.transform.localScale = InactiveScale;
    }

    public override GemKind gemKind => GemKind.Diamond;

    public override bool CanActivate() => !_isActive && HoldsEnoughGems();

    protected override void OnTriggerEnter(Collider other) => ShowCommand(other, _isActive ? _useEvent : _activateEvent);

    protected override void OnTriggerExit(Collider other) => HideCommand(other);

    public void Activate()
    {
        Oska.Signal<FieldSignal.ActivateJumpPad>().Emit(this);
        flags.SetGimmickFlag(sceneId, gimmickId);
        _isActive = true;
        activeNode?.SetActive(true);
        inactiveNode?.SetActive(false);
        if (jumpArea == null) return;
        var from = jumpArea.transform.localScale;
        var to = _jumpAreaOriginalScale;
        Oska.Tween(this).FromTo(0f, 1f, ActivateTime, OskaEase.InOut3)
            .OnUpdate(t => { if (jumpArea) jumpArea.transform.localScale = Vector3.Lerp(from, to, t); });
    }

    /// <summary>The wobble and short stretch of the board as the player takes off.</summary>
    public void UseEffect()
    {
        GameAudio.PlaySe_JumpPad();
        if (jumpArea == null) return;
        var o = _jumpAreaOriginalScale;
        // t runs down from 1 to 0, so the wobble dies out and the board ends at its original
        // scale. At t = 1, k is about 1.18 and the stretch adds 20 × 0.4² = 3.2 to the height;
        // from t = 0.6 down only the wobble is left.
        Oska.Tween(this).FromTo(1f, 0f, UseEffectTime).OnUpdate(t =>
        {
            if (!jumpArea) return;
            float k = 1f + 0.2f * t * MathF.Sin(20f * t);
            float stretch = MathF.Max(t - 0.6f, 0f);
            jumpArea.transform.localScale = new Vector3(o.X * k, o.Y * k + 20f * stretch * stretch, o.Z * k);
        });
    }

    /// <summary>Gives a player standing on the pad a fresh contact (and with it the jump command).</summary>
    public async Task BlinkCollider()
    {
        if (_collider == null) return;
        _collider.enabled = false;
        await Oska.time.WaitFrame(1);
        // The pad may have been destroyed during the wait, so the collider is tested again.
        if (_collider) _collider.enabled = true;
    }
}
