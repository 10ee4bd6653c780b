namespace Underglow.Game;

/// <summary>Switches the underglow off and on once when the car is created, so its projector starts afresh with the current settings.</summary>
public sealed class Neon : Behaviour
{
    public GameObject neon = null!;

    public override void Awake()
    {
        neon.SetActive(false);
        neon.SetActive(true);
    }
}
