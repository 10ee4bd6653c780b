/*
 * Times one frame of eight cars in three ways: through the engine runtime, through a hand-written
 * copy of the car's physics, and through a version of that copy with rays and springs only. Both
 * setups build the engine cars first; the hand side copies their figures into HandCars, and the
 * runtime is then reset so that only its own Jitter2 world is left to drive. HandCars.RunFrame
 * cuts frames into fixed steps: Drive or Springs casts the wheel rays and changes each body's
 * motion, one world step moves the bodies, and the poses are read back. Cleanup prints speeds and
 * gears, so the runs can be checked against each other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Underglow.Engine;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// Eight cars driving down their lanes at a light throttle, one 60 Hz frame at a time. The engine side is the real
/// car: <see cref="VehicleSetup"/> on a bare body (root, four wheel pivots with their spinning children), the
/// controller's suspension rays, anti-roll bars, tyres, drivetrain and gearbox, aero, heat and fuel in each fixed
/// step, the physics step with its pose write-back, and the wheel visuals every frame. The baseline does the same
/// per-wheel work by hand on a bare Jitter2 world: the same rays, springs, dampers, bump stops, anti-roll bars,
/// the same tyre curves with the implicit wheel spin, drivetrain torque curve, gearbox, traction control, aero and
/// heat (the catalogue's own curve objects, so the maths is identical), forces summed and handed to the body,
/// gravity and drag, and the body and wheel poses written out. A second, raw baseline casts the four rays and
/// pushes the springs alone, as the bare library would.
/// </summary>
[MemoryDiagnoser]
public class VehicleSteps
{
    const int Cars = 8;
    /// <summary>
    /// The ground is centred on the origin and reaches from Z -10000 to 10000, so cars starting at
    /// -9800 have 200 units behind them and far more than one Lap ahead.
    /// </summary>
    const float Frame = 1f / 60f, Step = 0.01f, GroundWidth = 200f, GroundLength = 20000f, Start = -9800f, Throttle = 0.3f;
    // A run drives far more than any ground is long: a car that has come this far is set back by as much, speed kept.
    const float Lap = 5000f;

    /// <summary>What the baseline takes from the engine's car: its boxes, mass, centre of mass and tuned figures.</summary>
    static List<VehicleController> BuildEngineCars()
    {
        Runtime.Reset();
        Log.Quiet = true;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(GroundWidth, 1, GroundLength);
        var cars = new List<VehicleController>();
        for (int i = 0; i < Cars; i++)
        {
            var body = VehicleBench.BareBody("Car" + i);
            // With eight cars the lanes run from X -24 (car 0) to 18 (car 7), six apart. The
            // ground box is one high and centred at -0.5, so its top is Y 0 and the cars start
            // just above it.
            body.root.transform.position = new Vector3((i - Cars / 2) * 6f, 0.02f, Start);
            // The figures grow with the index, the first from 180 to 320 and the second from 120
            // to 225, so the cars reach different speeds and gears.
            var vc = VehicleSetup.MakeDrivable(body, new VehicleFigures(180f + 20f * i, 120f + 15f * i, 2000f, 1100f + 40f * i));
            vc.input!.manual = true;
            // Drive reads the same constant, so both sides hold the same throttle.
            vc.input.throttle = Throttle;
            cars.Add(vc);
        }
        Runtime.Current.RunFrame(Frame); // starts: the controllers take their wheels
        return cars;
    }

    /// <summary>
    /// Null unless SetupHand has run; Cleanup uses that to tell which side was measured.
    /// </summary>
    HandCars? hand;

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        var cars = BuildEngineCars();
        // Two seconds of driving before timing starts. SetupHand runs the same 120 frames, so both
        // sides are measured from a comparable state.
        for (int i = 0; i < 120; i++) Runtime.Current.RunFrame(Frame);
        engineCars = cars;
    }

    List<VehicleController>? engineCars;

    [GlobalSetup(Targets = new[] { nameof(ByHand), nameof(Raw4Ray) })]
    public void SetupHand()
    {
        // The constructor reads bodies, colliders and wheel pivots from live engine cars, so it
        // must finish before the runtime is reset. It keeps only copied values and objects of its
        // own.
        hand = new HandCars(BuildEngineCars());
        Runtime.Reset();
        // The warm-up uses the full wheel work for Raw4Ray too, so that benchmark starts from
        // moving, settled cars, which then coast because Springs applies no drive or drag.
        for (int i = 0; i < 120; i++) hand.RunFrame(wheelWork: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both sides must have driven alike, or they measured different work.
        if (engineCars != null) Console.WriteLine($"// engine cars at {engineCars.Average(c => c.speedKmh):0} km/h, gears {string.Join(",", engineCars.Select(c => c.gear))}");
        if (hand != null) Console.WriteLine($"// cars by hand at {hand.MeanSpeedKmh:0} km/h, gears {hand.Gears}");
        engineCars = null;
        hand?.Dispose();
        hand = null;
        Runtime.Reset();
    }

    [Benchmark(Baseline = true)]
    public void ByHand() => hand!.RunFrame(wheelWork: true);

    [Benchmark]
    public void Engine()
    {
        Runtime.Current.RunFrame(Frame);
        foreach (var vc in engineCars!)
        {
            var rb = vc.body!;
            // A car past Z -4800 goes back by 5000, so -4799 becomes -9799. HandCars.RunFrame
            // applies the same rule, and only the position changes.
            if (rb.position.Z > Start + Lap) rb.position -= new Vector3(0, 0, Lap);
        }
    }

    [Benchmark]
    public void Raw4Ray() => hand!.RunFrame(wheelWork: false);

    /// <summary>The cars by hand on a bare Jitter2 world.</summary>
    sealed class HandCars : IDisposable
    {
        /// <summary>
        /// Geometry and running state of one wheel. The anchor is measured from the centre of mass
        /// in body axes, hitPoint and hitNormal are in world space, and omega is in radians per
        /// second. The hit fields are only current while grounded is true.
        /// </summary>
        sealed class Wheel
        {
            public Vector3 anchor, centre, hitPoint, hitNormal, basePosition, pivotPosition;
            public Quaternion baseRotation = Quaternion.Identity, pivotRotation, spinRotation;
            public float radius, spring, damper, staticLoad, compression, load, omega, steerAngle, slipRatio, slip, roll;
            public bool left, front, drives, grounded;
            public int partner;
        }

        /// <summary>
        /// One car's copied figures and state. The body's position is the centre of mass, while
        /// pose holds the car's own origin.
        /// </summary>
        sealed class Car
        {
            public RigidBody body = null!;
            public Wheel[] wheels = Array.Empty<Wheel>();
            public Vector3 com;
            public float mass, restLength, sag, antiFront, antiRear, maxLoad, dragArea, downforce, rolling, rearGrip, inertia, launch, traction = 1f, rpm;
            public Drivetrain drivetrain = null!;
            public TyreModel tyre = null!;
            public EngineCondition condition = new();
            public Matrix4x4 pose;
            public float speedKmh;
        }

        /// <summary>
        /// Deactivation is off so that no car falls asleep while Drive and Springs write velocities
        /// straight into the body data.
        /// </summary>
        readonly World world = new() { AllowDeactivation = false };
        readonly List<Car> cars = new();
        readonly DynamicTree.RayCastFilterPre pre;
        /// <summary>
        /// The car whose ray is being cast. The shared filter reads it during the cast, so rays
        /// must be cast one at a time.
        /// </summary>
        RigidBody? self;
        /// <summary>
        /// Frame time not yet used up by fixed steps, carried over to the next frame.
        /// </summary>
        double acc;
        static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

        public HandCars(List<VehicleController> from)
        {
            // Drive and Springs add gravity themselves; leaving it on here would count it twice.
            world.Gravity = JVector.Zero;
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(GroundWidth, 1, GroundLength));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            world.ForceSleepIsland(ground.Island);
            foreach (var vc in from)
            {
                var rb = vc.body!;
                var c = new Car
                {
                    com = rb.centerOfMass, mass = rb.mass, restLength = vc.restLength, sag = vc.StaticSag,
                    antiFront = vc.antiRollFront, antiRear = vc.antiRollRear, maxLoad = vc.maxLoadFactor, dragArea = vc.dragArea,
                    downforce = vc.downforce, rolling = vc.rollingResistance, rearGrip = vc.rearGrip, inertia = vc.wheelInertia,
                    launch = vc.launchRpmFraction,
                    drivetrain = Drivetrain.ForFigures(vc.maxTorque, vc.horsePower, rb.mass, vc.wheels[0].radius, vc.dragArea, vc.rollingResistance),
                    tyre = new TyreModel(),
                };
                c.condition.stress = EngineCondition.StressFor(vc.horsePower, rb.mass);
                var b = world.CreateRigidBody();
                // The boxes are shifted by the centre of mass because that is where this body has
                // its origin. Preserve keeps each added shape from changing the mass, which is set
                // once after the loop.
                foreach (var box in vc.GetComponentsInChildren<BoxCollider>())
                    b.AddShape(new TransformedShape(new BoxShape(box.size.X, box.size.Y, box.size.Z), box.transform.localPosition + box.center - c.com), MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(c.mass);
                // Drag and angular damping are worked out in Drive, so the library's own damping
                // must stay at zero.
                b.Damping = (0f, 0f);
                b.Position = vc.transform.position + c.com;
                c.body = b;
                float omega = 2f * MathF.PI * vc.springFrequency, midZ = vc.wheels.Average(w => w.centre.Z);
                float front = vc.wheels.Max(w => w.centre.Z), rear = vc.wheels.Min(w => w.centre.Z);
                // The share of weight on the front axle, by leverage. With axles at 1.3 and -1.3
                // and the centre of mass at 0.13 it is 1.43 / 2.6 = 0.55. The two axles must lie
                // at different Z.
                float frontShare = Math.Clamp((c.com.Z - rear) / (front - rear), 0f, 1f);
                // The anchor sits restLength minus sag above the wheel centre. With the wheel just
                // touching, the ray measures restLength - sag + radius, which gives a compression
                // equal to the sag, the rest position.
                c.wheels = vc.wheels.Select(w => new Wheel
                {
                    centre = w.centre, anchor = w.centre + Vector3.UnitY * (vc.restLength - vc.StaticSag) - c.com, radius = w.radius,
                    left = w.left, front = w.centre.Z > midZ, drives = w.drives, basePosition = w.pivot!.localPosition, baseRotation = w.pivot.localRotation,
                }).ToArray();
                int frontN = c.wheels.Count(w => w.front), rearN = c.wheels.Length - frontN;
                for (int i = 0; i < c.wheels.Length; i++)
                {
                    var w = c.wheels[i];
                    // The part of the car's mass one wheel carries: a front share of 0.55 over two
                    // wheels gives 0.275 each, and 0.225 for each rear wheel.
                    float share = w.front ? frontShare / frontN : (1f - frontShare) / rearN;
                    w.staticLoad = c.mass * 9.81f * share;
                    // Stiffness from the wanted frequency, k = m * omega squared: 300 kg at 1.5 Hz
                    // gives about 26,600 N/m. The damper below is the damping ratio times the
                    // critical value for that spring and mass.
                    w.spring = c.mass * share * omega * omega;
                    w.damper = 2f * vc.dampingRatio * MathF.Sqrt(w.spring * c.mass * share);
                    // The wheel on the other side of the same axle, or -1 when there is none; the
                    // anti-roll loop relies on that -1.
                    w.partner = Array.FindIndex(c.wheels, o => o != w && o.left != w.left && o.front == w.front);
                }
                cars.Add(c);
            }
            // Lets a ray hit anything but the body in self, so a car's rays skip its own boxes yet
            // still find the ground and other cars.
            pre = proxy => proxy is not RigidBodyShape shape || shape.RigidBody != self;
        }

        public void RunFrame(bool wheelWork)
        {
            acc += Frame;
            // A 60 Hz frame holds one or two 0.01 s steps. From an empty accumulator the pattern
            // is 1, 2, 2, or five steps in three frames.
            while (acc >= Step)
            {
                acc -= Step;
                // Forces for the whole field are found before the world moves, so each car's rays
                // see the others where the last step left them.
                foreach (var c in cars)
                {
                    if (wheelWork) Drive(c, Step); else Springs(c);
                }
                world.Step(Step, false);
                // Row-vector order: rotate first, then translate. Subtracting the rotated centre
                // of mass turns the body's position back into the car's origin.
                foreach (var c in cars) c.pose = Matrix4x4.CreateFromQuaternion(c.body.Orientation) * Matrix4x4.CreateTranslation((Vector3)c.body.Position - Vector3.Transform(c.com, c.body.Orientation));
            }
            if (wheelWork) foreach (var c in cars) Visuals(c, Frame);
            foreach (var c in cars)
                if (c.body.Position.Z - c.com.Z > Start + Lap) c.body.Position -= new JVector(0, 0, Lap);
        }

        /// <summary>
        /// Casts from the wheel's anchor down the car's own axis, as far as full droop plus the
        /// radius. The direction has unit length, so distance is a true length. On a miss the old
        /// hit point and normal stay in the wheel, so callers must check the result.
        /// </summary>
        bool Ray(Car c, Wheel w, Quaternion q, Vector3 up, out float distance)
        {
            self = c.body;
            var origin = (Vector3)c.body.Position + Vector3.Transform(w.anchor, q);
            float reach = c.restLength + w.radius;
            if (!world.DynamicTree.RayCast(origin, -up, reach, pre, null, out _, out JVector normal, out distance)) return false;
            w.hitPoint = origin - up * distance;
            w.hitNormal = normal;
            return true;
        }

        /// <summary>The raw baseline: four rays and spring-damper forces at the contact.</summary>
        void Springs(Car c)
        {
            var b = c.body;
            Quaternion q = b.Orientation;
            var up = Vector3.Transform(Vector3.UnitY, q);
            foreach (var w in c.wheels)
            {
                if (!Ray(c, w, q, up, out float d)) continue;
                var v = (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, w.hitPoint - (Vector3)b.Position);
                // The part of the reach that the ground takes up is the compression. The damper
                // term resists motion along up, and the floor at zero stops a spring from pulling
                // the car down.
                float f = MathF.Max(0f, w.spring * (c.restLength + w.radius - d) - w.damper * Vector3.Dot(v, up));
                JVector force = up * f, at = w.hitPoint;
                b.AddForce(in force, in at, true);
            }
            // The spring forces wait in the body until the world step, but gravity goes straight
            // into the velocity because the world has none.
            ref var data = ref b.Data;
            data.Velocity = (Vector3)data.Velocity + Gravity * Step;
        }

        /// <summary>Everything the controller does in a fixed step, then gravity and drag as the physics adds them.</summary>
        void Drive(Car c, float dt)
        {
            var b = c.body;
            Quaternion q = b.Orientation;
            var up = Vector3.Transform(Vector3.UnitY, q);
            var fwd = Vector3.Transform(Vector3.UnitZ, q);
            // Copies from the start of the step. Each wheel works from these, and the body is
            // written only at the end, so wheel order does not change the motion.
            Vector3 v = b.Velocity, ang = b.AngularVelocity, centre = b.Position;
            float forwardSpeed = Vector3.Dot(v, fwd);
            var dtr = c.drivetrain;
            float throttle = Throttle;

            float ratio = dtr.Ratio(dtr.gear), wheelOmega = 0f;
            int driven = 0;
            foreach (var w in c.wheels) if (w.drives) { wheelOmega += w.omega; driven++; }
            wheelOmega = driven > 0 ? wheelOmega / driven : 0f;
            // The engine speed that the driven wheels' mean spin would give through the current
            // gear.
            float wheelRpm = MathF.Abs(wheelOmega * ratio) / Drivetrain.RpmToRad;
            // The speed the engine holds while the clutch slips, rising with throttle. With idle
            // 900, redline 7000, launch 0.5 and throttle 0.3 it is 900 + 0.3 * 2600 = 1680.
            float clutchRpm = dtr.idleRpm + throttle * (dtr.redline * c.launch - dtr.idleRpm);
            bool clutch = wheelRpm >= clutchRpm && !dtr.Shifting;
            float target = MathF.Max(wheelRpm, dtr.Shifting ? dtr.idleRpm : clutchRpm);
            // With the clutch closed the engine follows the wheels at once; otherwise it moves
            // towards the target by at most 120 rpm in a 0.01 s step.
            c.rpm = clutch ? target : Mathf.MoveTowards(c.rpm, target, 12000f * dt);
            c.rpm = MathF.Min(c.rpm, dtr.redline * 1.02f);
            float driveTorque = dtr.Shifting ? 0f : dtr.Torque(c.rpm, throttle * c.traction) * ratio * dtr.efficiency;

            foreach (var w in c.wheels)
            {
                float reach = c.restLength + w.radius;
                if (Ray(c, w, q, up, out float d))
                {
                    w.grounded = true;
                    w.compression = Math.Clamp(reach - d, 0f, c.restLength);
                    // The bump stop acts in the last tenth of travel at ten times the spring's
                    // stiffness. It uses the unclamped depth, so it keeps growing after
                    // compression has reached its limit.
                    float bump = MathF.Max(0f, reach - d - c.restLength * 0.9f);
                    var rel = v + Vector3.Cross(ang, w.hitPoint - centre);
                    // The load never goes below zero, and a hard landing is capped at maxLoad
                    // times the static load.
                    w.load = Math.Clamp(w.spring * w.compression + w.damper * -Vector3.Dot(rel, up) + w.spring * 10f * bump, 0f, w.staticLoad * c.maxLoad);
                }
                else { w.grounded = false; w.compression = 0f; w.load = 0f; }
                w.steerAngle = 0f;
            }
            for (int i = 0; i < c.wheels.Length; i++)
            {
                int j = c.wheels[i].partner;
                // Skips wheels without a partner (-1) and the second wheel of a pair already
                // handled.
                if (j < i) continue;
                Wheel a = c.wheels[i], o = c.wheels[j];
                // Moves load to the more compressed side. Compressions of 0.10 and 0.06 with a
                // spring of 25000 and a factor of 0.5 shift 500 N. A wheel in the air keeps its
                // zero load.
                float shift = (a.compression - o.compression) * a.spring * (a.front ? c.antiFront : c.antiRear);
                if (a.grounded) a.load = MathF.Max(0f, a.load + shift);
                if (o.grounded) o.load = MathF.Max(0f, o.load - shift);
            }

            Vector3 totalForce = Vector3.Zero, totalTorque = Vector3.Zero;
            float cornerMass = c.mass / c.wheels.Length;
            foreach (var w in c.wheels)
            {
                float drive = w.drives && driven > 0 ? driveTorque / driven : 0f;
                // With the clutch closed a driven wheel must also turn its share of the engine,
                // whose inertia grows with the square of the gear ratio.
                float inertia = c.inertia + (clutch && w.drives && driven > 0 ? dtr.engineInertia * ratio * ratio / driven : 0f);
                if (!w.grounded)
                {
                    // A wheel in the air spins up freely under drive torque and loses about a
                    // fifth of its speed per second. Its slip is zeroed so traction control
                    // ignores it.
                    float om = w.omega + drive / inertia * dt;
                    w.omega = Math.Clamp(om * (1f - 0.2f * dt), -400f, 400f);
                    w.slip = 0f; w.slipRatio = 0f;
                    continue;
                }
                var force = Tyre(c, w, fwd, up, v, ang, centre, drive, inertia, cornerMass, dt);
                var total = force + up * w.load;
                totalForce += total;
                // The force acts 0.6 of a radius above the contact, which shortens the tyre
                // force's lever and so reduces roll and pitch. The load runs along up, so raising
                // the point does not change its torque.
                totalTorque += Vector3.Cross(w.hitPoint + up * (w.radius * 0.6f) - centre, total);
            }
            float spin = 0f;
            foreach (var w in c.wheels) if (w.drives && w.grounded) spin = MathF.Max(spin, w.slipRatio * MathF.Sign(driveTorque));
            // Wheelspin beyond twice the peak slip cuts traction by 0.05 a step down to 0.2;
            // otherwise it recovers by 0.02 a step up to 1. Drive torque is already fixed here, so
            // the change is felt in the next step.
            c.traction = spin > c.tyre.peakSlipRatio * 2f ? MathF.Max(0.2f, c.traction - 5f * dt) : MathF.Min(1f, c.traction + 2f * dt);
            float v2 = v.LengthSquared();
            // Drag grows with the square of speed and is skipped below 0.01 m/s. Downforce uses
            // only the forward speed.
            if (v2 > 1e-4f) totalForce += -v * (0.5f * 1.2f * c.dragArea * MathF.Sqrt(v2)) - up * (c.downforce * forwardSpeed * forwardSpeed);
            // Shifting comes after the torque has been used, so a new gear counts from the next
            // step.
            dtr.AutoShift(wheelRpm, throttle, dt);
            c.condition.Step(dt, true, throttle, c.rpm / dtr.redline, forwardSpeed);
            c.speedKmh = v.Length() * 3.6f;

            // The forces and torque, gravity and the body's angular drag, as the physics step adds them.
            var local = Vector3.Transform(totalTorque * dt, Quaternion.Inverse(q));
            // The inverse inertia is in body axes, so the torque impulse is turned into them,
            // multiplied, and turned back to world space.
            JVector l = local;
            var invI = b.InverseInertia;
            var dw = Vector3.Transform((Vector3)JVector.Transform(in l, in invI), q);
            ref var data = ref b.Data;
            // Replaces the velocity with the starting value plus this step's change. The world
            // step that follows moves the body with this new velocity.
            data.Velocity = v + (Gravity + totalForce / c.mass) * dt;
            data.AngularVelocity = (ang + dw) / (1f + 0.1f * dt);
        }

        static Vector3 Tyre(Car c, Wheel w, Vector3 fwd, Vector3 up, Vector3 v, Vector3 ang, Vector3 centre, float drive, float inertia, float cornerMass, float dt)
        {
            var n = w.hitNormal;
            // The car's forward direction laid flat on the ground surface. If nothing is left of
            // it, there is no rolling direction and the tyre gives no force.
            var wf = fwd - n * Vector3.Dot(fwd, n);
            if (wf.LengthSquared() < 1e-8f) return Vector3.Zero;
            wf = Vector3.Normalize(wf);
            var ws = Vector3.Cross(n, wf);
            var vc = v + Vector3.Cross(ang, w.hitPoint - centre);
            float vLong = Vector3.Dot(vc, wf), vLat = Vector3.Dot(vc, ws), r = w.radius;
            // This is a force, grip times load, and not a coefficient; it is the most the tyre can
            // give before rolling resistance is added.
            float mu = c.tyre.grip * w.load * (w.front ? 1f : c.rearGrip);
            // The force that would stop this corner's sideways motion within one step. Capping at
            // it keeps friction from throwing the car back the other way.
            float stopLat = cornerMass * MathF.Abs(vLat) / dt;
            // The 3 m/s floor keeps the slip ratio finite near standstill. At 10 m/s with the
            // tread moving at 10.5 the ratio is 0.05.
            float denom = MathF.Max(MathF.Abs(vLong), 3f);
            float kappa = (w.omega * r - vLong) / denom;
            float fx0 = mu * c.tyre.Longitudinal(kappa);
            // Makes the spin update implicit: the slope of the tyre curve is added to the inertia,
            // so a stiff tyre cannot make the spin overshoot and oscillate at this step length.
            float den = inertia + dt * r * (mu * c.tyre.LongitudinalSlope(kappa) * r / denom);
            w.omega = Math.Clamp(w.omega + dt * (drive - r * fx0) / den, -400f, 400f);
            // Rolling resistance fades in over the first 0.5 m/s, so it does not flip sign at full
            // strength around rest.
            float roll = -c.rolling * w.load * Math.Clamp(vLong / 0.5f, -1f, 1f);
            // Slip is taken again from the new spin, so that the force matches the state the wheel
            // ends in.
            kappa = (w.omega * r - vLong) / denom;
            float fx = mu * c.tyre.Longitudinal(kappa);
            float stopLong = cornerMass * MathF.Abs(w.omega * r - vLong) / dt;
            if (MathF.Abs(fx) > stopLong) fx = MathF.CopySign(stopLong, fx);
            float alpha = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
            float fy = -mu * c.tyre.Lateral(alpha);
            if (MathF.Abs(fy) > stopLat) fy = MathF.CopySign(stopLat, fy);
            float used = MathF.Sqrt(fx * fx + fy * fy);
            // Both directions share one grip limit. Forces of 3000 and 4000 with a limit of 4000
            // add up to 5000, so both are scaled by 0.8 to 2400 and 3200.
            if (used > mu && used > 0f) { fx *= mu / used; fy *= mu / used; }
            w.slipRatio = kappa;
            w.slip = c.tyre.SlipAmount(kappa, alpha);
            return wf * (fx + roll) + ws * fy;
        }

        /// <summary>The wheels' poses for the frame: travel, steer and roll, as the controller writes its pivots.</summary>
        void Visuals(Car c, float dt)
        {
            foreach (var w in c.wheels)
            {
                w.roll = (w.roll + w.omega * Mathf.Rad2Deg * dt) % 360f;
                // Travel is measured from the rest position, so a wheel at its static sag gives 0
                // and one in the air hangs lower by the sag.
                float travel = (w.grounded ? w.compression : 0f) - c.sag;
                var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.steerAngle * Mathf.Deg2Rad);
                w.spinRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.roll * Mathf.Deg2Rad);
                w.pivotPosition = w.basePosition + Vector3.UnitY * travel;
                w.pivotRotation = steer * w.baseRotation;
            }
        }

        public float MeanSpeedKmh => cars.Average(c => ((Vector3)c.body.Velocity).Length() * 3.6f);
        public string Gears => string.Join(",", cars.Select(c => c.drivetrain.gear));

        public void Dispose() => world.Dispose();
    }
}
