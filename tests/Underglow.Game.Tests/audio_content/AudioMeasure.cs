using Underglow.Game;

namespace Underglow.Game.Tests.AudioContent;

/// <summary>Measurements the audio tests judge sounds by.</summary>
static class AudioMeasure
{
    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return Math.Sqrt(sum / s.Length);
    }

    public static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    public static float[] MonoOf(PcmBuffer b)
    {
        if (b.Channels == 1) return b.Samples;
        var m = new float[b.Frames];
        for (int i = 0; i < m.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < b.Channels; c++) sum += b.Samples[i * b.Channels + c];
            m[i] = sum / b.Channels;
        }
        return m;
    }

    /// <summary>The sample-to-sample step size that only a thousandth of steps exceed.</summary>
    public static float StepPercentile(float[] s, double fraction = 0.999)
    {
        var d = new float[s.Length - 1];
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(d);
        return d[(int)Math.Min(d.Length - 1, d.Length * fraction)];
    }

    /// <summary>Normalised autocorrelation of a signal at one lag.</summary>
    public static double Autocorrelation(float[] s, int lag)
    {
        double num = 0, a = 0, b = 0;
        for (int i = 0; i + lag < s.Length; i++) { num += s[i] * s[i + lag]; a += s[i] * s[i]; b += s[i + lag] * s[i + lag]; }
        return num / Math.Sqrt(a * b + 1e-20);
    }

    /// <summary>Energy in seven bands from 60 Hz to 12 kHz, in dB relative to their mean: a coarse tone colour.</summary>
    public static double[] BandProfile(float[] mono, int sampleRate)
    {
        float[] centres = { 60, 150, 400, 1000, 2500, 6000, 12000 };
        var bands = new double[centres.Length];
        for (int k = 0; k < centres.Length; k++)
        {
            var f = new Synth.Svf(centres[k], 0.3f, sampleRate);
            double e = 0;
            foreach (var x in mono) { f.Process(x); e += f.Bp * f.Bp; }
            bands[k] = 10 * Math.Log10(e / mono.Length + 1e-12);
        }
        double mean = bands.Average();
        for (int k = 0; k < bands.Length; k++) bands[k] -= mean;
        return bands;
    }

    public static double Distance(double[] a, double[] b) => Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());

    /// <summary>
    /// Tempo heard in the audio: onsets (rises in low and high band energy over 10 ms frames),
    /// autocorrelated over beat periods from 60 to 200 bpm.
    /// </summary>
    public static double EstimateBpm(float[] mono, int sampleRate)
    {
        int hop = sampleRate / 100;
        int frames = mono.Length / hop;
        var flux = new double[frames];
        var lo = new Synth.Svf(150, 0.1f, sampleRate);
        var hi = new Synth.Svf(4000, 0.1f, sampleRate);
        double pl = 0, ph = 0;
        for (int fr = 0; fr < frames; fr++)
        {
            double el = 0, eh = 0;
            for (int i = fr * hop; i < (fr + 1) * hop; i++) { lo.Process(mono[i]); hi.Process(mono[i]); el += lo.Lp * lo.Lp; eh += hi.Hp * hi.Hp; }
            double ll = Math.Log10(el + 1e-9), lh = Math.Log10(eh + 1e-9);
            flux[fr] = Math.Max(0, ll - pl) + Math.Max(0, lh - ph);
            pl = ll; ph = lh;
        }
        double fm = flux.Average();
        for (int i = 0; i < frames; i++) flux[i] -= fm;
        double best = double.MinValue; int bestLag = 1;
        for (int lag = 100 * 60 / 200; lag <= 100 * 60 / 60; lag++)
        {
            double s = 0;
            for (int i = 0; i + lag < frames; i++) s += flux[i] * flux[i + lag];
            if (s > best) { best = s; bestLag = lag; }
        }
        return 6000.0 / bestLag;
    }

    /// <summary>RMS in dB of consecutive windows of a mono signal.</summary>
    public static double[] WindowDb(float[] mono, int window)
    {
        var list = new List<double>();
        for (int s = 0; s + window <= mono.Length; s += window) list.Add(Db(Rms(mono.AsSpan(s, window))));
        return list.ToArray();
    }
}
