using System.Numerics;
using Underglow.Engine;
using static Underglow.Engine.Tests.Physics.Scene3D;

namespace Underglow.Engine.Tests.Physics;

public class HingeTests
{
    /// <summary>Pushes the door round the hinge every step and records the widest angles it reached.</summary>
    public sealed class DoorPusher : Behaviour
    {
        public float torque;
        public float minYaw = float.MaxValue, maxYaw = float.MinValue;
        public override void FixedUpdate()
        {
            GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, torque, 0));
            float yaw = Yaw(transform);
            minYaw = MathF.Min(minYaw, yaw); maxYaw = MathF.Max(maxYaw, yaw);
        }
    }

    /// <summary>Signed turn of the object's X axis about world +Y, in degrees.</summary>
    static float Yaw(Transform t)
    {
        var x = t.TransformDirection(Vector3.UnitX);
        return MathF.Atan2(-x.Z, x.X) * Mathf.Rad2Deg;
    }

    /// <summary>A 1 × 2 m door hanging on a vertical hinge along its left edge at x = 0.</summary>
    static (HingeJoint hinge, DoorPusher pusher) Door(float min, float max, bool useLimits = true)
    {
        var door = Box("Door", new Vector3(0.5f, 1.5f, 0), new Vector3(1, 2, 0.1f));
        var rb = door.gameObject.AddComponent<Rigidbody>();
        rb.mass = 20f;
        var hinge = door.gameObject.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitY;
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.limits = new JointLimits(min, max);
        hinge.useLimits = useLimits;
        return (hinge, door.gameObject.AddComponent<DoorPusher>());
    }

    [Theory]
    [InlineData(-30f, 45f, 1f)]
    [InlineData(-30f, 45f, -1f)]
    [InlineData(0f, 90f, 1f)]
    [InlineData(0f, 90f, -1f)]
    [InlineData(-120f, -10f, 1f)]
    public void LimitsHoldASwingingDoorBetweenMinAndMax(float min, float max, float direction)
    {
        Runtime.Reset();
        var (hinge, pusher) = Door(min, max);
        pusher.torque = 60f * direction;
        Run(3f);
        float end = direction > 0 ? max : min;
        Assert.InRange(pusher.minYaw, MathF.Min(min, 0f) - 3f, 1f);
        Assert.InRange(pusher.maxYaw, -1f, MathF.Max(max, 0f) + 3f);
        if (min <= 0f && max >= 0f || direction * end > 0f)
            Assert.InRange(Yaw(hinge.transform), end - 3f, end + 3f);
        Assert.InRange(hinge.angle, Yaw(hinge.transform) - 1f, Yaw(hinge.transform) + 1f);
        // the hinge also holds the door up against gravity at its edge
        Assert.InRange(hinge.transform.TransformPoint(hinge.anchor).Y, 1.45f, 1.55f);
        Assert.InRange(Vector3.Distance(hinge.transform.TransformPoint(hinge.anchor), new Vector3(0, 1.5f, 0)), 0f, 0.05f);
    }

    [Fact]
    public void WithoutLimitsTheDoorSwingsPastThem()
    {
        Runtime.Reset();
        var (_, pusher) = Door(-30f, 45f, useLimits: false);
        pusher.torque = 60f;
        Run(3f);
        Assert.True(pusher.maxYaw > 100f, $"only reached {pusher.maxYaw}");
    }

    [Fact]
    public void ChangingLimitsAtRunTimeTakesEffectFromTheSameZero()
    {
        Runtime.Reset();
        var (hinge, pusher) = Door(-30f, 80f);
        pusher.torque = 60f;
        Run(2f);
        Assert.InRange(Yaw(hinge.transform), 77f, 83f);
        var l = hinge.limits;
        l.max = 20f;
        hinge.limits = l;
        Run(2f);
        Assert.InRange(Yaw(hinge.transform), 17f, 23f);
        hinge.useLimits = false;
        pusher.maxYaw = float.MinValue;
        Run(2f);
        Assert.True(pusher.maxYaw > 100f);
        Assert.Equal(new JointLimits(-30f, 20f), hinge.limits);
    }

    [Fact]
    public void RemovingTheJointAtRunTimeLetsThePartFall()
    {
        Runtime.Reset();
        var (hinge, _) = Door(-10f, 10f);
        Run(1f);
        Assert.InRange(hinge.transform.position.Y, 1.4f, 1.6f);
        Assert.True(hinge.isConnected);
        EngineObject.Destroy(hinge);
        Run(1f);
        Assert.True(hinge.transform.position.Y < -1f, $"still at {hinge.transform.position}");
    }

    [Fact]
    public void DisabledJointLetsGoAndEnabledHoldsAgain()
    {
        Runtime.Reset();
        var (hinge, _) = Door(-10f, 10f);
        Run(0.5f);
        hinge.enabled = false;
        Run(0.3f);
        float y = hinge.transform.position.Y;
        Assert.True(y < 1.2f);
        hinge.enabled = true;
        var rb = hinge.GetComponent<Rigidbody>()!;
        Run(1f);
        Assert.True(rb.velocity.Length() < 3f);
    }

    [Fact]
    public void BreakForceSnapsTheHinge()
    {
        Runtime.Reset();
        var (hinge, _) = Door(-10f, 10f);
        hinge.breakForce = 50f; // the 20 kg door weighs about 196 N
        Run(0.5f);
        Assert.False(hinge.IsAlive);
        Assert.Null(hinge.gameObject.GetComponent<HingeJoint>());
        Assert.True(hinge.transform.position.Y < 1.2f);
        Assert.Contains(Log.Recent, l => l.Contains("Door") && l.Contains("broke"));
    }

    /// <summary>
    /// A hinged part on a vehicle: armed rigid with its root, hinged open to the root's body (getting a body of its
    /// own), then broken off as a free object, then left as scenery.
    /// </summary>
    [Fact]
    public void HingedPartOnABodyOpensBreaksOffAndSettles()
    {
        Runtime.Reset();
        Ground();
        var truck = Body("Truck", new Vector3(0, 1, 0), new Vector3(2, 1, 4), mass: 1500f);
        var lid = Box("Lid", new Vector3(0, 0.55f, 0.5f), new Vector3(1.8f, 0.1f, 2f), truck.transform);
        Run(1f);
        var restY = truck.transform.position.Y;
        Assert.Same(truck, lid.attachedRigidbody);

        // open: a hinge along the lid's back edge, connected to the truck's body; they overlap but do not collide
        var hinge = lid.gameObject.AddComponent<HingeJoint>();
        Assert.NotNull(lid.GetComponent<Rigidbody>());
        hinge.axis = Vector3.UnitX;
        hinge.anchor = new Vector3(0, 0, -1f);
        hinge.limits = new JointLimits(-70f, 0f, 0.1f, 0.2f, 0.01f);
        hinge.useLimits = true;
        hinge.connectedBody = truck;
        lid.GetComponent<Rigidbody>()!.AddTorque(new Vector3(-200f, 0, 0), ForceMode.Impulse);
        Run(2f);
        Assert.Same(lid.GetComponent<Rigidbody>(), lid.attachedRigidbody);
        Assert.InRange(truck.transform.position.Y, restY - 0.05f, restY + 0.05f);
        Assert.True(truck.velocity.Length() < 0.1f, $"truck disturbed: {truck.velocity}");
        var anchor = lid.transform.TransformPoint(hinge.anchor);
        Assert.InRange(Vector3.Distance(anchor, truck.transform.TransformPoint(new Vector3(0, 0.55f, -0.5f))), 0f, 0.05f);
        Assert.InRange(hinge.angle, -72f, 2f);

        // break off: remove the hinge and detach the part
        EngineObject.Destroy(hinge);
        Run(0.02f);
        lid.transform.SetParent(null);
        Run(1f);
        // it now rests on the truck as a loose part; drive the truck away and it drops
        Assert.InRange(lid.transform.position.Y, 1f, 1.1f);
        truck.position = new Vector3(10, truck.position.Y, 0);
        Run(2f);
        Assert.True(lid.transform.position.Y < 0.1f, $"the lid should lie on the ground, at {lid.transform.position}");
        var lidBody = lid.GetComponent<Rigidbody>()!;
        Assert.True(lidBody.velocity.Length() < 0.1f);

        // settle: without its body it stays as scenery where it lies
        EngineObject.Destroy(lidBody);
        Run(0.1f);
        var at = lid.transform.position;
        Run(1f);
        Assert.Equal(at, lid.transform.position);
        Assert.Null(lid.attachedRigidbody);
    }
}
