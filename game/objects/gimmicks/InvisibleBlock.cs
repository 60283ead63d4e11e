using Engine;

namespace Mirelo;

/// <summary>A see-through block: invisible until the player (or a collider on the reveal layer) touches its
/// trigger, then it clouds into view quickly and fades away slowly once left. Its solid part is there all
/// along; the renderer's shader reads "_IllusionClipOffset" (−1 nothing drawn … 0 all drawn).</summary>
public sealed class InvisibleBlock : Behaviour
{
    public const float ShowSpeed = 4f, HideSpeed = 0.3f;

    public MeshRenderer? meshRenderer;

    [NonSerialized] MaterialPropertyBlock? _matProp;
    [NonSerialized] float _alpha;
    [NonSerialized] bool _isStayed;

    /// <summary>0 invisible … 1 fully shown.</summary>
    public float alpha => _alpha;

    protected override void Start()
    {
        _matProp = new MaterialPropertyBlock();
        Apply();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player") || other.gameObject.layer == GameLayers.IllusionReveal) _isStayed = true;
    }

    protected override void Update()
    {
        float before = _alpha;
        if (_isStayed) _alpha = MathF.Min(1f, _alpha + ShowSpeed * Time.deltaTime);
        else if (_alpha > 0f) _alpha = MathF.Max(0f, _alpha - HideSpeed * Time.deltaTime);
        if (_alpha != before) Apply();
        _isStayed = false;
    }

    void Apply()
    {
        if (_matProp == null || meshRenderer == null) return;
        _matProp.SetFloat(ShaderProp.IllusionClipOffset, _alpha - 1f);
        meshRenderer.SetPropertyBlock(_matProp);
    }
}
