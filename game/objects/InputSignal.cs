using OskaFramework;

namespace Mirelo;

/// <summary>The confirm and cancel buttons of the gamepad, emitted by <see cref="GameInputBehaviour"/> at
/// every phase of a press (so one press and release arrives three times: listeners act only while they
/// accept an answer).</summary>
public static class InputSignal
{
    public sealed class Ok : OskaSignal { }
    public sealed class Cancel : OskaSignal { }
    /// <summary>Escape or the pad's start button with no screen up.</summary>
    public sealed class OpenMenu : OskaSignal { }
    /// <summary>Tab with no screen up.</summary>
    public sealed class OpenSettings : OskaSignal { }
    /// <summary>The mouse wheel with no screen up: the zoom level it asks for (1 nearer, 0 farther).</summary>
    public sealed class Zoom : OskaSignal<int> { }
}

/// <summary>Which kind of device pressed a button last.</summary>
public enum InputDeviceKind { Keyboard, Gamepad }
