using Engine;
using Engine.Testing;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The journey log of the field menu: the index the content check builds from the scenes and
/// placement files, the figures a save gives, and the page reached by keys and pad.</summary>
public class UiCompletionTests
{
    static FieldMenuScreen menu => TestGame.controller._fieldSceneKit.fieldMenuScreen!;

    [Fact]
    public void Completion_index_is_what_the_scenes_and_placement_files_give()
    {
        Oska.Reset();
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        CompletionIndex? built = null;
        string json = "";
        host.Start(() =>
        {
            ContentSceneSource.Install(World.Current);
            var master = new MasterDataStore();
            master.Init(requireRecords: true);
            built = CompletionIndexBuilder.Build(new LintContext(master));
            json = CompletionIndexBuilder.ToJson(built);
        });
        Oska.Reset();
        var path = CompletionIndexBuilder.FilePath(HeadlessHost.RepoContentPath());
        // MIRELO_WRITE_INDEX=1 dotnet test --filter Completion_index rewrites the file after a scene change.
        if (Environment.GetEnvironmentVariable("MIRELO_WRITE_INDEX") == "1") File.WriteAllText(path, json);
        Assert.True(File.Exists(path), $"no index {path}");
        Assert.True(File.ReadAllText(path).ReplaceLineEndings("\n") == json, $"{path} is out of date; rewrite it");

        // What Lighthouse Point places, as its scene card lists it: the toy box, Pepper, the plastic key, the garden gate.
        var boy1 = built!.Scene(SceneName.FieldScene_Boy_1)!;
        Assert.Contains(1001, boy1.cats);
        Assert.Equal([1], boy1.keys);
        Assert.Contains(1001, boy1.doors);
        Assert.NotEmpty(boy1.chests);
        Assert.All(built.scenes, s => Assert.All(s.chests, id => Assert.InRange(id, s.sceneId * 1000 + 900, s.sceneId * 1000 + 999)));
    }

    /// <summary>Two places: A (scene 1) and B (scene 2).</summary>
    static CompletionIndex Fixture() => new()
    {
        scenes =
        [
            new() { name = "A", sceneId = 1, chests = [1901, 1902], cats = [1001], keys = [1], doors = [1001, 1002], gimmicks = [1001], flowers = [1001, 1002] },
            new() { name = "B", sceneId = 2, chests = [2901], cats = [2001, 2002], keys = [2], doors = [2001], veins = [2001], warps = [2001] },
        ],
    };

    // A prepared save (flags and keys) → the figures of place A and of the whole journey, each
    // "chests cats keys doors wonders" as found/placed.
    [Theory]
    [InlineData("", "0/2 0/1 0/1 0/2 0/3", "0/3 0/3 0/2 0/3 0/5")]
    [InlineData("chest=1901 cat=1001 key=1 door=1001 gimmick=1001 flower=1002", "1/2 1/1 1/1 1/2 2/3", "1/3 1/3 1/2 1/3 2/5")]
    [InlineData("chest=2901 cat=2002 key=2 vein=2001 warp=2001", "0/2 0/1 0/1 0/2 0/3", "1/3 1/3 1/2 0/3 2/5")]
    // Flags of things no place holds, and a key held that lies nowhere, count for nothing.
    [InlineData("chest=1950 cat=1005 key=5 door=1003 gimmick=1040 flower=2001", "0/2 0/1 0/1 0/2 0/3", "0/3 0/3 0/2 0/3 0/5")]
    [InlineData("chest=1901 chest=1902 chest=2901 cat=1001 cat=2001 cat=2002 key=1 key=2 door=1001 door=1002 door=2001 gimmick=1001 flower=1001 flower=1002 vein=2001 warp=2001",
        "2/2 1/1 1/1 2/2 3/3", "3/3 3/3 2/2 3/3 5/5")]
    public void The_figures_of_a_prepared_save(string save, string placeA, string whole)
    {
        var flags = new GameFlagData();
        var resource = new PlayerResourceData();
        foreach (var item in save.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (kind, id) = (item.Split('=')[0], int.Parse(item.Split('=')[1]));
            (kind switch
            {
                "chest" => flags.chestHash, "cat" => flags.catHash, "door" => flags.doorHash, "gimmick" => flags.gimmickHash,
                "flower" => flags.flowerHash, "vein" => flags.veinHash, "warp" => flags.warpHash, _ => null,
            })?.Add(id);
            if (kind == "key") resource.AddKey(id);
        }
        var index = Fixture();
        Assert.Equal(placeA, Text(CompletionFigures.Of(index.Scene("A")!, flags, resource)));
        Assert.Equal(whole, Text(CompletionFigures.Total(index, flags, resource)));
    }

    static string Text(CompletionFigures f) =>
        string.Join(" ", new[] { f.chests, f.cats, f.keys, f.doors, f.gimmicks }.Select(c => CompletionPage.CountText(c).Replace(" ", "")));

    [Fact]
    public void The_journey_log_shows_the_place_and_the_whole_journey_by_keys_and_by_pad()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var index = CompletionIndex.Load()!;
        var boy1 = index.Scene(SceneName.FieldScene_Boy_1)!;
        var boy2 = index.Scene(SceneName.FieldScene_Boy_2)!;
        var store = Mirelo.Game.store;
        store.gameFlagData.chestHash.Add(boy1.chests[0]);
        store.gameFlagData.catHash.Add(boy1.cats[0]);
        store.gameFlagData.doorHash.Add(boy2.doors[0]);
        store.playerResourceData.AddKey(1);
        store.playerResourceData.AddKey(2);
        store.playerResourceData.coin = 42;
        store.playerResourceData.heart = 5;
        var page = menu.completionPage!;
        game.PressKey(Key.Escape);
        game.WaitUntilReady(menu);
        Assert.False(page.isOpen);

        // Keys: down to the log's button, confirm.
        for (int i = 0; i < 8 && !IsFocused(menu.completionButton!); i++) game.PressKey(Key.DownArrow);
        game.PressKey(Key.Enter);
        Assert.True(page.isOpen);
        Assert.False(menu.completionButton!.gameObject.activeInHierarchy);
        Assert.Contains(page.placeText!.text, new[] { "Lighthouse Point", "灯台岬" });
        Assert.Equal(GameString.Get(TextKeys.PlaceName(1)), page.placeText.text);
        string Of(List<int> ids, int found) => $"{found} / {ids.Count}";
        Assert.Equal([Of(boy1.chests, 1), Of(boy1.cats, 1), Of(boy1.keys, 1), Of(boy1.doors, 0)], page.sceneTexts.Take(4).Select(t => t.text));
        int Total(Func<CompletionSceneEntry, List<int>> f) => index.scenes.Sum(s => f(s).Count);
        Assert.Equal([$"1 / {Total(s => s.chests)}", $"1 / {Total(s => s.cats)}", $"2 / {Total(s => s.keys)}", $"1 / {Total(s => s.doors)}"],
            page.totalTexts.Take(4).Select(t => t.text));
        Assert.Equal(("42", "5"), (page.coinText!.text, page.heartText!.text));

        // Escape goes back to the menu's page, not out of the menu.
        game.PressKey(Key.Escape);
        Assert.False(page.isOpen);
        Assert.True(menu.completionButton.gameObject.activeInHierarchy);
        Assert.True(TestGame.controller.IsState<Menu>());

        // The pad: the log again, its back button by the east button, and the menu closed with the page open.
        for (int i = 0; i < 8 && !IsFocused(menu.completionButton); i++) game.PressPad(GamepadButton.DpadDown);
        game.PressPad(GamepadButton.East);
        Assert.True(page.isOpen);
        game.PressPad(GamepadButton.East);
        Assert.False(page.isOpen);
        Assert.True(IsFocused(menu.completionButton));
        game.PressPad(GamepadButton.East);
        Assert.True(page.isOpen);
        // The menu's own button steps back from the log too, one level per press.
        game.PressPad(GamepadButton.Start);
        Assert.False(page.isOpen);
        Assert.True(TestGame.controller.IsState<Menu>());
        game.PressPad(GamepadButton.East);
        Assert.True(page.isOpen);
        game.Tap(menu.closeButton!);
        game.WaitUntilClosed(menu);
        Assert.True(TestGame.controller.IsState<Walk>());
        // Opened again, the menu starts on its own page.
        game.PressKey(Key.Escape);
        game.WaitUntilReady(menu);
        Assert.False(page.isOpen);
        Assert.True(menu.completionButton.gameObject.activeInHierarchy);
    }

    static bool IsFocused(Engine.UI.Button b) =>
        Mirelo.Game.input.focus.top?.current?.rect == b.GetComponent<Engine.UI.RectTransform>();
}
