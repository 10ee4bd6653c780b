namespace Underglow.Game;

/// <summary>
/// On the main camera: entering a volume tagged "Water" switches on the underwater look and plays the muffled
/// sound; leaving switches the look off and pauses the sound (the next dive resumes it).
/// </summary>
public sealed class Underwater : Behaviour
{
    public GameObject ObjPostEffect = null!;
    public AudioSource? zvuk;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.tag != "Water") return;
        var fx = ObjPostEffect.GetComponent<UnderwaterEffect>();
        if (fx != null) fx.enabled = true;
        zvuk?.Play();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.tag != "Water") return;
        var fx = ObjPostEffect.GetComponent<UnderwaterEffect>();
        if (fx != null) fx.enabled = false;
        zvuk?.Pause();
    }
}
