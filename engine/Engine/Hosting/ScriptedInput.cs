/*
 * Turns a text script into device input and replays it on top of what the platform polled. Parse
 * checks each line and stores it as an event; GameHost.Step then calls Apply once a frame, between
 * PollInput and Latch, so scripted values are in the next state before it is latched. Events
 * change held state kept here (keys, buttons, pointer, sticks), and Apply writes that state out
 * again on each call. An event fires once and nothing rewinds the progress, so a replay needs a
 * freshly parsed instance.
 */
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
/// </code></summary>
public sealed class ScriptedInput
{
    /// <summary>
    /// A frame event leaves seconds at -1 and a seconds event leaves frame at -1, which is how
    /// Apply tells them apart. The line number is 1-based and serves error messages.
    /// </summary>
    public readonly record struct Event(int frame, float seconds, string verb, string[] args, int line);

    readonly List<Event> _events = new();
    /// <summary>
    /// Keys tapped in the latest Apply; the next call takes them out of _keys, which makes a tap
    /// last one frame.
    /// </summary>
    readonly List<Key> _tapKeys = new();
    readonly List<GamepadButton> _tapButtons = new();
    // Events keep file order; frame- and time-stamped ones may be mixed, so each is checked on its own.
    bool[] _done = Array.Empty<bool>();
    bool _pointerDown;
    Vector2 _pointer;
    Vector2 _left, _right;
    readonly HashSet<Key> _keys = new();
    readonly HashSet<GamepadButton> _buttons = new();

    public IReadOnlyList<Event> events => _events;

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
                // "1.5s" loses its last character and gives 1.5. The invariant culture keeps '.'
                // as the decimal separator whatever the machine's locale.
                if (!float.TryParse(parts[0][..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out secs))
                    throw new FormatException($"{fileName}:{i + 1}: bad time '{parts[0]}'");
            }
            else if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out frame))
                throw new FormatException($"{fileName}:{i + 1}: bad frame '{parts[0]}'");
            var ev = new Event(frame, secs, parts[1].ToLowerInvariant(), parts[2..], i + 1);
            s.Validate(ev, fileName);
            s._events.Add(ev);
        }
        // Sized only after the last event is in, because Apply uses one index for both _events and
        // _done.
        s._done = new bool[s._events.Count];
        return s;
    }

    /// <summary>
    /// Reports unknown verbs, keys and buttons at load time with file and line, so Apply can call
    /// Enum.Parse on those names.
    /// </summary>
    void Validate(Event e, string file)
    {
        string Where() => $"{file}:{e.line}";
        switch (e.verb)
        {
            case "key":
                if (e.args.Length != 2 || !Enum.TryParse<Key>(e.args[1], true, out _)) throw new FormatException($"{Where()}: expected 'key down|up|tap KEY'");
                break;
            case "pointer":
                if (e.args.Length < 1) throw new FormatException($"{Where()}: expected 'pointer down|move|up [x y]'");
                break;
            case "pad":
                if (e.args.Length < 2) throw new FormatException($"{Where()}: expected 'pad stick left|right X Y' or 'pad button down|up|tap NAME'");
                if (e.args[0] == "button" && (e.args.Length != 3 || !Enum.TryParse<GamepadButton>(e.args[2], true, out _))) throw new FormatException($"{Where()}: unknown gamepad button");
                break;
            case "scroll": case "quit": break;
            default: throw new FormatException($"{Where()}: unknown event '{e.verb}'");
        }
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Applies events due at the current frame and time to <paramref name="state"/>.next.</summary>
    public void Apply(InputState state, int frame, float time)
    {
        var n = state.next;
        // Last call's taps are released before new events run. A tap on a key that was already
        // held therefore ends the hold too.
        foreach (var k in _tapKeys) { _keys.Remove(k); }
        foreach (var b in _tapButtons) { _buttons.Remove(b); }
        _tapKeys.Clear(); _tapButtons.Clear();
        for (int i = 0; i < _events.Count; i++)
        {
            if (_done[i]) continue;
            var e = _events[i];
            // Due means reached or passed, so an event still fires when its exact moment is
            // skipped. The margin absorbs float rounding: at 1.499995 s an event stamped 1.5s
            // already counts as due.
            bool due = e.frame >= 0 ? e.frame <= frame : e.seconds <= time + 1e-5f;
            if (!due) continue;
            _done[i] = true;
            switch (e.verb)
            {
                case "key":
                    var key = Enum.Parse<Key>(e.args[1], true);
                    // Any word but "up" presses the key; "tap" also queues its release for the
                    // next call.
                    if (e.args[0] == "up") _keys.Remove(key);
                    else { _keys.Add(key); if (e.args[0] == "tap") _tapKeys.Add(key); }
                    break;
                case "pointer":
                    // Script y runs down from the top, the stored y up from the bottom: with a
                    // height of 720, y 450 becomes 270. Without coordinates the pointer keeps its
                    // last position.
                    if (e.args.Length >= 3) _pointer = new Vector2(F(e.args[1]), Screen.height - F(e.args[2]));
                    _pointerDown = e.args[0] switch { "down" => true, "up" => false, _ => _pointerDown };
                    break;
                case "pad":
                    n.gamepadConnected = true;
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
        // These writes only ever set true, so a key held on the real device stays down even when
        // the script releases it.
        foreach (var k in _keys) n.keys[(int)k] = true;
        foreach (var b in _buttons) n.pad[(int)b] = true;
        if (_pointerDown) n.mouse[(int)MouseButton.Left] = true;
        if (_pointerDown || _pointer != default) n.mousePosition = _pointer;
        // A scripted stick at exactly (0, 0) is not written, which leaves the device's own reading
        // in place.
        if (_left != default) n.leftStick = _left;
        if (_right != default) n.rightStick = _right;
    }
}
