/*
 * Draws a catalogue car in a small scene and judges the captured picture by averaging or counting
 * its pixels, so no stored reference images are needed. Each test builds its car, materials, sky
 * and camera inside the callback given to window.Render, then measures the image that comes back.
 * Except for the red car, the tests draw the same view several times with one thing altered and
 * compare the results. Car materials are static state shared between tests, so each test puts them
 * back in a finally block. When the window is not ready, a test returns before asserting anything.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>A real catalogue car as drawn: paint under the sun, metallic reflections, glass, the neon underglow.</summary>
[Collection("Window")]
public class CarLookTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public CarLookTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    static CarModel Car(bool ground = true)
    {
        var car = CarBuilder.Build(0);
        // The slab is 0.2 high and centred at y = −0.1, so its top lies at y = 0, the height at
        // which the neon test samples the ground.
        if (ground) Object("Ground", Box(new Vector3(40, 0.2f, 40)), Standard(new Color(0.45f, 0.45f, 0.45f), 0.1f), new Vector3(0, -0.1f, 0));
        return car;
    }

    /// <summary>
    /// Writes straight into the shared body material, so the paint outlives the scene it was set
    /// for; callers need CarAssets.RestoreDefaults when they finish.
    /// </summary>
    static void Paint(Color c, float gloss, float metal)
    {
        var m = CarAssets.Mat[0];
        m.color = c;
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
    }

    /// <summary>
    /// Averages a square of (2r + 1)² pixels, 49 with the default r = 3, so that one stray edge or
    /// highlight pixel does not decide a test.
    /// </summary>
    static (double r, double g, double b) Around(Image24 img, int cx, int cy, int r = 3)
    {
        double sr = 0, sg = 0, sb = 0; int n = 0;
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                // Cast to uint, a negative coordinate becomes a huge number, so one comparison
                // rejects both sides of the picture. A square partly outside is averaged over the
                // pixels that remain.
                if ((uint)x >= (uint)img.width || (uint)y >= (uint)img.height) continue;
                var p = Pixel(img, x, y); sr += p.r; sg += p.g; sb += p.b; n++;
            }
        // With the whole square outside the picture n is 0 and the averages are NaN, which fails
        // the callers' greater-than checks instead of passing unnoticed.
        return (sr / n, sg / n, sb / n);
    }

    [Fact]
    public void A_red_car_is_red_in_the_sun()
    {
        if (!window.Ready(output)) return;
        try
        {
            // Both are assigned inside the build callback and read after Render returns, to
            // project a point of this very car through this very camera.
            Camera cam = null!;
            CarModel car = null!;
            var img = window.Render(() =>
            {
                car = Car();
                Paint(new Color(0.85f, 0.05f, 0.05f), 0.5f, 0f);
                SkyMaterials.Apply(SkyKind.ClearNoon, Sun(pitch: 40, yaw: 80));
                // The car's right side (−X), lit by a sun shining from that side.
                cam = Camera(new Vector3(-6.5f, 1.1f, 0), new Vector3(0, 0.6f, 0), 45);
            });
            Save(img, "car-red");
            var b = car.localBounds;
            // The car's lowest X is the side facing the camera at x = −6.5. The point sits midway
            // along the car and a little below the middle of its height.
            var door = cam.WorldToScreenPoint(new Vector3(b.min.X, b.center.Y * 0.85f, b.center.Z));
            var p = Around(img, (int)door.X, (int)door.Y);
            output.WriteLine($"door {p}");
            // Brightness alone is not enough: with red at 150, green and blue must each stay below
            // 60, so a white highlight or grey paint fails.
            Assert.True(p.r > 110 && p.r > p.g * 2.5 && p.r > p.b * 2.5, $"the door is red: {p}");
        }
        finally { CarAssets.RestoreDefaults(); }
    }

    [Fact]
    public void A_metallic_car_mirrors_the_sky_and_a_matt_one_does_not()
    {
        if (!window.Ready(output)) return;
        try
        {
            Image24 Draw(float gloss, float metal, Color zenith) => window.Render(() =>
            {
                Car();
                Paint(new Color(0.8f, 0.8f, 0.8f), gloss, metal);
                var sky = SkyMaterials.Apply(SkyKind.ClearNoon, Sun(pitch: 60, yaw: 200));
                // Tint and horizon get the same colour, and clouds and fog are turned off, so a
                // reflection takes one hue whichever part of the sky it meets.
                sky.SetColor("_SkyTint", zenith);
                sky.SetColor("_HorizonColor", zenith);
                sky.SetFloat("_CloudCover", 0f);
                RenderSettings.fog = false;
                // From above the nose, looking down the bonnet at the roof.
                Camera(new Vector3(0, 3.4f, 4.2f), new Vector3(0, 1.0f, 0), 40);
            });
            var metalBlue = Draw(0.95f, 1f, new Color(0.1f, 0.3f, 1f));
            var metalOrange = Draw(0.95f, 1f, new Color(1f, 0.5f, 0.1f));
            var mattBlue = Draw(0f, 0f, new Color(0.1f, 0.3f, 1f));
            var mattOrange = Draw(0f, 0f, new Color(1f, 0.5f, 0.1f));
            Save(metalBlue, "car-metal-blue-sky");
            Save(metalOrange, "car-metal-orange-sky");
            // Pixels that follow the sky's colour: bluer under the blue sky than under the orange one.
            static int Mirroring(Image24 blue, Image24 orange)
            {
                int n = 0;
                // A pixel must gain blue under the blue sky and red under the orange one. For
                // example (40, 80, 200) against (200, 120, 50) differs by 150 and 160 and counts;
                // a pixel that merely gets brighter or darker moves both channels the same way and
                // does not.
                for (int i = 0; i < blue.rgb.Length; i += 3)
                    if (blue.rgb[i + 2] - orange.rgb[i + 2] > 30 && orange.rgb[i] - blue.rgb[i] > 30) n++;
                return n;
            }
            int metal = Mirroring(metalBlue, metalOrange), matt = Mirroring(mattBlue, mattOrange);
            output.WriteLine($"pixels mirroring the sky: metallic {metal}, matt {matt}");
            Assert.True(metal > 8000, $"the metallic body takes the sky's colour ({metal} pixels)");
            // The matt limit scales with the metallic count, in whole numbers: 9,005 metallic
            // pixels allow at most 899 matt ones.
            Assert.True(matt < metal / 10, $"the matt body hardly does ({matt} pixels)");
        }
        finally { CarAssets.RestoreDefaults(); }
    }

    [Fact]
    public void Half_clear_glass_shows_the_seats_behind_it()
    {
        if (!window.Ready(output)) return;
        try
        {
            Image24 Draw(float opacity) => window.Render(() =>
            {
                Car();
                var seat = CarAssets.Common.Seat;
                seat.color = new Color(0.1f, 0.9f, 0.1f);
                // The seats glow by themselves, so their green does not depend on how much light
                // gets into the cabin.
                seat.SetColor("_EmissionColor", new Color(0.1f, 0.8f, 0.1f));
                // Only the alpha differs between the two pictures, so any change in the green
                // count comes from the glass.
                CarAssets.GMat[0].color = new Color(0.05f, 0.07f, 0.09f, opacity);
                Paint(new Color(0.2f, 0.2f, 0.6f), 0.5f, 0f);
                SkyMaterials.Apply(SkyKind.Overcast, Sun());
                Camera(new Vector3(-5f, 1.25f, -0.3f), new Vector3(0, 0.95f, -0.3f), 40);
            });
            var clear = Draw(0.5f);
            var opaque = Draw(1f);
            Save(clear, "car-glass-half");
            int Green(Image24 img)
            {
                int n = 0;
                // Green must exceed 60 and be more than twice both red and blue: (40, 100, 45)
                // counts, (40, 100, 60) does not. The body paint has equal red and green, so its
                // own colour cannot pass as a seat.
                for (int i = 0; i < img.rgb.Length; i += 3) if (img.rgb[i + 1] > 60 && img.rgb[i + 1] > img.rgb[i] * 2 && img.rgb[i + 1] > img.rgb[i + 2] * 2) n++;
                return n;
            }
            int seen = Green(clear), hidden = Green(opaque);
            output.WriteLine($"green seat pixels through half-clear glass {seen}, through opaque glass {hidden}");
            Assert.True(seen > 300, $"the seats show through the glass ({seen})");
            // The check above guarantees more than 300 visible pixels, so this limit is at least
            // 30 and tolerates a few stray ones.
            Assert.True(hidden < seen / 10, $"opaque glass hides them ({hidden})");
        }
        finally
        {
            // The seat material is static as well, so its green colour and glow are set back
            // explicitly along with the defaults.
            CarAssets.Common.Seat.color = Color.FromBytes(30, 30, 34);
            CarAssets.Common.Seat.SetColor("_EmissionColor", Color.black);
            CarAssets.RestoreDefaults();
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0.2f)]
    [InlineData(1f, 0.1f, 0.9f)]
    public void The_neon_underglow_lights_the_ground_beside_the_car_in_its_colour(float r, float g, float b)
    {
        if (!window.Ready(output)) return;
        try
        {
            Camera cam = null!;
            CarModel car = null!;
            Image24 Draw(bool on) => window.Render(() =>
            {
                car = Car();
                // Black stands for neon switched off, which gives the dark picture that the lit
                // one is measured against.
                CarAssets.Nmat[0].color = on ? new Color(r, g, b) : Color.black;
                RenderSettings.ambientLight = new Color(0.04f, 0.04f, 0.05f);
                cam = Camera(new Vector3(-5f, 1.6f, 0), new Vector3(0, 0.1f, 0), 50);
                cam.backgroundColor = Color.black;
            });
            var dark = Draw(false);
            var lit = Draw(true);
            Save(lit, $"car-neon-{r}{g}{b}");
            // A point on the ground 0.12 outside the car's −X side, halfway along it. Both
            // pictures use the same camera placement, so the one projected pixel serves for both.
            var at = cam.WorldToScreenPoint(new Vector3(car.localBounds.min.X - 0.12f, 0f, car.localBounds.center.Z));
            var d = Around(dark, (int)at.X, (int)at.Y);
            var l = Around(lit, (int)at.X, (int)at.Y);
            output.WriteLine($"ground beside the sill: dark {d}, neon {l}");
            var want = (r, g, b);
            // Weights each channel's rise by the neon's own colour, so light of another hue adds
            // little. For the neon (1, 0.1, 0.9), rises of 40, 5 and 30 give 40 + 0.5 + 27 = 67.5,
            // which passes.
            double gain = (l.r - d.r) * want.r + (l.g - d.g) * want.g + (l.b - d.b) * want.b;
            Assert.True(gain > 60, $"the ground brightens in the neon's colour: {d} → {l}");
            // The lit ground takes the neon's hue: its strongest channel is the neon's strongest.
            var ch = new[] { l.r - d.r, l.g - d.g, l.b - d.b };
            var wch = new[] { r, g, b };
            // Compares channel indices: 1 for the green neon, 0 for the pink one, where red has to
            // rise more than blue although the two are only 0.1 apart in the neon's colour.
            Assert.Equal(Array.IndexOf(wch, wch.Max()), Array.IndexOf(ch, ch.Max()));
        }
        finally { CarAssets.RestoreDefaults(); }
    }
}
