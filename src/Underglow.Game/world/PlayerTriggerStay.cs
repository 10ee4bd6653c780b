namespace Underglow.Game;

/// <summary>Shows <see cref="obj"/> in every physics step the car is inside, hides it on exit (root test).</summary>
public sealed class PlayerTriggerStay : Behaviour
{
    public GameObject obj = null!;

    public override void OnTriggerStay(Collider other) { if (PlayerTag.OnRoot(other)) obj.SetActive(true); }

    public override void OnTriggerExit(Collider other) { if (PlayerTag.OnRoot(other)) obj.SetActive(false); }
}
