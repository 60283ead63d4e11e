using Engine;

namespace OskaFramework;

public interface IOskaObjectPool
{
    void Reserve(int num);
    void Return(PoolableBehaviour obj);
    void Clear();
}

/// <summary>Base of everything pooled. Copies made by a pool know it; <see cref="ReturnToPool"/> then
/// hands the object back instead of destroying it.</summary>
public abstract class PoolableBehaviour : Behaviour
{
    IOskaObjectPool? _pool;

    public IOskaObjectPool? pool => _pool;

    /// <summary>Once, right after the pool made this copy.</summary>
    public virtual void OnCreate() { }
    public virtual void OnGetFromPool() { }
    public virtual void OnReturnToPool() { }

    public void SetPool(IOskaObjectPool? pool) => _pool = pool;

    /// <summary>Back to the owning pool, or destroyed when no pool made this object.</summary>
    public void ReturnToPool()
    {
        if (_pool != null) _pool.Return(this);
        else Destroy(gameObject);
    }
}

/// <summary>What a pooled particle effect needs of its particle system: the notice that it has
/// stopped. The engine's <see cref="ParticleSystem"/> serves through <see cref="EngineParticleSystem"/>;
/// any component implementing this interface serves too.</summary>
public interface IParticleSystem
{
    bool isPlaying { get; }
    void Play();
    void Stop();
    /// <summary>Raised once when the system has stopped and its last particle is gone.</summary>
    event Action? stopped;
}

/// <summary>A pooled particle effect that returns itself to its pool when its particle system stops.</summary>
public class PoolableParticleSystem : PoolableBehaviour
{
    /// <summary>The particle system on the same object, found when the pool makes the copy.</summary>
    public IParticleSystem? particleSystem { get; private set; }

    public override void OnCreate()
    {
        if (particleSystem != null) particleSystem.stopped -= OnParticleSystemStopped;
        particleSystem = GetComponent<IParticleSystem>() ?? EngineParticleSystem.Of(GetComponent<ParticleSystem>());
        if (particleSystem != null) particleSystem.stopped += OnParticleSystemStopped;
    }

    /// <summary>The particle system's stop notification.</summary>
    public void OnParticleSystemStopped() => ReturnToPool();

    protected override void OnDestroy()
    {
        if (particleSystem != null) particleSystem.stopped -= OnParticleSystemStopped;
    }
}

/// <summary>The engine's particle system seen as an <see cref="IParticleSystem"/>.</summary>
public sealed class EngineParticleSystem(ParticleSystem system) : IParticleSystem
{
    public ParticleSystem system { get; } = system;
    public bool isPlaying => system.isPlaying;
    public void Play() => system.Play();
    public void Stop() => system.Stop();
    public event Action? stopped { add => system.stopped += value; remove => system.stopped -= value; }

    public static EngineParticleSystem? Of(ParticleSystem? system) => system != null ? new EngineParticleSystem(system) : null;
}

/// <summary>Deactivated copies of a template, handed out again (last returned first).</summary>
public sealed class OskaObjectPool<T> : IOskaObjectPool where T : PoolableBehaviour
{
    readonly GameObject _original;
    readonly Stack<T> _pool = new();

    /// <summary>Copies this pool has made so far.</summary>
    public int reservedNum { get; private set; }
    /// <summary>Idle copies.</summary>
    public int RemainCount => _pool.Count;

    public OskaObjectPool(GameObject original, int reserveNum)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.GetComponent<T>() == null)
            throw new ArgumentException($"[OskaObjectPool] template '{original.name}' has no {typeof(T).Name}");
        _original = original;
        Reserve(reserveNum);
    }

    public void Reserve(int num)
    {
        for (int i = 0; i < num; i++) Return(Create());
    }

    public T Get()
    {
        T? obj = null;
        // A copy destroyed behind the pool's back (its scene went away) is skipped.
        while (_pool.Count > 0 && obj == null)
        {
            var top = _pool.Pop();
            if (top) obj = top;
        }
        obj ??= Create();
        obj.gameObject.SetActive(true);
        obj.OnGetFromPool();
        return obj;
    }

    /// <summary>An idle copy, or null when none is idle (no copy is made).</summary>
    public T? GetIfAvailable() => _pool.Count > 0 ? Get() : null;

    /// <summary>A copy must not be returned twice: the pool does not check.</summary>
    public void Return(T obj)
    {
        obj.gameObject.SetActive(false);
        obj.OnReturnToPool();
        _pool.Push(obj);
    }

    void IOskaObjectPool.Return(PoolableBehaviour obj)
    {
        if (obj is not T t) throw new ArgumentException($"[OskaObjectPool] {obj.GetType().Name} does not belong to the pool of {typeof(T).Name}");
        Return(t);
    }

    /// <summary>Forgets the idle copies; they are not destroyed (they go with their scene).</summary>
    public void Clear() => _pool.Clear();

    T Create()
    {
        var copy = EngineObject.Instantiate(_original);
        var obj = copy.GetComponent<T>()!;
        obj.OnCreate();
        obj.SetPool(this);
        reservedNum++;
        return obj;
    }
}

/// <summary>One pool per component class.</summary>
public sealed class OskaObjectPoolRegistry
{
    readonly Dictionary<Type, IOskaObjectPool> _pools = new();

    public int Count => _pools.Count;

    public OskaObjectPool<T> CreatePool<T>(GameObject original, int reserveNum) where T : PoolableBehaviour
    {
        if (_pools.ContainsKey(typeof(T)))
            throw new InvalidOperationException($"[OskaObjectPoolRegistry] Object Pool already initialized : {typeof(T).Name}");
        var pool = new OskaObjectPool<T>(original, reserveNum);
        _pools.Add(typeof(T), pool);
        return pool;
    }

    public OskaObjectPool<T> GetPool<T>() where T : PoolableBehaviour =>
        _pools.TryGetValue(typeof(T), out var p)
            ? (OskaObjectPool<T>)p
            : throw new InvalidOperationException(string.Format("[OskaObjectPoolRegistry] Object Pool not initialized : {0}", typeof(T).Name));

    public bool HasPool<T>() where T : PoolableBehaviour => _pools.ContainsKey(typeof(T));

    public void Clear()
    {
        foreach (var p in _pools.Values) p.Clear();
        _pools.Clear();
    }
}
