using System.Collections;

namespace Underglow.Game;

/// <summary>Restarts its objects one after another, two seconds apart, from the start (switched off and at once on again).</summary>
public sealed class TimeReaActivator : Behaviour
{
    public GameObject[] Objects = Array.Empty<GameObject>();

    public override void Start() => StartCoroutine(Reactive());

    IEnumerator Reactive()
    {
        foreach (var o in Objects)
        {
            yield return new WaitForSeconds(2f);
            Restart(o);
        }
    }

    /// <summary>Restarts every object at once.</summary>
    public void Ractivator()
    {
        foreach (var o in Objects) Restart(o);
    }

    static void Restart(GameObject? o)
    {
        if (o == null) return;
        o.SetActive(false);
        o.SetActive(true);
    }
}
