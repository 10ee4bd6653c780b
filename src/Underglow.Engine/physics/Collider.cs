namespace Underglow.Engine;

/// <summary>Base of every collider. Filled in by the physics layer.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>A contact between two bodies.</summary>
public sealed class Collision
{
    public Collider? collider;
    public GameObject? gameObject => collider?.gameObject;
    public System.Numerics.Vector3 point, normal, relativeVelocity;
}

public sealed class Rigidbody : Component
{
}
