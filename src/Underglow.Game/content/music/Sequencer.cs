namespace Underglow.Game;

/// <summary>
/// Renders a <see cref="Score"/> to stereo samples: every track's notes are synthesised (each
/// distinct pitch and length once, then reused), shaped by the track's automation, drive and
/// sidechain, panned, and sent to a shared ping-pong echo and reverb. The master is cleaned of DC,
/// brought to the score's loudness, softly limited so it never clips, and faded at both ends.
/// </summary>
public static class Sequencer
{
    const int Block = 32;

    /// <summary>Highest sample the master lets through.</summary>
    public const float Ceiling = 0.94f;

    public static PcmBuffer Render(Score score, int sampleRate)
    {
        var (left, right) = MixDown(score, sampleRate);
        Master(score, sampleRate, left, right);
        return PcmBuffer.Stereo(left, right, sampleRate);
    }

    /// <summary>The mix before the master stage (no loudness, limiting or fades): for balancing parts.</summary>
    public static (float[] Left, float[] Right) MixDown(Score score, int sampleRate)
    {
        int sr = sampleRate;
        int frames = (int)Math.Ceiling(score.SongSeconds * sr);
        var left = new float[frames];
        var right = new float[frames];
        var revSend = new float[frames];
        var delSend = new float[frames];
        var buf = new float[frames];
        var duck = BuildDuck(score, sr, frames);
        double barSamples = score.BarSeconds * sr;

        foreach (var track in score.Tracks)
        {
            if (track.Notes.Count == 0) continue;
            Array.Clear(buf);
            int first = frames, last = 0;
            var cache = new Dictionary<(int, int), float[]>();
            var inst = track.Instrument;
            foreach (var note in track.Notes)
            {
                double t0 = score.StepTime(note.Step), t1 = score.StepTime(note.Step + note.Length);
                int start = (int)Math.Round(t0 * sr);
                if (start >= frames) continue;
                int gate = inst.OneShot ? 0 : Math.Max(1, (int)Math.Round((t1 - t0) * sr));
                var key = (note.Pitch, gate);
                if (!cache.TryGetValue(key, out var samples))
                {
                    samples = new float[Math.Max(1, inst.Length(note.Pitch, gate, sr))];
                    inst.Render(samples, note.Pitch, gate, sr);
                    cache[key] = samples;
                }
                Synth.MixInto(buf, samples, start, note.Velocity);
                first = Math.Min(first, start);
                last = Math.Max(last, start + samples.Length);
            }
            if (last <= first) continue;
            int haas = Synth.Samples(track.WidthMs * 0.001f, sr);
            last = Math.Min(frames, last + haas + sr / 20);
            ShapeAndMix(track, buf, first, last, haas, duck, barSamples, sr, left, right, revSend, delSend);
        }

        ApplyEffects(score, sr, frames, left, right, revSend, delSend);
        return (left, right);
    }

    /// <summary>Gain reduction (0…1) that follows every kick: instant dip, smooth recovery.</summary>
    static float[]? BuildDuck(Score score, int sr, int frames)
    {
        if (!score.Tracks.Any(t => t.Duck > 0)) return null;
        var source = score.Tracks.FirstOrDefault(t => t.IsDuckSource);
        if (source == null) return null;
        var curve = new float[frames];
        int att = Math.Max(1, sr / 400);
        int rel = Math.Max(1, (int)(score.DuckBeats * 60f / score.Bpm * sr));
        foreach (var n in source.Notes)
        {
            if (source.DuckPitch >= 0 && n.Pitch != source.DuckPitch) continue;
            int s = (int)Math.Round(score.StepTime(n.Step) * sr);
            for (int k = 0; k < att + rel && s + k < frames; k++)
            {
                if (s + k < 0) continue;
                float v;
                if (k < att) v = (float)k / att;
                else { float r = 1f - (float)(k - att) / rel; v = r * r; }
                if (v > curve[s + k]) curve[s + k] = v;
            }
        }
        return curve;
    }

    /// <summary>
    /// One pass over a track: drive, filters, level automation and sidechain, then pan into the
    /// mix and the effect sends. A single pass keeps the long buffers out of memory traffic.
    /// </summary>
    static void ShapeAndMix(ScoreTrack track, float[] buf, int first, int last, int haas, float[]? duck, double barSamples, int sr,
        float[] left, float[] right, float[] revSend, float[] delSend)
    {
        bool lp = !track.Cutoff.IsEmpty, hp = !track.HighPass.IsEmpty, lvl = !track.Level.IsEmpty;
        bool dk = duck != null && track.Duck > 0;
        bool driven = track.Drive > 0;
        float drive = 1f + track.Drive * 4f;
        float driveNorm = 1f / MathF.Sqrt(drive);
        float duckDepth = track.Duck;
        var lpf = new Synth.Svf(20000f, track.CutoffResonance, sr);
        var hpf = new Synth.Svf(20f, 0.05f, sr);
        float level = 1f;

        float angle = (Math.Clamp(track.Pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        float gl = MathF.Cos(angle) * MathF.Sqrt(2f) * track.Gain;
        float gr = MathF.Sin(angle) * MathF.Sqrt(2f) * track.Gain;
        float rs = track.ReverbSend * track.Gain, ds = track.DelaySend * track.Gain;
        bool shaping = lp || hp || lvl || dk || driven;

        for (int i = first; i < last; i++)
        {
            float x = buf[i];
            if (shaping)
            {
                if ((i - first) % Block == 0)
                {
                    float bar = (float)(i / barSamples);
                    if (lp) lpf.Set(track.Cutoff.Value(bar), track.CutoffResonance, sr);
                    if (hp) hpf.Set(track.HighPass.Value(bar), 0.05f, sr);
                    if (lvl) level = track.Level.Value(bar);
                }
                if (driven) x = Synth.SoftClip(x * drive) * driveNorm;
                if (lp) x = lpf.Process(x);
                if (hp) { hpf.Process(x); x = hpf.Hp; }
                if (lvl) x *= level;
                if (dk) x *= 1f - duckDepth * duck![i];
                if (haas > 0) buf[i] = x; // the delayed side reads shaped samples
            }
            left[i] += x * gl;
            right[i] += (haas > 0 ? (i - haas >= first ? buf[i - haas] : 0f) : x) * gr;
            if (rs != 0) revSend[i] += x * rs;
            if (ds != 0) delSend[i] += x * ds;
        }
    }

    static void ApplyEffects(Score score, int sr, int frames, float[] left, float[] right, float[] revSend, float[] delSend)
    {
        if (score.DelayReturn > 0 && HasSignal(delSend))
        {
            var delay = new Synth.PingPongDelay(score.DelayBeats * 60f / score.Bpm, score.DelayFeedback, score.DelayDamp, sr);
            for (int i = 0; i < frames; i++)
            {
                delay.Process(delSend[i], out float dl, out float dr);
                left[i] += dl * score.DelayReturn;
                right[i] += dr * score.DelayReturn;
                revSend[i] += (dl + dr) * 0.15f;
            }
        }
        if (score.ReverbReturn > 0 && HasSignal(revSend))
        {
            var reverb = new Synth.Reverb(score.ReverbSeconds, score.ReverbSize, score.ReverbDamp, sr);
            for (int i = 0; i < frames; i++)
            {
                reverb.Process(revSend[i], out float rl, out float rr);
                left[i] += rl * score.ReverbReturn;
                right[i] += rr * score.ReverbReturn;
            }
        }
    }

    static bool HasSignal(float[] s)
    {
        foreach (var x in s) if (x != 0) return true;
        return false;
    }

    static void Master(Score score, int sr, float[] left, float[] right)
    {
        int n = left.Length;
        if (score.MasterLowPass > 0)
        {
            var fl = new Synth.Svf(score.MasterLowPass, 0.1f, sr);
            var fr = new Synth.Svf(score.MasterLowPass, 0.1f, sr);
            for (int i = 0; i < n; i++) { left[i] = fl.Process(left[i]); right[i] = fr.Process(right[i]); }
        }
        if (score.WowDepthMs > 0)
        {
            var wow = new Synth.Wow(score.WowRateHz, score.WowDepthMs * 0.001f, sr);
            for (int i = 0; i < n; i++) wow.Process(ref left[i], ref right[i]);
        }
        if (score.Crackle > 0) AddCrackle(score, sr, left, right);

        var dcl = new Synth.DcBlocker(sr);
        var dcr = new Synth.DcBlocker(sr);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            left[i] = dcl.Process(left[i]);
            right[i] = dcr.Process(right[i]);
            sum += (double)left[i] * left[i] + (double)right[i] * right[i];
        }
        double rms = Math.Sqrt(sum / Math.Max(1, 2 * n));
        float gain = rms > 1e-9 ? (float)(score.LoudnessRms / rms) : 1f;
        for (int i = 0; i < n; i++) { left[i] *= gain; right[i] *= gain; }
        Synth.Limit(left, right, Ceiling, sr);
        Synth.Fade(left, 1, sr, 0.01f, 0.25f);
        Synth.Fade(right, 1, sr, 0.01f, 0.25f);
    }

    /// <summary>Record surface: a faint hiss and sparse soft pops, different in each ear.</summary>
    static void AddCrackle(Score score, int sr, float[] left, float[] right)
    {
        var pink = new Synth.PinkNoise(score.Seed * 3 + 1);
        float hiss = 0.012f * score.Crackle;
        for (int i = 0; i < left.Length; i++)
        {
            float h = pink.Next() * hiss;
            left[i] += h;
            right[i] += h * 0.8f;
        }
        // pops: a dozen a second at random, each a tiny ringing tick in one ear
        var rng = new Synth.Noise(score.Seed * 5 + 2);
        int len = Synth.Samples(0.004f, sr);
        float meanGap = sr / (12f * score.Crackle);
        for (double at = 0; ; )
        {
            at += -Math.Log(1 - rng.Unit()) * meanGap;
            int s0 = (int)at;
            if (s0 + len >= left.Length) break;
            var side = rng.Unit() < 0.5f ? left : right;
            float amp = rng.Next() * 0.25f * score.Crackle, hz = rng.Range(1800f, 3500f), p = 0;
            for (int k = 0; k < len; k++)
            {
                float env = 1f - (float)k / len;
                side[s0 + k] += Synth.Sine(p) * amp * env * env;
                p = Synth.Advance(p, hz / sr);
            }
        }
    }
}
