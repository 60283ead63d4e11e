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
    /// <summary>The screens and dialogs that keyboard and pad drive, topmost last.</summary>
    public readonly UiFocus focus = new();
    /// <summary>The device of the latest button press (the command button shows its glyph).</summary>
    public InputDeviceKind lastDevice = InputDeviceKind.Keyboard;
    /// <summary>Raised when <see cref="lastDevice"/> changes.</summary>
    public event Action? lastDeviceChanged;

    internal void NoteDevice(string? controlPath)
    {
        if (controlPath == null) return;
        var kind = controlPath.StartsWith("<Gamepad>", StringComparison.OrdinalIgnoreCase) ? InputDeviceKind.Gamepad : InputDeviceKind.Keyboard;
        if (kind == lastDevice) return;
        lastDevice = kind;
        lastDeviceChanged?.Invoke();
    }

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
    [NonSerialized] DesktopControls? _desktop;
    [NonSerialized] Vector2 _navigateDirection;
    [NonSerialized] GameInput? _gameInput;

    public MireloControls? controls => _controls;

    protected override void Awake()
    {
        _controls = new MireloControls();
        _controls.FieldMap.SetCallbacks(this);
        // Enabled for the whole run: no state of the game switches the pad off.
        _controls.Enable();
        _desktop = new DesktopControls();
        _desktop.confirm.started += OnDesktopConfirm;
        _desktop.confirm.performed += OnDesktopConfirm;
        _desktop.confirm.canceled += OnDesktopConfirm;
        _desktop.cancel.started += OnDesktopCancel;
        _desktop.cancel.performed += OnDesktopCancel;
        _desktop.cancel.canceled += OnDesktopCancel;
        _desktop.openMenu.started += c => OnFieldKey<InputSignal.OpenMenu>(c);
        _desktop.openSettings.started += c => OnFieldKey<InputSignal.OpenSettings>(c);
        // The throw key is the quick tap on the right half: the same signal, which the throw takes only while walking.
        _desktop.throwPlane.started += c => OnFieldKey<FieldSignal.ThrowPaperPlane>(c);
        _desktop.navigate.started += OnNavigate;
        _desktop.navigate.performed += OnNavigate;
        _desktop.navigate.canceled += OnNavigate;
        _desktop.zoom.performed += OnZoom;
        _desktop.Enable();
    }

    public void SetContext(GameInput gameInput) => _gameInput = gameInput;

    /// <summary>Disables the actions now (a restart replaces this behaviour).</summary>
    internal void Shutdown()
    {
        _controls?.FieldMap.SetCallbacks(null);
        _controls?.Dispose();
        _controls = null;
        _desktop?.Dispose();
        _desktop = null;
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
        if (context.started) OnPress(context, confirm: true);
    }

    public void OnCancel(InputAction.CallbackContext context)
    {
        _gameInput?.cancel.OnPhase(context.phase);
        if (Oska.hasGlobalContext) Oska.Signal<InputSignal.Cancel>().Emit();
        if (context.started) OnPress(context, confirm: false);
    }

    // The keyboard's confirm and cancel keys are the pad's east and south buttons by other means.
    void OnDesktopConfirm(InputAction.CallbackContext context) => OnOk(context);
    void OnDesktopCancel(InputAction.CallbackContext context) => OnCancel(context);

    /// <summary>The start of a press also reaches the topmost screen or dialog, after the signal: a dialog
    /// that this press opens is not there yet when the signal goes out.</summary>
    void OnPress(InputAction.CallbackContext context, bool confirm)
    {
        _gameInput?.NoteDevice(context.controlPath);
        var focus = _gameInput?.focus;
        if (focus == null) return;
        if (confirm) focus.Confirm();
        else focus.Cancel();
    }

    /// <summary>Keys of the field (menu, settings, throw) count only while no screen or dialog is up; with
    /// the screen a key opened on top, the same key closes it.</summary>
    void OnFieldKey<T>(InputAction.CallbackContext context) where T : OskaSignal, new()
    {
        _gameInput?.NoteDevice(context.controlPath);
        if (_gameInput is { focus.isEmpty: false } input)
        {
            input.focus.Toggle(typeof(T));
            return;
        }
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<T>().Emit();
    }

    /// <summary>Each new direction of the arrows or d-pad moves the focus once.</summary>
    void OnNavigate(InputAction.CallbackContext context)
    {
        var direction = DesktopControls.Direction(context.ReadValue<Vector2>());
        if (direction == _navigateDirection) return;
        _navigateDirection = direction;
        if (direction == Vector2.Zero) return;
        _gameInput?.NoteDevice(context.controlPath);
        _gameInput?.focus.Navigate(direction);
    }

    void OnZoom(InputAction.CallbackContext context)
    {
        float y = context.ReadValue<Vector2>().Y;
        if (y == 0f || _gameInput is { focus.isEmpty: false } || !Oska.hasGlobalContext) return;
        Oska.Signal<InputSignal.Zoom>().Emit(y > 0f ? 1 : 0);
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
