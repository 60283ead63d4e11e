/*
 * Parses an embedded JSON map into an input asset and hands its actions to one receiver through
 * typed members. The constructor builds the asset and looks up the map, its actions and the scheme
 * positions once; later calls only use those references. GameInputBehaviour then registers itself
 * with FieldMap.SetCallbacks and calls Enable, and on shutdown clears the receiver before Dispose.
 * FieldMap returns a small struct that holds nothing but a reference back here, so the registered
 * receiver is kept in this class and is shared by all such structs.
 */
using System.Collections;
using Engine.InputSystem;

namespace Mirelo;

/// <summary>The one action map through which the gamepad and the keyboard reach the game: "FieldMap" with
/// the player and camera sticks and the confirm and cancel buttons. Built from the map text below.</summary>
public sealed class MireloControls : IEnumerable<InputAction>, IDisposable
{
    /// <summary>The map text (the engine's action-map format). Ids are fixed so the text never changes
    /// between builds; nothing in the game refers to them.</summary>
    public const string MapText = """
    {
      "name": "MireloControls",
      "maps": [
        {
          "name": "FieldMap",
          "id": "5f0c7a2e-3b1d-4e8a-9c61-0d2f4a7b8e01",
          "actions": [
            { "name": "MovePlayer", "type": "Value", "id": "b1e4c2d3-7a58-4f09-8e6b-1c2d3e4f5a01", "expectedControlType": "Vector2", "processors": "", "interactions": "" },
            { "name": "MoveCamera", "type": "Value", "id": "b1e4c2d3-7a58-4f09-8e6b-1c2d3e4f5a02", "expectedControlType": "Vector2", "processors": "", "interactions": "" },
            { "name": "Ok", "type": "Button", "id": "b1e4c2d3-7a58-4f09-8e6b-1c2d3e4f5a03", "expectedControlType": "Button", "processors": "", "interactions": "" },
            { "name": "Cancel", "type": "Button", "id": "b1e4c2d3-7a58-4f09-8e6b-1c2d3e4f5a04", "expectedControlType": "Button", "processors": "", "interactions": "" }
          ],
          "bindings": [
            { "name": "", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e01", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "Gamepad", "action": "MovePlayer", "isComposite": false, "isPartOfComposite": false },
            { "name": "WASD", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e02", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "MovePlayer", "isComposite": true, "isPartOfComposite": false },
            { "name": "up", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e03", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e04", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e05", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e06", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isComposite": false, "isPartOfComposite": true },
            { "name": "", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e07", "path": "<Gamepad>/rightStick", "interactions": "", "processors": "", "groups": "Gamepad", "action": "MoveCamera", "isComposite": false, "isPartOfComposite": false },
            { "name": "Arrows", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e08", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "MoveCamera", "isComposite": true, "isPartOfComposite": false },
            { "name": "up", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e09", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e10", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e11", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e12", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isComposite": false, "isPartOfComposite": true },
            { "name": "", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e13", "path": "<Gamepad>/buttonEast", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Ok", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "c7d8e9f0-1a2b-4c3d-8e4f-5a6b7c8d9e14", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Cancel", "isComposite": false, "isPartOfComposite": false }
          ]
        }
      ],
      "controlSchemes": [
        { "name": "Gamepad", "bindingGroup": "Gamepad",
          "devices": [ { "devicePath": "<Gamepad>", "isOptional": false, "isOR": false } ] },
        { "name": "Keyboard & Mouse", "bindingGroup": "Keyboard & Mouse",
          "devices": [ { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false },
                       { "devicePath": "<Mouse>", "isOptional": false, "isOR": false } ] }
      ]
    }
    """;

    /// <summary>The receiver of the "FieldMap" actions, called at every phase of each action.</summary>
    public interface IFieldMapActions
    {
        /// <summary>
        /// Also called on cancel, when the action's value is back at zero; GameInputBehaviour
        /// relies on that call to store (0, 0) after the stick or keys are released.
        /// </summary>
        void OnMovePlayer(InputAction.CallbackContext context);
        void OnMoveCamera(InputAction.CallbackContext context);
        /// <summary>
        /// One press and release of a button arrives as three calls: started, performed, canceled.
        /// An implementation that must act once has to check the context's phase or leave the
        /// filtering to its listeners, as GameInputBehaviour does.
        /// </summary>
        void OnOk(InputAction.CallbackContext context);
        void OnCancel(InputAction.CallbackContext context);
    }

    /// <summary>
    /// Owned by this object: created in the constructor and released by Dispose, so references to
    /// its map or actions should not be used after that.
    /// </summary>
    public InputActionAsset asset { get; }

    readonly InputActionMap _fieldMap;
    readonly InputAction _fieldMapMovePlayer;
    readonly InputAction _fieldMapMoveCamera;
    readonly InputAction _fieldMapOk;
    readonly InputAction _fieldMapCancel;
    /// <summary>
    /// The receiver whose handlers are currently subscribed, or null. SetCallbacks needs it to know
    /// what to unsubscribe, and it has to live here because a FieldMapActions value is created anew
    /// on each access.
    /// </summary>
    IFieldMapActions? _fieldMapCallbackInterface;
    /// <summary>
    /// Positions in the asset's controlSchemes list rather than the schemes themselves; with the
    /// map text above, "Gamepad" is at 0 and "Keyboard &amp; Mouse" at 1.
    /// </summary>
    readonly int _gamepadSchemeIndex;
    readonly int _keyboardMouseSchemeIndex;

    public MireloControls()
    {
        // Must come first, since the lookups below search the parsed asset.
        asset = InputActionAsset.FromJson(MapText);
        // The names here must equal those in the map text. With throwIfNotFound a mismatch fails
        // at construction instead of surfacing later as a null action, which is also why the
        // null-forgiving marks are justified.
        _fieldMap = asset.FindActionMap("FieldMap", throwIfNotFound: true)!;
        _fieldMapMovePlayer = _fieldMap.FindAction("MovePlayer", throwIfNotFound: true)!;
        _fieldMapMoveCamera = _fieldMap.FindAction("MoveCamera", throwIfNotFound: true)!;
        _fieldMapOk = _fieldMap.FindAction("Ok", throwIfNotFound: true)!;
        _fieldMapCancel = _fieldMap.FindAction("Cancel", throwIfNotFound: true)!;
        _gamepadSchemeIndex = asset.FindControlSchemeIndex("Gamepad");
        _keyboardMouseSchemeIndex = asset.FindControlSchemeIndex("Keyboard & Mouse");
    }

    /// <summary>
    /// Makes a new struct on each read, but two reads act on the same map and the same stored
    /// receiver, so nothing is lost by not keeping the value.
    /// </summary>
    public FieldMapActions FieldMap => new(this);

    /// <summary>
    /// Looked up through the stored index on each read, so it reflects the asset's current scheme
    /// list.
    /// </summary>
    public InputControlScheme GamepadScheme => asset.controlSchemes[_gamepadSchemeIndex];
    public InputControlScheme KeyboardMouseScheme => asset.controlSchemes[_keyboardMouseSchemeIndex];

    /// <summary>
    /// This and the members below forward straight to the asset, so a mask or device list set here
    /// applies to the whole asset rather than to a single action.
    /// </summary>
    public InputBinding? bindingMask { get => asset.bindingMask; set => asset.bindingMask = value; }
    public IReadOnlyList<Engine.InputSystem.InputDevice>? devices { get => asset.devices; set => asset.devices = value; }
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;
    public bool Contains(InputAction action) => asset.Contains(action);
    /// <summary>
    /// Walks the asset's actions, which lets this object be used directly in a foreach; the
    /// non-generic version below delegates to it.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Acts on the whole asset. As the map text holds only "FieldMap", this currently reaches the
    /// same actions as FieldMap.Enable; a second map added to the text would be switched on here
    /// too.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>Switches every action off for good.</summary>
    public void Dispose() => asset.Dispose();

    /// <summary>The "FieldMap" map and its four actions.</summary>
    public readonly struct FieldMapActions
    {
        /// <summary>
        /// The only state of the struct. A default value, not obtained through FieldMap, has null
        /// here and its members would throw.
        /// </summary>
        readonly MireloControls _wrapper;

        public FieldMapActions(MireloControls wrapper) { _wrapper = wrapper; }

        public InputAction MovePlayer => _wrapper._fieldMapMovePlayer;
        public InputAction MoveCamera => _wrapper._fieldMapMoveCamera;
        public InputAction Ok => _wrapper._fieldMapOk;
        public InputAction Cancel => _wrapper._fieldMapCancel;
        public InputActionMap Get() => _wrapper._fieldMap;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;

        /// <summary>Makes <paramref name="instance"/> the one receiver of the four actions, at all three
        /// phases; the previous receiver (if any) is removed first. Null leaves no receiver.</summary>
        public void SetCallbacks(IFieldMapActions? instance)
        {
            // Read before the field is overwritten below, because the old handlers can only be
            // removed through the old receiver.
            var old = _wrapper._fieldMapCallbackInterface;
            if (old != null)
            {
                // Removal works although a new delegate is created here: delegates compare equal
                // when target and method are the same. Each line needs its counterpart in the
                // subscriptions below; an action added to one list only would leave a replaced
                // receiver still being called, or a new one never called.
                MovePlayer.started -= old.OnMovePlayer;
                MovePlayer.performed -= old.OnMovePlayer;
                MovePlayer.canceled -= old.OnMovePlayer;
                MoveCamera.started -= old.OnMoveCamera;
                MoveCamera.performed -= old.OnMoveCamera;
                MoveCamera.canceled -= old.OnMoveCamera;
                Ok.started -= old.OnOk;
                Ok.performed -= old.OnOk;
                Ok.canceled -= old.OnOk;
                Cancel.started -= old.OnCancel;
                Cancel.performed -= old.OnCancel;
                Cancel.canceled -= old.OnCancel;
            }
            // Stored before the null check, so that passing null also forgets the old receiver and
            // a later call does not try to unsubscribe it again.
            _wrapper._fieldMapCallbackInterface = instance;
            if (instance == null) return;
            // Subscriptions add up, so registering the same receiver twice would double its calls
            // if the block above had not removed the first set.
            MovePlayer.started += instance.OnMovePlayer;
            MovePlayer.performed += instance.OnMovePlayer;
            MovePlayer.canceled += instance.OnMovePlayer;
            MoveCamera.started += instance.OnMoveCamera;
            MoveCamera.performed += instance.OnMoveCamera;
            MoveCamera.canceled += instance.OnMoveCamera;
            Ok.started += instance.OnOk;
            Ok.performed += instance.OnOk;
            Ok.canceled += instance.OnOk;
            Cancel.started += instance.OnCancel;
            Cancel.performed += instance.OnCancel;
            Cancel.canceled += instance.OnCancel;
        }

        /// <summary>
        /// Lets FieldMap be passed wherever an InputActionMap is expected, without calling Get.
        /// </summary>
        public static implicit operator InputActionMap(FieldMapActions set) => set.Get();
    }
}
