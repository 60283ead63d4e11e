/*
 * Feeds faulty controller and clip files to the loader and checks that the ContentException names
 * the file, the place and the fault. Most cases pass JSON text to Parse, either whole or put
 * together by With around one good clip, and look for a fragment of the message. The last two
 * tests write real files, to cover clip files found relative to their controller and controllers
 * that a scene names by address. Valid files are loaded there too, so the names, defaults and
 * resulting pose are checked as well.
 */
namespace Engine.Tests;

/// <summary>Controller and clip files: faults are load errors naming the file and the place.</summary>
public class AnimationFileTests
{
    /// <summary>
    /// Single quotes become double ones before parsing, which keeps the JSON legible inside C#
    /// strings but means no test text can contain an apostrophe. Assert.Throws wants exactly
    /// ContentException; a derived type or a normal return fails the test.
    /// </summary>
    static string Parse(string json) =>
        Assert.Throws<ContentException>(() => AnimationFiles.ParseController(json.Replace('\'', '"'), "content/anims/Bad.json", "Bad")).Message;

    /// <summary>
    /// Idle is the sole clip With supplies, which is why the expected messages say "known: Idle"
    /// and the Run states below reuse it.
    /// </summary>
    const string Clip = "'clips': {'Idle': {'length': 1, 'bones': {'Hips': {'rotation': [[0, 0, 0, 0]]}}}}";

    /// <summary>
    /// Builds a file that is sound apart from what the caller passes in. The default parameters
    /// cover a float, a bool and a trigger, and their order matters: one expected message lists
    /// them as "Speed, Fall, Go".
    /// </summary>
    static string With(string states, string transitions = "", string parameters = "'Speed': 'float', 'Fall': 'bool', 'Go': 'trigger'") =>
        "{'parameters': {" + parameters + "}, " + Clip + ", 'layers': [{'name': 'Base', 'states': {" + states + "}, 'transitions': [" + transitions + "]}]}";

    /// <summary>
    /// The first argument only labels a failure. Each row breaks one thing: in the first the clip
    /// is misspelt 'Idel', and the message must give the state, the wrong name and the clips that
    /// do exist.
    /// </summary>
    [Theory]
    [InlineData("unknown clip", "'Idle': 'Idel'", "", "state 'Idle': unknown clip 'Idel' (known: Idle)")]
    [InlineData("unknown destination", "'Idle': 'Idle'", "{'from': 'Idle', 'to': 'Run', 'when': 'Go'}", "unknown state 'Run' (known: Idle)")]
    [InlineData("unknown source", "'Idle': 'Idle'", "{'from': ['Walk'], 'to': 'Idle', 'when': 'Go'}", "unknown state 'Walk'")]
    [InlineData("unknown parameter", "'Idle': 'Idle', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Run', 'when': 'Sped > 0.1'}", "condition \"Sped > 0.1\": unknown parameter 'Sped' (known: Speed, Fall, Go)")]
    [InlineData("bool compared", "'Idle': 'Idle', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Run', 'when': 'Fall > 1'}", "'Fall' is a bool: write \"Fall\" or \"!Fall\"")]
    [InlineData("float as a bool", "'Idle': 'Idle', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Run', 'when': 'Speed'}", "'Speed' is a float")]
    [InlineData("bad number", "'Idle': 'Idle', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Run', 'when': 'Speed > fast'}", "'fast' is not a number")]
    [InlineData("fires every frame", "'Idle': 'Idle', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Run'}", "neither conditions (\"when\") nor an exitTime")]
    [InlineData("two durations", "'Idle': 'Idle', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Run', 'exitTime': 1, 'duration': 0.1, 'normalizedDuration': 0.2}", "not both")]
    [InlineData("unknown transition key", "'Idle': 'Idle', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Run', 'exitTime': 1, 'fade': 0.2}", "unknown key 'fade'")]
    [InlineData("unknown state key", "'Idle': {'clip': 'Idle', 'sped': 2}", "", "state 'Idle': unknown key 'sped'")]
    public void Controller_faults_name_the_file_and_what_is_wrong(string why, string states, string transitions, string expected)
    {
        var message = Parse(With(states, transitions));
        // The file must open the message, while the expected fragment may stand anywhere after it,
        // so rows can leave out the layer or transition prefix.
        Assert.StartsWith("content/anims/Bad.json: ", message);
        Assert.True(message.Contains(expected), $"{why}: {message}");
    }

    /// <summary>
    /// These rows give the whole file because the fault lies outside what With lets a caller vary,
    /// such as the top-level keys or the clips. In the last one the event is at 2 s in a clip of 1
    /// s, beyond the permitted 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("{'layers': []}", "layers: expected a list of at least one layer")]
    [InlineData("{'parameters': {'Speed': 'number'}, 'layers': [{'states': {'A': null}}]}", "parameter 'Speed': type must be")]
    [InlineData("{'layers': [{'default': 'B', 'states': {'A': {}}}]}", "default: unknown state 'B'")]
    [InlineData("{'layer': []}", "unknown key 'layer'")]
    [InlineData("{'layers': [{", "invalid JSON at line 1")]
    [InlineData("{'clips': {'A': {'length': 0}}, 'layers': [{'states': {'A': 'A'}}]}", "clip 'A': needs a length in seconds above 0")]
    [InlineData("{'clips': {'A': {'length': 1, 'bones': {'Hips': {'rotation': [[0, 1, 2]]}}}}, 'layers': [{'states': {'A': 'A'}}]}", "bone 'Hips': rotation: key 0: expected [time, x, y, z]")]
    [InlineData("{'clips': {'A': {'length': 1, 'bones': {'Hips': {'scale': [[0.5, 1, 1, 1], [0.2, 1, 1, 1]]}}}}, 'layers': [{'states': {'A': 'A'}}]}", "times must rise")]
    [InlineData("{'clips': {'A': {'length': 1, 'bones': {'Hips': {'size': [[0, 1, 1, 1]]}}}}, 'layers': [{'states': {'A': 'A'}}]}", "unknown property 'size'")]
    [InlineData("{'clips': {'A': {'length': 1, 'events': [{'time': 2, 'function': 'Step'}]}}, 'layers': [{'states': {'A': 'A'}}]}", "event 0: time: expected a number from 0 to the clip's length 1")]
    public void Structural_faults_are_reported_with_their_place(string json, string expected)
    {
        var message = Parse(json);
        Assert.True(message.Contains(expected), message);
    }

    [Fact]
    public void Every_fault_of_a_file_is_listed_at_once()
    {
        // Three independent faults, one line each: the clip 'Nope', the destination 'Jump' and the
        // parameter 'Sped'. Stopping at the first would give a single line.
        var message = Parse(With("'Idle': 'Nope', 'Run': 'Idle'", "{'from': 'Idle', 'to': 'Jump', 'when': 'Go'}, {'from': 'Run', 'to': 'Idle', 'when': 'Sped < 1'}"));
        Assert.Equal(3, message.Split('\n').Length);
    }

    [Fact]
    public void Clip_files_load_relative_to_the_controller_and_their_faults_name_the_clip_file()
    {
        // The path ends in content/anims because the loader reports files from "content" on, as
        // the assertions below expect. The random folder above it keeps runs apart, and the
        // finally block climbs two levels to delete that folder whole.
        var dir = Path.Combine(Path.GetTempPath(), "mirelo-anims-" + Guid.NewGuid().ToString("N")[..8], "content", "anims");
        Directory.CreateDirectory(Path.Combine(dir, "clips"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "clips", "Rig.json"), "{\"clips\": {\"Wave\": {\"length\": 1, \"bones\": {\"Arm\": {\"rotation\": [[0, 0, 0, 0], [1, 0, 0, 90]]}}}}}");
            // The layer has no name, so this file also tests the default "Base Layer".
            File.WriteAllText(Path.Combine(dir, "Good.json"), "{\"clipFiles\": [\"clips/Rig.json\"], \"layers\": [{\"states\": {\"Wave\": \"Wave\"}}]}");
            var c = AnimationFiles.LoadController(Path.Combine(dir, "Good.json"));
            Assert.Equal("Good", c.name);
            Assert.Equal("content/anims/Good.json", c.file);
            Assert.Equal("Base Layer", c.layers[0].name);
            // The state must hold the very clip object the controller lists, not an equal copy.
            Assert.Same(c.clips.Single(), c.layers[0].states[0].clip);

            // Overwrites the clip file that was loaded a moment ago, so the second load of
            // Good.json has to read it from disk again to see the fault.
            File.WriteAllText(Path.Combine(dir, "clips", "Rig.json"), "{\"clips\": {\"Wave\": {\"length\": 1, \"bones\": {\"Arm\": {\"twist\": [[0, 0, 0, 0]]}}}}}");
            File.WriteAllText(Path.Combine(dir, "Missing.json"), "{\"clipFiles\": [\"clips/Nope.json\"], \"layers\": [{\"states\": {\"A\": null}}]}");
            var bad = Assert.Throws<ContentException>(() => AnimationFiles.LoadController(Path.Combine(dir, "Good.json"))).Message;
            Assert.Contains("content/anims/clips/Rig.json: clip 'Wave': bone 'Arm': unknown property 'twist'", bad);
            // A clip that fails to load also leaves the state using it in error, so both files are
            // named. The replacement lets the check pass with or without the layer prefix.
            Assert.Contains("content/anims/Good.json: state 'Wave'", bad.Replace("layer 'Base Layer': ", ""));
            var missing = Assert.Throws<ContentException>(() => AnimationFiles.LoadController(Path.Combine(dir, "Missing.json"))).Message;
            Assert.Contains("content/anims/Missing.json: clipFiles: no clip file clips/Nope.json", missing);
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(dir))!, true); }
    }

    [Fact]
    public void A_scene_refers_to_a_controller_by_address_and_a_broken_one_fails_the_load_naming_its_file()
    {
        using var content = new TempContent();
        // A single key holds its value for the whole clip, so the bone's height is 2 whatever the
        // time, and the exact comparison below is sound.
        content.Write("anims/Mini.json", "{'clips': {'Up': {'length': 1, 'bones': {'Bone': {'position': [[0, 0, 2, 0]]}}}}, 'layers': [{'states': {'Up': 'Up'}}]}");
        content.Scene("S", "{'name': 'Rig', 'components': [{'Animator': {'controller': {'asset': 'Mini'}}}], 'children': [{'name': 'Bone'}]}");
        content.Load("S");
        content.host.Step(2);
        Assert.Equal(2f, GameObject.Find("Rig/Bone")!.transform.localPosition.Y);

        // Mini.json has a clip called Up, but this file defines none: clips belong to their own
        // controller, so the name must stay unknown here.
        content.Write("anims/Broken.json", "{'layers': [{'states': {'Up': 'Up'}}]}");
        content.Scene("T", "{'name': 'Rig', 'components': [{'Animator': {'controller': {'asset': 'Broken'}}}]}");
        // The fault sits in the controller while the scene itself is well formed, so the load
        // error has to carry the controller's path for it to be found.
        var message = content.LoadError("T");
        Assert.Contains("content/anims/Broken.json", message);
        Assert.Contains("unknown clip 'Up'", message);
    }
}
