namespace Underglow.Game;

/// <summary>
/// Rebuilds the fitted body kit and the plate text on a driving-scene car when the car is created: for each
/// category it shows the part stored for this car index and hides the others. Later store changes show the
/// next time the scene loads.
/// </summary>
public sealed class TuningLoader : BodyKitSlots
{
    public GameObject[] TrunkParts = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperFR = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperRR = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperFL = Array.Empty<GameObject>();
    public GameObject[] BrakeCaliperRL = Array.Empty<GameObject>();

    public int TrunkThingSelected, BrakeCaliperSelected;

    /// <summary>Also the trunk items and the brake calipers, which only the offline loader changes.</summary>
    public override void Fill(CarModel m, int carNumber)
    {
        base.Fill(m, carNumber);
        TrunkParts = One(m, CarCatalog.Trunk);
        BrakeCaliperFR = Corner(m, CarCatalog.BrakeCalipers, CarModel.FR);
        BrakeCaliperRR = Corner(m, CarCatalog.BrakeCalipers, CarModel.RR);
        BrakeCaliperFL = Corner(m, CarCatalog.BrakeCalipers, CarModel.FL);
        BrakeCaliperRL = Corner(m, CarCatalog.BrakeCalipers, CarModel.RL);
    }

    public override void Awake()
    {
        // Each fitted part is checked against its own list: one bad index gives that category its stock part alone.
        FrontBumperSelected = Fitted(0, FrontBumpers.Length);
        RearBumperSelected = Fitted(1, RearBumpers.Length);
        SideSkirtSelected = Fitted(2, SideSkirts.Length);
        HoodSelected = Fitted(3, Hoods.Length);
        RoofSelected = Fitted(4, Roofs.Length);
        SpoilerSelected = Fitted(5, spoilers.Length);
        WheelSelected = Fitted(6, WheelFL.Length);
        SteeringWheelSelected = Fitted(7, SteeringWheels.Length);
        TrunkThingSelected = Fitted(8, TrunkParts.Length);
        BrakeCaliperSelected = Fitted(9, BrakeCaliperFL.Length);
        if (LoadPlate) PlateTextLoaded = PlayerPrefs.GetString(Keys.PlateText(CarNumber), "RAVO");
        UpdateTuning(FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected,
            WheelSelected, SteeringWheelSelected, TrunkThingSelected, BrakeCaliperSelected);
    }

    int Fitted(int category, int count) => count == 0 ? 0 : StoredIndex.Read(Keys.PartFitted(CarNumber, category), count);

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
