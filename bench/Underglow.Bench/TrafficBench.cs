using System.Diagnostics;
using System.Numerics;
using Underglow.Desktop;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// Cost of city traffic. Simulation: the City in the headless host, the player's car standing at the downtown
/// spawn with traffic flowing round it, with 0, 40, 100 and 200 traffic cars side by side; per 60 Hz frame, the
/// best of a few rounds, and the bytes allocated per frame once the count has settled. Goal: 40 cars add under
/// 1 ms, 200 under 4 ms, nothing allocated. Soak: half an hour of game time at normal density, the live heap after
/// the first minute against the end (goal: under +5 %). Two hundred cars get a wider ring than the game's (it holds
/// about a hundred out of the player's view). Render (needs a display): quality 2, the empty City against
/// 40 traffic cars set down on the avenue in front of the camera (goal: under 1.3x).
/// </summary>
public static class TrafficBench
{
    const float Frame = 1f / 60f;

    public static void Run(TextWriter o)
    {
        double empty = 0;
        foreach (int n in new[] { 0, 40, 100, 200 })
        {
            var (ms, bytes, active, physical) = Simulate(n, frames: 600, rounds: 4);
            if (n == 0) empty = ms;
            string goal = n == 40 ? " (goal < 1 ms)" : n == 200 ? " (goal < 4 ms)" : "";
            o.WriteLine($"traffic, City with {n,3} cars ({active} driving, {physical} on their own wheels): {ms:0.000} ms per frame, "
                + $"traffic adds {ms - empty:0.000} ms{goal}; {bytes:0} bytes allocated per frame (goal 0)");
            if (n == 40) Ratios.Add("traffic", "City frame, 40 cars vs none", ms, empty, "ms", "adds < 1 ms", ms - empty < 1.0);
            if (n == 200) Ratios.Add("traffic", "City frame, 200 cars vs none", ms, empty, "ms", "adds < 4 ms", ms - empty < 4.0);
        }
    }

    static string Prepare()
    {
        string data = Path.Combine(Path.GetTempPath(), "underglow-traffic-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        Runtime.Reset(new HeadlessHost());
        GameBoot.Prepare(data, 1234);
        Log.Quiet = true;
        return data;
    }

    static void Done(string data)
    {
        PlayerPrefs.Close();
        Log.CloseFile();
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static TrafficSpawner OpenCity(int cars)
    {
        PlayerPrefs.SetInt(TrafficDensity.Key, TrafficDensity.Off);
        Runtime.Current.LoadNow(CityScene.Name);
        Runtime.Current.RunFrame(Frame);
        var s = GameObject.Find(CityTraffic.Name)!.GetComponent<TrafficSpawner>()!;
        // Held by hand: the density setting would put its own number back.
        var density = s.GetComponent<TrafficDensity>();
        if (density != null) density.enabled = false;
        s.maxCars = cars;
        return s;
    }

    static (double ms, double bytes, int active, int physical) Simulate(int cars, int frames, int rounds)
    {
        string data = Prepare();
        try
        {
            var s = OpenCity(cars);
            // The game's ring holds about a hundred cars out of the player's view; two hundred need a wider one.
            if (cars > 120) { s.spawnMax = 240f; s.despawnRadius = 280f; s.viewClear = 180f; }
            var rt = Runtime.Current;
            // Fill and settle: every car made, handed over near the player, queues at the lights.
            for (int i = 0; i < 60 * 40 && (s.Active < cars || i < 60 * 20); i++) rt.RunFrame(Frame);
            double best = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) rt.RunFrame(Frame);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) rt.RunFrame(Frame);
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            return (best, bytes, s.Active, s.cars.Count(c => c.InUse && c.physical));
        }
        finally { Done(data); }
    }

    /// <summary>Half an hour of game time at normal density, the player's car driving laps of the middle of town.</summary>
    public static void Soak(TextWriter o, float minutes = 30f)
    {
        string data = Prepare();
        try
        {
            PlayerPrefs.SetInt(TrafficDensity.Key, TrafficDensity.Normal);
            PlayerPrefs.SetInt("Quality", 2);
            QualitySettings.SetQualityLevel(2);
            var rt = Runtime.Current;
            rt.LoadNow(CityScene.Name);
            rt.RunFrame(Frame);
            var s = GameObject.Find(CityTraffic.Name)!.GetComponent<TrafficSpawner>()!;
            var player = GameObject.FindWithTag("Player")!.GetComponent<Rigidbody>()!;
            player.isKinematic = true;
            int total = (int)(minutes * 60f / Frame), minute = (int)(60f / Frame);
            long first = 0, last = 0;
            var clock = Stopwatch.StartNew();
            for (int f = 1; f <= total; f++)
            {
                var (p, dir) = Lap(f * Frame * 14f);
                player.MovePosition(p);
                player.MoveRotation(VMath.LookRotation(dir));
                rt.RunFrame(Frame);
                if (f == minute) first = GC.GetTotalMemory(true);
                if (f % (minute * 5) == 0)
                    o.WriteLine($"traffic soak: {f / minute,3} min, live heap {GC.GetTotalMemory(true) / 1048576.0:0.0} MB, {s.Active} cars, "
                        + $"{s.cars.Count} made, {s.removedFar} taken away behind, {s.removedStuck} stuck or overturned");
            }
            last = GC.GetTotalMemory(true);
            double growth = (last - first) / (double)first;
            o.WriteLine($"traffic soak: {minutes:0} min of game time in {clock.Elapsed.TotalMinutes:0.0} min; live heap after one minute {first / 1048576.0:0.0} MB, "
                + $"at the end {last / 1048576.0:0.0} MB ({growth:+0.0%;-0.0%}; goal under +5 %); faults {rt.FaultCount}");
        }
        finally { Done(data); }
    }

    /// <summary>A lap round the four blocks in the middle of town, on the pavement beside the street.</summary>
    static (Vector3, Vector3) Lap(float distance)
    {
        var c = new[] { (2, 2), (5, 2), (5, 5), (2, 5) };
        float leg = 3 * CityLayout.Pitch;
        distance %= 4 * leg;
        int k = (int)(distance / leg);
        var a = new Vector3(CityLayout.Line(c[k].Item1), 0.3f, CityLayout.Line(c[k].Item2));
        var b = new Vector3(CityLayout.Line(c[(k + 1) % 4].Item1), 0.3f, CityLayout.Line(c[(k + 1) % 4].Item2));
        var dir = Vector3.Normalize(b - a);
        return (Vector3.Lerp(a, b, distance % leg / leg) + new Vector3(-dir.Z, 0, dir.X) * 8.5f, dir);
    }

    /// <summary>Drawing at quality 2: the City without traffic against 40 cars on the avenue in view.</summary>
    public static void Render(TextWriter o)
    {
        if (!DesktopHost.DisplayAvailable())
        {
            o.WriteLine("traffic render: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), $"underglow-traffic-render-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        using (var host = new DesktopHost(1280, 720, "Underglow traffic bench", false))
        {
            try
            {
                Runtime.Reset(host);
                GameBoot.Prepare(data, 1);
                Log.Quiet = true;
                PlayerPrefs.SetInt("Quality", 2);
                QualitySettings.SetQualityLevel(2);
                double empty = Draw(host, 0, out _);
                double busy = Draw(host, 40, out int seen);
                o.WriteLine($"traffic render, quality 2: empty City {empty:0.00} ms per frame, with {seen} traffic cars in view {busy:0.00} ms; ratio {busy / empty:0.00}x (goal < 1.3x)");
                Ratios.Add("traffic", $"City drawn at quality 2, {seen} cars in view vs none", busy, empty, "ms", "< 1.3x", busy / empty < 1.3);
            }
            finally
            {
                PlayerPrefs.Close();
                Log.CloseFile();
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static double Draw(DesktopHost host, int cars, out int placed)
    {
        var rt = Runtime.Current;
        var s = OpenCity(0);
        for (int i = 0; i < 20; i++) rt.RunFrame(Frame);
        placed = 0;
        if (cars > 0)
        {
            // Both ways of the avenue ahead of the downtown spawn, a car every dozen metres, standing at a held red.
            s.maxCars = cars;
            foreach (var l in s.network.Lights) if (l != null) { l.paused = true; l.SetClock(l.greenTime + l.amberTime + l.allRedTime + 2f); }
            float x = CityLayout.Line(3);
            var spawn = GameObject.FindWithTag("Player")!.transform.position;
            var nodes = Enumerable.Range(0, s.network.Count)
                .Where(n => s.network.Spawnable(n))
                .Select(n => (n, p: s.network.Position(n)))
                .Where(e => MathF.Abs(e.p.X - x) < 6f && e.p.Z > spawn.Z + 15f && e.p.Z < spawn.Z + 420f)
                .OrderBy(e => e.p.Z).ToList();
            foreach (var (node, p) in nodes)
            {
                if (placed >= cars) break;
                if (!s.Free(p, 3f)) continue;
                var car = EngineObject.Instantiate(TrafficModels.Template(TrafficModels.Cars[placed % TrafficModels.Cars.Length])).GetComponent<TrafficCar>()!;
                car.temperament = 0f;
                s.Adopt(car, node, 0f);
                placed++;
            }
        }
        for (int i = 0; i < 60; i++) rt.RunFrame(Frame);
        Application.targetFrameRate = 100000;
        double best = double.MaxValue;
        for (int r = 0; r < 4; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 40; i++) rt.RunFrame(Frame);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / 40);
        }
        return best;
    }
}
