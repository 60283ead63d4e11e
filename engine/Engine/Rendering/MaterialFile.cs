using System.Numerics;

namespace Engine;

/// <summary>A material as content writes it: content/materials/&lt;Name&gt;.json, loaded by address
/// (<c>{"asset": "Name"}</c>, <c>Assets.LoadAsync&lt;Material&gt;</c>) or by path
/// (<c>Resources.Load&lt;Material&gt;("Name")</c>). Every load makes a new material from the file.</summary>
[Serializable]
public sealed class MaterialFile
{
    public string? name;
    public string shader = "Lit";
    public bool transparent;
    public int renderQueue = -1;
    public Color? color;
    public Dictionary<string, float> floats = new();
    public Dictionary<string, Color> colors = new();
    public Dictionary<string, Vector4> vectors = new();

    public Material ToMaterial(string fallbackName)
    {
        var m = new Material(shader) { name = name ?? fallbackName, transparent = transparent };
        m.renderQueue = renderQueue >= 0 ? renderQueue : transparent ? 3000 : 2000;
        if (color.HasValue) m.color = color.Value;
        foreach (var (k, v) in floats) m.SetFloat(k, v);
        foreach (var (k, v) in colors) m.SetColor(k, v);
        foreach (var (k, v) in vectors) m.SetVector(k, v);
        return m;
    }

    /// <summary>Reads a material file; faults name the file and the field.</summary>
    internal static Material Load(string path)
    {
        var loader = ContentLoader.current;
        var data = (MaterialFile)DataAsset.Read(loader, path, File.ReadAllBytes(path), typeof(MaterialFile));
        var fileName = Path.GetFileName(path);
        return data.ToMaterial(fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? fileName[..^5] : fileName);
    }
}
