namespace Underglow.Game;

/// <summary>
/// Things to do in the city. The harbour quay carries most of it: a trailer pickup at its west end and a fenced
/// yard with a boom gate further east where trailers are dropped for pay, explosive barrels, a crate stack and a
/// warning beacon at the yard gate. A car that drives off the pier end or over the city wall is put straight back; a car stranded on the
/// container stacks or at the end of the pier is put back after a countdown. A bus shelter with breakable glass
/// stands by the downtown avenue. The drone flies from anywhere.
/// </summary>
public static class CityActivities
{
    public static readonly Vector3 Pickup = new(-238f, 0f, -330f);
    public static readonly Pose Delivery = new(new Vector3(32f, 0f, -336f), 0f);
    public static readonly Pose Return = new(new Vector3(-222f, 0f, -342f), 90f);
    public static readonly Vector3 YardCentre = new(32f, 0f, -330f);
    public static readonly Vector3 Barrels1 = new(-112f, 0f, -343f), Barrels2 = new(96f, 0f, -331f);
    public static readonly Vector3 Crates = new(-22f, 0f, -341f);
    public static readonly Vector3 Shelter = new(CityLayout.Line(3) + CityLayout.Road / 2f + 1.6f, CityLayout.Kerb, -58f);

    /// <summary>Surface of the harbour water under a point, or −∞ over the land.</summary>
    public static float WaterHeight(Vector3 p) => p.Z < CityLayout.QuayEdge ? CityLayout.WaterLevel : float.NegativeInfinity;

    public static void Build()
    {
        var root = new GameObject("Activities").transform;
        var hud = ActivityHud.Build();
        var quay = ActivityKit.Point(root, "QuayPoint", new Vector3(-150f, 0.3f, -318f), 90f);

        // Off the end of the pier, or over the city wall from a ramp: straight back. (A car that goes into the
        // harbour from the quay is the repair control's: it comes back at a repair pad.)
        var pierPoint = ActivityKit.Point(root, "PierPoint", new Vector3((CityLayout.PierX0 + CityLayout.PierX1) / 2f, 0.3f, CityLayout.QuayEdge + 4f), 0f);
        ActivityKit.Respawn(root, "PierDrop", new Vector3((CityLayout.PierX0 + CityLayout.PierX1) / 2f, -4f, CityLayout.PierEnd - 15f),
            new Vector3(CityLayout.PierX1 - CityLayout.PierX0 + 30f, 6f, 30f), pierPoint);
        const float wall = 30f, w = CityLayout.WallLine;
        ActivityKit.Respawn(root, "BeyondNorthWall", new Vector3(0, 20f, w + 2f + wall / 2f), new Vector3(2 * w + 2 * wall, 60f, wall), quay);
        ActivityKit.Respawn(root, "BeyondEastWall", new Vector3(w + 2f + wall / 2f, 20f, 0), new Vector3(wall, 60f, 2 * w), quay);
        ActivityKit.Respawn(root, "BeyondWestWall", new Vector3(-w - 2f - wall / 2f, 20f, 0), new Vector3(wall, 60f, 2 * w), quay);
        // Places a car can be stranded: on top of the container stacks, and the far end of the pier.
        ActivityKit.Countdown(root, "ContainerRoofs", new Vector3(205f, 6.5f, -316.5f), new Vector3(186f, 7f, 14f), quay, hud);
        ActivityKit.Countdown(root, "PierEnd", new Vector3((CityLayout.PierX0 + CityLayout.PierX1) / 2f, 2f, CityLayout.PierEnd + 10f),
            new Vector3(CityLayout.PierX1 - CityLayout.PierX0, 4f, 20f), pierPoint, hud);

        ActivityKit.Yard(root, "HarbourYard", YardCentre, new Vector2(44f, 30f), 0f);
        ActivityKit.Beacon(root, "GateBeacon", YardCentre + new Vector3(6.5f, 0f, 17f), new Vector3(14f, 4f, 12f));
        ActivityKit.Trailers(root, "TrailerRun", TrailerTemplates.BoxTrailer, Pickup, Delivery, Return, hud);
        ActivityKit.SpareTrailer(root, "SpareTrailerBay", TrailerTemplates.BoxTrailer, Pickup + new Vector3(-22f, 0f, -10f), 0f);

        ActivityKit.ParkedCar(root, 6, YardCentre + new Vector3(-14f, 0f, -6f), 0f);
        ActivityKit.ParkedCar(root, 1, YardCentre + new Vector3(-9f, 0f, -6f), 0f);
        ActivityKit.Barrels(root, Barrels1, 5, 3);
        ActivityKit.Barrels(root, Barrels2, 4, 5);
        ActivityKit.CrateStack(root, Crates, 0f);
        ActivityKit.BusShelter(root, "BusShelter", Shelter, -90f);

        DroneRig.Build(WaterHeight);
    }
}
