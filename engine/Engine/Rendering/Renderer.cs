using System.Numerics;

namespace Engine;

/// <summary>Draws something with materials. Registered with the render list while enabled.</summary>
public abstract class Renderer : Behaviour
{
    public Material? sharedMaterial;
    public bool castShadows;
    public bool receiveShadows = true;
    /// <summary>Static geometry may be merged per material at scene load.</summary>
    public bool isStatic;
    /// <summary>The merged batch that draws this renderer, if any (see <see cref="StaticBatching"/>).</summary>
    internal StaticBatch? staticBatch;
    /// <summary>The part batch whose merged draw places this renderer this frame, if any (see <see cref="PartBatch"/>).</summary>
    internal PartBatch? partBatch;
    Material? _instance;
    MaterialPropertyBlock? _block;

    /// <summary>This renderer's private copy of its material, created on first use.</summary>
    public Material material
    {
        get
        {
            // A new shared material set after the copy was made gets its own copy.
            if (_instance == null || !ReferenceEquals(sharedMaterial, _instance))
            {
                _instance = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                _instance.name += " (Instance)";
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set { sharedMaterial = value; _instance = null; }
    }

    public bool hasPropertyBlock => _block != null && !_block.isEmpty;
    public MaterialPropertyBlock? propertyBlock => _block;

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block == null) into.Clear(); else into.CopyFrom(_block);
    }

    public abstract Bounds bounds { get; }

    /// <summary>Drawn as part of a merged static batch rather than on its own.</summary>
    public bool isPartOfStaticBatch => staticBatch != null;
    /// <summary>Drawn this frame by its character's merged draw rather than on its own.</summary>
    public bool isPartOfPartBatch => partBatch != null;

    protected internal override void OnEnable() => World.Current.Service<RenderList>().Add(this);
    protected internal override void OnDisable() => World.Current.Service<RenderList>().Remove(this);
}

/// <summary>Draws a mesh (or a primitive) with one material. <see cref="color"/> is the colour of
/// the default lit material when none is given.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveType primitive = PrimitiveType.Box;
    public Mesh? mesh;
    public Color color = Color.white;

    public Mesh sharedMesh => mesh ?? Mesh.Primitive(primitive);

    protected internal override void Awake()
    {
        sharedMaterial ??= Material.SharedLit(color);
    }

    public override Bounds bounds => sharedMesh.bounds.Transformed(transform.localToWorldMatrix);
}

/// <summary>Registry of what the backend draws, kept up to date by enable and disable.</summary>
public sealed class RenderList : IEngineSystem
{
    public readonly List<Renderer> renderers = new(1024);
    public readonly List<Camera> cameras = new(4);
    public readonly List<Light> lights = new(4);
    /// <summary>Merged static geometry (drawn by the batches' own renderers).</summary>
    public readonly List<StaticBatch> batches = new();
    /// <summary>Merged rigid parts of animated objects (drawn by the backend, one call each).</summary>
    public readonly List<PartBatch> partBatches = new();
    /// <summary>Bumped when the set of renderers changes.</summary>
    public int version;

    internal void Add(Renderer r) { renderers.Add(r); version++; }
    internal void Remove(Renderer r) { renderers.Remove(r); version++; }

    /// <summary>Static geometry of a loaded scene is merged once its objects have had their first
    /// frame (objects placed in Start are merged where they end up).</summary>
    Scene? _pendingBatch;
    void IEngineSystem.SceneLoaded(Scene scene) => _pendingBatch = scene;
    void IEngineSystem.PostLateUpdate()
    {
        for (int i = batches.Count - 1; i >= 0; i--) if (i < batches.Count) batches[i].Validate();
        for (int i = 0; i < partBatches.Count; i++) partBatches[i].Refresh();
        if (_pendingBatch == null) return;
        var scene = _pendingBatch;
        _pendingBatch = null;
        if (scene.isLoaded && StaticBatching.enabled) StaticBatching.Combine(scene.GetRootGameObjects());
    }
    internal void Add(Camera c) { cameras.Add(c); cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth)); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
}

public enum LightType { Directional, Point }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public float range = 10f;
    public bool shadows = true;

    protected internal override void OnEnable() => World.Current.Service<RenderList>().Add(this);
    protected internal override void OnDisable() => World.Current.Service<RenderList>().Remove(this);
}

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.55f, 0.62f, 0.75f);
    public static bool fog { get; set; } = true;
    public static Color fogColor { get; set; } = new(0.78f, 0.86f, 0.95f);
    public static float fogStartDistance { get; set; } = 40f;
    public static float fogEndDistance { get; set; } = 160f;
    public static Color skyColor { get; set; } = new(0.62f, 0.80f, 0.96f);
    public static Color horizonColor { get; set; } = new(0.90f, 0.94f, 0.98f);
}

/// <summary>Quality level (0 low, 1 medium, 2 high), frame pacing and post-processing switches.</summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Low", "Medium", "High" };
    static int s_level = 1;
    public static int GetQualityLevel() => s_level;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => s_level = Math.Clamp(level, 0, names.Length - 1);
    public static int vSyncCount { get; set; } = 1;
    public static int antiAliasing => s_level >= 2 ? 4 : 0;
    public static bool shadows => s_level >= 1;
    /// <summary>Bloom from medium up; depth of field only at high. Low has no post-processing at all.</summary>
    public static bool bloom => s_level >= 1;
    public static bool depthOfField => s_level >= 2;
    /// <summary>From how far (metres to the nearest point of a renderer's bounds) meshes with a
    /// <see cref="Mesh.coarse"/> stand-in draw it instead.</summary>
    public static float coarseMeshDistance => s_level switch { 0 => 16f, 1 => 24f, _ => 40f };
    /// <summary>From how far (metres to the nearest point of its bounds) a character drawn by a
    /// <see cref="PartBatch"/> draws its <see cref="PartBatch.farMesh"/>: sooner than loose meshes, as a
    /// figure is small on screen (at 15 m a child stands some 80 pixels tall in a 900-pixel view), and
    /// beyond the follow camera's usual distance, so the player keeps every facet.</summary>
    public static float coarseCharacterDistance => s_level switch { 0 => 10f, 1 => 15f, _ => 24f };
    /// <summary>Render resolution of the 3D view relative to the window's drawable size.</summary>
    public static float renderScale { get; set; } = 1f;
}
