using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;
using static Underglow.Game.Tests.CarPicture;

namespace Underglow.Game.Tests.Traffic;

/// <summary>A traffic car's fixed pieces drawn merged: the same geometry in the same materials, in far fewer draws.</summary>
public class CarMergeTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public CarMergeTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> Models() => TrafficModels.Cars.Select(c => new object[] { c });

    /// <summary>A traffic car standing alone, held at its full detail, with the renderers it draws as built (before its first frame).</summary>
    static (TrafficDetail detail, List<MeshRenderer> pieces) Car(int model, int seed = 5)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Underglow.Engine.Random.InitState(seed);
        var go = EngineObject.Instantiate(TrafficModels.Template(model));
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        go.transform.position = new Vector3(1500f, 0f, -2200f);
        var cam = new GameObject("Watcher") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = go.transform.position + new Vector3(0, 1.5f, 8f);
        var detail = go.GetComponent<TrafficDetail>()!;
        detail.detailPixels = 0f;
        detail.proxyPixels = 0f;
        var pieces = Drawn(detail);
        return (detail, pieces);
    }

    /// <summary>The renderers of the car drawn now (the proxy and the level switch aside: the car is held near).</summary>
    static List<MeshRenderer> Drawn(TrafficDetail d) =>
        d.GetComponentsInChildren<MeshRenderer>().Where(r => r.isVisible && r.mesh != null && !d.proxy.Contains(r)).ToList();

    /// <summary>The same paint, livery and values on the merged paint as on the pieces it stands for.</summary>
    static void PaintFollows(TrafficDetail d)
    {
        var looks = d.GetComponent<TrafficLooks>()!;
        var lead = looks.Leader!.CarMaterial!;
        var paint = Drawn(d).Where(r => r.sharedMaterial!.name == lead.name).ToList();
        Assert.NotEmpty(paint);
        foreach (var r in paint)
        {
            var m = r.sharedMaterial!;
            Assert.Equal(looks.Leader.color, m.GetColor("_Color"));
            Assert.Equal(looks.Leader.gloss, m.GetFloat("_Glossiness"));
            Assert.Equal(looks.Leader.metal, m.GetFloat("_Metallic"));
            Assert.Equal(looks.Leader.EmitColor * looks.Leader.EmissionStrength, m.GetColor("_EmissionColor"));
            Assert.Same(lead.mainTexture, m.mainTexture);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_near_car_draws_the_same_triangles_in_the_same_materials_in_far_fewer_draws(int model)
    {
        var (detail, pieces) = Car(model);
        DriveRig.Run(2);
        Assert.Equal(TrafficDetail.Full, detail.Level);
        var drawn = Drawn(detail);
        static int Opaque(List<MeshRenderer> rs) => rs.Count(r => !r.sharedMaterial!.IsTransparent);
        output.WriteLine($"car {model}: {Opaque(pieces)} opaque draws as pieces, {Opaque(drawn)} merged");
        SamePicture(pieces, drawn, "merged");
        Assert.True(Opaque(drawn) <= Opaque(pieces) * 2 / 3, $"{Opaque(drawn)} opaque draws for {Opaque(pieces)} pieces");
        // See-through glass keeps its panes, which the renderer sorts far to near.
        Assert.Equal(pieces.Count(r => r.sharedMaterial!.IsTransparent), drawn.Count(r => r.sharedMaterial!.IsTransparent));
        PaintFollows(detail);
        Assert.Equal(0, Runtime.Current.FaultCount);

        // Further off (the outline level) the merged small pieces go as the pieces did.
        detail.detailPixels = 1e6f;
        detail.Repaint();
        DriveRig.Run(1);
        Assert.Equal(TrafficDetail.Outline, detail.Level);
        var small = CarMergeOf(detail).Built.Skip(CarMergeOf(detail).BuiltOutline).OfType<MeshRenderer>().ToHashSet();
        // There the four wheels stand still, one draw for each of their materials.
        var m = detail.GetComponent<TrafficLooks>()!.Model!;
        bool Wheel(MeshRenderer r) => m.wheelSpins.Any(s => r.transform.IsChildOf(s));
        var frozen = Drawn(detail).Where(r => r.name.StartsWith("FrozenWheels", StringComparison.Ordinal)).ToList();
        var wheelPieces = pieces.Where(p => !small.Contains(p) && Wheel(p)).ToList();
        Assert.Equal(wheelPieces.Select(p => p.sharedMaterial!.name).Distinct().Count(), frozen.Count);
        Assert.DoesNotContain(Drawn(detail), Wheel);
        foreach (var f in frozen)
        {
            var like = wheelPieces.Where(p => p.sharedMaterial!.name == f.sharedMaterial!.name).ToList();
            Assert.Equal(4, like.Count);
            Assert.Equal(like.Sum(p => p.mesh!.triangles.Length), f.mesh!.triangles.Length);
            // where the wheels rest on the road: the hanging car's wheels have dropped by their sag at most
            var want = Picture(like).Single().Value;
            var got = Picture(new[] { f }).Single().Value;
            Assert.True(Vector3.Distance(want.lo, got.lo) < 0.1f && Vector3.Distance(want.hi, got.hi) < 0.1f, $"{f.name}: {got.lo}-{got.hi} for {want.lo}-{want.hi}");
        }
        SamePicture(pieces.Where(p => !small.Contains(p) && !Wheel(p)), Drawn(detail).Except(frozen), "outline");
        Assert.True(Drawn(detail).Count < drawn.Count);

        // Two copies of one model in one kit share their merged meshes.
        var again = EngineObject.Instantiate(TrafficModels.Template(model)).GetComponent<TrafficDetail>()!;
        var kitA = detail.GetComponent<RandomTuning>()!;
        again.GetComponent<RandomTuning>()!.UpdateTuning(kitA.FrontBumperSelected, kitA.RearBumperSelected, kitA.SideSkirtSelected, kitA.HoodSelected, kitA.RoofSelected, kitA.SpoilerSelected, kitA.WheelSelected);
        again.detailPixels = 0f;
        again.proxyPixels = 0f;
        DriveRig.Run(2);
        var meshesA = detail.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.name.StartsWith("Merged", StringComparison.Ordinal)).Select(r => r.mesh).ToHashSet();
        Assert.All(again.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.name.StartsWith("Merged", StringComparison.Ordinal)), r => Assert.Contains(r.mesh, meshesA));
    }

    static CarMerge CarMergeOf(TrafficDetail d) => d.merge!;

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void Set_down_again_it_keeps_its_merge_in_new_paint_and_merges_anew_when_its_kit_changes(int model)
    {
        var (detail, _) = Car(model, seed: 9);
        DriveRig.Run(2);
        var looks = detail.GetComponent<TrafficLooks>()!;
        var merged = detail.GetComponentsInChildren<MeshRenderer>().Where(r => r.name.StartsWith("Merged", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(merged);
        var pieces = CarMergeOf(detail).Pieces.ToList();

        // A new car to the player: new paint on the same merged meshes, nothing merged again.
        var before = looks.Leader!.color;
        looks.Redraw();
        DriveRig.Run(1);
        Assert.NotEqual(before, looks.Leader.color);
        PaintFollows(detail);
        Assert.Equal(merged, detail.GetComponentsInChildren<MeshRenderer>().Where(r => r.name.StartsWith("Merged", StringComparison.Ordinal)));

        // A kit drawn anew: the merge follows it at the next set-down.
        var tuning = detail.GetComponent<RandomTuning>()!;
        var kit = (tuning.FrontBumperSelected, tuning.RearBumperSelected, tuning.SideSkirtSelected, tuning.HoodSelected, tuning.RoofSelected, tuning.SpoilerSelected, tuning.WheelSelected);
        int Next(int v, int n) => n == 0 ? 0 : (v + 1) % n;
        tuning.UpdateTuning(Next(kit.Item1, tuning.FrontBumpers.Length), Next(kit.Item2, tuning.RearBumpers.Length), Next(kit.Item3, tuning.SideSkirts.Length),
            Next(kit.Item4, tuning.Hoods.Length), Next(kit.Item5, tuning.Roofs.Length), Next(kit.Item6, tuning.spoilers.Length), Next(kit.Item7, tuning.WheelFR.Length));
        looks.Redraw();
        DriveRig.Run(1);
        var shown = CarMergeOf(detail).Built.OfType<MeshRenderer>().Where(r => r.gameObject.activeInHierarchy && r.mesh != null).ToList();
        Assert.NotEqual(pieces.Where(p => p.gameObject.activeInHierarchy).Count(), pieces.Count);
        SamePicture(shown, Drawn(detail), "new kit");
        PaintFollows(detail);
        Assert.All(merged, r => Assert.False(r.gameObject.IsAlive, "the old merge is gone"));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Its_wheels_still_spin_and_steer_on_their_own(int model)
    {
        var (detail, pieces) = Car(model);
        DriveRig.Run(2);
        var car = CarModelHandle.Of(detail.gameObject)!;
        // As the vehicle turns them: the fronts steered, every wheel rolled by its own angle.
        for (int c = 0; c < 4; c++)
        {
            if (c == CarModel.FR || c == CarModel.FL) car.wheelPivots[c].localRotation = VMath.Euler(0, 25f, 0);
            car.wheelSpins[c].localRotation = VMath.Euler(40f + 17f * c, 0, 0);
        }
        SamePicture(pieces, Drawn(detail), "steered and rolled");
        foreach (var spin in car.wheelSpins)
            Assert.Contains(Drawn(detail), r => r.transform.IsChildOf(spin) && r.name == "Tyre");
        Assert.All(Drawn(detail).Where(r => r.name.StartsWith("Merged", StringComparison.Ordinal)), r => Assert.DoesNotContain(car.wheelPivots, p => r.transform.IsChildOf(p)));
    }

    [Fact]
    public void A_parked_car_merges_its_body_but_its_hood_swings_and_comes_off_by_itself()
    {
        TrafficRig.Open(CityScene.Name, TrafficDensity.Off);
        var parked = EngineObject.FindObjectsOfType<TrafficDetail>().First(d => d.gameObject.name.StartsWith("Parked ", StringComparison.Ordinal));
        var cam = new GameObject("Watcher") { tag = "MainCamera" }.AddComponent<Camera>();
        foreach (var c in EngineObject.FindObjectsOfType<Camera>()) if (c != cam) c.enabled = false;
        cam.transform.position = parked.transform.position + new Vector3(0, 1.5f, 8f);
        DriveRig.Run(12);
        Assert.Equal(TrafficDetail.Full, parked.Level);
        Assert.True(CarMergeOf(parked).MergedCount > 0);
        var hinge = parked.GetComponentInChildren<otvaranie>()!;
        var pieces = CarMergeOf(parked).Built.OfType<MeshRenderer>().Where(r => r.gameObject.activeInHierarchy && r.mesh != null).ToList();
        Assert.Contains(pieces, r => r.transform.IsChildOf(hinge.transform));
        // Swung open as its hinge would: the hood's own renderers show it where it is.
        hinge.transform.localRotation = VMath.Euler(-40f, 0, 0);
        SamePicture(pieces, Drawn(parked), "hood open");
        Assert.All(Drawn(parked).Where(r => r.transform.IsChildOf(hinge.transform)), r => Assert.DoesNotContain(r, CarMergeOf(parked).Pieces));
    }
}
