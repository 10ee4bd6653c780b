using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The game's own scenes at 1280×720 with the looks this renderer offers: the garage at night with neon, the city
/// at noon, at dusk in the rain and at night, under water and through the damaged-footage effect. Each checks
/// what its look must show; with UNDERGLOW_TEST_PICTURES set the pictures are kept.
/// </summary>
[Collection("Window")]
public class SceneShowcaseTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public SceneShowcaseTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    const int W = 1280, H = 720;

    /// <summary>Opens a scene of the game on a fresh engine in a 1280×720 window and lets it settle.</summary>
    Runtime Open(string scene, string data)
    {
        var rt = Runtime.Reset(window.Host!);
        RenderSettings.Reset();
        GameBoot.Prepare(data, 7);
        Screen.SetResolution(W, H, false);
        rt.LoadNow(scene);
        for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
        return rt;
    }

    Image24 Shot(Runtime rt, int frames = 20)
    {
        for (int i = 0; i < frames; i++) rt.RunFrame(1f / 60f);
        Image24? shot = null;
        window.Host!.RequestCapture(img => shot = img);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }

    void Run(string scene, Action<Runtime, string> body)
    {
        string data = Path.Combine(Path.GetTempPath(), $"underglow-showcase-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try { body(Open(scene, data), data); }
        finally
        {
            PlayerPrefs.Close();
            Log.CloseFile();
            CarAssets.RestoreDefaults();
            window.Host!.ApplyDisplay(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(() => { }, frames: 2);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Neon(Color c)
    {
        CarAssets.EnsureLoaded();
        foreach (var m in CarAssets.Nmat) m.color = c;
    }

    static Camera MainCamera() => Underglow.Engine.Camera.main ?? throw new InvalidOperationException("the scene has no main camera");

    static (double r, double g, double b) Mean(Image24 img, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x1 = Math.Min(x1, img.width); y1 = Math.Min(y1, img.height);
        double r = 0, g = 0, b = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var p = Pixel(img, x, y); r += p.r; g += p.g; b += p.b; n++; }
        return (r / n, g / n, b / n);
    }

    static double MeanDifference(Image24 a, Image24 b)
    {
        long d = 0;
        for (int i = 0; i < a.rgb.Length; i++) d += Math.Abs(a.rgb[i] - b.rgb[i]);
        return d / (double)a.rgb.Length;
    }

    [Fact]
    public void The_garage_at_night_glows_with_neon_under_the_car()
    {
        if (!window.Ready(output)) return;
        Run(GarageScene.Name, (rt, _) =>
        {
            var plain = Shot(rt);
            Neon(new Color(1f, 0.1f, 0.85f));
            RenderSettings.ambientLight = new Color(0.06f, 0.06f, 0.09f);
            foreach (var l in EngineObject.FindObjectsOfType<Light>()) l.intensity *= 0.45f;
            MainCamera().gameObject.AddComponent<Bloom>();
            var night = Shot(rt);
            Save(plain, "showcase-garage");
            Save(night, "showcase-garage-night-neon");
            Assert.Equal((W, H), (night.width, night.height));
            // The floor around the car's wheels turns pink: compare the lower middle of the picture.
            var before = Mean(plain, W / 3, H * 2 / 3, W * 2 / 3, H * 5 / 6);
            var after = Mean(night, W / 3, H * 2 / 3, W * 2 / 3, H * 5 / 6);
            output.WriteLine($"under the car: before {before}, with neon {after}");
            Assert.True(after.r > after.g * 1.4 && after.b > after.g * 1.2, $"the neon lights the floor pink: {after}");
        });
    }

    [Fact]
    public void The_city_at_noon_at_dusk_in_rain_and_at_night()
    {
        if (!window.Ready(output)) return;
        Run(CityScene.Name, (rt, _) =>
        {
            SkyMaterials.Apply(SkyKind.ClearNoon);
            MainCamera().gameObject.AddComponent<Bloom>();
            var noon = Shot(rt);
            Save(noon, "showcase-city-noon");

            SkyMaterials.Apply(SkyKind.GoldenDusk);
            RenderSettings.fogDensity *= 1.6f;
            var dry = Shot(rt, 2);
            var rain = ParticlePresets.Rain();
            var dusk = Shot(rt, 90);
            Save(dusk, "showcase-city-dusk-rain");
            int drops = rain.GetComponentsInChildren<ParticleSystem>()[0].particleCount;
            output.WriteLine($"{drops} rain drops falling");
            Assert.True(drops > 300, $"hundreds of drops fall around the camera ({drops})");
            int streaks = 0;
            for (int i = 0; i < dry.rgb.Length; i += 3) if (dusk.rgb[i] + dusk.rgb[i + 1] + dusk.rgb[i + 2] > dry.rgb[i] + dry.rgb[i + 1] + dry.rgb[i + 2] + 45) streaks++;
            output.WriteLine($"{streaks} pixels brightened by rain");
            Assert.True(streaks > W * H / 400, $"rain streaks show ({streaks} pixels)");
            var sky = Mean(dusk, 0, 0, W, H / 6);
            var skyNoon = Mean(noon, 0, 0, W, H / 6);
            output.WriteLine($"sky at noon {skyNoon}, at dusk {sky}");
            Assert.True(skyNoon.b > skyNoon.r + 40, "a blue noon sky");
            Assert.True(sky.r > skyNoon.r - 30 && sky.b < skyNoon.b - 40, "a warmer, darker dusk sky");

            EngineObject.Destroy(rain);
            Neon(new Color(0.1f, 0.9f, 1f));
            SkyMaterials.Apply(SkyKind.StarryNight);
            var night = Shot(rt, 10);
            Save(night, "showcase-city-night");
            var m = Mean(night);
            Assert.True(m.r + m.g + m.b < (Mean(noon).r + Mean(noon).g + Mean(noon).b) / 2, "night is dark");
        });
    }

    [Fact]
    public void The_city_under_water_and_through_damaged_footage()
    {
        if (!window.Ready(output)) return;
        Run(CityScene.Name, (rt, _) =>
        {
            var cam = MainCamera();
            var clear = Shot(rt, 2);
            var water = cam.gameObject.AddComponent<UnderwaterEffect>();
            var wet = Shot(rt, 10);
            Save(wet, "showcase-city-underwater");
            var w = Mean(wet);
            Assert.True(w.g > w.r * 1.5 && w.b > w.r * 1.5, $"under water all is blue-green: {w}");
            water.enabled = false;

            var glitch = cam.gameObject.AddComponent<GlitchCameraShader>();
            glitch.GlitchInterval = 1.5f;
            glitch.GlitchRate = 1f;
            Image24? worst = null;
            double most = 0;
            // Three seconds of footage: two intervals, each with its burst.
            for (int i = 0; i < 180; i++)
            {
                var f = Shot(rt, 0);
                double d = MeanDifference(clear, f);
                if (d > most) { most = d; worst = f; }
            }
            Save(worst!, "showcase-city-glitch");
            output.WriteLine($"most damaged frame differs by {most:0.0}");
            Assert.True(most > 16, "a glitch burst tears the picture");
        });
    }

    [Theory]
    [InlineData("TuningScene")]
    [InlineData("City")]
    public void The_fastest_level_lights_a_scene_much_like_the_finest(string scene)
    {
        if (!window.Ready(output)) return;
        Run(scene, (rt, _) =>
        {
            // Shadows aside (the fastest level has none), per-vertex light must look like per-pixel light.
            foreach (var l in EngineObject.FindObjectsOfType<Light>()) l.shadows = LightShadows.None;
            QualitySettings.SetQualityLevel(4);
            var fine = Shot(rt, 5);
            QualitySettings.SetQualityLevel(0);
            var fast = Shot(rt, 5);
            Save(fine, $"showcase-{scene}-q4");
            Save(fast, $"showcase-{scene}-q0");
            var a = Mean(fine); var b = Mean(fast);
            output.WriteLine($"{scene}: finest {a}, fastest {b}, differing by {MeanDifference(fine, fast):0.0}");
            double la = a.r + a.g + a.b, lb = b.r + b.g + b.b;
            Assert.InRange(lb / la, 0.7, 1.35);
            Assert.True(MeanDifference(fine, fast) < 20, "the same picture, drawn more simply");
        });
    }
}
