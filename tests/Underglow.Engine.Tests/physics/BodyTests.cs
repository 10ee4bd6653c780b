/*
 * Runs small physics scenes and compares them with results from simple mechanics or geometry. Each
 * test resets the runtime, sets any world options such as gravity or step length, builds its
 * objects with the Scene3D helpers and advances time with Run. Poses and speeds that come out of
 * the simulation are checked against ranges, because stepping and contacts are approximate. Exact
 * equality is kept for poses that must not move at all and for values that are merely stored.
 */
using System.Numerics;
using Underglow.Engine;
using static Underglow.Engine.Tests.Physics.Scene3D;

namespace Underglow.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void BoxFallsFreelyThenRestsOnGround(bool meshGround, bool multiThreaded)
    {
        Runtime.Reset();
        PhysicsWorld.Current.multiThreaded = multiThreaded;
        Ground(meshGround);
        var rb = Body("Crate", new Vector3(0.3f, 5f, -0.2f), Vector3.One, mass: 1200f);

        // Half a second of fall takes the centre to about 3.77 m, so the crate is still clear of
        // the ground when it is measured.
        Run(0.5f);
        // free fall: y = 5 − g t² / 2
        Assert.InRange(rb.transform.position.Y, 5f - 0.5f * 9.81f * 0.25f - 0.05f, 5f - 0.5f * 9.81f * 0.25f + 0.05f);
        Assert.InRange(rb.velocity.Y, -9.81f * 0.5f - 0.1f, -9.81f * 0.5f + 0.1f);

        Run(3f);
        // A unit cube rests with its centre 0.5 above the ground; the range allows it to sink up
        // to 5 cm into the contact.
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.True(VMath.Angle(rb.transform.up, Vector3.UnitY) < 2f, "the crate tipped over on flat ground");
        // The object's transform and the body's own position must agree exactly once the run is
        // over.
        Assert.Equal(rb.transform.position, rb.position);
    }

    [Theory]
    [InlineData(true, -9.81f, -9.81f)]
    [InlineData(false, -9.81f, 0f)]
    [InlineData(true, -2f, -2f)]
    public void GravityActsPerBodyAndFollowsTheWorldVector(bool useGravity, float gravityY, float expectedVy)
    {
        Runtime.Reset();
        // Written as Engine.Physics because plain Physics would mean this test's own namespace.
        Engine.Physics.gravity = new Vector3(0, gravityY, 0);
        var rb = Body("Probe", new Vector3(0, 100, 0), Vector3.One);
        rb.useGravity = useGravity;
        var other = Body("Other", new Vector3(10, 100, 0), Vector3.One); // always under gravity

        // After one second from rest the speed equals the acceleration in number, so the expected
        // values are simply the gravity values.
        Run(1f);
        Assert.InRange(rb.velocity.Y, expectedVy - 0.1f, expectedVy + 0.1f);
        Assert.InRange(other.velocity.Y, gravityY - 0.1f, gravityY + 0.1f);
        Assert.Equal(new Vector3(0, gravityY, 0), Engine.Physics.gravity);
    }

    [Fact]
    public void SwitchingGravityOffMidFlightKeepsTheVelocity()
    {
        Runtime.Reset();
        var rb = Body("Probe", new Vector3(0, 100, 0), Vector3.One);
        Run(0.5f);
        rb.useGravity = false;
        // Switching gravity off must only stop further gain; another half second under gravity
        // would add about 4.9 m/s.
        float vy = rb.velocity.Y;
        Run(0.5f);
        Assert.InRange(rb.velocity.Y, vy - 0.01f, vy + 0.01f);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndGoesWhereCodePutsIt()
    {
        Runtime.Reset();
        Ground();
        var rb = Body("Lift", new Vector3(0, 3, 0), Vector3.One);
        rb.isKinematic = true;
        Run(1f);
        Assert.Equal(new Vector3(0, 3, 0), rb.transform.position);

        // Writing the transform places the body directly; the ray below then checks that its
        // collider moved along with it.
        rb.transform.position = new Vector3(4, 2, 0);
        Run(0.1f);
        Assert.Equal(new Vector3(4, 2, 0), rb.transform.position);
        Assert.True(Engine.Physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb.GetComponent<Collider>(), hit.collider);
        // The cube's centre is at y = 2, so its top face is at 2.5.
        Assert.InRange(hit.point.Y, 2.49f, 2.51f);

        // travelling kinematically carries it there in one step
        rb.MovePosition(new Vector3(4, 2.5f, 0));
        Run(0.05f);
        Assert.InRange(rb.transform.position.Y, 2.49f, 2.51f);
    }

    [Fact]
    public void TurningKinematicStopsAFallingBodyAndTurningBackDropsIt()
    {
        Runtime.Reset();
        var rb = Body("Crate", new Vector3(0, 50, 0), Vector3.One);
        Run(0.5f);
        rb.isKinematic = true;
        // Taken right after the switch, so the equality below shows that the crate did not drift
        // at all while kinematic.
        var held = rb.transform.position;
        Run(0.5f);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(held, rb.transform.position);
        rb.isKinematic = false;
        Run(0.5f);
        // Half a second from rest is a fall of about 1.23 m, so 1 m is passed even with none of
        // the earlier speed.
        Assert.True(rb.transform.position.Y < held.Y - 1f);
    }

    /// <summary>
    /// With 10 applied to 2 kg, Acceleration gives 10 · 0.01 = 0.1, Impulse gives 10 / 2 = 5, and
    /// VelocityChange gives the full 10, using neither mass nor step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.05f)]          // a = F/m for one 0.01 s step
    [InlineData(ForceMode.Acceleration, 0.1f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsTheyShould(ForceMode mode, float expected)
    {
        Runtime.Reset();
        var rb = Body("Puck", Vector3.Zero, Vector3.One, mass: 2f);
        rb.useGravity = false;
        Run(0.05f);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // One frame of 0.01 s, because the expected values for Force and Acceleration are products
        // with that step.
        Runtime.Current.RunFrame(0.01f);
        Assert.InRange(rb.velocity.X, expected * 0.99f, expected * 1.01f);
    }

    [Theory]
    [InlineData(0.5f, -3f)]  // J × r over I = m/6 for a unit cube: (0.5 · 1) / (1/6)
    [InlineData(-0.5f, 3f)]
    [InlineData(0f, 0f)]
    public void ImpulseOffTheCentreSpinsTheBody(float offsetX, float expectedSpinY)
    {
        Runtime.Reset();
        var rb = Body("Cube", new Vector3(0, 10, 0), Vector3.One, mass: 1f);
        rb.useGravity = false;
        // Drag would slow the spin before it is read and blur the comparison.
        rb.angularDrag = 0f;
        Run(0.05f);
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.transform.position + new Vector3(offsetX, 0, 0), ForceMode.Impulse);
        Runtime.Current.RunFrame(0.01f);
        // The push gives 1 / 1 = 1 m/s wherever it acts; the offset only adds spin.
        Assert.InRange(rb.velocity.Z, 0.99f, 1.01f);
        Assert.InRange(rb.angularVelocity.Y, expectedSpinY - 0.05f, expectedSpinY + 0.05f);
        Assert.InRange(MathF.Abs(rb.angularVelocity.X) + MathF.Abs(rb.angularVelocity.Z), 0f, 1e-3f);
        // The speed of a point is the body's velocity plus spin × arm. With a spin of −3 about Y
        // and an arm of 1 along X this adds +3 on Z, so offset 0.5 gives 4, offset −0.5 gives −2
        // and offset 0 gives 1.
        var v = rb.GetPointVelocity(rb.worldCenterOfMass + new Vector3(1, 0, 0));
        Assert.InRange(v.Z, 1f + 3f * MathF.Sign(offsetX) - 0.06f, 1f + 3f * MathF.Sign(offsetX) + 0.06f);
    }

    [Fact]
    public void ForceAppliedEveryStepAtTheRearTurnsABodyOnTheGround()
    {
        Runtime.Reset();
        Ground();
        var rb = Body("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1200f);
        var pusher = rb.gameObject.AddComponent<Pusher>();
        pusher.force = new Vector3(8000, 0, 0);
        pusher.localPoint = new Vector3(0, 0, -2);
        Run(1f);
        // Only the size of the spin is checked; pushing along +X at z = −2 turns the body about
        // the vertical axis.
        Assert.True(MathF.Abs(rb.angularVelocity.Y) > 0.1f, $"no spin: {rb.angularVelocity}");
        Assert.True(rb.velocity.X > 0.5f);
    }

    public sealed class Pusher : Behaviour
    {
        public Vector3 force, localPoint;
        /// <summary>
        /// The point is worked out again at each step, so it turns with the body while the force
        /// keeps its world direction. A Rigidbody must be on the same object.
        /// </summary>
        public override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForceAtPosition(force, transform.TransformPoint(localPoint));
    }

    [Fact]
    public void ChildCollidersMakeOneCompoundBodyWithItsCentreOfMass()
    {
        Runtime.Reset();
        Ground();
        var root = new GameObject("Cart");
        root.transform.position = new Vector3(0, 3, 0);
        Box("Small", new Vector3(-1, 0, 0), Vector3.One, root.transform);
        Box("Big", new Vector3(1, 0.5f, 0), new Vector3(2, 2, 2), root.transform);
        // The root has no collider of its own, so the body has to take its shape from the two
        // children.
        var rb = root.AddComponent<Rigidbody>();
        // The total mass scales both parts alike, so it must not shift the centre of mass.
        rb.mass = 90f;
        Run(0.02f);
        // unit density: masses 1 and 8 at x = −1 and +1
        Assert.InRange(rb.centerOfMass.X, 7f / 9f - 0.01f, 7f / 9f + 0.01f);
        Assert.InRange(rb.centerOfMass.Y, 4f / 9f - 0.01f, 4f / 9f + 0.01f);

        Run(3f);
        // it rests on the big box's bottom (y − 0.5 = 0) and the small box hangs beside it, tipping the cart onto it
        var hits = Engine.Physics.RaycastAll(new Vector3(1, 10, 0), -Vector3.UnitY);
        Assert.Contains(hits, h => h.collider.name == "Big");
        Assert.True(rb.velocity.Length() < 0.05f);
        // Both boxes reach 0.5 below the root, so a level rest puts the root near 0.5; the wide
        // range leaves room for tilt.
        Assert.True(rb.transform.position.Y > 0.2f && rb.transform.position.Y < 1.2f, $"{rb.transform.position}");
    }

    [Fact]
    public void MovingAStaticColliderByCodeMovesItsBody()
    {
        Runtime.Reset();
        Ground();
        var gate = Box("Gate", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var ball = Ball("Ball", new Vector3(5, 6, 0));
        Run(0.1f);
        // The ball has only just begun to fall, so the gate arrives beneath it in time; gate top 2
        // plus ball radius 0.5 gives 2.5.
        gate.transform.position = new Vector3(5, 1, 0);
        Run(2f);
        Assert.InRange(ball.transform.position.Y, 2.45f, 2.55f); // on top of the gate (2 m) not the ground
        // The ball is at rest by now, so moving its support away must also set it falling again.
        gate.transform.position = new Vector3(-5, 1, 0);
        Run(2f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    public void GroundTakenOutOfTheWorldLetsTheCrateFallAndComesBack(string how)
    {
        Runtime.Reset();
        var ground = Ground();
        var crate = Body("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Run(0.5f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.52f);
        // Counted while the ground is present; the count must drop by one when it goes and return
        // when it comes back.
        int bodies = PhysicsWorld.Current.bodyCount;

        switch (how)
        {
            case "deactivate": ground.gameObject.SetActive(false); break;
            case "disable collider": ground.enabled = false; break;
            case "destroy": EngineObject.Destroy(ground.gameObject); break;
        }
        Run(0.5f);
        Assert.Equal(bodies - 1, PhysicsWorld.Current.bodyCount);
        // In half a second the crate falls about 1.23 m, from 0.5 to roughly −0.73, which it can
        // only do with no ground in the way.
        Assert.True(crate.transform.position.Y < -0.5f, "the crate should fall once the ground is gone");
        // Cast at x = 10, away from the crate, so only the ground could be hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 10, 0) + new Vector3(10, 0, 0), -Vector3.UnitY, 100f));

        // A destroyed object cannot be switched back on, so that case ends here.
        if (how == "destroy") return;
        if (how == "deactivate") ground.gameObject.SetActive(true); else ground.enabled = true;
        // No step runs between switching the ground on and this ray, so the collider must be back
        // in the world at once.
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(ground, hit.collider);
        Assert.Equal(bodies, PhysicsWorld.Current.bodyCount);
    }

    [Fact]
    public void DeactivatedBodyLeavesTheWorldAndComesBackAtRest()
    {
        Runtime.Reset();
        var rb = Body("Crate", new Vector3(0, 50, 0), Vector3.One);
        Run(0.5f);
        rb.gameObject.SetActive(false);
        var held = rb.transform.position;
        Run(0.5f);
        Assert.Equal(held, rb.transform.position);
        rb.gameObject.SetActive(true);
        Run(0.1f);
        // The crate was falling at about 4.9 m/s when switched off. From rest, 0.1 s gives about
        // −1 m/s; with the old speed kept it would be near −5.9.
        Assert.True(rb.velocity.Y > -1.5f, $"came back with {rb.velocity}");
        Assert.True(rb.transform.position.Y < held.Y);
    }

    [Fact]
    public void RemovingTheRigidbodyLeavesItsCollidersAsStaticScenery()
    {
        Runtime.Reset();
        var rb = Body("Crate", new Vector3(0, 50, 0), Vector3.One);
        Run(0.3f);
        EngineObject.Destroy(rb);
        // Runs briefly before the position is read, so that any movement up to the removal does
        // not count.
        Run(0.05f);
        var at = rb.transform.position;
        Run(0.5f);
        Assert.Equal(at, rb.transform.position);
        Assert.True(Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.collider.name);
        // The collider is still found, but no body may be attached to it any longer.
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void BodiesCollideAndReportCollisionEnterOnBothSides()
    {
        Runtime.Reset();
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<EventLog>();
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        var ballLog = ball.gameObject.AddComponent<EventLog>();
        Run(1.5f);
        // Exactly one entry: staying in contact must not report another enter.
        var c = Assert.Single(ballLog.collisions);
        Assert.Same(ground, c.collider);
        // Each side sees the normal pointing from the other object towards itself, so it is +Y for
        // the ball and −Y for the ground.
        Assert.True(c.normal.Y > 0.9f, $"normal {c.normal} should point from the ground to the ball");
        // A fall of 2.5 m ends at about 7 m/s. The value is positive for the falling ball, so it
        // is the other object's velocity minus its own.
        Assert.True(c.relativeVelocity.Y > 5f, $"relative velocity {c.relativeVelocity}");
        Assert.InRange(c.point.Y, -0.05f, 0.05f);
        var g = Assert.Single(groundLog.collisions);
        Assert.Same(ball.GetComponent<Collider>(), g.collider);
        Assert.True(g.normal.Y < -0.9f);
    }

    [Fact]
    public void MirroredAndScaledMeshGroundStillHoldsFromAbove()
    {
        Runtime.Reset();
        var ground = (MeshCollider)Ground(mesh: true, half: 1f);
        // A negative scale on one axis mirrors the mesh and reverses the winding of its triangles,
        // yet the upper side must still be the solid one.
        ground.transform.localScale = new Vector3(-20, 1, 20);
        var ball = Ball("Ball", new Vector3(3, 2, 3));
        Run(2f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DynamicMeshColliderUsesItsHull()
    {
        Runtime.Reset();
        Ground();
        var go = new GameObject("Rock");
        go.transform.position = new Vector3(0, 3, 0);
        // A pyramid with a 1 × 1 base at y = −0.5 and its tip at 0.5, so standing on its base it
        // holds the origin about 0.5 above the ground.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(0, 0.5f, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0 },
        }.Finish();
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        var rb = go.AddComponent<Rigidbody>();
        Run(3f);
        Assert.InRange(rb.transform.position.Y, 0.35f, 0.6f);
        // The switch from triangles to the hull must be reported in the log, not made silently.
        Assert.Contains(Log.Recent, l => l.Contains("convex hull"));
    }

    [Fact]
    public void BadInputIsLoggedAndIgnored()
    {
        Runtime.Reset();
        var rb = Body("Crate", new Vector3(0, 5, 0), Vector3.One);
        // The bad values are set before any step runs; a NaN or infinity that got through would
        // spread into the position checked below.
        rb.mass = -3f;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        var empty = new GameObject("Empty").AddComponent<MeshCollider>();
        Run(0.2f);
        // The refused −3 leaves the mass at 1.
        Assert.Equal(1f, rb.mass);
        Assert.True(float.IsFinite(rb.transform.position.X));
        Assert.Contains(Log.Recent, l => l.Contains("mass -3"));
        Assert.Contains(Log.Recent, l => l.Contains("Empty") && l.Contains("no mesh"));
        // A NaN origin and a zero direction describe no usable ray; both must give false instead
        // of throwing.
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitY));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.NotNull(empty);
    }

    [Fact]
    public void CollidersToldToIgnoreEachOtherPassThrough()
    {
        Runtime.Reset();
        Ground();
        var shelf = Box("Shelf", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        var kept = Ball("Kept", new Vector3(1, 4, 0));
        var passing = Ball("Passing", new Vector3(-1, 4, 0));
        // The exemption covers just this pair: the other ball must still land on the shelf, and
        // the passing ball on the ground.
        Engine.Physics.IgnoreCollision(shelf, passing.GetComponent<Collider>()!);
        Run(2f);
        // The shelf's top is at 2.1, and the ball's radius of 0.5 makes 2.6.
        Assert.InRange(kept.transform.position.Y, 2.55f, 2.65f);
        Assert.InRange(passing.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void LongFixedStepIsSplitForJitter()
    {
        Runtime.Reset();
        // Set before the bodies are created, so the whole test runs with the long step.
        Time.fixedDeltaTime = 0.05f;
        Ground();
        // Starts high enough to stay in free fall throughout. Splitting a step must not change the
        // total gravity, so one second still gives −9.81 m/s.
        var falling = Body("Falling", new Vector3(0, 200, 0), Vector3.One);
        var landing = Body("Landing", new Vector3(5, 2, 0), Vector3.One);
        Run(1f);
        Assert.InRange(falling.velocity.Y, -9.81f - 0.1f, -9.81f + 0.1f);
        Run(2f);
        // After three seconds in all, the cube must lie still at half its height, without sinking
        // in or being thrown off the ground.
        Assert.InRange(landing.transform.position.Y, 0.45f, 0.52f);
    }
}
