/*
 * Holds a tree of input actions, an asset owning maps and a map owning actions, built in code
 * through AddActionMap and AddAction or from JSON text through FromJson. FromJson hands each map
 * to ReadMap, which reads actions before bindings because a binding finds its action by name; both
 * add faults to one list, so a single exception can report them together. Enable and Disable pass
 * from asset to map to action, and changing a mask or device list refreshes the actions through
 * RefreshActive. Lookups ignore case in names but compare ids exactly.
 */
using System.Collections;
using System.Text.Json;

namespace Engine.InputSystem;

/// <summary>A named group of actions enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    /// <summary>
    /// Kept in the order added, which decides which action a lookup meets first. AddAction and
    /// ReadMap refuse a second action of the same name before it gets here.
    /// </summary>
    readonly List<InputAction> _actions = new();
    InputBinding? _mask;
    IReadOnlyList<InputDevice>? _devices;

    public string name { get; }
    public string id { get; }
    /// <summary>
    /// Null for a map made directly with its constructor. AddActionMap and ReadMap set it as they
    /// put the map in an asset, and InputActionAsset.Contains relies on it.
    /// </summary>
    public InputActionAsset? asset { get; internal set; }
    public IReadOnlyList<InputAction> actions => _actions;
    /// <summary>
    /// Set by Enable and Disable of the map, not worked out from the state of its actions.
    /// AddAction reads it to decide whether a new action starts enabled.
    /// </summary>
    public bool enabled { get; private set; }

    public InputActionMap(string name, string? id = null)
    {
        this.name = name;
        // A missing or empty id gets a fresh GUID, so a map whose text carries no id has a
        // different one after each load; look such a map up by name.
        this.id = string.IsNullOrEmpty(id) ? Guid.NewGuid().ToString() : id;
    }

    /// <summary>The action of that name (or id), or null; with <paramref name="throwIfNotFound"/> a miss throws naming the map.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        // Takes the first action whose name or id matches, in list order: "move" finds "Move",
        // while an id must match character for character.
        foreach (var a in _actions)
            if (string.Equals(a.name, nameOrId, StringComparison.OrdinalIgnoreCase) || a.id == nameOrId) return a;
        if (throwIfNotFound) throw new ArgumentException($"input map '{name}' has no action '{nameOrId}' (it has: {string.Join(", ", _actions.Select(a => a.name))})");
        return null;
    }

    /// <summary>
    /// Does not give null: a miss throws ArgumentException, which is why the result can be declared
    /// non-null.
    /// </summary>
    public InputAction this[string actionName] => FindAction(actionName, true)!;

    public InputAction AddAction(string actionName, InputActionType type = InputActionType.Value, string? binding = null, string? expectedControlType = null, string? processors = null)
    {
        // The checks ahead of the list insertion throw before _actions changes, so a refused name,
        // processor text or control type adds nothing to the map.
        if (FindAction(actionName) != null) throw new InputActionException($"{name}: two actions are named '{actionName}'");
        var parsed = InputProcessor.Parse(processors, out var err);
        if (err.Length > 0) throw new InputActionException($"{name}/{actionName}: {err}");
        var a = new InputAction(actionName, type, expectedControlType, processors ?? "", Guid.NewGuid().ToString(), this, parsed);
        // ExpectsVector doubles as the check of the type name: null means that it does not know
        // the name.
        if (InputAction.ExpectsVector(expectedControlType) == null)
            throw new InputActionException($"{name}/{actionName}: unknown expected control type '{expectedControlType}' (known: Vector2, Stick, Dpad, Button, Axis, Key, Analog)");
        _actions.Add(a);
        // The binding goes in before Enable, so in an enabled map the action already has it when
        // it is switched on.
        if (!string.IsNullOrEmpty(binding)) a.AddBinding(binding);
        if (enabled) a.Enable();
        return a;
    }

    /// <summary>
    /// Neither checks for duplicates nor enables the action: ReadMap has checked the name already,
    /// and the map it fills is new and still disabled.
    /// </summary>
    internal void AddParsed(InputAction a) => _actions.Add(a);

    /// <summary>Only bindings of this group are used (null = all). Overrides the asset's mask.</summary>
    public InputBinding? bindingMask
    {
        // Reading gives this map's own value, so null can still leave an asset mask in force. The
        // setter refreshes the actions at once so that the new value takes effect.
        get => _mask;
        set { _mask = value; RefreshActive(); }
    }

    /// <summary>Only bindings to these devices are used (null = all). Overrides the asset's list.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => _devices;
        set { _devices = value; RefreshActive(); }
    }

    internal void RefreshActive() { foreach (var a in _actions) a.RefreshActive(); }

    public void Enable()
    {
        // The flag outlives this call, so an action that AddAction brings in later is enabled too.
        enabled = true;
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        enabled = false;
        foreach (var a in _actions) a.Disable();
    }

    public IEnumerator<InputAction> GetEnumerator() => _actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public override string ToString() => $"{name} ({_actions.Count} actions)";
}

/// <summary>Action maps and control schemes built from a map text:
/// <code>
/// { "name": "Controls",
///   "maps": [ { "name": "FieldMap",
///     "actions": [ { "name": "Move", "type": "Value", "expectedControlType": "Vector2" },
///                  { "name": "Ok", "type": "Button" } ],
///     "bindings": [ { "path": "&lt;Gamepad&gt;/leftStick", "action": "Move", "groups": "Gamepad" },
///                   { "name": "WASD", "path": "2DVector", "action": "Move", "isComposite": true },
///                   { "name": "up", "path": "&lt;Keyboard&gt;/w", "action": "Move", "isPartOfComposite": true, "groups": "Keyboard &amp; Mouse" },
///                   … ,
///                   { "path": "&lt;Gamepad&gt;/buttonEast", "action": "Ok", "groups": "Gamepad" } ] } ],
///   "controlSchemes": [ { "name": "Gamepad", "bindingGroup": "Gamepad",
///                         "devices": [ { "devicePath": "&lt;Gamepad&gt;", "isOptional": false, "isOR": false } ] } ] }
/// </code>
/// Ids, "interactions": "" and "processors" are accepted; every fault is reported with its place.</summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    readonly List<InputActionMap> _maps = new();
    readonly List<InputControlScheme> _schemes = new();
    InputBinding? _mask;
    IReadOnlyList<InputDevice>? _devices;

    public string name { get; }
    public IReadOnlyList<InputActionMap> actionMaps => _maps;
    public IReadOnlyList<InputControlScheme> controlSchemes => _schemes;
    /// <summary>
    /// All is true for an empty list, so the count test is what makes an asset without maps report
    /// false. One disabled map is enough for false: with two enabled maps, AddActionMap brings in a
    /// disabled third, and the result is false until that one is enabled.
    /// </summary>
    public bool enabled => _maps.Count > 0 && _maps.All(m => m.enabled);

    public InputActionAsset(string name = "") { this.name = name; }

    /// <summary>Only bindings of this group are used (null = all).</summary>
    public InputBinding? bindingMask
    {
        get => _mask;
        // Refreshes through the maps but leaves their own masks untouched, so a map that has set
        // one keeps it.
        set { _mask = value; foreach (var m in _maps) m.RefreshActive(); }
    }

    /// <summary>Only bindings to these devices are used (null = all).</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => _devices;
        set { _devices = value; foreach (var m in _maps) m.RefreshActive(); }
    }

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in _maps)
            if (string.Equals(m.name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.id == nameOrId) return m;
        if (throwIfNotFound) throw new ArgumentException($"input actions '{name}' have no map '{nameOrId}' (they have: {string.Join(", ", _maps.Select(m => m.name))})");
        return null;
    }

    /// <summary>"Map/Action", or an action name searched in every map.</summary>
    public InputAction? FindAction(string actionNameOrPath, bool throwIfNotFound = false)
    {
        // Splits at the first slash: "FieldMap/Move" looks for "Move" in "FieldMap", and either
        // half may be an id. A missing map gives null just as a missing action does, so both end
        // in the same throw or null. Without a slash the maps are searched in order and the first
        // hit wins; when two maps have an "Ok", the later one is reached by naming its map.
        int slash = actionNameOrPath.IndexOf('/');
        InputAction? found = null;
        if (slash >= 0) found = FindActionMap(actionNameOrPath[..slash])?.FindAction(actionNameOrPath[(slash + 1)..]);
        else foreach (var m in _maps) { found = m.FindAction(actionNameOrPath); if (found != null) break; }
        if (found == null && throwIfNotFound) throw new ArgumentException($"input actions '{name}' have no action '{actionNameOrPath}'");
        return found;
    }

    public int FindControlSchemeIndex(string schemeName)
    {
        // Adding a scheme does not compare names, so of two equal names the first added is the one
        // found.
        for (int i = 0; i < _schemes.Count; i++) if (string.Equals(_schemes[i].name, schemeName, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public InputControlScheme? FindControlScheme(string schemeName) { int i = FindControlSchemeIndex(schemeName); return i < 0 ? null : _schemes[i]; }

    /// <summary>
    /// Compares references, so an action of the same name in another asset is not contained. An
    /// action without a map, or whose map has no asset, gives false.
    /// </summary>
    public bool Contains(InputAction action) => action.actionMap?.asset == this;

    public InputActionMap AddActionMap(string mapName)
    {
        if (FindActionMap(mapName) != null) throw new InputActionException($"input actions '{name}': two maps are named '{mapName}'");
        // The new map starts disabled even when the others are enabled; call Enable on it or on
        // the asset afterwards.
        var m = new InputActionMap(mapName) { asset = this };
        _maps.Add(m);
        return m;
    }

    public void AddControlScheme(InputControlScheme scheme) => _schemes.Add(scheme);

    public void Enable() { foreach (var m in _maps) m.Enable(); }
    public void Disable() { foreach (var m in _maps) m.Disable(); }
    /// <summary>Disables every action; the asset is not used afterwards.</summary>
    public void Dispose() => Disable();

    /// <summary>
    /// Lazy: walks the maps in order and the actions of each in order, so a map must not be added
    /// in the middle of a foreach.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(m => m.actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- map text ----

    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Builds the asset from its map text. Faults (bad JSON, unknown keys, actions, control types,
    /// composites, parts or binding paths) throw one <see cref="InputActionException"/> listing each with
    /// the map, the action and the binding.</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_json); }
        catch (JsonException e)
        {
            throw new InputActionException($"input actions: invalid map text at line {(e.LineNumber ?? 0) + 1}: {e.Message.Split(" Path:")[0].Split(" LineNumber:")[0]}");
        }
        // Elements of doc can be read only until it is disposed, so the whole build happens inside
        // this block. Str returns ordinary strings, which the asset can keep.
        using (doc)
        {
            // Faults are collected here, and the asset is returned only if the list stays empty.
            // Code below may therefore carry on with a partly built asset after an error.
            var errors = new List<string>();
            var root = doc.RootElement;
            // Thrown at once because the TryGetProperty calls below need an object.
            if (root.ValueKind != JsonValueKind.Object) throw new InputActionException("input actions: expected an object with \"maps\"");
            var asset = new InputActionAsset(Str(root, "name") ?? "");
            string top = $"input actions '{asset.name}'";
            Keys(root, top, errors, "name", "maps", "controlSchemes");
            if (root.TryGetProperty("maps", out var maps))
            {
                if (maps.ValueKind != JsonValueKind.Array) errors.Add($"{top}: maps: expected a list");
                else
                {
                    int mi = 0;
                    foreach (var m in maps.EnumerateArray()) ReadMap(asset, m, $"{top}: maps[{mi++}]", errors);
                }
            }
            else errors.Add($"{top}: maps: missing");
            // The key is optional: when it is absent, schemes is a default element of kind
            // Undefined, so neither this branch nor the next one runs.
            if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind != JsonValueKind.Array)
                errors.Add($"{top}: controlSchemes: expected a list");
            else if (schemes.ValueKind == JsonValueKind.Array)
            {
                int si = 0;
                foreach (var s in schemes.EnumerateArray())
                {
                    string where = $"{top}: controlSchemes[{si++}]";
                    Keys(s, where, errors, "name", "bindingGroup", "devices");
                    var sname = Str(s, "name");
                    // An entry that is not an object also ends here, because Str gives null for
                    // it; the TryGetProperty below would throw on such an entry.
                    if (string.IsNullOrEmpty(sname)) { errors.Add($"{where}: name: missing"); continue; }
                    var reqs = new List<InputControlScheme.DeviceRequirement>();
                    if (s.TryGetProperty("devices", out var devs) && devs.ValueKind == JsonValueKind.Array)
                        foreach (var d in devs.EnumerateArray())
                        {
                            Keys(d, $"{where} '{sname}': devices", errors, "devicePath", "isOptional", "isOR");
                            // An entry that is not an object, or has no devicePath, gives an empty
                            // path and is reported as an unknown device.
                            var path = Str(d, "devicePath") ?? "";
                            // This match is case-sensitive, unlike the layout match in
                            // InputControl.TryParse, so a lower-case gamepad is refused here.
                            if (path is not ("<Keyboard>" or "<Mouse>" or "<Gamepad>" or "<Pointer>"))
                                errors.Add($"{where} '{sname}': unknown device '{path}' (known: <Keyboard>, <Mouse>, <Pointer>, <Gamepad>)");
                            reqs.Add(new(path, Bool(d, "isOptional"), Bool(d, "isOR")));
                        }
                    // Without a bindingGroup the scheme's own name serves as the group.
                    asset._schemes.Add(new InputControlScheme(sname, Str(s, "bindingGroup") ?? sname, reqs));
                }
            }
            if (errors.Count > 0) throw new InputActionException(string.Join("\n", errors));
            return asset;
        }
    }

    static void ReadMap(InputActionAsset asset, JsonElement m, string where, List<string> errors)
    {
        if (m.ValueKind != JsonValueKind.Object) { errors.Add($"{where}: expected an object"); return; }
        Keys(m, where, errors, "name", "id", "actions", "bindings");
        var mname = Str(m, "name");
        if (string.IsNullOrEmpty(mname)) { errors.Add($"{where}: name: missing"); return; }
        where += $" '{mname}'";
        // A repeated map is reported and skipped whole, so faults inside it are not listed. The
        // test has to come before the map is added below, or the map would find itself.
        if (asset.FindActionMap(mname) != null) { errors.Add($"{where}: two maps are named '{mname}'"); return; }
        var map = new InputActionMap(mname, Str(m, "id")) { asset = asset };
        asset._maps.Add(map);

        // Actions are read first, wherever the key stands in the text, since the bindings below
        // look them up in the map.
        if (m.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
        {
            int ai = 0;
            foreach (var a in actions.EnumerateArray())
            {
                string aw = $"{where}: actions[{ai++}]";
                Keys(a, aw, errors, "name", "type", "id", "expectedControlType", "processors", "interactions", "initialStateCheck");
                var an = Str(a, "name");
                if (string.IsNullOrEmpty(an)) { errors.Add($"{aw}: name: missing"); continue; }
                aw += $" '{an}'";
                if (map.FindAction(an) != null) { errors.Add($"{aw}: two actions are named '{an}'"); continue; }
                // An action dropped for a bad type, control type, interactions or processors is
                // not in the map, so bindings that name it are reported as well.
                var typeText = Str(a, "type") ?? "Value";
                // Enum.TryParse also accepts numbers, so "1" would pass as Button; the int test
                // turns such text down.
                if (!Enum.TryParse<InputActionType>(typeText, true, out var type) || int.TryParse(typeText, out _))
                { errors.Add($"{aw}: type: unknown action type '{typeText}' (known: Value, Button, PassThrough)"); continue; }
                var expected = Str(a, "expectedControlType");
                if (InputAction.ExpectsVector(expected) == null)
                { errors.Add($"{aw}: expectedControlType: unknown control type '{expected}' (known: Vector2, Stick, Dpad, Button, Axis, Key, Analog)"); continue; }
                var inter = Str(a, "interactions");
                // An empty text passes, so a map that carries the key without using it still
                // loads.
                if (!string.IsNullOrEmpty(inter)) { errors.Add($"{aw}: interactions are not supported ('{inter}')"); continue; }
                var procText = Str(a, "processors") ?? "";
                var procs = InputProcessor.Parse(procText, out var perr);
                if (perr.Length > 0) { errors.Add($"{aw}: {perr}"); continue; }
                map.AddParsed(new InputAction(an, type, expected, procText, Str(a, "id") ?? Guid.NewGuid().ToString(), map, procs));
            }
        }

        if (m.TryGetProperty("bindings", out var bindings) && bindings.ValueKind == JsonValueKind.Array)
        {
            int bi = 0;
            // These three carry state from one entry to the next, because the parts of a composite
            // follow it as separate bindings. compositeAction is the action whose composite is
            // open, or null. compositeSource is that composite's index in the action's _sources
            // and is read only while compositeAction is set. compositeFailed tells that the last
            // composite was rejected.
            InputAction? compositeAction = null;
            int compositeSource = -1;
            bool compositeFailed = false;
            foreach (var b in bindings.EnumerateArray())
            {
                string bw = $"{where}: bindings[{bi++}]";
                Keys(b, bw, errors, "name", "id", "path", "interactions", "processors", "groups", "action", "isComposite", "isPartOfComposite");
                var binding = new InputBinding(Str(b, "path") ?? "", Str(b, "action") ?? "", Str(b, "groups") ?? "", Str(b, "processors") ?? "", Str(b, "interactions") ?? "", Str(b, "name") ?? "")
                {
                    id = Str(b, "id") ?? "", isComposite = Bool(b, "isComposite"), isPartOfComposite = Bool(b, "isPartOfComposite"),
                };
                if (binding.isComposite && binding.isPartOfComposite) { errors.Add($"{bw}: a binding cannot be a composite and a part of one"); continue; }
                // The parts of a composite that failed were reported with it.
                if (binding.isPartOfComposite && compositeFailed) continue;
                // Reached by a binding that is not a part, or by a part when no composite has
                // failed. Skipping therefore ends at the next binding that stands alone or opens a
                // composite.
                compositeFailed = false;
                var action = map.FindAction(binding.action);
                if (action == null)
                {
                    errors.Add($"{bw}: binding '{binding.path}' names an unknown action '{binding.action}' (the map has: {string.Join(", ", map.actions.Select(x => x.name))})");
                    // Parts of this composite would fail for the same reason; the flag keeps them
                    // from being reported one by one.
                    if (binding.isComposite) { compositeAction = null; compositeFailed = true; }
                    continue;
                }
                // bi was already advanced for bw, so bi - 1 is this binding's own index: 0 for the
                // first.
                string aw = $"{where}/{action.name}: bindings[{bi - 1}]";
                try
                {
                    if (binding.isPartOfComposite)
                    {
                        // A part must name the same action as the open composite. In the class
                        // example "up" follows "WASD" and both name "Move"; a part placed after
                        // the plain "Ok" binding finds compositeAction null and is refused.
                        if (compositeAction == null || compositeAction != action)
                            throw new InputActionException($"{aw}: part '{binding.name}' ('{binding.path}') does not follow a composite of action '{action.name}'");
                        // A binding is resolved before it is recorded, here and in the other
                        // branch, so one that throws leaves no record. The count is taken before
                        // the record is added, so it is the number of bindings the action already
                        // holds.
                        action.AddResolvedPart(action._sources[compositeSource], binding, action.bindings.Count, aw);
                        action.AddBindingRecord(binding);
                    }
                    else
                    {
                        action.AddResolved(binding, aw);
                        action.AddBindingRecord(binding);
                        // A plain binding closes the open composite, and a composite opens a new
                        // one. Its index is the last entry of _sources, so AddResolved must have
                        // run first.
                        compositeAction = binding.isComposite ? action : null;
                        compositeSource = action._sources.Count - 1;
                    }
                }
                catch (InputActionException e)
                {
                    errors.Add(e.Message);
                    // Only a failed composite makes its parts be skipped. After a failed part the
                    // composite stays open, so its other parts are still checked in the same pass.
                    if (binding.isComposite) { compositeAction = null; compositeFailed = true; }
                }
            }
        }
        // Runs after the loop, so the actions are refreshed with their composites complete.
        map.RefreshActive();
    }

    static void Keys(JsonElement e, string where, List<string> errors, params string[] known)
    {
        // Anything that is not an object is passed over and left to the caller, which reports it
        // as a missing name or an unknown device, for example. Names are compared with case, as
        // TryGetProperty does, so "Name" counts as unknown.
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) errors.Add($"{where}: {p.Name}: unknown key (known: {string.Join(", ", known)})");
    }

    /// <summary>
    /// Gives null both for a missing key and for a value that is not a string, so in either case
    /// the caller's default or its "missing" error applies.
    /// </summary>
    static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only the JSON literal true counts; a missing key, the text "true" and the number 1 give
    /// false.
    /// </summary>
    static bool Bool(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;
}
