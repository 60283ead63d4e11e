/*
 * Pins the contract of the save records: how flags, counters, keys and re-spawn times behave in
 * memory, what a new game clears, and how the records look on disk. Tests of a single record build
 * it directly. Tests that need the stores first create a TestGame.Tables world and then reach the
 * records through Mirelo.Game.store and Mirelo.Game.globalStore. Several checks find the fields by
 * reflection, so a newly added flag set falls under them without a change here.
 */
using System.Reflection;
using Engine;
using Mirelo;
using OskaLib;

namespace Game.Tests;

public class DataRecordTests
{
    [Fact]
    public void Door_flags_by_scene_and_by_direct_id_share_one_set()
    {
        // Door ids combine scene and door as scene × 1000 + id, so (3, 7) is stored as 3007 and
        // the direct id 2004 answers to (2, 4). The reversed pair (7, 3) would be 7003 and must
        // stay closed.
        var f = new GameFlagData();
        f.OpenDoor(3, 7);
        Assert.True(f.IsDoorOpened(3007));
        Assert.True(f.IsDoorOpened(3, 7));
        f.OpenDoorByDirectId(2004);
        Assert.True(f.IsDoorOpened(2, 4));
        Assert.False(f.IsDoorOpened(7, 3));
        Assert.Equal(12034, GameFlagData.ToId(12, 34));
    }

    /// <summary>
    /// Each row gives a kind's name, its set, clear and query calls, and the field that must hold
    /// its ids. The lambdas share one shape so that one theory can drive them all; event, coin, gem
    /// and chest ignore the scene. A null clear ends the theory after the set checks.
    /// </summary>
    public static TheoryData<string, Action<GameFlagData, int, int>, Action<GameFlagData, int, int>?, Func<GameFlagData, int, int, bool>, string> FlagOps => new()
    {
        { "event", (f, s, i) => f.SetEventFlag(i), null, (f, s, i) => f.IsEventFlagOn(i), nameof(GameFlagData.eventHash) },
        { "coin", (f, s, i) => f.SetCoinFlag(i), (f, s, i) => f.ClearCoinFlag(i), (f, s, i) => f.IsCoinFlagOn(i), nameof(GameFlagData.coinHash) },
        { "gem", (f, s, i) => f.SetGemFlag(i), (f, s, i) => f.ClearGemFlag(i), (f, s, i) => f.IsGemFlagOn(i), nameof(GameFlagData.gemHash) },
        { "chest", (f, s, i) => f.SetChestFlag(i), null, (f, s, i) => f.IsChestFlagOn(i), nameof(GameFlagData.chestHash) },
        { "cat", (f, s, i) => f.SetCatFlag(s, i), null, (f, s, i) => f.IsCatFlagOn(s, i), nameof(GameFlagData.catHash) },
        { "warp", (f, s, i) => f.SetWarpFlag(s, i), null, (f, s, i) => f.IsWarpFlagOn(s, i), nameof(GameFlagData.warpHash) },
        { "gimmick", (f, s, i) => f.SetGimmickFlag(s, i), null, (f, s, i) => f.IsGimmickFlagOn(s, i), nameof(GameFlagData.gimmickHash) },
        { "flower", (f, s, i) => f.SetFlowerFlag(s, i), null, (f, s, i) => f.IsFlowerFlagOn(s, i), nameof(GameFlagData.flowerHash) },
        { "flower harvest", (f, s, i) => f.SetFlowerHarvestFlag(s, i), (f, s, i) => f.ClearFlowerHarvestFlag(s, i), (f, s, i) => f.IsFlowerHarvestFlagOn(s, i), nameof(GameFlagData.flowerHarvestHash) },
        { "vein", (f, s, i) => f.SetVeinFlag(s, i), null, (f, s, i) => f.IsVeinFlagOn(s, i), nameof(GameFlagData.veinHash) },
        { "vein harvest", (f, s, i) => f.SetVeinHarvestFlag(s, i), (f, s, i) => f.ClearVeinHarvestFlag(s, i), (f, s, i) => f.IsVeinHarvestFlagOn(s, i), nameof(GameFlagData.veinHarvestHash) },
    };

    [Theory]
    [MemberData(nameof(FlagOps))]
    public void Each_flag_kind_sets_tests_and_clears_in_its_own_set(string kind, Action<GameFlagData, int, int> set,
        Action<GameFlagData, int, int>? clear, Func<GameFlagData, int, int, bool> isOn, string hashField)
    {
        var f = new GameFlagData();
        Assert.False(isOn(f, 4, 12));
        set(f, 4, 12);
        set(f, 4, 12);
        Assert.True(isOn(f, 4, 12), kind);
        Assert.False(isOn(f, 4, 13));

        // Exactly one set holds exactly one id: scene-scoped kinds store scene × 1000 + id, global kinds the id.
        var sets = typeof(GameFlagData).GetFields().Where(x => x.FieldType == typeof(SerialHash<int>))
            .ToDictionary(x => x.Name, x => (SerialHash<int>)x.GetValue(f)!);
        // The id was set twice, so a single entry also shows that repeats are not stored. Either
        // 12 or 4012 passes, because the row does not say whether its kind is scoped by scene.
        Assert.Single(sets[hashField]);
        Assert.Contains(sets[hashField].Single(), new[] { 12, 4012 });
        Assert.All(sets.Where(kv => kv.Key != hashField), kv => Assert.Empty(kv.Value));

        if (clear == null) return;
        // Id 99 was never set; clearing it must neither throw nor disturb id 12.
        clear(f, 4, 99);
        Assert.True(isOn(f, 4, 12));
        clear(f, 4, 12);
        Assert.False(isOn(f, 4, 12));
    }

    [Fact]
    public void Counters_clamp_to_their_range_and_announce_only_real_changes()
    {
        // Starts one below the limit: 999998 + 5 would be 1000003, so the counter stops at 999999.
        // Handlers get the new clamped value, not the 5 that was asked for or the 1 that was
        // really added.
        var r = new PlayerResourceData { coin = 999998 };
        var seen = new List<int>();
        r.Coin.changedEvent += seen.Add;
        r.Coin.Add(5);
        Assert.Equal(999999, r.coin);
        Assert.Equal(new[] { 999999 }, seen);
        r.Coin.Set(999999);
        Assert.Single(seen);

        Assert.Equal((0, 99999), (r.Dia.min, r.Dia.max));
        Assert.Equal((0, 99999), (r.Star.min, r.Star.max));
        Assert.Equal((0, 99999), (r.Heart.min, r.Heart.max));
        // The lower bound clamps as well: -3 becomes 0. Reading the lower-case field shows that
        // the wrapper writes through to it.
        r.Heart.Set(-3);
        Assert.Equal(0, r.heart);
        r.Star.Add(7);
        Assert.Equal(7, r.star);

        var s = new PlayerStatusData();
        Assert.Equal(1999999999, s.AccSeconds.max);
        s.PlaySeconds.Set(int.MaxValue);
        Assert.Equal(PlayerStatusData.MAX_COUNT, s.playSeconds);
    }

    [Fact]
    public void Keys_are_held_once_each_in_the_order_obtained()
    {
        var r = new PlayerResourceData();
        // The second 4 is dropped and the first keeps its place, so 4, 2, 4, 6 gives 4, 2, 6. The
        // list is not sorted either, as the 2 after the 4 shows.
        r.AddKey(4);
        r.AddKey(2);
        r.AddKey(4);
        r.AddKey(6);
        Assert.Equal(new[] { 4, 2, 6 }, r.keys);
        Assert.True(r.HasKey(2));
        Assert.False(r.HasKey(1));
    }

    [Fact]
    public void Re_spawn_lookups_give_zero_for_unknown_keys_without_adding_them()
    {
        var s = new PlayerStatusData();
        // Unknown keys read as 0, the same as a stored 0. The Empty checks guard against a lookup
        // that creates the entry it misses, which would make the record grow with every question.
        Assert.Equal(0, s.GetRepoppedCycle("coin-1"));
        Assert.Equal(0, s.GetRepoppedAt("coin-1"));
        Assert.Empty(s.repoppedCycle);
        Assert.Empty(s.repoppedAt);
        s.SetRepoppedAt("coin-1", 30);
        s.SetRepoppedAt("coin-1", 45);
        s.SetRepoppedCycle("coin-1", 2);
        Assert.Equal(45, s.GetRepoppedAt("coin-1"));
        Assert.Equal(2, s.GetRepoppedCycle("coin-1"));
    }

    [Fact]
    public void Records_start_at_zero_and_new_game_values_clear_play_state_but_not_settings()
    {
        using var world = TestGame.Tables();
        var store = Mirelo.Game.store;
        var settings = store.gameSettingsData;
        foreach (var field in typeof(GameSettingsData).GetFields().Where(f => f.FieldType == typeof(int)))
            Assert.Equal(0, (int)field.GetValue(settings)!);
        Assert.False(settings.isInitialized);
        Assert.Null(store.playerStatusData.currentScene);

        // Every settings field to a distinct value, then a new game.
        int v = 1;
        // DeclaredOnly leaves inherited fields out, so only those that GameSettingsData itself
        // declares are overwritten. Ints get 1, 2, 3 and so on and bools get true, so a swapped or
        // cleared value would differ from the snapshot.
        var settingsFields = typeof(GameSettingsData).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        foreach (var field in settingsFields)
            field.SetValue(settings, field.FieldType == typeof(bool) ? true : v++);
        var before = settingsFields.Select(f => f.GetValue(settings)).ToArray();

        var res = store.playerResourceData;
        // Everything the reset must clear is first made non-zero or non-empty; a value left at its
        // default would pass even if ResetAll skipped it.
        res.coin = 5; res.dia = 6; res.star = 7; res.heart = 8; res.AddKey(1);
        var st = store.playerStatusData;
        st.currentScene = "FieldScene-Boy-2"; st.posId = 3; st.coinBonus = 2; st.accSeconds = 9; st.playSeconds = 10;
        st.SetRepoppedAt("a", 1); st.SetRepoppedCycle("a", 1);
        var flags = store.gameFlagData;
        flags.SetEventFlag(1001); flags.OpenDoor(1, 1); flags.SetCoinFlag(1001); flags.SetGemFlag(2501); flags.SetChestFlag(1901);
        flags.SetCatFlag(1, 1); flags.SetWarpFlag(1, 1); flags.SetGimmickFlag(1, 1); flags.SetFlowerFlag(1, 1);
        flags.SetVeinFlag(1, 1); flags.SetFlowerHarvestFlag(1, 1); flags.SetVeinHarvestFlag(1, 1);
        var global = Mirelo.Game.globalStore.globalFlagData;
        global.isGameCleared = true; global.isLangChosen = true;

        // Resets the records in place: res, st and flags were fetched before this call and are
        // read again after it, so references to the records stay valid across a new game.
        store.ResetAll();

        Assert.Equal(before, settingsFields.Select(f => f.GetValue(settings)).ToArray());
        Assert.Equal((0, 0, 0, 0), (res.coin, res.dia, res.star, res.heart));
        Assert.Empty(res.keys);
        Assert.Null(st.currentScene);
        Assert.Equal((0, 0, 0, 0), (st.posId, st.coinBonus, st.accSeconds, st.playSeconds));
        Assert.Empty(st.repoppedAt);
        Assert.Empty(st.repoppedCycle);
        Assert.All(typeof(GameFlagData).GetFields().Where(x => x.FieldType == typeof(SerialHash<int>)),
            x => Assert.Empty((SerialHash<int>)x.GetValue(flags)!));
        // The global flags live in a separate store, so a new game must not forget them; that
        // store's own ResetAll does, as the next lines show.
        Assert.True(global.isGameCleared && global.isLangChosen);

        Mirelo.Game.globalStore.ResetAll();
        Assert.False(global.isGameCleared || global.isLangChosen);
    }

    [Fact]
    public void Stores_list_their_records_in_order_under_the_documented_file_names()
    {
        using var world = TestGame.Tables();
        var store = Mirelo.Game.store;
        Assert.Equal(new IOskaStorageData[] { store.gameSettingsData, store.playerResourceData, store.playerStatusData, store.gameFlagData }, store.dataList);
        Assert.Equal(new IOskaStorageData[] { Mirelo.Game.globalStore.globalFlagData }, Mirelo.Game.globalStore.dataList);
        // GetFileName strips the folder, which belongs to the test world. The names are written
        // out in full because saves are found again by name: a changed name would leave an
        // existing file unread.
        Assert.Equal("s1-3f8ff8d46a1c16861db2276179f351b6", Path.GetFileName(store.FilePath(store.gameSettingsData)));
        Assert.Equal("s1-6559a48f67a92466538884960d60d8c9", Path.GetFileName(store.FilePath(store.playerResourceData)));
        Assert.Equal("s1-13e581833105058e3edc103cc7055cde", Path.GetFileName(store.FilePath(store.playerStatusData)));
        Assert.Equal("s1-6c72ebb63e4f06e086b74a9a835d0282", Path.GetFileName(store.FilePath(store.gameFlagData)));
        Assert.Equal("s1-8c3513a704683530df34a84ab1478ad5", Path.GetFileName(Mirelo.Game.globalStore.FilePath(Mirelo.Game.globalStore.globalFlagData)));
    }

    [Fact]
    public void Record_json_holds_the_fields_in_order_and_no_counter_wrappers()
    {
        var r = new PlayerResourceData { coin = 3 };
        r.AddKey(2);
        // After SavePreProcess the JSON shows schema version 1, while the flags record below,
        // which skips the call, shows 0. The whole string is compared, so a counter wrapper such
        // as Coin turning up in it would fail.
        r.SavePreProcess();
        Assert.Equal("{\"_savedSchemaVersion\":1,\"coin\":3,\"dia\":0,\"star\":0,\"heart\":0,\"keys\":[2]}", JsonUtility.ToJson(r));
        var flags = new GameFlagData();
        flags.SetEventFlag(101);
        var json = JsonUtility.ToJson(flags);
        Assert.StartsWith("{\"_savedSchemaVersion\":0,\"eventHash\":{\"v\":[101]},\"doorHash\":{\"v\":[]},", json);
        Assert.EndsWith("\"veinHarvestHash\":{\"v\":[]}}", json);
    }

    [Fact]
    public async Task Saved_records_read_back_and_a_null_scene_reads_back_empty()
    {
        using var world = TestGame.Tables();
        var store = Mirelo.Game.store;
        Assert.False(await store.LoadAll());
        store.playerStatusData.posId = 4;
        store.playerStatusData.SetRepoppedCycle("k", 3);
        store.gameFlagData.OpenDoor(2, 3);
        store.playerResourceData.AddKey(5);
        store.gameSettingsData.language = 1;
        Assert.True(await store.SaveDirty());

        var again = new UserDataStore();
        Assert.True(await again.LoadAll());
        // currentScene was still null when it was saved but reads back as an empty string, so code
        // that asks whether there is a scene has to expect both.
        Assert.Equal("", again.playerStatusData.currentScene);
        Assert.Equal(4, again.playerStatusData.posId);
        Assert.Equal(3, again.playerStatusData.GetRepoppedCycle("k"));
        Assert.True(again.gameFlagData.IsDoorOpened(2003));
        Assert.Equal(new[] { 5 }, again.playerResourceData.keys);
        Assert.True(again.gameSettingsData.IsEn());
        // Freshly loaded records must count as unchanged, or the next SaveDirty would write them
        // again.
        Assert.All(again.dataList, d => Assert.False(d.IsDirty()));
    }
}
