/*
 * Keeps shader property names as string constants; each value must match the name declared in the
 * shader character for character.
 */
namespace Mirelo;

/// <summary>Shader property names the game writes.</summary>
public static class ShaderProp
{
    public const string BaseColor = "_BaseColor";
    public const string DitherAlpha = "_DitherAlpha";
    public const string DitherFrom = "_DitherCameraDistanceFrom";
    public const string DitherTo = "_DitherCameraDistanceTo";
    public const string IllusionClipOffset = "_IllusionClipOffset";
}
