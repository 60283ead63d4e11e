/*
 * Builds a set of input actions from JSON text held in the class and hands them out as ready-made
 * properties. The constructor parses the text into one asset, finds its single map and looks up
 * each action by name, so a finished object has them all. Creating it does not enable anything:
 * the owner calls Enable before reading the actions and Dispose when done with them. Direction
 * stands apart from that state; it is a pure helper that turns a 2D value, such as the one
 * navigate gives, into a single step.
 */
using System.Numerics;
using Engine.InputSystem;

namespace Mirelo;

/// <summary>What players on a computer expect beside "FieldMap": the keyboard's confirm and cancel keys,
/// the menu and settings keys, moving the focus of menus and dialogs (arrows and the pad's d-pad), the
/// throw key and the mouse wheel. "FieldMap" keeps its own bindings; these come through their own map.</summary>
public sealed class DesktopControls : IDisposable
{
    /// <summary>
    /// Bindings are tied to actions by the action's name, and to control schemes by the group name,
    /// so renaming either means changing it in both places. The four arrow entries are parts of the
    /// "Arrows" composite and must stay directly after it, since a part belongs to the composite
    /// that precedes it. Each id has to stay unique. The indentation before the closing quotes is
    /// stripped from every line, so no line of the text may be indented less than that.
    /// </summary>
    public const string MapText = """
    {
      "name": "DesktopControls",
      "maps": [
        {
          "name": "DesktopMap",
          "id": "6a1d8b3f-4c2e-4f9b-8d72-1e3f5b8c9f01",
          "actions": [
            { "name": "Confirm", "type": "Button", "id": "d2f5a3e4-8b69-4a1a-9f7c-2d3e4f5a6b01", "expectedControlType": "Button", "processors": "", "interactions": "" },
            { "name": "Cancel", "type": "Button", "id": "d2f5a3e4-8b69-4a1a-9f7c-2d3e4f5a6b02", "expectedControlType": "Button", "processors": "", "interactions": "" },
            { "name": "OpenMenu", "type": "Button", "id": "d2f5a3e4-8b69-4a1a-9f7c-2d3e4f5a6b03", "expectedControlType": "Button", "processors": "", "interactions": "" },
            { "name": "OpenSettings", "type": "Button", "id": "d2f5a3e4-8b69-4a1a-9f7c-2d3e4f5a6b04", "expectedControlType": "Button", "processors": "", "interactions": "" },
            { "name": "Navigate", "type": "Value", "id": "d2f5a3e4-8b69-4a1a-9f7c-2d3e4f5a6b05", "expectedControlType": "Vector2", "processors": "", "interactions": "" },
            { "name": "Throw", "type": "Button", "id": "d2f5a3e4-8b69-4a1a-9f7c-2d3e4f5a6b06", "expectedControlType": "Button", "processors": "", "interactions": "" },
            { "name": "Zoom", "type": "Value", "id": "d2f5a3e4-8b69-4a1a-9f7c-2d3e4f5a6b07", "expectedControlType": "Vector2", "processors": "", "interactions": "" }
          ],
          "bindings": [
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c01", "path": "<Keyboard>/enter", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c02", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c03", "path": "<Keyboard>/e", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c04", "path": "<Keyboard>/escape", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c05", "path": "<Keyboard>/backspace", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c06", "path": "<Keyboard>/escape", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "OpenMenu", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c07", "path": "<Gamepad>/start", "interactions": "", "processors": "", "groups": "Gamepad", "action": "OpenMenu", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c08", "path": "<Keyboard>/tab", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "OpenSettings", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c09", "path": "<Gamepad>/dpad", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": false },
            { "name": "Arrows", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c10", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Navigate", "isComposite": true, "isPartOfComposite": false },
            { "name": "up", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c11", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c12", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c13", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c14", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c15", "path": "<Keyboard>/q", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Throw", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c16", "path": "<Gamepad>/rightShoulder", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Throw", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "e3a6b4c5-9c7a-4b2b-8a8d-3e4f5a6b7c17", "path": "<Mouse>/scroll", "interactions": "", "processors": "", "groups": "Keyboard & Mouse", "action": "Zoom", "isComposite": false, "isPartOfComposite": false }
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

    /// <summary>
    /// Holds the map and the actions below, so they share its lifetime: once it is disposed they
    /// must not be used.
    /// </summary>
    public InputActionAsset asset { get; }
    /// <summary>
    /// Enter, Space or E. The text gives it no gamepad binding, so a pad press never arrives
    /// through this action.
    /// </summary>
    public InputAction confirm { get; }
    public InputAction cancel { get; }
    /// <summary>
    /// Escape or the pad's start button. Escape is also bound to cancel, so one press triggers both
    /// actions, and the reader has to decide by the current state which of them counts.
    /// </summary>
    public InputAction openMenu { get; }
    public InputAction openSettings { get; }
    /// <summary>
    /// A Vector2 from the d-pad or the arrow composite. Passed through Direction, (0.3, -0.6) has
    /// squared length 0.45, above the 0.25 threshold, and its larger Y makes it (0, -1); (0.3, 0.3)
    /// gives 0.18 and becomes zero. Equal components resolve to the horizontal direction.
    /// </summary>
    public InputAction navigate { get; }
    public InputAction throwPlane { get; }
    /// <summary>
    /// Bound to the mouse's scroll control, which has two axes, so it is read as a Vector2 and not
    /// as a single number; turning the wheel changes Y.
    /// </summary>
    public InputAction zoom { get; }

    public DesktopControls()
    {
        asset = InputActionAsset.FromJson(MapText);
        // Throws when the map is missing, which is what justifies the null-forgiving mark.
        var map = asset.FindActionMap("DesktopMap", throwIfNotFound: true)!;
        // The name must match the action's "name" in MapText exactly. A mismatch throws here,
        // during construction, rather than leaving a null property to fail at its first use.
        InputAction Find(string name) => map.FindAction(name, throwIfNotFound: true)!;
        confirm = Find("Confirm");
        cancel = Find("Cancel");
        openMenu = Find("OpenMenu");
        openSettings = Find("OpenSettings");
        navigate = Find("Navigate");
        throwPlane = Find("Throw");
        zoom = Find("Zoom");
    }

    /// <summary>
    /// Acts on the whole asset, so all the actions start to respond together.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Dispose() => asset.Dispose();

    /// <summary>Reads a 2D action's value as one of the four directions, or zero.</summary>
    public static Vector2 Direction(Vector2 v) =>
        v.LengthSquared() < 0.25f ? Vector2.Zero
        : MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));
}
