using BenchmarkDotNet.Attributes;
using Engine.Testing;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Bench;

/// <summary>The frame that opens the field menu, and the one that opens the settings screen, in Saltbell
/// Harbour with its people, headless: the state change, the screen filled and switched on, its blurred
/// still queued, the canvases laid out and drawn into the 2D list. Each screen is open once before
/// (its first activation is start-up work) and closed again before every measured opening. What the
/// window adds (the still's copy and blur, the drawing) comes from <c>--bench --start-scene</c>.
/// Goals in the window at quality 1: the menu's frame at most 33 ms, the settings screen open in 50 ms.</summary>
[MemoryDiagnoser]
public class OverlayBench
{
    HeadlessHost _host = null!;
    FieldSceneKit _kit = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FieldBench.StartInField(SceneName.FieldScene_Boy_2, startPos: 3);
        _kit = ((FieldSceneContext)Oska.sceneContext!).sceneController!._fieldSceneKit;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        MenuOpenFrame();
        double menu = watch.Elapsed.TotalMilliseconds;
        CloseScreens();
        watch.Restart();
        SettingsOpenFrame();
        double settings = watch.Elapsed.TotalMilliseconds;
        CloseScreens();
        Console.WriteLine($"// first openings: field menu {menu:0.0} ms, settings screen {settings:0.0} ms");
    }

    [IterationSetup]
    public void CloseScreens()
    {
        var controller = ((FieldSceneContext)Oska.sceneContext!).sceneController!;
        _host.RunUntil(() => _kit.fieldMenuScreen!.isReady || _kit.gameSettingsScreen!.isReady || controller.IsState<Walk>(), 600, "a screen up or walking");
        _kit.fieldMenuScreen!.OnCloseButtonClick();
        _kit.gameSettingsScreen!.OnCloseButtonClick();
        _host.RunUntil(() => !_kit.fieldMenuScreen.isShown && !_kit.gameSettingsScreen.isShown && controller.IsState<Walk>(), 600, "both screens closed");
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Oska.Reset();
    }

    [Benchmark]
    public void MenuOpenFrame()
    {
        Oska.Signal<InputSignal.OpenMenu>().Emit();
        _host.Step();
    }

    [Benchmark]
    public void SettingsOpenFrame()
    {
        Oska.Signal<InputSignal.OpenSettings>().Emit();
        _host.Step();
    }
}
