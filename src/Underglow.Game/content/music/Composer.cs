namespace Underglow.Game;

/// <summary>
/// Writes notes into a score from short pattern strings, one character per step (spaces and '|'
/// are ignored; patterns repeat to fill the bars asked for):
/// <list type="bullet">
/// <item>drums: 'X' accent, 'x' hit, 'o' soft, 'g' ghost, '.' rest;</item>
/// <item>bass: 'R' root, 'r' soft root, '3' '5' '7' '6' '4' '9' chord functions, '8' octave up, 'L' octave down,
///   'b' a semitone below the next chord's root (a walk-in), '-' hold, '.' rest;</item>
/// <item>chords: 'x' strike, 'o' soft strike, '-' hold, '.' rest;</item>
/// <item>arpeggios: '0'…'9' chord tones counted up from the lowest voiced note (wrapping into higher octaves), '-' hold, '.' rest.</item>
/// </list>
/// Melodies are space-separated scale degrees ("5", "b7", "3'", "1,", "8" = tonic up), '-' hold, '.' rest,
/// with a '!' (accent) or '?' (soft) suffix.
/// </summary>
public sealed class Composer
{
    public readonly Score Score;
    public readonly MusicKey Key;

    public Composer(Score score, MusicKey key) { Score = score; Key = key; }

    public int Step(float bar) => (int)MathF.Round(bar * Score.StepsPerBar);

    static string Clean(string pattern)
    {
        var chars = pattern.Where(c => c != ' ' && c != '|').ToArray();
        if (chars.Length == 0) throw new FormatException("empty pattern");
        return new string(chars);
    }

    /// <summary>Small, repeatable velocity wobble so repeated hits do not sound stamped.</summary>
    static float Human(int step, int salt) => 1f + 0.06f * ((unchecked((uint)step * 2654435761u + (uint)salt * 40503u) >> 24) / 255f - 0.5f);

    /// <summary>Number of steps a note starting at <paramref name="i"/> lasts (itself plus following holds).</summary>
    static int Held(string p, int i, int limit)
    {
        int n = 1;
        while (n < limit && p[(i + n) % p.Length] == '-') n++;
        return n;
    }

    public void Drums(ScoreTrack t, float bar, float bars, int pitch, string pattern, float velocity = 1f)
    {
        var p = Clean(pattern);
        int s0 = Step(bar), count = Step(bars);
        for (int k = 0; k < count; k++)
        {
            float v = p[k % p.Length] switch { 'X' => 1f, 'x' => 0.82f, 'o' => 0.5f, 'g' => 0.3f, _ => 0f };
            if (v > 0) t.Add(s0 + k, 1, pitch, v * velocity * Human(s0 + k, pitch));
        }
    }

    public void Bass(ScoreTrack t, float bar, float bars, Progression prog, string pattern, int low = 33, float velocity = 0.9f, float legato = 0.92f)
    {
        var p = Clean(pattern);
        int s0 = Step(bar), count = Step(bars);
        for (int k = 0; k < count; k++)
        {
            char c = p[k % p.Length];
            if (c is '.' or '-') continue;
            int len = Math.Min(Held(p, k % p.Length, p.Length), count - k);
            var chord = prog.At(k);
            int root = chord.BassNote(low);
            int pitch = c switch
            {
                'R' or 'r' => root,
                '8' => root + 12,
                'L' => root - 12,
                'b' => prog.At(k + len).BassNote(low) - 1,
                _ => chord.BassNote(low) + chord.Function(c) - (chord.Bass - chord.Root + 12) % 12,
            };
            float v = c == 'r' ? 0.6f : 1f;
            t.Add(s0 + k, len * legato, pitch, v * velocity * Human(s0 + k, 1));
        }
    }

    public void Chords(ScoreTrack t, float bar, float bars, Progression prog, string rhythm, int centre = 62, float velocity = 0.7f, int maxNotes = 4, bool omitRoot = false, float legato = 0.95f)
    {
        var p = Clean(rhythm);
        int s0 = Step(bar), count = Step(bars);
        for (int k = 0; k < count; k++)
        {
            char c = p[k % p.Length];
            if (c is not ('x' or 'o')) continue;
            int len = Math.Min(Held(p, k % p.Length, p.Length), count - k);
            float v = (c == 'o' ? 0.6f : 1f) * velocity;
            foreach (var n in prog.At(k).Voicing(centre, maxNotes, omitRoot))
                t.Add(s0 + k, len * legato, n, v * Human(s0 + k, n));
        }
    }

    public void Arp(ScoreTrack t, float bar, float bars, Progression prog, string pattern, int centre = 64, float velocity = 0.7f, int maxNotes = 4, float legato = 0.9f)
    {
        var p = Clean(pattern);
        int s0 = Step(bar), count = Step(bars);
        for (int k = 0; k < count; k++)
        {
            char c = p[k % p.Length];
            if (c < '0' || c > '9') continue;
            int len = Math.Min(Held(p, k % p.Length, p.Length), count - k);
            var voicing = prog.At(k).Voicing(centre, maxNotes);
            int idx = c - '0';
            int pitch = voicing[idx % voicing.Length] + 12 * (idx / voicing.Length);
            float accent = k % Score.StepsPerBeat == 0 ? 1f : 0.8f;
            t.Add(s0 + k, len * legato, pitch, velocity * accent * Human(s0 + k, 2));
        }
    }

    /// <summary>Writes a melody from scale degrees; returns the bars it spans.</summary>
    public float Melody(ScoreTrack t, float bar, string tokens, int stepsPerToken = 2, int octave = 0, float velocity = 0.8f, float legato = 0.9f)
    {
        var toks = tokens.Replace('|', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int s0 = Step(bar);
        for (int k = 0; k < toks.Length; k++)
        {
            string tok = toks[k];
            if (tok is "-" or ".") continue;
            int holds = 1;
            while (k + holds < toks.Length && toks[k + holds] == "-") holds++;
            float v = velocity;
            if (tok.EndsWith('!')) { v = MathF.Min(1f, velocity * 1.2f); tok = tok[..^1]; }
            else if (tok.EndsWith('?')) { v = velocity * 0.6f; tok = tok[..^1]; }
            t.Add(s0 + k * stepsPerToken, holds * stepsPerToken * legato, ParseDegree(tok) + 12 * octave, v * Human(s0 + k, 3));
        }
        return toks.Length * stepsPerToken / (float)Score.StepsPerBar;
    }

    int ParseDegree(string tok)
    {
        int i = 0, acc = 0, oct = 0;
        while (i < tok.Length && (tok[i] == 'b' || tok[i] == '#')) { acc += tok[i] == '#' ? 1 : -1; i++; }
        int j = i;
        while (j < tok.Length && char.IsDigit(tok[j])) j++;
        if (j == i) throw new FormatException($"bad melody token '{tok}'");
        int degree = int.Parse(tok[i..j]);
        for (; j < tok.Length; j++) oct += tok[j] switch { '\'' => 1, ',' => -1, _ => throw new FormatException($"bad melody token '{tok}'") };
        return Key.Degree(degree, oct, acc);
    }

    /// <summary>One note at a bar and beat position.</summary>
    public void Hit(ScoreTrack t, float bar, float beat, int pitch, float lengthSteps = 1, float velocity = 1f)
        => t.Add(Step(bar) + (int)MathF.Round(beat * Score.StepsPerBeat), lengthSteps, pitch, velocity);
}
