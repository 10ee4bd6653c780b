/*
 * Renders short buffers through the synthesiser's building blocks and checks what the samples
 * measure: range, mean, loudness, step size and timing. Run calls a function once per sample in
 * rising order, so lambdas can carry the state of a noise source, filter or envelope from one
 * sample to the next, and Cycles builds on it for the oscillators. Limits are loose where only the
 * character of a sound matters, and exact where samples must pass through untouched.
 */
using Underglow.Game;
using static Underglow.Game.Tests.AudioContent.AudioMeasure;

namespace Underglow.Game.Tests.AudioContent;

public class SynthTests
{
    const int Sr = 44100;

    static float[] Run(int n, Func<int, float> f)
    {
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = f(i);
        return s;
    }

    /// <summary>A waveform over exactly 20 cycles of 441 Hz.</summary>
    static float[] Cycles(Func<float, float, float> wave)
    {
        // The step is 441 / 44100 = 0.01 cycle, so a cycle takes 100 samples. Whole cycles matter
        // because a partial one would leave a mean of its own and spoil the offset check.
        float dt = 441f / Sr, p = 0;
        return Run(2000, _ => { float v = wave(p, dt); p = Synth.Advance(p, dt); return v; });
    }

    public static TheoryData<string> Waves() => new() { "sine", "saw", "square", "pulse10", "pulse80", "triangle" };

    /// <summary>
    /// The last arm takes any name not listed, so a new entry in Waves needs its own arm here or it
    /// will test the triangle again.
    /// </summary>
    static Func<float, float, float> Wave(string name) => name switch
    {
        "sine" => (p, _) => Synth.Sine(p),
        "saw" => Synth.Saw,
        "square" => (p, dt) => Synth.Pulse(p, dt, 0.5f),
        "pulse10" => (p, dt) => Synth.Pulse(p, dt, 0.1f),
        "pulse80" => (p, dt) => Synth.Pulse(p, dt, 0.8f),
        _ => (p, _) => Synth.Triangle(p),
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void Oscillators_stay_in_range_and_carry_no_offset(string wave)
    {
        var s = Cycles(Wave(wave));
        Assert.All(s, x => Assert.InRange(x, -2.05f, 2.05f)); // a narrow pulse swings 2 - 2w after its offset is removed
        Assert.InRange(s.Average(), -0.01, 0.01);
        // Silence would pass both the range and the mean check; this rules it out.
        Assert.True(Rms(s) > 0.3);
    }

    [Fact]
    public void Band_limited_saw_has_no_step_bigger_than_its_naive_jump()
    {
        // the correction spreads the reset over two samples: no single step reaches the full 2.0 drop
        var s = Cycles(Synth.Saw);
        // The reset comes once in 100 samples, so a lower percentile could pass over it.
        Assert.True(StepPercentile(s, 1.0) < 1.5f);
    }

    [Fact]
    public void Table_sine_matches_the_library_sine()
    {
        // Phases run from -2 to 2, so the table lookup must wrap negative phases and those past
        // one cycle.
        for (float p = -2f; p < 2f; p += 0.0137f)
            Assert.True(MathF.Abs(MathF.Sin(Synth.TwoPi * p) - Synth.Sine(p)) < 2e-5f, $"phase {p}");
    }

    [Fact]
    public void Noise_is_seeded_uniform_and_centred()
    {
        var a = new Synth.Noise(7); var b = new Synth.Noise(7); var c = new Synth.Noise(8);
        var sa = Run(50000, _ => a.Next());
        // The first generator has already made 50000 draws here, so equality also shows that the
        // two share no state.
        Assert.Equal(sa, Run(50000, _ => b.Next()));
        Assert.NotEqual(sa, Run(50000, _ => c.Next()));
        Assert.All(sa, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(sa.Average(), -0.02, 0.02);
        Assert.InRange(Rms(sa), 0.55, 0.6); // uniform: 1/sqrt(3)
        var z = new Synth.Noise(0);
        Assert.NotEqual(0f, Run(10, _ => z.Next()).Select(MathF.Abs).Max()); // seed 0 does not stick at zero
    }

    [Fact]
    public void Envelope_rises_holds_sustain_and_releases_to_silence_in_time()
    {
        var env = new Synth.Adsr(0.01f, 0.1f, 0.5f, 0.2f, Sr);
        // NoteOff comes before Next at sample 11025, which makes that sample the first of the
        // release.
        var s = Run(Sr / 2, i => { if (i == Sr / 4) env.NoteOff(); return env.Next(); });
        Assert.Equal(1f, s[(int)(0.01f * Sr)], 2);
        Assert.Equal(0.5f, s[Sr / 4 - 1], 2);
        // 0.21 s is the 0.2 s release plus a small margin: sample 11025 + 9261 = 20286, still
        // inside the 22050 rendered.
        Assert.True(s[Sr / 4 + (int)(0.21f * Sr)] == 0f && env.Done);
        Assert.All(s, x => Assert.InRange(x, 0f, 1f));
    }

    [Theory]
    [InlineData(200f, 1.0, 0.9)]    // far below the cutoff: passes
    [InlineData(8000f, 0.0, 0.05)]  // far above: cut
    public void State_variable_low_pass_passes_lows_and_cuts_highs(float hz, double lo, double hi)
    {
        var f = new Synth.Svf(1000f, 0.1f, Sr);
        float p = 0;
        var s = Run(Sr / 4, _ => { float v = f.Process(Synth.Sine(p)); p = Synth.Advance(p, hz / Sr); return v; });
        // The first half is left out so the filter's start-up does not count. A full-scale sine
        // has an RMS of sqrt(0.5), so 1.0 means unchanged.
        double gain = Rms(s.AsSpan(Sr / 8)) / Math.Sqrt(0.5);
        // The rows give their limits in either order: 1.0 and 0.9 become 0.9 to 1.12, while 0.0
        // and 0.05 become 0 to 0.17.
        Assert.InRange(gain, Math.Min(lo, hi), Math.Max(lo, hi) + 0.12);
    }

    [Fact]
    public void Resonant_filter_stays_bounded_while_its_cutoff_sweeps()
    {
        var f = new Synth.Svf(100f, 1f, Sr);
        var n = new Synth.Noise(3);
        // The cutoff moves every 8 samples, climbing from 50 Hz to just under 20050 Hz in 4410
        // samples and then dropping back, ten times in all. The filter keeps its state across Set,
        // which is where a sweep could make it blow up.
        var s = Run(Sr, i => { if ((i & 7) == 0) f.Set(50f + 20000f * (i % 4410) / 4410f, 1f, Sr); return f.Process(n.Next()); });
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) < 60f));
    }

    [Fact]
    public void Soft_clipping_never_passes_unity_and_keeps_small_signals()
    {
        for (float x = -10f; x <= 10f; x += 0.01f)
        {
            Assert.InRange(Synth.SoftClip(x), -1f, 1f);
            Assert.InRange(Synth.SoftLimit(x), -1f, 1f);
        }
        Assert.Equal(0.1f, Synth.SoftClip(0.1f), 2);
        Assert.Equal(0.5f, Synth.SoftLimit(0.5f));
        Assert.True(Synth.SoftClip(0.9f) > Synth.SoftClip(0.8f) && Synth.SoftLimit(3f) > Synth.SoftLimit(2f));
    }

    [Fact]
    public void Limiter_holds_the_ceiling_and_leaves_quiet_passages_alone()
    {
        int n = Sr;
        // The spike falls where the sine crosses zero, so the peak is about 1.8, twice the
        // ceiling.
        var l = Run(n, i => 0.3f * Synth.Sine(i * 440f / Sr) + (i == n / 2 ? 1.8f : 0f));
        var r = (float[])l.Clone();
        // Limit works in place, so the comparison needs a copy taken beforehand.
        var before = (float[])l.Clone();
        Synth.Limit(l, r, 0.9f, Sr);
        Assert.All(l, x => Assert.InRange(x, -0.9f, 0.9f));
        // Equality is exact, so the gain must be back at exactly 1 for samples 21050 away from the
        // peak on either side.
        Assert.Equal(before[1000], l[1000]);               // long before the peak
        Assert.Equal(before[n - 1000], l[n - 1000]);       // long after it
        Assert.Equal(l, r);
    }

    [Fact]
    public void Echo_repeats_after_its_time_and_fades()
    {
        var d = new Synth.PingPongDelay(0.1f, 0.5f, 20000f, Sr);
        var left = new float[Sr]; var right = new float[Sr];
        // A single unit impulse goes in, so whatever comes out later is an echo: left at 4410,
        // right at 8820, left again at 13230.
        for (int i = 0; i < Sr; i++) d.Process(i == 0 ? 1f : 0f, out left[i], out right[i]);
        int t = (int)(0.1f * Sr);
        Assert.True(left[t] > 0.5f);                       // first echo on the left
        Assert.True(right[2 * t] > 0.3f);                  // then on the right
        Assert.True(MathF.Abs(left[3 * t]) < left[t]);     // and each repeat is quieter
    }

    [Fact]
    public void Reverb_tail_decays_and_spreads_across_both_ears()
    {
        var rv = new Synth.Reverb(1f, 1f, 6000f, Sr);
        var l = new float[2 * Sr]; var r = new float[2 * Sr];
        for (int i = 0; i < l.Length; i++) rv.Process(i == 0 ? 1f : 0f, out l[i], out r[i]);
        // Compares the first quarter second with the one starting at 1.5 s; a ratio of 0.01 is -40
        // dB.
        double early = Rms(l.AsSpan(0, Sr / 4)), late = Rms(l.AsSpan(Sr + Sr / 2, Sr / 4));
        Assert.True(late < early * 0.01, $"tail {Db(late / early):0} dB");
        Assert.NotEqual(l, r);
        Assert.All(l, x => Assert.True(float.IsFinite(x)));
    }

    [Fact]
    public void Made_loops_join_seamlessly_and_start_at_a_zero_crossing()
    {
        var n = new Synth.Noise(5);
        var lp = new Synth.OnePole(3000f, Sr);
        // The 4410 samples beyond the loop length are the material for the crossfade. Low-passing
        // the noise keeps neighbouring samples close, so a bad seam would stand out.
        var render = Run(Sr + 4410, _ => lp.Low(n.Next()));
        var loop = Synth.MakeLoop(render, Sr, 4410, equalPower: true);
        Assert.Equal(Sr, loop.Length);
        Assert.True(MathF.Abs(loop[0]) < 0.01f && loop[0] >= 0);
        // On repeat the last sample is followed by the first, so that step may be no larger than
        // those usual inside the loop.
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= StepPercentile(loop));
        Assert.InRange(loop.Average(), -1e-4, 1e-4);
        // A 9000-sample crossfade would need 53100 samples, but the render has 48510.
        Assert.Throws<ArgumentException>(() => Synth.CrossfadeLoop(render, Sr, 9000, true));
    }

    [Fact]
    public void Buffer_helpers_fade_normalise_and_clip_mixes_at_the_edges()
    {
        var s = Run(1000, _ => 0.5f);
        // At 1000 samples a second each 0.1 s fade covers 100 samples, so index 500 lies outside
        // both.
        Synth.Fade(s, 1, 1000, 0.1f, 0.1f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0.5f, s[500]);
        Assert.True(s[^1] < 0.01f);
        Synth.Normalise(s, 0.8f);
        Assert.Equal(0.8f, Synth.PeakOf(s), 4);
        var silent = new float[10];
        // The peak is 0 here, and dividing by it would fill the buffer with NaN.
        Synth.Normalise(silent, 0.8f);
        Assert.All(silent, x => Assert.Equal(0f, x));

        var dst = new float[4];
        // Samples outside the target are dropped: offset 2 keeps two of three, offset -1 puts only
        // its second sample at index 0, and offset 10 writes nothing.
        Synth.MixInto(dst, new[] { 1f, 1f, 1f }, 2, 0.5f);
        Synth.MixInto(dst, new[] { 1f, 1f }, -1, 1f);
        Synth.MixInto(dst, new[] { 1f }, 10, 1f);
        Assert.Equal(new[] { 1f, 0f, 0.5f, 0.5f }, dst);
    }

    [Fact]
    public void Pcm_buffer_rejects_partial_frames_and_writes_a_wav()
    {
        Assert.Throws<ArgumentException>(() => new PcmBuffer(new float[3], 2, 44100));
        var b = PcmBuffer.Stereo(new[] { 0.5f, -2f }, new[] { -0.5f, 1f }, 22050);
        Assert.Equal(2, b.Frames);
        Assert.Equal(-0.5f, b[0, 1]);
        var wav = b.ToWav();
        // A 44-byte header, then 2 frames of 2 channels at 2 bytes each.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Samples are interleaved as 0.5, -0.5, -2, 1, so byte 4 of the data starts the left
        // sample of the second frame, the -2.
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 44 + 4)); // out-of-range samples clip, never wrap
        var clip = b.ToClip("x");
        Assert.Equal(2, clip.channels);
        // The clip counts samples per channel, so four values in stereo give 2.
        Assert.Equal(2, clip.samples);
    }
}
