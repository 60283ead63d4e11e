using System.Numerics;
using System.Text;
using Engine;

namespace Mirelo;

/// <summary>Builds each field scene's diorama model from the scene as built: its ground and its large solid
/// geometry within the played area and a margin round it, as the world stands once the story is told (what
/// the story hides later is left out, what a lamp or an event reveals is in). Small props, characters,
/// pick-ups, gimmicks, see-through and transparent things are left out; open sea and far backdrops are
/// clipped to the area or dropped, since the table's painted sea and sky stand in for them.</summary>
public static class DioramaBuilder
{
    /// <summary>Parts whose largest side is shorter than this (metres) are small props.</summary>
    public const float MinPartSize = 1.0f;
    /// <summary>How far round the played area the miniature reaches: this share of the area's larger side, at least <see cref="MinMargin"/> m.</summary>
    public const float MarginShare = 0.04f, MinMargin = 3f;
    /// <summary>How far below the lowest point of the played area the miniature shows (metres).</summary>
    public const float BelowPlay = 2f;

    /// <summary>Behaviours whose objects (and all below them) are not scenery.</summary>
    static readonly Type[] s_notScenery =
    [
        typeof(FieldCat), typeof(CatControl), typeof(NpcControl), typeof(FieldTokenBase), typeof(FieldKey), typeof(FieldChest),
        typeof(PlayerControl), typeof(PlayerFollowControl), typeof(FieldGimmickBase), typeof(WarpPoint), typeof(WarpMarker),
        typeof(FloatingIcon), typeof(FieldBalloonIcon), typeof(TutorialPaperPlane), typeof(InvisibleBlock),
    ];

    static readonly HashSet<string> s_solidShaders = new(StringComparer.OrdinalIgnoreCase) { "Lit", "Unlit", "Dissolve" };

    /// <summary>The model of one scene, or null when it has nothing to show.</summary>
    public static DioramaModel? Build(string sceneName, IReadOnlyList<GameObject> roots)
    {
        var region = Region(roots);
        if (region == null) return null;
        var (min, max, lowest) = region.Value;
        var model = new DioramaModel { scene = sceneName };
        var revealed = new HashSet<GameObject>();
        foreach (var root in roots)
        {
            foreach (var lamp in root.GetComponentsInChildren<FieldLamp>(true)) if (lamp.targetObject != null) revealed.Add(lamp.targetObject);
            foreach (var fx in root.GetComponentsInChildren<DissolveAppearEffect>(true)) if (fx.rootNode != null) revealed.Add(fx.rootNode);
        }
        var sea = OpenSea(roots, min, max);
        var kept = new Extent();
        foreach (var root in roots) Walk(root, model, min, max, revealed, sea, kept);
        if (kept.bounds is not { } k) return null;
        // What is kept fills the place on the table: parts turned across the area's edge reach a little past it.
        model.centre = new Vector2(k.center.X, k.center.Z);
        model.size = new Vector2(k.size.X, k.size.Z);
        // A scene in the sea stands in the table's sea at its own sea level (what lies deeper is under water);
        // a scene in the sky stands on its lowest point.
        float seaLevel = float.MinValue;
        foreach (var r in sea) seaLevel = MathF.Max(seaLevel, r.bounds.max.Y);
        // Cliffs far below where anyone walks (a hill over a distant bay) sink into the table.
        model.baseLevel = MathF.Max(sea.Count > 0 ? seaLevel : k.min.Y, lowest - BelowPlay);
        model.top = MathF.Max(model.baseLevel, k.max.Y);
        return model;
    }

    /// <summary>The bounds of what the model keeps.</summary>
    sealed class Extent
    {
        public Bounds? bounds;
        public void Add(Bounds b) { if (bounds is { } a) { a.Encapsulate(b); bounds = a; } else bounds = b; }
    }

    /// <summary>The open sea: flat planes and terrains that reach past the area and cover a good part of it or
    /// run longer than it along a side.
    /// The table's painted sea stands in for them.</summary>
    static HashSet<MeshRenderer> OpenSea(IReadOnlyList<GameObject> roots, Vector2 min, Vector2 max)
    {
        var sea = new HashSet<MeshRenderer>();
        float area = (max.X - min.X) * (max.Y - min.Y);
        foreach (var root in roots)
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.mesh != null ? r.GetComponent<HeightGrid>() == null : r.primitive != PrimitiveType.Plane) continue;
                var b = r.bounds;
                bool past = b.min.X < min.X || b.max.X > max.X || b.min.Z < min.Y || b.max.Z > max.Y;
                float covered = MathF.Max(0, MathF.Min(b.max.X, max.X) - MathF.Max(b.min.X, min.X)) * MathF.Max(0, MathF.Min(b.max.Z, max.Y) - MathF.Max(b.min.Z, min.Y));
                bool wide = covered >= 0.25f * area || b.size.X > max.X - min.X || b.size.Z > max.Y - min.Y;
                if (b.size.Y < 1.5f && past && wide) sea.Add(r);
            }
        return sea;
    }

    /// <summary>The played area (the play-area markers' extent, else everything drawn), with its margin, as x/z
    /// corners, and the markers' lowest point (no limit without markers).</summary>
    static (Vector2 min, Vector2 max, float lowest)? Region(IReadOnlyList<GameObject> roots)
    {
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        float lowest = float.MaxValue;
        foreach (var root in roots)
            foreach (var m in root.GetComponentsInChildren<FieldAreaMarker>(true))
                if (m.kind == FieldAreaKind.PlayArea)
                    foreach (var c in m.Corners()) { lo = Vector2.Min(lo, new(c.X, c.Z)); hi = Vector2.Max(hi, new(c.X, c.Z)); lowest = MathF.Min(lowest, c.Y); }
        if (lo.X > hi.X)
        {
            lowest = float.MinValue;
            foreach (var root in roots)
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
                {
                    var b = r.bounds;
                    lo = Vector2.Min(lo, new(b.min.X, b.min.Z)); hi = Vector2.Max(hi, new(b.max.X, b.max.Z));
                }
        }
        if (lo.X > hi.X) return null;
        float margin = MathF.Max(MinMargin, MarginShare * MathF.Max(hi.X - lo.X, hi.Y - lo.Y));
        return (lo - new Vector2(margin), hi + new Vector2(margin), lowest);
    }

    static void Walk(GameObject go, DioramaModel model, Vector2 min, Vector2 max, HashSet<GameObject> revealed, HashSet<MeshRenderer> sea, Extent kept)
    {
        if (!ShownAtTheEnd(go, revealed)) return;
        foreach (var t in s_notScenery) if (go.GetComponent(t) != null) return;
        if (go.GetComponent<MeshRenderer>() is { enabled: true } r && !sea.Contains(r) && Add(r, model, min, max) is { } added) kept.Add(added);
        for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, model, min, max, revealed, sea, kept);
    }

    /// <summary>Whether the object stands once the story is over: as the file has it, unless a story switch
    /// hides it by then (every flag that hides something has been set), or a lamp or an event has revealed it.</summary>
    static bool ShownAtTheEnd(GameObject go, HashSet<GameObject> revealed)
    {
        if (go.GetComponent<FieldObjectSwitcher>() is { } s && s.condNot_eventId != 0) return false;
        return go.activeSelf || revealed.Contains(go);
    }

    /// <summary>Adds what the renderer draws, if it belongs in the model, and gives the bounds of what it added.</summary>
    static Bounds? Add(MeshRenderer r, DioramaModel model, Vector2 min, Vector2 max)
    {
        var mat = r.sharedMaterial;
        string shader = mat?.shader ?? "Lit";
        bool water = shader.Equals("Water", StringComparison.OrdinalIgnoreCase);
        if (!water && !s_solidShaders.Contains(shader)) return null;
        if (mat != null && (mat.transparent || mat.color.a < 0.999f)) return null;
        if (r.GetComponent<HeightGrid>() is { } grid && r.mesh != null) return AddGround(r, grid, water, model, min, max);
        if (r.mesh != null) return null;
        var b = r.bounds;
        if (MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z)) < MinPartSize) return null;
        if (b.max.X < min.X || b.min.X > max.X || b.max.Z < min.Y || b.min.Z > max.Y) return null;
        var world = r.transform.localToWorldMatrix;
        if (!Matrix4x4.Decompose(world, out var scale, out var rotation, out var position)) return null;
        var euler = MathX.ToEuler(rotation);
        bool inside = b.min.X >= min.X && b.max.X <= max.X && b.min.Z >= min.Y && b.max.Z <= max.Y;
        if (!inside)
        {
            // Valley floors and long walls reach past the area: boxes and planes square to the axes are cut
            // to it when their middle is inside or they run across it; anything else counts only when its
            // middle lies inside (a backdrop beyond the edge does not).
            bool middleIn = b.center.X >= min.X && b.center.X <= max.X && b.center.Z >= min.Y && b.center.Z <= max.Y;
            bool across = b.size.X > max.X - min.X || b.size.Z > max.Y - min.Y;
            if (r.primitive is PrimitiveType.Box or PrimitiveType.Plane && Squared(euler) && (middleIn || across))
            {
                var lo = Vector3.Max(b.min, new Vector3(min.X, b.min.Y, min.Y));
                var hi = Vector3.Min(b.max, new Vector3(max.X, b.max.Y, max.Y));
                position = (lo + hi) * 0.5f;
                b = Bounds.FromMinMax(lo, hi);
                var size = hi - lo;
                // Quarter turns about y swap the box's x and z.
                bool turned = MathF.Abs(MathF.Round(euler.Y / 90f)) % 2 == 1;
                scale = new Vector3(turned ? size.Z : size.X, r.primitive == PrimitiveType.Plane ? scale.Y : size.Y, turned ? size.X : size.Z);
                if (scale.X < 0.05f || scale.Z < 0.05f) return null;
            }
            else if (!middleIn) return null;
        }
        var color = mat?.color ?? r.color;
        model.parts.Add(new DioramaModel.Part(r.primitive, water, color, position, euler, scale).ToString());
        return b;
    }

    /// <summary>Turned only by quarter turns about y.</summary>
    static bool Squared(Vector3 euler)
    {
        static bool Quarter(float a) => MathF.Abs(a / 90f - MathF.Round(a / 90f)) < 0.01f;
        static bool Zero(float a) => MathF.Abs(a % 360f) < 0.5f || MathF.Abs(a % 360f) > 359.5f;
        return Zero(euler.X) && Zero(euler.Z) && Quarter(euler.Y);
    }

    /// <summary>A height-map terrain's vertices and cells inside the area: the heights from its grid, each cell's
    /// colour from its drawn mesh at the cell's middle (painted paths and lawns included).</summary>
    static Bounds? AddGround(MeshRenderer r, HeightGrid grid, bool water, DioramaModel model, Vector2 min, Vector2 max)
    {
        var origin = r.transform.position;
        var cell = grid.cellSize;
        // The cells whose middle lies in the area.
        int c0 = Math.Max(0, (int)MathF.Ceiling((min.X - origin.X) / cell.X - 0.5f)), c1 = Math.Min(grid.columns - 2, (int)MathF.Floor((max.X - origin.X) / cell.X - 0.5f));
        int r0 = Math.Max(0, (int)MathF.Ceiling((min.Y - origin.Z) / cell.Y - 0.5f)), r1 = Math.Min(grid.rows - 2, (int)MathF.Floor((max.Y - origin.Z) / cell.Y - 0.5f));
        if (c1 < c0 || r1 < r0) return null;
        var colours = new MeshColours(r.mesh!, cell, grid.columns - 1, grid.rows - 1);
        var ground = new DioramaGround { origin = origin + new Vector3(c0 * cell.X, 0, r0 * cell.Y), step = cell, water = water };
        var line = new StringBuilder();
        for (int rr = r0; rr <= r1 + 1; rr++)
        {
            line.Clear();
            for (int cc = c0; cc <= c1 + 1; cc++) line.Append(cc > c0 ? " " : "").Append(DioramaModel.N(grid.heights[rr * grid.columns + cc]));
            ground.heights.Add(line.ToString());
        }
        for (int rr = r0; rr <= r1; rr++)
        {
            line.Clear();
            for (int cc = c0; cc <= c1; cc++)
                line.Append(cc > c0 ? " " : "").Append(DioramaModel.ToHex(colours.At((cc + 0.5f) * cell.X, (rr + 0.5f) * cell.Y, cc, rr)));
            ground.colors.Add(line.ToString());
        }
        model.grounds.Add(ground);
        var rb = r.bounds;
        return Bounds.FromMinMax(ground.origin with { Y = rb.min.Y }, ground.origin + new Vector3((c1 - c0 + 1) * cell.X, rb.max.Y - ground.origin.Y, (r1 - r0 + 1) * cell.Y));
    }

    /// <summary>The colour a terrain's drawn mesh shows at a point, by the triangles of the point's grid cell.</summary>
    sealed class MeshColours
    {
        readonly Mesh _mesh;
        readonly List<int>[] _cells;
        readonly int _columns;

        public MeshColours(Mesh mesh, Vector2 cell, int columns, int rows)
        {
            _mesh = mesh; _columns = columns;
            _cells = new List<int>[columns * rows];
            for (int i = 0; i < _cells.Length; i++) _cells[i] = new List<int>(2);
            for (int t = 0; t + 2 < mesh.triangles.Length; t += 3)
            {
                var c = (mesh.vertices[mesh.triangles[t]] + mesh.vertices[mesh.triangles[t + 1]] + mesh.vertices[mesh.triangles[t + 2]]) / 3f;
                int cx = Math.Clamp((int)(c.X / cell.X), 0, columns - 1), cz = Math.Clamp((int)(c.Z / cell.Y), 0, rows - 1);
                _cells[cz * columns + cx].Add(t);
            }
        }

        public Color At(float x, float z, int cx, int cz)
        {
            var m = _mesh;
            Color? nearest = null;
            foreach (int t in _cells[cz * _columns + cx])
            {
                int ia = m.triangles[t], ib = m.triangles[t + 1], ic = m.triangles[t + 2];
                Vector2 a = new(m.vertices[ia].X, m.vertices[ia].Z), b = new(m.vertices[ib].X, m.vertices[ib].Z), c = new(m.vertices[ic].X, m.vertices[ic].Z);
                float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
                if (MathF.Abs(d) < 1e-9f) continue;
                float u = ((b.Y - c.Y) * (x - c.X) + (c.X - b.X) * (z - c.Y)) / d;
                float v = ((c.Y - a.Y) * (x - c.X) + (a.X - c.X) * (z - c.Y)) / d;
                float w = 1 - u - v;
                var ca = Colour(ia); var cb = Colour(ib); var cc = Colour(ic);
                nearest ??= ca;
                if (u >= -1e-4f && v >= -1e-4f && w >= -1e-4f)
                    return new Color(ca.r * u + cb.r * v + cc.r * w, ca.g * u + cb.g * v + cc.g * w, ca.b * u + cb.b * v + cc.b * w);
            }
            return nearest ?? Color.white;
        }

        Color Colour(int i) => _mesh.colors is { } c && i < c.Length ? c[i] : Color.white;
    }

    /// <summary>The model as its file holds it: one line a part and a ground row, so a change to a scene shows
    /// as a change to the lines it touches.</summary>
    public static string ToJson(DioramaModel m)
    {
        var sb = new StringBuilder();
        sb.Append("// Built by the content check from ").Append(m.scene).Append(".json; regenerate rather than edit\n");
        sb.Append("// (MIRELO_WRITE_DIORAMA=1 dotnet test --filter Diorama_models).\n");
        sb.Append("{\n  \"scene\": \"").Append(m.scene).Append("\",\n");
        sb.Append("  \"centre\": [").Append(DioramaModel.N(m.centre.X)).Append(", ").Append(DioramaModel.N(m.centre.Y)).Append("],\n");
        sb.Append("  \"size\": [").Append(DioramaModel.N(m.size.X)).Append(", ").Append(DioramaModel.N(m.size.Y)).Append("],\n");
        sb.Append("  \"baseLevel\": ").Append(DioramaModel.N(m.baseLevel)).Append(", \"top\": ").Append(DioramaModel.N(m.top)).Append(",\n");
        sb.Append("  \"parts\": [");
        for (int i = 0; i < m.parts.Count; i++) sb.Append(i == 0 ? "\n" : ",\n").Append("    \"").Append(m.parts[i]).Append('"');
        sb.Append(m.parts.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"grounds\": [");
        for (int g = 0; g < m.grounds.Count; g++)
        {
            var ground = m.grounds[g];
            sb.Append(g == 0 ? "\n" : ",\n").Append("    {\"origin\": [").Append(DioramaModel.N(ground.origin.X)).Append(", ").Append(DioramaModel.N(ground.origin.Y))
                .Append(", ").Append(DioramaModel.N(ground.origin.Z)).Append("], \"step\": [").Append(DioramaModel.N(ground.step.X)).Append(", ")
                .Append(DioramaModel.N(ground.step.Y)).Append(ground.water ? "], \"water\": true," : "],").Append("\n     \"heights\": [");
            for (int i = 0; i < ground.heights.Count; i++) sb.Append(i == 0 ? "\n" : ",\n").Append("      \"").Append(ground.heights[i]).Append('"');
            sb.Append("\n     ],\n     \"colors\": [");
            for (int i = 0; i < ground.colors.Count; i++) sb.Append(i == 0 ? "\n" : ",\n").Append("      \"").Append(ground.colors[i]).Append('"');
            sb.Append("\n     ]}");
        }
        sb.Append(m.grounds.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    /// <summary>The model file of a scene below the content folder.</summary>
    public static string FilePath(string contentRoot, string sceneName) => Path.Combine(contentRoot, DioramaModel.PathOf(sceneName) + ".json");

    /// <summary>The scenes of the archipelago: the journey's field scenes and the hub, not the development fields.</summary>
    public static IEnumerable<string> worldScenes => FieldScenes.all.Select(s => s.name).Where(n => n.StartsWith("FieldScene-", StringComparison.Ordinal));

    /// <summary>Each built world scene's model file as the scenes give it now (null: the scene shows nothing, no file).</summary>
    public static IEnumerable<(string scene, string? json)> BuildAll(LintContext c)
    {
        foreach (var name in worldScenes)
        {
            if (!c.scenes.TryGetValue(name, out var roots)) continue;
            var model = Build(name, roots);
            yield return (name, model != null ? ToJson(model) : null);
        }
    }
}

/// <summary>The end roll's table has a place for every scene of the archipelago, and every built scene's
/// diorama model is the one its scene gives now.</summary>
public sealed class DioramaPass : ILintPass
{
    const string Rewrite = "MIRELO_WRITE_DIORAMA=1 dotnet test --filter Diorama_models rewrites it";

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (scene, json) in DioramaBuilder.BuildAll(c))
        {
            var file = DioramaModel.PathOf(scene) + ".json";
            var path = DioramaBuilder.FilePath(c.loader.root, scene);
            bool exists = File.Exists(path);
            if (json == null && exists) yield return new ContentFinding(file, "-", "-", $"{scene} has nothing left to show; {Rewrite}");
            else if (json != null && !exists) yield return new ContentFinding(file, "-", "-", $"missing; {Rewrite}");
            else if (json != null && File.ReadAllText(path).ReplaceLineEndings("\n") != json)
                yield return new ContentFinding(file, "-", "-", $"out of date with {scene}; {Rewrite}");
        }
        var folder = Path.Combine(c.loader.root, DioramaModel.Folder);
        if (Directory.Exists(folder))
            foreach (var f in Directory.EnumerateFiles(folder, "*.json"))
            {
                var scene = Path.GetFileNameWithoutExtension(f);
                if (!c.scenes.ContainsKey(scene) || !DioramaBuilder.worldScenes.Contains(scene))
                    yield return new ContentFinding(DioramaModel.PathOf(scene) + ".json", "-", "-", "no built scene of the archipelago gives this model; delete it");
            }
        if (!c.scenes.TryGetValue(SceneName.EndRollScene, out var roll)) yield break;
        var places = roll.SelectMany(r => r.GetComponentsInChildren<DioramaMiniature>(true)).ToList();
        foreach (var scene in DioramaBuilder.worldScenes)
        {
            int n = places.Count(p => p.scene == scene);
            if (n != 1) yield return new ContentFinding($"scenes/{SceneName.EndRollScene}.json", "-", nameof(DioramaMiniature),
                n == 0 ? $"the table has no place for {scene}" : $"the table has {n} places for {scene}");
        }
    }
}
