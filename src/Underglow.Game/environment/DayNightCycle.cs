namespace Underglow.Game;

/// <summary>
/// The look of the time of day, read from the day-night animation. The controller's state "Rotate" (one day,
/// looping; normalised time 0 is midday, 0.25 sunset, 0.5 midnight, 0.75 sunrise) swings the sun and the moon
/// across the sky; this behaviour follows its time with everything an animation cannot key: the light's colour
/// and strength, which of the two lights the scene's sun is, ambient light, haze, the installed sky's colours,
/// stars and moon, the street lamps, the lit windows and the headlights (<see cref="DayNightLamps"/>).
/// Everything is worked out from the time alone, so a jump (skipping to day or night) looks right at once.
/// </summary>
public sealed class DayNightCycle : Behaviour
{
    /// <summary>Highest sun, in degrees above the horizon.</summary>
    public const float NoonElevation = 60f;
    /// <summary>The lamps come on when the sun is lower than this, and the windows light at <see cref="WindowsElevation"/>.</summary>
    public const float LampsElevation = 5f, WindowsElevation = 2f;

    public Animator WeatherManager = null!;
    public Light Sun = null!, Moon = null!;
    /// <summary>The scene's look at midday.</summary>
    public SceneLight Noon = null!;
    public ChangeAlbedo[] Windows = Array.Empty<ChangeAlbedo>();
    /// <summary>Window materials that glow after dark (their night pictures carry the lit panes).</summary>
    public Material[] GlowingWindows = Array.Empty<Material>();
    public Color WindowGlow = new(1.05f, 0.9f, 0.7f);
    /// <summary>When set, rain brings cloud: a grey sky, a weaker sun, thicker haze.</summary>
    public Weather? Weather;
    /// <summary>0 clear to 1 fully overcast; follows the rain over <see cref="CloudSeconds"/>.</summary>
    public float Overcast;
    public float CloudSeconds = 8f;

    /// <summary>Time of day, 0 to 1 from midday.</summary>
    public float TimeOfDay;
    public float SunElevation;
    public bool WindowsLit;

    Material? skyInstalled;
    Material skyBase = null!;
    static readonly Material DuskSky = SkyMaterials.Make(SkyKind.GoldenDusk), NightSky = SkyMaterials.Make(SkyKind.StarryNight), GreySky = SkyMaterials.Make(SkyKind.Overcast);
    bool? windowsShown;

    /// <summary>The clock hour (0–24) at a time of day.</summary>
    public static float Hour(float timeOfDay) => ((12f + 24f * timeOfDay) % 24f + 24f) % 24f;

    /// <summary>The sun's angles (pitch down, yaw) at a time of day, around a midday heading <paramref name="noonYaw"/>.</summary>
    public static Vector3 SunAngles(float timeOfDay, float noonYaw) => new(Elevation(timeOfDay), noonYaw + 360f * timeOfDay, 0f);

    /// <summary>The moon stands roughly opposite the sun, a little lower.</summary>
    public static Vector3 MoonAngles(float timeOfDay, float noonYaw) => new(-0.8f * Elevation(timeOfDay), noonYaw + 180f + 360f * timeOfDay, 0f);

    public static float Elevation(float timeOfDay) => NoonElevation * MathF.Cos(MathF.Tau * timeOfDay);

    /// <summary>The looping "Rotate" clip of one day: the sun and moon objects (paths "Sun", "Moon") swing round.</summary>
    public static AnimationClip RotateClip(float dayLength, float noonYaw)
    {
        const int steps = 48;
        var sun = new (float, Quaternion)[steps + 1];
        var moon = new (float, Quaternion)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            sun[i] = (t * dayLength, Near(VMath.Euler(SunAngles(t, noonYaw)), i > 0 ? sun[i - 1].Item2 : Quaternion.Identity));
            moon[i] = (t * dayLength, Near(VMath.Euler(MoonAngles(t, noonYaw)), i > 0 ? moon[i - 1].Item2 : Quaternion.Identity));
        }
        return new AnimationClip(SkipDayNightCycle.State, WrapMode.Loop, dayLength).Rotation("Sun", sun).Rotation("Moon", moon);
    }

    // Keys blend component by component: each one on the same side as the one before, so no blend swings the long way.
    static Quaternion Near(Quaternion q, Quaternion previous) => Quaternion.Dot(q, previous) < 0f ? Quaternion.Negate(q) : q;

    public override void LateUpdate()
    {
        var info = WeatherManager.GetCurrentAnimatorStateInfo(0);
        float t = info.normalizedTime;
        if (!float.IsFinite(t)) t = 0f;
        TimeOfDay = t - MathF.Floor(t);
        if (Weather != null)
            Overcast = Weather.IsRaining ? Math.Min(1f, Overcast + Time.deltaTime / CloudSeconds) : Math.Max(0f, Overcast - Time.deltaTime / CloudSeconds);
        Apply(TimeOfDay);
    }

    public override void OnDestroy() => DayNightLamps.Set(false);

    static float Smooth(float a, float b, float x)
    {
        float k = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    static Color Lerp(Color a, Color b, float k) => Color.Lerp(a, b, k);

    void Apply(float t)
    {
        float e = Elevation(t);
        SunElevation = e;
        float day = Smooth(-6f, 8f, e);
        float warm = (1f - Smooth(3f, 24f, e)) * Smooth(-9f, 0f, e);

        bool sunUp = e > -2f;
        Sun.enabled = sunUp;
        Moon.enabled = !sunUp;
        Sun.color = Lerp(Noon.sun, new Color(1f, 0.56f, 0.3f), warm);
        float o = Overcast;
        Sun.intensity = Noon.sunIntensity * Smooth(-2f, 12f, e) * (1f - 0.55f * o);
        Moon.color = new Color(0.55f, 0.65f, 0.95f);
        Moon.intensity = 0.3f * (1f - day);
        RenderSettings.sun = sunUp ? Sun : Moon;

        RenderSettings.ambientLight = Lerp(new Color(0.07f, 0.085f, 0.15f), Lerp(Noon.ambient, new Color(0.38f, 0.3f, 0.33f), warm), day);
        RenderSettings.fogColor = Lerp(new Color(0.035f, 0.045f, 0.085f), Lerp(Lerp(Noon.fog, new Color(0.76f, 0.5f, 0.4f), warm), new Color(0.6f, 0.62f, 0.65f), o * 0.8f), day);
        RenderSettings.fogDensity = Noon.fogDensity * (1f + 0.5f * (1f - day)) * (1f + 1.6f * o);
        if (o > 0f) RenderSettings.ambientLight = Lerp(RenderSettings.ambientLight, new Color(0.44f, 0.46f, 0.5f) * day + new Color(0.06f, 0.07f, 0.11f) * (1f - day), o * 0.5f);
        Sky(day, warm, o);

        DayNightLamps.Set(e < LampsElevation);
        WindowsLit = e < WindowsElevation;
        if (windowsShown != WindowsLit)
        {
            windowsShown = WindowsLit;
            foreach (var w in Windows) { if (WindowsLit) w.Night(); else w.Day(); }
            foreach (var m in GlowingWindows) m.SetColor("_EmissionColor", WindowsLit ? WindowGlow : Color.black);
        }
    }

    /// <summary>
    /// Tints whichever sky is installed (the selector's choice included): its own colours by day, the dusk sky's
    /// near the horizon, the night sky's after dark, with stars and the moon.
    /// </summary>
    void Sky(float day, float warm, float overcast)
    {
        var sky = RenderSettings.skybox;
        if (sky == null) return;
        if (!ReferenceEquals(sky, skyInstalled)) { skyInstalled = sky; skyBase = new Material(sky); }
        foreach (var name in new[] { "_SkyTint", "_HorizonColor", "_GroundColor" })
        {
            var clear = Lerp(Lerp(skyBase.GetColor(name), DuskSky.GetColor(name), warm), GreySky.GetColor(name), overcast * 0.85f);
            var c = Lerp(clear, NightSky.GetColor(name), 1f - day);
            sky.SetColor(name, c);
        }
        var cloud = skyBase.HasProperty("_CloudColor") ? skyBase.GetColor("_CloudColor") : Color.white;
        sky.SetColor("_CloudColor", Lerp(Lerp(Lerp(cloud, DuskSky.GetColor("_CloudColor"), warm), GreySky.GetColor("_CloudColor"), overcast), NightSky.GetColor("_CloudColor"), 1f - day));
        float cover = skyBase.HasProperty("_CloudCover") ? skyBase.GetFloat("_CloudCover") : 0.35f;
        sky.SetFloat("_CloudCover", cover + (0.95f - cover) * overcast);
        float baseSun = skyBase.HasProperty("_SunSize") ? skyBase.GetFloat("_SunSize") : 0.04f;
        bool moon = RenderSettings.sun == Moon;
        // The sky paints its disc where the scene's sun light comes from: the sun's by day, the moon's by night.
        sky.SetFloat("_SunSize", moon ? 0f : Math.Max(baseSun, 0.045f * warm + baseSun * (1f - warm)) * (1f - overcast));
        sky.SetFloat("_MoonSize", moon ? 0.06f : 0f);
        sky.SetFloat("_MoonGlow", 0.5f);
        sky.SetFloat("_MoonPhase", 0.25f);
        sky.SetColor("_MoonColor", new Color(0.93f, 0.95f, 1f));
        float glow = skyBase.HasProperty("_SunGlow") ? skyBase.GetFloat("_SunGlow") : 0.25f;
        sky.SetFloat("_SunGlow", glow + (0.85f - glow) * warm);
        sky.SetColor("_SunColor", Lerp(skyBase.HasProperty("_SunColor") ? skyBase.GetColor("_SunColor") : Color.white, new Color(1f, 0.78f, 0.5f), warm));
        float stars = skyBase.HasProperty("_Stars") ? skyBase.GetFloat("_Stars") : 0f;
        sky.SetFloat("_Stars", stars + (1f - stars) * (1f - day));
    }
}
