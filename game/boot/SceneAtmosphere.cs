using Engine;

namespace Mirelo;

/// <summary>Sky, fog and ambient light of a scene, set by the designer and applied when the scene
/// loads. The render settings are global: the ones found are put back when the object goes, so a
/// scene without an atmosphere of its own does not inherit this one.</summary>
public sealed class SceneAtmosphere : Behaviour
{
    public Color skyColor = new(0.62f, 0.80f, 0.96f);
    public Color horizonColor = new(0.90f, 0.94f, 0.98f);
    public Color ambientLight = new(0.55f, 0.62f, 0.75f);
    public bool fog = true;
    public Color fogColor = new(0.78f, 0.86f, 0.95f);
    public float fogStartDistance = 40f;
    public float fogEndDistance = 160f;

    [NonSerialized] (Color sky, Color horizon, Color ambient, bool fog, Color fogColor, float start, float end)? _previous;

    protected override void Awake()
    {
        _previous = (RenderSettings.skyColor, RenderSettings.horizonColor, RenderSettings.ambientLight, RenderSettings.fog,
                     RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_previous is not { } p) return;
        RenderSettings.skyColor = p.sky;
        RenderSettings.horizonColor = p.horizon;
        RenderSettings.ambientLight = p.ambient;
        RenderSettings.fog = p.fog;
        RenderSettings.fogColor = p.fogColor;
        RenderSettings.fogStartDistance = p.start;
        RenderSettings.fogEndDistance = p.end;
    }

    public void Apply()
    {
        RenderSettings.skyColor = skyColor;
        RenderSettings.horizonColor = horizonColor;
        RenderSettings.ambientLight = ambientLight;
        RenderSettings.fog = fog;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
    }
}
