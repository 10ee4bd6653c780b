/*
 * Gives the physics tests small scenes, a step counter and a recorder of the events an object
 * receives. After Runtime.Reset a test builds colliders and bodies through Scene3D, adds an
 * EventLog and, where steps matter, hands it a shared StepClock. Run or RunUntil then drives
 * frames on Runtime.Current, and the test reads the recorded lists once the frames are done.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Physics;

/// <summary>Counts physics steps: its FixedUpdate runs once before each step.</summary>
public sealed class StepClock : Behaviour
{
    public int step;
    public override void FixedUpdate() => step++;
}

/// <summary>One trigger event; <see cref="Position"/> is where the other collider was at that moment.</summary>
public sealed record TriggerEvent(TriggerPhase Phase, Collider Other, int Step, Vector3 Position);

/// <summary>Records trigger and collision events received by its object.</summary>
public sealed class EventLog : Behaviour
{
    /// <summary>
    /// May stay null: events are then stamped with step -1, which is enough for tests that only
    /// count phases.
    /// </summary>
    public StepClock? clock;
    public readonly List<TriggerEvent> triggers = new();
    public readonly List<Collision> collisions = new();
    /// <summary>
    /// Called after the event is recorded, so a handler that throws or destroys the visitor still
    /// leaves the event in the list.
    /// </summary>
    public Action<TriggerPhase, Collider>? onTrigger;

    void Add(TriggerPhase p, Collider other)
    {
        // The position is taken now, as a value, because the other object may have moved on or be
        // gone by the time the test looks.
        triggers.Add(new TriggerEvent(p, other, clock?.step ?? -1, other.transform.position));
        onTrigger?.Invoke(p, other);
    }

    public override void OnTriggerEnter(Collider other) => Add(TriggerPhase.Enter, other);
    public override void OnTriggerStay(Collider other) => Add(TriggerPhase.Stay, other);
    public override void OnTriggerExit(Collider other) => Add(TriggerPhase.Exit, other);
    public override void OnCollisionEnter(Collision collision) => collisions.Add(collision);

    public int Count(TriggerPhase p) => triggers.Count(e => e.Phase == p);
    /// <summary>The phases in order with repeats folded: "E,S,X".</summary>
    public string Phases
    {
        get
        {
            var letters = new List<char>();
            foreach (var e in triggers)
            {
                char c = e.Phase switch { TriggerPhase.Enter => 'E', TriggerPhase.Stay => 'S', _ => 'X' };
                // Compares with the last letter only, so a second visit shows up again: Enter,
                // Stay, Stay, Exit, Enter gives "E,S,X,E".
                if (letters.Count == 0 || letters[^1] != c) letters.Add(c);
            }
            return string.Join(",", letters);
        }
    }
}

/// <summary>Builders for small physics scenes.</summary>
public static class Scene3D
{
    public const float Frame = 1f / 60f;

    public static void Run(float seconds)
    {
        // Rounding keeps a quotient that lands just under a whole number from losing a frame: 0.2
        // s gives 12 frames.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(Frame);
    }

    public static void RunUntil(Func<bool> done, float maxSeconds)
    {
        // The condition is tested before each frame, so none runs if it already holds. Running out
        // of time is silent; the caller has to assert the outcome.
        for (int i = 0; i < maxSeconds / Frame && !done(); i++) Runtime.Current.RunFrame(Frame);
    }

    public static StepClock Clock() => new GameObject("Clock").AddComponent<StepClock>();

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        // The position is in world space without a parent and relative to the parent with one.
        if (parent == null) go.transform.position = position; else go.transform.localPosition = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>A static ground whose top face is at y = 0.</summary>
    public static Collider Ground(bool mesh = false, float half = 50f)
    {
        // A box 1 m high centred at -0.5 has its top at 0, level with the flat mesh of the other
        // branch.
        if (!mesh) return Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(2 * half, 1, 2 * half));
        var go = new GameObject("GroundMesh");
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = Quad(half);
        return c;
    }

    /// <summary>A horizontal square in the XZ plane facing up, uv (0,0) at (−h, −h) and (1,1) at (h, h).</summary>
    public static Mesh Quad(float h) => new Mesh
    {
        name = "Quad",
        vertices = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) },
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        // counter-clockwise seen from above
        triangles = new[] { 0, 3, 2, 0, 2, 1 },
    }.Finish();

    public static Rigidbody Body(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var c = Box(name, position, size);
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static BoxCollider Trigger(string name, Vector3 position, Vector3 size)
    {
        var c = Box(name, position, size);
        c.isTrigger = true;
        return c;
    }

    public static T With<T>(this GameObject go, Action<T>? setup = null) where T : Component, new()
    {
        // The component is already attached when setup runs, so setup changes a live component.
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }
}
