using System.Diagnostics;
using Underglow.Engine;

namespace Underglow.Bench;

/// <summary>Engine frame overhead: 2,000 active behaviours in the real frame loop against a bare loop calling the same methods.</summary>
public static class EngineBench
{
    sealed class Spinner : Behaviour
    {
        public float angle;
        public override void Update() => angle += 0.5f;
        public override void LateUpdate() => angle *= 0.9999f;
    }

    public static void Run(TextWriter output, int behaviours = 2000, int frames = 3000)
    {
        Runtime.Reset();
        var list = new List<Spinner>();
        for (int i = 0; i < behaviours; i++) list.Add(new GameObject("S" + i).AddComponent<Spinner>());
        // The baseline calls through the base type, as any loop over mixed behaviours must.
        Behaviour[] arr = list.ToArray();
        var runtime = Runtime.Current;

        // warm both paths
        for (int i = 0; i < 200; i++) { runtime.RunFrame(1 / 60f); Bare(arr); }

        double engine = double.MaxValue, bare = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) runtime.RunFrame(1 / 60f);
            engine = Math.Min(engine, sw.Elapsed.TotalMilliseconds / frames);
            sw.Restart();
            for (int i = 0; i < frames; i++) Bare(arr);
            bare = Math.Min(bare, sw.Elapsed.TotalMilliseconds / frames);
        }
        Ratios.Add("engine", $"frame, {behaviours} behaviours vs bare loop", engine * 1000, bare * 1000, "us", "<= 1.5x", engine / bare <= 1.5);
        output.WriteLine($"engine frame, {behaviours} behaviours: {engine * 1000:0.0} us/frame; bare loop: {bare * 1000:0.0} us/frame; ratio {engine / bare:0.00}x (goal <= 1.5x)");
    }

    static void Bare(Behaviour[] arr)
    {
        foreach (var s in arr) s.Update();
        foreach (var s in arr) s.LateUpdate();
    }
}
