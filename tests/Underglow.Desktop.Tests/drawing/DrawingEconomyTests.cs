/*
 * Draws scenes through the shared window and checks that shortcuts in the renderer leave no trace,
 * either against a picture of a scene built directly in its end state or by looking at chosen
 * pixels. Render takes a callback that builds the scene and, in many tests, another called per
 * frame that changes captured objects, often after 40 frames in which still things settle. Where a
 * shortcut must be proven to have run, PassClock counts it between Start and Stop. A test returns
 * early, checking nothing, when the window is not ready.
 */
using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>Work the renderer skips or reuses must never show: stale shadows, ghosts of last frame, props past their distance.</summary>
[Collection("Window")]
public class DrawingEconomyTests
{
    /// <summary>
    /// Shared with the other classes of the xUnit collection "Window". Tests in one collection do
    /// not run at the same time, and the static counters and switches used here (PassClock,
    /// SceneRenderer.Patching) depend on that.
    /// </summary>
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public DrawingEconomyTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// The slab is 0.2 thick and centred at y = -0.1, so its top lies at y = 0 and an object placed
    /// at half its own height stands exactly on it.
    /// </summary>
    static MeshRenderer Ground() => Object("Ground", Box(new Vector3(40, 0.2f, 40)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));


    /// <summary>How a still object is changed after it has been drawn (and its place kept) for a while.</summary>
    public enum Change { ItMoves, ItsParentMoves, ItsMeshIsRebuilt, ItGetsAnotherMesh }

    /// <summary>
    /// Each change brings the pillar to the same place by another route, so one fresh picture
    /// serves as the reference for all four. A renderer that kept the old place, bounds or vertices
    /// would leave the middle empty or its shadow missing.
    /// </summary>
    [Theory]
    [InlineData(Change.ItMoves)]
    [InlineData(Change.ItsParentMoves)]
    [InlineData(Change.ItsMeshIsRebuilt)]
    [InlineData(Change.ItGetsAnotherMesh)]
    public void A_still_object_changed_after_a_while_is_drawn_and_casts_where_it_is_now(Change change)
    {
        if (!window.Ready(output)) return;
        // A pillar far off to the side, out of the picture and its shadow with it, brought to the middle.
        var away = new Vector3(-40, 1.5f, 0);
        MeshRenderer pillar = null!;
        Transform holder = null!;
        void Build(bool there)
        {
            Camera(new Vector3(0, 7, -7), Vector3.Zero, 50);
            Sun(pitch: 55, yaw: 100);
            Ground();
            holder = new GameObject("Holder").transform;
            pillar = Object("Pillar", Box(new Vector3(0.8f, 3f, 0.8f)), Standard(Color.red), there ? new Vector3(0, 1.5f, 0) : away);
            // The holder stands at the origin, so the pillar's local position equals its world
            // position; the parent case below counts on that.
            pillar.transform.SetParent(holder, true);
        }
        var fresh = window.Render(() => Build(true), frames: 40);
        int frame = 0;
        var changed = window.Render(() => Build(false), frames: 42, everyFrame: _ =>
        {
            // Calls are counted from 0, so the change happens once, on the 41st of 42 calls, after
            // the pillar has stood still for 40.
            if (frame++ != 40) return;
            switch (change)
            {
                case Change.ItMoves: pillar.transform.position = new Vector3(0, 1.5f, 0); break;
                // -away + (0, 1.5, 0) is (40, 0, 0). Added to the pillar's local (-40, 1.5, 0) it
                // gives (0, 1.5, 0), while the pillar's own transform is never touched.
                case Change.ItsParentMoves: holder.position = -away + new Vector3(0, 1.5f, 0); break;
                case Change.ItsMeshIsRebuilt:
                    var m = pillar.mesh!;
                    // The transform stays at x = -40 and the vertices move instead: away - (0,
                    // 1.5, 0) is (-40, 0, 0), and subtracting it shifts each vertex by +40 in x.
                    // The elements are written in place, so the bounds and the change mark have to
                    // be updated by hand afterwards.
                    for (int i = 0; i < m.vertices.Length; i++) m.vertices[i] -= away - new Vector3(0, 1.5f, 0);
                    m.RecalculateBounds();
                    m.MarkChanged();
                    break;
                case Change.ItGetsAnotherMesh:
                    var other = Box(new Vector3(0.8f, 3f, 0.8f));
                    for (int i = 0; i < other.vertices.Length; i++) other.vertices[i] -= away - new Vector3(0, 1.5f, 0);
                    other.RecalculateBounds();
                    // Assigned only once its vertices are shifted and its bounds recalculated, so
                    // the renderer meets the new mesh in its final state.
                    pillar.mesh = other;
                    break;
            }
        });
        Save(changed, "changed-" + change);
        Assert.True(Distance(Centre(changed), Centre(fresh)) < 24, $"{change}: the middle of the picture is {Centre(changed)}, drawn afresh {Centre(fresh)}");
        // The centre shows only the pillar; the mean over the whole picture also catches a shadow
        // that is missing or still in its old place.
        Assert.True(MeanDifference(fresh, changed) < 1.0, $"{change}: differs from a fresh picture by {MeanDifference(fresh, changed):0.00} a channel");
    }

    /// <summary>
    /// The sun ends at the yaw the direct picture was built with, so the two must agree although
    /// most of the turning frames were drawn with reused shadows.
    /// </summary>
    [Fact]
    public void A_slowly_turning_sun_reuses_the_still_shadows_yet_they_follow_it()
    {
        if (!window.Ready(output)) return;
        Light sun = null!;
        void Build(float yaw)
        {
            Camera(new Vector3(0, 7, -7), Vector3.Zero, 50);
            sun = Sun(pitch: 55, yaw: yaw);
            Ground();
            Object("Pole", Box(new Vector3(0.6f, 3f, 0.6f)), Standard(Color.red), new Vector3(0, 1.5f, 0));
        }
        var direct = window.Render(() => Build(100f), frames: 40);

        // 40 frames to settle, then 100 frames turning 0.05 degrees each: 5 degrees in all.
        int frame = 0, redrawn = -1;
        var turned = window.Render(() => Build(95f), frames: 141, everyFrame: rt =>
        {
            if (frame == 40) PassClock.Start();
            // Frame 40 gives 95.05 degrees and frame 139 gives 95 + 100 × 0.05 = 100, the yaw of
            // the direct picture. Changing these bounds means changing the end yaw too.
            if (frame >= 40 && frame < 140) sun.transform.rotation = VMath.Euler(55f, 95f + (frame - 39) * 0.05f, 0);
            if (frame == 140) { redrawn = PassClock.Counts.GetValueOrDefault("still shadow casters redrawn"); PassClock.Stop(); }
            frame++;
        });
        Save(turned, "shadow-turned");
        // Over 100 turning frames, at least one redraw proves the shadows follow the sun and at
        // most 25 prove they are reused. The initial -1 fails here if the reading is never taken,
        // and so does a missing counter, which reads as 0.
        Assert.InRange(redrawn, 1, 25);
        Assert.True(MeanDifference(direct, turned) < 1.5, $"the shadow after turning differs from one drawn there directly by {MeanDifference(direct, turned):0.00} a channel");
    }

    [Fact]
    public void Driving_along_slides_the_still_shadows_instead_of_redrawing_them_and_they_match_a_fresh_map()
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        void Build(float x)
        {
            // The target moves along with x, so the view direction is (6, -4, 14) for any x. That
            // lets the drive change the position alone and still end in the same view as the fresh
            // scene.
            cam = Camera(new Vector3(x, 4, -8), new Vector3(x + 6, 0, 6), 60);
            Sun(pitch: 50, yaw: 120);
            Object("Ground", Box(new Vector3(300, 0.2f, 300)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            for (int i = 0; i < 20; i++)
                for (int j = 0; j < 4; j++)
                    Object($"Pole{i}{j}", Box(new Vector3(0.5f, 2.5f + (i + j) % 3, 0.5f)), Standard(new Color(0.8f, 0.3f, 0.2f)), new Vector3(-20 + i * 5f, 1.5f, j * 5f));
        }
        const float End = 30f;
        var fresh = window.Render(() => Build(End), frames: 40);
        int frame = 0, slid = 0, redrawn = 0;
        // 40 frames to settle, then 100 frames driving 0.3 m each: six steps of the map at 5 m.
        var driven = window.Render(() => Build(0f), frames: 141, everyFrame: rt =>
        {
            if (frame == 40) PassClock.Start();
            // Frame 139 gives 100 × 0.3 = 30, which is End; the two pictures can be compared only
            // because the drive stops exactly there.
            if (frame >= 40 && frame < 140) cam.transform.position = new Vector3((frame - 39) * 0.3f, 4, -8);
            if (frame == 140)
            {
                slid = PassClock.Counts.GetValueOrDefault("still shadow map slid");
                redrawn = PassClock.Counts.GetValueOrDefault("still shadow casters redrawn");
                PassClock.Stop();
            }
            frame++;
        });
        Save(driven, "shadow-slid");
        output.WriteLine($"slid {slid}, redrawn {redrawn}, difference {MeanDifference(fresh, driven):0.000}");
        Assert.InRange(slid, 2, 40);
        // Sliding has to be the usual answer to the camera's movement and a full redraw the
        // exception; a matching picture alone would not tell them apart.
        Assert.True(redrawn < slid, $"{redrawn} redrawn whole against {slid} slid");
        Assert.True(MeanDifference(fresh, driven) < 0.3, $"the slid map's shadows differ from a fresh map's by {MeanDifference(fresh, driven):0.00} a channel");
    }

    [Fact]
    public void Moving_casters_leave_no_shadow_behind_where_they_were()
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        MeshRenderer a = null!, b = null!;
        int frame = 0;
        // Two cars far apart drive off; the ground where they stood must be sunny again.
        var img = window.Render(() =>
        {
            cam = Camera(new Vector3(0, 14, -12), Vector3.Zero, 60);
            Sun(pitch: 60, yaw: 90);
            Ground();
            Object("Wall", Box(new Vector3(0.4f, 2f, 6f)), Standard(new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, 1f, 9f));
            a = Object("CarA", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.red), new Vector3(-8, 0.7f, 0));
            b = Object("CarB", Box(new Vector3(1.8f, 1.4f, 4f)), Standard(Color.blue), new Vector3(8, 0.7f, -2));
        }, frames: 60, everyFrame: rt =>
        {
            // still for 40 frames (they settle into the still map), then away
            if (frame >= 40)
            {
                // Twenty calls of 0.4 m carry each car 8 m, twice its length, so it is well clear
                // of the ground it first stood on.
                a.transform.position += new Vector3(0, 0, 0.4f);
                b.transform.position += new Vector3(0, 0, -0.4f);
            }
            frame++;
        });
        Save(img, "moved-casters");
        // Both spots lie 0.5 m beyond a car's side as first parked: -8 + 0.9 + 0.5 = -6.6 and 8 +
        // 0.9 + 0.5 = 9.4. Under a sun pitched at 60 degrees a car 1.4 m high throws about 0.8 m
        // of shadow, enough to cover them.
        foreach (var spot in new[] { new Vector3(-6.6f, 0, 0), new Vector3(9.4f, 0, -2) })
        {
            var p = cam.WorldToScreenPoint(spot);
            var px = Pixel(img, (int)p.X, (int)p.Y);
            // The reference has the same x but z = 4.5, outside both cars' first and last places,
            // so the comparison needs no fixed brightness.
            var open = cam.WorldToScreenPoint(new Vector3(spot.X, 0, 4.5f));
            var sunny = Pixel(img, (int)open.X, (int)open.Y);
            Assert.True(Math.Abs(px.r - sunny.r) < 12, $"ground at {spot} is {px}, open ground {sunny}: a shadow stayed behind");
        }
    }

    [Fact]
    public void Nothing_of_the_last_frame_shows_through_the_sky()
    {
        if (!window.Ready(output)) return;
        MeshRenderer box = null!;
        int frame = 0;
        var img = window.Render(() =>
        {
            Camera(new Vector3(0, 1, -6), new Vector3(0, 3, 0), 50);
            Sun();
            // The box is drawn for two frames and switched off in the third and last call, leaving
            // only sky where the camera looks. Magenta pixels there could only be kept from an
            // earlier frame.
            box = Object("Bright", Box(new Vector3(3, 3, 1)), new Material("Unlit/Color") { color = new Color(1f, 0f, 1f) }, new Vector3(0, 3, 0));
        }, frames: 3, everyFrame: _ => { if (frame++ == 2) box.enabled = false; });
        var c = Centre(img);
        Assert.False(c.r > 200 && c.g < 60 && c.b > 200, $"the removed box still shows at the centre: {c}");
    }

    /// <summary>A flat ground of many triangles, large enough to be stored in patches.</summary>
    static Mesh Grid(float size, int quads)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int z = 0; z <= quads; z++)
            for (int x = 0; x <= quads; x++)
            {
                v.Add(new Vector3(-size / 2 + size * x / quads, 0, -size / 2 + size * z / quads));
                n.Add(Vector3.UnitY); uv.Add(new Vector2(x, z));
            }
        for (int z = 0; z < quads; z++)
            for (int x = 0; x < quads; x++)
            {
                // Corners of one cell, with quads + 1 vertices to a row. For 60 quads the first
                // cell has a = 0, b = 1, c = 61, d = 62 and yields 0, 61, 62 and 0, 62, 1, both
                // wound clockwise seen from above.
                int a = z * (quads + 1) + x, b = a + 1, c = a + quads + 1, d = c + 1;
                t.AddRange(new[] { a, c, d, a, d, b });
            }
        return new Mesh { name = "Grid", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    [Fact]
    public void A_large_ground_drawn_in_patches_looks_as_when_drawn_whole()
    {
        if (!window.Ready(output)) return;
        Image24 Draw() => window.Render(() =>
        {
            Camera(new Vector3(0, 6, -10), new Vector3(0, 0, 12), 60).backgroundColor = Color.black;
            RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f);
            Sun(intensity: 0.3f);
            Object("Ground", Grid(300f, 60), Standard(new Color(0.3f, 0.3f, 0.3f), 0.2f), Vector3.Zero);
            var neon = new GameObject("Neon");
            var p = neon.AddComponent<Projector>();
            p.material = new Material("Projector/Light") { color = new Color(1f, 0.1f, 0.8f) };
            p.orthographic = true; p.orthographicSize = 2f; p.farClipPlane = 2f;
            // Half a metre above the point the camera looks at and facing down, within its 2 m
            // reach, so its glow falls on the centre pixel checked at the end.
            neon.transform.position = new Vector3(0, 0.5f, 12);
            neon.transform.rotation = VMath.Euler(90, 0, 0);
            foreach (var at in new[] { new Vector3(-8, 2, 20), new Vector3(10, 2, 45) })
            {
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.type = LightType.Point; lamp.range = 9; lamp.intensity = 2; lamp.color = new Color(1f, 0.7f, 0.3f);
                lamp.transform.position = at;
            }
        });
        try
        {
            // A static switch: the finally block turns it on again even when an assertion fails,
            // or later tests would draw without patches.
            SceneRenderer.Patching = false;
            var whole = Draw();
            SceneRenderer.Patching = true;
            PassClock.Start();
            var patched = Draw();
            int patchedDraws = PassClock.Counts.GetValueOrDefault("patched meshes");
            PassClock.Stop();
            Save(patched, "patched-ground");
            // Without this the comparison could pass by drawing the ground whole both times.
            Assert.True(patchedDraws > 0, "the ground was not drawn in patches");
            Assert.True(MeanDifference(whole, patched) < 0.5, $"patched and whole differ by {MeanDifference(whole, patched):0.00} a channel");
            var glow = Centre(patched);
            Assert.True(glow.r > 60 && glow.b > 50, $"the neon still lights the ground: {glow}");
        }
        finally { SceneRenderer.Patching = true; }
    }

    /// <summary>
    /// The prop's front face is at z = -0.5, 29.5 m from the camera. A bound of 0 sets no limit, so
    /// (0, 20) draws it; (20, 0) hides it as too far and (40, 30) as too near, the latter by only
    /// half a metre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(40f, 0f, true)]
    [InlineData(20f, 0f, false)]
    [InlineData(0f, 20f, true)]
    [InlineData(0f, 40f, false)]
    [InlineData(40f, 20f, true)]
    [InlineData(40f, 30f, false)]
    public void A_renderer_outside_its_distance_band_is_not_drawn(float cullDistance, float cullNearDistance, bool drawn)
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            Camera(new Vector3(0, 2, -30), new Vector3(0, 2, 0), 30);
            Sun();
            var r = Object("Prop", Box(new Vector3(4, 4, 1)), new Material("Unlit/Color") { color = Color.green }, new Vector3(0, 2, 0));
            r.cullDistance = cullDistance;
            r.cullNearDistance = cullNearDistance;
        });
        var c = Centre(img);
        bool green = c.g > 200 && c.r < 60 && c.b < 60;
        Assert.True(green == drawn, $"distance band {cullNearDistance}-{cullDistance} at 29.5 m: centre {c}");
    }
}
