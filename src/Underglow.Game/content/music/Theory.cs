namespace Underglow.Game;

/// <summary>A key: a tonic (MIDI note) and a seven-note scale, for writing melodies in scale degrees.</summary>
public sealed class MusicKey
{
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    public readonly int Tonic;
    public readonly int[] Scale;
    public readonly string Name;

    public MusicKey(string name, int tonic, int[] scale) { Name = name; Tonic = tonic; Scale = scale; }

    /// <summary>MIDI note of a 1-based scale degree (8 is the tonic an octave up), shifted by octaves and semitones.</summary>
    public int Degree(int degree, int octaves = 0, int accidental = 0)
    {
        int idx = degree - 1;
        int oct = (int)Math.Floor(idx / 7.0);
        int within = idx - oct * 7;
        return Tonic + Scale[within] + 12 * (oct + octaves) + accidental;
    }
}

/// <summary>A chord from its symbol ("Am9", "F#m7b5", "C/E", "E5"): root, intervals, and the bass note.</summary>
public sealed class Chord
{
    static readonly Dictionary<string, int[]> qualities = new()
    {
        [""] = new[] { 0, 4, 7 }, ["m"] = new[] { 0, 3, 7 }, ["5"] = new[] { 0, 7 },
        ["7"] = new[] { 0, 4, 7, 10 }, ["maj7"] = new[] { 0, 4, 7, 11 }, ["m7"] = new[] { 0, 3, 7, 10 },
        ["9"] = new[] { 0, 4, 7, 10, 14 }, ["maj9"] = new[] { 0, 4, 7, 11, 14 }, ["m9"] = new[] { 0, 3, 7, 10, 14 },
        ["m11"] = new[] { 0, 3, 7, 10, 14, 17 }, ["add9"] = new[] { 0, 4, 7, 14 }, ["madd9"] = new[] { 0, 3, 7, 14 },
        ["sus2"] = new[] { 0, 2, 7 }, ["sus4"] = new[] { 0, 5, 7 }, ["7sus4"] = new[] { 0, 5, 7, 10 },
        ["6"] = new[] { 0, 4, 7, 9 }, ["m6"] = new[] { 0, 3, 7, 9 }, ["69"] = new[] { 0, 4, 7, 9, 14 },
        ["dim"] = new[] { 0, 3, 6 }, ["m7b5"] = new[] { 0, 3, 6, 10 }, ["13"] = new[] { 0, 4, 10, 14, 21 },
        ["7b9"] = new[] { 0, 4, 7, 10, 13 },
    };

    public readonly string Symbol;
    /// <summary>Pitch class of the root, 0 = C.</summary>
    public readonly int Root;
    public readonly int[] Intervals;
    /// <summary>Pitch class the bass plays (the root unless a slash chord).</summary>
    public readonly int Bass;

    Chord(string symbol, int root, int[] intervals, int bass) { Symbol = symbol; Root = root; Intervals = intervals; Bass = bass; }

    public static int PitchClass(string name, out int used)
    {
        if (name.Length == 0) throw new FormatException("empty note name");
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a note name: {name}"),
        };
        used = 1;
        if (name.Length > 1 && (name[1] == '#' || name[1] == 'b')) { pc += name[1] == '#' ? 1 : -1; used = 2; }
        return (pc + 12) % 12;
    }

    public static Chord Parse(string symbol)
    {
        string main = symbol, slash = "";
        int si = symbol.IndexOf('/');
        if (si > 0) { main = symbol[..si]; slash = symbol[(si + 1)..]; }
        int root = PitchClass(main, out int used);
        string q = main[used..];
        if (!qualities.TryGetValue(q, out var iv)) throw new FormatException($"unknown chord quality '{q}' in {symbol}");
        int bass = slash.Length > 0 ? PitchClass(slash, out _) : root;
        return new Chord(symbol, root, iv, bass);
    }

    bool Has(int interval) => Array.IndexOf(Intervals, interval) >= 0;

    /// <summary>Semitones above the root of a chord function: 3 third, 5 fifth, 7 seventh, 4/6/9 as named.</summary>
    public int Function(char f) => f switch
    {
        '3' => Has(3) ? 3 : Has(4) ? 4 : Has(5) ? 5 : Has(2) ? 2 : 4,
        '5' => Has(6) && !Has(7) ? 6 : 7,
        '7' => Has(11) ? 11 : Has(10) ? 10 : Has(3) ? 10 : 9,
        '4' => 5,
        '6' => Has(8) ? 8 : 9,
        '9' => 14,
        _ => 0,
    };

    /// <summary>
    /// Close-position notes of the chord whose average pitch lies nearest <paramref name="centre"/>;
    /// successive chords voiced around one centre move by small steps. At most <paramref name="maxNotes"/>
    /// notes, dropping the root then the fifth first (the bass has them).
    /// </summary>
    public int[] Voicing(int centre, int maxNotes = 4, bool omitRoot = false)
    {
        var pcs = new List<int>();
        foreach (var i in Intervals) { int pc = i % 12; if (!pcs.Contains(pc)) pcs.Add(pc); }
        if (omitRoot && pcs.Count > 2) pcs.Remove(0);
        while (pcs.Count > maxNotes && pcs.Contains(0)) pcs.Remove(0);
        while (pcs.Count > maxNotes && pcs.Contains(7)) pcs.Remove(7);
        while (pcs.Count > maxNotes) pcs.RemoveAt(pcs.Count - 1);
        pcs.Sort();
        int[]? best = null; double bestDist = double.MaxValue;
        for (int inv = 0; inv < pcs.Count; inv++)
        {
            var notes = new int[pcs.Count];
            for (int k = 0; k < pcs.Count; k++)
            {
                int pc = (Root + pcs[(inv + k) % pcs.Count]) % 12;
                int prev = k == 0 ? centre - 12 : notes[k - 1];
                int n = prev - ((prev % 12 + 12) % 12) + pc;
                while (n <= prev) n += 12;
                notes[k] = n;
            }
            for (int shift = -24; shift <= 24; shift += 12)
            {
                double mean = notes.Average() + shift;
                double d = Math.Abs(mean - centre);
                if (d < bestDist) { bestDist = d; best = notes.Select(x => x + shift).ToArray(); }
            }
        }
        return best!;
    }

    /// <summary>The chord's bass note in the octave starting at <paramref name="low"/>.</summary>
    public int BassNote(int low) => low + ((Bass - low) % 12 + 12) % 12;

    public override string ToString() => Symbol;
}

/// <summary>Chords in time: each symbol lasts a bar, or "Sym:steps". The sequence repeats.</summary>
public sealed class Progression
{
    readonly List<(Chord Chord, int Start, int Steps)> items = new();
    public readonly int TotalSteps;

    public Progression(string text, int stepsPerBar = 16)
    {
        int at = 0;
        foreach (var tok in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "|") continue;
            string sym = tok; int steps = stepsPerBar;
            int c = tok.LastIndexOf(':');
            if (c > 0) { sym = tok[..c]; steps = int.Parse(tok[(c + 1)..]); }
            items.Add((Chord.Parse(sym), at, steps));
            at += steps;
        }
        if (items.Count == 0) throw new FormatException("empty progression");
        TotalSteps = at;
    }

    /// <summary>The chord sounding at a step counted from the start of the progression.</summary>
    public Chord At(int step)
    {
        int s = ((step % TotalSteps) + TotalSteps) % TotalSteps;
        foreach (var it in items) if (s < it.Start + it.Steps) return it.Chord;
        return items[^1].Chord;
    }
}
