/*
 * Checks how frame time feeds the scene clock, waits and delays. The host's fixed step sets the
 * raw frame time, so the expected sums can be worked out by hand.
 */
using OskaFramework;

namespace Framework.Tests;

public class TimeKeeperTests
{
    [Fact]
    public void Frame_time_is_capped_and_the_scene_clock_counts_capped_time()
    {
        using var fw = new FwHost(fixedDt: 0.1f);
        fw.Boot();
        fw.GoTo(new RecordingContext("A", new()));
        float t0 = Oska.t;
        // Each raw 0.1 s frame counts as 0.05 s, so four steps add 0.2 s, not 0.4 s.
        fw.Step(4);
        Assert.Equal(0.05f, Oska.dt, 5);
        Assert.Equal(t0 + 0.2f, Oska.t, 4);
    }

    [Fact]
    public void A_wait_completes_on_the_step_after_the_capped_times_add_up()
    {
        using var fw = new FwHost(fixedDt: 0.0167f);
        fw.Boot();
        fw.Step();
        Task? wait = null;
        fw.InNextFrame(() => wait = Oska.time.Wait(0.1f));
        int frames = 0;
        while (!wait!.IsCompleted) { fw.Step(); frames++; }
        // The first step runs at the call; six increments sum to 0.1002, so the seventh step completes it.
        Assert.Equal(6, frames);
        Assert.True(Oska.time.Wait(0).IsCompleted);
    }

    [Fact]
    public void A_plain_delay_outlives_its_scene_while_Oska_Wait_is_cancelled_by_the_change()
    {
        using var fw = new FwHost();
        fw.Boot();
        fw.GoTo(new RecordingContext("A", new()));
        int fired = 0;
        Task? sceneWait = null;
        fw.host.Start(() =>
        {
            Oska.time.Delay(1f, () => fired++);
            sceneWait = Oska.Wait(1f);
        });
        // The plain delay has not run out when the change ends and goes on counting in scene B,
        // whereas the Oska.Wait task is already cancelled.
        fw.GoTo(new RecordingContext("B", new()));
        Assert.True(sceneWait!.IsCanceled);
        Assert.Equal(0, fired);
        fw.RunUntil(() => fired > 0, 120, "delay fired");
        // Another 120 frames show that the delay doesn't repeat.
        fw.Step(120);
        Assert.Equal(1, fired);
    }
}
