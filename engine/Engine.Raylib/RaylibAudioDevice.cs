using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The sound card through raylib: one stream of <see cref="AudioMixer.sampleRate"/> Hz,
/// 32-bit float stereo with two sub-buffers of <see cref="SubBufferFrames"/> frames. Once a frame,
/// on the main thread, every sub-buffer the card has played is refilled from the mixer, so playback
/// advances with what the card consumed (about 93 ms of latency).</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const int SubBufferFrames = 2048;

    AudioStream _stream;
    readonly float[] _buffer = new float[SubBufferFrames * AudioMixer.channels];
    bool _open;
    /// <summary>Frames of real time not yet mixed (starts with both buffers' worth to prime the stream).</summary>
    double _budget = 2.0 * SubBufferFrames;

    RaylibAudioDevice(AudioStream stream) { _stream = stream; _open = true; }

    /// <summary>The card's device, or a silent <see cref="NullAudioDevice"/> that warns once when there
    /// is no sound card (raylib's own lines about it go to the debug log).</summary>
    public static IAudioDevice Create()
    {
        var lines = new List<string>();
        RaylibLog.capture = lines;
        try
        {
            RL.SetAudioStreamBufferSizeDefault(SubBufferFrames);
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                var stream = RL.LoadAudioStream(AudioMixer.sampleRate, 32, AudioMixer.channels);
                if (RL.IsAudioStreamValid(stream))
                {
                    RL.PlayAudioStream(stream);
                    return new RaylibAudioDevice(stream);
                }
                RL.CloseAudioDevice();
            }
        }
        finally
        {
            RaylibLog.capture = null;
            foreach (var l in lines) Log.Debug("raylib: " + l);
        }
        return new NullAudioDevice(warnNoDevice: true);
    }

    public bool isAudible => _open;

    public void Update(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (!_open) return;
        // A card takes frames in real time; a null or dummy sink takes everything at once. Mixing no
        // further ahead of the clock than the two buffers keeps playback time honest with both.
        _budget = Math.Min(_budget + unscaledDeltaTime * AudioMixer.sampleRate, 2.0 * SubBufferFrames);
        // Both sub-buffers may have played after a long frame.
        for (int i = 0; i < 2 && _budget >= SubBufferFrames && RL.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_buffer);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, SubBufferFrames);
            _budget -= SubBufferFrames;
        }
    }

    public void Close(AudioMixer mixer) => Dispose();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        _stream = default;
        RL.CloseAudioDevice();
    }
}
