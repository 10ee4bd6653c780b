using System.Diagnostics;
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// Memory of a long drive: the game prepared as the command line does (headless host, a fresh data folder, a
/// fixed seed), a driving scene ("City", else "Coast", else a flat road with a catalogue car) and the player's
/// car driven by script (and repaired now and then) for five minutes of game time at 60 frames per second. Prints the resident memory and
/// the live managed heap after the first minute and at the end, a sample every half minute, and whether memory
/// grew after the first minute. Goal: under 600 MB and flat.
/// </summary>
public static class MemoryBench
{
    const float Frame = 1f / 60f;
    const long GoalBytes = 600L * 1024 * 1024;

    public static void Run(TextWriter o) => Run(o, minutes: 5);

    public static void Run(TextWriter o, float minutes)
    {
        string data = Path.Combine(Path.GetTempPath(), "underglow-memory-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try { Drive(o, data, minutes); }
        finally
        {
            // Let go of the store and the log in the folder before removing it.
            PlayerPrefs.Close();
            Log.CloseFile();
            try { Directory.Delete(data, true); }
            catch (Exception e) { o.WriteLine($"memory: could not remove {data}: {e.Message}"); }
        }
    }

    static void Drive(TextWriter o, string data, float minutes)
    {
        var before = Sample.Take(0, 0);
        var runtime = Runtime.Reset(new HeadlessHost());
        GameBoot.Prepare(data, 1234);
        Log.Quiet = true;
        string scene = GameBoot.HasScene("City") ? "City" : GameBoot.HasScene("Coast") ? "Coast" : "";
        var clock = Stopwatch.StartNew();
        if (scene.Length > 0)
        {
            runtime.LoadNow(scene);
            GameBoot.ShowNotices();
        }
        else FlatRoad();
        o.WriteLine($"memory: scene {(scene.Length > 0 ? scene : "flat road (no driving scene registered)")} loaded in {clock.Elapsed.TotalSeconds:0.0} s; "
            + $"before loading {Mb(before.rss)} resident");

        int total = (int)MathF.Round(minutes * 60f / Frame);
        int minute = (int)MathF.Round(60f / Frame), every = minute / 2;
        var samples = new List<Sample>();
        var driver = new Driver();
        // A repair (what R does) every 75 s: the old car goes and a new one is spawned, as in play.
        var repair = EngineObject.FindObjectOfType<RepairControl>();
        int repairEvery = (int)MathF.Round(75f / Frame), repairs = 0;
        clock.Restart();
        for (int f = 1; f <= total; f++)
        {
            driver.Steer(f * Frame);
            if (repair != null && repair.IsAlive && f % repairEvery == 0) { repair.RepairNow(); repairs++; }
            runtime.RunFrame(Frame);
            if (f % every == 0 || f == total) samples.Add(Sample.Take(f, driver.Distance));
        }
        double seconds = clock.Elapsed.TotalSeconds;

        foreach (var s in samples)
            o.WriteLine($"memory:   {s.frame * Frame / 60f,4:0.0} min  resident {Mb(s.rss),8}  live heap {Mb(s.liveHeap),8}  GC heap {Mb(s.gcHeap),8}  "
                + $"objects {s.objects,6}  bodies {s.bodies,5}  driven {s.distance / 1000f:0.0} km");

        var first = samples.FirstOrDefault(s => s.frame >= minute) ?? samples[0];
        var last = samples[^1];
        // A leak shows as steady growth of what is still reachable; resident memory also moves with the GC's
        // own sizing, so it gets a wider margin.
        bool heapGrew = last.liveHeap > first.liveHeap * 1.05 + 4L * 1024 * 1024;
        bool rssGrew = last.rss > first.rss * 1.10 + 16L * 1024 * 1024;
        bool objectsGrew = last.objects > first.objects + 50;
        long peak = samples.Max(s => s.rss);
        o.WriteLine($"memory: {minutes:0.#} min of driving ({total} frames) in {seconds:0.0} s, {driver.Distance / 1000f:0.0} km, {repairs} repairs; "
            + $"after 1 min {Mb(first.rss)} resident, {Mb(first.liveHeap)} live heap, {Mb(first.gcHeap)} GC heap; "
            + $"at the end {Mb(last.rss)} resident, {Mb(last.liveHeap)} live heap, {Mb(last.gcHeap)} GC heap; peak {Mb(peak)} resident");
        o.WriteLine($"memory: {(peak < GoalBytes ? "under" : "OVER")} 600 MB (goal); after the first minute "
            + (heapGrew || rssGrew || objectsGrew
                ? $"it GREW: live heap {Delta(last.liveHeap - first.liveHeap)}, resident {Delta(last.rss - first.rss)}, objects {last.objects - first.objects:+0;-0}"
                : $"flat (live heap {Delta(last.liveHeap - first.liveHeap)}, resident {Delta(last.rss - first.rss)}, objects {last.objects - first.objects:+0;-0})"));
    }

    /// <summary>
    /// Scripted driving through the player's controls: three rays ahead pick the more open side, the throttle
    /// eases and the brake comes on when something is close, a handbrake flick every 45 s, and a reverse out
    /// whenever the car has stood against something for two seconds. The player's car is looked up again
    /// whenever it is replaced (the repair control spawns a new one).
    /// </summary>
    sealed class Driver
    {
        const float Range = 40f;
        VehicleController? car;
        Func<Collider, bool>? road;
        Vector3 lastPosition;
        float stuckFor, reverseUntil = -1f;
        public float Distance;

        public void Steer(float t)
        {
            if (car == null || !car.IsAlive)
            {
                car = GameObject.FindWithTag("Player")?.GetComponent<VehicleController>() ?? EngineObject.FindObjectOfType<VehicleController>();
                if (car == null) return;
                var self = car.transform;
                road = c => c.gameObject.tag != Physics.IgnoreTag && !c.transform.IsChildOf(self);
                lastPosition = self.position;
            }
            var input = car.input;
            if (input == null) return;
            input.manual = true;

            var tr = car.transform;
            var p = tr.position;
            Distance += Vector3.Distance(p, lastPosition);
            lastPosition = p;
            stuckFor = MathF.Abs(car.speedMs) < 0.5f ? stuckFor + Frame : 0f;
            if (stuckFor > 2f && t > reverseUntil) { reverseUntil = t + 2.5f; stuckFor = 0f; }

            var eye = p + tr.up * 0.7f + tr.forward * 1.5f;
            float ahead = Look(eye, tr, 0f), left = Look(eye, tr, -30f), right = Look(eye, tr, 30f);
            if (t < reverseUntil)
            {
                input.throttle = 0f; input.brake = 1f; input.handbrake = false;
                input.steer = right > left ? -0.8f : 0.8f; // backing out swings the nose towards the open side
                return;
            }
            input.steer = Math.Clamp((right - left) / 20f + 0.15f * MathF.Sin(t * 0.9f), -1f, 1f);
            bool close = ahead < 6f + car.speedMs * 0.6f;
            input.throttle = close ? 0.2f : 0.85f;
            input.brake = close && car.speedMs > 8f ? 0.7f : 0f;
            input.handbrake = t % 45f > 44f;
        }

        float Look(Vector3 eye, Transform tr, float degrees)
        {
            var (sin, cos) = MathF.SinCos(degrees * Mathf.Deg2Rad);
            var d = Vector3.Normalize(tr.forward * cos + tr.right * sin);
            return Physics.Raycast(eye, d, out var hit, Range, true, road) ? hit.distance : Range;
        }
    }

    /// <summary>No driving scene in this build: flat ground and the first catalogue car, made drivable.</summary>
    static void FlatRoad()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);
        var m = CarBuilder.Build(0);
        var d = CarCatalog.Cars[0];
        m.root.tag = "Player";
        m.root.transform.position = new Vector3(0, 0.05f, 0);
        VehicleSetup.MakeDrivable(new VehicleBody
        {
            root = m.root, wheelPivots = m.wheelPivots, wheelSpins = m.wheelSpins, wheelRadius = m.wheelRadius,
            localBounds = m.localBounds, steeringWheelPivot = m.steeringWheelPivot,
        }, new VehicleFigures(d.torque, d.horsePower, d.brakeTorque, d.mass));
    }

    sealed record Sample(int frame, float distance, long rss, long gcHeap, long liveHeap, int objects, int bodies)
    {
        /// <summary>Resident memory first (a forced collection would shrink it), then the live heap after a full collection.</summary>
        public static Sample Take(int frame, float distance)
        {
            long rss = Resident();
            long gcHeap = GC.GetGCMemoryInfo().HeapSizeBytes;
            long live = GC.GetTotalMemory(forceFullCollection: true);
            int objects = EngineObject.FindObjectsOfType<Transform>().Count;
            int bodies = frame > 0 ? PhysicsWorld.Current.bodyCount : 0;
            return new Sample(frame, distance, rss, gcHeap, live, objects, bodies);
        }
    }

    /// <summary>VmRSS from /proc where there is one (the figure the system charges), else the working set.</summary>
    static long Resident()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return kb * 1024;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.WorkingSet;
    }

    static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";
    static string Delta(long bytes) => $"{(bytes >= 0 ? "+" : "")}{bytes / (1024.0 * 1024.0):0.0} MB";
}
