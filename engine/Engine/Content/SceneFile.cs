/*
 * Turns the JSON of a scene or prefab into template objects and gathers the mistakes it meets into
 * one exception. A new SceneFile serves each static read: Parse checks the text, ReadEntry
 * recursively builds objects and attaches components, and Finish then fills queued component
 * fields and applies queued overrides. ValueReader converts values and, in that second pass,
 * receives the SceneFile as resolver for references, prefabs and assets. Finish has to run after
 * the roots are listed and before the JsonDocument is disposed, because the queues hold elements
 * of that document. Most mistakes are recorded and reading goes on; Finish throws at the end if
 * there were any.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>The error lines of one content file, each naming the file, the object path and the field.</summary>
internal sealed class ContentErrors(string file)
{
    public readonly string file = file;
    /// <summary>
    /// Lines stay in the order they were found; the order number beside each one is used only when
    /// lines sorts them for output.
    /// </summary>
    readonly List<(string line, long order)> _lines = new();
    const int MaxLines = 40;
    /// <summary>Where in the file the next error is, so that errors found in the second pass still
    /// list in the order of the file.</summary>
    public Func<long>? order;

    /// <summary>
    /// Empty or null parts are left out of the prefix. With file "a.scene", path "Car/Body" and
    /// field "position" the line starts "a.scene: Car/Body: position: "; with an empty path it
    /// starts "a.scene: position: ", and with neither it is "a.scene: " and the message.
    /// </summary>
    public void Add(string? objectPath, string? field, string message)
    {
        var where = objectPath is { Length: > 0 } ? field != null ? $"{objectPath}: {field}" : objectPath : field;
        _lines.Add((where != null ? $"{file}: {where}: {message}" : $"{file}: {message}", order?.Invoke() ?? 0));
    }

    /// <summary>
    /// Takes finished lines that already name their own file, so no prefix is added. A line whose
    /// exact text is already listed is dropped, so a broken prefab used by ten instances is
    /// reported once.
    /// </summary>
    public void AddLines(IEnumerable<string> more)
    {
        // Read once, so that the whole batch shares one sort key and stays together in its given
        // order.
        long o = order?.Invoke() ?? 0;
        foreach (var l in more) if (!_lines.Exists(x => x.line == l)) _lines.Add((l, o));
    }

    public bool any => _lines.Count > 0;
    /// <summary>
    /// OrderBy is a stable sort, so errors with equal keys keep the order in which they were added.
    /// </summary>
    public IEnumerable<string> lines => _lines.OrderBy(x => x.order).Select(x => x.line);

    public ContentException ToException(Exception? inner = null)
    {
        var all = lines.ToList();
        // With 43 errors this shows the first 40 in file order and then "… and 3 more errors";
        // with exactly 40 nothing is cut.
        var shown = all.Count > MaxLines ? all.Take(MaxLines).Append($"… and {all.Count - MaxLines} more errors") : all;
        return new ContentException(string.Join('\n', shown), inner);
    }

    public void ThrowIfAny() { if (any) throw ToException(); }
}

/// <summary>Reads one scene or prefab file into template objects. Two passes: the first creates every
/// object and component (cloning prefab instances and expanding geometry), the second sets field
/// values and applies instance overrides, so that references may point at objects further down the file.</summary>
internal sealed class SceneFile : IContentResolver
{
    internal static readonly JsonDocumentOptions s_json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Matching is case-sensitive. A key added here also needs a case in ApplyObjectKey, or its
    /// default branch rejects it, and an entry in s_instanceKeys if prefab instances are to accept
    /// it. The set also decides which names an override may use as an object property.
    /// </summary>
    static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    static readonly HashSet<string> s_instanceKeys = new(StringComparer.Ordinal)
        { "prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides" };

    readonly ContentLoader _loader;
    internal readonly ContentErrors errors;
    /// <summary>
    /// Top-level objects of this file, where ResolveRef starts its search. It is complete before
    /// the second pass begins, which is what lets a reference point at an object further down.
    /// </summary>
    readonly List<GameObject> _roots = new();
    /// <summary>
    /// Components that were given a field object, waiting for the second pass. The JsonElements are
    /// views into the open JsonDocument and cannot be read after it is disposed.
    /// </summary>
    readonly List<(Component c, JsonElement fields, string objectPath, string typeName, int seq)> _pendingFields = new();
    readonly List<(GameObject root, JsonElement overrides, string objectPath, int seq)> _pendingOverrides = new();
    // Pass one: errors sort after the pending items registered so far; pass two: item s sorts between them.
    int _sequence;
    /// <summary>
    /// Sort key of the item being processed in the second pass, or -1 outside it. Real keys start
    /// at 2, so a test for zero or more tells the passes apart.
    /// </summary>
    long _secondPassKey = -1;

    SceneFile(ContentLoader loader, string display)
    {
        _loader = loader;
        errors = new ContentErrors(display);
        // Evaluated anew for each error. Pass one gives odd keys and pass two even ones: before
        // anything is queued an error gets 1, item 0 gets 2 when it is filled later, and pass-one
        // errors found after item 0 was queued get 3. Sorting by key therefore puts an item's
        // errors where the item stood in the file.
        errors.order = () => _secondPassKey >= 0 ? _secondPassKey : 2L * _sequence + 1;
    }

    internal ContentLoader loader => _loader;

    /// <summary>The root templates of a scene file (an object with an "objects" list).</summary>
    public static List<GameObject> ReadScene(ContentLoader loader, string fullPath, byte[]? bytes = null)
    {
        var file = new SceneFile(loader, loader.Display(fullPath));
        using var doc = file.Parse(fullPath, bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw file.Fatal("a scene file is an object with an \"objects\" list");
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects")
            {
                // A wrong "objects" value is recorded rather than thrown, so the remaining
                // top-level keys are still checked.
                if (p.Value.ValueKind != JsonValueKind.Array) { file.errors.Add(null, "objects", "expected a list of objects"); continue; }
                foreach (var o in p.Value.EnumerateArray())
                {
                    var go = file.ReadEntry(o, "", null);
                    if (go != null) file._roots.Add(go);
                }
            }
            else file.errors.Add(null, null, $"unknown top-level key '{p.Name}' (a scene file has \"objects\")");
        }
        file.Finish();
        return file._roots;
    }

    /// <summary>The root template of a prefab file (the file is the root object).</summary>
    public static GameObject ReadPrefab(ContentLoader loader, string fullPath, byte[]? bytes = null)
    {
        var file = new SceneFile(loader, loader.Display(fullPath));
        using var doc = file.Parse(fullPath, bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw file.Fatal("a prefab file is one object");
        var defaultName = Path.GetFileNameWithoutExtension(fullPath);
        var go = file.ReadEntry(doc.RootElement, "", null, defaultName);
        // The root must be listed before Finish, since references inside a prefab also start with
        // the name of a top-level object, here the root itself.
        if (go != null) file._roots.Add(go);
        file.Finish();
        return go ?? throw file.errors.ToException();
    }

    /// <summary>
    /// Reads the file only when no bytes were passed in. Encoding is checked before parsing, so bad
    /// UTF-8 is reported with its own line number and not as a JSON error. Each failure here ends
    /// the read at once, as there is no document to go on with.
    /// </summary>
    JsonDocument Parse(string fullPath, byte[]? bytes)
    {
        try
        {
            bytes ??= File.ReadAllBytes(fullPath);
            if (ContentText.FirstBadLine(bytes) is > 0 and var bad) throw Fatal(ContentText.NotUtf8(bad));
            return JsonDocument.Parse(bytes, s_json);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1.
            throw Fatal($"invalid JSON at line {(e.LineNumber ?? 0) + 1}: {TrimJsonMessage(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fatal($"cannot read: {e.Message}");
        }
    }

    /// <summary>
    /// Cuts the position details that System.Text.Json appends, since the caller reports the line
    /// itself: "'x' is invalid. LineNumber: 3 | BytePositionInLine: 5." becomes "'x' is invalid." A
    /// message without either marker is returned unchanged.
    /// </summary>
    internal static string TrimJsonMessage(string m)
    {
        int i = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (i < 0) i = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fatal(...)" and
    /// the compiler knows the path ends there. Errors recorded earlier are included in the message.
    /// </summary>
    ContentException Fatal(string message)
    {
        errors.Add(null, null, message);
        return errors.ToException();
    }

    void Finish()
    {
        // Fields of the whole file are filled before the first override is applied, so an override
        // wins over a value set in the instance's own "components" list. Neither loop may queue
        // into the list it is walking, because changing a List during foreach throws.
        foreach (var (c, fields, path, typeName, seq) in _pendingFields) { _secondPassKey = 2L * seq + 2; FillComponent(c, fields, path, typeName); }
        foreach (var (root, overrides, path, seq) in _pendingOverrides) { _secondPassKey = 2L * seq + 2; ApplyOverrides(root, overrides, path); }
        // Cleared only after both loops, since every error recorded by them takes its sort key
        // from this field.
        _secondPassKey = -1;
        errors.ThrowIfAny();
    }

    // ---- pass one: objects ----

    static string Join(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;

    /// <summary>One entry of an objects or children list: a plain object, a prefab instance or a
    /// geometry primitive. Null when it is too broken to build (its errors are recorded).</summary>
    GameObject? ReadEntry(JsonElement e, string parentPath, Transform? parent, string defaultName = "GameObject")
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add(parentPath, null, $"expected an object, got {ValueReader.Show(e)}");
            return null;
        }
        // "prefab" is tested first, so an entry that has it is read as an instance whatever its
        // other keys are.
        if (e.TryGetProperty("prefab", out var prefabName)) return ReadInstance(e, prefabName, parentPath, parent);
        foreach (var p in e.EnumerateObject())
        {
            if (!GeometryExpansions.IsGeometryKey(p.Name)) continue;
            // The extra keys are reported but the geometry is still expanded, so mistakes inside
            // it appear in the same run.
            if (CountProperties(e) != 1) errors.Add(parentPath, p.Name, $"a \"{p.Name}\" entry has no other keys; put name, components and children inside it");
            return GeometryExpansions.Expand(p.Name, p.Value, this, parentPath, parent);
        }

        // A "name" that is not text falls back to the default here, which gives the object a
        // usable path; the loop below then meets the same key and ApplyObjectKey records the type
        // error under that path.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        var go = NewObject(name, parent);
        var path = Join(parentPath, name);
        foreach (var p in e.EnumerateObject())
        {
            if (!s_objectKeys.Contains(p.Name))
            {
                var hint = Suggest.Closest(p.Name, s_objectKeys.Concat(GeometryExpansions.keys).Append("prefab"));
                errors.Add(path, null, hint != null ? $"unknown key '{p.Name}' (did you mean '{hint}'?)" : $"unknown key '{p.Name}'");
                continue;
            }
            ApplyObjectKey(go, p, path);
        }
        return go;
    }

    static int CountProperties(JsonElement e) { int n = 0; foreach (var _ in e.EnumerateObject()) n++; return n; }

    internal static GameObject NewObject(string name, Transform? parent)
    {
        var go = new GameObject(name, null, template: true);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Keys shared by plain objects, instances and geometry.</summary>
    internal void ApplyObjectKey(GameObject go, JsonProperty p, string path) => ApplyObjectKey(go, p.Name, p.Value, path);

    /// <summary>
    /// Applies one key and turns a ValueError into a recorded line, so one bad value does not stop
    /// the object's other keys. Values are read without a resolver, as the file's objects are not
    /// all built during pass one. ApplyOverrides also comes through here in pass two.
    /// </summary>
    internal void ApplyObjectKey(GameObject go, string key, JsonElement value, string path)
    {
        var p = (Name: key, Value: value);
        try
        {
            switch (p.Name)
            {
                case "name":
                    go.name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw ValueReader.Expected("a text", p.Value);
                    break;
                case "tag":
                    go.tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw ValueReader.Expected("a text", p.Value);
                    break;
                case "layer":
                    go.layer = (int)ValueReader.Read(p.Value, typeof(int), null, null)!;
                    break;
                case "active":
                    go.SetActive((bool)ValueReader.Read(p.Value, typeof(bool), null, null)!);
                    break;
                case "position":
                    go.transform.localPosition = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), null, null)!;
                    break;
                case "rotation":
                    // Only the text before " (" is kept, which drops the "(Parameter '...')"
                    // ending .NET adds to such messages.
                    go.transform.localRotation = ValueReader.ReadRotation(p.Value);
                    break;
                case "scale":
                    go.transform.localScale = ReadScale(p.Value);
                    break;
                case "components":
                    ReadComponents(go, p.Value, path);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw ValueReader.Expected("a list of objects", p.Value);
                    // The result is not needed: a child is attached to the parent passed in, and a
                    // null means its errors are already recorded.
                    foreach (var c in p.Value.EnumerateArray()) ReadEntry(c, path, go.transform);
                    break;
                default:
                    throw new ValueError($"unknown key '{p.Name}'");
            }
        }
        catch (ValueError ve) { errors.Add(path, p.Name + ve.path, ve.reason); }
        catch (ArgumentOutOfRangeException ae) when (p.Name == "layer") { errors.Add(path, p.Name, ae.Message.Split(" (")[0]); }
    }

    /// <summary>
    /// A single number scales all three axes alike, so 2 becomes (2, 2, 2); otherwise a Vector3
    /// value is expected.
    /// </summary>
    internal static Vector3 ReadScale(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) { var s = (float)ValueReader.Number(e); return new Vector3(s, s, s); }
        return (Vector3)ValueReader.Read(e, typeof(Vector3), null, null)!;
    }

    /// <summary>
    /// Attaches components now and leaves their fields for the second pass. A list of the wrong
    /// kind throws ValueError, which the caller must catch; a bad entry inside the list is recorded
    /// and skipped.
    /// </summary>
    void ReadComponents(GameObject go, JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array) throw ValueReader.Expected("a list of components ([\"Type\"] or [{\"Type\": {fields}}])", list);
        foreach (var entry in list.EnumerateArray())
        {
            string typeName;
            JsonElement fields = default;
            if (entry.ValueKind == JsonValueKind.String) typeName = entry.GetString()!;
            else if (entry.ValueKind == JsonValueKind.Object && CountProperties(entry) == 1)
            {
                var p = entry.EnumerateObject().First();
                typeName = p.Name;
                fields = p.Value;
                if (fields.ValueKind != JsonValueKind.Object)
                {
                    errors.Add(path, typeName, $"expected an object of field values, got {ValueReader.Show(fields)}");
                    continue;
                }
            }
            else
            {
                errors.Add(path, "components", $"each component is \"Type\" or {{\"Type\": {{fields}}}}, got {ValueReader.Show(entry)}");
                continue;
            }
            var type = TypeIndex.FindComponent(typeName, out var why);
            if (type == null) { errors.Add(path, typeName, why!); continue; }
            var c = (Component)Activator.CreateInstance(type)!;
            go.AttachComponent(c, runLifecycle: false);
            // For the bare "Type" form fields is still the default JsonElement, whose kind is
            // Undefined, so nothing is queued. Raising _sequence here moves later pass-one errors
            // behind this component's errors.
            if (fields.ValueKind == JsonValueKind.Object) _pendingFields.Add((c, fields, path, typeName, _sequence++));
        }
    }

    /// <summary>
    /// Clones the prefab's template and applies the instance's keys to the clone, so the template
    /// itself is not changed by them. Components and children given here are added to those the
    /// clone already has. Returns null when the prefab name is not text or the prefab fails to
    /// load.
    /// </summary>
    GameObject? ReadInstance(JsonElement e, JsonElement prefabName, string parentPath, Transform? parent)
    {
        if (prefabName.ValueKind != JsonValueKind.String)
        {
            errors.Add(parentPath, "prefab", $"expected a prefab name, got {ValueReader.Show(prefabName)}");
            return null;
        }
        var prefab = prefabName.GetString()!;
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : prefab;
        var path = Join(parentPath, name);
        GameObject template;
        try { template = _loader.GetPrefab(prefab); }
        catch (ContentException ce) { RecordPrefabFailure(ce, path, "prefab", prefab); return null; }

        var go = Cloner.CloneTemplate(template);
        go.name = name;
        if (parent != null) go.transform.SetParent(parent, false);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "prefab" || p.Name == "name") continue;
            if (p.Name == "overrides")
            {
                if (p.Value.ValueKind != JsonValueKind.Object) errors.Add(path, "overrides", "expected an object of \"Path:Component.field\": value");
                else _pendingOverrides.Add((go, p.Value, path, _sequence++));
                continue;
            }
            if (!s_instanceKeys.Contains(p.Name))
            {
                var hint = Suggest.Closest(p.Name, s_instanceKeys);
                errors.Add(path, null, hint != null ? $"unknown key '{p.Name}' in a prefab instance (did you mean '{hint}'?)" : $"unknown key '{p.Name}' in a prefab instance");
                continue;
            }
            ApplyObjectKey(go, p, path);
        }
        return go;
    }

    void RecordPrefabFailure(ContentException ce, string path, string field, string prefab)
    {
        // A broken prefab's own lines name its file and say more than a line here could.
        if (ce.Data["direct"] is true) errors.Add(path, field, ce.Message);
        else errors.AddLines(ce.Message.Split('\n'));
    }

    // ---- pass two: field values ----

    void FillComponent(Component c, JsonElement fields, string path, string typeName)
    {
        // An unknown or bad field is recorded and the others are still set. The deserialization
        // callback runs once, after the last field, so it sees the component with all readable
        // values in place.
        var map = FieldMap.Of(c.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            var f = map.Find(p.Name);
            if (f == null) { errors.Add(path, $"{typeName}.{p.Name}", map.Unknown(p.Name, typeName)); continue; }
            try { SetField(c, f, p.Value); }
            catch (ValueError ve) { errors.Add(path, $"{typeName}.{p.Name}{ve.path}", ve.reason); }
        }
        (c as ISerializationCallbackReceiver)?.OnAfterDeserialize();
    }

    void SetField(object target, FieldInfo f, JsonElement value)
    {
        // The existing value is fetched only for types where ValueReader.NeedsCurrent asks for it,
        // and is handed to the read. References, prefabs and assets inside the value resolve
        // through this SceneFile.
        var current = ValueReader.NeedsCurrent(f.FieldType) ? f.GetValue(target) : null;
        f.SetValue(target, ValueReader.Read(value, f.FieldType, current, this));
    }

    /// <summary>Overrides: "Child/Path:Component.field.sub[2]" sets a component field below the instance
    /// root; "Child/Path:position" (name, tag, layer, active, position, rotation, scale) sets an object
    /// property. An empty path is the instance root.</summary>
    void ApplyOverrides(GameObject root, JsonElement overrides, string instancePath)
    {
        // Keys are applied in file order and each path is looked up when its turn comes. An
        // override that renames an object therefore changes the path that later keys must use.
        foreach (var p in overrides.EnumerateObject())
        {
            var key = p.Name;
            // Splits at the first colon, then at the first dot after it: "Arm/Hand:Light.tint.r"
            // gives the object path "Arm/Hand", the component "Light" and the field path "tint.r".
            int colon = key.IndexOf(':');
            if (colon < 0) { errors.Add(instancePath, $"overrides[\"{key}\"]", "an override key is \"Child/Path:Component.field\" or \"Child/Path:property\" (empty path = the instance root)"); continue; }
            var objPart = key[..colon];
            string? why = null;
            var target = objPart.Length == 0 ? root : FindBelow(root, objPart, out why);
            if (target == null) { errors.Add(instancePath, $"overrides[\"{key}\"]", $"no object '{objPart}' in the instance: {why}"); continue; }
            var targetPath = objPart.Length == 0 ? instancePath : instancePath + "/" + objPart;
            var rest = key[(colon + 1)..];
            int dot = rest.IndexOf('.');
            if (dot < 0)
            {
                // "components" and "children" are valid object keys but are refused here. Reading
                // them would queue new fields after the field loop has ended, and nested instances
                // could add to the override list while it is being walked.
                if (!s_objectKeys.Contains(rest) || rest is "components" or "children")
                {
                    errors.Add(instancePath, $"overrides[\"{key}\"]", $"'{rest}' is not an object property (name, tag, layer, active, position, rotation, scale); a field is written Component.field");
                    continue;
                }
                ApplyObjectKey(target, rest, p.Value, targetPath);
                continue;
            }
            var typeName = rest[..dot];
            var type = TypeIndex.FindComponent(typeName, out var typeError);
            if (type == null) { errors.Add(instancePath, $"overrides[\"{key}\"]", typeError!); continue; }
            var comp = target.GetComponent(type);
            if (comp == null) { errors.Add(instancePath, $"overrides[\"{key}\"]", $"'{(objPart.Length == 0 ? target.name : objPart)}' has no {typeName}"); continue; }
            try { SetPath(comp, rest[(dot + 1)..], p.Value); }
            catch (ValueError ve) { errors.Add(instancePath, $"overrides[\"{key}\"]{ve.path}", ve.reason); }
        }
    }

    /// <summary>Sets a dotted field path with optional list indexes ("settings.items[2].hp").</summary>
    void SetPath(object target, string fieldPath, JsonElement value)
    {
        var segments = fieldPath.Split('.');
        SetPath(target, segments, 0, value);
    }

    /// <summary>
    /// Sets the value at the end of the path and returns the container so the caller can store it
    /// back. That matters for structs: reflection hands out a boxed copy, and a change to it is
    /// lost unless each level writes it back. For "settings.items[2].hp" the calls go down through
    /// settings and items[2], set hp, then store item 2 and settings again on the way up.
    /// </summary>
    object SetPath(object container, string[] segments, int i, JsonElement value)
    {
        var seg = segments[i];
        int? index = null;
        int br = seg.IndexOf('[');
        if (br >= 0)
        {
            // In "items[2]" the bracket is at 5 and the length is 8, so one character is parsed,
            // "2". Empty, negative or non-numeric indexes and text after the bracket are rejected.
            if (!seg.EndsWith(']') || !int.TryParse(seg.AsSpan(br + 1, seg.Length - br - 2), out var idx) || idx < 0)
                throw new ValueError($"'{seg}' is not field[index]");
            index = idx;
            seg = seg[..br];
        }
        var map = FieldMap.Of(container.GetType());
        var f = map.Find(seg) ?? throw new ValueError(map.Unknown(seg, container.GetType().Name));
        bool last = i == segments.Length - 1;
        if (index == null)
        {
            if (last) { SetField(container, f, value); return container; }
            var inner = f.GetValue(container);
            if (inner == null)
            {
                if (!ValueReader.CanFill(f.FieldType)) throw new ValueError($"{seg} is empty and cannot be filled from here");
                // The new object is stored in the field only after the deeper call succeeds, so a
                // failing path leaves the field null.
                inner = Activator.CreateInstance(f.FieldType, nonPublic: true)!;
            }
            inner = SetPath(inner, segments, i + 1, value);
            f.SetValue(container, inner);
            return container;
        }
        // Only existing items can be set; the list does not grow. A null field also fails this
        // test.
        if (f.GetValue(container) is not IList list) throw new ValueError($"{seg} is not a list with items");
        if (index >= list.Count) throw new ValueError($"{seg} has {list.Count} items; there is no [{index}]");
        // An array gives its element type directly; for other lists the first generic argument is
        // taken as the item type.
        var elementType = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType.GetGenericArguments()[0];
        if (last) list[index.Value] = ValueReader.Read(value, elementType, list[index.Value], this);
        else list[index.Value] = SetPath(list[index.Value] ?? throw new ValueError($"{seg}[{index}] is empty"), segments, i + 1, value);
        return container;
    }

    // ---- references ----

    GameObject? FindBelow(GameObject root, string path, out string? why)
    {
        why = null;
        var cur = root;
        // Walks one level per path part and looks only at direct children. Two siblings with the
        // same name make the path an error instead of a silent pick of the first, and why then
        // tells where the walk stopped.
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            int count = 0;
            foreach (var c in cur.transform.children)
                if (c.gameObject.name == part) { next ??= c.gameObject; count++; }
            if (count == 0) { why = $"'{cur.name}' has no child '{part}'"; return null; }
            if (count > 1) { why = $"'{cur.name}' has {count} children named '{part}'"; return null; }
            cur = next!;
        }
        return cur;
    }

    public object? ResolveRef(string path, string? componentType, Type target)
    {
        // Splits off only the first part: "Car/Body/Wheel" looks for the top-level object "Car"
        // and leaves "Body/Wheel" for FindBelow. The first part must match exactly one root.
        var parts = path.Split('/', 2);
        GameObject? root = null;
        int count = 0;
        foreach (var r in _roots) if (r.name == parts[0]) { root ??= r; count++; }
        if (count == 0)
        {
            var hint = Suggest.Closest(parts[0], _roots.Select(r => r.name));
            throw new ValueError(hint != null ? $"no object '{parts[0]}' at the top of this file (did you mean '{hint}'?)" : $"no object '{parts[0]}' at the top of this file");
        }
        if (count > 1) throw new ValueError($"{count} top-level objects are named '{parts[0]}'; the reference is ambiguous");
        var go = parts.Length == 1 ? root : FindBelow(root!, parts[1], out var why) ?? throw new ValueError($"bad reference '{path}': {why}");
        Type? comp = null;
        if (componentType != null)
        {
            // Transform is matched by name here and does not go through the TypeIndex lookup used
            // for other component names.
            if (componentType == "Transform") comp = typeof(Transform);
            else comp = TypeIndex.FindComponent(componentType, out var err) ?? throw new ValueError(err!);
        }
        return ValueReader.PickFromObject(go!, target, comp, $"'{path}'");
    }

    public GameObject ResolvePrefab(string name)
    {
        try { return _loader.GetPrefab(name); }
        catch (ContentException ce)
        {
            // A direct failure becomes the error of the referring field. Otherwise the prefab's
            // own lines are merged into this file's list, and the field gets only a short note
            // that points to them.
            if (ce.Data["direct"] is true) throw new ValueError(ce.Message);
            errors.AddLines(ce.Message.Split('\n'));
            throw new ValueError($"prefab '{name}' has errors (listed with its file)");
        }
    }

    public object ResolveAsset(string address, Type target)
    {
        // Only the first line of a failed load is kept, because the ValueError becomes a single
        // error line for the field that named the asset.
        try { return Assets.LoadForContent(_loader, address, target); }
        catch (ContentException ce) { throw new ValueError(ce.Message.Split('\n')[0]); }
    }

    // ---- used by geometry expansion ----

    internal void ReadComponentsOf(GameObject go, JsonElement list, string path)
    {
        // ReadComponents throws when the list has the wrong kind. Callers that reach it without
        // ApplyObjectKey have no catch around it, so the error is recorded here under the same
        // "components" field.
        try { ReadComponents(go, list, path); }
        catch (ValueError ve) { errors.Add(path, "components" + ve.path, ve.reason); }
    }
    internal void ReadChildrenOf(GameObject go, JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array) { errors.Add(path, "children", $"expected a list of objects, got {ValueReader.Show(list)}"); return; }
        foreach (var c in list.EnumerateArray()) ReadEntry(c, path, go.transform);
    }
}
