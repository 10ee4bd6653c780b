using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// Engine and automatic gearbox. The torque curve is the catalogue's peak torque shaped over the rev range and
/// capped by the catalogue's power (torque × ω never exceeds it), so weak and strong cars differ over the whole
/// range, not only at one point. Gear −1 is reverse, 1..N forward.
/// </summary>
public sealed class Drivetrain
{
    public const float RpmToRad = MathF.PI / 30f;

    /// <summary>Newton-metres at the crank and watts.</summary>
    public float peakTorque = 200f, maxPower = 110_000f;
    public float idleRpm = 850f, redline = 6500f;
    /// <summary>Forward gears, lowest first; the final drive multiplies them all.</summary>
    public float[] gearRatios = { 3.5f, 2.15f, 1.5f, 1.15f, 0.95f, 0.8f };
    public float reverseRatio = 3.3f, finalDrive = 4f;
    /// <summary>Share of the crank torque that reaches the wheels.</summary>
    public float efficiency = 0.9f;
    /// <summary>Crank inertia (kg·m²): it dominates the wheel's inertia in the low gears.</summary>
    public float engineInertia = 0.18f;
    /// <summary>Drag of a closed throttle at the redline, as a share of the peak torque.</summary>
    public float engineBraking = 0.15f;
    /// <summary>Torque is cut while a shift is in progress; a new shift waits for the cool-down.</summary>
    public float shiftTime = 0.2f, shiftCooldown = 0.6f;

    public int gear = 1;
    public float shiftTimer, cooldownTimer;

    public int GearCount => gearRatios.Length;
    public bool Shifting => shiftTimer > 0f;

    /// <summary>Engine turns per wheel turn in <paramref name="g"/>, negative in reverse, 0 in neutral.</summary>
    public float Ratio(int g)
    {
        if (g < 0) return -reverseRatio * finalDrive;
        if (g == 0 || gearRatios.Length == 0) return 0f;
        return gearRatios[Math.Min(g, gearRatios.Length) - 1] * finalDrive;
    }

    /// <summary>Crank torque at <paramref name="rpm"/>: the throttle's share of the curve, engine braking when closed, nothing past the redline.</summary>
    public float Torque(float rpm, float throttle)
    {
        if (rpm >= redline) return 0f;
        float x = rpm / redline;
        float shape = x < 0.55f ? 1f - 0.28f * Sq((0.55f - x) / 0.42f) : 1f - 0.14f * Sq((x - 0.55f) / 0.45f);
        float full = peakTorque * MathF.Max(shape, 0.3f);
        float w = rpm * RpmToRad;
        if (w > 1f) full = MathF.Min(full, maxPower / w);
        // Fade the last 3 % so the limiter does not chatter.
        full *= Mathf.Clamp01((1f - x) / 0.03f);
        float drive = full * Mathf.Clamp01(throttle);
        float brake = rpm > idleRpm + 200f ? engineBraking * peakTorque * x * (1f - Mathf.Clamp01(throttle * 4f)) : 0f;
        return drive - brake;
    }

    /// <summary>
    /// Shifts by revs: up near the redline under full throttle and earlier under a light one, down when the revs
    /// fall far enough that the lower gear lands well below its own up-shift point (no hunting).
    /// </summary>
    public void AutoShift(float wheelRpm, float throttle, float dt)
    {
        if (shiftTimer > 0f) shiftTimer -= dt;
        if (cooldownTimer > 0f) { cooldownTimer -= dt; return; }
        if (gear < 1) return;
        float up = redline * Mathf.Lerp(0.55f, 0.93f, throttle);
        if (gear < gearRatios.Length && (wheelRpm > up || wheelRpm > redline * 0.97f)) { Shift(gear + 1); return; }
        if (gear > 1)
        {
            float down = up * gearRatios[gear - 1] / gearRatios[gear - 2] * 0.75f;
            if (wheelRpm < down) Shift(gear - 1);
        }
    }

    /// <summary>Puts the box in a gear at once (reverse, first): with the torque cut of a shift.</summary>
    public void Shift(int g)
    {
        if (g == gear) return;
        gear = Math.Clamp(g, -1, gearRatios.Length);
        shiftTimer = shiftTime;
        cooldownTimer = shiftCooldown;
    }

    /// <summary>
    /// A drivetrain for the catalogue figures: the redline follows where the power caps the torque, and the final
    /// drive puts the drag-limited top speed just under the redline in top gear.
    /// </summary>
    public static Drivetrain ForFigures(float torque, float horsePower, float mass, float wheelRadius, float dragArea, float rollingResistance)
    {
        var d = new Drivetrain
        {
            peakTorque = Math.Max(torque, 20f),
            maxPower = Math.Max(horsePower, 10f) * 745.7f,
        };
        float powerRpm = d.maxPower / d.peakTorque / RpmToRad;
        d.redline = Math.Clamp(powerRpm * 1.25f, 6000f, 8500f);
        float top = TopSpeed(d.maxPower * d.efficiency, mass, dragArea, rollingResistance);
        float topGear = d.gearRatios[^1];
        d.finalDrive = d.redline * 0.9f * RpmToRad * wheelRadius / (top * topGear);
        return d;
    }

    /// <summary>Speed (m/s) where the power at the wheels equals drag plus rolling resistance.</summary>
    public static float TopSpeed(float power, float mass, float dragArea, float rollingResistance)
    {
        float lo = 5f, hi = 95f;
        for (int i = 0; i < 40; i++)
        {
            float v = (lo + hi) * 0.5f;
            float need = (0.5f * 1.2f * dragArea * v * v + rollingResistance * mass * 9.81f) * v;
            if (need > power) hi = v; else lo = v;
        }
        return (lo + hi) * 0.5f;
    }

    static float Sq(float v) => v * v;
}
