namespace Underglow.Game;

/// <summary>Deterministic value noise for terrain and textures (no shared state, so any thread may use it).</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>0..1 for a lattice point.</summary>
    public static float Cell(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>Smooth value noise, 0..1. With <paramref name="period"/> &gt; 0 it tiles every period units.</summary>
    public static float Value(float x, float y, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (period > 0) { x0 = Mod(x0, period); x1 = Mod(x1, period); y0 = Mod(y0, period); y1 = Mod(y1, period); }
        float a = Cell(x0, y0, seed), b = Cell(x1, y0, seed), c = Cell(x0, y1, seed), d = Cell(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of octaves, about 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 101, period) * amp;
            norm += amp;
            x *= 2; y *= 2; amp *= 0.5f;
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal noise (sharp crests), 0..1: rock cracks and mountain ridges.</summary>
    public static float Ridged(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1f - MathF.Abs(Value(x, y, seed + o * 131, period) * 2f - 1f);
            sum += n * n * amp;
            norm += amp;
            x *= 2; y *= 2; amp *= 0.5f;
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }

    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}
