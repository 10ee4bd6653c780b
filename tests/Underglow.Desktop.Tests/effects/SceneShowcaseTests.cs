/*
 * Loads whole scenes of the game, changes their light, weather or camera while they run, and
 * measures the pictures. Run wraps every test body: it opens the scene with a temporary data
 * folder and afterwards undoes what the scene and the test did to shared state. Inside a body,
 * Shot advances the frames and returns a capture, which is judged by mean colours over regions,
 * pixel counts or differences between two pictures. A body works on one live scene, so the order
 * of its steps matters: reference pictures are taken before the change they are compared with.
 */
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
        // The engine is reset first, because the settings, the game's preparation and the scene
        // loaded afterwards belong to the fresh runtime.
        var rt = Runtime.Reset(window.Host!);
        RenderSettings.Reset();
        GameBoot.Prepare(data, 7);
        Screen.SetResolution(W, H, false);
        rt.LoadNow(scene);
        for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
        return rt;
    }

    /// <summary>
    /// Advances the scene by the given frames plus one more, which is the one captured. With frames
    /// at 0 exactly one frame runs, so successive calls miss none.
    /// </summary>
    Image24 Shot(Runtime rt, int frames = 20)
    {
        for (int i = 0; i < frames; i++) rt.RunFrame(1f / 60f);
        Image24? shot = null;
        // The request must come before the frame, since the callback delivers the picture while
        // that frame runs; the assertion after it fails if none arrived.
        window.Host!.RequestCapture(img => shot = img);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>
    /// Opening happens inside the try, so a scene that fails to load is cleaned up as well. The
    /// GUID in the folder name keeps runs from sharing saved data.
    /// </summary>
    void Run(string scene, Action<Runtime, string> body)
    {
        string data = Path.Combine(Path.GetTempPath(), $"underglow-showcase-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try { body(Open(scene, data), data); }
        finally
        {
            // Preferences and log are closed before the folder is deleted, because files still
            // open in it can make the deletion fail.
            PlayerPrefs.Close();
            Log.CloseFile();
            // Undoes changes to the shared car materials, such as those made by Neon, which would
            // otherwise show in later tests.
            CarAssets.RestoreDefaults();
            // Later tests expect the fixture's window size, not 1280×720; the empty scene then
            // draws two frames at that size.
            window.Host!.ApplyDisplay(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(() => { }, frames: 2);
            // A temporary folder that cannot be deleted is left behind rather than failing a test
            // whose checks have passed.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Colours the shared neon materials, so every car using them changes. They must be loaded
    /// first, and Run restores them at the end.
    /// </summary>
    static void Neon(Color c)
    {
        CarAssets.EnsureLoaded();
        foreach (var m in CarAssets.Nmat) m.color = c;
    }

    /// <summary>
    /// The full name is needed because Scene, imported statically, has a method called Camera too.
    /// </summary>
    static Camera MainCamera() => Underglow.Engine.Camera.main ?? throw new InvalidOperationException("the scene has no main camera");

    /// <summary>
    /// Averages the colour over a rectangle whose right and bottom edges are excluded and clipped
    /// to the picture; the defaults take in all of it. An empty rectangle gives NaN, for which
    /// every comparison in the assertions is false.
    /// </summary>
    static (double r, double g, double b) Mean(Image24 img, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x1 = Math.Min(x1, img.width); y1 = Math.Min(y1, img.height);
        double r = 0, g = 0, b = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var p = Pixel(img, x, y); r += p.r; g += p.g; b += p.b; n++; }
        return (r / n, g / n, b / n);
    }


    [Fact]
    public void The_garage_at_night_glows_with_neon_under_the_car()
    {
        if (!window.Ready(output)) return;
        Run(GarageScene.Name, (rt, _) =>
        {
            var plain = Shot(rt);
            // From here the running scene is changed for good, so the plain picture had to be
            // taken first. Ambient and lamps are dimmed to let the neon dominate the floor.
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
            // Red and blue are measured against green, so a floor that only got brighter overall
            // would not pass as pink.
            Assert.True(after.r > after.g * 1.4 && after.b > after.g * 1.2, $"the neon lights the floor pink: {after}");
        });
    }

    /// <summary>Holds the scene's day-night cycle at a time of day (0 midday, 0.235 dusk, 0.55 night).</summary>
    static void TimeOfDay(float t)
    {
        var cycle = EngineObject.FindObjectOfType<DayNightCycle>()!;
        // With the speed at zero the cycle stays at t however many frames run afterwards.
        cycle.WeatherManager.speed = 0f;
        cycle.WeatherManager.Play(SkipDayNightCycle.State, 0, t);
    }

    /// <summary>Sets the scene's weather: rain falling and the roads soaked, or dry.</summary>
    static void Weather(bool rain)
    {
        var w = EngineObject.FindObjectOfType<Weather>()!;
        // Coroutines of the weather component are stopped first, so that none of them changes the
        // values set here while later frames run.
        w.StopAllCoroutines();
        w.IsRaining = rain;
        w.particles.rateOverTime = rain ? 280f * w.RateScale : 0f;
        if (rain) w.particles.Play(); else w.particles.Stop(true);
        var roads = EngineObject.FindObjectOfType<WetRoads>()!;
        // The roads stop following the weather, so their wetness is the value given here and jumps
        // to fully wet or dry.
        roads.FollowWeather = false;
        roads.Wetness = rain ? 1f : 0f;
        EngineObject.FindObjectOfType<DayNightCycle>()!.Overcast = rain ? 1f : 0f;
    }

    /// <summary>
    /// Counts the pixels whose three channels together exceed those of the other picture by more
    /// than the margin. With a margin of 45, grey 100 turning into 115 is not counted, 116 is. Both
    /// pictures must have the same size, as one index runs through both.
    /// </summary>
    static int Brighter(Image24 a, Image24 than, int by)
    {
        int n = 0;
        for (int i = 0; i < a.rgb.Length; i += 3) if (a.rgb[i] + a.rgb[i + 1] + a.rgb[i + 2] > than.rgb[i] + than.rgb[i + 1] + than.rgb[i + 2] + by) n++;
        return n;
    }

    /// <summary>
    /// Asks for strong red and fair green and ignores blue, so white and yellow lights count while
    /// pure red or blue ones do not.
    /// </summary>
    static int Glowing(Image24 img)
    {
        int n = 0;
        for (int i = 0; i < img.rgb.Length; i += 3) if (img.rgb[i] > 170 && img.rgb[i + 1] > 120) n++;
        return n;
    }

    /// <summary>
    /// Takes four pictures of one loaded scene. Noon serves as the reference for both night and
    /// rain.
    /// </summary>
    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void A_driving_scene_at_noon_at_dusk_at_night_and_in_the_rain(string scene)
    {
        if (!window.Ready(output)) return;
        Run(scene, (rt, _) =>
        {
            Weather(rain: false);
            TimeOfDay(0f);
            var noon = Shot(rt);
            Save(noon, $"showcase-{scene}-noon");
            TimeOfDay(0.235f);
            var dusk = Shot(rt, 5);
            Save(dusk, $"showcase-{scene}-dusk");
            TimeOfDay(0.55f);
            var night = Shot(rt, 5);
            Save(night, $"showcase-{scene}-night");
            // Back to noon before the rain starts, so that the rain picture differs from the dry
            // one by weather and not by hour.
            TimeOfDay(0f);
            Weather(rain: true);
            // Sixty frames give the drops a second to fall into view; the changes of hour need
            // only five.
            var rain = Shot(rt, 60);
            Save(rain, $"showcase-{scene}-rain");

            // The top sixth of the picture, rows 0 to 119, stands for the sky.
            var skyNoon = Mean(noon, 0, 0, W, H / 6);
            var skyDusk = Mean(dusk, 0, 0, W, H / 6);
            output.WriteLine($"sky at noon {skyNoon}, at dusk {skyDusk}");
            Assert.True(skyNoon.b > skyNoon.r + 30, "a blue noon sky");
            Assert.True(skyDusk.r > skyDusk.b, "a warm dusk sky");

            var m = Mean(night); var n = Mean(noon);
            output.WriteLine($"noon {n}, night {m}; {Glowing(night)} glowing pixels at night");
            Assert.True(m.r + m.g + m.b < (n.r + n.g + n.b) * 0.6, "night is dark");
            // The limit is 460 of the 921,600 pixels: small lights suffice, though a few stray
            // pixels do not.
            Assert.True(Glowing(night) > W * H / 2000, "lamps, windows and headlights glow at night");

            // The road below the car: darker when wet; the picture brightened by streaks here and there.
            var dryRoad = Mean(noon, W / 8, H * 3 / 4, W * 3 / 8, H);
            var wetRoad = Mean(rain, W / 8, H * 3 / 4, W * 3 / 8, H);
            int streaks = Brighter(rain, noon, 45);
            output.WriteLine($"road dry {dryRoad}, wet {wetRoad}; {streaks} pixels brighter in the rain");
            Assert.True(MeanDifference(noon, rain) > 6, "rain changes the look");
            // At least 1,844 pixels must be more than 45 brighter than at noon. An overcast sky
            // mostly darkens the picture, so this looks for the streaks separately from the
            // general change.
            Assert.True(streaks > W * H / 500, $"rain streaks show ({streaks} pixels)");
            var sky = Mean(rain, 0, 0, W, H / 6);
            // The gap between blue and red measures how colourful the sky is; a grey one brings it
            // near zero.
            Assert.True(Math.Abs(sky.b - sky.r) < Math.Abs(skyNoon.b - skyNoon.r), "a greyer sky in the rain");
        });
    }

    [Fact]
    public void The_buildings_hide_what_stands_behind_them_and_the_street_looks_the_same()
    {
        if (!window.Ready(output)) return;
        Run(CityScene.Name, (rt, _) =>
        {
            // Time stands still, so the pictures with and without occlusion show the same moment
            // and differ only by what was hidden.
            Time.timeScale = 0f;
            try
            {
                Shot(rt, 2);
                // The clock covers the single frame drawn by Shot with 0, and the count is read
                // before the clock stops. A missing entry reads as 0 and fails the check for at
                // least 20.
                PassClock.Start();
                var culled = Shot(rt, 0);
                int hidden = PassClock.Counts.GetValueOrDefault("hidden by occluders");
                PassClock.Stop();
                SceneRenderer.Occlusion = false;
                var all = Shot(rt, 1);
                Save(culled, "showcase-city-occluded");
                output.WriteLine($"{hidden} renderers hidden; pictures differ by {MeanDifference(all, culled):0.000} a channel");
                Assert.True(hidden >= 20, $"down the street most blocks stand behind the first buildings: {hidden} hidden");
                // Both assertions are needed: the first proves that something was hidden, the
                // second that hiding it cannot be seen.
                Assert.True(MeanDifference(all, culled) < 0.05, $"the street looks the same without what is hidden ({MeanDifference(all, culled):0.000})");
            }
            finally { SceneRenderer.Occlusion = true; Time.timeScale = 1f; }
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
            // The camera dives into the harbour: the scene's own underwater look comes on.
            cam.GetComponent<Underglow.Platform.ChaseCamera>()!.enabled = false;
            var at = cam.transform.position;
            cam.transform.SetPositionAndRotation(new System.Numerics.Vector3(-100f, CityLayout.WaterLevel - 2.5f, CityLayout.QuayEdge - 12f), VMath.Euler(5f, 0f, 0f));
            var wet = Shot(rt, 10);
            Save(wet, "showcase-city-underwater");
            var water = cam.GetComponent<UnderwaterEffect>()!;
            // The test never enables this effect itself; the scene has to do so on finding the
            // camera below the water level, and undo it afterwards.
            Assert.True(water.enabled, "the underwater look is on");
            var w = Mean(wet);
            Assert.True(w.g > w.r * 1.5 && w.b > w.r * 1.5, $"under water all is blue-green: {w}");
            cam.transform.position = at;
            cam.GetComponent<Underglow.Platform.ChaseCamera>()!.enabled = true;
            Shot(rt, 3);
            Assert.False(water.enabled, "and off again above the water");

            var glitch = cam.gameObject.AddComponent<GlitchCameraShader>();
            glitch.GlitchInterval = 1.5f;
            glitch.GlitchRate = 1f;
            Image24? worst = null;
            double most = 0;
            // Three seconds of footage: two intervals, each with its burst.
            for (int i = 0; i < 180; i++)
            {
                // Every frame is captured, because a burst is short and could fall between wider
                // samples. The most damaged one is kept for the check and the saved picture.
                var f = Shot(rt, 0);
                double d = MeanDifference(clear, f);
                if (d > most) { most = d; worst = f; }
            }
            Save(worst!, "showcase-city-glitch");
            output.WriteLine($"most damaged frame differs by {most:0.0}");
            Assert.True(most > 16, "a glitch burst tears the picture");
        });
    }

    /// <summary>
    /// Switches one running scene from the finest level to the fastest, so both pictures share the
    /// same setting and camera.
    /// </summary>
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
            // The fastest picture may be 30% darker to 35% brighter: with a finest sum of 300,
            // between 210 and 405.
            Assert.InRange(lb / la, 0.7, 1.35);
            // Equal brightness alone would let a quite different picture pass, so the pixels are
            // compared one by one too.
            Assert.True(MeanDifference(fine, fast) < 20, "the same picture, drawn more simply");
        });
    }
}
