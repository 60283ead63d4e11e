/*
 * Turns device state into named values with started, performed and canceled callbacks. Each plain
 * binding or whole composite is resolved into a Source when it is added, and RefreshActive marks
 * which sources the mask and device filter let through. Enable registers the action with the
 * world's InputActionUpdater, whose EarlyUpdate raises the shared update serial and then calls
 * Update on the registered actions. Update picks the most actuated source through Evaluate, stores
 * the result in _value, moves the phase and calls Fire. ReadValue and the ThisFrame queries only
 * look at what the last update stored.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.InputSystem;

/// <summary>A named input with bindings to device controls. While enabled it is updated once a frame,
/// before behaviours' Update, from the engine's device state, and reports its phases through
/// <see cref="started"/>, <see cref="performed"/> and <see cref="canceled"/> on the main thread.
/// With several bound controls the most actuated one gives the value.</summary>
public sealed class InputAction
{
    /// <summary>What a callback receives: the action, the phase and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        readonly InputAction _action;
        /// <summary>
        /// Captured when the callback fires, so a context kept for later still reads the old value.
        /// The control path, in contrast, is looked up on the action at the time of asking.
        /// </summary>
        readonly Vector2 _value;
        public InputActionPhase phase { get; }
        /// <summary>Unscaled game time of the change, in seconds.</summary>
        public double time { get; }
        /// <summary>
        /// Unscaled time at which the press or movement began. For Value and Button actions,
        /// performed and canceled carry the same start time as the started callback before them.
        /// </summary>
        public double startTime { get; }

        internal CallbackContext(InputAction action, InputActionPhase phase, Vector2 value, double time, double startTime)
        {
            _action = action; this.phase = phase; _value = value; this.time = time; this.startTime = startTime;
        }

        public InputAction action => _action;
        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;
        /// <summary>The binding path of the control that gave the value.</summary>
        public string? controlPath => _action.activeControlPath;

        /// <summary>The value as <typeparamref name="TValue"/>: <see cref="Vector2"/> for vector actions,
        /// <see cref="float"/> for buttons and axes. Any other type throws, naming the action.</summary>
        public TValue ReadValue<TValue>() where TValue : struct => _action.Convert<TValue>(_value);
        /// <summary>
        /// The length test lets directions other than +X count: (-0.6, 0) fails on X but passes
        /// with 0.36 &gt;= 0.25.
        /// </summary>
        public bool ReadValueAsButton() => _value.X >= InputAction.pressPoint || _value.LengthSquared() >= InputAction.pressPoint * InputAction.pressPoint;
        public object ReadValueAsObject() => _action.isVector ? _value : _value.X;
        public override string ToString() => $"{_action.name} {phase} {ReadValueAsObject()}";
    }

    internal sealed class Source
    {
        /// <summary>
        /// Index into _bindings of the plain binding, or of the composite's own entry.
        /// </summary>
        public int binding;
        public bool composite;
        public InputControl control;
        public bool vector2D;   // composite kind: 2D vector or 1D axis
        public int mode = 1;    // 2D vector: 0 analog, 1 digital normalised, 2 digital
        public Part[] parts = Array.Empty<Part>();
        public InputProcessor[] processors = Array.Empty<InputProcessor>();
        /// <summary>
        /// Written by RefreshActive; Evaluate skips the source while it is false.
        /// </summary>
        public bool active = true;
    }

    /// <summary>
    /// A mutable struct kept in an array: change it through the array element or a ref, since a
    /// local copy would lose the change.
    /// </summary>
    internal struct Part
    {
        /// <summary>
        /// Slot in EvaluateComposite's roles: 0 up, 1 down, 2 left, 3 right for a 2D vector; 0
        /// negative, 1 positive for an axis.
        /// </summary>
        public int role;
        public int binding;
        public InputControl control;
        public InputProcessor[] processors;
        public bool active;
    }

    /// <summary>Button actions are performed at this actuation and released below 75 % of it.</summary>
    public const float pressPoint = 0.5f;

    readonly List<InputBinding> _bindings = new();
    /// <summary>
    /// Indexes differ from _bindings, because composite parts live inside their source. A 2DVector
    /// with four parts takes five bindings but one source.
    /// </summary>
    internal readonly List<Source> _sources = new();
    /// <summary>
    /// Action-wide processors, run on the winning value after the per-binding ones.
    /// </summary>
    InputProcessor[] _processors = Array.Empty<InputProcessor>();
    /// <summary>
    /// _waitForRelease makes a button ignore a hold that began before Enable.
    /// </summary>
    bool _enabled, _waitForRelease;
    /// <summary>
    /// Float actions use X only and keep Y at 0, so both kinds share one field and one comparison.
    /// </summary>
    Vector2 _value;
    double _startTime;
    /// <summary>
    /// Values of s_updateSerial at the last such change. The serial starts at 0 and only grows by
    /// increments, so -1 stands for "not yet".
    /// </summary>
    int _pressedFrame = -1, _releasedFrame = -1, _performedFrame = -1;
    /// <summary>
    /// Index into _sources, or -1 when no source has given a value. Value and Button actions keep
    /// it after release, so a canceled callback can still name the control.
    /// </summary>
    int _activeSource = -1;

    public string name { get; }
    public string id { get; internal set; }
    public InputActionType type { get; }
    public string? expectedControlType { get; }
    public string processors { get; }
    public InputActionMap? actionMap { get; internal set; }
    public IReadOnlyList<InputBinding> bindings => _bindings;
    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;
    public bool enabled => _enabled;
    /// <summary>Whether values are 2D vectors (else floats).</summary>
    public bool isVector { get; private set; }

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    /// <summary>A stand-alone action (actions of a map come from <see cref="InputActionMap.AddAction"/> or a map text).</summary>
    public InputAction(string? name = null, InputActionType type = InputActionType.Value, string? binding = null,
        string? interactions = null, string? processors = null, string? expectedControlType = null)
    {
        // Set before the checks below, since Where() puts the name into their messages.
        this.name = name ?? "";
        this.type = type;
        this.expectedControlType = string.IsNullOrEmpty(expectedControlType) ? null : expectedControlType;
        this.processors = processors ?? "";
        id = Guid.NewGuid().ToString();
        if (!string.IsNullOrEmpty(interactions)) throw new InputActionException($"{Where()}: interactions are not supported ('{interactions}')");
        _processors = InputProcessor.Parse(processors, out var err);
        if (err.Length > 0) throw new InputActionException($"{Where()}: {err}");
        isVector = ExpectsVector(this.expectedControlType) ?? false;
        if (!string.IsNullOrEmpty(binding)) AddBinding(binding);
    }

    /// <summary>
    /// Takes processors that are already parsed and does no checks of its own. The action starts
    /// without bindings; they come through AddResolved, AddResolvedPart and AddBindingRecord.
    /// </summary>
    internal InputAction(string name, InputActionType type, string? expected, string processors, string id, InputActionMap map, InputProcessor[] parsed)
    {
        this.name = name; this.type = type; expectedControlType = string.IsNullOrEmpty(expected) ? null : expected;
        this.processors = processors; this.id = id; actionMap = map; _processors = parsed;
        isVector = ExpectsVector(expectedControlType) ?? false;
    }

    /// <summary>True for vector types, false for button and axis types, null when the name is unknown.</summary>
    internal static bool? ExpectsVector(string? expected) => expected?.ToLowerInvariant() switch
    {
        null or "" => false,
        "vector2" or "stick" or "dpad" => true,
        "button" or "axis" or "key" or "analog" or "float" or "integer" or "double" => false,
        _ => null,
    };

    string Where() => actionMap != null ? $"{actionMap.name}/{name}" : $"action '{name}'";

    // ---- bindings ----

    public readonly struct BindingSyntax
    {
        readonly InputAction _action;
        internal BindingSyntax(InputAction a) { _action = a; }
        public InputAction action => _action;
    }

    public readonly struct CompositeSyntax
    {
        readonly InputAction _action;
        /// <summary>
        /// Index into _sources, not into _bindings, so parts can still be added after other
        /// bindings have followed.
        /// </summary>
        readonly int _composite;
        internal CompositeSyntax(InputAction a, int composite) { _action = a; _composite = composite; }
        /// <summary>Adds a part ("up", "down", "left", "right"; or "negative", "positive") bound to <paramref name="path"/>.</summary>
        public CompositeSyntax With(string part, string path, string groups = "", string processors = "")
        {
            _action.AddPart(_composite, part, path, groups, processors);
            return this;
        }
    }

    /// <summary>
    /// Resolving comes first for two reasons: a bad path throws before either list has changed, and
    /// AddResolved takes the current _bindings.Count as the index this record is about to get.
    /// RefreshActive must come last because it looks the record up by that index.
    /// </summary>
    public BindingSyntax AddBinding(string path, string? interactions = null, string? processors = null, string? groups = null)
    {
        var b = new InputBinding(path, name, groups ?? "", processors ?? "", interactions ?? "") { id = Guid.NewGuid().ToString() };
        AddResolved(b, Where());
        _bindings.Add(b);
        RefreshActive();
        return new BindingSyntax(this);
    }

    /// <summary>Adds a composite ("2DVector", "2DVector(mode=2)", "Dpad" or "1DAxis"); give its parts with <see cref="CompositeSyntax.With"/>.</summary>
    public CompositeSyntax AddCompositeBinding(string composite, string? processors = null)
    {
        var b = new InputBinding(composite, name, "", processors ?? "", "", composite) { id = Guid.NewGuid().ToString(), isComposite = true };
        AddResolved(b, Where());
        _bindings.Add(b);
        RefreshActive();
        // AddResolved has just appended the composite, so it is the last source.
        return new CompositeSyntax(this, _sources.Count - 1);
    }

    /// <summary>
    /// Follows the order of AddBinding: resolve with the index the record will have, append the
    /// record, then refresh. The refresh also wakes the composite, which is inactive until one of
    /// its parts passes the filters.
    /// </summary>
    void AddPart(int composite, string part, string path, string groups, string processors)
    {
        var b = new InputBinding(path, name, groups, processors, "", part) { id = Guid.NewGuid().ToString(), isPartOfComposite = true };
        AddResolvedPart(_sources[composite], b, _bindings.Count, Where());
        _bindings.Add(b);
        RefreshActive();
    }

    /// <summary>Resolves a plain or composite binding into a source; throws with the binding named.</summary>
    internal void AddResolved(in InputBinding b, string where)
    {
        if (!string.IsNullOrEmpty(b.interactions)) throw new InputActionException($"{where}: binding '{b.path}': interactions are not supported ('{b.interactions}')");
        var procs = InputProcessor.Parse(b.processors, out var perr);
        if (perr.Length > 0) throw new InputActionException($"{where}: binding '{b.path}': {perr}");
        var src = new Source { binding = _bindings.Count, processors = procs };
        if (b.isComposite)
        {
            var path = b.path.Trim();
            string kind = path, args = "";
            int open = path.IndexOf('(');
            // "2DVector(mode=2)" splits into kind "2DVector" and args "mode=2". A name without
            // parentheses leaves args empty and the mode at its default of 1.
            if (open >= 0 && path.EndsWith(')')) { kind = path[..open].Trim(); args = path[(open + 1)..^1]; }
            switch (kind.ToLowerInvariant())
            {
                case "2dvector": case "dpad": src.vector2D = true; break;
                case "1daxis": case "axis": src.vector2D = false; break;
                default: throw new InputActionException($"{where}: unknown composite '{b.path}' (known: 2DVector, Dpad, 1DAxis)");
            }
            var pars = InputProcessor.ParseArgs(args, out var aerr);
            if (aerr.Length > 0) throw new InputActionException($"{where}: composite '{b.path}': {aerr}");
            if (pars.TryGetValue("mode", out var mode))
            {
                // The mode is checked for both kinds, but only 2D vectors use it;
                // EvaluateComposite returns before reading it for an axis.
                if (mode is not (0 or 1 or 2)) throw new InputActionException($"{where}: composite '{b.path}': mode must be 0 (analog), 1 (digital normalised) or 2 (digital)");
                src.mode = (int)mode;
            }
            // For the first source of an action with no expected type the comparison is with
            // itself and cannot fail; that composite then decides isVector below. Later ones must
            // match it, because Evaluate compares all sources as one kind of value.
            if (src.vector2D != (_sources.Count == 0 && expectedControlType == null ? src.vector2D : isVector))
                throw new InputActionException($"{where}: composite '{b.path}' gives a {(src.vector2D ? "Vector2" : "float")} but the action expects {(isVector ? "Vector2" : expectedControlType ?? "a float")}");
            src.composite = true;
            if (_sources.Count == 0 && expectedControlType == null) isVector = src.vector2D;
        }
        else
        {
            if (!InputControl.TryParse(b.path, out var control, out var err))
                throw new InputActionException($"{where}: unknown binding path '{b.path}': {err}");
            bool vec = control.type == InputControlType.Vector2;
            // The first control settles whether the action is a vector, unless a type was
            // declared. Buttons do not infer it here, so a stick bound to a plain button action
            // falls through to the mismatch error.
            if (_sources.Count == 0 && expectedControlType == null && type != InputActionType.Button) isVector = vec;
            else if (vec != isVector)
                throw new InputActionException($"{where}: binding '{b.path}' gives a {(vec ? "Vector2" : control.type.ToString())} but the action expects {(isVector ? "Vector2" : expectedControlType ?? "a Button")}");
            src.control = control;
        }
        _sources.Add(src);
    }

    /// <summary>
    /// Adds one part to a composite source. The caller passes the index that the part's record has
    /// in _bindings, and RefreshActive later uses it to find the part's groups.
    /// </summary>
    internal void AddResolvedPart(Source composite, in InputBinding b, int bindingIndex, string where)
    {
        if (!composite.composite) throw new InputActionException($"{where}: part '{b.name}' ('{b.path}') does not follow a composite");
        int role = (composite.vector2D, b.name.ToLowerInvariant()) switch
        {
            (true, "up") => 0, (true, "down") => 1, (true, "left") => 2, (true, "right") => 3,
            (false, "negative") => 0, (false, "positive") => 1,
            _ => -1,
        };
        if (role < 0) throw new InputActionException($"{where}: composite part '{b.name}' is not one of {(composite.vector2D ? "up, down, left, right" : "negative, positive")}");
        if (!string.IsNullOrEmpty(b.interactions)) throw new InputActionException($"{where}: binding '{b.path}': interactions are not supported ('{b.interactions}')");
        if (!InputControl.TryParse(b.path, out var control, out var err))
            throw new InputActionException($"{where}: unknown binding path '{b.path}' (part '{b.name}'): {err}");
        if (control.type == InputControlType.Vector2)
            throw new InputActionException($"{where}: part '{b.name}' binding '{b.path}' gives a Vector2; composite parts take buttons or axes");
        var procs = InputProcessor.Parse(b.processors, out var perr);
        if (perr.Length > 0) throw new InputActionException($"{where}: binding '{b.path}': {perr}");
        var parts = composite.parts;
        Array.Resize(ref parts, parts.Length + 1);
        // Two parts may share a role, such as W and the up arrow both bound to "up";
        // EvaluateComposite takes the larger.
        parts[^1] = new Part { role = role, binding = bindingIndex, control = control, processors = procs, active = true };
        composite.parts = parts;
    }

    /// <summary>
    /// Only appends the record. Call it after AddResolved, which stores the current count as the
    /// source's index; the other order would make that index point one entry too far.
    /// </summary>
    internal void AddBindingRecord(in InputBinding b) => _bindings.Add(b);

    /// <summary>Applies the binding mask and device filter of the map and asset.</summary>
    internal void RefreshActive()
    {
        // A setting on the map wins over the asset's. A stand-alone action has neither, so its
        // plain sources all pass.
        var mask = actionMap?.bindingMask ?? actionMap?.asset?.bindingMask;
        var devices = actionMap?.devices ?? actionMap?.asset?.devices;
        foreach (var s in _sources)
        {
            // A plain source is tested on its own record. A composite is judged by its parts
            // alone; the groups on its own entry are not looked at.
            if (!s.composite) { s.active = Passes(_bindings[s.binding], s.control, mask, devices); continue; }
            bool any = false;
            for (int i = 0; i < s.parts.Length; i++)
            {
                s.parts[i].active = Passes(_bindings[s.parts[i].binding], s.parts[i].control, mask, devices);
                any |= s.parts[i].active;
            }
            // One passing part keeps the composite alive, and the parts that fail are skipped
            // during evaluation.
            s.active = any;
        }
    }

    static bool Passes(in InputBinding b, in InputControl c, InputBinding? mask, IReadOnlyList<InputDevice>? devices)
    {
        // Only the mask's groups are compared; a mask without groups lets every binding through.
        if (mask is { } m && !string.IsNullOrEmpty(m.groups) && !b.InGroup(m.groups)) return false;
        // Null means no device filter, while an empty list matches nothing and turns every control
        // off.
        if (devices != null)
        {
            bool found = false;
            foreach (var d in devices) if (string.Equals(d.layout, c.device, StringComparison.OrdinalIgnoreCase)) { found = true; break; }
            if (!found) return false;
        }
        return true;
    }

    // ---- enable / disable ----

    public void Enable()
    {
        if (_enabled) return;
        _enabled = true;
        phase = InputActionPhase.Waiting;
        _value = Vector2.Zero;
        // A button already held when the action is enabled counts only after it is released.
        _waitForRelease = type == InputActionType.Button && Evaluate(Input.state, out _).LengthSquared() > 0;
        // An action enabled from a callback joins the list at once but gets its first Update in
        // the next frame, since the running pass uses a copy.
        World.Current.Service<InputActionUpdater>().Add(this);
    }

    public void Disable()
    {
        if (!_enabled) return;
        _enabled = false;
        // The old phase is kept because it decides below whether anyone is owed a canceled
        // callback. All state is already reset when that callback runs, so it reads zero and may
        // enable the action again.
        var was = phase;
        _value = Vector2.Zero;
        phase = InputActionPhase.Disabled;
        World.Current.TryService<InputActionUpdater>()?.Remove(this);
        // For a PassThrough action this is the only place that raises canceled; its Update raises
        // nothing but performed.
        if (was is InputActionPhase.Started or InputActionPhase.Performed) Fire(canceled, InputActionPhase.Canceled);
    }

    // ---- values ----

    /// <summary>The current value: <see cref="Vector2"/> for vector actions, <see cref="float"/> otherwise.</summary>
    public TValue ReadValue<TValue>() where TValue : struct => Convert<TValue>(_value);
    public object ReadValueAsObject() => isVector ? _value : _value.X;

    /// <summary>
    /// Shared by the action and its callback contexts. Besides the vector and float types it also
    /// accepts bool for non-vector actions. The typeof checks prove that TValue is the very type
    /// being reinterpreted, which is what makes Unsafe.As valid and avoids boxing.
    /// </summary>
    internal TValue Convert<TValue>(Vector2 v) where TValue : struct
    {
        if (typeof(TValue) == typeof(Vector2))
        {
            if (!isVector) throw WrongType(typeof(TValue));
            return Unsafe.As<Vector2, TValue>(ref v);
        }
        if (typeof(TValue) == typeof(float))
        {
            if (isVector) throw WrongType(typeof(TValue));
            float f = v.X;
            return Unsafe.As<float, TValue>(ref f);
        }
        if (typeof(TValue) == typeof(bool) && !isVector)
        {
            // Only the positive side counts: 0.5 reads as true, -0.6 as false.
            bool b = v.X >= pressPoint;
            return Unsafe.As<bool, TValue>(ref b);
        }
        throw WrongType(typeof(TValue));
    }

    InvalidOperationException WrongType(Type t) =>
        new($"cannot read a {t.Name} from {Where()}: its value is a {(isVector ? "Vector2" : "float")}");

    /// <summary>Held past the press point (buttons) or away from its default (values).</summary>
    public bool IsPressed() => _enabled && (type == InputActionType.Button ? Magnitude(_value) >= pressPoint : _value != Vector2.Zero);
    // "This frame" is the last input update: the frame running now, or between frames the one just run.
    internal static int s_updateSerial;
    /// <summary>
    /// Stays true until the next EarlyUpdate raises the serial. For a Value action the press is the
    /// first move away from zero, for a button it is reaching pressPoint.
    /// </summary>
    public bool WasPressedThisFrame() => _pressedFrame == s_updateSerial;
    /// <summary>
    /// A button that never reached pressPoint reports no release, and neither does Disable.
    /// </summary>
    public bool WasReleasedThisFrame() => _releasedFrame == s_updateSerial;
    public bool WasPerformedThisFrame() => _performedFrame == s_updateSerial;
    /// <summary>Performed this frame.</summary>
    public bool triggered => WasPerformedThisFrame();
    /// <summary>The path of the binding that gave the current value, or null.</summary>
    public string? activeControlPath => _activeSource >= 0 && _activeSource < _sources.Count ? ControlPath(_sources[_activeSource]) : null;

    /// <summary>
    /// For a composite this gives the composite's own text, such as "2DVector", and not the key
    /// that was pressed.
    /// </summary>
    string ControlPath(Source s) => s.composite ? _bindings[s.binding].path : s.control.path;

    /// <summary>
    /// The absolute value lets an axis at -1 compete equally with one at 1.
    /// </summary>
    float Magnitude(Vector2 v) => isVector ? v.Length() : MathF.Abs(v.X);

    /// <summary>
    /// Returns the value of the active source with the largest magnitude and its index in best.
    /// With a stick at 0.4 and a key at 1 the key wins. If all are at rest, best is -1 and the
    /// value starts from zero.
    /// </summary>
    Vector2 Evaluate(InputState state, out int best)
    {
        best = -1;
        float bestMag = 0;
        Vector2 bestValue = Vector2.Zero;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.active) continue;
            var v = s.composite ? EvaluateComposite(s, state) : Read(s.control, s.processors, state);
            // Plain controls had their processors applied in Read; running them here as well would
            // apply them twice.
            for (int p = 0; p < s.processors.Length && s.composite; p++) v = isVector ? s.processors[p].Apply(v) : new Vector2(s.processors[p].Apply(v.X), 0);
            float m = Magnitude(v);
            // The strict comparison gives a tie to the source added first.
            if (m > bestMag) { bestMag = m; bestValue = v; best = i; }
        }
        // These run after the choice, so they shape the result without affecting which control
        // wins.
        for (int p = 0; p < _processors.Length; p++) bestValue = isVector ? _processors[p].Apply(bestValue) : new Vector2(_processors[p].Apply(bestValue.X), 0);
        return bestValue;
    }

    Vector2 Read(in InputControl c, InputProcessor[] procs, InputState state)
    {
        if (isVector)
        {
            var v = c.ReadVector(state);
            for (int p = 0; p < procs.Length; p++) v = procs[p].Apply(v);
            return v;
        }
        float f = c.ReadFloat(state);
        for (int p = 0; p < procs.Length; p++) f = procs[p].Apply(f);
        return new Vector2(f, 0);
    }

    Vector2 EvaluateComposite(Source s, InputState state)
    {
        Span<float> roles = stackalloc float[4];
        // The content of stackalloc memory is not guaranteed, and the maximum below needs to start
        // from 0.
        roles.Clear();
        for (int i = 0; i < s.parts.Length; i++)
        {
            ref var part = ref s.parts[i];
            if (!part.active) continue;
            float f = part.control.ReadFloat(state);
            for (int p = 0; p < part.processors.Length; p++) f = part.processors[p].Apply(f);
            // Starting from 0 also means that a part reading below zero counts as not pressed.
            roles[part.role] = MathF.Max(roles[part.role], f);
        }
        // Opposite parts cancel: both held at 1 gives 0.
        if (!s.vector2D) return new Vector2(roles[1] - roles[0], 0);
        // The digital modes snap each direction to 0 or 1 at pressPoint, so a part at 0.4 gives
        // nothing, while analog mode passes 0.4 on.
        if (s.mode != 0) for (int i = 0; i < 4; i++) roles[i] = roles[i] >= pressPoint ? 1 : 0;
        var v = new Vector2(roles[3] - roles[2], roles[0] - roles[1]);
        // Up and right together give (1, 1), which mode 1 shortens to about (0.71, 0.71) so that
        // diagonals are no stronger. The length check keeps a zero vector from being normalised
        // into NaN.
        if (s.mode == 1 && v.LengthSquared() > 0) v = Vector2.Normalize(v);
        return v;
    }

    /// <summary>One frame: read the controls and move through the phases.</summary>
    internal void Update(InputState state)
    {
        // Needed because the updater walks a copy: an action disabled by an earlier callback in
        // the same pass still gets this call.
        if (!_enabled) return;
        var v = Evaluate(state, out int best);
        float mag = Magnitude(v);
        int frame = s_updateSerial;
        switch (type)
        {
            case InputActionType.Value:
                if (mag > 0)
                {
                    _activeSource = best;
                    if (phase == InputActionPhase.Waiting)
                    {
                        _value = v;
                        _startTime = Time.unscaledTime;
                        _pressedFrame = frame;
                        phase = InputActionPhase.Started;
                        Fire(started, InputActionPhase.Started);
                        // The started callback may have disabled the action, and then performed
                        // must not follow.
                        if (!_enabled) return;
                        _performedFrame = frame;
                        Fire(performed, InputActionPhase.Performed);
                        // Value actions rest in Started between changes, although the callback
                        // context says Performed. The check keeps a Disable made inside the
                        // callback from being overwritten.
                        if (_enabled) phase = InputActionPhase.Started;
                    }
                    else if (v != _value)
                    {
                        // Only a change raises performed, so a stick held still stays silent.
                        // _value is stored first because Fire copies it into the context.
                        _value = v;
                        _performedFrame = frame;
                        Fire(performed, InputActionPhase.Performed);
                        if (_enabled) phase = InputActionPhase.Started;
                    }
                }
                else if (phase == InputActionPhase.Started)
                {
                    // Zeroed before the callback, so canceled reports the default value.
                    _value = Vector2.Zero;
                    _releasedFrame = frame;
                    phase = InputActionPhase.Waiting;
                    Fire(canceled, InputActionPhase.Canceled);
                }
                break;

            case InputActionType.Button:
                if (_waitForRelease)
                {
                    // Returns before _value is stored, so the action keeps reading zero during the
                    // old hold.
                    if (mag > 0) return;
                    _waitForRelease = false;
                }
                _value = v;
                if (mag > 0) _activeSource = best;
                if (phase == InputActionPhase.Waiting && mag > 0)
                {
                    _startTime = Time.unscaledTime;
                    phase = InputActionPhase.Started;
                    Fire(started, InputActionPhase.Started);
                    if (!_enabled) return;
                }
                // Runs in the same update as the step above, so a key going from 0 to 1 raises
                // started and performed together.
                if (phase == InputActionPhase.Started && mag >= pressPoint)
                {
                    phase = InputActionPhase.Performed;
                    _pressedFrame = _performedFrame = frame;
                    Fire(performed, InputActionPhase.Performed);
                    if (!_enabled) return;
                }
                // The gap between the thresholds stops flicker around the press point: a trigger
                // performed at 0.5 stays performed at 0.4 and is canceled below 0.375. A light
                // press that never got that far is canceled only when back at 0.
                if ((phase == InputActionPhase.Performed && mag < pressPoint * 0.75f) || (phase == InputActionPhase.Started && mag <= 0))
                {
                    // Must look at the phase before it is reset on the next line.
                    if (phase == InputActionPhase.Performed) _releasedFrame = frame;
                    phase = InputActionPhase.Waiting;
                    Fire(canceled, InputActionPhase.Canceled);
                }
                break;

            case InputActionType.PassThrough:
                // Each change is reported, including the return to zero, and there is no started
                // phase.
                if (v != _value)
                {
                    _value = v;
                    _activeSource = best;
                    _performedFrame = frame;
                    phase = InputActionPhase.Performed;
                    Fire(performed, InputActionPhase.Performed);
                }
                break;
        }
    }

    /// <summary>
    /// Callers store the new value before calling, because the context is built from _value here. A
    /// handler that throws also stops the handlers after it, but the error is reported and the
    /// update goes on, unless the world is set to rethrow.
    /// </summary>
    void Fire(Action<CallbackContext>? handlers, InputActionPhase p)
    {
        if (handlers == null) return;
        var ctx = new CallbackContext(this, p, _value, Time.unscaledTime, _startTime);
        try { handlers(ctx); }
        catch (Exception e) when (!World.Current.rethrowErrors) { World.Current.ReportError(e); }
    }

    public override string ToString() => $"{Where()} ({type}, {phase})";
}

/// <summary>Updates the enabled actions of a world once a frame, before behaviours' Update.</summary>
internal sealed class InputActionUpdater : IEngineSystem
{
    /// <summary>
    /// Enabled actions in the order they were enabled, which is also their update order.
    /// </summary>
    readonly List<InputAction> _actions = new();
    readonly List<InputAction> _pass = new();

    public int order => -900;

    public void Add(InputAction a) { if (!_actions.Contains(a)) _actions.Add(a); }
    public void Remove(InputAction a) => _actions.Remove(a);
    public int count => _actions.Count;

    /// <summary>
    /// The serial goes up before the first Update, so all actions in a pass stamp the same number
    /// and the ThisFrame queries agree until the next pass.
    /// </summary>
    public void EarlyUpdate()
    {
        // Callbacks may enable or disable actions; this frame's pass runs over a copy.
        _pass.Clear();
        _pass.AddRange(_actions);
        var state = Input.state;
        InputAction.s_updateSerial++;
        for (int i = 0; i < _pass.Count; i++) _pass[i].Update(state);
    }
}
