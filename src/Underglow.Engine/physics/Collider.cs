using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Underglow.Engine;

/// <summary>
/// Base of every collider. A collider under a <see cref="Rigidbody"/> (on its object or a child) is a shape of
/// that body; without one it is static scenery, and moving its transform moves the static body with it.
/// A trigger collider never pushes anything: it reports enter, stay and exit instead, to both sides and to the
/// objects holding their bodies. At least one side must have a body (scenery inside a static volume reports nothing);
/// colliders of one body never report each other.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    bool triggerFlag, enabledFlag = true;

    /// <summary>A trigger volume: no contact response, only enter/stay/exit events.</summary>
    public bool isTrigger
    {
        get => triggerFlag;
        set { if (triggerFlag == value) return; triggerFlag = value; Reregister(); }
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (gameObject == null || destroyed) return;
            if (value && gameObject.activeInHierarchy) PhysicsWorld.Current.Register(this);
            else world?.Unregister(this);
        }
    }

    /// <summary>The body this collider is a shape of, or null for static scenery.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody rb && !rb.destroyed && !rb.detaching) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space box around the collider's shapes (empty when it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (!registered || world == null || world.disposed) return new Bounds(transform.position, Vector3.Zero);
            world.Sync();
            if (shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) { var b = shapes[i].WorldBoundingBox; box = JBoundingBox.CreateMerged(in box, in b); }
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!registered || world == null || world.disposed) return false;
        world.Sync();
        return world.RaycastCollider(this, ray.origin, ray.direction, maxDistance, out hit);
    }

    // ------------------------------------------------------------------ engine side

    internal PhysicsWorld? world;
    internal bool registered;
    /// <summary>The Jitter body holding this collider's shapes (a rigidbody's body, or its own static one).</summary>
    internal PhysicsBody? body;
    internal Rigidbody? owningRigidbody;
    /// <summary>The object holding the body, kept after removal so a late exit event still reaches it.</summary>
    internal GameObject? deliveryRoot;
    internal readonly List<RigidBodyShape> shapes = new();
    internal int listIndex = -1, triggerIndex = -1;
    internal int syncedVersion = int.MinValue;
    internal Vector3 syncedScale, syncedRelPosition;
    internal Quaternion syncedRelRotation = Quaternion.Identity;
    internal bool warnedShape;
    /// <summary>Scratch for the world's write-back: was in step with the physics world before its body moved.</summary>
    internal bool inStep;

    /// <summary>Adds this collider's shapes, placed by <paramref name="frame"/>, to <paramref name="into"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, bool movingBody, List<RigidBodyShape> into);

    /// <summary>True when the collider's own geometry changed since the shapes were built (meshes).</summary>
    internal virtual bool GeometryChanged => false;

    /// <summary>Called after a property that changes the shape: rebuild it at the next sync.</summary>
    protected void ShapeChanged() { if (registered) world?.MarkShapeDirty(this); }

    void Reregister()
    {
        if (!registered || world == null) return;
        var w = world;
        w.Unregister(this);
        w.Register(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) { if (enabledFlag) PhysicsWorld.Current.Register(this); }
        else world?.Unregister(this);
    }

    internal override void OnDetached() => world?.Unregister(this);

    internal void WarnOnce(string message)
    {
        if (warnedShape) return;
        warnedShape = true;
        Log.Warn($"{gameObject.Path} [{GetType().Name}] {message}");
    }

    internal static float Safe(float v, float min = 1e-3f) => float.IsFinite(v) && v > min ? v : min;
    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>Where a collider sits inside the body it belongs to.</summary>
internal readonly struct ShapeFrame
{
    /// <summary>Collider-local point → body frame (scale included, centre of mass taken off).</summary>
    public readonly Matrix4x4 toBody;
    /// <summary>The collider's orientation in the body frame.</summary>
    public readonly Quaternion rotation;
    /// <summary>The collider's lossy scale, made positive.</summary>
    public readonly Vector3 scale;

    public ShapeFrame(Matrix4x4 toBody, Quaternion rotation, Vector3 scale)
    {
        this.toBody = toBody; this.rotation = rotation; this.scale = scale;
    }

    public Vector3 Point(Vector3 local) => Vector3.Transform(local, toBody);

    /// <summary>The shape itself when it sits at the body origin unturned, else the shape moved and turned.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        bool still = translation.LengthSquared() < 1e-12f;
        bool straight = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-7f;
        if (still && straight) return shape;
        JQuaternion q = Quaternion.Normalize(rotation);
        JVector t = translation;
        return straight ? new TransformedShape(shape, t) : new TransformedShape(shape, t, JMatrix.CreateFromQuaternion(q));
    }
}

/// <summary>One contact reported to <see cref="Behaviour.OnCollisionEnter"/>, seen from the receiving side.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? collider;
    public Rigidbody? rigidbody;
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
    /// <summary>Contact point in world space; the normal points from the other body towards the receiver.</summary>
    public Vector3 point, normal;
    /// <summary>Velocity of the other body relative to the receiver at the contact point, just before impact.</summary>
    public Vector3 relativeVelocity;
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
    /// <summary>Texture coordinate at the hit point, for mesh colliders whose mesh has coordinates; else zero.</summary>
    public Vector2 textureCoord;
    /// <summary>Weights of the hit triangle's three corners (mesh colliders only).</summary>
    public Vector3 barycentricCoordinate;
    /// <summary>Index of the hit triangle in the mesh (its first index is 3 × this), or −1.</summary>
    public int triangleIndex;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
