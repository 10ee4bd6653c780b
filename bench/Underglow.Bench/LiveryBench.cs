using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Bench;

/// <summary>
/// The player's livery pictures in the garage: for a 2048×2048 livery and for an 8192×8192 16-bit "bomb" (half a
/// megabyte on disk, half a gigabyte decoded), the time of the first load, the peak resident memory above the idle
/// garage, and thirty car browses in the paint shop afterwards. Baseline: a full-size decode of the same 2048×2048
/// file (what the paint shop did on every browse). Goal: the bomb refused or scaled within 100 MB above the idle
/// garage and 300 ms.
/// </summary>
public static class LiveryBench
{
    const long GoalBytes = 100L * 1024 * 1024;
    const double GoalMs = 300;

    public static void Run(TextWriter o)
    {
        string data = Path.Combine(Path.GetTempPath(), "underglow-livery-bench-" + Environment.ProcessId);
        string folder = Path.Combine(data, "Livery");
        Directory.CreateDirectory(folder);
        try
        {
            string normal = Path.Combine(folder, Keys.LiveryFile(0, 0));
            string bomb = Path.Combine(folder, Keys.LiveryFile(1, 0));
            WriteRgbaPng(normal, 2048, 2048, 8, (x, y) => (byte)(x ^ y));
            WriteRgbaPng(bomb, 8192, 8192, 16, (_, _) => 0);
            // The largest picture still accepted, at the costliest depth.
            string largest = Path.Combine(folder, Keys.LiveryFile(2, 0));
            WriteRgbaPng(largest, 4096, 4096, 16, (x, y) => (byte)(x + y));
            o.WriteLine($"livery: files {new FileInfo(normal).Length / 1024} KB (2048x2048 8-bit) and {new FileInfo(bomb).Length / 1024} KB (8192x8192 16-bit)");

            Runtime.Reset(new HeadlessHost());
            GameBoot.Prepare(data, 1);
            Log.Quiet = true;
            PlayerPrefs.SetInt(Keys.Car(0, "Livery"), ChangeColor.FirstCustomLivery);
            PlayerPrefs.SetInt(Keys.Car(1, "Livery"), ChangeColor.FirstCustomLivery);
            PlayerPrefs.SetInt(Keys.Car(2, "Livery"), ChangeColor.FirstCustomLivery);
            Runtime.Current.LoadNow(GarageScene.Name);
            var paint = EngineObject.FindObjectOfType<ChangeColor>()!;
            for (int i = 0; i < 30; i++) Runtime.Current.RunFrame(1f / 60f);

            double fullMs = Baseline(normal, out long fullPeak);
            o.WriteLine($"livery: baseline full-size decode of the 2048x2048 file {fullMs:0.0} ms, {Mb(fullPeak)} allocated or resident above idle");

            foreach (var (name, file) in new[] { ("2048x2048", normal), ("8192x8192 16-bit", bomb), ("4096x4096 16-bit", largest) })
            {
                LiveryFiles.ClearCache();
                Settle();
                long idle = ResetPeak();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                var tex = LiveryFiles.Load(file, out string error);
                double firstMs = clock.Elapsed.TotalMilliseconds;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                long peak = PeakResident() - idle;

                clock.Restart();
                int decodes = LiveryFiles.Decodes;
                int car = file == normal ? 0 : file == bomb ? 1 : 2;
                for (int i = 0; i < 30; i++) { paint.SetCarSelected(car == 0 ? 3 : 0); paint.SetCarSelected(car); }
                double browseMs = clock.Elapsed.TotalMilliseconds / 60;
                long browsePeak = PeakResident() - idle;

                string outcome = tex != null ? $"loaded at {tex.width}x{tex.height}" : $"refused ({error})";
                bool goal = peak <= GoalBytes && firstMs <= GoalMs;
                o.WriteLine($"livery: {name}: {outcome}; first load {firstMs:0.0} ms, {Mb(allocated)} allocated, peak {Mb(peak)} resident above idle; "
                    + $"30 browses {browseMs:0.00} ms each, {LiveryFiles.Decodes - decodes} decodes, peak {Mb(browsePeak)} above idle; "
                    + $"{(file == normal ? $"{firstMs / Math.Max(fullMs, 0.001):0.00}x the full decode's time; " : "")}"
                    + $"goal (<= 100 MB, <= 300 ms) {(goal ? "met" : "MISSED")}");
            }
        }
        finally
        {
            PlayerPrefs.Close();
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static double Baseline(string file, out long peak)
    {
        Settle();
        long idle = ResetPeak();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var tex = new Texture2D(1, 1);
        tex.LoadImage(File.ReadAllBytes(file));
        double ms = clock.Elapsed.TotalMilliseconds;
        peak = Math.Max(PeakResident() - idle, GC.GetAllocatedBytesForCurrentThread() - allocated);
        GC.KeepAlive(tex);
        return ms;
    }

    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Resets the kernel's high-water mark of resident memory (Linux) and returns the resident size now.</summary>
    static long ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return Status("VmRSS:");
    }

    static long PeakResident() => Math.Max(Status("VmHWM:"), Status("VmRSS:"));

    static long Status(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return Process.GetCurrentProcess().WorkingSet64;
    }

    static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";

    /// <summary>An RGBA PNG written a row at a time (every channel the same sample), so making the bomb costs a row of memory.</summary>
    static void WriteRgbaPng(string path, int w, int h, int depth, Func<int, int, byte> sample)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth;
        ihdr[9] = 6;
        Chunk(file, "IHDR", ihdr);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int bytesPerSample = depth / 8;
            var row = new byte[1 + w * 4 * bytesPerSample];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    byte v = sample(x, y);
                    row.AsSpan(1 + x * 4 * bytesPerSample, 4 * bytesPerSample).Fill(v);
                }
                z.Write(row);
            }
        }
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        byte[] t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        uint c = 0xFFFFFFFFu;
        foreach (byte b in t.Concat(body))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, c ^ 0xFFFFFFFFu);
        s.Write(word);
    }
}
