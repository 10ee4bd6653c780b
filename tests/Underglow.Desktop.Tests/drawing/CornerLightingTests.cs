using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// At the lowest level rough surfaces are lit wholly at their triangles' corners: they must look as they do through
/// the per-vertex program that lights them per pixel, whatever the model's rotation and scale, and cut-out
/// materials must still show through their holes.
/// </summary>
[Collection("Window")]
public class CornerLightingTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public CornerLightingTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>The scene at quality 0 through the per-pixel program and through the corners, and how many draws went to the corners.</summary>
    (Image24 perPixel, Image24 corners, int cornerDraws) Both(Action build)
    {
        bool was = SceneRenderer.LeanPixels;
        try
        {
            void AtLowest() { QualitySettings.SetQualityLevel(0); build(); }
            SceneRenderer.LeanPixels = false;
            var perPixel = window.Render(AtLowest);
            SceneRenderer.LeanPixels = true;
            int frame = 0, draws = 0;
            var corners = window.Render(AtLowest, everyFrame: _ =>
            {
                if (frame == 1) PassClock.Start();
                if (frame == 2) { draws = PassClock.Counts.GetValueOrDefault("drawn at the corners"); PassClock.Stop(); }
                frame++;
            });
            return (perPixel, corners, draws);
        }
        finally
        {
            SceneRenderer.LeanPixels = was;
            QualitySettings.SetQualityLevel(2);
        }
    }

    static void AssertSame(Image24 a, Image24 b, string what)
    {
        double mean = MeanDifference(a, b);
        int far = 0;
        for (int i = 0; i < a.rgb.Length; i++) if (Math.Abs(a.rgb[i] - b.rgb[i]) > 6) far++;
        // A smooth blend from the corners strays a few levels on the floor (two triangles 80 m wide under a broad
        // highlight) and more only at the drum's outline; a wrong normal strays over whole faces.
        Assert.True(mean < 1.2 && far < a.rgb.Length / 1000, $"{what}: lit at the corners the picture differs by {mean:0.000} a channel on average, {far} channels by more than 6 levels");
    }

    static Texture2D Checker(bool holes)
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool on = ((x / 4 + y / 4) & 1) == 0;
                t.SetPixel(x, y, holes ? (on ? new Color(0.8f, 0.7f, 0.3f, 1f) : new Color(0, 0, 0, 0)) : on ? new Color(0.9f, 0.8f, 0.3f) : new Color(0.2f, 0.3f, 0.6f));
            }
        t.Apply();
        return t;
    }

    public static TheoryData<string, float, bool, bool, float, Vector3> Surfaces => new()
    {
        // name, gloss, textured, fog, sun's pitch, drum's scale
        { "asphalt, low sun in the haze", 0.1f, false, true, 12f, Vector3.One },
        { "paving at the roughness limit", SceneRenderer.MaxRoughGloss, true, false, 35f, Vector3.One },
        { "stretched drum", 0.15f, true, true, 50f, new Vector3(2.5f, 0.6f, 1.2f) },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Rough_surfaces_lit_at_the_corners_look_as_lit_per_pixel(string name, float gloss, bool textured, bool fog, float pitch, Vector3 scale)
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
            Sun(pitch: pitch, yaw: 160);
            var m = Standard(new Color(0.55f, 0.5f, 0.45f), gloss);
            if (textured) { m.mainTexture = Checker(false); m.mainTextureScale = new Vector2(8, 8); }
            // a floor of two triangles seen at grazing angles far off, where a blend from its corners strays most
            Object("Floor", Box(new Vector3(80, 0.2f, 80)), m, new Vector3(0, -0.1f, 20));
            // a drum on its side, clear of the floor (faces at the same depth would show whichever program rounds
            // nearer); scaled unevenly its sides' normals turn unlike its corners
            var drum = Object("Drum", Underglow.Game.Shapes.Cylinder(1f, 2f, 24), m, new Vector3(1.5f, 1.6f, 3f));
            drum.transform.rotation = VMath.Euler(20, 35, 80);
            drum.transform.localScale = scale;
            var lamp = new GameObject("Lamp").AddComponent<Light>();
            lamp.type = LightType.Point;
            lamp.range = 6f;
            lamp.intensity = 1.5f;
            lamp.color = new Color(1f, 0.6f, 0.3f);
            lamp.transform.position = new Vector3(-1.5f, 1.5f, 2f);
        }
        var (perPixel, corners, draws) = Both(Build);
        Save(perPixel, "perpixel-" + name.Replace(' ', '-').Replace(",", ""));
        Save(corners, "corners-" + name.Replace(' ', '-').Replace(",", ""));
        Assert.True(draws > 0, $"{name}: nothing was lit at the corners");
        AssertSame(perPixel, corners, name);
    }

    [Fact]
    public void A_cut_out_rough_fence_lit_at_the_corners_still_shows_what_lies_behind_its_holes()
    {
        if (!window.Ready(output)) return;
        void Build()
        {
            var c = Camera(new Vector3(0, 0, -4f), new Vector3(0, 0, 1f), 50);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            Sun(pitch: 30, yaw: 10);
            Object("Behind", Box(new Vector3(8, 8, 0.2f)), new Material("Unlit/Color") { color = Color.red }, new Vector3(0, 0, 3f));
            var m = Standard(Color.white, 0.1f);
            m.mainTexture = Checker(true);
            m.SetFloat("_Cutoff", 0.5f);
            Object("Fence", Box(new Vector3(3, 3, 0.05f)), m, Vector3.Zero);
        }
        var (perPixel, corners, draws) = Both(Build);
        Save(corners, "corners-fence");
        Assert.True(draws > 0, "the fence was not lit at the corners");
        int red = 0, fence = 0;
        for (int i = 0; i < corners.rgb.Length; i += 3)
        {
            if (corners.rgb[i] > 200 && corners.rgb[i + 1] < 40) red++;
            if (corners.rgb[i + 1] > 80 && corners.rgb[i + 2] < corners.rgb[i + 1]) fence++;
        }
        Assert.True(red > 2000 && fence > 2000, $"{red} red pixels through the holes, {fence} of the fence's");
        AssertSame(perPixel, corners, "fence");
    }

    public static TheoryData<string, float> DecalSurfaces => new()
    {
        // name, gloss: a rough body goes to the corners, a glossy one stays per pixel
        { "rough", 0.1f },
        { "glossy", 0.8f },
    };

    [Theory]
    [MemberData(nameof(DecalSurfaces))]
    public void A_decal_layer_shows_on_a_solid_surface_at_the_lowest_level(string name, float gloss)
    {
        if (!window.Ready(output)) return;
        var decal = new Texture2D(16, 16) { filterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) decal.SetPixel(x, y, y < 8 ? new Color(1, 1, 0, 1) : Color.clear);
        decal.Apply();
        void Build()
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = new Color(0.6f, 0.6f, 0.6f);
            var m = Standard(new Color(0.1f, 0.2f, 0.9f), gloss);
            m.SetTexture("_DecalsLayer", decal);
            Object("Panel", Quad(2f), m, Vector3.Zero);
        }
        var (perPixel, corners, _) = Both(Build);
        Save(corners, "corners-decal-" + name);
        foreach (var img in new[] { perPixel, corners })
        {
            var plain = Pixel(img, img.width / 2, img.height / 2 + 40);
            var yellow = Pixel(img, img.width / 2, img.height / 2 - 40);
            Assert.True(plain.b > plain.r + 40, $"{name}: the panel's own colour {plain}");
            Assert.True(yellow.r > 100 && yellow.g > 100 && yellow.b < yellow.r / 2, $"{name}: the decal {yellow}");
        }
        AssertSame(perPixel, corners, "decal " + name);
    }

    [Fact]
    public void A_projector_on_rough_ground_at_the_lowest_level_shows_without_specks()
    {
        if (!window.Ready(output)) return;
        void Build()
        {
            var c = Camera(new Vector3(0, 5, -9), new Vector3(0, 0, 4), 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f);
            Sun(pitch: 50, yaw: 30, intensity: 0.4f);
            // rough ground much larger than the projector's rectangle: drawn at the corners, then per pixel inside it
            Object("Ground", Box(new Vector3(60, 0.2f, 60)), Standard(new Color(0.3f, 0.3f, 0.3f), 0.1f), new Vector3(0, -0.1f, 0));
            var go = new GameObject("Neon");
            var p = go.AddComponent<Projector>();
            p.material = new Material("Projector/Light") { color = new Color(0.1f, 1f, 0.2f) };
            p.orthographic = true;
            p.orthographicSize = 1.2f;
            p.farClipPlane = 1.5f;
            go.transform.position = new Vector3(0, 0.5f, 0);
            go.transform.rotation = VMath.Euler(90, 0, 0);
        }
        var (perPixel, corners, draws) = Both(Build);
        Save(corners, "corners-projector");
        Assert.True(draws > 0, "the ground was not lit at the corners");
        int green = 0;
        for (int i = 0; i < corners.rgb.Length; i += 3) if (corners.rgb[i + 1] > corners.rgb[i] + 60) green++;
        Assert.True(green > 500, $"{green} green pixels under the projector");
        AssertSame(perPixel, corners, "projector");
    }
}
