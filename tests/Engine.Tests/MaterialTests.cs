/*
 * Checks that a renderer's private material and its property block stay apart from the material
 * that several renderers share, and that material files load by name or fail with a message that
 * points at the fault. The in-memory tests start from TwoSharing, which puts one material with
 * known values on two renderers; they then write through one renderer and read the shared material
 * back. The file tests set up content first, either the repository's or a temporary folder,
 * because the loads that follow depend on it.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Private material copies and property blocks never write through to the shared material.</summary>
public class MaterialTests
{
    static (MeshRenderer a, MeshRenderer b, Material shared) TwoSharing()
    {
        PhysicsTestKit.NewWorld();
        var shared = new Material("Dissolve") { name = "Door", color = Color.Html("#C0A080") };
        // Float, vector and colour get values of their own, so a copy that loses one of them fails
        // the comparison.
        shared.SetFloat("_DissolveDistance", 2f);
        shared.SetVector("_DissolveOrigin", new Vector4(1, 2, 3, 1));
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = b.sharedMaterial = shared;
        return (a, b, shared);
    }

    [Fact]
    public void A_private_copy_takes_every_property_and_changes_only_its_renderer()
    {
        var (a, b, shared) = TwoSharing();
        var copy = a.material;
        Assert.NotSame(shared, copy);
        // The first read of material makes the copy and later reads return the same one. From then
        // on sharedMaterial returns the copy too, so this renderer no longer refers to the shared
        // one.
        Assert.Same(copy, a.material);
        Assert.Same(copy, a.sharedMaterial);
        Assert.Equal(("Dissolve", 2f, new Vector4(1, 2, 3, 1), shared.color), (copy.shader, copy.GetFloat("_DissolveDistance"), copy.GetVector("_DissolveOrigin"), copy.color));

        copy.SetFloat("_DissolveDistance", 0.5f);
        copy.color = Color.red;
        copy.SetVector("_DissolveOrigin", Vector4.Zero);
        // All three properties were changed on the copy, so a copy that still used the shared
        // material's tables would show up here.
        Assert.Equal((2f, Color.Html("#C0A080"), new Vector4(1, 2, 3, 1)), (shared.GetFloat("_DissolveDistance"), shared.color, shared.GetVector("_DissolveOrigin")));
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void A_new_shared_material_after_a_copy_gets_a_copy_of_its_own()
    {
        var (a, _, shared) = TwoSharing();
        // The read alone makes the private copy; its value is not needed.
        _ = a.material;
        var other = new Material("Dither");
        other.SetFloat("_DitherAlpha", 0.25f);
        // The assignment has to end the renderer's claim to a private copy. Otherwise the next
        // read would return other itself, and the write of 1 below would reach it.
        a.sharedMaterial = other;
        var copy = a.material;
        Assert.NotSame(other, copy);
        Assert.Equal(("Dither", 0.25f), (copy.shader, copy.GetFloat("_DitherAlpha")));
        copy.SetFloat("_DitherAlpha", 1f);
        Assert.Equal(0.25f, other.GetFloat("_DitherAlpha"));
        Assert.Equal(2f, shared.GetFloat("_DissolveDistance"));
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out_and_leave_the_material_alone()
    {
        var (a, b, shared) = TwoSharing();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_IllusionClipOffset", -0.5f);
        block.SetColor("_BaseColor", Color.blue);
        a.SetPropertyBlock(block);
        block.SetFloat("_IllusionClipOffset", -1f); // the renderer keeps what it was given

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal((-0.5f, Color.blue), (read.GetFloat("_IllusionClipOffset"), read.GetColor("_BaseColor")));
        Assert.True(a.hasPropertyBlock);
        Assert.False(b.hasPropertyBlock);
        Assert.Same(shared, a.sharedMaterial);
        Assert.False(shared.HasFloat("_IllusionClipOffset"));
        Assert.Equal(Color.Html("#C0A080"), shared.color);

        a.SetPropertyBlock(null);
        Assert.False(a.hasPropertyBlock);
    }

    [Fact]
    public void Copies_of_an_object_share_its_material_until_one_asks_for_its_own()
    {
        var (a, _, shared) = TwoSharing();
        // The clone is made before either renderer has asked for a private copy, so both still
        // refer to shared.
        var clone = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, clone.sharedMaterial);
        clone.material.SetFloat("_DissolveDistance", 9f);
        Assert.Equal(2f, shared.GetFloat("_DissolveDistance"));
        Assert.Equal(2f, a.sharedMaterial!.GetFloat("_DissolveDistance"));
    }

    [Fact]
    public void The_blur_material_loads_by_path_and_every_material_file_names_a_shader_file()
    {
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        var blur = Resources.Load<Material>("Blur-5");
        Assert.NotNull(blur);
        Assert.Equal(("Blur-5", "Blur"), (blur!.name, blur.shader));
        var shaders = Path.Combine(Application.contentPath, "shaders");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Application.contentPath, "materials"), "*.json", SearchOption.AllDirectories))
        {
            // The range cuts off the five characters of ".json", so materials/Sub/X.json is loaded
            // as Sub/X.
            var name = Path.GetRelativePath(Path.Combine(Application.contentPath, "materials"), file)[..^5];
            var m = Resources.Load<Material>(name);
            Assert.NotNull(m);
            // Shader names are lower-cased to find their file: "Blur" needs blur.fs, which matters
            // where file names are case-sensitive.
            Assert.True(File.Exists(Path.Combine(shaders, m!.shader.ToLowerInvariant() + ".fs")), $"{name}: no shader file for '{m.shader}'");
        }
    }

    [Fact]
    public void A_material_file_with_a_wrong_field_names_the_file_and_the_field()
    {
        using var c = new TempContent();
        c.Write("materials/Bad.json", "{'shader': 'Lit', 'floats': {'_X': 'high'}}");
        var e = Assert.Throws<ContentException>(() => Resources.Load<Material>("Bad"));
        Assert.Contains("materials/Bad.json", e.Message);
        Assert.Contains("floats", e.Message);
    }
}
