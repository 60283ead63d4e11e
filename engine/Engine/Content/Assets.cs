using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Text loaded from a content file.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public string name { get; }
    public byte[] bytes { get; }
    string? _text;
    /// <summary>The file as UTF-8 text (a byte-order mark is dropped).</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
    public override string ToString() => text;
}

/// <summary>content/catalog.json: addresses (text keys) of prefabs, data assets, audio clips, sprite atlases …
/// <code>{ "assets": { "shop/items": { "type": "ShopTable", "path": "master/shop.json" } } }</code>
/// The path is relative to the content folder; the type is a class name ("Prefab" for prefabs,
/// "TextAsset" for plain text).</summary>
public sealed class AssetCatalog
{
    public sealed class Entry
    {
        public required string address;
        public required string path;
        public required string typeName;
        Type? _type;
        string? _typeError;

        /// <summary>The asset type, or null when the name matches no loaded type.</summary>
        public Type? type => _type ?? (_typeError == null ? _type = Resolve(out _typeError) : null);
        public string? typeError { get { _ = type; return _typeError; } }

        Type? Resolve(out string? error)
        {
            error = null;
            switch (typeName)
            {
                case "Prefab": case "GameObject": return typeof(GameObject);
                case "Text": case "TextAsset": return typeof(TextAsset);
            }
            return TypeIndex.FindType(typeName, out error);
        }
    }

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, Entry> entries => _entries;
    public string file { get; private set; } = "";

    public bool TryGet(string address, out Entry entry) => _entries.TryGetValue(address, out entry!);

    internal static AssetCatalog Read(ContentLoader loader)
    {
        var full = Path.Combine(loader.root, "catalog.json");
        var cat = new AssetCatalog { file = loader.Display(full) };
        if (!File.Exists(full)) return cat;
        var errors = new ContentErrors(cat.file);
        try
        {
            var bytes = File.ReadAllBytes(full);
            if (ContentText.FirstBadLine(bytes) is > 0 and var bad) throw new ValueError(ContentText.NotUtf8(bad));
            using var doc = JsonDocument.Parse(bytes, SceneFile.s_json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ValueError("the catalogue is an object with \"assets\"");
            foreach (var top in doc.RootElement.EnumerateObject())
            {
                if (top.Name != "assets") { errors.Add(null, null, $"unknown top-level key '{top.Name}' (the catalogue has \"assets\")"); continue; }
                if (top.Value.ValueKind != JsonValueKind.Object) { errors.Add(null, "assets", "expected an object of address: {type, path}"); continue; }
                foreach (var a in top.Value.EnumerateObject())
                {
                    string? type = null, path = null;
                    if (a.Value.ValueKind != JsonValueKind.Object) { errors.Add(a.Name, null, "expected {\"type\": ..., \"path\": ...}"); continue; }
                    foreach (var p in a.Value.EnumerateObject())
                    {
                        if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String) type = p.Value.GetString();
                        else if (p.Name == "path" && p.Value.ValueKind == JsonValueKind.String) path = p.Value.GetString();
                        else errors.Add(a.Name, p.Name, p.Name is "type" or "path" ? "expected a text" : "unknown key (an entry has type and path)");
                    }
                    if (type == null || path == null) { errors.Add(a.Name, null, "an entry needs both \"type\" and \"path\""); continue; }
                    if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) { errors.Add(a.Name, "path", "must stay inside the content folder"); continue; }
                    cat._entries[a.Name] = new Entry { address = a.Name, path = path, typeName = type };
                }
            }
        }
        catch (JsonException e) { errors.Add(null, null, $"invalid JSON at line {(e.LineNumber ?? 0) + 1}: {SceneFile.TrimJsonMessage(e.Message)}"); }
        catch (ValueError e) { errors.Add(null, null, e.reason); }
        errors.ThrowIfAny();
        return cat;
    }
}

public enum AssetStatus { None, Succeeded, Failed }

/// <summary>One request for an asset. Await it (or <see cref="Task"/>) on the main thread; hand it to
/// <see cref="Assets.Release"/> when done with the asset.</summary>
public abstract class AssetHandle
{
    internal AssetHandle(string address, AssetEntry entry) { this.address = address; this.entry = entry; }
    internal readonly AssetEntry entry;
    internal bool released;

    public string address { get; }
    /// <summary>None while loading.</summary>
    public AssetStatus status { get; internal set; }
    public bool isDone => status != AssetStatus.None;
    /// <summary>False once released.</summary>
    public bool isValid => !released;
    /// <summary>Why the load failed (a <see cref="ContentException"/> naming the address and file).</summary>
    public Exception? error { get; internal set; }
    internal abstract void Complete(object? result, Exception? error);
}

public sealed class AssetHandle<T> : AssetHandle where T : class
{
    readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal AssetHandle(string address, AssetEntry entry) : base(address, entry) { }

    public T? result { get; private set; }
    /// <summary>Completes with the asset, or faults with <see cref="error"/>.</summary>
    public Task<T> Task => _tcs.Task;
    public TaskAwaiter<T> GetAwaiter() => _tcs.Task.GetAwaiter();

    internal override void Complete(object? value, Exception? e)
    {
        if (e == null)
        {
            result = (T)value!;
            status = AssetStatus.Succeeded;
            _tcs.TrySetResult(result);
        }
        else
        {
            error = e;
            status = AssetStatus.Failed;
            _tcs.TrySetException(e);
            // Callers that look at the status instead of awaiting must not leave an unobserved fault behind.
            _ = _tcs.Task.Exception;
        }
    }
}

/// <summary>A loaded (or loading) asset shared by every handle of the same address and type.</summary>
internal sealed class AssetEntry((string address, Type type) key)
{
    public readonly (string address, Type type) key = key;
    public int refCount;
    /// <summary>Referenced from a scene or prefab file: kept for the loader's life.</summary>
    public bool retained;
    public AssetStatus status;
    public object? result;
    public Exception? error;
    public readonly List<AssetHandle> waiting = new();
}

/// <summary>Assets by address: a catalogue (content/catalog.json) plus conventions — prefabs by name
/// (prefabs/&lt;Name&gt;.json), files in a loader's folder (audio/&lt;address&gt;.json for clips) and any
/// address that is itself a path under the content folder. Loads complete on the main thread; file reads
/// run in the background except in headless runs, where everything happens in the next task pump so that
/// runs repeat exactly.</summary>
public static class Assets
{
    sealed class Loader(Func<string, object> load, string? folder, string extension, bool mainThread)
    {
        public readonly Func<string, object> load = load;
        public readonly string? folder = folder;
        public readonly string extension = extension;
        public readonly bool mainThread = mainThread;
    }

    static readonly Dictionary<Type, Loader> s_loaders = new();
    static readonly object s_lock = new();

    static Assets() => RegisterBuiltInLoaders();

    /// <summary>The engine's own asset types: audio clips synthesised from recipes in audio/, animator controllers in anims/,
    /// sprite atlases generated from recipes in ui/ (&lt;address&gt;.atlas.json), materials in materials/.</summary>
    public static void RegisterBuiltInLoaders()
    {
        RegisterLoader(AudioRecipes.LoadClip, folder: "audio");
        RegisterLoader(AnimationFiles.LoadController, folder: "anims");
        RegisterLoader(UI.BuiltInSprites.LoadRecipeFile, folder: "ui", extension: ".atlas.json");
        RegisterLoader(MaterialFile.Load, folder: "materials", mainThread: true);
    }

    /// <summary>Whether file reads run off the main thread (<see cref="BackgroundWork"/>, which keeps headless
    /// runs deterministic); null (default) means yes, false reads them in the task pump.</summary>
    public static bool? runInBackground { get; set; }
    static bool background => runInBackground ?? true;

    /// <summary>How assets of type <typeparamref name="T"/> are made from a file path. <paramref name="folder"/>
    /// (under the content folder) and <paramref name="extension"/> give the address convention: with folder
    /// "audio", address "se/jump" without a catalogue entry is audio/se/jump.json. The loader runs on a
    /// background thread unless <paramref name="mainThread"/> (for loaders that touch engine state).</summary>
    public static void RegisterLoader<T>(Func<string, T> load, string? folder = null, string extension = ".json", bool mainThread = false) where T : class
    {
        lock (s_lock) s_loaders[typeof(T)] = new Loader(p => load(p), folder, extension, mainThread);
    }

    public static void UnregisterLoader<T>() where T : class { lock (s_lock) s_loaders.Remove(typeof(T)); }

    static Loader? LoaderFor(Type t)
    {
        lock (s_lock)
        {
            for (var c = t; c != null && c != typeof(object); c = c.BaseType)
                if (s_loaders.TryGetValue(c, out var l)) return l;
        }
        return null;
    }

    /// <summary>Starts loading the asset at <paramref name="address"/>. Handles of the same address and
    /// type share one load and one copy; the asset is freed (disposed if disposable) when every handle is released.</summary>
    public static AssetHandle<T> LoadAsync<T>(string address) where T : class
    {
        var loader = ContentLoader.current;
        var store = loader.assets;
        var key = (address, typeof(T));
        if (!store.TryGetValue(key, out var entry))
        {
            entry = new AssetEntry(key);
            store[key] = entry;
            Start(loader, entry);
        }
        entry.refCount++;
        var handle = new AssetHandle<T>(address, entry);
        if (entry.status == AssetStatus.None) entry.waiting.Add(handle);
        else handle.Complete(entry.result, entry.error);
        return handle;
    }

    /// <summary>Gives up one handle's hold on its asset.</summary>
    public static void Release(AssetHandle handle)
    {
        if (handle.released) throw new InvalidOperationException($"asset handle '{handle.address}' was already released");
        handle.released = true;
        var e = handle.entry;
        e.refCount--;
        e.waiting.Remove(handle);
        if (e.refCount <= 0 && e.status != AssetStatus.None) Free(ContentLoader.current, e);
    }

    /// <summary>How many handles hold the asset (0 when not loaded).</summary>
    public static int ReferenceCount<T>(string address) where T : class =>
        ContentLoader.current.assets.TryGetValue((address, typeof(T)), out var e) ? e.refCount : 0;

    /// <summary>True when the catalogue lists the address.</summary>
    public static bool InCatalog(string address) => ContentLoader.current.catalog.TryGet(address, out _);

    static void Free(ContentLoader loader, AssetEntry e)
    {
        if (e.retained) return;
        if (loader.assets.TryGetValue(e.key, out var current) && current == e) loader.assets.Remove(e.key);
        if (e.result is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, $"releasing asset '{e.key.address}'"); }
        }
        e.result = null;
    }

    static void Start(ContentLoader loader, AssetEntry entry)
    {
        var ctx = World.Current.tasks;
        Plan plan;
        try { plan = MakePlan(loader, entry.key.address, entry.key.type); }
        catch (ContentException ex) { ctx.Post(_ => Finish(loader, entry, null, ex), null); return; }

        if (background && plan.backgroundStep != null)
        {
            var step = plan.backgroundStep;
            // The work is started from the main thread's context so that it is handed back there.
            if (SynchronizationContext.Current == ctx) ReadOffMainThread();
            else ctx.Post(_ => ReadOffMainThread(), null);

            async void ReadOffMainThread()
            {
                object? pre;
                try { pre = await BackgroundWork.Run(() => { try { return step(); } catch (Exception ex) { return Wrap(ex, plan); } }); }
                catch (Exception ex) { pre = Wrap(ex, plan); }
                Finish(loader, entry, pre is Exception ? null : plan.mainStep, pre);
            }
        }
        else ctx.Post(_ =>
        {
            object? pre;
            try { pre = plan.backgroundStep?.Invoke(); }
            catch (Exception ex) { Finish(loader, entry, null, Wrap(ex, plan)); return; }
            Finish(loader, entry, plan.mainStep, pre);
        }, null);
    }

    static void Finish(ContentLoader loader, AssetEntry entry, Func<object?, object>? main, object? pre)
    {
        object? result = null;
        Exception? error = pre as Exception;
        if (error == null)
        {
            try { result = main != null ? main(pre) : pre; }
            catch (Exception ex) { error = ex is ContentException ? ex : new ContentException($"asset '{entry.key.address}' ({entry.key.type.Name}): {ex.Message}", ex); }
        }
        entry.status = error == null ? AssetStatus.Succeeded : AssetStatus.Failed;
        entry.result = result;
        entry.error = error;
        if (error != null)
        {
            Log.Warning($"asset load failed: {error.Message.Split('\n')[0]}");
            // A failure is not kept: the next request tries again.
            if (loader.assets.TryGetValue(entry.key, out var cur) && cur == entry) loader.assets.Remove(entry.key);
        }
        var waiting = entry.waiting.ToArray();
        entry.waiting.Clear();
        foreach (var h in waiting) h.Complete(result, error);
        if (entry.refCount <= 0 && error == null) Free(loader, entry);
    }

    static ContentException Wrap(Exception ex, Plan plan) =>
        ex as ContentException ?? new ContentException($"{plan.display}: {ex.Message}", ex);

    /// <summary>A synchronous load for a reference in a content file; the asset stays loaded.</summary>
    internal static object LoadForContent(ContentLoader loader, string address, Type type)
    {
        var key = (address, type);
        if (loader.assets.TryGetValue(key, out var entry) && entry.status == AssetStatus.Succeeded)
        {
            entry.retained = true;
            return entry.result!;
        }
        var plan = MakePlan(loader, address, type);
        object result;
        try
        {
            var pre = plan.backgroundStep?.Invoke();
            result = plan.mainStep != null ? plan.mainStep(pre) : pre!;
        }
        catch (Exception ex) when (ex is not ContentException) { throw Wrap(ex, plan); }
        if (entry == null || entry.status == AssetStatus.Failed)
        {
            entry = new AssetEntry(key);
            loader.assets[key] = entry;
        }
        // A load already under way for the same key finishes into its own entry; this one wins the cache.
        entry.status = AssetStatus.Succeeded;
        entry.result = result;
        entry.retained = true;
        return result;
    }

    sealed class Plan
    {
        public required string display;
        /// <summary>File reading (and whole loaders that may run off the main thread); its result goes to <see cref="mainStep"/>.</summary>
        public Func<object?>? backgroundStep;
        public Func<object?, object>? mainStep;
    }

    /// <summary>Finds the file and the way to make the asset: registered loader, prefab, text or data asset.</summary>
    static Plan MakePlan(ContentLoader loader, string address, Type requested)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ContentException($"an empty asset address ({requested.Name})");
        var type = requested;
        string? path = null;
        var cat = loader.catalog;
        if (cat.TryGet(address, out var entry))
        {
            var t = entry.type ?? throw new ContentException($"{cat.file}: {address}: type: {entry.typeError}");
            if (!requested.IsAssignableFrom(t))
                throw new ContentException($"{cat.file}: {address}: is a {entry.typeName}, not {requested.Name}");
            type = t;
            path = Path.Combine(loader.root, entry.path);
            if (!File.Exists(path)) throw new ContentException($"{cat.file}: {address}: path: no file {loader.Display(path)}");
        }
        else
        {
            if (requested == typeof(object)) throw new ContentException($"asset '{address}': not in {cat.file}, so its type is unknown");
            var tried = new List<string>();
            foreach (var candidate in Candidates(loader, address, requested))
            {
                if (File.Exists(candidate)) { path = candidate; break; }
                tried.Add(loader.Display(candidate));
            }
            if (path == null) throw new ContentException($"asset '{address}' ({requested.Name}): not in {cat.file} and no file {string.Join(" or ", tried.Distinct())}");
        }
        return PlanFor(loader, path, type);
    }

    static IEnumerable<string> Candidates(ContentLoader loader, string address, Type type)
    {
        if (address.Length == 0 || address.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(address)) yield break;
        if (type == typeof(GameObject)) yield return loader.PrefabPath(address);
        var l = LoaderFor(type);
        if (l?.folder != null) yield return Path.Combine(loader.root, l.folder, address + l.extension);
        yield return Path.Combine(loader.root, address);
        if (!Path.HasExtension(address)) yield return Path.Combine(loader.root, address + (l?.extension ?? ".json"));
    }

    static Plan PlanFor(ContentLoader loader, string path, Type type)
    {
        var display = loader.Display(path);
        var custom = LoaderFor(type);
        if (custom != null)
        {
            if (custom.mainThread) return new Plan { display = display, mainStep = _ => custom.load(path) };
            return new Plan { display = display, backgroundStep = () => custom.load(path) };
        }
        Func<object?> read = () => File.ReadAllBytes(path);
        if (type == typeof(GameObject))
            return new Plan { display = display, backgroundStep = read, mainStep = b => loader.GetPrefabAt(path, (byte[]?)b) };
        if (type == typeof(TextAsset))
            return new Plan { display = display, backgroundStep = read, mainStep = b => new TextAsset(Path.GetFileNameWithoutExtension(path), (byte[])b!) };
        if (type == typeof(string))
            return new Plan { display = display, backgroundStep = read, mainStep = b => new TextAsset(Path.GetFileNameWithoutExtension(path), (byte[])b!).text };
        if (ValueReader.CanFill(type) && !type.IsValueType)
            return new Plan { display = display, backgroundStep = read, mainStep = b => DataAsset.Read(loader, path, (byte[])b!, type) };
        throw new ContentException($"{display}: no loader for {type.Name} (Assets.RegisterLoader)");
    }

    /// <summary>Built-in resources by path under the content folder, loaded on the spot and kept.</summary>
    internal static object? LoadResource(ContentLoader loader, string path, Type type)
    {
        if (loader.resources.TryGetValue((path, type), out var cached)) return cached;
        if (path.Length == 0 || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        string? file = null;
        var full = Path.Combine(loader.root, path);
        var custom = LoaderFor(type);
        if (File.Exists(full)) file = full;
        else if (!Path.HasExtension(path))
        {
            var ext = custom?.extension;
            foreach (var e in new[] { ext, ".json", ".txt", ".tsv", ".csv" })
                if (e != null && File.Exists(full + e)) { file = full + e; break; }
        }
        // Types with a folder of their own (materials/Blur-5.json) are found there too.
        if (file == null && custom?.folder != null && File.Exists(Path.Combine(loader.root, custom.folder, path + custom.extension)))
            file = Path.Combine(loader.root, custom.folder, path + custom.extension);
        if (file == null) return null;
        var plan = PlanFor(loader, file, type);
        object result;
        try { result = plan.mainStep != null ? plan.mainStep(plan.backgroundStep?.Invoke()) : plan.backgroundStep!()!; }
        catch (Exception ex) when (ex is not ContentException) { throw Wrap(ex, plan); }
        loader.resources[(path, type)] = result;
        return result;
    }
}

/// <summary>Built-in resources (tables, texts, data assets) by path under the content folder.</summary>
public static class Resources
{
    /// <summary>The resource at <paramref name="path"/> (extension optional), or null when there is no such
    /// file. A file that exists but does not load throws <see cref="ContentException"/>.</summary>
    public static T? Load<T>(string path) where T : class => (T?)Assets.LoadResource(ContentLoader.current, path, typeof(T));
}

/// <summary>Plain classes filled from a JSON file, field by field, every wrong field reported.</summary>
internal static class DataAsset
{
    sealed class Resolver(ContentLoader loader) : IContentResolver
    {
        public object? ResolveRef(string path, string? componentType, Type target) =>
            throw new ValueError("a data asset cannot reference scene objects; use {\"prefab\": name} or {\"asset\": address}");
        public GameObject ResolvePrefab(string name)
        {
            try { return loader.GetPrefab(name); }
            catch (ContentException e) { throw new ValueError(e.Message.Split('\n')[0]); }
        }
        public object ResolveAsset(string address, Type target)
        {
            try { return Assets.LoadForContent(loader, address, target); }
            catch (ContentException e) { throw new ValueError(e.Message.Split('\n')[0]); }
        }
    }

    public static object Read(ContentLoader loader, string path, byte[] bytes, Type type)
    {
        var errors = new ContentErrors(loader.Display(path));
        JsonDocument doc;
        if (ContentText.FirstBadLine(bytes) is > 0 and var bad) { errors.Add(null, null, ContentText.NotUtf8(bad)); throw errors.ToException(); }
        try { doc = JsonDocument.Parse(bytes, SceneFile.s_json); }
        catch (JsonException e)
        {
            errors.Add(null, null, $"invalid JSON at line {(e.LineNumber ?? 0) + 1}: {SceneFile.TrimJsonMessage(e.Message)}");
            throw errors.ToException();
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { errors.Add(type.Name, null, $"expected an object of {type.Name} fields"); throw errors.ToException(); }
            var target = Activator.CreateInstance(type, nonPublic: true)!;
            var map = FieldMap.Of(type);
            var resolver = new Resolver(loader);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "$schema") continue;
                var f = map.Find(p.Name);
                if (f == null) { errors.Add(type.Name, p.Name, map.Unknown(p.Name, type.Name)); continue; }
                try
                {
                    var current = ValueReader.NeedsCurrent(f.FieldType) ? f.GetValue(target) : null;
                    f.SetValue(target, ValueReader.Read(p.Value, f.FieldType, current, resolver));
                }
                catch (ValueError ve) { errors.Add(type.Name, p.Name + ve.path, ve.reason); }
            }
            errors.ThrowIfAny();
            (target as ISerializationCallbackReceiver)?.OnAfterDeserialize();
            return target;
        }
    }
}
