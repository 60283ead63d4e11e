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

    // The phase is not looked at: listeners accept an answer only while they are waiting for one.
    public void OnOk(InputAction.CallbackContext context)
    {
        if (Oska.hasGlobalContext) Oska.Signal<InputSignal.Ok>().Emit();
    }

    public void OnCancel(InputAction.CallbackContext context)
    {
        if (Oska.hasGlobalContext) Oska.Signal<InputSignal.Cancel>().Emit();
    }
}
