using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;
using OskaLib;

namespace Bench;

/// <summary>One headless frame of a field scene entered through the real boot: the field context and
/// its state machine, the kit, the player walking circles in open ground of every built field scene
/// under the turning follow camera,
/// the scene's physics and the framework services. Goals: at most 2 ms median, no allocation in a
/// steady walking frame (checked in the setup, which fails the run otherwise).</summary>
[MemoryDiagnoser]
public class FieldBench
{
    HeadlessHost _host = null!;

    /// <summary>Each scene's start position, open ground to walk circles in, where the player looks at first,
    /// and the records (as <c>--give</c>) that mark its arrival and opening as seen, so the frames are walking ones.</summary>
    static readonly Dictionary<string, (int startPos, Vector3 at, Vector3 look, string[] give)> s_places = new()
    {
        [SceneName.FieldScene_Boy_1] = (0, new Vector3(-6, 2, -3), new Vector3(0, 2, -3), ["flag=1001"]),
        [SceneName.FieldScene_Boy_2] = (0, new Vector3(-4, 1, -4), new Vector3(0, 1, 0), ["flag=1001"]),
        [SceneName.FieldScene_Girl_1] = (0, new Vector3(-3, 4, -14), new Vector3(1, 4, -10), ["flag=1003"]),
        [SceneName.FieldScene_Boy_3] = (0, new Vector3(-12, 1, -21), new Vector3(-8, 1, -17), ["flag=1001"]),
        // East of the start, clear of the gem rows and the first passer-by the walk would otherwise keep meeting.
        [SceneName.FieldScene_Boy_4] = (0, new Vector3(20, 1, -32), new Vector3(20, 1, -31), ["flag=1005"]),
        [SceneName.FieldScene_Girl_2] = (0, new Vector3(-2, 1, -14), new Vector3(-2, 1, -13), ["flag=1006"]),
        [SceneName.FieldScene_Boy_5] = (0, new Vector3(-10, 6, -20), new Vector3(-10, 6, -19), ["flag=1008"]),
        [SceneName.FieldScene_Boy_6] = (0, new Vector3(0, 1, -28), new Vector3(0, 1, -27), ["flag=10601"]),
        [SceneName.FieldScene_Girl_3] = (0, new Vector3(18, 0, 0), Vector3.UnitY, ["flag=10901"]),
        [SceneName.FieldScene_Last_1] = (0, new Vector3(12, 0, 28), Vector3.UnitY, ["flag=11001"]),
        // The pair's start of the plaza comes after the reunion, whose arrival and together openings are seen too.
        [SceneName.FieldScene_Last_2] = (2, new Vector3(0, 1, -11), Vector3.UnitY, ["flag=11102", "flag=11101", "flag=11104"]),
        [SceneName.FieldScene_Last_3] = (0, new Vector3(0, 1, -16), Vector3.UnitY, ["flag=11201"]),
        [SceneName.FieldScene_Last_4] = (1, new Vector3(-4, 1, 0), Vector3.UnitY, ["flag=11301", "door=13001"]),
        [SceneName.FieldScene_Last_5] = (0, new Vector3(6, 1, -14), Vector3.UnitY, ["flag=11401"]),
    };

    public static IEnumerable<string> Scenes => s_places.Keys;

    [ParamsSource(nameof(Scenes))]
    public string scene = SceneName.FieldScene_Boy_2;

    [GlobalSetup]
    public void Setup()
    {
        var (startPos, at, look, give) = s_places[scene];
        _host = StartInField(scene, startPos, give);

        // Into open ground, then round and round: the stick walks forward-right while the camera turns.
        var player = ((FieldSceneContext)Oska.sceneContext!).sceneController!._playerControl;
        player.Warp(at, look);
        _host.LeftStick(new Vector2(0.6f, 0.8f));
        _host.RightStick(new Vector2(1f, 0f));
        _host.StepSeconds(3f);
        AssertNoSteadyAllocation(_host, scene + " walk");
    }

    /// <summary>The real game, headless, booted straight into <paramref name="scene"/> at start position
    /// <paramref name="startPos"/> with the records of <paramref name="give"/> (as <c>--give</c>) and settled there.</summary>
    internal static HeadlessHost StartInField(string scene, int startPos = 0, params string[] give)
    {
        Oska.Reset();
        // A headless run, as the game's own --headless: no first-start quality probe measuring frames.
        Application.platform = RuntimePlatform.Headless;
        var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        var options = startPos == 0 && give.Length == 0 ? null
            : StartOptions.Create(scene, startPos, null, give, out var error) ?? throw new ArgumentException(error);
        host.Start(() => GameEntry.Start(new GameStart { startScene = scene, startOptions = options }));
        host.RunUntil(() => Oska.sceneContext is FieldSceneContext { IsReady: true, sceneController: not null } && !Oska.scene.isInTransition,
            3000, $"{scene} ready");
        return host;
    }

    /// <summary>The allocation goal as a check: after <paramref name="warmUpFrames"/> (pools fill, first
    /// balloons and fades are made), <paramref name="frames"/> more must allocate nothing on this thread.
    /// Fails the benchmark run with the figure otherwise. The warm-up is 40 s of walking: besides our own
    /// pools, Jitter's (contact arbiters, islands, each body's contact set, the broad phase's pair set) grow
    /// until the most contacts the walk meets at once, and the first remark of a passer-by lays out its
    /// lines; in a fresh process that takes the first half minute or so of a walk.</summary>
    internal static void AssertNoSteadyAllocation(HeadlessHost host, string what, int warmUpFrames = 2400, int frames = 1800)
    {
        host.Step(warmUpFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// {what}: {bytes} B allocated over {frames} steady frames");
        if (bytes != 0) throw new InvalidOperationException($"{what}: {bytes} B allocated over {frames} steady frames ({bytes / (double)frames:0.#} B a frame); the goal is none");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
    }

    [Benchmark]
    public void WalkingFrame() => _host.Step();
}
