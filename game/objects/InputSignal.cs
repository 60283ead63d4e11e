using OskaFramework;

namespace Mirelo;

/// <summary>The confirm and cancel buttons of the gamepad, emitted by <see cref="GameInputBehaviour"/> at
/// every phase of a press (so one press and release arrives three times: listeners act only while they
/// accept an answer).</summary>
public static class InputSignal
{
    public sealed class Ok : OskaSignal { }
    public sealed class Cancel : OskaSignal { }
}
