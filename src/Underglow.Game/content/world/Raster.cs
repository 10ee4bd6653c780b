/*
 * Colour is held as three floats per pixel, row by row, and nothing limits its range until the
 * end. Shade and Set overwrite pixels, while the shapes mix over what is there by their alpha, so
 * calls must run from background to foreground. Line becomes a Quad or, when very short, a Disc;
 * Quad goes through Convex. Downsample comes last and leaves the buffer unchanged.
 */
namespace Underglow.Game;

/// <summary>
/// A quick painter for the track maps: hard-edged convex polygons and discs filled by scan lines on an RGB float
/// buffer, drawn at twice the final size and averaged down, which smooths every edge.
/// </summary>
public sealed class Raster
{
    public readonly int width, height;
    readonly float[] px;

    public Raster(int width, int height)
    {
        this.width = width; this.height = height;
        px = new float[width * height * 3];
    }

    public void Set(int x, int y, Color c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 3;
        px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b;
    }

    public Color Get(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 3;
        return new Color(px[i], px[i + 1], px[i + 2]);
    }

    void Blend(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 3;
        float a = c.a;
        // Moves each channel towards c by its alpha: 0 leaves the pixel, 1 replaces it.
        px[i] += (c.r - px[i]) * a; px[i + 1] += (c.g - px[i + 1]) * a; px[i + 2] += (c.b - px[i + 2]) * a;
    }

    public void Shade(Func<int, int, Color> f)
    {
        // Runs row by row in place, so an f that reads this buffer sees pixels already painted in
        // this pass.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) Set(x, y, f(x, y));
    }

    /// <summary>Fills a convex polygon (corners in order, either winding); alpha blends.</summary>
    public void Convex(ReadOnlySpan<Vector2> p, Color c)
    {
        if (p.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in p) { minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y); }
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY - 0.5f)), y1 = Math.Min(height - 1, (int)MathF.Floor(maxY - 0.5f));
        for (int y = y0; y <= y1; y++)
        {
            float sy = y + 0.5f, lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < p.Length; i++)
            {
                var a = p[i]; var b = p[(i + 1) % p.Length];
                // Half-open test: a corner lying exactly on the scan line is not counted twice by
                // edges passing through it, and level edges never match, so the division below
                // cannot be by zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                {
                    float x = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
                }
            }
            if (lo > hi) continue;
            // A pixel is filled when its centre lies in the span: lo 2 and hi 5 give pixels 2 to
            // 4.
            int x0 = Math.Max(0, (int)MathF.Ceiling(lo - 0.5f)), x1 = Math.Min(width - 1, (int)MathF.Floor(hi - 0.5f));
            for (int x = x0; x <= x1; x++) Blend(x, y, c);
        }
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col) => Convex(stackalloc[] { a, b, c, d }, col);

    public void Disc(Vector2 centre, float r, Color c)
    {
        int y0 = Math.Max(0, (int)(centre.Y - r)), y1 = Math.Min(height - 1, (int)(centre.Y + r) + 1);
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - centre.Y;
            float half = r * r - dy * dy;
            // The row range is rounded outwards, so rows whose centre misses the disc are dropped
            // before the square root.
            if (half < 0) continue;
            float w = MathF.Sqrt(half);
            int x0 = Math.Max(0, (int)MathF.Ceiling(centre.X - w - 0.5f)), x1 = Math.Min(width - 1, (int)MathF.Floor(centre.X + w - 0.5f));
            for (int x = x0; x <= x1; x++) Blend(x, y, c);
        }
    }

    /// <summary>A thick straight line.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) { Disc(a, thickness / 2, c); return; }
        // Half the thickness, at right angles to the line: from (0,0) to (10,0) with thickness 4,
        // n is (0,2). The ends are cut flat at a and b.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Quad(a + n, b + n, b - n, a - n, c);
    }

    /// <summary>Averages 2 × 2 blocks into a texture of half the size.</summary>
    public Texture2D Downsample(string name)
    {
        // With an odd size the last column or row is left out.
        int w = width / 2, h = height / 2;
        var t = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        var o = t.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int j = (y * w + x) * 4;
                for (int ch = 0; ch < 3; ch++)
                {
                    float s = px[((2 * y) * width + 2 * x) * 3 + ch] + px[((2 * y) * width + 2 * x + 1) * 3 + ch]
                        + px[((2 * y + 1) * width + 2 * x) * 3 + ch] + px[((2 * y + 1) * width + 2 * x + 1) * 3 + ch];
                    o[j + ch] = (byte)Math.Clamp((int)MathF.Round(s * 0.25f * 255f), 0, 255);
                }
                o[j + 3] = 255;
            }
        t.Apply();
        return t;
    }
}
