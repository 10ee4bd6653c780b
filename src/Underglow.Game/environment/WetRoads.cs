namespace Underglow.Game;

/// <summary>
/// Roads that get wet in the rain and dry after it: while <see cref="Weather"/> rains the wetness rises over
/// <see cref="WettingSeconds"/>, after it falls over <see cref="DryingSeconds"/>. Wet asphalt is darker and glossier,
/// and every car's tyres hold less, down to <see cref="WetGrip"/> of their dry grip when soaked.
/// </summary>
public sealed class WetRoads : Behaviour
{
    public Weather? Weather;
    /// <summary>Road materials that darken and shine when wet.</summary>
    public Material[] Surfaces = Array.Empty<Material>();
    public float WetGrip = 0.7f, WettingSeconds = 12f, DryingSeconds = 60f;
    /// <summary>Off: the wetness stays where it is put (tests, a scene that wants a fixed road).</summary>
    public bool FollowWeather = true;
    /// <summary>0 dry to 1 soaked.</summary>
    public float Wetness;
    /// <summary>Drops bouncing off the road: a third as many as fall, while it rains.</summary>
    public ParticleSystem? Splashes;

    // The surfaces outlive scenes: their dry look is remembered the first time any scene sees them.
    static readonly Dictionary<Material, (Color colour, float gloss)> dryLook = new();
    Color[] dryColour = Array.Empty<Color>();
    float[] dryGloss = Array.Empty<float>();
    float shownWetness = -1f;
    readonly Dictionary<Platform.VehicleController, float> dryGrip = new();
    float nextScan;

    /// <summary>Grip as a share of dry grip at a wetness.</summary>
    public float GripFactor => 1f - (1f - WetGrip) * Math.Clamp(Wetness, 0f, 1f);

    public override void Awake()
    {
        foreach (var m in Surfaces) if (!dryLook.ContainsKey(m)) dryLook[m] = (m.color, m.GetFloat("_Glossiness"));
        dryColour = Surfaces.Select(m => dryLook[m].colour).ToArray();
        dryGloss = Surfaces.Select(m => dryLook[m].gloss).ToArray();
    }

    public override void Update()
    {
        if (FollowWeather && Weather != null)
        {
            float dt = Time.deltaTime;
            Wetness = Weather.IsRaining
                ? Math.Min(1f, Wetness + dt / Math.Max(0.01f, WettingSeconds))
                : Math.Max(0f, Wetness - dt / Math.Max(0.01f, DryingSeconds));
        }
        if (Splashes != null && Weather != null)
        {
            bool rain = Weather.IsRaining && Weather.particles.isPlaying;
            Splashes.rateOverTime = rain ? Weather.particles.rateOverTime * 0.35f : 0f;
            if (rain && !Splashes.isPlaying) Splashes.Play();
            else if (!rain && Splashes.isPlaying) Splashes.Stop();
        }
        if (MathF.Abs(Wetness - shownWetness) > 0.004f || (Wetness == 0f && shownWetness != 0f)) Look(Wetness);
    }

    public override void FixedUpdate()
    {
        if (Time.time >= nextScan)
        {
            nextScan = Time.time + 1f;
            foreach (var vc in FindObjectsOfType<Platform.VehicleController>())
                if (!dryGrip.ContainsKey(vc))
                {
                    dryGrip[vc] = vc.tyre.grip;
                    if (vc.GetComponent<WheelSpray>() == null) WheelSpray.AddTo(vc, this);
                }
            foreach (var gone in dryGrip.Keys.Where(k => !k.IsAlive).ToList()) dryGrip.Remove(gone);
        }
        float k = GripFactor;
        foreach (var (vc, grip) in dryGrip) if (vc.IsAlive) vc.tyre.grip = grip * k;
    }

    void Look(float w)
    {
        shownWetness = w;
        for (int i = 0; i < Surfaces.Length; i++)
        {
            var c = dryColour[i];
            float dark = 1f - 0.38f * w;
            Surfaces[i].color = new Color(c.r * dark, c.g * dark, c.b * (dark + 0.03f * w), c.a);
            Surfaces[i].SetFloat("_Glossiness", dryGloss[i] + (0.82f - dryGloss[i]) * w);
        }
    }

    // The surfaces are shared by every scene that uses them: the next scene starts on dry roads.
    public override void OnDestroy()
    {
        Look(0f);
        foreach (var (vc, grip) in dryGrip) if (vc.IsAlive) vc.tyre.grip = grip;
    }
}
