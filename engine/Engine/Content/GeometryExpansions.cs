/*
 * Turns the compact box, wedge, cylinder, sphere, plane and terrain entries of content files into
 * game objects with components. Expand creates the object, then ExpandPrimitive or ExpandTerrain
 * parses the entry into a PrimitiveSpec or TerrainSpec, places the object and calls the matching
 * action from the replaceable static table. The action adds components through a GeometryBuilder,
 * which finds types and fields by name. Keys such as "components" and "children" are applied last,
 * on top of what the action added. Bad content is recorded in the SceneFile's errors while reading
 * goes on, so one load can report several faults.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A primitive of level geometry as written in a file: <c>{"box": {"at": [..], "size": [..],
/// "rot": [..], "color": "#..", "surface": "Grass"}}</c>.</summary>
public sealed class PrimitiveSpec
{
    /// <summary>"box", "wedge", "cylinder", "sphere" or "plane".</summary>
    public string kind = "box";
    /// <summary>
    /// Local to the parent. ExpandPrimitive copies position, rotation and size to the transform
    /// before the table's action runs, so an action need not place the object itself.
    /// </summary>
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>Size of the primitive's bounding box (a plane's Y is 1).</summary>
    public Vector3 size = Vector3.One;
    public Color color = Color.white;
    /// <summary>What the ground is made of, for footsteps and effects; null when not given.</summary>
    public string? surface;
    /// <summary>False for decoration that nothing collides with.</summary>
    public bool solid = true;
    /// <summary>False for geometry that moves (static geometry may be merged at scene load).</summary>
    public bool isStatic = true;
    /// <summary>Shader of the material ("Water" ...); null for the default lit one.</summary>
    public string? shader;
}

/// <summary>A height-map terrain as written in a file, already parsed into a vertex grid.</summary>
public sealed class TerrainSpec
{
    /// <summary>
    /// Becomes the object's local position; the heights are not shifted by it, so a vertex's height
    /// is relative to origin.Y.
    /// </summary>
    public Vector3 origin;
    /// <summary>Cell size along X and Z.</summary>
    public Vector2 cell = new(1, 1);
    /// <summary>Vertex counts along X (columns) and Z (rows).</summary>
    public int columns, rows;
    /// <summary>Vertex heights, row by row (row 0 at origin.z, rows step +Z, columns step +X).</summary>
    public float[] heights = Array.Empty<float>();
    /// <summary>Colour of each cell ((columns-1) × (rows-1), same order).</summary>
    public Color[] cellColors = Array.Empty<Color>();
    /// <summary>Surface of each cell, or null entries where none was given.</summary>
    public string?[] cellSurfaces = Array.Empty<string?>();
    /// <summary>Shapes painted over the cells' colours, in order.</summary>
    public List<TerrainShape> shapes = new();
    /// <summary>Paint steps per cell side where a shape reaches.</summary>
    public int paintDetail = 4;
    /// <summary>
    /// False leaves out only the MeshCollider; the default expansion adds the HeightGrid and the
    /// renderer either way.
    /// </summary>
    public bool solid = true;
    /// <summary>Shader of the material ("Water" ...); null for the default lit one. Cells keep their colours.</summary>
    public string? shader;
}

/// <summary>Adds components to the object a geometry entry expands into, by type name and field values,
/// through the same type registry as the files themselves.</summary>
public sealed class GeometryBuilder
{
    readonly SceneFile _file;
    /// <summary>
    /// Used only to label errors: where the object sits in the file's hierarchy, and which geometry
    /// key it came from.
    /// </summary>
    readonly string _path, _kind;

    internal GeometryBuilder(SceneFile file, GameObject go, string path, string kind)
    {
        _file = file; gameObject = go; _path = path; _kind = kind;
    }

    public GameObject gameObject { get; }
    public Transform transform => gameObject.transform;

    /// <summary>Adds a component; an unknown type or field is a load error of the file.</summary>
    public Component? Add(string typeName, params (string field, object? value)[] fields) => Add(typeName, fields, optional: false);

    /// <summary>Adds a component if its type is loaded, and silently nothing otherwise (for subsystems
    /// that a build may lack).</summary>
    public Component? AddIfLoaded(string typeName, params (string field, object? value)[] fields) => Add(typeName, fields, optional: true);

    /// <summary>
    /// Finds the type by name, attaches an instance, then sets the fields one by one. Returns null
    /// only when no type is found; a bad field still returns the component, with that field left at
    /// its default.
    /// </summary>
    Component? Add(string typeName, (string field, object? value)[] fields, bool optional)
    {
        var type = TypeIndex.FindComponent(typeName, out var why);
        if (type == null)
        {
            // Being optional excuses a type that is not found, but not a name that matches
            // ambiguously: that is still reported, because the subsystem is then not simply
            // absent.
            if (!optional || why!.StartsWith("ambiguous", StringComparison.Ordinal)) _file.errors.Add(_path, _kind, $"expansion needs {why}");
            return null;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        // Attached with the lifecycle off because the fields are filled in below; this call must
        // not start a component that still holds its defaults.
        gameObject.AttachComponent(c, runLifecycle: false);
        var map = FieldMap.Of(type);
        foreach (var (name, value) in fields)
        {
            // Goes through the same name map as content files, so "color" also finds a field named
            // _color or m_color.
            var f = map.Find(name);
            // Records the fault and moves on, so several wrong fields of one component show up in
            // a single load.
            if (f == null) { _file.errors.Add(_path, _kind, $"expansion: {map.Unknown(name, typeName)}"); continue; }
            if (!TryConvert(value, f.FieldType, out var converted))
            {
                _file.errors.Add(_path, _kind, $"expansion: {typeName}.{name} is {f.FieldType.Name} and cannot take {value?.GetType().Name ?? "null"} {value}");
                continue;
            }
            f.SetValue(c, converted);
        }
        return c;
    }

    /// <summary>
    /// Tries the cheapest match first: null, then a value already of the field's type, then an enum
    /// name, then a numeric or text conversion. An int 3 for a float field becomes 3f; "abc" for an
    /// int field raises FormatException inside and returns false.
    /// </summary>
    static bool TryConvert(object? value, Type t, out object? result)
    {
        result = value;
        // Null fits reference types and nullable value types; a plain int or bool field refuses
        // it.
        if (value == null) return !t.IsValueType || Nullable.GetUnderlyingType(t) != null;
        if (t.IsInstanceOfType(value)) return true;
        // Convert.ChangeType cannot convert to a Nullable type, so the conversions below work on
        // the underlying type; reflection accepts the boxed plain value for a nullable field.
        var target = Nullable.GetUnderlyingType(t) ?? t;
        // Enum names match without regard to case.
        if (target.IsEnum && value is string s) return Enum.TryParse(target, s, true, out result);
        if (value is IConvertible && (target.IsPrimitive || target.IsEnum))
        {
            // The invariant culture makes "1.5" read the same whatever the machine's regional
            // settings. A value out of range, such as 300 for a byte field, throws
            // OverflowException and counts as not convertible.
            try { result = target.IsEnum ? Enum.ToObject(target, value) : Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return false; }
        }
        return false;
    }
}

/// <summary>What the compact geometry forms of content files turn into. This is the one place that
/// decides which render, physics and surface components a box or a terrain gets; adjust the table
/// when those components change (the content check test loads every scene through it).
/// <list type="bullet">
/// <item>Primitives (box, wedge, cylinder, sphere, plane): the object's transform takes the position,
/// rotation and size (as scale) of the entry; then <see cref="primitives"/>[kind] adds components.</item>
/// <item>Terrain: <see cref="terrain"/> adds components to an object placed at the grid's origin.</item>
/// </list></summary>
public static class GeometryExpansions
{
    /// <summary>
    /// Maps a geometry key to the action that adds its components. The keys also decide what
    /// IsGeometryKey recognises, so adding an entry here makes a new primitive keyword, with exact
    /// case.
    /// </summary>
    public static readonly Dictionary<string, Action<PrimitiveSpec, GeometryBuilder>> primitives = new(StringComparer.Ordinal);
    public static Action<TerrainSpec, GeometryBuilder> terrain = DefaultTerrain;

    /// <summary>
    /// Field initialisers run before this body, so the dictionary already exists when Reset fills
    /// it.
    /// </summary>
    static GeometryExpansions() => Reset();

    /// <summary>Restores the built-in table.</summary>
    public static void Reset()
    {
        // Clears first so that keywords added by callers go too, rather than only the built-in
        // ones being overwritten.
        primitives.Clear();
        primitives["box"] = (s, b) => DefaultPrimitive(s, b, "Box", "BoxCollider");
        primitives["wedge"] = (s, b) => DefaultPrimitive(s, b, "Wedge", "MeshCollider");
        primitives["cylinder"] = (s, b) => DefaultPrimitive(s, b, "Cylinder", "MeshCollider");
        primitives["sphere"] = (s, b) => DefaultPrimitive(s, b, "Sphere", "SphereCollider");
        primitives["plane"] = (s, b) => DefaultPrimitive(s, b, "Plane", "MeshCollider");
        terrain = DefaultTerrain;
    }

    /// <summary>
    /// The primitive name serves twice: as the renderer's "primitive" value and, for mesh
    /// colliders, as the PrimitiveType member to parse. It must therefore be spelled exactly like
    /// that member.
    /// </summary>
    static void DefaultPrimitive(PrimitiveSpec s, GeometryBuilder b, string primitive, string collider)
    {
        if (s.shader != null)
            b.Add("MeshRenderer", ("primitive", primitive), ("color", s.color), ("isStatic", s.isStatic), ("sharedMaterial", Material.SharedLit(s.color, s.shader)));
        else b.Add("MeshRenderer", ("primitive", primitive), ("color", s.color), ("isStatic", s.isStatic));
        // Colliders take the transform's scale, so the unit shapes match the drawn primitive.
        if (s.solid)
        {
            // A MeshCollider has to be given its triangles, taken here from the unit mesh of the
            // same primitive; the box and sphere colliders are added with their default fields.
            if (collider == "MeshCollider")
            {
                var mesh = Mesh.Primitive(Enum.Parse<PrimitiveType>(primitive));
                b.Add(collider, ("vertices", mesh.vertices), ("triangles", mesh.triangles));
            }
            else b.Add(collider);
        }
        if (s.surface != null) b.Add(nameof(SurfaceTag), ("surface", s.surface));
    }

    static void DefaultTerrain(TerrainSpec s, GeometryBuilder b)
    {
        // Added even when the terrain is not solid, so heights and cell surfaces stay available
        // without a collider.
        b.Add(nameof(HeightGrid), ("columns", s.columns), ("rows", s.rows), ("cellSize", s.cell), ("heights", s.heights),
            ("cellSurfaces", s.cellSurfaces));
        // Built even when shapes are painted, because the collider below takes its vertices and
        // triangles from this plain grid.
        var grid = HeightGrid.BuildMesh(s.columns, s.rows, s.cell, s.heights, s.cellColors);
        // Painted shapes only split the drawn cells; the collider keeps the grid's two triangles a cell.
        var mesh = s.shapes.Count > 0 ? TerrainPaint.BuildMesh(s) : grid;
        // Cell colours were already handed to the mesh build, so the renderer's own colour stays
        // white in all three branches. Painted terrain takes its material from TerrainPaint, with
        // "Lit" standing in when no shader is given.
        if (s.shapes.Count > 0)
            b.Add("MeshRenderer", ("mesh", mesh), ("color", Color.white), ("isStatic", true), ("sharedMaterial", TerrainPaint.Material(s.shader ?? "Lit")));
        else if (s.shader != null)
            b.Add("MeshRenderer", ("mesh", mesh), ("color", Color.white), ("isStatic", true), ("sharedMaterial", Material.SharedLit(Color.white, s.shader)));
        else b.Add("MeshRenderer", ("mesh", mesh), ("color", Color.white), ("isStatic", true));
        if (s.solid) b.Add("MeshCollider", ("vertices", grid.vertices), ("triangles", grid.triangles));
    }

    internal static IEnumerable<string> keys => primitives.Keys.Append("terrain");

    /// <summary>
    /// Terrain is tested separately because its action lives in its own field, outside the
    /// primitives table.
    /// </summary>
    internal static bool IsGeometryKey(string key) => key == "terrain" || primitives.ContainsKey(key);

    /// <summary>
    /// Feeds only the hints and messages for unknown keys; the switch in ExpandPrimitive decides
    /// what is accepted. A new key has to be added in both places.
    /// </summary>
    static readonly HashSet<string> s_primitiveKeys = new(StringComparer.Ordinal)
        { "at", "size", "rot", "color", "surface", "solid", "static", "shader", "name", "tag", "layer", "active", "components", "children" };
    /// <summary>
    /// The terrain counterpart, tied in the same way to the switch in ExpandTerrain.
    /// </summary>
    static readonly HashSet<string> s_terrainKeys = new(StringComparer.Ordinal)
        { "origin", "cell", "heights", "heightScale", "color", "surface", "paint", "legend", "shapes", "paintDetail", "solid", "shader", "name", "tag", "layer", "active", "components", "children" };

    /// <summary>
    /// Gives unnamed objects a name: "box" becomes "Box". The empty check keeps kind[0] from
    /// throwing.
    /// </summary>
    static string Capitalised(string kind) => kind.Length == 0 ? kind : char.ToUpperInvariant(kind[0]) + kind[1..];

    /// <summary>
    /// Returns null only when the entry is not a JSON object; other faults are recorded and an
    /// object still comes back. The kind must be one that IsGeometryKey accepts, since the
    /// primitives table is indexed with it without a further check.
    /// </summary>
    internal static GameObject? Expand(string kind, JsonElement e, SceneFile file, string parentPath, Transform? parent)
    {
        // A root object gets no leading slash: under "Town" an unnamed box is "Town/Box", at the
        // root just "Box".
        var where = parentPath.Length == 0 ? "" : parentPath + "/";
        if (e.ValueKind != JsonValueKind.Object) { file.errors.Add(parentPath, kind, $"expected an object, got {ValueReader.Show(e)}"); return null; }
        // Read ahead of the other keys, because the object and the path in error messages need the
        // name wherever it stands in the entry.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Capitalised(kind);
        var path = where + name;
        var go = SceneFile.NewObject(name, parent);
        return kind == "terrain" ? ExpandTerrain(e, file, go, path) : ExpandPrimitive(kind, e, file, go, path);
    }

    /// <summary>
    /// Reads the keys into a spec, places the object, runs the table's action, then applies the
    /// general object keys.
    /// </summary>
    static GameObject ExpandPrimitive(string kind, JsonElement e, SceneFile file, GameObject go, string path)
    {
        var shape = new PrimitiveSpec { kind = kind };
        // Object keys wait here until the action has run, so that "components" meets the renderer
        // and collider already in place. They keep their order in the file.
        var later = new List<JsonProperty>();
        foreach (var p in e.EnumerateObject())
        {
            // Caught per key: a bad "size" keeps its default while the remaining keys are still
            // read and checked.
            try
            {
                switch (p.Name)
                {
                    case "at": shape.position = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), null, null)!; break;
                    case "size":
                        // A plane may give just X and Z: [10, 20] becomes (10, 1, 20). Other forms
                        // go through the general scale reader.
                        if (kind == "plane" && p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2)
                        {
                            var v = ValueReader.Floats(p.Value, 2, 2, "[x, z]");
                            shape.size = new Vector3(v[0], 1, v[1]);
                        }
                        else shape.size = SceneFile.ReadScale(p.Value);
                        break;
                    case "rot": shape.rotation = ValueReader.ReadRotation(p.Value); break;
                    case "color": shape.color = ValueReader.ReadColor(p.Value); break;
                    case "surface": shape.surface = (string?)ValueReader.Read(p.Value, typeof(string), null, null); break;
                    case "solid": shape.solid = (bool)ValueReader.Read(p.Value, typeof(bool), null, null)!; break;
                    case "static": shape.isStatic = (bool)ValueReader.Read(p.Value, typeof(bool), null, null)!; break;
                    case "shader": shape.shader = (string?)ValueReader.Read(p.Value, typeof(string), null, null); break;
                    // Already used by Expand; listed so that it does not land in the unknown-key
                    // branch.
                    case "name": break;
                    case "tag": case "layer": case "active": case "components": case "children": later.Add(p); break;
                    default:
                        var hint = Suggest.Closest(p.Name, s_primitiveKeys);
                        throw new ValueError(hint != null ? $"unknown key (did you mean '{hint}'?)" : $"unknown key; a {kind} takes {string.Join(", ", s_primitiveKeys)}");
                }
            }
            catch (ValueError ve) { file.errors.Add(path, $"{kind}.{p.Name}{ve.path}", ve.reason); }
        }
        // Done after the loop so it also covers a size that carried its own Y.
        if (kind == "plane") shape.size.Y = 1;
        go.transform.SetLocalPositionAndRotation(shape.position, shape.rotation);
        go.transform.localScale = shape.size;
        // Runs after the transform is set, so an action can read or adjust the placement.
        primitives[kind](shape, new GeometryBuilder(file, go, path, kind));
        foreach (var p in later) file.ApplyObjectKey(go, p, path);
        return go;
    }

    /// <summary>
    /// Works in two passes. The loop only collects values, because "heightScale", "color" and
    /// "legend" may stand after the "heights" and "paint" they affect; the grid is put together
    /// once the loop has seen them all.
    /// </summary>
    static GameObject ExpandTerrain(JsonElement e, SceneFile file, GameObject go, string path)
    {
        var shape = new TerrainSpec();
        List<float[]>? heightRows = null;
        string[]? paint = null;
        // Either part may be null, meaning the cell keeps the terrain's own colour or surface
        // there.
        var legend = new Dictionary<char, (Color? color, string? surface)>();
        float heightScale = 1f;
        Color color = Color.white;
        string? surface = null;
        var later = new List<JsonProperty>();
        foreach (var p in e.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "origin": shape.origin = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), null, null)!; break;
                    case "cell":
                        // A single number makes square cells: 2 becomes (2, 2).
                        if (p.Value.ValueKind == JsonValueKind.Number) shape.cell = new Vector2((float)ValueReader.Number(p.Value));
                        else shape.cell = (Vector2)ValueReader.Read(p.Value, typeof(Vector2), null, null)!;
                        if (shape.cell.X <= 0 || shape.cell.Y <= 0) throw new ValueError("cell sizes must be above 0");
                        break;
                    case "heights": heightRows = ReadHeightRows(p.Value); break;
                    case "heightScale": heightScale = (float)ValueReader.Number(p.Value); break;
                    case "color": color = ValueReader.ReadColor(p.Value); break;
                    case "surface": surface = (string?)ValueReader.Read(p.Value, typeof(string), null, null); break;
                    // Spaces are only for readability: "g g . w" is the four cells "gg.w". A null
                    // row becomes an empty one and is reported later as too short.
                    case "paint": paint = ((string?[])ValueReader.Read(p.Value, typeof(string[]), null, null)!).Select(s => (s ?? "").Replace(" ", "")).ToArray(); break;
                    case "legend":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw ValueReader.Expected("an object {\"g\": {\"color\": \"#..\", \"surface\": \"Grass\"}}", p.Value);
                        foreach (var entry in p.Value.EnumerateObject())
                        {
                            // Paint rows are looked up one character at a time, so a longer key
                            // could not match a cell.
                            if (entry.Name.Length != 1) throw new ValueError($"legend keys are single characters, not '{entry.Name}'");
                            Color? c = null; string? s = null;
                            // A bare string is shorthand for a colour without a surface.
                            if (entry.Value.ValueKind == JsonValueKind.String) c = ValueReader.ReadColor(entry.Value);
                            else if (entry.Value.ValueKind == JsonValueKind.Object)
                            {
                                foreach (var q in entry.Value.EnumerateObject())
                                {
                                    if (q.Name == "color") c = ValueReader.ReadColor(q.Value);
                                    else if (q.Name == "surface") s = (string?)ValueReader.Read(q.Value, typeof(string), null, null);
                                    else throw new ValueError($"legend '{entry.Name}' takes color and surface, not '{q.Name}'");
                                }
                            }
                            else throw ValueReader.Expected("a colour or {\"color\", \"surface\"}", entry.Value);
                            // A repeated character overwrites the earlier entry. Entries stored
                            // before a faulty one stay usable.
                            legend[entry.Name[0]] = (c, s);
                        }
                        break;
                    case "shapes":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw ValueReader.Expected("a list of shapes", p.Value);
                        int si = 0;
                        foreach (var entry in p.Value.EnumerateArray())
                        {
                            // Adds the list index to the error's place, so a fault in the second
                            // shape is reported under terrain.shapes[1]. Shapes before it remain
                            // in the list.
                            try { shape.shapes.Add(TerrainShape.Read(entry)); }
                            catch (ValueError ve) { throw ve.Under($"[{si}]"); }
                            si++;
                        }
                        break;
                    case "paintDetail":
                        shape.paintDetail = (int)ValueReader.Number(p.Value);
                        if (shape.paintDetail is < 1 or > 8) throw new ValueError("paintDetail is 1 to 8");
                        break;
                    case "solid": shape.solid = (bool)ValueReader.Read(p.Value, typeof(bool), null, null)!; break;
                    case "shader": shape.shader = (string?)ValueReader.Read(p.Value, typeof(string), null, null); break;
                    case "name": break;
                    case "tag": case "layer": case "active": case "components": case "children": later.Add(p); break;
                    default:
                        var hint = Suggest.Closest(p.Name, s_terrainKeys);
                        throw new ValueError(hint != null ? $"unknown key (did you mean '{hint}'?)" : $"unknown key; a terrain takes {string.Join(", ", s_terrainKeys)}");
                }
            }
            catch (ValueError ve) { file.errors.Add(path, $"terrain.{p.Name}{ve.path}", ve.reason); }
        }

        // Two rows of two heights make one cell, the smallest grid that has a surface. Anything
        // less returns the object without placement, components or the postponed keys.
        if (heightRows == null || heightRows.Count < 2 || heightRows[0].Length < 2)
        {
            // Null rows mean the key was absent or failed to read. A failed read has already
            // recorded a terrain.heights line, so the general message is held back when the file's
            // errors contain one.
            if (heightRows != null || !file.errors.lines.Any(l => l.Contains("terrain.heights", StringComparison.Ordinal)))
                file.errors.Add(path, "terrain.heights", "a terrain needs at least 2 rows of at least 2 heights");
            return go;
        }
        // Row 0 sets the width that the other rows are measured against.
        shape.columns = heightRows[0].Length;
        shape.rows = heightRows.Count;
        // Uneven rows are reported but do not stop the build: below, missing heights become 0 and
        // surplus ones are dropped, which keeps the array at its full columns × rows.
        for (int r = 1; r < heightRows.Count; r++)
            if (heightRows[r].Length != shape.columns)
                file.errors.Add(path, $"terrain.heights[{r}]", $"has {heightRows[r].Length} heights; row 0 has {shape.columns}");
        // Flattened row by row: with 3 columns, column 2 of row 1 is at index 1 × 3 + 2 = 5.
        shape.heights = new float[shape.columns * shape.rows];
        for (int r = 0; r < shape.rows; r++)
            for (int c = 0; c < shape.columns; c++)
                shape.heights[r * shape.columns + c] = c < heightRows[r].Length ? heightRows[r][c] * heightScale : 0f;

        // Cells lie between vertices, so there is one fewer per side: 3 × 3 heights make 2 × 2 = 4
        // cells.
        int cellCols = shape.columns - 1, cellRows = shape.rows - 1;
        shape.cellColors = new Color[cellCols * cellRows];
        shape.cellSurfaces = new string?[cellCols * cellRows];
        // The defaults go in first; paint then overwrites only the cells and parts it names.
        Array.Fill(shape.cellColors, color);
        Array.Fill(shape.cellSurfaces, surface);
        if (paint != null)
        {
            if (paint.Length != cellRows) file.errors.Add(path, "terrain.paint", $"has {paint.Length} rows; {shape.rows} height rows make {cellRows} cell rows");
            // Stops at the shorter of the two counts, so rows beyond the grid are ignored and
            // unpainted cells keep the defaults after the mismatch is reported.
            for (int r = 0; r < Math.Min(paint.Length, cellRows); r++)
            {
                if (paint[r].Length != cellCols) file.errors.Add(path, $"terrain.paint[{r}]", $"has {paint[r].Length} cells; {shape.columns} heights a row make {cellCols}");
                for (int c = 0; c < Math.Min(paint[r].Length, cellCols); c++)
                {
                    var ch = paint[r][c];
                    // A dot leaves the cell at the terrain's defaults and needs no legend entry.
                    if (ch == '.') continue;
                    if (!legend.TryGetValue(ch, out var l)) { file.errors.Add(path, $"terrain.paint[{r}]", $"'{ch}' is not in the legend"); continue; }
                    // Colour and surface are set independently, so a legend entry with only a
                    // surface leaves the colour alone.
                    if (l.color.HasValue) shape.cellColors[r * cellCols + c] = l.color.Value;
                    if (l.surface != null) shape.cellSurfaces[r * cellCols + c] = l.surface;
                }
            }
        }
        else if (legend.Count > 0) file.errors.Add(path, "terrain.legend", "a legend needs \"paint\" rows");
        // Has to follow the legend pass, which fills the cell surfaces, and come before the
        // action, which hands them to the HeightGrid.
        TerrainPaint.PaintSurfaces(shape);

        // Only the position is set; cell size and heights are already in the spec, so the
        // transform needs no scale.
        go.transform.localPosition = shape.origin;
        terrain(shape, new GeometryBuilder(file, go, path, "terrain"));
        foreach (var p in later) file.ApplyObjectKey(go, p, path);
        return go;
    }

    /// <summary>
    /// Rows may be strings or number arrays, mixed freely. Their lengths are not compared here;
    /// ExpandTerrain does that. The first bad value ends the read with an error naming its row, and
    /// no heights are kept.
    /// </summary>
    static List<float[]> ReadHeightRows(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ValueReader.Expected("a list of rows (\"0 0 1 1\" or [0, 0, 1, 1])", e);
        var rows = new List<float[]>();
        int i = 0;
        foreach (var row in e.EnumerateArray())
        {
            if (row.ValueKind == JsonValueKind.String)
            {
                // A null separator splits on any white space, and empty pieces are dropped, so
                // columns can be lined up with extra blanks. A blank string gives a row of length
                // 0.
                var parts = row.GetString()!.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                var vals = new float[parts.Length];
                // TryParse accepts NaN and can yield infinity, hence the extra finite check. The
                // error carries the row index, as in terrain.heights[2].
                for (int k = 0; k < parts.Length; k++)
                    if (!float.TryParse(parts[k], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out vals[k]) || !float.IsFinite(vals[k]))
                        throw new ValueError($"'{parts[k]}' is not a number", $"[{i}]");
                rows.Add(vals);
            }
            else
            {
                try { rows.Add(ValueReader.Floats(row, 1, int.MaxValue, "a row of numbers")); }
                catch (ValueError ve) { throw ve.Under($"[{i}]"); }
            }
            i++;
        }
        return rows;
    }
}
