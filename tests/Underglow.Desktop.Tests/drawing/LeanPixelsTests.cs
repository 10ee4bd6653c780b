/*
 * Draws the same scenes with SceneRenderer.LeanPixels off and on and compares the pictures, and
 * checks the rectangle arithmetic directly. The picture tests go through Both, which renders one
 * build delegate twice and counts a named pass, then through AssertSame, which tolerates
 * rounding-sized differences. Projector and lamp tests also check that the light is visible, since
 * two equally dark pictures would match. The tests of ScreenRect and PlanLampRects need no window
 * and run even where the picture tests return early.
 */
using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The leaner lit programs (no white-picture look-up, no sky look-up on rough surfaces, projectors only inside
/// their screen rectangle) must draw the picture the whole program draws.
/// </summary>
[Collection("Window")]
public class LeanPixelsTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public LeanPixelsTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>The scene drawn with the whole program and with the lean ones, and how often a rectangle was drawn.</summary>
    (Image24 full, Image24 lean, int rectangles) Both(Action build, string counted = "projector rectangles")
    {
        // The switch is static and shared with other tests, so its value is put back in the
        // finally block even when a render throws.
        bool was = SceneRenderer.LeanPixels;
        try
        {
            SceneRenderer.LeanPixels = false;
            // The delegate runs once per render, so it has to build the whole scene from nothing
            // each time.
            var full = window.Render(build);
            SceneRenderer.LeanPixels = true;
            // Counts the callbacks: the clock starts at the second and is read at the third, so
            // the figure covers the drawing between those two and leaves out the start-up.
            int frame = 0, rectangles = 0;
            var lean = window.Render(build, everyFrame: _ =>
            {
                if (frame == 1) PassClock.Start();
                // A pass that was never drawn has no entry and reads as 0. The count is taken
                // before the clock is stopped.
                if (frame == 2) { rectangles = PassClock.Counts.GetValueOrDefault(counted); PassClock.Stop(); }
                frame++;
            });
            return (full, lean, rectangles);
        }
        finally { SceneRenderer.LeanPixels = was; }
    }

    static int MaxDifference(Image24 a, Image24 b)
    {
        int max = 0;
        // Walks the raw channel bytes, so both pictures must have the same size.
        for (int i = 0; i < a.rgb.Length; i++) max = Math.Max(max, Math.Abs(a.rgb[i] - b.rgb[i]));
        return max;
    }

    static void AssertSame(Image24 full, Image24 lean, string what)
    {
        double mean = MeanDifference(full, lean);
        int max = MaxDifference(full, lean);
        // The two limits catch different faults. A hundred pixels off by 60 in a 640 by 360
        // picture average only about 0.03 and are caught by the maximum; a shift of one level
        // everywhere passes the maximum but averages 1.
        Assert.True(mean < 0.2 && max <= 3, $"{what}: the lean programs differ from the whole one by {mean:0.000} a channel on average, {max} at most");
    }

    static Texture2D Checker()
    {
        var t = new Texture2D(16, 16);
        // Squares are 4 texels wide: (0, 0) sums to 0 and is yellow, (4, 0) sums to 1 and is blue.
        // Four squares a side, an even number, let the pattern repeat without a seam.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? new Color(0.9f, 0.8f, 0.3f) : new Color(0.2f, 0.3f, 0.6f));
        t.Apply();
        return t;
    }

    /// <summary>
    /// The limit case takes its gloss from the renderer's own constant, so it stays on the boundary
    /// if that moves. The slightly metallic case differs from the asphalt in metal alone.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Surfaces => new()
    {
        // name, gloss, metal, textured, fog
        { "rough asphalt", 0.1f, 0f, false, false },
        { "rough textured paving", 0.18f, 0f, true, false },
        { "at the roughness limit", SceneRenderer.MaxRoughGloss, 0f, true, true },
        { "rough but a little metallic", 0.1f, 0.3f, false, false },
        { "glossy paint", 0.9f, 0f, false, true },
        { "chrome", 0.95f, 1f, true, false },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Surfaces_look_the_same_through_the_lean_programs(string name, float gloss, float metal, bool textured, bool fog)
    {
        if (!window.Ready(output)) return;
        void Build()
        {
            var sky = new Material("Skybox/Procedural");
            // A strong blue against the brownish surface gives the sky's reflection a colour of
            // its own, so losing it would show in the comparison.
            sky.SetColor("_SkyTint", new Color(0.2f, 0.4f, 0.9f));
            RenderSettings.skybox = sky;
            RenderSettings.fog = fog;
            RenderSettings.fogColor = new Color(0.6f, 0.65f, 0.7f);
            RenderSettings.fogDensity = 0.03f;
            Camera(new Vector3(0, 1.6f, -6f), new Vector3(0, 0.4f, 4f), 60);
            Sun(pitch: 35, yaw: 160);
            var m = Standard(new Color(0.55f, 0.5f, 0.45f), gloss, metal);
            // Without a texture the material takes the path that has no picture to look up; with
            // one, the floor repeats the checker.
            if (textured) { m.mainTexture = Checker(); m.mainTextureScale = new Vector2(8, 8); }
            // a floor seen at grazing angles far off, where the sky's reflection and the Fresnel ramp would show
            Object("Floor", Box(new Vector3(80, 0.2f, 80)), m, new Vector3(0, -0.1f, 20));
            Object("Block", Box(new Vector3(2, 2, 2)), m, new Vector3(1.5f, 1f, 3f));
        }
        var (full, lean, _) = Both(Build);
        Save(lean, "lean-" + name.Replace(' ', '-'));
        AssertSame(full, lean, name);
    }

    /// <summary>
    /// The second case puts a patch of half size 1.2 at x -11.2, so it spans -12.4 to -10, and the
    /// view ends between the two at that depth.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Projectors => new()
    {
        // name, camera, looking at, projector
        { "in the middle of the ground", new Vector3(0, 5, -9), new Vector3(0, 0, 4), new Vector3(0, 0.5f, 0) },
        { "across the screen's edge", new Vector3(0, 5, -9), new Vector3(0, 0, 4), new Vector3(-11.2f, 0.5f, 1) },
        // the camera low over the lit ground: the projector's box reaches behind the eye
        { "round the camera", new Vector3(0, 0.45f, -0.5f), new Vector3(0, 0.1f, 6), new Vector3(0, 0.5f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Projectors))]
    public void A_projector_over_a_large_ground_lights_it_as_the_whole_program_does(string name, Vector3 eye, Vector3 at, Vector3 neon)
    {
        if (!window.Ready(output)) return;
        void Build()
        {
            var c = Camera(eye, at, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f);
            // Weak sun and ambient light keep the ground dim, so the green light has room to show
            // before a channel saturates at 255.
            Sun(pitch: 50, yaw: 30, intensity: 0.4f);
            Object("Ground", Box(new Vector3(60, 0.2f, 60)), Standard(new Color(0.3f, 0.3f, 0.3f), 0.5f), new Vector3(0, -0.1f, 0));
            var go = new GameObject("Neon");
            var p = go.AddComponent<Projector>();
            p.material = new Material("Projector/Light") { color = new Color(0.1f, 1f, 0.2f) };
            p.orthographic = true;
            p.orthographicSize = 1.2f;
            // Pointing straight down from y 0.5, a reach of 1.5 ends at y -1, past the ground's
            // top at y 0.
            p.farClipPlane = 1.5f;
            go.transform.position = neon;
            go.transform.rotation = VMath.Euler(90, 0, 0);
        }
        var (full, lean, rectangles) = Both(Build);
        Save(full, "projector-full-" + name.Replace(' ', '-'));
        Save(lean, "projector-lean-" + name.Replace(' ', '-'));
        // the neon shows at all (the test would prove nothing otherwise)
        int green = 0;
        // Three bytes a pixel. The grey ground has green about level with red, so a lead of 60
        // marks the projector's light.
        for (int i = 0; i < full.rgb.Length; i += 3) if (full.rgb[i + 1] > full.rgb[i] + 60) green++;
        Assert.True(green > 500, $"{name}: {green} green pixels with the whole program");
        AssertSame(full, lean, name);
        // With the projector's box reaching behind the eye no split is demanded; there the picture
        // alone has to match.
        if (name != "round the camera") Assert.True(rectangles > 0, $"{name}: the ground was not drawn in two parts");
    }

    /// <summary>
    /// At depth 10 this view is about 10.3 units to either side, so a box centred at x 40 is well
    /// outside. The box across the eye plane runs from z -3 to 3, so some of its corners cannot be
    /// projected by a plain divide.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        // name, box centre, half size, on screen
        { "ahead", new Vector3(0, 0, 10), new Vector3(1, 1, 1), true },
        { "off to the side", new Vector3(40, 0, 10), new Vector3(1, 1, 1), false },
        { "across the eye plane", new Vector3(0, -1, 0), new Vector3(1, 0.5f, 3), true },
        { "behind", new Vector3(0, 0, -10), new Vector3(1, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_s_screen_rectangle_holds_every_pixel_of_it(string name, Vector3 centre, Vector3 half, bool onScreen)
    {
        const int W = 640, H = 360;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        // View comes before projection because System.Numerics multiplies row vectors from the
        // left, as Vector4.Transform does below.
        var vp = view * GlMath.Perspective(60f * MathF.PI / 180f, (float)W / H, 0.1f, 500f);
        SceneRenderer.ScreenRect(vp, centre - half, centre + half, W, H, out int x0, out int y0, out int x1, out int y1);
        // An empty rectangle, with no width or no height, stands for nothing on screen.
        Assert.True(onScreen == (x1 > x0 && y1 > y0), $"{name}: rectangle {x0},{y0}-{x1},{y1}");
        if (!onScreen) return;
        // points all through the box that are in front of the eye land inside the rectangle
        var rng = new System.Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var pt = centre + half * new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            var q = Vector4.Transform(new Vector4(pt, 1), vp);
            // W is the distance ahead of the eye. Points nearer than the 0.1 near plane are not
            // drawn, and dividing by a negative W would mirror them onto the screen.
            if (q.W < 0.1f) continue;
            // Maps -1..1 to pixels: 0 becomes x 320 and y 180. Y is not flipped, so it grows
            // upwards, the direction the rectangle is checked in.
            float sx = (q.X / q.W * 0.5f + 0.5f) * W, sy = (q.Y / q.W * 0.5f + 0.5f) * H;
            if (sx < 0 || sx >= W || sy < 0 || sy >= H) continue;
            Assert.True(sx >= x0 && sx <= x1 && sy >= y0 && sy <= y1, $"{name}: {pt} lands at {sx:0},{sy:0}, outside {x0},{y0}-{x1},{y1}");
        }
    }

    /// <summary>
    /// A lamp of range 2.5 at height 1 reaches about 2.3 units along the ground. The corner pair
    /// stands 5.5 apart, so the round pools stay separate while the boxes around them overlap.
    /// </summary>
    public static TheoryData<string, Vector3[], bool> Lamps => new()
    {
        // name, lamps over the ground, drawn in rectangles
        { "pools along a street", new[] { new Vector3(-6, 1, 4), new Vector3(0, 1, 8), new Vector3(6, 1, 12) }, true },
        // their reaches overlap: a pixel between them takes both wherever it is drawn last
        { "overlapping pools", new[] { new Vector3(-1.5f, 1, 6), new Vector3(1.2f, 1, 7), new Vector3(6, 1, 14) }, true },
        { "pools that touch at a corner", new[] { new Vector3(-3, 1, 4), new Vector3(0.5f, 1, 8.2f) }, true },
        // one lights all of what shows, one reaches only ground behind the camera
        { "a wide lamp and one behind", new[] { new Vector3(0, 12, 10), new Vector3(3, 1, -12), new Vector3(-4, 1, 6), new Vector3(4, 1, 3) }, true },
        { "one lamp", new[] { new Vector3(0, 1, 6) }, true },
    };

    [Theory]
    [MemberData(nameof(Lamps))]
    public void Lamps_over_a_large_ground_light_it_as_the_whole_program_does(string name, Vector3[] lamps, bool split)
    {
        if (!window.Ready(output)) return;
        void Build()
        {
            // looking down the street: the ground fills the view, each pool a small part of it
            var c = Camera(new Vector3(0, 8, -4), new Vector3(0, 0, 8), 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = new Color(0.08f, 0.08f, 0.1f);
            Sun(pitch: 40, yaw: 30, intensity: 0.15f);
            // glossy enough for the lamps' highlights to show
            Object("Ground", Box(new Vector3(60, 0.2f, 60)), Standard(new Color(0.35f, 0.35f, 0.38f), 0.7f), new Vector3(0, -0.1f, 0));
            for (int i = 0; i < lamps.Length; i++)
            {
                var go = new GameObject("Lamp " + i);
                var l = go.AddComponent<Light>();
                l.type = LightType.Point;
                // Height picks the kind of lamp: above 5 it is wide and weaker, otherwise small
                // and strong. At height 12 a range of 30 reaches about 27 units along the ground.
                l.range = lamps[i].Y > 5 ? 30 : 2.5f;
                l.intensity = lamps[i].Y > 5 ? 2f : 8f;
                l.color = new Color(1f, 0.6f, 0.25f);
                go.transform.position = lamps[i];
            }
        }
        var (full, lean, rectangles) = Both(Build, "lamp rectangles");
        Save(full, "lamps-full-" + name.Replace(' ', '-'));
        Save(lean, "lamps-lean-" + name.Replace(' ', '-'));
        // the lamps show at all (the test would prove nothing otherwise)
        int warm = 0;
        // The lamps are far stronger in red than in blue, while the ground and the ambient light
        // lean slightly to blue, so unlit ground is not counted.
        for (int i = 0; i < full.rgb.Length; i += 3) if (full.rgb[i] > full.rgb[i + 2] + 40) warm++;
        Assert.True(warm > 1000, $"{name}: {warm} lamp-lit pixels with the whole program");
        AssertSame(full, lean, name);
        // The comparison with 0 binds first: split must equal whether any rectangle was drawn.
        Assert.True(split == rectangles > 0, $"{name}: {rectangles} lamp rectangles drawn in two frames");
    }

    /// <summary>
    /// The lamps of the whole draw are a bit mask: 1 is the first lamp, 3 the first two. A reach
    /// starting at x 1300 misses the 1280 wide mesh and belongs to no draw. When the whole draw
    /// holds every lamp, no rectangles are left to plan.
    /// </summary>
    public static TheoryData<string, int[], int, int> Plans => new()
    {
        // name, lamp reaches as x0,y0,x1,y1 over a mesh filling a 1280x720 screen, lamps of the whole draw, rectangles
        { "small pools apart", new[] { 10, 10, 60, 60, 300, 100, 350, 150, 900, 600, 960, 660 }, 0, 3 },
        { "one lamp over all of it", new[] { 0, 0, 1280, 720, 10, 10, 60, 60 }, 1, 1 },
        { "nothing of it on screen", new[] { 1300, 10, 1360, 60, 10, 10, 60, 60 }, 0, 1 },
        { "every lamp wide", new[] { 0, 0, 1280, 720, 0, 0, 1000, 720 }, 3, 0 },
        { "pools that touch at a corner", new[] { 100, 100, 300, 300, 280, 280, 480, 480 }, 0, 2 },
        // the same pool twice: one rectangle with both
        { "two lamps at one spot", new[] { 100, 100, 160, 160, 102, 100, 162, 160 }, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Lamp_rectangles_hold_every_lamp_that_reaches_them(string name, int[] reach, int wholeLamps, int rectangles)
    {
        var item = new SceneRenderer.LampRect(0, 0, 1280, 720, 0);
        var lamps = new SceneRenderer.LampRect[reach.Length / 4];
        // Four numbers make one lamp, so eight give two lamps. Their position in the array is the
        // bit they have in the masks.
        for (int i = 0; i < lamps.Length; i++) lamps[i] = new(reach[4 * i], reach[4 * i + 1], reach[4 * i + 2], reach[4 * i + 3], 0);
        var rects = new SceneRenderer.LampRect[SceneRenderer.MaxLampRects];
        // Returns the mask for the draw over the whole mesh and fills the caller's array; only the
        // first count entries belong to the plan.
        int whole = SceneRenderer.PlanLampRects(item, lamps, 200, rects, out int count);
        Assert.Equal(wholeLamps, whole);
        Assert.Equal(rectangles, count);
        for (int i = 0; i < lamps.Length; i++)
        {
            // Cut to the mesh first, since a reach may extend past it or miss it altogether.
            var r = lamps[i].Clip(item);
            if (r.Area == 0)
            {
                Assert.True((whole & (1 << i)) == 0, $"{name}: lamp {i} has no pixel here yet is drawn");
                continue;
            }
            // each pixel's last draw holds every lamp that reaches it
            for (int y = r.y0; y < r.y1; y += 7)
                for (int x = r.x0; x < r.x1; x += 7)
                {
                    // Follows the drawing order: the whole draw comes first, then each rectangle
                    // covering the pixel replaces the mask. A rectangle must therefore carry the
                    // wide lamps as well as its own: inside the small pool of "one lamp over all
                    // of it" the last mask has to be 3, not 2.
                    int last = whole;
                    for (int j = 0; j < count; j++)
                        if (x >= rects[j].x0 && x < rects[j].x1 && y >= rects[j].y0 && y < rects[j].y1) last = rects[j].lamps;
                    Assert.True((last & (1 << i)) != 0, $"{name}: lamp {i} missing at {x},{y}");
                }
        }
    }
}
