/*
 * Builds the garage's upgrade, wheel-stance and damaged-car pages in code and joins them to the
 * screen navigation. BuildShops is the entry point: it creates the three pages hidden, hands them
 * to GarageNavigation and lays out the tab row, so the canvas, top bar and showroom must exist
 * before it runs. Buttons and sliders call straight into the tuning and repair objects, while
 * PerformanceLabels and StanceLabels read the state back and refresh the text on each update.
 * Navigation works by screen number, with work to do on entering and leaving certain pages; those
 * numbers double as indexes into the underlines that LayTabs returns.
 */
using System.Globalization;
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The performance and stance pages (in the body shop, reached from the top bar) and the damaged-car screen that
/// takes the showroom's place while the shown car is hurt. Paths: "Canvas/Performance/...", "Canvas/Stance/...",
/// "Canvas/Repair/...".
/// </summary>
public sealed partial class GarageScreens
{
    // Performance
    public Text PerformanceMoney = null!, PerformanceLevel = null!, PerformancePrice = null!;
    /// <summary>
    /// Null until BuildPerformance assigns them during BuildShops. The pictures are created without
    /// a sprite, so nothing is drawn for a category until one is set through these fields.
    /// </summary>
    public Image PerformanceCategory = null!, PerformanceNext = null!, PerformancePrevious = null!;
    public GameObject PerformanceBuy = null!, PerformanceFit = null!, PerformanceScreen = null!;
    // Stance
    public Slider[] StanceSliders = Array.Empty<Slider>();
    /// <summary>
    /// The same object is stored in the navigation's stanceScreen, so replacing one reference
    /// without the other would leave navigation switching the wrong page.
    /// </summary>
    public GameObject StanceScreen = null!;
    // Repair
    public GameObject RepairScreen = null!;
    public Text RepairMoney = null!, RepairPrice = null!, RepairState = null!;

    /// <summary>Adds the performance and stance tabs to the top bar and builds their pages and the damaged-car screen.</summary>
    public void BuildShops(PerformanceTuning performance, DetailsTuning1 details, CarRepairSystem repair, CarSelector selector)
    {
        var nav = Navigation;
        nav.details = details;
        nav.performanceScreen = PerformanceScreen = BuildPerformance(Canvas, performance, nav);
        nav.stanceScreen = StanceScreen = BuildStance(Canvas, details, nav);
        nav.repairScreen = RepairScreen = BuildRepair(Canvas, repair, selector);
        // Pages are built active, then hidden together. From here ShowExtraScreen turns the
        // performance and stance pages on; the repair screen has no screen number and is not
        // switched there.
        PerformanceScreen.SetActive(false);
        StanceScreen.SetActive(false);
        RepairScreen.SetActive(false);
        nav.tabs = LayTabs(nav);
        // The lookups below assume success: the showroom must already have its BackToMine child,
        // and the select button its Text child, or the build stops with a null reference.
        var showroom = GameObject.FindByPath("Canvas/Showroom")!;
        var state = Label(showroom.GetComponent<RectTransform>()!, "Status", "", 20, TextAnchor.MiddleRight, Good, bold: true);
        state.rectTransform.Place(Anchor.BottomLeft, 236, -166, 200, 26);
        var status = showroom.AddComponent<ShowroomStatus>();
        status.selector = selector;
        status.status = state;
        status.backToMine = showroom.transform.Find("BackToMine")!.gameObject;
        status.select = ShowroomSelect.GetComponent<Button>()!;
        status.selectLabel = ShowroomSelect.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // These references are read from the navigation once, at this moment, so nav.tuning and
        // nav.orbit have to be assigned before BuildShops is called.
        var framing = Canvas.gameObject.AddComponent<GarageFraming>();
        framing.nav = nav;
        framing.tuning = nav.tuning;
        framing.selector = selector;
        framing.orbit = nav.orbit;
        // Must follow the assignment of nav.tabs, because the underline for the screen already
        // showing has to be set on the new array.
        nav.Highlight(nav.shown);
        // The not-enough-money panel stays the top layer.
        var canvasT = Canvas.transform;
        // Detaching the panel and adding it back makes it the canvas's last child, so it draws
        // over the pages just created. Any page added to the canvas after this would cover it.
        NotMoney.transform.SetParent(null, false);
        NotMoney.transform.SetParent(canvasT, false);
    }

    /// <summary>The five shop tabs share the room between the title and the right-hand buttons, in the order a player tours the garage.</summary>
    GameObject[] LayTabs(GarageNavigation nav)
    {
        var bar = GameObject.FindByPath("Canvas/TopBar")!.GetComponent<RectTransform>()!;
        // "Upgrades" fits the narrowest tab at 800 × 600; the page itself is headed Performance.
        Btn(bar, "Performance", "Upgrades", nav.ShowPerformance);
        Btn(bar, "Stance", "Stance", nav.ShowStance);
        // Screen order (underlines are indexed by it) and the order on the bar.
        string[] screens = { "Showroom", "BodyKit", "Paint", "Performance", "Stance" };
        // Holds the same five names as the array above, only in another order. A tab missing here
        // would keep its old position, and one missing above would get no underline.
        string[] onBar = { "Showroom", "BodyKit", "Performance", "Stance", "Paint" };
        // Right of the tabs: Photo, Settings and Race.
        const float left = 300, right = 408, gap = 6;
        // The anchors give tab k a fifth of the whole bar, and the offsets take back its part of
        // the reserved 708 units, 141.6 each. On a bar 1280 wide each slot is 256 - 141.6 = 114.4:
        // tab 0 starts at 303, tab 1 at 417.4, and the last ends at 869, 3 short of the 408 kept
        // on the right. The anchors divide by a literal 5, so a sixth tab needs that changed as
        // well as the array.
        for (int k = 0; k < onBar.Length; k++)
        {
            var t = bar.transform.Find(onBar[k])!.gameObject.GetComponent<RectTransform>()!;
            // Each tab takes a fifth of the room between the title and the right-hand buttons, so the row
            // narrows with the window instead of running into its neighbours.
            float share = (left + right) / onBar.Length;
            t.Set(new Vector2(k / 5f, 0), new Vector2((k + 1) / 5f, 1), new Vector2(left - share * k + gap / 2, 6), new Vector2(-share - gap, -12), new Vector2(0, 0));
            var label = t.transform.Find("Text")?.gameObject.GetComponent<Text>();
            if (label != null) label.fontSize = 15;
        }
        var marks = new GameObject[screens.Length];
        // Fills marks by screen number, not by place on the bar: index 2 is Paint although its tab
        // is the last one.
        for (int i = 0; i < screens.Length; i++)
        {
            var tab = bar.transform.Find(screens[i])!;
            var old = tab.Find("Mark");
            // A tab that already carries an underline keeps it, so no second one is stacked on
            // top.
            if (old != null) { marks[i] = old.gameObject; continue; }
            var m = UI.Panel(tab.gameObject.GetComponent<RectTransform>()!, "Mark", Accent);
            m.raycastTarget = false;
            // Y grows downward here, so 6 moves the strip below the tab's lower edge, into the
            // margin that the row layout leaves under each tab.
            m.rectTransform.Dock(Edge.Bottom, 4, 0).anchoredPosition = new Vector2(0, 6);
            marks[i] = m.gameObject;
        }
        return marks;
    }

    static RectTransform LeftPage(Canvas canvas, string name)
    {
        var screen = UI.Panel(canvas, name);
        // Anchored to the left edge and stretched vertically: 380 wide, starting 76 below the top
        // and ending 20 above the bottom. A canvas 720 high gives a page 720 - 96 = 624 high.
        screen.rectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(20, 76), new Vector2(380, -96), new Vector2(0, 0));
        return screen.rectTransform;
    }

    // ---------------------------------------------------------------- performance

    GameObject BuildPerformance(Canvas canvas, PerformanceTuning shop, GarageNavigation nav)
    {
        var panel = LeftPage(canvas, "Performance");
        Heading(panel, "Heading", "Performance", 16, 20);
        var (box, money) = MoneyPill(panel, 16, 10);
        box.rectTransform.sizeDelta = new Vector2(170, 40);
        money.fontSize = 22;
        money.rectTransform.sizeDelta = new Vector2(150, 40);
        PerformanceMoney = money;

        // The category in the middle, its neighbours faint either side.
        var pictureBox = UI.Panel(panel, "PictureBox", new Color(0.08f, 0.09f, 0.12f, 1f));
        pictureBox.rectTransform.Place(Anchor.Top, 0, 64, 124, 124);
        PerformanceCategory = UI.Image(panel, "Picture", null, Accent, preserveAspect: true);
        PerformanceCategory.raycastTarget = false;
        // Centred in the 124-unit box behind it: 100 wide and 12 lower leaves a margin of 12 on
        // each side.
        PerformanceCategory.rectTransform.Place(Anchor.Top, 0, 76, 100, 100);
        PerformancePrevious = UI.Image(panel, "PreviousPicture", null, new Color(1, 1, 1, 0.35f), preserveAspect: true);
        PerformancePrevious.raycastTarget = false;
        PerformancePrevious.rectTransform.Place(Anchor.TopLeft, 80, 100, 52, 52);
        PerformanceNext = UI.Image(panel, "NextPicture", null, new Color(1, 1, 1, 0.35f), preserveAspect: true);
        PerformanceNext.raycastTarget = false;
        PerformanceNext.rectTransform.Place(Anchor.TopRight, -80, 100, 52, 52);
        Btn(panel, "PreviousCategory", "<", shop.PreviousCategory, fontSize: 26).rectTransform.Place(Anchor.TopLeft, 20, 100, 52, 52);
        Btn(panel, "NextCategory", ">", shop.NextCategory, fontSize: 26).rectTransform.Place(Anchor.TopRight, -20, 100, 52, 52);
        var categoryName = Label(panel, "CategoryName", "", 26, TextAnchor.MiddleCenter, Color.white, bold: true);
        categoryName.rectTransform.Place(Anchor.Top, 0, 194, 340, 34);

        Btn(panel, "PreviousLevel", "<", shop.PreviousLevel, fontSize: 22).rectTransform.Place(Anchor.TopLeft, 20, 236, 52, 52);
        Btn(panel, "NextLevel", ">", shop.NextLevel, fontSize: 22).rectTransform.Place(Anchor.TopRight, -20, 236, 52, 52);
        PerformanceLevel = Label(panel, "Level", "Stage 0", 22, TextAnchor.MiddleCenter, Accent, bold: true);
        PerformanceLevel.rectTransform.Place(Anchor.Top, 0, 234, 220, 28);
        var stageName = Label(panel, "StageName", "", 18, TextAnchor.MiddleCenter, Color.white);
        stageName.rectTransform.Place(Anchor.Top, 0, 262, 220, 26);
        var gain = Label(panel, "Gain", "", 17, TextAnchor.MiddleCenter, Muted);
        gain.rectTransform.Place(Anchor.Top, 0, 296, 340, 24);

        // The object is named Locked, but the text is whatever PerformanceLabels decides: Fitted,
        // Owned or Locked.
        var state = Label(panel, "Locked", "", 17, TextAnchor.MiddleLeft, Muted, bold: true);
        state.rectTransform.Place(Anchor.TopLeft, 24, 326, 170, 30);
        PerformancePrice = Label(panel, "Price", "", 24, TextAnchor.MiddleRight, Accent, bold: true);
        PerformancePrice.rectTransform.Place(Anchor.TopRight, -24, 326, 160, 30);

        // The car's figures, and where the shown stage would take them.
        var bars = new Slider[3];
        var values = new Text[3];
        string[] captions = { "Power", "Torque", "Brakes" };
        // Each bar ends at 1.3 times what MaxFigure returns, which leaves room for figures raised
        // by tuning. If it returns 500, the bar runs to 650 and a car at 500 fills about 77
        // percent of it.
        float[] max = { MaxFigure(c => c.horsePower) * 1.3f, MaxFigure(c => c.torque) * 1.3f, MaxFigure(c => c.brakeTorque) * 1.3f };
        for (int k = 0; k < 3; k++)
        {
            float y = 366 + k * 30;
            Label(panel, captions[k] + "Label", captions[k], 15, TextAnchor.MiddleLeft, Muted, bold: true).rectTransform.Place(Anchor.TopLeft, 24, y, 70, 22);
            var s = UI.Slider(panel, captions[k], 0, max[k], 0);
            // The slider serves only as a gauge: it takes no input and its handle is hidden.
            s.interactable = false;
            s.rectTransform.Place(Anchor.TopLeft, 96, y + 5, 170, 12);
            s.transform.Find("Handle Slide Area")?.gameObject.SetActive(false);
            bars[k] = s;
            values[k] = Label(panel, captions[k] + "Value", "", 15, TextAnchor.MiddleRight, Color.white, bold: true);
            values[k].rectTransform.Place(Anchor.TopRight, -20, y, 90, 22);
        }

        // Buy and Fit occupy the same rectangle, so whoever shows one has to hide the other. Fit
        // is created later and would cover Buy if both were active.
        PerformanceBuy = Btn(panel, "Buy", "Buy", shop.BuyPerformance, primary: true, fontSize: 24).rectTransform.Place(Anchor.Bottom, 0, -76, 340, 56).gameObject;
        PerformanceFit = Btn(panel, "Fit", "Fit", shop.FitPerformance, primary: true, fontSize: 24).rectTransform.Place(Anchor.Bottom, 0, -76, 340, 56).gameObject;
        Btn(panel, "Back", "Back", nav.ShowShowroom).rectTransform.Place(Anchor.Bottom, 0, -16, 340, 48);

        // Added to the page's own object, so the labels component is active only together with the
        // page. Its bars and values arrays must stay in the caption order of power, torque and
        // brakes.
        var labels = panel.gameObject.AddComponent<PerformanceLabels>();
        labels.shop = shop;
        labels.categoryName = categoryName;
        labels.stageName = stageName;
        labels.gain = gain;
        labels.state = state;
        labels.bars = bars;
        labels.values = values;
        return panel.gameObject;
    }

    // ---------------------------------------------------------------- stance

    GameObject BuildStance(Canvas canvas, DetailsTuning1 shop, GarageNavigation nav)
    {
        var panel = LeftPage(canvas, "Stance");
        Heading(panel, "Heading", "Wheel stance", 16, 20);
        Label(panel, "Hint", "The car follows every slider; Done keeps the stance.", 15, TextAnchor.MiddleLeft, Muted).rectTransform.Place(Anchor.TopLeft, 20, 40, 340, 22);
        // The setters, names, readouts and Stance.Range share one index: camber, offset, height,
        // with front before rear in each pair. Reordering one means reordering them all, along
        // with the slider assignments after the loop and the unit test in StanceLabels.
        Action<float>[] setters = { shop.SetFrontCamber, shop.SetBackCamber, shop.SetFrontOffSet, shop.SetBackOffSet, shop.SetFrontHeight, shop.SetBackHeight };
        string[] names = { "FrontCamber", "RearCamber", "FrontOffset", "RearOffset", "FrontHeight", "RearHeight" };
        string[] groups = { "Camber", "Track offset", "Ride height" };
        StanceSliders = new Slider[6];
        var readouts = new Text[6];
        for (int k = 0; k < 6; k++)
        {
            // Each pair of sliders takes a block of 104, and the rear slider sits 36 below the
            // front one. For k = 3, the rear offset, that is 80 + 1 * 104 + 1 * 36 = 220. Headings
            // are added only for even k, once per pair.
            float y = 80 + (k / 2) * 104 + (k % 2) * 36;
            if (k % 2 == 0) Heading(panel, groups[k / 2] + "Heading", groups[k / 2], y, 20);
            float row = y + 26;
            Label(panel, names[k] + "Label", k % 2 == 0 ? "Front" : "Rear", 17, TextAnchor.MiddleLeft, Muted).rectTransform.Place(Anchor.TopLeft, 20, row, 60, 24);
            var (min, max) = Stance.Range[k];
            var s = UI.Slider(panel, names[k], min, max, 0);
            s.rectTransform.Place(Anchor.TopLeft, 82, row + 2, 190, 20);
            // Attached after the slider has been created with value 0, so building the page does
            // not call the setter and leaves the car's stance alone.
            s.onValueChanged.AddListener(setters[k]);
            StanceSliders[k] = s;
            readouts[k] = Label(panel, names[k] + "Value", "", 16, TextAnchor.MiddleRight, Color.white, bold: true);
            readouts[k].rectTransform.Place(Anchor.TopRight, -20, row, 78, 24);
        }
        // The tuning object gets the very sliders shown on the page, so a value it assigns moves
        // the visible control and goes through the listeners above.
        shop.FrontCamberSlider = StanceSliders[0]; shop.RearCamberSlider = StanceSliders[1];
        shop.FrontOffSetSlider = StanceSliders[2]; shop.RearOffSetSlider = StanceSliders[3];
        shop.FrontHeighSlider = StanceSliders[4]; shop.RearHeighSlider = StanceSliders[5];

        // Setting a slider's value raises onValueChanged, so the setters bring the car back along
        // with the sliders. This relies on 0 lying inside each range; otherwise the slider would
        // clamp to its nearest end.
        Btn(panel, "Reset", "Stock stance", () => { foreach (var s in StanceSliders) s.value = 0f; }).rectTransform.Place(Anchor.Bottom, 0, -76, 340, 48);
        // The button only changes screen. The stance is kept by Leaving, which calls details.Back,
        // so the other ways out of the page need no code of their own.
        Btn(panel, "Back", "Done", nav.ShowShowroom, primary: true, fontSize: 22).rectTransform.Place(Anchor.Bottom, 0, -16, 340, 52);
        var labels = panel.gameObject.AddComponent<StanceLabels>();
        labels.sliders = StanceSliders;
        labels.values = readouts;
        return panel.gameObject;
    }

    // ---------------------------------------------------------------- damaged car

    GameObject BuildRepair(Canvas canvas, CarRepairSystem shop, CarSelector selector)
    {
        var screen = UI.Box(canvas, "Repair");
        screen.Fill(0, 56, 0, 0);
        // The texts and buttons below are children of the screen, not of this box. They show over
        // it because they are created later, and moving the box does not move them.
        var box = UI.Panel(screen, "Box", new Color(0.06f, 0.065f, 0.085f, 0.96f));
        box.rectTransform.Place(Anchor.BottomLeft, 20, -20, 440, 260);
        var edge = UI.Panel(screen, "Edge", new Color(1f, 0.55f, 0.15f, 1f));
        edge.raycastTarget = false;
        // The box reaches from 20 to 280 above the bottom, so a strip 4 high at 276 lies exactly
        // along its top edge.
        edge.rectTransform.Place(Anchor.BottomLeft, 20, -276, 440, 4);
        Label(screen, "Title", "Your car is damaged", 28, TextAnchor.MiddleLeft, Color.white, bold: true).rectTransform.Place(Anchor.BottomLeft, 40, -222, 400, 40);
        RepairState = Label(screen, "State", "", 17, TextAnchor.MiddleLeft, Muted, bold: true);
        RepairState.rectTransform.Place(Anchor.BottomLeft, 40, -190, 400, 26);
        Label(screen, "PriceLabel", "Repair", 18, TextAnchor.MiddleLeft, Muted).rectTransform.Place(Anchor.BottomLeft, 40, -150, 120, 30);
        RepairPrice = Label(screen, "Price", "", 26, TextAnchor.MiddleRight, new Color(1f, 0.7f, 0.3f), bold: true);
        RepairPrice.rectTransform.Place(Anchor.BottomLeft, 250, -150, 130, 30);
        Label(screen, "PriceUnit", "$", 22, TextAnchor.MiddleLeft, new Color(1f, 0.7f, 0.3f), bold: true).rectTransform.Place(Anchor.BottomLeft, 386, -150, 40, 30);
        Label(screen, "MoneyLabel", "Your balance", 18, TextAnchor.MiddleLeft, Muted).rectTransform.Place(Anchor.BottomLeft, 40, -116, 160, 30);
        RepairMoney = Label(screen, "Money", "", 22, TextAnchor.MiddleRight, Good, bold: true);
        RepairMoney.rectTransform.Place(Anchor.BottomLeft, 250, -116, 130, 30);
        Label(screen, "MoneyUnit", "$", 20, TextAnchor.MiddleLeft, Good, bold: true).rectTransform.Place(Anchor.BottomLeft, 386, -116, 40, 30);
        Btn(screen, "Later", "Later", shop.Back).rectTransform.Place(Anchor.BottomLeft, 40, -36, 150, 52);
        Btn(screen, "RepairButton", "Repair", shop.Repair, primary: true, fontSize: 24).rectTransform.Place(Anchor.BottomLeft, 202, -36, 238, 52);
        return screen.gameObject;
    }
}

/// <summary>Names the performance category and the shown stage, says what it gives and whether it is owned or fitted, and moves the page's bars.</summary>
public sealed class PerformanceLabels : Behaviour
{
    public PerformanceTuning shop = null!;
    public Text categoryName = null!, stageName = null!, gain = null!, state = null!;
    public Slider[] bars = Array.Empty<Slider>();
    public Text[] values = Array.Empty<Text>();

    /// <summary>
    /// Indexed by performance category. Update clamps the index, so a category past the end borrows
    /// the last unit instead of throwing.
    /// </summary>
    static readonly string[] units = { "hp", "N·m torque", "N·m brake torque", "N·m torque", "N·m torque" };

    public override void Update()
    {
        int c = shop.CategorySelected;
        // Until a valid car is selected the page keeps its previous text, since everything below
        // needs a car index.
        if (shop.CarSelected < 0 || shop.CarSelected >= shop.car.Count) return;
        categoryName.text = c < PerformanceCatalog.CategoryNames.Length ? PerformanceCatalog.CategoryNames[c] : "";
        var level = shop.Shown;
        int k = shop.LevelOf(c);
        stageName.text = level.name;
        // Stage 0 is the unmodified car and has no gain to show. Otherwise the value is rounded to
        // a whole number: 12.6 in category 0 reads "+13 hp". The invariant culture keeps the
        // digits the same on every system.
        gain.text = k == 0 ? "Factory figures" : "+" + level.value.ToString("0", CultureInfo.InvariantCulture) + " " + units[Math.Min(c, units.Length - 1)];
        // With nothing saved the default is 0, so a car that was never tuned counts as having
        // stage 0 fitted.
        int fitted = PlayerPrefs.GetInt(NameKeys.LevelFitted(shop.CarSelected, c), 0);
        // Fitted is tested first, and stage 0 needs no purchase. With stage 2 fitted, showing 2
        // gives "Fitted", showing 0 gives "Owned", and showing 3 gives "Locked" unless it was
        // bought.
        state.text = k == fitted ? "Fitted" : k == 0 || level.Bought ? "Owned" : "Locked";

        // The index was checked against shop.car, so the selector's list has to hold the cars in
        // the same order and number.
        var figures = shop.CarSelectorScript.car[shop.CarSelected];
        float[] now = { figures.HorsePower, figures.Torque, figures.BrakeTorque };
        // The share of the remaining distance covered this frame. At 0.02 s it is 0.06, so a bar
        // at 100 heading for 200 moves to 106. The cap of 1 makes a frame longer than a third of a
        // second land on the target rather than overshoot it.
        float t = MathF.Min(3f * Time.deltaTime, 1f);
        for (int i = 0; i < bars.Length && i < now.Length; i++)
        {
            bars[i].value += (now[i] - bars[i].value) * t;
            // The number jumps to the new figure at once; only the bar glides.
            values[i].text = now[i].ToString("0", CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The stance sliders' values in the player's terms: degrees and millimetres.</summary>
public sealed class StanceLabels : Behaviour
{
    public Slider[] sliders = Array.Empty<Slider>();
    public Text[] values = Array.Empty<Text>();

    public override void Update()
    {
        for (int k = 0; k < sliders.Length && k < values.Length; k++)
        {
            float v = sliders[k].value;
            // The first two sliders are camber, already in degrees; the rest hold metres, so 0.025
            // reads "+25 mm". The three-part format gives positive, negative and zero their own
            // form, and a value that rounds to zero shows without a sign.
            values[k].text = k < 2
                ? v.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + "°"
                : (v * 1000f).ToString("+0;-0;0", CultureInfo.InvariantCulture) + " mm";
        }
    }
}

public sealed partial class GarageNavigation
{
    /// <summary>
    /// These stay null until a builder assigns them. Their uses in this class are null-conditional,
    /// so navigation also works for a garage without these pages.
    /// </summary>
    public DetailsTuning1? details;
    public TexturePainter? painter;
    public GameObject? performanceScreen, stanceScreen, painterScreen, repairScreen;
    /// <summary>Screen numbers past the first three.</summary>
    public const int Performance = 3, StancePage = 4, Painter = 5;

    public void ShowPerformance() => Show(Performance);
    public void ShowStance() => Show(StancePage);
    public void ShowPainter() => Show(Painter);

    /// <summary>The room each screen lives in.</summary>
    public static GarageRoom RoomOf(int screen) => screen switch
    {
        1 or Performance or StancePage => GarageRoom.BodyShop,
        2 or Painter => GarageRoom.PaintShop,
        _ => GarageRoom.Showroom,
    };

    /// <summary>The camera's view for a screen: the stance page looks at the front wheels from low down.</summary>
    public static RoomView ViewOf(int screen)
    {
        // Starts from the room's own view, which the performance page uses unchanged.
        var v = GarageCutscenes.View(RoomOf(screen));
        if (screen == Painter) return PainterZoneViews.Of(PainterZoneViews.Opening);
        // The turn is added to the room's yaw, while pitch and distance are replaced: a body shop
        // yaw of 30 becomes -80. Other parts of the view carry over, so changing the room's view
        // also shifts the stance page's.
        return screen == StancePage ? v with { yaw = v.yaw + StanceYaw, pitch = 6f, distance = 6.2f } : v;
    }

    /// <summary>Turn from the body shop's view to the stance page's.</summary>
    public static float StanceYaw = -110f;

    /// <summary>The top-bar tab each screen underlines (the painter belongs to the paint shop).</summary>
    static int TabOf(int screen) => screen == Painter ? 2 : screen;

    // Leaving the stance page by any way keeps the stance, as its Done button does.
    void Leaving(int screen)
    {
        if (screen == StancePage) details?.Back();
        // Ends what Entering began with StartDecal; the two calls have to stay paired.
        if (screen == Painter) painter?.StopDecal();
        // The damaged-car screen belongs to the showroom; it comes back with the next car change or visit.
        if (screen == 0) repairScreen?.SetActive(false);
    }

    void Entering(int screen)
    {
        // Values are refreshed on each entry because the car or its tuning may have changed while
        // the page was hidden.
        if (screen == Performance) selector.PerformanceScript?.UpdateAllValues();
        if (screen == StancePage) details?.SetUIelementsValues();
        // The decal session starts before its zone is chosen. The zone is the same Opening
        // constant that ViewOf uses, so brush and camera begin on the same part of the car.
        if (screen == Painter) { painter?.StartDecal(); painter?.BrushZone(PainterZoneViews.Opening); }
    }

    void HideExtraScreens()
    {
        // The repair screen is left out on purpose of its role: it lies over the showroom, and
        // Leaving hides it when screen 0 is left.
        performanceScreen?.SetActive(false);
        stanceScreen?.SetActive(false);
        painterScreen?.SetActive(false);
    }

    void ShowExtraScreen(int screen)
    {

        // Every page is set from the same comparison, so at most one is on. Screens 0 to 2 match
        // none of them and turn all three off.
        performanceScreen?.SetActive(screen == Performance);
        stanceScreen?.SetActive(screen == StancePage);
        painterScreen?.SetActive(screen == Painter);
    }
}
