namespace Underglow.Game;

/// <summary>
/// Renders a <see cref="Score"/> to stereo samples: every track's notes are synthesised (each
/// distinct pitch and length once, then reused), shaped by the track's automation, drive and
/// sidechain, panned, and sent to a shared ping-pong echo and reverb. The master is cleaned of DC,
/// brought to the score's loudness, limited below <see cref="Ceiling"/> and faded at both ends.
/// Tracks are mixed a block at a time, so the working set stays in the processor's cache instead
/// of streaming song-long buffers through memory once per track; the stages of a render are
/// resumable (<see cref="SequencerJob"/>), so a song can be made a few milliseconds per frame.
/// </summary>
public static class Sequencer
{
    /// <summary>Highest sample the master lets through.</summary>
    public const float Ceiling = 0.94f;

    internal const int MixBlock = 1024;
    const int ControlRate = 32; // samples between automation updates (a power of two)

    /// <summary>Renders the whole score at once (the same samples as a <see cref="Begin"/> job run in any number of steps).</summary>
    public static PcmBuffer Render(Score score, int sampleRate)
    {
        var job = Begin(score, sampleRate);
        job.Finish();
        return job.Result;
    }

    /// <summary>The mix before the master stage (no colour, loudness, limiting or fades): for balancing parts.</summary>
    public static (float[] Left, float[] Right) MixDown(Score score, int sampleRate)
    {
        var job = new SequencerJob(score, sampleRate, master: false);
        job.Finish();
        return job.MixResult;
    }

    /// <summary>A render to be done a slice at a time (see <see cref="SequencerJob.Step"/>).</summary>
    public static SequencerJob Begin(Score score, int sampleRate) => new(score, sampleRate, master: true);

    /// <summary>A note ready to mix: where it starts, its samples and its level.</summary>
    internal readonly record struct Placed(int Start, float[] Samples, float Gain)
    {
        public int End => Start + Samples.Length;
    }

    /// <summary>A track's running state through the block loop.</summary>
    internal sealed class Lane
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

    /// <summary>Writes the sum of the lane's sounding notes for one block into <paramref name="buf"/>.</summary>
    internal static void FillBlock(Lane lane, float[] buf, int b0, int n)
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
    internal static void ShapeAndMix(Lane lane, float[] buf, int b0, int n, float[]? duck, double barSamples, int sr,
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

    /// <summary>
    /// The master's per-sample colour, run block by block behind the mix: the lo-fi low-pass, tape
    /// wobble and record hiss when the score asks for them, and the DC blocker. Returns the block's
    /// sum of squares for the loudness measurement.
    /// </summary>
    internal sealed class MasterColour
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

        Synth.Noise popRng;
        double popAt;
        bool popsBegun, popsDone;

        /// <summary>
        /// Record pops: a dozen a second at random, each a tiny ringing tick in one ear. Adds at most
        /// <paramref name="count"/> and carries on from there at the next call; true once all are in.
        /// </summary>
        public bool AddPops(float[] left, float[] right, int count)
        {
            if (score.Crackle <= 0 || popsDone) return true;
            if (!popsBegun) { popRng = new Synth.Noise(score.Seed * 5 + 2); popsBegun = true; }
            int len = Synth.Samples(0.004f, sr);
            float meanGap = sr / (12f * score.Crackle);
            for (int made = 0; made < count; made++)
            {
                popAt += -Math.Log(1 - popRng.Unit()) * meanGap;
                int s0 = (int)popAt;
                if (s0 + len >= left.Length) { popsDone = true; return true; }
                var side = popRng.Unit() < 0.5f ? left : right;
                float amp = popRng.Next() * 0.25f * score.Crackle, hz = popRng.Range(1800f, 3500f), p = 0;
                for (int k = 0; k < len; k++)
                {
                    float env = 1f - (float)k / len;
                    side[s0 + k] += Synth.Sine(p) * amp * env * env;
                    p = Synth.Advance(p, hz / sr);
                }
            }
            return false;
        }
    }
}
