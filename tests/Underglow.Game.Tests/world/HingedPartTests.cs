/*
 * Knocks on hinged parts with a small moving body and follows them from shut, through hanging on a
 * hinge, to broken off. Knock pushes the body into the part's trigger box and out again, and the
 * part adds the hit to Hits and acts when the count reaches its opening or breaking number. The
 * trailer and bare-lid tests build their own small world with Fresh, while the hood tests use the
 * real car in the city. Hits add up over a test, so the order and number of knocks matter.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using static Underglow.Game.Tests.World.TriggerRig;

namespace Underglow.Game.Tests.World;

/// <summary>Breakable hinged parts: the box trailer's rear door and the drivable car's hood.</summary>
public class HingedPartTests
{
    /// <summary>A small kinematic knocker that pokes into the part's sensor and back out: one hit per poke.</summary>
    static void Knock(otvaranie part, Rigidbody knocker, string? tag = null, string? name = null)
    {
        // A tag or name given here stays on the knocker after the call, so later knocks carry it
        // until something sets it back.
        if (tag != null) knocker.gameObject.tag = tag;
        if (name != null) knocker.gameObject.name = name;
        var sensor = part.GetComponent<BoxCollider>()!;
        knocker.position = sensor.transform.TransformPoint(sensor.center);
        Run(0.05f);
        // Taking the knocker out, and running the physics again, ends the overlap. Without that
        // the next poke would not be a new entry and would not count.
        knocker.position = new Vector3(0, -40f, 0);
        Run(0.05f);
    }

    /// <summary>
    /// Kinematic, so it neither falls nor gets pushed aside, and parked 40 m down, clear of the
    /// parts, between pokes.
    /// </summary>
    static Rigidbody Knocker()
    {
        var go = new GameObject("Knocker");
        go.transform.position = new Vector3(0, -40f, 0);
        go.AddComponent<SphereCollider>().radius = 0.15f;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return rb;
    }

    [Fact]
    public void TheTrailerDoor_OpensOnItsHitCount_BreaksOffLater_AndSettlesTenSecondsOn()
    {
        Fresh();
        var ground = new GameObject("Ground");
        // The box is 1 m thick, so centring it at -0.5 puts its top at height 0.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var trailer = EngineObject.Instantiate(TrailerTemplates.BoxTrailer, new Vector3(0, 0.2f, 0), Quaternion.Identity);
        Run(0.5f);
        var door = trailer.GetComponentInChildren<otvaranie>()!;
        Assert.True(door.StartHingeJointDeactivated, "armed");
        // While shut the door has neither joint nor body of its own. The joint's limits and axis
        // are kept on the part, ready for the hinge that the opening hit adds.
        Assert.Null(door.GetComponent<HingeJoint>());
        Assert.Null(door.GetComponent<Rigidbody>());
        Assert.Equal(new JointLimits(-100f, 0f), door.Limits);
        Assert.Equal(Vector3.UnitY, door.Axis);

        var k = Knocker();
        // Four knocks that must not count, each for one reason: the tag Water, the tag Ignor, the
        // name Ignor with the tag back to Untagged, and a knocker that is itself a trigger.
        Knock(door, k, tag: "Water");
        Knock(door, k, tag: "Ignor");
        Knock(door, k, tag: "Untagged", name: "Ignor");
        k.gameObject.name = "Sensor";
        k.GetComponent<SphereCollider>()!.isTrigger = true;
        Knock(door, k);
        k.GetComponent<SphereCollider>()!.isTrigger = false;
        Assert.Equal(0, door.Hits);

        k.gameObject.name = "Knocker";
        // The first counted hit changes nothing visible, the second adds the hinge, the third
        // leaves it as it is and the fourth breaks the door off.
        Knock(door, k);
        Assert.Equal(1, door.Hits);
        Assert.Null(door.GetComponent<HingeJoint>());
        Knock(door, k);
        Assert.Equal(2, door.Hits);
        var hinge = door.GetComponent<HingeJoint>();
        Assert.NotNull(hinge);
        Assert.Same(trailer.GetComponent<Rigidbody>(), hinge!.connectedBody);
        Assert.True(hinge.useLimits);
        Assert.Same(trailer.transform, door.transform.parent);

        Knock(door, k);
        Assert.Equal(3, door.Hits);
        Assert.Same(hinge, door.GetComponent<HingeJoint>());   // no second hinge after the opening count
        Knock(door, k);
        Assert.Equal(4, door.Hits);
        Assert.Null(door.transform.parent);
        Assert.False(door.StartHingeJointDeactivated);
        Assert.NotNull(door.GetComponent<Rigidbody>());
        Knock(door, k);
        Assert.Equal(4, door.Hits);                            // hits no longer count
        // The break came during the fourth knock, so with the fifth knock in between this check
        // falls a little over 9.6 s after it, and the next one a second later. The body must go
        // between the two.
        Run(9.5f);
        Assert.NotNull(door.GetComponent<Rigidbody>());
        Run(1f);
        Assert.Null(door.GetComponent<Rigidbody>());
        Assert.True(door.transform.position.Y < 1.2f, $"the door fell and lies at {door.transform.position}");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void TheCarsHood_OpensAfterTwoKnocks_StaysOnWhileTheCarStandsStill_AndComesOffAtFive()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(30);
        var hood = DriveRig.Player.GetComponentInChildren<otvaranie>()!;
        Assert.True(hood.StartHingeJointDeactivated);
        var k = Knocker();
        Knock(hood, k);
        Knock(hood, k);
        Assert.NotNull(hood.GetComponent<HingeJoint>());
        // The open hood now hangs on its hinge over the car. Three seconds of that must add no
        // hits.
        DriveRig.RunSeconds(3f);
        Assert.Equal(2, hood.Hits);                            // its own car does not knock it
        Assert.Same(DriveRig.Player.transform, hood.transform.root);
        // Two hits so far and three more make five, the hood's breaking count.
        Knock(hood, k); Knock(hood, k); Knock(hood, k);
        Assert.Null(hood.transform.parent);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void APartWithoutAnAuthoredHinge_IgnoresEveryHit()
    {
        Fresh();
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody>().useGravity = false;
        var lid = new GameObject("Lid", body.transform);
        var c = lid.AddComponent<BoxCollider>();
        c.isTrigger = true;
        var part = lid.AddComponent<otvaranie>();
        // Two knocks would be enough to open and then shed this lid. It has no hinge to take
        // limits and axis from, so the hits are not even counted.
        part.Otvorenie = 1; part.Odpadnutie = 2;
        Run(0.1f);
        var k = Knocker();
        Knock(part, k); Knock(part, k);
        Assert.Equal(0, part.Hits);
        Assert.Same(body.transform, lid.transform.parent);
    }

    [Fact]
    public void ACarTakenAwayForARepair_DoesNotShedItsHood()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(30);
        var car = DriveRig.Player;
        var hood = car.GetComponentInChildren<otvaranie>()!;
        // One short of the hood's breaking count, so a single further hit would shed it.
        hood.Hits = 4;
        car.SetActive(false);
        // The handler is called by hand, so the result does not depend on whether physics reports
        // contacts for a car that is switched off.
        hood.OnTriggerEnter(new GameObject("Wall").AddComponent<BoxCollider>());
        Assert.Equal(4, hood.Hits);
        Assert.Same(car.transform, hood.transform.root);
    }
}
