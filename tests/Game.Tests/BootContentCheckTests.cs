/*
 * Loads the repository's content into a HeadlessHost and checks it from three sides: the loader's
 * own check, the addresses that scene contexts retain, and the text keys written in scene and
 * prefab JSON. The constructor makes a fresh host for each test and Dispose tears it down, with
 * Oska.Reset on both sides because the framework keeps static state. The first two checks gather
 * their failures into one message, while the key check stops at the first bad key.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The shipped content with the game's components loaded: every scene and prefab builds,
/// every address a scene context retains loads, every text key a scene shows is in the string table.</summary>
public class BootContentCheckTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly ContentLoader _loader;

    public BootContentCheckTests()
    {
        Oska.Reset();
        _host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        _loader = ContentSceneSource.Install(_host.world).loader;
        // Content names game components: make sure the game's assembly is the one they resolve in.
        _ = typeof(BootSequence).Assembly;
    }

    public void Dispose()
    {
        _host.Dispose();
        Oska.Reset();
    }

    [Fact]
    public void Every_scene_and_prefab_builds_with_the_game_components()
    {
        var errors = _loader.Check();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        foreach (var scene in new[] { SceneName.BootScene, SceneName.SelectLanguageScene, SceneName.TitleScene })
            Assert.True(_loader.SceneExists(scene), $"no scene file for {scene}");
    }

    [Fact]
    public void Every_address_a_scene_context_retains_loads()
    {
        // Reads the public static fields of SceneName as the list of scenes, so each of them has
        // to hold a string. Names without a context or a scene file are left out, and NotEmpty
        // below keeps the test from passing on an empty list.
        var names = typeof(SceneName).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!);
        var contexts = names.Select(SceneNameToContext.Get).Where(c => c != null && _loader.SceneExists(c.SceneName())).ToList();
        Assert.NotEmpty(contexts);
        _host.Start(() =>
        {
            Oska.Boot(null, SceneNameToContext.Get, SceneName.BootScene);
            // Retaining without entering the scenes puts the addresses of all these contexts into
            // one registry, from which they are read below.
            foreach (var c in contexts) c!.RetainResource();
        });
        var addresses = Oska.resource.registry.AllEntries.Select(e => e.address).ToList();
        Assert.Contains(AssetAddress.BGM_Title, addresses);

        var service = new EngineAssetLoadService();
        var loads = addresses.Select(a => (a, task: service.Load(a))).ToList();
        _host.RunUntil(() => loads.All(l => l.task.IsCompleted), 600, "retained addresses loaded");
        // Reading Result on a faulted task would throw, so the task's own success is tested first;
        // a load can also complete normally and still report that it did not succeed.
        var failed = loads.Where(l => !l.task.IsCompletedSuccessfully || !l.task.Result.succeeded).Select(l => l.a).ToList();
        Assert.True(failed.Count == 0, "addresses that do not load: " + string.Join(", ", failed));
    }

    [Fact]
    public void Every_text_key_of_a_scene_or_prefab_is_in_the_string_table_in_both_languages()
    {
        // Blank and # lines go first, so Skip(1) drops the header. Column 0 is the key and columns
        // 1 and 2 are the two languages; a duplicate key makes ToDictionary throw.
        var table = File.ReadAllLines(Path.Combine(_loader.root, "master", "StringDataTable.csv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).Skip(1)
            .Select(l => l.Split(','))
            .ToDictionary(c => c[0], c => c);
        // Matches only when "key" is the first property inside the LocalizedText object.
        var key = new Regex("\"LocalizedText\"\\s*:\\s*\\{\\s*\"key\"\\s*:\\s*\"([^\"]+)\"");
        var files = Directory.GetFiles(Path.Combine(_loader.root, "scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(_loader.root, "prefabs"), "*.json"));
        int seen = 0;
        foreach (var file in files)
            foreach (Match m in key.Matches(File.ReadAllText(file)))
            {
                seen++;
                var k = m.Groups[1].Value;
                Assert.True(table.TryGetValue(k, out var row), $"{Path.GetFileName(file)}: text key {k} is not in the string table");
                Assert.True(row!.Length >= 3 && row[1].Length > 0 && row[2].Length > 0, $"{Path.GetFileName(file)}: text key {k} lacks a language");
            }
        // Without this the test would pass if the pattern matched nothing at all.
        Assert.True(seen > 0, "no scene shows a localised text");
    }
}
