/*
 * Awake draws one index per category, and UpdateTuning applies them by switching game objects on
 * and off. Each list is hidden whole before one entry is switched on, so Draw can run again
 * without leaving the previous part showing.
 */
namespace Underglow.Game;

/// <summary>Fits a random body-kit part in each of seven categories of a traffic car; an empty category is skipped.</summary>
public sealed class RandomTuning : Behaviour
{
    public GameObject[] FrontBumpers = Array.Empty<GameObject>();
    public GameObject[] RearBumpers = Array.Empty<GameObject>();
    public GameObject[] SideSkirts = Array.Empty<GameObject>();
    public GameObject[] Hoods = Array.Empty<GameObject>();
    public GameObject[] Roofs = Array.Empty<GameObject>();
    public GameObject[] spoilers = Array.Empty<GameObject>();
    public GameObject[] WheelFR = Array.Empty<GameObject>();
    public GameObject[] WheelRR = Array.Empty<GameObject>();
    public GameObject[] WheelFL = Array.Empty<GameObject>();
    public GameObject[] WheelRL = Array.Empty<GameObject>();

    /// <summary>
    /// Written by Draw alone; calling UpdateTuning with other indices changes the car but not these
    /// fields.
    /// </summary>
    public int FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected, WheelSelected;

    public override void Awake() => Draw();

    public void Draw()
    {
        FrontBumperSelected = Random.Range(0, FrontBumpers.Length);
        RearBumperSelected = Random.Range(0, RearBumpers.Length);
        SideSkirtSelected = Random.Range(0, SideSkirts.Length);
        HoodSelected = Random.Range(0, Hoods.Length);
        RoofSelected = Random.Range(0, Roofs.Length);
        SpoilerSelected = Random.Range(0, spoilers.Length);
        // One draw serves all four wheel lists, so entries at the same index must belong to the
        // same set.
        WheelSelected = Random.Range(0, WheelFR.Length);
        UpdateTuning(FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected, WheelSelected);
    }

    public void UpdateTuning(int FrBump, int ReBump, int SiSk, int Ho, int Ro, int spo, int whe)
    {
        Show(FrontBumpers, FrBump);
        Show(RearBumpers, ReBump);
        Show(SideSkirts, SiSk);
        Show(Hoods, Ho);
        Show(Roofs, Ro);
        Show(spoilers, spo);
        // WheelFR decides for all four corners: when it is empty, the other three lists stay
        // untouched.
        if (WheelFR.Length == 0) return;
        Hide(WheelFR); Hide(WheelFL); Hide(WheelRR); Hide(WheelRL);
        On(WheelFR, whe); On(WheelFL, whe); On(WheelRR, whe); On(WheelRL, whe);
    }

    void Show(GameObject[] list, int index)
    {
        if (list.Length == 0) return;
        Hide(list);
        On(list, index);
    }

    static void Hide(GameObject[] list)
    {
        foreach (var go in list) if (go != null && go.activeSelf) go.SetActive(false);
    }

    void On(GameObject[] list, int index)
    {
        // Callers hide the list first, so a bad index leaves nothing showing: index 2 in a list of
        // two logs a warning and that category or corner stays bare.
        if (index < 0 || index >= list.Length) { Log.Warn($"{gameObject.Path} [RandomTuning] variant {index} is outside a list of {list.Length}; left off"); return; }
        list[index]?.SetActive(true);
    }
}
