using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>Which axle the engine drives.</summary>
public enum DriveLayout { Front, Rear, All }

/// <summary>
/// Drives a car on its root's <see cref="Rigidbody"/>: a ray per wheel for the suspension (spring, damper, bump
/// stop, anti-roll bars), tyres with slip curves along and across, an engine shaped by the catalogue's torque and
/// power, an automatic gearbox with reverse, brakes with ABS, a handbrake that locks the rear wheels, steering that
/// narrows with speed, aero drag and downforce, and engine heat and fuel. Everything physical runs in the fixed
/// step; the wheels, steering wheel and gauges are brought up to date every frame.
/// </summary>
public sealed class VehicleController : Behaviour
{
    // ---------------------------------------------------------------- authored (VehicleSetup fills these)
    public VehicleWheel[] wheels = Array.Empty<VehicleWheel>();
    public VehicleInput? input;
    /// <summary>Catalogue figures: peak torque (N·m), power (hp), brake torque per wheel (N·m).</summary>
    public float maxTorque = 200f, horsePower = 150f, brakeTorque = 2000f;
    public DriveLayout drive = DriveLayout.Rear;
    public Transform? steeringWheel;
    /// <summary>Steering-wheel degrees per road-wheel degree.</summary>
    public float steeringRatio = 13f;

    public float springFrequency = 1.6f, dampingRatio = 0.45f;
    /// <summary>Suspension travel (m); the car rests with <see cref="StaticSag"/> of it compressed.</summary>
    public float restLength = 0.3f;
    /// <summary>Anti-roll bar stiffness as a share of the spring rate.</summary>
    public float antiRollFront = 0.6f, antiRollRear = 0.25f;
    /// <summary>No spring pushes harder than this many times its static load (hard landings stay civil).</summary>
    public float maxLoadFactor = 8f;

    /// <summary>Full lock at a standstill; it narrows as maxSteerAngle / (1 + speed / steerFadeSpeed), never below minSteerAngle.</summary>
    public float maxSteerAngle = 34f, minSteerAngle = 3.5f;
    /// <summary>Speed (m/s) at which full lock has halved.</summary>
    public float steerFadeSpeed = 8f;
    /// <summary>Steering input per second towards the stick, and back to centre.</summary>
    public float steerSpeed = 3.5f, steerReturnSpeed = 5f;

    /// <summary>Drag area Cd·A (m²), downforce per (m/s)², rolling resistance coefficient.</summary>
    public float dragArea = 0.68f, downforce = 1.4f, rollingResistance = 0.013f;
    public TyreModel tyre = new();
    /// <summary>Extra grip of the rear tyres: a little understeer keeps fast lane changes from turning into spins.</summary>
    public float rearGrip = 1.1f;
    public bool abs = true;
    /// <summary>Share of the tyre's grip the ABS holds: the base, plus this much per unit of brake torque over grip torque (at most 0.95).</summary>
    public float absBaseHold = 0.7f, absHoldPerHeadroom = 0.08f;
    /// <summary>Eases the throttle while a driven wheel spins far past its grip peak.</summary>
    public bool tractionControl = true;
    /// <summary>Handbrake torque as a multiple of the brake figure.</summary>
    public float handbrakeFactor = 3f;
    public float frontBrakeBias = 1.1f, rearBrakeBias = 0.9f;
    public float wheelInertia = 1.2f;
    /// <summary>Engine speed the clutch holds while pulling away at full throttle, as a share of the redline.</summary>
    public float launchRpmFraction = 0.45f;

    public Drivetrain drivetrain = new();
    public EngineCondition condition = new();

    // ---------------------------------------------------------------- state the game reads
    /// <summary>Speed in the player's unit (<see cref="SpeedUnits.Current"/>), and in km/h and m/s.</summary>
    public float speed, speedKmh, speedMs;
    /// <summary>Speed along the car's forward axis, m/s (negative backwards).</summary>
    public float forwardSpeed;
    public float rpm;
    /// <summary>−1 reverse, 1..N forward.</summary>
    public int gear = 1;
    /// <summary>1 forward, −1 in reverse.</summary>
    public int direction = 1;
    public float throttleInput, brakeInput, steerInput;
    public bool handbrake;
    public bool engineRunning = true;
    public bool[] wheelGrounded = Array.Empty<bool>();
    public float[] wheelSlip = Array.Empty<float>();

    /// <summary>Engine temperature, °C; the game may set it (tests, cheats).</summary>
    public float engineHeat { get => condition.heat; set => condition.heat = value; }
    /// <summary>Fuel, 0..100; starts full.</summary>
    public float fuel { get => condition.fuel; set => condition.fuel = Mathf.Clamp(value, 0f, 100f); }
    public bool fanRunning => condition.fanRunning;
    public bool isGrounded { get { foreach (var g in wheelGrounded) if (g) return true; return false; } }

    public Rigidbody? body => rb;
    /// <summary>True once the controller has taken its wheels and figures.</summary>
    public bool Tuned => ready;

    /// <summary>Spring compression at rest (m): the same for every wheel, since each spring is tuned to its load.</summary>
    public float StaticSag => 9.81f / Sq(2f * MathF.PI * springFrequency);

    // ---------------------------------------------------------------- working state
    Rigidbody? rb;
    Func<Collider, bool>? rayFilter;
    float[] springRate = Array.Empty<float>(), damperRate = Array.Empty<float>(), staticLoad = Array.Empty<float>();
    Vector3[] anchors = Array.Empty<Vector3>();
    int[] partner = Array.Empty<int>();
    float wheelBase = 2.6f, track = 1.5f;
    int drivenCount;
    float steerSmoothed, traction = 1f;
    Vector3 velocity, angular, centre;
    bool ready, warnedNoBody;

    public override void Start() => Retune();

    /// <summary>
    /// Rebuilds everything derived from the figures and the wheels: drivetrain, springs, suspension anchors.
    /// Call it after changing the figures, the wheels or the mass at run time.
    /// </summary>
    public void Retune()
    {
        rb = GetComponent<Rigidbody>();
        input ??= GetComponent<VehicleInput>();
        if (rb == null)
        {
            if (!warnedNoBody) { warnedNoBody = true; Log.Error($"{gameObject.Path} [VehicleController] needs a Rigidbody on its object; the car will not drive"); }
            ready = false;
            return;
        }
        // The car's own colliders (also ones added later, such as body-kit parts) are never road.
        var self = transform;
        rayFilter ??= c => c.gameObject.tag != Physics.IgnoreTag && !c.transform.IsChildOf(self);

        int n = wheels.Length;
        if (n == 0) Log.Warn($"{gameObject.Path} [VehicleController] has no wheels; it will sit on its body");
        if (!(maxTorque > 0f) || !(horsePower > 0f)) { Log.Warn($"{gameObject.Path} [VehicleController] torque {maxTorque} or power {horsePower} is not positive; using 100 N·m / 80 hp"); if (!(maxTorque > 0f)) maxTorque = 100f; if (!(horsePower > 0f)) horsePower = 80f; }
        if (!(brakeTorque >= 0f)) { Log.Warn($"{gameObject.Path} [VehicleController] brake torque {brakeTorque} is not usable; using 1500 N·m"); brakeTorque = 1500f; }

        wheelGrounded = new bool[n];
        wheelSlip = new float[n];
        springRate = new float[n]; damperRate = new float[n]; staticLoad = new float[n];
        anchors = new Vector3[n];
        partner = new int[n];

        // Static load per wheel from where the centre of mass sits between the axles.
        float mass = rb.mass, g = Physics.gravity.Length();
        var com = rb.centerOfMass;
        float front = float.NegativeInfinity, rear = float.PositiveInfinity;
        float leftX = 0f, rightX = 0f; int leftN = 0, rightN = 0;
        foreach (var w in wheels)
        {
            front = MathF.Max(front, w.centre.Z); rear = MathF.Min(rear, w.centre.Z);
            if (w.left) { leftX += w.centre.X; leftN++; } else { rightX += w.centre.X; rightN++; }
        }
        wheelBase = n > 0 ? MathF.Max(front - rear, 0.5f) : 2.6f;
        track = leftN > 0 && rightN > 0 ? MathF.Max(leftX / leftN - rightX / rightN, 0.5f) : 1.5f;
        float frontShare = n > 0 && front > rear ? Mathf.Clamp01((com.Z - rear) / (front - rear)) : 0.5f;
        int frontN = 0, rearN = 0;
        foreach (var w in wheels) if (IsFront(w)) frontN++; else rearN++;
        float omega = 2f * MathF.PI * springFrequency;
        drivenCount = 0;
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            bool isFront = IsFront(w);
            float share = frontN == 0 || rearN == 0 ? 1f / n : isFront ? frontShare / frontN : (1f - frontShare) / rearN;
            staticLoad[i] = mass * g * share;
            float cornerMass = mass * share;
            springRate[i] = cornerMass * omega * omega;
            damperRate[i] = 2f * dampingRatio * MathF.Sqrt(springRate[i] * cornerMass);
            anchors[i] = w.centre + Vector3.UnitY * (restLength - StaticSag);
            w.steers = isFront;
            w.handbrake = !isFront;
            w.drives = drive == DriveLayout.All || (drive == DriveLayout.Front) == isFront;
            if (w.drives) drivenCount++;
            if (!(w.radius > 0.05f)) { Log.Warn($"{gameObject.Path} [VehicleController] wheel {i} radius {w.radius} is too small; using 0.3 m"); w.radius = 0.3f; }
            partner[i] = -1;
            for (int j = 0; j < n; j++)
                if (j != i && wheels[j].left != w.left && IsFront(wheels[j]) == isFront && MathF.Abs(wheels[j].centre.Z - w.centre.Z) < 0.3f) { partner[i] = j; break; }
        }

        float radius = n > 0 ? wheels[0].radius : 0.3f;
        var gears = drivetrain.gear;
        drivetrain = Drivetrain.ForFigures(maxTorque, horsePower, mass, radius, dragArea, rollingResistance);
        drivetrain.gear = gears == 0 ? 1 : gears;
        condition.stress = EngineCondition.StressFor(horsePower, mass);
        ready = true;
    }

    bool IsFront(VehicleWheel w)
    {
        float mid = 0f;
        foreach (var x in wheels) mid += x.centre.Z;
        mid /= Math.Max(wheels.Length, 1);
        return w.centre.Z > mid || wheels.Length == 1;
    }

    // ---------------------------------------------------------------- engine

    /// <summary>Stops the engine: no drive until the driver starts it again (E).</summary>
    public void StopEngine() => engineRunning = false;

    /// <summary>Starts the engine unless the tank is empty; true when it runs.</summary>
    public bool StartEngine()
    {
        if (condition.fuel <= 0f) { engineRunning = false; return false; }
        engineRunning = true;
        return true;
    }

    public override void Update()
    {
        if (input != null && VehicleInput.Take(ref input.engineToggle))
        {
            if (engineRunning) StopEngine(); else StartEngine();
        }
    }

    // ---------------------------------------------------------------- physics step

    public override void FixedUpdate()
    {
        if (!ready || rb == null || !rb.IsAlive) return;
        if (rb.isKinematic)
        {
            // Moved by code (a remote car): the wheels roll with the body so the visuals still look driven.
            UpdateReadouts(rb.velocity, transform.forward);
            foreach (var w in wheels) w.angularVelocity = forwardSpeed / w.radius;
            return;
        }
        float dt = Time.fixedDeltaTime;
        var t = transform;
        var up = t.up;
        var fwd = t.forward;
        var v = rb.velocity;
        angular = rb.angularVelocity;
        centre = rb.worldCenterOfMass;
        forwardSpeed = Vector3.Dot(v, fwd);
        velocity = v;

        ReadPedals(dt);

        // Drivetrain: the engine turns with the driven wheels unless the clutch is slipping at pull-away.
        float ratio = drivetrain.Ratio(drivetrain.gear);
        float wheelOmega = 0f;
        foreach (var w in wheels) if (w.drives) wheelOmega += w.angularVelocity;
        wheelOmega = drivenCount > 0 ? wheelOmega / drivenCount : 0f;
        float wheelRpm = MathF.Abs(wheelOmega * ratio) / Drivetrain.RpmToRad;
        float driveTorque = 0f;
        bool clutchEngaged = false;
        if (!engineRunning) rpm = Mathf.MoveTowards(rpm, 0f, 4000f * dt);
        else
        {
            float throttle = throttleInput;
            float clutchRpm = drivetrain.idleRpm + throttle * (drivetrain.redline * launchRpmFraction - drivetrain.idleRpm);
            clutchEngaged = wheelRpm >= clutchRpm && !drivetrain.Shifting;
            float target = MathF.Max(wheelRpm, drivetrain.Shifting ? drivetrain.idleRpm : clutchRpm);
            // Off the wheels the engine follows the throttle with its own inertia.
            rpm = clutchEngaged ? target : Mathf.MoveTowards(rpm, target, 12000f * dt);
            rpm = MathF.Min(rpm, drivetrain.redline * 1.02f);
            if (!drivetrain.Shifting) driveTorque = drivetrain.Torque(rpm, throttle * traction) * ratio * drivetrain.efficiency;
        }

        // Steering: Ackermann angles from the smoothed input, narrowed with speed.
        float limit = MathF.Max(minSteerAngle, maxSteerAngle / (1f + MathF.Abs(forwardSpeed) / MathF.Max(steerFadeSpeed, 0.1f)));
        float nominal = steerInput * limit;
        nominalSteer = nominal;

        int n = wheels.Length;
        // One read of the body's matrix for all the wheels (each TransformPoint would fetch it again).
        var toWorld = t.localToWorldMatrix;
        // Pass 1: rays and springs.
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            var origin = Vector3.Transform(anchors[i], toWorld);
            float reach = restLength + w.radius;
            if (Physics.Raycast(origin, -up, out var hit, reach, true, rayFilter))
            {
                w.grounded = true;
                w.hit = hit;
                w.compression = Mathf.Clamp(reach - hit.distance, 0f, restLength);
                float bump = MathF.Max(0f, reach - hit.distance - restLength * 0.9f);
                // The body under a collider rarely changes; looking it up walks the hierarchy, so keep it per collider.
                if (hit.collider != w.groundCollider) { w.groundCollider = hit.collider; w.groundBody = hit.rigidbody; }
                var ground = w.ground = w.groundBody;
                var rel = PointVelocity(hit.point) - (ground != null ? ground.GetPointVelocity(hit.point) : Vector3.Zero);
                float closing = -Vector3.Dot(rel, up);
                float force = springRate[i] * w.compression + damperRate[i] * closing + springRate[i] * 10f * bump;
                w.load = Mathf.Clamp(force, 0f, staticLoad[i] * maxLoadFactor);
            }
            else
            {
                w.grounded = false;
                w.compression = 0f;
                w.load = 0f;
                w.ground = null;
            }
            w.steerAngle = w.steers ? Ackermann(nominal, w.left) : 0f;
        }
        // Anti-roll bars move load from the extended side of an axle to the compressed one.
        for (int i = 0; i < n; i++)
        {
            int j = partner[i];
            if (j < i) continue;
            var a = wheels[i]; var b = wheels[j];
            float k = springRate[i] * (a.steers ? antiRollFront : antiRollRear);
            float shift = (a.compression - b.compression) * k;
            if (a.grounded) a.load = MathF.Max(0f, a.load + shift);
            if (b.grounded) b.load = MathF.Max(0f, b.load - shift);
        }

        // Pass 2: tyres. Forces are summed here and handed to the body once.
        Vector3 totalForce = Vector3.Zero, totalTorque = Vector3.Zero;
        float cornerMass = rb.mass / Math.Max(n, 1);
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            float wheelDrive = w.drives && drivenCount > 0 ? driveTorque / drivenCount : 0f;
            float inertia = wheelInertia + (clutchEngaged && w.drives && drivenCount > 0 ? drivetrain.engineInertia * ratio * ratio / drivenCount : 0f);
            float brake = brakeInput * brakeTorque * (w.steers ? frontBrakeBias : rearBrakeBias);
            float hand = handbrake && w.handbrake ? brakeTorque * handbrakeFactor : 0f;
            if (!w.grounded)
            {
                SpinFree(w, wheelDrive, brake + hand, inertia, dt);
                w.slip = 0f; w.slipRatio = 0f; w.slipAngle = 0f; w.locked = hand > 0f || w.angularVelocity == 0f && brake > 0f;
                wheelGrounded[i] = false; wheelSlip[i] = 0f;
                continue;
            }
            var force = TyreForce(w, up, fwd, wheelDrive, brake, hand, inertia, cornerMass, dt);
            var point = w.hit.point + up * (w.radius * 0.6f);
            var total = force + up * w.load;
            totalForce += total;
            totalTorque += Vector3.Cross(point - centre, total);
            var ground = w.ground;
            if (ground != null && !ground.isKinematic) ground.AddForceAtPosition(-total, w.hit.point);
            wheelGrounded[i] = true;
            wheelSlip[i] = w.slip;
        }

        if (tractionControl)
        {
            float spin = 0f;
            foreach (var w in wheels) if (w.drives && w.grounded) spin = MathF.Max(spin, w.slipRatio * MathF.Sign(driveTorque));
            traction = spin > tyre.peakSlipRatio * 2f ? MathF.Max(0.2f, traction - 5f * dt) : MathF.Min(1f, traction + 2f * dt);
        }
        else traction = 1f;

        // Air: drag against the motion, downforce pressing the tyres into the road.
        float v2 = v.LengthSquared();
        if (v2 > 1e-4f) totalForce += -v * (0.5f * 1.2f * dragArea * MathF.Sqrt(v2)) - up * (downforce * forwardSpeed * forwardSpeed);
        rb.AddForce(totalForce);
        rb.AddTorque(totalTorque);

        if (engineRunning && drivetrain.gear > 0) drivetrain.AutoShift(wheelRpm, throttleInput, dt);
        else drivetrain.AutoShift(0f, 0f, dt); // lets a running shift finish
        gear = drivetrain.gear;
        direction = gear < 0 ? -1 : 1;

        condition.Step(dt, engineRunning, throttleInput, rpm / drivetrain.redline, forwardSpeed);
        if (engineRunning && condition.fuel <= 0f) { engineRunning = false; Log.Info($"{gameObject.Path} [VehicleController] out of fuel; the engine stopped"); }
        UpdateReadouts(v, fwd);
    }

    /// <summary>
    /// Pedals as the driver means them: in a forward gear S brakes until the car stands, then engages reverse
    /// (and W does the same the other way round).
    /// </summary>
    void ReadPedals(float dt)
    {
        float gas = 0f, stop = 0f, steer = 0f;
        bool hand = false;
        if (input != null)
        {
            gas = Mathf.Clamp01(input.throttle);
            stop = Mathf.Clamp01(input.brake);
            steer = Mathf.Clamp(float.IsFinite(input.steer) ? input.steer : 0f, -1f, 1f);
            hand = input.handbrake;
        }
        if (float.IsNaN(gas)) gas = 0f;
        if (float.IsNaN(stop)) stop = 0f;
        const float standstill = 0.6f;
        if (drivetrain.gear > 0 && stop > 0.1f && gas < 0.1f && forwardSpeed < standstill) drivetrain.Shift(-1);
        else if (drivetrain.gear < 0 && gas > 0.1f && stop < 0.1f && forwardSpeed > -standstill) drivetrain.Shift(1);
        if (drivetrain.gear < 0) (gas, stop) = (stop, gas);
        throttleInput = engineRunning ? gas : 0f;
        brakeInput = stop;
        handbrake = hand;

        float rate = MathF.Abs(steer) < MathF.Abs(steerSmoothed) || MathF.Sign(steer) != MathF.Sign(steerSmoothed) ? steerReturnSpeed : steerSpeed;
        steerSmoothed = Mathf.MoveTowards(steerSmoothed, steer, rate * dt);
        steerInput = steerSmoothed;
    }

    /// <summary>Road-wheel angle for a wheel, inner wheel steering more (positive = right).</summary>
    float Ackermann(float nominal, bool left)
    {
        if (MathF.Abs(nominal) < 0.01f) return nominal;
        float tan = MathF.Tan(MathF.Abs(nominal) * Mathf.Deg2Rad);
        float radius = wheelBase / tan;
        bool inner = nominal > 0f ? !left : left; // turning right: the right (−X) wheels are inside
        float a = MathF.Atan(wheelBase / (radius + (inner ? -track : track) * 0.5f)) * Mathf.Rad2Deg;
        return MathF.CopySign(a, nominal);
    }

    /// <summary>A wheel in the air: drive and brakes act on its inertia alone.</summary>
    void SpinFree(VehicleWheel w, float drive, float brake, float inertia, float dt)
    {
        float omega = w.angularVelocity + drive / inertia * dt;
        float stop = brake / inertia * dt;
        omega = MathF.Abs(omega) <= stop ? 0f : omega - MathF.CopySign(stop, omega);
        omega *= 1f - 0.2f * dt; // bearings
        w.angularVelocity = Mathf.Clamp(omega, -400f, 400f);
    }

    /// <summary>
    /// Tyre force in the road plane for one grounded wheel, and its new spin. The spin is integrated implicitly
    /// against the tyre's slope so a light wheel under a heavy car stays stable at the fixed step; a locked wheel
    /// slides with friction against its whole contact velocity, which is what makes the handbrake turn the car.
    /// </summary>
    Vector3 TyreForce(VehicleWheel w, Vector3 up, Vector3 bodyFwd, float drive, float brake, float hand, float inertia, float cornerMass, float dt)
    {
        var n = w.hit.normal;
        // Turning right (positive) swings the heading towards the body's right, −X in its own frame.
        var heading = bodyFwd;
        if (w.steerAngle != 0f)
        {
            var (sin, cos) = MathF.SinCos(w.steerAngle * Mathf.Deg2Rad);
            heading = bodyFwd * cos - Vector3.Cross(up, bodyFwd) * sin;
        }
        var wf = heading - n * Vector3.Dot(heading, n);
        if (wf.LengthSquared() < 1e-8f) return Vector3.Zero;
        wf = Vector3.Normalize(wf);
        var ws = Vector3.Cross(n, wf);
        var ground = w.ground;
        var vc = PointVelocity(w.hit.point) - (ground != null ? ground.GetPointVelocity(w.hit.point) : Vector3.Zero);
        float vLong = Vector3.Dot(vc, wf), vLat = Vector3.Dot(vc, ws);
        float r = w.radius;
        float mu = tyre.grip * w.load * (w.steers ? 1f : rearGrip);
        // The force that would stop this corner's sliding in one step: no friction force may exceed it.
        float stopLat = cornerMass * MathF.Abs(vLat) / dt;

        if (abs && brake > 0f)
        {
            // ABS holds the tyre below its grip peak; brakes with torque to spare let it hold closer, so
            // stronger brakes stop shorter even though the tyre sets the limit.
            float capacity = brakeTorque * (w.steers ? frontBrakeBias : rearBrakeBias);
            float hold = Math.Clamp(absBaseHold + absHoldPerHeadroom * capacity / MathF.Max(r * mu, 1e-3f), absBaseHold, 0.95f);
            brake = MathF.Min(brake, r * mu * hold);
        }
        brake += hand;

        // Spin: implicit step of I·dω = (T_drive − r·Fx(ω) − T_brake)·dt.
        const float slowSpeed = 3f;
        float denom = MathF.Max(MathF.Abs(vLong), slowSpeed);
        float kappa = (w.angularVelocity * r - vLong) / denom;
        float fx0 = mu * tyre.Longitudinal(kappa);
        float stiff = mu * tyre.LongitudinalSlope(kappa) * r / denom;
        float den = inertia + dt * r * stiff;
        float omega = w.angularVelocity + dt * (drive - r * fx0) / den;
        float stop = dt * brake / den;
        bool locked = brake > 0f && MathF.Abs(omega) <= stop;
        omega = locked ? 0f : omega - MathF.CopySign(stop, omega);
        w.angularVelocity = Mathf.Clamp(omega, -400f, 400f);
        w.locked = locked;

        // Rolling resistance, fading in so it never pushes a standing car.
        float roll = -rollingResistance * w.load * Mathf.Clamp(vLong / 0.5f, -1f, 1f);
        Vector3 planar;
        if (locked)
        {
            // Coulomb friction: holds a standing car, slides a moving one against its motion.
            var slide = wf * vLong + ws * vLat;
            float speed = slide.Length();
            float f = MathF.Min(mu * tyre.lockedSlide, cornerMass * speed / dt);
            planar = speed > 1e-5f ? -slide / speed * f : Vector3.Zero;
            w.slipRatio = speed > 0.5f ? -1f : 0f;
            w.slipAngle = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
            w.slip = speed > 0.5f ? 1f / tyre.peakSlipRatio : 0f;
            return planar;
        }

        kappa = (w.angularVelocity * r - vLong) / denom;
        float fx = mu * tyre.Longitudinal(kappa);
        // Never more than it takes to bring the road speed to the wheel's rolling speed this step.
        float stopLong = cornerMass * MathF.Abs(w.angularVelocity * r - vLong) / dt;
        if (MathF.Abs(fx) > stopLong) fx = MathF.CopySign(stopLong, fx);
        float alpha = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
        float fy = -mu * tyre.Lateral(alpha);
        if (MathF.Abs(fy) > stopLat) fy = MathF.CopySign(stopLat, fy);
        // Friction circle: grip along and across share one budget.
        float used = MathF.Sqrt(fx * fx + fy * fy);
        if (used > mu && used > 0f) { fx *= mu / used; fy *= mu / used; }
        w.slipRatio = kappa;
        w.slipAngle = alpha;
        w.slip = tyre.SlipAmount(kappa, alpha);
        return wf * (fx + roll) + ws * fy;
    }

    Vector3 PointVelocity(Vector3 p) => velocity + Vector3.Cross(angular, p - centre);

    void UpdateReadouts(Vector3 v, Vector3 fwd)
    {
        speedMs = v.Length();
        speedKmh = speedMs * 3.6f;
        speed = SpeedUnits.Current == SpeedUnit.Mph ? speedKmh / 1.609344f : speedKmh;
        forwardSpeed = Vector3.Dot(v, fwd);
    }

    // ---------------------------------------------------------------- visuals

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        foreach (var w in wheels)
        {
            w.rollAngle = (w.rollAngle + w.angularVelocity * Mathf.Rad2Deg * dt) % 360f;
            var p = w.pivot;
            if (p == null) continue;
            // Written pose = base + travel, steer · base · roll. A pose someone else wrote (the stance loader) becomes the new base.
            if (!w.visualCaptured)
            {
                w.visualBasePosition = p.localPosition;
                w.visualBaseRotation = p.localRotation;
                w.visualCaptured = true;
            }
            else
            {
                if (p.localPosition != w.lastVisualPosition) w.visualBasePosition = p.localPosition - Vector3.UnitY * w.lastTravel;
                if (p.localRotation != w.lastVisualRotation)
                    w.visualBaseRotation = Quaternion.Inverse(w.lastSteer) * p.localRotation * Quaternion.Inverse(w.lastRoll);
            }
            float travel = (w.grounded ? w.compression : 0f) - StaticSag;
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.steerAngle * Mathf.Deg2Rad);
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.rollAngle * Mathf.Deg2Rad);
            if (w.spin != null) { w.spin.localRotation = roll; roll = Quaternion.Identity; }
            p.localPosition = w.visualBasePosition + Vector3.UnitY * travel;
            p.localRotation = steer * w.visualBaseRotation * roll;
            w.lastTravel = travel;
            w.lastSteer = steer;
            w.lastRoll = roll;
            w.lastVisualPosition = p.localPosition;
            w.lastVisualRotation = p.localRotation;
        }
        if (steeringWheel != null)
        {
            if (!steeringCaptured) { steeringBase = steeringWheel.localRotation; steeringCaptured = true; }
            else if (steeringWheel.localRotation != lastSteeringRotation) steeringBase = steeringWheel.localRotation * Quaternion.Inverse(lastSteeringSpin);
            // The rim lies in the pivot's XY plane facing the driver: turning right spins it about +Z.
            lastSteeringSpin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, nominalSteer * steeringRatio * Mathf.Deg2Rad);
            steeringWheel.localRotation = steeringBase * lastSteeringSpin;
            lastSteeringRotation = steeringWheel.localRotation;
        }
    }

    Quaternion steeringBase = Quaternion.Identity, lastSteeringRotation = Quaternion.Identity, lastSteeringSpin = Quaternion.Identity;
    bool steeringCaptured;
    float nominalSteer;

    static float Sq(float v) => v * v;
}
