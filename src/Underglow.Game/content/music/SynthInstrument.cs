namespace Underglow.Game;

/// <summary>
/// Something that turns one note into mono samples. The sequencer renders each distinct
/// (pitch, length) once and reuses it, scaled by velocity, so instruments must be pure: the same
/// arguments always give the same samples.
/// </summary>
public abstract class SynthInstrument
{
    /// <summary>Seconds the note keeps sounding after its gate closes (release, ring).</summary>
    public virtual float TailSeconds => 0.3f;

    /// <summary>Drum-like: the length of the note does not matter, only its start.</summary>
    public virtual bool OneShot => false;

    /// <summary>Writes the note into <paramref name="output"/> (already zeroed; gate + tail samples long).</summary>
    public abstract void Render(Span<float> output, int pitch, int gateSamples, int sampleRate);

    /// <summary>Samples a note of the given gate needs, including its tail.</summary>
    public virtual int Length(int pitch, int gateSamples, int sampleRate) => gateSamples + Synth.Samples(TailSeconds, sampleRate);

    /// <summary>A gentle ramp to zero over the last few milliseconds so no note ends with a click.</summary>
    protected static void FadeTail(Span<float> s, int sampleRate, float seconds = 0.004f)
    {
        int n = Math.Min(s.Length, Synth.Samples(seconds, sampleRate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
    }
}
