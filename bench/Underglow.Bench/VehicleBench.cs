using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// Cost of driving cars: the player's car and 40 more, each made drivable and driving down its own lane, in the
/// real frame loop at 60 frames per second (fixed steps, controllers, physics, wheel visuals). The baseline is a
/// raw Jitter2 world with the same bodies and boxes, stepped with the same accumulator, where every car casts the
/// same four suspension rays and applies spring-damper forces: what the bare library does for the same scene.
/// That raw baseline has no tyre model, drivetrain, anti-roll bars, aero or engine heat, filters rays by body alone
/// and writes no poses back into a scene; a second baseline does the same per-wheel work by hand (tyre slip and
/// grip, a driven spinning wheel, poses written out), and the goal is measured against it. The last line of each
/// run splits the fixed step into the controllers (their logic and rays) and the physics step.
/// Two runs: the catalogue cars as the game builds them (every body-kit variant in the tree), and bare car
/// bodies (a root, four wheel pivots), which shows the vehicle package's own share.
/// </summary>
public static class VehicleBench
{
    const float Frame = 1f / 60f, Step = 0.01f;
    // Long enough that no car reaches the end in the measured minute.
    const float GroundWidth = 600f, GroundLength = 12000f, Start = -5800f;

    public static void Run(TextWriter o) => Run(o, extraCars: 40, frames: 600, rounds: 5);

    public static void Run(TextWriter o, int extraCars, int frames, int rounds)
    {
        Measure(o, "catalogue cars", extraCars + 1, frames, rounds, bareBodies: false);
        Measure(o, "bare car bodies", extraCars + 1, frames, rounds, bareBodies: true);
    }

    static void Measure(TextWriter o, string label, int cars, int frames, int rounds, bool bareBodies)
    {
        var engine = new EngineScene(cars, bareBodies);
        var raw = new RawScene(engine.Layout);
        var byHand = new RawScene(engine.Layout, wheelWork: true);
        // Warm all three: JIT, caches, settle the springs.
        engine.Frames(120);
        raw.Frames(120);
        byHand.Frames(120);
        double handMs = double.MaxValue;

        double ours = double.MaxValue, rawMs = double.MaxValue, fixedPart = double.MaxValue, controllers = 0;
        for (int r = 0; r < rounds; r++)
        {
            var (total, inFixed, inControllers) = engine.Frames(frames);
            ours = Math.Min(ours, total / frames);
            if (inFixed / frames < fixedPart) { fixedPart = inFixed / frames; controllers = inControllers / frames; }
            var sw = Stopwatch.StartNew();
            raw.Frames(frames);
            rawMs = Math.Min(rawMs, sw.Elapsed.TotalMilliseconds / frames);
            sw.Restart();
            byHand.Frames(frames);
            handMs = Math.Min(handMs, sw.Elapsed.TotalMilliseconds / frames);
        }
        Ratios.Add("vehicle", $"{cars} {label} vs raw 4-ray steps", fixedPart, rawMs, "ms");
        Ratios.Add("vehicle", $"{cars} {label} vs the same wheel work by hand", fixedPart, handMs, "ms", "<= 1.2x", fixedPart / handMs <= 1.2);
        o.WriteLine($"vehicles, {cars} {label}: physics and logic {fixedPart:0.000} ms per frame (whole frame with wheel visuals {ours:0.000} ms); "
            + $"raw Jitter2 steps with 4 rays per car {rawMs:0.000} ms; ratio {fixedPart / rawMs:0.00}x (goal <= 1.2x), whole frame {ours / rawMs:0.00}x; "
            + $"cars at {engine.MeanSpeedKmh():0} km/h, upright {engine.UprightShare():P0}");
        // Where the time goes: the baseline has no tyres, drivetrain, anti-roll bars, aero or heat, and writes no
        // poses back into a scene; the split shows how much of the gap is that work rather than the engine's.
        o.WriteLine($"  by hand with tyres (slip, friction circle), a drivetrain with wheel spin, and poses written back: {handMs:0.000} ms; ratio {fixedPart / handMs:0.00}x (goal <= 1.2x)");
        o.WriteLine($"  of which vehicle controllers with their rays {controllers:0.000} ms, physics step (sync, forces, Jitter2, write-back, triggers) {fixedPart - controllers:0.000} ms");
    }

    /// <summary>The game's way: cars from the catalogue through <see cref="VehicleSetup"/>, stepped by the runtime.</summary>
    /// <summary>A car body of boxes only: four wheel pivots with spin children, no model.</summary>
    internal static VehicleBody BareBody(string name = "Car")
    {
        var root = new GameObject(name);
        var pivots = new Transform[4];
        for (int c = 0; c < 4; c++)
        {
            var p = new GameObject("Wheel" + c, root.transform);
            p.transform.localPosition = new Vector3(c < 2 ? -0.75f : 0.75f, 0.32f, c % 2 == 0 ? 1.35f : -1.35f);
            new GameObject("Spin", p.transform);
            pivots[c] = p.transform;
        }
        return new VehicleBody { root = root, wheelPivots = pivots, wheelRadius = 0.32f, localBounds = Bounds.FromMinMax(new Vector3(-0.9f, 0f, -2.3f), new Vector3(0.9f, 1.45f, 2.3f)) };
    }

    sealed class EngineScene
    {
        readonly List<VehicleController> cars = new();
        public readonly List<(Vector3 position, BoxCollider[] boxes, float mass, Vector3 com, Vector3[] anchors, float reach, float k, float c)> Layout = new();
        readonly Timer timer;
        readonly Split split;

        public EngineScene(int count, bool bare)
        {
            Runtime.Reset();
            Log.Quiet = true;
            // Made first so its fixed-step handler runs before every controller's.
            timer = new GameObject("FixedTimer").AddComponent<Timer>();
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(GroundWidth, 1, GroundLength);
            for (int i = 0; i < count; i++)
            {
                int lane = i - count / 2;
                var d = CarCatalog.Cars[i % CarCatalog.Cars.Count];
                var body = bare ? BareBody() : ModelBody(i % CarCatalog.Cars.Count);
                body.root.transform.position = new Vector3(lane * 6f, 0.02f, Start);
                var vc = VehicleSetup.MakeDrivable(body, new VehicleFigures(d.torque, d.horsePower, d.brakeTorque, d.mass));
                vc.input!.manual = i != 0;
                vc.input.throttle = 0.3f;
                cars.Add(vc);
            }
            // Made after the cars: its fixed-step handler runs after every controller's, before the physics step.
            split = new GameObject("FixedSplit").AddComponent<Split>();
            split.timer = timer;
            Runtime.Current.RunFrame(Frame); // starts: controllers take their wheels
            foreach (var vc in cars)
            {
                var rb = vc.body!;
                var anchors = vc.wheels.Select(w => w.centre + Vector3.UnitY * (vc.restLength - vc.StaticSag)).ToArray();
                float corner = rb.mass / 4f, omega = 2f * MathF.PI * vc.springFrequency;
                float k = corner * omega * omega;
                Layout.Add((vc.transform.position, vc.GetComponentsInChildren<BoxCollider>(), rb.mass, rb.centerOfMass, anchors,
                    vc.restLength + vc.wheels[0].radius, k, 2f * vc.dampingRatio * MathF.Sqrt(k * corner)));
            }
        }

        static VehicleBody ModelBody(int index)
        {
            var m = CarBuilder.Build(index);
            return new VehicleBody
            {
                root = m.root, wheelPivots = m.wheelPivots, wheelSpins = m.wheelSpins, wheelRadius = m.wheelRadius,
                localBounds = m.localBounds, steeringWheelPivot = m.steeringWheelPivot,
            };
        }


        /// <summary>Runs frames; total, fixed-step (controllers + physics) and controllers-only milliseconds.</summary>
        public (double total, double inFixed, double inControllers) Frames(int n)
        {
            timer.Reset();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) Runtime.Current.RunFrame(Frame);
            return (sw.Elapsed.TotalMilliseconds, timer.Milliseconds, timer.ControllerMilliseconds);
        }

        public float MeanSpeedKmh() => cars.Average(c => c.speedKmh);
        public float UprightShare() => cars.Count(c => c.transform.up.Y > 0.9f) / (float)cars.Count;
    }

    /// <summary>
    /// First fixed-step handler to last: its FixedUpdate starts a clock that the next frame's Update stops, and
    /// a second clock per step that <see cref="Split"/> stops once the controllers have run.
    /// </summary>
    sealed class Timer : Behaviour
    {
        readonly Stopwatch sw = new();
        internal readonly Stopwatch controllers = new();
        public override void FixedUpdate() { if (!sw.IsRunning) sw.Start(); controllers.Start(); }
        public override void Update() => sw.Stop();
        public void Reset() { sw.Reset(); controllers.Reset(); }
        public double Milliseconds => sw.Elapsed.TotalMilliseconds;
        public double ControllerMilliseconds => controllers.Elapsed.TotalMilliseconds;
    }

    /// <summary>Last fixed-step handler: the controllers are done, the physics step comes next.</summary>
    sealed class Split : Behaviour
    {
        internal Timer? timer;
        public override void FixedUpdate() => timer?.controllers.Stop();
    }

    /// <summary>
    /// The bare library: the same boxes, masses and ground, four rays per car, spring-damper forces. With
    /// <c>wheelWork</c>, each wheel also does by hand what the game's does: a spinning wheel driven by an engine
    /// through a gearbox, slip along and across the tyre, grip inside a friction circle, and every car's body and
    /// wheel poses written out after each step, as a scene's transforms would be.
    /// </summary>
    sealed class RawScene
    {
        readonly bool wheelWork;
        float[] spin = Array.Empty<float>();
        Matrix4x4[] poses = Array.Empty<Matrix4x4>();

        readonly World world = new();
        readonly List<(RigidBody body, Vector3[] anchors, float reach, float k, float c)> cars = new();
        readonly DynamicTree.RayCastFilterPre pre;
        RigidBody? self;
        double acc;

        public RawScene(List<(Vector3 position, BoxCollider[] boxes, float mass, Vector3 com, Vector3[] anchors, float reach, float k, float c)> layout, bool wheelWork = false)
        {
            this.wheelWork = wheelWork;
            world.AllowDeactivation = false;
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(GroundWidth, 1, GroundLength));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            foreach (var (position, boxes, mass, com, anchors, reach, k, c) in layout)
            {
                var b = world.CreateRigidBody();
                foreach (var box in boxes)
                {
                    var s = box.size;
                    var offset = box.transform.localPosition + box.center - com;
                    b.AddShape(new TransformedShape(new BoxShape(s.X, s.Y, s.Z), offset), MassInertiaUpdateMode.Preserve);
                }
                b.SetMassInertia(mass);
                b.Position = position + com;
                b.Velocity = new JVector(0, 0, 6f);
                cars.Add((b, anchors.Select(a => a - com).ToArray(), reach, k, c));
            }
            pre = proxy => proxy is not RigidBodyShape shape || shape.RigidBody != self;
            int wheels = cars.Sum(car => car.anchors.Length);
            spin = new float[wheels];
            poses = new Matrix4x4[cars.Count + wheels];
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                acc += Frame;
                while (acc >= Step)
                {
                    acc -= Step;
                    Suspension();
                    world.Step(Step, false);
                    if (wheelWork) WriteBack();
                }
            }
        }

        void Suspension()
        {
            int wheel = 0;
            foreach (var (body, anchors, reach, k, c) in cars)
            {
                self = body;
                var q = (Quaternion)body.Orientation;
                var up = Vector3.Transform(Vector3.UnitY, q);
                var p = (Vector3)body.Position;
                foreach (var a in anchors)
                {
                    var origin = p + Vector3.Transform(a, q);
                    if (!world.DynamicTree.RayCast(origin, -up, reach, pre, null, out _, out _, out float lambda)) continue;
                    var hit = origin - up * lambda;
                    var v = (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, hit - p);
                    float f = MathF.Max(0f, k * (reach - lambda) - c * Vector3.Dot(v, up));
                    var total = up * f;
                    if (wheelWork) total += Tyre(q, up, v, f, ref spin[wheel]);
                    wheel++;
                    JVector force = total, at = hit;
                    body.AddForce(in force, in at, true);
                }
            }
        }

        const float Radius = 0.32f, WheelInertia = 1.2f, Grip = 1.1f;

        /// <summary>Drive torque from a rev curve through the gear, slip along and across, grip in a friction circle.</summary>
        static Vector3 Tyre(Quaternion q, Vector3 up, Vector3 v, float load, ref float spin)
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, q);
            var side = Vector3.Normalize(Vector3.Cross(up, fwd));
            float along = Vector3.Dot(v, fwd), across = Vector3.Dot(v, side);
            float rpm = MathF.Abs(spin) * 60f / (2f * MathF.PI) * 3.9f * 1.2f;
            float torque = 180f * (1f - MathF.Pow(MathF.Min(rpm / 7000f, 1f), 2f)) * 3.9f * 1.2f * 0.25f;
            float slip = (spin * Radius - along) / MathF.Max(MathF.Abs(along), 1f);
            float angle = MathF.Atan2(across, MathF.Abs(along) + 0.5f);
            float fx = load * Grip * Math.Clamp(slip * 10f, -1f, 1f);
            float fy = -load * Grip * Math.Clamp(angle * 8f, -1f, 1f);
            float limit = load * Grip, mag = MathF.Sqrt(fx * fx + fy * fy);
            if (mag > limit && mag > 0f) { fx *= limit / mag; fy *= limit / mag; }
            spin += (torque - fx * Radius) / WheelInertia * Step;
            return fwd * fx + side * fy;
        }

        void WriteBack()
        {
            int i = 0, w = 0;
            foreach (var (body, anchors, _, _, _) in cars)
            {
                var q = (Quaternion)body.Orientation;
                var p = (Vector3)body.Position;
                var m = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
                poses[i++] = m;
                foreach (var a in anchors)
                    poses[i++] = Matrix4x4.CreateRotationX(spin[w++] * Step) * Matrix4x4.CreateTranslation(a) * m;
            }
        }
    }
}
