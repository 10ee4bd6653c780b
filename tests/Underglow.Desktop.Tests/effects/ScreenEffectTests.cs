/*
 * Draws small scenes with and without a screen effect on the camera and compares the pixels. Every
 * test has a local Draw function that rebuilds its scene from nothing through window.Render, so
 * two pictures differ only by the arguments given. Samples are taken at places where the effect
 * must show and at others where it must not. The tests return early when the window is not ready,
 * and the bloom test puts the static quality level back at the end.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>Bloom, blur and the underwater look as the host draws them.</summary>
[Collection("Window")]
public class ScreenEffectTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public ScreenEffectTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>A small white lamp on black; the lamp's edge is about 31 pixels from the centre.</summary>
    static Camera Lamp()
    {
        var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.black;
        Object("Lamp", Quad(0.6f), new Material("Unlit/Color") { color = Color.white }, Vector3.Zero);
        return c;
    }

    static long Sum(Image24 img) { long s = 0; foreach (var b in img.rgb) s += b; return s; }


    /// <summary>
    /// Compares four drawings of the lamp: no bloom, bloom on, bloom added but disabled, and bloom
    /// on a camera without HDR. The last two must equal the first, so bloom has to depend on both
    /// switches.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Bloom_spreads_bright_light_at_every_quality_level_and_only_while_enabled(int level)
    {
        if (!window.Ready(output)) return;
        try
        {
            Image24 Draw(bool add, bool enabled, bool hdr = true) => window.Render(() =>
            {
                // The level is set while the scene is built, because window.Render starts from a
                // fresh runtime with its own default level.
                QualitySettings.SetQualityLevel(level);
                var c = Lamp();
                c.allowHDR = hdr;
                if (add) c.gameObject.AddComponent<Bloom>().enabled = enabled;
            });
            var none = Draw(false, false);
            var on = Draw(true, true);
            var off = Draw(true, false);
            var noHdr = Draw(true, true, hdr: false);
            Save(on, $"bloom-q{level}");
            int cx = on.width / 2, cy = on.height / 2;
            // The lamp ends about 31 pixels from the centre, so 40 lies some 9 pixels out in the
            // dark, where light can only come from the halo.
            var halo = Pixel(on, cx + 40, cy);
            var halo0 = Pixel(none, cx + 40, cy);
            output.WriteLine($"halo with bloom {halo}, without {halo0}");
            Assert.True(halo0.r < 5, $"no glow without bloom: {halo0}");
            Assert.True(halo.r > 20, $"bloom lights the dark next to the lamp: {halo}");
            Assert.True(Pixel(on, 8, 8).r < 8, "far from the lamp the picture stays dark");
            Assert.True(Centre(on).r > 250, "the lamp itself stays white");
            // The precision of 1 compares after rounding to one decimal, so a mean difference
            // below about 0.05 counts as none.
            Assert.Equal(0, MeanDifference(none, off), 1);
            Assert.Equal(0, MeanDifference(none, noHdr), 1);
        }
        finally { QualitySettings.SetQualityLevel(2); }
    }

    [Fact]
    public void Bloom_leaves_a_picture_without_bright_parts_as_it_is()
    {
        if (!window.Ready(output)) return;
        // No channel in the scene goes above 0.5, which keeps background and patch under the level
        // where bloom begins.
        Image24 Draw(bool bloom) => window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.45f, 0.3f, 0.2f);
            Object("Patch", Quad(1f), new Material("Unlit/Color") { color = new Color(0.1f, 0.5f, 0.3f) }, Vector3.Zero);
            if (bloom) c.gameObject.AddComponent<Bloom>();
        });
        Assert.True(MeanDifference(Draw(false), Draw(true)) < 0.5, "nothing above the threshold, nothing added");
    }

    [Fact]
    public void Blur_softens_edges_and_its_tint_dims_the_picture()
    {
        if (!window.Ready(output)) return;
        // The blur component is added even for a radius of 0, so the sharp picture passes through
        // the same effect and only radius and tint vary.
        Image24 Draw(float radius, Color tint) => window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            // White on the camera's left half (+X), black on the right.
            Object("White", Quad(10f), new Material("Unlit/Color") { color = Color.white }, new Vector3(5f, 0, 0));
            var b = c.gameObject.AddComponent<Blur>();
            b.radius = radius;
            b.tint = tint;
        });
        var sharp = Draw(0f, Color.white);
        var soft = Draw(10f, Color.white);
        var dim = Draw(10f, new Color(0.5f, 0.5f, 0.5f));
        Save(soft, "blur");
        int cx = sharp.width / 2, cy = sharp.height / 2;
        // Find the edge in the sharp picture, then look a few pixels either side of it.
        int edge = 0;
        // Scans the middle row from the left and stops at the last white pixel before black.
        // Without such a step edge stays 0, which the next assertion reports.
        for (int x = 0; x < sharp.width - 1; x++) if (Pixel(sharp, x, cy).r > 128 && Pixel(sharp, x + 1, cy).r <= 128) { edge = x; break; }
        Assert.True(edge > 0, "the sharp picture has its edge");
        // The edge lies between columns edge and edge + 1, so both samples sit four columns past
        // the pixel nearest to it on their side. Each must have moved towards grey without
        // crossing the middle.
        var inside = Pixel(soft, edge - 4, cy);
        var outside = Pixel(soft, edge + 5, cy);
        output.WriteLine($"edge at {edge}: inside {inside}, outside {outside}");
        Assert.True(inside.r < 245 && inside.r > 128, $"white next to the edge is softened: {inside}");
        Assert.True(outside.r > 10 && outside.r < 128, $"black next to the edge picks up light: {outside}");
        // Column 20 is far beyond the reach of the blur, so it shows that the effect keeps the
        // overall brightness.
        Assert.True(Math.Abs(Pixel(soft, 20, cy).r - 255) < 6, "far from the edge white stays white");
        var d = Pixel(dim, 20, cy);
        // White times 0.5 is 127.5, hence 128 with some room for rounding.
        Assert.True(Math.Abs(d.r - 128) < 8, $"a grey tint halves the picture: {d}");
        _ = cx;
    }

    /// <summary>
    /// Draws a near and a distant white box in air, under water, and with the effect present but
    /// disabled, then compares the same points in the pictures.
    /// </summary>
    [Fact]
    public void Under_water_the_picture_turns_blue_green_and_distant_things_vanish_in_the_fog()
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        Image24 Draw(bool under, bool enabled = true) => window.Render(() =>
        {
            // The camera is kept for finding points on the screen after drawing. Every drawing
            // places it alike, so the last one's camera fits the earlier pictures too.
            var c = cam = Camera(new Vector3(0, 1.5f, -4), new Vector3(0, 1.2f, 0), 60);
            SkyMaterials.Apply(SkyKind.ClearNoon, Sun());
            // The scene's own fog is off, so distance can fade things only through the underwater
            // effect.
            RenderSettings.fog = false;
            Object("Ground", Box(new Vector3(400, 0.2f, 400)), Standard(new Color(0.7f, 0.65f, 0.55f), 0.1f), new Vector3(0, -0.1f, 0));
            Object("Near", Box(new Vector3(1.2f, 1.2f, 1.2f)), new Material("Unlit/Color") { color = Color.white }, new Vector3(-1.2f, 1.2f, 0));
            Object("Far", Box(new Vector3(8f, 8f, 8f)), new Material("Unlit/Color") { color = Color.white }, new Vector3(14f, 4f, 60f));
            if (under) c.gameObject.AddComponent<UnderwaterEffect>().enabled = enabled;
        });
        var dry = Draw(false);
        var wet = Draw(true);
        var off = Draw(true, enabled: false);
        Save(dry, "underwater-off");
        Save(wet, "underwater-on");
        static (double r, double g, double b) Mean(Image24 img)
        {
            double r = 0, g = 0, b = 0;
            for (int i = 0; i < img.rgb.Length; i += 3) { r += img.rgb[i]; g += img.rgb[i + 1]; b += img.rgb[i + 2]; }
            int n = img.rgb.Length / 3;
            return (r / n, g / n, b / n);
        }
        var m = Mean(wet);
        output.WriteLine($"mean under water {m}, dry {Mean(dry)}");
        // Green and blue are compared with red, which tests the tint whatever the overall
        // brightness is.
        Assert.True(m.g > m.r * 1.6 && m.b > m.r * 1.6, $"the picture is tinted blue-green: {m}");
        Assert.True(MeanDifference(dry, off) < 0.5, "switched off, the picture is as above water");

        // The far box: white in clear air, gone in the water (it reads like the water around it).
        var farAt = cam.WorldToScreenPoint(new Vector3(14f, 4f, 56f));
        var nearAt = cam.WorldToScreenPoint(new Vector3(-1.2f, 1.2f, -0.6f));
        var farDry = Pixel(dry, (int)farAt.X, (int)farAt.Y);
        var farWet = Pixel(wet, (int)farAt.X, (int)farAt.Y);
        // The sample 40 rows higher shows the water without the box; the lower bound of 0 keeps it
        // inside the picture.
        var besideWet = Pixel(wet, (int)farAt.X, Math.Max(0, (int)farAt.Y - 40));
        var nearWet = Pixel(wet, (int)nearAt.X, (int)nearAt.Y);
        output.WriteLine($"far box dry {farDry}, wet {farWet}, beside it {besideWet}; near box wet {nearWet}");
        Assert.True(farDry.r > 230 && farDry.g > 230, $"the far box is white in air: {farDry}");
        // The far box is compared with the water next to it instead of a fixed colour, so changing
        // the water's tint does not break the check.
        Assert.True(Distance(farWet, besideWet) < 40, $"under water the far box {farWet} melts into the water {besideWet}");
        // The near box must stay brighter; otherwise an effect that simply covered everything in
        // one colour would pass.
        Assert.True(nearWet.g > farWet.g + 40, $"the near box {nearWet} still stands out");
    }
}
