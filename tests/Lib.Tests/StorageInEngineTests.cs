/*
 * Runs the storage inside a headless engine host and checks what depends on the host: that a run's
 * end waits for a save still being written, that work past the wait's bound is logged, and that
 * code awaiting file work resumes on the main thread. The stores leave DataPath alone, so their
 * files land in the host's data directory. Saves start from the host's start callback and are not
 * awaited there, which leaves the host's loop and its wait at exit to carry them through.
 */
using Engine;
using Engine.Testing;
using OskaLib;

namespace Lib.Tests;

[Serializable]
public class ThreadRecord : OskaStorageData
{
    /// <summary>
    /// The only persisted field; the thread id below is NonSerialized, so noting it does not change
    /// the saved state.
    /// </summary>
    public int coin;
    [NonSerialized] public int afterLoadThread = -1;
    public override void OnAfterLoad() => afterLoadThread = Environment.CurrentManagedThreadId;
}

public sealed class DataDirectoryStore : OskaStorage
{
    public readonly ThreadRecord record = new();
    protected override string CryptoKey() => CipherKeySetting.Resolve(StorageTests.HistoricalKey);
    protected override List<IOskaStorageData> InitDataList() => [record];
}

/// <summary>A record large enough that writing it takes a while in the background.</summary>
[Serializable]
public class BulkyRecord : OskaStorageData
{
    public List<int> values = new();
}

/// <summary>
/// Takes the constant key without consulting the environment, so the test can decode the file with
/// that same constant.
/// </summary>
public sealed class BulkyStore : OskaStorage
{
    public readonly BulkyRecord record = new();
    protected override string CryptoKey() => StorageTests.HistoricalKey;
    protected override List<IOskaStorageData> InitDataList() => [record];
}

public class StorageInEngineTests
{
    [Theory]
    [InlineData("frames")]
    [InlineData("seconds")]
    [InlineData("quit")]
    public void A_run_that_ends_while_a_save_is_written_waits_for_the_save(string end)
    {
        using var host = new HeadlessHost();
        // As in a windowed run, saves are handed back when done, not at the next frame.
        host.world.background.frameLocked = false;
        var settings = host.host.settings;
        if (end == "frames") settings.maxFrames = 1;
        if (end == "seconds") settings.maxSeconds = 1f / 60f;
        var store = new BulkyStore();
        // The numbers 0 to 1,999,999 make roughly 15 million characters of JSON, enough to outlast
        // a run of one frame.
        store.record.values.AddRange(Enumerable.Range(0, 2_000_000));
        host.Start(() =>
        {
            store.SaveDirty().Forget();
            if (end == "quit") Application.Quit(5);
        });

        // Quit's code comes back from Run; a run ended by its frame or time limit returns 0.
        Assert.Equal(end == "quit" ? 5 : 0, host.host.Run());
        // Read here, synchronously: the host's context is no longer pumped.
        var path = store.FilePath(store.record);
        using (var file = File.OpenRead(path))
        {
            var loaded = JsonUtility.FromJson<BulkyRecord>(OskaStorage.Decode(file, file.Length, StorageTests.HistoricalKey));
            Assert.Equal(2_000_000, loaded.values.Count);
        }
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(store.record.isWriting);
        Assert.DoesNotContain(host.logLines, l => l.Contains("abandoned"));
    }

    [Fact]
    public void Work_still_unfinished_after_the_bound_is_logged_as_abandoned()
    {
        using var host = new HeadlessHost();
        host.world.background.frameLocked = false;
        host.host.settings.maxFrames = 1;
        // With no time to wait, the same save that the test above sees finished is given up.
        host.host.settings.exitWaitSeconds = 0f;
        var store = new BulkyStore();
        store.record.values.AddRange(Enumerable.Range(0, 2_000_000));
        host.Start(() => store.SaveDirty().Forget());
        host.host.Run();
        Assert.Contains(host.logLines, l => l.StartsWith("[Warning]") && l.Contains("quit: abandoned saving BulkyRecord"));
    }

    [Fact]
    public void Saves_live_in_the_data_directory_and_routines_resume_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var store = new DataDirectoryStore();
        // Null means not finished yet: the loop below watches saved, and a null fails the
        // assertions too.
        bool? loaded = null, saved = null;
        int resumedOn = -1;

        async Task Run()
        {
            loaded = await store.LoadAll();
            store.record.coin = 9;
            saved = await store.SaveDirty();
            resumedOn = Environment.CurrentManagedThreadId;
        }

        host.Start(() => Run().Forget());
        // The file work takes wall-clock time while headless frames take none: step until it is done.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The ten second limit turns a save that never completes into a failed assertion instead
        // of a hang.
        while (saved == null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.False(loaded);
        Assert.True(saved);
        Assert.Equal(main, store.record.afterLoadThread);
        Assert.Equal(main, resumedOn);
        Assert.True(File.Exists(Path.Combine(host.dataDir, "s1-" + DigestUtil.GetMD5(nameof(ThreadRecord)))));
        Assert.False(store.record.IsDirty());
    }
}
