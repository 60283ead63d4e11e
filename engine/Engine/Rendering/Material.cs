/*
 * Holds the data that describes how a surface is drawn: materials with named properties,
 * per-renderer override blocks, and the textures they refer to. Nothing here draws; values are
 * stored in dictionaries keyed by property name and exposed as read-only views for other code to
 * read. The material's property setters raise its version, which is how a reader can tell that
 * cached state is stale, while an override block carries no such counter. Getters return a default
 * for an unset name, so the Has methods are what tells an unset property from one set to that
 * default.
 */
using System.Numerics;

namespace Engine;

/// <summary>A shader by name plus named float, colour and texture properties. Renderers share a
/// material unless one asks for a private copy (<see cref="Renderer.material"/>).</summary>
public sealed class Material
{
    public string name = "Material";
    /// <summary>Shader file name in content/shaders without extension: "Lit", "Unlit", "Dissolve", "Dither", "Illusion", "Water".</summary>
    public string shader = "Lit";
    /// <summary>
    /// Independent of the transparent flag: setting that flag on a material built in code leaves
    /// this at 2000. MaterialFile.ToMaterial is where a transparent material gets 3000 when its
    /// file names no queue of its own.
    /// </summary>
    public int renderQueue = 2000;
    public bool transparent;
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    /// <summary>
    /// A null value is a real entry: after SetTexture(prop, null), HasProperty returns true
    /// although GetTexture returns null, just as it does for an unset name.
    /// </summary>
    readonly Dictionary<string, Texture?> _textures = new();
    readonly Dictionary<string, Vector4> _vectors = new();
    /// <summary>Bumped on every change so batches and backends can refresh.</summary>
    public int version;

    public Material() { }
    public Material(string shader) { this.shader = shader; }
    public Material(Material source)
    {
        name = source.name; shader = source.shader; renderQueue = source.renderQueue; transparent = source.transparent;
        // Entries are copied one by one into this material's own dictionaries, so later sets on
        // either material don't affect the other. Textures are copied by reference and stay
        // shared. The version isn't taken over; the copy starts at 0.
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
    }

    /// <summary>
    /// A shortcut to the "_BaseColor" entry, with no storage of its own: it reads white until set,
    /// and setting it bumps version through SetColor.
    /// </summary>
    public Color color { get => GetColor("_BaseColor"); set => SetColor("_BaseColor", value); }

    public void SetFloat(string prop, float v) { _floats[prop] = v; version++; }
    public float GetFloat(string prop) => _floats.TryGetValue(prop, out var v) ? v : 0f;
    public bool HasFloat(string prop) => _floats.ContainsKey(prop);
    public void SetColor(string prop, Color c) { _colors[prop] = c; version++; }
    public Color GetColor(string prop) => _colors.TryGetValue(prop, out var c) ? c : Color.white;
    public bool HasColor(string prop) => _colors.ContainsKey(prop);
    public void SetTexture(string prop, Texture? t) { _textures[prop] = t; version++; }
    public Texture? GetTexture(string prop) => _textures.TryGetValue(prop, out var t) ? t : null;
    /// <summary>
    /// Integers share the float dictionary, so SetInt and SetFloat on one name overwrite each
    /// other, and whole numbers beyond 2^24 may be rounded: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string prop, int v) => SetFloat(prop, v);
    /// <summary>
    /// The cast drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string prop) => (int)GetFloat(prop);
    public void SetVector(string prop, Vector4 v) { _vectors[prop] = v; version++; }
    public Vector4 GetVector(string prop) => _vectors.TryGetValue(prop, out var v) ? v : Vector4.Zero;
    public bool HasVector(string prop) => _vectors.ContainsKey(prop);
    public bool HasProperty(string prop) => _floats.ContainsKey(prop) || _colors.ContainsKey(prop) || _textures.ContainsKey(prop) || _vectors.ContainsKey(prop);
    public IReadOnlyDictionary<string, float> floats => _floats;
    public IReadOnlyDictionary<string, Color> colors => _colors;
    public IReadOnlyDictionary<string, Texture?> textures => _textures;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;

    /// <summary>Takes every property, the shader and the queue from <paramref name="other"/>.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        shader = other.shader; renderQueue = other.renderQueue; transparent = other.transparent;
        // Clearing first removes properties that the other material lacks, so this is a
        // replacement and not a merge. It also means the argument must be a different material,
        // since passing this one would empty it before the copy. The name is kept.
        _floats.Clear(); _colors.Clear(); _textures.Clear(); _vectors.Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        version++;
    }

    public override string ToString() => $"{name} ({shader})";

    /// <summary>
    /// Keyed by the shader and colour asked for, not by the material's present state. Entries are
    /// never removed, so these materials live as long as the process.
    /// </summary>
    static readonly Dictionary<(string, Color), Material> s_shared = new();

    /// <summary>One shared lit material per colour, so that geometry of the same colour batches together.</summary>
    public static Material SharedLit(Color color, string shader = "Lit")
    {
        // The lock covers both lookup and insertion, so two threads asking for the same pair get
        // the same instance. Callers must treat the result as read-only: a changed colour would
        // show on all its users, and the altered material would still be returned for the old key.
        lock (s_shared)
        {
            if (!s_shared.TryGetValue((shader, color), out var m))
                s_shared[(shader, color)] = m = new Material(shader) { name = $"{shader} {color.ToHtml()}", color = color };
            return m;
        }
    }
}

/// <summary>Per-renderer overrides of material properties without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Vector4> _vectors = new();
    public void SetFloat(string prop, float v) => _floats[prop] = v;
    public float GetFloat(string prop) => _floats.TryGetValue(prop, out var v) ? v : 0f;
    public bool HasFloat(string prop) => _floats.ContainsKey(prop);
    public void SetColor(string prop, Color c) => _colors[prop] = c;
    public Color GetColor(string prop) => _colors.TryGetValue(prop, out var c) ? c : Color.white;
    public bool HasColor(string prop) => _colors.ContainsKey(prop);
    public void SetVector(string prop, Vector4 v) => _vectors[prop] = v;
    public Vector4 GetVector(string prop) => _vectors.TryGetValue(prop, out var v) ? v : Vector4.Zero;
    public bool HasVector(string prop) => _vectors.ContainsKey(prop);
    /// <summary>
    /// True only when all three dictionaries are empty; an override equal to the getter's default
    /// still counts as content.
    /// </summary>
    public bool isEmpty => _floats.Count == 0 && _colors.Count == 0 && _vectors.Count == 0;
    public void Clear() { _floats.Clear(); _colors.Clear(); _vectors.Clear(); }
    public IReadOnlyDictionary<string, float> floats => _floats;
    public IReadOnlyDictionary<string, Color> colors => _colors;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;
    public void CopyFrom(MaterialPropertyBlock o)
    {
        // Leftover overrides must go before the copy, so the source has to be another block;
        // passing this one would leave it empty.
        Clear();
        foreach (var kv in o._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in o._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in o._vectors) _vectors[kv.Key] = kv.Value;
    }
}

/// <summary>An image the backend owns (a loaded picture, a generated sprite sheet or a render target).</summary>
public class Texture
{
    public int width, height;
    public string name = "";
    /// <summary>Backend-owned GPU data.</summary>
    public object? gpuHandle;
    /// <summary>CPU pixels (RGBA8, top row first) for generated textures; the backend uploads them.</summary>
    public byte[]? pixels;
    public int version;
}

/// <summary>A texture a camera renders into.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>
    /// Records only the size and a default name; created stays false and no pixels are allocated
    /// here.
    /// </summary>
    public RenderTexture(int w, int h) { width = w; height = h; name = "RenderTexture"; }
    public bool created;
    /// <summary>
    /// Only flips the flag and bumps version to signal the change; gpuHandle and the size are left
    /// as they are.
    /// </summary>
    public void Release() { created = false; version++; }
}
