using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Customisation;

/// <summary>The player's car casting its shadow through coarse stand-ins that follow the kit, the stance and the steering.</summary>
public class CarShadowCasterTests
{
    /// <summary>
    /// Single throws when no active car or more than one is found, so a test can't go on with the
    /// wrong one.
    /// </summary>
    static LiveCarMerge Shown() => EngineObject.FindObjectsOfType<LiveCarMerge>().Single(l => l.gameObject.activeInHierarchy);

    /// <summary>
    /// The mesh's box is in its own space; taking it to world space lets pieces under different
    /// parents be compared.
    /// </summary>
    static Bounds World(MeshRenderer r) => r.mesh!.bounds.Transformed(r.transform.localToWorldMatrix);

    /// <summary>
    /// Taking the minimum leaves the widened corner unchanged only if the inner corner lies within
    /// it on all three axes; the maximum does the same for the far side. With a margin of 0.015 and
    /// an outer minimum of -1, an inner minimum of -1.01 holds and -1.02 does not.
    /// </summary>
    static bool Holds(Bounds outer, Bounds inner, float margin) =>
        Vector3.Min(inner.min, outer.min - new Vector3(margin)) == outer.min - new Vector3(margin)
        && Vector3.Max(inner.max, outer.max + new Vector3(margin)) == outer.max + new Vector3(margin);

    /// <summary>Everything of the car that casts now, stand-ins included.</summary>
    static List<MeshRenderer> Casting(LiveCarMerge live) =>
        live.GetComponentsInChildren<MeshRenderer>().Where(r => r.isVisible && r.mesh != null && r.shadowCastingMode != ShadowCastingMode.Off).ToList();

    static void Check(LiveCarMerge live, string when)
    {
        var model = live.model!;
        var casting = Casting(live);
        var body = casting.Where(r => r.name == "BodyShadow").ToList();
        Assert.Single(body);
        // The stand-in covers every shown piece it stands for, and those pieces cast no more.
        foreach (var p in live.Shadow!.Standing.Where(p => p.transform.IsChildOf(model.body.transform) || p.transform.IsChildOf(model.tuning.transform)))
        {
            Assert.Equal(ShadowCastingMode.Off, p.shadowCastingMode);
            Assert.True(Holds(World(body[0]), World(p), CarShadowCaster.Tolerance), $"{when}: {p.gameObject.Path} sticks out of the body's stand-in");
        }
        // One drum for each shown tyre, around it wherever the stance puts it: on the same centre and axle, as wide
        // and as tall (the tyre rolls inside it).
        var tyres = model.root.GetComponentsInChildren<MeshRenderer>().Where(r => r.name == "Tyre" && r.gameObject.activeInHierarchy).ToList();
        var drums = casting.Where(r => r.name == "TyreShadow").ToList();
        Assert.Equal(4, tyres.Count);
        Assert.Equal(4, drums.Count);
        foreach (var t in tyres)
        {
            Assert.Equal(ShadowCastingMode.Off, t.shadowCastingMode);
            var axle = Vector3.Normalize(t.transform.TransformDirection(Vector3.UnitX));
            var centre = t.transform.position;
            // The axle test takes the absolute value because a drum may point either way along it;
            // 0.9999 allows a tilt of about 0.8 degrees. Holds is asked both ways round, so the
            // drum can be neither smaller nor larger than the tyre by more than 0.015 on any side.
            // These boxes are in mesh space, which leaves the tyre's rolling out of it.
            Assert.Contains(drums, d => Vector3.Distance(d.transform.position, centre) < 1e-3f
                && MathF.Abs(Vector3.Dot(Vector3.Normalize(d.transform.TransformDirection(Vector3.UnitX)), axle)) > 0.9999f
                && Holds(d.mesh!.bounds, t.mesh!.bounds, 0.015f) && Holds(t.mesh.bounds, d.mesh.bounds, 0.015f));
        }
        // Nothing else of the car casts but what moves by itself (the hinged hood).
        Assert.All(casting.Except(body).Except(drums), r => Assert.Null(new CarMerge(model, false).Space(r.transform)));
    }

    /// <summary>
    /// The category is reached by clicking on until it is the selected one, so it must be one that
    /// NextCategory comes to, or the loop does not end.
    /// </summary>
    static void BodyKitPart(GarageRig g, int category)
    {
        g.Click("Canvas/TopBar/BodyKit");
        while (g.Tuning.CategorySelected != category) g.Click("Canvas/BodyKit/NextCategory");
        g.Click("Canvas/BodyKit/NextPart");
        g.Click("Canvas/BodyKit/NextPart");
    }

    /// <summary>
    /// Each entry pairs a label, used in the failure messages, with an action that is run on the
    /// open garage. "As loaded" does nothing and so checks the starting state.
    /// </summary>
    public static TheoryData<string, Action<GarageRig>> Changes() => new()
    {
        { "as loaded", _ => { } },
        { "a spoiler previewed", g => BodyKitPart(g, CarCatalog.Spoiler) },
        { "a rear bumper previewed", g => BodyKitPart(g, CarCatalog.RearBumper) },
        { "other rims", g => BodyKitPart(g, CarCatalog.Wheels) },
        { "lowered, cambered and wider", g =>
            {
                g.Click("Canvas/TopBar/Stance");
                g.Slide("Canvas/Stance/FrontHeight", -0.08f);
                g.Slide("Canvas/Stance/FrontCamber", 5f);
                g.Slide("Canvas/Stance/RearOffset", 0.04f);
            } },
        { "the next car", g => g.Selector.Next() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_stand_ins_follow_the_kit_and_the_stance_in_the_next_frame(string change, Action<GarageRig> act)
    {
        var g = GarageRig.Open();
        g.Run(2);
        // The mesh is kept from before the change to tell later whether a new one was made.
        var before = Shown().GetComponentsInChildren<MeshRenderer>().FirstOrDefault(r => r.name == "BodyShadow")?.mesh;
        act(g);
        g.Run(1);
        var live = Shown();
        Check(live, change);
        var after = live.GetComponentsInChildren<MeshRenderer>().Single(r => r.name == "BodyShadow").mesh;
        if (change is "a spoiler previewed" or "the next car") Assert.NotSame(before, after);
        // Far fewer triangles to draw into the shadow map each frame the car moves.
        int stood = live.Shadow!.Standing.Sum(p => p.mesh!.triangles.Length);
        int casts = live.Shadow.Casters.Sum(c => c.GetComponent<MeshRenderer>()!.mesh!.triangles.Length);
        // Both sums count indices, three to a triangle, which is why only the message divides by
        // 3. If the covered pieces have 3000 indices, the casters may have at most 1499.
        Assert.True(casts * 2 < stood, $"{change}: {casts / 3} triangles cast for {stood / 3}");
        Assert.Equal(g.FaultsAtStart, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Driving_the_drums_steer_with_the_wheels_and_a_hood_knocked_off_leaves_the_car_casting_its_own_shadow_and_bares_the_engine()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(3);
        var live = Shown();
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        DriveRig.RunSeconds(1.5f);
        vc.input.steer = -1f;
        DriveRig.RunSeconds(0.5f);
        // Without this, Check could pass on wheels that never turned and would say nothing about
        // steering.
        Assert.NotEqual(Quaternion.Identity, live.model!.wheelPivots[CarModel.FL].localRotation);
        Check(live, "steering");

        var hood = live.GetComponentInChildren<otvaranie>()!;
        // The casting hood pieces are noted while the hood is still shut and on the car, so the
        // same ones can be checked after it has come off.
        var hoodPieces = hood.GetComponentsInChildren<MeshRenderer>().Where(r => r.isVisible && r.shadowCastingMode != ShadowCastingMode.Off).ToList();
        Assert.NotEmpty(hoodPieces);
        // Under the shut hood the engine and its fans are not drawn; a knock that opens the hood bares them.
        var bay = live.Cover!.Pieces;
        Assert.Contains(bay, r => r.name == "Engine");
        Assert.Contains(bay, r => r.name.StartsWith("CoolingFan", StringComparison.Ordinal));
        Assert.True(live.Cover.Shut);
        Assert.All(bay, r => Assert.False(r.isVisible));
        // The hits are given by calling the trigger directly. The first loop stops at the count
        // Otvorenie, where the hood opens, and the later one at Odpadnutie, where it comes off;
        // both rely on each call raising Hits.
        var knock = new GameObject("Bollard").AddComponent<BoxCollider>();
        while (hood.Hits < hood.Otvorenie) hood.OnTriggerEnter(knock);
        DriveRig.Run(1);
        // (drawn by itself, or within a merged mesh)
        bool Drawn(MeshRenderer r) => r.isVisible || live.Merge!.Pieces.Contains(r) && r.gameObject.activeInHierarchy;
        Assert.False(live.Cover.Shut);
        Assert.All(bay, r => Assert.True(Drawn(r), $"{r.gameObject.Path} under the open hood"));
        while (hood.Hits < hood.Odpadnutie) hood.OnTriggerEnter(knock);
        DriveRig.Run(5);
        Assert.All(bay, r => Assert.True(Drawn(r), $"{r.gameObject.Path} with the hood off"));
        Assert.Null(hood.transform.parent);
        Assert.All(hoodPieces, r => Assert.Equal(ShadowCastingMode.On, r.shadowCastingMode));
        Assert.DoesNotContain(live.Shadow!.Standing, p => p.transform.IsChildOf(hood.transform));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
