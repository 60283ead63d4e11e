using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A perspective camera looking along its transform's forward (+Z).</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 50f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 300f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.62f, 0.80f, 0.96f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;
    public RenderTexture? targetTexture;
    /// <summary>Whether the camera asks for a copy of its colour after the opaque pass (for refracting
    /// transparent shaders). Kept for the pipeline: no shader of ours reads one yet, so none is made.</summary>
    public bool requiresOpaqueTexture;
    /// <summary>Whether the camera asks for its depth as a texture. Kept for the pipeline: depth of field
    /// keeps the depth texture it needs whatever this says, and no other shader reads one yet.</summary>
    public bool requiresDepthTexture;
    public bool allowPostProcessing = true;
    /// <summary>What the camera keeps in sight (a followed character, drawn as a part batch): where scenery
    /// more than <see cref="seeThroughMargin"/> in front of it hides it, the character is drawn again
    /// through a dither, so walls and pillars between the camera and the character fade out over it. Null: off.</summary>
    [NonSerialized] public Transform? seeThroughTarget;
    /// <summary>Only what stands at least this much in front of the character fades, never its own parts.</summary>
    public float seeThroughMargin = 0.8f;
    /// <summary>How far from the camera other characters marked <see cref="PartBatch.seeThrough"/> are drawn
    /// through what hides them: near ones only, so a crowd across town does not show through its houses.</summary>
    public float seeThroughRange = 18f;

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var list = World.Current.Service<RenderList>().cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].isActiveAndEnabled && list[i].CompareTag("MainCamera")) return list[i];
            return null;
        }
    }

    public static IReadOnlyList<Camera> allCameras => World.Current.Service<RenderList>().cameras;

    /// <summary>Draws this camera once into its current <see cref="targetTexture"/> (the window when it has
    /// none) at the end of this frame, even when the camera is disabled. The target is taken now, so it
    /// may be put back straight after the call. See <see cref="Graphics"/> for the order of image work.</summary>
    public void Render() => Graphics.QueueRender(this, targetTexture);

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    protected internal override void OnEnable() => World.Current.Service<RenderList>().Add(this);
    protected internal override void OnDisable() => World.Current.Service<RenderList>().Remove(this);

    /// <summary>Screen point in pixels (origin lower-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Viewport point in [0, 1]² (origin lower-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = transform.InverseTransformDirection(world - transform.position);
        float z = local.Z;
        float t = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float x = local.X / (zz * t * aspect), y = local.Y / (zz * t);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3((viewport.X * 2 - 1) * t * aspect * viewport.Z, (viewport.Y * 2 - 1) * t * viewport.Z, viewport.Z);
        return transform.position + transform.TransformDirection(local);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorldPoint(new Vector3(screen, 1f));
        return new Ray(transform.position, Vector3.Normalize(p - transform.position));
    }

    /// <summary>Left-handed view matrix (world to camera space, +Z forward).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }
}

public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 origin { get; } = origin;
    public Vector3 direction { get; } = direction;
    public Vector3 GetPoint(float d) => origin + direction * d;
}
