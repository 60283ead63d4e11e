/*
 * Checks the order of lifecycle calls, destruction, activation, copying, lookup and scene changes,
 * and then the arithmetic of Transform. The constructors call World.Create first, and the objects
 * a test makes afterwards live in that world. Probes write their calls into one static journal; a
 * test acts, runs frames by hand through Frame, and compares the journal, often clearing it in
 * between to look at a single frame. Since AddComponent wakes a component at once on an active
 * object, tests that need a sleeping object switch it off before adding components.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Records every lifecycle call of every probe into one shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes, so it shows the order of calls between objects and not just within
    /// one. The test class constructor replaces it before each test.
    /// </summary>
    public static List<string> journal = new();
    public string id = "";
    public Action<Probe>? onStart, onUpdate;
    /// <summary>
    /// Falls back to the object's name while id is empty, as it is when Awake runs inside
    /// AddComponent.
    /// </summary>
    void J(string what) => journal.Add($"{(id.Length > 0 ? id : gameObject.name)}:{what}");
    protected internal override void Awake() => J("Awake");
    protected internal override void OnEnable() => J("OnEnable");
    /// <summary>
    /// The journal entry comes before the hook, so whatever the hook causes is listed after it.
    /// </summary>
    protected internal override void Start() { J("Start"); onStart?.Invoke(this); }
    protected internal override void FixedUpdate() => J("FixedUpdate");
    protected internal override void Update() { J("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => J("LateUpdate");
    protected internal override void OnDisable() => J("OnDisable");
    protected internal override void OnDestroy() => J("OnDestroy");
}

/// <summary>Runs <see cref="onDestroy"/> from its own destruction.</summary>
public sealed class DestroyHook : Behaviour
{
    public Action<DestroyHook>? onDestroy;
    protected internal override void OnDestroy() => onDestroy?.Invoke(this);
}

/// <summary>
/// Offers the kinds of field that copying must handle: a reference to an object, one to a
/// component, a list of references, a nested data object and a plain number.
/// </summary>
public sealed class Holder : Behaviour
{
    public GameObject? target;
    public Probe? probe;
    public List<Transform> list = new();
    public Payload data = new();
    public int number = 3;
}

[Serializable]
public sealed class Payload { public int n; public GameObject? inner; }

public class LifecycleTests : IDisposable
{
    readonly World world;
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees the world or the journal entries
    /// of another.
    /// </summary>
    public LifecycleTests()
    {
        world = World.Create(new SimulatedClock());
        // Lets an exception thrown in a behaviour reach the test; the error test switches this off
        // to see the reporting.
        world.rethrowErrors = true;
        Probe.journal = new();
    }
    public void Dispose() { }

    /// <summary>
    /// Awake and OnEnable have already been written by the time id is set. The object carries the
    /// same text as its name, so the journal reads alike before and after. With an inactive parent,
    /// nothing is written yet.
    /// </summary>
    static Probe Make(string id, GameObject? parent = null)
    {
        var go = new GameObject(id);
        if (parent != null) go.transform.SetParent(parent.transform);
        var p = go.AddComponent<Probe>();
        p.id = id;
        return p;
    }

    /// <summary>
    /// 0.02 s is one physics step, which gives exactly one FixedUpdate per frame.
    /// </summary>
    void Frame() => world.RunFrame(0.02f);

    [Fact]
    public void OrderOfCallsAcrossTheFirstFrames()
    {
        Make("a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.journal);
        Probe.journal.Clear();
        Frame();
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Probe.journal);
        Probe.journal.Clear();
        world.RunFrame(0.04f); // two physics steps in one frame
        Assert.Equal(new[] { "a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Probe.journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrame()
    {
        var a = Make("a");
        Frame();
        Probe.journal.Clear();
        // The hook removes itself first; otherwise the next frame would make a second "b".
        a.onUpdate = _ => { a.onUpdate = null; Make("b"); };
        Frame();
        // Awake and OnEnable of b run inside a's Update, because AddComponent calls them directly.
        // Having no Start yet, b is also left out of this frame's LateUpdate.
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate" }, Probe.journal);
        Probe.journal.Clear();
        Frame();
        // Start runs ahead of the whole frame, and each phase then visits all behaviours before
        // the next phase begins.
        Assert.Equal(new[] { "b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Probe.journal);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        var a = Make("a"); var b = Make("b");
        Frame();
        Probe.journal.Clear();
        a.onUpdate = _ => EngineObject.Destroy(b.gameObject);
        Frame();
        // b still updates in the frame it was destroyed, then is disabled and destroyed after LateUpdate.
        Assert.Equal(new[] { "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "b:OnDisable", "b:OnDestroy" }, Probe.journal);
        // A destroyed object converts to false although the C# reference is not null, and its
        // properties can still be read.
        Assert.False(b.gameObject);
        Assert.True(b.gameObject.isDestroyed);
        Probe.journal.Clear();
        a.onUpdate = null;
        Frame();
        Assert.DoesNotContain(Probe.journal, s => s.StartsWith("b:"));
        Assert.Null(GameObject.Find("b"));
    }

    [Fact]
    public void An_object_destroyed_from_inside_another_ones_destruction_goes_whole_and_so_does_the_first()
    {
        // The parent's first component destroys another tree at once, and adds a component to its own
        // object, while that object is being destroyed; the parent's later components and child still go.
        var parent = new GameObject("parent");
        var hook = parent.AddComponent<DestroyHook>();
        parent.AddComponent<Probe>().id = "parent";
        Make("child", parent);
        var other = Make("other");
        other.gameObject.AddComponent<Probe>().id = "other2";
        Make("otherChild", other.gameObject);
        // The hook is the parent's first component, so it runs while the parent's probe and child
        // are still waiting to be destroyed.
        hook.onDestroy = h =>
        {
            EngineObject.DestroyImmediate(other.gameObject);
            h.gameObject.AddComponent<Probe>().id = "added";
        };
        Frame();
        Probe.journal.Clear();
        EngineObject.Destroy(parent);
        Frame();
        // Reduces entries to the part before the colon, "child:OnDestroy" to "child". The check
        // asks only that the five names are among them, so the order and the fate of "added" are
        // left open.
        var destroyed = Probe.journal.Where(s => s.EndsWith(":OnDestroy")).Select(s => s[..s.IndexOf(':')]).ToHashSet();
        Assert.Superset(new HashSet<string> { "parent", "child", "other", "other2", "otherChild" }, destroyed);
        Assert.True(parent.isDestroyed && other.gameObject.isDestroyed);
        Assert.Null(GameObject.Find("child"));
        Assert.Null(GameObject.Find("otherChild"));
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivation()
    {
        var go = new GameObject("parent");
        // Switched off before the child is attached, so adding the probe does not wake it.
        go.SetActive(false);
        var child = Make("c", go);
        Assert.Empty(Probe.journal);
        Frame();
        Assert.Empty(Probe.journal);
        go.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.journal);
        Frame();
        Assert.Contains("c:Start", Probe.journal);
        Probe.journal.Clear();
        go.SetActive(false);
        go.SetActive(true);
        // Awake belongs to the first activation only; later switches give just OnDisable and
        // OnEnable.
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable" }, Probe.journal);
        Assert.True(child.isActiveAndEnabled);
    }

    sealed class HideOnAwake : Behaviour
    {
        protected internal override void Awake() => gameObject.SetActive(false);
    }

    [Fact]
    public void An_object_that_switches_itself_off_while_waking_keeps_its_children_and_later_components_asleep()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // Added first so that its Awake runs first and switches the object off before own and the
        // child are reached.
        parent.AddComponent<HideOnAwake>();
        var own = parent.AddComponent<Probe>(); own.id = "own";
        var child = Make("c", parent);
        var wall = new GameObject("wall");
        wall.transform.SetParent(child.transform);
        wall.AddComponent<BoxCollider>();

        parent.SetActive(true);

        Assert.False(parent.activeSelf);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.Empty(Probe.journal);
        // The wall was never moved from the origin, so its collider would touch this sphere if it
        // had been registered.
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.2f), "the switched-off child's collider is in the physics world");
        // This time the object stays on: HideOnAwake has had its one Awake, and the components
        // passed over before now wake in order.
        parent.SetActive(true);
        Assert.Equal(new[] { "own:Awake", "own:OnEnable", "c:Awake", "c:OnEnable" }, Probe.journal.Where(e => !e.EndsWith("Start")));
    }

    [Fact]
    public void An_object_switched_off_while_it_wakes_leaves_its_children_asleep()
    {
        var template = new GameObject("switch");
        template.SetActive(false);
        var hider = template.AddComponent<Hider>();
        var child = new GameObject("child");
        child.transform.SetParent(template.transform, false);
        child.AddComponent<Probe>();
        template.SetActive(true);
        // Proves that activation did begin; otherwise the empty journal could simply mean that
        // nothing was switched on.
        Assert.True(hider.woke);
        Assert.False(template.activeInHierarchy);
        Assert.False(child.activeInHierarchy);
        Assert.Empty(Probe.journal);
    }

    /// <summary>Switches its own object off when it wakes, as a story-phase switch does.</summary>
    public sealed class Hider : Behaviour
    {
        public bool woke;
        protected internal override void Awake() { woke = true; gameObject.SetActive(false); }
    }

    [Fact]
    public void DisabledBehaviourAwakesButDoesNotStartUntilEnabled()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        // The object is inactive here, so id and enabled are set before Awake, and the first entry
        // already reads "p".
        var p = go.AddComponent<Probe>(); p.id = "p"; p.enabled = false;
        go.SetActive(true);
        Assert.Equal(new[] { "p:Awake" }, Probe.journal);
        Frame();
        Assert.Equal(new[] { "p:Awake" }, Probe.journal);
        // Awake is not repeated. OnEnable and Start, both held back while the behaviour was
        // disabled, now follow.
        p.enabled = true;
        Frame();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:FixedUpdate", "p:Update", "p:LateUpdate" }, Probe.journal);
    }

    [Fact]
    public void ErrorsInBehavioursAreReportedAndTheFrameGoesOn()
    {
        world.rethrowErrors = false;
        Log.toConsole = false;
        var a = Make("a"); var b = Make("b");
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        Frame();
        Assert.Contains("b:Update", Probe.journal);
        // The exception is collected in world.errors, and b, which comes after a, still gets its
        // Update.
        Assert.Single(world.errors);
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheCopy()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var outside = new GameObject("outside");
        var h = root.AddComponent<Holder>();
        var probe = child.AddComponent<Probe>(); probe.id = "orig";
        // One list entry lies inside the copied tree and one outside it, since the two are treated
        // differently.
        h.target = child; h.probe = probe; h.list.Add(child.transform); h.list.Add(outside.transform);
        h.data.n = 7; h.data.inner = child; h.number = 9;

        // References to objects within the tree must point at their copies, also inside lists and
        // nested data, while the reference to outside stays as it is. The list and the data object
        // must be new instances, or a change to the copy would alter the source.
        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        var copiedChild = copy.transform.Find("child")!.gameObject;
        Assert.NotSame(child, copiedChild);
        Assert.Same(copiedChild, ch.target);
        Assert.Same(copiedChild.GetComponent<Probe>(), ch.probe);
        Assert.Equal("orig", ch.probe!.id);
        Assert.Same(copiedChild.transform, ch.list[0]);
        Assert.Same(outside.transform, ch.list[1]);
        Assert.NotSame(h.list, ch.list);
        Assert.NotSame(h.data, ch.data);
        Assert.Same(copiedChild, ch.data.inner);
        Assert.Equal(9, ch.number);
        Assert.Equal("root", copy.name);
    }

    [Fact]
    public void InstantiateOfAComponentReturnsTheMatchingComponent()
    {
        var root = new GameObject("r");
        var c = new GameObject("c"); c.transform.SetParent(root.transform);
        var p = c.AddComponent<Probe>(); p.id = "x";
        // Copies the component's whole object and returns the same component on the copy. The name
        // is kept as "c", with nothing appended.
        var copy = EngineObject.Instantiate(p);
        Assert.NotSame(p, copy);
        Assert.Equal("x", copy.id);
        Assert.Equal("c", copy.gameObject.name);
    }

    [Fact]
    public void FindByNameAndTagSeeOnlyActiveObjects()
    {
        var a = new GameObject("Alpha") { tag = "Player" };
        Assert.Same(a, GameObject.Find("Alpha"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Null(GameObject.Find("Alpha"));
        Assert.Null(GameObject.FindWithTag("Player"));
        a.SetActive(true);
        // The lookup follows a tag changed later, so the old tag finds nothing and the new one
        // finds the object.
        a.tag = "Other";
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Other"));
    }

    [Fact]
    public void LayerOutsideRangeIsRejected()
    {
        var go = new GameObject("bad");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
        // The message names the object, so the faulty one can be found among many.
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void SurvivorsOutliveSceneLoads()
    {
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("drop");
        world.sceneSource = new EmptyScenes();
        SceneManager.LoadScene("Next");
        // No frame runs after LoadScene, so the old scene's objects are already destroyed when the
        // call returns.
        Assert.True(keep);
        Assert.False(drop);
        Assert.Equal("Next", SceneManager.activeScene.name);
    }

    /// <summary>
    /// Accepts any scene name and builds nothing, which leaves only the survivors after a load.
    /// </summary>
    sealed class EmptyScenes : ISceneSource
    {
        public bool Exists(string sceneName) => true;
        public IReadOnlyList<GameObject> Build(string sceneName) => Array.Empty<GameObject>();
    }
}

public class TransformTests
{
    public TransformTests() { World.Create(new SimulatedClock()); }

    /// <summary>
    /// Compares by distance, because sines and cosines in floats rarely give exact results.
    /// </summary>
    static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    /// <summary>
    /// Angles are in degrees and forward starts as +Z. A yaw of 90 turns it to +X, and a positive
    /// pitch turns it down, so -90 looks straight up.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnForwardTheUsualWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(0, 0, 45)]
    [InlineData(300, 45, 10)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Compares the rotations and not the three angles, as different triples can describe the
        // same turn, such as 350 and -10.
        var q2 = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, q2) < 0.01f);
    }

    [Fact]
    public void WorldAndLocalAgreeThroughAHierarchy()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.eulerAngles = new Vector3(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by
        // the parent's position to (12, 0, 0).
        Near(new Vector3(12, 0, 0), c.position);
        Near(new Vector3(1, 0, 0), c.forward);
        c.position = new Vector3(10, 4, 0);
        // The way back: minus the parent's position this is (0, 4, 0), the yaw leaves Y alone, and
        // the scale of 2 halves it.
        Near(new Vector3(0, 2, 0), c.localPosition);
        p.position = new Vector3(0, 0, 0); // moving the parent moves the child
        Near(new Vector3(0, 4, 0), c.position);

        var keep = c.position;
        c.SetParent(null, true);
        Near(keep, c.position);
        // Detaching with true keeps the world pose, so the parent's scale passes into the child's
        // own.
        Near(new Vector3(2, 2, 2), c.localScale);
    }

    [Fact]
    public void LookAtAndRotate()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.forward);
        t.LookAt(new Vector3(5, 1, 1));
        Near(Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
        t.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, t.forward);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about the Y axis through the origin takes +X to -Z and +Z to +X, so (1,
        // 1, 1) lands on (1, 1, -1).
        Near(new Vector3(1, 1, -1), t.position);
    }

    [Fact]
    public void ParentingUnderOwnChildIsRefused()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Accepting this would make a and b each other's parent, and a walk up the hierarchy would
        // never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
