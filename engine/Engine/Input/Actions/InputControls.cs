/*
 * Turns a binding path into a small value that knows which device control it names, and reads that
 * control's present value from InputState. TryParse does the text work once through the name
 * tables; after that ReadFloat and ReadVector switch on kind and do not look at the path. Each
 * reader handles some kinds itself and passes the others to its counterpart, so a button can be
 * read as a vector and a stick as a float. The device classes at the end are shared instances that
 * stand for a kind of device and hold no input values.
 */
using System.Numerics;

namespace Engine.InputSystem;

/// <summary>What a control gives: a button or axis value (a float), or a 2D vector.</summary>
public enum InputControlType { Button, Axis, Vector2 }

/// <summary>A device control resolved from a binding path such as <c>&lt;Gamepad&gt;/leftStick</c>,
/// read from the engine's <see cref="InputState"/> (so scripted input drives it too).</summary>
internal readonly struct InputControl
{
    public enum Kind : byte { Key, AnyKey, MouseButton, PadButton, Stick, StickAxis, StickDirection, Dpad, MousePosition, MouseDelta, MouseScroll }

    public readonly Kind kind;
    /// <summary>
    /// Meaning depends on kind: the number of the Key or GamepadButton, the mouse button (0 left, 1
    /// right, 2 middle) or the stick (0 left, 1 right). Kinds that need no index hold 0.
    /// </summary>
    public readonly int index;
    /// <summary>
    /// Used by two kinds: for StickAxis 0 is X and 1 is Y; for StickDirection 0 to 3 are up, down,
    /// left and right. TryParse writes these numbers and ReadFloat interprets them, so change both
    /// together.
    /// </summary>
    public readonly int sub;
    /// <summary>
    /// Describes the control, not the range read: a stick direction is a Button here, yet ReadFloat
    /// gives fractions for a half-pushed stick.
    /// </summary>
    public readonly InputControlType type;
    /// <summary>Device layout: Keyboard, Mouse or Gamepad.</summary>
    public readonly string device;
    /// <summary>
    /// The text as given to TryParse, before trimming.
    /// </summary>
    public readonly string path;

    public InputControl(Kind kind, int index, int sub, InputControlType type, string device, string path)
    {
        this.kind = kind; this.index = index; this.sub = sub; this.type = type; this.device = device; this.path = path;
    }

    /// <summary>
    /// Keyboard and mouse count as connected in any case. The test uses the snapshot passed in,
    /// whereas the readers use state.current.
    /// </summary>
    public bool DeviceConnected(InputState.Snapshot s) => device != "Gamepad" || s.gamepadConnected;

    public float ReadFloat(InputState state)
    {
        var s = state.current;
        switch (kind)
        {
            case Kind.Key: return s.keys[index] ? 1 : 0;
            case Kind.AnyKey:
                // Starts at 1, so the slot at index 0 does not count as a pressed key.
                for (int i = 1; i < s.keys.Length; i++) if (s.keys[i]) return 1;
                return 0;
            case Kind.MouseButton: return s.mouse[index] ? 1 : 0;
            // A disconnected gamepad reads as released whatever the pad array holds; the stick and
            // dpad cases follow the same rule.
            case Kind.PadButton: return s.gamepadConnected && s.pad[index] ? 1 : 0;
            case Kind.StickAxis:
            {
                if (!s.gamepadConnected) return 0;
                var v = index == 0 ? s.leftStick : s.rightStick;
                return sub == 0 ? v.X : v.Y;
            }
            case Kind.StickDirection:
            {
                if (!s.gamepadConnected) return 0;
                var v = index == 0 ? s.leftStick : s.rightStick;
                // Keeps the half of the axis that points the asked way and gives 0 for the other
                // half. A stick at (-0.6, 0.8) reads up 0.8, down 0, left 0.6 and right 0.
                return sub switch { 0 => MathF.Max(0, v.Y), 1 => MathF.Max(0, -v.Y), 2 => MathF.Max(0, -v.X), _ => MathF.Max(0, v.X) };
            }
            // Vector kinds read as their length, which loses the direction and is not negative: a
            // scroll of (0, -2) gives 2. A kind that lands here needs its own case in ReadVector,
            // or the two defaults would call each other without end.
            default: return ReadVector(state).Length();
        }
    }

    public Vector2 ReadVector(InputState state)
    {
        var s = state.current;
        switch (kind)
        {
            case Kind.Stick: return s.gamepadConnected ? (index == 0 ? s.leftStick : s.rightStick) : Vector2.Zero;
            case Kind.Dpad:
                if (!s.gamepadConnected) return Vector2.Zero;
                // Opposite directions cancel to 0. A diagonal is not normalized: up and right
                // together give (1, 1), with a length of about 1.41.
                return new Vector2((s.pad[(int)GamepadButton.DpadRight] ? 1 : 0) - (s.pad[(int)GamepadButton.DpadLeft] ? 1 : 0),
                                   (s.pad[(int)GamepadButton.DpadUp] ? 1 : 0) - (s.pad[(int)GamepadButton.DpadDown] ? 1 : 0));
            case Kind.MousePosition: return s.mousePosition;
            // Comes from the state itself, not from the current snapshot like the other values.
            case Kind.MouseDelta: return state.mouseDelta;
            case Kind.MouseScroll: return s.scroll;
            // Single-value kinds go in X with Y at 0, so even the Y axis of a stick arrives in X.
            default: return new Vector2(ReadFloat(state), 0);
        }
    }

    // ---- paths ----

    static readonly Dictionary<string, Key> s_keys = BuildKeys();
    /// <summary>
    /// Several names lead to one button: "buttonSouth", "a" and "cross" are the same. The triggers
    /// are listed as buttons, so they read as 0 or 1. The "dpad/up" style keys contain the slash
    /// because TryParse looks up the whole name before splitting it.
    /// </summary>
    static readonly Dictionary<string, GamepadButton> s_pad = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = GamepadButton.South, ["buttonEast"] = GamepadButton.East, ["buttonWest"] = GamepadButton.West, ["buttonNorth"] = GamepadButton.North,
        ["a"] = GamepadButton.South, ["b"] = GamepadButton.East, ["x"] = GamepadButton.West, ["y"] = GamepadButton.North,
        ["cross"] = GamepadButton.South, ["circle"] = GamepadButton.East, ["square"] = GamepadButton.West, ["triangle"] = GamepadButton.North,
        ["start"] = GamepadButton.Start, ["select"] = GamepadButton.Select,
        ["leftShoulder"] = GamepadButton.LeftShoulder, ["rightShoulder"] = GamepadButton.RightShoulder,
        ["leftTrigger"] = GamepadButton.LeftTrigger, ["rightTrigger"] = GamepadButton.RightTrigger,
        ["leftStickPress"] = GamepadButton.LeftStickPress, ["rightStickPress"] = GamepadButton.RightStickPress,
        ["dpad/up"] = GamepadButton.DpadUp, ["dpad/down"] = GamepadButton.DpadDown, ["dpad/left"] = GamepadButton.DpadLeft, ["dpad/right"] = GamepadButton.DpadRight,
    };

    static Dictionary<string, Key> BuildKeys()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // Counts on the Key values for letters, digits and function keys each being consecutive:
        // "c" becomes Key.A + 2 and "f12" becomes Key.F1 + 11. Reordering that enum would bind
        // names to the wrong keys.
        for (int i = 0; i < 26; i++) d[((char)('a' + i)).ToString()] = Key.A + i;
        for (int i = 0; i < 10; i++) { d[i.ToString()] = Key.Digit0 + i; d["digit" + i] = Key.Digit0 + i; }
        for (int i = 1; i <= 12; i++) d["f" + i] = Key.F1 + i - 1;
        (string, Key)[] named =
        {
            ("space", Key.Space), ("enter", Key.Enter), ("escape", Key.Escape), ("tab", Key.Tab), ("backspace", Key.Backspace),
            ("delete", Key.Delete), ("insert", Key.Insert), ("home", Key.Home), ("end", Key.End), ("pageUp", Key.PageUp), ("pageDown", Key.PageDown),
            ("upArrow", Key.UpArrow), ("downArrow", Key.DownArrow), ("leftArrow", Key.LeftArrow), ("rightArrow", Key.RightArrow),
            ("leftShift", Key.LeftShift), ("rightShift", Key.RightShift), ("leftCtrl", Key.LeftCtrl), ("rightCtrl", Key.RightCtrl),
            ("leftAlt", Key.LeftAlt), ("rightAlt", Key.RightAlt), ("minus", Key.Minus), ("equals", Key.Equals), ("comma", Key.Comma),
            ("period", Key.Period), ("slash", Key.Slash), ("semicolon", Key.Semicolon), ("quote", Key.Quote),
            ("leftBracket", Key.LeftBracket), ("rightBracket", Key.RightBracket), ("backslash", Key.Backslash), ("backquote", Key.Backquote),
        };
        foreach (var (n, k) in named) d[n] = k;
        return d;
    }

    /// <summary>Resolves "&lt;Layout&gt;/control[/part]"; false with a reason when the path names nothing.</summary>
    public static bool TryParse(string path, out InputControl control, out string error)
    {
        // On failure control stays at its default, which looks like a Key control with index 0, so
        // use it only after a true result.
        control = default;
        error = "";
        var p = path.Trim();
        int close = p.IndexOf('>');
        // The length test comes before p[close + 1] is read, so a path that ends at the bracket is
        // refused instead of running past the end.
        if (!p.StartsWith('<') || close < 0 || close + 1 >= p.Length || p[close + 1] != '/')
        {
            error = "expected '<Device>/control'";
            return false;
        }
        // For "<Gamepad>/leftStick" close is 8, so the layout is characters 1 to 7 and the name
        // starts at 10, past the slash.
        var layout = p[1..close];
        var name = p[(close + 2)..];
        switch (layout.ToLowerInvariant())
        {
            case "keyboard":
                if (name.Equals("anyKey", StringComparison.OrdinalIgnoreCase)) { control = new(Kind.AnyKey, 0, 0, InputControlType.Button, "Keyboard", path); return true; }
                if (s_keys.TryGetValue(name, out var key)) { control = new(Kind.Key, (int)key, 0, InputControlType.Button, "Keyboard", path); return true; }
                break;
            case "mouse":
            // Pointer is a second name for the mouse: its controls carry the device "Mouse", which
            // is what a comparison with a device layout sees.
            case "pointer":
                switch (name.ToLowerInvariant())
                {
                    case "leftbutton": case "press": control = new(Kind.MouseButton, 0, 0, InputControlType.Button, "Mouse", path); return true;
                    case "rightbutton": control = new(Kind.MouseButton, 1, 0, InputControlType.Button, "Mouse", path); return true;
                    case "middlebutton": control = new(Kind.MouseButton, 2, 0, InputControlType.Button, "Mouse", path); return true;
                    case "position": control = new(Kind.MousePosition, 0, 0, InputControlType.Vector2, "Mouse", path); return true;
                    case "delta": control = new(Kind.MouseDelta, 0, 0, InputControlType.Vector2, "Mouse", path); return true;
                    case "scroll": control = new(Kind.MouseScroll, 0, 0, InputControlType.Vector2, "Mouse", path); return true;
                }
                break;
            case "gamepad":
            {
                // The whole name is tried first, so "dpad/up" is found as a button before the
                // split below, which knows only stick parts.
                if (s_pad.TryGetValue(name, out var b)) { control = new(Kind.PadButton, (int)b, 0, InputControlType.Button, "Gamepad", path); return true; }
                if (name.Equals("dpad", StringComparison.OrdinalIgnoreCase)) { control = new(Kind.Dpad, 0, 0, InputControlType.Vector2, "Gamepad", path); return true; }
                var parts = name.Split('/');
                int stick = parts[0].ToLowerInvariant() switch { "leftstick" => 0, "rightstick" => 1, _ => -1 };
                // Leaves the outer switch, so the name is reported as an unknown control; a stick
                // with an unknown part or too many parts ends the same way.
                if (stick < 0) break;
                if (parts.Length == 1) { control = new(Kind.Stick, stick, 0, InputControlType.Vector2, "Gamepad", path); return true; }
                if (parts.Length == 2)
                {
                    switch (parts[1].ToLowerInvariant())
                    {
                        case "x": control = new(Kind.StickAxis, stick, 0, InputControlType.Axis, "Gamepad", path); return true;
                        case "y": control = new(Kind.StickAxis, stick, 1, InputControlType.Axis, "Gamepad", path); return true;
                        case "up": control = new(Kind.StickDirection, stick, 0, InputControlType.Button, "Gamepad", path); return true;
                        case "down": control = new(Kind.StickDirection, stick, 1, InputControlType.Button, "Gamepad", path); return true;
                        case "left": control = new(Kind.StickDirection, stick, 2, InputControlType.Button, "Gamepad", path); return true;
                        case "right": control = new(Kind.StickDirection, stick, 3, InputControlType.Button, "Gamepad", path); return true;
                    }
                }
                break;
            }
            default:
                error = $"unknown device '<{layout}>' (known: <Keyboard>, <Mouse>, <Pointer>, <Gamepad>)";
                return false;
        }
        // Reached when the device is known but the control is not; an unknown device has already
        // returned with its own message.
        error = $"<{layout}> has no control '{name}'";
        return false;
    }
}

/// <summary>A kind of device, for control schemes and device filters.</summary>
public class InputDevice
{
    public string name { get; }
    /// <summary>"Keyboard", "Mouse" or "Gamepad": the layout binding paths name in angle brackets.</summary>
    public string layout { get; }
    protected InputDevice(string name, string layout) { this.name = name; this.layout = layout; }
    public override string ToString() => name;
}

public sealed class Keyboard : InputDevice
{
    Keyboard() : base("Keyboard", "Keyboard") { }
    /// <summary>
    /// The single instance, since the constructor is private. Unlike Gamepad.current it is not null
    /// when no device is attached.
    /// </summary>
    public static readonly Keyboard current = new();
}

public sealed class Mouse : InputDevice
{
    Mouse() : base("Mouse", "Mouse") { }
    public static readonly Mouse current = new();
}

public sealed class Gamepad : InputDevice
{
    Gamepad() : base("Gamepad", "Gamepad") { }
    /// <summary>
    /// Both properties hand out this one object, so a reference kept in a device list still matches
    /// after the gamepad is unplugged and connected again.
    /// </summary>
    static readonly Gamepad s_pad = new();
    /// <summary>The gamepad while one is connected, else null.</summary>
    public static Gamepad? current => Input.gamepadConnected ? s_pad : null;
    /// <summary>The gamepad device whether or not one is connected.</summary>
    public static Gamepad device => s_pad;
}
