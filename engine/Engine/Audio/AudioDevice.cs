namespace Engine;

/// <summary>Where the mix goes. The mixer calls <see cref="Update"/> once a frame on the main
/// thread, after every behaviour has run; a device with a sound card feeds its stream there by
/// calling <see cref="AudioMixer.Mix"/> for as many frames as the stream has room for (so
/// playback advances with what the card consumed), and a silent device calls
/// <see cref="AudioMixer.Skip"/> with the frame time instead.
/// <para>A raylib device, for example, opens a stream of <see cref="AudioMixer.sampleRate"/> Hz,
/// 32-bit float, 2 channels, with sub-buffers comfortably longer than a frame (2048 frames or
/// so), and in <see cref="Update"/> refills every processed sub-buffer with Mix and
/// UpdateAudioStream. Everything stays on the main thread; the card's thread only reads
/// buffers the device has already filled.</para></summary>
public interface IAudioDevice
{
    /// <summary>Whether sound actually reaches speakers.</summary>
    bool isAudible { get; }
    /// <summary>The mixer starts using this device.</summary>
    void Open(AudioMixer mixer) { }
    /// <summary>Moves playback on by one frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    void Update(AudioMixer mixer, float unscaledDeltaTime);
    /// <summary>The mixer stops using this device (world replaced or another device set).</summary>
    void Close(AudioMixer mixer) { }
}

/// <summary>No sound card (or a headless run): nothing is heard, but playback advances by frame
/// time, so clips end, loops wrap and <see cref="AudioSource.time"/> moves as they would.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public const string NoDeviceWarning = "audio: no sound device, running silent";

    readonly bool _warn;
    double _pendingFrames;

    /// <param name="warnNoDevice">True where a sound card was expected (the desktop program);
    /// logs <see cref="NoDeviceWarning"/> once per run when the device is first used.</param>
    public NullAudioDevice(bool warnNoDevice = false) => _warn = warnNoDevice;

    public bool isAudible => false;

    public void Open(AudioMixer mixer)
    {
        if (_warn) Log.WarningOnce(NoDeviceWarning);
    }

    public void Update(AudioMixer mixer, float unscaledDeltaTime)
    {
        // Whole frames only; the remainder carries so long runs keep exact time.
        _pendingFrames += unscaledDeltaTime * (double)AudioMixer.sampleRate;
        int frames = (int)Math.Floor(_pendingFrames + 1e-6);
        if (frames <= 0) return;
        _pendingFrames -= frames;
        mixer.Skip(frames);
    }
}
