/*
 * Draws small scenes through the real renderer and checks the colours of chosen pixels in the
 * picture that comes back. A test passes window.Render a callback that builds the scene and sets
 * its render settings, then reads the returned Image24 with Pixel or Centre, whose rows count down
 * from the top. Where an effect has to be told apart from the rest of the scene, a local function
 * renders the same scene with one value changed and the pictures are compared. Limits are mostly
 * loose, so they tell colours apart without fixing exact shades. When window.Ready returns false,
 * a test returns early and counts as passed.
 */
using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// Test classes in one xUnit collection don't run in parallel with each other, which matters here
/// because they draw in one window and change static settings such as RenderSettings and Screen.
/// </summary>
[Collection("Window")]
public class SceneDrawingTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public SceneDrawingTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// Call it inside a Render callback, where the scene is being built. The ground box is 0.2
    /// thick and centred at y = -0.1, so its top lies at y = 0; the unit cube centred at y = 0.5
    /// stands right on it.
    /// </summary>
    static void CubeOnGround(Material cube)
    {
        Camera(new Vector3(0, 2.2f, -5f), new Vector3(0, 0.5f, 0));
        Sun();
        Object("Ground", Box(new Vector3(20, 0.2f, 20)), Standard(new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, -0.1f, 0));
        Object("Cube", Box(Vector3.One), cube, new Vector3(0, 0.5f, 0));
    }

    [Fact]
    public void A_red_cube_lit_by_the_sun_is_red_on_grey_ground_under_a_different_sky()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() => CubeOnGround(Standard(Color.red)));
        // Saved ahead of the asserts, so the picture is there to look at when one of them fails.
        Save(img, "red-cube");
        Assert.Equal(WindowFixture.Width, img.width);
        Assert.Equal(WindowFixture.Height, img.height);

        // The camera looks at the cube's centre from above; a little below the screen centre is its front face.
        var cube = Pixel(img, img.width / 2, img.height / 2 + 10);
        Assert.True(cube.r > 150 && cube.g < 60 && cube.b < 60, $"cube pixel {cube}");
        var sky = Pixel(img, img.width / 2, 5);
        Assert.True(Distance(sky, cube) > 150, $"sky {sky} vs cube {cube}");
        var ground = Pixel(img, 20, img.height - 20);
        // Grey is judged by how close neighbouring channels are, not by a fixed shade, and the
        // lower limit on red rules out a black pixel that would otherwise count as grey.
        Assert.True(Math.Abs(ground.r - ground.g) < 25 && Math.Abs(ground.g - ground.b) < 35 && ground.r > 60, $"ground {ground} should be grey");
        Assert.True(Distance(ground, sky) > 40, $"ground {ground} vs sky {sky}");
    }

    [Fact]
    public void The_top_row_of_a_capture_is_the_top_of_the_window()
    {
        if (!window.Ready(output)) return;
        // Looking down at a white floor from a black sky: the top of the picture is the sky.
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 1, -6), new Vector3(0, 0.2f, 0), 70);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = Color.white;
            var floor = new Material("Unlit/Color") { color = Color.white };
            Object("Floor", Box(new Vector3(30, 0.1f, 30)), floor, new Vector3(0, -0.05f, 0));
        });
        // Row 2 and row height - 3 lie equally far from their edges, so a picture delivered upside
        // down would swap the two readings and fail both asserts.
        var top = Pixel(img, img.width / 2, 2);
        var bottom = Pixel(img, img.width / 2, img.height - 3);
        Assert.True(top.r < 20 && top.g < 20 && top.b < 20, $"top {top}");
        Assert.True(bottom.r > 230 && bottom.g > 230 && bottom.b > 230, $"bottom {bottom}");
    }

    /// <summary>
    /// Columns 0 to 31 get the left colour and 32 to 63 the right. Point filtering keeps the border
    /// sharp; blending would put mixed colours there that the pixel checks don't accept as green or
    /// blue.
    /// </summary>
    static Texture2D Halves(Color left, Color right)
    {
        var t = new Texture2D(64, 8) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 64; x++) t.SetPixel(x, y, x < 32 ? left : right);
        t.Apply();
        return t;
    }

    /// <summary>
    /// An offset of 0.5 makes u run from 0.5 to 1.5 across the quad: the left half reads the blue
    /// texels and the right half wraps round to the green ones. An offset of 1 is a whole repeat,
    /// so it must look like 0; a texture clamped at its edge would fail there.
    /// </summary>
    [Theory]
    [InlineData(0f, "green", "blue")]
    [InlineData(0.5f, "blue", "green")]
    [InlineData(1f, "green", "blue")]
    public void The_main_texture_offset_moves_the_picture(float offsetU, string leftColour, string rightColour)
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            var m = new Material("Unlit/Texture") { mainTexture = Halves(Color.green, Color.blue) };
            m.mainTextureOffset = new Vector2(offsetU, 0);
            Object("Quad", Quad(2.4f), m, Vector3.Zero);
        });
        Save(img, $"offset-{offsetU}");
        var left = Pixel(img, img.width / 2 - 60, img.height / 2);
        var right = Pixel(img, img.width / 2 + 60, img.height / 2);
        Assert.Equal(leftColour, Name(left));
        Assert.Equal(rightColour, Name(right));

        // A pixel that is neither colour comes back as its own numbers, so the failed Assert.Equal
        // shows what was really drawn.
        static string Name((int r, int g, int b) p) => p.g > 200 && p.b < 60 ? "green" : p.b > 200 && p.g < 60 ? "blue" : $"{p}";
    }

    [Fact]
    public void The_main_texture_scale_repeats_the_picture()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            var m = new Material("Unlit/Texture") { mainTexture = Halves(Color.green, Color.blue) };
            m.mainTextureScale = new Vector2(2, 1);
            Object("Quad", Quad(2.4f), m, Vector3.Zero);
        });
        // Two repeats across the quad: green, blue, green, blue from left to right.
        int cx = img.width / 2, cy = img.height / 2;
        // Half the picture's height covers 3·tan 30° = 1.73 units at the quad's distance. In a
        // picture 360 pixels high that gives about 104 pixels a unit, so the 2.4 unit quad is
        // about 249 pixels wide and each stripe about 62.
        float pixelsPerUnit = img.height / 2f / (3f * MathF.Tan(30f * MathF.PI / 180f)); // 60° view from 3 units away
        float quarter = 2.4f * pixelsPerUnit / 4f;
        var expect = new[] { "g", "b", "g", "b" };
        for (int i = 0; i < 4; i++)
        {
            // The factors -1.5, -0.5, 0.5 and 1.5 land in the middle of each stripe, as far from
            // the colour borders as possible, so rounding to a whole pixel does no harm.
            int x = (int)(cx + (i - 1.5f) * quarter);
            var p = Pixel(img, x, cy);
            string got = p.g > 200 && p.b < 60 ? "g" : p.b > 200 && p.g < 60 ? "b" : p.ToString();
            Assert.True(expect[i] == got, $"column {i} at x={x}: {p}");
        }
    }

    [Fact]
    public void Metallic_paint_reflects_the_sky_and_differs_from_plain_paint()
    {
        if (!window.Ready(output)) return;
        // Only the metal value differs between the two pictures. The strongly blue sky gives the
        // glossy top face something to reflect that is unlike the red paint.
        Image24 Paint(float metal) => window.Render(() =>
        {
            var sky = new Material("Skybox/Procedural");
            sky.SetColor("_SkyTint", new Color(0.1f, 0.3f, 0.9f));
            RenderSettings.skybox = sky;
            CubeOnGround(Standard(new Color(0.8f, 0.1f, 0.1f), gloss: 0.9f, metal: metal));
        });
        var plain = Paint(0f);
        var metal = Paint(1f);
        Save(plain, "paint-plain");
        Save(metal, "paint-metal");
        int x = plain.width / 2, y = plain.height / 2 - 30; // the cube's top face, which mirrors the sky
        var p = Pixel(plain, x, y);
        var m = Pixel(metal, x, y);
        Assert.True(Distance(p, m) > 40, $"plain {p} vs metallic {m}");
        // A metal takes its reflection's tint from its own colour: still red, not white.
        Assert.True(m.r > m.g && m.r > m.b, $"metallic {m} should stay red");
    }

    [Fact]
    public void Metal_reflects_the_sky_picture_when_the_sky_has_one_and_the_gradient_when_not()
    {
        if (!window.Ready(output)) return;
        Image24 Paint(bool picture) => window.Render(() =>
        {
            var sky = new Material("Skybox/Procedural");
            sky.SetColor("_SkyTint", new Color(0.1f, 0.3f, 0.9f));
            if (picture)
            {
                var red = new Texture2D(8, 4);
                // The picture is one flat colour, so the result doesn't depend on which part of it
                // the top face happens to mirror.
                for (int y = 0; y < 4; y++) for (int x = 0; x < 8; x++) red.SetPixel(x, y, new Color(0.9f, 0.1f, 0.05f));
                red.Apply();
                sky.SetTexture("_Tex", red);
            }
            RenderSettings.skybox = sky;
            // White metal adds no tint of its own, so the colour on the cube's top face comes from
            // the sky: blue from the gradient, red from the picture.
            CubeOnGround(Standard(Color.white, gloss: 0.95f, metal: 1f));
        });
        var gradient = Paint(false);
        var picture = Paint(true);
        int x = gradient.width / 2, y = gradient.height / 2 - 30; // the cube's top face, which mirrors the sky
        var g = Pixel(gradient, x, y);
        var p = Pixel(picture, x, y);
        Assert.True(g.b > g.r, $"the gradient's blue in the metal: {g}");
        Assert.True(p.r > p.b + 30, $"the red picture in the metal: {p}");
    }

    [Fact]
    public void A_sky_material_draws_a_gradient_and_its_rotation_turns_it()
    {
        if (!window.Ready(output)) return;
        Image24 Sky(float rotation, out Color bg) 
        {
            // A lambda can't capture an out parameter, so the scene callback reads this local
            // instead. Magenta is a colour the sky isn't expected to have, which makes a
            // background showing through easy to spot.
            var background = new Color(1, 0, 1);
            bg = background;
            return window.Render(() =>
            {
                var c = Camera(new Vector3(0, 1, 0), new Vector3(0, 1.6f, 4), 70);
                c.backgroundColor = background;
                var sky = new Material("Skybox/Procedural");
                // The clouds give the rotation something to move; the check at the end compares
                // the two pictures and needs that difference.
                sky.SetFloat("_CloudCover", 0.8f);
                sky.SetFloat("_Rotation", rotation);
                RenderSettings.skybox = sky;
            });
        }
        var a = Sky(0, out _);
        var b = Sky(90, out _);
        Save(a, "sky-0");
        Save(b, "sky-90");
        var top = Pixel(a, a.width / 2, 2);
        var low = Pixel(a, a.width / 2, a.height - 3);
        Assert.False(top.r > 200 && top.g < 40 && top.b > 200, "the background colour shows instead of the sky");
        Assert.True(top.b > top.r, $"the zenith {top} is blue");
        Assert.True(Distance(top, low) > 30, $"zenith {top} and horizon {low} differ");
        // Dividing by the number of bytes turns the sum into an average difference per channel, so
        // the limit of 1.0 means the same at any picture size.
        long diff = 0;
        for (int i = 0; i < a.rgb.Length; i++) diff += Math.Abs(a.rgb[i] - b.rgb[i]);
        Assert.True(diff / (double)a.rgb.Length > 1.0, "turning the sky changes the picture (its clouds move)");
    }

    /// <summary>
    /// Relies on no sky material being left over from another test, since this scene sets none and
    /// doesn't change the camera's clear flags.
    /// </summary>
    [Fact]
    public void Without_a_sky_material_the_camera_clears_with_its_background_colour()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 1, 0), new Vector3(0, 2, 4), 60);
            c.backgroundColor = new Color(0.2f, 0.6f, 0.3f);
        });
        var p = Centre(img);
        // The colour should arrive unchanged by light or conversion: 0.2, 0.6 and 0.3 times 255
        // are 51, 153 and 76.5. The allowance of 2 covers rounding.
        Assert.True(Math.Abs(p.r - 51) <= 2 && Math.Abs(p.g - 153) <= 2 && Math.Abs(p.b - 77) <= 2, $"{p}");
    }

    [Fact]
    public void Glass_shows_what_is_behind_it_tinted_and_its_decal_layer_on_top()
    {
        if (!window.Ready(output)) return;
        var decal = new Texture2D(16, 16) { filterMode = FilterMode.Point };
        // Rows 0 to 7 are solid yellow and the rest fully transparent. Row 0 shows at the top of
        // the quad, so the yellow is expected in the upper half of the glass and plain glass in
        // the lower half.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) decal.SetPixel(x, y, y < 8 ? new Color(1, 1, 0, 1) : Color.clear);
        decal.Apply();
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = Color.white;
            // The wall stands 2 units behind the glass and is much larger, so it shows on its own
            // at the picture's left edge, where the glass doesn't reach.
            Object("Wall", Quad(14f), new Material("Unlit/Color") { color = Color.red }, new Vector3(0, 0, 2));
            var glass = new Material("Standard") { color = new Color(0, 0, 1, 0.5f), renderQueue = 3000 };
            glass.SetFloat("_Glossiness", 0f);
            glass.SetTexture("_DecalsLayer", decal);
            Object("Glass", Quad(2f), glass, Vector3.Zero);
        });
        Save(img, "glass");
        var through = Pixel(img, img.width / 2, img.height / 2 + 40); // lower half: plain glass
        var decalPx = Pixel(img, img.width / 2, img.height / 2 - 40); // upper half: the yellow decal
        var wall = Pixel(img, 10, img.height / 2);
        Assert.True(wall.r > 200 && wall.b < 40, $"wall {wall}");
        Assert.True(through.r > 60 && through.b > 40, $"through the glass {through}: red wall mixed with blue glass");
        Assert.True(decalPx.r > 180 && decalPx.g > 180 && decalPx.b < 80, $"decal {decalPx}");
    }

    [Fact]
    public void A_projector_lights_the_ground_below_it_in_its_colour()
    {
        if (!window.Ready(output)) return;
        Image24 Night(bool withProjector) => window.Render(() =>
        {
            var c = Camera(new Vector3(0, 4, -4), Vector3.Zero, 60);
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = new Color(0.05f, 0.05f, 0.05f);
            Object("Road", Box(new Vector3(20, 0.2f, 20)), Standard(new Color(0.15f, 0.15f, 0.15f), 0.2f), new Vector3(0, -0.1f, 0));
            // Leaving here keeps the dark picture identical in camera, ambient light and road, so
            // a brighter centre can only come from the projector.
            if (!withProjector) return;
            var go = new GameObject("Neon");
            var p = go.AddComponent<Projector>();
            p.material = new Material("Projector/Light") { color = new Color(0.1f, 1f, 0.2f) };
            p.orthographic = true;
            p.orthographicSize = 1.5f;
            p.farClipPlane = 2f;
            go.transform.position = new Vector3(0, 0.5f, 0);
            // Turns the projector to face straight down. It hangs 0.5 above the road's surface,
            // well within its far plane of 2.
            go.transform.rotation = VMath.Euler(90, 0, 0);
        });
        var dark = Night(false);
        var lit = Night(true);
        Save(lit, "projector");
        var d = Centre(dark);
        var l = Centre(lit);
        Assert.True(l.g > d.g + 80, $"lit {l} vs dark {d}");
        // The road is grey and reflects the channels alike, so green at more than twice red and
        // blue has to come from the projector's colour.
        Assert.True(l.g > l.r * 2 && l.g > l.b * 2, $"the light is green: {l}");
        var outside = Pixel(lit, 10, lit.height - 10);
        Assert.True(outside.g < d.g + 20, $"outside the frustum {outside}");
    }

    [Fact]
    public void Point_lights_light_what_is_near_them()
    {
        if (!window.Ready(output)) return;
        // The lamp exists in both pictures and only its intensity changes. With black ambient
        // light and no sun, it is the only light set up here.
        Image24 Lamp(float intensity) => window.Render(() =>
        {
            var c = Camera(new Vector3(0, 4, -4), Vector3.Zero, 60);
            RenderSettings.ambientLight = Color.black;
            Object("Floor", Box(new Vector3(60, 0.2f, 60)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            var go = new GameObject("Lamp");
            var l = go.AddComponent<Light>();
            l.type = LightType.Point; l.range = 3; l.intensity = intensity; l.color = new Color(1, 0.5f, 0);
            go.transform.position = new Vector3(0, 1, 0);
        });
        var off = Lamp(0);
        var on = Lamp(1.5f);
        var a = Centre(off);
        var b = Centre(on);
        Assert.True(b.r > a.r + 100 && b.r > b.b + 80, $"lamp on {b} vs off {a}");
        // The bottom edge of the view meets the floor near z = -2.9. With the lamp 1 unit above z
        // = 0, that is already just over 3 units away before the sideways distance is added, so
        // this corner lies out of range.
        var far = Pixel(on, 5, on.height - 5);
        Assert.True(far.r < 40, $"beyond the lamp's range {far}");
    }

    [Fact]
    public void A_mesh_over_65536_vertices_is_drawn_whole()
    {
        if (!window.Ready(output)) return;
        // A 300×300 grid of separate quads (360,000 vertices) filling the view: every corner must show.
        const int n = 300;
        // Quads share no vertices, so each cell adds four. From quad 16,384, partway through row
        // 54, the indices pass 65,535 and no longer fit in 16 bits. The view covers y from -2 to 2
        // at the grid, about rows 90 to 209, so each pixel checked below depends on such indices.
        var verts = new Vector3[n * n * 4];
        var tris = new int[n * n * 6];
        for (int j = 0, q = 0; j < n; j++)
            for (int i = 0; i < n; i++, q++)
            {
                float x0 = -5f + 10f * i / n, x1 = -5f + 10f * (i + 1) / n, y0 = -5f + 10f * j / n, y1 = -5f + 10f * (j + 1) / n;
                // Taken in this order, the corners make triangles whose right-hand normal points
                // to -Z, towards the camera; reversing it would turn the faces away. The two
                // triangles share the diagonal from corner 0 to corner 2.
                verts[q * 4] = new(x1, y0, 0); verts[q * 4 + 1] = new(x0, y0, 0); verts[q * 4 + 2] = new(x0, y1, 0); verts[q * 4 + 3] = new(x1, y1, 0);
                tris[q * 6] = q * 4; tris[q * 6 + 1] = q * 4 + 1; tris[q * 6 + 2] = q * 4 + 2;
                tris[q * 6 + 3] = q * 4; tris[q * 6 + 4] = q * 4 + 2; tris[q * 6 + 5] = q * 4 + 3;
            }
        var mesh = new Mesh { name = "Grid", vertices = verts, triangles = tris }.Finish();
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -2), Vector3.Zero, 90);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            Object("Grid", mesh, new Material("Unlit/Color") { color = Color.white }, Vector3.Zero);
        });
        foreach (var (x, y) in new[] { (5, 5), (img.width - 5, 5), (5, img.height - 5), (img.width - 5, img.height - 5), (img.width / 2, img.height / 2) })
        {
            var p = Pixel(img, x, y);
            Assert.True(p.r > 200, $"pixel ({x}, {y}) is {p}: part of the grid is missing");
        }
    }

    [Fact]
    public void Broken_meshes_and_materials_are_drawn_around_without_failing()
    {
        if (!window.Ready(output)) return;
        // The log is static and may already hold such entries from earlier tests, so the check at
        // the end compares against this count and not against zero.
        int faults = Log.Recent.Count(l => l.Contains("drawing", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            // Out-of-range indices and a dangling pair, no normals or uvs.
            var bad = new Mesh { name = "Bad", vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 7, 0, 2 } };
            bad.MarkChanged();
            Object("Bad", bad, Standard(Color.white), Vector3.Zero);
            Object("Empty", new Mesh(), Standard(Color.white), Vector3.Zero);
            var noMat = Object("NoMaterial", Quad(1), Standard(Color.white), Vector3.Zero);
            // The list keeps one slot with null in it, which is a different case from a list with
            // no slots.
            noMat.sharedMaterials = new Material[] { null! };
            Object("NoMesh", null!, Standard(Color.white), Vector3.Zero);
            // Added after the broken objects, so it shows that drawing goes on past them.
            Object("Good", Quad(1f), new Material("Unlit/Color") { color = Color.green }, new Vector3(0, 0, 1));
        });
        Assert.True(Centre(img).g > 150, $"the good quad still draws: {Centre(img)}");
        // The bad mesh must be skipped or trimmed with a message that names it, not in silence;
        // the next assert makes sure this didn't happen through a failed draw.
        Assert.Contains(Log.Recent, l => l.Contains("mesh Bad", StringComparison.Ordinal));
        Assert.Equal(faults, Log.Recent.Count(l => l.Contains("drawing", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_sun_casts_shadows_from_objects_that_cast_them()
    {
        if (!window.Ready(output)) return;
        // Keeps the camera of the latest draw for use after Render returns. Each draw sets up the
        // same view, so a point projected through it fits all the pictures.
        Camera cam = null!;
        Image24 Draw(ShadowCastingMode mode) => window.Render(() =>
        {
            cam = Camera(new Vector3(0, 6, -6), Vector3.Zero, 50);
            Sun(pitch: 60, yaw: 90); // shines down and along +X: the shadow falls on the +X side of the pole
            Object("Ground", Box(new Vector3(20, 0.2f, 20)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            var pole = Object("Pole", Box(new Vector3(0.6f, 3f, 0.6f)), Standard(Color.red), new Vector3(0, 1.5f, 0));
            pole.shadowCastingMode = mode;
        });
        var lit = Draw(ShadowCastingMode.Off);
        var shaded = Draw(ShadowCastingMode.On);
        Save(shaded, "shadow");
        // With the sun 60° above the horizon, the 3 unit pole throws a shadow 3 / tan 60° = 1.73
        // long. From the pole's side at x = 0.3 it reaches about x = 2.0, so 1.3 lies inside it,
        // while -1.3 is on the sunny side.
        var inShadow = cam.WorldToScreenPoint(new Vector3(1.3f, 0, 0));
        var inSun = cam.WorldToScreenPoint(new Vector3(-1.3f, 0, 0));
        var a = Pixel(lit, (int)inShadow.X, (int)inShadow.Y);
        var b = Pixel(shaded, (int)inShadow.X, (int)inShadow.Y);
        var c = Pixel(shaded, (int)inSun.X, (int)inSun.Y);
        Assert.True(a.r > b.r + 60, $"ground without the shadow {a}, with it {b}");
        Assert.True(c.r > b.r + 60, $"sunny ground {c} is brighter than the shadow {b}");

        // A caster that is only a shadow: the shadow falls as before, the pole itself is not drawn.
        var only = Draw(ShadowCastingMode.ShadowsOnly);
        var pole = cam.WorldToScreenPoint(new Vector3(0, 1.5f, 0));
        var d = Pixel(only, (int)inShadow.X, (int)inShadow.Y);
        var p = Pixel(only, (int)pole.X, (int)pole.Y);
        // The shadow is compared with the drawn pole's at the same pixel, so hiding the pole must
        // not make its shadow lighter or darker by more than a small amount.
        Assert.True(Distance(b, d) < 12, $"the shadow-only pole's shadow {d} against the drawn pole's {b}");
        Assert.False(p.r > 120 && p.g < 60, $"the shadow-only pole is not drawn: {p}");
    }

    [Fact]
    public void Changing_the_resolution_resizes_the_window_and_the_picture()
    {
        if (!window.Ready(output)) return;
        try
        {
            var img = window.Render(() =>
            {
                Camera(new Vector3(0, 0, -3), Vector3.Zero).backgroundColor = Color.green;
                Screen.SetResolution(800, 450, false);
            }, frames: 4);
            Assert.Equal(800, window.Host!.Width);
            Assert.Equal((800, 450), (img.width, img.height));
            // This pixel lies ten short of the new right and bottom edges, so it fails if the
            // picture has the new size but the drawing doesn't reach that far.
            Assert.True(Pixel(img, 790, 440).g > 240, "the whole new window is drawn");
        }
        finally
        {
            // The window is shared with the other tests, so its size must go back even when an
            // assert above fails. The empty scene then runs two frames at the restored size.
            window.Host!.ApplyDisplay(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(() => { }, frames: 2);
        }
    }

    [Fact]
    public void Fog_fades_far_things_into_the_fog_colour()
    {
        if (!window.Ready(output)) return;
        Image24 Draw(bool fog) => window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.fog = fog;
            RenderSettings.fogColor = new Color(0, 0, 1);
            // Density times distance is 0.05 · 1.5 = 0.075 for the near quad and 0.05 · 43 = 2.15
            // for the far one, which is why one keeps its red and the other nearly loses it.
            RenderSettings.fogDensity = 0.05f;
            RenderSettings.ambientLight = Color.white;
            Object("Near", Quad(1f), Standard(Color.red, 0f), new Vector3(0.8f, 0, -1.5f));   // 1.5 away: barely fogged
            // At 43 units the 60° view is about 50 units high, so a 90 unit quad fills it even in
            // the corner that is checked.
            Object("Far", Quad(90f), Standard(Color.red, 0f), new Vector3(0, 0, 40f));         // 43 away: mostly fog
        });
        var clear = Draw(false);
        var foggy = Draw(true);
        var nearAt = new Vector2(clear.width / 2 - 150, clear.height / 2); // +X is to the camera's left
        var farAt = new Vector2(40, 40);
        var n = Pixel(foggy, (int)nearAt.X, (int)nearAt.Y);
        var f = Pixel(foggy, (int)farAt.X, (int)farAt.Y);
        var f0 = Pixel(clear, (int)farAt.X, (int)farAt.Y);
        Assert.True(f0.r > 150 && f0.b < 40, $"without fog the far wall is red: {f0}");
        Assert.True(f.b > 150 && f.r < 80, $"with fog the far wall is mostly fog: {f}");
        Assert.True(n.r > 150, $"the near quad stays red: {n}");
    }

    [Fact]
    public void A_camera_that_clears_only_depth_draws_over_the_one_before()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            // The first camera sees a blue wall one unit away; the second, far off to the side, a green badge three
            // units away. Only a cleared depth buffer lets the farther badge show over the wall.
            var back = Camera(new Vector3(0, 0, -3), new Vector3(0, 0, 0), 60);
            back.clearFlags = CameraClearFlags.SolidColor;
            back.backgroundColor = Color.red;
            // One unit from the camera the view is only about 1.15 units high, so the wall covers
            // all of it; the red clear colour would show only if the wall were missing.
            Object("Wall", Quad(10f), new Material("Unlit/Color") { color = Color.blue }, new Vector3(0, 0, -2f));
            var overlay = Camera(new Vector3(100, 0, -3), new Vector3(100, 0, 0), 60);
            overlay.gameObject.tag = "Untagged";
            // The overlay has to be drawn second: the other way round, the first camera's solid
            // clear and wall would cover the badge.
            overlay.depth = 1;
            overlay.clearFlags = CameraClearFlags.Depth;
            // The badge takes up about 29% of the view's height, leaving the corners to the first
            // camera's picture. The 100 units between the two sets keep each camera from seeing
            // the other's object.
            Object("Badge", Quad(1f), new Material("Unlit/Color") { color = Color.green }, new Vector3(100, 0, 0));
        });
        var corner = Pixel(img, 5, 5);
        var centre = Centre(img);
        Assert.True(corner.b > 240 && corner.g < 10, $"the first camera's picture stays around the badge: {corner}");
        Assert.True(centre.g > 240 && centre.b < 10, $"the badge shows over the nearer wall: {centre}");
    }

    [Theory]
    [InlineData(5, true)]    // the −Z face (behind the camera) is red: the mirror facing the camera shows it
    [InlineData(4, false)]   // the +Z face red instead: the mirror shows the blue −Z face
    public void A_custom_reflection_cube_map_is_what_mirrors_reflect(int redFace, bool mirrorShowsRed)
    {
        if (!window.Ready(output)) return;
        var cube = new Cubemap(4) { name = "Test cube" };
        for (int i = 0; i < 6; i++)
        {
            var f = new Texture2D(4, 4);
            // Five faces are blue and one red, so the colour in the mirror tells whether the face
            // under test was the one read.
            f.Fill(i == redFace ? Color.red : Color.blue);
            f.Apply();
            cube.faces[i] = f;
        }
        cube.Apply();
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            // With no ambient light and no sun set up, what shows in the mirror comes from the
            // cube map.
            RenderSettings.ambientLight = Color.black;
            RenderSettings.customReflection = cube;
            // At the centre the view ray runs along +Z, meets a surface facing -Z and goes
            // straight back along -Z, so face 5 is the one reflected. Reading along the
            // unreflected ray would pick face 4 and fail both cases.
            Object("Mirror", Quad(2f), Standard(Color.white, gloss: 1f, metal: 1f), Vector3.Zero);
        });
        var p = Centre(img);
        if (mirrorShowsRed) Assert.True(p.r > 200 && p.b < 40, $"{p}");
        else Assert.True(p.r < 40 && p.b > 200, $"{p}");
    }
}
