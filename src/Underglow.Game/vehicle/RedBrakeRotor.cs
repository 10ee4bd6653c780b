using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Brake discs that glow red: hard braking at speed in a forward gear warms the glow, anything else cools it.
/// The rates are per frame, as the effect was tuned at the capped frame rate.
/// </summary>
public sealed class RedBrakeRotor : Behaviour
{
    public float brakingWarmConstant = 0.05f;
    public float coolingConstant = 0.005f;
    public float warmTreshold = 1000f;
    public float intensityMin;
    public float intensityMax = 1f;
    /// <summary>The brake-disc material ("_EmissionColor" carries the glow).</summary>
    public Material material = null!;
    public float intensity;
    public VehicleController player = null!;

    public override void Awake()
    {
        player = GetComponent<VehicleController>()!;
        material.SetColor("_EmissionColor", new Color(1f, 0f, 0f, 1f) * intensityMin);
    }

    public override void LateUpdate()
    {
        // The speed in km/h whatever the dashboard shows: in mph the glow would warm 1.6 times slower.
        if (player.brakeInput > 0.5f && player.direction >= 1)
            intensity = MathF.Min(intensityMax, intensity + (brakingWarmConstant - coolingConstant) * player.speedKmh / warmTreshold);
        else
            intensity = MathF.Max(intensityMin, intensity - coolingConstant);
        material.SetVector("_EmissionColor", new Vector4(intensity, 0f, 0f, intensity));
        // The renderer reads emission as a colour; keep both views of the property in step.
        material.SetColor("_EmissionColor", new Color(intensity, 0f, 0f, intensity));
    }
}
