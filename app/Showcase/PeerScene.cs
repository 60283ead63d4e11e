using Engine;

namespace Mirelo.App.Showcase;

/// <summary>The engine's side of the peer-matched benchmark: <see cref="PeerLayout"/>'s cubes as
/// separate lit mesh renderers (they spin, so nothing merges them), its camera and light, no fog, no
/// sky gradient and no post-processing, as the raw peer draws them.</summary>
public static class PeerScene
{
    public const string Prefix = "Peer ";

    public static void Build(int count)
    {
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(PeerLayout.Ambient.X, PeerLayout.Ambient.Y, PeerLayout.Ambient.Z);
        var cam = new GameObject(Prefix + "Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = PeerLayout.FieldOfView;
        camera.farClipPlane = 300f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(PeerLayout.Sky.X, PeerLayout.Sky.Y, PeerLayout.Sky.Z);
        cam.transform.position = PeerLayout.CameraPosition(count);
        cam.transform.LookAt(System.Numerics.Vector3.Zero);

        var sun = new GameObject(Prefix + "Sun").AddComponent<Light>();
        sun.color = new Color(PeerLayout.SunColour.X, PeerLayout.SunColour.Y, PeerLayout.SunColour.Z);
        sun.intensity = 1f;
        sun.transform.LookAt(PeerLayout.SunDirection);

        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(Prefix + i);
            go.transform.position = PeerLayout.Position(i, count);
            go.transform.localScale = new System.Numerics.Vector3(PeerLayout.CubeSize);
            var c = PeerLayout.Colour(i);
            var r = go.AddComponent<MeshRenderer>();
            r.primitive = PrimitiveType.Box;
            r.sharedMaterial = Material.SharedLit(new Color(c.X, c.Y, c.Z));
            go.AddComponent<PeerSpin>().index = i;
        }
    }
}

/// <summary>Turns a peer-matched cube by <see cref="PeerLayout.Angle"/> of the time since it started.</summary>
public sealed class PeerSpin : Behaviour
{
    public int index;
    float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        transform.localRotation = MathX.Euler(0, PeerLayout.Angle(index, _t), 0);
    }
}
