/*
 * Builds the garage's interface in code and moves the player between its screens.
 * GarageScreens.Build sets the theme, creates the canvas with its GarageNavigation, builds the
 * screens, the money panel and the cut-scene overlay, and returns the object whose public fields
 * let other code fill and toggle the widgets. Buttons and sliders call straight into CarSelector,
 * TuningController, ChangeColor or the navigation. GarageNavigation.Show is the way from screen to
 * screen: it refreshes the shop being entered, then either starts a cut-scene or swaps the screens
 * itself and calls Arrived. BodyKitLabels and PaintLabels copy shop state into their texts on
 * Update.
 */
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The garage's interface: a top bar with the three screens (showroom, body kit, paint), each laid out on anchors
/// so it scales with the window, and the shared not-enough-money panel; over it, on its own canvas, the cut-scene
/// letterbox with the Skip button ("Cutscene/Overlay/Skip"), shown while the camera travels between rooms. Every
/// widget has a stable path ("Canvas/Showroom/Buy") that tests and scripts click by.
/// </summary>
public sealed partial class GarageScreens
{
    // Showroom
    public Text ShowroomMoney = null!, ShowroomCarName = null!, ShowroomLocked = null!, ShowroomPrice = null!;
    /// <summary>
    /// Both buttons are built on the same rectangle and both start active, so the code that fills
    /// the showroom has to decide which one is visible.
    /// </summary>
    public GameObject ShowroomBuy = null!, ShowroomSelect = null!;
    /// <summary>
    /// Sliders used as read-only bars. Their value is the raw figure, not a fraction, because
    /// FigureBar sets the maximum from the car catalogue.
    /// </summary>
    public Slider TorqueBar = null!, PowerBar = null!, BrakesBar = null!;
    // Body kit
    public Text BodyKitMoney = null!, BodyKitLocked = null!, BodyKitPrice = null!;
    public Image CategoryImage = null!;
    /// <summary>
    /// As in the showroom, Buy and Fit share one rectangle, so only one should be active at a time.
    /// </summary>
    public GameObject BodyKitBuy = null!, BodyKitFit = null!;
    // Paint
    public GameObject PaintPanel = null!, PaintBody = null!, PaintDetails = null!;
    public Text PaintSection = null!;
    public Slider Red = null!, Green = null!, Blue = null!, Gloss = null!, Metal = null!;
    public Slider GlassR = null!, GlassG = null!, GlassB = null!, GlassA = null!;
    public Slider WheelR = null!, WheelG = null!, WheelB = null!;
    /// <summary>
    /// The neon colours run from 0 to 1, but NeonPulse runs from 0 to 4 and goes to the shop as a
    /// speed.
    /// </summary>
    public Slider NeonR = null!, NeonG = null!, NeonB = null!, NeonPulse = null!;
    public InputField PlateText = null!;
    // Shared
    public GameObject NotMoney = null!;
    public GarageNavigation Navigation = null!;
    public GameObject ShowroomScreen = null!, BodyKitScreen = null!;
    // Cut-scenes
    public GameObject SkipButtons = null!;
    public Text CutsceneTitle = null!;

    static readonly Color Accent = GarageScene.Accent;
    static readonly Color Panel = new(0.045f, 0.05f, 0.065f, 0.9f);
    static readonly Color ButtonColor = new(0.13f, 0.145f, 0.18f, 1f);
    static readonly Color Muted = new(0.6f, 0.65f, 0.74f, 1f);
    /// <summary>
    /// Near-black text for buttons filled with Accent; other buttons keep the theme's text colour.
    /// </summary>
    static readonly Color OnAccent = new(0.02f, 0.04f, 0.06f, 1f);
    static readonly Color Good = new(0.35f, 0.95f, 0.55f, 1f);

    /// <summary>The garage's dark theme with the accent; boxes are plain (the host rounds their corners).</summary>
    static void Theme()
    {
        // UI.style is shared state that outlives this call, so Build sets it before it creates the
        // first widget.
        UI.style = new UIStyle
        {
            panel = Panel,
            button = ButtonColor,
            buttonText = Color.white,
            text = Color.white,
            field = new Color(0.09f, 0.1f, 0.13f, 1f),
            placeholder = new Color(1f, 1f, 1f, 0.4f),
            track = new Color(0.16f, 0.17f, 0.22f, 1f),
            fill = Accent,
            handle = Color.white,
            check = Accent,
            fontSize = 20f,
        };
    }

    /// <summary>The garage's interface canvas.</summary>
    public Canvas Canvas = null!;

    /// <summary>
    /// Wires a complete interface around controllers that already exist. Without a cut-scene, the
    /// overlay is still built but the navigation swaps screens at once instead of travelling.
    /// </summary>
    public static GarageScreens Build(CarSelector selector, TuningController tuning, ChangeColor paint, OrbitCamera camera, GarageCutscene? cutscene = null)
    {
        Theme();
        var s = new GarageScreens();
        var canvas = UI.Canvas("Canvas");
        canvas.gameObject.tag = "MainCanvas";
        s.Canvas = canvas;
        var nav = canvas.gameObject.AddComponent<GarageNavigation>();
        s.Navigation = nav;
        nav.selector = selector;
        nav.tuning = tuning;
        nav.orbit = camera;
        nav.cutscene = cutscene;
        // The link goes both ways: the navigation starts a journey, and the cut-scene needs the
        // navigation to switch the screens and report the landing.
        if (cutscene != null) cutscene.Navigation = nav;

        var top = TopBar(canvas, nav);
        nav.showroom = s.BuildShowroom(canvas, selector);
        nav.bodyKit = s.BuildBodyKit(canvas, tuning, nav);
        nav.paint = s.BuildPaint(canvas, paint, selector, nav);
        // The underlines have to be assigned before Highlight(0) below, which would otherwise loop
        // over an empty array and leave all three marks lit.
        nav.tabs = top;
        s.BuildNotMoney(canvas, selector);
        s.ShowroomScreen = nav.showroom;
        s.BodyKitScreen = nav.bodyKit;
        // Screens are built active. Switching off these two leaves the showroom alone on view,
        // which agrees with the default of 0 in nav.shown.
        nav.bodyKit.SetActive(false);
        nav.paint.SetActive(false);
        nav.Highlight(0);
        s.BuildCutscene(selector, cutscene);
        return s;
    }

    // ---------------------------------------------------------------- widgets

    static Button Btn(Component parent, string name, string label, Action? onClick, bool primary = false, float fontSize = 20f)
    {
        // The casts and lookups below rely on how UI.Button builds its result: an Image as the
        // target graphic and a child named "Text". If either is missing, the build fails here
        // rather than later on a click.
        var b = UI.Button(parent, name, label, onClick, fontSize);
        var bg = (Image)b.targetGraphic!;
        bg.color = primary ? Accent : ButtonColor;
        // The button's own colour lives on the background image, and these are tints over it:
        // white leaves it unchanged, 1.3 brightens it and 0.75 darkens it. That is why swatches
        // and liveries can recolour the image afterwards and keep the same hover and press effect.
        b.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(1.3f, 1.3f, 1.3f, 1f),
            pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f),
            disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
            colorMultiplier = 1f,
        };
        // Swatch and livery buttons pass an empty label, yet the "Text" child must still exist for
        // them.
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.bold = true;
        if (primary) text.color = OnAccent;
        return b;
    }

    static Text Label(Component parent, string name, string text, float size, TextAnchor align, Color? color = null, bool bold = false)
    {
        var t = UI.Text(parent, name, text, size, align, color, bold);
        // These texts sit in boxes of fixed size, so a long name has to stay on one line instead
        // of breaking into the row below.
        t.wrap = false;
        return t;
    }

    /// <summary>A slider with a caption on its left, placed at a row of a page; the fill shows the channel's colour.</summary>
    static Slider Channel(Component page, string name, string caption, float y, float min, float max, Color fill, float width = 388)
    {
        const float captionWidth = 92;
        Label(page, name + "Label", caption, 17, TextAnchor.MiddleLeft, Muted).rectTransform.Place(Anchor.TopLeft, 16, y, captionWidth, 24);
        // The slider starts at its minimum. Listeners are added by the caller after this returns,
        // so the starting value does not reach the shop.
        var s = UI.Slider(page, name, min, max, min);
        // The width argument is really the right edge on the page. With the default of 388, the
        // slider starts at 16 + 92 = 108 and is 388 - 92 - 16 = 280 wide, so it ends at 388.
        s.rectTransform.Place(Anchor.TopLeft, 16 + captionWidth, y + 2, width - captionWidth - 16, 20);
        // A missing fill is tolerated: the slider then keeps the theme's fill colour.
        var f = s.transform.Find("Fill Area/Fill")?.gameObject.GetComponent<Image>();
        if (f != null) f.color = fill;
        return s;
    }

    static Text Heading(Component page, string name, string text, float y, float x = 16)
    {
        // Invariant upper-casing keeps headings the same under any system language; Turkish rules,
        // for example, would turn the i of "Finish" into a dotted capital.
        var t = Label(page, name, text.ToUpperInvariant(), 15, TextAnchor.MiddleLeft, Accent, bold: true);
        t.rectTransform.Place(Anchor.TopLeft, x, y, 360, 22);
        return t;
    }

    /// <summary>
    /// Returns the underlines in the order showroom, body kit, paint. GarageNavigation.Highlight
    /// indexes them by tab number, so a new tab must keep this order in step with the numbers
    /// passed to Show.
    /// </summary>
    static GameObject[] TopBar(Canvas canvas, GarageNavigation nav)
    {
        var bar = UI.Panel(canvas, "TopBar", new Color(0.03f, 0.035f, 0.045f, 0.92f));
        bar.rectTransform.Dock(Edge.Top, 56);
        Label(bar, "Title", "UNDERGLOW", 24, TextAnchor.MiddleLeft, Accent, bold: true).rectTransform.Place(Anchor.Left, 24, 0, 220, 40);
        Label(bar, "Subtitle", "GARAGE", 16, TextAnchor.MiddleLeft, Muted, bold: true).rectTransform.Place(Anchor.Left, 178, 2, 120, 40);
        var tabs = new[]
        {
            Btn(bar, "Showroom", "Showroom", nav.ShowShowroom),
            Btn(bar, "BodyKit", "Body kit", nav.ShowBodyKit),
            Btn(bar, "Paint", "Paint", nav.ShowPaint),
        };
        // Offsets come out as -160, 0 and 160, which centres the middle tab; at 150 wide the tabs
        // have gaps of 10. A fourth tab would need a different centre than i - 1.
        for (int i = 0; i < tabs.Length; i++) tabs[i].rectTransform.Place(Anchor.Center, (i - 1) * 160, 0, 150, 40);
        // The way out to the tracks, and the settings screen over the garage.
        var settings = SettingsScreen.Build(canvas);
        // Race takes the 16 to 176 nearest the right edge, so starting at 188 leaves a gap of 12
        // between the two buttons.
        Btn(bar, "Settings", "Settings", settings.Open).rectTransform.Place(Anchor.Right, -188, 0, 112, 40);
        Btn(bar, "Race", "Race", TrackScreen.Open, primary: true).rectTransform.Place(Anchor.Right, -16, 0, 160, 40);
        // An underline under the shown tab.
        var marks = new GameObject[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var m = UI.Panel(tabs[i], "Mark", Accent);
            // The mark is a child lying on its tab, so it must not take the pointer hits meant for
            // the button.
            m.raycastTarget = false;
            m.rectTransform.Dock(Edge.Bottom, 4, 0).anchoredPosition = new Vector2(0, 6);
            marks[i] = m.gameObject;
        }
        return marks;
    }

    /// <summary>
    /// The box and the text are siblings, not parent and child, which keeps the text at the path
    /// "Money" directly under the screen. The price is that a caller who resizes one must resize
    /// the other, as BuildBodyKit does.
    /// </summary>
    static (Image box, Text text) MoneyPill(Component parent, float right, float top)
    {
        var box = UI.Panel(parent, "MoneyBox", Panel);
        box.rectTransform.Place(Anchor.TopRight, -right, top, 220, 48);
        var t = Label(parent, "Money", "", 26, TextAnchor.MiddleRight, Good, bold: true);
        t.rectTransform.Place(Anchor.TopRight, -right - 18, top, 200, 48);
        return (box, t);
    }

    // ---------------------------------------------------------------- showroom

    GameObject BuildShowroom(Canvas canvas, CarSelector selector)
    {
        var screen = UI.Box(canvas, "Showroom");
        // The 56 is the height of the top bar, so the screen begins right under it; change both
        // together.
        screen.Fill(0, 56, 0, 0);
        ShowroomMoney = MoneyPill(screen, 20, 16).text;

        // Big arrows either side of the car.
        Btn(screen, "Previous", "<", selector.Previous, fontSize: 34).rectTransform.Place(Anchor.Left, 20, -40, 64, 96);
        Btn(screen, "Next", ">", selector.Next, fontSize: 34).rectTransform.Place(Anchor.Right, -20, -40, 64, 96);

        var info = UI.Panel(screen, "InfoBox");
        // The panel is only a backdrop: the name, price and bars that follow are placed on the
        // screen itself, with their own offsets from the bottom left. Moving the box does not move
        // them.
        info.rectTransform.Place(Anchor.BottomLeft, 20, -20, 440, 228);
        ShowroomCarName = Label(screen, "CarName", "", 34, TextAnchor.MiddleLeft, Color.white, bold: true);
        ShowroomCarName.rectTransform.Place(Anchor.BottomLeft, 44, -192, 400, 44);
        ShowroomLocked = Label(screen, "Locked", "", 17, TextAnchor.MiddleLeft, Muted, bold: true);
        ShowroomLocked.rectTransform.Place(Anchor.BottomLeft, 44, -166, 200, 24);
        ShowroomPrice = Label(screen, "Price", "", 22, TextAnchor.MiddleRight, Accent, bold: true);
        ShowroomPrice.rectTransform.Place(Anchor.BottomLeft, 236, -166, 200, 26);

        // The maximum is 1.25 times the best catalogue figure: if the strongest car had 400, the
        // bar would end at 500 and that car would fill 80 percent. Max throws on an empty
        // sequence, so the catalogue needs at least one car before the garage is built.
        TorqueBar = FigureBar(screen, "Torque", "Torque", 112, MaxFigure(c => c.torque));
        PowerBar = FigureBar(screen, "Power", "Power", 76, MaxFigure(c => c.horsePower));
        BrakesBar = FigureBar(screen, "Brakes", "Brakes", 40, MaxFigure(c => c.brakeTorque));

        ShowroomBuy = Btn(screen, "Buy", "Buy", selector.BuyFunc, primary: true, fontSize: 24).rectTransform.Place(Anchor.BottomRight, -20, -20, 240, 60).gameObject;
        // Same place and size as Buy, so the visible one of the two always appears in the same
        // spot.
        ShowroomSelect = Btn(screen, "Select", "Select", selector.SelectFunc, primary: true, fontSize: 24).rectTransform.Place(Anchor.BottomRight, -20, -20, 240, 60).gameObject;
        Btn(screen, "BackToMine", "My car", selector.BackFunc).rectTransform.Place(Anchor.BottomRight, -20, -92, 240, 44);
        return screen.gameObject;
    }

    /// <summary>Bars have headroom above the best stock figure, for upgraded cars.</summary>
    static float MaxFigure(Func<CarData, float> f) => CarCatalog.Cars.Max(f) * 1.25f;

    static Slider FigureBar(Component screen, string name, string caption, float fromBottom, float max)
    {
        Label(screen, name + "Label", caption, 16, TextAnchor.MiddleLeft, Muted, bold: true).rectTransform.Place(Anchor.BottomLeft, 44, -fromBottom, 90, 24);
        var s = UI.Slider(screen, name, 0, max, 0);
        s.interactable = false;
        s.rectTransform.Place(Anchor.BottomLeft, 136, -fromBottom - 4, 300, 14);
        // The bar is not interactable and so takes the disabled tint; white there keeps it at full
        // colour instead of greyed out.
        s.colors = new ColorBlock { normalColor = Color.white, highlightedColor = Color.white, pressedColor = Color.white, disabledColor = Color.white, colorMultiplier = 1f };
        // A bar, not a control: no handle.
        s.transform.Find("Handle Slide Area")?.gameObject.SetActive(false);
        return s;
    }

    // ---------------------------------------------------------------- body kit

    GameObject BuildBodyKit(Canvas canvas, TuningController tuning, GarageNavigation nav)
    {
        var screen = UI.Panel(canvas, "BodyKit");
        // Anchored to the left edge and stretched over the window's height, less 96: 76 at the top
        // (the 56 of the bar plus a gap of 20) and 20 at the bottom. At a canvas height of 1080
        // the panel is 984 high.
        screen.rectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(20, 76), new Vector2(380, -96), new Vector2(0, 0));
        var panel = screen.rectTransform;

        Heading(panel, "Heading", "Body kit", 16, 20);
        var (box, money) = MoneyPill(panel, 16, 10);
        // MoneyPill makes the showroom's larger size; only the sizes and the font are cut down
        // here, while the right and top offsets stay as passed.
        box.rectTransform.sizeDelta = new Vector2(170, 40);
        money.fontSize = 22;
        money.rectTransform.sizeDelta = new Vector2(150, 40);
        BodyKitMoney = money;

        var pictureBox = UI.Panel(panel, "PictureBox", new Color(0.08f, 0.09f, 0.12f, 1f));
        pictureBox.rectTransform.Place(Anchor.Top, 0, 70, 150, 150);
        // Starts without a sprite; the field is public so that the picture can be set for the
        // category. At 120 square and 85 down, it sits centred in the 150 box that starts at 70.
        CategoryImage = UI.Image(panel, "Picture", null, Accent, preserveAspect: true);
        CategoryImage.raycastTarget = false;
        CategoryImage.rectTransform.Place(Anchor.Top, 0, 85, 120, 120);

        Btn(panel, "PreviousCategory", "<", tuning.PreviousTuningCategory, fontSize: 26).rectTransform.Place(Anchor.TopLeft, 20, 120, 52, 52);
        Btn(panel, "NextCategory", ">", tuning.NextTuningCategory, fontSize: 26).rectTransform.Place(Anchor.TopRight, -20, 120, 52, 52);
        var categoryName = Label(panel, "CategoryName", "", 26, TextAnchor.MiddleCenter, Color.white, bold: true);
        categoryName.rectTransform.Place(Anchor.Top, 0, 232, 340, 36);

        Btn(panel, "PreviousPart", "<", tuning.PreviousTuningPart, fontSize: 22).rectTransform.Place(Anchor.TopLeft, 20, 286, 52, 44);
        Btn(panel, "NextPart", ">", tuning.NextTuningPart, fontSize: 22).rectTransform.Place(Anchor.TopRight, -20, 286, 52, 44);
        var partName = Label(panel, "PartName", "", 16, TextAnchor.MiddleCenter, Color.white);
        partName.rectTransform.Place(Anchor.Top, 0, 286, 228, 44);

        BodyKitLocked = Label(panel, "Locked", "", 17, TextAnchor.MiddleLeft, Muted, bold: true);
        BodyKitLocked.rectTransform.Place(Anchor.TopLeft, 24, 350, 160, 30);
        BodyKitPrice = Label(panel, "Price", "", 24, TextAnchor.MiddleRight, Accent, bold: true);
        BodyKitPrice.rectTransform.Place(Anchor.TopRight, -24, 350, 180, 30);

        BodyKitBuy = Btn(panel, "Buy", "Buy", tuning.BuyPart, primary: true, fontSize: 24).rectTransform.Place(Anchor.Bottom, 0, -76, 340, 56).gameObject;
        BodyKitFit = Btn(panel, "Fit", "Fit", tuning.SelectTuningPart, primary: true, fontSize: 24).rectTransform.Place(Anchor.Bottom, 0, -76, 340, 56).gameObject;
        // Goes through LeaveBodyKit rather than ShowShowroom, so the previews are dropped before
        // the screen changes.
        Btn(panel, "Back", "Back", nav.LeaveBodyKit).rectTransform.Place(Anchor.Bottom, 0, -16, 340, 48);

        var labels = screen.gameObject.AddComponent<BodyKitLabels>();
        // BodyKitLabels.Update uses these three without null checks, so they are set as soon as
        // the component is added.
        labels.shop = tuning;
        labels.categoryName = categoryName;
        labels.partName = partName;
        return screen.gameObject;
    }

    // ---------------------------------------------------------------- paint

    GameObject BuildPaint(Canvas canvas, ChangeColor paint, CarSelector selector, GarageNavigation nav)
    {
        var screen = UI.Panel(canvas, "Paint");
        // The mirror image of the body-kit panel: anchored and pivoted on the right edge, with the
        // same 76 and 20 margins above and below.
        screen.rectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-20, 76), new Vector2(420, -96), new Vector2(1, 0));
        PaintPanel = screen.gameObject;
        var panel = screen.rectTransform;

        Heading(panel, "Heading", "Paint shop", 16, 20);
        // The text has to name the page that is active at the start, which is Body because the
        // details page is switched off further down.
        PaintSection = Label(panel, "Section", "Body", 28, TextAnchor.MiddleLeft, Color.white, bold: true);
        PaintSection.rectTransform.Place(Anchor.TopLeft, 20, 36, 200, 40);
        Btn(panel, "NextSection", "Body / Details", paint.NextSection, fontSize: 17).rectTransform.Place(Anchor.TopRight, -16, 36, 170, 38);

        // Both pages fill the same area: 86 is left above for the headings and 74 below for the
        // Confirm and Back buttons, which reach 16 + 52 = 68 from the bottom.
        var body = UI.Box(panel, "Body").Fill(0, 86, 0, 74);
        var details = UI.Box(panel, "Details").Fill(0, 86, 0, 74);
        PaintBody = body.gameObject;
        PaintDetails = details.gameObject;

        // Compares the slider's new value with the one the shop still holds, so it has to be added
        // as a listener before the shop's setter. With green at 0.2 and a drag to 0.5 it sees 0.5
        // against 0.2 and sprays; after the setter there would be no difference left to see. Exact
        // comparison is enough, as a load puts the shop's own number into the slider.
        void Spray(float v, float current) { if (v != current) Sprayer(paint); }

        // Body page.
        Heading(body, "ColourHeading", "Colour", 0);
        Red = Channel(body, "Red", "Red", 26, 0, 1, new Color(0.95f, 0.2f, 0.25f));
        Green = Channel(body, "Green", "Green", 56, 0, 1, new Color(0.25f, 0.9f, 0.35f));
        Blue = Channel(body, "Blue", "Blue", 86, 0, 1, new Color(0.25f, 0.5f, 1f));
        Heading(body, "FinishHeading", "Finish", 122);
        Gloss = Channel(body, "Gloss", "Gloss", 148, 0, 1, new Color(0.85f, 0.88f, 0.95f));
        Metal = Channel(body, "Metal", "Metal", 178, 0, 1, new Color(0.7f, 0.72f, 0.78f));
        // The spray fires for a player's change, not for a load filling the controls (the value already matches).
        Red.onValueChanged.AddListener(v => Spray(v, paint.R)); Red.onValueChanged.AddListener(paint.SetR);
        Green.onValueChanged.AddListener(v => Spray(v, paint.G)); Green.onValueChanged.AddListener(paint.SetG);
        Blue.onValueChanged.AddListener(v => Spray(v, paint.B)); Blue.onValueChanged.AddListener(paint.SetB);
        Gloss.onValueChanged.AddListener(v => Spray(v, paint.Glossiness)); Gloss.onValueChanged.AddListener(paint.SetGloss);
        Metal.onValueChanged.AddListener(v => Spray(v, paint.Metallic)); Metal.onValueChanged.AddListener(paint.SetMetal);

        Heading(body, "SwatchHeading", "Quick colours", 214);
        var swatches = new[]
        {
            new Color(0.75f, 0.04f, 0.06f), new Color(0.95f, 0.42f, 0.02f), new Color(0.98f, 0.8f, 0.05f), new Color(0.05f, 0.55f, 0.25f),
            new Color(0.02f, 0.5f, 0.85f), new Color(0.08f, 0.1f, 0.35f), new Color(0.45f, 0.05f, 0.6f), new Color(0.92f, 0.93f, 0.95f),
            new Color(0.45f, 0.47f, 0.5f), new Color(0.04f, 0.04f, 0.05f),
        };
        for (int k = 0; k < swatches.Length; k++)
        {
            var c = swatches[k];
            // A swatch only moves the sliders, so it takes the same route as a drag: their
            // listeners update the shop, and a channel that already has the value does not spray.
            // The colour c is declared inside the loop, so each button keeps its own.
            var b = Btn(body, "Swatch" + k, "", () => { Red.value = c.r; Green.value = c.g; Blue.value = c.b; });
            ((Image)b.targetGraphic!).color = c;
            // Steps of 39 leave 6 between squares of 33. The tenth starts at 16 + 9 * 39 = 367 and
            // ends at 400, inside the panel's 420; an eleventh would not fit in the row.
            b.rectTransform.Place(Anchor.TopLeft, 16 + k * 39, 240, 33, 33);
        }

        Heading(body, "LiveryHeading", "Livery", 288);
        for (int k = 0; k < CarAssets.Liveries.Length; k++)
        {
            // The copy is needed because the lambda captures the variable, and a for loop has a
            // single k: without it, every livery button would pass Liveries.Length, the value k
            // has after the loop.
            int index = k;
            var tex = CarAssets.Liveries[k];
            // No listener stands behind a livery, so the button sets it and sprays directly, even
            // when the same livery is picked again.
            var b = Btn(body, "Livery" + k, "", () => { paint.SetLivery(index); Sprayer(paint); });
            var img = (Image)b.targetGraphic!;
            img.sprite = new Sprite(tex);
            img.type = ImageType.Simple;
            // Btn has given the image the dark button colour, which would tint the texture; white
            // shows it as it is.
            img.color = Color.white;
            // Six to a row in steps of 64: k = 7 is column 1 of row 1, at x = 16 + 64 = 80 and y =
            // 314 + 64 = 378. The livery heading's offset leaves room for two rows, so check the
            // bottom of the page when adding textures.
            b.rectTransform.Place(Anchor.TopLeft, 16 + (k % 6) * 64, 314 + (k / 6) * 64, 56, 56);
            Label(b, "Number", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 13, TextAnchor.LowerRight, new Color(0, 0, 0, 0.7f), bold: true).rectTransform.Fill(0, 0, 5, 2);
        }

        // Details page.
        Heading(details, "GlassHeading", "Glass tint", 0);
        GlassR = Channel(details, "GlassR", "Red", 24, 0, 1, new Color(0.95f, 0.2f, 0.25f));
        GlassG = Channel(details, "GlassG", "Green", 52, 0, 1, new Color(0.25f, 0.9f, 0.35f));
        GlassB = Channel(details, "GlassB", "Blue", 80, 0, 1, new Color(0.25f, 0.5f, 1f));
        GlassA = Channel(details, "GlassA", "Opacity", 108, 0, 1, new Color(0.7f, 0.75f, 0.85f));
        Heading(details, "WheelHeading", "Wheels", 140);
        WheelR = Channel(details, "WheelR", "Red", 164, 0, 1, new Color(0.95f, 0.2f, 0.25f));
        WheelG = Channel(details, "WheelG", "Green", 192, 0, 1, new Color(0.25f, 0.9f, 0.35f));
        WheelB = Channel(details, "WheelB", "Blue", 220, 0, 1, new Color(0.25f, 0.5f, 1f));
        Heading(details, "NeonHeading", "Neon underglow", 252);
        NeonR = Channel(details, "NeonR", "Red", 276, 0, 1, new Color(0.95f, 0.2f, 0.25f));
        NeonG = Channel(details, "NeonG", "Green", 304, 0, 1, new Color(0.25f, 0.9f, 0.35f));
        NeonB = Channel(details, "NeonB", "Blue", 332, 0, 1, new Color(0.25f, 0.5f, 1f));
        NeonPulse = Channel(details, "NeonPulse", "Pulse", 360, 0, 4, Accent);
        // The sliders of this page call only their setters: glass, wheels and neon change without
        // the spray sound or particles.
        GlassR.onValueChanged.AddListener(paint.SetGlassR);
        GlassG.onValueChanged.AddListener(paint.SetGlassG);
        GlassB.onValueChanged.AddListener(paint.SetGlassB);
        GlassA.onValueChanged.AddListener(paint.SetGlassA);
        WheelR.onValueChanged.AddListener(paint.SetWheelR);
        WheelG.onValueChanged.AddListener(paint.SetWheelG);
        WheelB.onValueChanged.AddListener(paint.SetWheelB);
        NeonR.onValueChanged.AddListener(paint.SetNeonR);
        NeonG.onValueChanged.AddListener(paint.SetNeonG);
        NeonB.onValueChanged.AddListener(paint.SetNeonB);
        NeonPulse.onValueChanged.AddListener(paint.SetNeonPulseSpeed);

        Heading(details, "PlateHeading", "Licence plate", 394);
        Btn(details, "PlatePrevious", "<", () => { selector.genBut(); paint.PlatePrevious(); }).rectTransform.Place(Anchor.TopLeft, 16, 420, 36, 36);
        // Fits between the arrows: it starts at 16 + 36 + 4 = 56 and ends at 180, 4 before the
        // next button. The decal group to the right repeats this pattern from 236.
        PlateText = UI.Input(details, "PlateText", "Plate text", "", null, characterLimit: 8, fontSize: 20);
        PlateText.rectTransform.Place(Anchor.TopLeft, 56, 420, 124, 36);
        // The field hands every change to the shop, also when a load fills it, so a confirmation saves what is shown.
        PlateText.onValueChanged.AddListener(paint.PlateText);
        Btn(details, "PlateNext", ">", () => { selector.genBut(); paint.PlateNext(); }).rectTransform.Place(Anchor.TopLeft, 184, 420, 36, 36);

        Heading(details, "DecalHeading", "Windshield decal", 394, 236);
        Btn(details, "DecalPrevious", "<", () => { selector.genBut(); paint.decalPrevious(); }).rectTransform.Place(Anchor.TopLeft, 236, 420, 36, 36);
        var decal = Label(details, "Decal", "", 18, TextAnchor.MiddleCenter, Color.white, bold: true);
        decal.rectTransform.Place(Anchor.TopLeft, 276, 420, 84, 36);
        Btn(details, "DecalNext", ">", () => { selector.genBut(); paint.decalNext(); }).rectTransform.Place(Anchor.TopLeft, 364, 420, 36, 36);
        var detailLabels = details.gameObject.AddComponent<PaintLabels>();
        // PaintLabels.Update reads both fields without a check, so they are filled right after the
        // component is added.
        detailLabels.shop = paint;
        detailLabels.decal = decal;
        details.gameObject.SetActive(false);

        // The bottom row fills the panel exactly: 16 + 134 for Back, a gap of 4, then 250 + 16 for
        // Confirm make 420.
        Btn(panel, "Confirm", "Confirm", paint.ConfirmColor, primary: true, fontSize: 24).rectTransform.Place(Anchor.BottomRight, -16, -16, 250, 52);
        Btn(panel, "Back", "Back", nav.ShowShowroom).rectTransform.Place(Anchor.BottomLeft, 16, -16, 134, 52);
        return screen.gameObject;
    }

    /// <summary>The spray can: its sound once per stroke (not restarted while it still plays) and a burst in the body colour.</summary>
    static void Sprayer(ChangeColor paint)
    {
        var src = paint.GetComponent<AudioSource>();
        // Three cases start the sound: no audio source, a silent source, or one playing another
        // clip. Only the spray clip still running blocks it. Dragging a slider calls this for many
        // small changes, so without the test the sound would keep starting over, while the
        // particles are meant to come with each call.
        if (src == null || !(src.isPlaying && src.clip == paint.SprayLoadSound)) paint.PaintStart();
        paint.PlayPaintParticles();
    }

    // ---------------------------------------------------------------- cut-scene overlay

    /// <summary>Letterbox bars, the destination's name and the Skip button; hidden until a cut-scene shows it.</summary>
    void BuildCutscene(CarSelector selector, GarageCutscene? cutscene)
    {
        // A separate canvas with order 10 lets the overlay stay visible while the garage's own
        // interface is hidden.
        var canvas = UI.Canvas("Cutscene", 10);
        var overlay = UI.Box(canvas, "Overlay");
        foreach (var (name, edge) in new[] { ("BarTop", Edge.Top), ("BarBottom", Edge.Bottom) })
        {
            var bar = UI.Panel(overlay, name, new Color(0, 0, 0, 0.94f));
            bar.raycastTarget = false;
            bar.rectTransform.Dock(edge, 76);
        }
        var line = UI.Panel(overlay, "Line", Accent);
        line.raycastTarget = false;
        // The line, heading, title, hint and button are placed by their distance from the bottom
        // so that they stay within the lower bar's 76; the heading reaches highest, to 44 + 20 =
        // 64.
        line.rectTransform.Place(Anchor.BottomLeft, 32, -58, 44, 3);
        Label(overlay, "Heading", "ON THE WAY TO", 13, TextAnchor.MiddleLeft, Muted, bold: true).rectTransform.Place(Anchor.BottomLeft, 88, -44, 240, 20);
        CutsceneTitle = Label(overlay, "Title", "", 26, TextAnchor.MiddleLeft, Color.white, bold: true);
        CutsceneTitle.rectTransform.Place(Anchor.BottomLeft, 86, -14, 360, 34);
        Label(overlay, "Hint", "SPACE", 13, TextAnchor.MiddleRight, Muted, bold: true).rectTransform.Place(Anchor.BottomRight, -184, -24, 80, 28);
        // The overlay exists even without a cut-scene, hence the null check; the click then does
        // nothing beyond genBut.
        var skip = Btn(overlay, "Skip", "Skip  >", () => { selector.genBut(); cutscene?.Skip(); }, fontSize: 19);
        skip.rectTransform.Place(Anchor.BottomRight, -24, -16, 150, 44);
        // The button takes no hits once the overlay is hidden, wherever the pointer is.
        skip.gameObject.AddComponent<IgnoreUiRaycastWhenInactive>();
        // Despite its name, the field holds the whole overlay, so toggling it also shows or hides
        // the bars and the title.
        SkipButtons = overlay.gameObject;
        SkipButtons.SetActive(false);
    }

    // ---------------------------------------------------------------- not enough money

    void BuildNotMoney(Canvas canvas, CarSelector selector)
    {
        // A modal screen: it dims the whole window and comes above everything else of the canvas.
        var dim = UI.Panel(canvas, "NotMoney", new Color(0, 0, 0, 0f));
        // The panel's own colour has an alpha of 0 and darkens nothing by itself, so the modal
        // behaviour depends on this component.
        dim.gameObject.AddComponent<Modal>();
        var box = UI.Panel(dim, "Box", new Color(0.06f, 0.065f, 0.085f, 0.98f));
        box.rectTransform.Place(Anchor.Center, 0, 0, 440, 230);
        var edge = UI.Panel(dim, "Edge", new Color(1f, 0.35f, 0.3f, 1f));
        edge.raycastTarget = false;
        // The box is 230 high around the centre, so its top is at -115; a strip of 4 centred at
        // -112 lies just inside that edge.
        edge.rectTransform.Place(Anchor.Center, 0, -112, 400, 4);
        Label(dim, "Title", "Not enough money", 30, TextAnchor.MiddleCenter, Color.white, bold: true).rectTransform.Place(Anchor.Center, 0, -62, 400, 44);
        Label(dim, "Message", "Earn more on the road, then come back.", 18, TextAnchor.MiddleCenter, Muted).rectTransform.Place(Anchor.Center, 0, -16, 400, 30);
        // The selector is told first, then the panel closes itself. Opening it is left to whoever
        // holds the NotMoney field.
        Btn(dim, "OK", "OK", () => { selector.NotMoneyBack(); dim.gameObject.SetActive(false); }, primary: true, fontSize: 22)
            .rectTransform.Place(Anchor.Center, 0, 60, 200, 52);
        NotMoney = dim.gameObject;
        NotMoney.SetActive(false);
    }
}

/// <summary>
/// Switches between the garage screens. Each screen has its room (the performance and stance pages share the body
/// shop, the decal painter the paint shop): going to another room plays the cut-scene between them (the cut-scene
/// switches the screens at its points); a screen in the same room opens at once; asking for the screen already
/// shown puts the camera back on the room's view.
/// </summary>
public sealed partial class GarageNavigation : Behaviour
{
    public CarSelector selector = null!;
    public TuningController tuning = null!;
    /// <summary>
    /// These two may be null: without a camera the views are simply not applied, and without a
    /// cut-scene rooms change at once. The selector and the tuning controller are used unchecked
    /// and must be set before the first Show.
    /// </summary>
    public OrbitCamera? orbit;
    public GarageCutscene? cutscene;
    /// <summary>
    /// Screens 0, 1 and 2 in that order. Numbers above 2 are the extra pages, which ShowExtraScreen
    /// and HideExtraScreens handle.
    /// </summary>
    public GameObject showroom = null!, bodyKit = null!, paint = null!;
    /// <summary>Underlines of the top-bar tabs, in screen order.</summary>
    public GameObject[] tabs = Array.Empty<GameObject>();
    /// <summary>The screen shown, or being travelled to.</summary>
    public int shown;

    public void ShowShowroom() => Show(0);
    public void ShowBodyKit() => Show(1);
    public void ShowPaint() => Show(2);

    /// <summary>The body kit's Back: drop the previews, then return to the showroom.</summary>
    public void LeaveBodyKit()
    {
        tuning.Back();
        // The previews are already dropped, and click: false stops Show from calling tuning.Back a
        // second time. It also skips genBut.
        Show(0, click: false);
    }

    /// <summary>
    /// The common path for all screen changes. A request made during a flight is dropped, not
    /// queued, so the caller has to ask again after the landing.
    /// </summary>
    void Show(int screen, bool click = true)
    {
        // The interface is hidden while a cut-scene plays; a call from elsewhere waits for it to land.
        if (cutscene != null && cutscene.Flying) return;
        if (click) selector.genBut();
        // Leaving the body shop by any way drops what was only previewed.
        if (shown == 1 && screen != 1 && click) tuning.Back();
        // Has to run while shown still holds the old screen. Asking for the current screen skips
        // both Leaving and Entering.
        if (shown != screen) Leaving(shown);
        if (screen == shown)
        {
            // Nothing is refreshed or switched in this case; only the camera returns to the view
            // of the screen.
            var v = ViewOf(screen);
            orbit?.GoTo(v.yaw, v.pitch, v.distance, v.frame);
            return;
        }
        int from = shown;
        // Set before the journey starts, because Arrived compares shown with the room it lands in
        // to decide what to open. The old number is kept in from, which the room test below still
        // needs.
        shown = screen;
        // Arrow keys browse cars only in the showroom, and not on the way there.
        selector.CanKeyboardChange = false;
        // Each shop buys with the balance of its last refresh: refresh on the way in, so a purchase in one shop
        // is never undone by a stale balance in the other.
        if (screen == 0) selector.UpdateAllValues();
        if (screen == 1) tuning.UpdateAllValues();
        // These three steps come before the choice between travelling and switching, so both
        // routes get them: the tab lights up at departure, and no extra page stays open during the
        // flight.
        Entering(screen);
        Highlight(screen);
        HideExtraScreens();
        // When the rooms differ, this returns before the screens are swapped; the cut-scene does
        // that on the way and Arrived follows at the end. Going from 0 to 2, for example, already
        // has shown at 2 here while the showroom is still the active object.
        if (cutscene != null && RoomOf(from) != RoomOf(screen)) { cutscene.Travel(RoomOf(from), RoomOf(screen)); return; }
        // For a number above 2 all three comparisons are false, so the main screens close and
        // ShowExtraScreen opens the page instead.
        showroom.SetActive(screen == 0);
        bodyKit.SetActive(screen == 1);
        paint.SetActive(screen == 2);
        ShowExtraScreen(screen);
        // No flight will report a landing on this route, so it is reported here; otherwise the
        // arrow keys would stay off after a direct switch to the showroom.
        Arrived(RoomOf(screen));
    }

    /// <summary>Called when the camera has landed in a room.</summary>
    public void Arrived(GarageRoom room)
    {
        // Gives back what Show took away, but only in the showroom; in the other rooms the arrow
        // keys still must not change the car.
        selector.CanKeyboardChange = room == GarageRoom.Showroom;
        // The cut-scene lands on the room's first screen; a shop page of that room takes its place.
        if (RoomOf(shown) == room && shown > 2)
        {
            // Both shops are closed without asking which one the cut-scene opened, as the extra
            // page may belong to either room.
            bodyKit.SetActive(false);
            paint.SetActive(false);
            ShowExtraScreen(shown);
        }
        // With a cut-scene, screens 0 to 2 leave the camera where the flight put it. It is placed
        // here only when there is no cut-scene, or when an extra page has a view of its own.
        if (cutscene == null || shown > 2)
        {
            // If the room is not that of the shown screen, ViewOf(shown) would aim the camera at
            // the wrong place, so the room's general view is used.
            var v = RoomOf(shown) == room ? ViewOf(shown) : GarageCutscenes.View(room);
            orbit?.GoTo(v.yaw, v.pitch, v.distance, v.frame);
        }
    }

    public void Highlight(int screen)
    {
        // An extra page lights the tab that TabOf gives it. A number that matches no tab switches
        // all the marks off.
        int tab = TabOf(screen);
        for (int i = 0; i < tabs.Length; i++) tabs[i].SetActive(i == tab);
    }
}

/// <summary>Names the body-kit category and the browsed part under the shop's picture.</summary>
public sealed class BodyKitLabels : Behaviour
{
    public TuningController shop = null!;
    public Text categoryName = null!, partName = null!;

    public override void Update()
    {
        // Reads the shop afresh on each update, so the shop does not have to announce a change of
        // category, part or car.
        int c = shop.CategorySelected;
        categoryName.text = c < CarCatalog.CategoryNames.Length ? CarCatalog.CategoryNames[c] : "";
        var list = shop.TuningCar[shop.TuningCarSelected].Category(c);
        // A car may have no list for a category; the category name stays, but the part line is
        // emptied and the count below is not reached.
        if (list == null) { partName.text = ""; return; }
        int sel = shop.SelectionOf(c);
        // The selection counts from 0 and the player sees it from 1: selection 0 in a list of 5
        // reads "1/5".
        partName.text = $"{CarCatalog.PartName(c, sel)} · {sel + 1}/{list.Count}";
    }
}

/// <summary>Shows which windshield decal is on.</summary>
public sealed class PaintLabels : Behaviour
{
    public ChangeColor shop = null!;
    public Text decal = null!;

    /// <summary>
    /// Index 0 means no decal, so the numbers shown match the index without a shift: 3 reads "#3".
    /// </summary>
    public override void Update() => decal.text = shop.DecalsIndex == 0 ? "None" : "#" + shop.DecalsIndex;
}
