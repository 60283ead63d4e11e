using System.Globalization;
using System.Numerics;
using Engine;

namespace Mirelo;

/// <summary>The large static geometry of one field scene, in the scene's own coordinates, from which the end
/// roll's table builds its miniature: solid parts (a primitive, its look and its placement) and height-sampled
/// ground. Written by the content check's diorama builder from the scene file, never by hand
/// (<c>content/index/diorama/&lt;SceneName&gt;.json</c>).</summary>
[Serializable]
public sealed class DioramaModel
{
    /// <summary>Below the content folder: the model of scene <c>S</c> is <c>index/diorama/S.json</c>.</summary>
    public const string Folder = "index/diorama";

    public string scene = "";
    /// <summary>Centre of the modelled area (x, z) in the scene.</summary>
    public Vector2 centre;
    /// <summary>Width (x) and depth (z) of the modelled area.</summary>
    public Vector2 size = Vector2.One;
    /// <summary>The scene's height that stands at the place's origin: its sea level, or its lowest point in the sky.</summary>
    public float baseLevel;
    /// <summary>The highest point of the model.</summary>
    public float top;
    /// <summary>One part a line: "Kind Shader RRGGBB px py pz ex ey ez sx sy sz" (a primitive, "Lit" or
    /// "Water", its colour, world position, Euler degrees and scale).</summary>
    public List<string> parts = new();
    public List<DioramaGround> grounds = new();

    public static string PathOf(string sceneName) => Folder + "/" + sceneName;

    public static DioramaModel? Load(string sceneName) => Resources.Load<DioramaModel>(PathOf(sceneName));

    /// <summary>One decoded line of <see cref="parts"/>.</summary>
    public readonly record struct Part(PrimitiveType kind, bool water, Color color, Vector3 position, Vector3 euler, Vector3 scale)
    {
        public Matrix4x4 matrix => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(position);

        public static Part Parse(string line)
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 12) throw new FormatException($"a diorama part has 12 fields, not {f.Length}: '{line}'");
            float F(int i) => float.Parse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            return new Part(Enum.Parse<PrimitiveType>(f[0]), f[1] == "Water", Hex(f[2]),
                new(F(3), F(4), F(5)), new(F(6), F(7), F(8)), new(F(9), F(10), F(11)));
        }

        public override string ToString() => FormattableString.Invariant(
            $"{kind} {(water ? "Water" : "Lit")} {ToHex(color)} {N(position.X)} {N(position.Y)} {N(position.Z)} {A(euler.X)} {A(euler.Y)} {A(euler.Z)} {N(scale.X)} {N(scale.Y)} {N(scale.Z)}");
    }

    internal static string N(float v) => Clean(MathF.Round(v, 2)).ToString("0.##", CultureInfo.InvariantCulture);
    // Angles a tenth of a degree apart look the same at the table's scale; 360 is 0.
    static string A(float v) { float a = MathF.Round(v, 1) % 360f; return Clean(a < 0 ? a + 360f : a).ToString("0.#", CultureInfo.InvariantCulture); }
    static float Clean(float v) => v == 0f ? 0f : v; // no "-0"

    internal static string ToHex(Color c) => c.ToHtml().TrimStart('#')[..6];

    internal static Color Hex(string s) =>
        new(Convert.ToInt32(s[..2], 16) / 255f, Convert.ToInt32(s[2..4], 16) / 255f, Convert.ToInt32(s[4..6], 16) / 255f);
}

/// <summary>Height-map ground: one line of heights a row of grid vertices (rows step +z from <see cref="origin"/>,
/// vertices step +x), and one line of colours ("RRGGBB") a row of cells between them, each cell drawn in its colour.</summary>
[Serializable]
public sealed class DioramaGround
{
    public Vector3 origin;
    public Vector2 step = Vector2.One;
    /// <summary>Drawn as water (a pond or a swell that stays inside the area).</summary>
    public bool water;
    public List<string> heights = new();
    public List<string> colors = new();

    /// <summary>The vertex heights and cell colours, row by row; false when the rows are ragged, fewer than 2, or
    /// the colours do not fit between the heights.</summary>
    public bool Decode(out int columns, out float[] vertexHeights, out Color[] cellColors)
    {
        columns = 0; vertexHeights = []; cellColors = [];
        var h = heights.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        var c = colors.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        if (h.Count < 2 || c.Count != h.Count - 1) return false;
        int width = columns = h[0].Length;
        if (width < 2 || h.Any(r => r.Length != width) || c.Any(r => r.Length != width - 1)) return false;
        vertexHeights = h.SelectMany(r => r).Select(v => float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
        cellColors = c.SelectMany(r => r).Select(DioramaModel.Hex).ToArray();
        return true;
    }
}

/// <summary>One place on the end roll's table: builds the miniature of <see cref="scene"/> from its diorama
/// model when created, scaled to fit <see cref="footprint"/> (x, z in this object's space) and centred on this
/// object, the scene's height 0 at its origin. The parts merge into a few meshes per look (plain colours, water),
/// static, so the table draws in a handful of calls. A scene with no model yet leaves the place empty.</summary>
public sealed class DioramaMiniature : Behaviour
{
    [SceneReference] public string scene = "";
    /// <summary>The largest width (x) and depth (z) the miniature may take.</summary>
    public Vector2 footprint = new(7f, 6f);
    /// <summary>The greatest height above this object it may rise to (the camera glides above the table).</summary>
    public float maxHeight = 3.5f;

    /// <summary>Meshes beyond this many vertices start another (the renderer draws with 16-bit indices).</summary>
    const int MaxVertices = 60000;

    [NonSerialized] float _scale;
    [NonSerialized] readonly List<MeshRenderer> _renderers = new();

    /// <summary>Table units per scene metre (0 before the model is built or without one).</summary>
    public float scale => _scale;
    public IReadOnlyList<MeshRenderer> renderers => _renderers;

    protected override void Awake()
    {
        var model = string.IsNullOrEmpty(scene) ? null : DioramaModel.Load(scene);
        if (model == null) return;
        _scale = MathF.Min(MathF.Min(footprint.X / MathF.Max(model.size.X, 0.01f), footprint.Y / MathF.Max(model.size.Y, 0.01f)),
            maxHeight / MathF.Max(model.top - model.baseLevel, 0.01f));
        // Scene coordinates to this object's: the modelled area's centre and the base level at the origin, shrunk.
        var place = Matrix4x4.CreateTranslation(-model.centre.X, -model.baseLevel, -model.centre.Y) * Matrix4x4.CreateScale(_scale);
        var lit = new List<MeshBuilder> { new() };
        var water = new List<MeshBuilder> { new() };
        foreach (var line in model.parts)
        {
            var part = DioramaModel.Part.Parse(line);
            var mesh = Mesh.Primitive(part.kind);
            // Round primitives are a few pixels across here: their coarse facets are plenty.
            Builder(part.water ? water : lit, (mesh.coarse ?? mesh).vertexCount).Append(mesh.coarse ?? mesh, part.matrix * place, part.color);
        }
        foreach (var ground in model.grounds) AddGround(ground, place, ground.water ? water : lit);
        Emit(lit, "Lit", Material.SharedLit(Color.white));
        Emit(water, "Water", Material.SharedLit(Color.white, "Water"));
    }

    static MeshBuilder Builder(List<MeshBuilder> list, int adding)
    {
        if (list[^1].vertexCount + adding > MaxVertices) list.Add(new MeshBuilder());
        return list[^1];
    }

    /// <summary>The ground's cells as the terrain draws them: two flat triangles each, split along the diagonal
    /// from the cell's lower-x lower-z corner.</summary>
    static void AddGround(DioramaGround g, Matrix4x4 place, List<MeshBuilder> into)
    {
        if (!g.Decode(out int cols, out var h, out var col)) return;
        int rows = h.Length / cols;
        Vector3 P(int c, int r) => Vector3.Transform(g.origin + new Vector3(c * g.step.X, h[r * cols + c], r * g.step.Y), place);
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < cols; c++)
            {
                var b = Builder(into, 6);
                b.WithColor(col[r * (cols - 1) + c]);
                b.Triangle(P(c, r), P(c, r + 1), P(c + 1, r + 1));
                b.Triangle(P(c, r), P(c + 1, r + 1), P(c + 1, r));
            }
    }

    void Emit(List<MeshBuilder> builders, string look, Material material)
    {
        for (int i = 0; i < builders.Count; i++)
        {
            if (builders[i].vertexCount == 0) continue;
            var go = new GameObject($"Miniature {look} {i + 1}");
            go.transform.SetParent(transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = builders[i].ToMesh($"{scene} miniature ({look})");
            r.sharedMaterial = material;
            r.isStatic = true;
            _renderers.Add(r);
        }
    }
}
