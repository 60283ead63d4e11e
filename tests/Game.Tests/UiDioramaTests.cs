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
}
