/*
 * Builds the decal painter page and the paint shop's custom livery tiles, and keeps both up to
 * date. BuildPainter is the way in: it needs the canvas, the navigation, the paint panel and the
 * paint body to exist already. Input flows one way, from buttons and sliders into the
 * TexturePainter's methods, and the painter is handed the page's widgets so that it can work them
 * in return. Two small behaviours bring state back to the screen: PainterLabels reads the painter
 * each frame, while CustomLiveryTiles reloads when the shown car changes and also takes single
 * pictures through the paint shop's CustomLiveryPicture event.
 */
using System.Globalization;

namespace Underglow.Game;

/// <summary>
/// The decal painter's page, opened from the paint shop ("Canvas/Painter/..."): the decal picker, the body zones
/// and arrows, size, turn, mirror and colour, undo and delete-all, and the six save and load slots; and the paint
/// shop's six custom livery tiles, which show each slot's picture (greyed while a slot is empty).
/// </summary>
public sealed partial class GarageScreens
{
    public GameObject PainterScreen = null!;
    public Image PainterDecal = null!;
    public Text PainterDecalName = null!, PainterMessage = null!, PainterRotation = null!;
    public Slider PainterSize = null!, PainterTurn = null!;
    public Slider[] PainterColour = Array.Empty<Slider>();
    public Toggle PainterSaveToggle = null!, PainterLoadToggle = null!;
    public GameObject PainterSaveSlots = null!, PainterLoadSlots = null!;
    public Button[] CustomLiveryTiles = Array.Empty<Button>();
    /// <summary>The paint shop's short note after a confirmation.</summary>
    public Text PaintConfirmed = null!;

    /// <summary>Cursor step of one arrow press, in texture coordinates.</summary>
    public const float ArrowStep = 0.01f;

    public void BuildPainter(TexturePainter painter, ChangeColor paint, CarSelector selector)
    {
        var nav = Navigation;
        nav.painter = painter;
        nav.painterScreen = PainterScreen = BuildPainterPage(Canvas, painter, selector);
        PainterScreen.SetActive(false);
        AddCustomLiveryTiles(paint, selector);
        var panel = PaintPanel.GetComponent<RectTransform>()!;
        PaintConfirmed = Label(panel, "Confirmed", "Paint saved", 18, TextAnchor.MiddleCenter, Good, bold: true);
        PaintConfirmed.rectTransform.Place(Anchor.TopRight, -16, 6, 200, 26);
        PaintConfirmed.gameObject.SetActive(false);
        var canvasT = Canvas.transform;
        // Taking the notice off the canvas and putting it back makes it the canvas's last child,
        // behind the newly added painter page in order and so drawn over it. This has to come
        // after the page is built.
        NotMoney.transform.SetParent(null, false);
        NotMoney.transform.SetParent(canvasT, false);
    }

    GameObject BuildPainterPage(Canvas canvas, TexturePainter p, CarSelector selector)
    {
        var screen = UI.Panel(canvas, "Painter");
        screen.rectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-20, 76), new Vector2(420, -96), new Vector2(1, 0));
        var panel = screen.rectTransform;
        Heading(panel, "Heading", "Decal painter", 16, 20);
        PainterMessage = Label(panel, "Message", "", 22, TextAnchor.MiddleRight, Good, bold: true);
        PainterMessage.rectTransform.Place(Anchor.TopRight, -20, 10, 200, 32);

        // Decal picker: the chosen decal large, stepped with the arrows.
        var box = UI.Panel(panel, "DecalBox", new Color(0.08f, 0.09f, 0.12f, 1f));
        box.rectTransform.Place(Anchor.TopLeft, 76, 44, 72, 72);
        PainterDecal = UI.Image(panel, "Decal", null, Color.white, preserveAspect: true);
        PainterDecal.raycastTarget = false;
        PainterDecal.rectTransform.Place(Anchor.TopLeft, 80, 48, 64, 64);
        // Read at each click, so a later change of the decal array is followed. The floor of 1
        // keeps the remainders below from dividing by zero when there are no decals.
        int Count() => Math.Max(1, p.decals.Length);
        // Adds Count() - 1 instead of subtracting 1, because % keeps a negative sign in C#. With
        // 12 decals, index 0 gives (0 + 11) % 12 = 11, the last one.
        Btn(panel, "PreviousDecal", "<", () => { selector.genBut(); p.SetBrushDecal((p.decalsIndex + Count() - 1) % Count()); }, fontSize: 24).rectTransform.Place(Anchor.TopLeft, 20, 56, 48, 48);
        Btn(panel, "NextDecal", ">", () => { selector.genBut(); p.SetBrushDecal((p.decalsIndex + 1) % Count()); }, fontSize: 24).rectTransform.Place(Anchor.TopLeft, 156, 56, 48, 48);
        PainterDecalName = Label(panel, "DecalName", "", 18, TextAnchor.MiddleLeft, Color.white, bold: true);
        PainterDecalName.rectTransform.Place(Anchor.TopLeft, 214, 56, 190, 26);
        Label(panel, "Hint", "Click the car or stamp", 14, TextAnchor.MiddleLeft, Muted).rectTransform.Place(Anchor.TopLeft, 214, 82, 186, 22);

        // Zones.
        string[] zones = { "Left", "Right", "Hood", "Front", "Back" };
        for (int k = 0; k < zones.Length; k++)
        {
            // A copy for each pass: the click handler would otherwise share the loop's k, which is
            // 5 by the time anyone clicks and lies outside the array.
            string z = zones[k];
            // The zone's word is more than a caption: the same string selects the brush zone and
            // the camera view, so changing it changes what both calls receive.
            Btn(panel, "Zone" + z, z, () => { selector.genBut(); p.BrushZone(z); PainterZoneViews.Look(Navigation.orbit, z); }, fontSize: 15).rectTransform.Place(Anchor.TopLeft, 20 + k * 77, 126, 71, 34);
        }

        // Arrow pad with the stamp in the middle; the edit buttons beside it.
        const float px = 20, py = 170, b = 42;
        // The pad is a grid of 42-unit buttons set 46 apart: Up starts at (66, 170), the stamp at
        // (66, 216) and Down at (66, 262). Down ends at 304, just clear of the size slider at 314.
        Btn(panel, "Up", "^", () => p.MoveBrushUp(ArrowStep), fontSize: 20).rectTransform.Place(Anchor.TopLeft, px + b + 4, py, b, b);
        Btn(panel, "Left", "<", () => p.MoveBrushLeft(ArrowStep), fontSize: 20).rectTransform.Place(Anchor.TopLeft, px, py + b + 4, b, b);
        Btn(panel, "Stamp", "+", () => { selector.genBut(); p.ApplyDecals(); }, primary: true, fontSize: 24).rectTransform.Place(Anchor.TopLeft, px + b + 4, py + b + 4, b, b);
        Btn(panel, "Right", ">", () => p.MoveBrushRight(ArrowStep), fontSize: 20).rectTransform.Place(Anchor.TopLeft, px + 2 * (b + 4), py + b + 4, b, b);
        Btn(panel, "Down", "v", () => p.MoveBrushDown(ArrowStep), fontSize: 20).rectTransform.Place(Anchor.TopLeft, px + b + 4, py + 2 * (b + 4), b, b);
        Btn(panel, "FlipX", "Mirror", () => { selector.genBut(); p.FlipX(); }, fontSize: 15).rectTransform.Place(Anchor.TopLeft, 170, py + 4, 110, 38);
        Btn(panel, "FlipY", "Flip", () => { selector.genBut(); p.FlipY(); }, fontSize: 15).rectTransform.Place(Anchor.TopLeft, 290, py + 4, 110, 38);
        Btn(panel, "Undo", "Undo", () => { selector.genBut(); p.Undo(); }, fontSize: 15).rectTransform.Place(Anchor.TopLeft, 170, py + 50, 110, 38);
        Btn(panel, "DeleteAll", "Delete all", () => { selector.genBut(); p.DeleteAll(); }, fontSize: 15).rectTransform.Place(Anchor.TopLeft, 290, py + 50, 110, 38);
        var count = Label(panel, "Count", "", 14, TextAnchor.MiddleLeft, Muted);
        count.rectTransform.Place(Anchor.TopLeft, 170, py + 96, 230, 30);

        // Size and turn.
        PainterSize = Channel(panel, "Size", "Size", 314, 0.2f, 3f, Accent);
        // Set before the listener is attached, so this starting value moves the slider without
        // calling SetBrushSize.
        PainterSize.value = 1f;
        PainterSize.onValueChanged.AddListener(p.SetBrushSize);
        PainterTurn = Channel(panel, "Rotation", "Turn", 344, 0f, 360f, Accent, width: 330);
        PainterTurn.onValueChanged.AddListener(p.SetBrushRotation);
        PainterRotation = Label(panel, "RotationText", "0°", 15, TextAnchor.MiddleRight, Color.white, bold: true);
        PainterRotation.rectTransform.Place(Anchor.TopLeft, 340, 344, 60, 24);

        // Colour in two columns.
        string[] names = { "Red", "Green", "Blue", "Alpha" };
        Color[] fills = { new(0.95f, 0.2f, 0.25f), new(0.25f, 0.9f, 0.35f), new(0.25f, 0.5f, 1f), new(0.7f, 0.75f, 0.85f) };
        // Names, fills, setters and start values are matched by index, so a channel must keep the
        // same place in all four arrays.
        Action<float>[] setters = { p.RedDecalMaterial, p.GreenDecalMaterial, p.BlueDecalMaterial, p.AlphaDecalMaterial };
        float[] start = { p.redDecalColor, p.greenDecalColor, p.blueDecalColor, p.alphaDecalColor };
        PainterColour = new Slider[4];
        for (int k = 0; k < 4; k++)
        {
            // k % 2 picks the column and k / 2 the row: Alpha, k = 3, lands at x = 216, y = 408.
            float x = 20 + (k % 2) * 196, y = 378 + (k / 2) * 30;
            Label(panel, "Decal" + names[k] + "Label", names[k], 15, TextAnchor.MiddleLeft, Muted).rectTransform.Place(Anchor.TopLeft, x, y, 48, 24);
            // The painter's colour is copied once, while the page is built; after that the slider
            // drives the painter through its listener.
            var s = UI.Slider(panel, "Decal" + names[k], 0f, 1f, start[k]);
            s.rectTransform.Place(Anchor.TopLeft, x + 50, y + 3, 130, 18);
            var f = s.transform.Find("Fill Area/Fill")?.gameObject.GetComponent<Image>();
            if (f != null) f.color = fills[k];
            // setters[k] is looked up here and now, not at the time of the event, so this loop
            // needs no copy of k.
            s.onValueChanged.AddListener(setters[k]);
            PainterColour[k] = s;
        }

        // Save and load slots: two exclusive pickers over one row.
        PainterSaveToggle = UI.Toggle(panel, "SaveSlots", "Save to slot", false, null, 16);
        PainterSaveToggle.rectTransform.Place(Anchor.TopLeft, 20, 444, 180, 30);
        PainterLoadToggle = UI.Toggle(panel, "LoadSlots", "Load a slot", false, null, 16);
        PainterLoadToggle.rectTransform.Place(Anchor.TopLeft, 214, 444, 180, 30);
        // Both rows occupy the same place, so only one may be visible at a time. They start
        // hidden, and the toggles report to the painter instead of showing a row themselves.
        PainterSaveSlots = SlotRow(panel, "SaveSlot", p.SaveLivery, selector);
        PainterLoadSlots = SlotRow(panel, "LoadSlot", p.LoadLivery, selector);
        PainterSaveToggle.onValueChanged.AddListener(p.OpenSaveSlots);
        PainterLoadToggle.onValueChanged.AddListener(p.OpenLoadSlots);

        Btn(panel, "Back", "Back to paint", () => Navigation.ShowPaint(), fontSize: 20).rectTransform.Place(Anchor.Bottom, 0, -16, 380, 50);

        p.sizeSlider = PainterSize;
        p.rotationSlider = PainterTurn;
        p.rotationText = PainterRotation;
        p.MessageText = PainterMessage;
        p.SaveSlotUIpanel = PainterSaveSlots;
        p.LoadSlotUIpanel = PainterLoadSlots;
        p.SaveSlotUItoggle = PainterSaveToggle;
        p.LoadSlotUItoggle = PainterLoadToggle;

        // Sits on the page's own object, so its Update runs only while the page is active.
        var labels = panel.gameObject.AddComponent<PainterLabels>();
        labels.painter = p;
        labels.decal = PainterDecal;
        labels.decalName = PainterDecalName;
        labels.count = count;
        return panel.gameObject;
    }

    /// <summary>
    /// Builds six buttons that pass a slot number from 0 to 5 to the given action, while their
    /// captions read 1 to 6.
    /// </summary>
    static GameObject SlotRow(RectTransform panel, string name, Action<int> act, CarSelector selector)
    {
        var row = UI.Box(panel, name + "Row");
        row.Place(Anchor.TopLeft, 20, 480, 380, 40);
        for (int k = 0; k < 6; k++)
        {
            // Without this copy, all six handlers would see the loop's final k and pass 6.
            int slot = k;
            Btn(row, name + k, (k + 1).ToString(CultureInfo.InvariantCulture), () => { selector.genBut(); act(slot); }, fontSize: 18)
                .rectTransform.Place(Anchor.TopLeft, k * 64, 0, 58, 40);
        }
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    /// <summary>
    /// The paint shop's livery row: the catalogue liveries and the six custom slots in two rows of small tiles, and
    /// the way into the decal painter.
    /// </summary>
    void AddCustomLiveryTiles(ChangeColor paint, CarSelector selector)
    {
        var body = PaintBody.GetComponent<RectTransform>()!;
        const float tile = 44, pitch = 48, top = 314;
        // Moves the catalogue tiles already on the body into a grid of eight to a row; a tile that
        // isn't found is skipped.
        for (int k = 0; k < CarAssets.Liveries.Length; k++)
            body.transform.Find("Livery" + k)?.gameObject.GetComponent<RectTransform>()!.Place(Anchor.TopLeft, 16 + (k % 8) * pitch, top + (k / 8) * pitch, tile, tile);
        // Custom tiles carry on the catalogue's numbering. With ten liveries, the first custom
        // tile has k = 10 and lands at x = 112, y = 362, in the second row.
        int first = CarAssets.Liveries.Length;
        CustomLiveryTiles = new Button[6];
        for (int s = 0; s < 6; s++)
        {
            int slot = s, k = first + s;
            // Custom liveries share one number range with the others, starting at
            // FirstCustomLivery, so the slot is added to that base.
            var b = Btn(body, "CustomLivery" + s, "", () => { paint.SetLivery(ChangeColor.FirstCustomLivery + slot); Sprayer(paint); });
            b.rectTransform.Place(Anchor.TopLeft, 16 + (k % 8) * pitch, top + (k / 8) * pitch, tile, tile);
            Label(b, "Number", "C" + (s + 1), 12, TextAnchor.LowerRight, Accent, bold: true).rectTransform.Fill(0, 0, 4, 2);
            CustomLiveryTiles[s] = b;
        }
        // Placed right below two rows of tiles, at y = 418. The grid therefore holds 16 tiles, ten
        // catalogue liveries plus the six slots; a third row would run into this button.
        Btn(body, "DecalPainter", "Decal painter", () => Navigation.ShowPainter(), fontSize: 17).rectTransform.Place(Anchor.TopLeft, 16, top + 2 * pitch + 8, 388, 38);
        var tiles = body.gameObject.AddComponent<CustomLiveryTiles>();
        tiles.shop = paint;
        tiles.tiles = CustomLiveryTiles;
        // Subscribed after the tiles are assigned, since Changed indexes into them.
        paint.CustomLiveryPicture += tiles.Changed;
    }
}

/// <summary>Names the chosen decal and counts the placed ones.</summary>
public sealed class PainterLabels : Behaviour
{
    public TexturePainter painter = null!;
    public Image decal = null!;
    public Text decalName = null!, count = null!;
    /// <summary>
    /// The decal index last drawn; -1 matches no decal, so the first valid index fills the labels.
    /// </summary>
    int shown = -1;

    public override void Update()
    {
        int i = painter.decalsIndex;
        // Makes a new sprite only when the choice changes, not each frame. An index outside the
        // array, as with no decals at all, leaves the labels as they are.
        if (i != shown && i >= 0 && i < painter.decals.Length)
        {
            shown = i;
            decal.sprite = new Sprite(painter.decals[i]);
            // Decals beyond the end of the name list fall back to a plain "Decal". The index is
            // shown from 1, so index 0 of 12 reads 1/12.
            decalName.text = (i < CarTextures.DecalNames.Length ? CarTextures.DecalNames[i] : "Decal") + $"  {i + 1}/{painter.decals.Length}";
        }
        // Refreshed each frame, because stamping or undoing changes the count without changing the
        // chosen decal.
        count.text = $"{painter.brushCounter} of {painter.MAX_BRUSH_COUNT} decals placed";
    }
}

/// <summary>The six custom livery tiles of the shown car: each slot's picture, greyed and idle while the slot is empty.</summary>
public sealed class CustomLiveryTiles : Behaviour
{
    public ChangeColor shop = null!;
    public Button[] tiles = Array.Empty<Button>();
    int car = -1;

    /// <summary>
    /// Forgets the car, so the next Update reloads every slot even if the same car is still shown.
    /// </summary>
    public override void OnEnable() => car = -1;

    public override void Update()
    {
        if (shop.CarSelected == car) return;
        car = shop.CarSelected;
        for (int s = 0; s < tiles.Length; s++) Show(s, LiveryWriter.Exists(car, s) ? CustomLivery.Load(car, s) : null);
    }

    /// <summary>
    /// Replaces one tile without reloading the rest. A picture for another car is dropped here;
    /// that car's slots are loaded by Update once it is shown.
    /// </summary>
    public void Changed(int forCar, int slot, Texture2D picture)
    {
        if (forCar == car) Show(slot, picture);
    }

    void Show(int slot, Texture2D? picture)
    {
        // The tile's target graphic must be an Image, or this cast throws. White shows the picture
        // in its own colours; with no sprite, the dark tint is what remains.
        var img = (Image)tiles[slot].targetGraphic!;
        img.sprite = picture != null ? new Sprite(picture) : null;
        img.color = picture != null ? Color.white : new Color(0.2f, 0.21f, 0.25f, 0.6f);
        tiles[slot].interactable = picture != null;
    }
}
