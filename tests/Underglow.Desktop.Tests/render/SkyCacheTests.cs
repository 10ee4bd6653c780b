using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>The sky drawn from the baked cloud field must look like the sky worked out at every pixel, whatever the sky does.</summary>
[Collection("Window")]
public class SkyCacheTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public SkyCacheTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>Looking out over the horizon and high up, where the clouds are densest and thinnest.</summary>
    static Light Look(SkyKind kind, bool moonAhead = false)
    {
        Camera(new Vector3(0, 1.5f, 0), new Vector3(30f, 40f, 100f), 80);
        var sun = Sun();
        SkyMaterials.Apply(kind, sun);
        if (moonAhead)
        {
            // Moonlight from ahead, 14° up, the moon partly in shadow: its disc, phase, seas and glow in view.
            sun.transform.rotation = VMath.Euler(14f, 190f, 0f);
            RenderSettings.skybox!.SetFloat("_MoonPhase", 0.35f);
        }
        return sun;
    }

    /// <summary>Draws with the field or per pixel; with the field, also says whether the field drew the sky.</summary>
    (Image24 img, bool fromField, bool moonApart) Draw(bool field, Action build, int frames = 8, Action<int>? atFrame = null)
    {
        SkyCache.Enabled = field;
        try
        {
            int frame = 0, used = 0, moon = 0;
            var img = window.Render(build, frames, rt =>
            {
                atFrame?.Invoke(frame);
                if (frame == frames) PassClock.Start();
                frame++;
            });
            used = PassClock.Counts.GetValueOrDefault("sky from the cloud field");
            moon = PassClock.Counts.GetValueOrDefault("moon drawn apart");
            PassClock.Stop();
            return (img, used > 0, moon > 0);
        }
        finally { SkyCache.Enabled = true; }
    }

    /// <summary>Mean and worst channel difference, and how many channels differ by more than <paramref name="over"/>.</summary>
    static (double mean, int worst, int many) Compare(Image24 a, Image24 b, int over)
    {
        long sum = 0; int worst = 0, many = 0;
        for (int i = 0; i < a.rgb.Length; i++)
        {
            int d = Math.Abs(a.rgb[i] - b.rgb[i]);
            sum += d;
            worst = Math.Max(worst, d);
            if (d > over) many++;
        }
        return (sum / (double)a.rgb.Length, worst, many);
    }

    static int Brightest(Image24 img)
    {
        int best = 0;
        for (int i = 0; i < img.rgb.Length; i++) best = Math.Max(best, (int)img.rgb[i]);
        return best;
    }

    void AssertAlike(Image24 perPixel, Image24 cached, string what)
    {
        var (mean, worst, many) = Compare(perPixel, cached, 4);
        output.WriteLine($"{what}: mean {mean:0.000}, worst {worst}, {many} channels off by more than 4");
        Assert.True(mean < 0.3, $"{what}: the cached sky differs by {mean:0.000} a channel on average");
        // Filtering the field moves a cloud edge by a fraction of a pixel at most: a few channels may differ a little.
        Assert.True(many < perPixel.rgb.Length / 2000, $"{what}: {many} channels differ by more than 4 (worst {worst})");
    }

    [Theory]
    [InlineData(SkyKind.ClearNoon, false)]
    [InlineData(SkyKind.HazyMorning, false)]
    [InlineData(SkyKind.GoldenDusk, false)]
    [InlineData(SkyKind.Overcast, false)]
    [InlineData(SkyKind.StarryNight, false)]
    [InlineData(SkyKind.StarryNight, true)]
    public void The_cached_sky_looks_like_the_sky_worked_out_per_pixel(SkyKind kind, bool moonAhead)
    {
        if (!window.Ready(output)) return;
        var (perPixel, _, _) = Draw(false, () => Look(kind, moonAhead));
        var (cached, fromField, moonApart) = Draw(true, () => Look(kind, moonAhead));
        string name = moonAhead ? $"{kind}-moon" : kind.ToString();
        Save(perPixel, $"sky-cache-{name}-per-pixel");
        Save(cached, $"sky-cache-{name}");
        if (moonAhead)
        {
            Assert.True(Brightest(perPixel) > 200, "the moon is in view");
            Assert.True(moonApart, "the moon was drawn over the sky in its own square");
        }
        Assert.True(fromField, "the sky was drawn from the cloud field");
        AssertAlike(perPixel, cached, name);
    }

    [Fact]
    public void A_sky_that_changes_after_the_field_is_baked_is_drawn_as_it_is_now()
    {
        if (!window.Ready(output)) return;
        // The weather thickens the clouds, the day turns to dusk and the sky turns, long after the field was baked.
        static void Change()
        {
            var sky = RenderSettings.skybox!;
            sky.SetFloat("_CloudCover", 0.8f);
            sky.SetColor("_SkyTint", new Color(0.2f, 0.22f, 0.45f));
            sky.SetColor("_HorizonColor", new Color(0.95f, 0.55f, 0.3f));
            sky.SetFloat("_Rotation", 40f);
            sky.SetFloat("_Stars", 0.6f);
        }
        var (before, _, _) = Draw(true, () => Look(SkyKind.ClearNoon));
        var (changed, fromField, _) = Draw(true, () => Look(SkyKind.ClearNoon), frames: 12, atFrame: f => { if (f == 10) Change(); });
        var (direct, _, _) = Draw(false, () => { Look(SkyKind.ClearNoon); Change(); });
        Save(changed, "sky-cache-changed");
        Save(direct, "sky-cache-changed-per-pixel");
        Assert.True(fromField, "the sky was drawn from the cloud field");
        Assert.True(MeanDifference(before, direct) > 10, "the change shows");
        AssertAlike(direct, changed, "changed");
    }
}
