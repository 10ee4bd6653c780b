/*
 * Builds a car's on-screen dashboard from UI objects, then refreshes its readouts each frame.
 * CarHud.Build creates the whole tree under the car's transform and returns a CarHud that holds
 * references to the parts that change. Wire copies the references for the running readouts into a
 * CarDashboard, whose LateUpdate reads the VehicleController on its own object and writes text,
 * fill and colour. Wire has to run before the first LateUpdate that finds a car, since the readout
 * fields start out null.
 */
using System.Globalization;
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The driver's dashboard, built as part of each drivable car: speed with its unit, gear, revs, fuel and heat
/// bars, the fuel indicators, the cooling-fan icon, the overheat banner and the controls line. Paths under the
/// car: "HUD/Dash/Speed", "HUD/Dash/Unit", "HUD/Dash/Gear/Value", "HUD/Dash/Revs/Fill", "HUD/Dash/Fuel/Bar",
/// "HUD/Dash/Fuel/Full", "HUD/Dash/Fuel/Low", "HUD/Dash/Fuel/Empty", "HUD/Dash/Heat/Bar", "HUD/Dash/Heat/Fan",
/// "HUD/OverHeat", "HUD/EngineOff", "HUD/Controls".
/// </summary>
public sealed class CarHud
{
    public const string Name = "HUD";
    /// <summary>
    /// Also the revs bar's normal colour, which CarDashboard puts back once the revs leave the red
    /// zone.
    /// </summary>
    public static readonly Color Accent = new(0.0f, 0.85f, 1.0f);
    static readonly Color Amber = new(1f, 0.7f, 0.1f), Red = new(1f, 0.2f, 0.18f), Green = new(0.3f, 0.9f, 0.45f);

    public Canvas Canvas = null!;
    public GameObject OverHeat = null!, FanIcon = null!, FullTank = null!, FuelLow = null!, EmptyTank = null!, EngineOff = null!;
    public Text Speed = null!, Unit = null!, Gear = null!;
    public Image Revs = null!, FuelBar = null!, HeatBar = null!;

    /// <summary>
    /// The name strings passed along the way become object names and so form the look-up paths;
    /// renaming one breaks any search by that path.
    /// </summary>
    public static CarHud Build(Transform car)
    {
        var h = new CarHud();
        h.Canvas = UI.Canvas(Name, 10);
        h.Canvas.transform.SetParent(car, false);

        var dash = UI.Panel(h.Canvas, "Dash", new Color(0.03f, 0.035f, 0.05f, 0.78f)).Place(Anchor.BottomRight, -20, -20, 400, 176);
        // With raycasts off, the panel does not catch clicks meant for UI behind it.
        dash.raycastTarget = false;
        var gearBox = UI.Panel(dash, "Gear", new Color(1f, 1f, 1f, 0.06f)).Place(Anchor.TopLeft, 16, 16, 64, 78);
        gearBox.raycastTarget = false;
        UI.Text(gearBox, "Label", "GEAR", 12, TextAnchor.UpperCenter, new Color(1, 1, 1, 0.55f)).Fill(0, 4, 0, 0);
        h.Gear = UI.Text(gearBox, "Value", "1", 42, TextAnchor.MiddleCenter, Accent, bold: true).Fill(0, 14, 0, 0);
        h.Speed = UI.Text(dash, "Speed", "0", 64, TextAnchor.MiddleRight, Color.white, bold: true).Place(Anchor.TopRight, -88, 10, 220, 80);
        h.Unit = UI.Text(dash, "Unit", "km/h", 20, TextAnchor.LowerLeft, new Color(1, 1, 1, 0.7f)).Place(Anchor.TopRight, -16, 20, 68, 60);

        // Children keep a margin of 16 inside the 400-wide dash: this bar runs from 96 to 96 + 288
        // = 384.
        var revs = UI.Panel(dash, "Revs", new Color(1f, 1f, 1f, 0.08f)).Place(Anchor.TopLeft, 96, 96, 288, 8);
        revs.raycastTarget = false;
        h.Revs = UI.FilledImage(revs, "Fill", FillMethod.Horizontal, 0f, Accent).Fill();
        h.Revs.raycastTarget = false;

        var fuel = Row(dash, "Fuel", 116, WorldIcons.FuelPump());
        h.FuelBar = Bar(fuel, Amber);
        // The three pills occupy the same spot in the row, so two active at once would cover each
        // other.
        h.FullTank = Pill(fuel, "Full", "FULL", Green);
        h.FuelLow = Pill(fuel, "Low", "LOW FUEL", Amber);
        h.EmptyTank = Pill(fuel, "Empty", "EMPTY", Red);

        var heat = Row(dash, "Heat", 144, WorldIcons.Thermometer());
        h.HeatBar = Bar(heat, Red);
        h.FanIcon = BuildFanIcon(heat);

        var banner = UI.Panel(h.Canvas, "OverHeat", new Color(0.55f, 0.04f, 0.03f, 0.88f)).Place(Anchor.Top, 0, 70, 460, 64);
        banner.raycastTarget = false;
        UI.Image(banner, "Icon", new Sprite(WorldIcons.Warning()), new Color(1f, 0.85f, 0.2f)).Place(Anchor.Left, 16, 0, 40, 40).raycastTarget = false;
        UI.Text(banner, "Text", "ENGINE OVERHEATED", 28, TextAnchor.MiddleCenter, Color.white, bold: true).Fill(60, 0, 10, 0);
        h.OverHeat = banner.gameObject;
        h.OverHeat.SetActive(false);

        var off = UI.Text(h.Canvas, "EngineOff", "Engine off - press E to start", 22, TextAnchor.MiddleCenter, Amber, bold: true).Place(Anchor.Bottom, 0, -210, 520, 36);
        h.EngineOff = off.gameObject;
        h.EngineOff.SetActive(false);

        // On a dark strip of its own, so the line stays readable over a bright sky or a white wall.
        var strip = UI.Panel(h.Canvas, "ControlsBack", new Color(0.02f, 0.025f, 0.035f, 0.62f)).Place(Anchor.TopLeft, 10, 10, 620, 54);
        strip.raycastTarget = false;
        // A child of the canvas, not of the strip, which keeps its path "HUD/Controls"; created
        // after the strip so that it draws on top of it.
        var controls = UI.Text(h.Canvas, "Controls", "W/S drive   A/D steer   Space handbrake   E engine   H horn   T trailer\nC camera   Z zoom   F drone   R repair   F12 photo   Esc menu", 17,
            TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.92f)).Place(Anchor.TopLeft, 22, 12, 600, 50);
        // Only the line break in the text splits it, giving the two lines the strip's height is
        // meant for.
        controls.wrap = false;
        return h;
    }

    /// <summary>
    /// Hands over only what CarDashboard drives; the overheat banner, fan icon and fuel pills stay
    /// reachable through this object's own fields.
    /// </summary>
    public void Wire(CarDashboard d)
    {
        d.Speed = Speed; d.Unit = Unit; d.Gear = Gear; d.Revs = Revs; d.FuelBar = FuelBar; d.HeatBar = HeatBar; d.EngineOff = EngineOff;
    }

    static RectTransform Row(Component dash, string name, float y, Texture2D icon)
    {
        var row = UI.Box(dash, name).Place(Anchor.TopLeft, 16, y, 368, 24);
        UI.Image(row, "Icon", new Sprite(icon), new Color(1, 1, 1, 0.8f)).Place(Anchor.Left, 0, 0, 22, 22).raycastTarget = false;
        return row;
    }

    /// <summary>
    /// The track and the fill share one rectangle, and the fill is created second so that it covers
    /// the track. It starts full until fillAmount is first written.
    /// </summary>
    static Image Bar(Component row, Color fill)
    {
        var back = UI.Panel(row, "Back", new Color(1f, 1f, 1f, 0.08f)).Place(Anchor.Left, 32, 0, 190, 10);
        back.raycastTarget = false;
        var bar = UI.FilledImage(row, "Bar", FillMethod.Horizontal, 1f, fill).Place(Anchor.Left, 32, 0, 190, 10);
        bar.raycastTarget = false;
        return bar;
    }

    static GameObject Pill(Component row, string name, string text, Color colour)
    {
        var p = UI.Panel(row, name, new Color(colour.r, colour.g, colour.b, 0.22f)).Place(Anchor.Right, 0, 0, 128, 22);
        p.raycastTarget = false;
        UI.Text(p, "Text", text, 13, TextAnchor.MiddleCenter, colour, bold: true);
        p.gameObject.SetActive(false);
        return p.gameObject;
    }

    /// <summary>The fan icon: two frames that the "anim1" state alternates (spinning); "anim2" holds the first.</summary>
    static GameObject BuildFanIcon(Component row)
    {
        var box = UI.Box(row, "Fan").Place(Anchor.Right, -136, 0, 24, 24);
        for (int f = 0; f < 2; f++)
            UI.Image(box, "Frame" + f, new Sprite(WorldIcons.Fan(f)), Accent).Fill().raycastTarget = false;
        // The frames swap every 0.08 s in a 0.16 s loop. The clips address them by name, so
        // "Frame0" and "Frame1" must match the images created above.
        var spin = new AnimationClip("FanIconSpin", WrapMode.Loop, 0.16f)
            .Active("Frame0", (0f, true), (0.08f, false))
            .Active("Frame1", (0f, false), (0.08f, true));
        var still = new AnimationClip("FanIconStill").Active("Frame0", (0f, true)).Active("Frame1", (0f, false));
        var animator = box.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = DrivableCar.Selector2("FanIcon", spin, still);
        box.gameObject.AddComponent<anim>().animator = animator;
        // Both frames are created active; hiding the second leaves a single picture before any
        // clip has played.
        box.transform.Find("Frame1")!.gameObject.SetActive(false);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }
}

/// <summary>Keeps the dashboard's readouts on the car's speed, gear, revs, fuel and heat.</summary>
public sealed class CarDashboard : Behaviour
{
    public Text Speed = null!, Unit = null!, Gear = null!;
    public Image Revs = null!, FuelBar = null!, HeatBar = null!;
    public GameObject EngineOff = null!;
    /// <summary>Heat bar range, °C.</summary>
    public float coldHeat = 40f, hotHeat = 120f;

    VehicleController? car;
    /// <summary>
    /// No rounded absolute speed equals -1, so the first update writes the text; after that it is
    /// rewritten only when the whole number changes.
    /// </summary>
    int shownSpeed = -1;

    public override void Awake() => car = GetComponent<VehicleController>();

    /// <summary>
    /// Runs after the frame's Update calls, so it shows values already changed there. Without a
    /// VehicleController it does nothing.
    /// </summary>
    public override void LateUpdate()
    {
        if (car == null) return;
        // The sign is dropped, so reversing at -12.6 reads 13.
        int s = (int)MathF.Round(MathF.Abs(car.speed));
        if (s != shownSpeed) { Speed.text = s.ToString(CultureInfo.InvariantCulture); shownSpeed = s; }
        Unit.text = SpeedUnits.Current == SpeedUnit.Mph ? "mph" : "km/h";
        // A stopped engine is tested first and shows N even with reverse engaged.
        Gear.text = !car.engineRunning ? "N" : car.gear < 0 ? "R" : car.gear.ToString(CultureInfo.InvariantCulture);
        // The fallback also keeps the division below away from zero: with 7000, 6500 rpm gives
        // about 0.93, which is past 0.9 and turns the bar red.
        float redline = car.drivetrain.redline > 0 ? car.drivetrain.redline : 7000f;
        float revs = Mathf.Clamp01(car.rpm / redline);
        Revs.fillAmount = revs;
        Revs.color = revs > 0.9f ? new Color(1f, 0.25f, 0.2f) : CarHud.Accent;
        FuelBar.fillAmount = Mathf.Clamp01(car.fuel / 100f);
        // With the default range, 100 °C fills (100 - 40) / (120 - 40) = 0.75 of the bar.
        HeatBar.fillAmount = Mathf.InverseLerp(coldHeat, hotHeat, car.engineHeat);
        // The higher limit is tested first. These limits are fixed and do not move with coldHeat
        // and hotHeat; exactly 105 still gets the middle colour.
        HeatBar.color = car.engineHeat > 105f ? new Color(1f, 0.2f, 0.18f) : car.engineHeat > 90f ? new Color(1f, 0.6f, 0.1f) : new Color(0.95f, 0.45f, 0.3f);
        EngineOff.SetActive(!car.engineRunning);
    }
}
