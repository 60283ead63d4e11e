using Engine;
using Engine.UI;

namespace OskaFramework;

public delegate float OskaEasingFunc(float t);
public delegate void OskaTweenCallback(float value);

/// <summary>One float driven from a start to an end value over a duration through an easing curve.</summary>
public interface IOskaTween
{
    IOskaTween FromTo(float from, float to, float duration, OskaEasingFunc? easingFunc = null);
    /// <summary>Sets the callback and hands it the start value at once (unless delayed or of duration 0).</summary>
    IOskaTween OnUpdate(OskaTweenCallback onUpdate);
    IOskaTween OnComplete(OskaTweenCallback onComplete);
    IOskaTween Delay(float delaySec);
    /// <summary>Completes at the first per-frame check at which the tween is completed; with
    /// <paramref name="autoCancelOnSceneChange"/> it ends in cancellation when the scene is left.
    /// A tween dropped by a scene change never completes.</summary>
    Task Async(bool autoCancelOnSceneChange = true);
    /// <summary>Like <see cref="OnUpdate"/>, writing each value into the alpha of the graphic's colour
    /// (red, green and blue stay); nothing once the graphic is destroyed.</summary>
    IOskaTween SetAlpha(Graphic graphic);
    /// <summary>The same on the group's alpha.</summary>
    IOskaTween SetAlpha(CanvasGroup group);
}

public sealed class OskaTween : IOskaTween
{
    float _from, _to, _duration;
    OskaEasingFunc? _easingFunc;
    OskaTweenCallback? _onUpdate, _onComplete;
    float _passedTime, _delayTime;

    public bool isCompleted => _passedTime >= _duration;
    /// <summary>Someone waits on it (<see cref="Async"/>): it is not reused once done.</summary>
    internal bool isAwaited;

    internal OskaTween() { }

    internal OskaTween Set(float from, float to, float duration, OskaEasingFunc easingFunc, OskaTweenCallback onUpdate)
    {
        _from = from; _to = to; _duration = duration; _easingFunc = easingFunc; _onUpdate = onUpdate;
        return this;
    }

    /// <summary>Back to a new tween's state, for reuse.</summary>
    internal void Reset()
    {
        _from = _to = _duration = _passedTime = _delayTime = 0;
        _easingFunc = null;
        _onUpdate = _onComplete = null;
        isAwaited = false;
    }

    public IOskaTween FromTo(float from, float to, float duration, OskaEasingFunc? easingFunc = null)
    {
        _from = from; _to = to; _duration = duration;
        _easingFunc = easingFunc ?? OskaEase.Linear;
        return this;
    }

    public IOskaTween OnUpdate(OskaTweenCallback onUpdate)
    {
        _onUpdate = onUpdate;
        _passedTime = 0;
        Update(0);
        return this;
    }

    public IOskaTween OnComplete(OskaTweenCallback onComplete) { _onComplete = onComplete; return this; }

    public IOskaTween Delay(float delaySec) { _delayTime = delaySec; return this; }

    public IOskaTween SetAlpha(Graphic graphic) => OnUpdate(v => { if (graphic) graphic.alpha = v; });
    public IOskaTween SetAlpha(CanvasGroup group) => OnUpdate(v => { if (group) group.alpha = v; });

    public Task Async(bool autoCancelOnSceneChange = true)
    {
        isAwaited = true;
        var wait = EngineTask.WaitUntil(() => isCompleted);
        return autoCancelOnSceneChange && Oska.hasSceneContext ? Oska.Async(wait) : wait;
    }

    public void Update(float deltaTime)
    {
        if (isCompleted) return;
        if (_delayTime > 0) { _delayTime -= deltaTime; return; }
        _passedTime += deltaTime;
        if (_passedTime >= _duration) { Complete(); return; }
        var ease = _easingFunc ?? throw new InvalidOperationException("tween has no easing function");
        Updater()(_from + ease(_passedTime / _duration) * (_to - _from));
    }

    /// <summary>Jumps to the end: the end value, then the completion callback.</summary>
    public void Complete()
    {
        _passedTime = _duration;
        Updater()(_to);
        _onComplete?.Invoke(_to);
    }

    OskaTweenCallback Updater() => _onUpdate ?? throw new InvalidOperationException("tween has no update callback (call OnUpdate before it runs)");
}

/// <summary>The tweens of one key: they run side by side; one added from inside a callback starts with the next update.</summary>
public sealed class OskaTweenList
{
    public readonly List<OskaTween> tweens = new(2);
    public readonly List<OskaTween> pendingTweens = new();
    public bool isCompleted;
    bool _isUpdating;

    public void Add(OskaTween tween)
    {
        (_isUpdating ? pendingTweens : tweens).Add(tween);
        isCompleted = false;
    }

    public void Update(float deltaTime)
    {
        _isUpdating = true;
        try
        {
            bool all = true;
            for (int i = 0; i < tweens.Count; i++)
            {
                tweens[i].Update(deltaTime);
                all &= tweens[i].isCompleted;
            }
            isCompleted = all;
        }
        finally { _isUpdating = false; }
        if (pendingTweens.Count > 0)
        {
            tweens.AddRange(pendingTweens);
            pendingTweens.Clear();
            isCompleted = false;
        }
    }

    internal void Finish()
    {
        _isUpdating = true;
        try
        {
            for (int i = 0; i < tweens.Count; i++)
                if (!tweens[i].isCompleted) tweens[i].Complete();
        }
        finally { _isUpdating = false; }
    }
}

public interface IOskaTweener
{
    /// <summary>Number of keys.</summary>
    int count { get; }
    void Go(object? obj, float from, float to, float duration, OskaEasingFunc easingFunc, OskaTweenCallback onUpdate);
    IOskaTween NewTween(object? obj);
    /// <summary>Completes every running tween of the key at once (end value and completion callback), then drops the key.</summary>
    void Finish(object? obj);
    /// <summary>Drops every tween without calling anything.</summary>
    void ClearAll();
}

/// <summary>Tweens grouped under key objects; advanced once per frame by its owner. Finished tweens and
/// their lists are kept for reuse (a fade starts every time a balloon or button comes up), except a
/// tween someone awaits.</summary>
public sealed class OskaTweener : IOskaTweener
{
    static readonly object s_nullKey = new();
    readonly Dictionary<object, OskaTweenList> _tweens = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _done = new();
    readonly Stack<OskaTween> _freeTweens = new();
    readonly Stack<OskaTweenList> _freeLists = new();
    // Lists dropped while an update walks its snapshot are reused only after it.
    readonly List<OskaTweenList> _dropped = new();
    bool _updating;

    public int count => _tweens.Count;

    public bool Contains(object? obj) => _tweens.ContainsKey(obj ?? s_nullKey);

    public void Go(object? obj, float from, float to, float duration, OskaEasingFunc easingFunc, OskaTweenCallback onUpdate)
    {
        var tween = Take().Set(from, to, duration, easingFunc, onUpdate);
        tween.Update(0);
        Add(obj, tween);
    }

    public IOskaTween NewTween(object? obj)
    {
        var tween = Take();
        Add(obj, tween);
        return tween;
    }

    OskaTween Take() => _freeTweens.Count > 0 ? _freeTweens.Pop() : new OskaTween();

    void Add(object? obj, OskaTween tween)
    {
        var key = obj ?? s_nullKey;
        if (!_tweens.TryGetValue(key, out var list)) _tweens.Add(key, list = _freeLists.Count > 0 ? _freeLists.Pop() : new OskaTweenList());
        list.Add(tween);
    }

    void Drop(OskaTweenList list)
    {
        if (_updating) { _dropped.Add(list); return; }
        Recycle(list.tweens);
        Recycle(list.pendingTweens);
        list.isCompleted = false;
        _freeLists.Push(list);
    }

    void Recycle(List<OskaTween> tweens)
    {
        foreach (var t in tweens)
        {
            if (t.isAwaited) continue;
            t.Reset();
            _freeTweens.Push(t);
        }
        tweens.Clear();
    }

    public void Finish(object? obj)
    {
        var key = obj ?? s_nullKey;
        if (!_tweens.TryGetValue(key, out var list)) return;
        list.Finish();
        // A completion callback may have started new tweens under the same key; those stay.
        if (_tweens.TryGetValue(key, out var now) && now == list)
        {
            if (list.pendingTweens.Count > 0)
            {
                // Those finished are dropped (reused once no update walks them); the new ones run.
                if (_updating) list.tweens.Clear();
                else Recycle(list.tweens);
                list.tweens.AddRange(list.pendingTweens);
                list.pendingTweens.Clear();
                list.isCompleted = false;
            }
            else
            {
                _tweens.Remove(key);
                Drop(list);
            }
        }
    }

    public void ClearAll()
    {
        if (!_updating) foreach (var list in _tweens.Values) Drop(list);
        _tweens.Clear();
        _generation++;
    }

    // Bumped by ClearAll, so an update interrupted by a scene change stops touching dropped tweens.
    int _generation;

    public void Update(float deltaTime)
    {
        if (_tweens.Count == 0 || _updating) return;
        _updating = true;
        try
        {
            bool anyDone = false;
            int generation = _generation;
            // Callbacks may add keys: walk a snapshot of the lists.
            foreach (var list in Snapshot())
            {
                list.Update(deltaTime);
                anyDone |= list.isCompleted;
                if (generation != _generation) return;
            }
            if (!anyDone) return;
            foreach (var (key, list) in _tweens) if (list.isCompleted) _done.Add(key);
            foreach (var key in _done)
                if (_tweens.Remove(key, out var list)) _dropped.Add(list);
            _done.Clear();
        }
        finally
        {
            _updating = false;
            _snapshot.Clear();
            foreach (var list in _dropped) Drop(list);
            _dropped.Clear();
        }
    }

    readonly List<OskaTweenList> _snapshot = new();

    List<OskaTweenList> Snapshot()
    {
        _snapshot.Clear();
        foreach (var list in _tweens.Values) _snapshot.Add(list);
        return _snapshot;
    }
}
