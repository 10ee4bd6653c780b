using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The shadows of cars, which the renderer redraws as little as it can: whatever it skips, a car's shadow is where
/// the car is in the frame shown, for a car that drives, creeps, idles, comes in from behind the camera or passes
/// close by another.
/// </summary>
[Collection("Window")]
public class MovingShadowTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public MovingShadowTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    const int Settle = 40, Frames = 100;

    /// <summary>Where a car stands at a frame (frames before <see cref="Settle"/> it stands at its start).</summary>
    public delegate Vector3 Path(Vector3 start, int frame);

    static Path Still => (s, f) => s;
    static Path Drive(float x, float z) => (s, f) => s + new Vector3(x, 0, z) * Math.Max(0, f - Settle);
    // Under a hundredth of a texel a frame, back and forth: a car idling at the kerb.
    static Path Idle => (s, f) => s + new Vector3(0, 0.002f * MathF.Sin(f * 1.7f), 0.002f * MathF.Cos(f * 2.3f));

    // Drives, stands long enough to count as scenery, drives on.
    static Path StopAndGo => (s, f) => s + new Vector3(0, 0, 0.1f) * (Math.Clamp(f - Settle, 0, 10) + Math.Max(0, f - 85));

    public static TheoryData<string, Vector3, Path, Vector3, Path> Cases() => new()
    {
        { "stopping and driving off", new Vector3(-4, 0.7f, -4), StopAndGo, new Vector3(4, 0.7f, -2), Still },
        { "parked", new Vector3(-6, 0.7f, 0), Still, new Vector3(6, 0.7f, -2), Still },
        { "idling", new Vector3(-6, 0.7f, 0), Idle, new Vector3(6, 0.7f, -2), Idle },
        { "driving off", new Vector3(-8, 0.7f, -6), Drive(0, 0.2f), new Vector3(8, 0.7f, 4), Drive(0, -0.12f) },
        { "creeping", new Vector3(-6, 0.7f, 0), Drive(0.004f, 0.003f), new Vector3(6, 0.7f, -2), Drive(-0.003f, 0) },
        // Starts behind the camera, where its shadow is left out of the map, and drives into view.
        { "coming into view", new Vector3(-4, 0.7f, -34), Drive(0, 0.55f), new Vector3(6, 0.7f, -2), Still },
        // Side by side: the texels they cover overlap, then they part.
        { "passing close", new Vector3(-1.2f, 0.7f, -4), Drive(-0.1f, 0.12f), new Vector3(1.2f, 0.7f, -3), Drive(0.1f, 0.02f) },
        // One idles on the sunny side of the other, which drives by within a hand's width: what is put back where the
        // driving one was cuts into the texels of the idling one's shadow over it.
        { "passing an idling car", new Vector3(-1f, 0.7f, -3), Idle, new Vector3(1f, 0.7f, -8), Drive(0, 0.12f) },
        { "driving off from an idling car", new Vector3(-1f, 0.7f, -3), Idle, new Vector3(1f, 0.7f, -3), Drive(0.06f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cars_shadow_is_where_the_car_is_now(string label, Vector3 startA, Path pathA, Vector3 startB, Path pathB)
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        MeshRenderer a = null!, b = null!;
        void Build(Vector3 at, Vector3 bt)
        {
            cam = Camera(new Vector3(0, 14, -12), new Vector3(0, 0, 2), 60);
            Sun(pitch: 60, yaw: 90); // along +X: a car's shadow lies on its +X side
            Object("Ground", Box(new Vector3(120, 0.2f, 120)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            Object("Wall", Box(new Vector3(0.4f, 2f, 6f)), Standard(new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, 1f, 12f));
            a = Object("CarA", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.red), at);
            b = Object("CarB", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.blue), bt);
        }
        int frame = 0;
        var shown = window.Render(() => Build(startA, startB), frames: Frames, everyFrame: _ =>
        {
            a.transform.position = pathA(startA, frame);
            b.transform.position = pathB(startB, frame);
            frame++;
        });
        // The frame shown was drawn with the cars at frame - 1.
        Vector3 endA = pathA(startA, frame - 1), endB = pathB(startB, frame - 1);
        var camShown = cam;
        var direct = window.Render(() => Build(endA, endB), frames: 3);
        Save(shown, "moving-shadow-" + label.Replace(' ', '-'));

        foreach (var (end, start) in new[] { (endA, startA), (endB, startB) })
        {
            // In the shadow: ground just off the car's +X side, at its middle and both ends.
            foreach (float dz in new[] { -1.6f, 0f, 1.6f })
            {
                var p = camShown.WorldToScreenPoint(new Vector3(end.X + 1.3f, 0, end.Z + dz));
                Assert.True(p.X >= 0 && p.Y >= 0 && p.X < shown.width && p.Y < shown.height, $"{label}: the car at {end} is out of the picture");
                var now = Pixel(shown, (int)p.X, (int)p.Y);
                var want = Pixel(direct, (int)p.X, (int)p.Y);
                Assert.True(Distance(now, want) < 24, $"{label}: ground beside the car at {end} is {now}, drawn afresh it is {want}");
            }
            // Where the car stood before it left: sunny again, as in the fresh picture.
            if (Vector3.Distance(start, end) > 6f)
            {
                var p = camShown.WorldToScreenPoint(new Vector3(start.X + 1.3f, 0, start.Z));
                if (p.X < 0 || p.Y < 0 || p.X >= shown.width || p.Y >= shown.height) continue;
                var now = Pixel(shown, (int)p.X, (int)p.Y);
                var want = Pixel(direct, (int)p.X, (int)p.Y);
                Assert.True(Distance(now, want) < 24, $"{label}: ground where the car was, {start}, is {now}, drawn afresh it is {want}: a shadow stayed behind");
            }
        }
        // And the picture as a whole matches one drawn afresh with the cars where they ended.
        Assert.True(MeanDifference(shown, direct) < 1.5, $"{label}: differs from a fresh picture by {MeanDifference(shown, direct):0.00} a channel");
    }

    [Fact]
    public void A_car_just_outside_the_picture_still_casts_into_it()
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        MeshRenderer car = null!;
        void Build(float x)
        {
            cam = Camera(new Vector3(0, 14, -12), new Vector3(0, 0, 2), 60);
            Sun(pitch: 25, yaw: 90); // low, along +X: a long shadow towards the middle of the picture
            Object("Ground", Box(new Vector3(120, 0.2f, 120)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            car = Object("Car", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.red), new Vector3(x, 0.7f, 4));
        }
        var probe = window.Render(() => Build(0), frames: 1);
        bool OnScreen(Vector3 w) { var p = cam.WorldToScreenPoint(w); return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < probe.width && p.Y < probe.height; }
        // The nearest place where no corner of the car is in the picture.
        float x = -2;
        while (x > -60 && (OnScreen(new Vector3(x + 0.9f, 1.4f, 2)) || OnScreen(new Vector3(x + 0.9f, 1.4f, 6)) || OnScreen(new Vector3(x + 0.9f, 0, 2)) || OnScreen(new Vector3(x + 0.9f, 0, 6)))) x -= 0.25f;
        var spot = new Vector3(x + 2.6f, 0, 4);
        Assert.True(OnScreen(spot), "no place found where the car is out of the picture and its shadow in it");

        var parked = window.Render(() => Build(x), frames: 50); // settled among the still casters
        int frame = 0;
        var moving = window.Render(() => Build(x), frames: 60, everyFrame: _ =>
        {
            car.transform.position = new Vector3(x, 0.7f, 4 + 0.02f * (59 - frame)); // rolls up to the same place
            frame++;
        });
        var p = cam.WorldToScreenPoint(spot);
        var open = cam.WorldToScreenPoint(new Vector3(x + 2.6f, 0, 12));
        var (inShade, parkedShade, sunny) = (Pixel(moving, (int)p.X, (int)p.Y), Pixel(parked, (int)p.X, (int)p.Y), Pixel(moving, (int)open.X, (int)open.Y));
        Save(moving, "shadow-from-outside");
        Assert.True(parkedShade.r + 40 < sunny.r, $"the parked car's shadow {parkedShade} is no darker than open ground {sunny}");
        Assert.True(Distance(inShade, parkedShade) < 24, $"the rolling car's shadow is {inShade}, the parked one's {parkedShade}");
    }

    [Fact]
    public void A_car_that_stops_and_drives_off_is_patched_into_the_still_map_and_out_again()
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        MeshRenderer car = null!;
        void Build(Vector3 at)
        {
            cam = Camera(new Vector3(0, 14, -12), new Vector3(0, 0, 2), 60);
            Sun(pitch: 60, yaw: 90);
            Object("Ground", Box(new Vector3(120, 0.2f, 120)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            for (int i = 0; i < 6; i++) Object("Post" + i, Box(new Vector3(0.5f, 3f, 0.5f)), Standard(Color.grey), new Vector3(-7 + 3 * i, 1.5f, 6));
            // a neighbour on the sunny side whose texels the patches cut into, and a car parked for good
            Object("Kiosk", Box(new Vector3(2f, 2.5f, 2f)), Standard(new Color(0.5f, 0.6f, 0.3f)), new Vector3(-7.5f, 1.25f, -4f));
            Object("Parked", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.blue), new Vector3(5, 0.7f, -2));
            car = Object("Car", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.red), at);
        }
        var start = new Vector3(-4.5f, 0.7f, -6);
        Vector3 At(int f) => start + new Vector3(0, 0, 0.1f) * (Math.Clamp(f - 40, 0, 15) + Math.Max(0, f - 100));
        int frame = 0, redrawn = 0, patched = 0;
        Image24? stopped = null;
        var gone = window.Render(() => Build(start), frames: 130, everyFrame: _ =>
        {
            if (frame == 40) PassClock.Start(); // the scene has settled
            car.transform.position = At(frame);
            if (frame == 129) { redrawn = PassClock.Counts.GetValueOrDefault("still shadow casters redrawn"); patched = PassClock.Counts.GetValueOrDefault("still shadow map patched"); PassClock.Stop(); }
            frame++;
        });
        // Stood still from frame 55 to 100: among the still casters for the last fifteen of them.
        frame = 0;
        stopped = window.Render(() => Build(start), frames: 96, everyFrame: _ => car.transform.position = At(frame++));
        var freshStopped = window.Render(() => Build(At(95)), frames: 3);
        var freshGone = window.Render(() => Build(At(129)), frames: 3);
        Save(stopped, "stopped-car");
        Save(gone, "stopped-car-gone");
        // The far end of the kiosk's shadow, in texels the car's patches covered: shaded still once the car has gone.
        foreach (float z in new[] { -4.6f, -4f, -3.4f })
        {
            var p = cam.WorldToScreenPoint(new Vector3(-5.2f, 0, z));
            var (now, want) = (Pixel(gone, (int)p.X, (int)p.Y), Pixel(freshGone, (int)p.X, (int)p.Y));
            Assert.True(Distance(now, want) < 24, $"ground in the kiosk's shadow at z {z} is {now}, drawn afresh {want}");
        }
        Assert.True(MeanDifference(freshStopped, stopped) < 1.0, $"standing: differs from a fresh picture by {MeanDifference(freshStopped, stopped):0.00} a channel");
        Assert.True(MeanDifference(freshGone, gone) < 1.0, $"driven off: differs from a fresh picture by {MeanDifference(freshGone, gone):0.00} a channel");
        Assert.True(redrawn == 0 && patched >= 2, $"the still map was redrawn {redrawn} times and patched {patched} times");
    }

    [Fact]
    public void An_idling_car_is_not_drawn_again_while_another_drives_elsewhere()
    {
        if (!window.Ready(output)) return;
        MeshRenderer idle = null!, driving = null!;
        int frame = 0, drawn = 0;
        window.Render(() =>
        {
            Camera(new Vector3(0, 14, -12), new Vector3(0, 0, 2), 60);
            Sun(pitch: 60, yaw: 90);
            Object("Ground", Box(new Vector3(120, 0.2f, 120)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            idle = Object("Idle", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.red), new Vector3(-7, 0.7f, 0));
            driving = Object("Driving", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.blue), new Vector3(7, 0.7f, -6));
        }, frames: 80, everyFrame: _ =>
        {
            if (frame == 40) PassClock.Start(); // the ground and the wall have settled into the still map
            idle.transform.position = new Vector3(-7 + 0.002f * MathF.Sin(frame * 1.7f), 0.7f, 0);
            driving.transform.position += new Vector3(0, 0, 0.15f);
            if (frame == 79) { drawn = PassClock.Counts.GetValueOrDefault("moving shadow casters"); PassClock.Stop(); }
            frame++;
        });
        // The driving car once a frame; the idling one only when the map is drawn whole.
        Assert.True(drawn <= 39 + 3, $"moving casters drawn {drawn} times in 39 frames with one car driving");
        Assert.True(drawn >= 39, $"the driving car's shadow was drawn in only {drawn} of 39 frames");
    }

    [Fact]
    public void An_idling_car_reuses_the_map_and_a_street_behind_the_camera_costs_no_redraw()
    {
        if (!window.Ready(output)) return;
        MeshRenderer idle = null!;
        var behind = new List<MeshRenderer>();
        int frame = 0, reused = 0, outOfView = 0;
        window.Render(() =>
        {
            Camera(new Vector3(0, 14, -12), new Vector3(0, 0, 2), 60);
            Sun(pitch: 60, yaw: 90);
            Object("Ground", Box(new Vector3(120, 0.2f, 120)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            idle = Object("Idle", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.red), new Vector3(0, 0.7f, 0));
            for (int i = 0; i < 3; i++)
                behind.Add(Object("Behind" + i, Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.blue), new Vector3(-6 + 6 * i, 0.7f, -26)));
        }, frames: 80, everyFrame: _ =>
        {
            if (frame == 20) PassClock.Start();
            idle.transform.position = new Vector3(0.002f * MathF.Sin(frame * 1.7f), 0.7f, 0);
            foreach (var car in behind) car.transform.position += new Vector3(0.3f, 0, 0);
            if (frame == 79)
            {
                reused = PassClock.Counts.GetValueOrDefault("shadow map reused");
                outOfView = PassClock.Counts.GetValueOrDefault("moving shadow casters out of view");
                PassClock.Stop();
            }
            frame++;
        });
        Assert.True(reused >= 55, $"the map was reused in {reused} of 59 frames");
        Assert.True(outOfView >= 3 * 55, $"cars behind the camera left out {outOfView} times");
    }
}
