/*
 * Turns JSON into AnimatorController and AnimationClip objects in two passes: JsonDocument gives a
 * tree of elements, then the Read methods walk it by hand and name each unknown key. A
 * controller's parameters and clips are gathered before its layers are read, because states look
 * clips up by name and conditions refer to parameters by their position in the list. The Read
 * methods report a fault into the Errors object passed to them and carry on where they can, so one
 * run can show many faults. The public entry points throw at the end if any line was collected, so
 * a caller gets either a complete result or a ContentException. The class keeps no state between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Reads animator controllers and clip files (content/anims, format in docs/animation-format.md).
/// Every fault of a file is collected into one <see cref="ContentException"/> whose lines name the file,
/// the layer, state, transition or clip, and what is wrong.</summary>
public static class AnimationFiles
{
    /// <summary>
    /// Hand-written files may hold comments and a comma after the last item, both of which the
    /// parser would refuse by default.
    /// </summary>
    static readonly JsonDocumentOptions s_json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Default cross-fade of a transition that gives no duration, in seconds.</summary>
    public const float DefaultTransitionDuration = 0.15f;

    /// <summary>
    /// Gathers the fault lines of one file. A clip file named by a controller gets its own
    /// instance, so its lines start with the clip file's name; they are then appended to the
    /// controller's lines.
    /// </summary>
    sealed class Errors(string file)
    {
        public readonly string file = file;
        public readonly List<string> lines = new();
        /// <summary>
        /// A null or empty place drops the middle part: "Boy.json: message" instead of "Boy.json:
        /// clip 'Walk': message".
        /// </summary>
        public void Add(string? where, string message) => lines.Add(where is { Length: > 0 } ? $"{file}: {where}: {message}" : $"{file}: {message}");
        /// <summary>
        /// Caps the message at 40 lines. With 45 faults it shows the first 40 and then "… and 5
        /// more errors".
        /// </summary>
        public ContentException ToException() =>
            new(string.Join('\n', lines.Count > 40 ? lines.Take(40).Append($"… and {lines.Count - 40} more errors") : lines));
    }

    /// <summary>
    /// Carries the reason a condition text was refused from ParseCondition to ReadTransitions,
    /// which catches it and adds the transition and the condition text. It does not leave this
    /// class.
    /// </summary>
    sealed class Fault(string message) : Exception(message);

    /// <summary>Loads the controller file at <paramref name="path"/> with the clip files it names.</summary>
    public static AnimatorController LoadController(string path)
    {
        // The path is made absolute first, because the search for the anims folder climbs the
        // parent folders and a bare relative name has none to climb.
        var full = Path.GetFullPath(path);
        var display = Display(full);
        byte[] bytes;
        // An unreadable controller file is thrown at once, as there is nothing more to collect.
        // Exceptions of other kinds pass through unchanged.
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"{display}: cannot read the file: {e.Message}"); }
        // A file that was just read has a parent folder, so the directory is not null here. Clip
        // file paths inside the controller are resolved against it.
        return ParseController(bytes, display, AddressOf(full), Path.GetDirectoryName(full)!);
    }

    /// <summary>A controller from JSON text. Clip files named in it are found relative to <paramref name="baseDirectory"/>.</summary>
    public static AnimatorController ParseController(string json, string display, string name, string? baseDirectory = null) =>
        ParseController(System.Text.Encoding.UTF8.GetBytes(json), display, name, baseDirectory ?? Directory.GetCurrentDirectory());

    /// <summary>The clips of a clip file (<c>{"clips": {"Name": {...}}}</c>).</summary>
    public static IReadOnlyList<AnimationClip> LoadClips(string path)
    {
        var full = Path.GetFullPath(path);
        var errors = new Errors(Display(full));
        // ReadClipFile returns the clips that were good even when others failed, so the list may
        // be handed out only after the error count was checked.
        var clips = ReadClipFile(full, errors);
        if (errors.lines.Count > 0) throw errors.ToException();
        return clips;
    }

    /// <summary>"content/anims/Boy.json" for a file below a folder named anims; otherwise the file name.</summary>
    public static string Display(string fullPath)
    {
        // For /game/content/anims/Boy.json the anims folder is /game/content/anims and top is two
        // levels up, /game, which leaves "content/anims/Boy.json". If anims lies directly below
        // the root there is no second level, and the path is taken relative to anims itself.
        var anims = AnimsFolder(fullPath);
        if (anims == null) return Path.GetFileName(fullPath);
        var top = Path.GetDirectoryName(Path.GetDirectoryName(anims) ?? anims) ?? anims;
        return Path.GetRelativePath(top, fullPath).Replace('\\', '/');
    }

    /// <summary>The controller's address: its path below the anims folder without extension.</summary>
    static string AddressOf(string fullPath)
    {
        // /game/content/anims/ui/Fade.json becomes "ui/Fade". Just the last extension goes, so
        // "Boy.v2.json" gives "Boy.v2". Without an anims folder the address is the bare file name.
        var anims = AnimsFolder(fullPath);
        var rel = anims == null ? Path.GetFileName(fullPath) : Path.GetRelativePath(anims, fullPath);
        return Path.ChangeExtension(rel, null).Replace('\\', '/');
    }

    /// <summary>
    /// Climbs from the file's folder towards the root and returns the nearest folder named exactly
    /// "anims" (case matters), or null when the root is passed without a match.
    /// </summary>
    static string? AnimsFolder(string fullPath)
    {
        for (var d = Path.GetDirectoryName(fullPath); d != null; d = Path.GetDirectoryName(d))
            if (Path.GetFileName(d) == "anims") return d;
        return null;
    }

    /// <summary>
    /// Returns null after recording the fault, so callers test for null instead of catching. The
    /// caller owns the document and has to dispose it; elements taken from it are unusable
    /// afterwards.
    /// </summary>
    static JsonDocument? Parse(byte[] bytes, Errors errors)
    {
        // The encoding is checked before parsing so that a badly encoded file is reported by its
        // line, in words about encoding and not about JSON syntax. A result above 0 is the
        // offending line.
        if (ContentText.FirstBadLine(bytes) is > 0 and var bad) { errors.Add(null, ContentText.NotUtf8(bad)); return null; }
        try { return JsonDocument.Parse(bytes, s_json); }
        catch (JsonException e)
        {
            // JsonException appends its own path and position to the message. That tail is cut off
            // at " Path:" or, failing that, at " LineNumber:", because the line is already given
            // in front.
            var msg = e.Message;
            int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            errors.Add(null, $"invalid JSON at line {(e.LineNumber ?? 0) + 1}: {(cut > 0 ? msg[..cut] : msg)}");
            return null;
        }
    }

    // ---------------------------------------------------------------- controllers

    static AnimatorController ParseController(byte[] bytes, string display, string name, string baseDirectory)
    {
        var errors = new Errors(display);
        // The document lives until this method returns, which covers the layers element held back
        // below. The objects built from it hold plain strings, numbers and arrays, not JSON
        // elements.
        using var doc = Parse(bytes, errors);
        if (doc == null) throw errors.ToException();
        var root = doc.RootElement;
        // Without an object at the top there are no keys to walk, so this fault ends the reading
        // right away.
        if (root.ValueKind != JsonValueKind.Object) { errors.Add(null, "a controller is an object with \"parameters\", \"clipFiles\", \"clips\" and \"layers\""); throw errors.ToException(); }

        var parameters = new List<AnimatorControllerParameter>();
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        var clipOrigin = new Dictionary<string, string>(StringComparer.Ordinal);
        // Layers wait here until the other keys are read. A file may therefore put "layers" before
        // "parameters" or "clips" and still have its names resolved.
        JsonElement? layersElement = null;

        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "$schema": case "comment": break;
                case "parameters": ReadParameters(p.Value, parameters, errors); break;
                case "clipFiles":
                    if (p.Value.ValueKind != JsonValueKind.Array) { errors.Add("clipFiles", "expected a list of clip file paths (relative to this file)"); break; }
                    foreach (var f in p.Value.EnumerateArray())
                    {
                        if (f.ValueKind != JsonValueKind.String) { errors.Add("clipFiles", "expected a file path text"); continue; }
                        var rel = f.GetString()!;
                        // The path is relative to the controller's folder, not to the process's
                        // current directory. Path.Combine drops the base when the given path is
                        // absolute.
                        var full = Path.GetFullPath(Path.Combine(baseDirectory, rel));
                        if (!File.Exists(full)) { errors.Add("clipFiles", $"no clip file {rel} ({Display(full)})"); continue; }
                        // Faults inside the clip file go to its own collector and are merged two
                        // lines below. AddClip still reports name clashes against the controller,
                        // whose choice of files causes them.
                        var fileErrors = new Errors(Display(full));
                        foreach (var c in ReadClipFile(full, fileErrors)) AddClip(c, fileErrors.file);
                        errors.lines.AddRange(fileErrors.lines);
                    }
                    break;
                case "clips":
                    if (p.Value.ValueKind != JsonValueKind.Object) { errors.Add("clips", "expected an object of clip name: clip"); break; }
                    foreach (var c in p.Value.EnumerateObject())
                    {
                        var clip = ReadClip(c.Name, c.Value, errors);
                        // ReadClip has already recorded why a clip is null, so there is nothing to
                        // add for that case.
                        if (clip != null) AddClip(clip, display);
                    }
                    break;
                case "layers": layersElement = p.Value; break;
                default: errors.Add(null, $"unknown key '{p.Name}' (a controller has parameters, clipFiles, clips and layers)"); break;
            }
        }

        // Clips from clip files and clips written in the controller share one set of names. The
        // first definition stays, and a second one is reported with both origins, for example
        // "defined twice (content/anims/Boy.json and content/anims/Girl.json)".
        void AddClip(AnimationClip c, string origin)
        {
            if (clipOrigin.TryGetValue(c.name, out var first)) { errors.Add($"clip '{c.name}'", $"defined twice ({first} and {origin})"); return; }
            clips[c.name] = c;
            clipOrigin[c.name] = origin;
        }

        var layers = new List<AnimatorControllerLayer>();
        // Catches a missing key, a value that is not a list and an empty list in one message. The
        // order of the tests matters, as GetArrayLength throws on an element that is not an array.
        if (layersElement is not { } le || le.ValueKind != JsonValueKind.Array || le.GetArrayLength() == 0)
            errors.Add("layers", "expected a list of at least one layer");
        else
        {
            int i = 0;
            foreach (var l in le.EnumerateArray())
            {
                // The list being filled is also passed in as the layers read so far, which is how
                // ReadLayer finds a repeated layer name.
                var layer = ReadLayer(l, i, parameters, clips, errors, layers);
                if (layer != null) layers.Add(layer);
                // The index counts positions in the file, including a layer that was refused. In a
                // controller that is returned no layer was refused, so index and list position
                // agree.
                i++;
            }
        }

        // The single gate for everything collected above. The constructor below it sees data from
        // a file without recorded faults.
        if (errors.lines.Count > 0) throw errors.ToException();
        return new AnimatorController(name, display, parameters, layers, clips.Values.ToArray());
    }

    /// <summary>
    /// Accepts the short form "Speed": "float" and the long form "Speed": {"type": "float",
    /// "default": 1}. The order in which parameters are added matters, since conditions store a
    /// parameter's index in this list.
    /// </summary>
    static void ReadParameters(JsonElement e, List<AnimatorControllerParameter> into, Errors errors)
    {
        if (e.ValueKind != JsonValueKind.Object) { errors.Add("parameters", "expected an object of name: type (\"float\", \"int\", \"bool\" or \"trigger\")"); return; }
        foreach (var p in e.EnumerateObject())
        {
            var where = $"parameter '{p.Name}'";
            // ParseCondition applies the same test to names, so a parameter called "Move Speed"
            // could not be used in any condition.
            if (!IsIdentifier(p.Name)) { errors.Add(where, "a parameter name is letters, digits and '_'"); continue; }
            if (into.Exists(x => x.name == p.Name)) { errors.Add(where, "defined twice"); continue; }
            string? typeText = null;
            // Kept as a raw element because "default" may come before "type", and which values are
            // valid depends on the type.
            JsonElement? def = null;
            if (p.Value.ValueKind == JsonValueKind.String) typeText = p.Value.GetString();
            else if (p.Value.ValueKind == JsonValueKind.Object)
            {
                foreach (var q in p.Value.EnumerateObject())
                {
                    if (q.Name == "type" && q.Value.ValueKind == JsonValueKind.String) typeText = q.Value.GetString();
                    else if (q.Name == "default") def = q.Value;
                    else errors.Add(where, $"unknown key '{q.Name}' (a parameter has type and default)");
                }
            }
            AnimatorControllerParameterType type;
            switch (typeText)
            {
                case "float": type = AnimatorControllerParameterType.Float; break;
                case "int": type = AnimatorControllerParameterType.Int; break;
                case "bool": type = AnimatorControllerParameterType.Bool; break;
                case "trigger": type = AnimatorControllerParameterType.Trigger; break;
                // A value that is neither a text nor an object leaves typeText null and also ends
                // here. The continue moves on to the next parameter, so type is assigned wherever
                // it is used below.
                default: errors.Add(where, $"type must be \"float\", \"int\", \"bool\" or \"trigger\"{(typeText != null ? $", not \"{typeText}\"" : "")}"); continue;
            }
            // At most the variable that belongs to the type is filled from the default; the other
            // two stay 0 or false.
            float f = 0; int n = 0; bool b = false;
            if (def is { } d)
            {
                // Each case needs both the type and a fitting JSON value, so a mismatch falls to
                // the last branch. An int with default 2.5 fails TryGetInt32 and is refused, and a
                // trigger is refused with any default.
                switch (type)
                {
                    case AnimatorControllerParameterType.Float when d.ValueKind == JsonValueKind.Number: f = (float)d.GetDouble(); break;
                    case AnimatorControllerParameterType.Int when d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var iv): n = iv; break;
                    case AnimatorControllerParameterType.Bool when d.ValueKind is JsonValueKind.True or JsonValueKind.False: b = d.GetBoolean(); break;
                    default: errors.Add(where, $"default: expected {(type == AnimatorControllerParameterType.Bool ? "true or false" : type == AnimatorControllerParameterType.Int ? "a whole number" : type == AnimatorControllerParameterType.Float ? "a number" : "nothing (a trigger starts clear)")}"); break;
                }
            }
            // Added even when its default was wrong. Otherwise each condition that uses the
            // parameter would be reported as naming an unknown one.
            into.Add(new AnimatorControllerParameter(p.Name, type, f, n, b));
        }
    }

    /// <summary>
    /// Returns null just for a value that is not an object. Other faults are recorded and the layer
    /// is still built, so its remaining states and transitions get checked in the same run.
    /// </summary>
    static AnimatorControllerLayer? ReadLayer(JsonElement e, int index, List<AnimatorControllerParameter> parameters,
        Dictionary<string, AnimationClip> clips, Errors errors, List<AnimatorControllerLayer> earlier)
    {
        if (e.ValueKind != JsonValueKind.Object) { errors.Add($"layer {index}", "expected an object with name, states and transitions"); return null; }
        // The first layer may go without a name, while later layers have to give one.
        string? name = index == 0 ? "Base Layer" : null;
        float weight = 1f;
        var blending = AnimatorLayerBlendingMode.Override;
        string? defaultName = null;
        // States and transitions are held back until the keys are read: transitions resolve state
        // names, and messages about both need the layer's final name.
        JsonElement? statesEl = null, transitionsEl = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // A name that is not a text leaves the earlier value in place. The first layer
                // then goes on as "Base Layer"; a later one stays null and gets its name below.
                case "name": name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : name; if (p.Value.ValueKind != JsonValueKind.String) errors.Add($"layer {index}", "name: expected a text"); break;
                case "weight":
                    if (p.Value.ValueKind == JsonValueKind.Number) weight = (float)p.Value.GetDouble();
                    else errors.Add($"layer {index}", "weight: expected a number 0–1");
                    break;
                case "blending":
                    var bt = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (bt == "override") blending = AnimatorLayerBlendingMode.Override;
                    else if (bt == "additive") blending = AnimatorLayerBlendingMode.Additive;
                    else errors.Add($"layer {index}", "blending: expected \"override\" or \"additive\"");
                    break;
                case "default": defaultName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; if (defaultName == null) errors.Add($"layer {index}", "default: expected a state name"); break;
                case "states": statesEl = p.Value; break;
                case "transitions": transitionsEl = p.Value; break;
                default: errors.Add($"layer {index}", $"unknown key '{p.Name}' (a layer has name, weight, blending, default, states and transitions)"); break;
            }
        }
        // The made-up name keeps the messages that follow readable, for example "layer 'Layer 2':
        // state 'Run'".
        if (name == null) { errors.Add($"layer {index}", "needs a name"); name = $"Layer {index}"; }
        if (earlier.Exists(l => l.name == name)) errors.Add($"layer '{name}'", "two layers have this name");
        var where = $"layer '{name}'";

        var states = new List<AnimatorState>();
        if (statesEl is not { ValueKind: JsonValueKind.Object } se || !se.EnumerateObject().Any())
            errors.Add(where, "states: expected an object of at least one state name: state");
        else
        {
            foreach (var s in se.EnumerateObject())
            {
                // states.Count is the position the state will take if it is accepted. Refused and
                // repeated states are not added, so an AnimatorState's index matches its place in
                // the array.
                var st = ReadState(s.Name, s.Value, name, states.Count, clips, errors, where);
                if (st == null) continue;
                if (states.Exists(x => x.name == st.name)) { errors.Add($"{where}: state '{st.name}'", "defined twice"); continue; }
                states.Add(st);
            }
        }

        // Without a "default" key the layer starts in the first state listed in the file.
        int defaultState = 0;
        if (defaultName != null)
        {
            defaultState = states.FindIndex(s => s.name == defaultName);
            if (defaultState < 0) { errors.Add(where, $"default: unknown state '{defaultName}'{Known(states.Select(s => s.name))}"); defaultState = 0; }
        }

        // Transitions from "*" go to the first list, the others to the list at their source
        // state's index. perState runs parallel to states, so states must not be added or
        // reordered from here on.
        var any = new List<AnimatorStateTransition>();
        var perState = states.Select(_ => new List<AnimatorStateTransition>()).ToArray();
        if (transitionsEl is { } te)
        {
            if (te.ValueKind != JsonValueKind.Array) errors.Add(where, "transitions: expected a list");
            else
            {
                int ti = 0;
                foreach (var t in te.EnumerateArray())
                {
                    ReadTransitions(t, ti++, states, parameters, errors, where, any, perState);
                }
            }
        }
        // Assigned last because a transition may lead to a state written later in the file, so all
        // states have to exist first. Each array keeps the order of the file.
        for (int i = 0; i < states.Count; i++) states[i].transitions = perState[i].ToArray();

        // The weight is brought into range without a message: 1.5 becomes 1 and -0.2 becomes 0.
        return new AnimatorControllerLayer
        {
            name = name, index = index, defaultWeight = Math.Clamp(weight, 0f, 1f), blendingMode = blending,
            states = states.ToArray(), defaultState = defaultState, anyStateTransitions = any.ToArray(),
        };
    }

    /// <summary>
    /// A state may be null (no clip), a clip name, or an object with settings. Null is returned
    /// when the name or the kind of value is unusable; a fault inside the object is recorded and
    /// the state is still returned.
    /// </summary>
    static AnimatorState? ReadState(string name, JsonElement e, string layerName, int index, Dictionary<string, AnimationClip> clips, Errors errors, string layerWhere)
    {
        var where = $"{layerWhere}: state '{name}'";
        // The dot joins layer and state in the text behind fullPathHash, as in "Base Layer.Run",
        // so it is not allowed inside a state's own name.
        if (name.Length == 0 || name.Contains('.')) { errors.Add(where, "a state name is not empty and has no '.'"); return null; }
        string? clipName = null;
        float speed = 1f;
        // Null means the file did not say, which differs from false: the clip's own loop setting
        // then decides.
        bool? loop = null;
        string tag = "";
        if (e.ValueKind == JsonValueKind.Null) { }
        else if (e.ValueKind == JsonValueKind.String) clipName = e.GetString();
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "clip":
                        if (p.Value.ValueKind == JsonValueKind.String) clipName = p.Value.GetString();
                        else if (p.Value.ValueKind != JsonValueKind.Null) errors.Add(where, "clip: expected a clip name or null");
                        break;
                    case "speed":
                        if (p.Value.ValueKind == JsonValueKind.Number) speed = (float)p.Value.GetDouble();
                        else errors.Add(where, "speed: expected a number");
                        break;
                    case "loop":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = p.Value.GetBoolean();
                        else errors.Add(where, "loop: expected true or false");
                        break;
                    case "tag":
                        if (p.Value.ValueKind == JsonValueKind.String) tag = p.Value.GetString()!;
                        else errors.Add(where, "tag: expected a text");
                        break;
                    default: errors.Add(where, $"unknown key '{p.Name}' (a state has clip, speed, loop and tag)"); break;
                }
            }
        }
        else { errors.Add(where, "expected a clip name, null (no clip: the rest pose) or an object with clip, speed, loop and tag"); return null; }

        AnimationClip? clip = null;
        // The state is still built without its clip, so transitions that name it do not add
        // "unknown state" faults. A clip that failed to read is missing from the dictionary too,
        // so its fault brings one of these lines for each state using it.
        if (clipName != null && !clips.TryGetValue(clipName, out clip))
            errors.Add(where, $"unknown clip '{clipName}'{Known(clips.Keys)}");
        // Looping comes from the state if given, then from the clip, and is false for a state
        // without a clip. With a looping clip, "loop": false on the state wins. A state without a
        // tag gets tag hash 0 instead of the hash of an empty text.
        return new AnimatorState
        {
            name = name, nameHash = Animator.StringToHash(name), fullPathHash = Animator.StringToHash(layerName + "." + name),
            tag = tag, tagHash = tag.Length > 0 ? Animator.StringToHash(tag) : 0,
            clip = clip, speed = speed, loop = loop ?? clip?.isLooping ?? false, index = index,
        };
    }

    /// <summary>
    /// One entry in the file can produce several transitions, one for each name in "from". They are
    /// added to any or to the list of their source state; nothing is added when the target is
    /// unknown or a required part is malformed.
    /// </summary>
    static void ReadTransitions(JsonElement e, int index, List<AnimatorState> states, List<AnimatorControllerParameter> parameters, Errors errors, string layerWhere,
        List<AnimatorStateTransition> any, List<AnimatorStateTransition>[] perState)
    {
        var where = $"{layerWhere}: transition {index}";
        if (e.ValueKind != JsonValueKind.Object) { errors.Add(where, "expected an object with from, to, when, exitTime, duration"); return; }
        var from = new List<string>();
        string? to = null;
        var when = new List<string>();
        // Null tells a missing key from 0. An exitTime of 0 still counts as an exit time, and a
        // duration of 0 is not replaced by the default.
        float? exitTime = null, duration = null, normalized = null;
        float offset = 0;
        // Cleared by a malformed from, to or when. The loop still runs to its end, so faults in
        // the remaining keys are reported as well.
        bool toSelf = false, ok = true;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "from":
                    if (!Texts(p.Value, from)) { errors.Add(where, "from: expected a state name, a list of names, or \"*\" for any state"); ok = false; }
                    break;
                case "to":
                    if (p.Value.ValueKind == JsonValueKind.String) to = p.Value.GetString();
                    else { errors.Add(where, "to: expected a state name"); ok = false; }
                    break;
                case "when":
                    if (!Texts(p.Value, when)) { errors.Add(where, "when: expected a condition text or a list of them"); ok = false; }
                    break;
                case "exitTime": exitTime = Number(p.Value, where, "exitTime", errors); break;
                case "duration": duration = Number(p.Value, where, "duration", errors); break;
                case "normalizedDuration": normalized = Number(p.Value, where, "normalizedDuration", errors); break;
                case "offset": offset = Number(p.Value, where, "offset", errors) ?? 0; break;
                case "canTransitionToSelf":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) toSelf = p.Value.GetBoolean();
                    else errors.Add(where, "canTransitionToSelf: expected true or false");
                    break;
                default: errors.Add(where, $"unknown key '{p.Name}' (a transition has from, to, when, exitTime, duration or normalizedDuration, offset, canTransitionToSelf)"); break;
            }
        }
        if (!ok) return;
        // Reached by a missing "from" and by an empty list, which Texts accepts.
        if (from.Count == 0) { errors.Add(where, "needs \"from\" (a state, a list, or \"*\")"); return; }
        if (to == null) { errors.Add(where, "needs \"to\""); return; }
        where = $"{layerWhere}: transition {string.Join("/", from)} → {to}";
        // From here on messages name the transition by its states, such as "transition Idle/Walk →
        // Run", which is easier to find than its number. An unknown target is noted now, but the
        // method goes on to check conditions and times first.
        int dest = states.FindIndex(s => s.name == to);
        if (dest < 0) errors.Add(where, $"unknown state '{to}'{Known(states.Select(s => s.name))}");

        var conditions = new List<AnimatorCondition>();
        foreach (var w in when)
        {
            // Each condition has its own try, so a bad one does not hide faults in those after it.
            try { conditions.Add(ParseCondition(w, parameters)); }
            catch (Fault f) { errors.Add(where, $"condition \"{w}\": {f.Message}"); }
        }
        // when.Count is part of the test so that conditions which were written but failed to parse
        // are not also reported as absent.
        if (conditions.Count == 0 && exitTime == null && when.Count == 0)
            errors.Add(where, "has neither conditions (\"when\") nor an exitTime, so it would fire at once on every frame");
        if (duration != null && normalized != null) errors.Add(where, "give duration (seconds) or normalizedDuration, not both");
        // Comparing a null duration with 0 gives false, so a key that was left out passes.
        if (duration < 0 || normalized < 0) errors.Add(where, "a duration cannot be negative");
        if (exitTime < 0) errors.Add(where, "exitTime cannot be negative");
        // The sources below are not looked at when the target is unknown, because a transition
        // needs a valid destination index.
        if (dest < 0) return;

        foreach (var f in from)
        {
            // -1 stands for any state. An unknown source skips just that name, and the others in
            // the list are still built.
            int src = f == "*" ? -1 : states.FindIndex(s => s.name == f);
            if (f != "*" && src < 0) { errors.Add(where, $"unknown state '{f}'{Known(states.Select(s => s.name))}"); continue; }
            if (toSelf && src >= 0) errors.Add(where, "canTransitionToSelf is for transitions from \"*\"");
            // "normalizedDuration": 0.25 gives duration 0.25 with hasFixedDuration false.
            // "duration": 0.3 gives 0.3 seconds with it true, and giving neither gives the default
            // of 0.15 seconds. Each source gets its own copy of the conditions array.
            var t = new AnimatorStateTransition
            {
                sourceState = src, destinationState = dest, conditions = conditions.ToArray(),
                hasExitTime = exitTime != null, exitTime = exitTime ?? 0,
                duration = normalized ?? duration ?? DefaultTransitionDuration, hasFixedDuration = normalized == null,
                offset = offset, canTransitionToSelf = toSelf,
            };
            if (src < 0) any.Add(t); else perState[src].Add(t);
        }
    }

    /// <summary>"Speed &gt; 0.1", "Speed &lt; 0.1", "Count == 2", "Count != 2", "IsFalling", "!IsFalling", "Climb" (a trigger).</summary>
    static AnimatorCondition ParseCondition(string text, List<AnimatorControllerParameter> parameters)
    {
        // Splits the text at an operator if it has one, then checks that the parameter exists and
        // that its type allows the comparison. Each refusal is thrown as a Fault for
        // ReadTransitions to report.
        var s = text.Trim();
        string name; AnimatorConditionMode? mode = null; float threshold = 0;
        string[] ops = { "==", "!=", ">", "<" };
        int at = -1; string? op = null;
        foreach (var o in ops)
        {
            // An operator counts only after at least one character, so "> 1" falls through and is
            // refused as a name. In "Count != 2" the search for "==" fails, "!=" is found at 6,
            // and the parts are "Count" and "2".
            at = s.IndexOf(o, StringComparison.Ordinal);
            if (at > 0) { op = o; break; }
        }
        if (op != null)
        {
            name = s[..at].Trim();
            var num = s[(at + op.Length)..].Trim();
            // The invariant culture makes "0.1" read the same on a machine that writes decimals
            // with a comma. An operator such as >= ends up here: "Speed >= 1" splits at ">" and
            // leaves "= 1", which is not a number.
            if (!float.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out threshold)) throw new Fault($"'{num}' is not a number");
            mode = op switch { ">" => AnimatorConditionMode.Greater, "<" => AnimatorConditionMode.Less, "==" => AnimatorConditionMode.Equals, _ => AnimatorConditionMode.NotEqual };
        }
        else if (s.StartsWith('!')) { name = s[1..].Trim(); mode = AnimatorConditionMode.IfNot; }
        else { name = s; mode = AnimatorConditionMode.If; }
        // Also catches what the splitting left over, such as an empty text, a lone "!" or a name
        // with a space in it.
        if (!IsIdentifier(name)) throw new Fault("write a parameter, \"!parameter\", or \"parameter > number\" (also <, ==, !=)");
        int index = parameters.FindIndex(p => p.name == name);
        if (index < 0) throw new Fault($"unknown parameter '{name}'{Known(parameters.Select(p => p.name))}");
        var type = parameters[index].type;
        // Equality is limited to ints, so a float has to be compared with > or <. A bare name
        // suits a bool or a trigger, while "!" suits just a bool.
        bool fits = mode switch
        {
            AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
            AnimatorConditionMode.IfNot => type == AnimatorControllerParameterType.Bool,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
            _ => type == AnimatorControllerParameterType.Int,
        };
        if (!fits)
        {
            // The message lists the forms this type does allow. For a float named Speed it says:
            // write "Speed > n" or "Speed < n".
            var expected = type switch
            {
                AnimatorControllerParameterType.Bool => $"\"{name}\" or \"!{name}\"",
                AnimatorControllerParameterType.Trigger => $"\"{name}\"",
                AnimatorControllerParameterType.Float => $"\"{name} > n\" or \"{name} < n\"",
                _ => $"\"{name} > n\", \"{name} < n\", \"{name} == n\" or \"{name} != n\"",
            };
            throw new Fault($"'{name}' is a {type.ToString().ToLowerInvariant()}: write {expected}");
        }
        // The condition keeps the parameter's index, not its name, so the controller has to
        // receive the parameters in the same order as this list. The threshold stays 0 for bools
        // and triggers.
        return new AnimatorCondition(mode.Value, index, threshold);
    }

    // ---------------------------------------------------------------- clips

    static List<AnimationClip> ReadClipFile(string full, Errors errors)
    {
        // Read faults and bad clips are recorded rather than thrown, and the result holds whatever
        // could be read, possibly nothing. An empty list alone does not tell an unreadable file
        // from one without clips; the error count does.
        var result = new List<AnimationClip>();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add(null, $"cannot read the file: {e.Message}"); return result; }
        using var doc = Parse(bytes, errors);
        if (doc == null) return result;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { errors.Add(null, "a clip file is an object with \"clips\""); return result; }
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is "$schema" or "comment") continue;
            if (p.Name != "clips") { errors.Add(null, $"unknown key '{p.Name}' (a clip file has \"clips\")"); continue; }
            if (p.Value.ValueKind != JsonValueKind.Object) { errors.Add("clips", "expected an object of clip name: clip"); continue; }
            foreach (var c in p.Value.EnumerateObject())
            {
                // Compares with the clips accepted so far from this file. Clashes between
                // different files are found later, in AddClip.
                if (result.Exists(x => x.name == c.Name)) { errors.Add($"clip '{c.Name}'", "defined twice"); continue; }
                var clip = ReadClip(c.Name, c.Value, errors);
                if (clip != null) result.Add(clip);
            }
        }
        return result;
    }

    /// <summary>
    /// Returns a clip only if reading it added no fault; a single bad bone or event refuses the
    /// whole clip. Keys are handled in any order, so bones and events wait until length, loop and
    /// interpolation are known.
    /// </summary>
    static AnimationClip? ReadClip(string name, JsonElement e, Errors errors)
    {
        var where = $"clip '{name}'";
        if (e.ValueKind != JsonValueKind.Object) { errors.Add(where, "expected an object with length, loop, interpolation, bones and events"); return null; }
        float? length = null;
        bool loop = false;
        var interpolation = KeyInterpolation.Smooth;
        JsonElement? bones = null, events = null;
        // The collector is shared with other clips of the file, so this clip's own faults are told
        // by how far the count has grown.
        int before = errors.lines.Count;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length": length = Number(p.Value, where, "length", errors); break;
                case "loop":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = p.Value.GetBoolean();
                    else errors.Add(where, "loop: expected true or false");
                    break;
                case "interpolation":
                    if (!TryInterpolation(p.Value, out interpolation)) errors.Add(where, "interpolation: expected \"smooth\", \"linear\", \"ease\" or \"step\"");
                    break;
                case "bones": bones = p.Value; break;
                case "events": events = p.Value; break;
                default: errors.Add(where, $"unknown key '{p.Name}' (a clip has length, loop, interpolation, bones and events)"); break;
            }
        }
        // The pattern is true for a missing or malformed length as well as for 0 and below.
        // Reading stops here because the times of keys and events are checked against the length.
        if (length is not > 0) { errors.Add(where, "needs a length in seconds above 0"); return null; }
        float len = length.Value;

        var curves = new List<ClipCurve>();
        if (bones is { } be)
        {
            if (be.ValueKind != JsonValueKind.Object) errors.Add(where, "bones: expected an object of path: {position, rotation, scale, alpha}");
            else
                foreach (var bone in be.EnumerateObject())
                {
                    var bw = $"{where}: bone '{bone.Name}'";
                    // Refuses "/Hips", "Hips/" and "Hips//Neck", which contain an empty name. A
                    // wholly empty path passes and means the animator's own object.
                    if (bone.Name.StartsWith('/') || bone.Name.EndsWith('/') || bone.Name.Contains("//", StringComparison.Ordinal)) { errors.Add(bw, "a path is names joined by '/', relative to the animator's object"); continue; }
                    if (bone.Value.ValueKind != JsonValueKind.Object) { errors.Add(bw, "expected an object with position, rotation, scale or alpha keys"); continue; }
                    foreach (var prop in bone.Value.EnumerateObject())
                    {
                        AnimatedProperty property;
                        switch (prop.Name)
                        {
                            case "position": property = AnimatedProperty.Position; break;
                            case "rotation": property = AnimatedProperty.Rotation; break;
                            case "scale": property = AnimatedProperty.Scale; break;
                            case "alpha": property = AnimatedProperty.Alpha; break;
                            // The continue goes on with the bone's next property, so property is
                            // assigned when ReadKeys is called.
                            default: errors.Add(bw, $"unknown property '{prop.Name}' (position, rotation, scale or alpha)"); continue;
                        }
                        // The clip's interpolation is passed as the default, which a property may
                        // override for its own keys without affecting the others.
                        var keys = ReadKeys(prop.Value, property, interpolation, len, loop, $"{bw}: {prop.Name}", errors);
                        if (keys != null) curves.Add(new ClipCurve(bone.Name, property, keys));
                    }
                }
        }

        var evs = new List<AnimationEvent>();
        if (events is { } ee)
        {
            if (ee.ValueKind != JsonValueKind.Array) errors.Add(where, "events: expected a list of {time, function}");
            else
            {
                int i = 0;
                foreach (var ev in ee.EnumerateArray())
                {
                    var ew = $"{where}: event {i++}";
                    if (ev.ValueKind != JsonValueKind.Object) { errors.Add(ew, "expected {time, function}"); continue; }
                    // A null time or function marks a required part that is missing or malformed.
                    // The other values are optional and fall back to 0 or an empty text.
                    float? time = null; string? fn = null, sp = null; float fp = 0; int ip = 0;
                    foreach (var p in ev.EnumerateObject())
                    {
                        switch (p.Name)
                        {
                            case "time": time = Number(p.Value, ew, "time", errors); break;
                            // No message here: a value that is not a text becomes null and is
                            // reported together with a missing function below.
                            case "function": fn = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                            case "string": sp = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; if (sp == null) errors.Add(ew, "string: expected a text"); break;
                            case "float": fp = Number(p.Value, ew, "float", errors) ?? 0; break;
                            case "int":
                                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var iv)) ip = iv;
                                else errors.Add(ew, "int: expected a whole number");
                                break;
                            default: errors.Add(ew, $"unknown key '{p.Name}' (an event has time, function, string, float, int)"); break;
                        }
                    }
                    if (fn == null || !IsIdentifier(fn)) { errors.Add(ew, "function: expected a method name"); continue; }
                    // The end allows 0.0001 s of rounding. With a length of 1, a time of 1.00005
                    // is accepted and stored as 1, while 1.001 is refused.
                    if (time is not { } tv || tv < 0 || tv > len + 1e-4f) { errors.Add(ew, $"time: expected a number from 0 to the clip's length {len.ToString(CultureInfo.InvariantCulture)}"); continue; }
                    evs.Add(new AnimationEvent { time = MathF.Min(tv, len), functionName = fn, stringParameter = sp ?? "", floatParameter = fp, intParameter = ip });
                }
            }
        }
        // Clips are discarded only after bones and events were both gone through, so the file's
        // author sees the faults of both at once.
        if (errors.lines.Count > before) return null;
        return new AnimationClip(name, len, loop, curves, evs);
    }

    /// <summary>
    /// Names are matched in lower case exactly. On failure mode is Smooth, which lets the caller
    /// record the fault and continue with a usable value.
    /// </summary>
    static bool TryInterpolation(JsonElement e, out KeyInterpolation mode)
    {
        mode = KeyInterpolation.Smooth;
        switch (e.ValueKind == JsonValueKind.String ? e.GetString() : null)
        {
            case "smooth": mode = KeyInterpolation.Smooth; return true;
            case "linear": mode = KeyInterpolation.Linear; return true;
            case "ease": mode = KeyInterpolation.Ease; return true;
            case "step": mode = KeyInterpolation.Step; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Accepts a bare list of keys or an object {"keys": [...], "interpolation": "step"}. Returns
    /// null after recording the first bad key, since the order of the later ones could not be
    /// judged without it.
    /// </summary>
    static KeyframeCurve? ReadKeys(JsonElement e, AnimatedProperty property, KeyInterpolation mode, float length, bool loop, string where, Errors errors)
    {
        JsonElement list = e;
        if (e.ValueKind == JsonValueKind.Object)
        {
            JsonElement? keys = null;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "keys") keys = p.Value;
                else if (p.Name == "interpolation") { if (!TryInterpolation(p.Value, out mode)) errors.Add(where, "interpolation: expected \"smooth\", \"linear\", \"ease\" or \"step\""); }
                else errors.Add(where, $"unknown key '{p.Name}' (keys and interpolation)");
            }
            if (keys == null) { errors.Add(where, "needs \"keys\""); return null; }
            list = keys.Value;
        }
        // Alpha has one number per key and is stored in the X component with Y and Z at 0; the
        // other properties use all three. A key is one number longer than the width because the
        // time comes first.
        int width = property == AnimatedProperty.Alpha ? 1 : 3;
        string shape = width == 1 ? "[time, alpha]" : "[time, x, y, z]";
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0) { errors.Add(where, $"expected a list of keys {shape}"); return null; }
        var times = new List<float>();
        var values = new List<Vector3>();
        int k = 0;
        foreach (var key in list.EnumerateArray())
        {
            // The kind is tested first because GetArrayLength throws on an element that is not an
            // array. The number test then makes the GetDouble calls below valid.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width + 1 || key.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            {
                errors.Add(where, $"key {k}: expected {shape}");
                return null;
            }
            var n = key.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
            if (n[0] < 0 || n[0] > length + 1e-4f) { errors.Add(where, $"key {k}: time {n[0].ToString(CultureInfo.InvariantCulture)} is outside the clip (0 to {length.ToString(CultureInfo.InvariantCulture)})"); return null; }
            // Equal times are refused too, so 0.5 followed by 0.5 is a fault. Evaluate divides by
            // the gap between neighbouring keys, which must not be 0.
            if (times.Count > 0 && !(n[0] > times[^1])) { errors.Add(where, $"key {k}: times must rise ({times[^1].ToString(CultureInfo.InvariantCulture)} then {n[0].ToString(CultureInfo.InvariantCulture)})"); return null; }
            // A time accepted through the tolerance is pulled back to the clip's end, so no stored
            // key lies beyond the length.
            times.Add(MathF.Min(n[0], length));
            values.Add(width == 1 ? new Vector3(n[1], 0, 0) : new Vector3(n[1], n[2], n[3]));
            k++;
        }
        // The length is passed on for looping clips so that smooth curves can carry their speed
        // across the seam; 0 switches that off.
        return new KeyframeCurve(times.ToArray(), values.ToArray(), mode, loop ? length : 0f);
    }

    // ---------------------------------------------------------------- helpers

    static bool Texts(JsonElement e, List<string> into)
    {
        // A single text is treated as a list of one, so "from": "Idle" and "from": ["Idle"] mean
        // the same. An empty list returns true and adds nothing. On false the list may already
        // hold some texts, and the caller must not use it.
        if (e.ValueKind == JsonValueKind.String) { into.Add(e.GetString()!); return true; }
        if (e.ValueKind != JsonValueKind.Array) return false;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.String) return false;
            into.Add(x.GetString()!);
        }
        return true;
    }

    /// <summary>
    /// Null means the fault has been recorded. Callers either keep the null as "not given" or
    /// replace it with 0.
    /// </summary>
    static float? Number(JsonElement e, string where, string field, Errors errors)
    {
        if (e.ValueKind == JsonValueKind.Number) return (float)e.GetDouble();
        errors.Add(where, $"{field}: expected a number");
        return null;
    }

    /// <summary>
    /// Limited to ASCII: "_x1" passes, while "1x", "walk-speed" and an empty text do not. Used for
    /// parameter names and for the method names of events.
    /// </summary>
    static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// Builds the tail of an "unknown name" message and starts with a space so it can be appended
    /// directly. It lists up to 12 names in the order given; with 15 it shows the first 12 and then
    /// "…".
    /// </summary>
    static string Known(IEnumerable<string> names)
    {
        var list = names.ToList();
        if (list.Count == 0) return " (there are none)";
        return list.Count <= 12 ? $" (known: {string.Join(", ", list)})" : $" (known: {string.Join(", ", list.Take(12))}, …)";
    }
}
