/*
 * Tests how async code waits on engine time, driving a world on a simulated clock by hand. The
 * constructor makes a new world for each test, and OnMainThread installs that world's task context
 * before any task starts, so that awaits resume inside RunFrame. Each test then starts local async
 * functions with Forget, advances frames of 0.1 s and checks what has run.
 */
using Engine;

namespace Engine.Tests;

public class TaskTests
{
    readonly World world;
    public TaskTests()
    {
        world = World.Create(new SimulatedClock());
        world.rethrowErrors = true;
    }

    // The test runner installs its own context around each test method; the engine's must be current
    // where the tasks start, exactly as the host arranges it in the game.
    void Frames(int n) { for (int i = 0; i < n; i++) world.RunFrame(0.1f); }
    void OnMainThread() => SynchronizationContext.SetSynchronizationContext(world.tasks);

    [Fact]
    public void WaitsResumeOnTheFrameTheyAreDueInOrder()
    {
        OnMainThread();
        var log = new List<string>();
        async Task A() { await EngineTask.Delay(0.25f); log.Add($"A@{Time.frameCount}"); }
        async Task B() { await EngineTask.NextFrame(); log.Add($"B@{Time.frameCount}"); await EngineTask.Frames(2); log.Add($"B2@{Time.frameCount}"); }
        async Task C() { bool flag = false; _ = Task.CompletedTask; await EngineTask.WaitUntil(() => Time.time > 0.45f); log.Add($"C@{Time.frameCount}"); flag = true; Assert.True(flag); }
        // Each function runs up to its first await right here, before any frame. In frame n the
        // time is n × 0.1 and n - 1 frames are finished, so A's 0.25 s is due at 0.3, logged as 2,
        // and C's condition first holds at 0.5, logged as 4.
        A().Forget(); B().Forget(); C().Forget();
        Frames(6);
        // frameCount is the number of finished frames at the moment the pump runs
        Assert.Equal(new[] { "B@1", "A@2", "B2@3", "C@4" }, log);
    }

    [Fact]
    public void ScaledTimeDrivesDelays()
    {
        OnMainThread();
        bool done = false;
        async Task W() { await EngineTask.Delay(1f); done = true; }
        W().Forget();
        Time.timeScale = 0f;
        // Twenty frames would be 2 s unscaled, twice the delay, so only scaled time can keep the
        // task waiting.
        Frames(20);
        Assert.False(done);
        Time.timeScale = 1f;
        // Ten frames add up to the full second; the eleventh leaves room for rounding.
        Frames(11);
        Assert.True(done);
    }

    [Fact]
    public void CancellationEndsAWaitWithoutRunningTheRest()
    {
        OnMainThread();
        var cts = new CancellationTokenSource();
        string state = "waiting";
        async Task W()
        {
            try { await EngineTask.Delay(5f, cts.Token); state = "ran"; }
            catch (OperationCanceledException) { state = "cancelled"; }
        }
        W().Forget();
        Frames(2);
        cts.Cancel();
        // The cancelled wait resumes through the pump, so one more frame runs before the state is
        // read.
        Frames(1);
        Assert.Equal("cancelled", state);
        // A token that is already cancelled gives a finished, cancelled task with no frame needed.
        Assert.True(EngineTask.Delay(1f, cts.Token).IsCanceled);
    }

    [Fact]
    public void WhenAllAndBackgroundWorkResumeOnTheMainThread()
    {
        OnMainThread();
        int main = Environment.CurrentManagedThreadId;
        int resumedOn = -1; int sum = 0;
        async Task W()
        {
            var r = await BackgroundWork.Run(() => { Thread.Sleep(5); return 41; });
            await EngineTask.WhenAll(EngineTask.Delay(0.1f), EngineTask.NextFrame());
            resumedOn = Environment.CurrentManagedThreadId;
            sum = r + 1;
        }
        W().Forget();
        // The background job takes real time, which the simulated clock does not wait for, hence
        // the short sleeps. The sum is written last and doubles as the finished flag; 200 rounds
        // bound the loop if it never comes.
        for (int i = 0; i < 200 && sum == 0; i++) { Thread.Sleep(1); Frames(1); }
        Assert.Equal(42, sum);
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void ForgottenFailuresAreLoggedNotLost()
    {
        OnMainThread();
        // With rethrowing off, the exception is collected in world.errors instead of leaving
        // RunFrame and ending the test.
        world.rethrowErrors = false;
        Log.toConsole = false;
        async Task Bad() { await EngineTask.NextFrame(); throw new InvalidOperationException("lost?"); }
        Bad().Forget();
        Frames(2);
        Assert.Contains(world.errors, e => e.Message == "lost?");
    }

    [Fact]
    public void YieldingInALoopDoesNotStallTheFrame()
    {
        OnMainThread();
        int spins = 0;
        async Task Spin() { while (spins < 10_000) { spins++; await Task.Yield(); } }
        Spin().Forget();
        Frames(1);
        // Each Yield posts the rest of the loop back to the context. A pump that ran until its
        // queue was empty would do all 10,000 turns in one frame, so the upper limit proves that
        // it stops early.
        Assert.InRange(spins, 1, 200);
    }
}
