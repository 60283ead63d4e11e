/*
 * Writes damaged save files and loads them through the game's store to check what survives.
 * WriteSave encrypts hand-written JSON into the file of a given record, LoadAll reads it back, and
 * the assertions look at the loaded records and at the warnings. The rule under test is that one
 * bad field costs only that field: it is replaced or clamped and logged by name, and its
 * neighbours keep their values.
 */
using System.Text;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaLib;

namespace Game.Tests;

/// <summary>Save files damaged by hand, loaded by the game's stores: what is readable is read.</summary>
public sealed class DataDamagedSaveTests : IDisposable
{
    readonly TestGame _game = TestGame.Tables(repo: true);
    readonly LogCapture _log = new();

    /// <summary>
    /// The master tables must be imported first, because settings that cannot be used fall back to
    /// the defaults held there.
    /// </summary>
    public DataDamagedSaveTests() => Mirelo.Game.master.Init();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Puts a save where the store will look for it, in the layout it reads: the seed as UTF-8
    /// bytes, followed directly by the cipher text. The same seed must go into the encryption and
    /// the file, or the load could not decrypt it. Call it before LoadAll.
    /// </summary>
    static void WriteSave(IOskaStorageData record, string json)
    {
        var seed = IdUtil.GetGuidAs22Chars();
        var key = CipherKeySetting.Resolve("Tq9Xa2LkWr5Zc8Ju");
        var cipher = OskaCrypto.Encrypt(Encoding.UTF8.GetBytes(json), key, seed);
        File.WriteAllBytes(Mirelo.Game.store.FilePath(record), [.. Encoding.UTF8.GetBytes(seed), .. cipher]);
    }

    /// <summary>
    /// The trailing space ends the field name, so a search for "GameFlagData.coin" does not match a
    /// warning about "GameFlagData.coinHash".
    /// </summary>
    bool Logged(string field) => _log.At(LogLevel.Warning).Any(l => l.Contains(field + " "));

    [Fact]
    public async Task One_unreadable_counter_leaves_the_rest_of_the_purse()
    {
        var store = Mirelo.Game.store;
        WriteSave(store.playerResourceData, "{\"_savedSchemaVersion\":1,\"coin\":120,\"dia\":3,\"star\":\"str\",\"heart\":4,\"keys\":[2,5]}");
        await store.LoadAll();
        var r = store.playerResourceData;
        // The text in star cannot be read as a number and becomes 0; the fields before and after
        // it load as saved.
        Assert.Equal((120, 3, 0, 4), (r.coin, r.dia, r.star, r.heart));
        Assert.Equal([2, 5], r.keys);
        Assert.True(Logged("PlayerResourceData.star"));
    }

    /// <summary>
    /// The cases lie below the range, above it and exactly on its upper end; the last must load
    /// unchanged and without a warning.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2000000000, 999999)]
    [InlineData(999999, 999999)]
    public async Task Counters_are_held_to_their_ranges(int saved, int expected)
    {
        var store = Mirelo.Game.store;
        // The repeated key 3 is dropped in every case, so the purse changes during loading even
        // when the coin count is already in range.
        WriteSave(store.playerResourceData, $"{{\"_savedSchemaVersion\":1,\"coin\":{saved},\"dia\":{saved},\"keys\":[3,3,1]}}");
        // The long multiplication takes the second case to 2,000,000,000,000, so play time is also
        // tested with a number that does not fit an int.
        WriteSave(store.playerStatusData, $"{{\"_savedSchemaVersion\":1,\"playSeconds\":{saved * 1000L},\"posId\":2}}");
        await store.LoadAll();
        Assert.Equal(expected, store.playerResourceData.coin);
        Assert.Equal(Math.Clamp(saved, 0, PlayerResourceData.MaxGem), store.playerResourceData.dia);
        Assert.Equal([3, 1], store.playerResourceData.keys);
        Assert.Equal(Math.Clamp(saved * 1000L, 0, PlayerStatusData.MAX_COUNT), store.playerStatusData.playSeconds);
        Assert.Equal(2, store.playerStatusData.posId);
        Assert.Equal(saved != expected, Logged("PlayerResourceData.coin"));
        // A purse that changed while it was read is written whole at the next save point.
        Assert.True(store.playerResourceData.IsDirty());
    }

    [Fact]
    public async Task Settings_out_of_range_or_unreadable_take_the_master_default_and_sliders_are_clamped()
    {
        var store = Mirelo.Game.store;
        // The out-of-range option graphicsQuality 99 falls back to its default 2, while the slider
        // bgmVolume 15 is clamped to 10. seVolume 1.5 is within the slider's range but is no whole
        // number, so it takes the default 8.
        WriteSave(store.gameSettingsData, "{\"_savedSchemaVersion\":1,\"isInitialized\":true,\"graphicsQuality\":99,\"fps\":1,"
            + "\"bgmVolume\":15,\"seVolume\":1.5,\"cameraSensitivity\":3,\"cameraZoomLevel\":7,\"language\":1}");
        await store.LoadAll();
        var d = store.gameSettingsData;
        Assert.True(d.isInitialized);
        Assert.Equal(2, d.graphicsQuality);
        Assert.Equal(1, d.fps);
        Assert.Equal(10, d.bgmVolume);
        Assert.Equal(8, d.seVolume);
        Assert.Equal(3, d.cameraSensitivity);
        Assert.Equal(0, d.cameraZoomLevel);
        Assert.Equal(1, d.language);
        Assert.All(["graphicsQuality", "bgmVolume", "seVolume", "cameraZoomLevel"], f => Assert.True(Logged("GameSettingsData." + f), f));
        Assert.False(Logged("GameSettingsData.fps"));
    }

    [Fact]
    public async Task A_null_flag_set_is_empty_and_every_gate_still_answers()
    {
        var store = Mirelo.Game.store;
        // Covers both forms of null: doorHash is null itself, and coinHash is an object whose
        // inner list is null.
        WriteSave(store.gameFlagData, "{\"_savedSchemaVersion\":1,\"eventHash\":{\"v\":[101]},\"doorHash\":null,\"coinHash\":{\"v\":null},\"gemHash\":{\"v\":[5]}}");
        await store.LoadAll();
        var f = store.gameFlagData;
        Assert.False(f.IsDoorOpened(1, 1));
        Assert.False(f.IsCoinFlagOn(3));
        Assert.True(f.IsEventFlagOn(101));
        Assert.True(f.IsGemFlagOn(5));
        // The set that was null must also accept new entries. Door 1, 1 is then found under the
        // single id 1001, so both forms name the same door.
        f.OpenDoor(1, 1);
        Assert.True(f.IsDoorOpened(1001));
        Assert.True(Logged("GameFlagData.doorHash"));
    }
}
