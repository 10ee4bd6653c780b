namespace Underglow.Game;

/// <summary>
/// What the garage's stance page and the driven car share: the six values' ranges, reading them from the store,
/// and how camber and rake turn into poses. The wheel pivots of our car models tilt about their forward axis
/// (local Z); a positive camber leans the wheel tops in towards the car.
/// </summary>
public static class Stance
{
    /// <summary>Slider ranges: camber in degrees, offset and heights in metres, in slider order.</summary>
    public static readonly (float min, float max)[] Range =
    {
        (-4f, 10f), (-4f, 10f),
        (-0.02f, 0.10f), (-0.02f, 0.10f),
        (-0.12f, 0.08f), (-0.08f, 0.08f),
    };

    public static readonly string[] Captions = { "Front camber", "Rear camber", "Front offset", "Rear offset", "Front height", "Rear height" };

    /// <summary>The name a car's stance is stored under.</summary>
    public static string NameOf(int car) => car >= 0 && car < CarCatalog.Cars.Count ? CarCatalog.Cars[car].name : "Car" + car;

    public static float Clamp(int value, float v) => float.IsFinite(v) ? Math.Clamp(v, Range[value].min, Range[value].max) : 0f;

    /// <summary>The six stored values of a stance name, each held to its range (with a warning when a save lies outside).</summary>
    public static float[] Read(string name)
    {
        var v = new float[6];
        for (int k = 0; k < 6; k++)
        {
            string key = NameKeys.Stance(name, k);
            float raw = PlayerPrefs.GetFloat(key, 0f);
            v[k] = Clamp(k, raw);
            if (v[k] != raw) Log.Warn($"{key} = {raw} lies outside {Range[k].min}..{Range[k].max}; using {v[k]}");
        }
        return v;
    }

    /// <summary>A wheel's camber pose; the left wheel (+X) and the right wheel tilt opposite ways.</summary>
    public static Quaternion Camber(float degrees, bool left) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (left ? degrees : -degrees) * Mathf.Deg2Rad);

    /// <summary>
    /// The body's tilt that raises the rear axle by <paramref name="rearHeight"/> while the front axle stays put,
    /// and the lift of the body's origin that keeps the front axle where it was.
    /// </summary>
    public static Quaternion Rake(float rearHeight, float frontZ, float rearZ, float bodyZ, out float lift)
    {
        float wheelBase = MathF.Max(frontZ - rearZ, 0.5f);
        float s = Math.Clamp(rearHeight / wheelBase, -0.2f, 0.2f);
        // Turning about +X by a moves a point at local z by −z·sin a: the rear (behind the front axle) rises.
        lift = (frontZ - bodyZ) * s;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Asin(s));
    }
}
