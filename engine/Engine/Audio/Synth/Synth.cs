/*
 * Turns a parsed recipe into finished samples in stages driven by RenderSamples. Tracks are first
 * flattened into note events timed in seconds, which also gives the clip's length. RenderNote then
 * adds each event to shared dry buffers and, for tracks with echo, to send buffers, running its
 * oscillators through the filters and the envelope. Loop tails are folded back, Echo mixes the
 * delayed sends into the dry buffers, and gain, clamping and the end fade come last. Phases, noise
 * and filter memory belong to a single note, so events share nothing but the buffers they add to.
 */
namespace Engine;

/// <summary>Renders <see cref="SynthRecipe"/>s into clips. Pure and deterministic: the same recipe
/// gives the same samples every time (noise comes from a PRNG seeded by the recipe's seed, the
/// track and the note), so it may run on any thread.</summary>
public static class Synth
{
    /// <summary>Part of every disk-cache key (<see cref="AudioDiskCache"/>): raise it with any change that
    /// alters the samples a recipe renders to, so that clips stored by an older synthesiser are not used.</summary>
    public const int Version = 1;

    /// <summary>Control values (sweep, vibrato) are updated at this many samples.</summary>
    const int ControlRate = 16;

    public static AudioClip Render(SynthRecipe recipe) =>
        AudioClip.Wrap(Path.GetFileNameWithoutExtension(recipe.source), RenderSamples(recipe), recipe.channels, recipe.sampleRate);

    /// <summary>
    /// One sounding frequency, with start and hold in seconds. A chord becomes several events with
    /// equal times but different indices, so each gets its own noise sequence.
    /// </summary>
    readonly record struct NoteEvent(int track, int index, SynthInstrument instrument, double start, double hold, float frequency, float amplitude, float pan, float echo);

    /// <summary>The recipe's samples, interleaved when stereo.</summary>
    public static float[] RenderSamples(SynthRecipe r)
    {
        int sr = r.sampleRate;
        double spb = r.secondsPerBeat;
        var events = new List<NoteEvent>();
        // writtenEnd is where the beats run out, trailing rests included; soundEnd is where the
        // last release dies away. Loops are cut at the first, one-shots ring until the second.
        double writtenEnd = 0, soundEnd = 0;

        for (int ti = 0; ti < r.tracks.Count; ti++)
        {
            var tr = r.tracks[ti];
            var ins = r.instruments[tr.instrument];
            double beat = tr.start;
            int index = 0;
            for (int rep = 0; rep < tr.repeat; rep++)
                foreach (var note in tr.notes)
                {
                    // The gate shortens the sound, not the step to the next note. At 0.5 s per
                    // beat, a one-beat note with gate 0.8 holds 0.4 s, and the next still starts
                    // at 0.5 s.
                    double start = beat * spb, hold = note.beats * spb * ins.gate;
                    foreach (var f in note.frequencies)
                    {
                        float freq = f * MathF.Pow(2f, tr.transpose / 12f);
                        events.Add(new NoteEvent(ti, index++, ins, start, hold, freq, tr.gain * ins.gain * note.velocity, tr.pan, tr.echo));
                        // Uses the same release floor as RenderNote, so the buffer is long enough
                        // for the shortest releases.
                        soundEnd = Math.Max(soundEnd, start + hold + Math.Max(ins.envelope.release, MinRelease));
                    }
                    // A rest has no frequencies, so it adds no event and only moves the beat on.
                    beat += note.beats;
                }
            writtenEnd = Math.Max(writtenEnd, beat * spb);
        }

        double echoDelay = r.echo == null ? 0 : r.echo.delay > 0 ? r.echo.delay : r.echo.delayBeats * spb;
        // An explicit length wins. A loop otherwise ends exactly on its last beat so that it
        // repeats in time, and a one-shot gets room for its release and echo.
        double length = r.length > 0 ? r.length
            : r.loop ? writtenEnd
            : soundEnd + EchoTail(r.echo, echoDelay);
        // At least one frame, so a recipe without notes still gives a buffer and Fold and Echo
        // never take a remainder by zero.
        int frames = Math.Max(1, (int)Math.Round(length * sr));
        // A loop renders everything that rings past its end, then folds it back onto the start.
        int work = r.loop ? Math.Max(frames, (int)Math.Ceiling(soundEnd * sr) + 1) : frames;
        bool stereo = r.channels == 2;

        var dryL = new float[work];
        // In mono both names refer to one array, so writes to the right side must stay behind the
        // stereo check or the signal would be added twice.
        var dryR = stereo ? new float[work] : dryL;
        bool anyEcho = r.echo != null && events.Exists(static e => e.echo > 0);
        var sendL = anyEcho ? new float[work] : null;
        var sendR = anyEcho && stereo ? new float[work] : sendL;

        foreach (var ev in events)
        {
            // Panning only turns down the far side: pan 0 gives 1 and 1, pan 0.5 gives 0.5 left
            // and 1 right.
            float gl = stereo ? MathF.Min(1f, 1f - ev.pan) : 1f, gr = stereo ? MathF.Min(1f, 1f + ev.pan) : 1f;
            RenderNote(ev, r, dryL, dryR, sendL, sendR, gl, gr, stereo);
        }

        if (r.loop)
        {
            // Must come before Echo, which reads just the first frames of a loop and would miss
            // tails still lying beyond them.
            Fold(dryL, frames);
            if (stereo) Fold(dryR, frames);
            if (sendL != null) { Fold(sendL, frames); if (stereo) Fold(sendR!, frames); }
        }

        if (anyEcho) Echo(r.echo!, echoDelay, sr, sendL!, sendR!, dryL, dryR, frames, r.loop, stereo);

        var outp = new float[frames * r.channels];
        for (int i = 0; i < frames; i++)
        {
            if (stereo)
            {
                outp[i * 2] = Clamp(dryL[i] * r.gain);
                outp[i * 2 + 1] = Clamp(dryR[i] * r.gain);
            }
            else outp[i] = Clamp(dryL[i] * r.gain);
        }
        // A loop is left alone, since a fade would put a dip at its seam.
        if (!r.loop) FadeOutEnd(outp, r.channels, sr);
        return outp;
    }

    /// <summary>
    /// Floors in seconds that keep a note from starting or stopping with a step, heard as a click.
    /// The release floor also keeps RenderNote from dividing by zero.
    /// </summary>
    const float MinAttack = 0.002f, MinRelease = 0.005f;

    static float Clamp(float v) => v > 1f ? 1f : v < -1f ? -1f : v;

    static double EchoTail(SynthEcho? echo, double delay)
    {
        // Each repeat is scaled by the feedback, so the count solves feedback^n = 0.001. Feedback
        // 0.5 gives 9.97, rounded up to 10, plus 1: 11 repeats, or 2.75 s at a 0.25 s delay.
        if (echo == null || delay <= 0) return 0;
        // Repeats until they fall below -60 dB, at most ten seconds.
        int repeats = echo.feedback <= 0.001f ? 1 : (int)Math.Ceiling(Math.Log(0.001) / Math.Log(echo.feedback)) + 1;
        return Math.Min(10.0, repeats * delay);
    }

    static void Fold(float[] buf, int frames)
    {
        // The remainder lets a tail longer than the loop wrap several times: with 100 frames,
        // sample 250 is added to sample 50.
        for (int i = frames; i < buf.Length; i++) { buf[i % frames] += buf[i]; buf[i] = 0; }
    }

    static void FadeOutEnd(float[] data, int channels, int sr)
    {
        // Five milliseconds, 240 frames at 48000 Hz, or the whole clip if it is shorter. Counting
        // back from the end, the very last frame gets gain 0.
        int n = Math.Min(data.Length / channels, (int)(0.005 * sr));
        int frames = data.Length / channels;
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            for (int c = 0; c < channels; c++) data[(frames - 1 - i) * channels + c] *= g;
        }
    }

    static void RenderNote(in NoteEvent ev, SynthRecipe r, float[] dryL, float[] dryR, float[]? sendL, float[]? sendR, float gl, float gr, bool stereo)
    {
        var ins = ev.instrument;
        int sr = r.sampleRate;
        var env = ins.envelope;
        float attack = MathF.Max(env.attack, MinAttack), decay = MathF.Max(env.decay, 0f), sustain = env.sustain;
        float release = MathF.Max(env.release, MinRelease);
        double hold = ev.hold;
        int begin = (int)Math.Round(ev.start * sr);
        int count = (int)Math.Ceiling((hold + release) * sr);
        int end = Math.Min(dryL.Length, begin + count);
        // With an explicit length, a note may start past the end of the buffer; it is skipped
        // here, and one that crosses the end is cut.
        if (begin >= end) return;

        var oscs = ins.oscillators;
        int nOsc = oscs.Count;
        Span<double> phase = stackalloc double[nOsc];
        Span<float> ratio = stackalloc float[nOsc];
        // Detune is in hundredths of a semitone, so 12 semitones with detune 0 gives ratio 2, an
        // octave up.
        for (int o = 0; o < nOsc; o++) ratio[o] = MathF.Pow(2f, (oscs[o].semitones + oscs[o].detune / 100f) / 12f);
        // The noise oscillators of a note draw from this one generator in turn, so reordering them
        // changes the samples.
        var noise = new Prng(r.seed, (uint)ev.track, (uint)ev.index);
        var filters = new FilterState[ins.filters.Count];
        for (int k = 0; k < filters.Length; k++) filters[k] = new FilterState(ins.filters[k], sr);

        // Level at the moment the release starts, so a short note releases from where it got to.
        float releaseFrom = Envelope(hold, attack, decay, sustain);
        float amp = ev.amplitude;
        float send = ev.echo;
        double freqNow = ev.frequency;
        double invSr = 1.0 / sr;

        for (int i = begin, n = 0; i < end; i++, n++)
        {
            double t = n * invSr;
            // The mask stands in for a remainder and needs ControlRate to be a power of two. It is
            // true at n = 0, so the pitch is set before the first sample.
            if ((n & (ControlRate - 1)) == 0) freqNow = ev.frequency * PitchFactor(ins, t);
            float e = t < hold ? Envelope(t, attack, decay, sustain) : releaseFrom * ReleaseCurve((float)((t - hold) / release));
            // The attack also starts at level 0, so silence ends the note only once the hold is
            // over.
            if (e <= 0f && t >= hold) break;

            float s = 0f;
            for (int o = 0; o < nOsc; o++)
            {
                var osc = oscs[o];
                double inc = freqNow * ratio[o] * invSr;
                // Half a cycle per sample is the highest pitch the sample rate can carry. The cap
                // also keeps PolyBlep's two correction zones from overlapping.
                if (inc > 0.5) inc = 0.5;
                s += Oscillator(osc, phase[o], inc, ref noise) * osc.gain;
                double p = phase[o] + inc;
                // Keeps the phase in cycles from 0 up to 1: 0.98 + 0.05 wraps to 0.03.
                phase[o] = p - Math.Floor(p);
            }
            // Process changes the struct's memory, so it is called on the array element itself; a
            // local copy would lose the state between samples.
            for (int k = 0; k < filters.Length; k++) s = filters[k].Process(s);
            s *= e * amp;

            dryL[i] += s * gl;
            if (stereo) dryR[i] += s * gr;
            if (send > 0f && sendL != null)
            {
                // The send is taken after panning and envelope, and the dry signal is not reduced
                // by it.
                sendL[i] += s * gl * send;
                if (stereo) sendR![i] += s * gr * send;
            }
        }
    }

    /// <summary>Attack rises linearly; decay eases into the sustain level.</summary>
    static float Envelope(double t, float attack, float decay, float sustain)
    {
        if (t < attack) return (float)(t / attack);
        if (decay <= 0f) return sustain;
        double x = (t - attack) / decay;
        if (x >= 1) return sustain;
        float k = 1f - (float)x;
        // Squaring makes the fall fast at first, then gentle: with sustain 0.5, halfway through
        // the decay the level is 0.5 + 0.5 * 0.25 = 0.625.
        return sustain + (1f - sustain) * k * k;
    }

    /// <summary>
    /// Takes the elapsed fraction of the release and returns the share of the starting level left,
    /// 0.25 at the halfway point.
    /// </summary>
    static float ReleaseCurve(float x) { if (x >= 1f) return 0f; float k = 1f - x; return k * k; }

    /// <summary>
    /// Sweep and vibrato add up in semitones before one conversion to a frequency factor. A
    /// 12-semitone sweep is at 6 halfway through, a factor of about 1.414, and holds its full
    /// offset afterwards.
    /// </summary>
    static double PitchFactor(SynthInstrument ins, double t)
    {
        double semis = 0;
        if (ins.sweep is { } sw) semis += sw.semitones * Math.Min(1.0, t / sw.time);
        if (ins.vibrato is { } vb && t > vb.delay)
        {
            // The vibrato fades in over a quarter of a second after its delay.
            double fade = Math.Min(1.0, (t - vb.delay) / 0.25);
            // Time is counted from the end of the delay, so the sine starts at 0 and the pitch
            // does not jump.
            semis += vb.cents / 100.0 * fade * Math.Sin(2 * Math.PI * vb.rate * (t - vb.delay));
        }
        return semis == 0 ? 1.0 : Math.Pow(2.0, semis / 12.0);
    }

    /// <summary>
    /// Takes the phase in cycles and the advance per sample. The noise generator is passed by
    /// reference because a copy would return the same value on every call.
    /// </summary>
    static float Oscillator(SynthOscillator osc, double p, double inc, ref Prng noise)
    {
        switch (osc.wave)
        {
            case SynthWave.Sine: return MathF.Sin((float)(p * (2 * Math.PI)));
            case SynthWave.Triangle:
            {
                // Starts at 0 rising, like the sine, so notes begin without a step.
                double q = p + 0.75; q -= Math.Floor(q);
                // At p = 0, q is 0.75 and the result 0; at p = 0.25, q is 0 and the result is the
                // peak, 1.
                return (float)(4 * Math.Abs(q - 0.5) - 1);
            }
            // The saw jumps down where the phase wraps, so the correction is subtracted. At p = 0
            // it turns -1 into 0, the middle of the jump.
            case SynthWave.Saw: return (float)(2 * p - 1 - PolyBlep(p, inc));
            case SynthWave.Square:
            {
                double d = osc.duty;
                double v = p < d ? 1 : -1;
                // q is the phase since the falling edge at the duty point. The rising edge at 0
                // adds its correction and the falling edge subtracts one.
                double q = p - d; if (q < 0) q += 1;
                return (float)(v + PolyBlep(p, inc) - PolyBlep(q, inc));
            }
            default: return noise.NextSigned();
        }
    }

    /// <summary>Band-limited step correction around a discontinuity, so square and saw waves do not alias harshly.</summary>
    static double PolyBlep(double t, double dt)
    {
        // t is the phase since the step. Only the samples within one increment either side of it
        // are changed; a zero increment would divide by zero.
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    static void Echo(SynthEcho echo, double delaySec, int sr, float[] sendL, float[] sendR, float[] outL, float[] outR, int frames, bool loop, bool stereo)
    {
        // The delay lines are rings of d samples, 12000 for 0.25 s at 48000 Hz. Each slot is read
        // before it is overwritten, so it returns what was stored d samples ago.
        int d = Math.Max(1, (int)Math.Round(delaySec * sr));
        var lineL = new float[d];
        var lineR = stereo ? new float[d] : lineL;
        float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(echo.damp, 0.45f * sr) / sr);
        float lpL = 0, lpR = 0, fb = echo.feedback, g = echo.gain;
        int len = loop ? frames : sendL.Length;
        // A loop runs round twice: the first pass fills the delay line with the loop's own tail,
        // so the repeats carry across the seam.
        int total = loop ? len * 2 : len;
        int idx = 0;
        for (int n = 0; n < total; n++)
        {
            int i = n % len;
            bool emit = !loop || n >= len;
            float rl = lineL[idx];
            // The low-pass sits in the feedback path only: the first repeat is heard unfiltered
            // and each later one is duller.
            lpL += a * (rl - lpL);
            if (stereo)
            {
                float rr = lineR[idx];
                lpR += a * (rr - lpR);
                if (emit) { outL[i] += rl * g; outR[i] += rr * g; }
                if (echo.pingPong)
                {
                    // Both inputs enter on the left, and each side feeds the other, so repeats
                    // alternate left, right, left.
                    lineL[idx] = (sendL[i] + sendR[i]) * 0.5f + fb * lpR;
                    lineR[idx] = fb * lpL;
                }
                else
                {
                    lineL[idx] = sendL[i] + fb * lpL;
                    lineR[idx] = sendR[i] + fb * lpR;
                }
            }
            else
            {
                if (emit) outL[i] += rl * g;
                lineL[idx] = sendL[i] + fb * lpL;
            }
            if (++idx == d) idx = 0;
        }
    }

    /// <summary>Small xorshift generator: identical sequences on every platform and run.</summary>
    struct Prng
    {
        uint _s;
        public Prng(uint seed, uint track, uint note)
        {
            // Adding 1 lets track 0 and note 0 affect the hash too. The products are meant to wrap
            // at 32 bits.
            uint h = seed * 0x9E3779B1u ^ (track + 1) * 0x85EBCA77u ^ (note + 1) * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
            // Xorshift can never leave zero, so a zero hash is replaced.
            _s = h == 0 ? 0x6D2B79F5u : h;
        }
        public float NextSigned()
        {
            uint x = _s;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            _s = x;
            // The top 24 bits fit a float exactly and map to -1 up to just below 1; 8388608 gives
            // 0.
            return (x >> 8) * (2f / 16777216f) - 1f;
        }
    }

    struct FilterState
    {
        readonly SynthFilterType _type;
        readonly bool _onePole;
        readonly float _a, _b0, _b1, _b2, _a1, _a2;
        float _z1, _z2;

        public FilterState(SynthFilter f, int sr)
        {
            _type = f.type;
            // Keeps the cutoff below half the sample rate, where the formulas stop working: at
            // most 21600 Hz at 48000 Hz.
            float fc = MathF.Min(f.cutoff, 0.45f * sr);
            _onePole = f.poles == 1;
            _z1 = _z2 = 0;
            _a = 1f - MathF.Exp(-2f * MathF.PI * fc / sr);
            // Two-pole filters after the well-known audio-EQ cookbook.
            double w = 2 * Math.PI * fc / sr, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * f.q);
            double b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
            switch (f.type)
            {
                case SynthFilterType.Highpass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
                case SynthFilterType.Bandpass: b0 = alpha; b1 = 0; b2 = -alpha; break;
                default: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            }
            // Dividing by a0 here spares Process a division per sample.
            _b0 = (float)(b0 / a0); _b1 = (float)(b1 / a0); _b2 = (float)(b2 / a0);
            _a1 = (float)(a1 / a0); _a2 = (float)(a2 / a0);
        }

        public float Process(float x)
        {
            if (_onePole)
            {
                _z1 += _a * (x - _z1);
                // _z1 holds the low-passed signal, so what is left of the input after subtracting
                // it is the high-pass.
                return _type == SynthFilterType.Highpass ? x - _z1 : _z1;
            }
            // Transposed direct form II.
            float y = _b0 * x + _z1;
            // Needs the previous sample's _z2, so it must run before the next line replaces it.
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }
}
