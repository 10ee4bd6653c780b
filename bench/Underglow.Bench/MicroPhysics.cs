using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Bench;

/// <summary>
/// A bare Jitter2 world doing what the engine's physics does for the same bodies, by hand: static bodies put to
/// sleep as they are made, gravity and the rigidbodies' default angular drag added before each step (Jitter's own
/// damping off), the fixed 0.01 s step run by the same accumulator from 60 Hz frames, and every moving body's pose
/// written out afterwards as a scene's transforms would take it.
/// </summary>
sealed class RawPhysics : IDisposable
{
    const float Step = 0.01f, Frame = 1f / 60f, AngularDrag = 0.05f;
    static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    public readonly World world = new() { AllowDeactivation = false };
    readonly List<RigidBody> moving = new();
    Matrix4x4[] poses = Array.Empty<Matrix4x4>();
    double acc;

    public RawPhysics() => world.Gravity = JVector.Zero;

    public RigidBody Static(Vector3 position, Quaternion rotation, IEnumerable<RigidBodyShape> shapes)
    {
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Orientation = rotation;
        b.Position = position;
        b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        world.ForceSleepIsland(b.Island);
        return b;
    }

    public RigidBody Box(Vector3 position, Vector3 size, float mass)
    {
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(size.X, size.Y, size.Z));
        b.Position = position;
        b.SetMassInertia(mass);
        b.Damping = (0f, 0f);
        moving.Add(b);
        poses = new Matrix4x4[moving.Count];
        return b;
    }

    public void RunFrame()
    {
        acc += Frame;
        while (acc >= Step)
        {
            acc -= Step;
            foreach (var b in moving)
            {
                ref var d = ref b.Data;
                d.Velocity = (Vector3)d.Velocity + Gravity * Step;
                d.AngularVelocity = (Vector3)d.AngularVelocity / (1f + AngularDrag * Step);
            }
            world.Step(Step, false);
            for (int i = 0; i < moving.Count; i++)
                poses[i] = Matrix4x4.CreateFromQuaternion(moving[i].Orientation) * Matrix4x4.CreateTranslation(moving[i].Position);
        }
    }

    /// <summary>How the moving bodies lie: how many are still, and the highest one's height.</summary>
    public string State() => $"{moving.Count(b => ((Vector3)b.Velocity).Length() < 0.05f)}/{moving.Count} still, top at {moving.Max(b => b.Position.Y):0.00} m";

    /// <summary>The same for the engine's bodies.</summary>
    public static string EngineState()
    {
        var bodies = EngineObject.FindObjectsOfType<Underglow.Engine.Rigidbody>();
        return $"{bodies.Count(b => b.velocity.Length() < 0.05f)}/{bodies.Count} still, top at {bodies.Max(b => b.worldCenterOfMass.Y):0.00} m";
    }

    public void Dispose() => world.Dispose();
}

/// <summary>One 60 Hz frame of the engine against a bare world set up the same way by the suite.</summary>
public abstract class PhysicsSteps
{
    protected const float Frame = 1f / 60f;
    private protected RawPhysics? raw;

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both must hold their bodies alike at the end, or they measured different work.
        Console.WriteLine(raw != null ? $"// bare: {raw.State()}" : $"// engine: {RawPhysics.EngineState()}");
        raw?.Dispose();
        raw = null;
        Runtime.Reset();
    }

    [Benchmark(Baseline = true)]
    public void Bare() => raw!.RunFrame();

    [Benchmark]
    public void Engine() => Runtime.Current.RunFrame(Frame);
}

/// <summary>
/// A stack of 24 crates (1 m, 40 kg; five rows narrowing upwards, the lower two rows two deep) resting on the
/// ground, one 60 Hz frame at a time: the engine's frame loop (fixed steps, forces, pose sync and write-back,
/// contact and trigger dispatch) against a bare Jitter2 world doing the same by hand.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStack : PhysicsSteps
{
    const float Crate = 1f, Mass = 40f;

    static IEnumerable<Vector3> Crates()
    {
        for (int row = 0, n = 5; n > 0; row++, n--)
            for (int i = 0; i < n; i++)
                for (int j = 0; j < (row < 2 ? 2 : 1); j++)
                    yield return new Vector3((i - (n - 1) / 2f) * 1.01f * Crate, Crate * (row + 0.5f) + 0.01f * row, j * 1.5f);
    }

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        Log.Quiet = true;
        Runtime.Reset();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        int k = 0;
        foreach (var p in Crates())
        {
            var go = new GameObject("Crate" + k++);
            go.transform.position = p;
            go.AddComponent<BoxCollider>().size = new Vector3(Crate);
            go.AddComponent<Rigidbody>().mass = Mass;
        }
        // settled before timing
        for (int i = 0; i < 120; i++) Runtime.Current.RunFrame(Frame);
    }

    [GlobalSetup(Target = nameof(Bare))]
    public void SetupBare()
    {
        raw = new RawPhysics();
        raw.Static(new Vector3(0, -0.5f, 0), Quaternion.Identity, new[] { new BoxShape(100, 1, 100) });
        foreach (var p in Crates()) raw.Box(p, new Vector3(Crate), Mass);
        for (int i = 0; i < 120; i++) raw.RunFrame();
    }

}

/// <summary>
/// The Coast's solid static colliders (terrain, roads, rocks, walls and props, taken from the scene as its builder
/// makes it) with a car-sized body resting on the road at each of its spawn points, one 60 Hz frame at a time: the
/// engine against a bare Jitter2 world of the same shapes (triangles in world space, boxes, spheres, capsules),
/// statics asleep in both.
/// </summary>
[MemoryDiagnoser]
public class PhysicsCoast : PhysicsSteps
{
    const float Mass = 1200f;
    static readonly Vector3 CarSize = new(1.8f, 1.4f, 4.4f);

    /// <summary>One solid static collider in world terms.</summary>
    sealed record Solid(Vector3 position, Quaternion rotation, Vector3 scale, Collider source, Vector3[]? world, int[]? triangles);

    static List<Solid>? solids;
    static List<Vector3> cars = new();

    /// <summary>The Coast built once, headless, by its own builder; its solid statics kept, the rest let go.</summary>
    static List<Solid> Harvest()
    {
        if (solids != null) return solids;
        string data = Path.Combine(Path.GetTempPath(), "underglow-microcoast-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            Runtime.Reset(new HeadlessHost());
            GameBoot.Prepare(data, 1);
            Log.Quiet = true;
            Runtime.Current.LoadNow(CoastScene.Name);
            Runtime.Current.RunFrame(Frame);
            solids = new List<Solid>();
            foreach (var c in EngineObject.FindObjectsOfType<Collider>())
            {
                if (!c.enabled || c.isTrigger || c.attachedRigidbody != null || !c.gameObject.activeInHierarchy) continue;
                var t = c.transform;
                Vector3[]? world = null; int[]? tris = null;
                if (c is MeshCollider mc && mc.sharedMesh is { } m && !mc.convex)
                {
                    var toWorld = t.localToWorldMatrix;
                    world = m.vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
                    tris = m.triangles.ToArray();
                }
                solids.Add(new Solid(t.position, t.rotation, t.lossyScale, c, world, tris));
            }
            Console.WriteLine($"// the Coast's solid statics: {solids.Count} colliders, {solids.Sum(x => (x.triangles?.Length ?? 0) / 3)} mesh triangles");
            cars = CoastLayout.Plan.Spawns.Select(s => s.position + new Vector3(0, CarSize.Y / 2f + 0.3f, 0)).ToList();
            return solids;
        }
        finally
        {
            PlayerPrefs.Close();
            Log.CloseFile();
            Runtime.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        var set = Harvest();
        Runtime.Reset();
        Log.Quiet = true;
        foreach (var s in set)
        {
            var go = new GameObject("Solid");
            go.transform.position = s.position;
            go.transform.rotation = s.rotation;
            go.transform.localScale = s.scale;
            switch (s.source)
            {
                case BoxCollider b: { var c = go.AddComponent<BoxCollider>(); c.center = b.center; c.size = b.size; break; }
                case SphereCollider b: { var c = go.AddComponent<SphereCollider>(); c.center = b.center; c.radius = b.radius; break; }
                case CapsuleCollider b: { var c = go.AddComponent<CapsuleCollider>(); c.center = b.center; c.radius = b.radius; c.height = b.height; c.direction = b.direction; break; }
                case MeshCollider b: { var c = go.AddComponent<MeshCollider>(); c.convex = b.convex; c.sharedMesh = b.sharedMesh; break; }
            }
        }
        int k = 0;
        foreach (var p in cars)
        {
            var go = new GameObject("Car" + k++);
            go.transform.position = p;
            go.AddComponent<BoxCollider>().size = CarSize;
            go.AddComponent<Rigidbody>().mass = Mass;
        }
        for (int i = 0; i < 120; i++) Runtime.Current.RunFrame(Frame);
    }

    [GlobalSetup(Target = nameof(Bare))]
    public void SetupBare()
    {
        var set = Harvest();
        raw = new RawPhysics();
        foreach (var s in set)
        {
            var sc = Vector3.Abs(s.scale);
            switch (s.source)
            {
                case BoxCollider b:
                    raw.Static(s.position, s.rotation, new[] { Placed(new BoxShape(Safe(b.size.X * sc.X), Safe(b.size.Y * sc.Y), Safe(b.size.Z * sc.Z)), b.center * sc) });
                    break;
                case SphereCollider b:
                    raw.Static(s.position, s.rotation, new[] { Placed(new SphereShape(Safe(b.radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)))), b.center * sc) });
                    break;
                case CapsuleCollider b:
                    float r = Safe(b.radius * MathF.Max(sc.X, sc.Z)), cyl = MathF.Max(0f, b.height * sc.Y - 2f * r);
                    raw.Static(s.position, s.rotation, new[] { Placed(cyl > 1e-4f ? new CapsuleShape(r, cyl) : new SphereShape(r), b.center * sc) });
                    break;
                case MeshCollider when s.world != null && s.triangles != null:
                    raw.Static(Vector3.Zero, Quaternion.Identity, Surface(s.world, s.triangles));
                    break;
            }
        }
        foreach (var p in cars) raw.Box(p, CarSize, Mass);
        for (int i = 0; i < 120; i++) raw.RunFrame();
    }

    static float Safe(float v) => MathF.Max(v, 1e-3f);

    static RigidBodyShape Placed(RigidBodyShape shape, Vector3 offset) =>
        offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);

    /// <summary>The triangles that have a surface, as one static triangle mesh.</summary>
    static IEnumerable<RigidBodyShape> Surface(Vector3[] world, int[] tris)
    {
        var indices = new List<int>(tris.Length);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= world.Length || (uint)b >= world.Length || (uint)c >= world.Length) continue;
            if (Vector3.Cross(world[b] - world[a], world[c] - world[a]).LengthSquared() < 1e-14f) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        if (indices.Count == 0) return Array.Empty<RigidBodyShape>();
        var verts = world.Select(v => (JVector)v).ToArray();
        return TriangleShape.CreateAllShapes(new TriangleMesh(verts.AsSpan(), indices.ToArray().AsSpan(), false));
    }

}
