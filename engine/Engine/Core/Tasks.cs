using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The main thread's synchronisation context: continuations posted from anywhere run on
/// the main thread when the engine pumps it, once per frame after Update.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly World _world;
    readonly object _lock = new();
    List<(SendOrPostCallback cb, object? state)> _queue = new(64), _running = new(64);
    readonly List<Waiter> _waiters = new(64);
    int _mainThreadId = Environment.CurrentManagedThreadId;

    internal MainThreadContext(World world) { _world = world; }

    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_lock) _queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (isMainThread) d(state);
        else throw new InvalidOperationException("Send from a background thread would block it on the main thread; use Post");
    }

    public override SynchronizationContext CreateCopy() => this;

    public int pendingCount { get { lock (_lock) return _queue.Count; } }

    /// <summary>Completes due waits, then runs queued continuations. Work queued while pumping
    /// (a chain of already-finished awaits) runs in the same pump, up to a bound so that a task
    /// that yields in a loop cannot stall the frame.</summary>
    public void Pump()
    {
        var prev = Current;
        SetSynchronizationContext(this);
        try
        {
            _world.background.HandBack();
            CheckWaiters();
            for (int round = 0; round < 64; round++)
            {
                lock (_lock)
                {
                    if (_queue.Count == 0) break;
                    (_queue, _running) = (_running, _queue);
                }
                for (int i = 0; i < _running.Count; i++)
                {
                    var (cb, st) = _running[i];
                    try { cb(st); }
                    catch (Exception e) when (!_world.rethrowErrors) { _world.ReportError(e); }
                }
                _running.Clear();
                CheckWaiters();
            }
        }
        finally { SetSynchronizationContext(prev); }
    }

    internal void AddWaiter(Waiter w) => _waiters.Add(w);

    void CheckWaiters()
    {
        for (int i = 0; i < _waiters.Count; i++)
        {
            var w = _waiters[i];
            bool done;
            try { done = w.TryComplete(); }
            catch (Exception e) { w.Fail(e); done = true; }
            if (done) { _waiters.RemoveAt(i--); }
        }
    }

    internal abstract class Waiter
    {
        public readonly TaskCompletionSource tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationToken ct;
        CancellationTokenRegistration _reg;

        public void Register(CancellationToken token)
        {
            ct = token;
            if (token.CanBeCanceled) _reg = token.Register(static s => ((Waiter)s!).tcs.TrySetCanceled(((Waiter)s!).ct), this);
        }

        public bool TryComplete()
        {
            if (tcs.Task.IsCompleted) { _reg.Dispose(); return true; }
            if (!Due()) return false;
            _reg.Dispose();
            tcs.TrySetResult();
            return true;
        }

        public void Fail(Exception e) { _reg.Dispose(); tcs.TrySetException(e); }
        protected abstract bool Due();
    }

    internal sealed class TimeWaiter(float until, bool realtime) : Waiter
    {
        protected override bool Due() => (realtime ? Time.realtimeSinceStartupAsDouble : Time.time) >= until - 1e-5f;
    }

    internal sealed class FrameWaiter(int frame) : Waiter
    {
        protected override bool Due() => Time.frameCount >= frame;
    }

    internal sealed class PredicateWaiter(Func<bool> predicate, bool until) : Waiter
    {
        protected override bool Due() => predicate() == until;
    }
}

/// <summary>Awaitable waits on the engine clock. Every wait resumes on the main thread, during the
/// task pump of the frame in which it becomes due.</summary>
public static class EngineTask
{
    static MainThreadContext Ctx => World.Current.tasks;

    static Task Add(MainThreadContext.Waiter w, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        w.Register(ct);
        Ctx.AddWaiter(w);
        return w.tcs.Task;
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled game time.</summary>
    public static Task Delay(float seconds, CancellationToken ct = default) =>
        Add(new MainThreadContext.TimeWaiter(Time.time + seconds, false), ct);

    /// <summary>Waits <paramref name="seconds"/> of wall-clock time (simulated in headless runs).</summary>
    public static Task DelayRealtime(float seconds, CancellationToken ct = default) =>
        Add(new MainThreadContext.TimeWaiter((float)(Time.realtimeSinceStartupAsDouble + seconds), true), ct);

    /// <summary>Resumes in the next frame's pump.</summary>
    public static Task NextFrame(CancellationToken ct = default) => Frames(1, ct);

    public static Task Frames(int count, CancellationToken ct = default) =>
        Add(new MainThreadContext.FrameWaiter(Time.frameCount + Math.Max(1, count)), ct);

    /// <summary>Resumes in the first pump in which <paramref name="predicate"/> holds.</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken ct = default) =>
        predicate() ? Task.CompletedTask : Add(new MainThreadContext.PredicateWaiter(predicate, true), ct);

    public static Task WaitWhile(Func<bool> predicate, CancellationToken ct = default) =>
        !predicate() ? Task.CompletedTask : Add(new MainThreadContext.PredicateWaiter(predicate, false), ct);

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);
    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);

    /// <summary>Lets a task run to its end unobserved; its failure is logged, never lost.
    /// Cancellation is a normal end.</summary>
    public static async void Forget(this Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { if (World.HasCurrent) World.Current.ReportError(e); else Log.Exception(e); }
    }

    public static async void Forget<T>(this Task<T> task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { if (World.HasCurrent) World.Current.ReportError(e); else Log.Exception(e); }
    }

    /// <summary>Awaits a task but ends quietly if it is cancelled; true when it completed.</summary>
    public static async Task<bool> SuppressCancellation(this Task task)
    {
        try { await task; return true; }
        catch (OperationCanceledException) { return false; }
    }

    public static ConfiguredTaskAwaitable OnAnyThread(this Task task) => task.ConfigureAwait(false);
}
