/*
 * Tests the save storage against real files: layout and encryption, dirty tracking, damaged and
 * half-replaced files, migration, slots and the key setting. A test changes records in memory,
 * saves or loads them through a store over a temporary directory, then inspects the bytes or opens
 * a second store there, which shares nothing with the first but the files. Two helpers encrypt and
 * decrypt without the storage code, so an error made alike in its writer and reader still shows.
 * Whether a record is dirty depends on a digest compared with the one last recorded, and SaveDirty
 * writes just the records where they differ.
 */
using Engine.Testing;
using System.Security.Cryptography;
using System.Text;
using Engine;
using OskaLib;

namespace Lib.Tests;

/// <summary>
/// Counts the storage's callbacks. The counters are NonSerialized, so counting neither reaches the
/// file nor makes the record dirty.
/// </summary>
[Serializable]
public class FlagRecord : OskaStorageData
{
    public SerialHash<int> eventHash = new();
    public SerialHash<int> doorHash = new();
    [NonSerialized] public int created;
    [NonSerialized] public int afterLoads;
    public override void OnCreateNewData() { created++; eventHash.Clear(); doorHash.Clear(); }
    public override void OnAfterLoad() => afterLoads++;
}

/// <summary>
/// The NonSerialized version, migrations and failBeforeSave let a test steer or watch the storage
/// without touching the persisted state.
/// </summary>
[Serializable]
public class PurseRecord : OskaStorageData
{
    public int coin;
    public string? currentScene;
    public List<int> keys = new();
    public SerialDict<string, int> repoppedAt = new();
    [NonSerialized] public IntProp Coin;
    [NonSerialized] public List<int> migrations = new();
    [NonSerialized] public int version = 1;
    [NonSerialized] public bool failBeforeSave;
    /// <summary>
    /// Coin reads and writes the coin field through these delegates, so Coin.Add(12) changes what
    /// is saved.
    /// </summary>
    public PurseRecord() { Coin = new IntProp(() => coin, v => coin = v, 0, 999999); }
    public override int schemaVersion => version;
    /// <summary>
    /// Notes the step's target version and adds 1000, so a load that migrates visibly changes
    /// persisted state: coin 1 after three steps is 3001.
    /// </summary>
    public override void OnMigrateData(int targetVersion) { migrations.Add(targetVersion); coin += 1000; }
    public override void OnBeforeSave() { if (failBeforeSave) throw new IOException("disk on fire"); }
}

/// <summary>A record with a digest of its own: only the coin counts as a change.</summary>
[Serializable]
public class OwnDigestRecord : OskaStorageData
{
    public int coin;
    public string note = "";
    [NonSerialized] public int digests;
    /// <summary>
    /// The note is left out, so changing it alone leaves the record clean. The counter shows how
    /// often a digest was computed.
    /// </summary>
    public override string GetCustomHash() { digests++; return "coin " + coin; }
}

/// <summary>
/// Exposes the directory and key as plain fields that the overrides read on each call, so a test
/// can point a living store at another place or key.
/// </summary>
public sealed class TestStore : OskaStorage
{
    public readonly FlagRecord flags = new();
    public readonly PurseRecord purse = new();
    public string dir = "";
    /// <summary>
    /// Resolved when the store is constructed, so a test that sets the environment variable has to
    /// do so before NewStore.
    /// </summary>
    public string key = CipherKeySetting.Resolve(StorageTests.HistoricalKey);
    protected override string CryptoKey() => key;
    protected override List<IOskaStorageData> InitDataList() => [flags, purse];
    protected override string DataPath() => dir;
    public Task<bool> WriteDebug(IOskaStorageData d) => WriteDebugFileAsync(d);
}

/// <summary>
/// xUnit creates a new instance for each test case, so each gets its own directory and log capture,
/// and Dispose removes them.
/// </summary>
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// Tests that decrypt with this constant need the key's environment variable unset, because
    /// NewStore takes its key through Resolve.
    /// </summary>
    public const string HistoricalKey = "Tq9Xa2LkWr5Zc8Ju";
    readonly string _dir = Directory.CreateTempSubdirectory("oskastorage").FullName;
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A second store over the same directory plays the part of a restarted game: only the files
    /// carry over.
    /// </summary>
    TestStore NewStore() => new() { dir = _dir };

    /// <summary>
    /// Slot n puts "sn-" before the record's file name, so slot 2 never shares a file with slot 1.
    /// </summary>
    string FileOf(IOskaStorageData d, int slot = 1) => Path.Combine(_dir, $"s{slot}-" + d.SaveFileName());

    // The published layout, built here without the storage code: seed, then AES-256-CBC of the JSON.
    static byte[] EncryptIndependently(string json, string textKey, string seed)
    {
        using var aes = Aes.Create();
        // The MD5 hash of the text key is written as 32 lower-case hex digits, and the ASCII bytes
        // of those digits, not the 16 hash bytes, are the 32-byte AES-256 key.
        aes.Key = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(textKey))));
        // The seed's 16 hash bytes give 24 base64 characters, of which the first 16 form the
        // one-block IV.
        var iv = Encoding.ASCII.GetBytes(Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(seed)))[..16]);
        // PKCS7 pads up to the next whole block: the 10 bytes of {"coin":1} become 16.
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), iv, PaddingMode.PKCS7);
        // The seed stays readable in front, since a reader must derive the IV from it before
        // decrypting.
        return [.. Encoding.ASCII.GetBytes(seed), .. cipher];
    }

    static string DecryptIndependently(byte[] file, string textKey)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(textKey))));
        // Bytes 0 to 21 are the seed; the ciphertext starts at 22.
        var seed = Encoding.ASCII.GetString(file, 0, 22);
        var iv = Encoding.ASCII.GetBytes(Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(seed)))[..16]);
        return Encoding.UTF8.GetString(aes.DecryptCbc(file.AsSpan(22), iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The 16 bytes of a GUID encode to 24 base64 characters ending in "=="; cutting at 22 drops
    /// just that padding.
    /// </summary>
    static string NewSeed() => Convert.ToBase64String(Guid.NewGuid().ToByteArray())[..22];

    [Fact]
    public async Task Files_written_by_the_storage_follow_the_published_layout()
    {
        var s = NewStore();
        s.flags.eventHash.Add(101);
        s.flags.eventHash.Add(102);
        s.purse.repoppedAt["a"] = 3;
        s.purse.repoppedAt["b"] = 4;
        Assert.True(await s.SaveAll());

        // Spells the name out rather than using FileOf, so the slot prefix and the MD5 of the
        // class name are checked as well.
        var bytes = File.ReadAllBytes(Path.Combine(_dir, "s1-" + DigestUtil.GetMD5("FlagRecord")));
        Assert.Matches("^[A-Za-z0-9+/]{22}$", Encoding.ASCII.GetString(bytes, 0, 22));
        // Behind the seed there are only whole AES blocks.
        Assert.Equal(0, (bytes.Length - 22) % 16);
        // Exact text, so field order counts: the base class's version comes first, then the fields
        // as declared. NonSerialized members are absent.
        Assert.Equal("{\"_savedSchemaVersion\":1,\"eventHash\":{\"v\":[101,102]},\"doorHash\":{\"v\":[]}}", DecryptIndependently(bytes, HistoricalKey));
        // The null scene is written as an empty string, and the dictionary as parallel arrays of
        // keys and values.
        Assert.Equal("{\"_savedSchemaVersion\":1,\"coin\":0,\"currentScene\":\"\",\"keys\":[],\"repoppedAt\":{\"k\":[\"a\",\"b\"],\"v\":[3,4]}}",
            DecryptIndependently(File.ReadAllBytes(FileOf(s.purse)), HistoricalKey));
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public async Task Files_encrypted_by_hand_with_the_published_layout_load()
    {
        // The key "x" appears twice and "extra" matches no field. The last "x" wins, leaving two
        // entries with x = 3, and the unknown field is skipped without failing the load.
        var json = "{\"_savedSchemaVersion\":1,\"coin\":77,\"currentScene\":\"FieldScene-Girl-2\",\"keys\":[4,2],"
                   + "\"repoppedAt\":{\"k\":[\"x\",\"y\",\"x\"],\"v\":[1,2,3]},\"extra\":[1,{\"deep\":true}]}";
        var s = NewStore();
        File.WriteAllBytes(FileOf(s.purse), EncryptIndependently(json, HistoricalKey, NewSeed()));
        // Has no version, no doorHash and a repeated 5, which the set holds once.
        File.WriteAllBytes(FileOf(s.flags), EncryptIndependently("{\"eventHash\":{\"v\":[5,5,6]}}", HistoricalKey, NewSeed()));

        Assert.True(await s.LoadAll());
        Assert.Equal(77, s.purse.coin);
        Assert.Equal("FieldScene-Girl-2", s.purse.currentScene);
        Assert.Equal([4, 2], s.purse.keys);
        Assert.Equal(3, s.purse.repoppedAt["x"]);
        Assert.Equal(2, s.purse.repoppedAt.Count);
        Assert.Equal([5, 6], s.flags.eventHash.Order());
        Assert.False(s.purse.IsDirty());
        Assert.Equal(1, s.flags.afterLoads);
    }

    [Fact]
    public async Task A_round_trip_restores_every_record_and_leaves_them_clean()
    {
        var s = NewStore();
        s.flags.doorHash.Add(3007);
        s.purse.Coin.Add(12);
        s.purse.keys.Add(9);
        // The format does not keep null apart from empty: this comes back as "".
        s.purse.currentScene = null;
        Assert.True(await s.SaveDirty());

        var t = NewStore();
        Assert.True(await t.LoadAll());
        Assert.Contains(3007, t.flags.doorHash);
        Assert.Equal(12, t.purse.coin);
        Assert.Equal([9], t.purse.keys);
        Assert.Equal("", t.purse.currentScene);
        // OnCreateNewData is for records without a file, so it must not run here.
        Assert.Equal(0, t.flags.created);
        Assert.All(t.dataList, d => Assert.False(d.IsDirty()));
    }

    [Fact]
    public async Task A_first_start_creates_new_data_and_the_first_SaveDirty_writes_everything()
    {
        var s = NewStore();
        // False because no file exists. The records are still usable: they got OnCreateNewData and
        // then OnAfterLoad.
        Assert.False(await s.LoadAll());
        Assert.Equal(1, s.flags.created);
        Assert.Equal(1, s.flags.afterLoads);
        // Nothing has been saved, so new records count as changed and the first SaveDirty creates
        // their files.
        Assert.All(s.dataList, d => Assert.True(d.IsDirty()));
        Assert.True(await s.SaveDirty());
        Assert.All(s.dataList, d => Assert.True(File.Exists(FileOf(d))));
    }

    [Fact]
    public async Task SaveDirty_rewrites_only_changed_records()
    {
        var s = NewStore();
        Assert.True(await s.SaveAll());
        // Each write draws a new seed, so equal bytes later prove that the file was not written
        // again, not merely that its content is the same.
        var flagsBefore = File.ReadAllBytes(FileOf(s.flags));
        var purseBefore = File.ReadAllBytes(FileOf(s.purse));

        Assert.True(await s.SaveDirty());
        Assert.Equal(flagsBefore, File.ReadAllBytes(FileOf(s.flags)));

        s.purse.coin = 5;
        Assert.True(await s.SaveDirty());
        Assert.Equal(flagsBefore, File.ReadAllBytes(FileOf(s.flags)));
        Assert.NotEqual(purseBefore, File.ReadAllBytes(FileOf(s.purse)));

        // A single-record save counts for SaveDirty too.
        s.flags.eventHash.Add(1);
        Assert.True(await s.SaveAsync(s.flags, false));
        var flagsSaved = File.ReadAllBytes(FileOf(s.flags));
        Assert.True(await s.SaveDirty());
        Assert.Equal(flagsSaved, File.ReadAllBytes(FileOf(s.flags)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_change_made_while_the_file_is_written_stays_unsaved(bool viaSaveDirty)
    {
        var s = NewStore();
        s.purse.coin = 1;
        // Not awaited on purpose. The state is captured before the call returns, so the file gets
        // coin 1 although the next line sets 2.
        var save = viaSaveDirty ? s.SaveDirty() : s.SaveAsync(s.purse, false);
        s.purse.coin = 2;
        Assert.True(await save);

        // The digest recorded is that of the written state, so the later change is still seen and
        // the next SaveDirty writes it.
        Assert.True(s.purse.IsDirty());
        Assert.Contains("\"coin\":1", DecryptIndependently(File.ReadAllBytes(FileOf(s.purse)), HistoricalKey));
        Assert.True(await s.SaveDirty());
        Assert.Contains("\"coin\":2", DecryptIndependently(File.ReadAllBytes(FileOf(s.purse)), HistoricalKey));
        Assert.False(s.purse.IsDirty());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_save_records_the_records_own_digest_once_from_the_dirty_check_on_the_SaveDirty_route(bool viaSaveDirty)
    {
        var s = new OwnDigestStore { dir = _dir };
        Assert.True(await s.SaveAll());
        s.record.coin = 3;
        s.record.note = "not part of the digest";
        // Reset after the first save so that the count covers the one save below. It is checked
        // before the IsDirty calls, which need a digest too.
        s.record.digests = 0;
        Assert.True(viaSaveDirty ? await s.SaveDirty() : await s.SaveAsync(s.record, false));
        // SaveDirty saves with the digest its check computed; a single save computes it as it begins.
        Assert.Equal(1, s.record.digests);
        Assert.False(s.record.IsDirty());
        s.record.note = "still not";
        Assert.False(s.record.IsDirty());
        s.record.coin = 4;
        Assert.True(s.record.IsDirty());
    }

    sealed class OwnDigestStore : OskaStorage
    {
        public readonly OwnDigestRecord record = new();
        public string dir = "";
        protected override string CryptoKey() => HistoricalKey;
        protected override List<IOskaStorageData> InitDataList() => [record];
        protected override string DataPath() => dir;
    }

    [Fact]
    public async Task A_save_of_a_record_being_written_returns_false_without_writing()
    {
        var s = NewStore();
        // The first write is held on its worker, so a fast disk cannot finish it before the second save.
        using var held = new ManualResetEventSlim();
        // The hook is static, so the finally block clears it; otherwise it would hold the
        // background work of later tests as well.
        BackgroundWork.workerHook = () => held.Wait();
        try
        {
            var first = s.SaveAsync(s.purse, false);
            // The flag is already up when SaveAsync hands back its task, which is how the second
            // call can tell.
            Assert.True(s.purse.isWriting);
            // Has to return without waiting for the first save, which stays blocked until held is
            // set on the next line.
            Assert.False(await s.SaveAsync(s.purse, false));
            held.Set();
            Assert.True(await first);
            Assert.False(s.purse.isWriting);
        }
        finally { BackgroundWork.workerHook = null; held.Set(); }
    }

    [Fact]
    public async Task Two_saves_of_one_state_differ_in_bytes_but_not_in_content()
    {
        var s = NewStore();
        s.purse.coin = 42;
        Assert.True(await s.SaveAll());
        var a = File.ReadAllBytes(FileOf(s.purse));
        Assert.True(await s.SaveAll());
        var b = File.ReadAllBytes(FileOf(s.purse));
        // The first 22 bytes are the seed. A new one gives a new IV, so the ciphertext changes too
        // while the JSON stays equal.
        Assert.NotEqual(a[..22], b[..22]);
        Assert.Equal(DecryptIndependently(a, HistoricalKey), DecryptIndependently(b, HistoricalKey));
    }

    public static TheoryData<string> Damages => ["seed", "short", "tiny", "empty", "unaligned", "garbage", "notjson", "notobject", "wrongkey"];

    [Theory, MemberData(nameof(Damages))]
    public async Task A_damaged_file_fails_the_load_and_leaves_the_record_as_it_was(string damage)
    {
        var s = NewStore();
        s.purse.coin = 5;
        s.purse.keys.Add(1);
        Assert.True(await s.SaveAll());
        var path = FileOf(s.purse);
        var good = File.ReadAllBytes(path);
        // The cases break different layers. Another seed gives another IV, which garbles just the
        // first 16 bytes of the JSON. "short" loses the block with the padding, "tiny" ends inside
        // the seed, and "unaligned" leaves a broken block. "notjson" and "notobject" decrypt well
        // but hold no JSON object.
        byte[] bad = damage switch
        {
            "seed" => [.. "AAAAAAAAAAAAAAAAAAAAAA"u8, .. good[22..]],
            "short" => good[..(good.Length - 16)],
            "tiny" => good[..10],
            "empty" => [],
            "unaligned" => good[..(good.Length - 3)],
            "garbage" => [.. good[..22], .. RandomNumberGenerator.GetBytes(64)],
            "notjson" => EncryptIndependently("coin=5", HistoricalKey, NewSeed()),
            "notobject" => EncryptIndependently("[{\"coin\":9}]", HistoricalKey, NewSeed()),
            "wrongkey" => EncryptIndependently("{\"coin\":9}", "another key here", NewSeed()),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(path, bad);

        var t = NewStore();
        // Unlike the saved 5 and [1], so the assertions can tell an untouched record from a partly
        // loaded one.
        t.purse.coin = 3;
        t.purse.keys.Add(8);
        Assert.False(await t.LoadAsync(t.purse));
        Assert.Equal(3, t.purse.coin);
        Assert.Equal([8], t.purse.keys);
        Assert.Empty(t.purse.repoppedAt);
        // After a failed load the record still counts as unsaved, which is what makes the
        // SaveDirty below write it.
        Assert.True(t.purse.IsDirty());
        Assert.Single(_log.At(LogLevel.Error), l => l.Contains("[OskaStorage]") && l.Contains("PurseRecord"));
        Assert.DoesNotContain(_log.lines, l => l.text.Contains(HistoricalKey));

        // The next routine save overwrites the damaged file and keeps it beside as ".bad".
        Assert.True(await t.SaveDirty());
        Assert.Contains("\"coin\":3", DecryptIndependently(File.ReadAllBytes(path), HistoricalKey));
        Assert.Equal(bad, File.ReadAllBytes(path + ".bad"));
    }

    // Each case: the plaintext, then the fields as read (coin, keys, repoppedAt) and the fields named in the log.
    public static TheoryData<string, int, int[], string, string[]> PartlyReadable => new()
    {
        { "{\"coin\":\"many\",\"keys\":[7]}", 0, [7], "", ["coin"] },
        { "{\"coin\":5,\"keys\":[1,\"x\",null,3]}", 5, [1, 3], "", ["keys[1]", "keys[2]"] },
        { "{\"coin\":5,\"keys\":null,\"repoppedAt\":null}", 5, [], "", ["repoppedAt"] },
        { "{\"coin\":1e30,\"keys\":[2]}", int.MaxValue, [2], "", ["coin"] },
        { "{\"coin\":-9999999999,\"keys\":{}}", int.MinValue, [], "", ["coin", "keys"] },
        { "{\"coin\":5,\"repoppedAt\":{\"k\":[\"a\",\"b\"],\"v\":[1]}}", 5, [], "a=1", ["repoppedAt"] },
        { "{\"coin\":5,\"repoppedAt\":{\"k\":\"a\",\"v\":[1]}}", 5, [], "", ["repoppedAt.k"] },
        { "{\"coin\":5,\"repoppedAt\":7,\"currentScene\":3}", 5, [], "", ["currentScene", "repoppedAt"] },
    };

    /// <summary>
    /// One bad value does not fail the load. For keys [1,"x",null,3] the list becomes [1, 3] with
    /// faults at keys[1] and keys[2]; a number beyond int's range is clamped, so 1e30 reads as
    /// int.MaxValue, with a fault. A null list reads as empty without a fault, whereas a null
    /// dictionary is reported.
    /// </summary>
    [Theory, MemberData(nameof(PartlyReadable))]
    public async Task What_is_readable_is_read_each_unreadable_value_is_logged_by_field_and_the_file_is_kept_as_bad(
        string json, int coin, int[] keys, string dict, string[] faulted)
    {
        var s = NewStore();
        var path = FileOf(s.purse);
        // json[1..] drops the opening brace so the version can be put in front: {"coin":5} becomes
        // {"_savedSchemaVersion":1,"coin":5}.
        var file = EncryptIndependently("{\"_savedSchemaVersion\":1," + json[1..], HistoricalKey, NewSeed());
        File.WriteAllBytes(path, file);
        // A leftover value: where the file's coin is unreadable the record must end at 0, not keep
        // this 77.
        s.purse.coin = 77;

        Assert.True(await s.LoadAsync(s.purse));
        Assert.Equal(coin, s.purse.coin);
        Assert.Equal(keys, s.purse.keys);
        Assert.Equal(dict, string.Join(",", s.purse.repoppedAt.Select(p => p.Key + "=" + p.Value)));
        // Sorted, so each case has to list its fields in that order.
        Assert.Equal(faulted, s.purse.readFaults.Select(f => f.path).Order());
        // The space after the field ends the match, so a line about repoppedAt.k cannot pass for
        // one about repoppedAt.
        foreach (var field in faulted)
            Assert.Contains(_log.At(LogLevel.Warning), l => l.Contains("PurseRecord." + field + " "));
        Assert.Empty(_log.At(LogLevel.Error));

        // Mended in memory, not yet in the file: the next routine save writes it and keeps the old file.
        Assert.True(s.purse.IsDirty());
        Assert.True(await s.SaveDirty());
        Assert.Equal(file, File.ReadAllBytes(path + ".bad"));
        var t = NewStore();
        Assert.True(await t.LoadAsync(t.purse));
        // The rewritten file holds only mended values, so a second store reads it without faults
        // and stays clean.
        Assert.Empty(t.purse.readFaults);
        Assert.Equal(coin, t.purse.coin);
        Assert.False(t.purse.IsDirty());
    }

    [Fact]
    public async Task Only_one_generation_of_bad_file_is_kept_and_a_sound_file_leaves_none()
    {
        var s = NewStore();
        var path = FileOf(s.purse);
        Assert.True(await s.SaveAll());
        Assert.False(File.Exists(path + ".bad"));

        // The inner quotes make coin a JSON string, which an int field cannot take, so each round
        // leaves one ".bad" file.
        foreach (var coin in new[] { "\"one\"", "\"two\"" })
        {
            File.WriteAllBytes(path, EncryptIndependently("{\"coin\":" + coin + "}", HistoricalKey, NewSeed()));
            var t = NewStore();
            Assert.True(await t.LoadAsync(t.purse));
            Assert.True(await t.SaveDirty());
            // Overwrites a sound file, which must leave the ".bad" of this round in place.
            Assert.True(await t.SaveAll());
        }
        Assert.Contains("\"two\"", DecryptIndependently(File.ReadAllBytes(path + ".bad"), HistoricalKey));
        Assert.Single(Directory.GetFiles(_dir, "*.bad"));
    }

    /// <summary>Gives at most one byte per read, as a slow device may.</summary>
    sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Both overloads are limited, so the reader gets single bytes whichever one it calls.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1)]);
    }

    [Fact]
    public void Reads_are_repeated_until_the_buffers_are_full_and_an_early_end_is_damage()
    {
        var file = EncryptIndependently("{\"coin\":1}", HistoricalKey, NewSeed());
        Assert.Equal("{\"coin\":1}", OskaStorage.Decode(new TrickleStream(file), file.Length, HistoricalKey));
        // The stream lacks its last 16 bytes but the full length is passed, so the data runs out
        // before the promised 38 bytes are read.
        Assert.Throws<EndOfStreamException>(() => OskaStorage.Decode(new TrickleStream(file[..^16]), file.Length, HistoricalKey));
    }

    /// <summary>
    /// Saved version, current version, expected steps. The steps run from saved + 1 to current, so
    /// 1 to 4 gives 2, 3, 4. A gap of exactly 1000 (1 to 1001) still migrates, 1001 does not, and a
    /// file newer than the code gets no steps.
    /// </summary>
    public static TheoryData<int, int, int[]> Migrations => new()
    {
        { 0, 1, [1] },
        { 1, 4, [2, 3, 4] },
        { 1, 1, [] },
        { 3, 2, [] },
        { 1, 1001, Enumerable.Range(2, 1000).ToArray() },
        { 1, 1002, [] },
    };

    [Theory, MemberData(nameof(Migrations))]
    public async Task Migration_runs_one_step_per_version_unless_the_gap_exceeds_1000(int saved, int current, int[] steps)
    {
        var s = NewStore();
        File.WriteAllBytes(FileOf(s.purse), EncryptIndependently($"{{\"_savedSchemaVersion\":{saved},\"coin\":1}}", HistoricalKey, NewSeed()));
        // Set before the load, which compares it with the file's version.
        s.purse.version = current;
        Assert.True(await s.LoadAsync(s.purse));
        Assert.Equal(steps, s.purse.migrations);
        Assert.Equal(steps.Length > 0, s.purse.IsDirty());
        // Migrating does not change the remembered version; that waits for the save that writes
        // the new form.
        Assert.Equal(saved, s.purse.savedSchemaVersion);
        Assert.True(await s.SaveDirty());
        // Without steps the record is clean, so SaveDirty skips it and the old number stays, as
        // with 3 under current version 2.
        Assert.Equal(steps.Length > 0 ? current : saved, s.purse.savedSchemaVersion);
    }

    [Fact]
    public async Task Slots_select_the_file_prefix_and_the_slot_is_restored()
    {
        var s = NewStore();
        s.purse.coin = 2;
        var spot = s.SaveAll(2);
        // Slot 2 applies to that call alone: the index is back at 1 even before the save is
        // awaited.
        Assert.Equal(1, s.slotIndex);
        Assert.True(await spot);
        Assert.True(File.Exists(FileOf(s.purse, 2)));
        Assert.False(File.Exists(FileOf(s.purse, 1)));

        var t = NewStore();
        // Only slot 2 has files, so loading the default slot 1 finds nothing and coin stays 0.
        Assert.False(await t.LoadAll());
        Assert.Equal(0, t.purse.coin);
        Assert.True(await t.LoadAll(2));
        Assert.Equal(2, t.purse.coin);
        Assert.Equal(1, t.slotIndex);
    }

    [Fact]
    public async Task A_complete_tmp_left_by_an_interrupted_replace_is_loaded_and_finished_at_once()
    {
        var s = NewStore();
        var path = FileOf(s.purse);
        File.WriteAllBytes(path, EncryptIndependently("{\"_savedSchemaVersion\":1,\"coin\":10}", HistoricalKey, NewSeed()));
        // Makes the main file clearly older than the ".tmp" written next, which marks the ".tmp"
        // as the later save.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-5));
        File.WriteAllBytes(path + ".tmp", EncryptIndependently("{\"_savedSchemaVersion\":1,\"coin\":31}", HistoricalKey, NewSeed()));

        Assert.True(await s.LoadAsync(s.purse));
        Assert.Equal(31, s.purse.coin);
        // The load itself puts the ".tmp" in the main file's place, so nothing is left to save and
        // the record is clean.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(s.purse.IsDirty());

        // The next write reuses the ".tmp" name; one cut short must not take the recovered save with it.
        File.WriteAllBytes(path + ".tmp", [1, 2, 3]);
        var t = NewStore();
        Assert.True(await t.LoadAsync(t.purse));
        Assert.Equal(31, t.purse.coin);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("notjson")]
    public async Task A_damaged_tmp_counts_as_missing(string damage)
    {
        var s = NewStore();
        var path = FileOf(s.purse);
        var full = EncryptIndependently("{\"coin\":31}", HistoricalKey, NewSeed());
        // The first case ends inside a cipher block and fails to decrypt; the second decrypts to
        // JSON that breaks off.
        File.WriteAllBytes(path + ".tmp", damage == "truncated" ? full[..^5] : EncryptIndependently("{\"coin\":", HistoricalKey, NewSeed()));
        // The flags have no file at all, which gives the result the damaged ".tmp" is then
        // compared with.
        Assert.False(await s.LoadAsync(s.flags));
        Assert.False(await s.LoadAsync(s.purse));
        Assert.Equal(0, s.purse.coin);
    }

    [Fact]
    public async Task The_main_file_wins_over_a_tmp_beside_it()
    {
        var s = NewStore();
        s.purse.coin = 10;
        Assert.True(await s.SaveAll());
        // Written after the main file and therefore newer, but three bytes are no complete save,
        // so its age does not count.
        File.WriteAllBytes(FileOf(s.purse) + ".tmp", [1, 2, 3]);
        var t = NewStore();
        Assert.True(await t.LoadAsync(t.purse));
        Assert.Equal(10, t.purse.coin);
    }

    [Theory]
    [InlineData("older", 31)]
    [InlineData("damaged", 31)]
    [InlineData("newer", 10)]
    public async Task A_complete_tmp_beside_the_main_file_wins_when_the_main_file_is_damaged_or_older(string main, int expected)
    {
        var s = NewStore();
        var path = FileOf(s.purse);
        // The damaged case decrypts correctly and breaks only as JSON, so the main file has to be
        // parsed before it can be judged.
        var mainBytes = main == "damaged"
            ? EncryptIndependently("{\"_savedSchemaVersion\":1,\"coin\":", HistoricalKey, NewSeed())
            : EncryptIndependently("{\"_savedSchemaVersion\":1,\"coin\":10}", HistoricalKey, NewSeed());
        File.WriteAllBytes(path, mainBytes);
        File.WriteAllBytes(path + ".tmp", EncryptIndependently("{\"_savedSchemaVersion\":1,\"coin\":31}", HistoricalKey, NewSeed()));
        // Both times are set by hand, as two writes in a row might get the same one. In the
        // damaged case the main file is the older one too.
        var now = DateTime.UtcNow;
        File.SetLastWriteTimeUtc(path, main == "newer" ? now : now.AddSeconds(-5));
        File.SetLastWriteTimeUtc(path + ".tmp", main == "newer" ? now.AddSeconds(-5) : now);

        Assert.True(await s.LoadAsync(s.purse));
        Assert.Equal(expected, s.purse.coin);
        Assert.False(s.purse.IsDirty());
        // The newer ".tmp" is finished as the main file at once; a damaged main file is kept as ".bad".
        Assert.Equal(expected == 31, !File.Exists(path + ".tmp"));
        Assert.Equal(main == "damaged", File.Exists(path + ".bad"));
        if (main == "damaged") Assert.Equal(mainBytes, File.ReadAllBytes(path + ".bad"));

        // Makes the record dirty so that SaveDirty really writes. That write also clears the older
        // ".tmp" left in the "newer" case.
        s.purse.coin++;
        Assert.True(await s.SaveDirty());
        Assert.False(File.Exists(path + ".tmp"));
        var t = NewStore();
        Assert.True(await t.LoadAsync(t.purse));
        Assert.Equal(expected + 1, t.purse.coin);
    }

    [Fact]
    public async Task A_failing_save_reports_false_keeps_the_record_dirty_and_resets_isWriting()
    {
        var s = NewStore();
        Assert.True(await s.SaveAll());
        s.purse.coin = 4;
        // The exception from OnBeforeSave does not reach the caller: it becomes a false result and
        // an error in the log.
        s.purse.failBeforeSave = true;
        Assert.False(await s.SaveDirty());
        Assert.False(s.purse.isWriting);
        Assert.True(s.purse.IsDirty());
        Assert.Contains(_log.At(LogLevel.Error), l => l.Contains("disk on fire"));

        s.purse.failBeforeSave = false;
        // The data path now names an ordinary file, so nothing can be created beneath it and the
        // write itself fails.
        s.dir = Path.Combine(_dir, "blocked");
        File.WriteAllText(s.dir, "a file where the directory should be");
        Assert.False(await s.SaveAsync(s.purse, false));
        // The digest is not moved forward by a failed write, so a later SaveDirty tries this
        // record again.
        Assert.True(s.purse.IsDirty());
    }

    [Fact]
    public async Task The_key_comes_from_the_environment_with_the_historical_default()
    {
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block even if an assertion fails.
        var previous = Environment.GetEnvironmentVariable(CipherKeySetting.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(CipherKeySetting.EnvironmentVariable, null);
            Assert.Equal(HistoricalKey, CipherKeySetting.Resolve(HistoricalKey));
            Environment.SetEnvironmentVariable(CipherKeySetting.EnvironmentVariable, "k-from-the-environment");
            var s = NewStore();
            Assert.Equal("k-from-the-environment", s.key);
            s.purse.coin = 6;
            Assert.True(await s.SaveAll());
            Assert.Contains("\"coin\":6", DecryptIndependently(File.ReadAllBytes(FileOf(s.purse)), "k-from-the-environment"));

            // A store with another key cannot read the file, and no log line shows either key.
            var other = NewStore();
            // Replaces the key resolved from the environment, so the load below decrypts with a
            // key the file was not written with.
            other.key = HistoricalKey;
            Assert.False(await other.LoadAsync(other.purse));
            Assert.DoesNotContain(_log.lines, l => l.text.Contains("k-from-the-environment") || l.text.Contains(HistoricalKey));
        }
        finally
        {
            Environment.SetEnvironmentVariable(CipherKeySetting.EnvironmentVariable, previous);
        }
    }

    [Fact]
    public async Task The_debug_file_is_indented_plain_json_beside_the_saves()
    {
        var s = NewStore();
        s.flags.eventHash.Add(7);
        Assert.True(await s.WriteDebug(s.flags));
        // The version is 0 because this record has never been saved, and the name is the plain
        // class name instead of its hash.
        Assert.Equal("{\n    \"_savedSchemaVersion\": 0,\n    \"eventHash\": {\n        \"v\": [\n            7\n        ]\n    },\n    \"doorHash\": {\n        \"v\": []\n    }\n}",
            File.ReadAllText(Path.Combine(_dir, "s1-FlagRecord.json")));
        // A debug file is no save: the record must still be written by the next SaveDirty.
        Assert.True(s.flags.IsDirty());
    }

    [Fact]
    public void The_digest_covers_the_persisted_state_only()
    {
        var r = new PurseRecord();
        // Takes the present state as the clean one; the next three changes touch members outside
        // the persisted state.
        r.ClearDirty(false);
        r.logVerbose = false;
        r.isWriting = true;
        r.migrations.Add(1);
        Assert.False(r.IsDirty());
        r.repoppedAt["a"] = 1;
        Assert.True(r.IsDirty());
        r.ClearDirty(true);
        Assert.False(r.IsDirty());
        // The dictionary is empty again as at the start, yet the record is dirty: the comparison
        // is with the state at the last ClearDirty, which held "a".
        r.repoppedAt.Remove("a");
        Assert.True(r.IsDirty());
        Assert.StartsWith("Lib.Tests.PurseRecord - {\"_savedSchemaVersion\":0,\"coin\":0", r.ToString());
    }
}
