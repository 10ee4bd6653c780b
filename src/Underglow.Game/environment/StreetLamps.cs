namespace Underglow.Game;

/// <summary>
/// The street lamps of a scene follow <see cref="DayNightLamps"/>: their shared glass glows and a pool of point
/// lights stands under the lamps nearest the camera (a light per lamp everywhere would cost every mesh dozens of
/// lights for pools of light nobody is near).
/// </summary>
public sealed class StreetLamps : Behaviour
{
    /// <summary>Where each lamp's light hangs.</summary>
    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>The lamps' shared glass and its glow when lit; unlit it keeps a faint sheen.</summary>
    public Material? Glass;
    public Color LitGlow = new(1.6f, 1.4f, 1.0f);
    public int PoolSize = 10;
    public Color LightColour = new(1f, 0.82f, 0.55f);
    public float Range = 16f, Intensity = 1.8f;

    Light[] pool = Array.Empty<Light>();
    bool? shown;
    float nextPick;
    Transform? cam;

    public override void Awake()
    {
        pool = new Light[Math.Max(0, PoolSize)];
        for (int i = 0; i < pool.Length; i++)
        {
            var go = new GameObject("LampLight" + i, transform);
            var l = go.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = LightColour;
            l.range = Range;
            l.intensity = Intensity;
            l.enabled = false;
            pool[i] = l;
        }
    }

    public override void LateUpdate()
    {
        bool on = DayNightLamps.On;
        if (shown != on)
        {
            shown = on;
            Glass?.SetColor("_EmissionColor", on ? LitGlow : new Color(LitGlow.r * 0.08f, LitGlow.g * 0.08f, LitGlow.b * 0.08f));
            if (!on) foreach (var l in pool) l.enabled = false;
            nextPick = 0f;
        }
        if (!on || pool.Length == 0 || Points.Length == 0) return;
        if (Time.unscaledTime < nextPick) return;
        nextPick = Time.unscaledTime + 0.25f;
        if (cam == null || !cam.gameObject.activeInHierarchy) cam = Camera.main?.transform;
        var eye = cam?.position ?? Vector3.Zero;
        Nearest(eye);
    }

    readonly List<(float d, int i)> order = new();

    void Nearest(Vector3 eye)
    {
        order.Clear();
        for (int i = 0; i < Points.Length; i++) order.Add((Vector3.DistanceSquared(Points[i], eye), i));
        order.Sort((a, b) => a.d.CompareTo(b.d));
        for (int k = 0; k < pool.Length; k++)
        {
            bool use = k < order.Count;
            pool[k].enabled = use;
            if (use) pool[k].transform.position = Points[order[k].i];
        }
    }
}
