namespace Underglow.Game;

/// <summary>Turns its object smoothly towards a target, world up kept up; stepped with physics so it follows the car's motion.</summary>
public sealed class LookTarget : Behaviour
{
    public Transform Target = null!;
    public float SmoothTime = 3f;

    public override void FixedUpdate()
    {
        var direction = Target.position - transform.position;
        if (direction.LengthSquared() < 1e-10f) return;
        var look = VMath.LookRotation(direction, Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, look, Mathf.Clamp01(SmoothTime * Time.fixedDeltaTime));
    }
}
