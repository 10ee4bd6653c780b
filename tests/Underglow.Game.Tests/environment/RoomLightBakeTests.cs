using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Environment;

/// <summary>The showroom's baked light, on the real garage opened headless.</summary>
public class RoomLightBakeTests
{
    static RoomLightBake Bake(out GameObject showroom)
    {
        GarageRig.Open();
        showroom = GameObject.Find("Showroom")!;
        var bake = showroom.GetComponent<RoomLightBake>()!;
        bake.Finish();
        return bake;
    }

    [Fact]
    public void The_showrooms_still_lamps_are_baked_and_the_switched_rim_glow_stays_live()
    {
        var bake = Bake(out var room);
        var held = bake.Applied!;
        Assert.True(held.Current);
        string Name(Light l) => l.gameObject.name;
        Assert.Equal(new[] { "FillLight", "Spot0", "Spot1", "Spot2", "Spot3" }, held.Lamps.Select(Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal("KeyLight", held.sun?.gameObject.name);
        // every still surface of the room, the turntable's base included, draws from a map
        var renderers = room.GetComponentsInChildren<MeshRenderer>(true);
        Assert.All(renderers, r => Assert.True(r.bakedLight != null, $"{r.gameObject.Path} has no baked light"));
        foreach (var r in renderers)
        {
            var b = r.bakedLight!;
            Assert.Same(b.mesh, r.mesh);
            Assert.Equal(r.mesh!.vertexCount, r.mesh.uv.Length);
            Assert.All(r.mesh.uv, uv => Assert.True(uv.X > 0 && uv.X < 1 && uv.Y > 0 && uv.Y < 1, $"{r.gameObject.Path}: uv {uv} off its map"));
        }
        // The ceiling shades the floor from the sun, so no moving shadow can show there but where it comes in at the doors.
        var floor = room.transform.Find("Floor")!.gameObject.GetComponent<MeshRenderer>()!.bakedLight!;
        Assert.DoesNotContain(floor.sunParts, p => p.Contains(new System.Numerics.Vector3(0, 0, 0)) || p.Contains(new System.Numerics.Vector3(4, 0, 4)));
    }

    public static TheoryData<string, Action<Light>> Changes() => new()
    {
        { "switched off", l => l.enabled = false },
        { "brighter", l => l.intensity *= 2f },
        { "recoloured", l => l.color = new Color(1f, 0.2f, 0.1f) },
        { "moved", l => l.transform.position += new System.Numerics.Vector3(0.5f, 0, 0) },
        { "turned", l => l.transform.LookAt(new System.Numerics.Vector3(3, 0, 3)) },
        { "narrower", l => l.spotAngle = 30f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_lamp_ends_the_bake_and_the_room_is_baked_again_once_it_holds_still(string label, Action<Light> change)
    {
        var bake = Bake(out var room);
        var first = bake.Applied!;
        var spot = room.transform.Find("Spot2")!.gameObject.GetComponent<Light>()!;
        change(spot);
        Runtime.Current.RunFrame(GarageRig.Frame);
        Assert.False(first.Current, $"{label}: the bake still counts as current");
        // nothing new until the lamp has held still for a while
        for (int i = 0; i < RoomLightBake.SettleFrames - 3; i++) Runtime.Current.RunFrame(GarageRig.Frame);
        Assert.Same(first, bake.Applied);
        for (int i = 0; i < 5; i++) Runtime.Current.RunFrame(GarageRig.Frame);
        bake.Finish();
        Assert.NotSame(first, bake.Applied);
        Assert.True(bake.Applied!.Current, $"{label}: the new bake is not current");
        // a switched-off lamp is not held (if it comes back it is lit live); any other is held as it is now
        Assert.Equal(spot.enabled, bake.Applied.Holds(spot));
    }

    [Fact]
    public void The_doorways_are_baked_and_a_raised_shutter_ends_the_bake()
    {
        var bake = Bake(out _);
        var door = GameObject.Find("CutsceneRig/PaintDoor")!;
        Assert.All(door.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.bakedLight != null, $"{r.gameObject.Path} has no baked light"));
        // the shutter shades the floor inside the door from the sun: raised, the sun comes in there
        door.transform.Find("Shutter")!.localPosition = GarageRooms.ShutterOpen;
        Runtime.Current.RunFrame(GarageRig.Frame);
        Assert.False(bake.Applied!.Current);
    }

    [Theory]
    [InlineData("BodyShop")]
    [InlineData("PaintShop")]
    public void A_shop_is_baked_once_a_cut_scene_opens_it(string shop)
    {
        Bake(out _);
        var room = GameObject.FindByPath(shop)!;
        var bake = room.GetComponent<RoomLightBake>()!;
        Assert.Null(bake.Applied);
        room.SetActive(true);
        Runtime.Current.RunFrame(GarageRig.Frame);
        Runtime.Current.RunFrame(GarageRig.Frame);
        bake.Finish();
        Assert.True(bake.Applied!.Current);
        Assert.True(bake.Applied.Lamps.Count >= 5, $"{shop}: {bake.Applied.Lamps.Count} lamps held");
        // what is untextured is baked; pictures (grating, louvres, pegboard) keep their own uv and live light
        foreach (var r in room.GetComponentsInChildren<MeshRenderer>(true))
            Assert.Equal(r.sharedMaterials.All(m => m.mainTexture == null), r.bakedLight != null);
    }

    [Fact]
    public void The_rim_glow_switched_with_the_turntable_leaves_the_bake_current()
    {
        var bake = Bake(out var room);
        room.transform.Find("RimGlow")!.gameObject.SetActive(false);
        Runtime.Current.RunFrame(GarageRig.Frame);
        Assert.True(bake.Applied!.Current);
    }
}
