namespace Underglow.Desktop;

/// <summary>A texture's mipmap levels made on the CPU, one after another in one array, as GL uploads them.</summary>
static class MipChain
{
    /// <summary>Levels a full chain has for a picture of this size (down to 1×1).</summary>
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>
    /// RGBA level 0 (<paramref name="rgba"/>, top row first) followed by each smaller level, every texel the rounded
    /// mean of the 2×2 texels above it (an odd last row or column is folded into its neighbour, a side of one texel is
    /// kept).
    /// </summary>
    public static byte[] Build(byte[] rgba, int w, int h, out int levels)
    {
        levels = Levels(w, h);
        long total = 0;
        for (int lw = w, lh = h, i = 0; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
        var chain = new byte[total];
        Buffer.BlockCopy(rgba, 0, chain, 0, w * h * 4);
        int src = 0, sw = w, sh = h;
        int dst = w * h * 4;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(chain, src, sw, sh, dst, dw, dh);
            src = dst;
            dst += dw * dh * 4;
            sw = dw; sh = dh;
        }
        return chain;
    }

    static void Halve(byte[] a, int src, int sw, int sh, int dst, int dw, int dh)
    {
        int row = sw * 4;
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            // A source with an odd number of rows: the last one joins the last pair.
            int y2 = dh * 2 < sh && y == dh - 1 ? sh - 1 : -1;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int x2 = dw * 2 < sw && x == dw - 1 ? sw - 1 : -1;
                int o = dst + (y * dw + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    int s = a[src + y0 * row + x0 * 4 + c] + a[src + y0 * row + x1 * 4 + c] + a[src + y1 * row + x0 * 4 + c] + a[src + y1 * row + x1 * 4 + c];
                    int n = 4;
                    if (x2 >= 0) { s += a[src + y0 * row + x2 * 4 + c] + a[src + y1 * row + x2 * 4 + c]; n += 2; }
                    if (y2 >= 0)
                    {
                        s += a[src + y2 * row + x0 * 4 + c] + a[src + y2 * row + x1 * 4 + c]; n += 2;
                        if (x2 >= 0) { s += a[src + y2 * row + x2 * 4 + c]; n++; }
                    }
                    a[o + c] = (byte)((s + n / 2) / n);
                }
            }
        }
    }
}
