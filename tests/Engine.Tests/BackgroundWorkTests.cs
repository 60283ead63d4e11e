/*
 * Pins down when work started with BackgroundWork.Run resumes its awaiting code under a simulated
 * clock, a wall clock and a schedule. NewWorld must come first, because it installs world.tasks as
 * the thread's synchronization context. The tests then start work, call RunFrame to let results
 * come back, and read the order from a log the continuations fill.
 */
using Engine;

namespace Engine.Tests;

/// <summary>When work run off the main thread is handed back: at fixed frames on a simulated clock
/// (whatever the worker's speed), as soon as it is done on a wall clock, at the frames a recording names.</summary>
public class BackgroundWorkTests
{
    static World NewWorld(bool simulated)
    {
        var world = World.Create(simulated ? new SimulatedClock() : new StopwatchClock());
        world.rethrowErrors = true;
        // An await captures this context when it suspends, so setting it before work starts is
        // what brings continuations back to the main thread.
        SynchronizationContext.SetSynchronizationContext(world.tasks);
        return world;
    }

    /// <summary>Starts three pieces of work whose workers finish in reverse order, and notes the frame and
    /// order in which each resumes on the main thread.</summary>
    static List<string> StartThree(List<string> log)
    {
        // Logs entries such as "1@2:main": piece 1 resumed on the main thread while frameCount was
        // 2.
        async Task One(int i, int sleep)
        {
            int r = await BackgroundWork.Run(() => { Thread.Sleep(sleep); return i; });
            log.Add($"{r}@{Time.frameCount}:{(World.Current.tasks.isMainThread ? "main" : "worker")}");
        }
        One(0, 30).Forget(); One(1, 15).Forget(); One(2, 0).Forget();
        return log;
    }

    [Fact]
    public void On_a_simulated_clock_work_is_handed_back_in_the_next_pump_in_the_order_started_however_slow()
    {
        var world = NewWorld(simulated: true);
        // The hook is static and outlives this world, so the finally block clears it.
        BackgroundWork.workerHook = () => Thread.Sleep(20);
        try
        {
            var log = StartThree(new List<string>());
            Assert.Equal(3, world.background.pendingCount);
            world.RunFrame(1f / 60f);
            Assert.Equal(["0@0:main", "1@0:main", "2@0:main"], log);
            Assert.Equal(0, world.background.pendingCount);
        }
        finally { BackgroundWork.workerHook = null; }
    }

    [Fact]
    public void On_a_wall_clock_work_is_handed_back_once_done_without_holding_up_a_frame()
    {
        var world = NewWorld(simulated: false);
        var gate = new ManualResetEventSlim(false);
        var log = new List<string>();
        // The worker blocks until gate.Set, so a RunFrame that waited for it would hang the loop
        // below.
        async Task Blocked() { await BackgroundWork.Run(gate.Wait); log.Add("blocked done"); }
        Blocked().Forget();
        for (int i = 0; i < 3; i++) world.RunFrame(1f / 60f);
        Assert.Empty(log);
        gate.Set();
        // Real worker time varies, so this polls for up to 500 short rounds and stops at the first
        // log entry.
        for (int i = 0; i < 500 && log.Count == 0; i++) { Thread.Sleep(1); world.RunFrame(1f / 60f); }
        Assert.Equal(["blocked done"], log);
    }

    [Fact]
    public void A_schedule_hands_each_piece_back_at_its_frame_and_records_see_every_hand_back()
    {
        var world = NewWorld(simulated: true);
        // Maps start order to frame: piece 0 returns at frame 4 and piece 1 at frame 2, while null
        // leaves piece 2 to the usual next pump, frame 0.
        world.background.schedule = seq => seq switch { 0 => 4, 1 => 2, _ => null };
        var handed = new List<(int seq, int frame)>();
        world.background.handedBack += (seq, frame) => handed.Add((seq, frame));
        var log = StartThree(new List<string>());
        for (int i = 0; i < 6; i++) world.RunFrame(1f / 60f);
        Assert.Equal(["2@0:main", "1@2:main", "0@4:main"], log);
        Assert.Equal([(2, 0), (1, 2), (0, 4)], handed);
    }

    [Fact]
    public void Failures_and_cancellation_reach_the_awaiting_code()
    {
        var world = NewWorld(simulated: true);
        var cts = new CancellationTokenSource();
        var failed = BackgroundWork.Run<int>(() => throw new IOException("disk gone"));
        var cancelled = BackgroundWork.Run(() => 1, cts.Token);
        // The worker may be done already, yet the task must still end cancelled, because hand-back
        // waits for the frame.
        cts.Cancel();
        world.RunFrame(1f / 60f);
        Assert.IsType<IOException>(failed.Exception?.InnerException);
        Assert.True(cancelled.IsCanceled);
        Assert.True(BackgroundWork.Run(() => 1, cts.Token).IsCanceled);
    }

    [Fact]
    public async Task Outside_the_engine_loop_work_runs_on_a_plain_worker()
    {
        var world = NewWorld(simulated: true);
        SynchronizationContext.SetSynchronizationContext(null);
        Assert.Equal(7, await BackgroundWork.Run(() => 7).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, world.background.startedCount);
    }
}
