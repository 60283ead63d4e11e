/*
 * Checks the mixer's arithmetic and playback clock without a sound card. Playback is moved in two
 * ways: calling Mix or Skip on the mixer directly, which gives exact sample counts, or running
 * world frames, where the mixer's device advances it. Mixed buffers are interleaved stereo, so
 * index i * 2 is the left channel of frame i. Tests of steady levels read through MixSettled,
 * while tests of exact samples call Mix on a fresh voice.
 */
using System.Numerics;
using static Engine.Tests.AudioTestKit;

namespace Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own world
    /// and mixer.
    /// </summary>
    readonly World _world = NewWorld();
    AudioMixer mixer => _world.Service<AudioMixer>();

    /// <summary>
    /// The clip is assigned only after playOnAwake is off, so nothing sounds until a test calls
    /// Play.
    /// </summary>
    static AudioSource Source(AudioClip? clip, Vector3 position = default)
    {
        var go = new GameObject("speaker");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>Stereo frames of the mix after the gain glide has settled.</summary>
    float[] MixSettled(int frames = 64)
    {
        // The warm-up consumes 512 frames of the clip. Clips read this way must outlast that plus
        // the requested frames and hold a constant level, because the start of the clip is thrown
        // away.
        var warm = new float[1024];
        mixer.Mix(warm);
        var buf = new float[frames * 2];
        mixer.Mix(buf);
        return buf;
    }

    void Frames(int n) { for (int i = 0; i < n; i++) _world.RunFrame(Dt); }

    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, false, 0.125f)]
    [InlineData(2f, 1f, false, 0.5f)] // volume is clamped to 1
    [InlineData(1f, 1f, true, 0f)]
    public void Volume_listener_volume_and_mute_scale_the_output(float volume, float master, bool mute, float expected)
    {
        // The factors multiply: 0.5 * 0.5 * 0.5 = 0.125 for the fourth row.
        var s = Source(Constant(0.5f, 44100));
        s.volume = volume; s.mute = mute;
        AudioListener.volume = master;
        s.Play();
        Assert.All(MixSettled(), v => Assert.Equal(expected, v, 5));
    }

    /// <summary>
    /// Centre plays both sides at full level, and panning only lowers the far side: at -0.5 the
    /// left stays 1 and the right drops to 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(1f, 0f, 1f)]
    public void Stereo_pan_fades_the_opposite_side(float pan, float left, float right)
    {
        var s = Source(Constant(0.5f, 44100));
        s.panStereo = pan;
        s.Play();
        var buf = MixSettled();
        Assert.Equal(0.5f * left, buf[0], 5);
        Assert.Equal(0.5f * right, buf[1], 5);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels()
    {
        var data = new float[2000];
        for (int i = 0; i < 1000; i++) { data[i * 2] = 0.25f; data[i * 2 + 1] = -0.5f; }
        Source(AudioClip.Create("st", data, 2, 44100)).Play();
        var buf = MixSettled(8);
        Assert.Equal(0.25f, buf[0], 5);
        Assert.Equal(-0.5f, buf[1], 5);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void Pitch_scales_playing_time_on_the_null_device(float pitch, int framesToEnd)
    {
        var s = Source(Constant(0.1f, 44100)); // one second
        s.pitch = pitch;
        s.Play();
        // A frame covers 735 samples at pitch 1, so 44100 samples last 60 frames, or 30 at pitch
        // 2. Checking one frame before the end and at the end pins the length exactly.
        Frames(framesToEnd - 1);
        Assert.True(s.isPlaying);
        Frames(1);
        Assert.False(s.isPlaying);
        // A source that ran out reports time 0, not the clip's length.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pitch_resamples_by_linear_interpolation()
    {
        var s = Source(AudioClip.Create("tri", [0f, 1f, 0f, -1f], 1, 44100));
        s.pitch = 0.5f;
        s.loop = true;
        s.Play();
        // No warm-up is needed, as a new voice starts at its target gain. Half pitch advances half
        // a sample per frame, so midpoints appear between samples. The final -0.5 lies between the
        // last sample, -1, and the first, 0, so interpolation also crosses the loop point.
        var buf = new float[16];
        mixer.Mix(buf);
        float[] expected = [0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -0.5f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], buf[i * 2], 5);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_mix_rate()
    {
        // 22050 samples at 22050 Hz are one second and must take 60 frames. Stepping through them
        // at the mix rate would finish in half that.
        var s = Source(Constant(0.2f, 22050, frequency: 22050)); // one second
        s.Play();
        Frames(59);
        Assert.True(s.isPlaying);
        Assert.Equal(59 / 60f, s.time, 3);
        Frames(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_loop_wraps_sample_exactly_and_keeps_playing()
    {
        var s = Source(AudioClip.Create("ramp", [0.1f, 0.2f, 0.3f], 1, 44100));
        s.loop = true;
        s.Play();
        // Seven stereo frames cover the three-sample clip twice and one sample more, so a gap or
        // repeated sample at the seam would show.
        var buf = new float[14];
        mixer.Mix(buf);
        float[] expected = [0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], buf[i * 2], 6);

        var long1 = Source(Constant(0.1f, 1000));
        long1.loop = true;
        long1.Play();
        // 2500 samples are two full rounds of 1000 and 500 more.
        mixer.Skip(2500);
        Assert.True(long1.isPlaying);
        Assert.Equal(500, long1.timeSamples);
        // Clearing loop during playback lets the current round finish: of the 500 samples left,
        // 499 keep it playing and one more ends it.
        long1.loop = false;
        mixer.Skip(499);
        Assert.True(long1.isPlaying);
        mixer.Skip(1);
        Assert.False(long1.isPlaying);
    }

    [Fact]
    public void Playback_time_advances_on_the_null_device_and_obeys_pause_stop_and_seek()
    {
        // Four seconds of sound, so none of the steps below reaches the end by accident. Thirty
        // frames are half a second.
        var s = Source(Constant(0.1f, 44100 * 4));
        s.Play();
        Frames(30);
        Assert.Equal(0.5f, s.time, 3);

        s.Pause();
        Assert.False(s.isPlaying);
        Frames(30);
        Assert.Equal(0.5f, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);
        Frames(30);
        Assert.Equal(1f, s.time, 3);

        // Game time scale does not slow sound; the listener pause holds it.
        Time.timeScale = 0f;
        Frames(6);
        Assert.Equal(1.1f, s.time, 3);
        Time.timeScale = 1f;
        AudioListener.pause = true;
        Frames(6);
        Assert.Equal(1.1f, s.time, 3);
        // Under a listener pause the source still counts as playing, whereas its own Pause makes
        // isPlaying false.
        Assert.True(s.isPlaying);
        AudioListener.pause = false;

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        s.time = 2f; // a seek before Play is where it starts
        s.Play();
        Frames(6);
        Assert.Equal(2.1f, s.time, 3);
        s.Play(); // Play while playing restarts
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Listener_pause_is_ignored_by_sources_that_ask()
    {
        var menu = Source(Constant(0.1f, 44100));
        menu.ignoreListenerPause = true;
        menu.Play();
        AudioListener.pause = true;
        Frames(30);
        Assert.Equal(0.5f, menu.time, 3);
        Assert.NotEqual(0f, MixSettled()[0]);
    }

    /// <summary>
    /// Logarithmic gain is minDistance / distance, held at 1 inside minDistance: 1 / 4 = 0.25.
    /// Linear gain falls from 1 at minDistance to 0 at maxDistance: (100 - 50.5) / 99 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(4f, AudioRolloffMode.Logarithmic, 0.25f)]
    [InlineData(50f, AudioRolloffMode.Logarithmic, 0.02f)]
    [InlineData(1000f, AudioRolloffMode.Logarithmic, 0.01f)] // no further fall past maxDistance
    [InlineData(50.5f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(200f, AudioRolloffMode.Linear, 0f)]
    public void Positional_sources_fall_off_with_distance_from_the_listener(float distance, AudioRolloffMode mode, float gain)
    {
        // The listener stands away from the origin, so a gain computed from the source's world
        // position would fail. The source lies straight ahead, which keeps both channels equal.
        var ears = new GameObject("ears");
        ears.transform.position = new Vector3(3, 1, 2);
        ears.AddComponent<AudioListener>();
        var s = Source(Constant(1f, 44100), ears.transform.position + new Vector3(0, 0, distance));
        s.spatialBlend = 1f;
        s.minDistance = 1f;
        s.maxDistance = 100f;
        s.rolloffMode = mode;
        s.Play();
        var buf = MixSettled();
        Assert.Equal(gain, buf[0], 4);
        Assert.Equal(gain, buf[1], 4);
    }

    [Fact]
    public void Spatial_blend_mixes_flat_and_positional_level()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(Constant(1f, 44100), new Vector3(0, 0, 4));
        s.spatialBlend = 0.5f;
        s.Play();
        Assert.Equal(0.625f, MixSettled()[0], 4); // halfway between 1 and 1/4
    }

    [Fact]
    public void Position_pans_relative_to_the_listener_orientation()
    {
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        var s = Source(Constant(1f, 44100), new Vector3(2, 0, 0));
        s.spatialBlend = 1f;
        // The source is 2 units away, inside minDistance, so distance does not lower its level and
        // only the panning shows.
        s.minDistance = 10f;
        s.Play();
        var right = MixSettled();
        Assert.Equal(0f, right[0], 4);
        Assert.Equal(1f, right[1], 4);

        ears.transform.rotation = MathX.Euler(0, 180, 0); // turned round: the source is now on the left
        var left = MixSettled();
        Assert.Equal(1f, left[0], 4);
        Assert.Equal(0f, left[1], 4);
    }

    [Fact]
    public void Volume_changes_glide_instead_of_stepping()
    {
        var s = Source(Constant(1f, 44100));
        s.Play();
        // Brings the gain to rest at 1 first, so the buffer below contains only the glide down to
        // 0.
        MixSettled();
        s.volume = 0f;
        var buf = new float[2048];
        mixer.Mix(buf);
        Assert.InRange(buf[0], 0.99f, 1f);
        // Around half the level remains 127 frames in, and the glide is over by frame 600.
        Assert.InRange(buf[127 * 2], 0.4f, 0.6f);
        Assert.Equal(0f, buf[600 * 2], 5);
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_and_stop_with_the_source()
    {
        // One-shots bring their own clip, so the source needs none. Each call adds a voice, and
        // the two sum to 0.25 + 0.125 = 0.375.
        var s = Source(null);
        var blip = Constant(0.25f, 1000);
        s.PlayOneShot(blip);
        s.PlayOneShot(blip, 0.5f);
        Assert.True(s.isPlaying);
        Assert.Equal(2, mixer.voiceCount);
        var buf = new float[16];
        mixer.Mix(buf);
        Assert.Equal(0.375f, buf[0], 5);
        mixer.Skip(1000);
        Assert.False(s.isPlaying);
        Assert.Equal(0, mixer.voiceCount);

        s.PlayOneShot(blip);
        s.Stop();
        Assert.Equal(0, mixer.voiceCount);
    }

    [Fact]
    public void Play_on_awake_disable_and_clip_change_control_playback()
    {
        var go = new GameObject("music");
        // Kept inactive while it is set up, so that activation finds the clip and loop flag in
        // place and starts playing.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Constant(0.1f, 44100);
        s.loop = true;
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);

        go.SetActive(false);
        Assert.False(s.isPlaying);
        // A disabled source leaves the mixer entirely instead of staying on as a silent entry.
        Assert.Equal(0, mixer.sourceCount);

        go.SetActive(true);
        Assert.True(s.isPlaying);
        // Replacing the clip stops playback even though loop is still set; the new clip does not
        // start by itself.
        s.clip = Constant(0.1f, 100);
        Frames(1);
        Assert.False(s.isPlaying);
    }

    sealed class CaptureDevice : IAudioDevice
    {
        public readonly List<float> output = new();
        /// <summary>
        /// 735 stereo frames are one sixtieth of a second at 44100 Hz. The buffer is reused, which
        /// works because AddRange copies its values out.
        /// </summary>
        readonly float[] _buf = new float[735 * 2];
        public bool isAudible => true;
        /// <summary>
        /// Playback advances by the number of frames mixed, so dt plays no part.
        /// </summary>
        public void Update(AudioMixer mixer, float dt)
        {
            mixer.Mix(_buf);
            output.AddRange(_buf);
        }
    }

    [Fact]
    public void A_pulling_device_receives_the_mix_and_drives_playback()
    {
        var dev = new CaptureDevice();
        mixer.device = dev;
        var data = new float[2000];
        for (int i = 0; i < data.Length; i++) data[i] = (i % 100) / 200f;
        var s = Source(AudioClip.Create("saw", data, 1, 44100));
        s.Play();
        Frames(1);
        Assert.Equal(735, s.timeSamples);
        // Three frames pull 2205 samples from a clip of 2000, so it ends inside the last buffer.
        // The data must arrive unchanged up to there, followed by silence.
        Frames(2);
        Assert.False(s.isPlaying);
        for (int i = 0; i < 2000; i++) Assert.Equal(data[i], dev.output[i * 2], 6);
        Assert.Equal(0f, dev.output[2000 * 2]);
    }

    [Fact]
    public void The_null_device_warns_once_only_where_a_sound_card_was_expected()
    {
        var lines = new List<string>();
        // Held in a variable because RemoveSink needs the same delegate, and the finally block
        // keeps it from receiving other tests' lines.
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Warning) lines.Add(m); };
        Log.AddSink(sink);
        try
        {
            Source(Constant(0.1f, 100)).Play();
            Frames(2); // headless: the default null device says nothing
            Assert.Empty(lines);
            mixer.device = new NullAudioDevice(warnNoDevice: true);
            Frames(2);
            // Swapping devices and installing a second warning one must not repeat the message, so
            // the once-only rule reaches beyond a single device instance.
            mixer.device = new NullAudioDevice();
            mixer.device = new NullAudioDevice(warnNoDevice: true);
            Frames(2);
            Assert.Equal(["audio: no sound device, running silent"], lines);
        }
        finally { Log.RemoveSink(sink); }
    }
}
