using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Rings on the water round a character who wades: one at each of its steps (the same walker id
/// as its footsteps) and, while it stands in the water, one every <see cref="idleInterval"/> seconds, so
/// people standing in the shallows ripple too. The water is found as footsteps find it: a "Water" tag or
/// a "Water" surface under <see cref="rayPoint"/>.</summary>
public sealed class WaterRippleGenerator : Behaviour
{
    public const float RayLength = 2.0f;

    /// <summary>The walker id of the character's footsteps; 0 for a character without any (NPCs).</summary>
    public int walkerId = PlayerControl.PlayerWalkerId;
    /// <summary>The ripple template (it carries <see cref="WaterRipple"/>).</summary>
    public GameObject? rippleTemplate;
    /// <summary>Where the water is probed from (the character's root, half a unit up, when not set).</summary>
    public Transform? rayPoint;
    /// <summary>Seconds between the rings of a character standing in the water; 0: steps only.</summary>
    public float idleInterval = 1.4f;

    [NonSerialized] float _sinceRipple;
    [NonSerialized] Vector3 _lastPosition;
    // Rings come every step and live a second: a few copies (each with its private material) go round.
    [NonSerialized] OskaObjectPool<WaterRipple>? _pool;

    protected override void Awake()
    {
        Oska.Signal<FieldSignal.PlayerWalkStep>().Connect(OnWalkStep);
        Oska.Signal<FieldSignal.PlayerRunStep>().Connect(OnRunStep);
        _lastPosition = transform.position;
    }

    protected override void OnDestroy()
    {
        _pool?.Clear();
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.PlayerWalkStep>().Disconnect(OnWalkStep);
        Oska.Signal<FieldSignal.PlayerRunStep>().Disconnect(OnRunStep);
    }

    public void OnWalkStep(int id) { if (id == walkerId) Generate(); }
    public void OnRunStep(int id) { if (id == walkerId) Generate(); }

    protected override void Update()
    {
        if (idleInterval <= 0f) return;
        // Walkers ring at their steps; the idle ring is for standing (and for those who have no steps).
        var p = transform.position;
        float moved = Vector3.DistanceSquared(p, _lastPosition);
        _lastPosition = p;
        if (moved > 1e-6f && walkerId != 0) { _sinceRipple = 0f; return; }
        _sinceRipple += Oska.dt;
        if (_sinceRipple < idleInterval) return;
        _sinceRipple = 0f;
        Generate();
    }

    /// <summary>A ripple at the character's place on the water under it; null on dry ground.</summary>
    public WaterRipple? Generate()
    {
        if (rippleTemplate == null || WaterHeight() is not { } y) return null;
        var p = transform.position;
        _sinceRipple = 0f;
        if (_pool == null)
        {
            if (rippleTemplate.GetComponent<WaterRipple>() == null) return null;
            _pool = new OskaObjectPool<WaterRipple>(rippleTemplate, 0);
        }
        var ripple = _pool.Get();
        ripple.transform.SetPositionAndRotation(new Vector3(p.X, y, p.Z), Quaternion.Identity);
        ripple.Ring();
        return ripple;
    }

    /// <summary>The height of the water surface under <see cref="rayPoint"/>, or null when there is none
    /// within <see cref="RayLength"/>. Shallows painted on the ground lie under a water surface that the
    /// ground's shore band knows, so a ring sits on the water, not on the sea bed.</summary>
    public float? WaterHeight()
    {
        var origin = rayPoint != null ? rayPoint.position : transform.position + Vector3.UnitY * 0.5f;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, RayLength, Physics.DefaultRaycastLayers & ~(1 << PlayerControl.CharacterLayer), QueryTriggerInteraction.Ignore))
            return null;
        var go = hit.collider.gameObject;
        if (!IsWater(go, hit.point)) return null;
        float y = hit.point.Y;
        if (go.GetComponent<ShoreFoam>() is { } shore && shore.waterHeight > y) y = shore.waterHeight;
        // A hair above, so the ring does not flicker into the surface it lies on.
        return y + 0.02f;
    }

    static bool IsWater(GameObject go, Vector3 point) =>
        go.CompareTag(WaterSurface) || SurfaceTag.At(go, point) == WaterSurface;

    public const string WaterSurface = "Water";
}
