namespace Underglow.Game;

/// <summary>
/// The workhorse voice: detuned unison oscillators (saw, pulse with width modulation, triangle,
/// sine), a sub-octave sine and noise, through a resonant low-pass with its own decay envelope,
/// an ADSR, vibrato and optional drive. Basses, leads, plucks, arps and pads are all presets of it.
/// </summary>
public sealed class SubtractiveSynth : SynthInstrument
{
    public float SawMix = 1f, PulseMix, TriangleMix, SineMix, SubMix, NoiseMix;
    public float PulseWidth = 0.5f, PwmDepth, PwmRateHz = 0.8f;
    public int Voices = 1;
    public float DetuneCents;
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

    public override float TailSeconds => Release * 1.2f + 0.01f;

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate)
    {
        int sr = sampleRate;
        float baseHz = Synth.NoteHz(pitch + Octave * 12f);
        int voices = Math.Max(1, Voices);
        Span<float> phase = stackalloc float[voices];
        Span<float> ratio = stackalloc float[voices];
        var seed = new Synth.Noise((uint)(pitch * 7919 + voices * 31 + 17));
        for (int v = 0; v < voices; v++)
        {
            float spread = voices == 1 ? 0f : (v / (voices - 1f)) * 2f - 1f;
            ratio[v] = Synth.Cents(DetuneCents * spread);
            phase[v] = voices == 1 ? 0f : seed.Unit();
        }
        float norm = 1f / MathF.Sqrt(voices);
        var amp = new Synth.Adsr(Attack, Decay, Sustain, Release, sr);
        var filter = new Synth.Svf(Cutoff, Resonance, sr);
        var noise = new Synth.Noise((uint)pitch * 131u + 7u);
        float fenv = 1f, fcoef = Synth.DecayCoef(FilterDecay, sr);
        float track = MathF.Pow(baseHz / 261.6f, KeyTrack);
        float subPhase = 0, pwmPhase = 0, vibPhase = 0, dropEnv = 1f, dropCoef = Synth.DecayCoef(PitchDropTime, sr);
        float pwmDt = PwmRateHz / sr, vibDt = VibratoHz / sr;
        int vibStart = Synth.Samples(VibratoDelay, sr);
        float drive = 1f + Drive * 4f, driveNorm = Drive > 0 ? 1f / Synth.SoftClip(drive * 0.5f) * 0.5f : 1f;
        // fields copied to locals: the per-sample loop below is the hottest code in a song render
        float sawMix = SawMix, pulseMix = PulseMix, triMix = TriangleMix, sineMix = SineMix, subMix = SubMix, noiseMix = NoiseMix;
        float pwmDepth = PwmDepth, vibCents = VibratoCents, cutoff = Cutoff * track, envAmount = EnvAmount, res = Resonance, level = Level;
        float dropRatio = PitchDrop > 0 ? MathF.Pow(2f, PitchDrop / 12f) - 1f : 0f;
        bool driven = Drive > 0;
        bool sweeping = envAmount != 0;
        bool sawOnly = pulseMix == 0 && triMix == 0 && sineMix == 0;
        filter.Set(cutoff * (1f + envAmount), res, sr);
        int n = output.Length;
        for (int i = 0; i < n; i++)
        {
            if (i == gateSamples) amp.NoteOff();
            float a = amp.Next();
            if (amp.Done) break;

            float hz = baseHz;
            if (vibCents > 0 && i > vibStart)
            {
                float depth = MathF.Min(1f, (i - vibStart) / (0.3f * sr));
                hz *= 1f + 0.000578f * vibCents * depth * Synth.Sine(vibPhase);
                vibPhase = Synth.Advance(vibPhase, vibDt);
            }
            if (dropRatio != 0) { hz *= 1f + dropRatio * dropEnv; dropEnv = Synth.Decayed(dropEnv, dropCoef); }
            float dt = hz / sr;

            float pw = PulseWidth;
            if (pwmDepth > 0) { pw += pwmDepth * Synth.Sine(pwmPhase); pwmPhase = Synth.Advance(pwmPhase, pwmDt); pw = Math.Clamp(pw, 0.05f, 0.95f); }

            float osc = 0;
            if (sawOnly)
            {
                // pads and saw stacks: the common case, kept to the bare saw
                for (int v = 0; v < voices; v++)
                {
                    float vd = dt * ratio[v];
                    float p = phase[v];
                    osc += Synth.Saw(p, vd);
                    p += vd; if (p >= 1f) p -= 1f;
                    phase[v] = p;
                }
                osc *= sawMix;
            }
            else
            {
                for (int v = 0; v < voices; v++)
                {
                    float vd = dt * ratio[v];
                    float p = phase[v];
                    if (sawMix != 0) osc += sawMix * Synth.Saw(p, vd);
                    if (pulseMix != 0) osc += pulseMix * Synth.Pulse(p, vd, pw);
                    if (triMix != 0) osc += triMix * Synth.Triangle(p);
                    if (sineMix != 0) osc += sineMix * Synth.Sine(p);
                    phase[v] = Synth.Advance(p, vd);
                }
            }
            osc *= norm;
            if (subMix != 0) { osc += subMix * Synth.Sine(subPhase); subPhase = Synth.Advance(subPhase, dt * 0.5f); }
            if (noiseMix != 0) osc += noiseMix * noise.Next();

            if (sweeping && (i & 7) == 0)
            {
                filter.Set(cutoff * (1f + envAmount * fenv), res, sr);
                if (fenv < 1e-4f) sweeping = false;
            }
            fenv = Synth.Decayed(fenv, fcoef);
            float y = filter.Process(osc);
            if (driven) y = Synth.SoftClip(y * drive) * driveNorm;
            output[i] = y * a * level;
        }
        FadeTail(output, sr);
    }
}

/// <summary>
/// Two-operator FM keys: electric piano (ratio 1, a bright strike that mellows), bells and
/// mallets (inharmonic ratios). Higher notes fade sooner, as on the real things.
/// </summary>
public sealed class FmKeys : SynthInstrument
{
    public float Ratio = 1f, Index = 1.8f, IndexFloor = 0.12f, IndexDecay = 0.45f;
    /// <summary>Seconds to fall 60 dB while held, at middle C.</summary>
    public float DecaySeconds = 2.5f;
    public float Release = 0.35f, Attack = 0.002f;
    /// <summary>Level of the short metallic strike on top (the tine).</summary>
    public float Tine = 0.25f, TineRatio = 7f;
    public float Level = 1f;
    public float TremoloHz, TremoloDepth;

    public override float TailSeconds => Release * 1.2f;

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate)
    {
        int sr = sampleRate;
        float hz = Synth.NoteHz(pitch);
        float keyScale = MathF.Pow(hz / 261.6f, -0.35f);
        float coef = Synth.DecayCoef(DecaySeconds * keyScale, sr);
        float rel = Synth.DecayCoef(Release, sr);
        float idxCoef = Synth.DecayCoef(IndexDecay * keyScale, sr);
        float tineCoef = Synth.DecayCoef(0.06f, sr);
        float pc = 0, pm = 0, pt = 0, ptr = 0, env = 1f, idx = 1f, tine = 1f;
        float dc = hz / sr, dm = hz * Ratio / sr, dtine = MathF.Min(hz * TineRatio, sr * 0.45f) / sr, dtr = TremoloHz / sr;
        int att = Math.Max(1, Synth.Samples(Attack, sr));
        const float inv2Pi = 1f / Synth.TwoPi;
        int n = output.Length;
        for (int i = 0; i < n; i++)
        {
            float a = i < att ? (float)i / att : 1f;
            float modIndex = (Index * idx + IndexFloor) * inv2Pi;
            float v = Synth.Sine(pc + modIndex * Synth.Sine(pm));
            if (tine > 1e-4f) v += Tine * tine * Synth.Sine(pt);
            if (TremoloDepth > 0) { v *= 1f - TremoloDepth * (0.5f + 0.5f * Synth.Sine(ptr)); ptr = Synth.Advance(ptr, dtr); }
            output[i] = v * env * a * Level;
            pc = Synth.Advance(pc, dc); pm = Synth.Advance(pm, dm); pt = Synth.Advance(pt, dtine);
            env = Synth.Decayed(env, i < gateSamples ? coef : rel);
            idx = Synth.Decayed(idx, idxCoef); tine = Synth.Decayed(tine, tineCoef);
            if (env < 0.0005f) break;
        }
        FadeTail(output, sr);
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
    public float StrumMs = 4f;
    public float Drive, ToneHz = 5000f, BodyHz = 90f;
    public float Level = 1f;

    public override float TailSeconds => MuteSeconds * 1.5f + 0.01f;

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate)
    {
        int sr = sampleRate;
        RenderString(output, pitch, gateSamples, sr, 0, 1f);
        for (int k = 0; k < Strings.Length; k++)
            RenderString(output, pitch + Strings[k], gateSamples, sr, Synth.Samples(StrumMs * 0.001f * (k + 1), sr), 0.8f);
        if (Drive > 0 || ToneHz < sr * 0.45f || BodyHz > 0)
        {
            var tone = new Synth.Svf(ToneHz, 0.2f, sr);
            var body = new Synth.OnePole(BodyHz, sr);
            float drive = 1f + Drive * 8f;
            float norm = Drive > 0 ? 0.6f : 1f;
            for (int i = 0; i < output.Length; i++)
            {
                float x = output[i];
                if (Drive > 0) x = Synth.SoftClip(x * drive) * norm;
                x = tone.Process(x);
                if (BodyHz > 0) x = body.High(x);
                output[i] = x * Level;
            }
        }
        else if (Level != 1f) for (int i = 0; i < output.Length; i++) output[i] *= Level;
        FadeTail(output, sr);
    }

    void RenderString(Span<float> output, int pitch, int gate, int sr, int offset, float level)
    {
        double period = sr / (double)Synth.NoteHz(pitch);
        int len = (int)Math.Floor(period - 0.5);
        float frac = (float)(period - 0.5 - len);
        if (frac < 0.1f) { len--; frac += 1f; }
        if (len < 2) return;
        float c = (1f - frac) / (1f + frac);
        var line = new float[len];
        var noise = new Synth.Noise((uint)(pitch * 977 + 3));
        var pick = new Synth.OnePole(200f + Brightness * Brightness * 12000f, sr);
        float mean = 0;
        for (int i = 0; i < len; i++) { line[i] = pick.Low(noise.Next()); mean += line[i]; }
        mean /= len;
        float peak = 1e-6f;
        for (int i = 0; i < len; i++) { line[i] -= mean; peak = MathF.Max(peak, MathF.Abs(line[i])); }
        for (int i = 0; i < len; i++) line[i] /= peak;

        float hz = sr / (float)period;
        float keyScale = MathF.Pow(hz / 261.6f, -0.3f);
        float gHeld = MathF.Pow(0.001f, 1f / (hz * SustainSeconds * keyScale));
        float gMuted = MathF.Pow(0.001f, 1f / (hz * MuteSeconds));
        float prev = 0, apX = 0, apY = 0;
        int idx = 0, pickRamp = Math.Max(1, sr / 2000);
        for (int i = offset; i < output.Length; i++)
        {
            float x = line[idx];
            // the pick lands in half a millisecond rather than as a step
            float heard = i - offset < pickRamp ? x * (i - offset) / pickRamp : x;
            float g = i - offset < gate ? gHeld : gMuted;
            float y = g * 0.5f * (x + prev);
            prev = x;
            float ap = c * y + apX - c * apY;
            apX = y; apY = ap;
            line[idx] = ap;
            if (++idx == len) idx = 0;
            output[i] += heard * level;
        }
    }
}

/// <summary>Drawbar organ: a few sine harmonics and a key click; the house-music chord stab.</summary>
public sealed class Organ : SynthInstrument
{
    public float[] Drawbars = { 1f, 0.7f, 0.5f, 0.3f, 0f, 0.2f, 0f, 0.15f };
    public float Attack = 0.004f, Release = 0.08f, Click = 0.15f;
    public float Level = 1f;

    public override float TailSeconds => Release * 1.3f;

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate)
    {
        int sr = sampleRate;
        float hz = Synth.NoteHz(pitch);
        int bars = Drawbars.Length;
        Span<float> ph = stackalloc float[bars];
        float sum = 0; foreach (var d in Drawbars) sum += d;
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
                if (hh > sr * 0.45f) break;
                v += Drawbars[h] * Synth.Sine(ph[h]);
                ph[h] = Synth.Advance(ph[h], hh / sr);
            }
            float a = i < att ? (float)i / att : 1f;
            if (i >= gateSamples) env = Synth.Decayed(env, rel);
            clickF.Process(noise.Next());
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

    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate)
    {
        int sr = sampleRate;
        var noise = new Synth.Noise((uint)pitch * 17u + 5u);
        var f = new Synth.Svf(FromHz, Resonance, sr);
        int n = output.Length, gate = Math.Max(1, gateSamples);
        float rel = Synth.DecayCoef(Release, sr), tail = 1f;
        for (int i = 0; i < n; i++)
        {
            float t = Math.Min(1f, (float)i / gate);
            if ((i & 15) == 0) f.Set(FromHz * MathF.Pow(ToHz / FromHz, t), Resonance, sr);
            float env = Rising ? t * t : (1f - t) * (1f - t);
            if (!Rising && i < sr / 100) env *= i / (sr / 100f);
            if (i >= gate) { tail = Synth.Decayed(tail, rel); env = (Rising ? 1f : 0f) * tail; }
            f.Process(noise.Next());
            output[i] = f.Bp * env;
        }
        // a narrow band of noise is quiet; give every sweep the same peak whatever its band
        Synth.Normalise(output, Level);
        FadeTail(output, sr);
    }
}
