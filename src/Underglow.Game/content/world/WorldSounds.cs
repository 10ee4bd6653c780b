namespace Underglow.Game;

/// <summary>Small sounds of the driving scenes that the shared sound set lacks.</summary>
public static class WorldSounds
{
    static AudioClip? fan;

    /// <summary>Radiator fan: a blade hum over soft air noise; loops seamlessly (whole cycles, noise cross-faded at the seam).</summary>
    public static AudioClip FanHum => fan ??= MakeFan();

    static AudioClip MakeFan()
    {
        const int rate = 22050;
        int n = rate; // one second
        var s = new float[n];
        var rng = new System.Random(7);
        float lp = 0, lp2 = 0;
        var noise = new float[n + rate / 10];
        for (int i = 0; i < noise.Length; i++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            lp += (w - lp) * 0.08f;
            lp2 += (lp - lp2) * 0.2f;
            noise[i] = lp2;
        }
        int fade = rate / 10;
        for (int i = 0; i < n; i++)
        {
            // 120 Hz and its harmonics: whole cycles in one second, so the loop seam is clean.
            float t = i / (float)rate;
            float hum = MathF.Sin(MathF.Tau * 120 * t) * 0.35f + MathF.Sin(MathF.Tau * 240 * t) * 0.12f + MathF.Sin(MathF.Tau * 360 * t) * 0.05f;
            float air = noise[i];
            if (i < fade) { float k = i / (float)fade; air = noise[i] * k + noise[n + i] * (1 - k); }
            s[i] = (hum * 0.25f + air * 2.2f) * 0.6f;
        }
        return AudioClip.Create("FanHum", s, 1, rate);
    }
}
