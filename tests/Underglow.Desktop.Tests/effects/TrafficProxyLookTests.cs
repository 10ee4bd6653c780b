/*
 * Renders one traffic car twice at the same spot, once forced to its outline level and once to its
 * far proxy, and compares the pixels. Both tests first build a probe car to work out the distance
 * at which the default threshold switches, then call Draw for each level. Draw builds the scene,
 * repaints the car during rendering and asserts that the forced level was really in use. The day
 * test also renders the ground without a car, so that the car's pixels can be told from the
 * background; the night test only counts bright pixels.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>A far traffic car's stand-in, drawn where it takes over, against the full car in the same place.</summary>
[Collection("Window")]
public class TrafficProxyLookTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public TrafficProxyLookTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    const float Fov = 60f;

    /// <summary>
    /// One traffic car of <paramref name="model"/> (none for −1) on a grey ground, in one plain paint, seen at
    /// <paramref name="distance"/> from a three-quarter view, held at <paramref name="level"/>.
    /// </summary>
    Image24 Draw(int model, Color paint, float distance, int level, SkyKind sky = SkyKind.ClearNoon)
    {
        // Set inside the build callback and read by the per-frame one. It stays null for model −1,
        // which skips both the repainting and the level check.
        TrafficDetail? detail = null;
        var img = window.Render(() =>
        {
            // The same seed for each render, so random choices made while building repeat and two
            // pictures differ only by level.
            Underglow.Engine.Random.InitState(7);
            // The box is 0.2 thick and centred at −0.1, which puts its top face at y = 0.
            Object("Ground", Box(new Vector3(400, 0.2f, 400)), Standard(new Color(0.42f, 0.42f, 0.43f), 0.1f), new Vector3(0, -0.1f, 0));
            SkyMaterials.Apply(sky, Sun(pitch: 45, yaw: 120));
            // Unit length, so the camera stands exactly the given distance from the point it looks
            // at, 0.7 above the origin.
            var dir = Vector3.Normalize(new Vector3(-0.8f, 0.12f, 0.6f));
            Camera(dir * distance + new Vector3(0, 0.7f, 0), new Vector3(0, 0.7f, 0), Fov);
            if (model < 0) return;
            var car = TrafficModels.Build(model);
            // Keeps physics from moving the car between frames, so it stands in the same place in
            // each picture.
            car.GetComponent<Rigidbody>()!.isKinematic = true;
            detail = car.GetComponent<TrafficDetail>()!;
            // The two thresholds force the level whatever the car's size on screen: Full gets 0
            // and 0, Outline a huge detail threshold only, Far both huge.
            detail.detailPixels = level >= TrafficDetail.Outline ? 1e6f : 0f;
            detail.proxyPixels = level == TrafficDetail.Far ? 1e6f : 0f;
        }, frames: 3, everyFrame: _ =>
        {
            if (detail == null) return;
            // Every body piece in the one paint without a livery, as the proxy shows it.
            var looks = detail.GetComponent<TrafficLooks>()!;
            foreach (var c in looks.Followers.Prepend(looks.Leader!))
            {
                c.color = paint; c.gloss = 0.8f; c.metal = 0.2f; c.EmitColor = Color.black;
                if (c.CarMaterial == null) continue;
                c.CarMaterial.SetColor("_Color", paint);
                c.CarMaterial.SetTexture("_MainTex", CarAssets.Liveries[0]);
                c.CarMaterial.SetFloat("_Glossiness", 0.8f);
                c.CarMaterial.SetFloat("_Metallic", 0.2f);
                c.CarMaterial.SetColor("_EmissionColor", Color.black);
            }
            // Must follow the loop, so that it works from the paint just set on the pieces.
            detail.Repaint();
        });
        if (detail != null) Assert.Equal(level, detail.Level);
        return img;
    }

    public static IEnumerable<object[]> Cars() => TrafficModels.Cars.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Cars))]
    public void At_its_switch_distance_the_proxy_looks_like_the_car(int model)
    {
        if (!window.Ready(output)) return;
        var paint = new Color(0.75f, 0.12f, 0.1f);
        // Where the default thresholds hand over for a window this tall.
        var probe = TrafficModels.Build(model).GetComponent<TrafficDetail>()!;
        // Solves for the distance at which the car's size spans proxyPixels on screen. Fov * PI /
        // 360 is half the view angle in radians; at 60° the divisor is 2 × 0.577 × proxyPixels.
        float switchAt = probe.size * WindowFixture.Height / (2f * MathF.Tan(Fov * MathF.PI / 360f) * probe.proxyPixels);
        var empty = Draw(-1, paint, switchAt, 0);
        var parts = Draw(model, paint, switchAt, TrafficDetail.Outline);
        var proxy = Draw(model, paint, switchAt, TrafficDetail.Far);
        Save(parts, $"traffic-proxy-{model}-parts");
        Save(proxy, $"traffic-proxy-{model}-proxy");
        // The near pair is only saved, not compared, though Draw still asserts each one's level.
        Save(Draw(model, paint, 8f, TrafficDetail.Full), $"traffic-proxy-{model}-near-parts");
        Save(Draw(model, paint, 8f, TrafficDetail.Far), $"traffic-proxy-{model}-near-proxy");

        // Where each covers the ground (its shadow included), and the colour it shows there.
        int both = 0, either = 0;
        var sumA = new double[3]; var sumB = new double[3];
        int na = 0, nb = 0;
        for (int y = 0; y < empty.height; y++)
            for (int x = 0; x < empty.width; x++)
            {
                var e = Pixel(empty, x, y); var a = Pixel(parts, x, y); var b = Pixel(proxy, x, y);
                // A pixel belongs to the car when it differs clearly from the empty scene, which
                // is why shadow on the ground counts too.
                bool inA = Distance(a, e) > 40, inB = Distance(b, e) > 40;
                if (inA && inB) both++;
                if (inA || inB) either++;
                if (inA) { sumA[0] += a.r; sumA[1] += a.g; sumA[2] += a.b; na++; }
                if (inB) { sumB[0] += b.r; sumB[1] += b.g; sumB[2] += b.b; nb++; }
            }
        // Shared pixels over pixels covered by either: 200 of 240 gives 0.83 and passes. The floor
        // of 1 avoids dividing by zero, and an empty pair gives 0 and fails.
        double overlap = both / (double)Math.Max(1, either);
        var meanA = sumA.Select(v => v / Math.Max(1, na)).ToArray();
        var meanB = sumB.Select(v => v / Math.Max(1, nb)).ToArray();
        output.WriteLine($"car {model}: switch at {switchAt:0.0} m; {na} and {nb} pixels, overlap {overlap:P0}; colour {string.Join('/', meanA.Select(v => v.ToString("0")))} vs {string.Join('/', meanB.Select(v => v.ToString("0")))}");
        Assert.True(na > 150, $"the car covers a fair patch at that distance ({na} pixels)");
        Assert.True(overlap > 0.8, $"the proxy covers the same pixels as the car ({overlap:P0})");
        // With na = 200, nb may run from 171 to 229.
        Assert.True(Math.Abs(nb - na) < na * 0.15, $"and about as many ({nb} vs {na})");
        for (int c = 0; c < 3; c++)
            Assert.True(Math.Abs(meanA[c] - meanB[c]) < 15, $"the same colour on average ({string.Join('/', meanA.Select(v => v.ToString("0")))} vs {string.Join('/', meanB.Select(v => v.ToString("0")))})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void At_night_the_proxy_lamps_glow_where_the_cars_do(int model)
    {
        if (!window.Ready(output)) return;
        var paint = new Color(0.2f, 0.3f, 0.6f);
        var probe = TrafficModels.Build(model).GetComponent<TrafficDetail>()!;
        float switchAt = probe.size * WindowFixture.Height / (2f * MathF.Tan(Fov * MathF.PI / 360f) * probe.proxyPixels);
        var parts = Draw(model, paint, switchAt, TrafficDetail.Outline, SkyKind.StarryNight);
        var proxy = Draw(model, paint, switchAt, TrafficDetail.Far, SkyKind.StarryNight);
        Save(parts, $"traffic-proxy-{model}-night-parts");
        Save(proxy, $"traffic-proxy-{model}-night-proxy");
        static int Bright(Image24 img)
        {
            int n = 0;
            // A sum over 600 means channels averaging above 200, so a pure red pixel, at most 255,
            // does not count.
            for (int y = 0; y < img.height; y++)
                for (int x = 0; x < img.width; x++) { var p = Pixel(img, x, y); if (p.r + p.g + p.b > 600) n++; }
            return n;
        }
        int a = Bright(parts), b = Bright(proxy);
        output.WriteLine($"car {model} at night: {a} bright pixels drawn whole, {b} as the proxy");
        Assert.True(a > 0 && b > 0, "lamps glow");
        // Integer division sets the lower bound: 10 bright pixels allow 3 to 30. For a below 3
        // that bound is 0, and the assertion before it is what still demands a lit proxy.
        Assert.InRange(b, a / 3, a * 3);
    }
}
