using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Deadly water: the player's car inside the volume is removed, and the scene's spawner places a fresh one at
/// the track's spawn point.
/// </summary>
public sealed class WaterPlayerDestroyer : Behaviour
{
    public GameObject? PlayerToDestroy;
    public CarSpawner? Spawner;

    public override void OnTriggerStay(Collider other)
    {
        var root = other.attachedRigidbody?.gameObject ?? other.transform.root.gameObject;
        if (root.tag != "Player") return;
        var player = GameObject.FindWithTag("Player");
        if (player == null) return;
        PlayerToDestroy = player;
        // Untagged and hidden at once: the fresh copy is the only "Player" from here on, even in this same step.
        player.tag = "Untagged";
        player.SetActive(false);
        Destroy(player);
        if (Spawner == null) return;
        Spawner.PlaceAtStart();
        foreach (var cam in FindObjectsOfType<ChaseCamera>()) cam.Snap();
    }
}
