namespace Underglow.Game;

/// <summary>
/// The authored part lists of a driving-scene car that its body-kit loaders (offline and online) show and hide,
/// and the plate they write; one place, so both loaders and the car templates that fill them agree.
/// </summary>
public abstract class BodyKitSlots : Behaviour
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
    public bool LoadPlate = true;
    public TextMesh? PlateText;

    public int FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected;
    public int WheelSelected, SteeringWheelSelected;
    public string PlateTextLoaded = "null";

    /// <summary>Fills the part lists from a built car model (every variant of each category, wheels per corner).</summary>
    public virtual void Fill(CarModel m, int carNumber)
    {
        CarNumber = carNumber;
        FrontBumpers = One(m, CarCatalog.FrontBumper);
        RearBumpers = One(m, CarCatalog.RearBumper);
        SideSkirts = One(m, CarCatalog.SideSkirts);
        Hoods = One(m, CarCatalog.Hood);
        Roofs = One(m, CarCatalog.Roof);
        spoilers = One(m, CarCatalog.Spoiler);
        WheelFR = Corner(m, CarCatalog.Wheels, CarModel.FR);
        WheelRR = Corner(m, CarCatalog.Wheels, CarModel.RR);
        WheelFL = Corner(m, CarCatalog.Wheels, CarModel.FL);
        WheelRL = Corner(m, CarCatalog.Wheels, CarModel.RL);
        SteeringWheels = One(m, CarCatalog.SteeringWheel);
        LoadPlate = true;
        PlateText = m.plateText;
    }

    protected static GameObject[] One(CarModel m, int category) => m.parts[category].Select(v => v[0]).ToArray();
    protected static GameObject[] Corner(CarModel m, int category, int corner) => m.parts[category].Select(v => v[corner]).ToArray();
}
