using System.Collections;

namespace Underglow.Game;

/// <summary>Every ten seconds switches on one candidate at random (never off), until in time all are on.</summary>
public sealed class RandomActivaotrTime : Behaviour
{
    public GameObject[] ObjectsList = Array.Empty<GameObject>();

    public override void Start() => StartCoroutine(Loop());

    IEnumerator Loop()
    {
        while (true)
        {
            yield return new WaitForSeconds(10f);
            Randomizer();
        }
    }

    public void Randomizer()
    {
        if (ObjectsList.Length == 0) return;
        ObjectsList[Random.Range(0, ObjectsList.Length)]?.SetActive(true);
    }
}
