using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// However the lit programs read the sun's shadow map (gathering and comparing in the program, a map that compares
/// itself, one tap for far draws), a caster's shadow falls where it did and darkens the ground as much.
/// </summary>
[Collection("Window")]
public class ShadowReadTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public ShadowReadTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>A ground under the sun with a post standing on it, drawn with its shadow or without.</summary>
    Image24 Post(int level, bool compare, bool casts)
    {
        bool was = SceneRenderer.CompareShadows;
        try
        {
            SceneRenderer.CompareShadows = compare;
            return window.Render(() =>
            {
                QualitySettings.SetQualityLevel(level);
                Camera(new Vector3(0, 6, -7), new Vector3(0, 0, 1), 60);
                RenderSettings.ambientLight = new Color(0.25f, 0.25f, 0.28f);
                Sun(pitch: 45, yaw: 20);
                Object("Ground", Box(new Vector3(40, 0.2f, 40)), Standard(new Color(0.6f, 0.6f, 0.55f), 0.2f), new Vector3(0, -0.1f, 0));
                // the post itself is not drawn: only its shadow differs between the two pictures
                var post = Object("Post", Box(new Vector3(0.6f, 3f, 0.6f)), Standard(new Color(0.3f, 0.3f, 0.3f)), new Vector3(0, 1.5f, 0));
                post.shadowCastingMode = casts ? ShadowCastingMode.ShadowsOnly : ShadowCastingMode.Off;
            });
        }
        finally { SceneRenderer.CompareShadows = was; QualitySettings.SetQualityLevel(2); }
    }

    /// <summary>How many pixels the shadow darkens and how dark it leaves them (shadowed over lit, green channel).</summary>
    static (int pixels, double ratio) Shadow(Image24 lit, Image24 shadowed)
    {
        int n = 0;
        double sum = 0;
        for (int i = 1; i < lit.rgb.Length; i += 3)
        {
            if (lit.rgb[i] - shadowed.rgb[i] < 12) continue;
            n++;
            sum += shadowed.rgb[i] / (double)Math.Max(1, (int)lit.rgb[i]);
        }
        return (n, n == 0 ? 1 : sum / n);
    }

    static int MaxDifference(Image24 a, Image24 b)
    {
        int max = 0;
        for (int i = 0; i < a.rgb.Length; i++) max = Math.Max(max, Math.Abs(a.rgb[i] - b.rgb[i]));
        return max;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_post_s_shadow_falls_and_darkens_the_ground_as_much_however_the_map_is_read(int level)
    {
        if (!window.Ready(output)) return;
        var lit = Post(level, compare: false, casts: false);
        var gathered = Post(level, compare: false, casts: true);
        var compared = Post(level, compare: true, casts: true);
        Save(gathered, $"shadow-gathered-q{level}");
        Save(compared, $"shadow-compared-q{level}");
        var (n, ratio) = Shadow(lit, gathered);
        var (nc, ratioC) = Shadow(lit, compared);
        output.WriteLine($"quality {level}: gathered {n} pixels at {ratio:0.000}, compared {nc} pixels at {ratioC:0.000}, {MaxDifference(gathered, compared)} apart at most");
        // a post three metres tall under a sun at 45 degrees: a long dark band across the ground
        Assert.True(n > 800, $"quality {level}: the shadow darkens only {n} pixels");
        Assert.True(ratio < 0.75, $"quality {level}: the shadow leaves the ground at {ratio:0.00} of its light");
        Assert.True(Math.Abs(nc - n) <= n / 20 && Math.Abs(ratioC - ratio) < 0.03, $"quality {level}: read by comparing, the shadow covers {nc} pixels at {ratioC:0.000} against {n} at {ratio:0.000}");
        Assert.True(MaxDifference(gathered, compared) <= 3, $"quality {level}: the two reads differ by {MaxDifference(gathered, compared)} at most");
    }

    [Fact]
    public void The_city_looks_the_same_with_one_shadow_tap_for_far_draws()
    {
        if (!window.Ready(output)) return;
        string data = Path.Combine(Path.GetTempPath(), $"underglow-shadow-read-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            var rt = Runtime.Reset(window.Host!);
            RenderSettings.Reset();
            GameBoot.Prepare(data, 7);
            Screen.SetResolution(1280, 720, false);
            QualitySettings.SetQualityLevel(4);
            // the two pictures must not differ by the on-screen clock ticking over between them
            DeviceClock.Now = () => new DateTime(2026, 6, 21, 15, 0, 0);
            rt.LoadNow(CityScene.Name);
            for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
            Time.timeScale = 0f;
            Image24 Shot()
            {
                for (int i = 0; i < 2; i++) rt.RunFrame(1f / 60f);
                Image24? shot = null;
                window.Host!.RequestCapture(img => shot = img);
                PassClock.Start();
                rt.RunFrame(1f / 60f);
                PassClock.Stop();
                Assert.NotNull(shot);
                return shot!;
            }
            SceneRenderer.FarOneTap = true;
            var one = Shot();
            int far = PassClock.Counts.GetValueOrDefault("far draws with one shadow tap");
            SceneRenderer.FarOneTap = false;
            var four = Shot();
            Save(one, "shadow-city-far-one-tap");
            double mean = MeanDifference(one, four);
            int max = MaxDifference(one, four);
            output.WriteLine($"{far} far draws with one tap; pictures {mean:0.000} apart a channel, {max} at most");
            Assert.True(far > 0, "down the street some draws lie far enough for one tap");
            Assert.True(mean < 0.1 && max <= 24, $"one tap far off: {mean:0.000} a channel on average, {max} at most");
        }
        finally
        {
            SceneRenderer.FarOneTap = true;
            DeviceClock.Now = () => DateTime.Now;
            Time.timeScale = 1f;
            QualitySettings.SetQualityLevel(2);
            PlayerPrefs.Close();
            Log.CloseFile();
            window.Host!.ApplyDisplay(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(() => { }, frames: 2);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
