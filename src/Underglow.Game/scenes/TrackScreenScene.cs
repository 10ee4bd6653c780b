namespace Underglow.Game;

/// <summary>The way into the track screen from other scenes (the garage's Race button).</summary>
public static class TrackScreen
{
    /// <summary>Opens the track screen at the end of this frame.</summary>
    public static void Open() => SceneManager.LoadScene(TrackScreenScene.Name);
}

/// <summary>
/// "TrackScreen": the track selection with a picture of each track, its price or start button, the balance, and
/// the loading screen behind which the chosen track opens. Left and Right page, Return starts (or buys), Escape
/// goes back to the garage. Paths: "TrackCanvas/Previous", ".../Next", ".../Buy", ".../Select", ".../Back",
/// ".../Web", ".../NotMoney/OK", ".../Info/Name", ".../Info/State", ".../Info/Price", ".../Info/Best/Value",
/// ".../Money", ".../Preview", ".../Loading"; the component is on "Race".
/// </summary>
public static class TrackScreenScene
{
    public const string Name = "TrackScreen";

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.02f, 0.025f, 0.04f);
        cam.AddComponent<AudioListener>();

        var host = new GameObject("Race");
        var audio = host.AddComponent<AudioSource>();
        audio.spatialBlend = 0f;
        var race = host.AddComponent<RaceSelection>();
        var loading = host.AddComponent<LoadingScreen>();
        var cursor = host.AddComponent<CursorScript>();
        cursor.Default = WorldIcons.Pointer(0);
        cursor.Over = WorldIcons.Pointer(1);
        cursor.OverUI = WorldIcons.Pointer(2);
        var web = host.AddComponent<URL>();

        var tracks = WorldData.Tracks;
        foreach (var t in tracks)
            race.track.Add(new Tracks { name = t.name, price = t.price, scene = t.scene, spawnIndex = t.spawnIndex });
        race.Money = GarageScene.StartMoney;
        race.ButtonSound = GameSounds.Click;
        race.BuySound = GameSounds.Purchase;
        race.NotMoneySound = GameSounds.Refusal;
        race.ShowLoadingScreen = true;

        var canvas = UI.Canvas("TrackCanvas");
        UI.Image(canvas, "Background", new Sprite(Backdrop()), Color.white).Fill().raycastTarget = false;
        UI.Text(canvas, "Title", "CHOOSE A TRACK", 34, TextAnchor.MiddleLeft, CarHud.Accent, bold: true).Place(Anchor.TopLeft, 48, 26, 600, 50);
        race.MoneyText = UI.Text(canvas, "Money", "", 30, TextAnchor.MiddleRight, new Color(0.45f, 0.95f, 0.55f), bold: true).Place(Anchor.TopRight, -48, 26, 400, 50);

        // The bottom 60 units stay free for the promotion banner.
        var frame = UI.Panel(canvas, "Frame", CarHud.Accent).Place(Anchor.Top, 0, 88, 648, 368);
        frame.raycastTarget = false;
        race.TrackImage = UI.Image(canvas, "Preview", null, Color.white).Place(Anchor.Top, 0, 92, 640, 360);
        race.TrackImage.raycastTarget = false;
        Hover(cursor, UI.Button(canvas, "Previous", "<", race.Previous, 40).Place(Anchor.Top, -380, 224, 64, 96));
        Hover(cursor, UI.Button(canvas, "Next", ">", race.Next, 40).Place(Anchor.Top, 380, 224, 64, 96));
        var dots = UI.Row(canvas, "Pages", spacing: 10, fill: false, alignment: TextAnchor.MiddleCenter).Place(Anchor.Top, 0, 464, 400, 14);
        var pageDots = new List<Image>();
        for (int i = 0; i < tracks.Count; i++) pageDots.Add(UI.Panel(dots, "Page" + i, new Color(1, 1, 1, 0.25f)).Size(12, 12));

        var info = UI.Box(canvas, "Info").Place(Anchor.Bottom, 0, -70, 1184, 150);
        race.TrackName = UI.Text(info, "Name", "", 38, TextAnchor.UpperLeft, Color.white, bold: true).Place(Anchor.TopLeft, 0, 0, 700, 48);
        var blurb = UI.Text(info, "Blurb", "", 20, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.7f)).Place(Anchor.TopLeft, 2, 50, 700, 28);
        race.StateText = UI.Text(info, "State", "", 22, TextAnchor.UpperLeft, new Color(1f, 0.75f, 0.2f), bold: true).Place(Anchor.TopLeft, 2, 86, 300, 30);
        race.TrackPrice = UI.Text(info, "Price", "", 26, TextAnchor.UpperLeft, CarHud.Accent, bold: true).Place(Anchor.TopLeft, 160, 84, 300, 34);
        var best = UI.Box(info, "Best").Place(Anchor.TopLeft, 2, 118, 300, 30);
        UI.Text(best, "Label", "Best score", 18, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.55f)).Place(Anchor.Left, 0, 0, 110, 30);
        race.BestScoreText = UI.Text(best, "Value", "0", 18, TextAnchor.MiddleLeft, Color.white, bold: true).Place(Anchor.Left, 112, 0, 150, 30);

        var buy = UI.Button(info, "Buy", "Buy", race.BuyFunc, 28).Place(Anchor.Right, 0, -10, 260, 64);
        Accent(buy);
        var start = UI.Button(info, "Select", "Start", race.SelectFunc, 28).Place(Anchor.Right, 0, -10, 260, 64);
        Accent(start);
        Hover(cursor, buy);
        Hover(cursor, start);
        race.Buy = buy.gameObject;
        race.Select = start.gameObject;
        var back = UI.Button(canvas, "Back", "Garage", () => { race.Back(); SceneManager.LoadScene(GarageScene.Name); }).Place(Anchor.TopLeft, 48, 140, 150, 48);
        Hover(cursor, back);
        Hover(cursor, UI.Button(canvas, "Online", "Online", () => SceneManager.LoadScene(OnlineScene.Name)).Place(Anchor.TopLeft, 48, 200, 150, 48));
        Hover(cursor, UI.Button(canvas, "Web", "Web", web.ClickToURL, 18).Place(Anchor.TopRight, -48, 140, 110, 40));

        var notMoney = UI.Panel(canvas, "NotMoney", new Color(0.03f, 0.035f, 0.05f, 0.96f)).Place(Anchor.Center, 0, 0, 460, 200);
        notMoney.gameObject.AddComponent<Modal>();
        UI.Text(notMoney, "Text", "Not enough money", 30, TextAnchor.MiddleCenter, new Color(1f, 0.4f, 0.35f), bold: true).Dock(Edge.Top, 80, 20);
        UI.Button(notMoney, "OK", "OK", () => notMoney.gameObject.SetActive(false)).Place(Anchor.Bottom, 0, -24, 160, 48);
        notMoney.gameObject.SetActive(false);
        race.NotMoney = notMoney.gameObject;

        var panel = LoadingScene.Build(canvas, loading);
        panel.Selection = race;

        var ads = AdsSetup.AddTo(scene).gameObject.AddComponent<HouseAds>();
        ads.Banner = true;
        ads.AfterDrive = true;
        ads.HideUnder = panel.gameObject;

        var pictures = host.AddComponent<TrackScreenDetails>();
        pictures.Race = race;
        pictures.Blurb = blurb;
        pictures.Pages = pageDots.ToArray();
        pictures.Blurbs = tracks.Select(t => t.blurb).ToArray();
        // The shown track's picture is ready at once; the others are drawn one a frame.
        if (race.track.Count > 0) pictures.EnsurePicture(race.TrackSelected);
        // No music marker: the garage's song plays on through the track screen (a marker would skip to the next one).
    }

    static void Accent(Button b)
    {
        if (b.targetGraphic != null) b.targetGraphic.color = CarHud.Accent;
        var label = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (label != null) { label.color = new Color(0.02f, 0.05f, 0.08f); label.bold = true; }
    }

    static void Hover(CursorScript cursor, Button b)
    {
        var e = b.gameObject.AddComponent<EventTrigger>();
        e.onPointerEnter.AddListener(cursor.OnUIEnter);
        e.onPointerExit.AddListener(cursor.OnUIExit);
    }

    static Texture2D? backdrop;

    static Texture2D Backdrop()
    {
        if (backdrop != null) return backdrop;
        var r = new Raster(640, 360);
        r.Shade((x, y) =>
        {
            float u = x / 640f, v = y / 360f;
            var c = Color.Lerp(new Color(0.05f, 0.07f, 0.11f), new Color(0.01f, 0.012f, 0.02f), v);
            // A faint perspective grid, like a showroom floor fading into the dark.
            float gx = MathF.Abs((u - 0.5f) / MathF.Max(v - 0.45f, 0.02f) * 3f % 1f), gy = MathF.Abs(1f / MathF.Max(v - 0.45f, 0.02f) % 1f);
            if (v > 0.5f && (gx < 0.04f || gy < 0.06f)) c = Color.Lerp(c, new Color(0.0f, 0.5f, 0.6f), 0.25f * (v - 0.5f) * 2f);
            return c;
        });
        return backdrop = r.Downsample("TrackBackdrop");
    }
}

/// <summary>
/// The track screen's extras: the blurb and the page dots of the shown track, Return and Escape, and the track
/// pictures, drawn one per frame so the screen opens without waiting for all of them.
/// </summary>
public sealed class TrackScreenDetails : Behaviour
{
    public RaceSelection Race = null!;
    public Text Blurb = null!;
    public Image[] Pages = Array.Empty<Image>();
    public string[] Blurbs = Array.Empty<string>();

    public void EnsurePicture(int i)
    {
        var t = Race.track[i];
        t.image ??= new Sprite(TrackMaps.For(t.scene, t.spawnIndex));
    }

    public override void Update()
    {
        int shown = Race.TrackSelected;
        if (shown < 0 || shown >= Race.track.Count) return;
        EnsurePicture(shown);
        foreach (var i in Enumerable.Range(0, Race.track.Count))
            if (Race.track[i].image == null) { EnsurePicture(i); break; }
        Blurb.text = shown < Blurbs.Length ? Blurbs[shown] : "";
        for (int i = 0; i < Pages.Length; i++) Pages[i].color = i == shown ? CarHud.Accent : new Color(1, 1, 1, 0.25f);
        if (Race.LoadingScript?.LoadingScreenUI.activeSelf ?? false) return;
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (Race.Select.activeSelf) Race.SelectFunc();
            else if (Race.Buy.activeSelf) Race.BuyFunc();
        }
        if (Input.GetKeyDown(KeyCode.Escape)) { Race.Back(); SceneManager.LoadScene(GarageScene.Name); }
    }
}
