using System.Diagnostics;
using Underglow.Desktop;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// What the living world costs a driving scene: the frame of "City" and "Coast" with the day-night cycle running
/// fast, rain falling and the car floating in water, against the same scene with the world switched off (all of it
/// but the sun, which it holds, and the car's water, lamp and spray behaviours), headless (goal under 1.15×) and drawn at quality 2 (goal under
/// 1.2×); then five minutes of game time through every weather and time of day with the memory sampled.
/// </summary>
public static class WorldBench
{
    const float Frame = 1f / 60f;
    const int Warm = 60, Frames = 120, Rounds = 5;

    public static void Run(TextWriter o)
    {
        string data = Path.Combine(Path.GetTempPath(), $"underglow-world-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        try
        {
            var rt = Runtime.Reset(new HeadlessHost());
            GameBoot.Prepare(data, 5);
            Log.Quiet = true;
            foreach (var scene in new[] { CityScene.Name, CoastScene.Name }) Headless(o, rt, scene);
            Weathers(o, rt);
            PlayerPrefs.Close();
            Log.CloseFile();
            Drawn(o, data);
        }
        finally
        {
            PlayerPrefs.Close();
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static GameObject? root;
    static DayNightCycle? cycle;
    static Weather? weather;

    /// <summary>Finds the world of the scene just loaded (before any of it is switched off).</summary>
    static void Found()
    {
        root = GameObject.Find("World");
        cycle = EngineObject.FindObjectOfType<DayNightCycle>();
        weather = EngineObject.FindObjectOfType<Weather>();
    }

    /// <summary>
    /// Everything the world adds, on or off; with it on, the cycle runs 60 times fast and it rains. Off keeps the
    /// scene's sun (the cycle's manager holds it) shining as at noon: the scene without the world still has its sun.
    /// </summary>
    static void World(bool on)
    {
        if (root != null)
            foreach (var child in root.transform.Children.ToList())
            {
                if (child.gameObject.name != DrivingWorld.ManagerName) { child.gameObject.SetActive(on); continue; }
                foreach (var b in child.GetComponents<Behaviour>()) b.enabled = on;
                var moon = child.Find("Moon")?.GetComponent<Light>();
                var sun = child.Find("Sun")?.GetComponent<Light>();
                if (!on && moon != null && sun != null)
                {
                    moon.enabled = false;
                    sun.enabled = true;
                    sun.transform.rotation = VMath.Euler(DayNightCycle.SunAngles(0f, 35f));
                    RenderSettings.sun = sun;
                }
            }
        if (!on) foreach (var l in root!.GetComponentsInChildren<StreetLamps>(includeInactive: true).SelectMany(s => s.GetComponentsInChildren<Light>(includeInactive: true))) l.enabled = false;
        var car = GameObject.FindWithTag("Player");
        if (car != null)
        {
            foreach (var b in car.GetComponents<Behaviour>())
                if (b is FloatObjectScript or CarHeadlights or WheelSpray) b.enabled = on;
        }
        if (!on) { DayNightLamps.Set(false); return; }
        cycle!.WeatherManager.speed = 60f;
        var w = weather!;
        w.StopAllCoroutines();
        w.IsRaining = true;
        w.particles.rateOverTime = 280f * w.RateScale;
        w.particles.Play();
    }

    static double Best(Action frame)
    {
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) frame();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / Frames);
        }
        return best;
    }

    static void Headless(TextWriter o, Runtime rt, string scene)
    {
        rt.LoadNow(scene);
        Found();
        for (int i = 0; i < Warm; i++) rt.RunFrame(Frame);
        // Off and on measured in turns, each at its best, so a busy moment of the machine weighs on neither.
        double off = double.MaxValue, on = double.MaxValue;
        for (int turn = 0; turn < 3; turn++)
        {
            World(false);
            for (int i = 0; i < 20; i++) rt.RunFrame(Frame);
            off = Math.Min(off, Best(() => rt.RunFrame(Frame)));
            World(true);
            for (int i = 0; i < 20; i++) rt.RunFrame(Frame);
            on = Math.Min(on, Best(() => rt.RunFrame(Frame)));
        }
        o.WriteLine($"world: {scene} headless: world off {off:0.000} ms, on (cycle x60, rain, water) {on:0.000} ms a frame; ratio {on / off:0.00}x (goal < 1.15x: {(on / off < 1.15 ? "met" : "NOT met")})");
    }

    static void Drawn(TextWriter o, string data)
    {
        if (!DesktopHost.DisplayAvailable()) { o.WriteLine("world: drawn: skipped, no display (run under xvfb-run)"); return; }
        using var host = new DesktopHost(1280, 720, "Underglow world bench", false);
        try
        {
            var rt = Runtime.Reset(host);
            GameBoot.Prepare(data, 5);
            Log.Quiet = true;
            QualitySettings.SetQualityLevel(2);
            foreach (var scene in new[] { CityScene.Name, CoastScene.Name })
            {
                rt.LoadNow(scene);
                Found();
                for (int i = 0; i < 30; i++) rt.RunFrame(Frame);
                double off = double.MaxValue, on = double.MaxValue;
                for (int turn = 0; turn < 2; turn++)
                {
                    World(false);
                    Application.targetFrameRate = 100000;
                    for (int i = 0; i < 10; i++) rt.RunFrame(Frame);
                    off = Math.Min(off, Best(() => rt.RunFrame(Frame)));
                    World(true);
                    Application.targetFrameRate = 100000;
                    for (int i = 0; i < 10; i++) rt.RunFrame(Frame);
                    on = Math.Min(on, Best(() => rt.RunFrame(Frame)));
                }
                o.WriteLine($"world: {scene} drawn at quality 2: world off {off:0.00} ms, on {on:0.00} ms a frame; ratio {on / off:0.00}x (goal < 1.2x: {(on / off < 1.2 ? "met" : "NOT met")})");
            }
        }
        finally { PlayerPrefs.Close(); Log.CloseFile(); }
    }

    /// <summary>
    /// Five minutes of game time in the City: the car drives on full throttle with gentle steering and is repaired
    /// every 40 s; the weather turns every 20 s and the day runs 24 times fast (a day in 30 s), so every weather
    /// meets every time of day. The live heap is sampled every half minute after a full collection.
    /// </summary>
    static void Weathers(TextWriter o, Runtime rt)
    {
        rt.LoadNow(CityScene.Name);
        var cycle = EngineObject.FindObjectOfType<DayNightCycle>()!;
        var weather = EngineObject.FindObjectOfType<Weather>()!;
        var repair = EngineObject.FindObjectOfType<RepairControl>()!;
        cycle.WeatherManager.speed = 24f;
        weather.StopAllCoroutines();
        int total = (int)(5 * 60 / Frame), half = (int)(30 / Frame);
        var samples = new List<(float min, long heap, int objects)>();
        var clock = Stopwatch.StartNew();
        for (int f = 1; f <= total; f++)
        {
            float t = f * Frame;
            if (f % (int)(20 / Frame) == 1)
            {
                weather.IsRaining = !weather.IsRaining;
                weather.particles.rateOverTime = weather.IsRaining ? 250f * weather.RateScale : 0f;
                if (weather.IsRaining) weather.particles.Play(); else weather.particles.Stop();
            }
            if (f % (int)(40 / Frame) == 0) repair.RepairNow();
            var car = GameObject.FindWithTag("Player")?.GetComponent<VehicleController>();
            if (car?.input != null) { car.input.manual = true; car.input.throttle = 0.7f; car.input.steer = 0.25f * MathF.Sin(t * 0.4f); }
            rt.RunFrame(Frame);
            if (f % half == 0)
                samples.Add((t / 60f, GC.GetTotalMemory(forceFullCollection: true), EngineObject.FindObjectsOfType<Transform>().Count));
        }
        foreach (var s in samples) o.WriteLine($"world:   {s.min:0.0} min  live heap {s.heap / 1048576.0:0.0} MB  objects {s.objects}");
        var first = samples.First(s => s.min >= 1f);
        var last = samples[^1];
        bool grew = last.heap > first.heap * 1.05 + 4L * 1024 * 1024 || last.objects > first.objects + 50;
        o.WriteLine($"world: five minutes through rain and dry, day and night ({clock.Elapsed.TotalSeconds:0} s): after 1 min {first.heap / 1048576.0:0.0} MB, at the end {last.heap / 1048576.0:0.0} MB, "
            + $"objects {first.objects} -> {last.objects}: {(grew ? "it GREW" : "flat")}");
    }
}
