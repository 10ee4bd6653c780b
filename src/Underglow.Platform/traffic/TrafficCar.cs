using System.Numerics;
using Underglow.Engine;
using Random = Underglow.Engine.Random;

namespace Underglow.Platform;

/// <summary>
/// The driver of one traffic car. It plans a few nodes ahead on the <see cref="TrafficNetwork"/> (a random branch at
/// each junction) and picks a speed every frame from the lane's limit, the bends ahead, the next stop line and the
/// nearest car or player in its lane. Far from the player the car is a kinematic body slid along its lane (cheap,
/// and nobody is near enough to touch it); near the player it is a real car on its <see cref="VehicleController"/>,
/// steered and pedalled through a manual <see cref="VehicleInput"/>, so a knock pushes it about like any body.
/// </summary>
public sealed class TrafficCar : Behaviour
{
    public TrafficSpawner? spawner;
    /// <summary>Share of the lane's limit this driver likes.</summary>
    public float temperament = 1f;
    /// <summary>Length of the car, m (gaps are measured bumper to bumper).</summary>
    public float length = 4.6f;
    /// <summary>Headlight beam objects (the game lights them at dusk); <see cref="SetHeadlights"/> can take them out altogether.</summary>
    public GameObject[] headlights = Array.Empty<GameObject>();

    public const float StopGap = 3f, Headway = 1.1f, Comfort = 3.5f, HardBrake = 8f, Accel = 2.5f;
    public const int Plan = 12;

    // ---------------------------------------------------------------- state the spawner and tests read
    public bool physical;
    /// <summary>Speed the driver wants now, and the speed along the lane (m/s).</summary>
    public float targetSpeed, speed;
    /// <summary>Why it is slowing: for tests and the debug overlay.</summary>
    public TrafficReason reason;
    /// <summary>Seconds left of the pause after being hit.</summary>
    public float shaken;
    public float stuckTime, upsideDownTime;
    public bool InUse => inUse;

    readonly int[] route = new int[Plan];
    int routeCount;
    /// <summary>Distance travelled from route[0] towards route[1].</summary>
    float along;
    bool inUse;
    bool throughAmber;
    int amberNode = -1;
    Rigidbody? rb;
    VehicleController? vc;
    VehicleInput? input;
    Quaternion heading = Quaternion.Identity;

    TrafficNetwork? Net => spawner?.network;

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        vc = GetComponent<VehicleController>();
        input = GetComponent<VehicleInput>();
        if (input != null) input.manual = true;
    }

    public void SetHeadlights(bool on)
    {
        foreach (var h in headlights) if (h != null && h.activeSelf != on) h.SetActive(on);
    }

    /// <summary>Node the car drives from and the one it heads for.</summary>
    public int From => routeCount > 0 ? route[0] : TrafficNetwork.None;
    public int To => routeCount > 1 ? route[1] : TrafficNetwork.None;

    /// <summary>Puts the car on the lane from <paramref name="node"/> onwards, as a path follower moving at <paramref name="startSpeed"/>.</summary>
    public void Place(int node, float startSpeed)
    {
        var net = Net;
        if (net == null) return;
        inUse = true;
        routeCount = 1;
        route[0] = node;
        along = 0f;
        Extend();
        speed = startSpeed;
        targetSpeed = startSpeed;
        shaken = 0f; stuckTime = 0f; upsideDownTime = 0f;
        throughAmber = false; amberNode = -1;
        reason = TrafficReason.Cruise;
        var p = net.Position(node);
        heading = routeCount > 1 ? Look(net.Position(route[1]) - p) : transform.rotation;
        SetPhysical(false);
        transform.SetPositionAndRotation(p, heading);
        if (rb != null)
        {
            rb.position = p;
            rb.rotation = heading;
        }
    }

    /// <summary>From its own wheels back to following the lane, from where it is on its link now.</summary>
    public void Rejoin()
    {
        var net = Net;
        if (net == null || routeCount < 2) return;
        var a = net.Position(route[0]);
        var ab = net.Position(route[1]) - a;
        float len = ab.Length();
        along = len > 1e-3f ? Math.Clamp(Vector3.Dot(transform.position - a, ab / len), 0f, len) : 0f;
        heading = Look(Flat(transform.forward));
        SetPhysical(false);
    }

    public void Release()
    {
        inUse = false;
        SetPhysical(false);
        if (input != null) { input.throttle = 0f; input.brake = 0f; input.handbrake = true; input.steer = 0f; }
    }

    public void SetPhysical(bool on)
    {
        physical = on;
        if (rb == null) return;
        if (rb.isKinematic == !on) return;
        rb.isKinematic = !on;
        if (on)
        {
            rb.velocity = transform.forward * speed;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    // ---------------------------------------------------------------- every frame: choose a speed

    public override void Update()
    {
        if (!inUse || Net == null || spawner == null) return;
        float dt = Time.deltaTime;
        if (shaken > 0f) shaken -= dt;
        Decide();

        // Stuck: not moving while it wants to, or lying on its side.
        float v = physical && rb != null ? rb.velocity.Length() : speed;
        // Waiting in a queue or at a light is normal and counts a quarter; standing for any other reason counts in full.
        bool queued = reason is TrafficReason.Light or TrafficReason.CarAhead or TrafficReason.GiveWay;
        stuckTime = v >= 0.5f ? 0f : stuckTime + (queued && shaken <= 0f ? dt * 0.25f : dt);
        upsideDownTime = physical && transform.up.Y < 0.5f ? upsideDownTime + dt : 0f;
        // Taken away where the player does not watch it go, or at once when it has been hopeless for long.
        bool unseen = spawner.OutOfSight(transform.position);
        if (upsideDownTime > 2.5f && (unseen || upsideDownTime > 10f)) spawner.Recycle(this, "overturned");
        else if (stuckTime > spawner.stuckSeconds && (unseen || stuckTime > spawner.stuckSeconds * 2f)) spawner.Recycle(this, "stuck");
    }

    void Decide()
    {
        var net = Net!;
        var s = spawner!;
        var pos = transform.position;
        var fwd = physical ? Flat(transform.forward) : Flat(Vector3.Transform(Vector3.UnitZ, heading));
        float v = MathF.Max(physical && vc != null ? vc.forwardSpeed : speed, 0f);

        if (routeCount < 2)
        {
            // At a dead end: stand, and the stuck clock hands the car back to the spawner.
            targetSpeed = 0f;
            reason = TrafficReason.DeadEnd;
            return;
        }

        float limit = net.Speed(route[0]) * temperament;
        float want = limit;
        var why = TrafficReason.Cruise;

        // Bends and the stop line ahead, walking the plan. A slow car just over its line still counts it as ahead.
        float dist = -along;
        float nose = length * 0.5f + 0.4f;
        for (int i = 0; i < routeCount && dist < 60f; i++)
        {
            var a = net.Position(route[i]);
            if (i > 0)
            {
                var before = Flat(a - net.Position(route[i - 1]));
                if (i + 1 < routeCount)
                {
                    var after = Flat(net.Position(route[i + 1]) - a);
                    float angle = MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1f, 1f));
                    if (angle > 0.05f)
                    {
                        float radius = MathF.Min(Vector3.Distance(a, net.Position(route[i - 1])), Vector3.Distance(a, net.Position(route[i + 1]))) / angle;
                        Limit(ref want, ref why, MathF.Sqrt(s.cornerGrip * MathF.Max(radius, 1f)), MathF.Max(dist, 0f), TrafficReason.Bend);
                    }
                }
            }
            int node = route[i];
            if (i > 0 || v < 2f)
            {
                int yieldTo = net.YieldJunction(node);
                if (yieldTo >= 0 && dist - nose > -1f && dist < 20f && s.OncomingBusy(yieldTo, this, fwd))
                    Limit(ref want, ref why, 0f, dist - nose - 1.5f, TrafficReason.GiveWay);
                if (net.StopJunction(node) >= 0 && dist - nose > -1.5f)
                {
                    var signal = net.Signal(node);
                    float d = dist - nose;
                    if (signal == SignalState.Amber && (throughAmber && amberNode == node || d < v * v / (2f * HardBrake * 0.6f)))
                    { throughAmber = true; amberNode = node; }
                    else if (signal is SignalState.Stop or SignalState.Amber)
                    {
                        if (d > v * v / (2f * HardBrake) - 0.5f) Limit(ref want, ref why, 0f, d, TrafficReason.Light);
                    }
                    else if (signal == SignalState.GiveWay)
                    {
                        Limit(ref want, ref why, 4f, MathF.Max(d, 0f), TrafficReason.GiveWay);
                        if (d < 8f && s.JunctionBusy(net.StopJunction(node), this, fwd)) Limit(ref want, ref why, 0f, d, TrafficReason.GiveWay);
                    }
                }
            }
            if (i + 1 < routeCount) dist += Vector3.Distance(a, net.Position(route[i + 1]));
            // The plan ends short of its length: a dead end, where the car must stop.
            else if (routeCount < Plan) Limit(ref want, ref why, 0f, dist - nose, TrafficReason.DeadEnd);
        }

        // The nearest car or the player in the lane ahead.
        if (s.Obstacle(this, pos, fwd, v, out float gap, out float otherSpeed, out bool isPlayer))
        {
            float room = gap - StopGap - v * Headway * 0.5f;
            float allowed = room <= 0f ? 0f : MathF.Sqrt(MathF.Max(otherSpeed, 0f) * MathF.Max(otherSpeed, 0f) + 2f * Comfort * room);
            if (allowed < want) { want = allowed; why = isPlayer ? TrafficReason.Player : TrafficReason.CarAhead; }
        }

        if (shaken > 0f) { want = 0f; why = TrafficReason.Hit; }
        // A standing car waits until it can really go, rather than creeping up inch by inch.
        if (v < 0.3f && want < 1.2f) want = 0f;
        targetSpeed = want;
        reason = why;
    }

    /// <summary>The speed allowed now so as to be at <paramref name="at"/> m/s within <paramref name="distance"/> m.</summary>
    static void Limit(ref float want, ref TrafficReason why, float at, float distance, TrafficReason because)
    {
        float allowed = MathF.Sqrt(at * at + 2f * Comfort * MathF.Max(distance - 0.3f, 0f));
        if (allowed < want) { want = allowed; why = because; }
    }

    // ---------------------------------------------------------------- every step: move

    public override void FixedUpdate()
    {
        if (!inUse || Net == null) return;
        float dt = Time.fixedDeltaTime;
        if (physical) Drive(dt); else Follow(dt);
    }

    void Follow(float dt)
    {
        var net = Net!;
        float rate = targetSpeed > speed ? Accel : targetSpeed < speed - 3f ? HardBrake : Comfort * 1.4f;
        speed = Mathf.MoveTowards(speed, targetSpeed, rate * dt);
        along += speed * dt;
        while (routeCount > 1)
        {
            float seg = Vector3.Distance(net.Position(route[0]), net.Position(route[1]));
            if (along < seg) break;
            along -= seg;
            Advance();
        }
        var a = net.Position(route[0]);
        Vector3 p = a;
        if (routeCount > 1)
        {
            var b = net.Position(route[1]);
            float seg = MathF.Max(Vector3.Distance(a, b), 1e-3f);
            p = Vector3.Lerp(a, b, along / seg);
            var aim = Look(b - a);
            heading = Quaternion.Slerp(heading, aim, MathF.Min(1f, dt * (2f + speed * 0.6f)));
        }
        if (rb != null) { rb.MovePosition(p); rb.MoveRotation(heading); }
        else transform.SetPositionAndRotation(p, heading);
    }

    void Drive(float dt)
    {
        if (input == null || vc == null || rb == null) return;
        var net = Net!;
        var pos = transform.position;
        // Move the plan on past nodes the car has driven by.
        while (routeCount > 1)
        {
            var a = net.Position(route[0]);
            var b = net.Position(route[1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-4f ? Vector3.Dot(pos - a, ab) / len2 : 1f;
            if (t < 1f) { along = MathF.Max(t, 0f) * MathF.Sqrt(len2); break; }
            Advance();
        }
        speed = MathF.Max(vc.forwardSpeed, 0f);
        if (shaken > 0f)
        {
            input.throttle = 0f; input.steer = 0f;
            input.brake = speed > 0.8f ? 1f : 0f;
            input.handbrake = speed <= 0.8f;
            return;
        }
        // Pure pursuit on a point a little way down the lane.
        var aimAt = PointAhead(4f + speed * 0.45f);
        var local = transform.InverseTransformPoint(aimAt);
        float lookSq = MathF.Max(local.X * local.X + local.Z * local.Z, 1f);
        // Curvature 2x/L²; the car's right is −X, steering right is positive.
        float curvature = -2f * local.X / lookSq;
        float steerDeg = MathF.Atan(curvature * 2.7f) * Mathf.Rad2Deg;
        float lockNow = MathF.Max(vc.minSteerAngle, vc.maxSteerAngle / (1f + MathF.Abs(speed) / MathF.Max(vc.steerFadeSpeed, 0.1f)));
        input.steer = Math.Clamp(steerDeg / lockNow, -1f, 1f);
        float err = targetSpeed - speed;
        input.handbrake = false;
        // The brake pedal at a standstill selects reverse, so a standing car holds on the handbrake instead.
        if (targetSpeed < 0.5f && speed < 0.8f) { input.throttle = 0f; input.brake = 0f; input.handbrake = true; }
        else if (targetSpeed < 0.5f && speed < 2f) { input.throttle = 0f; input.brake = 1f; }
        else if (err > 0.3f) { input.throttle = Math.Clamp(err * 0.35f + 0.15f, 0f, 1f); input.brake = 0f; }
        else if (err > -0.3f) { input.throttle = 0.05f; input.brake = 0f; }
        else { input.throttle = 0f; input.brake = Math.Clamp(-err * 0.6f, 0f, 1f); }
    }

    Vector3 PointAhead(float distance)
    {
        var net = Net!;
        float left = distance + along;
        for (int i = 0; i + 1 < routeCount; i++)
        {
            var a = net.Position(route[i]);
            var b = net.Position(route[i + 1]);
            float seg = Vector3.Distance(a, b);
            if (left <= seg) return Vector3.Lerp(a, b, seg > 1e-3f ? left / seg : 1f);
            left -= seg;
        }
        return net.Position(route[routeCount - 1]);
    }

    void Advance()
    {
        for (int i = 1; i < routeCount; i++) route[i - 1] = route[i];
        routeCount--;
        Extend();
    }

    /// <summary>Fills the plan: at a branch the next link is a random draw.</summary>
    void Extend()
    {
        var net = Net!;
        while (routeCount < Plan)
        {
            var next = net.Next(route[routeCount - 1]);
            if (next.Length == 0) break;
            int pick = next.Length == 1 ? 0 : Random.Range(0, next.Length);
            // No U-turn onto the node just left.
            if (routeCount > 1 && next[pick] == route[routeCount - 2] && next.Length > 1) pick = (pick + 1) % next.Length;
            route[routeCount++] = next[pick];
        }
    }

    /// <summary>A knock from another body pauses the driver for a few seconds.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        if (!inUse || collision.rigidbody == null) return;
        if (collision.relativeVelocity.LengthSquared() < 2.5f * 2.5f) return;
        if (!physical) SetPhysical(true);
        shaken = spawner != null ? spawner.shakenSeconds : 4f;
    }

    static Vector3 Flat(Vector3 v) { v.Y = 0f; float l = v.Length(); return l > 1e-5f ? v / l : Vector3.UnitZ; }
    static Quaternion Look(Vector3 dir) => dir.LengthSquared() > 1e-6f ? VMath.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : Quaternion.Identity;
}

public enum TrafficReason { Cruise, Bend, Light, GiveWay, CarAhead, Player, Hit, DeadEnd }
