/*
 * Builds the two child characters from primitives. Each method fills a shape with colours and a
 * few measures, has Humanoid.Build turn it into a rig, then hangs hair, clothes and bags on the
 * rig's head and body and returns that rig. Parts meant to move sit under a node of their own that
 * is handed to Kit.Swing, while rigid parts attach directly. The two methods share no state, and
 * +Z is the face side in both.
 */
using System.Numerics;
using Engine;
using Engine.Characters;

namespace Mirelo.Cast;

/// <summary>The two children the player walks.</summary>
public static class Players
{

    /// <summary>Teo: tousled chestnut hair with a cowlick, sky-blue jumper, butter scarf whose end flutters, coral pouch.</summary>
    public static HumanoidRig Teo(string name = "Boy")
    {
        var s = new HumanoidShape
        {
            skin = Palette.SkinLight, top = Kit.C("#8EC3F2"), bottom = Kit.C("#5F6FA6"), shoes = Kit.C("#9A6B55"), hair = Kit.C("#6A4A3A"),
        };
        var g = Humanoid.Build(name, s);
        // Unit for everything on the head: offsets and sizes are multiples of r, so hair keeps its
        // fit if the head size changes.
        float r = g.r;
        var head = g.head;
        // Raised and pushed back to leave the face clear: in depth it spans -0.16r ± 1.03r, so
        // 1.19r behind but only 0.87r in front.
        Kit.Ball(head, "HairCap", s.hair, new Vector3(0, 0.36f * r, -0.16f * r), new Vector3(2.14f, 1.62f, 2.06f) * r);
        Kit.Ball(head, "Fringe", s.hair, new Vector3(0, 0.62f * r, 0.6f * r), new Vector3(1.5f, 0.62f, 0.7f) * r, new Vector3(-18, 0, 0));
        Kit.Ball(head, "FringeL", s.hair, new Vector3(-0.5f * r, 0.5f * r, 0.62f * r), new Vector3(0.62f, 0.55f, 0.55f) * r, new Vector3(-10, -25, 20));
        Kit.Ball(head, "FringeR", s.hair, new Vector3(0.55f * r, 0.48f * r, 0.6f * r), new Vector3(0.55f, 0.5f, 0.5f) * r, new Vector3(-10, 25, -25));
        var tuft = Kit.Node(head, "Cowlick", new Vector3(0.08f * r, 0.98f * r, -0.05f * r), new Vector3(-25, 0, -12));
        Kit.Solid(tuft, "Tuft", PrimitiveType.Cone, s.hair, new Vector3(0, 0.16f * r, 0), new Vector3(0.32f, 0.5f, 0.26f) * r);
        // The cone stands above its node, hence the upward axis and zero gravity; the other swings
        // carry parts that hang below theirs.
        Kit.Swing(tuft, 0.25f * r, stiffness: 140, gravity: 0f, maxAngle: 30, axis: Vector3.UnitY);

        // Torso, width and depth are not set in the initialiser above, so clothing follows
        // whatever the shape holds for them.
        Kit.Solid(g.body, "Scarf", PrimitiveType.Cylinder, Kit.C("#FFD77E"), new Vector3(0, s.torso * 0.95f, 0), new Vector3(s.width * 0.78f, 0.08f, s.depth * 0.82f));
        var tail = Kit.Node(g.body, "ScarfEnd", new Vector3(0.07f, s.torso * 0.92f, -s.depth * 0.38f), new Vector3(25, 0, 0));
        Kit.Solid(tail, "Cloth", PrimitiveType.Box, Kit.C("#FFC85E"), new Vector3(0, -0.07f, 0), new Vector3(0.07f, 0.15f, 0.025f));
        Kit.Swing(tail, 0.15f, stiffness: 60, damping: 5, gravity: 0.8f, maxAngle: 70);

        var pouch = Kit.Ball(g.body, "Pouch", Kit.C("#F3A0A8"), new Vector3(s.width * 0.46f, s.torso * 0.2f, s.depth * 0.16f), new Vector3(0.1f, 0.11f, 0.07f));
        // Parented to the pouch, so these numbers are fractions of it: 0.45 of its 0.11 height is
        // about 0.05.
        Kit.Ball(pouch, "Flap", Kit.C("#E07F8E"), new Vector3(0, 0.32f, 0.12f), new Vector3(1.05f, 0.45f, 0.9f));
        return g;
    }

    /// <summary>Mina: auburn bob with two round pigtails tied by ribbons, post-blue cap, peach pinafore and a satchel.</summary>
    public static HumanoidRig Mina(string name = "Girl")
    {
        // The pinafore is coloured from bottom and skirtColor repeats the same value, so change
        // both together or the dress splits into two colours.
        var s = new HumanoidShape
        {
            skin = Palette.SkinLight, top = Kit.C("#FFF3E6"), bottom = Kit.C("#F6A79B"), shoes = Kit.C("#C46A6A"), hair = Kit.C("#A4583F"),
            sleeves = Kit.C("#FFF3E6"), skirt = 0.2f, skirtColor = Kit.C("#F6A79B"), legs = Palette.SkinLight, legThick = 0.11f,
        };
        var g = Humanoid.Build(name, s);
        float r = g.r;
        var head = g.head;
        Kit.Ball(g.body, "Pinafore", s.bottom, new Vector3(0, s.torso * 0.5f, s.depth * 0.16f), new Vector3(s.width * 0.74f, s.torso * 0.62f, s.depth * 0.8f));
        Kit.Ball(head, "HairCap", s.hair, new Vector3(0, 0.28f * r, -0.14f * r), new Vector3(2.16f, 1.78f, 2.08f) * r);
        Kit.Ball(head, "Fringe", s.hair, new Vector3(0, 0.6f * r, 0.62f * r), new Vector3(1.7f, 0.55f, 0.7f) * r, new Vector3(-14, 0, 0));
        Kit.Pair(head, "SideHair", PrimitiveType.Sphere, s.hair, new Vector3(-0.82f * r, -0.12f * r, 0.12f * r), new Vector3(0.5f, 1.1f, 0.9f) * r);
        // The pigtails: round bunches hanging from ribbons at the sides, the girl's silhouette at any distance.
        foreach (var (sx, side) in new[] { (-1f, "L"), (1f, "R") })
        {
            // The sign sx mirrors both offset and roll, so each bunch leans outward. On the right,
            // +28 degrees carries the bunch from (0, -0.42r) to about (0.20r, -0.37r), putting its
            // centre near x = 1.15r at rest.
            var tie = Kit.Node(head, "Pigtail" + side, new Vector3(sx * 0.95f * r, 0.05f * r, -0.2f * r), new Vector3(0, 0, sx * 28));
            Kit.Ball(tie, "Bunch", s.hair, new Vector3(0, -0.42f * r, 0), new Vector3(0.72f, 0.95f, 0.72f) * r);
            Kit.Ball(tie, "Tip", s.hair, new Vector3(0, -0.86f * r, 0.02f * r), new Vector3(0.42f, 0.5f, 0.42f) * r);
            // RibbonL and RibbonR are the halves of one bow, not sides of the head, so sx does not
            // apply and each pigtail gets both.
            Kit.Solid(tie, "RibbonL", PrimitiveType.Cone, Kit.C("#7FA8E8"), new Vector3(-0.16f * r, 0.02f * r, 0.05f * r), new Vector3(0.28f, 0.34f, 0.16f) * r, new Vector3(0, 0, 90));
            Kit.Solid(tie, "RibbonR", PrimitiveType.Cone, Kit.C("#7FA8E8"), new Vector3(0.16f * r, 0.02f * r, 0.05f * r), new Vector3(0.28f, 0.34f, 0.16f) * r, new Vector3(0, 0, -90));
            // Swinging the tie moves bunch, tip and bow as one piece.
            Kit.Swing(tie, 0.8f * r, stiffness: 75, damping: 6, gravity: 0.5f, maxAngle: 40);
        }
        // Crown, band, visor and badge share this node, so its tilt turns the whole cap.
        var cap = Kit.Node(head, "PostCap", new Vector3(0, 0.86f * r, 0.02f * r), new Vector3(-8, 0, 6));
        Kit.Solid(cap, "Crown", PrimitiveType.Cylinder, Kit.C("#7FA8E8"), Vector3.Zero, new Vector3(1.3f, 0.36f, 1.3f) * r);
        Kit.Solid(cap, "Band", PrimitiveType.Cylinder, Kit.C("#5D86CC"), new Vector3(0, -0.13f * r, 0), new Vector3(1.36f, 0.12f, 1.36f) * r);
        Kit.Solid(cap, "Visor", PrimitiveType.Box, Kit.C("#5D86CC"), new Vector3(0, -0.15f * r, 0.64f * r), new Vector3(0.85f, 0.05f, 0.4f) * r, new Vector3(-10, 0, 0));
        Kit.Ball(cap, "Badge", Kit.C("#FFD77E"), new Vector3(0, 0.02f * r, 0.64f * r), new Vector3(0.22f, 0.22f, 0.08f) * r);

        // The -38 degree roll takes the top towards +X and the foot towards -X, ending near 0.19
        // of the torso height, level with the satchel at 0.2.
        Kit.Solid(g.body, "Strap", PrimitiveType.Box, Kit.C("#B9825F"), new Vector3(0, s.torso * 0.58f, s.depth * 0.47f), new Vector3(0.05f, s.torso * 1.0f, 0.02f), new Vector3(0, 0, -38));
        var bag = Kit.Solid(g.body, "Satchel", PrimitiveType.Box, Kit.C("#D6A274"), new Vector3(-s.width * 0.5f, s.torso * 0.2f, 0.03f), new Vector3(0.07f, 0.14f, 0.18f));
        // In fractions of the satchel; the sizes above 1 let the flap overhang its sides instead
        // of lying flush with them.
        Kit.Solid(bag, "Flap", PrimitiveType.Box, Kit.C("#B9825F"), new Vector3(-0.1f, 0.3f, 0), new Vector3(1.1f, 0.45f, 1.05f));
        return g;
    }
}
