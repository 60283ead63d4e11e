/*
 * Builds the showcase world from primitives and two generated meshes, with one height formula
 * holding it together. Height shapes the terrain mesh, sets props on the ground through OnGround,
 * and also serves the blob shadows and the walking behaviour, so a change to it moves them all.
 * Build sets the sky, fog, camera and sun first, then places the props with one seeded random
 * generator, whose results depend on the order of the calls. AddBenchField can run from Build or
 * later, on top of a finished scene.
 */
using System.Numerics;
using Engine;

namespace Mirelo.App.Showcase;

/// <summary>A small lit world built in code: rolling terrain with a pond, trees, rocks, a cottage,
/// a little walker and a floating gem with blob shadows, a bilingual title and a frame-rate corner.
/// Stands in until the boot scene loads from content.</summary>
public static class ShowcaseScene
{
    public const string TitleJa = "ミレロ　ちいさな世界へようこそ";
    public const string TitleEn = "Welcome to Mirelo, a little world";
    /// <summary>The title's text colour; the window test looks for it in the screenshot.</summary>
    public static readonly Color TitleColor = Color.Html("#5B3F8F");

    /// <summary>
    /// The terrain is 36 × 1.6 = 57.6 units along each side.
    /// </summary>
    const int Cells = 36;
    const float CellSize = 1.6f;
    /// <summary>
    /// Besides placing the pond's surface, this level decides where the ground turns to sand and
    /// where flowers are left out.
    /// </summary>
    const float WaterLevel = -0.35f;

    /// <summary>Ground height of the showcase terrain at world (x, z).</summary>
    public static float Height(float x, float z)
    {
        // Three waves of different direction and length add up to at most 1.6 either way, before
        // the shaping below.
        float h = 0.9f * MathF.Sin(x * 0.21f + 0.7f) * MathF.Cos(z * 0.17f - 0.4f)
                + 0.45f * MathF.Sin(x * 0.47f + z * 0.31f)
                + 0.25f * MathF.Cos(x * 0.83f - z * 0.61f);
        // A flat meadow in the middle for the walker, hills rising at the edges, a pond to the left.
        float r = MathF.Sqrt(x * x + (z - 4) * (z - 4));
        // The waves are damped around (0, 4) and reach full strength 14 units out.
        h *= MathX.SmoothStep(0.25f, 1f, r / 14f);
        // Beyond 16 units the ground climbs steadily: at r = 20 this adds 4 × 0.35 = 1.4.
        h += MathF.Max(0, r - 16f) * 0.35f;
        float pond = MathF.Sqrt((x + 9f) * (x + 9f) + (z - 7f) * (z - 7f));
        // The dip is 1.6 deep at (-9, 7) and fades to nothing 6.5 units away. Terrain's shading
        // and Water repeat this centre, so move all three together.
        h -= 1.6f * (1 - MathX.SmoothStep(0f, 1f, pond / 6.5f));
        return h;
    }

    /// <summary>
    /// Surface normal from central differences: heights are compared 0.05 to each side, and the
    /// shared factor 2e drops out when the vector is normalised. Level ground gives (0, 1, 0).
    /// </summary>
    public static Vector3 Normal(float x, float z)
    {
        const float e = 0.05f;
        float hx = Height(x + e, z) - Height(x - e, z), hz = Height(x, z + e) - Height(x, z - e);
        return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
    }

    /// <summary>Builds the scene in the active scene. <paramref name="benchPrimitives"/> adds that
    /// many separately drawn lit primitives for frame-time measurement.</summary>
    public static void Build(int benchPrimitives = 0)
    {
        FontGlyphs.Register(TitleJa);
        FontGlyphs.Register(TitleEn);

        RenderSettings.skyColor = Color.Html("#8EC5F0");
        RenderSettings.horizonColor = Color.Html("#F3E6EC");
        RenderSettings.fogColor = Color.Html("#EBE3EE");
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 22f;
        // Fog ends at 80, well inside the camera's far plane of 200, so distant ground fades out
        // before it could be cut off.
        RenderSettings.fogEndDistance = 80f;
        RenderSettings.ambientLight = new Color(0.40f, 0.45f, 0.62f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 48f;
        camera.farClipPlane = 200f;
        cam.AddComponent<ShowcaseCamera>();

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.90f, 0.76f);
        light.intensity = 0.82f;
        sun.transform.rotation = MathX.Euler(46f, 28f, 0f);

        Terrain();
        Water();
        Cottage(new Vector3(6.5f, 0, 9.5f), 25f);
        // The fixed seed gives the same layout on each run. Trees, rocks and flowers draw from
        // this generator in turn, so adding a tree or an extra draw changes everything placed
        // after it.
        var rng = new Random(7);
        // Only X and Z matter in these lists, because OnGround replaces Y with the terrain height.
        Vector3[] trees = { new(-4, 0, 12), new(-1.5f, 0, 14.5f), new(3, 0, 16), new(9.5f, 0, 4.5f), new(11, 0, 13), new(-13, 0, 15), new(-15.5f, 0, 3), new(14.5f, 0, 8), new(-6.5f, 0, 19), new(1, 0, 21), new(13, 0, 19), new(-11, 0, -1) };
        for (int i = 0; i < trees.Length; i++) Tree(trees[i], rng, i);
        Vector3[] rocks = { new(-4.5f, 0, 3.5f), new(4, 0, 1.5f), new(-5.5f, 0, 8.5f), new(8.5f, 0, 1), new(-3, 0, 16.5f) };
        foreach (var p in rocks) Rock(p, rng);
        Flowers(rng);

        var walker = Walker();
        // Added once the walker's parts exist, because Wander looks them up by name in Start.
        walker.AddComponent<Wander>();
        Shadow(walker.transform, 0.75f);

        var gem = Gem();
        Shadow(gem.transform, 0.55f);

        var hud = new GameObject("HUD");
        hud.AddComponent<ShowcaseHud>();

        if (benchPrimitives > 0) AddBenchField(benchPrimitives);
    }

    /// <summary>
    /// Makes one coloured primitive with its own renderer. Position, scale and rotation are local
    /// to the parent and become world values when there is none; a null rotation leaves the
    /// default.
    /// </summary>
    static GameObject Solid(string name, PrimitiveType type, Color color, Vector3 position, Vector3 scale, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (rotation != null) go.transform.localRotation = rotation.Value;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.sharedMaterial = Material.SharedLit(color);
        return go;
    }

    /// <summary>
    /// Ignores the incoming Y and returns the terrain height plus the lift; a negative lift sinks
    /// the object.
    /// </summary>
    static Vector3 OnGround(Vector3 p, float lift = 0) => new(p.X, Height(p.X, p.Z) + lift, p.Z);

    static void Terrain()
    {
        var b = new MeshBuilder();
        float half = Cells * CellSize / 2f;
        Color grassA = Color.Html("#A8D98A"), grassB = Color.Html("#C6E59A"), sand = Color.Html("#F1DDB0"), hill = Color.Html("#9CCB8E"), bank = Color.Html("#D9C6A0");
        // Turns a grid corner into a world point. The grid is centred on x = 0 and z = 6, so it
        // spans z from -22.8 to 34.8.
        Vector3 V(int i, int j)
        {
            float x = -half + i * CellSize, z = -half + 6 + j * CellSize;
            return new Vector3(x, Height(x, z), z);
        }
        // Picks one flat colour per triangle from its mean height and centre. The salt comes from
        // the cell indices, so the pattern is the same on each build.
        Color Shade(Vector3 a, Vector3 b2, Vector3 c, int salt)
        {
            float y = (a.Y + b2.Y + c.Y) / 3f;
            // A little per-face variation keeps the low-poly facets readable.
            float jitter = ((salt * 7919) % 13) / 13f;
            var g = Color.Lerp(grassA, grassB, jitter * 0.45f);
            if (y > 1.6f) g = Color.Lerp(g, hill, MathX.InverseLerp(1.6f, 3.5f, y));
            var m = (a + b2 + c) / 3f;
            float pond = MathF.Sqrt((m.X + 9f) * (m.X + 9f) + (m.Z - 7f) * (m.Z - 7f));
            // Both tests are needed: height alone would put sand in low spots far from the pond,
            // and distance alone would colour its higher banks. The height limit is -0.35 + 0.6 =
            // 0.25.
            if (pond < 7.2f && y < WaterLevel + 0.6f) g = Color.Lerp(bank, sand, jitter);
            return g;
        }
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                Vector3 p00 = V(i, j), p10 = V(i + 1, j), p01 = V(i, j + 1), p11 = V(i + 1, j + 1);
                // Clockwise seen from above: (x, z) → (x, z+1) → (x+1, z+1).
                if (((i + j) & 1) == 0)
                {
                    // Cells alternate their diagonal like a chessboard, so the facets do not all
                    // lean one way. The colour has to be set before the triangle it belongs to.
                    b.WithColor(Shade(p00, p01, p11, i * 31 + j * 17)); b.Triangle(p00, p01, p11);
                    b.WithColor(Shade(p00, p11, p10, i * 13 + j * 29 + 5)); b.Triangle(p00, p11, p10);
                }
                else
                {
                    // The other diagonal, p01 to p10, with both triangles still wound clockwise
                    // from above.
                    b.WithColor(Shade(p00, p01, p10, i * 31 + j * 17)); b.Triangle(p00, p01, p10);
                    b.WithColor(Shade(p01, p11, p10, i * 13 + j * 29 + 5)); b.Triangle(p01, p11, p10);
                }
            }
        var go = new GameObject("Terrain");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("Terrain");
        // White, because the grass, sand and hill colours are already in the mesh's faces.
        r.sharedMaterial = Material.SharedLit(Color.white);
        r.isStatic = true;
    }

    static void Water()
    {
        // A fine grid so the water shader's waves have vertices to move.
        var b = new MeshBuilder();
        // Each cell is 14 / 22, about 0.64 units wide.
        const int n = 22; const float size = 14f, step = size / n;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x0 = -size / 2 + i * step, z0 = -size / 2 + j * step;
                // Round, so no corner pokes out past the shore.
                float cx = x0 + step / 2, cz = z0 + step / 2;
                // Tests the cell's centre, and 6.4 stays just within the 6.5 radius of the dip in
                // Height.
                if (cx * cx + cz * cz > 6.4f * 6.4f) continue;
                b.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + step), new Vector3(x0 + step, 0, z0 + step), new Vector3(x0 + step, 0, z0));
            }
        var go = new GameObject("Pond");
        // The mesh is built around its own origin, so this position puts it over the dip.
        go.transform.position = new Vector3(-9f, WaterLevel, 7f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("Pond");
        r.sharedMaterial = new Material("Water") { name = "Pond", transparent = true, color = Color.Html("#6FB8DC").WithAlpha(0.86f) };
    }

    static void Cottage(Vector3 at, float yaw)
    {
        var root = new GameObject("Cottage");
        // The height is sampled at one point only, so sinking the cottage by 0.1 helps hide gaps
        // where the ground falls away under its base.
        root.transform.position = OnGround(at, -0.1f);
        root.transform.rotation = MathX.Euler(0, yaw, 0);
        var t = root.transform;
        Solid("Walls", PrimitiveType.Box, Color.Html("#FFF1DC"), new Vector3(0, 1.1f, 0), new Vector3(3.2f, 2.2f, 2.6f), parent: t);
        // The two wedges are turned opposite ways to meet at the ridge. Scale applies before
        // rotation, so after the quarter turn 2.9 runs along the cottage's depth and 1.7 across
        // its width.
        Solid("Roof L", PrimitiveType.Wedge, Color.Html("#F29E8E"), new Vector3(-0.85f, 2.85f, 0), new Vector3(2.9f, 1.3f, 1.7f), MathX.Euler(0, 90, 0), t);
        Solid("Roof R", PrimitiveType.Wedge, Color.Html("#F29E8E"), new Vector3(0.85f, 2.85f, 0), new Vector3(2.9f, 1.3f, 1.7f), MathX.Euler(0, -90, 0), t);
        // The front wall's face is at z = -2.6 / 2 = -1.3, so at -1.31 the door and the window
        // stand slightly proud of it instead of flickering in the same plane.
        Solid("Door", PrimitiveType.Box, Color.Html("#B98A6A"), new Vector3(0, 0.7f, -1.31f), new Vector3(0.7f, 1.3f, 0.08f), parent: t);
        Solid("Window", PrimitiveType.Box, Color.Html("#BFE6F5"), new Vector3(0.95f, 1.35f, -1.31f), new Vector3(0.6f, 0.55f, 0.06f), parent: t);
        Solid("Chimney", PrimitiveType.Box, Color.Html("#D7B4C8"), new Vector3(-0.9f, 3.3f, 0.5f), new Vector3(0.4f, 1.0f, 0.4f), parent: t);
    }

    static readonly string[] s_leaves = { "#8FD18B", "#A4DC8F", "#F6B6C8", "#7FC7A0", "#B8E08C", "#F9C9A8" };

    /// <summary>
    /// Builds a trunk and a two-part crown under one root, so the random scale of 0.85 to 1.35 and
    /// the random turn apply to the whole tree. The index, not the generator, picks leaf colour and
    /// crown shape.
    /// </summary>
    static void Tree(Vector3 at, Random rng, int index)
    {
        var root = new GameObject("Tree");
        root.transform.position = OnGround(at, -0.05f);
        float s = 0.85f + (float)rng.NextDouble() * 0.5f;
        root.transform.localScale = new Vector3(s, s, s);
        root.transform.rotation = MathX.Euler(0, (float)rng.NextDouble() * 360f, 0);
        var t = root.transform;
        var leaf = Color.Html(s_leaves[index % s_leaves.Length]);
        Solid("Trunk", PrimitiveType.Cylinder, Color.Html("#C49A7A"), new Vector3(0, 0.7f, 0), new Vector3(0.35f, 1.4f, 0.35f), parent: t);
        // Indices 1, 4, 7 and 10 become conifers. Since colours repeat every six trees, these only
        // ever use the second and fifth leaf colours.
        if (index % 3 == 1)
        {
            Solid("Crown", PrimitiveType.Cone, leaf, new Vector3(0, 2.1f, 0), new Vector3(1.9f, 2.2f, 1.9f), parent: t);
            Solid("Crown Top", PrimitiveType.Cone, Color.Lerp(leaf, Color.white, 0.15f), new Vector3(0, 3.1f, 0), new Vector3(1.3f, 1.6f, 1.3f), parent: t);
        }
        else
        {
            Solid("Crown", PrimitiveType.Sphere, leaf, new Vector3(0, 2.0f, 0), new Vector3(1.9f, 1.7f, 1.9f), parent: t);
            Solid("Crown Side", PrimitiveType.Sphere, Color.Lerp(leaf, Color.white, 0.12f), new Vector3(0.55f, 2.5f, 0.2f), new Vector3(1.1f, 1.0f, 1.1f), parent: t);
        }
    }

    static void Rock(Vector3 at, Random rng)
    {
        float s = 0.6f + (float)rng.NextDouble() * 0.7f;
        // The half height is 0.4s but the centre is lifted only 0.1s, so the rock sits partly
        // buried.
        Solid("Rock", PrimitiveType.Sphere, Color.Html("#C9C3D9"), OnGround(at, 0.1f * s), new Vector3(s * 1.3f, s * 0.8f, s), MathX.Euler(0, (float)rng.NextDouble() * 360f, 12f));
    }

    static void Flowers(Random rng)
    {
        string[] petals = { "#FFD1DC", "#FFF3A6", "#FFFFFF", "#E4CCFF" };
        for (int i = 0; i < 40; i++)
        {
            // Flowers fall in a ring 3 to 13 units around (0, 5). The distance is drawn evenly, so
            // they are denser towards the middle.
            float a = (float)rng.NextDouble() * MathF.Tau, d = 3f + (float)rng.NextDouble() * 10f;
            var p = new Vector3(MathF.Cos(a) * d, 0, 5 + MathF.Sin(a) * d);
            // Ground below -0.05 gets no flower, which keeps them out of the pond, so there may be
            // fewer than 40. Both random numbers are already drawn, so a skip does not disturb the
            // ones that follow.
            if (Height(p.X, p.Z) < WaterLevel + 0.3f) continue;
            Solid("Flower", PrimitiveType.Sphere, Color.Html(petals[i % petals.Length]), OnGround(p, 0.12f), new Vector3(0.22f, 0.16f, 0.22f));
        }
    }

    /// <summary>
    /// Head, torso and clothing hang under "Body" while the feet hang under the root, so Wander can
    /// bounce the body and step each foot separately. The eyes are on the +Z side, which is the way
    /// the walker faces.
    /// </summary>
    static GameObject Walker()
    {
        var root = new GameObject("Walker");
        var t = root.transform;
        var body = new GameObject("Body");
        body.transform.SetParent(t, false);
        var bt = body.transform;
        Solid("Torso", PrimitiveType.Capsule, Color.Html("#7FB2F0"), new Vector3(0, 0.55f, 0), new Vector3(0.55f, 0.42f, 0.5f), parent: bt);
        Solid("Head", PrimitiveType.Sphere, Color.Html("#FFE0C7"), new Vector3(0, 1.22f, 0), new Vector3(0.62f, 0.6f, 0.6f), parent: bt);
        Solid("Hair", PrimitiveType.Sphere, Color.Html("#6B4F3F"), new Vector3(0, 1.36f, 0.05f), new Vector3(0.66f, 0.45f, 0.64f), parent: bt);
        Solid("Cap", PrimitiveType.Cone, Color.Html("#F58F8F"), new Vector3(0, 1.62f, 0), new Vector3(0.5f, 0.35f, 0.5f), parent: bt);
        Solid("Eye L", PrimitiveType.Sphere, Color.Html("#3A3046"), new Vector3(-0.12f, 1.24f, 0.29f), new Vector3(0.08f, 0.11f, 0.05f), parent: bt);
        Solid("Eye R", PrimitiveType.Sphere, Color.Html("#3A3046"), new Vector3(0.12f, 1.24f, 0.29f), new Vector3(0.08f, 0.11f, 0.05f), parent: bt);
        Solid("Scarf", PrimitiveType.Cylinder, Color.Html("#FFD27A"), new Vector3(0, 0.93f, 0), new Vector3(0.5f, 0.1f, 0.5f), parent: bt);
        Solid("Foot L", PrimitiveType.Box, Color.Html("#8C6E5A"), new Vector3(-0.13f, 0.07f, 0.04f), new Vector3(0.18f, 0.14f, 0.28f), parent: t);
        Solid("Foot R", PrimitiveType.Box, Color.Html("#8C6E5A"), new Vector3(0.13f, 0.07f, 0.04f), new Vector3(0.18f, 0.14f, 0.28f), parent: t);
        return root;
    }

    static GameObject Gem()
    {
        var go = new GameObject("Gem");
        // Set before the Bob starts, since it takes this position as its centre. With an amplitude
        // of 0.25 the gem floats 1.15 to 1.65 above the ground.
        go.transform.position = OnGround(new Vector3(-2.2f, 0, 6.5f), 1.4f);
        var inner = Solid("Crystal", PrimitiveType.Cone, Color.Html("#B7A4F5"), new Vector3(0, 0.25f, 0), new Vector3(0.6f, 0.5f, 0.6f), parent: go.transform);
        // The same cone turned upside down, so the two bases meet at y = 0 and form one crystal.
        Solid("Crystal Bottom", PrimitiveType.Cone, Color.Html("#9C88EE"), new Vector3(0, -0.25f, 0), new Vector3(0.6f, 0.5f, 0.6f), MathX.Euler(180, 0, 0), go.transform);
        _ = inner;
        go.AddComponent<Bob>().Set(0.25f, 1.6f, 70f);
        return go;
    }

    /// <summary>
    /// The shadow is an object of its own rather than a child, so it does not inherit the target's
    /// movement. It gets the target and the terrain's height and normal functions to work from.
    /// </summary>
    static void Shadow(Transform target, float radius)
    {
        var go = new GameObject(target.gameObject.name + " Shadow");
        var s = go.AddComponent<BlobShadow>();
        s.target = target;
        s.radius = radius;
        s.ground = Height;
        s.groundNormal = Normal;
    }

    /// <summary>Adds <paramref name="count"/> spinning lit primitives over the meadow, each its own renderer.</summary>
    public static void AddBenchField(int count)
    {
        var rng = new Random(11);
        var types = new[] { PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Cone, PrimitiveType.Wedge, PrimitiveType.Capsule };
        var palette = new[] { "#F7B2BD", "#B5E3D8", "#FFE3A3", "#C9B6F2", "#A8D5F7", "#F9C6A0" };
        // The smallest square grid that holds the count: 1000 gives 32 columns, with the last
        // primitive in column 7 of row 31. A count of zero adds nothing.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            float x = (i % side - side / 2f) * 1.1f, z = 2 + (i / side) * 1.1f;
            var p = OnGround(new Vector3(x, 0, z), 0.9f + (float)rng.NextDouble());
            // ShowcaseBench removes these objects by the prefix "Bench " with its trailing space,
            // so keep it; the plain "Bench" object that runs the measurement does not match. The
            // shape changes with each primitive and the colour after every six, so a pairing
            // returns after 36.
            var go = Solid("Bench " + i, types[i % types.Length], Color.Html(palette[(i / 6) % palette.Length]), p, new Vector3(0.5f, 0.5f, 0.5f), MathX.Euler(0, i * 37 % 360, 0));
            // Speeds run from 20 to 59 and then repeat.
            go.AddComponent<Spin>().speed = 20f + i % 40;
        }
    }
}
