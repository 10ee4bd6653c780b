namespace Underglow.Game;

/// <summary>Each time it is enabled, shows one candidate at random in place of the one shown before.</summary>
public sealed class RandomActivaotr : Behaviour
{
    public GameObject[] ObjectsList = Array.Empty<GameObject>();
    public int currentIndex;

    public override void OnEnable()
    {
        if (ObjectsList.Length == 0) return;
        int r = Random.Range(0, ObjectsList.Length);
        if (currentIndex >= 0 && currentIndex < ObjectsList.Length) ObjectsList[currentIndex]?.SetActive(false);
        currentIndex = r;
        ObjectsList[r]?.SetActive(true);
    }
}
