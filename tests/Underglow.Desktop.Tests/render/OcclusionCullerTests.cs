using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop.Tests;

/// <summary>
/// What solid boxes hide. A wrong "hidden" is a hole in the picture (a car missing at the end of a street), so
/// every case where something can still be seen must come out as drawn.
/// </summary>
[Collection("Window")] // shares the engine's current runtime with the window tests
public class OcclusionCullerTests
{
    static readonly Vector3 Eye = new(0, 2, 0);

    /// <summary>A camera at <see cref="Eye"/> looking down +z (60° tall view, 16:9), and the frustum's planes.</summary>
    static (Matrix4x4 vp, Vector4[] planes) Camera()
    {
        var view = Matrix4x4.CreateLookAt(Eye, Eye + Vector3.UnitZ, Vector3.UnitY);
        var proj = GlMath.Perspective(60f * MathF.PI / 180f, 16f / 9f, 0.1f, 900f);
        var vp = view * proj;
        var planes = new Vector4[6];
        GlMath.FrustumPlanes(vp, planes);
        return (vp, planes);
    }

    static Occluder Box(Vector3 min, Vector3 max)
    {
        var go = new GameObject("Building");
        go.transform.position = (min + max) / 2f;
        var o = go.AddComponent<Occluder>();
        o.size = max - min;
        return o;
    }

    static OcclusionCuller Build(params Occluder[] occluders)
    {
        Runtime.Current.RunFrame(1f / 60f);
        var (vp, planes) = Camera();
        var culler = new OcclusionCuller();
        culler.Build(Occluder.ActiveIn(Runtime.Current), vp, Eye, 16f / 9f, planes);
        return culler;
    }

    public static TheoryData<string, Vector3, Vector3, bool> Cases => new()
    {
        // A wall 40 m wide and 10 m tall, 20 m ahead (its top edge is seen at 18.4 m height 40 m ahead).
        { "wholly behind the wall", new(0, 3, 40), new(2, 2, 2), true },
        { "far behind the wall", new(5, 1, 300), new(3, 1, 3), true },
        { "out beside its end", new(44, 2, 40), new(2, 2, 2), false },
        { "half behind its end", new(40, 2, 40), new(2, 2, 2), false },
        { "peeking over its top", new(0, 19, 40), new(1, 2, 1), false },
        // Thin things seen just past its outline (its ends at 41.03 m to the side and its top at 18.41 m, 40 m
        // ahead), by less than a cell of the grid (about half a metre out there).
        { "a pole just past its one end", new(41.08f, 5, 40), new(0.02f, 4, 0.02f), false },
        { "a pole just past its other end", new(-41.08f, 5, 40), new(0.02f, 4, 0.02f), false },
        { "a wire just over its top", new(0, 18.45f, 40), new(8, 0.02f, 0.02f), false },
        { "in front of it", new(0, 2, 10), new(1, 1, 1), false },
        { "around the camera", Eye, new(1, 1, 1), false },
        { "touching the wall's face", new(0, 3, 20.5f + 1f), new(1, 1, 1), true },
        { "through the wall's face", new(0, 3, 20f), new(1, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wall_hides_only_what_lies_wholly_behind_it(string what, Vector3 center, Vector3 extents, bool hidden)
    {
        Runtime.Reset(new HeadlessHost());
        Box(new Vector3(-20, 0, 19.5f), new Vector3(20, 10, 20.5f));
        var culler = Build();
        Assert.True(culler.Drawn == 1, "the wall is drawn into the grid");
        Assert.True(culler.Hides(center, extents) == hidden, $"{what}: expected {(hidden ? "hidden" : "drawn")}");
    }

    [Fact]
    public void A_building_seen_on_its_corner_hides_what_is_behind_the_corner()
    {
        Runtime.Reset(new HeadlessHost());
        // Turned 45 degrees: two faces meet in an edge straight ahead.
        var o = Box(new Vector3(-6, 0, 19), new Vector3(6, 12, 31));
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var culler = Build();
        Assert.True(culler.Hides(new Vector3(0, 3, 50), new Vector3(1, 1, 1)), "behind the edge between the two faces");
        Assert.False(culler.Hides(new Vector3(0, 3, 14), new Vector3(1, 1, 1)), "just in front of the corner");
        Assert.False(culler.Hides(new Vector3(0, 24, 30), new Vector3(1, 1, 1)), "seen over the roof");
    }

    [Fact]
    public void A_narrow_gap_between_two_buildings_still_shows_what_is_behind_it()
    {
        Runtime.Reset(new HeadlessHost());
        // The gap is a few centimetres wide at 20 m: less than a cell of the grid.
        Box(new Vector3(-20, 0, 19.5f), new Vector3(-0.05f, 10, 20.5f));
        Box(new Vector3(0.05f, 0, 19.5f), new Vector3(20, 10, 20.5f));
        var culler = Build();
        Assert.True(culler.Hides(new Vector3(-6, 3, 40), new Vector3(1, 1, 1)), "behind the left building");
        Assert.False(culler.Hides(new Vector3(0, 3, 40), new Vector3(0.05f, 2, 0.05f)), "a pole seen through the gap");
    }

    [Fact]
    public void Occluders_around_the_camera_turned_off_or_gone_hide_nothing()
    {
        Runtime.Reset(new HeadlessHost());
        var around = Box(Eye - new Vector3(5, 2, 5), Eye + new Vector3(5, 8, 5));
        var behind = new Vector3(0, 3, 40);
        Assert.False(Build().Hides(behind, Vector3.One), "a box the camera stands in");
        EngineObject.Destroy(around.gameObject);

        var wall = Box(new Vector3(-20, 0, 19.5f), new Vector3(20, 10, 20.5f));
        Assert.True(Build().Hides(behind, Vector3.One), "the wall hides it");
        wall.enabled = false;
        Assert.False(Build().Hides(behind, Vector3.One), "the wall turned off");
        wall.enabled = true;
        wall.gameObject.SetActive(false);
        Assert.False(Build().Hides(behind, Vector3.One), "the wall's object inactive");
        wall.gameObject.SetActive(true);
        Assert.True(Build().Hides(behind, Vector3.One), "active again");
        EngineObject.Destroy(wall.gameObject);
        Assert.False(Build().Hides(behind, Vector3.One), "the wall destroyed");
        Assert.Empty(Occluder.ActiveIn(Runtime.Current));
    }

    [Fact]
    public void Each_world_keeps_its_own_occluders()
    {
        var first = Runtime.Reset(new HeadlessHost());
        Box(new Vector3(-20, 0, 19.5f), new Vector3(20, 10, 20.5f));
        first.RunFrame(1f / 60f);
        var second = Runtime.Reset(new HeadlessHost());
        second.RunFrame(1f / 60f);
        Assert.Single(Occluder.ActiveIn(first));
        Assert.Empty(Occluder.ActiveIn(second));
        Assert.False(Build().Hides(new Vector3(0, 3, 40), Vector3.One), "the other world's wall hides nothing here");
    }
}
