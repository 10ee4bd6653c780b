namespace Underglow.Game;

/// <summary>
/// Rendered audio: interleaved float samples in [-1, 1], a channel count and a sample rate.
/// Everything the synthesiser and sequencer make ends up here before it becomes a clip.
/// </summary>
public sealed class PcmBuffer
{
    public readonly float[] Samples;
    public readonly int Channels;
    public readonly int SampleRate;

    public PcmBuffer(float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public static PcmBuffer Mono(float[] samples, int sampleRate) => new(samples, 1, sampleRate);

    /// <summary>Interleaves two equally long channels.</summary>
    public static PcmBuffer Stereo(float[] left, float[] right, int sampleRate)
    {
        if (left.Length != right.Length) throw new ArgumentException("channels differ in length");
        var s = new float[left.Length * 2];
        for (int i = 0, j = 0; i < left.Length; i++, j += 2) { s[j] = left[i]; s[j + 1] = right[i]; }
        return new PcmBuffer(s, 2, sampleRate);
    }

    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;

    public float Peak
    {
        get
        {
            float p = 0;
            foreach (var x in Samples) { float a = MathF.Abs(x); if (a > p) p = a; }
            return p;
        }
    }

    public double Rms
    {
        get
        {
            if (Samples.Length == 0) return 0;
            double sum = 0;
            foreach (var x in Samples) sum += (double)x * x;
            return Math.Sqrt(sum / Samples.Length);
        }
    }

    /// <summary>Mean of one channel: what a loudspeaker would see as a constant push.</summary>
    public double Mean(int channel = 0)
    {
        if (Frames == 0) return 0;
        double sum = 0;
        for (int i = channel; i < Samples.Length; i += Channels) sum += Samples[i];
        return sum / Frames;
    }

    public float this[int frame, int channel] => Samples[frame * Channels + channel];

    /// <summary>A clip over these samples (shared, not copied).</summary>
    public AudioClip ToClip(string name) => AudioClip.Create(name, Samples, Channels, SampleRate);

    /// <summary>Samples as 16-bit little-endian RIFF WAVE bytes (for inspection tools and hosts that load WAV).</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)Channels);
        w.Write(SampleRate); w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var x in Samples)
        {
            float c = x > 1 ? 1 : x < -1 ? -1 : x;
            w.Write((short)MathF.Round(c * 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }
}
