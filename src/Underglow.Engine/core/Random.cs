namespace Underglow.Engine;

/// <summary>
/// The one shared, seedable generator. Float draws between a and b include both ends;
/// integer draws between a and b give a to b − 1.
/// </summary>
public static class Random
{
    static System.Random rng = new();

    public static void InitState(int seed) => rng = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (float)(rng.Next(0, 16777217) / 16777216.0);

    public static float Range(float a, float b) => a + (b - a) * value;

    public static int Range(int a, int b) => b <= a ? a : rng.Next(a, b);

    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
