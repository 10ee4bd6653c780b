using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The traffic car templates: catalogue cars with their whole body kit, made drivable by the vehicle package,
/// driven by a <see cref="TrafficCar"/> and dressed at random (paint and livery on every body piece, neon, body
/// kit and rims, plates). Rims and plates draw with traffic materials of their own so the player's paint job
/// never shows on traffic.
/// </summary>
public static class TrafficModels
{
    /// <summary>Catalogue cars that make up the traffic: hatchback, saloon, coupé, SUV and pickup.</summary>
    public static readonly int[] Cars = { 0, 1, 3, 5, 6 };

    static Material? plate, rim;
    /// <summary>Plate material shared by every traffic car (its picture is drawn by <see cref="AICarRandomizerColor"/>).</summary>
    public static Material Plate => plate ??= NewPlate();
    public static Material Rim => rim ??= NewRim();

    public static List<Prefab> All() => Cars.Where(c => c < CarCatalog.Cars.Count).Select(Template).ToList();

    public static Prefab Template(int carIndex)
    {
        string name = carIndex >= 0 && carIndex < CarCatalog.Cars.Count ? CarCatalog.Cars[carIndex].name : "Car" + carIndex;
        return new Prefab("Traffic " + name, () => Build(carIndex).gameObject);
    }

    public static TrafficCar Build(int carIndex)
    {
        CarAssets.EnsureLoaded();
        var model = CarBuilder.Build(carIndex);
        var data = CarCatalog.Cars[model.index];
        var root = model.root;
        root.name = "Traffic " + data.name;
        VehicleSetup.MakeDrivable(new VehicleBody
        {
            root = root,
            wheelPivots = model.wheelPivots,
            wheelSpins = model.wheelSpins,
            wheelRadius = model.wheelRadius,
            localBounds = model.localBounds,
            steeringWheelPivot = model.steeringWheelPivot,
        }, new VehicleFigures(data.torque, data.horsePower, data.brakeTorque, data.mass, data.kind == "hatchback" ? DriveLayout.Front : DriveLayout.Rear));

        var body = CarAssets.Mat[model.index];
        var rims = CarAssets.w1Mat[model.index];
        RandomColor? leader = null;
        var followers = new List<RandomColor>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.sharedMaterial;
            if (m == body)
            {
                var paint = r.gameObject.AddComponent<RandomColor>();
                paint.LiveryTexture = CarAssets.Liveries;
                paint.MatIndex = 0;
                if (leader == null && r.transform == model.body.transform) leader = paint;
                else followers.Add(paint);
            }
            else if (m == rims) r.sharedMaterial = Rim;
            else if (m == CarAssets.PlateMaterial) r.sharedMaterial = Plate;
        }
        var detail = Lighten(model, body);
        if (leader == null && followers.Count > 0) { leader = followers[0]; followers.RemoveAt(0); }
        foreach (var f in followers) { f.Controller = false; f.script = leader; }

        var neon = model.neon.AddComponent<RandomNeonColor>();
        neon.shader = Shader.Find("Projector");
        neon.texture = CarAssets.NeonPattern;

        var tuning = root.AddComponent<RandomTuning>();
        GameObject[] One(int category) => model.parts[category].Select(v => v[0]).ToArray();
        GameObject[] Corner(int corner) => model.parts[CarCatalog.Wheels].Select(v => v[corner]).ToArray();
        tuning.FrontBumpers = One(CarCatalog.FrontBumper);
        tuning.RearBumpers = One(CarCatalog.RearBumper);
        tuning.SideSkirts = One(CarCatalog.SideSkirts);
        tuning.Hoods = One(CarCatalog.Hood);
        tuning.Roofs = One(CarCatalog.Roof);
        tuning.spoilers = One(CarCatalog.Spoiler);
        tuning.WheelFR = Corner(CarModel.FR);
        tuning.WheelRR = Corner(CarModel.RR);
        tuning.WheelFL = Corner(CarModel.FL);
        tuning.WheelRL = Corner(CarModel.RL);

        var plates = root.AddComponent<AICarRandomizerColor>();
        plates.MaterialTexture = CarAssets.Plates;
        plates.CarMaterial = Plate;

        var driver = root.AddComponent<TrafficCar>();
        driver.length = model.localBounds.size.Z;
        // Lit with the street lamps at dusk, like the player's car.
        var lamps = CarHeadlights.AddTo(root, model.localBounds.max.Z, model.localBounds.extents.X * 0.7f, model.localBounds.center.Y,
            model.headLights.Concat(model.tailLights).ToArray());
        driver.headlights = lamps.Beams.Select(b => b.gameObject).ToArray();

        var near = CarProxy.Attach(model, detail, leader);
        near.merge = new CarMerge(model, share: true);

        var looks = root.AddComponent<TrafficLooks>();
        looks.Tuning = tuning;
        looks.Leader = leader;
        looks.Followers = followers.ToArray();
        looks.Neon = neon;
        looks.Plates = plates;
        looks.Model = model;
        looks.Detail = near;

        var engine = new GameObject("Engine", root.transform);
        engine.transform.localPosition = model.engineBay.localPosition;
        var source = engine.AddComponent<AudioSource>();
        source.clip = GameSounds.EngineLoop;
        source.loop = true;
        source.volume = 0.2f;
        source.spatialBlend = 1f;
        source.minDistance = 3f;
        source.maxDistance = 55f;
        source.playOnAwake = true;
        var sound = root.AddComponent<TrafficEngineSound>();
        sound.source = source;
        return driver;
    }

    static readonly string[] Unseen = { "CoolingFan", "BrakeDisc", "Gauges", "SteeringColumn", "RimBack", "Underbody" };

    /// <summary>
    /// Traffic is many cars seen in passing: pieces nobody sees from outside (fans under the hood, discs and
    /// calipers behind the rims, gauges, the column and steering wheel, the floor) are not drawn, and only the
    /// shell, the bumpers and the tyres cast shadows. A player's car keeps all of it.
    /// </summary>
    /// <returns>The small pieces that are left out beyond a few dozen metres (see <see cref="TrafficDetail"/>).</returns>
    static Renderer[] Lighten(CarModel model, Material paint)
    {
        var detail = new List<Renderer>();
        var lamps = model.headLights.Concat(model.tailLights).ToArray();
        foreach (var r in model.root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var t = r.transform;
            bool hidden = Unseen.Any(n => r.name.StartsWith(n, StringComparison.Ordinal))
                || t.IsChildOf(model.steeringWheelPivot)
                || model.wheelHubs.Any(h => t.IsChildOf(h));
            if (hidden) { r.enabled = false; continue; }
            bool big = r.name is "Shell" or "Tyre" || t == model.body.transform;
            r.shadowCastingMode = big ? ShadowCastingMode.On : ShadowCastingMode.Off;
            bool outline = r.sharedMaterial == paint || r.name is "Tyre" or "Rim" || r.gameObject.tag == "Glass" || lamps.Any(l => t.IsChildOf(l.transform));
            if (!outline) detail.Add(r);
        }
        return detail.ToArray();
    }

    static Material NewPlate()
    {
        CarAssets.EnsureLoaded();
        var m = new Material(CarAssets.PlateMaterial) { name = "TrafficPlate" };
        return m;
    }

    static Material NewRim()
    {
        var m = new Material("Standard", "TrafficRim") { color = new Color(0.78f, 0.79f, 0.8f) };
        m.SetFloat("_Glossiness", 0.85f);
        m.SetFloat("_Metallic", 1f);
        return m;
    }
}

/// <summary>Draws a traffic car's looks again when the spawner sets it down as a new car.</summary>
public sealed class TrafficLooks : Behaviour
{
    public RandomTuning? Tuning;
    public RandomColor? Leader;
    public RandomColor[] Followers = Array.Empty<RandomColor>();
    public RandomNeonColor? Neon;
    public AICarRandomizerColor? Plates;
    public CarModel? Model;
    public TrafficDetail? Detail;

    public override void Start() => PlateText();

    /// <summary>
    /// A car set down again is a new car to the player: new paint, livery, neon and plates. Its body kit stays as
    /// drawn when it was made (showing and hiding parts costs garbage every time, and the kits of the pool already
    /// differ from car to car).
    /// </summary>
    public void Redraw()
    {
        Leader?.Paint();
        foreach (var f in Followers) f.Paint();
        Neon?.Paint();
        Plates?.Draw();
        PlateText();
        Detail?.Repaint();
    }

    // Plate texts are made once and drawn from, so a car set down again allocates nothing.
    static string[]? plates;

    void PlateText()
    {
        if (Model == null) return;
        plates ??= MakePlates();
        Model.SetPlateText(plates[Random.Range(0, plates.Length)]);
    }

    static string[] MakePlates()
    {
        var rng = new System.Random(1907);
        var list = new string[256];
        Span<char> t = stackalloc char[7];
        for (int k = 0; k < list.Length; k++)
        {
            for (int i = 0; i < 7; i++) t[i] = i == 2 ? ' ' : i < 2 ? (char)('A' + rng.Next(26)) : (char)('0' + rng.Next(10));
            list[k] = new string(t);
        }
        return list;
    }
}

/// <summary>A traffic car's engine note: deeper at a crawl, higher as it picks up speed.</summary>
public sealed class TrafficEngineSound : Behaviour
{
    public AudioSource? source;
    TrafficCar? car;

    public override void Awake() => car = GetComponent<TrafficCar>();

    public override void Update()
    {
        if (source == null || car == null) return;
        float v = car.speed;
        source.pitch = 0.55f + MathF.Min(v, 25f) * 0.045f;
        source.volume = car.InUse ? 0.14f + (car.targetSpeed > v + 0.5f ? 0.12f : 0f) : 0f;
    }
}
