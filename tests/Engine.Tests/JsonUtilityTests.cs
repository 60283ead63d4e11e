/*
 * Pins down the JSON text that JsonUtility writes and how it reads text back into objects. The
 * nested record types supply fields of many kinds, and the tests compare exact strings when
 * writing and field values when reading. Reading comes in two forms: the strict one throws at a
 * value of the wrong kind and names its path, while the one given a fault list carries on, fills
 * in a fallback and records the path. Both fill an existing object in place, so a key missing from
 * the text leaves its field as it was.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Engine.Tests;

public class JsonUtilityTests
{
    public enum Mood { Calm = 0, Happy = 2, Cross = 7 }

    public class BaseRecord
    {
        public int zeta = 1;
        [SerializeField] int _hidden = 2;
        public int hidden => _hidden;
    }

    /// <summary>
    /// Only b and a join the inherited keys in the output. The other members are each of a kind
    /// that is left out: marked NonSerialized, static, constant, readonly, private without
    /// SerializeField, a property, a delegate and a dictionary.
    /// </summary>
    public class DerivedRecord : BaseRecord
    {
        public string? b = "x";
        public int a = 3;
        [NonSerialized] public int skipped = 4;
        public static int shared = 5;
        public const int Constant = 6;
        public readonly int fixedValue = 7;
        int _private = 8;
        public int Property { get; set; } = 9;
        public Action? callback;
        public Dictionary<string, int> map = new();
        public int Private() => _private;
    }

    [Serializable]
    public class Inner
    {
        public int n = 1;
        public string? s = "i";
    }

    /// <summary>
    /// Without [Serializable] this class is skipped as a field type, so Holder.notMarked gets no
    /// key. The top-level object needs no such mark, as Holder itself shows.
    /// </summary>
    public class NotMarked { public int n = 1; }

    public class Holder
    {
        public int n;
        public Mood mood = Mood.Happy;
        public Inner inner = new();
        public Inner? missing;
        public NotMarked notMarked = new();
        public List<int> ints = new() { 1, 2 };
        public List<Inner> inners = new();
        public string[] texts = ["a"];
        public List<string>? nullList;
        public Vector3 v = new(1, 2, 3);
    }

    [Fact]
    public void Keys_are_base_fields_first_in_declaration_order_and_exclusions_hold()
    {
        // Reflection lists derived-class fields first; the contract must not.
        Assert.Equal("{\"zeta\":1,\"_hidden\":2,\"b\":\"x\",\"a\":3}", JsonUtility.ToJson(new DerivedRecord()));
    }

    /// <summary>
    /// Pairs a boxed value with the JSON expected for it. A null string is written as an empty
    /// string and a null list as [], while a null object stays null. Enumerations are written as
    /// numbers even when no name matches (99), a char as its code (65), and NaN and the infinities
    /// as quoted text, since JSON has no numbers for them.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { new Box<int> { v = -42 }, "-42" },
        { new Box<long> { v = long.MaxValue }, "9223372036854775807" },
        { new Box<ulong> { v = ulong.MaxValue }, "18446744073709551615" },
        { new Box<byte> { v = 200 }, "200" },
        { new Box<char> { v = 'A' }, "65" },
        { new Box<bool> { v = true }, "true" },
        { new Box<float> { v = 0.1f }, "0.1" },
        { new Box<float> { v = float.NaN }, "\"NaN\"" },
        { new Box<double> { v = double.NegativeInfinity }, "\"-Infinity\"" },
        { new Box<double> { v = 1e300 }, "1E+300" },
        { new Box<string?> { v = null }, "\"\"" },
        { new Box<string> { v = "\"q\" \\ é 日本 <b>&" }, "\"\\\"q\\\" \\\\ é 日本 <b>&\"" },
        { new Box<string> { v = "a\nb\u0001" }, "\"a\\nb\\u0001\"" },
        { new Box<Mood> { v = Mood.Cross }, "7" },
        { new Box<Mood> { v = (Mood)99 }, "99" },
        { new Box<List<int>?> { v = null }, "[]" },
        { new Box<int[]> { v = [3, 4] }, "[3,4]" },
        { new Box<List<string?>> { v = ["a", null] }, "[\"a\",\"\"]" },
        { new Box<Inner?> { v = null }, "null" },
        { new Box<List<List<int>>> { v = [[1], []] }, "[[1],[]]" },
        { new Box<Quaternion> { v = Quaternion.Identity }, "{\"x\":0,\"y\":0,\"z\":0,\"w\":1}" },
        { new Box<Color> { v = new Color(1, 0, 0.5f) }, "{\"r\":1,\"g\":0,\"b\":0.5,\"a\":1}" },
    };

    /// <summary>
    /// Holds one value in a field named v, so any type can be tested as a field of a top-level
    /// object; the expected text is then wrapped in {"v":...}.
    /// </summary>
    public class Box<T> { public T v = default!; }

    [Theory, MemberData(nameof(Values))]
    public void Values_are_written_in_their_json_form(object box, string expected)
    {
        Assert.Equal("{\"v\":" + expected + "}", JsonUtility.ToJson(box));
    }

    [Fact]
    public void Fields_of_unmarked_classes_and_library_collections_are_skipped()
    {
        var json = JsonUtility.ToJson(new Holder());
        Assert.Equal(
            "{\"n\":0,\"mood\":2,\"inner\":{\"n\":1,\"s\":\"i\"},\"missing\":null,\"ints\":[1,2],\"inners\":[],"
            + "\"texts\":[\"a\"],\"nullList\":[],\"v\":{\"x\":1,\"y\":2,\"z\":3}}", json);
    }

    [Fact]
    public void Indented_form_uses_four_spaces_and_one_key_per_line()
    {
        var h = new Box<Inner> { v = new Inner() };
        Assert.Equal("{\n    \"v\": {\n        \"n\": 1,\n        \"s\": \"i\"\n    }\n}", JsonUtility.ToJson(h, true));
    }

    [Fact]
    public void Overwrite_keeps_absent_keys_ignores_unknown_ones_and_fills_nested_values_in_place()
    {
        // The text below has no n and no v, so 5 and (1, 2, 3) must survive the read.
        var h = new Holder { n = 5 };
        var inner = h.inner;
        var ints = h.ints;
        JsonUtility.FromJsonOverwrite(
            "{\"unknown\":{\"deep\":[1]},\"mood\":7,\"inner\":{\"s\":\"new\"},\"ints\":[9],\"inners\":[{\"n\":4}],\"texts\":[\"b\",\"c\"]}", h);

        Assert.Equal(5, h.n);
        Assert.Equal(Mood.Cross, h.mood);
        // The nested object and the list are refilled, not replaced, so references taken before
        // the read stay valid. Within inner only s changes, and n keeps its 1.
        Assert.Same(inner, h.inner);
        Assert.Equal(1, h.inner.n);
        Assert.Equal("new", h.inner.s);
        Assert.Same(ints, h.ints);
        Assert.Equal([9], h.ints);
        Assert.Equal(4, Assert.Single(h.inners).n);
        // List elements are built as new Inner objects, so a key absent from the element keeps the
        // initial value of its field.
        Assert.Equal("i", h.inners[0].s);
        Assert.Equal(["b", "c"], h.texts);
        Assert.Equal(new Vector3(1, 2, 3), h.v);
    }

    [Theory]
    [InlineData("{\"mood\":\"Happy\"}", Mood.Happy)]
    [InlineData("{\"mood\":0}", Mood.Calm)]
    [InlineData("{\"mood\":99}", (Mood)99)]
    public void Enumerations_read_numbers_and_names(string json, Mood expected)
    {
        // Starts from Cross because Holder's own initial mood is Happy, which would let the first
        // row pass without any read.
        var h = new Holder { mood = Mood.Cross };
        JsonUtility.FromJsonOverwrite(json, h);
        Assert.Equal(expected, h.mood);
    }

    [Fact]
    public void Duplicate_keys_take_the_later_value_and_nulls_clear_texts_and_lists()
    {
        var h = new Holder { inner = { s = "keep" } };
        // Null is not symmetric with writing: a null text is written as "", yet a null in the JSON
        // sets the field to null. A null list becomes an empty one.
        JsonUtility.FromJsonOverwrite("{\"n\":1,\"n\":2,\"inner\":{\"s\":null},\"ints\":null}", h);
        Assert.Equal(2, h.n);
        Assert.Null(h.inner.s);
        Assert.Empty(h.ints);
    }

    /// <summary>
    /// Paths start at the type name and count list items from 0, so the fault in [1,"a"] is at
    /// ints[1]. For an int field, 1.5 fails because it is not whole and 3000000000 because it
    /// exceeds 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":\"x\"}", "Holder.n")]
    [InlineData("{\"n\":1.5}", "Holder.n")]
    [InlineData("{\"n\":3000000000}", "Holder.n")]
    [InlineData("{\"inner\":{\"n\":true}}", "Holder.inner.n")]
    [InlineData("{\"inner\":[1]}", "Holder.inner")]
    [InlineData("{\"ints\":[1,\"a\"]}", "Holder.ints[1]")]
    [InlineData("{\"inners\":[{},{\"s\":5}]}", "Holder.inners[1].s")]
    [InlineData("{\"mood\":\"Sad\"}", "Holder.mood")]
    [InlineData("{\"v\":{\"y\":false}}", "Holder.v.y")]
    public void Values_of_the_wrong_kind_fail_with_the_field_path(string json, string path)
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJsonOverwrite(json, new Holder()));
        Assert.StartsWith(path + ":", e.Message);
    }

    [Theory]
    [InlineData("{\"n\":1")]
    [InlineData("[1]")]
    [InlineData("")]
    public void Malformed_or_non_object_text_fails(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJsonOverwrite(json, new Holder()));
        // The fault list covers bad values only; text that is cut short, empty or not an object
        // still throws.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJsonOverwrite(json, new Holder(), []));
    }

    [Fact]
    public void A_tolerant_read_keeps_what_is_readable_and_names_each_fault_by_path()
    {
        // These differ from the initial values (0 and Happy), to show that an unreadable field
        // falls back to its initial value and does not keep what the object held before.
        var h = new Holder { n = 5, mood = Mood.Cross };
        h.inner.s = "kept";
        var faults = new List<JsonReadFault>();
        JsonUtility.FromJsonOverwrite(
            "{\"n\":\"x\",\"mood\":\"Sad\",\"inner\":{\"n\":true,\"s\":\"read\"},\"missing\":null,\"ints\":[1,\"a\",1.5,3000000000],"
            + "\"inners\":[{},{\"s\":5},7],\"texts\":[\"t\",{}],\"v\":{\"x\":9,\"y\":false}}", h, faults);

        Assert.Equal(0, h.n);
        Assert.Equal(Mood.Happy, h.mood);
        Assert.Equal(1, h.inner.n);
        Assert.Equal("read", h.inner.s);
        Assert.Null(h.missing);
        // The items "a" and 1.5 are dropped, while 3000000000 is whole but too large, so it is
        // clamped to the int limit and stays in the list. It is still reported as a fault.
        Assert.Equal([1, int.MaxValue], h.ints);
        // The bare 7 is dropped because it is no object. The element whose s is 5 stays, with s at
        // its initial "i".
        Assert.Equal(2, h.inners.Count);
        Assert.Equal("i", h.inners[1].s);
        Assert.Equal(["t"], h.texts);
        // x is read, z is absent and keeps 3, and the unreadable y becomes 0, the default of a
        // Vector3, not the 2 that Holder sets.
        Assert.Equal(new Vector3(9, 0, 3), h.v);
        // Faults come in the order of the text, without the type name that the strict exception
        // puts in front. Indexes count items in the JSON, not in the resulting list: ints[3] is
        // the fourth item read, although h.ints ends up with two.
        Assert.Equal(["n", "mood", "inner.n", "missing", "ints[1]", "ints[2]", "ints[3]", "inners[1].s", "inners[2]", "texts[1]", "v.y"],
            faults.Select(f => f.path));
        Assert.Contains("kept", faults.Single(f => f.path == "ints[3]").reason);
    }

    /// <summary>
    /// What counts is the value, not the notation: 1.0 and 1e3 are whole numbers, whereas 1.5 is
    /// refused above.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":1.0}", 1)]
    [InlineData("{\"n\":1e3}", 1000)]
    [InlineData("{\"n\":-2147483648}", int.MinValue)]
    public void Integral_numbers_in_any_notation_fill_int_fields(string json, int expected)
    {
        var h = new Holder();
        JsonUtility.FromJsonOverwrite(json, h);
        Assert.Equal(expected, h.n);
    }

    [Serializable]
    public struct Point { public float x; public double y; public long big; }

    /// <summary>
    /// Collects values that are easily damaged on the way through text: range limits, an infinity,
    /// 0.1 + 0.2 (which is not exactly 0.3), control characters, a line separator and a character
    /// outside the 16-bit range.
    /// </summary>
    public class Everything : BaseRecord
    {
        public Point p = new() { x = float.PositiveInfinity, y = -0.25, big = long.MinValue };
        public Point[] points = [new() { x = 1 }];
        public char c = 'é';
        public float f = 3.4028235E+38f;
        public double d = 0.1 + 0.2;
        public List<Mood> moods = [Mood.Cross, Mood.Calm];
        public string s = "line\r\n\ttab \u2028 🙂";
    }

    [Fact]
    public void Round_trip_restores_every_value()
    {
        var json = JsonUtility.ToJson(new Everything());
        // Changing zeta to 5 in the text proves that the inherited field is read, as a new object
        // would hold 1 anyway.
        var back = JsonUtility.FromJson<Everything>(json.Replace("\"zeta\":1", "\"zeta\":5"));
        Assert.Equal(5, back.zeta);
        Assert.Equal(json.Replace("\"zeta\":1", "\"zeta\":5"), JsonUtility.ToJson(back));
        Assert.Equal(new Everything().p, back.p);
        Assert.Equal(0.1 + 0.2, back.d);
        Assert.Equal(new Everything().s, back.s);
    }

    [Fact]
    public void FromJson_builds_structs_and_classes_with_defaults_for_absent_keys()
    {
        // Absent keys leave a struct's fields at zero, while a class runs its initialisers first,
        // so b is still "x" below.
        Assert.Equal(new Point { x = 2, y = 0, big = 0 }, JsonUtility.FromJson<Point>("{\"x\":2}"));
        var r = JsonUtility.FromJson<DerivedRecord>("{\"_hidden\":12}");
        Assert.Equal(12, r.hidden);
        Assert.Equal("x", r.b);
    }

    [Serializable]
    public class Node
    {
        public string name = "";
        public List<Node> children = new();
    }

    [Fact]
    public void Types_that_hold_lists_of_themselves_round_trip_and_cycles_fail()
    {
        var root = new Node { name = "r", children = { new Node { name = "c", children = { new Node { name = "g" } } } } };
        var json = JsonUtility.ToJson(root);
        Assert.Equal("{\"name\":\"r\",\"children\":[{\"name\":\"c\",\"children\":[{\"name\":\"g\",\"children\":[]}]}]}", json);
        Assert.Equal(json, JsonUtility.ToJson(JsonUtility.FromJson<Node>(json)));

        // Makes the root its own grandchild. Writing must end with an exception here, as following
        // the children would never finish.
        root.children[0].children.Add(root);
        Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(root));
    }

    /// <summary>
    /// Carries a HashSet, which is not written itself, through the list v. The list is rebuilt from
    /// the set before writing and the set from the list after reading. Without the Clear, a second
    /// write would repeat the earlier entries.
    /// </summary>
    [Serializable]
    public class SetLike : ISerializationCallbackReceiver
    {
        public HashSet<int> set = new();
        public List<int> v = new();
        [NonSerialized] public int afterCalls;
        public void OnBeforeSerialize() { v.Clear(); v.AddRange(set); }
        public void OnAfterDeserialize() { set = new HashSet<int>(v); afterCalls++; }
    }

    /// <summary>
    /// Puts SetLike one level down, so the test shows that the callbacks also run for objects held
    /// in fields.
    /// </summary>
    public class SetHolder { public SetLike flags = new(); }

    [Fact]
    public void Callbacks_run_around_nested_objects()
    {
        var h = new SetHolder { flags = { set = { 3, 1 } } };
        Assert.Equal("{\"flags\":{\"v\":[3,1]}}", JsonUtility.ToJson(h));
        var back = new SetHolder();
        JsonUtility.FromJsonOverwrite("{\"flags\":{\"v\":[5,5,6]}}", back);
        // The repeated 5 collapses when the callback builds the set. Sorting keeps the check
        // independent of the set's order.
        Assert.Equal([5, 6], back.flags.set.Order());
        Assert.Equal(1, back.flags.afterCalls);
    }

    /// <summary>
    /// Even with a valid empty object as text, these types are refused as the root; the Point
    /// struct above is accepted.
    /// </summary>
    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(string))]
    [InlineData(typeof(List<int>))]
    [InlineData(typeof(Action))]
    public void Only_objects_are_top_level_values(Type t)
    {
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson("{}", t));
    }
}
