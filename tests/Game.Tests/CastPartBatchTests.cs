/*
 * Builds characters in a headless world and checks how their MeshRenderers are split between the
 * character's PartBatch and single draws. Each test gets a world from Host and a character from
 * Character, which has already been stepped once, so the batch has settled when the assertions
 * start. The tests then change a renderer, a material or the batch itself, step the host and
 * compare joinedCount and IsJoined with DrawnAlone, which counts from the renderers' side.
 * Checking both sides catches a part that is drawn twice or not at all.
 */
using System.Numerics;
using Engine;
using Engine.Characters;
using Mirelo.Cast;
using Engine.Testing;

namespace Game.Tests;

/// <summary>Which parts of a character its part batch draws in one call, and which leave it to draw on
/// their own (the render model the backend follows).</summary>
public class CastPartBatchTests
{
    /// <summary>
    /// The caller owns the host and disposes it. rethrowErrors is set before anything is built, so
    /// it already holds while the character is constructed.
    /// </summary>
    static HeadlessHost Host()
    {
        var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        host.world.rethrowErrors = true;
        return host;
    }

    /// <summary>
    /// Builds inside the Start callback, then steps once so that the batch has joined its parts
    /// before a test looks at it. The final null-forgiving return relies on the callback having run
    /// by then.
    /// </summary>
    static GameObject Character(HeadlessHost host, string template = "Boy")
    {
        GameObject? c = null;
        host.Start(() => c = CharacterBuilder.Build(template));
        host.Step();
        return c!;
    }

    /// <summary>Renderers drawn on their own: what the backend issues single draws for.</summary>
    static int DrawnAlone(GameObject root) =>
        root.GetComponentsInChildren<MeshRenderer>().Count(r => r.isActiveAndEnabled && !r.isPartOfPartBatch && !r.isPartOfStaticBatch);

    /// <summary>
    /// One theory case per template, so a new template is covered without touching the test; xUnit
    /// wants each case as an object array.
    /// </summary>
    public static IEnumerable<object[]> Templates() => CharacterBuilder.AllTemplates().Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_part_of_every_character_joins_its_one_batch(string template)
    {
        using var host = Host();
        var c = Character(host, template);
        var batch = c.GetComponent<PartBatch>()!;
        int parts = c.GetComponentsInChildren<MeshRenderer>().Length;
        // The lower bound of 2 keeps the equalities below from passing on a character with nothing
        // to merge.
        Assert.InRange(parts, 2, PartBatch.MaxParts);
        Assert.Equal(parts, batch.joinedCount);
        Assert.Equal(0, DrawnAlone(c));
        Assert.Contains(batch, host.world.Service<RenderList>().partBatches);
    }

    /// <summary>
    /// Walks the parts in batch order with one running index v across the merged mesh. If part 0
    /// has 24 vertices, vertex 0 of part 1 is compared with merged vertex 24, so a wrong order, a
    /// gap or a wrong mesh choice shows up at once.
    /// </summary>
    [Fact]
    public void Merged_vertices_are_the_parts_own_with_their_colours_and_the_bounds_follow_the_pose()
    {
        using var host = Host();
        var c = Character(host);
        host.Step(20); // walk the pose away from the rest pose
        var batch = c.GetComponent<PartBatch>()!;
        var mesh = batch.mesh!;
        var parts = batch.vertexParts;
        int v = 0, coarse = 0;
        for (int p = 0; p < batch.partCount; p++)
        {
            var r = batch.GetPart(p);
            var own = r.sharedMesh;
            // Parts a few centimetres across merge their coarse stand-in.
            if (own.coarse != null && (own.bounds.size * Vector3.Abs(r.transform.lossyScale)).Length() < PartBatch.TinyPart) { own = own.coarse; coarse++; }
            for (int i = 0; i < own.vertexCount; i++, v++)
            {
                Assert.Equal(p, parts[v]);
                Assert.Equal(own.vertices[i], mesh.vertices[v]);
                Assert.Equal(r.sharedMaterial!.color, mesh.colors![v]);
            }
            // Culling goes by the batch's bounds: every part where it stands now is inside them.
            var d = Vector3.Min(r.bounds.min - batch.bounds.min, batch.bounds.max - r.bounds.max);
            // d holds, per axis, the smaller of the two margins between part and batch bounds; a
            // negative value means the part sticks out. The tolerance of 1e-4 absorbs float
            // rounding.
            Assert.True(d.X > -1e-4f && d.Y > -1e-4f && d.Z > -1e-4f, $"{r.name} sticks out of the batch's bounds by {d}");
        }
        // v has counted every vertex the parts supply, so equality proves that the merged mesh
        // holds no extra ones.
        Assert.Equal(mesh.vertexCount, v);
        Assert.InRange(coarse, 2, batch.partCount - 2); // the eyes at least, the head and body never

        // The far version merges every stand-in there is, each vertex still tagged with its part.
        var far = batch.farMesh!;
        Assert.Equal(far.vertexCount, batch.farVertexParts.Length);
        // The far mesh must save more than a quarter of the index data: with 1000 entries in the
        // near mesh, it has to stay below 750.
        Assert.True(far.triangles.Length < mesh.triangles.Length * 3 / 4, $"{far.triangles.Length} of {mesh.triangles.Length} triangles");
        // A part without a coarse mesh goes into the far version with its own mesh, hence the
        // fallback in the sum.
        Assert.Equal(Enumerable.Range(0, batch.partCount).Sum(p => (batch.GetPart(p).sharedMesh.coarse ?? batch.GetPart(p).sharedMesh).triangles.Length), far.triangles.Length);
        // Tags that never decrease mean each part's vertices form one unbroken run. Together with
        // the last tag below, this shows the runs follow part order up to the last part.
        for (int i = 1; i < far.vertexCount; i++) Assert.True(batch.farVertexParts[i] >= batch.farVertexParts[i - 1]);
        Assert.Equal(batch.partCount - 1, batch.farVertexParts[^1]);
    }

    /// <summary>
    /// Each case makes one change to the torso, expects exactly that part to leave, then undoes it
    /// and expects the old count back. drawsAlone is false for the two changes that hide the part,
    /// since a hidden part is drawn neither in the batch nor alone.
    /// </summary>
    [Theory]
    [InlineData("disable", false)]
    [InlineData("deactivate", false)]
    [InlineData("dither", true)]
    [InlineData("dissolve", true)]
    [InlineData("block", true)]
    [InlineData("colour", true)]
    [InlineData("transparent", true)]
    [InlineData("smooth", true)]
    [InlineData("layer", true)]
    [InlineData("mesh", true)]
    public void A_part_that_changes_leaves_the_batch_and_rejoins_when_it_fits_again(string change, bool drawsAlone)
    {
        using var host = Host();
        var c = Character(host);
        var batch = c.GetComponent<PartBatch>()!;
        var r = c.transform.Find("Hips/Body/Torso")!.GetComponent<MeshRenderer>()!;
        // Single also asserts that the renderer occurs exactly once in the batch; the index stays
        // valid while the part is out, because IsJoined is asked with it again after the undo.
        int index = Enumerable.Range(0, batch.partCount).Single(i => batch.GetPart(i) == r);
        int all = batch.joinedCount;
        // Kept so that undo can put back the very material the part was batched with, after a case
        // has swapped it or written through r.material.
        var shared = r.sharedMaterial!;
        Action undo = () => { };
        switch (change)
        {
            case "disable": r.enabled = false; undo = () => r.enabled = true; break;
            case "deactivate": r.gameObject.SetActive(false); undo = () => r.gameObject.SetActive(true); break;
            // The new material is copied from the old one, so the colour still matches and the
            // shader alone makes the part leave.
            case "dither": r.sharedMaterial = new Material(shared) { shader = "Dither" }; undo = () => r.sharedMaterial = shared; break;
            case "dissolve": r.sharedMaterial = new Material(shared) { shader = "Dissolve" }; undo = () => r.sharedMaterial = shared; break;
            case "block":
                var block = new MaterialPropertyBlock();
                block.SetFloat("_DitherAlpha", 0.5f);
                r.SetPropertyBlock(block);
                undo = () => r.SetPropertyBlock(null);
                break;
            // Another colour than the one baked into the merged vertices.
            case "colour": r.material.color = Color.red; undo = () => r.sharedMaterial = shared; break;
            case "transparent": r.material.color = shared.color.WithAlpha(0.5f); undo = () => r.sharedMaterial = shared; break;
            case "smooth": r.material.SetFloat("_Smooth", 1f); undo = () => r.sharedMaterial = shared; break;
            case "layer": int layer = r.gameObject.layer; r.gameObject.layer = 5; undo = () => r.gameObject.layer = layer; break;
            case "mesh": var old = r.primitive; r.primitive = PrimitiveType.Box; undo = () => r.primitive = old; break;
        }
        // Joining and leaving are asserted after a step, here and again after the undo.
        host.Step();
        Assert.False(batch.IsJoined(index));
        Assert.False(r.isPartOfPartBatch);
        Assert.Equal(all - 1, batch.joinedCount);
        Assert.Equal(drawsAlone ? 1 : 0, DrawnAlone(c));

        undo();
        host.Step();
        Assert.True(batch.IsJoined(index), $"{change}: the part did not rejoin");
        Assert.Equal(all, batch.joinedCount);
        Assert.Equal(0, DrawnAlone(c));
    }

    [Fact]
    public void A_dithering_character_draws_part_by_part_and_a_copy_batches_its_own_parts()
    {
        using var host = Host();
        var c = Character(host, "Girl");
        // The copy is made before the materials are replaced, so its renderers keep the batchable
        // ones while the source's parts all leave.
        var copy = EngineObject.Instantiate(c);
        foreach (var r in c.GetComponentsInChildren<MeshRenderer>())
            r.sharedMaterial = new Material(r.sharedMaterial!) { shader = "Dither" };
        host.Step();
        var batch = c.GetComponent<PartBatch>()!;
        Assert.Equal(0, batch.joinedCount);
        Assert.Equal(batch.partCount, DrawnAlone(c));

        var copied = copy.GetComponent<PartBatch>()!;
        Assert.Equal(batch.partCount, copied.joinedCount);
        // The copied batch must point at renderers below the copy, not at those of the character
        // it was cloned from.
        for (int i = 0; i < copied.partCount; i++) Assert.True(copied.GetPart(i).transform.IsChildOf(copy.transform));
        Assert.Equal(0, DrawnAlone(copy));
    }

    [Fact]
    public void A_renderer_added_later_draws_on_its_own_until_the_batch_is_rebuilt_and_a_switched_off_batch_lets_go()
    {
        using var host = Host();
        var c = Character(host);
        var batch = c.GetComponent<PartBatch>()!;
        // Taken before the hat exists, so the later counts can be given as one more than this.
        int before = batch.partCount;
        var hat = new GameObject("Hat");
        hat.transform.SetParent(c.transform.Find("Hips/Body/Neck"), false);
        hat.AddComponent<MeshRenderer>().primitive = PrimitiveType.Cone;
        host.Step();
        Assert.Equal(1, DrawnAlone(c));

        // Stepping alone does not add the hat, as the count of one above shows; Rebuild is what
        // makes the batch collect its renderers again.
        batch.Rebuild();
        host.Step();
        Assert.Equal(before + 1, batch.joinedCount);
        Assert.Equal(0, DrawnAlone(c));

        // No step follows: switching the batch off must hand all its parts back to single drawing
        // and take it off the render list immediately.
        batch.enabled = false;
        Assert.Equal(before + 1, DrawnAlone(c));
        Assert.DoesNotContain(batch, host.world.Service<RenderList>().partBatches);
    }
}
