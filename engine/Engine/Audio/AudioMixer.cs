using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Mixes every playing <see cref="AudioSource"/> into interleaved stereo float frames at
/// <see cref="sampleRate"/>. One per world (<c>World.Current.Service&lt;AudioMixer&gt;()</c>);
/// after LateUpdate each frame it hands control to its <see cref="device"/>, which pulls mixed
/// frames or, when silent, just advances playback by frame time. Main thread only: a device with
/// a sound card feeds its stream from <see cref="IAudioDevice.Update"/>, never from the audio thread.
/// Mixing allocates nothing.</summary>
public sealed class AudioMixer : IEngineSystem, IDisposable
{
    public const int sampleRate = 44100;
    public const int channels = 2;
    /// <summary>Gain changes glide over this many frames so volume and pan moves do not click.</summary>
    const int RampFrames = 256;
    internal const double ToFixed = 4294967296.0, FromFixed = 1.0 / ToFixed;

    struct OneShot
    {
        public AudioSource source;
        public AudioClip clip;
        public long position;
        public float volumeScale;
        public float gainL, gainR;
        public bool hasGain;
    }

    readonly List<AudioSource> _sources = new(64);
    readonly List<AudioListener> _listeners = new(2);
    OneShot[] _oneShots = new OneShot[32];
    int _oneShotCount;
    IAudioDevice _device;
    float _masterVolume = 1f;

    public AudioMixer()
    {
        _device = new NullAudioDevice();
        _device.Open(this);
    }

    /// <summary>Where the mix goes; a silent <see cref="NullAudioDevice"/> until the host sets one.</summary>
    public IAudioDevice device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            _device.Close(this);
            _device = value;
            _device.Open(this);
        }
    }

    /// <summary>See <see cref="AudioListener.volume"/>.</summary>
    public float masterVolume { get => _masterVolume; set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>See <see cref="AudioListener.pause"/>.</summary>
    public bool paused { get; set; }

    /// <summary>The listener that hears, or null.</summary>
    public AudioListener? listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Enabled sources, playing or not.</summary>
    public int sourceCount => _sources.Count;

    /// <summary>Clips and one-shots being played right now.</summary>
    public int voiceCount
    {
        get
        {
            int n = _oneShotCount;
            foreach (var s in _sources) if (s._state == AudioSource.State.Playing) n++;
            return n;
        }
    }

    void IEngineSystem.PostLateUpdate() => _device.Update(this, Time.unscaledDeltaTime);

    public void Dispose() => _device.Close(this);

    // ---- registration (sources and listeners call these on enable and disable) ----

    internal void Register(AudioSource s)
    {
        if (s._mixerIndex >= 0) return;
        s._mixerIndex = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = s._mixerIndex;
        if (i < 0) return;
        int last = _sources.Count - 1;
        if (i != last) { _sources[i] = _sources[last]; _sources[i]._mixerIndex = i; }
        _sources.RemoveAt(last);
        s._mixerIndex = -1;
    }

    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void AddOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        if (_oneShotCount == _oneShots.Length) Array.Resize(ref _oneShots, _oneShots.Length * 2);
        _oneShots[_oneShotCount++] = new OneShot { source = s, clip = clip, volumeScale = MathF.Max(0f, volumeScale) };
        s._oneShots++;
    }

    internal void RemoveOneShots(AudioSource s)
    {
        for (int i = _oneShotCount - 1; i >= 0; i--)
            if (_oneShots[i].source == s) RemoveOneShotAt(i);
    }

    void RemoveOneShotAt(int i)
    {
        _oneShots[i].source._oneShots--;
        _oneShots[i] = _oneShots[--_oneShotCount];
        _oneShots[_oneShotCount] = default;
    }

    // ---- playback ----

    /// <summary>Overwrites <paramref name="dest"/> (interleaved left/right) with the next
    /// <c>dest.Length / 2</c> frames of the mix and advances playback by as many frames.</summary>
    public void Mix(Span<float> dest)
    {
        if ((dest.Length & 1) != 0) throw new ArgumentException("the mix is stereo: the buffer length must be even", nameof(dest));
        dest.Clear();
        int frames = dest.Length / 2;
        if (frames == 0) return;
        var ears = Ears();

        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s._state != AudioSource.State.Playing || !Runs(s)) continue;
            var c = s._voiceClip!;
            if (c != s.clip) { s.StopVoice(); continue; } // a new clip stops the old one
            Gains(s, ears, 1f, out float tl, out float tr);
            if (!s._hasGain) { s._gainL = tl; s._gainR = tr; s._hasGain = true; }
            if (!MixVoice(dest, c, ref s._position, Step(s, c), s.loop, ref s._gainL, ref s._gainR, tl, tr)) s.StopVoice();
        }

        for (int i = _oneShotCount - 1; i >= 0; i--)
        {
            ref var o = ref _oneShots[i];
            if (o.source._state == AudioSource.State.Paused || !Runs(o.source)) continue;
            Gains(o.source, ears, o.volumeScale, out float tl, out float tr);
            if (!o.hasGain) { o.gainL = tl; o.gainR = tr; o.hasGain = true; }
            if (!MixVoice(dest, o.clip, ref o.position, Step(o.source, o.clip), false, ref o.gainL, ref o.gainR, tl, tr)) RemoveOneShotAt(i);
        }

        for (int i = 0; i < dest.Length; i++)
        {
            float v = dest[i];
            dest[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
    }

    /// <summary>Advances playback by <paramref name="frames"/> frames without producing sound,
    /// exactly as far as <see cref="Mix"/> would.</summary>
    public void Skip(int frames)
    {
        if (frames <= 0) return;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s._state != AudioSource.State.Playing || !Runs(s)) continue;
            var c = s._voiceClip!;
            if (c != s.clip) { s.StopVoice(); continue; }
            s._hasGain = false;
            if (!Advance(c, ref s._position, Step(s, c), s.loop, frames)) s.StopVoice();
        }
        for (int i = _oneShotCount - 1; i >= 0; i--)
        {
            ref var o = ref _oneShots[i];
            if (o.source._state == AudioSource.State.Paused || !Runs(o.source)) continue;
            o.hasGain = false;
            if (!Advance(o.clip, ref o.position, Step(o.source, o.clip), false, frames)) RemoveOneShotAt(i);
        }
    }

    bool Runs(AudioSource s) => !paused || s.ignoreListenerPause;

    /// <summary>Clip frames per mixed frame, fixed point.</summary>
    static long Step(AudioSource s, AudioClip c)
    {
        float p = float.IsNaN(s.pitch) ? 1f : Math.Clamp(s.pitch, 0f, 4f);
        return (long)(p * (double)c.frequency / sampleRate * ToFixed);
    }

    readonly struct Listener(Vector3 position, Vector3 right)
    {
        public readonly Vector3 position = position, right = right;
    }

    Listener Ears()
    {
        var l = listener;
        return l == null ? new Listener(Vector3.Zero, Vector3.UnitX) : new Listener(l.transform.position, l.transform.right);
    }

    /// <summary>Left and right gains of a source now: volume, listener volume, distance and pan.</summary>
    void Gains(AudioSource s, in Listener ears, float scale, out float left, out float right)
    {
        float gain = s.mute ? 0f : Clamp01(s.volume) * scale * (s.ignoreListenerVolume ? 1f : _masterVolume);
        float pan = Math.Clamp(float.IsNaN(s.panStereo) ? 0f : s.panStereo, -1f, 1f);
        float blend = Clamp01(s.spatialBlend);
        if (blend > 0f && gain > 0f)
        {
            var d = s.transform.position - ears.position;
            float dist = d.Length();
            float att = Attenuation(s, dist);
            float pos = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d, ears.right) / dist, -1f, 1f) : 0f;
            gain *= 1f + (att - 1f) * blend;
            pan += (pos - pan) * blend;
        }
        // Balance law: the centre plays at full level on both sides, a side fades the other out.
        left = gain * MathF.Min(1f, 1f - pan);
        right = gain * MathF.Min(1f, 1f + pan);
    }

    internal static float Attenuation(AudioSource s, float dist)
    {
        float min = MathF.Max(1e-3f, s.minDistance);
        float max = MathF.Max(min, s.maxDistance);
        if (dist <= min) return 1f;
        if (s.rolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Clamp01(1f - (dist - min) / (max - min));
        return min / MathF.Min(dist, max);
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Adds one voice to <paramref name="dest"/> with linear interpolation between clip
    /// frames. Returns false when a clip that does not loop has ended.</summary>
    static bool MixVoice(Span<float> dest, AudioClip clip, ref long position, long step, bool loop,
                         ref float gainL, ref float gainR, float targetL, float targetR)
    {
        int n = clip.samples;
        if (n == 0) return false;
        ref float src = ref MemoryMarshal.GetArrayDataReference(clip._data);
        ref float dst = ref MemoryMarshal.GetReference(dest);
        bool stereo = clip.channels == 2;
        int frames = dest.Length / 2;
        long end = (long)n << 32;
        // While the position stays below this, the next frame for interpolation is inside the clip.
        long safe = (long)(n - 1) << 32;
        int ramp = Math.Min(frames, RampFrames);
        float dl = (targetL - gainL) / ramp, dr = (targetR - gainR) / ramp;
        float gl = gainL, gr = gainR;
        long pos = position;
        int f = 0;
        bool alive = true;

        while (f < frames)
        {
            if (pos >= end)
            {
                if (!loop) { alive = false; break; }
                pos %= end;
            }
            if (f == ramp) { gl = targetL; gr = targetR; dl = dr = 0f; }
            int limit = f < ramp ? ramp : frames;
            int run = pos >= safe ? 0 : step == 0 ? limit - f : (int)Math.Min(limit - f, (safe - pos + step - 1) / step);
            if (run > 0)
            {
                int stop = f + run;
                if (stereo)
                    for (; f < stop; f++, pos += step)
                    {
                        int i = (int)(pos >> 32) * 2;
                        float t = (uint)pos * (float)FromFixed;
                        float l0 = Unsafe.Add(ref src, i), r0 = Unsafe.Add(ref src, i + 1);
                        float l = l0 + (Unsafe.Add(ref src, i + 2) - l0) * t;
                        float r = r0 + (Unsafe.Add(ref src, i + 3) - r0) * t;
                        gl += dl; gr += dr;
                        Unsafe.Add(ref dst, f * 2) += l * gl;
                        Unsafe.Add(ref dst, f * 2 + 1) += r * gr;
                    }
                else
                    for (; f < stop; f++, pos += step)
                    {
                        int i = (int)(pos >> 32);
                        float t = (uint)pos * (float)FromFixed;
                        float a = Unsafe.Add(ref src, i);
                        float v = a + (Unsafe.Add(ref src, i + 1) - a) * t;
                        gl += dl; gr += dr;
                        Unsafe.Add(ref dst, f * 2) += v * gl;
                        Unsafe.Add(ref dst, f * 2 + 1) += v * gr;
                    }
            }
            else
            {
                // The last frame of the clip: interpolate towards the start when looping.
                int idx = (int)(pos >> 32);
                int next = loop ? 0 : idx;
                float t = (uint)pos * (float)FromFixed;
                gl += dl; gr += dr;
                if (stereo)
                {
                    float l0 = Unsafe.Add(ref src, idx * 2), r0 = Unsafe.Add(ref src, idx * 2 + 1);
                    Unsafe.Add(ref dst, f * 2) += (l0 + (Unsafe.Add(ref src, next * 2) - l0) * t) * gl;
                    Unsafe.Add(ref dst, f * 2 + 1) += (r0 + (Unsafe.Add(ref src, next * 2 + 1) - r0) * t) * gr;
                }
                else
                {
                    float a = Unsafe.Add(ref src, idx);
                    float v = a + (Unsafe.Add(ref src, next) - a) * t;
                    Unsafe.Add(ref dst, f * 2) += v * gl;
                    Unsafe.Add(ref dst, f * 2 + 1) += v * gr;
                }
                f++;
                pos += step;
            }
        }
        if (f <= ramp) { gl = targetL; gr = targetR; }
        gainL = gl; gainR = gr;
        position = pos;
        return alive;
    }

    static bool Advance(AudioClip clip, ref long position, long step, bool loop, int frames)
    {
        long end = (long)clip.samples << 32;
        if (end == 0) return false;
        long p = position + step * frames;
        if (p < end) { position = p; return true; }
        if (!loop) return false;
        position = p % end;
        return true;
    }
}
