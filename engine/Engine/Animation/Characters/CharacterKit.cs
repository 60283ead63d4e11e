using System.Numerics;

namespace Engine.Characters;

/// <summary>Building blocks of the primitive-built characters: bone nodes and coloured parts.</summary>
public static class Kit
{
    /// <summary>An empty node (a bone) under <paramref name="parent"/>.</summary>
    public static Transform Node(Transform parent, string name, Vector3 at, Vector3? euler = null)
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        if (euler is { } e) t.localRotation = MathX.Euler(e);
        return t;
    }

    /// <summary>A lit primitive of <paramref name="size"/> (the primitive's unit size scaled) centred at <paramref name="at"/>.</summary>
    public static Transform Solid(Transform parent, string name, PrimitiveType type, Color color, Vector3 at, Vector3 size, Vector3? euler = null)
    {
        var t = Node(parent, name, at, euler);
        // The unit capsule is 2 tall: scale its Y by half so that size.Y is its height.
        t.localScale = type == PrimitiveType.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        var r = t.gameObject.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.color = color;
        r.sharedMaterial = Material.SharedLit(color);
        return t;
    }

    public static Transform Ball(Transform parent, string name, Color color, Vector3 at, Vector3 size, Vector3? euler = null) =>
        Solid(parent, name, PrimitiveType.Sphere, color, at, size, euler);

    /// <summary>The same part on both sides: <paramref name="at"/> is the left one (negative X), mirrored for the right.</summary>
    public static (Transform left, Transform right) Pair(Transform parent, string name, PrimitiveType type, Color color, Vector3 at, Vector3 size, Vector3? euler = null)
    {
        var e = euler ?? Vector3.Zero;
        var l = Solid(parent, name + "L", type, color, at, size, e);
        var r = Solid(parent, name + "R", type, color, new Vector3(-at.X, at.Y, at.Z), size, new Vector3(e.X, -e.Y, -e.Z));
        return (l, r);
    }

    public static SwingBone Swing(Transform bone, float length, float stiffness = 90f, float damping = 7f, float gravity = 0.6f, float maxAngle = 45f, Vector3? axis = null)
    {
        var s = bone.gameObject.AddComponent<SwingBone>();
        s.length = length; s.stiffness = stiffness; s.damping = damping; s.gravity = gravity; s.maxAngle = maxAngle;
        if (axis is { } a) s.axis = a;
        return s;
    }

    public static Animator Animate(GameObject root, string controller)
    {
        var a = root.AddComponent<Animator>();
        a.controller = Controller(controller);
        return a;
    }

    /// <summary>A controller from content/anims, loaded once per content folder.</summary>
    public static AnimatorController Controller(string address) =>
        Resources.Load<AnimatorController>("anims/" + address)
        ?? throw new ContentException($"animator controller '{address}' not found: no file anims/{address}.json in {ContentLoader.current.root}");

    public static Color C(string hex) => Color.Html(hex);
}

/// <summary>The soft pastel palette the characters share.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Html("#3A3046");
    public static readonly Color Glint = Color.Html("#FFFFFF");
    public static readonly Color Blush = Color.Html("#F7A9B8");
    public static readonly Color Mouth = Color.Html("#9A4B5E");
    public static readonly Color SkinLight = Color.Html("#FFE3CF");
    public static readonly Color SkinWarm = Color.Html("#F6D0B1");
    public static readonly Color SkinTan = Color.Html("#E6B893");
    public static readonly Color SkinDeep = Color.Html("#C98F6B");
    public static readonly Color Paper = Color.Html("#FBF8EF");
    public static readonly Color PaperShade = Color.Html("#EDE6D6");
    public static readonly Color Cloud = Color.Html("#FFFFFF");
    public static readonly Color CloudShade = Color.Html("#E9E6FA");
}

/// <summary>A face on a head sphere of radius <c>r</c> centred at the head bone: eyes (with glints) in an
/// "Eyes" node that blinks, cheeks, and a "Mouth" that talking clips open.</summary>
public static class Face
{
    public static void Build(Transform head, float r, Color? eyes = null, float eyeSize = 1f, float eyeGap = 1f, bool cheeks = true, bool mouth = true, float lift = 0f, float surface = 1f)
    {
        var ink = eyes ?? Palette.Ink;
        float z = r * 0.9f * surface;
        var eyesNode = Kit.Node(head, "Eyes", new Vector3(0, r * (-0.04f + lift), 0));
        var size = new Vector3(0.2f, 0.27f, 0.14f) * r * eyeSize;
        float x = 0.34f * r * eyeGap;
        var (el, er) = Kit.Pair(eyesNode, "Eye", PrimitiveType.Sphere, ink, new Vector3(-x, 0, z), size, new Vector3(0, -20 * eyeGap, 0));
        foreach (var e in new[] { el, er })
            Kit.Ball(e, "Glint", Palette.Glint, new Vector3(0.22f, 0.25f, 0.4f), new Vector3(0.38f, 0.3f, 0.3f));
        if (cheeks) Kit.Pair(head, "Cheek", PrimitiveType.Sphere, Palette.Blush, new Vector3(-0.56f * r, r * (-0.3f + lift), 0.74f * r * surface), new Vector3(0.26f, 0.14f, 0.1f) * r, new Vector3(0, -36, 0));
        if (mouth) Kit.Ball(head, "Mouth", Palette.Mouth, new Vector3(0, r * (-0.36f + lift), 0.9f * r * surface), new Vector3(0.16f, 0.07f, 0.08f) * r, new Vector3(-22, 0, 0));
    }
}
