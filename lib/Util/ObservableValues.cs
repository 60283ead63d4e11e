using System.Globalization;
using Engine;

namespace OskaLib;

/// <summary>An int that lives elsewhere (a saved record's field), seen through a getter and setter:
/// every change is clamped to [min, max] and announced through <see cref="changedEvent"/>.
/// Subscribing is safe from any thread; changes happen on the main thread.</summary>
public sealed class IntProp
{
    /// <summary>Raised with the new value after it has been stored, only when it actually changed.</summary>
    public event Action<int>? changedEvent;

    readonly Func<int> _getter;
    readonly Action<int> _setter;
    readonly int _min;
    readonly int _max;

    public IntProp(Func<int> getter, Action<int> setter, int min, int max)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _min = min;
        _max = max;
    }

    public int min => _min;
    public int max => _max;

    public int Get() => _getter();

    public void Set(int value)
    {
        value = Clamp(value, _min, _max);
        if (value == _getter()) return;
        _setter(value);
        changedEvent?.Invoke(value);
    }

    public void Add(int value)
    {
        if (value < 0) { Log.Error(string.Format(CultureInfo.InvariantCulture, "Add value must be positive : {0}", value)); return; }
        SetWide((long)Get() + value);
    }

    public void Reduce(int value)
    {
        if (value < 0) { Log.Error(string.Format(CultureInfo.InvariantCulture, "Reduce value must be positive : {0}", value)); return; }
        SetWide((long)Get() - value);
    }

    public void Vary(int value) => SetWide((long)Get() + value);

    // Sums are taken in 64 bits so that a large step saturates at the range instead of wrapping around.
    void SetWide(long value) => Set((int)Math.Clamp(value, int.MinValue, int.MaxValue));

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
}

/// <summary>The float twin of <see cref="IntProp"/>.</summary>
public sealed class FloatProp
{
    public event Action<float>? changedEvent;

    readonly Func<float> _getter;
    readonly Action<float> _setter;
    readonly float _min;
    readonly float _max;

    public FloatProp(Func<float> getter, Action<float> setter, float min, float max)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _min = min;
        _max = max;
    }

    public float min => _min;
    public float max => _max;

    public float Get() => _getter();

    public void Set(float value)
    {
        value = Clamp(value, _min, _max);
        if (value == _getter()) return;
        _setter(value);
        changedEvent?.Invoke(value);
    }

    public void Add(float value)
    {
        if (value < 0f) { Log.Error(string.Format(CultureInfo.InvariantCulture, "Add value must be positive : {0}", value)); return; }
        Set(Get() + value);
    }

    public void Reduce(float value)
    {
        if (value < 0f) { Log.Error(string.Format(CultureInfo.InvariantCulture, "Reduce value must be positive : {0}", value)); return; }
        Set(Get() - value);
    }

    public void Vary(float value) => Set(Get() + value);

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}

/// <summary>A bool seen through a getter and setter, announcing each change.</summary>
public sealed class BoolProp
{
    public event Action<bool>? changedEvent;

    readonly Func<bool> _getter;
    readonly Action<bool> _setter;

    public BoolProp(Func<bool> getter, Action<bool> setter)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    public bool Get() => _getter();

    public void Set(bool value)
    {
        if (value == _getter()) return;
        _setter(value);
        changedEvent?.Invoke(value);
    }
}

/// <summary>A text seen through a getter and setter, announcing each change (ordinal comparison).</summary>
public sealed class StringProp
{
    public event Action<string?>? changedEvent;

    readonly Func<string?> _getter;
    readonly Action<string?> _setter;

    public StringProp(Func<string?> getter, Action<string?> setter)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    public string? Get() => _getter();

    public void Set(string? value)
    {
        if (string.Equals(value, _getter(), StringComparison.Ordinal)) return;
        _setter(value);
        changedEvent?.Invoke(value);
    }
}
