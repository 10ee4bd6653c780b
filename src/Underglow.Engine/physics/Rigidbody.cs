using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Underglow.Engine;

/// <summary>
/// A body moved by the physics world. Its shapes are all colliders on its object and on children that have no
/// body of their own. Dynamic bodies write their pose to the transform after every step; moving the transform by
/// code teleports the body. A kinematic body ignores forces and gravity and goes where code puts it.
/// </summary>
public sealed class Rigidbody : Component
{
    float massV = 1f;
    bool gravityV = true, kinematicV, freezeRotationV;
    Vector3 storedVelocity, storedAngularVelocity, customCom;
    bool customComSet;

    /// <summary>Linear and angular drag: the share of velocity lost per second (applied as v / (1 + drag·dt)).</summary>
    public float drag, angularDrag = 0.05f;
    /// <summary>Spin is held below this (radians per second).</summary>
    public float maxAngularVelocity = 50f;

    // Accumulated until the next step (world space).
    internal Vector3 pendingForce, pendingTorque, pendingAccel, pendingAngularAccel;
    internal Vector3 pendingImpulse, pendingAngularImpulse, pendingVelocityChange, pendingAngularVelocityChange;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;
    internal bool movedLastStep;

    internal PhysicsWorld? world;
    internal PhysicsBody? entry;
    internal bool registered, detaching;

    internal RigidBody? Body => entry != null && !entry.world.disposed && entry.alive ? entry.body : null;

    public float mass
    {
        get => massV;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warn($"{gameObject.Path} [Rigidbody] mass {value} is not positive; kept {massV}"); return; }
            massV = value;
            if (Body != null) entry!.world.ApplyMass(entry);
        }
    }

    public bool useGravity
    {
        get => gravityV;
        set => gravityV = value;
    }

    /// <summary>Kinematic bodies are moved by code only; switching to kinematic stops the body.</summary>
    public bool isKinematic
    {
        get => kinematicV;
        set
        {
            if (kinematicV == value) return;
            kinematicV = value;
            if (Body != null) entry!.world.ApplyMotionType(entry);
        }
    }

    /// <summary>Keeps the body from turning (it still moves).</summary>
    public bool freezeRotation
    {
        get => freezeRotationV;
        set { freezeRotationV = value; var b = Body; if (b != null) { b.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; if (value) b.AngularVelocity = JVector.Zero; } }
    }

    public Vector3 velocity
    {
        get { var b = Body; return b != null ? b.Velocity : storedVelocity; }
        set
        {
            if (!Finite(value)) { Log.Warn($"{gameObject.Path} [Rigidbody] velocity {value} is not finite; ignored"); return; }
            var b = Body;
            if (b != null) b.Velocity = value; else storedVelocity = value;
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get { var b = Body; return b != null ? b.AngularVelocity : storedAngularVelocity; }
        set
        {
            if (!Finite(value)) { Log.Warn($"{gameObject.Path} [Rigidbody] angular velocity {value} is not finite; ignored"); return; }
            var b = Body;
            if (b != null) b.AngularVelocity = value; else storedAngularVelocity = value;
        }
    }

    /// <summary>
    /// Centre of mass relative to the object, in its rotated frame (world units). Computed from the colliders
    /// unless set; <see cref="ResetCenterOfMass"/> goes back to the computed one.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => entry != null ? entry.com : customComSet ? customCom : Vector3.Zero;
        set
        {
            customCom = value; customComSet = true;
            if (entry != null) entry.shapesDirty = true;
        }
    }

    public void ResetCenterOfMass()
    {
        customComSet = false;
        if (entry != null) entry.shapesDirty = true;
    }

    internal bool HasCustomCenterOfMass(out Vector3 com) { com = customCom; return customComSet; }

    public Vector3 worldCenterOfMass
    {
        get { var b = Body; return b != null ? b.Position : transform.TransformPoint(Vector3.Zero) + Vector3.Transform(centerOfMass, transform.rotation); }
    }

    /// <summary>The object's position as the physics world has it; setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            var b = Body;
            if (b == null) return transform.position;
            Quaternion q = b.Orientation;
            return (Vector3)b.Position - Vector3.Transform(entry!.com, q);
        }
        set
        {
            if (!Finite(value)) { Log.Warn($"{gameObject.Path} [Rigidbody] position {value} is not finite; ignored"); return; }
            transform.position = value;
            if (Body != null) entry!.world.PushPose(entry);
        }
    }

    public Quaternion rotation
    {
        get { var b = Body; return b != null ? (Quaternion)b.Orientation : transform.rotation; }
        set
        {
            transform.rotation = value;
            if (Body != null) entry!.world.PushPose(entry);
        }
    }

    /// <summary>Kinematic bodies travel there during the next step (pushing what is in the way); dynamic ones teleport.</summary>
    public void MovePosition(Vector3 p)
    {
        if (!Finite(p)) { Log.Warn($"{gameObject.Path} [Rigidbody] MovePosition {p} is not finite; ignored"); return; }
        if (kinematicV && Body != null) movePosition = p;
        else position = p;
    }

    public void MoveRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (kinematicV && Body != null) moveRotation = q;
        else rotation = q;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) { Log.Warn($"{gameObject.Path} [Rigidbody] force {force} is not finite; ignored"); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAccel += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the object's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque)) { Log.Warn($"{gameObject.Path} [Rigidbody] torque {torque} is not finite; ignored"); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAccel += torque; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: pendingAngularVelocityChange += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || !Finite(worldPoint)) { Log.Warn($"{gameObject.Path} [Rigidbody] force {force} at {worldPoint} is not finite; ignored"); return; }
        AddForce(force, mode);
        var torque = Vector3.Cross(worldPoint - worldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            // These ignore mass: turn as a unit body would, through the inertia at the next step.
            case ForceMode.Acceleration: pendingTorque += torque * massV; break;
            case ForceMode.VelocityChange: pendingAngularImpulse += torque * massV; break;
        }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Bodies stay awake unless the world allows sleeping (<see cref="PhysicsWorld.allowSleeping"/>).</summary>
    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);
    public bool IsSleeping() { var b = Body; return b != null && !b.IsActive; }

    internal void ClearPending()
    {
        pendingForce = pendingTorque = pendingAccel = pendingAngularAccel = Vector3.Zero;
        pendingImpulse = pendingAngularImpulse = pendingVelocityChange = pendingAngularVelocityChange = Vector3.Zero;
    }

    internal bool HasPending =>
        pendingForce != Vector3.Zero || pendingTorque != Vector3.Zero || pendingAccel != Vector3.Zero || pendingAngularAccel != Vector3.Zero ||
        pendingImpulse != Vector3.Zero || pendingAngularImpulse != Vector3.Zero || pendingVelocityChange != Vector3.Zero || pendingAngularVelocityChange != Vector3.Zero;

    /// <summary>Velocities set before the body existed (or while it was out of the world).</summary>
    internal (Vector3 v, Vector3 w) TakeStoredVelocity() => (storedVelocity, storedAngularVelocity);
    internal void StoreVelocity(Vector3 v, Vector3 w) { storedVelocity = v; storedAngularVelocity = w; }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) PhysicsWorld.Current.Register(this);
        else world?.Unregister(this);
    }

    internal override void OnDetached()
    {
        detaching = true;
        world?.Unregister(this);
    }
}
