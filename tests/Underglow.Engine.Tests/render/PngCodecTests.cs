/*
 * Checks PngCodec against a small PNG writer that does not call it, so an error shared by the
 * codec's encoder and decoder would still show. Make draws a tiny picture and works out the RGBA a
 * reader must return, Build filters, compresses and wraps it as a file, and the tests compare that
 * with what TryDecode and TryDecodeScaled give back. Build's optional arguments produce the
 * damaged files for the refusal tests. The encoding tests go the other way: they decode the
 * codec's own output and, in one of them, walk its chunks with Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Underglow.Engine.Tests.Render;

public class PngCodecTests
{
    // ---- A small reference writer, independent of the codec: any colour type, bit depth and filter. ----

    sealed record Sample(int ColourType, int Depth, int Width, int Height, byte[] Raw, byte[] Expected, byte[]? Plte = null, byte[]? Trns = null);

    /// <summary>
    /// CRC-32 as PNG uses it, worked out bit by bit without a table: the register starts at all
    /// ones and is inverted at the end.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // The negated low bit serves as a mask: 1 becomes 0xFFFFFFFF and lets the polynomial
            // through, 0 stays 0 and leaves only the shift.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data but not the length.
    /// </summary>
    static void Chunk(MemoryStream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head.AsSpan(4), .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// Guesses a byte from its raw neighbours: a to the left, b above, c above left, each 0 when
    /// outside the picture. Filter 0 falls to the default arm and leaves the byte unchanged.
    /// </summary>
    static int Predict(int filter, int a, int b, int c)
    {
        switch (filter)
        {
            case 1: return a;
            case 2: return b;
            case 3: return (a + b) / 2;
            case 4:
                // Paeth takes the neighbour closest to a + b - c, and ties must go to a, then b,
                // then c, or a standard reader would restore other bytes. With a = 50, b = 60, c =
                // 40 the estimate is 70, the distances are 20, 10 and 30, and b wins.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
            default: return 0;
        }
    }

    /// <summary>filter 0..4 for every row, 5 for a different filter on each row; rows = how many rows of data to write.</summary>
    static byte[] Build(Sample img, int filter, int interlace = 0, Func<byte[], byte[]>? mangleZ = null, int? rows = null,
        Func<int, int>? filterOfRow = null, bool end = true, int? depthInHeader = null, (string type, byte[] data)? extra = null)
    {
        int channels = img.ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // bpp is the distance back to the left neighbour in whole bytes, at least 1 even when
        // pixels are smaller than a byte. The stride rounds up: 9 pixels at 2 bits are 18 bits, so
        // (18 + 7) / 8 = 3 bytes.
        int bits = channels * img.Depth, bpp = Math.Max(1, bits / 8), stride = (img.Width * bits + 7) / 8;
        int rowCount = rows ?? img.Height;
        var filtered = new List<byte>();
        for (int y = 0; y < rowCount; y++)
        {
            // A per-row choice wins over filter; without one, 5 cycles through types 0 to 4 by row
            // number.
            int f = filterOfRow?.Invoke(y) ?? (filter == 5 ? y % 5 : filter);
            filtered.Add((byte)f);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? img.Raw[y * stride + x - bpp] : 0;
                int b = y > 0 ? img.Raw[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? img.Raw[(y - 1) * stride + x - bpp] : 0;
                // Prediction uses raw bytes, because a reader has already restored those
                // neighbours when it adds the prediction back. The difference wraps modulo 256:
                // raw 5 with prediction 250 stores 11, and 11 + 250 gives 5 again. A type above 4
                // is written as given but its row stays unpredicted, so only the type byte is
                // wrong.
                filtered.Add((byte)(img.Raw[y * stride + x] - Predict(f > 4 ? 0 : f, a, b, c)));
            }
        }
        var z = new MemoryStream();
        // The stream is disposed before z is read, since the final block and the zlib checksum are
        // written only then.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(filtered.ToArray());
        byte[] compressed = mangleZ?.Invoke(z.ToArray()) ?? z.ToArray();

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), img.Height);
        // depthInHeader alters this byte alone; the rows keep the layout of img.Depth. Bytes 10
        // and 11 stay 0, the standard compression and filter methods.
        ihdr[8] = (byte)(depthInHeader ?? img.Depth);
        ihdr[9] = (byte)img.ColourType;
        ihdr[12] = (byte)interlace;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0made by the tests"));
        // PLTE has to come before tRNS, and both before the first IDAT.
        if (img.Plte != null) Chunk(png, "PLTE", img.Plte);
        if (img.Trns != null) Chunk(png, "tRNS", img.Trns);
        if (extra is { } x2) Chunk(png, x2.type, x2.data);
        // Split the data over two IDAT chunks: readers must join them.
        int half = compressed.Length / 2;
        Chunk(png, "IDAT", compressed[..half]);
        Chunk(png, "IDAT", compressed[half..]);
        if (end) Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Packs one row, highest bits first. Each sample must already fit in depth bits, or it would
    /// spill into its neighbour's bits in acc. The depths below 8 divide 8 evenly, so used lands
    /// exactly on 8.
    /// </summary>
    static byte[] Pack(IEnumerable<int> rowSamples, int depth)
    {
        var bytes = new List<byte>();
        int acc = 0, used = 0;
        foreach (int s in rowSamples)
        {
            if (depth == 16) { bytes.Add((byte)(s >> 8)); bytes.Add((byte)s); continue; }
            if (depth == 8) { bytes.Add((byte)s); continue; }
            acc = (acc << depth) | s;
            used += depth;
            if (used == 8) { bytes.Add((byte)acc); acc = 0; used = 0; }
        }
        // Leftover bits move to the top of the last byte. Nine 1-bit samples 1,0,1,0,1,0,1,0,1
        // give 0xAA, then a lone 1 shifted left by 7, which is 0x80.
        if (used > 0) bytes.Add((byte)(acc << (8 - used)));
        return bytes.ToArray();
    }

    /// <summary>Builds a 9×5 picture of the named kind with the RGBA a reader must produce.</summary>
    static Sample Make(string kind)
    {
        // Nine pixels do not fill whole bytes at 1, 2 or 4 bits, so those rows end in padding.
        // Five rows let the filter mix use each type once.
        const int w = 9, h = 5;
        var raw = new List<byte>();
        var rgba = new List<byte>();
        int channels, depth, colourType;
        byte[]? plte = null, trns = null;
        // samples gives the channel values at a position and expect turns them into RGBA. Both run
        // in the loop at the end, after the switch has set them for the kind.
        Func<int, int, int[]> samples;
        Func<int[], byte[]> expect;
        // The transparent key is the sample at this pixel, so at least one pixel is sure to match
        // it.
        int keyX = 1, keyY = 1;

        switch (kind)
        {
            case "grey 1-bit":
                (colourType, depth) = (0, 1);
                samples = (x, y) => [(x + y) % 2];
                expect = s => [(byte)(s[0] * 255), (byte)(s[0] * 255), (byte)(s[0] * 255), 255];
                break;
            case "grey 4-bit":
                (colourType, depth) = (0, 4);
                samples = (x, y) => [(x * 3 + y) % 16];
                // 15 * 17 = 255, so the factor spreads 4-bit grey over the full byte range.
                expect = s => [(byte)(s[0] * 17), (byte)(s[0] * 17), (byte)(s[0] * 17), 255];
                break;
            case "grey 8-bit":
                (colourType, depth) = (0, 8);
                samples = (x, y) => [(x * 50 + y * 13) % 256];
                expect = s => [(byte)s[0], (byte)s[0], (byte)s[0], 255];
                break;
            case "grey 16-bit with transparent key":
            {
                (colourType, depth) = (0, 16);
                samples = (x, y) => [(x * 5000 + y * 777) % 65536];
                int key = samples(keyX, keyY)[0];
                trns = [(byte)(key >> 8), (byte)key];
                // The key is compared at all 16 bits before the sample is cut to its high byte.
                // Pixel (1, 1) holds 5777, which gives grey 22 and alpha 0.
                expect = s => [(byte)(s[0] >> 8), (byte)(s[0] >> 8), (byte)(s[0] >> 8), (byte)(s[0] == key ? 0 : 255)];
                break;
            }
            case "grey+alpha 8-bit":
                (colourType, depth) = (4, 8);
                samples = (x, y) => [(x * 29 + y) % 256, (y * 60 + x) % 256];
                expect = s => [(byte)s[0], (byte)s[0], (byte)s[0], (byte)s[1]];
                break;
            case "RGB 8-bit":
                (colourType, depth) = (2, 8);
                samples = (x, y) => [x * 28, y * 60, (x * y * 7) % 256];
                expect = s => [(byte)s[0], (byte)s[1], (byte)s[2], 255];
                break;
            case "RGB 8-bit with transparent key":
            {
                (colourType, depth) = (2, 8);
                samples = (x, y) => [x * 28, y * 60, (x * y * 7) % 256];
                int[] key = samples(keyX, keyY);
                // tRNS holds two bytes per channel even at depth 8, hence the zero high bytes: the
                // key 28, 60, 7 is stored as 0, 28, 0, 60, 0, 7.
                trns = [0, (byte)key[0], 0, (byte)key[1], 0, (byte)key[2]];
                expect = s => [(byte)s[0], (byte)s[1], (byte)s[2], (byte)(s.SequenceEqual(key) ? 0 : 255)];
                break;
            }
            case "RGB 16-bit":
                (colourType, depth) = (2, 16);
                samples = (x, y) => [x * 7000, y * 13000, 65535 - x * y * 900];
                expect = s => [(byte)(s[0] >> 8), (byte)(s[1] >> 8), (byte)(s[2] >> 8), 255];
                break;
            case "RGBA 8-bit":
                (colourType, depth) = (6, 8);
                samples = (x, y) => [x * 28, y * 60, 255 - x * 20, (x * 40 + y * 11) % 256];
                expect = s => [(byte)s[0], (byte)s[1], (byte)s[2], (byte)s[3]];
                break;
            case "RGBA 16-bit":
                (colourType, depth) = (6, 16);
                samples = (x, y) => [x * 7000, y * 13000, 300 + x, 65535 - y * 9000];
                // Dropping the low byte is the expected reduction to 8 bits, so blue values 300 to
                // 308 all become 1.
                expect = s => [(byte)(s[0] >> 8), (byte)(s[1] >> 8), (byte)(s[2] >> 8), (byte)(s[3] >> 8)];
                break;
            case "palette 8-bit with tRNS":
            {
                (colourType, depth) = (3, 8);
                byte[] pal = Enumerable.Range(0, 7).SelectMany(i => new[] { (byte)(i * 30), (byte)(200 - i * 20), (byte)(i * i * 5) }).ToArray();
                byte[] alpha = [0, 128, 200]; // shorter than the palette: the rest are opaque
                (plte, trns) = (pal, alpha);
                samples = (x, y) => [(x + 2 * y) % 7];
                // Index 2 gives 60, 160, 20 with alpha 200, while index 3 is past the end of alpha
                // and gets 255.
                expect = s => [pal[s[0] * 3], pal[s[0] * 3 + 1], pal[s[0] * 3 + 2], s[0] < alpha.Length ? alpha[s[0]] : (byte)255];
                break;
            }
            case "palette 2-bit":
            {
                (colourType, depth) = (3, 2);
                byte[] pal = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
                plte = pal;
                samples = (x, y) => [(x + y) % 4];
                expect = s => [pal[s[0] * 3], pal[s[0] * 3 + 1], pal[s[0] * 3 + 2], 255];
                break;
            }
            default:
                throw new ArgumentException(kind);
        }
        channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        for (int y = 0; y < h; y++)
        {
            var row = new List<int>();
            for (int x = 0; x < w; x++)
            {
                int[] s = samples(x, y);
                // Stops a kind whose samples disagree with its colour type here, before it can
                // look like a decoder failure.
                Assert.Equal(channels, s.Length);
                row.AddRange(s);
                rgba.AddRange(expect(s));
            }
            // Rows are packed one at a time because each starts on a byte boundary; packing the
            // whole picture at once would run them together.
            raw.AddRange(Pack(row, depth));
        }
        return new Sample(colourType, depth, w, h, raw.ToArray(), rgba.ToArray(), plte, trns);
    }

    /// <summary>
    /// Each name must match a case in Make, which throws on one it does not know. A new kind is
    /// tested only once it is listed here too.
    /// </summary>
    static readonly string[] Kinds =
    [
        "grey 1-bit", "grey 4-bit", "grey 8-bit", "grey 16-bit with transparent key", "grey+alpha 8-bit",
        "RGB 8-bit", "RGB 8-bit with transparent key", "RGB 16-bit", "RGBA 8-bit", "RGBA 16-bit",
        "palette 8-bit with tRNS", "palette 2-bit",
    ];

    public static TheoryData<string, int> KindsAndFilters()
    {
        var data = new TheoryData<string, int>();
        foreach (string kind in Kinds)
            for (int filter = 0; filter <= 5; filter++) data.Add(kind, filter);
        return data;
    }

    // ---- Decoding ----

    [Theory]
    [MemberData(nameof(KindsAndFilters))]
    public void Decodes_every_colour_type_and_filter(string kind, int filter)
    {
        var img = Make(kind);
        byte[] png = Build(img, filter);
        Assert.True(PngCodec.TryDecode(png, out int w, out int h, out var rgba, out string error), error);
        Assert.Equal((img.Width, img.Height), (w, h));
        Assert.Equal(img.Expected, rgba);
        Assert.Equal("", error);
        // The row-streaming decoder gives the same pixels when no scaling is needed.
        Assert.True(PngCodec.TryDecodeScaled(png, 64, 64, 1 << 20, out w, out h, out rgba, out error), error);
        Assert.Equal((img.Width, img.Height), (w, h));
        Assert.Equal(img.Expected, rgba);
    }

    /// <summary>
    /// Random bytes (the nearest-neighbour choice of Paeth changes at every byte) in every 8-bit colour type, under
    /// each filter and a mix, at sizes that leave odd tails after whole vectors; then the same file cut short at
    /// many points, which must be refused by both decoders without throwing.
    /// </summary>
    [Theory]
    [InlineData(6, 37, 23)]
    [InlineData(6, 1, 3)]
    [InlineData(6, 130, 4)]
    [InlineData(2, 37, 23)]
    [InlineData(4, 37, 23)]
    [InlineData(0, 37, 23)]
    [InlineData(2, 2, 2)]
    public void Noise_decodes_byte_for_byte_under_every_filter_and_cut_short_is_refused(int colourType, int width, int height)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        // The seed depends only on the case, so a failure repeats with the same bytes.
        var rng = new System.Random(colourType * 1000 + width);
        var raw = new byte[width * height * channels];
        rng.NextBytes(raw);
        var expected = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            var px = raw.AsSpan(i * channels, channels);
            (byte r, byte g, byte b, byte a) = channels switch
            {
                1 => (px[0], px[0], px[0], (byte)255),
                2 => (px[0], px[0], px[0], px[1]),
                3 => (px[0], px[1], px[2], (byte)255),
                _ => (px[0], px[1], px[2], px[3]),
            };
            expected[i * 4] = r; expected[i * 4 + 1] = g; expected[i * 4 + 2] = b; expected[i * 4 + 3] = a;
        }
        var img = new Sample(colourType, 8, width, height, raw, expected);
        for (int filter = 0; filter <= 5; filter++)
        {
            byte[] png = Build(img, filter);
            Assert.True(PngCodec.TryDecode(png, out int w, out int h, out var rgba, out string error), $"filter {filter}: {error}");
            Assert.Equal((width, height), (w, h));
            Assert.Equal(expected, rgba);
            Assert.True(PngCodec.TryDecodeScaled(png, width, height, 1 << 20, out _, out _, out rgba, out error), $"filter {filter}: {error}");
            Assert.Equal(expected, rgba);
        }
        byte[] mixed = Build(img, 5);
        // The step keeps the number of prefixes below 200 whatever the file size, beginning with
        // the empty one. length stays below mixed.Length, so the complete, valid file is not among
        // them.
        for (int length = 0; length < mixed.Length; length += Math.Max(1, mixed.Length / 97))
        {
            Assert.False(PngCodec.TryDecode(mixed[..length], out _, out _, out var none, out string why), $"prefix of {length} bytes accepted");
            Assert.Empty(none);
            Assert.NotEmpty(why);
            Assert.False(PngCodec.TryDecodeScaled(mixed[..length], width, height, 1 << 20, out _, out _, out none, out why), $"prefix of {length} bytes accepted when scaled");
            Assert.Empty(none);
        }
    }

    /// <summary>
    /// Pairs the name of a defect with a fragment the refusal message must contain, in any letter
    /// case. The names are the switch keys of the test that follows.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "interlaced", "interlaced" },
        { "bad filter type", "filter" },
        { "palette index out of range", "palette index" },
        { "palette without PLTE", "PLTE" },
        { "compressed data cut short", "truncated" },
        { "compressed data scrambled", "corrupt" },
        { "missing rows", "truncated" },
        { "no IEND", "IEND" },
        { "RGB at 4 bits", "bit depth" },
        { "unknown critical chunk", "critical" },
        { "huge size", "too large" },
        { "not a PNG", "not a PNG" },
        { "empty", "not a PNG" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_bad_or_unsupported_files_with_a_reason(string kind, string reasonContains)
    {
        var rgb = Make("RGB 8-bit");
        // The short palette has two entries while the indices run up to 6. The scrambled stream
        // keeps its two zlib header bytes, so the failure falls in the deflate data, where 0xFF
        // opens with a reserved block type. The huge size writes no rows, so Build never reads
        // past the end of the small Raw. The empty case uses the last arm.
        byte[] png = kind switch
        {
            "interlaced" => Build(rgb, 0, interlace: 1),
            "bad filter type" => Build(rgb, 0, filterOfRow: y => y == 2 ? 7 : 0),
            "palette index out of range" => Build(Make("palette 8-bit with tRNS") with { Plte = [1, 2, 3, 4, 5, 6] }, 0),
            "palette without PLTE" => Build(Make("palette 2-bit") with { Plte = null }, 0),
            "compressed data cut short" => Build(rgb, 0, mangleZ: z => z[..(z.Length / 2)]),
            "compressed data scrambled" => Build(rgb, 0, mangleZ: z => [z[0], z[1], .. Enumerable.Repeat((byte)0xFF, z.Length - 2)]),
            "missing rows" => Build(rgb, 0, rows: rgb.Height - 1),
            "no IEND" => Build(rgb, 0, end: false),
            "RGB at 4 bits" => Build(rgb, 0, depthInHeader: 4),
            "unknown critical chunk" => Build(rgb, 0, extra: ("ABCD", [1, 2, 3])),
            "huge size" => Build(rgb with { Width = 100000, Height = 100000 }, 0, rows: 0),
            "not a PNG" => Encoding.ASCII.GetBytes("GIF89a definitely not a png file"),
            _ => [],
        };
        Assert.False(PngCodec.TryDecode(png, out int w, out int h, out var rgba, out string error));
        Assert.Contains(reasonContains, error, StringComparison.OrdinalIgnoreCase);
        // A refusal must also leave both sizes at 0 and hand back an empty array, not null.
        Assert.Equal((0, 0, 0), (w, h, rgba.Length));
        // The row-streaming decoder refuses the same files, except interlaced ones, which it reads.
        if (kind == "interlaced") return;
        // The 4×4 target is smaller than the 9×5 picture, whereas the tests above ask for no
        // scaling.
        Assert.False(PngCodec.TryDecodeScaled(png, 4, 4, PngCodec.MaxPixels, out w, out h, out rgba, out error));
        Assert.Contains(reasonContains, error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal((0, 0, 0), (w, h, rgba.Length));
    }

    [Fact]
    public void Null_input_is_refused()
    {
        Assert.False(PngCodec.TryDecode(null!, out _, out _, out _, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Every_truncation_and_every_single_byte_change_is_refused_without_throwing()
    {
        byte[] png = PngCodec.Encode(6, 4, Enumerable.Range(0, 6 * 4 * 4).Select(i => (byte)(i * 37)).ToArray());
        for (int length = 0; length < png.Length; length++)
            Assert.False(PngCodec.TryDecode(png[..length], out _, out _, out _, out _), $"prefix of {length} bytes accepted");

        var rng = new System.Random(7);
        for (int i = 0; i < png.Length; i++)
        {
            byte[] copy = (byte[])png.Clone();
            // Next(1, 256) gives 1 to 255. XOR with 0 would leave the byte as it was, and the file
            // would still be valid.
            copy[i] ^= (byte)rng.Next(1, 256);
            // Every byte is covered by the signature, a length that no longer fits, or a checksum.
            Assert.False(PngCodec.TryDecode(copy, out _, out _, out _, out _), $"change at byte {i} accepted");
        }
    }

    // ---- Encoding ----

    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 9)]
    [InlineData(256, 64)]
    public void Fastest_encoding_decodes_to_the_same_pixels(int width, int height)
    {
        var rng = new System.Random(width + height);
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i % 7 == 0 ? (byte)rng.Next(256) : (byte)(i / 4 % width);
        var png = PngCodec.Encode(width, height, pixels, 4, System.IO.Compression.CompressionLevel.Fastest);
        Assert.True(PngCodec.TryDecode(png, out int w, out int h, out var back, out var error), error);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(pixels, back);
    }

    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(3, 2, 4)]
    [InlineData(17, 9, 4)]
    [InlineData(64, 48, 4)]
    [InlineData(17, 9, 3)]
    [InlineData(64, 48, 3)]
    [InlineData(5, 3, 1)]
    [InlineData(5, 3, 2)]
    public void Encoded_images_decode_to_the_same_pixels(int width, int height, int channels)
    {
        var rng = new System.Random(width * 100 + height);
        var pixels = new byte[width * height * channels];
        // Half noise, half smooth gradient, so every filter gets chosen somewhere.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i < pixels.Length / 2 ? (byte)rng.Next(256) : (byte)(i / channels % width * 3);

        byte[] png = channels switch
        {
            4 => PngCodec.Encode(width, height, pixels),
            3 => PngCodec.EncodeRgb(width, height, pixels),
            _ => PngCodec.Encode(width, height, pixels, channels),
        };

        // Chunks are well formed by the reference checksum.
        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        var types = new List<string>();
        // The loop header has no step: a chunk takes 4 bytes of length, 4 of type, its data and 4
        // of checksum, so pos moves on by 12 + len. A wrong length would put the next read in the
        // wrong place.
        for (int pos = 8; pos < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            types.Add(Encoding.ASCII.GetString(png, pos + 4, 4));
            Assert.Equal(Crc(png.AsSpan(pos + 4, 4 + len)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len)));
            pos += 12 + len;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);

        Assert.True(PngCodec.TryDecode(png, out int w, out int h, out var rgba, out string error), error);
        Assert.Equal((width, height), (w, h));
        for (int p = 0; p < width * height; p++)
        {
            // The decoder returns four bytes a pixel, so narrower input is widened before
            // comparing: a grey and alpha pair 10, 200 must come back as 10, 10, 10, 200.
            byte[] want = channels switch
            {
                4 => pixels[(p * 4)..(p * 4 + 4)],
                3 => [pixels[p * 3], pixels[p * 3 + 1], pixels[p * 3 + 2], 255],
                2 => [pixels[p * 2], pixels[p * 2], pixels[p * 2], pixels[p * 2 + 1]],
                _ => [pixels[p], pixels[p], pixels[p], 255],
            };
            Assert.Equal(want, rgba[(p * 4)..(p * 4 + 4)]);
        }
    }

    [Theory]
    [InlineData(0, 1, 4, 0)]
    [InlineData(2, 2, 4, 15)]
    [InlineData(2, 2, 5, 20)]
    public void Encode_rejects_sizes_that_do_not_match_the_pixels(int width, int height, int channels, int bytes)
    {
        // Each case breaks one rule: 0×1 needs no bytes and gets none but has no width, 2×2 with 4
        // channels needs 16 bytes and gets 15, and 5 channels fail although 20 bytes fit.
        // Assert.Throws accepts exactly ArgumentException, not a derived type.
        Assert.Throws<ArgumentException>(() => PngCodec.Encode(width, height, new byte[bytes], channels));
    }
}
