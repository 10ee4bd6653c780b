/*
 * Turns a note, given as a pitch and a gate length in samples, into audio by five kinds of
 * synthesis. Apart from the organ, each instrument keeps a note's running state in a NoteLoop
 * object: Render runs it over the whole buffer, and Loop hands it out so that Run can be called a
 * stretch at a time until it returns true. Run copies its state into locals and must store them
 * back, or the next stretch would start with a jump. The end of the note is faded once, after the
 * last sample is written. Noise is seeded from the pitch, so a repeated note comes out the same.
 */
namespace Underglow.Game;

/// <summary>
/// The workhorse voice: detuned unison oscillators (saw, pulse with width modulation, triangle,
/// sine), a sub-octave sine and noise, through a resonant low-pass with its own decay envelope,
/// an ADSR, vibrato and optional drive. Basses, leads, plucks, arps and pads are all presets of it.
/// </summary>
public sealed class SubtractiveSynth : SynthInstrument
{
    /// <summary>
    /// Levels of the sources, which add up rather than crossfade. SawMix starts at 1, so a preset
    /// without a saw has to zero it.
    /// </summary>
    public float SawMix = 1f, PulseMix, TriangleMix, SineMix, SubMix, NoiseMix;
    public float PulseWidth = 0.5f, PwmDepth, PwmRateHz = 0.8f;
    public int Voices = 1;
    public float DetuneCents;
    /// <summary>
    /// Shift in octaves, added as Octave * 12 semitones before the pitch becomes a frequency, so
    /// fractions work too.
    /// </summary>
    public float Octave;
    public float Cutoff = 2000f, Resonance = 0.15f, EnvAmount, FilterDecay = 0.2f;
    /// <summary>How much the cutoff follows the pitch (1 = fully: same tone colour on every note).</summary>
    public float KeyTrack = 0.5f;
    public float Attack = 0.005f, Decay = 0.3f, Sustain = 0.8f, Release = 0.15f;
    public float VibratoCents, VibratoHz = 5.5f, VibratoDelay = 0.3f;
    /// <summary>Pitch drops into the note from this many semitones above (0 = none); gives basses and toms a thump.</summary>
    public float PitchDrop, PitchDropTime = 0.02f;
    public float Drive;
    public float Level = 1f;

    /// <summary>
    /// Time needed after the gate: the release with a fifth to spare plus 10 ms, so the default
    /// 0.15 s gives 0.19 s.
    /// </summary>
    public override float TailSeconds => Release * 1.2f + 0.01f;

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate) =>
        RenderWhole(new Voice(this, output.Length, pitch, gateSamples, sampleRate), output);

    protected override NoteLoop Loop(int samples, int pitch, int gateSamples, int sampleRate) => new Voice(this, samples, pitch, gateSamples, sampleRate);

    /// <summary>One note: its oscillators, envelopes and filter, kept between stretches of the sample loop.</summary>
    sealed class Voice : NoteLoop
    {
        readonly SubtractiveSynth p;
        readonly int length, gate, sr, voices, vibStart;
        readonly float[] phase, ratio;
        readonly float baseHz, norm, fcoef, dropCoef, pwmDt, vibDt, drive, driveNorm, cutoff, dropRatio;
        Synth.Adsr amp;
        Synth.Svf filter;
        Synth.Noise noise;
        /// <summary>
        /// Both decay envelopes start at full and fall towards zero, so cutoff and pitch begin at
        /// their extremes and settle.
        /// </summary>
        float fenv = 1f, subPhase, pwmPhase, vibPhase, dropEnv = 1f;
        bool sweeping;
        int pos;

        public Voice(SubtractiveSynth p, int length, int pitch, int gateSamples, int sampleRate)
        {
            this.p = p; this.length = length; gate = gateSamples; sr = sampleRate;
            baseHz = Synth.NoteHz(pitch + p.Octave * 12f);
            voices = Math.Max(1, p.Voices);
            phase = new float[voices];
            ratio = new float[voices];
            // The seed mixes pitch and voice count, so the start phases look random across a stack
            // yet repeat exactly for the same note.
            var seed = new Synth.Noise((uint)(pitch * 7919 + voices * 31 + 17));
            for (int v = 0; v < voices; v++)
            {
                // Spreads the voices evenly from -1 to 1: three voices get -1, 0 and 1, so a
                // DetuneCents of 10 gives -10, 0 and +10 cents. A single voice is handled apart
                // because voices - 1 would divide by zero.
                float spread = voices == 1 ? 0f : (v / (voices - 1f)) * 2f - 1f;
                ratio[v] = Synth.Cents(p.DetuneCents * spread);
                // A lone oscillator starts at phase 0 for the same attack on every note; stacked
                // ones start scattered so their edges don't pile up on the first sample.
                phase[v] = voices == 1 ? 0f : seed.Unit();
            }
            // Detuned voices add up roughly in power, not in amplitude, so the square root keeps
            // loudness steady: four voices are scaled by 0.5.
            norm = 1f / MathF.Sqrt(voices);
            amp = new Synth.Adsr(p.Attack, p.Decay, p.Sustain, p.Release, sr);
            filter = new Synth.Svf(p.Cutoff, p.Resonance, sr);
            noise = new Synth.Noise((uint)pitch * 131u + 7u);
            fcoef = Synth.DecayCoef(p.FilterDecay, sr);
            // Relative to middle C, 261.6 Hz. One octave up, KeyTrack 1 doubles the cutoff, 0.5
            // multiplies it by 1.41 and 0 leaves it alone.
            float track = MathF.Pow(baseHz / 261.6f, p.KeyTrack);
            dropCoef = Synth.DecayCoef(p.PitchDropTime, sr);
            pwmDt = p.PwmRateHz / sr; vibDt = p.VibratoHz / sr;
            vibStart = Synth.Samples(p.VibratoDelay, sr);
            // driveNorm is chosen so that a sample of 0.5 comes out of the clipper at 0.5 again;
            // more drive then changes the colour more than the level.
            drive = 1f + p.Drive * 4f; driveNorm = p.Drive > 0 ? 1f / Synth.SoftClip(drive * 0.5f) * 0.5f : 1f;
            cutoff = p.Cutoff * track;
            // Stores the extra frequency as a ratio: a drop of 12 semitones gives 1, so the note
            // starts at twice its pitch and falls to it as dropEnv decays.
            dropRatio = p.PitchDrop > 0 ? MathF.Pow(2f, p.PitchDrop / 12f) - 1f : 0f;
            sweeping = p.EnvAmount != 0;
            // Sets the tracked cutoff with the envelope wide open. When EnvAmount is 0 the loop
            // leaves the filter alone, so this is the setting for the whole note.
            filter.Set(cutoff * (1f + p.EnvAmount), p.Resonance, sr);
        }

        /// <summary>
        /// Writes the next stretch, from pos on, and returns true once the note is complete.
        /// Positions are counted from the start of the note, so output must be the same whole-note
        /// buffer on each call.
        /// </summary>
        public override bool Run(Span<float> output, int samples)
        {
            int from = pos, to = Until(from, samples, length);
            // everything the loop touches lives in locals: this is the hottest code in a song render
            float sawMix = p.SawMix, pulseMix = p.PulseMix, triMix = p.TriangleMix, sineMix = p.SineMix, subMix = p.SubMix, noiseMix = p.NoiseMix;
            float pwmDepth = p.PwmDepth, vibCents = p.VibratoCents, envAmount = p.EnvAmount, res = p.Resonance, level = p.Level, pulseWidth = p.PulseWidth;
            float cutoff = this.cutoff, dropRatio = this.dropRatio, norm = this.norm, fcoef = this.fcoef, dropCoef = this.dropCoef;
            float pwmDt = this.pwmDt, vibDt = this.vibDt, drive = this.drive, driveNorm = this.driveNorm, baseHz = this.baseHz;
            float fenv = this.fenv, subPhase = this.subPhase, pwmPhase = this.pwmPhase, vibPhase = this.vibPhase, dropEnv = this.dropEnv;
            int gateSamples = gate, vibStart = this.vibStart, voices = this.voices, sr = this.sr;
            bool driven = p.Drive > 0, sweeping = this.sweeping, ended = false;
            // Sub and noise are left out of the test because they are added after the oscillator
            // loops, in either case.
            bool sawOnly = pulseMix == 0 && triMix == 0 && sineMix == 0;
            var amp = this.amp; var filter = this.filter; var noise = this.noise;
            Span<float> phase = this.phase, ratio = this.ratio;
            int i = from;
            for (; i < to; i++)
            {
                // i visits each sample once, even across stretches, so the equality releases the
                // envelope exactly once.
                if (i == gateSamples) amp.NoteOff();
                float a = amp.Next();
                // Leaves before this sample is written; the rest of the buffer is not touched, so
                // it has to arrive zeroed to be silent.
                if (amp.Done) { ended = true; break; }

                float hz = baseHz;
                if (vibCents > 0 && i > vibStart)
                {
                    // After its delay the vibrato swells in over 0.3 s instead of starting at full
                    // depth.
                    float depth = MathF.Min(1f, (i - vibStart) / (0.3f * sr));
                    // 0.000578 is ln 2 / 1200, the relative change in frequency for one cent when
                    // the change is small: 10 cents move the pitch by about 0.58 %.
                    hz *= 1f + 0.000578f * vibCents * depth * Synth.Sine(vibPhase);
                    vibPhase = Synth.Advance(vibPhase, vibDt);
                }
                if (dropRatio != 0) { hz *= 1f + dropRatio * dropEnv; dropEnv = Synth.Decayed(dropEnv, dropCoef); }
                float dt = hz / sr;

                float pw = pulseWidth;
                // The clamp keeps the pulse from closing to nothing, where it would fall silent,
                // when width and modulation together reach 0 or 1.
                if (pwmDepth > 0) { pw += pwmDepth * Synth.Sine(pwmPhase); pwmPhase = Synth.Advance(pwmPhase, pwmDt); pw = Math.Clamp(pw, 0.05f, 0.95f); }

                float osc = 0;
                if (sawOnly)
                {
                    // pads and saw stacks: the common case, kept to the bare saw
                    for (int v = 0; v < voices; v++)
                    {
                        float vd = dt * ratio[v];
                        float ph = phase[v];
                        osc += Synth.Saw(ph, vd);
                        // One subtraction is enough to wrap, as the step is a fraction of a cycle.
                        ph += vd; if (ph >= 1f) ph -= 1f;
                        phase[v] = ph;
                    }
                    osc *= sawMix;
                }
                else
                {
                    for (int v = 0; v < voices; v++)
                    {
                        float vd = dt * ratio[v];
                        float ph = phase[v];
                        if (sawMix != 0) osc += sawMix * Synth.Saw(ph, vd);
                        if (pulseMix != 0) osc += pulseMix * Synth.Pulse(ph, vd, pw);
                        if (triMix != 0) osc += triMix * Synth.Triangle(ph);
                        if (sineMix != 0) osc += sineMix * Synth.Sine(ph);
                        phase[v] = Synth.Advance(ph, vd);
                    }
                }
                // Applied before the sub and the noise are added, so their levels don't depend on
                // the number of voices.
                osc *= norm;
                // Half the phase step gives the octave below. It uses the undetuned step, so the
                // sub follows vibrato and pitch drop but stays centred in the stack.
                if (subMix != 0) { osc += subMix * Synth.Sine(subPhase); subPhase = Synth.Advance(subPhase, dt * 0.5f); }
                if (noiseMix != 0) osc += noiseMix * noise.Next();

                // The filter is retuned every eighth sample to save work; testing the absolute
                // position keeps those moments the same however the note is cut into stretches.
                if (sweeping && (i & 7) == 0)
                {
                    filter.Set(cutoff * (1f + envAmount * fenv), res, sr);
                    // Once the envelope is below 0.0001 the cutoff has practically settled, so
                    // retuning stops for the rest of the note.
                    if (fenv < 1e-4f) sweeping = false;
                }
                fenv = Synth.Decayed(fenv, fcoef);
                float y = filter.Process(osc);
                if (driven) y = Synth.SoftClip(y * drive) * driveNorm;
                // The envelope comes after the clipper, so the distortion keeps its colour while
                // the note fades.
                output[i] = y * a * level;
            }
            this.amp = amp; this.filter = filter; this.noise = noise;
            this.fenv = fenv; this.subPhase = subPhase; this.pwmPhase = pwmPhase; this.vibPhase = vibPhase; this.dropEnv = dropEnv;
            this.sweeping = sweeping;
            pos = i;
            if (!ended && pos < length) return false;
            // the envelope has finished (the rest stays silent) or the note is written
            FadeTail(output[..length], sr);
            pos = length;
            return true;
        }
    }
}

/// <summary>
/// Two-operator FM keys: electric piano (ratio 1, a bright strike that mellows), bells and
/// mallets (inharmonic ratios). Higher notes fade sooner, as on the real things.
/// </summary>
public sealed class FmKeys : SynthInstrument
{
    /// <summary>
    /// Index and IndexFloor are in radians. The brightness falls from their sum to the floor, so a
    /// held note mellows but keeps some overtones.
    /// </summary>
    public float Ratio = 1f, Index = 1.8f, IndexFloor = 0.12f, IndexDecay = 0.45f;
    /// <summary>Seconds to fall 60 dB while held, at middle C.</summary>
    public float DecaySeconds = 2.5f;
    public float Release = 0.35f, Attack = 0.002f;
    /// <summary>Level of the short metallic strike on top (the tine).</summary>
    public float Tine = 0.25f, TineRatio = 7f;
    public float Level = 1f;
    public float TremoloHz, TremoloDepth;

    public override float TailSeconds => Release * 1.2f;

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate) =>
        RenderWhole(new Voice(this, output.Length, pitch, gateSamples, sampleRate), output);

    protected override NoteLoop Loop(int samples, int pitch, int gateSamples, int sampleRate) => new Voice(this, samples, pitch, gateSamples, sampleRate);

    /// <summary>One note's operators and envelopes, kept between stretches of the sample loop.</summary>
    sealed class Voice : NoteLoop
    {
        readonly FmKeys k;
        readonly int length, gate, sr, att;
        readonly float coef, rel, idxCoef, tineCoef, dc, dm, dtine, dtr;
        float pc, pm, pt, ptr, env = 1f, idx = 1f, tine = 1f;
        int pos;

        public Voice(FmKeys k, int length, int pitch, int gateSamples, int sampleRate)
        {
            this.k = k; this.length = length; gate = gateSamples; sr = sampleRate;
            float hz = Synth.NoteHz(pitch);
            // One octave above middle C gives 2 to the power -0.35, about 0.78, so the default 2.5
            // s decay becomes about 1.96 s; below middle C the factor exceeds 1 and notes ring
            // longer.
            float keyScale = MathF.Pow(hz / 261.6f, -0.35f);
            coef = Synth.DecayCoef(k.DecaySeconds * keyScale, sr);
            rel = Synth.DecayCoef(k.Release, sr);
            idxCoef = Synth.DecayCoef(k.IndexDecay * keyScale, sr);
            // The tine fades in 0.06 s on all keys; it is not scaled by pitch.
            tineCoef = Synth.DecayCoef(0.06f, sr);
            // Phases advance in cycles per sample. The tine is capped at 0.45 of the sample rate
            // to stay below the folding point: at 44100 Hz, pitch 108 (4186 Hz) times 7 would be
            // 29302 Hz and is held at 19845.
            dc = hz / sr; dm = hz * k.Ratio / sr; dtine = MathF.Min(hz * k.TineRatio, sr * 0.45f) / sr; dtr = k.TremoloHz / sr;
            // At least one sample, because the attack ramp divides by it.
            att = Math.Max(1, Synth.Samples(k.Attack, sr));
        }

        public override bool Run(Span<float> output, int samples)
        {
            int from = pos, to = Until(from, samples, length);
            const float inv2Pi = 1f / Synth.TwoPi;
            float index = k.Index, indexFloor = k.IndexFloor, tineLevel = k.Tine, tremoloDepth = k.TremoloDepth, level = k.Level;
            float coef = this.coef, rel = this.rel, idxCoef = this.idxCoef, tineCoef = this.tineCoef, dc = this.dc, dm = this.dm, dtine = this.dtine, dtr = this.dtr;
            float pc = this.pc, pm = this.pm, pt = this.pt, ptr = this.ptr, env = this.env, idx = this.idx, tine = this.tine;
            int att = this.att, gateSamples = gate;
            bool ended = false;
            int i = from;
            for (; i < to; i++)
            {
                float a = i < att ? (float)i / att : 1f;
                // Dividing by 2π turns radians into cycles, the unit of the sine's phase; an index
                // of 1.8 swings the carrier by about 0.29 cycle.
                float modIndex = (index * idx + indexFloor) * inv2Pi;
                float v = Synth.Sine(pc + modIndex * Synth.Sine(pm));
                if (tine > 1e-4f) v += tineLevel * tine * Synth.Sine(pt);
                // The gain moves between 1 and 1 - depth, so tremolo dips the level and does not
                // raise it.
                if (tremoloDepth > 0) { v *= 1f - tremoloDepth * (0.5f + 0.5f * Synth.Sine(ptr)); ptr = Synth.Advance(ptr, dtr); }
                output[i] = v * env * a * level;
                pc = Synth.Advance(pc, dc); pm = Synth.Advance(pm, dm); pt = Synth.Advance(pt, dtine);
                // At the gate only the rate changes, from held decay to release; the level carries
                // on from where it was, so there is no step.
                env = Synth.Decayed(env, i < gateSamples ? coef : rel);
                idx = Synth.Decayed(idx, idxCoef); tine = Synth.Decayed(tine, tineCoef);
                // About 66 dB down. This sample has already been written, so i is advanced before
                // leaving to keep pos equal to the count of finished samples.
                if (env < 0.0005f) { ended = true; i++; break; }
            }
            this.pc = pc; this.pm = pm; this.pt = pt; this.ptr = ptr; this.env = env; this.idx = idx; this.tine = tine;
            pos = i;
            if (!ended && pos < length) return false;
            FadeTail(output[..length], sr);
            pos = length;
            return true;
        }
    }
}

/// <summary>
/// Plucked string by the delay-line method: a burst of noise circulates through a tuned delay
/// with a gentle low-pass, and dies away like a string. Used for guitars and harp-like plucks;
/// <see cref="Strings"/> adds a fifth and octave above for power chords, <see cref="Drive"/> distorts.
/// </summary>
public sealed class PluckString : SynthInstrument
{
    /// <summary>Brightness of the pick: 0 soft thumb … 1 hard pick.</summary>
    public float Brightness = 0.6f;
    /// <summary>Seconds to fall 60 dB while held, at middle C.</summary>
    public float SustainSeconds = 2.5f;
    /// <summary>How fast a lifted (or palm-muted) note dies.</summary>
    public float MuteSeconds = 0.08f;
    /// <summary>Extra intervals sounded with the root (e.g. 7, 12 for a power chord).</summary>
    public int[] Strings = Array.Empty<int>();
    /// <summary>
    /// Delay between neighbouring strings: with 4 ms, the third string starts 8 ms after the root.
    /// </summary>
    public float StrumMs = 4f;
    public float Drive, ToneHz = 5000f, BodyHz = 90f;
    public float Level = 1f;

    public override float TailSeconds => MuteSeconds * 1.5f + 0.01f;

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate) =>
        RenderWhole(new Pluck(this, output.Length, pitch, gateSamples, sampleRate), output);

    protected override NoteLoop Loop(int samples, int pitch, int gateSamples, int sampleRate) => new Pluck(this, samples, pitch, gateSamples, sampleRate);

    /// <summary>The strings one after another over the whole note, then the tone and body pass, a stretch at a time.</summary>
    sealed class Pluck : NoteLoop
    {
        /// <summary>
        /// Strings are added into the buffer one after another, each over the full note, and the
        /// tone pass then reworks the sum in place. With Strings { 7, 12 }, parts 0 to 2 are
        /// strings and part 3 is the tone pass. The buffer must start at zero and holds no usable
        /// audio until Run returns true.
        /// </summary>
        readonly PluckString p;
        readonly int length, pitch, gate, sr;
        readonly bool shaped;
        int part, pos; // parts 0 … Strings.Length are the strings (the root first), then the tone pass
        StringVoice? sounding;
        Synth.Svf tone;
        Synth.OnePole body;

        public Pluck(PluckString p, int length, int pitch, int gateSamples, int sampleRate)
        {
            this.p = p; this.length = length; this.pitch = pitch; gate = gateSamples; sr = sampleRate;
            // The tone pass is needed for drive, for a tone cutoff low enough to matter, or for a
            // body filter.
            shaped = p.Drive > 0 || p.ToneHz < sr * 0.45f || p.BodyHz > 0;
            if (shaped) { tone = new Synth.Svf(p.ToneHz, 0.2f, sr); body = new Synth.OnePole(p.BodyHz, sr); }
        }

        public override bool Run(Span<float> output, int samples)
        {
            var s = output[..length];
            int strings = 1 + p.Strings.Length;
            if (part < strings)
            {
                if (sounding == null)
                {
                    // The root sounds at full level and on the beat; added strings come later by
                    // their strum delay and at 0.8.
                    sounding = part == 0
                        ? new StringVoice(p, pitch, gate, sr, 0, 1f)
                        : new StringVoice(p, pitch + p.Strings[part - 1], gate, sr, Synth.Samples(p.StrumMs * 0.001f * part, sr), 0.8f);
                    pos = 0;
                }
                int to = Until(pos, samples, length);
                sounding.Run(s, pos, to);
                pos = to;
                if (pos < length) return false;
                sounding = null;
                pos = 0;
                part++;
                // Still false after the last string, since the tone pass and the fade are yet to
                // come.
                return false;
            }
            // Without shaping only the level remains, and it is applied to the whole note in a
            // single call.
            if (shaped)
            {
                int to = Until(pos, samples, length);
                float drive = 1f + p.Drive * 8f;
                float norm = p.Drive > 0 ? 0.6f : 1f;
                bool driven = p.Drive > 0, bodied = p.BodyHz > 0;
                float level = p.Level;
                var tone = this.tone; var body = this.body;
                for (int i = pos; i < to; i++)
                {
                    float x = s[i];
                    // Clipping acts on the sum of the strings, which makes a power chord growl as
                    // one; the 0.6 takes back some of the level that drive adds.
                    if (driven) x = Synth.SoftClip(x * drive) * norm;
                    x = tone.Process(x);
                    // The high-pass comes last, so it also removes low rumble created by the
                    // clipper.
                    if (bodied) x = body.High(x);
                    s[i] = x * level;
                }
                this.tone = tone; this.body = body;
                pos = to;
                if (pos < length) return false;
            }
            else if (p.Level != 1f) for (int i = 0; i < s.Length; i++) s[i] *= p.Level;
            FadeTail(s, sr);
            return true;
        }
    }

    /// <summary>One string's delay line, kept between stretches.</summary>
    sealed class StringVoice
    {
        readonly float[] line = Array.Empty<float>();
        readonly int len, offset, gate, pickRamp;
        readonly float c, gHeld, gMuted, level;
        float prev, apX, apY;
        int idx;

        public StringVoice(PluckString p, int pitch, int gate, int sr, int offset, float level)
        {
            this.gate = gate; this.offset = offset; this.level = level;
            // The loop must last one period in total. At 44100 Hz, A at 440 Hz has a period of
            // 100.23 samples; the averaging in Run delays by half a sample, which leaves 99.73: 99
            // in the line and 0.73 for the all-pass.
            double period = sr / (double)Synth.NoteHz(pitch);
            len = (int)Math.Floor(period - 0.5);
            float frac = (float)(period - 0.5 - len);
            // A very small fraction would push the all-pass coefficient close to 1, where it
            // settles slowly, so one sample moves from the line to the filter. For a period of
            // 100.55, 100 and 0.05 become 99 and 1.05.
            if (frac < 0.1f) { len--; frac += 1f; }
            // A pitch too high for a two-sample line is left silent: line stays empty and Run
            // returns at once.
            if (len < 2) return;
            c = (1f - frac) / (1f + frac);
            line = new float[len];
            var noise = new Synth.Noise((uint)(pitch * 977 + 3));
            // Brightness is squared, for finer control at the soft end: 0.6 opens the pick filter
            // to 4520 Hz, 0.9 to 9920 Hz.
            var pick = new Synth.OnePole(200f + p.Brightness * p.Brightness * 12000f, sr);
            float mean = 0;
            for (int i = 0; i < len; i++) { line[i] = pick.Low(noise.Next()); mean += line[i]; }
            // The mean has to go because the averaging filter passes a constant offset, which
            // would circulate along with the note.
            mean /= len;
            float peak = 1e-6f;
            for (int i = 0; i < len; i++) { line[i] -= mean; peak = MathF.Max(peak, MathF.Abs(line[i])); }
            // Scales the burst to a peak of 1, so a soft pick is as loud as a hard one; the tiny
            // starting value of peak prevents a division by zero.
            for (int i = 0; i < len; i++) line[i] /= peak;

            float hz = sr / (float)period;
            float keyScale = MathF.Pow(hz / 261.6f, -0.3f);
            // Gain per trip round the loop, chosen so that hz * seconds trips multiply to 0.001,
            // which is 60 dB down. At middle C and 2.5 s that is 654 trips of about 0.9895. The
            // muted gain is worked out the same way but without key scaling.
            gHeld = MathF.Pow(0.001f, 1f / (hz * p.SustainSeconds * keyScale));
            gMuted = MathF.Pow(0.001f, 1f / (hz * p.MuteSeconds));
            pickRamp = Math.Max(1, sr / 2000);
        }

        public void Run(Span<float> output, int from, int to)
        {
            if (this.len < 2) return;
            var line = this.line;
            float prev = this.prev, apX = this.apX, apY = this.apY, c = this.c, gHeld = this.gHeld, gMuted = this.gMuted, level = this.level;
            int idx = this.idx, len = this.len, offset = this.offset, gate = this.gate, pickRamp = this.pickRamp;
            // Starts at the strum offset. Ramp and gate are counted from there too, so a late
            // string is held for the full gate and ends later by the same amount.
            for (int i = Math.Max(from, offset); i < to; i++)
            {
                float x = line[idx];
                // the pick lands in half a millisecond rather than as a step
                float heard = i - offset < pickRamp ? x * (i - offset) / pickRamp : x;
                float g = i - offset < gate ? gHeld : gMuted;
                // Averaging neighbouring samples dulls the sound a little on each trip, so high
                // overtones die first, as on a string.
                float y = g * 0.5f * (x + prev);
                prev = x;
                // First-order all-pass: it supplies the fraction of a sample that the
                // whole-numbered line can't, which keeps the string in tune.
                float ap = c * y + apX - c * apY;
                apX = y; apY = ap;
                // The new sample replaces the one just read, so it returns after exactly len
                // samples.
                line[idx] = ap;
                if (++idx == len) idx = 0;
                // Adds instead of assigning, because earlier strings are already in the buffer.
                output[i] += heard * level;
            }
            this.prev = prev; this.apX = apX; this.apY = apY; this.idx = idx;
        }
    }
}

/// <summary>Drawbar organ: a few sine harmonics and a key click; the house-music chord stab.</summary>
public sealed class Organ : SynthInstrument
{
    /// <summary>
    /// Entry h is the level of harmonic h + 1, so the eight entries cover harmonics 1 to 8.
    /// </summary>
    public float[] Drawbars = { 1f, 0.7f, 0.5f, 0.3f, 0f, 0.2f, 0f, 0.15f };
    public float Attack = 0.004f, Release = 0.08f, Click = 0.15f;
    public float Level = 1f;

    public override float TailSeconds => Release * 1.3f;

    /// <summary>
    /// Renders the whole note in one call with its state in locals; unlike the other instruments
    /// here, this one does not override Loop.
    /// </summary>
    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate)
    {
        int sr = sampleRate;
        float hz = Synth.NoteHz(pitch);
        int bars = Drawbars.Length;
        Span<float> ph = stackalloc float[bars];
        float sum = 0; foreach (var d in Drawbars) sum += d;
        // The default bars sum to 2.85, times 0.7 is about 2, so the tone is halved. The floor of
        // 1 keeps a registration with few or low bars from being boosted.
        float norm = 1f / MathF.Max(1f, sum * 0.7f);
        int att = Math.Max(1, Synth.Samples(Attack, sr));
        float rel = Synth.DecayCoef(Release, sr), env = 1f;
        var noise = new Synth.Noise((uint)pitch + 99u);
        var clickF = new Synth.Svf(3000f, 0.3f, sr);
        float clickEnv = Click, clickCoef = Synth.DecayCoef(0.008f, sr);
        int n = output.Length;
        for (int i = 0; i < n; i++)
        {
            float v = 0;
            for (int h = 0; h < bars; h++)
            {
                if (Drawbars[h] == 0) continue;
                float hh = hz * (h + 1);
                // Harmonics rise with h, so once one passes 0.45 of the sample rate the remaining
                // ones would too, and the loop can end.
                if (hh > sr * 0.45f) break;
                v += Drawbars[h] * Synth.Sine(ph[h]);
                ph[h] = Synth.Advance(ph[h], hh / sr);
            }
            float a = i < att ? (float)i / att : 1f;
            if (i >= gateSamples) env = Synth.Decayed(env, rel);
            clickF.Process(noise.Next());
            // The click skips the attack ramp, which would otherwise swallow its 8 ms, but it does
            // follow the release.
            output[i] = (v * norm * a + clickF.Bp * clickEnv) * env * Level;
            clickEnv = Synth.Decayed(clickEnv, clickCoef);
        }
        FadeTail(output, sr);
    }
}

/// <summary>Swept noise for transitions: a riser that climbs over the note's length, or a falling wash.</summary>
public sealed class NoiseSweep : SynthInstrument
{
    public float FromHz = 300f, ToHz = 8000f, Resonance = 0.5f;
    public bool Rising = true;
    public float Release = 0.2f;
    public float Level = 1f;

    public override float TailSeconds => Release;

    /// <summary>
    /// The pitch serves only to seed the noise; the band is set by FromHz and ToHz, whatever note
    /// is played.
    /// </summary>
    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate) =>
        RenderWhole(new Sweep(this, output.Length, pitch, gateSamples, sampleRate), output);

    protected override NoteLoop Loop(int samples, int pitch, int gateSamples, int sampleRate) => new Sweep(this, samples, pitch, gateSamples, sampleRate);

    /// <summary>One sweep's noise and filter, kept between stretches of the sample loop.</summary>
    sealed class Sweep : NoteLoop
    {
        readonly NoiseSweep w;
        readonly int length, gate, sr;
        readonly float rel;
        Synth.Noise noise;
        Synth.Svf f;
        float tail = 1f;
        int pos;

        public Sweep(NoiseSweep w, int length, int pitch, int gateSamples, int sampleRate)
        {
            this.w = w; this.length = length; sr = sampleRate;
            noise = new Synth.Noise((uint)pitch * 17u + 5u);
            f = new Synth.Svf(w.FromHz, w.Resonance, sr);
            // At least 1, because the sweep position divides by the gate.
            gate = Math.Max(1, gateSamples);
            rel = Synth.DecayCoef(w.Release, sr);
        }

        public override bool Run(Span<float> output, int samples)
        {
            int from = pos, to = Until(from, samples, length);
            float fromHz = w.FromHz, toHz = w.ToHz, resonance = w.Resonance, rel = this.rel, tail = this.tail;
            bool rising = w.Rising;
            int gate = this.gate, sr = this.sr;
            var noise = this.noise; var f = this.f;
            for (int i = from; i < to; i++)
            {
                // Stops at 1 after the gate, so the filter rests at ToHz during the tail.
                float t = Math.Min(1f, (float)i / gate);
                // Moves by equal ratios, which the ear hears as even: from 400 to 9000 Hz the
                // halfway point is about 1897 Hz, not 4700. Both ends must be above zero.
                if ((i & 15) == 0) f.Set(fromHz * MathF.Pow(toHz / fromHz, t), resonance, sr);
                // Squared curves: a riser is at a quarter of its level halfway through and surges
                // at the end, while a falling wash starts full and drops quickly.
                float env = rising ? t * t : (1f - t) * (1f - t);
                // A wash would start at full level, so its first 10 ms are ramped up to avoid a
                // click.
                if (!rising && i < sr / 100) env *= i / (sr / 100f);
                // A riser has reached 1 at the gate and decays from there without a step; a wash
                // has already reached 0 and stays silent.
                if (i >= gate) { tail = Synth.Decayed(tail, rel); env = (rising ? 1f : 0f) * tail; }
                f.Process(noise.Next());
                output[i] = f.Bp * env;
            }
            this.noise = noise; this.f = f; this.tail = tail;
            pos = to;
            if (pos < length) return false;
            // a narrow band of noise is quiet; give every sweep the same peak whatever its band
            var note = output[..length];
            // The peak is known only when the whole note is written, so levels change in this last
            // step; earlier stretches must not be used before Run returns true.
            Synth.Normalise(note, w.Level);
            FadeTail(note, sr);
            return true;
        }
    }
}
