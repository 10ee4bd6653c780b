namespace Underglow.Game;

/// <summary>Shows <see cref="obj"/> from entry to exit of the car's own tagged collider.</summary>
public sealed class OnPlayerTrubenie : Behaviour
{
    public GameObject obj = null!;

    public override void OnTriggerEnter(Collider other) { if (PlayerTag.OnCollider(other)) obj.SetActive(true); }

    public override void OnTriggerExit(Collider other) { if (PlayerTag.OnCollider(other)) obj.SetActive(false); }
}
