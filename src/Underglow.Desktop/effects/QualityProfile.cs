using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// What each of the five quality levels ("Fastest" … "Fantastic") draws. Low levels give up what costs the most
/// for what it adds: sun shadows and their reach, multisampling, how far and how small things are still drawn,
/// the share of particles emitted, and the depth of the bloom.
/// </summary>
/// <param name="Name">The level's name as the settings screen shows it.</param>
/// <param name="ShadowMapSize">Side of the sun's shadow map in texels; 0 draws no sun shadows.</param>
/// <param name="ShadowDistance">Radius around the view, in metres, that the sun's shadow map covers (sharper when smaller).</param>
/// <param name="Multisampling">Multisampled edges where the window has samples to give.</param>
/// <param name="DrawDistance">Nothing farther than this is drawn (the camera's own far plane when that is nearer).</param>
/// <param name="DetailCull">Objects whose size over distance is below this are left out (0 draws everything in view).</param>
/// <param name="ParticleDensity">Share of particles the emitters emit.</param>
/// <param name="BloomLevels">Halvings of the bloom pyramid (wider glow with more).</param>
/// <param name="BloomQuarterSize">The bloom starts at 1/2 of the picture's size, or 1/4 when true.</param>
/// <param name="SoftShadows">Shadow edges from nine samples of the shadow map rather than four.</param>
/// <param name="VertexLighting">Lamps (point and spot lights) worked out at the corners of triangles rather than at every pixel: no pools of lamp light inside a large face, no lamp highlights.</param>
/// <param name="MaxLights">Point and spot lights that light one object, the strongest first (up to 8).</param>
/// <param name="LightHighlights">Point and spot lights add shiny highlights, not only their light.</param>
public sealed record QualityProfile(
    string Name,
    int ShadowMapSize,
    float ShadowDistance,
    bool Multisampling,
    float DrawDistance,
    float DetailCull,
    float ParticleDensity,
    int BloomLevels,
    bool BloomQuarterSize,
    int MaxLights,
    bool LightHighlights,
    bool SoftShadows,
    bool VertexLighting)
{
    public static readonly QualityProfile[] Levels =
    {
        new("Fastest",   ShadowMapSize: 0,    ShadowDistance: 0f,  Multisampling: false, DrawDistance: 300f,  DetailCull: 0.012f, ParticleDensity: 0.3f,  BloomLevels: 3, BloomQuarterSize: true, MaxLights: 4, LightHighlights: false, SoftShadows: false, VertexLighting: true),
        new("Simple",    ShadowMapSize: 1024, ShadowDistance: 25f, Multisampling: false, DrawDistance: 500f,  DetailCull: 0.006f, ParticleDensity: 0.55f, BloomLevels: 4, BloomQuarterSize: true, MaxLights: 4, LightHighlights: true, SoftShadows: false, VertexLighting: true),
        new("Good",      ShadowMapSize: 2048, ShadowDistance: 40f, Multisampling: true,  DrawDistance: 900f,  DetailCull: 0.003f, ParticleDensity: 0.8f,  BloomLevels: 5, BloomQuarterSize: false, MaxLights: 6, LightHighlights: true, SoftShadows: false, VertexLighting: false),
        new("Beautiful", ShadowMapSize: 4096, ShadowDistance: 60f, Multisampling: true,  DrawDistance: 1500f, DetailCull: 0.001f, ParticleDensity: 1f,    BloomLevels: 6, BloomQuarterSize: false, MaxLights: 8, LightHighlights: true, SoftShadows: true, VertexLighting: false),
        new("Fantastic", ShadowMapSize: 4096, ShadowDistance: 80f, Multisampling: true,  DrawDistance: float.PositiveInfinity, DetailCull: 0f, ParticleDensity: 1f, BloomLevels: 7, BloomQuarterSize: false, MaxLights: 8, LightHighlights: true, SoftShadows: true, VertexLighting: false),
    };

    /// <summary>The profile of a quality level; levels outside 0–4 take the nearest one.</summary>
    public static QualityProfile For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];

    /// <summary>The profile of the engine's current quality level.</summary>
    public static QualityProfile Current => For(QualitySettings.GetQualityLevel());

    /// <summary>True when an object with these world bounds is too small at this distance to be worth drawing.</summary>
    public bool TooSmall(System.Numerics.Vector3 center, System.Numerics.Vector3 extents, System.Numerics.Vector3 eye)
    {
        if (DetailCull <= 0f) return false;
        float size = extents.Length();
        float d2 = System.Numerics.Vector3.DistanceSquared(center, eye);
        return size * size < DetailCull * DetailCull * d2;
    }

    /// <summary>What the engine-side settings follow (particle emission); the renderer reads the rest each frame.</summary>
    internal void ApplyToEngine() => ParticleSystem.densityScale = ParticleDensity;
}
