using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// How much of a traffic car is drawn, judged by how big it looks: the angle its size covers on the camera, in
/// pixels of the window's height, so a larger window keeps the full car farther out.
/// <list type="number">
/// <item>Close: everything.</item>
/// <item>Smaller than <see cref="detailPixels"/>: the small pieces (trim, grille, interior, exhaust, plates, aero
/// bits) and the underglow are left out; they cover a few pixels but cost as much to draw as the shell.</item>
/// <item>Smaller than <see cref="proxyPixels"/>: the car is drawn by its <see cref="proxy"/> alone (a few hundred
/// triangles in three draws, casting the shadow), never together with the parts.</item>
/// </list>
/// A level is left again only once the car looks <see cref="hysteresis"/> times bigger than where it was taken, so
/// a car at the edge does not flicker. Checked every tenth frame, and at once after a re-spawn.
/// </summary>
public sealed class TrafficDetail : Behaviour
{
    public const int Full = 0, Outline = 1, Far = 2;

    /// <summary>Small pieces, drawn only at <see cref="Full"/>.</summary>
    public Renderer[] detail = Array.Empty<Renderer>();
    /// <summary>The rest of the full car (shell, glass, bumpers, wheels, lamps), drawn until the proxy takes over.</summary>
    public Renderer[] outline = Array.Empty<Renderer>();
    /// <summary>Drawn only at <see cref="Outline"/> (the wheels standing still, see <see cref="CarMerge"/>).</summary>
    public Renderer[] outlineOnly = Array.Empty<Renderer>();
    /// <summary>The far stand-in, drawn only at <see cref="Far"/>.</summary>
    public Renderer[] proxy = Array.Empty<Renderer>();
    public Projector? glow;
    /// <summary>Plate texts (drawn with the detail).</summary>
    public TextMesh[] texts = Array.Empty<TextMesh>();
    /// <summary>The paint the proxy copies (a traffic car's own), else the material it copies, and the proxy's own paint material.</summary>
    public RandomColor? paint;
    public Material? paintSource;
    public Material? proxyPaint;
    /// <summary>The car the proxy stands for (its kit picks the proxy's meshes).</summary>
    public CarModel? model;
    /// <summary>Joins the fixed pieces of <see cref="outline"/> and <see cref="detail"/> into fewer draws (traffic; none for cars whose parts come off).</summary>
    public CarMerge? merge;
    /// <summary>What is measured on screen: the diagonal of the car's box, metres.</summary>
    public float size = 5f;
    public float detailPixels = 96f;
    public float proxyPixels = 60f;
    public float hysteresis = 1.2f;

    /// <summary>The level drawn now (<see cref="Full"/>, <see cref="Outline"/> or <see cref="Far"/>).</summary>
    public int Level { get; private set; } = Full;
    /// <summary>The car's size on screen at the last check, pixels.</summary>
    public float Pixels { get; private set; } = float.PositiveInfinity;

    TrafficCar? car;
    string[] plates = Array.Empty<string>();
    /// <summary>Which of <see cref="proxy"/> cast the shadow (the hull; its glass and lenses do not).</summary>
    internal bool[] proxyCasters = Array.Empty<bool>();
    /// <summary>The car's pieces that cast the shadow until the proxy took it over (a piece that comes off casts again).</summary>
    internal Renderer[] castingParts = Array.Empty<Renderer>();
    bool dirty = true;
    int phase;

    public override void Awake()
    {
        car = GetComponent<TrafficCar>();
        phase = (GetHashCode() & 0x7fffffff) % 10;
    }

    public override void Start()
    {
        // The kit is drawn by now: the proxy wears the same spoiler and roof, the merged pieces are that kit's.
        if (model != null) CarProxy.Fit(model, proxy);
        merge?.Apply(this);
        Repaint();
    }

    /// <summary>The proxy takes the car's paint now (a new car has new paint) and the level is judged again this frame.</summary>
    public void Repaint()
    {
        dirty = true;
        if (merge != null && merge.Refresh(this) && model != null) CarProxy.Fit(model, proxy);
        if (proxyPaint == null) return;
        if (paint != null && paint.Drawn)
        {
            proxyPaint.SetColor("_Color", paint.color);
            proxyPaint.SetFloat("_Glossiness", paint.gloss);
            proxyPaint.SetFloat("_Metallic", paint.metal);
            proxyPaint.SetColor("_EmissionColor", paint.EmitColor * paint.EmissionStrength);
        }
        else if (paintSource != null)
        {
            proxyPaint.SetColor("_Color", paintSource.color);
            proxyPaint.SetFloat("_Glossiness", paintSource.GetFloat("_Glossiness"));
            proxyPaint.SetFloat("_Metallic", paintSource.GetFloat("_Metallic"));
            proxyPaint.SetColor("_EmissionColor", paintSource.GetColor("_EmissionColor"));
        }
    }

    public override void LateUpdate()
    {
        // Lighter meshes made on a worker since the car was merged are taken in (looking allocates nothing).
        if (merge != null && merge.Pending) Repaint();
        if (!dirty && (Time.frameCount + phase) % 10 != 0) return;
        bool force = dirty;
        dirty = false;
        Pixels = Measure();
        int level = Choose(Level, Pixels, detailPixels, proxyPixels, hysteresis);
        if (level != Level || force) Show(level);
    }

    /// <summary>The level for a car <paramref name="pixels"/> big, drawn at <paramref name="current"/> until now.</summary>
    public static int Choose(int current, float pixels, float detailPixels, float proxyPixels, float hysteresis)
    {
        // Going smaller the thresholds hold as they are; coming back, the car must look bigger by the margin.
        float toOutline = current <= Outline ? detailPixels : detailPixels * hysteresis;
        float toFar = current == Far ? proxyPixels * hysteresis : proxyPixels;
        if (pixels < toFar) return Far;
        if (pixels < toOutline) return Outline;
        return Full;
    }

    /// <summary>How many pixels of the window's height the car's size covers for the drawing camera (or the player, as if seen by one).</summary>
    float Measure()
    {
        var cam = Camera.main;
        Vector3 eye;
        float fov = 60f;
        if (cam != null && !cam.orthographic) { eye = cam.transform.position; fov = cam.fieldOfView; }
        else if (car?.spawner?.player is { } player) eye = player.position;
        else return float.PositiveInfinity;
        float d = Vector3.Distance(eye, transform.position);
        float across = 2f * MathF.Max(d, 0.01f) * MathF.Tan(fov * MathF.PI / 360f);
        return size / across * Screen.height;
    }

    void Show(int level)
    {
        Level = level;
        bool parts = level < Far, small = level == Full;
        // A piece that has come off the car (a knocked-off hood) is no longer the car's to hide.
        foreach (var r in outline) if (r != null && r.transform.IsChildOf(transform)) r.enabled = parts;
        foreach (var r in detail) if (r != null && r.transform.IsChildOf(transform)) r.enabled = small;
        foreach (var r in outlineOnly) if (r != null) r.enabled = level == Outline;
        // Near, the proxy's hull still casts the car's shadow, in the shadow map only: a few hundred triangles
        // instead of the shell's and tyres' thousands, redrawn every frame the car moves.
        for (int i = 0; i < proxy.Length; i++)
        {
            var r = proxy[i];
            if (r == null) continue;
            bool caster = i < proxyCasters.Length && proxyCasters[i];
            r.enabled = !parts || caster;
            if (caster) r.shadowCastingMode = parts ? ShadowCastingMode.ShadowsOnly : ShadowCastingMode.On;
        }
        // A piece knocked off the car casts its own shadow again where it lies.
        foreach (var r in castingParts)
            if (r != null && !r.transform.IsChildOf(transform)) r.shadowCastingMode = ShadowCastingMode.On;
        if (glow != null) glow.enabled = small;
        // Texts have no switch of their own: an empty one is not drawn; the plate is kept to put back.
        if (plates.Length != texts.Length) plates = new string[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            var t = texts[i];
            if (t == null) continue;
            if (!small) { if (t.text.Length > 0) { plates[i] = t.text; t.text = ""; } }
            else if (t.text.Length == 0 && plates[i] != null) t.text = plates[i];
        }
    }
}
