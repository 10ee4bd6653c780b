using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Underglow.Engine;

/// <summary>
/// PNG in and out without a graphics library, so liveries and screenshots work headless.
/// Writes 8-bit RGB or RGBA; reads every non-interlaced PNG (all colour types and bit depths,
/// palette transparency) into RGBA8, top row first. Decoding never throws: bad data gives false and a reason.
/// </summary>
public static partial class PngCodec
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Largest image we agree to decode (width × height), so a hostile header cannot exhaust memory.</summary>
    public const long MaxPixels = 1L << 26;

    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba) => Encode(width, height, rgba, 4);

    public static byte[] EncodeRgb(int width, int height, byte[] rgb) => Encode(width, height, rgb, 3);

    /// <summary>Encodes 8-bit pixels with 1 (grey), 2 (grey+alpha), 3 (RGB) or 4 (RGBA) channels, top row first.</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, int channels) => Encode(width, height, pixels, channels, CompressionLevel.Optimal);

    /// <summary>As <see cref="Encode(int, int, byte[], int)"/>, at a chosen deflate level (Fastest for saves the player waits on).</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, int channels, CompressionLevel level)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentException($"image size must be positive, got {width}x{height}");
        byte colourType = channels switch
        {
            1 => 0,
            2 => 4,
            3 => 2,
            4 => 6,
            _ => throw new ArgumentException($"channels must be 1 to 4, got {channels}"),
        };
        long stride = (long)width * channels;
        if ((stride + 1) * height > Array.MaxLength) throw new ArgumentException($"image {width}x{height} is too large");
        if (pixels.Length != stride * height)
            throw new ArgumentException($"expected {stride * height} bytes for {width}x{height}x{channels}, got {pixels.Length}");

        // Fastest skips the per-row filter search: every row predicts from the row above.
        byte[] filtered = level == CompressionLevel.Fastest ? FilterUp(pixels, (int)stride, height) : Filter(pixels, (int)stride, height, channels);
        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            using (var z = new ZLibStream(ms, level, leaveOpen: true)) z.Write(filtered);
            compressed = ms.ToArray();
        }

        using var png = new MemoryStream(compressed.Length + 64);
        png.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = colourType;
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", compressed);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The "up" filter on every row (the first row is stored as it is).</summary>
    static byte[] FilterUp(byte[] pixels, int stride, int height)
    {
        var output = new byte[(stride + 1) * (long)height];
        for (int y = 0; y < height; y++)
        {
            long at = (long)y * (stride + 1);
            var row = pixels.AsSpan(y * stride, stride);
            var dst = output.AsSpan((int)at + 1, stride);
            if (y == 0) { row.CopyTo(dst); continue; }
            output[at] = 2;
            var prev = pixels.AsSpan((y - 1) * stride, stride);
            for (int x = 0; x < stride; x++) dst[x] = (byte)(row[x] - prev[x]);
        }
        return output;
    }

    /// <summary>Picks, per row, the filter whose output has the smallest sum of absolute signed bytes (the usual heuristic).</summary>
    static byte[] Filter(byte[] pixels, int stride, int height, int bpp)
    {
        var output = new byte[(stride + 1) * (long)height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int x = 0; x < stride; x++)
                {
                    int a = x >= bpp ? row[x - bpp] : 0;
                    int b = prev.IsEmpty ? 0 : prev[x];
                    int c = x >= bpp && !prev.IsEmpty ? prev[x - bpp] : 0;
                    byte v = (byte)(row[x] - Predict(type, a, b, c));
                    candidate[x] = v;
                    score += v < 128 ? v : 256 - v;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.AsSpan().CopyTo(best);
                }
            }
            long at = (long)y * (stride + 1);
            output[at] = bestType;
            best.AsSpan().CopyTo(output.AsSpan((int)at + 1, stride));
        }
        return output;
    }

    static int Predict(int type, int a, int b, int c) => type switch
    {
        1 => a,
        2 => b,
        3 => (a + b) >> 1,
        4 => Paeth(a, b, c),
        _ => 0,
    };

    /// <summary>
    /// Paeth for four bytes a pixel (RGBA), a whole pixel at a time in vector lanes: the pixel just decoded and the
    /// one above it stay in registers from one pixel to the next, the choice is made with masks.
    /// </summary>
    static void PaethRow4(Span<byte> cur, ReadOnlySpan<byte> above)
    {
        ref byte r = ref MemoryMarshal.GetReference(cur);
        ref byte u = ref MemoryMarshal.GetReference(above);
        // Left of the first pixel, and above-left of it, read as zeros.
        Vector128<short> a = Vector128<short>.Zero, c = Vector128<short>.Zero;
        for (int x = 0; x < cur.Length; x += 4)
        {
            var b = Widen(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref u, x)));
            var pa = Vector128.Abs(b - c);
            var pb = Vector128.Abs(a - c);
            var pc = Vector128.Abs(a + b - c - c);
            var notA = Vector128.LessThan(pb, pa) | Vector128.LessThan(pc, pa);
            var bc = Vector128.ConditionalSelect(Vector128.LessThan(pc, pb), c, b);
            var predicted = Vector128.ConditionalSelect(notA, bc, a);
            var value = (Widen(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref r, x))) + predicted) & Vector128.Create((short)0xFF);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref r, x), Vector128.Narrow(value.AsUInt16(), value.AsUInt16()).AsUInt32().ToScalar());
            a = value;
            c = b;
        }
    }

    /// <summary>Four bytes to the low four 16-bit lanes.</summary>
    static Vector128<short> Widen(uint four) => Vector128.WidenLower(Vector128.CreateScalar(four).AsByte()).AsInt16();

    /// <summary>
    /// The byte of a, b and c nearest a + b − c, a first and then b on ties. Without branches: on photos and noise
    /// the winner changes from byte to byte, and a mispredicted branch per byte made this most of a decode.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Paeth(int a, int b, int c)
    {
        int pa = Abs(b - c), pb = Abs(a - c), pc = Abs(a + b - c - c);
        int notA = ((pb - pa) | (pc - pa)) >> 31; // all ones when b or c is strictly nearer than a
        int cOverB = (pc - pb) >> 31;             // all ones when c is strictly nearer than b
        int bc = (b & ~cOverB) | (c & cOverB);
        return (a & ~notA) | (bc & notA);
    }

    static int Abs(int v)
    {
        int m = v >> 31;
        return (v ^ m) - m;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    public static bool TryDecode(byte[] png, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        try
        {
            error = Decode(png, out int w, out int h, out var pixels) ?? "";
            if (error.Length > 0) return false;
            width = w; height = h; rgba = pixels;
            return true;
        }
        catch (Exception e)
        {
            // Belt and braces: every known fault is caught above, but a texture load must never take the game down.
            error = $"undecodable PNG ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    /// <summary>What the chunks of a PNG say: its header, palette, transparency and compressed pixel data.</summary>
    sealed class Chunks
    {
        public int width, height, bitDepth, colourType;
        public bool interlaced;
        public byte[]? palette, transparency;
        public readonly MemoryStream idat = new();
    }

    /// <summary>Reads and checks every chunk; null on success, else the reason.</summary>
    static string? ReadChunks(byte[]? png, bool allowInterlace, long maxPixels, out Chunks c)
    {
        c = new Chunks();
        if (png == null || png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            return "not a PNG file";

        int pos = Signature.Length;
        bool haveHeader = false, ended = false;

        while (pos < png.Length)
        {
            if (png.Length - pos < 12) return "file is truncated";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            if (length > int.MaxValue || length > png.Length - pos - 12L) return $"file is truncated (chunk {Printable(type)})";
            var data = png.AsSpan(pos + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + (int)length));
            bool critical = (png[pos + 4] & 0x20) == 0;
            if (critical || type == "tRNS")
            {
                uint crc = Crc(0xFFFFFFFFu, png.AsSpan(pos + 4, 4 + (int)length)) ^ 0xFFFFFFFFu;
                if (crc != storedCrc) return $"chunk {Printable(type)} is corrupt (checksum mismatch)";
            }
            pos += 12 + (int)length;

            if (!haveHeader && type != "IHDR") return "first chunk is not IHDR";
            switch (type)
            {
                case "IHDR":
                    if (haveHeader) return "duplicate IHDR";
                    if (length != 13) return "IHDR has the wrong size";
                    c.width = BinaryPrimitives.ReadInt32BigEndian(data);
                    c.height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    c.bitDepth = data[8];
                    c.colourType = data[9];
                    if (c.width <= 0 || c.height <= 0) return $"bad image size {c.width}x{c.height}";
                    if ((long)c.width * c.height > maxPixels) return $"image {c.width}x{c.height} is too large";
                    if (!ValidDepth(c.colourType, c.bitDepth)) return $"unsupported colour type {c.colourType} with bit depth {c.bitDepth}";
                    if (data[10] != 0 || data[11] != 0) return "unknown compression or filter method";
                    if (data[12] == 1 && !allowInterlace) return "interlaced PNG images are not supported";
                    if (data[12] > 1) return "unknown interlace method";
                    c.interlaced = data[12] == 1;
                    haveHeader = true;
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0 || length > 768) return "PLTE has a bad size";
                    c.palette = data.ToArray();
                    break;
                case "tRNS":
                    c.transparency = data.ToArray();
                    break;
                case "IDAT":
                    c.idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    if (critical) return $"unknown critical chunk {Printable(type)}";
                    break;
            }
            if (ended) break;
        }
        if (!haveHeader) return "file is truncated";
        if (!ended) return "file is truncated (no IEND)";
        if (c.colourType == 3 && c.palette == null) return "palette image without PLTE";
        c.idat.Position = 0;
        return null;
    }

    /// <summary>Null on success, else the reason.</summary>
    static string? Decode(byte[]? png, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        string? chunkError = ReadChunks(png, false, MaxPixels, out var ch);
        width = ch.width;
        height = ch.height;
        if (chunkError != null) return chunkError;
        int bitDepth = ch.bitDepth, colourType = ch.colourType;
        using var idat = ch.idat;

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        long strideLong = ((long)width * bitsPerPixel + 7) / 8;
        long total = (strideLong + 1) * height;
        if (total > Array.MaxLength) return $"image {width}x{height} is too large";
        int stride = (int)strideLong;

        // Two rows at a time, each expanded into its place: no buffer of the whole filtered picture.
        var output = new byte[(long)width * height * 4];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
            string? error = FullRows(z, ch, stride, bpp, output);
            if (error != null) return error;
        }
        catch (InvalidDataException e)
        {
            return $"image data is corrupt ({e.Message})";
        }
        rgba = output;
        return null;
    }

    /// <summary>
    /// Every row of a picture that is not interlaced, read, unfiltered against the row above and expanded to RGBA8
    /// straight into its place in <paramref name="output"/>. Null on success, else the reason.
    /// </summary>
    static string? FullRows(Stream z, Chunks c, int stride, int bpp, byte[] output)
    {
        var key = new ColourKey(c.colourType, c.transparency);
        byte[] current = new byte[stride + 1], previous = new byte[stride + 1];
        int w = c.width;
        for (int y = 0; y < c.height; y++)
        {
            string? e = NextRow(z, current, previous, stride, bpp, y == 0, y);
            if (e != null) return e;
            e = ExpandRow(current.AsSpan(1, stride), w, c.colourType, c.bitDepth, c.palette, c.transparency, key, output.AsSpan(y * w * 4, w * 4));
            if (e != null) return $"{e} in row {y}";
            (current, previous) = (previous, current);
        }
        return null;
    }

    static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Undoes one row's filter in place against the unfiltered row above it (empty for the first row, which reads
    /// as zeros); false for a filter type that does not exist. Each filter runs as its own loop with the first pixel's
    /// bytes (no left neighbour) and the first row (no row above) taken apart, so the hot loops carry no tests.
    /// </summary>
    static bool UnfilterRow(int type, Span<byte> cur, ReadOnlySpan<byte> above, int bpp)
    {
        int n = cur.Length;
        int lead = Math.Min(bpp, n);
        ref byte r = ref MemoryMarshal.GetReference(cur);
        switch (type)
        {
            case 0:
                return true;
            case 1:
                for (int x = lead; x < n; x++) Unsafe.Add(ref r, x) += Unsafe.Add(ref r, x - bpp);
                return true;
            case 2:
                if (above.IsEmpty) return true;
                {
                    int x = 0;
                    for (; x + Vector<byte>.Count <= n; x += Vector<byte>.Count)
                        (new Vector<byte>(cur[x..]) + new Vector<byte>(above[x..])).CopyTo(cur[x..]);
                    for (; x < n; x++) cur[x] += above[x];
                }
                return true;
            case 3:
                if (above.IsEmpty)
                {
                    for (int x = lead; x < n; x++) Unsafe.Add(ref r, x) += (byte)(Unsafe.Add(ref r, x - bpp) >> 1);
                    return true;
                }
                {
                    ref byte u = ref MemoryMarshal.GetReference(above);
                    for (int x = 0; x < lead; x++) Unsafe.Add(ref r, x) += (byte)(Unsafe.Add(ref u, x) >> 1);
                    for (int x = lead; x < n; x++) Unsafe.Add(ref r, x) += (byte)((Unsafe.Add(ref r, x - bpp) + Unsafe.Add(ref u, x)) >> 1);
                }
                return true;
            case 4:
                // With nothing above, Paeth picks the left byte; with nothing to the left, the byte above.
                if (above.IsEmpty)
                {
                    for (int x = lead; x < n; x++) Unsafe.Add(ref r, x) += Unsafe.Add(ref r, x - bpp);
                    return true;
                }
                if (bpp == 4 && n % 4 == 0 && Vector128.IsHardwareAccelerated)
                {
                    PaethRow4(cur, above);
                    return true;
                }
                {
                    ref byte u = ref MemoryMarshal.GetReference(above);
                    for (int x = 0; x < lead; x++) Unsafe.Add(ref r, x) += Unsafe.Add(ref u, x);
                    for (int x = lead; x < n; x++)
                    {
                        int a = Unsafe.Add(ref r, x - bpp), b = Unsafe.Add(ref u, x), c = Unsafe.Add(ref u, x - bpp);
                        Unsafe.Add(ref r, x) += (byte)Paeth(a, b, c);
                    }
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Colour key for grey / RGB transparency, compared at the file's own precision.</summary>
    readonly struct ColourKey
    {
        public readonly int grey, r, g, b;

        public ColourKey(int colourType, byte[]? trns)
        {
            grey = r = g = b = -1;
            if (trns != null && colourType == 0 && trns.Length >= 2) grey = BinaryPrimitives.ReadUInt16BigEndian(trns);
            if (trns != null && colourType == 2 && trns.Length >= 6)
            {
                r = BinaryPrimitives.ReadUInt16BigEndian(trns);
                g = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
                b = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
            }
        }
    }

    /// <summary>One unfiltered row of samples to RGBA8.</summary>
    static string? ExpandRow(ReadOnlySpan<byte> row, int width, int colourType, int depth, byte[]? palette, byte[]? trns,
        in ColourKey key, Span<byte> rgba)
    {
        if (depth == 8 && ExpandRow8(row, width, colourType, key, rgba)) return null;
        int paletteCount = palette == null ? 0 : palette.Length / 3;
        int maxSample = (1 << depth) - 1;
        for (int x = 0, o = 0; x < width; x++, o += 4)
        {
            switch (colourType)
            {
                case 0:
                {
                    int g = Sample(row, x, depth);
                    byte v = depth == 16 ? (byte)(g >> 8) : (byte)(g * 255 / maxSample);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                    rgba[o + 3] = g == key.grey ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                    rgba[o] = Narrow(r, depth); rgba[o + 1] = Narrow(g, depth); rgba[o + 2] = Narrow(b, depth);
                    rgba[o + 3] = r == key.r && g == key.g && b == key.b ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int i = Sample(row, x, depth);
                    if (i >= paletteCount) return $"palette index {i} out of range at column {x}";
                    rgba[o] = palette![i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                    rgba[o + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                    break;
                }
                case 4:
                {
                    byte g = Narrow(Sample(row, x * 2, depth), depth);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                    rgba[o + 3] = Narrow(Sample(row, x * 2 + 1, depth), depth);
                    break;
                }
                default:
                    for (int c = 0; c < 4; c++) rgba[o + c] = Narrow(Sample(row, x * 4 + c, depth), depth);
                    break;
            }
        }
        return null;
    }

    /// <summary>
    /// The common 8-bit rows without a palette, each colour type in one straight loop: the same bytes the general
    /// path gives. False for what it leaves to the general path (palettes).
    /// </summary>
    static bool ExpandRow8(ReadOnlySpan<byte> row, int width, int colourType, in ColourKey key, Span<byte> rgba)
    {
        switch (colourType)
        {
            case 6:
                row[..(width * 4)].CopyTo(rgba);
                return true;
            case 2:
            {
                var src = row[..(width * 3)];
                var dst = rgba[..(width * 4)];
                int kr = key.r, kg = key.g, kb = key.b;
                for (int x = 0, i = 0, o = 0; x < width; x++, i += 3, o += 4)
                {
                    byte r = src[i], g = src[i + 1], b = src[i + 2];
                    dst[o] = r; dst[o + 1] = g; dst[o + 2] = b;
                    dst[o + 3] = r == kr && g == kg && b == kb ? (byte)0 : (byte)255;
                }
                return true;
            }
            case 0:
            {
                var src = row[..width];
                var dst = rgba[..(width * 4)];
                int k = key.grey;
                for (int x = 0, o = 0; x < width; x++, o += 4)
                {
                    byte g = src[x];
                    dst[o] = dst[o + 1] = dst[o + 2] = g;
                    dst[o + 3] = g == k ? (byte)0 : (byte)255;
                }
                return true;
            }
            case 4:
            {
                var src = row[..(width * 2)];
                var dst = rgba[..(width * 4)];
                for (int x = 0, i = 0, o = 0; x < width; x++, i += 2, o += 4)
                {
                    byte g = src[i];
                    dst[o] = dst[o + 1] = dst[o + 2] = g;
                    dst[o + 3] = src[i + 1];
                }
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>The n-th sample of a row at any bit depth (packed samples are MSB first).</summary>
    static int Sample(ReadOnlySpan<byte> row, int n, int depth)
    {
        switch (depth)
        {
            case 8: return row[n];
            case 16: return (row[n * 2] << 8) | row[n * 2 + 1];
            default:
                int bit = n * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    static byte Narrow(int sample, int depth) => depth == 16 ? (byte)(sample >> 8) : (byte)sample;

    static string Printable(string type) => type.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') ? type : "(garbled)";

    /// <summary>Eight tables of 256: the first is the byte-wise table, table k advances it by k more zero bytes.</summary>
    static uint[] MakeCrcTable()
    {
        var table = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        for (int n = 0; n < 256; n++)
            for (int k = 1; k < 8; k++)
            {
                uint prev = table[(k - 1) * 256 + n];
                table[k * 256 + n] = (prev >> 8) ^ table[prev & 0xFF];
            }
        return table;
    }

    /// <summary>CRC-32 of the chunk data, eight bytes a step (every IDAT byte is checked, so this runs over the whole file).</summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        var t = CrcTable;
        while (data.Length >= 8)
        {
            uint one = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            uint two = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = t[7 * 256 + (one & 0xFF)] ^ t[6 * 256 + ((one >> 8) & 0xFF)] ^ t[5 * 256 + ((one >> 16) & 0xFF)] ^ t[4 * 256 + (one >> 24)]
                ^ t[3 * 256 + (two & 0xFF)] ^ t[2 * 256 + ((two >> 8) & 0xFF)] ^ t[256 + ((two >> 16) & 0xFF)] ^ t[two >> 24];
            data = data[8..];
        }
        foreach (byte b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
