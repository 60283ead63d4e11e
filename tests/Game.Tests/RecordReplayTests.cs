using System.Numerics;
using Engine;
using Mirelo;
using OskaFramework;
using OskaLib;

namespace Game.Tests;

/// <summary>A run written down by the recorder replays headless to the same scenes, field states and
/// saved records, frame for frame, even when the recorded run had a wall clock, uneven frames and a slow
/// disk, as a windowed session does.</summary>
public class RecordReplayTests
{
    /// <summary>A window without a window: uneven frame times and a player who taps the screen now and
    /// then, holds W and D for a while and drags the camera with the right button.</summary>
    sealed class UnevenPlatform(int seed) : IPlatform
    {
        readonly Random _rng = new(seed);
        int _frame;
        public bool shouldClose => false;
        public float frameTime { get; private set; } = 1f / 60f;
        public void Render(World world)
        {
            // A frame takes real time, as drawing does, so that background work finishes within a few.
            Thread.Sleep(2);
            frameTime = (float)(1.0 / 240 + _rng.NextDouble() * (1.0 / 20 - 1.0 / 240));
        }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }

        public void PollInput(InputState input)
        {
            var n = input.next;
            int f = _frame++;
            n.mousePosition = new Vector2(800 + (f % 200), 450);
            n.mouse[(int)MouseButton.Left] = f % 90 == 0;
            n.mouse[(int)MouseButton.Right] = f % 300 is > 200 and < 260;
            n.keys[(int)Key.W] = f % 400 is > 150 and < 330;
            n.keys[(int)Key.D] = f % 250 is > 60 and < 120;
            if (f % 170 == 0) n.scroll = new Vector2(0, 1);
        }
    }

    static (List<string> trace, SortedDictionary<string, string> records) Play(IPlatform platform, HostSettings settings)
    {
        var dataDir = Directory.CreateTempSubdirectory("mirelo-replay").FullName;
        var trace = new List<string>();
        var (path, content, headless) = (Application.persistentDataPath, Application.contentPath, Application.isHeadless);
        Oska.Reset();
        CipherKeySetting.configured = HeadlessDeterminismTests.Key;
        Application.persistentDataPath = dataDir;
        Application.contentPath = Engine.Testing.HeadlessHost.RepoContentPath();
        Application.isHeadless = true;
        Log.toConsole = false;
        try
        {
            using (var host = new GameHost(platform, settings))
            {
                host.world.rethrowErrors = false;
                host.Start(() => GameEntry.Start(new GameStart
                {
                    startScene = SceneName.TitleScene,
                    trace = line => { if (line.StartsWith("state:", StringComparison.Ordinal)) trace.Add($"{Time.frameCount} {line}"); },
                }));
                Oska.scene.sceneLoaded += () => trace.Add($"{Time.frameCount} scene: {SceneManager.activeScene.name}");
                host.Run();
                host.world.background.Drain();
                Assert.Empty(host.world.errors);
            }
            return (trace, HeadlessDeterminismTests.ReadRecords(dataDir));
        }
        finally
        {
            CipherKeySetting.configured = null;
            (Application.persistentDataPath, Application.contentPath, Application.isHeadless) = (path, content, headless);
            Oska.Reset();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_run_on_a_wall_clock_replays_headless_to_the_same_trace_and_records()
    {
        var recording = new StringWriter();
        BackgroundWork.workerHook = () => Thread.Sleep(Random.Shared.Next(1, 12));
        (List<string> trace, SortedDictionary<string, string> records) recorded;
        try
        {
            recorded = Play(new UnevenPlatform(5), new HostSettings { maxFrames = 900, seed = 42, record = recording });
        }
        finally { BackgroundWork.workerHook = null; }
        Assert.Contains(recorded.trace, l => l.EndsWith("scene: " + SceneName.FieldScene_Boy_1, StringComparison.Ordinal));

        var text = recording.ToString();
        Assert.Contains("0 seed 42", text);
        Assert.Contains("899 quit", text);
        var replayed = Play(new NullPlatform(), new HostSettings { fixedDeltaTime = 1f / 60f, input = ScriptedInput.Parse(text, "recording") });

        Assert.Equal(recorded.trace, replayed.trace);
        Assert.Equal(recorded.records, replayed.records);
    }
}
