/*
 * Feeds simulated keys, wheel notches and gamepad input into a headless game and checks what the
 * game reads from them: two move vectors and the confirm and cancel signals. The tests change
 * device state on the world's host and then step it, because vectors and signals are refreshed by
 * a frame, not by the press itself. Signal counters are connected before the first press so that
 * no emission is missed. The last test starts a real field scene instead of a bare world, since
 * throwing and camera zoom belong to the field.
 */
using System.Numerics;
using Engine;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The "FieldMap" action map as the game sees it: stick values in <see cref="GameInput"/> and the
/// confirm and cancel signals.</summary>
public class ObjectsInputTests
{
    [Fact]
    public void The_map_text_builds_the_four_actions_and_both_schemes()
    {
        using var w = TestGame.Bare();
        var controls = Mirelo.Game.input.behaviour!.controls!;
        Assert.Equal(new[] { "MovePlayer", "MoveCamera", "Ok", "Cancel" }, controls.FieldMap.Get().actions.Select(a => a.name));
        Assert.True(controls.FieldMap.enabled);
        Assert.Equal("Gamepad", controls.GamepadScheme.bindingGroup);
        Assert.Equal("Keyboard & Mouse", controls.KeyboardMouseScheme.bindingGroup);
        // Single() also fails on a second binding, so adding another button to either action
        // breaks this check as surely as changing the path.
        Assert.Equal("<Gamepad>/buttonEast", controls.FieldMap.Ok.bindings.Single().path);
        Assert.Equal("<Gamepad>/buttonSouth", controls.FieldMap.Cancel.bindings.Single().path);
    }

    /// <summary>
    /// Two keys at right angles give a vector of length 1, not (1, 1): each axis is 1 / √2 =
    /// 0.7071. Opposite keys cancel to zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.S, Key.A }, -0.7071f, -0.7071f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void Keys_give_the_player_vector_and_releasing_them_gives_zero(Key[] keys, float x, float y)
    {
        using var w = TestGame.Bare();
        foreach (var k in keys) w.host.Press(k);
        w.Step();
        var v = Mirelo.Game.input.playerMoveInput;
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        // The walking keys must not leak into the camera vector.
        Assert.Equal(Vector2.Zero, Mirelo.Game.input.cameraMoveInput);
        foreach (var k in keys) w.host.Release(k);
        w.Step();
        Assert.Equal(Vector2.Zero, Mirelo.Game.input.playerMoveInput);
    }

    [Fact]
    public void Arrow_keys_and_the_right_stick_move_the_camera_vector()
    {
        using var w = TestGame.Bare();
        w.host.Press(Key.LeftArrow);
        w.Step();
        Assert.Equal(new Vector2(-1, 0), Mirelo.Game.input.cameraMoveInput);
        // The key is let go before the stick moves, so the values read next come from the stick
        // alone.
        w.host.Release(Key.LeftArrow);
        w.host.RightStick(new Vector2(0.3f, -0.6f));
        w.Step();
        Assert.Equal(0.3f, Mirelo.Game.input.cameraMoveInput.X, 3);
        Assert.Equal(-0.6f, Mirelo.Game.input.cameraMoveInput.Y, 3);
        w.host.RightStick(Vector2.Zero);
        w.Step();
        Assert.Equal(Vector2.Zero, Mirelo.Game.input.cameraMoveInput);
    }

    [Fact]
    public void East_emits_Ok_three_times_per_press_and_release_and_South_emits_Cancel()
    {
        using var w = TestGame.Bare();
        int ok = 0, cancel = 0;
        Oska.Signal<InputSignal.Ok>().Connect(() => ok++);
        Oska.Signal<InputSignal.Cancel>().Connect(() => cancel++);
        w.host.PressButton(GamepadButton.East);
        w.Step();
        // Two of the three emissions come with the press and the third with the release. The three
        // held frames stepped next add nothing, or the count after the release would be above 3.
        Assert.Equal((2, 0), (ok, cancel));
        w.Step(3);
        w.host.ReleaseButton(GamepadButton.East);
        w.Step();
        Assert.Equal((3, 0), (ok, cancel));
        // A tap holds press and release in one go, so a single step delivers all three emissions.
        w.host.TapButton(GamepadButton.South);
        w.Step();
        Assert.Equal((3, 3), (ok, cancel));
        // "FieldMap" binds no key to either; the keyboard's confirm and cancel keys come through the
        // desktop map as the same signals.
        var fieldMap = Mirelo.Game.input.behaviour!.controls!.FieldMap;
        Assert.DoesNotContain(fieldMap.Ok.bindings.Concat(fieldMap.Cancel.bindings), b => b.path.StartsWith("<Keyboard>", StringComparison.Ordinal));
        foreach (var k in new[] { Key.Enter, Key.Space, Key.E }) { w.host.Tap(k); w.Step(); }
        // Three earlier emissions plus three keys at three each make 12. Two cancel keys in the
        // same way take cancel from 3 to 9.
        Assert.Equal((12, 3), (ok, cancel));
        foreach (var k in new[] { Key.Escape, Key.Backspace }) { w.host.Tap(k); w.Step(); }
        Assert.Equal((12, 9), (ok, cancel));
    }

    [Fact]
    public void A_second_boot_replaces_the_input_object_so_buttons_arrive_once()
    {
        using var w = TestGame.Bare();
        int ok = 0;
        Oska.Signal<InputSignal.Ok>().Connect(() => ok++);
        Mirelo.Game.input = new GameInput();
        Mirelo.Game.input.Init();
        // The step comes before the count so that the replaced object has a frame to go away. If
        // both behaviours stayed alive, one tap could arrive twice and give 6 instead of 3.
        w.Step();
        Assert.Single(EngineObject.FindObjectsOfType<GameInputBehaviour>());
        w.host.TapButton(GamepadButton.East);
        w.Step();
        Assert.Equal(3, ok);
        Assert.True(Mirelo.Game.input.gameObject!.scene == World.Current.survivorScene);
    }

    [Fact]
    public void The_throw_key_and_the_wheel_reach_the_field_only_while_no_screen_is_up()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        int throws = 0;
        Oska.Signal<FieldSignal.ThrowPaperPlane>().Connect(() => throws++);
        game.PressKey(Key.Q);
        game.PressPad(GamepadButton.RightShoulder);
        Assert.Equal(2, throws);

        var settings = Mirelo.Game.store.gameSettingsData;
        Assert.Equal(0, settings.cameraZoomLevel);
        game.host.Scroll(1);
        game.Step(2);
        Assert.Equal(1, settings.cameraZoomLevel);
        // A second notch up leaves the level at 1, so the level stops there instead of counting
        // notches. The one notch down that follows is therefore enough to return to 0.
        game.host.Scroll(1);
        game.Step(2);
        Assert.Equal(1, settings.cameraZoomLevel);
        game.host.Scroll(-1);
        game.Step(2);
        Assert.Equal(0, settings.cameraZoomLevel);

        // Escape opens the field menu. The same key and wheel notch are repeated once the menu is
        // ready, and both values must keep what they had: 2 throws and zoom level 0.
        game.PressKey(Key.Escape);
        game.WaitUntilReady(TestGame.controller._fieldSceneKit.fieldMenuScreen!);
        game.PressKey(Key.Q);
        game.host.Scroll(1);
        game.Step(2);
        Assert.Equal((2, 0), (throws, settings.cameraZoomLevel));
    }
}
