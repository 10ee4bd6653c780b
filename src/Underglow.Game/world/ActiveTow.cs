namespace Underglow.Game;

/// <summary>Activates <see cref="Trailer"/> when anything enters the volume.</summary>
public sealed class ActiveTow : Behaviour
{
    public GameObject Trailer = null!;

    public override void OnTriggerEnter(Collider other) => Trailer.SetActive(true);
}
