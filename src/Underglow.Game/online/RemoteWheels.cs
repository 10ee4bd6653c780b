namespace Underglow.Game;

/// <summary>
/// Rolls the wheels of another player's car as it moves: its own controller is off on this peer, so the turn of
/// each rim comes from how far the car travelled along its nose since the last frame.
/// </summary>
public sealed class RemoteWheels : Behaviour
{
    public Transform[] spins = Array.Empty<Transform>();
    public float radius = 0.32f;
    public float angle;
    Vector3 last;
    bool placed;

    public override void LateUpdate()
    {
        var p = transform.position;
        if (!placed) { last = p; placed = true; return; }
        float along = Vector3.Dot(p - last, Vector3.Transform(Vector3.UnitZ, transform.rotation));
        last = p;
        if (radius <= 0f || !float.IsFinite(along)) return;
        angle = (angle + along / radius * Mathf.Rad2Deg) % 360f;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * Mathf.Deg2Rad);
        foreach (var s in spins) if (s != null) s.localRotation = roll;
    }
}
