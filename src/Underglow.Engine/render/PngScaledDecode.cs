using System.IO.Compression;

namespace Underglow.Engine;

public static partial class PngCodec
{
    /// <summary>
    /// Decodes a PNG no larger than <paramref name="maxWidth"/> × <paramref name="maxHeight"/>: a bigger picture is
    /// scaled down while its rows are decoded (each axis on its own, a box filter), so the full-size image is never
    /// held: memory is the file, two source rows and the result. Interlaced pictures decode too (sampled when
    /// scaled). Pictures over <paramref name="maxSourcePixels"/> are refused from their header, before any work.
    /// Never throws: bad data gives false and a reason.
    /// </summary>
    public static bool TryDecodeScaled(byte[] png, int maxWidth, int maxHeight, long maxSourcePixels,
        out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        try
        {
            error = DecodeScaled(png, Math.Max(1, maxWidth), Math.Max(1, maxHeight), maxSourcePixels, out width, out height, out rgba) ?? "";
            if (error.Length == 0) return true;
            width = height = 0;
            rgba = [];
            return false;
        }
        catch (Exception e)
        {
            error = $"undecodable PNG ({e.GetType().Name}: {e.Message})";
            width = height = 0;
            rgba = [];
            return false;
        }
    }

    // Adam7: where each pass starts and how far apart its pixels lie.
    static readonly (int x, int y, int dx, int dy)[] Passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    static string? DecodeScaled(byte[] png, int maxWidth, int maxHeight, long maxSourcePixels, out int outW, out int outH, out byte[] output)
    {
        outW = outH = 0;
        output = [];
        string? chunkError = ReadChunks(png, true, Math.Min(maxSourcePixels, MaxPixels), out var c);
        if (chunkError != null) return chunkError;
        using var idat = c.idat;
        int w = c.width, h = c.height;
        int tw = Math.Min(w, maxWidth), th = Math.Min(h, maxHeight);
        int channels = c.colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * c.bitDepth;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var key = new ColourKey(c.colourType, c.transparency);

        // Source column and row to target column and row.
        var colOf = new int[w];
        for (int x = 0; x < w; x++) colOf[x] = (int)((long)x * tw / w);
        var rowOf = new int[h];
        for (int y = 0; y < h; y++) rowOf[y] = (int)((long)y * th / h);

        output = new byte[(long)tw * th * 4];
        long maxStride = ((long)w * bitsPerPixel + 7) / 8;
        var current = new byte[maxStride + 1];
        var previous = new byte[maxStride + 1];
        var pixels = new byte[(long)w * 4];

        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
            if (!c.interlaced)
            {
                int stride = (int)maxStride;
                if (tw == w && th == h)
                {
                    // Nothing to scale (most textures): each row expands straight into its place in the picture.
                    string? e = FullRows(z, c, stride, bpp, output);
                    if (e != null) return e;
                    outW = tw;
                    outH = th;
                    return null;
                }
                var box = new BoxRow(tw, colOf);
                for (int y = 0; y < h; y++)
                {
                    string? e = NextRow(z, current, previous, stride, bpp, y == 0, y) ?? ExpandRow(current.AsSpan(1, stride), w, c.colourType, c.bitDepth, c.palette, c.transparency, key, pixels);
                    if (e != null) return e;
                    if (y > 0 && rowOf[y] != rowOf[y - 1]) box.Flush(output, rowOf[y - 1]);
                    box.Add(pixels, w);
                    (current, previous) = (previous, current);
                }
                box.Flush(output, rowOf[h - 1]);
            }
            else
            {
                // A pixel lands in the target when it is the one nearest the centre of its target cell.
                var pickCol = new int[w];
                Array.Fill(pickCol, -1);
                for (int tx = 0; tx < tw; tx++) pickCol[(int)(((2L * tx + 1) * w) / (2L * tw))] = tx;
                var pickRow = new int[h];
                Array.Fill(pickRow, -1);
                for (int ty = 0; ty < th; ty++) pickRow[(int)(((2L * ty + 1) * h) / (2L * th))] = ty;

                foreach (var (px, py, dx, dy) in Passes)
                {
                    int pw = (w - px + dx - 1) / dx, ph = (h - py + dy - 1) / dy;
                    if (pw <= 0 || ph <= 0) continue;
                    int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
                    for (int r = 0; r < ph; r++)
                    {
                        string? e = NextRow(z, current, previous, stride, bpp, r == 0, r);
                        if (e != null) return e;
                        int sy = py + r * dy;
                        if (pickRow[sy] >= 0)
                        {
                            e = ExpandRow(current.AsSpan(1, stride), pw, c.colourType, c.bitDepth, c.palette, c.transparency, key, pixels);
                            if (e != null) return e;
                            int rowStart = pickRow[sy] * tw * 4;
                            for (int i = 0; i < pw; i++)
                            {
                                int tx = pickCol[px + i * dx];
                                if (tx >= 0) pixels.AsSpan(i * 4, 4).CopyTo(output.AsSpan(rowStart + tx * 4, 4));
                            }
                        }
                        (current, previous) = (previous, current);
                    }
                }
            }
        }
        catch (InvalidDataException e)
        {
            return $"image data is corrupt ({e.Message})";
        }
        outW = tw;
        outH = th;
        return null;
    }

    /// <summary>Reads one filtered row (filter byte and samples) into <paramref name="row"/> and unfilters it against the previous one.</summary>
    static string? NextRow(Stream z, byte[] row, byte[] prev, int stride, int bpp, bool first, int y)
    {
        int got = z.ReadAtLeast(row.AsSpan(0, stride + 1), stride + 1, throwOnEndOfStream: false);
        if (got < stride + 1) return "image data is truncated";
        int type = row[0];
        var above = first ? Span<byte>.Empty : prev.AsSpan(1, stride);
        return UnfilterRow(type, row.AsSpan(1, stride), above, bpp) ? null : $"bad filter type {type} in row {y}";
    }

    /// <summary>Sums of the source pixels that fall into one target row, per target column.</summary>
    sealed class BoxRow
    {
        readonly ulong[] sums;
        readonly int[] columnOf;
        readonly int[] perColumn;
        int rows;

        public BoxRow(int targetWidth, int[] columnOf)
        {
            sums = new ulong[targetWidth * 4];
            this.columnOf = columnOf;
            perColumn = new int[targetWidth];
            foreach (int tx in columnOf) perColumn[tx]++;
        }

        public void Add(byte[] rgba, int width)
        {
            for (int x = 0; x < width; x++)
            {
                int t = columnOf[x] * 4, s = x * 4;
                sums[t] += rgba[s]; sums[t + 1] += rgba[s + 1]; sums[t + 2] += rgba[s + 2]; sums[t + 3] += rgba[s + 3];
            }
            rows++;
        }

        public void Flush(byte[] output, int targetRow)
        {
            if (rows == 0) return;
            int tw = perColumn.Length;
            int at = targetRow * tw * 4;
            for (int tx = 0; tx < tw; tx++)
            {
                ulong n = (ulong)perColumn[tx] * (ulong)rows;
                for (int k = 0; k < 4; k++)
                {
                    int i = tx * 4 + k;
                    output[at + i] = (byte)((sums[i] + n / 2) / n);
                }
            }
            Array.Clear(sums);
            rows = 0;
        }
    }
}
