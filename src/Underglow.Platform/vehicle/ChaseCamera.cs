using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// Third-person follow camera for the car (put it on the camera's object). It hangs <see cref="distance"/> behind
/// and <see cref="height"/> above the car, swings round after the car's heading with smoothing, looks a little
/// ahead of the car at speed, and is pulled in front of walls and kept above the ground by ray casts. Without a
/// <see cref="target"/> it follows the object tagged "Player".
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? target;
    /// <summary>Third-person height above the car's origin and distance behind it (m).</summary>
    public float height = 2.2f, distance = 5.6f;
    /// <summary>Where on the car the camera looks, above its origin.</summary>
    public float lookHeight = 1.1f;
    /// <summary>Seconds of the car's motion the look point leads by, and the farthest it may lead (m).</summary>
    public float lookAhead = 0.25f, maxLookAhead = 6f;
    /// <summary>How quickly the camera catches up with the car's heading and with its height changes (per second).</summary>
    public float rotationSmoothing = 4f, heightSmoothing = 6f;
    /// <summary>Closest the camera comes to the ground, and how far it stays off walls.</summary>
    public float groundClearance = 0.4f, wallMargin = 0.25f;
    public float tagSearchInterval = 0.5f;

    Vector3 heading;
    float lift;
    bool placed;
    float nextSearch;
    Func<Collider, bool>? notTarget;

    public override void LateUpdate()
    {
        var t = ResolveTarget();
        if (t == null) return;
        float dt = Time.deltaTime;
        notTarget ??= c => !c.isTrigger && c.gameObject.tag != Physics.IgnoreTag && (target == null || !c.transform.IsChildOf(target.root));

        var rb = t.GetComponent<Rigidbody>();
        var velocity = rb != null ? rb.velocity : Vector3.Zero;
        var fwd = Flat(t.forward);
        if (fwd == Vector3.Zero) fwd = heading != Vector3.Zero ? heading : Vector3.UnitZ;
        if (!placed) { heading = fwd; lift = t.position.Y; }
        heading = Flat(Vector3.Lerp(heading, fwd, Blend(rotationSmoothing, dt)));
        if (heading == Vector3.Zero) heading = fwd;
        lift = placed ? Mathf.Lerp(lift, t.position.Y, Blend(heightSmoothing, dt)) : t.position.Y;

        var pivot = new Vector3(t.position.X, lift, t.position.Z) + Vector3.UnitY * lookHeight;
        var wanted = new Vector3(t.position.X, lift, t.position.Z) - heading * distance + Vector3.UnitY * height;

        // Walls between the car and the camera pull it in.
        var toCam = wanted - pivot;
        float len = toCam.Length();
        if (len > 1e-3f && Physics.Raycast(pivot, toCam / len, out var wall, len + wallMargin, true, notTarget))
            wanted = pivot + toCam / len * MathF.Max(wall.distance - wallMargin, 0.5f);
        // Never below the ground under it.
        float probe = height + 3f;
        if (Physics.Raycast(wanted + Vector3.UnitY * probe, -Vector3.UnitY, out var floor, probe + groundClearance, true, notTarget)
            && wanted.Y < floor.point.Y + groundClearance)
            wanted.Y = floor.point.Y + groundClearance;

        var ahead = velocity * lookAhead;
        if (ahead.Length() > maxLookAhead) ahead = Vector3.Normalize(ahead) * maxLookAhead;
        transform.position = wanted;
        transform.LookAt(pivot + Flat(ahead) * ahead.Length());
        placed = true;
    }

    /// <summary>Jumps straight to the resting view (after a respawn, a scene start).</summary>
    public void Snap() => placed = false;

    Transform? ResolveTarget()
    {
        if (target != null && target.IsAlive) return target;
        if (Time.time < nextSearch) return null;
        nextSearch = Time.time + tagSearchInterval;
        var player = GameObject.FindWithTag("Player");
        if (player == null) return null;
        target = player.transform;
        placed = false;
        return target;
    }

    static float Blend(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
