/*
 * Checks that a car can couple a trailer, tow it and let it go. A test builds a world, a pickup
 * and a trailer a given gap behind it, and runs briefly so both settle. It then couples either
 * through the trailerToggle input or by calling Couple directly. The link is held on both sides,
 * as attachedTrailer on the hitch and coupledTo on the trailer, and the two must agree. Distances
 * between the two HitchWorld points show whether the coupling holds while driving.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Platform;
using static Underglow.Platform.Tests.Vehicle.DriveRig;

namespace Underglow.Platform.Tests.Vehicle;

public class TrailerTests
{
    [Fact]
    public void TCouplesTheTrailerBehindTowsItRoundACornerAndTAgainLeavesIt()
    {
        World();
        var vc = Car(Pickup, new Vector3(0, 0.02f, 0));
        var hitch = vc.GetComponent<TrailerHitch>()!;
        var trailer = TrailerBehind(vc, gap: 0.8f);
        // Both events write to one list, so the final comparison checks their order and that
        // neither fired twice.
        var events = new List<string>();
        hitch.Coupled += t => events.Add("coupled " + t.name);
        hitch.Uncoupled += t => events.Add("uncoupled " + t.name);
        Run(0.5f);
        Assert.Equal("Trailer", trailer.gameObject.tag);
        Assert.False(hitch.isCoupled);

        vc.input!.trailerToggle = true;
        Run(0.05f);
        Assert.Same(trailer, hitch.attachedTrailer);
        Assert.Same(hitch, trailer.coupledTo);
        // The hitch must clear the press once it has acted on it; a flag left set could be taken
        // as a second press in a later frame and uncouple again.
        Assert.False(vc.input.trailerToggle);
        // The distance at the moment of coupling is the reference for later, since the two points
        // need not coincide. After the corner it must still match to one decimal place.
        float bar = Vector3.Distance(trailer.HitchWorld, hitch.HitchWorld);

        vc.input.throttle = 0.6f;
        Run(3f);
        vc.input.steer = 0.6f;
        Run(2.5f);
        vc.input.steer = 0f;
        Run(2f);
        var trailerBody = trailer.GetComponent<Rigidbody>()!;
        Assert.True(vc.speedKmh > 30f);
        Assert.Equal(bar, Vector3.Distance(trailer.HitchWorld, hitch.HitchWorld), 1);
        // Rolling speed is measured along the trailer's own axis, so a trailer dragged sideways
        // would fail. Abs accepts either sign.
        Assert.True(MathF.Abs(Vector3.Dot(trailerBody.velocity, trailer.transform.forward)) > 8f, "the trailer is not rolling along");
        // After two seconds of straight driving the trailer must have swung back in line, within
        // 15° of the car.
        Assert.True(MathF.Abs(Heading(trailer.transform) - Heading(vc.transform)) < 15f, "the trailer did not line up behind the car");
        Assert.True(trailer.transform.up.Y > 0.95f && vc.transform.up.Y > 0.95f);

        vc.input.throttle = 0f;
        vc.input.brake = 1f;
        RunUntil(() => vc.speedKmh < 1f, 10f);
        // The brake is released as soon as the car has all but stopped, as holding it longer would
        // select reverse and push against the trailer.
        vc.input.brake = 0f;
        vc.input.trailerToggle = true;
        Run(0.05f);
        Assert.Null(hitch.attachedTrailer);
        Assert.Null(trailer.coupledTo);
        // The resting place is noted right after uncoupling. The car then drives over 15 m away
        // while the trailer may shift less than half a metre, which shows the physical link is
        // gone as well as the references.
        var left = trailer.transform.position;
        vc.input.throttle = 0.6f;
        Run(3f);
        Assert.True(Vector3.Distance(vc.transform.position, left) > 15f);
        Assert.True(Vector3.Distance(trailer.transform.position, left) < 0.5f, "the parked trailer rolled away");
        Assert.Equal(new[] { "coupled Trailer", "uncoupled Trailer" }, events);
    }

    /// <summary>
    /// The gaps bracket the reach of the hitch: 2.2 still couples and 3.5 does not, so a changed
    /// reach has to stay between them.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(2.2f, true)]
    [InlineData(3.5f, false)]
    public void TCouplesOnlyATrailerWhoseEyeIsInReach(float gap, bool couples)
    {
        World();
        var vc = Car(Pickup, new Vector3(0, 0.02f, 0));
        var hitch = vc.GetComponent<TrailerHitch>()!;
        var trailer = TrailerBehind(vc, gap);
        Run(0.3f);
        vc.input!.trailerToggle = true;
        Run(0.05f);
        Assert.Equal(couples, hitch.isCoupled);
        // The press is used up even when no trailer is in reach; otherwise it would linger and
        // couple a trailer met later.
        Assert.False(vc.input.trailerToggle);
        if (!couples) Assert.Null(trailer.coupledTo);
    }

    /// <summary>
    /// The trailer can vanish from the hitch in three ways: moved far off while still alive,
    /// destroyed, or deactivated. In each case the hitch must notice by itself, with no call to
    /// uncouple.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    public void TheCouplingLetsGoWhenTheTrailerIsTakenAway(string how)
    {
        World();
        var vc = Car(Pickup, new Vector3(0, 0.02f, 0));
        var hitch = vc.GetComponent<TrailerHitch>()!;
        var trailer = TrailerBehind(vc, 0.5f);
        Run(0.3f);
        Assert.True(hitch.Couple(trailer));
        vc.input!.throttle = 0.5f;
        Run(2f);
        // Taken just before the trailer goes, as the baseline for the jolt check. The 2 m/s
        // allowance covers ordinary driving during the next 0.1 s, but not a pull towards a
        // trailer some 100 m away.
        var velocity = vc.body!.velocity;

        switch (how)
        {
            case "moved": // a delivery point puts the trailer back at its return point
                var body = trailer.GetComponent<Rigidbody>()!;
                body.velocity = Vector3.Zero;
                body.position = new Vector3(80, 0.02f, -60);
                break;
            case "destroyed": EngineObject.Destroy(trailer.gameObject); break;
            case "switched off": trailer.gameObject.SetActive(false); break;
        }
        Run(0.1f);
        Assert.False(hitch.isCoupled);
        // The car carries on as it was, not yanked towards where the trailer went.
        Assert.True(Vector3.Distance(vc.body.velocity, velocity) < 2f, $"velocity jumped from {velocity} to {vc.body.velocity}");
        // Only a moved trailer still has a place to check. It must stay where it was put, which
        // rules out a leftover pull from the car.
        if (how == "moved")
        {
            Run(1f);
            Assert.True(Vector3.Distance(trailer.transform.position, new Vector3(80, 0.02f, -60)) < 0.5f);
        }
    }

    [Fact]
    public void TowsUpARampWithTheTrailerPitchingOnItsOwn()
    {
        World();
        var ramp = new GameObject("Ramp");
        // At 8° the top of the box climbs to about 1.8 m near Z 36. The run ends at Z 34, where
        // the surface is about 1.5 m up, so a car above 1 m is on the ramp and has not yet reached
        // its end.
        ramp.transform.SetPositionAndRotation(new Vector3(0, 0.7f, 30f), VMath.Euler(-8, 0, 0));
        ramp.AddComponent<BoxCollider>().size = new Vector3(8, 0.5f, 12);
        var vc = Car(Pickup, new Vector3(0, 0.02f, 0));
        var hitch = vc.GetComponent<TrailerHitch>()!;
        var trailer = TrailerBehind(vc, 0.6f);
        Run(0.3f);
        Assert.True(hitch.Couple(trailer));
        float bar = Vector3.Distance(trailer.HitchWorld, hitch.HitchWorld);
        vc.input!.throttle = 0.5f;
        float pitchApart = 0f, stretch = 0f;
        int airborneSteps = 0;
        RunUntil(() =>
        {
            // The Y part of a forward axis is the sine of its pitch. With the car on the 8° slope
            // and the trailer still level, the difference is about 0.14, so the 0.1 limit below
            // fails a trailer locked rigidly to the car's pitch.
            pitchApart = MathF.Max(pitchApart, MathF.Abs(vc.transform.forward.Y - trailer.transform.forward.Y));
            // Keeps the largest departure from the coupled distance, whether stretched or
            // squeezed, because a brief jerk at the foot of the ramp would be gone by the end.
            stretch = MathF.Max(stretch, MathF.Abs(Vector3.Distance(trailer.HitchWorld, hitch.HitchWorld) - bar));
            // One lifted wheel is enough to count the frame. A few are tolerated where the slope
            // begins, but ten or more fail the test.
            if (trailer.wheelGrounded.Any(g => !g)) airborneSteps++;
            return vc.transform.position.Z > 34f;
        }, 10f);

        Assert.True(hitch.isCoupled);
        Assert.True(vc.transform.position.Y > 1f, "the car did not get up the ramp");
        Assert.True(pitchApart > 0.1f, $"car and trailer pitched together (at most {pitchApart:0.00} apart)");
        Assert.True(stretch < 0.05f, $"the coupling stretched by {stretch:0.000} m");
        Assert.True(airborneSteps < 10, $"trailer wheels left the road in {airborneSteps} frames");
    }
}
