using System.Runtime.CompilerServices;

namespace Underglow.Game;

public static partial class Synth
{
    /// <summary>
    /// Stereo ping-pong echo: a mono send bounces left, right, left… with each repeat darker and
    /// quieter. Used on music buses and the odd sound effect.
    /// </summary>
    public sealed class PingPongDelay
    {
        readonly float[] left, right;
        int pos;
        readonly int length;
        public float Feedback;
        OnePole dampL, dampR;

        public PingPongDelay(float seconds, float feedback, float dampHz, int sampleRate)
        {
            length = Math.Max(1, Samples(seconds, sampleRate));
            left = new float[length];
            right = new float[length];
            Feedback = feedback;
            dampL = new OnePole(dampHz, sampleRate);
            dampR = new OnePole(dampHz, sampleRate);
        }

        /// <summary>Feeds one sample of send and returns the echo pair.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Process(float input, out float outL, out float outR)
        {
            float l = left[pos], r = right[pos];
            left[pos] = input + dampR.Low(r) * Feedback;
            right[pos] = dampL.Low(l);
            if (++pos == length) pos = 0;
            outL = l; outR = r;
        }
    }

    /// <summary>
    /// A cheap, smooth stereo room: two diffusing all-passes into a four-line feedback delay
    /// network with a Hadamard mix and damping in every line. About a dozen multiply-adds per
    /// sample, dense enough for pads and snares.
    /// </summary>
    public sealed class Reverb
    {
        // four lines as separate fields: the per-sample code then needs no inner loops or jagged lookups
        readonly float[] l0, l1, l2, l3;
        int p0, p1, p2, p3;
        readonly float g0, g1, g2, g3;
        float d0, d1, d2, d3;
        readonly float dampA;
        readonly float[] ap1, ap2;
        int ap1Pos, ap2Pos;
        readonly float[] pre;
        int prePos;
        OnePole inputTone;

        /// <param name="seconds">time for the tail to fall 60 dB</param>
        /// <param name="size">0.5 small room … 1.5 hall: scales the line lengths</param>
        /// <param name="dampHz">high frequencies above this die faster</param>
        public Reverb(float seconds, float size, float dampHz, int sampleRate, float preDelaySeconds = 0.012f)
        {
            float scale = size * sampleRate / 44100f;
            float[] Line(int baseLen, out float gain)
            {
                int len = Math.Max(8, (int)(baseLen * scale));
                gain = MathF.Pow(10f, -3f * len / (seconds * sampleRate));
                return new float[len];
            }
            l0 = Line(1433, out g0); l1 = Line(1601, out g1); l2 = Line(1867, out g2); l3 = Line(2053, out g3);
            dampA = 1f - MathF.Exp(-TwoPi * dampHz / sampleRate);
            ap1 = new float[Math.Max(2, (int)(142 * scale))];
            ap2 = new float[Math.Max(2, (int)(379 * scale))];
            pre = new float[Math.Max(1, Samples(preDelaySeconds, sampleRate))];
            inputTone = new OnePole(dampHz * 1.5f, sampleRate);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static float AllPass(float[] buf, ref int p, float x)
        {
            const float g = 0.6f;
            float d = buf[p];
            float v = x + g * d;
            buf[p] = v;
            if (++p == buf.Length) p = 0;
            return d - g * v;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Process(float input, out float outL, out float outR)
        {
            float x = pre[prePos]; pre[prePos] = inputTone.Low(input); if (++prePos == pre.Length) prePos = 0;
            x = AllPass(ap1, ref ap1Pos, x);
            x = AllPass(ap2, ref ap2Pos, x);

            // damping: one low pass per line
            float o0 = d0 = Flush(d0 + dampA * (l0[p0] - d0));
            float o1 = d1 = Flush(d1 + dampA * (l1[p1] - d1));
            float o2 = d2 = Flush(d2 + dampA * (l2[p2] - d2));
            float o3 = d3 = Flush(d3 + dampA * (l3[p3] - d3));
            // Hadamard mix keeps energy and spreads every echo over all lines
            float s0 = (o0 + o1 + o2 + o3) * 0.5f;
            float s1 = (o0 - o1 + o2 - o3) * 0.5f;
            float s2 = (o0 + o1 - o2 - o3) * 0.5f;
            float s3 = (o0 - o1 - o2 + o3) * 0.5f;
            l0[p0] = x + s0 * g0; if (++p0 == l0.Length) p0 = 0;
            l1[p1] = x + s1 * g1; if (++p1 == l1.Length) p1 = 0;
            l2[p2] = x + s2 * g2; if (++p2 == l2.Length) p2 = 0;
            l3[p3] = x + s3 * g3; if (++p3 == l3.Length) p3 = 0;
            outL = (o0 + o2) * 0.5f;
            outR = (o1 + o3) * 0.5f;
        }
    }

    /// <summary>Slow pitch wobble, as of a worn tape: a short delay whose length drifts.</summary>
    public sealed class Wow
    {
        readonly float[] buf, bufR;
        int w;
        readonly float rateDt, depth, centre;
        float phase, phase2;

        public Wow(float rateHz, float depthSeconds, int sampleRate)
        {
            depth = depthSeconds * sampleRate;
            centre = depth + 2;
            buf = new float[(int)(centre + depth) + 4];
            bufR = new float[buf.Length];
            rateDt = rateHz / sampleRate;
        }

        /// <summary>Wobbles a stereo pair by the same amount, so the image does not swim.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Process(ref float left, ref float right)
        {
            buf[w] = left;
            bufR[w] = right;
            phase = Advance(phase, rateDt);
            phase2 = Advance(phase2, rateDt * 2.3f);
            float d = centre + depth * (Sine(phase) * 0.7f + Sine(phase2) * 0.3f);
            float rp = w - d;
            if (rp < 0) rp += buf.Length;
            int i0 = (int)rp;
            float f = rp - i0;
            int i1 = i0 + 1 == buf.Length ? 0 : i0 + 1;
            if (++w == buf.Length) w = 0;
            left = buf[i0] + (buf[i1] - buf[i0]) * f;
            right = bufR[i0] + (bufR[i1] - bufR[i0]) * f;
        }
    }

    /// <summary>
    /// Look-ahead peak limiter over whole stereo buffers, after a make-up <paramref name="gain"/>:
    /// the gain dips smoothly just before any peak that would pass <paramref name="ceiling"/> and
    /// recovers after it, so loud drum hits are turned down instead of being squared off. Both
    /// channels share one gain, so the stereo image stays put.
    /// </summary>
    public static void Limit(float[] left, float[] right, float ceiling, int sampleRate, float attackSeconds = 0.0015f, float releaseSeconds = 0.08f, float gain = 1f)
    {
        int n = left.Length;
        var g = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])) * gain;
            g[i] = a > ceiling ? ceiling / a : 1f;
        }
        float att = 1f / Math.Max(1, Samples(attackSeconds, sampleRate));
        float rel = 1f / Math.Max(1, Samples(releaseSeconds, sampleRate));
        // backwards: start turning down ahead of each peak
        for (int i = n - 2; i >= 0; i--) g[i] = MathF.Min(g[i], g[i + 1] + att);
        // forwards: recover slowly after it, applying as we go
        float prev = 1f;
        for (int i = 0; i < n; i++)
        {
            float gi = MathF.Min(g[i], prev + rel);
            prev = gi;
            float k = gi * gain;
            left[i] *= k; right[i] *= k;
        }
    }

    /// <summary>
    /// Turns a mono render into a seamless loop of <paramref name="loopLength"/> samples: the
    /// <paramref name="crossfade"/> samples rendered past the loop end are blended into its start,
    /// the mean is removed, and the loop is rotated to start on a rising zero crossing so playback
    /// neither clicks when it starts nor where it wraps. Periodic sources (exact whole cycles in the
    /// loop) pass through unchanged apart from the rotation.
    /// </summary>
    public static float[] MakeLoop(float[] render, int loopLength, int crossfade, bool equalPower)
    {
        var s = CrossfadeLoop(render, loopLength, crossfade, equalPower);
        RemoveMean(s, 1);
        return RotateToZeroCrossing(s);
    }

    /// <summary>
    /// The first <paramref name="loopLength"/> samples of a render with the samples past the end
    /// blended into the start, so the last sample flows into the first. Equal-power blending suits
    /// noise (uncorrelated across the seam), linear suits material that repeats exactly.
    /// </summary>
    public static float[] CrossfadeLoop(float[] render, int loopLength, int crossfade, bool equalPower)
    {
        if (render.Length < loopLength + crossfade) throw new ArgumentException("render is shorter than loop + crossfade");
        var s = new float[loopLength];
        Array.Copy(render, s, loopLength);
        for (int i = 0; i < crossfade; i++)
        {
            float t = (i + 0.5f) / crossfade;
            float a, b;
            if (equalPower) { a = MathF.Sin(t * MathF.PI * 0.5f); b = MathF.Cos(t * MathF.PI * 0.5f); }
            else { a = t; b = 1f - t; }
            s[i] = render[i] * a + render[loopLength + i] * b;
        }
        return s;
    }

    /// <summary>Rotates a loop to begin at its tightest rising zero crossing (the wrap stays where it was in the signal).</summary>
    public static float[] RotateToZeroCrossing(float[] loop)
    {
        int n = loop.Length;
        int best = 0; float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float prev = loop[i == 0 ? n - 1 : i - 1], cur = loop[i];
            if (prev <= 0 && cur > 0)
            {
                float score = MathF.Max(-prev, cur);
                if (score < bestScore) { bestScore = score; best = i; }
            }
        }
        if (best == 0) return loop;
        var r = new float[n];
        Array.Copy(loop, best, r, 0, n - best);
        Array.Copy(loop, 0, r, n - best, best);
        return r;
    }
}
