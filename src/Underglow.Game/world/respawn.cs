#pragma warning disable CS8981 // the class keeps its given lower-case name
namespace Underglow.Game;

/// <summary>Puts a car that enters the volume back at <see cref="respawnPoint"/> at once (root test).</summary>
public sealed class respawn : Behaviour
{
    public GameObject respawnPoint = null!;
    public GameObject? player;

    public override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.OnRoot(other)) return;
        player = PlayerTag.RootOf(other);
        PlayerTag.PutBack(player, respawnPoint);
    }
}
