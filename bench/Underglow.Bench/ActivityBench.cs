using System.Diagnostics;
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// Cost of the driving activities: the city's whole frame (headless: logic, physics, triggers) with 50 armed trigger
/// volumes, two cars each towing a trailer along the quay road and the drone flying circles, against the same
/// scene with the activities, the drone and the trailers taken out and the two cars driving alone. Both are built
/// by the real scene builder; rounds alternate and the best of each counts. Also the bytes allocated per frame in
/// steady state with everything on.
/// </summary>
public static class ActivityBench
{
    const float Frame = 1f / 60f;

    public static void Run(TextWriter o) => Run(o, frames: 600, rounds: 4);

    public static void Run(TextWriter o, int frames, int rounds)
    {
        string data = Path.Combine(Path.GetTempPath(), "underglow-activities-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            double with = double.MaxValue, without = double.MaxValue;
            long bytes = long.MaxValue, baseBytes = long.MaxValue;
            int volumes = 0;
            for (int r = 0; r < rounds; r++)
            {
                var (ms, b, v) = Measure(data, frames, activities: true);
                if (ms < with) with = ms;
                bytes = Math.Min(bytes, b);
                volumes = v;
                (ms, b, _) = Measure(data, frames, activities: false);
                if (ms < without) without = ms;
                baseBytes = Math.Min(baseBytes, b);
            }
            o.WriteLine($"activities, City: {with:0.000} ms per frame with {volumes} armed trigger volumes, two trailers on the hitch and the drone up; "
                + $"{without:0.000} ms without them; ratio {with / without:0.00}x (goal < 1.1x); {bytes / (double)frames:0} bytes allocated per frame ({baseBytes / (double)frames:0} without them; goal 0 more)");
        }
        finally
        {
            PlayerPrefs.Close();
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static (double ms, long bytes, int volumes) Measure(string data, int frames, bool activities)
    {
        var rt = Runtime.Reset(new HeadlessHost());
        GameBoot.Prepare(data, 99);
        Log.Quiet = true;
        PlayerPrefs.SetInt(Keys.SpawnSelected, 1);
        rt.LoadNow(CityScene.Name);
        for (int i = 0; i < 10; i++) rt.RunFrame(Frame);

        // Two cars on the quay road heading east: the player's and a second one driven by code.
        var player = GameObject.FindWithTag("Player")!;
        var second = ActivityKit.ParkedCar(new GameObject("Bench").transform, 6, new Vector3(-230f, 0f, -304f), 90f, drivable: true);
        Place(player, new Vector3(-230f, 0f, -298f));
        for (int i = 0; i < 30; i++) rt.RunFrame(Frame);

        if (activities)
        {
            foreach (var car in new[] { player, second })
            {
                var hitch = car.GetComponent<TrailerHitch>()!;
                var trailer = EngineObject.Instantiate(TrailerTemplates.BoxTrailer, Vector3.Zero, Quaternion.Identity);
                var t = trailer.GetComponent<Trailer>()!;
                var at = car.transform.TransformPoint(hitch.hitchPoint) - Vector3.Transform(t.hitchPoint, car.transform.rotation);
                var rb = trailer.GetComponent<Rigidbody>()!;
                rb.position = at with { Y = 0.1f };
                rb.rotation = car.transform.rotation;
                rt.RunFrame(Frame);
                hitch.Couple(t);
            }
            // Top the scene's volumes up to fifty with more barrels down the side of the road.
            int armed = Volumes();
            if (armed < 50) ActivityKit.Barrels(new GameObject("BenchBarrels").transform, new Vector3(-120f, 0f, -312f), 50 - armed, 1);
            var launcher = EngineObject.FindObjectOfType<DroneLauncher>()!;
            launcher.Launch();
            var pilot = launcher.Drone.GetComponent<DroneInput>()!;
            pilot.manual = true;
            pilot.forward = 0.5f;
            pilot.yaw = 0.4f;
            pilot.climb = 0.2f;
        }
        else
        {
            foreach (var name in new[] { "Activities", ActivityHud.CountdownName, ActivityHud.MessageName, DroneRig.Name, DroneRig.ViewName, DroneRig.HudName, DroneRig.LauncherName, "DroneRespawnPoint" })
            {
                var go = GameObject.Find(name);
                if (go != null) EngineObject.DestroyImmediate(go);
            }
        }
        foreach (var car in new[] { player, second })
        {
            var input = car.GetComponent<VehicleInput>()!;
            input.manual = true;
            input.handbrake = false;
            input.throttle = 0.35f;
        }
        for (int i = 0; i < 120; i++) rt.RunFrame(Frame);

        int volumes = Volumes();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Keep the cars to a walking pace on the straight.
            foreach (var car in new[] { player, second })
            {
                var vc = car.GetComponent<VehicleController>();
                var input = car.GetComponent<VehicleInput>();
                if (vc != null && input != null) input.throttle = vc.speedKmh < 25f ? 0.35f : 0f;
            }
            rt.RunFrame(Frame);
        }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        PlayerPrefs.Close();
        return (ms, bytes, volumes);
    }

    /// <summary>Trigger volumes that carry one of the activities' behaviours.</summary>
    static int Volumes()
    {
        int n = 0;
        foreach (var c in EngineObject.FindObjectsOfType<BoxCollider>())
        {
            if (!c.isTrigger || !c.gameObject.activeInHierarchy) continue;
            foreach (var b in c.gameObject.Components)
                if (b is respawn or TimeRespawn or PlayerTriggerEnter or PlayerTriggerStay or OnPlayerTrubenie or PlayerTriggerEnterRigid
                    or Open_Gate or ExploOnCollision or GlassBreak or ScriptActivator or TargetTrailerPoint or ActiveTow or otvaranie) { n++; break; }
        }
        return n;
    }

    static void Place(GameObject car, Vector3 at)
    {
        var rb = car.GetComponent<Rigidbody>()!;
        rb.position = at + new Vector3(0, 0.4f, 0);
        rb.rotation = VMath.Euler(0, 90f, 0);
        rb.velocity = Vector3.Zero;
    }
}
