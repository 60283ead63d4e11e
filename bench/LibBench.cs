/*
 * Measures two library jobs: saving changed flag records and importing a text table. The save
 * benchmarks share BenchStore, which fills its records when constructed and changes each of them
 * in Touch, so that every SaveDirty has something to write. One benchmark times only the call that
 * starts the save and keeps its task to await later; the other awaits the whole save. The import
 * benchmark builds its lines once and parses them into a new table on each call.
 */
using BenchmarkDotNet.Attributes;
using OskaLib;

namespace Bench;

[Serializable]
public class BenchFlagRecord : OskaStorageData
{
    public SerialHash<int> eventHash = new();
    public SerialHash<int> doorHash = new();
    public SerialHash<int> coinHash = new();
    public SerialHash<int> gemHash = new();
    public SerialHash<int> chestHash = new();
    public SerialHash<int> flowerHash = new();
}

[Serializable] public sealed class BenchFlagRecordA : BenchFlagRecord { }
[Serializable] public sealed class BenchFlagRecordB : BenchFlagRecord { }
[Serializable] public sealed class BenchFlagRecordC : BenchFlagRecord { }
[Serializable] public sealed class BenchFlagRecordD : BenchFlagRecord { }
[Serializable] public sealed class BenchFlagRecordE : BenchFlagRecord { }

/// <summary>Five records of about 300 flag ids each, saved in a temporary directory.</summary>
public sealed class BenchStore : OskaStorage
{
    /// <summary>
    /// Field initialisers run before the base constructor, so records and dir are already set even
    /// if that constructor calls the overrides below.
    /// </summary>
    public readonly BenchFlagRecord[] records = [new BenchFlagRecordA(), new BenchFlagRecordB(), new BenchFlagRecordC(), new BenchFlagRecordD(), new BenchFlagRecordE()];
    public readonly string dir = Directory.CreateTempSubdirectory("mirelo-bench").FullName;
    protected override string CryptoKey() => CipherKeySetting.Resolve("bench key 16 chr");
    protected override List<IOskaStorageData> InitDataList() => [.. records];
    protected override string DataPath() => dir;

    public BenchStore()
    {
        logVerbose = false;
        // The 300 ids of a record are dealt round the six sets, 50 to each. Record 2 with i = 10
        // puts 203070 into chestHash. The highest id is 405093, well below the 900000 range that
        // Touch uses.
        var sets = new Func<BenchFlagRecord, SerialHash<int>>[] { r => r.eventHash, r => r.doorHash, r => r.coinHash, r => r.gemHash, r => r.chestHash, r => r.flowerHash };
        for (int r = 0; r < records.Length; r++)
            for (int i = 0; i < 300; i++) sets[i % sets.Length](records[r]).Add(r * 100000 + 3000 + i * 7);
    }

    int _tick;
    /// <summary>Changes every record a little, as a stretch of play between save points does.</summary>
    public void Touch()
    {
        // Each call adds a new id and removes the one before it, so the contents differ from the
        // last save while the set stays at 51 ids. The first call adds 900001 and finds no 900000
        // to remove.
        _tick++;
        foreach (var r in records)
        {
            r.coinHash.Add(900000 + _tick);
            r.coinHash.Remove(900000 + _tick - 1);
        }
    }
}

/// <summary>The main thread's share of a routine auto-save: dirty checks, serialisation, digests and
/// starting the background encryption and writes. The writes are awaited outside the measurement.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LibSaveDirtyMainThread
{
    BenchStore _store = null!;
    Task<bool>? _pending;

    [GlobalSetup]
    public void Setup()
    {
        _store = new BenchStore();
        // Everything is written once up front, so the first measured save faces only what Touch
        // changed.
        if (!_store.SaveAll().GetAwaiter().GetResult()) throw new InvalidOperationException("save failed");
    }

    /// <summary>
    /// Runs before each iteration, outside the timing. With one invocation per iteration, every
    /// SaveDirty follows a fresh Touch. The previous save is awaited first, so the records do not
    /// change while it is still running, and a failed save ends the run.
    /// </summary>
    [IterationSetup]
    public void Touch()
    {
        if (_pending != null && !_pending.GetAwaiter().GetResult()) throw new InvalidOperationException("save failed");
        _store.Touch();
    }

    // Returns nothing: a returned task would be awaited by the harness and the writes measured too.
    [Benchmark]
    public void SaveDirty() => _pending = _store.SaveDirty();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The last save may still be writing into the directory, so it must finish before the
        // delete.
        _pending?.GetAwaiter().GetResult();
        Directory.Delete(_store.dir, true);
    }
}

/// <summary>A whole auto-save of five changed records, background work included.</summary>
[MemoryDiagnoser]
public class LibSaveDirtyComplete
{
    BenchStore _store = null!;

    [GlobalSetup]
    public void Setup() => _store = new BenchStore();

    [Benchmark]
    public async Task<bool> SaveDirty()
    {
        // Touch is inside the measured method here, so its small cost is part of the result.
        _store.Touch();
        return await _store.SaveDirty();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_store.dir, true);
}

/// <summary>
/// The field names match the column names in the header line that LibTableImport generates.
/// </summary>
public class BenchTalkRecord : IMasterDataSchema
{
    public int id;
    public string? key;
    public int talker;
    public string? text;
    public string? text_en;
    public float wait;
    public bool auto;
    public int PrimaryId => id;
    public string? PrimaryKey => key;
}

public class BenchTalkTable : MasterDataTable<BenchTalkRecord> { }

/// <summary>Importing a 5,000-line table of talk-like records.</summary>
[MemoryDiagnoser]
public class LibTableImport
{
    List<string> _lines = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lines = ["id,key,talker,text,text_en,wait,auto"];
        for (int i = 0; i < 5000; i++)
        {
            _lines.Add(i % 50 == 0
                ? "# scene " + i / 50
                : $"{i},TALK_{i:D5},{i % 7},こんにちは<comma>今日はいい天気ですね<br>{i},Hello<comma> nice weather today<br>{i},{i % 3 * 0.5},{i % 2}");
        }
    }

    [Benchmark]
    public int Import()
    {
        // A new table for each call keeps records from piling up between calls; copying the lines
        // is part of the measured cost.
        var table = new BenchTalkTable();
        table.Import([.. _lines]);
        return table.records.Count;
    }
}
