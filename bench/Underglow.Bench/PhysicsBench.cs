using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Underglow.Engine;

namespace Underglow.Bench;

/// <summary>
/// Physics step cost: 41 car-sized dynamic boxes of 1200 kg on a ground plane, through the engine's frame loop
/// (fixed step 0.01 s, pose sync, forces, triggers) against a bare Jitter2 world stepping the same bodies with the
/// same accumulator, in the same run. Figures are per 60 Hz frame.
/// </summary>
public static class PhysicsBench
{
    const int Boxes = 41;
    const float Mass = 1200f, Step = 0.01f, Frame = 1f / 60f;
    static readonly Vector3 Size = new(1.8f, 1.4f, 4.4f);

    static Vector3 Place(int i) => new((i % 7 - 3) * 4f, Size.Y / 2f + 0.02f, (i / 7 - 3) * 7f);

    public static void Run(TextWriter output, int frames = 1200, int rounds = 5)
    {
        // the engine
        Runtime.Reset();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("Car" + i);
            go.transform.position = Place(i);
            go.AddComponent<BoxCollider>().size = Size;
            go.AddComponent<Rigidbody>().mass = Mass;
        }
        var runtime = Runtime.Current;

        // the same bodies in a bare world
        var world = new World { AllowDeactivation = false };
        world.Gravity = new JVector(0, -9.81f, 0);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(400, 1, 400));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(Size.X, Size.Y, Size.Z));
            b.Position = Place(i);
            b.SetMassInertia(Mass);
            b.Damping = (0f, 0f);
        }
        double acc = 0;
        void Bare()
        {
            acc += Frame;
            while (acc >= Step) { acc -= Step; world.Step(Step, false); }
        }

        // settle and warm both paths
        for (int i = 0; i < 240; i++) { runtime.RunFrame(Frame); Bare(); }

        double engine = double.MaxValue, bare = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) runtime.RunFrame(Frame);
            engine = Math.Min(engine, sw.Elapsed.TotalMilliseconds / frames);
            sw.Restart();
            for (int i = 0; i < frames; i++) Bare();
            bare = Math.Min(bare, sw.Elapsed.TotalMilliseconds / frames);
        }

        // both must still hold their boxes on the ground, or the figures compare different work
        int resting = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Underglow.Engine.Rigidbody>())
            if (MathF.Abs(rb.transform.position.Y - Size.Y / 2f) < 0.05f) resting++;
        Ratios.Add("physics", $"{Boxes} boxes step vs raw Jitter2", engine, bare, "ms");
        output.WriteLine($"physics, {Boxes} dynamic boxes of {Mass:0} kg on a ground plane: engine {engine:0.000} ms/frame; " +
                         $"raw Jitter2 step {bare:0.000} ms/frame; ratio {engine / bare:0.00}x ({resting}/{Boxes} resting)");
        world.Dispose();
        Runtime.Reset();
        Rays(output);
    }

    /// <summary>
    /// Ray cost in a scene of 2,000 static boxes while 41 bodies move: the engine's query (scene sync after each
    /// step, filters, hit record) against a bare Jitter2 tree ray cast in a world of the same boxes. A step runs
    /// every 256 rays (outside the timing), so the engine's first query after it finds moved bodies to sync.
    /// </summary>
    static void Rays(TextWriter output, int chunks = 800)
    {
        Runtime.Reset();
        var rnd = new System.Random(7);
        var rocks = new Vector3[2000];
        for (int i = 0; i < rocks.Length; i++) rocks[i] = new Vector3(rnd.NextSingle() * 400 - 200, rnd.NextSingle() * 2, rnd.NextSingle() * 400 - 200);

        foreach (var p in rocks)
        {
            var go = new GameObject("Rock");
            go.transform.position = p;
            go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        }
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("Car" + i);
            go.transform.position = Place(i) + new Vector3(0, 5, 0);
            go.AddComponent<BoxCollider>().size = Size;
            go.AddComponent<Rigidbody>().mass = Mass;
        }
        var runtime = Runtime.Current;

        var world = new World();
        foreach (var p in rocks)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(2));
            b.Position = p;
            b.MotionType = MotionType.Static;
        }
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(400, 1, 400));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;

        var spots = new Vector3[1024];
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector3(rnd.NextSingle() * 400 - 200, 20, rnd.NextSingle() * 400 - 200);
        for (int i = 0; i < 30; i++) runtime.RunFrame(Frame);

        double engine = double.MaxValue, bare = double.MaxValue;
        int hitsEngine = 0, hitsBare = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 3; round++)
        {
            sw.Reset();
            for (int c = 0; c < chunks; c++)
            {
                runtime.RunFrame(Frame);
                sw.Start();
                for (int i = 0; i < 256; i++)
                    if (Underglow.Engine.Physics.Raycast(spots[(c * 256 + i) & 1023], -Vector3.UnitY, out _, 50f)) hitsEngine++;
                sw.Stop();
            }
            engine = Math.Min(engine, sw.Elapsed.TotalMilliseconds * 1000 / (chunks * 256));
            sw.Reset();
            for (int c = 0; c < chunks; c++)
            {
                sw.Start();
                for (int i = 0; i < 256; i++)
                    if (world.DynamicTree.RayCast(spots[(c * 256 + i) & 1023], -JVector.UnitY, 50f, null, null, out _, out _, out _)) hitsBare++;
                sw.Stop();
            }
            bare = Math.Min(bare, sw.Elapsed.TotalMilliseconds * 1000 / (chunks * 256));
        }
        Ratios.Add("physics", "ray among 2,000 static boxes vs raw tree ray", engine, bare, "us");
        output.WriteLine($"physics rays among 2,000 static boxes: engine {engine:0.00} us/ray; raw Jitter2 tree ray {bare:0.00} us/ray; " +
                         $"ratio {engine / bare:0.00}x (hits {hitsEngine} / {hitsBare})");
        world.Dispose();
        Runtime.Reset();
    }
}
