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

/// <summary>Meshes go up in one piece when 16-bit indices reach every vertex, in chunks otherwise: both must draw the same.</summary>
[Collection("Window")]
public class MeshUploadTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public MeshUploadTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// A red quad on the left and a green one on the right (vertex colours), a triangle naming a vertex that does not
    /// exist, and two stray indices at the end; <paramref name="spare"/> unused vertices first.
    /// </summary>
    static Mesh Quads(int spare)
    {
        var v = new List<Vector3>(); var c = new List<Color>();
        for (int i = 0; i < spare; i++) { v.Add(new Vector3(0, 0, 50)); c.Add(Color.blue); }
        int Quad(float x0, float x1, Color col)
        {
            int at = v.Count;
            v.Add(new(x1, -1, 0)); v.Add(new(x0, -1, 0)); v.Add(new(x0, 1, 0)); v.Add(new(x1, 1, 0));
            for (int k = 0; k < 4; k++) c.Add(col);
            return at;
        }
        int r = Quad(-2f, -0.2f, Color.red), g = Quad(0.2f, 2f, Color.green);
        var tris = new List<int> { r, r + 1, r + 2, r, r + 2, r + 3, g, g + 1, g + 2, g, g + 2, g + 3, r, g, v.Count + 5, 0, 1 };
        return new Mesh { name = "Quads", vertices = v.ToArray(), colors = c.ToArray(), triangles = tris.ToArray() }.Finish();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(70_000)]
    public void Colours_and_bad_triangles_come_out_the_same_whichever_way_a_mesh_goes_up(int spare)
    {
        if (!window.Ready(output)) return;
        var mesh = Quads(spare);
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            Object("Quads", mesh, new Material("Unlit/Color") { color = Color.white }, Vector3.Zero);
        });
        Save(img, "mesh-upload-" + spare);
        int w = img.width, h = img.height;
        // Seen from −Z the world's −X side is on the right of the picture.
        var red = Pixel(img, w / 2 + w / 5, h / 2);
        var green = Pixel(img, w / 2 - w / 5, h / 2);
        var gap = Pixel(img, w / 2, h / 2);
        Assert.True(red.r > 200 && red.g < 40, $"red quad shows {red}");
        Assert.True(green.g > 200 && green.r < 40, $"green quad shows {green}");
        Assert.True(gap.r < 30 && gap.g < 30 && gap.b < 30, $"between the quads {gap}: the broken triangle was drawn");
    }
}
