using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// The fog is exp(−(distance × density)²) of the way to the surface's colour: near the eye that is so close to 1
/// that it moves no channel by half a step, and a draw lying wholly that near is drawn without it (the player's
/// car, the street under it).
/// </summary>
sealed partial class SceneRenderer
{
    /// <summary>Program key bit: no fog.</summary>
    const int FNoFog = 1 << 26;

    /// <summary>How much of the fog's colour a pixel may take and still round as if there were none.</summary>
    const float FogUnseen = 0.5f / 255f;

    /// <summary>True when the fog cannot show on any pixel of the box (its farthest corner included).</summary>
    internal static bool FogInvisible(Vector3 center, Vector3 extents, Vector3 eye)
    {
        if (!RenderSettings.fog || RenderSettings.fogDensity <= 0f) return true;
        var far = Vector3.Abs(center - eye) + Vector3.Abs(extents);
        float k = RenderSettings.fogDensity;
        // 1 − exp(−x) ≤ x: within that reach the fog takes at most FogUnseen
        return far.LengthSquared() * k * k <= FogUnseen;
    }
}
