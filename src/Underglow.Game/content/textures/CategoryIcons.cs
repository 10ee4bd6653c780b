/*
 * Builds the shop's body-kit icons by running a table of drawing methods, giving each a fresh
 * transparent 128 × 128 canvas and turning the result into a named texture. Coordinates are pixels
 * with y running down, and later shapes cover or cut earlier ones, so the order of calls inside an
 * icon is part of the picture. Most icons lay down a faint car or part first and then the featured
 * piece in full white. W, Faint and P are shared with the decal and performance pictures in the
 * same partial class, so changing them alters those too.
 */
namespace Underglow.Game;

public static partial class CarTextures
{
    /// <summary>Shop icons, one per body-kit category in shop order: white shapes on transparent, 128 × 128.</summary>
    public static Texture2D[] CategoryPictures()
    {
        // The position here is the category index: entry i is paired with
        // CarCatalog.CategoryNames[i] below, so both lists must be reordered or extended together.
        // A wrong order compiles but puts the wrong picture on a category.
        var draw = new Action<Canvas2D>[] { FrontBumperIcon, RearBumperIcon, SideSkirtIcon, HoodIcon, RoofIcon, SpoilerIcon, WheelIcon, SteeringIcon, TrunkIcon, CaliperIcon };
        var list = new Texture2D[draw.Length];
        for (int i = 0; i < draw.Length; i++)
        {
            var c = new Canvas2D(128, 128);
            // The background must be clear before drawing, as the icons paint just their own
            // shapes and rely on the rest being transparent.
            c.Clear(Color.clear);
            draw[i](c);
            list[i] = c.ToTexture("Category" + i + " " + CarCatalog.CategoryNames[i]);
        }
        return list;
    }

    static readonly Color W = Color.white;
    static readonly Color Faint = new(1, 1, 1, 0.45f);

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>A car seen from the front: body, roof, wheels; the lower front drawn bright.</summary>
    static void CarFront(Canvas2D c, bool highlightBumper)
    {
        c.Polygon(new[] { P(34, 58), P(94, 58), P(104, 74), P(24, 74) }, Faint);           // windscreen / roof
        c.RoundRect(16, 72, 96, 26, 8, Faint);                                              // body
        c.RoundRect(20, 96, 16, 14, 4, Faint); c.RoundRect(92, 96, 16, 14, 4, Faint);       // tyres
        // Erasing removes whatever is already there, so the lamps must be cut after the body is
        // painted.
        c.RoundRect(22, 78, 20, 8, 3, Color.clear, erase: true);                            // lamps cut out
        c.RoundRect(86, 78, 20, 8, 3, Color.clear, erase: true);
        if (highlightBumper)
        {
            // Drawn after the body and tyres so that it covers their lower edge. The slot cut next
            // goes through bumper and body alike and leaves real transparency.
            c.RoundRect(12, 88, 104, 14, 6, W);
            c.RoundRect(40, 91, 48, 8, 3, Color.clear, erase: true);
        }
    }

    static void FrontBumperIcon(Canvas2D c) => CarFront(c, true);

    static void RearBumperIcon(Canvas2D c)
    {
        // The body, tyres and lamps sit 2 px higher than in CarFront, with the bumper at 86 to 98
        // and the fins and pipes below it.
        c.Polygon(new[] { P(36, 56), P(92, 56), P(102, 72), P(26, 72) }, Faint);
        c.RoundRect(16, 70, 96, 26, 8, Faint);
        c.RoundRect(20, 94, 16, 14, 4, Faint); c.RoundRect(92, 94, 16, 14, 4, Faint);
        c.RoundRect(20, 76, 22, 7, 3, Color.clear, erase: true);
        c.RoundRect(86, 76, 22, 7, 3, Color.clear, erase: true);
        // bumper with diffuser fins and twin pipes
        c.RoundRect(12, 86, 104, 12, 5, W);
        // Fins start at x = 42, 52, 62, 72 and 82, so the row spans 42 to 86, centred on 64. They
        // begin at y = 97, 1 px inside the bumper, which leaves no seam.
        for (int i = 0; i < 5; i++) c.RoundRect(42 + i * 10, 97, 4, 10, 1.5f, W);
        c.Circle(P(26, 103), 4.5f, W); c.Circle(P(102, 103), 4.5f, W);
    }

    /// <summary>Side view silhouette used by several icons.</summary>
    static void CarSide(Canvas2D c, Color body)
    {
        c.Polygon(new[] { P(10, 84), P(14, 68), P(40, 62), P(54, 46), P(86, 46), P(100, 62), P(118, 66), P(120, 84) }, body);
        // Cutting a 12 px circle and then painting a 9 px wheel leaves a 3 px clear arch. In the
        // other order the wheel would be erased.
        c.Circle(P(34, 86), 12, Color.clear, erase: true); c.Circle(P(96, 86), 12, Color.clear, erase: true);
        c.Circle(P(34, 86), 9, body); c.Circle(P(96, 86), 9, body);
        // The two windows stop at x = 68 and start again at 72, which leaves a 4 px pillar of body
        // colour.
        c.Polygon(new[] { P(57, 50), P(68, 50), P(68, 62), P(46, 62) }, Color.clear, erase: true);
        c.Polygon(new[] { P(72, 50), P(84, 50), P(94, 62), P(72, 62) }, Color.clear, erase: true);
    }

    static void SideSkirtIcon(Canvas2D c)
    {
        CarSide(c, Faint);
        // Fills the sill between the wheel arches: the left arch ends at 34 + 12 = 46 and the
        // right one starts at 96 - 12 = 84, with 2 px of overlap there.
        c.RoundRect(46, 84, 40, 8, 3, W);
        c.Polygon(new[] { P(46, 92), P(86, 92), P(84, 97), P(48, 97) }, W);
    }

    static void HoodIcon(Canvas2D c)
    {
        // car from above, the bonnet bright with a scoop
        c.RoundRect(38, 12, 52, 104, 18, Faint);
        // The cabin is erased before its weaker tint goes on, so the tint does not mix with the
        // faint body beneath.
        c.RoundRect(44, 54, 40, 30, 6, Color.clear, erase: true);
        c.RoundRect(44, 56, 40, 26, 5, new Color(1, 1, 1, 0.25f));
        c.RoundRect(40, 14, 48, 38, 14, W);
        // A 16 px hole with a 10 px square inside shows as a 3 px clear outline around the scoop.
        c.RoundRect(56, 26, 16, 16, 3, Color.clear, erase: true);
        c.RoundRect(59, 29, 10, 10, 2, W);
    }

    static void RoofIcon(Canvas2D c)
    {
        CarSide(c, Faint);
        // roof rack with crossbars
        c.RoundRect(44, 36, 52, 5, 2, W);
        // The legs start 1 px inside the bar and end at y = 48, just past the roof line at 46, so
        // rack and car join up.
        c.RoundRect(50, 40, 5, 8, 1.5f, W); c.RoundRect(84, 40, 5, 8, 1.5f, W);
        c.RoundRect(54, 26, 32, 10, 3, W);
    }

    static void SpoilerIcon(Canvas2D c)
    {
        // a rear wing on two posts over the boot line
        c.Polygon(new[] { P(14, 40), P(114, 40), P(110, 54), P(18, 54) }, W);
        c.RoundRect(10, 34, 8, 30, 3, W); c.RoundRect(110, 34, 8, 30, 3, W);
        // The posts run from the wing's lower edge at 54 to the boot's top at 80.
        c.RoundRect(38, 54, 8, 26, 3, W); c.RoundRect(82, 54, 8, 26, 3, W);
        c.RoundRect(14, 80, 100, 20, 8, Faint);
    }

    static void WheelIcon(Canvas2D c)
    {
        var o = P(64, 64);
        c.Circle(o, 54, W);
        c.Circle(o, 38, Color.clear, erase: true);
        c.Ring(o, 34, 5, W);
        for (int i = 0; i < 5; i++)
        {
            // Starting at -π/2 points the first spoke straight up, since y runs down; the others
            // follow at 72° steps.
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // n is d turned by 90°, so the spoke widens from 10 px at radius 10 to 18 px at radius
            // 34.
            var n = new Vector2(-d.Y, d.X);
            c.Polygon(new[] { o + d * 10 - n * 5, o + d * 34 - n * 9, o + d * 34 + n * 9, o + d * 10 + n * 5 }, W);
        }
        // Covers the spokes' inner corners, which lie about 11.2 px from the centre, before the
        // bore is cut.
        c.Circle(o, 12, W);
        c.Circle(o, 5, Color.clear, erase: true);
    }

    static void SteeringIcon(Canvas2D c)
    {
        var o = P(64, 64);
        c.Ring(o, 44, 12, W);
        c.Circle(o, 15, W);
        c.Polygon(new[] { P(52, 62), P(22, 58), P(22, 70), P(52, 72) }, W);
        c.Polygon(new[] { P(76, 62), P(106, 58), P(106, 70), P(76, 72) }, W);
        c.Polygon(new[] { P(58, 76), P(70, 76), P(72, 106), P(56, 106) }, W);
        c.RoundRect(60, 14, 8, 12, 2, Color.clear, erase: true);
    }

    static void TrunkIcon(Canvas2D c)
    {
        // an open boot with a box inside
        c.Polygon(new[] { P(16, 60), P(112, 60), P(104, 104), P(24, 104) }, Faint);
        c.Polygon(new[] { P(24, 58), P(104, 58), P(92, 22), P(36, 22) }, W);
        c.Polygon(new[] { P(34, 52), P(94, 52), P(86, 30), P(42, 30) }, Color.clear, erase: true);
        c.RoundRect(40, 66, 48, 30, 4, W);
        c.RoundRect(56, 62, 16, 8, 2, W);
        // The erase clears the faint boot behind the box as well, so the strip is fully
        // transparent.
        c.Rect(44, 78, 40, 3, Color.clear, erase: true);
    }

    static void CaliperIcon(Canvas2D c)
    {
        // The centre is left of the middle because the caliper reaches 58 px to the right of it,
        // to x = 116.
        var o = P(58, 66);
        c.Ring(o, 40, 8, Faint);
        c.Circle(o, 30, Faint);
        c.Circle(o, 12, Color.clear, erase: true);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            c.Circle(o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 21, 3.5f, Color.clear, erase: true);
        }
        // the caliper clamping the disc edge at the right
        var pts = new List<Vector2>();
        // Traces the outer arc from -0.75 to 0.75 rad in 13 points; the next loop returns along
        // the inner arc in reverse, so the outline closes without crossing itself.
        for (int i = 0; i <= 12; i++) { float a = -0.75f + 1.5f * i / 12; pts.Add(o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 58); }
        for (int i = 12; i >= 0; i--) { float a = -0.75f + 1.5f * i / 12; pts.Add(o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34); }
        c.Polygon(pts, W);
        // Radius 46 is midway between the caliper's arcs at 34 and 58.
        c.Circle(o + new Vector2(MathF.Cos(-0.4f), MathF.Sin(-0.4f)) * 46, 4, Color.clear, erase: true);
        c.Circle(o + new Vector2(MathF.Cos(0.4f), MathF.Sin(0.4f)) * 46, 4, Color.clear, erase: true);
    }
}
