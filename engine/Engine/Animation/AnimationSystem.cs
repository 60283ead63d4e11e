/*
 * Ticks the registered animators once per PreLateUpdate call and delivers the animation events
 * they collect. Each animator remembers its slot in the list, so removal needs no search; it
 * leaves a null that is squeezed out after the pass. During its tick an animator hands its due
 * events to the static dispatcher, which finds matching methods by reflection, caches them per
 * type and name, and invokes them on the object's components. Errors from a tick or a receiver go
 * to the world, or are thrown on when the world asks for that.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>Runs every enabled <see cref="Animator"/> once per frame, after all Update calls and before
/// LateUpdate. Created on first use by the world.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    readonly List<Animator?> _animators = new(64);
    bool _holes;

    /// <summary>Animators that are enabled on active objects.</summary>
    public int count { get; private set; }

    internal void Add(Animator a)
    {
        // The index doubles as the membership flag, so adding an animator twice cannot make it
        // tick twice in a frame.
        if (a._systemIndex >= 0) return;
        a._systemIndex = _animators.Count;
        _animators.Add(a);
        count++;
    }

    internal void Remove(Animator a)
    {
        int i = a._systemIndex;
        if (i < 0 || i >= _animators.Count || !ReferenceEquals(_animators[i], a)) return;
        // The slot is emptied rather than removed, so the indexes stored in other animators stay
        // right and a pass in progress neither skips nor repeats one.
        _animators[i] = null;
        a._systemIndex = -1;
        _holes = true;
        count--;
    }

    public void PreLateUpdate()
    {
        float dt = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        var world = World.Current;
        // Animators enabled by events during this pass start next frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            try { a.Tick(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt); }
            catch (Exception e) when (!world.rethrowErrors) { world.ReportError(e, a); }
        }
        if (_holes) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            // Slots [A, null, C] become [A, C]: C moves from 2 to 1, its stored index follows, and
            // the tick order is kept.
            a._systemIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = false;
    }
}

/// <summary>Calls animation events by method name on the components of the animator's object,
/// like a message: every component with such a method gets it. Methods are looked up once per type.</summary>
internal static class AnimationEventDispatch
{
    enum Arg { None, Float, Int, String, Event }

    sealed record Receiver(MethodInfo method, Arg arg);

    /// <summary>
    /// A null value is cached too, so a type without the method is searched once and then skipped
    /// cheaply.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Receiver?> s_cache = new();
    [ThreadStatic] static object?[]? t_one;

    public static void Send(Animator animator, AnimationEvent e, AnimationClip clip)
    {
        var go = animator.gameObject;
        var comps = go.components;
        bool received = false;
        int n = comps.Count;
        // The count taken at the start keeps components added by a receiver out of this event; the
        // second test guards against a list that shrank.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.isDestroyed) continue;
            var r = Find(c.GetType(), e.functionName);
            if (r == null) continue;
            received = true;
            object?[]? args = null;
            if (r.arg != Arg.None)
            {
                args = t_one ??= new object?[1];
                args[0] = r.arg switch { Arg.Float => e.floatParameter, Arg.Int => e.intParameter, Arg.String => e.stringParameter, _ => e };
            }
            try { r.method.Invoke(c, args); }
            catch (TargetInvocationException tie) when (tie.InnerException != null)
            {
                var world = World.Current;
                // Invoke wraps the receiver's exception; throwing the inner one this way keeps its
                // own stack trace.
                if (world.rethrowErrors) ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
                world.ReportError(tie.InnerException, c);
            }
            finally { if (args != null) args[0] = null; }
        }
        // Reported once per animator and name; later misses cost nothing.
        if (!received && (animator._unreceived ??= new(StringComparer.Ordinal)).Add(e.functionName))
            Log.WarningOnce($"{go.path}: animation event '{e.functionName}' of clip '{clip.name}' has no receiver: no component of the object has a method {e.functionName}");
    }

    static Receiver? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        // Walks from the most derived type upwards, one declared level at a time, because
        // reflection on a derived type does not return the private methods of its bases.
        for (var t = key.Item1; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return new Receiver(m, Arg.None);
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (pt == typeof(float)) return new Receiver(m, Arg.Float);
                if (pt == typeof(int)) return new Receiver(m, Arg.Int);
                if (pt == typeof(string)) return new Receiver(m, Arg.String);
                if (pt == typeof(AnimationEvent) || pt == typeof(object)) return new Receiver(m, Arg.Event);
            }
        }
        return null;
    });
}
