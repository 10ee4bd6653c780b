using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Underglow.Engine;

/// <summary>
/// Angle limits of a hinge in degrees, relative to the pose when the hinge was connected. Bounciness, the bounce
/// threshold and the contact distance are kept with the record but the solver holds the limits without bounce.
/// </summary>
public record struct JointLimits(float min, float max, float bounciness = 0f, float bounceMinVelocity = 0.2f, float contactDistance = 0f);

/// <summary>
/// Hinges this object's <see cref="Rigidbody"/> (added if missing) to <see cref="connectedBody"/>, or to the world
/// when that is null, about <see cref="axis"/> through <see cref="anchor"/> (both in this object's local space).
/// Connected bodies do not collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public sealed class HingeJoint : Component
{
    Rigidbody? connectedV;
    Vector3 axisV = Vector3.UnitX, anchorV;
    bool useLimitsV, enabledV = true, collideV;
    JointLimits limitsV;

    /// <summary>The hinge lets go when the force (newtons) or torque it carries exceeds these.</summary>
    public float breakForce = float.PositiveInfinity, breakTorque = float.PositiveInfinity;

    internal PhysicsWorld? world;
    internal bool registered, dirty = true, warned;
    internal JHinge? joint;
    internal JBody? body1, body2;

    public Rigidbody? connectedBody { get => connectedV; set { if (connectedV == value) return; connectedV = value; Rebuild(); } }
    public Vector3 axis { get => axisV; set { axisV = value; Rebuild(); } }
    public Vector3 anchor { get => anchorV; set { anchorV = value; Rebuild(); } }
    public bool enableCollision { get => collideV; set { collideV = value; Rebuild(); } }

    public bool useLimits { get => useLimitsV; set { useLimitsV = value; ApplyLimits(); } }

    public JointLimits limits { get => limitsV; set { limitsV = value; ApplyLimits(); } }

    public bool enabled
    {
        get => enabledV;
        set
        {
            if (enabledV == value) return;
            enabledV = value;
            if (joint == null || !Live) return;
            if (value) joint.Enable(); else joint.Disable();
        }
    }

    /// <summary>Current hinge angle in degrees from the connected pose (0 while not connected).</summary>
    public float angle => joint != null && Live ? joint.HingeAngle.Angle.Degree : 0f;

    /// <summary>True while the hinge is in the physics world.</summary>
    public bool isConnected => joint != null && Live;

    bool Live => world != null && !world.disposed;

    internal AngularLimit LimitValue()
    {
        if (!useLimitsV) return AngularLimit.Full;
        float lo = limitsV.min, hi = limitsV.max;
        if (!float.IsFinite(lo) || !float.IsFinite(hi)) { Log.Warn($"{gameObject.Path} [HingeJoint] limits {lo}..{hi} are not finite; hinge left free"); return AngularLimit.Full; }
        if (lo > hi) { Log.Warn($"{gameObject.Path} [HingeJoint] limit min {lo} is above max {hi}; swapped"); (lo, hi) = (hi, lo); }
        return AngularLimit.FromDegree(Math.Clamp(lo, -179.9f, 179.9f), Math.Clamp(hi, -179.9f, 179.9f));
    }

    void ApplyLimits()
    {
        // The limit record is changed on the live joint, so the angles stay measured from the connected pose.
        if (joint != null && Live) joint.HingeAngle.Limit = LimitValue();
        else Rebuild();
    }

    void Rebuild()
    {
        dirty = true;
        if (registered) world?.DropJoint(this);
    }

    internal override void OnAttached()
    {
        // A hinge needs a body of its own to swing.
        if (gameObject.GetComponent<Rigidbody>() == null) gameObject.AddComponent<Rigidbody>();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) PhysicsWorld.Current.Register(this);
        else world?.Unregister(this);
    }

    internal override void OnDetached() => world?.Unregister(this);
}
