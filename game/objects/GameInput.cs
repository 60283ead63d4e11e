using System.Numerics;
using Engine;
using Engine.InputSystem;
using OskaFramework;

namespace Mirelo;

/// <summary>The latest stick values of the gamepad and keyboard for the player and camera code to poll
/// (<see cref="Game.input"/>). One for the run; the object carrying its behaviour survives scene loads.</summary>
public sealed class GameInput
{
    /// <summary>Latest "MovePlayer" value: x = right, y = forward, each −1..1; (0, 0) once released.</summary>
    public Vector2 playerMoveInput;
    /// <summary>Latest "MoveCamera" value.</summary>
    public Vector2 cameraMoveInput;
    /// <summary>The confirm button's presses: listeners take one action per press (<see cref="ButtonPressGate"/>).</summary>
    public readonly ButtonPressCounter ok = new();
    /// <summary>The cancel button's presses.</summary>
    public readonly ButtonPressCounter cancel = new();

    GameObject? _gameObj;
    GameInputBehaviour? _behaviour;

    public const string ObjectName = "GameInput";

    public GameObject? gameObject => _gameObj;
    public GameInputBehaviour? behaviour => _behaviour;

    /// <summary>Creates the surviving "GameInput" object with its behaviour, which builds and enables the
    /// action map. A behaviour left by an earlier run of the boot (a restart) is shut down first, so the
    /// buttons never reach the game twice.</summary>
    public void Init()
    {
        foreach (var old in EngineObject.FindObjectsOfType<GameInputBehaviour>())
        {
            old.Shutdown();
            EngineObject.Destroy(old.gameObject);
        }
        _gameObj = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(_gameObj);
        _behaviour = _gameObj.AddComponent<GameInputBehaviour>();
        _behaviour.SetContext(this);
    }
}

/// <summary>Receives the "FieldMap" actions: stores the sticks in its <see cref="GameInput"/> and turns the
/// confirm and cancel buttons into <see cref="InputSignal.Ok"/> and <see cref="InputSignal.Cancel"/>.</summary>
public sealed class GameInputBehaviour : Behaviour, MireloControls.IFieldMapActions
{
    [NonSerialized] MireloControls? _controls;
    [NonSerialized] GameInput? _gameInput;

    public MireloControls? controls => _controls;

    protected override void Awake()
    {
        _controls = new MireloControls();
        _controls.FieldMap.SetCallbacks(this);
        // Enabled for the whole run: no state of the game switches the pad off.
        _controls.Enable();
    }

    public void SetContext(GameInput gameInput) => _gameInput = gameInput;

    /// <summary>Disables the actions now (a restart replaces this behaviour).</summary>
    internal void Shutdown()
    {
        _controls?.FieldMap.SetCallbacks(null);
        _controls?.Dispose();
        _controls = null;
    }

    protected override void OnDestroy() => Shutdown();

    public void OnMovePlayer(InputAction.CallbackContext context)
    {
        if (_gameInput != null) _gameInput.playerMoveInput = context.ReadValue<Vector2>();
    }

    public void OnMoveCamera(InputAction.CallbackContext context)
    {
        if (_gameInput != null) _gameInput.cameraMoveInput = context.ReadValue<Vector2>();
    }

    // Every phase is emitted; the counters let each listener tell one press from the next.
    public void OnOk(InputAction.CallbackContext context)
    {
        _gameInput?.ok.OnPhase(context.phase);
        if (Oska.hasGlobalContext) Oska.Signal<InputSignal.Ok>().Emit();
    }

    public void OnCancel(InputAction.CallbackContext context)
    {
        _gameInput?.cancel.OnPhase(context.phase);
        if (Oska.hasGlobalContext) Oska.Signal<InputSignal.Cancel>().Emit();
    }
}

/// <summary>Numbers the presses of one button: a press gets its number when it starts, and every signal
/// of it (start, performance, release) carries that number.</summary>
public sealed class ButtonPressCounter
{
    /// <summary>Number of the latest press (0 before the first).</summary>
    public int pressId { get; private set; }
    /// <summary>True from the start of a press until its release.</summary>
    public bool isDown { get; private set; }

    public void OnPhase(InputActionPhase phase)
    {
        if (phase == InputActionPhase.Started)
        {
            pressId++;
            isDown = true;
        }
        else if (phase == InputActionPhase.Canceled) isDown = false;
    }
}

/// <summary>One action per press, and only for a press that began after <see cref="Arm"/>: the signals of a
/// long press (its performance, its release) and a press already held when a listener starts waiting
/// are dropped.</summary>
public struct ButtonPressGate
{
    int _armedAfter;
    int _taken;

    /// <summary>Starts waiting: presses up to the current one no longer count.</summary>
    public void Arm(ButtonPressCounter? counter) => _armedAfter = _taken = counter?.pressId ?? 0;

    /// <summary>True once for each press that began after <see cref="Arm"/>.</summary>
    public bool TryTake(ButtonPressCounter? counter)
    {
        if (counter == null) return true;
        int id = counter.pressId;
        if (id <= _armedAfter || id == _taken) return false;
        _taken = id;
        return true;
    }
}
