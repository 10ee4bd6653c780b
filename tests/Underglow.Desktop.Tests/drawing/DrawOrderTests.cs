using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The order the renderer draws in (nearest first for solid things, to spare hidden pixels; farthest first for
/// see-through ones) never changes what is seen: what is nearer covers what is farther, whatever their sizes.
/// </summary>
[Collection("Window")]
public class DrawOrderTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public DrawOrderTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    static Material Flat(Color c, int queue = 2000) => new("Unlit/Color") { color = c, renderQueue = queue };

    static void Dark(Vector3 eye, Vector3 at)
    {
        var c = Camera(eye, at, 60);
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.black;
        RenderSettings.ambientLight = Color.white;
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Solid => new()
    {
        // a small cube before a wall much larger and farther away
        { "small before large", new Vector3(1, 1, 1), new Vector3(0, 0, 2), new Vector3(60, 60, 0.2f), new Vector3(0, 0, 30) },
        // a long slab whose box reaches back past the camera, with a cube beyond it seen over it
        { "slab past the camera", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 0, 3), new Vector3(40, 0.2f, 40), new Vector3(0, -0.8f, 10) },
        // the nearer one the larger: its box's centre is the farther of the two
        { "large before small", new Vector3(3, 3, 0.2f), new Vector3(0, 0, 2.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0, 12) },
    };

    [Theory]
    [MemberData(nameof(Solid))]
    public void The_nearer_of_two_solid_things_covers_the_farther(string name, Vector3 nearSize, Vector3 nearAt, Vector3 farSize, Vector3 farAt)
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            Dark(new Vector3(0, 0, -2), new Vector3(0, 0, 10));
            Object("Far", Box(farSize), Flat(Color.green), farAt);
            Object("Near", Box(nearSize), Flat(Color.red), nearAt);
        });
        Save(img, "order-" + name.Replace(' ', '-'));
        var c = Centre(img);
        Assert.True(c.r > 200 && c.g < 40, $"{name}: the centre shows the near red box, got {c}");
    }

    /// <summary>A floor from behind the camera to a wall far ahead, in one mesh: its box holds the camera.</summary>
    static Mesh FloorAndWall(Color c)
    {
        var v = new[]
        {
            new Vector3(-40, -1, -10), new Vector3(40, -1, -10), new Vector3(40, -1, 30), new Vector3(-40, -1, 30),
            new Vector3(-40, -1, 30), new Vector3(40, -1, 30), new Vector3(40, 20, 30), new Vector3(-40, 20, 30),
        };
        return new Mesh
        {
            name = "FloorAndWall",
            vertices = v,
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uv = new Vector2[8],
            colors = Enumerable.Repeat(c, 8).ToArray(),
            triangles = new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 },
        }.Finish();
    }

    [Fact]
    public void A_mesh_round_the_camera_is_covered_by_what_stands_in_front_of_it()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            Dark(new Vector3(0, 0, -2), new Vector3(0, 0, 10));
            Object("Near", Box(Vector3.One), Flat(Color.red), new Vector3(0, 0, 3));
            Object("Room", FloorAndWall(Color.white), Flat(Color.green), Vector3.Zero);
        });
        Save(img, "order-round-the-camera");
        var c = Centre(img);
        var wall = Pixel(img, 20, img.height / 2 - 20);
        Assert.True(c.r > 200 && c.g < 40, $"the near red cube covers the room's wall: {c}");
        Assert.True(wall.g > 200 && wall.r < 40, $"the wall fills the rest: {wall}");
    }

    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(4f, 2f)]
    public void See_through_panes_are_laid_farthest_first(float nearSize, float farSize)
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            Dark(new Vector3(0, 0, -3), Vector3.Zero);
            // Listed near first, so only the draw order can put the far pane under the near one.
            Object("Near", Quad(nearSize), Flat(new Color(1, 0, 0, 0.6f), 3000), new Vector3(0, 0, 0));
            Object("Far", Quad(farSize), Flat(new Color(0, 0, 1, 0.6f), 3000), new Vector3(0, 0, 2));
        });
        Save(img, $"panes-{nearSize}-{farSize}");
        var c = Centre(img);
        // near over far: 0.6 red + 0.4 × 0.6 blue; the other way round blue would lead
        Assert.True(c.r > c.b + 40, $"the near red pane is on top: {c}");
        Assert.True(c.b > 30, $"the far blue pane shows through it: {c}");
    }

    [Fact]
    public void A_cut_out_shows_what_is_behind_it_through_its_holes()
    {
        if (!window.Ready(output)) return;
        var tex = new Texture2D(16, 16) { filterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) tex.SetPixel(x, y, x < 8 ? Color.clear : Color.white);
        tex.Apply();
        var img = window.Render(() =>
        {
            Dark(new Vector3(0, 0, -3), Vector3.Zero);
            var cut = Flat(Color.white);
            cut.mainTexture = tex;
            cut.SetFloat("_Cutoff", 0.5f);
            // the cut-out first in the list and nearest: the wall behind must still fill its holes
            Object("Cut", Quad(2f), cut, Vector3.Zero);
            Object("Wall", Quad(20f), Flat(Color.green), new Vector3(0, 0, 3));
        });
        Save(img, "cut-out");
        var left = Pixel(img, img.width / 2 - 40, img.height / 2);
        var right = Pixel(img, img.width / 2 + 40, img.height / 2);
        var (hole, solid) = left.g > 150 && left.r < 60 ? (left, right) : (right, left);
        Assert.True(hole.g > 150 && hole.r < 60, $"a hole shows the green wall: {left} / {right}");
        Assert.True(solid.r > 200 && solid.g > 200 && solid.b > 200, $"the solid half is white: {left} / {right}");
    }
}
