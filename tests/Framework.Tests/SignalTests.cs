/*
 * Pins down how a signal calls its subscribers: persistent callbacks first, in order of
 * connection, then one-shots, which are dropped once they have run. Callbacks append to a list or
 * raise a counter, so both order and number of calls can be checked. Several tests change or emit
 * the signal from inside its own callbacks, where the result depends on when each list is read.
 * The last one covers the registry that hands out one signal object per class.
 */
using OskaFramework;

namespace Framework.Tests;

public class SignalTests
{
    sealed class Ping : OskaSignal<int>;
    sealed class Bare : OskaSignal;
    sealed class Pair : OskaSignal<string, float>;

    [Fact]
    public void Persistent_callbacks_run_in_order_then_one_shots_which_are_then_discarded()
    {
        var s = new Ping();
        var log = new List<string>();
        // Although connected first, the one-shot comes after a1 and b1: the kind of connection
        // outranks its age.
        s.ConnectOnce(v => log.Add($"once{v}"));
        s.Connect(v => log.Add($"a{v}"));
        s.Connect(v => log.Add($"b{v}"));
        s.Emit(1);
        s.Emit(2);
        Assert.Equal(["a1", "b1", "once1", "a2", "b2"], log);
    }

    [Fact]
    public void A_callback_connected_twice_runs_twice_and_one_disconnect_leaves_one()
    {
        var s = new Bare();
        int n = 0;
        Action cb = () => n++;
        s.Connect(cb);
        s.Connect(cb);
        s.Emit();
        Assert.Equal(2, n);
        // Removes one of the two entries, so the next emission takes n from 2 to 3, not to 4.
        s.Disconnect(cb);
        s.Emit();
        Assert.Equal(3, n);
        s.Disconnect(() => { }); // unknown: ignored
        s.Emit();
        Assert.Equal(4, n);
    }

    [Fact]
    public void Disconnecting_a_one_shot_before_the_emission_prevents_its_call()
    {
        var s = new Pair();
        int calls = 0;
        // Kept in a variable because Disconnect has to be given the delegate that was connected.
        Action<string, float> cb = (_, _) => calls++;
        s.ConnectOnce(cb);
        s.Disconnect(cb);
        s.Emit("x", 1);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Changes to the persistent list take effect with the next emission: a callback connected now
    /// waits, and one disconnected now is still called. One-shots are read later, so one added by a
    /// persistent callback runs in the same emission, and Clear removes them before their turn. A
    /// one-shot added by a one-shot is lost, because the list is discarded after its run.
    /// </summary>
    public enum Reentry { ConnectDuring, DisconnectLaterDuring, OnceFromPersistent, OnceFromOnce, ClearFromPersistent }

    /// <summary>What each kind of change made from inside a callback does to the current and the next emission.</summary>
    [Theory]
    [InlineData(Reentry.ConnectDuring, "first", "first,late")]
    [InlineData(Reentry.DisconnectLaterDuring, "first,late", "first")]
    [InlineData(Reentry.OnceFromPersistent, "first,late", "first,late")]
    [InlineData(Reentry.OnceFromOnce, "first", "")]
    [InlineData(Reentry.ClearFromPersistent, "first", "")]
    public void Changes_made_during_an_emission(Reentry kind, string firstEmission, string secondEmission)
    {
        var s = new Ping();
        var log = new List<string>();
        Action<int> late = _ => log.Add("late");
        // Limits the change to one, so the second emission shows its lasting effect alone.
        bool done = false;
        Action<int> first = _ =>
        {
            log.Add("first");
            if (done) return;
            done = true;
            switch (kind)
            {
                case Reentry.ConnectDuring: s.Connect(late); break;
                case Reentry.DisconnectLaterDuring: s.Disconnect(late); break;
                case Reentry.OnceFromPersistent: s.ConnectOnce(late); break;
                case Reentry.OnceFromOnce: s.ConnectOnce(late); break;
                case Reentry.ClearFromPersistent: s.Clear(); break;
            }
        };
        switch (kind)
        {
            case Reentry.OnceFromOnce: s.ConnectOnce(first); break;
            case Reentry.DisconnectLaterDuring: s.Connect(first); s.Connect(late); break;
            case Reentry.ClearFromPersistent: s.Connect(first); s.ConnectOnce(late); break;
            default: s.Connect(first); break;
        }
        s.Emit(0);
        Assert.Equal(firstEmission, string.Join(",", log));
        log.Clear();
        if (kind == Reentry.OnceFromPersistent) done = false; // let the second emission connect it again
        s.Emit(0);
        Assert.Equal(secondEmission, string.Join(",", log));
    }

    [Fact]
    public void A_nested_emission_runs_completely_before_the_outer_one_goes_on()
    {
        var s = new Ping();
        var log = new List<string>();
        // Only v == 1 emits again, which ends the recursion after one level; p2, q2 and o2 all
        // fall between p1 and q1.
        s.Connect(v => { log.Add($"p{v}"); if (v == 1) s.Emit(2); });
        s.Connect(v => log.Add($"q{v}"));
        s.ConnectOnce(v => log.Add($"o{v}"));
        s.Emit(1);
        // The inner emission used up the one-shot; the outer one finds the list empty.
        Assert.Equal(["p1", "p2", "q2", "o2", "q1"], log);
    }

    [Fact]
    public void An_error_stops_the_emission_and_keeps_the_one_shots()
    {
        var s = new Ping();
        var log = new List<string>();
        s.Connect(_ => throw new InvalidOperationException("boom"));
        s.Connect(_ => log.Add("after"));
        s.ConnectOnce(_ => log.Add("once"));
        Assert.Throws<InvalidOperationException>(() => s.Emit(0));
        Assert.Empty(log);
        // One-shots are discarded only after they have run, so an error in a persistent callback
        // leaves them connected for a later emission.
        Assert.Equal(1, s.oneShotCallbackCount);
    }

    [Fact]
    public void The_registry_keeps_one_object_per_class_until_cleared()
    {
        var r = new OskaSignalRegistry();
        var a = r.GetOrCreate<Ping>();
        int calls = 0;
        a.Connect(_ => calls++);
        Assert.Same(a, r.GetOrCreate<Ping>());
        r.GetOrCreate<Bare>();
        Assert.Equal(2, r.Count);
        r.Clear();
        Assert.Equal(0, r.Count);
        a.Emit(0); // the old object lost its subscribers
        Assert.Equal(0, calls);
        Assert.NotSame(a, r.GetOrCreate<Ping>());
    }
}
