namespace Underglow.Game;

/// <summary>
/// The recipes behind <see cref="GameSounds"/>. Each returns mono samples at the given rate,
/// already faded, DC-free and normalised; loops are seamless and start on a zero crossing.
/// </summary>
internal static class SoundDesigns
{
    // ---- shared pieces -----------------------------------------------------------------

    /// <summary>Adds a decaying sine (a struck partial) starting at <paramref name="start"/>.</summary>
    static void Partial(float[] buf, int start, float hz, float amp, float decay, int sr, float attack = 0.0008f, float phase = 0f, float glide = 0f)
    {
        int n = Math.Min(buf.Length - start, Synth.Samples(decay * 1.05f + attack, sr));
        if (n <= 0 || start < 0) return;
        float coef = Synth.DecayCoef(decay, sr);
        int att = Math.Max(1, Synth.Samples(attack, sr));
        float env = 1f, p = phase;
        for (int i = 0; i < n; i++)
        {
            float a = i < att ? (float)i / att : 1f;
            float f = hz * (1f + glide * i / sr);
            buf[start + i] += Synth.Sine(p) * amp * env * a;
            p = Synth.Advance(p, f / sr);
            env = Synth.Decayed(env, coef);
        }
    }

    /// <summary>Adds a burst of band-passed noise with an exponential decay.</summary>
    static void NoiseBurst(float[] buf, int start, float amp, float decay, float centreHz, float resonance, int sr, uint seed, float attack = 0.0005f, bool highPass = false)
    {
        int n = Math.Min(buf.Length - start, Synth.Samples(decay * 1.05f + attack, sr));
        if (n <= 0 || start < 0) return;
        var noise = new Synth.Noise(seed);
        var f = new Synth.Svf(centreHz, resonance, sr);
        float coef = Synth.DecayCoef(decay, sr), env = 1f;
        int att = Math.Max(1, Synth.Samples(attack, sr));
        for (int i = 0; i < n; i++)
        {
            f.Process(noise.Next());
            float v = highPass ? f.Hp : f.Bp;
            float a = i < att ? (float)i / att : 1f;
            buf[start + i] += v * amp * env * a;
            env = Synth.Decayed(env, coef);
        }
    }

    /// <summary>One-shot finish: clear any offset, set the level, fade both ends so nothing clicks.</summary>
    static float[] Finish(float[] s, int sr, float peak, float fadeIn = 0.001f, float fadeOut = 0.015f)
    {
        Synth.BlockDc(s, 1, sr);
        Synth.RemoveMean(s, 1);
        Synth.Normalise(s, peak);
        Synth.Fade(s, 1, sr, fadeIn, fadeOut);
        return s;
    }

    static float[] Loop(float[] render, int loopLen, int crossfade, bool equalPower, float peak)
    {
        var s = Synth.MakeLoop(render, loopLen, crossfade, equalPower);
        Synth.Normalise(s, peak);
        return s;
    }

    // ---- interface -----------------------------------------------------------------------

    /// <summary>A crisp tick: a falling high blip over a bright noise snap, 35 ms.</summary>
    public static float[] Click(int sr)
    {
        var s = new float[Synth.Samples(0.035f, sr)];
        NoiseBurst(s, 0, 0.6f, 0.004f, 5000f, 0.3f, sr, 11);
        int n = s.Length; float p = 0, env = 1f, coef = Synth.DecayCoef(0.012f, sr);
        for (int i = 0; i < n; i++)
        {
            float hz = 1500f + 1300f * MathF.Exp(-i / (0.003f * sr));
            s[i] += Synth.Sine(p) * env * 0.8f;
            p = Synth.Advance(p, hz / sr);
            env = Synth.Decayed(env, coef);
        }
        return Finish(s, sr, 0.6f, 0.0003f, 0.004f);
    }

    /// <summary>Bright register chime: a drawer clack, then two bell strikes a fifth apart.</summary>
    public static float[] Purchase(int sr)
    {
        var s = new float[Synth.Samples(1.2f, sr)];
        // drawer: two quick clacks
        NoiseBurst(s, 0, 0.5f, 0.018f, 2400f, 0.5f, sr, 21);
        NoiseBurst(s, Synth.Samples(0.035f, sr), 0.35f, 0.02f, 1800f, 0.5f, sr, 22);
        Partial(s, 0, 620f, 0.25f, 0.03f, sr);
        // bells: inharmonic partials of a small bell (ratios from a struck bar)
        float[] ratios = { 1f, 2.76f, 5.40f, 8.93f };
        float[] amps = { 1f, 0.45f, 0.22f, 0.1f };
        float[] decays = { 0.9f, 0.5f, 0.25f, 0.12f };
        void Bell(float hz, float t, float level)
        {
            int at = Synth.Samples(t, sr);
            for (int k = 0; k < ratios.Length; k++)
                if (hz * ratios[k] < sr * 0.45f) Partial(s, at, hz * ratios[k], amps[k] * level, decays[k], sr, 0.0015f, 0.13f * k);
            // the shimmer of a slightly detuned twin
            Partial(s, at, hz * 1.003f, 0.35f * level, 0.8f, sr, 0.0015f, 0.5f);
        }
        Bell(1318.5f, 0.06f, 0.8f);   // E6
        Bell(1975.5f, 0.14f, 1f);     // B6
        return Finish(s, sr, 0.8f, 0.001f, 0.08f);
    }

    /// <summary>Two low buzzy tones stepping down: "no".</summary>
    public static float[] Refusal(int sr)
    {
        var s = new float[Synth.Samples(0.5f, sr)];
        void Tone(float hz, float t0, float len)
        {
            int start = Synth.Samples(t0, sr), n = Synth.Samples(len, sr);
            var f = new Synth.Svf(1100f, 0.25f, sr);
            float p = 0, p2 = 0.3f, dt = hz / sr, dt2 = hz * 1.007f / sr;
            int att = Synth.Samples(0.006f, sr), rel = Synth.Samples(0.04f, sr);
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float env = i < att ? (float)i / att : i > n - rel ? (float)(n - i) / rel : 1f;
                float v = Synth.Pulse(p, dt, 0.3f) * 0.6f + Synth.Saw(p2, dt2) * 0.4f;
                s[start + i] += f.Process(v) * env;
                p = Synth.Advance(p, dt); p2 = Synth.Advance(p2, dt2);
            }
        }
        Tone(233.1f, 0f, 0.19f);    // Bb3
        Tone(174.6f, 0.21f, 0.27f); // F3
        return Finish(s, sr, 0.6f, 0.001f, 0.02f);
    }

    // ---- fitting parts -------------------------------------------------------------------

    /// <summary>One metal tick: a snap of noise exciting a few ringing resonances.</summary>
    static void MetalTick(float[] s, int at, float level, float[] modes, float decay, int sr, uint seed)
    {
        NoiseBurst(s, at, level * 0.8f, 0.003f, 4500f, 0.2f, sr, seed);
        for (int k = 0; k < modes.Length; k++)
            Partial(s, at, modes[k], level * 0.5f / (k + 1), decay / (1 + 0.4f * k), sr, 0.0003f, 0.17f * k);
    }

    /// <summary>Ratchet: two strokes of fast pawl clicks.</summary>
    public static float[] Fit1(int sr)
    {
        var s = new float[Synth.Samples(0.72f, sr)];
        var rng = new Synth.Noise(31);
        float[] modes = { 2350f, 3720f, 5180f };
        float t = 0.005f;
        for (int stroke = 0; stroke < 2; stroke++)
        {
            for (int k = 0; k < 8; k++)
            {
                MetalTick(s, Synth.Samples(t, sr), 0.7f + 0.3f * rng.Unit(), modes, 0.018f, sr, 40u + (uint)k);
                t += 0.031f + 0.004f * rng.Unit();
            }
            t += 0.11f;
        }
        return Finish(s, sr, 0.75f, 0.0005f, 0.02f);
    }

    /// <summary>Impact wrench: an air motor whine hammered by rapid blows, spinning up and down.</summary>
    public static float[] Fit2(int sr)
    {
        float len = 0.75f;
        var s = new float[Synth.Samples(len, sr)];
        int n = s.Length;
        var noise = new Synth.Noise(51);
        var hiss = new Synth.Svf(3000f, 0.1f, sr);
        var body = new Synth.Svf(900f, 0.5f, sr);
        float p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sr;
            float spin = MathF.Min(1f, t / 0.06f) * MathF.Min(1f, (len - t) / 0.12f);
            float hz = 140f + 90f * spin;
            float v = Synth.Saw(p, hz / sr) * 0.5f + Synth.Pulse(p, hz / sr, 0.5f) * 0.2f;
            p = Synth.Advance(p, hz / sr);
            hiss.Process(noise.Next());
            s[i] = (body.Process(v) * 0.5f + hiss.Bp * 0.1f) * spin;
        }
        // the hammer blows: each a dull thump and a steel ring
        float[] modes = { 1650f, 2890f, 4370f };
        for (float t = 0.07f; t < len - 0.1f; t += 1f / 19f)
        {
            int at = Synth.Samples(t, sr);
            Partial(s, at, 310f, 0.8f, 0.03f, sr, 0.0004f);
            MetalTick(s, at, 0.8f, modes, 0.035f, sr, (uint)(60 + at));
        }
        return Finish(s, sr, 0.8f, 0.002f, 0.03f);
    }

    /// <summary>Clunk: a heavy part seating with a low thud, a clank, and a latch settling after it.</summary>
    public static float[] Fit3(int sr)
    {
        var s = new float[Synth.Samples(0.6f, sr)];
        int n = s.Length; float p = 0;
        float coef = Synth.DecayCoef(0.22f, sr), env = 1f;
        for (int i = 0; i < n; i++)
        {
            float hz = 55f + 45f * MathF.Exp(-i / (0.02f * sr));
            s[i] += Synth.Sine(p) * env;
            p = Synth.Advance(p, hz / sr);
            env = Synth.Decayed(env, coef);
        }
        var lowNoise = new float[n];
        NoiseBurst(lowNoise, 0, 1.2f, 0.05f, 400f, 0.2f, sr, 71, 0.0008f);
        for (int i = 0; i < n; i++) s[i] += lowNoise[i];
        float[] modes = { 420f, 1130f, 1870f, 2710f };
        for (int k = 0; k < modes.Length; k++) Partial(s, 0, modes[k], 0.32f / (1 + 0.5f * k), 0.22f / (1 + 0.6f * k), sr, 0.0006f, 0.21f * k);
        // the latch
        int at = Synth.Samples(0.095f, sr);
        MetalTick(s, at, 0.35f, new[] { 2210f, 3340f }, 0.04f, sr, 77);
        Partial(s, at, 70f, 0.3f, 0.06f, sr);
        return Finish(s, sr, 0.85f, 0.0008f, 0.03f);
    }

    /// <summary>Spray can: the mixing ball rattles, then the valve hisses.</summary>
    public static float[] Spray(int sr)
    {
        float len = 1.45f;
        var s = new float[Synth.Samples(len, sr)];
        float[] shakes = { 0f, 0.085f, 0.165f, 0.24f };
        for (int k = 0; k < shakes.Length; k++)
        {
            int at = Synth.Samples(0.004f + shakes[k], sr);
            MetalTick(s, at, 0.55f - 0.05f * k, new[] { 3150f + 90f * k, 4870f, 6230f }, 0.02f, sr, (uint)(81 + k));
            Partial(s, at, 930f, 0.12f, 0.035f, sr); // the hollow can
        }
        var noise = new Synth.Noise(91);
        var hp = new Synth.Svf(3200f, 0.05f, sr);
        var peakF = new Synth.Svf(7200f, 0.45f, sr);
        var soften = new Synth.Svf(10000f, 0.1f, sr); // a can's nozzle has little air above 10 kHz
        float start = 0.34f, attack = 0.05f, release = 0.16f;
        int n = s.Length;
        for (int i = Synth.Samples(start, sr); i < n; i++)
        {
            float t = (float)i / sr - start;
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (len - start - t) / release);
            float sputter = 1f + 0.08f * Synth.Sine(t * 13f) + 0.05f * Synth.Sine(t * 31f);
            hp.Process(noise.Next());
            peakF.Process(hp.Hp);
            s[i] += soften.Process(hp.Hp * 0.35f + peakF.Bp * 0.6f) * env * sputter * 0.7f;
        }
        return Finish(s, sr, 0.7f, 0.001f, 0.03f);
    }

    // ---- driving -------------------------------------------------------------------------

    /// <summary>Car horn: two reedy tones about a major third apart, a seamless half-second loop.</summary>
    public static float[] Horn(int sr)
    {
        // Both pitches are whole cycles in the loop, so it repeats exactly.
        int loop = sr / 2;
        float hzA = 404f, hzB = 508f;
        int warm = sr / 4, total = warm + loop + 64;
        var r = new float[total];
        var fA = new Synth.Svf(1700f, 0.55f, sr);
        var fB = new Synth.Svf(1900f, 0.55f, sr);
        var low = new Synth.OnePole(4200f, sr);
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / sr;
            float pa = (float)(t * hzA - Math.Floor(t * hzA));
            float pb = (float)(t * hzB - Math.Floor(t * hzB));
            float a = Synth.Pulse(pa, hzA / sr, 0.38f), b = Synth.Pulse(pb, hzB / sr, 0.42f);
            fA.Process(a); fB.Process(b);
            float v = (a * 0.35f + fA.Bp * 0.9f) + (b * 0.3f + fB.Bp * 0.8f);
            r[i] = low.Low(Synth.SoftClip(v * 0.9f));
        }
        return Loop(r[warm..], loop, 64, false, 0.8f);
    }

    /// <summary>Pitch of <see cref="GameSounds.EngineLoop"/>'s firing tone when played at rate 1.</summary>
    public const float EngineFiringHz = 80f;

    /// <summary>
    /// Engine: harmonics of a 40 Hz half-order under an 80 Hz firing tone, shaped by exhaust and
    /// intake resonances, with slow whole-loop wobbles so the loop does not sound frozen.
    /// Every component has whole cycles in the 1 s loop, so it repeats exactly.
    /// </summary>
    public static float[] EngineLoop(int sr)
    {
        int loop = sr;
        const float baseHz = EngineFiringHz / 2f;
        int harmonics = (int)(Math.Min(5000f, sr * 0.45f) / baseHz);
        var amp = new float[harmonics + 1];
        var ph = new float[harmonics + 1];
        var rng = new Synth.Noise(101);
        for (int n = 1; n <= harmonics; n++)
        {
            float hz = n * baseHz;
            float a = n % 2 == 0 ? 1f / MathF.Pow(n / 2f, 0.7f) : 0.45f / MathF.Pow(n, 0.8f);
            float lf = MathF.Log2(hz);
            a *= 1f + 1.6f * MathF.Exp(-MathF.Pow((lf - MathF.Log2(260f)) / 0.45f, 2));  // exhaust
            a *= 1f + 0.9f * MathF.Exp(-MathF.Pow((lf - MathF.Log2(780f)) / 0.35f, 2));  // intake
            a *= 1f / (1f + MathF.Pow(hz / 2500f, 2));
            amp[n] = a;
            ph[n] = rng.Unit();
        }
        var r = new float[loop];
        int[] wobHz = { 3, 5, 7, 11 };
        for (int i = 0; i < loop; i++)
        {
            float t = (float)i / sr;
            float sum = 0;
            for (int n = 1; n <= harmonics; n++)
            {
                // cycle-to-cycle unevenness: each harmonic swells at a whole-loop rate
                float w = 1f + 0.18f * Synth.Sine(wobHz[n & 3] * t + ph[n] * 3f);
                sum += amp[n] * w * Synth.Sine(n * baseHz * t + ph[n]);
            }
            r[i] = sum;
        }
        Synth.Normalise(r, 0.9f);
        for (int i = 0; i < loop; i++) r[i] = Synth.SoftClip(r[i] * 1.4f);

        // mechanical hiss, made loopable on its own
        int xf = sr / 10;
        var hissRender = new float[loop + xf];
        var noise = new Synth.Noise(102);
        var bp = new Synth.Svf(1800f, 0.3f, sr);
        for (int i = 0; i < hissRender.Length; i++) { bp.Process(noise.Next()); hissRender[i] = bp.Bp; }
        var hiss = Synth.CrossfadeLoop(hissRender, loop, xf, true);
        for (int i = 0; i < loop; i++)
        {
            // the hiss pulses with the firing tone
            float t = (float)i / sr;
            float pulse = 0.6f + 0.4f * Synth.Sine(EngineFiringHz * t);
            r[i] += hiss[i] * 0.07f * pulse;
        }
        Synth.RemoveMean(r, 1);
        var s = Synth.RotateToZeroCrossing(r);
        Synth.Normalise(s, 0.85f);
        return s;
    }

    /// <summary>Tyre squeal: a wandering, chattering whistle over rubber scrub, a seamless loop.</summary>
    public static float[] Skid(int sr)
    {
        int loop = Synth.Samples(1.2f, sr), xf = Synth.Samples(0.15f, sr);
        int total = loop + xf;
        var r = new float[total];
        var noise = new Synth.Noise(111);
        var wander = new Synth.ValueNoise(112, 9f, sr);
        var chatter = new Synth.ValueNoise(113, 30f, sr);
        var scrub = new Synth.Svf(2600f, 0.35f, sr);
        float p = 0, drift;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / sr;
            drift = wander.Next();
            float ch = chatter.Next();
            float hz = 1180f * (1f + 0.06f * drift + 0.012f * Synth.Sine(37f * t));
            float a = 0.7f + 0.3f * ch;
            float v = Synth.Sine(p) + 0.35f * Synth.Sine(2f * p) + 0.12f * Synth.Sine(3f * p);
            p = Synth.Advance(p, hz / sr);
            scrub.Process(noise.Next());
            r[i] = v * a * 0.6f + scrub.Bp * 0.25f;
        }
        return Loop(r, loop, xf, true, 0.75f);
    }

    /// <summary>Something heavy hitting water: a plunge, a hiss of spray, then bubbles.</summary>
    public static float[] Splash(int sr)
    {
        float len = 1.4f;
        var s = new float[Synth.Samples(len, sr)];
        int n = s.Length;
        var noise = new Synth.Noise(121);
        var lp = new Synth.Svf(6000f, 0.15f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sr;
            if ((i & 15) == 0) lp.Set(700f + 6500f * MathF.Exp(-t / 0.12f), 0.15f, sr);
            float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / 0.28f);
            s[i] = lp.Process(noise.Next()) * env * 0.9f;
        }
        Partial(s, 0, 95f, 0.6f, 0.18f, sr, 0.002f, 0f, -1.2f); // the plunge
        var rng = new Synth.Noise(122);
        for (int k = 0; k < 22; k++)
        {
            float t = 0.04f + 0.9f * MathF.Pow(rng.Unit(), 1.6f);
            float hz = rng.Range(380f, 1500f);
            Partial(s, Synth.Samples(t, sr), hz, 0.22f * (1f - t), rng.Range(0.03f, 0.08f), sr, 0.002f, 0f, rng.Range(2f, 6f)); // bubbles rise in pitch as they close
        }
        return Finish(s, sr, 0.85f, 0.001f, 0.1f);
    }

    /// <summary>Explosion: a crack, a deep falling boom, rumbling body and scattered debris.</summary>
    public static float[] Explosion(int sr)
    {
        float len = 2.6f;
        var s = new float[Synth.Samples(len, sr)];
        int n = s.Length;
        var noise = new Synth.Noise(131);
        var body = new Synth.Svf(400f, 0.2f, sr);
        var crack = new Synth.Svf(2500f, 0.1f, sr);
        float p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sr;
            if ((i & 15) == 0) body.Set(70f + 600f * MathF.Exp(-t / 0.25f), 0.3f, sr);
            float w = noise.Next();
            float rumble = body.Process(w) * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.7f) * 2.2f;
            crack.Process(w);
            float snap = crack.Hp * MathF.Exp(-t / 0.03f) * 0.9f;
            float hz = 28f + 70f * MathF.Exp(-t / 0.15f);
            float boom = Synth.Sine(p) * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.45f) * 1.1f;
            p = Synth.Advance(p, hz / sr);
            s[i] = Synth.SoftClip((rumble + boom + snap) * 1.3f);
        }
        var rng = new Synth.Noise(132);
        for (int k = 0; k < 45; k++)
        {
            float t = 0.15f + 2.0f * MathF.Pow(rng.Unit(), 1.8f);
            NoiseBurst(s, Synth.Samples(t, sr), 0.35f * (1.2f - t / 2.2f) * rng.Unit(), rng.Range(0.004f, 0.02f), rng.Range(600f, 3500f), 0.4f, sr, (uint)(140 + k));
        }
        return Finish(s, sr, 0.95f, 0.0008f, 0.3f);
    }

    /// <summary>Breaking glass: a sharp crack and crunch, then shards tinkling down.</summary>
    public static float[] GlassBreak(int sr)
    {
        var s = new float[Synth.Samples(1.5f, sr)];
        NoiseBurst(s, 0, 1.0f, 0.02f, 3000f, 0.1f, sr, 151, 0.0003f, highPass: true);
        NoiseBurst(s, Synth.Samples(0.004f, sr), 0.6f, 0.09f, 4200f, 0.45f, sr, 152);
        var rng = new Synth.Noise(153);
        for (int k = 0; k < 48; k++)
        {
            float t = 0.005f + 1.1f * MathF.Pow(rng.Unit(), 2.2f);
            int at = Synth.Samples(t, sr);
            float level = 0.35f * (1.1f - t) * (0.4f + 0.6f * rng.Unit());
            float f0 = rng.Range(2400f, 6500f);
            float dec = rng.Range(0.02f, 0.14f);
            Partial(s, at, f0, level, dec, sr, 0.0002f, rng.Unit());
            Partial(s, at, f0 * rng.Range(1.4f, 1.9f), level * 0.6f, dec * 0.6f, sr, 0.0002f, rng.Unit());
            if (f0 * 2.7f < sr * 0.45f) Partial(s, at, f0 * 2.7f, level * 0.3f, dec * 0.4f, sr, 0.0002f, rng.Unit());
        }
        return Finish(s, sr, 0.8f, 0.0004f, 0.08f);
    }

    /// <summary>Rain on a car park: a soft hiss bed, patter of drops and the odd plink; a seamless 4 s loop.</summary>
    public static float[] Rain(int sr)
    {
        int loop = Synth.Samples(4f, sr), xf = Synth.Samples(0.35f, sr);
        int total = loop + xf;
        var r = new float[total];
        var pink = new Synth.PinkNoise(161);
        var lp = new Synth.Svf(5500f, 0.1f, sr);
        var hp = new Synth.OnePole(350f, sr);
        var swell = new Synth.ValueNoise(162, 0.8f, sr);
        for (int i = 0; i < total; i++)
        {
            float sw = 0.85f + 0.15f * swell.Next();
            r[i] = hp.High(lp.Process(pink.Next())) * 0.9f * sw;
        }
        var rng = new Synth.Noise(163);
        int drops = (int)(total / (float)sr * 70);
        for (int k = 0; k < drops; k++)
        {
            int at = rng.Range(0, total);
            NoiseBurst(r, at, 0.12f * rng.Unit(), rng.Range(0.002f, 0.006f), rng.Range(2000f, 7000f), 0.5f, sr, (uint)(170 + k));
        }
        int plinks = (int)(total / (float)sr * 3);
        for (int k = 0; k < plinks; k++)
            Partial(r, rng.Range(0, total), rng.Range(1400f, 3000f), 0.08f, 0.025f, sr, 0.001f, 0f, 3f);
        return Loop(r, loop, xf, true, 0.6f);
    }

    // ---- signals -------------------------------------------------------------------------

    /// <summary>A short, soft square-ish beep.</summary>
    public static float[] Beep(int sr)
    {
        var s = new float[Synth.Samples(0.16f, sr)];
        int n = s.Length; float p = 0, dt = 1046.5f / sr; // C6
        var lp = new Synth.OnePole(3500f, sr);
        int att = Synth.Samples(0.004f, sr), rel = Synth.Samples(0.04f, sr);
        for (int i = 0; i < n; i++)
        {
            float env = i < att ? (float)i / att : i > n - rel ? (float)(n - i) / rel : 1f;
            s[i] = lp.Low(Synth.Sine(p) * 0.7f + Synth.Pulse(p, dt, 0.5f) * 0.15f) * env;
            p = Synth.Advance(p, dt);
        }
        return Finish(s, sr, 0.55f, 0.001f, 0.005f);
    }

    /// <summary>A friendly two-note chime rising a fourth.</summary>
    public static float[] Notification(int sr)
    {
        var s = new float[Synth.Samples(0.75f, sr)];
        void Chime(float hz, float t)
        {
            int at = Synth.Samples(t, sr);
            Partial(s, at, hz, 0.7f, 0.45f, sr, 0.003f);
            Partial(s, at, hz * 2f, 0.18f, 0.2f, sr, 0.003f, 0.25f);
            Partial(s, at, hz * 3.01f, 0.08f, 0.1f, sr, 0.003f, 0.5f);
        }
        Chime(880f, 0f);       // A5
        Chime(1174.7f, 0.12f); // D6
        return Finish(s, sr, 0.6f, 0.001f, 0.05f);
    }

    /// <summary>Countdown tick: a clean short tone.</summary>
    public static float[] CountdownTick(int sr)
    {
        var s = new float[Synth.Samples(0.28f, sr)];
        Partial(s, 0, 880f, 0.8f, 0.2f, sr, 0.002f);
        Partial(s, 0, 1760f, 0.2f, 0.08f, sr, 0.002f);
        return Finish(s, sr, 0.65f, 0.001f, 0.03f);
    }

    /// <summary>Countdown end ("go"): the tick an octave up, held longer.</summary>
    public static float[] CountdownGo(int sr)
    {
        var s = new float[Synth.Samples(0.7f, sr)];
        Partial(s, 0, 1760f, 0.8f, 0.5f, sr, 0.002f);
        Partial(s, 0, 1760f * 1.004f, 0.4f, 0.5f, sr, 0.002f, 0.3f);
        Partial(s, 0, 3520f, 0.15f, 0.15f, sr, 0.002f);
        return Finish(s, sr, 0.7f, 0.001f, 0.05f);
    }
}
