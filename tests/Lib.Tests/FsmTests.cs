/*
 * Pins down how OskaFSM picks transitions, orders its hooks, queues events, survives exceptions,
 * nests and logs. Most states derive from Traced, which writes its Init, Enter and Exit calls to
 * the trace in the shared Ctx and obeys the switches a test sets there. A typical test declares
 * transitions, picks a starting state with SetState, which runs no Enter, then sends events and
 * compares the trace. The nesting states near the end form a parent machine whose state owns and
 * updates a child machine.
 */
using Engine.Testing;
using OskaLib;

namespace Lib.Tests;

public class FsmTests
{
    public enum Ev { Go = 1, Back = 2, Chain = 3, Loop = 4, Boom = 5, Nest = 6 }
    public enum OtherEv { AlsoGo = 1 }

    /// <summary>Shared by every state: a trace of hook calls, and switches the tests flip.</summary>
    public sealed class Ctx
    {
        public readonly List<string> trace = new();
        /// <summary>
        /// Holds the event numbers for which Guard answers true, which means the event is blocked.
        /// </summary>
        public readonly HashSet<int> guarded = new();
        /// <summary>
        /// Names the hook that should throw as class name, dot, hook, for example "B.Enter"; null
        /// lets them all run normally.
        /// </summary>
        public string? throwIn;
        public Action<Fsm.OskaState>? onEnter;
    }

    /// <summary>
    /// A machine with a parent logs verbosely at depth 1, and a root machine logs quietly at depth
    /// 0.
    /// </summary>
    public sealed class Fsm(Ctx ctx, IOskaFSM? parent = null) : OskaFSM<Ctx>(ctx, parent, logVerbose: parent != null, logDepth: parent != null ? 1 : 0);

    public abstract class Traced : Fsm.OskaState
    {
        /// <summary>
        /// The runtime type is used, so each subclass appears in the trace under its own name.
        /// </summary>
        string N => GetType().Name;
        public int inits;
        public override void Init() { inits++; context.trace.Add(N + ".Init"); }
        public override void Enter()
        {
            // The entry is written before the possible throw and before onEnter, so whatever
            // onEnter causes comes after it in the trace.
            context.trace.Add(N + ".Enter");
            if (context.throwIn == N + ".Enter") throw new InvalidOperationException("enter failed");
            context.onEnter?.Invoke(this);
        }
        public override void Exit()
        {
            context.trace.Add(N + ".Exit");
            if (context.throwIn == N + ".Exit") throw new InvalidOperationException("exit failed");
        }
        /// <summary>
        /// Guard leaves no trace entry, so the expected lists hold Init, Enter and Exit only.
        /// </summary>
        public override bool Guard(int eventId)
        {
            if (context.throwIn == N + ".Guard") throw new InvalidOperationException("guard failed");
            return context.guarded.Contains(eventId);
        }
    }

    public class A : Traced { }
    public class B : Traced { }
    public class C : Traced { }
    public class SubA : A { }

    static (Fsm fsm, Ctx ctx) Make()
    {
        var ctx = new Ctx();
        return (new Fsm(ctx), ctx);
    }

    [Fact]
    public void Before_any_state_only_free_transitions_apply()
    {
        var (fsm, ctx) = Make();
        // With no current state there is nothing for an A transition to start from, so Go is
        // dropped.
        fsm.AddTransition<A, B>(Ev.Go);
        fsm.SendEvent(Ev.Go);
        Assert.Null(fsm.currentState);

        fsm.AddFreeTransition<C>(Ev.Go);
        fsm.SendEvent(Ev.Go);
        Assert.True(fsm.IsState<C>());
        Assert.Null(fsm.currentState!.onEnterPrevState);
        // Declaring a transition creates and initialises the states it names, in order of
        // declaration. Entries starting with "AnyState" are filtered out, as they belong to none
        // of the three states here.
        Assert.Equal(["A.Init", "B.Init", "C.Init", "C.Enter"], ctx.trace.Where(t => !t.StartsWith("AnyState")));
    }

    /// <summary>
    /// Both transitions listen for Go. Unguarded, A's own one wins and leads to B; guarded, the
    /// free one is blocked as well and the machine stays in A.
    /// </summary>
    [Theory]
    [InlineData(false, typeof(B))]
    [InlineData(true, typeof(A))]
    public void A_state_own_transition_beats_a_free_one_and_a_guard_blocks_both(bool guard, Type expected)
    {
        var (fsm, ctx) = Make();
        fsm.AddTransition<A, B>(Ev.Go);
        fsm.AddFreeTransition<C>(Ev.Go);
        fsm.SetState<A>();
        if (guard) ctx.guarded.Add((int)Ev.Go);
        fsm.SendEvent(Ev.Go);
        Assert.Equal(expected, fsm.currentState!.GetType());
    }

    [Fact]
    public void A_self_transition_exits_and_enters_the_same_instance()
    {
        var (fsm, ctx) = Make();
        fsm.AddTransition<A, A>(Ev.Loop);
        fsm.SetState<A>();
        var a = fsm.currentState!;
        ctx.trace.Clear();
        fsm.SendEvent(Ev.Loop);
        Assert.Equal(["A.Exit", "A.Enter"], ctx.trace);
        Assert.Same(a, fsm.currentState);
        Assert.Same(a, a.onExitNextState);
        Assert.Same(a, a.onEnterPrevState);
    }

    [Fact]
    public void SetState_calls_no_hooks_and_a_later_change_exits_the_set_state()
    {
        var (fsm, ctx) = Make();
        fsm.SetState<A>();
        Assert.Equal(["A.Init"], ctx.trace);
        fsm.ChangeState<B>();
        Assert.Equal(["A.Init", "B.Init", "A.Exit", "B.Enter"], ctx.trace);
        Assert.IsType<A>(fsm.currentState!.onEnterPrevState);
        // Index 0 is A, the first state created here, and its exit recorded B as the next state.
        Assert.IsType<B>(fsm.registeredStates[0].onExitNextState);
    }

    [Fact]
    public void Events_sent_while_handling_run_after_the_change_in_order_within_the_same_call()
    {
        var (fsm, ctx) = Make();
        fsm.AddTransition<A, B>(Ev.Go);
        fsm.AddTransition<B, C>(Ev.Chain);
        fsm.AddTransition<C, A>(Ev.Back);
        fsm.SetState<A>();
        // "sent" lands in the trace before B.Exit, so both events wait until B.Enter has returned.
        // Chain then leads from B to C, and Back from C to A.
        ctx.onEnter = s => { if (s is B) { s.SendEvent(Ev.Chain); s.SendEvent(Ev.Back); ctx.trace.Add("sent"); } };
        ctx.trace.Clear();
        fsm.SendEvent(Ev.Go);
        Assert.Equal(["A.Exit", "B.Enter", "sent", "B.Exit", "C.Enter", "C.Exit", "A.Enter"], ctx.trace);
        Assert.Equal(0, fsm.queuedEventCount);
    }

    [Fact]
    public void ChangeState_inside_Enter_nests_at_once()
    {
        var (fsm, ctx) = Make();
        fsm.AddTransition<A, B>(Ev.Go);
        fsm.SetState<A>();
        // Unlike a sent event, ChangeState runs the whole change before returning, so C is entered
        // while B.Enter is still on the stack. No transition names C, so it is created at this
        // point, which puts C.Init in the middle of the trace.
        ctx.onEnter = s => { if (s is B) { fsm.ChangeState<C>(); ctx.trace.Add("after inner change"); } };
        ctx.trace.Clear();
        fsm.SendEvent(Ev.Go);
        Assert.Equal(["A.Exit", "B.Enter", "C.Init", "B.Exit", "C.Enter", "after inner change"], ctx.trace);
        Assert.True(fsm.IsState<C>());
    }

    [Fact]
    public void At_most_ten_queued_events_run_per_call_and_the_rest_wait_for_the_next()
    {
        var (fsm, ctx) = Make();
        fsm.AddTransition<A, A>(Ev.Loop);
        fsm.AddTransition<A, B>(Ev.Go);
        fsm.SetState<A>();
        bool first = true;
        ctx.onEnter = s =>
        {
            // Only the first Enter queues events; otherwise every Loop would add thirteen more and
            // the queue would never empty.
            if (!first) return;
            first = false;
            for (int i = 0; i < 12; i++) s.SendEvent(Ev.Loop);
            s.SendEvent(Ev.Go);
        };
        fsm.SendEvent(Ev.Loop);
        // 1 sent + 10 queued handled; 2 Loops and the Go still wait.
        Assert.Equal(11, ctx.trace.Count(t => t == "A.Enter"));
        Assert.Equal(3, fsm.queuedEventCount);
        Assert.True(fsm.IsState<A>());

        // The next call handles its own event first, then the oldest queued ones.
        fsm.SendEvent(Ev.Back);
        // Back has no transition from A and changes nothing, but the call then drains the queue:
        // two Loops raise the count from 11 to 13, and Go leads to B.
        Assert.Equal(13, ctx.trace.Count(t => t == "A.Enter"));
        Assert.True(fsm.IsState<B>());
        Assert.Equal(0, fsm.queuedEventCount);
    }

    [Fact]
    public void IsState_matches_the_exact_class_only()
    {
        var (fsm, _) = Make();
        fsm.SetState<SubA>();
        Assert.False(fsm.IsState<A>());
        Assert.True(fsm.IsState<SubA>());
        Assert.False(fsm.IsState<Fsm.OskaState>());
    }

    [Fact]
    public void The_first_transition_declared_wins_and_states_are_created_once()
    {
        var (fsm, _) = Make();
        Assert.True(fsm.AddTransition<A, B>(Ev.Go));
        // A already has a transition for Go, so this one is refused and Go still leads to B.
        Assert.False(fsm.AddTransition<A, C>(Ev.Go));
        Assert.True(fsm.AddTransition<A, C>(Ev.Back));
        fsm.SetState<A>();
        fsm.SendEvent(Ev.Go);
        Assert.True(fsm.IsState<B>());
        // A is named by three declarations, yet each state was initialised once. OfType leaves out
        // registered states that are not Traced.
        Assert.All(fsm.registeredStates.OfType<Traced>(), s => Assert.Equal(1, s.inits));
        Assert.Equal(3, fsm.registeredStates.OfType<Traced>().Count());
    }

    [Fact]
    public void Enumerations_with_equal_numbers_are_the_same_event()
    {
        var (fsm, _) = Make();
        fsm.AddTransition<A, B>(Ev.Go);
        fsm.SetState<A>();
        fsm.SendEvent(OtherEv.AlsoGo);
        Assert.True(fsm.IsState<B>());
        fsm.AddTransition<B, C>(2);
        fsm.SendEvent(2);
        Assert.True(fsm.IsState<C>());
    }

    /// <summary>
    /// A throw in B.Enter comes after the switch, so B is already current. A throw in A.Exit or
    /// A.Guard comes before it, so A remains.
    /// </summary>
    [Theory]
    [InlineData("B.Enter", typeof(B))]
    [InlineData("A.Exit", typeof(A))]
    [InlineData("A.Guard", typeof(A))]
    public void A_state_that_throws_reaches_the_caller_and_later_events_are_still_handled(string thrower, Type stateAfter)
    {
        var (fsm, ctx) = Make();
        fsm.AddTransition<A, B>(Ev.Go);
        // A free transition works from A as well as B, so the same recovery check fits all three
        // rows.
        fsm.AddFreeTransition<C>(Ev.Back);
        fsm.SetState<A>();
        ctx.throwIn = thrower;
        Assert.Throws<InvalidOperationException>(() => fsm.SendEvent(Ev.Go));
        Assert.Equal(stateAfter, fsm.currentState!.GetType());

        // The switch must be cleared first, or leaving A would throw again in the A rows.
        ctx.throwIn = null;
        fsm.SendEvent(Ev.Back);
        Assert.True(fsm.IsState<C>());
        Assert.Equal(0, fsm.queuedEventCount);
    }

    // Nesting: the outer state P owns a child machine; the child's state reports upward.
    public sealed class Outer : Fsm.OskaState
    {
        public Fsm child = null!;
        public override void Init()
        {
            // The child is built in Init because the parent selects Outer with SetState, which
            // runs Init on creation but not Enter. Passing fsm makes the outer machine its parent,
            // and both share one context.
            child = new Fsm(context, fsm);
            child.AddTransition<Idle, Done>(Ev.Go);
            child.SetState<Idle>();
        }
        /// <summary>
        /// The child has no other driver: one Update of the parent comes through here to Idle,
        /// which sends Go and moves the child to Done.
        /// </summary>
        public override void Update() => child.Update();
        public override void Enter() => context.trace.Add("Outer.Enter");
    }

    public sealed class Idle : Fsm.OskaState
    {
        public override void Update() => SendEvent(Ev.Go);
    }

    public sealed class Done : Fsm.OskaState
    {
        public override void Enter()
        {
            Assert.NotNull(fsm.parentFsm);
            context.trace.Add("Done.Enter");
            // The first Nest takes the parent from Outer to Finished and the second from Finished
            // to itself, so Finished.Enter is traced twice. Both get through while the child is
            // still handling its own Go.
            SendEventToParentFsm(Ev.Nest);
            SendEventToParentFsm(Ev.Nest);
        }
    }

    public sealed class Finished : Fsm.OskaState
    {
        public override void Enter() => context.trace.Add("Finished.Enter");
    }

    [Fact]
    public void A_child_machine_reaches_its_parent_which_has_its_own_queue()
    {
        var ctx = new Ctx();
        var parent = new Fsm(ctx);
        parent.AddTransition<Outer, Finished>(Ev.Nest);
        parent.AddTransition<Finished, Finished>(Ev.Nest);
        parent.SetState<Outer>();
        var outer = (Outer)parent.currentState!;
        Assert.Same(parent, outer.child.parentFsm);

        parent.Update();
        Assert.True(outer.child.IsState<Done>());
        Assert.True(parent.IsState<Finished>());
        Assert.Equal(["Done.Enter", "Finished.Enter", "Finished.Enter"], ctx.trace);

        // A root machine has no parent: sending upward does nothing.
        var lone = new Fsm(new Ctx());
        // SetState runs no Enter here, which matters because Done.Enter asserts that a parent
        // exists.
        lone.SetState<Done>();
        lone.currentState!.SendEventToParentFsm(Ev.Nest);
    }

    /// <summary>
    /// Each level of depth adds three dashes, so depth 2 shows six. Depth 20 shows far fewer than
    /// sixty, because the indent is capped.
    /// </summary>
    [Theory]
    [InlineData(false, 0, null)]
    [InlineData(true, 0, "<color=#9086e9>[OskaFSM] </color>hello")]
    [InlineData(true, 2, "<color=#9086e9>[OskaFSM]------ </color>hello")]
    [InlineData(true, 20, "<color=#9086e9>[OskaFSM]------------------------ </color>hello")]
    public void Log_lines_are_indented_by_depth_and_only_verbose(bool verbose, int depth, string? expected)
    {
        using var log = new LogCapture();
        var fsm = new OskaFSM<Ctx>(new Ctx(), null, verbose, depth);
        fsm.Log("hello");
        fsm.LogError("bad");
        Assert.Equal(expected == null ? [] : [expected], log.At(Engine.LogLevel.Info));
        // Errors are logged even when verbose is off. Only the end of the line is compared, since
        // the start varies with the depth.
        Assert.Single(log.At(Engine.LogLevel.Error), l => l.EndsWith(" </color> [Error] bad"));
    }
}
