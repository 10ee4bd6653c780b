namespace Underglow.Game;

/// <summary>One note on a track's step grid. Steps are sixteenth notes unless the score says otherwise.</summary>
public readonly record struct ScoreNote(int Step, float Length, int Pitch, float Velocity);

/// <summary>A value that changes through a song: points at bar positions, linear in between, held past the ends.</summary>
public sealed class Automation
{
    readonly List<(float Bar, float Value)> points = new();
    public bool Logarithmic;

    public Automation(bool logarithmic = false) { Logarithmic = logarithmic; }

    public Automation At(float bar, float value)
    {
        int i = points.FindIndex(p => p.Bar > bar);
        if (i < 0) points.Add((bar, value)); else points.Insert(i, (bar, value));
        return this;
    }

    public bool IsEmpty => points.Count == 0;

    public float Value(float bar)
    {
        if (points.Count == 0) return 0;
        if (bar <= points[0].Bar) return points[0].Value;
        for (int i = 1; i < points.Count; i++)
        {
            var (b1, v1) = points[i];
            if (bar <= b1)
            {
                var (b0, v0) = points[i - 1];
                float t = b1 > b0 ? (bar - b0) / (b1 - b0) : 1f;
                if (Logarithmic && v0 > 0 && v1 > 0) return v0 * MathF.Pow(v1 / v0, t);
                return v0 + (v1 - v0) * t;
            }
        }
        return points[^1].Value;
    }
}

/// <summary>A part in a score: one instrument, its notes, and how it sits in the mix.</summary>
public sealed class ScoreTrack
{
    public readonly string Name;
    public readonly SynthInstrument Instrument;
    public readonly List<ScoreNote> Notes = new();

    public float Gain = 1f;
    /// <summary>-1 left … 1 right, equal-power.</summary>
    public float Pan;
    public float ReverbSend;
    public float DelaySend;
    /// <summary>How far the kick pushes this track down (sidechain pumping), 0…1.</summary>
    public float Duck;
    /// <summary>Delays the right side by a few milliseconds to widen a mono part.</summary>
    public float WidthMs;
    /// <summary>Saturation on the whole track (0 = clean).</summary>
    public float Drive;
    /// <summary>Low-pass cutoff through the song in Hz (sweeps, muffled intros); empty = open.</summary>
    public readonly Automation Cutoff = new(logarithmic: true);
    public float CutoffResonance = 0.15f;
    /// <summary>High-pass cutoff through the song in Hz (thinning a part in a break); empty = none.</summary>
    public readonly Automation HighPass = new(logarithmic: true);
    /// <summary>Level through the song (fades); empty = 1.</summary>
    public readonly Automation Level = new();
    /// <summary>Marks the kick: its notes drive every track's <see cref="Duck"/>.</summary>
    public bool IsDuckSource;
    public int DuckPitch = -1;

    public ScoreTrack(string name, SynthInstrument instrument) { Name = name; Instrument = instrument; }

    public ScoreTrack Add(int step, float length, int pitch, float velocity = 0.8f)
    {
        Notes.Add(new ScoreNote(step, length, pitch, velocity));
        return this;
    }
}

/// <summary>
/// A whole song as data: tempo, grid, swing, bars, tracks and the shared effects.
/// <see cref="Sequencer.Render"/> turns it into stereo samples.
/// </summary>
public sealed class Score
{
    public string Name = "";
    public float Bpm = 120f;
    public int StepsPerBeat = 4;
    public int BeatsPerBar = 4;
    /// <summary>Delay of every off-beat step as a fraction of a step (0 straight, 0.33 triplet feel).</summary>
    public float Swing;
    public int Bars;
    public readonly List<ScoreTrack> Tracks = new();
    public uint Seed = 1;

    public float ReverbSeconds = 1.8f, ReverbSize = 1f, ReverbDamp = 5000f, ReverbReturn = 1f;
    /// <summary>Echo time in beats (0.75 = dotted eighth).</summary>
    public float DelayBeats = 0.75f, DelayFeedback = 0.35f, DelayDamp = 3500f, DelayReturn = 1f;
    /// <summary>Kick sidechain recovery in beats.</summary>
    public float DuckBeats = 0.5f;

    /// <summary>Master colour for the lo-fi sound: low-pass (Hz, 0 = off), tape wobble, record crackle.</summary>
    public float MasterLowPass;
    public float WowDepthMs, WowRateHz = 0.6f;
    public float Crackle;
    /// <summary>Seconds rendered after the last bar so reverb and echoes ring out.</summary>
    public float TailSeconds = 2.5f;
    /// <summary>Target loudness (RMS of the final mix).</summary>
    public float LoudnessRms = 0.16f;

    public int StepsPerBar => StepsPerBeat * BeatsPerBar;
    public float StepSeconds => 60f / Bpm / StepsPerBeat;
    public float BarSeconds => StepSeconds * StepsPerBar;
    public float SongSeconds => Bars * BarSeconds + TailSeconds;

    /// <summary>Time of a step, with off-beats pushed late by the swing.</summary>
    public double StepTime(double step)
    {
        double whole = Math.Floor(step);
        double frac = step - whole;
        double t = step * StepSeconds;
        if (Swing != 0)
        {
            // odd steps move late; positions between steps follow smoothly
            bool odd = ((long)whole & 1) == 1;
            double shift = Swing * StepSeconds;
            t += odd ? shift * (1 - frac) : shift * frac;
        }
        return t;
    }

    public ScoreTrack AddTrack(string name, SynthInstrument instrument)
    {
        var t = new ScoreTrack(name, instrument);
        Tracks.Add(t);
        return t;
    }
}
