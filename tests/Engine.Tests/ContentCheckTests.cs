using System.Numerics;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>The repository's own content: every file loads, and the showcase runs.</summary>
public class ContentCheckTests
{
    [Fact]
    public void Every_scene_prefab_and_catalogue_entry_under_content_loads()
    {
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        var loader = ContentSceneSource.Install(host.world).loader;
        Assert.True(File.Exists(Path.Combine(loader.root, "..", "Mirelo.slnx")), $"content folder not found: {loader.root}");
        // Game components and data types are not loaded here: the game's content check (Game.Tests) loads
        // every file with them, so this one leaves their names to it and checks everything else. A file with
        // many game components lists only its first faults and counts the rest: that count is left to it too.
        var errors = loader.Check().Where(e => !e.Contains(": unknown component type '", StringComparison.Ordinal)
                                            && !e.Contains(": type: unknown type '", StringComparison.Ordinal)
                                            && !e.StartsWith("… and ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Contains("Showcase", loader.SceneNames());
    }

    [Fact]
    public void The_showcase_scene_runs_with_its_behaviours()
    {
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        host.world.rethrowErrors = true;
        ContentSceneSource.Install(host.world);
        var load = SceneManager.LoadSceneAsync("Showcase");
        host.RunUntil(() => load.IsCompleted, 5, "showcase loaded");
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());

        var gem = GameObject.Find("Gem")!.transform;
        var hub = GameObject.Find("Windmill/Hub")!.transform;
        var lamp = GameObject.Find("Lantern Right/Light")!;
        Assert.Equal(Color.Html("#FFD3E8"), lamp.GetComponent<MeshRenderer>()!.color);
        Assert.Equal(60f, hub.GetComponent<Spinner>()!.degreesPerSecond);
        // Values are copied before stepping, since the transforms go on changing.
        var (gemRot, gemY, hubRot) = (gem.rotation, gem.position.Y, hub.localRotation);
        host.Step(45);
        Assert.InRange(MathX.Angle(gemRot, gem.rotation), 30f, 36f);
        // The hub turns 60 degrees per second, and 45 steps at 60 per second are 0.75 s, so about
        // 45 degrees.
        Assert.InRange(MathX.Angle(hubRot, hub.localRotation), 40f, 50f);
        Assert.NotEqual(gemY, gem.position.Y);
        Assert.Equal("Stone", SurfaceTag.At(GameObject.Find("Platform")!, Vector3.Zero));
        Assert.Equal("Dirt", SurfaceTag.At(GameObject.Find("Ground")!, new Vector3(0, 0, 2)));
        Assert.Empty(host.world.errors);
    }
}
