namespace Underglow.Game;

/// <summary>
/// Renders a <see cref="Score"/> to stereo samples: every track's notes are synthesised (each
/// distinct pitch and length once, then reused), shaped by the track's automation, drive and
/// sidechain, panned, and sent to a shared ping-pong echo and reverb. The master is cleaned of DC,
/// brought to the score's loudness, limited below <see cref="Ceiling"/> and faded at both ends.
/// Tracks are mixed a block at a time, so the working set stays in the processor's cache instead
/// of streaming song-long buffers through memory once per track.
/// </summary>
public static class Sequencer
{
    /// <summary>Highest sample the master lets through.</summary>
    public const float Ceiling = 0.94f;

    const int MixBlock = 1024;
    const int ControlRate = 32; // samples between automation updates (a power of two)

    public static PcmBuffer Render(Score score, int sampleRate)
    {
        var (left, right) = Mix(score, sampleRate, master: true, out double sumSquares);
        Master(score, sampleRate, left, right, sumSquares);
        return PcmBuffer.Stereo(left, right, sampleRate);
    }

    /// <summary>The mix before the master stage (no colour, loudness, limiting or fades): for balancing parts.</summary>
    public static (float[] Left, float[] Right) MixDown(Score score, int sampleRate) => Mix(score, sampleRate, master: false, out _);

    /// <summary>A note ready to mix: where it starts, its samples and its level.</summary>
    readonly record struct Placed(int Start, float[] Samples, float Gain)
    {
        public int End => Start + Samples.Length;
    }

    /// <summary>A track's running state through the block loop.</summary>
    sealed class Lane
    {
        public readonly ScoreTrack Track;
        public readonly Placed[] Notes;
        public readonly int First, Last;
        public readonly List<int> Active = new();
        public int Next;
        public Synth.Svf Low, High;
        public float Level = 1f;
        public readonly float[] Haas;
        public int HaasPos;
        public readonly float Gl, Gr, Rs, Ds, Drive, DriveNorm;
        public readonly bool Lp, Hp, Lvl, Driven, Shaping;

        public Lane(ScoreTrack t, Placed[] notes, int first, int last, int haas, bool ducked, int sr)
        {
            Track = t; Notes = notes; First = first; Last = last;
            Haas = haas > 0 ? new float[haas] : Array.Empty<float>();
            Low = new Synth.Svf(20000f, t.CutoffResonance, sr);
            High = new Synth.Svf(20f, 0.05f, sr);
            float angle = (Math.Clamp(t.Pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
            Gl = MathF.Cos(angle) * MathF.Sqrt(2f) * t.Gain;
            Gr = MathF.Sin(angle) * MathF.Sqrt(2f) * t.Gain;
            Rs = t.ReverbSend * t.Gain; Ds = t.DelaySend * t.Gain;
            Drive = 1f + t.Drive * 4f; DriveNorm = 1f / MathF.Sqrt(Drive);
            Lp = !t.Cutoff.IsEmpty; Hp = !t.HighPass.IsEmpty; Lvl = !t.Level.IsEmpty; Driven = t.Drive > 0;
            Shaping = Lp || Hp || Lvl || Driven || ducked;
        }
    }

    static (float[] Left, float[] Right) Mix(Score score, int sr, bool master, out double sumSquares)
    {
        int frames = (int)Math.Ceiling(score.SongSeconds * sr);
        var left = new float[frames];
        var right = new float[frames];
        var duck = BuildDuck(score, sr, frames);
        double barSamples = score.BarSeconds * sr;
        var lanes = new List<Lane>();
        foreach (var track in score.Tracks)
        {
            var lane = Prepare(score, track, sr, frames, duck != null && track.Duck > 0);
            if (lane != null) lanes.Add(lane);
        }

        var buf = new float[MixBlock];
        var rev = new float[MixBlock];
        var del = new float[MixBlock];
        bool anyRev = score.ReverbReturn > 0 && lanes.Any(l => l.Rs != 0);
        bool anyDel = score.DelayReturn > 0 && lanes.Any(l => l.Ds != 0);
        var reverb = anyRev || anyDel ? new Synth.Reverb(score.ReverbSeconds, score.ReverbSize, score.ReverbDamp, sr) : null;
        var delay = anyDel ? new Synth.PingPongDelay(score.DelayBeats * 60f / score.Bpm, score.DelayFeedback, score.DelayDamp, sr) : null;
        var colour = master ? new MasterColour(score, sr) : null;
        sumSquares = 0;

        for (int b0 = 0; b0 < frames; b0 += MixBlock)
        {
            int n = Math.Min(MixBlock, frames - b0);
            Array.Clear(rev, 0, n);
            Array.Clear(del, 0, n);
            foreach (var lane in lanes)
            {
                if (b0 + n <= lane.First || b0 >= lane.Last) continue;
                FillBlock(lane, buf, b0, n);
                ShapeAndMix(lane, buf, b0, n, duck, barSamples, sr, left, right, rev, del);
            }
            if (delay != null)
                for (int k = 0; k < n; k++)
                {
                    delay.Process(del[k], out float dl, out float dr);
                    left[b0 + k] += dl * score.DelayReturn;
                    right[b0 + k] += dr * score.DelayReturn;
                    rev[k] += (dl + dr) * 0.15f;
                }
            if (reverb != null && score.ReverbReturn > 0)
                for (int k = 0; k < n; k++)
                {
                    reverb.Process(rev[k], out float rl, out float rr);
                    left[b0 + k] += rl * score.ReverbReturn;
                    right[b0 + k] += rr * score.ReverbReturn;
                }
            if (colour != null) sumSquares += colour.Process(left, right, b0, n);
        }
        colour?.AddPops(left, right);
        return (left, right);
    }

    /// <summary>Synthesises a track's notes (each distinct pitch and length once) and places them in time.</summary>
    static Lane? Prepare(Score score, ScoreTrack track, int sr, int frames, bool ducked)
    {
        if (track.Notes.Count == 0) return null;
        var cache = new Dictionary<(int, int), float[]>();
        var inst = track.Instrument;
        var placed = new List<Placed>(track.Notes.Count);
        int first = frames, last = 0;
        foreach (var note in track.Notes)
        {
            double t0 = score.StepTime(note.Step), t1 = score.StepTime(note.Step + note.Length);
            int start = (int)Math.Round(t0 * sr);
            if (start >= frames || note.Velocity == 0) continue;
            int gate = inst.OneShot ? 0 : Math.Max(1, (int)Math.Round((t1 - t0) * sr));
            var key = (note.Pitch, gate);
            if (!cache.TryGetValue(key, out var samples))
            {
                samples = new float[Math.Max(1, inst.Length(note.Pitch, gate, sr))];
                inst.Render(samples, note.Pitch, gate, sr);
                cache[key] = samples;
            }
            placed.Add(new Placed(start, samples, note.Velocity));
            first = Math.Min(first, Math.Max(0, start));
            last = Math.Max(last, start + samples.Length);
        }
        if (last <= first) return null;
        placed.Sort((a, b) => a.Start.CompareTo(b.Start));
        int haas = Synth.Samples(track.WidthMs * 0.001f, sr);
        // filters and the widening delay ring a little past the last note
        last = Math.Min(frames, last + haas + sr / 20);
        return new Lane(track, placed.ToArray(), first, last, haas, ducked, sr);
    }

    /// <summary>Writes the sum of the lane's sounding notes for one block into <paramref name="buf"/>.</summary>
    static void FillBlock(Lane lane, float[] buf, int b0, int n)
    {
        Array.Clear(buf, 0, n);
        int b1 = b0 + n;
        while (lane.Next < lane.Notes.Length && lane.Notes[lane.Next].Start < b1) lane.Active.Add(lane.Next++);
        for (int a = lane.Active.Count - 1; a >= 0; a--)
        {
            var note = lane.Notes[lane.Active[a]];
            int from = Math.Max(b0, note.Start), to = Math.Min(b1, note.End);
            var src = note.Samples;
            float g = note.Gain;
            for (int i = from; i < to; i++) buf[i - b0] += src[i - note.Start] * g;
            if (note.End <= b1) lane.Active.RemoveAt(a);
        }
    }

    /// <summary>Drive, filters, level automation and sidechain for one block, then pan into the mix and the sends.</summary>
    static void ShapeAndMix(Lane lane, float[] buf, int b0, int n, float[]? duck, double barSamples, int sr,
        float[] left, float[] right, float[] rev, float[] del)
    {
        var track = lane.Track;
        int start = Math.Max(b0, lane.First), end = Math.Min(b0 + n, lane.Last);
        // everything the loop reads lives in locals: stores into the mix arrays would otherwise
        // force the fields to be reloaded on every sample
        float gl = lane.Gl, gr = lane.Gr, rs = lane.Rs, ds = lane.Ds;
        if (lane.Shaping)
        {
            var low = lane.Low; var high = lane.High;
            float level = lane.Level, drive = lane.Drive, driveNorm = lane.DriveNorm, duckDepth = track.Duck;
            bool lp = lane.Lp, hp = lane.Hp, lvl = lane.Lvl, driven = lane.Driven, dk = duck != null && duckDepth > 0;
            for (int i = start; i < end; i++)
            {
                if ((i & (ControlRate - 1)) == 0 || i == lane.First)
                {
                    float bar = (float)(i / barSamples);
                    if (lp) low.Set(track.Cutoff.Value(bar), track.CutoffResonance, sr);
                    if (hp) high.Set(track.HighPass.Value(bar), 0.05f, sr);
                    if (lvl) level = track.Level.Value(bar);
                }
                float x = buf[i - b0];
                if (driven) x = Synth.SoftClip(x * drive) * driveNorm;
                if (lp) x = low.Process(x);
                if (hp) { high.Process(x); x = high.Hp; }
                if (lvl) x *= level;
                if (dk) x *= 1f - duckDepth * duck![i];
                buf[i - b0] = x;
            }
            lane.Low = low; lane.High = high; lane.Level = level;
        }
        var ring = lane.Haas;
        if (ring.Length > 0)
        {
            int hp = lane.HaasPos, len = ring.Length;
            for (int i = start; i < end; i++)
            {
                float x = buf[i - b0];
                float xr = ring[hp];
                ring[hp] = x;
                if (++hp == len) hp = 0;
                left[i] += x * gl;
                right[i] += xr * gr;
                rev[i - b0] += x * rs;
                del[i - b0] += x * ds;
            }
            lane.HaasPos = hp;
        }
        else
        {
            for (int i = start; i < end; i++)
            {
                float x = buf[i - b0];
                left[i] += x * gl;
                right[i] += x * gr;
                rev[i - b0] += x * rs;
                del[i - b0] += x * ds;
            }
        }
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
    /// The master's per-sample colour, run block by block behind the mix: the lo-fi low-pass, tape
    /// wobble and record hiss when the score asks for them, and the DC blocker. Returns the block's
    /// sum of squares for the loudness measurement.
    /// </summary>
    sealed class MasterColour
    {
        readonly Score score;
        readonly int sr;
        Synth.Svf lpL, lpR;
        readonly Synth.Wow? wow;
        Synth.PinkNoise pink;
        readonly float hiss;
        Synth.DcBlocker dcL, dcR;

        public MasterColour(Score score, int sr)
        {
            this.score = score; this.sr = sr;
            lpL = new Synth.Svf(Math.Max(20f, score.MasterLowPass), 0.1f, sr);
            lpR = new Synth.Svf(Math.Max(20f, score.MasterLowPass), 0.1f, sr);
            if (score.WowDepthMs > 0) wow = new Synth.Wow(score.WowRateHz, score.WowDepthMs * 0.001f, sr);
            pink = new Synth.PinkNoise(score.Seed * 3 + 1);
            hiss = 0.012f * score.Crackle;
            dcL = new Synth.DcBlocker(sr);
            dcR = new Synth.DcBlocker(sr);
        }

        public double Process(float[] left, float[] right, int b0, int n)
        {
            bool lp = score.MasterLowPass > 0, crackle = score.Crackle > 0;
            double sum = 0;
            for (int i = b0; i < b0 + n; i++)
            {
                float l = left[i], r = right[i];
                if (lp) { l = lpL.Process(l); r = lpR.Process(r); }
                wow?.Process(ref l, ref r);
                if (crackle) { float h = pink.Next() * hiss; l += h; r += h * 0.8f; }
                l = dcL.Process(l); r = dcR.Process(r);
                left[i] = l; right[i] = r;
                sum += (double)l * l + (double)r * r;
            }
            return sum;
        }

        /// <summary>Record pops: a dozen a second at random, each a tiny ringing tick in one ear.</summary>
        public void AddPops(float[] left, float[] right)
        {
            if (score.Crackle <= 0) return;
            var rng = new Synth.Noise(score.Seed * 5 + 2);
            int len = Synth.Samples(0.004f, sr);
            float meanGap = sr / (12f * score.Crackle);
            for (double at = 0; ;)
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

    /// <summary>Loudness to the score's target, peaks limited below the ceiling, short fades at both ends.</summary>
    static void Master(Score score, int sr, float[] left, float[] right, double sumSquares)
    {
        int n = left.Length;
        double rms = Math.Sqrt(sumSquares / Math.Max(1, 2 * n));
        float gain = rms > 1e-9 ? (float)(score.LoudnessRms / rms) : 1f;
        Synth.Limit(left, right, Ceiling, sr, gain: gain);
        Synth.Fade(left, 1, sr, 0.01f, 0.25f);
        Synth.Fade(right, 1, sr, 0.01f, 0.25f);
    }
}
