using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Underglow.Engine;

/// <summary>A Jitter body and the engine objects it stands for.</summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly JBody body;
    /// <summary>The rigidbody this body simulates; null for a static collider or a trigger volume.</summary>
    public readonly Rigidbody? rigidbody;
    /// <summary>The one collider of a static or trigger body.</summary>
    public readonly Collider? single;
    /// <summary>Read by the pair filter (possibly on worker threads): triggers never get contacts.</summary>
    public readonly bool isTrigger;
    public readonly List<Collider> members = new();
    public bool alive = true;
    bool dirtyShapes;
    /// <summary>The shapes must be rebuilt at the next sync; setting it tells the world there is work.</summary>
    public bool shapesDirty
    {
        get => dirtyShapes;
        set { dirtyShapes = value; if (value) world.shapesPending = true; }
    }
    /// <summary>Centre of mass in the rigidbody's rotated frame; the Jitter body's position sits there.</summary>
    public Vector3 com;
    public int lastVersion = int.MinValue, depth;

    public PhysicsBody(PhysicsWorld world, JBody body, Rigidbody? rigidbody, Collider? single, bool isTrigger)
    {
        this.world = world; this.body = body; this.rigidbody = rigidbody; this.single = single; this.isTrigger = isTrigger;
        body.Tag = this;
    }
}

/// <summary>
/// The physics world of one engine instance, on Jitter2. Created when the first collider or body becomes active
/// and stepped by the frame loop after the FixedUpdate handlers. A step: push poses that code changed → apply
/// forces and drag → Jitter step → write dynamic poses back to transforms → trigger enter/stay/exit → collision enter.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    /// <summary>Jitter is stable up to this step; longer fixed steps are split.</summary>
    public const float MaxStep = 1f / 60f;

    static readonly object gate = new();
    static PhysicsWorld? latest;

    static PhysicsWorld()
    {
        Jitter2.Logger.Listener = (level, message) =>
        {
            if (level == Jitter2.Logger.LogLevel.Error) Log.Error("physics: " + message);
            else if (level == Jitter2.Logger.LogLevel.Warning) Log.Warn("physics: " + message);
        };
    }

    /// <summary>The world of <see cref="Runtime.Current"/>, made and registered on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt.physics is PhysicsWorld w && !w.disposed && w.runtime == rt) return w;
            if (rt.physics != null && rt.physics is not PhysicsWorld) Log.Warn($"replacing fixed-step system {rt.physics.GetType().Name} with the physics world");
            var made = new PhysicsWorld(rt);
            rt.physics = made;
            lock (gate)
            {
                // An engine instance that was replaced (tests reset between cases) lets go of its native buffers.
                if (latest != null && latest.runtime != rt && !latest.disposed) latest.Dispose();
                latest = made;
            }
            return made;
        }
    }

    internal readonly Runtime runtime;
    internal readonly World world;

    /// <summary>True while no body of the running scene moves: static geometry of a scene being built can join early.</summary>
    internal bool HasNoMovingBodies => rigidbodies.Count == 0;

    /// <summary>
    /// Builds the static bodies of colliders a scene under construction has just made, a chunk at a time while the
    /// loading screen is up, instead of all of them in the first step after the scene opens. Colliders under a
    /// rigidbody, and those of inactive objects, wait for the scene to open as before.
    /// </summary>
    internal void BuildEarly(List<Collider> made, List<Collider> registered)
    {
        if (disposed || made.Count == 0) return;
        foreach (var c in made)
        {
            if (c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy || c.GetComponentInParent<Rigidbody>() != null) continue;
            Register(c);
            registered.Add(c);
        }
        made.Clear();
        Sync();
    }

    /// <summary>When the scene opens: colliders built early whose objects a later step switched off leave again.</summary>
    internal void ForgetSwitchedOff(List<Collider> registered)
    {
        foreach (var c in registered)
            if (!c.destroyed && (!c.enabled || !c.gameObject.activeInHierarchy)) Unregister(c);
        registered.Clear();
    }
    internal bool disposed;

    /// <summary>Step Jitter on its worker threads (the pair filter is thread-safe); off by default.</summary>
    public bool multiThreaded;

    readonly List<Collider> colliders = new(), triggers = new();
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<PhysicsBody> moving = new();
    readonly List<HingeJoint> joints = new();
    /// <summary>Jitter shape id → the collider it was built from. Only written on the main thread between steps.</summary>
    internal readonly Dictionary<ulong, Collider> shapeOwners = new();
    internal readonly Dictionary<(ulong, ulong), int> ignoredBodies = new();
    internal readonly HashSet<(int, int)> ignoredColliders = new();
    readonly List<Collider> meshColliders = new();
    bool structureDirty, jointsDirty, forceScan;
    /// <summary>Some body has <see cref="PhysicsBody.shapesDirty"/> set: lets a sync with nothing to do return at once.</summary>
    internal bool shapesPending;
    /// <summary>The last transform change came from a write-back that started in step with a scan (see <see cref="Sync"/>).</summary>
    bool writtenBackSinceScan;
    int writtenBackChange;
    int scannedChange;

    // trigger bookkeeping
    HashSet<(Collider, Collider)> pairs = new(), nextPairs = new();
    readonly List<(Collider, Collider)> pendingExits = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<(Collider, Collider)> entered = new(), stayed = new(), left = new();
    bool dispatching;

    // collision enter bookkeeping
    readonly object contactGate = new();
    readonly HashSet<Arbiter> seenArbiters = new();
    readonly List<ContactRecord> contacts = new();
    readonly Action<Arbiter> beginCollide;

    readonly List<RigidBodyShape> scratch = new();

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World();
        // Gravity is applied with the other forces before each step: Jitter's own lags a step behind switches.
        world.Gravity = JVector.Zero;
        // Bodies stay awake unless the game asks: a sleeping body would look like it left a trigger.
        world.AllowDeactivation = false;
        world.BroadPhaseFilter = new PairFilter(this);
        beginCollide = OnBeginCollide;
    }

    Vector3 gravityV = new(0f, -9.81f, 0f);

    public Vector3 gravity
    {
        get => gravityV;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) { Log.Warn($"gravity {value} is not finite; kept {gravityV}"); return; }
            gravityV = value;
        }
    }

    /// <summary>Let resting bodies sleep (they wake on contact, force or <see cref="Rigidbody.WakeUp"/>).</summary>
    public bool allowSleeping
    {
        get => !disposed && world.AllowDeactivation;
        set { if (!disposed) world.AllowDeactivation = value; }
    }

    public int bodyCount => disposed ? 0 : world.RigidBodies.Count;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (disposed || c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) return;
        if (c.registered) { if (c.world == this) return; c.world?.Unregister(c); }
        c.world = this;
        c.registered = true;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        if (c.isTrigger) { c.triggerIndex = triggers.Count; triggers.Add(c); }
        if (c is MeshCollider) meshColliders.Add(c);
        c.syncedVersion = int.MinValue;
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered || c.world != this) return;
        c.registered = false;
        RemoveAt(colliders, c.listIndex, (x, i) => x.listIndex = i);
        c.listIndex = -1;
        if (c.triggerIndex >= 0) { RemoveAt(triggers, c.triggerIndex, (x, i) => x.triggerIndex = i); c.triggerIndex = -1; }
        if (c is MeshCollider) meshColliders.Remove(c);
        Detach(c);
        EndPairsOf(c);
    }

    static void RemoveAt(List<Collider> list, int index, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last) { list[index] = list[last]; setIndex(list[index], index); }
        list.RemoveAt(last);
    }

    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.destroyed || !rb.gameObject.activeInHierarchy) return;
        if (rb.registered) { if (rb.world == this) return; rb.world?.Unregister(rb); }
        rb.world = this;
        rb.registered = true;
        rb.detaching = false;
        rigidbodies.Add(rb);
        structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered || rb.world != this) return;
        rb.registered = false;
        rigidbodies.Remove(rb);
        var e = rb.entry;
        rb.entry = null;
        // A body that comes back starts at rest.
        rb.StoreVelocity(Vector3.Zero, Vector3.Zero);
        rb.ClearPending();
        rb.movePosition = null; rb.moveRotation = null;
        if (e != null)
        {
            foreach (var m in e.members) { ForgetShapes(m); m.body = null; }
            e.members.Clear();
            moving.Remove(e);
            RemoveBody(e);
        }
        structureDirty = true;
    }

    internal void Register(HingeJoint j)
    {
        if (disposed || j.destroyed || !j.gameObject.activeInHierarchy) return;
        if (j.registered) { if (j.world == this) return; j.world?.Unregister(j); }
        j.world = this;
        j.registered = true;
        j.dirty = true;
        joints.Add(j);
        jointsDirty = true;
    }

    internal void Unregister(HingeJoint j)
    {
        if (!j.registered || j.world != this) return;
        DropJoint(j);
        j.registered = false;
        joints.Remove(j);
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (c.body == null) return;
        if (c.body.rigidbody != null) c.body.shapesDirty = true;
        else { c.syncedVersion = int.MinValue; forceScan = true; } // own body: rebuilt at the next sync
        c.syncedScale = new Vector3(float.NaN);
    }

    void ForgetShapes(Collider c)
    {
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        c.shapes.Clear();
    }

    void Detach(Collider c)
    {
        var b = c.body;
        ForgetShapes(c);
        c.body = null;
        c.owningRigidbody = null;
        if (b == null) return;
        if (b.rigidbody != null) { b.members.Remove(c); b.shapesDirty = true; }
        else RemoveBody(b);
    }

    void RemoveBody(PhysicsBody e)
    {
        if (!e.alive) return;
        e.alive = false;
        foreach (var j in joints)
            if (j.joint != null && (j.body1 == e.body || j.body2 == e.body))
            {
                // Jitter drops the constraints of a removed body itself.
                SetIgnored(j, false);
                j.joint = null; j.body1 = j.body2 = null; j.dirty = true; jointsDirty = true;
            }
        if (!disposed) world.Remove(e.body);
    }

    // ------------------------------------------------------------------ sync engine → Jitter

    /// <summary>Brings Jitter up to date with the scene: new and removed parts, and transforms moved by code.</summary>
    public void Sync()
    {
        if (disposed) return;
        if (structureDirty) RebuildStructure();
        // Nothing moved since the last scan (several queries in a row): only meshes edited in place need a look.
        if (Transform.anyChange != scannedChange || forceScan)
        {
            bool onlyWrittenBack = !forceScan && writtenBackSinceScan && Transform.anyChange == writtenBackChange;
            scannedChange = Transform.anyChange;
            forceScan = false;
            writtenBackSinceScan = false;
            foreach (var e in moving)
                if (e.alive && e.rigidbody!.transform.version != e.lastVersion) PushPose(e);
            if (onlyWrittenBack)
            {
                // Nothing but the write-back moved since the last scan, so only what rides under a body can have
                // moved: its own colliders were kept in step, which leaves the trigger volumes (own static bodies)
                // and meshes edited in place. Bodies carried by a parent body were re-posed just above.
                for (int i = 0; i < triggers.Count; i++)
                {
                    var c = triggers[i];
                    if (c.transform.version == c.syncedVersion && (c is not MeshCollider || !c.GeometryChanged)) continue;
                    CheckCollider(c);
                }
                for (int i = 0; i < meshColliders.Count; i++)
                    if (meshColliders[i].GeometryChanged) CheckCollider(meshColliders[i]);
            }
            else
                for (int i = 0; i < colliders.Count; i++)
                {
                    var c = colliders[i];
                    // Only meshes have geometry of their own that can change; the type test spares a virtual call per collider.
                    if (c.transform.version == c.syncedVersion && (c is not MeshCollider || !c.GeometryChanged)) continue;
                    CheckCollider(c);
                }
        }
        else
            for (int i = 0; i < meshColliders.Count; i++)
                if (meshColliders[i].GeometryChanged) CheckCollider(meshColliders[i]);
        if (shapesPending)
        {
            shapesPending = false;
            foreach (var e in moving)
                if (e.alive && e.shapesDirty) RebuildShapes(e);
        }
        if (jointsDirty)
        {
            jointsDirty = false;
            foreach (var j in joints.ToArray()) if (j.dirty && j.joint == null) TryBuild(j);
        }
    }

    void RebuildStructure()
    {
        structureDirty = false;
        foreach (var rb in rigidbodies) if (rb.entry == null) CreateBody(rb);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var want = DesiredRigidbody(c);
            if (c.body == null || want != c.owningRigidbody) Assign(c, want);
        }
        jointsDirty = true;
    }

    static Rigidbody? DesiredRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            // By index: enumerating the read-only list would box an enumerator per object.
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.registered && rb.entry != null) return rb;
        }
        return null;
    }

    void CreateBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        var e = new PhysicsBody(this, b, rb, null, false);
        b.Damping = (0f, 0f); // drag is ours
        b.AffectedByGravity = false; // ours, see PreStep
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.freezeRotation) b.AllowedMotion = MotionAxes.Linear;
        b.BeginCollide += beginCollide;
        rb.entry = e;
        moving.Add(e);
        e.shapesDirty = true;
        ApplyMass(e);
        PushPose(e);
        var (v, w) = rb.TakeStoredVelocity();
        if (!rb.isKinematic) { b.Velocity = v; b.AngularVelocity = w; }
    }

    void Assign(Collider c, Rigidbody? rb)
    {
        Detach(c);
        c.owningRigidbody = rb;
        c.deliveryRoot = rb?.gameObject;
        c.syncedVersion = c.transform.version;
        c.syncedScale = Collider.Abs(c.transform.lossyScale);
        if (c.isTrigger || rb == null) { BuildOwnBody(c); return; }
        var e = rb.entry!;
        e.members.Add(c);
        c.body = e;
        e.shapesDirty = true;
    }

    /// <summary>Static colliders and trigger volumes get a static body of their own, posed like their transform.</summary>
    void BuildOwnBody(Collider c)
    {
        var t = c.transform;
        var b = world.CreateRigidBody();
        var e = new PhysicsBody(this, b, null, c, c.isTrigger);
        b.MotionType = MotionType.Static;
        c.body = e;
        var q = Quaternion.Normalize(t.rotation);
        var p = t.position;
        if (!Finite(p) || !Finite(q)) { c.WarnOnce($"has a non-finite pose {p}; left at the origin"); p = Vector3.Zero; q = Quaternion.Identity; }
        b.Orientation = q;
        b.Position = p;
        AddShapes(c, e, FrameFor(t, p, q, Vector3.Zero), moving: false);
        // Jitter2 keeps a new body awake and refreshes the bounds of every shape of an awake body each step: a
        // terrain of thousands of triangles would cost milliseconds a step for nothing. A sleeping static body
        // still collides with awake bodies (triggers included), and moving it updates its bounds and wakes what
        // rests on it.
        world.ForceSleepIsland(b.Island);
    }

    void AddShapes(Collider c, PhysicsBody e, in ShapeFrame frame, bool moving)
    {
        scratch.Clear();
        try { c.BuildShapes(frame, moving, scratch); }
        catch (Exception ex) { c.WarnOnce($"shape could not be built: {ex.Message}"); scratch.Clear(); }
        if (scratch.Count == 0) return;
        e.body.AddShapes(scratch, MassInertiaUpdateMode.Preserve);
        foreach (var s in scratch) { c.shapes.Add(s); shapeOwners[s.ShapeId] = c; }
    }

    static ShapeFrame FrameFor(Transform ct, Vector3 bodyPosition, Quaternion bodyRotation, Vector3 com)
    {
        var frame = Matrix4x4.CreateFromQuaternion(bodyRotation) * Matrix4x4.CreateTranslation(bodyPosition + Vector3.Transform(com, bodyRotation));
        Matrix4x4.Invert(frame, out var inv);
        var toBody = ct.localToWorldMatrix * inv;
        var rot = Quaternion.Normalize(Quaternion.Inverse(bodyRotation) * ct.rotation);
        return new ShapeFrame(toBody, rot, Collider.Abs(ct.lossyScale));
    }

    void CheckCollider(Collider c)
    {
        var t = c.transform;
        c.syncedVersion = t.version;
        var want = DesiredRigidbody(c);
        if (c.body == null || want != c.owningRigidbody) { Assign(c, want); return; }
        var scale = Collider.Abs(t.lossyScale);
        bool scaled = !Near(scale, c.syncedScale, 1e-5f * (1f + scale.Length()));
        var e = c.body;
        if (e.rigidbody == null)
        {
            if (scaled || c.GeometryChanged)
            {
                // New geometry: a fresh body (shapes of a static body are not re-posed in place).
                Detach(c);
                c.owningRigidbody = want;
                c.deliveryRoot = want?.gameObject;
                c.syncedScale = scale;
                BuildOwnBody(c);
                return;
            }
            var q = Quaternion.Normalize(t.rotation);
            var p = t.position;
            if (!Finite(p) || !Finite(q)) { c.WarnOnce($"moved to a non-finite pose {p}; the physics body stays put"); return; }
            e.body.Orientation = q;
            e.body.Position = p;
            return;
        }
        if (scaled || c.GeometryChanged) { e.shapesDirty = true; return; }
        if (t == e.rigidbody.transform) return;
        RelativePose(e.rigidbody.transform, t, out var rp, out var rr);
        float tol = 1e-5f + 2e-6f * e.rigidbody.transform.position.Length();
        if (!Near(rp, c.syncedRelPosition, tol) || !Near(rr, c.syncedRelRotation, 1e-5f)) e.shapesDirty = true;
    }

    static void RelativePose(Transform body, Transform child, out Vector3 position, out Quaternion rotation)
    {
        var inv = Quaternion.Inverse(body.rotation);
        position = Vector3.Transform(child.position - body.position, inv);
        rotation = Quaternion.Normalize(inv * child.rotation);
    }

    void RebuildShapes(PhysicsBody e)
    {
        e.shapesDirty = false;
        var rb = e.rigidbody!;
        var t = rb.transform;
        var q = Quaternion.Normalize(t.rotation);
        var p = t.position;
        if (!Finite(p) || !Finite(q)) { Log.Warn($"{rb.gameObject.Path} [Rigidbody] has a non-finite pose {p}; shapes not rebuilt"); return; }
        foreach (var m in e.members) ForgetShapes(m);
        e.body.ClearShapes(MassInertiaUpdateMode.Preserve);
        bool movingBody = !rb.isKinematic;

        Vector3 com;
        if (!rb.HasCustomCenterOfMass(out com))
        {
            // Centre of mass of the solid shapes at unit density.
            float total = 0f;
            Vector3 sum = Vector3.Zero;
            foreach (var m in e.members)
            {
                scratch.Clear();
                try { m.BuildShapes(FrameFor(m.transform, p, q, Vector3.Zero), movingBody, scratch); }
                catch (Exception ex) { m.WarnOnce($"shape could not be built for the centre of mass: {ex.Message}"); scratch.Clear(); }
                foreach (var s in scratch)
                {
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out _, out var c, out var mass);
                    if (!(mass > 0f) || !float.IsFinite(mass)) continue;
                    total += mass; sum += (Vector3)c * mass;
                }
            }
            com = total > 1e-12f ? sum / total : Vector3.Zero;
        }
        bool comMoved = !Near(com, e.com, 1e-6f);
        e.com = com;
        foreach (var m in e.members)
        {
            AddShapes(m, e, FrameFor(m.transform, p, q, com), movingBody);
            m.syncedVersion = m.transform.version;
            m.syncedScale = Collider.Abs(m.transform.lossyScale);
            RelativePose(t, m.transform, out m.syncedRelPosition, out m.syncedRelRotation);
        }
        ApplyMass(e);
        PushPose(e);
        if (comMoved)
            foreach (var j in joints)
                if (j.joint != null && (j.body1 == e.body || j.body2 == e.body)) DropJoint(j);
    }

    /// <summary>Mass as set on the component; inertia from the solid shapes, scaled to that mass.</summary>
    internal void ApplyMass(PhysicsBody e)
    {
        if (disposed || !e.alive) return;
        var b = e.body;
        float mass = e.rigidbody!.mass;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float total = 0f;
        foreach (var s in b.Shapes)
        {
            if (s is TriangleShape) continue;
            s.CalculateMassInertia(out var I, out _, out var m);
            if (!(m > 0f) || !float.IsFinite(m)) continue;
            inertia = JSymmetricMatrix.Add(in inertia, in I);
            total += m;
        }
        if (total > 1e-12f) inertia = JSymmetricMatrix.Multiply(in inertia, mass / total);
        else inertia = JSymmetricMatrix.CreateScale(mass, mass, mass);
        try { b.SetMassInertia(in inertia, mass); }
        catch (ArgumentException)
        {
            var unit = JSymmetricMatrix.CreateScale(mass, mass, mass);
            b.SetMassInertia(in unit, mass);
        }
    }

    internal void ApplyMotionType(PhysicsBody e)
    {
        if (disposed || !e.alive) return;
        var rb = e.rigidbody!;
        var b = e.body;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        rb.movePosition = null; rb.moveRotation = null; rb.movedLastStep = false;
        b.SetActivationState(true);
        // Mesh colliders change between exact surface (kinematic) and hull (dynamic).
        foreach (var m in e.members) if (m is MeshCollider) { e.shapesDirty = true; break; }
    }

    internal void PushPose(PhysicsBody e)
    {
        if (disposed || !e.alive) return;
        var t = e.rigidbody!.transform;
        var q = Quaternion.Normalize(t.rotation);
        var p = t.position;
        e.lastVersion = t.version;
        if (!Finite(p) || !Finite(q)) { Log.Warn($"{t.gameObject.Path} [Rigidbody] was moved to a non-finite pose {p}; ignored"); return; }
        e.body.Orientation = q;
        e.body.Position = p + Vector3.Transform(e.com, q);
    }

    // ------------------------------------------------------------------ joints

    void TryBuild(HingeJoint j)
    {
        j.dirty = false;
        if (j.joint != null || j.destroyed) return;
        var own = j.gameObject.GetComponent<Rigidbody>();
        if (own == null || !own.registered || own.entry == null)
        {
            if (own == null && !j.warned) { j.warned = true; Log.Warn($"{j.gameObject.Path} [HingeJoint] has no Rigidbody on its object; it waits for one"); }
            j.dirty = true;
            return;
        }
        JBody b2 = own.entry.body, b1;
        var other = j.connectedBody;
        if (other != null)
        {
            if (!other.registered || other.entry == null) { j.dirty = true; return; } // connects when that body is in the world
            b1 = other.entry.body;
        }
        else b1 = world.NullBody;
        if (b1 == b2)
        {
            if (!j.warned) { j.warned = true; Log.Warn($"{j.gameObject.Path} [HingeJoint] is connected to its own body; ignored"); }
            return;
        }
        var axis = j.transform.TransformDirection(j.axis);
        var center = j.transform.TransformPoint(j.anchor);
        if (!(axis.LengthSquared() > 1e-12f) || !Finite(axis) || !Finite(center))
        {
            if (!j.warned) { j.warned = true; Log.Warn($"{j.gameObject.Path} [HingeJoint] axis {j.axis} or anchor {j.anchor} is unusable; not connected"); }
            return;
        }
        j.joint = new JHinge(world, b1, b2, center, Vector3.Normalize(axis), j.LimitValue(), JointDrive.None);
        j.body1 = b1; j.body2 = b2;
        // Firmer limits than Jitter's defaults: a door slammed open should stop at its stop.
        j.joint.HingeAngle.LimitSoftness = 1e-4f;
        if (!j.enabled) j.joint.Disable();
        SetIgnored(j, true);
        b2.SetActivationState(true);
    }

    internal void DropJoint(HingeJoint j)
    {
        if (j.joint != null)
        {
            SetIgnored(j, false);
            if (!disposed && j.joint.HingeAngle.IsValid) j.joint.Remove();
            j.joint = null;
            j.body1 = j.body2 = null;
        }
        j.dirty = true;
        jointsDirty = true;
    }

    void SetIgnored(HingeJoint j, bool on)
    {
        if (j.enableCollision || j.body1 == null || j.body2 == null || j.body1 == world.NullBody) return;
        var key = BodyKey(j.body1, j.body2);
        ignoredBodies.TryGetValue(key, out int n);
        n += on ? 1 : -1;
        if (n > 0) ignoredBodies[key] = n; else ignoredBodies.Remove(key);
        if (on) { j.body1.ClearContactCache(); j.body2.ClearContactCache(); }
    }

    internal static (ulong, ulong) BodyKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    internal static (int, int) ColliderKey(Collider a, Collider b) => a.id < b.id ? (a.id, b.id) : (b.id, a.id);

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ignore) ignoredColliders.Add(ColliderKey(a, b)); else ignoredColliders.Remove(ColliderKey(a, b));
        if (ignore && !disposed) { a.body?.body.ClearContactCache(); b.body?.body.ClearContactCache(); }
    }

    /// <summary>Rejects pairs before Jitter tests them: triggers, hinged neighbours, pairs told to ignore each other.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld w;
        public PairFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ba = a.RigidBody; var bb = b.RigidBody;
            if (ba == null || bb == null) return true;
            if (ba.Tag is PhysicsBody pa && pa.isTrigger) return false;
            if (bb.Tag is PhysicsBody pb && pb.isTrigger) return false;
            if (w.ignoredBodies.Count > 0 && w.ignoredBodies.ContainsKey(BodyKey(ba, bb))) return false;
            if (w.ignoredColliders.Count > 0
                && w.shapeOwners.TryGetValue(a.ShapeId, out var ca) && w.shapeOwners.TryGetValue(b.ShapeId, out var cb)
                && w.ignoredColliders.Contains(ColliderKey(ca, cb))) return false;
            return true;
        }
    }

    // ------------------------------------------------------------------ the step

    public void Step(float dt)
    {
        if (disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        int n = dt > MaxStep ? (int)MathF.Ceiling(dt / MaxStep) : 1;
        float h = dt / n;
        for (int i = 0; i < n; i++)
        {
            Sync();
            PreStep(h);
            lock (contactGate) seenArbiters.Clear();
            world.Step(h, multiThreaded);
            WriteBack();
            CheckBreaks(h);
        }
        Sync();
        UpdateTriggers();
        DispatchContacts();
    }

    void PreStep(float dt)
    {
        foreach (var e in moving)
        {
            if (!e.alive) continue;
            var rb = e.rigidbody!;
            var b = e.body;
            if (rb.isKinematic)
            {
                rb.ClearPending();
                if (rb.movePosition.HasValue || rb.moveRotation.HasValue)
                {
                    Quaternion q = b.Orientation;
                    var toQ = rb.moveRotation ?? q;
                    var from = (Vector3)b.Position;
                    var toP = (rb.movePosition ?? from - Vector3.Transform(e.com, q)) + Vector3.Transform(e.com, toQ);
                    b.Velocity = (toP - from) / dt;
                    b.AngularVelocity = AngularVelocity(q, toQ, dt);
                    rb.movePosition = null; rb.moveRotation = null;
                    rb.movedLastStep = true;
                }
                else if (rb.movedLastStep)
                {
                    b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
                    rb.movedLastStep = false;
                }
                continue;
            }
            bool pending = rb.HasPending;
            if (!b.IsActive && !pending) continue;
            Vector3 v = b.Velocity, w = b.AngularVelocity;
            if (rb.useGravity) v += gravityV * dt;
            if (pending)
            {
                float inv = 1f / rb.mass;
                v += (rb.pendingForce * inv + rb.pendingAccel) * dt + rb.pendingImpulse * inv + rb.pendingVelocityChange;
                var angular = rb.pendingTorque * dt + rb.pendingAngularImpulse;
                if (angular != Vector3.Zero) w += ApplyInverseInertia(b, angular);
                w += rb.pendingAngularAccel * dt + rb.pendingAngularVelocityChange;
                rb.ClearPending();
                if (!b.IsActive) b.SetActivationState(true);
            }
            if (rb.drag > 0f) v /= 1f + rb.drag * dt;
            if (rb.angularDrag > 0f) w /= 1f + rb.angularDrag * dt;
            float spin = w.Length();
            if (spin > rb.maxAngularVelocity && spin > 0f) w *= MathF.Max(rb.maxAngularVelocity, 0f) / spin;
            if (rb.freezeRotation) w = Vector3.Zero;
            if (!Finite(v) || !Finite(w)) { Log.Warn($"{rb.gameObject.Path} [Rigidbody] velocity became non-finite; stopped"); v = w = Vector3.Zero; }
            if (pending) { b.Velocity = v; b.AngularVelocity = w; }
            else
            {
                // Gravity and drag alone write the raw state, which (unlike the setters) does not keep a body awake.
                ref var data = ref b.Data;
                data.Velocity = v;
                data.AngularVelocity = w;
            }
        }
    }

    /// <summary>World angular impulse → change of angular velocity, through the body's inertia.</summary>
    static Vector3 ApplyInverseInertia(JBody b, Vector3 worldImpulse)
    {
        Quaternion q = b.Orientation;
        var local = Vector3.Transform(worldImpulse, Quaternion.Inverse(q));
        JVector l = local;
        var invI = b.InverseInertia;
        var dl = (Vector3)JVector.Transform(in l, in invI);
        return Vector3.Transform(dl, q);
    }

    static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    void WriteBack()
    {
        // In step with the last scan before writing: afterwards only the bodies' subtrees can have moved.
        bool fromScan = !forceScan && !structureDirty && scannedChange == Transform.anyChange;
        if (moving.Count > 1)
        {
            // Parents first, so a child body's pose is not shifted by its parent's write.
            foreach (var e in moving) e.depth = Depth(e.rigidbody!.transform);
            for (int i = 1; i < moving.Count; i++)
            {
                var x = moving[i]; int k = i - 1;
                while (k >= 0 && moving[k].depth > x.depth) { moving[k + 1] = moving[k]; k--; }
                moving[k + 1] = x;
            }
        }
        foreach (var e in moving)
        {
            if (!e.alive) continue;
            var rb = e.rigidbody!;
            var b = e.body;
            if (!b.IsActive) continue;
            if (rb.isKinematic && !rb.movedLastStep && ((Vector3)b.Velocity == Vector3.Zero) && ((Vector3)b.AngularVelocity == Vector3.Zero)) continue;
            Quaternion q = b.Orientation;
            var p = (Vector3)b.Position - Vector3.Transform(e.com, q);
            if (!Finite(p) || !Finite(q))
            {
                Log.Warn($"{rb.gameObject.Path} [Rigidbody] simulation went non-finite; put back where it was");
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
                PushPose(e);
                continue;
            }
            var t = rb.transform;
            // The body's own colliders ride along without changing their place on it: ones that were in step
            // before the write stay in step, so the next sync need not look at them again.
            var members = e.members;
            for (int i = 0; i < members.Count; i++) members[i].inStep = members[i].syncedVersion == members[i].transform.version;
            t.SetPositionAndRotation(p, Quaternion.Normalize(q));
            e.lastVersion = t.version;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                var mt = m.transform;
                if (!m.inStep || mt.version == m.syncedVersion) continue;
                m.syncedVersion = mt.version;
                // Read the pose of a collider further down, as the check this replaces did: a transform left dirty
                // does not pass a later move of its own on to its children, and that move would go unseen.
                if (mt.parent != t) _ = mt.localToWorldMatrix;
            }
        }
        writtenBackSinceScan = fromScan;
        writtenBackChange = Transform.anyChange;
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    void CheckBreaks(float dt)
    {
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            if (i >= joints.Count) continue;
            var j = joints[i];
            if (j.joint == null || !j.enabled) continue;
            if (float.IsPositiveInfinity(j.breakForce) && float.IsPositiveInfinity(j.breakTorque)) continue;
            float force = ((Vector3)j.joint.BallSocket.Impulse).Length() / dt;
            float torque = ((Vector3)j.joint.HingeAngle.Impulse).Length() / dt;
            if (force <= j.breakForce && torque <= j.breakTorque) continue;
            Log.Info($"{j.gameObject.Path} [HingeJoint] broke (force {force:0} N, torque {torque:0} N·m)");
            DropJoint(j);
            j.dirty = false;
            Unregister(j);
            EngineObject.Destroy(j);
        }
    }

    // ------------------------------------------------------------------ triggers

    readonly List<IDynamicTreeProxy> movers = new();

    void UpdateTriggers()
    {
        nextPairs.Clear();
        // A volume fixed in the scene only ever meets what rides on a rigidbody: those shapes are looked at directly
        // rather than the tree, which for a large volume (a sea, a lake) holds thousands of scenery triangles.
        movers.Clear();
        foreach (var e in moving)
            if (e.alive)
                foreach (var m in e.members) foreach (var ms in m.shapes) movers.Add(ms);
        foreach (var t in triggers)
            if (t.owningRigidbody != null) foreach (var ts in t.shapes) movers.Add(ts);
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            // A volume with no body of its own only hears bodies; static scenery it overlaps is skipped cheaply.
            bool staticVolume = trig.owningRigidbody == null;
            foreach (var s in trig.shapes)
            {
                var box = s.WorldBoundingBox;
                candidates.Clear();
                if (trig.owningRigidbody == null)
                {
                    foreach (var proxy in movers)
                    {
                        var pb = ((RigidBodyShape)proxy).WorldBoundingBox;
                        if (!JBoundingBox.Disjoint(in box, in pb)) candidates.Add(proxy);
                    }
                }
                else world.DynamicTree.Query(candidates, in box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape o || o == s) continue;
                    if (staticVolume && o.RigidBody.MotionType == MotionType.Static) continue;
                    if (!shapeOwners.TryGetValue(o.ShapeId, out var other) || other == trig || !other.registered) continue;
                    var rbT = trig.owningRigidbody; var rbO = other.owningRigidbody;
                    if (rbT == null && rbO == null) continue; // scenery against scenery never reports
                    if (rbT != null && rbT == rbO) continue;  // parts of one body
                    var key = PairKey(trig, other);
                    if (nextPairs.Contains(key)) continue;
                    var ob = o.WorldBoundingBox;
                    if (!!JBoundingBox.Disjoint(in box, in ob)) continue;
                    if (Overlap(s, o)) nextPairs.Add(key);
                }
            }
        }

        entered.Clear(); stayed.Clear(); left.Clear();
        foreach (var k in nextPairs) (pairs.Contains(k) ? stayed : entered).Add(k);
        foreach (var k in pairs) if (!nextPairs.Contains(k)) left.Add(k);
        (pairs, nextPairs) = (nextPairs, pairs);

        dispatching = true;
        try
        {
            foreach (var (a, b) in left) Deliver(TriggerPhase.Exit, a, b);
            foreach (var (a, b) in entered) if (Live(a, b)) Deliver(TriggerPhase.Enter, a, b);
            foreach (var (a, b) in entered) if (Live(a, b)) Deliver(TriggerPhase.Stay, a, b);
            foreach (var (a, b) in stayed) if (Live(a, b)) Deliver(TriggerPhase.Stay, a, b);
        }
        finally { dispatching = false; }
        FlushExits();

        bool Live(Collider a, Collider b) => a.registered && b.registered && pairs.Contains((a, b));
    }

    static (Collider, Collider) PairKey(Collider a, Collider b) => a.id < b.id ? (a, b) : (b, a);

    static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>A collider that leaves the world (disabled, deactivated, destroyed) leaves every volume it was in.</summary>
    void EndPairsOf(Collider c)
    {
        List<(Collider, Collider)>? gone = null;
        foreach (var k in pairs) if (k.Item1 == c || k.Item2 == c) (gone ??= new()).Add(k);
        if (gone == null) return;
        foreach (var k in gone) { pairs.Remove(k); pendingExits.Add(k); }
        if (!dispatching) FlushExits();
    }

    void FlushExits()
    {
        while (pendingExits.Count > 0)
        {
            var batch = pendingExits.ToArray();
            pendingExits.Clear();
            dispatching = true;
            try { foreach (var (a, b) in batch) Deliver(TriggerPhase.Exit, a, b); }
            finally { dispatching = false; }
        }
    }

    /// <summary>Each side hears about the other, on its own object and on the object holding its body.</summary>
    void Deliver(TriggerPhase phase, Collider a, Collider b)
    {
        Send(a, b);
        Send(b, a);

        void Send(Collider self, Collider other)
        {
            var go = self.gameObject;
            runtime.SendTrigger(go, other, phase);
            var root = self.registered ? self.owningRigidbody?.gameObject ?? self.deliveryRoot : self.deliveryRoot;
            if (root != null && root != go) runtime.SendTrigger(root, other, phase);
        }
    }

    // ------------------------------------------------------------------ collision enter

    readonly record struct ContactRecord(ulong Shape1, ulong Shape2, JBody Body1, Vector3 Point, Vector3 Normal, Vector3 Velocity1, Vector3 Velocity2);

    void OnBeginCollide(Arbiter a)
    {
        lock (contactGate)
        {
            if (!seenArbiters.Add(a)) return;
            ref var cd = ref a.Handle.Data;
            var b1 = a.Body1; var b2 = a.Body2;
            Vector3 p1 = b1.Position, p2 = b2.Position;
            bool has = (cd.UsageMask & ContactData.MaskContact0) != 0;
            Vector3 point = has ? p1 + (Vector3)cd.Contact0.RelativePosition1 : (p1 + p2) * 0.5f;
            Vector3 normal = has ? (Vector3)cd.Contact0.Normal : Vector3.Zero;
            var v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, point - p1);
            var v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, point - p2);
            contacts.Add(new ContactRecord(cd.Key.Key1, cd.Key.Key2, b1, point, normal, v1, v2));
        }
    }

    void DispatchContacts()
    {
        ContactRecord[] batch;
        lock (contactGate)
        {
            if (contacts.Count == 0) return;
            batch = contacts.ToArray();
            contacts.Clear();
        }
        foreach (var r in batch)
        {
            if (!shapeOwners.TryGetValue(r.Shape1, out var c1) || !shapeOwners.TryGetValue(r.Shape2, out var c2)) continue;
            if (!c1.registered || !c2.registered) continue;
            // Jitter's normal pushes body 2 away from body 1.
            if (c1.body?.body != r.Body1) (c1, c2) = (c2, c1);
            Send(c2, c1, r.Normal, r.Velocity1 - r.Velocity2, r.Point);
            Send(c1, c2, -r.Normal, r.Velocity2 - r.Velocity1, r.Point);
        }

        void Send(Collider self, Collider other, Vector3 normal, Vector3 relative, Vector3 point)
        {
            var go = self.gameObject;
            var root = self.owningRigidbody?.gameObject;
            var hit = new Collision { collider = other, rigidbody = other.owningRigidbody, point = point, normal = normal, relativeVelocity = relative };
            runtime.SendCollision(go, hit);
            if (root != null && root != go)
                runtime.SendCollision(root, new Collision { collider = other, rigidbody = other.owningRigidbody, point = point, normal = normal, relativeVelocity = relative });
        }
    }

    // ------------------------------------------------------------------ queries

    Func<Collider, bool>? queryFilter;
    bool queryIgnoreTriggers;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPost;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;

    bool Accept(IDynamicTreeProxy proxy, out Collider c)
    {
        c = null!;
        if (proxy is not RigidBodyShape s || !TryOwner(s, out c)) return false;
        if (!c.registered || (queryIgnoreTriggers && c.isTrigger)) return false;
        return queryFilter == null || queryFilter(c);
    }

    /// <summary>The collider a shape was built from.</summary>
    bool TryOwner(RigidBodyShape s, out Collider c)
    {
        // A static or trigger body holds the shapes of its one collider only (it leaves the world with it): no lookup.
        if (s.RigidBody?.Tag is PhysicsBody { single: { } one, alive: true }) { c = one; return true; }
        return shapeOwners.TryGetValue(s.ShapeId, out c!);
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool ignoreTriggers, Func<Collider, bool>? filter, out RaycastHit hit)
    {
        hit = default;
        if (!Ray(ref origin, ref direction, ref maxDistance)) return false;
        Sync();
        var (oldFilter, oldIgnore) = (queryFilter, queryIgnoreTriggers);
        queryFilter = filter; queryIgnoreTriggers = ignoreTriggers;
        rayPre ??= p => Accept(p, out _);
        // A ray that starts inside a collider does not hit it.
        rayPost ??= r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try { found = world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda); }
        finally { (queryFilter, queryIgnoreTriggers) = (oldFilter, oldIgnore); }
        if (!found || proxy is not RigidBodyShape shape || !TryOwner(shape, out var c)) return false;
        hit = MakeHit(c, shape, origin, direction, lambda, normal, maxDistance);
        return true;
    }

    RaycastHit MakeHit(Collider c, RigidBodyShape shape, Vector3 origin, Vector3 dir, float lambda, Vector3 normal, float maxDistance)
    {
        var hit = new RaycastHit
        {
            collider = c,
            distance = lambda,
            point = origin + dir * lambda,
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -dir,
            triangleIndex = -1,
        };
        if (c is MeshCollider mc)
        {
            int hint = -1;
            if (shape is TriangleShape ts && mc.triangleMap != null && (uint)ts.Index < (uint)mc.triangleMap.Length) hint = mc.triangleMap[ts.Index];
            // Slightly past the physics hit so a hit on the very edge still finds its triangle.
            mc.FillTextureCoord(ref hit, origin, dir, MathF.Min(maxDistance, lambda + 1e-3f + lambda * 1e-4f), hint);
        }
        return hit;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, bool ignoreTriggers, Func<Collider, bool>? filter)
    {
        if (!Ray(ref origin, ref direction, ref maxDistance)) return Array.Empty<RaycastHit>();
        Sync();
        var best = new Dictionary<Collider, (RigidBodyShape shape, float lambda, Vector3 normal)>();
        var (oldFilter, oldIgnore) = (queryFilter, queryIgnoreTriggers);
        queryFilter = filter; queryIgnoreTriggers = ignoreTriggers;
        try
        {
            var found = new List<IDynamicTreeProxy>();
            JVector o = origin, d = direction;
            world.DynamicTree.Query(found, in o, in d);
            foreach (var proxy in found)
            {
                if (!Accept(proxy, out var c)) continue;
                var s = (RigidBodyShape)proxy;
                if (!s.RayCast(in o, in d, out var n, out var lambda)) continue;
                if (lambda > maxDistance || (lambda <= 0f && n.LengthSquared() == 0f)) continue;
                if (best.TryGetValue(c, out var b) && b.lambda <= lambda) continue;
                best[c] = (s, lambda, n);
            }
        }
        finally { (queryFilter, queryIgnoreTriggers) = (oldFilter, oldIgnore); }
        var hits = new List<RaycastHit>(best.Count);
        foreach (var (c, b) in best) hits.Add(MakeHit(c, b.shape, origin, direction, b.lambda, b.normal, maxDistance));
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits.ToArray();
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Ray(ref origin, ref direction, ref maxDistance)) return false;
        if (c is MeshCollider mc && mc.sharedMesh != null) return mc.RaycastMesh(origin, direction, maxDistance, out hit);
        JVector o = origin, d = direction;
        float best = float.PositiveInfinity;
        RigidBodyShape? bestShape = null;
        JVector bestNormal = default;
        foreach (var s in c.shapes)
        {
            if (!s.RayCast(in o, in d, out var n, out var lambda)) continue;
            if (lambda > maxDistance || (lambda <= 0f && n.LengthSquared() == 0f) || lambda >= best) continue;
            best = lambda; bestShape = s; bestNormal = n;
        }
        if (bestShape == null) return false;
        hit = MakeHit(c, bestShape, origin, direction, best, bestNormal, maxDistance);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, bool ignoreTriggers, Func<Collider, bool>? filter, out RaycastHit hit)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !Ray(ref origin, ref direction, ref maxDistance)) return false;
        Sync();
        var (oldFilter, oldIgnore) = (queryFilter, queryIgnoreTriggers);
        queryFilter = filter; queryIgnoreTriggers = ignoreTriggers;
        sweepPre ??= p => Accept(p, out _);
        // Colliders the sphere already overlaps at the start are not hits.
        sweepPost ??= r => r.Lambda > 0f;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        try
        {
            JVector o = origin, d = direction;
            found = world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        }
        finally { (queryFilter, queryIgnoreTriggers) = (oldFilter, oldIgnore); }
        if (!found || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        Vector3 n = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -direction;
        if (Vector3.Dot(n, direction) > 0f) n = -n; // the surface faces the sweep
        hit = new RaycastHit { collider = c, distance = lambda, point = pointB, normal = n, triangleIndex = -1 };
        return true;
    }

    internal Collider[] Overlap(RigidBodyShape probe, Vector3 center, Quaternion rotation, bool ignoreTriggers, Func<Collider, bool>? filter)
    {
        if (!Finite(center) || !Finite(rotation)) return Array.Empty<Collider>();
        Sync();
        JQuaternion q = Quaternion.Normalize(rotation);
        JVector p = center;
        probe.CalculateBoundingBox(in q, in p, out var box);
        var found = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(found, in box);
        var result = new List<Collider>();
        var seen = new HashSet<Collider>();
        var (oldFilter, oldIgnore) = (queryFilter, queryIgnoreTriggers);
        queryFilter = filter; queryIgnoreTriggers = ignoreTriggers;
        try
        {
            foreach (var proxy in found)
            {
                if (!Accept(proxy, out var c) || seen.Contains(c)) continue;
                var s = (RigidBodyShape)proxy;
                var sb = s.WorldBoundingBox;
                if (!!JBoundingBox.Disjoint(in box, in sb)) continue;
                var body = s.RigidBody;
                JQuaternion qs = body.Orientation;
                JVector ps = body.Position;
                if (!NarrowPhase.Overlap(in probe, in s, in q, in qs, in p, in ps)) continue;
                seen.Add(c);
                result.Add(c);
            }
        }
        finally { (queryFilter, queryIgnoreTriggers) = (oldFilter, oldIgnore); }
        return result.ToArray();
    }

    /// <summary>Normalises a ray; false for rays that cannot hit anything (zero or non-finite).</summary>
    static bool Ray(ref Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-20f || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        direction = Vector3.Normalize(direction);
        if (maxDistance > 1e30f) maxDistance = 1e30f;
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
    static bool Near(Vector3 a, Vector3 b, float tol) => MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol && MathF.Abs(a.Z - b.Z) <= tol;
    static bool Near(Quaternion a, Quaternion b, float tol) =>
        MathF.Abs(MathF.Abs(Quaternion.Dot(a, b)) - 1f) <= tol;
}
