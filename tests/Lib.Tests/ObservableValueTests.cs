/*
 * Checks the observable properties, which wrap a getter and a setter delegate and raise
 * changedEvent when the stored value really changes. The number variants also clamp to a range and
 * log an error when Add or Reduce gets a negative amount. The tests keep the backing value in a
 * local or in Counter, call an operation, then compare the stored value, the events raised and the
 * logged errors.
 */
using Engine.Testing;
using Engine;
using OskaLib;

namespace Lib.Tests;

public class ObservableValueTests
{
    /// <summary>
    /// Holds the backing value outside the property, so a test can see what was stored, how often
    /// the setter ran and which events followed.
    /// </summary>
    sealed class Counter
    {
        public int value;
        public int setterCalls;
        public readonly List<int> events = new();
        public readonly IntProp prop;
        public Counter(int start, int min = 0, int max = 99999)
        {
            value = start;
            // The lambdas capture this Counter, so the property keeps no value of its own that
            // could differ from the field.
            prop = new IntProp(() => value, v => { value = v; setterCalls++; }, min, max);
            prop.changedEvent += events.Add;
        }
    }

    /// <summary>
    /// Each case starts at 3 in the range 0 to 99999. Reduce 10 would give -7 and is stored as 0.
    /// Adding int.MaxValue to 3 does not fit an int, yet the result must be 99999 and not a wrapped
    /// negative number. Only Vary accepts negative amounts without an error.
    /// </summary>
    public static TheoryData<string, int, int, int[], string?> IntCases => new()
    {
        // operation, argument, stored value, events raised, error logged
        { "Reduce", 10, 0, [0], null },
        { "Vary", -10, 0, [0], null },
        { "Add", -1, 3, [], "Add value must be positive : -1" },
        { "Reduce", -4, 3, [], "Reduce value must be positive : -4" },
        { "Set", 3, 3, [], null },
        { "Set", 120000, 99999, [99999], null },
        { "Set", -5, 0, [0], null },
        { "Add", 0, 3, [], null },
        { "Add", 4, 7, [7], null },
        { "Vary", 2, 5, [5], null },
        { "Add", int.MaxValue, 99999, [99999], null },
        { "Reduce", int.MaxValue, 0, [0], null },
    };

    [Theory, MemberData(nameof(IntCases))]
    public void IntProp_clamps_stores_and_announces_only_real_changes(string op, int arg, int stored, int[] events, string? error)
    {
        using var log = new LogCapture();
        var c = new Counter(3);
        switch (op)
        {
            case "Set": c.prop.Set(arg); break;
            case "Add": c.prop.Add(arg); break;
            case "Reduce": c.prop.Reduce(arg); break;
            case "Vary": c.prop.Vary(arg); break;
        }
        Assert.Equal(stored, c.value);
        Assert.Equal(events, c.events);
        // The setter runs once per event, so a call that changes nothing does not write the same
        // value back.
        Assert.Equal(events.Length, c.setterCalls);
        Assert.Equal(error == null ? [] : [error], log.At(LogLevel.Error));
    }

    [Fact]
    public void Subscribers_are_called_in_order_and_can_leave()
    {
        var c = new Counter(0);
        var order = new List<string>();
        Action<int> a = v => order.Add("a" + v), b = v => order.Add("b" + v);
        c.prop.changedEvent += a;
        c.prop.changedEvent += b;
        c.prop.Set(1);
        // Only b is left for the second Set, so "a2" must not appear in the order.
        c.prop.changedEvent -= a;
        c.prop.Set(2);
        Assert.Equal(["a1", "b1", "b2"], order);
        Assert.Equal(2, c.prop.Get());
    }

    [Fact]
    public void Subscribing_from_many_threads_loses_no_subscriber()
    {
        var c = new Counter(0);
        int calls = 0;
        // Adding a handler must be atomic. If two threads both read the old handler list and wrote
        // back their own, one handler would vanish and the count would fall below 1000.
        Parallel.For(0, 1000, _ => c.prop.changedEvent += _ => Interlocked.Increment(ref calls));
        c.prop.Set(1);
        Assert.Equal(1000, calls);
    }

    /// <summary>
    /// Each case starts at 0.5 in the range 0 to 1. Reduce 0.75 would give -0.25 and is stored as
    /// 0. The lastEvent column is only compared when raised is true.
    /// </summary>
    [Theory]
    [InlineData("Set", 2.5f, 1f, 1f, true)]
    [InlineData("Set", 0.5f, 0.5f, 0.5f, false)]
    [InlineData("Set", -1f, 0f, 0f, true)]
    [InlineData("Add", 0.25f, 0.75f, 0.75f, true)]
    [InlineData("Add", -0.25f, 0.5f, 0.5f, false)]
    [InlineData("Reduce", 0.75f, 0f, 0f, true)]
    [InlineData("Vary", -0.25f, 0.25f, 0.25f, true)]
    public void FloatProp_behaves_like_IntProp(string op, float arg, float stored, float lastEvent, bool raised)
    {
        using var log = new LogCapture();
        float value = 0.5f;
        var events = new List<float>();
        var p = new FloatProp(() => value, v => value = v, 0f, 1f);
        p.changedEvent += events.Add;
        switch (op)
        {
            case "Set": p.Set(arg); break;
            case "Add": p.Add(arg); break;
            case "Reduce": p.Reduce(arg); break;
            case "Vary": p.Vary(arg); break;
        }
        Assert.Equal(stored, value);
        Assert.Equal(raised ? [lastEvent] : [], events);
        if (op == "Add" && arg < 0) Assert.Equal(["Add value must be positive : -0.25"], log.At(LogLevel.Error));
    }

    /// <summary>
    /// Null and the empty string are different values, and so are two strings that differ in case
    /// only.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, "", true)]
    [InlineData("a", "A", true)]
    [InlineData("a", "a", false)]
    public void StringProp_compares_ordinally(string? start, string? next, bool raised)
    {
        string? value = start;
        int events = 0;
        var p = new StringProp(() => value, v => value = v);
        p.changedEvent += _ => events++;
        p.Set(next);
        Assert.Equal(next, value);
        Assert.Equal(raised ? 1 : 0, events);
    }

    [Fact]
    public void BoolProp_announces_flips_only()
    {
        bool value = false;
        var events = new List<bool>();
        var p = new BoolProp(() => value, v => value = v);
        p.changedEvent += events.Add;
        // The value is already false, so this call must stay silent, as must the second Set(true).
        p.Set(false);
        p.Set(true);
        p.Set(true);
        p.Set(false);
        Assert.Equal([true, false], events);
    }

    [Fact]
    public void A_missing_getter_or_setter_is_a_programming_error()
    {
        // The exception comes from the constructor, so the mistake shows where the property is
        // built and not at its first use.
        Assert.Throws<ArgumentNullException>(() => new IntProp(null!, _ => { }, 0, 1));
        Assert.Throws<ArgumentNullException>(() => new StringProp(() => "", null!));
    }
}
