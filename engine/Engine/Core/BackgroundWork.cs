namespace Engine;

/// <summary>The engine's one way to run blocking work (file reads and writes, sound rendering) off the
/// main thread; everything else stays on the main thread. Awaiting a returned task resumes on the main
/// thread, in the task pump of the frame in which the work is handed back.
/// <para>With a wall clock (a windowed run) the work runs on a worker and is handed back in the first
/// pump after it has finished, so saves never hold up a frame. With a simulated clock (headless runs and
/// tests) it still runs on a worker at once, but is handed back at a fixed point: the first pump that
/// begins after it was started, or the frame a replayed recording names. The frame loop waits there for
/// work that is not done yet, so what a headless run reaches in N frames does not depend on how fast the
/// disk or the machine is.</para>
/// <para>Work started outside the engine loop (no world, or a caller not on the world's task context,
/// such as a tool preparing save files) runs on a plain worker and resumes wherever its caller does.</para></summary>
public sealed class BackgroundWork
{
    readonly List<Job> _jobs = new();
    int _nextSeq, _pumps;

    /// <summary>Handed back at fixed frames (the simulated-clock rule above) rather than when done.</summary>
    public bool frameLocked { get; set; }

    /// <summary>Work started and not yet handed back.</summary>
    public int pendingCount => _jobs.Count;

    /// <summary>Work started so far in this world; the sequence number of the next piece.</summary>
    public int startedCount => _nextSeq;

    /// <summary>Called on the main thread as each piece of work is handed back, with its sequence number
    /// (0 for the first piece started in this world) and the frame. The input recorder writes these down.</summary>
    public event Action<int, int>? handedBack;

    /// <summary>In a frame-locked run, the frame at which the piece with a sequence number is handed back
    /// (a replayed recording); null or a missing entry means the first pump after it was started.</summary>
    public Func<int, int?>? schedule { get; set; }

    /// <summary>Test hook: runs on the worker before every piece of work (a sleep plays a slow disk or a
    /// machine with every core busy). Process-wide; null in normal runs.</summary>
    public static Action? workerHook { get; set; }

    /// <summary>Runs <paramref name="work"/> off the main thread; see the class notes for when it is handed back.
    /// The work must be self-contained (it must never wait for the main thread, which may be waiting for it)
    /// and must not touch engine objects. A cancelled token makes the task end cancelled; the work itself is
    /// not interrupted. An exception thrown by the work ends the task faulted.</summary>
    public static Task<T> Run<T>(Func<T> work, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled<T>(ct);
        if (World.HasCurrent && World.Current is var w && SynchronizationContext.Current == w.tasks)
            return w.background.Start(work, ct);
#pragma warning disable RS0030 // the one place that hands work to the thread pool
        return Task.Run(() => { workerHook?.Invoke(); return work(); }, ct);
#pragma warning restore RS0030
    }

    /// <inheritdoc cref="Run{T}(Func{T}, CancellationToken)"/>
    public static Task Run(Action work, CancellationToken ct = default) =>
        Run<bool>(() => { work(); return true; }, ct);

    Task<T> Start<T>(Func<T> work, CancellationToken ct)
    {
        var job = new Job<T>(work, _nextSeq++, _pumps, ct);
        _jobs.Add(job);
#pragma warning disable RS0030 // the one place that hands work to the thread pool
        ThreadPool.UnsafeQueueUserWorkItem(static j => j.Execute(), job, preferLocal: false);
#pragma warning restore RS0030
        return job.task;
    }

    /// <summary>Hands back the work that is due, in the order it was started. Called by the frame loop
    /// on the main thread at the start of the task pump.</summary>
    internal void HandBack()
    {
        _pumps++;
        if (_jobs.Count == 0) return;
        int frame = Time.frameCount;
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (frameLocked)
            {
                if (schedule?.Invoke(job.seq) is int due ? frame < due : _pumps <= job.startPump) continue;
                job.WaitDone();
            }
            else if (!job.isDone) continue;
            _jobs.RemoveAt(i--);
            handedBack?.Invoke(job.seq, frame);
            job.Complete();
            job.Dispose();
        }
    }

    /// <summary>Waits for every piece of work started so far and hands it back (a test or tool that must see
    /// files on disk before it goes on). Main thread only.</summary>
    public void Drain()
    {
        foreach (var job in _jobs) job.WaitDone();
        var all = _jobs.ToArray();
        _jobs.Clear();
        foreach (var job in all) { handedBack?.Invoke(job.seq, Time.frameCount); job.Complete(); job.Dispose(); }
    }

    abstract class Job(int seq, int startPump)
    {
        public readonly int seq = seq, startPump = startPump;
        readonly ManualResetEventSlim _done = new(false);
        public bool isDone => _done.IsSet;
        public void WaitDone() => _done.Wait();
        public void Dispose() => _done.Dispose();

        public void Execute()
        {
            try
            {
                workerHook?.Invoke();
                Work();
            }
            catch (Exception e) { Fail(e); }
            finally { _done.Set(); }
        }

        protected abstract void Work();
        protected abstract void Fail(Exception e);
        public abstract void Complete();
    }

    sealed class Job<T>(Func<T> work, int seq, int startPump, CancellationToken ct) : Job(seq, startPump)
    {
        readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? _result;
        Exception? _error;

        public Task<T> task => _tcs.Task;
        protected override void Work() => _result = work();
        protected override void Fail(Exception e) => _error = e;

        public override void Complete()
        {
            if (ct.IsCancellationRequested) _tcs.TrySetCanceled(ct);
            else if (_error != null) _tcs.TrySetException(_error);
            else _tcs.TrySetResult(_result!);
        }
    }
}
