/*
 * Renders sound recipes written as JSON and judges the result by measurement instead of by stored
 * audio. A recipe is read by SynthRecipe.Load or Parse, rendered by Synth.RenderSamples, and the
 * float buffer is then measured over chosen windows with Peak, Rms and ZeroCrossings from
 * AudioTestKit. Window offsets are sample indexes at 44100 per second, so in the single-channel
 * renders index 4410 is 0.1 s. RenderOne builds the small one-instrument recipes, while the
 * content tests read the real files through ContentAudio. Clip tests go through AudioRecipes,
 * whose cache outlives a single call.
 */
using static Engine.Tests.AudioTestKit;

namespace Engine.Tests;

public class AudioSynthTests
{
    /// <summary>
    /// Gives one test case per recipe file, so a new file in the folder is covered without touching
    /// the test. Directory listing order depends on the file system, so the ordinal sort keeps the
    /// case order fixed. Just the file name is passed on, and the test joins the folder again.
    /// </summary>
    public static TheoryData<string> Recipes()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ContentAudio(), "*.json").OrderBy(f => f, StringComparer.Ordinal)) d.Add(Path.GetFileName(f));
        return d;
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_recipe_renders_clean_within_headroom_and_repeatably(string file)
    {
        var recipe = SynthRecipe.Load(Path.Combine(ContentAudio(), file));
        // Two renders of the same recipe object must match sample for sample, so a render may not
        // leave anything behind in the recipe that changes the next one, and noise must come out
        // the same again.
        var a = Synth.RenderSamples(recipe);
        var b = Synth.RenderSamples(recipe);
        Assert.Equal(a, b);
        // Runs before the range checks so that a NaN or infinity is reported at its own sample
        // index.
        Assert.All(a, v => Assert.True(float.IsFinite(v)));
        float peak = Peak(a);
        // The lower bound refuses a recipe that renders next to nothing, and the upper one keeps
        // room below full scale at 1.0.
        Assert.InRange(peak, 0.05f, 0.95f);
        // No stuck offset: the average of a sound is near zero.
        Assert.InRange(a.Average(), -0.01, 0.01);

        // Writing files is opt-in through the environment variable. It comes after the asserts, so
        // a recipe that fails them leaves no WAV behind.
        var dump = Environment.GetEnvironmentVariable("MIRELO_AUDIO_DUMP");
        if (!string.IsNullOrEmpty(dump))
        {
            Directory.CreateDirectory(dump);
            WriteWav(Path.Combine(dump, Path.ChangeExtension(file, ".wav")), Synth.Render(recipe));
        }
    }

    [Fact]
    public void The_documented_example_recipe_reads_and_renders()
    {
        // ContentAudio ends in content/audio, so two steps up lead to the repository root, where
        // docs lies.
        var doc = File.ReadAllText(Path.Combine(ContentAudio(), "..", "..", "docs", "audio-recipes.md"));
        // The marker's own length is added so that the slice begins after it. The search for the
        // closing fence then starts from there and can't find the opening one again.
        int start = doc.IndexOf("```jsonc", StringComparison.Ordinal) + "```jsonc".Length;
        var json = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        var recipe = SynthRecipe.Parse(json, "docs/audio-recipes.md");
        Assert.Equal(2, recipe.tracks.Count);
        Assert.Equal(3, recipe.instruments["lead"].oscillators.Count);
        var s = Synth.RenderSamples(recipe);
        Assert.Equal(16 * 44100 * 2, s.Length);
        Assert.InRange(Peak(s), 0.01f, 0.95f);
    }

    [Fact]
    public void The_showcase_music_is_a_seamless_sixteen_second_stereo_loop()
    {
        var clip = AudioRecipes.LoadClip(Path.Combine(ContentAudio(), "BGM-Showcase.json"));
        Assert.Equal(2, clip.channels);
        Assert.Equal(16f, clip.length, 3);
        var data = Data(clip);
        for (int ch = 0; ch < 2; ch++)
        {
            // Neighbours in the interleaved buffer belong to different channels, so each channel
            // is split out before steps between samples mean anything.
            var s = Channel(data, 2, ch);
            float maxStep = 0;
            for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            // The seam from the last sample back to the first is no bigger a step than the music makes anyway.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"channel {ch}: seam step {MathF.Abs(s[0] - s[^1])} > {maxStep}");
            // Sound all the way through: no silent second anywhere in the loop.
            for (int sec = 0; sec < 16; sec++) Assert.True(Rms(s.AsSpan(sec * 44100, 44100)) > 0.02f, $"second {sec} of channel {ch} is near silent");
        }
    }

    /// <summary>
    /// Frequencies count semitones from A4 = 440 Hz, each a factor of 2^(1/12): C5 is 3 up, 440 ×
    /// 2^(3/12) ≈ 523.25, and E2 is 29 down, ≈ 82.41. A sharp and its flat twin give the same
    /// value, and a bare number is taken as hertz.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C5", 523.2511f)]
    [InlineData("C4", 261.6256f)]
    [InlineData("A#4", 466.1638f)]
    [InlineData("Bb4", 466.1638f)]
    [InlineData("E2", 82.40689f)]
    [InlineData("880", 880f)]
    public void Note_names_give_equal_tempered_frequencies(string name, float hz)
    {
        Assert.Equal(hz, NoteText.Frequency(name), 2);
    }

    [Fact]
    public void Note_text_reads_lengths_velocities_chords_rests_and_bars()
    {
        // A note without a length takes the one before it: E5 gets 0.5 from C5, and the closing
        // "-" gets 2 from the chord. The bar line adds no entry, which leaves five notes. "r" and
        // "-" are both rests, and velocity is 1 where no "@" is given.
        var notes = NoteText.Parse("C5:0.5 E5 | r:1/3 C4+E4+G4:2@0.5 -");
        Assert.Equal([0.5f, 0.5f, 1f / 3f, 2f, 2f], notes.Select(n => n.beats));
        Assert.True(notes[2].isRest && notes[4].isRest);
        Assert.Equal(3, notes[3].frequencies.Length);
        Assert.Equal(0.5f, notes[3].velocity);
        Assert.Equal(1f, notes[0].velocity);
    }

    /// <summary>
    /// The cases are an unknown letter, a missing octave, a zero length, a length that is no
    /// number, a velocity above 1 and an octave out of range. NoteText itself throws
    /// FormatException; inside a recipe the same kind of fault surfaces as a ContentException on
    /// the notes field.
    /// </summary>
    [Theory]
    [InlineData("H5")]
    [InlineData("C")]
    [InlineData("C5:0")]
    [InlineData("C5:x")]
    [InlineData("C5@2")]
    [InlineData("C12")]
    public void Bad_note_text_is_refused(string text)
    {
        Assert.Throws<FormatException>(() => NoteText.Parse(text));
    }

    /// <summary>
    /// Field paths join object keys with dots and index lists from zero in brackets. In the last
    /// case the echo block has feedback but no delay, and the fault is placed on the block itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "instruments": { "a": { "wave": "sine" } }, "tracks": [ { "instrument": "a", "notes": "C5", "colour": 1 } ] }""", "tracks[0].colour")]
    [InlineData("""{ "instruments": { "a": { "wave": "sine" } }, "tracks": [ { "instrument": "b", "notes": "C5" } ] }""", "tracks[0].instrument")]
    [InlineData("""{ "instruments": { "a": { "wave": "sine" } }, "tracks": [ { "instrument": "a", "notes": "C5 Q2" } ] }""", "tracks[0].notes")]
    [InlineData("""{ "instruments": { "a": { "wave": "buzz" } }, "tracks": [ { "instrument": "a", "notes": "C5" } ] }""", "instruments.a.wave")]
    [InlineData("""{ "instruments": { "a": { "wave": "sine", "envelope": { "sustain": 2 } } }, "tracks": [ { "instrument": "a", "notes": "C5" } ] }""", "instruments.a.envelope.sustain")]
    [InlineData("""{ "tempo": "fast", "instruments": { "a": { "wave": "sine" } }, "tracks": [ { "instrument": "a", "notes": "C5" } ] }""", "tempo")]
    [InlineData("""{ "instruments": { "a": { "wave": "sine" } }, "tracks": [] }""", "tracks")]
    [InlineData("""{ "instruments": { "a": { "wave": "sine" } }, "tracks": [ { "instrument": "a", "notes": "C5", "echo": 0.5 } ], "echo": { "feedback": 0.5 } }""", "echo")]
    public void Recipe_faults_name_the_file_and_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => SynthRecipe.Parse(json, "content/audio/X.json"));
        // The colon and space after the field pin the whole path: a message about
        // "tracks[0].notes" would not pass for the expected "tracks".
        Assert.StartsWith($"content/audio/X.json: {field}: ", e.Message);
    }

    /// <summary>
    /// At the default tempo of 60 a beat lasts one second, so note lengths read as seconds. The
    /// instrument is pasted in as a JSON object, but notes lands inside quotes. Since extra follows
    /// the tempo value directly, it must start with a comma when it isn't empty.
    /// </summary>
    static float[] RenderOne(string instrument, string notes, int tempo = 60, string extra = "")
    {
        var json = $$"""{ "tempo": {{tempo}} {{extra}}, "instruments": { "i": {{instrument}} }, "tracks": [ { "instrument": "i", "notes": "{{notes}}" } ] }""";
        return Synth.RenderSamples(SynthRecipe.Parse(json));
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("triangle")]
    [InlineData("square")]
    [InlineData("saw")]
    public void Oscillators_play_the_note_frequency(string wave)
    {
        var s = RenderOne($$"""{ "wave": "{{wave}}", "envelope": { "attack": 0, "decay": 0, "sustain": 1, "release": 0.01 } }""", "A4:1");
        // 440 cycles in a second: two zero crossings each (saw and square cross once per edge too).
        Assert.InRange(ZeroCrossings(s.AsSpan(0, 44100)), 876, 884);
        Assert.InRange(Peak(s), 0.9f, 1.1f);
    }

    [Fact]
    public void Noise_is_seeded_and_changes_with_the_seed()
    {
        const string ins = """{ "wave": "noise", "envelope": { "sustain": 1 } }""";
        var a = RenderOne(ins, "C5:0.2", extra: """, "seed": 5""");
        var b = RenderOne(ins, "C5:0.2", extra: """, "seed": 5""");
        var c = RenderOne(ins, "C5:0.2", extra: """, "seed": 6""");
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The note lasts 0.2 s, or 8820 samples, so the window from 2000 to 5999 lies well inside
        // it, away from both ends.
        Assert.InRange(Rms(a.AsSpan(2000, 4000)), 0.4f, 0.75f); // uniform white noise: 1/sqrt(3) ≈ 0.58
    }

    [Fact]
    public void The_envelope_follows_attack_decay_sustain_and_release()
    {
        // Timeline in seconds: attack 0 to 0.1, decay to 0.2, hold at 0.5 until the note ends at
        // 1.0, release to 1.2.
        var s = RenderOne("""{ "wave": "sine", "envelope": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.2 } }""", "A4:1");
        // Ten milliseconds hold about 4.4 cycles of 440 Hz, enough for the peak to reach the
        // envelope's level and short enough that the level hardly moves.
        float Window(double from) => Peak(s.AsSpan((int)(from * 44100), 441)); // 10 ms
        Assert.InRange(Window(0.045), 0.4f, 0.55f);   // half-way up the attack
        Assert.InRange(Window(0.1), 0.95f, 1.01f);    // top of the attack
        Assert.InRange(Window(0.5), 0.49f, 0.51f);    // sustain
        Assert.InRange(Window(1.1), 0.10f, 0.15f);    // half-way through the release: 0.5 × 0.5²
        Assert.InRange(Peak(s.AsSpan(s.Length - 100)), 0f, 0.001f); // and it ends in silence
        // The buffer runs to the end of the release, not of the note: 1.2 × 44100 = 52920 samples,
        // give or take 2 for rounding.
        Assert.InRange(s.Length, 1.2 * 44100 - 2, 1.2 * 44100 + 2);
    }

    [Fact]
    public void A_pitch_sweep_glides_by_the_given_semitones()
    {
        var s = RenderOne("""{ "wave": "sine", "envelope": { "sustain": 1 }, "sweep": { "semitones": 12, "time": 0.5 } }""", "A4:1");
        // The pitch is already rising inside this window, hence more room above 44 than below it.
        Assert.InRange(ZeroCrossings(s.AsSpan(0, 2205)), 42, 48);     // starts near 440 Hz (44 crossings in 50 ms)
        // The window starts at 0.8 s, after the sweep has ended at 0.5 s. In its 0.1 s, 880 Hz
        // crosses zero about 176 times.
        Assert.InRange(ZeroCrossings(s.AsSpan(35280, 4410)), 173, 179); // ends at 880 Hz
    }

    /// <summary>
    /// 4 kHz is three octaves above the cutoff. One lowpass pole leaves about 1/8 of the tone
    /// (0.125, under 0.2) and two leave about 1/64 (0.016, under 0.05), while the highpass lets it
    /// through nearly whole.
    /// </summary>
    [Theory]
    [InlineData("lowpass", 2, 0f, 0.05f)]
    [InlineData("lowpass", 1, 0f, 0.2f)]
    [InlineData("highpass", 2, 0.9f, 1.05f)]
    [InlineData("bandpass", 2, 0f, 0.25f)]
    public void Filters_shape_the_spectrum(string type, int poles, float min, float max)
    {
        // A 4 kHz tone through a filter at 500 Hz.
        var s = RenderOne($$"""{ "wave": "sine", "envelope": { "attack": 0, "sustain": 1 }, "filters": [ { "type": "{{type}}", "cutoff": 500, "poles": {{poles}} } ] }""", "4000:0.5");
        // 0.7071 is the RMS of a full-scale sine, so a ratio of 1 means the tone is unchanged. The
        // window skips the first 0.1 s, where the filter is still settling, and ends before the
        // 0.5 s note does.
        float ratio = Rms(s.AsSpan(4410, 8820)) / 0.7071f;
        Assert.InRange(ratio, min, max);
    }

    [Fact]
    public void The_echo_repeats_a_sound_after_its_delay_softer_each_time()
    {
        var json = """{ "instruments": { "i": { "wave": "sine", "envelope": { "attack": 0.002, "decay": 0.03, "sustain": 0, "release": 0.01 } } },""" +
                   """ "tracks": [ { "instrument": "i", "notes": "A5:0.05", "echo": 1 } ], "echo": { "delay": 0.25, "feedback": 0.5, "damp": 20000 } }""";
        var e = Synth.RenderSamples(SynthRecipe.Parse(json));
        // The delay of 0.25 s is 11025 samples, so the repeats start at 11025 and 22050. Each
        // window is 0.1 s long, shorter than the delay, and so holds one repeat.
        float first = Peak(e.AsSpan(0, 4410)), second = Peak(e.AsSpan(11025, 4410)), third = Peak(e.AsSpan(22050, 4410));
        Assert.InRange(second / first, 0.9f, 1.1f);   // the first repeat is the send at full level
        Assert.InRange(third / second, 0.4f, 0.6f);   // then the feedback halves it
        Assert.InRange(Peak(e.AsSpan(5000, 5000)), 0f, 0.01f); // silence in between
    }

    [Fact]
    public void A_loop_folds_its_ringing_tail_onto_the_start()
    {
        // The beat of 44100 samples is a rest for its first half and a note for its second. The
        // 0.5 s release starts just where the loop ends, so it has to wrap into the rest, which
        // would otherwise be silent. By sample 22050 it is over, so the later window at 30000
        // measures the held note alone.
        var json = """{ "loop": true, "lengthBeats": 1, "instruments": { "i": { "wave": "sine", "envelope": { "sustain": 1, "release": 0.5 } } }, "tracks": [ { "instrument": "i", "notes": "r:0.5 A4:0.5" } ] }""";
        var s = Synth.RenderSamples(SynthRecipe.Parse(json));
        Assert.Equal(44100, s.Length);
        Assert.InRange(Peak(s.AsSpan(0, 4410)), 0.3f, 1f); // the release rings on at the top of the loop
        Assert.InRange(Peak(s.AsSpan(30000, 4410)), 0.9f, 1.01f);
    }

    [Fact]
    public void Loaded_clips_are_cached_by_path_and_content()
    {
        // The random name keeps this test from meeting a cache entry left by another file.
        var path = Path.Combine(Path.GetTempPath(), $"mirelo-recipe-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, """{ "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C5:0.1" } ] }""");
            var a = AudioRecipes.LoadClip(path);
            Assert.Same(a, AudioRecipes.LoadClip(path));
            Assert.Equal(Path.GetFileNameWithoutExtension(path), a.name);
            // Same path, new text: a cache keyed by path alone would hand back the old clip.
            // Doubling the note length lets the clip's length prove that the new text was
            // rendered.
            File.WriteAllText(path, """{ "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C5:0.2" } ] }""");
            var b = AudioRecipes.LoadClip(path);
            Assert.NotSame(a, b);
            Assert.True(b.length > a.length);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task Async_loading_gives_the_cached_clip()
    {
        var path = Path.Combine(ContentAudio(), "SE-UI-Decide.json");
        var sync = AudioRecipes.LoadClip(path);
        Assert.Same(sync, await AudioRecipes.LoadClipAsync(path));
        // A missing file must come out of the awaited task as exactly ContentException, not as a
        // plain file error.
        await Assert.ThrowsAsync<ContentException>(() => AudioRecipes.LoadClipAsync(Path.Combine(ContentAudio(), "no-such-sound.json")));
    }
}
