using System.Numerics;
using Engine;

namespace Mirelo;

/// <summary>Dithers a character out as the camera comes close: fully shown from <see cref="hideFrom"/> away
/// from its chest, fully gone at <see cref="hideTo"/>. While it is fully shown it keeps its own materials
/// (so its parts stay in one merged draw); only while thinned out does it wear the dither copies.</summary>
public sealed class PlayerAutoHide : Behaviour
{
    const string DitherShader = "Dither";

    public Camera? mainCamera;
    public float hideFrom = 1.7f;
    public float hideTo = 1.3f;
    public Vector3 posOffset = new(0, 1, 0);
    /// <summary>The renderers thinned out; all mesh renderers below the character when none are named.</summary>
    public List<Renderer> meshRenderers = new();

    [NonSerialized] readonly List<Material> _materials = new();
    [NonSerialized] Material?[] _originals = [];
    [NonSerialized] Material?[] _copies = [];
    [NonSerialized] float _lastAlpha = 1.0f;
    [NonSerialized] bool _wearingCopies;

    public float alpha => _lastAlpha;

    protected override void Awake()
    {
        if (meshRenderers.Count == 0) meshRenderers.AddRange(GetComponentsInChildren<MeshRenderer>(true));
        _originals = new Material?[meshRenderers.Count];
        _copies = new Material?[meshRenderers.Count];
        // One copy per distinct material, shared by the renderers that shared it.
        var byOriginal = new Dictionary<Material, Material>();
        for (int i = 0; i < meshRenderers.Count; i++)
        {
            var shared = meshRenderers[i] != null ? meshRenderers[i].sharedMaterial : null;
            _originals[i] = shared;
            if (shared == null) continue;
            if (!byOriginal.TryGetValue(shared, out var copy))
            {
                copy = new Material(shared) { shader = DitherShader };
                copy.SetFloat(ShaderProp.DitherFrom, 0f);
                copy.SetFloat(ShaderProp.DitherTo, 0f);
                byOriginal.Add(shared, copy);
                _materials.Add(copy);
            }
            _copies[i] = copy;
        }
    }

    protected override void Start() => mainCamera ??= Camera.main;

    protected override void Update()
    {
        if (mainCamera == null) return;
        float d = Vector3.Distance(mainCamera.transform.position, transform.position + posOffset);
        float a = MathX.Clamp01((d - hideTo) / (hideFrom - hideTo));
        if (a == _lastAlpha) return;
        _lastAlpha = a;
        for (int i = 0; i < _materials.Count; i++) _materials[i].SetFloat(ShaderProp.DitherAlpha, a);
        bool wear = a < 1f;
        if (wear == _wearingCopies) return;
        _wearingCopies = wear;
        var set = wear ? _copies : _originals;
        for (int i = 0; i < meshRenderers.Count; i++)
            if (meshRenderers[i] != null && set[i] != null) meshRenderers[i].sharedMaterial = set[i];
    }
}
