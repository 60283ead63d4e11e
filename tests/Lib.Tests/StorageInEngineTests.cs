/*
 * Runs a storage inside a headless engine host to check where saves go and on which thread the
 * code after an await continues. A routine loads, changes a record and saves, while the test steps
 * the host until the saved result is set.
 */
using Engine;
using Engine.Testing;
using OskaLib;

namespace Lib.Tests;

[Serializable]
public class ThreadRecord : OskaStorageData
{
    public int coin;
    [NonSerialized] public int afterLoadThread = -1;
    /// <summary>
    /// Remembers the calling thread, so the test can tell that the hook ran on the main thread and
    /// not on one doing file work.
    /// </summary>
    public override void OnAfterLoad() => afterLoadThread = Environment.CurrentManagedThreadId;
}

public sealed class DataDirectoryStore : OskaStorage
{
    public readonly ThreadRecord record = new();
    protected override string CryptoKey() => CipherKeySetting.Resolve(StorageTests.HistoricalKey);
    protected override List<IOskaStorageData> InitDataList() => [record];
}

public class StorageInEngineTests
{
    [Fact]
    public void Saves_live_in_the_data_directory_and_routines_resume_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var store = new DataDirectoryStore();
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
        // Continuations need host.Step to get back to the main thread, so blocking on the task
        // here would never finish. The ten second limit turns a hang into a failed assertion.
        while (saved == null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(1);
        }

        // The data directory has no save yet, so the load reports false, but OnAfterLoad still
        // runs.
        Assert.False(loaded);
        Assert.True(saved);
        Assert.Equal(main, store.record.afterLoadThread);
        Assert.Equal(main, resumedOn);
        Assert.True(File.Exists(Path.Combine(host.dataDir, "s1-" + DigestUtil.GetMD5(nameof(ThreadRecord)))));
        Assert.False(store.record.IsDirty());
    }
}
