using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Testing;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Bench;

/// <summary>Single headless frames (fixed step) of Saltbell Harbour, entered through the real boot, while
/// a scripted sequence or a talk runs. Each iteration is one frame, so Max is the worst frame. There is no
/// warm-up: the first sequence after the scene has loaded is measured with its first page, its first
/// notice and everything else it does for the first time. Goals: no frame over 4 ms; 0 B per frame while
/// a talk waits for the player.</summary>
[MemoryDiagnoser, MaxColumn, Config(typeof(PercentileConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1200, invocationCount: 1)]
public class TalkBench
{
    /// <summary>Upper percentiles beside Max: on a shared machine the worst single frame is often another
    /// process's time slice.</summary>
    public sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.P90, StatisticColumn.P95);
    }

    HeadlessHost _host = null!;
    FieldSceneController _controller = null!;
    FieldTalkPlayer _talk = null!;

    /// <summary>The chapter-2 meeting: warps, a camera look, waits, two talks, an event walk, a notice.</summary>
    const string SequenceKey = "EV_B2_MEET";

    [GlobalSetup(Target = nameof(SequenceFrame))]
    public void SetupSequence()
    {
        Boot();
        _controller.StartEvent(SequenceKey);
    }

    NoticeScreen? _notice;

    // The benchmark's own search for the notice is no work of the game's: it runs outside the frame.
    [IterationSetup(Target = nameof(SequenceFrame))]
    public void FindNotice() => _notice = EngineObject.FindObjectOfType<NoticeScreen>();

    [GlobalSetup(Target = nameof(TalkWaitingFrame))]
    public void SetupTalk()
    {
        Boot();
        var brio = _controller._fieldSceneKit.fieldDynamicObjects.npcs[0];
        _controller._activeNpc = brio;
        _controller._activeTalkKey = brio.GetTalkKey();
        _controller.SendEvent(FieldSceneController.StateEvent.StartTalk);
        // Past the page's fades and the button's: from here the talk only waits.
        _host.StepSeconds(1f);
        if (!_talk.isTalking) throw new InvalidOperationException("the talk did not start");
    }

    /// <summary>The harbour loaded and its screen uncovered: nothing of a talk or a sequence has run yet.</summary>
    void Boot()
    {
        _host = FieldBench.StartInField(SceneName.FieldScene_Boy_2);
        _controller = ((FieldSceneContext)Oska.sceneContext!).sceneController!;
        _talk = _controller._fieldSceneKit.fieldTalkPlayer;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
    }

    /// <summary>One frame of the sequence, answered as a quick player would: every page as soon as it
    /// accepts, the notice as soon as it can close; the sequence starts again when it has ended.</summary>
    [Benchmark]
    public void SequenceFrame()
    {
        if (_controller.IsState<Walk>()) _controller.StartEvent(SequenceKey);
        if (_talk.isTalking) Oska.Signal<FieldSignal.CommandButtonClicked>().Emit(FieldCommandButton.CommandType.ProceedTalk);
        if (_notice is { canHide: true }) _notice.Hide();
        _host.Step();
    }

    /// <summary>One frame of a talk waiting on its page for the player.</summary>
    [Benchmark]
    public void TalkWaitingFrame() => _host.Step();
}
