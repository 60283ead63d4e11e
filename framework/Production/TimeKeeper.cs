using Engine;

namespace OskaFramework.Production;

/// <summary>Capped frame time, the scene clock <c>t</c> and waits counted in capped frame time.</summary>
public sealed class TimeKeeper : ITimeKeeper
{
    public float maxDeltaTime;
    float _t;

    public TimeKeeper(ISceneDirector sceneDirector)
    {
        maxDeltaTime = 0.05f;
        sceneDirector.sceneLoading += OnSceneLoading;
        sceneDirector.sceneUpdate += OnSceneUpdate;
    }

    public float dt => MathF.Min(Time.deltaTime, maxDeltaTime);
    public float t => _t;

    void OnSceneLoading() => _t = 0f;
    void OnSceneUpdate() => _t += MathF.Min(Time.deltaTime, maxDeltaTime);

    /// <summary>The first step runs at the call, then one step per frame in the task pump, so these
    /// waits also advance while a scene is being prepared.</summary>
    public Task Wait(float seconds, CancellationToken ct = default) => CappedWait.Run(seconds, maxDeltaTime, ct);

    public Task WaitFrame(int frame, CancellationToken ct = default) => EngineTask.Frames(frame, ct);

    public void Delay(float seconds, Action? action) => Then(Wait(seconds), action).Forget();
    public void DelayFrame(int frame, Action? action) => Then(WaitFrame(frame), action).Forget();

    static async Task Then(Task wait, Action? action)
    {
        await wait;
        action?.Invoke();
    }
}

/// <summary>A wait that adds min(frame time, cap) once per frame until the sum reaches its length.</summary>
internal sealed class CappedWait
{
    readonly float _seconds, _cap;
    float _elapsed;
    int _lastFrame = -1;

    CappedWait(float seconds, float cap) { _seconds = seconds; _cap = cap; }

    public static Task Run(float seconds, float cap, CancellationToken ct)
    {
        var w = new CappedWait(seconds, cap);
        return EngineTask.WaitUntil(w.Step, ct);
    }

    // The pump may check a waiter several times a frame; only the first check of a frame is a step.
    bool Step()
    {
        int frame = Time.frameCount;
        if (frame == _lastFrame) return false;
        _lastFrame = frame;
        if (_elapsed >= _seconds) return true;
        _elapsed += MathF.Min(Time.deltaTime, _cap);
        return false;
    }
}
