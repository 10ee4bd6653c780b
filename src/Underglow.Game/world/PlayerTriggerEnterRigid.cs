namespace Underglow.Game;

/// <summary>
/// Holds <see cref="rig"/> frozen (kinematic, no gravity) until the car's tagged collider comes into the volume,
/// and freezes it again, in whatever pose it reached, when that collider leaves.
/// </summary>
public sealed class PlayerTriggerEnterRigid : Behaviour
{
    public Rigidbody rig = null!;

    public override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.OnCollider(other)) return;
        rig.isKinematic = false;
        rig.useGravity = true;
        rig.WakeUp();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!PlayerTag.OnCollider(other)) return;
        rig.isKinematic = true;
        rig.useGravity = false;
    }
}
