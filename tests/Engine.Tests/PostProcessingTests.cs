/*
 * Checks decisions that need no drawing: which post-processing effects apply, what image work is
 * queued and where a blob shadow lies. The test runner makes a new instance per test, so the
 * constructor gives each a fresh world and Dispose puts the quality level back to 1 afterwards.
 * Volume adds a tagged volume with default effects, and Resolve asks the current world's service
 * what a camera would get. Tests change volumes, level or camera first and then resolve again,
 * because a resolved state is an answer for that moment.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>What the post-processing volume, the quality level, image work and blob shadows decide
/// headlessly (the drawing itself is checked by the window tests).</summary>
public class PostProcessingTests : IDisposable
{
    public PostProcessingTests() => PhysicsTestKit.NewWorld();
    public void Dispose() => QualitySettings.SetQualityLevel(1);

    static PostProcessVolume Volume()
    {
        var go = new GameObject("Post") { tag = PostProcessVolume.Tag };
        return go.AddComponent<PostProcessVolume>();
    }

    static PostProcessState Resolve(Camera? cam = null) => World.Current.Service<PostProcessVolumes>().Resolve(cam);

    /// <summary>
    /// Both effects are present on a default volume, so what is missing from the result was removed
    /// by the level: 0 gives neither, 1 gives bloom, 2 adds depth of field. Shadows start at level
    /// 1 and fourfold antialiasing at level 2.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void The_quality_level_decides_which_effects_run(int level, bool bloom, bool dof)
    {
        Volume();
        QualitySettings.SetQualityLevel(level);
        var s = Resolve();
        Assert.Equal((bloom, dof), (s.bloom != null, s.depthOfField != null));
        Assert.Equal(level >= 1, QualitySettings.shadows);
        Assert.Equal(level >= 2 ? 4 : 0, QualitySettings.antiAliasing);
    }

    [Fact]
    public void Effects_switch_and_a_missing_effect_stays_missing()
    {
        var v = Volume();
        // Level 2 allows both effects, so a null result below can only come from the volume
        // itself.
        QualitySettings.SetQualityLevel(2);
        v.depthOfField = null;
        Assert.False(v.HasEffect(PostProcessEffectType.DepthOfField));
        // Switching on an effect the volume does not have must neither fail nor create it.
        v.SetEffectActive(PostProcessEffectType.DepthOfField, true);
        Assert.Null(v.depthOfField);
        Assert.Null(Resolve().depthOfField);

        v.SetEffectActive(PostProcessEffectType.Bloom, false);
        Assert.False(v.IsEffectActive(PostProcessEffectType.Bloom));
        // With depth of field missing and bloom switched off nothing is left, so the state as a
        // whole reports false.
        Assert.False(Resolve().any);
        v.SetEffectActive(PostProcessEffectType.Bloom, true);
        Assert.NotNull(Resolve().bloom);
        Assert.Same(v, GameObject.FindWithTag("PostProcess")!.GetComponent<PostProcessVolume>());
    }

    /// <summary>
    /// No level is set here, so the test needs a starting level that allows bloom, such as the 1
    /// that Dispose restores.
    /// </summary>
    [Fact]
    public void The_highest_priority_enabled_volume_wins_and_cameras_may_opt_out()
    {
        var low = Volume();
        var high = Volume();
        high.priority = 5;
        high.bloom!.active = false;
        // The winning volume is used whole: its inactive bloom gives null, and the lower volume's
        // active bloom does not fill the gap.
        Assert.Null(Resolve().bloom);
        high.enabled = false;
        Assert.Same(low.bloom, Resolve().bloom);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.allowPostProcessing = false;
        Assert.False(Resolve(cam).any);
    }

    [Fact]
    public void A_scene_file_sets_up_the_volume_and_a_renderer_takes_a_material_file_by_address()
    {
        using var c = new TempContent();
        // The scene names this file by the address "Door", without its folder or extension.
        c.Write("materials/Door.json", "{'shader': 'Dissolve', 'color': '#F7C6D6', 'floats': {'_DissolveDistance': 0.5}}");
        c.Scene("Fx", "{'name': 'Post', 'tag': 'PostProcess', 'components': [{'PostProcessVolume': {'bloom': {'intensity': 0.4}, 'depthOfField': null}}]},"
            + "{'name': 'Door', 'components': [{'MeshRenderer': {'sharedMaterial': {'asset': 'Door'}}}]}");
        c.Load("Fx");
        var v = c.Root("Post").GetComponent<PostProcessVolume>()!;
        // Unwritten fields keep their defaults; null means the profile has no such effect.
        Assert.Equal((0.4f, new BloomSettings().threshold, false), (v.bloom!.intensity, v.bloom.threshold, v.HasEffect(PostProcessEffectType.DepthOfField)));
        var m = c.Root("Door").GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(("Dissolve", 0.5f, Color.Html("#F7C6D6")), (m.shader, m.GetFloat("_DissolveDistance"), m.color));
    }

    [Fact]
    public void Image_work_is_queued_in_order_with_the_target_of_the_moment_and_dropped_when_nobody_takes_it()
    {
        var cam = new GameObject("Capture").AddComponent<Camera>();
        // A disabled camera is not drawn by itself, so the Render call below accounts for its one
        // entry in the queue.
        cam.enabled = false;
        var half = new RenderTexture(800, 450);
        var quarter = new RenderTexture(400, 225);
        cam.targetTexture = half;
        cam.Render();
        // Cleared straight after Render to show that the command recorded the target at the time
        // of the call. Reading it later would give null where the check below expects the
        // half-size texture.
        cam.targetTexture = null;
        var blur = new Material("Blur");
        Graphics.Blit(half, quarter, blur);

        // The same reference is read again after each Run, so the service has to keep one live
        // collection and empty it in place.
        var q = World.Current.Service<GraphicsQueue>().commands;
        Assert.Equal(2, q.Count);
        Assert.Equal((GraphicsCommandKind.Render, half), (q[0].kind, q[0].target));
        Assert.Equal((GraphicsCommandKind.Blit, (Texture)half, quarter, blur), (q[1].kind, q[1].source!, q[1].target, q[1].material));

        PhysicsTestKit.Run(1);   // issued before this frame: kept for the frame's drawing
        Assert.Equal(2, q.Count);
        PhysicsTestKit.Run(1);   // no backend took them
        Assert.Empty(q);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_blob_shadow_lies_on_the_collider_below_and_hides_at_low_quality(int level, bool shown)
    {
        QualitySettings.SetQualityLevel(level);
        // The box is centred at y 0.25 and is 0.5 high, so its top is at 0.5. The shadow must lie
        // there or at most 0.1 above it, and not on the hero's own capsule.
        PhysicsTestKit.Box("Step", new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 4));
        var hero = new GameObject("Hero");
        hero.AddComponent<CapsuleCollider>();
        hero.transform.position = new Vector3(0.5f, 1.2f, 0.5f);
        var shadow = BlobShadow.Under(hero.transform, 0.5f);
        PhysicsTestKit.Run(2);
        var r = shadow.GetComponent<MeshRenderer>()!;
        Assert.Equal(shown, r.enabled);
        // At level 0 the renderer is off, so position and size do not matter.
        if (!shown) return;
        Assert.InRange(shadow.transform.position.Y, 0.5f, 0.6f);
        Assert.Equal(0.5f, shadow.transform.position.X, 3);
        // Higher up it is smaller.
        float near = shadow.transform.localScale.X;
        hero.transform.position += new Vector3(0, 2f, 0);
        PhysicsTestKit.Run(1);
        Assert.True(shadow.transform.localScale.X < near);
    }
}
