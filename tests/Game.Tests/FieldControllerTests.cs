/*
 * Checks the opening event choice, the gem boost, the hub's key and the scene table without
 * playing a scene. Each test works on the static store, which the constructor fills with a new
 * UserDataStore after resetting the engine state. Controllers and contexts are built directly, and
 * their init methods are called by hand in the order the assertions depend on. Dispose tears down
 * the host and resets again, so that nothing static leaks into the next test.
 */
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>Rules of the field contexts and controller that need no scene: the choice of the opening
/// event, the gem boost and the hub's key.</summary>
public class FieldControllerTests : IDisposable
{
    readonly HeadlessHost _host;

    public FieldControllerTests()
    {
        Oska.Reset();
        _host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        Mirelo.Game.store = new UserDataStore();
    }

    public void Dispose()
    {
        _host.Dispose();
        Oska.Reset();
    }

    // keys | condNot ids | cond ids | event flags on | expected ("-": none)
    [Theory]
    [InlineData("A B", "1 2", "0 0", "", "A")]
    [InlineData("A B", "1 2", "0 0", "1", "B")]
    [InlineData("A B", "1 2", "0 0", "1 2", "-")]
    [InlineData("A B", "1 2", "5 0", "", "B")]
    [InlineData("A B", "1 2", "5 0", "5", "A")]
    [InlineData("_ B", "1 2", "0 0", "", "-")]
    [InlineData("", "", "", "", "-")]
    public void The_opening_event_is_the_first_not_yet_done_whose_condition_holds(string keys, string condNot, string cond, string flags, string expected)
    {
        static List<string> Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        // The three lists are parallel: index i holds one event's key, the flag that marks it done
        // and the flag it requires, with 0 for no requirement. With keys "A B", done flags "1 2"
        // and conditions "5 0", A waits for flag 5, so B is chosen until 5 is on. "_" stands for
        // an empty key, which yields no event and does not pass the choice on to B.
        var settings = new FieldSettingsData
        {
            openingEventKeys = Words(keys).Select(k => k == "_" ? "" : k).ToList(),
            condNot_openingEvent_eventIds = Words(condNot).Select(int.Parse).ToList(),
            cond_openingEvent_eventIds = Words(cond).Select(int.Parse).ToList(),
        };
        foreach (var f in Words(flags)) Mirelo.Game.store.gameFlagData.SetEventFlag(int.Parse(f));
        var controller = new FieldSceneController(new FieldPlacementData { settings = settings });
        Assert.Equal(expected == "-" ? null : expected, controller.GetOpeningEventKey());
        Assert.Equal(expected != "-", controller.ShouldPlayOpeningEvent());
    }

    [Fact]
    public void Only_the_cloud_garden_boosts_gems_and_every_field_scene_clears_the_boost_first()
    {
        _host.Start(() => { });
        var garden = new FieldSceneContext_Last_4 { startPosId = 0 };
        garden.InitBeforeLoadScene();
        // The boost must still be off here, because only CustomInit turns it on;
        // InitBeforeLoadScene is the step that clears it.
        Assert.False(Mirelo.Game.boostGem);
        garden.CustomInit();
        Assert.True(Mirelo.Game.boostGem);
        // A different context does the clearing, so the boost cannot outlive the garden when the
        // player moves on.
        new FieldSceneContext_Boy_2().InitBeforeLoadScene();
        Assert.False(Mirelo.Game.boostGem);
    }

    [Fact]
    public void The_chapter_hub_hands_key_1_over_once()
    {
        _host.Start(() => { });
        // The list is taken before either CustomInit call, so the final check also relies on the
        // key being added to this same list. The second call must find key 1 there and add
        // nothing.
        var keys = Mirelo.Game.store.playerResourceData.keys;
        new FieldSceneContext_Last_6().CustomInit();
        new FieldSceneContext_Last_6().CustomInit();
        Assert.Equal([1], keys);
    }

    [Fact]
    public void Every_field_scene_row_makes_its_own_context_and_every_context_has_a_row()
    {
        var rows = FieldScenes.all.Concat(FieldScenes.development).ToList();
        foreach (var row in rows)
        {
            var context = Assert.IsAssignableFrom<FieldSceneContext>(SceneNameToContext.Get(row.name));
            Assert.Equal((row.name, row.context), (context.SceneName(), context.GetType().Name));
            Assert.Same(row.extraAssets, context.extraAssets);
        }
        // Reflection finds the concrete contexts, so a new subclass without a row fails the test.
        // Both name lists are sorted and compared whole, which also catches a context used by two
        // rows.
        var classes = typeof(FieldSceneContext).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(FieldSceneContext))).Select(t => t.Name);
        Assert.Equal(classes.Order(), rows.Select(r => r.context).Order());
        Assert.Equal(rows.Count, rows.Select(r => r.id).Distinct().Count());
        // The saved ids of scene objects: Boy-N is N, Girl-N 6 + N, Last-N 9 + N.
        foreach (var row in FieldScenes.all.Where(r => r.name.StartsWith("FieldScene-")))
        {
            var parts = row.name.Split('-');
            int n = int.Parse(parts[2]);
            // For example, "FieldScene-Girl-2" splits into three parts and must have id 6 + 2 = 8,
            // and "FieldScene-Last-6" must have 9 + 6 = 15. Saves refer to these ids, so
            // renumbering a row would detach saved objects from their scene.
            Assert.Equal(parts[1] switch { "Boy" => n, "Girl" => 6 + n, _ => 9 + n }, row.id);
        }
        Assert.Equal([AssetAddress.BGM_Last_1, AssetAddress.BGM_Last_2], FieldScenes.Of(SceneName.FieldScene_Last_2)!.extraAssets);
    }
}
