namespace Underglow.Game;

/// <summary>
/// All meshes of one catalogue car, made once and shared by every copy of that car (garage model,
/// driving car, traffic copies). Positions are in the car root's space.
/// </summary>
public sealed class CarGeometry
{
    public int index;
    public CarShape shape = null!;
    public PartDesign body = null!;
    public PartDesign interior = null!;
    public readonly List<Piece> glass = new();
    public readonly List<Piece> headLights = new(), tailLights = new();
    public Vector3 steeringPivot;
    public Quaternion steeringTilt = Quaternion.Identity;
    public Vector3 plateFront, plateRear;
    public Mesh plateMesh = null!;
    public Vector3 exhaust, engineBay;
    public Vector3[] fanPositions = Array.Empty<Vector3>();
    public Quaternion fanRotation = Quaternion.Identity;
    /// <summary>Caliper designs for the left corners (mirror images of the right-hand ones).</summary>
    public List<PartDesign> leftCalipers = new();
    public Mesh fanMesh = null!;
    public Mesh discMesh = null!;
    public Vector3 discOffset;          // in the right-side corner frame
    public Vector3[] wheelCentres = new Vector3[4];
    public float wheelRadius;
    public Bounds bounds;
    /// <summary>[category] variants. Corner categories (wheels, calipers) hold one right-side corner design per variant.</summary>
    public readonly List<PartDesign>[] parts = new List<PartDesign>[CarCatalog.CategoryCount];

    // One entry per car, made once by whichever thread asks first; the others wait for that one.
    static readonly Dictionary<int, Lazy<CarGeometry>> cache = new();

    public static CarGeometry For(int carIndex)
    {
        if (carIndex < 0 || carIndex >= CarCatalog.Cars.Count)
        {
            Log.Error($"car geometry asked for car {carIndex} outside the catalogue (0..{CarCatalog.Cars.Count - 1}); using car 0");
            carIndex = 0;
        }
        return Entry(carIndex).Value;
    }

    /// <summary>Starts making a car's meshes on a worker thread (nothing when they are made or being made); <see cref="For"/> then waits for them.</summary>
    public static void Prepare(int carIndex)
    {
        if (carIndex < 0 || carIndex >= CarCatalog.Cars.Count) return;
        var entry = Entry(carIndex);
        if (!entry.IsValueCreated) ContentWorkers.Run(() => _ = entry.Value);
    }

    static Lazy<CarGeometry> Entry(int carIndex)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(carIndex, out var entry))
                cache[carIndex] = entry = new Lazy<CarGeometry>(() => CarGeometryBuilder.Make(carIndex), LazyThreadSafetyMode.ExecutionAndPublication);
            return entry;
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = body.TriangleCount + interior.TriangleCount + glass.Sum(p => p.mesh.triangles.Length / 3)
                + headLights.Sum(p => p.mesh.triangles.Length / 3) + tailLights.Sum(p => p.mesh.triangles.Length / 3)
                + 2 * plateMesh.triangles.Length / 3 + fanPositions.Length * fanMesh.triangles.Length / 3 + 4 * discMesh.triangles.Length / 3;
            for (int k = 0; k < parts.Length; k++)
            {
                int mult = k == CarCatalog.Wheels || k == CarCatalog.BrakeCalipers ? 4 : 1;
                n += parts[k].Sum(p => p.TriangleCount) * mult;
                if (k == CarCatalog.BrakeCalipers) n -= parts[k].Sum(p => p.TriangleCount) * 2 - leftCalipers.Sum(p => p.TriangleCount) * 2;
            }
            return n;
        }
    }

    /// <summary>Every distinct mesh (for checks).</summary>
    public IEnumerable<Mesh> AllMeshes()
    {
        var set = new HashSet<Mesh>();
        foreach (var p in body.pieces) set.Add(p.mesh);
        foreach (var p in interior.pieces) set.Add(p.mesh);
        foreach (var p in glass.Concat(headLights).Concat(tailLights)) set.Add(p.mesh);
        set.Add(plateMesh); set.Add(fanMesh); set.Add(discMesh);
        foreach (var list in parts.Append(leftCalipers)) foreach (var d in list) foreach (var p in d.pieces) set.Add(p.mesh);
        return set;
    }
}
