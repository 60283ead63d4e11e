/*
 * Tests input actions from JSON text or code through to the callbacks and values they give.
 * InputActionTests builds a headless host and a field map for each test, subscribes one recorder
 * to every action, and enables the asset. A test then changes keys, buttons or sticks on the host
 * and steps it, because actions are evaluated as frames run. What follows is checked through the
 * recorded calls or by reading the action directly. A separate class covers creating UI from
 * inside a callback.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Testing;

namespace Engine.Tests;

public class InputActionTests : IDisposable
{
    // The field map of the game, in the map text format.
    internal const string FieldMapJson = """
    {
      "name": "MireloControls",
      "maps": [ {
        "name": "FieldMap", "id": "6f1c2b3a-0000-4000-8000-000000000001",
        "actions": [
          { "name": "MovePlayer", "type": "Value", "id": "a1", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true },
          { "name": "MoveCamera", "type": "Value", "id": "a2", "expectedControlType": "Vector2", "processors": "", "interactions": "" },
          { "name": "Ok", "type": "Button", "id": "a3", "expectedControlType": "Button", "processors": "", "interactions": "" },
          { "name": "Cancel", "type": "Button", "id": "a4", "expectedControlType": "Button", "processors": "", "interactions": "" }
        ],
        "bindings": [
          { "name": "", "id": "b1", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "Gamepad", "action": "MovePlayer", "isComposite": false, "isPartOfComposite": false },
          { "name": "WASD", "id": "b2", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "MovePlayer", "isComposite": true, "isPartOfComposite": false },
          { "name": "up", "id": "b3", "path": "<Keyboard>/w", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isPartOfComposite": true },
          { "name": "down", "id": "b4", "path": "<Keyboard>/s", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isPartOfComposite": true },
          { "name": "left", "id": "b5", "path": "<Keyboard>/a", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isPartOfComposite": true },
          { "name": "right", "id": "b6", "path": "<Keyboard>/d", "groups": "Keyboard & Mouse", "action": "MovePlayer", "isPartOfComposite": true },
          { "name": "", "id": "b7", "path": "<Gamepad>/rightStick", "groups": "Gamepad", "action": "MoveCamera" },
          { "name": "Arrows", "id": "b8", "path": "2DVector", "groups": "", "action": "MoveCamera", "isComposite": true },
          { "name": "up", "id": "b9", "path": "<Keyboard>/upArrow", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isPartOfComposite": true },
          { "name": "down", "id": "b10", "path": "<Keyboard>/downArrow", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isPartOfComposite": true },
          { "name": "left", "id": "b11", "path": "<Keyboard>/leftArrow", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isPartOfComposite": true },
          { "name": "right", "id": "b12", "path": "<Keyboard>/rightArrow", "groups": "Keyboard & Mouse", "action": "MoveCamera", "isPartOfComposite": true },
          { "name": "", "id": "b13", "path": "<Gamepad>/buttonEast", "groups": "Gamepad", "action": "Ok" },
          { "name": "", "id": "b14", "path": "<Gamepad>/buttonSouth", "groups": "Gamepad", "action": "Cancel" }
        ]
      } ],
      "controlSchemes": [
        { "name": "Gamepad", "bindingGroup": "Gamepad", "devices": [ { "devicePath": "<Gamepad>", "isOptional": false, "isOR": false } ] },
        { "name": "Keyboard & Mouse", "bindingGroup": "Keyboard & Mouse",
          "devices": [ { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false }, { "devicePath": "<Mouse>", "isOptional": false, "isOR": false } ] }
      ]
    }
    """;

    /// <summary>
    /// Fields are initialised from top to bottom, so the host exists before the asset is parsed.
    /// </summary>
    readonly HeadlessHost _h = new();
    readonly InputActionAsset _asset = InputActionAsset.FromJson(FieldMapJson);
    /// <summary>
    /// Collects the callbacks of all actions in the order they fire, so a test can check order
    /// across actions as well as within one.
    /// </summary>
    readonly List<string> _calls = new();
    InputActionMap Map => _asset.FindActionMap("FieldMap", true)!;

    /// <summary>
    /// Subscribes before enabling, so that no callback can be missed. A test that wants only later
    /// events clears the list itself.
    /// </summary>
    public InputActionTests()
    {
        foreach (var a in Map)
        {
            a.started += c => Record(c);
            a.performed += c => Record(c);
            a.canceled += c => Record(c);
        }
        _asset.Enable();
    }

    /// <summary>
    /// The value has to be read with the action's own type, since asking a button for a Vector2
    /// throws. Vectors are shown to three decimals, so a diagonal of 0.7071 appears as 0.707 in the
    /// expected lists.
    /// </summary>
    void Record(InputAction.CallbackContext c) =>
        _calls.Add(c.action.isVector ? $"{c.action.name} {c.phase} {Fmt(c.ReadValue<Vector2>())}" : $"{c.action.name} {c.phase} {c.ReadValue<float>():0.##}");

    static string Fmt(Vector2 v) => $"({v.X:0.###}, {v.Y:0.###})";

    /// <summary>
    /// The asset goes first, while the host it was used with still exists.
    /// </summary>
    public void Dispose() { _asset.Dispose(); _h.Dispose(); }

    /// <summary>
    /// Two keys at right angles give (1, 1), which is scaled to length 1: 1/√2 is about 0.7071 on
    /// each axis. Opposite keys cancel out to zero, which counts as no input at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.S, Key.A }, -0.7071f, -0.7071f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.UpArrow }, 0f, 0f)]   // the arrows move the camera, not the player
    public void Keys_give_a_normalised_move_vector(Key[] keys, float x, float y)
    {
        foreach (var k in keys) _h.Press(k);
        _h.Step();
        var v = Map["MovePlayer"].ReadValue<Vector2>();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        // An action whose value is zero rests in Waiting. One with a held value rests in Started,
        // even though its performed callback has already run.
        Assert.Equal(v == Vector2.Zero ? InputActionPhase.Waiting : InputActionPhase.Started, Map["MovePlayer"].phase);
    }

    /// <summary>
    /// The first non-zero value gives Started and Performed together, and each later change gives
    /// Performed alone. Letting go of W while D is held is such a change, so Canceled comes only
    /// once the last key is up.
    /// </summary>
    [Fact]
    public void Move_phases_follow_keys_and_end_with_a_zero_value_when_released()
    {
        _h.Press(Key.W); _h.Step();
        _h.Press(Key.D); _h.Step();
        _h.Step();                       // nothing changes: no callback
        _h.Release(Key.W); _h.Step();
        _h.Release(Key.D); _h.Step();
        Assert.Equal(new[]
        {
            "MovePlayer Started (0, 1)", "MovePlayer Performed (0, 1)",
            "MovePlayer Performed (0.707, 0.707)",
            "MovePlayer Performed (1, 0)",
            "MovePlayer Canceled (0, 0)",
        }, _calls);
        Assert.Equal(Vector2.Zero, Map["MovePlayer"].ReadValue<Vector2>());
    }

    /// <summary>
    /// A stick value passes through unchanged, without being normalised: (0.3, 0.4) has length 0.5
    /// and stays so. When several bindings of one action are active, the longest value is used.
    /// </summary>
    [Fact]
    public void Sticks_report_their_values_and_the_most_actuated_binding_wins()
    {
        _h.LeftStick(new Vector2(0.3f, 0.4f));
        _h.RightStick(new Vector2(-1, 0));
        _h.Step();
        Assert.Equal(new Vector2(0.3f, 0.4f), Map["MovePlayer"].ReadValue<Vector2>());
        Assert.Equal(new Vector2(-1, 0), Map["MoveCamera"].ReadValue<Vector2>());
        Assert.Equal("<Gamepad>/leftStick", Map["MovePlayer"].activeControlPath);
        _h.Press(Key.D); _h.Step();      // the key (length 1) beats the stick (length 0.5)
        Assert.Equal(new Vector2(1, 0), Map["MovePlayer"].ReadValue<Vector2>());
        // For a composite, the active path is that of the composite itself and not of the key that
        // was pressed.
        Assert.Equal("2DVector", Map["MovePlayer"].activeControlPath);
        _h.Release(Key.D); _h.LeftStick(Vector2.Zero); _h.RightStick(Vector2.Zero); _h.Step();
        Assert.Contains("MovePlayer Canceled (0, 0)", _calls);
        Assert.Contains("MoveCamera Canceled (0, 0)", _calls);
    }

    /// <summary>
    /// East is bound to Ok and South to Cancel, and the map gives neither action a keyboard
    /// binding.
    /// </summary>
    [Fact]
    public void Buttons_start_and_perform_on_press_and_cancel_on_release_and_the_keyboard_has_no_ok()
    {
        _h.PressButton(GamepadButton.East); _h.Step();
        Assert.True(Map["Ok"].WasPressedThisFrame());
        Assert.True(Map["Ok"].IsPressed());
        _h.Step();
        // The button is still down, but the press belongs to the previous frame only. IsPressed is
        // the call for a held state.
        Assert.False(Map["Ok"].WasPressedThisFrame());
        _h.ReleaseButton(GamepadButton.East); _h.Step();
        Assert.True(Map["Ok"].WasReleasedThisFrame());
        _h.TapButton(GamepadButton.South); _h.Step();
        foreach (var k in new[] { Key.Enter, Key.Space, Key.Escape }) _h.Tap(k);
        // The tap of South gives all three phases, so a press shorter than a frame is not lost.
        Assert.Equal(new[] { "Ok Started 1", "Ok Performed 1", "Ok Canceled 0", "Cancel Started 1", "Cancel Performed 1", "Cancel Canceled 0" }, _calls);
    }

    /// <summary>
    /// Shows the two ways to narrow an asset to one control scheme: a mask on binding groups and a
    /// list of allowed devices.
    /// </summary>
    [Fact]
    public void Binding_masks_and_device_lists_select_a_control_scheme()
    {
        var pad = _asset.controlSchemes[_asset.FindControlSchemeIndex("Gamepad")];
        Assert.Equal("Gamepad", pad.bindingGroup);
        Assert.True(pad.SupportsDevice(Gamepad.device));
        Assert.Equal(new[] { "<Keyboard>", "<Mouse>" }, _asset.FindControlScheme("Keyboard & Mouse")!.deviceRequirements.Select(d => d.controlPath));

        // With the mask set, W is held but ignored because its binding is in another group. The
        // stick is then the only source, even though its length of 0.5 would lose to a key.
        _asset.bindingMask = InputBinding.MaskByGroup(pad.bindingGroup);
        _h.Press(Key.W); _h.LeftStick(new Vector2(0, -0.5f)); _h.Step();
        Assert.Equal(new Vector2(0, -0.5f), Map["MovePlayer"].ReadValue<Vector2>());
        _asset.bindingMask = null;
        // W has been held since before the mask was lifted, so the next step reads (0, 1) without
        // a new press.
        _asset.devices = new InputDevice[] { Keyboard.current, Mouse.current };
        _h.Step();
        Assert.Equal(new Vector2(0, 1), Map["MovePlayer"].ReadValue<Vector2>());
    }

    /// <summary>
    /// Value actions and buttons differ on enabling: a held direction counts at once, while a held
    /// button must first be let go.
    /// </summary>
    [Fact]
    public void Disabling_cancels_what_is_held_and_a_button_held_while_enabling_waits_for_release()
    {
        _h.Press(Key.W); _h.PressButton(GamepadButton.East); _h.Step();
        _calls.Clear();
        Map.Disable();
        // No step is taken between disabling and this check, so the cancel callbacks run inside
        // Disable itself, with values already at zero.
        Assert.Equal(new[] { "MovePlayer Canceled (0, 0)", "Ok Canceled 0" }, _calls);
        Assert.Equal(InputActionPhase.Disabled, Map["Ok"].phase);
        _h.Step();
        _calls.Clear();
        Map.Enable();
        _h.Step(2);
        // The value is picked up at once; the held button is not a new press.
        Assert.Equal(new[] { "MovePlayer Started (0, 1)", "MovePlayer Performed (0, 1)" }, _calls);
        // After a real release, the next press counts as usual. The check below skips the first
        // two entries, which are the MovePlayer calls from enabling.
        _h.ReleaseButton(GamepadButton.East); _h.Step();
        _h.PressButton(GamepadButton.East); _h.Step();
        Assert.Equal(new[] { "Ok Started 1", "Ok Performed 1" }, _calls.Skip(2));
    }

    /// <summary>
    /// Drives the same actions from a script in place of direct calls. The tap on frame 4 must give
    /// Started, Performed and Canceled before D is released on frame 6, and eight steps are enough
    /// to reach that release.
    /// </summary>
    [Fact]
    public void Scripted_input_drives_the_actions()
    {
        _h.host.settings.input = ScriptedInput.Parse("""
            2  key down D
            4  pad button tap East
            6  key up D
            """);
        _h.Step(8);
        Assert.Equal(new[]
        {
            "MovePlayer Started (1, 0)", "MovePlayer Performed (1, 0)",
            "Ok Started 1", "Ok Performed 1", "Ok Canceled 0",
            "MovePlayer Canceled (0, 0)",
        }, _calls);
    }

    /// <summary>
    /// The message gives the map and action name with the type the action really holds. Reading a
    /// button as bool is allowed and is false while it is up.
    /// </summary>
    [Fact]
    public void Reading_the_wrong_value_type_names_the_action()
    {
        _h.Step();
        var e = Assert.Throws<InvalidOperationException>(() => Map["Ok"].ReadValue<Vector2>());
        Assert.Equal("cannot read a Vector2 from FieldMap/Ok: its value is a float", e.Message);
        Assert.Throws<InvalidOperationException>(() => Map["MovePlayer"].ReadValue<float>());
        Assert.False(Map["Ok"].ReadValue<bool>());
    }

    /// <summary>
    /// These actions belong to no asset, so each has to be enabled and disabled on its own.
    /// </summary>
    [Fact]
    public void Actions_built_in_code_take_composites_and_processors()
    {
        var act = new InputAction("Look", expectedControlType: "Vector2", processors: "invertVector2(invertX=false),scaleVector2(x=2,y=2)");
        act.AddCompositeBinding("2DVector(mode=2)").With("up", "<Keyboard>/i").With("right", "<Keyboard>/l");
        var zoom = new InputAction("Zoom", InputActionType.Value, expectedControlType: "Axis");
        // The negative part counts as -1, so holding Minus alone reads -1.
        zoom.AddCompositeBinding("1DAxis").With("negative", "<Keyboard>/minus").With("positive", "<Keyboard>/equals");
        act.Enable(); zoom.Enable();
        _h.Press(Key.I); _h.Press(Key.L); _h.Press(Key.Minus); _h.Step();
        Assert.Equal(new Vector2(2, -2), act.ReadValue<Vector2>());   // digital mode keeps the diagonal at (1, 1)
        Assert.Equal(-1f, zoom.ReadValue<float>());
        act.Disable(); zoom.Disable();
    }

    /// <summary>
    /// Apart from the first row, which is cut-off JSON, each row is the valid map with one edit, so
    /// the error can only come from that edit. Indexes in the messages count from zero: the binding
    /// with id b3 is bindings[2]. Some search texts include the neighbouring key so that they match
    /// one entry only; "2DVector" alone would also change the Arrows binding.
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { "{ \"maps\": [ { \"name\": \"M\", ", "input actions: invalid map text at line 1" },
        { Replace("<Keyboard>/w", "<Keyboard>/ww"), "input actions 'MireloControls': maps[0] 'FieldMap'/MovePlayer: bindings[2]: unknown binding path '<Keyboard>/ww' (part 'up'): <Keyboard> has no control 'ww'" },
        { Replace("<Gamepad>/buttonEast", "<Joystick>/trigger"), "FieldMap'/Ok: bindings[12]: unknown binding path '<Joystick>/trigger': unknown device '<Joystick>'" },
        { Replace("\"action\": \"Cancel\"", "\"action\": \"Cancle\""), "bindings[13]: binding '<Gamepad>/buttonSouth' names an unknown action 'Cancle'" },
        { Replace("\"name\": \"up\", \"id\": \"b3\"", "\"name\": \"top\", \"id\": \"b3\""), "composite part 'top' is not one of up, down, left, right" },
        { Replace("\"path\": \"2DVector\", \"interactions\"", "\"path\": \"3DVector\", \"interactions\""), "unknown composite '3DVector'" },
        { Replace("<Gamepad>/buttonSouth", "<Gamepad>/leftStick"), "binding '<Gamepad>/leftStick' gives a Vector2 but the action expects Button" },
        { Replace("\"type\": \"Value\", \"id\": \"a2\"", "\"type\": \"Hold\", \"id\": \"a2\""), "actions[1] 'MoveCamera': type: unknown action type 'Hold'" },
        { Replace("\"isComposite\": true, \"isPartOfComposite\": false }", "\"isComposite\": true, \"isPartOfComposite\": false, \"mdoe\": 1 }"), "bindings[1]: mdoe: unknown key" },
    };

    /// <summary>
    /// Checks that the text is there first, because string.Replace returns its input unchanged when
    /// nothing matches. The row would then hold a valid map and fail for a misleading reason. All
    /// matches are replaced, so the search text should occur once.
    /// </summary>
    static string Replace(string from, string to)
    {
        Assert.Contains(from, FieldMapJson);
        return FieldMapJson.Replace(from, to);
    }

    /// <summary>
    /// Parsing itself must throw, before any action is enabled or the host is stepped.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_faulty_map_text_names_the_map_action_and_binding(string json, string expected)
    {
        var e = Assert.Throws<InputActionException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// An action can be found by map and name or by its name alone, and letter case does not
    /// matter, as "cancel" shows. The indexer throws for an unknown name, and FindActionMap does so
    /// when its second argument is true.
    /// </summary>
    [Fact]
    public void Lookups_by_name_fail_clearly()
    {
        Assert.Same(Map["Ok"], _asset.FindAction("FieldMap/Ok"));
        Assert.Same(Map["Cancel"], _asset.FindAction("cancel"));
        Assert.True(_asset.Contains(Map["Ok"]));
        Assert.Equal(4, _asset.Count());
        Assert.Contains("has no action 'Jump'", Assert.Throws<ArgumentException>(() => Map["Jump"]).Message);
        Assert.Contains("have no map 'Menu'", Assert.Throws<ArgumentException>(() => _asset.FindActionMap("Menu", true)).Message);
        // A bad binding path is rejected in the constructor, not when the action is enabled.
        Assert.Contains("unknown binding path", Assert.Throws<InputActionException>(() => new InputAction("X", binding: "<Keyboard>/nope")).Message);
    }
}

public class InputActionUiTests
{
    /// <summary>
    /// The canvas is the first UI this world sees, and it is created while an action callback is
    /// running. It must come out active and enabled, although nothing set up UI beforehand.
    /// </summary>
    [Fact]
    public void A_callback_may_open_the_first_ui_of_the_world()
    {
        using var h = new HeadlessHost();
        h.world.rethrowErrors = true;
        var ok = new InputAction("Ok", InputActionType.Button, "<Keyboard>/enter");
        Engine.UI.Canvas? made = null;
        // The result is kept in a captured variable, so it stays null if the callback never runs,
        // and the null check below catches that.
        ok.performed += _ => made = Engine.UI.UIFactory.CreateCanvas("Dialog");
        ok.Enable();
        h.Tap(Key.Enter);
        h.Step();
        Assert.NotNull(made);
        Assert.True(made!.isActiveAndEnabled);
        ok.Disable();
    }
}
