/*
 * Copies the current state of keyboard, mouse and first available gamepad from raylib into the
 * engine's input state. Two static tables translate between raylib's codes and the engine's own,
 * and Poll walks them to fill input.next, then stores the text typed since the last poll. Stick
 * axes pass through StickDeadZone, which is a pure function with no state. Poll only reads what
 * raylib has already gathered, so the window events must be pumped before it, as
 * RaylibPlatform.PollInput does.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RPad = Raylib_cs.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads keyboard, mouse and gamepad into the engine's <see cref="InputState"/>.</summary>
sealed class RaylibInput
{
    /// <summary>Sticks inside this radius read as centred; outside, the rest of the range is rescaled to [0, 1].</summary>
    public float deadZone = 0.2f;
    /// <summary>
    /// Indexed by the engine's Key value; an entry left at KeyboardKey.Null has no raylib key and
    /// Poll skips it.
    /// </summary>
    static readonly KeyboardKey[] s_keys = BuildKeyMap();
    static readonly (RPad pad, Engine.GamepadButton ours)[] s_buttons =
    {
        (RPad.RightFaceDown, Engine.GamepadButton.South),
        (RPad.RightFaceRight, Engine.GamepadButton.East),
        (RPad.RightFaceLeft, Engine.GamepadButton.West),
        (RPad.RightFaceUp, Engine.GamepadButton.North),
        (RPad.MiddleRight, Engine.GamepadButton.Start),
        (RPad.MiddleLeft, Engine.GamepadButton.Select),
        (RPad.LeftTrigger1, Engine.GamepadButton.LeftShoulder),
        (RPad.RightTrigger1, Engine.GamepadButton.RightShoulder),
        (RPad.LeftTrigger2, Engine.GamepadButton.LeftTrigger),
        (RPad.RightTrigger2, Engine.GamepadButton.RightTrigger),
        (RPad.LeftThumb, Engine.GamepadButton.LeftStickPress),
        (RPad.RightThumb, Engine.GamepadButton.RightStickPress),
        (RPad.LeftFaceUp, Engine.GamepadButton.DpadUp),
        (RPad.LeftFaceDown, Engine.GamepadButton.DpadDown),
        (RPad.LeftFaceLeft, Engine.GamepadButton.DpadLeft),
        (RPad.LeftFaceRight, Engine.GamepadButton.DpadRight),
    };
    readonly StringBuilder _typed = new();

    /// <summary>
    /// The three loops rely on letters, digits and function keys being consecutive in both enums: i
    /// = 2 maps Key.A + 2 to KeyboardKey.C. Reordering those runs in Key would silently shift the
    /// mapping.
    /// </summary>
    static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert; m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.UpArrow] = KeyboardKey.Up; m[(int)Key.DownArrow] = KeyboardKey.Down; m[(int)Key.LeftArrow] = KeyboardKey.Left; m[(int)Key.RightArrow] = KeyboardKey.Right;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftCtrl] = KeyboardKey.LeftControl; m[(int)Key.RightCtrl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equals] = KeyboardKey.Equal; m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period; m[(int)Key.Slash] = KeyboardKey.Slash; m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Quote] = KeyboardKey.Apostrophe; m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket; m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        m[(int)Key.Backslash] = KeyboardKey.Backslash; m[(int)Key.Backquote] = KeyboardKey.Grave;
        return m;
    }

    /// <summary>
    /// The screenHeight must be in the same units as raylib's mouse position, because it is used to
    /// flip the Y axis.
    /// </summary>
    public void Poll(InputState input, int screenHeight)
    {
        var n = input.next;
        // Starts at 1, so slot 0 of the key array is never written here.
        for (int k = 1; k < s_keys.Length; k++)
            if (s_keys[k] != KeyboardKey.Null) n.keys[k] = RL.IsKeyDown(s_keys[k]);

        n.mouse[(int)Engine.MouseButton.Left] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        n.mouse[(int)Engine.MouseButton.Right] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        n.mouse[(int)Engine.MouseButton.Middle] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        var mp = RL.GetMousePosition();
        // raylib measures Y from the top, the engine from the bottom: in a 900-high window, a
        // mouse Y of 100 becomes 800.
        n.mousePosition = new Vector2(mp.X, screenHeight - mp.Y);
        // Added rather than assigned, unlike the other mouse values, so wheel movement adds to
        // what the state already holds.
        n.scroll += RL.GetMouseWheelMoveV();
        n.mousePresent = true;

        // The lowest connected slot among 0 to 3 wins; -1 means none was found.
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++) if (RL.IsGamepadAvailable(i)) pad = i;
        n.gamepadConnected = pad >= 0;
        if (pad >= 0)
        {
            foreach (var (p, ours) in s_buttons) n.pad[(int)ours] = RL.IsGamepadButtonDown(pad, p);
            // raylib's stick Y grows downwards; ours grows upwards.
            n.leftStick = StickDeadZone.Apply(new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)), deadZone);
            n.rightStick = StickDeadZone.Apply(new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.RightY)), deadZone);
        }

        _typed.Clear();
        // Each call takes one code point off raylib's queue and 0 means it is empty, so the loop
        // drains it. Codes below 0x20 are control characters and are dropped; those above 0xFFFF
        // become a surrogate pair.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 0x20) _typed.Append(char.ConvertFromUtf32(c));
        input.typed = _typed.ToString();
    }

}

/// <summary>Radial dead zone for analogue sticks.</summary>
public static class StickDeadZone
{
    /// <summary>Zero inside <paramref name="deadZone"/>; outside, the rest of the range is rescaled so
    /// the edge still reads as one and the direction is kept.</summary>
    public static Vector2 Apply(Vector2 v, float deadZone)
    {
        float len = v.Length();
        // With a non-negative dead zone this also catches a zero-length vector, which would
        // otherwise divide by zero below.
        if (len <= deadZone) return Vector2.Zero;
        // With a dead zone of 0.2, a length of 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. The cap matters
        // for diagonals, where the raw length can exceed 1.
        float scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return v / len * scaled;
    }
}
