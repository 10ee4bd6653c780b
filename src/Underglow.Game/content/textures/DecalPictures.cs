/*
 * Draws the decal painter's catalogue, one square picture per entry in DecalNames. DecalPictures
 * clears a canvas for each index, DrawDecal picks the shape by that index, and Flame, Tribal and
 * Badge handle the families that share a construction. Digits, badge names and the plate number
 * are lettered through StrokeFont. The index ties everything together, so inserting a name in the
 * middle means renumbering the cases and BaseDecal.
 */
namespace Underglow.Game;

public static partial class CarTextures
{
    /// <summary>Side of a decal picture in pixels.</summary>
    public const int DecalSize = 128;

    /// <summary>Entry of the decal catalogue that is the painter's initial base picture (plain white).</summary>
    public const int BaseDecal = 36;

    /// <summary>Names of the decal painter's catalogue, in order; the pictures are white on transparent so the tint shows.</summary>
    public static readonly string[] DecalNames =
    {
        "Stripe", "Twin stripes", "Triple stripes", "Pinstripe", "Tapered stripe", "Chevrons",
        "Flame", "Flame tongue", "Twin flames", "Flame lick",
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9",
        "Star", "Six-point star", "Star burst", "Shooting star",
        "Tribal hook", "Tribal blade", "Tribal wave", "Tribal claw", "Tribal spiral", "Tribal wing",
        "Voltex", "Nitro Joe", "Kuro Oil", "Apex Tyres", "Redline", "Zephyr",
        "Base", "Checker flag", "Lightning", "Roundel", "Arrow", "Heart", "Wing", "Number plate 77",
    };

    /// <summary>Every decal picture, drawn in code; entry <see cref="BaseDecal"/> is a plain white square.</summary>
    public static Texture2D[] DecalPictures()
    {
        // The name list sets the number of pictures. A name appended without its own case still
        // gets a picture, the number plate from the default branch.
        var list = new Texture2D[DecalNames.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var c = new Canvas2D(DecalSize, DecalSize);
            c.Clear(Color.clear);
            DrawDecal(c, i);
            list[i] = c.ToTexture("Decal" + i + " " + DecalNames[i]);
        }
        return list;
    }

    static void DrawDecal(Canvas2D c, int i)
    {
        const float S = DecalSize;
        var white = Color.white;
        switch (i)
        {
            case 0: c.Rect(0, 50, S, 28, white); break;
            case 1: c.Rect(0, 36, S, 18, white); c.Rect(0, 74, S, 18, white); break;
            // Stripes start at y = 30, 56 and 82, each 14 px high with 12 px between them.
            case 2: for (int k = 0; k < 3; k++) c.Rect(0, 30 + k * 26, S, 14, white); break;
            case 3: c.Rect(0, 58, S, 4, white); c.Rect(0, 67, S, 2, white); break;
            case 4: c.Polygon(new[] { P(0, 44), P(S, 60), P(S, 68), P(0, 84) }, white); break;
            case 5: for (int k = 0; k < 3; k++) c.Polyline(new[] { P(20 + k * 32, 24), P(52 + k * 32, 64), P(20 + k * 32, 104) }, 12, white); break;
            // The last two arguments are the extra tongues and the shape seed. Entries 6 and 7
            // both have four tongues and differ by seed alone.
            case 6: Flame(c, 1, 0); break;
            case 7: Flame(c, 1, 1); break;
            case 8: Flame(c, 2, 2); break;
            case 9: Flame(c, 3, 3); break;
            // Turns the index into its digit, for example 13 gives '0' + 3 = '3'.
            case >= 10 and <= 19: StrokeFont.DrawCentred(c, ((char)('0' + i - 10)).ToString(), P(64, 64), 100, white, 0.2f); break;
            case 20: c.Polygon(Canvas2D.Star(P(64, 66), 60, 24, 5), white); break;
            case 21: c.Polygon(Canvas2D.Star(P(64, 64), 60, 32, 6), white); break;
            case 22: c.Polygon(Canvas2D.Star(P(64, 64), 62, 18, 12), white); break;
            case 23:
                c.Polygon(Canvas2D.Star(P(92, 36), 32, 13, 5), white);
                // The trails thin from 6 to 4.5 to 3 px, and their far ends close up to y = 108,
                // 106 and 104.
                for (int k = 0; k < 3; k++) c.Line(P(70 - k * 6, 50 + k * 10), P(8, 108 - k * 6 + k * 4), 6 - k * 1.5f, white);
                break;
            case >= 24 and <= 29: Tribal(c, i - 24); break;
            // The lettering is the catalogue name itself, so renaming an entry also changes its
            // picture.
            case >= 30 and <= 35: Badge(c, DecalNames[i].ToUpperInvariant(), i - 30); break;
            // Fills the whole canvas, corners included, so a tint covers the full square.
            case BaseDecal: c.Clear(white); break;
            case 37:
                // Paints the squares whose column and row add up to an even number, 24 of the 48,
                // over x 8 to 120 and y 22 to 106. The pole then meets the flag at x = 8.
                for (int y = 0; y < 6; y++) for (int x = 0; x < 8; x++) if ((x + y) % 2 == 0) c.Rect(8 + x * 14, 22 + y * 14, 14, 14, white);
                c.Rect(4, 20, 4, 100, white);
                break;
            case 38: c.Polygon(new[] { P(74, 4), P(30, 70), P(60, 70), P(44, 124), P(100, 50), P(70, 50), P(92, 4) }, white); break;
            case 39: c.Ring(P(64, 64), 56, 12, white); c.Circle(P(64, 64), 30, white); break;
            case 40: c.Polygon(new[] { P(8, 48), P(72, 48), P(72, 20), P(122, 64), P(72, 108), P(72, 80), P(8, 80) }, white); break;
            case 41:
                c.Circle(P(44, 48), 28, white); c.Circle(P(84, 48), 28, white);
                // The top corners sit close to the circles' outer edges at y = 60 (about x = 18.7
                // on the left), so lobes and point join smoothly.
                c.Polygon(new[] { P(18, 60), P(110, 60), P(64, 114) }, white);
                break;
            case 42:
                // Roots step down by 12 px and tips by 14 while each feather is 14 px shorter, so
                // the feathers fan out. Roots are 10 px tall, leaving 2 px between them.
                for (int k = 0; k < 5; k++) c.Polygon(new[] { P(10, 40 + k * 12), P(118 - k * 14, 28 + k * 14), P(112 - k * 14, 40 + k * 14), P(10, 50 + k * 12) }, white);
                break;
            // Entry 43, the number plate, lands here. Erasing the inner rectangle leaves a 6 px
            // border.
            default:
                c.RoundRect(8, 36, 112, 56, 10, white);
                c.RoundRect(14, 42, 100, 44, 7, Color.clear, erase: true);
                StrokeFont.DrawCentred(c, "77", P(64, 64), 34, white, 0.2f);
                break;
        }
    }

    static void Flame(Canvas2D c, int tongues, int seed)
    {
        // A fixed seed gives the same flames on every call. The order of the NextDouble calls
        // matters too: swapping y and len would change the shapes.
        var r = new System.Random(seed * 31 + 7);
        for (int t = 0; t < 3 + tongues; t++)
        {
            // Spreads the 3 + tongues roots evenly from 24 to 104, plus up to 8 px of jitter. With
            // tongues = 1 the four bases are 24, 50.7, 77.3 and 104.
            float y = 24 + t * (80f / (2 + tongues)) + (float)r.NextDouble() * 8;
            float len = 70 + (float)r.NextDouble() * 50;
            var pts = new List<Vector2> { P(0, y - 14) };
            for (int k = 1; k <= 6; k++)
            {
                float x = len * k / 6f;
                // The half-height shrinks from 14 at the root to 0 at k = 6, which forms the tip.
                float w = 14 * (1 - k / 6f);
                pts.Add(P(x, y - w + MathF.Sin(k * 1.3f + seed) * 6));
            }
            // Walks back from tip to root so the points form one closed outline. The 0.92 pulls
            // the lower edge short, and the different sine keeps the two edges from mirroring each
            // other.
            for (int k = 6; k >= 1; k--)
            {
                float x = len * k / 6f * 0.92f;
                float w = 14 * (1 - k / 6f);
                pts.Add(P(x, y + w + MathF.Sin(k * 1.7f + seed) * 5));
            }
            pts.Add(P(0, y + 14));
            c.Polygon(pts, Color.white);
        }
    }

    static void Tribal(Canvas2D c, int kind)
    {
        var w = Color.white;
        // The kind is the catalogue index less 24, so 0 to 4 have their own cases and 5, the wing,
        // takes the default.
        switch (kind)
        {
            case 0: c.Polygon(new[] { P(8, 100), P(60, 20), P(120, 10), P(74, 40), P(96, 44), P(40, 84), P(56, 88) }, w); break;
            case 1: c.Polygon(new[] { P(4, 64), P(40, 40), P(124, 56), P(60, 64), P(124, 72), P(40, 88) }, w); break;
            case 2:
                for (int k = 0; k < 3; k++) c.Polygon(new[] { P(4 + k * 38, 96), P(30 + k * 38, 24), P(46 + k * 38, 30), P(28 + k * 38, 96) }, w);
                break;
            case 3:
                for (int k = 0; k < 3; k++) c.Polygon(new[] { P(20 + k * 30, 110), P(40 + k * 30, 14), P(54 + k * 30, 20), P(34 + k * 30, 110) }, w);
                // The bar overlaps the claws' feet at y = 110 and joins them into one shape.
                c.Rect(10, 104, 108, 12, w);
                break;
            case 4:
                var pts = new List<Vector2>();
                // The radius grows from 8 to about 61 px over roughly two turns. One turn adds
                // about 26 px, so the 9 px line keeps clear of its neighbour.
                for (int k = 0; k < 60; k++) { float a = k * 0.22f, rr = 8 + k * 0.9f; pts.Add(P(64 + MathF.Cos(a) * rr, 64 + MathF.Sin(a) * rr)); }
                c.Polyline(pts, 9, w);
                break;
            default:
                c.Polygon(new[] { P(64, 100), P(4, 30), P(40, 44), P(30, 14), P(64, 50), P(98, 14), P(88, 44), P(124, 30) }, w);
                break;
        }
    }

    /// <summary>A sponsor-style badge of one of our invented brands: a shape, the name in strokes, a rule.</summary>
    static void Badge(Canvas2D c, string name, int style)
    {
        var w = Color.white;
        // Six styles share three frames: 0 and 3 are pills, 1 and 4 slanted, 2 and 5 rectangles.
        if (style % 3 == 0) c.RoundRect(4, 34, 120, 60, 30, w);
        else if (style % 3 == 1) c.Polygon(new[] { P(14, 34), P(124, 34), P(114, 94), P(4, 94) }, w);
        else c.RoundRect(4, 34, 120, 60, 6, w);
        // Hollows the shape into a frame. The pill's inner radius of 24 is its outer 30 less the 6
        // px border, which keeps the curve even.
        c.RoundRect(10, 40, 108, 48, style % 3 == 0 ? 24 : 4, Color.clear, erase: true);
        // A letter takes 5/6 of its height in width, so this keeps the name within 100 px and caps
        // it at 26 px tall. Six letters give 100 / 5 = 20; ten give 12. The inner Max prevents
        // division by zero for an empty name.
        float h = Math.Min(26f, 100f / Math.Max(1f, name.Length * 5 / 6f));
        StrokeFont.DrawCentred(c, name, P(64, 60), h, w, 0.2f, style == 1 ? 0.2f : 0f);
        // Text is centred at y = 60 and at most 26 px tall, so it ends by 73 and clears this rule
        // at 78.
        c.Rect(30, 78, 68, 3, w);
    }
}
