using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Underglow.Engine;

/// <summary>
/// Scene queries and world settings of the current engine instance's physics world. Queries see the scene as it
/// is now: transforms moved by code since the last step are pushed to the world first.
/// </summary>
public static class Physics
{
    static PhysicsWorld W => PhysicsWorld.Current;

    /// <summary>The tag the scenes put on colliders that must not count as hits.</summary>
    public const string IgnoreTag = "Ignor";

    /// <summary>A filter for the query overloads: skips colliders whose own object is tagged "Ignor".</summary>
    public static readonly Func<Collider, bool> NotIgnored = c => c.gameObject.tag != IgnoreTag;

    /// <summary>World gravity, (0, −9.81, 0) unless changed.</summary>
    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    /// <summary>Pushes transforms moved by code to the physics world now (queries do this themselves).</summary>
    public static void SyncTransforms() => W.Sync();

    /// <summary>
    /// Nearest hit along a ray up to <paramref name="maxDistance"/>. Triggers are skipped unless
    /// <paramref name="ignoreTriggers"/> is false; <paramref name="filter"/> (when given) must accept the collider.
    /// A ray starting inside a collider does not hit that collider. Mesh triangles are hit from their front only.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
        => W.Raycast(origin, direction, maxDistance, ignoreTriggers, filter, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
        => W.Raycast(origin, direction, maxDistance, ignoreTriggers, filter, out _);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
        => W.Raycast(ray.origin, ray.direction, maxDistance, ignoreTriggers, filter, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
        => W.Raycast(ray.origin, ray.direction, maxDistance, ignoreTriggers, filter, out _);

    /// <summary>Every collider along the ray (its nearest hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
        => W.RaycastAll(origin, direction, maxDistance, ignoreTriggers, filter);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
        => W.RaycastAll(ray.origin, ray.direction, maxDistance, ignoreTriggers, filter);

    /// <summary>Sweeps a sphere along a ray; colliders it overlaps at the start are not hits.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
        => W.SphereCast(origin, radius, direction, maxDistance, ignoreTriggers, filter, out hit);

    /// <summary>Colliders touching a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) return Array.Empty<Collider>();
        return W.Overlap(new SphereShape(radius), center, Quaternion.Identity, ignoreTriggers, filter);
    }

    /// <summary>Colliders touching a box of half size <paramref name="halfExtents"/>, turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, bool ignoreTriggers = true, Func<Collider, bool>? filter = null)
    {
        var size = Collider.Abs(halfExtents) * 2f;
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z)) return Array.Empty<Collider>();
        return W.Overlap(new BoxShape(size.X, size.Y, size.Z), center, orientation, ignoreTriggers, filter);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static bool CheckSphere(Vector3 center, float radius, bool ignoreTriggers = true) => OverlapSphere(center, radius, ignoreTriggers).Length > 0;

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) return;
        W.IgnoreCollision(a, b, ignore);
    }
}
