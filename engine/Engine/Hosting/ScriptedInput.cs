using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Timed device events from a text file, applied on top of the device state.
/// One event per line: "FRAME verb args" or "SECONDSs verb args"; '#' starts a comment.
/// <code>
/// 10   key down W          # hold W from frame 10
/// 70   key up W
/// 1.5s key tap Space       # pressed for one frame at 1.5 s
/// 80   pointer down 800 450   # screen pixels, origin top-left as on the window
/// 85   pointer move 900 450
/// 90   pointer up
/// 100  pad stick left 0 1  # x y in [-1, 1]
/// 120  pad button down South
/// 130  scroll 0 -1
/// </code>
/// A recording (<see cref="InputRecorder"/>) adds what a run needs to repeat itself: the seed, the frame
/// time and physics step from a frame on, the screen size, the window's focus, and the frame at which each piece of background
/// work was handed back.</summary>
public sealed class ScriptedInput
{
    /// <summary>
    /// A frame event leaves seconds at -1 and a seconds event leaves frame at -1, which is how
    /// Apply tells them apart. The line number is 1-based and serves error messages.
    /// </summary>
    public readonly record struct Event(int frame, float seconds, string verb, string[] args, int line);

    readonly List<Event> _events = new();
    readonly List<Key> _tapKeys = new();
    readonly List<GamepadButton> _tapButtons = new();
    // Events keep file order; frame- and time-stamped ones may be mixed, so each is checked on its own.
    bool[] _done = Array.Empty<bool>();
    readonly HashSet<MouseButton> _mouse = new();
    Vector2 _pointer;
    bool? _padConnected;
    // Timing of a recorded run: (from frame, value), in frame order.
    readonly List<(int frame, float value)> _dt = new(), _physicsStep = new();
    readonly List<(int frame, int w, int h)> _screen = new();
    readonly List<(int frame, float value)> _focus = new();
    readonly Dictionary<int, int> _workFrames = new();
    Vector2 _left, _right;
    readonly HashSet<Key> _keys = new();
    readonly HashSet<GamepadButton> _buttons = new();

    public IReadOnlyList<Event> events => _events;

    /// <summary>The random seed of the recorded run, if the file names one.</summary>
    public int? seed { get; private set; }

    /// <summary>The file fixes the run's timing (frame times or background hand-backs): it is replayed on a
    /// simulated clock.</summary>
    public bool hasTiming => _dt.Count > 0 || _workFrames.Count > 0;

    /// <summary>The recorded frame time of <paramref name="frame"/>, if any.</summary>
    public float? DeltaTimeAt(int frame) => At(_dt, frame);

    /// <summary>The recorded physics step in force at the start of <paramref name="frame"/>, if any.</summary>
    public float? PhysicsStepAt(int frame) => At(_physicsStep, frame);

    /// <summary>The recorded screen size at <paramref name="frame"/>, if any.</summary>
    public (int width, int height)? ScreenAt(int frame)
    {
        (int, int)? found = null;
        foreach (var (f, w, h) in _screen) { if (f > frame) break; found = (w, h); }
        return found;
    }

    /// <summary>Whether the recorded window was in front at <paramref name="frame"/>, if the file says.</summary>
    public bool? FocusAt(int frame) => At(_focus, frame) is float f ? f > 0 : null;

    /// <summary>The frame at which background work number <paramref name="seq"/> was handed back.</summary>
    public int? WorkFrame(int seq) => _workFrames.TryGetValue(seq, out var f) ? f : null;

    static float? At(List<(int frame, float value)> list, int frame)
    {
        int lo = 0, hi = list.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (list[mid].frame <= frame) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found < 0 ? null : list[found].value;
    }

    public static ScriptedInput Parse(string text, string fileName = "input")
    {
        var s = new ScriptedInput();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 2) throw new FormatException($"{fileName}:{i + 1}: expected 'FRAME verb args'");
            int frame = -1; float secs = -1;
            if (parts[0].EndsWith('s'))
            {
                if (!float.TryParse(parts[0][..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out secs) || !float.IsFinite(secs) || secs < 0)
                    throw new FormatException($"{fileName}:{i + 1}: bad time '{parts[0]}'");
            }
            else if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out frame) || frame < 0)
                throw new FormatException($"{fileName}:{i + 1}: bad frame '{parts[0]}'");
            var ev = new Event(frame, secs, parts[1].ToLowerInvariant(), parts[2..], i + 1);
            s.Validate(ev, fileName);
            if (!s.TakeTiming(ev, fileName)) s._events.Add(ev);
        }
        s._done = new bool[s._events.Count];
        return s;
    }

    /// <summary>Keeps the run-level lines of a recording apart from the device events.</summary>
    bool TakeTiming(Event e, string file)
    {
        string Where() => $"{file}:{e.line}";
        bool timed = e.verb is "seed" or "dt" or "physics-step" or "screen" or "work" or "focus";
        if (timed && e.frame < 0) throw new FormatException($"{Where()}: '{e.verb}' takes a frame number, not a time");
        int I(string a) => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new FormatException($"{Where()}: bad number '{a}'");
        float P(string a) => float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : throw new FormatException($"{Where()}: bad time '{a}'");
        void Need(int n) { if (e.args.Length != n) throw new FormatException($"{Where()}: '{e.verb}' takes {n} value(s)"); }
        switch (e.verb)
        {
            case "seed": Need(1); seed = I(e.args[0]); return true;
            case "dt": Need(1); AddInOrder(_dt, e.frame, P(e.args[0]), Where); return true;
            case "physics-step": Need(1); AddInOrder(_physicsStep, e.frame, P(e.args[0]), Where); return true;
            case "screen":
                Need(2);
                if (_screen.Count > 0 && _screen[^1].frame > e.frame) throw new FormatException($"{Where()}: frames must not go back");
                _screen.Add((e.frame, I(e.args[0]), I(e.args[1])));
                return true;
            case "work": Need(1); _workFrames[I(e.args[0])] = e.frame; return true;
            case "focus":
                Need(1);
                if (e.args[0] is not ("yes" or "no")) throw new FormatException($"{Where()}: expected 'focus yes|no'");
                AddInOrder(_focus, e.frame, e.args[0] == "yes" ? 1 : 0, Where);
                return true;
            default: return false;
        }
    }

    static void AddInOrder(List<(int frame, float value)> list, int frame, float value, Func<string> where)
    {
        if (list.Count > 0 && list[^1].frame > frame) throw new FormatException($"{where()}: frames must not go back");
        list.Add((frame, value));
    }

    void Validate(Event e, string file)
    {
        string Where() => $"{file}:{e.line}";
        // Positions, stick values and wheel steps are read when the event plays: refuse a bad one here.
        void Numbers(int from, int count)
        {
            for (int k = from; k < from + count && k < e.args.Length; k++)
                if (!float.TryParse(e.args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new FormatException($"{Where()}: bad number '{e.args[k]}'");
        }
        switch (e.verb)
        {
            case "seed" or "dt" or "physics-step" or "screen" or "work" or "focus": break;
            case "key":
                if (e.args.Length != 2 || !Enum.TryParse<Key>(e.args[1], true, out _)) throw new FormatException($"{Where()}: expected 'key down|up|tap KEY'");
                break;
            case "pointer":
                bool ok = e.args.Length switch
                {
                    1 => e.args[0] == "up",
                    2 => e.args[0] == "up" && Enum.TryParse<MouseButton>(e.args[1], true, out _),
                    3 => e.args[0] is "down" or "move",
                    4 => e.args[0] == "down" && Enum.TryParse<MouseButton>(e.args[3], true, out _),
                    _ => false,
                };
                if (!ok) throw new FormatException($"{Where()}: expected 'pointer down X Y [BUTTON]', 'pointer move X Y' or 'pointer up [BUTTON]'");
                if (e.args[0] != "up") Numbers(1, 2);
                break;
            case "pad":
                if (e.args.Length < 2) throw new FormatException($"{Where()}: expected 'pad stick left|right X Y' or 'pad button down|up|tap NAME'");
                if (e.args[0] == "button" && (e.args.Length != 3 || !Enum.TryParse<GamepadButton>(e.args[2], true, out _))) throw new FormatException($"{Where()}: unknown gamepad button");
                if (e.args[0] == "connected" && e.args[1] is not ("yes" or "no")) throw new FormatException($"{Where()}: expected 'pad connected yes|no'");
                if (e.args[0] is not ("stick" or "button" or "connected")) throw new FormatException($"{Where()}: expected 'pad stick', 'pad button' or 'pad connected'");
                if (e.args[0] == "stick" && (e.args.Length != 4 || e.args[1] is not ("left" or "right"))) throw new FormatException($"{Where()}: expected 'pad stick left|right X Y'");
                if (e.args[0] == "stick") Numbers(2, 2);
                break;
            case "scroll":
                if (e.args.Length != 2) throw new FormatException($"{Where()}: expected 'scroll X Y'");
                Numbers(0, 2);
                break;
            case "quit": break;
            default: throw new FormatException($"{Where()}: unknown event '{e.verb}'");
        }
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Applies events due at the current frame and time to <paramref name="state"/>.next.</summary>
    public void Apply(InputState state, int frame, float time)
    {
        var n = state.next;
        foreach (var k in _tapKeys) { _keys.Remove(k); }
        foreach (var b in _tapButtons) { _buttons.Remove(b); }
        _tapKeys.Clear(); _tapButtons.Clear();
        for (int i = 0; i < _events.Count; i++)
        {
            if (_done[i]) continue;
            var e = _events[i];
            bool due = e.frame >= 0 ? e.frame <= frame : e.seconds <= time + 1e-5f;
            if (!due) continue;
            _done[i] = true;
            switch (e.verb)
            {
                case "key":
                    var key = Enum.Parse<Key>(e.args[1], true);
                    if (e.args[0] == "up") _keys.Remove(key);
                    else { _keys.Add(key); if (e.args[0] == "tap") _tapKeys.Add(key); }
                    break;
                case "pointer":
                    if (e.args.Length >= 3) _pointer = new Vector2(F(e.args[1]), Screen.height - F(e.args[2]));
                    var button = e.args.Length is 2 or 4 ? Enum.Parse<MouseButton>(e.args[^1], true) : MouseButton.Left;
                    if (e.args[0] == "down") _mouse.Add(button);
                    else if (e.args[0] == "up") _mouse.Remove(button);
                    break;
                case "pad":
                    if (e.args[0] == "connected") { _padConnected = e.args[1] == "yes"; break; }
                    _padConnected ??= true;
                    if (e.args[0] == "stick")
                    {
                        var v = new Vector2(F(e.args[2]), F(e.args[3]));
                        if (e.args[1] == "left") _left = v; else _right = v;
                    }
                    else
                    {
                        var b = Enum.Parse<GamepadButton>(e.args[2], true);
                        if (e.args[1] == "up") _buttons.Remove(b);
                        else { _buttons.Add(b); if (e.args[1] == "tap") _tapButtons.Add(b); }
                    }
                    break;
                case "scroll":
                    n.scroll += new Vector2(F(e.args[0]), F(e.args[1]));
                    break;
                case "quit":
                    Application.Quit(0);
                    break;
            }
        }
        foreach (var k in _keys) n.keys[(int)k] = true;
        foreach (var b in _buttons) n.pad[(int)b] = true;
        foreach (var b in _mouse) n.mouse[(int)b] = true;
        if (_mouse.Count > 0 || _pointer != default) n.mousePosition = _pointer;
        if (_padConnected is bool connected) n.gamepadConnected = connected;
        if (_left != default) n.leftStick = _left;
        if (_right != default) n.rightStick = _right;
    }
}
