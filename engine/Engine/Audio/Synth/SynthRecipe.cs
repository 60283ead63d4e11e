using System.Text.Json;

namespace Engine;

public enum SynthWave { Sine, Triangle, Square, Saw, Noise }
public enum SynthFilterType { Lowpass, Highpass, Bandpass }

/// <summary>A sound described as data: instruments (oscillators, envelope, filters, sweeps) and
/// tracks of notes played on them, rendered by <see cref="Synth.Render"/>. The file format is
/// written down in docs/audio-recipes.md.</summary>
public sealed class SynthRecipe
{
    /// <summary>Where the recipe came from (file path), for error messages and clip names.</summary>
    public string source = "recipe";
    public int sampleRate = 44100;
    public int channels = 1;
    public uint seed = 1;
    /// <summary>Beats per minute; the default 60 makes a beat one second.</summary>
    public float tempo = 60f;
    public float gain = 1f;
    /// <summary>Renders a seamless loop: what rings past the end is folded back onto the start.</summary>
    public bool loop;
    /// <summary>Clip length in seconds; 0 means from the content (the loop length defaults to the longest track).</summary>
    public float length;
    public Dictionary<string, SynthInstrument> instruments = new();
    public List<SynthTrack> tracks = new();
    public SynthEcho? echo;

    public float secondsPerBeat => 60f / tempo;

    /// <summary>Reads a recipe file; faults are <see cref="ContentException"/>s naming the file and field.</summary>
    public static SynthRecipe Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new ContentException($"{path}: cannot read audio recipe: {e.Message}", e); }
        return Parse(text, path);
    }

    public static SynthRecipe Parse(string json, string source = "recipe")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"{source}: not valid JSON: {e.Message}", e); }
        using (doc) return new RecipeReader(source).Recipe(doc.RootElement);
    }
}

public sealed class SynthInstrument
{
    public List<SynthOscillator> oscillators = new();
    public SynthEnvelope envelope = new();
    public List<SynthFilter> filters = new();
    public SynthSweep? sweep;
    public SynthVibrato? vibrato;
    /// <summary>Share of a note's written length held before the release starts.</summary>
    public float gate = 1f;
    public float gain = 1f;
}

public sealed class SynthOscillator
{
    public SynthWave wave = SynthWave.Sine;
    public float gain = 1f;
    /// <summary>Offset from the note in semitones (12 = an octave up).</summary>
    public float semitones;
    /// <summary>Fine offset in cents, for gentle chorusing between layered oscillators.</summary>
    public float detune;
    /// <summary>High share of a square wave's cycle.</summary>
    public float duty = 0.5f;
}

/// <summary>Attack, decay and release in seconds; sustain is a level from 0 to 1.</summary>
public sealed class SynthEnvelope
{
    public float attack = 0.01f;
    public float decay = 0.1f;
    public float sustain = 0.7f;
    public float release = 0.1f;
}

public sealed class SynthFilter
{
    public SynthFilterType type = SynthFilterType.Lowpass;
    public float cutoff = 2000f;
    /// <summary>Resonance of a two-pole filter (0.707 is flat).</summary>
    public float q = 0.7071f;
    /// <summary>1 (gentle one-pole, 6 dB/octave) or 2 (biquad, 12 dB/octave).</summary>
    public int poles = 2;
}

/// <summary>A pitch glide over the start of every note.</summary>
public sealed class SynthSweep
{
    public float semitones;
    public float time = 0.1f;
}

public sealed class SynthVibrato
{
    public float rate = 5f;
    public float cents = 10f;
    /// <summary>Seconds into the note before the vibrato fades in.</summary>
    public float delay = 0.15f;
}

public sealed class SynthTrack
{
    public string instrument = "";
    public List<SynthNote> notes = new();
    public float gain = 1f;
    /// <summary>−1 left to 1 right (stereo recipes).</summary>
    public float pan;
    public float transpose;
    /// <summary>Beats before the first note.</summary>
    public float start;
    /// <summary>How many times the notes play back to back.</summary>
    public int repeat = 1;
    /// <summary>Send level into the echo.</summary>
    public float echo;
}

/// <summary>One step of a track: a note, a chord or a rest, <see cref="beats"/> long.</summary>
public readonly record struct SynthNote(float[] frequencies, float beats, float velocity)
{
    public bool isRest => frequencies.Length == 0;
}

/// <summary>A feedback delay on the tracks' echo sends.</summary>
public sealed class SynthEcho
{
    /// <summary>Delay in seconds (or set <see cref="delayBeats"/>).</summary>
    public float delay;
    public float delayBeats;
    public float feedback = 0.35f;
    /// <summary>Low-pass cutoff inside the feedback, so repeats grow softer and darker.</summary>
    public float damp = 3500f;
    /// <summary>Repeats alternate between left and right (stereo recipes).</summary>
    public bool pingPong;
    public float gain = 1f;
}
