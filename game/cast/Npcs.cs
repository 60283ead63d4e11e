/*
 * Builds the non-player figures as trees of coloured primitives. Each humanoid method fills a
 * HumanoidShape, lets Humanoid.Build make the bones and basic parts from it, then hangs extra
 * parts on those bones, so hats, beards and tails follow whatever moves the bone. The shape must
 * be complete before the build, and parts can be swapped or removed only after it, since they are
 * looked up by name. The class keeps no state: each call makes a new figure, and CharacterBuilder
 * takes the returned root to add the animator and the batching.
 */
using System.Numerics;

using Engine;
using Engine.Characters;

namespace Mirelo.Cast;

/// <summary>The NPC templates: islanders, paper folk, cloud folk, the owl and the small Mirelo share the
/// humanoid bones (so one set of clips serves them all); the signpost has no animator.</summary>
public static class Npcs
{
    /// <summary>
    /// Old man with a vest, moustache and cane. The shape leaves the arm length out, so the cane
    /// further down reads whatever default HumanoidShape gives; setting arm here moves the cane
    /// with it.
    /// </summary>
    public static HumanoidRig Elder(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.27f, torso = 0.38f, width = 0.42f, depth = 0.34f, head = 0.5f, stoop = 12f,
            skin = Palette.SkinWarm, top = Kit.C("#F3E6D0"), bottom = Kit.C("#8E9CB8"), shoes = Kit.C("#7A5C4C"), hair = Kit.C("#F4F1EC"),
        };
        // From here on, head parts are written as multiples of r and most body parts as multiples
        // of the shape's torso, width and depth. Editing a measure in the shape therefore carries
        // the clothes along, while plain numbers such as a button's size stay as they are.
        var g = Humanoid.Build(name, s);
        float r = g.r;
        // The factor 1.06 makes the vest a little wider and deeper than the body it covers: 0.42 ×
        // 1.06 ≈ 0.445 wide. At 1.0 or below the torso could show through.
        Kit.Ball(g.body, "Vest", Kit.C("#B98A6A"), new Vector3(0, s.torso * 0.52f, -0.01f), new Vector3(s.width * 1.06f, s.torso * 0.78f, s.depth * 1.06f));
        // Pushed forward so that it shows in the vest's opening. With sizes as full extents, its
        // front lies at 0.102 + 0.0935 ≈ 0.196 and the vest's at -0.01 + 0.180 ≈ 0.170, so about
        // 0.025 of shirt stands out.
        Kit.Ball(g.body, "Shirt", s.top, new Vector3(0, s.torso * 0.62f, s.depth * 0.3f), new Vector3(s.width * 0.3f, s.torso * 0.62f, s.depth * 0.55f));
        // Every Pair call in this class passes a negative x, the side the loops below name "L".
        // Keep to that side when adding another pair.
        Kit.Pair(g.body, "VestButton", PrimitiveType.Sphere, Kit.C("#F3D9A0"), new Vector3(-s.width * 0.12f, s.torso * 0.42f, s.depth * 0.52f), new Vector3(0.035f, 0.035f, 0.025f));
        Kit.Pair(g.head, "HairPuff", PrimitiveType.Sphere, s.hair, new Vector3(-0.84f * r, 0.05f * r, -0.25f * r), new Vector3(0.55f, 0.7f, 0.8f) * r);
        Kit.Ball(g.head, "HairBack", s.hair, new Vector3(0, 0.0f, -0.78f * r), new Vector3(1.5f, 0.7f, 0.55f) * r);
        Kit.Ball(g.head, "Nose", Kit.C("#F0B49A"), new Vector3(0, -0.16f * r, 0.98f * r), new Vector3(0.34f, 0.3f, 0.3f) * r);
        Kit.Ball(g.head, "Moustache", s.hair, new Vector3(0, -0.38f * r, 0.9f * r), new Vector3(0.95f, 0.3f, 0.32f) * r, new Vector3(-10, 0, 0));
        Kit.Pair(g.head, "Brow", PrimitiveType.Box, s.hair, new Vector3(-0.36f * r, 0.26f * r, 0.9f * r), new Vector3(0.34f, 0.1f, 0.1f) * r, new Vector3(0, -20, 8));
        // Hung on the right arm bone, so it goes where the arm goes. Its centre lies just below
        // 95% of the arm's length, and its own length follows the leg: 0.27 + 0.1 = 0.37.
        Kit.Solid(g.armR, "Cane", PrimitiveType.Cylinder, Kit.C("#A9805F"), new Vector3(0, -s.arm * 0.95f - 0.04f, 0.06f), new Vector3(0.035f, s.leg + 0.1f, 0.035f), new Vector3(-8, 0, 0));
        return g;
    }

    /// <summary>
    /// Old woman with a bun, shawl, apron and glasses. Her stoop is half the elder's, 6 against 12,
    /// and the skirt comes from the shape itself rather than from a part added afterwards.
    /// </summary>
    public static HumanoidRig ElderWoman(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.26f, torso = 0.38f, width = 0.42f, depth = 0.34f, head = 0.5f, stoop = 6f,
            skin = Palette.SkinWarm, top = Kit.C("#B8D8C8"), bottom = Kit.C("#8FB3A4"), shoes = Kit.C("#7A5C4C"), hair = Kit.C("#DCD8E6"),
            skirt = 0.24f, skirtColor = Kit.C("#9DBFB0"), legs = Kit.C("#CDB7A3"),
        };
        var g = Humanoid.Build(name, s);
        float r = g.r;
        Kit.Ball(g.head, "HairCap", s.hair, new Vector3(0, 0.3f * r, -0.12f * r), new Vector3(2.12f, 1.6f, 2.06f) * r);
        Kit.Ball(g.head, "Bun", s.hair, new Vector3(0, 1.0f * r, -0.3f * r), new Vector3(0.8f, 0.72f, 0.8f) * r);
        // Longer than the bun is wide, so both ends show. Turned 70 degrees it spans about 1.2 ×
        // sin 70° ≈ 1.13 r sideways, against the bun's 0.8 r.
        Kit.Solid(g.head, "Hairpin", PrimitiveType.Cylinder, Kit.C("#F6B6C8"), new Vector3(0, 1.02f * r, -0.3f * r), new Vector3(0.07f, 1.2f, 0.07f) * r, new Vector3(0, 0, 70));
        Kit.Ball(g.body, "Shawl", Kit.C("#C9B6E4"), new Vector3(0, s.torso * 0.82f, -0.01f), new Vector3(s.width * 1.12f, s.torso * 0.36f, s.depth * 1.1f));
        Kit.Ball(g.body, "Apron", Kit.C("#FFFDF8"), new Vector3(0, s.torso * 0.22f, s.depth * 0.36f), new Vector3(s.width * 0.66f, s.torso * 0.66f, s.depth * 0.3f));
        // One pass per side, with x as the signed offset. The 90 degree turn about x points the
        // cylinder's flat end forward, which makes a thin disc 0.04 r thick out of what would
        // otherwise be an upright tube.
        foreach (var (x, side) in new[] { (-0.34f, "L"), (0.34f, "R") })
            Kit.Solid(g.head, "Lens" + side, PrimitiveType.Cylinder, Kit.C("#CFE8F5"), new Vector3(x * r, -0.02f * r, 0.97f * r), new Vector3(0.38f, 0.04f, 0.38f) * r, new Vector3(90, 0, 0));
        // Fits exactly between the lenses: each is 0.38 r wide and centred 0.34 r from the middle,
        // so its inner edge is at 0.15 r, and the bridge's 0.3 r width reaches 0.15 r to either
        // side. Move or resize the lenses and this width must change too.
        Kit.Solid(g.head, "Bridge", PrimitiveType.Box, Kit.C("#B39A82"), new Vector3(0, 0.02f * r, 1.0f * r), new Vector3(0.3f, 0.05f, 0.05f) * r);
        return g;
    }

    /// <summary>
    /// Woman with a ponytail, headband and apron. Top and bottom share one colour, with a slightly
    /// darker skirt, so the clothes read as a single dress; recolour them together.
    /// </summary>
    public static HumanoidRig Woman(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.33f, torso = 0.38f, width = 0.36f, depth = 0.28f, head = 0.52f,
            skin = Palette.SkinTan, top = Kit.C("#9ED9C6"), bottom = Kit.C("#9ED9C6"), shoes = Kit.C("#B0735E"), hair = Kit.C("#5C3B33"),
            skirt = 0.24f, skirtColor = Kit.C("#7FC8B2"), legs = Palette.SkinTan, legThick = 0.11f,
        };
        var g = Humanoid.Build(name, s);
        float r = g.r;
        Kit.Ball(g.head, "HairCap", s.hair, new Vector3(0, 0.32f * r, -0.14f * r), new Vector3(2.14f, 1.66f, 2.08f) * r);
        Kit.Ball(g.head, "Fringe", s.hair, new Vector3(-0.3f * r, 0.62f * r, 0.6f * r), new Vector3(1.2f, 0.5f, 0.6f) * r, new Vector3(-15, 0, -15));
        // An empty node marks the point the hair hangs from. The tail is centred 0.45 r below it
        // and is 1.0 r long, so it starts just above the node and the tie at the node's origin
        // covers the joint.
        var tail = Kit.Node(g.head, "Ponytail", new Vector3(0, 0.45f * r, -0.92f * r), new Vector3(35, 0, 0));
        Kit.Ball(tail, "Tail", s.hair, new Vector3(0, -0.45f * r, 0), new Vector3(0.5f, 1.0f, 0.45f) * r);
        Kit.Solid(tail, "Tie", PrimitiveType.Cylinder, Kit.C("#FFD77E"), Vector3.Zero, new Vector3(0.36f, 0.14f, 0.36f) * r);
        // The swing goes on the node, not on the ball, so the hair turns about the tie instead of
        // about its own middle. No axis is passed, as with the owl's tassel: those two hang down,
        // while the parts that point up pass UnitY.
        Kit.Swing(tail, 0.9f * r, stiffness: 70, damping: 5.5f, gravity: 0.6f, maxAngle: 45);
        Kit.Ball(g.body, "Apron", Kit.C("#FFF6E8"), new Vector3(0, s.torso * 0.2f, s.depth * 0.36f), new Vector3(s.width * 0.62f, s.torso * 0.62f, s.depth * 0.28f));
        Kit.Solid(g.head, "Headband", PrimitiveType.Cylinder, Kit.C("#F7A6B4"), new Vector3(0, 0.56f * r, -0.05f * r), new Vector3(2.0f, 0.14f, 1.98f) * r, new Vector3(-20, 0, 0));
        return g;
    }

    /// <summary>
    /// Broad man in overalls and a flat cap. The bib below reuses the shape's bottom colour, which
    /// is what joins it to the trousers.
    /// </summary>
    public static HumanoidRig Man(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.34f, torso = 0.42f, width = 0.44f, depth = 0.34f, head = 0.52f, arm = 0.32f, armThick = 0.12f,
            skin = Palette.SkinWarm, top = Kit.C("#F5C978"), bottom = Kit.C("#7C9CC9"), shoes = Kit.C("#7A5C4C"), hair = Kit.C("#4A3A38"),
        };
        var g = Humanoid.Build(name, s);
        float r = g.r;
        Kit.Ball(g.body, "Bib", s.bottom, new Vector3(0, s.torso * 0.45f, s.depth * 0.2f), new Vector3(s.width * 0.62f, s.torso * 0.62f, s.depth * 0.7f));
        Kit.Pair(g.body, "Button", PrimitiveType.Sphere, Kit.C("#FFE9A8"), new Vector3(-s.width * 0.2f, s.torso * 0.7f, s.depth * 0.52f), new Vector3(0.04f, 0.04f, 0.03f));
        Kit.Ball(g.head, "HairCap", s.hair, new Vector3(0, 0.26f * r, -0.18f * r), new Vector3(2.1f, 1.6f, 2.0f) * r);
        // Crown and peak share this node, so the cap is moved or tilted in one place. Their
        // positions count from the node, not from the head: the peak's -0.1 r is about 0.62 r on
        // the head before the tilt.
        var cap = Kit.Node(g.head, "FlatCap", new Vector3(0, 0.72f * r, 0.04f * r), new Vector3(-6, 0, 0));
        Kit.Ball(cap, "Crown", Kit.C("#A6B08A"), Vector3.Zero, new Vector3(2.08f, 0.62f, 2.1f) * r);
        Kit.Solid(cap, "Peak", PrimitiveType.Box, Kit.C("#8E9872"), new Vector3(0, -0.1f * r, 0.92f * r), new Vector3(1.2f, 0.08f, 0.5f) * r, new Vector3(-8, 0, 0));
        Kit.Ball(g.head, "Nose", Kit.C("#E9B795"), new Vector3(0, -0.14f * r, 0.97f * r), new Vector3(0.28f, 0.26f, 0.26f) * r);
        Kit.Ball(g.head, "Moustache", s.hair, new Vector3(0, -0.34f * r, 0.9f * r), new Vector3(0.8f, 0.22f, 0.3f) * r, new Vector3(-10, 0, 0));
        return g;
    }

    /// <summary>
    /// Child with a sprout of hair and freckles. The childlike look comes from proportion: the head
    /// is 0.5, as large as the elder's, while leg and torso add up to only 0.5, against 0.76 for
    /// the man.
    /// </summary>
    public static HumanoidRig Child(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.22f, torso = 0.28f, width = 0.32f, depth = 0.26f, head = 0.5f, arm = 0.22f, armThick = 0.095f, legThick = 0.11f,
            skin = Palette.SkinLight, top = Kit.C("#BFE59A"), bottom = Kit.C("#F2B36E"), shoes = Kit.C("#D96C6C"), hair = Kit.C("#E8B15C"),
        };
        var g = Humanoid.Build(name, s);
        float r = g.r;
        Kit.Ball(g.head, "HairCap", s.hair, new Vector3(0, 0.34f * r, -0.14f * r), new Vector3(2.14f, 1.6f, 2.06f) * r);
        var sprout = Kit.Node(g.head, "Sprout", new Vector3(0, 0.95f * r, 0), new Vector3(-10, 0, 8));
        Kit.Solid(sprout, "Stem", PrimitiveType.Cylinder, Kit.C("#E8B15C"), new Vector3(0, 0.15f * r, 0), new Vector3(0.08f, 0.32f, 0.08f) * r);
        Kit.Ball(sprout, "Curl", s.hair, new Vector3(0.08f * r, 0.32f * r, 0), new Vector3(0.28f, 0.18f, 0.16f) * r, new Vector3(0, 0, -30));
        // The sprout stands up, hence the UnitY axis, and zero gravity so that it is not drawn
        // downwards. The length of 0.35 r roughly matches the curl's height of 0.32 r above the
        // node.
        Kit.Swing(sprout, 0.35f * r, stiffness: 120, gravity: 0f, maxAngle: 35, axis: Vector3.UnitY);
        Kit.Pair(g.body, "Strap", PrimitiveType.Box, s.bottom, new Vector3(-s.width * 0.2f, s.torso * 0.62f, s.depth * 0.44f), new Vector3(0.05f, s.torso * 0.55f, 0.02f));
        Kit.Pair(g.head, "Freckle", PrimitiveType.Sphere, Kit.C("#D9A27E"), new Vector3(-0.45f * r, -0.16f * r, 0.86f * r), new Vector3(0.06f, 0.06f, 0.04f) * r);
        return g;
    }

    /// <summary>
    /// Stout sailor with a beard and a tilted cap. He has the widest torso of the islanders, 0.5,
    /// and the jumper and buttons are placed from that width and depth.
    /// </summary>
    public static HumanoidRig Sailor(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.32f, torso = 0.44f, width = 0.5f, depth = 0.38f, head = 0.52f, arm = 0.32f, armThick = 0.13f,
            skin = Palette.SkinDeep, top = Kit.C("#5E71A8"), bottom = Kit.C("#48588A"), shoes = Kit.C("#3F3B4A"), hair = Kit.C("#D8D4DC"),
        };
        var g = Humanoid.Build(name, s);
        float r = g.r;
        Kit.Ball(g.body, "Jumper", Kit.C("#F4F1EA"), new Vector3(0, s.torso * 0.62f, s.depth * 0.22f), new Vector3(s.width * 0.4f, s.torso * 0.6f, s.depth * 0.7f));
        Kit.Pair(g.body, "CoatButton", PrimitiveType.Sphere, Kit.C("#F3C969"), new Vector3(-s.width * 0.2f, s.torso * 0.45f, s.depth * 0.48f), new Vector3(0.045f, 0.045f, 0.03f));
        Kit.Ball(g.head, "Beard", s.hair, new Vector3(0, -0.5f * r, 0.5f * r), new Vector3(1.5f, 1.05f, 1.0f) * r);
        Kit.Ball(g.head, "Nose", Kit.C("#B57D60"), new Vector3(0, -0.12f * r, 0.98f * r), new Vector3(0.3f, 0.28f, 0.28f) * r);
        var cap = Kit.Node(g.head, "SailorCap", new Vector3(0, 0.78f * r, 0), new Vector3(-6, 0, 8));
        Kit.Solid(cap, "Top", PrimitiveType.Cylinder, Kit.C("#FFFFFF"), new Vector3(0, 0.1f * r, 0), new Vector3(1.7f, 0.24f, 1.7f) * r);
        // Overlaps the top so that no gap opens between them: the band reaches from -0.19 r to
        // 0.03 r and the top begins at -0.02 r. The anchor below sits at 0.76 r, just past the
        // band's radius of 0.75 r.
        Kit.Solid(cap, "Band", PrimitiveType.Cylinder, Kit.C("#3F4A78"), new Vector3(0, -0.08f * r, 0), new Vector3(1.5f, 0.22f, 1.5f) * r);
        Kit.Solid(cap, "Visor", PrimitiveType.Box, Kit.C("#2F3658"), new Vector3(0, -0.16f * r, 0.72f * r), new Vector3(0.9f, 0.05f, 0.36f) * r, new Vector3(-12, 0, 0));
        Kit.Ball(cap, "Anchor", Kit.C("#F3C969"), new Vector3(0, -0.06f * r, 0.76f * r), new Vector3(0.2f, 0.2f, 0.06f) * r);
        return g;
    }

    /// <summary>A folded-paper person: faceted (turned boxes and wedges), white with soft creases.</summary>
    public static HumanoidRig PaperFolk(string name, bool master)
    {
        // Both paper figures share all the steps below and differ by shape, crease colour and hat.
        // The master's leg and torso add up to 1.2 against 0.38, so he stands about three times as
        // tall below the head, and he alone gets a skirt.
        var s = master
            ? new HumanoidShape { leg = 0.5f, torso = 0.7f, width = 0.36f, depth = 0.3f, head = 0.42f, arm = 0.46f, armThick = 0.08f, legThick = 0.08f, skin = Palette.Paper, top = Palette.Paper, bottom = Palette.PaperShade, shoes = Palette.PaperShade, hair = Palette.Paper, skirt = 0.6f, skirtColor = Kit.C("#F1EBFB"), cheeks = true }
            : new HumanoidShape { leg = 0.16f, torso = 0.22f, width = 0.24f, depth = 0.2f, head = 0.34f, arm = 0.16f, armThick = 0.06f, legThick = 0.07f, skin = Palette.Paper, top = Palette.Paper, bottom = Palette.PaperShade, shoes = Palette.PaperShade, hair = Palette.Paper };
        // The face waits until the skull has become a box, because Face.Build below gets its own
        // eye size and surface distance for that box.
        var g = Humanoid.Build(name, s, withFace: false);
        float r = g.r;
        // Paper is flat-faced: swap the round parts for folded shapes.
        Replace(g.head.Find("Skull")!, PrimitiveType.Box, new Vector3(1.55f, 1.55f, 1.55f) * r, new Vector3(0, 45, 0));
        // Width is used for the depth as well, which gives a square block. Turned 45 degrees it
        // shows an edge to the front, and its diagonal, 0.72 × √2 ≈ 1.02, keeps it about as wide
        // as the shape asks.
        Replace(g.body.Find("Torso")!, PrimitiveType.Box, new Vector3(s.width * 0.72f, s.torso * 0.95f, s.width * 0.72f), new Vector3(0, 45, 0));
        // Pants are optional here: a rig without that part skips the swap. Skull and Torso are not
        // checked, so renaming either in the humanoid builder makes this method throw.
        if (g.body.Find("Pants") is { } pants) Replace(pants, PrimitiveType.Wedge, new Vector3(s.width * 0.9f, s.torso * 0.5f, s.depth), new Vector3(0, 180, 0));
        // The turned skull's front edge lies at 1.55 / 2 × √2 ≈ 1.10 r, and the surface value of
        // 1.18 is a little beyond it. Resize the skull and this number needs another look.
        Face.Build(g.head, r, eyeSize: 0.8f, surface: 1.18f);
        var crease = master ? Kit.C("#C9B6E4") : Kit.C("#9ED9E6");
        Kit.Solid(g.body, "Crease", PrimitiveType.Box, crease, new Vector3(0, s.torso * 0.56f, s.width * 0.36f), new Vector3(0.012f, s.torso * 0.9f, 0.012f), new Vector3(0, 45, 0));
        if (master)
        {
            var hat = Kit.Node(g.head, "FoldHat", new Vector3(0, 0.75f * r, 0));
            Kit.Solid(hat, "Peak", PrimitiveType.Cone, Kit.C("#F1EBFB"), new Vector3(0, 0.6f * r, 0), new Vector3(1.3f, 1.6f, 1.3f) * r);
            Kit.Solid(hat, "Brim", PrimitiveType.Wedge, Kit.C("#C9B6E4"), new Vector3(0, -0.05f * r, 0), new Vector3(1.8f, 0.3f, 0.9f) * r);
            // Turned 180 degrees about x, so the cone's point, which is up on the hat, hangs down
            // as a beard.
            Kit.Solid(g.head, "Beard", PrimitiveType.Cone, Palette.Paper, new Vector3(0, -0.95f * r, 0.5f * r), new Vector3(0.7f, 0.9f, 0.35f) * r, new Vector3(180, 0, 0));
            // Has the torso's 45 degree turn and is slightly larger, 0.78 against 0.72 of the
            // width, so it stands out evenly by 0.03 of the width on all four faces. Change the
            // torso's turn and this one must follow.
            Kit.Solid(g.body, "Sash", PrimitiveType.Box, crease, new Vector3(0, s.torso * 0.35f, 0), new Vector3(s.width * 0.78f, 0.05f, s.width * 0.78f), new Vector3(0, 45, 0));
        }
        else
        {
            // The quarter turn runs the hat's long side from front to back. Two wedges stand back
            // to back on the node, the second turned 180 degrees, with 0.01 offsets either way and
            // two blues to tell the folds apart.
            var hat = Kit.Node(g.head, "BoatHat", new Vector3(0, 0.85f * r, 0), new Vector3(0, 90, 0));
            Kit.Solid(hat, "Fold", PrimitiveType.Wedge, Kit.C("#BEE6F0"), new Vector3(0, 0, -0.01f), new Vector3(1.7f, 0.7f, 0.5f) * r, new Vector3(0, 0, 0));
            Kit.Solid(hat, "Fold2", PrimitiveType.Wedge, Kit.C("#A6DCE9"), new Vector3(0, 0, 0.01f), new Vector3(1.7f, 0.7f, 0.5f) * r, new Vector3(0, 180, 0));
        }
        return g;
    }

    /// <summary>
    /// Reshapes an existing part in place: mesh, scale and rotation are overwritten, while its
    /// name, parent and position stay, so lookups by name still work. The size replaces the old
    /// scale and does not multiply it. The part must have a MeshRenderer, or the first line throws.
    /// </summary>
    static void Replace(Transform part, PrimitiveType type, Vector3 size, Vector3 euler)
    {
        part.GetComponent<MeshRenderer>()!.primitive = type;
        part.localScale = size;
        part.localRotation = MathX.Euler(euler);
    }

    /// <summary>A puff of cloud with a face: the cloud-folk of the sky isles.</summary>
    public static HumanoidRig CloudFolk(string name)
    {
        // Short, thick limbs make the puffy look: the arm is 0.16 long and 0.14 thick. Skin, top
        // and hair share one cloud colour, with the shade kept for bottom and shoes.
        var s = new HumanoidShape
        {
            leg = 0.16f, torso = 0.4f, width = 0.56f, depth = 0.5f, head = 0.56f, arm = 0.16f, armThick = 0.14f, legThick = 0.15f,
            skin = Palette.Cloud, top = Palette.Cloud, bottom = Palette.CloudShade, shoes = Palette.CloudShade, hair = Palette.Cloud, eyes = Kit.C("#5B5A8C"),
        };
        var g = Humanoid.Build(name, s);
        float r = g.r;
        // Left and right are separate calls with different heights and sizes, so the cloud stays
        // uneven. Positions follow the shape, here 0.56 × 0.36 ≈ 0.2 to the side, but the sizes
        // are fixed, so a wider body spreads the puffs without enlarging them.
        Kit.Ball(g.body, "PuffL", Palette.CloudShade, new Vector3(-s.width * 0.36f, s.torso * 0.35f, -0.02f), new Vector3(0.3f, 0.28f, 0.3f));
        Kit.Ball(g.body, "PuffR", Palette.CloudShade, new Vector3(s.width * 0.36f, s.torso * 0.4f, -0.04f), new Vector3(0.32f, 0.3f, 0.32f));
        Kit.Ball(g.body, "PuffBack", Palette.Cloud, new Vector3(0, s.torso * 0.55f, -s.depth * 0.36f), new Vector3(0.36f, 0.34f, 0.3f));
        Kit.Ball(g.head, "PuffTop", Palette.Cloud, new Vector3(-0.3f * r, 0.8f * r, -0.1f * r), new Vector3(0.9f, 0.8f, 0.9f) * r);
        Kit.Ball(g.head, "PuffTop2", Palette.CloudShade, new Vector3(0.4f * r, 0.7f * r, -0.2f * r), new Vector3(0.7f, 0.65f, 0.7f) * r);
        var wisp = Kit.Node(g.head, "Wisp", new Vector3(0.1f * r, 1.05f * r, 0), new Vector3(0, 0, -20));
        Kit.Ball(wisp, "Curl", Kit.C("#D9E9FF"), new Vector3(0, 0.2f * r, 0), new Vector3(0.3f, 0.45f, 0.3f) * r);
        // The only negative gravity in this class: where the other upward parts pass zero, the
        // wisp is given a slight lift.
        Kit.Swing(wisp, 0.4f * r, stiffness: 50, damping: 4, gravity: -0.2f, maxAngle: 40, axis: Vector3.UnitY);
        return g;
    }

    /// <summary>Professor Hoo: a round owl in a little mortarboard, wings for arms.</summary>
    public static HumanoidRig Owl(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.08f, torso = 0.46f, width = 0.5f, depth = 0.44f, head = 0.5f, arm = 0.3f, armThick = 0.1f, legThick = 0.08f, hip = 0.1f,
            skin = Kit.C("#C9A27E"), top = Kit.C("#C9A27E"), bottom = Kit.C("#B48C6A"), shoes = Kit.C("#F2B04F"), hair = Kit.C("#C9A27E"),
            legs = Kit.C("#F2B04F"), mouth = false, cheeks = false, eyeSize = 0.85f,
        };
        // Built without the standard face, since the owl's discs, eyes and beak are put together
        // by hand below.
        var g = Humanoid.Build(name, s, withFace: false);
        float r = g.r;
        Kit.Ball(g.body, "Belly", Kit.C("#F4E4C8"), new Vector3(0, s.torso * 0.45f, s.depth * 0.18f), new Vector3(s.width * 0.72f, s.torso * 0.78f, s.depth * 0.75f));
        Kit.Pair(g.head, "Disc", PrimitiveType.Sphere, Kit.C("#F4E4C8"), new Vector3(-0.4f * r, -0.04f * r, 0.66f * r), new Vector3(0.8f, 0.8f, 0.5f) * r);
        var eyes = Kit.Node(g.head, "Eyes", new Vector3(0, -0.04f * r, 0));
        foreach (var (x, side) in new[] { (-0.4f, "L"), (0.4f, "R") })
        {
            var white = Kit.Ball(eyes, "Eye" + side, Kit.C("#FFFFFF"), new Vector3(x * r, 0, 0.84f * r), new Vector3(0.5f, 0.5f, 0.24f) * r);
            // Parented to the white, so position and size are fractions of the white's scale and
            // carry no r: 0.56 of 0.5 r is 0.28 r wide. The glint is nested once more, 0.34 of
            // that, about 0.095 r. Multiplying by r here would shrink them twice.
            var pupil = Kit.Ball(white, "Pupil", Palette.Ink, new Vector3(0, -0.04f, 0.3f), new Vector3(0.56f, 0.6f, 0.6f));
            Kit.Ball(pupil, "Glint", Palette.Glint, new Vector3(0.22f, 0.25f, 0.4f), new Vector3(0.34f, 0.3f, 0.3f));
        }
        Kit.Solid(g.head, "Beak", PrimitiveType.Cone, Kit.C("#F2B04F"), new Vector3(0, -0.32f * r, 0.95f * r), new Vector3(0.22f, 0.3f, 0.22f) * r, new Vector3(160, 0, 0));
        foreach (var (x, side) in new[] { (-1f, "L"), (1f, "R") })
        {
            // Here x is only a sign, used for both the offset and the lean. For "L" it gives -0.6
            // r and +25 degrees, for "R" 0.6 r and -25, so the tufts mirror each other and splay
            // outwards.
            var tuft = Kit.Node(g.head, "Tuft" + side, new Vector3(x * 0.6f * r, 0.72f * r, -0.05f * r), new Vector3(0, 0, -x * 25));
            Kit.Solid(tuft, "Feather", PrimitiveType.Cone, Kit.C("#A8825F"), new Vector3(0, 0.2f * r, 0), new Vector3(0.3f, 0.55f, 0.22f) * r);
            Kit.Swing(tuft, 0.4f * r, stiffness: 110, gravity: 0f, maxAngle: 25, axis: Vector3.UnitY);
        }
        var board = Kit.Node(g.head, "Mortarboard", new Vector3(0, 0.9f * r, 0), new Vector3(-5, 20, 0));
        Kit.Solid(board, "Cap", PrimitiveType.Cylinder, Kit.C("#4A4468"), Vector3.Zero, new Vector3(0.9f, 0.3f, 0.9f) * r);
        Kit.Solid(board, "Board", PrimitiveType.Box, Kit.C("#4A4468"), new Vector3(0, 0.16f * r, 0), new Vector3(1.4f, 0.07f, 1.4f) * r);
        // A child of the board, so it keeps its place near the edge, 0.6 r of the board's 0.7 r
        // half width, whichever way the hat is tilted. The cord runs from the node down to -0.4 r,
        // the length given to the swing.
        var tassel = Kit.Node(board, "Tassel", new Vector3(0.6f * r, 0.16f * r, 0.1f * r));
        Kit.Solid(tassel, "Cord", PrimitiveType.Cylinder, Kit.C("#FFD77E"), new Vector3(0, -0.2f * r, 0), new Vector3(0.05f, 0.4f, 0.05f) * r);
        // The loosest swing in this class: lowest stiffness, strongest gravity and widest angle,
        // so the tassel dangles while the feather tufts barely give.
        Kit.Swing(tassel, 0.4f * r, stiffness: 40, damping: 3, gravity: 1f, maxAngle: 60);
        // Wings instead of arms.
        foreach (var arm in new[] { g.armL, g.armR })
        {
            // Only the visible parts go; the arm bone stays, so clips that move it now move the
            // wing. Removal is immediate, so the caller never gets a rig that still has the old
            // arms. The names must match those the humanoid builder gives.
            EngineObject.DestroyImmediate(arm.Find("Arm")!.gameObject);
            // The hand's name carries its side while "Arm" does not, hence the comparison with the
            // left bone.
            EngineObject.DestroyImmediate(arm.Find(arm == g.armL ? "HandL" : "HandR")!.gameObject);
            // As tall as the arm was long, 0.3, and centred 0.12 below the bone, so it reaches
            // from 0.03 above the shoulder to 0.27 below. Thin in x and deep in z, it lies flat
            // against the body.
            Kit.Ball(arm, "Wing", Kit.C("#A8825F"), new Vector3(0, -s.arm * 0.4f, -0.02f), new Vector3(0.1f, s.arm * 1.0f, 0.26f));
        }
        return g;
    }

    /// <summary>The small Mirelo of the hub: a sitting cloud-cat (paws on the humanoid arm and leg bones).</summary>
    public static HumanoidRig MireloSmall(string name)
    {
        var s = new HumanoidShape
        {
            leg = 0.12f, torso = 0.42f, width = 0.46f, depth = 0.42f, head = 0.56f, arm = 0.24f, armThick = 0.11f, legThick = 0.13f, hip = 0.12f,
            skin = Palette.Cloud, top = Palette.Cloud, bottom = Palette.CloudShade, shoes = Palette.Cloud, hair = Palette.Cloud, legs = Palette.Cloud, eyes = Kit.C("#6E7FC8"),
        };
        var g = Humanoid.Build(name, s, withFace: false);
        float r = g.r;
        // Takes the same eye colour as the shape above, written out a second time; change both.
        Face.Build(g.head, r, Kit.C("#6E7FC8"), eyeSize: 1.1f);
        Kit.Ball(g.head, "Muzzle", Palette.CloudShade, new Vector3(0, -0.32f * r, 0.8f * r), new Vector3(0.6f, 0.36f, 0.36f) * r);
        Kit.Ball(g.head, "Nose", Kit.C("#F7A9B8"), new Vector3(0, -0.2f * r, 0.98f * r), new Vector3(0.16f, 0.11f, 0.1f) * r);
        foreach (var (x, side) in new[] { (-1f, "L"), (1f, "R") })
        {
            var ear = Kit.Node(g.head, "Ear" + side, new Vector3(x * 0.55f * r, 0.7f * r, -0.05f * r), new Vector3(0, 0, -x * 18));
            Kit.Solid(ear, "Outer", PrimitiveType.Cone, Palette.Cloud, new Vector3(0, 0.2f * r, 0), new Vector3(0.5f, 0.55f, 0.3f) * r);
            // Smaller than the outer cone and moved 0.07 r forward, so the pink comes through at
            // the front only and the back of the ear stays white.
            Kit.Solid(ear, "Inner", PrimitiveType.Cone, Kit.C("#F9C6D2"), new Vector3(0, 0.16f * r, 0.07f * r), new Vector3(0.3f, 0.38f, 0.14f) * r);
        }
        Kit.Ball(g.head, "Swirl", Kit.C("#BFD9FF"), new Vector3(0, 0.72f * r, 0.55f * r), new Vector3(0.3f, 0.22f, 0.12f) * r, new Vector3(-40, 0, 0));
        Kit.Pair(g.head, "Whisker", PrimitiveType.Box, Kit.C("#C9C3E6"), new Vector3(-0.62f * r, -0.3f * r, 0.72f * r), new Vector3(0.5f, 0.03f, 0.03f) * r, new Vector3(0, -30, -8));
        // Hind paws point forward: it sits.
        g.legL.localRotation = MathX.Euler(-80, 0, 0);
        g.legR.localRotation = MathX.Euler(-80, 0, 0);
        // Two nested nodes curve the tail: the base leans back 60 degrees and the tip 30 more, so
        // the tip points straight back. The swing sits on the base and carries both. These sizes
        // are plain numbers, so they do not grow with the shape.
        var tail = Kit.Node(g.hips, "Tail", new Vector3(0, 0.04f, -s.depth * 0.4f), new Vector3(-60, 0, 0));
        Kit.Ball(tail, "Puff", Palette.Cloud, new Vector3(0, 0.12f, 0), new Vector3(0.14f, 0.28f, 0.14f));
        var tip = Kit.Node(tail, "TailTip", new Vector3(0, 0.24f, 0), new Vector3(-30, 0, 0));
        Kit.Ball(tip, "Puff", Palette.CloudShade, new Vector3(0, 0.1f, 0), new Vector3(0.16f, 0.24f, 0.16f));
        Kit.Swing(tail, 0.25f, stiffness: 45, damping: 4, gravity: 0f, maxAngle: 30, axis: Vector3.UnitY);
        return g;
    }

    /// <summary>A wooden signpost: no animator.</summary>
    public static GameObject Sign(string name)
    {
        // No humanoid is built here, so a plain object comes back instead of a rig;
        // CharacterBuilder only batches it and gives it an empty neck path.
        var root = new GameObject(name);
        var t = root.transform;
        // Centred at half its height, 0.55 of 1.1, so the foot stands at y = 0, the root's ground
        // level. Change the height and the centre must change with it.
        Kit.Solid(t, "Post", PrimitiveType.Cylinder, Kit.C("#B98A6A"), new Vector3(0, 0.55f, 0), new Vector3(0.1f, 1.1f, 0.1f));
        var board = Kit.Node(t, "Board", new Vector3(0, 1.0f, 0.04f), new Vector3(0, 0, -3));
        Kit.Solid(board, "Plank", PrimitiveType.Box, Kit.C("#E8CBA4"), Vector3.Zero, new Vector3(0.72f, 0.36f, 0.06f));
        // Larger than the plank by 0.06 each way but set back and thinner: its front is at 0.015,
        // the plank's at 0.03. Only a rim shows. Nails, arrow and line are centred at 0.035 so
        // that they stand out of the plank's face.
        Kit.Solid(board, "Frame", PrimitiveType.Box, Kit.C("#C99A74"), new Vector3(0, 0, -0.01f), new Vector3(0.78f, 0.42f, 0.05f));
        Kit.Pair(board, "Nail", PrimitiveType.Sphere, Kit.C("#8E8296"), new Vector3(-0.3f, 0.12f, 0.035f), new Vector3(0.03f, 0.03f, 0.02f));
        Kit.Solid(board, "Arrow", PrimitiveType.Wedge, Kit.C("#F29E8E"), new Vector3(0.2f, -0.02f, 0.035f), new Vector3(0.1f, 0.12f, 0.02f), new Vector3(0, 0, 90));
        Kit.Solid(board, "Line", PrimitiveType.Box, Kit.C("#B98A6A"), new Vector3(-0.08f, -0.02f, 0.035f), new Vector3(0.32f, 0.03f, 0.015f));
        // Hung on the root rather than the board, so the board's 3 degree tilt does not move it
        // away from the foot of the post.
        Kit.Ball(t, "Tuft", Kit.C("#A8D98A"), new Vector3(0.06f, 0.04f, 0.04f), new Vector3(0.26f, 0.12f, 0.22f));
        return root;
    }
}
