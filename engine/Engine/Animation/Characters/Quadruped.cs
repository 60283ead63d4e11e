/*
 * Assembles a cat-like animal from balls, capsules, cones and boxes on a tree of named pivots,
 * coloured by a CatLook. Quadruped.Build works from the body out to the head, legs and tail and
 * returns just the root, so callers reach the bones by their paths. Stripes, patches and cloud are
 * independent switches that add parts or change colours and tail thickness without moving a pivot.
 */
using System.Numerics;

namespace Engine.Characters;

/// <summary>Colours of a four-legged rig.</summary>
public sealed class CatLook
{
    /// <summary>
    /// main, belly and accent have no initial value here, so the caller has to supply them; accent
    /// is read only with stripes or patches.
    /// </summary>
    public Color main, belly, accent, eyes = Palette.Ink, inner = Kit.C("#F7B8C6"), nose = Kit.C("#F29AAE");
    public bool stripes, patches, socks = true;
}

/// <summary>The four-legged rig (cats, and with <c>cloud</c> a puffed cloud-cat). Clip paths: Body, Body/Neck, Body/Neck/Head,
/// …/Head/Eyes, …/Head/Mouth, …/Head/EarL, …/Head/EarR, Body/LegFL, Body/LegFR, Body/LegBL, Body/LegBR,
/// Body/Tail, Body/Tail/TailMid, Body/Tail/TailMid/TailTip.</summary>
public static class Quadruped
{
    /// <param name="k">Size factor: 1 is a house cat about 0.55 m long.</param>
    public static GameObject Build(string name, CatLook c, float k = 1f, bool cloud = false)
    {
        var root = new GameObject(name);
        // Scales offsets and sizes by k so that the proportions hold, while angles are passed
        // unscaled. With k = 2 the body pivot rises from 0.2 to 0.4.
        Vector3 V(float x, float y, float z) => new Vector3(x, y, z) * k;
        var body = Kit.Node(root.transform, "Body", V(0, 0.2f, 0));
        Kit.Ball(body, "Torso", c.main, V(0, 0, -0.01f), V(0.25f, 0.22f, 0.42f));
        Kit.Ball(body, "Belly", c.belly, V(0, -0.045f, 0.03f), V(0.19f, 0.14f, 0.3f));
        Kit.Ball(body, "Chest", c.belly, V(0, 0.0f, 0.14f), V(0.19f, 0.18f, 0.15f));
        Kit.Pair(body, "Haunch", PrimitiveType.Sphere, c.main, V(-0.08f, -0.02f, -0.12f), V(0.11f, 0.15f, 0.17f));
        // Three bands from back to front, at z = -0.12, -0.03 and 0.06 before scaling.
        if (c.stripes)
            for (int i = 0; i < 3; i++)
                Kit.Ball(body, "Stripe" + i, c.accent, V(0, 0.092f, -0.12f + i * 0.09f), V(0.16f, 0.045f, 0.05f));
        if (c.patches)
        {
            Kit.Ball(body, "Patch", c.accent, V(-0.05f, 0.07f, -0.06f), V(0.18f, 0.1f, 0.2f));
            Kit.Ball(body, "Patch2", Kit.C("#5E5468"), V(0.06f, 0.08f, 0.08f), V(0.14f, 0.08f, 0.13f));
        }
        if (cloud)
        {
            Kit.Ball(body, "PuffL", Palette.CloudShade, V(-0.1f, 0.04f, 0.02f), V(0.14f, 0.14f, 0.2f));
            Kit.Ball(body, "PuffR", Palette.Cloud, V(0.1f, 0.05f, -0.06f), V(0.15f, 0.15f, 0.2f));
            Kit.Ball(body, "PuffTop", Palette.Cloud, V(0, 0.1f, -0.04f), V(0.16f, 0.1f, 0.24f));
        }

        var neck = Kit.Node(body, "Neck", V(0, 0.07f, 0.16f));
        var head = Kit.Node(neck, "Head", V(0, 0.08f, 0.05f));
        Kit.Ball(head, "Skull", c.main, Vector3.Zero, V(0.3f, 0.25f, 0.25f));
        Kit.Ball(head, "Muzzle", c.belly, V(0, -0.045f, 0.095f), V(0.14f, 0.085f, 0.09f));
        Kit.Ball(head, "Nose", c.nose, V(0, -0.02f, 0.14f), V(0.035f, 0.022f, 0.022f));
        Kit.Ball(head, "Mouth", Palette.Mouth, V(0, -0.07f, 0.128f), V(0.045f, 0.014f, 0.02f));
        if (c.patches) Kit.Ball(head, "EyePatch", c.accent, V(0.06f, 0.05f, 0.06f), V(0.12f, 0.1f, 0.12f));
        if (c.stripes) Kit.Ball(head, "Mark", c.accent, V(0, 0.1f, 0.06f), V(0.05f, 0.05f, 0.08f));
        var eyes = Kit.Node(head, "Eyes", V(0, 0.012f, 0));
        // x is -1 or 1 and mirrors the sideways offsets, yaws and rolls, so one set of numbers
        // serves both sides.
        foreach (var (x, side) in new[] { (-1f, "L"), (1f, "R") })
        {
            var eye = Kit.Ball(eyes, "Eye" + side, c.eyes, V(x * 0.062f, 0, 0.107f), V(0.048f, 0.058f, 0.03f), new Vector3(0, x * 22, 0));
            // Pupil and glint are children of the scaled eye, so they use plain fractions of its
            // size; passing them through V would apply k twice. Ink eyes get no pupil because it
            // would not show against them.
            if (c.eyes != Palette.Ink) Kit.Ball(eye, "Pupil", Palette.Ink, new Vector3(0, 0, 0.3f), new Vector3(0.45f, 0.8f, 0.6f));
            Kit.Ball(eye, "Glint", Palette.Glint, new Vector3(0.22f, 0.26f, 0.45f), new Vector3(0.36f, 0.3f, 0.3f));
            Kit.Ball(head, "Cheek" + side, Palette.Blush, V(x * 0.095f, -0.045f, 0.085f), V(0.05f, 0.026f, 0.02f), new Vector3(0, x * 40, 0));
            var ear = Kit.Node(head, "Ear" + side, V(x * 0.08f, 0.095f, -0.01f), new Vector3(0, 0, -x * 12));
            Kit.Solid(ear, "Outer", PrimitiveType.Cone, c.main, V(0, 0.04f, 0), V(0.095f, 0.1f, 0.05f));
            Kit.Solid(ear, "Inner", PrimitiveType.Cone, c.inner, V(0, 0.034f, 0.016f), V(0.055f, 0.07f, 0.02f));
            // Rolls of 8 and -6 degrees fan the two whiskers apart, the second starting 0.013
            // lower.
            for (int i = 0; i < 2; i++)
                Kit.Solid(head, $"Whisker{side}{i}", PrimitiveType.Box, cloud ? Palette.CloudShade : Kit.C("#FFFFFF"), V(x * 0.1f, -0.05f - i * 0.013f, 0.11f), V(0.07f, 0.0035f, 0.0035f), new Vector3(0, -x * 18, x * (i == 0 ? 8 : -6)));
        }

        // x and z are signs that pick a corner of the body: FL lands at (-0.068, -0.06, 0.125)
        // times k.
        foreach (var (x, z, side) in new[] { (-1f, 1f, "FL"), (1f, 1f, "FR"), (-1f, -1f, "BL"), (1f, -1f, "BR") })
        {
            var leg = Kit.Node(body, "Leg" + side, V(x * 0.068f, -0.06f, z * 0.125f));
            Kit.Solid(leg, "Leg", PrimitiveType.Capsule, c.main, V(0, -0.065f, 0), V(0.066f, 0.15f, 0.066f));
            Kit.Ball(leg, "Paw", c.socks ? c.belly : c.main, V(0, -0.122f, 0.012f), V(0.078f, 0.05f, 0.088f));
        }

        // Each tail bone is nested in the one before, so the pitches add up: -50, then -28, then
        // -3 degrees. The tail leaves the body at a slant and ends nearly in line with the body's
        // up axis.
        var tail = Kit.Node(body, "Tail", V(0, 0.05f, -0.2f), new Vector3(-50, 0, 0));
        Kit.Solid(tail, "Base", PrimitiveType.Capsule, c.main, V(0, 0.065f, 0), V(cloud ? 0.08f : 0.052f, 0.15f, cloud ? 0.08f : 0.052f));
        var mid = Kit.Node(tail, "TailMid", V(0, 0.125f, 0), new Vector3(22, 0, 0));
        Kit.Solid(mid, "Mid", PrimitiveType.Capsule, c.stripes ? c.accent : c.main, V(0, 0.06f, 0), V(cloud ? 0.085f : 0.05f, 0.14f, cloud ? 0.085f : 0.05f));
        var tip = Kit.Node(mid, "TailTip", V(0, 0.115f, 0), new Vector3(25, 0, 0));
        // The cloud colour wins over markings here. Stripes colour both the middle and the tip,
        // patches only the tip.
        Kit.Solid(tip, "Tip", PrimitiveType.Capsule, cloud ? Palette.CloudShade : c.stripes || c.patches ? c.accent : c.main, V(0, 0.045f, 0), V(cloud ? 0.1f : 0.055f, 0.11f, cloud ? 0.1f : 0.055f));
        return root;
    }
}
