namespace Underglow.Game;

/// <summary>
/// Rebuilds the fitted body kit and the plate text on a driving-scene car when the car is created: for each
/// category it shows the part stored for this car index and hides the others. Later store changes show the
/// next time the scene loads.
/// </summary>
public sealed class TuningLoader : Behaviour
{
    public int CarNumber;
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
    public GameObject[] SteeringWheels = Array.Empty<GameObject>();
    public GameObject[] TrunkParts = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperFR = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperRR = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperFL = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperRL = Array.Empty<GameObject>();
    public bool LoadPlate = true;
    public TextMesh? PlateText;

    public int FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected;
    public int WheelSelected, SteeringWheelSelected, TrunkThingSelected, BrakeCaliperSelected;
    public string PlateTextLoaded = "null";

    public override void Awake()
    {
        FrontBumperSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 0));
        RearBumperSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 1));
        SideSkirtSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 2));
        HoodSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 3));
        RoofSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 4));
        SpoilerSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 5));
        WheelSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 6));
        SteeringWheelSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 7));
        TrunkThingSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 8));
        BrakeCaliperSelected = PlayerPrefs.GetInt(Keys.PartFitted(CarNumber, 9));
        if (LoadPlate) PlateTextLoaded = PlayerPrefs.GetString(Keys.PlateText(CarNumber), "RAVO");
        UpdateTuning(FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected,
            WheelSelected, SteeringWheelSelected, TrunkThingSelected, BrakeCaliperSelected);
    }

    /// <summary>
    /// Shows the given part of each category, in a fixed order. An index outside its list stops here: the
    /// categories before it show their new parts, that one and the later ones keep what they showed.
    /// </summary>
    public void UpdateTuning(int FrBump, int ReBump, int SiSk, int Ho, int Ro, int spo, int whe, int StWhe, int TrPrts, int BrCalip)
    {
        if (!Show("front bumper", FrBump, FrontBumpers)) return;
        if (!Show("rear bumper", ReBump, RearBumpers)) return;
        if (!Show("side skirt", SiSk, SideSkirts)) return;
        if (!Show("hood", Ho, Hoods)) return;
        if (!Show("roof", Ro, Roofs)) return;
        if (!Show("spoiler", spo, spoilers)) return;
        if (WheelFL.Length > 0 && !Show("wheel", whe, WheelFR, WheelFL, WheelRR, WheelRL)) return;
        if (LoadPlate && PlateText != null) PlateText.text = PlateTextLoaded;
        if (!Show("steering wheel", StWhe, SteeringWheels)) return;
        if (!Show("trunk item", TrPrts, TrunkParts)) return;
        if (BrakeCaliperFL.Length > 0) Show("brake caliper", BrCalip, BrakeCaliperFR, BrakeCaliperFL, BrakeCaliperRR, BrakeCaliperRL);
    }

    /// <summary>Hides every part of the lists and shows the one at <paramref name="index"/> in each; an empty first list skips.</summary>
    bool Show(string category, int index, params GameObject[][] lists)
    {
        if (lists[0].Length == 0) return true;
        foreach (var list in lists)
        {
            if (index >= 0 && index < list.Length) continue;
            // Checked before anything is hidden, so the car never loses the part it showed.
            Log.Warn($"{gameObject.Path} [TuningLoader] car {CarNumber}: stored {category} {index} is outside 0..{list.Length - 1}; the rest of the kit keeps its parts");
            return false;
        }
        foreach (var list in lists) foreach (var part in list) part.SetActive(false);
        foreach (var list in lists) list[index].SetActive(true);
        return true;
    }
}
