using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>Base of every field state. A state connects its signals with <see cref="Connect{TSignal}"/>
/// at the step of its entry where it starts listening; they stay connected while the state is active and
/// are disconnected when it exits: at the step where the state calls <see cref="DisconnectSignals"/>,
/// else after the rest of its exit. Entries are reported by the machine's change event, which the
/// controller turns into its log line and <see cref="FieldSceneController.stateChanged"/>.</summary>
public abstract class FieldState : OskaFSM<FieldSceneController>.OskaState
{
    // What this visit connected: a state entered each time the player passes someone connects without garbage.
    readonly List<(IOskaSignal signal, Delegate handler)> _connections = new();

    /// <summary>The field's player and camera, which live as long as the controller.</summary>
    protected PlayerControl playerControl => context._playerControl;
    protected FieldCameraControl? cameraControl => context._fieldSceneKit.fieldCameraControl;

    public sealed override void Enter() => OnEnter();

    public sealed override void Exit()
    {
        OnExit();
        DisconnectSignals();
    }

    protected virtual void OnEnter() { }
    protected virtual void OnExit() { }

    /// <summary>Listens to <typeparamref name="TSignal"/> until this state exits.</summary>
    protected void Connect<TSignal>(Action handler) where TSignal : OskaSignal, new()
    {
        var signal = Oska.Signal<TSignal>();
        signal.Connect(handler);
        _connections.Add((signal, handler));
    }

    /// <summary>Listens to <typeparamref name="TSignal"/> until this state exits.</summary>
    protected void Connect<TSignal, T>(Action<T> handler) where TSignal : OskaSignal<T>, new()
    {
        var signal = Oska.Signal<TSignal>();
        signal.Connect(handler);
        _connections.Add((signal, handler));
    }

    /// <summary>Disconnects what this visit connected; the exit step where the state stops listening.</summary>
    protected void DisconnectSignals()
    {
        for (int i = 0; i < _connections.Count; i++) _connections[i].signal.Disconnect(_connections[i].handler);
        _connections.Clear();
    }

    /// <summary>A child machine with the controller as context, this state's machine as parent, verbose
    /// logging at depth 1.</summary>
    protected OskaFSM<FieldSceneController> CreateSubMachine() => new(context, fsm, true, 1);
}
