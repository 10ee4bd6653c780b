using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>Textures drawn much smaller than they are sample their mipmaps: every level must be there and current.</summary>
[Collection("Window")]
public class TextureUploadTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public TextureUploadTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    static Texture2D Checker(int size, Color a, Color b)
    {
        var t = new Texture2D(size, size) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Clamp, name = "Checker" };
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, (x + y) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    Image24 Draw(Texture2D tex)
    {
        return window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            var canvas = UI.Canvas("Canvas", 0, new Vector2(WindowFixture.Width, WindowFixture.Height));
            UI.Image(canvas, "Small", new Sprite(tex)).Place(Anchor.TopLeft, 100, 100, 16, 16);
        }, frames: 1);
    }

    [Fact]
    public void A_fine_checker_drawn_small_shows_its_average_and_a_changed_picture_shows_at_every_level()
    {
        if (!window.Ready(output)) return;
        // Black and white texels drawn 32 times smaller: the mean grey (a missing level would sample black, level 0 alone
        // would alias to black or white).
        var tex = Checker(512, Color.black, Color.white);
        var grey = Pixel(Draw(tex), 108, 108);
        Assert.InRange(grey.r, 100, 155);
        Assert.InRange(grey.g, 100, 155);

        // The same texture repainted: the small picture follows, so the smaller levels were made again.
        var red = Checker(512, Color.red, Color.red);
        tex.SetPixels(red.Pixels);
        tex.Apply();
        var after = Pixel(Draw(tex), 108, 108);
        Assert.True(after.r > 200 && after.g < 40 && after.b < 40, $"repainted texture drawn small shows {after}");
    }
}
