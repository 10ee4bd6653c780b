/*
 * Checks how AudioClip.Create turns interleaved float samples into a clip and what ToWav and
 * GetData give back. Every test builds its own clip. The bad-argument test also reads the shared
 * Log.Recent, so it finds its entry by a unique clip name.
 */
using System.Buffers.Binary;
using System.Text;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void ToWav_writes_16_bit_pcm_with_clipping_and_silence_for_nan()
    {
        // Eight floats over two channels make 4 frames; samples counts frames, so length is 4 /
        // 22050 seconds.
        var clip = AudioClip.Create("stereo", new[] { 0f, 1f, -1f, 0.5f, 1.5f, -2f, float.NaN, -0.5f }, 2, 22050);
        Assert.Equal(4, clip.samples);
        Assert.Equal(4f / 22050f, clip.length, 6);

        var wav = clip.ToWav();
        var s = wav.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));     // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));     // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..])); // bytes per second
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));     // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var pcm = new short[8];
        // The header takes 44 bytes and each sample 2, so sample 3 starts at byte 50.
        for (int i = 0; i < 8; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        // Values are clamped to -1..1 and scaled by 32767: 0.5 gives 16383.5, rounded to 16384,
        // while -2 ends at -32767, not -32768.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, -16384 }, pcm);
    }

    [Theory]
    [InlineData(5, 2, 44100, 2)]   // a trailing half frame is dropped
    [InlineData(6, 0, 44100, 0)]   // no channels: silent clip
    [InlineData(6, 1, 0, 0)]       // no sample rate: silent clip
    [InlineData(-1, 1, 44100, 0)]  // no samples at all
    public void Bad_clip_arguments_are_logged_and_give_a_usable_clip(int sampleCount, int channels, int frequency, int frames)
    {
        string name = "bad" + Guid.NewGuid().ToString("N");
        // A count of -1 selects a null array.
        var clip = AudioClip.Create(name, sampleCount < 0 ? null : new float[sampleCount], channels, frequency);
        Assert.Equal(frames, clip.samples);
        Assert.True(clip.channels >= 1 && clip.frequency >= 1);
        Assert.Contains(Log.Recent, l => l.Contains(name));
        // Five floats in two channels leave 2 frames: 44 + 2 * 2 * 2 = 52 bytes.
        Assert.Equal(44 + frames * clip.channels * 2, clip.ToWav().Length);
    }

    [Fact]
    public void GetData_copies_from_a_frame_and_stops_at_the_end()
    {
        var clip = AudioClip.Create("s", new[] { 1f, 2f, 3f, 4f, 5f, 6f }, 2, 100);
        var into = new float[6];
        // The offset is in frames but the result counts floats: frame 1 starts at index 2, leaving
        // four values.
        Assert.Equal(4, clip.GetData(into, 1));
        Assert.Equal(new[] { 3f, 4f, 5f, 6f, 0f, 0f }, into);
        Assert.Equal(0, clip.GetData(into, 99));
    }
}
