/*
 * Runs the engine through HeadlessHost with no window and checks that runs repeat and that
 * scripted input arrives on the right frame. Small behaviours, Wanderer and Spy, record what they
 * see during Update, and the test compares their lists once the frames have been stepped. Input
 * comes either from Press and Release calls between steps or from a ScriptedInput placed in the
 * host's settings before Start. The last test only parses, and checks the error text for faulty
 * lines.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class HeadlessRunTests
{
    sealed class Wanderer : Behaviour
    {
        public List<Vector3> trail = new();
        protected internal override void FixedUpdate()
        {
            // Two random draws per fixed step make the path depend on the seed and on the number
            // of steps taken.
            var step = new Vector3(Rand.Range(-1f, 1f), 0, Rand.Range(-1f, 1f)) * Time.deltaTime;
            if (Input.GetKey(Key.W)) step.Z += Time.deltaTime;
            transform.position += step;
        }
        protected internal override void Update() => trail.Add(transform.position);
    }

    static List<Vector3> Run(int seed)
    {
        using var h = new HeadlessHost(seed: seed);
        Wanderer? w = null;
        h.Start(() => w = new GameObject("w").AddComponent<Wanderer>());
        h.Step(30);
        h.Press(Key.W);
        h.Step(30);
        h.Release(Key.W);
        h.Step(10);
        return w!.trail;
    }

    [Fact]
    public void SameInputSameRun()
    {
        var a = Run(7); var b = Run(7); var c = Run(8);
        // One entry per frame: 30 free, 30 with W held and 10 after its release.
        Assert.Equal(70, a.Count);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void ScriptedInputFileDrivesKeysAndPointer()
    {
        var script = ScriptedInput.Parse("""
            # comment
            2 key down W
            5 key up W
            6 key tap Space
            0.2s pointer down 10 20
            """);
        using var h = new HeadlessHost();
        h.host.settings.input = script;
        var seen = new List<string>();
        h.Start(() => new GameObject("x").AddComponent<Spy>().seen = seen);
        h.Step(16);
        // W is down from frame 2 and already up in frame 5, so it is seen on 2, 3 and 4. The tap
        // gives one GetKeyDown on frame 6, and 0.2 s at 60 frames a second is frame 12.
        Assert.Equal(new[] { "W@2", "W@3", "W@4", "Space@6", "Down@12" }, seen);
        // The script's Y of 20 reads back as 880, because mousePosition measures from the opposite
        // edge of a screen 900 high.
        Assert.Equal(900 - 20, Input.mousePosition.Y);
    }

    [Fact]
    public void TimedAndFramedEventsMayBeMixedInAnyOrder()
    {
        // At 1/60 s a frame, 0.1 s is frame 6: the later-written frame event must not wait for it.
        var script = ScriptedInput.Parse("0.1s key down W\n3 key tap Space\n");
        using var h = new HeadlessHost();
        h.host.settings.input = script;
        var seen = new List<string>();
        h.Start(() => new GameObject("x").AddComponent<Spy>().seen = seen);
        h.Step(9);
        Assert.Contains("Space@3", seen);
        Assert.Contains(seen, s => s.StartsWith("W@"));
    }

    [Theory]
    [InlineData("5 jump", "unknown event")]
    [InlineData("x key down W", "bad frame")]
    [InlineData("1 key down Nope", "key down|up|tap")]
    [InlineData("1 pointer down 4 5 Thumb", "pointer down X Y [BUTTON]")]
    [InlineData("1 pointer up 4 5", "pointer up [BUTTON]")]
    [InlineData("1 pad connected maybe", "pad connected yes|no")]
    [InlineData("0.5s dt 0.02", "takes a frame number")]
    [InlineData("3 dt 0", "bad time")]
    [InlineData("3 screen 1600", "takes 2 value(s)")]
    [InlineData("3 work -1", "bad number")]
    public void BadScriptLinesAreNamed(string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(line, "in.txt"));
        // The second argument of Parse is the name that errors quote, followed by the line number,
        // which is 1 for these one-line scripts.
        Assert.Contains("in.txt:1", e.Message);
        Assert.Contains(expected, e.Message);
    }

    sealed class Spy : Behaviour
    {
        public List<string> seen = new();
        protected internal override void Update()
        {
            if (Input.GetKey(Key.W)) seen.Add($"W@{Time.frameCount}");
            if (Input.GetKeyDown(Key.Space)) seen.Add($"Space@{Time.frameCount}");
            if (Input.GetMouseButtonDown(0)) seen.Add($"Down@{Time.frameCount}");
        }
    }
}
