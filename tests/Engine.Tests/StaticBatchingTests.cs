/*
 * Checks how static renderers are merged into batches, and when one has to leave its batch again.
 * Field builds a grid of mixed primitives, StaticBatching.Combine merges what it can under the
 * given roots, and DrawItems counts what is left to draw. The tests then compare batch counts,
 * merged meshes and source counts with values worked out from the separate renderers. Where a
 * renderer or material changes after merging, a frame is run before the result is checked.
 */
using System.Numerics;

namespace Engine.Tests;

public class StaticBatchingTests
{
    static readonly PrimitiveType[] s_types = { PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Wedge };

    /// <summary>Renderers drawn on their own plus batches: what the backend issues draws for.</summary>
    static int DrawItems()
    {
        // A batch is in this list as a renderer of its own while its sources are flagged as part
        // of it, so ten merged renderers count as one item.
        var list = World.Current.Service<RenderList>();
        return list.renderers.Count(r => r.isActiveAndEnabled && !r.isPartOfStaticBatch);
    }

    static GameObject Field(int count, int colours, bool isStatic = true)
    {
        var root = new GameObject("Field");
        // The smallest square that holds the count: 1000 gives a side of 32, with x running from
        // -17.6 to 16.5. Shapes cycle through the four types and colours through the given number,
        // both by index, so P3 is always a wedge.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("P" + i);
            go.transform.SetParent(root.transform, false);
            // A square round the origin: small fields lie inside one ground cell.
            go.transform.position = new Vector3((i % side - side / 2) * 1.1f, 0.5f, (i / side - side / 2) * 1.1f);
            go.transform.rotation = MathX.Euler(0, i * 23 % 360, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.primitive = s_types[i % s_types.Length];
            // The red channel tells the colours apart: with two colours it is 0.5 and 0.75.
            // Multiplying by 0.5f first keeps the division in floating point; an integer division
            // would give every renderer the same colour.
            r.sharedMaterial = Material.SharedLit(new Color(0.5f + 0.5f * (i % colours) / colours, 0.7f, 0.8f));
            r.isStatic = isStatic;
        }
        return root;
    }

    [Fact]
    public void A_thousand_static_primitives_draw_in_a_handful_of_batches()
    {
        PhysicsTestKit.NewWorld();
        var root = Field(1000, 6);
        Assert.Equal(1000, DrawItems());
        var batches = StaticBatching.Combine(new[] { root });
        // Six colours of one look share a batch per ground cell (cells are centred on the origin).
        int Cell(float v) => (int)MathF.Floor(v / StaticBatching.CellSize + 0.5f);
        // Works out the expected number of batches from the renderers' bounds centres. Adding 0.5
        // before the floor makes cell 0 reach half a cell to either side of the origin.
        int cells = root.GetComponentsInChildren<MeshRenderer>().Select(r => (Cell(r.bounds.center.X), Cell(r.bounds.center.Z))).Distinct().Count();
        // Guards the test itself: the field must spread over several cells, or the equality below
        // would prove little.
        Assert.InRange(cells, 9, 100);
        // This also requires that no cell needs a second batch for its vertices and that none
        // holds a single renderer, which would be left unmerged.
        Assert.Equal(cells, batches.Count);
        Assert.Equal(cells, DrawItems());
        Assert.Equal(1000, batches.Sum(b => b.sourceCount));
        // Renderers are sorted into cells by their centre, so a mesh may hang over the edge of its
        // cell. The 2 extra units allow for that on both sides together.
        Assert.All(batches, b => Assert.True(b.mesh!.bounds.size.X < StaticBatching.CellSize + 2f && b.mesh.bounds.size.Z < StaticBatching.CellSize + 2f));
        // Each batch stays within 16-bit indices.
        Assert.All(batches, b => Assert.InRange(b.mesh!.vertexCount, 1, StaticBatching.MaxVertices));
        // Six colours can share one batch because each colour is written into the vertices.
        Assert.All(batches, b => Assert.True(b.colorsBaked));
    }

    [Fact]
    public void Merged_vertices_sit_where_the_renderers_drew_them_in_their_colours()
    {
        PhysicsTestKit.NewWorld();
        var root = Field(2, 2);
        var parts = root.GetComponentsInChildren<MeshRenderer>();
        var batch = Assert.Single(StaticBatching.Combine(new[] { root }));
        var merged = batch.mesh!.vertices;
        // Expected positions are each part's local vertices taken to world space, joined in
        // hierarchy order. The comparison is by index, so it fixes the order of the merged parts
        // as well as their places.
        var expected = parts.SelectMany(p => p.sharedMesh.vertices.Select(v => Vector3.Transform(v, p.transform.localToWorldMatrix))).ToArray();
        Assert.Equal(expected.Length, merged.Length);
        for (int i = 0; i < merged.Length; i++) Assert.True(Vector3.Distance(expected[i], merged[i]) < 1e-4f, $"vertex {i}: {expected[i]} vs {merged[i]}");
        // The two colours are baked; the batch draws white, and the scene's materials are untouched.
        Assert.Equal(parts.SelectMany(p => Enumerable.Repeat(p.sharedMaterial!.color, p.sharedMesh.vertexCount)), batch.mesh.colors!);
        Assert.Equal(Color.white, batch.sharedMaterial.color);
        Assert.NotEqual(parts[0].sharedMaterial!.color, parts[1].sharedMaterial!.color);
        Assert.DoesNotContain(batch.sharedMaterial, parts.Select(p => p.sharedMaterial));
    }

    [Fact]
    public void Only_colour_may_differ_within_a_batch_and_a_baked_colour_that_changes_leaves_it()
    {
        PhysicsTestKit.NewWorld();
        var root = Field(12, 1);
        var rs = root.GetComponentsInChildren<MeshRenderer>();
        // Makes a new material on each call, so equal looks have to be found by content and not by
        // reference. It also means that recolouring one renderer's material later touches that
        // renderer alone.
        Material Lit(Color c, bool smooth = false) { var m = new Material("Lit") { color = c }; if (smooth) m.SetFloat("_Smooth", 1); return m; }
        var water = new Material("Water") { color = Color.white };
        // Twelve renderers in four kinds give three of each: two plain colours that merge into one
        // batch of 6, three smooth ones and three that share the water material.
        for (int i = 0; i < rs.Length; i++)
            rs[i].sharedMaterial = (i % 4) switch { 0 => Lit(new Color(1, 0.8f, 0.8f)), 1 => Lit(new Color(0.8f, 1, 0.8f)), 2 => Lit(Color.white, smooth: true), _ => water };
        var batches = StaticBatching.Combine(new[] { root });
        // The plain ones in one baked batch; smooth shading and water are looks of their own.
        Assert.Equal(3, batches.Count);
        var plain = Assert.Single(batches, b => b.sourceCount == 6);
        Assert.True(plain.colorsBaked);
        Assert.Single(batches, b => ReferenceEquals(b.sharedMaterial, water) && !b.colorsBaked);

        // Water's material is drawn as it is: its edits need no remerge.
        water.SetFloat("_WaveHeight", 0.2f);
        // Index 0 is one of the plain ones. Its old colour is baked into the batch's vertices, so
        // the edit cannot show until it leaves, which takes the batch from 6 sources to 5.
        var recoloured = rs[0];
        recoloured.sharedMaterial!.color = Color.red;
        PhysicsTestKit.Run(1);
        Assert.False(recoloured.isPartOfStaticBatch);
        Assert.Equal(5, plain.sourceCount);
        // Index 3 uses water, whose material was edited as well, yet it stays merged.
        Assert.True(rs[3].isPartOfStaticBatch);
    }

    [Fact]
    public void A_batch_of_round_primitives_has_a_coarse_stand_in_made_of_theirs()
    {
        PhysicsTestKit.NewWorld();
        var root = Field(8, 1);   // boxes, spheres, cylinders and wedges
        var parts = root.GetComponentsInChildren<MeshRenderer>();
        var batch = Assert.Single(StaticBatching.Combine(new[] { root }));
        var coarse = batch.mesh!.coarse;
        Assert.NotNull(coarse);
        int expected = parts.Sum(p => (p.sharedMesh.coarse ?? p.sharedMesh).triangles.Length);
        Assert.Equal(expected, coarse!.triangles.Length);
        Assert.True(coarse.triangles.Length < batch.mesh.triangles.Length);
        // It covers the same ground: the coarse sides lie on the fine ones' circle.
        Assert.True(Vector3.Distance(batch.mesh.bounds.center, coarse.bounds.center) < 0.1f);

        // Boxes alone have nothing coarser to offer.
        PhysicsTestKit.NewWorld();
        // A new world and field are used, with each shape turned into a box before merging, so no
        // part has a coarse mesh and the batch must have none either.
        var boxes = Field(8, 1);
        foreach (var r in boxes.GetComponentsInChildren<MeshRenderer>()) r.primitive = PrimitiveType.Box;
        Assert.Null(Assert.Single(StaticBatching.Combine(new[] { boxes })).mesh!.coarse);
    }

    /// <summary>
    /// The changes fall into two groups. Moving, a new material or a property block leave the
    /// renderer visible, so it draws beside the batch; disabling or deactivating hide it.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("disable")]
    [InlineData("material")]
    [InlineData("block")]
    [InlineData("deactivate")]
    public void A_renderer_that_changes_leaves_its_batch_and_draws_on_its_own(string change)
    {
        PhysicsTestKit.NewWorld();
        var root = Field(10, 1);
        var batch = Assert.Single(StaticBatching.Combine(new[] { root }));
        var r = root.transform.GetChild(3).GetComponent<MeshRenderer>()!;
        Assert.True(r.isPartOfStaticBatch);
        switch (change)
        {
            case "move": r.transform.position += Vector3.UnitY; break;
            case "disable": r.enabled = false; break;
            // Goes through material and not sharedMaterial, so that only this renderer changes
            // colour. The other nine must stay in the batch.
            case "material": r.material.color = Color.red; break;
            case "block": var b = new MaterialPropertyBlock(); b.SetFloat("_X", 1); r.SetPropertyBlock(b); break;
            case "deactivate": r.gameObject.SetActive(false); break;
        }
        PhysicsTestKit.Run(1);
        Assert.False(r.isPartOfStaticBatch);
        Assert.Equal(9, batch.sourceCount);
        bool drawsAlone = change is "move" or "material" or "block";
        // The batch of the remaining nine is one item, and a renderer that is still visible makes
        // two.
        Assert.Equal(drawsAlone ? 2 : 1, DrawItems());
    }

    /// <summary>
    /// Each group fails one condition: the first is not static, the second is transparent and the
    /// third has nothing to merge with. All 5 + 5 + 1 = 11 go on drawing on their own.
    /// </summary>
    [Fact]
    public void Moving_and_transparent_geometry_and_lone_renderers_are_not_merged()
    {
        PhysicsTestKit.NewWorld();
        var moving = Field(5, 1, isStatic: false);
        var glass = Field(5, 1);
        var see = new Material("Lit") { transparent = true, color = Color.white.WithAlpha(0.5f) };
        foreach (var r in glass.GetComponentsInChildren<MeshRenderer>()) r.sharedMaterial = see;
        var lone = new GameObject("Lone").AddComponent<MeshRenderer>();
        lone.isStatic = true;
        Assert.Empty(StaticBatching.Combine(new[] { moving, glass, lone.gameObject }));
        Assert.Equal(11, DrawItems());
    }

    [Fact]
    public void A_loaded_scene_is_merged_after_its_first_frame()
    {
        using var c = new TempContent();
        // Fifty boxes in rows of seven, x from -3 to 3 and z from -4 to 3, in two alternating
        // colours. They do not write 'static', so the test relies on it being on by default.
        var boxes = string.Join(",", Enumerable.Range(0, 50).Select(i => $"{{'box': {{'at': [{i % 7 - 3}, 0.5, {i / 7 - 4}], 'size': [0.8, 0.8, 0.8], 'color': '{(i % 2 == 0 ? "#FFCCDD" : "#CCDDFF")}', 'solid': false}}}}"));
        // The door has the colour of half the boxes and stands among them, so its 'static' setting
        // is what keeps it out of the batch.
        c.Scene("Field", boxes + ", {'box': {'name': 'Door', 'at': [0, 0.5, -3], 'size': [1, 1, 1], 'color': '#FFCCDD', 'static': false, 'solid': false}}");
        c.Load("Field");
        Assert.Equal(51, DrawItems());
        c.host.Step(1);
        // One batch of the fifty boxes plus the door.
        Assert.Equal(2, DrawItems());
        Assert.False(c.Root("Door").GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
    }
}
