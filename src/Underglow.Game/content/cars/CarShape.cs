namespace Underglow.Game;

/// <summary>The proportions of one kind of car, in metres. Every mesh of the car is derived from these.</summary>
public sealed class CarShape
{
    public string kind = "hatchback";
    public float length = 4.0f, width = 1.75f;
    public float wheelBase = 2.5f, track = 1.5f;
    public float wheelRadius = 0.31f, tyreWidth = 0.2f;
    public float frontOverhang => length * 0.5f - wheelBase * 0.5f + axleShift;
    public float axleShift;             // +: wheels sit further forward
    public float floorY = 0.18f;        // underside height
    public float beltY = 0.95f;         // shoulder / window sill
    public float bonnetY = 0.9f;        // bonnet height at the windscreen base
    public float noseY = 0.72f;         // bonnet height at the nose
    public float roofY = 1.45f;
    public float deckY = 0.95f;         // boot lid / bed rail height
    public float tailY = 0.9f;          // height at the very back
    // Greenhouse stations along Z (from the car centre): windscreen base, roof front, roof rear, rear glass base.
    public float zWind = 0.6f, zRoofFront = 0.0f, zRoofRear = -0.9f, zRearGlass = -1.5f;
    public float tumble = 0.14f;        // how much narrower the roof is than the shoulders, per side
    public bool openBed;                // pickup: bed behind the cab
    public bool hatch;                  // rear glass reaches the tail
    public int seatsRows = 2;

    public float FrontZ => length * 0.5f;
    public float RearZ => -length * 0.5f;
    public float FrontAxleZ => wheelBase * 0.5f + axleShift;
    public float RearAxleZ => -wheelBase * 0.5f + axleShift;
    public float AxleY => wheelRadius;

    public static CarShape ForKind(string kind)
    {
        var s = kind switch
        {
            "hatchback" => new CarShape { length = 3.95f, width = 1.74f, wheelBase = 2.50f, track = 1.50f, wheelRadius = 0.30f, roofY = 1.46f, beltY = 0.94f, bonnetY = 0.92f, noseY = 0.74f, deckY = 0.98f, tailY = 0.95f, zWind = 0.95f, zRoofFront = 0.15f, zRoofRear = -1.30f, zRearGlass = -1.85f, hatch = true },
            "saloon" => new CarShape { length = 4.70f, width = 1.82f, wheelBase = 2.75f, track = 1.56f, wheelRadius = 0.32f, roofY = 1.44f, beltY = 0.95f, bonnetY = 0.90f, noseY = 0.72f, deckY = 0.98f, tailY = 0.92f, zWind = 0.95f, zRoofFront = 0.20f, zRoofRear = -0.85f, zRearGlass = -1.55f },
            "coupe" => new CarShape { length = 4.50f, width = 1.85f, wheelBase = 2.65f, track = 1.58f, wheelRadius = 0.33f, roofY = 1.32f, beltY = 0.88f, bonnetY = 0.84f, noseY = 0.64f, deckY = 0.90f, tailY = 0.86f, zWind = 0.80f, zRoofFront = -0.05f, zRoofRear = -0.65f, zRearGlass = -1.55f, tumble = 0.17f },
            "muscle" => new CarShape { length = 4.85f, width = 1.92f, wheelBase = 2.80f, track = 1.62f, wheelRadius = 0.34f, roofY = 1.34f, beltY = 0.92f, bonnetY = 0.92f, noseY = 0.84f, deckY = 0.94f, tailY = 0.92f, zWind = 0.55f, zRoofFront = -0.15f, zRoofRear = -0.85f, zRearGlass = -1.45f, tumble = 0.16f },
            "suv" => new CarShape { length = 4.75f, width = 1.94f, wheelBase = 2.85f, track = 1.66f, wheelRadius = 0.38f, floorY = 0.32f, roofY = 1.80f, beltY = 1.20f, bonnetY = 1.16f, noseY = 1.02f, deckY = 1.22f, tailY = 1.20f, zWind = 1.10f, zRoofFront = 0.45f, zRoofRear = -1.95f, zRearGlass = -2.20f, hatch = true, tumble = 0.10f },
            "pickup" => new CarShape { length = 5.30f, width = 1.98f, wheelBase = 3.30f, track = 1.70f, wheelRadius = 0.39f, floorY = 0.36f, roofY = 1.86f, beltY = 1.22f, bonnetY = 1.20f, noseY = 1.12f, deckY = 1.22f, tailY = 1.22f, zWind = 1.10f, zRoofFront = 0.55f, zRoofRear = -0.55f, zRearGlass = -0.62f, openBed = true, tumble = 0.08f },
            "super" => new CarShape { length = 4.45f, width = 1.98f, wheelBase = 2.65f, track = 1.68f, wheelRadius = 0.34f, floorY = 0.12f, roofY = 1.16f, beltY = 0.78f, bonnetY = 0.70f, noseY = 0.48f, deckY = 0.92f, tailY = 0.90f, zWind = 1.15f, zRoofFront = 0.15f, zRoofRear = -0.45f, zRearGlass = -1.40f, axleShift = -0.05f, tumble = 0.22f, seatsRows = 1 },
            _ => new CarShape(),
        };
        s.kind = kind;
        s.tyreWidth = s.wheelRadius * 0.7f;
        return s;
    }
}
