using System.Collections;

namespace Underglow.Game;

/// <summary>Switches its objects off one whole second after <see cref="Deactive"/> is called.</summary>
public sealed class TimeDeactivator : Behaviour
{
    public GameObject[] Objects = Array.Empty<GameObject>();

    public void Deactive() => StartCoroutine(Later(1));

    IEnumerator Later(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        foreach (var o in Objects) o?.SetActive(false);
    }
}
