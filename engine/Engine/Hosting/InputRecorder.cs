using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Writes a run down in the scripted-input format so that <c>--input</c> repeats it exactly: the
/// seed, each frame's time and the physics step in force (lines only where they change), the screen size,
/// every change of the keys, mouse buttons, pointer position, wheel, sticks, pad buttons, pad
/// connection and window focus as the frame saw them, the frame at which each piece of background work was handed back,
/// and the last frame. The game itself never sees the recorder.</summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter _out;
    readonly World _world;
    readonly InputState.Snapshot _last = new();
    float _dt = -1, _physicsStep = -1;
    int _width = -1, _height = -1, _frame;
    bool _first = true, _focused;

    public InputRecorder(TextWriter output, World world, int seed)
    {
        _out = output;
        _world = world;
        _out.WriteLine("# recorded run: replay with --input (docs/scripted-input.md)");
        _out.WriteLine($"0 seed {seed.ToString(CultureInfo.InvariantCulture)}");
        world.background.handedBack += OnHandedBack;
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    void OnHandedBack(int seq, int frame) => _out.WriteLine($"{frame} work {seq}");

    /// <summary>Before the frame runs: its frame time, the physics step and the screen size.</summary>
    public void BeforeFrame(int frame, float dt)
    {
        // What the last frame wrote reaches the file even if this one ends the process.
        _out.Flush();
        _frame = frame;
        if (dt != _dt) { _dt = dt; _out.WriteLine($"{frame} dt {F(dt)}"); }
        if (Time.fixedDeltaTime != _physicsStep) { _physicsStep = Time.fixedDeltaTime; _out.WriteLine($"{frame} physics-step {F(_physicsStep)}"); }
        if (Screen.width != _width || Screen.height != _height)
        {
            _width = Screen.width; _height = Screen.height;
            _out.WriteLine($"{frame} screen {_width} {_height}");
        }
    }

    /// <summary>After the devices have been read for the frame: what changed since the last frame, and
    /// whether the window was in front.</summary>
    public void AfterInput(int frame, InputState input, bool focused = true)
    {
        var now = input.current;
        if (_first || focused != _focused) { _focused = focused; _out.WriteLine($"{frame} focus {(focused ? "yes" : "no")}"); }
        string Pos(Vector2 p) => $"{F(p.X)} {F(Screen.height - p.Y)}";
        if (_first || now.gamepadConnected != _last.gamepadConnected)
            _out.WriteLine($"{frame} pad connected {(now.gamepadConnected ? "yes" : "no")}");
        for (int k = 0; k < now.keys.Length; k++)
            if (now.keys[k] != _last.keys[k]) _out.WriteLine($"{frame} key {(now.keys[k] ? "down" : "up")} {(Key)k}");
        if (now.mousePosition != _last.mousePosition) _out.WriteLine($"{frame} pointer move {Pos(now.mousePosition)}");
        for (int b = 0; b < now.mouse.Length; b++)
            if (now.mouse[b] != _last.mouse[b])
                _out.WriteLine(now.mouse[b] ? $"{frame} pointer down {Pos(now.mousePosition)} {(MouseButton)b}" : $"{frame} pointer up {(MouseButton)b}");
        if (now.scroll != Vector2.Zero) _out.WriteLine($"{frame} scroll {F(now.scroll.X)} {F(now.scroll.Y)}");
        if (now.leftStick != _last.leftStick) _out.WriteLine($"{frame} pad stick left {F(now.leftStick.X)} {F(now.leftStick.Y)}");
        if (now.rightStick != _last.rightStick) _out.WriteLine($"{frame} pad stick right {F(now.rightStick.X)} {F(now.rightStick.Y)}");
        for (int b = 0; b < now.pad.Length; b++)
            if (now.pad[b] != _last.pad[b]) _out.WriteLine($"{frame} pad button {(now.pad[b] ? "down" : "up")} {(GamepadButton)b}");
        now.CopyTo(_last);
        _first = false;
    }

    /// <summary>Ends the recording with the last frame run, so that the replay stops where the run did.</summary>
    public void Dispose()
    {
        _world.background.handedBack -= OnHandedBack;
        if (!_first) _out.WriteLine($"{_frame} quit");
        _out.Dispose();
    }
}
