namespace Underglow.Game;

/// <summary>
/// One built car, garage model or driving car. Layout of the object tree (local axes: +Z forward, +Y up,
/// the car's right side is −X):
/// <code>
/// root
///   Body                 painted shell; glass, interior, lights, plates, exhaust and engine bay hang under it
///   Tuning               body-kit parts (bumpers, skirts, hood, roof, spoiler, trunk items); moves with Body for ride height
///   Neon                 Projector pointing down, material CarAssets.Nmat[index]
///   WheelFR WheelRR WheelFL WheelRL   wheel pivots at the wheel centres: steer (about local Y) and camber here
///     Hub                does not spin: brake calipers
///     Spin               spins about local X (rolling): wheel variants (tyre + rim) and the brake disc
/// </code>
/// Left-side wheel and caliper objects are turned 180° about Y so the rim faces outwards; spinning Spin about
/// its local X axis by the same angle on all four corners rolls the car forwards (positive angle = forward roll).
/// </summary>
public sealed class CarModel
{
    public const int FR = 0, RR = 1, FL = 2, RL = 3;
    public static readonly string[] CornerNames = { "FR", "RR", "FL", "RL" };

    public GameObject root = null!;
    public int index;
    public GameObject body = null!;
    /// <summary>Parent of the body-kit parts that move with the body (not wheels, calipers or steering wheels).</summary>
    public GameObject tuning = null!;
    /// <summary>parts[category][variant] = the objects of that variant: 1, or 4 (corner order FR, RR, FL, RL) for wheels and calipers.</summary>
    public List<GameObject[]>[] parts = new List<GameObject[]>[CarCatalog.CategoryCount];
    /// <summary>Corner pivots FR, RR, FL, RL at the wheel centres.</summary>
    public Transform[] wheelPivots = new Transform[4];
    /// <summary>Non-spinning child of each pivot (calipers).</summary>
    public Transform[] wheelHubs = new Transform[4];
    /// <summary>Spinning child of each pivot (wheel variants and discs): rotate about local X.</summary>
    public Transform[] wheelSpins = new Transform[4];
    /// <summary>Brake discs, each with its own material copy so one car's glow does not light up the others.</summary>
    public GameObject[] brakeDiscs = new GameObject[4];
    public Transform steeringWheelPivot = null!;
    /// <summary>Front plate text (also in <see cref="plateTexts"/>).</summary>
    public TextMesh plateText = null!;
    /// <summary>Front and rear plate texts; set both when the plate changes.</summary>
    public TextMesh[] plateTexts = Array.Empty<TextMesh>();
    public GameObject neon = null!;
    public Transform exhaust = null!;
    public Transform engineBay = null!;
    public GameObject[] fans = Array.Empty<GameObject>();
    /// <summary>Tyre radius (the same for every wheel variant; rims change size, the tyre profile makes up the rest).</summary>
    public float wheelRadius;
    /// <summary>Body box in root space, for colliders and camera framing.</summary>
    public Bounds localBounds;
    /// <summary>Stock local positions of the wheel pivots, Body and Tuning (for stance changes).</summary>
    public Vector3[] stockWheelLocal = new Vector3[4];
    public Vector3 stockBodyLocal, stockTuningLocal;
    /// <summary>Headlight and taillight objects (emissive).</summary>
    public GameObject[] headLights = Array.Empty<GameObject>();
    public GameObject[] tailLights = Array.Empty<GameObject>();

    /// <summary>Local (root-space) position of a wheel centre, corner order FR, RR, FL, RL.</summary>
    public Vector3 wheelLocal(int corner) => stockWheelLocal[corner];

    /// <summary>Shows exactly one variant of a category (all four objects for corner categories).</summary>
    public void ShowPart(int category, int variant)
    {
        var list = parts[category];
        for (int v = 0; v < list.Count; v++)
            foreach (var go in list[v]) go.SetActive(false);
        if (variant < 0 || variant >= list.Count)
        {
            Log.Warn($"car {index}: {CarCatalog.CategoryNames[category]} variant {variant} does not exist; showing stock");
            variant = 0;
        }
        foreach (var go in list[variant]) go.SetActive(true);
    }

    public void SetPlateText(string text)
    {
        foreach (var t in plateTexts) t.text = text;
    }
}

/// <summary>Sits on a built car's root so code holding only the object (a template instance) can reach its <see cref="CarModel"/>.</summary>
public sealed class CarModelHandle : Component
{
    public CarModel model = null!;

    /// <summary>The model of a car root (or any object under it), or null when it is not a built car.</summary>
    public static CarModel? Of(GameObject go) => go.GetComponentInParent<CarModelHandle>()?.model;
}
