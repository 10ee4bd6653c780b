/*
 * Computes surface textures one pixel at a time. Each public method hands Paint a function from
 * (u, v) to a colour; Paint runs it for the whole square and uploads the result. Nothing is cached
 * here, so every call paints a new texture and callers should keep what they get. In the ground
 * painters the last argument of the Fbm and Ridged noise equals the scale on u and v, which keeps
 * the edges matching: change both together.
 */
namespace Underglow.Game;

/// <summary>
/// The driving scenes' surface textures, painted in code. Ground textures tile seamlessly (their noise repeats
/// with the picture); facades tile a block of four windows by four floors.
/// </summary>
public static class WorldTextures
{
    /// <summary>World size one repeat of each ground texture covers, in metres.</summary>
    public const float AsphaltTile = 8f, PavingTile = 4f, GrassTile = 6f, ConcreteTile = 6f, SandTile = 5f, RockTile = 7f;
    /// <summary>One facade repeat: four window bays across and four floors up.</summary>
    public const float FacadeBay = 3.4f, FacadeFloor = 3.2f, FacadeRepeatX = FacadeBay * 4, FacadeRepeatY = FacadeFloor * 4;

    delegate Color Painter(float u, float v);

    /// <summary>A texture from a colour function of (u, v) in 0..1, top row first.</summary>
    static Texture2D Paint(string name, int size, Painter f, TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        var t = new Texture2D(size, size) { name = name, wrapMode = wrap, filterMode = FilterMode.Trilinear };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, so u and v stay strictly between 0 and 1. At size 256
                // the largest is 255.5 / 256, so (int)(u * 4) is at most 3 and the painters need
                // no bounds check on their cells.
                var c = f((x + 0.5f) / size, (y + 0.5f) / size);
                // Four bytes per pixel, in the order red, green, blue, alpha.
                int i = (y * size + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        // Must follow the loop, since the pixels are written straight into the texture's array.
        t.Apply();
        return t;
    }

    static Color Mix(Color a, Color b, float k) => Color.Lerp(a, b, k);
    /// <summary>
    /// Scales brightness and keeps alpha. A factor above 1 brightens, and nothing is clamped here.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    public static Texture2D Asphalt() => Paint("Asphalt", 256, (u, v) =>
    {
        float n = Noise.Fbm(u * 16, v * 16, 11, 4, 16);
        // The factor 256 equals the texture size, so each pixel gets its own grain value; change
        // the two together.
        float grain = Noise.Cell((int)(u * 256), (int)(v * 256), 12);
        float patch = Noise.Fbm(u * 3, v * 3, 13, 3, 3);
        // Rare high grains become bright chips and rare low ones dark pits. Patches darken only
        // above 0.62: with n 0.5, a middling grain and patch 0.72, k is 0.74 + 0.17 - 0.08 = 0.83.
        float k = 0.74f + n * 0.34f + (grain > 0.93f ? 0.22f : grain < 0.06f ? -0.12f : 0f) - MathF.Max(0, patch - 0.62f) * 0.8f;
        return Shade(new Color(0.235f, 0.238f, 0.25f), k);
    });

    public static Texture2D Paving() => Paint("Paving", 256, (u, v) =>
    {
        // 4 × 4 slabs per repeat, 2 px joints, each slab a touch different.
        float su = u * 4, sv = v * 4;
        int ix = (int)su, iy = (int)sv;
        float fx = su - ix, fy = sv - iy;
        // Distance to the nearest slab edge in pixels, as a slab is 256 / 4 = 64 px wide.
        float joint = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) * 64f;
        float tint = 0.9f + Noise.Cell(ix, iy, 21) * 0.16f;
        float n = Noise.Fbm(u * 24, v * 24, 22, 3, 24);
        var c = Shade(new Color(0.62f, 0.61f, 0.58f), tint * (0.86f + n * 0.22f));
        // Pixel centres lie 0.5, 1.5, 2.5 px from the edge: the first is joint, the second a
        // softer rim, the third plain slab. Two neighbouring slabs thus make a 2 px joint.
        return joint < 1.2f ? Shade(c, 0.62f) : joint < 2.2f ? Shade(c, 0.85f) : c;
    });

    public static Texture2D Grass() => Paint("Grass", 256, (u, v) =>
    {
        float n = Noise.Fbm(u * 8, v * 8, 31, 5, 8);
        float blades = Noise.Cell((int)(u * 256), (int)(v * 256), 32);
        float dry = Noise.Fbm(u * 2, v * 2, 33, 2, 2);
        var lush = new Color(0.23f, 0.42f, 0.14f);
        var hay = new Color(0.45f, 0.47f, 0.2f);
        // Up to 0.5 the grass stays fully lush; a dry value of 0.7 moves it 32 percent of the way
        // to hay.
        var c = Mix(lush, hay, MathF.Max(0, dry - 0.5f) * 1.6f);
        return Shade(c, 0.72f + n * 0.42f + (blades - 0.5f) * 0.14f);
    });

    /// <summary>Neutral ground detail for vertex-coloured terrain: light speckle and tufts, no colour of its own.</summary>
    public static Texture2D Detail() => Paint("GroundDetail", 256, (u, v) =>
    {
        float n = Noise.Fbm(u * 16, v * 16, 35, 4, 16);
        // 128 cells over 256 pixels make each tuft 2 × 2 pixels.
        float tuft = Noise.Cell((int)(u * 128), (int)(v * 128), 36);
        float patch = Noise.Fbm(u * 4, v * 4, 37, 2, 4);
        float k = 0.78f + n * 0.26f + (tuft > 0.9f ? 0.1f : tuft < 0.08f ? -0.1f : 0f) + (patch - 0.5f) * 0.12f;
        // Slightly less blue keeps the grey a little warm.
        return new Color(k, k, k * 0.97f);
    });

    public static Texture2D Concrete() => Paint("Concrete", 256, (u, v) =>
    {
        float n = Noise.Fbm(u * 12, v * 12, 41, 4, 12);
        float stain = Noise.Fbm(u * 3, v * 3, 42, 3, 3);
        // Distance in pixels to the nearest of three seams, a third of the picture (about 85 px)
        // apart. Only u counts, so the seams run along v. One lies on the picture's edge and is
        // completed by the neighbouring repeat.
        float seam = MathF.Min(Frac(u * 3), 1 - Frac(u * 3)) * 85f;
        var c = Shade(new Color(0.66f, 0.65f, 0.62f), 0.84f + n * 0.2f - MathF.Max(0, stain - 0.6f) * 0.5f);
        return seam < 1.1f ? Shade(c, 0.7f) : c;
    });

    public static Texture2D Sand() => Paint("Sand", 256, (u, v) =>
    {
        float n = Noise.Fbm(u * 10, v * 10, 51, 4, 10);
        // Nine whole waves across u, so the left and right edges meet; the noise bends them. The
        // sine is moved from -1..1 to 0..1.
        float ripple = MathF.Sin((u * 9 + Noise.Fbm(u * 2, v * 2, 52, 2, 2) * 2.5f) * MathF.Tau) * 0.5f + 0.5f;
        return Shade(new Color(0.84f, 0.76f, 0.58f), 0.82f + n * 0.2f + ripple * 0.06f);
    });

    public static Texture2D Rock() => Paint("Rock", 256, (u, v) =>
    {
        float n = Noise.Fbm(u * 6, v * 6, 61, 5, 6);
        float crack = Noise.Ridged(u * 5, v * 5, 62, 3, 5);
        var c = Mix(new Color(0.45f, 0.43f, 0.4f), new Color(0.58f, 0.55f, 0.5f), n);
        // The same noise picks the stone colour and its brightness, so pale areas are also
        // lighter. Only ridges above 0.7 darken: a crack of 0.9 takes off 0.28.
        return Shade(c, 0.8f + n * 0.25f - MathF.Max(0, crack - 0.7f) * 1.4f);
    });

    public static Texture2D Roof() => Paint("Roof", 128, (u, v) =>
    {
        float n = Noise.Fbm(u * 16, v * 16, 71, 3, 16);
        // One grain per pixel at this picture's size of 128.
        float g = Noise.Cell((int)(u * 128), (int)(v * 128), 72);
        return Shade(new Color(0.36f, 0.35f, 0.34f), 0.8f + n * 0.25f + (g - 0.5f) * 0.12f);
    });

    public static Texture2D Water() => Paint("Water", 256, (u, v) =>
    {
        float n = Noise.Fbm(u * 6, v * 10, 81, 4, 6);
        // Fourteen bands along v, pushed out of line by the noise: an n of 0.5 shifts them by one
        // and a half waves.
        float band = MathF.Sin((v * 14 + n * 3f) * MathF.Tau) * 0.5f + 0.5f;
        return Shade(new Color(0.18f, 0.33f, 0.42f), 0.8f + band * 0.15f + n * 0.2f);
    });

    public static Texture2D Bark() => Paint("Bark", 64, (u, v) =>
    {
        // The noise runs four times faster along v than along u, which stretches the grain along
        // u.
        float n = Noise.Fbm(u * 4, v * 16, 91, 3, 4);
        return Shade(new Color(0.33f, 0.24f, 0.17f), 0.7f + n * 0.5f);
    });

    /// <summary>Facade styles, in <see cref="Facade"/>'s numbering.</summary>
    public const int FacadeCount = 4;

    /// <summary>
    /// A facade repeat, 4 bays × 4 floors: 0 office glass, 1 brick flats, 2 plaster flats, 3 dark modern bands.
    /// The glass shows a sky-to-ground reflection gradient so towers read as glass from the street.
    /// </summary>
    public static Texture2D Facade(int style) => Paint("Facade" + style, 256, (u, v) =>
    {
        float bu = u * 4, bv = v * 4;
        int bay = (int)bu, floor = (int)bv;
        float x = bu - bay, y = bv - floor;   // within one window cell, y down
        // One value for the whole window cell, so panes differ from each other but not within
        // themselves. The style in the seed gives each style its own pattern.
        float vary = Noise.Cell(bay, floor, 100 + style);
        float n = Noise.Fbm(u * 20, v * 20, 110 + style, 3, 20);
        switch (style)
        {
            case 0:
            {
                // Curtain wall: thin mullions, spandrel band at the floor line.
                var sky = Mix(new Color(0.52f, 0.66f, 0.8f), new Color(0.2f, 0.28f, 0.36f), y);
                var glass = Shade(sky, 0.8f + vary * 0.3f);
                // Tested before the mullions, so the floor band runs unbroken across the bays.
                if (y > 0.84f) return Shade(new Color(0.28f, 0.31f, 0.35f), 0.9f + n * 0.1f);
                if (x < 0.04f || x > 0.96f) return new Color(0.62f, 0.64f, 0.66f);
                return glass;
            }
            case 1:
            {
                var brick = BrickAt(u, v, vary);
                bool window = x > 0.2f && x < 0.8f && y > 0.2f && y < 0.78f;
                // This rectangle contains the window too. The window is tested first and returns,
                // which leaves only a rim of about 2 px as frame.
                bool frame = x > 0.17f && x < 0.83f && y > 0.17f && y < 0.82f;
                if (window)
                {
                    // Rescales y from the window's own height to 0..1, so the gradient spans the
                    // pane exactly: y 0.49 gives 0.5.
                    var pane = Mix(new Color(0.35f, 0.42f, 0.5f), new Color(0.12f, 0.15f, 0.2f), (y - 0.2f) / 0.58f);
                    if (vary > 0.7f && y < 0.45f) pane = new Color(0.82f, 0.78f, 0.68f); // curtains drawn
                    // Comes after the curtains, so the centre bar stays visible in front of them.
                    if (MathF.Abs(x - 0.5f) < 0.02f) return new Color(0.9f, 0.9f, 0.88f);
                    return pane;
                }
                if (frame) return new Color(0.92f, 0.91f, 0.88f);
                // Begins where the frame ends and reaches further out on both sides.
                if (y > 0.82f && y < 0.88f && x > 0.12f && x < 0.88f) return new Color(0.75f, 0.72f, 0.68f); // sill
                return brick;
            }
            case 2:
            {
                var plaster = Shade(new Color(0.86f, 0.8f, 0.68f), 0.9f + n * 0.12f);
                bool window = x > 0.25f && x < 0.75f && y > 0.18f && y < 0.72f;
                if (window)
                {
                    var pane = Mix(new Color(0.4f, 0.48f, 0.56f), new Color(0.1f, 0.12f, 0.16f), (y - 0.18f) / 0.54f);
                    // The shutters are the outer strips of the window opening, so they narrow the
                    // visible glass.
                    if (x < 0.29f || x > 0.71f) return new Color(0.55f, 0.42f, 0.3f); // shutters
                    return pane;
                }
                if (y > 0.72f && y < 0.8f) return Shade(plaster, 0.7f); // balcony slab shadow
                // Floor 3 is the lowest row because v runs downwards; the dark strip appears once
                // per repeat, not on each floor.
                if (floor == 3 && y > 0.92f) return Shade(plaster, 0.8f);
                return plaster;
            }
            // Takes style 3 and any number without a case of its own.
            default:
            {
                // Ribbon windows between dark panels.
                bool band = y > 0.3f && y < 0.8f;
                if (band)
                {
                    if (x < 0.03f) return new Color(0.15f, 0.15f, 0.16f);
                    var pane = Mix(new Color(0.45f, 0.55f, 0.62f), new Color(0.14f, 0.18f, 0.22f), (y - 0.3f) / 0.5f);
                    return Shade(pane, 0.85f + vary * 0.25f);
                }
                return Shade(new Color(0.25f, 0.26f, 0.28f), 0.9f + n * 0.15f);
            }
        }
    });

    static Color BrickAt(float u, float v, float vary)
    {
        // 64 rows of 24 bricks per repeat, or 16 rows to a floor. Odd rows shift by half a brick;
        // the even row count lets that alternation continue from one repeat to the next above.
        float rows = v * 64, cols = u * 24 + ((int)rows % 2) * 0.5f;
        float fr = Frac(rows), fc = Frac(cols);
        var b = Shade(new Color(0.56f, 0.27f, 0.2f), 0.82f + Noise.Cell((int)cols, (int)rows, 120) * 0.3f);
        // A row is 4 px high with its first pixel centre at 0.125, so exactly one pixel line per
        // row is mortar.
        if (fr < 0.14f || fc < 0.05f) return new Color(0.7f, 0.67f, 0.62f);
        return b;
    }

    /// <summary>
    /// Uses Floor instead of a cast, so negative input also lands in 0..1: -0.25 gives 0.75.
    /// </summary>
    static float Frac(float x) => x - MathF.Floor(x);
}
