/*
 * Checks how geometry entries in a scene file (box, sphere, plane, terrain and so on) become
 * objects with a renderer, collider and surface. Most tests write a small scene into a
 * TempContent, load it by name and inspect the components on a named root; the error cases read
 * the first line of the load failure instead. The terrain tests hold three views of one height
 * grid against each other: HeightGrid's samples, the drawn mesh and the collider. The last test
 * changes the static expansion table, which it must reset afterwards.
 */
using System.Numerics;

namespace Engine.Tests;

public class ContentGeometryTests
{
    /// <summary>
    /// The size ends up as the transform's scale. A single number fills the three axes (sphere 2
    /// gives 2, 2, 2), and a plane's pair is x and z with y left at 1, so [10, 6] gives 10, 1, 6.
    /// Box and sphere get their own collider types; the other kinds collide by mesh.
    /// </summary>
    [Theory]
    [InlineData("box", "[2, 1, 4]", PrimitiveType.Box, 2, 1, 4, typeof(BoxCollider))]
    [InlineData("wedge", "[1, 2, 3]", PrimitiveType.Wedge, 1, 2, 3, typeof(MeshCollider))]
    [InlineData("cylinder", "[1, 3, 1]", PrimitiveType.Cylinder, 1, 3, 1, typeof(MeshCollider))]
    [InlineData("sphere", "2", PrimitiveType.Sphere, 2, 2, 2, typeof(SphereCollider))]
    [InlineData("plane", "[10, 6]", PrimitiveType.Plane, 10, 1, 6, typeof(MeshCollider))]
    public void Primitives_expand_into_a_placed_scaled_renderer_collider_and_surface(string kind, string size, PrimitiveType mesh, float sx, float sy, float sz, Type collider)
    {
        using var c = new TempContent();
        c.Scene("S", $"{{'{kind}': {{'at': [1, 2, 3], 'size': {size}, 'rot': [0, 90, 0], 'color': '#336699', 'surface': 'Stone'}}}}");
        c.Load("S");
        // The entry has no name, so the object takes its kind with a capital first letter: 'box'
        // is found as "Box".
        var go = c.Root(char.ToUpperInvariant(kind[0]) + kind[1..]);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.Equal(new Vector3(sx, sy, sz), go.transform.localScale);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), go.transform.rotation) < 0.01f);
        var r = go.GetComponent<MeshRenderer>()!;
        // The entry does not mention 'static', so this also fixes the default: geometry is static
        // unless it says otherwise.
        Assert.Equal((mesh, Color.Html("#336699"), true), (r.primitive, r.color, r.isStatic));
        Assert.Equal("Stone", go.GetComponent<SurfaceTag>()!.surface);
        var col = Assert.Single(go.GetComponents<Collider>());
        Assert.IsType(collider, col);
        // Compares index counts only; the size lives in the transform's scale and does not change
        // the number of triangles.
        if (col is MeshCollider mc) Assert.Equal(Mesh.Primitive(mesh).triangles.Length, mc.triangles.Length);
    }

    [Fact]
    public void Primitives_take_names_components_children_and_can_move()
    {
        using var c = new TempContent();
        c.Scene("S", "{'box': {'name': 'Door', 'static': false, 'tag': 'Door', 'components': ['CtMarker'], 'children': [{'sphere': {'at': [0, 1, 0]}}]}}");
        c.Load("S");
        var door = c.Root("Door");
        Assert.False(door.GetComponent<MeshRenderer>()!.isStatic);
        Assert.Equal("Door", door.tag);
        Assert.NotNull(door.GetComponent<CtMarker>());
        // No 'surface' key means no SurfaceTag at all, rather than a tag with an empty surface.
        Assert.Null(door.GetComponent<SurfaceTag>());
        Assert.NotNull(door.GetComponent<BoxCollider>());
        Assert.NotNull(door.transform.Find("Sphere")!.GetComponent<MeshRenderer>());
        // The door above got a collider without asking for one; 'solid': false is how an entry
        // opts out.
        c.Scene("T", "{'sphere': {'solid': false}}");
        c.Load("T");
        Assert.Null(c.Root("Sphere").GetComponent<Collider>());
    }

    [Fact]
    public void Terrain_heights_surfaces_and_mesh_follow_the_grid()
    {
        using var c = new TempContent();
        // Rows of heights may be strings or lists. With origin [-2, 1, 0] and cell 2 the 3 × 3
        // heights span x from -2 to 2 and z from 0 to 4, and a world height is the entry × 0.5 +
        // 1. Paint has one character per cell, so 2 × 2 here, and '.' leaves a cell to the
        // terrain's own colour and surface.
        c.Scene("S", """
            {'terrain': {'name': 'Ground', 'origin': [-2, 1, 0], 'cell': 2, 'heightScale': 0.5,
                'heights': ['0 0 0', '0 2 4', [0, 4, 8]],
                'paint': ['gs', '.s'], 'legend': {'g': {'color': '#00ff00', 'surface': 'Grass'}, 's': {'surface': 'Sand'}},
                'color': '#808080', 'surface': 'Dirt'}}
            """);
        c.Load("S");
        var ground = c.Root("Ground");
        var grid = ground.GetComponent<HeightGrid>()!;
        Assert.Equal((3, 3), (grid.columns, grid.rows));
        Assert.Equal(1f, grid.SampleHeight(new Vector3(-2, 0, 0)));          // corner (0,0): 0
        Assert.Equal(2f, grid.SampleHeight(new Vector3(0, 0, 2)));           // vertex (1,1): 2 * 0.5 + 1
        Assert.Equal(5f, grid.SampleHeight(new Vector3(2, 0, 4)));           // vertex (2,2): 8 * 0.5 + 1
        // The cell's corners are 0, 0, 0 and 2. Along the diagonal from (0,0) to (1,1) the middle
        // is 1, which gives 1 * 0.5 + 1 = 1.5; a cell split along the other diagonal would give 1,
        // so this pins the split direction.
        Assert.Equal(1.5f, grid.SampleHeight(new Vector3(-1, 0, 1)));        // middle of cell (0,0), on its diagonal
        // x = 3 lies past the east edge at x = 2, and outside the grid the height is null, not a
        // clamped edge value.
        Assert.Null(grid.SampleHeight(new Vector3(3, 0, 0)));
        Assert.Equal("Grass", grid.SurfaceAt(new Vector3(-1.5f, 0, 0.5f)));
        Assert.Equal("Sand", grid.SurfaceAt(new Vector3(1, 0, 1)));
        // This point is in cell (0,1), painted '.', so it falls back to the terrain's 'Dirt'.
        Assert.Equal("Dirt", grid.SurfaceAt(new Vector3(-1, 0, 3)));
        Assert.Equal("Sand", SurfaceTag.At(ground, new Vector3(1, 0, 3)));

        var mesh = ground.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Equal(4 * 2 * 3, mesh.triangles.Length);
        Assert.Equal(new Color(0, 1, 0), mesh.colors![0]);
        // Only 'g' sets a colour. 's' names a surface alone and '.' names nothing, so those cells
        // show the terrain's #808080.
        Assert.Equal(Color.Html("#808080"), mesh.colors[6]);
        Assert.All(mesh.normals, n => Assert.True(n.Y > 0));
        // With no shapes to split cells, the collider uses the very index array of the drawn mesh.
        Assert.Same(mesh.triangles, ground.GetComponent<MeshCollider>()!.triangles);
    }

    [Fact]
    public void Terrain_shapes_paint_across_cells_on_the_grids_surface_and_leave_the_collider_coarse()
    {
        using var c = new TempContent();
        // A 4 × 2 cell slope; a path runs along z = 3 over the two western cells only.
        c.Scene("S", """
            {'terrain': {'name': 'Ground', 'origin': [10, 0, 0], 'cell': 2, 'paintDetail': 4,
                'heights': ['0 0 0 0 0', '0 1 2 3 4', '0 2 4 6 8'], 'color': '#00ff00', 'surface': 'Grass',
                'shapes': [{'path': [[10, 3], [13, 3]], 'width': 1, 'color': '#ff0000', 'surface': 'Dirt'}]}}
            """);
        // Shape points share the space of the origin, while mesh vertices are relative to it: the
        // path's x from 10 to 13 is local 0 to 3. That is why At below takes x = 1 where SurfaceAt
        // takes x = 11.
        c.Load("S");
        var ground = c.Root("Ground");
        var grid = ground.GetComponent<HeightGrid>()!;
        var mesh = ground.GetComponent<MeshRenderer>()!.mesh!;
        var collider = ground.GetComponent<MeshCollider>()!;
        // The collider keeps 8 cells × 2 triangles, 48 indices. Each split cell draws 16 squares,
        // or 32 triangles, so the drawn mesh has (12 + 64) × 3 = 228.
        Assert.Equal(8 * 2 * 3, collider.triangles.Length);
        // The two cells the path crosses are split 4 × 4; the other six keep their two triangles.
        Assert.Equal((6 * 2 + 2 * 32) * 3, mesh.triangles.Length);
        // Every drawn vertex lies on the grid's own surface, so the paint never floats or sinks.
        foreach (var v in mesh.vertices)
            Assert.Equal(grid.LocalHeight(v.X, v.Z)!.Value, v.Y, 3);
        // Gives the colour of the drawn vertex nearest to a local x, z point, ignoring height. On
        // a tie the lower index wins, because the comparison is strict.
        Color At(float x, float z)
        {
            int best = 0;
            for (int i = 1; i < mesh.vertices.Length; i++)
                if (Vector2.Distance(new(mesh.vertices[i].X, mesh.vertices[i].Z), new(x, z)) < Vector2.Distance(new(mesh.vertices[best].X, mesh.vertices[best].Z), new(x, z))) best = i;
            return mesh.colors![best];
        }
        // A split cell has a vertex every 2 / 4 = 0.5, so (1, 3) and (1, 2) are vertices
        // themselves. The path reaches 0.5 to either side of z = 3, which leaves (1, 2) outside
        // it.
        Assert.Equal(new Color(1, 0, 0), At(1, 3));          // on the path
        Assert.Equal(new Color(0, 1, 0), At(1, 2));          // a metre off it
        Assert.Equal(new Color(0, 1, 0), At(7, 3));          // past its end
        Assert.Equal("Dirt", grid.SurfaceAt(new Vector3(11, 0, 3)));
        Assert.Equal("Grass", grid.SurfaceAt(new Vector3(11, 0, 1)));
        Assert.Equal("Grass", grid.SurfaceAt(new Vector3(17, 0, 3)));

        // Under one colour a cell stays whole; a soft edge blends across a cell without splitting it.
        c.Scene("T", """
            {'terrain': {'name': 'Lawn', 'cell': 2, 'heights': ['0 0 0 0', '0 0 0 0', '0 0 0 0', '0 0 0 0'], 'color': '#00ff00',
                'shapes': [{'disc': [3, 3], 'radius': 10, 'color': '#ff0000'}, {'disc': [0, 0], 'radius': 1, 'color': '#0000ff', 'soft': 3}]}}
            """);
        c.Load("T");
        var lawn = c.Root("Lawn").GetComponent<MeshRenderer>()!.mesh!;
        // The grid is 6 × 6, and its corners lie about 4.2 from the red disc's centre, well inside
        // radius 10, so no hard edge crosses a cell and the 9 cells stay at two triangles each.
        Assert.Equal(9 * 2 * 3, lawn.triangles.Length);
        Assert.NotEqual(lawn.colors![0], lawn.colors[^1]);
        // The far corner is about 8.5 from the blue disc's centre, beyond its radius 1 plus soft
        // 3, so it is pure red.
        Assert.Equal(new Color(1, 0, 0), lawn.colors[^1]);
    }

    /// <summary>
    /// The distance is measured to the outline. For a disc it is the distance to the centre less
    /// the radius: 2 - 1 = 1. A path uses half its width and has round ends, so (6, 0) is 2 past
    /// the end, less 1, which is 1. For the square, (2, 1) is 1 inside its nearest side.
    /// </summary>
    [Theory]
    [InlineData("{'disc': [0, 0], 'radius': 1}", 0, 0, -1)]
    [InlineData("{'disc': [0, 0], 'radius': 1}", 2, 0, 1)]
    [InlineData("{'path': [[0, 0], [4, 0]], 'width': 2}", 2, 0, -1)]
    [InlineData("{'path': [[0, 0], [4, 0]], 'width': 2}", 6, 0, 1)]
    [InlineData("{'area': [[0, 0], [4, 0], [4, 4], [0, 4]]}", 2, 1, -1)]
    [InlineData("{'area': [[0, 0], [4, 0], [4, 4], [0, 4]]}", 6, 2, 2)]
    public void Terrain_shapes_measure_their_edge_negative_inside(string json, float x, float z, float expected)
    {
        // Adds a colour by rewriting the closing brace, which works because a snippet has just
        // one; a nested object would get the key too.
        var s = TerrainShape.Read(System.Text.Json.JsonDocument.Parse(json.Replace("}", ", 'color': '#ffffff'}").Replace('\'', '"')).RootElement);
        Assert.Equal(expected, s.Distance(new Vector2(x, z)), 3);
    }

    [Fact]
    public void A_shader_key_gives_the_geometry_a_material_of_that_shader()
    {
        using var c = new TempContent();
        c.Scene("S", """
            {'plane': {'name': 'Pool', 'size': [4, 4], 'color': '#6FB8DC', 'shader': 'Water', 'solid': false}},
            {'terrain': {'name': 'Sea', 'heights': ['0 0', '0 0'], 'color': '#5AA8D0', 'shader': 'Water'}},
            {'box': {'name': 'Plain'}}
            """);
        c.Load("S");
        var pool = c.Root("Pool").GetComponent<MeshRenderer>()!;
        // On a primitive the entry's colour goes to the material, beside the shader.
        Assert.Equal(("Water", Color.Html("#6FB8DC")), (pool.sharedMaterial!.shader, pool.sharedMaterial.color));
        var sea = c.Root("Sea").GetComponent<MeshRenderer>()!;
        // Terrain cells carry their colours in the mesh; the material only picks the shader.
        Assert.Equal(("Water", Color.white), (sea.sharedMaterial!.shader, sea.sharedMaterial.color));
        Assert.Equal(Color.Html("#5AA8D0"), sea.mesh!.colors![0]);
        // An entry without a 'shader' key gets "Lit".
        Assert.Equal("Lit", c.Root("Plain").GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
    }

    /// <summary>
    /// A message names the object, then the kind and key. The stray 'name' is tried on both sides
    /// of 'box', so the check cannot depend on key order. 1e39 is beyond the range of a float, and
    /// NaN would otherwise parse as one, so both are refused. '0 x' is also a single row, yet the
    /// bad number must be reported before the missing second row.
    /// </summary>
    [Theory]
    [InlineData("{'box': {'sise': [1, 1, 1]}}", "Box: box.sise: unknown key (did you mean 'size'?)")]
    [InlineData("{'box': {'color': 'blue'}}", "Box: box.color: 'blue' is not a colour")]
    [InlineData("{'box': {}, 'name': 'X'}", "box: a \"box\" entry has no other keys")]
    [InlineData("{'name': 'X', 'box': {}}", "box: a \"box\" entry has no other keys")]
    [InlineData("{'terrain': {'heights': ['0 0', '0 0 0']}}", "Terrain: terrain.heights[1]: has 3 heights; row 0 has 2")]
    [InlineData("{'terrain': {'heights': ['0 x']}}", "Terrain: terrain.heights[0]: 'x' is not a number")]
    [InlineData("{'terrain': {'heights': ['0 1e39', '0 0']}}", "Terrain: terrain.heights[0]: '1e39' is not a number")]
    [InlineData("{'terrain': {'heights': ['0 NaN', '0 0']}}", "Terrain: terrain.heights[0]: 'NaN' is not a number")]
    [InlineData("{'terrain': {'heights': ['0 0']}}", "Terrain: terrain.heights: a terrain needs at least 2 rows")]
    [InlineData("{'terrain': {'heights': ['0 0 0', '0 0 0'], 'paint': ['gq'], 'legend': {'g': '#00ff00'}}}", "Terrain: terrain.paint[0]: 'q' is not in the legend")]
    [InlineData("{'terrain': {'heights': ['0 0', '0 0'], 'shapes': [{'disc': [0, 0], 'color': '#ffffff'}, {'path': [[0, 0]], 'colour': '#ffffff'}]}}", "Terrain: terrain.shapes[1]: unknown key 'colour' (did you mean 'color'?)")]
    [InlineData("{'terrain': {'heights': ['0 0', '0 0'], 'shapes': [{'area': [[0, 0], [1, 1]], 'color': '#ffffff'}]}}", "Terrain: terrain.shapes[0]: an area needs at least 3 corners")]
    [InlineData("{'terrain': {'heights': ['0 0', '0 0'], 'shapes': [{'disc': [0, 0], 'path': [[0, 0]], 'color': '#ffffff'}]}}", "Terrain: terrain.shapes[0]: a shape is one of path, area or disc")]
    public void Wrong_geometry_is_reported_like_any_field(string entry, string expected)
    {
        using var c = new TempContent();
        c.Scene("S", entry);
        // Faults are reported one per line; only the first is checked, and the file name in front
        // of it is left out of the match.
        Assert.Contains(expected, c.LoadError("S").Split('\n')[0]);
    }

    [Fact]
    public void The_expansion_table_is_open_to_new_kinds_and_checks_what_it_adds()
    {
        using var c = new TempContent();
        try
        {
            // An expansion gets the entry's shape and a builder, and adds components by type name
            // with their field values as pairs.
            GeometryExpansions.primitives["pillar"] = (s, b) => b.Add("CtMarker", ("note", s.surface));
            c.Scene("S", "{'pillar': {'surface': 'Marble'}}");
            c.Load("S");
            Assert.Equal("Marble", c.Root("Pillar").GetComponent<CtMarker>()!.note);

            // Replaces the expansion and loads the same scene again. Add with a missing type is a
            // fault, and so is a field the type lacks, but AddIfLoaded passes over a missing type
            // silently; hence exactly two lines below.
            GeometryExpansions.primitives["pillar"] = (s, b) => { b.Add("NoSuchRenderer"); b.Add("CtMarker", ("colour", s.color)); b.AddIfLoaded("NoSuchCollider"); };
            var lines = c.LoadError("S").Split('\n');
            Assert.Equal(new[]
            {
                "content/scenes/S.json: Pillar: pillar: expansion needs unknown component type 'NoSuchRenderer'",
                "content/scenes/S.json: Pillar: pillar: expansion: CtMarker has no field 'colour'",
            }, lines);
        }
        finally { GeometryExpansions.Reset(); }
    }
}
