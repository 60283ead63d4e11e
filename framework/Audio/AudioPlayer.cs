using System.Numerics;
using Engine;

namespace OskaFramework.Production;

/// <summary>One pooled source and the fade that drives its volume.</summary>
public sealed class AudioSourceState
{
    public readonly GameObject sourceObject;
    public readonly AudioSource source;
    /// <summary>The volume the caller asked for, before the player's factors.</summary>
    public float originalVolume;
    public bool isFading;
    /// <summary>Called once when the source is found stopped, or when a new sound takes the source over.</summary>
    public Action? onStop;
    /// <summary>Paused by the player: a paused source is not "stopped" for <see cref="onStop"/>.</summary>
    public bool isPaused;
    /// <summary>Counts the sounds started on this source, so a late fade-out stops only its own sound.</summary>
    public int playCount;
    float _volumeTo, _volumeFrom, _fadeTime, _fadeProgress;

    public AudioSourceState(GameObject sourceObject, AudioSource source)
    {
        this.sourceObject = sourceObject;
        this.source = source;
    }

    public bool isPlaying => source.isPlaying;

    public void SetFade(float from, float to, float fadeTime)
    {
        _volumeFrom = from;
        _volumeTo = to;
        _fadeTime = fadeTime;
        source.volume = from;
        _fadeProgress = 0;
        isFading = true;
    }

    /// <summary>A running fade-in gets the new end volume; a running fade-out keeps its own.</summary>
    public void SetTargetVolume(float volume)
    {
        if (_volumeTo > _volumeFrom) _volumeTo = volume;
        if (!isFading) source.volume = volume;
    }

    public void Update(float dt)
    {
        if (onStop != null && !source.isPlaying && !isPaused)
        {
            var cb = onStop;
            onStop = null;
            cb();
        }
        if (isFading && _fadeTime > 0)
        {
            _fadeProgress += dt;
            float r = Math.Clamp(_fadeProgress / _fadeTime, 0f, 1f);
            source.volume = _volumeFrom + CalcVolumeRate(r) * (_volumeTo - _volumeFrom);
            if (_fadeProgress >= _fadeTime) isFading = false;
        }
    }

    /// <summary>Fade-ins start slow (r²), fade-outs fall fast first (1 − (1 − r)²).</summary>
    public float CalcVolumeRate(float r) => _volumeTo > _volumeFrom ? r * r : 1 - (1 - r) * (1 - r);

    internal void FireOnStop()
    {
        var cb = onStop;
        onStop = null;
        cb?.Invoke();
    }
}

/// <summary>A fixed ring of sources, handed out round robin (the first one handed out is index 1).</summary>
public sealed class AudioSourcePool
{
    readonly List<AudioSourceState> _pool = new();
    int _head;

    public AudioSourceState? currentSourceState { get; private set; }
    public IReadOnlyList<AudioSourceState> states => _pool;

    /// <summary>The list's own enumerator: a sound started every few frames walks the pool without garbage.</summary>
    public List<AudioSourceState>.Enumerator GetEnumerator() => _pool.GetEnumerator();

    public void Init(GameObject hostObject, string objectName, int numPool)
    {
        for (int i = 1; i <= numPool; i++)
        {
            var go = new GameObject(string.Format("{0} ({1})", objectName, i));
            go.transform.SetParent(hostObject.transform, false);
            var src = go.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.dopplerLevel = 0;
            _pool.Add(new AudioSourceState(go, src));
        }
    }

    /// <summary>The next source, even when it still plays (its sound is cut off).</summary>
    public AudioSourceState GetNext()
    {
        _head++;
        if (_head >= _pool.Count) _head = 0;
        currentSourceState = _pool[_head];
        return currentSourceState;
    }
}

/// <summary>Shared behaviour of the BGM and SE players; they differ only in their defaults.</summary>
public abstract class AudioPlayer : IAudioPlayer
{
    // Starts of the same clip closer together than these are silenced or softened.
    const float AutoVolumeSilent = 0.016666668f, AutoVolumeSoft = 0.033333335f, AutoVolumeSofter = 0.05f;

    readonly AudioSourcePool _sourcePool = new();
    IResourceStore? _resourceStore;
    float _systemMasterVolume = 1f, _userMasterVolume = 1f, _duckingVolume = 1f;
    readonly OskaTweener _tween = new();

    protected virtual string AudioSourceObjectName => "AudioSource";
    protected virtual bool DefaultLoop => false;
    protected virtual bool DefaultMix => false;
    protected virtual bool DefaultReplay => false;

    public AudioSourcePool sourcePool => _sourcePool;
    public float duckingVolume => _duckingVolume;
    IResourceStore store => _resourceStore ?? throw new InvalidOperationException($"{GetType().Name}.Init has not run");

    public float systemMasterVolume
    {
        get => _systemMasterVolume;
        set { _systemMasterVolume = Clamp01(value); UpdatePlayingVolume(); }
    }

    public float userMasterVolume
    {
        get => _userMasterVolume;
        set { _userMasterVolume = Clamp01(value); UpdatePlayingVolume(); }
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public void Init(GameObject hostObject, int numSourcePool, ISceneDirector sceneDirector, IResourceStore resourceStore)
    {
        _sourcePool.Init(hostObject, AudioSourceObjectName, numSourcePool);
        _resourceStore = resourceStore;
        sceneDirector.sceneUpdate += OnSceneUpdate;
    }

    // Fades ignore the time scale; like everything on sceneUpdate they stand still while a scene is prepared.
    void OnSceneUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        var states = _sourcePool.states;
        for (int i = 0; i < states.Count; i++) states[i].Update(dt);
        _tween.Update(dt);
    }

    public void Play(AudioClip? audioClip, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float volume = 1f, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null) =>
        PlayGeneral(audioClip, loop, mix, replay, autoVolume, 0, volume, 0, pitch, pan, spatial, position);

    public void Play(string audioPath, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float volume = 1f, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null) =>
        PlayGeneral(store.GetAudio(audioPath), loop, mix, replay, autoVolume, 0, volume, 0, pitch, pan, spatial, position);

    /// <summary>Releases the clip after the sound only when this call took the global reference,
    /// so a clip cached by another owner is never freed from under it.</summary>
    public async Task PlayOndemand(string audioPath, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float volume = 1f, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null)
    {
        var resources = store;
        bool retained = resources.GetAudio(audioPath) == null;
        var clip = await resources.GetAudioOndemand(audioPath);
        var state = PlayGeneral(clip, loop, mix, replay, autoVolume, 0, volume, 0, pitch, pan, spatial, position);
        if (!retained) return;
        if (state != null) state.onStop = () => resources.ReleaseGlobalWithAutoUnload(audioPath);
        else resources.ReleaseGlobalWithAutoUnload(audioPath);
    }

    public void Stop(AudioClip? audioClip = null)
    {
        foreach (var s in _sourcePool)
            if (audioClip == null || s.source.clip == audioClip) StopSource(s);
    }

    public void Stop(string? audioPath)
    {
        if (TryResolve(audioPath, out var clip)) Stop(clip);
    }

    public void Pause(AudioClip? audioClip = null)
    {
        foreach (var s in _sourcePool)
            if ((audioClip == null || s.source.clip == audioClip) && s.source.isPlaying) { s.source.Pause(); s.isPaused = true; }
    }

    public void Pause(string? audioPath)
    {
        if (TryResolve(audioPath, out var clip)) Pause(clip);
    }

    public void Resume(AudioClip? audioClip = null)
    {
        foreach (var s in _sourcePool)
            if ((audioClip == null || s.source.clip == audioClip) && s.isPaused) { s.source.UnPause(); s.isPaused = false; }
    }

    public void Resume(string? audioPath)
    {
        if (TryResolve(audioPath, out var clip)) Resume(clip);
    }

    /// <summary>Null or empty means every source; an address whose clip is not loaded means none.</summary>
    bool TryResolve(string? audioPath, out AudioClip? clip)
    {
        clip = null;
        if (string.IsNullOrEmpty(audioPath)) return true;
        clip = store.GetAudio(audioPath);
        return clip != null;
    }

    static void StopSource(AudioSourceState s)
    {
        if (!s.source.isPlaying && !s.isPaused) return;
        s.source.Stop();
        s.isPaused = false;
        s.FireOnStop();
    }

    public async Task FadeIn(AudioClip? audioClip, float fadeTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null)
    {
        var state = PlayGeneral(audioClip, loop, mix, replay, autoVolume, volumeFrom, volumeTo, fadeTime, pitch, pan, spatial, position);
        if (state == null) return;
        await EngineTask.Delay(fadeTime);
    }

    public Task FadeIn(string audioPath, float fadeTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null) =>
        FadeIn(store.GetAudio(audioPath), fadeTime, volumeFrom, volumeTo, loop, mix, replay, autoVolume, pitch, pan, spatial, position);

    public Task FadeOut(float fadeTime, AudioClip? audioClip = null, float volumeFrom = 1f, float volumeTo = 0f)
    {
        float from = GetVolume(volumeFrom, false, null), to = GetVolume(volumeTo, false, null);
        var targets = new List<AudioSourceState>();
        foreach (var s in _sourcePool)
            if (s.source.isPlaying && (audioClip == null || s.source.clip == audioClip)) targets.Add(s);
        if (targets.Count == 0) return Task.CompletedTask;
        foreach (var s in targets) s.SetFade(from, to, fadeTime);
        return StopAfter(targets, fadeTime);
    }

    public Task FadeOut(float fadeTime, string? audioPath, float volumeFrom = 1f, float volumeTo = 0f) =>
        TryResolve(audioPath, out var clip) ? FadeOut(fadeTime, clip, volumeFrom, volumeTo) : Task.CompletedTask;

    // Stops each source after the fade unless a new sound has taken it over in the meantime.
    static async Task StopAfter(List<AudioSourceState> targets, float fadeTime)
    {
        var plays = new int[targets.Count];
        for (int i = 0; i < plays.Length; i++) plays[i] = targets[i].playCount;
        await EngineTask.Delay(fadeTime);
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].playCount == plays[i]) StopSource(targets[i]);
    }

    /// <summary>Every playing source fades out from where it is while, after <paramref name="fadeInDelay"/>,
    /// the clip fades in on a further source.</summary>
    public async Task CrossFade(AudioClip? audioClip, float fadeOutTime, float fadeInDelay, float fadeInTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null)
    {
        float to = GetVolume(0, false, null);
        foreach (var s in _sourcePool)
        {
            if (!s.source.isPlaying) continue;
            // The source's volume already carries the player's factors: fade from it as it is.
            s.SetFade(s.source.volume, to, fadeOutTime);
            StopAfter([s], fadeOutTime).Forget();
        }
        await EngineTask.Delay(fadeInDelay);
        await FadeIn(audioClip, fadeInTime, volumeFrom, volumeTo, loop, true, true, autoVolume, pitch, pan, spatial, position);
    }

    public Task CrossFade(string audioPath, float fadeOutTime, float fadeInDelay, float fadeInTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null) =>
        CrossFade(store.GetAudio(audioPath), fadeOutTime, fadeInDelay, fadeInTime, volumeFrom, volumeTo, loop, autoVolume, pitch, pan, spatial, position);

    public async Task Ducking(float duckTime, float volumeScale = 0.25f, float fadeOutTime = 0.2f, float fadeInTime = 0.4f)
    {
        float fadeOut = MathF.Max(fadeOutTime, 0.01f), fadeIn = MathF.Max(fadeInTime, 0.01f);
        float hold = MathF.Max(duckTime - fadeOut - fadeIn, 0);
        _tween.NewTween(this).FromTo(1, volumeScale, fadeOut, OskaEase.Out2).OnUpdate(SetDuckingVolume);
        _tween.NewTween(this).FromTo(volumeScale, 1, fadeIn, OskaEase.Linear).Delay(fadeOut + hold).OnUpdate(SetDuckingVolume);
        await EngineTask.Delay(fadeOut + hold + fadeIn);
    }

    public async Task FadeVolume(float duration, float volumeFrom, float volumeTo, OskaEasingFunc? ease = null)
    {
        float d = MathF.Max(duration, 0.01f);
        ease ??= volumeFrom > volumeTo ? OskaEase.Out2 : OskaEase.Linear;
        _tween.NewTween(this).FromTo(volumeFrom, volumeTo, d, ease).OnUpdate(SetDuckingVolume);
        await EngineTask.Delay(d);
    }

    void SetDuckingVolume(float v)
    {
        _duckingVolume = Clamp01(v);
        UpdatePlayingVolume();
    }

    /// <summary>Starts a clip on the next source; returns the state used, or null when nothing started.</summary>
    protected AudioSourceState? PlayGeneral(AudioClip? audioClip, bool? loop, bool? mix, bool? replay, bool autoVolume,
        float volumeFrom, float volumeTo, float fadeTime, float pitch, float pan, float spatial, Vector3? position)
    {
        if (audioClip == null) return null;
        if (!(replay ?? DefaultReplay))
            foreach (var s in _sourcePool)
                if (s.source.isPlaying && s.source.clip == audioClip) return null;
        bool mixing = mix ?? DefaultMix;
        if (!mixing) Stop();

        var state = _sourcePool.GetNext();
        // A sound cut off by this one counts as stopped.
        state.FireOnStop();
        state.originalVolume = volumeTo;
        bool auto = mixing && autoVolume;
        float from = GetVolume(volumeFrom, auto, audioClip), to = GetVolume(volumeTo, auto, audioClip);
        var src = state.source;
        if (fadeTime <= 0)
        {
            src.volume = to;
            state.isFading = false;
        }
        else state.SetFade(from, to, fadeTime);

        src.clip = audioClip;
        src.loop = loop ?? DefaultLoop;
        src.pitch = pitch;
        src.panStereo = pan;
        src.spatialBlend = spatial;
        state.sourceObject.transform.position = position ?? Vector3.Zero;
        state.isPaused = false;
        state.playCount++;
        src.Play();
        return state;
    }

    protected float GetVolume(float volume, bool autoVolume, AudioClip? audioClip)
    {
        if (autoVolume)
        {
            foreach (var s in _sourcePool)
            {
                if (!s.source.isPlaying || s.source.clip != audioClip) continue;
                float played = s.source.time;
                if (played <= AutoVolumeSilent) volume *= 0f;
                else if (played <= AutoVolumeSoft) volume *= 0.8f;
                else if (played <= AutoVolumeSofter) volume *= 0.9f;
            }
        }
        return Math.Clamp(volume * _systemMasterVolume * _userMasterVolume * _duckingVolume, 0f, 1f);
    }

    void UpdatePlayingVolume()
    {
        foreach (var s in _sourcePool)
            if (s.source.isPlaying) s.SetTargetVolume(GetVolume(s.originalVolume, false, null));
    }
}

/// <summary>Music: loops, replaces what plays, never restarts the clip already playing.</summary>
public sealed class BgmPlayer : AudioPlayer
{
    protected override string AudioSourceObjectName => "BGM Source";
    protected override bool DefaultLoop => true;
}

/// <summary>Sound effects: play once, mix, may overlap with themselves.</summary>
public sealed class SePlayer : AudioPlayer
{
    protected override string AudioSourceObjectName => "SE Source";
    protected override bool DefaultMix => true;
    protected override bool DefaultReplay => true;
}
