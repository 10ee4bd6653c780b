/*
 * Eases the camera each late update towards a point behind and above the target, while Snap jumps
 * there at once; with no target, both leave it where it is.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>The pilot's view: behind and a little above the drone, turning with it, smoothed.</summary>
public sealed class DroneCamera : Behaviour
{
    public Transform? target;
    public float distance = 3.2f, height = 1.1f, smoothing = 6f;

    public override void OnEnable() => Snap();

    public void Snap()
    {
        if (target == null) return;
        transform.position = Wanted();
        transform.rotation = Look(target.position - transform.position);
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        // Exponential blend, so the easing hardly depends on frame rate: at smoothing 6 and 1/60
        // s, k is about 0.095.
        float k = 1f - MathF.Exp(-smoothing * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, Wanted(), k);
        var aim = target.position + Vector3.UnitY * 0.3f - transform.position;
        transform.rotation = Quaternion.Slerp(transform.rotation, Look(aim), k);
    }

    Vector3 Wanted()
    {
        var f = target!.forward;
        // Flattened so the target's pitch cannot swing the camera up or down; near-vertical facing
        // falls back to +Z, as normalising zero gives NaN.
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        return target.position - f * distance + Vector3.UnitY * height;
    }

    static Quaternion Look(Vector3 dir) => dir.LengthSquared() < 1e-8f ? Quaternion.Identity : VMath.LookRotation(dir, Vector3.UnitY);
}
