namespace Underglow.Game;

/// <summary>The drone's sounds, synthesised on first use: the motor hum and the glitch noise of a failing radio link.</summary>
public static class DroneSounds
{
    const int Rate = 22050;
    static AudioClip? hum, glitch;

    /// <summary>Four small motors a little out of tune with each other over blade whoosh; one second, loops seamlessly.</summary>
    public static AudioClip MotorHum => hum ??= MakeHum();

    /// <summary>Crackle, hiss and bursts of digital buzz; one second, loops seamlessly.</summary>
    public static AudioClip GlitchNoise => glitch ??= MakeGlitch();

    static AudioClip MakeHum()
    {
        int n = Rate;
        var s = new float[n];
        // Whole cycles per second keep the seam clean: 180, 184, 188 and 193 Hz beat slowly against each other.
        int[] motors = { 180, 184, 188, 193 };
        var noise = new Synth.Noise(11);
        float lp = 0f;
        var tail = new float[Rate / 20];
        for (int i = 0; i < tail.Length; i++) { lp += (noise.Next() - lp) * 0.25f; tail[i] = lp; }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, v = 0f;
            foreach (int f in motors)
                v += MathF.Sin(MathF.Tau * f * t) * 0.16f + MathF.Sin(MathF.Tau * f * 2 * t) * 0.08f + MathF.Sin(MathF.Tau * f * 3 * t) * 0.03f;
            lp += (noise.Next() - lp) * 0.25f;
            float air = lp;
            int fromEnd = n - i;
            if (fromEnd <= tail.Length) { float k = fromEnd / (float)tail.Length; air = air * k + tail[tail.Length - fromEnd] * (1 - k); }
            // Blade passes (two blades, about 90 Hz) swell the air noise.
            float whoosh = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 92 * t);
            s[i] = (v * 0.55f + air * 0.9f * whoosh) * 0.7f;
        }
        return AudioClip.Create("DroneHum", s, 1, Rate);
    }

    static AudioClip MakeGlitch()
    {
        int n = Rate;
        var s = new float[n];
        var rng = new Synth.Noise(23);
        float hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Sixteen slots a second, each hiss, buzz or crackle.
            int slot = (int)(t * 16f);
            uint h = (uint)(slot * 2654435761u) >> 28;
            float w = rng.Next();
            hp = w - prev; prev = w;
            float hiss = hp * 0.35f;
            float buzz = (h % 3 == 0) ? MathF.Sign(MathF.Sin(MathF.Tau * (220 + 110 * (h % 4)) * t)) * 0.22f : 0f;
            float crackle = (rng.Unit() > 0.985f) ? rng.Next() * 0.9f : 0f;
            float env = h % 5 == 0 ? 0.3f : 1f;
            s[i] = (hiss + buzz + crackle) * env * 0.6f;
        }
        // The slot pattern starts and ends on the same kind of noise; fade the seam a few milliseconds.
        int f = Rate / 200;
        for (int i = 0; i < f; i++) { float k = i / (float)f; s[i] *= k; s[n - 1 - i] *= k; }
        return AudioClip.Create("GlitchNoise", s, 1, Rate);
    }
}
