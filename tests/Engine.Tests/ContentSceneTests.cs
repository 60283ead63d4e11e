/*
 * Checks how JSON scenes and prefabs become live objects: field values, references, prefab
 * instances with overrides, scene changes and error messages. A test writes its files into a
 * TempContent and then loads a scene by name. Load is followed by a look at the objects found with
 * Root or Find, while LoadError returns the message, one fault per line. CtProbe and CtMarker are
 * the components that carry the values under test. The two Twin classes at the end exist to make
 * one short type name ambiguous.
 */
using System.Numerics;

namespace Engine.Tests;

public class ContentSceneTests
{
    [Fact]
    public void Every_field_kind_is_read_into_its_field()
    {
        using var c = new TempContent();
        c.Write("data/party.json", "{'title': 'Heroes', 'level': 3}");
        c.Prefab("Crate", "{'components': [{'CtMarker': {'note': 'crate'}}]}");
        // Thing refers to Other, which comes later in the file, so references can be resolved only
        // once the objects exist. 'big' is past the range of an int. 'abilities' lists flags by
        // name with commas, and the second party member shows that a reference also works inside a
        // list element.
        c.Scene("All", """
            {'name': 'Thing', 'components': [{'CtProbe': {
                'count': 42, 'big': 9000000000, 'ratio': 0.5, 'precise': 0.125, 'flag': true, 'label': 'hello',
                'mood': 'Cross', 'abilities': 'Jump, Fly',
                'v2': [1, 2], 'v3': [1, 2, 3], 'v4': [1, 2, 3, 4],
                'euler': [0, 90, 0], 'quat': [0, 0, 0.7071068, 0.7071068],
                'tint': '#FF800040', 'tintArray': [0.25, 0.5, 1],
                'numbers': [3, 1, 2], 'points': [[0, 0, 1], [0, 1, 0]],
                'stats': {'hp': 99, 'notes': ['a', 'b']},
                'span': {'min': -1, 'max': 2.5},
                'party': [{'hp': 1}, {'speed': 4, 'friend': {'ref': 'Other'}}],
                'scores': {'alice': 3, 'bob': 5},
                'target': {'ref': 'Other/Child'}, 'anchor': {'ref': 'Other'},
                'other': {'ref': 'Other'}, 'marker': {'ref': 'Other/Child', 'component': 'CtMarker'},
                'prefab': {'prefab': 'Crate'}, 'data': {'asset': 'data/party'},
                'hidden': 7.5
            }}]},
            {'name': 'Other', 'components': [{'CtProbe': {'mood': 2}}], 'children': [{'name': 'Child', 'components': ['CtMarker']}]}
            """);
        c.Load("All");
        var p = c.Root("Thing").GetComponent<CtProbe>()!;
        var other = c.Root("Other");

        Assert.Equal((42, 9000000000L, 0.5f, 0.125, true, "hello"), (p.count, p.big, p.ratio, p.precise, p.flag, p.label));
        Assert.Equal(CtMood.Cross, p.mood);
        Assert.Equal(CtAbility.Jump | CtAbility.Fly, p.abilities);
        // An enum may be given by number: 2 is Happy. A number without a member, such as 5, is an
        // error in BadFiles below.
        Assert.Equal(CtMood.Happy, other.GetComponent<CtProbe>()!.mood);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        // Three numbers are Euler angles in degrees, four are a raw quaternion. 0.7071068 is the
        // sine and cosine of 45°, so 'quat' is a turn of 90° about z.
        Assert.True(MathX.Angle(p.euler, MathX.Euler(0, 90, 0)) < 0.01f);
        Assert.True(MathX.Angle(p.quat, MathX.Euler(0, 0, 90)) < 0.01f);
        // The hex digits run red, green, blue, alpha: 80 is 128 and 40 is 64, each over 255. A
        // list of three numbers, as in tintArray, gets alpha 1.
        Assert.Equal(new Color(1, 128 / 255f, 0, 64 / 255f), p.tint);
        Assert.Equal(new Color(0.25f, 0.5f, 1, 1), p.tintArray);
        Assert.Equal(new[] { 3, 1, 2 }, p.numbers);
        Assert.Equal(new[] { Vector3.UnitZ, Vector3.UnitY }, p.points);
        // The file gives no 'speed', so the field keeps its default of 1. In the same way the
        // second party member below keeps hp 10.
        Assert.Equal((99, 1f, "a,b"), (p.stats.hp, p.stats.speed, string.Join(",", p.stats.notes)));
        Assert.Equal((-1f, 2.5f), (p.span.min, p.span.max));
        Assert.Equal((1, 10, 4f), (p.party[0].hp, p.party[1].hp, p.party[1].speed));
        Assert.Same(other, p.party[1].friend);
        Assert.Equal(5, p.scores["bob"]);
        // The field's type decides what a path yields: the GameObject itself, its Transform, or a
        // component on it.
        Assert.Same(other.transform.Find("Child")!.gameObject, p.target);
        Assert.Same(other.transform, p.anchor);
        Assert.Same(other.GetComponent<CtProbe>(), p.other);
        Assert.Same(other.transform.Find("Child")!.GetComponent<CtMarker>(), p.marker);
        // A prefab field receives the template, not a new instance in the scene.
        Assert.True(p.prefab!.isTemplate);
        Assert.Equal("crate", p.prefab.GetComponent<CtMarker>()!.note);
        Assert.Equal(("Heroes", 3), (p.data!.title, p.data.level));
        Assert.Equal(7.5f, p.hidden);
        // Other's entry has no 'label', so the class's own default must survive the load.
        Assert.Equal("default", other.GetComponent<CtProbe>()!.label);
    }

    [Fact]
    public void Objects_get_name_tag_layer_active_and_transform()
    {
        using var c = new TempContent();
        // A single number for 'scale' fills the three axes, and 'enabled' sits among a component's
        // fields although it belongs to the component itself.
        c.Scene("S", """
            {'name': 'A', 'tag': 'Player', 'layer': 8, 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': 2,
             'components': [{'CtProbe': {'enabled': false}}],
             'children': [{'name': 'B', 'active': false, 'position': [0, 0, 1], 'scale': [1, 2, 3], 'components': ['CtProbe']}]}
            """);
        c.Load("S");
        var a = c.Root("A");
        var b = a.transform.Find("B")!.gameObject;
        Assert.Equal(("Player", 8), (a.tag, a.layer));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
        Assert.False(a.GetComponent<CtProbe>()!.enabled);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.localScale);
        // A's turn of 90° about y takes B's local (0, 0, 1) to +x, and its scale of 2 doubles it,
        // so (1, 2, 3) + (2, 0, 0) = (3, 2, 3). The tolerance absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), b.transform.position) < 1e-4f);
        Assert.False(b.activeSelf);
        // An object loaded inactive must not run Awake; the first SetActive(true) runs it, once.
        Assert.Equal(0, b.GetComponent<CtProbe>()!.awakeCount);
        b.SetActive(true);
        Assert.Equal(1, b.GetComponent<CtProbe>()!.awakeCount);
    }

    [Fact]
    public void Prefab_instances_take_overrides_extra_components_and_keep_inner_references()
    {
        using var c = new TempContent();
        // 'Lamp/Bulb' is written against the prefab's own root name and must still resolve after
        // the instance is renamed to Lamp1.
        c.Prefab("Lamp", """
            {'name': 'Lamp', 'components': [{'CtProbe': {'count': 1, 'target': {'ref': 'Lamp/Bulb'}, 'stats': {'notes': ['x', 'y']}}}],
             'children': [{'name': 'Bulb', 'components': [{'CtMarker': {'note': 'off'}}]}]}
            """);
        // An override key is a child path, a colon, then a component and field, or a key of the
        // object itself as in 'Bulb:position'. An empty path means the instance's root, and a
        // field path may go into nested data and list elements. Values can refer to scene objects,
        // here to Lamp2, which comes later.
        c.Scene("S", """
            {'prefab': 'Lamp', 'name': 'Lamp1', 'position': [5, 0, 0],
             'overrides': {':CtProbe.count': 7, ':CtProbe.stats.hp': 3, ':CtProbe.stats.notes[1]': 'z',
                           'Bulb:CtMarker.note': 'on', 'Bulb:position': [0, 2, 0], ':CtProbe.other': {'ref': 'Lamp2'}},
             'components': ['CtMarker'], 'children': [{'name': 'Extra'}]},
            {'prefab': 'Lamp', 'name': 'Lamp2'}
            """);
        c.Load("S");
        var l1 = c.Root("Lamp1");
        var l2 = c.Root("Lamp2");
        var p1 = l1.GetComponent<CtProbe>()!;
        // Only the named element changes: notes starts as x, y and [1] becomes z, so the result is
        // "x,z".
        Assert.Equal((7, 3, "x,z"), (p1.count, p1.stats.hp, string.Join(",", p1.stats.notes)));
        Assert.Equal(new Vector3(5, 0, 0), l1.transform.position);
        Assert.Equal("on", l1.transform.Find("Bulb")!.GetComponent<CtMarker>()!.note);
        Assert.Equal(new Vector3(0, 2, 0), l1.transform.Find("Bulb")!.localPosition);
        Assert.NotNull(l1.GetComponent<CtMarker>());
        Assert.NotNull(l1.transform.Find("Extra"));
        Assert.Same(l2.GetComponent<CtProbe>(), p1.other);
        // Inner references point into each instance, and instances do not share plain data.
        Assert.Same(l1.transform.Find("Bulb")!.gameObject, p1.target);
        Assert.Same(l2.transform.Find("Bulb")!.gameObject, l2.GetComponent<CtProbe>()!.target);
        // Lamp2 still has the prefab's values. Had the instances shared one notes list, Lamp1's
        // override would show up here as "x,z".
        Assert.Equal((1, "x,y", "off"), (l2.GetComponent<CtProbe>()!.count, string.Join(",", l2.GetComponent<CtProbe>()!.stats.notes),
            l2.transform.Find("Bulb")!.GetComponent<CtMarker>()!.note));
    }

    [Fact]
    public void Nested_prefabs_build_and_the_template_is_shared_and_untouched()
    {
        using var c = new TempContent();
        c.Prefab("Wheel", "{'components': [{'CtMarker': {'note': 'wheel'}}]}");
        // Cart holds two instances of Wheel and overrides the note of one, so three layers can set
        // the same field: the Wheel prefab, the Cart prefab and the scene.
        c.Prefab("Cart", "{'children': [{'prefab': 'Wheel', 'name': 'Front', 'position': [0, 0, 1]}, {'prefab': 'Wheel', 'name': 'Back', 'overrides': {':CtMarker.note': 'back'}}]}");
        // The outer layer wins: the scene's override reaches through Cart2 into the nested wheel
        // and replaces 'wheel' with 'changed'.
        c.Scene("S", "{'prefab': 'Cart'}, {'prefab': 'Cart', 'name': 'Cart2', 'overrides': {'Front:CtMarker.note': 'changed'}}");
        c.Load("S");
        var cart = c.Root("Cart");
        Assert.Equal("wheel", cart.transform.Find("Front")!.GetComponent<CtMarker>()!.note);
        Assert.Equal("back", cart.transform.Find("Back")!.GetComponent<CtMarker>()!.note);
        Assert.Equal("changed", c.Root("Cart2").transform.Find("Front")!.GetComponent<CtMarker>()!.note);
        // Cart2's override must land on its instance alone; were it written to the template, later
        // carts would start out as 'changed'.
        Assert.Equal("wheel", c.loader.GetPrefab("Cart").transform.Find("Front")!.GetComponent<CtMarker>()!.note);
        // Repeated calls return the same template object, so anything that altered it would affect
        // its later users.
        Assert.Same(c.loader.GetPrefab("Cart"), c.loader.GetPrefab("Cart"));
    }

    [Fact]
    public async Task LoadSceneAsync_replaces_the_scene_keeps_survivors_and_lists_roots()
    {
        using var c = new TempContent();
        c.Scene("One", "{'name': 'A', 'components': ['CtProbe']}, {'name': 'Keep'}");
        c.Scene("Two", "{'name': 'B'}, {'name': 'C', 'children': [{'name': 'D'}]}");
        c.Load("One");
        var a = c.Root("A");
        // Must come before the next load, which destroys the objects of scene One that are not
        // marked, such as A.
        EngineObject.DontDestroyOnLoad(c.Root("Keep"));
        Assert.Equal(1, a.GetComponent<CtProbe>()!.awakeCount);

        var task = SceneManager.LoadSceneAsync("Two");
        // The load advances as the host runs frames, so the test drives it to completion first;
        // the await then only unwraps the result or rethrows a failure.
        c.host.RunUntil(() => task.IsCompleted, 10);
        var scene = await task;
        Assert.Equal("Two", scene.name);
        // Roots come in file order. D is missing because it is a child, and Keep because it does
        // not belong to the new scene.
        Assert.Equal(new[] { "B", "C" }, scene.GetRootGameObjects().Select(g => g.name));
        Assert.True(a.isDestroyed);
        Assert.NotNull(GameObject.Find("Keep"));
        Assert.NotNull(GameObject.Find("C/D"));
    }

    [Fact]
    public void Errors_collect_into_one_exception_with_the_first_fault_first()
    {
        using var c = new TempContent();
        // Holds four faults: a value of the wrong kind, an unknown field, an unknown component
        // type and a dangling reference.
        c.Scene("Bad", """
            {'name': 'A', 'components': [{'CtProbe': {'count': 'many', 'sped': 1}}]},
            {'name': 'B', 'components': ['Nope'], 'children': [{'name': 'C', 'components': [{'CtProbe': {'target': {'ref': 'Nowhere'}}}]}]}
            """);
        var lines = c.LoadError("Bad").Split('\n');
        Assert.Equal("content/scenes/Bad.json: A: CtProbe.count: expected a whole number, got \"many\"", lines[0]);
        // The loader goes on after a fault, even into the children of an object whose component is
        // unknown, so one attempt lists all four. The unknown field 'sped' is lines[1], which is
        // counted but not matched.
        Assert.Equal(4, lines.Length);
        Assert.Contains("B: Nope: unknown component type 'Nope'", lines[2]);
        Assert.Contains("B/C: CtProbe.target: no object 'Nowhere'", lines[3]);
    }

    /// <summary>
    /// Each entry goes into a scene of its own. Ghost is a prefab that does not exist; Lamp, Loop
    /// and Broken are written by the test below. A fault inside a prefab is reported under the
    /// prefab's file, and a cycle under the file whose link closes it, here Loop2. 1e39 is beyond
    /// the range of a float and is refused rather than stored as infinity.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        // entry, what the first error line must contain
        { "{'name': 'A', 'components': [{'CtProbe': {'ratoi': 1}}]}", "A: CtProbe.ratoi: CtProbe has no field 'ratoi' (did you mean 'ratio'?)" },
        { "{'name': 'A', 'components': [{'CtProbe': {'flag': 1}}]}", "A: CtProbe.flag: expected true or false, got 1" },
        { "{'name': 'A', 'components': [{'CtProbe': {'mood': 'Sad'}}]}", "A: CtProbe.mood: 'Sad' is not a CtMood (one of Calm, Happy, Cross)" },
        { "{'name': 'A', 'components': [{'CtProbe': {'mood': 5}}]}", "A: CtProbe.mood: 5 is not a CtMood" },
        { "{'name': 'A', 'components': [{'CtProbe': {'tint': 'red'}}]}", "A: CtProbe.tint: 'red' is not a colour" },
        { "{'name': 'A', 'components': [{'CtProbe': {'v3': [1, 2]}}]}", "A: CtProbe.v3: expected [x, y, z], got a list" },
        { "{'name': 'A', 'components': [{'CtProbe': {'numbers': [1, 'x']}}]}", "A: CtProbe.numbers[1]: expected a whole number" },
        { "{'name': 'A', 'components': [{'CtProbe': {'party': [{'hq': 1}]}}]}", "A: CtProbe.party[0]: CtStats has no field 'hq' (did you mean 'hp'?)" },
        { "{'name': 'A', 'components': [{'CtProbe': {'target': 'B'}}]}", "A: CtProbe.target: expected a GameObject reference" },
        { "{'name': 'A', 'components': [{'CtProbe': {'marker': {'ref': 'A'}}}]}", "A: CtProbe.marker: 'A' has no CtMarker" },
        { "{'name': 'A', 'components': [{'CtProbe': {'marker': {'ref': 'A', 'component': 'CtProbe'}}}]}", "A: CtProbe.marker: CtProbe does not fit a field of type CtMarker" },
        { "{'name': 'A', 'components': [{'CtProbe': {'target': {'ref': 'A/Kid'}}}]}", "A: CtProbe.target: bad reference 'A/Kid': 'A' has no child 'Kid'" },
        { "{'name': 'A', 'components': [{'CtProbe': {'prefab': {'prefab': 'Ghost'}}}]}", "A: CtProbe.prefab: prefab 'Ghost' not found (content/prefabs/Ghost.json)" },
        { "{'name': 'A', 'components': [{'CtProbe': {'data': {'asset': 'nothing/here'}}}]}", "A: CtProbe.data: asset 'nothing/here' (CtData): not in content/catalog.json and no file" },
        { "{'name': 'A', 'components': ['Transform']}", "A: Transform: Transform is part of every object" },
        { "{'name': 'A', 'positon': [0, 0, 0]}", "A: unknown key 'positon' (did you mean 'position'?)" },
        { "{'name': 'A', 'layer': 40}", "A: layer:" },
        { "{'name': 'A', 'position': [0, 1e39, 0]}", "1e39 is too large a number" },
        { "{'name': 'A', 'scale': -1e39}", "-1e39 is too large a number" },
        { "{'name': 'A', 'components': [{'CtProbe': {'ratio': 1e39}}]}", "A: CtProbe.ratio: 1e39 is too large a number" },
        { "{'prefab': 'Ghost', 'name': 'G'}", "G: prefab: prefab 'Ghost' not found" },
        { "{'prefab': 'Lamp', 'overrides': {'Bulb:CtMarker.nope': 1}}", "Lamp: overrides[\"Bulb:CtMarker.nope\"]: CtMarker has no field 'nope'" },
        { "{'prefab': 'Lamp', 'overrides': {'Wick:CtMarker.note': 'x'}}", "Lamp: overrides[\"Wick:CtMarker.note\"]: no object 'Wick' in the instance" },
        { "{'prefab': 'Lamp', 'overrides': {':CtMarker.note': 'x'}}", "Lamp: overrides[\":CtMarker.note\"]: 'Lamp' has no CtMarker" },
        { "{'prefab': 'Lamp', 'overrides': {'count': 1}}", "Lamp: overrides[\"count\"]: an override key is" },
        { "{'prefab': 'Loop'}", "content/prefabs/Loop2.json: Loop2/Loop: prefab: prefab cycle Loop → Loop2 → Loop" },
        { "{'prefab': 'Broken'}", "content/prefabs/Broken.json: Broken: CtMarker.note: expected a text, got 3" },
        { "{'name': 'A', 'components': [{'CtProbe': {'target': {'ref': 'Twin'}}}]}, {'name': 'Twin'}, {'name': 'Twin'}", "A: CtProbe.target: 2 top-level objects are named 'Twin'" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_wrong_file_names_file_object_path_and_field(string entry, string expected)
    {
        using var c = new TempContent();
        // These prefabs are written for each case, though few entries use them. Loop, Loop2 and
        // Broken are faulty on purpose, and for entries that do not name them those faults must
        // not come first.
        c.Prefab("Lamp", "{'children': [{'name': 'Bulb', 'components': ['CtMarker']}]}");
        c.Prefab("Loop", "{'children': [{'prefab': 'Loop2'}]}");
        c.Prefab("Loop2", "{'children': [{'prefab': 'Loop'}]}");
        c.Prefab("Broken", "{'components': [{'CtMarker': {'note': 3}}]}");
        c.Scene("Bad", entry);
        var first = c.LoadError("Bad").Split('\n')[0];
        Assert.Contains(expected, first);
        // The path in a message starts at the content folder, not at the temporary directory the
        // test runs in.
        Assert.StartsWith("content/", first);
    }

    [Fact]
    public void Prefab_errors_name_the_prefab_file_and_a_cycle_is_reported()
    {
        using var c = new TempContent();
        c.Prefab("Broken", "{'components': [{'CtMarker': {'note': 3}}]}");
        c.Prefab("A", "{'children': [{'prefab': 'B'}]}");
        c.Prefab("B", "{'children': [{'prefab': 'A'}]}");
        c.Scene("S", "{'prefab': 'Broken'}");
        var lines = c.LoadError("S").Split('\n');
        // Searches the array of lines, so one whole line must equal this text, at whatever
        // position.
        Assert.Contains("content/prefabs/Broken.json: Broken: CtMarker.note: expected a text, got 3", lines);
        // Asks for the prefab directly, without a scene. A ContentException shows that the cycle
        // is noticed while building, instead of recursing until the stack runs out.
        var cycle = Assert.Throws<ContentException>(() => c.loader.GetPrefab("A")).Message;
        Assert.Contains("prefab cycle A → B → A", cycle);
    }

    [Fact]
    public void Invalid_json_reports_the_line()
    {
        using var c = new TempContent();
        c.Write("scenes/J.json", "{\n  \"objects\": [\n    {\"name\": \"A\",}\n    {\"name\": \"B\"}\n  ]\n}", quotes: false);
        var message = c.LoadError("J");
        Assert.StartsWith("content/scenes/J.json: invalid JSON at line 4:", message);
    }

    [Fact]
    public void A_file_that_is_not_utf8_names_the_line_of_the_first_bad_byte()
    {
        using var c = new TempContent();
        c.Write("scenes/U.json", "{\n  \"objects\": [{\"name\": \"Caf\u00e9\"},\n    {\"name\": \"X\"}]\n}", quotes: false);
        var path = Path.Combine(c.loader.root, "scenes", "U.json");
        var bytes = File.ReadAllBytes(path);
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        File.WriteAllBytes(path, bytes);
        Assert.Equal("content/scenes/U.json: line 3: the text is not UTF-8", c.LoadError("U").Split('\n')[0]);
    }

    [Fact]
    public void Ambiguous_component_names_need_the_full_name()
    {
        using var c = new TempContent();
        // A nested type is written with dots all the way, not with the '+' that reflection puts
        // between outer and inner type.
        c.Scene("S", "{'name': 'A', 'components': ['Engine.Tests.ContentSceneTests.Twin']}");
        c.Scene("T", "{'name': 'A', 'components': ['Twin']}");
        c.Load("S");
        // Index 0 is the Transform that every object has, so the first listed component is at 1.
        Assert.IsType<Twin>(c.Root("A").components[1]);
        var message = c.LoadError("T");
        Assert.Contains("content/scenes/T.json: A: Twin: ambiguous type name 'Twin':", message);
        // The message must list the candidates, so that the author of the file can copy the full
        // name.
        Assert.Contains("Engine.Tests.ContentSceneTests.Other.Twin", message);
    }

    /// <summary>
    /// Both classes must keep the same short name, and the test above spells out their full names,
    /// so renaming or moving either one breaks it.
    /// </summary>
    public sealed class Twin : Component { }
    public static class Other { public sealed class Twin : Component { } }
}
