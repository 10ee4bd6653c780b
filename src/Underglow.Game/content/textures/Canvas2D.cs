namespace Underglow.Game;

/// <summary>
/// A small 2D painter for procedural textures: shapes are drawn from signed distances, so every edge
/// gets one pixel of anti-aliasing without supersampling. Coordinates are pixels, y down, (0,0) the top-left corner.
/// </summary>
public sealed class Canvas2D
{
    public readonly int width, height;
    readonly float[] px; // straight (not premultiplied) RGBA

    public Canvas2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        px = new float[this.width * this.height * 4];
    }

    public Color Get(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Clear(Color c)
    {
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a; }
    }

    /// <summary>Blends colour <paramref name="c"/> over pixel (x, y) with coverage <paramref name="k"/> (0..1).</summary>
    public void Blend(int x, int y, Color c, float k)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        float a = Math.Clamp(c.a * k, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * width + x) * 4;
        float da = px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 1e-6f) return;
        px[i] = (c.r * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (c.g * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (c.b * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>Removes alpha where the shape covers (cut-outs in icons).</summary>
    public void Erase(int x, int y, float k)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        px[i + 3] *= 1f - Math.Clamp(k, 0f, 1f);
    }

    /// <summary>Fills the region where <paramref name="sdf"/> is negative, inside the box lo..hi.</summary>
    public void FillSdf(Vector2 lo, Vector2 hi, Func<Vector2, float> sdf, Color c, bool erase = false)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(lo.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(lo.Y) - 1);
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(hi.X) + 1), y1 = Math.Min(height - 1, (int)MathF.Ceiling(hi.Y) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float k = Math.Clamp(0.5f - d, 0f, 1f);
                if (k <= 0f) continue;
                if (erase) Erase(x, y, k); else Blend(x, y, c, k);
            }
    }

    public void Circle(Vector2 centre, float radius, Color c, bool erase = false)
        => FillSdf(centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) - radius, c, erase);

    public void Ring(Vector2 centre, float radius, float thickness, Color c, bool erase = false)
        => FillSdf(centre - new Vector2(radius + thickness), centre + new Vector2(radius + thickness),
            p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f, c, erase);

    public void RoundRect(float x, float y, float w, float h, float r, Color c, bool erase = false)
    {
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        r = Math.Min(r, Math.Min(half.X, half.Y));
        FillSdf(new Vector2(x, y), new Vector2(x + w, y + h), p => RoundBoxSdf(p - centre, half, r), c, erase);
    }

    public void Rect(float x, float y, float w, float h, Color c, bool erase = false) => RoundRect(x, y, w, h, 0, c, erase);

    public static float RoundBoxSdf(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c, bool erase = false)
    {
        float h = thickness * 0.5f;
        FillSdf(Vector2.Min(a, b) - new Vector2(h), Vector2.Max(a, b) + new Vector2(h), p => SegmentDistance(p, a, b) - h, c, erase);
    }

    /// <summary>Connected thick lines through the points.</summary>
    public void Polyline(IReadOnlyList<Vector2> pts, float thickness, Color c, bool closed = false)
    {
        for (int i = 0; i + 1 < pts.Count; i++) Line(pts[i], pts[i + 1], thickness, c);
        if (closed && pts.Count > 2) Line(pts[^1], pts[0], thickness, c);
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// A filled polygon (even-odd rule, may be concave). Scan-converted with four sub-rows per pixel and exact
    /// horizontal coverage, so long outlines with hundreds of points stay cheap.
    /// </summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Color c, bool erase = false)
    {
        int n = pts.Count;
        if (n < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in pts) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X); }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(maxX));
        if (x1 < x0 || y1 < y0) return;
        var cover = new float[x1 - x0 + 2];
        var xs = new List<float>();
        const int Sub = 4;
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(cover);
            for (int s = 0; s < Sub; s++)
            {
                float sy = y + (s + 0.5f) / Sub;
                xs.Clear();
                for (int i = 0, j = n - 1; i < n; j = i++)
                {
                    var a = pts[j]; var b = pts[i];
                    if ((a.Y > sy) != (b.Y > sy)) xs.Add(a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2) AddSpan(cover, x0, Math.Max(xs[k], x0), Math.Min(xs[k + 1], x1 + 1), 1f / Sub);
            }
            for (int x = x0; x <= x1; x++)
            {
                float k = cover[x - x0];
                if (k <= 0) continue;
                if (erase) Erase(x, y, k); else Blend(x, y, c, k);
            }
        }
    }

    static void AddSpan(float[] cover, int x0, float a, float b, float weight)
    {
        if (b <= a) return;
        int ia = (int)MathF.Floor(a), ib = (int)MathF.Floor(b);
        if (ia == ib) { cover[ia - x0] += (b - a) * weight; return; }
        cover[ia - x0] += (ia + 1 - a) * weight;
        for (int x = ia + 1; x < ib; x++) cover[x - x0] += weight;
        if (ib - x0 < cover.Length) cover[ib - x0] += (b - ib) * weight;
    }

    public static float PolygonSdf(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = Math.Min(d, SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>A regular star or polygon (inner == outer gives a regular polygon).</summary>
    public static List<Vector2> Star(Vector2 c, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var list = new List<Vector2>();
        int n = inner == outer ? points : points * 2;
        for (int i = 0; i < n; i++)
        {
            float r = inner == outer || i % 2 == 0 ? outer : inner;
            float a = rotation + i * MathF.Tau / n;
            list.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return list;
    }

    /// <summary>Fills every pixel with a colour from a function of the pixel centre (gradients, patterns).</summary>
    public void Shade(Func<float, float, Color> f)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = f(x + 0.5f, y + 0.5f);
                int i = (y * width + x) * 4;
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a;
            }
    }

    /// <summary>Blends a function's colour over every pixel, using its alpha as coverage.</summary>
    public void Overlay(Func<float, float, Color> f)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Blend(x, y, f(x + 0.5f, y + 0.5f), 1f);
    }

    /// <summary>Text in the built-in 5×7 pixel font; each font pixel is a small rounded square.</summary>
    public void Text(string text, float x, float y, float pixel, Color c, float spacing = 1f)
    {
        float cx = x;
        foreach (char ch in text.ToUpperInvariant())
        {
            var rows = PixelFont.Glyph(ch);
            for (int r = 0; r < 7; r++)
                for (int col = 0; col < 5; col++)
                    if ((rows[r] >> (4 - col) & 1) != 0)
                        RoundRect(cx + col * pixel, y + r * pixel, pixel * 1.02f, pixel * 1.02f, pixel * 0.25f, c);
            cx += (5 + spacing) * pixel;
        }
    }

    public static float TextWidth(string text, float pixel, float spacing = 1f) => text.Length == 0 ? 0 : (text.Length * (5 + spacing) - spacing) * pixel;

    /// <summary>Text centred on a point.</summary>
    public void TextCentred(string text, Vector2 centre, float pixel, Color c, float spacing = 1f)
        => Text(text, centre.X - TextWidth(text, pixel, spacing) * 0.5f, centre.Y - 3.5f * pixel, pixel, c, spacing);

    public Texture2D ToTexture(string name, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var t = new Texture2D(width, height) { name = name, wrapMode = wrap, filterMode = FilterMode.Trilinear };
        var bytes = t.Pixels;
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        t.Apply();
        return t;
    }
}

/// <summary>A 5×7 pixel font: upper-case letters, digits and a few signs. Each glyph is seven rows of five bits.</summary>
public static class PixelFont
{
    static readonly Dictionary<char, byte[]> glyphs = new()
    {
        ['A'] = new byte[] { 0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['B'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E },
        ['C'] = new byte[] { 0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E },
        ['D'] = new byte[] { 0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E },
        ['E'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F },
        ['F'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10 },
        ['G'] = new byte[] { 0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F },
        ['H'] = new byte[] { 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['I'] = new byte[] { 0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E },
        ['J'] = new byte[] { 0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C },
        ['K'] = new byte[] { 0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11 },
        ['L'] = new byte[] { 0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F },
        ['M'] = new byte[] { 0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11 },
        ['N'] = new byte[] { 0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11 },
        ['O'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['P'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10 },
        ['Q'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D },
        ['R'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11 },
        ['S'] = new byte[] { 0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E },
        ['T'] = new byte[] { 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04 },
        ['U'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['V'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04 },
        ['W'] = new byte[] { 0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A },
        ['X'] = new byte[] { 0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11 },
        ['Y'] = new byte[] { 0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04 },
        ['Z'] = new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F },
        ['0'] = new byte[] { 0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E },
        ['1'] = new byte[] { 0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E },
        ['2'] = new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F },
        ['3'] = new byte[] { 0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E },
        ['4'] = new byte[] { 0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02 },
        ['5'] = new byte[] { 0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E },
        ['6'] = new byte[] { 0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E },
        ['7'] = new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08 },
        ['8'] = new byte[] { 0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E },
        ['9'] = new byte[] { 0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C },
        ['-'] = new byte[] { 0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00 },
        ['.'] = new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C },
        ['!'] = new byte[] { 0x04, 0x04, 0x04, 0x04, 0x04, 0x00, 0x04 },
        ['?'] = new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x00, 0x04 },
        ['/'] = new byte[] { 0x01, 0x01, 0x02, 0x04, 0x08, 0x10, 0x10 },
        ['+'] = new byte[] { 0x00, 0x04, 0x04, 0x1F, 0x04, 0x04, 0x00 },
        ['#'] = new byte[] { 0x0A, 0x0A, 0x1F, 0x0A, 0x1F, 0x0A, 0x0A },
        ['*'] = new byte[] { 0x00, 0x04, 0x15, 0x0E, 0x15, 0x04, 0x00 },
        [' '] = new byte[] { 0, 0, 0, 0, 0, 0, 0 },
    };

    public static byte[] Glyph(char c) => glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : glyphs['?'];
}
