namespace Underglow.Game;

/// <summary>The skies the game ships, for sky selectors and for scenes that pick a time of day.</summary>
public enum SkyKind { ClearNoon, HazyMorning, GoldenDusk, Overcast, StarryNight }

/// <summary>Light that suits a sky: the sun (or moon) light, the ambient fill and the haze.</summary>
public sealed record SkyLighting(Color sun, float sunIntensity, Vector3 sunAngles, float shadowStrength, Color ambient, Color fog, float fogDensity);

/// <summary>
/// Procedural sky materials (shader "Skybox/Procedural"; float "_Rotation" turns them, sun disc and all).
/// <see cref="All"/> holds one shared material per kind, in <see cref="SkyKind"/> order, for lists that install
/// copies; <see cref="Make"/> builds a fresh one.
/// </summary>
public static class SkyMaterials
{
    public const string ShaderName = "Skybox/Procedural";

    static Material[]? all;

    /// <summary>One material per kind, shared: copy before changing.</summary>
    public static IReadOnlyList<Material> All => all ??= Enum.GetValues<SkyKind>().Select(Make).ToArray();

    public static string Name(SkyKind kind) => kind switch
    {
        SkyKind.ClearNoon => "Clear Noon",
        SkyKind.HazyMorning => "Hazy Morning",
        SkyKind.GoldenDusk => "Golden Dusk",
        SkyKind.Overcast => "Overcast",
        SkyKind.StarryNight => "Starry Night",
        _ => kind.ToString(),
    };

    /// <summary>A new sky material of this kind.</summary>
    public static Material Make(SkyKind kind)
    {
        var m = new Material(ShaderName, Name(kind));
        m.SetFloat("_Rotation", 0f);
        m.SetFloat("_Exposure", 1f);
        switch (kind)
        {
            case SkyKind.ClearNoon:
                Colours(m, zenith: new(0.2f, 0.42f, 0.86f), horizon: new(0.72f, 0.82f, 0.94f), ground: new(0.36f, 0.35f, 0.33f));
                m.SetFloat("_SunSize", 0.045f);
                m.SetFloat("_CloudCover", 0.3f);
                m.SetFloat("_SunGlow", 0.25f);
                break;
            case SkyKind.HazyMorning:
                Colours(m, zenith: new(0.34f, 0.5f, 0.76f), horizon: new(0.93f, 0.83f, 0.72f), ground: new(0.4f, 0.37f, 0.33f));
                m.SetFloat("_SunSize", 0.05f);
                m.SetFloat("_CloudCover", 0.25f);
                m.SetFloat("_SunGlow", 0.5f);
                m.SetColor("_CloudColor", new Color(1f, 0.92f, 0.84f));
                m.SetColor("_SunColor", new Color(1f, 0.93f, 0.8f));
                break;
            case SkyKind.GoldenDusk:
                Colours(m, zenith: new(0.16f, 0.2f, 0.44f), horizon: new(1f, 0.56f, 0.27f), ground: new(0.24f, 0.19f, 0.19f));
                m.SetFloat("_SunSize", 0.07f);
                m.SetFloat("_CloudCover", 0.4f);
                m.SetFloat("_SunGlow", 0.85f);
                m.SetFloat("_Stars", 0.2f);
                m.SetColor("_CloudColor", new Color(0.93f, 0.52f, 0.4f));
                m.SetColor("_SunColor", new Color(1f, 0.82f, 0.55f));
                break;
            case SkyKind.Overcast:
                Colours(m, zenith: new(0.56f, 0.59f, 0.63f), horizon: new(0.73f, 0.75f, 0.77f), ground: new(0.35f, 0.35f, 0.35f));
                m.SetFloat("_SunSize", 0f);
                m.SetFloat("_CloudCover", 0.95f);
                m.SetFloat("_SunGlow", 0.06f);
                m.SetColor("_CloudColor", new Color(0.63f, 0.65f, 0.68f));
                break;
            case SkyKind.StarryNight:
                Colours(m, zenith: new(0.008f, 0.012f, 0.045f), horizon: new(0.05f, 0.07f, 0.14f), ground: new(0.02f, 0.02f, 0.03f));
                m.SetFloat("_SunSize", 0f);
                m.SetFloat("_CloudCover", 0.15f);
                m.SetFloat("_SunGlow", 0.05f);
                m.SetFloat("_Stars", 1f);
                m.SetFloat("_MoonSize", 0.06f);
                m.SetFloat("_MoonGlow", 0.5f);
                m.SetFloat("_MoonPhase", 0.25f);
                m.SetColor("_MoonColor", new Color(0.93f, 0.95f, 1f));
                m.SetColor("_CloudColor", new Color(0.07f, 0.08f, 0.12f));
                break;
        }
        return m;
    }

    static void Colours(Material m, Color zenith, Color horizon, Color ground)
    {
        m.SetColor("_SkyTint", zenith);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_GroundColor", ground);
    }

    /// <summary>The light each sky is drawn for.</summary>
    public static SkyLighting Lighting(SkyKind kind) => kind switch
    {
        SkyKind.HazyMorning => new(new(1f, 0.87f, 0.7f), 0.95f, new(16f, 100f, 0f), 0.7f, new(0.42f, 0.42f, 0.47f), new(0.86f, 0.8f, 0.74f), 0.0028f),
        SkyKind.GoldenDusk => new(new(1f, 0.6f, 0.32f), 0.9f, new(9f, 250f, 0f), 0.75f, new(0.33f, 0.27f, 0.32f), new(0.72f, 0.48f, 0.38f), 0.0022f),
        SkyKind.Overcast => new(new(0.86f, 0.88f, 0.92f), 0.55f, new(62f, 20f, 0f), 0.35f, new(0.5f, 0.52f, 0.56f), new(0.62f, 0.64f, 0.67f), 0.004f),
        SkyKind.StarryNight => new(new(0.55f, 0.65f, 0.92f), 0.22f, new(38f, 210f, 0f), 0.6f, new(0.1f, 0.12f, 0.2f), new(0.04f, 0.05f, 0.09f), 0.003f),
        _ => new(new(1f, 0.96f, 0.88f), 1.15f, new(55f, 35f, 0f), 0.8f, new(0.42f, 0.46f, 0.54f), new(0.74f, 0.8f, 0.88f), 0.0015f),
    };

    /// <summary>
    /// Installs a fresh sky of this kind as the scene's sky and sets the scene's light to match: ambient and haze,
    /// and the colour, strength and direction of <paramref name="sun"/> (the scene's sun when null, if it has one).
    /// Returns the installed material.
    /// </summary>
    public static Material Apply(SkyKind kind, Light? sun = null)
    {
        var m = Make(kind);
        var l = Lighting(kind);
        RenderSettings.skybox = m;
        RenderSettings.ambientLight = l.ambient;
        RenderSettings.fogColor = l.fog;
        RenderSettings.fogDensity = l.fogDensity;
        sun ??= RenderSettings.sun;
        if (sun != null)
        {
            sun.color = l.sun;
            sun.intensity = l.sunIntensity;
            sun.shadowStrength = l.shadowStrength;
            sun.transform.rotation = VMath.Euler(l.sunAngles);
        }
        return m;
    }
}
