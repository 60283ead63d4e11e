namespace Engine;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>Plays an <see cref="AudioClip"/> through the <see cref="AudioMixer"/>. Flat by default;
/// with <see cref="spatialBlend"/> above 0 it is panned and attenuated by its place relative to
/// the <see cref="AudioListener"/>. Disabling the source stops it.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>0 to 1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed factor (0 to 4); 2 plays an octave up in half the time.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Starts <see cref="clip"/> whenever the source becomes enabled on an active object.</summary>
    public bool playOnAwake = true;
    /// <summary>Stereo position of the flat part of the sound, −1 (left) to 1 (right).</summary>
    public float panStereo;
    /// <summary>0 flat, 1 fully positional.</summary>
    public float spatialBlend;
    /// <summary>Full volume up to this distance from the listener.</summary>
    public float minDistance = 1f;
    /// <summary>Attenuation stops at this distance (logarithmic) or reaches silence (linear).</summary>
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>Kept for content; the mixer applies no Doppler shift.</summary>
    public float dopplerLevel;
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (interface sounds on a pause menu).</summary>
    public bool ignoreListenerPause;
    public bool ignoreListenerVolume;

    internal enum State : byte { Stopped, Playing, Paused }

    // Voice state, owned by the mixer while the source is enabled.
    internal State _state;
    internal AudioClip? _voiceClip;
    /// <summary>Position in clip frames, fixed point with 32 fraction bits, so that mixing and
    /// skipping advance it identically.</summary>
    internal long _position;
    internal float _gainL, _gainR;
    internal bool _hasGain;
    internal int _mixerIndex = -1;
    internal int _oneShots;

    /// <summary>True while the clip or a one-shot plays (false while paused).</summary>
    public bool isPlaying => _state == State.Playing || (_oneShots > 0 && _state != State.Paused);

    /// <summary>Playback position in seconds of the clip (not of real time: at pitch 2 it runs twice as fast).</summary>
    public float time
    {
        get { var c = _voiceClip ?? clip; return c == null ? 0f : (float)(_position * AudioMixer.FromFixed / c.frequency); }
        set { var c = _voiceClip ?? clip; if (c != null) Seek(value * (double)c.frequency, c); }
    }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)(_position >> 32);
        set { var c = _voiceClip ?? clip; if (c != null) Seek(value, c); }
    }

    void Seek(double frames, AudioClip c)
    {
        if (double.IsNaN(frames)) frames = 0;
        _position = (long)(Math.Clamp(frames, 0, Math.Max(0, c.samples - 1)) * AudioMixer.ToFixed);
    }

    /// <summary>Starts <see cref="clip"/> from the current position, or from the start when it was
    /// already playing or paused.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (clip == null) { StopVoice(); return; }
        // A stopped source keeps a position set through time/timeSamples; a playing one restarts.
        if (_state != State.Stopped) _position = 0;
        Seek(_position * AudioMixer.FromFixed, clip);
        _voiceClip = clip;
        _state = State.Playing;
        _hasGain = false;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever this source plays,
    /// with this source's settings; many one-shots can overlap.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || !CanPlay()) return;
        if (_state == State.Paused) return;
        World.Current.Service<AudioMixer>().AddOneShot(this, oneShotClip, volumeScale);
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        StopVoice();
        if (_oneShots > 0) World.Current.Service<AudioMixer>().RemoveOneShots(this);
    }

    /// <summary>Holds playback (clip and one-shots) where it is.</summary>
    public void Pause()
    {
        if (_state == State.Playing || _oneShots > 0) _state = State.Paused;
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = _voiceClip != null ? State.Playing : State.Stopped;
        _hasGain = false;
    }

    internal void StopVoice()
    {
        _state = State.Stopped;
        _voiceClip = null;
        _position = 0;
        _hasGain = false;
    }

    bool CanPlay()
    {
        if (isActiveAndEnabled && _mixerIndex >= 0) return true;
        Log.WarningOnce($"audio: cannot play '{(_gameObject != null ? _gameObject.path : "?")}': the audio source is disabled or inactive");
        return false;
    }

    protected internal override void OnEnable()
    {
        World.Current.Service<AudioMixer>().Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        World.Current.Service<AudioMixer>().Unregister(this);
    }
}
