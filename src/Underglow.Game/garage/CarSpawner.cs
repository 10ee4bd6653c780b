namespace Underglow.Game;

/// <summary>
/// Places the car chosen in the garage into a driving scene: when the scene starts, a copy of the template of
/// stored "CarSelected" at the spawn point of stored "SpawnSelected"; on request, a further copy at one of the
/// four repair points. It keeps no reference to the copies: the scene's repair control removes the old car.
/// A stored index outside the scene's lists falls back to car 0 and point 0 for that item alone, with a warning
/// naming the key, so a scene never starts without a car.
/// </summary>
public sealed class CarSpawner : Behaviour
{
    public int ObjToSpawn;
    public int SpawnIndex;
    public int FixIndex;
    public List<GameObject> SpawnPoints = new();
    /// <summary>One drivable car template per car index, in catalogue order.</summary>
    public List<Prefab> ObjSelected = new();
    public List<GameObject> FixPoints = new();

    /// <summary>The copy made by the last placement (for the scene's own wiring; the spawner itself never uses it).</summary>
    public GameObject? LastSpawned { get; private set; }

    public override void Awake() => PlaceAtStart();

    /// <summary>The start placement: the stored car at the stored spawn point (also how lost cars come back).</summary>
    public void PlaceAtStart()
    {
        OnlineDriving.Prepare(this);
        ObjToSpawn = StoredIndex.Read(Keys.CarSelected, ObjSelected.Count);
        SpawnIndex = StoredIndex.Read(Keys.SpawnSelected, SpawnPoints.Count);
        Place(SpawnPoints, SpawnIndex, "spawn");
    }

    public void Repair() => RepairAt(0);
    public void Repair1() => RepairAt(1);
    public void Repair2() => RepairAt(2);
    public void Repair3() => RepairAt(3);

    void RepairAt(int defaultPoint)
    {
        ObjToSpawn = StoredIndex.Read(Keys.CarSelected, ObjSelected.Count);
        FixIndex = StoredIndex.Read(FixSelected, FixPoints.Count, defaultPoint);
        Place(FixPoints, FixIndex, "repair");
    }

    /// <summary>Never written by the game; a stored value would choose the repair point for all four operations.</summary>
    public const string FixSelected = "FixSelected";

    void Place(List<GameObject> points, int pointIndex, string kind)
    {
        int car = ObjToSpawn;
        if (ObjSelected.Count == 0) { Log.Error($"{gameObject.Path} [CarSpawner] has no car templates; no car placed"); return; }
        if (points.Count == 0) { Log.Error($"{gameObject.Path} [CarSpawner] has no {kind} points; no car placed"); return; }
        if (car < 0 || car >= ObjSelected.Count || ObjSelected[car] == null)
        {
            Log.Warn($"{gameObject.Path} [CarSpawner] stored car {car} is outside the {ObjSelected.Count} templates of this scene; placing car 0");
            car = 0;
        }
        if (pointIndex < 0 || pointIndex >= points.Count || points[pointIndex] == null)
        {
            Log.Warn($"{gameObject.Path} [CarSpawner] stored {kind} point {pointIndex} is outside the {points.Count} points of this scene; using point 0");
            pointIndex = 0;
        }
        var point = points[pointIndex].transform;
        LastSpawned = Instantiate(ObjSelected[car], point.position, point.rotation);
    }
}
