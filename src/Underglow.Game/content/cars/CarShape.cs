namespace Underglow.Game;

/// <summary>The proportions of one kind of car, in metres. Every mesh of the car is derived from these.</summary>
public sealed class CarShape
{
    public string kind = "hatchback";
    public float length = 4.0f, width = 1.75f;
    public float wheelBase = 2.5f, track = 1.5f;
    public float wheelRadius = 0.31f, tyreWidth = 0.2f;
    public float axleShift;             // +: wheels sit further forward
    public float floorY = 0.18f;        // underside height
    public float beltY = 0.95f;         // shoulder / window sill, mid cabin
    public float bonnetY = 0.9f;        // bonnet height at the windscreen base
    public float noseY = 0.72f;         // bonnet height at the nose
    public float roofY = 1.45f;
    public float deckY = 0.95f;         // boot lid / bed rail height at the rear glass
    public float tailY = 0.9f;          // height at the very back
    // Greenhouse stations along Z (from the car centre): windscreen base, roof front, roof rear, rear glass base.
    public float zWind = 0.6f, zRoofFront = 0.0f, zRoofRear = -0.9f, zRearGlass = -1.5f;
    public float tumble = 0.14f;        // how much narrower the roof is than the window sills, per side
    public float frontCorner = 0.28f, rearCorner = 0.2f;   // plan-view corner radii
    public float noseRound = 0.07f, tailRound = 0.06f;     // side-view edge radii at the ends
    public float frontTaper = 0.03f;    // plan-view narrowing towards the nose
    public float flare = 0.01f;         // wheel-arch hips
    public float crown = 0.022f;        // bonnet and boot crown
    public bool openBed;                // pickup: bed behind the cab
    public bool fourDoors = true;       // B pillar and rear doors
    public int seatRows = 2;
    public float sideGlassRear = -1f;   // where the side glass ends at the back
    public float bedFront;              // pickup bed front wall (z)
    public bool boxyRoof;               // SUV/pickup: flatter roof crown
    public bool sport;                  // lowered trim: tighter arches, wider hips, bigger stock wheels
    public float archGap = 0.045f;      // space between tyre and arch

    public float FrontZ => length * 0.5f;
    public float RearZ => -length * 0.5f;
    public float FrontAxleZ => wheelBase * 0.5f + axleShift;
    public float RearAxleZ => -wheelBase * 0.5f + axleShift;
    public float AxleY => wheelRadius;
    public float ArchRadius => wheelRadius + archGap;
    /// <summary>Driver hip point along Z (seats, steering wheel and pedals are placed from it).</summary>
    public float HipZ => zWind - (kind == "super" ? 1.05f : kind is "suv" or "pickup" ? 1.2f : 1.15f);
    public float BPillarZ => zRoofFront - (zRoofFront - zRoofRear) * 0.42f;

    public static CarShape ForKind(string kind, string trim = "")
    {
        var s = kind switch
        {
            "hatchback" => new CarShape
            {
                length = 3.95f, width = 1.74f, wheelBase = 2.50f, track = 1.50f, wheelRadius = 0.30f, floorY = 0.17f,
                roofY = 1.46f, beltY = 0.96f, bonnetY = 0.91f, noseY = 0.75f, deckY = 1.00f, tailY = 0.97f,
                zWind = 0.92f, zRoofFront = 0.18f, zRoofRear = -1.30f, zRearGlass = -1.78f, sideGlassRear = -1.28f,
                frontCorner = 0.30f, rearCorner = 0.16f, tailRound = 0.05f,
            },
            "saloon" => new CarShape
            {
                length = 4.70f, width = 1.82f, wheelBase = 2.75f, track = 1.56f, wheelRadius = 0.32f,
                roofY = 1.44f, beltY = 0.96f, bonnetY = 0.90f, noseY = 0.74f, deckY = 1.00f, tailY = 0.95f,
                zWind = 0.98f, zRoofFront = 0.22f, zRoofRear = -0.82f, zRearGlass = -1.52f, sideGlassRear = -1.02f,
                frontCorner = 0.30f, rearCorner = 0.22f,
            },
            "coupe" => new CarShape
            {
                length = 4.50f, width = 1.86f, wheelBase = 2.66f, track = 1.58f, wheelRadius = 0.33f, floorY = 0.15f,
                roofY = 1.32f, beltY = 0.88f, bonnetY = 0.83f, noseY = 0.64f, deckY = 0.91f, tailY = 0.88f,
                zWind = 0.82f, zRoofFront = -0.02f, zRoofRear = -0.62f, zRearGlass = -1.50f, sideGlassRear = -0.80f,
                tumble = 0.17f, fourDoors = false, frontCorner = 0.32f, rearCorner = 0.24f, flare = 0.02f, noseRound = 0.09f,
            },
            "muscle" => new CarShape
            {
                length = 4.85f, width = 1.92f, wheelBase = 2.80f, track = 1.62f, wheelRadius = 0.34f, floorY = 0.17f,
                roofY = 1.33f, beltY = 0.93f, bonnetY = 0.93f, noseY = 0.86f, deckY = 0.95f, tailY = 0.93f,
                zWind = 0.58f, zRoofFront = -0.12f, zRoofRear = -0.90f, zRearGlass = -1.50f, sideGlassRear = -0.95f,
                tumble = 0.15f, fourDoors = false, frontCorner = 0.16f, rearCorner = 0.14f, frontTaper = 0.0f, flare = 0.025f,
                noseRound = 0.05f, tailRound = 0.04f, crown = 0.015f,
            },
            "suv" => new CarShape
            {
                length = 4.75f, width = 1.94f, wheelBase = 2.85f, track = 1.64f, wheelRadius = 0.38f, floorY = 0.30f,
                roofY = 1.80f, beltY = 1.22f, bonnetY = 1.17f, noseY = 1.04f, deckY = 1.26f, tailY = 1.24f,
                zWind = 1.10f, zRoofFront = 0.42f, zRoofRear = -1.95f, zRearGlass = -2.22f, sideGlassRear = -1.90f,
                tumble = 0.10f, frontCorner = 0.24f, rearCorner = 0.14f, flare = 0.02f, boxyRoof = true, tailRound = 0.05f,
            },
            "pickup" => new CarShape
            {
                length = 5.35f, width = 1.98f, wheelBase = 3.30f, track = 1.70f, wheelRadius = 0.39f, floorY = 0.34f,
                roofY = 1.88f, beltY = 1.24f, bonnetY = 1.22f, noseY = 1.14f, deckY = 1.26f, tailY = 1.26f,
                zWind = 1.10f, zRoofFront = 0.55f, zRoofRear = -1.02f, zRearGlass = -1.10f, sideGlassRear = -0.96f,
                tumble = 0.08f, openBed = true, frontCorner = 0.15f, rearCorner = 0.06f, frontTaper = 0.0f, flare = 0.03f,
                noseRound = 0.05f, tailRound = 0.03f, boxyRoof = true, crown = 0.012f,
            },
            "super" => new CarShape
            {
                length = 4.45f, width = 1.98f, wheelBase = 2.65f, track = 1.68f, wheelRadius = 0.34f, floorY = 0.12f,
                roofY = 1.16f, beltY = 0.80f, bonnetY = 0.72f, noseY = 0.50f, deckY = 0.93f, tailY = 0.92f,
                zWind = 1.12f, zRoofFront = 0.12f, zRoofRear = -0.42f, zRearGlass = -1.42f, sideGlassRear = -0.45f,
                axleShift = -0.05f, tumble = 0.22f, seatRows = 1, fourDoors = false, frontCorner = 0.36f, rearCorner = 0.18f,
                frontTaper = 0.06f, flare = 0.035f, noseRound = 0.05f, crown = 0.03f,
            },
            _ => new CarShape(),
        };
        s.kind = kind;
        if (trim == "sport")
        {
            // The body sits 3 cm lower over the same wheels, with the hips pulled out over wider tyres.
            const float drop = 0.03f;
            s.sport = true;
            s.floorY -= drop; s.beltY -= drop; s.bonnetY -= drop; s.noseY -= drop; s.roofY -= drop; s.deckY -= drop; s.tailY -= drop;
            s.archGap = 0.02f;
            s.flare += 0.018f;
            s.width += 0.03f;
        }
        s.tyreWidth = s.wheelRadius * (kind is "super" or "muscle" || s.sport ? 0.78f : 0.68f);
        // Keep the tyres inside the body: outer tyre face 3.5 cm inside the widest point.
        s.track = Math.Min(s.track, s.width - s.tyreWidth - 0.07f);
        s.bedFront = s.zRearGlass - 0.08f;
        return s;
    }
}
