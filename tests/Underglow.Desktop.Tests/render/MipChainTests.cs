namespace Underglow.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(1024, 512, 11)]
    [InlineData(512, 118, 10)]
    [InlineData(5, 3, 3)]
    public void A_chain_runs_down_to_one_texel(int w, int h, int levels)
    {
        var chain = MipChain.Build(new byte[w * h * 4], w, h, out int n);
        Assert.Equal(levels, n);
        Assert.Equal(levels, MipChain.Levels(w, h));
        long expected = 0;
        for (int i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        Assert.Equal(expected, chain.LongLength);
    }

    static byte[] Grey(params byte[] values) => values.SelectMany(v => new[] { v, v, v, (byte)255 }).ToArray();

    [Theory]
    // 2×2: one texel, the rounded mean.
    [InlineData(2, 2, new byte[] { 0, 255, 255, 255 }, new byte[] { 191 })]
    // 3×1: the odd last column folds into the one texel below it.
    [InlineData(3, 1, new byte[] { 0, 30, 90 }, new byte[] { 40 })]
    // 4×2 → 2×1: each half its own mean, nothing from the other half.
    [InlineData(4, 2, new byte[] { 10, 20, 200, 200, 30, 40, 100, 100 }, new byte[] { 25, 150 })]
    // A side of one texel: 1×2 → 1×1 averages down the column.
    [InlineData(1, 2, new byte[] { 100, 201 }, new byte[] { 151 })]
    public void Each_level_averages_the_texels_above_it(int w, int h, byte[] level0, byte[] level1)
    {
        var chain = MipChain.Build(Grey(level0), w, h, out _);
        var expected = Grey(level1);
        Assert.Equal(Grey(level0), chain[..(w * h * 4)]);
        Assert.Equal(expected, chain[(w * h * 4)..(w * h * 4 + expected.Length)]);
    }
}
