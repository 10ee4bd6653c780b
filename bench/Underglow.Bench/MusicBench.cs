using System.Diagnostics;
using Underglow.Game;

namespace Underglow.Bench;

/// <summary>
/// Song render cost on one core: every song rendered at the game's rate (best of a few rounds),
/// reported per minute of music and against a baseline measured in the same run: a bare loop
/// writing the same stereo frames from two band-limited saws (the floor any synthesis pays).
/// Also the whole effect bank, once, at 44.1 kHz.
/// </summary>
public static class MusicBench
{
    public static void Run(TextWriter output) => Run(output, rounds: 3);

    public static void Run(TextWriter output, int rounds)
    {
        int sr = Songs.SampleRate;
        Songs.All[0].RenderFresh(sr); // warm the JIT
        double totalMs = 0, totalSeconds = 0, totalBase = 0;
        foreach (var song in Songs.All)
        {
            double best = double.MaxValue, bestBase = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                var pcm = song.RenderFresh(sr);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                Baseline(pcm.Frames, sr);
                bestBase = Math.Min(bestBase, sw.Elapsed.TotalMilliseconds);
            }
            double perMinute = best / song.Seconds * 60;
            output.WriteLine($"music {song.Name,-15} {song.Seconds,5:0.0} s: {best,6:0} ms ({perMinute,4:0} ms per minute of music, {song.Seconds * 1000 / best,4:0}x real time); two-saw baseline {bestBase,4:0} ms; ratio {best / bestBase,5:0.0}x");
            totalMs += best; totalSeconds += song.Seconds; totalBase += bestBase;
        }
        Ratios.Add("music", "all songs vs two-saw baseline", totalMs, totalBase, "ms", $"{totalMs / totalSeconds * 60:0} ms per minute of music (well under 1000)", totalMs / totalSeconds * 60 < 1000);
        output.WriteLine($"music all songs: {totalMs:0} ms for {totalSeconds:0} s at {sr} Hz stereo = {totalMs / totalSeconds * 60:0} ms per minute (goal: well under 1000); ratio {totalMs / totalBase:0.0}x the baseline");

        var swf = Stopwatch.StartNew();
        foreach (var s in GameSounds.All) GameSounds.Render(s, GameSounds.SampleRate);
        output.WriteLine($"sounds: all {GameSounds.All.Count} effects in {swf.Elapsed.TotalMilliseconds:0} ms");
    }

    static float Baseline(int frames, int sr)
    {
        var l = new float[frames];
        var r = new float[frames];
        float pl = 0, pr = 0, dl = 110f / sr, dr = 110.5f / sr;
        for (int i = 0; i < frames; i++)
        {
            l[i] = Synth.Saw(pl, dl);
            r[i] = Synth.Saw(pr, dr);
            pl = Synth.Advance(pl, dl);
            pr = Synth.Advance(pr, dr);
        }
        return l[frames / 2] + r[frames / 3];
    }
}
