using Engine;

namespace Mirelo;

/// <summary>Sky, fog and ambient light of a scene, set by the designer and applied when the scene
/// loads (the render settings are global, so every scene that cares brings its own).</summary>
public sealed class SceneAtmosphere : Behaviour
{
    public Color skyColor = new(0.62f, 0.80f, 0.96f);
    public Color horizonColor = new(0.90f, 0.94f, 0.98f);
    public Color ambientLight = new(0.55f, 0.62f, 0.75f);
    public bool fog = true;
    public Color fogColor = new(0.78f, 0.86f, 0.95f);
    public float fogStartDistance = 40f;
    public float fogEndDistance = 160f;

    protected override void Awake() => Apply();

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
