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
    (Image24 full, Image24 lean, int rectangles) Both(Action build)
    {
        bool was = SceneRenderer.LeanPixels;
        try
        {
            SceneRenderer.LeanPixels = false;
            var full = window.Render(build);
            SceneRenderer.LeanPixels = true;
            int frame = 0, rectangles = 0;
            var lean = window.Render(build, everyFrame: _ =>
            {
                if (frame == 1) PassClock.Start();
                if (frame == 2) { rectangles = PassClock.Counts.GetValueOrDefault("projector rectangles"); PassClock.Stop(); }
                frame++;
            });
            return (full, lean, rectangles);
        }
        finally { SceneRenderer.LeanPixels = was; }
    }

    static int MaxDifference(Image24 a, Image24 b)
    {
        int max = 0;
        for (int i = 0; i < a.rgb.Length; i++) max = Math.Max(max, Math.Abs(a.rgb[i] - b.rgb[i]));
        return max;
    }

    static void AssertSame(Image24 full, Image24 lean, string what)
    {
        double mean = MeanDifference(full, lean);
        int max = MaxDifference(full, lean);
        Assert.True(mean < 0.2 && max <= 3, $"{what}: the lean programs differ from the whole one by {mean:0.000} a channel on average, {max} at most");
    }

    static Texture2D Checker()
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? new Color(0.9f, 0.8f, 0.3f) : new Color(0.2f, 0.3f, 0.6f));
        t.Apply();
        return t;
    }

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
            sky.SetColor("_SkyTint", new Color(0.2f, 0.4f, 0.9f));
            RenderSettings.skybox = sky;
            RenderSettings.fog = fog;
            RenderSettings.fogColor = new Color(0.6f, 0.65f, 0.7f);
            RenderSettings.fogDensity = 0.03f;
            Camera(new Vector3(0, 1.6f, -6f), new Vector3(0, 0.4f, 4f), 60);
            Sun(pitch: 35, yaw: 160);
            var m = Standard(new Color(0.55f, 0.5f, 0.45f), gloss, metal);
            if (textured) { m.mainTexture = Checker(); m.mainTextureScale = new Vector2(8, 8); }
            // a floor seen at grazing angles far off, where the sky's reflection and the Fresnel ramp would show
            Object("Floor", Box(new Vector3(80, 0.2f, 80)), m, new Vector3(0, -0.1f, 20));
            Object("Block", Box(new Vector3(2, 2, 2)), m, new Vector3(1.5f, 1f, 3f));
        }
        var (full, lean, _) = Both(Build);
        Save(lean, "lean-" + name.Replace(' ', '-'));
        AssertSame(full, lean, name);
    }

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
            Sun(pitch: 50, yaw: 30, intensity: 0.4f);
            Object("Ground", Box(new Vector3(60, 0.2f, 60)), Standard(new Color(0.3f, 0.3f, 0.3f), 0.5f), new Vector3(0, -0.1f, 0));
            var go = new GameObject("Neon");
            var p = go.AddComponent<Projector>();
            p.material = new Material("Projector/Light") { color = new Color(0.1f, 1f, 0.2f) };
            p.orthographic = true;
            p.orthographicSize = 1.2f;
            p.farClipPlane = 1.5f;
            go.transform.position = neon;
            go.transform.rotation = VMath.Euler(90, 0, 0);
        }
        var (full, lean, rectangles) = Both(Build);
        Save(full, "projector-full-" + name.Replace(' ', '-'));
        Save(lean, "projector-lean-" + name.Replace(' ', '-'));
        // the neon shows at all (the test would prove nothing otherwise)
        int green = 0;
        for (int i = 0; i < full.rgb.Length; i += 3) if (full.rgb[i + 1] > full.rgb[i] + 60) green++;
        Assert.True(green > 500, $"{name}: {green} green pixels with the whole program");
        AssertSame(full, lean, name);
        if (name != "round the camera") Assert.True(rectangles > 0, $"{name}: the ground was not drawn in two parts");
    }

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
        var vp = view * GlMath.Perspective(60f * MathF.PI / 180f, (float)W / H, 0.1f, 500f);
        SceneRenderer.ScreenRect(vp, centre - half, centre + half, W, H, out int x0, out int y0, out int x1, out int y1);
        Assert.True(onScreen == (x1 > x0 && y1 > y0), $"{name}: rectangle {x0},{y0}-{x1},{y1}");
        if (!onScreen) return;
        // points all through the box that are in front of the eye land inside the rectangle
        var rng = new System.Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var pt = centre + half * new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            var q = Vector4.Transform(new Vector4(pt, 1), vp);
            if (q.W < 0.1f) continue;
            float sx = (q.X / q.W * 0.5f + 0.5f) * W, sy = (q.Y / q.W * 0.5f + 0.5f) * H;
            if (sx < 0 || sx >= W || sy < 0 || sy >= H) continue;
            Assert.True(sx >= x0 && sx <= x1 && sy >= y0 && sy <= y1, $"{name}: {pt} lands at {sx:0},{sy:0}, outside {x0},{y0}-{x1},{y1}");
        }
    }
}
