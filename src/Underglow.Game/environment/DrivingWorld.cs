using Underglow.Platform;

namespace Underglow.Game;

/// <summary>A water volume of a driving scene; its top is the water surface.</summary>
public sealed record WaterVolume(string name, Vector3 min, Vector3 max)
{
    public float surface => max.Y;
}

/// <summary>What a driving scene brings to <see cref="DrivingWorld.Build"/>: its midday light, water and lamps.</summary>
public sealed class DrivingWorldPlan
{
    public string scene = "";
    public SceneLight light = null!;
    /// <summary>Yaw of the midday sun.</summary>
    public float noonYaw;
    /// <summary>Water bodies as the cameras meet them (tagged "Water"; the top is the surface).</summary>
    public List<WaterVolume> water = new();
    /// <summary>
    /// Where a car takes the water's height (the top of each volume is the surface). Cars carry no water of their
    /// own: a single height for a whole scene would float every car on a street that lies within reach of the
    /// harbour's surface.
    /// </summary>
    public List<WaterVolume> levels = new();
    /// <summary>Deadly water: the car is lost and placed again at the track's start.</summary>
    public List<(Vector3 min, Vector3 max)> deadly = new();
    public List<Vector3> lampLights = new();
    /// <summary>Below this height a car counts as lost (the repair control brings it back); under the deepest water bed.</summary>
    public float lostBelow = -10f;
    /// <summary>Window materials with day and night pictures.</summary>
    public Material[] windows = Array.Empty<Material>();
    public Material[] wetSurfaces = Array.Empty<Material>();
}

/// <summary>
/// The living world of a driving scene, added by one call: the day-night cycle with its sun, moon, lamps and lit
/// windows (keys 1 day, 2 night, 3 run, and pause-menu buttons), the sky selector (comma and full stop) and the
/// turning sky, the clocks on the HUD, rain with wet roads, the water (volumes, a zone of another height, deadly
/// water, the underwater look on every camera) and the cameras' options (bloom follows the settings).
/// </summary>
public static class DrivingWorld
{
    public const string ManagerName = "WeatherManager", RainName = "Rain", HudName = "WorldHud";

    public static GameObject Build(DrivingWorldPlan plan, CarSpawner spawner)
    {
        var settings = EnvironmentSettings.Current;
        var root = new GameObject("World");
        FloatObjectScript.SceneWaterLevel = float.NegativeInfinity;
        var skip = DayNight(root.transform, plan, settings);
        var hud = Hud();
        Skies(root, hud, settings);
        var weather = Rain(root.transform, plan, settings);
        skip.GetComponent<DayNightCycle>()!.Weather = weather;
        Water(root.transform, plan, spawner);
        Cameras();
        DayNightButtons(skip, skip.GetComponent<DayNightKeys>()!);
        if (spawner.GetComponent<RepairControl>() is { } repair) repair.fallHeight = plan.lostBelow;
        return root;
    }

    // ---------------------------------------------------------------- day and night

    static SkipDayNightCycle DayNight(Transform root, DrivingWorldPlan plan, EnvironmentSettings settings)
    {
        var go = new GameObject(ManagerName, root);
        // The scene kit's sun becomes the cycle's; a moon joins it.
        var sun = RenderSettings.sun ?? new GameObject("Sun").AddComponent<Light>();
        sun.gameObject.name = "Sun";
        sun.transform.SetParent(go.transform, false);
        sun.type = LightType.Directional;
        var moon = new GameObject("Moon", go.transform).AddComponent<Light>();
        moon.type = LightType.Directional;
        moon.shadows = LightShadows.Soft;
        moon.shadowStrength = 0.55f;
        moon.enabled = false;

        var ctrl = new AnimatorController("DayNight").State(SkipDayNightCycle.State, DayNightCycle.RotateClip(settings.dayLengthSeconds, plan.noonYaw));
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;

        var windows = new List<ChangeAlbedo>();
        for (int i = 0; i < plan.windows.Length; i++)
        {
            var m = plan.windows[i];
            if (m.mainTexture is not Texture2D day) continue;
            var a = go.AddComponent<ChangeAlbedo>();
            a.HouseWindows = m;
            a.DayTex = day;
            a.NightTex = NightPicture(day, i);
            m.SetFloat("_EmissionByPicture", 1f);
            windows.Add(a);
        }

        var cycle = go.AddComponent<DayNightCycle>();
        cycle.WeatherManager = animator;
        cycle.Sun = sun;
        cycle.Moon = moon;
        cycle.Noon = plan.light;
        cycle.Windows = windows.ToArray();
        cycle.GlowingWindows = windows.Select(w => w.HouseWindows).ToArray();
        go.AddComponent<DayNightStart>().TimeOfDay = settings.startTimeOfDay;

        var skip = go.AddComponent<SkipDayNightCycle>();
        skip.WeatherManager = animator;
        var keys = go.AddComponent<DayNightKeys>();
        keys.Cycle = skip;

        var lamps = go.AddComponent<StreetLamps>();
        lamps.Points = plan.lampLights.ToArray();
        lamps.Glass = WorldAssets.LampGlow;
        return skip;
    }

    static readonly Dictionary<Texture2D, Texture2D> nightPictures = new();

    // Shared facade pictures live for the whole run: their night pictures are made once too.
    static Texture2D NightPicture(Texture2D day, int seed)
    {
        if (!nightPictures.TryGetValue(day, out var night)) nightPictures[day] = night = NightWindows.Make(day, 700 + seed);
        return night;
    }

    /// <summary>Adds the cycle's three buttons beside the pause menu's list.</summary>
    static void DayNightButtons(SkipDayNightCycle skip, DayNightKeys keys)
    {
        var menu = EngineObject.FindObjectOfType<PauseMenu>();
        if (menu == null) return;
        var panel = menu.Panel.GetComponent<RectTransform>()!;
        var box = UI.Panel(panel, "DayNight", new Color(0.03f, 0.035f, 0.05f, 0.9f)).Place(Anchor.Right, 200, 0, 180, 306);
        UI.Text(box, "Title", "Time of day", 20, TextAnchor.MiddleCenter, CarHud.Accent, bold: true).Dock(Edge.Top, 40, 8);
        var list = UI.Column(box, "Buttons", spacing: 10).Fill(16, 52, 16, 36);
        UI.Text(box, "Keys", "keys 1-4    sky , .", 13, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.55f)).Dock(Edge.Bottom, 22, 8);
        UI.Button(list, "Day", "Day", skip.SkipToDay).Size(0, 44);
        UI.Button(list, "Dusk", "Dusk", keys.SkipToDusk).Size(0, 44);
        UI.Button(list, "Night", "Night", skip.SkipToNight).Size(0, 44);
        UI.Button(list, "Run", "Run", skip.ResumeDayNight).Size(0, 44);
    }

    // ---------------------------------------------------------------- skies and clocks

    static Canvas Hud()
    {
        var canvas = UI.Canvas(HudName, 9);
        var box = UI.Panel(canvas, "Clock", new Color(0.03f, 0.035f, 0.05f, 0.6f)).Place(Anchor.TopRight, -20, 48, 300, 58);
        var clock = UI.Text(box, "Time", "", 20, TextAnchor.MiddleRight, Color.white, bold: true).Place(Anchor.TopRight, -12, 4, 276, 26);
        var stamp = UI.Text(box, "Stamp", "", 13, TextAnchor.MiddleRight, new Color(1, 1, 1, 0.65f)).Place(Anchor.TopRight, -12, 30, 276, 22);
        canvas.gameObject.AddComponent<ClockUI>().Text1 = clock;
        canvas.gameObject.AddComponent<DateHour>().Stamp = stamp;
        return canvas;
    }

    static void Skies(GameObject root, Canvas hud, EnvironmentSettings settings)
    {
        var go = new GameObject("Skies", root.transform);
        var label = UI.Text(hud, "SkyName", "", 15, TextAnchor.MiddleRight, new Color(1, 1, 1, 0.55f)).Place(Anchor.TopRight, -32, 108, 276, 22);
        var selector = go.AddComponent<SkyBoxScript>();
        selector.skyboxes = SkyMaterials.All.ToArray();
        selector.m_ParticleName = label;
        // Z zooms the chase camera: the sky steps on two keys of their own.
        selector.PreviousKey = KeyCode.Comma;
        selector.NextKey = KeyCode.Period;
        go.AddComponent<SkyBoxRotate>().Skyboxspeed = settings.skyTurnDegreesPerSecond;
    }

    // ---------------------------------------------------------------- weather

    static Weather Rain(Transform root, DrivingWorldPlan plan, EnvironmentSettings settings)
    {
        // The game's rain effect (streaks round the camera, splashes on the ground), still until the weather says.
        var go = ParticlePresets.Rain(root, 1800f);
        go.name = RainName;
        var drops = go.transform.Find("Drops")!.GetComponent<ParticleSystem>()!;
        var splashes = go.transform.Find("Splashes")!.GetComponent<ParticleSystem>()!;
        drops.shapeBox = new Vector3(24f, 24f, 1f);
        drops.maxParticles = 2400;
        foreach (var ps in new[] { drops, splashes }) { ps.playOnAwake = false; ps.Stop(); ps.rateOverTime = 0f; }
        var sound = go.AddComponent<AudioSource>();
        sound.clip = EnvironmentSounds.Rain;
        sound.volume = 0.55f;
        var weather = go.AddComponent<Weather>();
        weather.particles = drops;
        weather.source = sound;
        weather.offset = new Vector3(0f, 9f, 0f);
        weather.FadeTime = settings.weatherTossSeconds;
        // A heavy shower: the tossed intensity times six drops a second, round the viewer.
        weather.RateScale = 6f;

        var roads = go.AddComponent<WetRoads>();
        roads.Weather = weather;
        roads.Surfaces = plan.wetSurfaces;
        roads.WetGrip = settings.wetGrip;
        roads.WettingSeconds = settings.wettingSeconds;
        roads.DryingSeconds = settings.dryingSeconds;
        roads.Splashes = splashes;
        return weather;
    }

    // ---------------------------------------------------------------- water

    static void Water(Transform root, DrivingWorldPlan plan, CarSpawner spawner)
    {
        var water = new GameObject("Water", root).transform;
        foreach (var w in plan.water) Volume(water, w.name, w.min, w.max, "Water");
        foreach (var w in plan.levels)
        {
            var zone = Volume(water, w.name, w.min, w.max + new Vector3(0, ZoneReach, 0), "Untagged");
            zone.gameObject.AddComponent<changewaterleve>().newWaterLevel = w.surface;
        }
        int n = 0;
        foreach (var (min, max) in plan.deadly)
            Volume(water, "DeepWater" + n++, min, max, "Untagged").gameObject.AddComponent<WaterPlayerDestroyer>().Spawner = spawner;
    }

    /// <summary>
    /// How far a water-height zone reaches above its surface: negative, so a car's probe (0.4 m round its origin)
    /// meets it as the car's origin reaches the surface. A car takes the water's lift and damping from there on,
    /// not already two metres up the quay wall, where it would hang in the air.
    /// </summary>
    public const float ZoneReach = -0.35f;

    static BoxCollider Volume(Transform parent, string name, Vector3 min, Vector3 max, string tag)
    {
        var go = new GameObject(name, parent) { tag = tag };
        go.transform.position = (min + max) * 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.size = max - min;
        box.isTrigger = true;
        return box;
    }

    // ---------------------------------------------------------------- cameras

    /// <summary>Every camera of the scene: bloom as the settings say, and the underwater look and sound when it dives.</summary>
    static void Cameras()
    {
        // The camera switch holds every view, the inactive ones too.
        var views = EngineObject.FindObjectOfType<Switch>()?.objects ?? Array.Empty<GameObject>();
        foreach (var go in views)
        {
            if (go.GetComponent<Camera>() == null) continue;
            if (go.GetComponent<Bloom>() == null)
            {
                var bloom = go.AddComponent<Bloom>();
                bloom.enabled = PlayerPrefs.GetInt("Bloom", 0) == 1;
                go.AddComponent<CameraLoadOptions>().Bloom = bloom;
            }
            var fx = go.AddComponent<UnderwaterEffect>();
            fx.enabled = false;
            var body = go.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            var probe = go.AddComponent<SphereCollider>();
            probe.radius = 0.15f;
            probe.isTrigger = true;
            var sound = go.AddComponent<AudioSource>();
            sound.clip = EnvironmentSounds.Muffled;
            sound.loop = true;
            sound.volume = 0.7f;
            var under = go.AddComponent<Underwater>();
            under.ObjPostEffect = go;
            under.zvuk = sound;
        }
    }
}
