using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>Trigger overlaps and contacts between colliders, compared step to step to make the
/// enter / stay / exit callbacks.</summary>
internal sealed partial class PhysicsWorld
{
    enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    struct TriggerPair
    {
        public Collider a, b;
        public int stamp;
        public bool entered;
    }

    /// <summary>Two colliders in contact; pooled, with the two callback objects it hands out.</summary>
    sealed class ContactPair
    {
        public Collider a = null!, b = null!;
        public int stamp;
        public bool entered;
        public readonly Collision forA = new(), forB = new();
        public int count;
        public int pass;
        public Vector3 impulse;
    }

    struct Event
    {
        public EventKind kind;
        public Collider a, b;
        // Receivers are fixed when the event is made: a removed collider has lost its body by delivery time.
        public GameObject? bodyA, bodyB;
        public ContactPair? pair;
    }

    readonly Dictionary<ulong, TriggerPair> _triggers = new(128);
    readonly Dictionary<ulong, ContactPair> _contacts = new(128);
    // Filled up front: a pair is made when two colliders first touch, and walking past new ground and
    // walls would otherwise keep making them until the most ever touching at once has been reached.
    readonly Stack<ContactPair> _pairPool = NewPairPool(PairReserve);

    const int PairReserve = 64;

    static Stack<ContactPair> NewPairPool(int n)
    {
        var pool = new Stack<ContactPair>(n);
        for (int i = 0; i < n; i++) pool.Push(new ContactPair());
        return pool;
    }
    readonly List<Event> _events = new(128);
    readonly object _triggerLock = new();
    int _stamp;
    bool _dispatching;

    static ulong Key(Collider a, Collider b) =>
        a._id < b._id ? ((ulong)(uint)a._id << 32) | (uint)b._id : ((ulong)(uint)b._id << 32) | (uint)a._id;

    void RecordTrigger(Collider a, Collider b)
    {
        if (a._id > b._id) (a, b) = (b, a);
        lock (_triggerLock)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggers, Key(a, b), out bool exists);
            if (!exists) { p.a = a; p.b = b; p.entered = false; }
            p.stamp = _stamp;
        }
    }

    void DiffTriggers()
    {
        foreach (var (key, _) in _triggers)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(_triggers, key);
            if (p.stamp == _stamp)
            {
                Queue(p.entered ? EventKind.TriggerStay : EventKind.TriggerEnter, p.a, p.b, null);
                p.entered = true;
            }
            else if (Resting(p.a, p.b))
            {
                // Jitter does not test pairs whose bodies all sleep; a sleeping body has not left.
                p.stamp = _stamp;
                Queue(EventKind.TriggerStay, p.a, p.b, null);
            }
            else
            {
                if (p.entered) Queue(EventKind.TriggerExit, p.a, p.b, null);
                _triggers.Remove(key);
            }
        }
    }

    bool Resting(Collider a, Collider b)
    {
        JBody? ba = a._body, bb = b._body;
        if (ba == null || bb == null) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if ((a._owner != null && a._owner._awakeAtStep) || (b._owner != null && b._owner._awakeAtStep)) return false;
        // Still in place? A static trigger moved away from a sleeping body does not wake it.
        return a.shapeBounds.Intersects(b.shapeBounds);
    }

    /// <summary>Steps a contact may be missing before it counts as ended. Continuous detection stops a
    /// falling body a hair above the ground and it settles a few steps later; without this grace the
    /// landing would report enter, exit and enter again.</summary>
    int ContactGraceSteps(float dt) => Math.Max(2, (int)MathF.Ceiling(0.1f / dt));

    int _grace = 5;

    void CollectContacts()
    {
        Scan(_world.RawData.ActiveContacts, 2);
        Scan(_world.RawData.InactiveContacts, 2);
        foreach (var (key, p) in _contacts)
        {
            if (p.stamp == _stamp)
            {
                Queue(p.entered ? EventKind.CollisionStay : EventKind.CollisionEnter, p.a, p.b, p);
                p.entered = true;
            }
            else if (_stamp - p.stamp >= _grace)
            {
                _contacts.Remove(key);
                if (p.entered) Queue(EventKind.CollisionExit, p.a, p.b, p);
                else _pairPool.Push(p);
            }
        }
    }

    /// <summary>Records the touching pairs of <paramref name="span"/>. Pass 1 runs before the solver
    /// (it sees contacts that continuous detection makes and the solver then breaks), pass 2 after the
    /// step (final points and impulses); a pair found in both keeps pass 2's points.</summary>
    void Scan(Span<ContactData> span, int pass)
    {
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
            ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, Key(c1, c2), out bool exists);
            if (!exists)
            {
                p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
                if (c1._id < c2._id) { p.a = c1; p.b = c2; } else { p.a = c2; p.b = c1; }
                p.entered = false;
                p.stamp = 0;
            }
            var pair = p!;
            if (pair.stamp != _stamp || pair.pass != pass)
            {
                pair.stamp = _stamp;
                pair.pass = pass;
                pair.count = 0;
                pair.impulse = Vector3.Zero;
            }
            // Jitter's normal points from the first body to the second; ours, for a, from b toward a.
            bool aFirst = ReferenceEquals(pair.a, c1);
            Vector3 p1 = cd.Body1.Data.Position;
            AddContact(pair, ref cd, cd.Contact0, ContactData.MaskContact0, p1, aFirst);
            AddContact(pair, ref cd, cd.Contact1, ContactData.MaskContact1, p1, aFirst);
            AddContact(pair, ref cd, cd.Contact2, ContactData.MaskContact2, p1, aFirst);
            AddContact(pair, ref cd, cd.Contact3, ContactData.MaskContact3, p1, aFirst);
        }
    }

    static void AddContact(ContactPair pair, ref ContactData cd, in ContactData.Contact c, uint mask, Vector3 body1Pos, bool aFirst)
    {
        if ((cd.UsageMask & mask) == 0) return;
        Vector3 n = c.Normal;
        Vector3 r1 = c.RelativePosition1;
        Vector3 p1 = body1Pos + r1;
        Vector3 p2 = (Vector3)cd.Body2.Data.Position + (Vector3)c.RelativePosition2;
        pair.impulse += (aFirst ? -n : n) * c.Impulse;
        if (pair.count >= pair.forA._contacts.Length) return;
        var nA = aFirst ? -n : n;
        float separation = Vector3.Dot(p2 - p1, n);
        pair.forA._contacts[pair.count] = new ContactPoint { point = p1, normal = nA, separation = separation, thisCollider = pair.a, otherCollider = pair.b };
        pair.forB._contacts[pair.count] = new ContactPoint { point = p1, normal = -nA, separation = separation, thisCollider = pair.b, otherCollider = pair.a };
        pair.count++;
    }

    /// <summary>A collider leaves the simulation: each of its pairs ends with one exit.</summary>
    void EndPairsOf(Collider c)
    {
        foreach (var (key, p) in _triggers)
        {
            if (!ReferenceEquals(p.a, c) && !ReferenceEquals(p.b, c)) continue;
            if (p.entered) Queue(EventKind.TriggerExit, p.a, p.b, null);
            _triggers.Remove(key);
        }
        foreach (var (key, p) in _contacts)
        {
            if (!ReferenceEquals(p.a, c) && !ReferenceEquals(p.b, c)) continue;
            _contacts.Remove(key);
            if (p.entered) { p.count = 0; Queue(EventKind.CollisionExit, p.a, p.b, p); }
            else _pairPool.Push(p);
        }
    }

    void Queue(EventKind kind, Collider a, Collider b, ContactPair? pair)
    {
        var ra = a._owner?._gameObject;
        var rbB = b._owner?._gameObject;
        _events.Add(new Event
        {
            kind = kind, a = a, b = b, pair = pair,
            bodyA = ReferenceEquals(ra, a._gameObject) ? null : ra,
            bodyB = ReferenceEquals(rbB, b._gameObject) ? null : rbB,
        });
    }

    /// <summary>Delivers queued callbacks to the behaviours on both objects (and on each collider's
    /// rigidbody object). Callbacks may disable or destroy colliders; the exits that causes are
    /// delivered in the same pass.</summary>
    void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerStay:
                    case EventKind.TriggerExit:
                        Send(e.kind, e.a._gameObject, e.b, null);
                        Send(e.kind, e.bodyA, e.b, null);
                        Send(e.kind, e.b._gameObject, e.a, null);
                        Send(e.kind, e.bodyB, e.a, null);
                        break;
                    default:
                        var p = e.pair!;
                        Fill(p, p.forA, p.a, p.b, e.kind);
                        Fill(p, p.forB, p.b, p.a, e.kind);
                        Send(e.kind, e.a._gameObject, e.b, p.forA);
                        Send(e.kind, e.bodyA, e.b, p.forA);
                        Send(e.kind, e.b._gameObject, e.a, p.forB);
                        Send(e.kind, e.bodyB, e.a, p.forB);
                        if (e.kind == EventKind.CollisionExit) _pairPool.Push(p);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    static void Fill(ContactPair p, Collision col, Collider self, Collider other, EventKind kind)
    {
        col.collider = other;
        col.contactCount = kind == EventKind.CollisionExit ? 0 : p.count;
        col.impulse = ReferenceEquals(self, p.a) ? p.impulse : -p.impulse;
        var rs = self._owner;
        var ro = other._owner;
        Vector3 vs, vo;
        if (kind == EventKind.CollisionEnter)
        {
            vs = rs != null ? rs._preStepVelocity : Vector3.Zero;
            vo = ro != null ? ro._preStepVelocity : Vector3.Zero;
        }
        else
        {
            vs = rs != null && rs._body != null ? rs._body.Velocity : Vector3.Zero;
            vo = ro != null && ro._body != null ? ro._body.Velocity : Vector3.Zero;
        }
        col.relativeVelocity = vo - vs;
    }

    static void Send(EventKind kind, GameObject? go, Collider other, Collision? collision)
    {
        if (go == null || go._destroyed) return;
        var need = kind <= EventKind.TriggerExit ? Behaviour.UpdateMask.Trigger : Behaviour.UpdateMask.Collision;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b._mask & need) == 0 || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case EventKind.CollisionStay: b.OnCollisionStay(collision!); break;
                    default: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex) when (!World.Current.rethrowErrors) { World.Current.ReportError(ex, b); }
        }
    }
}
