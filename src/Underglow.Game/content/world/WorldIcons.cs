/*
 * Draws small interface and marker pictures on a Canvas2D and turns them into textures. Each
 * public method passes Cached a key and a drawing function, which runs only when that key is first
 * asked for. Later calls return the same Texture2D, so a change made to it shows for all its
 * users. Every picture, and every frame or kind of it, needs its own key. Coordinates are canvas
 * pixels with y growing downwards.
 */
namespace Underglow.Game;

/// <summary>Pictures of the driving interface and the world markers, drawn in code (white shapes tint with the image colour).</summary>
public static class WorldIcons
{
    /// <summary>
    /// Doubles as the lock object. Entries are not removed, so the textures stay referenced.
    /// </summary>
    static readonly Dictionary<string, Texture2D> cache = new();

    static Texture2D Cached(string key, Func<Texture2D> make)
    {
        // The drawing runs inside the lock, so two threads asking for one key cannot both build
        // it. If it throws, nothing is stored and the next call tries again.
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var t)) cache[key] = t = make();
            return t;
        }
    }

    /// <summary>A four-blade fan; frame 1 is turned by 45°, so alternating the frames spins it.</summary>
    public static Texture2D Fan(int frame) => Cached("fan" + frame, () =>
    {
        var c = new Canvas2D(64, 64);
        var centre = new Vector2(32, 32);
        c.Ring(centre, 28, 3, Color.white);
        for (int b = 0; b < 4; b++)
        {
            // Blades stand 90° apart and each frame adds 45°. Frame 2 would therefore look like
            // frame 0 again, yet be cached separately.
            float a = b * MathF.PI / 2 + frame * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The blade direction turned by 90°. It has length 1, so its multiples below are
            // pixels.
            var side = new Vector2(-dir.Y, dir.X);
            var tip = centre + dir * 23;
            // The tip reaches 7 px to one side and 1 px to the other, which gives the blade its
            // sweep. Its far corner lies about 24 px from the centre, inside the ring.
            c.Polygon(new[] { centre + side * 3, tip + side * 7, tip - side * 1, centre - side * 3 }, Color.white);
        }
        c.Circle(centre, 5, Color.white);
        return c.ToTexture("Fan" + frame);
    });

    public static Texture2D Thermometer() => Cached("thermo", () =>
    {
        var c = new Canvas2D(64, 64);
        // The tube ends at y 44 and the bulb starts at y 38, so the two overlap without a gap.
        c.RoundRect(27, 6, 10, 38, 5, Color.white);
        c.Circle(new Vector2(32, 48), 10, Color.white);
        for (int i = 0; i < 3; i++) c.Rect(40, 12 + i * 9, 9, 3, Color.white);
        return c.ToTexture("Thermometer");
    });

    public static Texture2D FuelPump() => Cached("fuel", () =>
    {
        var c = new Canvas2D(64, 64);
        c.RoundRect(12, 8, 26, 48, 4, Color.white);
        // Cuts the display out of the body, so it has to follow the body's rectangle.
        c.Rect(16, 13, 18, 12, Color.white, erase: true);
        c.Rect(8, 54, 34, 4, Color.white);
        c.Line(new Vector2(38, 18), new Vector2(48, 24), 3, Color.white);
        c.Line(new Vector2(48, 24), new Vector2(48, 44), 3, Color.white);
        c.Line(new Vector2(48, 44), new Vector2(42, 48), 3, Color.white);
        return c.ToTexture("FuelPump");
    });

    public static Texture2D Warning() => Cached("warn", () =>
    {
        var c = new Canvas2D(64, 64);
        c.Polygon(new[] { new Vector2(32, 5), new Vector2(60, 57), new Vector2(4, 57) }, Color.white);
        // The exclamation mark is cut out of the filled triangle, not drawn on it, so it keeps its
        // contrast under any tint.
        c.RoundRect(29, 20, 6, 22, 3, Color.white, erase: true);
        c.Circle(new Vector2(32, 49), 3.5f, Color.white, erase: true);
        return c.ToTexture("Warning");
    });

    public static Texture2D Wrench() => Cached("wrench", () =>
    {
        var c = new Canvas2D(64, 64);
        c.Line(new Vector2(16, 48), new Vector2(42, 22), 8, Color.white);
        c.Circle(new Vector2(46, 18), 12, Color.white);
        // Opens the jaw by cutting a wedge from the middle of the head, so it must come after the
        // head's circle.
        c.Polygon(new[] { new Vector2(46, 18), new Vector2(62, 8), new Vector2(56, 2), new Vector2(40, 8) }, Color.white, erase: true);
        c.Circle(new Vector2(14, 50), 7, Color.white);
        return c.ToTexture("Wrench");
    });

    /// <summary>The repair pad painted on the road: a ring with a wrench, and the word.</summary>
    public static Texture2D RepairPad() => Cached("pad", () =>
    {
        var c = new Canvas2D(256, 256);
        var blue = new Color(0.1f, 0.55f, 1f, 0.85f);
        // The panel goes down first and is partly transparent; the ring, wrench and word lie over
        // it.
        c.RoundRect(6, 6, 244, 244, 28, new Color(0.05f, 0.2f, 0.4f, 0.55f));
        c.Ring(new Vector2(128, 112), 78, 10, blue);
        c.Line(new Vector2(82, 158), new Vector2(150, 90), 18, Color.white);
        c.Circle(new Vector2(160, 80), 28, Color.white);
        c.Polygon(new[] { new Vector2(160, 80), new Vector2(200, 58), new Vector2(186, 44), new Vector2(148, 60) }, Color.white, erase: true);
        c.Circle(new Vector2(78, 162), 16, Color.white);
        c.TextCentred("REPAIR", new Vector2(128, 222), 5, Color.white);
        return c.ToTexture("RepairPad");
    });

    /// <summary>Pointer pictures: a plain arrow, a pointing arrow with a ring (over things) and a wrench (over the interface).</summary>
    public static Texture2D Pointer(int kind) => Cached("ptr" + kind, () =>
    {
        var c = new Canvas2D(32, 32);
        var arrow = new[] { new Vector2(1, 1), new Vector2(1, 24), new Vector2(7, 18), new Vector2(11, 28), new Vector2(15, 26), new Vector2(11, 17), new Vector2(19, 17) };
        c.Polygon(arrow, Color.black);
        // Shrinks the arrow to 78 percent about (7, 15), so the black one beneath shows as an
        // outline. The tip (1, 1) moves to about (2.3, 4.1).
        var inner = arrow.Select(p => (p - new Vector2(7, 15)) * 0.78f + new Vector2(7, 15)).ToArray();
        // Any kind other than 1 or 2 gives the plain white arrow.
        var fill = kind switch { 1 => new Color(0.0f, 0.85f, 1.0f), 2 => new Color(1f, 0.8f, 0.2f), _ => Color.white };
        c.Polygon(inner, fill);
        if (kind == 1) c.Ring(new Vector2(24, 24), 6, 2, new Color(0.0f, 0.85f, 1.0f));
        return c.ToTexture("Pointer" + kind);
    });
}
