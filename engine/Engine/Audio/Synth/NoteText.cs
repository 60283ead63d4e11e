using System.Globalization;

namespace Engine;

/// <summary>The note language of recipe tracks: tokens separated by spaces, each
/// <c>PITCH[:BEATS][@VELOCITY]</c>. PITCH is a note name with octave ("C5", "F#4", "Bb3"; A4 is
/// 440 Hz), a frequency in Hz ("880"), a chord joined by '+' ("C4+E4+G4") or a rest ("r" or "-").
/// BEATS is a number or a fraction ("0.5", "1/3") and carries over to the next token when left
/// out. '|' marks bars for the reader and is skipped.</summary>
public static class NoteText
{
    public static List<SynthNote> Parse(string text)
    {
        var result = new List<SynthNote>();
        float beats = 1f;
        foreach (var raw in text.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            var token = raw;
            float velocity = 1f;
            int at = token.IndexOf('@');
            if (at >= 0)
            {
                velocity = Number(token[(at + 1)..], raw);
                if (velocity is < 0f or > 1f) throw new FormatException($"'{raw}': velocity must be 0 to 1");
                token = token[..at];
            }
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                beats = Beats(token[(colon + 1)..], raw);
                token = token[..colon];
            }
            if (token is "r" or "-")
            {
                result.Add(new SynthNote([], beats, velocity));
                continue;
            }
            var parts = token.Split('+');
            var freqs = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++) freqs[i] = Frequency(parts[i], raw);
            result.Add(new SynthNote(freqs, beats, velocity));
        }
        return result;
    }

    /// <summary>Frequency in Hz of a note name such as "A4" (440) or "C5", or of a number.</summary>
    public static float Frequency(string pitch, string? token = null)
    {
        token ??= pitch;
        if (pitch.Length == 0) throw new FormatException($"'{token}': empty pitch");
        if (char.IsDigit(pitch[0]))
        {
            float hz = Number(pitch, token);
            if (hz is < 1f or > 20000f) throw new FormatException($"'{token}': {pitch} Hz is outside 1 to 20000");
            return hz;
        }
        int semitone = char.ToUpperInvariant(pitch[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{token}': '{pitch}' is not a note name (C, D, E, F, G, A, B with an octave, e.g. C5)"),
        };
        int i = 1;
        while (i < pitch.Length && pitch[i] is '#' or 'b')
        {
            semitone += pitch[i] == '#' ? 1 : -1;
            i++;
        }
        if (i == pitch.Length || !int.TryParse(pitch.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave is < -1 or > 9)
            throw new FormatException($"'{token}': '{pitch}' needs an octave from -1 to 9 (e.g. C5)");
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    static float Beats(string s, string token)
    {
        float b;
        int slash = s.IndexOf('/');
        if (slash >= 0)
        {
            float den = Number(s[(slash + 1)..], token);
            if (den == 0) throw new FormatException($"'{token}': division by zero");
            b = Number(s[..slash], token) / den;
        }
        else b = Number(s, token);
        if (b is <= 0f or > 1000f) throw new FormatException($"'{token}': a length must be above 0 beats");
        return b;
    }

    static float Number(string s, string token)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new FormatException($"'{token}': '{s}' is not a number");
        return f;
    }
}
