using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>A frame of a HUD-sized UI: 300 elements plus two canvases (sliced panels, icons, labels with colour runs,
/// buttons with labels, gauges) on two canvases, laid out, hit-tested and drawn into the 2D list.
/// <see cref="FrameIdle"/> changes nothing (the allocation figure must be 0); <see cref="FramePointer"/>
/// moves the pointer over the buttons every frame, so routing and hover run too.</summary>
[MemoryDiagnoser]
public class UiBench
{
    World _world = null!;
    int _frame;
    public int elements;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Create(new SimulatedClock());
        Input.state = new InputState();
        var hud = UIFactory.CreateCanvas("HUD", 0);
        var menu = UIFactory.CreateCanvas("Menu", 10);
        int n = 0;
        for (int row = 0; row < 12; row++)
        {
            var parent = row < 6 ? hud.transform : menu.transform;
            var panel = UIFactory.CreateImage(parent, $"Panel{row}", new Color(1, 1, 1, 0.9f), "Panel", Image.Type.Sliced);
            panel.rectTransform.Place(new Vector2(0, 1), new Vector2(20, -14 - row * 73), new Vector2(1540, 68), pivotAt: new Vector2(0, 1));
            n++;
            for (int i = 0; i < 5; i++)
            {
                var icon = UIFactory.CreateImage(panel.transform, $"Icon{i}", Color.white, i % 2 == 0 ? "Coin" : "Star");
                icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(10 + i * 290, 0), new Vector2(56, 56), pivotAt: new Vector2(0, 0.5f));
                icon.preserveAspect = true;
                var label = UIFactory.CreateText(panel.transform, $"Label{i}", $"Item {row}-{i}: <color=#E08A00>{row * 10 + i}</color>", 24, Color.black, TextAnchor.MiddleLeft);
                label.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(72 + i * 290, 0), new Vector2(140, 40), pivotAt: new Vector2(0, 0.5f));
                var button = UIFactory.CreateButton(panel.transform, $"Button{i}", "OK", new Vector2(60, 48), Color.Html("#7FB8F0"), 20);
                button.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(215 + i * 290, 0), new Vector2(60, 48), pivotAt: new Vector2(0, 0.5f));
                n += 4; // icon, label, button, its label
            }
            var gauge = UIFactory.CreateGauge(panel.transform, "Gauge", new Vector2(100, 12), Color.gray, Color.green);
            gauge.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(100, 12), pivotAt: new Vector2(1, 0.5f));
            gauge.value = row / 12f;
            var key = UIFactory.CreateImage(panel.transform, "Key", Color.white, "Key");
            key.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(44, 44), pivotAt: new Vector2(1, 0.5f));
            n += 4; // track, fill area, fill, key
        }
        elements = n + 2;
        for (int i = 0; i < 5; i++) _world.RunFrame(1f / 60f);
        FramePointer();
        Console.WriteLine($"// UI elements: {elements}, draw commands per frame: {_world.Service<CanvasSystem>().drawCommandCount}, pointer over: {EventSystem.current.hoveredObject?.name}");
    }

    [Benchmark]
    public void FrameIdle() => _world.RunFrame(1f / 60f);

    [Benchmark]
    public void FramePointer()
    {
        var s = Input.state;
        _frame++;
        s.next.mousePosition = new Vector2(240 + (_frame % 5) * 290, 900 - 48 - (_frame % 12) * 73);
        s.Latch();
        _world.RunFrame(1f / 60f);
    }
}
