/*
 * Runs the layered state machine of a controller and writes the blended result to transforms and
 * alpha targets. Public calls and the tick go through Ready, which binds the controller's channels
 * to objects, records their rest pose, and carries out a pending reset. A tick advances each
 * layer, fires at most one transition per layer, builds the pose in channel-indexed arrays, writes
 * it, and then dispatches the collected events. Parameter values live in arrays indexed like the
 * controller's parameters, and transitions read them directly. Binding must read the rest pose
 * from unposed bones, so an old binding is always written back to rest first.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Plays an <see cref="AnimatorController"/> on the objects below this one. Parameters and
/// state changes take effect at once; time advances, transitions fire, events are collected and the
/// pose is written once per frame after every Update and before LateUpdate, so LateUpdate code
/// (neck turning) can still change the posed bones. The pose is written every frame from the
/// rest pose, so such changes never accumulate.</summary>
public sealed class Animator : Behaviour
{
    /// <summary>The state machine; scene data writes <c>{"asset": "Boy"}</c> (content/anims/Boy.json).</summary>
    public AnimatorController? controller;
    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>When false (default), re-enabling the animator starts again from the default states and parameter values.</summary>
    public bool keepAnimatorStateOnDisable;

    // ------------------------------------------------------------------ hashing

    static readonly ConcurrentDictionary<int, string> s_names = new();

    /// <summary>The id of a state, parameter or tag name: FNV-1a (32 bit) of its UTF-8 bytes; 0 for the empty text.
    /// Stable across runs and machines.</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        bool ascii = true;
        // ASCII characters equal their UTF-8 bytes, so plain names hash without allocating a byte
        // array and still get the same id as the slower path.
        foreach (var c in name) if (c >= 0x80) { ascii = false; break; }
        if (ascii) foreach (var c in name) { h ^= c; h *= 16777619; }
        else foreach (var b in Encoding.UTF8.GetBytes(name)) { h ^= b; h *= 16777619; }
        int id = unchecked((int)h);
        // The cap bounds the memory used for names; a name first hashed after it is reached shows
        // up in messages as its number.
        if (s_names.Count < 8192) s_names.TryAdd(id, name);
        return id;
    }

    /// <summary>The name a hash was made from, for messages ("#123" when unknown).</summary>
    internal static string NameOf(int hash) => s_names.TryGetValue(hash, out var n) ? $"'{n}'" : $"#{hash}";

    // ------------------------------------------------------------------ runtime state

    struct Playback
    {
        /// <summary>
        /// Index into the states of the layer, not a name hash.
        /// </summary>
        public int state;
        /// <summary>Seconds of clip time since the state's start (grows past the length).</summary>
        public float time;
        /// <summary>
        /// Time before the latest step. Events and looping exit times are tested against the span
        /// from here to time, so each crossing counts once.
        /// </summary>
        public float prevTime;
        /// <summary>Not yet advanced: its first advance also fires events at its start time.</summary>
        public bool fresh;
    }

    /// <summary>
    /// Progress of one layer. While fading is false, next holds stale data and must not be read.
    /// While frozen is true, the fade starts from frozenPose instead of a sample of cur.
    /// </summary>
    sealed class LayerRun
    {
        public float weight;
        public Playback cur, next;
        public bool fading, frozen, userFade;
        public float fadeElapsed, fadeDuration;
        /// <summary>
        /// Allocated at the first interrupted fade and then reused; binding creates new layer
        /// objects, so its length always matches the channel count.
        /// </summary>
        public Vector4[]? frozenPose;
    }

    /// <summary>
    /// Gathers the channels of one object. Each number is a channel index, or -1 when the
    /// controller does not animate that property there.
    /// </summary>
    struct TransformBinding { public Transform transform; public int position, rotation, scale; }
    struct AlphaBinding { public IAnimatedAlpha target; public int channel; }

    AnimatorController? _bound;
    LayerRun[] _layers = Array.Empty<LayerRun>();
    /// <summary>
    /// The three arrays share the controller's parameter index, and each has a slot for every
    /// parameter. Triggers are kept in _bools.
    /// </summary>
    float[] _floats = Array.Empty<float>();
    int[] _ints = Array.Empty<int>();
    bool[] _bools = Array.Empty<bool>();
    /// <summary>
    /// Poses indexed by channel. _rest is the pose read at binding and _out the final blend; _tmpA
    /// holds one layer's result, while _tmpB is scratch space inside EvaluateLayer and so must not
    /// be passed to it as destination.
    /// </summary>
    Vector4[] _rest = Array.Empty<Vector4>(), _out = Array.Empty<Vector4>(), _tmpA = Array.Empty<Vector4>(), _tmpB = Array.Empty<Vector4>();
    bool[] _channelBound = Array.Empty<bool>();
    AnimatedProperty[] _channelProperty = Array.Empty<AnimatedProperty>();
    TransformBinding[] _transforms = Array.Empty<TransformBinding>();
    AlphaBinding[] _alphas = Array.Empty<AlphaBinding>();
    readonly List<string> _unbound = new();
    readonly List<(AnimationEvent e, AnimationClip clip)> _events = new();
    /// <summary>
    /// Set on disable and acted on by the next Ready, not at once, so the last pose stays on the
    /// bones while the animator is off.
    /// </summary>
    bool _needsReset;
    /// <summary>
    /// Slot in the system's list, written by AnimationSystem; -1 while not registered.
    /// </summary>
    internal int _systemIndex = -1;
    internal HashSet<string>? _unreceived;

    /// <summary>Paths of the controller's clips that name no object below this one (those curves are skipped).</summary>
    public IReadOnlyList<string> unboundPaths { get { Ready(); return _unbound; } }

    /// <summary>
    /// Reports the binding without causing one, unlike the properties below, which call Ready and
    /// may bind.
    /// </summary>
    public bool isInitialized => _bound != null;
    public int layerCount => Ready() ? _layers.Length : 0;
    public int parameterCount => Ready() ? _bound!.parameters.Count : 0;
    public IReadOnlyList<AnimatorControllerParameter> parameters => Ready() ? _bound!.parameters : Array.Empty<AnimatorControllerParameter>();

    protected internal override void OnEnable() => World.Current.Service<AnimationSystem>().Add(this);

    protected internal override void OnDisable()
    {
        World.Current.Service<AnimationSystem>().Remove(this);
        // The reset runs before the next call takes effect. A parameter set while disabled
        // therefore triggers the reset first, is stored after it, and survives the next enable.
        if (!keepAnimatorStateOnDisable && _bound != null) _needsReset = true;
    }

    /// <summary>
    /// TryService is used so that destroying an animator does not depend on the service being
    /// there; Remove ignores an animator that OnDisable has already taken out.
    /// </summary>
    protected internal override void OnDestroy() => World.Current.TryService<AnimationSystem>()?.Remove(this);

    /// <summary>Binds to the controller on first use and whenever it changes.</summary>
    bool Ready()
    {
        var c = controller;
        if (c == null)
        {
            // Clearing the controller field takes effect here: the next call or tick puts the
            // bones back to rest and drops the binding.
            if (_bound != null) Unbind();
            return false;
        }
        if (!ReferenceEquals(c, _bound)) Bind(c);
        // Bind resets everything itself and clears the flag, so a fresh binding is not reset a
        // second time.
        if (_needsReset) { ResetParameters(); ResetStates(); }
        return true;
    }

    /// <summary>Puts every bone back into its rest pose, then reads the rest pose and the bone paths again
    /// (after bones were added, renamed or moved by code).</summary>
    public void Rebind()
    {
        // Dropping the binding first makes Ready see a difference and bind again even though the
        // controller is the same.
        if (_bound != null) Unbind();
        Ready();
    }

    void Unbind()
    {
        // Must come before the binding arrays are emptied, since they say which objects to
        // restore.
        WritePose(_rest);
        _bound = null;
        _transforms = Array.Empty<TransformBinding>();
        _alphas = Array.Empty<AlphaBinding>();
        _layers = Array.Empty<LayerRun>();
    }

    void Bind(AnimatorController c)
    {
        // The bones may still hold the old controller's pose. Without this write it would be read
        // below as the new rest pose, and offsets would be added on top of it.
        if (_bound != null) WritePose(_rest);
        _bound = c;
        int n = c.channels.Count;
        _rest = new Vector4[n]; _out = new Vector4[n]; _tmpA = new Vector4[n]; _tmpB = new Vector4[n];
        _channelBound = new bool[n];
        _channelProperty = new AnimatedProperty[n];
        _unbound.Clear();

        // Up to three channels share a path, and they are merged into one binding per object. The
        // binding is a struct, so each change must be stored back into the dictionary; the order
        // list keeps first-seen order for the final array.
        var byPath = new Dictionary<string, TransformBinding>(StringComparer.Ordinal);
        var order = new List<string>();
        var alphas = new List<AlphaBinding>();
        for (int ch = 0; ch < n; ch++)
        {
            var (path, property) = c.channels[ch];
            _channelProperty[ch] = property;
            // An empty path means the animator's own object.
            var t = path.Length == 0 ? transform : transform.Find(path);
            if (t == null)
            {
                // The same path can come up for several properties but is listed once. The channel
                // stays marked unbound, and sampling skips its curves.
                if (!_unbound.Contains(path)) _unbound.Add(path);
                continue;
            }
            if (property == AnimatedProperty.Alpha)
            {
                // A component that implements the interface wins; the member lookup is the
                // fallback.
                var target = t.gameObject.GetComponent<IAnimatedAlpha>() ?? AlphaMember.Find(t.gameObject);
                if (target == null)
                {
                    Log.WarningOnce($"{gameObject.path}: animator '{c.name}' animates the alpha of '{(path.Length == 0 ? gameObject.name : path)}', which has no component with an alpha (IAnimatedAlpha, or a public float alpha)");
                    continue;
                }
                _rest[ch] = new Vector4(target.alpha, 0, 0, 0);
                alphas.Add(new AlphaBinding { target = target, channel = ch });
                _channelBound[ch] = true;
                continue;
            }
            if (!byPath.TryGetValue(path, out var b)) { b = new TransformBinding { transform = t, position = -1, rotation = -1, scale = -1 }; order.Add(path); }
            switch (property)
            {
                case AnimatedProperty.Position: b.position = ch; _rest[ch] = new Vector4(t.localPosition, 0); break;
                case AnimatedProperty.Rotation: var q = t.localRotation; b.rotation = ch; _rest[ch] = new Vector4(q.X, q.Y, q.Z, q.W); break;
                // Alpha has already been handled above, so scale is what remains here.
                default: b.scale = ch; _rest[ch] = new Vector4(t.localScale, 0); break;
            }
            byPath[path] = b;
            _channelBound[ch] = true;
        }
        _transforms = order.Select(p => byPath[p]).ToArray();
        _alphas = alphas.ToArray();

        _layers = new LayerRun[c.layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRun();
        _floats = new float[c.parameters.Count];
        _ints = new int[c.parameters.Count];
        _bools = new bool[c.parameters.Count];
        ResetParameters();
        ResetStates();
    }

    void ResetParameters()
    {
        var ps = _bound!.parameters;
        for (int i = 0; i < ps.Count; i++) { _floats[i] = ps[i].defaultFloat; _ints[i] = ps[i].defaultInt; _bools[i] = ps[i].defaultBool; }
    }

    void ResetStates()
    {
        _needsReset = false;
        var layers = _bound!.layers;
        for (int i = 0; i < _layers.Length; i++)
        {
            var L = _layers[i];
            // The base layer starts at full weight whatever its default says.
            L.weight = i == 0 ? 1f : layers[i].defaultWeight;
            // Starts at time 0 and marked fresh, so events placed at 0 fire on the first forward
            // step.
            L.cur = new Playback { state = layers[i].defaultState, fresh = true };
            L.fading = L.frozen = false;
        }
        // Events collected but not yet sent belong to the old run and are dropped. DispatchEvents
        // allows for this happening while it is looping.
        _events.Clear();
    }

    // ------------------------------------------------------------------ parameters

    int Parameter(int id, AnimatorControllerParameterType type, bool boolOrTrigger = false)
    {
        // Turns an id into an array index after checking its type. On a missing controller,
        // unknown id or wrong type it returns -1, so setters do nothing and getters give zero or
        // false.
        if (!Ready()) return -1;
        int i = _bound!.ParameterIndex(id);
        if (i < 0)
        {
            Log.WarningOnce($"{gameObject.path}: animator '{_bound.name}' has no parameter {NameOf(id)}");
            return -1;
        }
        var actual = _bound.parameters[i].type;
        // Reading a trigger as a bool is allowed through GetBool, which passes boolOrTrigger;
        // SetBool does not, so it is refused on a trigger.
        bool fits = actual == type || (boolOrTrigger && actual is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger && type == AnimatorControllerParameterType.Bool);
        if (!fits)
        {
            Log.WarningOnce($"{gameObject.path}: animator '{_bound.name}': parameter {NameOf(id)} is a {actual.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) { int i = Parameter(id, AnimatorControllerParameterType.Float); if (i >= 0) _floats[i] = value; }
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) { int i = Parameter(id, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0f; }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) { int i = Parameter(id, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) { int i = Parameter(id, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) { int i = Parameter(id, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    /// <summary>A bool's value, or whether a trigger is still waiting to be used.</summary>
    public bool GetBool(int id) { int i = Parameter(id, AnimatorControllerParameterType.Bool, boolOrTrigger: true); return i >= 0 && _bools[i]; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or <see cref="ResetTrigger(int)"/>.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { int i = Parameter(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { int i = Parameter(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    public bool HasParameter(int id) => Ready() && _bound!.ParameterIndex(id) >= 0;

    // ------------------------------------------------------------------ layers

    public string GetLayerName(int layer) => Ready() && (uint)layer < (uint)_layers.Length ? _bound!.layers[layer].name : "";
    public int GetLayerIndex(string layerName)
    {
        if (!Ready()) return -1;
        for (int i = 0; i < _layers.Length; i++) if (_bound!.layers[i].name == layerName) return i;
        return -1;
    }
    public float GetLayerWeight(int layer) => Ready() && (uint)layer < (uint)_layers.Length ? _layers[layer].weight : 0f;
    /// <summary>Weight of a layer above the base (the base layer always has weight 1).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // Bad indexes and the base layer are ignored without a warning.
        if (!Ready() || (uint)layer >= (uint)_layers.Length || layer == 0) return;
        _layers[layer].weight = MathX.Clamp01(weight);
    }

    // ------------------------------------------------------------------ states

    public bool HasState(int layer, int stateId) => Ready() && _bound!.HasState(layer, stateId);

    /// <summary>Jumps to a state now. With the default <paramref name="normalizedTime"/> a state that is
    /// already playing (and not fading out) continues; otherwise it starts from its beginning.
    /// Layer -1: every layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(StringToHash(stateName), layer, normalizedTime);
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        foreach (var (l, s) in Targets(stateNameHash, layer, nameof(Play)))
        {
            var L = _layers[l];
            float at = normalizedTime;
            if (float.IsNegativeInfinity(at))
            {
                // Makes it harmless to call Play for the same state every frame. During a fade the
                // call does go through and ends the fade with a jump.
                if (L.cur.state == s && !L.fading) continue;
                at = 0;
            }
            // Converts a fraction to seconds: 0.5 in a state 2 s long starts at 1 s.
            Jump(L, s, at * _bound!.layers[l].states[s].length);
        }
    }

    /// <summary>Like <see cref="Play(int,int,float)"/> with the start given in seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity) => PlayInFixedTime(StringToHash(stateName), layer, fixedTime);
    public void PlayInFixedTime(int stateNameHash, int layer = -1, float fixedTime = float.NegativeInfinity)
    {
        foreach (var (l, s) in Targets(stateNameHash, layer, nameof(PlayInFixedTime)))
        {
            var L = _layers[l];
            float at = fixedTime;
            if (float.IsNegativeInfinity(at))
            {
                if (L.cur.state == s && !L.fading) continue;
                at = 0;
            }
            Jump(L, s, at);
        }
    }

    /// <summary>Cross-fades into a state over <paramref name="normalizedTransitionDuration"/> of the
    /// destination state's length, starting it at <paramref name="normalizedTimeOffset"/> (default: its start).
    /// A fade already heading for that state is left alone.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset);
    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        foreach (var (l, s) in Targets(stateHashName, layer, nameof(CrossFade)))
        {
            float len = _bound!.layers[l].states[s].length;
            float offset = float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset;
            // Both fractions are of the destination's length: a duration of 0.25 into a 2 s state
            // fades for 0.5 s. Transitions in the controller measure against the source state
            // instead, see Fire.
            UserFade(l, s, normalizedTransitionDuration * len, offset * len);
        }
    }

    /// <summary>Cross-fades into a state over <paramref name="fixedTransitionDuration"/> seconds, starting it
    /// <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset);
    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        foreach (var (l, s) in Targets(stateHashName, layer, nameof(CrossFadeInFixedTime)))
            UserFade(l, s, fixedTransitionDuration, fixedTimeOffset);
    }

    void UserFade(int l, int s, float seconds, float startTime)
    {
        var L = _layers[l];
        // Lets callers request the same fade every frame without restarting it. It matches only
        // fades started by a call; a fade into the same state that a transition began is
        // interrupted and replaced.
        if (L.fading && L.userFade && L.next.state == s) return;
        StartFade(l, s, seconds, startTime, user: true);
    }

    /// <summary>(layer, state) pairs that a call addresses; warns once when there are none.</summary>
    List<(int, int)> Targets(int stateHash, int layer, string what)
    {
        // One list is reused for all calls, so the result is valid only until the next call of
        // Targets on this animator. The callers change layers while looping over it but never call
        // Targets again inside the loop.
        _targets.Clear();
        if (!Ready()) return _targets;
        var layers = _bound!.layers;
        if (layer >= layers.Count) { Log.WarningOnce($"{gameObject.path}: {what}: animator '{_bound.name}' has no layer {layer}"); return _targets; }
        // A negative layer visits all layers; otherwise the loop runs exactly once.
        for (int l = layer < 0 ? 0 : layer; l < (layer < 0 ? layers.Count : layer + 1); l++)
        {
            var st = layers[l].FindState(stateHash);
            if (st != null) _targets.Add((l, st.index));
        }
        if (_targets.Count == 0)
            Log.WarningOnce($"{gameObject.path}: {what}: animator '{_bound.name}' has no state {NameOf(stateHash)}{(layer >= 0 ? $" in layer '{layers[layer].name}'" : "")}");
        return _targets;
    }
    readonly List<(int, int)> _targets = new(2);

    static void Jump(LayerRun L, int state, float time)
    {
        // Equal time and prevTime make the span already covered empty, so events before the start
        // point are not fired.
        L.cur = new Playback { state = state, time = time, prevTime = time, fresh = true };
        L.fading = L.frozen = false;
    }

    void StartFade(int l, int state, float seconds, float startTime, bool user)
    {
        var L = _layers[l];
        // Written as a negation so that NaN, as well as zero and negative durations, becomes a
        // plain jump. A running fade thus always has a positive duration to divide by.
        if (!(seconds > 0)) { Jump(L, state, startTime); return; }
        if (L.fading)
        {
            // Interrupted: hold the blend as it stands and fade from that, so nothing pops.
            L.frozenPose ??= new Vector4[_rest.Length];
            // Has to run before next and fadeElapsed are overwritten, because the blend is
            // computed from them. If the layer is already frozen, the stored pose is blended in
            // place.
            EvaluateLayer(l, L.frozenPose);
            // The state that weighs more becomes the current one. At 0.3 s into a 0.4 s fade the
            // halfway mark of 0.2 s is passed, so next takes over; at 0.1 s cur stays.
            if (L.fadeElapsed >= L.fadeDuration * 0.5f) L.cur = L.next;
            L.frozen = true;
        }
        // Starts as fresh, so an event exactly at the start offset still fires.
        L.next = new Playback { state = state, time = startTime, prevTime = startTime, fresh = true };
        L.fading = true;
        L.userFade = user;
        L.fadeElapsed = 0;
        L.fadeDuration = seconds;
    }

    /// <summary>The state a layer is in (during a fade: the state it fades from).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!Ready() || (uint)layerIndex >= (uint)_layers.Length) return default;
        var L = _layers[layerIndex];
        var s = _bound!.layers[layerIndex].states[L.cur.state];
        return new AnimatorStateInfo(s, L.cur.time, s.speed * speed);
    }

    /// <summary>The state a layer fades into; default (no name, hash 0) when it is not fading.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!Ready() || (uint)layerIndex >= (uint)_layers.Length || !_layers[layerIndex].fading) return default;
        var L = _layers[layerIndex];
        var s = _bound!.layers[layerIndex].states[L.next.state];
        return new AnimatorStateInfo(s, L.next.time, s.speed * speed);
    }

    public bool IsInTransition(int layerIndex) => Ready() && (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].fading;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (!IsInTransition(layerIndex)) return default;
        var L = _layers[layerIndex];
        return new AnimatorTransitionInfo(MathX.Clamp01(L.fadeElapsed / L.fadeDuration), L.fadeDuration, L.userFade);
    }

    // ------------------------------------------------------------------ evaluation

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and poses now,
    /// outside the frame loop (tools, tests, benchmarks).</summary>
    public void Update(float deltaTime) => Tick(deltaTime);

    internal void Tick(float deltaTime)
    {
        if (!Ready()) return;
        // A negative product plays backwards: times fall, fades still progress, and no events are
        // collected.
        float d = deltaTime * speed;
        var layers = _bound!.layers;
        // Layers advance in order and share the parameters, so a trigger used up by a lower layer
        // is already cleared when a higher layer tests it in the same tick.
        for (int l = 0; l < _layers.Length; l++) AdvanceLayer(l, layers[l], d);
        // The pose is written before events go out, so receivers see the bones as they are in this
        // frame.
        Pose();
        if (_events.Count > 0) DispatchEvents();
    }

    void AdvanceLayer(int l, AnimatorControllerLayer info, float d)
    {
        var L = _layers[l];
        // The source state keeps running during a fade, even a frozen one, so its events still
        // fire and its reported time moves on.
        Step(ref L.cur, info, d);
        if (L.fading)
        {
            Step(ref L.next, info, d);
            // Uses the animator's speed but not the state's. The absolute value lets a fade finish
            // during reverse playback as well; with a step of 0 it stands still.
            L.fadeElapsed += MathF.Abs(d);
            if (L.fadeElapsed < L.fadeDuration) return; // no transitions during a fade
            // The destination takes over with its own time and prevTime, so the transition check
            // below tests the step it has just made, in the same tick.
            L.cur = L.next;
            L.fading = L.frozen = false;
        }
        CheckTransitions(l, info, L);
    }

    void Step(ref Playback p, AnimatorControllerLayer info, float d)
    {
        var s = info.states[p.state];
        p.prevTime = p.time;
        p.time += d * s.speed;
        var clip = s.clip;
        if (clip != null && clip.eventArray.Length > 0 && p.time > p.prevTime) CollectEvents(s, clip, p.prevTime, p.time, p.fresh);
        // A zero step leaves the mark in place, so a paused animator does not lose the events at
        // its start time.
        if (d != 0) p.fresh = false;
    }

    void CollectEvents(AnimatorState s, AnimationClip clip, float lo, float hi, bool inclusive)
    {
        var evs = clip.eventArray;
        float len = clip.length;
        // The span is open at lo and closed at hi. An event at 0.5 fires in the step from 0.4 to
        // 0.5 and not again in the step from 0.5 to 0.6; a fresh playback also includes lo.
        if (!s.loop)
        {
            foreach (var e in evs)
                if ((e.time > lo || (inclusive && e.time >= lo)) && e.time <= hi) _events.Add((e, clip));
            return;
        }
        // Playback time is not wrapped, so events are shifted into each loop round the step
        // touches. With length 2 and a step from 1.9 to 2.1, rounds 0 and 1 are checked, and an
        // event at 0.05 fires as 2.05.
        int k0 = (int)MathF.Floor(lo / len), k1 = (int)MathF.Floor(hi / len);
        if (k1 - k0 > 4) k0 = k1 - 4; // a huge step fires a few rounds, not thousands
        for (int k = k0; k <= k1; k++)
        {
            float start = k * len;
            foreach (var e in evs)
            {
                float te = start + e.time;
                if ((te > lo || (inclusive && te >= lo)) && te <= hi) _events.Add((e, clip));
            }
        }
    }

    void CheckTransitions(int l, AnimatorControllerLayer info, LayerRun L)
    {
        var s = info.states[L.cur.state];
        // Normalized time counts loops and is not wrapped: 2.5 is halfway through the third round.
        float nPrev = L.cur.prevTime / s.length, nNow = L.cur.time / s.length;
        // Indexed loops: these lists are interfaces, and foreach over them would allocate every frame.
        var any = info.anyStateTransitions;
        // Any-state transitions are tested before the state's own, and within each list the first
        // that passes wins, so list order is priority.
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.destinationState == L.cur.state) continue;
            if (Passes(t, s, nPrev, nNow)) { Fire(l, info, t, s); return; }
        }
        var own = s.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], s, nPrev, nNow)) { Fire(l, info, own[i], s); return; }
    }

    bool Passes(AnimatorStateTransition t, AnimatorState s, float nPrev, float nNow)
    {
        if (t.hasExitTime)
        {
            // With exit time 0.75, a looping step from 1.7 to 1.8 gives floor(0.95) = 0 and
            // floor(1.05) = 1, so it is reached in that step alone. A crossing that happens during
            // a fade is not tested, and the looping state must come round again.
            float e = t.exitTime;
            // Below 1 in a looping state the exit time comes round every loop; otherwise it stays reached.
            bool reached = s.loop && e < 1f ? MathF.Floor(nNow - e) > MathF.Floor(nPrev - e) : nNow >= e;
            if (!reached) return false;
        }
        // All conditions must hold. With an empty list the transition passes as soon as its exit
        // time does, or at once if it has none.
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            int p = c.parameterIndex;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => _bools[p],
                AnimatorConditionMode.IfNot => !_bools[p],
                AnimatorConditionMode.Greater => Number(p) > c.threshold,
                AnimatorConditionMode.Less => Number(p) < c.threshold,
                AnimatorConditionMode.Equals => _ints[p] == (int)c.threshold,
                _ => _ints[p] != (int)c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Lets Greater and Less compare int and float parameters alike.
    /// </summary>
    float Number(int p) => _bound!.parameters[p].type == AnimatorControllerParameterType.Int ? _ints[p] : _floats[p];

    void Fire(int l, AnimatorControllerLayer info, AnimatorStateTransition t, AnimatorState source)
    {
        var ps = _bound!.parameters;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var c = t.conditions[i];
            // Uses up the triggers this transition required to be set. A trigger tested with IfNot
            // is left as it is, and so are plain bools.
            if (c.mode == AnimatorConditionMode.If && ps[c.parameterIndex].type == AnimatorControllerParameterType.Trigger) _bools[c.parameterIndex] = false;
        }
        var dest = info.states[t.destinationState];
        // Without a fixed duration the value is a fraction of the source state's length: 0.25 from
        // a 2 s state gives 0.5 s. The offset below is a fraction of the destination's length.
        float seconds = t.hasFixedDuration ? t.duration : t.duration * source.length;
        StartFade(l, t.destinationState, seconds, t.offset * dest.length, user: false);
    }

    void Pose()
    {
        // Starting from rest leaves channels that no active layer covers in their rest pose.
        Array.Copy(_rest, _out, _rest.Length);
        var layers = _bound!.layers;
        for (int l = 0; l < _layers.Length; l++)
        {
            var L = _layers[l];
            float w = l == 0 ? 1f : L.weight;
            if (w <= 0) continue;
            EvaluateLayer(l, _tmpA);
            var chans = layers[l].channels;
            if (layers[l].blendingMode == AnimatorLayerBlendingMode.Additive && l > 0)
            {
                // Only the layer's difference from rest is added, so a channel the layer leaves at
                // rest does not alter the layers below.
                foreach (var c in chans) _out[c] = Add(_channelProperty[c], _out[c], _tmpA[c], _rest[c], w);
            }
            else if (w >= 1f) foreach (var c in chans) _out[c] = _tmpA[c];
            else foreach (var c in chans) _out[c] = Blend(_channelProperty[c], _out[c], _tmpA[c], w);
        }
        WritePose(_out);
    }

    void EvaluateLayer(int l, Vector4[] dst)
    {
        var L = _layers[l];
        var info = _bound!.layers[l];
        if (!L.fading) { Sample(info, L.cur, dst); return; }
        // The copy is skipped when StartFade passes frozenPose itself as destination, since the
        // data is already there.
        if (L.frozen) { if (!ReferenceEquals(dst, L.frozenPose)) foreach (var c in info.channels) dst[c] = L.frozenPose![c]; }
        else Sample(info, L.cur, dst);
        Sample(info, L.next, _tmpB);
        float w = MathX.Clamp01(L.fadeElapsed / L.fadeDuration);
        foreach (var c in info.channels) dst[c] = Blend(_channelProperty[c], dst[c], _tmpB[c], w);
    }

    void Sample(AnimatorControllerLayer info, in Playback p, Vector4[] dst)
    {
        // Fills all channels of the layer, not just those the clip has curves for. In an override
        // layer, a state without a curve for a channel, or without a clip, therefore pulls that
        // channel towards rest over the layers below.
        foreach (var c in info.channels) dst[c] = _rest[c];
        var s = info.states[p.state];
        var clip = s.clip;
        if (clip == null) return;
        float len = clip.length;
        // Looping wraps in both directions: with length 2, time 5 gives 1 and time -0.5 gives 1.5.
        // Other states hold their first or last frame.
        float t = s.loop ? p.time - MathF.Floor(p.time / len) * len : Math.Clamp(p.time, 0f, len);
        var curves = clip.curveArray;
        // Parallel to the curves: entry i is the channel that curve i writes.
        var map = s.curveChannels;
        for (int i = 0; i < curves.Length; i++)
        {
            int ch = map[i];
            if (!_channelBound[ch]) continue;
            var v = curves[i].keys.Evaluate(t);
            var r = _rest[ch];
            switch (curves[i].property)
            {
                // Position curves are offsets from rest, rotation curves are turns applied within
                // the rest orientation, and scale curves are factors on the rest scale. Alpha
                // replaces the rest value.
                case AnimatedProperty.Position: dst[ch] = new Vector4(r.X + v.X, r.Y + v.Y, r.Z + v.Z, 0); break;
                case AnimatedProperty.Rotation:
                    var q = new Quaternion(r.X, r.Y, r.Z, r.W) * MathX.Euler(v);
                    dst[ch] = new Vector4(q.X, q.Y, q.Z, q.W);
                    break;
                case AnimatedProperty.Scale: dst[ch] = new Vector4(r.X * v.X, r.Y * v.Y, r.Z * v.Z, 0); break;
                default: dst[ch] = new Vector4(v.X, 0, 0, 0); break;
            }
        }
    }

    static Vector4 Blend(AnimatedProperty p, Vector4 a, Vector4 b, float w)
    {
        if (p != AnimatedProperty.Rotation) return a + (b - a) * w;
        // A quaternion and its negation are the same rotation; flipping one when the dot product
        // is negative blends along the shorter way.
        if (Vector4.Dot(a, b) < 0) b = -b;
        var r = a + (b - a) * w;
        float len = r.Length();
        // Blending shortens the quaternion, so it is brought back to unit length. The test avoids
        // dividing by zero, as with the all-zero rest value of an unbound rotation channel.
        return len > 1e-8f ? r / len : a;
    }

    static Vector4 Add(AnimatedProperty p, Vector4 below, Vector4 layer, Vector4 rest, float w)
    {
        switch (p)
        {
            case AnimatedProperty.Scale:
                // Scale is layered as a ratio to rest. With rest 2, layer 3 and weight 0.5 the
                // ratio is 1.5 and the lower value is multiplied by 1.25; a rest of 0 has no ratio
                // and changes nothing.
                static float R(float v, float r) => r == 0 ? 1f : v / r;
                return new Vector4(
                    below.X * (1f + (R(layer.X, rest.X) - 1f) * w),
                    below.Y * (1f + (R(layer.Y, rest.Y) - 1f) * w),
                    below.Z * (1f + (R(layer.Z, rest.Z) - 1f) * w), 0);
            case AnimatedProperty.Rotation:
                // Removes the rest rotation from the layer's result, leaving the turn the layer
                // adds. It is scaled by weight and then applied on top of the lower layers'
                // rotation.
                var delta = Quaternion.Conjugate(new Quaternion(rest.X, rest.Y, rest.Z, rest.W)) * new Quaternion(layer.X, layer.Y, layer.Z, layer.W);
                if (w < 1f) delta = Quaternion.Slerp(Quaternion.Identity, delta, w);
                var q = Quaternion.Normalize(new Quaternion(below.X, below.Y, below.Z, below.W) * delta);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            default:
                // Position and alpha add their weighted difference from rest.
                return below + (layer - rest) * w;
        }
    }

    void WritePose(Vector4[] pose)
    {
        if (pose.Length == 0) return;
        foreach (ref readonly var b in _transforms.AsSpan())
        {
            var t = b.transform;
            // A bone may be destroyed after binding; it is passed over until the next binding.
            if (t._destroyed) continue;
            if (b.position >= 0)
            {
                var v = pose[b.position];
                var p = new Vector3(v.X, v.Y, v.Z);
                // Assigning only on a difference spares the setter for bones that already have the
                // value.
                if (t.localPosition != p) t.localPosition = p;
            }
            if (b.rotation >= 0)
            {
                var v = pose[b.rotation];
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                if (t.localRotation != q) t.localRotation = q;
            }
            if (b.scale >= 0)
            {
                var v = pose[b.scale];
                var s = new Vector3(v.X, v.Y, v.Z);
                if (t.localScale != s) t.localScale = s;
            }
        }
        foreach (var a in _alphas)
        {
            float v = pose[a.channel].X;
            if (a.target.alpha != v) a.target.alpha = v;
        }
    }

    void DispatchEvents()
    {
        // Receivers may start states or fire more events; those wait for the next frame.
        int n = _events.Count;
        // Receivers can also shorten the list, for example when a reset clears it, so the count is
        // tested again on each round.
        for (int i = 0; i < n && i < _events.Count; i++)
        {
            var (e, clip) = _events[i];
            // A receiver may have destroyed this animator; the remaining events are then not sent.
            if (_destroyed) break;
            AnimationEventDispatch.Send(this, e, clip);
        }
        // Takes out the events of this round and leaves those added meanwhile at the front for the
        // next one. The minimum covers a list that was cleared during the loop.
        _events.RemoveRange(0, Math.Min(n, _events.Count));
    }
}
