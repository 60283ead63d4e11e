/*
 * Checks the reference counting and loading rules of the resource store behind Oska.resource.
 * Retain only adds references; Load then fetches what is retained but not loaded, and an asset is
 * freed when its last scene or global reference goes. FakeAssets counts loads and releases and can
 * delay or fail them, while the last test uses the engine's own service and a real recipe. Store
 * calls that load run through fw.host.Start, and the tests step frames until the returned task
 * completes.
 */
using Engine;
using OskaFramework;
using OskaFramework.Production;

namespace Framework.Tests;

public class ResourceStoreTests
{
    static (FwHost fw, FakeAssets assets) Boot(params string[] addresses)
    {
        var fw = new FwHost();
        var assets = new FakeAssets();
        // The address prefix decides the asset's type: "clip" gives an AudioClip, anything else a
        // List<int>. The look-up test needs both kinds.
        foreach (var a in addresses) assets.assets[a] = a.StartsWith("clip") ? FakeAssets.Clip(a) : new List<int> { 1 };
        fw.Boot(assets: assets);
        return (fw, assets);
    }

    /// <summary>
    /// For addresses that were retained before. The registry keeps their entries after unloading,
    /// so the result can be read at later points too.
    /// </summary>
    static ResourceRegistry.ResourceEntry Entry(string address) => Oska.resource.registry.GetEntry(address)!;

    [Fact]
    public void Counts_across_scene_changes_keep_shared_assets_and_free_the_rest()
    {
        var (fw, assets) = Boot("shared", "onlyA", "twice", "global");
        using var _ = fw;
        fw.GoTo(new RecordingContext("A", new()) { retain = ["shared", "onlyA", "twice", "twice"], retainGlobal = ["global"] });
        Assert.Equal(2, Entry("twice").sceneScopeRefCount);
        Assert.All(new[] { "shared", "onlyA", "twice", "global" }, a => Assert.True(Entry(a).loaded, a));

        // Worked through: "shared" gains one reference from B and loses A's, ending at 1; "onlyA"
        // goes from 1 to 0 and is freed; "twice" goes from 2 to 1 and stays loaded. B's reference
        // must count before the freeing, or "shared" would be unloaded and fetched again.
        fw.GoTo(new RecordingContext("B", new()) { retain = ["shared"] });
        Assert.True(Entry("shared").loaded);
        Assert.Equal(1, assets.loads["shared"]);          // kept: never unloaded and loaded again
        Assert.False(assets.releases.ContainsKey("shared"));
        Assert.False(Entry("onlyA").loaded);              // released and freed
        Assert.Equal(1, assets.releases["onlyA"]);
        Assert.Null(Oska.resource.GetObj<List<int>>("onlyA"));
        Assert.Equal(1, Entry("twice").sceneScopeRefCount); // one change takes one scene reference
        Assert.True(Entry("twice").loaded);
        Assert.True(Entry("global").loaded);
        Assert.Equal(1, Entry("global").globalScopeRefCount);

        // This scene retains nothing, so "twice" and "shared" lose their last scene reference.
        // "global" has none to lose and stays.
        fw.GoTo(new RecordingContext("A", new()));
        Assert.False(Entry("twice").loaded);
        Assert.False(Entry("shared").loaded);
        Assert.True(Entry("global").loaded);
        Assert.Equal(0, Entry("onlyA").refCount); // entries stay, unloaded
        Assert.Equal(4, Oska.resource.registry.Count);
    }

    [Fact]
    public void Look_ups_find_the_loaded_asset_of_the_right_kind_only()
    {
        var (fw, _) = Boot("clip-1", "data");
        using var __ = fw;
        var store = Oska.resource;
        // Retaining fetches nothing by itself; the Load call below does.
        store.Retain("clip-1", "data");
        Task? load = null;
        fw.host.Start(() => load = store.Load());
        fw.RunUntil(() => load!.IsCompleted);
        Assert.NotNull(store.GetAudio("clip-1"));
        // Asking for the wrong type gives null and not an exception, in both directions.
        Assert.Null(store.GetObj<List<int>>("clip-1"));
        Assert.NotNull(store.GetObj<List<int>>("data"));
        Assert.Null(store.GetObj<string>("data"));
        Assert.Null(store.GetAudio("data"));
        Assert.Null(store.GetGameObj("data"));
    }

    [Fact]
    public void An_asset_still_loading_looks_missing_and_one_retained_meanwhile_loads_in_the_retry_round()
    {
        var (fw, assets) = Boot("first", "late");
        using var _ = fw;
        // From here each load waits until CompleteAll answers it, which holds the store in its
        // loading state.
        assets.immediate = false;
        var store = (ResourceStore)Oska.resource;
        store.Retain("first");
        Task? load = null;
        fw.host.Start(() => load = store.Load());
        Assert.True(store.isLoading);
        Assert.Null(store.GetObj<List<int>>("first"));
        // Added while the first round is waiting, so that round cannot include it.
        store.Retain("late");
        Task? second = null;
        fw.host.Start(() => second = store.Load());
        Assert.True(second!.IsCompleted); // a load started while one runs does not wait for it
        assets.CompleteAll();
        // The wait ends once the next round has asked for "late". The second condition ends it too
        // if the load finishes without asking, and the assertions below would then report the
        // missing asset.
        fw.RunUntil(() => assets.pendingCount > 0 || load!.IsCompleted);
        assets.CompleteAll();
        fw.RunUntil(() => load!.IsCompleted);
        Assert.NotNull(store.GetObj<List<int>>("first"));
        Assert.NotNull(store.GetObj<List<int>>("late"));
        // A single request shows that the second Load call did not fetch "late" on its own as
        // well.
        Assert.Equal(1, assets.loads["late"]);
        Assert.False(store.isLoading);
    }

    [Fact]
    public void A_failed_load_is_retried_and_the_retry_limit_applies_to_each_load_call()
    {
        var (fw, assets) = Boot("flaky", "good");
        using var _ = fw;
        var store = Oska.resource;
        // Two failures and then a success make the three loads counted below. "never" has no asset
        // at all, so it fails in each round until the limit ends the call.
        assets.failNext["flaky"] = 2;
        store.Retain("flaky", "never");
        Task? load = null;
        fw.host.Start(() => load = store.Load());
        fw.RunUntil(() => load!.IsCompleted);
        Assert.True(Entry("flaky").loaded);
        Assert.Equal(3, assets.loads["flaky"]);
        Assert.Equal(ResourceStore.MaxLoadRounds, assets.loads["never"]);
        Assert.False(Entry("never").loaded);

        // Earlier failures used up no budget of later calls.
        assets.failNext["good"] = 5;
        // With five failures set, "good" succeeds on its sixth attempt. That works only if this
        // call starts with a fresh count of rounds.
        store.Retain("good");
        fw.host.Start(() => load = store.Load());
        fw.RunUntil(() => load!.IsCompleted);
        Assert.True(Entry("good").loaded);
        // "never" is still retained and unloaded, so the second call tries it for a full set of
        // rounds again.
        Assert.Equal(2 * ResourceStore.MaxLoadRounds, assets.loads["never"]);
    }

    [Fact]
    public void Global_auto_load_and_auto_unload_and_on_demand_audio()
    {
        var (fw, assets) = Boot("clip-a", "clip-b");
        using var _ = fw;
        var store = Oska.resource;
        AudioClip? got = null;
        bool done = false;
        // Starts one on-demand request inside the engine loop. The result is stored before done is
        // set, so it can be read as soon as the wait on done ends.
        void Ask(string address)
        {
            done = false;
            fw.host.Start(() => Run().Forget());
            async Task Run() { got = await store.GetAudioOndemand(address); done = true; }
        }
        Ask("clip-a");
        fw.RunUntil(() => done);
        Assert.NotNull(got);
        Assert.Equal(1, Entry("clip-a").globalScopeRefCount);
        Ask("clip-a"); // cached: no second reference
        fw.RunUntil(() => done);
        Assert.Equal(1, Entry("clip-a").globalScopeRefCount);
        // Drops the only reference, and the clip is unloaded within the call, without a frame
        // passing.
        store.ReleaseGlobalWithAutoUnload("clip-a");
        Assert.Null(store.GetAudio("clip-a"));
        Assert.Equal(1, assets.releases["clip-a"]);

        Ask("missing");
        // An address that cannot be loaded still completes, with null as its result.
        fw.RunUntil(() => done);
        Assert.Null(got);
    }

    [Fact]
    public void The_engine_service_loads_a_recipe_clip_by_address_and_frees_it()
    {
        using var fw = new FwHost();
        fw.Boot();
        var store = Oska.resource;
        Task? t = null;
        // Mixes a real address with one that does not exist: the task must succeed all the same
        // and leave only the missing entry unloaded.
        fw.host.Start(() => t = store.RetainGlobalWithAutoLoad("SE-Test", "No-Such-Asset"));
        fw.RunUntil(() => t!.IsCompleted);
        Assert.True(t!.IsCompletedSuccessfully);
        var clip = store.GetAudio("SE-Test");
        Assert.NotNull(clip);
        // The engine keeps its own count per address. The store holds exactly one reference there
        // and gives it back on release, as the zero below shows.
        Assert.Equal(1, Assets.ReferenceCount<AudioClip>("SE-Test"));
        Assert.False(Entry("No-Such-Asset").loaded);
        store.ReleaseGlobalWithAutoUnload("SE-Test");
        Assert.Equal(0, Assets.ReferenceCount<AudioClip>("SE-Test"));
        Assert.Null(store.GetAudio("SE-Test"));
    }
}
