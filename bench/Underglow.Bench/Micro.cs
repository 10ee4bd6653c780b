using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using System.IO.Compression;
using Underglow.Engine;

namespace Underglow.Bench;

/// <summary>
/// The micro benchmarks, on BenchmarkDotNet: each class measures the engine's way beside a baseline doing the same
/// work by hand (marked Baseline, so the table's Ratio column is ours against it). In process, so a run needs no
/// build of its own; pass BenchmarkDotNet's own options after "micro" (e.g. --filter *Png*).
/// </summary>
public static class Micro
{
    static readonly Type[] Suites =
    {
        typeof(FrameOverhead), typeof(PngDecode), typeof(StoreWrites), typeof(StoreReads),
        typeof(PhysicsStack), typeof(PhysicsCoast), typeof(VehicleSteps),
    };

    /// <summary>Goals of the measured side against its baseline, where the game has one (the ratio's ceiling).</summary>
    static readonly Dictionary<string, double> Goals = new()
    {
        ["FrameOverhead.EngineFrame"] = 1.5,
        ["StoreWrites.StoreSetInt"] = 1.1,
        ["VehicleSteps.Engine"] = 1.2,
    };

    /// <summary>
    /// Runs the suites (all of them, or as BenchmarkDotNet's own options say) on a short job, and adds every
    /// measured method's fastest iteration against its class's baseline's to the ratio table.
    /// </summary>
    public static void Run(string[] args)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10)
                .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(200)))
            .AddColumn(BaselineRatioColumn.RatioMean)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summaries = BenchmarkSwitcher.FromTypes(Suites).Run(args.Length > 0 ? args : new[] { "--filter", "*" }, config);
        foreach (var summary in summaries) Report(summary);
    }

    static void Report(Summary summary)
    {
        foreach (var group in summary.Reports.Where(r => r.ResultStatistics != null).GroupBy(r => r.BenchmarkCase.Descriptor.Type))
        {
            var baseline = group.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
            var engine = group.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == "Engine");
            foreach (var r in group)
            {
                if (r.BenchmarkCase.Descriptor.Baseline) continue;
                if (baseline != null) Row(r, baseline);
                // a second baseline beside the first (the raw vehicle steps): the engine against it too
                if (engine != null && r != engine) Row(engine, r);
            }
        }
    }

    static void Row(BenchmarkReport measured, BenchmarkReport against)
    {
        var d = measured.BenchmarkCase.Descriptor;
        // The fastest iteration of each, as the scenario runs take the fastest round: other work on the machine only
        // ever slows an iteration down (BenchmarkDotNet's own table beside it has the means and their spread).
        double ns = measured.ResultStatistics!.Min, bare = against.ResultStatistics!.Min;
        // nanoseconds for what is cheaper than a microsecond
        bool small = Math.Max(ns, bare) < 1000;
        double scale = small ? 1 : 1000;
        long bytes = measured.GcStats.GetBytesAllocatedPerOperation(measured.BenchmarkCase) ?? 0;
        string name = $"{d.Type.Name}.{d.WorkloadMethod.Name}";
        string what = $"{name} vs {against.BenchmarkCase.Descriptor.WorkloadMethod.Name}, best ({bytes} B/op)";
        bool isBaseline = against.BenchmarkCase.Descriptor.Baseline;
        if (isBaseline && Goals.TryGetValue(name, out double goal))
            Ratios.Add("micro", what, ns / scale, bare / scale, small ? "ns" : "us", $"<= {goal}x", ns / bare <= goal);
        else Ratios.Add("micro", what, ns / scale, bare / scale, small ? "ns" : "us");
    }
}

/// <summary>One engine frame of 2,000 behaviours against a loop calling the same two handlers.</summary>
[MemoryDiagnoser]
public class FrameOverhead
{
    sealed class Spinner : Behaviour
    {
        public float angle;
        public override void Update() => angle += 0.5f;
        public override void LateUpdate() => angle *= 0.9999f;
    }

    Behaviour[] all = Array.Empty<Behaviour>();

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        Runtime.Reset();
        var list = new List<Behaviour>();
        for (int i = 0; i < 2000; i++) list.Add(new GameObject("S" + i).AddComponent<Spinner>());
        all = list.ToArray();
        Runtime.Current.RunFrame(1 / 60f);
    }

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        foreach (var s in all) s.Update();
        foreach (var s in all) s.LateUpdate();
    }

    [Benchmark]
    public void EngineFrame() => Runtime.Current.RunFrame(1 / 60f);
}

/// <summary>
/// Decoding a 512×512 livery-sized PNG against inflating its image data alone (the part no decoder can skip):
/// the ratio is what unfiltering, checks and the RGBA copy add.
/// </summary>
[MemoryDiagnoser]
public class PngDecode
{
    byte[] png = Array.Empty<byte>(), zlib = Array.Empty<byte>();
    readonly byte[] inflated = new byte[512 * (512 * 4 + 1)];

    [GlobalSetup]
    public void Setup()
    {
        var rgba = new byte[512 * 512 * 4];
        var rng = new System.Random(7);
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                int i = (y * 512 + x) * 4;
                // stripes and noise, like a painted livery
                rgba[i] = (byte)((x / 32 % 2) * 200 + rng.Next(8)); rgba[i + 1] = (byte)(y / 2); rgba[i + 2] = (byte)(x ^ y); rgba[i + 3] = 255;
            }
        png = PngCodec.Encode(512, 512, rgba);
        // the concatenated IDAT payload
        using var ms = new MemoryStream();
        for (int p = 8; p + 8 <= png.Length;)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            string type = System.Text.Encoding.ASCII.GetString(png, p + 4, 4);
            if (type == "IDAT") ms.Write(png, p + 8, len);
            p += 12 + len;
        }
        zlib = ms.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int InflateOnly()
    {
        using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        int total = 0, n;
        while ((n = z.Read(inflated, total, inflated.Length - total)) > 0) total += n;
        return total;
    }

    [Benchmark]
    public int Decode() => PngCodec.TryDecode(png, out int w, out _, out _, out _) ? w : -1;

    /// <summary>The textures' way in: row by row into the picture, here at full size (no scaling).</summary>
    [Benchmark]
    public int DecodeRows() => PngCodec.TryDecodeScaled(png, 512, 512, PngCodec.MaxPixels, out int w, out _, out _, out _) ? w : -1;
}
