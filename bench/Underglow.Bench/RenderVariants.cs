using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// A driving scene as the player meets it in one of the world's conditions: at night in the rain, with traffic at
/// the normal density, or with the car afloat. Each is set up through the game's own behaviours (the day-night
/// controls, the weather, the density setting, the car put in the water) and measured like the plain scene.
/// <see cref="Setup"/> runs once after the scene has loaded (before the raw loop and the first level);
/// <see cref="EachLevel"/> before every later quality level's rounds, for conditions that would not last through
/// all of them (a car in the water sinks after 4.5 s).
/// </summary>
public sealed record RenderVariant(string Label, string Scene, Func<Runtime, string> Setup, Action<Runtime>? EachLevel = null)
{
    const float Frame = 1f / 60f;

    /// <summary>Night and rain, then traffic, then the car afloat, for each driving scene that is registered.</summary>
    public static List<RenderVariant> For(IEnumerable<string> scenes)
    {
        var all = new List<RenderVariant>();
        foreach (var scene in scenes.Where(s => s == CityScene.Name || s == CoastScene.Name))
        {
            all.Add(new($"{scene} night+rain", scene, NightAndRain, Driving));
            all.Add(new($"{scene} traffic", scene, Traffic));
            all.Add(new($"{scene} near traffic", scene, NearTraffic));
            Action<Runtime> afloat = scene == CityScene.Name ? InHarbour : InSea;
            all.Add(new($"{scene} water", scene, rt => { HoldDry(); afloat(rt); return Afloat(); }, afloat));
        }
        return all;
    }

    /// <summary>
    /// Game time without drawing: the host is set aside for the frames, so soaking the roads or filling the
    /// streets costs the simulation alone.
    /// </summary>
    static void FastForward(Runtime rt, float seconds)
    {
        var host = rt.host;
        rt.host = null;
        try { for (int i = 0, n = (int)(seconds / Frame); i < n; i++) rt.RunFrame(Frame); }
        finally { rt.host = host; }
    }

    static GameObject? Player => GameObject.FindWithTag("Player");

    /// <summary>
    /// The pause menu's Night, rain started through the weather (held past the run), then half a minute so the
    /// roads soak and the traffic spreads: street lamps, headlights and lit windows, falling rain on wet roads.
    /// </summary>
    static string NightAndRain(Runtime rt)
    {
        EngineObject.FindObjectOfType<SkipDayNightCycle>()!.SkipToNight();
        var weather = EngineObject.FindObjectOfType<Weather>()!;
        weather.FadeTime = 3600f;
        weather.SetRaining(true);
        start = Player is { } p ? (p.transform.position, p.transform.rotation) : null;
        FastForward(rt, 30f);
        Driving(rt);
        var roads = EngineObject.FindObjectOfType<WetRoads>();
        int lamps = EngineObject.FindObjectsOfType<Light>().Count(l => l.enabled && l.type != LightType.Directional && l.intensity > 0);
        return $"night, rain {weather.particles.rateOverTime:0} drops/s ({weather.particles.particleCount} falling), roads {roads?.Wetness:P0} wet, "
            + $"{lamps} lamps lit, {Traffic()} traffic cars";
    }

    static (Vector3 position, Quaternion rotation)? start;

    /// <summary>
    /// The player's car back where it stood when the scene loaded (or at the first spawn point with the road ahead
    /// clear), rolling at 45 km/h with a light throttle, so spray flies from its wheels on the wet road through the
    /// rounds that follow.
    /// </summary>
    static void Driving(Runtime rt)
    {
        if (Player is not { } car || start is not { } s) return;
        // From the first spawn point with no traffic on the road ahead, so the car keeps its speed.
        var points = EngineObject.FindObjectOfType<CarSpawner>()?.SpawnPoints.Where(p => p != null).Select(p => (p.transform.position, p.transform.rotation)) ?? [];
        var (at, facing) = points.Prepend((s.position, s.rotation)).FirstOrDefault(p => ClearAhead(car, p.position, p.rotation), (s.position, s.rotation));
        Put(car, at + new Vector3(0, 0.1f, 0), facing, 12.5f);
        var input = car.GetComponent<VehicleInput>();
        if (input != null) { input.manual = true; input.throttle = 0.3f; input.brake = 0f; input.steer = 0f; }
        FastForward(rt, 0.5f);
    }

    /// <summary>No other car's body on the 60 m of road ahead of a spot.</summary>
    static bool ClearAhead(GameObject self, Vector3 at, Quaternion facing)
    {
        var centre = at + Vector3.Transform(new Vector3(0, 1f, 35f), facing);
        return !Physics.OverlapBox(centre, new Vector3(2.5f, 1f, 30f), facing)
            .Any(c => c.attachedRigidbody is { } rb && !rb.transform.IsChildOf(self.transform));
    }

    /// <summary>
    /// The density setting at Normal under a dry midday sky (held, so only the traffic differs from the plain scene),
    /// a minute so the spawner fills its ring and the cars spread, then on, 5 s at a time (at most a minute and a
    /// half), until some of them pass in front of the camera.
    /// </summary>
    static string Traffic(Runtime rt)
    {
        TrafficDensity.Store(TrafficDensity.Normal);
        HoldDry();
        FastForward(rt, 60f);
        for (int i = 0; i < 18 && InView() < 3; i++) FastForward(rt, 5f);
        return $"{Traffic()} traffic cars at normal density, {InView()} of them ahead of the camera within 200 m";
    }

    /// <summary>
    /// The traffic as above, then six of its cars stopped on the road ahead of the player's car, 9 to 40 m off and
    /// either side of its lane: the cars a player meets close, drawn whole rather than by their far stand-ins.
    /// </summary>
    static string NearTraffic(Runtime rt)
    {
        Traffic(rt);
        if (Player is not { } car) return "no player's car";
        var cars = EngineObject.FindObjectsOfType<TrafficSpawner>().SelectMany(s => s.cars).Where(c => c.InUse).Take(6).ToList();
        var t = car.transform;
        var ahead = Vector3.Normalize(t.forward with { Y = 0 });
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        float[] along = { 9f, 14f, 20f, 26f, 33f, 40f };
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            c.enabled = false;
            if (c.GetComponent<Rigidbody>() is { } rb) { rb.isKinematic = true; rb.velocity = Vector3.Zero; }
            c.transform.SetPositionAndRotation(t.position with { Y = t.position.Y - 0.3f } + ahead * along[i] + side * (i % 2 == 0 ? 3.5f : -3.5f),
                VMath.LookRotation(i % 2 == 0 ? ahead : -ahead, Vector3.UnitY));
        }
        FastForward(rt, 0.5f);
        return $"{cars.Count} traffic cars stopped 9-40 m ahead of the player's car, {InView()} ahead of the camera within 200 m";
    }

    /// <summary>Dry weather through the weather, held past the run: the condition measured is the only change.</summary>
    static void HoldDry()
    {
        var weather = EngineObject.FindObjectOfType<Weather>()!;
        weather.FadeTime = 3600f;
        weather.SetRaining(false);
    }

    static int Traffic() => EngineObject.FindObjectsOfType<TrafficSpawner>().Sum(s => s.Active);

    static int InView()
    {
        var cam = Camera.main;
        if (cam == null) return 0;
        var eye = cam.transform.position;
        var look = cam.transform.forward;
        return EngineObject.FindObjectsOfType<TrafficSpawner>().SelectMany(s => s.cars).Count(c =>
        {
            if (!c.InUse) return false;
            var to = c.transform.position - eye;
            float d = to.Length();
            return d < 200f && d > 1f && Vector3.Dot(to / d, look) > 0.6f;
        });
    }

    /// <summary>Afloat (under a held dry sky) in the City's harbour off the quay, facing along it (the quay and the towers in view).</summary>
    static void InHarbour(Runtime rt) => Afloat(rt, new Vector3(-120f, CityLayout.WaterLevel - 0.5f, CityLayout.QuayEdge - 20f), 90f);

    /// <summary>Afloat in the Coast's sea just off the shore, facing along it, on the first water deep enough to float in.</summary>
    static void InSea(Runtime rt)
    {
        float x = 300f;
        for (float probe = 250f; probe < 405f; probe += 5f)
            if (!Physics.Raycast(new Vector3(probe, 40f, 0f), -Vector3.UnitY, out var hit, 100f) || hit.point.Y < CoastLayout.SeaLevel - 4f) { x = probe; break; }
        Afloat(rt, new Vector3(x + 10f, CoastLayout.SeaLevel - 0.5f, 0f), 0f);
    }

    /// <summary>
    /// Out of the water for a moment first, so the car counts as dry again (its flooding count starts afresh) and its engine
    /// runs, then in the water: each level's rounds fit in the 4.5 s a car floats before it sinks.
    /// </summary>
    static void Afloat(Runtime rt, Vector3 at, float yaw)
    {
        if (Player is not { } car) return;
        Put(car, at + new Vector3(0, 60f, 0), VMath.Euler(0, yaw, 0), 0f);
        FastForward(rt, 2 * Frame);
        car.GetComponent<VehicleController>()?.StartEngine();
        Put(car, at, VMath.Euler(0, yaw, 0), 0f);
        FastForward(rt, 0.3f);
    }

    static string Afloat()
    {
        var f = Player?.GetComponent<FloatObjectScript>();
        return f == null ? "no car" : $"the car afloat at {Player!.transform.position.Y:0.0} m, water at {f.waterLevel:0.0} m, {f.timeEngineDamage:0.0} s in the water";
    }

    static void Put(GameObject car, Vector3 at, Quaternion rotation, float speed)
    {
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.position = at;
            rb.rotation = rotation;
            rb.velocity = Vector3.Transform(new Vector3(0, 0, speed), rotation);
            rb.angularVelocity = Vector3.Zero;
        }
        car.transform.SetPositionAndRotation(at, rotation);
    }
}
