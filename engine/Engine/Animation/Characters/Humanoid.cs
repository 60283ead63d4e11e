/*
 * Turns a set of body measurements and colours into a tree of named pivots with simple solids hung
 * on them. Humanoid.Build reads a HumanoidShape, places each pivot relative to its parent from the
 * hips outwards, and returns a HumanoidRig that refers directly to the bones. Turning a pivot
 * carries along whatever hangs under it. Names and nesting form the paths that clips use, so
 * renaming or reparenting a bone breaks those clips.
 */
using System.Numerics;

namespace Engine.Characters;

/// <summary>Proportions and colours of a humanoid (metres; the feet stand at the root's origin, facing +Z).</summary>
public sealed class HumanoidShape
{
    public float leg = 0.3f, hip = 0.085f, legThick = 0.13f;
    public float torso = 0.36f, width = 0.38f, depth = 0.3f;
    public float head = 0.54f;
    public float arm = 0.28f, armThick = 0.11f;
    /// <summary>Forward lean of the body at rest, degrees (an old man's stoop).</summary>
    public float stoop;
    public Color skin = Palette.SkinLight, top = Color.Html("#8EC3F2"), bottom = Color.Html("#6F7FB8"), shoes = Color.Html("#8C6E5A"), hair = Color.Html("#6B4F3F");
    /// <summary>
    /// Null falls back in Build: sleeves to top, hands to skin, legs to bottom.
    /// </summary>
    public Color? sleeves, hands, legs;
    /// <summary>A cone skirt (or robe) of this length instead of trousers; 0 for none.</summary>
    public float skirt;
    public Color? skirtColor;
    public Color? eyes;
    public float eyeSize = 1f;
    public bool mouth = true, cheeks = true;
}

/// <summary>The bones of a built humanoid. Clip paths: Hips, Hips/Body, Hips/Body/Neck, Hips/Body/Neck/Head,
/// …/Head/Eyes, …/Head/Mouth, Hips/Body/ArmL, Hips/Body/ArmR, Hips/LegL, Hips/LegR.</summary>
public sealed class HumanoidRig
{
    public required GameObject root;
    public required Transform hips, body, neck, head, armL, armR, legL, legR, handL, handR;
    /// <summary>
    /// Half of shape.head, the unit for placing the head and sizing the skull and face; 0.27 for
    /// the default head of 0.54.
    /// </summary>
    public required float r;
    public required HumanoidShape shape;
}

/// <summary>Builds a humanoid rig from a shape: bones, body parts and a face.</summary>
public static class Humanoid
{
    public static HumanoidRig Build(string name, HumanoidShape s, bool withFace = true)
    {
        var root = new GameObject(name);
        var t = root.transform;
        float r = s.head * 0.5f;

        var hips = Kit.Node(t, "Hips", new Vector3(0, s.leg, 0));
        // The leg pivots sit 0.02 above the hips. With the default leg of 0.3 they are 0.32 above
        // the root, which puts the foot centres at 0.32 - 0.3 + 0.045 = 0.065.
        var legL = Kit.Node(hips, "LegL", new Vector3(-s.hip, 0.02f, 0));
        var legR = Kit.Node(hips, "LegR", new Vector3(s.hip, 0.02f, 0));
        foreach (var (leg, side) in new[] { (legL, "L"), (legR, "R") })
        {
            Kit.Solid(leg, "Leg", PrimitiveType.Capsule, s.legs ?? s.bottom, new Vector3(0, -s.leg * 0.5f, 0), new Vector3(s.legThick, s.leg + s.legThick * 0.3f, s.legThick));
            Kit.Ball(leg, "Foot" + side, s.shoes, new Vector3(0, -s.leg + 0.045f, 0.035f), new Vector3(s.legThick * 1.15f, 0.1f, s.legThick * 1.6f));
        }

        // The stoop tilts everything under Body, neck and arms included, while the legs hang from
        // Hips and stay upright.
        var body = Kit.Node(hips, "Body", Vector3.Zero, new Vector3(s.stoop, 0, 0));
        float w = s.width, d = s.depth, h = s.torso;
        Kit.Ball(body, "Torso", s.top, new Vector3(0, h * 0.56f, 0), new Vector3(w, h * 0.95f, d));
        if (s.skirt > 0)
            Kit.Solid(body, "Skirt", PrimitiveType.Cone, s.skirtColor ?? s.bottom, new Vector3(0, h * 0.42f - s.skirt * 0.5f, 0), new Vector3(w * 1.5f, s.skirt * 2f, d * 1.5f));
        else
            Kit.Ball(body, "Pants", s.bottom, new Vector3(0, h * 0.16f, 0), new Vector3(w * 0.96f, h * 0.62f, d * 0.94f));

        var neck = Kit.Node(body, "Neck", new Vector3(0, h * 0.98f, 0));
        var head = Kit.Node(neck, "Head", new Vector3(0, r * 0.82f, 0));
        Kit.Ball(head, "Skull", s.skin, Vector3.Zero, new Vector3(2f * r, 1.92f * r, 1.94f * r));
        if (withFace) Face.Build(head, r, s.eyes, s.eyeSize, cheeks: s.cheeks, mouth: s.mouth);

        // Keeps the arm pivots just inside the torso's half width; by default 0.19 - 0.0165 =
        // 0.1735.
        float shoulderX = w * 0.5f - s.armThick * 0.15f;
        var armL = Kit.Node(body, "ArmL", new Vector3(-shoulderX, h * 0.8f, 0), new Vector3(0, 0, -9));
        var armR = Kit.Node(body, "ArmR", new Vector3(shoulderX, h * 0.8f, 0), new Vector3(0, 0, 9));
        Transform? handL = null, handR = null;
        foreach (var (arm, side) in new[] { (armL, "L"), (armR, "R") })
        {
            Kit.Solid(arm, "Arm", PrimitiveType.Capsule, s.sleeves ?? s.top, new Vector3(0, -s.arm * 0.45f, 0), new Vector3(s.armThick, s.arm, s.armThick));
            var hand = Kit.Ball(arm, "Hand" + side, s.hands ?? s.skin, new Vector3(0, -s.arm * 0.95f, 0), new Vector3(s.armThick * 1.25f, s.armThick * 1.25f, s.armThick * 1.25f));
            if (side == "L") handL = hand; else handR = hand;
        }

        // The loop visits both L and R, so both hands are set, which the compiler cannot see. The
        // rig keeps the caller's shape object itself: changing it later moves no bones.
        return new HumanoidRig { root = root, hips = hips, body = body, neck = neck, head = head, armL = armL, armR = armR, legL = legL, legR = legR, handL = handL!, handR = handR!, r = r, shape = s };
    }
}
