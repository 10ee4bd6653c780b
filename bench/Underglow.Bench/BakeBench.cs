using System.Diagnostics;
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Bench;

/// <summary>
/// The decal painter's bake: the real garage opened headless, the painter open on car 0, 1000 decals of the
/// catalogue placed at random spots, sizes, turns and tints, then the bake a save does (compose the canvas from
/// its base and every decal, read it out as a picture, encode the PNG and write the slot atomically). Prints the
/// best of five rounds per step, the memory the bake takes above the idle garage (managed bytes allocated, and the
/// live heap and resident set after it), and the ratio against a baseline of filling the same 1000 boxes with one
/// colour. Goal: under 250 ms and under 64 MB above the idle garage.
/// </summary>
public static class BakeBench
{
    const int Decals = 1000, Rounds = 5;

    public static void Run(TextWriter o)
    {
        string data = Path.Combine(Path.GetTempPath(), "underglow-bake-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try { Bake(o, data); }
        finally
        {
            PlayerPrefs.Close();
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (Exception e) { o.WriteLine($"bake: could not remove {data}: {e.Message}"); }
        }
    }

    static void Bake(TextWriter o, string data)
    {
        var runtime = Runtime.Reset(new HeadlessHost());
        GameBoot.Prepare(data, 1234);
        Log.Quiet = true;
        runtime.LoadNow(GarageScene.Name);
        for (int i = 0; i < 30; i++) runtime.RunFrame(1f / 60f);
        var painter = GameObject.Find("Catalogue")!.GetComponent<TexturePainter>()!;
        var idle = Memory();

        painter.StartDecal();
        for (int i = 0; i < 60; i++) runtime.RunFrame(1f / 60f);
        var rnd = new System.Random(7);
        var placed = new List<DecalEntity>();
        for (int i = 0; i < Decals; i++)
        {
            painter.SetBrushDecal(rnd.Next(painter.decals.Length));
            painter.SetBrushSize(0.4f + (float)rnd.NextDouble() * 1.6f);
            painter.SetBrushRotation((float)rnd.NextDouble() * 360f);
            painter.RedDecalMaterial((float)rnd.NextDouble());
            painter.brushCursor.position = new Vector2((float)rnd.NextDouble(), (float)rnd.NextDouble());
            painter.brushCursor.transform.localPosition = new Vector3(painter.brushCursor.position, 0);
            painter.ApplyDecals();
        }
        for (int i = 0; i < Decals; i++) if (painter.DecalsList[i] is { } d) placed.Add(d);
        o.WriteLine($"bake: {placed.Count} decals on a {painter.canvasTexture.Size}×{painter.canvasTexture.Size} canvas");

        var canvas = painter.canvasTexture;
        double compose = double.MaxValue, readOut = double.MaxValue, encode = double.MaxValue, write = double.MaxValue, total = double.MaxValue;
        long allocated = 0;
        int bytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            canvas.Compose(placed);
            double t1 = sw.Elapsed.TotalMilliseconds;
            var picture = painter.BakedPicture();
            double t2 = sw.Elapsed.TotalMilliseconds;
            var png = TexturePainter.EncodeLivery(picture);
            double t3 = sw.Elapsed.TotalMilliseconds;
            LiveryWriter.Write(0, 0, png);
            double t4 = sw.Elapsed.TotalMilliseconds;
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - alloc0);
            compose = Math.Min(compose, t1); readOut = Math.Min(readOut, t2 - t1); encode = Math.Min(encode, t3 - t2);
            write = Math.Min(write, t4 - t3); total = Math.Min(total, t4);
            bytes = png.Length;
        }
        var after = Memory();

        // Baseline: the same boxes filled with one colour, no sampling, turning or blending.
        double fill = double.MaxValue;
        var px = new byte[canvas.Size * canvas.Size * 4];
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var d in placed)
            {
                int half = (int)(MathF.Abs(d.scale.X) * canvas.Size * DecalCanvas.DecalShare * 0.5f);
                int cx = (int)(d.position.X * canvas.Size), cy = (int)(d.position.Y * canvas.Size);
                for (int y = Math.Max(0, cy - half); y < Math.Min(canvas.Size, cy + half); y++)
                    Array.Fill(px, (byte)200, (y * canvas.Size + Math.Max(0, cx - half)) * 4, Math.Max(0, Math.Min(canvas.Size, cx + half) - Math.Max(0, cx - half)) * 4);
            }
            fill = Math.Min(fill, sw.Elapsed.TotalMilliseconds);
        }

        o.WriteLine($"bake: compose {compose:0.0} ms, read out {readOut:0.0} ms, PNG encode {encode:0.0} ms ({bytes / 1024} KB), atomic write {write:0.0} ms; whole bake {total:0.0} ms (goal < 250 ms) {(total < 250 ? "OK" : "OVER")}");
        o.WriteLine($"bake: baseline one-colour fill of the same boxes {fill:0.0} ms; compose / fill = {compose / Math.Max(fill, 0.001):0.0}");
        double mb = allocated / 1048576.0;
        o.WriteLine($"bake: allocated during one bake {mb:0.0} MB (goal < 64 MB above the idle garage) {(mb < 64 ? "OK" : "OVER")}; "
            + $"live heap {Mb(idle.heap)} idle → {Mb(after.heap)} after; resident {Mb(idle.rss)} → {Mb(after.rss)}");
        painter.StopDecal();
    }

    static (long heap, long rss) Memory()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        using var p = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(false), p.WorkingSet64);
    }

    static string Mb(long b) => $"{b / 1048576.0:0.0} MB";
}
