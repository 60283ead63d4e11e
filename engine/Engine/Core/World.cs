namespace Engine;

/// <summary>Optional per-frame hooks of engine subsystems (physics, animation, UI, audio, rendering).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int order => 0;
    /// <summary>Before behaviours' Update: device input, UI pointer routing.</summary>
    void EarlyUpdate() { }
    /// <summary>After every behaviour's FixedUpdate, once per physics step.</summary>
    void FixedStep(float dt) { }
    /// <summary>After Update, before LateUpdate: animation.</summary>
    void PreLateUpdate() { }
    /// <summary>After LateUpdate and end-of-frame destruction: audio mixing, render preparation.</summary>
    void PostLateUpdate() { }
    /// <summary>When a scene is replaced.</summary>
    void SceneUnloaded(Scene scene) { }
    /// <summary>After a loaded scene's objects have been woken.</summary>
    void SceneLoaded(Scene scene) { }
}

/// <summary>The running game: scenes, scheduled behaviours, deferred destruction, subsystems and
/// the frame loop. One world is current at a time; the host creates it.</summary>
public sealed class World
{
    static World? s_current;
    /// <summary>
    /// Reading this before Create makes a world on a simulated clock. Use HasCurrent to test for a
    /// world without creating one.
    /// </summary>
    public static World Current => s_current ??= new World(new SimulatedClock());
    public static bool HasCurrent => s_current != null;

    /// <summary>
    /// A behaviour joins these once, after its Start, and stays while disabled; RunList skips it
    /// then. Entries leave in CompactLists, after destruction.
    /// </summary>
    readonly List<Behaviour> _fixed = new(256), _update = new(1024), _late = new(256);
    /// <summary>
    /// Behaviours that have been enabled but not yet started, in the order they were enabled.
    /// </summary>
    readonly List<Behaviour> _pendingStart = new(256);
    /// <summary>
    /// The second value is the due moment on Time.time, so a delay stretches with timeScale and
    /// stands still at 0.
    /// </summary>
    readonly List<(EngineObject obj, float at)> _destroyQueue = new();
    // Replaced, never changed in place: a system may be added from inside a phase that is iterating it.
    List<IEngineSystem> _systems = new();
    /// <summary>
    /// Live objects by tag, inactive ones included. "Untagged" objects are not indexed, so a search
    /// for that tag finds nothing.
    /// </summary>
    readonly Dictionary<string, List<GameObject>> _tags = new();
    readonly Dictionary<Type, object> _services = new();
    bool _listsDirty;
    /// <summary>
    /// Scaled seconds not yet covered by a fixed step, carried from frame to frame.
    /// </summary>
    float _fixedAccumulator;

    public Scene activeScene { get; private set; }
    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene survivorScene { get; }
    public IClock clock { get; }
    public MainThreadContext tasks { get; }
    /// <summary>Work running off the main thread; handed back in the task pump (see <see cref="BackgroundWork"/>).</summary>
    public BackgroundWork background { get; }
    public ISceneSource? sceneSource { get; set; }
    /// <summary>Work the host waits for when the run ends (see <see cref="PendingWork"/>).</summary>
    public PendingWork pendingWork { get; } = new();
    /// <summary>Exceptions thrown by behaviours and tasks; logged, and kept for tests to inspect.</summary>
    public List<Exception> errors { get; } = new();
    /// <summary>When set, behaviour exceptions are rethrown instead of logged (tests).</summary>
    public bool rethrowErrors { get; set; }
    public int physicsStepsLastFrame { get; private set; }
    public int maxPhysicsStepsPerFrame { get; set; } = 8;

    public World(IClock clock)
    {
        this.clock = clock;
        activeScene = new Scene("Untitled");
        survivorScene = new Scene("DontDestroyOnLoad");
        tasks = new MainThreadContext(this);
        background = new BackgroundWork { frameLocked = clock is SimulatedClock };
    }

    /// <summary>Makes a fresh world current, dropping the previous one and all static engine state.</summary>
    public static World Create(IClock clock)
    {
        // The old world's systems are disposed while it is still current, so their Dispose can
        // reach it through Current. The statics are reset before the new world is built.
        s_current?.Shutdown();
        Time.Reset();
        SceneManager.ClearHandlers();
        s_current = new World(clock);
        return s_current;
    }

    void Shutdown()
    {
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        _systems.Clear();
    }

    // ---- subsystems and services ----

    public void AddSystem(IEngineSystem system)
    {
        // Works on a sorted copy and swaps it in, so a phase already looping over the old list
        // finishes undisturbed and the newcomer joins from the next loop. The sort is not stable:
        // systems with equal order have no guaranteed sequence.
        var next = new List<IEngineSystem>(_systems) { system };
        next.Sort((a, b) => a.order.CompareTo(b.order));
        _systems = next;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        // The list is sorted, so of several matches the one with the lowest order is returned.
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>A per-world singleton created on first use (physics world, UI root, audio mixer ...).</summary>
    public T Service<T>() where T : class, new()
    {
        // The key is the exact type argument: a service stored under an interface is not found by
        // its class, or the other way round.
        if (_services.TryGetValue(typeof(T), out var o)) return (T)o;
        var s = new T();
        _services[typeof(T)] = s;
        if (s is IEngineSystem sys) AddSystem(sys);
        return s;
    }

    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        // One object may be registered under several types; the Contains test keeps its hooks from
        // running more than once per phase.
        if (service is IEngineSystem sys && !_systems.Contains(sys)) AddSystem(sys);
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var o) ? (T)o : null;

    // ---- frame loop ----

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds.</summary>
    public void RunFrame(float unscaledDt)
    {
        // Awaits inside behaviours capture this context, which brings their continuations back to
        // the pump on the main thread.
        SynchronizationContext.SetSynchronizationContext(tasks);
        if (unscaledDt < 0) unscaledDt = 0;
        Time.unscaledDeltaTime = unscaledDt;
        float scaled = unscaledDt * Time.timeScale;
        Time._frameDelta = scaled;
        Time.deltaTime = scaled;
        // The first frame seeds the average, and later frames move it a fifth of the way to the
        // new value: from 0.010, a 0.020 frame gives 0.012.
        Time.smoothDeltaTime = Time.frameCount == 0 ? scaled : Time.smoothDeltaTime + (scaled - Time.smoothDeltaTime) * 0.2f;
        Time.unscaledTime += unscaledDt;
        Time.time += scaled;

        foreach (var s in _systems) s.EarlyUpdate();

        // Starting before the fixed steps lets behaviours enabled since the last flush take part
        // in this frame's physics.
        FlushStarts();
        // Only physics is capped. After a 2 s stall at normal scale, Time.time advances by 2 s
        // while the fixed steps receive a third of a second.
        RunFixedSteps(MathF.Min(scaled, Time.maximumDeltaTime));
        // The fixed steps leave deltaTime at the step length, so the frame's own value must be put
        // back before Update.
        Time.deltaTime = scaled;

        FlushStarts();
        RunList(_update, Phase.Update);
        // Resumed tasks run here, after Update, so what they move is seen by animation and
        // LateUpdate in the same frame.
        tasks.Pump();
        foreach (var s in _systems) s.PreLateUpdate();
        RunList(_late, Phase.Late);
        // Objects queued for destruction during this frame still get their LateUpdate, and are
        // gone before the PostLateUpdate hooks.
        ProcessDestroyQueue();
        foreach (var s in _systems) s.PostLateUpdate();
        // Removal waits until here because RunList walks the lists by index up to a fixed count.
        if (_listsDirty) CompactLists();
        // Counted last, so the first frame sees 0, and a wait for the next frame is not yet due in
        // the current pump.
        Time.frameCount++;
    }

    /// <summary>
    /// Splits frame time into equal steps and keeps the remainder. With a step of 0.02, a 0.05
    /// frame runs two steps and leaves 0.01; another 0.05 makes 0.06 and runs three. A step of zero
    /// or less runs nothing and adds nothing to the backlog.
    /// </summary>
    void RunFixedSteps(float scaled)
    {
        float step = Time.fixedDeltaTime;
        int steps = 0;
        if (step > 0)
        {
            _fixedAccumulator += scaled;
            Time.inFixedTimeStep = true;
            Time.deltaTime = step;
            // The small tolerance stops float rounding from pushing a due step into the next
            // frame. With the default limits, a capped frame of 0.333 s runs 8 steps of 0.02, and
            // the 0.173 s left over is discarded below.
            while (_fixedAccumulator >= step - 1e-6f && steps < maxPhysicsStepsPerFrame)
            {
                _fixedAccumulator -= step;
                Time.fixedTime += step;
                RunList(_fixed, Phase.Fixed);
                foreach (var s in _systems) s.FixedStep(step);
                steps++;
                // Behaviours enabled during this step are started now, so they receive FixedUpdate
                // from the next step on.
                FlushStarts();
            }
            // Past the cap the rest of the backlog is dropped rather than carried into later frames.
            if (steps == maxPhysicsStepsPerFrame && _fixedAccumulator > step) _fixedAccumulator = 0;
            Time.inFixedTimeStep = false;
        }
        physicsStepsLastFrame = steps;
    }

    enum Phase { Fixed, Update, Late }

    void RunList(List<Behaviour> list, Phase phase)
    {
        // The count is taken once, so behaviours added during the pass wait for the next one.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // Checked right before each call, so a behaviour destroyed or disabled by an earlier
            // one in the same pass is skipped.
            if (b._destroyed || !b._enabled || !b._gameObject!._activeInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: b.FixedUpdate(); break;
                    case Phase.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) when (!rethrowErrors) { ReportError(e, b); }
        }
    }

    public void ReportError(Exception e, EngineObject? context = null)
    {
        // Logs the game object's path when the context is a component that has one, otherwise the
        // context's name.
        errors.Add(e);
        Log.Exception(e, context is Component c && c._gameObject != null ? c._gameObject.path : context?.name);
    }

    internal void FlushStarts()
    {
        // Count is read again each round, so behaviours enabled from within a Start are started in
        // the same flush.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            // Cleared before the test below, so that a behaviour disabled while waiting is dropped
            // here and can be queued again by its next CallEnable.
            b._startQueued = false;
            if (b._started || !b.isActiveAndEnabled) continue;
            // Set before the call so Start runs at most once, even if it throws. A behaviour whose
            // Start failed and was logged still joins the lists.
            b._started = true;
            try { b.Start(); }
            catch (Exception e) when (!rethrowErrors) { ReportError(e, b); }
            // Start may have destroyed its own behaviour.
            if (b._destroyed) continue;
            var m = b._mask;
            if ((m & Behaviour.UpdateMask.Fixed) != 0) _fixed.Add(b);
            if ((m & Behaviour.UpdateMask.Update) != 0) _update.Add(b);
            if ((m & Behaviour.UpdateMask.Late) != 0) _late.Add(b);
        }
        _pendingStart.Clear();
    }

    /// <summary>
    /// Destroyed behaviours are skipped by RunList in the meantime, so this affects memory and
    /// speed, not which callbacks run.
    /// </summary>
    void CompactLists()
    {
        _fixed.RemoveAll(static b => b._destroyed);
        _update.RemoveAll(static b => b._destroyed);
        _late.RemoveAll(static b => b._destroyed);
        _listsDirty = false;
    }

    // ---- lifecycle ----

    internal void AwakeAndEnable(Component c)
    {
        if (c._destroyed) return;
        if (!c._awoken)
        {
            // Set first so that activation triggered from inside InternalAwake cannot wake the
            // component twice.
            c._awoken = true;
            if (c is Behaviour b0) b0._mask = Behaviour.MaskOf(c.GetType());
            try { c.InternalAwake(); }
            catch (Exception e) when (!rethrowErrors) { ReportError(e, c); }
        }
        // Everything is tested after waking, because InternalAwake may have disabled, destroyed or
        // already enabled the behaviour. A component in an inactive object is awoken but not
        // enabled.
        if (c is Behaviour b && b.enabled && !b._enabledCalled && !b._destroyed && c._gameObject!._activeInHierarchy) CallEnable(b);
    }

    /// <summary>
    /// Pairs with CallDisable through _enabledCalled, which records that OnEnable ran without a
    /// matching OnDisable. Enabling a behaviour that has already started runs OnEnable alone and
    /// queues no second Start.
    /// </summary>
    internal void CallEnable(Behaviour b)
    {
        b._enabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) when (!rethrowErrors) { ReportError(e, b); }
        if (!b._started && !b._startQueued && !b._destroyed)
        {
            b._startQueued = true;
            _pendingStart.Add(b);
        }
    }

    internal void CallDisable(Behaviour b)
    {
        // Cleared before the callback, so disabling again from inside OnDisable does not repeat
        // it. The behaviour keeps its place in the phase lists.
        b._enabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) when (!rethrowErrors) { ReportError(e, b); }
    }

    /// <summary>Brings a hierarchy to its new active state, waking or disabling components parent first.</summary>
    internal void UpdateActivation(GameObject go, bool active)
    {
        if (go._isTemplate || go._destroyed) return;
        if (go._activeInHierarchy == active) return;
        bool was = go._activeInHierarchy;
        go._activeInHierarchy = active;
        if (active && !was)
        {
            var comps = go._components;
            // A component may switch its own object off while it wakes (a story switcher): the rest stay asleep.
            for (int i = 0; i < comps.Count && go._activeInHierarchy; i++) AwakeAndEnable(comps[i]);
        }
        else if (!active && was)
        {
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && b._enabledCalled) CallDisable(b);
        }
        // A behaviour woken above may have switched its object off again (or on): the children follow
        // the state it left, not the one this call began with.
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            UpdateActivation(child, go._activeInHierarchy && child.activeSelf);
        }
    }

    /// <summary>Turns a template tree into live objects of <paramref name="scene"/> (or under
    /// <paramref name="parent"/>) and wakes them.</summary>
    internal void Spawn(GameObject root, Scene? scene, Transform? parent)
    {
        // Must come first: UpdateActivation ignores templates.
        MakeLive(root);
        if (parent != null)
        {
            root._scene = parent.gameObject._scene;
            // Passing false keeps the template's local values, so it is placed relative to the
            // parent.
            root.transform.SetParent(parent, false);
        }
        else
        {
            var s = scene ?? activeScene;
            root.SetSceneRecursive(s);
            s.AddRoot(root);
            // Forces a change of state, so UpdateActivation wakes an active root instead of
            // returning early. The scene is assigned beforehand, so Awake already sees it.
            root._activeInHierarchy = false;
            UpdateActivation(root, root.activeSelf);
        }
    }

    void MakeLive(GameObject go)
    {
        go._isTemplate = false;
        go._activeInHierarchy = false;
        // Tags set on a template were ignored by OnTagChanged, so they enter the index here.
        if (go.tag != "Untagged") IndexTag(go, go.tag);
        foreach (var c in go.transform.children) MakeLive(c.gameObject);
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // Refused at the call, so the exception points to the caller instead of surfacing at the
        // end of the frame.
        if (obj is Transform) throw new InvalidOperationException("a Transform cannot be destroyed; destroy its game object");
        if (obj._destroyQueued && delay <= 0) return;
        obj._destroyQueued = true;
        // Negative delays count as zero. A delayed repeat adds a second entry; whichever falls due
        // first destroys the object and the other is discarded.
        _destroyQueue.Add((obj, Time.time + MathF.Max(0, delay)));
    }

    void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        // Objects destroyed by OnDestroy handlers are handled in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, at) = _destroyQueue[i];
            if (at > Time.time + 1e-6f) continue;
            // Removed before destroying, with the index stepped back so the entry that slides into
            // this slot is not missed.
            _destroyQueue.RemoveAt(i--);
            if (!obj._destroyed) DestroyNow(obj);
        }
    }

    /// <summary>
    /// Destroys at once. For a game object, the whole tree is disabled before any OnDestroy runs,
    /// and it is unlinked from parent and scene afterwards, so handlers still see the hierarchy in
    /// place.
    /// </summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        if (obj is GameObject go)
        {
            DisableTree(go);
            DestroyTree(go);
            go.transform.RemoveFromParentForDestroy();
            go._scene?.RemoveRoot(go);
        }
        else if (obj is Component c)
        {
            if (c is Transform) throw new InvalidOperationException("a Transform cannot be destroyed; destroy its game object");
            if (c is Behaviour b && b._enabledCalled) CallDisable(b);
            DestroyComponent(c);
            c._gameObject?._components.Remove(c);
        }
        _listsDirty = true;
    }

    void DisableTree(GameObject go)
    {
        if (go._activeInHierarchy)
            foreach (var c in go._components)
                if (c is Behaviour b && b._enabledCalled) CallDisable(b);
        go._activeInHierarchy = false;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) DisableTree(t.GetChild(i).gameObject);
    }

    void DestroyTree(GameObject go)
    {
        // The components as they were when destruction began (a handler may add or remove some), kept
        // on a shared stack rather than copied into a new array per object: tokens and effects go every few frames.
        int from = _destroying.Count;
        _destroying.AddRange(go._components);
        for (int i = from; i < _destroying.Count; i++) DestroyComponent(_destroying[i]);
        _destroying.RemoveRange(from, _destroying.Count - from);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) DestroyTree(t.GetChild(i).gameObject);
        if (go.tag != "Untagged") UnindexTag(go, go.tag);
        go._destroyed = true;
    }

    readonly List<Component> _destroying = new(64);

    void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        // Set before the callbacks so that a handler destroying its own component returns at once.
        // A component that never awoke gets no callbacks.
        c._destroyed = true;
        if (c._awoken)
        {
            try
            {
                if (c is Behaviour b) b.OnDestroy();
                c.InternalDestroyed();
            }
            catch (Exception e) when (!rethrowErrors) { ReportError(e, c); }
        }
    }

    // ---- scenes ----

    internal void MarkSurvivor(GameObject root)
    {
        // Moving the root out of the active scene's list is what saves it: UnloadActiveScene
        // destroys just the roots it finds there.
        if (root._scene == survivorScene) return;
        root._scene?.RemoveRoot(root);
        root.SetSceneRecursive(survivorScene);
        survivorScene.AddRoot(root);
    }

    /// <summary>
    /// A missing scene fails before the wait, through the returned task. Cancellation counts during
    /// the wait; once it is over, the load runs to its end.
    /// </summary>
    internal async Task<Scene> LoadSceneAsync(string name, CancellationToken ct)
    {
        if (sceneSource == null || !sceneSource.Exists(name))
            throw new ContentException($"scene '{name}' not found");
        await EngineTask.NextFrame(ct);
        return LoadSceneNow(name);
    }

    internal Scene LoadSceneNow(string name)
    {
        if (sceneSource == null) throw new ContentException($"scene '{name}' not found: no scene source");
        // Built before the old scene is unloaded, so content that fails to build leaves the
        // running scene untouched.
        var templates = sceneSource.Build(name);
        UnloadActiveScene();
        var scene = new Scene(name);
        // Set before spawning so that lookups made from Awake search the new scene. Roots are
        // added one at a time, so an earlier root's Awake cannot find a later root.
        activeScene = scene;
        foreach (var t in templates) Spawn(t, scene, null);
        foreach (var s in _systems) s.SceneLoaded(scene);
        SceneManager.RaiseLoaded(scene);
        return scene;
    }

    void UnloadActiveScene()
    {
        var old = activeScene;
        // Destroys immediately, bypassing the queue, over a copy because each call takes a root
        // off the scene.
        foreach (var root in old.roots.ToArray()) DestroyNow(root);
        old.isLoaded = false;
        // Drops entries whose objects have just gone; delayed destruction of survivors stays
        // queued.
        _destroyQueue.RemoveAll(static e => e.obj._destroyed);
        foreach (var s in _systems) s.SceneUnloaded(old);
        SceneManager.RaiseUnloaded(old);
    }

    // ---- finding ----

    internal void OnTagChanged(GameObject go, string oldTag)
    {
        // Templates enter the index in MakeLive, and destroyed objects have already left it.
        if (go._isTemplate || go._destroyed) return;
        if (oldTag != "Untagged") UnindexTag(go, oldTag);
        if (go.tag != "Untagged") IndexTag(go, go.tag);
    }

    void IndexTag(GameObject go, string tag)
    {
        if (!_tags.TryGetValue(tag, out var list)) _tags[tag] = list = new List<GameObject>();
        // Keeps an object from being listed twice, since UnindexTag removes a single entry.
        if (!list.Contains(go)) list.Add(go);
    }

    void UnindexTag(GameObject go, string tag)
    {
        if (_tags.TryGetValue(tag, out var list)) list.Remove(go);
    }

    internal GameObject? FindWithTag(string tag)
    {
        if (!_tags.TryGetValue(tag, out var list)) return null;
        // Among several matches, the active object that was indexed first wins.
        foreach (var go in list) if (go._activeInHierarchy && !go._destroyed) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        if (!_tags.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        return list.Where(go => go._activeInHierarchy && !go._destroyed).ToArray();
    }

    /// <summary>
    /// The active scene comes first, so a first-match search prefers its objects to survivors.
    /// </summary>
    internal IEnumerable<GameObject> AllRoots() => activeScene.roots.Concat(survivorScene.roots);

    internal GameObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits off the root name and leaves the rest to Transform.Find: "/A/B/C" gives "A"
            // and "B/C", while "/A" gives one part and matches roots alone. If the rest is not
            // found under one root, the next root of that name is tried.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var r in AllRoots())
                if (r.name == parts[0] && r._activeInHierarchy)
                {
                    var t = parts.Length == 1 ? r.transform : r.transform.Find(parts[1]);
                    if (t != null && t.gameObject._activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var f = FindInTree(r, nameOrPath);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, testing a parent before its children. An inactive object ends its
    /// branch, because nothing below it can be active in the hierarchy.
    /// </summary>
    static GameObject? FindInTree(GameObject go, string name)
    {
        if (!go._activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindInTree(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal T? FindFirst<T>() where T : Component
    {
        foreach (var r in AllRoots())
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Returns a new list each time, which the caller may change freely.
    /// </summary>
    internal List<T> FindAll<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var r in AllRoots()) result.AddRange(r.GetComponentsInChildren<T>());
        return result;
    }
}

/// <summary>Content that cannot be loaded: a scene, prefab, table or asset file with a fault.
/// The message names the file and, where known, the object path and field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
