/*
 * Checks the skies and quality levels by drawing them and reading pixels at known places. A test
 * builds its scene in window.Render, keeps the camera, and turns world points into pixels with
 * WorldToScreenPoint; discs in the sky are found with Brightest instead. Quality levels are chosen
 * while the scene is built, since a fresh runtime starts at its own level, and the tests that
 * change the level set it back to 2 in a finally block. Without a usable window the tests return
 * early.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>The game's skies as drawn, and what the quality levels change.</summary>
[Collection("Window")]
public class SkyAndQualityTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public SkyAndQualityTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>Centre of the pixels brighter than <paramref name="level"/> in every channel, or null when none are.</summary>
    static Vector2? Brightest(Image24 img, int level)
    {
        double sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++)
            {
                var p = Pixel(img, x, y);
                // A pixel exactly at the level counts as well. The result is the mean position, so
                // two separate bright patches would give a point between them; callers keep other
                // bright things out of the sky.
                if (p.r >= level && p.g >= level && p.b >= level) { sx += x; sy += y; n++; }
            }
        return n == 0 ? null : new Vector2((float)(sx / n), (float)(sy / n));
    }

    /// <summary>
    /// The sky's rotation is the only thing that differs between the two drawings. The disc must
    /// move sideways at the same height, and the light on the wall must change with it.
    /// </summary>
    [Fact]
    public void Turning_the_sky_moves_the_sun_disc_and_the_sunlight_with_it()
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        Image24 Draw(float rotation) => window.Render(() =>
        {
            cam = Camera(new Vector3(0, 1, 0), new Vector3(0, 1.4f, 10), 60);
            var sky = SkyMaterials.Make(SkyKind.ClearNoon);
            // Clouds are removed because bright ones would pull the mean position found by
            // Brightest away from the disc.
            sky.SetFloat("_CloudCover", 0f);
            sky.SetFloat("_SunSize", 0.08f);
            sky.SetFloat("_Rotation", rotation);
            RenderSettings.skybox = sky;
            // The sun low ahead of the camera (it shines towards −Z).
            Sun(pitch: 8f, yaw: 180f, intensity: 1.2f);
            // A wall off to the side, facing the camera's right: only a sun turned that way lights it.
            Object("Wall", Box(new Vector3(0.2f, 3f, 6f)), Standard(Color.white, 0f), new Vector3(3f, 1.5f, 8f));
        });
        var still = Draw(0f);
        var turned = Draw(25f);
        Save(still, "sky-sun-0");
        Save(turned, "sky-sun-25");
        var a = Brightest(still, 250);
        var b = Brightest(turned, 250);
        Assert.NotNull(a);
        Assert.NotNull(b);
        output.WriteLine($"sun at {a} then {b}");
        // A shift of over 60 columns and under 20 rows means a turn about the vertical axis, not a
        // tilt.
        Assert.True(Math.Abs(b!.Value.X - a!.Value.X) > 60, $"the disc moved across the sky: {a} → {b}");
        Assert.True(Math.Abs(b.Value.Y - a.Value.Y) < 20, "turning about the vertical keeps its height");

        // The wall's inner face is at X = 2.9, so this point lies just in front of it and falls on
        // the lit side in the picture.
        var wallAt = cam.WorldToScreenPoint(new Vector3(2.85f, 1.5f, 8f));
        var w0 = Pixel(still, (int)wallAt.X, (int)wallAt.Y);
        var w1 = Pixel(turned, (int)wallAt.X, (int)wallAt.Y);
        output.WriteLine($"wall {w0} then {w1}");
        Assert.True(Distance(w0, w1) > 20, "the sunlight on the wall follows the turned sun");
    }

    [Theory]
    [InlineData(SkyKind.ClearNoon)]
    [InlineData(SkyKind.HazyMorning)]
    [InlineData(SkyKind.GoldenDusk)]
    [InlineData(SkyKind.Overcast)]
    [InlineData(SkyKind.StarryNight)]
    public void Every_sky_kind_has_its_own_look(SkyKind kind)
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        var img = window.Render(() =>
        {
            cam = Camera(new Vector3(0, 1, 0), new Vector3(0, 3.2f, 10), 75);
            // Magenta is a colour none of the skies should have, so finding it at the top means
            // that no sky was drawn.
            cam.backgroundColor = new Color(1, 0, 1);
            var sun = Sun();
            SkyMaterials.Apply(kind, sun);
        });
        Save(img, "sky-" + kind);
        // Row 3 is at the top of the picture: the highest sky the camera sees, though not straight
        // overhead.
        var zenith = Pixel(img, img.width / 2, 3);
        // Just above the horizon, off to the side of the sun.
        var low = cam.WorldToScreenPoint(new Vector3(-40f, 1f + 100f * 0.06f, 100f));
        var horizon = Pixel(img, (int)low.X, (int)low.Y);
        output.WriteLine($"{kind}: zenith {zenith}, horizon {horizon}");
        Assert.False(zenith.r > 200 && zenith.g < 30 && zenith.b > 200, "the sky is drawn, not the background");
        switch (kind)
        {
            case SkyKind.ClearNoon:
                Assert.True(zenith.b > zenith.r + 60, $"a blue noon sky: {zenith}");
                break;
            case SkyKind.HazyMorning:
                Assert.True(horizon.r > horizon.b && horizon.r > 170, $"a warm, pale horizon: {horizon}");
                break;
            case SkyKind.GoldenDusk:
                Assert.True(horizon.r > horizon.b + 60, $"a golden horizon: {horizon}");
                Assert.True(zenith.b > zenith.r, $"a darkening blue above: {zenith}");
                break;
            case SkyKind.Overcast:
                // Grey means that the channels lie close together: 150, 160 and 170 have a spread
                // of 20 and pass. The lower limit on red keeps a dark night sky from passing as
                // overcast.
                Assert.True(Math.Max(zenith.r, Math.Max(zenith.g, zenith.b)) - Math.Min(zenith.r, Math.Min(zenith.g, zenith.b)) < 25 && zenith.r > 110, $"a flat grey sky: {zenith}");
                break;
            case SkyKind.StarryNight:
                Assert.True(zenith.r + zenith.g + zenith.b < 90, $"a dark sky: {zenith}");
                int stars = 0;
                // Only the upper half is searched, and the margin of 2 keeps the neighbour two
                // columns to the left inside the picture.
                for (int y = 2; y < img.height / 2; y++)
                    for (int x = 2; x < img.width - 2; x++)
                    {
                        var p = Pixel(img, x, y);
                        var around = Pixel(img, x - 2, y);
                        // A star must stand out sharply from its neighbour, so an even glow is not
                        // counted: a sum of 180 beside 59 is a star, beside 60 it is not.
                        if (p.r + p.g + p.b > 150 && p.r + p.g + p.b > (around.r + around.g + around.b) * 3) stars++;
                    }
                output.WriteLine($"{stars} star pixels");
                Assert.True(stars > 20, $"stars shine in the night sky ({stars})");
                break;
        }
        // The list of skies is indexed by the enum's value, so adding or moving a kind in only one
        // of them fails here.
        Assert.Equal(SkyMaterials.Name(kind), SkyMaterials.All[(int)kind].name);
        Assert.StartsWith("Skybox", SkyMaterials.All[(int)kind].shader.name);
    }

    [Fact]
    public void The_night_sky_draws_a_moon_where_its_light_comes_from()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            Camera(new Vector3(0, 1, 0), new Vector3(0, 3.5f, 10), 60);
            var moon = Sun();
            SkyMaterials.Apply(SkyKind.StarryNight, moon);
            // These follow Apply because they alter the skybox it has put in place. Clouds are
            // cleared so that the moon is the bright spot that gets found.
            RenderSettings.skybox!.SetFloat("_MoonPhase", 0f);
            RenderSettings.skybox.SetFloat("_CloudCover", 0f);
            moon.transform.rotation = VMath.Euler(14f, 180f, 0f); // moonlight from ahead, 14° up
        });
        Save(img, "sky-moon");
        var at = Brightest(img, 200);
        Assert.NotNull(at);
        output.WriteLine($"moon at {at}");
        // Only the column is checked: light coming from straight ahead must put the disc within 30
        // pixels of the middle.
        Assert.True(Math.Abs(at!.Value.X - img.width / 2f) < 30, $"the moon is ahead: {at}");
    }

    /// <summary>
    /// The expected results are worked out from the level's profile, so changing a profile moves
    /// the expectation with it. The two boxes sit close to the limits being tested.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_quality_level_sets_the_particle_share_and_lower_ones_draw_less_far(int level)
    {
        if (!window.Ready(output)) return;
        try
        {
            var profile = QualityProfile.For(level);
            var img = window.Render(() =>
            {
                // A fresh runtime starts at level 2: choose the level inside the scene.
                QualitySettings.SetQualityLevel(level);
                var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
                c.clearFlags = CameraClearFlags.SolidColor;
                c.backgroundColor = Color.black;
                // The camera's own far plane is well beyond the building, so only the level's draw
                // distance can hide it.
                c.farClipPlane = 5000f;
                // A building far off to the left and a pebble close by on the right.
                Object("Far", Box(new Vector3(60f, 60f, 60f)), new Material("Unlit/Color") { color = Color.red }, new Vector3(300f, 0, 700f));
                Object("Small", Box(new Vector3(0.12f, 0.12f, 0.12f)), new Material("Unlit/Color") { color = Color.green }, new Vector3(-4f, 0, 27f));
            });
            Save(img, $"quality-{level}");
            Assert.Equal(profile.ParticleDensity, ParticleSystem.densityScale);
            bool farShows = false, smallShows = false;
            foreach (var (x, y) in Points(img))
            {
                var p = Pixel(img, x, y);
                if (p.r > 200 && p.g < 40) farShows = true;
                if (p.g > 200 && p.r < 40) smallShows = true;
            }
            output.WriteLine($"level {level}: far {farShows}, small {smallShows}");
            // The building's centre is √(300² + 703²) ≈ 764 units from the camera, so a draw
            // distance of up to 760 must leave it out.
            Assert.Equal(profile.DrawDistance > 760f, farShows);
            // The pebble is 0.12 wide at about 30 units, a ratio of 0.004, so levels that cull
            // details from that ratio up must drop it.
            Assert.Equal(profile.DetailCull < 0.004f, smallShows);
        }
        finally { QualitySettings.SetQualityLevel(2); }
    }

    /// <summary>
    /// Yields the pixel positions row by row, one at a time, without building a list.
    /// </summary>
    static IEnumerable<(int, int)> Points(Image24 img)
    {
        for (int y = 0; y < img.height; y += 1)
            for (int x = 0; x < img.width; x += 1) yield return (x, y);
    }

    /// <summary>
    /// Compares the ground on both sides of a pole, at equal distances from it, so the shadow is
    /// the only thing that should tell them apart.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    public void Sun_shadows_come_with_the_quality_levels_that_have_them(int level, bool shadows)
    {
        if (!window.Ready(output)) return;
        try
        {
            Camera cam = null!;
            var img = window.Render(() =>
            {
                QualitySettings.SetQualityLevel(level);
                cam = Camera(new Vector3(0, 6, -6), Vector3.Zero, 50);
                Sun(pitch: 60, yaw: 90);
                Object("Ground", Box(new Vector3(20, 0.2f, 20)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
                Object("Pole", Box(new Vector3(0.6f, 3f, 0.6f)), Standard(Color.red), new Vector3(0, 1.5f, 0));
            });
            // The sun shines towards +X at 60°, so the 3-unit pole throws a shadow about 3 / tan
            // 60° ≈ 1.7 long; X = 1.3 is inside it and −1.3 is in the sun.
            var shade = cam.WorldToScreenPoint(new Vector3(1.3f, 0, 0));
            var sunny = cam.WorldToScreenPoint(new Vector3(-1.3f, 0, 0));
            var a = Pixel(img, (int)shade.X, (int)shade.Y);
            var b = Pixel(img, (int)sunny.X, (int)sunny.Y);
            // For a level without shadows the comparison must be false: the sunny side may not be
            // more than 60 brighter.
            Assert.Equal(shadows, b.r > a.r + 60);
        }
        finally { QualitySettings.SetQualityLevel(2); }
    }

    [Fact]
    public void Shadows_of_still_and_moving_casters_follow_them_and_a_moved_shadow_leaves_no_trace()
    {
        if (!window.Ready(output)) return;
        try
        {
            Camera cam = null!;
            GameObject crate = null!;
            int frame = 0;
            // The pole holds still (scenery after a while); the crate stands, then moves across: its shadow must
            // go with it, and the ground where it was must be sunny again, while the pole's shadow stays.
            var img = window.Render(() =>
            {
                QualitySettings.SetQualityLevel(2);
                cam = Camera(new Vector3(0, 9, -9), Vector3.Zero, 50);
                Sun(pitch: 60, yaw: 90);
                Object("Ground", Box(new Vector3(30, 0.2f, 30)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
                Object("Pole", Box(new Vector3(0.6f, 3f, 0.6f)), Standard(Color.red), new Vector3(0, 1.5f, 0));
                crate = Object("Crate", Box(new Vector3(0.6f, 3f, 0.6f)), Standard(Color.red), new Vector3(-4, 1.5f, 3)).gameObject;
            }, frames: 80, everyFrame: _ =>
            {
                frame++;
                // The position follows from the frame number: 0.1 units for each frame after the
                // 40th, so frame 80 puts the crate at X = 0, 4 units from its start.
                if (frame > 40) crate.transform.position = new Vector3(-4 + (frame - 40) * 0.1f, 1.5f, 3);
            });
            // Reads the white ground's red channel at a world point. The camera does not move, so
            // projecting after the last frame fits the captured picture.
            int Red(Vector3 world) { var p = cam.WorldToScreenPoint(world); return Pixel(img, (int)p.X, (int)p.Y).r; }
            var crateNow = crate.transform.position;
            int poleShade = Red(new Vector3(1.3f, 0, 0)), poleSun = Red(new Vector3(-1.3f, 0, 0));
            // Both points lie 1.3 units to the shaded side, one beside the crate as it stands now
            // and one beside its starting place at X = −4.
            int crateShade = Red(new Vector3(crateNow.X + 1.3f, 0, 3)), wasShade = Red(new Vector3(-4 + 1.3f, 0, 3));
            output.WriteLine($"pole shade {poleShade} sun {poleSun}; crate shade {crateShade}; where its shadow was {wasShade}");
            Assert.True(poleSun > poleShade + 60, "the still pole lost its shadow");
            Assert.True(poleSun > crateShade + 60, "the moving crate casts no shadow where it is now");
            // The old place must be as clearly sunny as the open ground is against the shade,
            // which fails if a shadow kept from earlier frames is still used.
            Assert.True(wasShade > crateShade + 60, "the crate's old shadow stayed behind");
        }
        finally { QualitySettings.SetQualityLevel(2); }
    }
}
