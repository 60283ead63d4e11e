/*
 * Answers ray cast, sphere cast and sphere overlap questions about the colliders in the physics
 * world. Each query checks its input, then calls BeginQuery, which brings Jitter up to date and
 * stores the layer mask and trigger choice in fields. QueryAccepts reads those fields for each
 * proxy, so BeginQuery must run before the tree is searched. The fields and both lists are shared
 * by the queries, so two must not run at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Ray, sphere and overlap queries against the Jitter tree, filtered by layer mask and
/// trigger interaction. The filter delegates are made once; a query allocates nothing.</summary>
internal sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    readonly List<IDynamicTreeProxy> _candidates = new(64);
    readonly List<Collider> _overlaps = new(32);
    int _queryMask;
    bool _queryTriggers;

    // Casts longer than this use Jitter's unbounded overloads.
    const float Unbounded = 1e12f;

    /// <summary>
    /// Outside a step, pending transform and collider changes are pushed into Jitter first, so a
    /// query sees what the game just wrote. While _stepping is set this is skipped, as bodies must
    /// not be moved or rebuilt mid-step.
    /// </summary>
    void BeginQuery(int layerMask, QueryTriggerInteraction qti)
    {
        if (!_stepping) SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = qti switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => queriesHitTriggers,
        };
    }

    bool QueryAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.collider;
        // Goes by the trigger state the shapes were built with, not the collider's current
        // setting.
        if (c._builtTrigger && !_queryTriggers) return false;
        // Layer 3 tests bit value 8. Layer 31 lands on the sign bit, hence != 0 and not > 0.
        return (_queryMask & (1 << c._gameObject!.layer)) != 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // Written as !(maxDistance > 0) so that NaN is refused along with zero and negative
        // distances.
        if (len < 1e-9f || !(maxDistance > 0) || Collider.Bad(origin) || Collider.Bad(direction)) return false;
        var dir = direction / len;
        BeginQuery(layerMask, qti);
        var tree = _world.DynamicTree;
        // With dir at unit length, lambda is a distance in world units. The post filter accepts
        // only lambda > 0, so a hit at zero distance is dropped.
        bool found = maxDistance >= Unbounded
            ? tree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.collider = s.collider;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        hit.triangleIndex = proxy is ColliderTriangleShape t ? t.Index : -1;
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, out RaycastHit hit)
    {
        hit = default;
        if (radius < 0 || Collider.Bad(radius)) throw new ArgumentOutOfRangeException(nameof(radius), $"sphere cast radius {radius} must be zero or more");
        // A sphere this small is cast as a plain ray.
        if (radius < 1e-6f) return Raycast(origin, direction, maxDistance, layerMask, qti, out hit);
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0) || Collider.Bad(origin) || Collider.Bad(direction)) return false;
        var dir = direction / len;
        BeginQuery(layerMask, qti);
        var tree = _world.DynamicTree;
        JVector pos = origin, jdir = dir;
        bool found = maxDistance >= Unbounded
            ? tree.SweepCastSphere(radius, pos, jdir, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : tree.SweepCastSphere(radius, pos, jdir, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.collider = s.collider;
        // This is how far the sphere's centre travels, not the distance to the point: radius 0.5
        // cast straight at a wall 10 away gives 9.5.
        hit.distance = lambda;
        hit.point = pointB;
        Vector3 n = normal;
        // The sweep normal points from the moving sphere into the hit shape; ours faces the caster.
        hit.normal = Vector3.Dot(n, dir) > 0 ? -n : n;
        hit.triangleIndex = proxy is ColliderTriangleShape t ? t.Index : -1;
        return true;
    }

    /// <summary>Colliders touching the sphere, each once, in the tree's order. The list is reused.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction qti, bool firstOnly = false)
    {
        _overlaps.Clear();
        if (radius < 0 || Collider.Bad(radius) || Collider.Bad(center)) throw new ArgumentOutOfRangeException(nameof(radius), $"overlap radius {radius} must be zero or more");
        BeginQuery(layerMask, qti);
        // A zero radius becomes a tiny sphere, so the shape test still has a volume to work with.
        var r = MathF.Max(radius, 1e-5f);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        // Must follow BeginQuery, whose sync can reach WakeBodiesIn, which uses this same list.
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector pa = center;
        var qa = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (!QueryAccepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var c = ((IColliderShape)proxy).collider;
            // A collider can own several shapes; once one has matched, the rest skip the costly
            // test.
            if (_overlaps.Contains(c)) continue;
            var body = shape.RigidBody;
            JVector pb = body.Position;
            JQuaternion qb = body.Orientation;
            // The box only preselects: for radius 1 its corners lie about 1.73 from the centre, so
            // shapes there are rejected here.
            if (!NarrowPhase.Overlap(sphere, shape, qa, qb, pa, pb)) continue;
            _overlaps.Add(c);
            if (firstOnly) break;
        }
        _candidates.Clear();
        return _overlaps;
    }
}
