/*
 * Draws small interface layouts over a black background in the shared window and checks chosen
 * pixels of the picture that comes back. Each test first asks the fixture whether it can draw and
 * returns without asserting if not, then hands window.Render a delegate that builds the scene.
 * BlackScene gives the camera a black clear, and PixelCanvas makes layout units equal pixels, so
 * the numbers passed to Place can be compared directly with the coordinates sampled. Sample points
 * lie well inside or outside a shape, so edge blending does not decide a result.
 */
using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

[Collection("Window")]
public class InterfaceDrawingTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public InterfaceDrawingTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// The checks for emptiness (a channel below 10 or 20) count on this black clear: a lighter
    /// background would read as something drawn.
    /// </summary>
    static void BlackScene()
    {
        var c = Camera(new Vector3(0, 0, -3), Vector3.Zero);
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.black;
    }

    /// <summary>Reference layout equals the window, so reference units are pixels.</summary>
    static Canvas PixelCanvas() => UI.Canvas("Canvas", 0, new Vector2(WindowFixture.Width, WindowFixture.Height));

    [Fact]
    public void Panels_texts_and_fills_draw_where_the_layout_puts_them()
    {
        if (!window.Ready(output)) return;
        Image? bar = null;
        var img = window.Render(() =>
        {
            BlackScene();
            var canvas = PixelCanvas();
            UI.Panel(canvas, "Panel", new Color(0, 0, 1)).Place(Anchor.TopLeft, 20, 20, 200, 100);
            UI.Text(canvas, "Label", "HHHH", 40, TextAnchor.MiddleCenter, Color.white).Place(Anchor.TopLeft, 300, 20, 200, 100);
            // Half of a 400 pixel bar starting at x 20 ends at x 220; the samples at 120 and 320
            // stand 100 pixels to either side of that edge.
            bar = UI.FilledImage(canvas, "Bar", FillMethod.Horizontal, 0.5f, Color.green);
            bar.rectTransform.Place(Anchor.TopLeft, 20, 200, 400, 40);
        });
        Save(img, "ui-basics");
        // The panel covers x 20 to 220 and y 20 to 120, so this is its centre, and x 230 below is
        // ten pixels past its right edge.
        var panel = Pixel(img, 120, 70);
        Assert.True(panel.b > 240 && panel.r < 10, $"panel {panel}");
        Assert.True(Pixel(img, 230, 70).b < 10, "nothing beside the panel");

        // Where a letter's strokes fall depends on the font, so bright pixels are counted over the
        // label's whole 200 by 100 box instead of testing one point.
        int lit = 0;
        for (int y = 20; y < 120; y++) for (int x = 300; x < 500; x++) if (Pixel(img, x, y).r > 200) lit++;
        Assert.True(lit > 300, $"the label drew {lit} bright pixels");

        Assert.True(Pixel(img, 120, 220).g > 240, "the filled half of the bar");
        Assert.True(Pixel(img, 320, 220).g < 10, "the empty half of the bar");
    }

    [Fact]
    public void A_button_takes_its_hover_tint_under_the_pointer()
    {
        if (!window.Ready(output)) return;
        // Builds the scene anew for each pointer position, and the input overlay puts the mouse
        // there, so the real mouse does not decide the result.
        Image24 Draw(Vector2 pointer) => window.Render(() =>
        {
            BlackScene();
            var b = UI.Button(PixelCanvas(), "Buy", "");
            b.rectTransform.Place(Anchor.TopLeft, 100, 100, 200, 60);
            var bg = (Image)b.targetGraphic!;
            // On a white graphic the tint itself is what shows: white at rest, pure red when
            // highlighted.
            bg.color = Color.white;
            var cb = ColorBlock.defaultColorBlock;
            cb.highlightedColor = Color.red;
            b.colors = cb;
        }, everyFrame: rt => rt.inputOverlay = i => i.mousePosition = pointer);
        // The button spans x 100 to 300 and y 100 to 160: the first pointer is far outside, the
        // second at its centre. Both pictures are read at that same centre.
        var away = Draw(new Vector2(600, 340));
        var over = Draw(new Vector2(200, 130));
        var a = Pixel(away, 200, 130);
        var o = Pixel(over, 200, 130);
        Assert.True(a.r > 240 && a.g > 240 && a.b > 240, $"normal {a}");
        Assert.True(o.r > 240 && o.g < 15 && o.b < 15, $"highlighted {o}");
    }

    [Fact]
    public void A_slider_shows_its_fill_up_to_its_value()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            BlackScene();
            UI.Slider(PixelCanvas(), "Red", 0, 1, 0.25f).Place(Anchor.TopLeft, 100, 100, 400, 30);
        });
        Save(img, "ui-slider");
        // A value of 0.25 on a 400 pixel slider from x 100 ends the fill near x 200, so x 150 is
        // fill and x 400 is bare track.
        var fill = Pixel(img, 150, 115);
        var track = Pixel(img, 400, 115);
        var style = UI.style;
        // The expected colours come from UI.style, so restyling the interface does not break the
        // test.
        Assert.True(Distance(fill, (style.fill.R8, style.fill.G8, style.fill.B8)) < 20, $"fill {fill}");
        Assert.True(Distance(track, (style.track.R8, style.track.G8, style.track.B8)) < 20, $"track {track}");
    }

    [Theory]
    [InlineData(0, 0, "red")]
    [InlineData(1, 0, "green")]
    [InlineData(0, 1, "blue")]
    [InlineData(1, 1, "white")]
    public void A_sprite_shows_the_part_of_its_texture_its_rectangle_names(int px, int py, string expected)
    {
        if (!window.Ready(output)) return;
        // A 2×2 texture, top row first: red, green / blue, white.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixel(0, 0, Color.red); tex.SetPixel(1, 0, Color.green); tex.SetPixel(0, 1, Color.blue); tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        var img = window.Render(() =>
        {
            BlackScene();
            // The rectangle is in texels with y counted from the top row: (1, 0) must give green
            // and (0, 1) blue. Swapped rows would fail all four cases.
            var sprite = new Sprite(tex, new Rect(px, py, 1, 1));
            UI.Image(PixelCanvas(), "Swatch", sprite).Place(Anchor.TopLeft, 100, 100, 80, 80);
        });
        var p = Pixel(img, 140, 140);
        // A colour that fits no name falls through to its numbers, so the failure message tells
        // what was drawn.
        string got = p switch
        {
            { r: > 200, g: < 50, b: < 50 } => "red",
            { r: < 50, g: > 200, b: < 50 } => "green",
            { r: < 50, g: < 50, b: > 200 } => "blue",
            { r: > 200, g: > 200, b: > 200 } => "white",
            _ => p.ToString(),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_radial_fill_shows_only_its_swept_part()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            BlackScene();
            // A quarter, starting at the top and turning clockwise: the top-right quarter of the box.
            var dial = UI.FilledImage(PixelCanvas(), "Dial", FillMethod.Radial360, 0.25f, Color.white);
            dial.fillOrigin = (int)Origin360.Top;
            dial.rectTransform.Place(Anchor.TopLeft, 100, 100, 100, 100);
        });
        Save(img, "ui-radial");
        // The dial's centre is (150, 150) and a quarter sweeps 0 to 90 degrees from the top. This
        // sample lies at 45 degrees; the next two lie at 315 and 135, outside the sweep.
        Assert.True(Pixel(img, 175, 125).r > 200, "top-right quarter is filled");
        Assert.True(Pixel(img, 125, 125).r < 20, "top-left quarter is empty");
        Assert.True(Pixel(img, 175, 175).r < 20, "bottom-right quarter is empty");
    }
}
