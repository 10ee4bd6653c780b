/*
 * Feeds LiveryFiles with PNG files written on the spot and checks what it refuses, how it scales
 * and how often it decodes. WritePng builds each file from a pixel function, with Chunk and Crc
 * framing the data, so size, depth and interlacing are free to choose. LiveryFiles keeps a cache
 * and a Decodes counter across calls, so the cache is cleared around each test and the counter is
 * compared with a value read beforehand. The last test goes through the real garage, with
 * AppPaths.DataFolder pointing at the temporary folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Customisation;

/// <summary>The player's livery files: bounded reads, pictures scaled to the body texture, one decode per file change.</summary>
public sealed class LiveryFilesTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("underglow-liveries-").FullName;

    public LiveryFilesTests() => LiveryFiles.ClearCache();

    public void Dispose()
    {
        // The cache and the data folder are shared static state, so both are reset before the
        // files go; a later test would otherwise meet this one's pictures. An IOException on
        // deletion does not fail the test.
        LiveryFiles.ClearCache();
        AppPaths.DataFolder = "";
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes an RGBA PNG of any size at 8 or 16 bits, plain or interlaced, row by row, so even a picture of
    /// half a gigabyte decoded costs the test only a row of memory.
    /// </summary>
    internal static void WritePng(string path, int w, int h, int depth, bool interlaced, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Byte 8 is the bit depth, byte 9 the colour type (6 is RGBA) and byte 12 the interlace
        // method (1 is Adam7). Bytes 10 and 11 stay 0, the only compression and filter methods PNG
        // defines.
        ihdr[8] = (byte)depth; ihdr[9] = 6; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(file, "IHDR", ihdr);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Four samples of depth / 8 bytes each: 4 bytes a pixel at depth 8, 8 bytes at depth
            // 16.
            int bytesPerPixel = depth / 2;
            (int x, int y, int dx, int dy)[] passes = interlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            foreach (var (px, py, dx, dy) in passes)
            {
                // Rounds up the number of columns and rows the pass touches. With w = 37 and the
                // pass starting at x = 4 in steps of 8, (37 - 4 + 7) / 8 = 5 columns: 4, 12, 20,
                // 28 and 36.
                int pw = (w - px + dx - 1) / dx, ph = (h - py + dy - 1) / dy;
                // A small picture can leave a pass empty, and PNG stores nothing for it, not even
                // filter bytes.
                if (pw <= 0 || ph <= 0) continue;
                // The extra first byte is the row's filter type and stays 0, meaning no filter.
                // The one buffer serves the whole pass, since each row overwrites all its other
                // bytes.
                var row = new byte[1 + pw * bytesPerPixel];
                for (int r = 0; r < ph; r++)
                {
                    for (int i = 0; i < pw; i++)
                    {
                        var (cr, cg, cb, ca) = pixel(px + i * dx, py + r * dy);
                        int o = 1 + i * bytesPerPixel;
                        foreach (byte v in new[] { cr, cg, cb, ca })
                        {
                            row[o++] = v;
                            // Repeating the byte widens 8 bits to 16 exactly: 250 becomes 250 *
                            // 257 = 64250, the same share of full scale.
                            if (depth == 16) row[o++] = v;
                        }
                    }
                    z.Write(row);
                }
            }
        }
        // Taken only after the ZLibStream is disposed, which writes out the last block and the
        // checksum; earlier the data would be cut short.
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body; both are big-endian,
    /// as PNG demands.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        byte[] t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc([.. t, .. body]));
        s.Write(word);
    }

    /// <summary>
    /// Bit-by-bit CRC-32 with the reflected polynomial, starting from all ones and inverted at the
    /// end.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    string PathOf(string name) => Path.Combine(data, name);

    /// <summary>
    /// Squares of 16 pixels: (0, 0) is red, (16, 0) blue and (16, 16) red again, so a shifted or
    /// swapped pixel near an edge shows.
    /// </summary>
    static (byte, byte, byte, byte) Checker(int x, int y) => ((x / 16 + y / 16) % 2 == 0 ? ((byte)250, (byte)20, (byte)20, (byte)255) : ((byte)10, (byte)10, (byte)200, (byte)255));

    [Fact]
    public void A_picture_of_half_a_gigabyte_decoded_is_refused_from_its_header_at_once()
    {
        string bomb = PathOf("bomb.png");
        // 8192 * 8192 pixels of 8 bytes are 536,870,912 bytes decoded, yet equal rows compress to
        // a small file.
        WritePng(bomb, 8192, 8192, 16, false, (_, _) => (0, 0, 0, 0));
        // Small enough on disk to pass the file cap: the header must be what refuses it.
        Assert.True(new FileInfo(bomb).Length < LiveryFiles.MaxFileBytes);

        var clock = Stopwatch.StartNew();
        Assert.Null(LiveryFiles.Load(bomb, out string error));
        Assert.Contains("too large", error);
        Assert.True(clock.ElapsedMilliseconds < 2000, $"refusal took {clock.ElapsedMilliseconds} ms");
    }

    [Theory]
    [InlineData(2048, 1024, 8, false)]
    [InlineData(2048, 2048, 16, false)]
    [InlineData(1024, 512, 8, true)]
    [InlineData(3000, 700, 8, true)]
    public void Pictures_are_held_at_most_at_the_body_texture_size_and_keep_their_look(int w, int h, int depth, bool interlaced)
    {
        string file = PathOf("l.png");
        // Two halves, red above and blue below: scaling must keep each where it was.
        WritePng(file, w, h, depth, interlaced, (x, y) => y < h / 2 ? ((byte)250, (byte)20, (byte)20, (byte)255) : ((byte)10, (byte)10, (byte)200, (byte)255));

        var tex = LiveryFiles.Load(file, out string error);

        Assert.True(tex != null, error);
        // Each side is held to its own limit, so a picture over just one limit changes its
        // proportions, and a smaller one is not enlarged.
        Assert.Equal((Math.Min(w, LiveryFiles.MaxWidth), Math.Min(h, LiveryFiles.MaxHeight)), (tex.width, tex.height));
        // Both samples lie a few pixels in from opposite corners, far from the colour border where
        // scaling may blend. Red at a small y also fixes row 0 as the top.
        Assert.Equal(new Color(250 / 255f, 20 / 255f, 20 / 255f, 1f), tex.GetPixel(3, 2));
        Assert.Equal(new Color(10 / 255f, 10 / 255f, 200 / 255f, 1f), tex.GetPixel(tex.width - 4, tex.height - 3));
    }

    [Fact]
    public void An_interlaced_picture_decodes_to_the_same_pixels_as_a_plain_one()
    {
        // Neither 37 nor 23 is a multiple of 8, so the interlace passes end in partial blocks,
        // where a wrong size would show.
        WritePng(PathOf("plain.png"), 37, 23, 8, false, Checker);
        WritePng(PathOf("interlaced.png"), 37, 23, 8, true, Checker);
        var plain = LiveryFiles.Load(PathOf("plain.png"), out _);
        var interlaced = LiveryFiles.Load(PathOf("interlaced.png"), out string error);
        Assert.True(interlaced != null, error);
        Assert.Equal(plain!.Pixels, interlaced.Pixels);
    }

    [Fact]
    public void A_picture_is_decoded_once_per_change_of_its_file()
    {
        string file = PathOf("c.png");
        WritePng(file, 64, 32, 8, false, Checker);
        int before = LiveryFiles.Decodes;
        var first = LiveryFiles.Load(file, out _);
        for (int i = 0; i < 10; i++) Assert.Same(first, LiveryFiles.Load(file, out _));
        Assert.Equal(before + 1, LiveryFiles.Decodes);

        WritePng(file, 64, 32, 8, false, (_, _) => (1, 2, 3, 255));
        // The time is pushed a minute ahead so that the second write counts as a change even if
        // both fall within one tick of the file clock.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        var second = LiveryFiles.Load(file, out _);
        Assert.NotSame(first, second);
        Assert.Equal(1, second!.Pixels[0]);
        Assert.Equal(before + 2, LiveryFiles.Decodes);
    }

    [Fact]
    public void Browsing_cars_in_the_paint_shop_decodes_each_livery_once_and_a_pipe_never_hangs_it()
    {
        AppPaths.DataFolder = data;
        string folder = Path.Combine(data, "Livery");
        Directory.CreateDirectory(folder);
        // Car 0 slot 0 is a good picture, car 1 slot 0 a pipe with no writer.
        WritePng(Path.Combine(folder, Keys.LiveryFile(0, 0)), 2048, 1024, 8, false, Checker);
        if (OperatingSystem.IsLinux())
        {
            // Opening a pipe for reading blocks until someone opens it for writing, so a loader
            // that simply opened this path would wait for good.
            using var p = Process.Start("mkfifo", Path.Combine(folder, Keys.LiveryFile(1, 0)));
            p.WaitForExit();
        }
        // Read before the garage opens, so a decode of car 0's livery while opening counts towards
        // the single one allowed.
        int before = LiveryFiles.Decodes;
        var g = GarageRig.Open(() =>
        {
            PlayerPrefs.SetInt("0Livery", ChangeColor.FirstCustomLivery);
            PlayerPrefs.SetInt("1Livery", ChangeColor.FirstCustomLivery);
        });
        g.Click("Canvas/TopBar/Paint");
        var clock = Stopwatch.StartNew();
        // Each round ends on car 0, so its material is the one to inspect afterwards, and its
        // livery has been asked for again ten times.
        for (int i = 0; i < 10; i++)
        {
            g.Paint.SetCarSelected(1);
            g.Paint.SetCarSelected(0);
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal(before + 1, LiveryFiles.Decodes);
        var body = Assert.IsType<Texture2D>(CarAssets.Mat[0].GetTexture("_MainTex"));
        Assert.Equal((LiveryFiles.MaxWidth, LiveryFiles.MaxHeight), (body.width, body.height));
        Assert.Equal(g.FaultsAtStart, Runtime.Current.FaultCount);
    }
}
