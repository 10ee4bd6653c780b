/*
 * Checks that a car drawn through merged meshes gives the same picture as its separate pieces, in
 * the garage and on the road. The tests open a rig, find the one active LiveCarMerge, act, run
 * frames, then hand what would be drawn unmerged and what is drawn to SamePicture. The Merges
 * counter shows whether merging ran again: it must stand still while nothing changes, while paint
 * changes and while driving. The garage cases come from Changes, and further facts cover paint and
 * driving.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Game.Tests.Garage;
using static Underglow.Game.Tests.CarPicture;

namespace Underglow.Game.Tests.Customisation;

/// <summary>The player's car drawn with its fixed pieces merged, while every change in the garage shows at once.</summary>
public class LiveCarMergeTests
{
    /// <summary>
    /// Single throws when no car or more than one is active, so a car left showing after a switch
    /// fails the test here.
    /// </summary>
    static LiveCarMerge Shown() => EngineObject.FindObjectsOfType<LiveCarMerge>().Single(l => l.gameObject.activeInHierarchy);

    static bool IsMerged(MeshRenderer r) => r.name.StartsWith("Merged", StringComparison.Ordinal);

    /// <summary>
    /// What the car would draw without merging: every shown piece that is on or stood in for by a merged mesh (the
    /// engine bay under a shut hood aside, which nobody sees).
    /// </summary>
    static List<MeshRenderer> Pieces(LiveCarMerge live)
    {
        // A piece replaced by a merged mesh is no longer visible, so visibility alone would lose
        // it; membership in this set brings it back.
        var hidden = live.Merge!.Pieces.ToHashSet();
        if (live.Cover!.Shut) hidden.ExceptWith(live.Cover.Pieces);
        return live.GetComponentsInChildren<MeshRenderer>().Where(r => !IsMerged(r) && r.mesh != null && (r.isVisible || hidden.Contains(r))).ToList();
    }

    static List<MeshRenderer> Drawn(LiveCarMerge live) => live.GetComponentsInChildren<MeshRenderer>().Where(r => r.isVisible && r.mesh != null).ToList();

    /// <summary>
    /// The loop ends only when the wanted category comes up, so category must be one that
    /// NextCategory reaches. Two steps of NextPart then choose the part to preview.
    /// </summary>
    static void BodyKitPart(GarageRig g, int category)
    {
        g.Click("Canvas/TopBar/BodyKit");
        while (g.Tuning.CategorySelected != category) g.Click("Canvas/BodyKit/NextCategory");
        g.Click("Canvas/BodyKit/NextPart");
        g.Click("Canvas/BodyKit/NextPart");
    }

    /// <summary>
    /// The name goes with its action as the failure label, and the test also compares it with "as
    /// loaded" to pick out the case that changes nothing.
    /// </summary>
    public static IEnumerable<object[]> Changes() => new (string, Action<GarageRig>)[]
    {
        ("as loaded", _ => { }),
        ("a front bumper previewed", g => BodyKitPart(g, CarCatalog.FrontBumper)),
        ("a spoiler previewed", g => BodyKitPart(g, CarCatalog.Spoiler)),
        ("other rims", g => BodyKitPart(g, CarCatalog.Wheels)),
        ("other calipers", g => BodyKitPart(g, CarCatalog.BrakeCalipers)),
        ("lowered and raked", g =>
        {
            g.Click("Canvas/TopBar/Stance");
            g.Slide("Canvas/Stance/FrontHeight", -0.08f);
            g.Slide("Canvas/Stance/RearHeight", 0.05f);
        }),
        ("camber and track", g =>
        {
            g.Click("Canvas/TopBar/Stance");
            g.Slide("Canvas/Stance/FrontCamber", 4f);
            g.Slide("Canvas/Stance/RearOffset", 0.04f);
        }),
        ("the next car", g => g.Selector.Next()),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_the_garage_shows_in_the_merged_car_in_the_next_frame(string change, Action<GarageRig> act)
    {
        var g = GarageRig.Open();
        g.Run(2);
        // The car is looked up again after the action because "the next car" makes another
        // LiveCarMerge the active one.
        var before = Shown();
        int merges = before.Merges;
        act(g);
        // One frame is the whole allowance: a merge that lagged by a second frame would fail the
        // picture check below.
        g.Run(1);
        var live = Shown();
        SamePicture(Pieces(live), Drawn(live), change);
        Assert.True(live.Merge!.MergedCount > 0, "something is merged");
        // Counts opaque renderers only and lets draws stay below 1.25 times the pieces: 100 pieces
        // allow 124 draws (496 < 500) but not 125 (500 < 500 fails).
        Assert.True(Drawn(live).Count(r => !r.sharedMaterial!.IsTransparent) * 4 < Pieces(live).Count(r => !r.sharedMaterial!.IsTransparent) * 5,
            $"{Drawn(live).Count} draws for {Pieces(live).Count} pieces");
        if (change == "as loaded") Assert.Equal(merges, live.Merges);
        // Nothing merges again while nothing changes (the turntable turns, the wheels roll).
        int now = live.Merges;
        g.Run(30);
        Assert.Equal(now, live.Merges);
        SamePicture(Pieces(live), Drawn(live), change + ", later");
        Assert.Equal(g.FaultsAtStart, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Paint_shows_on_the_merged_body_at_once_without_merging_again()
    {
        var g = GarageRig.Open();
        g.Click("Canvas/TopBar/Paint");
        g.Run(2);
        var live = Shown();
        int merges = live.Merges;
        g.Slide("Canvas/Paint/Body/Red", 0.8f);
        g.Run(1);
        // Mat[0] is the material whose _Color the red slider changes, so this keeps the renderers
        // that wear it; at least one must be a merged mesh, or the test would prove nothing about
        // merging.
        var body = Drawn(live).Where(r => r.sharedMaterial == CarAssets.Mat[0]).ToList();
        Assert.Contains(body, IsMerged);
        Assert.All(body, r => Assert.Equal(0.8f, r.sharedMaterial!.GetColor("_Color").r));
        Assert.Equal(merges, live.Merges);
    }

    [Fact]
    public void Driving_the_merged_car_keeps_its_wheels_turning_and_its_hood_on_its_hinge_and_never_merges_again()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(3);
        var live = Shown();
        int merges = live.Merges;
        var model = live.model!;
        // ToArray copies the rotations now; a lazy query would read the wheels after the drive and
        // compare them with themselves.
        var spins = model.wheelSpins.Select(s => s.localRotation).ToArray();
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        DriveRig.RunSeconds(2f);
        // Steering comes after two seconds of throttle and is still held at the checks, so the
        // front left pivot is turned away from identity.
        vc.input.steer = -1f;
        DriveRig.RunSeconds(0.5f);
        Assert.Equal(merges, live.Merges);
        Assert.All(Enumerable.Range(0, 4), c => Assert.NotEqual(spins[c], model.wheelSpins[c].localRotation));
        Assert.NotEqual(Quaternion.Identity, model.wheelPivots[CarModel.FL].localRotation);
        SamePicture(Pieces(live), Drawn(live), "driving");
        // What moves by itself is drawn by itself.
        Assert.Contains(Drawn(live), r => r.transform.parent?.name == "HoodHinge");
        // A merged mesh may hang only on the body or on a part that moves as one with it: a wheel
        // spin, a wheel hub or the steering wheel pivot. Elsewhere it would not follow the motion
        // of its pieces.
        Assert.All(Drawn(live).Where(IsMerged), r => Assert.True(r.transform == model.body.transform || r.transform.parent == model.body.transform
            || model.wheelSpins.Contains(r.transform.parent) || model.wheelHubs.Contains(r.transform.parent) || r.transform.parent == model.steeringWheelPivot));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
