namespace Underglow.Game;

/// <summary>Shows <see cref="obj"/> from the car's entry until its exit (root test).</summary>
public sealed class PlayerTriggerEnter : Behaviour
{
    public GameObject obj = null!;

    public override void OnTriggerEnter(Collider other) { if (PlayerTag.OnRoot(other)) obj.SetActive(true); }

    public override void OnTriggerExit(Collider other) { if (PlayerTag.OnRoot(other)) obj.SetActive(false); }
}
