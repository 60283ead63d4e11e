namespace Engine;

/// <summary>Work that must not be cut off when the run ends: saves being written, a log being
/// appended. The host keeps handing work back after its loop ends, by any way out, until this is empty
/// or its bound (<see cref="HostSettings.exitWaitSeconds"/>) has passed, and logs what it gave up on.
/// Main thread only.</summary>
public sealed class PendingWork
{
    readonly List<(Task task, string what)> _items = new();

    /// <summary>Registers <paramref name="task"/> with the current world, described as <paramref name="what"/>
    /// ("saving GameFlagData"). Work started outside the engine loop (no world, or not on its task context)
    /// has no host to wait for it and is not registered.</summary>
    public static void Track(Task task, string what)
    {
        if (task.IsCompleted || !World.HasCurrent) return;
        var world = World.Current;
        if (SynchronizationContext.Current != world.tasks) return;
        world.pendingWork.Add(task, what);
    }

    public void Add(Task task, string what)
    {
        Prune();
        _items.Add((task, what));
    }

    /// <summary>Work registered and not yet finished.</summary>
    public int count
    {
        get { Prune(); return _items.Count; }
    }

    /// <summary>What the unfinished work is, in the order it was registered.</summary>
    public IReadOnlyList<string> descriptions
    {
        get { Prune(); return _items.Select(i => i.what).ToList(); }
    }

    void Prune() => _items.RemoveAll(i => i.task.IsCompleted);
}
