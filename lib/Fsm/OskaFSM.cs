using System.Runtime.CompilerServices;
using Engine;

namespace OskaLib;

public interface IOskaFSM
{
    IOskaFSM? parentFsm { get; }
    bool IsState<TState>();
    void SendEvent(int eventId);
    void Update();
}

/// <summary>A finite state machine whose states are classes, one instance each per machine, created on
/// first use. Transitions are keyed by integer event ids (any enumeration's values) per source state,
/// or for every state through <see cref="AnyState"/>. Events sent while one is being handled are queued.
/// Main thread only.</summary>
public class OskaFSM<TContext> : IOskaFSM
{
    /// <summary>Base of every state. Every hook does nothing in the base.</summary>
    public abstract class OskaState
    {
        public TContext context { get; internal set; } = default!;
        public OskaState? onEnterPrevState { get; internal set; }
        public OskaState? onExitNextState { get; internal set; }
        public IOskaFSM fsm { get; internal set; } = null!;
        readonly Dictionary<int, OskaState> _transitionTable = new();

        /// <summary>Once, right after the state is created.</summary>
        public virtual void Init() { }
        public virtual void Enter() { }
        public virtual void Exit() { }
        public virtual void Update() { }
        /// <summary>True blocks the event while this state is current.</summary>
        public virtual bool Guard(int eventId) => false;

        public void SendEvent(int eventId) => fsm.SendEvent(eventId);
        public void SendEvent<TEvent>(TEvent eventId) where TEvent : struct, Enum => fsm.SendEvent(EventIds.Of(eventId));
        public void SendEventToParentFsm(int eventId) => fsm.parentFsm?.SendEvent(eventId);
        public void SendEventToParentFsm<TEvent>(TEvent eventId) where TEvent : struct, Enum => SendEventToParentFsm(EventIds.Of(eventId));

        public OskaState? GetNextState(int eventId) => _transitionTable.GetValueOrDefault(eventId);
        internal bool TryAddTransition(int eventId, OskaState next) => _transitionTable.TryAdd(eventId, next);

        public void LogError(string message) => Engine.Log.Error("<color=#59c694>[OskaState]</color> [Error] " + message);
    }

    /// <summary>Holds the transitions that apply from any state.</summary>
    public sealed class AnyState : OskaState { }

    public readonly bool logVerbose;
    readonly IOskaFSM? _parentFsm;
    readonly TContext _context;
    readonly List<OskaState> _registeredStates = new();
    OskaState? _currentState;
    readonly Queue<int> _eventQueue = new();
    bool _isHandlingEvent;
    readonly string _logIndent;

    /// <summary>Raised on every change of state, with the old state (null for the first change) and the
    /// new one, after the old state's Exit and before the new state's Enter. The machine itself writes
    /// no log lines: whoever owns it decides what to print.</summary>
    public event Action<OskaState?, OskaState>? stateChanged;

    /// <summary>Most queued events handled by one <see cref="SendEvent(int)"/>; the rest wait for the next call.</summary>
    public const int MaxQueuedPerSend = 10;

    public OskaFSM(TContext context, IOskaFSM? parentFsm = null, bool logVerbose = false, int logDepth = 0)
    {
        _context = context;
        _parentFsm = parentFsm;
        this.logVerbose = logVerbose;
        _logIndent = string.Concat(Enumerable.Repeat("---", Math.Clamp(logDepth, 0, 8)));
    }

    public IOskaFSM? parentFsm => _parentFsm;
    public OskaState? currentState => _currentState;
    public IReadOnlyList<OskaState> registeredStates => _registeredStates;
    /// <summary>Events waiting to be handled (left over after <see cref="MaxQueuedPerSend"/>).</summary>
    public int queuedEventCount => _eventQueue.Count;

    internal TState GetOrCreateState<TState>() where TState : OskaState, new()
    {
        foreach (var s in _registeredStates)
            if (s.GetType() == typeof(TState)) return (TState)s;
        var state = new TState { fsm = this, context = _context };
        state.Init();
        _registeredStates.Add(state);
        return state;
    }

    /// <summary>Adds event → <typeparamref name="TNextState"/> to <typeparamref name="TPrevState"/>'s table.
    /// The first declaration for a source state and event wins: a later one returns false.</summary>
    public bool AddTransition<TPrevState, TNextState>(int eventId)
        where TPrevState : OskaState, new() where TNextState : OskaState, new()
    {
        var prev = GetOrCreateState<TPrevState>();
        var next = GetOrCreateState<TNextState>();
        return prev.TryAddTransition(eventId, next);
    }

    public bool AddTransition<TPrevState, TNextState>(Enum eventId)
        where TPrevState : OskaState, new() where TNextState : OskaState, new() =>
        AddTransition<TPrevState, TNextState>(EventIds.Of(eventId));

    public bool AddFreeTransition<TNextState>(int eventId) where TNextState : OskaState, new() =>
        AddTransition<AnyState, TNextState>(eventId);

    public bool AddFreeTransition<TNextState>(Enum eventId) where TNextState : OskaState, new() =>
        AddTransition<AnyState, TNextState>(EventIds.Of(eventId));

    /// <summary>Makes the state current without calling Exit or Enter: a machine's initial state.</summary>
    public void SetState<TState>() where TState : OskaState, new() => _currentState = GetOrCreateState<TState>();

    /// <summary>Changes state at once (Exit, then Enter), even while an event is being handled and even to the current state.</summary>
    public void ChangeState<TState>() where TState : OskaState, new() => ChangeStateInternal(GetOrCreateState<TState>());

    public bool IsState<TState>() => _currentState != null && _currentState.GetType() == typeof(TState);

    public void SendEvent<TEvent>(TEvent eventId) where TEvent : struct, Enum => SendEvent(EventIds.Of(eventId));

    /// <summary>Handles the event, then up to <see cref="MaxQueuedPerSend"/> events queued meanwhile.
    /// Called from a state's Guard, Enter or Exit while an event is being handled, it only queues.
    /// An exception from a state reaches the caller and leaves the machine ready for the next event.</summary>
    public void SendEvent(int eventId)
    {
        if (_isHandlingEvent)
        {
            _eventQueue.Enqueue(eventId);
            return;
        }
        _isHandlingEvent = true;
        try
        {
            SendEventInternal(eventId);
            for (int handled = 0; handled < MaxQueuedPerSend && _eventQueue.Count > 0; handled++)
                SendEventInternal(_eventQueue.Dequeue());
        }
        finally
        {
            _isHandlingEvent = false;
        }
    }

    public void Update() => _currentState?.Update();

    OskaState? GetNextState(int eventId)
    {
        var any = GetOrCreateState<AnyState>();
        if (_currentState != null)
        {
            if (_currentState.Guard(eventId)) return null;
            var own = _currentState.GetNextState(eventId);
            if (own != null) return own;
        }
        return any.GetNextState(eventId);
    }

    void SendEventInternal(int eventId)
    {
        var next = GetNextState(eventId);
        if (next != null) ChangeStateInternal(next);
    }

    void ChangeStateInternal(OskaState next)
    {
        var prev = _currentState;
        if (prev != null)
        {
            prev.onExitNextState = next;
            prev.Exit();
        }
        next.onEnterPrevState = prev;
        _currentState = next;
        stateChanged?.Invoke(prev, next);
        next.Enter();
    }

    public void Log(string message)
    {
        if (logVerbose) Engine.Log.Info("<color=#9086e9>[OskaFSM]" + _logIndent + " </color>" + message);
    }

    public void LogError(string message) =>
        Engine.Log.Error("<color=#9086e9>[OskaFSM]" + _logIndent + " </color> [Error] " + message);
}

static class EventIds
{
    public static int Of(Enum e) => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>An enumeration value as the machine's integer key, without boxing.</summary>
    public static int Of<TEvent>(TEvent e) where TEvent : struct, Enum =>
        Unsafe.SizeOf<TEvent>() == 4 ? Unsafe.As<TEvent, int>(ref e) : Of((Enum)e);
}
