using System.Numerics;

namespace Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, Backquote,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North, Start, Select, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    LeftStickPress, RightStickPress, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

/// <summary>Device state of one frame: what is held now and what was held the frame before.
/// The backend (or scripted input) writes <see cref="next"/>; the engine latches it at frame start.</summary>
public sealed class InputState
{
    public sealed class Snapshot
    {
        public readonly bool[] keys = new bool[(int)Key.Count];
        public readonly bool[] mouse = new bool[(int)MouseButton.Count];
        public readonly bool[] pad = new bool[(int)GamepadButton.Count];
        /// <summary>Pointer position in screen pixels, origin at the lower-left.</summary>
        public Vector2 mousePosition;
        public Vector2 scroll;
        public Vector2 leftStick, rightStick;
        public bool gamepadConnected;
        public bool mousePresent = true;

        public void CopyTo(Snapshot o)
        {
            Array.Copy(keys, o.keys, keys.Length);
            Array.Copy(mouse, o.mouse, mouse.Length);
            Array.Copy(pad, o.pad, pad.Length);
            o.mousePosition = mousePosition; o.scroll = scroll;
            o.leftStick = leftStick; o.rightStick = rightStick;
            o.gamepadConnected = gamepadConnected; o.mousePresent = mousePresent;
        }
    }

    /// <summary>Written by the device backend between frames.</summary>
    public readonly Snapshot next = new();
    public readonly Snapshot current = new();
    public readonly Snapshot previous = new();
    public Vector2 mouseDelta;
    /// <summary>Text typed this frame (for text fields).</summary>
    public string typed = "";

    /// <summary>Moves the frame forward: this frame's state becomes the previous one.</summary>
    public void Latch()
    {
        current.CopyTo(previous);
        next.CopyTo(current);
        next.scroll = Vector2.Zero;
        mouseDelta = current.mousePosition - previous.mousePosition;
    }

    /// <summary>Clears buttons and sticks of <see cref="next"/> before the devices are polled; the pointer stays where it was.</summary>
    public void ResetNext()
    {
        Array.Clear(next.keys); Array.Clear(next.mouse); Array.Clear(next.pad);
        next.leftStick = next.rightStick = System.Numerics.Vector2.Zero;
    }

    public void Clear()
    {
        var empty = new Snapshot();
        empty.CopyTo(next); empty.CopyTo(current); empty.CopyTo(previous);
        mouseDelta = Vector2.Zero;
    }
}

/// <summary>Device queries for the current frame: held, pressed this frame, released this frame.</summary>
public static class Input
{
    static InputState s_state = new();
    public static InputState state { get => s_state; internal set => s_state = value; }

    /// <summary>Mouse pixels per unit of the "Mouse X" / "Mouse Y" axes.</summary>
    public static float mouseAxisScale { get; set; } = 0.1f;

    public static bool GetKey(Key k) => s_state.current.keys[(int)k];
    public static bool GetKeyDown(Key k) => s_state.current.keys[(int)k] && !s_state.previous.keys[(int)k];
    public static bool GetKeyUp(Key k) => !s_state.current.keys[(int)k] && s_state.previous.keys[(int)k];
    public static bool anyKeyDown
    {
        get
        {
            var c = s_state.current.keys; var p = s_state.previous.keys;
            for (int i = 1; i < c.Length; i++) if (c[i] && !p[i]) return true;
            for (int i = 0; i < (int)MouseButton.Count; i++) if (GetMouseButtonDown(i)) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int b) => s_state.current.mouse[b];
    public static bool GetMouseButtonDown(int b) => s_state.current.mouse[b] && !s_state.previous.mouse[b];
    public static bool GetMouseButtonUp(int b) => !s_state.current.mouse[b] && s_state.previous.mouse[b];
    public static Vector2 mousePosition => s_state.current.mousePosition;
    public static Vector2 mouseScrollDelta => s_state.current.scroll;
    public static bool mousePresent => s_state.current.mousePresent;

    public static bool gamepadConnected => s_state.current.gamepadConnected;
    public static bool GetButton(GamepadButton b) => s_state.current.pad[(int)b];
    public static bool GetButtonDown(GamepadButton b) => s_state.current.pad[(int)b] && !s_state.previous.pad[(int)b];
    public static bool GetButtonUp(GamepadButton b) => !s_state.current.pad[(int)b] && s_state.previous.pad[(int)b];
    public static Vector2 leftStick => s_state.current.leftStick;
    public static Vector2 rightStick => s_state.current.rightStick;

    /// <summary>"Mouse X", "Mouse Y" (motion this frame), "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => s_state.mouseDelta.X * mouseAxisScale,
        "Mouse Y" => s_state.mouseDelta.Y * mouseAxisScale,
        "Mouse ScrollWheel" => s_state.current.scroll.Y * 0.1f,
        "Horizontal" => Math.Clamp((GetKey(Key.D) || GetKey(Key.RightArrow) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.LeftArrow) ? 1f : 0f) + s_state.current.leftStick.X, -1f, 1f),
        "Vertical" => Math.Clamp((GetKey(Key.W) || GetKey(Key.UpArrow) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.DownArrow) ? 1f : 0f) + s_state.current.leftStick.Y, -1f, 1f),
        _ => 0f,
    };

    public static float GetAxisRaw(string axis) => GetAxis(axis);
}
