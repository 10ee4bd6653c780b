namespace Underglow.Game;

/// <summary>Sounds of the weather and the water, made here: rain on the road and the muffled world under water.</summary>
public static class EnvironmentSounds
{
    const int Rate = 22050;
    static AudioClip? rain, underwater;

    /// <summary>Rain: a hiss of falling water with single drops splashing through it; two seconds, seamless.</summary>
    public static AudioClip Rain => rain ??= MakeRain();

    /// <summary>Under water: a low, slow swell with the odd bubble; four seconds, seamless.</summary>
    public static AudioClip Muffled => underwater ??= MakeUnderwater();

    static float[] Noise(int n, int seed, float cut)
    {
        var rng = new System.Random(seed);
        var s = new float[n];
        float lp = 0;
        for (int i = 0; i < n; i++) { lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * cut; s[i] = lp; }
        return s;
    }

    /// <summary>Blends the last <paramref name="fade"/> samples into the first, so the clip loops without a click.</summary>
    static float[] Seamless(float[] s, int n, int fade)
    {
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = s[i];
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; o[i] = s[i] * k + s[n + i] * (1 - k); }
        return o;
    }

    static AudioClip MakeRain()
    {
        int n = Rate * 2, fade = Rate / 8;
        var hiss = Noise(n + fade, 41, 0.55f);
        var body = Noise(n + fade, 42, 0.08f);
        var rng = new System.Random(43);
        var s = new float[n + fade];
        for (int i = 0; i < s.Length; i++) s[i] = hiss[i] * 0.32f + body[i] * 0.9f;
        // Drops: short decaying ticks at random.
        for (int d = 0; d < 160; d++)
        {
            int at = rng.Next(s.Length - 800);
            float f = 1800f + (float)rng.NextDouble() * 2600f, amp = 0.08f + (float)rng.NextDouble() * 0.14f;
            for (int k = 0; k < 700; k++) s[at + k] += MathF.Sin(MathF.Tau * f * k / Rate) * amp * MathF.Exp(-k / 90f);
        }
        return AudioClip.Create("Rain", Seamless(s, n, fade), 1, Rate);
    }

    static AudioClip MakeUnderwater()
    {
        int n = Rate * 4, fade = Rate / 4;
        var rumble = Noise(n + fade, 51, 0.012f);
        var rng = new System.Random(52);
        var s = new float[n + fade];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Whole cycles in four seconds keep the swell seamless.
            s[i] = rumble[i] * 6f * (0.7f + 0.3f * MathF.Sin(MathF.Tau * 0.5f * t)) + MathF.Sin(MathF.Tau * 55f * t) * 0.05f;
        }
        for (int b = 0; b < 14; b++)
        {
            int at = rng.Next(s.Length - 3000);
            float f0 = 300f + (float)rng.NextDouble() * 500f;
            for (int k = 0; k < 2600; k++)
            {
                float f = f0 * (1f + k / 2600f);
                s[at + k] += MathF.Sin(MathF.Tau * f * k / Rate) * 0.12f * MathF.Exp(-k / 700f);
            }
        }
        return AudioClip.Create("Underwater", Seamless(s, n, fade), 1, Rate);
    }
}
