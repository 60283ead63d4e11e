using System.Numerics;

namespace Mirelo.App.Showcase;

/// <summary>The peer-matched scene, shared word for word by the engine's benchmark row and the raw
/// Raylib-cs program in bench/RaylibPeer: a square grid of separately drawn, spinning lit cubes seen
/// from one fixed camera, so both programs send the same draws and shade the same pixels. Positions
/// are in the engine's left-handed frame (+Z forward); the peer flips Z.</summary>
public static class PeerLayout
{
    public const float Spacing = 1.1f, CubeSize = 0.7f, FieldOfView = 50f;
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    public static readonly Vector3 Sky = new(0.62f, 0.80f, 0.96f), Ambient = new(0.55f, 0.62f, 0.75f), SunColour = new(0.9f, 0.85f, 0.75f);
    static readonly Vector3[] s_palette = [new(0.97f, 0.70f, 0.74f), new(0.71f, 0.89f, 0.85f), new(1f, 0.89f, 0.64f), new(0.79f, 0.71f, 0.95f), new(0.66f, 0.84f, 0.97f), new(0.98f, 0.78f, 0.63f)];

    static int Side(int count) => (int)MathF.Ceiling(MathF.Sqrt(count));

    public static Vector3 Position(int i, int count)
    {
        int side = Side(count);
        float half = (side - 1) * Spacing / 2f;
        return new Vector3(i % side * Spacing - half, CubeSize / 2f, i / side * Spacing - half);
    }

    public static Vector3 Colour(int i) => s_palette[i % s_palette.Length];

    /// <summary>The cube's turn about Y, in degrees, <paramref name="seconds"/> after the start.</summary>
    public static float Angle(int i, float seconds) => i * 37 % 360 + (20f + i % 40) * seconds;

    /// <summary>The camera looks at the grid's centre from above and in front, the whole grid in view.</summary>
    public static Vector3 CameraPosition(int count)
    {
        float w = Side(count) * Spacing;
        return new Vector3(0f, 0.62f * w, -0.95f * w);
    }
}
