/*
 * Builds a SynthRecipe from an already parsed JSON element, working from the top object down and
 * stopping at the first fault. Recipe is the way in: it reads the plain settings, then the
 * instruments, then the tracks, which refer to instruments by name, and last the echo. The methods
 * for nested objects check field names with Fields before they read values through Float, Int,
 * Bool and Str, which return a default for an absent field. A path string grows on the way down,
 * so that Error can say where the fault lies. The source name is the only state held, so nothing
 * carries over from one call to the next.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>Reads the recipe JSON strictly: an unknown field, a wrong value type or a value out
/// of range is an error that names the file and the field path.</summary>
sealed class RecipeReader(string source)
{
    /// <summary>
    /// These lists are the accepted names and also the text of the "known:" hint. A new field needs
    /// both an entry here and a read below: without the entry it is rejected, without the read it
    /// is accepted and has no effect.
    /// </summary>
    static readonly string[] RecipeFields = ["sampleRate", "channels", "seed", "tempo", "gain", "loop", "length", "lengthBeats", "instruments", "tracks", "echo"];
    static readonly string[] InstrumentFields = ["wave", "oscillators", "envelope", "filters", "sweep", "vibrato", "gate", "gain"];
    static readonly string[] OscillatorFields = ["wave", "gain", "semitones", "detune", "duty"];
    static readonly string[] EnvelopeFields = ["attack", "decay", "sustain", "release"];
    static readonly string[] FilterFields = ["type", "cutoff", "q", "poles"];
    static readonly string[] SweepFields = ["semitones", "time"];
    static readonly string[] VibratoFields = ["rate", "cents", "delay"];
    static readonly string[] TrackFields = ["instrument", "notes", "gain", "pan", "transpose", "start", "repeat", "echo"];
    static readonly string[] EchoFields = ["delay", "delayBeats", "feedback", "damp", "pingPong", "gain"];

    public SynthRecipe Recipe(JsonElement e)
    {
        // Comes first because TryGetProperty throws its own exception on anything but an object,
        // which would carry neither file nor path.
        Fields(e, "", RecipeFields);
        var r = new SynthRecipe { source = source };
        r.sampleRate = Int(e, "sampleRate", "", r.sampleRate, 8000, 96000);
        r.channels = Int(e, "channels", "", r.channels, 1, 2);
        // Goes through Int, so a seed is limited to 0 to 2147483647 although it is stored
        // unsigned.
        r.seed = (uint)Int(e, "seed", "", (int)r.seed, 0, int.MaxValue);
        r.tempo = Float(e, "tempo", "", r.tempo, 1f, 1000f);
        r.gain = Float(e, "gain", "", r.gain, 0f, 4f);
        r.loop = Bool(e, "loop", "", r.loop);
        r.length = Float(e, "length", "", 0f, 0f, 600f);
        float lengthBeats = Float(e, "lengthBeats", "", 0f, 0f, 10000f);
        // Zero counts as not given: length 0 with lengthBeats 8 passes, and length 2 with
        // lengthBeats 8 fails. With both at zero, r.length stays 0.
        if (r.length > 0 && lengthBeats > 0) throw Error("lengthBeats", "give either length or lengthBeats, not both");
        // Must stay below the tempo read, so that the beats are converted with the recipe's own
        // settings. The limit of 600 applies to length as written; lengthBeats has its own range.
        if (lengthBeats > 0) r.length = lengthBeats * r.secondsPerBeat;

        if (!e.TryGetProperty("instruments", out var ins) || ins.ValueKind != JsonValueKind.Object)
            throw Error("instruments", "an object of named instruments is required");
        // Read before the tracks, whose instrument names are looked up in this table. If a name
        // occurs twice, the later entry replaces the earlier one.
        foreach (var p in ins.EnumerateObject()) r.instruments[p.Name] = Instrument(p.Value, "instruments." + p.Name);

        if (!e.TryGetProperty("tracks", out var tr) || tr.ValueKind != JsonValueKind.Array || tr.GetArrayLength() == 0)
            throw Error("tracks", "a list of at least one track is required");
        int i = 0;
        foreach (var t in tr.EnumerateArray())
        {
            var track = Track(t, $"tracks[{i}]");
            // Checked here and not in Track, which sees only its own element and not the
            // instrument table.
            if (!r.instruments.ContainsKey(track.instrument))
                throw Error($"tracks[{i}].instrument", $"no instrument named '{track.instrument}'");
            r.tracks.Add(track);
            i++;
        }

        if (e.TryGetProperty("echo", out var echo)) r.echo = Echo(echo, "echo");
        return r;
    }

    SynthInstrument Instrument(JsonElement e, string path)
    {
        Fields(e, path, InstrumentFields);
        var ins = new SynthInstrument();
        bool hasWave = e.TryGetProperty("wave", out _), hasOsc = e.TryGetProperty("oscillators", out var osc);
        // Equal flags mean both or neither were given, and each case is an error. Past this line
        // exactly one is present, so osc is a real element wherever it is used.
        if (hasWave == hasOsc) throw Error(path, "give either wave or oscillators");
        // The short form gives one oscillator with default settings. A duty beside wave is
        // rejected as unknown, since it belongs to an oscillator; setting it takes the oscillators
        // list.
        if (hasWave) ins.oscillators.Add(new SynthOscillator { wave = Wave(e, path) });
        else
        {
            if (osc.ValueKind != JsonValueKind.Array || osc.GetArrayLength() == 0) throw Error(path + ".oscillators", "a list of at least one oscillator is required");
            int i = 0;
            foreach (var o in osc.EnumerateArray()) ins.oscillators.Add(Oscillator(o, $"{path}.oscillators[{i++}]"));
        }
        if (e.TryGetProperty("envelope", out var env))
        {
            var ep = path + ".envelope";
            Fields(env, ep, EnvelopeFields);
            // The defaults are read from the old envelope before the new one is assigned, so an
            // envelope that gives only attack keeps the default decay, sustain and release.
            ins.envelope = new SynthEnvelope
            {
                attack = Float(env, "attack", ep, ins.envelope.attack, 0f, 30f),
                decay = Float(env, "decay", ep, ins.envelope.decay, 0f, 30f),
                sustain = Float(env, "sustain", ep, ins.envelope.sustain, 0f, 1f),
                release = Float(env, "release", ep, ins.envelope.release, 0f, 30f),
            };
        }
        if (e.TryGetProperty("filters", out var fl))
        {
            // Unlike oscillators, an empty list is allowed here and adds no filter.
            if (fl.ValueKind != JsonValueKind.Array) throw Error(path + ".filters", "expected a list");
            int i = 0;
            foreach (var f in fl.EnumerateArray()) ins.filters.Add(Filter(f, $"{path}.filters[{i++}]"));
        }
        if (e.TryGetProperty("sweep", out var sw))
        {
            var sp = path + ".sweep";
            Fields(sw, sp, SweepFields);
            // The defaults are written out here, 0 semitones over 0.1, and the lower bound of
            // 0.001 keeps time above zero.
            ins.sweep = new SynthSweep { semitones = Float(sw, "semitones", sp, 0f, -96f, 96f), time = Float(sw, "time", sp, 0.1f, 0.001f, 30f) };
        }
        if (e.TryGetProperty("vibrato", out var vb))
        {
            var vp = path + ".vibrato";
            Fields(vb, vp, VibratoFields);
            var d = new SynthVibrato();
            ins.vibrato = new SynthVibrato { rate = Float(vb, "rate", vp, d.rate, 0f, 40f), cents = Float(vb, "cents", vp, d.cents, 0f, 1200f), delay = Float(vb, "delay", vp, d.delay, 0f, 30f) };
        }
        ins.gate = Float(e, "gate", path, ins.gate, 0.01f, 1f);
        ins.gain = Float(e, "gain", path, ins.gain, 0f, 4f);
        return ins;
    }

    SynthOscillator Oscillator(JsonElement e, string path)
    {
        Fields(e, path, OscillatorFields);
        var d = new SynthOscillator();
        return new SynthOscillator
        {
            wave = Wave(e, path),
            gain = Float(e, "gain", path, d.gain, 0f, 4f),
            semitones = Float(e, "semitones", path, 0f, -96f, 96f),
            detune = Float(e, "detune", path, 0f, -1200f, 1200f),
            duty = Float(e, "duty", path, d.duty, 0.01f, 0.99f),
        };
    }

    SynthWave Wave(JsonElement e, string path)
    {
        // Str returns null only for an absent field, because a JSON null is already refused there
        // as not being a string. Names match by exact case, so "Sine" is unknown.
        var name = Str(e, "wave", path, null) ?? throw Error(path + ".wave", "required");
        return name switch
        {
            "sine" => SynthWave.Sine,
            "triangle" => SynthWave.Triangle,
            "square" => SynthWave.Square,
            "saw" => SynthWave.Saw,
            "noise" => SynthWave.Noise,
            _ => throw Error(path + ".wave", $"unknown wave '{name}' (sine, triangle, square, saw, noise)"),
        };
    }

    SynthFilter Filter(JsonElement e, string path)
    {
        Fields(e, path, FilterFields);
        var d = new SynthFilter();
        // The type may be left out and is then lowpass, whereas a wave has no default.
        var type = Str(e, "type", path, "lowpass") switch
        {
            "lowpass" => SynthFilterType.Lowpass,
            "highpass" => SynthFilterType.Highpass,
            "bandpass" => SynthFilterType.Bandpass,
            var other => throw Error(path + ".type", $"unknown filter '{other}' (lowpass, highpass, bandpass)"),
        };
        var f = new SynthFilter
        {
            type = type,
            cutoff = Float(e, "cutoff", path, d.cutoff, 10f, 40000f),
            q = Float(e, "q", path, d.q, 0.1f, 20f),
            poles = Int(e, "poles", path, d.poles, 1, 2),
        };
        // Needs both type and poles, so it follows the single range checks: poles 1 is valid for
        // lowpass and highpass only.
        if (f.type == SynthFilterType.Bandpass && f.poles == 1) throw Error(path + ".poles", "a band-pass filter has two poles");
        return f;
    }

    SynthTrack Track(JsonElement e, string path)
    {
        Fields(e, path, TrackFields);
        var t = new SynthTrack
        {
            instrument = Str(e, "instrument", path, null) ?? throw Error(path + ".instrument", "required"),
            gain = Float(e, "gain", path, 1f, 0f, 4f),
            pan = Float(e, "pan", path, 0f, -1f, 1f),
            transpose = Float(e, "transpose", path, 0f, -96f, 96f),
            start = Float(e, "start", path, 0f, 0f, 10000f),
            repeat = Int(e, "repeat", path, 1, 1, 10000),
            echo = Float(e, "echo", path, 0f, 0f, 1f),
        };
        if (!e.TryGetProperty("notes", out var notes)) throw Error(path + ".notes", "required");
        // List entries are joined with spaces into one text, so a beat length carries over from
        // one string to the next: ["C4:0.5", "E4"] becomes "C4:0.5 E4" and both notes last half a
        // beat.
        string text = notes.ValueKind switch
        {
            JsonValueKind.String => notes.GetString()!,
            JsonValueKind.Array => string.Join(' ', notes.EnumerateArray().Select((n, i) =>
                n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Error($"{path}.notes[{i}]", "expected a string of notes"))),
            _ => throw Error(path + ".notes", "expected a string of notes or a list of such strings"),
        };
        // NoteText knows only the token at fault, so its FormatException is turned into an error
        // that adds the file and the track.
        try { t.notes = NoteText.Parse(text); }
        catch (FormatException ex) { throw Error(path + ".notes", ex.Message); }
        // Reached by blank text or by bar marks alone, such as "| |". Rests count as notes, so a
        // track of just "r" passes.
        if (t.notes.Count == 0) throw Error(path + ".notes", "no notes");
        return t;
    }

    SynthEcho Echo(JsonElement e, string path)
    {
        Fields(e, path, EchoFields);
        var d = new SynthEcho();
        var echo = new SynthEcho
        {
            delay = Float(e, "delay", path, 0f, 0f, 10f),
            delayBeats = Float(e, "delayBeats", path, 0f, 0f, 64f),
            feedback = Float(e, "feedback", path, d.feedback, 0f, 0.95f),
            damp = Float(e, "damp", path, d.damp, 100f, 40000f),
            pingPong = Bool(e, "pingPong", path, false),
            gain = Float(e, "gain", path, d.gain, 0f, 4f),
        };
        // Exactly one of the two must be above zero. An empty echo object therefore fails, as does
        // one that gives both, while delay 0 with delayBeats 0.5 passes.
        if ((echo.delay > 0) == (echo.delayBeats > 0)) throw Error(path, "give either delay (seconds) or delayBeats");
        return echo;
    }

    // ---- values ----

    void Fields(JsonElement e, string path, string[] allowed)
    {
        // The top object has an empty path, so "(top)" stands in for it in the message. Names are
        // compared by exact case below, so "Gain" is not accepted for "gain".
        if (e.ValueKind != JsonValueKind.Object) throw Error(path == "" ? "(top)" : path, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Error(Join(path, p.Name), $"unknown field (known: {string.Join(", ", allowed)})");
    }

    float Float(JsonElement e, string name, string path, float def, float min, float max)
    {
        // The default is returned without a range check; min and max bind only values written in
        // the recipe.
        if (!e.TryGetProperty(name, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number) throw Error(Join(path, name), $"expected a number, found {v.ValueKind.ToString().ToLowerInvariant()}");
        float f = v.GetSingle();
        // Both bounds are inclusive. The finite test catches a number too large for a float, such
        // as 1e999, which can come back as infinity.
        if (!float.IsFinite(f) || f < min || f > max)
            throw Error(Join(path, name), $"{f.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    int Int(JsonElement e, string name, string path, int def, int min, int max)
    {
        if (!e.TryGetProperty(name, out var v)) return def;
        // The kind is tested first because TryGetInt32 throws on a non-number. It returns false
        // for 1.5 and for values beyond 32 bits such as 3000000000, so those get this message and
        // not the range one.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Error(Join(path, name), "expected a whole number");
        if (i < min || i > max) throw Error(Join(path, name), $"{i} is outside {min} to {max}");
        return i;
    }

    bool Bool(JsonElement e, string name, string path, bool def)
    {
        if (!e.TryGetProperty(name, out var v)) return def;
        // Nothing is converted: 1, "true" and null are errors.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(Join(path, name), "expected true or false"),
        };
    }

    /// <summary>
    /// A null default lets the caller detect an absent field and report it as required.
    /// </summary>
    string? Str(JsonElement e, string name, string path, string? def)
    {
        if (!e.TryGetProperty(name, out var v)) return def;
        if (v.ValueKind != JsonValueKind.String) throw Error(Join(path, name), "expected a string");
        return v.GetString();
    }

    /// <summary>
    /// Without the test a top-level field would be reported as ".tempo" instead of "tempo".
    /// </summary>
    static string Join(string path, string name) => path == "" ? name : path + "." + name;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// switch expressions. A pan of 2 on the first track ends in "tracks[0].pan: 2 is outside -1 to
    /// 1".
    /// </summary>
    ContentException Error(string path, string message) => new($"{source}: {path}: {message}");
}
