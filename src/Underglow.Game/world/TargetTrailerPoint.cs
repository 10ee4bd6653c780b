using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// A delivery point: a trailer entering the volume is sent back to <see cref="respawnPoint"/>, at rest.
/// A trailer still on a car's hitch is let go first, so the car is not dragged across the map with it.
/// </summary>
public sealed class TargetTrailerPoint : Behaviour
{
    public GameObject respawnPoint = null!;
    public GameObject? player;

    /// <summary>Raised with each delivered trailer, after it has been put back.</summary>
    public event Action<GameObject>? Delivered;

    public override void OnTriggerEnter(Collider other)
    {
        var root = PlayerTag.RootOf(other);
        if (!root.CompareTag(Trailer.TrailerTag)) return;
        player = root;
        var trailer = root.GetComponent<Trailer>();
        trailer?.coupledTo?.Uncouple();
        PlayerTag.PutBack(root, respawnPoint);
        Delivered?.Invoke(root);
    }
}
