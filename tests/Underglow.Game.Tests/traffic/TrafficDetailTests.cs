using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;

namespace Underglow.Game.Tests.Traffic;

/// <summary>Levels of detail of traffic cars in the City: the full car near, its proxy far, never both.</summary>
public class TrafficDetailTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public TrafficDetailTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>An empty City with one standing traffic car, watched by a camera the test moves.</summary>
    static (TrafficCar car, TrafficDetail detail, Camera cam) Street(int model = 1)
    {
        var s = TrafficRig.Open(CityScene.Name, TrafficDensity.Off);
        s.despawnRadius = 5000f;
        TrafficRig.PutPlayer(TrafficRig.Quay);
        DriveRig.Run(2);
        var car = TrafficRig.Add(s, new Vector3(TrafficRig.LaneX(3, northbound: true), 0, CityLayout.Line(2) + 40f), Vector3.UnitZ, model: model);
        car.enabled = false; // stands where it was set down
        foreach (var c in EngineObject.FindObjectsOfType<Camera>()) c.enabled = false;
        var cam = new GameObject("Watcher") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        DriveRig.Run(2);
        return (car, car.GetComponent<TrafficDetail>()!, cam);
    }

    /// <summary>Puts the camera <paramref name="distance"/> metres from the car (down the street, at eye height) and gives the check a chance to run.</summary>
    static void Watch(Camera cam, TrafficCar car, float distance)
    {
        cam.transform.position = car.transform.position + new Vector3(0, 1.5f, distance);
        cam.transform.LookAt(car.transform.position);
        DriveRig.Run(11);
    }

    static bool PartsDrawn(TrafficDetail d) => d.outline.Any(r => r.isVisible) || d.detail.Any(r => r.isVisible);
    static bool ProxyDrawn(TrafficDetail d) => d.proxy.Any(r => r.isVisible && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly);

    /// <summary>Where the proxy takes over for a camera of this field of view and a window this tall.</summary>
    static float SwitchDistance(TrafficDetail d, int height) => d.size * height / (2f * MathF.Tan(MathF.PI / 6f) * d.proxyPixels);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Beyond_the_switch_only_the_proxy_draws_and_nearer_only_the_car_and_never_both(int width, int height)
    {
        var (car, detail, cam) = Street();
        Screen.SetResolution(width, height, false);
        float at = SwitchDistance(detail, height);
        float outward = float.NaN, inward = float.NaN;
        int lastLevel = -1;

        void Step(float d)
        {
            Watch(cam, car, d);
            bool parts = PartsDrawn(detail), proxy = ProxyDrawn(detail);
            Assert.True(parts != proxy, $"at {d:0} m exactly one of the car ({parts}) and its proxy ({proxy}) is drawn");
            Assert.Equal(proxy, detail.Level == TrafficDetail.Far);
            // The wheels: turning close up, standing still in one mesh a material past the full detail, never both.
            var spins = detail.model!.wheelSpins;
            bool turning = detail.outline.Concat(detail.detail).Any(r => r.isVisible && spins.Any(s => r.transform.IsChildOf(s)));
            bool still = detail.outlineOnly.Any(r => r.isVisible);
            Assert.True(proxy ? !turning && !still : turning != still, $"at {d:0} m turning wheels {turning}, still ones {still}, proxy {proxy}");
            Assert.Equal(detail.Level == TrafficDetail.Outline, still);
            if (proxy)
            {
                // The proxy casts the shadow instead of the car (undrawn parts cast nothing).
                Assert.Contains(detail.proxy, r => r.shadowCastingMode == ShadowCastingMode.On);
                Assert.False(detail.glow!.enabled);
                Assert.All(detail.texts, t => Assert.Equal("", t.text));
            }
            else
            {
                // Near, the proxy's hull casts in the car's stead, in the shadow map only, and the car's pieces cast nothing.
                Assert.Contains(detail.proxy, r => r.isVisible && r.shadowCastingMode == ShadowCastingMode.ShadowsOnly);
                Assert.All(detail.outline.Concat(detail.detail), r => Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode));
            }
            if (lastLevel != TrafficDetail.Far && detail.Level == TrafficDetail.Far && float.IsNaN(outward)) outward = d;
            if (lastLevel == TrafficDetail.Far && detail.Level != TrafficDetail.Far) inward = d;
            lastLevel = detail.Level;
        }

        Step(8f);
        Assert.Equal(TrafficDetail.Full, detail.Level);
        Assert.True(detail.glow!.enabled);
        Assert.All(detail.texts, t => Assert.NotEqual("", t.text));
        for (float d = at * 0.5f; d <= at * 1.6f; d += at * 0.04f) Step(d);
        Step(at * 3f);
        for (float d = at * 1.6f; d >= at * 0.5f; d -= at * 0.04f) Step(d);
        Step(8f);
        Assert.Equal(TrafficDetail.Full, detail.Level);
        Assert.All(detail.texts, t => Assert.NotEqual("", t.text));

        // It goes over at the size on screen, which in metres grows with the window's height.
        Assert.InRange(outward, at * 0.95f, at * 1.1f);
        // Coming back it waits until the car looks a margin bigger, so a car at the edge does not flicker.
        Assert.InRange(inward, at / detail.hysteresis * 0.9f, at / detail.hysteresis * 1.02f);
        Assert.True(inward < outward * 0.9f, $"back to the car at {inward:0} m, well inside the {outward:0} m where the proxy took over");
        Assert.True(at > (height > 1000 ? 100f : 45f), $"switch at {at:0} m");
    }

    [Fact]
    public void A_car_at_the_edge_keeps_its_level_while_it_wobbles_inside_the_margin()
    {
        var (car, detail, cam) = Street();
        float at = SwitchDistance(detail, Screen.height);
        Watch(cam, car, at * 1.05f);
        Assert.Equal(TrafficDetail.Far, detail.Level);
        for (int i = 0; i < 12; i++)
        {
            Watch(cam, car, i % 2 == 0 ? at * 0.9f : at * 1.05f);
            Assert.Equal(TrafficDetail.Far, detail.Level);
        }
        Watch(cam, car, at * 0.9f / detail.hysteresis);
        Assert.NotEqual(TrafficDetail.Far, detail.Level);
        for (int i = 0; i < 12; i++)
        {
            Watch(cam, car, i % 2 == 0 ? at * 0.98f : at * 0.9f / detail.hysteresis);
            Assert.NotEqual(TrafficDetail.Far, detail.Level);
        }
    }

    [Fact]
    public void A_car_set_down_again_with_new_paint_has_a_proxy_in_that_paint()
    {
        var (car, detail, cam) = Street();
        var spawner = TrafficRig.Spawner;
        Watch(cam, car, SwitchDistance(detail, Screen.height) * 2f);
        Assert.Equal(TrafficDetail.Far, detail.Level);
        var leader = car.GetComponent<TrafficLooks>()!.Leader!;
        Assert.Equal(leader.color, detail.proxyPaint!.GetColor("_Color"));
        Assert.Equal(leader.metal, detail.proxyPaint.GetFloat("_Metallic"));
        Assert.Same(detail.proxyPaint, detail.proxy[0].sharedMaterial);

        var seen = new HashSet<Color> { leader.color };
        for (int i = 0; i < 3; i++)
        {
            spawner.onReused!(car);
            DriveRig.Run(1);
            Assert.True(seen.Add(leader.color), "a new car has new paint");
            Assert.Equal(leader.color, detail.proxyPaint.GetColor("_Color"));
            Assert.Equal(leader.gloss, detail.proxyPaint.GetFloat("_Glossiness"));
            // Still only the proxy is drawn, its plates still blank, the new plate kept for when it comes near.
            Assert.False(PartsDrawn(detail));
            Assert.All(detail.texts, t => Assert.Equal("", t.text));
        }
        Watch(cam, car, 8f);
        Assert.All(detail.texts, t => Assert.NotEqual("", t.text));
        Assert.Equal(leader.color, leader.CarMaterial!.GetColor("_Color"));
    }

    [Fact]
    public void Parked_cars_stand_in_by_their_proxy_far_off_in_their_body_paint()
    {
        var (_, _, cam) = Street();
        var parked = EngineObject.FindObjectsOfType<TrafficDetail>().Where(d => d.gameObject.name.StartsWith("Parked ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(parked);
        foreach (var p in parked)
        {
            var at = p.transform.position;
            cam.transform.position = at + new Vector3(0, 1.5f, 8f);
            DriveRig.Run(11);
            Assert.True(PartsDrawn(p) && !ProxyDrawn(p), $"{p.gameObject.name} near: the car itself");
            cam.transform.position = at + new Vector3(0, 1.5f, SwitchDistance(p, Screen.height) * 1.5f);
            DriveRig.Run(11);
            Assert.True(!PartsDrawn(p) && ProxyDrawn(p), $"{p.gameObject.name} far: its proxy alone");
            var model = CarModelHandle.Of(p.gameObject)!;
            Assert.Equal(CarAssets.Mat[model.index].color, p.proxyPaint!.GetColor("_Color"));
        }
    }

    public static IEnumerable<object[]> Models() => TrafficModels.Cars.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Models))]
    public void The_proxy_is_a_few_hundred_triangles_made_once_per_model_with_the_cars_own_size(int model)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        var a = EngineObject.Instantiate(TrafficModels.Template(model)).GetComponent<TrafficDetail>()!;
        var b = EngineObject.Instantiate(TrafficModels.Template(model)).GetComponent<TrafficDetail>()!;
        var proxy = CarProxy.For(model);
        Assert.InRange(proxy.TriangleCount, 200, 800);
        var full = CarGeometry.For(model).TriangleCount;
        var g = CarGeometry.For(model);
        for (int sp = 0; sp < g.parts[CarCatalog.Spoiler].Count; sp++)
            for (int ro = 0; ro < g.parts[CarCatalog.Roof].Count; ro++)
            {
                // Every kit's proxy stays small: the wing and the roof pieces come with it as they are.
                var kit = CarProxy.For(model, sp, ro);
                output.WriteLine($"car {model} spoiler {sp} roof {ro}: {kit.TriangleCount} triangles");
                Assert.InRange(kit.TriangleCount, 200, 1400);
            }
        output.WriteLine($"car {model}: proxy {proxy.Body.triangles.Length / 3} + {proxy.Trim.triangles.Length / 3} + {proxy.Lamps.triangles.Length / 3} triangles, {proxy.Body.vertexCount + proxy.Trim.vertexCount + proxy.Lamps.vertexCount} vertices");
        Assert.True(full > proxy.TriangleCount * 10, $"the full car has {full} triangles, the proxy {proxy.TriangleCount}");
        // One mesh per model for every copy; each copy its own paint.
        Assert.Equal(a.proxy.Select(r => ((MeshRenderer)r).mesh), b.proxy.Select(r => ((MeshRenderer)r).mesh));
        Assert.NotSame(a.proxyPaint, b.proxyPaint);
        Assert.Equal(proxy.Body.vertexCount, proxy.Body.colors.Length);
        // The same box as the car: length, width and height within a few centimetres.
        var box = CarModelHandle.Of(a.gameObject)!.localBounds;
        var pb = proxy.Body.bounds;
        Assert.True(Vector3.Distance(box.size, pb.size) < 0.15f, $"proxy {pb.size} vs car {box.size}");
        Assert.True(Vector3.Distance(box.center, pb.center) < 0.1f, $"proxy centre {pb.center} vs car {box.center}");
        // Nothing of the proxy is drawn while the car is near.
        Assert.All(a.proxy, r => Assert.False(r.enabled));
        foreach (var m in new[] { proxy.Body, proxy.Trim, proxy.Lamps }) Assert.True(FacingOut(m) > 0.97, $"{m.name}: {FacingOut(m):P1} of its triangles face the way its normals do");
    }

    /// <summary>Share of triangles whose winding agrees with their vertex normals (a surface wound inside out is culled away).</summary>
    static double FacingOut(Mesh m)
    {
        int good = 0, n = m.triangles.Length / 3;
        for (int i = 0; i < n; i++)
        {
            int a = m.triangles[3 * i], b = m.triangles[3 * i + 1], c = m.triangles[3 * i + 2];
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            if (Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0) good++;
        }
        return good / (double)Math.Max(1, n);
    }

    [Fact]
    public void Traffic_light_poles_heads_and_lamps_face_outwards_and_poles_and_heads_are_one_draw_each_a_tile()
    {
        TrafficRig.Open(CityScene.Name, TrafficDensity.Off);
        var heads = GameObject.Find(CityTraffic.Name)!.transform.Find("LightHeads")!;
        var meshes = heads.gameObject.GetComponentsInChildren<MeshRenderer>(true).ToList();
        var poles = meshes.Where(r => r.name == "PolesMesh").ToList();
        var housings = meshes.Where(r => r.name == "Housings").ToList();
        // One of each per tile of 2 x 2 blocks that has lights, each within its tile.
        Assert.InRange(poles.Count, 2, 16);
        Assert.Equal(poles.Count, housings.Count);
        foreach (var r in poles.Concat(housings))
            Assert.True(r.bounds.extents.X <= CityLayout.Pitch * 1.6f && r.bounds.extents.Z <= CityLayout.Pitch * 1.6f, $"{r.transform.parent!.name}/{r.name} spans {r.bounds.extents * 2}");
        foreach (var r in meshes) Assert.True(FacingOut(r.mesh!) == 1.0, $"{r.name}: {FacingOut(r.mesh!):P1} of its triangles face outwards");
        // The poles shade round: their side shares its vertices between neighbouring faces.
        foreach (var p in poles)
            Assert.True(p.mesh!.vertexCount < p.mesh.triangles.Length / 3 * 1.3, $"{p.mesh.vertexCount} vertices for {p.mesh.triangles.Length / 3} triangles");
    }
}
