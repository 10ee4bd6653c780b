using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// Engine temperature (°C) and fuel (percent of the tank). Heat comes from revs under load, scaled by how hard
/// the engine has to work for its car (a weak engine in a heavy car runs hot); it leaves towards the ambient
/// temperature through the radiator, more with airflow, and the fans add cooling above their switch-on heat.
/// Normal driving settles at 60–90; a long flat-out run in a weak car climbs past 110.
/// </summary>
public sealed class EngineCondition
{
    public float heat = 60f, fuel = 100f;

    public float ambient = 20f;
    /// <summary>°C per second at full load and the redline, before <see cref="stress"/>.</summary>
    public float heating = 1f;
    /// <summary>How hard the engine works for its car: about 1 for a weak one, down to 0.5 for a strong one.</summary>
    public float stress = 1f;
    /// <summary>Cooling per second and per degree above ambient: standing still, extra at full airflow, fans.</summary>
    public float stillCooling = 0.0004f, airCooling = 0.0055f, fanCooling = 0.004f;
    /// <summary>Airflow stops adding cooling above this speed (m/s).</summary>
    public float fullAirflowSpeed = 40f;
    /// <summary>The fans' switch points; the fan icon and animation of the game use the same ones.</summary>
    public const float FanOnHeat = 80f, FanOffHeat = 60f;
    public float fanOnHeat = FanOnHeat, fanOffHeat = FanOffHeat;
    public bool fanRunning;

    /// <summary>Percent of the tank per second at full load and the redline, and at idle.</summary>
    public float fullLoadBurn = 0.08f, idleBurn = 0.004f;

    /// <summary>Stress from power to weight: 1 at 110 hp per tonne, more for weaker cars.</summary>
    public static float StressFor(float horsePower, float mass)
    {
        float perTonne = Math.Max(horsePower, 1f) / Math.Max(mass, 100f) * 1000f;
        return Math.Clamp(110f / perTonne, 0.45f, 1.4f);
    }

    /// <summary>Advances heat and fuel by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt, bool running, float throttle, float rpmFraction, float airSpeed)
    {
        float load = running ? Mathf.Clamp01(throttle) : 0f;
        float revs = running ? Mathf.Clamp01(rpmFraction) : 0f;
        float gain = running ? heating * stress * (0.15f + 0.85f * load) * MathF.Pow(revs, 1.2f) : 0f;

        if (heat > fanOnHeat) fanRunning = true;
        else if (heat < fanOffHeat) fanRunning = false;
        float air = Mathf.Clamp01(MathF.Abs(airSpeed) / fullAirflowSpeed);
        float rate = stillCooling + airCooling * air + (fanRunning ? fanCooling : 0f);
        float loss = (heat - ambient) * rate;
        heat += (gain - loss) * dt;
        if (!float.IsFinite(heat)) heat = ambient;

        if (running) fuel -= (idleBurn + fullLoadBurn * load * revs) * dt;
        fuel = Mathf.Clamp(float.IsFinite(fuel) ? fuel : 0f, 0f, 100f);
    }
}
