using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Underglow.Game;

/// <summary>
/// The sound toolkit every game sound and song is built from: oscillators, envelopes, filters,
/// noise, saturation and buffer helpers. Everything is deterministic (noise is seeded) and works
/// one sample at a time on plain floats so the hot loops stay allocation-free.
/// Oscillator phases run 0..1; <c>dt</c> is frequency / sample rate.
/// </summary>
public static partial class Synth
{
    public const float TwoPi = MathF.PI * 2f;

    // ---- oscillators -------------------------------------------------------------------

    const int SineBits = 11;
    const int SineSize = 1 << SineBits;
    static readonly float[] sineTable = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>Sine of a phase in cycles (any real value), from a table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        float p = phase - MathF.Floor(phase);
        float x = p * SineSize;
        int i = (int)x;
        if ((uint)i >= SineSize) i = SineSize - 1; // a phase a hair below a whole number rounds up to 1.0
        float f = x - i;
        // the index is proven in range above; skipping the bounds checks matters in the voice loops
        ref float t = ref MemoryMarshal.GetArrayDataReference(sineTable);
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * f;
    }

    /// <summary>Band-limiting correction for a unit step at phase 0 (polynomial BLEP).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Band-limited rising saw in [-1, 1]; phase must be in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>
    /// Band-limited pulse with duty cycle <paramref name="width"/> (0.5 = square, in [-1, 1]). Its
    /// offset is removed, so a narrow pulse swings asymmetrically (2 peak to peak) around zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float dt, float width)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase - width; if (p2 < 0) p2 += 1f;
        v -= PolyBlep(p2, dt);
        // A pulse of duty w has a DC of 2w-1; remove it so PWM does not thump.
        return v - (2f * width - 1f);
    }

    /// <summary>Triangle in [-1, 1]; its harmonics fall fast enough that aliasing stays inaudible.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>Advances a phase accumulator and wraps it to [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Advance(float phase, float dt)
    {
        phase += dt;
        if (phase >= 1f) phase -= 1f;
        else if (phase < 0f) phase += 1f;
        return phase;
    }

    /// <summary>
    /// Zero for magnitudes below 1e-20. Decaying envelopes and filter states otherwise sink into
    /// subnormal floats, which the processor handles a hundred times slower than normal ones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Flush(float x) => MathF.Abs(x) < 1e-20f ? 0f : x;

    /// <summary>One step of an exponential decay, flushed to zero once inaudible (see <see cref="Flush"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Decayed(float x, float coef) => Flush(x * coef);

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Frequency ratio of a detune in cents.</summary>
    public static float Cents(float cents) => MathF.Pow(2f, cents / 1200f);

    // ---- noise -------------------------------------------------------------------------

    /// <summary>Seeded xorshift noise: the same seed always gives the same sound.</summary>
    public struct Noise
    {
        uint state;
        public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed * 2654435761u | 1u; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint NextUInt()
        {
            uint x = state;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            state = x;
            return x;
        }

        /// <summary>Uniform white noise in [-1, 1).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

        /// <summary>Uniform in [0, 1).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

        public float Range(float lo, float hi) => lo + (hi - lo) * Unit();
        public int Range(int lo, int hiExclusive) => lo + (int)(Unit() * (hiExclusive - lo));
    }

    /// <summary>Pink (-3 dB/octave) noise from white, by a fixed bank of one-pole filters.</summary>
    public struct PinkNoise
    {
        Noise white;
        float b0, b1, b2, b3, b4, b5, b6;
        public PinkNoise(uint seed) { white = new Noise(seed); b0 = b1 = b2 = b3 = b4 = b5 = b6 = 0; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            float w = white.Next();
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            float p = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
            b6 = w * 0.115926f;
            return p * 0.11f;
        }
    }

    /// <summary>Smooth random wander in [-1, 1]: a new random target every 1/rate seconds, eased between.</summary>
    public struct ValueNoise
    {
        Noise rng;
        float a, b, t, dt;
        public ValueNoise(uint seed, float rateHz, int sampleRate) { rng = new Noise(seed); a = rng.Next(); b = rng.Next(); t = 0; dt = rateHz / sampleRate; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            t += dt;
            if (t >= 1f) { t -= 1f; a = b; b = rng.Next(); }
            float e = t * t * (3f - 2f * t);
            return a + (b - a) * e;
        }
    }

    // ---- envelopes ---------------------------------------------------------------------

    /// <summary>
    /// Attack-decay-sustain-release envelope. Attack is linear (a clean, click-free rise);
    /// decay and release are exponential, as a struck or released string fades.
    /// Times in seconds. Release reaches -60 dB after <see cref="Release"/> seconds.
    /// </summary>
    public struct Adsr
    {
        public float Attack, Decay, Sustain, Release;
        float level, attackInc, decayCoef, releaseCoef;
        int stage; // 0 attack, 1 decay/sustain, 2 release, 3 done

        public Adsr(float attack, float decay, float sustain, float release, int sampleRate)
        {
            Attack = attack; Decay = decay; Sustain = sustain; Release = release;
            attackInc = attack <= 0 ? 1f : 1f / (attack * sampleRate);
            decayCoef = decay <= 0 ? 0f : MathF.Exp(-6.9f / (decay * sampleRate));
            releaseCoef = release <= 0 ? 0f : MathF.Exp(-6.9f / (release * sampleRate));
            level = 0; stage = 0;
        }

        public readonly float Level => level;
        public readonly bool Done => stage == 3;

        public void NoteOff() { if (stage < 2) stage = 2; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            switch (stage)
            {
                case 0:
                    level += attackInc;
                    if (level >= 1f) { level = 1f; stage = 1; }
                    break;
                case 1:
                    level = Sustain + Flush((level - Sustain) * decayCoef);
                    break;
                case 2:
                    level *= releaseCoef;
                    if (level < 0.0005f) { level = 0; stage = 3; }
                    break;
            }
            return level;
        }
    }

    /// <summary>Samples of exponential decay from 1 to -60 dB in <paramref name="seconds"/>.</summary>
    public static float DecayCoef(float seconds, int sampleRate) => seconds <= 0 ? 0f : MathF.Exp(-6.9f / (seconds * sampleRate));

    // ---- filters -----------------------------------------------------------------------

    /// <summary>One-pole low pass; <see cref="High"/> gives the complementary high pass from the same state.</summary>
    public struct OnePole
    {
        float a, z;
        public OnePole(float cutoffHz, int sampleRate) { a = 0; z = 0; SetCutoff(cutoffHz, sampleRate); }
        public void SetCutoff(float hz, int sampleRate) => a = 1f - MathF.Exp(-TwoPi * MathF.Min(hz, sampleRate * 0.49f) / sampleRate);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] public float Low(float x) { z = Flush(z + a * (x - z)); return z; }
        [MethodImpl(MethodImplOptions.AggressiveInlining)] public float High(float x) { z = Flush(z + a * (x - z)); return x - z; }
    }

    /// <summary>
    /// State-variable filter (trapezoidal, stays stable when the cutoff moves fast) with low, band
    /// and high outputs. Resonance 0 is gentle, toward 1 it rings and nearly self-oscillates.
    /// </summary>
    public struct Svf
    {
        float ic1, ic2, a1, a2, a3, k;
        public float Lp, Bp, Hp;

        public Svf(float cutoffHz, float resonance, int sampleRate) { ic1 = ic2 = 0; Lp = Bp = Hp = 0; a1 = a2 = a3 = k = 0; Set(cutoffHz, resonance, sampleRate); }

        public void Set(float cutoffHz, float resonance, int sampleRate)
        {
            float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / sampleRate);
            k = 2f - 1.96f * Math.Clamp(resonance, 0f, 1f);
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }

        /// <summary>Filters one sample and returns the low-pass output; band and high are in the fields.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float v0)
        {
            float v3 = v0 - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = Flush(2f * v1 - ic1);
            ic2 = Flush(2f * v2 - ic2);
            Lp = v2; Bp = v1; Hp = v0 - k * v1 - v2;
            return v2;
        }
    }

    /// <summary>Removes a constant offset and sub-audio drift (a 20 Hz first-order high pass).</summary>
    public struct DcBlocker
    {
        float x1, y1, r;
        public DcBlocker(int sampleRate) { x1 = y1 = 0; r = 1f - TwoPi * 20f / sampleRate; }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x) { float y = Flush(x - x1 + r * y1); x1 = x; y1 = y; return y; }
    }

    // ---- shaping -----------------------------------------------------------------------

    /// <summary>Smooth saturation: linear near zero, approaches ±1, never exceeds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Leaves samples below <paramref name="knee"/> alone and bends larger ones smoothly toward 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftLimit(float x, float knee = 0.7f)
    {
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float room = 1f - knee;
        float over = (a - knee) / room;
        float y = knee + room * (over / (1f + over));
        return x < 0 ? -y : y;
    }

    // ---- buffer helpers ----------------------------------------------------------------

    public static int Samples(float seconds, int sampleRate) => Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at <paramref name="offset"/>, clipping at the end.</summary>
    public static void MixInto(float[] dst, ReadOnlySpan<float> src, int offset, float gain = 1f)
    {
        if (offset >= dst.Length) return;
        int start = 0;
        if (offset < 0) { start = -offset; offset = 0; }
        int n = Math.Min(src.Length - start, dst.Length - offset);
        for (int i = 0; i < n; i++) dst[offset + i] += src[start + i] * gain;
    }

    /// <summary>Linear fade in over the first and out over the last samples, so a sound neither starts nor ends with a click.</summary>
    public static void Fade(float[] s, int channels, int sampleRate, float inSeconds, float outSeconds)
    {
        int frames = s.Length / channels;
        int fin = Math.Min(frames, Samples(inSeconds, sampleRate));
        int fout = Math.Min(frames, Samples(outSeconds, sampleRate));
        for (int f = 0; f < fin; f++)
        {
            float g = (float)f / fin;
            for (int c = 0; c < channels; c++) s[f * channels + c] *= g;
        }
        for (int f = 0; f < fout; f++)
        {
            float g = (float)f / fout;
            int fr = frames - 1 - f;
            for (int c = 0; c < channels; c++) s[fr * channels + c] *= g;
        }
    }

    public static float PeakOf(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) { float a = MathF.Abs(x); if (a > p) p = a; }
        return p;
    }

    /// <summary>Scales so the largest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalise(Span<float> s, float peak)
    {
        float p = PeakOf(s);
        if (p < 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Subtracts the mean of each channel (keeps a loop seamless, unlike a filter would).</summary>
    public static void RemoveMean(float[] s, int channels)
    {
        int frames = s.Length / channels;
        if (frames == 0) return;
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int i = c; i < s.Length; i += channels) sum += s[i];
            float m = (float)(sum / frames);
            for (int i = c; i < s.Length; i += channels) s[i] -= m;
        }
    }

    /// <summary>High-passes a one-shot sound at 20 Hz to clear any offset its noise or envelopes left.</summary>
    public static void BlockDc(float[] s, int channels, int sampleRate)
    {
        for (int c = 0; c < channels; c++)
        {
            var dc = new DcBlocker(sampleRate);
            for (int i = c; i < s.Length; i += channels) s[i] = dc.Process(s[i]);
        }
    }
}
