using System.Numerics;

namespace Engine.Tests;

/// <summary>Receives animation events and records them with the time of the state that fired them.</summary>
public sealed class StepProbe : Behaviour
{
    public readonly List<(string what, float at)> calls = new();
    Animator? _animator;
    float Now() => (_animator ??= GetComponent<Animator>())!.GetCurrentAnimatorStateInfo(0) is var s ? s.normalizedTime * s.length : 0;
    public void OnStep(int n) => calls.Add(($"step{n}", Now()));
    public void OnBegin() => calls.Add(("begin", Now()));
    public void OnText(string s) => calls.Add((s, Now()));
}

/// <summary>An object whose opacity clips can animate.</summary>
public sealed class AlphaProbe : Behaviour, IAnimatedAlpha
{
    public float alpha { get; set; } = 1f;
}

/// <summary>A rig of one animated bone under a root with an animator, in a fresh world, for driving by hand.</summary>
public sealed class AnimRig
{
    public readonly GameObject root;
    public readonly Transform bone;
    public readonly Animator animator;
    public readonly List<string> log = new();
    static List<string>? s_log;
    static bool s_sink;

    public AnimRig(string controllerJson, string name = "Test")
    {
        var world = World.Create(new SimulatedClock());
        world.rethrowErrors = true;
        Log.toConsole = false;
        Log.ResetOnce();
        s_log = log;
        if (!s_sink) { s_sink = true; Log.AddSink(static (level, line) => { if (level >= LogLevel.Warning) s_log?.Add(line); }); }
        root = new GameObject("Rig");
        bone = new GameObject("Bone").transform;
        bone.SetParent(root.transform, false);
        animator = root.AddComponent<Animator>();
        animator.controller = AnimationFiles.ParseController(controllerJson.Replace('\'', '"'), $"{name}.json", name);
    }

    public float y => bone.localPosition.Y;

    /// <summary>Advances in steps of <paramref name="dt"/> for <paramref name="seconds"/>.</summary>
    public void Run(float seconds, float dt = 0.05f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) animator.Update(dt);
    }

    /// <summary>A controller of three clips on "Bone": Flat holds y 0, High holds y 10, Ramp (2 s) runs y 0 → 2 linearly,
    /// Loop (1 s, looping) runs y 0 → 1 and fires OnStep(1) at 0.25 and OnStep(2) at 0.75.</summary>
    public const string Clips = @"
        'Flat': {'length': 1, 'loop': true, 'bones': {'Bone': {'position': [[0, 0, 0, 0]]}}},
        'High': {'length': 1, 'loop': true, 'bones': {'Bone': {'position': [[0, 0, 10, 0]]}}},
        'Ramp': {'length': 2, 'interpolation': 'linear', 'bones': {'Bone': {'position': [[0, 0, 0, 0], [2, 0, 2, 0]]}}},
        'Loop': {'length': 1, 'loop': true, 'interpolation': 'linear',
                 'bones': {'Bone': {'position': [[0, 0, 0, 0], [1, 0, 1, 0]]}},
                 'events': [{'time': 0.25, 'function': 'OnStep', 'int': 1}, {'time': 0.75, 'function': 'OnStep', 'int': 2}]}";

    public static string Controller(string parameters, string states, string transitions, string extraLayers = "") => @"{
        'parameters': {" + parameters + @"},
        'clips': {" + Clips + @"},
        'layers': [{'name': 'Base', 'states': {" + states + @"}, 'transitions': [" + transitions + "]}" + extraLayers + "]}";
}

static class V
{
    public static void Near(float expected, float actual, float tolerance = 1e-3f, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what ?? "value"}: expected {expected}, got {actual}");
}
