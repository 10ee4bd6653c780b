/*
 * Checks when trigger events are sent, to whom and how often, as bodies fall, are driven or vanish
 * through volumes. Most tests put an EventLog on each object that should hear something, run
 * frames and then read the logs; where step numbers matter the logs share one StepClock.
 * AssertOneVisit holds the rule for a complete visit and needs that clock. The remaining tests
 * cover sleeping bodies, static pairs and handlers that destroy the visitor.
 */
using System.Numerics;
using Underglow.Engine;
using static Underglow.Engine.Tests.Physics.Scene3D;

namespace Underglow.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Enter once, a stay in every step of overlap (the enter step included), exit once in the first step apart.</summary>
    static void AssertOneVisit(EventLog log, Collider other, Func<Vector3, bool>? insideAt = null)
    {
        // One log may hold events about several colliders, so only those about this one are
        // judged.
        var mine = log.triggers.Where(e => e.Other == other).ToList();
        // Enter, one stay and exit are the least a visit can hold; this also keeps the indexing
        // below off an empty list.
        Assert.True(mine.Count >= 3, $"too few events: {string.Join(" ", mine.Select(e => e.Phase))}");
        Assert.Equal(TriggerPhase.Enter, mine[0].Phase);
        Assert.Equal(TriggerPhase.Exit, mine[^1].Phase);
        Assert.Equal(1, mine.Count(e => e.Phase == TriggerPhase.Enter));
        Assert.Equal(1, mine.Count(e => e.Phase == TriggerPhase.Exit));
        var stays = mine.Where(e => e.Phase == TriggerPhase.Stay).Select(e => e.Step).ToList();
        int enter = mine[0].Step, exit = mine[^1].Step;
        // With an enter at step 40 and an exit at step 43, the stays must be exactly 40, 41 and
        // 42. A skipped step, a doubled stay or a stay in the exit step fails. Without a clock
        // each step is -1, the expected range is empty and the check cannot pass.
        Assert.Equal(Enumerable.Range(enter, exit - enter).ToList(), stays);
        if (insideAt == null) return;
        // Positions were recorded at the moment of the event, so this catches an enter sent before
        // the overlap began, and the next line an exit sent before it ended.
        Assert.True(insideAt(mine[0].Position), $"entered while outside at {mine[0].Position}");
        Assert.False(insideAt(mine[^1].Position), $"left while still inside at {mine[^1].Position}");
    }

    [Fact]
    public void BallFallingThroughATriggerEntersStaysEveryStepAndLeaves()
    {
        Runtime.Reset();
        var clock = Clock();
        var volume = Trigger("Volume", new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        var volumeLog = volume.gameObject.With<EventLog>(l => l.clock = clock);
        var ball = Ball("Ball", new Vector3(0, 9, 0), radius: 0.5f);
        var ballLog = ball.gameObject.With<EventLog>(l => l.clock = clock);
        var ballCollider = ball.GetComponent<Collider>()!;

        Run(2f);
        Assert.True(ball.transform.position.Y < 2f, "the trigger must not hold the ball up");
        // the ball overlaps the 4..6 slab while its centre is within 0.5 of it
        AssertOneVisit(volumeLog, ballCollider, p => p.Y < 6.5f && p.Y > 3.5f);
        // No position test here: from the ball's side the other collider is the volume, which does
        // not move.
        AssertOneVisit(ballLog, volume);
        // Both sides must get the same phases in the same steps, not just the same number of
        // events.
        Assert.Equal(volumeLog.triggers.Select(e => (e.Phase, e.Step)), ballLog.triggers.Select(e => (e.Phase, e.Step)));
        int stays = volumeLog.Count(TriggerPhase.Stay);
        // 3 m of fall at about 8–10 m/s takes some 30 steps of 0.01 s
        Assert.InRange(stays, 25, 45);
    }

    [Fact]
    public void KinematicMoverThroughAStaticTriggerReachesBothSidesAndTheMoversRoot()
    {
        Runtime.Reset();
        var clock = Clock();
        var volume = Trigger("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var zoneLog = volume.gameObject.With<EventLog>(l => l.clock = clock);

        var car = new GameObject("Car");
        car.tag = "Player";
        car.transform.position = new Vector3(-6, 1, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // The only collider sits on a child while the Rigidbody is on the root, so the root's log
        // fills only if events are passed up to the body's object.
        var bodyPart = Box("BodyPart", Vector3.Zero, new Vector3(1, 1, 1), car.transform);
        var rootLog = car.With<EventLog>(l => l.clock = clock);
        var partLog = bodyPart.gameObject.With<EventLog>(l => l.clock = clock);
        var mover = car.AddComponent<Mover>();
        mover.velocity = new Vector3(4, 0, 0);

        Run(3.5f);
        // Starting at -6, 3.5 s at 4 m/s leads to about 8, well clear of the zone, so the exit
        // falls within the run.
        Assert.True(car.transform.position.X > 6f);
        AssertOneVisit(zoneLog, bodyPart, p => MathF.Abs(p.X) < 1.5f);
        AssertOneVisit(partLog, volume);
        AssertOneVisit(rootLog, volume);
        var enter = zoneLog.triggers[0];
        // The event names the part that was touched; handlers find the car, its body and its tag
        // from there.
        Assert.Same(car, enter.Other.transform.root.gameObject);
        Assert.Same(rb, enter.Other.attachedRigidbody);
        Assert.Equal("Player", enter.Other.transform.root.tag);
        // the 1 m part overlaps the 2 m zone while its centre is within 1.5 m: 3 m at 4 m/s, 75 steps
        Assert.InRange(zoneLog.Count(TriggerPhase.Stay), 73, 77);
    }

    /// <summary>Moves its object by code every step, like an animated platform.</summary>
    public sealed class Mover : Behaviour
    {
        /// <summary>
        /// In metres per second. With steps of 0.01 s, 4 m/s moves the object 0.04 m a step.
        /// </summary>
        public Vector3 velocity;
        /// <summary>
        /// Chooses between asking the body to move and writing the transform; without a Rigidbody
        /// the transform is written either way.
        /// </summary>
        public bool useMovePosition;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            if (useMovePosition && rb != null) rb.MovePosition(rb.position + velocity * Time.deltaTime);
            else transform.position += velocity * Time.deltaTime;
        }
    }

    [Fact]
    public void MovePositionCarriesAKinematicBodyThroughATrigger()
    {
        Runtime.Reset();
        var clock = Clock();
        var volume = Trigger("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var zoneLog = volume.gameObject.With<EventLog>(l => l.clock = clock);
        // Body builds a dynamic body; it is made kinematic before the first frame, so gravity
        // never pulls it off its line.
        var rb = Body("Cart", new Vector3(-4, 1, 0), Vector3.One);
        rb.isKinematic = true;
        rb.gameObject.With<Mover>(m => { m.velocity = new Vector3(4, 0, 0); m.useMovePosition = true; });
        Run(2.5f);
        // From -4, 2.5 s at 4 m/s ends at 6, with half a metre of slack on either side.
        Assert.InRange(rb.transform.position.X, 5.5f, 6.5f);
        AssertOneVisit(zoneLog, rb.GetComponent<Collider>()!);
    }

    [Theory]
    [InlineData("destroy other")]
    [InlineData("deactivate other")]
    [InlineData("disable other collider")]
    [InlineData("destroy trigger")]
    [InlineData("destroy other's root")]
    public void LeavingTheWorldInsideAVolumeSendsExitOnce(string how)
    {
        Runtime.Reset();
        var clock = Clock();
        var volume = Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneLog = volume.gameObject.With<EventLog>(l => l.clock = clock);
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0, 1, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var part = Box("Part", Vector3.Zero, Vector3.One, car.transform);
        var carLog = car.With<EventLog>(l => l.clock = clock);
        // The overlap has to exist before anything is removed; the two counts below confirm that
        // each side has entered exactly once.
        Run(0.2f);
        Assert.Equal(1, zoneLog.Count(TriggerPhase.Enter));
        Assert.Equal(1, carLog.Count(TriggerPhase.Enter));

        // Each way takes one side out of the overlap without any movement, so the exit cannot come
        // from the shapes drifting apart.
        switch (how)
        {
            case "destroy other": EngineObject.Destroy(part.gameObject); break;
            case "deactivate other": part.gameObject.SetActive(false); break;
            case "disable other collider": part.enabled = false; break;
            case "destroy trigger": EngineObject.Destroy(volume.gameObject); break;
            case "destroy other's root": EngineObject.Destroy(car); break;
        }
        Run(0.5f);

        if (how == "destroy trigger")
        {
            // the car still hears it: the zone is gone
            Assert.Equal(TriggerPhase.Exit, carLog.triggers[^1].Phase);
            Assert.Equal(1, carLog.Count(TriggerPhase.Exit));
            // The exit still hands over the very collider that was destroyed, so a receiver can
            // tell which volume it left.
            Assert.Same(volume, carLog.triggers[^1].Other);
            // The rest reads the zone's log, which went with the zone.
            return;
        }
        Assert.Equal(1, zoneLog.Count(TriggerPhase.Exit));
        var exit = zoneLog.triggers[^1];
        Assert.Equal(TriggerPhase.Exit, exit.Phase);
        Assert.Same(part, exit.Other);
        if (how == "deactivate other" || how == "disable other collider")
        {
            // the car's root is still active and hears its part leave too
            Assert.Equal(1, carLog.Count(TriggerPhase.Exit));
            // Undoing the removal starts a new overlap, so a second enter is due. The destroyed
            // cases have nothing to bring back.
            if (how == "deactivate other") part.gameObject.SetActive(true); else part.enabled = true;
            Run(0.1f);
            Assert.Equal(2, zoneLog.Count(TriggerPhase.Enter));
        }
    }

    [Fact]
    public void TriggerOnAMovingBodyFindsWhatItPassesButNotItsOwnBody()
    {
        Runtime.Reset();
        var clock = Clock();
        // Has no Rigidbody of its own; the moving sensor's body is what makes the pair report.
        var post = Box("Post", new Vector3(0, 4, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var postLog = post.gameObject.With<EventLog>(l => l.clock = clock);

        var rb = Body("Falling", new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Puts the body at x = 2, so the sensor, 2 m to its left, falls along x = 0 through the
        // post. The body itself spans 1.75 to 2.25 and passes clear, so the root can hear of the
        // post only through its sensor.
        rb.transform.position = new Vector3(2, 10, 0);
        var sensor = Trigger("Sensor", new Vector3(-2, 0, 0), new Vector3(1, 1, 1)); // left of the body, above the post
        sensor.transform.SetParent(rb.transform, false);
        sensor.transform.localPosition = new Vector3(-2, 0, 0);
        var sensorLog = sensor.gameObject.With<EventLog>(l => l.clock = clock);
        var rootLog = rb.gameObject.With<EventLog>(l => l.clock = clock);

        Run(2f);
        Assert.True(rb.transform.position.Y < 2f);
        AssertOneVisit(sensorLog, post);
        AssertOneVisit(postLog, sensor);
        // the root hears its sensor's events; the sensor never reports its own body
        AssertOneVisit(rootLog, post);
        Assert.DoesNotContain(sensorLog.triggers, e => e.Other.attachedRigidbody == rb);
    }

    [Fact]
    public void SceneryInsideAStaticVolumeReportsNothing()
    {
        Runtime.Reset();
        // The rock lies wholly inside the volume, but neither has a Rigidbody, and a pair of
        // static colliders sends no events.
        var volume = Trigger("Zone", new Vector3(0, 0, 0), new Vector3(10, 10, 10));
        var log = volume.gameObject.AddComponent<EventLog>();
        var rock = Box("Rock", Vector3.Zero, Vector3.One);
        var rockLog = rock.gameObject.AddComponent<EventLog>();
        Run(0.5f);
        Assert.Empty(log.triggers);
        Assert.Empty(rockLog.triggers);
    }

    [Fact]
    public void StaticVolumeMovedOntoARestingBodyReportsItAndMovedAwayLetsItGo()
    {
        // Static bodies sleep from the start; moving one by code must still find what it now covers.
        Runtime.Reset();
        // Sleeping has to be on, or the case of a sleeping pair would not arise.
        PhysicsWorld.Current.allowSleeping = true;
        Ground();
        var volume = Trigger("Zone", new Vector3(20, 0.5f, 0), new Vector3(4, 2, 4));
        var log = volume.gameObject.AddComponent<EventLog>();
        Body("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // Time for the crate to settle on the ground while the volume is still 20 m away.
        Run(3f);
        Assert.Empty(log.triggers);
        // Only the volume moves; the resting crate does nothing to announce itself.
        volume.transform.position = new Vector3(0, 0.5f, 0);
        Run(0.5f);
        Assert.Equal(1, log.Count(TriggerPhase.Enter));
        volume.transform.position = new Vector3(-20, 0.5f, 0);
        Run(0.5f);
        Assert.Equal(1, log.Count(TriggerPhase.Exit));
    }

    [Fact]
    public void SleepingBodyStaysInside()
    {
        Runtime.Reset();
        PhysicsWorld.Current.allowSleeping = true;
        Ground();
        var volume = Trigger("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4));
        var log = volume.gameObject.AddComponent<EventLog>();
        var crate = Body("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Run(4f);
        // Makes sure that the rest of the test really watches a sleeping body.
        Assert.True(crate.IsSleeping(), "the crate should have fallen asleep");
        int stays = log.Count(TriggerPhase.Stay);
        Run(0.5f);
        Assert.Equal(0, log.Count(TriggerPhase.Exit));
        // Half a second holds 50 steps of 0.01 s, and each still sends its stay although the body
        // is asleep.
        Assert.Equal(stays + 50, log.Count(TriggerPhase.Stay));
    }

    [Fact]
    public void HandlerThatDestroysTheVisitorOnEntryGetsItsExitAndTheFrameGoesOn()
    {
        Runtime.Reset();
        var volume = Trigger("Pit", new Vector3(0, 0, 0), new Vector3(4, 2, 4));
        var log = volume.gameObject.AddComponent<EventLog>();
        log.onTrigger = (phase, other) =>
        {
            // DestroyImmediate removes the ball inside the enter callback, before the stay that
            // would follow in the same step.
            if (phase == TriggerPhase.Enter) EngineObject.DestroyImmediate(other.gameObject);
            // EventLog records before it calls the handler, so an unwanted stay would also show in
            // Phases, whatever becomes of this exception.
            if (phase == TriggerPhase.Stay) throw new InvalidOperationException("stay after the visitor was destroyed");
        };
        Ball("Ball", new Vector3(0, 3, 0));
        Run(1f);
        // The exit still arrives, so a volume that counts its visitors comes back to zero.
        Assert.Equal("E,X", log.Phases); // no stay for a visitor that is gone
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void TwoTriggersOverlappingReportEachOther()
    {
        Runtime.Reset();
        var zone = Trigger("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var zoneLog = zone.gameObject.AddComponent<EventLog>();
        var probe = Trigger("Probe", new Vector3(0, 6, 0), Vector3.One);
        // Only the probe gets a body; one body is enough for two triggers to report each other.
        var rb = probe.gameObject.AddComponent<Rigidbody>();
        probe.tag = "ChangeWaterLvl";
        Run(1.5f);
        // First throws if the zone never heard an enter, so a missing event fails here.
        var enter = zoneLog.triggers.First(e => e.Phase == TriggerPhase.Enter);
        Assert.Same(probe, enter.Other);
        Assert.Equal("ChangeWaterLvl", enter.Other.tag);
        Assert.Equal(TriggerPhase.Exit, zoneLog.triggers[^1].Phase);
        // By now the probe has to be below the zone, whose bottom is at -2, which is also what
        // makes the last event an exit.
        Assert.True(rb.transform.position.Y < -3f, "a trigger body falls through everything");
    }
}
