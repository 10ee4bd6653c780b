using System.Buffers.Binary;

namespace Underglow.Engine;

/// <summary>
/// A sound made by our own code: interleaved float samples in −1..1, a channel count and a sample rate.
/// The clip takes the sample array as it is given (music is long; copying it would double the memory).
/// Hosts turn it into a playable sound through <see cref="ToWav"/>.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    readonly float[] data;
    public readonly int channels;
    public readonly int frequency;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples => data.Length / channels;

    /// <summary>Duration in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples (frame by frame, channel by channel).</summary>
    public ReadOnlySpan<float> sampleData => data;

    /// <summary>
    /// Makes a clip. Bad arguments do not throw: they are logged and give a silent clip, and a trailing
    /// partial frame is dropped, so a faulty generator costs a sound, never the game.
    /// </summary>
    public static AudioClip Create(string name, float[]? samples, int channels, int frequency)
    {
        name ??= "";
        if (samples == null || channels < 1 || frequency < 1)
        {
            Log.Warn($"audio clip '{name}': {(samples == null ? "no samples" : $"{channels} channels at {frequency} Hz")} is not a playable sound; the clip is silent");
            return new AudioClip(name, Array.Empty<float>(), Math.Max(1, channels), frequency < 1 ? 44100 : frequency);
        }
        if (samples.Length % channels != 0)
        {
            Log.Warn($"audio clip '{name}': {samples.Length} samples do not fill whole frames of {channels} channels; the last partial frame is dropped");
            Array.Resize(ref samples, samples.Length - samples.Length % channels);
        }
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> on into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetData(Span<float> into, int offsetSamples)
    {
        long start = (long)Math.Clamp(offsetSamples, 0, samples) * channels;
        int n = (int)Math.Min(into.Length, data.Length - start);
        data.AsSpan((int)start, n).CopyTo(into);
        return n;
    }

    /// <summary>
    /// The clip as a 16-bit PCM WAV file. Values beyond −1..1 are clipped and NaN becomes silence,
    /// so a generator's overshoot never wraps around into a loud click.
    /// </summary>
    public byte[] ToWav()
    {
        const int header = 44;
        int bytes = data.Length * 2;
        var wav = new byte[header + bytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + bytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], bytes);
        var pcm = s[header..];
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            if (float.IsNaN(x)) x = 0f;
            x = Math.Clamp(x, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)MathF.Round(x * 32767f));
        }
        return wav;
    }

    public override string ToString() => $"AudioClip({name}, {length:0.###} s, {channels} ch, {frequency} Hz)";
}
