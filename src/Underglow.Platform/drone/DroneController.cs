using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// Flight of a quad drone on its object's <see cref="Rigidbody"/>. The body flies with physics gravity off: the
/// controller carries the drone's weight itself and pushes at four thrust points (the rotor hubs), so it tilts
/// into the way it flies, holds its height when the sticks rest, climbs, turns and strafes. With
/// <see cref="motorOn"/> cleared the rotors give no thrust; disabled, the controller leaves the drone to plain
/// physics.
/// </summary>
public sealed class DroneController : Behaviour
{
    public bool motorOn = true;
    public DroneInput? input;
    /// <summary>Rotor hubs in the drone's space; thrust pushes along the drone's up at each.</summary>
    public Vector3[] thrustPoints =
    {
        new(0.28f, 0.05f, 0.28f), new(-0.28f, 0.05f, 0.28f), new(0.28f, 0.05f, -0.28f), new(-0.28f, 0.05f, -0.28f),
    };
    /// <summary>Rotor visuals, spun about their own up at a speed that follows their thrust.</summary>
    public Transform[] rotors = Array.Empty<Transform>();

    public float maxSpeed = 14f, maxClimb = 5f, maxYawRate = 110f, maxTilt = 32f;
    /// <summary>How fast the velocity follows the sticks (1/s).</summary>
    public float response = 2.6f;
    public float attitudeStiffness = 60f, attitudeDamping = 12f;
    public float gravity = 9.81f;

    /// <summary>Share of hover thrust each rotor gives this step (0 with the motors off).</summary>
    public readonly float[] rotorLoad = new float[4];
    /// <summary>Mean rotor load, for the motor sound.</summary>
    public float load { get; private set; }

    Rigidbody? rb;
    readonly float[] spinAngle = new float[4];

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        input ??= GetComponent<DroneInput>();
    }

    public override void OnEnable()
    {
        if (rb != null) rb.useGravity = false;
    }

    public override void FixedUpdate()
    {
        if (rb == null || !rb.IsAlive || rb.isKinematic) { Idle(); return; }
        if (!motorOn) { Idle(); return; }
        var t = transform;
        float m = rb.mass;
        var yawOnly = YawRotation(t.rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, yawOnly);
        var right = Vector3.Cross(fwd, Vector3.UnitY);
        float f = input?.forward ?? 0f, s = input?.strafe ?? 0f, c = input?.climb ?? 0f, y = input?.yaw ?? 0f;
        var wanted = (fwd * f + right * s) * maxSpeed + Vector3.UnitY * (c * maxClimb);
        var v = rb.velocity;
        var accel = (wanted - v) * response;
        // Tilt is what turns thrust into travel: cap the sideways demand at the tilt limit.
        var flat = new Vector3(accel.X, 0, accel.Z);
        float flatMax = gravity * MathF.Tan(maxTilt * MathF.PI / 180f);
        if (flat.Length() > flatMax) flat = Vector3.Normalize(flat) * flatMax;
        var push = new Vector3(flat.X, gravity + Math.Clamp(accel.Y, -gravity * 0.8f, gravity), flat.Z) * m;

        var up = t.up;
        var wantUp = Vector3.Normalize(push);
        float thrust = MathF.Max(0f, Vector3.Dot(push, up));

        // Attitude: a torque towards the wanted up, and a yaw rate from the stick.
        var w = rb.angularVelocity;
        var tiltErr = Vector3.Cross(up, wantUp);
        var wTilt = w - up * Vector3.Dot(w, up);
        var tiltAccel = tiltErr * attitudeStiffness - wTilt * attitudeDamping;
        float yawErr = y * maxYawRate * MathF.PI / 180f - Vector3.Dot(w, up);
        var yawAccel = up * (yawErr * 6f);

        // Tilt comes from the rotors: split the tilt torque into four thrust differences.
        var local = Vector3.Transform(tiltAccel, Quaternion.Inverse(t.rotation));
        float inertia = m * 0.05f;
        float tx = local.X * inertia, tz = local.Z * inertia;
        float sumSq = 0f;
        for (int i = 0; i < 4 && i < thrustPoints.Length; i++) sumSq += thrustPoints[i].X * thrustPoints[i].X + thrustPoints[i].Z * thrustPoints[i].Z;
        sumSq = MathF.Max(sumSq * 0.5f, 1e-4f);
        float total = 0f;
        int n = Math.Min(4, thrustPoints.Length);
        for (int i = 0; i < n; i++)
        {
            var p = thrustPoints[i];
            float share = thrust / n + (-p.Z * tx + p.X * tz) / sumSq;
            share = MathF.Max(0f, share);
            rb.AddForceAtPosition(up * share, t.TransformPoint(p));
            rotorLoad[i] = share / MathF.Max(m * gravity / n, 1e-3f);
            total += rotorLoad[i];
        }
        load = n > 0 ? total / n : 0f;
        // The drone's own weight, which the physics world does not apply while the controller flies.
        rb.AddForce(new Vector3(0, -gravity * m, 0));
        rb.AddTorque(yawAccel * inertia * 2f);
    }

    void Idle()
    {
        for (int i = 0; i < rotorLoad.Length; i++) rotorLoad[i] = 0f;
        load = 0f;
    }

    public override void OnDisable() => Idle();

    public override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < rotors.Length && i < rotorLoad.Length; i++)
        {
            var r = rotors[i];
            if (r == null) continue;
            // Neighbouring rotors turn opposite ways, as on a real quad.
            float dir = i is 0 or 3 ? 1f : -1f;
            spinAngle[i] = (spinAngle[i] + dir * (motorOn && enabled ? 1500f + 900f * rotorLoad[i] : 0f) * dt) % 360f;
            r.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinAngle[i] * MathF.PI / 180f);
        }
    }

    static Quaternion YawRotation(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
