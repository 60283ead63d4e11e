using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Mirelo;
using OskaFramework;
using OskaLib;

namespace Game.Tests;

/// <summary>What a headless run reaches in a number of frames depends on its input alone, not on how
/// long the background work (save reads and writes, sound rendering) takes on the machine.</summary>
public partial class HeadlessDeterminismTests
{
    internal const string Key = "determinism-test-key-0123456789";

    /// <summary>Every scene loaded and every field state entered with its frame, and the decrypted JSON of
    /// every save record on disk, after a first start played at fixed frames: to the title, a tap,
    /// into the first field scene (which saves on entry), a walk.</summary>
    static (List<string> trace, SortedDictionary<string, string> records) PlayFirstStart()
    {
        var trace = new List<string>();
        CipherKeySetting.configured = Key;
        try
        {
            using var b = TestGame.Boot(SystemLanguage.English, startScene: SceneName.TitleScene,
                trace: line => { if (line.StartsWith("state:", StringComparison.Ordinal)) trace.Add($"{Time.frameCount} {line}"); });
            Oska.scene.sceneLoaded += () => trace.Add($"{Time.frameCount} scene: {SceneManager.activeScene.name}");
            b.host.Step(150);
            b.Tap();
            b.host.Step(150);
            b.host.Press(Engine.Key.W);
            b.host.Step(90);
            b.host.Release(Engine.Key.W);
            b.host.Step(60);
            return (trace, ReadRecords(b.dataDir));
        }
        finally
        {
            CipherKeySetting.configured = null;
        }
    }

    [GeneratedRegex(@"^s\d+-[0-9a-f]{32}$")]
    private static partial Regex RecordFileName();

    /// <summary>File name → decrypted JSON of every save record in <paramref name="dataDir"/> (the files
    /// themselves differ from run to run: each write has a fresh IV).</summary>
    internal static SortedDictionary<string, string> ReadRecords(string dataDir)
    {
        var records = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(dataDir))
        {
            var name = Path.GetFileName(path);
            if (!RecordFileName().IsMatch(name)) continue;
            var bytes = File.ReadAllBytes(path);
            var seed = Encoding.UTF8.GetString(bytes, 0, OskaStorage.IvSeedLength);
            records[name] = Encoding.UTF8.GetString(OskaCrypto.Decrypt(bytes[OskaStorage.IvSeedLength..], Key, seed));
        }
        return records;
    }

    [Fact]
    public void A_slow_worker_changes_nothing_a_headless_run_reaches()
    {
        var (trace, records) = PlayFirstStart();
        Assert.Contains(trace, l => l.EndsWith("scene: " + SceneName.FieldScene_Boy_1, StringComparison.Ordinal));
        Assert.NotEmpty(records);

        BackgroundWork.workerHook = () => Thread.Sleep(40);
        try
        {
            var (slowTrace, slowRecords) = PlayFirstStart();
            Assert.Equal(trace, slowTrace);
            Assert.Equal(records, slowRecords);
        }
        finally { BackgroundWork.workerHook = null; }
    }
}
