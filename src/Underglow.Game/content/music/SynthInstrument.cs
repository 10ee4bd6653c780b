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

    /// <summary>
    /// Starts a note to be rendered a stretch at a time into <paramref name="output"/> (zeroed, <see cref="Length"/>
    /// samples), for callers that spread the work over frames; it ends up holding exactly what
    /// <see cref="Render"/> writes. Instruments whose notes run long render them in stretches; the others make the
    /// whole note at the first call.
    /// </summary>
    public NoteRender Begin(float[] output, int pitch, int gateSamples, int sampleRate)
    {
        var loop = Loop(output.Length, pitch, gateSamples, sampleRate);
        return loop != null ? new Stretched(output, loop) : new Whole(this, output, pitch, gateSamples, sampleRate);
    }

    /// <summary>The note as a loop that can stop and carry on anywhere, or null when its notes are made whole.</summary>
    protected virtual NoteLoop? Loop(int samples, int pitch, int gateSamples, int sampleRate) => null;

    /// <summary>Runs a note's loop to its end in one go (what <see cref="Render"/> does for looped instruments).</summary>
    protected static void RenderWhole(NoteLoop loop, Span<float> output)
    {
        while (!loop.Run(output, int.MaxValue)) { }
    }

    /// <summary>A gentle ramp to zero over the last few milliseconds so no note ends with a click.</summary>
    protected static void FadeTail(Span<float> s, int sampleRate, float seconds = 0.004f)
    {
        int n = Math.Min(s.Length, Synth.Samples(seconds, sampleRate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>
    /// One note's running state: every call writes about <c>samples</c> more into the same output and keeps what the
    /// next call needs, so a note rendered in many calls and in one are the same samples.
    /// </summary>
    protected abstract class NoteLoop
    {
        /// <summary>Does about <paramref name="samples"/> samples' worth of work; true once the note is complete.</summary>
        public abstract bool Run(Span<float> output, int samples);

        /// <summary>The end of the stretch starting at <paramref name="from"/> of <paramref name="samples"/>, within <paramref name="length"/>.</summary>
        protected static int Until(int from, int samples, int length) => samples >= length - from ? length : from + Math.Max(1, samples);
    }

    sealed class Stretched : NoteRender
    {
        readonly float[] output;
        readonly NoteLoop loop;
        bool done;

        public Stretched(float[] output, NoteLoop loop) { this.output = output; this.loop = loop; }

        public override bool Continue(int samples) => done || (done = loop.Run(output, samples));
    }

    sealed class Whole : NoteRender
    {
        readonly SynthInstrument instrument;
        readonly float[] output;
        readonly int pitch, gate, sr;
        bool done;

        public Whole(SynthInstrument instrument, float[] output, int pitch, int gate, int sr)
        {
            this.instrument = instrument; this.output = output; this.pitch = pitch; this.gate = gate; this.sr = sr;
        }

        public override bool Continue(int samples)
        {
            if (!done) { instrument.Render(output, pitch, gate, sr); done = true; }
            return true;
        }
    }
}

/// <summary>A note being rendered a stretch at a time (see <see cref="SynthInstrument.Begin"/>).</summary>
public abstract class NoteRender
{
    /// <summary>Renders about <paramref name="samples"/> more of the note; true once the whole note is written.</summary>
    public abstract bool Continue(int samples);
}
