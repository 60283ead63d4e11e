namespace Engine;

/// <summary>The effects a <see cref="PostProcessVolume"/> may carry.</summary>
public enum PostProcessEffectType { Bloom, DepthOfField }

/// <summary>Bright parts of the image spill soft light around them.</summary>
[Serializable]
public sealed class BloomSettings
{
    public bool active = true;
    /// <summary>Strength of the added glow.</summary>
    public float intensity = 0.7f;
    /// <summary>Brightness (0–1, of the finished colour) from which pixels start to glow.</summary>
    public float threshold = 0.72f;
    /// <summary>Width of the soft ramp below the threshold, as a fraction of it.</summary>
    public float softKnee = 0.5f;
    /// <summary>0–1: how far the glow spreads (small values keep it tight round the source).</summary>
    public float scatter = 0.7f;
    public Color tint = Color.white;
}

/// <summary>Things far from the focus distance blur.</summary>
[Serializable]
public sealed class DepthOfFieldSettings
{
    public bool active = true;
    /// <summary>Distance from the camera that is sharp, in world units.</summary>
    public float focusDistance = 12f;
    /// <summary>Distance either side of the focus over which blur grows to its full size.</summary>
    public float focusRange = 14f;
    /// <summary>Largest blur radius, in pixels of a 900-pixel-high frame.</summary>
    public float maxBlur = 6f;
    /// <summary>Blur things nearer than the focus as well as farther ones.</summary>
    public bool nearBlur;
}

/// <summary>The post-processing of the view, on the object tagged "PostProcess" by convention: a
/// profile of effects, each of which may be missing (null) and switched on or off. The window's main
/// view uses the enabled volume with the highest <see cref="priority"/>; the quality level decides
/// what of it runs (<see cref="QualitySettings.bloom"/>, <see cref="QualitySettings.depthOfField"/>).
/// <para>Game code that works through its own interface (for instance one with its own effect enum)
/// wraps this component or derives from it; the members it needs are <see cref="HasEffect"/>,
/// <see cref="SetEffectActive"/> and <see cref="IsEffectActive"/>.</para></summary>
public class PostProcessVolume : Behaviour
{
    public const string Tag = "PostProcess";

    /// <summary>Null: the profile has no bloom.</summary>
    public BloomSettings? bloom = new();
    /// <summary>Null: the profile has no depth of field.</summary>
    public DepthOfFieldSettings? depthOfField = new();
    public int priority;
    /// <summary>0–1 blend of the whole volume's effects.</summary>
    public float weight = 1f;

    public bool HasEffect(PostProcessEffectType effect) => effect switch
    {
        PostProcessEffectType.Bloom => bloom != null,
        PostProcessEffectType.DepthOfField => depthOfField != null,
        _ => false,
    };

    /// <summary>Switches an effect of the profile; nothing happens when the profile has none.</summary>
    public void SetEffectActive(PostProcessEffectType effect, bool active)
    {
        switch (effect)
        {
            case PostProcessEffectType.Bloom when bloom != null: bloom.active = active; break;
            case PostProcessEffectType.DepthOfField when depthOfField != null: depthOfField.active = active; break;
        }
    }

    public bool IsEffectActive(PostProcessEffectType effect) => effect switch
    {
        PostProcessEffectType.Bloom => bloom is { active: true },
        PostProcessEffectType.DepthOfField => depthOfField is { active: true },
        _ => false,
    };

    protected internal override void OnEnable() => World.Current.Service<PostProcessVolumes>().Add(this);
    protected internal override void OnDisable() => World.Current.Service<PostProcessVolumes>().Remove(this);
}

/// <summary>What the post-processing of one camera does this frame, after quality and switches.</summary>
public readonly record struct PostProcessState(BloomSettings? bloom, DepthOfFieldSettings? depthOfField, float weight)
{
    public bool any => bloom != null || depthOfField != null;
}

/// <summary>The enabled volumes of the world.</summary>
public sealed class PostProcessVolumes
{
    readonly List<PostProcessVolume> _volumes = new();

    internal void Add(PostProcessVolume v) { if (!_volumes.Contains(v)) _volumes.Add(v); }
    internal void Remove(PostProcessVolume v) => _volumes.Remove(v);

    public IReadOnlyList<PostProcessVolume> volumes => _volumes;

    /// <summary>The effects that run for <paramref name="camera"/>: those of the highest-priority enabled
    /// volume that are present, switched on and allowed at the current quality level; none for a camera
    /// that does not allow post-processing.</summary>
    public PostProcessState Resolve(Camera? camera)
    {
        if (camera != null && !camera.allowPostProcessing) return default;
        PostProcessVolume? best = null;
        foreach (var v in _volumes)
            if (v.isActiveAndEnabled && v.weight > 0 && (best == null || v.priority > best.priority)) best = v;
        if (best == null) return default;
        var bloom = QualitySettings.bloom && best.bloom is { active: true } b && b.intensity > 0 ? b : null;
        var dof = QualitySettings.depthOfField && best.depthOfField is { active: true } d && d.maxBlur > 0 ? d : null;
        return new PostProcessState(bloom, dof, Math.Clamp(best.weight, 0f, 1f));
    }
}
