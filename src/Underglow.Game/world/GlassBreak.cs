namespace Underglow.Game;

/// <summary>Plays the breaking-glass sound when a glass piece leaves the volume; its entry is silent.</summary>
public sealed class GlassBreak : Behaviour
{
    public const string GlassTag = "Glass";

    public AudioSource zvuk = null!;

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(GlassTag)) zvuk.Play();
    }
}
