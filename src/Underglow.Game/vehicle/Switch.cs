namespace Underglow.Game;

/// <summary>Cycles through camera objects, exactly one active at a time.</summary>
public sealed class Switch : Behaviour
{
    public GameObject[] objects = Array.Empty<GameObject>();
    public int m_CurrentActiveObject;

    public void NextCamera()
    {
        int next = m_CurrentActiveObject + 1 >= objects.Length ? 0 : m_CurrentActiveObject + 1;
        // Deactivate first so two cameras (and two listeners) are never live together.
        for (int i = 0; i < objects.Length; i++) if (i != next) objects[i].SetActive(false);
        objects[next].SetActive(true);
        m_CurrentActiveObject = next;
    }
}
