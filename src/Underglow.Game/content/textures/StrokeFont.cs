/*
 * Turns text into thick lines on a canvas from a table of stroke strings. Draw asks Glyph for each
 * character's strokes, scales their grid points to the requested height and paints them, then
 * moves on by a fixed advance. Glyph parses a character on first use and keeps the result in a
 * cache shared by all callers. Width and Draw rely on the same five-unit advance, which
 * DrawCentred needs to place text correctly, so change them together.
 */
namespace Underglow.Game;

/// <summary>
/// A bold line font for lettering on liveries and decals: each glyph is a few strokes on a 4 × 6 grid,
/// drawn as thick round-capped lines, so it stays smooth at any size.
/// </summary>
public static class StrokeFont
{
    // Strokes: points "x,y" separated by spaces, strokes separated by '|'. y runs down.
    static readonly Dictionary<char, string> glyphs = new()
    {
        ['0'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['1'] = "1,1 2,0 2,6|1,6 3,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,0 4,0 2,2.5 3,2.5 4,3.5 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,2.5 3,2.5 4,3.5 4,5 3,6 0,6",
        ['6'] = "3.5,0 1.5,0 0,2 0,5 1,6 3,6 4,5 4,3.5 3,2.5 0,2.8",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3|1,3 0,2 0,1 1,0",
        ['9'] = "4,3.2 1,3.5 0,2.5 0,1 1,0 3,0 4,1 4,4 2.5,6 0.5,6",
        ['A'] = "0,6 0,2 2,0 4,2 4,6|0,3.5 4,3.5",
        ['B'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|0,0 3,0 4,1 4,2 3,3",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 0,6 2.5,6 4,4.5 4,1.5 2.5,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 2.5,3.5",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "1,0 3,0|2,0 2,6|1,6 3,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6|4,0 0,3.5|1.4,2.6 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['P'] = "0,6 0,0 3,0 4,1 4,2.5 3,3.5 0,3.5",
        ['Q'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0|2.5,4.5 4,6.2",
        ['R'] = "0,6 0,0 3,0 4,1 4,2.5 3,3.5 0,3.5|2,3.5 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 0.9,6 2,1.5 3.1,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['-'] = "0.5,3 3.5,3",
        ['.'] = "2,5.8 2,6",
        ['!'] = "2,0 2,4|2,5.8 2,6",
        ['#'] = "1,0 0.5,6|3.5,0 3,6|0,2 4,2|0,4 4,4",
        ['/'] = "4,0 0,6",
        ['+'] = "2,1.5 2,4.5|0.5,3 3.5,3",
        [' '] = "",
    };

    /// <summary>
    /// Parsed strokes by upper-case character, filled on demand. Read and write it under its lock,
    /// because Dictionary does not support reads alongside a write.
    /// </summary>
    static readonly Dictionary<char, Vector2[][]> parsed = new();

    /// <summary>
    /// Returns the cached arrays themselves, so callers must not change them.
    /// </summary>
    static Vector2[][] Glyph(char c)
    {
        // Folding the case first lets 'a' and 'A' share one entry.
        c = char.ToUpperInvariant(c);
        lock (parsed)
        {
            if (parsed.TryGetValue(c, out var g)) return g;
            // A character missing from the table becomes an empty box the size of a full glyph, so
            // it shows up instead of throwing.
            if (!glyphs.TryGetValue(c, out var strokes)) strokes = "0,0 4,0 4,6 0,6 0,0";
            // A glyph without strokes needs its own branch: splitting an empty string still yields
            // one empty piece, which float.Parse would reject.
            g = strokes.Length == 0 ? Array.Empty<Vector2[]>() : strokes.Split('|').Select(stroke => stroke.Split(' ').Select(pt =>
            {
                var xy = pt.Split(',');
                // The invariant culture keeps "2.5" readable on systems whose decimal sign is a
                // comma.
                return new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
            }).ToArray()).ToArray();
            parsed[c] = g;
            return g;
        }
    }

    /// <summary>Width of a text for a glyph height <paramref name="height"/> (glyphs are 4/6 as wide as tall, one unit apart).</summary>
    public static float Width(string text, float height) => text.Length == 0 ? 0 : (text.Length * 5 - 1) * height / 6f;

    /// <summary>Draws text with its top-left corner at (x, y); stroke weight is a fraction of the height.</summary>
    public static void Draw(Canvas2D c, string text, float x, float y, float height, Color colour, float weight = 0.16f, float slant = 0f)
    {
        float unit = height / 6f;
        float thick = height * weight;
        // Half the stroke width, used as an inset so thick lines stay within the glyph's cell.
        float pad = thick * 0.5f;
        float cx = x;
        foreach (char ch in text)
        {
            foreach (var stroke in Glyph(ch))
            {
                // Maps grid x 0 to 4 and y 0 to 6 into the inset cell. At height 100 and weight
                // 0.2 the pad is 10, so x runs from 10 to 56.7 and y from 10 to 90. Slant shifts
                // the top right by height × slant and leaves the base row in place.
                var pts = stroke.Select(p => new Vector2(cx + pad + p.X * (unit * 4 - 2 * pad) / 4 + (6 - p.Y) * unit * slant, y + pad + p.Y * (height - 2 * pad) / 6)).ToList();
                // A single point has no length to draw as a line, so it becomes a dot as wide as
                // the stroke.
                if (pts.Count == 1) c.Circle(pts[0], thick * 0.5f, colour);
                else c.Polyline(pts, thick, colour);
            }
            // Four units of glyph and one of gap, for characters without strokes too.
            cx += unit * 5;
        }
    }

    /// <summary>
    /// Width leaves out the gap after the last glyph, so the visible text is what gets centred:
    /// "77" at height 34 is 51 wide and starts 25.5 left of the centre. Slant is not counted, so
    /// slanted text leans to the right of it.
    /// </summary>
    public static void DrawCentred(Canvas2D c, string text, Vector2 centre, float height, Color colour, float weight = 0.16f, float slant = 0f)
        => Draw(c, text, centre.X - Width(text, height) * 0.5f, centre.Y - height * 0.5f, height, colour, weight, slant);
}
