using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The drivable car of the driving scenes, built in one place: the catalogue car with its whole body kit, made
/// drivable by the vehicle package, dressed from the store by its loaders, with engine smoke and fans, glowing
/// brake discs, horn, engine sound and the driver's dashboard. The root is tagged "Player".
/// </summary>
public static class DrivableCar
{
    /// <summary>The template for car index <paramref name="carIndex"/>; every copy builds its own tree.</summary>
    public static Prefab Template(int carIndex)
    {
        string name = carIndex >= 0 && carIndex < CarCatalog.Cars.Count ? CarCatalog.Cars[carIndex].name : "Car" + carIndex;
        return new Prefab(name, () => Build(carIndex).Model.root);
    }

    /// <summary>One template per catalogue car, in catalogue order (what a scene's car spawner holds).</summary>
    public static List<Prefab> AllTemplates() => Enumerable.Range(0, CarCatalog.Cars.Count).Select(Template).ToList();

    /// <summary>What one built car is made of, for the scene wiring and tests.</summary>
    public sealed class Parts
    {
        public CarModel Model = null!;
        public VehicleController Controller = null!;
        public CarDashboard Dashboard = null!;
        public OverheatSmoke Overheat = null!;
        public RedBrakeRotor Brakes = null!;
    }

    public static Parts Build(int carIndex)
    {
        var model = CarBuilder.Build(carIndex);
        int index = model.index;
        var data = CarCatalog.Cars[index];
        var root = model.root;
        root.tag = "Player";

        var vc = VehicleSetup.MakeDrivable(new VehicleBody
        {
            root = root,
            wheelPivots = model.wheelPivots,
            wheelSpins = model.wheelSpins,
            wheelRadius = model.wheelRadius,
            localBounds = model.localBounds,
            steeringWheelPivot = model.steeringWheelPivot,
        }, new VehicleFigures(data.torque, data.horsePower, data.brakeTorque, data.mass, DriveOf(data.kind)));
        PlayerBody.TagBody(root, BreakableParts.HoodTop(model));
        BreakableParts.Hood(model);

        DrivenCarGarage.Dress(model, vc);
        AddTuningLoader(root, model, index);
        var mirror = root.AddComponent<PlateTextMirror>();
        mirror.source = model.plateText;
        mirror.copies = model.plateTexts;

        var neon = root.AddComponent<LoadNeon>();
        neon.Neon = model.neon;
        neon.CarNumber = index;
        root.AddComponent<Neon>().neon = model.neon;

        // One glowing material for the four discs of this car: its own, so other cars stay cold.
        var disc = new Material(CarAssets.Common.Disc) { name = "BrakeDisc " + data.name };
        foreach (var d in model.brakeDiscs) d.GetComponent<MeshRenderer>()!.sharedMaterial = disc;

        var hud = CarHud.Build(root.transform);
        var smoke = BuildSmoke(model.engineBay);
        var fans = BuildFanAnimation(model);
        var fanSound = Sound(root.transform, "CoolingFanSound", WorldSounds.FanHum, 0.5f, playOnAwake: true, model.engineBay.localPosition);
        fanSound.gameObject.SetActive(false);

        var overheat = root.AddComponent<OverheatSmoke>();
        overheat.OverHeat = hud.OverHeat;
        overheat.Smoke = smoke;
        overheat.CoolingFanSound = fanSound.gameObject;
        overheat.CoolingFanGui = hud.FanIcon;
        overheat.CoolingFans = fans;
        overheat.FullTank = hud.FullTank;
        overheat.FuelLow = hud.FuelLow;
        overheat.EmptyTank = hud.EmptyTank;

        var brakes = root.AddComponent<RedBrakeRotor>();
        brakes.material = disc;
        brakes.intensityMin = 0f;

        var horn = root.AddComponent<CarHorn>();
        horn.Carhorn = Sound(root.transform, "Horn", GameSounds.Horn, 0.8f, playOnAwake: false, new Vector3(0, 0.5f, model.localBounds.max.Z - 0.3f));
        root.AddComponent<HornInput>();

        var engine = root.AddComponent<EngineSound>();
        engine.source = Sound(root.transform, "Engine", GameSounds.EngineLoop, 0.45f, playOnAwake: true, model.engineBay.localPosition);

        FloatObjectScript.AddTo(root, hud.Canvas);
        CarHeadlights.AddTo(root, model.localBounds.max.Z, model.localBounds.extents.X * 0.7f, model.localBounds.center.Y, model.headLights.Concat(model.tailLights).ToArray());

        var dash = root.AddComponent<CarDashboard>();
        hud.Wire(dash);
        LiveCarMerge.AddTo(model);
        return new Parts { Model = model, Controller = vc, Dashboard = dash, Overheat = overheat, Brakes = brakes };
    }

    static DriveLayout DriveOf(string kind) => kind switch
    {
        "hatchback" => DriveLayout.Front,
        "suv" or "pickup" => DriveLayout.All,
        _ => DriveLayout.Rear,
    };

    static void AddTuningLoader(GameObject root, CarModel m, int index) => root.AddComponent<TuningLoader>().Fill(m, index);

    static AudioSource Sound(Transform parent, string name, AudioClip clip, float volume, bool playOnAwake, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.minDistance = 3f;
        s.maxDistance = 120f;
        s.playOnAwake = playOnAwake;
        return s;
    }

    static readonly Material SmokeMaterial = new("Particles/Standard", "EngineSmoke") { color = new Color(0.55f, 0.55f, 0.55f, 0.6f), renderQueue = 3000 };

    /// <summary>Grey smoke rising out of the engine bay, shown while the engine is overheated.</summary>
    static GameObject BuildSmoke(Transform engineBay)
    {
        var go = new GameObject("Smoke", engineBay);
        go.transform.localPosition = new Vector3(0, 0.25f, 0);
        go.transform.localRotation = VMath.Euler(-90, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 28f;
        ps.startLifetime = 2.4f;
        ps.startSpeed = 1.6f;
        ps.startSize = 0.35f;
        ps.endSizeFactor = 5f;
        ps.startColor = new Color(0.62f, 0.62f, 0.64f, 0.55f);
        ps.endAlpha = 0f;
        ps.gravityModifier = -0.05f;
        ps.drag = 0.6f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 18f;
        ps.shapeRadius = 0.25f;
        ps.maxParticles = 160;
        ps.material = SmokeMaterial;
        go.SetActive(false);
        return go;
    }

    /// <summary>The engine fans' selector: "anim1" spins them, "anim2" holds them still.</summary>
    static GameObject BuildFanAnimation(CarModel m)
    {
        var bay = m.engineBay.gameObject;
        var spin = new AnimationClip("FansSpin", WrapMode.Loop);
        var still = new AnimationClip("FansStill", WrapMode.Once);
        foreach (var fan in m.fans)
        {
            var r = fan.transform.localRotation;
            var keys = new (float, Quaternion)[5];
            for (int k = 0; k < 5; k++) keys[k] = (k * 0.05f, r * VMath.AngleAxis(k * 90f, Vector3.UnitZ));
            spin.Rotation(fan.name, keys);
            still.Rotation(fan.name, (0f, r));
        }
        var animator = bay.AddComponent<Animator>();
        animator.runtimeAnimatorController = Selector2("CoolingFans", spin, still);
        bay.AddComponent<anim>().animator = animator;
        return bay;
    }

    /// <summary>A controller with states "anim1" and "anim2", each entered while its parameter is true.</summary>
    public static AnimatorController Selector2(string name, AnimationClip first, AnimationClip second)
    {
        return new AnimatorController(name)
            .State("anim2", second).State("anim1", first).Default("anim2")
            .Bool("anim1").Bool("anim2")
            .Transition(AnimatorController.Any, "anim1", ("anim1", true))
            .Transition(AnimatorController.Any, "anim2", ("anim2", true));
    }
}

/// <summary>Plays the horn while the driver holds the horn control.</summary>
public sealed class HornInput : Behaviour
{
    VehicleInput? input;
    CarHorn? horn;
    bool held;

    public override void Awake()
    {
        input = GetComponent<VehicleInput>();
        horn = GetComponent<CarHorn>();
    }

    public override void Update()
    {
        if (input == null || horn == null) return;
        if (input.horn && !held) horn.PlayHorn();
        else if (!input.horn && held) horn.StopHorn();
        held = input.horn;
    }
}

/// <summary>Engine tone following the revs and the throttle; silent while the engine is off.</summary>
public sealed class EngineSound : Behaviour
{
    public AudioSource? source;
    VehicleController? car;

    public override void Awake() => car = GetComponent<VehicleController>();

    public override void Update()
    {
        if (source == null || car == null) return;
        float rate = MathF.Max(car.rpm, 1f) / GameSounds.EngineLoopBaseRpm;
        source.pitch = Mathf.Clamp(rate, 0.3f, 2.8f);
        float target = car.engineRunning ? 0.25f + 0.35f * car.throttleInput : 0f;
        source.volume = Mathf.MoveTowards(source.volume, target, Time.deltaTime * 2f);
    }
}
