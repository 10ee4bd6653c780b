namespace Underglow.Game;

/// <summary>
/// Every car texture, painted in code. Liveries are multiplied by the body colour, so they are drawn in
/// white (shows the paint), greys and black; a few warm accents read well on any light paint.
/// </summary>
public static partial class CarTextures
{
    // Liveries -----------------------------------------------------------------------------------
    //
    // Layout (see BodyForm.LiveryUv): 1024 × 512. The upper half is the right side seen from the right (front at
    // the right edge), the lower half the left side seen from the left (front at the left edge). Row 0 of each
    // half is the roof centre line, a quarter of the half down are the shoulders, the last row the sills.

    public const int LiveryW = 1024, LiveryH = 512, HalfH = LiveryH / 2;
    /// <summary>Row (within a half) where the shoulders are: above it the top surfaces, below it the sides.</summary>
    public const int ShoulderRow = HalfH / 4;

    static readonly Color Ink = new(0.07f, 0.07f, 0.08f);
    static readonly Color Grey = new(0.55f, 0.56f, 0.58f);
    static readonly Color Silver = new(0.8f, 0.81f, 0.83f);

    public static readonly string[] LiveryNames = { "Plain", "Twin stripes", "Racing number", "Flames", "Camo", "Checker", "Fade", "Tribal", "Sponsor" };

    public static Texture2D[] Liveries()
    {
        var list = new List<Texture2D>();
        for (int i = 0; i < LiveryNames.Length; i++) list.Add(Livery(i));
        return list.ToArray();
    }

    public static Texture2D Livery(int design)
    {
        if (design == 0)
        {
            // Plain: small and pure white so "_Color" shows unchanged.
            var plain = new Canvas2D(16, 16);
            plain.Clear(Color.white);
            return plain.ToTexture("Livery0 Plain", TextureWrapMode.Repeat);
        }
        var side = new Canvas2D(LiveryW, HalfH);
        side.Clear(Color.white);
        switch (design)
        {
            case 1: TwinStripes(side); break;
            case 2: SideBand(side); break;
            case 3: Flames(side); break;
            case 4: Camo(side, 11); break;
            case 5: Checker(side); break;
            case 6: Fade(side); break;
            case 7: Tribal(side); break;
            default: Pinstripe(side); break;
        }
        var full = Compose(side);
        // Lettering goes on each half in its own reading direction.
        if (design == 2) RacingNumber(full, "27");
        if (design == 8) Sponsor(full);
        return full.ToTexture($"Livery{design} {LiveryNames[design]}", TextureWrapMode.Clamp);
    }

    /// <summary>Right side on top, its mirror image (the left side seen from the left) below.</summary>
    static Canvas2D Compose(Canvas2D side)
    {
        var full = new Canvas2D(LiveryW, LiveryH);
        full.Shade((x, y) =>
        {
            int xi = (int)x, yi = (int)y;
            return yi < HalfH ? side.Get(xi, yi) : side.Get(LiveryW - 1 - xi, yi - HalfH);
        });
        return full;
    }

    /// <summary>Calls <paramref name="draw"/> once per half with the origin and a flag telling whether u runs front-to-back.</summary>
    static void EachHalf(Canvas2D c, Action<float, bool> draw)
    {
        draw(0, false);
        draw(HalfH, true);
    }

    static void TwinStripes(Canvas2D c)
    {
        // Two bands either side of the centre line over bonnet, roof and boot, with thin pinstripes beside them.
        c.Rect(0, 5, LiveryW, 12, Ink);
        c.Rect(0, 21, LiveryW, 2.5f, Ink);
        c.Rect(0, 0, LiveryW, 2.5f, Ink);
    }

    static void SideBand(Canvas2D c)
    {
        // A bold band along the side with a thin line above it, and the roundel's white disc left clear.
        c.Rect(0, 128, LiveryW, 34, Ink);
        c.Rect(0, 118, LiveryW, 4, Ink);
        c.Rect(0, 168, LiveryW, 4, Grey);
        c.Circle(new Vector2(LiveryW * 0.5f, 145), 60, Ink);
        c.Circle(new Vector2(LiveryW * 0.5f, 145), 52, Color.white);
        // bonnet stripe
        c.Rect(LiveryW * 0.72f, 0, LiveryW * 0.28f, 10, Ink);
    }

    static void RacingNumber(Canvas2D c, string number)
    {
        EachHalf(c, (top, _) => StrokeFont.DrawCentred(c, number, new Vector2(LiveryW * 0.5f, top + 145), 62, Ink, 0.2f));
    }

    static void Flames(Canvas2D c)
    {
        var fill = new Color(1f, 0.45f, 0.06f);
        var core = new Color(1f, 0.85f, 0.18f);
        // Fat tongues start at the nose (right edge) and lick backwards along the side, with a few over the bonnet.
        var tongues = new List<(Vector2 root, float len, float thick, float phase)>();
        var r = new System.Random(7);
        for (int i = 0; i < 5; i++)
            tongues.Add((new Vector2(LiveryW + 30, 95 + i * 30), 300 + (float)r.NextDouble() * 260 - MathF.Abs(i - 2) * 60, 62 + (float)r.NextDouble() * 16, (float)r.NextDouble() * 6.28f));
        for (int i = 0; i < 3; i++)
            tongues.Add((new Vector2(LiveryW + 30, 10 + i * 22), 180 + (float)r.NextDouble() * 80, 34, (float)r.NextDouble() * 6.28f));
        foreach (var t in tongues) c.Polygon(FlameTongue(t.root, t.len + 14, t.thick + 14, t.phase), Ink);
        foreach (var t in tongues) c.Polygon(FlameTongue(t.root, t.len, t.thick, t.phase), fill);
        foreach (var t in tongues) c.Polygon(FlameTongue(t.root + new Vector2(0, 4), t.len * 0.7f, t.thick * 0.5f, t.phase), core);
    }

    /// <summary>A flame tongue: wide at the root, waving to a curled, sharp tip on the left.</summary>
    static List<Vector2> FlameTongue(Vector2 root, float length, float thickness, float phase)
    {
        var centre = new List<Vector2>();
        var widths = new List<float>();
        int n = 22;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            float wave = MathF.Sin(t * 5.5f + phase) * 14 * t;
            float curl = t > 0.75f ? -MathF.Pow((t - 0.75f) / 0.25f, 2) * 26 : 0;
            centre.Add(new Vector2(root.X - length * t, root.Y + wave + curl));
            widths.Add(thickness * 0.5f * MathF.Pow(1 - t, 0.8f));
        }
        return Taper(centre, widths);
    }

    /// <summary>Outline of a stroke along <paramref name="centre"/> with the given half-widths.</summary>
    static List<Vector2> Taper(List<Vector2> centre, List<float> halfWidths)
    {
        var left = new List<Vector2>(); var right = new List<Vector2>();
        for (int i = 0; i < centre.Count; i++)
        {
            var d = centre[Math.Min(i + 1, centre.Count - 1)] - centre[Math.Max(i - 1, 0)];
            if (d.LengthSquared() < 1e-8f) d = Vector2.UnitX;
            d = Vector2.Normalize(d);
            var nrm = new Vector2(-d.Y, d.X);
            left.Add(centre[i] + nrm * halfWidths[i]);
            right.Add(centre[i] - nrm * halfWidths[i]);
        }
        right.Reverse();
        left.AddRange(right);
        return left;
    }

    static void Camo(Canvas2D c, int seed)
    {
        var tones = new[] { new Color(0.62f, 0.63f, 0.6f), new Color(0.36f, 0.37f, 0.35f), new Color(0.16f, 0.17f, 0.16f) };
        var r = new System.Random(seed);
        foreach (var tone in tones)
            for (int i = 0; i < 70; i++)
            {
                var centre = new Vector2((float)r.NextDouble() * LiveryW, (float)r.NextDouble() * HalfH);
                float size = 18 + (float)r.NextDouble() * 34;
                var blob = new List<Vector2>();
                int n = 11;
                for (int k = 0; k < n; k++)
                {
                    float a = k * MathF.Tau / n;
                    float rr = size * (0.6f + 0.5f * (float)r.NextDouble());
                    blob.Add(centre + new Vector2(MathF.Cos(a) * rr * 1.6f, MathF.Sin(a) * rr));
                }
                c.Polygon(blob, tone);
            }
    }

    static void Checker(Canvas2D c)
    {
        // A chequered band along the lower side that breaks up towards the front.
        float cell = 22;
        var r = new System.Random(3);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col * cell < LiveryW; col++)
            {
                if ((row + col) % 2 != 0) continue;
                float x = col * cell, t = x / LiveryW;
                if (t > 0.45f && r.NextDouble() < (t - 0.45f) * 2.2f) continue;
                float shrink = t > 0.45f ? (t - 0.45f) * 10 : 0;
                c.Rect(x + shrink, 178 + row * cell + shrink, cell - 2 * shrink, cell - 2 * shrink, Ink);
            }
        c.Rect(0, 172, LiveryW * 0.55f, 3, Ink);
        // and a chequered roof stripe
        for (int col = 0; col * 12 < LiveryW; col++)
            for (int row = 0; row < 2; row++)
                if ((row + col) % 2 == 0) c.Rect(col * 12, row * 12, 12, 12, Ink);
    }

    static void Fade(Canvas2D c)
    {
        // Paint at the front fading through halftone dots to black at the back, with a swoosh dividing line.
        c.Shade((x, y) =>
        {
            float t = Math.Clamp((x / LiveryW - 0.18f) / 0.5f, 0, 1);
            float v = 1 - t * t * (3 - 2 * t);
            float g = 0.12f + 0.88f * v;
            return new Color(g, g, g);
        });
        for (float x = 0; x < LiveryW; x += 16)
            for (float y = 0; y < HalfH; y += 16)
            {
                float t = Math.Clamp((x / LiveryW - 0.45f) / 0.4f, 0, 1);
                float rad = 7f * (1 - t) * (t > 0 ? 1 : 0);
                if (rad > 0.6f) c.Circle(new Vector2(x + 8, y + 8 + (x / 16 % 2) * 8), rad, Ink);
            }
        var swoosh = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            swoosh.Add(new Vector2(LiveryW * (0.05f + 0.9f * t), 200 - 90 * MathF.Sin(t * MathF.PI) * t));
        }
        c.Polyline(swoosh, 7, Ink);
        c.Polyline(swoosh.Select(p => p + new Vector2(0, 12)).ToList(), 3, Grey);
    }

    static void Tribal(Canvas2D c)
    {
        // Sharp swooshes: a long blade along the side with hooked spikes breaking off it.
        void Blade(Vector2 start, float angle, float turn, float len, float width, float peak = 0.35f)
        {
            var pts = new List<Vector2>(); var w = new List<float>();
            var p = start;
            int steps = Math.Max(8, (int)(len / 6));
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                pts.Add(p);
                w.Add(width * (t < peak ? MathF.Sqrt(t / peak) : MathF.Pow((1 - t) / (1 - peak), 1.3f)));
                angle += turn * (0.4f + 1.8f * t) / steps * 20f;
                p += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (len / steps);
            }
            c.Polygon(Taper(pts, w), Ink);
        }
        float y = 160;
        Blade(new Vector2(60, y + 20), -0.12f, 0.0f, 900, 16, 0.55f);
        for (int i = 0; i < 6; i++)
        {
            float x = 140 + i * 140;
            float yy = y + 14 - i * 2.5f;
            Blade(new Vector2(x, yy), -2.4f, 0.05f, 120, 13);
            Blade(new Vector2(x + 40, yy + 2), 2.5f, -0.06f, 80, 9);
        }
        Blade(new Vector2(980, y - 10), MathF.PI + 0.2f, 0.05f, 260, 14);
        Blade(new Vector2(980, y + 30), MathF.PI - 0.35f, -0.03f, 200, 11);
        c.Rect(0, 222, LiveryW, 5, Ink);
    }

    static void Pinstripe(Canvas2D c)
    {
        c.Rect(0, 70, LiveryW, 3, Ink);
        c.Rect(0, 76, LiveryW, 1.5f, Ink);
        c.Rect(0, 206, LiveryW, 30, Grey);
        c.Rect(0, 200, LiveryW, 3, Ink);
    }

    static void Sponsor(Canvas2D c)
    {
        EachHalf(c, (top, _) =>
        {
            StrokeFont.DrawCentred(c, "UNDERGLOW", new Vector2(LiveryW * 0.48f, top + 150), 44, Ink, 0.18f, 0.18f);
            StrokeFont.DrawCentred(c, "RACING TEAM", new Vector2(LiveryW * 0.48f, top + 186), 18, Ink, 0.16f, 0.18f);
            StrokeFont.DrawCentred(c, "07", new Vector2(LiveryW * 0.84f, top + 150), 50, Ink, 0.2f, 0.18f);
        });
    }

    // Plates -------------------------------------------------------------------------------------

    public const int PlateCount = 4;

    public static Texture2D[] Plates()
    {
        var list = new List<Texture2D>();
        for (int i = 0; i < PlateCount; i++) list.Add(Plate(i));
        return list.ToArray();
    }

    public static Texture2D Plate(int design)
    {
        var c = new Canvas2D(512, 118);
        c.Clear(Color.clear);
        var (paper, border) = design switch
        {
            0 => (new Color(0.96f, 0.96f, 0.95f), Ink),
            1 => (new Color(0.98f, 0.8f, 0.12f), Ink),
            2 => (new Color(0.84f, 0.85f, 0.87f), new Color(0.25f, 0.26f, 0.28f)),
            _ => (new Color(0.9f, 0.94f, 1f), new Color(0.12f, 0.2f, 0.45f)),
        };
        c.RoundRect(0, 0, 512, 118, 14, border);
        c.RoundRect(6, 6, 500, 106, 10, paper);
        switch (design)
        {
            case 0:
                c.RoundRect(6, 6, 58, 106, 10, new Color(0.1f, 0.22f, 0.6f));
                c.Rect(40, 6, 24, 106, new Color(0.1f, 0.22f, 0.6f));
                foreach (var p in Canvas2D.Star(new Vector2(35, 44), 20, 20, 10))
                    c.Circle(p, 3.2f, new Color(1f, 0.85f, 0.1f));
                StrokeFont.DrawCentred(c, "UG", new Vector2(35, 88), 20, Color.white, 0.2f);
                break;
            case 1:
                c.Rect(14, 14, 484, 2, new Color(0, 0, 0, 0.3f));
                break;
            case 2:
                // screw heads and an embossed frame line
                foreach (float x in new[] { 60f, 452f }) { c.Circle(new Vector2(x, 59), 7, Grey); c.Line(new Vector2(x - 4, 59), new Vector2(x + 4, 59), 2, Ink); }
                c.RoundRect(16, 16, 480, 86, 8, new Color(0, 0, 0, 0.12f));
                c.RoundRect(19, 19, 474, 80, 6, paper);
                break;
            default:
                c.Shade((x, y) =>
                {
                    var px = c.Get((int)x, (int)y);
                    if (px.a < 0.99f || x < 7 || x > 505 || y < 7 || y > 111) return px;
                    float t = y / 118f;
                    return Color.Lerp(new Color(0.98f, 0.99f, 1f), new Color(0.7f, 0.82f, 0.97f), t);
                });
                StrokeFont.DrawCentred(c, "UNDERGLOW", new Vector2(256, 19), 16, new Color(0.75f, 0.1f, 0.12f), 0.17f);
                StrokeFont.DrawCentred(c, "STREET LEGAL", new Vector2(256, 101), 11, new Color(0.12f, 0.2f, 0.45f), 0.17f);
                break;
        }
        return c.ToTexture("Plate" + design);
    }

    // Windshield decals --------------------------------------------------------------------------
    //
    // Mapped across the windscreen (u left to right seen from the front, v from the roof down); the sun strip
    // takes the top fifth. The bottom rows stay clear: side windows sample there.

    public static Texture2D[] Decals()
    {
        var list = new List<Texture2D>();
        var specs = new (string text, Color band, Color ink, int style)[]
        {
            ("", new Color(0.02f, 0.03f, 0.05f, 0.55f), Color.white, 0),
            ("UNDERGLOW", new Color(0.02f, 0.02f, 0.03f, 0.92f), Color.white, 1),
            ("RACING", new Color(0.05f, 0.35f, 0.95f, 0.9f), Color.white, 2),
            ("TURBO", new Color(0.96f, 0.96f, 0.96f, 0.95f), new Color(0.05f, 0.05f, 0.06f), 1),
            ("STREET", new Color(0.8f, 0.06f, 0.08f, 0.92f), Color.white, 3),
            ("DRIFT", new Color(0.02f, 0.02f, 0.03f, 0.92f), Color.white, 4),
        };
        for (int i = 0; i < specs.Length; i++) list.Add(Decal(i, specs[i].text, specs[i].band, specs[i].ink, specs[i].style));
        return list.ToArray();
    }

    static Texture2D Decal(int index, string text, Color band, Color ink, int style)
    {
        var c = new Canvas2D(512, 256);
        c.Clear(Color.clear);
        float h = 52;
        switch (style)
        {
            case 0: // plain tinted visor strip with a soft lower edge
                c.Shade((x, y) => y < h ? band : y < h + 14 ? band with { a = band.a * (1 - (y - h) / 14) } : Color.clear);
                break;
            case 2: // gradient band fading downwards
                c.Shade((x, y) => y < h + 20 ? band with { a = band.a * Math.Clamp(1 - y / (h + 20), 0, 1) * 1.3f } : Color.clear);
                break;
            default:
                c.Rect(0, 0, 512, h, band);
                break;
        }
        if (style == 3)
            foreach (float x in new[] { 70f, 442f })
                c.Polygon(Canvas2D.Star(new Vector2(x, h * 0.5f), 15, 6.5f, 5), ink);
        if (style == 4)
            for (int col = 0; col < 512 / 10; col++)
                for (int row = 0; row < 2; row++)
                    if ((row + col) % 2 == 0) c.Rect(col * 10, h + row * 10, 10, 10, band);
        if (text.Length > 0) StrokeFont.DrawCentred(c, text, new Vector2(256, h * 0.5f), 32, ink, 0.19f, style == 4 ? 0.2f : 0f);
        return c.ToTexture($"Decal{index}{(text.Length > 0 ? " " + text : "")}");
    }

    public static Texture2D CompleteAlpha()
    {
        var c = new Canvas2D(4, 4);
        c.Clear(Color.clear);
        return c.ToTexture("CompleteAlpha");
    }

    // Neon -----------------------------------------------------------------------------------------

    /// <summary>The underglow pattern: a soft glow around a rounded rectangle (the car's footprint), white so "_Color" tints it.</summary>
    public static Texture2D NeonPattern()
    {
        const int size = 128;
        var c = new Canvas2D(size, size);
        var half = new Vector2(size * 0.3f, size * 0.34f);
        c.Shade((x, y) =>
        {
            var p = new Vector2(x - size * 0.5f, y - size * 0.5f);
            float d = Canvas2D.RoundBoxSdf(p, half, size * 0.16f);
            // bright just outside the footprint edge, dimmer under the car, fading out to the border
            float outside = d > 0 ? MathF.Exp(-d * d / (2 * 11f * 11f)) : 0.75f + 0.25f * MathF.Exp(-d * d / (2 * 6f * 6f));
            float edge = Math.Clamp(Math.Min(Math.Min(x, size - x), Math.Min(y, size - y)) / 6f, 0, 1);
            float a = outside * edge;
            return new Color(1, 1, 1, a);
        });
        return c.ToTexture("NeonPattern");
    }

    /// <summary>Fade with distance from the projector: full near the car, gone a little below the ground.</summary>
    public static Texture2D NeonFalloff()
    {
        var c = new Canvas2D(64, 2);
        c.Shade((x, y) =>
        {
            float u = x / 64f;
            float a = u < 0.55f ? 1f : Math.Clamp(1 - (u - 0.55f) / 0.45f, 0, 1);
            a = a * a * (3 - 2 * a);
            return new Color(a, a, a, a);
        });
        return c.ToTexture("NeonFalloff");
    }
}
