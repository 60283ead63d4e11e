using System.Numerics;

namespace Engine;

/// <summary>What a clip curve drives on its object. Position, rotation and scale are relative to the
/// bone's rest pose (the values it had when the animator bound it): position adds to the rest
/// position, rotation (Euler degrees) turns in the bone's rest frame, scale multiplies the rest
/// scale. So one clip serves rigs of different proportions and UI elements placed anywhere.
/// Alpha is absolute and goes to an <see cref="IAnimatedAlpha"/> component on the object.</summary>
public enum AnimatedProperty { Position, Rotation, Scale, Alpha }

/// <summary>How a curve moves between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight line.</summary>
    Linear,
    /// <summary>Catmull-Rom through the keys: continuous speed (wraps round in looping clips).</summary>
    Smooth,
    /// <summary>Eases out of and into every key (the motion rests at each key).</summary>
    Ease,
    /// <summary>Holds each key until the next.</summary>
    Step,
}

/// <summary>Keys of a value with up to three components over clip time. Immutable.</summary>
public sealed class KeyframeCurve
{
    readonly float[] _times;
    readonly Vector3[] _values;
    readonly Vector3[]? _tangents;

    /// <param name="times">Ascending key times in seconds.</param>
    /// <param name="wrapLength">For smooth curves of looping clips: the clip length, so that tangents at
    /// the first and last key continue round the loop. Zero for no wrapping.</param>
    public KeyframeCurve(float[] times, Vector3[] values, KeyInterpolation interpolation, float wrapLength = 0f)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("a curve needs one value per key time and at least one key");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"key times must rise: {times[i - 1]} then {times[i]}");
        _times = (float[])times.Clone();
        _values = (Vector3[])values.Clone();
        this.interpolation = interpolation;
        if (interpolation == KeyInterpolation.Smooth && times.Length > 1) _tangents = Tangents(_times, _values, wrapLength);
    }

    public KeyInterpolation interpolation { get; }
    public int keyCount => _times.Length;
    public float Time(int key) => _times[key];
    public Vector3 Value(int key) => _values[key];
    public float firstTime => _times[0];
    public float lastTime => _times[^1];

    static Vector3[] Tangents(float[] t, Vector3[] v, float wrap)
    {
        int n = t.Length;
        var m = new Vector3[n];
        // A loop whose first and last keys sit at 0 and the clip's end with the same value is seamless:
        // the neighbour of the last key is the second key of the next round, and vice versa.
        bool wraps = wrap > 0 && n > 2 && t[0] <= 1e-5f && MathF.Abs(t[n - 1] - wrap) <= 1e-4f && Vector3.DistanceSquared(v[0], v[n - 1]) < 1e-8f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && i < n - 1) m[i] = (v[i + 1] - v[i - 1]) / (t[i + 1] - t[i - 1]);
            else if (wraps)
            {
                // Same tangent at both ends: previous = key n-2 one length earlier, next = key 1.
                m[i] = (v[1] - v[n - 2]) / (t[1] + (wrap - t[n - 2]));
            }
            else m[i] = Vector3.Zero;
        }
        return m;
    }

    /// <summary>The value at <paramref name="time"/> seconds; held before the first and after the last key.</summary>
    public Vector3 Evaluate(float time)
    {
        var t = _times;
        int n = t.Length;
        if (n == 1 || time <= t[0]) return _values[0];
        if (time >= t[n - 1]) return _values[n - 1];
        // Last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        float t0 = t[lo], dt = t[hi] - t0, s = (time - t0) / dt;
        var a = _values[lo]; var b = _values[hi];
        switch (interpolation)
        {
            case KeyInterpolation.Step: return a;
            case KeyInterpolation.Linear: return a + (b - a) * s;
            case KeyInterpolation.Ease: s = s * s * (3f - 2f * s); return a + (b - a) * s;
            default:
            {
                var m = _tangents!;
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
                return a * h00 + m[lo] * (h10 * dt) + b * h01 + m[hi] * (h11 * dt);
            }
        }
    }
}

/// <summary>One animated property of one object, addressed by its path below the animator's object
/// ("Hips/Body/Neck"; empty for the animator's own object).</summary>
public sealed class ClipCurve(string path, AnimatedProperty property, KeyframeCurve keys)
{
    public string path { get; } = path;
    public AnimatedProperty property { get; } = property;
    public KeyframeCurve keys { get; } = keys;
}

/// <summary>A call at a clip time: the method <see cref="functionName"/> on the components of the
/// animator's object, with no argument or one of the parameters (float, int, string, or the event).</summary>
public sealed class AnimationEvent
{
    public float time { get; init; }
    public string functionName { get; init; } = "";
    public string stringParameter { get; init; } = "";
    public float floatParameter { get; init; }
    public int intParameter { get; init; }
}

/// <summary>Keyframed motion of a set of objects below an animator, with events. Immutable.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool isLooping, IEnumerable<ClipCurve> curves, IEnumerable<AnimationEvent>? events = null)
    {
        if (!(length > 0)) throw new ArgumentException($"clip '{name}': length must be above 0");
        this.name = name;
        this.length = length;
        this.isLooping = isLooping;
        curveArray = curves.ToArray();
        eventArray = (events ?? Array.Empty<AnimationEvent>()).OrderBy(e => e.time).ToArray();
    }

    public string name { get; }
    /// <summary>Seconds.</summary>
    public float length { get; }
    /// <summary>Whether states of this clip loop unless the state says otherwise.</summary>
    public bool isLooping { get; }
    public IReadOnlyList<ClipCurve> curves => curveArray;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> events => eventArray;
    internal readonly ClipCurve[] curveArray;
    internal readonly AnimationEvent[] eventArray;

    public override string ToString() => $"{name} ({length:0.###} s{(isLooping ? ", loop" : "")})";
}

/// <summary>A component whose opacity clips can animate (property "alpha"): canvas groups, images, faders.
/// Components with a public float field or property named <c>alpha</c> work without it.</summary>
public interface IAnimatedAlpha
{
    float alpha { get; set; }
}

/// <summary>Animates a public float <c>alpha</c> field or property of a component that does not implement
/// <see cref="IAnimatedAlpha"/>, through accessors compiled once per type.</summary>
internal sealed class AlphaMember : IAnimatedAlpha
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (Func<object, float> get, Action<object, float> set)?> s_access = new();
    readonly Component _target;
    readonly Func<object, float> _get;
    readonly Action<object, float> _set;

    AlphaMember(Component target, Func<object, float> get, Action<object, float> set) { _target = target; _get = get; _set = set; }

    public float alpha { get => _get(_target); set => _set(_target, value); }

    public static IAnimatedAlpha? Find(GameObject go)
    {
        foreach (var c in go.components)
        {
            var acc = s_access.GetOrAdd(c.GetType(), Make);
            if (acc is { } a) return new AlphaMember(c, a.get, a.set);
        }
        return null;
    }

    static (Func<object, float>, Action<object, float>)? Make(Type t)
    {
        const System.Reflection.BindingFlags pub = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        var obj = System.Linq.Expressions.Expression.Parameter(typeof(object));
        var val = System.Linq.Expressions.Expression.Parameter(typeof(float));
        var typed = System.Linq.Expressions.Expression.Convert(obj, t);
        System.Linq.Expressions.MemberExpression? member = null;
        if (t.GetField("alpha", pub) is { FieldType: var ft, IsInitOnly: false } f && ft == typeof(float)) member = System.Linq.Expressions.Expression.Field(typed, f);
        else if (t.GetProperty("alpha", pub) is { PropertyType: var pt, CanRead: true, CanWrite: true } p && pt == typeof(float)) member = System.Linq.Expressions.Expression.Property(typed, p);
        if (member == null) return null;
        var get = System.Linq.Expressions.Expression.Lambda<Func<object, float>>(member, obj).Compile();
        var set = System.Linq.Expressions.Expression.Lambda<Action<object, float>>(System.Linq.Expressions.Expression.Assign(member, val), obj, val).Compile();
        return (get, set);
    }
}
