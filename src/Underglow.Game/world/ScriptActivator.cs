namespace Underglow.Game;

/// <summary>
/// The occupancy guard of a pickup point: the spawner on <see cref="script"/> is off while a trailer stands in
/// the volume and on again once it has been towed out.
/// </summary>
public sealed class ScriptActivator : Behaviour
{
    public GameObject script = null!;

    public override void OnTriggerStay(Collider other)
    {
        if (!IsTrailer(other)) return;
        var s = script.GetComponent<SpawnTrailers>();
        if (s != null) s.enabled = false;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsTrailer(other)) return;
        var s = script.GetComponent<SpawnTrailers>();
        if (s != null) s.enabled = true;
    }

    static bool IsTrailer(Collider c) => PlayerTag.RootOf(c).CompareTag(Underglow.Platform.Trailer.TrailerTag);
}
