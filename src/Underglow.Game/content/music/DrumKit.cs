/*
 * Turns a drum pitch into the samples of one hit, computed from sine, square-wave and noise
 * sources. HitLength decides how long the hit lasts, Render cuts the buffer to that length and
 * picks the voice, and Finish then limits the peak, applies the level and fades the end. Crash and
 * ride take another way: a Cymbal object computes them in stretches, keeps its place between calls
 * and runs Finish itself once complete. Rendering only reads the kit's fields, and the noise seeds
 * do not change from hit to hit.
 */
namespace Underglow.Game;

/// <summary>Pitches that select a drum in a <see cref="DrumKit"/> (the usual drum-map numbers).</summary>
public static class Drum
{
    /// <summary>
    /// A new drum needs an arm in both HitLength and Render. Without them its pitch gets a 0.05 s
    /// slot and Render writes nothing into it.
    /// </summary>
    public const int Kick = 36, Rim = 37, Snare = 38, Clap = 39, ClosedHat = 42, TomLow = 45, OpenHat = 46,
        TomMid = 47, Crash = 49, TomHigh = 50, Ride = 51, Shaker = 70;
}

/// <summary>
/// A synthesised drum kit: each pitch of <see cref="Drum"/> is one drum, tuned by the fields.
/// Kick: a sine that drops in pitch plus a click. Snare: two tuned body tones and a noise rattle.
/// Clap: several quick noise bursts and a tail. Hats and cymbals: six detuned square waves
/// (a metallic cluster) and noise through high filters.
/// </summary>
public sealed class DrumKit : SynthInstrument
{
    /// <summary>
    /// Decay fields also set the length of the hit through HitLength: the default kick lasts 0.45 *
    /// 1.1 + 0.02 = 0.515 s. A longer decay thus makes a longer buffer as well.
    /// </summary>
    public float KickStartHz = 160f, KickEndHz = 48f, KickPitchTime = 0.035f, KickDecay = 0.45f, KickClick = 0.35f, KickDrive = 0.4f;
    public float SnareHz = 185f, SnareTone = 0.45f, SnareNoise = 0.8f, SnareDecay = 0.18f, SnareBright = 5500f;
    public float ClapHz = 1200f, ClapDecay = 0.16f;
    /// <summary>
    /// HatMetal weighs the square-wave cluster against the noise, and Metal reads it for crash and
    /// ride too, so it changes more than the hats.
    /// </summary>
    public float HatHz = 8500f, HatDecay = 0.045f, OpenHatDecay = 0.32f, HatMetal = 0.6f;
    public float CymbalDecay = 1.6f, RideDecay = 1.1f;
    public float TomHz = 110f;
    /// <summary>
    /// Applied after the peak limit in Finish, so a value above 1 can lift a hit past 0.95.
    /// </summary>
    public float Level = 1f;

    public override bool OneShot => true;
    public override float TailSeconds => 0;

    /// <summary>
    /// gateSamples is ignored: a drum rings for its own time however long the note is written.
    /// </summary>
    public override int Length(int pitch, int gateSamples, int sampleRate) => HitLength(pitch, sampleRate);

    /// <summary>Samples needed for one hit of a drum.</summary>
    public int HitLength(int pitch, int sampleRate) => Synth.Samples(pitch switch
    {
        Drum.Kick => KickDecay * 1.1f + 0.02f,
        Drum.Snare => SnareDecay * 1.2f + 0.02f,
        Drum.Clap => ClapDecay * 1.2f + 0.05f,
        Drum.ClosedHat => HatDecay * 1.2f + 0.01f,
        Drum.OpenHat => OpenHatDecay * 1.2f + 0.01f,
        Drum.Crash => CymbalDecay * 1.1f,
        Drum.Ride => RideDecay * 1.1f,
        Drum.Rim => 0.06f,
        Drum.Shaker => 0.1f,
        Drum.TomLow or Drum.TomMid or Drum.TomHigh => 0.5f,
        _ => 0.05f,
    }, sampleRate);

    /// <summary>
    /// Writes from the start of the buffer and leaves whatever lies beyond the hit's length
    /// untouched. An unknown pitch returns before Finish with nothing written.
    /// </summary>
    public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate)
    {
        // Cymbals leave early because their loop calls Finish itself; passing through the end of
        // this method too would apply level and fade twice.
        if (pitch is Drum.Crash or Drum.Ride) { RenderWhole(new Cymbal(this, output.Length, pitch, sampleRate), output); return; }
        int n = Math.Min(output.Length, HitLength(pitch, sampleRate));
        var s = output[..n];
        int sr = sampleRate;
        switch (pitch)
        {
            case Drum.Kick: Kick(s, sr); break;
            case Drum.Snare: Snare(s, sr); break;
            case Drum.Clap: Clap(s, sr); break;
            // Closed and open hats share one voice and differ in decay, seed and peak, so they
            // sound like one pair of hats.
            case Drum.ClosedHat: new Metal(this, sr, HatDecay, HatHz, 0.8f, 1).Run(s, 0, n); Synth.Normalise(s, 0.8f); break;
            case Drum.OpenHat: new Metal(this, sr, OpenHatDecay, HatHz, 0.8f, 2).Run(s, 0, n); Synth.Normalise(s, 0.75f); break;
            case Drum.Rim: Rim(s, sr); break;
            case Drum.Shaker: Shaker(s, sr); break;
            case Drum.TomLow: Tom(s, sr, TomHz); break;
            // 1.26 and 1.59 are close to four and eight semitones up: with TomHz at 100 the three
            // toms sit at 100, 126 and 159 Hz.
            case Drum.TomMid: Tom(s, sr, TomHz * 1.26f); break;
            case Drum.TomHigh: Tom(s, sr, TomHz * 1.59f); break;
            default: return;
        }
        Finish(s, sr);
    }

    // Cymbals ring for a second or two: theirs are the drum notes worth rendering a stretch at a time.
    protected override NoteLoop? Loop(int samples, int pitch, int gateSamples, int sampleRate) =>
        pitch is Drum.Crash or Drum.Ride ? new Cymbal(this, samples, pitch, sampleRate) : null;

    /// <summary>What every hit gets last: never beyond full scale on its own (velocity and level then scale it down), the kit's level, a click-free end.</summary>
    void Finish(Span<float> s, int sr)
    {
        // Only loud hits are scaled down; quieter ones keep their peak. The measure needs the
        // complete hit, so Finish must run once, after the last sample is written.
        if (Synth.PeakOf(s) > 0.95f) Synth.Normalise(s, 0.95f);
        for (int i = 0; i < s.Length; i++) s[i] *= Level;
        FadeTail(s, sr, 0.003f);
    }

    /// <summary>Crash or ride: the metal cluster, the ride's bell partials one after another, then the hit's finish.</summary>
    sealed class Cymbal : NoteLoop
    {
        static readonly float[] BellHz = { 2950f, 4110f, 5370f };
        readonly DrumKit kit;
        readonly int pitch, n, sr;
        readonly Metal metal;
        int part, pos; // part 0 is the cluster, 1… the bell partials
        float bellPhase, bellEnv;

        public Cymbal(DrumKit kit, int length, int pitch, int sr)
        {
            this.kit = kit; this.pitch = pitch; this.sr = sr;
            // The hit is cut short when the buffer is smaller than its natural length.
            n = Math.Min(length, kit.HitLength(pitch, sr));
            metal = pitch == Drum.Crash
                ? new Metal(kit, sr, kit.CymbalDecay, 6000f, 0.5f, 3, noiseMix: 0.8f)
                : new Metal(kit, sr, kit.RideDecay, 7000f, 0.6f, 5, noiseMix: 0.25f);
        }

        /// <summary>
        /// Does one stretch per call and returns true once the hit is finished. The same buffer
        /// must come back each time, since later parts add to what is in it, and calls must stop at
        /// true, or the finish would be applied again.
        /// </summary>
        public override bool Run(Span<float> output, int samples)
        {
            var s = output[..n];
            int parts = pitch == Drum.Ride ? 1 + BellHz.Length : 1;
            if (part < parts)
            {
                int to = Until(pos, samples, n);
                // The cluster overwrites the samples while the bell adds to them, so the cluster
                // has to be complete before the first partial starts.
                if (part == 0) metal.Run(s, pos, to);
                else Bell(s, part - 1, pos, to);
                pos = to;
                if (pos < n) return false;
                pos = 0;
                // Each partial restarts from sample 0 and begins quieter than the one before:
                // 0.12, 0.06, then 0.04.
                if (++part < parts) { bellPhase = 0; bellEnv = 0.12f / part; return false; }
            }
            Synth.Normalise(s, pitch == Drum.Crash ? 0.7f : 0.6f);
            kit.Finish(s, sr);
            return true;
        }

        /// <summary>The ride's bell: a few ringing partials.</summary>
        void Bell(Span<float> s, int k, int from, int to)
        {
            // Phase and envelope are picked up from the fields and stored again at the end, so a
            // partial continues without a jump across stretches.
            float p = bellPhase, env = bellEnv, coef = Synth.DecayCoef(kit.RideDecay * 0.7f, sr);
            for (int i = from; i < to; i++) { s[i] += Synth.Sine(p) * env; p = Synth.Advance(p, BellHz[k] / sr); env = Synth.Decayed(env, coef); }
            bellPhase = p; bellEnv = env;
        }
    }

    void Kick(Span<float> s, int sr)
    {
        float p = 0, env = 1f, coef = Synth.DecayCoef(KickDecay, sr);
        var noise = new Synth.Noise(36);
        var click = new Synth.Svf(4000f, 0.1f, sr);
        float clickEnv = KickClick, clickCoef = Synth.DecayCoef(0.006f, sr);
        float drive = 1f + KickDrive * 3f;
        // Half a millisecond of fade-in, 24 samples at 48 kHz. At least 1, so the first sample is
        // zero and the hit starts without a step.
        int att = Math.Max(1, sr / 2000);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            // With the default tuning the pitch starts at 160 Hz and is down to about 89 Hz after
            // 35 ms, since 48 + 112 * 0.37 is about 89.
            float hz = KickEndHz + (KickStartHz - KickEndHz) * MathF.Exp(-t / KickPitchTime);
            click.Process(noise.Next());
            float a = i < att ? (float)i / att : 1f;
            float v = Synth.Sine(p) * env + click.Bp * clickEnv;
            s[i] = Synth.SoftClip(v * drive) * a * 0.9f;
            p = Synth.Advance(p, hz / sr);
            env = Synth.Decayed(env, coef); clickEnv = Synth.Decayed(clickEnv, clickCoef);
        }
    }

    void Snare(Span<float> s, int sr)
    {
        // The body fades in half the time of the noise, so the rattle outlasts the tone. The
        // second tone starts a quarter cycle in, at its peak; the short attack ramp hides that
        // jump.
        float p1 = 0, p2 = 0.25f, tone = SnareTone, toneCoef = Synth.DecayCoef(SnareDecay * 0.5f, sr);
        float nz = SnareNoise, nzCoef = Synth.DecayCoef(SnareDecay, sr);
        var noise = new Synth.Noise(38);
        var hp = new Synth.Svf(1500f, 0.05f, sr);
        var bright = new Synth.Svf(SnareBright, 0.3f, sr);
        var air = new Synth.OnePole(9000f, sr);
        int att = Math.Max(1, sr / 3000);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            // Both tones start at 1.5 times their pitch and settle within some tens of
            // milliseconds, which gives the stroke its snap.
            float drop = 1f + 0.5f * MathF.Exp(-t / 0.01f);
            float body = (Synth.Sine(p1) + 0.6f * Synth.Sine(p2)) * tone;
            hp.Process(noise.Next());
            bright.Process(hp.Hp);
            float rattle = air.Low(hp.Hp * 0.5f + bright.Bp * 0.8f) * nz;
            float a = i < att ? (float)i / att : 1f;
            s[i] = Synth.SoftClip((body + rattle) * 1.2f) * a;
            p1 = Synth.Advance(p1, SnareHz * drop / sr);
            p2 = Synth.Advance(p2, SnareHz * 1.78f * drop / sr);
            tone = Synth.Decayed(tone, toneCoef); nz = Synth.Decayed(nz, nzCoef);
        }
    }

    void Clap(Span<float> s, int sr)
    {
        var noise = new Synth.Noise(39);
        var bp = new Synth.Svf(ClapHz, 0.35f, sr);
        var hp = new Synth.OnePole(600f, sr);
        // A slap is 9.5 ms, or 456 samples at 48 kHz, so the three take 28.5 ms. The extra 0.05 s
        // in HitLength makes room for them before the tail.
        int burst = Synth.Samples(0.0095f, sr);
        float tailCoef = Synth.DecayCoef(ClapDecay, sr), tail = 1f;
        float burstCoef = Synth.DecayCoef(0.008f, sr);
        for (int i = 0; i < s.Length; i++)
        {
            // three quick slaps, then the room's tail
            float env;
            if (i < burst * 3)
            {
                int k = i % burst;
                // k restarts at 0 with each slap, so the level drops to zero, rises over 20
                // samples and decays again.
                env = MathF.Pow(burstCoef, k) * MathF.Min(1f, k / 20f);
            }
            else
            {
                env = tail * MathF.Min(1f, (i - burst * 3) / 20f);
                tail = Synth.Decayed(tail, tailCoef);
            }
            bp.Process(noise.Next());
            s[i] = hp.High(bp.Bp) * env * 2.2f;
        }
    }

    /// <summary>Hats and cymbals: a cluster of square waves at inharmonic ratios plus noise, high-passed; it can stop and carry on anywhere.</summary>
    sealed class Metal
    {
        static readonly float[] Ratios = { 1f, 1.483f, 1.801f, 2.546f, 2.630f, 3.897f };
        readonly DrumKit kit;
        readonly float[] ph = new float[6], dt = new float[6];
        readonly float coef, noiseMix;
        readonly int att;
        Synth.Noise noise;
        Synth.Svf bp, hp;
        float env = 1f;

        public Metal(DrumKit kit, int sr, float decay, float centreHz, float resonance, uint seed, float noiseMix = 0.4f)
        {
            this.kit = kit; this.noiseMix = noiseMix;
            var rng = new Synth.Noise(42 + seed);
            // Steps are in cycles per sample: the lowest square runs at 205 * 1 * 2 = 410 Hz, the
            // highest near 1598 Hz. The caps here and on the filters hold frequencies below half
            // the sample rate; at 22050 Hz a 9500 Hz centre becomes 9261 Hz.
            for (int k = 0; k < 6; k++) { ph[k] = rng.Unit(); dt[k] = MathF.Min(205f * Ratios[k] * 2f, sr * 0.45f) / sr; }
            noise = new Synth.Noise(420 + seed);
            bp = new Synth.Svf(MathF.Min(centreHz, sr * 0.42f), resonance * 0.5f, sr);
            hp = new Synth.Svf(MathF.Min(centreHz * 0.75f, sr * 0.4f), 0.05f, sr);
            coef = Synth.DecayCoef(decay, sr);
            att = Math.Max(1, sr / 4000);
        }

        public void Run(Span<float> s, int from, int to)
        {
            // The phases are spans over the object's arrays and update in place. The other state
            // is worked on in locals and has to be written back after the loop, or the next
            // stretch would start from old values.
            Span<float> ph = this.ph, dt = this.dt;
            var noise = this.noise; var bp = this.bp; var hp = this.hp;
            float env = this.env, coef = this.coef, noiseMix = this.noiseMix, metal = kit.HatMetal;
            int att = this.att;
            for (int i = from; i < to; i++)
            {
                float m = 0;
                for (int k = 0; k < 6; k++) { m += Synth.Pulse(ph[k], dt[k], 0.5f); ph[k] = Synth.Advance(ph[k], dt[k]); }
                float x = m * (metal / 6f) + noise.Next() * noiseMix;
                bp.Process(x);
                hp.Process(bp.Bp + x * 0.3f);
                // i counts from the start of the hit, not of the stretch, so the attack is not
                // repeated when a cymbal resumes.
                float a = i < att ? (float)i / att : 1f;
                s[i] = hp.Hp * env * a * 1.4f;
                env = Synth.Decayed(env, coef);
            }
            this.noise = noise; this.bp = bp; this.hp = hp; this.env = env;
        }
    }

    void Rim(Span<float> s, int sr)
    {
        float p1 = 0, p2 = 0, env = 1f, coef = Synth.DecayCoef(0.03f, sr);
        var noise = new Synth.Noise(37);
        for (int i = 0; i < s.Length; i++)
        {
            // The noise is multiplied by the envelope twice, so it dies away faster than the two
            // tones and only colours the attack.
            s[i] = (Synth.Sine(p1) * 0.6f + Synth.Sine(p2) * 0.4f + noise.Next() * 0.3f * env) * env;
            p1 = Synth.Advance(p1, 1700f / sr); p2 = Synth.Advance(p2, 520f / sr);
            env = Synth.Decayed(env, coef);
        }
    }

    void Shaker(Span<float> s, int sr)
    {
        var noise = new Synth.Noise(70);
        var bp = new Synth.Svf(MathF.Min(7000f, sr * 0.4f), 0.3f, sr);
        int att = Synth.Samples(0.012f, sr);
        float coef = Synth.DecayCoef(0.05f, sr), env = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            float a = i < att ? (float)i / att : 1f;
            // The decay waits until the 12 ms swell is over; otherwise the level would already be
            // falling before it reached its top.
            if (i >= att) env = Synth.Decayed(env, coef);
            bp.Process(noise.Next());
            s[i] = bp.Bp * a * env * 1.5f;
        }
    }

    void Tom(Span<float> s, int sr, float hz)
    {
        float p = 0, env = 1f, coef = Synth.DecayCoef(0.4f, sr);
        // Seeding from the pitch gives each tom its own noise: 110, 138 and 174 with the default
        // TomHz.
        var noise = new Synth.Noise((uint)hz);
        var bp = new Synth.Svf(hz * 4f, 0.2f, sr);
        float nz = 0.4f, nzCoef = Synth.DecayCoef(0.03f, sr);
        int att = Math.Max(1, sr / 2000);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            // Starts at 1.6 times the pitch and falls back with a 40 ms time constant: the default
            // low tom drops from 176 towards 110 Hz.
            float f = hz * (1f + 0.6f * MathF.Exp(-t / 0.04f));
            bp.Process(noise.Next());
            float a = i < att ? (float)i / att : 1f;
            s[i] = (Synth.Sine(p) * env + bp.Bp * nz) * a;
            p = Synth.Advance(p, f / sr);
            env = Synth.Decayed(env, coef); nz = Synth.Decayed(nz, nzCoef);
        }
    }
}
