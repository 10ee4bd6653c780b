using System.Diagnostics;
using static Underglow.Game.Sequencer;

namespace Underglow.Game;

/// <summary>
/// One render of a score, made a slice at a time so the frame loop can spread a song over many frames:
/// <see cref="Step"/> works for about the time it is given, then returns, and the next call carries on where it
/// stopped. The slices are the sequencer's own units of work (a note synthesised, a block mixed, a stretch of a
/// master pass) run in the same order as a render in one go, so a song made in any number of steps is the same
/// song, sample for sample.
/// <para>Working memory is the two mix channels and, for ducked or mastered songs, one gain curve, each a channel
/// long; the result is one interleaved array. The channels are cleared block by block as the mix reaches them, so
/// starting a job costs no song-long memset in one frame.</para>
/// </summary>
public sealed class SequencerJob
{
    enum Stage { ClearDuck, Duck, Notes, Mix, Pops, Peaks, LookAhead, Output, Done }

    // Sizes of one unit of work: each a few tenths of a millisecond at most in a release build, so a step
    // overruns its budget by little.
    const int ClearChunk = 1 << 16;
    const int NoteStretch = 1 << 13;
    const int KicksPerUnit = 16;
    const int PlacementsPerUnit = 256;
    const int MasterChunk = 1 << 14;
    const int PopsPerUnit = 32;

    const float LimitAttackSeconds = 0.0015f, LimitReleaseSeconds = 0.08f;
    const float FadeInSeconds = 0.01f, FadeOutSeconds = 0.25f;

    readonly Score score;
    readonly int sr, frames;
    readonly bool master;
    readonly double barSamples;
    Stage stage;
    int pos; // where the current stage has got to (a sample, a note or a track, by stage)

    float[]? left, right, duck, gains, output;
    ScoreTrack? duckSource;
    int duckAttack, duckRelease;

    // the track whose notes are being synthesised
    int trackIndex;
    Dictionary<(int, int), float[]>? noteCache;
    List<Placed>? placed;
    int first, last;
    NoteRender? rendering;
    ScoreNote renderingNote;
    int renderingStart;
    float[]? renderingSamples;
    readonly List<Lane> lanes = new();

    float[] buf = Array.Empty<float>(), rev = Array.Empty<float>(), del = Array.Empty<float>();
    Synth.Reverb? reverb;
    Synth.PingPongDelay? delay;
    MasterColour? colour;
    double sumSquares;

    float gain = 1f, attack, release, previousGain = 1f;
    int fadeIn, fadeOut;
    PcmBuffer? result;

    internal SequencerJob(Score score, int sampleRate, bool master)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.score = score;
        this.master = master;
        sr = sampleRate;
        frames = (int)Math.Ceiling(score.SongSeconds * sr);
        barSamples = score.BarSeconds * sr;
        left = GC.AllocateUninitializedArray<float>(frames);
        right = GC.AllocateUninitializedArray<float>(frames);
        if (score.Tracks.Any(t => t.Duck > 0)) duckSource = score.Tracks.FirstOrDefault(t => t.IsDuckSource);
        if (duckSource != null)
        {
            duck = GC.AllocateUninitializedArray<float>(frames);
            duckAttack = Math.Max(1, sr / 400);
            duckRelease = Math.Max(1, (int)(score.DuckBeats * 60f / score.Bpm * sr));
            stage = Stage.ClearDuck;
        }
        else stage = Stage.Notes;
    }

    /// <summary>Sample frames of the song (per channel).</summary>
    public int Frames => frames;

    public bool IsDone => stage == Stage.Done;

    /// <summary>Rough share of the work done, 0…1 (mixing is most of it).</summary>
    public float Progress => stage switch
    {
        Stage.ClearDuck or Stage.Duck => 0f,
        Stage.Notes => 0.25f * trackIndex / Math.Max(1, score.Tracks.Count),
        Stage.Mix => 0.25f + 0.65f * pos / Math.Max(1, frames),
        Stage.Pops => 0.9f,
        Stage.Peaks or Stage.LookAhead or Stage.Output => 0.92f,
        _ => 1f,
    };

    /// <summary>The stereo song, once <see cref="IsDone"/>.</summary>
    public PcmBuffer Result => result ?? throw new InvalidOperationException("the render is not finished");

    /// <summary>The two channels before the master stage, once done (jobs made for a mix-down only).</summary>
    internal (float[] Left, float[] Right) MixResult => IsDone && !master ? (left!, right!) : throw new InvalidOperationException("no mix-down is finished");

    /// <summary>
    /// Works on the render for about <paramref name="budgetMs"/> milliseconds (always at least one unit, so a budget
    /// of zero still moves on); true once the song is finished.
    /// </summary>
    public bool Step(double budgetMs)
    {
        if (stage == Stage.Done) return true;
        long until = budgetMs >= 1e9 || double.IsNaN(budgetMs)
            ? long.MaxValue
            : Stopwatch.GetTimestamp() + (long)(Math.Max(0, budgetMs) * Stopwatch.Frequency / 1000);
        do Unit(); while (stage != Stage.Done && Stopwatch.GetTimestamp() < until);
        return stage == Stage.Done;
    }

    /// <summary>Does all that is left.</summary>
    public void Finish()
    {
        while (stage != Stage.Done) Unit();
    }

    void Unit()
    {
        switch (stage)
        {
            case Stage.ClearDuck: ClearDuck(); break;
            case Stage.Duck: DuckKicks(); break;
            case Stage.Notes: Notes(); break;
            case Stage.Mix: MixBlock(); break;
            case Stage.Pops: if (colour!.AddPops(left!, right!, PopsPerUnit)) BeginMaster(); break;
            case Stage.Peaks: Peaks(); break;
            case Stage.LookAhead: LookAhead(); break;
            case Stage.Output: Output(); break;
        }
    }

    void ClearDuck()
    {
        int n = Math.Min(ClearChunk, frames - pos);
        Array.Clear(duck!, pos, n);
        pos += n;
        if (pos >= frames) { stage = Stage.Duck; pos = 0; }
    }

    /// <summary>Gain reduction (0…1) that follows every kick: instant dip, smooth recovery.</summary>
    void DuckKicks()
    {
        var source = duckSource!;
        var curve = duck!;
        int att = duckAttack, rel = duckRelease;
        int end = Math.Min(source.Notes.Count, pos + KicksPerUnit);
        for (; pos < end; pos++)
        {
            var n = source.Notes[pos];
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
        if (pos >= source.Notes.Count) { stage = Stage.Notes; pos = 0; }
    }

    /// <summary>
    /// Synthesises the current track's notes (each distinct pitch and length once) and places them in time. A unit
    /// is a stretch of one new note (long notes take several), or a run of placements of notes already made.
    /// </summary>
    void Notes()
    {
        if (trackIndex >= score.Tracks.Count) { BeginMix(); return; }
        var track = score.Tracks[trackIndex];
        if (placed == null)
        {
            if (track.Notes.Count == 0) { trackIndex++; return; }
            noteCache = new Dictionary<(int, int), float[]>();
            placed = new List<Placed>(track.Notes.Count);
            first = frames; last = 0; pos = 0;
        }
        if (rendering != null)
        {
            if (!rendering.Continue(NoteStretch)) return;
            rendering = null;
            Place(renderingNote, renderingStart, renderingSamples!);
            renderingSamples = null;
            return;
        }
        var inst = track.Instrument;
        for (int looked = 0; pos < track.Notes.Count && looked < PlacementsPerUnit; looked++)
        {
            var note = track.Notes[pos++];
            double t0 = score.StepTime(note.Step), t1 = score.StepTime(note.Step + note.Length);
            int start = (int)Math.Round(t0 * sr);
            if (start >= frames || note.Velocity == 0) continue;
            int gate = inst.OneShot ? 0 : Math.Max(1, (int)Math.Round((t1 - t0) * sr));
            var key = (note.Pitch, gate);
            if (noteCache!.TryGetValue(key, out var samples)) { Place(note, start, samples); continue; }
            samples = new float[Math.Max(1, inst.Length(note.Pitch, gate, sr))];
            noteCache[key] = samples;
            var render = inst.Begin(samples, note.Pitch, gate, sr);
            // a new note is a unit's work: what is left of it, or the next note, is the next unit's
            if (render.Continue(NoteStretch)) { Place(note, start, samples); return; }
            rendering = render; renderingNote = note; renderingStart = start; renderingSamples = samples;
            return;
        }
        if (pos < track.Notes.Count) return;

        if (last > first)
        {
            placed.Sort((a, b) => a.Start.CompareTo(b.Start));
            int haas = Synth.Samples(track.WidthMs * 0.001f, sr);
            // filters and the widening delay ring a little past the last note
            int end = Math.Min(frames, last + haas + sr / 20);
            lanes.Add(new Lane(track, placed.ToArray(), first, end, haas, duck != null && track.Duck > 0, sr));
        }
        placed = null; noteCache = null;
        trackIndex++;
    }

    void Place(ScoreNote note, int start, float[] samples)
    {
        placed!.Add(new Placed(start, samples, note.Velocity));
        first = Math.Min(first, Math.Max(0, start));
        last = Math.Max(last, start + samples.Length);
    }

    void BeginMix()
    {
        buf = new float[Sequencer.MixBlock];
        rev = new float[Sequencer.MixBlock];
        del = new float[Sequencer.MixBlock];
        bool anyRev = score.ReverbReturn > 0 && lanes.Any(l => l.Rs != 0);
        bool anyDel = score.DelayReturn > 0 && lanes.Any(l => l.Ds != 0);
        reverb = anyRev || anyDel ? new Synth.Reverb(score.ReverbSeconds, score.ReverbSize, score.ReverbDamp, sr) : null;
        delay = anyDel ? new Synth.PingPongDelay(score.DelayBeats * 60f / score.Bpm, score.DelayFeedback, score.DelayDamp, sr) : null;
        colour = master ? new MasterColour(score, sr) : null;
        sumSquares = 0;
        pos = 0;
        stage = Stage.Mix;
        if (frames == 0) EndMix();
    }

    void MixBlock()
    {
        var l = left!; var r = right!;
        int b0 = pos, n = Math.Min(Sequencer.MixBlock, frames - b0);
        Array.Clear(l, b0, n);
        Array.Clear(r, b0, n);
        Array.Clear(rev, 0, n);
        Array.Clear(del, 0, n);
        foreach (var lane in lanes)
        {
            if (b0 + n <= lane.First || b0 >= lane.Last) continue;
            FillBlock(lane, buf, b0, n);
            ShapeAndMix(lane, buf, b0, n, duck, barSamples, sr, l, r, rev, del);
        }
        if (delay != null)
            for (int k = 0; k < n; k++)
            {
                delay.Process(del[k], out float dl, out float dr);
                l[b0 + k] += dl * score.DelayReturn;
                r[b0 + k] += dr * score.DelayReturn;
                rev[k] += (dl + dr) * 0.15f;
            }
        if (reverb != null && score.ReverbReturn > 0)
            for (int k = 0; k < n; k++)
            {
                reverb.Process(rev[k], out float rl, out float rr);
                l[b0 + k] += rl * score.ReverbReturn;
                r[b0 + k] += rr * score.ReverbReturn;
            }
        if (colour != null) sumSquares += colour.Process(l, r, b0, n);
        pos += n;
        if (pos >= frames) EndMix();
    }

    void EndMix()
    {
        lanes.Clear();
        reverb = null; delay = null;
        if (!master) { stage = Stage.Done; duck = null; return; }
        stage = Stage.Pops;
    }

    /// <summary>Loudness to the score's target, then a look-ahead limiter below the ceiling, then short fades at both ends.</summary>
    void BeginMaster()
    {
        int n = frames;
        double rms = Math.Sqrt(sumSquares / Math.Max(1, 2 * n));
        gain = rms > 1e-9 ? (float)(score.LoudnessRms / rms) : 1f;
        attack = 1f / Math.Max(1, Synth.Samples(LimitAttackSeconds, sr));
        release = 1f / Math.Max(1, Synth.Samples(LimitReleaseSeconds, sr));
        fadeIn = Math.Min(frames, Synth.Samples(FadeInSeconds, sr));
        fadeOut = Math.Min(frames, Synth.Samples(FadeOutSeconds, sr));
        // the sidechain curve has done its work: its memory holds the limiter's gains
        gains = duck ?? GC.AllocateUninitializedArray<float>(frames);
        duck = null;
        pos = 0;
        stage = Stage.Peaks;
    }

    /// <summary>The gain each sample could take without passing the ceiling.</summary>
    void Peaks()
    {
        var l = left!; var r = right!; var g = gains!;
        int end = Math.Min(frames, pos + MasterChunk);
        for (int i = pos; i < end; i++)
        {
            float a = MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i])) * gain;
            g[i] = a > Ceiling ? Ceiling / a : 1f;
        }
        pos = end;
        if (pos >= frames) { stage = Stage.LookAhead; pos = frames - 2; }
    }

    /// <summary>Backwards: start turning down ahead of each peak.</summary>
    void LookAhead()
    {
        var g = gains!;
        int end = Math.Max(-1, pos - MasterChunk);
        for (int i = pos; i > end; i--) g[i] = MathF.Min(g[i], g[i + 1] + attack);
        pos = end;
        if (pos < 0)
        {
            output = GC.AllocateUninitializedArray<float>(frames * 2);
            previousGain = 1f;
            pos = 0;
            stage = Stage.Output;
        }
    }

    /// <summary>Forwards: recover slowly after each peak, apply the gain and the fades, interleave.</summary>
    void Output()
    {
        var l = left!; var r = right!; var g = gains!; var o = output!;
        int end = Math.Min(frames, pos + MasterChunk);
        int fadeOutFrom = frames - fadeOut;
        float prev = previousGain;
        for (int i = pos; i < end; i++)
        {
            float gi = MathF.Min(g[i], prev + release);
            prev = gi;
            float k = gi * gain;
            float x = l[i] * k, y = r[i] * k;
            if (i < fadeIn) { float f = (float)i / fadeIn; x *= f; y *= f; }
            if (i >= fadeOutFrom) { float f = (float)(frames - 1 - i) / fadeOut; x *= f; y *= f; }
            o[2 * i] = x;
            o[2 * i + 1] = y;
        }
        previousGain = prev;
        pos = end;
        if (pos < frames) return;
        result = new PcmBuffer(o, 2, sr);
        left = right = gains = output = null;
        colour = null;
        stage = Stage.Done;
    }
}
