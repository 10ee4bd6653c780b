/*
 * Drives simulated cars on a test road and checks how they accelerate, brake, steer, slide, jump
 * and settle. A test calls World() first and then Car(), because frames advance through the shared
 * Runtime.Current. It then writes driver inputs to vc.input, which keep their value from frame to
 * frame until changed, and advances time with Run, RunUntil or single RunFrame calls. Results are
 * read from the car's transform, body and wheels and compared with ranges rather than exact paths.
 * Wheels 0 and 2 are the front pair, 1 and 3 the rear.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Platform;
using static Underglow.Platform.Tests.Vehicle.DriveRig;

namespace Underglow.Platform.Tests.Vehicle;

public class DrivingTests
{
    /// <summary>
    /// Each row pairs a car and drive layout with its own speed band after ten seconds. The speed
    /// floor catches lost power, the ceiling catches missing drag or gearing limits.
    /// </summary>
    [Theory]
    [InlineData(Weakest, DriveLayout.Front, 60f, 130f)]
    [InlineData(Saloon, DriveLayout.Rear, 80f, 150f)]
    [InlineData(Pickup, DriveLayout.All, 80f, 150f)]
    [InlineData(Strongest, DriveLayout.Rear, 120f, 200f)]
    public void TenSecondsOfThrottleDrivesStraightAlongTheCarsForwardAxis(int car, DriveLayout drive, float minKmh, float maxKmh)
    {
        World();
        // A start away from the origin at yaw 30 keeps the car's forward axis off the world axes,
        // so a car pushed along world Z would show up as sideways drift.
        var vc = Car(car, new Vector3(5, 0.02f, -3), yaw: 30f, drive);
        var start = vc.transform.position;
        var forward = vc.transform.forward;
        Run(0.5f);
        vc.input!.throttle = 1f;
        Run(10f);

        var moved = vc.transform.position - start;
        float along = Vector3.Dot(moved, forward);
        // Removing the part of the movement that lies along the forward axis leaves the drift. The
        // limit scales with distance: 200 m forward allows less than 6 m aside.
        float aside = (moved - forward * along).Length();
        Assert.True(along > 100f, $"only {along:0} m along the forward axis");
        Assert.True(aside < along * 0.03f, $"drifted {aside:0.0} m sideways over {along:0} m");
        Assert.True(vc.transform.up.Y > 0.9f, $"not upright: up {vc.transform.up}");
        Assert.InRange(vc.speedKmh, minKmh, maxKmh);
        Assert.True(vc.gear >= 2, $"still in gear {vc.gear}");
        Assert.Equal(1, vc.direction);
        // The engine may overshoot the redline by 2 percent, which leaves room for a gear change
        // that comes slightly late.
        Assert.InRange(vc.rpm, vc.drivetrain.idleRpm, vc.drivetrain.redline * 1.02f);
        Assert.All(vc.wheelGrounded, Assert.True);
    }

    [Fact]
    public void BrakingFromSpeedStopsTheCarInAStraightLine()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        GetUpTo(vc, 100f);
        var from = vc.transform.position;
        float v0 = vc.speedMs;
        vc.input!.brake = 1f;
        // Half a second must be enough for the brake to reach full value while the car still
        // counts as driving forward. RunUntil counts only from its own call, so this half second
        // is added back into took.
        Run(0.5f);
        Assert.Equal(1f, vc.brakeInput);
        Assert.Equal(1, vc.direction);
        float took = 0.5f + RunUntil(() => vc.speedKmh < 1f, 10f);
        float distance = Vector3.Distance(from, vc.transform.position);

        Assert.True(took < 5f, $"took {took:0.0} s to stop");
        // Stronger than 0.6 g, and no better than the tyres allow.
        float decel = v0 * v0 / (2f * distance);
        // Constant deceleration over a distance d gives v² / 2d. From 100 km/h (27.8 m/s), 0.6 g
        // means stopping within about 66 m and 1.3 g means needing at least about 30 m.
        Assert.InRange(decel, 0.6f * 9.81f, 1.3f * 9.81f);
        Assert.True(MathF.Abs(Heading(vc.transform)) < 2f, $"turned {Heading(vc.transform):0.0}° under braking");
        // The brake has to be let go here, because holding it at a standstill selects reverse and
        // the car would then back away instead of resting.
        vc.input.brake = 0f;
        Run(1f);
        Assert.True(vc.speedKmh < 1f, $"crept to {vc.speedKmh:0.0} km/h after the stop");
    }

    [Fact]
    public void HoldingSFromAStandstillReversesAndWBrakesThenDrivesForward()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        Run(0.5f);
        // The brake input doubles as the reverse pedal: held from rest, it turns direction and
        // gear to -1. The car then reports it as full throttle and no brake, so brakeInput and
        // throttleInput describe the effect, not the key.
        vc.input!.brake = 1f;
        Run(3f);
        Assert.Equal(-1, vc.direction);
        Assert.Equal(-1, vc.gear);
        Assert.True(vc.forwardSpeed < -3f, $"reversing at only {vc.forwardSpeed:0.0} m/s");
        Assert.Equal(0f, vc.brakeInput);
        Assert.Equal(1f, vc.throttleInput);

        // W while rolling backwards is the brake, then forward drive once stopped.
        vc.input.brake = 0f;
        vc.input.throttle = 1f;
        // This is short enough that the car is still rolling backwards from over 3 m/s, so the
        // throttle key must read as full brake and direction must not have flipped yet.
        Run(0.3f);
        Assert.Equal(-1, vc.direction);
        Assert.Equal(1f, vc.brakeInput);
        // The returned time is ignored here; if the car never changes direction within 5 s, the
        // direction check below fails.
        RunUntil(() => vc.direction == 1, 5f);
        Run(2f);
        Assert.Equal(1, vc.direction);
        Assert.True(vc.forwardSpeed > 2f, $"not driving forward again ({vc.forwardSpeed:0.0} m/s)");
    }

    /// <summary>
    /// The row without the handbrake is the control: the same speed and steering must give a gentle
    /// turn with little slip, so the slide in the other rows can only come from the handbrake.
    /// </summary>
    [Theory]
    [InlineData(false, DriveLayout.Rear)]
    [InlineData(true, DriveLayout.Rear)]
    [InlineData(true, DriveLayout.Front)]
    [InlineData(true, DriveLayout.All)]
    public void HandbrakeAtSpeedLocksTheRearAndSlidesTheCarRound(bool handbrake, DriveLayout drive)
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0), drive: drive);
        GetUpTo(vc, 70f);
        vc.input!.steer = 0.3f;
        vc.input.handbrake = handbrake;
        float slipSeen = 0f;
        // Frames are stepped one at a time because rear slip can peak and fall again; reading it
        // only at the end could miss the peak.
        for (int i = 0; i < 60; i++)
        {
            Runtime.Current.RunFrame(Frame);
            slipSeen = MathF.Max(slipSeen, MathF.Max(vc.wheelSlip[1], vc.wheelSlip[3]));
        }
        // Heading falls when the car turns right, so the sign is flipped to make a right turn
        // positive.
        float turned = -Heading(vc.transform);
        var v = vc.body!.velocity;
        // World up crossed with forward points to the car's right: for forward +Z it gives +X. The
        // dot product is the speed across the car, and Abs accepts a slide to either side.
        float sideways = MathF.Abs(Vector3.Dot(v, Vector3.Cross(Vector3.UnitY, vc.transform.forward)));

        Assert.True(turned > 5f, $"steering right turned {turned:0}°");
        if (handbrake)
        {
            Assert.True(vc.wheels[1].locked && vc.wheels[3].locked, "rear wheels not locked");
            Assert.True(turned > 40f, $"the car only turned {turned:0}°");
            Assert.True(slipSeen > 1f && sideways > 3f, $"no slide: rear slip {slipSeen:0.00}, sideways {sideways:0.0} m/s");
        }
        else
        {
            Assert.True(turned < 30f, $"a gentle steer turned {turned:0}°");
            Assert.True(slipSeen < 1.5f && sideways < 2f, $"sliding without the handbrake: rear slip {slipSeen:0.00}, sideways {sideways:0.0} m/s");
        }
        Assert.True(vc.transform.up.Y > 0.9f);
    }

    [Fact]
    public void SteeringTurnsTheWayItIsPushedAndNarrowsWithSpeed()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        vc.input!.throttle = 0.4f;
        RunUntil(() => vc.speedKmh > 20f, 10f);
        vc.input.steer = 1f;
        Run(0.5f);
        // The angle reached at low speed is the yardstick for the high-speed check at the end. If
        // it were 30°, the same full steering input at 150 km/h would have to stay below 12°.
        float slowAngle = vc.wheels[0].steerAngle;
        Assert.True(Heading(vc.transform) < -5f, $"steering right turned the car to {Heading(vc.transform):0}°");
        Assert.True(slowAngle > 15f, $"full lock at 20 km/h is only {slowAngle:0.0}°");
        // The inner (right) front wheel turns more than the outer one.
        Assert.True(vc.wheels[0].steerAngle > vc.wheels[2].steerAngle);
        Assert.Equal(0f, vc.wheels[1].steerAngle);

        // Steering is centred before speeding up, so the car gains speed in a straight line and
        // the second reading starts from straight wheels.
        vc.input.steer = 0f;
        GetUpTo(vc, 150f);
        vc.input.steer = 1f;
        Run(0.4f);
        Assert.True(vc.wheels[0].steerAngle < slowAngle * 0.4f, $"full lock at 150 km/h is {vc.wheels[0].steerAngle:0.0}°");
    }

    [Fact]
    public void FullLockLaneChangeAt150StaysOnItsWheelsAndRecovers()
    {
        World();
        var vc = Car(Strongest, new Vector3(0, 0.02f, 0));
        GetUpTo(vc, 150f);
        vc.input!.throttle = 0.5f;
        float lowestUp = 1f;
        // Holds one steering value while sampling the roll after every frame, since the car may
        // lean and come back within a single phase. The loop rounds a part frame up to a whole
        // one.
        void Hold(float steer, float seconds)
        {
            vc.input!.steer = steer;
            for (int i = 0; i < seconds / Frame; i++) { Runtime.Current.RunFrame(Frame); lowestUp = MathF.Min(lowestUp, vc.transform.up.Y); }
        }
        Hold(1f, 0.5f);
        Hold(-1f, 0.5f);
        // These two seconds with the wheel centred are the recovery; the yaw rate, heading and
        // speed below are judged after them, while lowestUp covers the whole manoeuvre. An up.Y of
        // 0.95 is a lean of about 18°.
        Hold(0f, 2f);

        Assert.True(lowestUp > 0.95f, $"rolled to up {lowestUp:0.00}");
        Assert.True(MathF.Abs(vc.body!.angularVelocity.Y) < 0.1f, $"still yawing at {vc.body.angularVelocity.Y:0.00} rad/s");
        Assert.True(MathF.Abs(Heading(vc.transform)) < 45f, $"spun to {Heading(vc.transform):0}°");
        Assert.True(vc.speedKmh > 120f, $"lost the speed: {vc.speedKmh:0} km/h");
    }

    [Fact]
    public void DropFromOneMetreSettlesWithoutBouncing()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 1f, 0));
        // In 0.2 s of free fall the car drops about 0.2 m of its 1 m, so the wheels must still be
        // clear of the road and carry no load.
        Run(0.2f);
        Assert.All(vc.wheelGrounded, Assert.False);
        Assert.All(vc.wheels, w => Assert.Equal(0f, w.load));
        Run(1.8f);

        Assert.True(MathF.Abs(vc.body!.velocity.Y) < 0.05f, $"still moving vertically at {vc.body.velocity.Y:0.000} m/s");
        Assert.True(vc.transform.up.Y > 0.999f);
        Assert.All(vc.wheelGrounded, Assert.True);
        // At rest each spring must sit within 1 cm of its static sag, and the car's origin within
        // 1 cm of road level; a spring still oscillating or bottomed out would miss both.
        Assert.All(vc.wheels, w => Assert.InRange(w.compression, vc.StaticSag - 0.01f, vc.StaticSag + 0.01f));
        Assert.InRange(vc.transform.position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void CollidersAddedToTheCarLaterAreNotRoadForItsWheels()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        // The car runs before the part is added, so ignoring only the colliders present at
        // start-up would not pass.
        Run(0.5f);
        // A body-kit part with its own collider, right across the wheels' rays.
        var skirt = new GameObject("Skirt", vc.transform);
        skirt.transform.localPosition = new Vector3(0, vc.wheels[0].centre.Y + 0.1f, 0);
        skirt.AddComponent<BoxCollider>().size = new Vector3(2.2f, 0.04f, 4.5f);
        Run(1.5f);
        // A wheel ray that hit the skirt would find road far too close and change its spring
        // compression, lifting the car.
        Assert.All(vc.wheels, w => Assert.InRange(w.compression, vc.StaticSag - 0.01f, vc.StaticSag + 0.01f));
        Assert.InRange(vc.transform.position.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void ClimbsARampJumpsAndLandsDrivingOn()
    {
        World();
        var ramp = new GameObject("Ramp");
        // Tilting the 12 m box by 15° about a centre 1.2 m up puts the near end of its top just
        // below road level and the far lip about 3 m high, near Z 36.
        ramp.transform.SetPositionAndRotation(new Vector3(0, 1.2f, 30f), VMath.Euler(-15, 0, 0));
        ramp.AddComponent<BoxCollider>().size = new Vector3(8, 0.5f, 12);
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        vc.input!.throttle = 1f;
        float highest = 0f;
        bool airborne = false;
        // The condition also records the peak height and any loss of ground contact as it is
        // polled, because both are over by the time the car passes Z 45.
        RunUntil(() =>
        {
            highest = MathF.Max(highest, vc.transform.position.Y);
            airborne |= !vc.isGrounded;
            return vc.transform.position.Z > 45f;
        }, 15f);
        vc.input.throttle = 0f;
        Assert.True(highest > 3f, $"topped out at {highest:0.0} m: did not climb the ramp");
        Assert.True(airborne, "never left the ground");
        // Ground contact alone is not enough, since wheels on the ramp count too; the height limit
        // makes it the road. A result below the 4 s limit means the condition was met.
        float landed = RunUntil(() => vc.isGrounded && vc.transform.position.Y < 0.2f, 4f);
        Assert.True(landed < 4f, "did not come down");
        Run(2f);
        Assert.True(MathF.Abs(vc.body!.velocity.Y) < 0.05f, $"still bouncing at {vc.body.velocity.Y:0.000} m/s");
        Assert.True(vc.transform.up.Y > 0.99f);
        Assert.True(vc.forwardSpeed > 8f, $"lost its speed on landing: {vc.forwardSpeed:0.0} m/s");
    }
}
