namespace OskaFramework;

/// <summary>A signal object: one per class and scope, found by its class.</summary>
public interface IOskaSignal
{
    void Clear();
    /// <summary>Disconnects a callback of this signal's shape; any other delegate is ignored.</summary>
    void Disconnect(Delegate callback);
}

/// <summary>Ordered persistent and one-shot callback lists with the emission rules every signal
/// shape shares. Each emission calls a snapshot of the persistent list, then a snapshot of the
/// one-shot list taken after that, then empties the one-shot list; so a callback connected during
/// an emission waits for the next one, except a one-shot connected by a persistent callback.</summary>
public abstract class OskaSignalBase<TCallback> : IOskaSignal where TCallback : Delegate
{
    readonly List<TCallback> _callbacks = new();
    readonly List<TCallback> _oneShotCallbacks = new();
    // Snapshot buffers reused across emissions; a nested emission takes its own from the pool.
    readonly Stack<List<TCallback>> _spare = new();

    public int callbackCount => _callbacks.Count;
    public int oneShotCallbackCount => _oneShotCallbacks.Count;

    public void Connect(TCallback callback) => _callbacks.Add(callback);
    public void ConnectOnce(TCallback callback) => _oneShotCallbacks.Add(callback);

    /// <summary>Removes the last occurrence from each list; an unknown callback is ignored.</summary>
    public void Disconnect(TCallback callback)
    {
        RemoveLast(_callbacks, callback);
        RemoveLast(_oneShotCallbacks, callback);
    }

    void IOskaSignal.Disconnect(Delegate callback)
    {
        if (callback is TCallback c) Disconnect(c);
    }

    public void Clear()
    {
        _callbacks.Clear();
        _oneShotCallbacks.Clear();
    }

    static void RemoveLast(List<TCallback> list, TCallback callback)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Equals(callback)) { list.RemoveAt(i); return; }
    }

    /// <summary>Runs an emission; <paramref name="invoke"/> calls one callback with the arguments.
    /// An error thrown by a callback ends the emission there (the one-shot list then stays).</summary>
    protected void Run<TArgs>(in TArgs args, Action<TCallback, TArgs> invoke)
    {
        if (_callbacks.Count == 0 && _oneShotCallbacks.Count == 0) return;
        var snapshot = _spare.Count > 0 ? _spare.Pop() : new List<TCallback>();
        try
        {
            snapshot.AddRange(_callbacks);
            for (int i = 0; i < snapshot.Count; i++) invoke(snapshot[i], args);
            snapshot.Clear();
            snapshot.AddRange(_oneShotCallbacks);
            for (int i = 0; i < snapshot.Count; i++) invoke(snapshot[i], args);
            _oneShotCallbacks.Clear();
        }
        finally
        {
            snapshot.Clear();
            _spare.Push(snapshot);
        }
    }
}

/// <summary>A signal without arguments. Game signals derive from it with no members of their own.</summary>
public class OskaSignal : OskaSignalBase<Action>
{
    static readonly Action<Action, byte> s_invoke = static (cb, _) => cb();
    public void Emit() => Run((byte)0, s_invoke);
}

/// <summary>A signal with one argument.</summary>
public class OskaSignal<T> : OskaSignalBase<Action<T>>
{
    static readonly Action<Action<T>, T> s_invoke = static (cb, a) => cb(a);
    public void Emit(T arg) => Run(arg, s_invoke);
}

/// <summary>A signal with two arguments.</summary>
public class OskaSignal<T1, T2> : OskaSignalBase<Action<T1, T2>>
{
    static readonly Action<Action<T1, T2>, (T1, T2)> s_invoke = static (cb, a) => cb(a.Item1, a.Item2);
    public void Emit(T1 arg1, T2 arg2) => Run((arg1, arg2), s_invoke);
}

/// <summary>The one signal object of each class, created on first request.</summary>
public sealed class OskaSignalRegistry
{
    readonly Dictionary<Type, IOskaSignal> _signals = new();

    public int Count => _signals.Count;

    public T GetOrCreate<T>() where T : class, IOskaSignal, new()
    {
        if (_signals.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _signals.Add(typeof(T), created);
        return created;
    }

    /// <summary>Every signal loses its subscribers, then the registry forgets them.</summary>
    public void Clear()
    {
        foreach (var s in _signals.Values) s.Clear();
        _signals.Clear();
    }
}

public interface ISignalHub
{
    OskaSignalRegistry globalScopeSignalRegistry { get; }
    OskaSignalRegistry sceneScopeSignalRegistry { get; }
}
