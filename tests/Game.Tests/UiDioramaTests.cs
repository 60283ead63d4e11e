using System.Numerics;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The end roll's diorama: a model per built scene of the archipelago, rebuilt from the scene files,
/// and a place on the table for each, where the miniature stands inside its footprint.</summary>
public class UiDioramaTests
{
    [Fact]
    public void Diorama_models_are_what_the_scenes_give_and_the_table_has_a_place_for_every_scene()
    {
        Oska.Reset();
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        var built = new List<(string scene, string? json)>();
        var findings = new List<ContentFinding>();
        host.Start(() =>
        {
            ContentSceneSource.Install(World.Current);
            var master = new MasterDataStore();
            master.Init(requireRecords: true);
            var c = new LintContext(master);
            built.AddRange(DioramaBuilder.BuildAll(c));
            // MIRELO_WRITE_DIORAMA=1 dotnet test --filter Diorama_models rewrites the models after a scene change.
            if (Environment.GetEnvironmentVariable("MIRELO_WRITE_DIORAMA") == "1")
                foreach (var (scene, json) in built)
                {
                    var path = DioramaBuilder.FilePath(HeadlessHost.RepoContentPath(), scene);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    if (json != null) File.WriteAllText(path, json);
                    else File.Delete(path);
                }
            findings.AddRange(new DioramaPass().Run(c));
        });
        Oska.Reset();
        Assert.True(findings.Count == 0, string.Join("\n", findings));
        // Every built scene of the archipelago has something to show.
        Assert.All(built, b => Assert.True(b.json != null, $"{b.scene} gives an empty model"));
        Assert.Contains(built, b => b.scene == SceneName.FieldScene_Boy_1);
    }

    [Fact]
    public void Each_place_on_the_table_holds_its_scene_in_miniature_inside_its_footprint()
    {
        var options = StartOptions.Create(SceneName.EndRollScene, null, null, null, out var error) ?? throw new ArgumentException(error);
        using var game = TestGame.Boot(SystemLanguage.English, options: options);
        game.WaitUntilSettledIn<EndRollSceneContext>();
        var places = EngineObject.FindObjectsOfType<DioramaMiniature>();
        Assert.Equal(DioramaBuilder.worldScenes.Order(), places.Select(p => p.scene).Order());
        foreach (var place in places)
        {
            if (!ContentLoader.current.SceneExists(place.scene))
            {
                // A scene not built yet leaves its place empty until its model is written.
                Assert.Empty(place.renderers);
                continue;
            }
            Assert.True(place.renderers.Count > 0, $"{place.scene} stands nowhere on the table");
            var b = place.renderers[0].bounds;
            foreach (var r in place.renderers) b.Encapsulate(r.bounds);
            var at = place.transform.position;
            const float slack = 0.05f;
            Assert.True(MathF.Abs(b.min.X - at.X) <= place.footprint.X / 2 + slack && MathF.Abs(b.max.X - at.X) <= place.footprint.X / 2 + slack
                && MathF.Abs(b.min.Z - at.Z) <= place.footprint.Y / 2 + slack && MathF.Abs(b.max.Z - at.Z) <= place.footprint.Y / 2 + slack,
                $"{place.scene} spills out of its footprint {place.footprint} at {at}: {b.min} .. {b.max}");
            Assert.True(b.max.Y <= at.Y + place.maxHeight + slack, $"{place.scene} rises to {b.max.Y}, above {at.Y + place.maxHeight}");
            // Big enough to be seen: it fills its footprint one way, or rises to its full height.
            Assert.True(b.size.X >= place.footprint.X * 0.8f || b.size.Z >= place.footprint.Y * 0.8f || b.max.Y >= at.Y + place.maxHeight * 0.8f,
                $"{place.scene} is only {b.size} on the table");
        }
    }
}
